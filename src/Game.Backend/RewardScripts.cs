using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Backend;

/// <summary>
/// Rewards kept as item instances: a player consumes their own reward, and with it receives what its
/// custom data lists (unless it was redeemed already).
/// </summary>
public static class RewardScripts
{
    public const string RewardItemClass = "Reward";
    const int MaxInstanceId = 64;

    public static void Register(BackendScripts scripts)
    {
        scripts.Register("ConsumeReward", ConsumeReward);
    }

    static JsonNode? ConsumeReward(ScriptContext ctx, JsonElement args)
    {
        string instanceId = args.Text("ItemInstanceID", MaxInstanceId);
        bool noRedeem = NoRedeem(args);
        // Only the caller's own instances are found, and only a reward may be consumed this way.
        var instance = ctx.Instance(instanceId);
        if (instance == null || instance.ItemClass != RewardItemClass)
            throw new ScriptException("The player holds no reward " + instanceId);
        if (!noRedeem) Redeem(ctx, instance);
        ctx.RemoveInstance(instance.ItemInstanceId);
        return new JsonObject { ["UserInventory"] = ctx.InventoryReply() };
    }

    static bool NoRedeem(JsonElement args)
    {
        if (args.ValueKind != JsonValueKind.Object || !args.TryGetProperty("NoRedeem", out var v)) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False or JsonValueKind.Null => false,
            _ => throw new ScriptException("NoRedeem must be true or false"),
        };
    }

    /// <summary>The currencies and items of the reward's custom data, which only the backend writes.</summary>
    static void Redeem(ScriptContext ctx, ItemInstance instance)
    {
        var data = instance.CustomData;
        if (data == null) return;
        if (data.TryGetValue("Currency", out var currencies) && Parse(currencies, instance) is JsonObject amounts)
            foreach (var (code, amount) in amounts)
            {
                if (amount is not JsonValue v || !v.TryGetValue<int>(out int n) || n < 0)
                    throw new ScriptException("The reward " + instance.ItemInstanceId + " holds an amount of " + code + " that is no whole number");
                if (n > 0) ctx.AddCurrency(code, n);
            }
        if (data.TryGetValue("Items", out var items) && Parse(items, instance) is JsonArray ids)
            foreach (var id in ids)
            {
                if (id is not JsonValue v || !v.TryGetValue<string>(out var itemId))
                    throw new ScriptException("The reward " + instance.ItemInstanceId + " holds an item that is no id");
                ctx.Grant(itemId);
            }
    }

    static JsonNode? Parse(string text, ItemInstance instance)
    {
        try { return JsonNode.Parse(text); }
        catch (JsonException) { throw new ScriptException("The reward " + instance.ItemInstanceId + " does not read"); }
    }
}
