using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Services.Platform;

namespace Steelbay.Game;

/// <summary>
/// The root of the game: created on first request, it brings every service up in a fixed order,
/// then watches the screen, the application's pause and quit, the menu location and the store
/// review prompts. It lives for the whole run.
/// </summary>
[Template]
public class GameEngine : GameEngineSingleton<GameEngine>
{
    static readonly RuntimeLocal<Action<string>?> locationListeners = new();
    static readonly RuntimeLocal<Action?> screenListeners = new();
    static readonly RuntimeLocal<bool> quittingApp = new();
    static readonly RuntimeLocal<GameEngineBuildConfiguration?> _buildConfiguration = new();
    static readonly RuntimeLocal<GameConfiguration?> _gameConfiguration = new();

    /// <summary>Raised with the new location each time it is written, changed or not.</summary>
    public static event Action<string>? locationChangedEvent
    {
        add => locationListeners.Value += value;
        remove => locationListeners.Value -= value;
    }

    /// <summary>Raised once when the screen's width, height or orientation changed since the last check.</summary>
    public static event Action? screenPropertiesChanged
    {
        add => screenListeners.Value += value;
        remove => screenListeners.Value -= value;
    }

    /// <summary>Set once the application quits; teardown code reads it to skip its work.</summary>
    public static bool isQuitting => quittingApp.Value;

    /// <summary>The active build configuration; null (and the build error again) when the build has none.</summary>
    public static GameEngineBuildConfiguration? buildConfiguration
    {
        get
        {
            GetBuildConfiguration();
            return _buildConfiguration.Value;
        }
    }

    public static GameConfiguration? gameConfiguration
    {
        get
        {
            GetBuildConfiguration();
            return _gameConfiguration.Value;
        }
    }

    public int prevScreenWidth;
    public int prevScreenHeight;
    public ScreenOrientation prevScreenOrientation;
    string _location = "";

    /// <summary>Where the player is in the menus; menus write it when they finish opening.</summary>
    public string location
    {
        get => _location;
        set
        {
            _location = value;
            locationListeners.Value?.Invoke(value);
        }
    }

    protected override void OnCreate()
    {
        var runtime = GameObject.Runtime;

        runtime.Clock.TargetFrameRate = 60;
        runtime.Screen.SleepTimeout = ScreenInfo.NeverSleep;
        GetBuildConfiguration();

        GameProfile.Initialize();

        // The engine keeps no cache of downloaded content, so there is none to clear at start.

        // Analytics first, so the start event is counted.
        GameEngineAnalytics.Initialize();
        DesignEvents.Send("App:Start:Version:" + (buildConfiguration?.gameVersion ?? ""));

        // Its first download check creates the storage.
        GameEngineAppConfig.Initialize();

        GameEngineStorage.Initialize();
        // After the storage: a new version resets the review counters before this launch counts.
        DeviceReviewPrompt()?.CountLaunch();
        GameEngineQuality.Initialize();
        GameEngineInAppPurchase.Initialize();
        GameEngineAds.Initialize();
        GameEngineGameCenter.Initialize();
        GameEngineNewsfeed.Initialize();
        GameEngineAudio.Initialize();

        GameEngineAppConfig.appConfigDownloadedEvent += OnAppConfigDownloaded;

        GameEngineInput.Initialize();
        GameEngineRecord.Initialize();
        Autoplay.Initialize();

        // The network manager lives for the whole run. It must exist before the first login, which
        // hands it the chat connection and the title data's realtime settings.
        NetworkManager.Initialize();

        prevScreenWidth = runtime.Screen.Width;
        prevScreenHeight = runtime.Screen.Height;
        prevScreenOrientation = runtime.Screen.Orientation;
        InvokeRepeating(nameof(CheckScreenProperties), 0.1f, 0.1f);
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) return;
        GameEngineAppConfig.Instance?.CheckForDownload("App Resume");
    }

    // The root listens to the app configuration only so that the download has a listener from the start.
    static void OnAppConfigDownloaded() { }

    // The root handles quit itself: its own singleton flag stays clear.
    protected override void OnAppQuit() => quittingApp.Set(GameObject.Runtime, true);

    static void GetBuildConfiguration()
    {
        if (_buildConfiguration.Value != null) return;
        var settings = GameEngineBuildSettings.getTemplate;
        var active = settings?.GetActiveConfiguration();
        if (active == null)
        {
            Log.Error("GameEngine: Build error. No configuration active or missing. Built with: '" + settings?.activeConfigurationName + "'");
            return;
        }
        _buildConfiguration.Value = active;
        _gameConfiguration.Value = active.gameConfiguration;
    }

    /// <summary>Raises <see cref="screenPropertiesChanged"/> once when the screen changed since the last check.</summary>
    public void CheckScreenProperties()
    {
        var screen = GameObject.Runtime.Screen;
        if (screen.Width == prevScreenWidth && screen.Height == prevScreenHeight && screen.Orientation == prevScreenOrientation)
            return;
        screenListeners.Value?.Invoke();
        prevScreenWidth = screen.Width;
        prevScreenHeight = screen.Height;
        prevScreenOrientation = screen.Orientation;
    }

    /// <summary>Every outgoing store or web link of the promotion screens passes through here.</summary>
    public string MakeAffiliateLink(string url)
    {
        Log.Info("GameEngine: Affiliate link '" + url + "'");
        return url;
    }

    /// <summary>Asks for a store review: at once, or through the timed prompt.</summary>
    public void AskToRateApp(bool now)
    {
        if (GameEngineDevice.Instance?.platform == GameEngineDevice.Platform.Amazon) return;
        if (now)
        {
            string url = buildConfiguration?.appStoreURL ?? "";
            if (url.Length > 0) GameObject.Runtime.Platform.Browser.Open(url);
            return;
        }
        AskToRateAppTimed(2, 1, 5, "Please support us and rate this game!",
            "If you like this game please rate it 5 stars to keep free updates coming, thanks!");
    }

    /// <summary>A review prompt after a number of launches and hours since the first, and hours between prompts.</summary>
    public void AskToRateAppTimed(int launches, int hoursFirst, int hoursBetween, string title, string message)
    {
        Log.Info("GameEngine: AskToRateAppTimed(" + launches + " launches, " + hoursFirst + " h first, " + hoursBetween + " h between, \"" + title + "\")");
        DeviceReviewPrompt()?.PromptIfDue(launches, hoursFirst, hoursBetween, title, message);
    }

    /// <summary>Resets the review prompt's launch and time counters (a new version starts counting again).</summary>
    public static void ResetAskToRateApp()
    {
        Log.Info("GameEngine: ResetAskToRateApp");
        DeviceReviewPrompt()?.Reset();
    }

    static readonly RuntimeLocal<ReviewPrompt?> reviewPrompt = new();

    /// <summary>The device's review prompt, made on first use.</summary>
    static ReviewPrompt? DeviceReviewPrompt()
    {
        var runtime = Runtime.Current;
        if (runtime == null) return null;
        return reviewPrompt.Value ??= new ReviewPrompt(runtime.Platform.Settings, runtime.Platform.Browser, buildConfiguration?.appStoreURL ?? "");
    }
}
