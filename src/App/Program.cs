using Steelbay.Engine.Core;
using Steelbay.Engine.Diagnostics;
using Steelbay.Engine.Hosting;
using Steelbay.Engine.Platform;
using Steelbay.Game;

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
        "The persistent data folder is $STEELBAY_DATA_DIR when set.";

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

        var options = new RuntimeOptions
        {
            PersistentDataPath = Environment.GetEnvironmentVariable("STEELBAY_DATA_DIR") is { Length: > 0 } dir
                ? dir
                : AppPaths.DefaultPersistentDataPath(),
            LaunchArguments = launch.GameArguments,
            LogToFile = true,
        };

        try
        {
            return launch.Headless ? RunHeadless(launch, options) : RunWindow(launch, options);
        }
        catch (Exception e)
        {
            Log.Error("Steelbay: " + e);
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    static int RunHeadless(LaunchOptions launch, RuntimeOptions options)
    {
        using var host = new HeadlessHost(options: options);
        GameSetup.Install(host.Runtime);
        host.Runtime.Scenes.Load(GameSetup.FirstScene);
        if (launch.Frames is int frames) host.RunFrames(frames);
        else while (!host.Runtime.QuitRequested) host.RunFrame();
        Log.Info("Steelbay: stopped after " + host.Runtime.Clock.FrameCount + " frames in scene " + host.Runtime.Scenes.ActiveSceneName);
        return 0;
    }

    static int RunWindow(LaunchOptions launch, RuntimeOptions options)
    {
        using var host = new RaylibHost("Steelbay", options);
        GameSetup.Install(host.Runtime);
        host.Title = GameSetup.WindowTitle(host.Runtime);
        host.OpenWindow();
        host.Runtime.Scenes.Load(GameSetup.FirstScene);
        host.Run(launch.Frames, launch.ScreenshotFile);
        Log.Info("Steelbay: stopped after " + host.Runtime.Clock.FrameCount + " frames in scene " + host.Runtime.Scenes.ActiveSceneName);
        return 0;
    }
}
