using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Backend;

/// <summary>
/// The login's scripts and the account's own: a new player's starting hangar, the maintenance
/// steps after each login, the display-name check and change, and the report of offline spending.
/// </summary>
public static class AccountScripts
{
    /// <summary>The version of the "Hanger" record this code writes; maintenance brings older ones up to it.</summary>
    public const int HangerVersion = 1;
    public const int MaintenanceSteps = 3;

    public static void Register(BackendScripts scripts)
    {
        scripts.Register("PlayerLogin", PlayerLogin);
        scripts.Register("PlayerMaintenance", PlayerMaintenance);
        scripts.Register("VerifyUserDisplayName", VerifyUserDisplayName, ScriptAccess.Read);
        scripts.Register("ChangeUserDisplayName", ChangeUserDisplayName);
        scripts.Register("AccountOffline", AccountOffline);
    }

    static JsonNode? PlayerLogin(ScriptContext ctx, JsonElement args)
    {
        var login = new JsonObject
        {
            ["DeviceModel"] = args.OptionalText("DeviceModel", 128) ?? "",
            ["OS"] = args.OptionalText("OS", 128) ?? "",
            ["LoginReason"] = args.OptionalText("LoginReason", 128) ?? "",
        };
        // Whether the player is new is read from the account, not from the client's "NewlyCreated".
        bool created = ctx.ReadOnlyData("Hanger") == null && ctx.Content.Rules.StartingMech != null;
        if (created) CreateStartingState(ctx);
        login["Created"] = created;
        // Drops and trades paid for but not yet handed over are granted now.
        SupplyScripts.GrantPending(ctx);
        TradeScripts.SettleAtLogin(ctx);
        ctx.WriteEvent("player_login", login);
        var reply = new JsonObject
        {
            ["UserInventory"] = ctx.InventoryReply(),
            ["UserReadOnlyData"] = ctx.ReadOnlyDataReply(),
        };
        if (ctx.Content.Rules.GameResultCalculation is string rewards) reply["GameResultCalculation"] = JsonNode.Parse(rewards);
        return reply;
    }

    /// <summary>Balances, the first slot bought with the starting mech and its default weapons, the other slots for sale.</summary>
    static void CreateStartingState(ScriptContext ctx)
    {
        var content = ctx.Content;
        foreach (var currency in content.Currencies.Values)
            if (currency.Initial > 0) ctx.AddCurrency(currency.Code, currency.Initial);
        var offer = content.MechOffers.First(m => m.MechItemId == content.Rules.StartingMech);
        var mech = ctx.Grant(offer.MechItemId, new Dictionary<string, string> { ["Level"] = "0", ["PaintIndex"] = "0", ["PaintsPurchased"] = "[0]" })[0];
        var mounted = new JsonArray();
        foreach (var (weaponId, mount) in offer.Weapons)
        {
            var weapon = ctx.Grant(weaponId, new Dictionary<string, string> { ["Level"] = "0" })[0];
            mounted.Add(new JsonObject { ["WeaponInstanceID"] = weapon.ItemInstanceId, ["Mountpoint"] = mount });
        }
        var slots = new JsonArray();
        int count = Math.Max(content.Rules.HangarSlots, content.SlotPrices.Count);
        for (int i = 0; i < Math.Max(count, 1); i++)
            slots.Add(new JsonObject { ["IsPurchased"] = i == 0, ["ItemInstanceID"] = i == 0 ? mech.ItemInstanceId : "" });
        var hanger = new JsonObject
        {
            ["Version"] = HangerVersion,
            ["Slots"] = slots,
            ["Mechs"] = new JsonArray(new JsonObject { ["ItemInstanceID"] = mech.ItemInstanceId, ["Weapons"] = mounted }),
            ["Weapons"] = new JsonArray(),
        };
        ctx.SetReadOnlyData("Hanger", hanger.ToJsonString());
        ctx.WriteEvent("player_created", new JsonObject { ["Mech"] = offer.MechItemId });
    }

    /// <summary>
    /// One step per call ("Count" 0, 1, 2): bring old records up to date, finish deliveries, grant paid offers and post new
    /// ones. Asks for the next step with "Again". Read-only data goes back whole, as the client replaces its record with
    /// what a reply brings.
    /// </summary>
    static JsonNode? PlayerMaintenance(ScriptContext ctx, JsonElement args)
    {
        int step = args.Int("Count", 0);
        var reply = new JsonObject();
        switch (step)
        {
            case 0:
                if (MigrateHanger(ctx)) reply["UserReadOnlyData"] = ctx.ReadOnlyDataReply();
                break;
            case 1:
                if (FinishDeliveries(ctx) > 0) reply["UserInventory"] = ctx.InventoryReply();
                break;
            case 2:
                // Offers paid for but not granted yet come first, before ended offers are cleared away.
                if (OfferScripts.GrantPaidOffers(ctx)) OfferScripts.Granted(ctx, reply);
                if (PostOffers(ctx)) reply["UserReadOnlyData"] = ctx.ReadOnlyDataReply();
                break;
        }
        // The loop ends here, whatever count a client sends.
        if (step >= 0 && step < MaintenanceSteps - 1) reply["Again"] = true;
        return reply;
    }

    static bool MigrateHanger(ScriptContext ctx)
    {
        string? text = ctx.ReadOnlyData("Hanger");
        if (text == null || JsonNode.Parse(text) is not JsonObject hanger) return false;
        bool changed = false;
        if (hanger["Slots"] is not JsonArray slots) hanger["Slots"] = slots = new JsonArray();
        // Slots added to the game since the record was written start unbought.
        for (int i = slots.Count; i < ctx.Content.Rules.HangarSlots; i++)
        {
            slots.Add(new JsonObject { ["IsPurchased"] = false, ["ItemInstanceID"] = "" });
            changed = true;
        }
        foreach (var key in new[] { "Mechs", "Weapons" })
            if (hanger[key] is not JsonArray)
            {
                hanger[key] = new JsonArray();
                changed = true;
            }
        if (hanger["Version"]?.GetValueKind() != JsonValueKind.Number || hanger["Version"]!.GetValue<int>() < HangerVersion)
        {
            hanger["Version"] = HangerVersion;
            changed = true;
        }
        if (changed) ctx.SetReadOnlyData("Hanger", hanger.ToJsonString());
        return changed;
    }

    static int FinishDeliveries(ScriptContext ctx)
    {
        int finished = 0;
        foreach (var instance in ctx.Inventory())
        {
            if (instance.CustomData == null || !instance.CustomData.TryGetValue("Time", out var time)) continue;
            if (!DateTimeOffset.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var due) || due > ctx.Now) continue;
            ctx.SetInstanceData(instance.ItemInstanceId, new Dictionary<string, string?> { ["Time"] = null, ["ReduceTime"] = null, ["PurchaseNowPrice"] = null });
            finished++;
        }
        return finished;
    }

    static bool PostOffers(ScriptContext ctx)
    {
        var offers = ctx.ReadOnlyData("Offers") is string o && JsonNode.Parse(o) is JsonArray a ? a : new JsonArray();
        var posted = ctx.ReadOnlyData("OffersPosted") is string p && JsonNode.Parse(p) is JsonArray b ? b : new JsonArray();
        var postedNames = posted.Select(n => n?.GetValue<string>()).ToHashSet();
        bool changed = false;
        // Offers that ended go; the names already posted stay remembered so none comes twice.
        for (int i = offers.Count - 1; i >= 0; i--)
            if (offers[i] is JsonObject offer && DateTimeOffset.TryParse(offer["ExpireTime"]?.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var end) && end <= ctx.Now)
            {
                offers.RemoveAt(i);
                changed = true;
            }
        foreach (var template in ctx.Content.Rules.Offers)
        {
            string name = template.GetProperty("Name").GetString()!;
            if (postedNames.Contains(name)) continue;
            var offer = (JsonObject)JsonNode.Parse(template.GetRawText())!;
            int hours = offer["DurationHours"]!.GetValue<int>();
            offer.Remove("DurationHours");
            offer["UIDOffer"] = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
            offer["PostedTime"] = ctx.Now.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
            offer["ExpireTime"] = ctx.Now.AddHours(hours).UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
            offer["Redeemed"] = false;
            offers.Add(offer);
            posted.Add(name);
            changed = true;
        }
        if (!changed) return false;
        ctx.SetReadOnlyData("Offers", offers.ToJsonString());
        ctx.SetReadOnlyData("OffersPosted", posted.ToJsonString());
        return true;
    }

    /// <summary>Answers the name to use: the kept custom name when there is one, else the asked one made valid.</summary>
    static JsonNode? VerifyUserDisplayName(ScriptContext ctx, JsonElement args)
    {
        string asked = args.Text("DisplayName", 256);
        string name = CustomName(ctx)?.Name ?? Sanitize(asked);
        if (BackendRules.DisplayNameProblem(name) != null) name = "Guest_" + ctx.PlayerId;
        return new JsonObject { ["DisplayName"] = name };
    }

    /// <summary>A name from a social network may hold anything: keep what a name may hold, one blank between words.</summary>
    internal static string Sanitize(string name)
    {
        var text = new StringBuilder();
        int runes = 0;
        foreach (var rune in name.Normalize(NormalizationForm.FormC).EnumerateRunes())
        {
            bool blank = Rune.IsWhiteSpace(rune);
            if (!blank && !(Rune.IsLetterOrDigit(rune) || rune.Value is '_' or '-' or '.')) continue;
            if (blank && (text.Length == 0 || text[^1] == ' ')) continue;
            if (runes == BackendRules.DisplayNameMax) break;
            if (blank) text.Append(' ');
            else text.Append(rune.ToString());
            runes++;
        }
        return text.ToString().TrimEnd(' ');
    }

    sealed record CustomNameRecord(string Name, DateTimeOffset? LastChange);

    static CustomNameRecord? CustomName(ScriptContext ctx)
    {
        if (ctx.ReadOnlyData("CustomName") is not string text) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            string? name = root.TryGetProperty("Name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            DateTimeOffset? last = root.TryGetProperty("lastChange", out var l) && l.ValueKind == JsonValueKind.String
                && DateTimeOffset.TryParse(l.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t) ? t : null;
            return string.IsNullOrEmpty(name) ? null : new CustomNameRecord(name, last);
        }
        catch (JsonException) { return null; }
    }

    static JsonNode? ChangeUserDisplayName(ScriptContext ctx, JsonElement args)
    {
        string name = args.Text("DisplayName", 64).Trim();
        if (BackendRules.DisplayNameProblem(name) is string problem) throw new ScriptException(problem);
        var current = CustomName(ctx);
        var interval = TimeSpan.FromHours(ctx.Content.Rules.DisplayNameChangeHours);
        if (current?.LastChange is DateTimeOffset last && ctx.Now < last + interval)
        {
            var wait = last + interval - ctx.Now;
            throw new ScriptException("The name can be changed again in " + Math.Ceiling(wait.TotalHours).ToString(CultureInfo.InvariantCulture) + " hours");
        }
        var record = new JsonObject { ["Name"] = name, ["lastChange"] = ctx.Now.UtcDateTime.ToString("O", CultureInfo.InvariantCulture) };
        ctx.SetReadOnlyData("CustomName", record.ToJsonString(), UserDataPermission.Public);
        ctx.SetDisplayName(name);
        return new JsonObject { ["DisplayName"] = name, ["UserReadOnlyData"] = ctx.ReadOnlyDataReply() };
    }

    /// <summary>Spending done while offline, reported after the next login: taken from the balance, never beyond it.</summary>
    static JsonNode? AccountOffline(ScriptContext ctx, JsonElement args)
    {
        int amount = args.Int("Amount");
        string currency = args.Text("Currency", 8);
        if (amount <= 0) throw new ScriptException("Amount must be above 0");
        if (!ctx.Content.Currencies.ContainsKey(currency)) throw new ScriptException("Unknown currency " + currency);
        ctx.Spend(currency, amount);
        return new JsonObject { ["UserInventory"] = ctx.InventoryReply() };
    }
}
