/*
 * Runs the balance range as a whole scene: it loads the scene, lets frames pass until
 * BalanceManager has laid its fields, then checks layout, auto fire and a failed login. Open does
 * the waiting for the first two tests and hands them the running game, which they must dispose.
 * Firing is judged by reading Fired twice with frames in between, since the counters only mean
 * something as a difference. The failed login cannot go through Open, which waits for armed
 * fields, so it steps its own TestGame.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Game.Tests;

public class BalanceSceneTests
{
    /// <summary>The range opened after a device login on the shipped backend, its fields equipped.</summary>
    static (ShippedBackendGame game, BalanceManager manager) Open()
    {
        var g = new ShippedBackendGame("balance-tests-secret");
        g.Game.Runtime.Scenes.Load(BalanceScene.SceneName);
        BalanceManager? manager = null;
        // The manager is looked up on each pass until it exists and is then kept. Fields alone are
        // not enough: a source that is missing or has no weapon yet counts as not ready, otherwise
        // the tests would look at half-built fields.
        g.RunUntil(() => (manager ??= g.Game.Runtime.FindComponent<BalanceManager>()) is { balanceNodes.Count: > 0 }
            && manager!.balanceNodes.All(f => f.mechSource?.equippedWeapons.Any(w => w != null) == true));
        return (g, manager!);
    }

    /// <summary>
    /// Adds the three counters so that one comparison serves guns, missiles and beams alike.
    /// </summary>
    static float Fired(Mech m) => m.stats.bulletsFired + m.stats.missilesFired + m.stats.energyFired;

    [Fact]
    public void The_range_holds_four_fields_per_weapon_type_in_a_row_each_source_armed_and_locked_on_its_own_target()
    {
        var (g, manager) = Open();
        using var _ = g;
        // The pattern also drops null definitions. The order of this list matters, as type k is
        // expected in fields 4k to 4k + 3.
        var types = GameProfile.Instance!.weaponDefinitions.Where(d => d is { weaponType: not WeaponDefinition.WeaponType.Shield }).ToList();
        var fields = manager.balanceNodes;
        Assert.Equal(4 * types.Count, fields.Count);
        for (int k = 0; k < types.Count; k++)
        {
            // Each type takes five balance widths plus one gap: type 0 starts at widthBalance,
            // type 1 at 6 * widthBalance + widthSpace.
            float first = manager.widthBalance + k * (5 * manager.widthBalance + manager.widthSpace);
            Assert.Equal(first, fields[4 * k].Transform.Position.X, 3);
            for (int i = 0; i < 4; i++)
            {
                var field = fields[4 * k + i];
                var source = field.mechSource!;
                var armed = Balance.FillOrder.Where(m => source.equippedWeapons[(int)m] != null).ToList();
                // One weapon: the top mount only; five: every mount the source has.
                if (i < 2) Assert.Equal([MountPointPosition.Top], armed);
                else Assert.Equal(Balance.FillOrder, armed);
                Assert.All(armed, m => Assert.Same(types[k], source.equippedWeapons[(int)m]!.weaponDefinition));
                Assert.Same(field.mechTarget, source.mechAimingTarget);
                Assert.Equal((TeamManager.Team.Blue, TeamManager.Team.Red), (source.team, field.mechTarget!.team));
                Assert.Equal(source.mechName + "_Source", source.pilotName);
                Assert.StartsWith(source.mechName + "\n0 " + types[k]!.itemID, source.GetComponentInChildren<Steelbay.Engine.Rendering.TextLabel>()!.Text);
            }
        }
        // Every participant its own view id, counted up from the first player's.
        Assert.Equal(PlayerInstance.PlayerViewIdBase + 2 * fields.Count, manager.playerInstanceViewID);
    }

    [Fact]
    public void Auto_fire_keeps_every_field_firing_until_its_target_falls_and_pressed_again_lets_go_of_every_trigger()
    {
        var (g, manager) = Open();
        using var _ = g;
        var fields = manager.balanceNodes;
        var beams = fields.Where(f => f.weaponTop?.weaponType == WeaponDefinition.WeaponType.Energy).ToList();
        // Without a beam among the fields, the checks over beams below would pass without testing
        // anything.
        Assert.NotEmpty(beams);

        manager.OnFireAuto();
        Assert.True(manager.autoFire);
        // The first field's target falls: its lamp goes out and its source holds fire from then on.
        var fallen = fields[0];
        var target = fallen.mechTarget!;
        // Brought down by hand with zero damage, so the fall does not depend on how quickly the
        // weapon would do it.
        target.healthCurrent = 0f;
        target.CheckHealthZero(0f, target.Transform.Position, 0f, fallen.mechSource);
        // Gives the manager time to notice the fall before the reading that must not change any
        // more.
        for (int i = 0; i < 30; i++) g.Game.Host.RunFrame();
        Assert.False(fallen.killIndicator!.ActiveSelf);
        float stopped = Fired(fallen.mechSource!);
        var before = fields.Skip(1).Select(f => Fired(f.mechSource!)).ToList();
        for (int i = 0; i < 120; i++) g.Game.Host.RunFrame();
        Assert.Equal(stopped, Fired(fallen.mechSource!));
        // A field whose target fell in the meantime has rightly stopped, so it is excused from
        // having fired more.
        Assert.All(fields.Skip(1).Zip(before), p => Assert.True(p.First.TargetDestroyed || Fired(p.First.mechSource!) > p.Second, p.First.mechSource!.pilotName + " did not fire"));
        Assert.All(beams.Where(f => !f.TargetDestroyed && f != fallen), f => Assert.True(((WeaponEnergy)f.mechSource!.equippedWeapons[(int)MountPointPosition.Top]!).IsBeamOn));

        // Pressed again: back to idle, every beam off and no more shots once what was in the air is gone.
        manager.OnFireAuto();
        Assert.False(manager.autoFire);
        for (int i = 0; i < 240; i++) g.Game.Host.RunFrame();
        Assert.All(beams, f => Assert.False(((WeaponEnergy)f.mechSource!.equippedWeapons[(int)MountPointPosition.Top]!).IsBeamOn));
        // Two readings 120 frames apart must agree exactly; one late shot from any source would
        // show.
        var idle = fields.Select(f => Fired(f.mechSource!)).ToList();
        for (int i = 0; i < 120; i++) g.Game.Host.RunFrame();
        Assert.Equal(idle, fields.Select(f => Fired(f.mechSource!)));
    }

    [Fact]
    public void A_failed_login_leaves_the_spinner_up_and_lays_no_field()
    {
        using var game = new TestGame();
        // No backend is configured: the login fails.
        game.Runtime.Scenes.Load(BalanceScene.SceneName);
        BalanceManager? manager = null;
        // A manager, spinner or label that is still missing reads as null, which differs from the
        // text, so the loop goes on. After 120 frames it gives up and the assertion below fails.
        for (int i = 0; i < 120 && manager?.spinner?.labelText?.Text != BalanceManager.FailedToLoginText; i++)
        {
            game.Host.RunFrame();
            manager ??= game.Runtime.FindComponent<BalanceManager>();
        }
        Assert.Equal(BalanceManager.FailedToLoginText, manager?.spinner?.labelText?.Text);
        Assert.True(manager!.spinner!.GameObject.ActiveSelf);
        Assert.Empty(manager.balanceNodes);
        Assert.Empty(game.Runtime.FindComponents<Mech>());
    }
}
