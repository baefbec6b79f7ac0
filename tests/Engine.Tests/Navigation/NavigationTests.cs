/*
 * Checks navigation from the baked grid up to an agent walking its path. Arena and Agent build the
 * usual level and bot; the tests then give the agent destinations or ask Runtime.Navigation for
 * paths and points directly. Only the staleness test calls Bake, so elsewhere the first request
 * has to obtain a grid by itself. Setting a destination finds the path at once, but the agent
 * moves only while frames run.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Navigation;
using Steelbay.Engine.Tests.Physics;

namespace Steelbay.Engine.Tests.Navigation;

public class NavigationTests
{
    // A 20 m floor with a wall across the middle that leaves a gap at z > 6.
    static PhysicsScene Arena()
    {
        var s = new PhysicsScene();
        s.Floor(20f);
        // Centred at z = -2 and 16 m long, the wall runs from z = -10, the floor's edge, to z = 6,
        // so there is one way round it.
        s.Box("Wall", new Vector3(0, 1.5f, -2), new Vector3(1, 3, 16));
        return s;
    }

    static NavAgent Agent(PhysicsScene s, Vector3 at)
    {
        var go = new GameObject("Bot");
        go.Transform.Position = at;
        var agent = go.AddComponent<NavAgent>();
        // The speed check and the waiting times in the tests count on this value.
        agent.Speed = 4f;
        return agent;
    }

    [Fact]
    public void AnAgentWalksAroundAWallToItsDestination()
    {
        using var s = Arena();
        var agent = Agent(s, new Vector3(-5, 0, 0));
        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
        Assert.True(agent.HasPath);
        Assert.False(agent.IsPathStale);
        Assert.True(agent.Corners.Count > 2, "a straight path through the wall");
        // The straight line is 10 m. Going round the wall's end at z = 6 takes more than 15 m, so
        // 12 separates the two with room to spare.
        Assert.True(agent.RemainingDistance > 12f);

        float top = float.MinValue;
        // The frame limit keeps a stuck agent from looping forever; the position check after the
        // loop then fails.
        for (int i = 0; i < 60 * 15 && agent.RemainingDistance > 0.01f; i++)
        {
            s.Frames(1);
            var p = agent.Transform.Position;
            // Never closer to the wall (x in [-0.5, 0.5], z in [-10, 6]) than about the agent radius.
            float dx = MathF.Max(MathF.Abs(p.X) - 0.5f, 0f), dz = MathF.Max(p.Z - 6f, 0f);
            // The two gaps are zero while alongside the wall, so a point inside it gives 0 and
            // fails. At (1, 6.3) they are 0.5 and 0.3, a distance of about 0.58.
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) > 0.45f, "walked into the wall at " + p);
            Assert.True(agent.Velocity.Length() <= 4.001f);
            top = MathF.Max(top, p.Z);
        }
        Near.Equal(new Vector3(5, 0, 0), agent.Transform.Position, 0.05f);
        Assert.True(top > 6.3f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void StoppingDistanceAndTheStoppedFlagHoldTheAgentBack()
    {
        using var s = Arena();
        var agent = Agent(s, new Vector3(-5, 0, -5));
        agent.StoppingDistance = 2f;
        Assert.True(agent.SetDestination(new Vector3(-5, 0, 5)));
        // The path is 10 m and the agent halts 2 m short, at z = 3. Those 8 m take about 2 s at
        // speed 4, so it has long been standing when checked.
        s.Seconds(6);
        Near.Equal(2f, agent.RemainingDistance, 0.1f);
        Near.Equal(3f, agent.Transform.Position.Z, 0.1f);

        agent.StoppingDistance = 0f;
        // With the stopping distance at 0 the agent would walk on, so only the flag holds it at z
        // = 3. Clearing the flag resumes the same path without a new SetDestination.
        agent.IsStopped = true;
        s.Seconds(1);
        Near.Equal(3f, agent.Transform.Position.Z, 0.1f);
        agent.IsStopped = false;
        s.Seconds(2);
        Near.Equal(5f, agent.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void UnreachableDestinationsAreRefusedAndSamplingFindsTheNearestWalkablePoint()
    {
        using var s = Arena();
        // A closed pen: the inside is walkable but not joined to the rest.
        s.Box("PenN", new Vector3(6, 1, 9), new Vector3(6, 2, 0.4f));
        s.Box("PenS", new Vector3(6, 1, 3), new Vector3(6, 2, 0.4f));
        s.Box("PenE", new Vector3(9, 1, 6), new Vector3(0.4f, 2, 6));
        s.Box("PenW", new Vector3(3, 1, 6), new Vector3(0.4f, 2, 6));
        var agent = Agent(s, new Vector3(-5, 0, 0));
        // The pen's middle is walkable, so this refusal comes from the missing connection, whereas
        // (50, 50) lies off the floor altogether. Neither refusal may keep the agent from taking a
        // reachable point afterwards.
        Assert.False(agent.SetDestination(new Vector3(6, 0, 6)));
        Assert.False(agent.HasPath);
        Assert.False(agent.SetDestination(new Vector3(50, 0, 50)));
        Assert.True(agent.SetDestination(new Vector3(-5, 0, 5)));

        var nav = s.Runtime.Navigation;
        // Inside the wall: the nearest free point keeps at least the agent radius from its face.
        Assert.True(nav.SamplePosition(new Vector3(0, 0, 0), 3f, out var p));
        // The wall's face is at 0.5, so a point one agent radius away lies near 1. The upper limit
        // leaves room for the grid's coarse cells.
        Assert.InRange(MathF.Abs(p.X), 0.9f, 1.6f);
        Near.Equal(0f, p.Y, 0.01f);
        // From the wall's middle, 0.5 m reaches no further than its face, so there is nothing
        // walkable to find.
        Assert.False(nav.SamplePosition(new Vector3(0, 0, -3), 0.5f, out _));
    }

    [Fact]
    public void PathsAreTheSameEveryTimeAndGoStaleWhenTheGridIsBakedAgain()
    {
        using var s = Arena();
        var nav = s.Runtime.Navigation;
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        Assert.True(nav.CalculatePath(new Vector3(-6, 0, -6), new Vector3(6, 0, -6), a));
        Assert.True(nav.CalculatePath(new Vector3(-6, 0, -6), new Vector3(6, 0, -6), b));
        // The corners are compared exactly, without tolerance, so the search must not depend on
        // anything left over from the first call.
        Assert.Equal(a, b);

        var agent = Agent(s, new Vector3(-6, 0, -6));
        Assert.True(agent.SetDestination(new Vector3(6, 0, -6)));
        // Nothing in the level has changed, yet a new bake alone makes the path stale. Only asking
        // for the destination again clears that.
        nav.Bake();
        Assert.True(agent.IsPathStale);
        Assert.True(agent.SetDestination(new Vector3(6, 0, -6)));
        Assert.False(agent.IsPathStale);
    }

    [Fact]
    public void AgentsClimbRampsButNotWalls()
    {
        using var s = new PhysicsScene();
        s.Floor(30f);
        // A platform 2 m up, reached by a ramp on its west side.
        s.Box("Platform", new Vector3(8, 1, 0), new Vector3(8, 2, 8));
        // Rising from (-4, 0) to (4, 2) along x: a slope of 14 degrees.
        var ramp = s.Box("Ramp", new Vector3(0, 0.9f, 0), new Vector3(8.3f, 0.2f, 6));
        // Turning about z lifts the ramp's +x end. Its length of 8.3 m covers a slope 8 m across
        // and 2 m up, which is about 8.25 m.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(2f, 8f));
        var nav = s.Runtime.Navigation;
        var path = new List<Vector3>();
        Assert.True(nav.CalculatePath(new Vector3(-8, 0, 0), new Vector3(9, 2, 0), path));
        // The path must end on the platform's top and not on the floor at the same x and z.
        Assert.InRange(path[^1].Y, 1.9f, 2.1f);
        // From the south the platform's side is a wall: the path goes round to the ramp.
        Assert.True(nav.CalculatePath(new Vector3(8, 0, -10), new Vector3(8, 2, 0), path));
        // The platform begins at x = 4, so a corner west of that shows the detour to the ramp.
        Assert.Contains(path, c => c.X < 4f);
    }
}
