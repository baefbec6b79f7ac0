using System.Runtime.InteropServices;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Platform;
using EngineColor = Steelbay.Engine.Core.Color;

namespace Steelbay.Engine.Rendering;

public enum FogMode { Linear, Exponential }

/// <summary>
/// The drawing side of one runtime: its cameras, lights and renderers, ambient light and fog, and
/// the backend that draws them (none on a headless host, where everything else still runs).
/// </summary>
public sealed class Graphics
{
    readonly Runtime runtime;
    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly List<Renderer> renderers = new();
    readonly List<(string? path, Action<PixelImage?>? done)> captures = new();
    readonly List<Camera> drawing = new();

    internal Graphics(Runtime runtime) { this.runtime = runtime; }

    /// <summary>The drawing machine; set by the window host when its window opens.</summary>
    internal IRenderBackend? Backend { get; set; }

    /// <summary>True when something really draws (a window is open).</summary>
    public bool CanDraw => Backend != null;

    /// <summary>Enabled cameras on active objects, in the order they are drawn (by depth, then by age).</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            SortCameras();
            return cameras;
        }
    }

    /// <summary>The first enabled camera whose object is tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.GameObject.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }

    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<Renderer> Renderers => renderers;

    public EngineColor AmbientLight { get; set; } = new(0.38f, 0.40f, 0.46f);
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public EngineColor FogColor { get; set; } = new(0.5f, 0.55f, 0.6f);
    public float FogStart { get; set; } = 20f;
    public float FogEnd { get; set; } = 150f;
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>Draw calls and triangles of the last frame drawn (zero on a headless host).</summary>
    public int DrawCalls { get; internal set; }
    public int Triangles { get; internal set; }

    /// <summary>The breakdown of the last frame drawn: 3D passes and screen interface (zero on a headless host).</summary>
    public DrawStats Stats { get; } = new();

    /// <summary>Counts the shaded samples into <see cref="Stats"/> (GL queries; for benchmarks, off by default).</summary>
    public bool CountFragments { get; set; }

    void SortCameras() => StableSort.Insertion(CollectionsMarshal.AsSpan(cameras), new DepthOrder());

    struct DepthOrder : IComparer<Camera>
    {
        public readonly int Compare(Camera? x, Camera? y) => x!.Depth > y!.Depth ? 1 : x.Depth < y.Depth ? -1 : 0;
    }

    /// <summary>
    /// Renders one camera now, into its target texture (or the screen). Headless, a target texture
    /// is cleared to the camera's background so its size and read-back still behave.
    /// </summary>
    public void Render(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.TargetTexture != null) camera.TargetTexture.Owner = this;
        if (Backend != null)
        {
            Backend.RenderCamera(camera);
            return;
        }
        if (camera.TargetTexture is { } rt && camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
            Array.Fill(rt.HeadlessPixels, (Color32)camera.BackgroundColor);
    }

    /// <summary>Writes the next drawn frame to a PNG file. Headless there is no picture: a warning, nothing written.</summary>
    public void CaptureScreenshot(string path) => Capture(path, null);

    /// <summary>Hands the next drawn frame to the callback (null on a headless host).</summary>
    public void CaptureScreenshot(Action<PixelImage?> done) => Capture(null, done);

    void Capture(string? path, Action<PixelImage?>? done)
    {
        if (Backend == null)
        {
            Log.Warning("Graphics: no window, so no screenshot" + (path != null ? " for " + path : ""));
            done?.Invoke(null);
            return;
        }
        captures.Add((path, done));
    }

    /// <summary>Draws every camera in order into its target; the window host calls it once a frame.</summary>
    internal void DrawFrame()
    {
        if (Backend == null) return;
        DrawCalls = 0;
        Triangles = 0;
        Stats.Reset();
        SortCameras();
        // A copy, since a camera's drawing may enable or disable cameras; kept, so a frame allocates nothing.
        drawing.Clear();
        drawing.AddRange(cameras);
        foreach (var c in drawing)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.TargetTexture != null) c.TargetTexture.Owner = this;
            try { Backend.RenderCamera(c); }
            catch (Exception e) { Log.Error("Camera: drawing " + c.Name + " failed: " + e.Message); }
        }
    }

    /// <summary>After the whole frame is drawn (screen UI included): the pending screenshots.</summary>
    internal void FinishFrame()
    {
        if (Backend == null || captures.Count == 0) return;
        var batch = captures.ToArray();
        captures.Clear();
        PixelImage? image = null;
        try { image = Backend.CaptureScreen(); }
        catch (Exception e) { Log.Error("Graphics: screen capture failed: " + e.Message); }
        foreach (var (path, done) in batch)
        {
            if (path != null) WritePng(image, path);
            if (done != null)
            {
                try { done(image); }
                catch (Exception e) { Log.Error("Graphics: screenshot callback failed: " + e); }
            }
        }
    }

    static void WritePng(PixelImage? image, string path)
    {
        if (image == null) return;
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, ImageCodec.EncodePng(image));
            Log.Info("Graphics: screenshot written to " + full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Graphics: could not write screenshot " + path + ": " + e.Message);
        }
    }

    internal static void ReleaseGpu(object resource)
    {
        if (Runtime.HasCurrent) Runtime.Current.Graphics.Backend?.Release(resource);
    }
}

/// <summary>What the window host's renderer does for the graphics; nothing else touches the GPU.</summary>
internal interface IRenderBackend
{
    void RenderCamera(Camera camera);
    Color32[] ReadPixels(RenderTexture texture);
    PixelImage? CaptureScreen();
    void Release(object resource);
}
