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

    /// <summary>Cells the last search expanded plus the runs it looked up while jumping.</summary>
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
            // A run that starts at the anchor is made of stored steps, so it is in sight without a check.
            if (anchor == j || grid.LineOfSight(cells[anchor], cells[e]))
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

    // Both searches start alike: a fresh visit stamp (cleared only when it wraps), an empty heap, the start seen.
    void BeginSearch(int s)
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            stamp = 1;
        }
        heapCount = 0;
        g[s] = 0;
        parent[s] = s;
        seen[s] = stamp;
    }

    bool Search(int s, int t)
    {
        BeginSearch(s);
        int w = grid.Width;
        int tx = t % w, tz = t / w;
        float cs = grid.CellSize;
        float diagonal = cs * 1.41421356f;
        var moves = grid.moves;
        var offsets = grid.offsets;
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
        BeginSearch(s);
        int w = grid.Width;
        int tx = t % w, tz = t / w;
        float cs = grid.CellSize;
        Push(Heuristic(s % w, s / w, tx, tz, cs), s);
        var jumps = grid.jumps;
        var offsets = grid.offsets;
        Span<int> dirs = stackalloc int[8];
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
                for (int k = 0; k < 8; k++) dirs[nd++] = k;
            }
            else
            {
                int dx = Math.Sign(cx - p % w), dz = Math.Sign(cz - p / w);
                if (dx != 0 && dz != 0)
                {
                    dirs[nd++] = Dir(dx, dz);
                    dirs[nd++] = Dir(dx, 0);
                    dirs[nd++] = Dir(0, dz);
                }
                else
                {
                    // Straight on, the two sides (a wall ending beside the run opens them) and the two
                    // diagonals forward; the jump itself refuses those that are blocked.
                    int ox = dz, oz = dx;
                    dirs[nd++] = Dir(dx, dz);
                    dirs[nd++] = Dir(ox, oz);
                    dirs[nd++] = Dir(-ox, -oz);
                    dirs[nd++] = Dir(dx + ox, dz + oz);
                    dirs[nd++] = Dir(dx - ox, dz - oz);
                }
            }
            float gc = g[c];
            for (int d = 0; d < nd; d++)
            {
                int jp = Jump(jumps, offsets, c, cx, cz, dirs[d], tx, tz, t);
                LastVisited++;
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

    // From cell c at (x, z) along direction k: the first jump point, or -1 when the run ends at a wall.
    // The baked table gives the next jump point or the run's length; the goal stops a run too, so a
    // straight run stops at it when it lies on the run within reach, and a diagonal one stops where it
    // crosses the goal's row or column when a straight run from there reaches the goal.
    static int Jump(short[] jumps, int[] offsets, int c, int x, int z, int k, int tx, int tz, int t)
    {
        int v = jumps[c * 8 + k];
        int reach = v > 0 ? v : -v;
        int dx = Dx[k], dz = Dz[k];
        if (k < 4)
        {
            int d = dz == 0 ? (tz == z ? (tx - x) * dx : -1) : (tx == x ? (tz - z) * dz : -1);
            if (d > 0 && d <= reach) return t;
            return v > 0 ? c + v * offsets[k] : -1;
        }
        int best = v > 0 ? v : int.MaxValue;
        // Steps until on the goal's row, then along the row to it.
        int s = (tz - z) * dz;
        if (s >= 1 && s < best && s <= reach)
        {
            int along = (tx - x - s * dx) * dx;
            if (along == 0 || (along > 0 && along <= Reach(jumps[(c + s * offsets[k]) * 8 + (dx > 0 ? 0 : 1)]))) best = s;
        }
        // The same for the goal's column.
        s = (tx - x) * dx;
        if (s >= 1 && s < best && s <= reach)
        {
            int along = (tz - z - s * dz) * dz;
            if (along == 0 || (along > 0 && along <= Reach(jumps[(c + s * offsets[k]) * 8 + (dz > 0 ? 2 : 3)]))) best = s;
        }
        return best == int.MaxValue ? -1 : c + best * offsets[k];
    }

    static int Reach(int v) => v > 0 ? v : -v;

    static int Dir(int dx, int dz) => DirOf[(dz + 1) * 3 + dx + 1];

    // Direction index (as in Dx, Dz) of each step (dx, dz), by (dz + 1) * 3 + dx + 1; the middle is unused.
    static ReadOnlySpan<int> DirOf => [7, 3, 5, 1, -1, 0, 6, 2, 4];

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
