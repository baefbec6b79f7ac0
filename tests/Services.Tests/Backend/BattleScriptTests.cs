using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;

namespace Steelbay.Services.Tests.Backend;

public class BattleScriptTests
{
    sealed record Player(BackendClient Client, string Id);

    static Player NewPlayer(BackendFixture f, string device)
    {
        var client = f.NewClient();
        var login = f.DeviceLogin(client, device);
        f.ScriptOk(client, "PlayerLogin", new { DeviceModel = "Desk", OS = "Linux", LoginReason = "AppStart", NewlyCreated = login.NewlyCreated });
        return new Player(client, login.PlayerId);
    }

    /// <summary>
    /// Starts a battle of the player (with a bot unless alone) and lets it run for the seconds given;
    /// a room saw it end with the player's side the winner unless told otherwise.
    /// </summary>
    static void Battle(BackendFixture f, Player p, string mode, int seconds, bool alone = false, bool witnessed = true, bool roomSawWin = true)
    {
        JsonObject Players(params JsonObject[] all) => new() { ["playerConfigurations"] = new JsonArray(all.Select(a => (JsonNode)a).ToArray()) };
        var bot = new JsonObject { ["playerName"] = "ANVIL", ["bot"] = true, ["mechConfigurations"] = new JsonArray() };
        f.ScriptOk(p.Client, "StartBattle", new
        {
            GameMode = mode, Level = "Mountain",
            PlayersConfiguration = Players(new JsonObject { ["playerID"] = p.Id, ["playerName"] = "KESTREL", ["bot"] = false, ["mechConfigurations"] = new JsonArray() }),
            BotsConfiguration = alone ? null : Players(bot),
        });
        long started = f.Time.Now.ToUnixTimeMilliseconds();
        f.Time.Now += TimeSpan.FromSeconds(seconds);
        if (witnessed) Witness(f, p, mode, started, f.Time.Now.ToUnixTimeMilliseconds(), roomSawWin);
    }

    static void Witness(BackendFixture f, Player p, string mode, long started, long ended, bool won, bool finished = true) =>
        Assert.True(f.Service.AcceptBattleRecord(new BattleRecord
        {
            BattleId = "eu/room@" + started, PlayerId = p.Id, GameMode = mode, Started = started, Ended = ended,
            Finished = finished, Result = 4, WinningTeam = 2, Won = won, Members = 1,
        }));

    /// <summary>A won Domination battle: 3000 damage dealt, 500 taken, both bonuses, three cells.</summary>
    const string WonDomination = """
        {"gameMode": "Domination", "result": "BeaconZero", "wonTeam": "Red", "won": true, "finishedGame": true,
         "stats": {"damageApplied": 3000.7, "damageReceived": 500, "bonusKills": 10, "bonusBeacons": 10, "bonusLastMechStanding": 0, "energyCellsCollected": 3}}
        """;

    static object Finish(string result, int li = 0, int pt = 0, int xp = 0, int ec = 0) =>
        new { GameResult = JsonNode.Parse(result), LI = li, PT = pt, XP = xp, EC = ec, Rank = 1, RankNew = 9, IsVIP = true };

    static (int LI, int PT, int EC) Balances(BackendFixture f, Player p)
    {
        var c = f.Inventory(p.Client).VirtualCurrency;
        return (c["LI"], c["PT"], c["EC"]);
    }

    static int XP(JsonElement reply) =>
        reply.GetProperty("UserStatistics").EnumerateArray().Single(s => s.GetProperty("StatisticName").GetString() == "XP").GetProperty("Value").GetInt32();

    [Fact]
    public void FinishBattlePaysTheBackendsOwnTableOnceWhateverTheClientClaims()
    {
        using var f = new BackendFixture();
        var a = NewPlayer(f, "a");
        var before = Balances(f, a);
        Battle(f, a, "Domination", 200);

        // Inflated amounts and a VIP flag of the client's own change nothing: the shipped table pays
        // damage 2599 - repair 50 + win 649 lithium; 15 + 15 + 5 platinum; 259 + 64 + 30 + 30 + 80 XP.
        var reply = f.ScriptOk(a.Client, "FinishBattle", Finish(WonDomination, li: 99999, pt: 9999, xp: 99999, ec: 999));
        Assert.Equal((before.LI + 3198, before.PT + 35, before.EC + 3), Balances(f, a));
        Assert.Equal(463, XP(reply));
        var paid = reply.GetProperty("Paid");
        Assert.Equal((3198, 35, 463, 3, false), (paid.GetProperty("LI").GetInt32(), paid.GetProperty("PT").GetInt32(),
            paid.GetProperty("XP").GetInt32(), paid.GetProperty("EC").GetInt32(), paid.GetProperty("VIP").GetBoolean()));

        // One finish per battle.
        Assert.Contains("finished already", f.ScriptRefused(a.Client, "FinishBattle", Finish(WonDomination)));
        Assert.Equal((before.LI + 3198, before.PT + 35, before.EC + 3), Balances(f, a));
    }

    [Fact]
    public void VipIsTheBackendsOwnDecisionFromThePlayersPackages()
    {
        using var f = new BackendFixture();
        var a = NewPlayer(f, "a");
        f.Service.GrantItem(a.Id, "vip_week");
        var before = Balances(f, a);
        Battle(f, a, "Domination", 200);
        // The VIP column: 3898 - 50 + 974 lithium; 22 + 22 + 7 platinum; 389 + 97 + 45 + 45 + 120 XP; 6 cells.
        var reply = f.ScriptOk(a.Client, "FinishBattle", new { GameResult = JsonNode.Parse(WonDomination), LI = 0, PT = 0, XP = 0, EC = 0 });
        Assert.True(reply.GetProperty("Paid").GetProperty("VIP").GetBoolean());
        Assert.Equal((before.LI + 4822, before.PT + 51, before.EC + 6), Balances(f, a));
        Assert.Equal(696, XP(reply));

        // Once the package has run out, the next battle pays the normal column.
        f.Time.Now += TimeSpan.FromDays(8);
        a = NewPlayer(f, "a");
        Battle(f, a, "Domination", 200);
        Assert.False(f.ScriptOk(a.Client, "FinishBattle", Finish(WonDomination)).GetProperty("Paid").GetProperty("VIP").GetBoolean());
    }

    [Theory]
    // Shorter than a battle can be: counted as left early, so no win, finished-game or kills reward;
    // the least damage XP, 20, for 10 s of the 180 s that pay in full.
    [InlineData("too short", "Domination", 10, false,
        """{"won": true, "finishedGame": true, "wonTeam": "Red", "stats": {"bonusKills": 10}}""", 0, 0, 1, 0)]
    // Bonuses at most what the rules give, the last mech standing's none in Domination, a cell per 20 s.
    [InlineData("bonuses past the rules", "Domination", 200, false,
        """{"won": false, "finishedGame": true, "wonTeam": "Red", "stats": {"bonusKills": 500, "bonusBeacons": 500, "bonusLastMechStanding": 500, "energyCellsCollected": 10000}}""",
        0, 25, 140, 10)]
    [InlineData("last mech standing winner", "LastMechStanding", 200, false,
        """{"won": true, "finishedGame": true, "wonTeam": "None", "stats": {"bonusLastMechStanding": 500, "bonusBeacons": 10}}""", 0, 20, 135, 0)]
    [InlineData("last mech standing prize of a loser", "LastMechStanding", 200, false,
        """{"won": false, "finishedGame": true, "wonTeam": "None", "stats": {"bonusLastMechStanding": 15}}""", 0, 5, 100, 0)]
    // 60 damage a second: 40 s allow 2400. 40 s are 2/9 of the 180 s that pay as a whole battle (half of
    // 360), so they pay 2/9 of a whole battle at that rate: 10800 damage, which the shipped steps pay
    // 1440 + 2399 + 1999 lithium and 300 + 80 XP; 5 platinum. Each row is cut on its own, as the result
    // screen shows it: 2/9 of 300 and of 80 XP are 66 and 17.
    [InlineData("inflated damage", "Domination", 40, false,
        """{"won": false, "finishedGame": true, "wonTeam": "Red", "stats": {"damageApplied": 1e9}}""", 1297, 1, 83, 0)]
    [InlineData("alone in the battle", "Domination", 200, true,
        """{"won": false, "finishedGame": true, "wonTeam": "Red", "stats": {"damageApplied": 5000, "bonusKills": 10}}""", 0, 5, 100, 0)]
    [InlineData("counters of the wrong kind", "Domination", 200, false,
        """{"won": "yes", "finishedGame": true, "wonTeam": "Red", "stats": {"damageApplied": "5000", "bonusKills": -10, "energyCellsCollected": 2.9}}""", 0, 5, 100, 2)]
    public void ReportedCountersAreCutToWhatTheBattleAllows(string _, string mode, int seconds, bool alone, string result, int li, int pt, int xp, int ec)
    {
        using var f = new BackendFixture();
        var a = NewPlayer(f, "a");
        Battle(f, a, mode, seconds, alone);
        var paid = f.ScriptOk(a.Client, "FinishBattle", Finish(result, li: li, pt: pt + 100, xp: xp, ec: ec)).GetProperty("Paid");
        Assert.Equal((li, pt, xp, ec), (paid.GetProperty("LI").GetInt32(), paid.GetProperty("PT").GetInt32(), paid.GetProperty("XP").GetInt32(), paid.GetProperty("EC").GetInt32()));
    }

    [Fact]
    public void FinishBattleRefusesWithoutABattleOrAResult()
    {
        using var f = new BackendFixture();
        var a = NewPlayer(f, "a");
        var before = Balances(f, a);
        Assert.Contains("no battle to finish", f.ScriptRefused(a.Client, "FinishBattle", Finish(WonDomination)));
        Battle(f, a, "Domination", 200);
        Assert.Contains("GameResult is required", f.ScriptRefused(a.Client, "FinishBattle", new { LI = 5 }));
        Assert.Contains("not JSON", f.ScriptRefused(a.Client, "FinishBattle", new { GameResult = "{nope" }));
        Assert.Equal(before, Balances(f, a));
        // The refusals left the battle to be finished.
        f.ScriptOk(a.Client, "FinishBattle", Finish(WonDomination));
    }

    [Fact]
    public void OnlyABattleARoomWitnessedPaysAndEachOnce()
    {
        using var f = new BackendFixture(Transport.Http);
        var a = NewPlayer(f, "a");
        var before = Balances(f, a);

        // No room saw it: the client's word of a win pays nothing, and the reply says why.
        Battle(f, a, "Domination", 200, witnessed: false);
        Assert.Contains("No battle room saw", f.ScriptRefused(a.Client, "FinishBattle", Finish(WonDomination)));
        Assert.Equal(before, Balances(f, a));

        // The room saw the other side win: the claimed win is paid as a loss (no win row).
        Battle(f, a, "Domination", 200, roomSawWin: false);
        var paid = f.ScriptOk(a.Client, "FinishBattle", Finish(WonDomination)).GetProperty("Paid");
        Assert.False(paid.GetProperty("Won").GetBoolean());
        Assert.Equal(2549, paid.GetProperty("LI").GetInt32());

        // A room's record handed over again is kept once, and its battle is not paid twice.
        long now = f.Time.Now.ToUnixTimeMilliseconds();
        Battle(f, a, "Domination", 200, witnessed: false);
        Witness(f, a, "Domination", now, f.Time.Now.ToUnixTimeMilliseconds(), won: true);
        Assert.False(f.Service.AcceptBattleRecord(new BattleRecord { BattleId = "eu/room@" + now, PlayerId = a.Id, Started = now, Ended = now + 200_000 }));
        f.ScriptOk(a.Client, "FinishBattle", Finish(WonDomination));
        Battle(f, a, "Domination", 200, witnessed: false);
        Assert.Contains("No battle room saw", f.ScriptRefused(a.Client, "FinishBattle", Finish(WonDomination)));
    }

    [Fact]
    public async Task ARoomInAnotherProcessHandsOverOnlyRecordsSignedWithTheSharedSecret()
    {
        const string secret = "battle-secret";
        using var f = new BackendFixture(configure: o => o.BattleRecordSecret = secret);
        var a = NewPlayer(f, "a");
        async Task<string> Post(BackendFixture at, string record, string signature) =>
            (await at.Service.ExecuteAsync(RecordBattleRequest.Operation, null, BackendRequest.Encode(new RecordBattleRequest(record, signature)))).Error?.Message ?? "ok";
        long now = f.Time.Now.ToUnixTimeMilliseconds();
        string text = new BattleRecord { BattleId = "eu/r@1", PlayerId = a.Id, GameMode = "Domination", Started = now - 200_000, Ended = now, Finished = true, WinningTeam = 2, Won = true }.ToJson();

        Assert.Contains("signature does not match", await Post(f, text, RecordSignature.Sign(text, "guessed")));
        Assert.Contains("signature does not match", await Post(f, text.Replace("\"Won\":true", "\"Won\":false"), RecordSignature.Sign(text, secret)));
        Assert.Contains("does not read", await Post(f, "{}", RecordSignature.Sign("{}", secret)));
        Assert.Equal("ok", await Post(f, text, RecordSignature.Sign(text, secret)));

        // Without a secret of its own the backend hears only the rooms of its process.
        using var g = new BackendFixture();
        Assert.Contains("its own process only", await Post(g, text, RecordSignature.Sign(text, "")));
    }

    [Fact]
    public async Task ARealtimeServiceInAnotherProcessPostsItsSignedRecordsToTheBackendOverHttp()
    {
        using var f = new BackendFixture(Transport.Http, configure: o => o.BattleRecordSecret = "battle-secret");
        var a = NewPlayer(f, "a");
        Battle(f, a, "Domination", 200, witnessed: false);
        long now = f.Time.Now.ToUnixTimeMilliseconds();
        await using (var poster = new Steelbay.Server.BattleRecordPoster(f.HttpAddress!, "battle-secret"))
            poster.Post(new BattleRecord { BattleId = "eu/r@1", PlayerId = a.Id, GameMode = "Domination", Started = now - 200_000, Ended = now, Finished = true, WinningTeam = 2, Won = true });
        // Handed over before the poster stopped: the battle pays.
        Assert.True(f.ScriptOk(a.Client, "FinishBattle", Finish(WonDomination)).GetProperty("Paid").GetProperty("Won").GetBoolean());
    }

    [Fact]
    public void ReportDisconnectKeepsBoundedReportsOfKnownReachabilities()
    {
        using var f = new BackendFixture();
        var a = NewPlayer(f, "a");
        f.Service.Scripts.Register("TestDisconnects", (ctx, _) =>
            new JsonArray(ctx.Events(Game.Backend.BattleScripts.DisconnectEvent, 50).Select(e => JsonNode.Parse(e.Body.GetRawText())).ToArray()));
        Battle(f, a, "Domination", 60);
        object Report(string reachability = "ReachableViaLocalAreaNetwork") => new
        {
            RoundTripTime = 999_999, ResentReliableCommands = -4, InternetReachability = reachability, InternetReachabilityInitial = "NotReachable",
        };
        f.ScriptOk(a.Client, "ReportDisconnect", Report());
        Assert.Contains("no reachability", f.ScriptRefused(a.Client, "ReportDisconnect", Report("Carrier pigeon")));

        var kept = Assert.Single(f.ScriptOk(a.Client, "TestDisconnects").EnumerateArray());
        Assert.Equal((60_000, 0, "ReachableViaLocalAreaNetwork", "NotReachable"), (kept.GetProperty("RoundTripTime").GetInt32(),
            kept.GetProperty("ResentReliableCommands").GetInt32(), kept.GetProperty("InternetReachability").GetString(), kept.GetProperty("InternetReachabilityInitial").GetString()));
        Assert.Equal(32, kept.GetProperty("BattleId").GetString()!.Length);

        // A client reporting in a loop fills no table: ten an hour are kept.
        for (int i = 0; i < 12; i++) f.ScriptOk(a.Client, "ReportDisconnect", Report());
        Assert.Equal(Game.Backend.BattleScripts.DisconnectReportsPerHour, f.ScriptOk(a.Client, "TestDisconnects").GetArrayLength());
    }
}
