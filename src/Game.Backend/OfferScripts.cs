using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend.Server;
using static Steelbay.Game.Backend.RecordValues;

namespace Steelbay.Game.Backend;

/// <summary>
/// Taking a personal offer. The client names an offer; it must be one of the caller's own posted
/// offers, still running and not taken. Its price comes from the record the backend wrote: a
/// virtual-currency price is taken here, a real-money one is paid through the store first, whose
/// receipt leaves an offer item in the inventory. That item is what the offer waits on: it is used up
/// in the same write that grants the contents, so a paid offer is granted exactly once, on this call,
/// on a later one, or at the next login. Every answer says "Success", true or false.
/// </summary>
public static class OfferScripts
{
    public const string OffersKey = "Offers", PostedKey = "OffersPosted";
    /// <summary>The names of the offers granted for a paid item: what a paid item whose record has gone may still be owed.</summary>
    public const string PaidKey = "OffersPaid";
    const int MaxName = 128;

    public static void Register(BackendScripts scripts) => scripts.Register("PurchaseOffer", PurchaseOffer);

    static JsonNode PurchaseOffer(ScriptContext ctx, JsonElement args)
    {
        string? name = args.ValueKind == JsonValueKind.Object && args.TryGetProperty("OfferName", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        if (string.IsNullOrEmpty(name) || name.Length > MaxName) return Refused("No offer was named");
        var offers = Load(ctx);
        // Only the caller's own record is read, so another player's offer is never found.
        if (offers.OfType<JsonObject>().FirstOrDefault(o => Text(o, "Name") == name) is not JsonObject offer) return Refused("This offer is not yours");
        if (Redeemed(offer)) return Refused("You took this offer already");
        bool running = ExpireTime(offer) is DateTimeOffset end && end > ctx.Now;

        var (currency, amount, inapp) = Price(offer);
        if (inapp.Length > 0)
        {
            // Paid while it ran: the offer is owed even after it ended.
            if (PaidItem(ctx, inapp) is not string paid)
                return running ? new JsonObject { ["Success"] = false, ["RequiresInApp"] = true } : Refused("This offer has ended");
            ctx.Consume(paid);
            MarkPaid(ctx, name);
        }
        else
        {
            if (!running) return Refused("This offer has ended");
            if (currency.Length > 0 && amount > 0)
            {
                if (!ctx.Content.Currencies.ContainsKey(currency)) return Refused("This offer cannot be bought");
                if (ctx.Balance(currency) < amount)
                    return new JsonObject
                    {
                        ["Success"] = false, ["InsufficientFunds"] = true, ["InsufficientFundsCurrency"] = currency,
                        ["InsufficientFundsPrice"] = amount, ["UserInventory"] = ctx.InventoryReply(),
                    };
                ctx.Spend(currency, amount);
            }
        }
        Grant(ctx, offer);
        ctx.SetReadOnlyData(OffersKey, offers.ToJsonString());
        ctx.WriteEvent("player_offer_redeemed", new JsonObject { ["Offer"] = name, ["UIDOffer"] = Text(offer, "UIDOffer") ?? "" });
        return Granted(ctx, new JsonObject { ["Success"] = true });
    }

    /// <summary>
    /// Grants every offer the player paid for that was not granted yet, as at login: those whose
    /// offer item is held. An offer item whose record has gone is matched to the posted offer it pays
    /// for. Answers whether anything was granted.
    /// </summary>
    public static bool GrantPaidOffers(ScriptContext ctx)
    {
        var held = ctx.Inventory().Where(i => i.ItemClass == "Offer").ToList();
        if (held.Count == 0) return false;
        var offers = Load(ctx);
        var posted = Names(ctx, PostedKey);
        var paid = Names(ctx, PaidKey);
        bool granted = false;
        foreach (var item in held)
        {
            var offer = offers.OfType<JsonObject>().FirstOrDefault(o => !Redeemed(o) && Price(o).Inapp == item.ItemId);
            if (offer == null && offers.OfType<JsonObject>().Any(o => Price(o).Inapp == item.ItemId))
            {
                // Paid for again after it was granted: nothing more is owed for it, and the item stays as the record of it.
                ctx.Log("GrantPaidOffers: the offer paid by " + item.ItemId + " was granted already; the item is kept");
                continue;
            }
            if (offer == null)
            {
                // Only an offer that was posted to the player and not granted for a payment before.
                var template = ctx.Content.Rules.Offers.FirstOrDefault(t => t.GetProperty("Name").GetString() is string n && posted.Contains(n) && !paid.Contains(n)
                    && t.TryGetProperty("Purchase", out var p) && p.TryGetProperty("Inapp", out var i) && i.ValueKind == JsonValueKind.String && i.GetString() == item.ItemId);
                if (template.ValueKind != JsonValueKind.Object)
                {
                    ctx.Log("GrantPaidOffers: no offer is paid by " + item.ItemId + "; it is kept");
                    continue;
                }
                offer = (JsonObject)JsonNode.Parse(template.GetRawText())!;
            }
            string name = Text(offer, "Name") ?? "";
            ctx.Consume(item.ItemInstanceId);
            Grant(ctx, offer);
            MarkPaid(ctx, name);
            paid.Add(name);
            ctx.WriteEvent("player_offer_redeemed", new JsonObject { ["Offer"] = name, ["Pending"] = true });
            granted = true;
        }
        if (granted) ctx.SetReadOnlyData(OffersKey, offers.ToJsonString());
        return granted;
    }

    /// <summary>The result keys a grant hands back: the inventory and the records it changed.</summary>
    public static JsonObject Granted(ScriptContext ctx, JsonObject reply)
    {
        reply["UserInventory"] = ctx.InventoryReply();
        // All of the read-only data: the client replaces its record whole with what a reply brings.
        reply["UserReadOnlyData"] = ctx.ReadOnlyDataReply();
        return reply;
    }

    /// <summary>The contents, in order, and the offer marked taken. Kinds go by the first of currency, mech, weapon.</summary>
    static void Grant(ScriptContext ctx, JsonObject offer)
    {
        HangarScripts.Record? hangar = null;
        foreach (var content in (offer["Content"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
        {
            int amount = Int(content, "Amount"), level = Int(content, "UpgradeLevel");
            if (Text(content, "Currency") is { Length: > 0 } currency)
            {
                if (amount > 0) ctx.AddCurrency(currency, amount);
            }
            else if (Text(content, "MechID") is { Length: > 0 } mech) HangarScripts.GrantMech(ctx, hangar ??= HangarScripts.Record.Load(ctx), mech, level);
            else if (Text(content, "WeaponID") is { Length: > 0 } weapon) HangarScripts.GrantWeapon(ctx, hangar ??= HangarScripts.Record.Load(ctx), weapon, level);
        }
        hangar?.Save();
        offer["Redeemed"] = true;
    }

    static HashSet<string> Names(ScriptContext ctx, string key) =>
        ReadArray(ctx.ReadOnlyData(key)).Select(p => p?.GetValueKind() == JsonValueKind.String ? p.GetValue<string>() : null).OfType<string>().ToHashSet();

    static void MarkPaid(ScriptContext ctx, string name)
    {
        var names = ReadArray(ctx.ReadOnlyData(PaidKey));
        names.Add(name);
        ctx.SetReadOnlyData(PaidKey, names.ToJsonString());
    }

    static JsonObject Refused(string reason) => new() { ["Success"] = false, ["Reason"] = reason };

    /// <summary>An instance of the offer item that pays for an offer, when the player holds one.</summary>
    static string? PaidItem(ScriptContext ctx, string itemId) => ctx.Inventory().FirstOrDefault(i => i.ItemId == itemId)?.ItemInstanceId;

    static JsonArray Load(ScriptContext ctx) => ReadArray(ctx.ReadOnlyData(OffersKey));

    static JsonArray ReadArray(string? text)
    {
        if (text == null) return new JsonArray();
        try { return JsonNode.Parse(text) as JsonArray ?? new JsonArray(); }
        catch (JsonException) { return new JsonArray(); }
    }

    static (string Currency, int Amount, string Inapp) Price(JsonObject offer) =>
        offer["Purchase"] is JsonObject p ? (Text(p, "Currency") ?? "", Int(p, "Amount"), Text(p, "Inapp") ?? "") : ("", 0, "");

    static bool Redeemed(JsonObject offer) => offer["Redeemed"]?.GetValueKind() == JsonValueKind.True;

    static DateTimeOffset? ExpireTime(JsonObject offer) =>
        Text(offer, "ExpireTime") is string t && DateTimeOffset.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var end) ? end : null;

}
