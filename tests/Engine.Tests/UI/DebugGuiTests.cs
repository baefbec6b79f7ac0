/*
 * Checks the debug controls by feeding pointer states and running a frame for each. A component
 * calls the current Draw delegate on every update, and the controls report clicks and new values
 * as return values of those calls. State such as a toggle or a slider value therefore lives in the
 * test's own variables, passed in and stored again each frame. The order of the pointer states
 * matters, since a press is remembered until its release.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Engine.Tests.UI;

public sealed class DebugGuiTests : IDisposable
{
    readonly UiWorld w = new();
    readonly DebugScreen screen;
    public void Dispose() => w.Dispose();

    public DebugGuiTests()
    {
        screen = new GameObject("Debug").AddComponent<DebugScreen>();
    }

    sealed class DebugScreen : Component
    {
        public Action<DebugGui>? Draw;
        /// <summary>
        /// The controls exist only in frames where they are called, so a null delegate makes them
        /// disappear.
        /// </summary>
        protected internal override void OnUpdate() => Draw?.Invoke(DebugGui.For(Runtime.Current));
    }

    /// <summary>Feeds one pointer state and runs the frame that sees it.</summary>
    void Pointer(float x, float y, bool held)
    {
        UiPointer.For(w.Runtime).Feed(new Vector2(x, y), held);
        w.Frames();
    }

    /// <summary>
    /// Covers x from 10 to 110 and y from 10 to 40, so presses at (50, 20) and (20, 20) hit it and
    /// (300, 300) misses.
    /// </summary>
    static readonly Rect ButtonRect = new(10, 10, 100, 30);

    [Fact]
    public void A_button_clicks_once_on_release_over_it_and_not_when_dragged_off_or_pressed_elsewhere()
    {
        int clicks = 0;
        // Runs every frame, so the count stays at one only if Button returns true in a single
        // frame for each click.
        screen.Draw = gui => { if (gui.Button(ButtonRect, "FIRE")) clicks++; };

        Pointer(50, 20, false);
        Pointer(50, 20, true);
        Assert.Equal(0, clicks);
        Pointer(52, 22, true);
        Pointer(52, 22, false);
        Assert.Equal(1, clicks);
        Pointer(52, 22, false);
        Assert.Equal(1, clicks);

        // Down on it, up elsewhere: no click.
        Pointer(50, 20, true);
        Pointer(300, 300, false);
        // Down elsewhere, up on it: no click.
        Pointer(300, 300, true);
        Pointer(50, 20, false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_toggle_flips_on_each_click()
    {
        bool on = false;
        screen.Draw = gui => on = gui.Toggle(ButtonRect, on, "GODMODE");
        // Each pass is one full click: the first turns the toggle on, the second turns it off
        // again. The extra frame afterwards only hovers and must change nothing.
        for (int i = 0; i < 2; i++) { Pointer(20, 20, true); Pointer(20, 20, false); Assert.Equal(i == 0, on); }
        Pointer(20, 20, false);
        Assert.False(on);
    }

    [Fact]
    public void A_slider_follows_the_drag_past_its_ends_and_stops_when_released()
    {
        float value = 5;
        var r = new Rect(100, 100, 212, 20); // track of 200 px once the 12 px thumb is taken off
        screen.Draw = gui => value = gui.Slider(r, value, 0, 10);

        Pointer(500, 500, true); // pressed elsewhere: nothing moves
        // The pointer is now over the slider, but the press began outside, so the slider must not
        // take it up.
        Pointer(150, 110, true);
        Assert.Equal(5, value, 3);
        Pointer(150, 110, false);

        // The thumb's centre for the value 5: 100 + 6 for half the thumb + 200 × 0.5 = 206.
        // Pressing there leaves the value as it was.
        Pointer(206, 110, true);
        Assert.Equal(5, value, 3);
        // Only x counts during a drag: (256 - 106) / 200 × 10 = 7.5. Further left, at -50, the
        // result is held to the minimum, 0.
        Pointer(256, 400, true); // off the slider vertically, still dragging
        Assert.Equal(7.5f, value, 3);
        Pointer(-50, 110, true);
        Assert.Equal(0, value, 3);
        Pointer(-50, 110, false);
        Pointer(256, 110, false); // released: hovering no longer drags
        Assert.Equal(0, value, 3);
    }

    [Fact]
    public void A_toolbar_selects_the_clicked_cell_and_draws_over_the_canvases()
    {
        int selected = 0;
        var labels = new[] { "MECHS", "WEAPONS", "PAINT" };
        // Three labels share 300 pixels, so each cell is 100 wide: x = 250 falls in cell 2 and x =
        // 150 in cell 1.
        screen.Draw = gui => { gui.Label(new Rect(0, 0, 300, 20), "TOOLS"); selected = gui.Toolbar(new Rect(0, 20, 300, 30), selected, labels); };
        UiWorld.PixelCanvas().Add(Ui.Picture("Back", Color.Red).Stretch());

        Pointer(250, 35, true);
        Pointer(250, 35, false);
        Assert.Equal(2, selected);
        Pointer(150, 35, true);
        Pointer(150, 35, false);
        Assert.Equal(1, selected);

        var painter = new RecordingPainter();
        UiPass.Paint(w.Runtime, painter);
        int canvas = painter.Calls.FindIndex(c => c.StartsWith("rect 0,0 1136x640"));
        // FindIndex gives -1 when nothing matches, and the order check below would then pass
        // without a canvas. A higher index means painted later, and so on top.
        Assert.True(canvas >= 0);
        Assert.True(painter.Calls.FindIndex(c => c.StartsWith("text WEAPONS")) > canvas);
        Assert.Contains(painter.Calls, c => c.StartsWith("text TOOLS"));

        // A frame in which the screen stops calling draws nothing of it.
        screen.Draw = null;
        w.Frames();
        // Removes the calls recorded earlier, which would otherwise still contain the toolbar's
        // text.
        painter.Calls.Clear();
        UiPass.Paint(w.Runtime, painter);
        Assert.DoesNotContain(painter.Calls, c => c.StartsWith("text WEAPONS"));
    }
}
