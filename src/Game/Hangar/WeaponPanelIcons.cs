using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// The weapon kinds' small icons, drawn in code in white so a label's colour tints them: a barrel,
/// a pod of rockets, a capped tube, an emitter with its glow and a plate. The game profile's own
/// picture wins. Made once a run.
/// </summary>
public static class WeaponPanelIcons
{
    // Stroke width in unit coordinates (-1..1): about 2 px at the 20 px the icons are shown at.
    const float Stroke = 0.12f;

    static readonly RuntimeLocal<Dictionary<WeaponDefinition.WeaponType, Sprite>?> made = new();

    /// <summary>The icon of a weapon kind.</summary>
    public static Sprite? ForType(WeaponDefinition.WeaponType type)
    {
        var profile = GameProfile.Instantiated() ? GameProfile.Instance : null;
        var own = MenuPreview.TypeSprite(profile, type);
        if (own != null) return own;
        var cache = made.Value ??= new Dictionary<WeaponDefinition.WeaponType, Sprite>();
        if (cache.TryGetValue(type, out var sprite)) return sprite;
        Func<float, float, float>? cover = type switch
        {
            WeaponDefinition.WeaponType.Kinetic => Barrel,
            WeaponDefinition.WeaponType.Rocket => Pod,
            WeaponDefinition.WeaponType.HomingMissile => Tube,
            WeaponDefinition.WeaponType.Energy => Emitter,
            WeaponDefinition.WeaponType.Shield => Plate,
            _ => null,
        };
        if (cover == null) return null;
        sprite = HangerSprites.Make("WeaponType" + type, cover, 100f);
        cache[type] = sprite;
        return sprite;
    }

    /// <summary>The icon of a mount size class: the markers' inlay of one, two or three bars.</summary>
    public static Sprite? ForMount(WeaponDefinition.WeaponMountType mount) => HangerSprites.ForClass((int)mount);

    // The outline of an axis-aligned box, a stroke wide.
    static float Box(float u, float v, float left, float bottom, float right, float top)
    {
        bool inside = u >= left && u <= right && v >= bottom && v <= top;
        bool core = u >= left + Stroke && u <= right - Stroke && v >= bottom + Stroke && v <= top - Stroke;
        return inside && !core ? 1f : 0f;
    }

    static float Ring(float u, float v, float cx, float cy, float r) => MathF.Abs(MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)) - r) < Stroke / 2 ? 1f : 0f;

    // A breech block with a long barrel to the right.
    static float Barrel(float u, float v) => MathF.Max(Box(u, v, -0.85f, -0.35f, -0.2f, 0.35f), Box(u, v, -0.2f, -0.14f, 0.9f, 0.14f));

    // A box of four tubes, their mouths showing.
    static float Pod(float u, float v)
    {
        float c = Box(u, v, -0.8f, -0.6f, 0.8f, 0.6f);
        foreach (var (cx, cy) in new[] { (-0.32f, -0.22f), (0.32f, -0.22f), (-0.32f, 0.22f), (0.32f, 0.22f) }) c = MathF.Max(c, Ring(u, v, cx, cy, 0.16f));
        return c;
    }

    // A long tube with a rounded cap.
    static float Tube(float u, float v) => MathF.Max(Box(u, v, -0.85f, -0.22f, 0.45f, 0.22f), u > 0.45f ? Ring(u, v, 0.45f, 0f, 0.22f) : 0f);

    // An emitter dish and the glow it sends.
    static float Emitter(float u, float v)
    {
        float dish = Box(u, v, -0.85f, -0.45f, -0.35f, 0.45f);
        float beam = MathF.Abs(v) < Stroke / 2 && u > -0.25f && u < 0.9f ? 1f : 0f;
        float glow = u > -0.35f ? Ring(u, v, -0.35f, 0f, 0.5f) * 0.6f : 0f;
        return MathF.Max(dish, MathF.Max(beam, glow));
    }

    // A plate with a pointed foot, as a shield stands.
    static float Plate(float u, float v)
    {
        float side = MathF.Abs(u);
        if (v >= -0.2f) return Box(u, v, -0.65f, -0.2f, 0.65f, 0.8f) * (v > -0.2f + Stroke || side > 0.65f - Stroke ? 1f : 0f);
        // The foot: two strokes meeting at the bottom.
        float edge = 0.65f * (v + 0.85f) / 0.65f;
        return MathF.Abs(side - edge) < Stroke * 0.8f && v > -0.85f ? 1f : 0f;
    }
}
