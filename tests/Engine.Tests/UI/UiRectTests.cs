/*
 * Checks where UiRect places things, when the canvas lays out again and how UiScaler sizes its
 * units. Canvas bounds have a lower-left origin, with y up. Several tests read bounds straight
 * after a change, with no frame between, so the read itself must bring the placement up to date.
 * Others run frames and compare RebuildCount, which tells a layout from a mere placing of moved
 * rects. SameAsFullPass backs these up by comparing the partial result with a full one.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Engine.Tests.UI;

public sealed class UiRectTests : IDisposable
{
    readonly UiWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Compares to three decimals, since the bounds come out of float arithmetic.
    /// </summary>
    static void Near(UiBounds expected, UiBounds actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    [Fact]
    public void Anchors_offsets_and_pivot_follow_a_resized_parent()
    {
        var pinned = Ui.Panel("Pinned").Anchor(1, 0).At(-10, 20).Size(100, 50);   // lower-right corner
        var stretched = Ui.Panel("Stretched").Stretch(10);
        var centred = Ui.Panel("Centred").Pivot(0, 1).At(5, 5).Size(40, 30);       // pivot top-left at the centre
        var parent = Ui.Panel("Parent").Anchor(0, 0).Size(400, 200).Add(pinned, stretched, centred);
        UiWorld.PixelCanvas().Add(parent);

        // Pinned has its pivot on its lower-right corner, so its left edge is 400 - 10 - 100 =
        // 290. Centred hangs from its top-left pivot at (200 + 5, 100 + 5), so its lower edge is
        // 105 - 30 = 75.
        Near(new UiBounds(290, 20, 100, 50), pinned.Rect.CanvasBounds);
        Near(new UiBounds(10, 10, 380, 180), stretched.Rect.CanvasBounds);
        Near(new UiBounds(205, 75, 40, 30), centred.Rect.CanvasBounds);

        // No frame follows: the reads below must already see the new parent size. Pinned moves to
        // 800 - 10 - 100 = 690, and centred to 400 + 5 = 405 and 150 + 5 - 30 = 125.
        parent.Rect.SizeDelta = new Vector2(800, 300);
        Near(new UiBounds(690, 20, 100, 50), pinned.Rect.CanvasBounds);
        Near(new UiBounds(10, 10, 780, 280), stretched.Rect.CanvasBounds);
        Near(new UiBounds(405, 125, 40, 30), centred.Rect.CanvasBounds);
        Near(new UiBounds(-100, 0, 100, 50), pinned.Rect.Rect); // own units, about the lower-right pivot

        // Offsets and the anchored position and size are two views of the same placement.
        Assert.Equal(new Vector2(10, 10), stretched.Rect.OffsetMin);
        Assert.Equal(new Vector2(-10, -10), stretched.Rect.OffsetMax);
        // Moves the right edge alone, to 800 - 100 = 700. The left edge stays at 10, which leaves
        // a width of 690.
        stretched.Rect.OffsetMax = new Vector2(-100, -10);
        Near(new UiBounds(10, 10, 690, 280), stretched.Rect.CanvasBounds);
    }

    [Fact]
    public void Size_with_current_anchors_and_world_corners()
    {
        // The anchors span a quarter to three quarters of the parent, so a size delta of zero
        // gives half of 400, a width of 200.
        var child = Ui.Panel("Child").Anchors(new Vector2(0.25f, 0), new Vector2(0.75f, 1));
        child.Rect.SizeDelta = Vector2.Zero;
        UiWorld.PixelCanvas().Add(Ui.Panel("Parent").Anchor(0, 0).Size(400, 200).Add(child));

        Assert.Equal(200, child.Rect.Width, 3);
        // Must reach 300 through the size delta, with the anchors left alone. The rect grows
        // evenly about its centre pivot at x = 200, to 50..350.
        child.Rect.SetSizeWithCurrentAnchors(UiRect.Axis.Horizontal, 300);
        Assert.Equal(300, child.Rect.Width, 3);
        Assert.Equal(new Vector2(0.25f, 0), child.Rect.AnchorMin);

        // The order is lower left, upper left, upper right, lower right.
        var corners = child.Rect.GetWorldCorners();
        Assert.Equal(new Vector3(50, 0, 0), corners[0]);
        Assert.Equal(new Vector3(50, 200, 0), corners[1]);
        Assert.Equal(new Vector3(350, 200, 0), corners[2]);
        Assert.Equal(new Vector3(350, 0, 0), corners[3]);
    }

    [Fact]
    public void Has_changed_is_set_on_a_move_and_neither_an_unchanged_frame_nor_a_move_lays_out_again()
    {
        var grandchild = Ui.Panel("Grandchild").Anchor(0, 0).Size(10, 10).At(5, 5);
        var child = Ui.Panel("Child").Anchor(0, 0).Size(50, 50).Add(grandchild);
        var canvas = UiWorld.PixelCanvas().Add(child);
        w.Frames(1);
        int builds = canvas.Get<UiCanvas>().RebuildCount;
        // The flag stays set until someone clears it, so it is cleared here to let the idle frames
        // show that they don't raise it.
        child.Rect.HasChanged = false;
        w.Frames(3);
        Assert.Equal(builds, canvas.Get<UiCanvas>().RebuildCount);
        Assert.False(child.Rect.HasChanged);

        // Layout reads no positions: a move only places the moved subtree again.
        child.Rect.AnchoredPosition = new Vector2(10, 0);
        w.Frames(1);
        Assert.Equal(builds, canvas.Get<UiCanvas>().RebuildCount);
        Assert.True(child.Rect.HasChanged);
        Near(new UiBounds(10, 0, 50, 50), child.Rect.CanvasBounds);
        // The grandchild's own position is still (5, 5); it shifts by 10 because its parent did.
        Near(new UiBounds(15, 5, 10, 10), grandchild.Rect.CanvasBounds);
        // Comes last, as it marks the canvas dirty and would upset the build counts compared
        // above.
        SameAsFullPass(canvas);
    }

    [Fact]
    public void A_move_is_placed_alone_only_while_the_tree_stands_as_the_canvas_placed_it()
    {
        var first = Ui.Panel("First").Layout(preferredHeight: 20);
        var second = Ui.Panel("Second").Layout(preferredHeight: 20);
        var column = Ui.Column("Column", spacing: 0).Anchor(0, 1).Size(100, 200).Add(first, second);
        // The positions below rely on rows keeping their preferred 20 rather than sharing out the
        // column's 200.
        column.Get<UiColumnLayout>().ChildForceExpandHeight = false;
        var free = Ui.Panel("Free").Anchor(0, 0).Size(100, 100);
        var canvas = UiWorld.PixelCanvas().Add(column, free);
        w.Frames(1);
        // Second is the lower of two rows of 20 under the top edge, so this is 640 - 40 = 600.
        float top = second.Rect.CanvasBounds.Y;

        // Under a group the move is undone by the group's layout.
        second.Rect.AnchoredPosition += new Vector2(30, 30);
        w.Frames(1);
        Assert.Equal(top, second.Rect.CanvasBounds.Y, 3);
        Assert.Equal(0, second.Rect.CanvasBounds.X, 3);

        // Taken out of the column without a mark, then moved: the column closes up behind it.
        first.GameObject.Transform.SetParent(free.GameObject.Transform, false);
        // This move must not take the short path of placing one subtree: the column has lost a
        // row, and Second has to rise from 600 to 620.
        first.Rect.AnchoredPosition = new Vector2(1, 1);
        w.Frames(1);
        Assert.Equal(640 - 20, second.Rect.CanvasBounds.Y, 3);

        // A fitted text put under a moved panel without a mark still gets its layout.
        var line = Ui.Text("Line", "HELLO", 20).Anchor(0, 0).FitWidth();
        line.GameObject.Transform.SetParent(free.GameObject.Transform, false);
        // It is the parent that moves, not the text. Placing the subtree alone would leave the
        // text without its fitted width.
        free.Rect.AnchoredPosition = new Vector2(5, 0);
        w.Frames(1);
        Assert.Equal(UiFonts.MeasureWidth("HELLO", 20), line.Rect.Width, 2);
        Assert.True(canvas.Get<UiCanvas>().RebuildCount > 1);
    }

    // What the canvas shows now against a full pass from scratch.
    static void SameAsFullPass(UiNode canvas)
    {
        // Inactive rects are included, so a switched-off item is compared too. The same array
        // serves both readings, which keeps the pairs in the same order.
        var rects = canvas.GameObject.GetComponentsInChildren<UiRect>(includeInactive: true);
        // ToList takes the values now. A lazy query would be read after the full pass and compare
        // it with itself.
        var now = rects.Select(r => (r.GameObject.Name, r.CanvasBounds)).ToList();
        // No frame runs after the mark, so reading CanvasBounds below has to bring the full pass
        // about.
        canvas.Get<UiCanvas>().MarkDirty();
        Assert.Equal(now, rects.Select(r => (r.GameObject.Name, r.CanvasBounds)).ToList());
    }

    [Fact]
    public void A_change_lays_out_as_far_up_as_groups_read_it_and_matches_a_full_pass()
    {
        UiNode Item(string name) => Ui.Panel(name).Layout(preferredHeight: 20);
        var a = Item("A");
        var b = Item("B");
        var list = Ui.Column("List").Anchor(0, 1).Size(100, 200).Add(a, b);
        list.Get<UiColumnLayout>().ChildForceExpandHeight = false;
        var other = Ui.Column("Other").Anchor(1, 1).Size(100, 200).Add(Item("E"));
        other.Get<UiColumnLayout>().ChildForceExpandHeight = false;
        var e = other.GameObject.Transform.GetChild(0).GameObject;
        // The list sits inside a plain panel while the other column is directly on the canvas, so
        // changes are tested at two depths.
        var canvas = UiWorld.PixelCanvas().Add(Ui.Panel("Side").Stretch().Add(list), other);
        w.Frames(1);
        int builds = canvas.Get<UiCanvas>().RebuildCount;

        a.Get<UiLayoutElement>().PreferredHeight = 40;
        w.Frames(1);
        // A is now 40 high and B 20, so B's lower edge lies 60 under the top.
        Assert.Equal(640 - 60, b.Rect.CanvasBounds.Y, 3);
        // One changed item costs one rebuild.
        Assert.Equal(builds + 1, canvas.Get<UiCanvas>().RebuildCount);
        SameAsFullPass(canvas);

        // Gone or switched off, an item leaves a gap its column closes.
        EngineObject.DestroyImmediate(a.GameObject);
        w.Frames(1);
        Assert.Equal(640 - 20, b.Rect.CanvasBounds.Y, 3);
        b.GameObject.SetActive(false);
        w.Frames(1);
        SameAsFullPass(canvas);
        b.GameObject.SetActive(true);
        w.Frames(1);

        // Changed, then taken to another column before the canvas refreshed: both columns lay out.
        e.GetComponent<UiLayoutElement>()!.PreferredHeight = 30;
        e.Transform.SetParent(list.GameObject.Transform, false);
        w.Frames(1);
        // B takes the first 20 and the newcomer its changed height of 30, so its lower edge is 50
        // down. Both the new height and the new parent must have counted.
        Assert.Equal(640 - 50, e.GetComponent<UiRect>()!.CanvasBounds.Y, 3);
        SameAsFullPass(canvas);
    }

    [Theory]
    [InlineData(1136, 640, 1f)]
    [InlineData(2272, 1280, 2f)]
    [InlineData(1920, 1080, 1.68882f)] // halfway in log space: sqrt(1920/1136 * 1080/640)
    public void Scaler_matches_the_reference_at_several_window_sizes(int width, int height, float factor)
    {
        w.Runtime.Screen.SetSize(width, height);
        var panel = Ui.Panel("Full").Stretch();
        var canvas = Ui.Canvas("Screen").Add(panel);
        Assert.Equal(factor, canvas.Get<UiScaler>().ScaleFactor, 3);
        // The canvas spans the window in pixels but its units stay near the reference.
        Assert.Equal(width, panel.Rect.CanvasBounds.Width, 2);
        // At 1920 wide the panel is 1920 / 1.68882, about 1136.9 units, close to the reference
        // 1136.
        Assert.Equal(width / factor, panel.Rect.Width, 2);
    }

    [Fact]
    public void Scaler_matching_height_or_width_and_a_resize_rebuilds()
    {
        // Against the 1136 x 640 reference the width ratio is 1 and the height ratio 2, so the two
        // ends of MatchWidthOrHeight give different factors.
        w.Runtime.Screen.SetSize(1136, 1280);
        var canvas = Ui.Canvas("Screen");
        var scaler = canvas.Get<UiScaler>();
        scaler.MatchWidthOrHeight = 1f;
        Assert.Equal(2f, scaler.ScaleFactor, 4);
        scaler.MatchWidthOrHeight = 0f;
        Assert.Equal(1f, scaler.ScaleFactor, 4);

        var box = Ui.Panel("Box").Anchor(1, 1).Size(100, 100);
        canvas.Add(box);
        // The box hangs from the upper-right corner: 1136 - 100 at factor 1.
        Assert.Equal(1036, box.Rect.CanvasBounds.X, 2);
        // Now the width ratio is 2 and the height ratio 1, so a doubled box shows that the width
        // is still the one matched.
        w.Runtime.Screen.SetSize(2272, 640);
        w.Frames(1);
        // Width matched: factor 2, so the box is 200 pixels wide at the right edge.
        Assert.Equal(2072, box.Rect.CanvasBounds.X, 2);
        Assert.Equal(200, box.Rect.CanvasBounds.Width, 2);
    }
}
