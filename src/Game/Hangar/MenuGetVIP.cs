using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// The VIP membership offer the hub pushes: a purchase page with the two packages of the store "VIP"
/// and an information page. Buying runs in the package tiles; a purchase closes the offer and shows the
/// welcome reward.
/// </summary>
public class MenuGetVIP : Menu
{
    public const string StoreID = "VIP";
    public const string WelcomeTitle = "WELCOME TO THE VIP CLUB", WelcomeSubTitle = "Start your next battles to get all the benefits!";

    public GameObject? panelGet, panelInfo;
    /// <summary>The two packages, by item id.</summary>
    public string itemDefinitionVIP = "vip_week", itemDefinitionVIPPremium = "vip_month";
    /// <summary>The store entries of the two packages at the last opening; none when the store lacks them.</summary>
    public GameEngineStoreItem? storeItemVIP, storeItemVIPPremium;
    /// <summary>Hands each tile its entry; set with the tiles.</summary>
    public Action<GameEngineStoreItem?, GameEngineStoreItem?>? setStoreItems;
    /// <summary>The reward menu that welcomes a new member: its title, subtitle and the package bought.</summary>
    public Menu? menuReward;
    public Action<Menu, string, string, GameEngineStoreItem>? showReward;

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        panelGet?.SetActive(true);
        panelInfo?.SetActive(false);
        var store = PlayerAccount.Instantiated() ? PlayerAccount.Instance?.GetStore(StoreID) : null;
        storeItemVIP = store?.GetStoreItem(itemDefinitionVIP);
        storeItemVIPPremium = store?.GetStoreItem(itemDefinitionVIPPremium);
        setStoreItems?.Invoke(storeItemVIP, storeItemVIPPremium);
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

    /// <summary>A package was bought: the offer closes and the reward menu welcomes the new member.</summary>
    public void OnItemPurchased(GameEngineStoreItem item)
    {
        menuManager?.PopMenu(false);
        if (menuReward == null) return;
        menuManager?.PushMenu(menuReward);
        showReward?.Invoke(menuReward, WelcomeTitle, WelcomeSubTitle, item);
    }

    static void Click() => GameEngineAudio.Instance?.Click(false);
}
