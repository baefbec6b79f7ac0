/*
 * Flies one pooled projectile from spawn to despawn, split between two clocks. The physics step
 * steers it, casts a ray ahead and, on contact, stores the ray hit and marks the shell as hit. The
 * next frame update sees that mark, plays the impact once and deals the damage, then waits for the
 * despawn delay. An expired lifetime takes the same exit but skips the impact. The flags, timers
 * and random drift are reset at each spawn because the same instance is reused.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// A bullet, rocket or homing missile: it flies by a ray cast each physics step (so fast shells
/// never tunnel), may drift or home on its target, and at the impact deals a direct hit or area
/// damage in which active shields take their share first. Every client flies its own copy.
/// </summary>
public class ShellBallistic : Shell
{
    /// <summary>
    /// Caps how many colliders one blast can consider. Both arrays below share this size, so
    /// recording at most one shield holder per collider found cannot overrun the second.
    /// </summary>
    public const int BufferSize = 5;

    public string? templateExplosion;
    public AudioClip[]? audioClipsImpact;
    /// <summary>-1 means unlimited.</summary>
    public float lifeTime = 5f;
    public float velocity = 300f;
    public AnimationCurve velocityMultiplier = new();
    /// <summary>
    /// Not a force but a blend weight over the seconds of flight: it says how far each physics step
    /// turns the shell towards the drift direction. An empty curve turns drift off.
    /// </summary>
    public AnimationCurve upwardForce = new();
    public Vector3 upwardForceMin, upwardForceMax, sideForceMin, sideForceMax;
    public Vector3 upwardForceRandom, sideForceRandom;
    /// <summary>
    /// Length of the ray in steps. At velocity 300 and a 0.02 s step the shell moves 6 units and
    /// looks 12 ahead; below 1, part of each move would go unchecked.
    /// </summary>
    public float raycastAdvance = 2f;
    public float explosionForce = 1000f;
    /// <summary>0 or less: a direct hit only.</summary>
    public float explosionRadius = 5f;
    public float closeAngleIndicator = 15.5f;
    public float closeDistanceIndicator = 5.75f;
    public float encircleSuspiciousTime;
    public float prevDistanceToTarget;
    public bool guided;
    public float alignSpeed = 1f;
    public float guideActivationDelay;
    public bool isHit;
    /// <summary>
    /// Impact effects are done or not wanted. Together with isHit it makes the impact run at most
    /// once.
    /// </summary>
    public bool isFXSpawned;
    public Vector3 step;
    public MeshRenderer? meshRenderer;
    public Collider[] colliders = new Collider[BufferSize];
    public Hitable?[] shieldHitables = new Hitable?[BufferSize];
    public RayHit raycastHit;
    public LineRenderer? lineRendererTargetLaser;
    public float lineRendererTargetLaserActivationTime = 1f;
    public ParticleSystem? particleSystemSmoke;
    public Vector3 particleSystemSmokeOffset = new(0, 0, -6);
    public Vector3 spawnedPosition;
    public bool disabledAlign;

    protected override void OnCreate()
    {
        base.OnCreate();
        meshRenderer ??= GetComponentInChildren<MeshRenderer>(includeInactive: true);
    }

    /// <summary>
    /// The base call clears mechFired and visualOnly, so whoever spawns the shell must set them
    /// afterwards.
    /// </summary>
    public override void OnSpawned()
    {
        base.OnSpawned();
        isHit = isFXSpawned = false;
        step = Vector3.Zero;
        disabledAlign = false;
        encircleSuspiciousTime = 0f;
        prevDistanceToTarget = float.MaxValue;
        if (meshRenderer != null) meshRenderer.Enabled = true;
        // Only Y of the upward range and X of the side range are used, drawn once here, so the
        // drift direction stays constant for the whole flight.
        upwardForceRandom.Y = CombatEffects.Range(upwardForceMin.Y, upwardForceMax.Y);
        sideForceRandom.X = CombatEffects.Range(sideForceMin.X, sideForceMax.X);
        if (particleSystemSmoke != null) particleSystemSmoke.GameObject.SetActive(false);
        if (transformTracker != null) transformTracker.GameObject.SetActive(false);
        if (lineRendererTargetLaser != null) lineRendererTargetLaser.GameObject.SetActive(false);
        // Start point for damage over distance, so the shell must already stand at its muzzle when
        // this runs.
        spawnedPosition = transform.Position;
    }

    public override void SetTarget(Mech? targetMech)
    {
        target = targetMech;
        if (lineRendererTargetLaser == null || !target.IsAlive()) return;
        lineRendererTargetLaser.SetPositions([transform.Position, AimPoint(target!)]);
    }

    static Vector3 AimPoint(Mech mech) => (mech.transformAimLockTarget ?? mech.Transform).Position;

    /// <summary>A puff where the shell leaves, then the trail behind it.</summary>
    public override void EnableSmoke()
    {
        if (particleSystemSmoke == null) return;
        particleSystemSmoke.GameObject.SetActive(true);
        particleSystemSmoke.Stop(StopBehavior.StopEmittingAndClear);
        // Restored on each use because the impact moves the emitter to the shell's centre.
        particleSystemSmoke.Transform.LocalPosition = particleSystemSmokeOffset;
        particleSystemSmoke.Emit(1);
        particleSystemSmoke.Play();
    }

    protected override void OnFixedStep()
    {
        float dt = GameObject.Runtime.Clock.FixedDelta;
        // The base step is not called, so the timer has to advance here; it continues after a hit.
        timerFixed += dt;
        if (isHit) return;
        if (target.IsAlive())
        {
            if (guided && timerFixed > guideActivationDelay)
            {
                AvoidEncircleTarget();
                var goal = CombatMath.LookRotation(AimPoint(target!) - transform.Position, Vector3.UnitY);
                // A weight of 0 keeps the present heading, which is how a shell that gave up
                // homing flies on straight.
                transform.Rotation = Quaternion.Lerp(transform.Rotation, goal, disabledAlign ? 0f : dt * alignSpeed);
            }
            if (upwardForce.Length > 0)
            {
                // World axes, not the shell's own: a positive side value leans towards negative X.
                var drift = Vector3.UnitY * upwardForceRandom.Y - Vector3.UnitX * sideForceRandom.X;
                if (drift.LengthSquared() > 1e-8f)
                    transform.Rotation = Quaternion.Lerp(transform.Rotation, CombatMath.LookRotation(drift, Vector3.UnitY), upwardForce.Evaluate(timerFixed));
            }
        }
        float v = velocity;
        if (velocityMultiplier.Length > 0) v *= velocityMultiplier.Evaluate(timerFixed);
        var forward = transform.Forward;
        step = forward * dt * v;
        // Keeps the ray from striking the collider of the mech that fired.
        var ownCollider = mechFired.IsAlive() ? mechFired!.hitCollider : null;
        if (GameObject.Runtime.Physics.RayCast(transform.Position, forward, out raycastHit, step.Length() * raycastAdvance, layerMaskDetonate, exclude: ownCollider))
        {
            transform.Position = raycastHit.Point;
            OnHit(true);
            return;
        }
        transform.Position += step;
    }

    /// <summary>A homing shell that has passed its target and flies level stops homing and leaves straight.</summary>
    void AvoidEncircleTarget()
    {
        if (!target.IsAlive() || timerFixed <= 0.35f || alignSpeed <= 0f) return;
        float d = Vector3.Distance(transform.Position, target!.Transform.Position);
        float pitch = MathF.Abs(Rotation.ToEuler(transform.Rotation).X % 360f);
        // The previous distance starts at the largest float, so the first check cannot count as
        // moving away. Level flight may read as a small angle or one just under 360: with 15.5,
        // both 10 and 350 pass.
        if (d < closeDistanceIndicator && d - prevDistanceToTarget >= 0f && (pitch < closeAngleIndicator || pitch > 360f - closeAngleIndicator))
        {
            encircleSuspiciousTime += GameEngineMath.ScaleValueWithSourceClamped(d - prevDistanceToTarget, 0f, 0.2f, 1f, 1.1f) + GameObject.Runtime.Clock.Delta;
            if (encircleSuspiciousTime > 0.15f) disabledAlign = true;
        }
        prevDistanceToTarget = d;
    }

    void OnHit(bool struck)
    {
        if (meshRenderer != null) meshRenderer.Enabled = false;
        if (lineRendererTargetLaser != null) lineRendererTargetLaser.GameObject.SetActive(false);
        isHit = true;
        // An expired shell has no ray hit to use, so its impact is marked as done.
        if (!struck) isFXSpawned = true;
        // With a delayed despawn this also restarts the timer, which from here counts the time
        // since the hit rather than the flight time.
        DelayDespawn();
    }

    protected override void OnUpdate()
    {
        timer += GameObject.Runtime.Clock.Delta;
        if (isHit && !isFXSpawned) Impact();
        else if (!isHit)
        {
            if (lineRendererTargetLaser != null && target.IsAlive())
            {
                if (timer > lineRendererTargetLaserActivationTime) lineRendererTargetLaser.GameObject.SetActive(true);
                lineRendererTargetLaser.SetPositions([transform.Position, AimPoint(target!)]);
            }
            // Only exactly -1 means unlimited; any other negative value expires at the first
            // update.
            if (lifeTime != -1f && timer >= lifeTime)
            {
                OnHit(false);
                return;
            }
        }
        if (isHit) HandleDespawn();
    }

    void Impact()
    {
        if (particleSystemSmoke != null) particleSystemSmoke.Transform.LocalPosition = Vector3.Zero;
        isFXSpawned = true;
        if (transformTracker != null) transformTracker.GameObject.SetActive(false);
        // Visual bullets stop here, before explosion, sound and damage.
        if (visualOnly) return;

        var point = raycastHit.Point;
        CombatEffects.Spawn(EffectTemplates.ExplosionsPool, templateExplosion, point, Quaternion.Identity);
        CombatEffects.PlayRandom(audioClipsImpact, audioSource);
        // Straight-line distance from spawn to impact, not the path flown; without a curve the
        // damage stays whole.
        float factor = damageFactorOverDistance is { Length: > 0 } curve ? curve.Evaluate(Vector3.Distance(spawnedPosition, point)) : 1f;
        float damage = factor * (weapon?.GetDamage() ?? 0f);
        if (explosionRadius > 0f)
        {
            CombatEffects.ShakeNear(point, explosionForce / 700f);
            AreaDamage(point, damage);
            return;
        }
        var area = raycastHit.Collider?.GetComponent<HitArea>();
        if (area == null) return;
        Fill(damage, 0f, 0f, point);
        // Whatever a shield does not absorb of a direct hit is lost.
        area.Hit(hitData);
    }

    void Fill(float damage, float force, float radius, Vector3 point)
    {
        hitData.mechFired = mechFired;
        hitData.shell = this;
        hitData.weapon = weapon;
        hitData.damage = damage;
        hitData.explosionForce = force;
        hitData.explosionRadius = radius;
        hitData.worldHitPoint = point;
        hitData.hitArea = null;
        hitData.remainingDamage = 0f;
    }

    /// <summary>
    /// Up to five hit areas in range: active shields first, each taking the hit (what one cannot
    /// absorb carries on to the rest); then every body not behind a shield that held.
    /// </summary>
    void AreaDamage(Vector3 point, float damage)
    {
        int found = GameObject.Runtime.Physics.OverlapSphere(point, explosionRadius, colliders, layerMaskApplyDamage);
        if (found == 0) return;
        Fill(damage, explosionForce, explosionRadius, point);
        Array.Clear(shieldHitables);
        int shielded = 0;
        for (int i = 0; i < found; i++)
        {
            var area = colliders[i].GetComponent<HitArea>();
            if (area?.weaponShield == null || !area.weaponShield.IsShieldActive()) continue;
            shieldHitables[shielded] = area.mechMounted;
            // Zeroed before each hit, since the shield reports what it could not absorb through
            // this field. From 100 damage, a shield taking 60 leaves 40, which becomes the damage
            // for all later hits, and its mech loses its cover. A shield that takes everything
            // leaves the damage unchanged and keeps its mech listed.
            hitData.remainingDamage = 0f;
            area.Hit(hitData);
            if (hitData.remainingDamage > 0f)
            {
                shieldHitables[shielded] = null;
                hitData.damage = hitData.remainingDamage;
                hitData.remainingDamage = 0f;
            }
            else shielded++;
        }
        for (int i = 0; i < found; i++)
        {
            var area = colliders[i].GetComponent<HitArea>();
            // Shield bodies are skipped here whether active or not; the active ones had their hit
            // in the first pass.
            if (area == null || area.weaponShield != null) continue;
            if (area.hitableObject != null && Array.IndexOf(shieldHitables, area.hitableObject, 0, shielded) >= 0) continue;
            area.Hit(hitData);
        }
        // Drops the references so a pooled shell does not hold on to colliders between flights.
        Array.Clear(colliders);
    }
}
