using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>The screen's safe rectangle in the 1136 x 640 reference space of the interface.</summary>
public static class GameEngineSafeArea
{
    public const float ReferenceWidth = 1136f;
    public const float ReferenceHeight = 640f;

    /// <summary>
    /// The safe rectangle in screen pixels (lower-left origin) where the device reports one, such as
    /// a notched phone; null means the whole screen, which is what a desktop window has.
    /// </summary>
    public static Rect? ScreenSafeRect { get; set; }

    public static Rect GetSafeArea()
    {
        var screen = Runtime.Current.Screen;
        float w = screen.Width, h = screen.Height;
        var safe = ScreenSafeRect ?? new Rect(0, 0, w, h);
        float x = GameEngineMath.ScaleValueWithSource(safe.X, 0, w, 0, ReferenceWidth);
        float y = GameEngineMath.ScaleValueWithSource(safe.Y, 0, h, 0, ReferenceHeight);
        float width = GameEngineMath.ScaleValueWithSource(safe.Width, 0, w, 0, ReferenceWidth);
        float height = GameEngineMath.ScaleValueWithSource(safe.Height, 0, h, 0, ReferenceHeight);
        return new Rect(x, y, width, height);
    }
}
