/*
 * Drives a paging scroll view inside a test UI world and checks its page count, its resting offset
 * and the page changes it reports. Build wires a canvas, the scroll, the snap view and optional
 * dots while the view is inactive, then wakes it and runs one frame so that layout is ready. Tests
 * then move it through direct calls, drags or the static GameUiInput hooks. Easing only advances
 * while frames run, so a test reads reports straight after an action and the final offset some
 * frames later.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game.Tests.UI;

public sealed class SnapScrollViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// world and disposes it at the end.
    /// </summary>
    readonly GameUiWorld w = new();
    public void Dispose() => w.Dispose();

    sealed class View
    {
        public required UiNode Node;
        public required UiNode Content;
        public required GameEngineSnapScrollView Snap;
        public required UiScroll Scroll;
        public GameEngineScrollIndicators? Dots;
        /// <summary>
        /// Pages from onPageChange in the order they arrive. Tests clear the list after positioning
        /// the view, so that only the action under test is counted.
        /// </summary>
        public readonly List<int> Reported = new();
        public UiNode[] Items = Array.Empty<UiNode>();
        /// <summary>
        /// At rest in a horizontal view this is minus the page times the item size: page 7 with
        /// items 100 wide gives -700.
        /// </summary>
        public float ContentX => Content.Rect.AnchoredPosition.X;
        public float ContentY => Content.Rect.AnchoredPosition.Y;
    }

    /// <summary>A paging view 300 x 100 (horizontal) or 100 x 300 (vertical) with equal items laid out by the view.</summary>
    View Build(int items, int visible, bool horizontal = true, bool dots = false, Action<GameEngineSnapScrollView>? setup = null)
    {
        // Anchored and pivoted at the bottom left, the horizontal view covers x 100 to 400 and y
        // 100 to 200, so the pointer positions used by the tests start inside it.
        var node = Ui.Panel("View").Anchor(0, 0, Vector2.Zero).At(100, 100).Size(horizontal ? 300 : 100, horizontal ? 100 : 300);
        node.GameObject.SetActive(false); // configured before it wakes, as a screen's data would be
        UiNode content;
        if (horizontal)
        {
            // With the left edge as anchor and pivot, offset 0 shows the first item and later
            // pages have negative x.
            content = Ui.Row("Content").Anchors(new Vector2(0, 0), new Vector2(0, 1)).Pivot(0, 0.5f);
            content.Get<UiRowLayout>().ChildForceExpandWidth = false;
        }
        else
        {
            // The vertical content hangs from the top edge, although its pages are numbered from
            // the bottom.
            content = Ui.Column("Content").Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1);
            content.Get<UiColumnLayout>().ChildForceExpandHeight = false;
        }
        content.Rect.SizeDelta = Vector2.Zero;
        var list = new List<UiNode>();
        for (int i = 0; i < items; i++) list.Add(Ui.Picture("Item" + i, Color.White));
        content.Add(list.ToArray());
        node.Add(content);
        var canvas = UiWorld.PixelCanvas().Add(node);
        GameEngineScrollIndicators? indicators = null;
        if (dots)
        {
            // One dot is enough as a template: the indicators copy it until there is one for each
            // page.
            var row = Ui.Row("Dots", spacing: 4).Anchor(0, 0).Size(200, 20).Add(Ui.Picture("Dot", Color.White).Layout(20, 20));
            row.With<GameEngineScrollIndicators>(d => { d.colorSelected = Color.Red; d.colorNotSelected = Color.Blue; });
            canvas.Add(row);
            indicators = row.Get<GameEngineScrollIndicators>();
        }
        // Just one axis is enabled, the one the content is laid out along, so a drag cannot move
        // the content sideways.
        node.With<UiScroll>(s => { s.Content = content.Rect; s.Horizontal = horizontal; s.Vertical = !horizontal; });
        node.With<GameEngineSnapScrollView>(s =>
        {
            s.itemsVisibleAtOnce = visible;
            s.autoLayoutChildren = true;
            s.scrollIndicators = indicators;
            // The caller's setup runs last, so it can override the defaults above, and still
            // before the view wakes.
            setup?.Invoke(s);
        });
        var view = new View { Node = node, Content = content, Snap = node.Get<GameEngineSnapScrollView>(), Scroll = node.Get<UiScroll>(), Dots = indicators, Items = list.ToArray() };
        // Subscribed before activation, so a report made while waking would also be recorded.
        view.Snap.onPageChange += (page, _) => view.Reported.Add(page);
        node.GameObject.SetActive(true);
        w.Frames();
        return view;
    }

    /// <summary>Drags the pointer from a to b over a number of frames, moving the scroll and telling the view.</summary>
    void Drag(View v, Vector2 a, Vector2 b, int frames)
    {
        v.Scroll.BeginDrag(a);
        v.Snap.BeginDragAt(a);
        for (int i = 1; i <= frames; i++)
        {
            // Counting from 1 makes the last step land exactly on b: five frames from x 300 to 250
            // give 290, 280, 270, 260 and 250.
            var p = Vector2.Lerp(a, b, i / (float)frames);
            v.Scroll.Drag(p);
            v.Snap.DragAt(p);
            // One frame per step makes the frame count the duration of the drag, which is what
            // separates a swipe from a slow drag.
            w.Frames();
        }
        v.Scroll.EndDrag();
        v.Snap.EndDragAt(b);
    }

    /// <summary>
    /// Pages count the possible first items: 10 - 3 + 1 = 8. Each item gets 300 / 3 = 100 units, so
    /// the content is 1000 wide and page 7 shows 700 to 1000.
    /// </summary>
    [Fact]
    public void Ten_items_three_at_once_make_eight_pages_and_the_last_shows_the_last_three()
    {
        var v = Build(10, 3);
        Assert.Equal(8, v.Snap.Pages);
        Assert.Equal(100, v.Snap.ItemSize, 3);
        Assert.Equal(1000, v.Content.Rect.Width, 2);
        Assert.All(v.Items, i => Assert.Equal(100, i.Rect.Width, 2));
        v.Snap.ScrollTo(7, immediate: true);
        Assert.Equal(-700, v.ContentX, 2);
        Assert.Equal(7, v.Snap.CurrentPage());
        // The single entry also proves that waking on page 0 reported nothing.
        Assert.Equal(new[] { 7 }, v.Reported);
        // Settled: the view asks for no further layout passes.
        var canvas = v.Node.Rect.RootCanvas!;
        // Two frames let the jump settle before the baseline is taken; otherwise its own rebuild
        // could be counted as a repeated one.
        w.Frames(2);
        int rebuilds = canvas.RebuildCount;
        w.Frames(5);
        Assert.Equal(rebuilds, canvas.RebuildCount);
    }

    /// <summary>
    /// 2 - 3 + 1 would be 0, but the count stops at one page, and a single page needs no dots.
    /// </summary>
    [Fact]
    public void Two_items_with_three_at_once_make_one_page_without_dots()
    {
        var v = Build(2, 3, dots: true);
        Assert.Equal(1, v.Snap.Pages);
        Assert.All(v.Dots!.Transform.Children, d => Assert.False(d.GameObject.ActiveSelf));
    }

    [Fact]
    public void Dots_follow_the_page_and_are_copied_as_needed()
    {
        var v = Build(6, 1, dots: true);
        // The objects are captured once, so the later check shows that these same dots are hidden
        // and not destroyed.
        var dots = v.Dots!.Transform.Children.Select(t => t.GameObject).ToArray();
        Assert.Equal(6, dots.Length);
        Assert.All(dots, d => Assert.True(d.ActiveSelf));
        Assert.Equal(Color.Red, dots[0].GetComponent<UiPicture>()!.Color);
        v.Snap.ScrollTo(4, immediate: true);
        Assert.Equal(Color.Red, dots[4].GetComponent<UiPicture>()!.Color);
        Assert.Equal(Color.Blue, dots[0].GetComponent<UiPicture>()!.Color);
        // Fewer pages later: the extra dots hide.
        v.Items[5].GameObject.SetActive(false);
        v.Items[4].GameObject.SetActive(false);
        w.Frames();
        Assert.Equal(4, v.Snap.Pages);
        Assert.Equal(new[] { true, true, true, true, false, false }, dots.Select(d => d.ActiveSelf).ToArray());
    }

    /// <summary>
    /// Page 0 is the bottom end, so its dot is the last of the four, index 4 - 1 - 0 = 3.
    /// </summary>
    [Fact]
    public void A_vertical_view_counts_its_dots_from_the_other_end()
    {
        var v = Build(4, 1, horizontal: false, dots: true);
        Assert.Equal(4, v.Snap.Pages);
        Assert.Equal(0, v.Snap.selectedPage);
        var dots = v.Dots!.Transform.Children.Select(t => t.GameObject.GetComponent<UiPicture>()!).ToArray();
        Assert.Equal(Color.Red, dots[3].Color);
        Assert.Equal(Color.Blue, dots[0].Color);
    }

    /// <summary>
    /// A move of 50 units in five frames counts as a swipe and advances by the three visible items,
    /// from page 2 to 5. The report comes on release, before the easing has carried the content to
    /// -500.
    /// </summary>
    [Fact]
    public void A_fast_swipe_moves_a_whole_view_and_reports_at_once()
    {
        var v = Build(10, 3);
        v.Snap.ScrollTo(2, immediate: true);
        v.Reported.Clear();
        Drag(v, new Vector2(300, 150), new Vector2(250, 150), frames: 5);
        Assert.Equal(new[] { 5 }, v.Reported);
        Assert.True(v.Snap.IsEasing);
        w.Frames(60);
        Assert.False(v.Snap.IsEasing);
        Assert.Equal(-500, v.ContentX, 2);
        Assert.Equal(5, v.Snap.selectedPage);
    }

    [Fact]
    public void A_swipe_past_the_last_page_does_nothing()
    {
        var v = Build(10, 3);
        v.Snap.ScrollTo(7, immediate: true);
        v.Reported.Clear();
        // Only the snap view hears this swipe, so the content stays on page 7. With no later page
        // to go to, neither a report nor an easing may start.
        v.Snap.BeginDragAt(new Vector2(300, 150));
        w.Frames(3);
        v.Snap.EndDragAt(new Vector2(250, 150));
        Assert.Empty(v.Reported);
        Assert.False(v.Snap.IsEasing);
    }

    /// <summary>
    /// The swipe is the same in both cases, 60 units to the right; direction only picks the
    /// starting page. From page 6 it goes back three to page 3, and from page 0 there is nowhere to
    /// go.
    /// </summary>
    [Theory]
    [InlineData(-1)] // a swipe the other way from page 0
    [InlineData(1)]
    public void A_swipe_to_the_left_goes_back_a_view(int direction)
    {
        var v = Build(10, 3);
        v.Snap.ScrollTo(direction < 0 ? 0 : 6, immediate: true);
        v.Reported.Clear();
        v.Snap.BeginDragAt(new Vector2(200, 150));
        w.Frames(2);
        v.Snap.EndDragAt(new Vector2(260, 150));
        Assert.Equal(direction < 0 ? Array.Empty<int>() : new[] { 3 }, v.Reported);
    }

    /// <summary>
    /// Spread over 20 frames, 140 units is too slow for a swipe, so the nearest page wins: 140 /
    /// 100 = 1.4 gives page 1. Unlike a swipe, the report waits until the content arrives.
    /// </summary>
    [Fact]
    public void A_slow_drag_eases_to_the_nearest_page_and_reports_it_on_arrival()
    {
        var v = Build(10, 3);
        Drag(v, new Vector2(300, 150), new Vector2(160, 150), frames: 20);
        Assert.Equal(-140, v.ContentX, 1);
        Assert.Empty(v.Reported);
        Assert.True(v.Snap.IsEasing);
        w.Frames();
        Assert.Empty(v.Reported); // still on its way
        w.Frames(60);
        Assert.Equal(new[] { 1 }, v.Reported);
        Assert.Equal(-100, v.ContentX, 2);
    }

    /// <summary>
    /// Hiding one item leaves 9 - 3 + 1 = 7 pages. Doubling the width makes items 600 / 3 = 200
    /// wide, so page 3 moves from -300 to -600 without changing its number.
    /// </summary>
    [Fact]
    public void Changes_of_items_size_or_place_rebuild_in_the_same_frame_and_keep_the_page()
    {
        var v = Build(10, 3);
        v.Snap.ScrollTo(3, immediate: true);
        v.Items[9].GameObject.SetActive(false);
        w.Frames();
        Assert.Equal(7, v.Snap.Pages);
        Assert.Equal(-300, v.ContentX, 2);
        v.Node.Rect.SizeDelta = new Vector2(600, 100);
        w.Frames();
        Assert.Equal(200, v.Snap.ItemSize, 3);
        Assert.Equal(-600, v.ContentX, 2);
        v.Snap.autoLayoutChildren = false;
        v.Snap.ScrollTo(0, immediate: true);
        // Only the position changes here, with automatic layout off, and the content must stay
        // where it is inside the view.
        v.Node.Rect.AnchoredPosition += new Vector2(5, 0);
        w.Frames(2);
        Assert.Equal(0, v.ContentX, 2);
    }

    /// <summary>
    /// Page 0 shows items 0 to 2. The least scroll to item 6 makes it the last visible one, 6 - 2 =
    /// 4, while a whole page makes it the first, 6. Going back from page 4 to item 1, the least
    /// scroll puts it first, and a whole page puts it last, 1 - 2 = -1, which is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 6, false, 4)]
    [InlineData(0, 6, true, 6)]
    [InlineData(4, 1, false, 1)]
    [InlineData(4, 1, true, 0)]
    [InlineData(3, 4, false, 3)] // visible already
    public void Ensure_visible_scrolls_the_least_or_a_whole_page(int page, int item, bool entirePage, int expected)
    {
        var v = Build(10, 3);
        v.Snap.ScrollTo(page, immediate: true);
        v.Snap.EnsureVisible(v.Items[item].GameObject.Transform, immediately: true, scrollEntirePage: entirePage);
        Assert.Equal(expected, v.Snap.selectedPage);
        Assert.Equal(-100 * expected, v.ContentX, 2);
    }

    /// <summary>
    /// Page p has item 7 - p at its top. From page 7, which shows items 0 to 2, the least scroll to
    /// item 3 puts item 1 at the top, which is page 6.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 7)] // page 0 is the bottom end: the top item is on the last page
    [InlineData(7, 9, 0)]
    [InlineData(7, 3, 6)]
    public void A_vertical_view_counts_pages_from_its_bottom_end(int page, int item, int expected)
    {
        var v = Build(10, 3, horizontal: false);
        Assert.Equal(8, v.Snap.Pages);
        v.Snap.ScrollTo(page, immediate: true);
        Transform? reported = null;
        // Added after the jump to the starting page, so it only hears the change made by
        // EnsureVisible.
        v.Snap.onPageChange += (_, t) => reported = t;
        v.Snap.EnsureVisible(v.Items[item].GameObject.Transform, immediately: true, scrollEntirePage: false);
        Assert.Equal(expected, v.Snap.selectedPage);
        Assert.Equal(expected, v.Snap.CurrentPage());
        // The page's item is its first visible one from the top.
        Assert.Same(v.Items[7 - expected].GameObject.Transform, reported);
    }

    /// <summary>
    /// Hidden items are not counted: without item 1, item 5 has index 4 and item 2 has index 1. The
    /// view's own node is not an item, so asking for it keeps the page. Nine items leave page 6 as
    /// the last, and 40 is clamped to it.
    /// </summary>
    [Fact]
    public void Scroll_to_node_and_first_visible_count_items_and_ignore_strangers()
    {
        var v = Build(10, 3);
        v.Items[1].GameObject.SetActive(false);
        w.Frames();
        v.Snap.ScrollToNode(v.Items[5].GameObject.Transform, immediate: true);
        Assert.Equal(4, v.Snap.selectedPage);
        v.Snap.EnsureFirstVisible(v.Items[2].GameObject.Transform, immediate: true);
        Assert.Equal(0, v.Snap.selectedPage);
        v.Snap.ScrollToNode(v.Node.GameObject.Transform, immediate: true);
        Assert.Equal(0, v.Snap.selectedPage);
        v.Snap.ScrollTo(GameEngineScrollView.ScrollTo.End, immediate: true);
        Assert.Equal(6, v.Snap.selectedPage);
        v.Snap.ScrollTo(40, immediate: true);
        Assert.Equal(6, v.Snap.selectedPage);
    }

    [Fact]
    public void Controller_actions_page_while_the_view_is_selected()
    {
        var pressed = new HashSet<string>();
        GameObject? selected = null;
        // Both hooks read the captured variables on each call, so changing the set or the
        // selection takes effect in the next frame.
        GameUiInput.ButtonDown = a => pressed.Contains(a);
        GameUiInput.Selection = () => selected;
        var v = Build(10, 3, setup: s => { s.buttonAxisScrollRight = "PageRight"; s.buttonAxisScrollLeft = "PageLeft"; });
        pressed.Add("PageRight");
        w.Frames();
        Assert.Empty(v.Reported); // not selected
        selected = v.Node.GameObject;
        w.Frames();
        // An action stays down for as long as it is in the set; clearing it after one frame makes
        // this a single press.
        pressed.Clear();
        Assert.Equal(new[] { 1 }, v.Reported);
        w.Frames(40);
        Assert.Equal(-100, v.ContentX, 2);
        pressed.Add("PageLeft");
        w.Frames();
        Assert.Equal(0, v.Snap.selectedPage);
    }

    sealed class PickSecond : IGameEngineSnapScrollViewSelection
    {
        /// <summary>
        /// A fixed answer of 4 makes item 5 the next neighbour, whatever the view is showing.
        /// </summary>
        public int GameEngineSnapScrollViewGetSelectedIndex(GameEngineSnapScrollView view) => 4;
    }

    [Fact]
    public void Select_actions_show_and_press_the_neighbouring_item()
    {
        var pressed = new HashSet<string>();
        var v = Build(10, 3, setup: s => { s.buttonAxisSelectRight = "Next"; s.selectionInterface = new PickSecond(); });
        GameUiInput.ButtonDown = a => pressed.Contains(a);
        GameUiInput.Selection = () => v.Node.GameObject;
        int clicks = 0;
        // Only item 5 has a button, so a count of one proves that the right neighbour was pressed,
        // and just once.
        v.Items[5].GameObject.AddComponent<UiButton>().Clicked += () => clicks++;
        pressed.Add("Next");
        w.Frames();
        Assert.Equal(1, clicks);
        Assert.Equal(3, v.Snap.selectedPage); // item 5 is on screen from page 3
    }

    /// <summary>
    /// From page 0 the least scroll that shows item 8 puts it last, 8 - 2 = 6. The page is reported
    /// in the first frame, and the content eases there afterwards.
    /// </summary>
    [Fact]
    public void The_focus_is_followed_into_the_content()
    {
        GameObject? selected = null;
        GameUiInput.Selection = () => selected;
        var v = Build(10, 3, setup: s => s.autoscrollToFocusNode = true);
        selected = v.Items[8].GameObject;
        w.Frames();
        Assert.Equal(new[] { 6 }, v.Reported);
        w.Frames(40);
        Assert.Equal(-600, v.ContentX, 2);
    }

    [Fact]
    public void A_swipe_through_the_event_system_pages_the_view()
    {
        var v = Build(10, 3);
        // With an event system present, the mouse drag must reach the view through the engine's
        // own event path, not through the direct calls that Drag makes.
        new GameObject("Events").AddComponent<UiEventSystem>();
        w.MouseDrag(new Vector2(350, 150), new[] { 330f, 300f, 270f, 250f }.Select(x => new Vector2(x, 150)));
        Assert.Equal(new[] { 3 }, v.Reported);
        w.Frames(60);
        Assert.Equal(-300, v.ContentX, 2);
    }
}
