/*
 * Checks how a dialog takes its captions, answers its buttons and leaves the menu manager's stack.
 * WorldWithAMenu first puts a plain menu at the bottom, so a test can see what becomes current
 * once the dialog is popped. ShowDialog fills and shows a dialog in one call, while a dialog from
 * NewDialog is filled by the test and then pushed. CurrentMenu changes at once and is read
 * straight after a click; button areas, focus and lifetime are read after Settle.
 */
using Steelbay.Engine.Core;

namespace Steelbay.Game.Tests.Menus;

public class DialogTests
{
    sealed class Screen : Menu { }

    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do with a using
    /// variable.
    /// </summary>
    static (MenuWorld world, Screen below) WorldWithAMenu()
    {
        var world = new MenuWorld();
        var below = world.Menu<Screen>("Below");
        world.Manager.ShowMenu(below, true, -1f);
        world.Settle();
        return (world, below);
    }

    [Fact]
    public void A_message_dialog_shows_one_focused_button_and_its_close_control_acts_as_that_button()
    {
        var (world, below) = WorldWithAMenu();
        using var _ = world;
        int pressed = 0;
        var dialog = world.Manager.ShowDialog("ERROR", "The hangar could not be loaded", "OK")!;
        // Set after ShowDialog has returned, which works because the callback is looked up when a
        // button is pressed. It receives the dialog itself.
        dialog.onLeftButton = d => { Assert.Same(dialog, d); pressed++; };
        world.Settle();

        Assert.Same(dialog, world.Manager.CurrentMenu);
        Assert.True(dialog.panelButtonLeft!.ActiveSelf);
        Assert.False(dialog.panelButtonRight!.ActiveSelf);
        Assert.False(dialog.panelButtonMiddle!.ActiveSelf);
        Assert.Equal(("ERROR", "The hangar could not be loaded", "OK"), (dialog.labelHeader!.Text, dialog.labelTitle!.Text, dialog.labelButtonLeft!.Text));
        Assert.Same(dialog.panelButtonLeft, GameEngineInput.Instance!.selectedGameObject);

        // The test sets neither onCloseIsLeft nor a close callback, yet the left action runs: a
        // one-button dialog from ShowDialog comes with that behaviour.
        dialog.OnCloseClicked();
        Assert.Equal(1, pressed);
        Assert.Same(below, world.Manager.CurrentMenu);
        world.Settle();
        // A dialog is never reused: once closed it is gone, and the next one is a new copy.
        Assert.False(dialog.IsAlive());
        var next = world.Manager.ShowDialog("ERROR", "again", "OK")!;
        Assert.NotSame(dialog, next);
        Assert.Equal("OK", next.labelButtonLeft!.Text);
    }

    [Fact]
    public void A_dialog_without_captions_shows_no_button_areas()
    {
        var (world, _) = WorldWithAMenu();
        using var __ = world;
        var dialog = world.Manager.NewDialog()!;
        // The copy's creation cleared the template's captions before anyone filled it.
        Assert.Equal(new[] { "", "", "" }, new[] { dialog.labelButtonLeft!.Text, dialog.labelButtonRight!.Text, dialog.labelButtonMiddle!.Text });
        world.Manager.PushMenu(dialog);
        world.Settle();
        // An area follows its caption, so an empty caption hides it. The three are joined by "or",
        // so a single visible area fails the test.
        Assert.False(dialog.panelButtonLeft!.ActiveSelf || dialog.panelButtonRight!.ActiveSelf || dialog.panelButtonMiddle!.ActiveSelf);
    }

    [Fact]
    public void A_button_marked_not_to_close_runs_its_callback_and_leaves_the_dialog_open()
    {
        var (world, below) = WorldWithAMenu();
        using var _ = world;
        var calls = new List<string>();
        var dialog = world.Manager.NewDialog()!;
        dialog.labelButtonLeft!.Text = "YES";
        dialog.labelButtonRight!.Text = "MORE";
        // Concerns the right button alone; the left one still pops the dialog further down.
        dialog.dontCloseOnRightClick = true;
        dialog.onLeftButton = _ => calls.Add("left");
        // Notes which menu is current during the call. The dialog's own name is expected, so it
        // must still be on top at that moment.
        dialog.onRightButton = _ => calls.Add("right:" + world.Manager.CurrentMenu?.Name);
        world.Manager.PushMenu(dialog);
        world.Settle();

        dialog.OnRightButtonClicked();
        world.Settle();
        Assert.Same(dialog, world.Manager.CurrentMenu);
        Assert.True(dialog.IsAlive());

        dialog.OnLeftButtonClicked();
        // The callback runs after the pop, so what it opens goes over the menu below.
        Assert.Same(below, world.Manager.CurrentMenu);
        Assert.Equal(new[] { "right:" + dialog.Name, "left" }, calls);
    }

    [Fact]
    public void A_close_control_acting_as_two_buttons_runs_both_actions_in_order_and_pops_only_the_dialog()
    {
        var (world, below) = WorldWithAMenu();
        using var _ = world;
        var calls = new List<string>();
        var dialog = world.Manager.NewDialog()!;
        dialog.labelButtonLeft!.Text = "A";
        dialog.labelButtonRight!.Text = "B";
        // With both flags set, one close has to run two actions but pop once.
        dialog.onCloseIsLeft = dialog.onCloseIsRight = true;
        dialog.onLeftButton = _ => calls.Add("left");
        dialog.onRightButton = _ => calls.Add("right");
        world.Manager.PushMenu(dialog);
        world.Settle();

        dialog.OnCloseClicked();
        Assert.Equal(new[] { "left", "right" }, calls);
        Assert.Same(below, world.Manager.CurrentMenu);
        world.Settle();
        // A second pop would have taken this menu away too, so it must still be active and open
        // after settling.
        Assert.True(below.GameObject.ActiveSelf);
        Assert.True(below.IsOpen);
    }
}
