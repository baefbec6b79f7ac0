using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Raylib_cs;
using Steelbay.App;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Game;
using Steelbay.Services;

namespace Steelbay.Bench.Road;

/// <summary>
/// The game as a player meets it, measured in plain runs (each is one long or one-shot run of the
/// whole program, which BenchmarkDotNet's repeated iterations do not fit):
///   startup [runs]    process start to the main menu, beside a bare Raylib window's start (needs a display)
///   frames [seconds]  a window battle's frame time with 12 mechs fighting (needs a display)
///   memory [battles]  managed memory after each of several self-played battles in one headless process
///   first-battles [battles]  win share and mech lives of fresh rank-1 accounts against their bots
/// Run in Release: dotnet run -c Release --project bench/Road -- NAME
/// </summary>
public static class Program
{
    const string BareWindow = "bare-window";

    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        int Number(int fallback) => args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;
        switch (mode)
        {
            case BareWindow: return RunBareWindow();
            case "startup": Startup(Number(5)); return 0;
            case "frames": Frames(Number(20)); return 0;
            case "memory": Memory(Number(10)); return 0;
            case "first-battles": FirstBattles.Run(Number(20)); return 0;
            default:
                Console.Error.WriteLine("usage: Steelbay.Bench.Road startup [runs] | frames [seconds] | memory [battles] | first-battles [battles]");
                return 2;
        }
    }

    // ---- start-up ----------------------------------------------------------------------------

    /// <summary>The reference: a window opened and one frame drawn with Raylib's calls alone.</summary>
    static int RunBareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1136, 640, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
        Raylib.EndDrawing();
        Console.WriteLine("ready");
        Raylib.CloseWindow();
        return 0;
    }

    static void Startup(int runs)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Steelbay.dll");
        string self = Path.Combine(AppContext.BaseDirectory, "Steelbay.Bench.Road.dll");
        string[] menu = ["MenuManager: showing MenuMain", "GameEnginePlayerAccount: logged in as"];
        var rows = new (string Name, string Dll, string[] Args, string[] Lines)[]
        {
            ("bare Raylib window, first frame (reference)", self, [BareWindow], ["ready"]),
            ("game in a window", game, [], menu),
            ("game headless", game, ["--headless"], menu),
        };
        Console.WriteLine("// startup: median of " + runs + " cold runs, each with a fresh data folder (ms from process start)");
        foreach (var row in rows)
        {
            var times = row.Lines.Select(_ => new List<double>()).ToArray();
            for (int i = 0; i < runs; i++)
            {
                var at = TimesToLines(row.Dll, row.Args, row.Lines);
                for (int l = 0; l < at.Length; l++) times[l].Add(at[l]);
            }
            for (int l = 0; l < row.Lines.Length; l++)
            {
                var t = times[l];
                t.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{row.Name + ": \"" + row.Lines[l] + "\"",-75} median {t[t.Count / 2],7:F0}  min {t[0],7:F0}  max {t[^1],7:F0}"));
            }
        }
    }

    /// <summary>Milliseconds from starting the program until it prints each line; the program is then ended.</summary>
    static double[] TimesToLines(string dll, string[] args, string[] lines)
    {
        string data = Directory.CreateTempSubdirectory("steelbay-bench-").FullName;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["STEELBAY_DATA_DIR"] = data;
        var at = lines.Select(_ => double.NaN).ToArray();
        var all = new CountdownEvent(lines.Length);
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            for (int l = 0; l < lines.Length; l++)
                if (double.IsNaN(at[l]) && e.Data.Contains(lines[l], StringComparison.Ordinal))
                {
                    at[l] = clock.Elapsed.TotalMilliseconds;
                    all.Signal();
                }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool reached = all.Wait(TimeSpan.FromSeconds(120));
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        if (!reached) throw new InvalidOperationException(dll + " did not print every one of: " + string.Join(", ", lines));
        return at;
    }

    // ---- a battle's frames in the window --------------------------------------------------------

    const int Mechs = 12;

    static void Frames(int seconds)
    {
        // A room of twelve: the player and eleven bots, every one with one mech.
        using var game = new InProcessGame(window: true, maxPlayers: Mechs);
        var host = (RaylibHost)game.Host;
        var runtime = host.Runtime;
        var clock = Stopwatch.StartNew();
        // The bots fight from the start while the player's pick comes a few seconds into the mech
        // choice, so the measure starts once the player's mech is out, with most of the twelve alive.
        while (GameManager.Instance?.localPlayerInstance?.mech == null || AliveMechs(runtime) < Mechs - 2)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(3)) throw new InvalidOperationException("no battle with " + (Mechs - 2) + " mechs and the player's within 3 minutes");
            Uncapped(runtime);
            host.RunFrame();
        }
        Console.WriteLine("// frames: " + AliveMechs(runtime) + " of " + Mechs + " mechs in " + runtime.Scenes.ActiveSceneName + ", window " + runtime.Screen.Width + "x" + runtime.Screen.Height + ", uncapped");
        var frames = new List<double>();
        // The draw pass timed apart: what is left of a frame is the simulation and the interface's logic.
        double drawing = 0;
        var draw = runtime.Render!;
        runtime.Render = () =>
        {
            long start = Stopwatch.GetTimestamp();
            draw();
            drawing += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        };
        int fewest = Mechs;
        var measured = Stopwatch.StartNew();
        while (measured.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            Uncapped(runtime);
            long before = Stopwatch.GetTimestamp();
            host.RunFrame();
            frames.Add(Stopwatch.GetElapsedTime(before).TotalMilliseconds);
            fewest = Math.Min(fewest, AliveMechs(runtime));
        }
        runtime.Render = draw;
        double total = frames.Sum();
        frames.Sort();
        double P(double q) => frames[Math.Min(frames.Count - 1, (int)(q * frames.Count))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame time over {frames.Count} frames ({seconds} s, mechs alive {fewest}..{Mechs}): mean {frames.Average():F2} ms, median {P(0.5):F2}, p95 {P(0.95):F2}, p99 {P(0.99):F2}, max {frames[^1]:F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"of which drawing (3D, interface, swap) {drawing / frames.Count:F2} ms a frame, the rest {(total - drawing) / frames.Count:F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames within the 60 Hz budget (16.7 ms): {frames.Count(f => f <= 1000.0 / 60):N0} of {frames.Count}"));
        // Xvfb renders on the CPU: what else the machine runs moves this figure most.
        if (File.Exists("/proc/loadavg")) Console.WriteLine("load average: " + File.ReadAllText("/proc/loadavg").Trim() + " on " + Environment.ProcessorCount + " cores");
    }

    // The game limits its frame rate by its quality settings; the measure is what a frame costs.
    static void Uncapped(Runtime runtime) => runtime.Clock.TargetFrameRate = 0;

    static int AliveMechs(Runtime runtime) => runtime.FindComponents<Mech>().Count(m => m.IsAlive() && m.healthCurrent > 0);

    // ---- memory over battles --------------------------------------------------------------------

    static void Memory(int battles)
    {
        using var game = new InProcessGame(window: false, maxPlayers: 0);
        var runtime = game.Host.Runtime;
        int finished = 0, settle = -1;
        bool inBattle = false;
        runtime.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == "Menu" && inBattle)
            {
                finished++;
                // Measured a few seconds on, at the same point of the menus after every battle.
                settle = 300;
            }
            inBattle = scene.Name is not ("Menu" or GameSetup.FirstScene);
        };
        Console.WriteLine("// memory: managed heap after a full collection, a few seconds after each battle's return to the menus");
        var clock = Stopwatch.StartNew();
        long first = 0, second = 0;
        int measured = 0;
        while (measured < battles)
        {
            game.Host.RunFrame();
            if (settle > 0 && --settle == 0)
            {
                measured++;
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                if (measured == 1) first = heap;
                if (measured == 2) second = heap;
                var result = GameProfile.Instantiated() ? GameProfile.Instance?.finalGameResult : null;
                using var self = Process.GetCurrentProcess();
                long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"after battle {measured,2} ({result?.result}, {(result?.finishedGame == true ? "finished" : "left")}, {clock.Elapsed.TotalSeconds,5:F0} s): managed {heap / 1048576.0,7:F1} MB, GC committed {committed / 1048576.0,7:F1} MB, working set {self.WorkingSet64 / 1048576.0,7:F1} MB, since battle 2 {(measured >= 2 ? (heap - second) / 1048576.0 : 0),6:F1} MB"));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"growth from battle 2 to {battles}: {(GC.GetTotalMemory(true) - second) / 1048576.0:F1} MB (battle 1 to 2: {(second - first) / 1048576.0:F1} MB)"));
    }
}

/// <summary>
/// The program's own start in this process, self-played ("AutoPlay"): embedded services, a fresh
/// data folder, and the content copied aside so that a room's size can be set in its title data.
/// </summary>
sealed class InProcessGame : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("steelbay-bench-").FullName;
    readonly IDisposable services;

    public Host Host { get; }

    public InProcessGame(bool window, int maxPlayers)
    {
        string content = Path.Combine(folder, "Content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Content"), content);
        if (maxPlayers > 0) SetRoomSize(Path.Combine(content, "Backend", "TitleData.json"), maxPlayers);
        LaunchOptions.TryParse(["AutoPlay"], out var launch, out _);
        var options = Steelbay.App.Program.RuntimeOptionsFor(launch);
        options.PersistentDataPath = Path.Combine(folder, "data");
        options.ContentRoot = content;
        options.LogToFile = false;
        Log.ConsoleLevel = LogLevel.Warning;
        EmbeddedServices.Install();
        if (window)
        {
            var raylib = new RaylibHost("Steelbay", options);
            Install(raylib.Runtime);
            raylib.OpenWindow();
            Host = raylib;
        }
        else
        {
            Host = new HeadlessHost(null, options);
            Install(Host.Runtime);
        }
        services = Steelbay.App.Program.StartGame(Host.Runtime, launch);
    }

    /// <summary>
    /// The game as the program installs it, its profile flagged a debug build: a Release build refuses
    /// the self-play switch, and these runs measure Release code driven by it.
    /// </summary>
    static void Install(Runtime runtime)
    {
        GameSetup.Install(runtime);
        runtime.Templates.Register(GameProfile.TemplateName, go =>
        {
            GameProfile.BuildTemplate(go);
            go.GetComponent<GameProfile>()!.isDebugBuild = true;
        });
    }

    /// <summary>Rooms of this many participants, all but one of them bots.</summary>
    static void SetRoomSize(string titleData, int maxPlayers)
    {
        var title = JsonNode.Parse(File.ReadAllText(titleData), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        title["MatchRanking"]!["MaxPlayers"] = maxPlayers;
        title["MatchRanking"]!["MaxRealPlayers"] = 1;
        File.WriteAllText(titleData, title.ToJsonString());
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        services.Dispose();
        Host.Dispose();
        EmbeddedServices.Shutdown();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
