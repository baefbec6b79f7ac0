/*
 * Checks rigid bodies: landing and contacts, layers, kinematic motion, forces, repeatable runs and
 * how colliders join a body. Each test builds its own PhysicsScene with floors, crates and boxes.
 * Frames and Seconds advance the whole runtime, while a direct Step(dt) advances the physics by
 * one exact step, so that a result can be compared with a formula. Many tests turn gravity off for
 * the same reason, leaving the force under test as the only one acting.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;

namespace Steelbay.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void ACrateFallsOntoTheFloorRestsThereAndReportsTheContact()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var crate = s.Crate("Crate", new Vector3(0, 3, 0), Vector3.One);
        // The log has to be on the crate before it lands, or the contact would be missed.
        var log = crate.GameObject.AddComponent<EventLog>();
        s.Frames(3);
        Assert.True(crate.Transform.Position.Y < 3f);

        s.Seconds(3);
        // A unit cube resting on a floor at height 0 has its centre at 0.5.
        Near.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
        Assert.True(crate.Velocity.Length() < 0.05f, "still moving: " + crate.Velocity);
        // The crate lies on the floor for most of these seconds, yet the landing is reported once
        // and not again for every step.
        var hit = Assert.Single(log.Collisions);
        Assert.Same(floor, hit.Other);
        Assert.True(hit.Normal.Y > 0.9f, "normal " + hit.Normal);
        // From 3 down to 0.5 it falls 2.5 m, which makes about 7 m/s under normal gravity. The
        // limit of 3 mainly shows that the speed is taken before the contact stops the crate.
        Assert.True(hit.RelativeVelocity.Y < -3f, "impact " + hit.RelativeVelocity);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void TheLayerMatrixLetsABodyFallThroughTheFloor()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var crate = s.Crate("Ghost", new Vector3(0, 2, 0), Vector3.One);
        // The layer is changed after the body was made, so the physics must take up the new layer
        // of an existing collider.
        crate.GameObject.Layer = 9;
        s.World.Layers.SetCollision(0, 9, false);
        // Held by the floor, the crate would stop at 0.5. Two seconds of free fall take it about
        // 20 m down.
        s.Seconds(2);
        Assert.True(crate.Transform.Position.Y < -5f);
    }

    [Fact]
    public void AKinematicMoveEndsOnTheTargetAndPushesADynamicBodyAside()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var pusher = s.Crate("Pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 1));
        pusher.IsKinematic = true;
        var crate = s.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var mover = pusher.GameObject.AddComponent<Mover>();
        // The crate stands at x = 0, right in the way. The 5 m take 2.5 s at the Mover's 2 m/s, so
        // the pusher has arrived when it is checked.
        mover.Target = new Vector3(2, 0.5f, 0);
        s.Seconds(3);
        Near.Equal(new Vector3(2, 0.5f, 0), pusher.Transform.Position);
        Near.Equal(new Vector3(2, 0.5f, 0), pusher.Position, 0.01f);
        // Touching unit cubes have centres 1 apart, so a crate pushed straight ahead ends near x =
        // 3.
        Assert.True(crate.Transform.Position.X > 2.4f, "crate at " + crate.Transform.Position);
    }

    [Fact]
    public void AKinematicBodyFollowsItsMovedTransformWithinTheStepAndJumpsWhenTeleported()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var pusher = s.Crate("Pusher", new Vector3(-3, 0.5f, 0), Vector3.One);
        pusher.IsKinematic = true;
        var crate = s.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Frames(2);
        // Walked by its transform, as the navigation moves a mech: it sweeps and shoves the crate.
        float dt = s.Runtime.Clock.FixedDelta;
        for (int i = 0; i < 150; i++)
        {
            pusher.Transform.Position += new Vector3(2f * dt, 0, 0);
            s.Runtime.Physics.Step(dt);
        }
        // A crate that was passed through would be left behind the pusher. The limit of 0.9 allows
        // a small overlap between cubes that touch at 1.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.9f, "crate at " + crate.Transform.Position);
        Near.Equal(pusher.Transform.Position, pusher.Position, 0.01f);
        // A jump no step could sweep lands at once, through whatever lies between.
        var far = new Vector3(40, 0.5f, 0);
        // The transform is set once, far beyond what the loop covers in a step, and after a single
        // step both body and transform must be there exactly.
        pusher.Transform.Position = far;
        s.Runtime.Physics.Step(dt);
        Near.Equal(far, pusher.Position, 0.001f);
        Near.Equal(far, pusher.Transform.Position);
    }

    [Fact]
    public void AKinematicBodyOnTheFloorTurnedDynamicStaysOnIt()
    {
        // The broad phase keeps no pairs between a kinematic body and the level, so turning dynamic must
        // bring the floor back into its contacts at once.
        using var s = new PhysicsScene();
        s.Floor();
        var crate = s.Crate("Crate", new Vector3(100, 0.5f, 100), Vector3.One);
        crate.IsKinematic = true;
        s.Frames(2);
        // Meets the floor only as a kinematic body.
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        // The body spends this time at rest as a kinematic one, so its contacts with the floor
        // must be found anew after the switch.
        s.Seconds(1);
        crate.IsKinematic = false;
        s.Seconds(2);
        Near.Equal(0.5f, crate.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void AShapelessKinematicPartFallsOnceItGetsAColliderAndTurnsDynamic()
    {
        // Wreck parts ride their mech with no collider until it blows up.
        using var s = new PhysicsScene();
        s.Floor();
        var carrier = new GameObject("Mech");
        carrier.Transform.Position = new Vector3(0, 3, 0);
        var part = new GameObject("Part", carrier.Transform);
        part.Transform.LocalPosition = new Vector3(0, 1, 0);
        // This body has no shape at all, but its position must still follow the parent's
        // transform, as the check after the loop shows.
        var body = part.AddComponent<RigidBody>();
        body.IsKinematic = true;
        for (int i = 0; i < 30; i++)
        {
            carrier.Transform.Position += new Vector3(0.1f, 0, 0);
            s.Frames(1);
        }
        Near.Equal(carrier.Transform.Position + Vector3.UnitY, body.Position, 0.001f);
        // The order matters: the part gets its shape and leaves the carrier first, then turns
        // dynamic, so it begins to fall with a collider and free of its parent.
        part.AddComponent<BoxCollider>().Size = Vector3.One;
        part.Transform.SetParent(null);
        body.IsKinematic = false;
        s.Seconds(3);
        // From a height of 4 it needs about a second to land, and the unit box then rests with its
        // centre at 0.5.
        Near.Equal(0.5f, part.Transform.Position.Y, 0.05f);
        Assert.Empty(s.Errors);
    }

    /// <summary>
    /// Walks its body to Target at 2 m/s with one MovePosition per fixed step, which is how a
    /// kinematic body is driven through the physics.
    /// </summary>
    sealed class Mover : Component
    {
        public Vector3 Target;

        protected internal override void OnFixedStep()
        {
            var rb = GetComponent<RigidBody>()!;
            var to = Target - rb.Position;
            float step = 2f * GameObject.Runtime.Clock.FixedDelta;
            // When less than one step remains, the target itself is used. This ends exactly on it,
            // and it avoids normalizing a zero vector once the body has arrived.
            rb.MovePosition(to.Length() <= step ? Target : rb.Position + Vector3.Normalize(to) * step);
        }
    }

    [Fact]
    public void ATorqueTurnsABodyByTheInertiaOfItsShape()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        // Body first, collider after: the order a pooled casing is put together in.
        var bar = new GameObject("Bar").AddComponent<RigidBody>();
        bar.Mass = 2f;
        // Inertia depends on the shape, so a collider added after the mass was set has to update
        // the body.
        bar.GameObject.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 1);
        float dt = s.Runtime.Clock.FixedDelta;
        bar.AddTorque(new Vector3(0, 1, 0));
        // Here the inertia is 2 * 17 / 12, about 2.83, and a torque of 1 for one step gives dt /
        // 2.83 about y. With dt = 1/60 that is about 0.006.
        s.Runtime.Physics.Step(dt);
        // A box's inertia about y: m (x² + z²) / 12.
        Near.Equal(dt / (2f * (16f + 1f) / 12f), bar.AngularVelocity.Y, 0.002f);
    }

    [Fact]
    public void AccelerationIgnoresMassWhileForceAndImpulseDoNot()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var light = s.Crate("Light", new Vector3(0, 0, 0), Vector3.One, mass: 1f);
        var heavy = s.Crate("Heavy", new Vector3(10, 0, 0), Vector3.One, mass: 4f);
        float dt = s.Runtime.Clock.FixedDelta;

        light.AddForce(new Vector3(10, 0, 0), ForceKind.Acceleration);
        heavy.AddForce(new Vector3(10, 0, 0), ForceKind.Acceleration);
        // Acceleration acts over the step, so the velocity appears only after it, and it is 10 *
        // dt for both masses.
        s.World.Step(dt);
        Near.Equal(10f * dt, light.Velocity.X, 1e-4f);
        Near.Equal(10f * dt, heavy.Velocity.X, 1e-4f);

        light.Velocity = Vector3.Zero;
        heavy.Velocity = Vector3.Zero;
        // An impulse changes the velocity at once, before any step, and is divided by the mass: 8
        // / 1 = 8 and 8 / 4 = 2.
        light.AddForce(new Vector3(8, 0, 0), ForceKind.Impulse);
        heavy.AddForce(new Vector3(8, 0, 0), ForceKind.Impulse);
        Near.Equal(8f, light.Velocity.X);
        Near.Equal(2f, heavy.Velocity.X);

        heavy.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        heavy.Velocity = Vector3.Zero;
        // The step carries the new transform rotation into the body before a force relative to it
        // is applied. A quarter turn about y takes local +z to world +x, and VelocityChange
        // ignores the mass of 4, so 4 arrives in full.
        s.World.Step(dt);
        heavy.AddRelativeForce(new Vector3(0, 0, 4), ForceKind.VelocityChange);
        Near.Equal(new Vector3(4, 0, 0), heavy.Velocity, 1e-3f);

        light.Velocity = Vector3.Zero;
        // Set to one and straight back to zero without a step, so that writing zero must really
        // overwrite the earlier value.
        light.AngularVelocity = Vector3.One;
        light.AngularVelocity = Vector3.Zero;
        Assert.Equal(Vector3.Zero, light.AngularVelocity);
    }

    [Fact]
    public void AnExplosionPushesAwayFromItsCentreAndFadesWithDistance()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var near = s.Crate("Near", new Vector3(1, 0, 0), Vector3.One);
        var mid = s.Crate("Mid", new Vector3(0, 0, -3), Vector3.One);
        var far = s.Crate("Far", new Vector3(0, 0, 20), Vector3.One);
        // The push fades linearly to nothing at the radius: 10 * (1 - 1/5) = 8 at distance 1, 10 *
        // (1 - 3/5) = 4 at distance 3, and none at 20. It points from the centre to the body.
        foreach (var rb in new[] { near, mid, far }) rb.AddExplosionForce(10f, Vector3.Zero, 5f, kind: ForceKind.VelocityChange);
        Near.Equal(new Vector3(8, 0, 0), near.Velocity);
        Near.Equal(new Vector3(0, 0, -4), mid.Velocity);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void AConstantForceActsEveryStepAndGravityCanBeSwitchedOff()
    {
        using var s = new PhysicsScene();
        var rb = s.Crate("Floating", Vector3.Zero, Vector3.One, mass: 2f);
        rb.UseGravity = false;
        var push = rb.GameObject.AddComponent<ConstantForce>();
        push.Force = new Vector3(0, 4, 0);
        s.Seconds(1);
        // 4 N on 2 kg for one second.
        Near.Equal(2f, rb.Velocity.Y, 0.05f);
        // With the push at zero and gravity off nothing acts on the body, so it must keep its
        // speed rather than slow down.
        push.Force = Vector3.Zero;
        var v = rb.Velocity;
        s.Frames(10);
        Near.Equal(v, rb.Velocity, 1e-3f);
    }

    [Fact]
    public void TheSameStartGivesTheSameRun()
    {
        // Builds, runs and closes a whole scene. Being static it captures nothing, so the two
        // calls share no local state.
        static Vector3[] Run()
        {
            using var s = new PhysicsScene();
            s.Floor();
            var crates = new List<RigidBody>();
            for (int i = 0; i < 5; i++)
            {
                // The crates are offset and spinning, so they tumble against each other, and even
                // a small difference in the order of contacts would show in the end positions.
                var c = s.Crate("C" + i, new Vector3(i * 0.3f, 1 + i * 1.1f, i * 0.2f), Vector3.One);
                c.AngularVelocity = new Vector3(0.3f * i, 0, 0.1f);
                crates.Add(c);
            }
            s.Seconds(2);
            // ToArray reads the positions now, while the scene is still open; a lazy sequence
            // would be read after it was disposed.
            return crates.Select(c => c.Transform.Position).ToArray();
        }
        // The comparison is exact, because a tolerance would hide the small drifts this test looks
        // for.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void CollidersBelowABodyMoveWithItAndReturnToStaticGeometryWithoutIt()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var root = new GameObject("Mech");
        var child = s.Box("Hit", new Vector3(0, 2, 0), Vector3.One, parent: root.Transform);
        // The collider below was there first, so adding a body to the root has to take over
        // colliders already registered under it.
        var rb = root.AddComponent<RigidBody>();
        Assert.Same(rb, child.AttachedBody);
        rb.Velocity = new Vector3(5, 0, 0);
        s.Seconds(1);
        // Brings the colliders up to date with the moved transforms, so the downward ray finds the
        // box at its present x, about 5 after a second at 5 m/s.
        s.World.SyncTransforms();
        Assert.True(s.World.RayCast(new Vector3(child.Transform.Position.X, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(child, hit.Collider);
        Assert.True(child.Transform.Position.X > 4.5f);

        // Without the body the collider belongs to nothing that moves, but it must stay registered
        // so that it can still be hit.
        rb.Enabled = false;
        Assert.Null(child.AttachedBody);
        Assert.True(child.IsRegistered);
    }
}
