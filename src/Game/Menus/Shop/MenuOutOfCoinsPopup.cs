namespace Steelbay.Game;

/// <summary>The game's out-of-currency popup: the framework's, placed in the menu scene.</summary>
public class MenuOutOfCoinsPopup : GameEngineOutOfCoinsPopup
{
    public override void OnMenuOpened() => base.OnMenuOpened();
}
