using System.Diagnostics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Hosting;
using Steelbay.Engine.Platform;
using Steelbay.Game;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;
using Steelbay.Services;
using Steelbay.Game.Backend;
using Steelbay.Services.Realtime;

namespace Steelbay.App;

/// <summary>
/// The desktop program. Our own flags are read here; every other argument reaches the game as a
/// launch argument ("AutoPlay", "Client...").
/// </summary>
public static class Program
{
    const string Usage =
        "usage: Steelbay [--headless] [--window WxH] [--fullscreen] [--frames N] [--screenshot FILE.png] [--server URL] [--scene NAME] [launch arguments...]\n" +
        "  --headless         run the frames without a window (on a fixed 1/60 s clock; with --server, in real time)\n" +
        "  --window WxH       open the window at this size in pixels, as 1280x720 (default: the largest that fits the desktop)\n" +
        "  --fullscreen       open in full screen (F11 switches between window and full screen)\n" +
        "  --frames N         stop after N frames\n" +
        "  --screenshot FILE  write the last frame as PNG (window only; needs --frames)\n" +
        "  --server URL       play on a server process: its backend's address, as http://127.0.0.1:7350\n" +
        "  --scene NAME       open this scene in place of the menus (Balance: the weapon-balance range)\n" +
        "The persistent data folder is $STEELBAY_DATA_DIR when set. The sign-ins' development token\n" +
        "secret is $STEELBAY_TOKEN_SECRET when set (with --server: the server's developmentTokenSecret),\n" +
        "else a random one kept in the data folder.";

    public static int Main(string[] args)
    {
        if (!LaunchOptions.TryParse(args, out var launch, out var error))
        {
            Console.Error.WriteLine("Steelbay: " + error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (launch.ShowHelp)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // Checked before anything starts: the window library cannot fail gently without a display.
        if (!launch.Headless && DisplayCheck.Problem() is { } noDisplay) return NoDisplay(noDisplay);
        StartupTimes.Begin();

        var options = RuntimeOptionsFor(launch);
        EmbeddedServices.Install();
        try
        {
            return launch.Headless ? RunHeadless(launch, options) : RunWindow(launch, options);
        }
        catch (NoDisplayException e)
        {
            return NoDisplay(e.Message);
        }
        catch (Exception e)
        {
            Log.Error("Steelbay: " + e);
            return 1;
        }
        finally
        {
            // The embedded services run on threads of their own; they stop with the program.
            EmbeddedServices.Shutdown();
            Log.CloseFile();
        }
    }

    /// <summary>The data folder, the game's launch arguments and the desktop's file host.</summary>
    internal static RuntimeOptions RuntimeOptionsFor(LaunchOptions launch) => new()
    {
        PersistentDataPath = Environment.GetEnvironmentVariable("STEELBAY_DATA_DIR") is { Length: > 0 } dir
            ? dir
            : AppPaths.DefaultPersistentDataPath(),
        LaunchArguments = launch.GameArguments,
        LogToFile = true,
        HttpHandler = DesktopServices.FileHost(),
    };

    static int NoDisplay(string reason)
    {
        Console.Error.WriteLine("Steelbay: " + reason + ".");
        Console.Error.WriteLine("The game's window needs a desktop, or a virtual one: xvfb-run -a dotnet run --project src/App");
        Console.Error.WriteLine("To run without a window: dotnet run --project src/App -- --headless");
        return 2;
    }

    static int RunHeadless(LaunchOptions launch, RuntimeOptions options)
    {
        // Against a server the other players live in real time: a clock of our own racing ahead
        // would time out their heartbeats and end waits early.
        bool realTime = launch.Server != null;
        using var host = new HeadlessHost(realTime ? new RealClock() : null, options);
        GameSetup.Install(host.Runtime);
        if (!CheckScene(host.Runtime, launch)) return 2;
        StartupTimes.Mark("game installed");
        var services = StartGame(host.Runtime, launch);
        if (realTime) RunInRealTime(host, launch.Frames);
        else if (launch.Frames is int frames) host.RunFrames(frames);
        else while (!host.Runtime.QuitRequested) host.RunFrame();
        Stopped(host.Runtime, services);
        return 0;
    }

    /// <summary>Frames no faster than the game's target frame rate (60 when it sets none).</summary>
    static void RunInRealTime(HeadlessHost host, int? frames)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan due = TimeSpan.Zero;
        for (int n = 0; (frames == null || n < frames) && !host.Runtime.QuitRequested; n++)
        {
            host.RunFrame();
            int rate = host.Runtime.Clock.TargetFrameRate;
            due += TimeSpan.FromSeconds(1.0 / (rate > 0 ? rate : 60));
            var wait = due - clock.Elapsed;
            // A frame that ran long is not caught up on with a burst of frames.
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else due = clock.Elapsed;
        }
    }

    static int RunWindow(LaunchOptions launch, RuntimeOptions options)
    {
        using var host = new RaylibHost("Steelbay", options);
        host.FitDesktop = true;
        host.RequestedSize = launch.WindowSize;
        host.StartFullscreen = launch.Fullscreen;
        GameSetup.Install(host.Runtime);
        if (!CheckScene(host.Runtime, launch)) return 2;
        StartupTimes.Mark("game installed");
        host.Title = GameSetup.WindowTitle(host.Runtime);
        // The embedded backend opens on workers while the window opens.
        var services = StartServices(host.Runtime, launch);
        try { host.OpenWindow(); }
        catch (Exception)
        {
            services.Dispose();
            throw;
        }
        StartupTimes.Mark("window open");
        LoadFirstScene(host.Runtime, launch);
        string? failure = null;
        try { host.Run(launch.Frames, launch.ScreenshotFile); }
        catch (IOException e) { failure = e.Message; }
        Stopped(host.Runtime, services);
        if (failure == null) return 0;
        Log.Error("Steelbay: " + failure);
        return 1;
    }

    /// <summary>
    /// What both hosts do once the game is installed: the backend (embedded, or the server's), then
    /// the first scene (the main menu logs in).
    /// </summary>
    internal static IDisposable StartGame(Runtime runtime, LaunchOptions launch)
    {
        var services = StartServices(runtime, launch);
        LoadFirstScene(runtime, launch);
        return services;
    }

    static IDisposable StartServices(Runtime runtime, LaunchOptions launch)
    {
        IDisposable services = launch.Server is { } server ? StartRemote(runtime, server) : StartEmbeddedBackend(runtime);
        StartupTimes.Mark("services started");
        return services;
    }

    static void LoadFirstScene(Runtime runtime, LaunchOptions launch)
    {
        StartupTimes.Watch(runtime);
        runtime.Scenes.Load(launch.Scene ?? GameSetup.FirstScene);
    }

    /// <summary>A scene asked for by name must be one the game registers.</summary>
    static bool CheckScene(Runtime runtime, LaunchOptions launch)
    {
        if (launch.Scene == null || runtime.Scenes.IsRegistered(launch.Scene)) return true;
        Console.Error.WriteLine("Steelbay: there is no scene \"" + launch.Scene + "\"; the developer scene is \"" + BalanceScene.SceneName + "\"");
        return false;
    }

    static void Stopped(Runtime runtime, IDisposable services)
    {
        Log.Info("Steelbay: stopped after " + runtime.Clock.FrameCount + " frames in scene " + runtime.Scenes.ActiveSceneName);
        services.Dispose();
    }

    /// <summary>The server's services; the sign-ins sign with the secret the server checks, which only a setting gives.</summary>
    static RemoteServices StartRemote(Runtime runtime, Uri server)
    {
        if (Environment.GetEnvironmentVariable("STEELBAY_TOKEN_SECRET") is not { Length: > 0 })
            Log.Warning("Steelbay: $STEELBAY_TOKEN_SECRET is not set, so the server will refuse the social network and platform games sign-ins; device logins work");
        DesktopServices.InstallSignIns(runtime, DesktopServices.SigningSecret(runtime.Platform.Paths.PersistentDataPath));
        return RemoteServices.Install(runtime, server);
    }

    /// <summary>The backend inside this process, so one program plays offline; the game's account talks to it.</summary>
    static OpeningBackend StartEmbeddedBackend(Runtime runtime)
    {
        var paths = runtime.Platform.Paths;
        string secret = DesktopServices.SigningSecret(paths.PersistentDataPath);
        string data = paths.PersistentDataPath, content = paths.ContentPath("Backend");
        // Each key is a pair made on the first start (a fifth of a second to a second): made on workers
        // beside each other, and only the first receipt or ad credit waits for them, not the login.
        var receiptKey = DesktopServices.ReceiptPublicKey(runtime);
        var adCreditKey = DesktopServices.AdCreditPublicKey(runtime);
        var backend = new OpeningBackend(() =>
        {
            var options = BackendService.EmbeddedOptions(data, content, secret, [new GameScripts()]);
            options.ReceiptPublicKeySource = () => receiptKey.GetAwaiter().GetResult();
            options.AdCreditPublicKeySource = () => adCreditKey.GetAwaiter().GetResult();
            return new BackendService(options);
        });
        DesktopServices.InstallSignIns(runtime, secret);
        GameEnginePlayerAccountBackend.UseBackendClient(new BackendClient(backend, runtime.MainThread));
        // The in-process rooms witness the battles this backend pays.
        EmbeddedRealtime.Witness = new BattleWitness(r => backend.AcceptBattleRecord(r));
        return backend;
    }
}
