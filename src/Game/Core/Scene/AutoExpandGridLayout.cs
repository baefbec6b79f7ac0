/*
 * Sizes and places child elements in a grid, in separate horizontal and vertical passes. The two
 * calculate methods report the size the grid wants, SetLayoutHorizontal gives the children common
 * anchors and a starting size, and SetLayoutVertical sets their final position and size on both
 * axes. The group's width must be settled before the vertical passes, because the flexible column
 * count is derived from it. Property setters go through Set, which marks the layout dirty on a
 * real change.
 */
using System.Numerics;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// A grid whose cells stretch to share the group's whole width: the cell size sets the height and
/// how many columns fit, the width of each column is what the row leaves over after the spacing.
/// </summary>
public sealed class AutoExpandGridLayout : UiLayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    Corner m_StartCorner = Corner.UpperLeft;
    Axis m_StartAxis = Axis.Horizontal;
    Vector2 m_CellSize = new(100, 100);
    Vector2 m_Spacing = Vector2.Zero;
    Constraint m_Constraint = Constraint.Flexible;
    int m_ConstraintCount = 2;

    public Corner startCorner { get => m_StartCorner; set => Set(ref m_StartCorner, value); }
    public Axis startAxis { get => m_StartAxis; set => Set(ref m_StartAxis, value); }
    public Vector2 cellSize { get => m_CellSize; set => Set(ref m_CellSize, value); }
    public Vector2 spacing { get => m_Spacing; set => Set(ref m_Spacing, value); }
    public Constraint constraint { get => m_Constraint; set => Set(ref m_Constraint, value); }
    /// <summary>
    /// Clamped to at least 1 because the count is used as a divisor; setting 0 stores 1.
    /// </summary>
    public int constraintCount { get => m_ConstraintCount; set => Set(ref m_ConstraintCount, Math.Max(1, value)); }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Dirty();
    }

    /// <summary>
    /// The small subtraction keeps rounding noise from adding a line: 6 by 3 gives 2, 7 by 3 gives
    /// 3, and 0 children give 0.
    /// </summary>
    static int CeilDiv(int n, int by) => (int)MathF.Ceiling(n / (float)by - 0.001f);

    /// <summary>
    /// Counts the cells that fit along an axis, at least 1. The last cell needs no spacing after
    /// it, so one spacing is added before dividing: 430 wide without padding, cells of 100 and
    /// spacing 10 give 440 / 110 = 4. The 0.001 stops an exact fit from rounding down to 3.
    /// </summary>
    int FlexibleCount(int axis)
    {
        float cell = m_CellSize[axis] + m_Spacing[axis];
        // With no positive step there is no limit to what fits, and the division below would be
        // meaningless; SetLayoutVertical later clamps the count to the children present.
        if (cell <= 0f) return int.MaxValue;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        return Math.Max(1, (int)MathF.Floor((OwnSize(axis) - padding + m_Spacing[axis] + 0.001f) / cell));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = m_ConstraintCount;
                break;
            case Constraint.FixedRowCount:
                minColumns = preferredColumns = CeilDiv(n, m_ConstraintCount);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children ask for 4 columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        float cw = m_CellSize.X, sx = m_Spacing.X, ph = Padding.Horizontal;
        // One spacing is taken off because gaps lie between columns: 4 columns of 100 with spacing
        // 10 need 430 plus padding.
        SetLayoutInputForAxis(ph + (cw + sx) * minColumns - sx, ph + (cw + sx) * preferredColumns - sx, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int rows = m_Constraint switch
        {
            Constraint.FixedColumnCount => CeilDiv(n, m_ConstraintCount),
            Constraint.FixedRowCount => m_ConstraintCount,
            _ => (int)MathF.Ceiling(n / (float)FlexibleCount(0)),
        };
        // Minimum and preferred height are equal: 7 children in 3 fixed columns take 3 rows, so
        // 320 plus padding at height 100 and spacing 10.
        float height = Padding.Vertical + (m_CellSize.Y + m_Spacing.Y) * rows - m_Spacing.Y;
        SetLayoutInputForAxis(height, height, -1, 1);
    }

    public override void SetLayoutHorizontal()
    {
        // Every child hangs from its parent's upper left corner at the cell size; the vertical pass places them.
        foreach (var child in RectChildren)
        {
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            child.SizeDelta = m_CellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        int n = RectChildren.Count;
        if (n == 0) return;
        int x, y;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                x = m_ConstraintCount;
                y = CeilDiv(n, x);
                break;
            case Constraint.FixedRowCount:
                y = m_ConstraintCount;
                x = CeilDiv(n, y);
                break;
            default:
                x = FlexibleCount(0);
                y = FlexibleCount(1);
                break;
        }

        int perLine, usedX, usedY;
        if (m_StartAxis == Axis.Horizontal)
        {
            perLine = x;
            // Columns beyond the number of children are dropped so that the others share the
            // width: 3 children with room for 5 give 3 used columns, each (430 - 20) / 3, about
            // 136.7 wide, in a group of 430 with spacing 10.
            usedX = Math.Clamp(x, 1, n);
            usedY = Math.Clamp(y, 1, (int)MathF.Ceiling(n / (float)x));
        }
        else
        {
            perLine = y;
            usedY = Math.Clamp(y, 1, n);
            usedX = Math.Clamp(x, 1, (int)MathF.Ceiling(n / (float)y));
        }

        float cw = m_CellSize.X, ch = m_CellSize.Y, sx = m_Spacing.X, sy = m_Spacing.Y;
        float startX = GetStartOffset(0, usedX * cw + (usedX - 1) * sx);
        float startY = GetStartOffset(1, usedY * ch + (usedY - 1) * sy);
        // The stretch spans the whole group: the padding is not taken off the width.
        float width = (OwnSize(0) - (usedX - 1) * sx) / usedX;

        for (int i = 0; i < n; i++)
        {
            int column, row;
            // With 4 per line, child 6 lands in column 2, row 1 when filling rows, and in column
            // 1, row 2 when filling columns.
            if (m_StartAxis == Axis.Horizontal) { column = i % perLine; row = i / perLine; }
            else { column = i / perLine; row = i % perLine; }
            // Mirroring uses the used counts, so with 4 used columns, column 0 becomes 3 and
            // filling starts at the right edge.
            if (m_StartCorner is Corner.UpperRight or Corner.LowerRight) column = usedX - 1 - column;
            if (m_StartCorner is Corner.LowerLeft or Corner.LowerRight) row = usedY - 1 - row;
            // Columns advance by the stretched width, while rows keep the cell height.
            SetChildAlongAxis(RectChildren[i], 0, startX + (width + sx) * column, width);
            SetChildAlongAxis(RectChildren[i], 1, startY + (ch + sy) * row, ch);
        }
    }
}
