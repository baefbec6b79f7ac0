/*
 * Measures how long twelve path queries take on a baked navigation grid, once for each cell size.
 * Setup lays out a floor and random blocks, runs a few frames, bakes the grid and keeps only start
 * and end pairs that have a path between them. It also prints the cells expanded per path and a
 * rough split of the time, outside the measured benchmark. Replan then repeats the stored trips,
 * so it relies on the nav and trips that Setup leaves behind.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Steelbay.Engine.Core;
using Steelbay.Engine.Navigation;
using Steelbay.Engine.Physics;

namespace Steelbay.Bench;

/// <summary>12 agents planning new paths across a 200 m x 200 m level with scattered obstacles.</summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    public const int Agents = 12;

    [Params(0.5f, 1f)]
    public float CellSize;

    BenchHost host = null!;
    NavigationWorld nav = null!;
    (Vector3 From, Vector3 To)[] trips = null!;
    /// <summary>
    /// One list reused by every query, so that the memory figures do not include a new list per
    /// call.
    /// </summary>
    readonly List<Vector3> corners = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new BenchHost();
        var floor = new GameObject("Floor");
        // The box is 1 m thick and centred at -0.5, which puts its top at y = 0, the height at
        // which the trip points are sampled.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        // The fixed seed gives both cell sizes the same blocks. The trips can still differ,
        // because each rejected pair uses up four draws.
        var rng = new Random(11);
        for (int i = 0; i < 150; i++)
        {
            var go = new GameObject("Block" + i);
            go.Transform.Position = new Vector3(rng.NextSingle() * 180 - 90, 1.5f, rng.NextSingle() * 180 - 90);
            go.AddComponent<BoxCollider>().Size = new Vector3(2 + rng.NextSingle() * 10, 3, 2 + rng.NextSingle() * 10);
        }
        host.Host.RunFrames(3);
        nav = host.Host.Runtime.Navigation;
        nav.Settings.CellSize = CellSize;
        nav.Bake();
        trips = new (Vector3, Vector3)[Agents];
        // Far apart: each trip crosses most of the level. Points boxed in by blocks are drawn again.
        int found = 0;
        // The index moves on only when a path was found, so the array fills without gaps. Starts
        // are drawn from x -90 to -70 and ends from 70 to 90, at least 140 m apart before
        // snapping.
        for (int tries = 0; found < Agents && tries < 1000; tries++)
        {
            nav.SamplePosition(new Vector3(-90 + rng.NextSingle() * 20, 0, rng.NextSingle() * 180 - 90), 10f, out var from);
            nav.SamplePosition(new Vector3(70 + rng.NextSingle() * 20, 0, rng.NextSingle() * 180 - 90), 10f, out var to);
            if (nav.CalculatePath(from, to, corners)) trips[found++] = (from, to);
        }
        if (found < Agents) throw new InvalidOperationException("too few trips with a path");
        long expanded = 0;
        foreach (var (from, to) in trips)
        {
            nav.CalculatePath(from, to, corners);
            // LastExpanded is read after each query and summed here; the integer division below
            // drops the fraction of the average.
            expanded += nav.LastExpanded;
        }
        Console.WriteLine($"// cell size {CellSize}: {expanded / Agents} cells expanded per path");
        // Rough split of a re-plan between the grid search and the rest (snapping, smoothing).
        var finder = new NavPathfinder(nav.Grid!);
        var cellPairs = new (int, int)[Agents];
        // Snapping to cells is done ahead of the timing, so that the FindCells loop holds the
        // search alone.
        for (int i = 0; i < Agents; i++)
            cellPairs[i] = (nav.Grid!.NearestWalkable(trips[i].From, nav.SnapDistance), nav.Grid!.NearestWalkable(trips[i].To, nav.SnapDistance));
        // Warm up first, so that both loops run optimised code.
        for (int r = 0; r < 1000; r++)
            foreach (var (from, to) in trips) finder.FindPath(from, to, nav.SnapDistance, corners);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int r = 0; r < 200; r++)
            foreach (var (a, b) in cellPairs) finder.FindCells(a, b);
        // Dividing by the 200 rounds gives the time for all twelve trips together: 500 ms in total
        // would print as 2.5 ms.
        double search = clock.Elapsed.TotalMilliseconds / 200;
        clock.Restart();
        for (int r = 0; r < 200; r++)
            foreach (var (from, to) in trips) finder.FindPath(from, to, nav.SnapDistance, corners);
        double whole = clock.Elapsed.TotalMilliseconds / 200;
        Console.WriteLine($"// cell size {CellSize}: all 12 {whole:F3} ms, of which the grid search {search:F3} ms");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        host.Host.Runtime.DisposePhysics();
    }

    [Benchmark(Description = "12 agents re-plan")]
    public int Replan()
    {
        int total = 0;
        foreach (var (from, to) in trips)
        {
            nav.CalculatePath(from, to, corners);
            total += corners.Count;
        }
        return total;
    }
}
