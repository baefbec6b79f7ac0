using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Services.Realtime;

namespace Steelbay.Game.Tests;

/// <summary>Hears the shots and fire ends sent on a mech's view, with the test's clock at the time.</summary>
sealed class ShotLog : Component
{
    public float now;
    public readonly List<(float time, Weapon.ShootMode mode)> shots = new();
    public readonly List<(float time, int mask)> ends = new();

    [NetworkCall]
    void CmdShoot(Vector3 position, Quaternion rotation, Vector3 velocity, int weaponIndex, int mechShootingViewID, int mechAimingTargetViewID, int shootMode, NetworkCallInfo info) =>
        shots.Add((now, (Weapon.ShootMode)shootMode));

    [NetworkCall]
    void CmdShootEnd(int mechViewID, int mask, NetworkCallInfo info) => ends.Add((now, mask));
}

/// <summary>A fire button that writes down what its weapon shows on it.</summary>
sealed class TestFireButton : IFireButton
{
    public bool? interactable;
    public (float max, float left)? availability;
    public (float time, float remaining, bool reloading)? reload;

    public void SetInteractable(bool value) => interactable = value;
    public void UpdateAvailability(float max, float left) => availability = (max, left);
    public void UpdateReload(float reloadTime, float reloadTimeRemaining, bool reloading) => reload = (reloadTime, reloadTimeRemaining, reloading);
}

static class CombatFixtures
{
    /// <summary>A weapon type with the attributes given and one level of damage <paramref name="damage"/>.</summary>
    public static WeaponDefinition Definition(WeaponDefinition.WeaponType type, float fireDelay = 0f, int bullets = 10, int burst = 1, float burstDelay = 0f,
        float reload = 1f, float shieldMinPercent = 0f, string shieldType = WeaponAttributes.ShieldTypeAll, int damage = 10) => new()
    {
        itemID = "test_" + type,
        weaponType = type,
        weaponSpecification = new WeaponSpecification
        {
            Upgrades = [new WeaponUpgradeLevelDefinition { D = damage }],
            Attributes = new WeaponAttributes
            {
                FireDelay = fireDelay, BulletsPerClip = bullets, Burst = burst, BurstDelay = burstDelay, ReloadTime = reload,
                ShieldMinPercentForActive = shieldMinPercent, ShieldType = shieldType,
            },
        },
    };

    /// <summary>Gives a mounted weapon another definition (its level's damage too) and readies it again.</summary>
    public static T Redefine<T>(this T weapon, WeaponDefinition definition) where T : Weapon
    {
        weapon.weaponDefinition = definition;
        weapon.upgradeLevelDefinition = definition.GetUpgrade(0);
        weapon.Prepare();
        return weapon;
    }

    public static HitData Hit(float damage, Mech? shooter = null, Weapon? weapon = null, float force = 0f, Vector3 at = default) =>
        new() { damage = damage, mechFired = shooter, weapon = weapon, explosionForce = force, explosionRadius = force > 0f ? 5f : 0f, worldHitPoint = at };
}
