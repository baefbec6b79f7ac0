using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// The markers' pictures, drawn in code: a broken ring that turns, and an inlay per size class
/// (one, two or three bars, light to heavy). White, so the marker's colour tints them. Made once per run.
/// </summary>
public static class HangerSprites
{
    const int Size = 128;
    // The markers stand about a metre wide on a mech some eight metres tall.
    const float PixelsPerUnit = 140f;

    sealed class Set
    {
        public Sprite frame = null!, light = null!, medium = null!, heavy = null!;
    }

    static readonly RuntimeLocal<Set?> made = new();

    public static Sprite Frame => Get().frame;

    /// <summary>Half the height of a marker at scale 1.</summary>
    public static float FrameHalfSize => Size / PixelsPerUnit / 2f;

    /// <summary>The inlay of a size class; the profile's own picture when it has one.</summary>
    public static Sprite? ForClass(int sizeClass) => ProfileMountSize(sizeClass) ?? sizeClass switch
    {
        0 => Get().light,
        1 => Get().medium,
        2 => Get().heavy,
        _ => null,
    };

    /// <summary>The profile's own picture of a mount size class; none when it brings none.</summary>
    public static Sprite? ProfileMountSize(int sizeClass)
    {
        var profile = GameProfile.Instantiated() ? GameProfile.Instance : null;
        return sizeClass switch
        {
            0 => profile?.spriteMountPointLight,
            1 => profile?.spriteMountPointMedium,
            2 => profile?.spriteMountPointHeavy,
            _ => null,
        };
    }

    static Set Get()
    {
        if (made.Value is { } set) return set;
        set = new Set
        {
            frame = Make("MarkerFrame", (x, y) => Ring(x, y)),
            light = Make("MarkerLight", (x, y) => Bars(x, y, 1)),
            medium = Make("MarkerMedium", (x, y) => Bars(x, y, 2)),
            heavy = Make("MarkerHeavy", (x, y) => Bars(x, y, 3)),
        };
        made.Value = set;
        return set;
    }

    /// <summary>A white picture whose alpha is the coverage at each point (centred coordinates, -1 to 1).</summary>
    static Sprite Make(string name, Func<float, float, float> coverage)
    {
        var tex = new Texture2D(Size, Size, TextureFormat.RGBA32, name) { Wrap = WrapMode.Clamp };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Centred coordinates from -1 to 1.
                float u = (x + 0.5f) / Size * 2f - 1f, v = (y + 0.5f) / Size * 2f - 1f;
                float a = Math.Clamp(coverage(u, v), 0f, 1f);
                tex.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f), PixelsPerUnit, name);
    }

    // A ring with four gaps: its turning reads at a glance.
    static float Ring(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float edge = 1f - MathF.Abs(r - 0.86f) / 0.08f;
        float angle = MathF.Atan2(v, u) / (MathF.PI / 2f);
        float gap = MathF.Abs(angle - MathF.Round(angle));
        return gap < 0.12f ? 0f : edge * 1.5f;
    }

    static float Bars(float u, float v, int count)
    {
        float disc = MathF.Sqrt(u * u + v * v) < 0.62f ? 0.35f : 0f;
        const float width = 0.16f, gap = 0.1f;
        float total = count * width + (count - 1) * gap;
        for (int i = 0; i < count; i++)
        {
            float left = -total / 2 + i * (width + gap);
            if (u >= left && u <= left + width && MathF.Abs(v) < 0.34f) return 1f;
        }
        return disc;
    }
}
