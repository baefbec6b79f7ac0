using System.Numerics;

namespace Steelbay.Engine.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/> with a binary heap, then the cell path pulled straight wherever
/// the grid gives a clear line. Buffers live with the finder and are reused, so a search allocates
/// nothing but the corners it returns. Ties go to the lower cell index: the same query gives the same path.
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

    /// <summary>
    /// The corners from start to goal (start and goal included, both on the walkable surface), or false
    /// when either has no walkable cell within <paramref name="snap"/> or no path joins them.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 goal, float snap, List<Vector3> corners)
    {
        corners.Clear();
        LastExpanded = 0;
        int s = grid.NearestWalkable(start, snap);
        int t = grid.NearestWalkable(goal, snap);
        if (s < 0 || t < 0 || grid.region[s] != grid.region[t]) return false;
        if (!Search(s, t)) return false;

        cells.Clear();
        for (int c = t; c != s; c = parent[c]) cells.Add(c);
        cells.Add(s);
        cells.Reverse();

        var from = grid.PointIn(s, start);
        var to = grid.PointIn(t, goal);
        corners.Add(from);
        // Pull the path taut: keep a cell only where the line from the last corner is blocked further on.
        int anchor = 0;
        for (int i = 2; i < cells.Count; i++)
        {
            if (grid.LineOfSight(cells[anchor], cells[i])) continue;
            anchor = i - 1;
            corners.Add(grid.CenterOf(cells[anchor]));
        }
        if (Vector3.DistanceSquared(corners[^1], to) > 1e-8f || corners.Count == 1) corners.Add(to);
        return true;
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
