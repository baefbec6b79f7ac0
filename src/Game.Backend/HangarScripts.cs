/*
 * Runs the hangar's purchases, sales, upgrades, deliveries and paints on two pieces of state: the
 * caller's item instances with their custom data, and the "Hanger" JSON record of slots, mechs
 * with mounted weapons, and warehouse. A handler loads the record, resolves its arguments to owned
 * entries and checks rules and prices before it spends, grants or edits. Handlers that change the
 * record end in Record.Save, which writes it and builds the reply; upgrades, deliveries and paints
 * change instance data and answer with Record.Reply. The record hands out live JSON nodes, so an
 * edit to them lasts only if Save follows.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;
using static Steelbay.Game.Backend.RecordValues;

namespace Steelbay.Game.Backend;

/// <summary>
/// Every change a player makes in the hangar: slots, mechs into slots, weapons onto mount points,
/// sales, upgrades with their deliveries, and paints. The client names instances, slots and mount
/// points; each is checked against the caller's own inventory and "Hanger" record, every price comes
/// from the store and the catalog, and the reply hands back the refreshed inventory and record.
/// </summary>
public static class HangarScripts
{
    /// <summary>
    /// Ids of the content's stores, used by StorePrice. The record has arrays of the same names,
    /// which are a separate thing.
    /// </summary>
    public const string MechStore = "Mechs", WeaponStore = "Weapons";
    public const string MechVideoTag = "UpgradeMechDelivery", WeaponVideoTag = "UpgradeWeaponDelivery";
    /// <summary>A sale pays this share of what the item and its bought upgrades cost.</summary>
    public const double SellShare = 0.5;
    /// <summary>Platinum counts at the rate the lithium packs sell it for.</summary>
    public const int LithiumPerPlatinum = 100;
    /// <summary>A watched video takes this share of the full delivery time off.</summary>
    public const int ReduceDivisor = 4;
    /// <summary>Finishing a delivery at once costs one platinum per started span of this many seconds.</summary>
    public const int SecondsPerPlatinum = 300;
    const int MaxId = 64;

    public static void Register(BackendScripts scripts)
    {
        scripts.Register("PurchaseSlot", PurchaseSlot);
        scripts.Register("PurchaseMech", PurchaseMech);
        scripts.Register("UseMech", UseMech);
        scripts.Register("PurchaseWeapon", PurchaseWeapon);
        scripts.Register("DeployWeapon", DeployWeapon);
        // Both price queries are registered for read access, so they must not write. Empty arrays
        // the record may gain in memory during a lookup are dropped, because neither query calls
        // Save.
        scripts.Register("CalculateMechSellPrice", CalculateMechSellPrice, ScriptAccess.Read);
        scripts.Register("SellMech", SellMech);
        scripts.Register("CalculateWeaponSellPrice", CalculateWeaponSellPrice, ScriptAccess.Read);
        scripts.Register("SellWeapon", SellWeapon);
        // The upgrade and delivery scripts prove ownership in these lambdas; Upgrade and Delivery
        // receive a bare instance and do not check whose it is.
        scripts.Register("UpgradeMech", (ctx, args) => Upgrade(ctx, OwnedMech(ctx, Record.Load(ctx), args).Instance));
        scripts.Register("UpgradeMechDelivery", (ctx, args) => Delivery(ctx, args, OwnedMech(ctx, Record.Load(ctx), args).Instance, MechVideoTag));
        scripts.Register("UpgradeWeapon", (ctx, args) => Upgrade(ctx, WeaponOfMech(ctx, args).Instance));
        scripts.Register("UpgradeWeaponDelivery", (ctx, args) => Delivery(ctx, args, WeaponOfMech(ctx, args).Instance, WeaponVideoTag));
        scripts.Register("ApplyPaint", ApplyPaint);
        scripts.Register("PurchasePaint", PurchasePaint);
    }

    // ---- slots and mechs ------------------------------------------------------------------------

    static JsonNode? PurchaseSlot(ScriptContext ctx, JsonElement args)
    {
        var record = Record.Load(ctx);
        int index = args.Int("SlotIndex");
        // Slot refuses a negative or too high index, so the price lookup below needs to test just
        // the upper end.
        var slot = record.Slot(index);
        if (Purchased(slot)) throw new ScriptException("Slot " + (index + 1) + " is bought already");
        // Slots are bought in order: the one before must be bought.
        if (index > 0 && !Purchased(record.Slot(index - 1))) throw new ScriptException("Slot " + index + " must be bought first");
        var prices = ctx.Content.SlotPrices;
        // The record may hold more slots than there are prices. With 4 prices, index 4 is refused
        // as "Slot 5", since messages count from one.
        if (index >= prices.Count) throw new ScriptException("Slot " + (index + 1) + " has no price");
        if (prices[index].Price > 0) ctx.Spend(prices[index].Currency, prices[index].Price);
        slot["IsPurchased"] = true;
        // An empty id marks a slot with no mech in it, the same value SellMech leaves behind.
        slot["ItemInstanceID"] = "";
        return record.Save();
    }

    static JsonNode? PurchaseMech(ScriptContext ctx, JsonElement args)
    {
        var record = Record.Load(ctx);
        string itemId = args.Text("MechItemID", MaxId);
        var slot = PurchasedSlot(record, args.Int("SlotIndex"));
        var offer = ctx.Content.MechOffers.FirstOrDefault(o => o.MechItemId == itemId) ?? throw new ScriptException("The mech " + itemId + " is not for sale");
        var item = CatalogItemOf(ctx, itemId, "Mech");
        // Two gates apply: the offer's own rank here, and the catalog rule below, which also sees
        // the store and the price. Both come before Spend, so a refused player has paid nothing.
        RequireRank(ctx, offer.Rank);
        var (currency, price) = StorePrice(ctx, MechStore, item);
        ctx.RequireCatalogRule(new CatalogGrant(item, MechStore, currency, price));
        ctx.Spend(currency, price);
        // The price paid and its currency go along with the grant; the weapons that come with the
        // mech are granted without one.
        var mech = GrantMech(ctx, record, itemId, 0, price, currency);
        // A mech standing in the slot before goes back to the warehouse.
        slot["ItemInstanceID"] = mech.ItemInstanceId;
        return record.Save();
    }

    // ---- grants -----------------------------------------------------------------------------------

    /// <summary>
    /// Gives the caller a mech of the catalog at a level (kept within its levels), with the weapons
    /// its offer comes with mounted, and lists it in the record; it waits in the warehouse.
    /// </summary>
    internal static ItemInstance GrantMech(ScriptContext ctx, Record record, string itemId, int level, int unitPrice = 0, string? currency = null)
    {
        var item = CatalogItemOf(ctx, itemId, "Mech");
        var mech = ctx.Grant(itemId, new Dictionary<string, string>
        {
            ["Level"] = Number(ClampLevel(item, level)), ["PaintIndex"] = "0", ["PaintsPurchased"] = "[0]",
        }, unitPrice, currency)[0];
        var mounted = new JsonArray();
        // A mech that no offer names is still granted, with an empty weapon list.
        var offer = ctx.Content.MechOffers.FirstOrDefault(o => o.MechItemId == itemId);
        foreach (var (weaponId, mount) in offer?.Weapons ?? [])
        {
            // Weapons that come with a mech start at level 0 whatever level the mech itself is
            // given.
            var weapon = ctx.Grant(weaponId, new Dictionary<string, string> { ["Level"] = "0" })[0];
            mounted.Add(new JsonObject { ["WeaponInstanceID"] = weapon.ItemInstanceId, ["Mountpoint"] = mount });
        }
        // This changes the record in memory only. The caller must call Save, or the inventory
        // holds a mech the record does not list, and OwnedMech refuses such a mech.
        record.Mechs.Add(new JsonObject { ["ItemInstanceID"] = mech.ItemInstanceId, ["Weapons"] = mounted });
        return mech;
    }

    /// <summary>Gives the caller a weapon of the catalog at a level (kept within its levels) into the warehouse.</summary>
    internal static ItemInstance GrantWeapon(ScriptContext ctx, Record record, string itemId, int level)
    {
        var item = CatalogItemOf(ctx, itemId, "Weapon");
        var weapon = ctx.Grant(itemId, new Dictionary<string, string> { ["Level"] = Number(ClampLevel(item, level)) })[0];
        // As with a mech, the entry lasts only once the caller saves the record.
        record.Weapons.Add(new JsonObject { ["WeaponInstanceID"] = weapon.ItemInstanceId });
        return weapon;
    }

    /// <summary>
    /// With 5 listed levels the range is 0 to 4, so a requested 9 becomes 4. An item without levels
    /// gives a top of 0, not -1.
    /// </summary>
    static int ClampLevel(CatalogItem item, int level) => Math.Clamp(level, 0, Math.Max(0, Upgrades(item).Count - 1));

    static JsonNode? UseMech(ScriptContext ctx, JsonElement args)
    {
        var record = Record.Load(ctx);
        var mech = OwnedMech(ctx, record, args);
        var slot = PurchasedSlot(record, args.Int("SlotIndex"));
        // A mech may stand in one slot at a time, so it is not moved directly from one slot to
        // another.
        if (record.SlotOf(mech.Id) is not null) throw new ScriptException("The mech stands in a slot already");
        // This replaces any mech the slot held. That one stays in the record's mech list and,
        // named by no slot, counts as stored.
        slot["ItemInstanceID"] = mech.Id;
        return record.Save();
    }

    // ---- weapons ----------------------------------------------------------------------------------

    static JsonNode? PurchaseWeapon(ScriptContext ctx, JsonElement args)
    {
        var record = Record.Load(ctx);
        var mech = OwnedMech(ctx, record, args);
        string itemId = args.Text("WeaponItemID", MaxId);
        var item = CatalogItemOf(ctx, itemId, "Weapon");
        // The fit is settled before Spend, so a weapon that cannot go on the mount point is not
        // paid for.
        string mount = FittingMountPoint(ctx, mech.Instance, args, item);
        var (currency, price) = StorePrice(ctx, WeaponStore, item);
        ctx.RequireCatalogRule(new CatalogGrant(item, WeaponStore, currency, price));
        ctx.Spend(currency, price);
        var weapon = ctx.Grant(itemId, new Dictionary<string, string> { ["Level"] = "0" }, price, currency)[0];
        // The new weapon goes straight onto the mech and is never listed in the warehouse; a
        // weapon it displaces is.
        Mount(record, mech, weapon.ItemInstanceId, mount);
        return record.Save();
    }

    static JsonNode? DeployWeapon(ScriptContext ctx, JsonElement args)
    {
        var record = Record.Load(ctx);
        var mech = OwnedMech(ctx, record, args);
        var weapon = OwnedWeapon(ctx, args);
        // Being in the warehouse list is what makes a weapon free to deploy. One mounted on any
        // mech, this one included, is not found there and is refused.
        int stored = record.StoredWeaponIndex(weapon.ItemInstanceId);
        if (stored < 0) throw new ScriptException("The weapon is mounted already");
        string mount = FittingMountPoint(ctx, mech.Instance, args, CatalogItemOf(ctx, weapon.ItemId, "Weapon"));
        // The index is still right because nothing has changed the warehouse since the search.
        // Taking the entry out here keeps the weapon from being listed both as stored and as
        // mounted.
        record.Weapons.RemoveAt(stored);
        Mount(record, mech, weapon.ItemInstanceId, mount);
        return record.Save();
    }

    /// <summary>Puts a weapon on a mount point; the one it replaces goes to the warehouse.</summary>
    static void Mount(Record record, OwnedMechEntry mech, string weaponId, string mount)
    {
        var weapons = mech.Weapons;
        // Counting down lets RemoveAt run inside the loop without skipping an entry, and clears
        // the mount point even if the record lists several weapons on it.
        for (int i = weapons.Count - 1; i >= 0; i--)
            if (weapons[i] is JsonObject w && Text(w, "Mountpoint") == mount)
            {
                // A new object is built because a JSON node can have only one parent, and because
                // a warehouse entry carries no mount point.
                record.Weapons.Add(new JsonObject { ["WeaponInstanceID"] = Text(w, "WeaponInstanceID") });
                weapons.RemoveAt(i);
            }
        weapons.Add(new JsonObject { ["WeaponInstanceID"] = weaponId, ["Mountpoint"] = mount });
    }

    // ---- sales --------------------------------------------------------------------------------------

    static JsonNode? CalculateMechSellPrice(ScriptContext ctx, JsonElement args)
    {
        var record = Record.Load(ctx);
        // The quote runs through the same MechSale as the sale itself, so both give the same
        // figure and refuse for the same reasons.
        return new JsonObject { ["LI"] = MechSale(ctx, record, OwnedMech(ctx, record, args)) };
    }

    static JsonNode? SellMech(ScriptContext ctx, JsonElement args)
    {
        var record = Record.Load(ctx);
        var mech = OwnedMech(ctx, record, args);
        // Priced before anything is removed: the sale rules depend on the slot the mech still
        // stands in, and a refusal here leaves everything as it was.
        int price = MechSale(ctx, record, mech);
        // Its weapons stay the player's: they go to the warehouse.
        foreach (var w in mech.Weapons.OfType<JsonObject>()) record.Weapons.Add(new JsonObject { ["WeaponInstanceID"] = Text(w, "WeaponInstanceID") });
        // Entry is the very node found in the list, so it is removed by reference.
        record.Mechs.Remove(mech.Entry);
        // The slot stays bought and is just emptied; otherwise it would go on naming a mech that
        // is gone.
        if (record.SlotOf(mech.Id) is JsonObject slot) slot["ItemInstanceID"] = "";
        ctx.RemoveInstance(mech.Id);
        if (price > 0) ctx.AddCurrency("LI", price);
        return record.Save();
    }

    /// <summary>What a mech sells for, after the sale rules: a mech in a slot only where the configuration allows it.</summary>
    static int MechSale(ScriptContext ctx, Record record, OwnedMechEntry mech)
    {
        // The permission and the minimum rank are asked for a mech in a slot only; a stored mech
        // sells without either.
        if (record.SlotOf(mech.Id) != null)
        {
            var rules = GameConfiguration(ctx);
            if (!Bool(rules, "AllowSellOfDeployedMechs")) throw new ScriptException("A mech in a slot cannot be sold");
            RequireRank(ctx, Int(rules, "MinRankToSellMechs"));
        }
        return SalePrice(ctx, mech.Instance, MechStore);
    }

    static JsonNode? CalculateWeaponSellPrice(ScriptContext ctx, JsonElement args)
    {
        var record = Record.Load(ctx);
        // The removal action is discarded, so a quote leaves the record alone.
        var (weapon, _) = WeaponToSell(ctx, record, args);
        return new JsonObject { ["LI"] = SalePrice(ctx, weapon, WeaponStore) };
    }

    static JsonNode? SellWeapon(ScriptContext ctx, JsonElement args)
    {
        var record = Record.Load(ctx);
        var (weapon, remove) = WeaponToSell(ctx, record, args);
        int price = SalePrice(ctx, weapon, WeaponStore);
        // The action runs after the price is known, and before Save writes the shortened record.
        remove();
        ctx.RemoveInstance(weapon.ItemInstanceId);
        if (price > 0) ctx.AddCurrency("LI", price);
        return record.Save();
    }

    /// <summary>
    /// The weapon a sale names, after the sale rules, with how to take it out of the record: one
    /// mounted on the named mech's named mount point (where the configuration allows that), or one in
    /// the warehouse.
    /// </summary>
    static (ItemInstance Weapon, Action Remove) WeaponToSell(ScriptContext ctx, Record record, JsonElement args)
    {
        // The request must name an owned mech even when the weapon lies in the warehouse.
        var mech = OwnedMech(ctx, record, args);
        var weapon = OwnedWeapon(ctx, args);
        var rules = GameConfiguration(ctx);
        // Unlike the mech rule, this rank holds for stored and mounted weapons alike.
        RequireRank(ctx, Int(rules, "MinRankToSellWeapons"));
        int stored = record.StoredWeaponIndex(weapon.ItemInstanceId);
        // The action captures an index, so the warehouse must not change between this call and the
        // moment it is run.
        if (stored >= 0) return (weapon, () => record.Weapons.RemoveAt(stored));
        string mount = MountPointArgument(args);
        // Both the weapon and the mount point must match the entry; naming the right weapon on the
        // wrong mount point is refused.
        var entry = mech.Weapons.OfType<JsonObject>().FirstOrDefault(w => Text(w, "WeaponInstanceID") == weapon.ItemInstanceId && Text(w, "Mountpoint") == mount)
            ?? throw new ScriptException("The weapon is not on that mount point");
        if (!Bool(rules, "AllowSellOfDeployedWeapons")) throw new ScriptException("A mounted weapon cannot be sold");
        return (weapon, () => mech.Weapons.Remove(entry));
    }

    /// <summary>A share of the item's store price and of the upgrades bought for it, in lithium.</summary>
    static int SalePrice(ScriptContext ctx, ItemInstance instance, string storeId)
    {
        var item = CatalogItemOf(ctx, instance.ItemId, null);
        // An item the store has stopped selling is still priced, from the catalog, and one with no
        // usable price counts as 0 instead of blocking the sale.
        var (currency, price) = StorePrice(ctx, storeId, item, mustBeSold: false);
        long value = Lithium(currency, price);
        var upgrades = Upgrades(item);
        // The level is held to the levels the catalog lists now. With no levels listed the result
        // is -1 and the loop below does not run.
        int level = Math.Min(CustomInt(instance, "Level"), upgrades.Count - 1);
        // Starts at 1 because level 0 comes with the item. A 1000 LI item at level 2, with
        // upgrades of 200 LI and 3 PT, is worth 1000 + 200 + 300 = 1500 and sells for 750.
        for (int i = 1; i <= level; i++) value += Lithium(upgrades[i].Currency, upgrades[i].Amount);
        // The sum is kept as a long and cut to the int range at the end, since currency is paid
        // out as an int.
        return (int)Math.Min(int.MaxValue, (long)Math.Floor(value * SellShare));
    }

    /// <summary>
    /// The multiplication is done in long so a large platinum amount cannot overflow. A currency
    /// other than these two adds nothing to a sale.
    /// </summary>
    static long Lithium(string currency, int amount) => currency switch
    {
        "LI" => amount,
        "PT" => (long)amount * LithiumPerPlatinum,
        _ => 0,
    };

    // ---- upgrades and deliveries ------------------------------------------------------------------

    /// <summary>Buys the next level; it arrives after the level's delivery time.</summary>
    static JsonNode? Upgrade(ScriptContext ctx, ItemInstance instance)
    {
        var item = CatalogItemOf(ctx, instance.ItemId, null);
        var upgrades = Upgrades(item);
        // One delivery at a time for each item. The time left by a finished delivery has already
        // come, so it does not block the next upgrade.
        if (DeliveryDue(instance) is DateTimeOffset due && due > ctx.Now) throw new ScriptException("An upgrade is in delivery already");
        int next = CustomInt(instance, "Level") + 1;
        // Levels count from 0, so a list of 5 ends at level 4 and a next level of 5 is refused.
        if (next >= upgrades.Count) throw new ScriptException("The item is fully upgraded");
        var level = upgrades[next];
        if (level.Amount > 0) ctx.Spend(level.Currency, level.Amount);
        // Starting from the finished values means a level without a delivery time also overwrites
        // what the previous delivery left.
        var changes = Finished(ctx);
        // The new level is written at purchase, not at arrival. "Time" alone tells whether it is
        // still on its way, and SalePrice counts it at once.
        changes["Level"] = Number(next);
        if (level.Seconds > 0)
        {
            changes["Time"] = Stamp(ctx.Now.AddSeconds(level.Seconds));
            // A level of 3600 s stores a reduction of 900 s and a finish price of 12 platinum. The
            // floor of 1 covers times under 4 s, which would divide to 0.
            changes["ReduceTime"] = Number(Math.Max(1, level.Seconds / ReduceDivisor));
            changes["PurchaseNowPrice"] = Number(NowPrice(level.Seconds));
        }
        ctx.SetInstanceData(instance.ItemInstanceId, changes);
        return Record.Reply(ctx);
    }

    /// <summary>Shortens a running delivery by a watched video (its credit is spent) or ends it for platinum.</summary>
    static JsonNode? Delivery(ScriptContext ctx, JsonElement args, ItemInstance instance, string videoTag)
    {
        bool video = args.Flag("Video"), inApp = args.Flag("InApp");
        // Equal flags mean both or neither were set, and either case leaves the way of paying
        // unclear.
        if (video == inApp) throw new ScriptException("Exactly one of Video and InApp must be set");
        if (DeliveryDue(instance) is not DateTimeOffset due || due <= ctx.Now) throw new ScriptException("No upgrade is in delivery");
        var finished = Finished(ctx);
        if (inApp)
        {
            // Charges the price stored with the delivery, not one worked out from the time left
            // now, so it does not fall while the player waits. A missing or zero price still costs
            // 1 platinum.
            ctx.Spend("PT", Math.Max(1, CustomInt(instance, "PurchaseNowPrice")));
            ctx.SetInstanceData(instance.ItemInstanceId, finished);
            return Record.Reply(ctx);
        }
        // The credit is used up last among the checks, so a request with no running delivery does
        // not cost the player a video.
        if (!AdsScripts.TryConsumeCredit(ctx, videoTag)) throw new ScriptException("No watched video for " + videoTag);
        // With 1000 s to go and a reduction of 900 s, 100 s are left and the finish price drops to
        // 1. With 600 s to go the result is negative and the delivery ends now.
        var left = due.AddSeconds(-Math.Max(0, CustomInt(instance, "ReduceTime"))) - ctx.Now;
        if (left <= TimeSpan.Zero) ctx.SetInstanceData(instance.ItemInstanceId, finished);
        else
            ctx.SetInstanceData(instance.ItemInstanceId, new Dictionary<string, string?>
            {
                ["Time"] = Stamp(ctx.Now + left),
                ["PurchaseNowPrice"] = Number(NowPrice((int)Math.Ceiling(left.TotalSeconds))),
            });
        return Record.Reply(ctx);
    }

    /// <summary>
    /// A delivery that is over says so with a time that has come: a client keeps a weapon's delivery
    /// time while the key is missing, so the keys stay and tell the end.
    /// </summary>
    static Dictionary<string, string?> Finished(ScriptContext ctx) =>
        new() { ["Time"] = Stamp(ctx.Now), ["ReduceTime"] = "0", ["PurchaseNowPrice"] = "0" };

    /// <summary>
    /// Division rounded up: 300 s cost 1, 301 s cost 2, and 0 s still cost 1.
    /// </summary>
    static int NowPrice(int seconds) => Math.Max(1, (seconds + SecondsPerPlatinum - 1) / SecondsPerPlatinum);

    /// <summary>
    /// A missing or unreadable time gives null, which callers treat as no delivery. A time written
    /// without an offset is read as UTC.
    /// </summary>
    static DateTimeOffset? DeliveryDue(ItemInstance instance) =>
        instance.CustomData?.GetValueOrDefault("Time") is string time
        && DateTimeOffset.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var due) ? due : null;

    // ---- paints ---------------------------------------------------------------------------------

    static JsonNode? ApplyPaint(ScriptContext ctx, JsonElement args)
    {
        // The record is loaded just to prove ownership; paints live in the instance's custom data,
        // so nothing is saved to the record.
        var mech = OwnedMech(ctx, Record.Load(ctx), args).Instance;
        var (index, paint) = PaintArgument(ctx, mech, args);
        // A paint priced 0 may be applied without being in the bought list.
        if (paint.Amount > 0 && !PurchasedPaints(mech).Contains(index)) throw new ScriptException("The paint " + paint.Name + " is not bought");
        ctx.SetInstanceData(mech.ItemInstanceId, new Dictionary<string, string?> { ["PaintIndex"] = Number(index) });
        return Record.Reply(ctx);
    }

    static JsonNode? PurchasePaint(ScriptContext ctx, JsonElement args)
    {
        var mech = OwnedMech(ctx, Record.Load(ctx), args).Instance;
        var (index, paint) = PaintArgument(ctx, mech, args);
        var owned = PurchasedPaints(mech);
        // A paint priced 0 counts as owned from the start, so it cannot be bought.
        if (paint.Amount == 0 || owned.Contains(index)) throw new ScriptException("The paint " + paint.Name + " is bought already");
        ctx.Spend(paint.Currency, paint.Amount);
        owned.Add(index);
        // Buying a paint also puts it on, so no ApplyPaint has to follow.
        ctx.SetInstanceData(mech.ItemInstanceId, new Dictionary<string, string?>
        {
            ["PaintIndex"] = Number(index),
            ["PaintsPurchased"] = JsonSerializer.Serialize(owned),
        });
        return Record.Reply(ctx);
    }

    static (int Index, Price Paint) PaintArgument(ScriptContext ctx, ItemInstance mech, JsonElement args)
    {
        // The index is a position in the catalog's "Paints" list and is stored as such, so
        // reordering that list changes which paint a stored index means.
        int index = args.Int("PaintIndex");
        var paints = Paints(CatalogItemOf(ctx, mech.ItemId, "Mech"));
        if (index < 0 || index >= paints.Count) throw new ScriptException("The mech has no paint " + index);
        return (index, paints[index]);
    }

    static List<int> PurchasedPaints(ItemInstance mech)
    {
        // A missing or unreadable list counts as empty, which leaves just the paints priced 0 open
        // to ApplyPaint.
        if (mech.CustomData?.GetValueOrDefault("PaintsPurchased") is not string text) return new List<int>();
        try { return JsonSerializer.Deserialize<List<int>>(text) ?? new List<int>(); }
        catch (JsonException) { return new List<int>(); }
    }

    // ---- checks ---------------------------------------------------------------------------------

    sealed record OwnedMechEntry(ItemInstance Instance, JsonObject Entry, JsonArray Weapons)
    {
        public string Id => Instance.ItemInstanceId;
    }

    /// <summary>"MechInstanceID": a mech of the caller's inventory that its record lists.</summary>
    static OwnedMechEntry OwnedMech(ScriptContext ctx, Record record, JsonElement args)
    {
        string id = args.Text("MechInstanceID", MaxId);
        var instance = ctx.Instance(id);
        var entry = record.Mechs.OfType<JsonObject>().FirstOrDefault(m => Text(m, "ItemInstanceID") == id);
        // The inventory and the record must both know the mech: the first proves ownership and
        // class, the second supplies the entry that handlers edit.
        if (instance == null || instance.ItemClass != "Mech" || entry == null) throw new ScriptException("The mech " + id + " is not yours");
        // The new array is attached to the entry, so weapons added through it are part of what
        // Save writes.
        if (entry["Weapons"] is not JsonArray weapons) entry["Weapons"] = weapons = new JsonArray();
        return new OwnedMechEntry(instance, entry, weapons);
    }

    /// <summary>"WeaponInstanceID": a weapon of the caller's inventory.</summary>
    static ItemInstance OwnedWeapon(ScriptContext ctx, JsonElement args)
    {
        string id = args.Text("WeaponInstanceID", MaxId);
        var instance = ctx.Instance(id);
        // This proves ownership only. Where the weapon sits is for the caller to find out from the
        // record.
        if (instance == null || instance.ItemClass != "Weapon") throw new ScriptException("The weapon " + id + " is not yours");
        return instance;
    }

    /// <summary>A weapon to upgrade: the caller's, mounted on the named mech of the caller or in its warehouse.</summary>
    static (ItemInstance Instance, OwnedMechEntry Mech) WeaponOfMech(ScriptContext ctx, JsonElement args)
    {
        var record = Record.Load(ctx);
        var mech = OwnedMech(ctx, record, args);
        var weapon = OwnedWeapon(ctx, args);
        bool mounted = mech.Weapons.OfType<JsonObject>().Any(w => Text(w, "WeaponInstanceID") == weapon.ItemInstanceId);
        // A weapon that is neither on the named mech nor stored must be mounted elsewhere, so the
        // request names the wrong mech.
        if (!mounted && record.StoredWeaponIndex(weapon.ItemInstanceId) < 0) throw new ScriptException("The weapon is on another mech");
        return (weapon, mech);
    }

    static JsonObject PurchasedSlot(Record record, int index)
    {
        var slot = record.Slot(index);
        if (!Purchased(slot)) throw new ScriptException("Slot " + (index + 1) + " is not bought");
        return slot;
    }

    /// <summary>
    /// Only a JSON true counts; a missing value, a number or the text "true" leaves the slot
    /// unbought.
    /// </summary>
    static bool Purchased(JsonObject slot) => slot["IsPurchased"]?.GetValueKind() == JsonValueKind.True;

    static string MountPointArgument(JsonElement args)
    {
        string mount = args.Text("MountPoint", 32);
        if (!BackendContent.MountPoints.Contains(mount)) throw new ScriptException("There is no mount point " + mount);
        return mount;
    }

    /// <summary>"MountPoint": one the mech type has, of the weapon's size class.</summary>
    static string FittingMountPoint(ScriptContext ctx, ItemInstance mech, JsonElement args, CatalogItem weapon)
    {
        string mount = MountPointArgument(args);
        // Both documents must stay open until the comparison is done, because their elements
        // cannot be read after disposal.
        using var doc = CustomData(CatalogItemOf(ctx, mech.ItemId, "Mech"));
        if (!doc.RootElement.TryGetProperty("MountPoints", out var points) || points.ValueKind != JsonValueKind.Object
            || !points.TryGetProperty(mount, out var size) || size.ValueKind != JsonValueKind.String)
            throw new ScriptException("The mech has no mount point " + mount);
        using var w = CustomData(weapon);
        string? weaponSize = w.RootElement.TryGetProperty("MountType", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        // The sizes must match exactly; a weapon without a readable "MountType" gives null here
        // and fits nowhere.
        if (weaponSize != size.GetString()) throw new ScriptException("A " + weaponSize + " weapon does not fit the " + size.GetString() + " mount point " + mount);
        return mount;
    }

    static void RequireRank(ScriptContext ctx, int rank)
    {
        // A rank of 0 or less means no requirement, and the player's rank is then not looked up.
        if (rank > 0 && MatchScripts.RankOf(ctx, ctx.PlayerId) < rank) throw new ScriptException("Rank " + rank + " required");
    }

    // ---- content ------------------------------------------------------------------------------------

    static CatalogItem CatalogItemOf(ScriptContext ctx, string itemId, string? itemClass)
    {
        // A null class accepts any item, for the code that mechs and weapons share.
        if (!ctx.Content.Catalog.TryGetValue(itemId, out var item) || (itemClass != null && item.ItemClass != itemClass))
            throw new ScriptException("The catalog has no " + (itemClass ?? "item") + " " + itemId);
        return item;
    }

    /// <summary>The price a store sells an item for (its own, else the catalog's): the first virtual currency listed.</summary>
    static (string Currency, int Price) StorePrice(ScriptContext ctx, string storeId, CatalogItem item, bool mustBeSold = true)
    {
        var prices = item.VirtualCurrencyPrices;
        var entry = ctx.Content.Stores.TryGetValue(storeId, out var entries) ? entries.FirstOrDefault(e => e.ItemId == item.ItemId) : null;
        if (entry == null && mustBeSold) throw new ScriptException("The store " + storeId + " does not sell " + item.ItemId);
        // A store entry with prices replaces the catalog's whole list; one with an empty price
        // list still counts as on sale, at the catalog's prices.
        if (entry?.VirtualCurrencyPrices.Count > 0) prices = entry.VirtualCurrencyPrices;
        // Real money and currencies the content does not define are passed over, so a real-money
        // price followed by 5 PT gives 5 PT. Amounts above the int range are cut to it.
        foreach (var (currency, amount) in prices)
            if (currency != BackendContent.RealMoney && ctx.Content.Currencies.ContainsKey(currency)) return (currency, (int)Math.Min(amount, int.MaxValue));
        if (mustBeSold) throw new ScriptException(item.ItemId + " has no price");
        // Reached only when the caller accepts an unpriced item, as SalePrice does.
        return ("LI", 0);
    }

    sealed record Price(string Name, string Currency, int Amount, int Seconds);

    /// <summary>
    /// Empty custom data is read as an empty object, so lookups simply find nothing. The caller
    /// owns the document and must dispose it.
    /// </summary>
    static JsonDocument CustomData(CatalogItem item) => JsonDocument.Parse(string.IsNullOrEmpty(item.CustomData) ? "{}" : item.CustomData);

    /// <summary>The item's levels; level 0 is what it comes with.</summary>
    static List<Price> Upgrades(CatalogItem item) => PriceList(item, "Upgrades", "Price");

    static List<Price> Paints(CatalogItem item) => PriceList(item, "Paints", null);

    static List<Price> PriceList(CatalogItem item, string key, string? priceKey)
    {
        var list = new List<Price>();
        using var doc = CustomData(item);
        if (!doc.RootElement.TryGetProperty(key, out var array) || array.ValueKind != JsonValueKind.Array) return list;
        foreach (var e in array.EnumerateArray())
        {
            // An upgrade keeps currency and amount in a nested "Price" object, while a paint has
            // them on the entry itself. An upgrade without "Price" is read like a paint.
            var price = priceKey != null && e.TryGetProperty(priceKey, out var p) ? p : e;
            string name = e.TryGetProperty("Name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            string vc = price.TryGetProperty("VC", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : "LI";
            // Negative amounts and times become 0, so a price can never pay the buyer.
            int amount = price.TryGetProperty("Amount", out var a) ? Math.Max(0, ElementInt(a)) : 0;
            int seconds = e.TryGetProperty("Time", out var t) ? Math.Max(0, ElementInt(t)) : 0;
            // Each entry adds one element even when its fields are missing, because callers use
            // the position as the level or paint index and a skipped entry would shift the rest.
            list.Add(new Price(name, vc, amount, seconds));
        }
        return list;
    }

    /// <summary>
    /// Takes a whole number or its text: 12 and "12" give 12, while 2.5, " 12" and anything else
    /// give 0. CatalogRules reads ranks through it too.
    /// </summary>
    internal static int ElementInt(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number when e.TryGetInt32(out int n) => n,
        JsonValueKind.String when int.TryParse(e.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) => n,
        _ => 0,
    };

    static JsonObject GameConfiguration(ScriptContext ctx)
    {
        // Missing or unreadable configuration becomes an empty object, so callers look up their
        // rules without a null check.
        if (!ctx.Content.TitleData.TryGetValue("GameConfiguration", out var text)) return new JsonObject();
        try { return JsonNode.Parse(text) as JsonObject ?? new JsonObject(); }
        catch (JsonException) { return new JsonObject(); }
    }

    /// <summary>
    /// Instance data is text. A missing or unreadable value reads as 0, so an item without "Level"
    /// is treated as level 0.
    /// </summary>
    static int CustomInt(ItemInstance item, string key) =>
        item.CustomData?.GetValueOrDefault(key) is string s && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The caller's "Hanger" record, changed in place and written back once.</summary>
    internal sealed class Record
    {
        readonly ScriptContext ctx;
        readonly JsonObject root;

        Record(ScriptContext ctx, JsonObject root)
        {
            this.ctx = ctx;
            this.root = root;
        }

        public static Record Load(ScriptContext ctx) => TryLoad(ctx) ?? throw new ScriptException("The player has no hangar");

        /// <summary>The record, or null when the player has none (or it does not read).</summary>
        public static Record? TryLoad(ScriptContext ctx)
        {
            JsonObject? root = null;
            if (ctx.ReadOnlyData("Hanger") is string text)
                try { root = JsonNode.Parse(text) as JsonObject; }
                catch (JsonException) { }
            // Text that is valid JSON but not an object also ends up here as null.
            return root == null ? null : new Record(ctx, root);
        }

        public JsonArray Slots => Array("Slots");
        public JsonArray Mechs => Array("Mechs");
        /// <summary>The warehouse: owned weapons on no mount point.</summary>
        public JsonArray Weapons => Array("Weapons");

        /// <summary>
        /// A missing or malformed list is replaced by an empty one attached to the root, so what
        /// callers add to it is saved with the rest.
        /// </summary>
        JsonArray Array(string key) => root[key] as JsonArray ?? (JsonArray)(root[key] = new JsonArray());

        public JsonObject Slot(int index)
        {
            var slots = Slots;
            if (index < 0 || index >= slots.Count || slots[index] is not JsonObject slot) throw new ScriptException("There is no slot " + index);
            return slot;
        }

        /// <summary>
        /// A slot that is not bought is ignored even if it names the mech.
        /// </summary>
        public JsonObject? SlotOf(string mechId) =>
            Slots.OfType<JsonObject>().FirstOrDefault(s => Purchased(s) && Text(s, "ItemInstanceID") == mechId);

        /// <summary>
        /// The index counts every element of the array, odd ones included, so it can go straight to
        /// RemoveAt; -1 means not stored.
        /// </summary>
        public int StoredWeaponIndex(string weaponId)
        {
            var weapons = Weapons;
            for (int i = 0; i < weapons.Count; i++)
                if (weapons[i] is JsonObject w && Text(w, "WeaponInstanceID") == weaponId) return i;
            return -1;
        }

        public JsonNode Save()
        {
            // Written before the reply is built, because the reply is read back from the context
            // and not from this object.
            ctx.SetReadOnlyData("Hanger", root.ToJsonString());
            return Reply(ctx);
        }

        // All of the read-only data: the client replaces its record whole with what a reply brings.
        public static JsonNode Reply(ScriptContext ctx) => new JsonObject
        {
            ["UserInventory"] = ctx.InventoryReply(),
            ["UserReadOnlyData"] = ctx.ReadOnlyDataReply(),
        };
    }
}
