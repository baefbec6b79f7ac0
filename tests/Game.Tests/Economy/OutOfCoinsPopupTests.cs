/*
 * Checks which currency packs the out-of-coins popup offers, what it displays and how buying from
 * it ends. Two tests hand a small store straight to PickPacks, which returns a pair: the
 * just-enough pack and the best pack. The other two build a menu manager and a popup with Popup(),
 * then drive them as the game does, through PushMenu and Show or through ShowOutOfCurrency. A
 * popup is pushed before Show fills it, because opening empties the title. In the last test a
 * purchase is settled only while RunUntil keeps the game running.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

public class OutOfCoinsPopupTests
{
    static GameEngineStoreItem Pack(GameEngineStore store, string id, uint size, string currency = "PT")
    {
        // The tile template is set here because a pack without one is not offered; a test that
        // wants such a pack clears it afterwards.
        var item = new GameEngineItemDefinition { itemID = id, templateNodeItem = ShopItems.PackTileTemplate };
        item.bundledVirtualCurrencies[currency] = size;
        return new GameEngineStoreItem(store, new StoreItem { ItemId = id }, item);
    }

    /// <summary>Platinum packs of 100, 500, 1200 and 500, in that store order.</summary>
    static GameEngineStore Packs(params uint[] sizes)
    {
        var store = new GameEngineStore("Platinum");
        // Ids come from the position (p0, p1, ...), so two packs of the same size remain
        // distinguishable.
        store.storeItems = sizes.Select((s, i) => Pack(store, "p" + i, s)).ToList();
        return store;
    }

    /// <summary>
    /// Sizes 100, 500, 1200, 500: a need of 380 is met by both 500 packs and the first wins, so
    /// index 1. A need of 1000 leaves only the 1200 pack, so both picks are index 2. Nothing
    /// reaches 2000, so there is no just-enough pack, yet the best one is still returned. A need of
    /// 0 is met by the smallest.
    /// </summary>
    [Theory]
    // need, just-enough entry (index, -1 for none), best entry
    [InlineData(380, 1, 2)]
    [InlineData(500, 1, 2)]
    [InlineData(100, 0, 2)]
    [InlineData(1000, 2, 2)]
    [InlineData(2000, -1, 2)]
    [InlineData(0, 0, 2)]
    public void TheJustEnoughPackIsTheSmallestReachingTheNeedAndTheBestTheLargest(int need, int just, int best)
    {
        using var game = new TestGame();
        var store = Packs(100, 500, 1200, 500);
        var (j, b) = GameEngineOutOfCoinsPopup.PickPacks(store, "PT", need);
        Assert.Equal(just < 0 ? null : store.storeItems![just], j);
        Assert.Same(store.storeItems![best], b);
    }

    [Fact]
    public void OnlyVisibleIncludedPacksOfTheCurrencyWithATileAreOfferedAndTiesGoToTheFirst()
    {
        using var game = new TestGame();
        var store = Packs(800, 800, 5000, 6000, 7000, 9000);
        var e = store.storeItems!;
        // Each of the next four packs breaks exactly one rule: no tile, another platform, not
        // visible, wrong currency. All are larger than 800, so a rule that stopped working would
        // show up at once as a different best pack.
        e[2].itemDefinition.templateNodeItem = "";
        e[3].itemDefinition.filter = [new GameEnginePlatformFilterKey { platform = "Android" }];
        e[4].visible = false;
        e[5].itemDefinition.bundledVirtualCurrencies = new() { ["LI"] = 9000 };
        Assert.Equal((e[0], e[0]), GameEngineOutOfCoinsPopup.PickPacks(store, "PT", 300));
        // A currency that no pack holds and a missing store both give an empty pair instead of an
        // exception.
        Assert.Equal((null, null), GameEngineOutOfCoinsPopup.PickPacks(store, "EC", 1));
        Assert.Equal((null, null), GameEngineOutOfCoinsPopup.PickPacks(null, "PT", 1));
    }

    static (MenuManager manager, MenuOutOfCoinsPopup popup) Popup()
    {
        var manager = new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<MenuManager>();
        var popup = MenuOutOfCoinsPopupLayout.Build(Ui.Canvas("Menus"));
        manager.menuOutOfCoinsPopup = popup;
        return (manager, popup);
    }

    [Fact]
    public void ShowNamesTheMissingAmountAndShowsOnePanelWhenBothPicksAreOnePack()
    {
        using var g = new AccountGame();
        var store = g.Account.AddStore("Platinum");
        // Packs() ties its entries to a store of its own, so the item definitions are wrapped
        // again in entries that belong to the account's store, the one Show searches.
        store.storeItems = Packs(100, 500, 1200, 500).storeItems!.Select(e => new GameEngineStoreItem(store, new StoreItem { ItemId = e.itemDefinition.itemID }, e.itemDefinition)).ToList();
        var (manager, popup) = Popup();
        string? shopOpened = null;

        manager.PushMenu(popup);
        popup.Show("PT", 1380, true, () => shopOpened = "PT");
        Assert.Equal(("OUT OF PLATINUM", "YOU NEED 1,380 MORE PLATINUM"), (popup.labelTitle!.Text, popup.labelHeader!.Text));
        // No pack reaches 1,380: the best alone.
        Assert.Equal((false, true), (popup.panelJust!.ActiveSelf, popup.panelBest!.ActiveSelf));
        Assert.Same(store.storeItems[2], popup.itemBest!.storeItem);
        Assert.Same(popup, popup.itemJust!.shopInterface);

        popup.Show("PT", 380, true, null);
        // For 380 the picks differ (500 and 1200), so the just-enough panel hidden by the previous
        // call has to come back.
        Assert.Equal((true, true), (popup.panelJust.ActiveSelf, popup.panelBest.ActiveSelf));
        Assert.Same(store.storeItems[1], popup.itemJust.storeItem);

        // An unknown code keeps the texts and finds no packs; the popup still stands.
        popup.Show("XX", 5, true, null);
        Assert.Equal("YOU NEED 380 MORE PLATINUM", popup.labelHeader.Text);
        Assert.Equal((false, false), (popup.panelJust.ActiveSelf, popup.panelBest.ActiveSelf));

        // Opening again empties the title; the shop button closes before the caller's action runs.
        manager.PopMenu();
        manager.PushMenu(popup);
        Assert.Equal("", popup.labelTitle.Text);
        // The action itself looks at the menu stack when it runs. It records "PT" only if the
        // popup has already left the top, which proves the order of closing and calling.
        popup.Show("PT", 10, true, () => shopOpened = GameEngineMenuManager.IsOnTop(popup) ? "on top" : "PT");
        popup.OnFreeCoinsClicked();
        Assert.Equal("PT", shopOpened);
    }

    [Fact]
    public void AnInsufficientFundsReplyOpensThePopupWithTheMissingAmountAgainstTheShippedBackend()
    {
        using var g = new ShippedBackendGame("popup-tests-secret", "Lithium", "Platinum");
        var (manager, popup) = Popup();
        // Starting balances are read, not assumed, so the expectations below hold for whatever the
        // account begins with.
        int lithium = g.Account.GetVirtualCurrencyBalance("LI"), platinum = g.Account.GetVirtualCurrencyBalance("PT");

        // A price of 13,000 lithium: the medium pack (13,000) is just enough, the large (35,000) the best.
        Assert.Same(popup, manager.ShowOutOfCurrency("LI", lithium + 10000));
        Assert.Equal("YOU NEED 10,000 MORE LITHIUM", popup.labelHeader!.Text);
        Assert.Equal("li_pack_medium", popup.itemJust!.storeItem!.itemDefinition.itemID);
        Assert.Equal("li_pack_large", popup.itemBest!.storeItem!.itemDefinition.itemID);

        // Buy the best pack (300 platinum) until the platinum runs out; each purchase closes the popup.
        int price = popup.itemBest.storeItem.prices.purchasePrice;
        // Integer division gives the number of affordable purchases: 1,000 platinum at a price of
        // 300 would give 3 rounds and leave 100, the remainder checked after the loop.
        for (int bought = 0; bought < platinum / price; bought++)
        {
            // The popup is still open on the first round and closed by the purchase on later ones.
            // The best pack does not depend on the need, so the same large pack is bought each
            // time.
            if (!GameEngineMenuManager.IsOnTop(popup)) manager.ShowOutOfCurrency("LI", lithium + 10000);
            popup.itemBest.OnPurchaseClicked();
            // Waits for both the closing and the spinner, so that one purchase is settled before
            // the next begins.
            g.RunUntil(() => !GameEngineMenuManager.IsOnTop(popup) && !popup.IsSpinnerActive());
        }
        int left = g.Account.GetVirtualCurrencyBalance("PT");
        Assert.Equal(platinum % price, left);

        // The refusal reopens the popup for platinum with the part of the price the balance lacks.
        manager.ShowOutOfCurrency("LI", lithium + 10000);
        popup.itemBest.OnPurchaseClicked();
        // The popup is already open for lithium, so being on top proves nothing yet; the change of
        // currency is what shows that the refusal has arrived.
        g.RunUntil(() => popup.currency == "PT");
        Assert.True(GameEngineMenuManager.IsOnTop(popup));
        // The remainder is below the price of 300, so the missing amount has at most three digits
        // and needs no thousands separator.
        Assert.Equal(("OUT OF PLATINUM", "YOU NEED " + (price - left) + " MORE PLATINUM"), (popup.labelTitle!.Text, popup.labelHeader.Text));
        Assert.Equal("pt_pack_medium", popup.itemJust.storeItem!.itemDefinition.itemID);
        Assert.Equal("pt_pack_large", popup.itemBest.storeItem!.itemDefinition.itemID);
        Assert.False(popup.IsSpinnerActive());
    }
}
