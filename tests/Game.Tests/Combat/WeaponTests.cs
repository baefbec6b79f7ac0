/*
 * Checks how weapons fire: shot timing, clips and reloads, fire points, muzzle flash, shot counts,
 * the fire button and visual bullets. Most tests take a mech with one gun from Armed and give the
 * gun known numbers with Redefine. They then call Shoot, which applies the delays and the clip and
 * whose shots ShotLog records, or call CmdShoot directly to look at what a single shot produces.
 * Hold turns a held trigger into a list of shot times.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using static Steelbay.Game.MountPoint;
using static Steelbay.Game.Weapon;
using WeaponType = Steelbay.Game.WeaponDefinition.WeaponType;

namespace Steelbay.Game.Tests;

public class WeaponTests
{
    /// <summary>
    /// The world is handed over undisposed, so each caller puts it in a using variable. The weapon
    /// must be a ballistic one, or the cast throws.
    /// </summary>
    static (MechWorld w, Mech mech, WeaponBallistic gun, ShotLog log) Armed(string weaponID = "wpn_autocannon_l")
    {
        var w = new MechWorld();
        var mech = w.Spawn("mech_sprinter", w.Pilot("P", local: true), Vector3.Zero, (MountPointPosition.Top, weaponID));
        var log = mech.GameObject.AddComponent<ShotLog>();
        return (w, mech, (WeaponBallistic)mech.equippedWeapons[(int)MountPointPosition.Top]!, log);
    }

    /// <summary>Holds fire for the time given, one physics step a frame; the times at which shots went out.</summary>
    static List<float> Hold(MechWorld w, Weapon gun, ShotLog log, float seconds)
    {
        // The loop includes the last step, so a shot due exactly at the end of the hold is still
        // counted. With a step of 0.02 s, a hold of 1 s makes 51 calls.
        int frames = (int)MathF.Round(seconds / MechWorld.Step);
        for (int i = 0; i <= frames; i++)
        {
            // The time is set before both Shoot and Frame, so a burst bullet that leaves during
            // the frame carries the time of that same step.
            log.now = i * MechWorld.Step;
            gun.Shoot(i == 0 ? ShootMode.Start : ShootMode.Repeat);
            w.Frame();
        }
        return log.shots.Select(s => s.time).ToList();
    }

    /// <summary>
    /// Each row is matched to the test's parameters by position. In the first row the third bullet
    /// at 0.4 s empties the clip, the reload ends at 1.4 s, the next shot follows at 1.6 s, and the
    /// hold stops at 1.7 s, before the one due at 1.8 s.
    /// </summary>
    public static TheoryData<string, int, float, float, int, float, bool, float, float[]> Timings => new()
    {
        // A clip of three, a 0.2 s delay; the empty clip takes a second to reload.
        { "single shots", 1, 0f, 0.2f, 3, 1f, false, 1.7f, [0f, 0.2f, 0.4f, 1.4f, 1.6f] },
        // Bursts of three 0.1 s apart; each bullet restarts the fire delay.
        { "spaced bursts", 3, 0.1f, 0.5f, 30, 1f, false, 1f, [0f, 0.1f, 0.2f, 0.7f, 0.8f, 0.9f] },
        // A volley spends the whole burst in one shot: two volleys empty a clip of six.
        { "volleys", 3, 0f, 0.3f, 6, 1f, false, 1.7f, [0f, 0.3f, 1.3f, 1.6f] },
        // Bullet by bullet: one comes back every reload time / clip size (0.5 s) while it fires.
        { "reload while shooting", 1, 0f, 0.1f, 2, 1f, true, 1.6f, [0f, 0.1f, 0.5f, 1f, 1.5f] },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void HeldFireShootsByTheBurstDelayAndReloadTimes(string name, int burst, float burstDelay, float fireDelay, int bullets, float reload, bool bulletByBullet, float hold, float[] expected)
    {
        var (w, _, gun, log) = Armed();
        using var _w = w;
        gun.reloadWhileShooting = bulletByBullet;
        gun.Redefine(CombatFixtures.Definition(WeaponType.Kinetic, fireDelay, bullets, burst, burstDelay, reload));
        var shots = Hold(w, gun, log, hold);
        // The count is checked first because the loop below indexes shots by the expected length;
        // the message lists the real times.
        Assert.True(expected.Length == shots.Count, name + ": shots at " + string.Join(", ", shots));
        // Each gap within a physics step: a countdown may leave a hair of time for one more step, and burst bullets leave inside the step.
        for (int i = 1; i < expected.Length; i++) Assert.InRange(shots[i] - shots[i - 1], expected[i] - expected[i - 1] - 0.021f, expected[i] - expected[i - 1] + 0.021f);
    }

    [Fact]
    public void AVolleyWithTooFewBulletsStillFiresItWholeAndStartsTheReload()
    {
        var (w, _, gun, log) = Armed();
        using var _w = w;
        gun.Redefine(CombatFixtures.Definition(WeaponType.Kinetic, fireDelay: 0.1f, bullets: 8, burst: 3, reload: 2f));
        // Two bullets are left for a burst of three. The volley is not cut short, so the count
        // goes to 2 - 3 = -1.
        gun.bulletsLeft = 2f;
        int shells = gun.bulletsCount;
        gun.Shoot(ShootMode.Start);
        Assert.Single(log.shots);
        Assert.Equal(3, gun.bulletsCount - shells);
        Assert.Equal(-1f, gun.bulletsLeft);
        Assert.Equal(2f, gun.reloadTimeRemaining);
        // The mask has one bit for each mount slot. Top is slot 4, so the expected value is 1 << 4
        // = 16.
        Assert.Equal(new[] { 1 << (int)MountPointPosition.Top }, log.ends.Select(e => e.mask));
    }

    [Fact]
    public void ASpacedBurstFinishesAfterReleaseWithItsLaterBulletsSentAsStarts()
    {
        var (w, _, gun, log) = Armed();
        using var _w = w;
        gun.Redefine(CombatFixtures.Definition(WeaponType.Kinetic, fireDelay: 0.5f, bullets: 30, burst: 3, burstDelay: 0.1f));
        gun.Shoot(ShootMode.Repeat);
        gun.Shoot(ShootMode.End);
        // The later bullets are due at 0.1 and 0.2 s, so 0.4 s covers the burst. The last bullet
        // restarts the 0.5 s fire delay, which therefore runs to about 0.7 s and still blocks the
        // presses below.
        w.Seconds(0.4f);
        Assert.Equal(new[] { ShootMode.Repeat, ShootMode.Start, ShootMode.Start }, log.shots.Select(s => s.mode));
        // Releasing never fires, and the fire delay holds off presses and held fire alike.
        gun.Shoot(ShootMode.End);
        gun.Shoot(ShootMode.Start);
        gun.Shoot(ShootMode.Repeat);
        Assert.Equal(3, log.shots.Count);
    }

    [Fact]
    public void AFiniteClipCountRunsOutAndLeavesTheWeaponEmpty()
    {
        var (w, _, gun, log) = Armed();
        using var _w = w;
        (gun.clips, gun.clipsLeft) = (1f, 0f);
        // The clip numbers have to be set before this call, because it is here that clipsLeft
        // drops from 0 to -1.
        gun.Redefine(CombatFixtures.Definition(WeaponType.Kinetic, bullets: 2));
        // The reload of the mounting used the only clip.
        Assert.Equal(-1f, gun.clipsLeft);
        // Three seconds of held fire give only the two loaded bullets. Zero bullets together with
        // zero reload time means empty and not reloading.
        Hold(w, gun, log, 3f);
        Assert.Equal(2, log.shots.Count);
        Assert.Empty(log.ends);
        Assert.Equal((0f, 0f), (gun.bulletsLeft, gun.reloadTimeRemaining));
    }

    [Fact]
    public void ShellsLeaveFromTheFirePointsInTurnAcrossShotsAndVolleys()
    {
        var (w, mech, gun, _) = Armed("wpn_rocket_pod_l");
        using var _w = w;
        Assert.Equal(4, gun.firePoints.Length);
        // Three shells over four fire points make the turn wrap inside the second volley: 0, 1, 2,
        // then 3, 0, 1. A turn that restarted with each shot would give 0, 1, 2 twice.
        gun.Redefine(CombatFixtures.Definition(WeaponType.Rocket, bullets: 20, burst: 3));
        var starts = new List<Vector3>();
        for (int shot = 0; shot < 2; shot++)
        {
            // New shells are found by comparing with those present before the shot. No frame runs
            // in between, so their positions are still the starting ones.
            var before = w.Runtime.FindComponents<ShellBallistic>().ToHashSet();
            gun.CmdShoot(gun.Transform.Position, gun.ShotRotation, Vector3.Zero, mech, null, ShootMode.Start);
            starts.AddRange(w.Runtime.FindComponents<ShellBallistic>().Where(s => !before.Contains(s)).Select(s => s.Transform.Position));
        }
        var expected = new[] { 0, 1, 2, 3, 0, 1 }.Select(i => gun.firePoints[i].Transform.Position);
        Assert.Equal(expected, starts);
    }

    [Fact]
    public void QuickShotsKeepTheMuzzleFlashOnAndItGoesOutAfterTheLast()
    {
        var (w, mech, gun, _) = Armed();
        using var _w = w;
        var muzzle = gun.firePoints[0].transformMuzzle!.GameObject;
        Assert.False(muzzle.ActiveSelf);
        for (int i = 0; i < 4; i++)
        {
            // Shots come two frames apart. If the switch-off of an earlier shot cut into a later
            // flash, the check inside the loop would fail; after the last shot the flash is out
            // within five frames.
            gun.CmdShoot(Vector3.Zero, gun.ShotRotation, Vector3.Zero, mech, null, ShootMode.Start);
            w.Frame(2);
            Assert.True(muzzle.ActiveSelf);
        }
        w.Frame(3);
        Assert.False(muzzle.ActiveSelf);
    }

    [Fact]
    public void TheOwnerCountsShotsFiredByKindAndEveryClientSpawnsTheShells()
    {
        using var w = new MechWorld();
        var pilot = w.Pilot("P", local: true);
        var own = w.Spawn("mech_warden", pilot, Vector3.Zero, (MountPointPosition.ShoulderLeft, "wpn_railgun_m"), (MountPointPosition.ShoulderRight, "wpn_homing_m"), (MountPointPosition.Top, "wpn_beam_m"));
        var copy = w.SpawnCopy("mech_warden", w.Pilot("Other"), new Vector3(20, 0, 0), (MountPointPosition.ShoulderLeft, "wpn_railgun_m"));
        foreach (var weapon in own.equippedWeapons.OfType<Weapon>())
            weapon.CmdShoot(Vector3.Zero, weapon.ShotRotation, Vector3.Zero, own, null, ShootMode.Start);
        var copyGun = copy.equippedWeapons[0]!;
        // Counted after the player's own weapons have fired, so the one extra shell can only come
        // from the copy. The copy spawns its shell yet adds nothing to its stats.
        int shells = w.Runtime.FindComponents<ShellBallistic>().Count;
        copyGun.CmdShoot(Vector3.Zero, copyGun.ShotRotation, Vector3.Zero, copy, null, ShootMode.Start);

        // The railgun counts as a bullet and the homing weapon as a missile, while a direct
        // CmdShoot on the beam leaves the energy count at zero.
        Assert.Equal((1, 1, 0f), (own.stats.bulletsFired, own.stats.missilesFired, own.stats.energyFired));
        Assert.Equal((1, 1), (pilot.stats.bulletsFired, pilot.stats.missilesFired));
        Assert.Equal(0, copy.stats.bulletsFired);
        Assert.Equal(shells + 1, w.Runtime.FindComponents<ShellBallistic>().Count);
    }

    [Fact]
    public void TheFireButtonShowsBulletsAndTheReloadOfThePlayersWeapon()
    {
        var (w, _, gun, _) = Armed();
        using var _w = w;
        var button = new TestFireButton();
        gun.fireButton = button;
        gun.Redefine(CombatFixtures.Definition(WeaponType.Kinetic, bullets: 1, reload: 1f));
        Assert.Equal((1f, 1f), button.availability);
        // The only bullet is spent, so the second availability value goes from 1 to 0 and the
        // reload starts at its full second. The 1.1 s wait below leaves a margin past its end.
        gun.Shoot(ShootMode.Start);
        Assert.Equal((1f, 0f), button.availability);
        Assert.Equal((1f, 1f, true), button.reload);
        w.Seconds(1.1f);
        Assert.False(button.reload!.Value.reloading);
        Assert.Equal((1f, 1f), button.availability);
    }

    [Fact]
    public void ASecondShotRefillsTheVisualBurstAndBothRepetitionsStopTogether()
    {
        var (w, mech, gun, _) = Armed();
        using var _w = w;
        (gun.visualBulletsBurst, gun.visualBulletsBurstDelay) = (3f, 0.04f);
        gun.CmdShoot(Vector3.Zero, gun.ShotRotation, Vector3.Zero, mech, null, ShootMode.Start);
        w.Frame();
        gun.CmdShoot(Vector3.Zero, gun.ShotRotation, Vector3.Zero, mech, null, ShootMode.Start);
        // Read after the second shot, so the difference counts only what follows it. Refilling
        // gives three; adding a new burst to a remainder would give more. The 0.3 s wait is well
        // past 3 x 0.04 = 0.12 s.
        int before = gun.visualBulletCount;
        w.Seconds(0.3f);
        Assert.Equal(3, gun.visualBulletCount - before);
        Assert.False(gun.IsInvoking(nameof(WeaponBallistic.ShootVisualBullet)));
        var visual = w.Runtime.FindComponents<ShellBallistic>().Where(s => s.visualOnly).ToList();
        Assert.Equal(3, visual.Count);
        Assert.All(visual, s => Assert.Same(mech, s.mechFired));
    }
}
