using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>The column of a paint palette a part takes its colour from.</summary>
public enum PaintRole { Base = 0, Trim = 1, Stripe = 2, Joint = 3, Dark = 4, Glow = 5 }

/// <summary>
/// Primitive parts gathered into one mesh. Painted parts point all four UV sets at their role's
/// colour in the palette, one palette row per paint scheme, so swapping UV set k into the first
/// set repaints the model with scheme k. Coloured parts carry the colour in their vertices instead.
/// </summary>
public sealed class PartMesh
{
    public const int PaletteColumns = 8;
    public const int PaletteRows = Mesh.UvChannels;

    readonly List<(Mesh mesh, Matrix4x4 transform)> parts = new();

    public int Count => parts.Count;

    public PartMesh Add(Mesh primitive, Vector3 position, PaintRole role) => Add(primitive, Matrix4x4.CreateTranslation(position), role);

    public PartMesh Add(Mesh primitive, Vector3 position, Vector3 eulerDegrees, PaintRole role) =>
        Add(primitive, Matrix4x4.CreateFromQuaternion(Rotation.FromEuler(eulerDegrees)) * Matrix4x4.CreateTranslation(position), role);

    public PartMesh Add(Mesh primitive, Matrix4x4 transform, PaintRole role)
    {
        var m = primitive.Clone();
        for (int set = 0; set < Mesh.UvChannels; set++)
        {
            var uv = PaletteUv(role, set);
            m.SetUVs(set, Enumerable.Repeat(uv, m.VertexCount).ToArray());
        }
        parts.Add((m, transform));
        return this;
    }

    public PartMesh AddColored(Mesh primitive, Matrix4x4 transform, Color color)
    {
        var m = primitive.Clone();
        var c = (Color32)color;
        m.Colors = Enumerable.Repeat(c, m.VertexCount).ToArray();
        parts.Add((m, transform));
        return this;
    }

    /// <summary>A part whose vertices carry their own colours already.</summary>
    public PartMesh AddPainted(Mesh colored, Matrix4x4 transform)
    {
        parts.Add((colored.Clone(), transform));
        return this;
    }

    public PartMesh AddColored(Mesh primitive, Vector3 position, Vector3 eulerDegrees, Color color) =>
        AddColored(primitive, Matrix4x4.CreateFromQuaternion(Rotation.FromEuler(eulerDegrees)) * Matrix4x4.CreateTranslation(position), color);

    /// <summary>The parts in one mesh, less the faces they hide in each other (and under the ground, when given).</summary>
    /// <param name="groundHeight">The drawn ground's height at (x, z) where the parts stand on it in world space.</param>
    public Mesh Build(string name, Func<float, float, float>? groundHeight = null) => HiddenFaces.Combine(parts, name, groundHeight);

    /// <summary>The centre of the palette cell of a role in a paint scheme's row.</summary>
    public static Vector2 PaletteUv(PaintRole role, int scheme) =>
        new(((int)role + 0.5f) / PaletteColumns, (scheme + 0.5f) / PaletteRows);

    /// <summary>A palette: per scheme its base, trim and stripe colours; joints, dark parts and glows are the same in every scheme.</summary>
    public static Texture2D Palette(string name, IReadOnlyList<(Color baseColor, Color trim, Color stripe)> schemes, Color glow)
    {
        var t = new Texture2D(PaletteColumns, PaletteRows, TextureFormat.RGBA32, name) { Filter = FilterMode.Point, Wrap = WrapMode.Clamp, IsPalette = true };
        for (int row = 0; row < PaletteRows; row++)
        {
            var s = schemes[Math.Min(row, schemes.Count - 1)];
            t.SetPixel((int)PaintRole.Base, row, s.baseColor);
            t.SetPixel((int)PaintRole.Trim, row, s.trim);
            t.SetPixel((int)PaintRole.Stripe, row, s.stripe);
            t.SetPixel((int)PaintRole.Joint, row, ArtPalette.Gunmetal);
            t.SetPixel((int)PaintRole.Dark, row, ArtPalette.Steel);
            t.SetPixel((int)PaintRole.Glow, row, glow);
            t.SetPixel(6, row, Color.White);
            t.SetPixel(7, row, Color.White);
        }
        t.Apply();
        return t;
    }
}

/// <summary>Small helpers for objects that draw a mesh.</summary>
public static class ModelKit
{
    public static GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    public static GameObject Child(Transform parent, string name, Vector3 localPosition, Vector3 localEuler)
    {
        var go = Child(parent, name, localPosition);
        go.Transform.LocalRotation = Rotation.FromEuler(localEuler);
        return go;
    }

    /// <summary>Adds a mesh and a renderer drawing it with the material to the object.</summary>
    public static MeshRenderer Draw(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public static Material Lit(string name, Color color, Texture2D? texture = null) =>
        new(Shader.Lit, name) { Color = color, MainTexture = texture };

    public static Material Unlit(string name, Color color) => new(Shader.Unlit, name) { Color = color };

    /// <summary>A glow: drawn additively so it brightens whatever is behind it.</summary>
    public static Material Glow(string name, Color color) => new(Shader.ParticlesAdditive, name) { Color = color };

    public static Material Transparent(string name, Color color) => new(Shader.UnlitTransparent, name) { Color = color };
}
