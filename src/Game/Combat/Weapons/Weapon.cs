using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// A weapon mounted on a mech. The mech sets its definition and level, equips and prepares it, asks
/// it to fire (on the owner's copy only) and hands it the shots and fire ends the owner announces,
/// which every client simulates. The base aims, flashes its muzzles, plays the shooting sounds and
/// counts shots fired; the kinds build their firing on these hooks.
/// </summary>
public partial class Weapon : Component
{
    public enum ShootMode
    {
        Start = 0,
        Repeat = 1,
        End = 2,
    }

    /// <summary>The battle's match controller, found at creation.</summary>
    public IMechMatch? gameManager;
    /// <summary>The weapon's HUD indicator.</summary>
    public WeaponStatus? weaponStatus;
    public AudioClip? audioClipShootBegin;
    public AudioClip? audioClipShootEnd;
    /// <summary>A source that loops while the weapon fires, when the weapon has one.</summary>
    public AudioSource? audioSourceShooting;
    /// <summary>Off except while the shoot animation runs.</summary>
    public Animator? animator;
    /// <summary>The muzzles, used in turn.</summary>
    public Firepoint[] firePoints = Array.Empty<Firepoint>();
    public Sprite? fireButtonSprite;
    public bool autoAimHorizontal = true;
    public bool autoAimVertical = true;
    /// <summary>The mount the weapon sits on, set by the mech once it is equipped.</summary>
    public MountPoint.MountPointPosition mountPointPosition = MountPoint.MountPointPosition.None;
    /// <summary>The mech carrying the weapon, set by <see cref="Equip"/>.</summary>
    public Mech? mechMounted;
    /// <summary>The one hit record the weapon refills for every hit it deals itself.</summary>
    public HitData hitData = new();
    public WeaponDefinition? weaponDefinition;
    /// <summary>The touch button of its mount, on the local player's mech only.</summary>
    public IFireButton? fireButton;
    /// <summary>The weapon sits on the local player's own mech: only then does it drive its fire button and indicator.</summary>
    public bool isPlayer;
    public bool isBot;
    public WeaponUpgradeLevelDefinition? upgradeLevelDefinition;
    /// <summary>Zero-based.</summary>
    public int upgradeLevel;

    /// <summary>The definition's attributes; null without a definition or without a specification.</summary>
    public WeaponAttributes? weaponAttributes => weaponDefinition?.weaponSpecification?.Attributes;

    public WeaponDefinition.WeaponType? weaponType => weaponDefinition?.weaponType;

    /// <summary>Shields never fire: the mech leaves them out of its fire control.</summary>
    public bool IsShield => weaponType == WeaponDefinition.WeaponType.Shield;

    // The gauge lives on the HUD once shown: it goes with its weapon.
    protected override void OnDestroyed()
    {
        if (weaponStatus.IsAlive() && !weaponStatus!.Transform.IsChildOf(Transform)) Destroy(weaponStatus.GameObject);
    }

    protected override void OnCreate()
    {
        gameManager = MechMatch.Find(GameObject.Runtime);
        hitData = new HitData();
        animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
        foreach (var firePoint in firePoints)
            if (firePoint.IsAlive()) firePoint.HideMuzzle();
    }

    public virtual void Equip(Mech mech)
    {
        if (isPlayer) fireButton?.SetInteractable(true);
        mechMounted = mech;
        // The fire points undo the mount's own tilt.
        var parent = Transform.Parent;
        var undo = parent == null ? Quaternion.Identity : Quaternion.Inverse(parent.LocalRotation);
        foreach (var firePoint in firePoints)
            if (firePoint.IsAlive()) firePoint.Transform.LocalRotation = undo;
    }

    /// <summary>Readies the weapon once it is mounted (a full clip, for weapons that have one).</summary>
    public virtual void Prepare() { }

    /// <summary>Fire control of the owner's copy.</summary>
    public virtual void Shoot(ShootMode shootMode) { }

    /// <summary>A shot the owner announced, on every client: statistics on the owner, muzzle flashes, sound.</summary>
    public virtual void CmdShoot(Vector3 position, Quaternion rotation, Vector3 velocity, Mech mechShooting, Mech? mechTarget, ShootMode shootMode)
    {
        ArgumentNullException.ThrowIfNull(mechShooting);
        if (mechShooting.networkView?.IsMine == true)
        {
            var pilot = mechShooting.playerInstance?.stats;
            switch (weaponType)
            {
                case WeaponDefinition.WeaponType.Kinetic:
                    mechShooting.stats.bulletsFired += 1;
                    if (pilot != null) pilot.bulletsFired += 1;
                    break;
                case WeaponDefinition.WeaponType.Rocket or WeaponDefinition.WeaponType.HomingMissile:
                    mechShooting.stats.missilesFired += 1;
                    if (pilot != null) pilot.missilesFired += 1;
                    break;
            }
        }
        foreach (var firePoint in firePoints)
            if (firePoint.IsAlive()) firePoint.ShowMuzzle();
        PlayWeaponClip(shootMode);
    }

    /// <summary>The owner ended this weapon's fire.</summary>
    public virtual void CmdShootEnd(Mech mechShooting) => PlayWeaponClip(ShootMode.End);

    public virtual void OnMechDestroyed()
    {
        if (audioSourceShooting.IsAlive()) audioSourceShooting!.Stop();
    }

    /// <summary>The shooting sound for a shot's mode; one-shots play on the mech's own source.</summary>
    public void PlayWeaponClip(ShootMode mode)
    {
        var mechSource = mechMounted?.audioSource;
        var loop = audioSourceShooting.IsAlive() ? audioSourceShooting : null;
        switch (mode)
        {
            case ShootMode.Start:
                if (audioClipShootBegin != null) CombatEffects.PlayOnce(audioClipShootBegin, mechSource);
                else if (loop != null) StartLoop(loop);
                break;
            case ShootMode.Repeat:
                if (loop != null && !loop.IsPlaying) StartLoop(loop);
                break;
            case ShootMode.End:
                // The running loop plays out.
                if (loop != null) loop.Loop = false;
                else if (audioClipShootEnd != null) CombatEffects.PlayOnce(audioClipShootEnd, mechSource);
                break;
        }
    }

    static void StartLoop(AudioSource source)
    {
        source.Stop();
        source.Loop = true;
        source.Play();
    }

    /// <summary>Every late update, with the mech's aiming target (none without one): the weapon turns towards it.</summary>
    public virtual void UpdateAiming(Mech? target)
    {
        float t = GameObject.Runtime.Clock.Delta * 3f;
        if (target == null)
        {
            Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, Quaternion.Identity, t);
            return;
        }
        if (!autoAimHorizontal && !autoAimVertical) return;
        var aim = (target.transformAimLockTarget ?? target.Transform).Position;
        var at = Transform.Position;
        Vector3 direction;
        if (autoAimHorizontal && autoAimVertical) direction = aim - at;
        else if (autoAimHorizontal) direction = (aim - at) with { Y = 0 };
        else
        {
            float d = Vector3.Distance(at, new Vector3(aim.X, at.Y, aim.Z));
            var forward = Transform.Parent?.Forward ?? Vector3.UnitZ;
            direction = new Vector3(forward.X * d, aim.Y - at.Y, forward.Z * d);
        }
        if (direction.LengthSquared() < 1e-8f) return;
        var parentLocal = Transform.Parent?.LocalRotation ?? Quaternion.Identity;
        var goal = CombatMath.LookRotation(direction, Vector3.UnitY) * parentLocal;
        Transform.Rotation = Quaternion.Lerp(Transform.Rotation, goal, t);
    }

    public virtual void SetAudioPriority(int priority)
    {
        if (mechMounted?.audioSource.IsAlive() == true) mechMounted.audioSource!.Priority = priority;
        if (audioSourceShooting.IsAlive()) audioSourceShooting!.Priority = priority;
    }

    public virtual float GetDamage() => upgradeLevelDefinition?.D ?? 0;

    /// <summary>The rotation a shot leaves with: the weapon's, with the mount's own tilt.</summary>
    public Quaternion ShotRotation => Transform.Rotation * (Transform.Parent?.LocalRotation ?? Quaternion.Identity);

    protected static bool DebugOutgoingCalls =>
        GameProfile.Instantiated() && GameProfile.Instance is { isDebugBuild: true, debugOutgoingRPC: true };

    protected void LogOutgoing(string text)
    {
        if (DebugOutgoingCalls) Log.Info(text);
    }
}
