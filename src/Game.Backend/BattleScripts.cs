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
    /// <summary>Damage one mech can deal in a second with every mount firing; well above the heaviest shipped loadout.</summary>
    public int DamagePerSecond { get; init; } = 2500;
    /// <summary>At most one energy cell for this many seconds of battle.</summary>
    public int SecondsPerEnergyCell { get; init; } = 5;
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

        var counters = Counters(ctx, battle, GameResult(args), bounds, parameters);
        bool vip = VipMembership.IsActive(ctx);
        var paid = BattleRewardCalculator.Compute(parameters, counters).Totals(vip);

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

    /// <summary>The counters of "GameResult" within what the recorded battle allows.</summary>
    static BattleCounters Counters(ScriptContext ctx, JsonObject battle, JsonElement result, BattleBounds bounds, BattleRewardParameters p)
    {
        // The mode is the one the battle started in, whatever the result says.
        var mode = (string?)battle["GameMode"] == "LastMechStanding" ? BattleMode.LastMechStanding : BattleMode.Domination;
        int others = Count(battle["Players"]) + Count(battle["Bots"]) - 1;
        double started = DateTimeOffset.TryParse((string?)battle["Started"], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var s)
            ? (ctx.Now - s).TotalSeconds : 0;
        int roomTime = RoomTime(ctx, mode);
        int seconds = (int)Math.Clamp(started, 0, roomTime + bounds.GraceSeconds);

        bool finished = result.Flag("finishedGame") && seconds >= bounds.MinimumFinishedSeconds;
        bool won = finished && result.Flag("won");
        var stats = result.ValueKind == JsonValueKind.Object && result.TryGetProperty("stats", out var st) && st.ValueKind == JsonValueKind.Object ? st : default;
        int damageBound = others > 0 ? (int)Math.Min(int.MaxValue, (long)seconds * bounds.DamagePerSecond) : 0;
        return new BattleCounters
        {
            Mode = mode,
            Finished = finished,
            Won = won,
            HasWinningTeam = result.ValueKind == JsonValueKind.Object && result.TryGetProperty("wonTeam", out var team)
                && team.ValueKind == JsonValueKind.String && team.GetString() is "Red" or "Blue",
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
