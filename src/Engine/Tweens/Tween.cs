using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Rendering;

namespace Steelbay.Engine.Tweens;

/// <summary>What a tween changes; an object has at most one running tween per kind.</summary>
public enum TweenProperty { Position, LocalPosition, Scale, Rotation, LocalRotation, Color, Alpha, Value }

/// <summary>
/// A change of one property of one object over time: it waits its delay (the start value is read
/// when the delay is over), then eases from the start to the end and lands exactly on the end.
/// </summary>
public sealed class Tween
{
    internal Func<Tween, bool>? begin;
    internal Action<float>? apply;

    internal Tween(GameObject target, TweenProperty property, float duration, float delay, Ease ease)
    {
        Target = target;
        Property = property;
        Duration = MathF.Max(0f, duration);
        Delay = MathF.Max(0f, delay);
        Ease = ease;
    }

    public GameObject Target { get; }
    public TweenProperty Property { get; }
    public float Duration { get; }
    public float Delay { get; }
    public Ease Ease { get; }
    public bool UnscaledTime { get; set; }
    /// <summary>Seconds since it was made, delay included.</summary>
    public float Elapsed { get; private set; }
    public bool Started { get; private set; }
    public bool IsDone { get; private set; }
    /// <summary>Called once when it reaches its end (not when stopped).</summary>
    public Action? OnComplete { get; set; }

    /// <summary>The eased share of the way done, 0 before the delay ends.</summary>
    public float Progress => !Started ? 0f : Duration <= 0 ? 1f : Math.Clamp((Elapsed - Delay) / Duration, 0f, 1f);

    /// <summary>Stops where it is; with jumpToEnd it lands on the end value first (and completes).</summary>
    public void Stop(bool jumpToEnd = false)
    {
        if (IsDone) return;
        if (jumpToEnd)
        {
            if (!Started) Begin();
            Set(1f);
            Finish();
            return;
        }
        IsDone = true;
    }

    internal void Step(float dt)
    {
        if (IsDone) return;
        if (!Target.IsAlive()) { IsDone = true; return; }
        Elapsed += dt;
        if (Elapsed < Delay) return;
        if (!Started && !Begin()) return;
        float f = Duration <= 0 ? 1f : Math.Clamp((Elapsed - Delay) / Duration, 0f, 1f);
        Set(f);
        if (f >= 1f) Finish();
    }

    bool Begin()
    {
        Started = true;
        if (begin != null && !begin(this)) { IsDone = true; return false; }
        return true;
    }

    void Set(float fraction)
    {
        try { apply?.Invoke(fraction >= 1f ? 1f : Easing.Evaluate(Ease, fraction)); }
        catch (Exception e)
        {
            Log.Error("Tween: " + Property + " of " + Target.Name + " failed: " + e.Message);
            IsDone = true;
        }
    }

    void Finish()
    {
        IsDone = true;
        try { OnComplete?.Invoke(); }
        catch (Exception e) { Log.Error("Tween: completion of " + Target.Name + " failed: " + e); }
    }
}

/// <summary>The running tweens of one object; added by <see cref="Tweening"/> and updated with it.</summary>
public sealed class Tweener : Component
{
    readonly Dictionary<TweenProperty, Tween> running = new();
    readonly List<Tween> step = new();

    public IReadOnlyCollection<Tween> Running => running.Values;

    internal void Add(Tween t)
    {
        if (running.TryGetValue(t.Property, out var old)) old.Stop();
        running[t.Property] = t;
    }

    internal Tween? Get(TweenProperty p) => running.TryGetValue(p, out var t) && !t.IsDone ? t : null;

    internal void StopAll()
    {
        foreach (var t in running.Values) t.Stop();
        running.Clear();
    }

    // Tweens end with their object: a caller holding one sees it done.
    protected internal override void OnDestroyed() => StopAll();

    protected internal override void OnUpdate()
    {
        if (running.Count == 0) return;
        var clock = GameObject.Runtime.Clock;
        step.Clear();
        step.AddRange(running.Values);
        foreach (var t in step)
        {
            t.Step(t.UnscaledTime ? clock.UnscaledDelta : clock.Delta);
            if (t.IsDone && running.TryGetValue(t.Property, out var cur) && cur == t) running.Remove(t.Property);
        }
    }
}

/// <summary>Starts and stops tweens. Starting one replaces the object's running tween of the same property.</summary>
public static class Tweening
{
    static Tween Launch(GameObject go, TweenProperty p, float time, float delay, Ease ease, Func<Tween, bool> begin)
    {
        ArgumentNullException.ThrowIfNull(go);
        var t = new Tween(go, p, time, delay, ease) { begin = begin };
        var tw = go.GetComponent<Tweener>() ?? go.AddComponent<Tweener>();
        tw.Add(t);
        return t;
    }

    public static Tween MoveTo(GameObject go, Vector3 to, float time, float delay = 0f, Ease ease = Ease.Linear, bool local = false) =>
        Launch(go, local ? TweenProperty.LocalPosition : TweenProperty.Position, time, delay, ease, t =>
        {
            var tr = go.Transform;
            var from = local ? tr.LocalPosition : tr.Position;
            t.apply = f =>
            {
                var v = Vector3.Lerp(from, to, f);
                if (local) tr.LocalPosition = v; else tr.Position = v;
            };
            return true;
        });

    public static Tween ScaleTo(GameObject go, Vector3 to, float time, float delay = 0f, Ease ease = Ease.Linear) =>
        Launch(go, TweenProperty.Scale, time, delay, ease, t =>
        {
            var from = go.Transform.LocalScale;
            t.apply = f => go.Transform.LocalScale = Vector3.Lerp(from, to, f);
            return true;
        });

    /// <summary>Turns to the rotation by the shortest way (the ease may overshoot).</summary>
    public static Tween RotateTo(GameObject go, Quaternion to, float time, float delay = 0f, Ease ease = Ease.Linear, bool local = false) =>
        Launch(go, local ? TweenProperty.LocalRotation : TweenProperty.Rotation, time, delay, ease, t =>
        {
            var tr = go.Transform;
            var from = local ? tr.LocalRotation : tr.Rotation;
            t.apply = f =>
            {
                var q = Quaternion.Slerp(from, to, f);
                if (local) tr.LocalRotation = q; else tr.Rotation = q;
            };
            return true;
        });

    /// <summary>Turns through the Euler angles from the current ones, so 0 to 360 is a full turn.</summary>
    public static Tween RotateTo(GameObject go, Vector3 eulerDegrees, float time, float delay = 0f, Ease ease = Ease.Linear) =>
        Launch(go, TweenProperty.LocalRotation, time, delay, ease, t =>
        {
            var from = go.Transform.LocalEulerAngles;
            t.apply = f => go.Transform.LocalRotation = Rotation.FromEuler(Vector3.Lerp(from, eulerDegrees, f));
            return true;
        });

    /// <summary>Fades the object's colour (an <see cref="IColorTarget"/>, else its renderer's material); nothing to colour ends the tween.</summary>
    public static Tween ColorTo(GameObject go, Color to, float time, float delay = 0f, Ease ease = Ease.Linear) =>
        Launch(go, TweenProperty.Color, time, delay, ease, t =>
        {
            Func<Color>? get = null;
            Action<Color>? set = null;
            if (go.GetComponent<IColorTarget>() is { } target) { get = () => target.Color; set = c => target.Color = c; }
            else if (go.GetComponent<Renderer>() is { } r) { get = () => r.Material.Color; set = c => r.Material.Color = c; }
            if (get == null || set == null) return false;
            var from = get();
            t.apply = f => set(LerpUnclamped(from, to, f));
            return true;
        });

    /// <summary>
    /// Fades the alpha of the object's <see cref="IAlphaTarget"/> (a canvas group); with children, every
    /// object below gets its own fade too. An object without one runs a tween that changes nothing.
    /// </summary>
    public static Tween AlphaTo(GameObject go, float alpha, float time, float delay = 0f, Ease ease = Ease.Linear, bool includeChildren = false)
    {
        if (includeChildren)
            foreach (var child in go.Transform.Children)
                AlphaTo(child.GameObject, alpha, time, delay, ease, includeChildren: true);
        return Launch(go, TweenProperty.Alpha, time, delay, ease, t =>
        {
            var target = go.GetComponent<IAlphaTarget>();
            float from = target?.Alpha ?? 0f;
            t.apply = f => { if (target != null) target.Alpha = f >= 1f ? alpha : from + (alpha - from) * f; };
            return true;
        });
    }

    /// <summary>A number from one value to another, handed to the callback each frame; tied to the object's life.</summary>
    public static Tween ValueTo(GameObject go, float from, float to, float time, Action<float> onValue, float delay = 0f, Ease ease = Ease.Linear) =>
        Launch(go, TweenProperty.Value, time, delay, ease, t =>
        {
            t.apply = f => onValue(from + (to - from) * f);
            return true;
        });

    public static bool IsTweening(GameObject go, TweenProperty? property = null)
    {
        var tw = go.GetComponent<Tweener>();
        if (tw == null) return false;
        if (property is { } p) return tw.Get(p) != null;
        return tw.Running.Any(t => !t.IsDone);
    }

    /// <summary>Stops the object's tween of that property where it is.</summary>
    public static void Stop(GameObject go, TweenProperty property) => go.GetComponent<Tweener>()?.Get(property)?.Stop();

    public static void StopAll(GameObject go) => go.GetComponent<Tweener>()?.StopAll();

    static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
