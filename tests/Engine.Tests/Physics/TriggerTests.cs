/*
 * Checks when trigger listeners hear of an enter or exit, in which order, and for which pairs of
 * colliders. The tests place, move or drop crates, advance the scene, then compare the lines that
 * EventLog components have written. In the first test all logs write to one shared list, which
 * makes the order across objects visible and has to be cleared between steps.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;

namespace Steelbay.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void BodiesEnterAndLeaveTriggersInAFixedOrderAndLeaveWhenDisabled()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var lines = new List<string>();
        // ZoneA spans x -1 to 1 and ZoneB 3 to 5, with the wall between them. The mech, half a
        // unit wide, starts clear of them at -4 and at 0 or 4 overlaps just one zone.
        var zoneA = s.Box("ZoneA", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var zoneB = s.Box("ZoneB", new Vector3(4, 0, 0), new Vector3(2, 2, 2));
        var wall = s.Box("Wall", new Vector3(2, 0, 0), new Vector3(0.2f, 2, 2));
        zoneA.IsTrigger = true;
        zoneB.IsTrigger = true;
        zoneA.GameObject.AddComponent<EventLog>().Lines = lines;
        zoneB.GameObject.AddComponent<EventLog>().Lines = lines;
        wall.GameObject.AddComponent<EventLog>().Lines = lines;

        var mech = s.Crate("Mech", new Vector3(-4, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        mech.IsKinematic = true;
        mech.GameObject.AddComponent<EventLog>().Lines = lines;

        s.Frames(2);
        Assert.Empty(lines); // static geometry never reports static geometry

        mech.Transform.Position = new Vector3(0, 0, 0);
        s.Frames(3);
        Assert.Equal(["ZoneA enter Mech", "Mech enter ZoneA"], lines);
        lines.Clear();

        // Straight from A to B inside one step: the exit comes before the enter.
        mech.Transform.Position = new Vector3(4, 0, 0);
        s.Frames(3);
        Assert.Equal(["ZoneA exit Mech", "Mech exit ZoneA", "ZoneB enter Mech", "Mech enter ZoneB"], lines);
        lines.Clear();

        // The mech stays where it is, so only the disabling can cause the exit.
        mech.GameObject.GetComponent<BoxCollider>()!.Enabled = false;
        s.Frames(3);
        Assert.Equal(["ZoneB exit Mech", "Mech exit ZoneB"], lines);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void TriggersHonourTheLayerMatrixAndAreNotSolid()
    {
        using var s = new PhysicsScene();
        var lines = new List<string>();
        s.Floor();
        var door = s.Box("Door", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        door.IsTrigger = true;
        door.GameObject.AddComponent<EventLog>().Lines = lines;
        s.World.Layers.SetCollision(0, 5, false);

        // Stands inside the door's volume from the start, so only the layer setting made above
        // keeps it out of the log.
        var ghost = s.Crate("Ghost", new Vector3(-1, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        ghost.GameObject.Layer = 5;
        ghost.IsKinematic = true;
        var ball = s.Crate("Ball", new Vector3(1, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));

        s.Seconds(2);
        // The ball comes to rest at 0.25, still inside the door's height of 0 to 2, so there is an
        // enter and no exit.
        Assert.Equal(["Door enter Ball"], lines);
        // It fell through the trigger onto the floor.
        Near.Equal(0.25f, ball.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillHear()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        zone.IsTrigger = true;
        // On the same object as the log, so both are due to hear the same enter.
        zone.GameObject.AddComponent<Thrower>();
        var log = zone.GameObject.AddComponent<EventLog>();
        // Starts inside the zone: the enter is reported without any movement.
        var mover = s.Crate("Mover", Vector3.Zero, Vector3.One);
        mover.IsKinematic = true;
        s.Frames(3);
        Assert.Equal(["Zone enter Mover"], log.Lines);
        Assert.Contains(s.Errors, e => e.StartsWith("Thrower: OnTriggerEnter failed", StringComparison.Ordinal));
    }

    sealed class Thrower : Component, ITriggerListener
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
        public void OnTriggerExit(Collider other) { }
    }
}
