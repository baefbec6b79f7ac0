/*
 * Checks keyboard navigation between controls and how buttons, toggles and sliders answer pointer
 * and keys. Controls are built with w.Box on the input world's canvas, and input goes in through
 * its MouseTo, MouseDown, Click and Tap helpers. Frames are run after building, before any input
 * is sent. Keys act on the selected object, so a test must select a control, by a press or through
 * w.Events, before tapping.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Input;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Engine.Tests.UI;

public sealed class UiSelectableTests : IDisposable
{
    readonly UiInputWorld w = new();
    public void Dispose() => w.Dispose();

    // A 3 x 3 grid of buttons, 120 px apart; the centre is missing and the lower right is switched off.
    UiButton?[,] Grid()
    {
        // The first index is the column and the second the row, counted upward. The centre entry
        // stays null.
        var cells = new UiButton?[3, 3];
        for (int c = 0; c < 3; c++)
            for (int r = 0; r < 3; r++)
            {
                if (c == 1 && r == 1) continue;
                var n = w.Box($"Cell{c}{r}", c * 120, r * 120, 100, 100).With<UiButton>();
                cells[c, r] = n.Get<UiButton>();
            }
        // Switched off rather than left out, so navigation has to pass over a control that exists
        // but is inactive.
        cells[2, 0]!.GameObject.SetActive(false);
        w.Frames();
        return cells;
    }

    /// <summary>
    /// Returns what is selected after the key. When there is nowhere to go, that is the starting
    /// object itself.
    /// </summary>
    GameObject? MoveFrom(UiButton from, Key key)
    {
        w.Events.SetSelected(from.GameObject);
        w.Tap(key);
        return w.Events.SelectedObject;
    }

    [Theory]
    [InlineData(0, 1, Key.Right, "Cell21")] // across the gap to the far side
    [InlineData(1, 0, Key.Up, "Cell12")]    // over the gap
    [InlineData(1, 0, Key.Right, "Cell21")] // the nearest is off: the next best
    [InlineData(0, 0, Key.Left, "Cell00")]  // nothing that way: stays
    [InlineData(2, 2, Key.Down, "Cell21")]
    public void AutomaticNavigationFindsTheNearestControlThatWay(int c, int r, Key key, string expected)
    {
        var g = Grid();
        Assert.Equal(expected, MoveFrom(g[c, r]!, key)?.Name);
    }

    [Fact]
    public void ExplicitNavigationGoesOnlyToItsTargets()
    {
        var g = Grid();
        var from = g[0, 0]!;
        // Right points at the far diagonal cell, where automatic navigation would choose Cell10,
        // so the result shows which rule was used.
        from.Navigation = new UiNavigation { Mode = UiNavigationMode.Explicit, Right = g[2, 2], Up = g[2, 0] };
        Assert.Equal("Cell22", MoveFrom(from, Key.Right)?.Name);
        Assert.Equal("Cell00", MoveFrom(from, Key.Up)?.Name);   // the target is switched off
        Assert.Equal("Cell00", MoveFrom(from, Key.Down)?.Name); // no target
        // Cell00 lies right below, so automatic navigation would have moved.
        g[0, 1]!.Navigation = new UiNavigation { Mode = UiNavigationMode.None };
        Assert.Equal("Cell01", MoveFrom(g[0, 1]!, Key.Down)?.Name); // no navigation at all
    }

    [Fact]
    public void ButtonsClickAndSubmitOnlyWhileInteractableAndShowTheirState()
    {
        // Without a fade the picture takes its state colour at once, and the colour checks below
        // need no waiting.
        var node = w.Box("Button", 0, 0, 100, 100).With<UiButton>(b => b.Colors = UiColorStates.Default with { FadeSeconds = 0 });
        var button = node.Get<UiButton>();
        var picture = node.Get<UiPicture>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        w.Frames();

        w.MouseTo(50, 50);
        Assert.Equal(UiSelectionState.Highlighted, button.CurrentState);
        w.MouseDown();
        Assert.Equal(UiSelectionState.Pressed, button.CurrentState);
        Assert.Equal(0.78f, picture.Color.R, 3);
        w.MouseUp();
        Assert.Equal(1, clicks);
        Assert.True(button.IsSelected); // a press selects
        // Enter reaches the button through the selection that the press made.
        w.Tap(Key.Enter);
        Assert.Equal(2, clicks);

        // The button's own settings are not touched: the group alone turns it Disabled.
        node.Group(interactable: false);
        w.Frames();
        Assert.Equal(UiSelectionState.Disabled, button.CurrentState);
        Assert.Equal(0.5f, picture.Color.A, 3);
        w.Click(50, 50);
        // Selected by hand so that Enter has a target, and the unchanged count comes from the
        // button refusing it.
        w.Events.SetSelected(button.GameObject);
        w.Tap(Key.Enter);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TogglesInAGroupExcludeEachOther()
    {
        var group = w.Canvas.GameObject.AddComponent<UiToggleGroup>();
        var a = w.Box("A", 0, 0, 50, 50).With<UiToggle>().Get<UiToggle>();
        var b = w.Box("B", 100, 0, 50, 50).With<UiToggle>().Get<UiToggle>();
        a.Group = group; b.Group = group;
        // A starts on, so the click on B must both switch B on and switch A off.
        a.IsOn = true;
        w.Frames();
        w.Click(125, 25);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        w.Click(125, 25); // the only one on cannot be switched off
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        w.Click(125, 25);
        Assert.False(b.IsOn);
    }

    [Fact]
    public void SlidersFollowThePointerAndStepWithDirections()
    {
        var node = w.Box("Slider", 0, 0, 200, 20).With<UiSlider>(s => { s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true; });
        var slider = node.Get<UiSlider>();
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;
        w.Frames();
        w.MouseTo(60, 10);
        w.MouseDown();
        // A press jumps to the pointer: 60 of 200 pixels on a 0..10 scale is 3.
        Assert.Equal(3f, slider.Value);
        w.MouseTo(150, 10); // dragging
        w.MouseUp();
        // 150 of 200 gives 7.5, which whole numbers round to 8.
        Assert.Equal(8f, slider.Value);
        w.Tap(Key.Right);
        w.Tap(Key.Right);
        w.Tap(Key.Right); // clamped at the maximum
        Assert.Equal(10f, slider.Value);
        // The third Right leaves the value at 10 and raises no event, so there are four entries
        // and not five.
        Assert.Equal(new[] { 3f, 8f, 9f, 10f }, changes);
    }
}
