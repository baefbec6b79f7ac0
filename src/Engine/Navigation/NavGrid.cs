using System.Numerics;
using Steelbay.Engine.Physics;

namespace Steelbay.Engine.Navigation;

/// <summary>How the walkable grid is baked from a level's static colliders.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Side of one cell in metres.</summary>
    public float CellSize { get; set; } = 0.5f;
    /// <summary>Cells nearer than this to a wall, a drop or the level's edge are not walkable.</summary>
    public float AgentRadius { get; set; } = 0.5f;
    /// <summary>Largest height step between neighbouring cells that an agent walks up or down.</summary>
    public float MaxClimb { get; set; } = 0.45f;
    /// <summary>Steepest walkable surface, in degrees.</summary>
    public float MaxSlope { get; set; } = 45f;
    /// <summary>Layers whose static colliders make the ground and the obstacles.</summary>
    public int LayerMask { get; set; } = PhysicsWorld.AllLayers;
}

/// <summary>
/// The walkable area of a level as a grid over the x-z plane: per cell the height of the highest
/// static surface, whether an agent may stand there, and which connected region it belongs to.
/// Built once from the static colliders; searched with A* over a binary heap.
/// </summary>
public sealed class NavGrid
{
    internal readonly float[] height;
    internal readonly bool[] walkable;
    internal readonly int[] region;
    // Bit k: the k-th neighbour (see Neighbour) can be stepped to. Filled once after the bake so the
    // search reads one byte per cell instead of redoing the bounds, height and corner checks.
    internal readonly byte[] moves;
    // Index offset of the k-th neighbour.
    internal readonly int[] offsets;
    // Per region id: every step inside the region is the plain eight-neighbour rule over the region's
    // cells (a move is allowed when the target, and for a diagonal both side cells, are in the region).
    // Only there may the search jump along straight runs; a height break inside a region rules it out.
    internal bool[] uniformRegion = [];
    // Per cell of a uniform region and per direction k (index cell * 8 + k): the steps from the cell to
    // the next jump point along k when positive, else how many steps the run goes before a wall (0: none).
    // For a diagonal, a jump point is a cell from which either straight part of the direction reaches one.
    // Read by the search in place of scanning the runs.
    internal short[] jumps = [];

    NavGrid(Vector2 origin, int width, int depth, float cellSize, float maxClimb)
    {
        Origin = origin;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        MaxClimb = maxClimb;
        height = new float[width * depth];
        walkable = new bool[width * depth];
        region = new int[width * depth];
        moves = new byte[width * depth];
        offsets = new int[8];
        for (int k = 0; k < 8; k++) offsets[k] = Dz[k] * width + Dx[k];
    }

    /// <summary>World x and z of the corner of cell (0, 0).</summary>
    public Vector2 Origin { get; }
    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }
    public float MaxClimb { get; }
    public int WalkableCount { get; private set; }

    public bool IsWalkable(int x, int z) => InGrid(x, z) && walkable[z * Width + x];

    bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - Origin.X) / CellSize), (int)MathF.Floor((p.Z - Origin.Y) / CellSize));

    public Vector3 CenterOf(int cell)
    {
        int x = cell % Width, z = cell / Width;
        return new Vector3(Origin.X + (x + 0.5f) * CellSize, height[cell], Origin.Y + (z + 0.5f) * CellSize);
    }

    /// <summary>Bakes the grid over the static, non-trigger colliders on the settings' layers.</summary>
    public static NavGrid? Bake(PhysicsWorld physics, NavBakeSettings settings)
    {
        float cs = MathF.Max(settings.CellSize, 0.05f);
        if (!physics.StaticBounds(settings.LayerMask, out var min, out var max)) return null;
        int width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cs));
        int depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cs));
        var grid = new NavGrid(new Vector2(min.X, min.Z), width, depth, cs, settings.MaxClimb);
        float top = max.Y + 1f;
        float drop = max.Y - min.Y + 2f;
        float minUp = MathF.Cos(Math.Clamp(settings.MaxSlope, 0f, 90f) * MathF.PI / 180f) - 1e-4f;
        // Rays at every cell's centre and corners, half a cell apart: an obstacle at least that thick is
        // always seen, and a cell takes the highest surface among its five samples.
        int cw = width + 1;
        var corner = new float[cw * (depth + 1)];
        for (int z = 0; z <= depth; z++)
            for (int x = 0; x <= width; x++)
                corner[z * cw + x] = Sample(physics, settings, new Vector3(min.X + x * cs, top, min.Z + z * cs), drop, minUp);
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int i = z * width + x;
                float h = Sample(physics, settings, new Vector3(min.X + (x + 0.5f) * cs, top, min.Z + (z + 0.5f) * cs), drop, minUp);
                h = MathF.Max(h, MathF.Max(MathF.Max(corner[z * cw + x], corner[z * cw + x + 1]), MathF.Max(corner[(z + 1) * cw + x], corner[(z + 1) * cw + x + 1])));
                if (float.IsNaN(h) || h == float.PositiveInfinity) continue;
                grid.height[i] = h;
                grid.walkable[i] = true;
            }
        grid.Erode(settings.AgentRadius);
        grid.LabelRegions();
        grid.FillMoves();
        return grid;
    }

    // Height of the highest surface under the point; +infinity for ground too steep to stand on, NaN for none.
    static float Sample(PhysicsWorld physics, NavBakeSettings settings, Vector3 from, float drop, float minUp)
    {
        if (!physics.RayCastStatic(from, -Vector3.UnitY, drop, settings.LayerMask, out var hit)) return float.NaN;
        return hit.Normal.Y >= minUp ? hit.Point.Y : float.PositiveInfinity;
    }

    bool Steps(int a, int b) => MathF.Abs(height[a] - height[b]) <= MaxClimb;

    // Keeps agents a radius away from walls and drops: a distance field from every cell that is not
    // walkable, lies at a height break, or touches the edge of the grid.
    void Erode(float radius)
    {
        int n = walkable.Length;
        var dist = new float[n];
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                bool edge = !walkable[i];
                if (!edge)
                {
                    edge = x == 0 || z == 0 || x == Width - 1 || z == Depth - 1;
                    if (!edge && (!walkable[i - 1] || !Steps(i, i - 1) || !walkable[i + 1] || !Steps(i, i + 1)
                        || !walkable[i - Width] || !Steps(i, i - Width) || !walkable[i + Width] || !Steps(i, i + Width)))
                        edge = true;
                }
                dist[i] = edge ? 0f : float.MaxValue;
            }
        const float D = 1.41421356f;
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                float d = dist[i];
                if (x > 0) d = MathF.Min(d, dist[i - 1] + 1);
                if (z > 0)
                {
                    d = MathF.Min(d, dist[i - Width] + 1);
                    if (x > 0) d = MathF.Min(d, dist[i - Width - 1] + D);
                    if (x < Width - 1) d = MathF.Min(d, dist[i - Width + 1] + D);
                }
                dist[i] = d;
            }
        for (int z = Depth - 1; z >= 0; z--)
            for (int x = Width - 1; x >= 0; x--)
            {
                int i = z * Width + x;
                float d = dist[i];
                if (x < Width - 1) d = MathF.Min(d, dist[i + 1] + 1);
                if (z < Depth - 1)
                {
                    d = MathF.Min(d, dist[i + Width] + 1);
                    if (x < Width - 1) d = MathF.Min(d, dist[i + Width + 1] + D);
                    if (x > 0) d = MathF.Min(d, dist[i + Width - 1] + D);
                }
                dist[i] = d;
            }
        // An edge cell's centre lies half a cell from the break.
        float cells = radius / CellSize - 0.5f;
        WalkableCount = 0;
        for (int i = 0; i < n; i++)
        {
            if (walkable[i] && dist[i] < cells) walkable[i] = false;
            if (walkable[i]) WalkableCount++;
        }
    }

    void LabelRegions()
    {
        Array.Fill(region, 0);
        int next = 0;
        var queue = new Queue<int>();
        for (int i = 0; i < walkable.Length; i++)
        {
            if (!walkable[i] || region[i] != 0) continue;
            region[i] = ++next;
            queue.Enqueue(i);
            while (queue.Count > 0)
            {
                int c = queue.Dequeue();
                for (int k = 0; k < 8; k++)
                {
                    int nb = Neighbour(c, k);
                    if (nb >= 0 && region[nb] == 0)
                    {
                        region[nb] = next;
                        queue.Enqueue(nb);
                    }
                }
            }
        }
    }

    void FillMoves()
    {
        int regions = 0;
        for (int c = 0; c < region.Length; c++) regions = Math.Max(regions, region[c]);
        uniformRegion = new bool[regions + 1];
        Array.Fill(uniformRegion, true, 1, regions);
        for (int c = 0; c < walkable.Length; c++)
        {
            if (!walkable[c]) continue;
            int m = 0;
            for (int k = 0; k < 8; k++)
                if (Neighbour(c, k) >= 0) m |= 1 << k;
            moves[c] = (byte)m;
            if (m != PlainMoves(c)) uniformRegion[region[c]] = false;
        }
        // Runs longer than a table entry holds: no jumping (never on a level of sensible size).
        if (Width > short.MaxValue || Depth > short.MaxValue) Array.Fill(uniformRegion, false);
        FillJumps();
    }

    void FillJumps()
    {
        jumps = new short[walkable.Length * 8];
        // Straight directions first: the diagonals read them. Each sweep visits a cell after the next
        // cell along its direction, so an entry is one more than the next cell's.
        for (int k = 0; k < 8; k++)
        {
            int dx = Dx[k], dz = Dz[k];
            int x0 = dx > 0 ? Width - 1 : 0, xs = dx > 0 ? -1 : 1;
            int z0 = dz > 0 ? Depth - 1 : 0, zs = dz > 0 ? -1 : 1;
            for (int zi = 0, z = z0; zi < Depth; zi++, z += zs)
                for (int xi = 0, x = x0; xi < Width; xi++, x += xs)
                {
                    int c = z * Width + x;
                    if (!walkable[c] || !uniformRegion[region[c]]) continue;
                    int r = region[c], nx = x + dx, nz = z + dz;
                    int v;
                    if (!InRegion(nx, nz, r) || (k >= 4 && (!InRegion(nx, z, r) || !InRegion(x, nz, r)))) v = 0;
                    else
                    {
                        int n = nz * Width + nx;
                        bool stop = k >= 4
                            ? jumps[n * 8 + (dx > 0 ? 0 : 1)] > 0 || jumps[n * 8 + (dz > 0 ? 2 : 3)] > 0
                            : dz == 0
                                ? (InRegion(nx, nz - 1, r) && !InRegion(nx - dx, nz - 1, r)) || (InRegion(nx, nz + 1, r) && !InRegion(nx - dx, nz + 1, r))
                                : (InRegion(nx - 1, nz, r) && !InRegion(nx - 1, nz - dz, r)) || (InRegion(nx + 1, nz, r) && !InRegion(nx + 1, nz - dz, r));
                        int t = jumps[n * 8 + k];
                        v = stop ? 1 : t > 0 ? t + 1 : t - 1;
                    }
                    jumps[c * 8 + k] = (short)v;
                }
        }
    }

    // The moves the plain rule allows from a cell: over the cells of its own region, no corner cutting.
    int PlainMoves(int cell)
    {
        int r = region[cell], x = cell % Width, z = cell / Width, m = 0;
        for (int k = 0; k < 8; k++)
        {
            if (!InRegion(x + Dx[k], z + Dz[k], r)) continue;
            if (k >= 4 && (!InRegion(x + Dx[k], z, r) || !InRegion(x, z + Dz[k], r))) continue;
            m |= 1 << k;
        }
        return m;
    }

    internal bool InRegion(int x, int z, int r) => InGrid(x, z) && region[z * Width + x] == r;

    static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    static readonly int[] Dz = [0, 0, 1, -1, 1, -1, 1, -1];

    /// <summary>The k-th neighbour an agent can step to from the cell, or -1. Diagonals may not cut corners.</summary>
    internal int Neighbour(int cell, int k)
    {
        int x = cell % Width + Dx[k], z = cell / Width + Dz[k];
        if (!InGrid(x, z)) return -1;
        int nb = z * Width + x;
        if (!walkable[nb] || !Steps(cell, nb)) return -1;
        if (k >= 4)
        {
            int a = cell + Dx[k], b = cell + Dz[k] * Width;
            if (!walkable[a] || !walkable[b] || !Steps(cell, a) || !Steps(cell, b) || !Steps(a, nb) || !Steps(b, nb)) return -1;
        }
        return nb;
    }

    /// <summary>The walkable cell nearest to the point (3D distance to its surface) within the distance, or -1.</summary>
    public int NearestWalkable(Vector3 p, float maxDistance)
    {
        var (cx, cz) = CellOf(p);
        int reach = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        int best = -1;
        float bestD = maxDistance * maxDistance;
        for (int z = Math.Max(0, cz - reach); z <= Math.Min(Depth - 1, cz + reach); z++)
            for (int x = Math.Max(0, cx - reach); x <= Math.Min(Width - 1, cx + reach); x++)
            {
                int i = z * Width + x;
                if (!walkable[i]) continue;
                // Nearest point of the cell's square, at its surface height.
                float px = Math.Clamp(p.X, Origin.X + x * CellSize, Origin.X + (x + 1) * CellSize);
                float pz = Math.Clamp(p.Z, Origin.Y + z * CellSize, Origin.Y + (z + 1) * CellSize);
                float d = Vector3.DistanceSquared(p, new Vector3(px, height[i], pz));
                if (d < bestD || (d == bestD && best >= 0 && i < best))
                {
                    bestD = d;
                    best = i;
                }
            }
        return best;
    }

    /// <summary>The point of a walkable cell nearest to p, at the cell's surface.</summary>
    internal Vector3 PointIn(int cell, Vector3 p)
    {
        int x = cell % Width, z = cell / Width;
        float px = Math.Clamp(p.X, Origin.X + x * CellSize, Origin.X + (x + 1) * CellSize);
        float pz = Math.Clamp(p.Z, Origin.Y + z * CellSize, Origin.Y + (z + 1) * CellSize);
        return new Vector3(px, height[cell], pz);
    }

    /// <summary>
    /// Whether an agent walks straight from cell a to cell b: every cell the segment between their
    /// centres passes through is walkable and within a step of the one before.
    /// </summary>
    internal bool LineOfSight(int a, int b)
    {
        int x0 = a % Width, z0 = a / Width, x1 = b % Width, z1 = b / Width;
        int dx = Math.Abs(x1 - x0), dz = Math.Abs(z1 - z0);
        int sx = x1 > x0 ? 1 : -1, sz = z1 > z0 ? 1 : -1;
        int x = x0, z = z0, prev = a;
        // Walk the cells the segment crosses; through an exact corner both side cells must be clear.
        int err = dx - dz;
        for (int steps = dx + dz; steps > 0; steps--)
        {
            int e2 = 2 * err;
            if (e2 > -dz && e2 < dx)
            {
                // Crossing a corner: both orthogonal cells take part.
                int sideA = z * Width + (x + sx), sideB = (z + sz) * Width + x;
                if (!walkable[sideA] || !walkable[sideB] || !Steps(prev, sideA) || !Steps(prev, sideB)) return false;
                x += sx;
                z += sz;
                err += -dz + dx;
                steps--;
            }
            else if (e2 > -dz)
            {
                x += sx;
                err -= dz;
            }
            else
            {
                z += sz;
                err += dx;
            }
            int cell = z * Width + x;
            if (!walkable[cell] || !Steps(prev, cell)) return false;
            prev = cell;
        }
        return true;
    }
}
