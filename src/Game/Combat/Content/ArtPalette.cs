using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>The colours the arenas, mechs and effects are made of; one table so the whole battle reads as one place.</summary>
public static class ArtPalette
{
    public static readonly Color TeamRed = Hex("#D9483B");
    public static readonly Color TeamBlue = Hex("#3B7DD9");
    /// <summary>A beacon nobody holds.</summary>
    public static readonly Color Neutral = Hex("#F2F4F7");
    public static readonly Color Accent = Hex("#E8A33A");
    public static readonly Color Good = Hex("#5BC46A");
    public static readonly Color Bad = Hex("#E0533D");
    public static readonly Color Energy = Hex("#F2D04B");
    public static readonly Color Lithium = Hex("#7FD1E8");

    public static readonly Color Sand = Hex("#8A7F6A");
    public static readonly Color Concrete = Hex("#6E7178");
    public static readonly Color Rock = Hex("#54575E");
    public static readonly Color Snow = Hex("#E9EEF2");

    /// <summary>Bare metal of joints and barrels, darker than any paint so the paint reads first.</summary>
    public static readonly Color Gunmetal = Hex("#3A3F48");
    public static readonly Color Steel = Hex("#101218");

    public static Color Hex(string hex) => Color.FromHex(hex) ?? throw new ArgumentException("ArtPalette: not a colour: " + hex);

    /// <summary>The colour moved towards another by a share (0 keeps it, 1 gives the other).</summary>
    public static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color Shade(Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);
}
