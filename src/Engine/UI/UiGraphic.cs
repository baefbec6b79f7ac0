using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.UI;

/// <summary>Something a canvas draws inside its object's rectangle, and that hit tests can find.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether hit tests can land on this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Whether masks above clip it.</summary>
    public bool Maskable { get; set; } = true;

    public UiRect Rect => GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    protected internal override void OnCreate()
    {
        if (GetComponent<UiRect>() == null) GameObject.AddComponent<UiRect>();
    }

    /// <summary>Asks the canvas to lay out again (size-affecting changes such as text).</summary>
    public void SetLayoutDirty() => GetComponent<UiRect>()?.Changed();

    protected internal abstract void Paint(UiPaint paint);
}

/// <summary>A graphic that draws nothing but takes hits: an invisible button area.</summary>
public sealed class UiHitArea : UiGraphic
{
    protected internal override void Paint(UiPaint paint) { }
}

/// <summary>Drawing state for one graphic: the painter, the canvas mapping, the alpha of its groups.</summary>
public sealed class UiPaint
{
    internal UiPaint(IPainter painter) { Painter = painter; }

    public IPainter Painter { get; }
    public UiCanvas Canvas { get; internal set; } = null!;
    public float Alpha { get; internal set; } = 1f;
    /// <summary>Canvas units to pixels where the graphic is drawn (text picks its glyph size from it).</summary>
    public float PixelScale { get; internal set; } = 1f;

    public Color Tint(Color c) => c with { A = c.A * Alpha };

    /// <summary>A canvas point in the painter's space (top-left origin pixels).</summary>
    public Vector2 ToPainter(Vector2 canvasPoint)
    {
        var s = Canvas.CanvasToScreen(canvasPoint) ?? new Vector2(float.NaN);
        return new Vector2(s.X, Painter.Height - s.Y);
    }

    /// <summary>The painter-space rectangle (top left, size) covering canvas bounds.</summary>
    public (Vector2 topLeft, Vector2 size) ToPainter(UiBounds b)
    {
        var a = ToPainter(b.Min);
        var c = ToPainter(b.Max);
        var tl = Vector2.Min(a, c);
        return (tl, Vector2.Abs(c - a));
    }

    public void FillRect(UiBounds b, Color color)
    {
        var (tl, size) = ToPainter(b);
        Painter.FillRect(tl, size, Tint(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Painter.FillTriangle(ToPainter(a), ToPainter(b), ToPainter(c), Tint(color));

    public void DrawTexturedTriangle(Rendering.Texture2D texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint) =>
        Painter.DrawTexturedTriangle(texture, ToPainter(a), ToPainter(b), ToPainter(c), uvA, uvB, uvC, Tint(tint));

    public void DrawMeshTriangle(Rendering.Texture2D? texture, UiVertex a, UiVertex b, UiVertex c, Vector2 offset, float scale, Color tint) =>
        Painter.DrawMeshTriangle(texture,
            ToPainter(offset + a.Position * scale), ToPainter(offset + b.Position * scale), ToPainter(offset + c.Position * scale),
            a.Uv0, b.Uv0, c.Uv0, Tint(a.Color * tint), Tint(b.Color * tint), Tint(c.Color * tint));
}
