/*
 * Measures and places wrapped rows of children during the UI layout passes. SetLayoutHorizontal
 * and both vertical passes go through SetLayout, which rebuilds the rows from the children's
 * preferred sizes, so the breaks agree between passes as long as the width and those sizes stay
 * the same. The vertical input pass stores the total height in _layoutHeight, which middle
 * alignment reads, so it has to run before SetLayoutVertical. LayoutRow places one finished row
 * along the requested axis, at the top edge that CalculateRowVerticalOffset gives. _rowList is
 * scratch space, emptied at the start and end of a SetLayout call.
 */
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// Places its children left to right in rows that wrap when the next child does not fit. The widest
/// row's child count is kept in <see cref="columnCount"/> so focus navigation can link a grid.
/// </summary>
public sealed class GameEngineFlowLayoutGroup : UiLayoutGroup
{
    public float SpacingX;
    public float SpacingY;
    public bool ExpandHorizontalSpacing;
    public bool ChildForceExpandWidth;
    public bool ChildForceExpandHeight;
    public bool ChildForceWidth;
    public int ChildColumns = 4;

    float _layoutHeight;
    /// <summary>
    /// Recounted from zero by SetLayout on either axis, measuring or not, so it holds the result of
    /// the latest pass.
    /// </summary>
    public int columnCount;
    readonly List<UiRect> _rowList = new();

    bool IsCenterAlign => ChildAlignment is UiAlign.UpperCenter or UiAlign.MiddleCenter or UiAlign.LowerCenter;
    bool IsRightAlign => ChildAlignment is UiAlign.UpperRight or UiAlign.MiddleRight or UiAlign.LowerRight;
    bool IsMiddleAlign => ChildAlignment is UiAlign.MiddleLeft or UiAlign.MiddleCenter or UiAlign.MiddleRight;
    bool IsLowerAlign => ChildAlignment is UiAlign.LowerLeft or UiAlign.LowerCenter or UiAlign.LowerRight;

    /// <summary>The total height found by the last vertical input pass.</summary>
    public float LayoutHeight => _layoutHeight;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // Wrapping can put one child per row, so the group can shrink to its widest child's
        // minimum plus the side paddings.
        float min = GetGreatestMinimumChildWidth() + Padding.Left + Padding.Right;
        SetLayoutInputForAxis(min, -1, -1, 0);
    }

    public override void SetLayoutHorizontal() => SetLayout(0, false);

    public override void CalculateLayoutInputVertical() => _layoutHeight = SetLayout(1, true);

    public override void SetLayoutVertical() => SetLayout(1, false);

    public float GetGreatestMinimumChildWidth()
    {
        float max = 0;
        foreach (var child in RectChildren) max = MathF.Max(max, UiLayout.GetMinSize(child, 0));
        return max;
    }

    float ColumnWidth(float available)
    {
        int columns = Math.Max(1, ChildColumns); // a column count of 0 would divide by zero
        // With 430 available, a spacing of 10 and 4 columns, the gaps take 30 and a column is 100
        // wide.
        return (available - SpacingX * (columns - 1)) / columns;
    }

    /// <summary>Lays the rows out along one axis (or only measures them) and answers the total height.</summary>
    float SetLayout(int axis, bool layoutInput)
    {
        columnCount = 0;
        float groupHeight = OwnSize(1);
        float workingWidth = OwnSize(0) - Padding.Left - Padding.Right;
        bool lower = IsLowerAlign;
        float yOffset = lower ? Padding.Bottom : Padding.Top;
        float currentRowWidth = 0, currentRowHeight = 0;
        int inRow = 0;
        int n = RectChildren.Count;
        _rowList.Clear();

        for (int e = 0; e < n; e++)
        {
            // Lower alignment walks the children from last to first, because its rows are stacked
            // upwards from the bottom. Any short row is then the top one.
            var child = RectChildren[lower ? n - 1 - e : e];
            float w = UiLayout.GetPreferredSize(child, 0);
            float h = UiLayout.GetPreferredSize(child, 1);
            if (w == 0 && ChildForceWidth) w = ColumnWidth(workingWidth);
            // Capping the width means that the first child of a row cannot trigger a wrap, so
            // LayoutRow is not handed an empty row and its division by the child count holds.
            w = MathF.Min(w, workingWidth);

            // The half unit absorbs rounding when a row fits exactly. With a working width of 300,
            // a spacing of 10 and children 100 wide, two children bring the running width to 220,
            // and a third would make 320, so it wraps.
            if (currentRowWidth + w > workingWidth + 0.5f)
            {
                columnCount = Math.Max(columnCount, inRow);
                // A child always follows a row that ends here, so its running width includes a
                // trailing gap, which is taken off: 220 becomes 210.
                if (!layoutInput)
                    LayoutRow(_rowList, currentRowWidth - SpacingX, currentRowHeight, workingWidth, Padding.Left,
                        CalculateRowVerticalOffset(groupHeight, yOffset, currentRowHeight), axis);
                _rowList.Clear();
                yOffset += currentRowHeight + SpacingY;
                currentRowHeight = 0;
                currentRowWidth = 0;
                inRow = 0;
            }

            _rowList.Add(child);
            inRow++;
            currentRowHeight = MathF.Max(currentRowHeight, h);
            currentRowWidth += w;
            if (e < n - 1) currentRowWidth += SpacingX;
        }

        // The last row's running width has no trailing gap, so it is laid out at its true width
        // against the full width, exactly like the rows before it.
        if (!layoutInput && _rowList.Count > 0)
            LayoutRow(_rowList, currentRowWidth, currentRowHeight, workingWidth, Padding.Left,
                CalculateRowVerticalOffset(groupHeight, yOffset, currentRowHeight), axis);
        _rowList.Clear();

        float total = yOffset + currentRowHeight + (lower ? Padding.Top : Padding.Bottom);
        if (axis == 1 && layoutInput) SetLayoutInputForAxis(total, total, -1, 1);
        // The last row does not go through the wrap branch, so its count is merged here.
        columnCount = Math.Max(columnCount, inRow);
        return total;
    }

    float CalculateRowVerticalOffset(float groupHeight, float yOffset, float currentRowHeight)
    {
        // Offsets grow from the bottom here but positions from the top: in a group 200 high, a row
        // 30 high at offset 10 has its top at 160.
        if (IsLowerAlign) return groupHeight - yOffset - currentRowHeight;
        // Centres the whole block of rows, paddings included: for a group height of 200, a layout
        // height of 120 and an offset of 10, the top is 100 - 60 + 10 = 50.
        if (IsMiddleAlign) return groupHeight * 0.5f - _layoutHeight * 0.5f + yOffset;
        return yOffset;
    }

    void LayoutRow(List<UiRect> contents, float rowWidth, float rowHeight, float maxWidth, float xOffset, float yOffset, int axis)
    {
        float xPos = xOffset;
        int m = contents.Count;
        float free = maxWidth - rowWidth;
        float extraWidth = 0, extraSpacing = 0;

        // Stretched children use up all the free width, so alignment and widened gaps are skipped:
        // 60 free over 3 children adds 20 to each.
        if (ChildForceExpandWidth) extraWidth = free / m;
        else
        {
            if (IsCenterAlign) xPos += free * 0.5f;
            else if (IsRightAlign) xPos += free;
            // Two children are needed for a gap to widen, which also keeps the divisor above zero.
            // With 90 free and 4 children, each of the 3 gaps gains 30.
            if (ExpandHorizontalSpacing && m >= 2)
            {
                extraSpacing = free / (m - 1);
                // Widened gaps span the row from the left padding whatever the alignment.
                if (IsCenterAlign) xPos -= extraSpacing * (m - 1) * 0.5f;
                else if (IsRightAlign) xPos -= extraSpacing * (m - 1);
            }
        }

        bool lower = IsLowerAlign, middle = IsMiddleAlign;
        for (int j = 0; j < m; j++)
        {
            // Undoes the reversed walk of lower alignment, so the row still reads left to right in
            // child order.
            var child = contents[lower ? m - 1 - j : j];
            float w = extraWidth + UiLayout.GetPreferredSize(child, 0);
            float h = UiLayout.GetPreferredSize(child, 1);
            if (w == 0 && ChildForceWidth) w = ColumnWidth(maxWidth);
            if (ChildForceExpandHeight) h = rowHeight;
            w = MathF.Min(w, maxWidth);

            float top = yOffset;
            if (middle) top += (rowHeight - h) * 0.5f;
            else if (lower) top += rowHeight - h;

            if (ExpandHorizontalSpacing && j > 0) xPos += extraSpacing;

            if (axis == 0) SetChildAlongAxis(child, 0, xPos, w);
            else SetChildAlongAxis(child, 1, top, h);

            if (j < m - 1) xPos += w + SpacingX;
        }
    }
}
