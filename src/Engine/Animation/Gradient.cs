/*
 * Gives the colour at a time in 0..1, with RGB and alpha looked up in two independent key lists.
 * SetKeys clamps and sorts both lists, and Evaluate relies on that order when it runs the same
 * Pick search over each and joins the results. A colour key's own alpha is ignored, since the
 * result's alpha comes from the alpha keys or is 1.
 */
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Animation;

public readonly record struct GradientColorKey(Color Color, float Time);
public readonly record struct GradientAlphaKey(float Alpha, float Time);

public enum GradientMode { Blend, Fixed }

/// <summary>
/// Colour over 0..1 from colour keys and alpha keys, each blended between neighbours (or held
/// until the next key with <see cref="GradientMode.Fixed"/>). No keys give opaque white.
/// </summary>
public sealed class Gradient
{
    GradientColorKey[] colorKeys = Array.Empty<GradientColorKey>();
    GradientAlphaKey[] alphaKeys = Array.Empty<GradientAlphaKey>();

    public GradientMode Mode { get; set; } = GradientMode.Blend;
    public IReadOnlyList<GradientColorKey> ColorKeys => colorKeys;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => alphaKeys;

    public Gradient() { }

    public Gradient(Color from, Color to)
    {
        SetKeys(new[] { new GradientColorKey(from, 0), new GradientColorKey(to, 1) },
            new[] { new GradientAlphaKey(from.A, 0), new GradientAlphaKey(to.A, 1) });
    }

    public void SetKeys(IEnumerable<GradientColorKey> colors, IEnumerable<GradientAlphaKey> alphas)
    {
        // The sort is stable, so keys sharing a time keep the order given and make a hard step
        // there.
        colorKeys = colors.Select(k => k with { Time = Math.Clamp(k.Time, 0f, 1f) }).OrderBy(k => k.Time).ToArray();
        alphaKeys = alphas.Select(k => k with { Time = Math.Clamp(k.Time, 0f, 1f) }).OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float time)
    {
        time = Math.Clamp(time, 0f, 1f);
        var rgb = colorKeys.Length == 0 ? Color.White : Pick(colorKeys, time, k => k.Time, k => k.Color, Color.Lerp);
        float a = alphaKeys.Length == 0 ? 1f : Pick(alphaKeys, time, k => k.Time, k => k.Alpha, (x, y, t) => x + (y - x) * t);
        return new Color(rgb.R, rgb.G, rgb.B, a);
    }

    /// <summary>
    /// Needs sorted, non-empty keys; Evaluate handles the empty lists itself.
    /// </summary>
    T Pick<K, T>(K[] keys, float time, Func<K, float> at, Func<K, T> value, Func<T, T, float, T> lerp)
    {
        if (time <= at(keys[0])) return value(keys[0]);
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > at(keys[i])) continue;
            // Takes the key that ends the segment: with keys at 0 and 1, time 0.3 gives the key at
            // 1.
            if (Mode == GradientMode.Fixed) return value(keys[i]);
            float span = at(keys[i]) - at(keys[i - 1]);
            // With keys at 0.2 and 0.6, time 0.3 blends a quarter of the way.
            return lerp(value(keys[i - 1]), value(keys[i]), span > 0 ? (time - at(keys[i - 1])) / span : 1f);
        }
        return value(keys[^1]);
    }
}
