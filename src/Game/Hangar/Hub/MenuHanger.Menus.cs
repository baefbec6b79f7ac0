using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

// Where the hub leads: the battle, the side buttons' menus, the mech lab, the currency shop and the
// out-of-currency popup.
public partial class MenuHanger
{
    // ---- battle ----------------------------------------------------------------------------------------

    public void OnStartBattleClicked()
    {
        Click();
        teachNodeStartBattle?.Hide();
        RenderPreviews();
        if (menuMatch != null) menuManager?.ShowMenu(menuMatch, true, -1f);
    }

    public void OnAutoplayClicked()
    {
        Click();
        Autoplay.Instance?.EnableAutoplay();
        OnStartBattleClicked();
    }

    /// <summary>Each bay's mech is photographed for the battle's mech choice; empty bays keep their picture.</summary>
    public void RenderPreviews()
    {
        var row = menuHangerScene;
        var slots = Model?.slots;
        if (!row.IsAlive() || !previewRenderer.IsAlive() || slots == null) return;
        bool wasActive = row!.GameObject.ActiveSelf;
        Set(row, true);
        Set(previewRenderer, true);
        for (int i = 0; i < row.hangerNodes.Count && i < slots.Length; i++)
        {
            if (row.hangerNodes[i].mechHanger is not { } model || !model.IsAlive()) continue;
            model.ShowMountPointIndicators(false, false);
            Hanger.SetSlotPreview(slots[i], previewRenderer!.RenderPreview(model));
        }
        Set(previewRenderer, false);
        Set(row, wasActive);
    }

    // ---- sub-menus -------------------------------------------------------------------------------------

    /// <summary>Below its lock rank a button does nothing at all; a missing menu likewise.</summary>
    void OpenLocked(Menu? menu, Func<PlayerAccountTitleDataGameConfiguration, int>? lockRank, bool push = false)
    {
        if (menu == null) return;
        if (lockRank != null && Rules is { } rules && PlayerRank < lockRank(rules)) return;
        Click();
        if (push) menuManager?.PushMenu(menu);
        else menuManager?.ShowMenu(menu, true, -1f);
    }

    public void OnProgressClicked() => OpenLocked(menuProgress, r => r.LockProgress);
    public void OnSupplyClicked() => OpenLocked(menuSupply, r => r.LockSupply);
    public void OnTradeClicked() => OpenLocked(menuTrade, r => r.LockTrade);
    public void OnOffersClicked() => OpenLocked(menuOffers, r => r.LockOffers);
    public void OnFriendsClicked() => OpenLocked(menuFriends, r => r.LockFriends);
    public void OnLeaderboardClicked() => OpenLocked(menuLeaderboard, r => r.LockLeaderboard);
    public void OnNewsClicked() => OpenLocked(menuNews, null);
    public void OnOptionsClicked() => OpenLocked(menuOptions, null);
    public void OnMechLabClicked()
    {
        if (menuPreview != null) menuPreview.showMech = true;
        OpenLocked(menuPreview, r => r.LockMechLab, push: true);
    }

    public void OnGetVIPClicked()
    {
        if (menuGetVIP == null) return;
        panelShop?.Hide();
        menuManager?.PushMenu(menuGetVIP);
        UpdateVisability();
    }

    public void OnUpgradeMechClicked() { }

    /// <summary>The mech lab on one mech or weapon, once it is part of the scene.</summary>
    public void OnShowInfo(MechConfiguration mechConfiguration)
    {
        if (menuPreview == null) return;
        menuPreview.mechConfiguration = mechConfiguration;
        menuPreview.showMech = true;
        menuPreview.showWeapon = false;
        menuManager?.PushMenu(menuPreview);
    }

    public void OnShowInfo(WeaponConfiguration weaponConfiguration)
    {
        if (menuPreview == null) return;
        menuPreview.weaponConfiguration = weaponConfiguration;
        menuPreview.showMech = false;
        menuPreview.showWeapon = true;
        menuManager?.PushMenu(menuPreview);
    }

    public bool HasInfo => menuPreview != null;

    // ---- shop and out of currency --------------------------------------------------------------------

    public void ShowShop(string currency)
    {
        panelShop?.Show(currency);
        UpdateVisability();
    }

    /// <summary>The price a balance did not cover: the popup offers the missing amount and the way to the shop.</summary>
    public void ShowOutOfCurrency(string currency, int amount)
    {
        int balance = Account?.GetVirtualCurrencyBalance(currency) ?? 0;
        int missing = Math.Max(0, amount - balance);
        lastOutOfCurrency = (currency, missing);
        if (menuOutOfCoinsPopup is IOutOfCurrencyPopup popup)
        {
            menuManager?.PushMenu(menuOutOfCoinsPopup);
            popup.Show(currency, missing, true, () => ShowShop(currency));
            return;
        }
        // Until the popup is part of the scene the player still learns why nothing was bought.
        menuManager?.ShowDialog("NOT ENOUGH " + CurrencyName(currency), "You need " + UiText.Number(missing) + " " + currency + " more.", "OK");
    }

    // The currency shop's tiles report here: the hub hosts their spinner, a purchase closes the shop,
    // and a short balance opens the popup with the part missing.
    public Menu? ShopItemInterfaceGetShopHostingMenu() => this;

    public void ShopItemInterfaceOnItemPurchased(GameEngineShopItem item)
    {
        panelShop?.Hide();
        UpdateVisability();
    }

    public void ShopItemInterfaceOnInsufficientFunds(GameEngineShopItem item, string currency, int amount) => ShowOutOfCurrency(currency, amount);

    /// <summary>The last out-of-currency report: the currency and the amount missing.</summary>
    public (string Currency, int Missing)? lastOutOfCurrency;

    string CurrencyName(string currency) =>
        Account?.GetCurrencyConfiguration(currency)?.name.ToUpperInvariant() ?? currency;
}
