/*
 * Records the battle a player enters: StartBattle reads the arguments, checks them, writes one
 * JSON record to the caller's read-only data and returns the new battle id. Both participant lists
 * pass through Records, which turns either accepted form of the argument into Participant values.
 * Every refusal is a ScriptException thrown before the write, so a refused call stores no record.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Backend;

// "StartBattle": the backend's record of the battle a player entered, which the battle's end is
// checked against. The player must be one of the battle's players; the record names the battle,
// when it began, its mode, its level and every participant.
public static partial class MatchScripts
{
    /// <summary>The caller's read-only key of its current battle.</summary>
    public const string BattleKey = "Battle";
    /// <summary>
    /// Must hold the same names as MatchRanking.KnownGameModes: a mode added only there would pass
    /// the ranking's check and then be refused by StartBattle.
    /// </summary>
    public static readonly string[] GameModes = ["Domination", "LastMechStanding"];

    static JsonNode? StartBattle(ScriptContext ctx, JsonElement args)
    {
        string mode = args.Text("GameMode", 32);
        if (!GameModes.Contains(mode, StringComparer.Ordinal)) throw new ScriptException("GameMode " + mode + " is no mode of this game");
        string level = args.Text("Level", 64);
        var players = Records(args, "PlayersConfiguration", required: true);
        var bots = Records(args, "BotsConfiguration", required: false);
        if (!players.Any(p => p.PlayerId == ctx.PlayerId)) throw new ScriptException("The player is not among the battle's players");
        if (players.Any(p => p.Bot) || bots.Any(b => !b.Bot)) throw new ScriptException("Players and bots are listed apart");
        // The comparison is ordinal, so ids that differ only in case count as two players.
        if (players.Select(p => p.PlayerId).Distinct(StringComparer.Ordinal).Count() != players.Count)
            throw new ScriptException("A player takes part only once");
        foreach (var p in players)
            if (!ctx.PlayerExists(p.PlayerId)) throw new ScriptException("No player " + p.PlayerId + " exists");
        // Records caps each list on its own, so the sum still needs a check: 10 players and 8 bots
        // pass there but make 18, over the limit of 16.
        if (players.Count + bots.Count > MatchRanking.MostPlayers) throw new ScriptException("A battle has at most " + MatchRanking.MostPlayers + " participants");

        string battleId = Guid.NewGuid().ToString("N");
        var record = new JsonObject
        {
            ["BattleId"] = battleId,
            ["Started"] = RecordValues.Stamp(ctx.Now),
            ["GameMode"] = mode,
            ["Level"] = level,
            ["Players"] = new JsonArray(players.Select(p => (JsonNode)new JsonObject { ["PlayerId"] = p.PlayerId, ["Setups"] = p.Setups.Count }).ToArray()),
            ["Bots"] = new JsonArray(bots.Select(b => (JsonNode)new JsonObject { ["Name"] = b.Name, ["Setups"] = b.Setups.Count }).ToArray()),
        };
        ctx.SetReadOnlyData(BattleKey, record.ToJsonString());
        return new JsonObject { ["BattleId"] = battleId };
    }

    /// <summary>A participants record sent as a nested object (or as its JSON text).</summary>
    static List<Participant> Records(JsonElement args, string name, bool required)
    {
        // A missing argument and an explicit null are treated alike: refused when required,
        // otherwise an empty list.
        if (args.ValueKind != JsonValueKind.Object || !args.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return required ? throw new ScriptException(name + " is required") : new List<Participant>();
        var root = v.ValueKind == JsonValueKind.String ? Parse(v.GetString()!, name) : v;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("playerConfigurations", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ScriptException(name + " must hold a list playerConfigurations");
        // Checked before any entry is read, so an oversized list costs no parsing of participants.
        if (list.GetArrayLength() > MatchRanking.MostPlayers) throw new ScriptException(name + " holds more than " + MatchRanking.MostPlayers + " participants");
        // ToList reads the entries once, here; StartBattle goes over the result several times.
        return list.EnumerateArray().Select(p => ReadParticipant(p, name)).ToList();
    }
}
