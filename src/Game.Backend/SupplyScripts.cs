using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;
using static Steelbay.Game.Backend.RecordValues;

namespace Steelbay.Game.Backend;

/// <summary>
/// Supply drops: chests of currency in the store "Supply". The backend keeps each drop's lock in the
/// read-only "Supplies" record, on its own clock, and decides every grant. Taking a free or video
/// drop ("OnSupplyGet") starts its lock and leaves it pending; "OnRedeemedSupply" hands over its
/// currencies. A drop taken but not handed over stays pending: the next try or login grants it.
/// </summary>
public static class SupplyScripts
{
    public const string Store = "Supply", RecordKey = "Supplies";
    public const string GetVideoTag = "SupplyGet", ReduceVideoTag = "SupplyReduceTime";
    const int MaxId = 64;

    public static void Register(BackendScripts scripts)
    {
        scripts.Register("OnSupplyGet", OnSupplyGet);
        scripts.Register("OnRedeemedSupply", OnRedeemedSupply);
        scripts.Register("OnSupplyReduce", OnSupplyReduce);
    }

    static JsonNode? OnSupplyGet(ScriptContext ctx, JsonElement args)
    {
        var item = SupplyItem(ctx, args);
        if (InAppItem(item) != null) throw new ScriptException("The drop " + item.ItemId + " is bought in the shop");
        var record = Load(ctx);
        var entry = Entry(record, item.ItemId);
        // Taken already and not yet handed over (the reply may have been lost): the redeem comes next.
        if (IsPending(entry)) return Reply(ctx);
        RequireUnlocked(ctx, entry, item.ItemId);
        bool video = args.Flag("Video");
        if (HasKey(item, "RewardedVideo"))
        {
            if (!video) throw new ScriptException("The drop " + item.ItemId + " needs a watched video");
            if (!AdsScripts.TryConsumeCredit(ctx, GetVideoTag)) throw new ScriptException("No watched video for " + GetVideoTag);
        }
        else if (!HasKey(item, "Free")) throw new ScriptException("The drop " + item.ItemId + " is not free");
        entry["pending"] = true;
        entry["time"] = Stamp(ctx.Now.AddSeconds(Cooldown(ctx, item.ItemId)));
        Save(ctx, record);
        return Reply(ctx);
    }

    static JsonNode? OnRedeemedSupply(ScriptContext ctx, JsonElement args)
    {
        var item = SupplyItem(ctx, args);
        var record = Load(ctx);
        var entry = Entry(record, item.ItemId);
        if (InAppItem(item) != null)
        {
            // The purchase granted the currencies with the item; its instance is the proof, spent here.
            var bought = ctx.Inventory().FirstOrDefault(i => i.ItemId == item.ItemId) ?? throw new ScriptException("No bought drop " + item.ItemId + " to redeem");
            ctx.RemoveInstance(bought.ItemInstanceId);
            int cooldown = Cooldown(ctx, item.ItemId);
            if (cooldown > 0) entry["time"] = Stamp(ctx.Now.AddSeconds(cooldown));
        }
        else
        {
            if (!IsPending(entry)) throw new ScriptException("No drop " + item.ItemId + " is waiting to be redeemed");
            Redeem(ctx, item, entry);
        }
        Save(ctx, record);
        return Reply(ctx);
    }

    /// <summary>A watched video takes the drop's "ReduceMinutes" off its running lock.</summary>
    static JsonNode? OnSupplyReduce(ScriptContext ctx, JsonElement args)
    {
        var item = SupplyItem(ctx, args);
        if (!HasKey(item, "Free")) throw new ScriptException("The drop " + item.ItemId + " cannot be shortened");
        var record = Load(ctx);
        var entry = Entry(record, item.ItemId);
        if (LockedUntil(entry) is not DateTimeOffset until || until <= ctx.Now) throw new ScriptException("The drop " + item.ItemId + " is not locked");
        if (!AdsScripts.TryConsumeCredit(ctx, ReduceVideoTag)) throw new ScriptException("No watched video for " + ReduceVideoTag);
        int minutes = int.TryParse(BackendContent.CustomText(item, "ReduceMinutes"), NumberStyles.None, CultureInfo.InvariantCulture, out int m) ? m : 0;
        var reduced = until.AddMinutes(-minutes);
        entry["time"] = Stamp(reduced < ctx.Now ? ctx.Now : reduced);
        Save(ctx, record);
        return Reply(ctx);
    }

    /// <summary>Hands over every drop taken but not redeemed; true when any was. Run at each login.</summary>
    public static bool GrantPending(ScriptContext ctx)
    {
        var record = Load(ctx);
        bool any = false;
        foreach (var (itemId, node) in record.ToList())
        {
            if (node is not JsonObject entry || !IsPending(entry)) continue;
            // A drop the catalog no longer holds cannot be handed over; its lock stays for the record.
            if (!ctx.Content.Catalog.TryGetValue(itemId, out var item)) continue;
            Redeem(ctx, item, entry);
            any = true;
        }
        if (any) Save(ctx, record);
        return any;
    }

    static void Redeem(ScriptContext ctx, CatalogItem item, JsonObject entry)
    {
        if (item.Bundle != null)
            foreach (var (code, amount) in item.Bundle.BundledVirtualCurrencies)
                if (amount > 0) ctx.AddCurrency(code, (int)Math.Min(amount, int.MaxValue));
        entry.Remove("pending");
    }

    static CatalogItem SupplyItem(ScriptContext ctx, JsonElement args)
    {
        string itemId = args.Text("SupplyItem", MaxId);
        bool listed = ctx.Content.Stores.TryGetValue(Store, out var entries) && entries.Any(e => e.ItemId == itemId);
        if (!listed || !ctx.Content.Catalog.TryGetValue(itemId, out var item)) throw new ScriptException("There is no supply drop " + itemId);
        return item;
    }

    static void RequireUnlocked(ScriptContext ctx, JsonObject entry, string itemId)
    {
        if (LockedUntil(entry) is DateTimeOffset until && until > ctx.Now)
            throw new ScriptException("The drop " + itemId + " is available again in " + Math.Ceiling((until - ctx.Now).TotalSeconds).ToString(CultureInfo.InvariantCulture) + " seconds");
    }

    static int Cooldown(ScriptContext ctx, string itemId) => ctx.Content.Rules.Supplies.FirstOrDefault(s => s.ItemId == itemId)?.CooldownSeconds ?? 0;

    static string? InAppItem(CatalogItem item) => BackendContent.CustomText(item, "InAppItem") is { Length: > 0 } id ? id : null;

    static bool HasKey(CatalogItem item, string key)
    {
        if (string.IsNullOrEmpty(item.CustomData)) return false;
        using var doc = JsonDocument.Parse(item.CustomData);
        return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out _);
    }

    static bool IsPending(JsonObject entry) => entry["pending"]?.GetValueKind() == JsonValueKind.True;

    static DateTimeOffset? LockedUntil(JsonObject entry) =>
        entry["time"] is JsonValue v && v.TryGetValue<string>(out var text)
        && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time) ? time : null;

    static JsonObject Entry(JsonObject record, string itemId) =>
        record[itemId] as JsonObject ?? (JsonObject)(record[itemId] = new JsonObject());

    // Our own record: one that does not read starts over rather than locking the player out.
    static JsonObject Load(ScriptContext ctx)
    {
        if (ctx.ReadOnlyData(RecordKey) is not string text) return new JsonObject();
        try { return JsonNode.Parse(text) as JsonObject ?? new JsonObject(); }
        catch (JsonException) { return new JsonObject(); }
    }

    static void Save(ScriptContext ctx, JsonObject record) => ctx.SetReadOnlyData(RecordKey, record.ToJsonString());

    static JsonNode Reply(ScriptContext ctx) => new JsonObject
    {
        ["Success"] = true,
        ["UserInventory"] = ctx.InventoryReply(),
        ["UserReadOnlyData"] = ctx.ReadOnlyDataReply(RecordKey),
    };

}
