using System.Numerics;
using Steelbay.Engine.Input;

namespace Steelbay.Game.Tests.UI;

/// <summary>
/// A UI world for the game's interface tests; puts the shared UI seams (input, safe rectangle,
/// sprite loads) back when it ends.
/// </summary>
sealed class GameUiWorld : UiWorld
{
    /// <summary>A mouse drag: pressed at the start, moved through the points a frame each, then let go.</summary>
    public void MouseDrag(Vector2 start, IEnumerable<Vector2> path)
    {
        var mouse = Runtime.Input.Mouse;
        mouse.Present = true;
        mouse.MoveTo(start);
        Frames();
        mouse.SetButton(MouseButton.Left, true);
        Frames();
        foreach (var point in path)
        {
            mouse.MoveTo(point);
            Frames();
        }
        mouse.SetButton(MouseButton.Left, false);
        Frames();
    }

    protected override void Ending()
    {
        GameUiInput.Reset();
        GameEngineSafeArea.ScreenSafeRect = null;
        BuiltInSprites.StartLoad = BuiltInSprites.LoadInBackground;
    }
}
