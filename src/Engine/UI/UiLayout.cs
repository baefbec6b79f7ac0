using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.UI;

/// <summary>
/// Sizes a rectangle offers to layout, per axis; -1 means "not given". The highest priority source
/// on an object that gives a value wins.
/// </summary>
public interface IUiLayoutSource
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Places or sizes rectangles: its own (fitters) or its children's (groups).</summary>
public interface IUiLayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Overrides what an object offers to layout, or takes it out of its group's layout.</summary>
public sealed class UiLayoutElement : Component, IUiLayoutSource
{
    float minW = -1, minH = -1, prefW = -1, prefH = -1, flexW = -1, flexH = -1;
    bool ignore;

    // An unchanged value asks for no layout: toasts and bars write theirs every frame.
    public bool IgnoreLayout { get => ignore; set { if (ignore != value) { ignore = value; Dirty(); } } }
    public float MinWidth { get => minW; set { if (minW != value) { minW = value; Dirty(); } } }
    public float MinHeight { get => minH; set { if (minH != value) { minH = value; Dirty(); } } }
    public float PreferredWidth { get => prefW; set { if (prefW != value) { prefW = value; Dirty(); } } }
    public float PreferredHeight { get => prefH; set { if (prefH != value) { prefH = value; Dirty(); } } }
    public float FlexibleWidth { get => flexW; set { if (flexW != value) { flexW = value; Dirty(); } } }
    public float FlexibleHeight { get => flexH; set { if (flexH != value) { flexH = value; Dirty(); } } }
    public int LayoutPriority { get; set; } = 1;

    void Dirty() => GetComponent<UiRect>()?.Changed();
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>
/// The layout passes: horizontal input (children before parents), horizontal set (parents before
/// children), then the same for vertical, so heights can depend on the widths just set.
/// </summary>
public static class UiLayout
{
    /// <summary>Asks the canvas above the rectangle to lay out again before it is next drawn or read.</summary>
    public static void MarkForRebuild(UiRect rect) => rect.MarkDirty();

    /// <summary>Lays out and places the canvas holding the rectangle now.</summary>
    public static void ForceRebuildImmediate(UiRect rect)
    {
        rect.MarkDirty();
        rect.RootCanvas?.Refresh();
    }

    internal static void Run(UiRect root, Action<UiRect> placeChildren)
    {
        InputPass(root, 0);
        SetPass(root, 0, placeChildren);
        InputPass(root, 1);
        SetPass(root, 1, placeChildren);
    }

    static void InputPass(UiRect r, int axis)
    {
        if (!r.GameObject.ActiveInHierarchy) return;
        for (int ti = 0; ti < r.Transform.ChildCount; ti++)
            {
                var child = r.Transform.GetChild(ti);
                if (child.GameObject.GetComponent<UiRect>() is { } cr) InputPass(cr, axis);
            }
        for (int ci = 0; ci < r.GameObject.Components.Count; ci++)
        {
            var c = r.GameObject.Components[ci];
            if (c is not IUiLayoutSource s || !c.IsActiveAndEnabled) continue;
            if (axis == 0) s.CalculateLayoutInputHorizontal(); else s.CalculateLayoutInputVertical();
        }
    }

    static void SetPass(UiRect r, int axis, Action<UiRect> placeChildren)
    {
        if (!r.GameObject.ActiveInHierarchy) return;
        // Self-controllers (fitters) first so a group arranges its children in its fitted size.
        bool any = false;
        for (int ci = 0; ci < r.GameObject.Components.Count; ci++)
            {
                var c = r.GameObject.Components[ci];
                if (c is IUiLayoutController ctl and not UiLayoutGroup && c.IsActiveAndEnabled) { Set(ctl, axis); any = true; }
            }
        if (any) Replace(r);
        for (int ci = 0; ci < r.GameObject.Components.Count; ci++)
            {
                var c = r.GameObject.Components[ci];
                if (c is UiLayoutGroup g && c.IsActiveAndEnabled) { Set(g, axis); any = true; }
            }
        placeChildren(r);
        for (int ti = 0; ti < r.Transform.ChildCount; ti++)
            {
                var child = r.Transform.GetChild(ti);
                if (child.GameObject.GetComponent<UiRect>() is { } cr) SetPass(cr, axis, placeChildren);
            }
    }

    static void Set(IUiLayoutController ctl, int axis)
    {
        if (axis == 0) ctl.SetLayoutHorizontal(); else ctl.SetLayoutVertical();
    }

    // A rectangle resized by its own controller is placed again before its children read it.
    static void Replace(UiRect r)
    {
        var parent = r.ParentRect;
        if (parent != null) r.Place(parent);
    }

    public static float GetMinSize(UiRect r, int axis) => Get(r, axis, 0, 0f);
    public static float GetPreferredSize(UiRect r, int axis) => MathF.Max(Get(r, axis, 0, 0f), Get(r, axis, 1, 0f));
    public static float GetFlexibleSize(UiRect r, int axis) => Get(r, axis, 2, 0f);

    public static bool IgnoresLayout(UiRect r)
    {
        var e = r.GetComponent<UiLayoutElement>();
        return e != null && e.IsActiveAndEnabled && e.IgnoreLayout;
    }

    /// <summary>The value of the highest-priority source that gives one (kind: 0 min, 1 preferred, 2 flexible).</summary>
    static float Get(UiRect r, int axis, int kind, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        for (int ci = 0; ci < r.GameObject.Components.Count; ci++)
        {
            var c = r.GameObject.Components[ci];
            if (c is not IUiLayoutSource s || !c.IsActiveAndEnabled) continue;
            if (c is UiLayoutElement { IgnoreLayout: true }) continue;
            float v = (axis, kind) switch
            {
                (0, 0) => s.MinWidth, (0, 1) => s.PreferredWidth, (0, _) => s.FlexibleWidth,
                (_, 0) => s.MinHeight, (_, 1) => s.PreferredHeight, _ => s.FlexibleHeight,
            };
            if (v < 0) continue;
            if (s.LayoutPriority > bestPriority) { best = v; bestPriority = s.LayoutPriority; }
            else if (s.LayoutPriority == bestPriority) best = MathF.Max(best, v);
        }
        return best;
    }
}

public enum UiFitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its content asks for (a text's preferred size, a group's).</summary>
public sealed class UiSizeFitter : Component, IUiLayoutController
{
    UiFitMode h, v;
    public UiFitMode HorizontalFit { get => h; set { h = value; GetComponent<UiRect>()?.Changed(); } }
    public UiFitMode VerticalFit { get => v; set { v = value; GetComponent<UiRect>()?.Changed(); } }

    public void SetLayoutHorizontal() => Fit(0, h);
    public void SetLayoutVertical() => Fit(1, v);

    void Fit(int axis, UiFitMode mode)
    {
        if (mode == UiFitMode.Unconstrained) return;
        var r = GetComponent<UiRect>();
        if (r == null) return;
        float size = mode == UiFitMode.MinSize ? UiLayout.GetMinSize(r, axis) : UiLayout.GetPreferredSize(r, axis);
        r.SetSizeWithCurrentAnchors((UiRect.Axis)axis, size);
    }
}

public enum UiAspectMode { None, WidthControlsHeight, HeightControlsWidth }

/// <summary>Keeps its rectangle at a width-to-height ratio by sizing one axis from the other.</summary>
public sealed class UiAspectFitter : Component, IUiLayoutController
{
    public UiAspectMode Mode { get; set; } = UiAspectMode.WidthControlsHeight;
    public float AspectRatio { get; set; } = 1f;

    public void SetLayoutHorizontal()
    {
        var r = GetComponent<UiRect>();
        if (r != null && Mode == UiAspectMode.HeightControlsWidth) r.SetSizeWithCurrentAnchors(UiRect.Axis.Horizontal, r.Height * AspectRatio);
    }

    public void SetLayoutVertical()
    {
        var r = GetComponent<UiRect>();
        if (r != null && Mode == UiAspectMode.WidthControlsHeight && AspectRatio > 0) r.SetSizeWithCurrentAnchors(UiRect.Axis.Vertical, r.Width / AspectRatio);
    }
}
