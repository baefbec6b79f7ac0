namespace Steelbay.Engine.Animation;

/// <summary>A key of a curve: a value at a time, with the slopes going in and coming out.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

public enum CurveWrap { Clamp, Loop, PingPong }

/// <summary>
/// A value over time through keys, cubic Hermite between neighbours. Outside the keys the curve
/// holds its end values unless it wraps. No keys evaluate to 0; one key to its value.
/// </summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public CurveWrap PreWrap { get; set; } = CurveWrap.Clamp;
    public CurveWrap PostWrap { get; set; } = CurveWrap.Clamp;

    public IReadOnlyList<Keyframe> Keys => keys;
    public int Length => keys.Count;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    /// <summary>From (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Adds a key in time order and answers its index; a key at a time already taken is refused (-1).</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value)) return -1;
        int i = 0;
        while (i < keys.Count && keys[i].Time < key.Time) i++;
        if (i < keys.Count && keys[i].Time == key.Time) return -1;
        keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        if ((uint)index < (uint)keys.Count) keys.RemoveAt(index);
    }

    /// <summary>Replaces a key, keeping time order; answers its new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)keys.Count) return -1;
        var old = keys[index];
        keys.RemoveAt(index);
        int at = AddKey(key);
        if (at < 0) { keys.Insert(index, old); return index; }
        return at;
    }

    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].Value;
        float start = keys[0].Time, end = keys[n - 1].Time, span = end - start;
        if (time < start) time = Wrap(time, start, span, PreWrap);
        else if (time > end) time = Wrap(time, start, span, PostWrap);
        if (time <= start) return keys[0].Value;
        if (time >= end) return keys[n - 1].Value;

        // Binary search for the segment holding the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // a step
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    static float Wrap(float time, float start, float span, CurveWrap wrap)
    {
        if (span <= 0 || wrap == CurveWrap.Clamp) return time;
        float local = (time - start) / span;
        if (wrap == CurveWrap.Loop) return start + (local - MathF.Floor(local)) * span;
        float cycle = local - 2f * MathF.Floor(local / 2f); // 0..2
        return start + (cycle <= 1f ? cycle : 2f - cycle) * span;
    }

    /// <summary>Sets each inner key's slopes to the slope between its neighbours, and the end keys' to their segment's.</summary>
    public void SmoothTangents()
    {
        for (int i = 0; i < keys.Count; i++)
        {
            var prev = keys[Math.Max(0, i - 1)];
            var next = keys[Math.Min(keys.Count - 1, i + 1)];
            float dt = next.Time - prev.Time;
            float slope = dt > 0 ? (next.Value - prev.Value) / dt : 0f;
            keys[i] = keys[i] with { InTangent = slope, OutTangent = slope };
        }
    }

    public AnimationCurve Clone() => new(keys.ToArray()) { PreWrap = PreWrap, PostWrap = PostWrap };
}
