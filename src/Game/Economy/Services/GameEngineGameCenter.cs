using Steelbay.Common;
using Steelbay.Services.Platform;

namespace Steelbay.Game;

/// <summary>Which rows a leaderboard load starts from.</summary>
public enum LeaderboardStart { TopScores, PlayerCentered }

/// <summary>One row as the platform games service answers a leaderboard load.</summary>
public readonly record struct GameCenterRow(int Rank, string UserId, long Score);

/// <summary>
/// The platform games service's client library as this game uses it. Answers arrive on the main
/// thread. Statuses are the library's own names; "Success" is success. The leaderboard and achievement
/// members default to a service that has none.
/// </summary>
public interface IGameCenterClient
{
    void Activate(params string[] scopes);
    bool IsAuthenticated { get; }
    string? PlayerName { get; }
    string? AvatarUrl { get; }
    void Authenticate(Action<string> done);
    void RequestServerAuthCode(Action<string, string?> done);

    void ReportScore(string leaderboardId, long score, Action<bool> done) => done(false);
    void ReportProgress(string achievementId, double percent) { }
    void ShowLeaderboard(string? leaderboardId) { }
    void ShowAchievements() { }
    void LoadScores(string leaderboardId, LeaderboardStart start, bool friendsOnly, int count, Action<IReadOnlyList<GameCenterRow>> done) => done(Array.Empty<GameCenterRow>());
    void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<(string id, string name)>> done) => done(Array.Empty<(string, string)>());
}

/// <summary>The desktop's platform games stand-in behind the client interface (sign-in and auth codes; it keeps no leaderboards).</summary>
public sealed class GameCenterPlatformGames(PlatformGamesStandIn standIn) : IGameCenterClient
{
    public void Activate(params string[] scopes) => standIn.Activate(scopes);
    public bool IsAuthenticated => standIn.IsAuthenticated;
    public string? PlayerName => standIn.PlayerName;
    public string? AvatarUrl => standIn.AvatarUrl;
    public void Authenticate(Action<string> done) => standIn.Authenticate(s => done(s.ToString()));
    public void RequestServerAuthCode(Action<string, string?> done) => standIn.RequestServerAuthCode((s, code) => done(s.ToString(), code));
}

/// <summary>
/// The platform games service: signs the player in so the account layer can log in or link with a
/// server auth code, and offers the service's leaderboards and achievements (unused by this game).
/// </summary>
[Template("GameEngineGameCenter")]
public sealed class GameEngineGameCenter : GameEngineSingleton<GameEngineGameCenter>, IPlayerAccountPlatformGames
{
    public const string LoginCancelled = "Google Play login cancelled";
    public const string NotSignedIn = "GooglePlayAccessToken: Not singed in";

    static readonly RuntimeLocal<IGameCenterClient?> installedClient = new();
    static readonly RuntimeLocal<Action?> submitFinished = new();
    static readonly RuntimeLocal<Action?> scoresChanged = new();

    /// <summary>The client library; without one nobody can sign in.</summary>
    public static IGameCenterClient? client
    {
        get => installedClient.Value;
        set => installedClient.Value = value;
    }

    public static event Action? OnSubmitScoreFinished
    {
        add => submitFinished.Value += value;
        remove => submitFinished.Value -= value;
    }

    public static event Action? OnLeaderboardScoresChanged
    {
        add => scoresChanged.Value += value;
        remove => scoresChanged.Value -= value;
    }

    /// <summary>One leaderboard row; the name reads "???" until the player's profile has arrived.</summary>
    public sealed class GameEngineLeaderboardScore
    {
        public int rank;
        public string userName;
        public string userID;
        public int score;

        public GameEngineLeaderboardScore(int rank, string userID, int score) : this(rank, userID, "???", score) { }

        public GameEngineLeaderboardScore(int rank, string userID, string userName, int score)
        {
            this.rank = rank;
            this.userID = userID;
            this.userName = userName;
            this.score = score;
        }
    }

    public List<GameEngineLeaderboardScore>? leaderboardScores;
    public string _leaderboardID = "";
    public int _amountTopScores, _amountFriends, _amountPlayerCentered;

    protected override void OnCreate()
    {
        // The account layer signs in through this service unless a test gave it its own.
        PlayerAccountNeighbours.gameCenter ??= this;
    }

    protected override void OnStart() => client?.Activate("profile");

    public bool IsAuthenticated() => client?.IsAuthenticated ?? false;

    /// <summary>Signs the player in; the failure callback hears the same text for a failure and a cancel.</summary>
    public void Authenticate(Action? authenticateSuccess, Action<string>? authenticateFailed)
    {
        var c = client;
        if (c == null)
        {
            authenticateFailed?.Invoke(LoginCancelled);
            return;
        }
        c.Authenticate(status =>
        {
            if (status == "Success") authenticateSuccess?.Invoke();
            else authenticateFailed?.Invoke(LoginCancelled);
        });
    }

    public string? GetLocalPlayerName() => IsAuthenticated() ? client!.PlayerName : null;
    public string? GetAvatarURL() => IsAuthenticated() ? client!.AvatarUrl : null;

    /// <summary>A one-time server auth code for the backend; exactly one of the two callbacks runs.</summary>
    public void GetGooglePlayAccessToken(Action<string> callback, Action<string> error)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(error);
        if (!IsAuthenticated())
        {
            error(NotSignedIn);
            return;
        }
        client!.RequestServerAuthCode((status, code) =>
        {
            if (status == "Success" && !string.IsNullOrEmpty(code)) callback(code);
            else error("GooglePlayAccessToken: " + (status == "Success" ? "NoCode" : status));
        });
    }

    public void SubmitScore(int score, string leaderboardID)
    {
        if (!IsAuthenticated()) return;
        client!.ReportScore(leaderboardID, score, _ => submitFinished.Value?.Invoke());
    }

    public void SubmitScore(int score, int leaderboardIndex)
    {
        if (Entry(GameEngine.buildConfiguration?.leaderboards, leaderboardIndex) is string id) SubmitScore(score, id);
        else Log.Warning("GameEngineGameCenter: Can't submit to leaderboard index " + leaderboardIndex + ", not set");
    }

    public void UnlockAchievement(string achievementID)
    {
        if (IsAuthenticated()) client!.ReportProgress(achievementID, 100.0);
    }

    public void UnlockAchievement(int achievementId)
    {
        if (Entry(GameEngine.buildConfiguration?.achievements, achievementId) is string id) UnlockAchievement(id);
        else Log.Warning("GameEngineGameCenter: Can't unlock achievement index " + achievementId + ", not set");
    }

    static string? Entry(string[]? list, int index) =>
        list != null && index >= 0 && index < list.Length && !string.IsNullOrEmpty(list[index]) ? list[index] : null;

    public void ShowLeaderboard(string leaderboardID)
    {
        if (IsAuthenticated()) client!.ShowLeaderboard(leaderboardID);
    }

    public void ShowLeaderboards()
    {
        if (IsAuthenticated()) client!.ShowLeaderboard(null);
    }

    public void ShowAchievements()
    {
        if (IsAuthenticated()) client!.ShowAchievements();
    }

    /// <summary>Loads up to three row sets and merges them into one list by rank, one row per player.</summary>
    public void LoadLeaderboardScores(string leaderboardID, int amountTopScores, int amountFriends, int amountPlayerCentered)
    {
        Log.Info("### LoadLeaderboardScores : " + leaderboardID);
        leaderboardScores = new List<GameEngineLeaderboardScore>();
        _leaderboardID = leaderboardID;
        _amountTopScores = amountTopScores;
        _amountFriends = amountFriends;
        _amountPlayerCentered = amountPlayerCentered;
        var c = client;
        if (c == null) return;
        if (amountPlayerCentered > 0) c.LoadScores(leaderboardID, LeaderboardStart.PlayerCentered, false, amountPlayerCentered, OnScoresLoaded);
        if (amountTopScores > 0) c.LoadScores(leaderboardID, LeaderboardStart.TopScores, false, amountTopScores, OnScoresLoaded);
        if (amountFriends > 0) c.LoadScores(leaderboardID, LeaderboardStart.TopScores, true, amountFriends, OnScoresLoaded);
    }

    void OnScoresLoaded(IReadOnlyList<GameCenterRow> rows)
    {
        // A late answer of an earlier load joins the list of the newest one.
        var list = leaderboardScores ??= new List<GameEngineLeaderboardScore>();
        var added = new List<string>();
        foreach (var row in rows ?? Array.Empty<GameCenterRow>())
        {
            if (!list.Any(s => s.userID == row.UserId))
            {
                list.Add(new GameEngineLeaderboardScore(row.Rank, row.UserId, unchecked((int)row.Score)));
                added.Add(row.UserId);
            }
            Log.Info("### OnLeaderboardScoresLoaded : " + row.Rank + ". " + row.UserId + " = " + row.Score);
        }
        list.Sort((a, b) => a.rank.CompareTo(b.rank));
        if (added.Count > 0) client?.LoadUsers(added, OnUsersLoaded);
        scoresChanged.Value?.Invoke();
    }

    void OnUsersLoaded(IReadOnlyList<(string id, string name)> users)
    {
        foreach (var (id, name) in users ?? Array.Empty<(string, string)>())
        {
            var row = leaderboardScores?.FirstOrDefault(s => s.userID == id);
            if (row != null) row.userName = name;
            Log.Info("### OnUsersLoaded : " + id + " => " + name);
        }
        scoresChanged.Value?.Invoke();
    }

    public List<GameEngineLeaderboardScore>? GetLeaderboardScores() => leaderboardScores;
}
