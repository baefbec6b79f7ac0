/*
 * Runs two paths that meet through the mech's network calls. On the firing side Shoot checks the
 * timers and the clip, ShootBullet spends ammunition and sends the shot, and the fixed step fires
 * the rest of a burst and runs the reload. On the receiving side CmdShoot spawns shells, casings
 * and the visual burst, and leaves bulletsLeft and the fire and reload timers alone. Prepare has
 * to come before the first shot, because bulletsLeft starts at zero and Reload fills it.
 * OutOfRounds links an empty clip to the end of fire and the next reload.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// A weapon with clips, bursts, a fire delay and a reload that fires pooled shells: cannons,
/// rockets and homing missiles. Bullet counts and timers move only on the owner's copy, which
/// announces each shot ("CmdShoot"); every client spawns the shells of each announced shot.
/// All counts are floats; the weapon is empty below 1 bullet.
/// </summary>
public class WeaponBallistic : Weapon
{
    public AudioClip[]? audioClipsFire;
    public AudioClip? audioClipOufOfRounds;
    /// <summary>
    /// Shortest time in seconds between two empty clicks, so a held trigger does not play the clip
    /// on each request.
    /// </summary>
    public float audioClipOutOfRoundsDelay = 0.5f;
    /// <summary>
    /// Seconds from the latest shot until the animator is switched off; at 0 no switch-off is
    /// scheduled.
    /// </summary>
    public float animationEndDelay = 0.2f;
    /// <summary>The shell's template, taken from the pool "Shells"; none spawns nothing.</summary>
    public string? shellTemplate;
    /// <summary>Every n-th visual bullet gets a smoke puff; 0 means every one.</summary>
    public int smokeBulletRelationCount;
    /// <summary>-1 means unlimited.</summary>
    public float clips = 1f;
    /// <summary>
    /// Reload takes one off unless clips is -1, and the fill done by Prepare counts too: starting
    /// from 3, Prepare leaves 2, which allows two more reloads.
    /// </summary>
    public float clipsLeft;
    public float bulletsLeft;
    public float burstLeft;
    /// <summary>Extra visual-only shells after each received shot; 0 for none.</summary>
    public float visualBulletsBurst;
    public float visualBulletsBurstDelay;
    public float visualBulletsBurstLeft;
    public int visualBulletCount;
    public GameEngineMinMaxRange visualBulletsBurstPositionModificator = new(0f, 0f);
    /// <summary>
    /// Exactly 0 means that no reload is running. Shoot and ShootBullet compare with ==, so code
    /// that ends a reload must store 0 and not a negative remainder.
    /// </summary>
    public float reloadTimeRemaining;
    /// <summary>One bullet at a time comes back while the weapon is used, instead of a whole clip when empty.</summary>
    public bool reloadWhileShooting;
    /// <summary>
    /// Keeps falling below zero while the weapon rests; any value of 0 or less means ready.
    /// </summary>
    public float fireDelayCurrent;
    public float burstDelayCurrent;
    /// <summary>Shells spawned so far: picks the fire point in turn.</summary>
    public int bulletsCount;
    public AnimationCurve damageFactorOverDistance = new();
    /// <summary>The casing's template, taken from the pool "Bullets".</summary>
    public string? templateBulletThrowOut;
    public Vector3 bulletThrowOutForceMin = new(1.5f, 1f, -0.5f), bulletThrowOutForceMax = new(3f, 2.5f, 0.5f);
    public float audioClipOutOfRoundsDelayNext;

    WeaponAttributes Attributes => weaponAttributes ?? NoAttributes;
    /// <summary>
    /// Shared fallback that spares the methods null checks while the weapon has no definition;
    /// treat it as read-only.
    /// </summary>
    static readonly WeaponAttributes NoAttributes = new();

    /// <summary>A volley: the whole burst leaves in one shot.</summary>
    bool IsVolley => Attributes.Burst > 0 && Attributes.BurstDelay == 0f;

    protected override void OnCreate()
    {
        base.OnCreate();
        fireDelayCurrent = 0f;
    }

    public override void Prepare() => Reload();

    public override void Shoot(ShootMode shootMode)
    {
        if (shootMode == ShootMode.End || burstDelayCurrent > 0f || fireDelayCurrent > 0f) return;
        if (bulletsLeft < 1f)
        {
            if (audioClipOufOfRounds != null && audioClipOutOfRoundsDelayNext <= 0f)
            {
                CombatEffects.PlayOnce(audioClipOufOfRounds, mechMounted?.audioSource);
                audioClipOutOfRoundsDelayNext = audioClipOutOfRoundsDelay;
            }
            return;
        }
        // Only an idle timer is started. Restarting it with each shot would push the next
        // returning bullet back for as long as the trigger is held.
        if (reloadWhileShooting && reloadTimeRemaining == 0f) reloadTimeRemaining = BulletReloadTime;
        burstLeft = Attributes.Burst;
        ShootBullet(shootMode);
    }

    /// <summary>
    /// The time for one bullet, so a whole clip still takes ReloadTime: 6 seconds for 3 bullets
    /// gives 2 seconds each. An empty clip size falls back to the full time instead of dividing by
    /// zero.
    /// </summary>
    float BulletReloadTime => Attributes.BulletsPerClip > 0 ? Attributes.ReloadTime / Attributes.BulletsPerClip : Attributes.ReloadTime;

    /// <summary>
    /// Fires without checking delays or ammunition; Shoot and the fixed step do that first. It also
    /// restarts the fire delay, so after a burst the delay counts from the last bullet.
    /// </summary>
    public void ShootBullet(ShootMode mode)
    {
        float spent = IsVolley ? Attributes.Burst : 1f;
        bulletsLeft -= spent;
        if (isPlayer && (reloadTimeRemaining == 0f || reloadWhileShooting)) fireButton?.UpdateAvailability(Attributes.BulletsPerClip, bulletsLeft);

        // A beam announces only its start; held fire keeps it on.
        if (!(mode == ShootMode.Repeat && weaponType == WeaponDefinition.WeaponType.Energy)) SendShot(mode);
        fireDelayCurrent = Attributes.FireDelay;

        if (animator != null)
        {
            animator.Enabled = true;
            animator.SetTrigger("Shoot");
            if (animationEndDelay > 0f)
            {
                // Drops the switch-off left by the previous shot, which would otherwise cut this
                // shot's animation short.
                CancelInvoke(nameof(EndAnimation));
                Invoke(nameof(EndAnimation), animationEndDelay);
            }
        }
        burstLeft -= spent;
        // With Burst 3 and a BurstDelay of 0.1 the first bullet leaves burstLeft at 2, and the
        // fixed step fires the other two 0.1 seconds apart. A volley, or a Burst of 0, ends at
        // zero or below and schedules nothing.
        if (burstLeft > 0f) burstDelayCurrent = Attributes.BurstDelay;
        if (bulletsLeft < 1f) OutOfRounds();
    }

    /// <summary>
    /// Without a mech or a network view nothing is announced, though the bullet is already spent.
    /// The target travels as a view id, with -1 for none.
    /// </summary>
    void SendShot(ShootMode mode)
    {
        var mech = mechMounted;
        var view = mech?.networkView;
        if (mech == null || view == null) return;
        LogOutgoing("CmdShoot " + mech.pilotName + "," + GameObject.Name + " (" + MountPoint.PositionName(mountPointPosition) + ")");
        int target = mech.mechAimingTarget.IsAlive() && mech.mechAimingTarget!.networkView != null ? mech.mechAimingTarget.networkView.ViewId : -1;
        view.CallUnreliable(nameof(Mech.CmdShoot), NetworkTargets.All, Transform.Position, ShotRotation, mech.rigidBody?.Velocity ?? Vector3.Zero,
            (int)mountPointPosition, view.ViewId, target, (int)mode);
    }

    public void EndAnimation()
    {
        if (animator != null) animator.Enabled = false;
    }

    /// <summary>
    /// Does nothing while a bullet is left or when no clip remains. Otherwise it announces the end
    /// of fire as a bit mask of mounts (position 2 gives 4) and starts the whole-clip reload,
    /// unless bullets return singly or a reload is already running.
    /// </summary>
    public void OutOfRounds()
    {
        if (bulletsLeft >= 1f || !(clipsLeft > 0f || clips == -1f)) return;
        var mech = mechMounted;
        if (mech?.networkView is { } view)
        {
            int mask = 1 << (int)mountPointPosition;
            LogOutgoing("CmdShootEndOutOfRounds " + mech.pilotName + "," + GameObject.Name + " (" + mask + ")");
            view.Call(nameof(Mech.CmdShootEnd), NetworkTargets.All, view.ViewId, mask);
        }
        if (reloadWhileShooting || reloadTimeRemaining > 0f) return;
        reloadTimeRemaining = Attributes.ReloadTime;
        if (isPlayer) fireButton?.UpdateReload(Attributes.ReloadTime, reloadTimeRemaining, true);
    }

    protected override void OnUpdate() => audioClipOutOfRoundsDelayNext -= GameObject.Runtime.Clock.Delta;

    protected override void OnFixedStep()
    {
        float dt = GameObject.Runtime.Clock.FixedDelta;
        if (burstLeft > 0f)
        {
            if (bulletsLeft < 1f)
            {
                // Drops the rest of the burst, or it would fire unasked after the reload. The
                // delay is cleared with it because it counts down only during a burst, and Shoot
                // refuses while it is above zero.
                burstLeft = 0f;
                burstDelayCurrent = 0f;
            }
            else
            {
                burstDelayCurrent -= dt;
                if (burstDelayCurrent <= 0f) ShootBullet(ShootMode.Start);
            }
        }
        fireDelayCurrent -= dt;

        if (reloadWhileShooting)
        {
            if (reloadTimeRemaining <= 0f) return;
            reloadTimeRemaining -= dt;
            if (reloadTimeRemaining > 0f) return;
            if (bulletsLeft < Attributes.BulletsPerClip)
            {
                bulletsLeft = MathF.Min(bulletsLeft + 1f, Attributes.BulletsPerClip);
                if (isPlayer) fireButton?.UpdateAvailability(Attributes.BulletsPerClip, bulletsLeft);
                reloadTimeRemaining = BulletReloadTime;
            }
            // A full clip stops the timer at exactly 0, the value Shoot looks for before starting
            // it again.
            if (bulletsLeft >= Attributes.BulletsPerClip) reloadTimeRemaining = 0f;
            return;
        }
        if (reloadTimeRemaining <= 0f) return;
        reloadTimeRemaining -= dt;
        if (isPlayer) fireButton?.UpdateReload(Attributes.ReloadTime, MathF.Max(0f, reloadTimeRemaining), true);
        if (reloadTimeRemaining > 0f) return;
        // Cleared before Reload, which passes this value on to the fire button.
        reloadTimeRemaining = 0f;
        Reload();
    }

    public void Reload()
    {
        // Sets the count instead of adding to it, so bullets left in the old clip are not carried
        // over.
        bulletsLeft = Attributes.BulletsPerClip;
        if (clips != -1f) clipsLeft -= 1f;
        if (!isPlayer) return;
        fireButton?.UpdateReload(Attributes.ReloadTime, reloadTimeRemaining, false);
        fireButton?.UpdateAvailability(Attributes.BulletsPerClip, bulletsLeft);
    }

    public override void CmdShoot(Vector3 position, Quaternion rotation, Vector3 velocity, Mech mechShooting, Mech? mechTarget, ShootMode shootMode)
    {
        base.CmdShoot(position, rotation, velocity, mechShooting, mechTarget, shootMode);
        CombatEffects.PlayRandom(audioClipsFire, mechShooting.audioSource);
        // No template also means no casings and no visual burst.
        if (string.IsNullOrEmpty(shellTemplate)) return;

        int shells = IsVolley ? Attributes.Burst : 1;
        for (int i = 0; i < shells && firePoints.Length > 0; i++)
        {
            // Takes the fire points in turn across shots: with two of them a volley of four uses
            // 0, 1, 0, 1. Shells start at this client's own fire point but fly with the announced
            // rotation.
            var firePoint = firePoints[bulletsCount % firePoints.Length];
            bulletsCount += 1;
            var shell = CombatEffects.Spawn(EffectTemplates.ShellsPool, shellTemplate, firePoint.Transform.Position, rotation)?.GetComponent<Shell>();
            if (shell != null)
            {
                shell.damageFactorOverDistance = damageFactorOverDistance;
                shell.EnableTracker();
                shell.EnableSmoke();
                shell.mechFired = mechShooting;
                shell.SetTarget(mechTarget);
                shell.weapon = this;
            }
            ThrowOutCasing(firePoint);
        }
        if (visualBulletsBurst > 0f)
        {
            // A shot that arrives during a running burst sets the count back to full instead of
            // adding to it.
            visualBulletsBurstLeft = visualBulletsBurst;
            InvokeRepeating(nameof(ShootVisualBullet), visualBulletsBurstDelay, visualBulletsBurstDelay);
        }
    }

    void ThrowOutCasing(Firepoint firePoint)
    {
        var port = firePoint.transformBulletThrowOut;
        if (port == null || string.IsNullOrEmpty(templateBulletThrowOut)) return;
        // Lays the casing over by a quarter turn about the port's X axis. The force below is
        // relative to the casing, so its Y part pushes along the port's forward axis.
        var rotation = port.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var casing = CombatEffects.Spawn(EffectTemplates.BulletsPool, templateBulletThrowOut, port.Position, rotation);
        var body = casing?.GetComponent<RigidBody>();
        if (body == null) return;
        var force = new Vector3(
            CombatEffects.Range(bulletThrowOutForceMin.X, bulletThrowOutForceMax.X),
            CombatEffects.Range(bulletThrowOutForceMin.Y, bulletThrowOutForceMax.Y),
            CombatEffects.Range(bulletThrowOutForceMin.Z, bulletThrowOutForceMax.Z));
        body.AddRelativeForce(force, ForceKind.Impulse);
    }

    /// <summary>One visual-only shell of the burst after a shot; several bursts share the count.</summary>
    public void ShootVisualBullet()
    {
        if (visualBulletsBurstLeft <= 0f)
        {
            CancelInvoke(nameof(ShootVisualBullet));
            return;
        }
        if (firePoints.Length == 0) return;
        visualBulletsBurstLeft -= 1f;
        visualBulletCount += 1;
        var r = visualBulletsBurstPositionModificator;
        var offset = new Vector3(r.GetRandomValue(), r.GetRandomValue(), r.GetRandomValue());
        var shell = CombatEffects.Spawn(EffectTemplates.ShellsPool, shellTemplate, firePoints[0].Transform.Position + offset, ShotRotation)?.GetComponent<Shell>();
        if (shell == null) return;
        // Zero is tested first, as the remainder would divide by it. With 3, the bullets numbered
        // 3, 6 and 9 smoke.
        if (smokeBulletRelationCount == 0 || visualBulletCount % smokeBulletRelationCount == 0) shell.EnableSmoke();
        shell.EnableTracker();
        shell.target = null;
        shell.mechFired = mechMounted;
        shell.weapon = this;
        shell.visualOnly = true;
    }
}
