/*
 * Tests what a purchasable shop tile shows for the state of its item: purchase, uses and owned
 * buttons, prices, expiry, sales text and attribute bars. TileParts builds a full tile in code and
 * sums up its look in one tuple, and RecordingShopHost stands in for the menu that hosts it. A
 * test brings the item into its state through catalog data, balances and instances before it calls
 * SetStoreItem, because that call reads the state. Only the expiry test also steps frames, to let
 * the tile's repeating check run.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

/// <summary>A host that records what its tiles report.</summary>
sealed class RecordingShopHost : GameEngineShopItemInterface
{
    public Menu? Menu { get; set; }
    /// <summary>
    /// Counts requests for the hosting menu; zero after a click shows that the click never got that
    /// far.
    /// </summary>
    public int HostAsked;
    public readonly List<GameEngineShopItem> Purchased = new();
    public readonly List<(string Currency, int Amount)> Refused = new();

    public Menu? ShopItemInterfaceGetShopHostingMenu()
    {
        HostAsked++;
        return Menu;
    }

    public void ShopItemInterfaceOnItemPurchased(GameEngineShopItem item) => Purchased.Add(item);
    public void ShopItemInterfaceOnInsufficientFunds(GameEngineShopItem item, string currency, int amount) => Refused.Add((currency, amount));
}

/// <summary>A purchasable tile with every part: purchase, uses and owned buttons, a locked panel.</summary>
sealed class TileParts
{
    public readonly GameEngineShopItemPurchasable Tile;
    public readonly GameEngineShopItemPurchasableButton Purchase, Consumable, Own;
    public readonly GameObject Locked;

    /// <summary>
    /// A locked tile is a different component type, so the choice has to be made when the component
    /// is added.
    /// </summary>
    public TileParts(bool locked = false)
    {
        var root = Ui.Panel("Tile");
        var purchase = PanelShopLayout.PurchaseButton("ButtonPurchase");
        var consumable = PanelShopLayout.PurchaseButton("ButtonConsumable");
        var own = PanelShopLayout.PurchaseButton("ButtonOwn");
        var lockedPanel = Ui.Panel("PanelLocked");
        root.Add(purchase, consumable, own, lockedPanel);
        Tile = locked ? root.GameObject.AddComponent<LockedTile>() : root.GameObject.AddComponent<GameEngineShopItemPurchasable>();
        Purchase = purchase.GameObject.GetComponent<GameEngineShopItemPurchasableButton>()!;
        Consumable = consumable.GameObject.GetComponent<GameEngineShopItemPurchasableButton>()!;
        Own = own.GameObject.GetComponent<GameEngineShopItemPurchasableButton>()!;
        Locked = lockedPanel.GameObject;
        Tile.buttonPurchase = Purchase;
        Tile.buttonConsumable = Consumable;
        Tile.buttonOwn = Own;
        // The buttons are registered both by role and in the common array; a new button needs
        // both.
        Tile.buttons = [Purchase, Consumable, Own];
        Tile.panelLocked = Locked;
    }

    /// <summary>
    /// Null for an inactive hint label. State turns that into an empty string for a visible button,
    /// which leaves null to mean that the button is hidden.
    /// </summary>
    static string? Hint(GameEngineShopItemPurchasableButton b) => b.labelHint!.GameObject.ActiveSelf ? b.labelHint.Text : null;

    /// <summary>What shows: each button as hidden (null) or its hint, the purchase button's alpha and price, the locked panel.</summary>
    public (string? purchase, float alpha, string? price, string? consumable, string? own, bool locked) State() => (
        Purchase.IsShown ? Hint(Purchase) ?? "" : null,
        Purchase.canvasGroup!.Alpha,
        Purchase.IsShown && Purchase.PriceShown ? Purchase.price!.labelValue!.Text : null,
        Consumable.IsShown ? Hint(Consumable) ?? "" : null,
        Own.IsShown ? Hint(Own) ?? "" : null,
        Locked.ActiveSelf);

    /// <summary>
    /// Fixes the lock, so the locked look can be tested without setting up a rule that would cause
    /// it.
    /// </summary>
    public sealed class LockedTile : GameEngineShopItemPurchasable
    {
        public override bool IsLocked() => true;
    }
}

/// <summary>An item the game's own rules refuse (as a rank rule would), however much the player holds.</summary>
sealed class RefusedItem : GameEngineItemDefinition
{
    /// <summary>
    /// Refuses whatever prices are passed, so a hidden purchase button cannot be put down to the
    /// balance.
    /// </summary>
    public override bool CanPurchaseItem(GameEngineStoreItemPrices? prices = null) => false;
}

public class ShopTileTests
{
    /// <summary>
    /// Puts the item into a store of its own. Prices are written as currency and amount, such as
    /// PT:50, and the entry is added to the store's list so that store and entry refer to each
    /// other.
    /// </summary>
    static GameEngineStoreItem Entry(GameEngineItemDefinition item, string prices)
    {
        var store = new GameEngineStore("Test");
        var entry = new GameEngineStoreItem(store, new StoreItem { ItemId = item.itemID, VirtualCurrencyPrices = EconomyRun.PriceList(prices) }, item);
        store.storeItems!.Add(entry);
        return entry;
    }

    /// <summary>
    /// The first column selects the setup in the test, so its wording must match the strings
    /// compared there. In the expected tuple null means hidden and an empty string means shown
    /// without a hint. Short funds dim the button to 0.5 but keep the price; the locked row hides
    /// the button, and its alpha stays 1 even with a balance of 10.
    /// </summary>
    public static TheoryData<string, string, (string?, float, string?, string?, string?, bool)> ButtonStates => new()
    {
        // case, PT balance, then what shows: purchase (hint), its alpha, its price, uses/expiry/hint button, owned button, locked panel
        { "affordable", "100", ("", 1f, "50", null, null, false) },
        { "not affordable", "10", ("", 0.5f, "50", null, null, false) },
        { "owned to the maximum", "100", (null, 1f, null, null, "YOURS", false) },
        { "locked and not affordable", "10", (null, 1f, null, null, null, true) },
        { "refused by the item's rules", "100", (null, 1f, null, null, null, false) },
        { "uses left", "100", (null, 1f, null, "3 LEFT", "YOURS", false) },
        { "a purchase hint", "100", ("", 1f, "50", "BEST VALUE", null, false) },
        { "a count on the purchase", "100", ("4 PACKS", 1f, "50", null, null, false) },
    };

    [Theory]
    [MemberData(nameof(ButtonStates))]
    public void TheButtonsShowTheEntrysState(string state, string balance, (string?, float, string?, string?, string?, bool) expected)
    {
        using var run = new EconomyRun();
        run.Account.Balances["PT"] = int.Parse(balance);
        GameEngineItemDefinition item = state == "refused by the item's rules" ? new RefusedItem() : new GameEngineItemDefinition();
        item.itemID = "pack";
        run.Add(item);
        // Only the row with uses left is not stackable, and only the count row has a bundle: four
        // entries, which become the 4 in "4 PACKS".
        item.OnCatalogItemReceived(EconomyRun.Catalog("pack", "PT:50", stackable: state != "uses left",
            bundleItems: state == "a count on the purchase" ? ["a", "a", "a", "a"] : null));
        // States without a case need no more than their balance, their item type or the locked
        // tile.
        switch (state)
        {
            case "owned to the maximum":
                // The item can be bought only while the player holds no instance, so the one added
                // next hides the purchase button and shows the owned one.
                item.itemPurchasable = GameEngineItemDefinition.ItemAvailable.DoesntOwnInstance;
                item.AddInstance(EconomyRun.Instance("i1", "pack"));
                break;
            case "uses left":
                // The placeholder is replaced by the uses left on the instance, so 3 gives "3
                // LEFT".
                item.consumableCountTemplate = "#COUNT# LEFT";
                item.AddInstance(EconomyRun.Instance("i1", "pack", uses: 3));
                break;
            case "a purchase hint": item.purchaseHint = "BEST VALUE"; break;
            case "a count on the purchase": item.consumablePurchaseCountTemplate = "#COUNT# PACKS"; break;
        }
        var parts = new TileParts(locked: state.StartsWith("locked", StringComparison.Ordinal));
        // Comes last, after the item has its instances and templates, as the tile reads them here.
        parts.Tile.SetStoreItem(Entry(item, "PT:50"));
        Assert.Equal(expected, parts.State());
    }

    /// <summary>
    /// With no price known from the platform's store, the label falls back to a fixed text instead
    /// of formatting 499, and no currency picture is shown.
    /// </summary>
    [Fact]
    public void ARealMoneyEntryTheStoreDoesNotKnowReadsBuyNow()
    {
        using var run = new EconomyRun();
        var item = run.Add(new GameEngineItemDefinition { itemID = "crate" });
        item.OnCatalogItemReceived(EconomyRun.Catalog("crate", "RM:499"));
        var parts = new TileParts();
        parts.Tile.SetStoreItem(Entry(item, "RM:499"));
        Assert.Equal(("", 1f, "BUY NOW", (string?)null, (string?)null, false), parts.State());
        Assert.False(parts.Purchase.price!.imageCurrency!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Covers the whole life of an expiry: shown in place of the owned button, deaf to clicks while
    /// it runs, and gone once the clock has passed it.
    /// </summary>
    [Fact]
    public void ARunningExpiryTakesTheOwnedButtonsPlaceIgnoresClicksAndEndsInTheOwnedState()
    {
        using var run = new EconomyRun();
        // Twice the price, so a lack of funds cannot be why the click is ignored.
        run.Account.Balances["PT"] = 100;
        var item = run.Add(new GameEngineItemDefinition { itemID = "vip" });
        item.OnCatalogItemReceived(EconomyRun.Catalog("vip", "PT:50"));
        // The instance runs out 90 seconds after the run's start time, the moment at which the
        // tile is first read.
        item.AddInstance(EconomyRun.Instance("v1", "vip", expires: EconomyRun.Start.AddSeconds(90)));
        var parts = new TileParts();
        var host = new RecordingShopHost();
        parts.Tile.shopInterface = host;
        parts.Tile.SetStoreItem(Entry(item, "PT:50"));
        var (_, _, _, consumable, own, _) = parts.State();
        Assert.Equal("EXPIRES IN\n" + GameEngineMisc.SecondsToReadableString(90), consumable);
        Assert.Null(own);

        parts.Tile.OnPurchaseClicked();
        Assert.Equal(0, host.HostAsked);

        // Time runs out: the repeating check notices and shows the state again, without the expiry.
        GameClock.Set(EconomyRun.Start.AddSeconds(91));
        // The clock is set by hand, and frames alone make the repeating check fire; 40 of them are
        // enough for it to come round.
        run.Frames(40);
        // The check must cancel itself once the time is up.
        Assert.False(parts.Tile.IsInvoking(GameEngineShopItemPurchasable.UpdateExpireTimeInvocation));
        Assert.Null(parts.State().consumable);
    }

    /// <summary>
    /// Null means the key is absent, which differs from an empty text: an empty entry text still
    /// overrides the catalog's and hides the panel, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(null, null, "")]
    [InlineData("CATALOG", null, "CATALOG")]
    [InlineData(null, "ENTRY", "ENTRY")]
    [InlineData("CATALOG", "ENTRY", "ENTRY")]
    [InlineData("CATALOG", "", "")]
    public void TheEntrysSalesTextWinsOverTheCatalogs(string? catalog, string? entry, string expected)
    {
        using var run = new EconomyRun();
        var item = run.Add(new GameEngineItemDefinition { itemID = "pack" });
        item.OnCatalogItemReceived(EconomyRun.Catalog("pack", "PT:5", customData: catalog == null ? null : "{\"SalesText\": \"" + catalog + "\"}"));
        var storeItem = Entry(item, "PT:5");
        if (entry != null) storeItem.customData["SalesText"] = entry;

        var root = Ui.Panel("Tile");
        var panel = Ui.Panel("PanelSalesText");
        // Starts with another text, so the test notices if the tile shows the panel without
        // setting the label.
        var label = Ui.Text("Label", "old", 14);
        panel.Add(label);
        root.Add(panel);
        var tile = root.GameObject.AddComponent<GameEngineShopItem>();
        tile.panelSalesText = panel.GameObject;
        tile.labelSalesText = label.Get<UiText>();
        tile.SetStoreItem(storeItem);

        Assert.Equal(expected, GameEngineShopItem.SalesText(storeItem, GameEngineShopItem.SalesTextKey));
        Assert.Equal(expected.Length > 0, panel.GameObject.ActiveSelf);
        if (expected.Length > 0) Assert.Equal(expected, label.Get<UiText>().Text);
    }

    /// <summary>
    /// The minimum fills 15 % of the frame and the rest of the range spreads over the remaining 85
    /// %. For a value of 25 in 10 to 20 the share is 1.5, and with a frame of 200 that makes 30 +
    /// 1.5 × 170 = 285.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 10f, 200f, 30f)]   // the minimum: 15 % of the frame
    [InlineData(10f, 20f, 20f, 200f, 200f)]  // the maximum: the whole frame
    [InlineData(10f, 20f, 25f, 200f, 285f)]  // above it: past the frame, unclamped
    [InlineData(10f, 20f, 10f, 101f, 15f)]   // 15 % truncated to a whole number
    [InlineData(5f, 5f, 5f, 200f, 200f)]     // an empty range: the only value fills the frame
    [InlineData(float.MaxValue, float.MinValue, 3f, 200f, 30f)] // no range known: the minimum fill
    public void AttributeBarsPlaceTheValueInTheCategorysRange(float min, float max, float value, float frameWidth, float expected) =>
        Assert.Equal(expected, GameEngineShopItemPanelAttributeBar.FillWidth(min, max, value, frameWidth), 3);

    /// <summary>
    /// Binds the Armour key of the catalog's Attributes to a field, which gives the tile one
    /// attribute to display.
    /// </summary>
    sealed class ArmouredItem : GameEngineItemDefinition
    {
        public readonly GameEngineItemAttribute armour = new("Armour");
        public override void ParseAttributes() => ParseAttribute("Armour", armour);
    }

    /// <summary>
    /// Runs the bars from catalog data to pixels: three items of one category supply the values,
    /// and one tile shows them in turn.
    /// </summary>
    [Fact]
    public void ATileMakesOneBarPerDisplayedAttributeSizedByTheRegistrysRange()
    {
        using var run = new EconomyRun();
        run.Game.Runtime.Screen.SetSize(1136, 640);
        run.Game.Runtime.Templates.Register("AttributeBar", go =>
        {
            go.AddComponent<UiRect>();
            var frame = Ui.Panel("Frame").Anchor(0f, 0.5f, new System.Numerics.Vector2(0f, 0.5f)).Size(200, 10);
            // Anchored and pivoted at the left edge, so a change of width moves only the right
            // end. The width starts at 0 and is set by the bar.
            var fill = Ui.Panel("Fill").Anchor(0f, 0.5f, new System.Numerics.Vector2(0f, 0.5f)).Size(0, 10);
            var label = Ui.Text("Label", "", 14);
            var bar = go.AddComponent<GameEngineShopItemPanelAttributeBar>();
            frame.GameObject.Transform.SetParent(go.Transform);
            fill.GameObject.Transform.SetParent(go.Transform);
            label.GameObject.Transform.SetParent(go.Transform);
            bar.rectFrame = frame.Rect;
            bar.rectFill = fill.Rect;
            bar.label = label.Get<UiText>();
        });
        string Data(int armour, bool display) => "{\"Attributes\": {\"Armour\": {\"Value\": " + armour + ", \"Display\": " + (display ? "true" : "false") + "}}}";
        // All three share a category because the range of an attribute is kept per category.
        var light = run.Add(new ArmouredItem { itemID = "light", itemCategory = "Frames" });
        var heavy = run.Add(new ArmouredItem { itemID = "heavy", itemCategory = "Frames" });
        var hidden = run.Add(new ArmouredItem { itemID = "hidden", itemCategory = "Frames" });
        // The ranges start afresh with each catalog, as at a login.
        run.Registry.OnCatalogItemsReceived();
        light.OnCatalogItemReceived(EconomyRun.Catalog("light", "PT:1", customData: Data(10, true)));
        // Both ends of the range, 10 and 20, must have arrived before a tile is filled, or the
        // light item would be measured against a range of one value.
        heavy.OnCatalogItemReceived(EconomyRun.Catalog("heavy", "PT:1", customData: Data(20, true)));
        // Its value of 15 lies inside the range, so the expected widths do not depend on whether
        // hidden attributes count towards it.
        hidden.OnCatalogItemReceived(EconomyRun.Catalog("hidden", "PT:1", customData: Data(15, false)));

        var canvas = Ui.Canvas("Shop");
        var root = Ui.Panel("Tile").Size(300, 300);
        var rows = Ui.Panel("Attributes").Size(300, 100);
        root.Add(PanelShopLayout.PurchaseButton("ButtonPurchase"), rows);
        canvas.Add(root);
        var tile = root.GameObject.AddComponent<GameEngineShopItemPurchasable>();
        tile.buttonPurchase = root.GameObject.Transform.Find("ButtonPurchase")!.GameObject.GetComponent<GameEngineShopItemPurchasableButton>();
        tile.panelAttributes = rows.GameObject;
        tile.panelAttributeTemplate = "AttributeBar";

        // Reuses the same tile, so Single also checks that the bars of the previous item were
        // removed. The label is the attribute's name in capitals.
        float FillOf(ArmouredItem item)
        {
            tile.SetStoreItem(Entry(item, "PT:1"));
            var bar = Assert.Single(rows.GameObject.Transform.Children).GameObject.GetComponent<GameEngineShopItemPanelAttributeBar>()!;
            Assert.Equal("ARMOUR", bar.label!.Text);
            return bar.rectFill!.SizeDelta.X;
        }
        // The light item is the category's minimum and gets 15 % of the 200 wide frame; the heavy
        // one is the maximum and fills it.
        Assert.Equal(30f, FillOf(light));
        Assert.Equal(200f, FillOf(heavy));
        tile.SetStoreItem(Entry(hidden, "PT:1"));
        // An attribute with Display set to false makes no bar, and the heavy item's bar must be
        // gone too.
        Assert.Empty(rows.GameObject.Transform.Children);
    }
}
