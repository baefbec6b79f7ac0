using System.Numerics;

namespace Steelbay.Engine.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/> with a binary heap, then the cell path pulled straight wherever
/// the grid gives a clear line. In regions where every step follows the plain eight-neighbour rule
/// the search jumps along straight runs and only stops at cells where the way can bend (jump points),
/// which visits a small fraction of the cells for the same path length; elsewhere it steps cell by
/// cell. Buffers live with the finder and are reused, so a search allocates nothing but the corners
/// it returns. Ties go to the lower cell index: the same query gives the same path.
/// </summary>
public sealed class NavPathfinder
{
    readonly NavGrid grid;
    readonly float[] g;
    readonly int[] parent;
    readonly int[] seen;      // search stamp when the cell got a cost
    readonly int[] closed;    // search stamp when the cell was expanded
    int stamp;
    // Heap of (f, cell), f first then cell index.
    (float F, int Cell)[] heap = new (float, int)[256];
    int heapCount;
    readonly List<int> cells = new();

    public NavPathfinder(NavGrid grid)
    {
        this.grid = grid;
        int n = grid.Width * grid.Depth;
        g = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new int[n];
    }

    /// <summary>Cells expanded by the last search.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Cells the last search looked at, expanded or scanned over while jumping.</summary>
    public int LastVisited { get; private set; }

    /// <summary>Off: always step cell by cell (for comparisons).</summary>
    internal bool Jumping { get; set; } = true;

    /// <summary>
    /// The corners from start to goal (start and goal included, both on the walkable surface), or false
    /// when either has no walkable cell within <paramref name="snap"/> or no path joins them.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 goal, float snap, List<Vector3> corners)
    {
        corners.Clear();
        LastExpanded = 0;
        LastVisited = 0;
        int s = grid.NearestWalkable(start, snap);
        int t = grid.NearestWalkable(goal, snap);
        if (s < 0 || t < 0 || grid.region[s] != grid.region[t]) return false;
        if (!FindCells(s, t)) return false;

        var from = grid.PointIn(s, start);
        var to = grid.PointIn(t, goal);
        corners.Add(from);
        Smooth(corners);
        if (Vector3.DistanceSquared(corners[^1], to) > 1e-8f || corners.Count == 1) corners.Add(to);
        return true;
    }

    /// <summary>The cell path from s to t, both included, into <see cref="cells"/>; false when there is none.</summary>
    internal bool FindCells(int s, int t)
    {
        cells.Clear();
        bool jump = Jumping && grid.uniformRegion[grid.region[s]];
        if (!(jump ? JumpSearch(s, t) : Search(s, t))) return false;
        int w = grid.Width;
        // Between two stored cells the path is a straight or diagonal run: walk it back cell by cell.
        for (int c = t; c != s; c = parent[c])
        {
            int p = parent[c];
            int sx = Math.Sign(p % w - c % w), sz = Math.Sign(p / w - c / w);
            int step = sz * w + sx;
            for (int k = c; k != p; k += step) cells.Add(k);
        }
        cells.Add(s);
        cells.Reverse();
        return true;
    }

    internal List<int> Cells => cells;

    // Pulls the path taut: a corner at the last cell the line from the previous corner still reaches.
    // Trying every cell in turn costs the square of the path length on long straight paths, so lines
    // go to the ends of the path's straight runs, and only a run whose end is out of sight is searched
    // (halving) for the last cell in sight. Each corner is in sight of the one before.
    void Smooth(List<Vector3> corners)
    {
        int n = cells.Count;
        int anchor = 0, j = 0;
        while (j < n - 1)
        {
            // End of the straight run that starts at j (j is in sight of the anchor).
            int e = j + 1;
            while (e < n - 1 && cells[e] - cells[e - 1] == cells[e + 1] - cells[e]) e++;
            if (grid.LineOfSight(cells[anchor], cells[e]))
            {
                j = e;
                continue;
            }
            int lo = j, hi = e;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (grid.LineOfSight(cells[anchor], cells[mid])) lo = mid; else hi = mid;
            }
            // The step after a corner is always walkable, so the walk moves on even if nothing is in sight.
            if (lo == anchor) lo = anchor + 1;
            anchor = j = lo;
            corners.Add(grid.CenterOf(cells[anchor]));
        }
    }

    bool Search(int s, int t)
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            stamp = 1;
        }
        heapCount = 0;
        int w = grid.Width;
        int tx = t % w, tz = t / w;
        float cs = grid.CellSize;
        float diagonal = cs * 1.41421356f;
        var moves = grid.moves;
        var offsets = grid.offsets;
        g[s] = 0;
        parent[s] = s;
        seen[s] = stamp;
        Push(Heuristic(s % w, s / w, tx, tz, cs), s);
        while (heapCount > 0)
        {
            var (_, c) = Pop();
            if (closed[c] == stamp) continue;
            closed[c] = stamp;
            LastExpanded++;
            if (c == t) return true;
            float gc = g[c];
            int cz = c / w, cx = c - cz * w;
            for (int m = moves[c]; m != 0; m &= m - 1)
            {
                int k = System.Numerics.BitOperations.TrailingZeroCount(m);
                int nb = c + offsets[k];
                if (closed[nb] == stamp) continue;
                float cost = gc + (k < 4 ? cs : diagonal);
                if (seen[nb] == stamp && cost >= g[nb]) continue;
                seen[nb] = stamp;
                g[nb] = cost;
                parent[nb] = c;
                // A hair over the true distance breaks ties towards the goal without losing much optimality.
                Push(cost + Heuristic(cx + Dx[k], cz + Dz[k], tx, tz, cs) * 1.001f, nb);
            }
        }
        return false;
    }

    // Jump-point search over one region whose steps follow the plain rule (see NavGrid.uniformRegion).
    // The stored parent of a jump point is the previous jump point, joined by a straight or diagonal run.
    bool JumpSearch(int s, int t)
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            stamp = 1;
        }
        heapCount = 0;
        int w = grid.Width;
        jr = grid.region[s];
        jt = t;
        int tx = t % w, tz = t / w;
        float cs = grid.CellSize;
        g[s] = 0;
        parent[s] = s;
        seen[s] = stamp;
        Push(Heuristic(s % w, s / w, tx, tz, cs), s);
        Span<int> dirs = stackalloc int[16];
        while (heapCount > 0)
        {
            var (_, c) = Pop();
            if (closed[c] == stamp) continue;
            closed[c] = stamp;
            LastExpanded++;
            LastVisited++;
            if (c == t) return true;
            int cz = c / w, cx = c - cz * w;
            int p = parent[c];
            int nd = 0;
            if (p == c)
            {
                for (int k = 0; k < 8; k++) { dirs[nd++] = Dx[k]; dirs[nd++] = Dz[k]; }
            }
            else
            {
                int dx = Math.Sign(cx - p % w), dz = Math.Sign(cz - p / w);
                if (dx != 0 && dz != 0)
                {
                    dirs[nd++] = dx; dirs[nd++] = dz;
                    dirs[nd++] = dx; dirs[nd++] = 0;
                    dirs[nd++] = 0; dirs[nd++] = dz;
                }
                else
                {
                    // Straight on, the two sides (a wall ending beside the run opens them) and the two
                    // diagonals forward; the jump itself refuses those that are blocked.
                    int ox = dz, oz = dx;
                    dirs[nd++] = dx; dirs[nd++] = dz;
                    dirs[nd++] = ox; dirs[nd++] = oz;
                    dirs[nd++] = -ox; dirs[nd++] = -oz;
                    dirs[nd++] = dx + ox; dirs[nd++] = dz + oz;
                    dirs[nd++] = dx - ox; dirs[nd++] = dz - oz;
                }
            }
            float gc = g[c];
            for (int d = 0; d < nd; d += 2)
            {
                int jp = Jump(cx, cz, dirs[d], dirs[d + 1]);
                if (jp < 0 || closed[jp] == stamp) continue;
                int jx = jp % w, jz = jp / w;
                float cost = gc + Heuristic(cx, cz, jx, jz, cs);
                if (seen[jp] == stamp && cost >= g[jp]) continue;
                seen[jp] = stamp;
                g[jp] = cost;
                parent[jp] = c;
                Push(cost + Heuristic(jx, jz, tx, tz, cs) * 1.001f, jp);
            }
        }
        return false;
    }

    int jr, jt;

    bool Open(int x, int z) => grid.InRegion(x, z, jr);

    // From (x, z) along (dx, dz): the first jump point, or -1 when the run ends at a wall.
    int Jump(int x, int z, int dx, int dz)
    {
        int w = grid.Width;
        bool diagonal = dx != 0 && dz != 0;
        while (true)
        {
            if (diagonal && (!Open(x + dx, z) || !Open(x, z + dz))) return -1;
            x += dx;
            z += dz;
            if (!Open(x, z)) return -1;
            LastVisited++;
            int cell = z * w + x;
            if (cell == jt) return cell;
            if (diagonal)
            {
                if (Jump(x, z, dx, 0) >= 0 || Jump(x, z, 0, dz) >= 0) return cell;
            }
            else if (dx != 0)
            {
                if ((Open(x, z - 1) && !Open(x - dx, z - 1)) || (Open(x, z + 1) && !Open(x - dx, z + 1))) return cell;
            }
            else if ((Open(x - 1, z) && !Open(x - 1, z - dz)) || (Open(x + 1, z) && !Open(x + 1, z - dz))) return cell;
        }
    }

    static ReadOnlySpan<int> Dx => [1, -1, 0, 0, 1, 1, -1, -1];
    static ReadOnlySpan<int> Dz => [0, 0, 1, -1, 1, -1, 1, -1];

    static float Heuristic(int x, int z, int tx, int tz, float cs)
    {
        int dx = Math.Abs(x - tx), dz = Math.Abs(z - tz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return cs * (hi - lo + 1.41421356f * lo);
    }

    static bool Less((float F, int Cell) a, (float F, int Cell) b) => a.F < b.F || (a.F == b.F && a.Cell < b.Cell);

    void Push(float f, int cell)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int i = heapCount++;
        var item = (f, cell);
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(item, heap[p])) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = item;
    }

    (float F, int Cell) Pop()
    {
        var top = heap[0];
        var last = heap[--heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int m = r < heapCount && Less(heap[r], heap[l]) ? r : l;
            if (!Less(heap[m], last)) break;
            heap[i] = heap[m];
            i = m;
        }
        if (heapCount > 0) heap[i] = last;
        return top;
    }
}
