using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// The small icons beside an item's facts, drawn in code in one flat style: strokes in the text colour,
/// accents in amber or lithium, on a transparent ground. Each is drawn at 64 px with 4 px strokes, to be
/// shown at 32 px on the 1136 x 640 reference (2 px strokes there, still sharp when the screen scales up).
/// Made once a run.
/// </summary>
public static class ItemIcons
{
    public const int Size = 64;
    /// <summary>The size on the reference screen that keeps the strokes at 2 px.</summary>
    public const float ShownSize = 32f;
    const float Stroke = 4f;

    static readonly RuntimeLocal<Dictionary<string, Sprite>?> made = new();

    public static Sprite MechClass(MechDefinition.MechType type) => type switch
    {
        MechDefinition.MechType.Light => Get("ClassLight", () => Walker(torsoHalf: new(7, 9), torsoY: 41, legHalf: new(2.5f, 13), legX: 6)),
        MechDefinition.MechType.Heavy => Get("ClassHeavy", () => Walker(torsoHalf: new(18, 8), torsoY: 31, legHalf: new(6, 7.5f), legX: 11)),
        _ => Get("ClassMedium", () => Walker(torsoHalf: new(11, 8), torsoY: 36, legHalf: new(4, 10), legX: 8)),
    };

    public static Sprite WeaponKind(WeaponDefinition.WeaponType type) => type switch
    {
        WeaponDefinition.WeaponType.Rocket => Get("KindPod", Pod),
        WeaponDefinition.WeaponType.HomingMissile => Get("KindTube", Tubes),
        WeaponDefinition.WeaponType.Energy => Get("KindEmitter", Emitter),
        WeaponDefinition.WeaponType.Shield => Get("KindPlate", Plate),
        _ => Get("KindBarrel", Barrel),
    };

    /// <summary>One, two or three bars in a frame: light, medium, heavy.</summary>
    public static Sprite MountSize(WeaponDefinition.WeaponMountType size) => MountSize((int)size);

    public static Sprite MountSize(MountPoint.MountPointType size) => MountSize((int)size);

    static Sprite MountSize(int sizeClass)
    {
        int bars = Math.Clamp(sizeClass, 0, 2) + 1;
        return Get("Mount" + bars, () =>
        {
            var layers = new List<Layer> { Stroked(Box(new(32, 32), new(24, 24), 6), MenuStyle.TextSecondary) };
            const float width = 8, gap = 5;
            float left = 32 - (bars * width + (bars - 1) * gap) / 2;
            for (int i = 0; i < bars; i++)
                layers.Add(Filled(Box(new(left + width / 2 + i * (width + gap), 32), new(width / 2, 13), 1), MenuStyle.Text));
            return layers;
        });
    }

    /// <summary>The special ability's icon; none for a mech without one.</summary>
    public static Sprite? Ability(Mech.SpecialAbility ability) => ability switch
    {
        Mech.SpecialAbility.Jump => Get("AbilityJump", () =>
        [
            Stroked(Line(new(16, 10), new(48, 10)), MenuStyle.Text),
            Stroked(Polyline(new(32, 18), new(32, 52)), MenuStyle.Amber),
            Stroked(Polyline(new(19, 39), new(32, 52), new(45, 39)), MenuStyle.Amber),
        ]),
        Mech.SpecialAbility.Speed => Get("AbilitySpeed", () =>
        [
            Stroked(Polyline(new(16, 14), new(32, 32), new(16, 50)), MenuStyle.Amber),
            Stroked(Polyline(new(32, 14), new(48, 32), new(32, 50)), MenuStyle.Amber),
            Stroked(Line(new(6, 24), new(14, 24)), MenuStyle.Text),
            Stroked(Line(new(6, 40), new(14, 40)), MenuStyle.Text),
        ]),
        _ => null,
    };

    public static Sprite Rank => Get("Rank", () =>
    {
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 26 : 11;
            star[i] = new Vector2(32 + r * MathF.Cos(angle), 31 + r * MathF.Sin(angle));
        }
        return [Filled(Polygon(star), MenuStyle.Amber.WithAlpha(0.35f)), Stroked(Polygon(star), MenuStyle.Amber)];
    });

    public static Sprite Lock => Get("Lock", () =>
    [
        Stroked(Arc(new(32, 36), 10), MenuStyle.Text),
        Filled(Box(new(32, 21), new(16, 13), 3), MenuStyle.TextSecondary),
        Stroked(Box(new(32, 21), new(16, 13), 3), MenuStyle.Text),
        Filled(Circle(new(32, 23), 3.5f), MenuStyle.Background),
    ]);

    public static Sprite Vip => Get("Vip", () =>
    {
        Vector2[] crown = [new(10, 16), new(8, 46), new(21, 32), new(32, 52), new(43, 32), new(56, 46), new(54, 16)];
        return [Filled(Polygon(crown), MenuStyle.Amber), Stroked(Line(new(10, 10), new(54, 10)), MenuStyle.Amber)];
    });

    /// <summary>
    /// The picture of a player who has none: a pilot's helmet and shoulders in a disc. Drawn at twice the
    /// icons' size: it is shown larger than they are.
    /// </summary>
    public static Sprite Avatar => Get("Avatar", () =>
    {
        var disc = Circle(new(32, 32), 30);
        return
        [
            Filled(disc, MenuStyle.Edge),
            Filled(Intersect(Box(new(32, 6), new(21, 14), 10), disc), MenuStyle.TextSecondary),
            Filled(Circle(new(32, 37), 12), MenuStyle.TextSecondary),
            Filled(Box(new(32, 38), new(8, 3), 2), MenuStyle.Amber),
        ];
    }, scale: 2);

    /// <summary>A news card's picture until its own arrives, or when it has none: a folded sheet with a headline and lines.</summary>
    public static Sprite News => Get("News", () =>
    [
        Filled(Box(new(32, 32), new(22, 26), 3), MenuStyle.Panel),
        Stroked(Box(new(32, 32), new(22, 26), 3), MenuStyle.TextSecondary),
        Filled(Box(new(32, 47), new(15, 4), 1), MenuStyle.Amber),
        Stroked(Line(new(17, 34), new(47, 34)), MenuStyle.TextSecondary),
        Stroked(Line(new(17, 25), new(47, 25)), MenuStyle.TextSecondary),
        Stroked(Line(new(17, 16), new(37, 16)), MenuStyle.TextSecondary),
    ], scale: 2);

    /// <summary>The icon that says what an item is: a mech's class or a weapon's kind; none for anything else.</summary>
    public static Sprite? For(GameEngineItemDefinition? definition) => definition switch
    {
        MechDefinition mech => MechClass(mech.mechType),
        WeaponDefinition weapon => WeaponKind(weapon.weaponType),
        _ => null,
    };

    // ---- The drawings ----

    /// <summary>A walker from the front: torso, amber cockpit, two legs with feet.</summary>
    static List<Layer> Walker(Vector2 torsoHalf, float torsoY, Vector2 legHalf, float legX)
    {
        float legY = 6 + legHalf.Y + 3;
        return
        [
            Stroked(Box(new(32, torsoY), torsoHalf, 2), MenuStyle.Text),
            Filled(Box(new(32, torsoY + torsoHalf.Y + 5), new(MathF.Min(6, torsoHalf.X - 2), 3.5f), 1), MenuStyle.Amber),
            Stroked(Box(new(32 - legX, legY), legHalf, 1), MenuStyle.Text),
            Stroked(Box(new(32 + legX, legY), legHalf, 1), MenuStyle.Text),
            Stroked(Line(new(32 - legX - legHalf.X - 3, 5), new(32 - legX + legHalf.X + 1, 5)), MenuStyle.Text),
            Stroked(Line(new(32 + legX - legHalf.X - 1, 5), new(32 + legX + legHalf.X + 3, 5)), MenuStyle.Text),
        ];
    }

    static List<Layer> Barrel() =>
    [
        Stroked(Box(new(18, 32), new(10, 9), 2), MenuStyle.Text),
        Stroked(Box(new(42, 32), new(14, 3.5f), 1), MenuStyle.Text),
        Filled(Box(new(58, 32), new(2.5f, 5), 1), MenuStyle.Amber),
    ];

    static List<Layer> Pod()
    {
        var layers = new List<Layer> { Stroked(Box(new(32, 32), new(22, 17), 3), MenuStyle.Text) };
        foreach (float x in new[] { 20f, 32f, 44f })
            foreach (float y in new[] { 25f, 39f })
                layers.Add(Filled(Circle(new(x, y), 4), MenuStyle.Amber));
        return layers;
    }

    static List<Layer> Tubes() =>
    [
        Stroked(Box(new(27, 22), new(18, 6), 1), MenuStyle.Text),
        Stroked(Box(new(27, 42), new(18, 6), 1), MenuStyle.Text),
        Filled(Circle(new(50, 22), 6), MenuStyle.Amber),
        Filled(Circle(new(50, 42), 6), MenuStyle.Amber),
    ];

    static List<Layer> Emitter() =>
    [
        Stroked(Circle(new(24, 32), 13), MenuStyle.Text),
        Filled(Circle(new(24, 32), 6), MenuStyle.Lithium),
        Stroked(Line(new(42, 32), new(58, 32)), MenuStyle.Lithium),
        Stroked(Line(new(40, 42), new(53, 51)), MenuStyle.Lithium),
        Stroked(Line(new(40, 22), new(53, 13)), MenuStyle.Lithium),
    ];

    static List<Layer> Plate()
    {
        Vector2[] shield = [new(14, 52), new(50, 52), new(50, 30), new(32, 9), new(14, 30)];
        return [Filled(Polygon(shield), MenuStyle.Lithium.WithAlpha(0.3f)), Stroked(Polygon(shield), MenuStyle.Text), Stroked(Line(new(32, 45), new(32, 20)), MenuStyle.Lithium)];
    }

    // ---- Distance fields, in pixels on a 64 px square, y up ----

    /// <summary>A shape's signed distance (negative inside), drawn as a stroke or a fill.</summary>
    readonly record struct Layer(Func<Vector2, float> Distance, bool Fill, Color Colour);

    static Layer Stroked(Func<Vector2, float> distance, Color colour) => new(distance, false, colour);

    static Layer Filled(Func<Vector2, float> distance, Color colour) => new(distance, true, colour);

    static Func<Vector2, float> Box(Vector2 centre, Vector2 half, float radius) => p =>
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    };

    static Func<Vector2, float> Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    /// <summary>Where both shapes are: the first cut to the second.</summary>
    static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));

    static Func<Vector2, float> Line(Vector2 a, Vector2 b) => p => Segment(p, a, b);

    static Func<Vector2, float> Polyline(params Vector2[] points) => p =>
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++) d = MathF.Min(d, Segment(p, points[i], points[i + 1]));
        return d;
    };

    /// <summary>The upper half of a ring with its legs down to the centre's height: a lock's shackle.</summary>
    static Func<Vector2, float> Arc(Vector2 centre, float radius) => p =>
    {
        var q = p - centre;
        if (q.Y >= 0) return MathF.Abs(q.Length() - radius);
        return MathF.Min(Segment(p, centre + new Vector2(-radius, 0), centre + new Vector2(-radius, -8)),
            Segment(p, centre + new Vector2(radius, 0), centre + new Vector2(radius, -8)));
    };

    /// <summary>A closed polygon: its edges' distance, negative inside (even-odd).</summary>
    static Func<Vector2, float> Polygon(Vector2[] points) => p =>
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (a, b) = (points[i], points[j]);
            d = MathF.Min(d, Segment(p, a, b));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -d : d;
    };

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>The drawing made once; at a scale above 1 its shapes are sampled finer, strokes as thick relative to the picture.</summary>
    static Sprite Get(string name, Func<List<Layer>> draw, int scale = 1)
    {
        var cache = made.Value ??= new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (cache.TryGetValue(name, out var sprite)) return sprite;
        var layers = draw();
        sprite = DrawnSprites.Draw("Icon" + name, Size * scale, Size * scale, (x, y) => Paint(layers, new Vector2(x + 0.5f, y + 0.5f) / scale, scale));
        cache[name] = sprite;
        return sprite;
    }

    /// <summary>The layers one over the other at a pixel, edges smoothed over one pixel.</summary>
    static Color Paint(List<Layer> layers, Vector2 p, float scale)
    {
        float r = 0, g = 0, b = 0, a = 0;
        foreach (var layer in layers)
        {
            // Distances in the texture's own pixels, so the edge stays one pixel soft at any scale.
            float d = layer.Distance(p) * scale;
            float cover = Math.Clamp(layer.Fill ? 0.5f - d : Stroke * scale / 2 + 0.5f - MathF.Abs(d), 0, 1) * layer.Colour.A;
            if (cover <= 0) continue;
            r = layer.Colour.R * cover + r * (1 - cover);
            g = layer.Colour.G * cover + g * (1 - cover);
            b = layer.Colour.B * cover + b * (1 - cover);
            a = cover + a * (1 - cover);
        }
        // Colours were summed premultiplied; the texture keeps them straight.
        return a <= 0 ? Color.Clear : new Color(r / a, g / a, b / a, a);
    }
}
