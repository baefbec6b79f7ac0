/*
 * Generates meshes from a few dimensions by laying out corners with known normals and texture
 * coordinates, then joining them by index. Each shape method but FromLists fills a private Builder
 * of its own and ends with Build, so no state outlives a call. Corners must be added before the
 * triangles that name them, because Triangle reads their positions to settle the winding. Shape
 * code therefore passes a rough outward direction instead of ordering corners by hand. FromLists
 * bypasses the Builder and keeps the caller's winding.
 */
using System.Numerics;

namespace Steelbay.Engine.Rendering;

/// <summary>Meshes built in code, centred on the origin, with normals, UV0 and bounds.</summary>
public static class MeshPrimitives
{
    /// <summary>
    /// The six faces share no corners: 24 in all, four to a face, so that each face keeps its own
    /// flat normal and a full 0 to 1 texture square.
    /// </summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new Builder();
        var h = size / 2;
        // Each face: its normal and two axes across it.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, v) in faces)
        {
            // The products are component-wise, so a unit axis picks out one half-size: for size
            // (2, 4, 6) the +X face centre is (1, 0, 0), and du and dv reach 3 along z and 2 along
            // y.
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            int i0 = b.Add(c - du - dv, n, new Vector2(0, 0));
            int i1 = b.Add(c - du + dv, n, new Vector2(0, 1));
            int i2 = b.Add(c + du + dv, n, new Vector2(1, 1));
            int i3 = b.Add(c + du - dv, n, new Vector2(1, 0));
            b.Quad(i0, i1, i2, i3, n);
        }
        return b.Build(name);
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat rectangle in the xz plane facing up, split into cells.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cellsX = 1, int cellsZ = 1, string name = "Plane")
    {
        // At least one cell each way, since the counts are divisors below.
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var b = new Builder();
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float u = x / (float)cellsX, v = z / (float)cellsZ;
                b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                // A row holds cellsX + 1 corners, so the next row's corner lies that far on. With
                // cellsX = 2, the second cell of the first row joins corners 1, 4, 5 and 2.
                int i0 = z * (cellsX + 1) + x;
                b.Quad(i0, i0 + cellsX + 1, i0 + cellsX + 2, i0 + 1, Vector3.UnitY);
            }
        return b.Build(name);
    }

    /// <summary>A unit quad in the xy plane facing -z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, string name = "Quad")
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new Vector3(-width / 2, -height / 2, 0), n, new Vector2(0, 0));
        int i1 = b.Add(new Vector3(-width / 2, height / 2, 0), n, new Vector2(0, 1));
        int i2 = b.Add(new Vector3(width / 2, height / 2, 0), n, new Vector2(1, 1));
        int i3 = b.Add(new Vector3(width / 2, -height / 2, 0), n, new Vector2(1, 0));
        b.Quad(i0, i1, i2, i3, n);
        return b.Build(name);
    }

    /// <summary>A latitude-longitude sphere: segments around, rings from pole to pole (2 x segments x rings triangles).</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 12, string name = "Sphere")
    {
        var b = new Builder();
        AddSphereBand(b, radius, Math.Max(3, segments), Math.Max(2, rings), 0, 0, 0);
        return b.Build(name);
    }

    /// <summary>A capsule along y: its total height includes both round ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 12, string name = "Capsule")
    {
        var b = new Builder();
        // Each round end takes one radius of the height: radius 0.5 and height 2 leave the
        // half-spheres' centres at +0.5 and -0.5. A height of twice the radius or less leaves no
        // straight side.
        float half = Math.Max(0, height / 2 - radius);
        // An odd ring count is raised by one so that a row falls exactly on the equator, where
        // AddSphereBand splits the two halves.
        AddSphereBand(b, radius, Math.Max(3, segments), Math.Max(2, rings + rings % 2), half, -half, height);
        return b.Build(name);
    }

    // A sphere whose upper half is raised by top and lower half lowered by bottom (a capsule when they differ from 0).
    static void AddSphereBand(Builder b, float radius, int segments, int rings, float top, float bottom, float totalHeight)
    {
        int first = b.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top pole
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            float offset = r * 2 <= rings ? top : bottom;
            // One corner more than there are segments: the last column stands where the first
            // does, but with u = 1, so the texture does not run backwards across the seam.
            for (int i = 0; i <= segments; i++)
            {
                float theta = 2 * MathF.PI * i / segments;
                var n = new Vector3(MathF.Cos(theta) * s, y, MathF.Sin(theta) * s);
                var p = n * radius + new Vector3(0, offset, 0);
                // With a total height, v follows y so the texture runs evenly over ends and side:
                // in the default capsule the upper equator, at y = 0.5, gets 0.75 and the lower
                // 0.25. A total of 0 (the sphere) spaces v evenly by ring.
                float v = totalHeight > 0 ? (p.Y + totalHeight / 2) / totalHeight : 1f - r / (float)rings;
                b.Add(p, n, new Vector2(i / (float)segments, v));
            }
            if (r * 2 == rings && top != bottom)
            {
                // The equator twice: the upper half's edge above, the lower half's below, the straight side between.
                for (int i = 0; i <= segments; i++)
                {
                    float theta = 2 * MathF.PI * i / segments;
                    var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                    b.Add(n * radius + new Vector3(0, bottom, 0), n, new Vector2(i / (float)segments, (bottom + totalHeight / 2) / totalHeight));
                }
            }
        }
        // This counts corners, not rows; dividing by the stride gives the rows, including the
        // doubled equator. The default capsule has 14 rows of 25 corners, hence 13 bands.
        int rows = b.Count - first;
        int stride = segments + 1;
        int ringCount = rows / stride;
        for (int r = 0; r < ringCount - 1; r++)
            for (int i = 0; i < segments; i++)
            {
                int a = first + r * stride + i, c = a + stride;
                var mid = (b.Position(a) + b.Position(c + 1)) / 2;
                // Outward runs from the nearest point of the axis between bottom and top: level
                // along the straight side, and away from the end's centre on a round end. For a
                // sphere that point is the origin.
                var outward = mid - new Vector3(0, Math.Clamp(mid.Y, bottom, top), 0);
                b.Quad(a, a + 1, c + 1, c, outward);
            }
    }

    /// <summary>
    /// Side and caps have separate corners along the rims, because the side's normals point
    /// outwards and the caps' along y.
    /// </summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height / 2;
        for (int i = 0; i <= segments; i++)
        {
            float t = 2 * MathF.PI * i / segments;
            var n = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            b.Add(n * radius + new Vector3(0, -h, 0), n, new Vector2(i / (float)segments, 0));
            b.Add(n * radius + new Vector3(0, h, 0), n, new Vector2(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            // Corners were added in pairs, bottom then top, so a and a + 1 are one column and a +
            // 2 and a + 3 the next.
            int a = i * 2;
            var outward = b.Position(a) + b.Position(a + 3);
            outward.Y = 0;
            b.Quad(a, a + 1, a + 3, a + 2, outward);
        }
        foreach (var y in new[] { h, -h })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int start = b.Count;
            for (int i = 0; i <= segments; i++)
            {
                float t = 2 * MathF.PI * i / segments;
                b.Add(new Vector3(MathF.Cos(t) * radius, y, MathF.Sin(t) * radius), n, new Vector2(0.5f + MathF.Cos(t) / 2, 0.5f + MathF.Sin(t) / 2));
            }
            // The same order serves both caps; Triangle turns the winding to suit n.
            for (int i = 0; i < segments; i++) b.Triangle(centre, start + i, start + i + 1, n);
        }
        return b.Build(name);
    }

    /// <summary>A mesh from vertex and triangle lists; normals and bounds are computed when not given.</summary>
    public static Mesh FromLists(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, IReadOnlyList<Vector2>? uv = null, string name = "Mesh")
    {
        // ToArray copies the lists, so later changes to them do not reach the mesh.
        var m = new Mesh(name) { Vertices = vertices.ToArray() };
        m.Triangles = triangles.ToArray();
        if (uv != null) m.UV = uv.ToArray();
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Positions, normals and uvs grow together, one entry per corner, and triangles index into
    /// them.
    /// </summary>
    sealed class Builder
    {
        readonly List<Vector3> positions = new();
        readonly List<Vector3> normals = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> triangles = new();

        public int Count => positions.Count;
        public Vector3 Position(int i) => positions[i];

        /// <summary>
        /// Returns the new corner's index. Equal corners are not merged, which the seams and hard
        /// edges rely on.
        /// </summary>
        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        // Front faces run clockwise seen from outside, which puts cross(b - a, c - a) along the outward side.
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            // The limit is absolute, not relative to the mesh: a right triangle with legs of
            // 0.0003 has a squared cross product of about 8e-15 and is dropped too.
            if (n.LengthSquared() < 1e-14f) return; // the pole rows of a sphere
            // Only the sign counts, so outward need not be unit length. A unit box's +X face
            // arrives with a cross product of (-1, 0, 0), so its corners 0, 1, 2 are stored as 0,
            // 2, 1.
            if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
        }

        /// <summary>
        /// Corners go round the edge in either direction; the split runs from a to c. Each half is
        /// checked alone, so a quad with two corners together at a pole still yields one triangle.
        /// </summary>
        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = positions.ToArray() };
            m.Normals = normals.ToArray();
            m.UV = uvs.ToArray();
            m.Triangles = triangles.ToArray();
            m.RecalculateBounds();
            return m;
        }
    }
}
