/*
 * Tests when a GameEngineKeyHandler on a menu's button raises onKeyDown. The Build that takes a
 * fixture makes a menu with two buttons, puts the handler on Back, shows the menu and selects
 * Back; each test then changes a condition, presses Escape, runs frames and reads the Fired count.
 * The other Build makes a build configuration with or without keyboard support, which has to be in
 * use before the handler is made.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Input;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game.Tests.UI;

public class KeyHandlerTests
{
    /// <summary>
    /// Plain leaves the setup as Build made it, the next five values each spoil one condition, and
    /// the two FocusList values swap the selection rule for a list of objects that may hold the
    /// focus.
    /// </summary>
    public enum Situation { Plain, NotSelected, Covered, JustUncovered, MenuInert, NewsfeedShowing, FocusListOther, FocusListEither }

    sealed class Setup
    {
        public required MenuFixture F;
        public required LoggingMenu Menu, Popup;
        public required UiButton Back, Other;
        public required GameEngineKeyHandler Handler;
        public int Fired;
    }

    /// <summary>
    /// The handler is configured before its menu is first shown, and Back is selected only after
    /// the menu has settled, so a test starts from a known selection and can move it afterwards.
    /// The back and other variables are filled by the content callback, which must have run by the
    /// time the handler is added.
    /// </summary>
    static Setup Build(MenuFixture f, Action<GameEngineKeyHandler>? configure = null)
    {
        UiButton? back = null, other = null;
        var menu = f.Menu("A", content: n =>
        {
            back = MenuFixture.Button(n, "Back", 0, 60);
            other = MenuFixture.Button(n, "Other", 0, -60);
        });
        var handler = back!.GameObject.AddComponent<GameEngineKeyHandler>();
        handler.keys.Add("UICancel");
        configure?.Invoke(handler);
        var s = new Setup { F = f, Menu = menu, Popup = f.Menu("P"), Back = back, Other = other!, Handler = handler };
        handler.onKeyDown += () => s.Fired++;
        f.Manager.ShowMenu(menu);
        f.Settle();
        f.Input.SelectObject_(back.GameObject);
        return s;
    }

    [Theory]
    [InlineData(Situation.Plain, 1)]
    [InlineData(Situation.NotSelected, 0)]
    [InlineData(Situation.Covered, 0)]
    [InlineData(Situation.JustUncovered, 0)]
    [InlineData(Situation.MenuInert, 0)]
    [InlineData(Situation.NewsfeedShowing, 0)]
    [InlineData(Situation.FocusListOther, 1)]
    [InlineData(Situation.FocusListEither, 1)]
    public void A_cancel_binding_fires_only_while_every_condition_holds(Situation situation, int expected)
    {
        using var f = new MenuFixture();
        var s = Build(f, h =>
        {
            if (situation is Situation.FocusListOther or Situation.FocusListEither)
            {
                h.onlyIfSelected = false;
                // A null entry comes first to show that an empty slot neither matches nor stops
                // the search. For FocusListOther the second slot is also null for now, because
                // this callback receives only the handler and can't reach the other button; it is
                // filled in once Build returns.
                h.onlyIfGameObjectsHaveFocus.Add(null);
                h.onlyIfGameObjectsHaveFocus.Add(situation == Situation.FocusListOther ? null : h.GameObject);
            }
        });
        if (situation == Situation.FocusListOther)
        {
            // Listed: the other control; focused: the other control.
            s.Handler.onlyIfGameObjectsHaveFocus[1] = s.Other.GameObject;
            f.Input.SelectObject_(s.Other.GameObject);
        }
        switch (situation)
        {
            case Situation.NotSelected: f.Input.SelectObject_(s.Other.GameObject); break;
            case Situation.Covered: f.Manager.PushMenu(s.Popup); break;
            case Situation.MenuInert: s.Menu._canvasGroup!.Interactable = false; break;
            case Situation.NewsfeedShowing: MenuNewsfeed.IsShowingSource = () => true; break;
        }
        // For JustUncovered the press, the push and the pop all come before the next Frames call.
        // The handler's menu is on top again by then, yet the key must not count.
        f.Runtime.Input.Keyboard.Press(Key.Escape);
        if (situation == Situation.JustUncovered)
        {
            f.Manager.PushMenu(s.Popup);
            f.Manager.PopMenu();
        }
        f.Frames();
        Assert.Equal(expected, s.Fired);
    }

    [Fact]
    public void An_action_bound_by_name_and_by_id_fires_twice_and_clicks_the_button_first()
    {
        using var f = new MenuFixture();
        var order = new List<string>();
        var s = Build(f, h =>
        {
            // Build has already bound UICancel by name, so adding its id makes one press match
            // twice. With invokeFromButton each match clicks the button and then raises onKeyDown,
            // hence click, key, click, key.
            h.actionIDs.Add(Defs.GameEngineInputActionID.UICancel);
            h.invokeFromButton = true;
        });
        s.Back.Clicked += () => order.Add("click");
        s.Handler.onKeyDown += () => order.Add("key");
        f.Tap(Key.Escape);
        Assert.Equal(2, s.Fired);
        Assert.Equal(new[] { "click", "key", "click", "key" }, order);
        // More frames without a new press must not raise the event again.
        f.Frames(2);
        Assert.Equal(2, s.Fired);
    }

    [Fact]
    public void Listed_objects_must_be_active_or_inactive_as_asked()
    {
        using var f = new MenuFixture();
        var marker = new GameObject("Marker");
        var s = Build(f, h => h.onlyIfGameObjectsAreActive.Add(marker));
        marker.SetActive(false);
        f.Tap(Key.Escape);
        Assert.Equal(0, s.Fired);
        marker.SetActive(true);
        f.Frames();
        f.Tap(Key.Escape);
        Assert.Equal(1, s.Fired);
        // The marker is now in both lists. Being active meets the first and breaks the second, so
        // the count stays at 1: both lists have to be satisfied.
        s.Handler.onlyIfGameObjectsAreNotActive.Add(marker);
        f.Frames();
        f.Tap(Key.Escape);
        Assert.Equal(1, s.Fired);
    }

    static GameEngineBuildConfiguration Build(bool keyboard)
    {
        var config = new GameEngineBuildConfiguration { configurationName = "Test" };
        config.keyboardSupported = keyboard;
        return config;
    }

    [Fact]
    public void With_keyboard_support_the_back_key_is_never_checked_separately()
    {
        using var f = new MenuFixture();
        f.Game.UseBuildSettings("Test", Build(keyboard: true));
        var s = Build(f);
        Assert.False(s.Handler.checkAndroidBackKey);
    }

    [Fact]
    public void Without_keyboard_support_the_back_key_answers_but_not_on_a_covered_menu()
    {
        using var f = new MenuFixture();
        f.Game.UseBuildSettings("Test", Build(keyboard: false));
        // The selection rule is switched off so that only the covering popup can hold the key back
        // in the second half, where the count stays at 1.
        var s = Build(f, h => h.onlyIfSelected = false);
        Assert.True(s.Handler.checkAndroidBackKey);
        f.Tap(Key.Escape);
        Assert.Equal(1, s.Fired);

        f.Manager.PushMenu(s.Popup);
        f.Frames();
        f.Tap(Key.Escape);
        Assert.Equal(1, s.Fired);
    }
}
