using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.UI;

public enum UiFillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// A filled rectangle or ring, optionally only partly filled: from one side (horizontal, vertical)
/// or as a clock sweep (radial, from twelve o'clock, clockwise unless told otherwise). It turns with
/// its object's z rotation about its pivot.
/// </summary>
public sealed class UiPicture : UiGraphic
{
    float fillAmount = 1f;

    public UiShape Shape { get; set; } = UiShape.Rectangle;
    /// <summary>Ring thickness as a share of its radius.</summary>
    public float Thickness { get; set; } = 0.22f;
    public UiFillMethod FillMethod { get; set; } = UiFillMethod.None;
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Horizontal and vertical fills grow from the right or the top when set; radial fills turn anticlockwise.</summary>
    public bool FillReversed { get; set; }
    /// <summary>Keeps <see cref="AspectRatio"/> (width over height) by drawing inside the rectangle, centred.</summary>
    public bool PreserveAspect { get; set; }
    public float AspectRatio { get; set; } = 1f;

    protected internal override void Paint(UiPaint paint)
    {
        var b = Rect.CanvasBounds;
        if (PreserveAspect && AspectRatio > 0 && b.Height > 0)
        {
            float w = b.Width, h = b.Height;
            if (w / h > AspectRatio) w = h * AspectRatio; else h = w / AspectRatio;
            b = new UiBounds(b.X + (b.Width - w) / 2, b.Y + (b.Height - h) / 2, w, h);
        }
        if (b.Width <= 0 || b.Height <= 0) return;
        float amount = FillMethod == UiFillMethod.None ? 1f : fillAmount;
        if (amount <= 0) return;
        float z = Transform.LocalEulerAngles.Z;

        if (Shape == UiShape.Ring)
        {
            var (tl, size) = paint.ToPainter(b);
            var centre = tl + size / 2;
            float outer = MathF.Min(size.X, size.Y) / 2;
            // Painter angles start at three o'clock and grow clockwise on screen; ours start at twelve.
            float sweep = (FillMethod == UiFillMethod.Radial ? amount : 1f) * 360f;
            float start = -90f - z;
            if (FillReversed) start -= sweep;
            paint.Painter.FillRingArc(centre, outer * (1 - Thickness), outer, start, start + sweep, paint.Tint(Color));
            return;
        }

        if (FillMethod == UiFillMethod.Radial && amount < 1f)
        {
            PaintRadial(paint, b, amount, z);
            return;
        }
        if (FillMethod == UiFillMethod.Horizontal)
            b = FillReversed ? new UiBounds(b.X + b.Width * (1 - amount), b.Y, b.Width * amount, b.Height) : b with { Width = b.Width * amount };
        else if (FillMethod == UiFillMethod.Vertical)
            b = FillReversed ? new UiBounds(b.X, b.Y + b.Height * (1 - amount), b.Width, b.Height * amount) : b with { Height = b.Height * amount };

        if (MathF.Abs(z) < 0.01f) { paint.FillRect(b, Color); return; }
        var pivot = PivotPoint();
        var p0 = Turn(b.Min, pivot, z); var p1 = Turn(new Vector2(b.X, b.Y + b.Height), pivot, z);
        var p2 = Turn(b.Max, pivot, z); var p3 = Turn(new Vector2(b.X + b.Width, b.Y), pivot, z);
        paint.FillTriangle(p0, p1, p2, Color);
        paint.FillTriangle(p0, p2, p3, Color);
    }

    Vector2 PivotPoint()
    {
        var b = Rect.CanvasBounds;
        return b.Min + b.Size * Rect.Pivot;
    }

    static Vector2 Turn(Vector2 p, Vector2 about, float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        var d = p - about;
        return about + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    void PaintRadial(UiPaint paint, UiBounds b, float amount, float z)
    {
        var centre = b.Center;
        var pivot = PivotPoint();
        float hw = b.Width / 2, hh = b.Height / 2;
        float sweep = amount * 360f;
        // Steps small enough for a smooth edge; the rectangle's corners are added so edges stay straight.
        int steps = Math.Max(2, (int)MathF.Ceiling(sweep / 5f));
        var prev = Edge(0);
        for (int i = 1; i <= steps; i++)
        {
            float a = sweep * i / steps;
            float prevA = sweep * (i - 1) / steps;
            // A corner between the two angles keeps the fill's outline on the rectangle.
            for (int k = 0; k < 4; k++)
            {
                float corner = CornerAngle(k, hw, hh);
                if (corner > prevA && corner < a)
                {
                    var cp = Edge(corner);
                    paint.FillTriangle(Turn(centre, pivot, z), Turn(prev, pivot, z), Turn(cp, pivot, z), Color);
                    prev = cp;
                }
            }
            var p = Edge(a);
            paint.FillTriangle(Turn(centre, pivot, z), Turn(prev, pivot, z), Turn(p, pivot, z), Color);
            prev = p;
        }

        Vector2 Edge(float degreesFromTop)
        {
            float rad = degreesFromTop * MathF.PI / 180f;
            var dir = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
            if (FillReversed) dir.X = -dir.X;
            float tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
            float ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
            return centre + dir * MathF.Min(tx, ty);
        }
    }

    // Clockwise from twelve o'clock: upper right, lower right, lower left, upper left.
    static float CornerAngle(int k, float hw, float hh)
    {
        float a = MathF.Atan2(hw, hh) * 180f / MathF.PI;
        return k switch { 0 => a, 1 => 180f - a, 2 => 180f + a, _ => 360f - a };
    }
}
