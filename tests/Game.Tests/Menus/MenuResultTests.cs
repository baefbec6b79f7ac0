using System.Globalization;
using System.Text.Json;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Tests.Menus;

/// <summary>
/// The way back from a battle over the real backend and its scripts: logged in through the main
/// menu, a battle started as the match starts it, then the menu scene loaded again as the battle
/// leaves it, with its result on the game profile.
/// </summary>
sealed class ResultRoad : IDisposable
{
    public readonly ManualTimeProvider Clock = new();
    public readonly MainMenuGame Game;
    public readonly BackendContent Shipped;

    public ResultRoad()
    {
        var shipped = Shipped = BackendContent.Load(Path.Combine(TestGame.ShippedContent, "Backend"));
        Game = new MainMenuGame(shipped: shipped, time: Clock);
        foreach (var key in new[] { "Mechs", "XP", "Hints" }) Game.Account.TitleData[key] = shipped.TitleData[key];
        Game.Open();
        // The reward parameters as the matchmaking's replies bring them.
        Account.gameResultCalculation = JsonSerializer.Deserialize<PlayerAccountGameResultCalculation>(shipped.Rules.GameResultCalculation!, CloudScriptValues.Options);
    }

    public PlayerAccount Account => Game.Account.Account;
    public GameProfile Profile => GameProfile.Instance!;
    public (int LI, int PT, int EC) Balances => (Account.GetVirtualCurrencyBalance("LI"), Account.GetVirtualCurrencyBalance("PT"), Account.GetVirtualCurrencyBalance("EC"));

    /// <summary>
    /// "StartBattle" for this player and one bot, then the battle's seconds pass on the backend's clock
    /// and the room hands the backend what it saw: its start, its end and the player's side winning.
    /// </summary>
    public void Battle(string mode, int seconds, bool roomSawWin = true)
    {
        bool done = false;
        string id = Account.userProfile.userPlayerAccountID;
        Game.Account.Client.ExecuteScript("StartBattle", new
        {
            GameMode = mode, Level = "Mountain",
            PlayersConfiguration = new { playerConfigurations = new[] { new { playerID = id, bot = false } } },
            BotsConfiguration = new { playerConfigurations = new[] { new { playerName = "ANVIL", bot = true } } },
        }, r => done = r.Error == null, _ => { });
        Game.Account.RunUntil(() => done);
        long started = Clock.GetUtcNow().ToUnixTimeMilliseconds();
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        long ended = Clock.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.True(Game.Account.Service.AcceptBattleRecord(new BattleRecord
        {
            BattleId = "eu/room@" + started, PlayerId = id, GameMode = mode, Started = started, Ended = ended,
            Finished = true, Result = 2, WinningTeam = 2, Won = roomSawWin, Members = 1,
        }));
    }

    /// <summary>Leaves the battle with this result: the menu scene loads and the main menu opens the result.</summary>
    public MenuResult Return(GameResultFinal result, bool disconnected = false)
    {
        Profile.finalGameResult = result;
        Profile.returnToMenuAfterGame = MenuMatch.MenuResultName;
        Profile.disconnected = disconnected;
        Game.Runtime.Scenes.Load(SplashScreen.MenuScene);
        // Its accounting starts once the opening has played.
        Game.Account.RunUntil(() => Game.Find<MenuResult>() is { rewards: not null }, 240);
        return Game.Find<MenuResult>()!;
    }

    public static GameResultFinal Result(GameModeManager.GameMode mode, bool finished, bool won, TeamManager.Team winner, Stats stats) =>
        new() { gameMode = mode, finishedGame = finished, won = won, wonTeam = winner, result = GameManager.GameResult.BeaconZero, stats = stats };

    public void Dispose() => Game.Dispose();
}

public class MenuResultTests
{
    [Fact]
    public void AfterABattleTheRowsCountUpTheBackendPaysWhatTheyShowAndBackLeadsToTheHubWithTheNewBalance()
    {
        using var road = new ResultRoad();
        road.Battle("Domination", 200);
        var before = road.Balances;
        var stats = new Stats { damageApplied = 3000.7f, damageReceived = 500, bonusKills = 10, bonusBeacons = 10, energyCellsCollected = 3 };
        var menu = road.Return(ResultRoad.Result(GameModeManager.GameMode.Domination, true, true, TeamManager.Team.Red, stats));

        Assert.Equal(("VICTORY!", "Your team won the battle"), (menu.labelResult!.Text, menu.labelResultSmall!.Text));
        // The normal column, as the shipped table gives it; the record goes with it, modes by name.
        var sent = Assert.Single(road.Game.Account.ScriptArguments("FinishBattle"));
        Assert.Equal((3198, 35, 463, 3), (sent.GetProperty("LI").GetInt32(), sent.GetProperty("PT").GetInt32(), sent.GetProperty("XP").GetInt32(), sent.GetProperty("EC").GetInt32()));
        Assert.Equal("Domination", sent.GetProperty("GameResult").GetProperty("gameMode").GetString());
        Assert.Equal(3000.7, sent.GetProperty("GameResult").GetProperty("stats").GetProperty("damageApplied").GetDouble(), 2);
        Assert.False(menu.entryLastMechStandingBonus!.GameObject.ActiveSelf);

        // Rows start half a second in, one a second; the totals count with them.
        road.Game.Frames(30);
        Assert.Equal("0", menu.labelTotalLithium!.Text);
        road.Game.Frames(60 * 9);
        Assert.Equal(("3,198", "35", "463"), (menu.labelTotalLithium.Text, menu.labelTotalPlatinum!.Text, menu.labelTotalXP!.Text));
        Assert.Equal(("4,822", "51", "696"), (menu.labelTotalLithiumVIP!.Text, menu.labelTotalPlatinumVIP!.Text, menu.labelTotalXPVIP!.Text));
        Assert.Equal("-50", menu.entryRepairCost!.labelValue!.labelValue!.Text);
        Assert.Equal("3,000", menu.labelDamage!.labelValue!.Text);

        // The backend paid the same amounts.
        Assert.True(menu.didAccount);
        Assert.Equal((before.LI + 3198, before.PT + 35, before.EC + 3), road.Balances);
        Assert.Equal(463, road.Account.userProfile.xp);

        menu.OnBackClicked();
        road.Game.Account.RunUntil(() => road.Game.Find<MenuHanger>() is { IsOpen: true }, 120);
        road.Game.Frames(120);
        var lithium = road.Game.Runtime.AllObjects().Select(o => o.GetComponent<PanelCurrency>()).First(p => p is { currency: "LI" } && p.GameObject.ActiveInHierarchy)!;
        Assert.Equal(road.Balances.LI.ToString("N0", CultureInfo.InvariantCulture), lithium.labelValue!.Text);

        // The same battle is not paid twice: the refusal only ends the wait.
        var again = road.Return(ResultRoad.Result(GameModeManager.GameMode.Domination, true, true, TeamManager.Team.Red, stats));
        road.Game.Account.RunUntil(() => again.didAccount);
        Assert.Equal((before.LI + 3198, before.PT + 35, before.EC + 3), road.Balances);
    }

    [Theory]
    // The shipped room times pay a whole battle from 180 s (Domination) and 150 s (last mech standing) on.
    [InlineData("Domination", 40)]
    [InlineData("Domination", 120)]
    [InlineData("Domination", 200)]
    [InlineData("LastMechStanding", 60)]
    public void AShortBattlesRowsAndTotalsCountUpToWhatTheBackendPays(string mode, int seconds)
    {
        using var road = new ResultRoad();
        // The backend's room times, the ones the match plays to.
        string configuration = road.Game.Account.TitleData["GameConfiguration"] = road.Shipped.TitleData["GameConfiguration"];
        var times = JsonSerializer.Deserialize<PlayerAccountTitleDataGameConfiguration>(configuration, CloudScriptValues.Options)!;
        road.Battle(mode, seconds);
        var before = road.Balances;
        var gameMode = Enum.Parse<GameModeManager.GameMode>(mode);
        var result = ResultRoad.Result(gameMode, true, true, TeamManager.Team.Red,
            new Stats { damageApplied = 2000, damageReceived = 300, bonusKills = 10, bonusBeacons = 10, bonusLastMechStanding = 15, energyCellsCollected = 1 });
        // The client's clock a little past the room's whole seconds.
        result.seconds = seconds + 0.6;
        result.roomTime = gameMode == GameModeManager.GameMode.Domination ? times.RoomTimeDomination : times.RoomTimeLastMechStanding;
        var menu = road.Return(result);
        road.Game.Account.RunUntil(() => menu.didAccount);
        road.Game.Frames(60 * 10);

        var paid = (LI: road.Balances.LI - before.LI, PT: road.Balances.PT - before.PT, XP: road.Account.userProfile.xp, EC: road.Balances.EC - before.EC);
        Assert.True(paid.LI > 0 && paid.PT > 0 && paid.XP > 0, "the battle pays");
        string N(int n) => n.ToString("N0", CultureInfo.InvariantCulture);
        // The totals are the rows' sums as they counted up.
        Assert.Equal((N(paid.LI), N(paid.PT), N(paid.XP)), (menu.labelTotalLithium!.Text, menu.labelTotalPlatinum!.Text, menu.labelTotalXP!.Text));
        Assert.Equal(paid.EC, menu.entryEnergyCells!.labelValue!.currentValue);
        var sent = Assert.Single(road.Game.Account.ScriptArguments("FinishBattle"));
        Assert.Equal(paid, (sent.GetProperty("LI").GetInt32(), sent.GetProperty("PT").GetInt32(), sent.GetProperty("XP").GetInt32(), sent.GetProperty("EC").GetInt32()));
    }

    [Fact]
    public void BackPressedBeforeTheAnswerWaitsForItUnderTheSpinner()
    {
        using var road = new ResultRoad();
        road.Battle("LastMechStanding", 200);
        road.Game.Account.Transport.Hold.Add("ExecuteScript");
        var menu = road.Return(ResultRoad.Result(GameModeManager.GameMode.LastMechStanding, false, false, TeamManager.Team.None,
            new Stats { damageApplied = 500, bonusKills = 15 }), disconnected: true);
        Assert.Equal(("DEFEAT!", "You surrendered"), (menu.labelResult!.Text, menu.labelResultSmall!.Text));
        // Last mech standing shows its own row, not the beacons'; a surrender earns no kills bonus.
        Assert.False(menu.entryMostBeaconsBonus!.GameObject.ActiveSelf);
        Assert.True(menu.entryLastMechStandingBonus!.GameObject.ActiveSelf);
        var sent = Assert.Single(road.Game.Account.ScriptArguments("FinishBattle"));
        Assert.Equal((500, 0, 50), (sent.GetProperty("LI").GetInt32(), sent.GetProperty("PT").GetInt32(), sent.GetProperty("XP").GetInt32()));
        Assert.Single(road.Game.Account.ScriptArguments("ReportDisconnect"));

        menu.OnBackClicked();
        road.Game.Frames(300);
        Assert.True(menu.IsOpen);
        Assert.NotNull(menu.panelSpinner);
        Assert.False(road.Game.Find<MenuHanger>()!.IsOpen);

        while (road.Game.Account.Transport.HeldCount > 0) road.Game.Account.Transport.Release(0);
        road.Game.Account.RunUntil(() => road.Game.Find<MenuHanger>() is { IsOpen: true }, 120);
        Assert.Null(menu.panelSpinner);
    }

    [Fact]
    public void UnderSelfPlayTheResultGoesBackToTheHubOnceTheBackendHasAnswered()
    {
        using var road = new ResultRoad();
        road.Battle("Domination", 200);
        Autoplay.Instance!.isAutoplayActive = true;
        var menu = road.Return(ResultRoad.Result(GameModeManager.GameMode.Domination, true, false, TeamManager.Team.Blue, new Stats { damageApplied = 800 }));
        Assert.Equal(("DEFEAT!", "Your team lost the battle"), (menu.labelResult!.Text, menu.labelResultSmall!.Text));
        road.Game.Account.RunUntil(() => road.Game.Find<MenuHanger>() is { IsOpen: true }, 120);
        Assert.True(menu.didAccount);
    }
}
