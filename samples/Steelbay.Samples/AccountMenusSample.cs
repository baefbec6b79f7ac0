/*
 * Runs the game's account and social menus against a backend inside the process, with a hub screen
 * of its own to open them from. The driver's OnCreate opens the backend, connects the game's
 * client to it, logs in a second account and loads the menu scene. OnUpdate then polls until both
 * accounts and the main menu are ready, seeds XP and the friendship once, and builds the hub in a
 * later frame. BuildHub gathers the menus already in the scene, wires the buttons and opens the
 * screen named on the command line.
 */
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;
using Steelbay.Game;
using Steelbay.Game.Backend;
using Steelbay.Services;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Samples;

/// <summary>
/// The account and social screens over the game's own menu scene and an embedded backend: a second
/// account ("ROOK_7") is made and befriended, both get XP for the leaderboard, and a stand-in hub
/// with the user panel opens each screen. A word after the name opens one at once: profile,
/// account, rename, friends, addfriend, leaderboard, news, options.
/// </summary>
static class AccountMenusSample
{
    public static void Build(Scene scene) => new GameObject("AccountMenusDriver").AddComponent<AccountMenusDriver>();
}

sealed class AccountMenusDriver : Component
{
    /// <summary>
    /// A fixed device name, so that later runs log in to the same second account instead of making
    /// another.
    /// </summary>
    const string FriendDevice = "steelbay-sample-friend";
    BackendService? service;
    /// <summary>
    /// Stays empty until the second login succeeds; OnUpdate takes that as the sign to wait.
    /// </summary>
    string friendId = "";
    /// <summary>
    /// Both go from false to true and never back, so each step of OnUpdate runs only once.
    /// </summary>
    bool seeded, hubBuilt;

    protected override void OnCreate()
    {
        // The driver has to outlive the scene load at the end of this method, because its OnUpdate
        // does the rest of the work in the menu scene.
        KeepAcrossSceneLoads(GameObject);
        EmbeddedServices.Install();
        var paths = GameObject.Runtime.Platform.Paths;
        service = BackendService.OpenEmbedded(paths.PersistentDataPath, paths.ContentPath("Backend"), "sample-secret", null, [new GameScripts()]);
        // Set before the menu scene loads, so that the game's account code finds this client when
        // it starts. Both clients talk to the one service, which is how the two accounts can see
        // each other.
        GameEnginePlayerAccountBackend.UseBackendClient(new BackendClient(new InProcessBackendTransport(service), GameObject.Runtime.MainThread));

        // The second account logs in from a device of its own and takes a name and some XP.
        var other = new BackendClient(new InProcessBackendTransport(service), GameObject.Runtime.MainThread);
        // The callback fills in friendId. If the login fails only a warning is logged, friendId
        // stays empty and the hub is never built; a refused display name is just logged and stops
        // nothing.
        other.LoginWithDeviceId(FriendDevice, true, null, login =>
        {
            friendId = login.PlayerId;
            other.UpdateUserTitleDisplayName("ROOK_7", _ => { }, e => Log.Warning("AccountMenusSample: " + e.Message));
            // XP is written straight to the service rather than through the client.
            service.UpdateStatistics(friendId, new[] { new StatisticUpdate(PlayerAccountProfile.XPStatistic, 4200) });
        }, e => Log.Warning("AccountMenusSample: the friend's login failed: " + e.Message));

        GameObject.Runtime.Scenes.Load(SplashScreen.MenuScene);
    }

    protected override void OnUpdate()
    {
        var account = PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;
        // Both accounts must be logged in first, since the friendship below needs both ids.
        if (account == null || friendId.Length == 0 || string.IsNullOrEmpty(account.userProfile.userPlayerAccountID)) return;
        var main = GameObject.Runtime.FindComponent<MenuMain>();
        // An active play button shows that the main menu is up; until then each frame just tries
        // again.
        if (main == null || main.buttonPlay == null || !main.buttonPlay.GameObject.ActiveInHierarchy) return;
        if (!seeded)
        {
            // Set before the requests go out, so that the next frames do not send them again while
            // the answers are pending.
            seeded = true;
            service!.UpdateStatistics(account.userProfile.userPlayerAccountID, new[] { new StatisticUpdate(PlayerAccountProfile.XPStatistic, 1800) });
            // Already friends after an earlier run: the backend says so, and the list is the same.
            account.AddFriend(friendId, () => account.UpdateAccountData(null, null), _ => account.UpdateAccountData(null, null));
            return;
        }
        // Waits until the menu is open and its spinner is gone, so that the hub does not cut in on
        // a menu that is still loading.
        if (!hubBuilt && main.IsOpen && main.panelSpinner == null)
        {
            hubBuilt = true;
            BuildHub(main);
        }
    }

    /// <summary>
    /// The service is null if OnCreate failed before opening it.
    /// </summary>
    protected override void OnDestroyed() => service?.Dispose();

    // The menus wait hidden, so a search of the active objects would miss them.
    T? Find<T>() where T : Component => GameObject.Runtime.AllObjects().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null);

    void BuildHub(MenuMain main)
    {
        var runtime = GameObject.Runtime;
        var manager = Find<MenuManager>()!;
        // The hub goes under the same Menus object as the game's own screens.
        var canvas = runtime.AllObjects().First(o => o.Name == "Menus");
        var root = Ui.Panel("SampleHub").Stretch();
        root.GameObject.Transform.SetParent(canvas.Transform, false);
        root.Add(Ui.Picture("Background", MenuStyle.Background).Stretch());
        root.Add(MenuStyle.Label("Title", "HUB", MenuStyle.TitleSize, MenuStyle.Amber).Anchor(0.5f, 1f).Size(400, 56).At(0, -24));

        var popup = Find<MenuPlayerProfilePopup>()!;
        var friends = Find<MenuFriends>()!;
        var leaderboard = Find<MenuLeaderboard>()!;
        var news = Find<MenuNews>()!;
        var options = Find<MenuOptions>()!;
        var profile = Find<MenuPlayerProfile>()!;
        var menus = new MenusLayout.Menus(Find<MenuAccount>()!, Find<MenuChangeName>()!,
            popup, profile, friends, leaderboard, news, options, Find<MenuOutOfCoinsPopup>()!, manager.menuReward!, Find<MenuProgress>()!);
        root.Add(menus.NewUserPanel().Anchor(0f, 1f).At(24, -24));

        // The height of 0 is only a starting value; FitHeight takes it from the buttons inside.
        var column = Ui.Column("Buttons", 14).Anchor(0.5f, 0.5f).Size(340, 0).At(0, -20).FitHeight();
        var buttons = new (string Caption, Action Open)[]
        {
            ("FRIENDS", () => manager.ShowMenu(friends, true, -1f)),
            ("LEADERBOARD", () => manager.ShowMenu(leaderboard, true, -1f)),
            ("NEWS", () => manager.ShowMenu(news, true, -1f)),
            ("OPTIONS", () => manager.ShowMenu(options, true, -1f)),
            ("PROFILE SCREEN", () => manager.ShowMenu(profile, true, -1f)),
        };
        foreach (var (caption, open) in buttons)
        {
            var button = MenuStyle.SecondaryButton("Button" + caption, caption).Layout(-1, 48);
            button.Get<UiButton>().Clicked += open;
            column.Add(button);
        }
        root.Add(column);
        MenuAnimations.Attach(root.GameObject, MenuAnimation.Fade, 0.2f);
        var hub = root.GameObject.AddComponent<Menu>();
        // The hub is handed to the menus and the manager before it is shown, and before any screen
        // is opened on top of it.
        menus.SetHub(hub);
        manager.menuHanger = hub;
        manager.ShowMenu(hub, true, 0f);

        // Lower-casing lets Friends and friends mean the same. With no argument, or a word not
        // listed, no case matches and the hub stays in front.
        string? word = Program.Arguments.FirstOrDefault()?.ToLowerInvariant();
        switch (word)
        {
            case "profile": manager.PushMenu(popup); break;
            // The account screen is pushed after the profile popup, so it lies on top with the
            // popup beneath it; rename does the same.
            case "account": manager.PushMenu(popup); manager.PushMenu(menus.menuAccount); break;
            case "rename": manager.PushMenu(popup); manager.PushMenu(menus.menuChangeName); break;
            case "friends": manager.ShowMenu(friends, true, -1f); break;
            // The friends screen is shown first, because the add-friend step belongs to it.
            case "addfriend": manager.ShowMenu(friends, true, -1f); friends.ShowAddFriend(); break;
            case "leaderboard": manager.ShowMenu(leaderboard, true, -1f); break;
            case "news": manager.ShowMenu(news, true, -1f); break;
            case "options": manager.ShowMenu(options, true, -1f); break;
            // Opens the full profile screen, whereas the word profile pushes the popup.
            case "profilescreen": manager.ShowMenu(profile, true, -1f); break;
        }
    }
}
