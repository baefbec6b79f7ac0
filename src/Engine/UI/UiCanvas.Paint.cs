/*
 * Walks a canvas's object tree for two purposes: Paint draws its graphics through Walk, and Hits
 * collects those under a point through HitWalk. Both visit an object before its children and put
 * nested canvases that sort themselves into a list for the caller instead of entering them. Alpha,
 * clip and mask results travel down as parameters, so siblings do not affect one another. The last
 * clip sent to the painter is remembered between calls until ResetClipState forgets it.
 */
using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.UI;

public sealed partial class UiCanvas
{
    /// <summary>
    /// Draws this canvas's tree in hierarchy and sibling order. Nested canvases that override sorting
    /// are handed back to be drawn in their own turn.
    /// </summary>
    internal void Paint(UiPaint paint, List<UiCanvas> sorted)
    {
        Refresh();
        var root = RootOf(Transform) ?? this;
        paint.Canvas = root;
        paint.PixelScale = root.RenderMode == UiRenderMode.ScreenOverlay ? 1f : root.ProjectedPixelScale();
        // Only groups above the start are counted here; Walk applies the start object's own group,
        // which would otherwise count twice.
        float alpha = Transform.Parent != null ? UiGroup.EffectiveAlpha(Transform.Parent.GameObject) : 1f;
        Walk(GameObject, paint, alpha, null, sorted, isStart: true);
        paint.Painter.ClearClip();
    }

    void Walk(GameObject go, UiPaint paint, float alpha, UiBounds? clip, List<UiCanvas> sorted, bool isStart)
    {
        if (!go.ActiveInHierarchy) return;
        if (!isStart && go.GetComponent<UiCanvas>() is { OverrideSorting: true } nested && nested.IsActiveAndEnabled)
        {
            sorted.Add(nested);
            return;
        }
        // Incoming alpha 0.5 and group alpha 0.5 give 0.25, or 0.5 when the group ignores its
        // parents.
        if (go.GetComponent<UiGroup>() is { } g && g.IsActiveAndEnabled)
            alpha = (g.IgnoreParentGroups ? 1f : alpha) * g.Alpha;
        if (alpha <= 0f) return;

        var mask = go.GetComponent<UiMask>();
        bool masking = mask != null && mask.IsActiveAndEnabled;
        paint.Alpha = alpha;
        for (int ci = 0; ci < go.Components.Count; ci++)
        {
            var c = go.Components[ci];
            if (c is not UiGraphic gr || !gr.IsActiveAndEnabled) continue;
            if (masking && !mask!.ShowGraphic) continue;
            SetClip(paint, gr.Maskable ? clip : null);
            paint.Painter.Begin(gr);
            try { gr.Paint(paint); }
            catch (Exception ex) { Steelbay.Common.Log.Error(gr.GetType().Name + ": painting failed: " + ex.Message); }
        }
        // The clip narrows only after this object's own graphics are drawn, so a mask limits its
        // children and not itself.
        if (masking && go.GetComponent<UiRect>() is { } mr)
        {
            var b = mr.CanvasBounds;
            clip = clip is { } outer ? outer.Intersect(b) : b;
        }
        for (int ti = 0; ti < go.Transform.ChildCount; ti++) { var child = go.Transform.GetChild(ti); Walk(child.GameObject, paint, alpha, clip, sorted, false); }
    }

    UiBounds? appliedClip;
    /// <summary>
    /// Tells "nothing sent yet" from a remembered null, which means drawing without a clip.
    /// </summary>
    bool clipApplied;

    void SetClip(UiPaint paint, UiBounds? clip)
    {
        if (clipApplied && appliedClip == clip) return;
        clipApplied = true;
        appliedClip = clip;
        if (clip is not { } c) { paint.Painter.ClearClip(); return; }
        var (tl, size) = paint.ToPainter(c);
        paint.Painter.SetClip(tl, size);
    }

    /// <summary>
    /// Needed once the painter's clip has changed outside SetClip, as at the end of Paint;
    /// otherwise an equal clip would be taken as already set and skipped.
    /// </summary>
    internal void ResetClipState() => clipApplied = false;

    /// <summary>Screen pixels per canvas unit at the canvas's centre, for world canvases.</summary>
    float ProjectedPixelScale()
    {
        // Projects the centre and a point one unit to its right: pixels 400 and 402 on one row
        // give 2. If either cannot be projected, the scale is 1.
        var b = Rect.CanvasBounds;
        var a = CanvasToScreen(b.Center);
        var c = CanvasToScreen(b.Center + Vector2.UnitX);
        return a is { } p && c is { } q ? Vector2.Distance(p, q) : 1f;
    }

    /// <summary>Every graphic of this canvas's tree under a canvas point, in drawing order (last = topmost).</summary>
    internal void Hits(Vector2 point, List<UiGraphic> hits, List<UiCanvas> sorted) =>
        HitWalk(GameObject, point, true, hits, sorted, true, (RootOf(Transform) ?? this).Generation);

    void HitWalk(GameObject go, Vector2 point, bool inside, List<UiGraphic> hits, List<UiCanvas> sorted, bool isStart, int generation)
    {
        if (!go.ActiveInHierarchy) return;
        if (!isStart && go.GetComponent<UiCanvas>() is { OverrideSorting: true } nested && nested.IsActiveAndEnabled)
        {
            sorted.Add(nested);
            return;
        }
        var rect = go.GetComponent<UiRect>();
        // Tested only once a graphic here could take the hit.
        int contains = -1;
        for (int ci = 0; ci < go.Components.Count; ci++)
        {
            var c = go.Components[ci];
            if (c is not UiGraphic gr || !gr.IsActiveAndEnabled || !gr.RaycastTarget) continue;
            // Here -1 is untested, 0 outside and 1 inside; keeping the answer lets several
            // graphics on one object share one test.
            if (contains < 0) contains = rect != null && rect.ContainsPlacedPoint(point, generation) ? 1 : 0;
            if (contains == 0 || (gr.Maskable && !inside)) continue;
            if (!UiGroup.AllowsRaycasts(go)) continue;
            hits.Add(gr);
        }
        // A mask clips to its upright rectangle (a scissor cannot turn), so its hits do the same.
        if (go.GetComponent<UiMask>() is { } m && m.IsActiveAndEnabled) inside &= rect != null && rect.CanvasBounds.Contains(point);
        // Children are visited even when the point misses this rectangle or a mask, since they may
        // reach beyond it or be unmaskable.
        for (int ti = 0; ti < go.Transform.ChildCount; ti++) { var child = go.Transform.GetChild(ti); HitWalk(child.GameObject, point, inside, hits, sorted, false, generation); }
    }
}
