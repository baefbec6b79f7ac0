/*
 * Tests the game's layout components by building small panels on a pixel canvas, running frames so
 * that layout happens, and comparing the resulting rectangles with worked numbers. The flow group
 * tests share the Flow helper, which builds a group with its children, and most of them read
 * positions through TopLeft. The remaining tests build their own trees for the full-width group,
 * size fitter, same-size element, sibling index and button hit area. Rectangles mean something
 * only after Frames has run, so every change is followed by it before the asserts.
 */
using System.Numerics;
using Steelbay.Engine.UI;

namespace Steelbay.Game.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own world,
    /// and Dispose ends it.
    /// </summary>
    readonly GameUiWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>A flow group of the given width (no padding) in a pixel canvas, with children of these sizes.</summary>
    (GameEngineFlowLayoutGroup flow, List<UiRect> children) Flow(float width, float height, float[] widths, float childHeight = 40, Action<GameEngineFlowLayoutGroup>? setup = null)
    {
        // The setup callback runs after the gap of 10 is set, so a test can override that too.
        // Rows are 40 high unless childHeight says otherwise.
        var node = Ui.Panel("Flow").Anchor(0, 1).Size(width, height).With<GameEngineFlowLayoutGroup>(f => { f.SpacingX = 10; setup?.Invoke(f); });
        var children = new List<UiRect>();
        for (int i = 0; i < widths.Length; i++)
        {
            var child = Ui.Panel("C" + i).Layout(preferredWidth: widths[i], preferredHeight: childHeight);
            node.Add(child);
            children.Add(child.Rect);
        }
        UiWorld.PixelCanvas().Add(node);
        w.Frames();
        return (node.Get<GameEngineFlowLayoutGroup>(), children);
    }

    // Left edge and top edge of a child within its group (canvas units, top measured downwards).
    static Vector2 TopLeft(UiRect child, UiRect group)
    {
        // Canvas y grows upwards, so a top edge is Y + Height and the distance down is the group's
        // top minus the child's. In a group from 0 to 300, a child at Y 220 with height 40 has its
        // top at 260, which is 40 down.
        var c = child.CanvasBounds; var g = group.CanvasBounds;
        return new Vector2(c.X - g.X, g.Y + g.Height - (c.Y + c.Height));
    }

    [Theory]
    [InlineData(100f, 2)] // the third would end at 320 > 300.5
    [InlineData(95f, 2)]  // 305
    [InlineData(93f, 3)]  // 299
    public void Flow_rows_wrap_at_width_300(float childWidth, int perRow)
    {
        var (flow, children) = Flow(300, 400, Enumerable.Repeat(childWidth, 7).ToArray(), setup: f => f.SpacingY = 5);
        var group = flow.Rect;
        Assert.Equal(perRow, flow.columnCount);
        for (int i = 0; i < children.Count; i++)
        {
            var at = TopLeft(children[i], group);
            // The column is i % perRow and the row i / perRow. A column step is the child's width
            // plus the gap of 10; a row step is 40 high plus 5 between rows, so 45.
            Assert.Equal((i % perRow) * (childWidth + 10), at.X, 2);
            Assert.Equal((i / perRow) * 45f, at.Y, 2);
            Assert.Equal(childWidth, children[i].Width, 2);
        }
        // Division rounded up, so that a part-filled last row counts. Seven children at 2 to a row
        // make 4 rows, 4 * 40 + 3 * 5 = 175 high; at 3 to a row they make 3 rows, 130 high.
        int rows = (7 + perRow - 1) / perRow;
        Assert.Equal(rows * 40 + (rows - 1) * 5, flow.PreferredHeight, 2);
    }

    [Fact]
    public void Forced_column_width_puts_four_to_a_row_within_the_tolerance()
    {
        // The children ask for no width, so the forced one decides: 430 less three gaps of 10
        // leaves 400, or 100 for each of 4 columns. The fourth starts at 3 * 110 = 330 and ends
        // exactly at 430, and the fifth wraps.
        var (flow, children) = Flow(430, 200, new float[] { 0, 0, 0, 0, 0 }, setup: f => { f.ChildForceWidth = true; f.ChildColumns = 4; });
        Assert.Equal(4, flow.columnCount);
        Assert.All(children, c => Assert.Equal(100, c.Width, 2));
        Assert.Equal(330, TopLeft(children[3], flow.Rect).X, 2);
        Assert.Equal(new Vector2(0, 40), TopLeft(children[4], flow.Rect));
    }

    /// <summary>
    /// Four of 50 with three gaps fill exactly 230 and still fit. In the second case 120 + 10 + 80
    /// = 210 has no room for a 60, so the second row holds three (200 wide) and sets the count, not
    /// the first row.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50 }, 4)] // 4, 4 and 3 in a row of 230
    [InlineData(new float[] { 120, 80, 60, 60, 60 }, 3)]                         // 2 then 3
    public void Column_count_is_the_fullest_row(float[] widths, int expected)
    {
        var (flow, _) = Flow(230, 300, widths);
        Assert.Equal(expected, flow.columnCount);
    }

    [Fact]
    public void Middle_centre_block_and_rows_are_centred()
    {
        // The row of 210 leaves 90, so it starts at 45 and its second child at 45 + 110 = 155. The
        // lone third child starts at (300 - 100) / 2 = 100, one row of 40 further down.
        var (flow, children) = Flow(300, 300, new float[] { 100, 100, 100 }, setup: f => f.ChildAlignment = UiAlign.MiddleCenter);
        w.Frames(); // the vertical offset uses the height of the previous measuring pass
        var g = flow.Rect;
        // Two rows of 40: the block of 80 sits 110 from the top of 300; the row of 210 is centred.
        Assert.Equal(new Vector2(45, 110), TopLeft(children[0], g));
        Assert.Equal(new Vector2(155, 110), TopLeft(children[1], g));
        Assert.Equal(new Vector2(100, 150), TopLeft(children[2], g));
    }

    [Fact]
    public void Lower_alignment_fills_rows_from_the_bottom_keeping_child_order()
    {
        // Rows are filled from the last child backwards, so the part-filled row ends up on top.
        // The bottom row's top edge is at 300 - 40 = 260 and the one above it at 220.
        var (flow, children) = Flow(300, 300, new float[] { 100, 100, 100 }, setup: f => f.ChildAlignment = UiAlign.LowerLeft);
        var g = flow.Rect;
        // The last two children make the bottom row, still in their order; the first is left for the row above.
        Assert.Equal(new Vector2(0, 260), TopLeft(children[1], g));
        Assert.Equal(new Vector2(110, 260), TopLeft(children[2], g));
        Assert.Equal(new Vector2(0, 220), TopLeft(children[0], g));
    }

    [Theory]
    [InlineData(UiAlign.UpperLeft, 0f)]
    [InlineData(UiAlign.UpperCenter, 85f)]
    [InlineData(UiAlign.UpperRight, 170f)]
    public void Widened_gaps_span_the_row_and_a_lone_child_keeps_its_alignment(UiAlign align, float loneX)
    {
        // With 100 and 80 in a row 120 is left over, so the gap widens from 10 to 120 and the
        // second child starts at 220. The lone 130 has no gap to widen and follows the alignment:
        // 0, 85 or 170, out of 170 to spare.
        var (flow, children) = Flow(300, 200, new float[] { 100, 80, 130 }, setup: f => { f.ExpandHorizontalSpacing = true; f.ChildAlignment = align; });
        var g = flow.Rect;
        // Row one: 100 and 80 spread over 300 from the left padding whatever the alignment; 130 wraps alone.
        Assert.Equal(0, TopLeft(children[0], g).X, 2);
        Assert.Equal(220, TopLeft(children[1], g).X, 2);
        Assert.Equal(loneX, TopLeft(children[2], g).X, 2);
    }

    [Fact]
    public void Empty_flow_group_measures_its_paddings()
    {
        var node = Ui.Panel("Flow").Anchor(0, 1).Size(300, 100).With<GameEngineFlowLayoutGroup>(f => f.Padding = new UiPadding(5, 5, 7, 9));
        UiWorld.PixelCanvas().Add(node);
        w.Frames();
        var flow = node.Get<GameEngineFlowLayoutGroup>();
        // The height is the two vertical paddings, 7 + 9, and without children there are no
        // columns.
        Assert.Equal(16, flow.PreferredHeight, 2);
        Assert.Equal(0, flow.columnCount);
    }

    [Fact]
    public void Full_width_group_makes_each_child_as_wide_as_the_view()
    {
        // The group asks for one view width per child, 3 * 1136 = 3408, and the fitter on the same
        // panel sizes the content to it. The pages then sit side by side with no gap.
        var content = Ui.Panel("Content").Anchor(0, 1).With<GameEngineFullWidthLayoutGroup>().With<GameEngineContentSizeFitter>(f => f.horizontalFit = GameEngineContentSizeFitter.FitMode.PreferredSize);
        var children = Enumerable.Range(0, 3).Select(i => Ui.Panel("Page" + i)).ToArray();
        content.Add(children);
        var view = Ui.Panel("View").Anchor(0, 0).Size(1136, 500).Add(content);
        UiWorld.PixelCanvas().Add(view);
        w.Frames();
        var group = content.Get<GameEngineFullWidthLayoutGroup>();
        Assert.Equal(3408, group.MinWidth, 2);
        Assert.Equal(3408, content.Rect.Width, 2);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(1136 * i, children[i].Rect.CanvasBounds.X - content.Rect.CanvasBounds.X, 2);
            Assert.Equal(1136, children[i].Rect.Width, 2);
            Assert.Equal(content.Rect.Height, children[i].Rect.Height, 2); // flexible in height
        }
    }

    /// <summary>
    /// With useParentMinHeight the height is the larger of the preferred height and the parent's
    /// 300; without it the preferred height stands alone.
    /// </summary>
    [Theory]
    [InlineData(120f, true, 300f)]  // below the parent's height: the parent's
    [InlineData(420f, true, 420f)]
    [InlineData(120f, false, 120f)]
    public void Size_fitter_can_hold_at_least_the_parent_height(float preferred, bool useParent, float expected)
    {
        var list = Ui.Column("List").Anchor(0, 1).Size(200, 10).With<GameEngineContentSizeFitter>(f =>
        {
            f.verticalFit = GameEngineContentSizeFitter.FitMode.PreferredSize;
            f.useParentMinHeight = useParent;
        });
        list.Get<UiColumnLayout>().ChildForceExpandHeight = false;
        list.Add(Ui.Panel("Row").Layout(preferredHeight: preferred));
        UiWorld.PixelCanvas().Add(Ui.Panel("Parent").Anchor(0, 0).Size(200, 300).Add(list));
        w.Frames();
        Assert.Equal(expected, list.Rect.Height, 2);
        // Axis 1 is the vertical one, the only one given a fit, so the fitter must leave axis 0 to
        // others.
        Assert.True(list.Get<GameEngineContentSizeFitter>().Drives(1));
        Assert.False(list.Get<GameEngineContentSizeFitter>().Drives(0));
    }

    [Fact]
    public void Same_size_element_copies_its_width_plus_padding()
    {
        var target = Ui.Panel("Target").Layout();
        var source = Ui.Panel("Source").Anchor(0, 0).Size(140, 20);
        UiWorld.PixelCanvas().Add(target, source);
        // The component sits on the source and writes to the target's layout element: 140 + 12 =
        // 152 at first, then 200 + 12 = 212 once the source is resized.
        source.With<GameEngineLayoutElementSameSize>(s =>
        {
            s.layoutElement = target.Get<UiLayoutElement>();
            s.fitHorizontal = true;
            s.horizontalPadding = 12;
        });
        w.Frames();
        var e = target.Get<UiLayoutElement>();
        Assert.Equal(152, e.MinWidth);
        Assert.Equal(152, e.PreferredWidth);
        source.Rect.SizeDelta = new Vector2(200, 20);
        w.Frames(2);
        Assert.Equal(212, e.PreferredWidth);
        // Settled: an unchanged width asks for no more layout passes.
        var canvas = source.Rect.RootCanvas!;
        int rebuilds = canvas.RebuildCount;
        w.Frames(3);
        Assert.Equal(rebuilds, canvas.RebuildCount);
    }

    /// <summary>
    /// Four siblings and the moved one make indices 0 to 4. Counted from the end, 0 is the last
    /// place (4) and 1 the one before it (3); counted from the start, 1 is simply 1.
    /// </summary>
    [Theory]
    [InlineData(0, true, 4)]
    [InlineData(1, true, 3)]
    [InlineData(1, false, 1)]
    public void Sibling_index_is_set_at_creation(int index, bool fromEnd, int expected)
    {
        var parent = Ui.Panel("Parent");
        for (int i = 0; i < 4; i++) parent.Add(Ui.Panel("S" + i));
        var moved = Ui.Panel("Moved");
        moved.GameObject.SetActive(false); // it acts when first active, under its parent
        moved.With<GameEngineSetSiblingIndex>(s => { s.index = index; s.fromEnd = fromEnd; });
        parent.Add(moved);
        UiWorld.PixelCanvas().Add(parent);
        moved.GameObject.SetActive(true);
        w.Frames();
        Assert.Equal(expected, moved.GameObject.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Button_hit_area_draws_nothing_but_takes_the_pointer()
    {
        var area = Ui.Panel("Area").Anchor(0, 0).Size(100, 100).With<GameEngineButtonHitArea>();
        UiWorld.PixelCanvas().Add(area);
        w.Frames();
        // The point is the middle of the 100 by 100 area in the canvas corner, and the topmost hit
        // must be the hit area component itself.
        Assert.Same(area.Get<GameEngineButtonHitArea>(), UiPass.RaycastTop(w.Runtime, new Vector2(50, 50)));
    }
}
