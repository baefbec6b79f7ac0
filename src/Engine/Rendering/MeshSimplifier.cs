using System.Numerics;

namespace Steelbay.Engine.Rendering;

/// <summary>
/// Simpler versions of a mesh for when it is far, by vertex clustering: the corners are gathered on a
/// grid scaled to the mesh's bounds on each axis (so a strut or a plate keeps its thickness), and
/// within a cell, by the way they face, so flat faces stay flat and a box stays a box. A cell's corners
/// all move to one place (the one furthest out from the mesh's centre, so the outline does not
/// shrink); a cluster keeps the normal, texture coordinates and colour of a corner of its own.
/// Triangles that collapse, turn over or repeat are dropped.
/// </summary>
public static class MeshSimplifier
{
    /// <summary>A mesh of at most this many triangles (a box) is returned as it is.</summary>
    public const int SmallestSimplified = 12;

    /// <summary>
    /// The mesh with its corners clustered on <paramref name="cellsAcross"/> cells along each side of
    /// its bounds, and how far its surface moved (see <see cref="Error"/>); the mesh itself, with error
    /// 0, when it is tiny or the clustering would keep nearly all of it.
    /// </summary>
    public static (Mesh Mesh, float Error) Simplify(Mesh mesh, int cellsAcross)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return Cluster(mesh, cellsAcross) is { } level ? (level.Build(mesh), level.Error) : (mesh, 0);
    }

    /// <summary>
    /// The clustering of <see cref="Simplify"/> before it becomes a mesh, or null where that returns the
    /// mesh itself. It depends only on the mesh's places, normals and triangles, so a copy of the mesh
    /// painted anew builds its level from it without clustering again.
    /// </summary>
    internal static Clustering? Cluster(Mesh mesh, int cellsAcross)
    {
        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        if (mesh.TriangleCount <= SmallestSimplified || cellsAcross < 1) return null;
        Vector3 min = v[0], max = v[0];
        foreach (var p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var size = max - min;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (!(longest > 0)) return null;
        // A side far thinner than the rest (a flat panel) is one layer of cells, not a stack of slivers.
        var cell = Vector3.Max(size / cellsAcross, new Vector3(longest / (cellsAcross * 16f)));
        int nx = Cells(size.X, cell.X, cellsAcross), ny = Cells(size.Y, cell.Y, cellsAcross), nz = Cells(size.Z, cell.Z, cellsAcross);
        var centre = (min + max) / 2;
        var normals = mesh.Normals;

        // The cell of each corner, and the corner standing for each cell: the furthest from the centre.
        var cellOf = new int[v.Length];
        var cellCorner = new Dictionary<int, int>();
        for (int i = 0; i < v.Length; i++)
        {
            var c = (v[i] - min) / cell;
            int key = (Math.Min((int)c.X, nx - 1) * ny + Math.Min((int)c.Y, ny - 1)) * nz + Math.Min((int)c.Z, nz - 1);
            cellOf[i] = key;
            if (!cellCorner.TryGetValue(key, out int best) || Vector3.DistanceSquared(v[i], centre) > Vector3.DistanceSquared(v[best], centre))
                cellCorner[key] = i;
        }
        // Clusters: a cell and a way of facing. Each keeps its first corner's normal, UVs and colour.
        var clusterOf = new int[v.Length];
        var clusters = new Dictionary<long, int>();
        var first = new List<int>();
        for (int i = 0; i < v.Length; i++)
        {
            long key = (long)cellOf[i] * Facings + (normals != null ? Facing(normals[i]) : 0);
            if (!clusters.TryGetValue(key, out int c))
            {
                clusters[key] = c = first.Count;
                first.Add(i);
            }
            clusterOf[i] = c;
        }

        var kept = new List<int>(tri.Length);
        var survives = new bool[v.Length];
        var seen = new HashSet<(int, int, int)>();
        float areaFloor = longest * longest * 1e-9f;
        for (int t = 0; t < tri.Length; t += 3)
        {
            int a = tri[t], b = tri[t + 1], c = tri[t + 2];
            // Two corners in one cell share a place: the triangle has collapsed.
            if (cellOf[a] == cellOf[b] || cellOf[b] == cellOf[c] || cellOf[a] == cellOf[c]) continue;
            int ca = clusterOf[a], cb = clusterOf[b], cc = clusterOf[c];
            var pa = v[cellCorner[cellOf[a]]];
            var face = Vector3.Cross(v[cellCorner[cellOf[b]]] - pa, v[cellCorner[cellOf[c]]] - pa);
            var before = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (face.Length() <= areaFloor || Vector3.Dot(face, before) <= 0) continue; // flat, or turned over
            // The same triangle once, whichever corner it starts from (its winding kept).
            var id = ca < cb && ca < cc ? (ca, cb, cc) : cb < cc ? (cb, cc, ca) : (cc, ca, cb);
            survives[a] = true;
            if (!seen.Add(id)) continue;
            kept.Add(ca);
            kept.Add(cb);
            kept.Add(cc);
        }
        if (kept.Count > tri.Length * 0.85f) return null; // not worth another mesh

        var used = new int[first.Count];
        Array.Fill(used, -1);
        var corners = new List<int>();
        for (int i = 0; i < kept.Count; i++)
        {
            int c = kept[i];
            if (used[c] < 0) { used[c] = corners.Count; corners.Add(c); }
            kept[i] = used[c];
        }
        var from = corners.Select(c => first[c]).ToArray();
        return new Clustering(
            from.Select(i => v[cellCorner[cellOf[i]]]).ToArray(),
            normals != null ? Pick(normals, from) : null,
            kept.ToArray(), from,
            MathF.Max(Error(mesh, i => v[cellCorner[cellOf[i]]]), Vanished(mesh, survives)));
    }

    /// <summary>
    /// A simpler level as the clustering left it: its corners' places and normals, its triangles, and
    /// for each corner the source corner it takes its colour and texture places from (the cluster's first).
    /// </summary>
    internal sealed class Clustering(Vector3[] places, Vector3[]? normals, int[] triangles, int[] from, float error)
    {
        /// <summary>How far the level's surface lies from the source's (see <see cref="MeshSimplifier.Error"/>).</summary>
        public float Error => error;
        public int TriangleCount => triangles.Length / 3;

        /// <summary>
        /// The level as a mesh of its own, with <paramref name="source"/>'s colours and UV sets as they are
        /// now. Places, normals and triangles are shared by every mesh built from this clustering (no one
        /// writes into a level); the attributes are picked anew, so each copy keeps its own paint.
        /// </summary>
        public Mesh Build(Mesh source)
        {
            var level = new Mesh(source.Name + " simplified") { Vertices = places, Normals = normals };
            if (source.Colors is { } colors) level.Colors = Pick(colors, from);
            for (int ch = 0; ch < Mesh.UvChannels; ch++)
                if (source.GetUVs(ch) is { } uv) level.SetUVs(ch, Pick(uv, from));
            level.Triangles = triangles;
            // The box the mesh is culled and measured by stays the original's.
            level.Bounds = source.Bounds;
            return level;
        }
    }

    static T[] Pick<T>(T[] values, int[] from)
    {
        var picked = new T[from.Length];
        for (int i = 0; i < from.Length; i++) picked[i] = values[from[i]];
        return picked;
    }

    /// <summary>
    /// What the largest piece of the mesh of which no triangle is left counts for: a thin mast or a
    /// painted band that the grid swallowed whole moved its corners very little, yet it is gone. A piece
    /// counts four times its breadth (its box's middle side), so at Low's four pixels of error a mast
    /// goes once it is under a pixel broad, and at the finer levels' tolerances later still.
    /// </summary>
    static float Vanished(Mesh mesh, bool[] survives)
    {
        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        // Pieces: corners joined by a triangle or by standing at one place (a box's faces).
        var parent = new int[v.Length];
        for (int i = 0; i < parent.Length; i++) parent[i] = i;
        int Root(int i)
        {
            while (parent[i] != i) i = parent[i] = parent[parent[i]];
            return i;
        }
        void Join(int a, int b) => parent[Root(a)] = Root(b);
        var at = new Dictionary<Vector3, int>();
        for (int i = 0; i < v.Length; i++)
            if (!at.TryAdd(v[i], i)) Join(i, at[v[i]]);
        for (int t = 0; t < tri.Length; t += 3)
        {
            Join(tri[t], tri[t + 1]);
            Join(tri[t], tri[t + 2]);
        }
        var alive = new HashSet<int>();
        for (int i = 0; i < v.Length; i++)
            if (survives[i]) alive.Add(Root(i));
        var boxes = new Dictionary<int, (Vector3 Min, Vector3 Max)>();
        foreach (int i in tri)
        {
            int r = Root(i);
            if (alive.Contains(r)) continue;
            boxes[r] = boxes.TryGetValue(r, out var b) ? (Vector3.Min(b.Min, v[i]), Vector3.Max(b.Max, v[i])) : (v[i], v[i]);
        }
        float largest = 0;
        foreach (var (min, max) in boxes.Values)
        {
            var e = max - min;
            float longest = MathF.Max(e.X, MathF.Max(e.Y, e.Z)), shortest = MathF.Min(e.X, MathF.Min(e.Y, e.Z));
            float middle = e.X + e.Y + e.Z - longest - shortest;
            largest = MathF.Max(largest, 4 * middle);
        }
        return largest;
    }

    static int Cells(float extent, float cell, int cellsAcross) => Math.Clamp((int)MathF.Ceiling(extent / cell), 1, cellsAcross);

    /// <summary>
    /// How far the surface moved, in the mesh's units: the largest move of a corner off its own face
    /// (what changes the outline and the light), with a quarter of its move along the face (what
    /// shifts colours and edges), measured once when the level is made.
    /// </summary>
    internal static float Error(Mesh mesh, Func<int, Vector3> movedTo)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        float error = 0;
        for (int i = 0; i < v.Length; i++)
        {
            var d = movedTo(i) - v[i];
            float off = n != null && n[i].LengthSquared() > 0 ? MathF.Abs(Vector3.Dot(d, Vector3.Normalize(n[i]))) : d.Length();
            float along = MathF.Sqrt(MathF.Max(0, d.LengthSquared() - off * off));
            error = MathF.Max(error, off + along / 4);
        }
        return error;
    }

    // Ways of facing: each axis of the normal taken as below, near or above zero (beyond the sine of 22.5 degrees).
    const int Facings = 27;

    static int Facing(Vector3 n)
    {
        static int Third(float c) => c > 0.38f ? 2 : c < -0.38f ? 0 : 1;
        float length = n.Length();
        if (length > 0) n /= length;
        return (Third(n.X) * 3 + Third(n.Y)) * 3 + Third(n.Z);
    }
}
