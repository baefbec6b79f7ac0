using System.Numerics;

namespace Steelbay.Engine.Rendering;

/// <summary>
/// Merges parts into one mesh without the triangles no view can reach: those inside another part that
/// is a closed convex solid (the faces where two boxes touch, a rib's back sunk into a wall), and, when
/// the ground is given, those under it. The corners only they used go with them. A software renderer
/// pays its vertex work for every corner sent, whether its triangles show or not.
/// </summary>
public static class HiddenFaces
{
    // Metres: well above float rounding across an arena, well below the thinnest part (2 cm).
    const float Tolerance = 1e-3f;
    // A triangle goes under the ground only this far beneath it, so a coarse far ground cannot bare it.
    const float BuriedBy = 0.1f;
    const float SolidCellSize = 4f;

    /// <param name="groundHeight">The drawn ground's height at a point (x, z), or null where there is none.</param>
    public static Mesh Combine(IReadOnlyList<(Mesh mesh, Matrix4x4 transform)> parts, string name, Func<float, float, float>? groundHeight = null)
    {
        var merged = Mesh.Combine(parts, name);
        var v = merged.Vertices;
        var t = merged.Triangles;

        // Each part's first triangle index in the merged mesh, in Combine's order.
        var ranges = new List<(int firstIndex, int indexEnd, int firstVertex, int vertexEnd)>();
        int io = 0, vo = 0;
        foreach (var (mesh, _) in parts)
        {
            if (mesh == null) continue;
            ranges.Add((io, io + mesh.Triangles.Length, vo, vo + mesh.VertexCount));
            io += mesh.Triangles.Length;
            vo += mesh.VertexCount;
        }

        var solids = new List<Solid>();
        for (int p = 0; p < ranges.Count; p++)
            if (Solid.TryMake(p, v, t, ranges[p]) is { } s) solids.Add(s);
        var grid = new SolidGrid(solids);

        var keep = new bool[t.Length / 3];
        int kept = 0;
        for (int p = 0; p < ranges.Count; p++)
            for (int i = ranges[p].firstIndex; i < ranges[p].indexEnd; i += 3)
            {
                Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
                bool hidden = grid.Encloses(p, a, b, c) || (groundHeight != null && Buried(a, b, c, groundHeight));
                if (!hidden) { keep[i / 3] = true; kept++; }
            }
        return kept == keep.Length ? merged : Keep(merged, keep);
    }

    /// <summary>Whether the whole triangle lies beneath the ground, checked at half-metre steps across it.</summary>
    static bool Buried(Vector3 a, Vector3 b, Vector3 c, Func<float, float, float> groundHeight)
    {
        bool Under(Vector3 p) => p.Y <= groundHeight(p.X, p.Z) - BuriedBy;
        // Most triangles stand clear: their corners say so at once.
        if (!Under(a) || !Under(b) || !Under(c)) return false;
        float longest = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
        int steps = Math.Max(1, (int)MathF.Ceiling(longest / 0.5f));
        for (int i = 0; i <= steps; i++)
            for (int j = 0; i + j <= steps; j++)
            {
                if (!Under(a + (b - a) * (i / (float)steps) + (c - a) * (j / (float)steps))) return false;
            }
        return true;
    }

    static Mesh Keep(Mesh merged, bool[] keep)
    {
        var t = merged.Triangles;
        var remap = new int[merged.VertexCount];
        Array.Fill(remap, -1);
        var tri = new List<int>(t.Length);
        int count = 0;
        for (int k = 0; k < keep.Length; k++)
        {
            if (!keep[k]) continue;
            for (int j = 0; j < 3; j++)
            {
                int old = t[k * 3 + j];
                if (remap[old] < 0) remap[old] = count++;
                tri.Add(remap[old]);
            }
        }
        T[]? Pick<T>(T[]? source)
        {
            if (source == null) return null;
            var r = new T[count];
            for (int i = 0; i < source.Length; i++) if (remap[i] >= 0) r[remap[i]] = source[i];
            return r;
        }
        var result = new Mesh(merged.Name) { Vertices = Pick(merged.Vertices)!, Normals = Pick(merged.Normals), Colors = Pick(merged.Colors) };
        for (int c = 0; c < Mesh.UvChannels; c++) result.SetUVs(c, Pick(merged.GetUVs(c)));
        result.Triangles = tri.ToArray();
        result.RecalculateBounds();
        return result;
    }

    /// <summary>A part that is a closed convex solid: its face planes, facing out, and its box.</summary>
    sealed class Solid
    {
        public readonly int Part;
        public readonly (Vector3 n, float d)[] Planes;
        public readonly Vector3 Min, Max;

        Solid(int part, (Vector3, float)[] planes, Vector3 min, Vector3 max) { Part = part; Planes = planes; Min = min; Max = max; }

        public static Solid? TryMake(int part, Vector3[] v, int[] t, (int firstIndex, int indexEnd, int firstVertex, int vertexEnd) r)
        {
            if (r.vertexEnd - r.firstVertex < 4) return null;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = r.firstVertex; i < r.vertexEnd; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
            var size = max - min;
            if (MathF.Min(size.X, MathF.Min(size.Y, size.Z)) < 4 * Tolerance) return null;

            var planes = new List<(Vector3 n, float d)>();
            var edges = new Dictionary<(Key, Key), int>();
            for (int i = r.firstIndex; i < r.indexEnd; i += 3)
            {
                Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
                var cross = Vector3.Cross(b - a, c - a);
                if (cross.LengthSquared() < 1e-12f) continue;
                var n = Vector3.Normalize(cross);
                float d = Vector3.Dot(n, a);
                if (!planes.Exists(q => Vector3.Dot(q.n, n) > 0.99999f && MathF.Abs(q.d - d) < Tolerance)) planes.Add((n, d));
                Count(edges, a, b); Count(edges, b, c); Count(edges, c, a);
            }
            // Closed: every edge is shared by exactly two triangles.
            foreach (var uses in edges.Values) if (uses != 2) return null;
            // Convex: no corner stands in front of any face.
            foreach (var (n, d) in planes)
                for (int i = r.firstVertex; i < r.vertexEnd; i++)
                    if (Vector3.Dot(n, v[i]) - d > Tolerance) return null;
            return new Solid(part, planes.ToArray(), min, max);
        }

        static void Count(Dictionary<(Key, Key), int> edges, Vector3 a, Vector3 b)
        {
            Key ka = Key.Of(a), kb = Key.Of(b);
            if (ka.Equals(kb)) return;
            var key = ka.CompareTo(kb) < 0 ? (ka, kb) : (kb, ka);
            edges[key] = edges.GetValueOrDefault(key) + 1;
        }

        /// <summary>Whether the triangle lies within the solid and is not on its skin facing out with it.</summary>
        public bool Encloses(Vector3 a, Vector3 b, Vector3 c)
        {
            var lo = Vector3.Min(a, Vector3.Min(b, c));
            var hi = Vector3.Max(a, Vector3.Max(b, c));
            if (lo.X < Min.X - Tolerance || lo.Y < Min.Y - Tolerance || lo.Z < Min.Z - Tolerance ||
                hi.X > Max.X + Tolerance || hi.Y > Max.Y + Tolerance || hi.Z > Max.Z + Tolerance) return false;
            foreach (var (n, d) in Planes)
                if (Vector3.Dot(n, a) - d > Tolerance || Vector3.Dot(n, b) - d > Tolerance || Vector3.Dot(n, c) - d > Tolerance) return false;
            // On one of the solid's faces: hidden only when facing into the solid, against that face.
            var facing = Vector3.Cross(b - a, c - a);
            if (facing.LengthSquared() < 1e-12f) return true;
            facing = Vector3.Normalize(facing);
            foreach (var (n, d) in Planes)
                if (MathF.Abs(Vector3.Dot(n, a) - d) <= Tolerance && MathF.Abs(Vector3.Dot(n, b) - d) <= Tolerance && MathF.Abs(Vector3.Dot(n, c) - d) <= Tolerance)
                    return Vector3.Dot(n, facing) < 0;
            return true;
        }
    }

    readonly record struct Key(long X, long Y, long Z) : IComparable<Key>
    {
        // A tenth of a millimetre: corners that meet are the same corner.
        public static Key Of(Vector3 p) => new((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));

        public int CompareTo(Key o) => X != o.X ? X.CompareTo(o.X) : Y != o.Y ? Y.CompareTo(o.Y) : Z.CompareTo(o.Z);
    }

    /// <summary>The solids by the ground cells their boxes cover, so a triangle is tested only against those around it.</summary>
    sealed class SolidGrid
    {
        readonly Dictionary<(int, int), List<Solid>> cells = new();

        public SolidGrid(List<Solid> solids)
        {
            foreach (var s in solids)
                for (int x = Cell(s.Min.X); x <= Cell(s.Max.X); x++)
                    for (int z = Cell(s.Min.Z); z <= Cell(s.Max.Z); z++)
                    {
                        if (!cells.TryGetValue((x, z), out var list)) cells[(x, z)] = list = new List<Solid>();
                        list.Add(s);
                    }
        }

        static int Cell(float x) => (int)MathF.Floor(x / SolidCellSize);

        public bool Encloses(int part, Vector3 a, Vector3 b, Vector3 c)
        {
            var centre = (a + b + c) / 3;
            if (!cells.TryGetValue((Cell(centre.X), Cell(centre.Z)), out var list)) return false;
            foreach (var s in list)
                if (s.Part != part && s.Encloses(a, b, c)) return true;
            return false;
        }
    }
}
