using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Quality;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using EngineColor = Steelbay.Engine.Core.Color;

namespace Steelbay.Game;

/// <summary>The frame-rate smoothing all three overlays share.</summary>
public static class FrameRate
{
    /// <summary>Moves a tenth of the way to this frame's time: about ten frames cover two thirds of a change.</summary>
    public static float Smooth(float smoothed, float frameTime) => smoothed + (frameTime - smoothed) * 0.1f;

    /// <summary>Frames per second shown for a smoothed frame time: whole, at most 99 (and 99 before any frame).</summary>
    public static int Shown(float smoothed) => smoothed <= 0f ? 99 : (int)Math.Min(99f, 1f / smoothed);
}

/// <summary>Removes itself from release builds; in a debug build it stays and does nothing.</summary>
public sealed class FPSLimiter : Component
{
    protected override void OnStart()
    {
        if (!(GameProfile.Instance?.isDebugBuild ?? false)) EngineObject.Destroy(this);
    }
}

/// <summary>
/// A developer panel over the game: a frame-rate toggle that opens a list of rendering switches
/// (quality level, anti-aliasing, fog, lens flares, lights and their shadows, the far plane). What
/// it sets goes straight to the engine and is neither stored nor announced.
/// </summary>
public sealed class GameEngineRuntimeDebug : Component
{
    public float smoothedFrameTime;
    public Rect panelRect;
    public DebugGuiStyle style = new();
    /// <summary>Lens flare components; each gets an on/off toggle.</summary>
    public Component[] lensFlares = Array.Empty<Component>();
    public Light[] lights = Array.Empty<Light>();
    public string[] qualityLabels = { "Low", "Medium", "High" };
    public string[] antialiasingLabels = { "Off", "2x", "4x", "8x" };
    public string[] shadowLabels = { "Off", "Hard", "Soft" };
    public bool showMenu;
    public Rect toggleRect;
    public float fontSize;

    static readonly int[] SampleCounts = { 0, 2, 4, 8 };

    /// <summary>The toolbar cell for a multisample count: 0, 2, 4, 8 as themselves, anything else as off.</summary>
    public static int AntialiasingIndex(int samples) => Math.Max(0, Array.IndexOf(SampleCounts, samples));

    protected override void OnStart()
    {
        var screen = GameObject.Runtime.Screen;
        int size = screen.Height / 40;
        fontSize = size;
        panelRect = new Rect(20, size * 4, screen.Width / 3, screen.Height / 3);
        toggleRect = new Rect(20, size * 2, screen.Width / 3, size);
        style = new DebugGuiStyle { Alignment = TextAlign.Left, FontSize = size, TextColor = EngineColor.White };
    }

    protected override void OnUpdate()
    {
        smoothedFrameTime = FrameRate.Smooth(smoothedFrameTime, GameObject.Runtime.Clock.UnscaledDelta);
        DrawGui();
    }

    void DrawGui()
    {
        var runtime = GameObject.Runtime;
        var gui = DebugGui.For(runtime);
        var toggleStyle = gui.Skin.Toggle.Copy();
        toggleStyle.FontSize = style.FontSize;
        // A toggle's box is as tall as its row; rows of one and a half font sizes read well.
        float row = MathF.Max(style.FontSize * 1.5f, 12f);
        var toggle = toggleRect with { Height = MathF.Max(toggleRect.Height, row) };
        showMenu = gui.Toggle(toggle, showMenu, "FPS: " + FrameRate.Shown(smoothedFrameTime), toggleStyle);
        if (!showMenu) return;

        float x = panelRect.X, w = panelRect.Width, y = panelRect.Y;
        Rect Next() { var r = new Rect(x, y, w, row); y += row + 2; return r; }
        var toolbarStyle = gui.Skin.Toolbar.Copy();
        toolbarStyle.FontSize = style.FontSize;
        var quality = runtime.Quality;

        gui.Label(Next(), "Quality:", style);
        int level = gui.Toolbar(Next(), quality.Level, qualityLabels, toolbarStyle);
        if (level != quality.Level) quality.SetLevel(level);

        gui.Label(Next(), "Antialiasing:", style);
        int shown = AntialiasingIndex(quality.AntiAliasing);
        int aa = gui.Toolbar(Next(), shown, antialiasingLabels, toolbarStyle);
        if (aa != shown && aa < SampleCounts.Length) quality.AntiAliasing = SampleCounts[aa];

        runtime.Graphics.Fog = gui.Toggle(Next(), runtime.Graphics.Fog, "Fog", toggleStyle);

        foreach (var flare in lensFlares)
            if (flare.IsAlive()) flare.Enabled = gui.Toggle(Next(), flare.Enabled, "Lensflare", toggleStyle);

        foreach (var light in lights)
        {
            if (!light.IsAlive()) continue;
            light.Enabled = gui.Toggle(Next(), light.Enabled, "Light", toggleStyle);
            gui.Label(Next(), "Lightshadow:", style);
            light.Shadows = (LightShadows)gui.Toolbar(Next(), (int)light.Shadows, shadowLabels, toolbarStyle);
        }

        var camera = Camera.Main;
        if (camera != null)
        {
            gui.Label(Next(), "farClipPlane:", style);
            camera.FarClipPlane = gui.Slider(Next(), camera.FarClipPlane, 0.01f, 250f);
        }
    }
}

/// <summary>
/// A panel of rendering switches: shadows, shadow resolution, fit and cascades, and vertical sync.
/// Each button plays the click and steps its setting; its label shows the engine's value.
/// </summary>
public sealed class GameEnginePerformanceDebug : Component
{
    public int vsyncCount;
    public string labelFPS = "";
    public string labelShadow = "";
    public string labelShadowResolution = "";
    public string labelShadowFit = "";
    public string labelShadowCascades = "";
    public string labelVSync = "";
    public float smoothedFrameTime;
    /// <summary>Draws the panel's buttons over the screen, top right.</summary>
    public bool showPanel = true;

    QualitySettings Quality => GameObject.Runtime.Quality;

    protected override void OnCreate()
    {
        GameEngine.Initialize();
        var q = Quality;
        labelShadow = q.ShadowMode.ToString();
        vsyncCount = q.VSyncCount;
        labelVSync = "VSYNC " + vsyncCount;
        labelShadowResolution = q.ShadowResolution.ToString();
        labelShadowCascades = "Cascades " + q.ShadowCascades;
        labelShadowFit = q.ShadowProjection.ToString();
    }

    static void Click() => GameEngineAudio.Instance?.Click(false);

    public void OnShadowClicked()
    {
        Click();
        Quality.ShadowMode = Quality.ShadowMode == ShadowQuality.Disable ? ShadowQuality.HardOnly : ShadowQuality.Disable;
        labelShadow = Quality.ShadowMode.ToString();
    }

    public void OnShadowResolutionClicked()
    {
        Click();
        Quality.ShadowResolution = Quality.ShadowResolution switch
        {
            ShadowResolution.Low => ShadowResolution.Medium,
            ShadowResolution.Medium => ShadowResolution.High,
            ShadowResolution.High => ShadowResolution.VeryHigh,
            _ => ShadowResolution.Low,
        };
        labelShadowResolution = Quality.ShadowResolution.ToString();
    }

    public void OnShadowFitClicked()
    {
        Click();
        Quality.ShadowProjection = Quality.ShadowProjection == ShadowProjection.StableFit ? ShadowProjection.CloseFit : ShadowProjection.StableFit;
        labelShadowFit = Quality.ShadowProjection.ToString();
    }

    public void OnShadowCascadesClicked()
    {
        Click();
        Quality.ShadowCascades = Quality.ShadowCascades switch
        {
            0 => 1,
            1 => 2,
            2 => 4,
            4 => 0,
            var other => other,
        };
        labelShadowCascades = "Cascades " + Quality.ShadowCascades;
    }

    public void OnVSyncClicked()
    {
        Click();
        vsyncCount = vsyncCount is 0 or 1 ? vsyncCount + 1 : 0;
        Log.Info("GameEnginePerformanceDebug: set to : " + vsyncCount);
        Quality.VSyncCount = vsyncCount;
        labelVSync = "VSYNC " + Quality.VSyncCount;
    }

    protected override void OnUpdate()
    {
        smoothedFrameTime = FrameRate.Smooth(smoothedFrameTime, GameObject.Runtime.Clock.UnscaledDelta);
        labelFPS = FrameRate.Shown(smoothedFrameTime).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (showPanel) DrawPanel();
    }

    void DrawPanel()
    {
        var screen = GameObject.Runtime.Screen;
        var gui = DebugGui.For(GameObject.Runtime);
        float fontSize = MathF.Max(12f, screen.Height / 40);
        float row = fontSize * 1.6f, w = MathF.Max(160f, screen.Width / 5f), x = screen.Width - w - 20, y = 20;
        var labelStyle = gui.Skin.Label.Copy();
        labelStyle.FontSize = fontSize;
        labelStyle.Alignment = TextAlign.Right;
        var buttonStyle = gui.Skin.Button.Copy();
        buttonStyle.FontSize = fontSize;
        Rect Next() { var r = new Rect(x, y, w, row); y += row + 4; return r; }

        gui.Label(Next(), "FPS " + labelFPS, labelStyle);
        if (gui.Button(Next(), labelShadow, buttonStyle)) OnShadowClicked();
        if (gui.Button(Next(), labelShadowResolution, buttonStyle)) OnShadowResolutionClicked();
        if (gui.Button(Next(), labelShadowFit, buttonStyle)) OnShadowFitClicked();
        if (gui.Button(Next(), labelShadowCascades, buttonStyle)) OnShadowCascadesClicked();
        if (gui.Button(Next(), labelVSync, buttonStyle)) OnVSyncClicked();
    }
}

/// <summary>
/// The frame rate on screen: into a given text, or drawn at the bottom centre in black. The drawn
/// text is rebuilt only when the shown rate changes.
/// </summary>
public sealed class GameEngineFPSDisplay : Component
{
    public UiText? labelText;
    public float smoothedFrameTime;
    public DebugGuiStyle style = new();
    public int lastScreenWidth, lastScreenHeight;
    public ScreenOrientation lastScreenOrientation;
    public Rect labelRect;
    public int oldFPS = -1;
    public string label = "";

    protected override void OnStart()
    {
        if (labelText == null) RefreshStyle();
    }

    void RefreshStyle()
    {
        var screen = GameObject.Runtime.Screen;
        lastScreenWidth = screen.Width;
        lastScreenHeight = screen.Height;
        lastScreenOrientation = screen.Orientation;
        int size = 2 * screen.Height / 60;
        style = new DebugGuiStyle
        {
            Alignment = TextAlign.Center,
            FontSize = size,
            TextColor = EngineColor.Black,
            Normal = EngineColor.Clear,
            Hover = EngineColor.Clear,
            Active = EngineColor.Clear,
        };
        labelRect = new Rect(0, 0, screen.Width, screen.Height);
    }

    bool ScreenChanged()
    {
        var screen = GameObject.Runtime.Screen;
        return screen.Width != lastScreenWidth || screen.Height != lastScreenHeight || screen.Orientation != lastScreenOrientation;
    }

    protected override void OnUpdate()
    {
        if (labelText == null && ScreenChanged()) RefreshStyle();
        smoothedFrameTime = FrameRate.Smooth(smoothedFrameTime, GameObject.Runtime.Clock.UnscaledDelta);
        int rate = FrameRate.Shown(smoothedFrameTime);
        if (labelText != null)
        {
            if (labelText.IsAlive()) labelText.Text = rate.ToString(System.Globalization.CultureInfo.InvariantCulture) + NetworkText();
            return;
        }
        if (rate != oldFPS)
        {
            oldFPS = rate;
            label = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0} fps", rate);
        }
        // The whole screen is the label's; its text sits at the bottom edge, centred.
        float line = style.FontSize * 1.5f;
        DebugGui.For(GameObject.Runtime).Label(new Rect(labelRect.X, labelRect.Y + labelRect.Height - line, labelRect.Width, line), label, style);
    }

    /// <summary>", PLAYER_n[, MASTER], ping ms" while in a room; empty otherwise. Never makes the manager.</summary>
    static string NetworkText()
    {
        var manager = NetworkManager.Instantiated() ? NetworkManager.Instance : null;
        var me = manager?.localPlayer?.networkingPlayer;
        if (me == null) return "";
        return ", PLAYER_" + me.ActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + (me.IsMasterClient ? ", MASTER" : "")
            + ", " + (manager!.realtimeClient?.Ping ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + "ms";
    }
}
