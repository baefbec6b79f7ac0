/*
 * Checks what a scene change releases and what it keeps, by loading a large "Arena" and a small
 * "Menu" through the runtime's scene registry. The leak tests create a scene's objects in a helper
 * that hands back only weak references, then load the other scene, collect, and assert that the
 * targets are dead. The opposite case keeps one collider across loads and expects the same
 * simulation object to stay. The last test compares the process's working set before and after a
 * load. RegisterScenes has to run before the first load in each test.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;

namespace Steelbay.Engine.Tests.Physics;

// Nothing of a level may outlive it: a run of battles would otherwise keep the largest arena's trees
// and buffers, or a whole finished arena, in the menus.
public class SceneChangeTests
{
    /// <summary>
    /// Must not drop below PhysicsWorld.LargeLevelShapes, which the native memory test asserts.
    /// </summary>
    const int ArenaBoxes = 3000;

    static void RegisterScenes(PhysicsScene s)
    {
        s.Runtime.Scenes.Register("Arena", _ =>
        {
            s.Floor(size: 130f);
            // Integer arithmetic lays the boxes out in rows of 60, two units apart: Cover1 is at x
            // 2, z 0 and Cover61 at x 2, z 2. 3000 boxes fill 50 rows, up to x 118 and z 98.
            for (int i = 0; i < ArenaBoxes; i++) s.Box("Cover" + i, new Vector3(i % 60 * 2, 0.5f, i / 60 * 2), Vector3.One);
            s.Crate("Wreck", new Vector3(0, 3, 0), Vector3.One);
        });
        s.Runtime.Scenes.Register("Menu", _ =>
        {
            s.Floor(size: 10f);
            s.Crate("Crate", new Vector3(0, 3, 0), Vector3.One);
        });
    }

    // A single load, then a full collection: what is still alive afterwards is held by something.
    static void LoadAndCollect(PhysicsScene s, string scene)
    {
        s.Runtime.Scenes.Load(scene);
        s.Frames(1);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second pass reclaims objects that the finalizers let go of after the first.
        GC.Collect();
    }

    // Apart, so that no local of the test keeps the arena's objects alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference Simulation, WeakReference Cover) PlayArena(PhysicsScene s)
    {
        s.Runtime.Scenes.Load("Arena");
        s.Frames(2);
        // Straight down onto Cover1 at x 2. The Wreck, one unit wide around x 0, is not in the
        // way.
        Assert.True(s.World.RayCast(new Vector3(2, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Cover1", hit.Collider.Name);
        // Shows that navigation answered for the arena, so the null grid asserted after the change
        // means something.
        Assert.True(s.Runtime.Navigation.SamplePosition(new Vector3(10, 1, 10), 2f, out _));
        return (new WeakReference(s.World.world), new WeakReference(hit.Collider));
    }

    [Fact]
    public void AnArenaReplacedByAnotherSceneLeavesNoneOfItsPhysicsBehindAndTheNextSceneSimulatesAsBefore()
    {
        using var s = new PhysicsScene();
        RegisterScenes(s);
        // These settings are made before the arena loads, so they have to survive two loads.
        s.World.Gravity = new Vector3(0, -20f, 0);
        s.World.Substeps = 3;
        s.World.Layers.SetCollision(0, 9, false);
        var (simulation, cover) = PlayArena(s);

        LoadAndCollect(s, "Menu");
        Assert.False(simulation.IsAlive, "the arena's simulation is still held");
        Assert.False(cover.IsAlive, "a destroyed collider of the arena is still held");
        // Has to come before the SamplePosition calls below: one of them succeeds for the menu, so
        // a grid is there again by then.
        Assert.Null(s.Runtime.Navigation.Grid);

        // The world's settings carry over; the menu's own colliders answer queries and collide.
        Assert.Equal(new Vector3(0, -20f, 0), s.World.Gravity);
        Assert.Equal(3, s.World.Substeps);
        Assert.False(s.World.Layers.CanCollide(0, 9));
        // Cover610 stood at x 20, z 20, so a leftover arena collider would be hit here. The menu's
        // floor does not reach that far.
        Assert.False(s.World.RayCast(new Vector3(20, 5, 20), -Vector3.UnitY, out _));
        s.Seconds(2);
        // Each scene makes one crate, so Single also fails if the arena's Wreck is still found.
        var crate = s.Runtime.FindComponents<RigidBody>().Single();
        // A crate one unit high rests with its centre at 0.5. Falling 2.5 units at 20 per second
        // squared takes half a second, well within the two seconds run.
        Near.Equal(0.5f, crate.Transform.Position.Y, 0.05f);
        Assert.True(s.World.RayCast(new Vector3(1, 5, 1), -Vector3.UnitY, out var floorHit, layerMask: 1));
        Assert.Equal("Floor", floorHit.Collider.Name);
        Assert.True(s.Runtime.Navigation.SamplePosition(new Vector3(1, 1, 1), 2f, out _));
        Assert.False(s.Runtime.Navigation.SamplePosition(new Vector3(40, 1, 40), 2f, out _));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void AWorldStillHoldingAColliderKeptAcrossScenesIsLeftAsItIs()
    {
        using var s = new PhysicsScene();
        RegisterScenes(s);
        // Made outside both scenes and away from the cover boxes, which start at x 0.
        var beacon = s.Box("Beacon", new Vector3(-50, 0.5f, -50), Vector3.One);
        EngineObject.KeepAcrossSceneLoads(beacon.GameObject);
        s.Runtime.Scenes.Load("Arena");
        s.Frames(2);
        var simulation = s.World.world;

        s.Runtime.Scenes.Load("Menu");
        s.Seconds(1);
        Assert.Same(simulation, s.World.world);
        Assert.True(s.World.RayCast(new Vector3(-50, 5, -50), -Vector3.UnitY, out var hit));
        Assert.Same(beacon, hit.Collider);
        // The beacon, the menu's floor and its crate; the arena's own colliders are gone although
        // the simulation stayed.
        Assert.Equal(3, s.World.ColliderCount);
    }

    sealed class Timer : Component
    {
        public void Ring() { }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference Timer, WeakReference Debris) LeaveLongDelays(PhysicsScene s)
    {
        s.Runtime.Scenes.Load("Menu");
        s.Frames(1);
        var timer = new GameObject("Timer").AddComponent<Timer>();
        // Due after 600 seconds while the test runs only a few frames, so the call is still
        // pending when the scene goes. The same holds for the destroy below.
        timer.Invoke(nameof(Timer.Ring), 600f);
        var debris = new GameObject("Debris", timer.Transform);
        EngineObject.Destroy(debris, 600f);
        return (new WeakReference(timer), new WeakReference(debris));
    }

    [Fact]
    public void CallsAndDestroysDueLongAfterTheirSceneWentDoNotHoldItsObjects()
    {
        using var s = new PhysicsScene();
        RegisterScenes(s);
        var (timer, debris) = LeaveLongDelays(s);

        LoadAndCollect(s, "Arena");
        Assert.False(timer.IsAlive, "a gone scene's component is held by its delayed call");
        Assert.False(debris.IsAlive, "a gone scene's object is held by its delayed destroy");
        // The entry itself must go; letting go of its target is not enough.
        Assert.Equal(0, s.Runtime.Invocations.PendingCount);
    }

    [Fact]
    public void TheNativeMemoryFreedDuringALargeLevelGoesBackToTheSystemAtTheSceneChange()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var s = new PhysicsScene();
        RegisterScenes(s);
        Assert.True(ArenaBoxes >= PhysicsWorld.LargeLevelShapes);
        s.Runtime.Scenes.Load("Arena");
        s.Frames(1);
        const int Chunks = 1024, ChunkBytes = 64 * 1024;
        // Small enough to come from the allocator's heap rather than a mapping of their own; every
        // other one freed, so that each free one lies between two live ones and the allocator gives
        // none of it back by itself.
        var chunks = new IntPtr[Chunks];
        for (int i = 0; i < Chunks; i++)
        {
            chunks[i] = Marshal.AllocHGlobal(ChunkBytes);
            // One write per 4096 bytes makes the pages resident; untouched ones would not count in
            // the working set.
            for (int page = 0; page < ChunkBytes; page += 4096) Marshal.WriteByte(chunks[i], page, 1);
        }
        try
        {
            for (int i = 0; i < Chunks; i += 2) Marshal.FreeHGlobal(chunks[i]);
            long held = Environment.WorkingSet;
            s.Runtime.Scenes.Load("Menu");
            s.Frames(1);
            long after = Environment.WorkingSet;
            // 512 freed chunks of 64 KB are 32 MB. Half of that, 16 MB, must go, which leaves room
            // for other changes in the working set.
            Assert.True(held - after > Chunks / 2 * ChunkBytes / 2, $"working set {held >> 20} MB before the load, {after >> 20} MB after");
        }
        finally
        {
            // Only the odd chunks, as the even ones were freed above. In the finally block so that
            // a failed assertion does not leak them.
            for (int i = 1; i < Chunks; i += 2) Marshal.FreeHGlobal(chunks[i]);
        }
    }
}
