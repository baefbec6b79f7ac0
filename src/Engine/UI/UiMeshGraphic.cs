using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Engine.UI;

/// <summary>One corner of an interface mesh: position in the rectangle's own units (about its pivot), colour, texture point.</summary>
public record struct UiVertex(Vector2 Position, Color Color, Vector2 Uv0);

/// <summary>The vertices and triangles a mesh graphic builds; kept between frames until marked dirty.</summary>
public sealed class UiMeshBuilder
{
    internal readonly List<UiVertex> vertices = new();
    internal readonly List<int> indices = new();

    public int VertexCount => vertices.Count;
    public IReadOnlyList<UiVertex> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;

    public void Clear() { vertices.Clear(); indices.Clear(); }
    public void AddVertex(Vector2 position, Color color, Vector2 uv0 = default) => vertices.Add(new UiVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        int n = vertices.Count;
        if ((uint)a >= n || (uint)b >= n || (uint)c >= n)
            throw new ArgumentOutOfRangeException(nameof(a), "UiMeshBuilder: a triangle names a vertex that does not exist");
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>Four vertices in order (lower left, upper left, upper right, lower right) as two triangles.</summary>
    public void AddQuad(UiVertex ll, UiVertex ul, UiVertex ur, UiVertex lr)
    {
        int i = vertices.Count;
        vertices.Add(ll); vertices.Add(ul); vertices.Add(ur); vertices.Add(lr);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }
}

/// <summary>
/// A graphic that draws a mesh it builds itself: vector shapes, gauges, particles. The mesh is
/// rebuilt only after <see cref="SetVerticesDirty"/> or a change of the rectangle.
/// </summary>
public abstract class UiMeshGraphic : UiGraphic
{
    readonly UiMeshBuilder mesh = new();
    bool verticesDirty = true;
    Vector2 builtFor = new(float.NaN);

    /// <summary>The plain white texture meshes draw with when nothing overrides it.</summary>
    public static Texture2D? WhiteTexture { get; set; }
    /// <summary>A texture the mesh draws with in place of the white texture.</summary>
    public Texture2D? TextureOverride { get; set; }
    public Texture2D? MainTexture => TextureOverride ?? WhiteTexture;
    /// <summary>Adds its colour to what is below (glows) instead of covering it.</summary>
    public bool Additive { get; set; }

    /// <summary>How many times the mesh was built, for checks that unchanged frames rebuild nothing.</summary>
    public int BuildCount { get; private set; }

    public void SetVerticesDirty() => verticesDirty = true;

    /// <summary>Fills the builder with the mesh, in the rectangle's own units.</summary>
    protected abstract void OnPopulateMesh(UiMeshBuilder builder);

    /// <summary>The current mesh, built first if needed.</summary>
    public UiMeshBuilder Mesh
    {
        get
        {
            var size = Rect.Rect.Size;
            if (verticesDirty || size != builtFor)
            {
                mesh.Clear();
                OnPopulateMesh(mesh);
                verticesDirty = false;
                builtFor = size;
                BuildCount++;
            }
            return mesh;
        }
    }

    protected internal override void Paint(UiPaint paint)
    {
        var m = Mesh;
        var r = Rect;
        var b = r.CanvasBounds;
        var pivot = b.Min + b.Size * r.Pivot;
        float scale = r.scale;
        var idx = m.indices;
        if (Additive) paint.Painter.SetAdditive(true);
        // The white texture (or none) draws plain corner colours; an override is sampled at each corner's uv0.
        var texture = TextureOverride;
        for (int i = 0; i + 2 < idx.Count; i += 3)
            paint.DrawMeshTriangle(texture, m.vertices[idx[i]], m.vertices[idx[i + 1]], m.vertices[idx[i + 2]], pivot, scale, Color);
        if (Additive) paint.Painter.SetAdditive(false);
    }
}
