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
        for (int si = 0; si < scenes.Count; si++)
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
        var queue = new List<UiCanvas>();
        CollectRoots(runtime, queue);
        var more = new List<UiCanvas>();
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
        result.Reverse();
        return result;
    }

    /// <summary>The topmost graphic under a screen pixel that may be used (its groups are interactable), or null.</summary>
    public static UiGraphic? RaycastTop(Runtime runtime, Vector2 screenPoint)
    {
        foreach (var g in Raycast(runtime, screenPoint))
            return UiGroup.IsInteractable(g.GameObject) ? g : null;
        return null;
    }

    static void CollectRoots(Runtime runtime, List<UiCanvas> into)
    {
        into.Clear();
        var scenes = runtime.Scenes.LoadedScenes;
        for (int si = 0; si < scenes.Count; si++)
        {
            var roots = scenes[si].RootObjects;
            for (int ri = 0; ri < roots.Count; ri++) Collect(roots[ri], into);
        }
        Sort(into);
    }

    static void Collect(GameObject go, List<UiCanvas> into)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<UiCanvas>() is { } c && c.IsActiveAndEnabled)
        {
            into.Add(c); // nested ones are found while their parent draws
            return;
        }
        for (int ti = 0; ti < go.Transform.ChildCount; ti++) { var child = go.Transform.GetChild(ti); Collect(child.GameObject, into); }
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
            try { e.Paint(painter); }
            catch (Exception ex) { Steelbay.Common.Log.Error(e.GetType().Name + ": painting failed: " + ex.Message); }
        }
        for (int ti = 0; ti < go.Transform.ChildCount; ti++) { var child = go.Transform.GetChild(ti); PaintElements(child.GameObject, painter); }
    }
}
