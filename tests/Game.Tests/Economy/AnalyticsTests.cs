/*
 * Checks what GameEngineAnalytics passes on to its three outputs: the SDK's event list, the
 * purchase events on the backend account, and the log. Tests set the switches on the game profile
 * through a helper, call the analytics methods, and compare the recorded events in order. One test
 * drives a real purchase through the store, so that the price and item details come from the
 * catalog.
 */
using Steelbay.Common;
using Steelbay.Game;
using Steelbay.Services.Analytics;
using Steelbay.Services.Store;
using static Steelbay.Game.Tests.EconomyRun;

namespace Steelbay.Game.Tests;

public class AnalyticsTests
{
    /// <summary>
    /// Sets the switches before reading Instance, because a debug build leaves the analytics
    /// without an SDK object. The disable switch can also be changed later on the profile and takes
    /// effect on the next call.
    /// </summary>
    static GameEngineAnalytics Analytics(EconomyRun run, bool disable = false, bool debug = false, bool debugBuild = false)
    {
        var profile = GameProfile.Instance!;
        profile.disableAnalytics = disable;
        profile.debugAnalytics = debug;
        profile.isDebugBuild = debugBuild;
        return GameEngineAnalytics.Instance!;
    }

    /// <summary>
    /// A debug build has no SDK, which reads here as an empty list.
    /// </summary>
    static IReadOnlyList<AnalyticsEvent> Sent(GameEngineAnalytics a) => a.sdk?.Events ?? Array.Empty<AnalyticsEvent>();

    /// <summary>
    /// Disabling wins over both debug flags and silences all three outputs. A debug build loses
    /// only the SDK events: the backend still gets its two purchase events. The three calls below
    /// add up to four SDK events in a release build.
    /// </summary>
    [Theory]
    // disable, debug log, debug build -> backend purchase events, SDK events, log lines
    [InlineData(false, false, false, 2, 4, 0)]
    [InlineData(true, false, false, 0, 0, 0)]
    [InlineData(true, true, true, 0, 0, 0)]
    [InlineData(false, false, true, 2, 0, 0)]
    [InlineData(false, true, false, 2, 4, 4)]
    [InlineData(false, true, true, 2, 0, 2)]
    public void TheSwitchesDecideWhatIsSentWrittenAndLogged(bool disable, bool debug, bool debugBuild, int backendEvents, int sdkEvents, int logLines)
    {
        using var run = new EconomyRun();
        var a = Analytics(run, disable, debug, debugBuild);
        // The SDK is missing exactly when the debug build flag is set, whether or not analytics is
        // disabled.
        Assert.Equal(debugBuild, a.sdk == null);
        var product = new GameEngineInAppPurchaseProductResult("pt_small");

        a.DesignEvent("App:Start:Version:1.0.0");
        a.PurchaseFailed("pt_small", "UserCancelled");
        a.PurchaseSuccess(product, "{receipt}", null);

        Assert.Equal(backendEvents, run.Account.PurchaseEvents.Count);
        Assert.Equal(sdkEvents, Sent(a).Count);
        Assert.Equal(logLines, run.Game.Lines(LogLevel.Info).Count(l => l.StartsWith("GameEngineAnalytics:")));
        if (backendEvents > 0)
            Assert.Equal(new[] { (false, "pt_small", "IAP, UserCancelled"), (true, "pt_small", "IAP, Success") }, run.Account.PurchaseEvents);
    }

    /// <summary>
    /// The fraction of a cent is dropped, not rounded: 0.995 is 99.5 cents and gives 99, and 19.999
    /// gives 1999. Parsing with the invariant culture keeps the dot a decimal point on any machine.
    /// </summary>
    [Theory]
    [InlineData("4.99", 499)]
    [InlineData("0.995", 99)]
    [InlineData("19.999", 1999)]
    [InlineData("0", 0)]
    public void PricesBecomeCentsCutTowardZero(string price, int cents) =>
        Assert.Equal(cents, GameEngineAnalytics.PriceInCents(decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void ABusinessEventCarriesTheLocalPriceTheTypeTagAndTheItemName()
    {
        using var run = new EconomyRun();
        // The definitions are static and must be set before the purchase instance is first read
        // below. The type tag given here comes back as the event's ItemType.
        GameEngineInAppPurchase.productDefinitions = () => new[] { new GameEngineInAppProductDefinition { identifier = "pt_small", productTypeTag = "Currency" } };
        var pack = run.Add(new GameEngineItemDefinition { itemID = "pt_small" });
        pack.OnCatalogItemReceived(Catalog("pt_small", "RM:499", name: "Platinum crate"));
        _ = GameEngineInAppPurchase.Instance;
        // Lets the store start over a few frames before its controller is used.
        run.Frames(3);
        var a = Analytics(run);
        var store = GameEngineInAppPurchase.Instance!.controller!;
        // Connects the purchase to analytics by hand. Pressing Buy raises the event, which sends
        // the business event and the success event.
        GameEngineInAppPurchase.productPurchasedEvent += r => a.PurchaseSuccess(r, r.product?.Receipt, null);
        GameEngineInAppPurchase.Instance!.PurchaseProduct("pt_small", out _);
        store.PressDialog("Buy");

        var business = Sent(a).Single(e => e.Kind == "business");
        // The store charges the catalog's price, and the event says so.
        Assert.Equal(("USD", 499f, "Currency", "Platinum crate", "Shop", true), (business.Currency, business.Amount, business.ItemType, business.Path, business.CartType, business.HasReceipt));
        Assert.Contains(Sent(a), e => e.Path == "Purchase:Success:pt_small");
    }

    [Fact]
    public void CurrencyChangesAreNamedAfterTheItemAndZeroSendsNothing()
    {
        using var run = new EconomyRun();
        var a = Analytics(run);
        var pack = run.Add(new GameEngineItemDefinition { itemID = "starter", itemCategory = "Pack" });
        pack.OnCatalogItemReceived(Catalog("starter", bundleCurrencies: new() { ["LI"] = 1000, ["PT"] = 10 }));

        // One call sends a Source event for each bundled currency, here 1000 LI and 10 PT, named
        // after the item's category and id. The text argument appears in neither.
        a.AddVirtualCurrency(pack, "ignored");
        a.VirtualCurrencyChanged(0, "LI", pack, "Sell", "mech");
        // The sign picks the flow and the amount is sent positive, so -250 becomes a Sink of 250.
        // Missing names become Unspecified.
        a.VirtualCurrencyChanged(-250, "LI", null, null, null);
        // A null item sends no event and only logs the warning checked at the end.
        a.AddVirtualCurrency(null, null);

        Assert.Equal(new[] { (ResourceFlow.Source, "LI", 1000f, "Pack", "starter"), (ResourceFlow.Source, "PT", 10f, "Pack", "starter"), (ResourceFlow.Sink, "LI", 250f, "Unspecified", "Unspecified") },
            Sent(a).Select(e => (e.Flow!.Value, e.Currency!, e.Amount, e.ItemType!, e.Path)));
        Assert.Contains("GameEngineAnalytics: UseVirtualCurrency, itemName = null", run.Game.Lines(LogLevel.Warning));
    }

    [Fact]
    public void ADimensionIsSentOnlyWhenItChanges()
    {
        using var run = new EconomyRun();
        var a = Analytics(run, disable: true);
        // While disabled, the value is stored on the field but not sent. Enabling analytics
        // afterwards does not send it either, as the final list starts with Gold.
        a.SetCustomDimension(2, "Silver");
        Assert.Equal("Silver", a.customDimension02);
        Assert.Empty(Sent(a));

        GameProfile.Instance!.disableAnalytics = false;
        a.SetCustomDimension(2, "Gold");
        // The repeated Gold is skipped because the value is unchanged, and index 0 sends nothing.
        a.SetCustomDimension(2, "Gold");
        a.SetCustomDimension(0, "x");
        a.SetCustomDimension(3, "VIP");
        Assert.Equal(new[] { (2, "Gold"), (3, "VIP") }, Sent(a).Select(e => (e.Dimension, e.Path)));
    }

    [Fact]
    public void TheRootsDesignEventsReachTheSdk()
    {
        using var run = new EconomyRun();
        // The instance has to exist before the static sender is used, as it is what carries the
        // event to the SDK. The event also leaves a file in the game's data directory.
        var a = Analytics(run);
        DesignEvents.Send("App:Install:Version:1.0.0:Free");
        Assert.Equal("App:Install:Version:1.0.0:Free", Sent(a).Single().Path);
        Assert.True(File.Exists(Path.Combine(run.Game.DataDirectory, GameEngineAnalytics.EventFileName)));
    }
}
