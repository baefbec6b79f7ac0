using System.Reflection;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Animation;

/// <summary>What a curve of a clip drives on the object at its path.</summary>
public enum ClipProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Local Euler angles in degrees.</summary>
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>The alpha of the object's <see cref="IAlphaTarget"/> (a canvas group).</summary>
    Alpha,
    /// <summary>A float, int or bool field or property of a component, named by the binding.</summary>
    Field,
}

/// <summary>Something with an alpha that clips and tweens may fade (a canvas group, a sprite).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>One curve of a clip: the object at a path below the animator ("" for its own), and what it drives.</summary>
public sealed class ClipBinding
{
    internal ClipBinding(string path, ClipProperty property, AnimationCurve curve, Type? componentType, string? member)
    {
        Path = path;
        Property = property;
        Curve = curve;
        ComponentType = componentType;
        Member = member;
        if (property == ClipProperty.Field) Setter = MakeSetter(componentType!, member!);
    }

    public string Path { get; }
    public ClipProperty Property { get; }
    public AnimationCurve Curve { get; }
    public Type? ComponentType { get; }
    public string? Member { get; }
    internal Action<object, float>? Setter { get; }

    static Action<object, float> MakeSetter(Type type, string member)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null; t = t.BaseType)
        {
            if (t.GetField(member, flags | BindingFlags.DeclaredOnly) is { } f && Convert(f.FieldType) is { } cf)
                return (o, v) => f.SetValue(o, cf(v));
            if (t.GetProperty(member, flags | BindingFlags.DeclaredOnly) is { CanWrite: true } p && Convert(p.PropertyType) is { } cp)
                return (o, v) => p.SetValue(o, cp(v));
        }
        throw new ArgumentException("AnimationClip: " + type.Name + " has no float, int or bool member " + member);
    }

    static Func<float, object>? Convert(Type t)
    {
        if (t == typeof(float)) return v => v;
        if (t == typeof(double)) return v => (double)v;
        if (t == typeof(int)) return v => (int)MathF.Round(v);
        if (t == typeof(bool)) return v => v > 0.5f;
        return null;
    }
}

/// <summary>A call a clip makes when its time passes the event's: the named parameterless method on the animator's object.</summary>
public readonly record struct AnimationEvent(float Time, string MethodName);

/// <summary>Curves over time, with events; the length is the last key's time unless set.</summary>
public sealed class AnimationClip
{
    readonly List<ClipBinding> bindings = new();
    readonly List<AnimationEvent> events = new();
    float? length;

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; set; }
    public bool Loop { get; set; }
    public IReadOnlyList<ClipBinding> Bindings => bindings;
    public IReadOnlyList<AnimationEvent> Events => events;

    public float Length
    {
        get
        {
            if (length is { } l) return l;
            float end = 0;
            foreach (var b in bindings)
                if (b.Curve.Length > 0) end = MathF.Max(end, b.Curve.Keys[^1].Time);
            foreach (var e in events) end = MathF.Max(end, e.Time);
            return end;
        }
        set => length = value > 0 ? value : null;
    }

    public AnimationClip Bind(string path, ClipProperty property, AnimationCurve curve)
    {
        if (property == ClipProperty.Field) throw new ArgumentException("AnimationClip: bind a field with BindField");
        bindings.Add(new ClipBinding(path ?? "", property, curve ?? throw new ArgumentNullException(nameof(curve)), null, null));
        return this;
    }

    /// <summary>Drives a float, int (rounded) or bool (above 0.5) member of the component of type T at the path.</summary>
    public AnimationClip BindField<T>(string path, string member, AnimationCurve curve) where T : Component
    {
        bindings.Add(new ClipBinding(path ?? "", ClipProperty.Field, curve ?? throw new ArgumentNullException(nameof(curve)), typeof(T), member));
        return this;
    }

    public AnimationClip AddEvent(float time, string methodName)
    {
        events.Add(new AnimationEvent(MathF.Max(0, time), methodName));
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}
