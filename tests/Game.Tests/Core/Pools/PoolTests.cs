/*
 * Checks the pooling of spawned objects. The manager hands out pools by name, a pool keeps one
 * container per template, and Spawn takes a returned copy from the container's inactive collection
 * or makes a new one. Despawn deactivates the copy and puts it back under its container. The tests
 * use a poolable that counts its callbacks, and a pool manager object has to exist in the scene
 * before a pool can be requested.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Physics;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class PoolTests
{
    /// <summary>
    /// Records the pool's callbacks, so that a test can tell a reused copy from a new one and one
    /// return from two.
    /// </summary>
    sealed class Counted : GameEnginePoolable
    {
        public int spawned, despawned;
        public bool activeAtDespawn;

        public override void OnSpawned()
        {
            base.OnSpawned();
            spawned++;
        }

        public override void OnDespawned()
        {
            // Read before the base call, so it holds the state in which the pool invoked the
            // callback: the copy must still be active then.
            activeAtDespawn = GameObject.ActiveSelf;
            base.OnDespawned();
            despawned++;
        }
    }

    /// <summary>
    /// Prepares a scene with one pool and returns it. The template callback sets up the copies, so
    /// the chosen despawn time and body reset apply to the shells spawned from it.
    /// </summary>
    static GameEnginePool Shells(TestGame game, float autoDespawn = 0f, bool resetBody = false)
    {
        game.Runtime.Templates.Register("Shell", go =>
        {
            var p = go.AddComponent<Counted>();
            p.autoDespawnTime = autoDespawn;
            p.autoResetRigidBody = resetBody;
            if (resetBody)
            {
                go.AddComponent<SphereCollider>();
                // Without gravity nothing accelerates the body, so a velocity other than zero
                // after a respawn can only be left over from its earlier use.
                go.AddComponent<RigidBody>().UseGravity = false;
            }
        });
        // The object carries the manager's expected name and is created before Instance is read,
        // since the lookup yields null when there is no such object.
        new GameObject(GameEnginePoolManager.ObjectName).AddComponent<GameEnginePoolManager>();
        return GameEnginePoolManager.Instance!.Pool("Shells");
    }

    [Fact]
    public void TheFirstSpawnMakesACopyUnderANewContainerAndADespawnedCopyIsReused()
    {
        using var game = new TestGame(install: false);
        var pool = Shells(game);
        // Asking for the same name twice returns the same pool and does not create a second one.
        Assert.Same(pool, GameEnginePoolManager.Instance!.Pool("Shells"));
        Assert.Equal("Shells", pool.GameObject.Name);
        Assert.Same(GameEnginePoolManager.Instance.Transform, pool.Transform.Parent);

        var rotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        var a = pool.Spawn("Shell", new Vector3(1, 2, 3), rotation)!;
        var container = pool.GetPoolContainer("Shell");
        Assert.Equal("Shell", container.GameObject.Name);
        Assert.Same(container.Transform, a.Transform.Parent);
        Assert.Same(container, a.GetComponent<Counted>()!.poolContainer);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(1, a.GetComponent<Counted>()!.spawned);

        // Somewhere else while it is out; it comes back under its container.
        a.Transform.SetParent(null);
        a.GetComponent<Counted>()!.Despawn();
        var counted = a.GetComponent<Counted>()!;
        Assert.True(counted.activeAtDespawn);
        Assert.False(a.ActiveSelf);
        Assert.Same(container.Transform, a.Transform.Parent);
        // Exactly one entry, and it is this copy: the container now holds it ready for the next
        // spawn.
        Assert.Equal(new[] { counted }, container.inactive.Cast<Counted>());

        // Different position and rotation from the first spawn, to show that reuse applies the new
        // placement.
        var again = pool.Spawn("Shell", new Vector3(9, 0, 0), Quaternion.Identity);
        Assert.Same(a, again);
        Assert.True(a.ActiveSelf);
        Assert.Equal(new Vector3(9, 0, 0), a.Transform.Position);
        Assert.Equal(2, counted.spawned);
        // Still a single child after two spawns, so no second copy was made.
        Assert.Equal(1, container.Transform.ChildCount);
    }

    [Fact]
    public void CopiesComeBackOutInTheOrderTheyWereReturned()
    {
        using var game = new TestGame(install: false);
        var pool = Shells(game);
        // Nothing is returned between the spawns, so three separate copies are needed. ToArray
        // runs the lazy query once; enumerating it again would spawn more.
        var copies = Enumerable.Range(0, 3).Select(_ => pool.Spawn("Shell", Vector3.Zero, Quaternion.Identity)!).ToArray();
        Assert.Equal(3, copies.Distinct().Count());
        // Returned as A, B, C (C first spawned, so the order is not the spawn order).
        var returned = new[] { copies[1], copies[2], copies[0] };
        foreach (var c in returned) c.GetComponent<Counted>()!.Despawn();

        var next = Enumerable.Range(0, 3).Select(_ => pool.Spawn("Shell", Vector3.Zero, Quaternion.Identity)).ToArray();
        // First returned, first out: copies 1, 2, 0 come back as 1, 2, 0. Taking the latest return
        // first would give 0, 2, 1.
        Assert.Equal(returned, next);
        Assert.Empty(pool.GetPoolContainer("Shell").inactive);
    }

    [Fact]
    public void AutoDespawnRunsFromEachSpawnAndAHandReturnCancelsIt()
    {
        using var game = new TestGame(install: false);
        var pool = Shells(game, autoDespawn: 2f);
        var shell = pool.Spawn("Shell", Vector3.Zero, Quaternion.Identity)!;
        var counted = shell.GetComponent<Counted>()!;

        // Returned by hand after 1 s of a 2 s lifetime, then run on to 2.5 s. The old timer would
        // have been due at 2 s, so a count of 1 shows that it was cancelled.
        game.Host.RunSeconds(1);
        counted.Despawn();
        game.Host.RunSeconds(1.5);
        Assert.Equal(1, counted.despawned);

        // The new spawn gets a full 2 s of its own: still active after 1.9 s, back in the pool
        // after 2.1 s.
        pool.Spawn("Shell", Vector3.Zero, Quaternion.Identity);
        game.Host.RunSeconds(1.9);
        Assert.True(shell.ActiveSelf);
        game.Host.RunSeconds(0.2);
        Assert.False(shell.ActiveSelf);
        Assert.Equal(2, counted.despawned);
        Assert.Single(pool.GetPoolContainer("Shell").inactive);
    }

    [Fact]
    public void AReturnedBodyIsStillWhenItIsNextSpawned()
    {
        using var game = new TestGame(install: false);
        var pool = Shells(game, resetBody: true);
        var shell = pool.Spawn("Shell", Vector3.Zero, Quaternion.Identity)!;
        var body = shell.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(0, 0, 40);
        body.AngularVelocity = new Vector3(3, 0, 0);
        // Lets the simulation really move the body first, so the zero checked later comes from the
        // reset and not from a velocity that never took hold.
        game.Host.RunFrames(3);
        Assert.NotEqual(Vector3.Zero, body.Velocity);

        shell.GetComponent<Counted>()!.Despawn();
        pool.Spawn("Shell", Vector3.Zero, Quaternion.Identity);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        // One more frame makes sure that the simulation does not bring the old motion back after
        // the respawn.
        game.Host.RunFrame();
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void FaultsAreLoggedAndNeverHandOneCopyOutTwice()
    {
        using var game = new TestGame(install: false);
        var pool = Shells(game);
        game.Runtime.Templates.Register("Rock", _ => { });

        // Two ways to fail: a name without a template, and a template without a poolable
        // component. Both return null and log one error each.
        Assert.Null(pool.Spawn("Missing", Vector3.Zero, Quaternion.Identity));
        Assert.Null(pool.Spawn("Rock", Vector3.Zero, Quaternion.Identity));
        Assert.Equal(2, game.Lines(LogLevel.Error).Count(l => l.StartsWith("GameEnginePoolContainer: ")));

        var shell = pool.Spawn("Shell", Vector3.Zero, Quaternion.Identity)!;
        var counted = shell.GetComponent<Counted>()!;
        counted.Despawn();
        // The second return must be ignored. If it added another entry, the two spawns below would
        // both receive the same copy.
        counted.Despawn();
        Assert.Single(pool.GetPoolContainer("Shell").inactive);
        Assert.Equal(1, counted.despawned);
        var first = pool.Spawn("Shell", Vector3.Zero, Quaternion.Identity);
        var second = pool.Spawn("Shell", Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, second);

        // An object no pool made goes the ordinary way.
        var loose = new GameObject("Loose").AddComponent<Counted>();
        loose.Despawn();
        // The object is checked after a frame has run, by which time its removal must be complete.
        game.Host.RunFrame();
        Assert.False(loose.IsAlive());
    }

    [Fact]
    public void WithoutAPoolManagerObjectThereIsNoManagerAndANewSceneLooksAgain()
    {
        using var game = new TestGame(install: false);
        // Read once while no manager exists, so that an empty result has been seen before the
        // scene load. The load must make the lookup search again instead of repeating that null.
        Assert.Null(GameEnginePoolManager.Instance);
        game.Runtime.Scenes.Register("Arena", _ =>
            new GameObject(GameEnginePoolManager.ObjectName).AddComponent<GameEnginePoolManager>());
        game.Runtime.Scenes.Load("Arena");
        var first = GameEnginePoolManager.Instance;
        Assert.NotNull(first);
        // Loading the same scene again builds a new manager object, and the lookup must not keep
        // returning the one from the earlier load.
        game.Runtime.Scenes.Load("Arena");
        var second = GameEnginePoolManager.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void AFinishedScenesManagerAndItsCopiesAreNotKeptByTheLookup()
    {
        using var game = new TestGame(install: false);
        // The template is registered directly, without the Shells helper, because here the manager
        // must belong to the Arena scene and end with it.
        game.Runtime.Templates.Register("Shell", go => go.AddComponent<Counted>());
        game.Runtime.Scenes.Register("Arena", _ =>
            new GameObject(GameEnginePoolManager.ObjectName).AddComponent<GameEnginePoolManager>());
        game.Runtime.Scenes.Register("Menu", _ => new GameObject("Hangar"));
        game.Runtime.Scenes.Load("Arena");
        // The copy was already returned, so it sits in its container's inactive collection when
        // the scene is replaced.
        var (manager, copy) = SpawnAndReturnOne();

        game.Runtime.Scenes.Load("Menu");
        game.Host.RunFrame();
        // The first collection finds unreachable objects, the wait lets their finalizers finish,
        // and the second collection frees what those finalizers had kept until then.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(manager.IsAlive, "the arena's pool manager is still held");
        Assert.False(copy.IsAlive, "a pooled copy of the arena is still held");
        // Read only after the two checks above, so that a fresh lookup cannot drop an old
        // reference before they have looked for it.
        Assert.Null(GameEnginePoolManager.Instance);
    }

    // Apart, so that no local of the test keeps the arena's objects alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference Manager, WeakReference Copy) SpawnAndReturnOne()
    {
        var manager = GameEnginePoolManager.Instance!;
        var copy = manager.Pool("Shells").Spawn("Shell", Vector3.Zero, Quaternion.Identity)!;
        copy.GetComponent<Counted>()!.Despawn();
        // Weak references let the caller see whether the objects are gone without keeping them
        // alive; the strong locals end with this method.
        return (new WeakReference(manager), new WeakReference(copy));
    }
}
