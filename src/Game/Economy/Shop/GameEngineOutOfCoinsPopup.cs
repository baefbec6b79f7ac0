using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>What can push the out-of-currency popup for a price the balance did not cover: the hub.</summary>
public interface IOutOfCurrencyHub
{
    /// <summary><paramref name="price"/> is the full price; the popup is shown the part the balance lacks.</summary>
    void ShowOutOfCurrency(string currency, int price);
}

/// <summary>
/// The modal popup that names a missing amount of one currency and offers two packs of that
/// currency's store: the smallest that covers the need and the largest. Callers push it, then call
/// <see cref="Show"/>: the push runs the opening hook, which empties the title.
/// </summary>
public class GameEngineOutOfCoinsPopup : Menu, GameEngineShopItemInterface, IOutOfCurrencyPopup
{
    /// <summary>The currencies the popup knows: title, the header's ending and the store of their packs.</summary>
    public static readonly IReadOnlyDictionary<string, (string title, string headerEnding, string storeID)> Currencies =
        new Dictionary<string, (string, string, string)>(StringComparer.Ordinal)
        {
            ["LI"] = ("OUT OF LITHIUM", " MORE LITHIUM", "Lithium"),
            ["PT"] = ("OUT OF PLATINUM", " MORE PLATINUM", "Platinum"),
            ["EC"] = ("OUT OF ENERGY CELLS", " MORE ENERGY CELLS", "Energy"),
        };

    public UiText? labelTitle, labelHeader;
    public GameObject? panelJust, panelBest;
    public ShopItemPurchasable? itemJust, itemBest;

    public string currency = "";
    public Action? onShowShop;

    protected override void OnCreate() => base.OnCreate();

    public override void OnMenuOpening()
    {
        base.OnMenuOpening();
        if (labelTitle != null) labelTitle.Text = "";
    }

    public override void OnMenuOpen() => base.OnMenuOpen();
    public override void OnMenuOpened() => base.OnMenuOpened();
    public override void OnMenuClosed() => base.OnMenuClosed();

    /// <summary>
    /// Fills the popup for <paramref name="amount"/> missing (price minus balance, not the price).
    /// <paramref name="showShopButton"/> is accepted for the callers' sake and changes nothing.
    /// </summary>
    public void Show(string currency, int amount, bool showShopButton, Action? onShowShop)
    {
        this.currency = currency ?? "";
        this.onShowShop = onShowShop;
        GameEngineStore? store = null;
        if (Currencies.TryGetValue(this.currency, out var known))
        {
            if (labelTitle != null) labelTitle.Text = known.title;
            if (labelHeader != null) labelHeader.Text = "YOU NEED " + amount.ToString("N0", CultureInfo.InvariantCulture) + known.headerEnding;
            store = PlayerAccount.Instantiated() ? PlayerAccount.Instance?.GetStore(known.storeID) : null;
        }

        var (just, best) = PickPacks(store, this.currency, amount);
        if (best == null)
        {
            panelJust?.SetActive(false);
            panelBest?.SetActive(false);
        }
        else if (ReferenceEquals(just, best))
        {
            panelBest?.SetActive(true);
            itemBest?.SetStoreItem(best);
            panelJust?.SetActive(false);
        }
        else
        {
            // No pack reaching the need leaves the best alone on show.
            panelJust?.SetActive(just != null);
            if (just != null) itemJust?.SetStoreItem(just);
            panelBest?.SetActive(true);
            itemBest?.SetStoreItem(best);
        }
        if (itemJust != null) itemJust.shopInterface = this;
        if (itemBest != null) itemBest.shopInterface = this;
    }

    /// <summary>
    /// The store's packs of <paramref name="currency"/> (in store order, those with a tile template, not
    /// excluded by platform, visible, bundling at least 1 of it): the smallest reaching
    /// <paramref name="amount"/> (none when none does) and the largest; ties go to the first.
    /// </summary>
    public static (GameEngineStoreItem? just, GameEngineStoreItem? best) PickPacks(GameEngineStore? store, string currency, int amount)
    {
        GameEngineStoreItem? just = null, best = null;
        uint justSize = 0, bestSize = 0;
        if (store?.storeItems == null) return (null, null);
        foreach (var entry in store.storeItems)
        {
            var item = entry?.itemDefinition;
            if (item == null || string.IsNullOrEmpty(item.templateNodeItem) || item.DisabledByFilterRules() || !entry!.visible) continue;
            if (!item.bundledVirtualCurrencies.TryGetValue(currency, out uint size) || size < 1) continue;
            if (best == null || size > bestSize) (best, bestSize) = (entry, size);
            if (size >= (long)amount && (just == null || size < justSize)) (just, justSize) = (entry, size);
        }
        return (just, best);
    }

    /// <summary>Shop button: closes, then the caller's shop action.</summary>
    public void OnFreeCoinsClicked()
    {
        GameEngineAudio.Instance?.Click(false);
        Close();
        onShowShop?.Invoke();
    }

    public void OnBackClicked()
    {
        GameEngineAudio.Instance?.Click(false);
        Close();
    }

    public void OnItemClicked(GameEngineShopItem item) => GameEngineAudio.Instance?.Click(false);

    void Close() => base.menuManager?.PopMenu(false);

    public Menu? ShopItemInterfaceGetShopHostingMenu() => this;

    public void ShopItemInterfaceOnItemPurchased(GameEngineShopItem item) => Close();

    /// <summary>A pack priced in another currency the balance did not cover: the popup comes again for that one.</summary>
    public void ShopItemInterfaceOnInsufficientFunds(GameEngineShopItem item, string currency, int amount)
    {
        Close();
        if (GameEngineMenuManager.menuManager is not MenuManager manager) return;
        // Without a hub in the scene the manager applies the hub's rule itself.
        if (manager.menuHanger is IOutOfCurrencyHub hub) hub.ShowOutOfCurrency(currency, amount);
        else manager.ShowOutOfCurrency(currency, amount);
    }
}
