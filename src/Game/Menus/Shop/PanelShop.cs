using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// What the currency shop needs of the hub: the host of its cells, the shop opened on a currency
/// (from a balance counter's add button) and the VIP button's handler.
/// </summary>
public interface IPanelShopHub : GameEngineShopItemInterface
{
    void ShowShop(string currency);
    void OnGetVIPClicked();
}

/// <summary>
/// The hub's currency shop: one tab per currency, each a fixed set of cells selling the packs of the
/// backend store of the same name, the balance counters above, and the VIP button.
/// </summary>
public class PanelShop : Component, IHubShopPanel
{
    public const string Platinum = "PT", Lithium = "LI", Energy = "EC";

    /// <summary>The hub; also the shop interface of every cell.</summary>
    public IPanelShopHub? menuHanger;
    public ShopItemPurchasable?[] nodesPlatinum = Array.Empty<ShopItemPurchasable?>();
    public ShopItemPurchasable?[] nodesLithium = Array.Empty<ShopItemPurchasable?>();
    public ShopItemPurchasable?[] nodesEnergy = Array.Empty<ShopItemPurchasable?>();
    public GameObject? panelEnergy, panelPlatinum, panelLithium;
    public UiPicture? buttonLI, buttonPT, buttonEC;
    public Color colorButtonSelected = MenuStyle.Amber, colorButtonNonSelected = MenuStyle.Edge;
    public PanelCurrency? panelCurrencyLI, panelCurrencyPT, panelCurrencyEC;

    /// <summary>The store id of a currency code's page; null for a code that has none.</summary>
    public static string? StoreOf(string? currency) => currency switch
    {
        Platinum => "Platinum",
        Lithium => "Lithium",
        Energy => "Energy",
        _ => null,
    };

    public void Show(string currency)
    {
        GameObject.SetActive(true);
        foreach (var button in new[] { buttonLI, buttonPT, buttonEC })
            if (button != null) button.Color = colorButtonNonSelected;
        panelCurrencyLI?.UpdateVirtualCurrency();
        panelCurrencyPT?.UpdateVirtualCurrency();
        panelCurrencyEC?.UpdateVirtualCurrency();
        if (StoreOf(currency) is not { } storeID) return;

        var store = PlayerAccount.Instantiated() ? PlayerAccount.Instance?.GetStore(storeID) : null;
        var (page, nodes, tab) = currency switch
        {
            Platinum => (panelPlatinum, nodesPlatinum, buttonPT),
            Lithium => (panelLithium, nodesLithium, buttonLI),
            _ => (panelEnergy, nodesEnergy, buttonEC),
        };
        foreach (var other in new[] { panelPlatinum, panelLithium, panelEnergy })
            other?.SetActive(ReferenceEquals(other, page));
        ShowNodes(store, nodes);
        if (tab != null) tab.Color = colorButtonSelected;
    }

    /// <summary>Each cell shows its item's entry of the store, or hides: without a store, or when the store does not sell it.</summary>
    public void ShowNodes(GameEngineStore? store, ShopItemPurchasable?[] nodes)
    {
        foreach (var node in nodes)
        {
            if (!node.IsAlive()) continue;
            var entry = store == null ? null : store.GetStoreItem(node!.itemDefinition?.itemID ?? "");
            if (entry == null)
            {
                node!.GameObject.SetActive(false);
                continue;
            }
            node!.GameObject.SetActive(true);
            node.shopInterface = menuHanger;
            node.SetStoreItem(entry);
        }
    }

    public void Hide() => GameObject.SetActive(false);

    public bool isOpen => GameObject.ActiveSelf;

    public void OnLithiumClicked() => ClickAndShow(Lithium);
    public void OnPlatinumClicked() => ClickAndShow(Platinum);
    public void OnECClicked() => ClickAndShow(Energy);

    void ClickAndShow(string currency)
    {
        GameEngineAudio.Instance?.Click(false);
        Show(currency);
    }

    public void OnGetVIPClicked()
    {
        GameEngineAudio.Instance?.Click(false);
        menuHanger?.OnGetVIPClicked();
    }
}
