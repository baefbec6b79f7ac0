using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>One league of the rank table: ranks from <see cref="rankFrom"/> to below <see cref="rankTo"/>.</summary>
public sealed class League
{
    public int rankFrom;
    public int rankTo;
    /// <summary>The league's badge, under the rank number.</summary>
    public Sprite? sprite;
    /// <summary>Shown followed by " League".</summary>
    public string name = "";
    public int achievementIndex;

    /// <summary>
    /// The badge of the league at <paramref name="index"/> of <paramref name="count"/>: a hexagon whose
    /// colour climbs from dull steel through bronze to the accent's amber, ringed lighter.
    /// </summary>
    public static Sprite DrawBadge(int index, int count)
    {
        float t = count <= 1 ? 1f : Math.Clamp(index / (float)(count - 1), 0f, 1f);
        var low = MenuPictures.Rgb(0x54575E);
        var mid = MenuPictures.Rgb(0x9C6B3C);
        var high = MenuPictures.Rgb(0xE8A33A);
        var face = t < 0.5f ? Mix(low, mid, t * 2f) : Mix(mid, high, t * 2f - 1f);
        var rim = Mix(face, new Color32(255, 255, 255), 0.45f);
        return MenuPictures.Draw("League" + index, 64, 64, (u, v) =>
        {
            // A hexagon with points up and down.
            float d = MathF.Max(MathF.Abs(u) * 0.866f + MathF.Abs(v) * 0.5f, MathF.Abs(v));
            if (d > 0.95f) return MenuPictures.Clear;
            return d > 0.82f ? rim : face;
        });
    }

    static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));
}
