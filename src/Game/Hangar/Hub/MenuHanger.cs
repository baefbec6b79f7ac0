using Steelbay.Engine.Audio;
using System.Globalization;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>The out-of-currency popup as the hub drives it: the amount missing and the way to the shop.</summary>
public interface IOutOfCurrencyPopup
{
    void Show(string currency, int amountMissing, bool showShopButton, Action? onShowShop);
}

/// <summary>The currency shop panel the hub hosts, opened on one currency's tab.</summary>
public interface IHubShopPanel
{
    bool isOpen { get; }
    void Show(string currency);
    void Hide();
}

/// <summary>
/// The hub between battles: the bay row and the warehouse row of the 3D hangar, the mech and weapon
/// panels, the side buttons to the other menus, the currency cells and the tutorial's hints. One
/// layout pass decides what shows; the hangar operations (in the other half of this class) start
/// from the panels and bays and come back here to lay out again.
/// </summary>
public partial class MenuHanger : Menu, IHangerSceneHub, IPanelShopHub, IOutOfCurrencyHub
{
    public const string ToHangarCaption = "TO HANGAR", BackCaption = "BACK";

    // Menus it opens; a null one keeps its button hidden.
    public MenuPreview? menuPreview;
    public Menu? menuMain, menuMatch, menuOutOfCoinsPopup, menuOffers, menuProgress, menuSupply, menuTrade,
        menuLeaderboard, menuFriends, menuNews, menuOptions;
    public MenuGetVIP? menuGetVIP;
    public IHubShopPanel? panelShop;
    /// <summary>Answers whether a trade or a supply can be taken now; none until those menus are there.</summary>
    public Func<bool>? isAnyTradeAvailable, isAnySupplyAvailable;

    public MenuHangerScene? menuHangerScene;
    public MenuGetMechScene? menuGetMechScene;
    public PreviewRenderer? previewRenderer;
    /// <summary>The menus' own backdrop, hidden while the hangar shows through.</summary>
    public GameObject? menuBackdrop;

    public PanelWeaponOverview? panelWeaponOverview;
    public PanelBuyMech? panelBuyMech;
    public PanelUpgradeMech? panelUpgradeMech;
    public PanelSellMech? panelSellMech;
    public PanelPaintMech? panelPaintMech;

    public UiButton? buttonStart, buttonToHanger, buttonChangeMech, buttonInventory, buttonStore;
    public UiText? labelToHanger;
    public UiPicture? imageButtonInventory, imageButtonStore;
    public Color spriteButtonActive = MenuStyle.Amber, spriteButtonInActive = MenuStyle.Edge;

    public GameObject? buttonProgressMenu, buttonSupply, buttonTrade, buttonOptions, buttonLeaderboard, buttonMechLab, buttonNews, buttonOffers, buttonFriends;

    public GameObject? imageProgressRewardsAvailable, imageSupplyAvailable, imageTradeAvailable;
    public GameObject? imageOfferAvailable, imageOfferNewAvailable, imageNewsAvailable, imageNewsNewAvailable, imageFriendsAvailable;
    public UiText? labelOfferAvailable, labelOfferNewAvailable, labelNewsAvailable, labelNewsNewAvailable, labelFriendsAvailable;

    public GameObject? imageLockedProgress, imageLockedLeaderboard, imageLockedSupply, imageLockedTrade, imageLockedMechLab, imageLockedOffers, imageLockedFriends;
    public UiText? textLockedProgress, textLockedLeaderboard, textLockedSupply, textLockedTrade, textLockedMechLab, textLockedOffers, textLockedFriends;

    public GameObject? panelCurrencyLithium, panelCurrencyPlatinum, panelCurrencyEnergy, panelCurrenciesPanel;
    public UiText? labelLithium, labelPlatinum, labelEnergy;

    public TeachNode? teachNodeStartBattle, teachNodeBack, teachNodeProgress, teachNodeTemplate;

    public AudioClip? audioClipBuyMech, audioClipUseMech;
    /// <summary>The effect played on a mount point that took a weapon.</summary>
    public string? templateWeaponDeploy;

    public bool showUpgradeMechOnBack;
    public bool quitDialogOpen;

    readonly Action loginHandler, reloginHandler;
    bool loginSubscribed, reloginSubscribed, networkListening;

    public MenuHanger()
    {
        loginHandler = OnPlayerLogin;
        reloginHandler = OnReloginRequired;
    }

    // ---- what the layout pass reads ----------------------------------------------------------------

    static PlayerAccount? Account => PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;
    static Hanger? Model => Hanger.Instance;
    /// <summary>The player's rank; 1 before any login.</summary>
    public virtual int PlayerRank => Account?.userProfile?.rank ?? 1;
    PlayerAccountTitleDataGameConfiguration? Rules => Account?.titleData?.GameConfiguration;
    TeachManager? Teach => TeachManager.Instance;
    TeachManager.Step Step => Teach?.currentStep ?? TeachManager.Step.Done;

    bool BayRowActive => menuHangerScene.IsAlive() && menuHangerScene!.GameObject.ActiveSelf;
    bool WarehouseRowActive => menuGetMechScene.IsAlive() && menuGetMechScene!.GameObject.ActiveSelf;
    static bool IsOpenPanel(Component? panel) => panel.IsAlive() && panel!.GameObject.ActiveSelf;
    bool OverviewOpen => IsOpenPanel(panelWeaponOverview);
    bool UpgradeOpen => IsOpenPanel(panelUpgradeMech);
    bool SellOpen => IsOpenPanel(panelSellMech);
    bool PaintOpen => IsOpenPanel(panelPaintMech);
    bool BuyOpen => IsOpenPanel(panelBuyMech);
    public bool isUpgradeMechPanelActive => UpgradeOpen;

    static void Click() => GameEngineAudio.Instance?.Click(false);

    static void Set(GameObject? go, bool shown)
    {
        if (go.IsAlive() && go!.ActiveSelf != shown) go.SetActive(shown);
    }

    static void Set(Component? c, bool shown) => Set(c.IsAlive() ? c!.GameObject : null, shown);

    static bool Shown(GameObject? go) => go.IsAlive() && go!.ActiveSelf;

    static void Write(UiText? label, int value)
    {
        if (label.IsAlive()) label!.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    // ---- opening and closing -------------------------------------------------------------------

    public override void OnMenuOpen()
    {
        showUpgradeMechOnBack = false;
        base.OnMenuOpen();
        panelShop?.Hide();
        var network = NetworkManager.Instance;
        if (network?.realtimeClient is { } client)
        {
            // The hub never keeps a connection.
            if (client.InRoom) client.LeaveRoom();
            if (client.IsConnected) client.Disconnect();
        }
        Set(menuBackdrop, false);
        Set(menuHangerScene, true);
        Set(menuGetMechScene, false);
        Set(previewRenderer, false);
        Set(panelWeaponOverview, false);
        Set(panelBuyMech, false);
        Set(panelUpgradeMech, false);
        Set(panelSellMech, false);
        Set(panelPaintMech, false);
        if (menuHangerScene.IsAlive()) menuHangerScene!.menuHanger = this;
        if (menuGetMechScene.IsAlive()) menuGetMechScene!.menuHanger = this;
        UpdateMechHangerNodes(0, false);
        if (!loginSubscribed)
        {
            loginSubscribed = true;
            PlayerAccount.onPlayerLogin += loginHandler;
        }
        UpdateVisability();
    }

    public override void OnMenuOpened()
    {
        base.OnMenuOpened();
        // Friends' presence and the other network events reach the hub while it is open.
        if (!networkListening && NetworkManager.Instance is { } network)
        {
            network.AddListener(this);
            networkListening = true;
        }
        if (Autoplay.Instance?.isAutoplayActive ?? false) OnStartBattleClicked();
        if (PlayerRank > 1) GameEnginePushNotification.Instance?.RegisterPushNotifications();
        if (!reloginSubscribed)
        {
            reloginSubscribed = true;
            PlayerAccount.onReLoginRequired += reloginHandler;
        }
        var account = Account;
        if (account != null && account.IsReLoginRequired(false, false))
        {
            Relogin();
            return;
        }
        if ((Step != TeachManager.Step.Done && PlayerRank < 3) || (account?.NewOffersAvailable() ?? 0) < 1) account?.AskForReview();
        else if (menuOffers != null) menuManager?.ShowMenu(menuOffers, true, -1f);
    }

    // The hangar's labels stand in the 3D scene, outside the hub's canvas group: a screen over the hub hides them too.
    readonly List<UiCanvas> hiddenHallCanvases = new();

    public override void OnHiddenBelow(bool hidden)
    {
        base.OnHiddenBelow(hidden);
        if (!hidden)
        {
            foreach (var c in hiddenHallCanvases) if (c.IsAlive()) c.Enabled = true;
            hiddenHallCanvases.Clear();
            return;
        }
        foreach (var row in new Component?[] { menuHangerScene, menuGetMechScene })
        {
            if (!row.IsAlive()) continue;
            foreach (var c in row!.GetComponentsInChildren<UiCanvas>(true))
                if (c.Enabled) { c.Enabled = false; hiddenHallCanvases.Add(c); }
        }
    }

    public override void OnMenuClose()
    {
        base.OnMenuClose();
        Unsubscribe();
    }

    public override void OnMenuClosed()
    {
        base.OnMenuClosed();
        foreach (var go in associatedGameObjects) Set(go, false);
        Set(menuHangerScene, false);
        Set(menuGetMechScene, false);
        Set(menuBackdrop, true);
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        base.OnDestroyed();
    }

    void Unsubscribe()
    {
        if (loginSubscribed) PlayerAccount.onPlayerLogin -= loginHandler;
        if (reloginSubscribed) PlayerAccount.onReLoginRequired -= reloginHandler;
        loginSubscribed = reloginSubscribed = false;
        if (networkListening && NetworkManager.Instantiated()) NetworkManager.Instance?.RemoveListener(this);
        networkListening = false;
    }

    void Relogin()
    {
        var manager = menuManager;
        Account?.Relogin(() => { if (menuMain != null) manager?.ShowMenu(menuMain, true, -1f); });
    }

    public void OnPlayerLogin()
    {
        if (panelShop?.isOpen == true) panelShop.Hide();
        if (OverviewOpen) panelWeaponOverview!.Hide();
        if (UpgradeOpen) panelUpgradeMech!.Hide();
        if (BuyOpen) panelBuyMech!.Hide();
        Teach?.LoadTeachProgress();
        UpdateMechHangerNodes(0, false);
        OnShowHanger();
    }

    public void OnReloginRequired()
    {
        if (!IsOpen || menuManager?.CurrentMenu != this || Account?.IsUserLoggedIn() != true) return;
        Relogin();
    }

    public override void OnChatOnlineStatusChanged(GameEngineChatFriend friend)
    {
        if (!Shown(imageLockedFriends)) UpdateFriendsAvailability();
    }

    // ---- the layout pass -------------------------------------------------------------------------

    GameObject?[] SideButtons => [buttonProgressMenu, buttonSupply, buttonTrade, buttonOptions, buttonLeaderboard, buttonMechLab, buttonNews, buttonOffers];

    void ShowSideButtons(bool shown)
    {
        foreach (var b in SideButtons) Set(b, shown && ButtonHasMenu(b));
        // The friends button follows the same rules as the others: shown with them while it has a menu.
        Set(buttonFriends, shown && menuFriends != null);
    }

    /// <summary>A side button without its menu would do nothing: it stays hidden.</summary>
    bool ButtonHasMenu(GameObject? button) =>
        button == buttonProgressMenu ? menuProgress != null
        : button == buttonSupply ? menuSupply != null
        : button == buttonTrade ? menuTrade != null
        : button == buttonOptions ? menuOptions != null
        : button == buttonLeaderboard ? menuLeaderboard != null
        : button == buttonMechLab ? menuPreview != null
        : button == buttonNews ? menuNews != null
        : button == buttonOffers ? menuOffers != null
        : button != null;

    void ShowToHanger(string caption)
    {
        Set(buttonToHanger, true);
        if (labelToHanger.IsAlive()) labelToHanger!.Text = caption;
    }

    public void UpdateVisability()
    {
        int r = PlayerRank;
        var hanger = Model;
        if (WarehouseRowActive)
        {
            Set(buttonStart, false);
            Set(buttonChangeMech, false);
            Set(buttonInventory, !OverviewOpen);
            Set(buttonStore, !OverviewOpen);
            ShowToHanger(ToHangarCaption);
            if (buttonInventory.IsAlive()) buttonInventory!.Interactable = hanger?.HasInventoryMechs() ?? false;
            ShowSideButtons(false);
        }
        if (BayRowActive)
        {
            Set(buttonStart, true);
            Set(buttonToHanger, false);
            Set(buttonInventory, false);
            Set(buttonStore, false);
            ShowSideButtons(true);
            menuHangerScene!.ShowPanels();
            if (OverviewOpen || UpgradeOpen || SellOpen)
            {
                Set(buttonStart, false);
                ShowSideButtons(false);
                menuHangerScene.HidePanels();
                ShowToHanger(BackCaption);
            }
            if (PaintOpen)
            {
                Set(buttonStart, false);
                ShowSideButtons(false);
                menuHangerScene.HidePanels();
            }
            if (!(hanger?.IsAnyMechDeployed() ?? false))
            {
                Set(buttonStart, false);
                ShowSideButtons(false);
            }
        }
        UpdateBadges();
        UpdateRankRules(r);
        // A lock hides its button's badge.
        if (Shown(imageLockedProgress)) Set(imageProgressRewardsAvailable, false);
        if (Shown(imageLockedSupply)) Set(imageSupplyAvailable, false);
        if (Shown(imageLockedTrade)) Set(imageTradeAvailable, false);
        if (Shown(imageLockedOffers)) Set(imageOfferAvailable, false);
        if (Shown(imageLockedFriends)) Set(imageFriendsAvailable, false);
        Set(buttonChangeMech, false);
        if (PaintOpen) ShowToHanger(BackCaption);
        UpdateBalances();
        teachNodeStartBattle?.Hide();
        teachNodeProgress?.Hide();
        teachNodeBack?.Hide();
        UpdateTeachStep();
    }

    void UpdateBadges()
    {
        var account = Account;
        Set(imageProgressRewardsAvailable, account?.userProfile?.userReadOnlyData?.IsAnyProgressRewardCollectable() ?? false);
        Set(imageTradeAvailable, isAnyTradeAvailable?.Invoke() ?? false);
        Set(imageSupplyAvailable, isAnySupplyAvailable?.Invoke() ?? false);
        UpdateFriendsAvailability();
        Set(imageOfferAvailable, false);
        Set(imageOfferNewAvailable, false);
        int n = account?.NewOffersAvailable() ?? 0;
        if (n >= 1)
        {
            Set(imageOfferNewAvailable, true);
            Write(labelOfferNewAvailable, n);
        }
        else if ((account?.OffersAvailable() ?? 0) is int m && m > 0)
        {
            Set(imageOfferAvailable, true);
            Write(labelOfferAvailable, m);
        }
        Set(imageNewsAvailable, false);
        Set(imageNewsNewAvailable, false);
        int u = account?.HasUnreadNews() ?? 0;
        if (u >= 1)
        {
            Set(imageNewsNewAvailable, true);
            Write(labelNewsNewAvailable, u);
        }
        else if ((account?.HasNews() ?? 0) is int h && h >= 1)
        {
            Set(imageNewsAvailable, true);
            Write(labelNewsAvailable, h);
        }
        else Set(buttonNews, false);
    }

    void UpdateRankRules(int r)
    {
        var rules = Rules;
        var locks = new[] { imageLockedProgress, imageLockedLeaderboard, imageLockedSupply, imageLockedTrade, imageLockedMechLab, imageLockedOffers, imageLockedFriends };
        if (rules == null)
        {
            foreach (var l in locks) Set(l, false);
            return;
        }
        (GameObject? Button, int Hide, GameObject? Lock, UiText? Label, int LockRank)[] table =
        [
            (buttonProgressMenu, rules.HideProgress, imageLockedProgress, textLockedProgress, rules.LockProgress),
            (buttonLeaderboard, rules.HideLeaderboard, imageLockedLeaderboard, textLockedLeaderboard, rules.LockLeaderboard),
            (buttonSupply, rules.HideSupply, imageLockedSupply, textLockedSupply, rules.LockSupply),
            (buttonTrade, rules.HideTrade, imageLockedTrade, textLockedTrade, rules.LockTrade),
            (buttonMechLab, rules.HideMechLab, imageLockedMechLab, textLockedMechLab, rules.LockMechLab),
            (buttonOffers, rules.HideOffers, imageLockedOffers, textLockedOffers, rules.LockOffers),
            (buttonFriends, rules.HideFriends, imageLockedFriends, textLockedFriends, rules.LockFriends),
        ];
        foreach (var row in table)
        {
            Write(row.Label, row.LockRank);
            if (row.Hide > r) Set(row.Button, false);
            Set(row.Lock, r < row.LockRank);
        }
        if (rules.HideNews > r) Set(buttonNews, false);
        Set(panelCurrencyLithium, r >= rules.HideCurrencyLithium);
        Set(panelCurrencyPlatinum, r >= rules.HideCurrencyPlatinum);
        Set(panelCurrencyEnergy, r >= rules.HideCurrencyEnergy);
        Set(panelCurrenciesPanel, Shown(panelCurrencyLithium) || Shown(panelCurrencyPlatinum) || Shown(panelCurrencyEnergy));
        if (Step == TeachManager.Step.FirstBattle) menuHangerScene?.HidePanels();
    }

    /// <summary>The balance cells show the account's balances.</summary>
    void UpdateBalances()
    {
        var account = Account;
        if (account == null) return;
        if (labelLithium.IsAlive()) labelLithium!.Text = UiText.Number(account.GetVirtualCurrencyBalance("LI"));
        if (labelPlatinum.IsAlive()) labelPlatinum!.Text = UiText.Number(account.GetVirtualCurrencyBalance("PT"));
        if (labelEnergy.IsAlive()) labelEnergy!.Text = UiText.Number(account.GetVirtualCurrencyBalance("EC"));
    }

    /// <summary>Every reply that carries the inventory refreshes the balance cells, a paint's too.</summary>
    public override void OnInventoryUpdated() => UpdateBalances();

    public void UpdateFriendsAvailability()
    {
        Set(imageFriendsAvailable, false);
        int online = NetworkManager.Instance?.CountOnlineChatFriends() ?? 0;
        if (online <= 0) return;
        Set(imageFriendsAvailable, true);
        Write(labelFriendsAvailable, online);
    }

    /// <summary>The hub's tutorial hints; a finished step lets the next one be looked at in the same pass.</summary>
    public void UpdateTeachStep()
    {
        var teach = Teach;
        if (teach == null) return;
        for (int guard = 0; guard < 16; guard++)
        {
            var step = teach.currentStep;
            switch (step)
            {
                case TeachManager.Step.FirstBattle:
                    if (PlayerRank < 2)
                    {
                        teachNodeStartBattle?.Show();
                        return;
                    }
                    teach.FinishStep(step);
                    continue;
                case TeachManager.Step.GoToProgress:
                case TeachManager.Step.CollectFirstProgress:
                    if (Account?.userProfile?.userReadOnlyData?.IsRewardCollectableForRank(2, false) == true)
                    {
                        teachNodeProgress?.Show();
                        return;
                    }
                    teach.FinishStep(TeachManager.Step.GoToProgress);
                    teach.FinishStep(TeachManager.Step.CollectFirstProgress);
                    continue;
                case TeachManager.Step.PurchaseSecondHanger:
                    if (!BayRowActive) return;
                    menuHangerScene!.ShowPanels();
                    if (SlotAt(1)?.slotPurchased == true)
                    {
                        teach.FinishStep(step);
                        continue;
                    }
                    ShowBayHint(1);
                    return;
                case TeachManager.Step.PurchaseSecondMechDeploy:
                    if (!BayRowActive) return;
                    if (SlotAt(1)?.mechConfiguration?.mechDefinition != null)
                    {
                        teach.FinishStep(step);
                        continue;
                    }
                    ShowBayHint(1);
                    return;
                case TeachManager.Step.UpgradeWeapon:
                    if (!BayRowActive) return;
                    if (Model?.IsAnyWeaponUpgraded() == true)
                    {
                        teach.FinishStep(step);
                        continue;
                    }
                    ShowMountPointHint();
                    return;
                case TeachManager.Step.SecondBattle:
                    if (PlayerRank < 3)
                    {
                        teachNodeStartBattle?.Show();
                        teachNodeBack?.Show();
                        return;
                    }
                    teach.FinishStep(step);
                    continue;
                default:
                    return;
            }
        }
    }

    static Slot? SlotAt(int i) => Model?.slots is { } s && i < s.Length ? s[i] : null;

    void ShowBayHint(int index)
    {
        menuHangerScene!.SelectSlot(index);
        if (index < menuHangerScene.hangerNodes.Count) menuHangerScene.hangerNodes[index].teachNode?.Show();
    }

    void ShowMountPointHint()
    {
        if (menuHangerScene!.hangerNodes.Count < 2 || menuHangerScene.hangerNodes[1].mechHanger is not { } model) return;
        var mount = model.GetMountPointForPosition(MountPoint.MountPointPosition.Top);
        var indicator = mount?.indicator;
        if (indicator == null) return;
        menuHangerScene.SelectSlot(1);
        indicator.ShowTeachNode(teachNodeTemplate);
        if (OverviewOpen) indicator.teachNode?.Hide();
        else indicator.teachNode?.Show();
    }

    // ---- rows ------------------------------------------------------------------------------------

    public void UpdateMechHangerNodes(int hangerIndex, bool justDeployed)
    {
        var row = menuHangerScene;
        var slots = Model?.slots;
        if (!row.IsAlive() || slots == null) return;
        for (int i = 0; i < slots.Length; i++) row!.SetSlot(slots[i], i, i == hangerIndex && justDeployed);
        // The fresh model shows its markers only once selected, so the bay is selected anew.
        row!.SelectHangerSlot((HangerSlotBase?)null);
        row.SelectHangerSlot(hangerIndex);
    }

    public void OnShowHanger()
    {
        Set(menuHangerScene, true);
        Set(menuGetMechScene, false);
        Set(panelUpgradeMech, false);
        Set(panelSellMech, false);
        Set(panelPaintMech, false);
        Set(panelBuyMech, false);
        Set(panelWeaponOverview, false);
        UpdateVisability();
        menuHangerScene?.EnsureVisible();
        menuHangerScene?.Show();
    }

    public void OnShowMechStore(bool showInventory)
    {
        var row = menuGetMechScene;
        var hanger = Model;
        if (!row.IsAlive() || hanger == null) return;
        row!.RemoveAllNodes();
        if (imageButtonInventory.IsAlive()) imageButtonInventory!.Color = showInventory ? spriteButtonActive : spriteButtonInActive;
        if (imageButtonStore.IsAlive()) imageButtonStore!.Color = showInventory ? spriteButtonInActive : spriteButtonActive;
        if (showInventory)
        {
            foreach (var mech in hanger.mechs)
                if (!hanger.IsMechDeployed(mech)) row.AddMech(mech);
        }
        else foreach (var mech in hanger.mechsPurchase) row.AddMech(mech);
        Set(menuHangerScene, false);
        Set(row, true);
        row.EnsureVisible();
        row.Show();
        // The first node is the selected one of a fresh row.
        row.SelectHangerSlot(0);
        UpdateVisability();
    }

    bool ShowInventoryFirst => Model?.HasInventoryMechs() ?? false;

    public void OnBuyMechClicked(int slotIndex)
    {
        var row = menuHangerScene;
        if (slotIndex == -1)
        {
            if (row?.hangerSlotSelected is not HangerSlot selected) return;
            slotIndex = selected.slotIndex;
        }
        Click();
        row?.SelectHangerSlot(slotIndex);
        OnShowMechStore(ShowInventoryFirst);
    }

    public void OnChangeMechClicked()
    {
        Click();
        if (OverviewOpen) panelWeaponOverview!.Hide();
        if (UpgradeOpen) panelUpgradeMech!.Hide();
        OnShowMechStore(ShowInventoryFirst);
    }

    public void OnInventoryClicked() => OpenWarehouseTab(true);
    public void OnStoreClicked() => OpenWarehouseTab(false);

    void OpenWarehouseTab(bool inventory)
    {
        Click();
        Set(panelWeaponOverview, false);
        Set(panelUpgradeMech, false);
        Set(panelBuyMech, false);
        OnShowMechStore(inventory);
    }

    // ---- selection -----------------------------------------------------------------------------------

    public void OnMechInStoreSelected(MechGetNode node)
    {
        if (!WarehouseRowActive || node == null) return;
        Set(panelWeaponOverview, false);
        Set(panelBuyMech, false);
        Set(panelUpgradeMech, false);
        Set(panelSellMech, false);
        Set(panelPaintMech, false);
        var mech = node.mechConfiguration;
        if (string.IsNullOrEmpty(mech.ItemInstanceID)) panelBuyMech?.Show(mech);
        else
        {
            panelUpgradeMech?.Show(mech);
            panelUpgradeMech?.ShowDeployArea(true);
        }
        UpdateVisability();
    }

    /// <summary>The bay row's selected bay with a mech model, or none.</summary>
    HangerSlot? SelectedBayWithModel =>
        menuHangerScene?.hangerSlotSelected is HangerSlot bay && bay.mechHanger.IsAlive() && bay.slot.Deployed() ? bay : null;

    void OpenUpgradeOnSelectedBay()
    {
        if (SelectedBayWithModel is not { } bay) return;
        panelUpgradeMech?.Show(bay.slot.mechConfiguration!);
        panelUpgradeMech?.ShowDeployArea(false);
        panelUpgradeMech?.ShowChangeMech(true);
    }

    public void OnMechSelected()
    {
        Click();
        if (PaintOpen) Set(panelPaintMech, false);
        else if (UpgradeOpen) Set(panelUpgradeMech, false);
        else if (OverviewOpen) return;
        else OpenUpgradeOnSelectedBay();
        UpdateVisability();
    }

    public void OnHangerSlotSelected()
    {
        if (BayRowActive && PaintOpen)
        {
            if (SelectedBayWithModel is { } bay)
            {
                panelPaintMech!.Show(bay.slot.mechConfiguration!);
                UpdateVisability();
                return;
            }
            Set(panelPaintMech, false);
        }
        else if (BayRowActive && (UpgradeOpen || SellOpen))
        {
            if (SelectedBayWithModel is { } bay)
            {
                Set(panelSellMech, false);
                panelUpgradeMech?.Show(bay.slot.mechConfiguration!);
                panelUpgradeMech?.ShowChangeMech(true);
                UpdateVisability();
                return;
            }
        }
        else
        {
            UpdateVisability();
            return;
        }
        Set(panelUpgradeMech, false);
        Set(panelSellMech, false);
        UpdateVisability();
    }

    public void OnMechPanelClicked(int slotIndex) => menuHangerScene?.SelectHangerSlot(slotIndex);

    public void OnMountPointSelected(MechConfiguration mechConfiguration, MountPointIndicator indicator)
    {
        if (mechConfiguration == null || string.IsNullOrEmpty(mechConfiguration.ItemInstanceID) || indicator == null) return;
        showUpgradeMechOnBack = UpgradeOpen && WarehouseRowActive;
        var overview = panelWeaponOverview;
        if (overview != null)
        {
            overview.mountPointIndicatorSelected = indicator;
            overview.weaponConfigurationSelected = indicator.weaponConfiguration;
            Set(overview.panelWeaponSelect, false);
            overview.Show(mechConfiguration, indicator.weaponConfiguration);
        }
        if (PaintOpen) Set(panelPaintMech, false);
        if (UpgradeOpen) Set(panelUpgradeMech, false);
        if (BuyOpen) Set(panelBuyMech, false);
        UpdateVisability();
    }

    // ---- pointer ---------------------------------------------------------------------------------------

    public void OnDrag(PointerEvent data)
    {
        if (OverviewOpen) return;
        if (BayRowActive) menuHangerScene!.OnDrag(data);
        if (WarehouseRowActive) menuGetMechScene!.OnDrag(data);
    }

    public void OnPointerUp(PointerEvent data)
    {
        if (OverviewOpen) return;
        if (BayRowActive) menuHangerScene!.OnPointerUp(data);
        if (WarehouseRowActive) menuGetMechScene!.OnPointerUp(data);
    }

    public void OnClick(PointerEvent data)
    {
        if (data.Dragging) return;
        if (OverviewOpen)
        {
            panelWeaponOverview!.Hide();
            if (WarehouseRowActive && menuGetMechScene!.hangerSlotSelected is MechGetNode node)
            {
                Click();
                OnMechInStoreSelected(node);
            }
        }
        UpdateVisability();
        if (BayRowActive && !menuHangerScene!.OnClick(data))
        {
            Set(panelUpgradeMech, false);
            Set(panelSellMech, false);
            Set(panelPaintMech, false);
            Click();
            UpdateVisability();
        }
        if (WarehouseRowActive) menuGetMechScene!.OnClick(data);
    }

    // ---- back and quit -----------------------------------------------------------------------------

    void ReopenUpgrade(MechConfiguration? mech)
    {
        if (mech == null || panelUpgradeMech == null) return;
        panelUpgradeMech.Show(mech);
        panelUpgradeMech.ShowDeployArea(WarehouseRowActive);
        panelUpgradeMech.ShowChangeMech(!WarehouseRowActive);
    }

    public bool TryClosePanel()
    {
        bool closed = ClosePanel();
        if (closed) UpdateVisability();
        return closed;
    }

    bool ClosePanel()
    {
        if (panelShop?.isOpen == true)
        {
            Click();
            panelShop.Hide();
            return true;
        }
        if (PaintOpen)
        {
            Click();
            Set(panelPaintMech, false);
            ReopenUpgrade(panelPaintMech!.mechConfiguration);
            return true;
        }
        if (OverviewOpen)
        {
            var overview = panelWeaponOverview!;
            if (Shown(overview.panelSellInfo))
            {
                overview.Show(overview.mechConfiguration, overview.weaponConfiguration);
                return true;
            }
            if (overview.IsListShown)
            {
                overview.OnChangeWeaponClicked();
                if (OverviewOpen) return true;
            }
            else
            {
                Click();
                overview.Hide();
            }
            if (showUpgradeMechOnBack) ReopenUpgrade(panelUpgradeMech?.mechConfiguration);
            showUpgradeMechOnBack = false;
            return true;
        }
        if (WarehouseRowActive)
        {
            Click();
            OnShowHanger();
            OpenUpgradeOnSelectedBay();
            return true;
        }
        if (UpgradeOpen)
        {
            Click();
            Set(panelUpgradeMech, false);
            return true;
        }
        if (SellOpen)
        {
            Set(panelSellMech, false);
            OpenUpgradeOnSelectedBay();
            return true;
        }
        return false;
    }

    public void OnBackClicked() => TryClosePanel();
    public void OnClosePanel() => TryClosePanel();
    public void OnCloseShop() => TryClosePanel();

    public void OnKeyBack()
    {
        if (!TryClosePanel()) OnAskQuit();
    }

    public void OnAskQuit()
    {
        if (quitDialogOpen) return;
        var manager = menuManager;
        var dialog = manager?.NewDialog();
        if (dialog == null) return;
        Click();
        dialog.SetQuitQuestion(GameEngine.buildConfiguration?.appName ?? "", OnQuit, OnQuitCancel);
        quitDialogOpen = true;
        manager!.PushMenu(dialog);
    }

    void OnQuit(Dialog dialog)
    {
        quitDialogOpen = false;
        GameObject.Runtime.RequestQuit();
    }

    void OnQuitCancel(Dialog dialog) => quitDialogOpen = false;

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
