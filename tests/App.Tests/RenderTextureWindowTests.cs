using System.Numerics;
using System.Runtime.InteropServices;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Engine.Platform;
using Steelbay.Engine.Rendering;
using Steelbay.Common;

namespace Steelbay.App.Tests;

// Reading a render texture back needs a GL context, so this one opens a window in the test process.
[Collection(InProcessWindow.Collection)]
public class RenderTextureWindowTests
{
    [Fact]
    public void A_known_coloured_scene_reads_back_with_the_expected_pixels_and_the_screen_captures()
    {
        using var window = new InProcessWindow("read-back");
        var host = window.Host;

        // An orthographic view of 2 x 2 units: red over the top half, green over its left half
        // in front of the red, blue background below.
        var cam = new GameObject("Preview").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        cam.Orthographic = true;
        cam.OrthographicSize = 1;
        cam.BackgroundColor = Color.FromBytes(0, 0, 255);
        cam.TargetTexture = new RenderTexture(64, 64);
        Flat("Red", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 0.2f), Color.FromBytes(255, 0, 0));
        Flat("Green", new Vector3(-0.5f, 0.5f, -1), new Vector3(1, 1, 0.2f), Color.FromBytes(0, 255, 0));
        // Bottom right: a quad whose texture is red in its lower row and white in its upper one.
        var tex = new Texture2D(2, 2) { Filter = FilterMode.Point };
        tex.SetPixels32(new[] { new Color32(255, 0, 0), new Color32(255, 0, 0), new Color32(255, 255, 255), new Color32(255, 255, 255) });
        tex.Apply();
        var quad = new GameObject("Quad");
        quad.Transform.Position = new Vector3(0.5f, -0.5f, -2);
        quad.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { MainTexture = tex };

        cam.Render();
        var picture = new Texture2D(64, 64);
        picture.ReadPixels(cam.TargetTexture);

        Assert.Equal(new Color32(0, 0, 255), picture.GetPixel32(12, 12));  // bottom left: background
        Assert.Equal(new Color32(255, 0, 0), picture.GetPixel32(50, 50));  // top right: red
        Assert.Equal(new Color32(0, 255, 0), picture.GetPixel32(12, 50));  // top left: green in front
        Assert.Equal(new Color32(255, 0, 0), picture.GetPixel32(50, 33));
        Assert.Equal(new Color32(255, 0, 0), picture.GetPixel32(48, 8));      // the texture's lower row, below
        Assert.Equal(new Color32(255, 255, 255), picture.GetPixel32(48, 24)); // and its upper row above

        PixelImage? screen = null;
        host.Runtime.Graphics.CaptureScreenshot(img => screen = img);
        host.RunFrame();
        Assert.NotNull(screen);
        Assert.Equal((320, 240), (screen!.Width, screen.Height));
        Assert.True(host.Runtime.Graphics.DrawCalls >= 2, "the window camera drew the meshes too");
    }

    [Fact]
    public void The_sun_lights_what_faces_it_and_a_caster_shades_the_ground_behind_it()
    {
        using var window = new InProcessWindow("shadows");
        var host = window.Host;

        // Looking straight down at 4 x 4 units: screen right is +x, screen up is +z.
        var cam = new GameObject("Top").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        cam.Orthographic = true;
        cam.OrthographicSize = 2;
        cam.TargetTexture = new RenderTexture(64, 64);
        // Down at 60 degrees, travelling towards -x: the box's shadow falls on its -x side.
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(60, -90, 0);
        sun.AddComponent<Light>().Shadows = LightShadows.Hard;
        Lit("Ground", MeshPrimitives.Plane(6, 6), Vector3.Zero);
        Lit("Box", MeshPrimitives.Box(1f), new Vector3(1, 0.5f, 0));

        cam.Render();
        var picture = new Texture2D(64, 64);
        picture.ReadPixels(cam.TargetTexture);

        var sunny = picture.GetPixel32(13, 51);  // ground at (-1.2, 1.2), open to the sun
        var shade = picture.GetPixel32(36, 32);  // ground at (0.25, 0), just beside the box on the far side from the sun
        var top = picture.GetPixel32(48, 32);    // the box's top
        Assert.True(sunny.R > shade.R + 80, $"sunny {sunny} against shaded {shade}");
        Assert.True(top.R > shade.R + 80, $"box top {top} against shaded {shade}");
        Assert.True(shade.R > 40, "ambient light still reaches the shade: " + shade);

        host.Runtime.Quality.ShadowMode = Steelbay.Engine.Quality.ShadowQuality.Disable;
        cam.Render();
        picture.ReadPixels(cam.TargetTexture);
        Assert.True(picture.GetPixel32(36, 32).R > shade.R + 80, "without shadows the same ground is lit");
    }

    static void Flat(string name, Vector3 at, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Box(size);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Unlit) { Color = color };
    }

    static void Lit(string name, Mesh mesh, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>();
    }
}

/// <summary>
/// A small window in this process on a display of its own, with a data folder that goes with it.
/// The process has one window at a time, so the classes that open one share a collection.
/// </summary>
sealed class InProcessWindow : IDisposable
{
    public const string Collection = "In-process window";

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    readonly XvfbDisplay display;
    readonly string dir = Path.Combine(Path.GetTempPath(), "steelbay-window-" + Guid.NewGuid().ToString("N"));

    public InProcessWindow(string title, bool ownDisplay = false)
    {
        display = XvfbDisplay.Open(ownDisplay);
        try
        {
            // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
            setenv("DISPLAY", display.Name, 1);
            Directory.CreateDirectory(dir);
            Host = new RaylibHost(title, new RuntimeOptions { PersistentDataPath = dir }, 320, 240);
            Host.OpenWindow();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public RaylibHost Host { get; }
    public string DisplayName => display.Name;

    public void Dispose()
    {
        Host?.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        display.Dispose();
    }
}

[CollectionDefinition(InProcessWindow.Collection, DisableParallelization = true)]
public sealed class InProcessWindowCollection { }
