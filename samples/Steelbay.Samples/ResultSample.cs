using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Game;
using Steelbay.Game.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Samples;

/// <summary>
/// "result [hub] [lost|surrender|lms]": the battle result over a made-up battle against the embedded
/// backend: a device login, "StartBattle" as the match sends it, four minutes on the backend's clock,
/// then the menu scene as a battle leaves it, which opens the result; the rows count up and
/// "FinishBattle" pays them. With "hub" and --frames the sample presses CONTINUE once the count is done,
/// and the hub shows the new balances.
/// </summary>
static class ResultSample
{
    public static void Build(Scene scene) => new GameObject("ResultSampleDriver").AddComponent<ResultSampleDriver>();

    /// <summary>The made-up battle: Domination won by default.</summary>
    public static GameResultFinal Battle(IReadOnlyList<string> words)
    {
        var stats = new Stats { damageApplied = 3480, damageReceived = 1320, bonusKills = 10, bonusBeacons = 10, energyCellsCollected = 4 };
        var result = new GameResultFinal
        {
            gameMode = GameModeManager.GameMode.Domination, stats = stats, result = GameManager.GameResult.BeaconZero,
            wonTeam = TeamManager.Team.Red, won = true, finishedGame = true,
        };
        if (words.Contains("lost")) (result.won, result.wonTeam) = (false, TeamManager.Team.Blue);
        if (words.Contains("surrender")) (result.won, result.finishedGame, result.wonTeam) = (false, false, TeamManager.Team.None);
        if (words.Contains("lms"))
        {
            (result.gameMode, result.result, result.wonTeam) = (GameModeManager.GameMode.LastMechStanding, GameManager.GameResult.MechsDestroyed, TeamManager.Team.None);
            stats.bonusBeacons = 0;
            stats.bonusLastMechStanding = 15;
        }
        return result;
    }
}

/// <summary>A clock running from now that the sample moves ahead, as a battle's minutes would.</summary>
sealed class AheadClock : TimeProvider
{
    public TimeSpan Ahead;
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + Ahead;
}

/// <summary>Holds the backend across the scene load, logs in, starts the battle and returns from it.</summary>
sealed class ResultSampleDriver : Component
{
    BackendService? backend;
    BackendClient? client;
    readonly AheadClock clock = new();
    bool asked, returned;
    MenuResult? result;
    int framesCounted;

    protected override void OnStart()
    {
        KeepAcrossSceneLoads(GameObject);
        var runtime = GameObject.Runtime;
        var paths = runtime.Platform.Paths;
        string folder = Path.Combine(paths.PersistentDataPath, "result");
        backend = new BackendService(new BackendOptions
        {
            DatabasePath = Path.Combine(folder, "backend.db"),
            OutboxFolder = Path.Combine(folder, "outbox"),
            ContentFolder = paths.ContentPath("Backend"),
            Time = clock,
            ScriptModules = { new GameScripts() },
        });
        client = new BackendClient(new InProcessBackendTransport(backend), runtime.MainThread);
        GameEnginePlayerAccountBackend.UseBackendClient(client);
        runtime.Platform.Reachability.Override = Steelbay.Engine.Platform.InternetReachability.ViaLocalAreaNetwork;
        PlayerAccount.Instance!.Login(_ => Log.Info("ResultSample: logged in"), e => Log.Error("ResultSample: login failed: " + e.errorMessage));
    }

    protected override void OnUpdate()
    {
        var account = PlayerAccount.Instance;
        if (!asked && account?.IsUserLoggedIn() == true && account.gameResultCalculation != null)
        {
            asked = true;
            client!.ExecuteScript("StartBattle", new
            {
                GameMode = Program.Arguments.Contains("lms") ? "LastMechStanding" : "Domination", Level = "Mountain",
                PlayersConfiguration = new { playerConfigurations = new[] { new { playerID = account.userProfile.userPlayerAccountID, bot = false } } },
                BotsConfiguration = new { playerConfigurations = new[] { new { playerName = "ANVIL", bot = true }, new { playerName = "BRISTLE", bot = true } } },
            }, _ => Return(), e => Log.Error("ResultSample: StartBattle failed: " + e));
        }
        if (returned && result == null) result = GameObject.Runtime.FindComponent<MenuResult>();
        // With "hub", CONTINUE once the rows have counted and the backend has answered.
        if (result != null && result.didAccount && Program.Arguments.Contains("hub") && ++framesCounted == 600) result.OnBackClicked();
    }

    void Return()
    {
        clock.Ahead += TimeSpan.FromMinutes(4);
        // The first battle's lessons would stand over the hub.
        GameObject.Runtime.Platform.Settings.SetInt(TeachManager.GetKey(), (int)TeachManager.Step.Done);
        var profile = GameProfile.Instance!;
        profile.finalGameResult = ResultSample.Battle(Program.Arguments);
        profile.returnToMenuAfterGame = MenuMatch.MenuResultName;
        returned = true;
        GameObject.Runtime.Scenes.Load(SplashScreen.MenuScene);
    }

    protected override void OnDestroyed() => backend?.Dispose();
}
