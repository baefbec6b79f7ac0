using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// The VIP membership offer the hub pushes: a purchase page with the two packages of the store "VIP"
/// and an information page. Buying runs in the package tiles, which report here: a purchase closes the
/// offer and shows the welcome reward, a short balance goes to the hub's out-of-currency popup.
/// </summary>
public class MenuGetVIP : Menu, GameEngineShopItemInterface
{
    public const string StoreID = "VIP";
    public const string WelcomeTitle = "WELCOME TO THE VIP CLUB", WelcomeSubTitle = "Start your next battles to get all the benefits!";

    public GameObject? panelGet, panelInfo;
    /// <summary>The package tiles: the week, then the month.</summary>
    public ShopItemPurchasable? nodePremium1, nodePremium2;
    /// <summary>Where a refusal for lack of funds goes.</summary>
    public MenuHanger? menuHanger;
    /// <summary>The two packages, by item id.</summary>
    public string itemDefinitionVIP = "vip_week", itemDefinitionVIPPremium = "vip_month";
    /// <summary>The store entries of the two packages at the last opening; none when the store lacks them.</summary>
    public GameEngineStoreItem? storeItemVIP, storeItemVIPPremium;
    /// <summary>The reward menu that welcomes a new member with the package bought.</summary>
    public MenuReward? menuReward;

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        panelGet?.SetActive(true);
        panelInfo?.SetActive(false);
        var store = PlayerAccount.Instantiated() ? PlayerAccount.Instance?.GetStore(StoreID) : null;
        storeItemVIP = store?.GetStoreItem(itemDefinitionVIP);
        storeItemVIPPremium = store?.GetStoreItem(itemDefinitionVIPPremium);
        SetStoreItem(nodePremium1, storeItemVIP);
        SetStoreItem(nodePremium2, storeItemVIPPremium);
    }

    // A package the store does not sell hides its tile.
    void SetStoreItem(ShopItemPurchasable? tile, GameEngineStoreItem? entry)
    {
        if (tile == null) return;
        tile.shopInterface = this;
        tile.SetStoreItem(entry);
    }

    public void OnInfoClicked()
    {
        Click();
        panelGet?.SetActive(false);
        panelInfo?.SetActive(true);
    }

    public void OnBackClicked()
    {
        Click();
        if (panelInfo != null && panelInfo.ActiveSelf)
        {
            panelInfo.SetActive(false);
            panelGet?.SetActive(true);
            return;
        }
        menuManager?.PopMenu(false);
    }

    public void OnItemClicked() => Click();

    public Menu? ShopItemInterfaceGetShopHostingMenu() => this;

    public void ShopItemInterfaceOnItemPurchased(GameEngineShopItem item)
    {
        if (item.storeItem is { } entry) OnItemPurchased(entry);
        else menuManager?.PopMenu(false);
    }

    // Silence here would leave the player without an answer; the hub says what is missing and offers the shop.
    public void ShopItemInterfaceOnInsufficientFunds(GameEngineShopItem item, string currency, int amount) =>
        menuHanger?.ShowOutOfCurrency(currency, amount);

    /// <summary>A package was bought: the offer closes and the reward menu welcomes the new member.</summary>
    public void OnItemPurchased(GameEngineStoreItem item)
    {
        menuManager?.PopMenu(false);
        var manager = menuManager;
        if (menuReward == null || manager == null) return;
        // Pushed first: its opening resets the texts and rows that follow.
        manager.PushMenu(menuReward);
        if (menuReward.labelTitle != null) menuReward.labelTitle.Text = WelcomeTitle;
        if (menuReward.labelSubTitle != null) menuReward.labelSubTitle.Text = WelcomeSubTitle;
        var package = item.itemDefinition;
        menuReward.SetReward(Reward.NewReward(package?.itemName ?? "VIP", package?.itemSprite ?? ItemIcons.Vip, Reward.NoLevel));
    }

    static void Click() => GameEngineAudio.Instance?.Click(false);
}
