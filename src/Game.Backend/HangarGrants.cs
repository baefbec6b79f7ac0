using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Backend;

/// <summary>
/// Mechs and weapons given to a player rather than bought in the hangar: the instance at its upgrade
/// level, entered in the caller's "Hanger" record (a mech without weapons, a weapon in the warehouse).
/// </summary>
public sealed class HangarGrants
{
    public const string RecordKey = "Hanger";

    readonly ScriptContext ctx;
    readonly JsonObject root;

    HangarGrants(ScriptContext ctx, JsonObject root)
    {
        this.ctx = ctx;
        this.root = root;
    }

    /// <summary>The caller's record, or a refusal when the player has none (a player without a hangar cannot hold mechs).</summary>
    public static HangarGrants Load(ScriptContext ctx) => new(ctx, ReadRecord(ctx));

    /// <summary>The caller's "Hanger" record as an object to change in place; a refusal when it is missing or does not read.</summary>
    public static JsonObject ReadRecord(ScriptContext ctx)
    {
        JsonObject? root = null;
        if (ctx.ReadOnlyData(RecordKey) is string text)
            try { root = JsonNode.Parse(text) as JsonObject; }
            catch (JsonException) { }
        return root ?? throw new ScriptException("The player has no hangar");
    }

    public string GrantMech(string itemId, int level)
    {
        RequireClass(itemId, "Mech");
        var mech = ctx.Grant(itemId, new Dictionary<string, string> { ["Level"] = Level(itemId, level), ["PaintIndex"] = "0", ["PaintsPurchased"] = "[0]" })[0];
        List("Mechs").Add(new JsonObject { ["ItemInstanceID"] = mech.ItemInstanceId, ["Weapons"] = new JsonArray() });
        return mech.ItemInstanceId;
    }

    public string GrantWeapon(string itemId, int level)
    {
        RequireClass(itemId, "Weapon");
        var weapon = ctx.Grant(itemId, new Dictionary<string, string> { ["Level"] = Level(itemId, level) })[0];
        List("Weapons").Add(new JsonObject { ["WeaponInstanceID"] = weapon.ItemInstanceId });
        return weapon.ItemInstanceId;
    }

    public void Save() => ctx.SetReadOnlyData(RecordKey, root.ToJsonString());

    JsonArray List(string key) => root[key] as JsonArray ?? (JsonArray)(root[key] = new JsonArray());

    void RequireClass(string itemId, string itemClass)
    {
        if (!ctx.Content.Catalog.TryGetValue(itemId, out var item) || item.ItemClass != itemClass)
            throw new ScriptException("The catalog has no " + itemClass + " " + itemId);
    }

    /// <summary>The level as custom data, held inside the item's own levels (level 0 is what it comes with).</summary>
    string Level(string itemId, int level)
    {
        int top = 0;
        if (ctx.Content.Catalog[itemId].CustomData is string data)
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.TryGetProperty("Upgrades", out var upgrades) && upgrades.ValueKind == JsonValueKind.Array)
                top = Math.Max(0, upgrades.GetArrayLength() - 1);
        }
        return Math.Clamp(level, 0, top).ToString(CultureInfo.InvariantCulture);
    }
}
