using System.Numerics;

namespace Steelbay.Engine.UI;

public enum UiShape { Rectangle, Ring }

/// <summary>A filled rectangle, or a ring drawn as a spinner arc that turns with the object's z rotation.</summary>
public sealed class UiImage : UiElement
{
    public UiShape Shape { get; set; } = UiShape.Rectangle;
    /// <summary>Degrees of the ring that are drawn (360 = full ring).</summary>
    public float ArcDegrees { get; set; } = 270f;
    /// <summary>Ring thickness as a share of its radius.</summary>
    public float Thickness { get; set; } = 0.22f;

    protected internal override void Paint(IPainter painter)
    {
        var (topLeft, size) = ScreenRect(painter.Width, painter.Height);
        if (Shape == UiShape.Rectangle)
        {
            painter.FillRect(topLeft, size, Color);
            return;
        }
        var center = topLeft + size / 2;
        float outer = MathF.Min(size.X, size.Y) / 2;
        // Screen y grows downwards, so a negative z turn (clockwise seen from the viewer) adds to the angle.
        float start = -ZRotation;
        painter.FillRingArc(center, outer * (1 - Thickness), outer, start, start + ArcDegrees, Color);
    }
}
