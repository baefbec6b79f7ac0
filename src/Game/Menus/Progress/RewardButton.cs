using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>An action button of a reward popup: its caption, the popup's handler, and the owner's own action.</summary>
public class RewardButton : Component
{
    public UiText? labelText;
    public Action<RewardButton>? onClicked;
    /// <summary>A slot for the owner; the button itself never calls it.</summary>
    public Action? onCustomClicked;

    public void OnButtonClicked() => onClicked?.Invoke(this);
}
