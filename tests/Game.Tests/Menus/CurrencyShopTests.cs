/*
 * Exercises the shop's currency display and its purchase path: balance counters, the bundle label,
 * pack cells, the shop panel built by PanelShopLayout, and a purchase against a backend. A test
 * creates its game first, because balances are written into that game's account and item
 * definitions are looked up through Items.Instance. The static helpers build the inputs; the tests
 * then call handlers on the components directly and run frames where a result takes time.
 * ShopHubStandIn takes the place of the real hub, so a test reads what the shop reported from its
 * lists and counts.
 */
using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

/// <summary>A hub stand-in for the shop: a menu for the spinner that records the cells' reports.</summary>
sealed class ShopHubStandIn : Menu, IPanelShopHub
{
    public readonly List<string> Shown = new();
    /// <summary>
    /// Currency and amount are kept together in call order, so one comparison checks the price
    /// asked and that the refusal came once.
    /// </summary>
    public readonly List<(string Currency, int Amount)> Refused = new();
    public int Purchases, VipClicks;

    /// <summary>
    /// Returning itself makes this object the spinner's host, which is why the tests ask the hub
    /// for IsSpinnerActive.
    /// </summary>
    public Menu? ShopItemInterfaceGetShopHostingMenu() => this;
    public void ShopItemInterfaceOnItemPurchased(GameEngineShopItem item) => Purchases++;
    public void ShopItemInterfaceOnInsufficientFunds(GameEngineShopItem item, string currency, int amount) => Refused.Add((currency, amount));
    public void ShowShop(string currency) => Shown.Add(currency);
    public void OnGetVIPClicked() => VipClicks++;
}

public class CurrencyShopTests
{
    /// <summary>A game whose account and shop items exist, as in the menu scene; no login.</summary>
    static AccountGame Game()
    {
        // The next two values are read for effect and discarded: the tests go on to use the
        // account and Items.Instance without a null check, so both must exist by then.
        var g = new AccountGame();
        _ = GameProfile.Instance;
        _ = g.Account;
        return g;
    }

    /// <summary>
    /// Writes straight into the profile's dictionary and calls no handler, so a test with a counter
    /// already on show calls OnVirtualCurrencyChanged itself.
    /// </summary>
    static void Balance(AccountGame g, string currency, int amount) => g.Account.userProfile.userVirtualCurrency[currency] = amount;

    /// <summary>
    /// The label starts empty and the fields are filled after AddComponent, so a test that reads
    /// the text has to run a frame first.
    /// </summary>
    static PanelCurrency Counter(string currency)
    {
        var node = Ui.Panel("Counter");
        var label = Ui.Text("Value", "", 20);
        node.Add(label);
        var counter = node.GameObject.AddComponent<PanelCurrency>();
        counter.currency = currency;
        counter.labelValue = label.Get<UiText>();
        return counter;
    }

    [Fact]
    public void ABalanceCounterShowsSmallChangesAtOnceAndCountsLargeOnesOverASecond()
    {
        using var g = Game();
        Balance(g, "LI", 1000);
        var counter = Counter("LI");
        // The first frame shows the balance as it stands, without counting up from zero.
        g.RunFrames(1);
        Assert.Equal("1,000", counter.labelValue!.Text);

        // From 1000 to 1099 is a change of 99: the text jumps and updateTime stays 0, so no count
        // is running.
        Balance(g, "LI", 1099);
        counter.OnVirtualCurrencyChanged();
        Assert.Equal(("1,099", 0f), (counter.labelValue.Text, counter.updateTime));

        // From 1099 to 1199 is a change of exactly 100, which does start a count. Together with
        // the 99 above, this pins the threshold from both sides.
        Balance(g, "LI", 1199);
        counter.OnVirtualCurrencyChanged();
        Assert.Equal(1f, counter.updateTime);
        g.RunFrames(30);
        // The text carries a thousands separator, so the parse must allow it. The range leaves out
        // 1099 and 1199, so a count that has not started or has already ended fails.
        int halfway = int.Parse(counter.labelValue.Text, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        Assert.InRange(halfway, 1100, 1198);
        // Seventy frames in total are enough for the count to end. baseValue must then hold the
        // new amount, as the next change is measured from there.
        g.RunFrames(40);
        Assert.Equal(("1,199", 0f, 1199), (counter.labelValue.Text, counter.updateTime, counter.baseValue));

        // A fall counts as well.
        Balance(g, "LI", 0);
        counter.OnVirtualCurrencyChanged();
        Assert.Equal(1f, counter.updateTime);
    }

    [Fact]
    public void ACountersAddButtonOpensTheShopOnItsCurrency()
    {
        using var g = Game();
        var manager = new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<MenuManager>();
        var hub = new GameObject("Hub").AddComponent<ShopHubStandIn>();
        // The counter is given no reference to the hub and reaches it through the manager, so this
        // must be set before the click.
        manager.menuHanger = hub;
        Counter("EC").OnAddCurrencyClicked();
        Assert.Equal(["EC"], hub.Shown);
    }

    [Fact]
    public void ABundleLabelShowsTheCurrencyConfiguredLast()
    {
        using var g = Game();
        var node = Ui.Panel("Label");
        var value = Ui.Text("Value", "", 20);
        var icon = Ui.Picture("Icon", Color.White);
        node.Add(value, icon);
        var label = node.GameObject.AddComponent<GameEnginePlayerAccountCurrencyLabelRepresentation>();
        label.labelValue = value.Get<UiText>();
        label.imageCurrency = icon.Get<UiPicture>();

        // Configured in the order LI, PT, EC; "XX" has no configuration.
        label.SetVirtualCurrency(new Dictionary<string, uint> { ["EC"] = 5, ["XX"] = 9, ["LI"] = 12000 });
        Assert.Equal("5", label.labelValue.Text);
        // With EC absent, PT is the last configured currency present, so 1500 shows and not the
        // 12000 of LI.
        label.SetVirtualCurrency(new Dictionary<string, uint> { ["PT"] = 1500, ["LI"] = 12000 });
        Assert.Equal("1,500", label.labelValue.Text);
        Assert.True(icon.GameObject.ActiveSelf);
        // The overload for a single currency still writes the amount when there is no
        // configuration, but it hides the icon that PT had just shown.
        label.SetVirtualCurrency("XX", 3);
        Assert.Equal("3", label.labelValue.Text);
        Assert.False(icon.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Wires a cell by hand from two purchase buttons: one is the buy button, the other lends its
    /// price label as the bundle's currency label. The texts start with recognisable old values, so
    /// a cell that leaves them alone can be told from one that fills or clears them.
    /// </summary>
    static (ShopItemPurchasableCurrency cell, UiText baseCoins, UiText free, UiText total, GameEnginePlayerAccountCurrencyLabelRepresentation currency) PackCell()
    {
        var root = Ui.Panel("Cell");
        var buy = PanelShopLayout.PurchaseButton("ButtonPurchase");
        var bundle = PanelShopLayout.PurchaseButton("Bundle");
        var baseCoins = Ui.Text("Base", "old base", 14);
        var free = Ui.Text("Free", "old free", 14);
        var total = Ui.Text("Total", "old total", 14);
        root.Add(buy, bundle, baseCoins, free, total);
        var cell = root.GameObject.AddComponent<ShopItemPurchasableCurrency>();
        cell.buttonPurchase = buy.GameObject.GetComponent<GameEngineShopItemPurchasableButton>();
        cell.labelCurrency = bundle.GameObject.GetComponent<GameEngineShopItemPurchasableButton>()!.price;
        cell.labelBaseCoins = baseCoins.Get<UiText>();
        cell.labelFree = free.Get<UiText>();
        cell.labelTotalCoins = total.Get<UiText>();
        return (cell, baseCoins.Get<UiText>(), free.Get<UiText>(), total.Get<UiText>(), cell.labelCurrency!);
    }

    /// <summary>
    /// The definition must receive its catalog entry before the cell reads it, so that is done
    /// before the store entry is made. The price is the same for each pack, because the test looks
    /// at amounts and not at prices.
    /// </summary>
    static GameEngineStoreItem Pack(string id, string customData, Dictionary<string, uint>? bundle)
    {
        var item = Items.Instance!.GetItemDefinitionByID(id)!;
        item.OnCatalogItemReceived(EconomyRun.Catalog(id, "PT:50", customData: customData, bundleCurrencies: bundle));
        var store = new GameEngineStore("Lithium");
        return new GameEngineStoreItem(store, new StoreItem { ItemId = id }, item);
    }

    [Fact]
    public void APackCellShowsItsAmountsOnlyWhenAllThreeAreGivenAndItsBundleWhenItHasOne()
    {
        using var g = Game();
        var (cell, baseCoins, free, total, currency) = PackCell();

        // Base and Total arrive as bare digits and are shown with separators, 12000 as "12,000";
        // Free is a ready text and is shown unchanged.
        cell.SetStoreItem(Pack("li_pack_medium", "{\"Base\": \"12000\", \"Free\": \"+1,000 FREE\", \"Total\": \"13000\"}", new() { ["LI"] = 13000 }));
        Assert.Equal(("12,000", "+1,000 FREE", "13,000"), (baseCoins.Text, free.Text, total.Text));
        Assert.True(currency.GameObject.ActiveSelf);
        Assert.Equal("13,000", currency.labelValue!.Text);

        // Without "Free" the texts stay as they were.
        cell.SetStoreItem(Pack("li_pack_large", "{\"Base\": \"30000\", \"Total\": \"35000\"}", new() { ["LI"] = 35000 }));
        // These are the medium pack's values: Base 30000 and Total 35000 are not shown without the
        // third.
        Assert.Equal(("12,000", "+1,000 FREE", "13,000"), (baseCoins.Text, free.Text, total.Text));

        // A pack that bundles no currency hides its currency label.
        cell.SetStoreItem(Pack("li_pack_small", "{}", null));
        Assert.False(currency.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheShopShowsTheStoresEntriesOnTheirCellsAndIgnoresAnUnknownCurrency()
    {
        using var g = Game();
        // 75 lies between the two pack prices below, 50 and 120, so one balance gives both an
        // affordable and an unaffordable cell.
        Balance(g, "PT", 75);
        var hub = new GameObject("Hub").AddComponent<ShopHubStandIn>();
        var shop = PanelShopLayout.Build(Ui.Canvas("Menus"), hub);
        var store = g.Account.AddStore("Lithium");
        // The entries are filled in by hand, so no backend has to deliver them. Two entries
        // against three cells leave one cell without a pack.
        store.storeItems = new List<GameEngineStoreItem>();
        foreach (var id in new[] { "li_pack_small", "li_pack_medium" })
        {
            var item = Items.Instance!.GetItemDefinitionByID(id)!;
            item.OnCatalogItemReceived(EconomyRun.Catalog(id, id == "li_pack_small" ? "PT:50" : "PT:120", bundleCurrencies: new() { ["LI"] = 5000 }));
            store.storeItems.Add(new GameEngineStoreItem(store, new StoreItem { ItemId = id }, item));
        }

        // An unknown currency still opens the shop and fills the balances, but it selects no page,
        // so the three buttons keep the unselected colour.
        shop.Show("XX");
        Assert.True(shop.GameObject.ActiveSelf);
        Assert.Equal("75", shop.panelCurrencyPT!.labelValue!.Text);
        Assert.All(new[] { shop.buttonLI, shop.buttonPT, shop.buttonEC }, b => Assert.Equal(shop.colorButtonNonSelected, b!.Color));

        shop.Show("LI");
        Assert.True(shop.panelLithium!.ActiveSelf);
        Assert.False(shop.panelPlatinum!.ActiveSelf);
        Assert.Equal(shop.colorButtonSelected, shop.buttonLI!.Color);
        // The store does not sell the third pack: its cell hides.
        Assert.Equal([true, true, false], shop.nodesLithium.Select(n => n!.GameObject.ActiveSelf));
        // The cell reports purchases and refusals through this reference, so the hub's records
        // below depend on it.
        Assert.Same(hub, shop.nodesLithium[0]!.shopInterface);
        // The entries sell at the catalog's price: one affordable, one faded.
        Assert.Equal(1f, shop.nodesLithium[0]!.buttonPurchase!.canvasGroup!.Alpha);
        Assert.Equal(0.5f, shop.nodesLithium[1]!.buttonPurchase!.canvasGroup!.Alpha);

        // The platinum page: no such store, every cell hidden.
        shop.Show("PT");
        Assert.All(shop.nodesPlatinum, n => Assert.False(n!.GameObject.ActiveSelf));

        // A purchase the balance does not cover reports the entry's full price, after the spinner.
        shop.Show("LI");
        // The handler is called directly, so the faded button does not stand in the way. The
        // refusal may come some frames later, hence the wait.
        shop.nodesLithium[1]!.OnPurchaseClicked();
        g.RunUntil(() => hub.Refused.Count > 0);
        // The amount is 120, not the 45 by which a balance of 75 falls short.
        Assert.Equal([("PT", 120)], hub.Refused);
        Assert.False(hub.IsSpinnerActive());
        Assert.Equal(0, hub.Purchases);
    }

    [Fact]
    public void BuyingAPackAgainstTheShippedBackendMovesTheBalancesAndTellsTheHub()
    {
        using var g = new ShippedBackendGame("shop-tests-secret", "Lithium");
        var account = g.Account;
        var hub = new GameObject("Hub").AddComponent<ShopHubStandIn>();
        var shop = PanelShopLayout.Build(Ui.Canvas("Menus"), hub);
        shop.Show("LI");
        // The cell is found by its item and not by position, so the order of the store's entries
        // does not matter.
        var cell = shop.nodesLithium.First(n => n!.itemDefinition!.itemID == "li_pack_small")!;
        Assert.True(cell.GameObject.ActiveSelf);
        Assert.Equal("50", cell.buttonPurchase!.price!.labelValue!.Text);
        // Read before the click, so the test compares changes, 50 less platinum and 5000 more
        // lithium, whatever the account starts with.
        int platinum = account.GetVirtualCurrencyBalance("PT"), lithium = account.GetVirtualCurrencyBalance("LI");

        cell.OnPurchaseClicked();
        // The spinner is up as soon as the click returns, before a frame has run.
        Assert.True(hub.IsSpinnerActive());
        g.RunUntil(() => hub.Purchases == 1);
        Assert.False(hub.IsSpinnerActive());
        Assert.Equal((platinum - 50, lithium + 5000), (account.GetVirtualCurrencyBalance("PT"), account.GetVirtualCurrencyBalance("LI")));
        // Buying the pack does not take it off sale, so its cell stays.
        Assert.True(cell.GameObject.ActiveSelf);
        // The counter follows the balance: 5,000 is a change to count up to.
        g.Game.Host.RunFrames(90);
        // The 90 frames just run exceed the 70 in which the counter test sees a count end, so the
        // final amount must be showing.
        Assert.Equal((lithium + 5000).ToString("N0", CultureInfo.InvariantCulture), shop.panelCurrencyLI!.labelValue!.Text);
    }
}
