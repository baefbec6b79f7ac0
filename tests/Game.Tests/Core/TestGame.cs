/*
 * Gives the tests a complete headless game and a device they can script. TestGame starts listening
 * to the log, builds a HeadlessHost on a manual clock and, unless told not to, installs the game
 * into its runtime. Time then moves only when a test advances the clock or runs frames through
 * Host. Log lines and opened addresses are collected for checking, and Dispose shuts the host
 * down, stops listening and removes the data folder if it was not supplied by the caller.
 * FakeDevice can be passed in as the device to answer or fail on demand.
 */
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Hosting;
using Steelbay.Engine.Platform;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

/// <summary>
/// One headless run for a test: a fresh runtime on a manual clock with its own data folder, the
/// shipped content, the log captured and no real browser.
/// </summary>
sealed class TestGame : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "steelbay-game-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// True when the caller supplied the folder. It then outlives this run, which lets a test start
    /// a second game on the same data.
    /// </summary>
    readonly bool keepDataDir;
    /// <summary>
    /// Also serves as the lock for its own contents, so writers and readers must both take it.
    /// </summary>
    readonly List<(LogLevel level, string text)> log = new();

    /// <summary>
    /// With install false only the bare engine runtime is built, which suits tests that need
    /// objects and physics but no game setup.
    /// </summary>
    public TestGame(IDeviceSystem? device = null, bool install = true, string? contentRoot = null, double frameStep = 1.0 / 60.0,
        HttpMessageHandler? httpHandler = null, string[]? launchArguments = null, string? dataDirectory = null)
    {
        if (dataDirectory != null)
        {
            dataDir = dataDirectory;
            keepDataDir = true;
        }
        // Hooked up before the host exists so that lines written during start-up and installation
        // are captured as well.
        Log.Written += OnLog;
        Host = new HeadlessHost(new ManualClock(frameStep), new RuntimeOptions
        {
            PersistentDataPath = dataDir,
            ContentRoot = contentRoot ?? ShippedContent,
            DeviceSystem = device,
            HttpHandler = httpHandler,
            LaunchArguments = launchArguments ?? Array.Empty<string>(),
            BrowserLauncher = url => { OpenedUrls.Add(url); return true; },
        });
        if (install) GameSetup.Install(Runtime);
    }

    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "Content");

    public HeadlessHost Host { get; }
    public string DataDirectory => dataDir;
    public ManualClock Clock => Host.ManualClock!;
    public Runtime Runtime => Host.Runtime;
    public List<string> OpenedUrls { get; } = new();

    /// <summary>
    /// Returns a copy made under the lock, in the order written. Lines logged afterwards do not
    /// appear in it, so ask again after each step.
    /// </summary>
    public IEnumerable<string> Lines(LogLevel level)
    {
        lock (log) return log.Where(l => l.level == level).Select(l => l.text).ToList();
    }

    public IEnumerable<string> AllLines
    {
        get { lock (log) return log.Select(l => l.text).ToList(); }
    }

    /// <summary>Replaces the build settings template with these configurations.</summary>
    public void UseBuildSettings(string active, params GameEngineBuildConfiguration[] configurations)
    {
        // The configurations are appended to whatever list the new component starts with, and the
        // active one is chosen by name.
        Runtime.Templates.Register(GameEngineBuildSettings.TemplateName, go =>
        {
            var settings = go.AddComponent<GameEngineBuildSettings>();
            settings.activeConfigurationName = active;
            settings.configurations.AddRange(configurations);
        });
    }

    void OnLog(LogLevel level, string text)
    {
        lock (log) log.Add((level, text));
    }

    public void Dispose()
    {
        // The host goes first, while the log is still being captured, so shutdown messages are
        // kept. The finally block detaches from the log even when shutdown throws; otherwise this
        // instance would go on collecting the lines of later tests.
        try { Host.Dispose(); }
        finally
        {
            Log.Written -= OnLog;
            if (!keepDataDir)
                try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>A device that answers as told and counts how often it was asked.</summary>
sealed class FakeDevice : IDeviceSystem
{
    public int UiModeType = IDeviceSystem.UiModeTypeNormal;
    public HashSet<string> Features = new();
    /// <summary>
    /// When set, both questions throw instead of answering.
    /// </summary>
    public bool Fails;
    public int Questions;

    public int CurrentUiModeType
    {
        get
        {
            // Counted before the possible failure, so a question that throws is counted too.
            Questions++;
            if (Fails) throw new InvalidOperationException("no UI mode service");
            return UiModeType;
        }
    }

    public bool HasSystemFeature(string name)
    {
        Questions++;
        if (Fails) throw new InvalidOperationException("no package manager");
        return Features.Contains(name);
    }

    public string? FilesDirectory => null;

    public static FakeDevice Television() => new() { UiModeType = IDeviceSystem.UiModeTypeTelevision };
}
