using Steelbay.Engine.Core;

namespace Steelbay.Engine.Quality;

public enum ShadowQuality { Disable, HardOnly, All }
public enum ShadowResolution { Low, Medium, High, VeryHigh }
public enum ShadowProjection { CloseFit, StableFit }

/// <summary>
/// What one quality level switches. Without pixel lighting the light and the fog are worked out at
/// the corners and blended across each triangle: the same look on flat-faced shapes, a fraction of
/// the work per pixel, which is what a software renderer spends most on.
/// </summary>
public sealed record QualityLevel(
    string Name,
    int AntiAliasing,
    ShadowQuality Shadows,
    ShadowResolution ShadowResolution,
    int ShadowCascades,
    float ShadowDistance,
    int VSyncCount,
    bool PixelLighting = true,
    float DetailPixels = 1f,
    float SmallestPixels = 0f);

/// <summary>
/// The quality levels and the rendering knobs of the running level. Choosing a level applies all
/// its knobs; a knob set on its own lasts until the next level change. Multisampling is chosen
/// when the window opens: a later change is kept and applies at the next window.
/// </summary>
public sealed class QualitySettings
{
    readonly Runtime runtime;
    QualityLevel[] levels =
    {
        new("Low", 0, ShadowQuality.Disable, ShadowResolution.Low, 0, 20f, 1, PixelLighting: false, DetailPixels: 4f, SmallestPixels: 0.75f),
        new("Medium", 2, ShadowQuality.HardOnly, ShadowResolution.Medium, 1, 40f, 1, DetailPixels: 1.25f, SmallestPixels: 0.5f),
        new("High", 4, ShadowQuality.All, ShadowResolution.High, 2, 70f, 1, DetailPixels: 0.75f, SmallestPixels: 0.35f),
    };
    int level;
    int antiAliasing;
    int maximumLod = int.MaxValue;

    internal QualitySettings(Runtime runtime)
    {
        this.runtime = runtime;
        SetLevel(1);
    }

    public IReadOnlyList<QualityLevel> Levels => levels;
    public IReadOnlyList<string> Names => levels.Select(l => l.Name).ToArray();
    public int Level => level;
    public string LevelName => levels[level].Name;

    /// <summary>Raised after a level change, and after any knob changes.</summary>
    public event Action? Changed;

    /// <summary>Replaces the table of levels (at least one); the current level is re-applied within the new range.</summary>
    public void SetLevels(IEnumerable<QualityLevel> table)
    {
        var next = table.ToArray();
        if (next.Length == 0) throw new ArgumentException("QualitySettings: at least one quality level is needed");
        levels = next;
        SetLevel(Math.Clamp(level, 0, levels.Length - 1));
    }

    /// <summary>Switches to a level (clamped to the table) and applies its knobs.</summary>
    public void SetLevel(int index, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(index, 0, levels.Length - 1);
        var l = levels[level];
        if (applyExpensiveChanges) antiAliasing = NormaliseSamples(l.AntiAliasing);
        ShadowMode = l.Shadows;
        ShadowResolution = l.ShadowResolution;
        shadowCascades = l.ShadowCascades;
        ShadowDistance = l.ShadowDistance;
        PixelLighting = l.PixelLighting;
        DetailPixels = l.DetailPixels;
        SmallestPixels = l.SmallestPixels;
        runtime.Clock.VSyncCount = l.VSyncCount;
        Changed?.Invoke();
    }

    /// <summary>Multisample count: 0 (off), 2, 4 or 8; other counts round down to one of those.</summary>
    public int AntiAliasing
    {
        get => antiAliasing;
        set { antiAliasing = NormaliseSamples(value); Changed?.Invoke(); }
    }

    static int NormaliseSamples(int n) => n >= 8 ? 8 : n >= 4 ? 4 : n >= 2 ? 2 : 0;

    public ShadowQuality ShadowMode { get; set; }
    /// <summary>Light and fog per pixel (else per corner; shadows always need it per pixel).</summary>
    public bool PixelLighting { get; set; } = true;
    public ShadowResolution ShadowResolution { get; set; }
    /// <summary>
    /// How many pixels a far mesh's simpler level may move its surface on screen; 0 draws every mesh
    /// as it was made (see <see cref="Rendering.MeshDetail"/>).
    /// </summary>
    public float DetailPixels { get; set; } = 1f;
    /// <summary>A mesh whose bounds' radius covers fewer pixels than this is not drawn; 0 draws all.</summary>
    public float SmallestPixels { get; set; }
    public ShadowProjection ShadowProjection { get; set; } = ShadowProjection.StableFit;
    public float ShadowDistance { get; set; }

    int shadowCascades;
    /// <summary>0, 1, 2 or 4 cascades; other values are kept as given (no renderer uses more than it can).</summary>
    public int ShadowCascades { get => shadowCascades; set => shadowCascades = Math.Max(0, value); }

    /// <summary>0 = no vertical sync, 1 = every blank, 2 = every second blank (the frame clock's setting).</summary>
    public int VSyncCount
    {
        get => runtime.Clock.VSyncCount;
        set => runtime.Clock.VSyncCount = Math.Clamp(value, 0, 4);
    }

    /// <summary>Shaders above this level of detail draw with a simpler one. Starts unlimited.</summary>
    public int MaximumShaderLod
    {
        get => maximumLod;
        set => maximumLod = Math.Max(0, value);
    }
}
