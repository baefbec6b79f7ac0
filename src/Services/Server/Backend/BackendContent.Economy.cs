/*
 * Holds the economy's tables and turns their JSON into typed objects. Each static Parse method
 * takes the root of one document, refuses malformed entries with an InvalidDataException that
 * names the entry, and copies out what has to outlive that document. These methods look at one
 * document at a time; whether an id exists in another table is left to Check. CatalogItems,
 * MechOffers and SlotPrices are worked out from Catalog and TitleData on first use and then kept,
 * so both sources must be complete before anything reads them.
 */
using System.Text.Json;

namespace Steelbay.Services.Backend.Server;

/// <summary>A virtual currency: its starting balance and, for a self-refilling one, how it recharges.</summary>
public sealed record CurrencyDefinition(string Code, string Name, int Initial, int RechargeMax, int RechargeSeconds)
{
    /// <summary>
    /// Both values must be above 0. A maximum of 10 with a period of 0 does not recharge, and since
    /// both default to 0 in the file, a currency that states neither does not either.
    /// </summary>
    public bool Recharges => RechargeMax > 0 && RechargeSeconds > 0;
}

/// <summary>An item players may take for nothing: once, or again each time its recharge has passed.</summary>
public sealed record FreeItemRule(string ItemId, int RechargeSeconds);

/// <summary>A purchasable mech of the title data with the weapons it comes with.</summary>
public sealed record MechOffer(string MechItemId, int Rank, IReadOnlyList<(string WeaponItemId, string MountPoint)> Weapons);

/// <summary>
/// The price of one hangar slot. The slot it belongs to is given only by its position in
/// SlotPrices.
/// </summary>
public sealed record SlotPrice(int Price, string Currency);

/// <summary>How long a supply drop stays locked after it was taken; 0 leaves it unlocked.</summary>
public sealed record SupplyRule(string ItemId, int CooldownSeconds);

/// <summary>The server's own tables (Rules.json): what only the backend reads.</summary>
public sealed class EconomyRules
{
    /// <summary>
    /// 0 means the rules do not state a number, and CheckRules then skips the comparison with the
    /// title data.
    /// </summary>
    public int HangarSlots { get; init; }
    /// <summary>The mech a new player finds in the first slot, with its default weapons.</summary>
    public string? StartingMech { get; init; }
    public IReadOnlyList<FreeItemRule> FreeItems { get; init; } = Array.Empty<FreeItemRule>();
    /// <summary>
    /// ParseRules passes its own fallback of 24 for this and 5 for PushPerHour, so a changed
    /// default has to be changed there too; the values here apply only to rules built without
    /// ParseRules.
    /// </summary>
    public int DisplayNameChangeHours { get; init; } = 24;
    public int PushPerHour { get; init; } = 5;
    /// <summary>"{0}" is the sender's display name.</summary>
    public string PushMessage { get; init; } = "{0} challenges you to a battle!";
    /// <summary>Offers posted to every player, each an offer object plus "DurationHours".</summary>
    public IReadOnlyList<JsonElement> Offers { get; init; } = Array.Empty<JsonElement>();
    /// <summary>The battle reward parameters, as JSON text; null when none are authored.</summary>
    public string? GameResultCalculation { get; init; }
    /// <summary>The supply drops' cooldowns; a drop not listed has none.</summary>
    public IReadOnlyList<SupplyRule> Supplies { get; init; } = Array.Empty<SupplyRule>();
    /// <summary>The trade tables, each a table object ("Name", "TradeLines") the scripts roll.</summary>
    public IReadOnlyList<JsonElement> TradeTables { get; init; } = Array.Empty<JsonElement>();
    /// <summary>
    /// Item classes of timed items (a membership) that run as one: granting one while an instance of
    /// the class still runs lengthens that instance by the new item's period instead of adding another.
    /// </summary>
    public IReadOnlySet<string> ExtendingItemClasses { get; init; } = new HashSet<string>(StringComparer.Ordinal);
}

// The economy's content: currencies, the catalog, the stores and the server tables, and the check
// that every id they and the title data name exists.
public sealed partial class BackendContent
{
    /// <summary>
    /// ParseCatalog accepts only a file with exactly this version and stamps it on each item.
    /// </summary>
    public const string CatalogVersion = "1.0";
    /// <summary>
    /// Bare names without a folder; the checks put them in messages, and Check joins the folder to
    /// the one at fault.
    /// </summary>
    public const string CurrenciesFile = "Currencies.json", CatalogFile = "Catalog.json", StoresFile = "Stores.json", RulesFile = "Rules.json";
    /// <summary>
    /// A key for prices only. ParseCurrencies refuses it as a currency code, so nobody can hold a
    /// balance in it, and a bundle or container that grants it fails the check.
    /// </summary>
    public const string RealMoney = "RM";

    /// <summary>Item classes the game knows; a catalog item names one.</summary>
    public static readonly IReadOnlySet<string> ItemClasses = new HashSet<string>(StringComparer.Ordinal)
        { "Mech", "Weapon", "CurrencyPack", "VIP", "Supply", "Trade", "Free", "Reward", "Offer" };
    /// <summary>
    /// The property names allowed in a mech's MountPoints, and the values allowed for a default
    /// weapon's Mountpoint. Matching is case-sensitive.
    /// </summary>
    public static readonly IReadOnlyList<string> MountPoints = new[] { "ShoulderLeft", "ShoulderRight", "CockpitLeft", "CockpitRight", "Top", "Back" };
    /// <summary>
    /// Shared by a mech's own type, its mount points and a weapon's MountType. The order carries no
    /// meaning in the checks, which only compare for equality.
    /// </summary>
    public static readonly IReadOnlyList<string> SizeClasses = new[] { "Light", "Medium", "Heavy" };
    public static readonly IReadOnlyList<string> WeaponTypes = new[] { "Kinetic", "Rocket", "HomingMissile", "Energy", "Shield" };
    /// <summary>
    /// Applied only to weapons whose Attributes carry a ShieldType, whatever their WeaponType.
    /// </summary>
    public static readonly IReadOnlyList<string> ShieldTypes = new[] { "All", "Ballistic", "Energy" };

    /// <summary>Every field of "GameConfiguration"; the title data must carry each.</summary>
    public static readonly IReadOnlyList<string> GameConfigurationFields = new[]
    {
        "Quality_Android", "Quality_iOS", "AllowSellOfDeployedWeapons", "AllowSellOfDeployedMechs", "MinRankToSellMechs", "MinRankToSellWeapons",
        "BeaconHealthPoints", "ForceFacebookSDKAndroidTVEnable", "ForceFacebookSDKAndroidTVDisable", "ForceFacebookSDKEnable", "ForceFacebookSDKDisable",
        "HideLeaderboard", "HideProgress", "HideSupply", "HideTrade", "HideMechLab", "LockProgress", "LockLeaderboard", "LockSupply", "LockTrade", "LockMechLab",
        "HideCurrencyLithium", "HideCurrencyPlatinum", "HideCurrencyEnergy", "LockOffers", "HideOffers", "LockFriends", "HideFriends", "HideNews",
        "RoomTimeLastMechStanding", "RoomTimeDomination", "WaitingForPlayersText", "CameraSwitchEffect_iOS_MinimumQuality",
        "CameraSwitchEffect_Android_MinimumQuality", "CameraSwitchEffect_iOS_ExcludeDevices",
    };

    /// <summary>
    /// Keyed by the two-letter code, with case-sensitive lookup when ParseCurrencies built the map.
    /// </summary>
    public IReadOnlyDictionary<string, CurrencyDefinition> Currencies { get; init; } = new Dictionary<string, CurrencyDefinition>();
    /// <summary>The catalog "1.0" by item id, in file order when enumerated through <see cref="CatalogItems"/>.</summary>
    public IReadOnlyDictionary<string, CatalogItem> Catalog { get; init; } = new Dictionary<string, CatalogItem>();
    /// <summary>
    /// Maps a store id to its entries in file order; ParseStores lets an item appear only once in
    /// each store.
    /// </summary>
    public IReadOnlyDictionary<string, IReadOnlyList<StoreItem>> Stores { get; init; } = new Dictionary<string, IReadOnlyList<StoreItem>>();
    /// <summary>
    /// Left unset, this is an empty rule set with the defaults above, so readers need no null test.
    /// </summary>
    public EconomyRules Rules { get; init; } = new();

    /// <summary>
    /// Filled at the first read and kept from then on, so a later change to Catalog would not show
    /// up in it.
    /// </summary>
    List<CatalogItem>? catalogOrder;
    /// <summary>The catalog in the order it was authored.</summary>
    // A dictionary filled without removals enumerates in the order it was filled.
    public IReadOnlyList<CatalogItem> CatalogItems => catalogOrder ??= Catalog.Values.ToList();

    /// <summary>The title data's purchasable mechs; empty when it has none.</summary>
    public IReadOnlyList<MechOffer> MechOffers => mechOffers ??= ReadMechOffers();
    /// <summary>
    /// In file order, so the index is the slot's number counted from 0. The list is empty when the
    /// title data has no Hanger.
    /// </summary>
    public IReadOnlyList<SlotPrice> SlotPrices => slotPrices ??= ReadSlotPrices();
    /// <summary>
    /// Null means not read yet; an empty list means the title data was read and had none, and it is
    /// not read again.
    /// </summary>
    IReadOnlyList<MechOffer>? mechOffers;
    IReadOnlyList<SlotPrice>? slotPrices;

    /// <summary>The item a real-money product id pays for: the item whose "InAppItem" names it, else the item of that id.</summary>
    public CatalogItem? ItemForProduct(string productId)
    {
        // The whole catalog is searched before the id is tried, so an item whose "InAppItem" names
        // the product wins over the item that has the product id as its own. If several name it,
        // the first in file order wins. Each step parses that item's custom data again.
        foreach (var item in CatalogItems)
            if (CustomText(item, "InAppItem") == productId) return item;
        return Catalog.GetValueOrDefault(productId);
    }

    /// <summary>A text member of an item's custom data, or null.</summary>
    public static string? CustomText(CatalogItem item, string key)
    {
        // Parsing an empty text would throw, so an item without custom data is answered here.
        if (string.IsNullOrEmpty(item.CustomData)) return null;
        using var doc = JsonDocument.Parse(item.CustomData);
        // A member of another JSON kind counts as missing. The string stays valid after the
        // document is disposed.
        return doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }

    /// <summary>
    /// Weapons and Rank are optional and give an empty list and 0. The ids are required:
    /// GetProperty throws when one is missing, so CheckTitleData looks at them first to give a
    /// better message.
    /// </summary>
    IReadOnlyList<MechOffer> ReadMechOffers()
    {
        var list = new List<MechOffer>();
        if (!TitleData.TryGetValue("Mechs", out var text)) return list;
        using var doc = JsonDocument.Parse(text);
        foreach (var m in doc.RootElement.EnumerateArray())
        {
            var weapons = new List<(string, string)>();
            // A weapon entry needs both its id and its position; the pair is kept in file order.
            if (m.TryGetProperty("Weapons", out var ws) && ws.ValueKind == JsonValueKind.Array)
                foreach (var w in ws.EnumerateArray()) weapons.Add((w.GetProperty("WeaponItemID").GetString()!, w.GetProperty("Mountpoint").GetString()!));
            list.Add(new MechOffer(m.GetProperty("MechItemID").GetString()!, m.TryGetProperty("Rank", out var r) ? r.GetInt32() : 0, weapons));
        }
        return list;
    }

    /// <summary>
    /// "Hanger" is the key as the title data spells it, and CheckTitleData and CheckRules look up
    /// the same spelling, so it can only change in all of them together.
    /// </summary>
    IReadOnlyList<SlotPrice> ReadSlotPrices()
    {
        var list = new List<SlotPrice>();
        if (!TitleData.TryGetValue("Hanger", out var text)) return list;
        // The document is disposed on return, which is fine because the prices are copied into
        // SlotPrice records.
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.TryGetProperty("Slots", out var slots) && slots.ValueKind == JsonValueKind.Array)
            foreach (var s in slots.EnumerateArray()) list.Add(new SlotPrice(s.GetProperty("Price").GetInt32(), s.GetProperty("Currency").GetString()!));
        return list;
    }

    // --- reading -------------------------------------------------------------------------

    static Dictionary<string, CurrencyDefinition> ParseCurrencies(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Array) throw new InvalidDataException("currencies must be a list");
        var map = new Dictionary<string, CurrencyDefinition>(StringComparer.Ordinal);
        int i = 0;
        foreach (var c in root.EnumerateArray())
        {
            // Entries are numbered from 0 in messages, because the code is not known until it has
            // been read.
            string where = "currency " + i++;
            string code = Text(c, "Code", where);
            // The length is tested along with the letters, so "AB" passes while "Ab", "ABC" and
            // "RM" fail.
            if (code.Length != 2 || !code.All(char.IsAsciiLetterUpper) || code == RealMoney) throw new InvalidDataException(where + ": the code \"" + code + "\" must be two capital letters other than RM");
            // The three amounts may be left out and then count as 0: players start with none of
            // the currency, and it does not recharge.
            var def = new CurrencyDefinition(code, Text(c, "Name", where), Int(c, "Initial", where, 0), Int(c, "RechargeMax", where, 0), Int(c, "RechargeSeconds", where, 0));
            if (def.Initial < 0 || def.RechargeMax < 0 || def.RechargeSeconds < 0) throw new InvalidDataException(where + ": amounts must not be negative");
            if (!map.TryAdd(code, def)) throw new InvalidDataException("the currency \"" + code + "\" appears twice");
        }
        return map;
    }

    /// <summary>
    /// Fills the map in file order and removes nothing, which CatalogItems relies on to give the
    /// authored order.
    /// </summary>
    static Dictionary<string, CatalogItem> ParseCatalog(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the catalog must be an object with CatalogVersion and Items");
        // The version is compared before any item is read, so a file for another version gets that
        // message and not one about some item.
        string version = Text(root, "CatalogVersion", "the catalog");
        if (version != CatalogVersion) throw new InvalidDataException("the catalog version is \"" + version + "\", the game reads \"" + CatalogVersion + "\"");
        if (!root.TryGetProperty("Items", out var items) || items.ValueKind != JsonValueKind.Array) throw new InvalidDataException("the catalog needs an Items list");
        var map = new Dictionary<string, CatalogItem>(StringComparer.Ordinal);
        int i = 0;
        foreach (var e in items.EnumerateArray())
        {
            // Messages use the position until the id has been read and the id from then on, which
            // is easier to find in the file.
            string where = "catalog item " + i++;
            string id = Text(e, "ItemId", where);
            where = "catalog item \"" + id + "\"";
            if (!BackendRules.IsKey(id, 64)) throw new InvalidDataException(where + ": the id may hold only letters, digits and _ - . :");
            // Tested before the item is built, so the Add at the end of the loop cannot meet a key
            // that is already there.
            if (map.ContainsKey(id)) throw new InvalidDataException("the catalog item \"" + id + "\" appears twice");
            // The optional texts are null when missing or empty. IsStackable is true only for the
            // JSON value true, so the text "true" leaves it false.
            var item = new CatalogItem
            {
                ItemId = id, CatalogVersion = version, ItemClass = OptionalText(e, "ItemClass"), DisplayName = OptionalText(e, "DisplayName"),
                Description = OptionalText(e, "Description"), VirtualCurrencyPrices = Prices(e, "Prices", where),
                IsStackable = e.TryGetProperty("IsStackable", out var st) && st.ValueKind == JsonValueKind.True,
            };
            // GetString returns null for a JSON null, which the throw turns into a message that
            // names the item.
            if (e.TryGetProperty("Tags", out var tags) && tags.ValueKind == JsonValueKind.Array)
                foreach (var t in tags.EnumerateArray()) item.Tags.Add(t.GetString() ?? throw new InvalidDataException(where + ": tags must be texts"));
            // Currencies go through the same reader as prices, so granted amounts are also whole
            // numbers of 0 or more. The item ids are only collected here; CheckCatalog looks them
            // up.
            if (e.TryGetProperty("Bundle", out var b) && b.ValueKind == JsonValueKind.Object)
            {
                item.Bundle = new CatalogBundle { BundledVirtualCurrencies = Prices(b, "Currencies", where) };
                if (b.TryGetProperty("Items", out var bi) && bi.ValueKind == JsonValueKind.Array)
                    foreach (var x in bi.EnumerateArray()) item.Bundle.BundledItems.Add(x.GetString() ?? throw new InvalidDataException(where + ": bundle items must be ids"));
            }
            if (e.TryGetProperty("Container", out var ct) && ct.ValueKind == JsonValueKind.Object)
            {
                item.Container = new CatalogContainer { ContainedVirtualCurrencies = Prices(ct, "Currencies", where) };
                if (ct.TryGetProperty("Items", out var ci) && ci.ValueKind == JsonValueKind.Array)
                    foreach (var x in ci.EnumerateArray()) item.Container.ContainedItems.Add(x.GetString() ?? throw new InvalidDataException(where + ": container items must be ids"));
            }
            // A count or period that is left out stays null, which keeps it distinct from a stated
            // 0.
            if (e.TryGetProperty("Consumable", out var c) && c.ValueKind == JsonValueKind.Object)
                item.Consumable = new CatalogConsumable { UsageCount = OptionalUInt(c, "UsageCount", where), UsagePeriod = OptionalUInt(c, "UsagePeriod", where) };
            if (e.TryGetProperty("CustomData", out var cd))
            {
                // Later readers such as CustomText look up properties on the root without testing
                // its kind, so anything but an object has to be refused here.
                if (cd.ValueKind != JsonValueKind.Object) throw new InvalidDataException(where + ": CustomData must be an object");
                // Kept as text, because a JsonElement is usable only as long as the document it
                // came from.
                item.CustomData = JsonSerializer.Serialize(cd);
            }
            map.Add(id, item);
        }
        return map;
    }

    /// <summary>
    /// Checks the shape of each store, while item ids and currency codes are left to CheckStores.
    /// </summary>
    static Dictionary<string, IReadOnlyList<StoreItem>> ParseStores(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("stores must be one object of store id to its entries");
        var map = new Dictionary<string, IReadOnlyList<StoreItem>>(StringComparer.Ordinal);
        foreach (var store in root.EnumerateObject())
        {
            string where = "store \"" + store.Name + "\"";
            if (store.Value.ValueKind != JsonValueKind.Array) throw new InvalidDataException(where + " must be a list of entries");
            var entries = new List<StoreItem>();
            int i = 0;
            foreach (var e in store.Value.EnumerateArray())
            {
                string w = where + " entry " + i++;
                var entry = new StoreItem { ItemId = Text(e, "ItemId", w), VirtualCurrencyPrices = Prices(e, "Prices", w) };
                if (e.TryGetProperty("CustomData", out var cd))
                {
                    if (cd.ValueKind != JsonValueKind.Object) throw new InvalidDataException(w + ": CustomData must be an object");
                    entry.CustomData = JsonSerializer.Serialize(cd);
                }
                // Compares with the entries already added, before this one joins them, so an entry
                // cannot match itself.
                if (entries.Exists(x => x.ItemId == entry.ItemId)) throw new InvalidDataException(where + " lists \"" + entry.ItemId + "\" twice");
                entries.Add(entry);
            }
            // A JSON object may repeat a property name and the enumeration gives both, so the
            // repeat shows up only here.
            if (!map.TryAdd(store.Name, entries)) throw new InvalidDataException("the store \"" + store.Name + "\" appears twice");
        }
        return map;
    }

    /// <summary>
    /// Each section may be left out. A FreeItems, Offers, Supplies or TradeTables value that is no
    /// list counts as empty, while inside a list a bad entry stops the load.
    /// </summary>
    static EconomyRules ParseRules(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the rules must be one object");
        var free = new List<FreeItemRule>();
        if (root.TryGetProperty("FreeItems", out var fi) && fi.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var f in fi.EnumerateArray())
            {
                string where = "free item " + i++;
                free.Add(new FreeItemRule(Text(f, "ItemId", where), Int(f, "RechargeSeconds", where, 0)));
            }
        }
        var offers = new List<JsonElement>();
        if (root.TryGetProperty("Offers", out var of) && of.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var o in of.EnumerateArray())
            {
                string where = "offer " + i++;
                // Called for its check alone: the offer stays raw JSON, so the name is not stored
                // separately.
                Text(o, "Name", where);
                // The fallback of 0 makes a missing DurationHours fail together with a zero or
                // negative one.
                if (Int(o, "DurationHours", where, 0) <= 0) throw new InvalidDataException(where + ": DurationHours must be above 0");
                // Clone detaches the element from its document, so the offer stays readable after
                // that document is disposed.
                offers.Add(o.Clone());
            }
        }
        var supplies = new List<SupplyRule>();
        if (root.TryGetProperty("Supplies", out var su) && su.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var e in su.EnumerateArray())
            {
                string where = "supply " + i++;
                var rule = new SupplyRule(Text(e, "ItemId", where), Int(e, "CooldownSeconds", where, 0));
                // 0 is allowed and is also what a missing CooldownSeconds gives; it leaves the
                // drop unlocked.
                if (rule.CooldownSeconds < 0) throw new InvalidDataException(where + ": CooldownSeconds must not be negative");
                supplies.Add(rule);
            }
        }
        var trades = new List<JsonElement>();
        if (root.TryGetProperty("TradeTables", out var tt) && tt.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var t in tt.EnumerateArray())
            {
                // Only the name is checked at this point; CheckTradeTable examines the lines and
                // weights later, when the catalog is there to compare with.
                Text(t, "Name", "trade table " + i++);
                trades.Add(t.Clone());
            }
        }
        // The fallbacks matter because assigning an init property replaces its initial value. A
        // GameResultCalculation that is no object becomes null, and the checks that depend on it
        // are then skipped.
        return new EconomyRules
        {
            HangarSlots = Int(root, "HangarSlots", "the rules", 0),
            StartingMech = OptionalText(root, "StartingMech"),
            FreeItems = free,
            DisplayNameChangeHours = Int(root, "DisplayNameChangeHours", "the rules", 24),
            PushPerHour = Int(root, "PushPerHour", "the rules", 5),
            PushMessage = OptionalText(root, "PushMessage") ?? "{0} challenges you to a battle!",
            Offers = offers,
            GameResultCalculation = root.TryGetProperty("GameResultCalculation", out var g) && g.ValueKind == JsonValueKind.Object ? g.GetRawText() : null,
            Supplies = supplies,
            TradeTables = trades,
            ExtendingItemClasses = Texts(root, "ExtendingItemClasses", "the rules"),
        };
    }

    /// <summary>
    /// Stricter than the other lists of the rules: a missing field gives an empty set, but a value
    /// that is no list is refused. Repeated texts merge without a message.
    /// </summary>
    static HashSet<string> Texts(JsonElement e, string field, string where)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (!e.TryGetProperty(field, out var v)) return set;
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException(where + ": " + field + " must be a list of texts");
        foreach (var t in v.EnumerateArray())
        {
            if (t.ValueKind != JsonValueKind.String || t.GetString()!.Length == 0) throw new InvalidDataException(where + ": " + field + " must be a list of texts");
            set.Add(t.GetString()!);
        }
        return set;
    }

    /// <summary>
    /// A missing field, a value of another kind and an empty string all give null, so an item with
    /// "ItemClass": "" counts as having no class.
    /// </summary>
    static string? OptionalText(JsonElement e, string field) =>
        e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0 ? v.GetString() : null;

    /// <summary>
    /// The fallback applies only when the field is missing. A field that is present must be a
    /// 32-bit whole number: null, "5", 1.5 and 3000000000 all throw.
    /// </summary>
    static int Int(JsonElement e, string field, string where, int fallback)
    {
        if (!e.TryGetProperty(field, out var v)) return fallback;
        // The kind is tested first, because TryGetInt32 throws on a value that is no number and
        // returns false only for numbers that do not fit.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw new InvalidDataException(where + ": " + field + " must be a whole number");
        return n;
    }

    /// <summary>
    /// Null says the field was left out; a negative number or a fraction throws.
    /// </summary>
    static uint? OptionalUInt(JsonElement e, string field, string where)
    {
        if (!e.TryGetProperty(field, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt32(out uint n)) throw new InvalidDataException(where + ": " + field + " must be a whole number of 0 or more");
        return n;
    }

    /// <summary>
    /// A missing field gives an empty map, never null. The codes are taken as they stand, and the
    /// checks compare them with the currencies later.
    /// </summary>
    static Dictionary<string, uint> Prices(JsonElement e, string field, string where)
    {
        var prices = new Dictionary<string, uint>(StringComparer.Ordinal);
        if (!e.TryGetProperty(field, out var p)) return prices;
        if (p.ValueKind != JsonValueKind.Object) throw new InvalidDataException(where + ": " + field + " must map currency codes to amounts");
        foreach (var x in p.EnumerateObject())
        {
            if (x.Value.ValueKind != JsonValueKind.Number || !x.Value.TryGetUInt32(out uint n)) throw new InvalidDataException(where + ": the amount of " + x.Name + " must be a whole number of 0 or more");
            // Assigning through the indexer lets a repeated code overwrite the earlier one: "AB":
            // 5 followed by "AB": 7 leaves 7. An amount of 0 is kept as an entry.
            prices[x.Name] = n;
        }
        return prices;
    }
}
