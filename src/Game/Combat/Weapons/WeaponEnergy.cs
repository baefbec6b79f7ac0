/*
 * Keeps the beam's on/off state in the line renderer's Enabled flag, so a weapon without a line
 * renderer has no beam and deals no damage. CmdShoot turns it on; CmdShootEnd and the mech's
 * destruction turn it off. In between, OnUpdate calls UpdateEnergy, which casts the ray through
 * ComputeImpactPosition, deals the damage and then places the line and the impact effect.
 * Ammunition and reload stay with the base class, whose overridden methods are called first.
 */
using System.Numerics;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// A continuous beam. Bullets, fire delay and reload are the ballistic weapon's; a received shot
/// switches the beam on, and while it is on every client casts its ray every frame and applies the
/// weapon's damage per second to the hit area it rests on. Held fire never re-announces the beam.
/// </summary>
public class WeaponEnergy : WeaponBallistic
{
    /// <summary>
    /// Drawn length on a miss only. The ray itself reaches the match's fire range, so a hit 250
    /// units away draws a longer beam than a miss.
    /// </summary>
    public const float UnblockedLength = 100f;

    public int energyHitLayerMask;
    /// <summary>The beam: its first point at the first fire point, its second moved to the impact.</summary>
    public LineRenderer? energyLineRenderer;
    public AudioSource? energyAudioSource;
    public Transform? energyTransformImpact;
    /// <summary>
    /// Result of the latest cast, overwritten by a miss as well.
    /// </summary>
    public RayHit raycastHit;

    public bool IsBeamOn => energyLineRenderer != null && energyLineRenderer.Enabled;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (energyLineRenderer != null) energyLineRenderer.Enabled = false;
        if (energyTransformImpact != null) energyTransformImpact.GameObject.SetActive(false);
    }

    public override void OnMechDestroyed()
    {
        base.OnMechDestroyed();
        DisableEnergy();
    }

    public override void CmdShootEnd(Mech mechShooting)
    {
        base.CmdShootEnd(mechShooting);
        DisableEnergy();
    }

    public override void CmdShoot(Vector3 position, Quaternion rotation, Vector3 velocity, Mech mechShooting, Mech? mechTarget, ShootMode shootMode)
    {
        base.CmdShoot(position, rotation, velocity, mechShooting, mechTarget, shootMode);
        EnableEnergy();
    }

    public override void SetAudioPriority(int priority)
    {
        base.SetAudioPriority(priority);
        if (energyAudioSource.IsAlive()) energyAudioSource!.Priority = priority;
    }

    /// <summary>
    /// May be called again while the beam is on: the sound starts only on the change from off to
    /// on, so a repeated announcement does not restart it.
    /// </summary>
    public void EnableEnergy()
    {
        if (energyLineRenderer == null) return;
        if (!energyLineRenderer.Enabled)
        {
            energyLineRenderer.Enabled = true;
            if (energyAudioSource.IsAlive())
            {
                energyAudioSource!.Loop = true;
                energyAudioSource.Play();
            }
        }
        // Places the beam at once but deals no damage. OnUpdate charges each frame's share, and a
        // hit here would add an extra one for each announcement.
        UpdateEnergy(false);
    }

    public void DisableEnergy()
    {
        if (energyAudioSource.IsAlive()) energyAudioSource!.Stop();
        if (energyLineRenderer != null) energyLineRenderer.Enabled = false;
        if (energyTransformImpact != null) energyTransformImpact.GameObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!IsBeamOn) return;
        var mech = mechMounted;
        if (mech != null && mech.networkView?.IsMine == true)
        {
            float dt = GameObject.Runtime.Clock.Delta;
            // Counts seconds of beam, not shots, and only on the owner's copy so that the time is
            // not counted once per client.
            mech.stats.energyFired += dt;
            if (mech.playerInstance != null) mech.playerInstance.stats.energyFired += dt;
        }
        UpdateEnergy(true);
    }

    public void UpdateEnergy(bool applyHit)
    {
        if (!IsBeamOn || firePoints.Length == 0) return;
        bool hit = ComputeImpactPosition(out var end, applyHit);
        if (energyTransformImpact != null)
        {
            energyTransformImpact.GameObject.SetActive(hit);
            if (hit) energyTransformImpact.Position = end;
        }
        var origin = firePoints[0].Transform;
        if (energyLineRenderer!.PositionCount < 2) energyLineRenderer.PositionCount = 2;
        // In world space both ends are set each time. Otherwise only the end point is, converted
        // into the first fire point's space, while the start point stays as it was set up.
        if (energyLineRenderer.UseWorldSpace)
        {
            energyLineRenderer.SetPosition(0, origin.Position);
            energyLineRenderer.SetPosition(1, end);
        }
        else energyLineRenderer.SetPosition(1, origin.InverseTransformPoint(end));
    }

    /// <summary>Where the beam ends: what it strikes within the battle's fire range, else 100 units ahead.</summary>
    public bool ComputeImpactPosition(out Vector3 point, bool applyHit)
    {
        var origin = firePoints[0].Transform;
        point = origin.Position + origin.Forward * UnblockedLength;
        float range = gameManager?.overallFireRange ?? 300f;
        if (!GameObject.Runtime.Physics.RayCast(origin.Position, origin.Forward, out raycastHit, range, energyHitLayerMask)) return false;
        point = raycastHit.Point;
        if (applyHit) ApplyPossibleEnergyHit(raycastHit);
        return true;
    }

    /// <summary>
    /// A collider without a hit area still stops the beam but takes no damage.
    /// </summary>
    public void ApplyPossibleEnergyHit(RayHit hitInfo)
    {
        var area = hitInfo.Collider?.GetComponent<HitArea>();
        if (area == null) return;
        hitData.mechFired = mechMounted;
        hitData.shell = null;
        hitData.weapon = this;
        // The level's damage is per second, so each frame deals its share: 60 at a frame time of
        // 0.02 gives 1.2.
        hitData.damage = GetDamage() * GameObject.Runtime.Clock.Delta;
        hitData.explosionForce = 0f;
        hitData.explosionRadius = 0f;
        hitData.worldHitPoint = hitInfo.Point;
        // The record is reused and a shield writes the damage it could not absorb into this field,
        // so the last frame's value must be cleared.
        hitData.remainingDamage = 0f;
        area.Hit(hitData);
    }
}
