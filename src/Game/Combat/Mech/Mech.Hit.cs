using Steelbay.Engine.Core;

namespace Steelbay.Game;

// Where every hit on this client's copy of the mech lands. Every client applies every hit to its own
// copy; the shooter's owner alone counts the shooter's statistics, and this mech's owner alone
// declares it destroyed, once.
public partial class Mech
{
    /// <summary>The bot pilot's reaction to a hit it survived.</summary>
    partial void HitAI(HitData hit);

    public override void Hit(HitData hit)
    {
        ArgumentNullException.ThrowIfNull(hit);
        var shooter = hit.mechFired.IsAlive() ? hit.mechFired : null;
        if (shooter != null && shooter != this && gameManager != null && shooter.team == gameManager.GetFriendFireExcludeTeam(team)) return;

        float before = healthCurrent;
        if (shooter != null && shooter.networkView?.IsMine == true && healthCurrent > 0f && !isDamaged) CountShooterHit(shooter, hit);

        healthCurrent -= hit.damage;
        gameManager?.hud?.UpdateLocalPlayerHealthBar();

        if (playerInstance != null && playerInstance == gameManager?.localPlayerInstance) LocalHitFeedback(hit, before);

        if (!IsOwner) return;
        if (healthCurrent <= 0f) CheckHealthZero(hit.explosionForce, hit.worldHitPoint, hit.explosionRadius, shooter);
        else if (isBot) HitAI(hit);
    }

    void CountShooterHit(Mech shooter, HitData hit)
    {
        if (shooter.isPlayerMech) damageAppliedByLocalPlayer += hit.damage;
        var pilot = shooter.playerInstance?.stats;
        shooter.stats.damageApplied += hit.damage;
        if (pilot != null) pilot.damageApplied += hit.damage;
        switch (hit.weapon?.weaponDefinition?.weaponType)
        {
            case WeaponDefinition.WeaponType.Kinetic:
                shooter.stats.bulletsHit += 1;
                if (pilot != null) pilot.bulletsHit += 1;
                break;
            case WeaponDefinition.WeaponType.Rocket or WeaponDefinition.WeaponType.HomingMissile:
                shooter.stats.missilesHit += 1;
                if (pilot != null) pilot.missilesHit += 1;
                break;
            case WeaponDefinition.WeaponType.Energy:
                float dt = GameObject.Runtime.Clock.Delta;
                shooter.stats.energyHit += dt;
                if (pilot != null) pilot.energyHit += dt;
                break;
        }
    }

    void LocalHitFeedback(HitData hit, float healthBefore)
    {
        // A mech already at 0 or below has nothing more to lose.
        float received = MathF.Min(hit.damage, healthBefore);
        if (received > 0f)
        {
            stats.damageReceived += received;
            if (playerInstance != null) playerInstance.stats.damageReceived += received;
        }
        gameManager?.cameraManager?.ShakeCamera(hit.explosionForce > 0f);
        if (hit.weapon == null) return;
        // Rapid fire and beams would stack a sound per bullet or frame: they are capped.
        if (hit.weapon.weaponAttributes is { FireDelay: < 0.01f })
        {
            if (permanentHitSoundsActive > maxSimulatneousHitSounds) return;
            permanentHitSoundsActive += 1;
        }
        CombatEffects.PlayRandom(bulletImpact, audioSource);
    }
}
