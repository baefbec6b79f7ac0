using System.Numerics;

namespace Steelbay.Engine.Rendering;

/// <summary>
/// Triangles on the CPU: positions, normals, vertex colours, up to four UV sets and a triangle list
/// (clockwise seen from the front). The draw backend uploads it again whenever <see cref="Revision"/>
/// moves, so a paint scheme that rewrites UV0 shows at the next draw.
/// </summary>
public sealed class Mesh
{
    public const int UvChannels = 4;

    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[]? normals;
    Color32[]? colors;
    readonly Vector2[]?[] uvs = new Vector2[UvChannels][];
    int[] triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") { Name = name; }

    public string Name { get; set; }
    public Bounds Bounds { get; set; }
    /// <summary>Moves on every change; the backend compares it with what it uploaded.</summary>
    public int Revision { get; private set; }
    /// <summary>Set by the draw backend for its own resources; headless hosts never set it.</summary>
    internal object? GpuHandle;
    /// <summary>Its levels of detail once made (<see cref="MeshDetail.Of"/>).</summary>
    internal MeshDetail? Detail;
    /// <summary>
    /// The clustering its levels are made from, which depends on places, normals and triangles alone:
    /// shared with its clones, and dropped when any of those changes (a new paint keeps it).
    /// </summary>
    internal MeshShape? Shape;

    public int VertexCount => vertices.Length;
    public int TriangleCount => triangles.Length / 3;

    /// <summary>The stored array itself: after changing entries in place call <see cref="MarkModified"/>.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != vertices.Length)
            {
                // Per-vertex data of another length no longer belongs to these vertices.
                normals = null;
                colors = null;
                Array.Clear(uvs);
            }
            vertices = value;
            MarkModified();
        }
    }

    public Vector3[]? Normals
    {
        get => normals;
        set { normals = CheckLength(value, "normals"); MarkModified(); }
    }

    public Color32[]? Colors
    {
        get => colors;
        set { colors = CheckLength(value, "colours"); Revision++; }
    }

    /// <summary>Triangle list: three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException("Mesh: " + Name + ": the triangle list length " + value.Length + " is not a multiple of 3");
            foreach (var i in value)
                if ((uint)i >= (uint)vertices.Length)
                    throw new ArgumentException("Mesh: " + Name + ": triangle index " + i + " is outside the " + vertices.Length + " vertices");
            triangles = value;
            MarkModified();
        }
    }

    public Vector2[]? UV { get => uvs[0]; set => SetUVs(0, value); }

    public bool HasUVs(int channel) => (uint)channel < UvChannels && uvs[channel] != null;

    /// <summary>The channel's stored array, or null when the mesh has none.</summary>
    public Vector2[]? GetUVs(int channel) => (uint)channel < UvChannels ? uvs[channel] : null;

    public void SetUVs(int channel, Vector2[]? values)
    {
        if ((uint)channel >= UvChannels) throw new ArgumentOutOfRangeException(nameof(channel), "Mesh: UV channel must be 0 to 3");
        uvs[channel] = CheckLength(values, "UV" + channel);
        Revision++;
    }

    /// <summary>Overwrites one UV channel with a copy of another; false (and no change) when the source is missing.</summary>
    public bool CopyUVs(int fromChannel, int toChannel)
    {
        var source = GetUVs(fromChannel);
        if (source == null || (uint)toChannel >= UvChannels) return false;
        SetUVs(toChannel, (Vector2[])source.Clone());
        return true;
    }

    /// <summary>Any entry may have changed: the upload and the levels are made again.</summary>
    public void MarkModified()
    {
        Revision++;
        Shape = null;
    }

    T[]? CheckLength<T>(T[]? values, string what)
    {
        if (values != null && values.Length != vertices.Length)
            throw new ArgumentException("Mesh: " + Name + ": " + values.Length + " " + what + " for " + vertices.Length + " vertices");
        return values;
    }

    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        triangles = Array.Empty<int>();
        normals = null;
        colors = null;
        Array.Clear(uvs);
        Bounds = default;
        MarkModified();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        MarkModified();
    }

    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[]?)normals?.Clone(),
            colors = (Color32[]?)colors?.Clone(),
            triangles = (int[])triangles.Clone(),
            Bounds = Bounds,
            // Same places, normals and triangles: whichever of the two is drawn first clusters for both.
            Shape = Shape ??= new MeshShape(),
        };
        for (int i = 0; i < UvChannels; i++) m.uvs[i] = (Vector2[]?)uvs[i]?.Clone();
        return m;
    }

    /// <summary>
    /// One mesh from several, each moved by its matrix. A channel (normals, colours, a UV set) that
    /// some parts lack is filled with zeros (white for colours) for them.
    /// </summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts, string name = "Combined")
    {
        var list = parts.Where(p => p.mesh != null).ToList();
        int vertexCount = list.Sum(p => p.mesh.VertexCount);
        int indexCount = list.Sum(p => p.mesh.triangles.Length);
        bool anyNormals = list.Any(p => p.mesh.normals != null);
        bool anyColors = list.Any(p => p.mesh.colors != null);
        var anyUv = Enumerable.Range(0, UvChannels).Select(c => list.Any(p => p.mesh.uvs[c] != null)).ToArray();

        var v = new Vector3[vertexCount];
        var n = anyNormals ? new Vector3[vertexCount] : null;
        var col = anyColors ? new Color32[vertexCount] : null;
        var uv = anyUv.Select(any => any ? new Vector2[vertexCount] : null).ToArray();
        var tri = new int[indexCount];
        int vo = 0, io = 0;
        foreach (var (mesh, m) in list)
        {
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                v[vo + i] = Vector3.Transform(mesh.vertices[i], m);
                if (n != null && mesh.normals != null)
                {
                    var tn = Vector3.TransformNormal(mesh.normals[i], normalMatrix);
                    n[vo + i] = tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : tn;
                }
                if (col != null) col[vo + i] = mesh.colors?[i] ?? new Color32(255, 255, 255);
            }
            for (int c = 0; c < UvChannels; c++)
                if (uv[c] != null && mesh.uvs[c] != null) Array.Copy(mesh.uvs[c]!, 0, uv[c]!, vo, mesh.VertexCount);
            // A matrix that mirrors the part turns its triangles inside out: swap two corners back.
            bool mirrored = m.GetDeterminant() < 0;
            for (int i = 0; i < mesh.triangles.Length; i += 3)
            {
                tri[io + i] = mesh.triangles[i] + vo;
                tri[io + i + 1] = mesh.triangles[mirrored ? i + 2 : i + 1] + vo;
                tri[io + i + 2] = mesh.triangles[mirrored ? i + 1 : i + 2] + vo;
            }
            vo += mesh.VertexCount;
            io += mesh.triangles.Length;
        }
        var result = new Mesh(name) { vertices = v, normals = n, colors = col, triangles = tri };
        for (int c = 0; c < UvChannels; c++) result.uvs[c] = uv[c];
        result.RecalculateBounds();
        result.MarkModified();
        return result;
    }
}
