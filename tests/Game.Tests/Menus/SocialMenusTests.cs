/*
 * Covers the friends list with its add page, the shared invitation, the leaderboard and the flag
 * lookup, against a backend that the tests can seed, script and inspect. Friends and XP are put in
 * place first and the menu is shown afterwards, so that its first load finds them. Answers take
 * some frames to arrive, so the tests run frames until the expected state appears and only then
 * assert. Where something must not happen, they count the requests sent or let the game settle
 * first.
 */
using System.Text.Json.Nodes;
using Steelbay.Engine.Core;

namespace Steelbay.Game.Tests.Menus;

public class SocialMenusTests
{
    /// <summary>
    /// Goes through the account and not the menu, so a list opened afterwards has the friend from
    /// its first load. A refusal throws at once with the backend's message, so the test does not
    /// wait for an answer that cannot come.
    /// </summary>
    static void Befriend(AccountMenusGame g, string id)
    {
        bool added = false;
        g.Player.AddFriend(id, () => added = true, e => throw new InvalidOperationException(e.Message));
        g.RunUntil(() => added);
    }

    /// <summary>
    /// The row count alone is not enough to wait for: with 0 rows expected it already holds before
    /// the backend has answered, so the updating panel has to be gone as well.
    /// </summary>
    static MenuFriends OpenFriends(AccountMenusGame g, int rows)
    {
        var m = g.Menus.menuFriends;
        g.Show(m);
        g.RunUntil(() => m.rows.Count == rows && !AccountMenusGame.Shown(m.panelUpdating));
        return m;
    }

    /// <summary>
    /// Counts the list requests sent so far; comparing two counts shows whether the page reloaded.
    /// </summary>
    int ListRequests(AccountMenusGame g) => g.Account.Transport.Bodies("GetFriendsList").Count();

    [Fact]
    public void The_friends_list_shows_a_befriended_account_and_colours_its_dot_by_presence()
    {
        using var g = new AccountMenusGame();
        string rook = g.OtherPlayer("device-rook", "ROOK_7", 4200);
        Befriend(g, rook);
        var m = OpenFriends(g, 1);
        var row = m.rows.Single();
        Assert.Equal(rook, row.userId);
        Assert.Equal("ROOK_7", row.labelUsername!.Text);
        // This friend's row shows neither a picture nor a rank badge, so both objects have to be
        // switched off.
        Assert.False(row.imageProfile!.GameObject.ActiveSelf);
        Assert.False(row.rankStatus!.GameObject.ActiveSelf);

        var profile = GameProfile.Instance!;
        var network = NetworkManager.Instance!;
        // No entry in the chat list counts the same as status 0, offline, while 2 and 3 both get
        // the online colour.
        var cases = new (GameEngineChatFriend? Friend, Color Expected)[]
        {
            (null, profile.colorOnlineStatusOffline),
            (new GameEngineChatFriend { userID = rook, onlineStatus = 0 }, profile.colorOnlineStatusOffline),
            (new GameEngineChatFriend { userID = rook, onlineStatus = 2 }, profile.colorOnlineStatusOnline),
            (new GameEngineChatFriend { userID = rook, onlineStatus = 3 }, profile.colorOnlineStatusOnline),
        };
        foreach (var (friend, expected) in cases)
        {
            // Cleared on each pass, so that one case's entry cannot decide the colour of the next.
            network.chatFriends.Clear();
            if (friend != null) network.chatFriends.Add(friend);
            // A presence change recolours every row at once.
            m.OnChatOnlineStatusChanged(friend ?? new GameEngineChatFriend { userID = "someone-else" });
            Assert.Equal(expected, row.panelOnline!.imageStatus!.Color);
        }
    }

    /// <summary>
    /// Three attempts on one open page: a blank id, which is answered locally, an unknown id, which
    /// the backend refuses, and a real one, which leads back to the reloaded list.
    /// </summary>
    [Fact]
    public void Adding_a_friend_reports_the_backends_refusal_and_reloads_the_list_when_it_goes_through()
    {
        using var g = new AccountMenusGame();
        string rook = g.OtherPlayer("device-rook", "ROOK_7", 4200);
        var m = OpenFriends(g, 0);
        m.OnAddFriendsClicked();
        Assert.True(AccountMenusGame.Shown(m.panelAddFriend));
        Assert.False(AccountMenusGame.Shown(m.panelFriends));

        // An empty id would be dropped by the account layer without an answer: the page says so instead.
        m.inputFieldPlayerID!.Text = "  ";
        m.OnAddFriendClicked();
        Assert.False(m.IsSpinnerActive());
        Assert.Equal(MenuFriends.EmptyPlayerIdText, m.labelAddFriendResult!.Text);
        // Spaces alone count as empty, and no request may leave the client for them.
        Assert.Empty(g.Account.Transport.Bodies("AddFriend"));

        m.inputFieldPlayerID.Text = "NO-SUCH-PLAYER";
        m.OnAddFriendClicked();
        g.RunUntil(() => !m.IsSpinnerActive());
        Assert.True(AccountMenusGame.Shown(m.labelAddFriendResult.GameObject));
        // The text comes with the backend's refusal, so only its presence is checked and not its
        // wording. The add page stays open for another try.
        Assert.False(string.IsNullOrEmpty(m.labelAddFriendResult.Text));
        Assert.True(AccountMenusGame.Shown(m.panelAddFriend));

        m.inputFieldPlayerID.Text = rook;
        m.OnAddFriendClicked();
        // The new row can only come from a reload, as the list was empty when it was opened.
        g.RunUntil(() => m.rows.Count == 1);
        Assert.True(AccountMenusGame.Shown(m.panelFriends));
        Assert.False(AccountMenusGame.Shown(m.labelAddFriendResult.GameObject));
        Assert.Equal("ROOK_7", m.rows[0].labelUsername!.Text);
    }

    /// <summary>
    /// One back handler serves both pages: from the add page it only swaps the panels, from the
    /// list it leaves the menu. The request count taken before the detour shows that the list was
    /// not fetched again.
    /// </summary>
    [Fact]
    public void Back_from_the_add_page_returns_to_the_list_unreloaded_and_back_from_the_list_leaves()
    {
        using var g = new AccountMenusGame();
        var m = OpenFriends(g, 0);
        int requests = ListRequests(g);
        m.OnAddFriendsClicked();
        m.OnBackClicked();
        g.Settle();
        Assert.True(AccountMenusGame.Shown(m.panelFriends));
        Assert.Equal(requests, ListRequests(g));
        Assert.Same(m, g.Manager.CurrentMenu);

        m.OnBackClicked();
        g.Settle();
        Assert.Same(g.Hub, g.Manager.CurrentMenu);
    }

    [Fact]
    public void A_rows_remove_button_removes_that_friend_and_reloads()
    {
        using var g = new AccountMenusGame();
        Befriend(g, g.OtherPlayer("device-rook", "ROOK_7", 4200));
        string wren = g.OtherPlayer("device-wren", "WREN", 50);
        Befriend(g, wren);
        var m = OpenFriends(g, 2);
        // Raised on the button itself, so the row's wiring to the menu is tested too. With two
        // friends present, the one left over shows that the right row was removed.
        m.rows.Single(r => r.userId != wren).buttonRemove!.RaiseClicked();
        g.RunUntil(() => m.rows.Count == 1 && !AccountMenusGame.Shown(m.panelUpdating));
        Assert.Equal(wren, m.rows[0].userId);
    }

    [Fact]
    public void The_invitation_names_the_builds_app_and_store_address()
    {
        using var g = new AccountMenusGame();
        var build = GameEngine.buildConfiguration!;
        build.appName = "Ironclad";
        build.appStoreURL = "https://store.example/ironclad";
        // The invitation works without the menu being shown first. The shared text and picture are
        // read from the data directory right after the click, with no frames run, so they have to
        // be written by then.
        g.Menus.menuFriends.OnInviteClicked();
        string shared = File.ReadAllText(Path.Combine(g.Account.Game.DataDirectory, "shareText.txt"));
        Assert.Equal("Ironclad" + Environment.NewLine + "Download Ironclad and play for free: https://store.example/ironclad", shared);
        Assert.True(File.Exists(Path.Combine(g.Account.Game.DataDirectory, "shareImage.png")));
    }

    [Fact]
    public void The_leaderboard_lists_the_players_by_xp_with_their_leagues_and_the_own_row_above()
    {
        using var g = new AccountMenusGame();
        g.OtherPlayer("device-rook", "ROOK_7", 4200);
        // The XP is set on the backend only; the account update below brings it to the client
        // before the leaderboard opens.
        g.Account.Service.UpdateStatistics(g.Player.userProfile.userPlayerAccountID,
            new[] { new Steelbay.Services.Backend.Server.StatisticUpdate(PlayerAccountProfile.XPStatistic, 1800) });
        bool updated = false;
        g.Player.UpdateAccountData(_ => updated = true, null);
        g.RunUntil(() => updated);

        var m = g.Menus.menuLeaderboard;
        g.Show(m);
        g.RunUntil(() => m.rows.Count == 2);
        Assert.False(AccountMenusGame.Shown(m.panelUpdateLeaderboad));
        Assert.True(AccountMenusGame.Shown(m.scrollView!.GameObject));

        var leagues = GameProfile.Instance!.rankDefinition.leagues;
        // The badge number is the league's index plus one: 4200 XP gives league index 2 and badge
        // "3", 1800 gives index 1 and badge "2". It is separate from the place on the board, which
        // here is "1" and "2".
        var expected = new[] { ("1", "ROOK_7", "4,200", "3", leagues[2]), ("2", g.Player.userProfile.userDisplayName, "1,800", "2", leagues[1]) };
        Assert.Equal(expected.Select(e => (e.Item1, e.Item2, e.Item3, e.Item4, e.Item5.sprite)),
            m.rows.Select(r => (r.labelRank!.Text, r.labelName!.Text, r.labelScore!.Text, r.rankStatus!.labelRank!.Text, r.rankStatus.imageRank!.Sprite)));

        // The own row repeats the player's entry above the list, with the same place, score and
        // badge.
        var own = m.playerEntry!;
        Assert.Equal("2", own.labelRank!.Text);
        Assert.Equal("1,800", own.labelScore!.Text);
        Assert.Equal("2", own.rankStatus!.labelRank!.Text);
    }

    [Fact]
    public void A_row_without_xp_has_no_badge_and_a_board_without_the_player_keeps_the_own_row_empty()
    {
        using var g = new AccountMenusGame();
        // Position counts from zero, so 0 is displayed as "1". The profile holds only a location,
        // and the score in StatValue is not enough to give the row a badge.
        var top = new JsonArray(
            new JsonObject { ["PlayerId"] = "A", ["DisplayName"] = "Ann", ["Position"] = 0, ["StatValue"] = 1234567,
                ["Profile"] = new JsonObject { ["Locations"] = new JsonArray(new JsonObject { ["CountryCode"] = "fr" }) } });
        // Takes the place of the backend's own answer. The player's part is an empty array, which
        // has to leave the own row with the NoRank text and no score.
        g.Account.Script("GetCombinedLeaderboard", _ => new JsonObject
        {
            ["Leaderboard"] = new JsonObject { ["Leaderboard"] = top, ["Version"] = 1 },
            ["Player"] = new JsonObject { ["Leaderboard"] = new JsonArray(), ["Version"] = 1 },
            ["Location"] = "",
        });
        var m = g.Menus.menuLeaderboard;
        g.Show(m);
        g.RunUntil(() => m.rows.Count == 1);
        var row = m.rows[0];
        Assert.Equal(("1", "1,234,567"), (row.labelRank!.Text, row.labelScore!.Text));
        Assert.False(row.rankStatus!.GameObject.ActiveSelf);
        // The code was sent as "fr": flags are found whatever the case.
        Assert.Equal("FR", row.imageCountry!.Sprite!.Name);
        Assert.Equal(RankStatus.NoRank, m.playerEntry!.labelRank!.Text);
        Assert.Equal("", m.playerEntry.labelScore!.Text);
    }

    [Fact]
    public void A_failed_leaderboard_leaves_the_loading_panel_and_hides_the_list()
    {
        using var g = new AccountMenusGame();
        g.Account.Script("GetCombinedLeaderboard", _ => throw new Steelbay.Services.Backend.Server.ScriptException("down"));
        var m = g.Menus.menuLeaderboard;
        g.Show(m);
        // The call has to have reached the script before settling; otherwise the checks could pass
        // while the request is still under way, when the loading panel is up anyway.
        g.RunUntil(() => g.Account.ScriptArguments("GetCombinedLeaderboard").Any());
        g.Settle();
        Assert.True(AccountMenusGame.Shown(m.panelUpdateLeaderboad));
        Assert.False(AccountMenusGame.Shown(m.scrollView!.GameObject));
    }

    /// <summary>
    /// The whole code has to match, so "DEU" finds nothing although it begins with "DE"; empty,
    /// null and unknown codes give no flag instead of throwing.
    /// </summary>
    public static TheoryData<string?, string?> FlagCodes => new()
    {
        { "DE", "DE" }, { "de", "DE" }, { "dE", "DE" }, { "", null }, { null, null }, { "XX", null }, { "DEU", null },
    };

    [Theory]
    [MemberData(nameof(FlagCodes))]
    public void A_country_code_in_any_case_finds_its_flag(string? code, string? flag) =>
        Assert.Equal(flag, CountryFlags.Drawn().GetFlagForCountryCode(code)?.Name);
}
