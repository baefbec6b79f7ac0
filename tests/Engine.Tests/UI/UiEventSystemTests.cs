/*
 * Drives the UI event system with a scripted mouse, keyboard and gamepad, and checks which events
 * reach which objects and in what order. Most tests place boxes in a UiInputWorld, attach EventLog
 * or DragLog components that append "name:event" lines to one shared list, and compare that list
 * with the expected sequence. Input set through the world takes effect when a frame runs, so
 * MouseTo, MouseDown, MouseUp and Tap run frames themselves, while direct calls on Input need a
 * Frames call after them. Where set-up already logs events, the list is cleared before the part
 * under test.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Input;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Engine.Tests.UI;

public sealed class UiEventSystemTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the world and the log start
    /// fresh and Dispose ends that one world.
    /// </summary>
    readonly UiInputWorld w = new();
    readonly List<string> log = new();
    public void Dispose() => w.Dispose();

    EventLog Logged(UiNode n, string? label = null) => Logged<EventLog>(n, label);

    /// <summary>
    /// Replaces the component's own list with the shared one, so lines from several objects end up
    /// in a single order. Without a label the lines carry the component's Name; two loggers on one
    /// object need labels to be told apart.
    /// </summary>
    T Logged<T>(UiNode n, string? label = null) where T : EventLog, new()
    {
        var l = n.GameObject.AddComponent<T>();
        l.Into = log;
        if (label != null) l.Label = label;
        return l;
    }

    [Fact]
    public void APressAndReleaseOnOneObjectIsAClickWithEnterAndExitAround()
    {
        var a = w.Box("A", 0, 0, 100, 100);
        Logged(a);
        w.Frames();

        w.MouseTo(50, 50);
        w.MouseDown();
        w.MouseUp();
        // (500, 500) lies outside the 100x100 box, so the exit is logged only now, after the
        // click.
        w.MouseTo(500, 500);
        Assert.Equal(new[] { "A:enter", "A:down", "A:up", "A:click", "A:exit" }, log);

        // Released somewhere else: up, but no click.
        log.Clear();
        w.MouseTo(50, 50);
        w.MouseDown();
        // Leaving with the button held logs the exit first. The later up still goes to A, which
        // took the press, although the pointer is no longer over it.
        w.MouseTo(400, 400);
        w.MouseUp();
        Assert.Equal(new[] { "A:enter", "A:down", "A:exit", "A:up" }, log);
    }

    // P and R press and let go of the button; a space is a frame. Every press fed counts once,
    // however many come between two frames.
    [Theory]
    [InlineData("P R", 1)]            // held over a frame
    [InlineData("PR", 1)]             // pressed and let go between two frames
    [InlineData("PR PR PR PR PR", 5)] // one such click before each of five frames in a row
    [InlineData("PRPRPR", 3)]         // three before one frame
    [InlineData("P RP R", 2)]         // held, then let go and pressed again between two frames
    public void ClicksShorterThanAFrameEachClickAButtonOnce(string feed, int clicks)
    {
        var button = w.Box("B", 0, 0, 100, 100).With<UiButton>().Get<UiButton>();
        int seen = 0;
        button.Clicked += () => seen++;
        w.MouseTo(50, 50);

        foreach (var frame in feed.Split(' '))
        {
            // No frame runs between the characters of one group. "P RP R" is therefore a press,
            // then a release and a new press seen by the same frame, then a release: two clicks.
            foreach (var c in frame) w.Input.Mouse.SetButton(MouseButton.Left, c == 'P');
            w.Frames();
        }
        // Leaves frames for clicks that are still waiting: "PRPRPR" gets one frame in the loop and
        // six here for its three clicks. The exact count below also fails if one of them is
        // delivered twice.
        w.Frames(2 * clicks);
        Assert.Equal(clicks, seen);
    }

    /// <summary>
    /// Both numbers are offsets from the press point, not steps. In the first case the pointer goes
    /// to 109 and back to 106, a path of 12 but never 10 away from the press, so no drag starts.
    /// </summary>
    [Theory]
    [InlineData(9f, 6f, false)]  // below the threshold: still a click, never a drag
    [InlineData(10f, 15f, true)] // at the threshold: the drag begins
    public void ADragBeginsOnlyPastTheThreshold(float first, float second, bool drags)
    {
        var a = w.Box("A", 0, 0, 300, 300);
        var rec = Logged<DragLog>(a);
        w.Frames();

        w.MouseTo(100, 100);
        w.MouseDown();
        w.MouseTo(100 + first, 100);
        w.MouseTo(100 + second, 100);
        w.MouseUp();

        if (drags)
        {
            // The move that reaches the threshold logs both begin and a first drag, and the second
            // move logs the other drag. The release is still over A, so a click comes after up,
            // and end closes the sequence.
            Assert.Equal(new[] { "A:enter", "A:down", "A:begin", "A:drag", "A:drag", "A:up", "A:click", "A:end" }, log);
            // The press position must stay at (100, 100) while Position follows the pointer to
            // 115.
            Assert.All(rec.Drags, e => Assert.Equal(new Vector2(100, 100), e.PressPosition));
            Assert.Equal(new Vector2(115, 100), rec.Drags[^1].Position);
        }
        else
            Assert.Equal(new[] { "A:enter", "A:down", "A:up", "A:click" }, log);
    }

    [Fact]
    public void ADragThatGoesToAParentReleasesTheChildWithoutAClick()
    {
        var list = w.Box("List", 0, 0, 400, 400);
        var item = w.Box("Item", 10, 10, 100, 40, list);
        Logged(item).Label = "item";
        // The item has no drag handler of its own, so the drag goes to its parent. DragOnly
        // handles nothing but drags, hence no enter or exit line from the list.
        list.GameObject.AddComponent<DragOnly>().Into = log;
        w.Frames();

        w.MouseTo(50, 30);
        w.MouseDown();
        // From y 30 to 80 is 50 pixels, past the threshold, and outside the item, which ends at y
        // 50. The item gets its up as soon as the list begins the drag, so the real release brings
        // only the list's end.
        w.MouseTo(50, 80);
        w.MouseUp();
        Assert.Equal(new[] { "item:enter", "item:down", "item:exit", "list:begin", "item:up", "list:drag", "list:end" }, log);
    }

    [Fact]
    public void EveryDragHandlerOnTheTargetObjectGetsTheDrag()
    {
        var a = w.Box("A", 0, 0, 300, 300);
        var first = Logged<DragLog>(a, "first");
        var second = Logged<DragLog>(a, "second");
        w.Frames();

        w.MouseTo(100, 100);
        w.MouseDown();
        w.MouseTo(150, 100);
        w.MouseUp();
        // Handlers on the same object are called in the order they were added, and both get begin
        // before either gets drag.
        Assert.Equal(new[] { "first:begin", "second:begin", "first:drag", "second:drag" }, log.Where(s => s.Contains("begin") || s.Contains("drag")));
        Assert.Equal(2, log.Count(s => s.EndsWith(":end")));
        Assert.Same(first.Drags[0], second.Drags[0]); // one pointer event for the whole press
    }

    [Fact]
    public void AGroupThatBlocksNothingLetsThePointerThroughToWhatIsBelow()
    {
        var below = w.Box("Below", 0, 0, 200, 200);
        // Added after Below and covering it exactly, so the overlay would take the pointer if its
        // group did not let it through.
        var overlay = w.Box("Overlay", 0, 0, 200, 200);
        Logged(below);
        Logged(overlay);
        overlay.Group(blocksRaycasts: false);
        w.Frames();

        w.Click(50, 50);
        Assert.Equal(new[] { "Below:enter", "Below:down", "Below:up", "Below:click" }, log);

        log.Clear();
        overlay.Get<UiGroup>().BlocksRaycasts = true;
        w.Click(60, 60);
        // Moving from one box to the other also changes the hover state, so only the click lines
        // are checked here.
        Assert.Contains("Overlay:click", log);
        Assert.DoesNotContain("Below:click", log);
    }

    [Fact]
    public void APressOnNothingSelectableClearsTheSelection()
    {
        var a = w.Box("A", 0, 0, 100, 100);
        Logged(a);
        w.Box("Plain", 300, 300, 100, 100);
        w.Frames();
        w.Events.SetSelected(a.GameObject);
        // Hits Plain, a bare picture with no selectable. The pointer never touches A, so A logs
        // only the two selection events.
        w.Click(350, 350);
        Assert.Null(w.Events.SelectedObject);
        Assert.Equal(new[] { "A:select", "A:deselect" }, log);
    }

    [Fact]
    public void SelectingTheSameObjectAgainFiresOnlyAfterAClear()
    {
        var a = w.Box("A", 0, 0, 100, 100);
        Logged(a);
        w.Frames();
        w.Events.SetSelected(a.GameObject);
        w.Events.SetSelected(a.GameObject);
        Assert.Equal(new[] { "A:select" }, log);
        // Selecting null deselects A, which is what makes the next call count as a change; the
        // repeated call above logged nothing.
        w.Events.SetSelected(null);
        w.Events.SetSelected(a.GameObject);
        Assert.Equal(new[] { "A:select", "A:deselect", "A:select" }, log);
    }

    [Fact]
    public void SubmitAndCancelGoToTheSelectionAndNavigationCanBeSwitchedOff()
    {
        var a = w.Box("A", 0, 0, 100, 100);
        Logged(a);
        w.Frames();
        w.Events.SetSelected(a.GameObject);
        log.Clear();

        w.Tap(Key.Enter);
        w.Tap(Key.Escape);
        w.Input.Gamepads[0].Connect("Pad");
        // The gamepad's South button acts like Enter and gives the second submit. It stays down
        // until navigation has been switched off.
        w.Input.Gamepads[0].SetButton(GamepadButton.South, true);
        w.Frames();
        Assert.Equal(new[] { "A:submit", "A:cancel", "A:submit" }, log);

        log.Clear();
        w.Events.SendNavigationEvents = false;
        w.Input.Gamepads[0].SetButton(GamepadButton.South, false);
        w.Frames();
        w.Tap(Key.Enter);
        w.Tap(Key.Right);
        Assert.Empty(log);
    }

    [Fact]
    public void AHeldDirectionMovesOnceThenRepeats()
    {
        var a = w.Box("A", 0, 0, 100, 100);
        Logged(a);
        w.Events.RepeatDelay = 0.46f;
        w.Events.RepeatInterval = 0.11f;
        w.Frames();
        w.Events.SetSelected(a.GameObject);
        log.Clear();
        // The key is never released. The first move falls in the first frame, so the delay of 0.46
        // s runs from about 0.017 s and ends just after frame 28.
        w.Input.Keyboard.Press(Key.Down);
        w.Frames(28); // up to 0.467 s: the first move only
        Assert.Equal(new[] { "A:move Down" }, log);
        w.Frames(15); // the repeat at 0.483 s, then one every 0.11 s
        // The first move plus repeats at about 0.48, 0.6 and 0.7 s; 43 frames of 1/60 s end at
        // 0.717 s.
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void ScreenUiComesFirstThenWorldCanvasesThenTheBackdropWhoseTapsHitTheScene()
    {
        var camGo = new GameObject("Camera");
        camGo.Tag = Camera.MainCameraTag;
        camGo.AddComponent<Camera>();
        // Ten units back from the plane that holds both the panel at x -3 and the cube at x 3, so
        // each projects to its own place on the screen.
        camGo.Transform.Position = new Vector3(0, 0, -10);

        var world = Ui.WorldCanvas("World", 2, 2);
        world.GameObject.Transform.Position = new Vector3(-3, 0, 0);
        var panel = Ui.Picture("Panel", Color.White).Stretch();
        world.Add(panel);
        Logged(panel);

        var back = Ui.Panel("Backdrop").Stretch().With<UiBackdrop>();
        var backLog = Logged(back);
        var button = w.Box("Button", 0, 0, 100, 100);
        Logged(button);
        // The backdrop is on the screen canvas, above the world canvas in drawing order, yet it comes last.
        w.Canvas.Add(back);

        var cube = new GameObject("Cube");
        cube.AddComponent<BoxCollider>();
        cube.Transform.Position = new Vector3(3, 0, 0);
        w.Frames();

        var cam = camGo.GetComponent<Camera>()!;
        // Turns world positions into the screen pixels that Click takes.
        var onPanel = cam.WorldToScreenPoint(new Vector3(-3, 0, 0));
        var onCube = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        PointerEvent? tap = null;
        // Keeps the last click event the backdrop receives. Only the third click gets there, so
        // the scene hit read below belongs to the cube.
        back.GameObject.AddComponent<TapProbe>().Seen = e => tap = e;

        w.Click(50, 50);
        w.Click(onPanel.X, onPanel.Y);
        w.Click(onCube.X, onCube.Y);
        // One click line for each of the three clicks: what is in front takes the click and
        // nothing behind it gets one too.
        Assert.Equal(new[] { "Button:click", "Panel:click", "Backdrop:click" }, log.Where(s => s.EndsWith(":click")));
        Assert.NotNull(tap);
        Assert.Equal("Cube", tap!.SceneHit!.Value.Collider.Name);
    }

    /// <summary>
    /// Handles drags only and writes a fixed "list:" name, so a test can tell a drag taken by a
    /// parent from events on its child.
    /// </summary>
    sealed class DragOnly : Component, IUiBeginDrag, IUiDrag, IUiEndDrag
    {
        public List<string> Into = new();
        public void OnBeginDrag(PointerEvent e) => Into.Add("list:begin");
        public void OnDrag(PointerEvent e) => Into.Add("list:drag");
        public void OnEndDrag(PointerEvent e) => Into.Add("list:end");
    }

    /// <summary>
    /// Hands the click event itself to a callback, for tests that need its data and not just a log
    /// line.
    /// </summary>
    sealed class TapProbe : Component, IUiClick
    {
        public Action<PointerEvent>? Seen;
        public void OnClick(PointerEvent e) => Seen?.Invoke(e);
    }
}
