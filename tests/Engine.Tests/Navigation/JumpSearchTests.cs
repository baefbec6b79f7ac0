/*
 * Checks the quick path search and its baked table against slow, simple versions of the same work
 * on levels drawn from fixed seeds. The first test runs two pathfinders over one grid, one with
 * Jumping off, and compares path length, steps and the number of cells expanded. The second walks
 * every run cell by cell and compares the result with grid.jumps. Both read the grid's arrays
 * directly, where a cell's index is x + z * Width and each cell has eight directions.
 */
using System.Numerics;
using Steelbay.Engine.Navigation;
using Steelbay.Engine.Tests.Physics;

namespace Steelbay.Engine.Tests.Navigation;

public class JumpSearchTests
{
    // Random levels of tall blocks (their own regions) and low steps (height breaks inside the floor's
    // region, where the search must step cell by cell): jumping must give paths exactly as short as
    // stepping, made only of stored steps, while looking at far fewer cells on open ground.
    [Theory]
    [InlineData(1, 1f, false)]
    [InlineData(2, 0.5f, false)]
    [InlineData(3, 1f, true)]
    [InlineData(4, 0.5f, true)]
    public void JumpingFindsPathsAsShortAsSteppingOnRandomLevels(int seed, float cellSize, bool lowSteps)
    {
        using var s = new PhysicsScene();
        s.Floor(40f);
        var rng = new Random(seed);
        for (int i = 0; i < 25; i++)
        {
            // Without low steps every block is 3 m tall. With them the heights go round by index:
            // 0.3 for i = 0, 0.6 for i = 1, 3 for i = 2, then again. Half the height is used as
            // the centre, so each block stands on the floor.
            float h = !lowSteps || i % 3 == 2 ? 3f : i % 3 == 0 ? 0.3f : 0.6f;
            s.Box("B" + i, new Vector3(rng.NextSingle() * 36 - 18, h / 2, rng.NextSingle() * 36 - 18),
                new Vector3(1 + rng.NextSingle() * 5, h, 1 + rng.NextSingle() * 5));
        }
        s.Frames(1);
        var nav = s.Runtime.Navigation;
        nav.Settings.CellSize = cellSize;
        nav.Bake();
        var grid = nav.Grid!;
        // The cell nearest to this corner stands for the open floor, and its region's uniform flag
        // tells whether the floor has no height breaks inside it.
        bool uniform = grid.uniformRegion[grid.region[grid.NearestWalkable(new Vector3(-19, 0, -19), 5f)]];
        // Without erosion (1 m cells, 0.5 m radius) a 0.6 m block beside the floor, both reached over a 0.3 m one, is a break inside one region.
        if (!lowSteps || cellSize == 1f) Assert.Equal(!lowSteps, uniform);
        var jumping = new NavPathfinder(grid);
        var stepping = new NavPathfinder(grid) { Jumping = false };
        int compared = 0;
        long jumpedCells = 0, steppedCells = 0;
        for (int i = 0; i < 60; i++)
        {
            int a = grid.NearestWalkable(new Vector3(rng.NextSingle() * 38 - 19, 0, rng.NextSingle() * 38 - 19), 3f);
            int b = grid.NearestWalkable(new Vector3(rng.NextSingle() * 38 - 19, 0, rng.NextSingle() * 38 - 19), 3f);
            // NearestWalkable gives a negative index when nothing lies within 3 m, and cells of
            // different regions have no path between them. Such pairs are skipped, and the count
            // after the loop makes sure enough remain.
            if (a < 0 || b < 0 || grid.region[a] != grid.region[b]) continue;
            Assert.True(stepping.FindCells(a, b));
            Assert.True(jumping.FindCells(a, b));
            float want = Length(grid, stepping.Cells), got = Length(grid, jumping.Cells);
            // The slack covers float sums only. A 30 m path may differ by about 0.06 m, far less
            // than one extra step of even a 0.5 m cell.
            Assert.True(MathF.Abs(want - got) <= want * 0.002f + 1e-4f, $"path {a} to {b}: jumping {got}, stepping {want}");
            Assert.Equal(a, jumping.Cells[0]);
            Assert.Equal(b, jumping.Cells[^1]);
            // A jump passes over many cells, but the returned list must hold every cell between,
            // each reached by a step the grid stores.
            for (int k = 1; k < jumping.Cells.Count; k++)
                Assert.True(IsStep(grid, jumping.Cells[k - 1], jumping.Cells[k]), $"no step from {jumping.Cells[k - 1]} to {jumping.Cells[k]}");
            jumpedCells += jumping.LastExpanded;
            steppedCells += stepping.LastExpanded;
            compared++;
        }
        Assert.True(compared > 20);
        // The totals of all pairs are compared, so a single short path cannot fail this. Low-step
        // levels are left out because the search has to go cell by cell there.
        if (!lowSteps) Assert.True(jumpedCells * 5 < steppedCells, $"expanded {jumpedCells} jumping, {steppedCells} stepping");
    }

    // The baked run table against walking each run cell by cell over the region's cells.
    [Theory]
    [InlineData(5, 1f)]
    [InlineData(6, 0.5f)]
    public void BakedRunsMatchWalkingThem(int seed, float cellSize)
    {
        using var s = new PhysicsScene();
        s.Floor(30f);
        var rng = new Random(seed);
        for (int i = 0; i < 20; i++)
            s.Box("B" + i, new Vector3(rng.NextSingle() * 26 - 13, 1.5f, rng.NextSingle() * 26 - 13),
                new Vector3(1 + rng.NextSingle() * 4, 3f, 1 + rng.NextSingle() * 4));
        s.Frames(1);
        var nav = s.Runtime.Navigation;
        nav.Settings.CellSize = cellSize;
        nav.Bake();
        var grid = nav.Grid!;
        int w = grid.Width, checkedCells = 0;
        for (int c = 0; c < grid.walkable.Length; c++)
        {
            if (!grid.walkable[c] || !grid.uniformRegion[grid.region[c]]) continue;
            checkedCells++;
            int r = grid.region[c];
            // Cells of any other region count as closed, just like walls.
            bool Open(int x, int z) => grid.InRegion(x, z, r);
            // A straight run stops where a side cell is open but the one behind it is closed,
            // because a path may turn there. Moving by (1, 0) at (5, 5), an open (5, 4) with a
            // closed (4, 4) is a stop.
            bool StraightStop(int x, int z, int dx, int dz) => dz == 0
                ? (Open(x, z - 1) && !Open(x - dx, z - 1)) || (Open(x, z + 1) && !Open(x - dx, z + 1))
                : (Open(x - 1, z) && !Open(x - 1, z - dz)) || (Open(x + 1, z) && !Open(x + 1, z - dz));
            // Steps to the first stop along (dx, dz), or minus the steps before a wall.
            int Walk(int x, int z, int dx, int dz)
            {
                // The sign tells the two endings apart. A stop on the third cell gives 3, a wall
                // after three free steps fails at n = 4 and gives -3, and a wall right beside the
                // start gives 0.
                for (int n = 1; ; n++)
                {
                    // A diagonal step needs both cells beside it open, so runs do not cut corners.
                    if (dx != 0 && dz != 0 && (!Open(x + dx, z) || !Open(x, z + dz))) return 1 - n;
                    x += dx;
                    z += dz;
                    if (!Open(x, z)) return 1 - n;
                    // A diagonal run stops where a straight run along either of its two parts
                    // would reach a stop. Those inner calls have one zero direction, so the
                    // recursion goes one level deep.
                    bool stop = dx != 0 && dz != 0 ? Walk(x, z, dx, 0) > 0 || Walk(x, z, 0, dz) > 0 : StraightStop(x, z, dx, dz);
                    if (stop) return n;
                }
            }
            // This order must match the eight entries the table keeps per cell, since k indexes
            // both.
            int[] dxs = [1, -1, 0, 0, 1, 1, -1, -1], dzs = [0, 0, 1, -1, 1, -1, 1, -1];
            for (int k = 0; k < 8; k++)
                Assert.True(Walk(c % w, c / w, dxs[k], dzs[k]) == grid.jumps[c * 8 + k], $"cell {c} direction {k}");
        }
        Assert.True(checkedCells > 100);
    }

    /// <summary>
    /// Bit k of a cell's moves says that direction k is allowed, and offsets[k] is the index change
    /// it makes.
    /// </summary>
    static bool IsStep(NavGrid grid, int from, int to)
    {
        for (int k = 0; k < 8; k++)
            if ((grid.moves[from] & (1 << k)) != 0 && from + grid.offsets[k] == to) return true;
        return false;
    }

    /// <summary>
    /// An index change of 1 or of Width is a straight step, and anything else is taken as a
    /// diagonal of √2 cells. The result is right only for lists of neighbouring cells.
    /// </summary>
    static float Length(NavGrid grid, List<int> cells)
    {
        float d = 0;
        for (int i = 1; i < cells.Count; i++)
            d += (cells[i] - cells[i - 1]) is 1 or -1 || Math.Abs(cells[i] - cells[i - 1]) == grid.Width ? grid.CellSize : grid.CellSize * MathF.Sqrt(2f);
        return d;
    }
}
