using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Game.Backend;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;
using Xunit.Abstractions;

namespace Steelbay.Game.Tests;

/// <summary>What a battle pays a minute: an honest self-played battle beside a master that forges what it decides.</summary>
public class BattlePayTests(ITestOutputHelper output)
{
    /// <summary>The shipped backend with its scripts, paying one battle a call for a fresh player.</summary>
    sealed class PayDesk : IDisposable
    {
        readonly string folder = Directory.CreateTempSubdirectory("steelbay-pay-").FullName;
        readonly ManualTimeProvider clock = new();
        readonly BackendService service;
        int players;

        public PayDesk() => service = new BackendService(new BackendOptions
        {
            DatabasePath = Path.Combine(folder, "backend.db"),
            OutboxFolder = Path.Combine(folder, "outbox"),
            ContentFolder = Path.Combine(TestGame.ShippedContent, "Backend"),
            Time = clock,
            ScriptModules = { new GameScripts() },
        });

        async Task<JsonElement> Run<T>(T request, string? ticket) where T : IBackendRequest<T>
        {
            var reply = await service.ExecuteAsync(T.Operation, ticket, BackendRequest.Encode(request));
            Assert.True(reply.Error == null, reply.Error?.Message);
            var root = JsonDocument.Parse(reply.Data!).RootElement;
            return root.TryGetProperty("Data", out var data) ? data : root;
        }

        async Task<JsonElement> Script(string ticket, string name, JsonNode args)
        {
            var data = await Run(new ExecuteScriptRequest(name, JsonDocument.Parse(args.ToJsonString()).RootElement), ticket);
            Assert.False(data.TryGetProperty("Error", out var e) && e.ValueKind == JsonValueKind.Object, data.ToString());
            return data.GetProperty("FunctionResult");
        }

        /// <summary>The lithium, platinum, XP and cells the backend pays for a battle the room saw last this long, with this result.</summary>
        public async Task<(int LI, int PT, int XP, int EC)> Pay(int seconds, bool won, string mode, JsonObject stats)
        {
            var login = await Run(new LoginWithDeviceIdRequest("pay-" + ++players, true, new InfoRequest()), null);
            string id = login.GetProperty("PlayerId").GetString()!, ticket = login.GetProperty("SessionTicket").GetString()!;
            JsonObject Configs(JsonObject one) => new() { ["playerConfigurations"] = new JsonArray(one) };
            await Script(ticket, "StartBattle", new JsonObject
            {
                ["GameMode"] = mode, ["Level"] = "Canyon",
                ["PlayersConfiguration"] = Configs(new JsonObject { ["playerID"] = id, ["bot"] = false }),
                ["BotsConfiguration"] = Configs(new JsonObject { ["playerName"] = "ANVIL", ["bot"] = true }),
            });
            long started = clock.GetUtcNow().ToUnixTimeMilliseconds();
            clock.Advance(TimeSpan.FromSeconds(seconds));
            Assert.True(service.AcceptBattleRecord(new BattleRecord
            {
                BattleId = "eu/r@" + started, PlayerId = id, GameMode = mode, Started = started, Ended = started + seconds * 1000L,
                Finished = true, Result = 2, WinningTeam = 2, Won = won, Members = 1,
            }));
            var paid = (await Script(ticket, "FinishBattle", new JsonObject
            {
                ["GameResult"] = new JsonObject { ["gameMode"] = mode, ["won"] = won, ["finishedGame"] = true, ["wonTeam"] = "Red", ["stats"] = stats },
                ["LI"] = 0, ["PT"] = 0, ["XP"] = 0, ["EC"] = 0, ["Rank"] = 1, ["RankNew"] = 1,
            })).GetProperty("Paid");
            return (paid.GetProperty("LI").GetInt32(), paid.GetProperty("PT").GetInt32(), paid.GetProperty("XP").GetInt32(), paid.GetProperty("EC").GetInt32());
        }

        public void Dispose()
        {
            service.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static JsonObject Counters(Stats s) => new()
    {
        ["damageApplied"] = s.damageApplied, ["damageReceived"] = s.damageReceived, ["bonusKills"] = s.bonusKills,
        ["bonusBeacons"] = s.bonusBeacons, ["bonusLastMechStanding"] = s.bonusLastMechStanding, ["energyCellsCollected"] = s.energyCellsCollected,
    };

    static string PerMinute((int LI, int PT, int XP, int EC) p, double seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"LI {p.LI * 60 / seconds:F0}, PT {p.PT * 60 / seconds:F1}, XP {p.XP * 60 / seconds:F0}, EC {p.EC * 60 / seconds:F1} a minute");

    [Fact]
    public async Task A_forging_master_earns_no_more_a_minute_than_the_honest_winners_of_a_played_battle()
    {
        // The honest battle at the shipped room time, its length as the room's server saw it.
        const int roomTime = 360;
        var records = new List<BattleRecord>();
        double seconds;
        var winners = new List<(string Name, JsonObject Counters)>();
        using (var battle = new BotBattle(GameModeManager.GameMode.Domination, roomTime: roomTime))
        {
            battle.Service.Servers[0].Settings.Witness = new BattleWitness(r => { lock (records) records.Add(r); });
            double took = battle.RunToEnd(limitSeconds: roomTime + 60);
            output.WriteLine($"honest battle ran {took:F0} s");
            // The bonuses as the match hands them out at the end, by the shipped rules.
            battle.Match.gameResultCalculation = JsonSerializer.Deserialize<PlayerAccountGameResultCalculation>(
                BackendContent.Load(Path.Combine(TestGame.ShippedContent, "Backend")).Rules.GameResultCalculation!, CloudScriptValues.Options);
            battle.Match.UpdateBonusStats();
            var record = Assert.Single(records);
            seconds = record.Seconds;
            foreach (var p in battle.Match.allPlayerInstances.Values.Where(p => p.team == battle.Match.gameResultTeam))
                winners.Add((p.pilotName, Counters(p.stats)));
            output.WriteLine($"honest battle: {battle.Match.gameResult}, {battle.Match.gameResultTeam} won after {seconds:F0} s");
        }

        using var desk = new PayDesk();
        int s = (int)seconds;
        var honest = new List<(int LI, int PT, int XP, int EC)>();
        foreach (var (name, counters) in winners)
        {
            honest.Add(await desk.Pay(s, won: true, "Domination", counters));
            output.WriteLine($"  honest winner {name}: {counters.ToJsonString()} -> {PerMinute(honest[^1], s)}");
        }
        var best = (LI: honest.Max(h => h.LI), PT: honest.Max(h => h.PT), XP: honest.Max(h => h.XP), EC: honest.Max(h => h.EC));

        // The forging master ends its battles when it likes and declares its side the winner, claiming the
        // best honest winner's rates: its damage and cells for the forged length, its bonuses. (Claims past
        // what a player deals a second are cut for every client alike, forger or not.)
        var top = winners[honest.IndexOf(honest.MaxBy(h => h.LI))].Counters;
        foreach (int forged in new[] { 31, 45, s / 2, s - 1 }.Where(f => f >= 31 && f < s).Distinct())
        {
            var counters = top.DeepClone().AsObject();
            foreach (var key in new[] { "damageApplied", "damageReceived" }) counters[key] = double.Parse(top[key]!.ToJsonString(), CultureInfo.InvariantCulture) * forged / s;
            counters["energyCellsCollected"] = (int)top["energyCellsCollected"]! * forged / s;
            var pay = await desk.Pay(forged, won: true, "Domination", counters);
            output.WriteLine($"  forger ending at {forged} s at the top winner's rates: {PerMinute(pay, forged)}");
            // Not above the honest rate over the forger's length, but for the rounding of whole units: a
            // total is the sum of its rows, each cut to whole units twice (worked out, then cut by the
            // battle's share of a whole one), so the honest pay may have lost up to two units a row.
            void NotAbove(int forgedPay, int honestPay, int rows, string what) =>
                Assert.True(forgedPay <= honestPay * (double)forged / s * 1.001 + 2 * rows, what + " a minute above the honest winners' at " + forged + " s");
            var rows = new BattleRewards();
            NotAbove(pay.LI, best.LI, rows.LithiumRows.Count(), "lithium");
            NotAbove(pay.PT, best.PT, rows.PlatinumRows.Count(), "platinum");
            NotAbove(pay.XP, best.XP, rows.XPRows.Count(), "XP");
            NotAbove(pay.EC, best.EC, 1, "energy cells");
        }
        // For the record: claiming everything as well.
        var claims = new JsonObject { ["damageApplied"] = 1e9, ["bonusKills"] = 1000, ["bonusBeacons"] = 1000, ["energyCellsCollected"] = 1000 };
        foreach (int forged in new[] { 31, roomTime })
            output.WriteLine($"  forger ending at {forged} s claiming everything: {PerMinute(await desk.Pay(forged, won: true, "Domination", claims.DeepClone().AsObject()), forged)}");
    }
}
