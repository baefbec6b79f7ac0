using System.Numerics;
using BenchmarkDotNet.Attributes;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;

namespace Steelbay.Bench;

/// <summary>1,000 ray casts into an arena of 500 static boxes: through the query tree, a linear scan of packed boxes, and testing every box.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    public const int Boxes = 500;
    public const int Rays = 1000;

    BenchHost host = null!;
    PhysicsWorld world = null!;
    (Vector3 From, Vector3 Dir)[] rays = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new BenchHost();
        var rng = new Random(7);
        for (int i = 0; i < Boxes; i++)
        {
            var go = new GameObject("Box" + i);
            go.Transform.Position = new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 4, rng.NextSingle() * 200 - 100);
            go.AddComponent<BoxCollider>().Size = new Vector3(1 + rng.NextSingle() * 4, 1 + rng.NextSingle() * 4, 1 + rng.NextSingle() * 4);
        }
        host.Host.RunFrames(3);
        world = host.Host.Runtime.Physics;
        rays = new (Vector3, Vector3)[Rays];
        for (int i = 0; i < Rays; i++)
        {
            var from = new Vector3(rng.NextSingle() * 200 - 100, 1 + rng.NextSingle() * 3, rng.NextSingle() * 200 - 100);
            float a = rng.NextSingle() * MathF.Tau;
            rays[i] = (from, new Vector3(MathF.Cos(a), -0.02f, MathF.Sin(a)));
        }
        // Both ways must agree, or the comparison means nothing.
        for (int i = 0; i < Rays; i++)
        {
            bool a = world.RayCast(rays[i].From, rays[i].Dir, out var h1, 150f);
            bool b = world.RayCastBruteForce(rays[i].From, rays[i].Dir, out var h2, 150f);
            bool c = world.RayCastScan(rays[i].From, rays[i].Dir, out var h3, 150f);
            if (a != b || (a && MathF.Abs(h1.Distance - h2.Distance) > 1e-3f)) throw new InvalidOperationException("broad phase and brute force disagree on ray " + i);
            if (a != c || (a && (h1.Collider != h3.Collider || MathF.Abs(h1.Distance - h3.Distance) > 1e-3f))) throw new InvalidOperationException("broad phase and linear scan disagree on ray " + i);
        }
        world.RayNodesVisited = 0;
        BroadPhase();
        Console.WriteLine($"// tree nodes entered per ray: {world.RayNodesVisited / (double)Rays:F1} (static tree of {world.StaticTreeNodeCount} nodes)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        host.Host.Runtime.DisposePhysics();
    }

    [Benchmark(Description = "1,000 ray casts, broad phase")]
    public int BroadPhase()
    {
        int hits = 0;
        foreach (var (from, dir) in rays)
            if (world.RayCast(from, dir, out _, 150f)) hits++;
        return hits;
    }

    // The earlier yardstick: the full shape test on every box, without the cheap box test first.
    [Benchmark(Description = "1,000 ray casts, every box tested")]
    public int EveryBox()
    {
        int hits = 0;
        foreach (var (from, dir) in rays)
            if (world.RayCastBruteForce(from, dir, out _, 150f)) hits++;
        return hits;
    }

    // The yardstick: what a careful linear scan does, the same box test first over packed boxes.
    [Benchmark(Baseline = true, Description = "1,000 ray casts, linear scan of packed boxes")]
    public int LinearScan()
    {
        int hits = 0;
        foreach (var (from, dir) in rays)
            if (world.RayCastScan(from, dir, out _, 150f)) hits++;
        return hits;
    }
}
