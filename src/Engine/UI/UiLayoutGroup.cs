using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.UI;

public struct UiPadding
{
    public float Left, Right, Top, Bottom;
    public UiPadding(float all) { Left = Right = Top = Bottom = all; }
    public UiPadding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
    /// <summary>The padding along a layout axis: 0 horizontal, 1 vertical.</summary>
    internal readonly float Along(int axis) => axis == 0 ? Horizontal : Vertical;
}

/// <summary>
/// Arranges the object's active children that take part in layout. Subclasses work out the sizes
/// they need (the input passes) and then place the children (the set passes); all four are
/// overridable, so a game can write its own arrangement.
/// </summary>
public abstract class UiLayoutGroup : Component, IUiLayoutSource, IUiLayoutController
{
    UiPadding padding;
    UiAlign childAlignment = UiAlign.UpperLeft;
    readonly float[] totalMin = new float[2], totalPreferred = new float[2], totalFlexible = new float[2];
    protected readonly List<UiRect> RectChildren = new();

    public UiPadding Padding { get => padding; set { padding = value; Dirty(); } }
    public UiAlign ChildAlignment { get => childAlignment; set { childAlignment = value; Dirty(); } }

    public UiRect Rect => GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    protected void Dirty() => GetComponent<UiRect>()?.Changed();

    protected internal override void OnCreate()
    {
        if (GetComponent<UiRect>() == null) GameObject.AddComponent<UiRect>();
    }

    public float MinWidth => totalMin[0];
    public float PreferredWidth => totalPreferred[0];
    public float FlexibleWidth => totalFlexible[0];
    public float MinHeight => totalMin[1];
    public float PreferredHeight => totalPreferred[1];
    public float FlexibleHeight => totalFlexible[1];
    public virtual int LayoutPriority => 0;

    /// <summary>Collects the children that take part; the base horizontal input pass does this first.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.ActiveInHierarchy) continue;
            var r = child.GameObject.GetComponent<UiRect>();
            if (r == null || UiLayout.IgnoresLayout(r)) continue;
            RectChildren.Add(r);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>Records what the group needs along an axis, for its parent's layout and for fitters.</summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min;
        totalPreferred[axis] = MathF.Max(min, preferred);
        totalFlexible[axis] = flexible;
    }

    protected float GetTotalMinSize(int axis) => totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    /// <summary>The group's own size along an axis, in canvas units.</summary>
    protected float OwnSize(int axis) => Rect.worldSize[axis] / Rect.scale;

    /// <summary>A child's size along an axis before this group changes it.</summary>
    protected float ChildSize(UiRect child, int axis)
    {
        float span = OwnSize(axis) * (child.AnchorMax[axis] - child.AnchorMin[axis]);
        return span + child.SizeDelta[axis];
    }

    /// <summary>Where content of this size starts along the axis (from the left or the top) under the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + padding.Along(axis);
        float surplus = OwnSize(axis) - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    protected float AlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Puts a child at a position from the left (axis 0) or top (axis 1) edge, with a size or keeping its own.</summary>
    protected void SetChildAlongAxis(UiRect child, int axis, float position, float? size = null) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? UiRect.Edge.Left : UiRect.Edge.Top, position, size ?? ChildSize(child, axis));
}

/// <summary>Children in a row (horizontal) or a column (vertical), with spacing between them.</summary>
public abstract class UiStackLayout : UiLayoutGroup
{
    float spacing;
    bool controlW, controlH, expandW, expandH;

    public float Spacing { get => spacing; set { spacing = value; Dirty(); } }
    /// <summary>Whether the group sets its children's widths from their layout sizes (otherwise they keep theirs).</summary>
    public bool ChildControlWidth { get => controlW; set { controlW = value; Dirty(); } }
    public bool ChildControlHeight { get => controlH; set { controlH = value; Dirty(); } }
    /// <summary>Whether children share any spare width as if flexible.</summary>
    public bool ChildForceExpandWidth { get => expandW; set { expandW = value; Dirty(); } }
    public bool ChildForceExpandHeight { get => expandH; set { expandH = value; Dirty(); } }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    void ChildSizes(UiRect child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? controlW : controlH;
        bool expand = axis == 0 ? expandW : expandH;
        if (!control)
        {
            min = preferred = ChildSize(child, axis);
            flexible = 0;
        }
        else
        {
            min = UiLayout.GetMinSize(child, axis);
            preferred = UiLayout.GetPreferredSize(child, axis);
            flexible = UiLayout.GetFlexibleSize(child, axis);
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    void CalcAlongAxis(int axis)
    {
        float pad = Padding.Along(axis);
        bool cross = IsVertical != (axis == 1);
        float min = pad, pref = pad, flex = 0;
        foreach (var child in RectChildren)
        {
            ChildSizes(child, axis, out var cMin, out var cPref, out var cFlex);
            if (cross)
            {
                min = MathF.Max(cMin + pad, min);
                pref = MathF.Max(cPref + pad, pref);
                flex = MathF.Max(cFlex, flex);
            }
            else
            {
                min += cMin + spacing;
                pref += cPref + spacing;
                flex += cFlex;
            }
        }
        if (!cross && RectChildren.Count > 0) { min -= spacing; pref -= spacing; }
        SetLayoutInputForAxis(min, pref, flex, axis);
    }

    void SetChildrenAlongAxis(int axis)
    {
        float size = OwnSize(axis);
        bool control = axis == 0 ? controlW : controlH;
        float alignment = AlignmentOnAxis(axis);
        bool cross = IsVertical != (axis == 1);
        if (cross)
        {
            float inner = size - Padding.Along(axis);
            foreach (var child in RectChildren)
            {
                ChildSizes(child, axis, out var min, out var pref, out var flex);
                float required = Math.Clamp(inner, min, flex > 0 ? MathF.Max(min, size) : MathF.Max(min, pref));
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - ChildSize(child, axis)) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float totalMin = GetTotalMinSize(axis), totalPref = GetTotalPreferredSize(axis), totalFlex = GetTotalFlexibleSize(axis);
        float perFlex = 0;
        float surplus = size - totalPref;
        if (surplus > 0)
        {
            if (totalFlex == 0) pos = GetStartOffset(axis, totalPref - Padding.Along(axis));
            else perFlex = surplus / totalFlex;
        }
        float lerp = totalMin != totalPref ? Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f) : 0f;
        foreach (var child in RectChildren)
        {
            ChildSizes(child, axis, out var min, out var pref, out var flex);
            float childSize = min + (pref - min) * lerp + flex * perFlex;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - ChildSize(child, axis)) * alignment);
            pos += childSize + spacing;
        }
    }
}

public sealed class UiRowLayout : UiStackLayout { protected override bool IsVertical => false; }
public sealed class UiColumnLayout : UiStackLayout { protected override bool IsVertical => true; }

public enum UiGridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum UiGridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row (or column by column) from a corner.</summary>
public class UiGridLayout : UiLayoutGroup
{
    Vector2 cellSize = new(100, 100), spacing;
    UiGridCorner startCorner;
    UiRect.Axis startAxis;
    UiGridConstraint constraint;
    int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set { cellSize = value; Dirty(); } }
    public Vector2 Spacing { get => spacing; set { spacing = value; Dirty(); } }
    public UiGridCorner StartCorner { get => startCorner; set { startCorner = value; Dirty(); } }
    public UiRect.Axis StartAxis { get => startAxis; set { startAxis = value; Dirty(); } }
    public UiGridConstraint Constraint { get => constraint; set { constraint = value; Dirty(); } }
    public int ConstraintCount { get => constraintCount; set { constraintCount = Math.Max(1, value); Dirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minCols, prefCols;
        if (constraint == UiGridConstraint.FixedColumnCount) minCols = prefCols = constraintCount;
        else if (constraint == UiGridConstraint.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(n / (float)constraintCount);
        else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        SetLayoutInputForAxis(Span(minCols, 0), Span(prefCols, 0), -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int rows;
        if (constraint == UiGridConstraint.FixedColumnCount) rows = (int)MathF.Ceiling(n / (float)constraintCount);
        else if (constraint == UiGridConstraint.FixedRowCount) rows = constraintCount;
        else rows = (int)MathF.Ceiling(n / (float)FitCount(0));
        float h = Span(rows, 1);
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    float Span(int cells, int axis) =>
        Padding.Along(axis) + cellSize[axis] * cells + spacing[axis] * Math.Max(0, cells - 1);

    int FitCount(int axis)
    {
        float inner = OwnSize(axis) - Padding.Along(axis);
        return Math.Max(1, (int)MathF.Floor((inner + spacing[axis] + 0.001f) / (cellSize[axis] + spacing[axis])));
    }

    public override void SetLayoutHorizontal() => Place(0);
    public override void SetLayoutVertical() => Place(1);

    void Place(int axis)
    {
        int n = RectChildren.Count;
        if (n == 0) return;
        int x, y;
        if (constraint == UiGridConstraint.FixedColumnCount) { x = constraintCount; y = (int)MathF.Ceiling(n / (float)x); }
        else if (constraint == UiGridConstraint.FixedRowCount) { y = constraintCount; x = (int)MathF.Ceiling(n / (float)y); }
        else { x = FitCount(0); y = FitCount(1); }

        int perMain, actualX, actualY;
        if (startAxis == UiRect.Axis.Horizontal)
        {
            perMain = x;
            actualX = Math.Clamp(x, 1, n);
            actualY = Math.Clamp(y, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = y;
            actualY = Math.Clamp(y, 1, n);
            actualX = Math.Clamp(x, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        int actual = axis == 0 ? actualX : actualY;
        float required = actual * cellSize[axis] + (actual - 1) * spacing[axis];
        float start = GetStartOffset(axis, required);
        bool reverse = axis == 0 ? startCorner is UiGridCorner.UpperRight or UiGridCorner.LowerRight
                                 : startCorner is UiGridCorner.LowerLeft or UiGridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int px = startAxis == UiRect.Axis.Horizontal ? i % perMain : i / perMain;
            int py = startAxis == UiRect.Axis.Horizontal ? i / perMain : i % perMain;
            int p = axis == 0 ? px : py;
            if (reverse) p = actual - 1 - p;
            SetChildAlongAxis(RectChildren[i], axis, start + (cellSize[axis] + spacing[axis]) * p, cellSize[axis]);
        }
    }
}
