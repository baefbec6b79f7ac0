using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Game;

/// <summary>
/// Builds the menu scene, which holds every menu between battles: the event system, the menu
/// manager, the tutorial's step store, the audio listener and the menus' canvas. The main menu is its first menu.
/// </summary>
internal static class MenuScene
{
    // Settings of the scene: where the ban notice sends players and where the privacy page lives.
    internal const string SupportContact = "support@steelbay.example";
    internal const string PrivacyPolicyURL = "https://steelbay.example/privacy";
    static readonly System.Numerics.Vector3 LabStage = new(0, -200, 0);

    public static void Build(Scene scene) => BuildMenus(scene);

    /// <summary>The scene's objects; answers the main menu, so a variant of the scene can add its own menus.</summary>
    internal static MenuMain BuildMenus(Scene scene)
    {
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        var manager = new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<MenuManager>();
        new GameObject(TeachManager.SceneObjectName).AddComponent<TeachManager>();
        // The interface's sounds play where the menus hear them, at full volume.
        var listener = new GameObject("AudioListener");
        listener.AddComponent<AudioListener>();
        listener.AddComponent<GameEngineAudioSetAudioListener>();

        var canvas = Ui.Canvas("Menus");
        canvas.Add(Ui.Picture("Background", MenuStyle.Background).Stretch());
        var main = MenuMainLayout.Build(canvas, SupportContact, PrivacyPolicyURL);
        MenuLocations.Apply(canvas.GameObject);
        manager.intialMenu = main;
        // The main menu shows first and alone; the other screens are built once it has sent its
        // login, while the backend answers (they are added after it, so the draw order stays). Back
        // from a battle the main menu opens a screen of them at once, so they are built now.
        if (string.IsNullOrEmpty(GameProfile.Instance?.returnToMenuAfterGame))
        {
            var rest = manager.GameObject.AddComponent<MenuSceneRest>();
            rest.main = main;
            rest.build = () => BuildRest(canvas, manager, main);
            main.restOfScene = rest;
        }
        else
            BuildRest(canvas, manager, main);
        return main;
    }

    /// <summary>Every screen after the main menu, linked to it and to each other.</summary>
    static void BuildRest(UiNode canvas, MenuManager manager, MenuMain main)
    {
        // The hub stands between the main menu and the matchmaking: play opens it, abort returns to it.
        var hub = MenuHangerLayout.Build(canvas);
        hub.menuMain = main;
        hub.menuMatch = main.menuMatch;
        if (main.menuMatch is MenuMatch match) match.menuHanger = hub;
        main.menuHanger = hub;
        manager.menuHanger = hub;
        // Screens the reward popup is pushed over are built before the popups, which draw over them.
        var supply = MenuSupplyLayout.Build(canvas);
        var trade = MenuTradeLayout.Build(canvas);
        var offers = MenuOfferLayout.Build(canvas);
        var menus = MenusLayout.Build(canvas, manager);
        LinkSupplyAndTrade(hub, supply, trade, manager);
        offers.menuHanger = hub;
        offers.menuReward = menus.menuReward;
        offers.menuOutOfCoinsPopup = menus.menuOutOfCoinsPopup;
        hub.menuOffers = offers;
        hub.menuFriends = menus.menuFriends;
        hub.menuLeaderboard = menus.menuLeaderboard;
        hub.menuNews = menus.menuNews;
        hub.menuOptions = menus.menuOptions;
        hub.menuProgress = menus.menuProgress;
        hub.menuOutOfCoinsPopup = manager.menuOutOfCoinsPopup;
        // The VIP offer sends a short balance back to the hub's out-of-currency popup.
        hub.menuGetVIP = MenuGetVIPLayout.Build(canvas);
        hub.menuGetVIP.menuHanger = hub;
        hub.menuGetVIP.menuReward = menus.menuReward;
        menus.SetHub(hub, hub.menuGetVIP);
        // After a battle the main menu opens the result, which returns to the hub.
        var result = MenuResultLayout.Build(canvas);
        result.menuHanger = hub;
        result.menuGetVIP = hub.menuGetVIP;
        main.backToMenus.Add(result);
        // The player's own card sits in the hub's top corner, under its back button.
        menus.NewUserPanel().Anchor(0f, 1f).At(24, -80).GameObject.Transform.SetParent(hub.GameObject.Transform, false);
        // The mech lab stands its models well away from the hangar's rows.
        hub.menuPreview = MenuPreviewLayout.Build(canvas, LabStage);
        // The shop opens inside the hub, over everything of it.
        var shop = PanelShopLayout.Build(canvas, hub);
        shop.GameObject.Transform.SetParent(hub.GameObject.Transform, false);
        shop.Hide();
        hub.panelShop = shop;

        MenuLocations.Apply(canvas.GameObject);
    }

    /// <summary>The hub opens both and shows their badges; the account asks the supply drops when to notify.</summary>
    static void LinkSupplyAndTrade(MenuHanger hub, MenuSupply supply, MenuTrade trade, MenuManager manager)
    {
        supply.menuHanger = hub;
        supply.menuReward = manager.menuReward;
        trade.menuHanger = hub;
        trade.menuReward = manager.menuReward;
        trade.menuOutOfCoinsPopup = manager.menuOutOfCoinsPopup;
        hub.menuSupply = supply;
        hub.menuTrade = trade;
        hub.isAnySupplyAvailable = MenuSupply.IsAnySupplyAvailable;
        hub.isAnyTradeAvailable = MenuTrade.IsAnyTradeAvailable;
        PlayerAccountNeighbours.nextSupplyAvailability = MenuSupply.GetNextSupplyAvailability;
    }
}

/// <summary>
/// Builds the menu scene's other screens once: when the main menu has sent its login (in that
/// frame, so the backend answers meanwhile and every answer is handled with the screens there),
/// or, for a main menu that is not opening, after its first frame has been drawn.
/// </summary>
internal sealed class MenuSceneRest : Component
{
    // Far longer than a menu's opening: a main menu still opening by then gets its screens anyway.
    const double LongestWait = 2.0;

    internal Action? build;
    internal MenuMain? main;
    int updates;
    double since = double.NaN;

    internal void Build()
    {
        var b = build;
        build = null;
        Enabled = false;
        b?.Invoke();
    }

    protected override void OnUpdate()
    {
        var clock = GameObject.Runtime.Clock;
        if (double.IsNaN(since)) since = clock.UnscaledTime;
        // The first update comes before the first frame is drawn; the second after it.
        if (++updates < 2) return;
        bool opening = main.IsAlive() && main!.GameObject.ActiveInHierarchy && main.IsOpen;
        if (opening && clock.UnscaledTime - since < LongestWait) return;
        Build();
    }
}
