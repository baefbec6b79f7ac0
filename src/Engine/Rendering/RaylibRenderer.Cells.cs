using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Steelbay.Engine.Rendering;

// A mesh as wide as an arena (the merged cover, the ground) is one draw that the frustum cannot cut
// and whose triangles land in any order, so the far side is shaded and then painted over. Uploaded
// as square cells of the ground plan instead, each with its bounds, the cells out of view are left
// out and the rest go nearest first after the other opaque meshes, so the depth test spares what
// they hide. On a software renderer the pixels shaded are most of a frame's cost.
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>A mesh this wide (metres, across its ground plan) with this many triangles is split.</summary>
    internal const float CellSplitWidth = 64f;
    internal const int CellSplitTriangles = 2048;
    /// <summary>The side of a cell: a few dozen cells over an arena, a few draws each for what is seen.</summary>
    internal const float CellSize = 40f;

    struct Cell
    {
        public RlMesh Mesh;
        // Kept for the merged draws, which copy the corners of the cells in view each frame.
        public Mesh Source;
        public Bounds Bounds;
        public int Vertices, Triangles;
        // Its simpler levels for when it is far, and the one drawn last (for the hysteresis).
        public MeshDetail Detail;
        public int Level;
    }

    struct QueuedCell
    {
        public GpuMesh Owner;
        public int Index;
        public Material Material;
        public Matrix4x4 World;
        public float Distance;
        public int Level;
    }

    readonly List<QueuedCell> cellQueue = new();
    bool queueCells;

    internal static bool SplitsIntoCells(Mesh m)
    {
        var size = m.Bounds.Size;
        return m.TriangleCount >= CellSplitTriangles && MathF.Max(size.X, size.Z) >= CellSplitWidth;
    }

    /// <summary>The mesh's triangles grouped by the ground cell their centre lies in, each group a mesh of its own.</summary>
    internal static List<Mesh> SplitIntoCells(Mesh m, float cellSize)
    {
        var min = m.Bounds.Min;
        var size = m.Bounds.Size;
        int nx = Math.Max(1, (int)MathF.Ceiling(size.X / cellSize)), nz = Math.Max(1, (int)MathF.Ceiling(size.Z / cellSize));
        var v = m.Vertices;
        var tri = m.Triangles;
        var byCell = new Dictionary<int, List<int>>();
        for (int t = 0; t < tri.Length; t += 3)
        {
            var c = (v[tri[t]] + v[tri[t + 1]] + v[tri[t + 2]]) / 3f;
            int cx = Math.Clamp((int)((c.X - min.X) / cellSize), 0, nx - 1), cz = Math.Clamp((int)((c.Z - min.Z) / cellSize), 0, nz - 1);
            int key = cz * nx + cx;
            if (!byCell.TryGetValue(key, out var list)) byCell[key] = list = new List<int>();
            list.Add(t);
        }
        var remap = new int[v.Length];
        var result = new List<Mesh>(byCell.Count);
        foreach (var key in byCell.Keys.Order())
        {
            Array.Fill(remap, -1);
            var used = new List<int>();
            var cellTris = new int[byCell[key].Count * 3];
            int o = 0;
            foreach (int t in byCell[key])
                for (int k = 0; k < 3; k++)
                {
                    int s = tri[t + k];
                    if (remap[s] < 0) { remap[s] = used.Count; used.Add(s); }
                    cellTris[o++] = remap[s];
                }
            var cell = new Mesh(m.Name + " cell " + key) { Vertices = used.Select(i => v[i]).ToArray() };
            if (m.Normals is { } n) cell.Normals = used.Select(i => n[i]).ToArray();
            if (m.Colors is { } col) cell.Colors = used.Select(i => col[i]).ToArray();
            if (m.UV is { } uv) cell.UV = used.Select(i => uv[i]).ToArray();
            cell.Triangles = cellTris;
            cell.RecalculateBounds();
            result.Add(cell);
        }
        return result;
    }

    static Cell[] UploadCells(Mesh source)
    {
        var meshes = SplitIntoCells(source, CellSize);
        var cells = new Cell[meshes.Count];
        for (int i = 0; i < cells.Length; i++)
        {
            var rl = Build(meshes[i]);
            Raylib.UploadMesh(ref rl, false);
            cells[i] = new Cell
            {
                Mesh = rl, Source = meshes[i], Bounds = meshes[i].Bounds, Vertices = meshes[i].VertexCount, Triangles = meshes[i].TriangleCount,
                Detail = MeshDetail.Of(meshes[i], MeshDetail.CellGrids),
            };
        }
        return cells;
    }

    static void UnloadCells(GpuMesh g)
    {
        if (g.Cells == null) return;
        foreach (var c in g.Cells) Raylib.UnloadMesh(c.Mesh);
        g.Cells = null;
    }

    /// <summary>Queues the cells in view for the cell pass (opaque), or draws them at once (transparent).</summary>
    void DrawCells(GpuMesh gpu, Material mat, in Matrix4x4 world)
    {
        var cells = gpu.Cells!;
        var quality = runtime.Quality;
        for (int i = 0; i < cells.Length; i++)
        {
            ref var cell = ref cells[i];
            var b = cell.Bounds.Transformed(world);
            if (!Camera.Overlaps(planes, b)) { stats.Culled++; continue; }
            if (queueCells && Fogged(b)) { stats.Fogged++; continue; }
            // A cell is never too small to draw: only its detail is chosen.
            cell.Level = cell.Detail.Choose(camera, world, b, cell.Level, quality);
            if (cell.Level > 0) stats.SimplerDraws++;
            var q = new QueuedCell { Owner = gpu, Index = i, Material = mat, World = world, Distance = Vector3.DistanceSquared(b.Center, cameraPosition), Level = cell.Level };
            submitted += cell.Detail[cell.Level].VertexCount;
            if (queueCells) cellQueue.Add(q);
            else DrawCell(q);
        }
    }

    void DrawQueuedCells()
    {
        queueCells = false;
        if (cellQueue.Count == 0) return;
        cellQueue.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        // Gathered like the small meshes, nearest first: some sixty cells in view would be sixty draws.
        batching = true;
        for (int i = 0; i < cellQueue.Count; i++)
        {
            var q = cellQueue[i];
            var cell = q.Owner.Cells![q.Index];
            var mesh = cell.Detail[q.Level];
            if (TryBatch(mesh, q.Material, q.World)) continue;
            if (q.Level == 0) DrawCell(q);
            else if (Upload(mesh) is { } gpu) DrawUploaded(gpu, mesh, q.Material, q.World);
        }
        DrawBatches();
        cellQueue.Clear();
    }

    void DrawCell(in QueuedCell q)
    {
        ref var cell = ref q.Owner.Cells![q.Index];
        ApplyMaterial(q.Material);
        Raylib.DrawMesh(cell.Mesh, material, ToRaylib(q.World));
        CountDraw(cell.Vertices, cell.Triangles);
    }
}
