/*
 * Shows a small scene, built in code, in a window. Run validates the options, creates the data
 * folder and then drives the host in a fixed order: install the game, register the scene, open the
 * window, load the scene by name, run. Build is handed over as the scene's builder and makes its
 * solid objects through Shape.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Engine.Rendering;
using Steelbay.Game;

namespace Steelbay.Tools;

/// <summary>The three debug overlays over a lit scene, the runtime panel open, for a look in a window.</summary>
public static class OverlaysTool
{
    public static int Run(string[] args)
    {
        Program.CheckOptions(args, "--frames", "--screenshot");
        int? frames = null;
        string? framesText = Program.Option(args, "--frames");
        if (framesText != null)
        {
            // Zero, negative and non-numeric text all stop here, so a count passed to the host is
            // at least 1, and null means none was given.
            if (!int.TryParse(framesText, out int n) || n <= 0) throw new ArgumentException("--frames must be a positive whole number");
            frames = n;
        }
        string? shot = Program.Option(args, "--screenshot");

        // The name is fixed and nothing here deletes the folder, so files left in it are still
        // there on the next run.
        string data = Path.Combine(Path.GetTempPath(), "steelbay-tools-overlays");
        Directory.CreateDirectory(data);
        using var host = new RaylibHost("Steelbay tools: overlays", new RuntimeOptions { PersistentDataPath = data }, 1136, 640);
        GameSetup.Install(host.Runtime);
        // The name must match the one given to Load below.
        host.Runtime.Scenes.Register("Overlays", Build);
        host.OpenWindow();
        host.Runtime.Scenes.Load("Overlays");
        host.Run(frames, shot);
        return 0;
    }

    static void Build(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 3, -8);
        cameraObject.Transform.Rotation = Rotation.FromEuler(15, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.55f, 0.62f, 0.70f);

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.Shadows = LightShadows.Hard;

        // With a unit box centred on its origin, the floor spans y -1 to 0 and the crate 0.25 to
        // 1.75, clear of it.
        Shape("Floor", MeshPrimitives.Box(), new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), new Color(0.35f, 0.38f, 0.34f));
        var spinner = Shape("Crate", MeshPrimitives.Box(), new Vector3(0, 1, 0), new Vector3(1.5f), new Color(0.85f, 0.55f, 0.2f));
        spinner.AddComponent<RotateOverTime>().speed = 0.1f;

        var debug = new GameObject("Debug");
        var runtimeDebug = debug.AddComponent<GameEngineRuntimeDebug>();
        // The panel gets the very light created above, so the sun has to be built first.
        runtimeDebug.lights = new[] { light };
        runtimeDebug.showMenu = true;
        debug.AddComponent<GameEnginePerformanceDebug>();
        debug.AddComponent<GameEngineFPSDisplay>();
    }

    static GameObject Shape(string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().Material.Color = color;
        return go;
    }
}
