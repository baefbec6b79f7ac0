/*
 * Checks the rectangles that rows, columns, grids, fitters and a custom layout group give to their
 * children and to themselves. Each test builds a small tree, adds it to a pixel canvas and reads
 * the first results without running a frame; after a later change it runs one frame before reading
 * again. Positions are compared through FromTopLeft and Near, as distances from the parent's upper
 * left corner.
 */
using System.Numerics;
using Steelbay.Engine.UI;

namespace Steelbay.Engine.Tests.UI;

public sealed class UiLayoutTests : IDisposable
{
    readonly UiWorld w = new();
    public void Dispose() => w.Dispose();

    static UiNode Sized(string name, float width, float height) => Ui.Panel(name).Layout(width, height);

    /// <summary>Distance from the parent's top edge to the child's top edge, and from the left.</summary>
    static (float left, float top, float width, float height) FromTopLeft(UiNode parent, UiNode child)
    {
        var p = parent.Rect.CanvasBounds; var c = child.Rect.CanvasBounds;
        // Canvas bounds count y upwards, so the top edge is Y plus Height. With a parent 400 high
        // at y 0 and a child 50 high at y 320, the distance is 400 - 370 = 30.
        return (c.X - p.X, p.Y + p.Height - (c.Y + c.Height), c.Width, c.Height);
    }

    /// <summary>
    /// Compares to two decimals, since shares such as a third of the width are not exact.
    /// </summary>
    static void Near((float, float, float, float) expected, (float, float, float, float) actual)
    {
        Assert.Equal(expected.Item1, actual.Item1, 2);
        Assert.Equal(expected.Item2, actual.Item2, 2);
        Assert.Equal(expected.Item3, actual.Item3, 2);
        Assert.Equal(expected.Item4, actual.Item4, 2);
    }

    /// <summary>
    /// The padding is 10 left, 20 right, 30 top and 40 bottom, and the children with two gaps are
    /// 190 high. Lower right gives 200 - 20 - 50 = 130 and 400 - 40 - 190 = 170; the centre gives
    /// 10 + (170 - 50) / 2 = 70 and 30 + (330 - 190) / 2 = 100.
    /// </summary>
    [Theory]
    [InlineData(UiAlign.UpperLeft, 10, 30)]
    [InlineData(UiAlign.MiddleCenter, 70, 100)]
    [InlineData(UiAlign.LowerRight, 130, 170)]
    public void Column_places_children_inside_padding_by_alignment(UiAlign align, float left, float top)
    {
        var a = Sized("A", 50, 50); var b = Sized("B", 50, 60); var c = Sized("C", 50, 70);
        var column = Ui.Panel("Column").Anchor(0, 0).Size(200, 400).With<UiColumnLayout>(g =>
        {
            g.Padding = new UiPadding(10, 20, 30, 40);
            g.Spacing = 5;
            g.ChildAlignment = align;
            g.ChildControlWidth = g.ChildControlHeight = true;
        }).Add(a, b, c);
        UiWorld.PixelCanvas().Add(column);

        Near((left, top, 50, 50), FromTopLeft(column, a));
        // Each offset adds the heights and gaps above: 50 + 5 = 55, then 55 + 60 + 5 = 120.
        Near((left, top + 55, 50, 60), FromTopLeft(column, b));
        Near((left, top + 120, 50, 70), FromTopLeft(column, c));
        // What the column asks of its own parent: padding, spacing and the children's sizes.
        Assert.Equal(260, UiLayout.GetPreferredSize(column.Rect, 1), 2);
        // Axis 0 is the width, 10 + 20 + 50 for the widest child; axis 1 above is the height, 30 +
        // 40 + 190.
        Assert.Equal(80, UiLayout.GetPreferredSize(column.Rect, 0), 2);
    }

    [Fact]
    public void Row_shares_spare_width_among_expanding_children_and_keeps_sizes_it_does_not_control()
    {
        var a = Sized("A", 50, 20); var b = Sized("B", 50, 20); var c = Sized("C", 50, 20);
        var row = Ui.Panel("Row").Anchor(0, 0).Size(300, 100).With<UiRowLayout>(g =>
        {
            g.Padding = new UiPadding(10);
            g.Spacing = 10;
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildAlignment = UiAlign.MiddleLeft;
        }).Add(a, b, c);
        UiWorld.PixelCanvas().Add(row);

        // Inside the padding 280 remain, less two gaps of 10, so each child grows from 50 to about
        // 86.67. The height is not expanded: 20 stays 20, centred at 40.
        float each = (280 - 20) / 3f;
        Near((10, 40, each, 20), FromTopLeft(row, a));
        Near((10 + each + 10, 40, each, 20), FromTopLeft(row, b));
        // The last child must end at 290, the right padding edge, so no spare width is lost.
        Assert.Equal(290, FromTopLeft(row, c).left + FromTopLeft(row, c).width, 2);

        // Not controlling width: children keep their own 30 and sit in their share by alignment.
        var g = row.Get<UiRowLayout>();
        g.ChildControlWidth = false;
        g.ChildAlignment = UiAlign.MiddleCenter;
        // The row no longer writes widths, so the children need a size of their own. Each is
        // centred in its 86.67 share, which puts the first at 10 + 28.33.
        foreach (var n in new[] { a, b, c }) n.Rect.SizeDelta = new Vector2(30, 20);
        w.Frames(1);
        Near((10 + (each - 30) / 2, 40, 30, 20), FromTopLeft(row, a));
    }

    [Fact]
    public void Grid_fills_cells_from_a_corner_and_reports_its_size_to_a_fitter()
    {
        var kids = Enumerable.Range(0, 5).Select(i => Ui.Panel("Cell" + i)).ToArray();
        var grid = Ui.Grid("Grid", new Vector2(40, 30), new Vector2(4, 6), columns: 2, padding: 8)
            .Anchor(0, 1).FitWidth().FitHeight().Add(kids);
        UiWorld.PixelCanvas().Add(grid);

        // Five cells in two columns make three rows: the width is two cells, one gap and the
        // padding, 100, and the height three cells, two gaps and the padding, 118.
        Assert.Equal(8 + 80 + 4 + 8, grid.Rect.Width, 2);
        Assert.Equal(8 + 90 + 12 + 8, grid.Rect.Height, 2);
        Near((8, 8, 40, 30), FromTopLeft(grid, kids[0]));
        // A column step is 40 + 4 and a row step 30 + 6, so the second column starts at 52 and the
        // rows at 8, 44 and 80.
        Near((52, 8, 40, 30), FromTopLeft(grid, kids[1]));
        Near((8, 44, 40, 30), FromTopLeft(grid, kids[2]));
        Near((8, 80, 40, 30), FromTopLeft(grid, kids[4]));

        var layout = grid.Get<UiGridLayout>();
        layout.StartCorner = UiGridCorner.LowerRight;
        layout.StartAxis = UiRect.Axis.Vertical;
        w.Frames(1);
        // Column by column from the lower right: three rows of two columns.
        Near((52, 80, 40, 30), FromTopLeft(grid, kids[0]));
        // The second cell goes one row up, not sideways. Three cells fill the right column, so the
        // fourth starts at the bottom of the left one.
        Near((52, 44, 40, 30), FromTopLeft(grid, kids[1]));
        Near((8, 80, 40, 30), FromTopLeft(grid, kids[3]));
    }

    [Fact]
    public void Flexible_grid_fits_as_many_columns_as_the_width_allows()
    {
        var kids = Enumerable.Range(0, 7).Select(i => Ui.Panel("Cell" + i)).ToArray();
        // No column count is given, so it comes from the width; a fourth column would need 230.
        // The height starts at 0 and is left to the fitter.
        var grid = Ui.Grid("Grid", new Vector2(50, 50), new Vector2(10, 10)).Anchor(0, 1).Size(175, 0).FitHeight().Add(kids);
        UiWorld.PixelCanvas().Add(grid);
        // 175 holds three 50s with two 10s between them.
        Near((120, 0, 50, 50), FromTopLeft(grid, kids[2]));
        Near((0, 60, 50, 50), FromTopLeft(grid, kids[3]));
        // Seven cells in three columns need three rows: 3 * 50 + 2 * 10.
        Assert.Equal(170, grid.Rect.Height, 2);
    }

    [Fact]
    public void Fitter_sizes_a_text_to_its_preferred_width_and_wrapped_height()
    {
        var line = Ui.Text("Line", "HELLO", 20).Anchor(0, 1).FitWidth().FitHeight();
        var para = Ui.Text("Para", "HELLO WORLD AGAIN", 20).Anchor(0, 1).Size(80, 0).FitHeight();
        UiWorld.PixelCanvas().Add(line, para);

        float word = UiFonts.MeasureWidth("HELLO", 20);
        Assert.Equal(word, line.Rect.Width, 2);
        // One line of size 20 text is 24 high, so the three wrapped lines below come to 72.
        Assert.Equal(24, line.Rect.Height, 2);
        // Each word alone fits 80 but no two do: three lines.
        Assert.Equal(new[] { "HELLO", "WORLD", "AGAIN" }, para.Get<UiText>().DisplayedLines());
        Assert.Equal(72, para.Rect.Height, 2);

        // A new text must trigger a new fit: one line is left, and the height falls back to 24.
        para.Get<UiText>().Text = "HI";
        w.Frames(1);
        Assert.Equal(24, para.Rect.Height, 2);
    }

    [Fact]
    public void Column_of_texts_grows_with_a_fitter_and_ignores_elements_out_of_layout()
    {
        // Stretched over the column but left out of its layout, so it adds neither height nor a
        // gap, yet follows the fitted size of 64.
        var back = Ui.Panel("Back").Stretch().With<UiLayoutElement>(e => e.IgnoreLayout = true);
        var column = Ui.Column("List", spacing: 4, padding: 6).Anchor(0, 1).Size(200, 0).FitHeight().Add(
            back, Ui.Text("A", "ONE", 20), Ui.Text("B", "TWO", 20));
        UiWorld.PixelCanvas().Add(column);
        Assert.Equal(6 + 24 + 4 + 24 + 6, column.Rect.Height, 2);
        Assert.Equal(column.Rect.CanvasBounds, back.Rect.CanvasBounds);
    }

    /// <summary>A game-style group: children side by side, each as wide as the group.</summary>
    sealed class FullWidthGroup : UiLayoutGroup
    {
        /// <summary>
        /// Counts calls over all four overrides together, so one full rebuild adds exactly 4.
        /// </summary>
        public int Passes;
        public override void CalculateLayoutInputHorizontal()
        {
            base.CalculateLayoutInputHorizontal();
            Passes++;
            // Asks for the group's own width times the number of children, 1136 * 3 = 3408, which
            // GetMinSize returns in the test.
            SetLayoutInputForAxis(OwnSize(0) * RectChildren.Count, OwnSize(0) * RectChildren.Count, -1, 0);
        }
        public override void CalculateLayoutInputVertical() => Passes++;
        public override void SetLayoutHorizontal()
        {
            Passes++;
            // Child i starts i group widths from the left, so the third starts at 2272.
            for (int i = 0; i < RectChildren.Count; i++) SetChildAlongAxis(RectChildren[i], 0, i * OwnSize(0), OwnSize(0));
        }
        public override void SetLayoutVertical() => Passes++;
    }

    [Fact]
    public void A_custom_group_runs_all_four_passes_once_per_rebuild()
    {
        var kids = Enumerable.Range(0, 3).Select(i => Ui.Panel("Page" + i)).ToArray();
        var pages = Ui.Panel("Pages").Anchor(0, 0).Size(1136, 100).With<FullWidthGroup>().Add(kids);
        UiWorld.PixelCanvas().Add(pages);
        Assert.Equal(2272, kids[2].Rect.CanvasBounds.X, 2);
        Assert.Equal(3408, UiLayout.GetMinSize(pages.Rect, 0), 2);
        Assert.Equal(4, pages.Get<FullWidthGroup>().Passes);
        // Nothing changed, so two more frames must not start another rebuild and the count stays
        // at 4.
        w.Frames(2);
        Assert.Equal(4, pages.Get<FullWidthGroup>().Passes);
    }
}
