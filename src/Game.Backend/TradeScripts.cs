using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Backend;

/// <summary>
/// Trade tables: a trade bought from the store "Trade" is rolled here against its table (one weighted
/// pick per line; a picked miss wins nothing), and the result is kept as pending in the read-only
/// "TradesPending" until "GrantTrade" hands over exactly that result, once. What the client names in
/// "GrantTrade" is only compared, never granted. A result paid for but not handed over is granted by
/// the next solve or at the next login.
/// </summary>
public static class TradeScripts
{
    public const string Store = "Trade", PendingKey = "TradesPending", VideoTag = "Trade";
    /// <summary>What a watched energy-cell video brings.</summary>
    public const int VideoEnergyCells = 1;
    const int MaxId = 64, MaxItems = 32, MaxText = 8192;

    public static void Register(BackendScripts scripts) => Register(scripts, Random.Shared.Next);

    /// <param name="roll">A whole number from 0 up to (not including) its argument; tests give a seeded one.</param>
    public static void Register(BackendScripts scripts, Func<int, int> roll)
    {
        scripts.Register("GetTradeConfiguration", GetTradeConfiguration, ScriptAccess.Read);
        scripts.Register("SolveTrade", (ctx, args) => SolveTrade(ctx, args, roll));
        scripts.Register("GrantTrade", GrantTrade);
        scripts.Register("OnEnergyCellVideoWatched", OnEnergyCellVideoWatched);
    }

    static JsonNode? GetTradeConfiguration(ScriptContext ctx, JsonElement args)
    {
        var ids = JsonText(args, "Items") as JsonArray ?? throw new ScriptException("Items must be a list of trade ids");
        if (ids.Count > MaxItems) throw new ScriptException("Items names more than " + MaxItems + " trades");
        var tables = new JsonArray();
        foreach (var id in ids.Distinct())
        {
            if (id is not JsonValue v || !v.TryGetValue<string>(out var itemId)) throw new ScriptException("Items must hold trade ids");
            if (InStore(ctx, itemId) && Table(ctx, itemId) is JsonElement table) tables.Add(Normalised(table));
        }
        return new JsonObject { ["Success"] = true, ["TradeConfiguration"] = new JsonObject { ["TradeTables"] = tables } };
    }

    static JsonNode? SolveTrade(ScriptContext ctx, JsonElement args, Func<int, int> roll)
    {
        string itemId = args.Text("Item", MaxId);
        if (!InStore(ctx, itemId) || Table(ctx, itemId) is not JsonElement table) throw new ScriptException("There is no trade " + itemId);
        // The bought trade's instance is the proof of payment; the roll spends it.
        var bought = ctx.Inventory().FirstOrDefault(i => i.ItemId == itemId) ?? throw new ScriptException("No bought trade " + itemId + " to solve");
        GrantPending(ctx);
        ctx.RemoveInstance(bought.ItemInstanceId);
        var solved = Solve(table, roll);
        var pending = Pending(ctx);
        pending.Add(new JsonObject { ["Item"] = itemId, ["Grants"] = Won(solved) });
        SavePending(ctx, pending);
        return new JsonObject
        {
            ["Success"] = true,
            ["TradeTable"] = solved,
            ["UserInventory"] = ctx.InventoryReply(),
            ["UserReadOnlyData"] = ctx.ReadOnlyDataReply("Hanger"),
        };
    }

    static JsonNode? GrantTrade(ScriptContext ctx, JsonElement args)
    {
        var claimed = JsonText(args, "Trades") as JsonArray ?? throw new ScriptException("Trades must be a list of grants");
        var pending = Pending(ctx);
        if (pending.Count == 0) throw new ScriptException("No trade result is waiting to be granted");
        var stored = new JsonArray(pending.OfType<JsonObject>().SelectMany(p => (p["Grants"] as JsonArray ?? new JsonArray()).Select(g => g?.DeepClone())).ToArray());
        if (!JsonNode.DeepEquals(Canonical(claimed), Canonical(stored)))
            ctx.Log("GrantTrade: the client named other items than the solved trade; the solved ones are granted");
        GrantPending(ctx);
        return Reply(ctx);
    }

    static JsonNode? OnEnergyCellVideoWatched(ScriptContext ctx, JsonElement args)
    {
        if (!AdsScripts.TryConsumeCredit(ctx, VideoTag)) throw new ScriptException("No watched video for " + VideoTag);
        ctx.AddCurrency("EC", VideoEnergyCells);
        return new JsonObject { ["Success"] = true, ["UserInventory"] = ctx.InventoryReply() };
    }

    /// <summary>
    /// At a login: a trade bought but never solved (its solve was lost) is rolled now, and every result
    /// still pending is handed over, so nothing paid for waits longer than the next session.
    /// </summary>
    public static void SettleAtLogin(ScriptContext ctx) => SettleAtLogin(ctx, Random.Shared.Next);

    public static void SettleAtLogin(ScriptContext ctx, Func<int, int> roll)
    {
        var pending = Pending(ctx);
        bool solved = false;
        foreach (var bought in ctx.Inventory().Where(i => i.ItemClass == Store).ToList())
        {
            if (Table(ctx, bought.ItemId) is not JsonElement table) continue;
            ctx.RemoveInstance(bought.ItemInstanceId);
            pending.Add(new JsonObject { ["Item"] = bought.ItemId, ["Grants"] = Won(Solve(table, roll)) });
            solved = true;
        }
        if (solved) SavePending(ctx, pending);
        GrantPending(ctx);
    }

    /// <summary>Hands over every solved result still pending; true when any was.</summary>
    public static bool GrantPending(ScriptContext ctx)
    {
        var pending = Pending(ctx);
        if (pending.Count == 0) return false;
        var hangar = HangarScripts.Record.TryLoad(ctx);
        foreach (var result in pending.OfType<JsonObject>())
            foreach (var grant in (result["Grants"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
                Grant(ctx, hangar, grant);
        hangar?.Save();
        SavePending(ctx, new JsonArray());
        return true;
    }

    /// <summary>The table rolled: in each line one item is picked with the chance of its weight and marked as got.</summary>
    public static JsonObject Solve(JsonElement table, Func<int, int> roll)
    {
        var solved = Normalised(table);
        foreach (var line in (solved["TradeLines"] as JsonArray)!.OfType<JsonObject>())
        {
            var items = (line["TradeItems"] as JsonArray)!.OfType<JsonObject>().ToList();
            int sum = items.Sum(i => (int)i["Weight"]!);
            if (sum <= 0) continue;
            int pick = roll(sum);
            foreach (var item in items)
            {
                pick -= (int)item["Weight"]!;
                if (pick >= 0) continue;
                item["Got"] = true;
                break;
            }
        }
        return solved;
    }

    /// <summary>The grants of a solved table: every item got and not missed, in line and item order.</summary>
    public static JsonArray Won(JsonObject solved)
    {
        var won = new JsonArray();
        foreach (var line in (solved["TradeLines"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
            foreach (var item in (line["TradeItems"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
                if (item["Got"]?.GetValueKind() == JsonValueKind.True && item["Miss"]?.GetValueKind() != JsonValueKind.True)
                    won.Add(new JsonObject { ["Mech"] = item["Mech"]?.DeepClone(), ["Weapon"] = item["Weapon"]?.DeepClone(), ["Currency"] = item["Currency"]?.DeepClone(), ["Amount"] = item["Amount"]?.DeepClone() });
        return won;
    }

    // Won mechs and weapons join the warehouse as a purchase's would.
    static void Grant(ScriptContext ctx, HangarScripts.Record? hangar, JsonObject grant)
    {
        string? currency = Str(grant, "Currency"), weapon = Str(grant, "Weapon"), mech = Str(grant, "Mech");
        int amount = grant["Amount"] is JsonValue a && a.TryGetValue<int>(out int n) ? n : 0;
        if (currency != null && amount > 0) ctx.AddCurrency(currency, amount);
        else if (hangar == null) return;
        else if (weapon != null) HangarScripts.GrantWeapon(ctx, hangar, weapon, 0);
        else if (mech != null) HangarScripts.GrantMech(ctx, hangar, mech, 0);
    }

    /// <summary>A table in the one form both sides read: every item with all its fields, "Got" cleared.</summary>
    static JsonObject Normalised(JsonElement table)
    {
        var lines = new JsonArray();
        foreach (var line in Array(table, "TradeLines"))
        {
            var items = new JsonArray();
            foreach (var item in Array(line, "TradeItems"))
                items.Add(new JsonObject
                {
                    ["Mech"] = Text(item, "Mech"),
                    ["Weapon"] = Text(item, "Weapon"),
                    ["Currency"] = Text(item, "Currency"),
                    ["Amount"] = Int(item, "Amount"),
                    ["Weight"] = Math.Max(0, Int(item, "Weight")),
                    ["Miss"] = item.TryGetProperty("Miss", out var m) && m.ValueKind == JsonValueKind.True,
                    ["Got"] = false,
                });
            lines.Add(new JsonObject { ["TradeItems"] = items });
        }
        return new JsonObject { ["Name"] = Text(table, "Name"), ["TradeLines"] = lines };
    }

    static bool InStore(ScriptContext ctx, string itemId) =>
        ctx.Content.Stores.TryGetValue(Store, out var entries) && entries.Any(e => e.ItemId == itemId);

    static JsonElement? Table(ScriptContext ctx, string itemId)
    {
        foreach (var t in ctx.Content.Rules.TradeTables)
            if (Text(t, "Name") == itemId) return t;
        return null;
    }

    /// <summary>An argument that carries JSON inside a text.</summary>
    static JsonNode? JsonText(JsonElement args, string name)
    {
        string text = args.Text(name, MaxText);
        try { return JsonNode.Parse(text); }
        catch (JsonException) { throw new ScriptException(name + " is not JSON"); }
    }

    static JsonArray Canonical(JsonArray grants) => new(grants.OfType<JsonObject>().Select(g => (JsonNode)new JsonObject
    {
        ["Mech"] = Str(g, "Mech"), ["Weapon"] = Str(g, "Weapon"), ["Currency"] = Str(g, "Currency"),
        ["Amount"] = g["Amount"] is JsonValue a && a.TryGetValue<int>(out int n) ? n : 0,
    }).ToArray());

    static JsonArray Pending(ScriptContext ctx)
    {
        if (ctx.ReadOnlyData(PendingKey) is not string text) return new JsonArray();
        try { return JsonNode.Parse(text) as JsonArray ?? new JsonArray(); }
        catch (JsonException) { return new JsonArray(); }
    }

    static void SavePending(ScriptContext ctx, JsonArray pending) => ctx.SetReadOnlyData(PendingKey, pending.Count == 0 ? null : pending.ToJsonString());

    static JsonNode Reply(ScriptContext ctx) => new JsonObject
    {
        ["Success"] = true,
        ["UserInventory"] = ctx.InventoryReply(),
        ["UserReadOnlyData"] = ctx.ReadOnlyDataReply("Hanger"),
    };

    static IEnumerable<JsonElement> Array(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : [];

    static string? Text(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0 ? v.GetString() : null;

    static int Int(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : 0;

    static string? Str(JsonObject o, string key) => RecordValues.Text(o, key) is { Length: > 0 } s ? s : null;
}
