using System.Diagnostics;
using Raylib_cs;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Engine.Hosting;

/// <summary>
/// The desktop host: a resizable Raylib window running the shared frame loop on the real clock.
/// The window size is the screen the game sees; minimising is a pause, losing focus a focus change.
/// </summary>
public sealed class RaylibHost : Host
{
    RaylibPainter? painter;
    RaylibRenderer? renderer;
    bool windowOpen, minimised, focused = true;
    string? screenshotPath, screenshotFailure;
    bool screenshotWritten;
    Input.RaylibInputFeed? feed;

    public RaylibHost(string title, RuntimeOptions? options = null, int width = 1136, int height = 640) : base(new RealClock(), options)
    {
        Title = title;
        Runtime.Screen.SetSize(width, height);
        Runtime.Render = Draw;
    }

    /// <summary>
    /// Sizes the window to the desktop when it opens: <see cref="RequestedSize"/> while it fits, else
    /// the largest usual size that does. Off, the window keeps the size it was made with.
    /// </summary>
    public bool FitDesktop { get; set; }
    /// <summary>The window's size asked for (set before <see cref="OpenWindow"/>); null picks one that fits the desktop.</summary>
    public (int Width, int Height)? RequestedSize { get; set; }
    /// <summary>Opens in full screen; F11 switches between the window and full screen at any time.</summary>
    public bool StartFullscreen { get; set; }

    /// <summary>The window title; set it before <see cref="OpenWindow"/>.</summary>
    public string Title { get; set; }
    public Core.Color Background { get; set; } = Core.Color.FromBytes(16, 18, 24);

    /// <summary>
    /// Opens the window. Call before the first frame so that the scenes see the real screen.
    /// Throws <see cref="NoDisplayException"/> when there is no display to open it on.
    /// </summary>
    public void OpenWindow()
    {
        if (windowOpen) return;
        if (DisplayCheck.Problem() is { } noDisplay) throw new NoDisplayException(noDisplay);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is chosen with the window, before the game has picked or restored its
        // level: the level's choice is kept in the settings and applies from the next window on. An
        // unknown machine starts without it (on a software renderer it quadruples every pixel's work).
        var flags = ConfigFlags.ResizableWindow;
        if (Runtime.Platform.Settings.GetInt(WindowSamplesSetting, 0) > 0) flags |= ConfigFlags.Msaa4xHint;
        if (Runtime.Quality.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Runtime.Screen.Width, Runtime.Screen.Height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("RaylibHost: the window did not open (is a display available?)");
        windowOpen = true;
        if (FitDesktop) FitToDesktop();
        if (StartFullscreen) ToggleFullscreen();
        // Escape is the game's back key; the window closes from its close button or the game's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        painter = new RaylibPainter(Runtime.Graphics.Stats);
        renderer = new RaylibRenderer(Runtime, RaylibPainter.SystemFont);
        Runtime.Graphics.Backend = renderer;
        Runtime.Audio.OpenDevice();
        Runtime.Input.Feed = feed = new Input.RaylibInputFeed();
        Runtime.Input.AddFrameStep(FeedPointer);
        Runtime.Input.Clipboard = new Input.RaylibClipboard();
        ApplyFrameRate();
        Runtime.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Runtime.Screen.Dpi = MonitorDpi();
        Runtime.Quality.Changed += KeepSamples;
    }

    /// <summary>The settings key of the multisample count the next window opens with.</summary>
    public const string WindowSamplesSetting = "window.multisamples";

    void KeepSamples()
    {
        var settings = Runtime.Platform.Settings;
        int want = Runtime.Quality.AntiAliasing;
        if (settings.HasKey(WindowSamplesSetting) && settings.GetInt(WindowSamplesSetting) == want) return;
        settings.SetInt(WindowSamplesSetting, want);
        settings.Save();
    }

    // The monitor is known only once a window is open: the window is sized and centred on it then.
    void FitToDesktop()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = WindowFit.Size(RequestedSize, mw, mh);
        Raylib.SetWindowMinSize(WindowFit.MinWidth, WindowFit.MinHeight);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0) Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
    }

    // Borderless at the desktop's own resolution: no video mode change, so switching back is instant.
    void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        // The new size shows from the next poll on.
        Log.Info("RaylibHost: " + (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "full screen" : "windowed"));
    }

    // Virtual displays report odd physical sizes; outside a plausible range keep the desktop default.
    static float MonitorDpi()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mm = Raylib.GetMonitorPhysicalWidth(monitor);
        int px = Raylib.GetMonitorWidth(monitor);
        if (mm <= 0 || px <= 0) return 96f;
        float dpi = px / (mm / 25.4f);
        return dpi is >= 50f and <= 600f ? dpi : 96f;
    }

    /// <summary>
    /// Runs frames until the window closes, the game asks to quit or the frame limit is reached;
    /// with a screenshot path the last frame is written there as PNG. Throws <see cref="IOException"/>
    /// with the reason when the screenshot was asked for and not written.
    /// </summary>
    public void Run(int? maxFrames = null, string? screenshotFile = null)
    {
        // A folder that cannot be made fails now, not after the whole run.
        string? shot = screenshotFile == null ? null : PrepareScreenshot(screenshotFile);
        OpenWindow();
        long frames = 0;
        screenshotWritten = false;
        screenshotFailure = null;
        while (true)
        {
            if (Raylib.WindowShouldClose() || Runtime.QuitRequested) break;
            if (maxFrames.HasValue && frames >= maxFrames.Value) break;
            bool last = maxFrames.HasValue && frames == maxFrames.Value - 1;
            screenshotPath = last ? shot : null;
            RunFrame();
            frames++;
        }
        screenshotPath = null;
        if (shot == null || screenshotWritten) return;
        throw new IOException("could not write the screenshot " + shot + ": " + (screenshotFailure
            ?? (maxFrames.HasValue ? "the run ended after " + frames + " of " + maxFrames + " frames" : "no frame limit says which frame is the last")));
    }

    static string PrepareScreenshot(string file)
    {
        var full = Path.GetFullPath(file);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("could not write the screenshot " + full + ": its folder cannot be made: " + e.Message, e);
        }
        return full;
    }

    public override void RunFrame()
    {
        PollWindow();
        ApplyFrameRate();
        Runtime.RunFrame();
    }

    // The screen code's pointer follows the latched mouse, so it sees the clicks the devices kept.
    void FeedPointer()
    {
        var m = Runtime.Input.Mouse;
        UiPointer.For(Runtime).Feed(new System.Numerics.Vector2(m.Position.X, Runtime.Screen.Height - m.Position.Y), m.IsHeld(Input.MouseButton.Left));
    }

    void PollWindow()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        // The layout reads the screen's size in the same frame, so a resize shows at once.
        Runtime.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool nowMinimised = Raylib.IsWindowMinimized();
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            Runtime.NotifyPause(minimised);
        }
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            Runtime.NotifyFocus(focused);
        }
    }

    int appliedFps = int.MinValue;

    int appliedVSync = int.MinValue;

    void ApplyFrameRate()
    {
        int fps = Runtime.Clock.TargetFrameRate;
        if (fps != appliedFps)
        {
            appliedFps = fps;
            Raylib.SetTargetFPS(fps > 0 ? fps : 0);
        }
        // The quality settings may switch vertical sync while the window is open.
        bool vsync = Runtime.Clock.VSyncCount > 0;
        int want = vsync ? 1 : 0;
        if (want == appliedVSync || !windowOpen) return;
        if (appliedVSync != int.MinValue)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        appliedVSync = want;
    }

    void Draw()
    {
        var (r, g, b, a) = Background.ToBytes();
        long start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Rlgl.ClearColor(r, g, b, a);
        RaylibRenderer.ClearBuffers();
        // The world through every camera in depth order, then the screen's interface on top.
        Runtime.Graphics.DrawFrame();
        var stats = Runtime.Graphics.Stats;
        long scene = Stopwatch.GetTimestamp();
        renderer!.BeginInterfaceCount();
        UiPass.Paint(Runtime, painter!);
        renderer.EndInterfaceCount();
        Runtime.Graphics.FinishFrame();
        if (screenshotPath != null) SaveScreenshot(screenshotPath);
        long ui = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        stats.SceneMs = Stopwatch.GetElapsedTime(start, scene).TotalMilliseconds;
        stats.InterfaceMs = Stopwatch.GetElapsedTime(scene, ui).TotalMilliseconds;
        stats.SwapMs = Stopwatch.GetElapsedTime(ui).TotalMilliseconds;
    }

    void SaveScreenshot(string path)
    {
        // Draw calls wait in Raylib's batch until the frame ends; flush them so the capture sees them.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Raylib says only yes or no; a folder that is not there or not writable is the usual no.
            screenshotWritten = Raylib.ExportImage(image, path);
            if (screenshotWritten) Log.Info("RaylibHost: screenshot written to " + path);
            else screenshotFailure = Directory.Exists(path) ? "it is a folder"
                : !Directory.Exists(Path.GetDirectoryName(path)) ? "its folder is not there"
                : "the file could not be written (is the folder writable and the name a .png?)";
        }
        finally { Raylib.UnloadImage(image); }
    }

    public override void Dispose()
    {
        Runtime.Quality.Changed -= KeepSamples;
        Runtime.Input.Feed = null;
        Runtime.Input.RemoveFrameStep(FeedPointer);
        feed?.Dispose();
        feed = null;
        Runtime.Input.Clipboard = new Input.MemoryClipboard();
        base.Dispose();
        painter?.Dispose();
        if (renderer != null)
        {
            Runtime.Graphics.Backend = null;
            renderer.Dispose();
            renderer = null;
        }
        if (Runtime.HasAudio) Runtime.Audio.CloseDevice();
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
    }
}

/// <summary>The window's size on a desktop: what was asked for while it fits, else the largest usual size that does.</summary>
public static class WindowFit
{
    public const int MinWidth = 640, MinHeight = 360;
    // The usual 16:9 sizes, largest first; the last is the layouts' reference.
    static readonly (int W, int H)[] Steps = [(1920, 1080), (1600, 900), (1280, 720), (1136, 640)];
    // Room left for the desktop's bars and the window's frame.
    const float Room = 0.9f;

    /// <param name="monitorWidth">The desktop's width in pixels; 0 or less when unknown.</param>
    public static (int Width, int Height) Size((int Width, int Height)? requested, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return requested ?? Steps[^1];
        if (requested is { } r)
            return r.Width <= monitorWidth && r.Height <= monitorHeight ? r : Shrink(r.Width, r.Height, monitorWidth * Room, monitorHeight * Room);
        foreach (var (w, h) in Steps)
            if (w <= monitorWidth * Room && h <= monitorHeight * Room) return (w, h);
        return Shrink(Steps[^1].W, Steps[^1].H, monitorWidth * Room, monitorHeight * Room);
    }

    static (int, int) Shrink(int w, int h, float roomW, float roomH)
    {
        float k = MathF.Min(roomW / w, roomH / h);
        return (Math.Max(MinWidth, (int)(w * k)), Math.Max(MinHeight, (int)(h * k)));
    }
}

/// <summary>There is no display to open a window on; the message says why.</summary>
public sealed class NoDisplayException : InvalidOperationException
{
    public NoDisplayException(string reason) : base(reason) { }
}
