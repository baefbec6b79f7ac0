using Steelbay.Common;
using Steelbay.Engine.Platform;

namespace Steelbay.Engine.Core;

/// <summary>How a runtime meets the machine: folders, launch arguments and the device stand-ins.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The persistent data folder; tests give a temporary one.</summary>
    public string? PersistentDataPath { get; set; }
    /// <summary>Where the data files of the build live; defaults to Content/ beside the program.</summary>
    public string? ContentRoot { get; set; }
    public string[] LaunchArguments { get; set; } = Array.Empty<string>();
    public IDeviceSystem? DeviceSystem { get; set; }
    public HttpMessageHandler? HttpHandler { get; set; }
    public Func<string, bool>? BrowserLauncher { get; set; }
    /// <summary>Write the log to "log.txt" in the persistent data folder.</summary>
    public bool LogToFile { get; set; }
}

/// <summary>The platform side of a runtime, one of each, created with it.</summary>
public sealed class PlatformServices : IDisposable
{
    // A store that changes every frame (a dragged slider) is written at most this often.
    const double SettingsSaveInterval = 1.0;

    readonly Runtime runtime;
    double lastSettingsSave = double.NegativeInfinity;

    internal PlatformServices(Runtime runtime, RuntimeOptions options)
    {
        this.runtime = runtime;
        // Raylib reports every image it decodes; only its warnings are worth reading.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Paths = new AppPaths(options.PersistentDataPath ?? AppPaths.DefaultPersistentDataPath(), options.ContentRoot);
        Settings = new SettingsStore(Path.Combine(Paths.PersistentDataPath, "settings.json"));
        Http = new HttpService(runtime.MainThread, options.HttpHandler);
        Device = options.DeviceSystem ?? new DesktopDeviceSystem(Path.Combine(Paths.PersistentDataPath, "files"));
        Browser = new UrlOpener(options.BrowserLauncher);
        LaunchArguments = options.LaunchArguments;
        if (options.LogToFile) Log.OpenFile(Path.Combine(Paths.PersistentDataPath, "log.txt"));
    }

    public AppPaths Paths { get; }
    /// <summary>The key-value settings store; saved at the end of any frame that changed it.</summary>
    public SettingsStore Settings { get; }
    public HttpService Http { get; }
    /// <summary>What the game asks of the device's operating system.</summary>
    public IDeviceSystem Device { get; }
    public Reachability Reachability { get; } = new();
    public UrlOpener Browser { get; }
    public IReadOnlyList<string> LaunchArguments { get; }

    internal void EndOfFrame()
    {
        if (!Settings.IsDirty) return;
        double now = runtime.Clock.RealTimeSinceStart;
        if (now - lastSettingsSave < SettingsSaveInterval) return;
        lastSettingsSave = now;
        Settings.Save();
    }

    /// <summary>Writes pending settings now: the application may be killed in the background.</summary>
    internal void FlushSettings()
    {
        if (Settings.IsDirty) Settings.Save();
    }

    public void Dispose()
    {
        FlushSettings();
        Http.Dispose();
    }
}
