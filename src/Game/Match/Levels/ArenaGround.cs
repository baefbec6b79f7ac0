using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// The ground of an arena as a height and a colour at every point: a field that rolls gently, a rim
/// that climbs around it (hills, cliffs, or a sea wall with the sea beyond), coloured by theme and
/// by slope (steep ground shows its rock).
/// </summary>
public sealed class ArenaGround
{
    readonly ArenaDefinition def;
    readonly float phaseA, phaseB, phaseC;

    public ArenaGround(ArenaDefinition definition)
    {
        def = definition;
        var rng = new Random(definition.Seed);
        phaseA = (float)rng.NextDouble() * 6.28f;
        phaseB = (float)rng.NextDouble() * 6.28f;
        phaseC = (float)rng.NextDouble() * 6.28f;
    }

    public float Half => def.Size / 2;
    /// <summary>How far the terrain runs past the field's edge.</summary>
    public float Margin => def.RimRun + 50f;
    /// <summary>The walkable part: the field and the foot of the rim.</summary>
    public float InnerHalf => Half + 6f;

    /// <summary>Metres outside the field's edge (negative inside), on a rounded square.</summary>
    public float EdgeDistance(float x, float z)
    {
        const float p = 8f;
        float ax = MathF.Abs(x) / Half, az = MathF.Abs(z) / Half;
        float r = MathF.Pow(MathF.Pow(ax, p) + MathF.Pow(az, p), 1f / p);
        return (r - 1f) * Half;
    }

    public float Height(float x, float z)
    {
        float d = EdgeDistance(x, z);
        float rolling = def.Undulation * 0.5f * (MathF.Sin(x / 23f + phaseA) * MathF.Cos(z / 31f + phaseB) + 0.6f * MathF.Sin((x + z) / 17f + phaseC));
        // The field flattens towards the rim's foot so cover and paths meet level ground there.
        rolling *= 1f - Smooth(-20f, 0f, d);
        if (def.Water)
        {
            // A sea wall a few metres high, then the drop to the sea.
            float wall = def.RimHeight * Smooth(-2f, 4f, d) * (1f - Smooth(10f, 16f, d));
            return rolling + wall - 9f * Smooth(12f, 18f, d);
        }
        float rim = def.RimHeight * Smooth(-4f, def.RimRun, d);
        float rough = def.RimHeight * 0.22f * Smooth(0f, def.RimRun, d) * Noise(x * 0.09f, z * 0.09f);
        return rolling + rim + rough;
    }

    /// <summary>The ground's colour at a point with its normal: the theme's surface, rock where it is steep.</summary>
    public Color ColorAt(float x, float z, Vector3 normal)
    {
        float steep = 1f - Math.Clamp(normal.Y, 0f, 1f);
        float n = Noise(x * 0.05f + 3f, z * 0.05f - 1f) * 0.5f + 0.5f;
        float d = EdgeDistance(x, z);
        Color surface, rock;
        switch (def.Theme)
        {
            case "Snow":
                surface = ArtPalette.Mix(ArtPalette.Snow, ArtPalette.Hex("#CDD6DF"), n * 0.6f);
                rock = ArtPalette.Mix(ArtPalette.Rock, ArtPalette.Hex("#6A6E76"), n);
                // Snow stays on the flats and the crests; rock shows on the flanks.
                return ArtPalette.Mix(surface, rock, Smooth(0.12f, 0.3f, steep));
            case "Sand":
                surface = ArtPalette.Mix(ArtPalette.Sand, ArtPalette.Hex("#9C9079"), n);
                rock = ArtPalette.Mix(ArtPalette.Hex("#6F675A"), ArtPalette.Rock, n);
                return ArtPalette.Mix(surface, rock, Smooth(0.08f, 0.25f, steep));
            default:
                surface = ArtPalette.Mix(ArtPalette.Concrete, ArtPalette.Hex("#7A7D84"), n * 0.7f);
                rock = ArtPalette.Mix(ArtPalette.Rock, ArtPalette.Hex("#4A4D54"), n);
                // Beyond the quay the sea wall is dark rock.
                return ArtPalette.Mix(surface, rock, MathF.Max(Smooth(0.1f, 0.3f, steep), Smooth(-1f, 2f, d)));
        }
    }

    public static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // Smooth value noise in [-1, 1]: enough to roughen a rim and stain a field.
    static float Noise(float x, float z)
    {
        int xi = (int)MathF.Floor(x), zi = (int)MathF.Floor(z);
        float fx = x - xi, fz = z - zi;
        float u = fx * fx * (3 - 2 * fx), v = fz * fz * (3 - 2 * fz);
        float a = Hash(xi, zi), b = Hash(xi + 1, zi), c = Hash(xi, zi + 1), d = Hash(xi + 1, zi + 1);
        return (a + (b - a) * u) + ((c + (d - c) * u) - (a + (b - a) * u)) * v;
    }

    static float Hash(int x, int z)
    {
        uint h = (uint)(x * 374761393 + z * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 32767.5f - 1f;
    }
}
