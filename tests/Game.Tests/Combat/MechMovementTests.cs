/*
 * Drives mechs through a simulated keyboard and camera, then reads the outcome from the mech's own
 * fields, the HUD double and listener components added to its object. Each test builds and
 * disposes its own MechWorld, whose frames are single 0.02 s physics steps, so expected values can
 * be worked out from frame counts. Key and camera changes show in the mech only once a frame has
 * run. Spawning runs a frame too, which counts towards elapsed time.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Input;
using Steelbay.Engine.Physics;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Game.Tests;

public class MechMovementTests
{
    /// <summary>
    /// Takes two steps, one with the key down and one with it up, so a second Tap is a fresh press.
    /// Whatever a press starts has already run for one further step when this returns.
    /// </summary>
    static void Tap(MechWorld w, Key key)
    {
        w.Input.Keyboard.Press(key);
        w.Frame();
        w.Input.Keyboard.Release(key);
        w.Frame();
    }

    /// <summary>
    /// Yaw is in degrees: 0 looks along +z, 90 along +x and -90 along -x.
    /// </summary>
    static void TurnCamera(MechWorld w, float yaw) => w.Camera.Transform.Rotation = Rotation.FromEuler(0, yaw, 0);

    /// <summary>
    /// The ratings lie on one straight line, 5 / 46 of speed per point: 23 gives 2.5, and 80 gives
    /// 8.696, well past the 5 that a cap at 46 would leave.
    /// </summary>
    [Theory]
    [InlineData(46f, 5f)]
    [InlineData(23f, 2.5f)]
    [InlineData(80f, 8.696f)]
    public void TopSpeedMapsTheLevelsSpeedRatingWithoutAClamp(float rating, float topSpeed)
    {
        using var w = new MechWorld();
        // Must come before Spawn, which serializes the level 0 upgrade into the spawn payload; a
        // rating written later would not be in those bytes.
        MechWorld.Definition<MechDefinition>("mech_ranger")!.GetUpgrade(0)!.Speed = rating;
        var mech = w.Spawn("mech_ranger", w.Pilot("Me", local: true), Vector3.Zero);
        Assert.Equal(topSpeed, mech.maxSpeedMove, 3);
    }

    [Fact]
    public void TheMechWalksRelativeToTheCameraRampingUpAndStoppingAtOnce()
    {
        using var w = new MechWorld();
        var mech = w.Spawn("mech_warden", w.Pilot("Me", local: true), Vector3.Zero);
        w.Frame(10);
        // The camera looks along +x: "forward" walks that way, whatever way the mech faces.
        TurnCamera(w, 90);
        var start = mech.Transform.Position;
        var steps = mech.GameObject.AddComponent<StepCounter>();
        w.Input.Keyboard.Press(Key.W);
        w.Frame();
        float first = mech.speedMove;
        // The first step gains 2 × 0.02, or 4%, of top speed. Ten steps must then exceed five
        // times that, which shows a ramp and not a jump to a fixed speed.
        Assert.Equal(mech.maxSpeedMove * 2f * MechWorld.Step, first, 4);
        w.Frame(9);
        Assert.True(mech.speedMove > 5 * first);
        w.Seconds(3f);
        var moved = mech.Transform.Position - start;
        Assert.True(moved.X > 5f && MathF.Abs(moved.Z) < 0.2f, "moved " + moved);
        // The legs have turned to the walking direction; the upper body to the camera's.
        Assert.True(Vector3.Dot(mech.Transform.Forward, Vector3.UnitX) > 0.99f);
        Assert.True(Vector3.Dot(mech.transformUpper!.Forward, Vector3.UnitX) > 0.99f);
        Assert.Equal(mech.speedMove, mech.animator!.GetFloat("speed"));
        Assert.Equal(mech.animationSpeedFactor * mech.speedMove, mech.animator.Speed, 4);

        // The feet come down in time with the speed: two steps a cycle, a cycle per stride.
        var rig = mech.GetComponent<MechRig>()!;
        // The upper bound is distance × strides per unit × two steps, plus two for cycles cut off
        // at either end.
        Assert.InRange(steps.count, 2, 2 * moved.X * rig.animationSpeedFactor + 2);

        w.Input.Keyboard.Release(Key.W);
        w.Frame();
        // One frame is enough to stop. Playback speed returns to 1 and not to factor × 0, which
        // would freeze the animator.
        Assert.Equal((0f, 0f, 1f), (mech.speedMove, mech.animator.GetFloat("speed"), mech.animator.Speed));
        int walked = steps.count;
        w.Seconds(1f);
        Assert.Equal(walked, steps.count);

        // Full stick on both axes is full speed, not more.
        w.Input.Keyboard.Press(Key.W);
        w.Input.Keyboard.Press(Key.D);
        // With the camera at yaw 90, W pushes along +x and D along -z, so the heading is (1, 0,
        // -1). Unlimited, that input has length 1.41 and would break the upper bound below.
        w.Seconds(6f);
        Assert.InRange(mech.speedMove, mech.maxSpeedMove * 0.98f, mech.maxSpeedMove);
        var heading = Vector3.Normalize(mech.Transform.Forward with { Y = 0 });
        Assert.True(Vector3.Dot(heading, Vector3.Normalize(new Vector3(1, 0, -1))) > 0.99f, "heading " + heading);
    }

    [Fact]
    public void TheUpperBodyTurnsToTheCamerasFacingAtItsAimSpeed()
    {
        using var w = new MechWorld();
        var mech = w.Spawn("mech_titan", w.Pilot("Me", local: true), Vector3.Zero);
        w.Frame(5);
        TurnCamera(w, -90);
        w.Frame();
        // At 360 degrees a second one step turns 7.2 degrees. The full 90 needs 0.25 s, so the 0.3
        // s that follow also show that the turn stops at the target without overshooting.
        Assert.Equal(360f * MechWorld.Step, CombatMath.AngleDegrees(Quaternion.Identity, mech.aimingDirection), 2);
        w.Seconds(0.3f);
        Assert.True(CombatMath.AngleDegrees(Rotation.FromEuler(0, -90, 0), mech.aimingDirection) < 0.01f);
        Assert.True(CombatMath.AngleDegrees(mech.aimingDirection, mech.transformUpper!.Rotation) < 0.01f);
        // The legs have not moved.
        Assert.True(Vector3.Dot(mech.Transform.Forward, Vector3.UnitZ) > 0.999f);
    }

    /// <summary>
    /// Attribute arguments must be constants, so each case is a name here and the test turns it
    /// into a position, team and state.
    /// </summary>
    public enum Candidate { Elevated45, Elevated45Point1, Near, NearForABot, Beside4, Beside6, TeamMate, TeamMateWithoutSparing, Wreck }

    [Theory]
    [InlineData(Candidate.Elevated45, true)]
    [InlineData(Candidate.Elevated45Point1, false)]
    [InlineData(Candidate.Near, false)]
    [InlineData(Candidate.NearForABot, true)]
    [InlineData(Candidate.Beside4, true)]
    [InlineData(Candidate.Beside6, false)]
    [InlineData(Candidate.TeamMate, false)]
    [InlineData(Candidate.TeamMateWithoutSparing, true)]
    [InlineData(Candidate.Wreck, false)]
    public void TheLockTakesTheNearestEnemyWithin45DegreesBeyondTheMinimumAndNearTheLine(Candidate kind, bool locks)
    {
        using var w = new MechWorld();
        // Near and NearForABot share the same spot 8 units ahead; only the pilot differs, so the
        // minimum distance is shown to bind players and not bots.
        bool bot = kind == Candidate.NearForABot;
        var mech = w.Spawn("mech_warden", w.Pilot("Me", TeamManager.Team.Blue, bot: bot, local: !bot), Vector3.Zero);
        w.Frame(3);
        var team = kind is Candidate.TeamMate or Candidate.TeamMateWithoutSparing ? TeamManager.Team.Blue : TeamManager.Team.Red;
        // Decides whether TestMatch excludes the mech's own team or Team.None, which is what lets
        // the last team-mate case lock.
        w.Match.spareTeamMates = kind != Candidate.TeamMateWithoutSparing;
        float Rad(float d) => d * MathF.PI / 180f;
        // Measured from where the mech stands (its feet settle into the ground a little).
        var at = mech.Transform.Position + kind switch
        {
            // The cone is three-dimensional; the line is tested on the ground.
            Candidate.Elevated45 => new Vector3(0, 30 * MathF.Sin(Rad(45)), 30 * MathF.Cos(Rad(45))),
            Candidate.Elevated45Point1 => new Vector3(0, 30 * MathF.Sin(Rad(45.1f)), 30 * MathF.Cos(Rad(45.1f))),
            Candidate.Near or Candidate.NearForABot => new Vector3(0, 0, 8),
            Candidate.Beside4 => new Vector3(4, 0, 30),
            Candidate.Beside6 => new Vector3(6, 0, 30),
            _ => new Vector3(0, 0, 30),
        };
        var other = w.SpawnCopy("mech_sprinter", w.Pilot("Them", team), at);
        // SpawnCopy has already run a frame in which the candidate could fall or settle. Making it
        // kinematic and placing it again restores the exact spot, which matters when 0.1 degree
        // decides the case.
        other.rigidBody!.IsKinematic = true;
        other.Transform.Position = at;
        other.isDamaged = kind == Candidate.Wreck;
        // Asked directly, with no frame after the placement, so nothing can move in between.
        Assert.Equal(locks ? other : null, mech.GetAimingLockMech());
    }

    [Fact]
    public void TheLockFollowsTheNearestCandidateAndTellsEveryCopyWhenItChanges()
    {
        using var w = new MechWorld();
        var mech = w.Spawn("mech_warden", w.Pilot("Me", local: true), Vector3.Zero);
        // Added before any enemy exists, so the very first lock is recorded as well.
        var calls = mech.GameObject.AddComponent<CallRecorder>();
        Mech Enemy(string name, float z)
        {
            var e = w.SpawnCopy("mech_sprinter", w.Pilot(name, TeamManager.Team.Red), new Vector3(0, 0, z));
            e.rigidBody!.IsKinematic = true;
            return e;
        }
        var far = Enemy("Far", 40);
        w.Frame();
        Assert.Same(far, mech.mechAimingTarget);
        var near = Enemy("Near", 20);
        w.Frame();
        Assert.Same(near, mech.mechAimingTarget);
        // One enemy is now straight behind and the other 90 degrees to the side, so neither is in
        // the cone.
        near.Transform.Position = new Vector3(0, 0, -20);
        far.Transform.Position = new Vector3(-40, 0, 0);
        w.Frame();
        Assert.Null(mech.mechAimingTarget);
        // Five frames ran since the recorder was added but only three calls came: a call goes out
        // on a change of target, not per frame, and -1 stands for no target.
        Assert.Equal(new[] { "CmdSetAimTarget " + far.networkView!.ViewId, "CmdSetAimTarget " + near.networkView!.ViewId, "CmdSetAimTarget -1" }, calls.calls);
    }

    [Fact]
    public void AJumpSpendsAChargeIsRefusedAirborneAndForASecondAfterLandingAndEachChargeReloadsInItsShare()
    {
        using var w = new MechWorld();
        var mech = w.Spawn("mech_sprinter", w.Pilot("Me", local: true), Vector3.Zero);
        w.Frame(20);
        Assert.True(mech.IsGrounded());
        Assert.Equal((Mech.SpecialAbility.Jump, 2, 12f), (mech.specialAbility, mech.specialAbilityLeft, mech.specialAbilityReloadTime));

        Tap(w, Key.Space);
        // Two charges share the 12 s reload, so each takes 6 s.
        Assert.Equal(1, mech.specialAbilityLeft);
        // One charge's share of the reload, less the step since.
        Assert.Equal(6f - MechWorld.Step, mech.specialAbilityReloadTimeRemaining, 3);
        Assert.Equal(mech.specialAbilityJumpConstantForce, mech.constantForce!.Force);
        w.Seconds(0.4f);
        Assert.True(mech.Transform.Position.Y > 1f && !mech.IsGrounded());
        Tap(w, Key.Space);
        Assert.Equal(1, mech.specialAbilityLeft);

        // The cap of 500 frames, 10 s, makes a jump that never lands fail instead of hanging. The
        // loop has to stop on the landing frame itself, because the lock is compared before it has
        // counted down.
        int frames = 0;
        while (mech.specialAbilityTime > 0f && frames++ < 500) w.Frame();
        Assert.True(mech.IsGrounded());
        Assert.Equal((Mech.JumpLockSeconds, mech.constantForceMoving), (mech.specialAbilityTimeLocked, mech.constantForce.Force));
        Tap(w, Key.Space);
        Assert.Equal(1, mech.specialAbilityLeft);
        w.Seconds(1f);
        Tap(w, Key.Space);
        // Zero also depends on the first charge still reloading: once 6 s had passed since the
        // first jump, one would be left here.
        Assert.Equal(0, mech.specialAbilityLeft);
    }

    [Fact]
    public void ABoostedSprintLastsFiveSecondsAndTheButtonCountsTheStoredTimeInWholeSeconds()
    {
        using var w = new MechWorld();
        var mech = w.Spawn("mech_warden", w.Pilot("Me", local: true), Vector3.Zero);
        w.Frame(10);
        Assert.Equal((Mech.SpecialAbility.Speed, 2, true), (mech.specialAbility, mech.specialAbilityCount, w.Match.Hud.abilityButton));
        // Set before the first use, so that each of the two charges takes 5 s and the button's
        // full value is 10.
        mech.specialAbilityReloadTime = 10f;
        float top = mech.maxSpeedMove;

        Tap(w, Key.Space);
        Tap(w, Key.Space);
        Assert.Equal(0, mech.specialAbilityLeft);
        Assert.Equal((10, 0), w.Match.Hud.availability);
        // Two uses in a row raise the speed by one increase, not two.
        Assert.Equal(top + mech.specialAbilitySpeedBoostIncrease, mech.maxSpeedMove);
        // One charge reloads at a time, each in half the reload time.
        Assert.InRange(mech.specialAbilityReloadTimeRemaining, 4.9f, 5f);
        w.Seconds(1f);
        Assert.Equal((10, 1), w.Match.Hud.availability);
        // About 4.96 s are stored by now: the button rounds down to 4 and the charge is not back
        // yet. The next 0.2 s carry it over 5.
        w.Seconds(3.9f);
        Assert.Equal((10, 4), w.Match.Hud.availability);
        Assert.Equal(0, mech.specialAbilityLeft);
        w.Seconds(0.2f);
        Assert.Equal((1, (10, 5)), (mech.specialAbilityLeft, w.Match.Hud.availability));
        // Just over 5 s after both uses the boost is gone, so the second use did not add another 5
        // s to the first.
        Assert.Equal(top, mech.maxSpeedMove);
        w.Seconds(5f);
        Assert.Equal((2, (10, 10), 0f), (mech.specialAbilityLeft, w.Match.Hud.availability, mech.specialAbilityReloadTimeRemaining));
    }
}

/// <summary>Hears the walk cycle's footfalls, as the mech does.</summary>
sealed class StepCounter : Component
{
    /// <summary>
    /// Never reset, so a test compares two readings, as with the standing second after the walk.
    /// </summary>
    public int count;

    public void MechFootDown() => count++;
}
