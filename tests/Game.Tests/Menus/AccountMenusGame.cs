using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Tests.Menus;

/// <summary>
/// The account, social, news and options screens as the menu scene builds them, over a real backend
/// with a logged-in device account, and a plain hub menu shown first that they return to.
/// </summary>
sealed class AccountMenusGame : IDisposable
{
    public readonly AccountGame Account;
    public readonly MenuManager Manager;
    public readonly MenusLayout.Menus Menus;
    public readonly Menu Hub;
    public readonly UiNode Canvas;

    public AccountMenusGame(bool facebookSupported = false)
    {
        Account = new AccountGame(facebookSupported: facebookSupported, statistics: new Dictionary<string, StatisticDefinition>
        {
            [PlayerAccountProfile.XPStatistic] = new(PlayerAccountProfile.XPStatistic, StatisticResetInterval.Never, true),
        });
        Account.StandardScripts();
        // Rank steps: rank 0 from 0 XP, 1 from 100, 2 from 1100, 3 (the top) from 4100.
        Account.TitleData["XP"] = "[100, 1000, 3000, 5000]";
        _ = GameProfile.Instance;
        Assert.Null(Account.DeviceLogin().Error);
        Runtime.Screen.SetSize(1136, 640);
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        Manager = new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<MenuManager>();
        Canvas = Ui.Canvas("Menus");
        Hub = PlainMenu("Hub");
        Menus = MenusLayout.Build(Canvas, Manager);
        Menus.SetHub(Hub);
        Show(Hub);
    }

    public Runtime Runtime => Account.Game.Runtime;

    /// <summary>A menu with nothing on it, under the canvas.</summary>
    public Menu PlainMenu(string name)
    {
        var node = Ui.Panel(name).Stretch();
        Canvas.Add(node);
        MenuAnimations.Attach(node.GameObject, MenuAnimation.Fade);
        return node.GameObject.AddComponent<Menu>();
    }
    public PlayerAccount Player => Account.Account;

    public void Show(Menu menu)
    {
        Manager.ShowMenu(menu, true, -1f);
        Settle();
    }

    public void Push(Menu menu)
    {
        Manager.PushMenu(menu);
        Settle();
    }

    /// <summary>Long enough for any menu animation to end.</summary>
    public void Settle() => Account.RunFrames(30);

    public void RunUntil(Func<bool> done) => Account.RunUntil(done);

    /// <summary>The dialog on show, if any.</summary>
    public Dialog? OpenDialog => Runtime.AllObjects().Select(o => o.GetComponent<Dialog>()).FirstOrDefault(d => d != null && d.IsOpen);

    public static bool Shown(GameObject? go) => go != null && go.IsAlive() && go.ActiveInHierarchy;

    /// <summary>Another player: a device account of its own on the same backend, with a name and XP; answers its id.</summary>
    public string OtherPlayer(string device, string name, int xp)
    {
        var client = new BackendClient(new InProcessBackendTransport(Account.Service), Runtime.MainThread);
        string? id = null;
        bool named = false;
        client.LoginWithDeviceId(device, true, null, login =>
        {
            id = login.PlayerId;
            client.UpdateUserTitleDisplayName(name, _ => named = true, e => throw new InvalidOperationException(e.Message));
        }, e => throw new InvalidOperationException(e.Message));
        RunUntil(() => named);
        Account.Service.UpdateStatistics(id!, new[] { new StatisticUpdate(PlayerAccountProfile.XPStatistic, xp) });
        return id!;
    }

    public void Dispose() => Account.Dispose();
}
