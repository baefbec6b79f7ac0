/*
 * Tests GameEngineGameCenter against a fake client: sign-in, the server code for the backend,
 * score submission and leaderboard loading. The client is static and is replaced before the
 * instance is read. Sign-in and code requests are answered on the spot, whereas leaderboard and
 * profile loads are queued as callbacks, so a test decides when and in which order they arrive.
 */
using Steelbay.Common;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class GameCenterTests
{
    /// <summary>
    /// PlayerName and AvatarUrl are filled in even when signed out, so any hiding of them has to
    /// come from the game's side.
    /// </summary>
    sealed class FakeClient : IGameCenterClient
    {
        public bool SignedIn;
        public string SignInAnswer = "Success";
        public string CodeStatus = "Success";
        public int CodeRequests, Reports;
        public readonly List<Action<IReadOnlyList<GameCenterRow>>> Loads = new();
        public readonly List<Action<IReadOnlyList<(string, string)>>> UserLoads = new();

        public void Activate(params string[] scopes) { }
        public bool IsAuthenticated => SignedIn;
        public string? PlayerName => "Ada";
        public string? AvatarUrl => "http://avatars/ada.png";
        /// <summary>
        /// The state is set before the callback runs, so code inside it already sees the new
        /// sign-in state. Any answer other than Success leaves the client signed out.
        /// </summary>
        public void Authenticate(Action<string> done) { SignedIn = SignInAnswer == "Success"; done(SignInAnswer); }
        /// <summary>
        /// Counts the request before answering. A code is handed over only with the Success status.
        /// </summary>
        public void RequestServerAuthCode(Action<string, string?> done) { CodeRequests++; done(CodeStatus, CodeStatus == "Success" ? "code-1" : null); }
        public void ReportScore(string leaderboardId, long score, Action<bool> done) { Reports++; done(true); }
        public void LoadScores(string id, LeaderboardStart start, bool friendsOnly, int count, Action<IReadOnlyList<GameCenterRow>> done) => Loads.Add(done);
        public void LoadUsers(IReadOnlyList<string> ids, Action<IReadOnlyList<(string, string)>> done) => UserLoads.Add(done);
    }

    [Fact]
    public void SignedOutThereIsNoNameNoPictureAndNoCode()
    {
        using var run = new EconomyRun();
        var client = new FakeClient();
        GameEngineGameCenter.client = client;
        var center = GameEngineGameCenter.Instance!;
        Assert.Null(center.GetLocalPlayerName());
        Assert.Null(center.GetAvatarURL());
        var calls = new List<string>();
        center.GetGooglePlayAccessToken(c => calls.Add("code " + c), e => calls.Add(e));
        Assert.Equal(new[] { "GooglePlayAccessToken: Not singed in" }, calls);
        // The refusal happens before the client is asked, so no code request is counted.
        Assert.Equal(0, client.CodeRequests);
        // Reading Instance also places it where the player account code looks for it.
        Assert.Same(center, PlayerAccountNeighbours.gameCenter);
    }

    /// <summary>
    /// The expected text joins the callbacks in order. A cancelled sign-in is turned into a
    /// readable message and no code is requested, while a failed code request passes its status on
    /// after the sign-in succeeded.
    /// </summary>
    [Theory]
    [InlineData("Success", "Success", "signed in|code code-1")]
    [InlineData("Canceled", "Success", "failed Google Play login cancelled")]
    [InlineData("Success", "NetworkError", "signed in|GooglePlayAccessToken: NetworkError")]
    public void SignInThenACodeForTheBackend(string signIn, string codeStatus, string expected)
    {
        using var run = new EconomyRun();
        GameEngineGameCenter.client = new FakeClient { SignInAnswer = signIn, CodeStatus = codeStatus };
        var center = GameEngineGameCenter.Instance!;
        var calls = new List<string>();
        center.Authenticate(() => calls.Add("signed in"), e => calls.Add("failed " + e));
        if (center.IsAuthenticated())
        {
            Assert.Equal("Ada", center.GetLocalPlayerName());
            center.GetGooglePlayAccessToken(c => calls.Add("code " + c), calls.Add);
        }
        Assert.Equal(expected, string.Join("|", calls));
        // Leaving out both callbacks must not throw, after a success as well as after a failure.
        center.Authenticate(null, null);
    }

    [Fact]
    public void UnsetLeaderboardIndicesWarnAndReportNothing()
    {
        using var run = new EconomyRun();
        var client = new FakeClient { SignedIn = true };
        GameEngineGameCenter.client = client;
        // Index 0 is usable and index 1 is present but empty. Indices 2 and -1 lie outside the
        // array, and all three bad ones end in a warning instead of an exception or a report.
        GameEngine.buildConfiguration!.leaderboards = new[] { "lb_xp", "" };
        var center = GameEngineGameCenter.Instance!;
        center.SubmitScore(10, 2);
        center.SubmitScore(10, 1);
        center.SubmitScore(10, -1);
        Assert.Equal(3, run.Game.Lines(LogLevel.Warning).Count(l => l.StartsWith("GameEngineGameCenter: Can't submit to leaderboard index ")));
        Assert.Contains("GameEngineGameCenter: Can't submit to leaderboard index 2, not set", run.Game.Lines(LogLevel.Warning));
        Assert.Equal(0, client.Reports);
        center.SubmitScore(10, 0);
        Assert.Equal(1, client.Reports);
    }

    [Fact]
    public void LeaderboardLoadsMergeIntoOneRowPerPlayerNamedWhenProfilesArrive()
    {
        using var run = new EconomyRun();
        var client = new FakeClient { SignedIn = true };
        GameEngineGameCenter.client = client;
        var center = GameEngineGameCenter.Instance!;
        int changes = 0;
        GameEngineGameCenter.OnLeaderboardScoresChanged += () => changes++;
        // One call sends two separate loads to the client, and their answers are merged below.
        center.LoadLeaderboardScores("lb_xp", 3, 3, 0);
        Assert.Equal(2, client.Loads.Count);

        // The second load is answered first, and p1 is in both answers. The rows must still come
        // out by rank, 1, 2 and 4, with p1 only once.
        client.Loads[1](new[] { new GameCenterRow(4, "p4", 40), new GameCenterRow(1, "p1", 100) });
        client.Loads[0](new[] { new GameCenterRow(1, "p1", 100), new GameCenterRow(2, "p2", 90) });
        var rows = center.GetLeaderboardScores()!;
        Assert.Equal(new[] { ("p1", "???"), ("p2", "???"), ("p4", "???") }, rows.Select(r => (r.userID, r.userName)));

        client.UserLoads[0](new[] { ("p4", "Dora"), ("p1", "Ann") });
        // The list fetched earlier is read again without a new call, so names are filled into the
        // existing rows. The profile answer leaves out p2, which keeps its placeholder.
        Assert.Equal(new[] { "Ann", "???", "Dora" }, rows.Select(r => r.userName));
        // Two score answers and one profile answer make three change events.
        Assert.Equal(3, changes);
    }
}
