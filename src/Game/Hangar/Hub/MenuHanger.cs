using Steelbay.Engine.Audio;
using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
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
/// layout pass decides what shows; the hangar operations (in MenuHanger.Operations.cs) start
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
}
