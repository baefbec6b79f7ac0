using System.Numerics;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// A weapon mounted on a mech. The mech sets its definition and level, equips and prepares it, asks
/// it to fire and hands it the shots and fire ends the owner announces; the kinds of weapon build
/// their firing on these hooks. The base fires nothing.
/// </summary>
public partial class Weapon : Component
{
    public enum ShootMode
    {
        Start = 0,
        Repeat = 1,
        End = 2,
    }

    public WeaponDefinition? weaponDefinition;
    public WeaponUpgradeLevelDefinition? upgradeLevelDefinition;
    /// <summary>Zero-based.</summary>
    public int upgradeLevel;
    /// <summary>The mount the weapon sits on, set by the mech once it is equipped.</summary>
    public MountPoint.MountPointPosition mountPointPosition = MountPoint.MountPointPosition.None;
    /// <summary>The mech carrying the weapon, set by <see cref="Equip"/>.</summary>
    public Mech? mechMounted;
    /// <summary>The weapon sits on the local player's own mech: only then does it drive its fire button and indicator.</summary>
    public bool isPlayer;
    public bool isBot;
    /// <summary>The weapon's HUD indicator, when the HUD gave it one.</summary>
    public Component? weaponStatus;
    /// <summary>The touch button of its mount, on the local player's mech only.</summary>
    public Component? fireButton;
    /// <summary>A source that loops while the weapon fires, when the weapon has one.</summary>
    public AudioSource? audioSourceShooting;

    /// <summary>The definition's attributes; null without a definition or without a specification.</summary>
    public WeaponAttributes? weaponAttributes => weaponDefinition?.weaponSpecification?.Attributes;

    /// <summary>Shields never fire: the mech leaves them out of its fire control.</summary>
    public bool IsShield => weaponDefinition?.weaponType == WeaponDefinition.WeaponType.Shield;

    public virtual void Equip(Mech mech) => mechMounted = mech;

    /// <summary>Readies the weapon once it is mounted (a full clip, for weapons that have one).</summary>
    public virtual void Prepare() { }

    /// <summary>Fire control of the owner's copy.</summary>
    public virtual void Shoot(ShootMode shootMode) { }

    /// <summary>A shot the owner announced, on every client.</summary>
    public virtual void CmdShoot(Vector3 position, Quaternion rotation, Vector3 velocity, Mech mechShooting, Mech? mechTarget, ShootMode shootMode) { }

    /// <summary>The owner ended this weapon's fire.</summary>
    public virtual void CmdShootEnd(Mech mechShooting) { }

    public virtual void OnMechDestroyed()
    {
        if (audioSourceShooting.IsAlive()) audioSourceShooting!.Stop();
    }

    /// <summary>Every late update, with the mech's aiming target (none without one).</summary>
    public virtual void UpdateAiming(Mech? target) { }

    public virtual void SetAudioPriority(int priority)
    {
        if (mechMounted?.audioSource.IsAlive() == true) mechMounted.audioSource!.Priority = priority;
        if (audioSourceShooting.IsAlive()) audioSourceShooting!.Priority = priority;
    }

    public virtual float GetDamage() => upgradeLevelDefinition?.D ?? 0;
}
