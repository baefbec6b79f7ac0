using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.UI;

/// <summary>An axis-aligned rectangle: X, Y is its lower-left corner (y grows upwards).</summary>
public readonly record struct UiBounds(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public UiBounds Intersect(UiBounds o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(X + Width, o.X + o.Width), y1 = MathF.Min(Y + Height, o.Y + o.Height);
        return new UiBounds(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// Places an object inside its parent's rectangle: anchors (0..1 of the parent, 0,0 = lower left),
/// offsets from those anchors in canvas units, and a pivot the object turns and sizes about.
/// Rectangles are worked out by the owning canvas when something changed, never every frame.
/// </summary>
public sealed class UiRect : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100, 100), pivot = new(0.5f, 0.5f);

    // Worked out by the canvas, in the canvas's space (screen pixels for overlay canvases).
    internal Vector2 worldMin, worldSize;
    internal float scale = 1f;

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; Changed(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; Changed(); } } }
    /// <summary>The pivot's offset from the point the anchors give it, in canvas units.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; RootCanvas?.MarkMoved(this); } } }
    /// <summary>How much larger the rectangle is than the span between its anchors.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; Changed(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; Changed(); } } }

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    void SetOffsets(Vector2 min, Vector2 max)
    {
        var size = max - min;
        SizeDelta = size;
        AnchoredPosition = min + size * pivot;
    }

    /// <summary>Set by the canvas whenever this rectangle moved or resized; code that caches may clear it.</summary>
    public bool HasChanged { get; set; }

    /// <summary>Raised after the rectangle's size changed (the canvas calls it when it recomputes).</summary>
    public event Action<UiRect>? SizeChanged;

    /// <summary>The rectangle in its own units, relative to its pivot.</summary>
    public UiBounds Rect
    {
        get
        {
            EnsureUpToDate();
            var size = worldSize / scale;
            return new UiBounds(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>The rectangle in canvas space: screen pixels (lower-left origin) for overlay canvases.</summary>
    public UiBounds CanvasBounds
    {
        get { EnsureUpToDate(); return new UiBounds(worldMin.X, worldMin.Y, worldSize.X, worldSize.Y); }
    }

    /// <summary>
    /// The four corners, clockwise from the lower left. Overlay canvases give screen pixels; world
    /// canvases give world points on the canvas plane.
    /// </summary>
    public Vector3[] GetWorldCorners()
    {
        var b = CanvasBounds;
        var canvas = RootCanvas;
        var pts = new[] { new Vector2(b.X, b.Y), new Vector2(b.X, b.Y + b.Height), new Vector2(b.X + b.Width, b.Y + b.Height), new Vector2(b.X + b.Width, b.Y) };
        var corners = new Vector3[4];
        for (int i = 0; i < 4; i++)
            corners[i] = canvas != null ? canvas.CanvasToWorld(pts[i]) : new Vector3(pts[i], 0);
        return corners;
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }

    /// <summary>Gives the rectangle this size along the axis without moving its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        float parentSize = ParentSize()[i];
        var d = sizeDelta;
        float span = parentSize * (anchorMax[i] - anchorMin[i]);
        if (i == 0) d.X = size - span; else d.Y = size - span;
        SizeDelta = d;
    }

    /// <summary>Fills the parent: anchors at its corners and no offsets.</summary>
    public void StretchToParent(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(inset, inset);
        OffsetMax = new Vector2(-inset, -inset);
    }

    /// <summary>
    /// Pins the rectangle to one edge of the parent, inset units from it, with this size along that
    /// axis. Layout groups place their children with it.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool fromEnd = edge is Edge.Top or Edge.Right;
        float a = fromEnd ? 1 : 0;
        var min = anchorMin; var max = anchorMax; var pos = anchoredPosition; var d = sizeDelta;
        if (axis == 0) { min.X = max.X = a; d.X = size; pos.X = fromEnd ? -inset - size * (1 - pivot.X) : inset + size * pivot.X; }
        else { min.Y = max.Y = a; d.Y = size; pos.Y = fromEnd ? -inset - size * (1 - pivot.Y) : inset + size * pivot.Y; }
        AnchorMin = min; AnchorMax = max; SizeDelta = d; AnchoredPosition = pos;
    }

    internal Vector2 ParentSize()
    {
        var parent = ParentRect;
        if (parent != null) return parent.Rect.Size;
        var canvas = GetComponent<UiCanvas>();
        return canvas != null ? canvas.RootSize() : Vector2.Zero;
    }

    public UiRect? ParentRect => Transform.Parent?.GameObject.GetComponent<UiRect>();

    /// <summary>The outermost canvas above (or on) this object.</summary>
    public UiCanvas? RootCanvas => UiCanvas.RootOf(Transform);

    /// <summary>Asks the canvas to lay out and place its rectangles again before they are next used.</summary>
    public void MarkDirty() => RootCanvas?.MarkDirty();

    /// <summary>Asks the canvas to lay out again as far as a change of this rectangle reaches.</summary>
    internal void Changed() => RootCanvas?.MarkChanged(this);

    // A rectangle the canvas has not placed in its latest pass was added or moved in since: lay out again.
    void EnsureUpToDate()
    {
        var canvas = RootCanvas;
        if (canvas == null) return;
        // Only rectangles in an unbroken chain of rectangles get placed; others must not force rebuilds.
        if (placedGeneration != canvas.Generation && ParentRect != null) canvas.MarkDirty();
        canvas.Refresh();
    }

    internal int placedGeneration;
    /// <summary>The parent this rectangle was last placed in.</summary>
    internal UiRect? placedUnder;
    /// <summary>Waiting in the canvas's list of moved or changed rectangles.</summary>
    internal bool movePending, changePending;

    /// <summary>Works out this rectangle from the parent's (already placed).</summary>
    internal void Place(UiRect parent)
    {
        placedUnder = parent;
        Vector2 parentMin = parent.worldMin, parentSize = parent.worldSize;
        float unitScale = parent.scale;
        var aMin = parentMin + parentSize * anchorMin;
        var aMax = parentMin + parentSize * anchorMax;
        var size = aMax - aMin + sizeDelta * unitScale;
        var pivotPoint = aMin + (aMax - aMin) * pivot + anchoredPosition * unitScale;
        var min = pivotPoint - size * pivot;
        bool resized = size != worldSize || unitScale != scale;
        if (min != worldMin || resized) HasChanged = true;
        worldMin = min;
        worldSize = size;
        scale = unitScale;
        placedGeneration = UiCanvas.PlacingGeneration;
        if (resized) SizeChanged?.Invoke(this);
    }

    /// <summary>
    /// Whether a canvas point falls on the rectangle as drawn: turned by its object's z rotation about
    /// its pivot (only its own rotation: a parent's turn does not carry down to what it draws).
    /// </summary>
    public bool ContainsCanvasPoint(Vector2 p) => Contains(CanvasBounds, p);

    /// <summary>The same for a hit walk right after its canvas refreshed: the bounds are read as placed.</summary>
    internal bool ContainsPlacedPoint(Vector2 p, int generation) =>
        placedGeneration == generation ? Contains(new UiBounds(worldMin.X, worldMin.Y, worldSize.X, worldSize.Y), p) : ContainsCanvasPoint(p);

    bool Contains(UiBounds b, Vector2 p)
    {
        // Most rectangles are not turned; the angle costs trigonometry.
        if (Transform.LocalRotation == Quaternion.Identity) return b.Contains(p);
        float z = Transform.LocalEulerAngles.Z;
        if (MathF.Abs(z) >= 0.01f)
        {
            var pivot = b.Min + b.Size * Pivot;
            float r = -z * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
            var d = p - pivot;
            p = pivot + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }
        return b.Contains(p);
    }

    protected internal override void OnEnabled() => Changed();
    protected internal override void OnDisabled() => Changed();
}
