namespace Steelbay.Game.Tests.UI;

/// <summary>
/// A UI world for the game's interface tests; puts the shared UI seams (input, safe rectangle,
/// sprite loads) back when it ends.
/// </summary>
sealed class GameUiWorld : UiWorld
{
    protected override void Ending()
    {
        GameUiInput.Reset();
        GameEngineSafeArea.ScreenSafeRect = null;
        GameEngineSprites.StartLoad = GameEngineSprites.LoadInBackground;
    }
}
