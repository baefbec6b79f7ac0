using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;

namespace Steelbay.Engine.Tests.Physics;

public class QueryTests
{
    // Each shape's top surface sits at y = 1 above the origin of its object at (0, 0, 0).
    static Collider Make(PhysicsScene s, string shape) => shape switch
    {
        "box" => s.Box("Target", Vector3.Zero, new Vector3(2, 2, 2)),
        "sphere" => s.Sphere("Target", Vector3.Zero, 1f),
        "capsule" => s.Capsule("Target", new Vector3(0, 0, 0), 0.5f, 2f),
        "mesh" => s.Quad("Target", new Vector3(0, 1, 0), 2f),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    public void RayHitsEachShapeAndHonoursMissMaskAndExclusion(string shape)
    {
        using var s = new PhysicsScene();
        var target = Make(s, shape);
        target.GameObject.Layer = 3;
        var w = s.World;

        Assert.True(w.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(target, hit.Collider);
        Near.Equal(new Vector3(0, 1, 0), hit.Point);
        Near.Equal(Vector3.UnitY, hit.Normal);
        Near.Equal(9f, hit.Distance);
        if (shape == "mesh") Assert.InRange(hit.TriangleIndex, 0, 1);
        else Assert.Equal(-1, hit.TriangleIndex);

        // Misses: to the side, too short, a mask without its layer, the excluded collider.
        Assert.False(w.RayCast(new Vector3(3, 10, 0), -Vector3.UnitY, out _));
        Assert.False(w.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, maxDistance: 8.5f));
        Assert.False(w.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, layerMask: ~(1 << 3)));
        Assert.True(w.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, layerMask: 1 << 3));
        Assert.False(w.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, exclude: target));
        Assert.True(w.LineCast(new Vector3(0, 10, 0), new Vector3(0, -10, 0), out var line));
        Near.Equal(9f, line.Distance);
    }

    [Fact]
    public void MeshBackFacesAreHitOnlyWhenSwitchedOn()
    {
        using var s = new PhysicsScene();
        var quad = s.Quad("Quad", Vector3.Zero, 4f);
        var w = s.World;
        var below = new Vector3(1, -5, 0.5f);

        Assert.False(w.RayCast(below, Vector3.UnitY, out _));
        w.QueriesHitBackFaces = true;
        Assert.True(w.RayCast(below, Vector3.UnitY, out var hit));
        Assert.Same(quad, hit.Collider);
        Near.Equal(5f, hit.Distance);
        // (1, 0.5) lies in the second triangle (0, 2, 3); the normal stays the front-face normal.
        Assert.Equal(1, hit.TriangleIndex);
        Near.Equal(Vector3.UnitY, hit.Normal);
        w.QueriesHitBackFaces = false;
        Assert.False(w.RayCast(below, Vector3.UnitY, out _));
    }

    [Fact]
    public void RayFromInsideAColliderPassesOutOfIt()
    {
        using var s = new PhysicsScene();
        var shooter = s.Box("Shooter", Vector3.Zero, new Vector3(2, 2, 2));
        var wall = s.Box("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        Assert.True(s.World.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Collider);
        Near.Equal(9.5f, hit.Distance);
    }

    [Fact]
    public void RayCastAllListsOneHitPerColliderNearestFirstAndCanSkipTriggers()
    {
        using var s = new PhysicsScene();
        var far = s.Box("Far", new Vector3(0, 0, 9), Vector3.One);
        var zone = s.Box("Zone", new Vector3(0, 0, 6), Vector3.One);
        zone.IsTrigger = true;
        var near = s.Box("Near", new Vector3(0, 0, 3), Vector3.One);
        var mesh = s.Quad("Floor", new Vector3(0, -0.5f, 0), 40f);
        mesh.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2); // faces -z
        mesh.Transform.Position = new Vector3(0, 0, 12);
        s.World.SyncTransforms();

        var all = s.World.RayCastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(["Near", "Zone", "Far", "Floor"], all.Select(h => h.Collider.Name));
        Assert.True(all.Zip(all.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));

        var solid = s.World.RayCastAll(Vector3.Zero, Vector3.UnitZ, hitTriggers: false);
        Assert.Equal(["Near", "Far", "Floor"], solid.Select(h => h.Collider.Name));

        Span<RayHit> two = new RayHit[2];
        Assert.Equal(2, s.World.RayCastAll(Vector3.Zero, Vector3.UnitZ, two, maxDistance: 100f, exclude: near));
        Assert.Equal("Zone", two[0].Collider.Name);
        Assert.Equal("Far", two[1].Collider.Name);
    }

    [Fact]
    public void OverlapIntoASmallerBufferKeepsTheNearestAndAllocatesNothing()
    {
        using var s = new PhysicsScene();
        for (int i = 0; i < 6; i++) s.Sphere("S" + i, new Vector3(6 - i, 0, 0), 0.25f, layer: i == 5 ? 4 : 0);
        var w = s.World;
        var buffer = new Collider[3];

        int n = w.OverlapSphere(Vector3.Zero, 10f, buffer);
        Assert.Equal(3, n);
        Assert.Equal(["S5", "S4", "S3"], buffer.Select(c => c.Name));

        // Masks, exclusion and the unbounded form.
        Assert.Equal(["S4", "S3", "S2", "S1", "S0"], w.OverlapSphere(Vector3.Zero, 10f, layerMask: 1).Select(c => c.Name));
        Assert.Equal(["S5", "S3", "S2"], Take(w, buffer, exclude: w.OverlapSphere(Vector3.Zero, 10f)[1]));
        Assert.Equal(["S5", "S4"], w.OverlapSphere(Vector3.Zero, 2.3f).Select(c => c.Name));
        Assert.True(w.CheckSphere(new Vector3(3, 0.2f, 0), 0.1f));
        Assert.False(w.CheckSphere(new Vector3(3.5f, 0, 0), 0.2f));

        w.OverlapSphere(Vector3.Zero, 10f, buffer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) w.OverlapSphere(Vector3.Zero, 10f, buffer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    static IEnumerable<string> Take(PhysicsWorld w, Collider[] buffer, Collider exclude)
    {
        int n = w.OverlapSphere(Vector3.Zero, 10f, buffer, exclude: exclude);
        return buffer.Take(n).Select(c => c.Name).ToArray();
    }

    [Fact]
    public void SphereCastStopsARadiusShortOfAWallAndIgnoresWhatItStartsIn()
    {
        using var s = new PhysicsScene();
        s.Box("Start", Vector3.Zero, Vector3.One);
        var wall = s.Box("Wall", new Vector3(0, 0, 10), new Vector3(10, 10, 1));
        Assert.True(s.World.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Collider);
        Near.Equal(8.5f, hit.Distance, 0.02f);
        Near.Equal(9.5f, hit.Point.Z, 0.02f);
        Near.Equal(-Vector3.UnitZ, hit.Normal, 0.02f);
        Assert.False(s.World.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out _, maxDistance: 5f));
    }

    [Fact]
    public void QueriesFollowMovedStaticCollidersAtTheNextStepAndForgetDisabledOnes()
    {
        using var s = new PhysicsScene();
        var box = s.Box("Box", Vector3.Zero, Vector3.One);
        box.Transform.Position = new Vector3(5, 0, 0);
        s.Frames(2);
        Assert.False(s.World.RayCast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.True(s.World.RayCast(new Vector3(5, 5, 0), -Vector3.UnitY, out _));
        box.Enabled = false;
        Assert.False(s.World.RayCast(new Vector3(5, 5, 0), -Vector3.UnitY, out _));
        box.Enabled = true;
        box.Size = new Vector3(1, 4, 1);
        Assert.True(s.World.RayCast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit));
        Near.Equal(3f, hit.Distance);
    }

    // Rays read their own trees, refreshed lazily: a falling body must be hit where the last step left
    // it, and a collider added or removed between two queries of one frame must count at once.
    [Fact]
    public void RaysFollowFallingBodiesAndCollidersChangedBetweenQueries()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var crate = s.Crate("Crate", new Vector3(0, 6, 0), Vector3.One);
        s.Frames(1);
        Assert.True(s.World.RayCast(new Vector3(0, 20, 0), -Vector3.UnitY, out var first));
        Assert.Same(crate.GetComponent<BoxCollider>(), first.Collider);
        s.Seconds(0.5);
        Assert.True(s.World.RayCast(new Vector3(0, 20, 0), -Vector3.UnitY, out var later));
        Near.Equal(20f - (crate.Transform.Position.Y + 0.5f), later.Distance, 1e-3f);
        Assert.True(later.Distance > first.Distance + 0.5f);

        Assert.False(s.World.RayCast(new Vector3(8, 20, 0), -Vector3.UnitY, out _, 15f));
        var post = s.Box("Post", new Vector3(8, 5, 0), new Vector3(1, 10, 1));
        Assert.True(s.World.RayCast(new Vector3(8, 20, 0), -Vector3.UnitY, out var hit, 15f));
        Assert.Same(post, hit.Collider);
        post.Enabled = false;
        Assert.False(s.World.RayCast(new Vector3(8, 20, 0), -Vector3.UnitY, out _, 15f));
    }

    // Statics that move, come or go after the level's tree was built answer from a small tree of their
    // own (and, past a limit, the big one is built again): every step of such churn must answer as
    // testing every collider does, the old places of moved and removed ones included.
    [Fact]
    public void RaysAgreeWithTestingEveryColliderWhileStaticsMoveComeAndGo()
    {
        using var s = new PhysicsScene();
        s.Floor(40f);
        var rng = new Random(5);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 40; i++) boxes.Add(s.Box("B" + i, new Vector3(rng.NextSingle() * 30 - 15, 1, rng.NextSingle() * 30 - 15), Vector3.One));
        s.Frames(1);
        var w = s.World;
        void Agree(string when)
        {
            for (float x = -16; x <= 16; x += 0.75f)
                for (float z = -16; z <= 16; z += 4f)
                {
                    var from = new Vector3(x, 6, z);
                    bool a = w.RayCast(from, -Vector3.UnitY, out var h1, 20f);
                    bool b = w.RayCastBruteForce(from, -Vector3.UnitY, out var h2, 20f);
                    Assert.True(a && b, when);
                    Assert.True(h1.Collider == h2.Collider && MathF.Abs(h1.Distance - h2.Distance) < 1e-4f, $"{when}: ray at {from} hit {h1.Collider!.GameObject.Name}, not {h2.Collider!.GameObject.Name}");
                }
        }
        Agree("built");
        for (int round = 0; round < 12; round++)
        {
            // A few move, one goes, one comes; in round 6 more than the small tree keeps.
            int moves = round == 6 ? PhysicsWorld.MaxLooseStatics + 10 : 5;
            for (int i = 0; i < moves; i++)
                boxes[rng.Next(boxes.Count)].Transform.Position = new Vector3(rng.NextSingle() * 30 - 15, rng.NextSingle() * 2, rng.NextSingle() * 30 - 15);
            boxes[rng.Next(boxes.Count)].Enabled = round % 2 == 0;
            boxes.Add(s.Box("N" + round, new Vector3(rng.NextSingle() * 30 - 15, 2, rng.NextSingle() * 30 - 15), new Vector3(2, 1, 2)));
            s.Frames(1);
            Agree("round " + round);
        }
        // A mesh of many triangles that changes takes the big tree along.
        var deck = new GameObject("Deck").AddComponent<MeshCollider>();
        deck.Mesh = Grid(10, 0.8f);
        deck.Transform.Position = new Vector3(-4, 3, -4);
        s.Frames(1);
        Agree("deck");
        deck.Transform.Position = new Vector3(1, 3.5f, 1);
        s.Frames(1);
        Agree("deck moved");
    }

    // Rays walk the tree four children at a time, so counts that leave lanes empty (1, 2, 3, 5) and trees
    // several levels deep must answer as testing every collider does, for the nearest hit and for all hits.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(17)]
    [InlineData(300)]
    public void RaysThroughStaticBoxesAgreeWithTestingEveryCollider(int count)
    {
        using var s = new PhysicsScene();
        var rng = new Random(count);
        float extent = MathF.Max(4f, MathF.Sqrt(count) * 4f);
        Vector3 Anywhere(float y) => new(rng.NextSingle() * 2 * extent - extent, y + rng.NextSingle() * 3, rng.NextSingle() * 2 * extent - extent);
        var boxes = new List<(Vector3 Min, Vector3 Max)>();
        for (int i = 0; i < count; i++)
        {
            var at = Anywhere(0f);
            var size = new Vector3(0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3);
            s.Box("B" + i, at, size);
            boxes.Add((at - size / 2, at + size / 2));
        }
        s.Frames(1);
        var w = s.World;
        for (int i = 0; i < 400; i++)
        {
            var from = Anywhere(0.5f);
            float a = rng.NextSingle() * MathF.Tau;
            var dir = i % 5 == 0 ? -Vector3.UnitY : new Vector3(MathF.Cos(a), rng.NextSingle() * 0.2f - 0.1f, MathF.Sin(a));
            if (i % 5 == 0) from.Y = 10f;
            bool tree = w.RayCast(from, dir, out var h1, 3 * extent);
            bool every = w.RayCastBruteForce(from, dir, out var h2, 3 * extent);
            Assert.True(tree == every, $"ray {i}: tree {tree}, every collider {every}");
            if (tree) Assert.True(h1.Collider == h2.Collider && MathF.Abs(h1.Distance - h2.Distance) < 1e-4f, $"ray {i}: {h1.Collider.Name} at {h1.Distance}, not {h2.Collider.Name} at {h2.Distance}");
            // Every box the ray enters from outside within its length, worked out slab by slab.
            int struck = 0;
            var d = Vector3.Normalize(dir);
            foreach (var (min, max) in boxes)
            {
                var t1 = (min - from) / d;
                var t2 = (max - from) / d;
                var near = Vector3.Min(t1, t2);
                var far = Vector3.Max(t1, t2);
                float enter = MathF.Max(near.X, MathF.Max(near.Y, near.Z));
                float exit = MathF.Min(far.X, MathF.Min(far.Y, far.Z));
                if (enter > 0f && enter <= exit && enter <= 3 * extent) struck++;
            }
            Assert.Equal(struck, w.RayCastAll(from, dir, 3 * extent).Length);
        }
    }

    // The tree over shapes on bodies keeps its grouping while the same shapes only move (its boxes are
    // fitted again) and takes shapes that come or go out or in. A body that crossed the arena, one put
    // somewhere else outright, a collider turned off, grown or added between two queries of one step, a
    // body turned off: each must be hit where it is now and nowhere else, as testing every collider finds.
    [Fact]
    public void RaysAgreeWithTestingEveryColliderWhileBodiesMoveFarJumpComeAndGo()
    {
        using var s = new PhysicsScene();
        s.Floor(60f);
        var rng = new Random(7);
        Vector3 Anywhere(float y) => new(rng.NextSingle() * 50 - 25, y + rng.NextSingle() * 3, rng.NextSingle() * 50 - 25);
        var crates = new List<RigidBody>();
        for (int i = 0; i < 24; i++)
        {
            var rb = s.Crate("C" + i, Anywhere(1f), new Vector3(1 + rng.NextSingle(), 1 + rng.NextSingle(), 1 + rng.NextSingle()));
            rb.IsKinematic = true;
            crates.Add(rb);
        }
        // One body carries a second box on a child object, which can move against the body.
        var arm = s.Box("Arm", crates[0].Transform.Position + new Vector3(2, 0, 0), new Vector3(2, 0.5f, 0.5f), parent: crates[0].Transform);
        s.Frames(2);
        var w = s.World;
        void Agree(string when)
        {
            for (float x = -26; x <= 26; x += 1.3f)
                for (float z = -26; z <= 26; z += 2.6f)
                    Same(new Vector3(x, 12, z), -Vector3.UnitY, when);
            for (int i = 0; i < 150; i++)
            {
                float a = rng.NextSingle() * MathF.Tau;
                Same(Anywhere(0.2f), new Vector3(MathF.Cos(a), rng.NextSingle() * 0.4f - 0.3f, MathF.Sin(a)), when);
            }
        }
        void Same(Vector3 from, Vector3 dir, string when)
        {
            bool a = w.RayCast(from, dir, out var h1, 80f);
            bool b = w.RayCastBruteForce(from, dir, out var h2, 80f);
            Assert.True(a == b, $"{when}: ray from {from} along {dir}: tree {a}, every collider {b}");
            if (a) Assert.True(h1.Collider == h2.Collider && MathF.Abs(h1.Distance - h2.Distance) < 1e-4f,
                $"{when}: ray from {from} along {dir} hit {h1.Collider.Name} at {h1.Distance}, not {h2.Collider.Name} at {h2.Distance}");
        }
        Agree("placed");

        // Small moves keep the tree and only fit its boxes again, so the rounds below test the refit.
        int builds = w.MovingTreeBuilds;
        foreach (var rb in crates) rb.MovePosition(rb.Transform.Position + new Vector3(0.3f, 0, -0.2f));
        s.Frames(2);
        Agree("nudged");
        Assert.Equal(builds, w.MovingTreeBuilds);

        var changes = new (string What, Action Change)[]
        {
            ("crossed the arena", () => { foreach (var rb in crates) rb.MovePosition(-rb.Transform.Position with { Y = rb.Transform.Position.Y }); }),
            ("half gathered in a corner", () => { for (int i = 0; i < crates.Count; i += 2) crates[i].MovePosition(new Vector3(20 + i * 0.2f, 1 + i * 0.1f, 20)); }),
            ("put elsewhere outright", () => { crates[3].Transform.Position = Anywhere(1f); crates[5].Transform.Position = Anywhere(4f); w.SyncTransforms(); }),
            ("turned about", () => { crates[0].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f); w.SyncTransforms(); }),
            ("arm moved on its body", () => { arm.Transform.LocalPosition = new Vector3(0, 2, 1.5f); w.SyncTransforms(); }),
            ("collider off", () => crates[7].GetComponent<BoxCollider>()!.Enabled = false),
            ("collider back on", () => crates[7].GetComponent<BoxCollider>()!.Enabled = true),
            ("crate added", () => crates.Add(Kinematic(s.Crate("New", Anywhere(1f), new Vector3(3, 1, 3))))),
            ("body off", () => crates[9].Enabled = false),
            ("collider grown", () => crates[11].GetComponent<BoxCollider>()!.Size = new Vector3(4, 0.5f, 4)),
            ("crate gone", () => { crates[12].GameObject.SetActive(false); }),
        };
        foreach (var (what, change) in changes)
        {
            // Once just after the change (no step between), once after the next step.
            change();
            Agree(what);
            s.Frames(2);
            Agree(what + ", stepped");
        }

        // Casings from a pool: every step a few are let go and a few come back, while all of them move.
        // Most rounds take shapes out of the tree and put them in rather than build it, so the rounds
        // check those edits.
        var pool = crates.Where(c => c.GameObject.ActiveSelf && c.Enabled).Take(16).ToList();
        builds = w.MovingTreeBuilds;
        for (int round = 0; round < 20; round++)
        {
            for (int i = 0; i < 3; i++) pool[rng.Next(pool.Count)].GameObject.SetActive(rng.Next(3) > 0);
            foreach (var rb in pool) rb.MovePosition(rb.Transform.Position + new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f));
            Agree("pool round " + round);
            s.Frames(2);
            Agree("pool round " + round + ", stepped");
        }
        Assert.InRange(w.MovingTreeBuilds - builds, 0, 5);
    }

    static RigidBody Kinematic(RigidBody rb)
    {
        rb.IsKinematic = true;
        return rb;
    }

    /// <summary>A flat grid of n x n cells facing up, from the origin along +x and +z.</summary>
    static CollisionMesh Grid(int n, float cell)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++) v.Add(new Vector3(x * cell, 0, z * cell));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        return new CollisionMesh(v.ToArray(), t.ToArray(), "Grid");
    }

    // The broad phase must find what testing every collider finds, including rays that run exactly
    // along a face (axis-parallel rays on a box's boundary plane) and rays among many boxes.
    [Fact]
    public void BroadPhaseAgreesWithTestingEveryColliderOnEdgesAndInCrowds()
    {
        using var s = new PhysicsScene();
        s.Floor(20f);
        s.Box("Wall", new Vector3(0, 1.5f, -2), new Vector3(1, 3, 16));
        var rng = new Random(3);
        for (int i = 0; i < 60; i++)
            s.Box("B" + i, new Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 2, rng.NextSingle() * 16 - 8), new Vector3(0.5f + rng.NextSingle()));
        s.Frames(1);
        var w = s.World;
        var rays = new List<(Vector3 From, Vector3 Dir)>();
        // Straight down on the faces' planes: x = 0.5 and x = 10 are the wall's and the floor's +x faces.
        for (float x = -10; x <= 10; x += 0.5f) rays.Add((new Vector3(x, 6, 0), -Vector3.UnitY));
        // Level rays along the floor's top face and along the wall's side.
        rays.Add((new Vector3(-15, 0, 1), Vector3.UnitX));
        rays.Add((new Vector3(0.5f, 1, -15), Vector3.UnitZ));
        // Origins no box test can place (not a number, infinitely far): nothing is hit, as turning the ray
        // into a box's frame finds.
        rays.Add((new Vector3(float.NaN, 1, 1), new Vector3(0.3f, -0.1f, 0.9f)));
        rays.Add((new Vector3(2, float.PositiveInfinity, 0), -Vector3.UnitY));
        rays.Add((new Vector3(float.NegativeInfinity, 1, 0), new Vector3(1, -0.05f, 0.1f)));
        for (int i = 0; i < 200; i++)
        {
            float a = rng.NextSingle() * MathF.Tau;
            rays.Add((new Vector3(rng.NextSingle() * 20 - 10, rng.NextSingle() * 3, rng.NextSingle() * 20 - 10), new Vector3(MathF.Cos(a), rng.NextSingle() - 0.6f, MathF.Sin(a))));
        }
        foreach (var (from, dir) in rays)
        {
            bool a = w.RayCast(from, dir, out var h1, 40f);
            bool b = w.RayCastBruteForce(from, dir, out var h2, 40f);
            Assert.True(a == b, $"ray from {from} along {dir}: broad phase {a}, every collider {b}");
            if (a) Near.Equal(h2.Distance, h1.Distance, 1e-4f);
        }
    }

    // Boxes are tested by the engine's own ray-box code; it must answer as the physics library's
    // general shape test does, turned and scaled boxes and rays from inside included.
    [Fact]
    public void TurnedBoxesAnswerAsTheGeneralShapeTestDoes()
    {
        using var s = new PhysicsScene();
        var rng = new Random(11);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 40; i++)
        {
            var box = s.Box("B" + i, new Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 4, rng.NextSingle() * 16 - 8), new Vector3(0.3f + rng.NextSingle() * 3, 0.3f + rng.NextSingle() * 3, 0.3f + rng.NextSingle() * 3));
            box.Transform.Rotation = Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            if (i % 4 == 0) box.Transform.LocalScale = new Vector3(1.5f, 0.5f, 2f);
            boxes.Add(box);
        }
        s.Frames(1);
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var from = i < 40 ? boxes[i].Transform.Position : new Vector3(rng.NextSingle() * 24 - 12, rng.NextSingle() * 6 - 1, rng.NextSingle() * 24 - 12);
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            bool ours = s.World.RayCast(from, dir, out var hit, 30f);
            // The library's answer: every box's shape, nearest hit in front of the origin.
            float best = float.PositiveInfinity;
            Vector3 normal = default;
            foreach (var b in boxes)
                foreach (var shape in b.shapes)
                {
                    var o = new Jitter2.LinearMath.JVector(from.X, from.Y, from.Z);
                    var d = new Jitter2.LinearMath.JVector(dir.X, dir.Y, dir.Z);
                    if (!shape.RayCast(in o, in d, out var n, out float lambda) || lambda <= 0f || lambda > 30f || lambda >= best) continue;
                    best = lambda;
                    normal = new Vector3(n.X, n.Y, n.Z);
                }
            Assert.True(ours == float.IsFinite(best), $"ray {i} from {from} along {dir}: ours {ours}, the library's {best}");
            if (!ours) continue;
            hits++;
            Near.Equal(best, hit.Distance, 1e-4f);
            Assert.True(Vector3.Distance(Vector3.Normalize(normal), hit.Normal) < 1e-3f, $"ray {i}: normal {hit.Normal}, the library's {normal}");
            Near.Equal(0f, Vector3.Distance(from + dir * best, hit.Point), 1e-3f);
        }
        Assert.InRange(hits, 50, 400);
    }

    [Fact]
    public void LayersHaveNamesAndMasks()
    {
        using var s = new PhysicsScene();
        var layers = s.World.Layers;
        layers.SetName(8, "HitArea");
        layers.SetName(9, "HitAreaBallisticOnly");
        Assert.Equal(8, layers.IndexOf("HitArea"));
        Assert.Equal(0, layers.IndexOf("Default"));
        Assert.Equal(-1, layers.IndexOf("Nope"));
        Assert.Equal((1 << 8) | (1 << 9), layers.MaskOf("HitArea", "HitAreaBallisticOnly", "Nope"));
        layers.SetCollision(8, 9, false);
        Assert.False(layers.CanCollide(9, 8));
        Assert.True(layers.CanCollide(8, 8));
    }
}
