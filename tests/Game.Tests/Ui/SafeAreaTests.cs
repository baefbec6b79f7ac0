/*
 * Checks how UI elements react when the device's safe area is smaller than the screen, along with
 * the adjusters for position, layout width and size. Each test sets the static ScreenSafeRect,
 * builds one element on a pixel canvas through Element, runs frames so that its component can act,
 * and compares the resulting offsets or sizes with the starting ones. With the notched rectangle
 * the safe area runs from x 44 to 1092, so an expected overhang is the distance by which an
 * element reaches past one of those edges. The world in w is disposed after each test.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game.Tests.UI;

public sealed class SafeAreaTests : IDisposable
{
    readonly GameUiWorld w = new();
    public void Dispose() => w.Dispose();

    // A notch of 44 pixels on each side of a 1136 x 640 landscape screen.
    static readonly Rect Notched = new(44, 0, 1136 - 88, 640);

    /// <summary>An element anchored at the left middle, left edge at x, of the given width.</summary>
    UiNode Element(float x, float width, Action<UiNode>? add = null)
    {
        // The callback runs before the node joins the canvas, so a component added there already
        // has its modes and values set when the first frame comes.
        var node = Ui.Panel("Element").Anchor(0, 0.5f).At(x, 0).Size(width, 50);
        add?.Invoke(node);
        UiWorld.PixelCanvas().Add(node);
        return node;
    }

    [Fact]
    public void Safe_rectangle_is_the_screen_in_reference_units_unless_the_device_reports_one()
    {
        // Twice the 1136 x 640 reference in both directions, so device pixels are halved: a safe
        // rectangle starting at 88 and 2096 wide becomes one starting at 44 and 1048 wide.
        w.Runtime.Screen.SetSize(2272, 1280);
        Assert.Equal(new Rect(0, 0, 1136, 640), GameEngineSafeArea.GetSafeArea());
        GameEngineSafeArea.ScreenSafeRect = new Rect(88, 0, 2272 - 176, 1280);
        Assert.Equal(new Rect(44, 0, 1048, 640), GameEngineSafeArea.GetSafeArea());
    }

    /// <summary>
    /// The element starts at 34 and the safe area at 44, an overhang of 10. Inset adds it to the
    /// left edge alone, narrowing the element from 200 to 190; Move adds it to both edges and keeps
    /// the width.
    /// </summary>
    [Theory]
    [InlineData(GameEngineSafeAreaInset.InsetMode.Inset, 10f, 0f)]
    [InlineData(GameEngineSafeAreaInset.InsetMode.Move, 10f, 10f)]
    public void Left_overhang_moves_the_left_edge_or_the_whole_element(GameEngineSafeAreaInset.InsetMode mode, float minGrows, float maxGrows)
    {
        GameEngineSafeArea.ScreenSafeRect = Notched;
        var node = Element(34, 200, n => n.With<GameEngineSafeAreaInset>(i => i.insetLeft = mode));
        var min = node.Rect.OffsetMin; var max = node.Rect.OffsetMax;
        w.Frames();
        Assert.Equal(min.X + minGrows, node.Rect.OffsetMin.X, 3);
        Assert.Equal(max.X + maxGrows, node.Rect.OffsetMax.X, 3);
        Assert.Equal(min.Y, node.Rect.OffsetMin.Y, 3);
    }

    [Fact]
    public void An_overhang_inside_the_dead_band_changes_nothing()
    {
        GameEngineSafeArea.ScreenSafeRect = Notched;
        // The left edge is only 0.4 outside the safe area. The comparison below is exact, so even
        // a tiny correction would fail it.
        var node = Element(43.6f, 200, n => n.With<GameEngineSafeAreaInset>());
        var min = node.Rect.OffsetMin;
        w.Frames(2);
        Assert.Equal(min, node.Rect.OffsetMin);
    }

    [Fact]
    public void An_element_moved_inward_goes_back_in_one_step_when_there_is_room_again()
    {
        GameEngineSafeArea.ScreenSafeRect = Notched;
        var node = Element(0, 200, n => n.With<GameEngineSafeAreaInset>());
        w.Frames();
        Assert.Equal(44, node.Rect.OffsetMin.X, 3);
        // With no device rectangle the safe area is the full screen again, and a single frame must
        // bring back the whole 44.
        GameEngineSafeArea.ScreenSafeRect = null;
        w.Frames();
        Assert.Equal(0, node.Rect.OffsetMin.X, 3);
        w.Frames(2); // inside and back at its initial offset: stays
        Assert.Equal(0, node.Rect.OffsetMin.X, 3);
    }

    [Fact]
    public void An_element_inside_that_was_never_moved_keeps_its_offsets()
    {
        GameEngineSafeArea.ScreenSafeRect = Notched;
        // The element spans 100 to 300, well within 44 to 1092, so neither side has an overhang to
        // act on.
        var node = Element(100, 200, n => n.With<GameEngineSafeAreaInset>(i => i.insetLeft = i.insetRight = GameEngineSafeAreaInset.InsetMode.Move));
        var min = node.Rect.OffsetMin; var max = node.Rect.OffsetMax;
        w.Frames(2);
        Assert.Equal(min, node.Rect.OffsetMin);
        Assert.Equal(max, node.Rect.OffsetMax);
    }

    /// <summary>
    /// The element spans 0 to 1136 and overhangs by 44 on each side. The right step starts from the
    /// initial offsets, not from the result of the left one: adding both would cancel to 0, while
    /// the expected shift is -44.
    /// </summary>
    [Fact]
    public void When_both_sides_fire_in_move_mode_the_right_step_wins()
    {
        GameEngineSafeArea.ScreenSafeRect = Notched;
        var node = Element(0, 1136, n => n.With<GameEngineSafeAreaInset>(i => i.insetLeft = i.insetRight = GameEngineSafeAreaInset.InsetMode.Move));
        var min = node.Rect.OffsetMin; var max = node.Rect.OffsetMax;
        w.Frames();
        Assert.Equal(min.X - 44, node.Rect.OffsetMin.X, 3);
        Assert.Equal(max.X - 44, node.Rect.OffsetMax.X, 3);
    }

    [Fact]
    public void Debug_lines_are_written_on_each_application()
    {
        var lines = new List<string>();
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Info) lines.Add(text); }
        // Log.Written is static and outlives the test, so the handler has to be removed in the
        // finally block even when a frame throws.
        Log.Written += OnLog;
        try
        {
            GameEngineSafeArea.ScreenSafeRect = Notched;
            Element(34, 200, n => n.With<GameEngineSafeAreaInset>(i => i.debug = true));
            w.Frames();
        }
        finally { Log.Written -= OnLog; }
        Assert.Contains(lines, l => l.StartsWith("SafeArea  : "));
        Assert.Contains(lines, l => l.StartsWith("ScreenRect: ") && l.Contains(", left: 34"));
        Assert.Contains(lines, l => l.StartsWith("initialOffsetMin: "));
        Assert.Contains(lines, l => l.StartsWith("currentOffsetMin: "));
        Assert.Contains("inset left by 10", lines);
    }

    [Fact]
    public void Position_adjuster_puts_the_element_at_its_start_plus_the_offset_and_z_at_zero()
    {
        var node = Element(30, 100);
        // A depth other than zero is needed here, or the last assertion would pass without the
        // adjuster doing anything.
        node.GameObject.Transform.LocalPosition = new Vector3(0, 0, 5);
        node.With<GameEngineSafeAreaAdjustPos>(p => p.posAdjust = new Vector2(12, -3));
        w.Frames();
        var start = node.Get<GameEngineSafeAreaAdjustPos>().initialPos;
        Assert.Equal(start + new Vector2(12, -3), node.Rect.AnchoredPosition);
        Assert.Equal(0, node.GameObject.Transform.LocalPosition.Z);
    }

    [Fact]
    public void Layout_element_adjuster_with_both_sides_ends_with_the_right_rule()
    {
        GameEngineSafeArea.ScreenSafeRect = Notched;
        // The left rule alone would give 100 + 44 = 144. The right edge at 200 is far inside 1092,
        // so the right rule's difference is -892 and the final width is -792, which shows whose
        // result remains.
        var node = Element(0, 200, n => n.Layout().With<UiLayoutElement>(e => e.MinWidth = 100)
            .With<GameEngineSafeAreaAdjustLayoutElement>(a => a.insetLeft = a.insetRight = GameEngineSafeAreaAdjustLayoutElement.InsetMode.Enlarge));
        w.Frames();
        // Right rule: 100 + ((200 - 1092) - 44 + 44 * 1).
        Assert.Equal(100 + (200 - 1092), node.Get<UiLayoutElement>().MinWidth, 3);
    }

    [Fact]
    public void Layout_element_adjuster_left_rule_widens_by_the_overhang()
    {
        GameEngineSafeArea.ScreenSafeRect = Notched;
        var node = Element(4, 200, n => n.Layout().With<UiLayoutElement>(e => e.MinWidth = 100)
            .With<GameEngineSafeAreaAdjustLayoutElement>(a => a.insetLeft = GameEngineSafeAreaAdjustLayoutElement.InsetMode.Enlarge));
        w.Frames();
        Assert.Equal(140, node.Get<UiLayoutElement>().MinWidth, 3);
    }

    /// <summary>
    /// Growth is the width of the unsafe margin times the factor, not an overhang: 44 * 0.5 gives
    /// 222 and 44 * 3 gives 332. The right case grows too, although the element ends at 200, far
    /// from the right margin.
    /// </summary>
    [Theory]
    [InlineData(GameEngineSafeAreaAdjustSize.Direction.Left, 0.5f)]
    [InlineData(GameEngineSafeAreaAdjustSize.Direction.Right, 3f)]
    public void Size_adjuster_keeps_the_size_on_a_full_safe_screen(GameEngineSafeAreaAdjustSize.Direction side, float factor)
    {
        var node = Element(0, 200, n => n.With<GameEngineSafeAreaAdjustSize>(s => { s.side = side; s.factor = factor; }));
        w.Frames();
        Assert.Equal(new Vector2(200, 50), node.Rect.SizeDelta);
        GameEngineSafeArea.ScreenSafeRect = Notched;
        w.Frames();
        Assert.Equal(new Vector2(200 + 44 * factor, 50), node.Rect.SizeDelta);
    }

    [Fact]
    public void Adjusters_apply_on_the_first_frame_and_after_a_move_on_every_frame()
    {
        var node = Element(0, 200, n => n.Layout().With<UiLayoutElement>(e => e.MinWidth = 100)
            .With<GameEngineSafeAreaAdjustLayoutElement>(a => a.insetLeft = GameEngineSafeAreaAdjustLayoutElement.InsetMode.Enlarge));
        var element = node.Get<UiLayoutElement>();
        w.Frames();
        Assert.Equal(100, element.MinWidth, 3); // applied once: nothing reaches past the full screen
        node.Rect.HasChanged = false;
        // The value 7 is a marker: it survives while the adjuster stays idle, and turns back into
        // 100 when it applies, because the result is computed from the width first found and not
        // from the current one. HasChanged is cleared just before, since a set flag would itself
        // trigger an application.
        element.MinWidth = 7;
        w.Frames(2);
        Assert.Equal(7, element.MinWidth); // nothing changed: not applied
        node.Rect.AnchoredPosition += new Vector2(0, 10);
        w.Frames(2); // the canvas places it at the end of one frame; the adjuster sees it in the next
        Assert.Equal(100, element.MinWidth, 3);
        element.MinWidth = 7;
        w.Frames();
        Assert.Equal(100, element.MinWidth, 3); // the placement flag stays set: applied again
    }
}
