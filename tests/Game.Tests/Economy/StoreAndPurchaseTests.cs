/*
 * Covers two ways of buying: store entries priced in game currency, and products sold for real
 * money. The store tests build entries by hand and query the store directly. The purchase tests
 * share Purchases, which sets the product definitions, subscribes lists to the bought and failed
 * events and fills the catalog. The service must then be read and frames run until it has a
 * controller. After that a purchase opens a dialog, and the button pressed there decides which
 * event fires.
 */
using Steelbay.Common;
using Steelbay.Game;
using Steelbay.Services.Backend;
using Steelbay.Services.Store;
using static Steelbay.Game.Tests.EconomyRun;

namespace Steelbay.Game.Tests;

public class StoreAndPurchaseTests
{
    /// <summary>
    /// The first value is the custom data given at construction, the second a later refresh, with
    /// null meaning no refresh. An entry without custom data is visible, and the text forms "False"
    /// and "TRUE" are read whatever their case. A refresh that is empty, unreadable or silent about
    /// Visible leaves a hidden entry hidden; only a readable true shows it again.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("{\"Visible\":false}", null, false)]
    [InlineData("{\"Visible\":\"False\"}", null, false)]
    [InlineData("{\"Visible\":\"TRUE\"}", null, true)]
    [InlineData("{\"Visible\":false}", "", false)]
    [InlineData("{\"Visible\":false}", "{\"Visible\":\"maybe\"}", false)]
    [InlineData("{\"Visible\":false}", "{\"SalesText\":\"NEW\"}", false)]
    [InlineData("{\"Visible\":false}", "{\"Visible\":true}", true)]
    public void EntryVisibilityFollowsItsCustomData(string? first, string? refresh, bool visible)
    {
        using var run = new EconomyRun();
        var def = run.Add(new GameEngineItemDefinition { itemID = "mech" });
        var store = new GameEngineStore("Mechs");
        var entry = new GameEngineStoreItem(store, new StoreItem { ItemId = "mech", VirtualCurrencyPrices = PriceList("LI:100"), CustomData = first }, def);
        store.storeItems!.Add(entry);
        // The refresh carries no prices, so the price check below also shows that Set keeps the
        // 100 LI from construction.
        if (refresh != null) entry.Set(store, new StoreItem { ItemId = "mech", CustomData = refresh }, def);
        Assert.Equal(visible, entry.visible);
        Assert.Equal(("LI", 100), (entry.prices.purchaseCurrencyID, entry.prices.purchasePrice));
        Assert.Same(entry, store.GetStoreItem("mech"));
    }

    [Fact]
    public void AStoreAnswersWhetherAnyEntryCanBeBoughtNow()
    {
        using var run = new EconomyRun();
        var store = new GameEngineStore("Weapons");
        // The gun costs more LI than the account holds, so each answer below depends on whether
        // the beam passes the filters.
        foreach (var (id, category, price) in new[] { ("gun", "Kinetic", "LI:900"), ("beam", "Energy", "PT:5") })
        {
            var def = run.Add(new GameEngineItemDefinition { itemID = id, itemCategory = category });
            store.storeItems!.Add(new GameEngineStoreItem(store, new StoreItem { ItemId = id, VirtualCurrencyPrices = PriceList(price) }, def));
        }
        // The balance equals the beam's price, so having exactly enough counts as being able to
        // buy.
        run.Account.Balances["PT"] = 5;
        Assert.True(store.CanPurchaseAnyItemWithVirtualCurrency(null, null));
        // The category filter is a comma-separated list. The match must ignore case and the space
        // after the comma, because only " ENERGY" lets the beam through.
        Assert.True(store.CanPurchaseAnyItemWithVirtualCurrency("kinetic, ENERGY", null));
        Assert.False(store.CanPurchaseAnyItemWithVirtualCurrency("Kinetic", null));
        // The second argument limits the currencies considered: with LI alone the beam's PT price
        // drops out and the gun is still too dear.
        Assert.False(store.CanPurchaseAnyItemWithVirtualCurrency(null, new[] { "LI" }));
        Assert.False(new GameEngineStore { storeItems = null }.CanPurchaseAnyItemWithVirtualCurrency(null, null));
    }

    sealed class Purchases : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the game exists by the time the
        /// definitions, handlers and catalog items are set up.
        /// </summary>
        public readonly EconomyRun Run = new();
        public readonly List<GameEngineInAppPurchaseProductResult> Bought = new();
        public readonly List<GameEngineInAppPurchaseProductResult> Failed = new();

        public Purchases()
        {
            // The order matters to the tests: pt_small is read as the first available product and
            // vip_week is expected at index 2. No catalog item is added for pt_gone, which makes
            // it the product that is defined but not sold.
            GameEngineInAppPurchase.productDefinitions = () => new[]
            {
                new GameEngineInAppProductDefinition { identifier = "pt_small", productTypeTag = "Currency" },
                new GameEngineInAppProductDefinition { identifier = "pt_large", productTypeTag = "Currency" },
                new GameEngineInAppProductDefinition { identifier = "vip_week", productTypeTag = "VIP", isConsumable = false },
                new GameEngineInAppProductDefinition { identifier = "pt_gone", productTypeTag = "Currency" },
            };
            GameEngineInAppPurchase.productPurchasedEvent += Bought.Add;
            GameEngineInAppPurchase.productFailedEvent += Failed.Add;
            // The catalog sells each product for real money before the store starts.
            foreach (var (id, cents, name) in new[] { ("pt_small", "RM:199", "Crate of platinum"), ("pt_large", "RM:999", "Vault of platinum"), ("vip_week", "RM:299", "VIP week") })
                Run.Add(new GameEngineItemDefinition { itemID = id }).OnCatalogItemReceived(Catalog(id, cents, name: name));
        }

        public GameEngineInAppPurchase Service => GameEngineInAppPurchase.Instance!;
        public InAppStore Store => Service.controller!;

        public void Started()
        {
            // The value is dropped because the read itself is the step: it makes the service
            // present before the frames run. One frame lists the products and two more bring the
            // controller.
            _ = Service;
            Run.Frames(3);
            Assert.NotNull(Service.controller);
        }

        /// <summary>
        /// Needs Started first. PurchaseProduct only opens the dialog; pressing Buy completes the
        /// purchase within the call, so callers can check Bought straight away without running
        /// frames.
        /// </summary>
        public void Buy(string id)
        {
            Assert.True(Service.PurchaseProduct(id, out _));
            Assert.True(Store.PressDialog("Buy"));
        }

        public void Dispose() => Run.Dispose();
    }

    [Fact]
    public void PurchaseStartsAreRefusedInOrder()
    {
        using var p = new Purchases();
        var service = p.Service;
        // No frame has run, so nothing is listed and even a defined product gets the answer an
        // unknown id gets.
        Assert.False(service.PurchaseProduct("pt_small", out var status));
        Assert.Equal("Product not available", status);

        // After one frame the products are listed but the controller is still missing, which lets
        // the later refusals be told apart.
        p.Run.Frames(1);
        Assert.False(service.PurchaseProduct("nope", out status));
        Assert.Equal("Product not available", status);
        // Both billing and the controller are missing now, and the billing message wins, so
        // billing is checked before the controller.
        service.billingSupported = false;
        Assert.False(service.PurchaseProduct("pt_small", out status));
        Assert.Equal("Billing not supported", status);
        service.billingSupported = true;
        Assert.False(service.PurchaseProduct("pt_small", out status));
        Assert.Contains("controller", status);
        Assert.DoesNotContain(p.Run.Game.AllLines, l => l.Contains("Purchase:Request"));

        p.Run.Frames(2);
        GameProfile.Instance!.debugAnalytics = true;
        Assert.True(service.PurchaseProduct("pt_small", out status));
        Assert.Equal("pt_small", service.lastTriedPurchaseProduct);
        Assert.Equal("pt_small", p.Store.DialogProduct?.Id);
        Assert.Contains("GameEngineAnalytics: DesignEvent: Purchase:Request:pt_small", p.Run.Game.Lines(LogLevel.Info));
        // The index is the zero-based place among the definitions. The identifier must match as a
        // whole: "gone" does not find pt_gone and gives -1.
        Assert.Equal(2, service.GetProductIndex("vip_week"));
        Assert.Equal(-1, service.GetProductIndex("gone"));
    }

    [Fact]
    public void AStorePurchaseIsPendingUntilTheSubscriberConfirmsIt()
    {
        using var p = new Purchases();
        p.Started();
        var small = p.Service.availableProducts[0];
        // Title and amount come from the catalog item: RM:199 is 199 cents, shown as $1.99 and
        // held as the decimal 1.99.
        Assert.Equal(("Crate of platinum", "$1.99", "USD", 1.99m), (small.title, small.formattedPrice, small.currencyCode, small.priceDecimal));

        p.Buy("pt_small");
        var result = Assert.Single(p.Bought);
        Assert.Equal(("pt_small", "", "Currency"), (result.productId, result.error, result.productDefinition?.productTypeTag));
        Assert.NotNull(result.product?.Receipt);
        Assert.Single(p.Service.pendingPurchases);

        // The store reports it again (a restart's re-delivery): still one pending, no second event.
        ((IStoreListener)p.Service).ProcessPurchase(result.product!);
        Assert.Single(p.Bought);
        // The repeat is reported to the account as an unsuccessful purchase event instead of
        // reaching the subscriber. Single also shows that the first delivery made no such event.
        Assert.Equal((false, "pt_small", "Purchase already processing, ignoring"), p.Run.Account.PurchaseEvents.Single());

        // Confirming clears the purchase on both sides, in the service's list and in the store's
        // own.
        Assert.True(p.Service.ConfirmPurchase(result.product, "pt_small"));
        Assert.Empty(p.Service.pendingPurchases);
        Assert.Empty(p.Store.Pending);
        Assert.False(p.Service.ConfirmPurchase(result.product, "pt_small"));
        Assert.Contains("ConfirmPurchase: pt_small not pending. Ignoring", p.Run.Game.Lines(LogLevel.Warning));
        // Counted beforehand to show that an id with no definition is refused without a further
        // warning, unlike the repeated confirmation above.
        int warnings = p.Run.Game.Lines(LogLevel.Warning).Count();
        Assert.False(p.Service.ConfirmPurchase(result.product, "not_configured"));
        Assert.Equal(warnings, p.Run.Game.Lines(LogLevel.Warning).Count());
    }

    [Fact]
    public void PendingPurchasesAreHandedOnAgainWhileTheSubscriberConfirmsThem()
    {
        using var p = new Purchases();
        p.Started();
        p.Buy("pt_small");
        p.Buy("pt_large");
        // Drops the first deliveries, so that Bought then holds only what ProcessPendingPurchases
        // raises.
        p.Bought.Clear();
        // The handler confirms inside the event, so entries leave pendingPurchases while they are
        // being handed on. Walking the live list would throw or skip pt_large.
        GameEngineInAppPurchase.productPurchasedEvent += r => p.Service.ConfirmPurchase(r.product, r.productId);

        p.Service.ProcessPendingPurchases();
        Assert.Equal(new[] { "pt_small", "pt_large" }, p.Bought.Select(r => r.productId));
        Assert.Empty(p.Service.pendingPurchases);
        Assert.Contains("ProcessPendingPurchases: pt_large", p.Run.Game.Lines(LogLevel.Info));
    }

    [Fact]
    public void AStoreFailureIsLoggedRaisedAndReported()
    {
        using var p = new Purchases();
        p.Started();
        Assert.True(p.Service.PurchaseProduct("vip_week", out _));
        // The button's outcome reaches three places: the failed event, the log and the account,
        // where the reason gets the prefix "IAP, ".
        p.Store.PressDialog("FailDeclined");
        var failure = Assert.Single(p.Failed);
        Assert.Equal(("vip_week", "PaymentDeclined"), (failure.productId, failure.error));
        Assert.Contains("GameEngineInAppPurchase: Purchase failed for vip_week, reason: PaymentDeclined", p.Run.Game.Lines(LogLevel.Info));
        Assert.Equal((false, "vip_week", "IAP, PaymentDeclined"), p.Run.Account.PurchaseEvents.Single());
        Assert.Empty(p.Service.pendingPurchases);
    }

    [Fact]
    public void TheListingIsRebuiltFromEachCatalogMergeAndLeavesOutWhatTheCatalogDoesNotSell()
    {
        using var p = new Purchases();
        p.Started();
        // A defined product without a catalog item stays in the listing, with an empty price and
        // marked unavailable.
        Assert.Equal("", p.Service.GetProductByIdentifier("pt_gone")!.formattedPrice);
        Assert.False(p.Store.WithId("pt_gone")!.Available);

        // A later catalog with a new amount and a bundle: the store lists it, and its sheet shows it.
        p.Run.Registry.GetItemDefinitionByID("pt_small")!.OnCatalogItemReceived(
            Catalog("pt_small", "RM:249", name: "Crate of platinum", bundleCurrencies: new() { ["PT"] = 1500 }));
        p.Service.OnCatalogMerged();
        var small = p.Service.GetProductByIdentifier("pt_small")!;
        Assert.Equal(("Crate of platinum", "$2.49", 2.49m), (small.title, small.formattedPrice, small.priceDecimal));
        Assert.True(p.Service.PurchaseProduct("pt_small", out _));
        var sheet = p.Store.DialogProduct!;
        Assert.Equal(("Crate of platinum", "$2.49", "Contains 1,500 PT"), (sheet.Title, sheet.PriceText, sheet.Description));
        // A player's sheet offers buy and cancel only; the failure outcomes still answer for tests.
        Assert.Equal(new[] { "Buy", "Cancel" }, p.Store.DialogButtons.Order());
        Assert.True(p.Store.PressDialog("FailDuplicate"));
        Assert.Equal("DuplicateTransaction", Assert.Single(p.Failed).error);

        // Said once over both listings; the store refuses it.
        Assert.Single(p.Run.Game.Lines(LogLevel.Warning), l => l.Contains("pt_gone") && l.Contains("not offered"));
        // Goes to the store directly, past the service's own checks. The refusal still arrives
        // through the failed event, and the last entry is read because the duplicate failure is
        // already in the list.
        p.Store.InitiatePurchase("pt_gone");
        Assert.Equal("ProductUnavailable", p.Failed[^1].error);
    }

    [Fact]
    public void ADevelopersSheetOffersEveryFailureOutcome()
    {
        using var p = new Purchases();
        p.Run.Game.Runtime.Platform.Settings.SetInt(GameEngineInAppPurchase.FailureOutcomesSetting, 1);
        p.Started();
        Assert.True(p.Service.PurchaseProduct("pt_small", out _));
        // Both sides are sorted, so only the set of buttons counts and not their order on the
        // sheet.
        Assert.Equal(InAppStore.DialogFailures.Keys.Concat(new[] { "Buy", "Cancel" }).Order(), p.Store.DialogButtons.Order());
    }
}
