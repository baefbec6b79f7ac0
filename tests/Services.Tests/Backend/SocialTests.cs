/*
 * Checks the social side of the backend through its client: display names and avatars, friends,
 * push tokens, player events, social-network friends and leaderboards. Tests that take a Transport
 * run twice, in process and over HTTP, and must give the same answers both ways. Each such test
 * builds its own BackendFixture, so players, stored data and the manual clock are not shared
 * between tests. Client calls go through f.Ok or f.Fails, which hand the call its result and error
 * callbacks; f.Service is used where a test has to write or read on the server side directly. Time
 * moves only when a test sets f.Time.Now, and token expiry, tie-breaking and resets depend on
 * that.
 */
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

public class SocialTests
{
    /// <summary>
    /// The two alphabet rows mark the upper limit: 25 letters pass and 26 fail, while "ab" against
    /// "Ace" puts the lower limit at three. Single inner blanks, dots, hyphens, underscores and
    /// non-ASCII letters pass; markup characters, a leading or doubled blank, control characters
    /// and emoji do not.
    /// </summary>
    [Theory]
    [InlineData("Ace", true)]
    [InlineData("Steel Wolf_01", true)]
    [InlineData("Jürgen.Müller-Ωmega", true)]
    [InlineData("abcdefghijklmnopqrstuvwxy", true)]
    [InlineData("ab", false)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", false)]
    [InlineData("<b>Boss</b>", false)]
    [InlineData("[color=red]x", false)]
    [InlineData("two  blanks", false)]
    [InlineData(" lead", false)]
    [InlineData("tab\there", false)]
    [InlineData("emoji\U0001F600", false)]
    [InlineData("null\0char", false)]
    public void DisplayNameRules(string name, bool allowed)
    {
        // A null problem means the name is accepted, so the expected flag is compared with the
        // absence of a problem text.
        Assert.Equal(allowed, BackendRules.DisplayNameProblem(name) == null);
    }

    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void DisplayNameAndAvatarAreCheckedBeforeTheyAreStored(Transport transport)
    {
        using var f = new BackendFixture(transport);
        var client = f.NewClient();
        f.DeviceLogin(client, "dev");
        Assert.Equal("Iron Fist", f.Ok<DisplayNameResult>((r, e) => client.UpdateUserTitleDisplayName("Iron Fist", r, e)).DisplayName);
        f.Fails<DisplayNameResult>(BackendErrorCode.InvalidParameters, (r, e) => client.UpdateUserTitleDisplayName("<script>", r, e));

        // Both accepted forms are stored in turn: an https address on another host, then a plain
        // http one under the backend's own avatar path. The second replaces the first, which the
        // profile check at the end relies on.
        f.Ok<EmptyResult>((r, e) => client.UpdateAvatarUrl("https://cdn.example.com/a.png", r, e));
        f.Ok<EmptyResult>((r, e) => client.UpdateAvatarUrl("http://127.0.0.1:8090/files/avatars/1.png", r, e));
        // Each entry breaks a different condition: plain http on a foreign host, a script scheme,
        // a file scheme, the own host outside the avatar path, credentials inside an https
        // address, and an address that is not absolute.
        foreach (var bad in new[] { "http://evil.example.com/a.png", "javascript:alert(1)", "file:///etc/passwd", "http://127.0.0.1:8090/other/x.png", "https://user:pw@cdn.example.com/a.png", "relative/a.png" })
            f.Fails<EmptyResult>(BackendErrorCode.InvalidParameters, (r, e) => client.UpdateAvatarUrl(bad, r, e));

        // A null player id asks for the caller's own data. The values read back are the last
        // accepted ones, which shows that the refused name and addresses overwrote nothing.
        var info = f.Ok<CombinedInfo>((r, e) => client.GetPlayerCombinedInfo(null, new InfoRequest { Profile = true }, r, e));
        Assert.Equal("Iron Fist", info.AccountInfo!.DisplayName);
        Assert.Equal("http://127.0.0.1:8090/files/avatars/1.png", info.Profile!.AvatarUrl);
    }

    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void FriendsPushTokensAndPlayerEvents(Transport transport)
    {
        using var f = new BackendFixture(transport);
        var me = f.NewClient();
        var mine = f.DeviceLogin(me, "me");
        var friendClient = f.NewClient();
        var friend = f.Ok<LoginResult>((r, e) => friendClient.RegisterUser("wingman", "secret12", "w@example.com", "Wingman", null, r, e));
        f.Ok<EmptyResult>((r, e) => friendClient.LinkSocialNetwork(f.SocialToken("fb-wing"), false, r, e));

        // AddFriend finds the friend by player id or by user name. Adding by name first and by id
        // afterwards gives Conflict, so both ways lead to the same friendship; the caller's own id
        // and an unknown id are refused with different codes.
        f.Ok<EmptyResult>((r, e) => me.AddFriend(null, "wingman", r, e));
        f.Fails<EmptyResult>(BackendErrorCode.Conflict, (r, e) => me.AddFriend(friend.PlayerId, null, r, e));
        f.Fails<EmptyResult>(BackendErrorCode.InvalidParameters, (r, e) => me.AddFriend(mine.PlayerId, null, r, e));
        f.Fails<EmptyResult>(BackendErrorCode.NotFound, (r, e) => me.AddFriend("NOBODY", null, r, e));
        var list = f.Ok<FriendsListResult>((r, e) => me.GetFriendsList(true, r, e)).Friends;
        var entry = Assert.Single(list);
        Assert.Equal((friend.PlayerId, "Wingman", "fb-wing"), (entry.PlayerId, entry.DisplayName, entry.SocialNetworkId));
        // Friendship goes one way: after "me" adds "wingman", the list of "wingman" stays empty.
        Assert.Empty(f.Ok<FriendsListResult>((r, e) => friendClient.GetFriendsList(false, r, e)).Friends);
        // The second removal finds no friendship left and reports NotFound, so removing is not
        // silently repeatable.
        f.Ok<EmptyResult>((r, e) => me.RemoveFriend(friend.PlayerId, r, e));
        f.Fails<EmptyResult>(BackendErrorCode.NotFound, (r, e) => me.RemoveFriend(friend.PlayerId, r, e));

        // One token is kept per platform: registering "tok-2" for Android replaces "tok-1". The
        // refused "Pager" call shows that the platform name is checked as well.
        f.Ok<EmptyResult>((r, e) => me.RegisterPushToken("Android", "tok-1", r, e));
        f.Ok<EmptyResult>((r, e) => me.RegisterPushToken("Android", "tok-2", r, e));
        f.Fails<EmptyResult>(BackendErrorCode.InvalidParameters, (r, e) => me.RegisterPushToken("Pager", "tok", r, e));
        Assert.Equal("tok-2", f.Service.ReadPushTokens(mine.PlayerId)["Android"]);

        var body = new Dictionary<string, object?> { ["Reason"] = "SessionExpired", ["Count"] = 2 };
        Assert.True(f.Ok<PlayerEventResult>((r, e) => me.WritePlayerEvent("Relogin", body, r, e)).EventId > 0);
        f.Fails<PlayerEventResult>(BackendErrorCode.InvalidParameters, (r, e) => me.WritePlayerEvent("bad name!", body, r, e));
        // Single also proves that the event refused for its name left no row behind. The body
        // comes back as JSON, hence GetProperty instead of a dictionary lookup.
        var stored = Assert.Single(f.Service.ReadPlayerEvents(mine.PlayerId));
        Assert.Equal("Relogin", stored.Name);
        Assert.Equal("SessionExpired", stored.Body.GetProperty("Reason").GetString());
    }

    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void SocialNetworkFriendsJoinTheListWhileTheirLoginIsFresh(Transport transport)
    {
        using var f = new BackendFixture(transport);
        var a = f.NewClient();
        f.DeviceLogin(a, "dev-a");
        // The signed token carries the network's friend ids and expires after one hour. "fb-b"
        // belongs to a player once b links below; "fb-unknown" belongs to nobody and must simply
        // be missing from the list.
        f.Ok<EmptyResult>((r, e) => a.LinkSocialNetwork(f.Social.Sign("fb-a", "A", f.Time.Now.AddHours(1), new[] { "fb-b", "fb-unknown" }), true, r, e));
        var b = f.NewClient();
        var bLogin = f.DeviceLogin(b, "dev-b");
        f.Ok<EmptyResult>((r, e) => b.LinkSocialNetwork(f.SocialToken("fb-b"), true, r, e));

        // The flag decides whether network friends are merged in. No AddFriend call was made, so
        // the same list without the flag is empty.
        var entry = Assert.Single(f.Ok<FriendsListResult>((r, e) => a.GetFriendsList(true, r, e)).Friends);
        Assert.Equal((bLogin.PlayerId, "fb-b"), (entry.PlayerId, entry.SocialNetworkId));
        Assert.Empty(f.Ok<FriendsListResult>((r, e) => a.GetFriendsList(false, r, e)).Friends);

        // Two hours pass the token's one-hour life, so a list that includes network friends now
        // asks for a new login instead of leaving them out quietly.
        f.Time.Now += TimeSpan.FromHours(2);
        f.Fails<FriendsListResult>(BackendErrorCode.SocialNetworkLoginRequired, (r, e) => a.GetFriendsList(true, r, e));
        // Logging in with a newly signed token brings fresh friend ids and a new expiry, after
        // which the same call works again.
        f.Ok<LoginResult>((r, e) => a.LoginWithSocialNetwork(f.Social.Sign("fb-a", "A", f.Time.Now.AddHours(1), new[] { "fb-b" }), null, r, e));
        Assert.Single(f.Ok<FriendsListResult>((r, e) => a.GetFriendsList(true, r, e)).Friends);
    }

    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void LeaderboardsOrderPlayersAndResetOnTheirInterval(Transport transport)
    {
        using var f = new BackendFixture(transport);
        var players = new List<(Steelbay.Services.Backend.Client.BackendClient Client, string Id)>();
        // Players 1 and 3 tie at 900 on purpose, and player 4 has 0 to show that a zero score is
        // still ranked.
        int[] xp = { 300, 900, 100, 900, 0 };
        for (int i = 0; i < xp.Length; i++)
        {
            var c = f.NewClient();
            string id = f.DeviceLogin(c, "p" + i).PlayerId;
            f.Ok<DisplayNameResult>((r, e) => c.UpdateUserTitleDisplayName("Pilot " + i, r, e));
            // The integer division gives daily values of 3, 9, 1, 9 and 0, which the checks on the
            // daily board use.
            f.Service.UpdateStatistics(id, new[] { new StatisticUpdate("XP", xp[i]), new StatisticUpdate("TournamentDaily", xp[i] / 100) });
            // Without this step both 900 scores would carry the same time, and the tie between
            // players 1 and 3 would have nothing to decide it.
            f.Time.Now += TimeSpan.FromSeconds(1);
            players.Add((c, id));
        }
        var client = players[0].Client;
        var board = f.Ok<LeaderboardResult>((r, e) => client.GetLeaderboard("XP", 0, 10, r, e));
        // Equal values: the one who got there first ranks higher.
        Assert.Equal(new[] { 1, 3, 0, 2, 4 }, board.Leaderboard.Select(row => players.FindIndex(p => p.Id == row.PlayerId)));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, board.Leaderboard.Select(row => row.Position));
        Assert.Equal("Pilot 1", board.Leaderboard[0].DisplayName);
        Assert.Equal(900, board.Leaderboard[0].Profile!.Statistics!.Single(s => s.StatisticName == "XP").Value);
        Assert.Null(board.NextReset);

        // The numbers are the start position and the row count: starting at 2 with 2 rows gives
        // positions 2 and 3, so positions count over the whole board and not within the page.
        var page = f.Ok<LeaderboardResult>((r, e) => client.GetLeaderboard("XP", 2, 2, r, e));
        Assert.Equal(new[] { 2, 3 }, page.Leaderboard.Select(row => row.Position));
        // Player 2 has 100 XP and stands at position 3; three rows around that are 2, 3 and 4,
        // with the player in the middle row.
        var around = f.Ok<LeaderboardResult>((r, e) => players[2].Client.GetLeaderboardAroundPlayer("XP", 3, r, e));
        Assert.Equal(new[] { 2, 3, 4 }, around.Leaderboard.Select(row => row.Position));
        Assert.Equal(players[2].Id, around.Leaderboard[1].PlayerId);

        var daily = f.Ok<LeaderboardResult>((r, e) => client.GetLeaderboard("TournamentDaily", 0, 10, r, e));
        Assert.Equal(0, daily.Version);
        Assert.Equal(new DateTimeOffset(2026, 3, 5, 0, 0, 0, TimeSpan.Zero), daily.NextReset);
        Assert.Equal(9, daily.Leaderboard[0].StatValue);
        // Tournament statistics are not public: leaderboard rows show only public ones.
        Assert.DoesNotContain(daily.Leaderboard[0].Profile!.Statistics!, s => s.StatisticName == "TournamentDaily");

        // One second past the announced reset is enough: the version goes from 0 to 1 and the
        // daily board is empty, while XP, which has no reset, keeps its five rows.
        f.Time.Now = new DateTimeOffset(2026, 3, 5, 0, 0, 1, TimeSpan.Zero);
        var reset = f.Ok<LeaderboardResult>((r, e) => client.GetLeaderboard("TournamentDaily", 0, 10, r, e));
        Assert.Equal(1, reset.Version);
        Assert.Empty(reset.Leaderboard);
        Assert.Equal(new DateTimeOffset(2026, 3, 6, 0, 0, 0, TimeSpan.Zero), reset.NextReset);
        Assert.Equal(5, f.Ok<LeaderboardResult>((r, e) => client.GetLeaderboard("XP", 0, 10, r, e)).Leaderboard.Count);
        // Add counts from the new version, not from the old value: player 0 had 3 before the
        // reset, yet adding 4 gives 4 and not 7.
        var after = f.Service.UpdateStatistics(players[0].Id, new[] { new StatisticUpdate("TournamentDaily", 4, Add: true) });
        Assert.Equal((4, 1), (after[0].Value, after[0].Version));
        var mine = f.Ok<CombinedInfo>((r, e) => client.GetPlayerStatistics(null, r, e)).Statistics!;
        Assert.Equal(4, mine.Single(s => s.StatisticName == "TournamentDaily").Value);
    }

    /// <summary>
    /// The next reset is strictly later than now: the first Week row stands exactly on a Monday
    /// midnight and gets the following Monday, not itself. The second, a Sunday noon, gets the very
    /// next midnight. The Month row crosses into a new year.
    /// </summary>
    [Theory]
    [InlineData("2026-03-04T10:00:00Z", StatisticResetInterval.Hour, "2026-03-04T11:00:00Z")]
    [InlineData("2026-03-04T23:59:59Z", StatisticResetInterval.Day, "2026-03-05T00:00:00Z")]
    [InlineData("2026-03-02T00:00:00Z", StatisticResetInterval.Week, "2026-03-09T00:00:00Z")]
    [InlineData("2026-03-08T12:00:00Z", StatisticResetInterval.Week, "2026-03-09T00:00:00Z")]
    [InlineData("2026-12-31T12:00:00Z", StatisticResetInterval.Month, "2027-01-01T00:00:00Z")]
    public void ResetTimesFallOnTheNextBoundary(string now, StatisticResetInterval interval, string expected)
    {
        var next = new StatisticDefinition("S", interval, false).NextReset(DateTimeOffset.Parse(now));
        Assert.Equal(DateTimeOffset.Parse(expected), next);
    }
}
