using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Game;

/// <summary>
/// Builds the menu scene, which holds every menu between battles: the event system, the menu
/// manager, the tutorial's step store and the menus' canvas. The main menu is its first menu.
/// </summary>
internal static class MenuScene
{
    // Settings of the scene: where the ban notice sends players and where the privacy page lives.
    internal const string SupportContact = "support@steelbay.example";
    internal const string PrivacyPolicyURL = "https://steelbay.example/privacy";

    public static void Build(Scene scene) => BuildMenus(scene);

    /// <summary>The scene's objects; answers the main menu, so a variant of the scene can add its own menus.</summary>
    internal static MenuMain BuildMenus(Scene scene)
    {
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        var manager = new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<MenuManager>();
        new GameObject(TeachManager.SceneObjectName).AddComponent<TeachManager>();

        var canvas = Ui.Canvas("Menus");
        canvas.Add(Ui.Picture("Background", MenuStyle.Background).Stretch());
        var main = MenuMainLayout.Build(canvas, SupportContact, PrivacyPolicyURL);
        // The hub stands between the main menu and the matchmaking: play opens it, abort returns to it.
        var hub = MenuHangerLayout.Build(canvas);
        hub.menuMain = main;
        hub.menuMatch = main.menuMatch;
        if (main.menuMatch is MenuMatch match) match.menuHanger = hub;
        main.menuHanger = hub;
        manager.menuHanger = hub;
        var menus = MenusLayout.Build(canvas, manager);

        manager.intialMenu = main;
        return main;
    }
}
