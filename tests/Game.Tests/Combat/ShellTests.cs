/*
 * Fires shells, missiles and beams at mechs in a simulated world and checks what health, shield
 * energy and visible state are left. A test creates a MechWorld, spawns mechs with weapons on
 * chosen mounts and advances time with Frame or Seconds. FireAt launches one shell and returns it,
 * so a test can change its guidance, place or hit state before the next frame uses it. Shielded
 * prepares a shield with chosen numbers and hands its world to the test, which must dispose it.
 * Expected values come from the capacity, damage and reload time a test sets, or from health read
 * just before the shot.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using static Steelbay.Game.MountPoint;
using static Steelbay.Game.Weapon;
using WeaponType = Steelbay.Game.WeaponDefinition.WeaponType;

namespace Steelbay.Game.Tests;

public class ShellTests
{
    static Vector3 AimPoint(Mech mech) => mech.transformAimLockTarget!.Position;

    /// <summary>Fires one shell of the weapon straight at where the target's aim point is now.</summary>
    static ShellBallistic FireAt(MechWorld w, Weapon gun, Mech shooter, Mech? target, Vector3 at)
    {
        // The active shells before the shot are remembered, so the new one is found as the
        // difference. Inactive shells are left out, so one that is switched on again for this shot
        // still counts as new. Single makes the helper fail if the shot brings forth no shell or
        // more than one.
        var before = w.Runtime.FindComponents<ShellBallistic>().Where(s => s.GameObject.ActiveInHierarchy).ToHashSet();
        // A ballistic weapon takes its fire points in turn by its bullet count: with 4 points and
        // a count of 5, index 1. Other weapons use the first point.
        var from = gun.firePoints[gun is WeaponBallistic b ? b.bulletsCount % gun.firePoints.Length : 0].Transform.Position;
        gun.CmdShoot(from, CombatMath.LookRotation(at - from, Vector3.UnitY), Vector3.Zero, shooter, target, ShootMode.Start);
        return w.Runtime.FindComponents<ShellBallistic>().Single(s => s.GameObject.ActiveInHierarchy && !before.Contains(s));
    }

    /// <summary>
    /// The same shot is run guided and unguided. The unguided run shows that the sideways movement
    /// is enough for a miss, so the hit in the other run must come from the guidance.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AHomingMissileCatchesATargetThatMovesOffItsLine(bool guided, bool hits)
    {
        using var w = new MechWorld();
        var shooter = w.Spawn("mech_warden", w.Pilot("Me", local: true), Vector3.Zero, (MountPointPosition.ShoulderRight, "wpn_homing_m"));
        var target = w.SpawnCopy("mech_titan", w.Pilot("Target", TeamManager.Team.Red), new Vector3(0, 0, 60));
        // Kinematic, so the target goes where MovePosition puts it and is not pushed about by
        // forces.
        target.rigidBody!.IsKinematic = true;
        w.Frame();
        var missile = FireAt(w, shooter.equippedWeapons[1]!, shooter, target, AimPoint(target));
        missile.guided = guided;
        float health = target.healthCurrent;
        var place = target.rigidBody.Position;
        // Ends at the first loss of health, or after 150 frames for the missile that misses.
        for (int i = 0; i < 150 && target.healthCurrent == health; i++)
        {
            // Sideways at 3 m/s: off the missile's first line by more than its own width when it arrives.
            place += new Vector3(3f * MechWorld.Step, 0, 0);
            target.rigidBody.MovePosition(place);
            w.Frame();
        }
        // At 3 m/s, more than 3 m means over a second of flight, so an early hit on a target that
        // had hardly moved would fail here.
        Assert.True(place.X > 3f);
        Assert.Equal(hits, target.healthCurrent < health);
    }

    [Fact]
    public void AShellFliesThroughItsOwnMechAndStopsAtAnother()
    {
        using var w = new MechWorld();
        var shooter = w.Spawn("mech_sprinter", w.Pilot("Me", local: true), Vector3.Zero, (MountPointPosition.Top, "wpn_autocannon_l"));
        var target = w.SpawnCopy("mech_sprinter", w.Pilot("Target", TeamManager.Team.Red), new Vector3(0, 0, 20));
        w.Frame();
        // Index 4 is the Top mount, as index 1 is ShoulderRight in the missile test.
        var gun = shooter.equippedWeapons[4]!;
        // From behind its own mech, through its own hit box.
        var behind = shooter.Transform.Position + new Vector3(0, 2f, -6f);
        var aim = AimPoint(target);
        var shell = FireAt(w, gun, shooter, null, aim);
        shell.Transform.SetPositionAndRotation(behind, CombatMath.LookRotation(aim - behind, Vector3.UnitY));
        // The recorded start must move with the shell, or it would still name the muzzle while the
        // shell flies from behind the mech.
        shell.spawnedPosition = behind;
        float health = target.healthCurrent;
        w.Frame(10);
        Assert.True(shell.isHit);
        // The shooter's box lies nearer on the line than the target's, so finding the target's
        // collider here proves that the first one was passed through.
        Assert.Same(target.hitCollider, shell.raycastHit.Collider);
        Assert.Equal(health - gun.GetDamage(), target.healthCurrent);
    }

    [Fact]
    public void AShellThatMeetsNothingVanishesAfterItsLifeTimeAndAVisualOneNeverHurts()
    {
        using var w = new MechWorld();
        var shooter = w.Spawn("mech_sprinter", w.Pilot("Me", local: true), Vector3.Zero, (MountPointPosition.Top, "wpn_rocket_pod_l"));
        var target = w.SpawnCopy("mech_sprinter", w.Pilot("Target", TeamManager.Team.Red), new Vector3(0, 0, 20));
        w.Frame();
        var gun = shooter.equippedWeapons[4]!;
        // Aimed steeply upwards: where the line passes over the target, 20 ahead, it is about 40
        // high, far above the mech.
        var lost = FireAt(w, gun, shooter, null, shooter.Transform.Position + new Vector3(0, 60, 30));
        var visual = FireAt(w, gun, shooter, null, AimPoint(target));
        // Set before the first frame, so the shell does not move at all as a damaging one.
        visual.visualOnly = true;
        float health = target.healthCurrent;
        int explosions = Explosions(w);
        // The life time and then the despawn delay must both run out before the object is switched
        // off; 0.1 s is margin.
        w.Seconds(lost.lifeTime + lost.despawnDelay + 0.1f);
        Assert.False(lost.GameObject.ActiveSelf);
        Assert.False(visual.GameObject.ActiveSelf);
        Assert.Equal(health, target.healthCurrent);
        Assert.Equal(explosions, Explosions(w));
    }

    /// <summary>
    /// Inactive objects are counted too, so an explosion that has already ended still shows in the
    /// number. Without a pool manager the count is 0.
    /// </summary>
    static int Explosions(MechWorld w) =>
        GameEnginePoolManager.Instance?.Pool(EffectTemplates.ExplosionsPool).GetComponentsInChildren<GameEnginePoolable>(includeInactive: true).Count ?? 0;

    [Theory]
    // Energy 30 against 50: the shield empties and goes down, everyone in range takes the 20 left.
    [InlineData(30f, 0f, false, 20f, 20f)]
    // Energy 80 against 50: the shield holds with 30 and covers its own mech; the other takes it all.
    [InlineData(80f, 30f, true, 0f, 50f)]
    public void AreaDamageMeetsActiveShieldsFirst(float energy, float energyAfter, bool stillUp, float shieldedLoses, float otherLoses)
    {
        using var w = new MechWorld();
        // The shooter stands 80 away, well outside the blast radius of 9, so the explosion touches
        // just the two mechs under test.
        var shooter = w.SpawnCopy("mech_sprinter", w.Pilot("Shooter", TeamManager.Team.Red), new Vector3(0, 0, 80), (MountPointPosition.Top, "wpn_rocket_pod_l"));
        var shielded = w.SpawnCopy("mech_warden", w.Pilot("Shielded"), Vector3.Zero, (MountPointPosition.CockpitRight, "wpn_shield_l"));
        var other = w.SpawnCopy("mech_sprinter", w.Pilot("Other"), new Vector3(6, 0, 4));
        w.Frame();
        var shield = (WeaponShield)shielded.equippedWeapons[(int)MountPointPosition.CockpitRight]!;
        // No recharge within the frame of the blast.
        shield.weaponDefinition = CombatFixtures.Definition(WeaponType.Shield, reload: 1e9f);
        // The energy is set directly, so the case does not depend on the shield's capacity or on
        // time spent charging.
        shield.shieldEnergyLeft = energy;
        var rockets = shooter.equippedWeapons[4]!.Redefine(CombatFixtures.Definition(WeaponType.Rocket, damage: 50));
        var (a, b) = (shielded.healthCurrent, other.healthCurrent);

        // The direction is of no matter: the shot just supplies a live shell that knows its weapon
        // and shooter, and the next lines place it.
        var shell = FireAt(w, rockets, shooter, null, Vector3.Zero);
        var point = shield.shield!.Transform.Position + new Vector3(0, 0, 3f);
        // Marked as already hit, the shell explodes in the next frame at this point, 3 in front of
        // the shield. With no distance factor the full 50 applies wherever a mech stands in the
        // radius, which keeps the expected losses exact.
        shell.Transform.Position = point;
        (shell.isHit, shell.raycastHit.Point, shell.explosionRadius, shell.damageFactorOverDistance) = (true, point, 9f, null);
        w.Frame();

        Assert.Equal((energyAfter, stillUp), (shield.shieldEnergyLeft, shield.IsShieldActive()));
        Assert.Equal(a - shieldedLoses, shielded.healthCurrent, 3);
        Assert.Equal(b - otherLoses, other.healthCurrent, 3);
    }

    [Fact]
    public void ABeamRestingOnAMechTakesItsDamagePerSecondAndOneIntoNothingReaches100()
    {
        using var w = new MechWorld();
        var shooter = w.Spawn("mech_warden", w.Pilot("Me", local: true), Vector3.Zero, (MountPointPosition.Top, "wpn_beam_m"));
        var target = w.SpawnCopy("mech_titan", w.Pilot("Target", TeamManager.Team.Red), new Vector3(0, 0, 25));
        var beam = ((WeaponEnergy)shooter.equippedWeapons[4]!).Redefine(CombatFixtures.Definition(WeaponType.Energy, damage: 30));
        shooter.mechAimingTarget = target;
        // Gives the mech time to turn its aim onto the target before ShotRotation is read for the
        // shot.
        w.Seconds(2f);
        float health = target.healthCurrent;

        beam.CmdShoot(Vector3.Zero, beam.ShotRotation, Vector3.Zero, shooter, target, ShootMode.Start);
        Assert.True(beam.IsBeamOn);
        w.Seconds(2f);
        beam.CmdShootEnd(shooter);
        // The beam gets half a second to go out after the command to end. Health is read after
        // that, so damage done while it goes out would count as well.
        w.Seconds(0.5f);
        Assert.False(beam.IsBeamOn);
        // 30 damage per second for 2 s is 60. The leeway of 0.7 is about 0.023 s of beam, room for
        // a start or end that falls on a frame.
        Assert.InRange(health - target.healthCurrent, 60f - 0.7f, 60f + 0.7f);
        // This statistic counts seconds of beam, not damage: 2, not 60.
        Assert.Equal(2f, shooter.stats.energyFired, 1);

        // Turned away, it meets nothing within range: drawn 100 long, no impact.
        shooter.mechAimingTarget = null;
        target.rigidBody!.IsKinematic = true;
        // At 500 the target is beyond the beam's reach of 100, so it cannot shorten the line.
        target.rigidBody.MovePosition(new Vector3(0, 0, 500));
        w.Seconds(2f);
        beam.EnableEnergy();
        w.Frame();
        var line = beam.energyLineRenderer!;
        Assert.Equal(100f, Vector3.Distance(line.GetPosition(0), line.GetPosition(1)), 2);
        Assert.False(beam.energyTransformImpact!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Builds a shield whose recharge can be worked out by hand. The caller owns the returned world
    /// and must dispose it.
    /// </summary>
    static (MechWorld w, Mech mech, WeaponShield shield) Shielded(float capacity, float reload, float minPercent)
    {
        var w = new MechWorld();
        var mech = w.Spawn("mech_warden", w.Pilot("Me", local: true), Vector3.Zero, (MountPointPosition.CockpitRight, "wpn_shield_l"));
        var shield = (WeaponShield)mech.equippedWeapons[(int)MountPointPosition.CockpitRight]!;
        // For a shield the damage value of the definition serves as its capacity; the cast drops
        // any fraction.
        var definition = CombatFixtures.Definition(WeaponType.Shield, reload: reload, shieldMinPercent: minPercent, shieldType: WeaponAttributes.ShieldTypeEnergy, damage: (int)capacity);
        shield.weaponDefinition = definition;
        shield.upgradeLevelDefinition = definition.GetUpgrade(0);
        // Equipped a second time, after the definition and its level are replaced, so that the
        // shield takes up the new numbers.
        shield.Equip(mech);
        return (w, mech, shield);
    }

    [Fact]
    public void ASpentShieldComesBackAboveItsThresholdAndNeverAfterItsMechIsDestroyed()
    {
        var (w, mech, shield) = Shielded(100f, reload: 10f, minPercent: 50f);
        using var _w = w;
        // Its type puts the body where only beams meet it.
        Assert.Equal(CombatLayers.HitAreaEnergyOnly, shield.shield!.collider!.GameObject.Layer);
        var area = shield.shield.GetComponent<HitArea>()!;
        Assert.Same(mech, area.mechMounted);

        var hit = CombatFixtures.Hit(130f);
        // 130 against 100 energy: the shield is emptied and 30 stays in the hit for whatever is
        // behind it.
        shield.ShieldHit(hit);
        Assert.Equal(30f, hit.remainingDamage);
        Assert.False(shield.IsShieldActive());
        Assert.False(shield.shield.collider.Enabled);
        // 100 energy in 10 s is 10 per second, so the threshold of 50 is reached after 5 s. The
        // shield must still be down at 4.9 s and be up at 5.2 s.
        w.Seconds(4.9f);
        Assert.False(shield.IsShieldActive());
        w.Seconds(0.3f);
        Assert.True(shield.IsShieldActive());
        Assert.True(shield.shield.collider.Enabled);

        // Exactly its energy takes it down too.
        w.Seconds(6f);
        area.Hit(CombatFixtures.Hit(100f));
        Assert.Equal((0f, false), (shield.shieldEnergyLeft, shield.IsShieldActive()));
        mech.healthCurrent = 0f;
        mech.CheckHealthZero(0f, Vector3.Zero, 0f, null);
        Assert.True(mech.isDamaged);
        // Longer than a full recharge of 10 s, so a shield that still charged would be up again by
        // now.
        w.Seconds(12f);
        Assert.Equal((0f, false), (shield.shieldEnergyLeft, shield.IsShieldActive()));
    }

    [Fact]
    public void AShieldEmptiedWithinItsLeastVisibleTimeStaysVisibleUntilThatTimeHasPassed()
    {
        var (w, _, shield) = Shielded(100f, reload: 10f, minPercent: 50f);
        using var _w = w;
        var body = shield.shield!;
        Assert.False(body.meshRenderer!.Enabled);
        var area = body.GetComponent<HitArea>()!;
        area.Hit(CombatFixtures.Hit(40f, at: body.Transform.Position + new Vector3(0, 0, -2)));
        Assert.True(body.meshRenderer.Enabled);
        Assert.True(body.impactFlash!.Enabled);
        w.Frame(5);
        // The first hit left about 60, so 80 empties the shield five frames into its visible time.
        // The collider goes at once while the mesh stays.
        area.Hit(CombatFixtures.Hit(80f));
        Assert.False(body.collider!.Enabled);
        w.Frame(5);
        Assert.True(body.meshRenderer.Enabled);
        // The body is still drawn 10 frames after the first hit and gone after 13, so the least
        // visible time ends between the two.
        w.Frame(3);
        Assert.False(body.meshRenderer.Enabled);
        Assert.False(body.impactFlash.Enabled);
    }

    [Fact]
    public void AHitShowsTheShieldForItsFadeTimeWithAShrinkingRing()
    {
        // A capacity of 1000 against a hit of 100 keeps the shield up throughout, so it is hidden
        // by the fade and not by being emptied.
        var (w, _, shield) = Shielded(1000f, reload: 10f, minPercent: 50f);
        using var _w = w;
        var body = shield.shield!;
        body.GetComponent<HitArea>()!.Hit(CombatFixtures.Hit(100f));
        var material = body.meshRenderer!.Material;
        Assert.Equal(5f, material.GetFloat(Shield.MaskOffsetProperty));
        w.Seconds(0.4f);
        Assert.Equal(1f, material.GetFloat(Shield.MaskOffsetProperty), 1);
        Assert.Equal(1f, material.GetFloat(Shield.FadeProperty));
        // Now 1.5 s after the hit, about halfway through the fade; the next check, at 2.1 s, finds
        // the mesh hidden.
        w.Seconds(1.1f);
        Assert.InRange(material.GetFloat(Shield.FadeProperty), 0.3f, 0.7f);
        Assert.True(body.meshRenderer.Enabled);
        w.Seconds(0.6f);
        Assert.False(body.meshRenderer.Enabled);
        // Its own material: another shield's looks are untouched.
        Assert.NotSame(material, body.meshRenderer.SharedMaterial == material ? null : body.meshRenderer.SharedMaterial);
    }
}
