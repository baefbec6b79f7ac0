using System.Numerics;
using Steelbay.Engine.Input;
using Steelbay.Engine.Tests.UI;

namespace Steelbay.Engine.Tests.Input;

public class DeviceTests
{
    [Fact]
    public void KeysLatchOncePerFrameAndATapBetweenFramesStillCounts()
    {
        using var w = new UiWorld();
        var kb = w.Runtime.Input.Keyboard;

        kb.Press(Key.W);
        Assert.False(kb.IsHeld(Key.W)); // not before the frame latches
        w.Frames();
        Assert.True(kb.WentDown(Key.W) && kb.IsHeld(Key.W) && kb.AnyKeyDown);
        w.Frames();
        Assert.True(kb.IsHeld(Key.W) && !kb.WentDown(Key.W));
        kb.Release(Key.W);
        w.Frames();
        Assert.True(kb.WentUp(Key.W) && !kb.IsHeld(Key.W));

        // Pressed and released between two frames: down in one frame, up in the next.
        kb.Press(Key.Space);
        kb.Release(Key.Space);
        w.Frames();
        Assert.True(kb.WentDown(Key.Space));
        w.Frames();
        Assert.True(kb.WentUp(Key.Space));
    }

    // Each frame's feed before it latches (P press, R release, X release every key) and what the
    // frame then reads: D went down, H held, U went up, - up and quiet.
    [Theory]
    [InlineData("PR|PR||", "D|U|D|U")]
    [InlineData("PRPR|||", "D|U|D|U")]
    [InlineData("P|||X|", "D|H|H|U|-")]
    [InlineData("P|R|P|", "D|U|D|H")]
    [InlineData("P|R|||||P|", "D|U|-|-|-|-|D|H")]
    public void AKeyLatchesAsFedAfterAnyNumberOfQuietFrames(string feeds, string reads)
    {
        using var w = new UiWorld();
        var kb = w.Runtime.Input.Keyboard;
        w.Frames();
        var seen = new List<string>();
        foreach (var feed in feeds.Split('|'))
        {
            foreach (var c in feed)
            {
                if (c == 'P') kb.Press(Key.Q);
                else if (c == 'R') kb.Release(Key.Q);
                else kb.ReleaseAll();
            }
            w.Frames();
            seen.Add(kb.WentDown(Key.Q) ? "D" : kb.WentUp(Key.Q) ? "U" : kb.IsHeld(Key.Q) ? "H" : "-");
            // Another key never moves with it.
            Assert.False(kb.IsHeld(Key.E) || kb.WentUp(Key.E));
        }
        Assert.Equal(reads, string.Join("|", seen));
    }

    [Fact]
    public void AHeldKeyRepeatsUntilLetGoAndOnlyThen()
    {
        using var w = new UiWorld();
        var kb = w.Runtime.Input.Keyboard;
        kb.RepeatDelay = 0.1;
        kb.RepeatInterval = 0.05;
        kb.Press(Key.Left);
        int repeats = 0;
        for (int i = 0; i < 60; i++)
        {
            w.Frames();
            if (kb.DownOrRepeat(Key.Left) && !kb.WentDown(Key.Left)) repeats++;
        }
        // One second held: the first repeat after 0.1 s, then one every 0.05 s (frames of 1/60 s round up).
        Assert.InRange(repeats, 15, 18);
        kb.Release(Key.Left);
        for (int i = 0; i < 30; i++)
        {
            w.Frames();
            Assert.False(kb.DownOrRepeat(Key.Left));
        }
    }

    // The window's mouse: each frame is the server's events read (P press, R release) and, after
    // the colon, what Raylib's state shows (D down, U up), which lags a burst by up to one poll.
    [Theory]
    [InlineData("P:D :D R:U", true, 1)]   // a held click: both agree
    [InlineData("PR:U", true, 1)]         // pressed and let go inside one poll: only the events saw it
    [InlineData("PR:D :U", true, 1)]      // the release reached Raylib one poll later
    [InlineData("PRPRPR:U", true, 3)]
    [InlineData("PRP:D RPR:U", true, 3)]  // a burst split across two polls
    [InlineData("P:D RPR:U", true, 2)]    // held, then let go and clicked again inside one poll
    [InlineData("PR:U", false, 0)]        // a click off the window is someone else's
    public void TheWindowFeedKeepsEveryClickRaylibsStateMisses(string frames, bool overWindow, int presses)
    {
        var mouse = new Mouse();
        var events = new List<(MouseButton, bool)>();
        int seen = 0;
        foreach (var frame in frames.Split(' '))
        {
            var (read, state) = (frame.Split(':')[0], frame.Split(':')[1]);
            events.Clear();
            foreach (var c in read) events.Add((MouseButton.Left, c == 'P'));
            RaylibInputFeed.FeedButton(mouse, MouseButton.Left, events, overWindow, state == "D");
            mouse.Latch();
            if (mouse.WentDown(MouseButton.Left)) seen++;
        }
        for (int i = 0; i < 2 * presses; i++)
        {
            mouse.Latch();
            if (mouse.WentDown(MouseButton.Left)) seen++;
        }
        Assert.Equal(presses, seen);
        Assert.False(mouse.IsHeld(MouseButton.Left));
    }

    [Fact]
    public void TypedTextLastsOneFrameAndDropsControlCharacters()
    {
        using var w = new UiWorld();
        var kb = w.Runtime.Input.Keyboard;
        kb.Type("a\tb\u0007c");
        w.Frames();
        Assert.Equal("abc", kb.TypedText);
        w.Frames();
        Assert.Equal("", kb.TypedText);
    }

    [Fact]
    public void MouseDeltaAxesAndWheelAreThisFramesOnly()
    {
        using var w = new UiWorld();
        var m = w.Runtime.Input.Mouse;
        m.MoveTo(new Vector2(100, 100));
        w.Frames();
        m.MoveTo(new Vector2(130, 90));
        m.AddWheel(new Vector2(0, 2));
        w.Frames();
        Assert.Equal(new Vector2(30, -10), m.Delta);
        Assert.Equal(3f, m.AxisX, 3);
        Assert.Equal(-1f, m.AxisY, 3);
        Assert.Equal(2f, m.Wheel.Y);
        w.Frames();
        Assert.Equal(Vector2.Zero, m.Delta);
        Assert.Equal(Vector2.Zero, m.Wheel);
    }

    [Fact]
    public void FingersGoThroughTheirPhasesAndTheMouseIsOneMoreTouch()
    {
        using var w = new UiWorld();
        var input = w.Runtime.Input;
        input.Touches.Down(3, new Vector2(10, 10));
        input.Touches.Down(5, new Vector2(50, 50));
        w.Frames();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Began }, input.Touches.All.Select(t => t.Phase));
        input.Touches.Move(3, new Vector2(20, 10));
        w.Frames();
        Assert.Equal(new[] { TouchPhase.Moved, TouchPhase.Stationary }, input.Touches.All.Select(t => t.Phase));
        Assert.Equal(new Vector2(10, 0), input.Touches[0].Delta);
        input.Touches.Up(3);
        input.Touches.Cancel(5);
        w.Frames();
        Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Canceled }, input.Touches.All.Select(t => t.Phase));
        w.Frames();
        Assert.Equal(0, input.Touches.Count);

        input.Mouse.MoveTo(new Vector2(7, 8));
        input.Mouse.SetButton(MouseButton.Left, true);
        w.Frames();
        var t = Assert.Single(input.Touches.All);
        Assert.True(t.FromMouse && t.Phase == TouchPhase.Began && t.Id == Touches.MouseTouchId);
        input.Mouse.SetButton(MouseButton.Left, false);
        w.Frames();
        Assert.Equal(TouchPhase.Ended, Assert.Single(input.Touches.All).Phase);
        w.Frames();
        Assert.Equal(0, input.Touches.Count);
    }

    [Fact]
    public void ControllersReportConnectAndDisconnectOnceAndReadNothingWhileAway()
    {
        using var w = new UiWorld();
        var pads = w.Runtime.Input.Gamepads;
        var events = new List<string>();
        pads.Connected += p => events.Add("+" + p.Index + " " + p.Name);
        pads.Disconnected += p => events.Add("-" + p.Index);

        pads[1].Connect("Pad");
        pads[1].SetButton(GamepadButton.South, true);
        pads[1].SetAxis(GamepadAxis.LeftY, 3f);
        w.Frames(2);
        Assert.Equal(new[] { "+1 Pad" }, events);
        Assert.Equal(1, pads.ConnectedCount);
        Assert.True(pads[1].IsHeld(GamepadButton.South));
        Assert.Equal(1f, pads[1].Axis(GamepadAxis.LeftY)); // clamped

        pads[1].Disconnect();
        w.Frames(2);
        Assert.Equal(new[] { "+1 Pad", "-1" }, events);
        Assert.False(pads[1].IsHeld(GamepadButton.South));
        Assert.Equal(0f, pads[1].Axis(GamepadAxis.LeftY));
        // Writes to a slot with nothing in it are dropped.
        pads[1].SetButton(GamepadButton.South, true);
        pads[1].Connect("Pad");
        w.Frames();
        Assert.False(pads[1].IsHeld(GamepadButton.South));
    }
}
