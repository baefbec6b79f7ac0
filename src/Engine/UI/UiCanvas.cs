using System.Numerics;
using System.Runtime.CompilerServices;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Engine.UI;

public enum UiRenderMode { ScreenOverlay, WorldSpace }

/// <summary>
/// The root of a screen (or of a panel in the 3D scene). An overlay canvas covers the screen and its
/// space is screen pixels, lower-left origin; a world canvas is a flat rectangle on its object's
/// transform, one unit per world unit before the object's scale. Nested canvases draw inside their
/// parent's order unless they override sorting.
/// </summary>
public sealed partial class UiCanvas : Component
{
    bool dirty = true, refreshing;
    static int generations;
    // What changed since the last pass, when it stays inside a part of the tree: rectangles that only
    // moved (their subtree is placed again), and rectangles whose layout changed with the subtree
    // that lays out again for them (their scope). Past the limit the whole canvas is cheaper.
    readonly List<UiRect> moved = new();
    readonly List<(UiRect changed, UiRect scope)> scoped = new();
    const int PendingLimit = 64;
    static readonly ConditionalWeakTable<Runtime, List<UiCanvas>> enabledIn = new();

    /// <summary>The pass number rectangles placed now are stamped with.</summary>
    internal static int PlacingGeneration { get; private set; }
    /// <summary>The number of this canvas's latest placing pass.</summary>
    internal int Generation { get; private set; }
    int lastWidth = -1, lastHeight = -1;
    float lastScale = -1;

    public UiRenderMode RenderMode { get; set; } = UiRenderMode.ScreenOverlay;
    /// <summary>The camera a world canvas is drawn and hit-tested through (the main camera when null).</summary>
    public Camera? WorldCamera { get; set; }
    /// <summary>A nested canvas with this set draws by its own sorting order rather than in its parent's.</summary>
    public bool OverrideSorting { get; set; }
    public int SortingOrder { get; set; }

    /// <summary>
    /// How many times the canvas laid out its rectangles, all of them or the part a change reached
    /// (unchanged frames and frames where rectangles only moved add nothing).
    /// </summary>
    public int RebuildCount { get; private set; }

    public UiRect Rect => GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    public bool IsRoot => Transform.Parent == null || Transform.Parent.GameObject.GetComponentInParent<UiCanvas>() == null;

    /// <summary>Canvas units to pixels: the scaler's factor on overlay canvases, else 1.</summary>
    public float ScaleFactor
    {
        get
        {
            if (RenderMode != UiRenderMode.ScreenOverlay) return 1f;
            var scaler = GetComponent<UiScaler>();
            return scaler != null && scaler.IsActiveAndEnabled ? scaler.ScaleFactorFor(ScreenWidth, ScreenHeight) : 1f;
        }
    }

    int ScreenWidth => GameObject.Runtime.Screen.Width;
    int ScreenHeight => GameObject.Runtime.Screen.Height;

    internal Vector2 RootSize() =>
        RenderMode == UiRenderMode.ScreenOverlay ? new Vector2(ScreenWidth, ScreenHeight) / ScaleFactor : Rect.SizeDelta;

    protected internal override void OnCreate()
    {
        if (GetComponent<UiRect>() == null) GameObject.AddComponent<UiRect>();
    }

    public void MarkDirty() => dirty = true;

    /// <summary>
    /// A rectangle's anchored position changed. Layout never reads positions, so unless its parent's
    /// group places it (and would put it back) only its own subtree is placed again. Whether the tree
    /// still allows that is checked at the refresh, since it may change before then.
    /// </summary>
    internal void MarkMoved(UiRect r)
    {
        if (dirty || refreshing || r.movePending) return;
        if (r.ParentRect?.GetComponent<UiLayoutGroup>() != null) { MarkChanged(r); return; }
        if (moved.Count >= PendingLimit) { dirty = true; return; }
        r.movePending = true;
        moved.Add(r);
    }

    /// <summary>
    /// Something a rectangle offers to layout, or its size, changed (or it came or went). Groups read
    /// their children, so the change reaches up through every group above it to the first rectangle
    /// whose parent has none: nothing outside that subtree reads it, and only the subtree lays out again.
    /// </summary>
    internal void MarkChanged(UiRect r)
    {
        if (dirty || refreshing || r.changePending) return;
        var scope = ScopeOf(r);
        if (scope == null || scoped.Count >= PendingLimit) { dirty = true; return; }
        r.changePending = true;
        scoped.Add((r, scope));
    }

    static UiRect? ScopeOf(UiRect r)
    {
        for (var s = r; ;)
        {
            var parent = s.ParentRect;
            if (parent == null) return null;
            if (parent.GetComponent<UiLayoutGroup>() == null) return s;
            s = parent;
        }
    }

    /// <summary>The canvases enabled in a runtime, in no particular order (the UI pass sorts them).</summary>
    internal static List<UiCanvas>? EnabledIn(Runtime runtime) => enabledIn.TryGetValue(runtime, out var list) ? list : null;

    protected internal override void OnEnabled() => enabledIn.GetOrCreateValue(GameObject.Runtime).Add(this);

    protected internal override void OnDisabled()
    {
        if (enabledIn.TryGetValue(GameObject.Runtime, out var list)) list.Remove(this);
    }

    protected internal override void OnLateUpdate()
    {
        if (IsRoot) Refresh();
    }

    /// <summary>Lays out and places every rectangle under the canvas if anything changed since the last time.</summary>
    public void Refresh()
    {
        if (refreshing) return;
        if (!IsRoot)
        {
            RootOf(Transform)?.Refresh();
            return;
        }
        float scale = ScaleFactor;
        if (!dirty && ScreenWidth == lastWidth && ScreenHeight == lastHeight && scale == lastScale)
        {
            if ((moved.Count == 0 && scoped.Count == 0) || RefreshParts()) return;
            dirty = true;
        }
        refreshing = true;
        try
        {
            lastWidth = ScreenWidth; lastHeight = ScreenHeight; lastScale = scale;
            Generation = PlacingGeneration = ++generations;
            PlaceRoot(scale);
            // Placed once before layout so the input passes read sizes the anchors already give.
            PlaceChildren(Rect);
            UiLayout.Run(Rect, PlaceLevel);
            PlaceChildren(Rect);
            RebuildCount++;
            dirty = false;
        }
        finally
        {
            refreshing = false;
            ClearPending();
        }
    }

    /// <summary>
    /// Lays out the changed scopes and places the moved subtrees, each as the full pass would (its
    /// steps on that subtree alone); false when the tree no longer allows it and a full pass is due.
    /// </summary>
    bool RefreshParts()
    {
        for (int i = 0; i < scoped.Count; i++)
            if (!ScopeStands(scoped[i].changed, scoped[i].scope)) return false;
        for (int i = 0; i < moved.Count; i++)
            if (!CanPlaceAlone(moved[i])) return false;
        refreshing = true;
        try
        {
            PlacingGeneration = Generation;
            for (int i = 0; i < scoped.Count; i++)
            {
                var scope = scoped[i].scope;
                if (scope.IsAlive() && !SeenBefore(scope, i)) LayOut(scope);
            }
            for (int i = 0; i < moved.Count; i++)
            {
                var r = moved[i];
                if (!r.IsAlive()) continue;
                r.Place(r.ParentRect!);
                PlaceChildren(r);
            }
            if (scoped.Count > 0) RebuildCount++;
        }
        finally
        {
            refreshing = false;
            // What the passes themselves marked is dropped, as at the end of a full pass.
            dirty = false;
            ClearPending();
        }
        return true;
    }

    bool SeenBefore(UiRect scope, int index)
    {
        for (int i = 0; i < index; i++) if (ReferenceEquals(scoped[i].scope, scope)) return true;
        return false;
    }

    static void LayOut(UiRect scope)
    {
        var parent = scope.ParentRect!;
        scope.Place(parent);
        PlaceChildren(scope);
        UiLayout.Run(scope, PlaceLevel);
        scope.Place(parent);
        PlaceChildren(scope);
    }

    void ClearPending()
    {
        for (int i = 0; i < moved.Count; i++) moved[i].movePending = false;
        for (int i = 0; i < scoped.Count; i++) scoped[i].changed.changePending = false;
        moved.Clear();
        scoped.Clear();
    }

    // A scope lays out alone while the changed rectangle is still inside it the same way and the
    // scope hangs where this canvas last placed it; what is below it may be new (it is laid out).
    bool ScopeStands(UiRect changed, UiRect scope)
    {
        if (changed.IsAlive() && !ReferenceEquals(ScopeOf(changed), scope)) return false;
        return !scope.IsAlive() || HangsAsPlaced(scope);
    }

    // Placing a moved rectangle alone gives what a full pass would only while the tree around it
    // stands as this canvas last placed it: same parents up to the canvas, no group over it, and
    // nothing new below it. Anything else (reparented, added without a mark) takes the full pass.
    bool CanPlaceAlone(UiRect r)
    {
        if (!r.IsAlive()) return true;
        return HangsAsPlaced(r) && r.ParentRect!.GetComponent<UiLayoutGroup>() == null && SubtreeAsPlaced(r);
    }

    // Placed in the latest pass under its parent of now, and so on up to this canvas.
    bool HangsAsPlaced(UiRect r)
    {
        for (var p = r; !ReferenceEquals(p.GameObject, GameObject);)
        {
            var above = p.ParentRect;
            if (above == null || p.placedGeneration != Generation || !ReferenceEquals(p.placedUnder, above)) return false;
            p = above;
        }
        return true;
    }

    bool SubtreeAsPlaced(UiRect r)
    {
        for (int ti = 0; ti < r.Transform.ChildCount; ti++)
        {
            var cr = r.Transform.GetChild(ti).GameObject.GetComponent<UiRect>();
            if (cr == null) continue;
            if (cr.placedGeneration != Generation || !ReferenceEquals(cr.placedUnder, r) || !SubtreeAsPlaced(cr)) return false;
        }
        return true;
    }

    /// <summary>The outermost canvas above (or on) the transform.</summary>
    internal static UiCanvas? RootOf(Transform from)
    {
        UiCanvas? found = null;
        for (var t = from; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UiCanvas>() is { } c) found = c;
        return found;
    }

    void PlaceRoot(float scale)
    {
        var r = Rect;
        if (RenderMode == UiRenderMode.ScreenOverlay)
        {
            r.scale = scale;
            var size = new Vector2(ScreenWidth, ScreenHeight);
            if (r.worldSize != size || r.worldMin != Vector2.Zero) r.HasChanged = true;
            r.worldMin = Vector2.Zero;
            r.worldSize = size;
            r.placedGeneration = Generation;
        }
        else
        {
            r.scale = 1f;
            var size = r.SizeDelta;
            r.worldSize = size;
            r.worldMin = -size * r.Pivot;
            r.placedGeneration = Generation;
        }
    }

    /// <summary>Places the whole subtree below a rectangle from its own (already placed) bounds.</summary>
    internal static void PlaceChildren(UiRect parent)
    {
        for (int ti = 0; ti < parent.Transform.ChildCount; ti++)
        {
            var child = parent.Transform.GetChild(ti);
            var r = child.GameObject.GetComponent<UiRect>();
            if (r == null) continue;
            r.Place(parent);
            PlaceChildren(r);
        }
    }

    /// <summary>Places the direct children of a rectangle only (the layout passes walk down themselves).</summary>
    static void PlaceLevel(UiRect parent)
    {
        for (int ti = 0; ti < parent.Transform.ChildCount; ti++)
            {
                var child = parent.Transform.GetChild(ti);
                child.GameObject.GetComponent<UiRect>()?.Place(parent);
            }
    }

    /// <summary>A point of canvas space in the world (overlay canvases: the pixel itself, z = 0).</summary>
    public Vector3 CanvasToWorld(Vector2 p) =>
        RenderMode == UiRenderMode.ScreenOverlay ? new Vector3(p, 0) : Transform.TransformPoint(new Vector3(p, 0));

    internal Camera? CameraForWorld => WorldCamera ?? Camera.Main;

    /// <summary>Where a canvas point shows on the screen (lower-left origin pixels), or null behind the camera.</summary>
    internal Vector2? CanvasToScreen(Vector2 p)
    {
        if (RenderMode == UiRenderMode.ScreenOverlay) return p;
        var cam = CameraForWorld;
        if (cam == null) return null;
        var s = cam.WorldToScreenPoint(CanvasToWorld(p));
        return s.Z <= 0 ? null : new Vector2(s.X, s.Y);
    }

    /// <summary>The canvas point under a screen pixel, through the camera for world canvases.</summary>
    public Vector2? ScreenToCanvas(Vector2 screen)
    {
        if (RenderMode == UiRenderMode.ScreenOverlay) return screen;
        var cam = CameraForWorld;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(screen);
        var normal = Transform.Forward;
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f) return null;
        float t = Vector3.Dot(Transform.Position - ray.Origin, normal) / denom;
        if (t < 0) return null;
        var local = Transform.InverseTransformPoint(ray.Origin + ray.Direction * t);
        return new Vector2(local.X, local.Y);
    }
}

public enum UiScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales an overlay canvas so a screen built for the reference resolution fits any window: the
/// factor blends the width and height ratios (0 = width only, 1 = height only) in log space.
/// </summary>
public sealed class UiScaler : Component
{
    public static readonly Vector2 DefaultReference = new(1136, 640);

    public UiScaleMode Mode { get; set; } = UiScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = DefaultReference;
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>The factor used in constant pixel size mode.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>The factor for the current screen.</summary>
    public float ScaleFactor => ScaleFactorFor(GameObject.Runtime.Screen.Width, GameObject.Runtime.Screen.Height);

    public float ScaleFactorFor(int width, int height)
    {
        if (Mode == UiScaleMode.ConstantPixelSize || width <= 0 || height <= 0
            || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ConstantScale > 0 ? ConstantScale : 1f;
        float lw = MathF.Log2(width / ReferenceResolution.X), lh = MathF.Log2(height / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}
