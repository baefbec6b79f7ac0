using Steelbay.Engine.Core;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

// The first focus of a menu, and its navigation switched off while a modal menu covers it.
public partial class GameEngineMenu
{
    /// <summary>Focuses the first initial selectable that can take focus, else the initial object (none clears the focus).</summary>
    public void FocusInitialSelectable()
    {
        var input = GameEngineInput.Instance;
        if (input == null) return;
        if (initialSelectables != null)
        {
            foreach (var s in initialSelectables)
            {
                if (!GameEngineFocusable.IsSelectable(s)) continue;
                input.SelectObject_(s!.GameObject);
                return;
            }
        }
        input.SelectObject_(initialSelectedGameObject.IsAlive() ? initialSelectedGameObject : null);
    }

    public void AddInitialSelectable(UiSelectable? selectable)
    {
        if (selectable == null) return;
        (initialSelectables ??= new()).Add(selectable);
    }

    public void RemoveInitialSelectable(UiSelectable? selectable)
    {
        if (selectable == null || initialSelectables == null) return;
        initialSelectables.Remove(selectable);
    }

    /// <summary>Whether the menu names a first focus at all (the focus keeper restores only then).</summary>
    internal bool HasInitialFocus => initialSelectedGameObject.IsAlive() || initialSelectables is { Count: > 0 };

    /// <summary>Remembers the focus and takes every focus-marked button's navigation away.</summary>
    public virtual void DisableNavigation()
    {
        lastSelectedGameObject = GameEngineInput.Instance?.selectedGameObject;
        foreach (var focus in GetComponentsInChildren<GameEngineFocusable>())
        {
            if (!focus.IsActiveAndEnabled || focus.GetComponent<UiButton>() is not { } button) continue;
            focus.savedNavigation = button.Navigation.Mode;
            button.Navigation.Mode = UiNavigationMode.None;
            focus.disableNavigation = true;
        }
    }

    /// <summary>Gives each button its own saved navigation back and the remembered focus; input waits a frame.</summary>
    public virtual void EnableNavigation()
    {
        foreach (var focus in GetComponentsInChildren<GameEngineFocusable>())
        {
            if (!focus.IsActiveAndEnabled || focus.GetComponent<UiButton>() is not { } button) continue;
            button.Navigation.Mode = focus.savedNavigation;
            focus.disableNavigation = false;
        }
        if (lastSelectedGameObject.IsAlive()) GameEngineInput.Instance?.SelectObject_(lastSelectedGameObject);
        navigationJustEnabled = true;
    }
}
