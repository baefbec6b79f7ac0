using System.Numerics;

namespace Steelbay.Engine.Rendering;

/// <summary>
/// Small meshes of one frame gathered into one vertex buffer in world space, each with its
/// material's colour baked into its corners, so that they go to the GPU as one draw. A software
/// renderer spends far more setting up a draw than moving a few hundred corners on the CPU: the
/// parts of a dozen mechs drawn one by one cost more than all their pixels.
/// </summary>
internal sealed class MeshBatch
{
    /// <summary>Corners and indices a buffer holds (16-bit indices reach 65,535): a battle's mech parts fill one or two.</summary>
    public const int MaxVertices = 16384;
    public const int MaxIndices = 3 * 16384;

    public readonly float[] Positions = new float[MaxVertices * 3];
    public readonly float[] Normals = new float[MaxVertices * 3];
    public readonly float[] TexCoords = new float[MaxVertices * 2];
    public readonly byte[] Colors = new byte[MaxVertices * 4];
    public readonly ushort[] Indices = new ushort[MaxIndices];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    /// <summary>The meshes gathered since the last <see cref="Clear"/>.</summary>
    public int Meshes { get; private set; }

    public void Clear() => VertexCount = IndexCount = Meshes = 0;

    /// <summary>
    /// Adds the mesh moved by <paramref name="localToWorld"/>, tinted by <paramref name="tint"/>, its
    /// texture coordinates scaled by <paramref name="uvTransform"/>'s z and w and offset by its x and y;
    /// with a <paramref name="palette"/>, each corner's texel of it is baked into its colour as well.
    /// False, with nothing added, when the buffer has no room left for it or it has no normals.
    /// </summary>
    public bool Add(Mesh mesh, in Matrix4x4 localToWorld, Core.Color tint, Vector4 uvTransform, Texture2D? palette = null) =>
        Add(mesh, localToWorld, tint, uvTransform, palette, positionsOnly: false);

    /// <summary>Adds the mesh's corners and triangles alone (a depth pass reads nothing else); false when it does not fit.</summary>
    public bool AddPositions(Mesh mesh, in Matrix4x4 localToWorld) => Add(mesh, localToWorld, Core.Color.White, default, null, positionsOnly: true);

    bool Add(Mesh mesh, in Matrix4x4 localToWorld, Core.Color tint, Vector4 uvTransform, Texture2D? palette, bool positionsOnly)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var tri = mesh.Triangles;
        if ((n == null && !positionsOnly) || VertexCount + v.Length > MaxVertices || IndexCount + tri.Length > MaxIndices) return false;
        int b = VertexCount;
        if (positionsOnly)
        {
            for (int i = 0; i < v.Length; i++)
            {
                var p = Vector3.Transform(v[i], localToWorld);
                int o = (b + i) * 3;
                Positions[o] = p.X; Positions[o + 1] = p.Y; Positions[o + 2] = p.Z;
            }
            return Commit(tri, b, v.Length);
        }
        // Normals go by the inverse transpose, so that a stretched part keeps them square to its faces;
        // the shader makes them unit length again.
        var normalMatrix = Matrix4x4.Invert(localToWorld, out var inverse) ? Matrix4x4.Transpose(inverse) : localToWorld;
        for (int i = 0; i < v.Length; i++)
        {
            var p = Vector3.Transform(v[i], localToWorld);
            var q = Vector3.TransformNormal(n![i], normalMatrix);
            int o = (b + i) * 3;
            Positions[o] = p.X; Positions[o + 1] = p.Y; Positions[o + 2] = p.Z;
            Normals[o] = q.X; Normals[o + 1] = q.Y; Normals[o + 2] = q.Z;
        }
        var uv = mesh.UV;
        for (int i = 0; i < v.Length; i++)
        {
            var t = uv != null ? uv[i] : Vector2.Zero;
            TexCoords[(b + i) * 2] = t.X * uvTransform.Z + uvTransform.X;
            TexCoords[(b + i) * 2 + 1] = t.Y * uvTransform.W + uvTransform.Y;
        }
        // The shader multiplies the material's colour with the corner's: done here once instead.
        float r = Math.Clamp(tint.R, 0, 1) * 255, g = Math.Clamp(tint.G, 0, 1) * 255, bl = Math.Clamp(tint.B, 0, 1) * 255, a = Math.Clamp(tint.A, 0, 1) * 255;
        var colors = mesh.Colors;
        if (palette != null)
        {
            for (int i = 0; i < v.Length; i++)
            {
                int o = (b + i) * 4;
                var c = colors?[i] ?? new Color32(255, 255, 255);
                var p = palette.GetPixelPoint(TexCoords[(b + i) * 2], TexCoords[(b + i) * 2 + 1]);
                Colors[o] = (byte)(c.R * p.R * r / (255 * 255) + 0.5f); Colors[o + 1] = (byte)(c.G * p.G * g / (255 * 255) + 0.5f);
                Colors[o + 2] = (byte)(c.B * p.B * bl / (255 * 255) + 0.5f); Colors[o + 3] = (byte)(c.A * p.A * a / (255 * 255) + 0.5f);
            }
            return Commit(tri, b, v.Length);
        }
        for (int i = 0; i < v.Length; i++)
        {
            int o = (b + i) * 4;
            if (colors == null)
            {
                Colors[o] = (byte)(r + 0.5f); Colors[o + 1] = (byte)(g + 0.5f); Colors[o + 2] = (byte)(bl + 0.5f); Colors[o + 3] = (byte)(a + 0.5f);
                continue;
            }
            var c = colors[i];
            Colors[o] = (byte)(c.R * r / 255 + 0.5f); Colors[o + 1] = (byte)(c.G * g / 255 + 0.5f);
            Colors[o + 2] = (byte)(c.B * bl / 255 + 0.5f); Colors[o + 3] = (byte)(c.A * a / 255 + 0.5f);
        }
        return Commit(tri, b, v.Length);
    }

    bool Commit(int[] triangles, int first, int vertices)
    {
        for (int i = 0; i < triangles.Length; i++) Indices[IndexCount + i] = (ushort)(triangles[i] + first);
        VertexCount += vertices;
        IndexCount += triangles.Length;
        Meshes++;
        return true;
    }
}
