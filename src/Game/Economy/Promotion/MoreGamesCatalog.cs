using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// The games the more-games screen promotes, with their pictures drawn in code: a preview per game
/// and the store badges of the two Android stores (built-in pictures by name).
/// </summary>
public static class MoreGamesCatalog
{
    public const string BadgeAndroid = "GameEngineMoreGamesMenuGetAndroid";
    public const string BadgeAmazon = "GameEngineMoreGamesMenuGetAmazon";
    const string StorePages = "https://steelbay.example/games/";

    static readonly (string name, string id, bool trailer, Color sky, Color ground)[] Games =
    {
        ("Rust Rally", "rust-rally", true, Color.FromHex("#E8A33A")!.Value, Color.FromHex("#3A2A1C")!.Value),
        ("Deep Hold", "deep-hold", false, Color.FromHex("#3B7DD9")!.Value, Color.FromHex("#10243F")!.Value),
        ("Sky Foundry", "sky-foundry", true, Color.FromHex("#7FD1E8")!.Value, Color.FromHex("#2C3342")!.Value),
        ("Ember Tactics", "ember-tactics", true, Color.FromHex("#D9483B")!.Value, Color.FromHex("#2A1414")!.Value),
        ("Harbour Haul", "harbour-haul", false, Color.FromHex("#5BC46A")!.Value, Color.FromHex("#14291A")!.Value),
        ("Iron Orbit", "iron-orbit", true, Color.FromHex("#9AA3B2")!.Value, Color.FromHex("#101218")!.Value),
    };

    static readonly RuntimeLocal<Dictionary<string, Sprite>?> badges = new();

    public static GameEngineMoreGamesDefinition[] Definitions() => Games.Select((g, i) =>
    {
        var definition = new GameEngineMoreGamesDefinition
        {
            gameName = g.name, priority = Games.Length - i, previewSprite = Preview(g.id, g.sky, g.ground),
        };
        definition.storeLink.set(StorePages + g.id);
        if (g.trailer) definition.trailerLink.set(StorePages + g.id + "/trailer");
        return definition;
    }).ToArray();

    /// <summary>A store badge by its built-in name; null for another name.</summary>
    public static Sprite? Badge(string name)
    {
        var made = badges.Value ??= new Dictionary<string, Sprite>(StringComparer.Ordinal)
        {
            [BadgeAndroid] = MakeBadge(BadgeAndroid, Color.FromHex("#5BC46A")!.Value),
            [BadgeAmazon] = MakeBadge(BadgeAmazon, Color.FromHex("#E8A33A")!.Value),
        };
        return made.TryGetValue(name, out var sprite) ? sprite : null;
    }

    // A dark pill with a coloured rim and a play triangle at its left: the caption is a label over it.
    static Sprite MakeBadge(string name, Color accent)
    {
        const int w = 192, h = 64;
        return DrawnSprites.Draw(name, w, h, (x, y) =>
        {
            float r = h / 2f;
            float cx = Math.Clamp(x, r, w - r);
            float d = Vector2.Distance(new Vector2(x, y), new Vector2(cx, r));
            if (d > r) return Color.Clear;
            if (d > r - 3) return accent;
            float tx = x - 18, ty = y - r;
            bool triangle = tx >= 0 && tx <= 22 && MathF.Abs(ty) <= (22 - tx) * 0.6f;
            return triangle ? accent : Color.FromHex("#14171E")!.Value;
        });
    }

    // Sky fading to the horizon, a low sun, and a skyline of blocks whose heights come from the id.
    static Sprite Preview(string id, Color sky, Color ground)
    {
        const int w = 320, h = 180;
        int seed = id.Aggregate(17, (a, c) => a * 31 + c);
        return DrawnSprites.Draw("Preview_" + id, w, h, (x, y) =>
        {
            float t = y / (float)h;
            var colour = Color.Lerp(ground, sky, 0.25f + 0.6f * t);
            float sun = Vector2.Distance(new Vector2(x, y), new Vector2(w * 0.7f, h * 0.55f));
            if (sun < 26) colour = Color.Lerp(sky, Color.White, 0.6f);
            int block = x / 24;
            int height = 30 + (int)((uint)(seed * (block + 3) * 2654435761u) % 60);
            if (y < height) colour = Color.Lerp(ground, Color.Black, 0.2f + 0.1f * (block % 2));
            if (y < 22) colour = ground;
            return colour;
        });
    }
}
