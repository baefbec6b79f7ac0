/*
 * Checks what happens when props, hit areas and energy cells are hit or touched, calling Hit and
 * OnTriggerEnter directly instead of firing shots or moving mechs into contact. Frames are then
 * run so that delayed blasts, mesh changes and removals can take place. Prop builds the explosive
 * objects, and the outcome is read from their flags, the mechs' health and stats, and the network
 * calls heard by a recorder.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Game.Tests;

public class PropTests
{
    /// <summary>
    /// A force of 0 makes the prop inert whatever its damage. The explosion follows a hit by 0.2 s,
    /// which the waits in the tests are built around.
    /// </summary>
    static HitableObject Prop(string name, Vector3 at, float force, float damage = 100f, float radius = 5f)
    {
        var go = new GameObject(name) { Layer = CombatLayers.Prop };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.4f, 1.2f);
        var prop = go.AddComponent<HitableObject>();
        (prop.damage, prop.explosionForce, prop.explosionRadius, prop.explosionDelay) = (damage, force, radius, 0.2f);
        prop.templateExplosion = EffectTemplates.ExplosionSmall;
        prop.layerMaskApplyDamage = CombatLayers.ExplosionDamage;
        // Hits reach the prop through this component, or directly when a test calls the prop's own
        // Hit.
        go.AddComponent<HitArea>().hitableObject = prop;
        return prop;
    }

    [Fact]
    public void BarrelsGoOffInAChainAndTheirBlastNamesTheShooterOfTheFirst()
    {
        using var w = new MechWorld();
        var shooter = w.SpawnCopy("mech_sprinter", w.Pilot("Shooter", TeamManager.Team.Red), new Vector3(-40, 0, 0), (MountPointPosition.Top, "wpn_autocannon_l"));
        var victim = w.Spawn("mech_sprinter", w.Pilot("Me", local: true), new Vector3(12f, 0, 0));
        var heard = victim.GameObject.AddComponent<CallRecorder>();
        // With a radius of 5 and gaps of 4, each barrel reaches only its neighbour. The victim at
        // 12 is 4 from the last barrel and 8 from the middle one.
        var barrels = new[] { 0f, 4f, 8f }.Select((x, i) => Prop("Barrel" + i, new Vector3(x, 0.7f, 0), force: 800f)).ToArray();
        w.Frame();
        // Below the blast's 100 damage, so a single blast kills.
        victim.healthCurrent = 60f;

        barrels[0].Hit(CombatFixtures.Hit(5f, shooter, shooter.equippedWeapons[4]));
        // Already gone off: a second, bigger hit changes nothing.
        barrels[0].Hit(CombatFixtures.Hit(500f));
        Assert.Same(shooter, barrels[0].finalHit!.mechFired);
        // The flag is set by the hit itself, before any frame and before the blast.
        Assert.Equal(new[] { true, false, false }, barrels.Select(b => b.isDamaged));
        // Blasts come at about 0.2, 0.4 and 0.6 s, so each of the three waits takes in exactly
        // one.
        w.Seconds(0.25f);
        Assert.Equal(new[] { true, true, false }, barrels.Select(b => b.isDamaged));
        w.Seconds(0.25f);
        Assert.True(barrels[2].isDamaged);
        Assert.Equal(60f, victim.healthCurrent);
        w.Seconds(0.25f);
        // Only the last barrel is near enough: one blast, its kill credited to whoever lit the chain.
        Assert.Equal(-40f, victim.healthCurrent);
        // Each blast hands on the hit that set it off, so the shooter's view id survives two
        // barrels in between.
        Assert.Equal(new[] { "CmdExplode " + shooter.networkView!.ViewId }, heard.calls);
        Assert.All(barrels, b => Assert.Single(b.Transform.Children, c => c.GameObject.Name.StartsWith(EffectTemplates.ExplosionSmall, StringComparison.Ordinal)));
    }

    [Fact]
    public void AnInertPropBlowsUpHarmlesslyAndGoesOrChangesItsLookOnTime()
    {
        using var w = new MechWorld();
        // Two units away, well inside the default radius of 5, so only the zero force can spare
        // it.
        var near = w.SpawnCopy("mech_sprinter", w.Pilot("Near"), new Vector3(2, 0, 0));
        var crate = Prop("Crate", new Vector3(0, 0.8f, 0), force: 0f, damage: 100f);
        var wreck = MeshPrimitives.Box(new Vector3(1.6f, 0.4f, 1.6f));
        crate.GameObject.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Box(1.6f);
        (crate.meshAfterExplode, crate.meshAfterExplodeTimeSwitch, crate.autoDestroy, crate.destroyDelay) = (wreck, 0.3f, true, 1f);
        w.Frame();
        float health = near.healthCurrent;
        // A hit of nothing is dropped on its way in.
        crate.GetComponent<HitArea>()!.Hit(CombatFixtures.Hit(0f));
        Assert.False(crate.isDamaged);
        crate.GetComponent<HitArea>()!.Hit(CombatFixtures.Hit(1f));
        Assert.True(crate.isDamaged);
        w.Seconds(0.5f);
        Assert.Equal(health, near.healthCurrent);
        Assert.Same(wreck, crate.GetComponent<MeshFilter>()!.SharedMesh);
        // 1.1 s after the hit the crate is gone, so the 1 s destroyDelay is not added on top of
        // the 0.2 s explosion delay.
        w.Seconds(0.6f);
        Assert.False(crate.IsAlive());
    }

    [Fact]
    public void AHitAreaWithoutAnOwnerWarnsAndDropsTheHit()
    {
        using var w = new MechWorld();
        var lines = new List<string>();
        void Listen(Steelbay.Common.LogLevel level, string text) => lines.Add(text);
        // The event is static and outlives the test, so the listener is taken off in a finally
        // block even if Hit throws.
        Steelbay.Common.Log.Written += Listen;
        try { new GameObject("Loose").AddComponent<HitArea>().Hit(CombatFixtures.Hit(10f)); }
        finally { Steelbay.Common.Log.Written -= Listen; }
        Assert.Contains(lines, l => l.StartsWith("No hit area for HitArea Loose", StringComparison.Ordinal));
    }

    [Fact]
    public void OnlyTheClientOwningTheTouchingMechCollectsAnEnergyCellAndOnlyOnce()
    {
        using var w = new MechWorld();
        var mine = w.Spawn("mech_sprinter", w.Pilot("Me", local: true), Vector3.Zero);
        var copy = w.SpawnCopy("mech_sprinter", w.Pilot("Other"), new Vector3(6, 0, 0));
        // Placed 3 units from both mechs, so the contacts below come from the calls alone.
        var cell = w.Client.InstantiateRoomObject(EffectTemplates.EnergyCellTemplate, new Vector3(3, 0, 0), Quaternion.Identity)!.GetComponent<EnergyCell>()!;
        // Not a hit box, or another client's mech: nothing here.
        cell.OnTriggerEnter(mine.tankCollider!);
        cell.OnTriggerEnter(copy.hitCollider!);
        Assert.False(cell.destroyed);
        cell.OnTriggerEnter(mine.hitCollider!);
        // Repeated before a frame can remove the cell, so its destroyed flag has to stop a second
        // count.
        cell.OnTriggerEnter(mine.hitCollider!);
        Assert.True(cell.destroyed);
        Assert.Equal((1, 0), (mine.stats.energyCellsCollected, copy.stats.energyCellsCollected));
        w.Frame(2);
        // Taken by its collector and removed.
        Assert.DoesNotContain(cell, w.Runtime.FindComponents<EnergyCell>().Where(c => c.IsAlive()));
    }
}
