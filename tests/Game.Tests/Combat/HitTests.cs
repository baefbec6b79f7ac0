/*
 * Checks what a hit does to a mech's health, stats and messages, how a Guard burns what stands in
 * its kill zone, and how a Door counts the mechs inside it. Each test builds its own MechWorld and
 * disposes it at the end. Spawn gives a mech this client owns and SpawnCopy one owned elsewhere,
 * and who declares a kill turns on that difference. Hits, entries and exits are passed straight to
 * the methods under test, so frames run only where time or the animator must advance.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using static Steelbay.Game.MountPoint;
using WeaponType = Steelbay.Game.WeaponDefinition.WeaponType;

namespace Steelbay.Game.Tests;

public class HitTests
{
    public enum Shooter { TeamMate, Enemy, Itself, Nobody }

    /// <summary>
    /// The target is Blue, as is the mate, while the enemy is Red. Damage is spared only when
    /// spareTeamMates is set and a team mate shoots; a mech's hit on itself still counts, although
    /// it is on its own team, and so does a hit with no shooter.
    /// </summary>
    [Theory]
    [InlineData(true, Shooter.TeamMate, false)]
    [InlineData(true, Shooter.Enemy, true)]
    [InlineData(true, Shooter.Itself, true)]
    [InlineData(true, Shooter.Nobody, true)]
    [InlineData(false, Shooter.TeamMate, true)]
    [InlineData(false, Shooter.Enemy, true)]
    [InlineData(false, Shooter.Itself, true)]
    public void FriendlyFireFollowsTheMatchsAnswer(bool spareTeamMates, Shooter shooter, bool hurts)
    {
        using var w = new MechWorld();
        w.Rig();
        w.Match.spareTeamMates = spareTeamMates;
        var target = w.Spawn("mech_sprinter", w.Pilot("Me", TeamManager.Team.Blue, local: true), Vector3.Zero);
        // Top is mount 4, where the hit below looks for the weapon. The target mounts nothing, so
        // its hit on itself carries no weapon.
        var mate = w.Spawn("mech_sprinter", w.Pilot("Mate", TeamManager.Team.Blue), new Vector3(10, 0, 0), (MountPointPosition.Top, "wpn_autocannon_l"));
        var enemy = w.Spawn("mech_sprinter", w.Pilot("Enemy", TeamManager.Team.Red), new Vector3(-10, 0, 0), (MountPointPosition.Top, "wpn_autocannon_l"));
        var from = shooter switch { Shooter.TeamMate => mate, Shooter.Enemy => enemy, Shooter.Itself => target, _ => null };
        float health = target.healthCurrent;

        target.Hit(CombatFixtures.Hit(25f, from, from?.equippedWeapons[4], force: 1000f));

        Assert.Equal(hurts ? health - 25f : health, target.healthCurrent);
        Assert.Equal(hurts ? 25f : 0f, target.stats.damageReceived);
        // The shooter's counters follow the target's health: 25 damage and one bullet if the hit
        // counts, zero for both if it is spared.
        if (from != null && from != target) Assert.Equal(hurts ? (25f, 1) : (0f, 0), (from.stats.damageApplied, from.stats.bulletsHit));
        // A hit that counts shakes the player's camera, big for an explosion.
        Assert.Equal(hurts, w.Match.cameraManager!.mainCameraShake!.shakeAmount > 0f);
    }

    [Fact]
    public void HealthReachesZeroOnceAndOnlyTheOwnerDeclaresTheKill()
    {
        using var w = new MechWorld();
        var killer = w.SpawnCopy("mech_sprinter", w.Pilot("Killer", TeamManager.Team.Red), new Vector3(30, 0, 0));
        var mine = w.Spawn("mech_sprinter", w.Pilot("Me", local: true), Vector3.Zero);
        var copy = w.SpawnCopy("mech_sprinter", w.Pilot("Copy"), new Vector3(-30, 0, 0));
        var heard = mine.GameObject.AddComponent<CallRecorder>();
        var heardCopy = copy.GameObject.AddComponent<CallRecorder>();
        foreach (var m in new[] { mine, copy }) m.healthCurrent = 40f;

        // 40 to -10 with 50 counts 40 received; the next hit counts nothing and sends nothing again.
        foreach (var m in new[] { mine, copy })
        {
            m.Hit(CombatFixtures.Hit(50f, killer, force: 900f));
            m.Hit(CombatFixtures.Hit(50f, killer, force: 900f));
        }
        // Received damage is limited to the health that was left: 40 of the first 50, then 0 of
        // the second, while healthCurrent itself runs on from -10 to -60.
        Assert.Equal(-60f, mine.healthCurrent);
        Assert.Equal(40f, mine.stats.damageReceived);
        Assert.Equal(new[] { "CmdExplode " + killer.networkView!.ViewId }, heard.calls);
        Assert.True(mine.isDamaged);
        Assert.Equal(new[] { "Kill " + killer.networkView.ViewId + " " + mine.networkView!.ViewId }, w.Match.messages);
        // The copy's health drops here too, but its owner elsewhere declares it.
        Assert.Equal(-60f, copy.healthCurrent);
        Assert.Empty(heardCopy.calls);
        Assert.False(copy.isDamaged);
    }

    [Fact]
    public void TheShootersOwnerCountsHitsByWeaponKindWhileTheTargetLives()
    {
        using var w = new MechWorld();
        var pilot = w.Pilot("Me", local: true);
        var me = w.Spawn("mech_warden", pilot, Vector3.Zero, (MountPointPosition.ShoulderLeft, "wpn_railgun_m"), (MountPointPosition.ShoulderRight, "wpn_homing_m"), (MountPointPosition.Top, "wpn_beam_m"));
        var target = w.SpawnCopy("mech_titan", w.Pilot("Target", TeamManager.Team.Red), new Vector3(0, 0, 30));
        // One hit of 10 from each weapon makes 30 damage, but each raises a counter of its own:
        // the railgun bulletsHit, the homing missile missilesHit and the beam energyHit, which
        // grows by time and not by one.
        foreach (var weapon in me.equippedWeapons.OfType<Weapon>()) target.Hit(CombatFixtures.Hit(10f, me, weapon));
        Assert.Equal((30f, 1, 1), (me.stats.damageApplied, me.stats.bulletsHit, me.stats.missilesHit));
        Assert.Equal(MechWorld.Step, me.stats.energyHit, 4);
        Assert.Equal(30f, target.damageAppliedByLocalPlayer);
        Assert.Equal(30f, pilot.stats.damageApplied);

        // With the target's health already at 0 the shooter gains nothing: its damage stays at 30
        // and does not become 40.
        target.healthCurrent = 0f;
        target.Hit(CombatFixtures.Hit(10f, me, me.equippedWeapons[0]));
        Assert.Equal(30f, me.stats.damageApplied);
    }

    [Fact]
    public void AGuardBurnsEachTrackedColliderAndItsKillNamesNobody()
    {
        using var w = new MechWorld();
        var mech = w.Spawn("mech_sprinter", w.Pilot("Me", local: true), new Vector3(0, 0, 5));
        var heard = mech.GameObject.AddComponent<CallRecorder>();
        var guard = Guard(w, damagePerSecond: 20f);
        // Two more hit areas beside the hit box: three colliders in the zone.
        var colliders = new List<Steelbay.Engine.Physics.Collider> { mech.hitCollider! };
        for (int i = 0; i < 2; i++)
        {
            // The guard tracks colliders and not mechs, so each extra part becomes an entry of its
            // own. hitableObject ties the part to the mech.
            var part = new GameObject("ExtraHitArea" + i, mech.Transform) { Layer = CombatLayers.HitArea };
            part.AddComponent<HitArea>().hitableObject = mech;
            colliders.Add(part.AddComponent<Steelbay.Engine.Physics.BoxCollider>());
        }
        foreach (var c in colliders) guard.TriggerEnter(c, guard.triggerKill!);
        // Something that is no mech is not tracked.
        var crate = new GameObject("Crate").AddComponent<Steelbay.Engine.Physics.BoxCollider>();
        guard.TriggerEnter(crate, guard.triggerKill!);
        Assert.Equal(3, guard.trackerKill.Count);
        Assert.Equal(3, guard.Transform.Children.Count(c => c.GameObject.Name.StartsWith("LaserKillCopy", StringComparison.Ordinal)));

        float health = mech.healthCurrent;
        w.Seconds(1f);
        // Three tracked colliders at 20 damage per second take 60 in one second; counted once per
        // mech it would be 20.
        Assert.Equal(health - 60f, mech.healthCurrent, 1);

        // Leaving takes out this one collider, so two still burn. With 1 health left a few frames
        // are lethal, and the death must empty the tracker, since no exit is sent for the other
        // two.
        guard.TriggerExit(colliders[2], guard.triggerKill!);
        mech.healthCurrent = 1f;
        w.Frame(3);
        Assert.Equal(new[] { "CmdExplode -1" }, heard.calls);
        Assert.Empty(guard.trackerKill);
        Assert.DoesNotContain(guard.Transform.Children, c => c.GameObject.Name.StartsWith("LaserKillCopy", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a guard by hand, with two child triggers that point back to it. TriggerEnter is told
    /// which trigger was crossed, so passing triggerKill puts the collider in trackerKill. The beam
    /// is named LaserKill, and a child whose name starts with LaserKillCopy appears for each
    /// tracked collider.
    /// </summary>
    static Guard Guard(MechWorld w, float damagePerSecond)
    {
        var go = new GameObject("Guard");
        var guard = go.AddComponent<Guard>();
        guard.damagePerSecond = damagePerSecond;
        guard.triggerWarn = new GameObject("TriggerWarn", go.Transform).AddComponent<GuardTrigger>();
        guard.triggerKill = new GameObject("TriggerKill", go.Transform).AddComponent<GuardTrigger>();
        guard.triggerWarn.guard = guard.triggerKill.guard = guard;
        guard.lineRendererKill = new GameObject("LaserKill", go.Transform).AddComponent<Steelbay.Engine.Rendering.LineRenderer>();
        guard.lineRendererKill.SetPositions([new Vector3(0, 9, 0), new Vector3(0, 9, 0)]);
        return guard;
    }

    [Fact]
    public void TwoMechsInADoorwayKeepItOpenUntilBothHaveLeft()
    {
        using var w = new MechWorld();
        var a = w.Spawn("mech_sprinter", w.Pilot("A", local: true), Vector3.Zero);
        var b = w.SpawnCopy("mech_sprinter", w.Pilot("B"), new Vector3(6, 0, 0));
        var go = new GameObject("Door");
        var door = go.AddComponent<Door>();
        var c = new Steelbay.Engine.Animation.AnimatorController("Door");
        c.AddBool("open");
        c.DefaultState = c.AddState("Closed");
        door.animator = go.AddComponent<Steelbay.Engine.Animation.Animator>();
        door.animator.Controller = c;
        w.Frame();

        bool Open() => door.animator.GetBool("open");
        door.OnTriggerEnter(a.hitCollider!);
        door.OnTriggerEnter(b.hitCollider!);
        // Bodies on other layers do not count.
        door.OnTriggerEnter(a.tankCollider!);
        // Two hit colliders are inside, so this exit leaves one and the door stays open; the next
        // brings the count to 0 and closes it. Had the tank collider counted, one would remain and
        // the door would stay open.
        door.OnTriggerExit(a.hitCollider!);
        Assert.True(Open());
        door.OnTriggerExit(b.hitCollider!);
        Assert.False(Open());
        Assert.Equal(0, door.inside);
    }
}
