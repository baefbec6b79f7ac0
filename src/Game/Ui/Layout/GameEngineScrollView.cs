using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Game;

/// <summary>
/// Makes a scrolling list behave with touch and a controller: eased scrolling towards a target,
/// following the focus onto its children, a snap that centres the child under the middle once a
/// drag has settled, and <see cref="Scroll"/> to either end. The content is anchored and pivoted at
/// the centre of the viewport, so its position along the axis runs from -D/2 to D/2 (D the length of
/// the content that does not fit). Its rows are linked for controller navigation by the base
/// (<see cref="GameEngineNavigatableContent.RebuildNavigation"/>) over the scroll's content.
/// </summary>
public sealed class GameEngineScrollView : GameEngineNavigatableContent, IUiBeginDrag, IUiDrag, IUiEndDrag
{
    public enum ScrollTo { Beginning = 0, End = 1 }

    public float scrollSpeedOnFocusSelect = 10f;
    public float scrollSpeedOnSnap = 2f;
    public float scrollSpeed = 10f;
    UiScroll scrollRect = null!;
    UiRect? rectTransformViewport;
    UiRect rectTransformScrollRect = null!;
    UiRect? contentRectTransform;
    UiRect? selectedRectTransform;
    Vector3 selectedDifference;
    float contentDifference, selectedPosition, currentScrollRectPosition, above, below;
    bool scrollDone;
    bool dragEnd;
    bool lerp;
    Vector2 lerpTarget;
    bool reachedMin, reachedMax;
    GameObject? lastFocusedGameObject;
    public bool useUnscaledDeltaTime;

    public bool IsEasing => lerp;
    public Vector2 LerpTarget => lerpTarget;
    public bool ReachedMin => reachedMin;
    public bool ReachedMax => reachedMax;
    public bool DragEnded => dragEnd;
    public bool FocusPaused => scrollDone;

    protected override void OnCreate()
    {
        scrollRect = GetComponent<UiScroll>() ?? GameObject.AddComponent<UiScroll>();
        rectTransformScrollRect = GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();
        rectTransformViewport = scrollRect.Viewport;
        contentRectTransform = scrollRect.Content;
        content = contentRectTransform;
        scrollDone = false;
        base.OnCreate();
    }

    protected override void OnEnabled() => scrollDone = false;

    bool Vertical => scrollRect.Vertical;
    int Axis => Vertical ? 1 : 0;
    float C => contentRectTransform == null ? 0 : contentRectTransform.Rect.Size[Axis];
    float V => rectTransformViewport == null ? 0 : rectTransformViewport.Rect.Size[Axis];

    float ContentAxis => contentRectTransform!.AnchoredPosition[Axis];

    static Vector2 WithAxis(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    public void Scroll(ScrollTo scrollTo, bool animated)
    {
        Reset();
        // The beginning is the top of a vertical list (normalised 1) and the left end of a horizontal one (0).
        bool beginning = scrollTo == ScrollTo.Beginning;
        float p = Vertical ? (beginning ? 1f : 0f) : (beginning ? 0f : 1f);
        verticalNormalizedPosition = p;
        UiLayout.ForceRebuildImmediate(rectTransformScrollRect);
        verticalNormalizedPosition = p;
        if (!animated && contentRectTransform != null) contentRectTransform.AnchoredPosition = lerpTarget;
    }

    /// <summary>Sets the easing target for a normalised position along the scrolling axis (vertical or not).</summary>
    public float verticalNormalizedPosition
    {
        set
        {
            rectTransformScrollRect.RootCanvas?.Refresh();
            if (contentRectTransform == null) return;
            scrollRect.VerticalNormalizedPosition = 0;
            lerp = true;
            float c = C, v = V;
            lerpTarget = WithAxis(contentRectTransform.AnchoredPosition, Axis, c < v ? 0f : (c - v) * (0.5f - value));
            reachedMin = reachedMax = dragEnd = scrollDone = false;
        }
    }

    public void Reset()
    {
        reachedMin = reachedMax = false;
        lastFocusedGameObject = null;
        scrollDone = dragEnd = lerp = false;
    }

    protected override void OnUpdate()
    {
        GameUiInput.Tick(); // keeps "selected this frame" exact even on frames that do not ask
        var contentRect = contentRectTransform;
        if (contentRect == null || contentRect.Transform.ChildCount == 0) return;
        int axis = Axis;
        float d = C - V;

        if (dragEnd)
        {
            if (ContentAxis < -d / 2) { reachedMin = true; reachedMax = false; }
            if (ContentAxis > d / 2) { reachedMin = false; reachedMax = true; }
        }

        if (lerp)
        {
            if (reachedMin) lerpTarget = WithAxis(lerpTarget, axis, -d / 2);
            else if (reachedMax) lerpTarget = WithAxis(lerpTarget, axis, d / 2);
            var clock = GameObject.Runtime.Clock;
            float dt = useUnscaledDeltaTime ? clock.UnscaledDelta : clock.Delta;
            contentRect.AnchoredPosition = Vector2.Lerp(contentRect.AnchoredPosition, lerpTarget, Math.Clamp(scrollSpeed * dt, 0f, 1f));
        }

        if (dragEnd && MathF.Abs(scrollRect.Velocity[axis]) < 20f)
        {
            dragEnd = false;
            SnapToCenterNode();
        }

        if (scrollDone)
        {
            if (GameUiInput.justSelectedGameObject == null) return;
            scrollDone = false;
        }

        var selected = GameUiInput.selectedGameObject;
        if (selected == null) return;
        foreach (var child in contentRect.Transform.Children)
        {
            if (selected.Transform != child && !selected.Transform.IsChildOf(child)) continue;
            if (child.GameObject != lastFocusedGameObject)
            {
                dragEnd = lerp = reachedMin = reachedMax = false;
                EnsureVisible(child.GameObject);
                scrollSpeed = scrollSpeedOnFocusSelect;
                lastFocusedGameObject = child.GameObject;
            }
            break;
        }
    }

    public void EnsureVisible(GameObject child)
    {
        var rect = child.GetComponent<UiRect>();
        if (rect == null || contentRectTransform == null) return;
        selectedRectTransform = rect;
        var viewportPosition = rectTransformViewport != null && rectTransformViewport != rectTransformScrollRect
            ? rectTransformViewport.AnchoredPosition : Vector2.Zero;
        var diff = viewportPosition - rect.AnchoredPosition;
        selectedDifference = new Vector3(diff, 0);
        int axis = Axis;
        float c = C, v = V;
        contentDifference = c - v;
        selectedPosition = Vertical ? c - selectedDifference.Y : -selectedDifference.X;
        float normalized = Vertical ? scrollRect.VerticalNormalizedPosition : scrollRect.HorizontalNormalizedPosition;
        currentScrollRectPosition = normalized * contentDifference;
        float s = rect.Rect.Size[axis];
        above = currentScrollRectPosition - s / 2 + v;
        below = currentScrollRectPosition + s / 2;
        float overshoot;
        if (selectedPosition > above) overshoot = selectedPosition - above;
        else if (selectedPosition < below) overshoot = selectedPosition - below;
        else
        {
            scrollDone = true;
            return;
        }
        float n = contentDifference == 0 ? 1f : (currentScrollRectPosition + overshoot) / contentDifference;
        lerpTarget = WithAxis(lerpTarget, axis, contentDifference / 2 + -2 * n * contentDifference / 2);
        lerp = true;
    }

    /// <summary>The child's extent measured rightwards from the content's left edge and downwards from its top edge.</summary>
    public Rect GetNodeRect(UiRect child)
    {
        var size = child.Rect.Size;
        var p = child.AnchoredPosition;
        return new Rect(p.X - size.X / 2, -size.Y / 2 - p.Y, size.X, size.Y);
    }

    public void SnapToCenterNode()
    {
        if (contentRectTransform == null) return;
        int axis = Axis;
        // The viewport's centre measured from the content's top edge (down) or left edge (right).
        float f = Vertical ? ContentAxis + C / 2 : -ContentAxis + C / 2;
        float best = float.MaxValue;
        UiRect? candidate = null;
        foreach (var childTransform in contentRectTransform.Transform.Children)
        {
            var child = childTransform.GameObject.GetComponent<UiRect>();
            if (child == null) continue;
            var r = GetNodeRect(child);
            float min = axis == 1 ? r.Y : r.X, max = axis == 1 ? r.YMax : r.XMax;
            if (min < f && f < max)
            {
                SnapToNode(child);
                return;
            }
            if (MathF.Abs(f - min) < best) { best = MathF.Abs(f - min); candidate = child; }
            if (MathF.Abs(f - max) < best) { best = MathF.Abs(f - max); candidate = child; }
        }
        if (candidate != null) SnapToNode(candidate);
    }

    public void SnapToNode(UiRect child)
    {
        if (contentRectTransform == null) return;
        lerp = true;
        lerpTarget = contentRectTransform.AnchoredPosition;
        var r = GetNodeRect(child);
        float c = C, v = V, d = c - v;
        if (Vertical)
        {
            lerpTarget.Y = r.Center.Y - c / 2;
            if (c < v) return;
        }
        else
        {
            lerpTarget.X = c / 2 - r.Center.X;
            if (c < v) { lerpTarget.X = 0; return; }
        }
        // Held inside both ends, so a snap to a last row never eases past the end.
        float t = lerpTarget[Axis];
        t = Math.Clamp(t, -d / 2, d / 2);
        lerpTarget = WithAxis(lerpTarget, Axis, t);
    }

    // The scroll on this object is sent the same drag events and moves the content itself.
    public void OnBeginDrag(PointerEvent e) => BeginDrag();
    public void OnDrag(PointerEvent e) => DragMoved();
    public void OnEndDrag(PointerEvent e) => EndDrag();

    public void BeginDrag() { lerp = false; dragEnd = false; }
    public void DragMoved() { lerp = false; dragEnd = false; }

    public void EndDrag()
    {
        reachedMin = reachedMax = false;
        dragEnd = true;
        scrollSpeed = scrollSpeedOnSnap;
    }
}
