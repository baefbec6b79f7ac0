/*
 * Cross-checks the currencies, catalog, stores, title data and rules against one another once they
 * have been parsed. Check runs four passes in order; each walks its tables and hands the ids it
 * meets to small helpers (CurrencyOrFail, ItemOrFail, OneOf) that throw a ContentFault at the
 * first mismatch. Check turns that fault into an InvalidDataException and adds the folder, so the
 * passes only need the bare file name. Faults are not collected: one run reports one fault. A pass
 * may lean on what the passes before it have already proved, so their order matters.
 */
using System.Text.Json;

namespace Steelbay.Services.Backend.Server;

// The start-up check: a content folder whose ids, names or counts do not agree stops the service
// with the file and the bad id, instead of reaching players as a broken shop or hangar.
public sealed partial class BackendContent
{
    /// <summary>
    /// Keeps the file name apart from the message, so that Check can put the folder in front of it.
    /// The type is private and Check converts it, so callers of Check see InvalidDataException
    /// instead.
    /// </summary>
    sealed class ContentFault(string file, string message) : Exception(message)
    {
        public string File { get; } = file;
    }

    /// <summary>Checks the cross-references of a loaded folder; throws InvalidDataException naming the file and the fault.</summary>
    void Check(string folder)
    {
        // CheckTitleData reads mount points that CheckCatalog has examined, and CheckRules reads
        // MechOffers and SlotPrices, which are built from title data that CheckTitleData has
        // walked. Moving a pass forward trades its precise messages for the general one below.
        try
        {
            CheckCatalog();
            CheckStores();
            CheckTitleData();
            CheckRules();
        }
        catch (ContentFault f) { throw new InvalidDataException(Path.Combine(folder, f.File) + ": " + f.Message); }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A value of the wrong JSON kind deep inside a record.
            throw new InvalidDataException(folder + ": malformed content: " + e.Message, e);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it. With the throw at the call site the compiler
    /// knows the path ends there, which is what lets ItemOrFail use its out variable afterwards.
    /// </summary>
    static ContentFault Fault(string file, string message) => new(file, message);

    /// <summary>
    /// ParseCurrencies refuses RM as a code, so real money is not a known currency here; a caller
    /// that allows it must step round this test, as CheckPrices does.
    /// </summary>
    bool KnownCurrency(string code) => Currencies.ContainsKey(code);

    /// <summary>
    /// A null code fails like an unknown one, so callers can pass the result of Str directly and a
    /// missing field is reported with an empty name.
    /// </summary>
    void CurrencyOrFail(string file, string where, string? code)
    {
        if (code == null || !KnownCurrency(code)) throw Fault(file, where + " names the currency \"" + code + "\", which is not in " + CurrenciesFile);
    }

    /// <summary>
    /// Returns the item so that the caller can go on to its custom data. Without an itemClass any
    /// class will do; with "Weapon", the id of an existing mech passes the lookup and fails on the
    /// class.
    /// </summary>
    CatalogItem ItemOrFail(string file, string where, string? id, string? itemClass = null)
    {
        if (id == null || !Catalog.TryGetValue(id, out var item)) throw Fault(file, where + " names the item \"" + id + "\", which the catalog does not hold");
        if (itemClass != null && item.ItemClass != itemClass) throw Fault(file, where + " names \"" + id + "\", which is not of the class " + itemClass);
        return item;
    }

    /// <summary>
    /// A null value fails as well, so after this call the value is known to be non-null. The
    /// comparison is case-sensitive: "light" does not match "Light".
    /// </summary>
    static void OneOf(string file, string where, string? value, IReadOnlyList<string> names)
    {
        if (value == null || !names.Contains(value)) throw Fault(file, where + " is \"" + value + "\", not one of " + string.Join(", ", names));
    }

    /// <summary>
    /// A missing key, a parent that is no object and a value that is no string all give null. An
    /// empty string comes back as it is, which is why callers that treat it as unset also test the
    /// length.
    /// </summary>
    static string? Str(JsonElement e, string key) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A missing or wrongly typed list reads as empty instead of failing, so a caller that needs at
    /// least one entry has to count them itself, as CheckMech and CheckUpgrades do.
    /// </summary>
    static IEnumerable<JsonElement> Items(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : Enumerable.Empty<JsonElement>();

    /// <summary>
    /// Looks only at the codes; the amounts are already unsigned numbers. RealMoney is let through
    /// because it is a price key and not an entry of Currencies.
    /// </summary>
    void CheckPrices(string file, string where, IReadOnlyDictionary<string, uint> prices)
    {
        foreach (var code in prices.Keys)
            if (code != RealMoney) CurrencyOrFail(file, where + " price", code);
    }

    /// <summary>
    /// Runs after the whole catalog is loaded, so a bundle or container may name an item that
    /// stands later in the file.
    /// </summary>
    void CheckCatalog()
    {
        const string file = CatalogFile;
        foreach (var item in CatalogItems)
        {
            string where = "item \"" + item.ItemId + "\"";
            // An item without a class passes here, but it then fails wherever another table asks
            // ItemOrFail for a particular class.
            if (item.ItemClass != null && !ItemClasses.Contains(item.ItemClass))
                throw Fault(file, where + " has the class \"" + item.ItemClass + "\", not one of " + string.Join(", ", ItemClasses));
            CheckPrices(file, where, item.VirtualCurrencyPrices);
            if (item.Bundle != null)
            {
                // Unlike a price, a granted currency may not be RM: the code goes straight to
                // CurrencyOrFail, without the exception CheckPrices makes.
                foreach (var code in item.Bundle.BundledVirtualCurrencies.Keys) CurrencyOrFail(file, where + " bundle", code);
                foreach (var id in item.Bundle.BundledItems) ItemOrFail(file, where + " bundle", id);
            }
            if (item.Container != null)
            {
                if (item.Bundle != null) throw Fault(file, where + " is a bundle and a container; it can be only one");
                // Either an item or a currency is enough to count as filled; only a container with
                // neither is refused.
                if (item.Container.ContainedItems.Count == 0 && item.Container.ContainedVirtualCurrencies.Count == 0) throw Fault(file, where + " is an empty container");
                foreach (var code in item.Container.ContainedVirtualCurrencies.Keys) CurrencyOrFail(file, where + " container", code);
                foreach (var id in item.Container.ContainedItems) ItemOrFail(file, where + " container", id);
            }
            if (item.CustomData == null) continue;
            // ParseCatalog stores custom data only when it is a JSON object, so the class checks
            // can look up properties on the root without testing its kind.
            using var doc = JsonDocument.Parse(item.CustomData);
            var data = doc.RootElement;
            if (item.ItemClass == "Mech") CheckMech(file, where, data);
            if (item.ItemClass == "Weapon") CheckWeapon(file, where, data);
        }
    }

    /// <summary>
    /// A mech needs a size class, a MountPoints object, at least one paint and at least one
    /// upgrade.
    /// </summary>
    void CheckMech(string file, string where, JsonElement data)
    {
        OneOf(file, where + " MechType", Str(data, "MechType"), SizeClasses);
        if (!data.TryGetProperty("MountPoints", out var mounts) || mounts.ValueKind != JsonValueKind.Object) throw Fault(file, where + " has no MountPoints");
        // The property name is the position and its value the size: "Top": "Heavy" passes, while
        // an unlisted position or size fails. A value that is no string makes GetString throw,
        // which Check reports as malformed content.
        foreach (var m in mounts.EnumerateObject())
        {
            OneOf(file, where + " mount point", m.Name, MountPoints);
            OneOf(file, where + " mount point " + m.Name, m.Value.GetString(), SizeClasses);
        }
        // Serves as the index in messages and as proof that the list held something, so the third
        // paint is reported as "paint 2".
        int paints = 0;
        foreach (var p in Items(data, "Paints"))
        {
            CurrencyOrFail(file, where + " paint " + paints, Str(p, "VC"));
            paints++;
        }
        if (paints == 0) throw Fault(file, where + " has no Paints");
        CheckUpgrades(file, where, data, "HP");
    }

    /// <summary>
    /// MountType uses the same size names as a mech's mount points, which lets CheckTitleData
    /// compare the two directly.
    /// </summary>
    void CheckWeapon(string file, string where, JsonElement data)
    {
        OneOf(file, where + " MountType", Str(data, "MountType"), SizeClasses);
        OneOf(file, where + " WeaponType", Str(data, "WeaponType"), WeaponTypes);
        if (!data.TryGetProperty("Attributes", out var a) || a.ValueKind != JsonValueKind.Object) throw Fault(file, where + " has no Attributes");
        // Presence is tested apart from the value, so a ShieldType that is there but is no string
        // is refused instead of passing as absent.
        if (a.TryGetProperty("ShieldType", out _)) OneOf(file, where + " ShieldType", Str(a, "ShieldType"), ShieldTypes);
        CheckUpgrades(file, where, data, "D");
    }

    /// <summary>
    /// Shared by mechs and weapons, which differ only in the property that must be above 0 at each
    /// level: valueKey is "HP" for the one and "D" for the other.
    /// </summary>
    void CheckUpgrades(string file, string where, JsonElement data, string valueKey)
    {
        int level = 0;
        foreach (var u in Items(data, "Upgrades"))
        {
            string w = where + " upgrade " + level++;
            // GetInt32 throws InvalidOperationException for a value that is no number and
            // FormatException for one that is no 32-bit whole number; Check catches both.
            if (!u.TryGetProperty(valueKey, out var v) || v.GetInt32() <= 0) throw Fault(file, w + " needs " + valueKey + " above 0");
            if (!u.TryGetProperty("Price", out var price)) throw Fault(file, w + " has no Price");
            CurrencyOrFail(file, w, Str(price, "VC"));
            // Zero is allowed for both, so a free or instant upgrade passes. A missing Amount or
            // Time makes GetProperty throw KeyNotFoundException, which Check reports with the
            // folder only.
            if (price.GetProperty("Amount").GetInt32() < 0 || u.GetProperty("Time").GetInt32() < 0) throw Fault(file, w + " has a negative price or time");
        }
        if (level == 0) throw Fault(file, where + " has no Upgrades");
    }

    /// <summary>
    /// Store entries may be of any class. Repeated items within a store were already refused by
    /// ParseStores.
    /// </summary>
    void CheckStores()
    {
        foreach (var (storeId, entries) in Stores)
            foreach (var e in entries)
            {
                string where = "store \"" + storeId + "\" entry";
                ItemOrFail(StoresFile, where, e.ItemId);
                CheckPrices(StoresFile, where + " \"" + e.ItemId + "\"", e.VirtualCurrencyPrices);
            }
    }

    /// <summary>
    /// False means the title data lacks the key, and doc is then null and must not be touched. On
    /// true the caller owns the document and disposes it, hence the using after each call.
    /// </summary>
    bool TitleValue(string key, out JsonDocument doc)
    {
        doc = null!;
        if (!TitleData.TryGetValue(key, out var text)) return false;
        doc = JsonDocument.Parse(text);
        return true;
    }

    /// <summary>
    /// Each section is optional and is checked only when its key is present. The values are JSON
    /// texts, so each one is parsed here for the check.
    /// </summary>
    void CheckTitleData()
    {
        const string file = TitleDataFile;
        // A JSON null becomes an empty id, because the dictionary lookup would throw on a null
        // key.
        if (TitleValue("Stores", out var stores))
            using (stores)
                foreach (var s in stores.RootElement.EnumerateArray())
                    if (!Stores.ContainsKey(s.GetString() ?? "")) throw Fault(file, "Stores names the store \"" + s.GetString() + "\", which " + StoresFile + " does not hold");

        // Checks each offered mech with its default weapons: the weapon must exist, its position
        // must be on that mech, and the sizes must match.
        if (TitleValue("Mechs", out var mechs))
            using (mechs)
            {
                int i = 0;
                foreach (var m in mechs.RootElement.EnumerateArray())
                {
                    string where = "Mechs[" + i++ + "]";
                    var mech = ItemOrFail(file, where, Str(m, "MechItemID"), "Mech");
                    // The "{}" stands in for absent custom data, so a mech without any fails at
                    // GetProperty below and is reported as malformed content.
                    using var spec = JsonDocument.Parse(mech.CustomData ?? "{}");
                    var mounts = spec.RootElement.GetProperty("MountPoints");
                    foreach (var w in Items(m, "Weapons"))
                    {
                        var weapon = ItemOrFail(file, where + " weapon", Str(w, "WeaponItemID"), "Weapon");
                        string? mount = Str(w, "Mountpoint");
                        OneOf(file, where + " weapon Mountpoint", mount, MountPoints);
                        // OneOf has just refused null, so mount is set here. A position can be a
                        // valid name and still be missing on this particular mech.
                        if (!mounts.TryGetProperty(mount!, out var size))
                            throw Fault(file, where + " mounts \"" + weapon.ItemId + "\" at " + mount + ", which \"" + mech.ItemId + "\" does not have");
                        using var ws = JsonDocument.Parse(weapon.CustomData ?? "{}");
                        // The sizes must be equal, not merely fit: a "Light" weapon on a "Heavy"
                        // mount is refused just as the reverse is.
                        if (Str(ws.RootElement, "MountType") != size.GetString())
                            throw Fault(file, where + " mounts the " + Str(ws.RootElement, "MountType") + " weapon \"" + weapon.ItemId + "\" on the " + size.GetString() + " mount " + mount);
                    }
                }
            }

        if (TitleValue("Weapons", out var weapons))
            using (weapons)
            {
                int i = 0;
                foreach (var w in weapons.RootElement.EnumerateArray()) ItemOrFail(file, "Weapons[" + i++ + "]", Str(w, "WeaponItemID"), "Weapon");
            }

        // Only the currencies are checked here; CheckRules compares the number of slots with
        // HangarSlots.
        if (TitleValue("Hanger", out var hanger))
            using (hanger)
            {
                int count = 0;
                foreach (var s in Items(hanger.RootElement, "Slots")) CurrencyOrFail(file, "Hanger slot " + count++, Str(s, "Currency"));
            }

        if (TitleValue("ProgressRewards", out var rewards))
            using (rewards)
            {
                // Counts entries from 0 for the messages, so the first entry is reported as rank
                // 0.
                int rank = 0;
                foreach (var entry in Items(rewards.RootElement, "Entries"))
                {
                    foreach (var column in new[] { "Normal", "VIP" })
                        foreach (var r in Items(entry, column))
                        {
                            string where = "ProgressRewards rank " + rank + " " + column;
                            // The first filled field decides what is checked, and an empty string
                            // counts as unset: with "VC" empty and "Weapon" filled, the reward is
                            // checked as a weapon.
                            if (Str(r, "VC") is string vc && vc.Length > 0) CurrencyOrFail(file, where, vc);
                            else if (Str(r, "Weapon") is string w && w.Length > 0) ItemOrFail(file, where, w, "Weapon");
                            else if (Str(r, "Mech") is string m && m.Length > 0) ItemOrFail(file, where, m, "Mech");
                            else throw Fault(file, where + " grants nothing");
                        }
                    rank++;
                }
            }

        if (TitleValue("XP", out var xp))
            using (xp)
            {
                // The list holds the XP for each step, not running totals, so it need not rise: 0,
                // 200, 100 passes, while 0, 100, 0 fails.
                var steps = xp.RootElement.EnumerateArray().Select(x => x.GetInt32()).ToList();
                if (steps.Count < 2 || steps[0] != 0) throw Fault(file, "XP must start with 0 and hold at least two steps");
                if (steps.Skip(1).Any(s => s <= 0)) throw Fault(file, "XP steps after the first must be above 0");
                if (Rules.GameResultCalculation != null)
                {
                    using var g = JsonDocument.Parse(Rules.GameResultCalculation);
                    // The least a finished battle gives must reach rank 2. With a bonus of 50 and
                    // a minimum of 10, a second step of 60 passes and one of 61 fails.
                    int firstBattle = g.RootElement.GetProperty("BonusFinishGameXP").GetInt32() + g.RootElement.GetProperty("XPDamageMin").GetInt32();
                    if (firstBattle < steps[1]) throw Fault(file, "XP: rank 2 needs " + steps[1] + ", but a first battle gives at least " + firstBattle);
                }
            }

        // Only the presence of the four entries and of their Android member is tested, not what
        // they hold.
        if (TitleValue("Version", out var version))
            using (version)
                foreach (var entry in new[] { "Recommended", "Required", "Maintenance", "Message" })
                    if (!version.RootElement.TryGetProperty(entry, out var e) || !e.TryGetProperty("Android", out _))
                        throw Fault(file, "Version lacks " + entry + ".Android");

        if (TitleValue("GameConfiguration", out var config))
            using (config)
                foreach (var field in GameConfigurationFields)
                    if (!config.RootElement.TryGetProperty(field, out _)) throw Fault(file, "GameConfiguration lacks " + field);

        // With no statistics loaded there is nothing to compare with, so the names go unchecked. A
        // tournament without a StatisticName passes too.
        if (TitleValue("Tournaments", out var tournaments))
            using (tournaments)
                foreach (var t in tournaments.RootElement.EnumerateObject())
                    if (Str(t.Value, "StatisticName") is string name && Statistics.Count > 0 && !Statistics.ContainsKey(name))
                        throw Fault(file, "Tournaments." + t.Name + " names the statistic \"" + name + "\", which " + StatisticsFile + " does not define");
    }

    /// <summary>
    /// Runs last because it joins the rules to the catalog, the currencies and the title data.
    /// </summary>
    void CheckRules()
    {
        const string file = RulesFile;
        // HangarSlots is 0 when the rules leave it out, and the comparison is then skipped, as it
        // is when the title data has no Hanger.
        if (Rules.HangarSlots > 0 && TitleData.ContainsKey("Hanger") && SlotPrices.Count != Rules.HangarSlots)
            throw Fault(file, "HangarSlots is " + Rules.HangarSlots + ", but the title data's Hanger has " + SlotPrices.Count + " slots");
        if (Rules.StartingMech != null)
        {
            ItemOrFail(file, "StartingMech", Rules.StartingMech, "Mech");
            // Being in the catalog is not enough, since the weapons a mech comes with are held in
            // its MechOffer.
            if (!MechOffers.Any(m => m.MechItemId == Rules.StartingMech)) throw Fault(file, "StartingMech \"" + Rules.StartingMech + "\" is not among the title data's Mechs");
            // The hub and the tutorial need a second slot the new player can buy.
            if (SlotPrices.Count < 2) throw Fault(file, "a new player needs a second hangar slot");
            // Slots are indexed from 0, so entry 1 is the second slot. At a price of 100, a
            // starting balance of 100 passes and one of 99 stops the load.
            var second = SlotPrices[1];
            int balance = Currencies.TryGetValue(second.Currency, out var c) ? c.Initial : 0;
            if (balance < second.Price) throw Fault(file, "the second slot costs " + second.Price + " " + second.Currency + ", a new player holds " + balance);
        }
        foreach (var f in Rules.FreeItems) ItemOrFail(file, "FreeItems", f.ItemId);
        if (Rules.GameResultCalculation != null)
        {
            // The battle's end pays from these: a table the reward computation cannot read stops the start, not a battle.
            BattleRewardParameters? rewards;
            // A JsonException becomes a fault here so that the message names the rules file and
            // the table.
            try { rewards = JsonSerializer.Deserialize<BattleRewardParameters>(Rules.GameResultCalculation); }
            catch (JsonException e) { throw Fault(file, "GameResultCalculation does not read: " + e.Message); }
            // Pairs each row with the next one: damages 0, 100, 100 fail on the pair (100, 100).
            // An empty table or a single row has no pairs and passes.
            if (rewards == null || rewards.DamageToLithium.Zip(rewards.DamageToLithium.Skip(1)).Any(p => p.First.Damage >= p.Second.Damage))
                throw Fault(file, "GameResultCalculation.DamageToLithium must rise in Damage");
        }
        foreach (var c in Rules.ExtendingItemClasses)
            if (!ItemClasses.Contains(c)) throw Fault(file, "ExtendingItemClasses names \"" + c + "\", not one of " + string.Join(", ", ItemClasses));
        foreach (var o in Rules.Offers)
        {
            string where = "offer \"" + Str(o, "Name") + "\"";
            // A purchase may name a currency, an Inapp item or both, and each one that is filled
            // is checked on its own.
            if (o.TryGetProperty("Purchase", out var p))
            {
                if (Str(p, "Currency") is string pc && pc.Length > 0) CurrencyOrFail(file, where + " price", pc);
                // The paid item waits in the inventory until the offer is granted: only an offer item keeps an instance for that.
                if (Str(p, "Inapp") is string inapp && inapp.Length > 0)
                {
                    var paid = ItemOrFail(file, where + " price", inapp, "Offer");
                    // A real-money amount of 0 is refused like a missing one.
                    if (!paid.VirtualCurrencyPrices.TryGetValue(RealMoney, out uint cents) || cents == 0) throw Fault(file, where + " price \"" + inapp + "\" has no real-money price");
                }
            }
            foreach (var c in Items(o, "Content"))
            {
                // The first filled field decides, as with the progress rewards, but a line with
                // none of the three is passed over instead of refused.
                if (Str(c, "Currency") is string cc && cc.Length > 0) CurrencyOrFail(file, where, cc);
                else if (Str(c, "MechID") is string m && m.Length > 0) ItemOrFail(file, where, m, "Mech");
                else if (Str(c, "WeaponID") is string w && w.Length > 0) ItemOrFail(file, where, w, "Weapon");
            }
        }
        foreach (var s in Rules.Supplies) ItemOrFail(file, "Supplies", s.ItemId, "Supply");
        foreach (var t in Rules.TradeTables) CheckTradeTable(file, t);
    }

    /// <summary>A table names a trade; each line holds items, each a currency amount, a weapon, a mech or a miss, with a weight.</summary>
    void CheckTradeTable(string file, JsonElement table)
    {
        string where = "trade table \"" + Str(table, "Name") + "\"";
        // The table's name doubles as the id of a catalog item of the class Trade, so renaming one
        // means renaming the other.
        ItemOrFail(file, where, Str(table, "Name"), "Trade");
        // The count includes the table itself, so 1 is the normal result and 2 means another table
        // shares the name.
        if (Rules.TradeTables.Count(t => Str(t, "Name") == Str(table, "Name")) > 1) throw Fault(file, where + " appears twice");
        int line = 0;
        foreach (var l in Items(table, "TradeLines"))
        {
            string w = where + " line " + line++;
            int count = 0, sum = 0;
            foreach (var item in Items(l, "TradeItems"))
            {
                string wi = w + " item " + count++;
                // An item without a Weight counts as 0: it is accepted but adds nothing to the
                // line's sum.
                int weight = item.TryGetProperty("Weight", out var we) ? we.GetInt32() : 0;
                if (weight < 0) throw Fault(file, wi + " has a negative Weight");
                sum += weight;
                // The weight of a miss has been added by now, so a line may consist of misses
                // alone. Only the JSON value true marks one.
                if (item.TryGetProperty("Miss", out var miss) && miss.ValueKind == JsonValueKind.True) continue;
                if (Str(item, "Currency") is string cc && cc.Length > 0)
                {
                    CurrencyOrFail(file, wi, cc);
                    if (!item.TryGetProperty("Amount", out var a) || a.GetInt32() <= 0) throw Fault(file, wi + " needs an Amount above 0");
                }
                else if (Str(item, "Weapon") is string wp && wp.Length > 0) ItemOrFail(file, wi, wp, "Weapon");
                else if (Str(item, "Mech") is string m && m.Length > 0) ItemOrFail(file, wi, m, "Mech");
                else throw Fault(file, wi + " grants nothing and is no miss");
            }
            // Tested before the sum, because an empty line also sums to 0 and would otherwise get
            // the less helpful message.
            if (count == 0) throw Fault(file, w + " has no TradeItems");
            // At least one weight must be above 0: weights 0, 3 and 1 give 4 and pass, while 0 and
            // 0 fail.
            if (sum <= 0) throw Fault(file, w + " has no weight to roll");
        }
        if (line == 0) throw Fault(file, where + " has no TradeLines");
    }
}
