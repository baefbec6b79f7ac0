using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// The currencies' pictures. A configuration's own picture wins; without one the game draws its own
/// in the currency's colour: a cut gem for a single amount, three stacked for a pack. Made once a run.
/// </summary>
public static class CurrencyIcons
{
    const int Size = 64;

    static readonly RuntimeLocal<Dictionary<string, Sprite>?> made = new();
    static readonly RuntimeLocal<Dictionary<PixelImage, Sprite>?> converted = new();

    /// <summary>The colour of a currency code; the text colour for a code the palette does not name.</summary>
    public static Color ColourOf(string? code) => code switch
    {
        "LI" => Color.FromHex("#7FD1E8")!.Value,
        "PT" => Color.FromHex("#C9CED6")!.Value,
        "EC" => Color.FromHex("#F2D04B")!.Value,
        _ => MenuStyle.Text,
    };

    /// <summary>The picture a price label shows for a configured currency.</summary>
    public static Sprite? For(GameEnginePlayerAccountCurrencyConfiguration configuration, bool stack)
    {
        var own = stack && configuration.spriteStack != null ? configuration.spriteStack : configuration.sprite;
        if (own != null) return Convert(own);
        return Drawn(configuration.shortName, stack);
    }

    /// <summary>The picture of a currency code: its configuration's when the account has one, else the game's own.</summary>
    public static Sprite? ForCode(string code, bool stack)
    {
        var account = PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;
        return account?.GetCurrencyConfiguration(code) is { } configuration ? For(configuration, stack) : Drawn(code, stack);
    }

    static Sprite? Convert(PixelImage image)
    {
        var cache = converted.Value ??= new Dictionary<PixelImage, Sprite>(ReferenceEqualityComparer.Instance);
        if (cache.TryGetValue(image, out var sprite)) return sprite;
        var texture = Texture2D.FromImage(image, "Currency");
        sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        cache[image] = sprite;
        return sprite;
    }

    static Sprite Drawn(string code, bool stack)
    {
        var cache = made.Value ??= new Dictionary<string, Sprite>(StringComparer.Ordinal);
        string key = code + (stack ? ":stack" : "");
        if (cache.TryGetValue(key, out var sprite)) return sprite;
        var colour = ColourOf(code);
        var tex = new Texture2D(Size, Size, TextureFormat.RGBA32, "Currency" + key) { Wrap = WrapMode.Clamp };
        // Gem centres and radii in unit coordinates (-1..1, y up).
        var gems = stack
            ? new (float x, float y, float r)[] { (-0.42f, -0.38f, 0.46f), (0.42f, -0.38f, 0.46f), (0f, 0.32f, 0.5f) }
            : new (float x, float y, float r)[] { (0f, 0f, 0.86f) };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size * 2f - 1f, v = (y + 0.5f) / Size * 2f - 1f;
                float cover = 0f, shade = 1f;
                foreach (var (gx, gy, r) in gems)
                {
                    // A diamond with soft edges; its upper left facet catches the light.
                    float d = (MathF.Abs(u - gx) + MathF.Abs(v - gy) * 0.8f) / r;
                    float c = Math.Clamp((1f - d) * Size * r * 0.5f, 0f, 1f);
                    if (c <= 0f) continue;
                    cover = MathF.Max(cover, c);
                    shade = (u - gx) < 0 && (v - gy) > 0 ? 1.15f : (u - gx) > 0 && (v - gy) < 0 ? 0.7f : 0.92f;
                }
                var c32 = new Color(Math.Min(1f, colour.R * shade), Math.Min(1f, colour.G * shade), Math.Min(1f, colour.B * shade), cover);
                tex.SetPixel(x, y, c32);
            }
        tex.Apply();
        sprite = new Sprite(tex, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f));
        cache[key] = sprite;
        return sprite;
    }
}
