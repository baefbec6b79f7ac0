/*
 * Drives the menu manager headlessly and checks which menu is current, which hooks and callbacks
 * run, and what state each menu is left in. Most tests build a MenuFixture, add menus, call
 * ShowMenu, PushMenu, PopMenu or BackMenu, then run frames. The manager switches the current menu
 * and its links inside the call, while an animated menu's later hooks wait for frames, so
 * assertions made before Settle see a half-finished transition. The menus of one fixture write to
 * one log, which makes the order between two menus visible. Later tests cover spinners, location
 * data, focus and a sound triggered by an animation event.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game.Tests.UI;

public class MenuTests
{
    [Fact]
    public void A_new_menu_is_hidden_and_inert_until_the_manager_shows_it()
    {
        // The fixture creates the manager before any menu, and no frame runs here, so the hidden
        // state and the manager link must both be in place as soon as the menu component has been
        // added.
        using var f = new MenuFixture();
        var a = f.Menu("A");
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(0f, a._canvasGroup!.Alpha);
        Assert.False(a._canvasGroup.Interactable);
        Assert.False(a._canvasGroup.BlocksRaycasts);
        Assert.Same(f.Manager, a.menuManager);
        Assert.False(a.IsOpen);
    }

    [Fact]
    public void Showing_opens_through_the_animation_and_replacing_closes_the_old_menu_in_order()
    {
        using var f = new MenuFixture();
        var a = f.Menu("A");
        var b = f.Menu("B");
        var notes = new List<string>();
        f.Manager.ShowMenu(a, () => notes.Add("open"), () => notes.Add("opened"), () => notes.Add("close"), () => notes.Add("closed"));
        // Only Opening runs inside ShowMenu. Open and Opened come from the animation, so they need
        // frames, yet IsOpen is already true.
        Assert.Equal(new[] { "A:Opening" }, f.Log);
        Assert.True(a.IsOpen);
        f.Settle();
        Assert.Equal(new[] { "A:Opening", "A:Open", "A:Opened" }, f.Log);
        Assert.Equal(new[] { "open", "opened" }, notes);
        Assert.Equal(1f, a._canvasGroup!.Alpha, 3);
        Assert.True(a._canvasGroup.Interactable);
        Assert.False(a._animator!.Enabled);   // switched off once open
        Assert.True(a.IsOpen);                // its bool still reads open

        // Clearing the log leaves just the hooks of the replacement for the next comparisons.
        f.Log.Clear();
        f.Manager.ShowMenu(b);
        // The old menu is told to close before the new one is told to open, both within the same
        // call.
        Assert.Equal(new[] { "A:Closing", "B:Opening" }, f.Log);
        Assert.True(a.IsClosing);
        f.Settle();
        // The two animations run side by side rather than one after the other: A's Close comes
        // before B's Open, and A's Closed before B's Opened.
        Assert.Equal(new[] { "A:Closing", "B:Opening", "A:Close", "B:Open", "A:Closed", "B:Opened" }, f.Log);
        // The close callbacks handed over when A was shown are kept and run when B replaces it,
        // although the second ShowMenu passes none.
        Assert.Equal(new[] { "open", "opened", "close", "closed" }, notes);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(a.IsClosing);
        Assert.Same(a, b.previousMenu);
        Assert.Same(b, f.Manager.CurrentMenu);
    }

    [Fact]
    public void The_opened_notification_runs_once_per_opening()
    {
        using var f = new MenuFixture();
        var a = f.Menu("A");
        int opened = 0;
        f.Manager.ShowMenu(a, onMenuOpened: () => opened++);
        // Opening switches the animator off when it is done, which would hide a repeated
        // notification. Sixty frames are a full second, four times the 0.25 s clip, and the second
        // switch-on gives the finished state another half second to report again.
        a._animator!.Enabled = true; // keep the state updating after the clip ended
        f.Frames(60);
        a._animator.Enabled = true;
        f.Frames(30);
        Assert.Equal(1, opened);
        Assert.True(a._animator.GetBool(GameEngineMenu.DidOpenParameter));
    }

    [Fact]
    public void Showing_the_current_menu_again_changes_nothing()
    {
        using var f = new MenuFixture();
        var a = f.Menu("A");
        // Kept in a variable because the last assertion compares references: the second call
        // passes a different delegate, so a replaced callback would fail Assert.Same.
        var first = () => { };
        f.Manager.ShowMenu(a, onMenuClosed: first);
        f.Settle();
        f.Log.Clear();
        f.Manager.ShowMenu(a, onMenuClosed: () => { });
        Assert.Empty(f.Log);
        Assert.Same(first, a.onMenuClosed);
    }

    [Fact]
    public void The_back_chain_links_each_menu_to_the_one_it_replaced_and_never_cycles()
    {
        using var f = new MenuFixture();
        var a = f.Menu("A");
        var b = f.Menu("B");
        var c = f.Menu("C");
        // No frames run between the three calls, so the links must be set by ShowMenu itself and
        // not when an animation ends.
        f.Manager.ShowMenu(a);
        f.Manager.ShowMenu(b);
        f.Manager.ShowMenu(c);
        Assert.Same(b, c.previousMenu);
        Assert.Same(a, b.previousMenu);
        Assert.Null(a.previousMenu);
        // The check walks previousMenu from the first argument: C leads to B and B to A, so A is
        // found. From A the walk ends at once, and a null start finds nothing.
        Assert.True(f.Manager.MenuChainContains(c, a));
        Assert.False(f.Manager.MenuChainContains(a, c));
        Assert.False(f.Manager.MenuChainContains(null, a));

        f.Manager.ShowMenu(a); // A is in C's chain: its link stays
        // Linking A back to C would close the loop A, C, B, A, and going back would never reach an
        // end.
        Assert.Null(a.previousMenu);
    }

    [Fact]
    public void Going_back_shows_the_previous_menu_with_its_own_link_kept_and_ends_with_no_menu()
    {
        using var f = new MenuFixture();
        var a = f.Menu("A");
        var b = f.Menu("B");
        var c = f.Menu("C");
        f.Manager.ShowMenu(a);
        f.Manager.ShowMenu(b);
        f.Manager.ShowMenu(c);
        f.Manager.BackMenu();
        Assert.Same(b, f.Manager.CurrentMenu);
        // Going back must not relink B to C, the menu it just replaced. If it did, the next
        // BackMenu would return to C instead of A.
        Assert.Same(a, b.previousMenu);
        Assert.Same(b, c.previousMenu);
        f.Manager.BackMenu();
        Assert.Same(a, f.Manager.CurrentMenu);
        f.Manager.BackMenu();  // A has no way back: it closes and no menu is current
        Assert.Null(f.Manager.CurrentMenu);
        // BackMenu changes the current menu at once, but the objects are deactivated only when
        // their closing animations have ended.
        f.Settle();
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.False(c.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_menu_shown_again_while_closing_finishes_the_old_closing_then_opens_with_new_notifications()
    {
        using var f = new MenuFixture();
        var a = f.Menu("A");
        var b = f.Menu("B");
        var notes = new List<string>();
        f.Manager.ShowMenu(a, onMenuClose: () => notes.Add("old close"), onMenuClosed: () => notes.Add("old closed"));
        f.Settle();
        f.Manager.ShowMenu(b);
        // Three frames are 0.05 s of a 0.25 s animation, so Close has been reported and Closed has
        // not.
        f.Frames(3); // A's close animation is playing
        Assert.Equal(new[] { "old close" }, notes);
        // Showing A again first completes the interrupted closing, so "old closed" runs inside
        // this call, before the new callbacks come into use.
        f.Manager.ShowMenu(a, onMenuOpened: () => notes.Add("new opened"));
        Assert.Equal(new[] { "old close", "old closed" }, notes);
        f.Settle();
        // The old callbacks do not run a second time during the new opening.
        Assert.Equal(new[] { "old close", "old closed", "new opened" }, notes);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.True(a.IsOpen);
        Assert.True(a._canvasGroup!.Interactable);
        Assert.False(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_popup_popped_and_pushed_again_in_one_call_ends_its_closing_and_opens_again()
    {
        using var f = new MenuFixture();
        var a = f.Menu("A");
        var p = f.Menu("P", MenuAnimation.Scale);
        int closedNotes = 0;
        f.Manager.ShowMenu(a);
        f.Settle();
        f.Manager.PushMenu(p, onMenuClosed: () => closedNotes++);
        f.Settle();
        f.Log.Clear();

        // Pop and push happen with no frame between them, so the popup's closing has only begun
        // when it is pushed again.
        f.Manager.PopMenu();
        f.Manager.PushMenu(p);
        // The first three entries are the pop. The push then starts with A:Push, forces P through
        // Close and Closed, opens it again and ends with A:Pushed. P must finish closing before
        // Opening, or the late end of the old closing could hide the reopened popup.
        Assert.Equal(new[] { "A:Pop(P)", "P:Closing", "A:Poped(P)", "A:Push", "P:Close", "P:Closed", "P:Opening", "A:Pushed" }, f.Log);
        Assert.Equal(0, closedNotes); // the hooks run again, the notifications do not
        Assert.False(p.IsClosing);
        f.Settle();
        Assert.True(p.GameObject.ActiveSelf);
        Assert.True(p.IsOpen);
        Assert.True(p._canvasGroup!.Interactable);
        Assert.Same(p, f.Manager.CurrentMenu);
        // The second push has to put A back under the popup, so A is the owner again and stays
        // inert after everything has settled.
        Assert.Same(a, f.Manager.GetMenuOwner());
        Assert.False(a._canvasGroup!.Interactable);
    }

    [Fact]
    public void A_delayed_open_opens_whatever_menu_is_current_when_it_runs()
    {
        using var f = new MenuFixture();
        var a = f.Menu("A");
        var b = f.Menu("B");
        var c = f.Menu("C");
        f.Manager.ShowMenu(a, true, 0.5f);
        f.Manager.ShowMenu(c, true, 0.4f);
        // Six frames are 0.1 s, so the 0.4 s and 0.5 s delays are both still pending when B is
        // shown.
        f.Frames(6);
        f.Manager.ShowMenu(b, true, 0f);  // before either delay has passed
        Assert.True(b.IsOpen);
        // Forty more frames bring the total to 46, about 0.77 s, which is past both delays.
        f.Frames(40);                       // both pending opens run, on B
        Assert.False(a.IsOpen);
        Assert.False(c.IsOpen);
        Assert.DoesNotContain("A:Open", f.Log);
        Assert.DoesNotContain("C:Open", f.Log);
        // Single shows that the late opens landing on B do not repeat its hooks, as B is already
        // open.
        Assert.Single(f.Log, "B:Open");
        Assert.Single(f.Log, "B:Opened");
        Assert.False(a.GameObject.ActiveSelf);
    }

    [Fact]
    public void Pushing_covers_the_menu_and_popping_gives_it_back_with_each_buttons_navigation()
    {
        using var f = new MenuFixture();
        UiButton? auto = null, none = null;
        var a = f.Menu("A", content: n =>
        {
            auto = MenuFixture.Button(n, "Auto", 0, 60);
            none = MenuFixture.Button(n, "Explicit", 0, -60);
        });
        // One button gets a mode other than the default, so that the final assertions can tell
        // restoring each button's own mode from resetting them to one value.
        none!.Navigation.Mode = UiNavigationMode.Explicit;
        var p1 = f.Menu("P1");
        var p2 = f.Menu("P2");
        f.Manager.ShowMenu(a);
        f.Settle();
        f.Manager.PushMenu(p1);
        f.Manager.PushMenu(p2);
        // The owner is the menu directly beneath the top one: P1 under P2. Pushing does not write
        // the back link used by BackMenu, so previousMenu stays null.
        Assert.Same(p1, f.Manager.GetMenuOwner());
        Assert.Null(f.Manager.GetPreviousMenu());
        Assert.Null(p1.previousMenu);
        Assert.True(a.IsOpen);                 // covered, still open and visible
        Assert.True(a.GameObject.ActiveSelf);
        Assert.False(a._canvasGroup!.Interactable);
        // An inert canvas group is not the only barrier: covering a menu also sets its buttons'
        // navigation to None and disables it on their focusables.
        Assert.Equal(UiNavigationMode.None, auto!.Navigation.Mode);
        Assert.True(auto.GetComponent<GameEngineFocusable>()!.disableNavigation);
        f.Settle();

        f.Manager.PopMenu();
        Assert.Same(p1, f.Manager.CurrentMenu);
        Assert.True(p1._canvasGroup!.Interactable);
        // The flag marks the frame in which navigation came back and is cleared by the next one.
        Assert.True(p1.navigationJustEnabled);
        f.Frames();
        Assert.False(p1.navigationJustEnabled);
        f.Manager.PopMenu();
        Assert.Same(a, f.Manager.CurrentMenu);
        Assert.True(a._canvasGroup.Interactable);
        Assert.Equal(UiNavigationMode.Automatic, auto.Navigation.Mode);
        Assert.Equal(UiNavigationMode.Explicit, none.Navigation.Mode);
        Assert.False(auto.GetComponent<GameEngineFocusable>()!.disableNavigation);
        // With A on top again nothing lies beneath it, so there is no owner.
        Assert.Null(f.Manager.GetMenuOwner());
        f.Settle();
        Assert.False(p1.GameObject.ActiveSelf);
        Assert.False(p2.GameObject.ActiveSelf);
    }

    [Fact]
    public void Popping_without_notify_skips_the_covered_menus_pop_hooks()
    {
        using var f = new MenuFixture();
        var a = f.Menu("A");
        var p = f.Menu("P");
        f.Manager.ShowMenu(a);
        f.Manager.PushMenu(p);
        f.Settle();
        f.Log.Clear();
        f.Manager.PopMenu(ignoreNotify: true);
        // A normal pop would log A:Pop(P) and A:Poped(P) around this entry. The flag drops only
        // those two, and the popup still closes and A still becomes current.
        Assert.Equal(new[] { "P:Closing" }, f.Log);
        Assert.Same(a, f.Manager.CurrentMenu);
    }

    [Fact]
    public void A_push_without_a_current_menu_stacks_nothing_and_its_pop_leaves_no_menu()
    {
        using var f = new MenuFixture();
        var p = f.Menu("P");
        // Pushing null is accepted and leaves the manager without a current menu.
        f.Manager.PushMenu(null);
        Assert.Null(f.Manager.CurrentMenu);
        f.Manager.PushMenu(p);
        // There was no current menu to cover, so nothing is stacked, and the later pop has nothing
        // to return to.
        Assert.Empty(f.Manager.popMenus);
        f.Settle();
        f.Manager.PopMenu();
        Assert.Null(f.Manager.CurrentMenu);
        f.Settle();
        Assert.False(p.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_menu_that_skips_its_animation_opens_in_the_same_call_without_the_callers_notifications()
    {
        using var f = new MenuFixture();
        var a = f.Menu("A", MenuAnimation.Immediate);
        var b = f.Menu("B");
        a.openImmediateAndSkipAnimation = true;
        int notes = 0;
        f.Manager.ShowMenu(a, () => notes++, () => notes++);
        // All three hooks run inside ShowMenu, before any frame. Both callbacks were passed, so a
        // count of 0 shows that neither ran on this path.
        Assert.Equal(new[] { "A:Opening", "A:Open", "A:Opened" }, f.Log);
        Assert.Equal(1f, a._canvasGroup!.Alpha);
        Assert.Equal(0, notes);
        Assert.False(a.IsOpen); // the bool was never set
        // Alpha is already 1 after the call, but the group is only expected to be interactable
        // once a frame has run.
        f.Frames();
        Assert.True(a._canvasGroup.Interactable);

        f.Manager.ShowMenu(b); // the jump to "Closed" finishes its closing at once
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(a.IsClosing);
    }

    [Fact]
    public void A_spinner_makes_its_menu_inert_and_the_shared_count_holds_while_another_menu_shows_one()
    {
        using var f = new MenuFixture();
        var a = f.Menu("A");
        var p = f.Menu("P");
        f.Manager.ShowMenu(a);
        f.Settle();
        Assert.True(a.IsInteractable());

        a.ShowSpinner("LOADING");
        a.ShowSpinner();              // still one spinner, label kept
        Assert.Single(a.GetComponentsInChildren<GameEnginePanelSpinner>());
        Assert.Equal("LOADING", a.panelSpinner!.labelText!.Text);
        a.ShowSpinner("AGAIN");
        Assert.Equal("AGAIN", a.panelSpinner.labelText.Text);
        Assert.True(a.IsSpinnerActive());
        Assert.False(a.IsInteractable());
        Assert.False(a._canvasGroup!.Interactable);
        // The count is per menu showing a spinner and not per call: three ShowSpinner calls on A
        // still count as one.
        Assert.Equal(1, Spinners.ActiveCount);
        var canvas = a.panelSpinner.GetComponent<UiCanvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(200, canvas.SortingOrder);

        // P adds its own spinner while A's is still up, raising the shared count to 2. The
        // purchasing variant uses a fixed text in place of its argument.
        f.Manager.PushMenu(p);
        p.ShowPurchasingSpinner("ignored");
        Assert.Equal(GameEngineMenu.PurchasingText, p.panelSpinner!.labelText!.Text);
        Assert.Equal(2, Spinners.ActiveCount);

        a.HideSpinner();
        Assert.True(GameEngineMenu.IsAnySpinnerActive()); // P still shows its spinner
        Assert.False(a.IsSpinnerActive());
        Assert.True(a._canvasGroup.Interactable);
        a.HideSpinner();                                  // nothing to hide: the count stays
        Assert.Equal(1, Spinners.ActiveCount);
        p.HideSpinner();
        Assert.False(GameEngineMenu.IsAnySpinnerActive());
        // A frame runs before looking for leftovers, and inactive children are included so that a
        // spinner merely hidden would be found.
        f.Frames();
        Assert.Empty(a.GetComponentsInChildren<GameEnginePanelSpinner>(includeInactive: true));
    }

    [Theory]
    [InlineData(0.5f, null, false)]   // runs out
    [InlineData(0.5f, 0.3f, true)]    // restarted from the second call's limit
    [InlineData(0.5f, -1f, true)]     // the second call takes the limit away
    [InlineData(0f, null, true)]      // zero never runs out
    public void A_spinner_time_limit_restarts_with_each_call_and_hides_when_it_runs_out(float first, float? second, bool showingAfter)
    {
        using var f = new MenuFixture();
        var a = f.Menu("A");
        f.Manager.ShowMenu(a);
        f.Settle();
        a.ShowSpinner(null, first);
        // At 1/60 s a frame, 20 frames are 0.33 s and the 15 below make 0.58 s in all. A 0.5 s
        // limit therefore expires when left alone. A 0.3 s limit counted from the second call has
        // used only 0.25 s and still shows, but counted from the first call it would have expired.
        f.Frames(20);                 // a third of a second
        // A null second limit means that no second call is made.
        if (second is { } limit) a.ShowSpinner(null, limit);
        f.Frames(15);                 // a quarter more
        Assert.Equal(showingAfter, a.IsSpinnerActive());
        Assert.Equal(showingAfter ? 1 : 0, Spinners.ActiveCount);
        Assert.Equal(!showingAfter, a._canvasGroup!.Interactable);
    }

    [Fact]
    public void A_spinner_on_a_destroyed_menu_leaves_the_count()
    {
        using var f = new MenuFixture();
        var a = f.Menu("A");
        f.Manager.ShowMenu(a);
        a.ShowSpinner();
        // The menu is destroyed without HideSpinner, so the destruction itself must give back its
        // place in the count, or IsAnySpinnerActive would stay true for other menus.
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.Equal(0, Spinners.ActiveCount);
    }

    [Fact]
    public void The_menu_context_names_the_current_and_the_owner_menus_by_location()
    {
        using var f = new MenuFixture();
        var a = f.Menu("A");
        var p = f.Menu("P");
        a.location = "Hub";
        p.location = "Shop";
        f.Manager.ShowMenu(a);
        f.Manager.PushMenu(p);
        var data = new Dictionary<string, object?>();
        // The method is static and fills the caller's dictionary: the popup on top is the current
        // menu, and the one it covers is the owner.
        GameEngineMenuManager.AddMenuLocationData(data);
        Assert.Equal("Shop", data["CurrentMenu"]);
        Assert.Equal("Hub", data["OwnerMenu"]);
        Assert.True(data.ContainsKey("Location"));

        p.location = "";
        // Cleared so that a CurrentMenu key left by the first call cannot be mistaken for a new
        // entry.
        data.Clear();
        PlayerAccountNeighbours.addMenuLocationData!(data); // the account layer's way in
        Assert.False(data.ContainsKey("CurrentMenu"));
        Assert.Equal("Hub", data["OwnerMenu"]);
    }

    [Fact]
    public void An_opened_menu_publishes_its_location_and_focuses_its_first_usable_control()
    {
        using var f = new MenuFixture();
        UiButton? first = null, second = null;
        var a = f.Menu("A", content: n =>
        {
            first = MenuFixture.Button(n, "First", 0, 60);
            second = MenuFixture.Button(n, "Second", 0, 0);
        });
        a.location = "Hangar";
        a.dontShowNewsFeed = true;
        first!.Interactable = false;
        // The candidates are tried in the order added. The null one and the non-interactable first
        // button are passed over, so focus lands on the second.
        a.AddInitialSelectable(null);
        a.AddInitialSelectable(first);
        a.AddInitialSelectable(second);
        string? published = null;
        GameEngine.locationChangedEvent += l => published = l;
        f.Manager.ShowMenu(a);
        f.Settle();
        Assert.Equal("Hangar", published);
        Assert.Same(second!.GameObject, f.Selected);
    }

    [Fact]
    public void The_focus_keeper_puts_a_cleared_focus_back_on_the_last_focused_control()
    {
        using var f = new MenuFixture();
        UiButton? first = null, second = null;
        var a = f.Menu("A", content: n =>
        {
            first = MenuFixture.Button(n, "First", 0, 60);
            second = MenuFixture.Button(n, "Second", 0, 0);
        });
        a.initialSelectedGameObject = first!.GameObject;
        f.Manager.ShowMenu(a);
        f.Settle();
        Assert.Same(first.GameObject, f.Selected);
        f.Input.SelectObject_(second!.GameObject);
        // The frame lets the focus keeper notice the move to the second button before the
        // selection is cleared.
        f.Frames();
        f.Events.ClearSelection();  // a tap on nothing
        f.Frames();
        Assert.Same(second.GameObject, f.Selected);

        f.Events.ClearSelection();
        second.GameObject.SetActive(false);  // cannot take focus: the menu's first focus instead
        f.Frames();
        Assert.Same(first.GameObject, f.Selected);
    }

    [Fact]
    public void An_animation_event_plays_the_sound_once_on_the_interface_source_and_nothing_without_one()
    {
        using var game = new TestGame();
        var ui = new GameObject("UI").AddComponent<Steelbay.Engine.Audio.AudioSource>();
        // The component finds its output through the audio singleton, so the source is assigned
        // before the animation plays.
        GameEngineAudio.Instance!.audioSourceUI = ui;
        var row = new GameObject("Row");
        var sound = row.AddComponent<GameEnginePlayAudioAnimationEvent>();
        var clip = Steelbay.Engine.Audio.AudioSynth.Tone("Reveal", Steelbay.Engine.Audio.AudioSynth.Wave.Sine, 440, 440, 1f);
        sound.audioClip = clip;
        var controller = new Steelbay.Engine.Animation.AnimatorController();
        // The event names its method as a string, and nameof keeps that string in step with a
        // rename. The component sits on the same object as the animator.
        controller.AddState("Reveal", new Steelbay.Engine.Animation.AnimationClip("Reveal")
            .AddEvent(0.05f, nameof(GameEnginePlayAudioAnimationEvent.PlayAudioAnimationEvent)));
        row.AddComponent<Steelbay.Engine.Animation.Animator>().Controller = controller;

        // 0.2 s passes the event at 0.05 s, and Single shows that it started exactly one voice.
        game.Host.RunSeconds(0.2);
        var voice = Assert.Single(game.Runtime.Audio.Voices);
        Assert.Same(ui, voice.Source);
        Assert.Same(clip, voice.Clip);

        sound.audioClip = null;
        // Called directly with no clip, it must neither throw nor add a voice, so the one counted
        // below is the earlier one.
        sound.PlayAudioAnimationEvent();
        Assert.Single(game.Runtime.Audio.Voices);
    }
}
