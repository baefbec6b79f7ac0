using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Hosting;
using Steelbay.Engine.Platform;
using Steelbay.Game;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;
using Steelbay.Services;
using Steelbay.Game.Backend;

namespace Steelbay.App;

/// <summary>
/// The desktop program. Our own flags are read here; every other argument reaches the game as a
/// launch argument ("AutoPlay", "Client...").
/// </summary>
public static class Program
{
    const string Usage =
        "usage: Steelbay [--headless] [--frames N] [--screenshot FILE.png] [launch arguments...]\n" +
        "  --headless         run the frames without a window (on a fixed 1/60 s clock)\n" +
        "  --frames N         stop after N frames\n" +
        "  --screenshot FILE  write the last frame as PNG (window only; needs --frames)\n" +
        "The persistent data folder is $STEELBAY_DATA_DIR when set. The embedded backend's development\n" +
        "token secret is $STEELBAY_TOKEN_SECRET when set, else a random one kept in the data folder.";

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

        var options = new RuntimeOptions
        {
            PersistentDataPath = Environment.GetEnvironmentVariable("STEELBAY_DATA_DIR") is { Length: > 0 } dir
                ? dir
                : AppPaths.DefaultPersistentDataPath(),
            LaunchArguments = launch.GameArguments,
            LogToFile = true,
            HttpHandler = DesktopServices.FileHost(),
        };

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

    static int NoDisplay(string reason)
    {
        Console.Error.WriteLine("Steelbay: " + reason + ".");
        Console.Error.WriteLine("The game's window needs a desktop, or a virtual one: xvfb-run -a dotnet run --project src/App");
        Console.Error.WriteLine("To run without a window: dotnet run --project src/App -- --headless");
        return 2;
    }

    static int RunHeadless(LaunchOptions launch, RuntimeOptions options)
    {
        using var host = new HeadlessHost(options: options);
        GameSetup.Install(host.Runtime);
        var backend = StartGame(host.Runtime);
        if (launch.Frames is int frames) host.RunFrames(frames);
        else while (!host.Runtime.QuitRequested) host.RunFrame();
        Stopped(host.Runtime, backend);
        return 0;
    }

    static int RunWindow(LaunchOptions launch, RuntimeOptions options)
    {
        using var host = new RaylibHost("Steelbay", options);
        GameSetup.Install(host.Runtime);
        host.Title = GameSetup.WindowTitle(host.Runtime);
        host.OpenWindow();
        var backend = StartGame(host.Runtime);
        string? failure = null;
        try { host.Run(launch.Frames, launch.ScreenshotFile); }
        catch (IOException e) { failure = e.Message; }
        Stopped(host.Runtime, backend);
        if (failure == null) return 0;
        Log.Error("Steelbay: " + failure);
        return 1;
    }

    /// <summary>What both hosts do once the game is installed: the embedded backend, then the first scene (the main menu logs in).</summary>
    static BackendService StartGame(Runtime runtime)
    {
        var backend = StartEmbeddedBackend(runtime);
        runtime.Scenes.Load(GameSetup.FirstScene);
        return backend;
    }

    static void Stopped(Runtime runtime, BackendService backend)
    {
        Log.Info("Steelbay: stopped after " + runtime.Clock.FrameCount + " frames in scene " + runtime.Scenes.ActiveSceneName);
        backend.Dispose();
    }

    /// <summary>The backend inside this process, so one program plays offline; the game's account talks to it.</summary>
    static BackendService StartEmbeddedBackend(Runtime runtime)
    {
        var paths = runtime.Platform.Paths;
        string secret = DesktopServices.SigningSecret(paths.PersistentDataPath);
        var service = BackendService.OpenEmbedded(paths.PersistentDataPath, paths.ContentPath("Backend"), secret, DesktopServices.ReceiptPublicKey(runtime), [new GameScripts()]);
        DesktopServices.InstallSignIns(runtime, secret);
        GameEnginePlayerAccountBackend.UseBackendClient(new BackendClient(new InProcessBackendTransport(service), runtime.MainThread));
        Log.Info("Steelbay: embedded backend at " + service.DatabasePath);
        return service;
    }
}
