using System.Numerics;
using System.Runtime.InteropServices;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.UI;

/// <summary>
/// Paints the screen: the simple screen elements in hierarchy order, then every canvas, world
/// canvases first (they sit in the scene), overlay canvases over them, each group by sorting order.
/// </summary>
public static class UiPass
{
    static readonly List<UiCanvas> order = new(), pending = new();
    static UiPaint? paint;

    public static void Paint(Runtime runtime, IPainter painter)
    {
        // Index loops: enumerating the read-only lists would allocate every frame.
        var scenes = runtime.Scenes.LoadedScenes;
        for (int si = 0; si < scenes.Count && UiElement.AnyEnabledIn(runtime); si++)
        {
            var roots = scenes[si].RootObjects;
            for (int ri = 0; ri < roots.Count; ri++) PaintElements(roots[ri], painter);
        }

        if (paint == null || paint.Painter != painter) paint = new UiPaint(painter);
        CollectRoots(runtime, order);
        // Drawing may add nested canvases that sort on their own; they join in their order.
        while (order.Count > 0)
        {
            var c = order[0];
            order.RemoveAt(0);
            pending.Clear();
            c.ResetClipState();
            c.Paint(paint, pending);
            if (pending.Count > 0) { order.AddRange(pending); Sort(order); }
        }
        // Debug controls go over every canvas.
        DebugGui.PaintFor(runtime, painter);
    }

    /// <summary>
    /// The graphics under a screen pixel (lower-left origin), topmost first: through masks, past
    /// groups that let clicks through, and through the camera for world canvases.
    /// </summary>
    public static List<UiGraphic> Raycast(Runtime runtime, Vector2 screenPoint)
    {
        var result = new List<UiGraphic>();
        Raycast(runtime, screenPoint, result);
        return result;
    }

    [ThreadStatic] static List<UiCanvas>? rayQueue, rayMore;
    [ThreadStatic] static bool rayBusy;

    /// <summary>The same into a list of the caller's (cleared first), so a per-frame pick allocates nothing.</summary>
    internal static void Raycast(Runtime runtime, Vector2 screenPoint, List<UiGraphic> result)
    {
        result.Clear();
        // A layout hook that ray-casts from inside a ray cast gets lists of its own.
        bool nested = rayBusy;
        var queue = nested ? new List<UiCanvas>() : rayQueue ??= new();
        var more = nested ? new List<UiCanvas>() : rayMore ??= new();
        rayBusy = true;
        try
        {
            CollectRoots(runtime, queue);
            while (queue.Count > 0)
            {
                var c = queue[0];
                queue.RemoveAt(0);
                c.Refresh();
                var root = c.Rect.RootCanvas ?? c;
                if (root.ScreenToCanvas(screenPoint) is not { } p) continue;
                more.Clear();
                c.Hits(p, result, more);
                if (more.Count > 0) { queue.AddRange(more); Sort(queue); }
            }
        }
        finally
        {
            rayBusy = nested;
            if (!nested) { queue.Clear(); more.Clear(); }
        }
        result.Reverse();
    }

    /// <summary>The topmost graphic under a screen pixel that may be used (its groups are interactable), or null.</summary>
    public static UiGraphic? RaycastTop(Runtime runtime, Vector2 screenPoint)
    {
        foreach (var g in Raycast(runtime, screenPoint))
            return UiGroup.IsInteractable(g.GameObject) ? g : null;
        return null;
    }

    /// <summary>
    /// The canvases that start a draw: enabled ones with no enabled canvas above them (nested ones are
    /// found while their parent draws), in hierarchy order (scene order, then sibling order) before
    /// sorting. Read from the canvases enabled in the runtime rather than a walk over every object.
    /// </summary>
    static void CollectRoots(Runtime runtime, List<UiCanvas> into)
    {
        into.Clear();
        var enabled = UiCanvas.EnabledIn(runtime);
        if (enabled == null) return;
        for (int i = 0; i < enabled.Count; i++)
            if (StartsDraw(enabled[i])) into.Add(enabled[i]);
        var scenes = runtime.Scenes.LoadedScenes;
        StableSort.Insertion(CollectionsMarshal.AsSpan(into), new HierarchyOrder(scenes));
        Sort(into);
    }

    // What a walk down from the loaded scenes' roots would stop at: the object's first canvas, enabled,
    // with no object above it whose first canvas is enabled.
    static bool StartsDraw(UiCanvas c)
    {
        var go = c.GameObject;
        if (!ReferenceEquals(go.GetComponent<UiCanvas>(), c)) return false;
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UiCanvas>() is { IsActiveAndEnabled: true }) return false;
        return go.Transform.Root.GameObject.Scene is { IsLoaded: true };
    }

    /// <summary>Depth-first hierarchy order: scene by load order, then sibling by sibling, a parent before its children.</summary>
    readonly struct HierarchyOrder(IReadOnlyList<Scene> scenes) : IComparer<UiCanvas>
    {
        public int Compare(UiCanvas? x, UiCanvas? y)
        {
            Transform a = x!.Transform, b = y!.Transform;
            if (a == b) return 0;
            int da = Depth(a), db = Depth(b);
            for (; da > db; da--) { a = a.Parent!; if (a == b) return 1; }
            for (; db > da; db--) { b = b.Parent!; if (b == a) return -1; }
            while (a.Parent != b.Parent) { a = a.Parent!; b = b.Parent!; }
            if (a.Parent == null && a.GameObject.Scene != b.GameObject.Scene)
                return SceneIndex(a.GameObject.Scene).CompareTo(SceneIndex(b.GameObject.Scene));
            return a.GetSiblingIndex().CompareTo(b.GetSiblingIndex());
        }

        static int Depth(Transform t)
        {
            int d = 0;
            for (var p = t.Parent; p != null; p = p.Parent) d++;
            return d;
        }

        int SceneIndex(Scene? s)
        {
            for (int i = 0; i < scenes.Count; i++) if (scenes[i] == s) return i;
            return int.MaxValue;
        }
    }

    // Stable, so canvases of equal order keep hierarchy order.
    static void Sort(List<UiCanvas> list) => StableSort.Insertion(CollectionsMarshal.AsSpan(list), new CanvasOrder());

    // World canvases sit in the scene, so every overlay draws over them.
    struct CanvasOrder : IComparer<UiCanvas>
    {
        public readonly int Compare(UiCanvas? a, UiCanvas? b)
        {
            int wa = a!.Rect.RootCanvas?.RenderMode == UiRenderMode.WorldSpace ? 0 : 1;
            int wb = b!.Rect.RootCanvas?.RenderMode == UiRenderMode.WorldSpace ? 0 : 1;
            return wa != wb ? wa.CompareTo(wb) : a.SortingOrder.CompareTo(b.SortingOrder);
        }
    }

    static void PaintElements(GameObject go, IPainter painter)
    {
        if (!go.ActiveInHierarchy) return;
        for (int ci = 0; ci < go.Components.Count; ci++)
        {
            var c = go.Components[ci];
            if (c is not UiElement e || !e.IsActiveAndEnabled) continue;
            painter.Begin(e);
            try { e.Paint(painter); }
            catch (Exception ex) { Steelbay.Common.Log.Error(e.GetType().Name + ": painting failed: " + ex.Message); }
        }
        for (int ti = 0; ti < go.Transform.ChildCount; ti++) { var child = go.Transform.GetChild(ti); PaintElements(child.GameObject, painter); }
    }
}
