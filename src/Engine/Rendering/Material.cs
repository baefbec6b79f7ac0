using System.Numerics;
using EngineColor = Steelbay.Engine.Core.Color;

namespace Steelbay.Engine.Rendering;

public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>
/// A way of drawing, found by name. The engine's own: "Lit" (directional and ambient light, fog),
/// "Unlit", "Unlit/Transparent", "Particles/Additive", "Particles/Alpha" and "UI/Particles/Additive".
/// A shader above the global maximum level of detail draws with the unlit one.
/// </summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> registry = new(StringComparer.Ordinal);

    public static readonly Shader Lit = Register(new Shader("Lit", lit: true, BlendMode.Opaque, 300));
    public static readonly Shader Unlit = Register(new Shader("Unlit", lit: false, BlendMode.Opaque, 100));
    public static readonly Shader UnlitTransparent = Register(new Shader("Unlit/Transparent", lit: false, BlendMode.Alpha, 100));
    public static readonly Shader ParticlesAdditive = Register(new Shader("Particles/Additive", lit: false, BlendMode.Additive, 100));
    public static readonly Shader ParticlesAlpha = Register(new Shader("Particles/Alpha", lit: false, BlendMode.Alpha, 100));
    public static readonly Shader UIParticlesAdditive = Register(new Shader("UI/Particles/Additive", lit: false, BlendMode.Additive, 100));

    public Shader(string name, bool lit, BlendMode blend, int lod, params string[] properties)
    {
        Name = name;
        IsLit = lit;
        Blend = blend;
        Lod = lod;
        Properties = new HashSet<string>(properties.Concat(new[] { "_Color", "_MainTex" }), StringComparer.Ordinal);
    }

    public string Name { get; }
    public bool IsLit { get; }
    public BlendMode Blend { get; }
    /// <summary>Level of detail: drawn as is only while it is at most the quality's maximum.</summary>
    public int Lod { get; }
    /// <summary>The named parameters it reads.</summary>
    public IReadOnlySet<string> Properties { get; }

    /// <summary>Adds a shader under its name (replacing one of the same name) and answers it.</summary>
    public static Shader Register(Shader shader)
    {
        lock (registry) registry[shader.Name] = shader;
        return shader;
    }

    public static Shader? Find(string name)
    {
        lock (registry) return registry.TryGetValue(name, out var s) ? s : null;
    }

    public override string ToString() => "Shader " + Name;
}

/// <summary>
/// A shader with its parameters: colour, main texture with offset and scale, and named float,
/// vector, colour and texture values. Renderers hand out their own copy on first write, so effect
/// values (a shield's fade) never leak to other objects sharing the original.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, EngineColor> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public Material(Shader shader, string name = "Material")
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name;
        colors["_Color"] = EngineColor.White;
    }

    /// <summary>A copy of another material, every parameter included.</summary>
    public Material(Material source) : this(source.Shader, source.Name)
    {
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        RenderQueue = source.RenderQueue;
    }

    public string Name { get; set; }
    public Shader Shader { get; set; }

    public EngineColor Color { get => colors["_Color"]; set => colors["_Color"] = value; }
    public Texture2D? MainTexture { get => GetTexture("_MainTex"); set => textures["_MainTex"] = value; }
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    /// <summary>Draw order among transparent things: lower first; -1 takes the shader's order.</summary>
    public int RenderQueue { get; set; } = -1;

    public bool IsTransparent => Shader.Blend != BlendMode.Opaque || Color.A < 0.999f;

    public bool HasProperty(string name) =>
        Shader.Properties.Contains(name) || floats.ContainsKey(name) || vectors.ContainsKey(name) || colors.ContainsKey(name) || textures.ContainsKey(name);

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetVector(string name, Vector4 value) => vectors[name] = value;
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetColor(string name, EngineColor value) => colors[name] = value;
    public EngineColor GetColor(string name) => colors.TryGetValue(name, out var v) ? v : EngineColor.Clear;
    public void SetTexture(string name, Texture2D? value) => textures[name] = value;
    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;

    public override string ToString() => "Material " + Name + " (" + Shader.Name + ")";
}
