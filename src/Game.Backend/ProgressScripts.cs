using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend.Server;
using static Steelbay.Game.Backend.RecordValues;

namespace Steelbay.Game.Backend;

/// <summary>
/// "CollectReward": the progress reward of a rank the caller has reached, for every player or, for a
/// VIP, the VIP one. The rank comes from the backend's own "XP" statistic, VIP from the caller's own
/// inventory (the client's "IsVIP" is not read), the rewards from the title data; each column of a
/// rank is granted once and recorded in the read-only "RewardsCollected".
/// </summary>
public static class ProgressScripts
{
    public const string RewardsKey = "RewardsCollected";
    public const int FirstRank = 2;
    static readonly string[] Currencies = ["LI", "PT", "EC"];

    public static void Register(BackendScripts scripts) => scripts.Register("CollectReward", CollectReward);

    static JsonNode? CollectReward(ScriptContext ctx, JsonElement args)
    {
        int rank = args.Int("Rank");
        bool vip = args.Flag("GetVIP");
        var entry = Entry(ctx, rank);
        if (MatchScripts.RankOf(ctx, ctx.PlayerId) < rank) throw new ScriptException("Rank " + rank + " is not reached yet");
        if (vip && !VipMembership.IsActive(ctx)) throw new ScriptException("The VIP reward of rank " + rank + " is for VIP players");
        var collected = Collected(ctx);
        var ranks = (JsonArray)collected[vip ? "VIP" : "Normal"]!;
        // A reward already taken gives nothing again; saying so keeps a second tap from looking like a second grant.
        if (ranks.Any(r => r is JsonValue v && v.TryGetValue<int>(out int n) && n == rank))
            throw new ScriptException("The " + (vip ? "VIP" : "normal") + " reward of rank " + rank + " was collected already");
        var rewards = entry[vip ? "VIP" : "Normal"] as JsonArray;
        if (rewards == null || rewards.Count == 0) throw new ScriptException("Rank " + rank + " has no " + (vip ? "VIP" : "normal") + " reward");

        var record = HangarScripts.Record.Load(ctx);
        foreach (var reward in rewards.OfType<JsonObject>()) Grant(ctx, record, reward);
        ranks.Add(rank);
        ctx.SetReadOnlyData(RewardsKey, collected.ToJsonString());
        return record.Save();
    }

    /// <summary>A currency when "VC" names one, else a weapon when "Weapon" is set, else a mech when "Mech" is.</summary>
    static void Grant(ScriptContext ctx, HangarScripts.Record record, JsonObject reward)
    {
        int level = Int(reward, "Level");
        if (Text(reward, "VC") is { Length: > 0 } code && Currencies.Contains(code))
        {
            int amount = Int(reward, "Amount");
            if (amount > 0) ctx.AddCurrency(code, amount);
        }
        else if (Text(reward, "Weapon") is { Length: > 0 } weapon) HangarScripts.GrantWeapon(ctx, record, weapon, level);
        else if (Text(reward, "Mech") is { Length: > 0 } mech) HangarScripts.GrantMech(ctx, record, mech, level);
    }

    /// <summary>The title data's entry of a rank; ranks 0 and 1 carry none.</summary>
    static JsonObject Entry(ScriptContext ctx, int rank)
    {
        JsonArray? entries = null;
        if (ctx.Content.TitleData.TryGetValue("ProgressRewards", out var text))
            try { entries = (JsonNode.Parse(text) as JsonObject)?["Entries"] as JsonArray; }
            catch (JsonException) { }
        if (rank < FirstRank || entries == null || rank >= entries.Count || entries[rank] is not JsonObject entry)
            throw new ScriptException("There is no progress reward for rank " + rank);
        return entry;
    }

    /// <summary>
    /// The caller's record with both lists present. One that does not read refuses the call: starting
    /// it over would hand out every reward again.
    /// </summary>
    static JsonObject Collected(ScriptContext ctx)
    {
        var record = new JsonObject();
        if (ctx.ReadOnlyData(RewardsKey) is string text)
        {
            try { record = JsonNode.Parse(text) as JsonObject; }
            catch (JsonException) { record = null; }
            if (record == null) throw new ScriptException(RewardsKey + " does not read");
        }
        foreach (var key in new[] { "Normal", "VIP" })
            if (record[key] is not JsonArray) record[key] = new JsonArray();
        return record;
    }

}
