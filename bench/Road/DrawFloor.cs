using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Steelbay.Bench.Road;

/// <summary>
/// The floor under the battle's frame: what a window of the same size costs a frame with Raylib's
/// calls alone, cleared and swapped only, then with about as many mesh draws and vertices as the
/// battle sends (a ground that fills the view, as the arena's does), then with the battle
/// interface's count of texts and shapes on top. Uncapped, no vertical sync.
/// </summary>
static class DrawFloor
{
    public static int Run(int seconds, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(width, height, "floor");
        Raylib.SetTargetFPS(0);
        // About what the battle draws a frame: 80 meshes, 15k vertices; a sphere of 12 rings and 14
        // slices has 15 x 13 = 195 vertices once Raylib lays it out flat.
        var sphere = Raylib.LoadModelFromMesh(Raylib.GenMeshSphere(1.2f, 12, 14));
        var ground = Raylib.LoadModelFromMesh(Raylib.GenMeshPlane(400, 400, 1, 1));
        var camera = new Camera3D(new Vector3(0, 6, -14), new Vector3(0, 2, 10), Vector3.UnitY, 60, CameraProjection.Perspective);
        Console.WriteLine($"// frames floor: Raylib alone, window {width}x{height}, uncapped; sphere of 195 vertices x 79 + ground");
        Row("clear and swap", seconds, () => { });
        Row("+ a ground filling the view (one draw)", seconds, () => Meshes(camera, sphere, ground, 0));
        Row("+ 79 spheres alone (15k vertices)", seconds, () => Meshes(camera, sphere, null, 79));
        Row("+ 80 mesh draws, 15k vertices, the view filled", seconds, () => Meshes(camera, sphere, ground, 79));
        Row("+ 20 texts and 35 shapes", seconds, () =>
        {
            Meshes(camera, sphere, ground, 79);
            Interface(width, height);
        });
        Raylib.UnloadModel(sphere);
        Raylib.UnloadModel(ground);
        Raylib.CloseWindow();
        if (File.Exists("/proc/loadavg")) Console.WriteLine("load average: " + File.ReadAllText("/proc/loadavg").Trim() + " on " + Environment.ProcessorCount + " cores");
        return 0;
    }

    static void Row(string name, int seconds, Action draw)
    {
        // A second of warm-up: the renderer's shaders compile on first use.
        for (var warm = Stopwatch.StartNew(); warm.Elapsed < TimeSpan.FromSeconds(1);) Frame(draw);
        var frames = new List<double>();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        for (var run = Stopwatch.StartNew(); run.Elapsed < TimeSpan.FromSeconds(seconds);)
        {
            long before = Stopwatch.GetTimestamp();
            Frame(draw);
            frames.Add(Stopwatch.GetElapsedTime(before).TotalMilliseconds);
        }
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        double mean = frames.Average();
        frames.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-50} mean {mean,6:F2} ms, median {frames[frames.Count / 2],6:F2}, p99 {frames[Math.Min(frames.Count - 1, (int)(0.99 * frames.Count))],6:F2}; CPU {cpu.TotalMilliseconds / frames.Count,6:F2} ms a frame"));
    }

    static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(120, 150, 180, 255));
        draw();
        Raylib.EndDrawing();
    }

    static void Meshes(Camera3D camera, Model sphere, Model? ground, int spheres)
    {
        Raylib.BeginMode3D(camera);
        if (ground is { } g) Raylib.DrawModel(g, Vector3.Zero, 1, new Color(150, 140, 120, 255));
        for (int i = 0; i < spheres; i++)
            Raylib.DrawModel(sphere, new Vector3((i % 10 - 4.5f) * 4, 1.2f, i / 10 * 6), 1, new Color(90, 110, 140, 255));
        Raylib.EndMode3D();
    }

    static void Interface(int width, int height)
    {
        for (int i = 0; i < 35; i++)
            Raylib.DrawRectangle(20 + i % 7 * (width / 8), 20 + i / 7 * 40, width / 10, 28, new Color(20, 24, 30, 180));
        for (int i = 0; i < 20; i++)
            Raylib.DrawText("Player " + (i % 10) + " 1250", 30 + i % 4 * (width / 5), height - 40 - i / 4 * 30, 20, Color.White);
    }
}
