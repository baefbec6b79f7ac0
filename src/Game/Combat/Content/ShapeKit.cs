using System.Numerics;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// Flat-shaded shapes the engine's primitives lack: ramps, rocks, rings, bands and height fields.
/// Every face faces outwards (cross(B - A, C - A)), so the same triangles serve as collision meshes.
/// </summary>
public static class ShapeKit
{
    /// <summary>A ramp: a box of the size cut diagonally, low at -z and rising to the full height at +z.</summary>
    public static Mesh Wedge(Vector3 size, string name = "Wedge")
    {
        var h = size / 2;
        Vector3 a = new(-h.X, -h.Y, -h.Z), b = new(h.X, -h.Y, -h.Z), c = new(h.X, -h.Y, h.Z), d = new(-h.X, -h.Y, h.Z);
        Vector3 e = new(-h.X, h.Y, h.Z), f = new(h.X, h.Y, h.Z);
        var m = new FlatBuilder();
        m.Face(-Vector3.UnitY, a, b, c, d);
        m.Face(new Vector3(0, size.Z, -size.Y), a, b, f, e); // the slope
        m.Face(Vector3.UnitZ, d, c, f, e);
        m.Face(-Vector3.UnitX, a, d, e);
        m.Face(Vector3.UnitX, b, c, f);
        return m.Build(name);
    }

    /// <summary>A closed lump: an icosahedron whose corners are pushed in and out by a seeded draw, then stretched to the size.</summary>
    public static Mesh Rock(Vector3 size, int seed, float roughness = 0.28f, string name = "Rock")
    {
        var rng = new Random(seed);
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++)
        {
            float k = 1f - roughness + 2f * roughness * (float)rng.NextDouble();
            var n = Vector3.Normalize(v[i]) * k;
            // A flattened base: rocks sit on the ground rather than on a point.
            if (n.Y < -0.55f) n.Y = -0.55f;
            v[i] = n * size / 2f;
        }
        int[] faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var m = new FlatBuilder();
        for (int i = 0; i < faces.Length; i += 3) m.Face(Vector3.Zero, v[faces[i]], v[faces[i + 1]], v[faces[i + 2]]);
        return m.Build(name);
    }

    /// <summary>A closed cone standing on the origin: a pine's tier, a spire.</summary>
    public static Mesh Cone(float radius, float height, int segments = 10, string name = "Cone")
    {
        var m = new FlatBuilder();
        var apex = new Vector3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            var (c0, s0) = Angle(i, segments);
            var (c1, s1) = Angle(i + 1, segments);
            Vector3 a = new(c0 * radius, 0, s0 * radius), b = new(c1 * radius, 0, s1 * radius);
            m.Face((a + b) / 2 + new Vector3(0, radius * 0.5f, 0), a, b, apex);
            m.Face(-Vector3.UnitY, a, b, Vector3.Zero);
        }
        return m.Build(name);
    }

    /// <summary>A flat ring in the xz plane facing up, between two radii.</summary>
    public static Mesh Annulus(float inner, float outer, int segments = 40, string name = "Ring")
    {
        var m = new FlatBuilder();
        for (int i = 0; i < segments; i++)
        {
            var (c0, s0) = Angle(i, segments);
            var (c1, s1) = Angle(i + 1, segments);
            m.Face(Vector3.Zero, new Vector3(c0 * inner, 0, s0 * inner), new Vector3(c1 * inner, 0, s1 * inner),
                new Vector3(c1 * outer, 0, s1 * outer), new Vector3(c0 * outer, 0, s0 * outer), up: true);
        }
        return m.Build(name);
    }

    /// <summary>
    /// An open tube wall of the radius and height, seen from outside and inside (a glowing band),
    /// its vertex colours fading from <paramref name="foot"/> at the bottom to black at the top: drawn
    /// additively it glows at the ground and dies away upwards.
    /// </summary>
    public static Mesh Band(float radius, float height, float foot = 1f, int segments = 40, string name = "Band")
    {
        var m = new FlatBuilder();
        for (int i = 0; i < segments; i++)
        {
            var (c0, s0) = Angle(i, segments);
            var (c1, s1) = Angle(i + 1, segments);
            Vector3 a = new(c0 * radius, 0, s0 * radius), b = new(c1 * radius, 0, s1 * radius);
            var up = new Vector3(0, height, 0);
            var outward = (a + b) / 2;
            m.Face(outward, a, b, b + up, a + up);
            m.Face(-outward, a, b, b + up, a + up);
        }
        var mesh = m.Build(name);
        mesh.Colors = mesh.Vertices.Select(v => (Color32)Engine.Core.Color.Lerp(new Engine.Core.Color(foot, foot, foot), Engine.Core.Color.Black, v.Y / height)).ToArray();
        return mesh;
    }

    /// <summary>
    /// A grid of heights in the xz plane (rows along z, columns along x), centred on the origin,
    /// with smooth normals. Heights are sampled at (x, z) of each corner.
    /// </summary>
    public static Mesh HeightField(float width, float depth, int cellsX, int cellsZ, Func<float, float, float> height, Func<float, float, Vector3, Engine.Core.Color> color, string name = "Terrain")
    {
        var verts = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float px = -width / 2 + width * x / cellsX, pz = -depth / 2 + depth * z / cellsZ;
                verts[z * (cellsX + 1) + x] = new Vector3(px, height(px, pz), pz);
            }
        var tris = new List<int>(cellsX * cellsZ * 6);
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int i0 = z * (cellsX + 1) + x, i1 = i0 + 1, i2 = i0 + cellsX + 1, i3 = i2 + 1;
                // Up-facing: cross(B - A, C - A) has a positive y for (i0, i2, i1).
                tris.AddRange([i0, i2, i1, i1, i2, i3]);
            }
        var mesh = new Mesh(name) { Vertices = verts };
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var normals = mesh.Normals!;
        mesh.Colors = verts.Select((p, i) => (Color32)color(p.X, p.Z, normals[i])).ToArray();
        return mesh;
    }

    /// <summary>
    /// The height of a <see cref="HeightField"/>'s drawn surface at (fx, fz) within one cell (fractions of it
    /// from its lower x, lower z corner), given the heights at its four corners: the cell's two flat
    /// triangles, split as the field splits them, from its (x+1, z) corner to its (x, z+1) corner.
    /// </summary>
    public static float HeightFieldSurface(float h00, float h10, float h01, float h11, float fx, float fz) =>
        fx + fz <= 1
            ? h00 + fx * (h10 - h00) + fz * (h01 - h00)
            : h11 + (1 - fx) * (h01 - h11) + (1 - fz) * (h10 - h11);

    /// <summary>The mesh's own triangles as a collision mesh.</summary>
    public static CollisionMesh Collision(Mesh mesh) => new(mesh.Vertices, mesh.Triangles, mesh.Name);

    static (float cos, float sin) Angle(int i, int segments)
    {
        float a = 2 * MathF.PI * i / segments;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>Polygons with a normal each; their corners may be given in either turn.</summary>
    sealed class FlatBuilder
    {
        readonly List<Vector3> positions = new();
        readonly List<Vector3> normals = new();
        readonly List<int> triangles = new();

        /// <summary>
        /// One polygon facing away from the shape's centre (or along <paramref name="outward"/> when it
        /// is not zero; with <paramref name="up"/> it faces +y).
        /// </summary>
        public void Face(Vector3 outward, params Vector3[] corners) => Face(outward, corners, up: false);

        public void Face(Vector3 outward, Vector3 a, Vector3 b, Vector3 c, Vector3 d, bool up) => Face(outward, [a, b, c, d], up);

        void Face(Vector3 outward, Vector3[] corners, bool up)
        {
            var centre = corners.Aggregate(Vector3.Zero, (s, p) => s + p) / corners.Length;
            var dir = up ? Vector3.UnitY : outward != Vector3.Zero ? outward : centre;
            var n = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
            if (n.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(n, dir) < 0) corners = corners.Reverse().ToArray();
            n = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]));
            int first = positions.Count;
            foreach (var p in corners)
            {
                positions.Add(p);
                normals.Add(n);
            }
            for (int i = 1; i + 1 < corners.Length; i++) triangles.AddRange([first, first + i, first + i + 1]);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = positions.ToArray() };
            m.Normals = normals.ToArray();
            m.UV = new System.Numerics.Vector2[positions.Count];
            m.Triangles = triangles.ToArray();
            m.RecalculateBounds();
            return m;
        }
    }
}
