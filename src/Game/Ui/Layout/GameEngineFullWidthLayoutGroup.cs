/*
 * Reports and applies a paging row's layout, taking the page size from the parent's rectangle
 * rather than from the children. CalcAlongAxis serves the two input passes and
 * SetChildrenAlongAxis the two placing passes, and both use the same parent width, so the reported
 * width matches the pages as placed. Heights are fitted to the group's own height instead.
 */
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// A row in which every child is exactly as wide as the group's parent: the content of a paging
/// view, one child per view width.
/// </summary>
public sealed class GameEngineFullWidthLayoutGroup : UiLayoutGroup
{
    float m_Spacing;
    bool m_ChildForceExpandWidth = true;
    bool m_ChildForceExpandHeight = true;

    /// <summary>
    /// Setting the same value again does not mark the layout dirty.
    /// </summary>
    public float spacing { get => m_Spacing; set { if (m_Spacing != value) { m_Spacing = value; Dirty(); } } }
    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set { if (m_ChildForceExpandWidth != value) { m_ChildForceExpandWidth = value; Dirty(); } } }
    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set { if (m_ChildForceExpandHeight != value) { m_ChildForceExpandHeight = value; Dirty(); } } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    /// <summary>
    /// Without a parent the size is 0, so the pages get no width.
    /// </summary>
    float ParentSize(int axis) => Rect.ParentRect is { } parent ? parent.Rect.Size[axis] : 0f;

    void CalcAlongAxis(int axis)
    {
        float p = ParentSize(axis);
        float pad = axis == 0 ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom;
        // Along the width this changes the flexible size the group reports, not the children,
        // which get the parent's width either way.
        float childFlex = (axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight) ? 1f : 0f;
        int n = RectChildren.Count;
        float size, flexible;
        if (axis == 0)
        {
            // Three pages of 400 with a spacing of 10 and no padding need 1220. An empty group
            // keeps its padding and has no gap to subtract.
            size = n >= 1 ? pad + n * p + (n - 1) * m_Spacing : pad;
            flexible = n * childFlex;
        }
        else
        {
            size = n >= 1 ? pad + p : pad;
            flexible = n >= 1 ? childFlex : 0f;
        }
        SetLayoutInputForAxis(size, size, flexible, axis);
    }

    void SetChildrenAlongAxis(int axis)
    {
        if (axis == 0)
        {
            float p = ParentSize(0);
            float x = Padding.Left;
            foreach (var child in RectChildren)
            {
                SetChildAlongAxis(child, 0, x, p);
                x += p + m_Spacing;
            }
            return;
        }

        float own = OwnSize(1);
        float inner = own - Padding.Top - Padding.Bottom;
        foreach (var child in RectChildren)
        {
            float min = UiLayout.GetMinSize(child, 1);
            float preferred = UiLayout.GetPreferredSize(child, 1);
            float flexible = UiLayout.GetFlexibleSize(child, 1);
            if (m_ChildForceExpandHeight) flexible = MathF.Max(flexible, 1f);
            // The cap is the group's full height for a flexible child and the preferred height
            // otherwise. With an inner height of 100, a minimum of 20 and a preferred height of
            // 60, a fixed child gets 60 and a flexible one 100.
            float upper = flexible > 0 ? own : preferred;
            // Raising the cap to at least the minimum matters because Math.Clamp throws when its
            // lower bound exceeds its upper one.
            float required = Math.Clamp(inner, min, MathF.Max(min, upper));
            SetChildAlongAxis(child, 1, GetStartOffset(1, required), required);
        }
    }
}
