/*
 * Answers "GrantItem" by looking the item up in the free-item rules and weighing its last recorded
 * grant against the rule's recharge, then records and grants it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Backend;

/// <summary>Free items: only those the rules list, once per player or again after their recharge.</summary>
public static class EconomyScripts
{
    public static void Register(BackendScripts scripts) => scripts.Register("GrantItem", GrantItem);

    static JsonNode? GrantItem(ScriptContext ctx, JsonElement args)
    {
        string itemId = args.Text("Item", 64);
        var rule = ctx.Content.Rules.FreeItems.FirstOrDefault(f => f.ItemId == itemId) ?? throw new ScriptException("The item " + itemId + " is not free");
        if (ctx.LastFreeGrant(itemId) is DateTimeOffset last)
        {
            if (rule.RechargeSeconds <= 0) throw new ScriptException("The item " + itemId + " was taken already");
            // With a recharge of 3600 s and 0.5 s of it left, the message rounds up to 1 second.
            var next = last.AddSeconds(rule.RechargeSeconds);
            if (ctx.Now < next)
                throw new ScriptException("The item " + itemId + " is free again in " + Math.Ceiling((next - ctx.Now).TotalSeconds).ToString(CultureInfo.InvariantCulture) + " seconds");
        }
        // A catalog item must also pass the catalog rule, here at price 0 and before the grant is
        // recorded, so a refusal starts no recharge.
        if (ctx.Content.Catalog.TryGetValue(itemId, out var item)) ctx.RequireCatalogRule(new CatalogGrant(item, null, "", 0));
        ctx.RecordFreeGrant(itemId);
        ctx.Grant(itemId);
        return new JsonObject { ["UserInventory"] = ctx.InventoryReply() };
    }
}
