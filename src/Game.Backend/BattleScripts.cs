using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;
using static Steelbay.Game.Backend.RecordValues;

namespace Steelbay.Game.Backend;

/// <summary>
/// How far a battle's reported counters are believed. A counter past its bound is cut to it, not
/// refused: the bounds are generous for an honest battle, and a cut still pays the rest of it.
/// </summary>
public sealed record BattleBounds
{
    /// <summary>
    /// Damage one player deals per second of battle, averaged over the battle: walking, aiming,
    /// reloading and respawning included. Well above what the best honest pilot keeps up in the
    /// headless six-against-six battle; a burst of every mount firing is far higher, but not for long.
    /// </summary>
    public int DamagePerSecond { get; init; } = 60;
    /// <summary>
    /// The share of the room time a battle must last to pay as a whole battle. A shorter one pays its
    /// part of what a whole battle at the same rates pays (its damage drawn out to the full length):
    /// the reward steps and bonuses are a battle's, so a master that ends battles early earns no more
    /// a minute than one that plays them out. The result screen counts with the calculator's default.
    /// </summary>
    public double FullPayShare { get; init; } = BattleRewardCalculator.FullPayShare;
    /// <summary>At most one energy cell for this many seconds of battle (the keenest honest collector of the headless battle takes one in about 20 s).</summary>
    public int SecondsPerEnergyCell { get; init; } = 20;
    /// <summary>Seconds a battle may run past its room time (the end screen, a slow network).</summary>
    public int GraceSeconds { get; init; } = 120;
    /// <summary>A battle shorter than this counts as left early: no win and no finished-game reward.</summary>
    public int MinimumFinishedSeconds { get; init; } = 30;
}

/// <summary>
/// The battle's end: "FinishBattle" pays the battle the caller's "StartBattle" recorded, once, from the
/// backend's own reward parameters and the reported counters cut to what the battle allows;
/// "ReportDisconnect" keeps a lost connection's report.
/// </summary>
public static class BattleScripts
{
    public const string DisconnectEvent = "Disconnect";
    /// <summary>Reports kept per player and hour; a client stuck in a loop cannot fill the event table.</summary>
    public const int DisconnectReportsPerHour = 10;
    public static readonly string[] Reachabilities = ["NotReachable", "ReachableViaCarrierDataNetwork", "ReachableViaLocalAreaNetwork"];

    public static void Register(BackendScripts scripts) => Register(scripts, new BattleBounds());

    public static void Register(BackendScripts scripts, BattleBounds bounds)
    {
        scripts.Register("FinishBattle", (ctx, args) => FinishBattle(ctx, args, bounds));
        scripts.Register("ReportDisconnect", ReportDisconnect);
    }

    static JsonNode? FinishBattle(ScriptContext ctx, JsonElement args, BattleBounds bounds)
    {
        var battle = CurrentBattle(ctx) ?? throw new ScriptException("There is no battle to finish");
        if (battle["Finished"] != null) throw new ScriptException("The battle " + battle["BattleId"] + " was finished already");
        var parameters = RewardParameters(ctx) ?? throw new ScriptException("No battle rewards are set");
        var result = GameResult(args);
        // Paid only from what a room saw: the client's word alone pays nothing.
        var witnessed = Witnessed(ctx, battle)
            ?? throw new ScriptException("No battle room saw this player's battle, so it pays nothing");

        var mode = Mode(witnessed.GameMode, battle);
        int roomTime = RoomTime(ctx, mode);
        int seconds = (int)Math.Clamp(witnessed.Seconds, 0, roomTime + bounds.GraceSeconds);
        var counters = Counters(battle, witnessed, mode, seconds, result, bounds, parameters);
        bool vip = VipMembership.IsActive(ctx);
        // The result screen counts the same rows for the same length.
        var paid = BattleRewardCalculator.Compute(parameters, counters, seconds, roomTime * bounds.FullPayShare).Totals(vip);
        if (!ctx.MarkBattlePaid(witnessed.BattleId)) throw new ScriptException("The battle " + witnessed.BattleId + " was paid already");

        // The client computes the same table; a higher claim is a forged or stale one. The backend
        // pays its own figures either way, so the battle of an honest player is never lost.
        var claimed = new BattleTotals(args.Int("LI", 0), args.Int("PT", 0), args.Int("XP", 0), args.Int("EC", 0));
        if (claimed.Lithium > paid.Lithium || claimed.Platinum > paid.Platinum || claimed.XP > paid.XP || claimed.EnergyCells > paid.EnergyCells)
            ctx.Log("FinishBattle: claimed " + claimed + ", paid " + paid);

        if (paid.Lithium > 0) ctx.AddCurrency("LI", paid.Lithium);
        if (paid.Platinum > 0) ctx.AddCurrency("PT", paid.Platinum);
        if (paid.EnergyCells > 0) ctx.AddCurrency("EC", paid.EnergyCells);
        if (paid.XP > 0) ctx.UpdateStatistics(new StatisticUpdate("XP", paid.XP, Add: true));

        battle["Finished"] = Stamp(ctx.Now);
        battle["Witnessed"] = witnessed.BattleId;
        battle["Seconds"] = seconds;
        battle["Paid"] = new JsonObject
        {
            ["LI"] = paid.Lithium, ["PT"] = paid.Platinum, ["XP"] = paid.XP, ["EC"] = paid.EnergyCells, ["VIP"] = vip,
            ["Finished"] = counters.Finished, ["Won"] = counters.Won,
        };
        ctx.SetReadOnlyData(MatchScripts.BattleKey, battle.ToJsonString());
        return new JsonObject
        {
            ["UserInventory"] = ctx.InventoryReply(),
            ["UserStatistics"] = ctx.StatisticsReply("XP"),
            ["Paid"] = battle["Paid"]!.DeepClone(),
        };
    }

    /// <summary>
    /// The newest battle a room witnessed with the caller in it and no one paid yet, ended after the
    /// caller's "StartBattle" (a record older than it belongs to an earlier battle, left unpaid).
    /// </summary>
    static BattleRecord? Witnessed(ScriptContext ctx, JsonObject battle)
    {
        long since = DateTimeOffset.TryParse((string?)battle["Started"], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var s)
            ? s.ToUnixTimeMilliseconds() : 0;
        return ctx.UnpaidBattles(8).FirstOrDefault(r => r.Ended >= since);
    }

    /// <summary>The room's mode; a room that named none plays the mode the battle started in.</summary>
    static BattleMode Mode(string roomMode, JsonObject battle) =>
        (roomMode.Length > 0 ? roomMode : (string?)battle["GameMode"]) == "LastMechStanding" ? BattleMode.LastMechStanding : BattleMode.Domination;

    /// <summary>
    /// The counters of "GameResult" within what the witnessed battle allows: its length and end are
    /// the room's, and the client's own result can only lower them (a surrender, a loss).
    /// </summary>
    static BattleCounters Counters(JsonObject battle, BattleRecord witnessed, BattleMode mode, int seconds, JsonElement result, BattleBounds bounds, BattleRewardParameters p)
    {
        int others = Count(battle["Players"]) + Count(battle["Bots"]) - 1;
        bool finished = witnessed.Finished && result.Flag("finishedGame") && seconds >= bounds.MinimumFinishedSeconds;
        bool won = finished && witnessed.Won && result.Flag("won");
        var stats = result.TryGetProperty("stats", out var st) && st.ValueKind == JsonValueKind.Object ? st : default;
        int damageBound = others > 0 ? (int)Math.Min(int.MaxValue, (long)seconds * bounds.DamagePerSecond) : 0;
        return new BattleCounters
        {
            Mode = mode,
            Finished = finished,
            Won = won,
            HasWinningTeam = witnessed.WinningTeam != 0,
            DamageApplied = Number(stats, "damageApplied", damageBound),
            // Taken as reported (within the bound): a lower figure only spares the repair.
            DamageReceived = Number(stats, "damageReceived", damageBound),
            BonusKills = others > 0 ? Number(stats, "bonusKills", p.BonusPlatinumMostKills) : 0,
            BonusBeacons = mode == BattleMode.Domination && others > 0 ? Number(stats, "bonusBeacons", p.BonusPlatinumMostBeacons) : 0,
            BonusLastMechStanding = mode == BattleMode.LastMechStanding && won ? Number(stats, "bonusLastMechStanding", p.BonusPlatinumLastMechStandingWinner) : 0,
            EnergyCells = Number(stats, "energyCellsCollected", seconds / Math.Max(1, bounds.SecondsPerEnergyCell)),
        };
    }

    static JsonNode? ReportDisconnect(ScriptContext ctx, JsonElement args)
    {
        var since = ctx.Now.AddHours(-1);
        if (ctx.Events(DisconnectEvent, DisconnectReportsPerHour).Count(e => e.Created > since) >= DisconnectReportsPerHour)
        {
            ctx.Log("ReportDisconnect: " + DisconnectReportsPerHour + " reports this hour already");
            return null;
        }
        var report = new JsonObject
        {
            ["RoundTripTime"] = Math.Clamp(args.Int("RoundTripTime", 0), 0, 60_000),
            ["ResentReliableCommands"] = Math.Clamp(args.Int("ResentReliableCommands", 0), 0, 1_000_000),
            ["InternetReachability"] = Reachability(args, "InternetReachability"),
            ["InternetReachabilityInitial"] = Reachability(args, "InternetReachabilityInitial"),
        };
        if (CurrentBattle(ctx)?["BattleId"] is JsonNode id) report["BattleId"] = id.DeepClone();
        ctx.WriteEvent(DisconnectEvent, report);
        return null;
    }

    static string Reachability(JsonElement args, string name)
    {
        string value = args.Text(name, 64);
        return Reachabilities.Contains(value, StringComparer.Ordinal) ? value : throw new ScriptException(name + " " + value + " is no reachability");
    }

    /// <summary>The content rules' "GameResultCalculation"; null when none are authored (a loaded folder was checked to read).</summary>
    public static BattleRewardParameters? RewardParameters(ScriptContext ctx)
    {
        if (ctx.Content.Rules.GameResultCalculation is not string text) return null;
        try { return JsonSerializer.Deserialize<BattleRewardParameters>(text); }
        catch (JsonException) { return null; }
    }

    static JsonObject? CurrentBattle(ScriptContext ctx)
    {
        if (ctx.ReadOnlyData(MatchScripts.BattleKey) is not string text) return null;
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>"GameResult": the record as a nested object, or its JSON text.</summary>
    static JsonElement GameResult(JsonElement args)
    {
        if (args.ValueKind != JsonValueKind.Object || !args.TryGetProperty("GameResult", out var v)) throw new ScriptException("GameResult is required");
        if (v.ValueKind == JsonValueKind.String)
        {
            try { v = JsonDocument.Parse(v.GetString()!).RootElement.Clone(); }
            catch (JsonException) { throw new ScriptException("GameResult is not JSON"); }
        }
        return v.ValueKind == JsonValueKind.Object ? v : throw new ScriptException("GameResult must be an object");
    }

    static int RoomTime(ScriptContext ctx, BattleMode mode)
    {
        if (!ctx.Content.TitleData.TryGetValue("GameConfiguration", out var text)) return 0;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.TryGetProperty("RoomTime" + mode, out var t) && t.TryGetInt32(out int n) ? Math.Max(0, n) : 0;
        }
        catch (JsonException) { return 0; }
    }

    /// <summary>A whole counter from 0 to its bound; a fraction is cut, a missing or foreign value is 0.</summary>
    static int Number(JsonElement stats, string name, int bound) =>
        stats.ValueKind == JsonValueKind.Object && stats.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d)
            ? (int)Math.Clamp(Math.Truncate(d), 0, Math.Max(0, bound))
            : 0;

    static int Count(JsonNode? list) => list is JsonArray a ? a.Count : 0;
}
