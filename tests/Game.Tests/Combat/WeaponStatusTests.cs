/*
 * Checks the gauge that hangs under a weapon: its fill and colour, the pulse after a reload, when
 * it is visible, and where it sits on the HUD. Each test builds its own MechWorld, spawns a mech
 * and reaches the gauge through the equipped weapon's weaponStatus. Two tests drive the gauge
 * directly through the Status helper; the other two go through the mech, whose
 * UpdateLocalPlayerWeaponStatus and death decide what is shown. Time moves when a test calls
 * Seconds or Frame, so each check sits at a known moment.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Game.Tests;

public class WeaponStatusTests
{
    /// <summary>
    /// The rows 0.3 and 0.29 pin the edge of the warning: 0.3 itself is still good. The last row
    /// shows that reloading decides the colour even when the fill is high.
    /// </summary>
    [Theory]
    [InlineData(0.9f, false, "good")]
    [InlineData(0.3f, false, "good")]
    [InlineData(0.29f, false, "low")]
    [InlineData(0.9f, true, "reloading")]
    public void TheGaugeFillsAndWarnsByItsColour(float fill, bool reloading, string colour)
    {
        using var w = new MechWorld();
        var status = Status(w);
        status.UpdateStatus(fill, reloading);
        var expected = colour switch { "low" => ArtPalette.Bad, "reloading" => ArtPalette.Accent, _ => ArtPalette.Good };
        Assert.Equal(expected, status.imageAmmo!.Color);
        Assert.Equal(fill, status.imageAmmo.FillAmount);
    }

    [Fact]
    public void AnEndedReloadPulsesOnceAndTheNextReloadStopsThePulse()
    {
        using var w = new MechWorld();
        var status = Status(w);
        var bar = status.imageAmmo!.Transform;
        status.Reloaded();
        Assert.True(status.didReload);
        // The bar is at about double size after 0.4 s and back to normal by 0.82 s, which covers
        // one whole pulse.
        w.Seconds(0.4f);
        Assert.Equal(2f, bar.LocalScale.X, 1);
        w.Seconds(0.42f);
        Assert.Equal(1f, bar.LocalScale.X, 2);

        status.Reloaded();
        // The second pulse is caught while the bar is still enlarged, so the reload has something
        // to stop. The scale must then be exactly one, not merely close to it.
        w.Seconds(0.2f);
        Assert.True(bar.LocalScale.X > 1.2f);
        status.UpdateStatus(0f, reloading: true);
        Assert.False(status.didReload);
        w.Seconds(0.5f);
        Assert.Equal(Vector3.One, bar.LocalScale);
    }

    [Fact]
    public void ThePlayersGaugesShowWhileItsMechLivesAndOthersStayHidden()
    {
        using var w = new MechWorld();
        var mine = w.Spawn("mech_sprinter", w.Pilot("Me", local: true), Vector3.Zero, (MountPointPosition.Top, "wpn_autocannon_l"));
        var other = w.SpawnCopy("mech_sprinter", w.Pilot("Other"), new Vector3(20, 0, 0), (MountPointPosition.Top, "wpn_autocannon_l"));
        var status = mine.equippedWeapons[4]!.weaponStatus!;
        Assert.False(other.equippedWeapons[4]!.weaponStatus!.GameObject.ActiveSelf);
        mine.equippedWeapons[4]!.fireButton = new TestFireButton();
        mine.UpdateLocalPlayerWeaponStatus();
        Assert.True(status.GameObject.ActiveSelf);
        // Setting the health alone does not run the death; CheckHealthZero has to see the zero
        // before the gauge is hidden.
        mine.healthCurrent = 0f;
        mine.CheckHealthZero(0f, Vector3.Zero, 0f, null);
        Assert.False(status.GameObject.ActiveSelf);
    }

    [Fact]
    public void EachGaugeIsDrawnOnTheHudUnderItsWeaponFollowsItAndGoesWithIt()
    {
        using var w = new MechWorld();
        w.Runtime.Screen.SetSize(1136, 640);
        var canvas = Ui.Canvas("Hud");
        var layer = Ui.Panel("PanelWeaponStatus").Stretch();
        canvas.Add(layer);
        w.Match.Hud.weaponStatusLayer = layer.GameObject.Transform;
        var mine = w.Spawn("mech_warden", w.Pilot("Me", local: true), new Vector3(0, 0, 10),
            (MountPointPosition.ShoulderLeft, "wpn_railgun_m"), (MountPointPosition.Top, "wpn_beam_m"));
        var weapons = new[] { mine.equippedWeapons[0]!, mine.equippedWeapons[4]! };
        foreach (var weapon in weapons) weapon.fireButton = new TestFireButton();
        mine.UpdateLocalPlayerWeaponStatus();
        w.Frame();

        // Screen pixels are divided by the canvas scale to get canvas units, then lowered by the
        // fixed offset. At a scale of 2, a weapon at pixel (400, 300) gives (200, 150 -
        // BelowWeapon).
        Vector2 Expected(Weapon weapon)
        {
            var p = w.Camera.WorldToScreenPoint(weapon.Transform.Position);
            return new Vector2(p.X, p.Y) / canvas.Get<UiCanvas>().ScaleFactor - new Vector2(0, WeaponStatus.BelowWeapon);
        }
        var gauges = weapons.Select(x => x.weaponStatus!).ToArray();
        foreach (var (weapon, gauge) in weapons.Zip(gauges))
        {
            Assert.Same(layer.GameObject.Transform, gauge.Transform.Parent);
            Assert.True(gauge.GameObject.ActiveInHierarchy);
            Assert.Equal(Expected(weapon), gauge.GetComponent<UiRect>()!.AnchoredPosition);
        }
        Assert.NotEqual(gauges[0].GetComponent<UiRect>()!.AnchoredPosition, gauges[1].GetComponent<UiRect>()!.AnchoredPosition);

        float before = gauges[0].GetComponent<UiRect>()!.AnchoredPosition.X;
        mine.Transform.Position += new Vector3(3, 0, 0);
        w.Frame();
        Assert.True(gauges[0].GetComponent<UiRect>()!.AnchoredPosition.X > before + 20);
        Assert.Equal(Expected(weapons[0]), gauges[0].GetComponent<UiRect>()!.AnchoredPosition);

        mine.DestroyMech();
        // The gauges are children of the HUD layer, not of the mech, so they have to be removed
        // along with it; the frame lets that take effect.
        w.Frame();
        Assert.All(gauges, g => Assert.False(g.IsAlive()));
        Assert.Empty(layer.GameObject.Transform.Children);
    }

    static WeaponStatus Status(MechWorld w)
    {
        var mech = w.Spawn("mech_sprinter", w.Pilot("Me", local: true), Vector3.Zero, (MountPointPosition.Top, "wpn_autocannon_l"));
        var status = mech.equippedWeapons[4]!.weaponStatus!;
        status.Enable();
        return status;
    }
}
