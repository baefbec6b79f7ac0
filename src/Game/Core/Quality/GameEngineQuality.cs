using System.Runtime.InteropServices;
using Steelbay.Engine.Core;
using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>
/// The graphics-quality service: the first three levels of the engine's quality table. It applies
/// the stored level (or picks one on the first run), stores every change and announces it.
/// The engine's current level is the one source of truth; nothing here keeps a copy.
/// </summary>
[Template]
public sealed class GameEngineQuality : GameEngineSingleton<GameEngineQuality>
{
    public enum QualityLevel
    {
        Low = 0,
        Medium = 1,
        High = 2,
    }

    public const string GraphicsQualityKey = "GraphicsQuality";

    public QualityLevel defaultQualityAndroid = QualityLevel.Medium;
    public QualityLevel defaultQualityAndroidTV = QualityLevel.High;

    static readonly RuntimeLocal<Action?> qualityListeners = new();
    static readonly RuntimeLocal<MachineFacts?> machineOverride = new();

    /// <summary>Raised after every level change.</summary>
    public static event Action? OnQualityChanged
    {
        add => qualityListeners.Value += value;
        remove => qualityListeners.Value -= value;
    }

    /// <summary>What the first-run choice knows of this machine: the graphics renderer's name (null when unknown) and the core count.</summary>
    public readonly record struct MachineFacts(string? RendererName, int ProcessorCount);

    /// <summary>Replaces the machine's facts for the current runtime (tests, or a launcher that knows better).</summary>
    public static void UseMachineFacts(MachineFacts facts) => machineOverride.Value = facts;

    protected override void OnCreate()
    {
        int stored = ReadStoredLevel();
        if (stored == -1) ChooseAutomatically();
        else SetQualityLevel(stored);
    }

    static int ReadStoredLevel()
    {
        var plist = GameEngineStorage.Instance?.plist;
        if (plist == null) return -1;
        try { return plist.getInt(GraphicsQualityKey, -1); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { return -1; }
    }

    void ChooseAutomatically()
    {
        bool tv = GameEngineDevice.Instance?.IsAndroidTV() ?? false;
        SetQualityLevel((int)(tv ? defaultQualityAndroidTV : DesktopLevel(CurrentMachine())));
        Log.Info("GameEngineQuality: default auto quality set to " + GetQualityLevel());
    }

    /// <summary>
    /// The desktop reports a phone, but its graphics vary far more: a software renderer gets Low; a
    /// real one gets High with eight cores or more, the phone default with four to seven, else Low.
    /// Without a renderer to ask (no window) the phone default stands.
    /// </summary>
    QualityLevel DesktopLevel(MachineFacts machine)
    {
        if (string.IsNullOrWhiteSpace(machine.RendererName)) return defaultQualityAndroid;
        if (IsSoftwareRenderer(machine.RendererName)) return QualityLevel.Low;
        if (machine.ProcessorCount >= 8) return QualityLevel.High;
        if (machine.ProcessorCount >= 4) return defaultQualityAndroid;
        return QualityLevel.Low;
    }

    internal static bool IsSoftwareRenderer(string name)
    {
        string n = name.ToLowerInvariant();
        return n.Contains("llvmpipe") || n.Contains("softpipe") || n.Contains("swiftshader") || n.Contains("software");
    }

    MachineFacts CurrentMachine()
    {
        var given = machineOverride.Value;
        if (given != null) return given.Value;
        return new MachineFacts(GameObject.Runtime.Graphics.CanDraw ? OpenGlRenderer() : null, Environment.ProcessorCount);
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GlGetStringLinux(uint name);

    [DllImport("opengl32.dll", EntryPoint = "glGetString")]
    static extern IntPtr GlGetStringWindows(uint name);

    // The window's context is current on the main thread once it is open.
    static string? OpenGlRenderer()
    {
        const uint GlRenderer = 0x1F01;
        try
        {
            IntPtr p = OperatingSystem.IsWindows() ? GlGetStringWindows(GlRenderer)
                : OperatingSystem.IsLinux() ? GlGetStringLinux(GlRenderer) : IntPtr.Zero;
            return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Switches the engine's level (expensive changes included), announces it and stores it.</summary>
    public void SetQualityLevel(int level)
    {
        var quality = GameObject.Runtime.Quality;
        quality.SetLevel(level, applyExpensiveChanges: true);
        qualityListeners.Value?.Invoke();
        // The level the engine took: a damaged stored value outside the table is not written back.
        GameEngineStorage.Instance?.plist.setInt(GraphicsQualityKey, quality.Level);
    }

    /// <summary>The level after the current one, High wrapping round to Low.</summary>
    public void NextQualityLevel()
    {
        int current = GetQualityLevel();
        SetQualityLevel(current + 1 < 3 ? current + 1 : 0);
    }

    public int GetQualityLevel() => GameObject.Runtime.Quality.Level;

    public QualityLevel GetQualityLevelEnum() => (QualityLevel)GetQualityLevel();

    public string GetQualityLevelName() => GetQualityLevelEnum().ToString();

    /// <summary>Sets the engine's maximum shader detail to the current level's value; 0 leaves it as it is.</summary>
    public void ApplyShaderLOD(int low, int medium, int high)
    {
        int value = GetQualityLevel() switch
        {
            0 => low,
            1 => medium,
            2 => high,
            _ => 0,
        };
        if (value != 0) GameObject.Runtime.Quality.MaximumShaderLod = value;
    }
}

/// <summary>Base of components that adapt to the quality level when they are created.</summary>
public class GameEngineOnQuality : Component
{
    protected override void OnCreate()
    {
        // The service applies the stored level first.
        GameEngineQuality.Initialize();
        OnQuality(GameObject.Runtime.Quality.Level);
    }

    public virtual void OnQuality(int qualityLevel) { }
}

/// <summary>Destroys the listed components once, at creation, when the level lies outside the range.</summary>
public sealed class GameEngineDestroyComponentsOnQuality : Component
{
    public GameEngineQuality.QualityLevel minimumQualityLevel = GameEngineQuality.QualityLevel.Low;
    public GameEngineQuality.QualityLevel maximumQualityLevel = GameEngineQuality.QualityLevel.High;
    public Component[] components = Array.Empty<Component>();

    protected override void OnCreate()
    {
        int level = GameObject.Runtime.Quality.Level;
        if (level >= (int)minimumQualityLevel && level <= (int)maximumQualityLevel) return;
        foreach (var c in components) EngineObject.Destroy(c);
    }
}

/// <summary>Deactivates or destroys its own object once, at creation, when the level lies outside the range.</summary>
public sealed class GameEngineDestroyObjectOnQuality : Component
{
    public GameEngineQuality.QualityLevel minimumQualityLevel = GameEngineQuality.QualityLevel.Low;
    public GameEngineQuality.QualityLevel maximumQualityLevel = GameEngineQuality.QualityLevel.High;
    public bool justDisable;

    protected override void OnCreate()
    {
        int level = GameObject.Runtime.Quality.Level;
        if (level >= (int)minimumQualityLevel && level <= (int)maximumQualityLevel) return;
        if (justDisable) GameObject.SetActive(false);
        else EngineObject.Destroy(GameObject);
    }
}
