using Steelbay.Engine.Core;
using Steelbay.Engine.Platform;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Game.Tests.Menus;

/// <summary>
/// The menu scene as the program loads it, over a real backend whose title data the test writes
/// first: the main menu opens, logs in and settles on one of its outcomes.
/// </summary>
sealed class MainMenuGame : IDisposable
{
    public readonly AccountGame Account;
    public readonly List<string> DesignEvents = new();

    public MainMenuGame(string gameVersion = "1.0.0", IReadOnlyDictionary<string, Steelbay.Services.Backend.CatalogItem>? catalog = null,
        Steelbay.Services.Backend.Server.BackendContent? shipped = null, TimeProvider? time = null)
    {
        Account = new AccountGame(gameVersion, catalog: catalog ?? shipped?.Catalog, rules: shipped?.Rules, currencies: shipped?.Currencies, time: time);
        Account.Game.UseBuildSettings("Test", new GameEngineBuildConfiguration
        {
            configurationName = "Test", gameVersion = gameVersion, appName = "Steelbay", appDisplayName = "Steelbay",
            usesRealtimeNetworking = true, gameVersionMultiplayerBase = gameVersion,
        });
        Account.StandardScripts();
        Steelbay.Game.DesignEvents.Sent += DesignEvents.Add;
    }

    public TestGame Test => Account.Game;
    public Runtime Runtime => Account.Game.Runtime;
    public MenuMain Main => Runtime.FindComponent<MenuMain>() ?? Find<MenuMain>()!;
    public MenuManager Manager => Find<MenuManager>()!;
    public IEnumerable<string> DesignLoginEvents => DesignEvents.Where(e => e.StartsWith("Login:Failed", StringComparison.Ordinal));

    /// <summary>The title data's version records (Android entries) written as the backend serves them.</summary>
    public void SetVersions(string recommended = "1.0.0", string recommendedMessage = "", string required = "1.0.0", string requiredMessage = "",
        bool maintenance = false, string maintenanceMessage = "", string messageVersions = "", string message = "")
    {
        static string Entry(string version, string text, bool maintenance = false) =>
            "{\"Android\": {\"Version\": \"" + version + "\", \"Message\": \"" + text + "\", \"Maintenance\": " + (maintenance ? "true" : "false") + "}}";
        Account.TitleData["Version"] = "{\"Recommended\": " + Entry(recommended, recommendedMessage)
            + ", \"Required\": " + Entry(required, requiredMessage)
            + ", \"Maintenance\": " + Entry("", maintenanceMessage, maintenance)
            + ", \"Message\": " + Entry(messageVersions, message) + "}";
    }

    /// <summary>Loads the menu scene and runs until the main menu's login has ended on an outcome.</summary>
    public MainMenuGame Open()
    {
        Runtime.Scenes.Load(SplashScreen.MenuScene);
        RunUntilSettled();
        return this;
    }

    public void RunUntilSettled()
    {
        // The outcome shows once the spinner is gone and the play button or a panel is up.
        Account.RunUntil(() => Find<MenuMain>() is { } m && m.IsOpen && m.panelSpinner == null
            && (Shown(m.buttonPlay?.GameObject) || Shown(m.panelFail) || Shown(m.panelVersion)), 600);
        Frames(20);
    }

    public void Frames(int n) => Account.RunFrames(n);

    public T? Find<T>() where T : class =>
        Runtime.AllObjects().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null);

    public int DeviceLogins => Account.Transport.Sent.Count(s => s.Operation == "LoginWithDeviceId");

    public static bool Shown(GameObject? go) => go != null && go.IsAlive() && go.ActiveInHierarchy;

    public void Dispose() => Account.Dispose();
}
