/*
 * Checks the scrolling list: jumps and eased scrolls to either end, snapping to the centre after a
 * drag, following the focused row, linking rows for controller navigation, and forwarding drags
 * past a threshold. Most tests build a list with List, which runs one frame so the layout is in
 * place, then call the view directly or change the selection, run more frames and read the
 * content's anchored position or the view's LerpTarget. Ten rows of 100 in a view of 200 leave 800
 * of travel around zero, so y runs from -400 at the top to 400 at the bottom.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game.Tests.UI;

public sealed class ScrollViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own world
    /// and disposes it afterwards.
    /// </summary>
    readonly GameUiWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>A vertical list 200 high over a content of ten rows of 100, anchored at the view's centre.</summary>
    (GameEngineScrollView view, UiScroll scroll, UiNode content, UiNode[] rows) List(int rowCount = 10)
    {
        var node = Ui.Picture("List", Color.Clear).Anchor(0, 0, Vector2.Zero).At(100, 100).Size(200, 200);
        var content = Ui.Column("Content").Size(200, rowCount * 100);
        // Without this the column could stretch its children; the position arithmetic in the tests
        // relies on rows exactly 100 high.
        content.Get<UiColumnLayout>().ChildForceExpandHeight = false;
        var rows = Enumerable.Range(0, rowCount).Select(i => Ui.Picture("Row" + i, Color.White).Layout(preferredHeight: 100)
            .Add(Ui.Picture("A", Color.Black).Anchor(0, 0.5f).Size(40, 40), Ui.Picture("B", Color.Black).Anchor(1, 0.5f).Size(40, 40))).ToArray();
        content.Add(rows);
        node.Add(content);
        UiWorld.PixelCanvas().Add(node);
        // The content is assigned to the scroll before the view component is added, and the view
        // works on that same rectangle; without any content it only logs a warning.
        node.With<UiScroll>(s => { s.Content = content.Rect; s.Horizontal = false; });
        node.With<GameEngineScrollView>();
        w.Frames();
        return (node.Get<GameEngineScrollView>(), node.Get<UiScroll>(), content, rows);
    }

    [Fact]
    public void The_list_links_its_rows_for_controller_navigation_over_the_scrolls_content()
    {
        var (view, _, content, rows) = List(3);
        // The buttons and focusables are added after List has already run a frame, so the links
        // are rebuilt explicitly below.
        foreach (var row in rows) row.With<UiButton>().With<GameEngineFocusable>();
        Assert.Same(content.Rect, ((GameEngineNavigatableContent)view).content);

        view.RebuildNavigation();

        var focus = rows.Select(r => r.Get<GameEngineFocusable>()).ToArray();
        Assert.Same(rows[1].Get<UiButton>(), Assert.Single(focus[0].down!));
        Assert.Same(rows[0].Get<UiButton>(), Assert.Single(focus[1].up!));
        Assert.Same(rows[2].Get<UiButton>(), Assert.Single(focus[1].down!));
    }

    [Fact]
    public void Scroll_to_the_end_jumps_at_once()
    {
        var (view, _, content, _) = List();
        view.Scroll(GameEngineScrollView.ScrollTo.End, animated: false);
        Assert.Equal(400, content.Rect.AnchoredPosition.Y, 2); // +D/2: the bottom end
        // Further frames must leave the position alone, which shows that no easing is left running
        // after the jump.
        w.Frames(3);
        Assert.Equal(400, content.Rect.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// The content rests at 0 before the call, yet the animation first jumps to 400 and then
    /// travels the full 800. Each frame covers speed times frame time of the remaining way, here 10
    /// / 60 or one sixth, so the first step is about 133.3 and ends near 266.7.
    /// </summary>
    [Fact]
    public void An_animated_scroll_to_the_beginning_runs_up_from_the_bottom_end()
    {
        var (view, _, content, _) = List();
        view.Scroll(GameEngineScrollView.ScrollTo.Beginning, animated: true);
        Assert.Equal(400, content.Rect.AnchoredPosition.Y, 2);
        w.Frames();
        Assert.Equal(400 - 800 / 6f, content.Rect.AnchoredPosition.Y, 1); // speed 10 at 1/60 s
        w.Frames(120);
        Assert.Equal(-400, content.Rect.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_horizontal_list_begins_at_its_left_end_follows_focus_and_snaps_sideways()
    {
        GameObject? selected = null;
        // The delegate reads the captured variable whenever it is called, so assigning selected
        // later in the test moves the focus.
        GameUiInput.Selection = () => selected;
        var node = Ui.Picture("Strip", Color.Clear).Anchor(0, 0, Vector2.Zero).At(100, 100).Size(200, 200);
        var content = Ui.Row("Content").Size(1000, 200);
        content.Get<UiRowLayout>().ChildForceExpandWidth = false;
        var columns = Enumerable.Range(0, 10).Select(i => Ui.Picture("Col" + i, Color.White).Layout(preferredWidth: 100)).ToArray();
        content.Add(columns);
        node.Add(content);
        UiWorld.PixelCanvas().Add(node);
        node.With<UiScroll>(s => { s.Content = content.Rect; s.Vertical = false; });
        node.With<GameEngineScrollView>();
        w.Frames();
        var view = node.Get<GameEngineScrollView>();
        view.Scroll(GameEngineScrollView.ScrollTo.Beginning, animated: false);
        // The sign is opposite to the vertical case: the left end shows when the content is
        // shifted right by half the travel, while the top end lies at -400.
        Assert.Equal(400, content.Rect.AnchoredPosition.X, 2);
        Assert.Equal(0, node.Get<UiScroll>().HorizontalNormalizedPosition, 3);
        // Column 8 covers 800 to 900 of the content. At position x the view shows 400 - x to 600 -
        // x, so its right edge meets 900 at x = -300, the shortest move that reveals the whole
        // column.
        selected = columns[8].GameObject;
        w.Frames(120);
        Assert.Equal(-300, content.Rect.AnchoredPosition.X, 1); // column 8 just inside the right edge
        content.Rect.AnchoredPosition = Vector2.Zero;
        view.SnapToCenterNode();
        Assert.Equal(500 - 450, view.LerpTarget.X, 2); // the middle is between columns 4 and 5: column 4
    }

    /// <summary>
    /// One row of 100 in a view of 200 leaves nothing to scroll, so asking for the end must not
    /// push the content to an edge.
    /// </summary>
    [Fact]
    public void A_content_shorter_than_its_view_is_centred()
    {
        var (view, _, content, _) = List(rowCount: 1);
        view.Scroll(GameEngineScrollView.ScrollTo.End, animated: false);
        Assert.Equal(0, content.Rect.AnchoredPosition.Y, 2);
        Assert.Equal(0, view.LerpTarget.Y, 2);
    }

    /// <summary>
    /// The limit is strict: at exactly 20 the request stays pending in DragEnded, while at 19.99 it
    /// is consumed and the easing begins.
    /// </summary>
    [Theory]
    [InlineData(20f, false)]
    [InlineData(19.99f, true)]
    public void The_snap_waits_for_the_speed_to_fall_below_twenty(float speed, bool snaps)
    {
        var (view, scroll, _, _) = List();
        view.EndDrag();
        scroll.Velocity = new Vector2(0, speed);
        w.Frames();
        Assert.Equal(!snaps, view.DragEnded);
        Assert.Equal(snaps, view.IsEasing);
    }

    [Fact]
    public void A_drag_released_past_the_top_eases_back_to_the_top_end()
    {
        var (view, _, content, _) = List();
        // This lies 70 beyond the top end at -400, as after an elastic overdrag. The release must
        // lead back to that end.
        content.Rect.AnchoredPosition = new Vector2(0, -470);
        view.EndDrag();
        w.Frames();
        Assert.True(view.ReachedMin);
        Assert.True(view.IsEasing);
        w.Frames(200);
        Assert.Equal(-400, content.Rect.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_snap_centres_the_row_under_the_middle_and_the_earlier_row_wins_a_tie()
    {
        var (view, _, content, _) = List();
        // At 0 the middle falls exactly between rows 4 and 5.
        view.SnapToCenterNode();
        Assert.Equal(450 - 500, view.LerpTarget.Y, 2);
        // The middle of the view is now at 500 + 130 = 630 of the content, inside row 6, whose
        // centre is 650. The target is therefore 150.
        content.Rect.AnchoredPosition = new Vector2(0, 130);
        view.SnapToCenterNode();
        Assert.Equal(650 - 500, view.LerpTarget.Y, 2);
        // The last row cannot come to the middle: the target stops at the bottom end.
        content.Rect.AnchoredPosition = new Vector2(0, 420);
        view.SnapToCenterNode();
        Assert.Equal(400, view.LerpTarget.Y, 2);
    }

    [Fact]
    public void Focus_on_a_hidden_row_eases_the_least_distance_that_shows_it()
    {
        GameObject? selected = null;
        GameUiInput.Selection = () => selected;
        var (view, _, content, rows) = List();
        view.Scroll(GameEngineScrollView.ScrollTo.Beginning, animated: false);
        // The selection is a control inside the row, not the row itself, so the view has to find
        // the row that holds it. Row 8 ends at 900, and the view's bottom edge is at y + 600,
        // hence the expected 300.
        selected = rows[8].GameObject.Transform.GetChild(0).GameObject;
        w.Frames(120);
        Assert.Equal(300, content.Rect.AnchoredPosition.Y, 1); // row 8 just inside the bottom edge
        Assert.Equal(view.scrollSpeedOnFocusSelect, view.scrollSpeed);
    }

    [Fact]
    public void Focus_on_a_visible_row_pauses_following_and_another_control_of_the_same_row_does_not_scroll()
    {
        GameObject? selected = null;
        GameUiInput.Selection = () => selected;
        var (view, _, content, rows) = List();
        view.Scroll(GameEngineScrollView.ScrollTo.Beginning, animated: false);
        w.Frames();
        // At the top the view shows 0 to 200, so row 1 is already fully visible and the content
        // must not move.
        selected = rows[1].GameObject.Transform.GetChild(0).GameObject;
        w.Frames();
        Assert.True(view.FocusPaused);
        Assert.Equal(-400, content.Rect.AnchoredPosition.Y, 1);
        view.Scroll(GameEngineScrollView.ScrollTo.Beginning, animated: false);
        selected = rows[3].GameObject.Transform.GetChild(0).GameObject;
        w.Frames();
        Assert.True(view.IsEasing);
        w.Frames(120);
        // Row 3 ends at 400, so the least move settles near -200. The position is recorded because
        // the next selection, the second control in the same row, must leave it unchanged.
        float settled = content.Rect.AnchoredPosition.Y;
        selected = rows[3].GameObject.Transform.GetChild(1).GameObject;
        w.Frames(30);
        Assert.Equal(settled, content.Rect.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// No frame runs between these calls, so the easing state, the pending snap and the change of
    /// speed must take effect inside BeginDrag and EndDrag themselves.
    /// </summary>
    [Fact]
    public void A_drag_turns_the_easing_off_and_its_end_asks_for_the_snap()
    {
        var (view, _, _, _) = List();
        view.Scroll(GameEngineScrollView.ScrollTo.Beginning, animated: true);
        Assert.True(view.IsEasing);
        view.BeginDrag();
        Assert.False(view.IsEasing);
        view.EndDrag();
        Assert.True(view.DragEnded);
        Assert.Equal(view.scrollSpeedOnSnap, view.scrollSpeed);
    }

    /// <summary>
    /// A threshold of zero counts as unset, not as reached: in the fourth case the pointer travels
    /// about 63 with no distance limit, yet the sideways 20 short of 25 still gives false. Reaching
    /// a limit exactly is enough.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, true)]     // no thresholds: from the first drag on
    [InlineData(30f, 0f, 0f, 20f, 20f, false)] // 28.3 short of 30
    [InlineData(30f, 0f, 0f, 30f, 0f, true)]   // exactly the distance
    [InlineData(0f, 25f, 0f, 20f, 60f, false)] // far, but not far enough sideways
    [InlineData(0f, 25f, 0f, 26f, 0f, true)]
    [InlineData(0f, 0f, 15f, 40f, 14f, false)]
    public void Thresholds_of_the_drag_forwarder(float distance, float horizontal, float vertical, float dx, float dy, bool reached)
    {
        // The start point is 100, 100 and not the origin, so the result depends on the difference
        // between the points and not on the position itself.
        var go = new GameObject("Forwarder");
        var f = go.AddComponent<GameEngineOnDragPropagator>();
        f.threshold = distance; f.thresholdHorizonal = horizontal; f.thresholdVertical = vertical;
        Assert.Equal(reached, f.IsThresholdReached(new Vector2(100, 100), new Vector2(100 + dx, 100 + dy)));
    }

    /// <summary>
    /// Notes the order in which drag events arrive. It sits on an object outside the pad's
    /// hierarchy, so it hears of a drag only through the forwarder's targets.
    /// </summary>
    sealed class DragRecorder : Component, IUiBeginDrag, IUiDrag, IUiEndDrag
    {
        public readonly List<string> Calls = new();
        public void OnBeginDrag(PointerEvent e) => Calls.Add("begin");
        public void OnDrag(PointerEvent e) => Calls.Add("drag");
        public void OnEndDrag(PointerEvent e) => Calls.Add("end");
    }

    /// <summary>
    /// Path values are offsets from the press point. With a threshold of 50, the moves to 20 and 30
    /// pass nothing on; 60 and 70 give one begin and two drags, and the release gives the end. The
    /// second path stops at 35, so its release must not send an end without a begin.
    /// </summary>
    [Theory]
    [InlineData(new[] { 20f, 30f, 60f, 70f }, new[] { "begin", "drag", "drag", "end" })]
    [InlineData(new[] { 20f, 30f, 35f }, new string[0])] // released short of the threshold: nothing at all
    public void The_forwarder_passes_drags_on_only_past_its_threshold(float[] path, string[] expected)
    {
        var target = new GameObject("Outer").AddComponent<DragRecorder>();
        var pad = Ui.Picture("Pad", Color.White).Anchor(0, 0, Vector2.Zero).Size(300, 300)
            .With<GameEngineOnDragPropagator>(f => { f.threshold = 50; f.targets.Add(target); });
        UiWorld.PixelCanvas().Add(pad);
        new GameObject("Events").AddComponent<UiEventSystem>();
        w.MouseDrag(new Vector2(10, 100), path.Select(x => new Vector2(10 + x, 100)));
        Assert.Equal(expected, target.Calls);
        // The flag has to be down after either path, so that the next drag begins anew.
        Assert.False(pad.Get<GameEngineOnDragPropagator>().BeginCalled);
    }

    [Fact]
    public void Without_content_the_list_warns_and_does_nothing()
    {
        // The node has no UiScroll, so the view finds no content. Besides the warning, the test
        // requires that neither the scroll call nor the following frames throw.
        var node = Ui.Panel("Bare").Size(100, 100);
        UiWorld.PixelCanvas().Add(node);
        var lines = new List<string>();
        void OnLog(Steelbay.Common.LogLevel level, string text) => lines.Add(text);
        Steelbay.Common.Log.Written += OnLog;
        try
        {
            node.With<GameEngineScrollView>();
            node.Get<GameEngineScrollView>().Scroll(GameEngineScrollView.ScrollTo.End, animated: false);
            w.Frames(2);
        }
        finally { Steelbay.Common.Log.Written -= OnLog; }
        Assert.Contains("Warning: content of GameEngineNavigatableContent not set", lines);
    }
}
