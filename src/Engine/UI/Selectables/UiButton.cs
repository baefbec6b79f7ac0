using Steelbay.Common;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Engine.UI.Selectables;

/// <summary>A control that does something when clicked, tapped or submitted with a controller.</summary>
public class UiButton : UiSelectable, IUiClick, IUiSubmit
{
    /// <summary>Raised on a click or a submit while the button is interactable.</summary>
    public event Action? Clicked;

    public virtual void OnClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        RaiseClicked();
    }

    public virtual void OnSubmit(UiEvent e)
    {
        if (!IsInteractable()) return;
        RaiseClicked();
    }

    /// <summary>Raises the click as if the player had clicked (key handlers that act through a button).</summary>
    public void RaiseClicked() => Listeners.Raise(Clicked, "UiButton: a click handler of " + Name);
}
