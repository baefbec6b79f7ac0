using System.Text.Json;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Backend;

/// <summary>
/// The catalog's own rules for buying an item, the one hook the backend asks on every purchase path
/// (its generic purchase and the game's scripts): an item is for players of its "Rank" and up.
/// Price, currency and store are the backend's to check and are checked before.
/// </summary>
public static class CatalogRules
{
    public static string? Check(ScriptContext ctx, CatalogGrant grant)
    {
        int rank = Rank(grant.Item);
        return rank > 0 && MatchScripts.RankOf(ctx, ctx.PlayerId) < rank ? "Rank " + rank + " required for " + grant.Item.ItemId : null;
    }

    /// <summary>The rank the item's custom data asks for; 0 when it names none.</summary>
    public static int Rank(CatalogItem item)
    {
        if (string.IsNullOrEmpty(item.CustomData)) return 0;
        try
        {
            using var doc = JsonDocument.Parse(item.CustomData);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("Rank", out var r) ? Math.Max(0, HangarScripts.ElementInt(r)) : 0;
        }
        catch (JsonException) { return 0; }
    }
}
