/*
 * Follows the main menu from the loading of its scene to its outcomes: play, the failure panel,
 * the version panel, a return from battle, quitting and a new login. A test sets title data,
 * transport failures or profile state on a MainMenuGame before the scene loads, because the login
 * that reads them starts while the scene runs. Open returns once an outcome shows; the test then
 * calls the menu's click handlers directly and, after a retry, runs until settled again.
 * DeviceLogins counts login requests sent, answered or not, so it shows whether an action started
 * a login. The last test does without MainMenuGame and starts from the game's first scene.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Platform;
using Steelbay.Engine.UI;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;
using Steelbay.Game.Backend;
using static Steelbay.Game.Tests.Menus.MainMenuGame;

namespace Steelbay.Game.Tests.Menus;

public class MainMenuTests
{
    /// <summary>
    /// The two InvalidVersion rows share a code, and the maintenance flag decides between their
    /// events. Bans and connection failures have names, another code appears as its number (4242),
    /// and an error without a code gives its text, or "Unknown" when that is empty.
    /// </summary>
    public static TheoryData<int?, string, bool, string?> LoginErrorEvents => new()
    {
        // backend code (none: an error made from a text), message, maintenance, event
        { PlayerAccountErrorCodes.InvalidVersion, "Invalid game version", false, "Login:Failed:RequiredVersion_1.2.0" },
        { PlayerAccountErrorCodes.InvalidVersion, "Maintenance mode", true, "Login:Failed:Maintenance" },
        { BackendErrorCode.AccountBanned, "Account banned", false, "Login:Failed:Banned" },
        { BackendErrorCode.ConnectionFailed, "No connection", false, "Login:Failed:ConnectionFailed" },
        { 4242, "Odd", false, "Login:Failed:4242" },
        { null, "Offline simulation", false, "Login:Failed:Offline simulation" },
        { null, "", false, "Login:Failed:Unknown" },
    };

    [Theory]
    [MemberData(nameof(LoginErrorEvents))]
    public void A_failed_login_names_its_cause_in_one_design_event(int? code, string message, bool maintenance, string? expected)
    {
        // A null code leaves backendError null, so the message is then the only source for the
        // event's last part.
        var error = new GameEnginePlayerAccountError
        {
            errorMessage = message,
            backendError = code is int c ? new BackendError(c, message) : null,
        };
        var result = new GameEnginePlayerAccountLoginResult { error = error };
        Assert.Equal(expected, MenuMain.LoginErrorEvent(result, maintenance, "1.2.0"));
        // A result without an error gives null whatever the maintenance flag says, so a good login
        // has no failure event to send.
        Assert.Null(MenuMain.LoginErrorEvent(new GameEnginePlayerAccountLoginResult(), maintenance, "1.2.0"));
    }

    [Fact]
    public void A_good_login_shows_play_with_nothing_in_its_way()
    {
        using var g = new MainMenuGame();
        // Written before Open, because the menu reads title data during its login. The hint it
        // brings up stands beside the play button and does not block it.
        g.Account.TitleData["PrivacyPolicy"] = "{\"ShowHint\": true, \"Version\": \"1\"}";
        g.Open();
        var main = g.Main;

        Assert.True(Shown(main.buttonPlay!.GameObject));
        Assert.False(Shown(main.panelFail) || Shown(main.panelVersion));
        Assert.True(Shown(main.panelPrivacyPolicyHint));
        Assert.Equal("1.0.0", main.labelVersion!.Text);
        Assert.Empty(g.DesignLoginEvents);
        Assert.Same(main, g.Manager.CurrentMenu);
        Assert.True(g.Account.Account.IsUserLoggedIn());
        // The tutorial step was read for the account now logged in.
        Assert.Equal(TeachManager.KeyPrefix + g.Account.Account.userProfile.userPlayerAccountID, TeachManager.GetKey());
        // This account has just logged in for the first time, so the tutorial stands at its first
        // battle.
        Assert.Equal(TeachManager.Step.FirstBattle, TeachManager.Instance!.currentStep);
    }

    /// <summary>
    /// The first two rows differ in reachability alone: without a network the panel speaks of
    /// connection issues even for a ban, while the event still says "Banned", because it is made
    /// from the error and not from the panel.
    /// </summary>
    public static TheoryData<string, int, string, bool, string, string> FailedLogins => new()
    {
        // case, backend code, backend message, reachable, header, event
        { "banned", BackendErrorCode.AccountBanned, "Account banned", true, MenuMain.BannedHeader, "Login:Failed:Banned" },
        { "banned offline", BackendErrorCode.AccountBanned, "Account banned", false, MenuMain.ConnectionIssuesHeader, "Login:Failed:Banned" },
        { "unreachable backend", BackendErrorCode.ConnectionFailed, "The backend cannot be reached", true, MenuMain.ConnectionIssuesHeader, "Login:Failed:ConnectionFailed" },
    };

    [Theory]
    [MemberData(nameof(FailedLogins))]
    public void A_failed_login_explains_itself_on_the_failure_panel(string @case, int code, string message, bool reachable, string header, string designEvent)
    {
        using var g = new MainMenuGame();
        // The failure is tied to the operation's name and stays in force, so the retry at the end
        // of the test fails as well.
        g.Account.Transport.Fail("LoginWithDeviceId", code, message);
        // Must be set before Open, since the panel chooses its header by it when the login fails.
        if (!reachable) g.Runtime.Platform.Reachability.Override = InternetReachability.NotReachable;
        g.Open();
        var main = g.Main;

        // The backend's own message is expected when the device is online but the backend is not
        // reached; the two ban cases show fixed texts.
        string text = @case switch
        {
            "banned" => MenuMain.BannedText(main.supportContact),
            "banned offline" => MenuMain.ConnectionIssuesText,
            _ => MenuMain.ConnectionIssuesText + "\n<color=red>" + message + "</color>",
        };
        Assert.True(Shown(main.panelFail) && Shown(main.buttonFailTryAgain));
        Assert.False(Shown(main.buttonPlay!.GameObject) || Shown(main.panelVersion));
        Assert.Equal(header, main.labelFailHeader!.Text);
        // The label holds the text after the style's conversion, so the expected text goes through
        // the same conversion.
        Assert.Equal(MenuStyle.Markup(text), main.labelFailText!.Text);
        Assert.Equal(new[] { designEvent }, g.DesignLoginEvents);

        // The retry hides the panel and puts up the spinner before it returns, so both are checked
        // without running a frame.
        main.OnTryAgainClicked();
        Assert.False(Shown(main.panelFail));
        Assert.Equal(MenuMain.ConnectingText, main.panelSpinner?.labelText?.Text);
        g.RunUntilSettled();
        Assert.Equal(2, g.DeviceLogins);
        Assert.True(Shown(main.panelFail));
    }

    [Fact]
    public void The_ban_notice_draws_its_named_colours_from_the_palette()
    {
        using var g = new MainMenuGame();
        g.Account.Transport.Fail("LoginWithDeviceId", BackendErrorCode.AccountBanned, "Account banned");
        g.Open();
        var label = g.Main.labelFailText!;
        Assert.True(label.Trusted);
        // Text keeps its markup with the colour name replaced, so the wording is compared on
        // DisplayedText instead.
        Assert.DoesNotContain("<color=red>", label.Text);
        Assert.StartsWith("You have been suspected for cheating and are TEMPORARLY banned. If you think this happend by accident please contact us at ",
            label.DisplayedText);
        Assert.EndsWith(g.Main.supportContact, label.DisplayedText);
    }

    [Fact]
    public void A_newer_recommended_version_can_be_skipped_and_its_default_text_names_it()
    {
        using var g = new MainMenuGame();
        // The required version keeps its default, 1.0.0, which the game meets, so 1.1.0 is advice
        // and can be skipped. The message is left empty to bring up the default text.
        g.SetVersions(recommended: "1.1.0");
        g.Open();
        var main = g.Main;

        Assert.True(Shown(main.panelVersion));
        Assert.Equal("Please download the newest version '1.1.0' from the store.", main.labelVersionText!.Text);
        Assert.True(Shown(main.buttonVersionDownload) && Shown(main.buttonVersionSkip));
        Assert.False(Shown(main.buttonMaintenanceRetry) || Shown(main.buttonPlay!.GameObject));
        // A recommended update does not make the login a failure, so no event is sent.
        Assert.Empty(g.DesignLoginEvents);

        main.OnSkipVersion();
        Assert.False(Shown(main.panelVersion));
        Assert.True(Shown(main.buttonPlay!.GameObject));
    }

    /// <summary>
    /// An empty message brings up the default text; a given one replaces it whole.
    /// </summary>
    [Theory]
    [InlineData("", "Please download the newest version '1.3.0' from the store.")]
    [InlineData("Update to keep playing", "Update to keep playing")]
    public void A_required_version_offers_only_the_download(string requiredMessage, string shown)
    {
        using var g = new MainMenuGame();
        // The game runs as 1.0.0, below the required 1.2.0. The two versions differ so that their
        // uses can be told apart: the default text names 1.3.0, the event 1.2.0.
        g.SetVersions(recommended: "1.3.0", required: "1.2.0", requiredMessage: requiredMessage);
        g.Open();
        var main = g.Main;

        Assert.True(Shown(main.panelVersion));
        // The default names the recommended version, not the required one.
        Assert.Equal(shown, main.labelVersionText!.Text);
        Assert.True(Shown(main.buttonVersionDownload));
        // The login has failed, yet the failure panel stays hidden: a refusal over the version is
        // explained on the version panel alone.
        Assert.False(Shown(main.buttonVersionSkip) || Shown(main.buttonMaintenanceRetry) || Shown(main.panelFail));
        Assert.Equal(new[] { "Login:Failed:RequiredVersion_1.2.0" }, g.DesignLoginEvents);
    }

    [Fact]
    public void Maintenance_offers_only_a_retry_with_its_message()
    {
        using var g = new MainMenuGame();
        // Both versions keep their default of 1.0.0, so maintenance alone brings up the panel.
        g.SetVersions(maintenance: true, maintenanceMessage: "Back at noon");
        g.Open();
        var main = g.Main;

        Assert.True(Shown(main.panelVersion));
        Assert.Equal("Back at noon", main.labelVersionText!.Text);
        Assert.True(Shown(main.buttonMaintenanceRetry));
        Assert.False(Shown(main.buttonVersionDownload) || Shown(main.buttonVersionSkip));
        Assert.Equal(new[] { "Login:Failed:Maintenance" }, g.DesignLoginEvents);

        // The retry hides the panel at once and sends a second login. The title data still says
        // maintenance, so that login is expected to settle on a panel again.
        main.OnRetryMaintenance();
        Assert.False(Shown(main.panelVersion));
        g.RunUntilSettled();
        Assert.Equal(2, g.DeviceLogins);
    }

    /// <summary>
    /// The versions are a comma-separated list whose entries are trimmed: " all , 2.0.0" matches by
    /// its "all" despite the spaces, and "0.9.0,1.0.0" by the game's own 1.0.0. An empty list means
    /// nobody, not everybody.
    /// </summary>
    [Theory]
    [InlineData(" all , 2.0.0", "TONIGHT: DOUBLE XP", true)]
    [InlineData("0.9.0,1.0.0", "FOR THIS VERSION", true)]
    [InlineData("2.0.0", "FOR ANOTHER VERSION", false)]
    [InlineData("", "NOBODY", false)]
    public void The_message_of_the_day_shows_for_all_or_for_this_version(string versions, string message, bool shown)
    {
        using var g = new MainMenuGame();
        g.SetVersions(messageVersions: versions, message: message);
        g.Open();
        var hint = g.Main.labelHint!;
        Assert.Equal(shown, Shown(hint.GameObject));
        // When the message is for others, the label is emptied as well as hidden.
        Assert.Equal(shown ? message : "", hint.Text);
    }

    /// <summary>
    /// The held case keeps back the login's answer; up to the moment of sending, both cases must
    /// behave alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_other_screens_are_built_behind_the_main_menu_in_the_frame_its_login_is_sent(bool loginHeld)
    {
        using var g = new MainMenuGame();
        // The hold is set before the scene loads, so the request still counts as sent but gets no
        // answer until the test lets it go.
        if (loginHeld) g.Account.Transport.Hold.Add("LoginWithDeviceId");
        g.Runtime.Scenes.Load(SplashScreen.MenuScene);
        g.Frames(2);
        Assert.Same(g.Main, g.Manager.CurrentMenu);
        // While the main menu opens it is alone: nothing else is built before its login goes out.
        Assert.Null(g.Find<MenuHanger>());
        Assert.Equal(0, g.DeviceLogins);

        // Stops once the request has been sent, which is when the other screens must already
        // exist.
        g.Account.RunUntil(() => g.DeviceLogins == 1, 120);
        var hub = g.Find<MenuHanger>()!;
        Assert.NotNull(hub);
        // No answer has been handled yet: the screens are there before the login's first step.
        Assert.False(PlayerAccount.Instance!.IsUserLoggedIn());
        // The menu and the manager each keep a reference to the hub, and both must point to the
        // one just built.
        Assert.Same(hub, g.Main.menuHanger);
        Assert.Same(hub, g.Manager.menuHanger);
        Assert.Contains(g.Find<MenuResult>(), g.Main.backToMenus);
        // Later screens draw over earlier ones: the main menu stays under the hub, the hub under the popups.
        var canvas = g.Main.GameObject.Transform.Parent!;
        Assert.True(g.Main.GameObject.Transform.GetSiblingIndex() < hub.GameObject.Transform.GetSiblingIndex());
        Assert.True(hub.GameObject.Transform.GetSiblingIndex() < g.Manager.menuReward!.GameObject.Transform.GetSiblingIndex());
        Assert.Same(canvas, hub.GameObject.Transform.Parent);

        if (loginHeld)
        {
            // A backend slower than the build: the screens wait, built and hidden, for the answer.
            g.Frames(30);
            Assert.False(Shown(g.Main.buttonPlay!.GameObject));
            Assert.False(hub.GameObject.ActiveSelf);
            // Clearing the hold concerns later requests; the login already held still has to be
            // let go by the release.
            g.Account.Transport.Hold.Clear();
            g.Account.Transport.Release(0);
        }
        g.RunUntilSettled();
        Assert.True(Shown(g.Main.buttonPlay!.GameObject));
        // The end of the login must not build the screens again, so there is still a single hub.
        Assert.Single(g.Runtime.AllObjects(), o => o.GetComponent<MenuHanger>() != null);
        g.Main.OnPlayClicked();
        // The hub opens over several frames after the click, so the test waits until it is both
        // open and visible.
        g.Account.RunUntil(() => hub.IsOpen && hub.GameObject.ActiveInHierarchy, 120);
        Assert.Same(hub, g.Manager.CurrentMenu);
    }

    [Fact]
    public void A_main_menu_that_does_not_open_still_gets_the_other_screens_after_its_first_frame()
    {
        using var g = new MainMenuGame();
        g.Runtime.Scenes.Load(SplashScreen.MenuScene);
        g.Frames(1);
        // Hidden after its first frame, the menu does not open and sends no login. The screens
        // normally come with that login, so this covers the way they are built without it.
        g.Main.GameObject.SetActive(false);
        g.Frames(2);
        Assert.NotNull(g.Find<MenuHanger>());
        Assert.Same(g.Find<MenuHanger>(), g.Main.menuHanger);
        Assert.Equal(0, g.DeviceLogins);
    }

    /// <summary>
    /// "MenuShop" stands for a recorded name that opens no menu here; the main menu then logs in as
    /// on a normal start.
    /// </summary>
    [Theory]
    [InlineData("MenuResult", true)]
    [InlineData("MenuShop", false)]
    public void Back_from_a_battle_the_recorded_menu_opens_in_place_of_the_login(string recorded, bool known)
    {
        using var g = new MainMenuGame();
        // Set before the scene loads, which consumes it. It is expected to be null afterwards in
        // both cases, so a name that leads nowhere is not tried again.
        GameProfile.Instance!.returnToMenuAfterGame = recorded;
        g.Runtime.Scenes.Load(SplashScreen.MenuScene);
        // A fixed run instead of Open: with a known menu on top, the main menu shows no login
        // outcome to wait for.
        g.Frames(60);

        var main = g.Find<MenuMain>()!;
        var result = g.Find<MenuResult>()!;
        Assert.Null(GameProfile.Instance.returnToMenuAfterGame);
        if (!known)
        {
            g.RunUntilSettled();
            Assert.Equal(1, g.DeviceLogins);
            Assert.Same(main, g.Manager.CurrentMenu);
            return;
        }
        Assert.Same(result, g.Manager.CurrentMenu);
        Assert.True(result.IsOpen && result.GameObject.ActiveSelf);
        Assert.False(main.GameObject.ActiveSelf);
        // The main menu is linked as the one to go back to although it has not opened yet.
        Assert.Same(main, result.previousMenu);
        Assert.Equal(0, g.DeviceLogins);

        // Its back chain leads to the main menu, which then opens and logs in as usual.
        g.Manager.BackMenu();
        g.RunUntilSettled();
        Assert.Same(main, g.Manager.CurrentMenu);
        Assert.True(Shown(main.buttonPlay!.GameObject));
        // The login was put off, not dropped: it goes out once, when the main menu opens.
        Assert.Equal(1, g.DeviceLogins);
    }

    [Fact]
    public void The_quit_dialog_asks_once_and_only_its_quit_button_quits()
    {
        using var g = new MainMenuGame();
        g.Open();
        var main = g.Main;

        // The second request comes before a frame has run, so the guard against a second dialog
        // must take hold at once and not when the first has opened.
        main.OnAskQuit();
        main.OnAskQuit();
        g.Frames(20);
        var dialogs = g.Runtime.FindComponents<Dialog>();
        var dialog = Assert.Single(dialogs);
        Assert.Same(dialog, g.Manager.CurrentMenu);
        Assert.Equal(("Exit Steelbay?", "Are you sure you want to close Steelbay?"), (dialog.labelTitle!.Text, dialog.labelText!.Text));
        Assert.Equal(("QUIT", "ABORT"), (dialog.labelButtonLeft!.Text, dialog.labelButtonRight!.Text));
        // The focus starts on ABORT, so confirming without a choice does not quit.
        Assert.Same(dialog.panelButtonRight, GameEngineInput.Instance!.selectedGameObject);

        // The close control (the dimmed screen, the back key) is the abort.
        dialog.OnCloseClicked();
        g.Frames(20);
        // The flag has to fall when the dialog closes, or the next request would open nothing.
        Assert.False(main.quitDialogOpen);
        Assert.False(g.Runtime.QuitRequested);
        Assert.Same(main, g.Manager.CurrentMenu);

        main.OnAskQuit();
        g.Frames(20);
        g.Runtime.FindComponent<Dialog>()!.OnLeftButtonClicked();
        Assert.True(g.Runtime.QuitRequested);
    }

    [Fact]
    public void A_relogin_request_logs_in_again_only_while_the_main_menu_is_on_top()
    {
        using var g = new MainMenuGame();
        g.Open();
        var main = g.Main;

        g.Manager.ShowDialog("NOTE", "covering the menu", "OK");
        g.Frames(20);
        g.Account.Account.ReLoginRequired();
        g.Frames(5);
        // The one login is from Open: a request made while a dialog covers the menu sends nothing.
        Assert.Equal(1, g.DeviceLogins);

        g.Manager.PopMenu();
        g.Frames(20);
        // The covered request is not saved up, so it has to be made again: one login from Open and
        // one from here make 2.
        g.Account.Account.ReLoginRequired();
        g.RunUntilSettled();
        Assert.Equal(2, g.DeviceLogins);
        Assert.True(Shown(main.buttonPlay!.GameObject));
    }

    [Fact]
    public void The_game_starts_in_the_loader_and_the_main_menu_logs_in_to_the_embedded_backend_and_offers_play()
    {
        using var game = new TestGame();
        // The service works on the game's own data directory, so it has to be finished with before
        // the game is disposed.
        var service = BackendService.OpenEmbedded(game.DataDirectory, Path.Combine(TestGame.ShippedContent, "Backend"), "menu-start-secret", null, [new GameScripts()]);
        try
        {
            // The client and the reachability are set before the first scene loads, so the login
            // goes to this service and does not depend on the machine's network.
            GameEnginePlayerAccountBackend.UseBackendClient(new BackendClient(new InProcessBackendTransport(service), game.Runtime.MainThread));
            game.Runtime.Platform.Reachability.Override = InternetReachability.ViaLocalAreaNetwork;
            game.Runtime.Scenes.Load(GameSetup.FirstScene);
            // The result is asserted, so a play button that does not show within the limit fails
            // here and not at a later, less telling line.
            Assert.True(game.Host.RunUntil(() => game.Runtime.FindComponent<MenuMain>() is { } m && Shown(m.buttonPlay?.GameObject), 900));

            var main = game.Runtime.FindComponent<MenuMain>()!;
            // The test loaded the first scene, so the loader must have moved on to the menu by
            // itself.
            Assert.Equal("Menu", game.Runtime.Scenes.ActiveSceneName);
            Assert.True(PlayerAccount.Instance!.IsUserLoggedIn());
            Assert.Null(main.panelSpinner);
            Assert.False(Shown(main.panelFail) || Shown(main.panelVersion));
        }
        finally
        {
            // Runs even when an assertion fails, and before the game is disposed, because the
            // using variable outlives the try block.
            service.CloseIdleConnections();
        }
    }
}
