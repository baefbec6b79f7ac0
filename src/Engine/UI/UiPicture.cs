using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Engine.UI;

public enum UiFillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// A filled rectangle or ring, optionally only partly filled: from one side (horizontal, vertical)
/// or as a clock sweep (radial, from twelve o'clock, clockwise unless told otherwise). It turns with
/// its object's z rotation about its pivot. With a sprite or texture it draws that picture tinted by
/// its colour, and a fill cuts the picture rather than stretching it.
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
    /// <summary>A part of a texture to draw; wins over <see cref="Texture"/>.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>A whole texture to draw.</summary>
    public Texture2D? Texture { get; set; }

    Texture2D? Picture => Sprite?.Texture ?? Texture;

    /// <summary>The texture's part in uvs (u min, v min, u max, v max), lower-left origin.</summary>
    Vector4 Uv => Sprite != null ? Sprite.UV : new Vector4(0, 0, 1, 1);

    /// <summary>Width over height that preserve aspect keeps: the picture's own when there is one.</summary>
    public float EffectiveAspect
    {
        get
        {
            if (Sprite != null && Sprite.Rect.Height > 0) return Sprite.Rect.Width / Sprite.Rect.Height;
            if (Texture != null && Texture.Height > 0) return (float)Texture.Width / Texture.Height;
            return AspectRatio;
        }
    }

    /// <summary>The canvas rectangle the picture covers before any fill: its rect, shrunk to the aspect when kept.</summary>
    public UiBounds DrawBounds
    {
        get
        {
            var b = Rect.CanvasBounds;
            float aspect = EffectiveAspect;
            if (PreserveAspect && aspect > 0 && b.Height > 0)
            {
                float w = b.Width, h = b.Height;
                if (w / h > aspect) w = h * aspect; else h = w / aspect;
                b = new UiBounds(b.X + (b.Width - w) / 2, b.Y + (b.Height - h) / 2, w, h);
            }
            return b;
        }
    }

    protected internal override void Paint(UiPaint paint)
    {
        var b = DrawBounds;
        full = b;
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

        if (MathF.Abs(z) < 0.01f && Picture == null) { paint.FillRect(b, Color); return; }
        var pivot = PivotPoint();
        Vector2 q0 = b.Min, q1 = new(b.X, b.Y + b.Height), q2 = b.Max, q3 = new(b.X + b.Width, b.Y);
        Tri(paint, q0, q1, q2, pivot, z);
        Tri(paint, q0, q2, q3, pivot, z);
    }

    // The rectangle the uvs span; a fill shows a part of it.
    UiBounds full;

    /// <summary>The uv of a canvas point inside the picture's bounds (before turning).</summary>
    public Vector2 UvAt(Vector2 p)
    {
        var uv = Uv;
        var t = full.Width > 0 && full.Height > 0 ? (p - full.Min) / full.Size : Vector2.Zero;
        return new Vector2(uv.X + (uv.Z - uv.X) * t.X, uv.Y + (uv.W - uv.Y) * t.Y);
    }

    void Tri(UiPaint paint, Vector2 a, Vector2 b, Vector2 c, Vector2 pivot, float z)
    {
        var tex = Picture;
        if (tex == null) { paint.FillTriangle(Turn(a, pivot, z), Turn(b, pivot, z), Turn(c, pivot, z), Color); return; }
        paint.DrawTexturedTriangle(tex, Turn(a, pivot, z), Turn(b, pivot, z), Turn(c, pivot, z), UvAt(a), UvAt(b), UvAt(c), Color);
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
                    Tri(paint, centre, prev, cp, pivot, z);
                    prev = cp;
                }
            }
            var p = Edge(a);
            Tri(paint, centre, prev, p, pivot, z);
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
