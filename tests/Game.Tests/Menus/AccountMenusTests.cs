/*
 * Exercises the account wizard, the profile popup and screen, the rename popup and the user panel
 * against a real in-process backend. Each test builds its own game with a logged-in guest account,
 * pushes or shows a menu, fills its fields and calls its button handlers directly. Answers and
 * animations take frames, so a test either runs until a condition holds or settles for a fixed
 * number of frames before it asserts. Order matters on the menu stack: the popup goes under the
 * wizard or the rename popup, because closing the upper menu must uncover it.
 */
namespace Steelbay.Game.Tests.Menus;

public class AccountMenusTests
{
    /// <summary>
    /// Names the wizard page on view by testing the panels in order, the first visible one winning.
    /// Shown looks at the whole hierarchy, so a closed wizard gives "none" even if one of its
    /// panels is itself still active.
    /// </summary>
    static string Page(MenuAccount m) =>
        AccountMenusGame.Shown(m.panelLoginSelect) ? "select"
        : AccountMenusGame.Shown(m.panelLoginBrightloom) ? "login"
        : AccountMenusGame.Shown(m.panelRegister) ? "register"
        : AccountMenusGame.Shown(m.panelForgotPassword) ? "forgot"
        : "none";

    [Fact]
    public void The_wizard_walks_its_pages_and_cancel_steps_back_one_page_then_closes()
    {
        using var g = new AccountMenusGame();
        var m = g.Menus.menuAccount;
        // Pushed first so that the wizard has a menu beneath it to return to at the end.
        g.Push(g.Menus.menuPlayerProfilePopup);
        g.Push(m);
        Assert.Equal("select", Page(m));
        Assert.True(AccountMenusGame.Shown(m.panelLoginGooglePlay));
        Assert.False(AccountMenusGame.Shown(m.panelLoginGameCenter));
        // This build has no social network SDK.
        Assert.False(AccountMenusGame.Shown(m.panelLoginFacebook));

        // The steps run in sequence on the same wizard, each starting from the page the last one
        // left. Cancel goes to the parent page: from register and from forgot to login, and from
        // login to select.
        var steps = new (Action Step, string Page)[]
        {
            (m.OnLoginBrightloomID, "login"),
            (m.OnShowRegisterPanel, "register"),
            (m.OnCancel, "login"),
            (m.OnShowForgotPasswordPaneFl, "forgot"),
            (m.OnCancel, "login"),
            (m.OnCancel, "select"),
        };
        foreach (var (step, page) in steps)
        {
            step();
            // Checked without settling, as pages switch within the call; only closing the whole
            // menu needs frames.
            Assert.Equal(page, Page(m));
        }
        m.OnCancel();
        g.Settle();
        // Closed from the selection: the profile popup under it is on top again, still open.
        Assert.Same(g.Menus.menuPlayerProfilePopup, g.Manager.CurrentMenu);
        Assert.True(g.Menus.menuPlayerProfilePopup.IsOpen);
        Assert.False(m.IsOpen);
    }

    [Fact]
    public void A_login_the_account_layer_refuses_shows_its_message_and_keeps_the_page()
    {
        using var g = new AccountMenusGame();
        var m = g.Menus.menuAccount;
        g.Push(m);
        m.OnLoginBrightloomID();
        // Only the name is filled in; the password is left empty to provoke the refusal.
        m.inputLoginUserName!.Text = "pilot";
        m.OnLogin();
        g.Settle();
        var dialog = g.OpenDialog;
        Assert.NotNull(dialog);
        Assert.Equal("ERROR", dialog!.labelHeader!.Text);
        Assert.Equal("No password provided", dialog.labelTitle!.Text);
        // A refused login must not leave the spinner on, or the page would look busy while the
        // player is meant to try again.
        Assert.False(m.IsSpinnerActive());
        Assert.Equal("login", Page(m));
    }

    [Fact]
    public void Registering_closes_the_wizard_and_the_popup_turns_to_the_registered_layout()
    {
        using var g = new AccountMenusGame();
        var popup = g.Menus.menuPlayerProfilePopup;
        var m = g.Menus.menuAccount;
        g.Push(popup);
        // A fresh device account is a guest, so the popup starts with login offered and logout
        // hidden.
        Assert.True(AccountMenusGame.Shown(popup.buttonLogin));
        Assert.False(AccountMenusGame.Shown(popup.buttonLogout));

        popup.OnLogin();
        g.Settle();
        m.OnLoginBrightloomID();
        m.OnShowRegisterPanel();
        m.inputRegisterUserName!.Text = "pilot7";
        m.inputRegisterPassword!.Text = "correct horse";
        m.inputRegisterEMail!.Text = "pilot7@example.com";
        m.OnRegister();
        // All three are awaited together, because the wizard closing, the popup returning to the
        // top and the account losing its guest state need not happen in the same frame.
        g.RunUntil(() => !m.IsOpen && g.Manager.CurrentMenu == popup && !g.Player.IsGuest());
        g.Settle();

        Assert.False(AccountMenusGame.Shown(popup.buttonLogin));
        Assert.True(AccountMenusGame.Shown(popup.buttonLogout));
        Assert.True(AccountMenusGame.Shown(popup.labelHintLogout?.GameObject));
        // No social network SDK: no link offered.
        Assert.False(AccountMenusGame.Shown(popup.buttonLinkToFacebook));
    }

    [Fact]
    public void A_sent_recovery_mail_is_confirmed_and_the_wizard_returns_to_the_login_page_a_second_later()
    {
        using var g = new AccountMenusGame();
        bool registered = false;
        // The address has to belong to an account before a recovery mail can be sent to it, so one
        // is registered first and its callback awaited.
        g.Player.AddBrightloomID("pilot6", "correct horse", "pilot6@example.com", _ => registered = true, null);
        g.RunUntil(() => registered);
        var m = g.Menus.menuAccount;
        g.Push(m);
        m.OnLoginBrightloomID();
        m.OnShowForgotPasswordPaneFl();
        m.inputForgotPasswordEMail!.Text = "pilot6@example.com";
        m.OnSend();
        g.RunUntil(() => g.OpenDialog != null);
        Assert.Equal(MenuAccount.RecoveryTitle, g.OpenDialog!.labelHeader!.Text);
        Assert.Equal(MenuAccount.RecoveryText, g.OpenDialog.labelTitle!.Text);
        // While the confirmation is up, the page beneath has not moved yet.
        Assert.Equal("forgot", Page(m));
        // More frames than Settle runs, since the return to the login page is due only after a
        // second.
        g.Account.RunFrames(70);
        Assert.Equal("login", Page(m));
    }

    [Fact]
    public void Logging_out_of_a_registered_account_leaves_the_popup_in_the_guest_layout_of_a_new_account()
    {
        using var g = new AccountMenusGame();
        bool registered = false;
        g.Player.AddBrightloomID("pilot8", "correct horse", "pilot8@example.com", _ => registered = true, null);
        g.RunUntil(() => registered);
        // Asks for fresh account data without callbacks; the wait for the logout button further
        // down is what shows that the data has arrived.
        g.Player.UpdateAccountData(null, null);
        // Read before the logout, as a changed id is the proof that a new account replaced the old
        // one.
        string before = g.Player.userProfile.userPlayerAccountID;
        var popup = g.Menus.menuPlayerProfilePopup;
        g.Push(popup);
        g.RunUntil(() => AccountMenusGame.Shown(popup.buttonLogout));

        popup.OnLogout();
        Assert.True(popup.IsSpinnerActive());
        // The spinner alone isn't enough: the new account's id must be in the profile too, or the
        // asserts below could still read the old one.
        g.RunUntil(() => !popup.IsSpinnerActive() && g.Player.userProfile.userPlayerAccountID != before);
        g.Settle();
        Assert.True(g.Player.IsGuest());
        Assert.True(AccountMenusGame.Shown(popup.buttonLogin));
        Assert.False(AccountMenusGame.Shown(popup.buttonLogout));
        Assert.Equal("ID: " + g.Player.userProfile.userPlayerAccountID, popup.panelProfile!.labelPlayerAccountID!.Text);
    }

    [Fact]
    public void With_the_social_network_SDK_the_wizard_and_a_registered_popup_offer_it()
    {
        using var g = new AccountMenusGame(facebookSupported: true);
        bool registered = false;
        g.Player.AddBrightloomID("pilot9", "correct horse", "pilot9@example.com", _ => registered = true, null);
        g.RunUntil(() => registered);
        bool updated = false;
        // Here the update is awaited through its callback, so the popup opens on registered data
        // and can be checked right after the push.
        g.Player.UpdateAccountData(_ => updated = true, null);
        g.RunUntil(() => updated);
        var popup = g.Menus.menuPlayerProfilePopup;
        g.Push(popup);
        Assert.True(AccountMenusGame.Shown(popup.buttonLinkToFacebook));
        Assert.True(AccountMenusGame.Shown(popup.labelHintLinkFacebook?.GameObject));
        // The handler is called directly and opens the wizard although this account is already
        // registered, which lets one test cover both places.
        popup.OnLogin();
        g.Settle();
        Assert.True(AccountMenusGame.Shown(g.Menus.menuAccount.panelLoginFacebook));
    }

    /// <summary>
    /// Three characters are refused locally and never sent, four are enough. "Ab!cd" is long
    /// enough, so it reaches the backend and is refused there, and the field keeps what was typed.
    /// </summary>
    public static TheoryData<string, string, string, bool> Renames => new()
    {
        // typed, hint afterwards, field afterwards, sent to the backend
        { "Abc", MenuChangeName.HintTooShort, "Abc", false },
        { "Abcd", MenuChangeName.HintUpdated, "Abcd", true },
        // The backend trims the name: the final name differs from the one typed.
        { "  Rook7 ", MenuChangeName.HintUpdatedChanged, "Rook7", true },
        { "Ab!cd", MenuChangeName.HintFailed, "Ab!cd", true },
    };

    [Theory]
    [MemberData(nameof(Renames))]
    public void A_rename_is_checked_for_length_and_ends_with_the_backends_final_name(string typed, string hint, string field, bool sent)
    {
        using var g = new AccountMenusGame();
        var m = g.Menus.menuChangeName;
        g.Push(g.Menus.menuPlayerProfilePopup);
        g.Push(m);
        // The popup opens with the neutral hint and the current name filled in, ready for editing.
        Assert.Equal(MenuChangeName.HintEnter, m.labelTextHint!.Text);
        Assert.Equal(g.Player.userProfile.userDisplayName, m.inputLoginUserName!.Text);

        m.inputLoginUserName.Text = typed;
        m.OnUpdateClicked();
        // Waits for the backend's answer if one is due; a name refused for its length sends
        // nothing, so there is no answer to wait for.
        g.RunUntil(() => !m.IsSpinnerActive());
        g.Settle();
        Assert.Equal(hint, m.labelTextHint.Text);
        Assert.Equal(field, m.inputLoginUserName.Text);
        // Looks at the calls the backend script received, which tells a local refusal from a
        // remote one even though both leave the popup open.
        Assert.Equal(sent, g.Account.ScriptArguments("ChangeUserDisplayName").Any());
        bool renamed = hint is MenuChangeName.HintUpdated or MenuChangeName.HintUpdatedChanged;
        // A rename that went through closes the popup; the others leave it open to try again.
        Assert.Equal(!renamed, m.IsOpen);
        if (renamed) Assert.Equal(field, g.Player.userProfile.userDisplayName);
    }

    [Fact]
    public void The_profile_card_shows_rank_league_xp_and_flag_from_the_profile()
    {
        using var g = new AccountMenusGame();
        var card = g.Menus.menuPlayerProfilePopup.panelProfile!;
        // A profile made by hand and given to the card, so the values don't depend on the
        // logged-in account.
        var profile = new PlayerAccountProfile(false) { userDisplayName = "Rook", userPlayerAccountID = "P1" };
        profile.userStatistics[PlayerAccountProfile.XPStatistic] = 0;
        profile.userData.Location = "de";
        card.ShowProfile(profile);
        // The expected league and XP texts come from the same rank definition the card draws on,
        // here for 0 XP, the bottom of rank 0.
        var info = GameProfile.Instance!.rankDefinition.GetRankInfo(0);
        Assert.Equal("Rook", card.labelUserName!.Text);
        Assert.Equal("ID: P1", card.labelPlayerAccountID!.Text);
        Assert.Equal(info.league!.name + " League", card.labelLeague!.Text);
        Assert.Equal(info.xpRelativeToRank + " / " + info.xpRequiredForNextRank, card.labelXP!.Text);
        // The location is stored in lower case, while the flag sprite is named in upper case.
        Assert.Equal("DE", card.imageCountry!.Sprite!.Name);
        Assert.True(card.imageCountry.GameObject.ActiveSelf);

        profile.userData.Location = "";
        // The card shows what it was given at the last call, so it has to be shown the profile
        // again; without a location the flag is hidden, not left at the old country.
        card.ShowProfile(profile);
        Assert.False(card.imageCountry.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_profile_screens_back_leads_to_the_game_modes_once_the_account_changed()
    {
        using var g = new AccountMenusGame();
        var m = g.Menus.menuPlayerProfile;
        // A plain menu serves as the game mode screen, distinct from the hub, so the two ways back
        // can be told apart.
        m.menuGameModeSelect = g.PlainMenu("GameModes");
        g.Show(m);
        Assert.Equal(MenuPlayerProfile.GuestSubTitle, m.labelSubTitle!.Text);
        Assert.True(AccountMenusGame.Shown(m.buttonLinkBrightloomID));
        m.OnBackClicked();
        g.Settle();
        // The account is unchanged so far, so back leads to the hub.
        Assert.Same(g.Hub, g.Manager.CurrentMenu);

        g.Show(m);
        string before = g.Player.userProfile.userPlayerAccountID;
        // Unlinking ends in a different account, seen by its new id, and that change is what
        // redirects the back button.
        m.OnUnlinkBrightloomID();
        g.RunUntil(() => !m.IsSpinnerActive() && g.Player.userProfile.userPlayerAccountID != before);
        m.OnBackClicked();
        g.Settle();
        Assert.Same(m.menuGameModeSelect, g.Manager.CurrentMenu);
    }

    [Fact]
    public void The_user_panel_shows_the_player_and_its_edit_button_opens_the_profile_popup()
    {
        using var g = new AccountMenusGame();
        var node = g.Menus.NewUserPanel();
        // The panel is created detached and must be put under the canvas, then given frames to
        // fill itself from the profile.
        g.Canvas.Add(node);
        g.Settle();
        var panel = node.Get<PanelUser>();
        Assert.Equal(g.Player.userProfile.userDisplayName, panel.labelUserName!.Text);
        var info = GameProfile.Instance!.rankDefinition.GetRankInfo(g.Player.userProfile.xp);
        Assert.Equal(info.rank.ToString(), panel.rankStatus!.labelRank!.Text);
        // The bar takes the rank's progress value directly as its fill amount, with no scaling in
        // between.
        Assert.Equal((float)info.xpRequiredForNextRankPercent, panel.xpBar!.imageFill!.FillAmount);

        panel.OnEditClicked();
        g.Settle();
        Assert.Same(g.Menus.menuPlayerProfilePopup, g.Manager.CurrentMenu);
        Assert.True(g.Menus.menuPlayerProfilePopup.IsOpen);
    }
}
