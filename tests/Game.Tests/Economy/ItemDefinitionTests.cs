/*
 * Pins the rules of the game's item economy: how price lists turn into price records, how dotted
 * versions and filter rules compare, and how an item definition merges catalog data, keeps owned
 * instances and answers purchase questions. The price and version checks work on plain values. The
 * others open an EconomyRun, add definitions to it, feed them catalog items, and only then add
 * instances, because stackability, prices and bundle content come with the catalog item. Clock,
 * account balances and build configuration live outside the definition, so a test sets them before
 * it asks. Log lines and registry lookups are checked too, since other code finds items through
 * the registry.
 */
using Steelbay.Common;
using Steelbay.Game;
using Steelbay.Services.Backend;
using static Steelbay.Game.Tests.EconomyRun;

namespace Steelbay.Game.Tests;

public class ItemDefinitionTests
{
    /// <summary>
    /// Real money wins over virtual currency in whichever order the two are listed, but a real
    /// price of 0 does not count as a price: "RM:0,LI:500" reads as LI 500. A list without any
    /// usable price leaves the earlier record standing, so "RM:0" after "PT:7" still reads PT 7,
    /// while a usable one replaces it, flags included.
    /// </summary>
    [Theory]
    // list, earlier price (or none), expected: real?, virtual?, currency, price, purchasable
    [InlineData("RM:199", null, true, false, "RM", 199, true)]
    [InlineData("RM:0,LI:500", null, false, true, "LI", 500, true)]
    [InlineData("LI:500,PT:20", null, false, true, "PT", 20, true)]
    [InlineData("LI:500,RM:199", null, true, false, "RM", 199, true)]
    [InlineData("", "PT:7", false, true, "PT", 7, true)]
    [InlineData("RM:0", "PT:7", false, true, "PT", 7, true)]
    [InlineData("RM:0", null, false, false, "", 0, false)]
    [InlineData("LI:30", "RM:99", false, true, "LI", 30, true)]
    public void PriceListsReadAsThePriceRecordSays(string list, string? earlier, bool real, bool vc, string currency, int price, bool able)
    {
        var prices = new GameEngineStoreItemPrices();
        // Sets the baseline that the "RM:0" row with no earlier price relies on: empty currency,
        // price 0, not purchasable.
        prices.Reset();
        // The earlier list goes through the same method on the same object, so the second call
        // meets a record already in use.
        if (earlier != null) prices.SetFromVirtualCurrencyPrices(PriceList(earlier));
        prices.SetFromVirtualCurrencyPrices(PriceList(list));
        Assert.Equal((real, vc, currency, price, able),
            (prices.purchaseWithRealCurrency, prices.purchaseWithVirtualCurrency, prices.purchaseCurrencyID, prices.purchasePrice, prices.purchaseAble));
    }

    [Theory]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.2.0", "1.2", 1)]
    [InlineData("1.10.0", "1.9.9", 1)]
    [InlineData("2.0.0.1", "2.0.0.1", 0)]
    [InlineData("0.9", "1.0", -1)]
    public void DottedVersionsCompareFieldByField(string a, string b, int order)
    {
        // The return value only says that both texts parsed; the order comes back through the out
        // parameter as exactly -1, 0 or 1. Fields compare as numbers, so 1.10.0 is above 1.9.9
        // although text order would say otherwise. A version that runs out of fields sorts below
        // one that still has some, even a zero: 1.2 is less than 1.2.0.
        Assert.True(DottedVersion.TryCompare(a, b, out int o));
        Assert.Equal(order, o);
    }

    /// <summary>
    /// A version has two to four dot-separated, non-negative whole numbers. "1" has too few fields
    /// and "1.2.3.4.5" too many; a letter, a minus sign or an empty text also makes the comparison
    /// fail instead of reading as zero.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.x")]
    [InlineData("-1.2")]
    [InlineData("")]
    public void TextsThatAreNoVersionDoNotCompare(string text) => Assert.False(DottedVersion.TryCompare(text, "1.0", out _));

    /// <summary>
    /// The run counts as Android. A rule applies when its comma-separated platform list names that
    /// platform, ignoring case and blanks, and then disables the item outside the range from
    /// minVersion to maxVersion; with no bounds it disables outright. Version 1.2 is disabled by a
    /// minimum of 1.2.0 because it sorts below it, while 1.2.0 itself is allowed. One matching rule
    /// in the list is enough. An unreadable bound, or a filter that is no list, disables nothing,
    /// and the entry 7 is skipped without spoiling the rule after it.
    /// </summary>
    [Theory]
    // game version, filter JSON, disabled
    [InlineData("1.0.0", "[{\"platform\":\"iOS, android\"}]", true)]
    [InlineData("1.0.0", "[{\"platform\":\"iOS\"}]", false)]
    [InlineData("1.0.0", "[{\"platform\":\"\"}]", false)]
    [InlineData("1.2", "[{\"platform\":\"Android\",\"minVersion\":\"1.2.0\"}]", true)]
    [InlineData("1.2.0", "[{\"platform\":\"Android\",\"minVersion\":\"1.2.0\"}]", false)]
    [InlineData("1.3.0", "[{\"platform\":\"Android\",\"maxVersion\":\"1.2.9\"}]", true)]
    [InlineData("1.2.5", "[{\"platform\":\"Android\",\"minVersion\":\"1.2\",\"maxVersion\":\"1.2.9\"}]", false)]
    [InlineData("1.0.0", "[{\"platform\":\"iOS\"},{\"platform\":\"Android\",\"maxVersion\":\"0.9\"}]", true)]
    [InlineData("1.0.0", "[{\"platform\":\"Android\",\"minVersion\":\"soon\"}]", false)]
    [InlineData("1.0.0", "\"Android\"", false)]
    [InlineData("1.0.0", "[7, {\"platform\":\"ANDROID\"}]", true)]
    public void FilterRulesDisableForThisPlatformAndVersion(string gameVersion, string filter, bool disabled)
    {
        using var run = new EconomyRun();
        // The filter check compares against this version, so it has to be in place before
        // DisabledByFilterRules is asked.
        GameEngine.buildConfiguration!.gameVersion = gameVersion;
        var item = run.Add(new GameEngineItemDefinition { itemID = "crate" });
        // The filter text is spliced in without quotes, so a row can supply a list, a bare JSON
        // string or a list with a stray number.
        item.OnCatalogItemReceived(Catalog("crate", customData: "{\"Filter\":" + filter + "}"));
        Assert.Equal(disabled, item.DisabledByFilterRules());
    }

    [Theory]
    // container items, container currencies (null: no container), bundle currencies -> container content, bundle content
    [InlineData(new[] { "wpn_a" }, null, null, true, false)]
    [InlineData(new string[0], "LI", null, true, false)]
    [InlineData(new string[0], null, null, false, false)]
    [InlineData(null, null, "PT", false, true)]
    public void AContainerAndABundleAreTold(string[]? containerItems, string? containerCurrency, string? bundleCurrency, bool container, bool bundle)
    {
        using var run = new EconomyRun();
        var item = run.Add(new GameEngineItemDefinition { itemID = "crate" });
        // Until a catalog item has arrived there is no container to look into, and the answer must
        // be a plain false.
        Assert.False(item.HasContainerContent());
        var catalogItem = Catalog("crate", bundleCurrencies: bundleCurrency == null ? null : new() { [bundleCurrency] = 5 });
        if (containerItems != null)
        {
            catalogItem.Container = new CatalogContainer { ContainedItems = containerItems.ToList() };
            // Currency alone makes a container: no items plus 700 LI counts as content, while a
            // container with neither items nor currency does not.
            if (containerCurrency != null) catalogItem.Container.ContainedVirtualCurrencies[containerCurrency] = 700;
        }
        item.OnCatalogItemReceived(catalogItem);
        Assert.Equal((container, bundle), (item.HasContainerContent(), item.HasBundleContent()));
    }

    [Fact]
    public void TheMergeKeepsWhatARefreshLacksButClearsTheFilter()
    {
        using var run = new EconomyRun();
        var item = run.Add(new GameEngineItemDefinition { itemID = "pack", itemName = "Asset name", itemDescription = "Asset text" });
        // A definition that knows only its own asset data is not yet for sale, whatever its fields
        // say.
        Assert.False(item.configurationReceived);
        Assert.False(item.CanPurchaseItem());

        // Catalog values replace the asset's where they are present. This catalog item brings a
        // name but no description, so "Asset text" has to survive.
        item.OnCatalogItemReceived(Catalog("pack", "RM:199", "{\"InAppItem\":\"steelbay.pack\",\"Filter\":[{\"platform\":\"Android\"}],\"PurchaseHint\":\"HINT\"}", name: "Platinum pack"));
        Assert.Equal(("Platinum pack", "Asset text", "steelbay.pack", true), (item.itemName, item.itemDescription, item.GetInAppItem(), item.DisabledByFilterRules()));

        // This refresh has no price, in-app item, hint or filter. The first three keep their
        // earlier values, but the filter is cleared, so a filter stays in force only as long as
        // the catalog keeps sending it. Without that difference an item once disabled could not be
        // enabled again by dropping its rule.
        item.OnCatalogItemReceived(Catalog("pack", customData: "{\"Other\":1}"));
        Assert.Equal("steelbay.pack", item.GetInAppItem());
        Assert.Equal("HINT", item.purchaseHint);
        Assert.False(item.DisabledByFilterRules());
        Assert.True(item.catalogPrices.purchaseWithRealCurrency);

        // Empty custom data, and below it text that does not parse as an object, leave the last
        // good dictionary in place; the "Other" key from the previous refresh shows that it was
        // not replaced.
        item.OnCatalogItemReceived(Catalog("pack", customData: ""));
        Assert.True(item.itemCustomStoreData!.ContainsKey("Other"));
        item.OnCatalogItemReceived(Catalog("pack", customData: "[not an object"));
        Assert.True(item.itemCustomStoreData!.ContainsKey("Other"));
        Assert.Same(run.Registry.GetItemDefinitionByInAppItem("steelbay.pack"), item);
    }

    [Fact]
    public void InstancesAreAddedRefreshedConsumedAndRememberedAcrossRebuilds()
    {
        using var run = new EconomyRun();
        var mech = run.Add(new GameEngineItemDefinition { itemID = "mech" });
        var ammo = run.Add(new GameEngineItemDefinition { itemID = "ammo" });
        ammo.OnCatalogItemReceived(Catalog("ammo", stackable: true));

        mech.AddInstance(Instance("m1", "mech"));
        // A second instance with a known ID updates the one already held rather than adding
        // another: the count stays 1 and the uses become 4. A warning is logged as well.
        mech.AddInstance(Instance("m1", "mech", uses: 4));
        Assert.Equal((1, 4), (mech.instancesCount, mech.instances[0].usageLeft));
        Assert.Contains("GameEngineItemDefinition: skip already added item instance m1", run.Game.Lines(LogLevel.Warning));
        Assert.Empty(mech.instances[0].customData);

        // The mech is not stackable, so one consumption removes the whole instance although it had
        // 4 uses left, and its ID goes into claimedInstances.
        mech.ConsumeInstance(mech.instances[0]);
        Assert.Equal(0, mech.instancesCount);
        // Clearing the instances imitates an inventory rebuild. The claimed IDs outlive it, so
        // when m1 is delivered again it is refused and a consumed item does not come back.
        run.Registry.RemoveAllInstances();
        mech.AddInstance(Instance("m1", "mech"));
        Assert.Equal(0, mech.instancesCount);
        Assert.Equal(new[] { "m1" }, mech.claimedInstances);

        ammo.AddInstance(Instance("a1", "ammo", uses: 2));
        var a1 = ammo.instances[0];
        // A stackable instance counts down instead: 2 uses become 1 and the instance stays, then 1
        // becomes 0 and it is removed.
        ammo.ConsumeInstance(a1);
        Assert.Equal((1, 1), (ammo.instancesCount, a1.usageLeft));
        ammo.ConsumeInstance(a1);
        Assert.Equal(0, ammo.instancesCount);
        // Used-up stackables are not remembered as claimed, so the same ID may return with fresh
        // uses.
        ammo.AddInstance(Instance("a1", "ammo", uses: 1));
        Assert.Equal(1, ammo.instancesCount);

        var dry = ammo.instances[0];
        // Consuming at zero uses would give -1. That value is logged as an error, the stored count
        // is held at 0, and the instance is removed.
        dry.usageLeft = 0;
        ammo.ConsumeInstance(dry);
        Assert.Equal((0, 0), (dry.usageLeft, ammo.instancesCount));
        Assert.Contains("GameEngineItemDefinition: ConsumeInstance with negative usage left -1", run.Game.Lines(LogLevel.Error));
        Assert.Same(mech, run.Registry.GetItemDefinitionByID("mech"));
    }

    /// <summary>
    /// A bundle has remaining uses only if its entries are one and the same stackable item. Three
    /// times "ammo" gives the full 5, not 5 divided by 3. A mix of items, a first item that is
    /// itself a bundle, an unregistered ID, or a bundle of nothing but currency gives 0.
    /// </summary>
    [Theory]
    // bundle item ids, what the first one is, its uses, expected
    [InlineData(new[] { "ammo", "ammo", "ammo" }, "stack", 5, 5)]
    [InlineData(new[] { "ammo", "shield" }, "stack", 5, 0)]
    [InlineData(new[] { "ammo" }, "bundle", 5, 0)]
    [InlineData(new[] { "ghost" }, "stack", 5, 0)]
    [InlineData(new string[0], "stack", 5, 0)]
    public void RemainingUsesOfBundles(string[] bundle, string firstKind, int uses, int expected)
    {
        using var run = new EconomyRun();
        var ammo = run.Add(new GameEngineItemDefinition { itemID = "ammo" });
        ammo.OnCatalogItemReceived(firstKind == "bundle" ? Catalog("ammo", bundleItems: new[] { "shield" }) : Catalog("ammo", stackable: true));
        // The uses are split over two instances, 5 as 3 and 2, so the expected total is reached
        // only by adding them up.
        ammo.AddInstance(Instance("a1", "ammo", uses: uses - 2));
        ammo.AddInstance(Instance("a2", "ammo", uses: 2));
        // Registered so that the mixed bundle fails for its mixture and not because "shield" is
        // unknown.
        run.Add(new GameEngineItemDefinition { itemID = "shield" });
        var pack = run.Add(new GameEngineItemDefinition { itemID = "pack" });
        pack.OnCatalogItemReceived(Catalog("pack", bundleItems: bundle, bundleCurrencies: bundle.Length == 0 ? new() { ["LI"] = 100 } : null));

        Assert.Equal(expected, pack.RemainingUses());
        Assert.Equal(firstKind == "bundle" ? 0 : uses, ammo.RemainingUses());
    }

    [Fact]
    public void ExpiryCountsDownToZeroAndIgnoresStackables()
    {
        using var run = new EconomyRun();
        var vip = run.Add(new GameEngineItemDefinition { itemID = "vip", itemPurchasable = GameEngineItemDefinition.ItemAvailable.DoesntOwnInstance });
        vip.OnCatalogItemReceived(Catalog("vip", "RM:299"));
        // With no instance to expire, the seconds read -1, which keeps "no expiry" apart from 0,
        // "run out". The text form still yields zeros along with its false result.
        Assert.Equal(-1, vip.ExpiresInSeconds());
        Assert.False(vip.ExpireTimeLeft(out var none));
        Assert.Equal("00:00:00", none);

        // 101 hours, 2 minutes and 3.7 seconds read as "101:02:03": hours run past 24 without
        // turning into days, and the fraction of a second is dropped.
        vip.AddInstance(Instance("v1", "vip", expires: Start.AddHours(101).AddMinutes(2).AddSeconds(3.7)));
        Assert.True(vip.Expires());
        Assert.True(vip.ExpireTimeLeft(out var left));
        Assert.Equal("101:02:03", left);
        Assert.True(vip.IsMaxiumumOwned());
        Assert.False(vip.CanPurchaseItem());

        // Nearly an hour past the end the countdown stops at 0 instead of going negative. The
        // instance is still held, so the item cannot be bought again until it is gone.
        GameClock.Set(Start.AddHours(102));
        Assert.Equal(0, vip.ExpiresInSeconds());
        Assert.True(vip.IsMaxiumumOwned(), "the purchase rule still sees the instance");

        var stack = run.Add(new GameEngineItemDefinition { itemID = "boost" });
        stack.OnCatalogItemReceived(Catalog("boost", stackable: true));
        // The expiry date given here is real and far ahead; it is ignored because the catalog item
        // is stackable.
        stack.AddInstance(Instance("b1", "boost", uses: 1, expires: Start.AddDays(400)));
        Assert.Equal(-1, stack.ExpiresInSeconds());
        Assert.False(stack.Expires());
    }

    [Fact]
    public void PurchaseTestsFollowPriceKindOwnershipAndFunds()
    {
        using var run = new EconomyRun();
        var mech = run.Add(new GameEngineItemDefinition { itemID = "mech", itemPurchasable = GameEngineItemDefinition.ItemAvailable.DoesntOwnInstanceAndHasVirtualCurrency });
        mech.OnCatalogItemReceived(Catalog("mech", "LI:500"));
        Assert.False(mech.CanPurchaseItem());
        // A balance equal to the price is enough: 500 LI pays for 500 LI.
        run.Account.Balances["LI"] = 500;
        Assert.True(mech.CanPurchaseItem());
        // With null for the price record the item's own LI price applies, and the second argument
        // limits which currencies may be used for it.
        Assert.True(mech.CanPurchasableWithVirtualCurrency(null, new[] { "LI" }));
        Assert.False(mech.CanPurchasableWithVirtualCurrency(null, new[] { "PT" }));
        // A price record passed in takes the place of the catalog price. Real money is not checked
        // against a balance, so RM 99 is fundable whatever the account holds.
        var storePrice = new GameEngineStoreItemPrices();
        storePrice.SetFromVirtualCurrencyPrices(PriceList("RM:99"));
        Assert.True(mech.CanPurchaseItem(storePrice));
        Assert.True(mech.IsFundable(storePrice));
        // Owning one instance now blocks the purchase although the balance still covers it.
        mech.AddInstance(Instance("m1", "mech"));
        Assert.False(mech.CanPurchaseItem());

        // An always unlocked item is never for sale, not even with a real-money price in the
        // catalog.
        var free = run.Add(new GameEngineItemDefinition { itemID = "free", itemType = GameEngineItemDefinition.ItemType.AlwaysUnlocked });
        free.OnCatalogItemReceived(Catalog("free", "RM:99"));
        Assert.False(free.CanPurchaseItem());
        Assert.False(free.IsPurchasableWithRealCurrency());
        Assert.True(free.unlocked);
    }

    /// <summary>
    /// With 3 EC needed, a balance of 3 means available now, 0. A balance of 1 gives the time to
    /// the next recharge, or -1 if none is running. A price of 0 also gives -1, because there is
    /// nothing to wait for.
    /// </summary>
    [Theory]
    [InlineData("EC:0", 0, false, -1)]
    [InlineData("EC:3", 3, false, 0)]
    [InlineData("EC:3", 1, true, 90)]
    [InlineData("EC:3", 1, false, -1)]
    public void RechargeTimes(string price, int balance, bool recharging, int expected)
    {
        using var run = new EconomyRun();
        var cell = run.Add(new GameEngineItemDefinition { itemID = "cell", itemType = GameEngineItemDefinition.ItemType.RechargeGrantable });
        cell.OnCatalogItemReceived(Catalog("cell", price));
        run.Account.Balances["EC"] = balance;
        // The 90.6 seconds ahead must read as 90, so the remainder is cut and not rounded.
        if (recharging) run.Account.Recharge["EC"] = Start.AddSeconds(90.6);
        Assert.Equal(expected, cell.availableInSeconds);
    }

    [Fact]
    public void AttributesSetTheCategoryRanges()
    {
        using var run = new EconomyRun();
        // Puts the items into one category, "Weapon", so that their parsed values feed the same
        // Damage range in the registry.
        GameEngineItemAttribute Parse(string id, string attributes)
        {
            var d = run.Add(new GameEngineItemDefinition { itemID = id, itemCategory = "Weapon" });
            d.OnCatalogItemReceived(Catalog(id, customData: "{\"Attributes\":" + attributes + "}"));
            var a = new GameEngineItemAttribute("Damage");
            d.ParseAttribute("Damage", a);
            return a;
        }
        // Numbers and flags may arrive as strings: "12.5" becomes 12.5 and "TRUE" becomes true,
        // just as the bare JSON values in the next item do.
        var first = Parse("gun", "{\"Damage\":{\"Value\":\"12.5\",\"Display\":\"TRUE\",\"Name\":\"DMG\"}}");
        var second = Parse("laser", "{\"Damage\":{\"Value\":40,\"Display\":false,\"Name\":\"DMG\"}}");
        // "lots" is no number and reads as 0, and the absent Display reads as false. The 0 still
        // enters the range, which is why the minimum below is 0 and not 12.5.
        var broken = Parse("dud", "{\"Damage\":{\"Value\":\"lots\",\"Name\":\"DMG\"}}");
        Assert.Equal((12.5f, true, "DMG"), (first.value, first.display, first.name));
        Assert.Equal((0f, false), (broken.value, broken.display));
        Assert.True(run.Registry.GetMinMaxForItemAndAttribute(run.Registry.GetItemDefinitionByID("gun")!, second, out float min, out float max));
        Assert.Equal((0f, 40f), (min, max));
        // A new catalog round discards the ranges. The lookup then returns false with minimum and
        // maximum turned around, the state in which any first value would narrow both.
        run.Registry.OnCatalogItemsReceived();
        Assert.False(run.Registry.GetMinMaxForItemAndAttribute(run.Registry.GetItemDefinitionByID("gun")!, second, out min, out max));
        Assert.Equal((float.MaxValue, float.MinValue), (min, max));
    }

    [Fact]
    public void RegistryLookupsTakeTheFirstRegisteredAndRewardLists()
    {
        using var run = new EconomyRun();
        var first = run.Add(new GameEngineRewardItem { itemID = "gift", itemType = GameEngineItemDefinition.ItemType.Reward });
        var second = run.Add(new GameEngineRewardItem { itemID = "gift", itemType = GameEngineItemDefinition.ItemType.Reward });
        // A null item is ignored, and the lookups after it have to keep working.
        run.Registry.AddItem(null);
        Assert.Same(first, run.Registry.GetItemDefinitionByID("gift"));
        // A reward is available only once it has an instance, so the list is empty until "g1"
        // arrives on the second definition.
        Assert.Empty(run.Registry.GetAvailableRewardItems());
        second.AddInstance(Instance("g1", "gift"));
        Assert.Same(second, Assert.Single(run.Registry.GetAvailableRewardItems()));
        Assert.Same(second, run.Registry.GetItemDefinitionByInstanceID("g1"));
        // Item IDs are matched with their case.
        Assert.Null(run.Registry.GetItemDefinitionByID("GIFT"));
    }
}
