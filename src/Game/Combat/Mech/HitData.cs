using System.Numerics;

namespace Steelbay.Game;

/// <summary>
/// One hit on its way to a hit area: who caused it, with what, how hard and where. Weapons, shells
/// and guards keep one each and refill it for every hit; a prop keeps a copy of the hit that
/// destroyed it.
/// </summary>
public sealed class HitData
{
    /// <summary>The mech that caused the hit; none for guards.</summary>
    public Mech? mechFired;
    public Shell? shell;
    /// <summary>The weapon of shell and beam hits; none for props and guards.</summary>
    public Weapon? weapon;
    /// <summary>Hit areas pass on only hits above 0.</summary>
    public float damage;
    /// <summary>Force and radius of the explosion behind the hit; 0 for direct hits and beams.</summary>
    public float explosionForce;
    public float explosionRadius;
    public Vector3 worldHitPoint;
    /// <summary>The struck hit area; set by guards only.</summary>
    public HitArea? hitArea;
    /// <summary>What a shield could not absorb.</summary>
    public float remainingDamage;

    public HitData() { }

    /// <summary>A copy of every field but the hit area.</summary>
    public HitData(HitData source)
    {
        ArgumentNullException.ThrowIfNull(source);
        mechFired = source.mechFired;
        shell = source.shell;
        weapon = source.weapon;
        damage = source.damage;
        explosionForce = source.explosionForce;
        explosionRadius = source.explosionRadius;
        worldHitPoint = source.worldHitPoint;
        remainingDamage = source.remainingDamage;
    }
}
