using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Raylib_cs;
using Steelbay.App;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Engine.Rendering;
using Steelbay.Game;
using Steelbay.Services;

namespace Steelbay.Bench.Road;

/// <summary>
/// The game as a player meets it, measured in plain runs (each is one long or one-shot run of the
/// whole program, which BenchmarkDotNet's repeated iterations do not fit):
///   startup [runs] [CHECKOUT]  process start to the main menu, beside a bare Raylib window's start (needs a display), and another checkout's build start for start
///   frames [seconds] [WxH] [level] [arena] [FILE.png]  a window battle's frame time with 12 mechs fighting, and what its draw pass draws (needs a display)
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
            case "startup": Startup(Number(5), args.Length > 2 ? args[2] : null); return 0;
            case "frames": return Frames(Number(20), args.Skip(2).ToArray());
            case "frames-floor": return DrawFloor.Run(Number(5), args.Length > 2 && args[2].Split('x') is [var w, var h] ? int.Parse(w, CultureInfo.InvariantCulture) : 1280, args.Length > 2 && args[2].Split('x') is [_, var h2] ? int.Parse(h2, CultureInfo.InvariantCulture) : 720);
            case "memory": Memory(Number(10)); return 0;
            case "first-battles": FirstBattles.Run(Number(20)); return 0;
            default:
                Console.Error.WriteLine("usage: Steelbay.Bench.Road startup [runs] [CHECKOUT] | frames [seconds] [WIDTHxHEIGHT] [Low|Medium|High] [arena] [FILE.png] | memory [battles] | first-battles [battles]");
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

    static void Startup(int runs, string? other)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        string self = Path.Combine(AppContext.BaseDirectory, "Steelbay.Bench.Road.dll");
        string[] menu = ["MenuManager: showing MenuMain", "GameEnginePlayerAccount: logged in as"];
        var rows = new List<(string Name, string Program, string[] Args, string? Folder, string[] Lines)>
        {
            ("bare Raylib window, first frame (reference)", dotnet, [self, BareWindow], null, ["ready"]),
        };
        void AddGame(string root, string label)
        {
            // The program as the README's command builds it (compiled ahead of time), else this bench's copy.
            string built = Path.Combine(root, "src", "App", "bin", "Release", "net10.0", "Steelbay.dll");
            string game = File.Exists(built) ? built : Path.Combine(AppContext.BaseDirectory, "Steelbay.dll");
            Console.WriteLine("// " + label + ": " + game);
            rows.Add(("game in a window" + label, dotnet, [game], null, menu));
            rows.Add(("game headless" + label, dotnet, [game, "--headless"], null, menu));
            // What a newcomer types on a checkout that is already built: its check that nothing changed, then the game.
            // A checkout from before the launcher has the SDK's command in its README.
            string launcher = Path.Combine(root, "steelbay");
            if (File.Exists(launcher))
                rows.Add(("README's command (./steelbay), built" + label, launcher, [], root, menu[..1]));
            else
                rows.Add(("README's command (dotnet run -c Release), built" + label, dotnet, ["run", "-c", "Release", "--project", Path.Combine(root, "src", "App")], root, menu[..1]));
        }
        if (RepositoryRoot() is { } root)
        {
            Console.WriteLine("// the README's command is run in " + root + "; build it once first: ./steelbay --frames 1");
            AddGame(root, "");
        }
        // Another checkout (the build before a change) measured beside this one, start for start.
        if (other != null) AddGame(Path.GetFullPath(other), " [" + Path.GetFileName(Path.GetFullPath(other).TrimEnd('/')) + "]");
        Console.WriteLine("// startup: median of " + runs + " cold runs, each with a fresh data folder (ms from process start); the rows take turns");
        if (File.Exists("/proc/loadavg")) Console.WriteLine("load average at the start: " + File.ReadAllText("/proc/loadavg").Trim());
        var times = rows.Select(r => r.Lines.Select(_ => new List<double>()).ToArray()).ToArray();
        for (int i = 0; i < runs; i++)
            for (int r = 0; r < rows.Count; r++)
            {
                var at = TimesToLines(rows[r].Program, rows[r].Args, rows[r].Folder, rows[r].Lines);
                for (int l = 0; l < at.Length; l++) times[r][l].Add(at[l]);
            }
        for (int r = 0; r < rows.Count; r++)
            for (int l = 0; l < rows[r].Lines.Length; l++)
            {
                var t = times[r][l];
                t.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{rows[r].Name + ": \"" + rows[r].Lines[l] + "\"",-90} median {t[t.Count / 2],7:F0}  min {t[0],7:F0}  max {t[^1],7:F0}"));
            }
        if (File.Exists("/proc/loadavg")) Console.WriteLine("load average at the end: " + File.ReadAllText("/proc/loadavg").Trim() + " on " + Environment.ProcessorCount + " cores");
    }

    static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Steelbay.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>Milliseconds from starting the program until it prints each line; the program is then ended.</summary>
    static double[] TimesToLines(string program, string[] args, string? folder, string[] lines)
    {
        string data = Directory.CreateTempSubdirectory("steelbay-bench-").FullName;
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (folder != null) start.WorkingDirectory = folder;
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
        if (!reached) throw new InvalidOperationException(program + " " + string.Join(' ', args) + " did not print every one of: " + string.Join(", ", lines));
        return at;
    }

    // ---- a battle's frames in the window --------------------------------------------------------

    const int Mechs = 12;

    static int Frames(int seconds, string[] rest)
    {
        int width = 1136, height = 640;
        string? level = null;
        // One arena, so that runs compare: the canyon, whose rock walls hide the most behind them.
        string arena = "Canyon";
        string? shot = null;
        foreach (var a in rest)
        {
            var wh = a.Split('x');
            if (wh.Length == 2 && int.TryParse(wh[0], CultureInfo.InvariantCulture, out int w) && int.TryParse(wh[1], CultureInfo.InvariantCulture, out int h) && w > 0 && h > 0)
                (width, height) = (w, h);
            else if (a is "Low" or "Medium" or "High") level = a;
            else if (a is "Mountain" or "Canyon" or "Harbour") arena = a;
            else if (a.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) shot = Path.GetFullPath(a);
            else
            {
                Console.Error.WriteLine("frames: not a window size (1280x720), a quality level (Low, Medium, High), an arena (Mountain, Canyon, Harbour) nor a screenshot FILE.png: " + a);
                return 2;
            }
        }
        // A room of twelve: the player and eleven bots, every one with one mech.
        using var game = new InProcessGame(window: true, maxPlayers: Mechs, width, height, arena);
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
        // Without a level named, the one the game picked for this machine stands.
        if (level != null) GameEngineQuality.Instance!.SetQualityLevel(Array.IndexOf(["Low", "Medium", "High"], level));
        Console.WriteLine("// frames: " + AliveMechs(runtime) + " of " + Mechs + " mechs in " + runtime.Scenes.ActiveSceneName + ", window " + runtime.Screen.Width + "x" + runtime.Screen.Height
            + ", quality " + runtime.Quality.LevelName + ", uncapped");
        var frames = new List<double>();
        // The draw pass timed apart: what is left of a frame is the simulation and the interface's logic.
        double drawing = 0;
        long drawAllocated = 0;
        var draw = runtime.Render!;
        runtime.Render = () =>
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            draw();
            drawing += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            drawAllocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        };
        var stats = runtime.Graphics.Stats;
        stats.KindOf = CornerKinds.Of;
        // GL_SAMPLES: what the window really multisamples, whatever the level asks.
        glGetIntegerv(0x80A9, out int windowSamples);
        Console.WriteLine("window multisamples " + windowSamples + ", the level's " + runtime.Quality.AntiAliasing);
        var sums = new double[Breakdown.Length];
        var kindSums = new double[CornerKinds.Names.Length];
        double scene = 0, ui = 0, swap = 0;
        int fewest = Mechs;
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var threadsBefore = ThreadCpu();
        var measured = Stopwatch.StartNew();
        while (measured.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            Uncapped(runtime);
            long before = Stopwatch.GetTimestamp();
            host.RunFrame();
            frames.Add(Stopwatch.GetElapsedTime(before).TotalMilliseconds);
            for (int i = 0; i < Breakdown.Length; i++) sums[i] += Breakdown[i].Count(stats);
            for (int i = 0; i < kindSums.Length; i++) kindSums[i] += stats.CornersByKind[i];
            (scene, ui, swap) = (scene + stats.SceneMs, ui + stats.InterfaceMs, swap + stats.SwapMs);
            fewest = Math.Min(fewest, AliveMechs(runtime));
        }
        runtime.Render = draw;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        var threadsAfter = ThreadCpu();
        // The samples are counted after the timed frames: the queries' bookkeeping stays out of the times.
        runtime.Graphics.CountFragments = true;
        var samples = new long[3];
        int counted = 0;
        for (var counting = Stopwatch.StartNew(); counting.Elapsed < TimeSpan.FromSeconds(2); counted++)
        {
            Uncapped(runtime);
            host.RunFrame();
            (samples[0], samples[1], samples[2]) = (samples[0] + stats.OpaqueFragments, samples[1] + stats.TransparentFragments, samples[2] + stats.UiFragments);
        }
        runtime.Graphics.CountFragments = false;
        // The far detail levels' share, seen in one battle: 4 s of frames taking turns with and without them.
        var q = runtime.Quality;
        var (pixels, smallest) = (q.DetailPixels, q.SmallestPixels);
        var turns = new (double Ms, double Scene, double Corners, int Frames)[2];
        for (var turning = Stopwatch.StartNew(); turning.Elapsed < TimeSpan.FromSeconds(4);)
            for (int t = 0; t < 2; t++)
            {
                (q.DetailPixels, q.SmallestPixels) = t == 0 ? (pixels, smallest) : (0, 0);
                Uncapped(runtime);
                long before = Stopwatch.GetTimestamp();
                host.RunFrame();
                var ms = Stopwatch.GetElapsedTime(before).TotalMilliseconds;
                turns[t] = (turns[t].Ms + ms, turns[t].Scene + stats.SceneMs, turns[t].Corners + stats.CornersByKind.Sum(), turns[t].Frames + 1);
            }
        (q.DetailPixels, q.SmallestPixels) = (pixels, smallest);
        // The last frame's picture, to compare the look of two builds.
        if (shot != null)
        {
            // Time stands still for the pictures, so that the two show one moment.
            runtime.Clock.TimeScale = 0;
            host.RunFrame();
            runtime.Graphics.CaptureScreenshot(shot);
            host.RunFrame();
            // The next frame with every mesh as it was made, to set beside it: what the far detail levels changed.
            (q.DetailPixels, q.SmallestPixels) = (0, 0);
            runtime.Graphics.CaptureScreenshot(Path.ChangeExtension(shot, null) + "-full-detail.png");
            host.RunFrame();
            (q.DetailPixels, q.SmallestPixels) = (pixels, smallest);
        }
        double total = frames.Sum();
        frames.Sort();
        double P(double q) => frames[Math.Min(frames.Count - 1, (int)(q * frames.Count))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame time over {frames.Count} frames ({seconds} s, mechs alive {fewest}..{Mechs}): mean {frames.Average():F2} ms, median {P(0.5):F2}, p95 {P(0.95):F2}, p99 {P(0.99):F2}, max {frames[^1]:F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"of which drawing (3D, interface, swap) {drawing / frames.Count:F2} ms a frame ({100 * drawing / total:F0}%), the rest {(total - drawing) / frames.Count:F2} ms"));
        // The software renderer shades on a thread per core: the CPU time the whole process spent per
        // frame moves far less with the machine's load than the wall time does.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CPU time of the process (all its threads, the renderer's included) per frame: {cpu.TotalMilliseconds / frames.Count:F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  of it the main thread (simulation, draw submission, the renderer's vertex work) {(threadsAfter.Main - threadsBefore.Main) / frames.Count:F2} ms, the renderer's pixel threads {(threadsAfter.Raster - threadsBefore.Raster) / frames.Count:F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames within the 60 Hz budget (16.7 ms): {frames.Count(f => f <= 1000.0 / 60):N0} of {frames.Count}"));
        Console.WriteLine("draw pass per frame (mean):");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"managed bytes allocated",-58} {drawAllocated / (double)frames.Count,10:F1}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"ms: cameras submitted / interface painted / frame ended (swap)",-58} {scene / frames.Count,10:F2} / {ui / frames.Count:F2} / {swap / frames.Count:F2}"));
        for (int i = 0; i < Breakdown.Length; i++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Breakdown[i].Name,-58} {sums[i] / frames.Count,10:F1}"));
        Console.WriteLine("  corners submitted by kind of renderer (before merging):");
        for (int i = 0; i < kindSums.Length; i++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {CornerKinds.Names[i],-56} {kindSums[i] / frames.Count,10:F1}"));
        string[] turnNames = ["with the far detail levels", "every mesh as made"];
        for (int t = 0; t < 2; t++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {"frames taking turns (counted apart), " + turnNames[t],-58} {turns[t].Ms / turns[t].Frames,10:F2} ms, cameras submitted {turns[t].Scene / turns[t].Frames:F2} ms, {turns[t].Corners / turns[t].Frames:F0} corners"));
        string[] parts = ["opaque 3D", "transparent 3D", "interface"];
        for (int i = 0; i < parts.Length; i++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"samples shaded, " + parts[i] + " (thousands, counted apart)",-58} {samples[i] / 1000.0 / Math.Max(1, counted),10:F1}"));
        // Xvfb renders on the CPU: what else the machine runs moves this figure most.
        if (File.Exists("/proc/loadavg")) Console.WriteLine("load average: " + File.ReadAllText("/proc/loadavg").Trim() + " on " + Environment.ProcessorCount + " cores");
        return 0;
    }

    // CPU milliseconds of this thread and of the software renderer's pixel threads (named llvmpipe-N), from /proc.
    static (double Main, double Raster) ThreadCpu()
    {
        static double Ms(string statPath)
        {
            try
            {
                var stat = File.ReadAllText(statPath);
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // utime and stime, fields 14 and 15 of the line, in ticks of 10 ms
                return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) * 10.0;
            }
            catch (IOException) { return 0; }
        }
        if (!Directory.Exists("/proc/thread-self")) return (0, 0);
        double raster = 0;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try { if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal)) raster += Ms(Path.Combine(task, "stat")); }
            catch (IOException) { }
        }
        return (Ms("/proc/thread-self/stat"), raster);
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glGetIntegerv(uint name, out int value);

    static readonly (string Name, Func<DrawStats, int> Count)[] Breakdown =
    {
        ("camera passes", s => s.CameraPasses),
        ("draws of meshes (a merged buffer is one)", s => s.MeshDraws),
        ("  small meshes merged into them", s => s.Batched),
        ("  their vertices", s => s.Vertices),
        ("  their triangles", s => s.Triangles),
        ("renderers left out by the frustum", s => s.Culled),
        ("  by the fog, which hides them entirely", s => s.Fogged),
        ("mesh renderers drawn from a simpler detail level", s => s.SimplerDraws),
        ("  too small on screen to draw", s => s.TooSmall),
        ("quads and bands queued (particles, tracers, sprites)", s => s.Quads),
        ("world labels (name tags)", s => s.WorldTexts),
        ("batch sends (quads, shapes, interface)", s => s.BatchFlushes),
        ("texture switches", s => s.TextureSwitches),
        ("uniform, blend and cull changes", s => s.StateChanges),
        ("shadow passes", s => s.ShadowPasses),
        ("  draws of casters in them (a merged buffer is one)", s => s.ShadowDraws),
        ("  small casters merged into them", s => s.ShadowBatched),
        ("interface shapes painted", s => s.UiShapes),
        ("interface texts painted glyph by glyph", s => s.UiTexts),
    };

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
                // Aggressive gives back the collector's free space too, which otherwise stays committed by
                // however much the last battle allocated: the working set then shows what the game holds.
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                if (measured == 1) first = heap;
                if (measured == 2) second = heap;
                var result = GameProfile.Instantiated() ? GameProfile.Instance?.finalGameResult : null;
                using var self = Process.GetCurrentProcess();
                long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"after battle {measured,2} ({result?.result}, {(result?.finishedGame == true ? "finished" : "left")}, {clock.Elapsed.TotalSeconds,5:F0} s): managed {heap / 1048576.0,7:F1} MB, GC committed {committed / 1048576.0,7:F1} MB, working set {self.WorkingSet64 / 1048576.0,7:F1} MB, since battle 2 {(measured >= 2 ? (heap - second) / 1048576.0 : 0),6:F1} MB"));
                Console.WriteLine(WorkingSetParts(self));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"growth from battle 2 to {battles}: {(GC.GetTotalMemory(true) - second) / 1048576.0:F1} MB (battle 1 to 2: {(second - first) / 1048576.0:F1} MB)"));
    }

    // What the working set holds beside the heap: pages of mapped files (the runtime's and the game's code,
    // touched as new paths run), anonymous memory (the heap, JIT'd code, native buffers), threads and methods.
    static string WorkingSetParts(Process self)
    {
        double file = 0, anon = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("RssFile:")) file = Kilobytes(line) / 1024.0;
                else if (line.StartsWith("RssAnon:")) anon = Kilobytes(line) / 1024.0;
            }
        }
        catch (IOException) { }
        return string.Create(CultureInfo.InvariantCulture,
            $"    of the working set: mapped files {file,6:F1} MB, anonymous {anon,6:F1} MB; threads {self.Threads.Count}, methods compiled {System.Runtime.JitInfo.GetCompiledMethodCount(),6}");

        static long Kilobytes(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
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

    public InProcessGame(bool window, int maxPlayers, int width = 1136, int height = 640, string? arena = null)
    {
        string content = Path.Combine(folder, "Content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Content"), content);
        if (maxPlayers > 0) SetRoom(Path.Combine(content, "Backend", "TitleData.json"), maxPlayers, arena);
        LaunchOptions.TryParse(["AutoPlay"], out var launch, out _);
        var options = Steelbay.App.Program.RuntimeOptionsFor(launch);
        options.PersistentDataPath = Path.Combine(folder, "data");
        options.ContentRoot = content;
        options.LogToFile = false;
        Log.ConsoleLevel = LogLevel.Warning;
        EmbeddedServices.Install();
        if (window)
        {
            var raylib = new RaylibHost("Steelbay", options, width, height);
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

    /// <summary>Rooms of this many participants, all but one of them bots, in the one arena when one is named.</summary>
    static void SetRoom(string titleData, int maxPlayers, string? arena)
    {
        var title = JsonNode.Parse(File.ReadAllText(titleData), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        title["MatchRanking"]!["MaxPlayers"] = maxPlayers;
        title["MatchRanking"]!["MaxRealPlayers"] = 1;
        if (arena != null) title["MatchRanking"]!["Levels"] = new JsonArray(arena);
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
