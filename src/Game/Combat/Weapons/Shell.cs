using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;

namespace Steelbay.Game;

/// <summary>
/// A pooled projectile a weapon spawns on every client for each shot it receives: timers, tracer,
/// the firing mech and weapon, and the delayed return to the pool after the impact.
/// </summary>
public class Shell : GameEnginePoolable
{
    public int layerMaskDetonate;
    public int layerMaskApplyDamage;
    public AudioSource? audioSource;
    public Weapon? weapon;
    /// <summary>Neither explodes nor damages: a visual bullet.</summary>
    public bool visualOnly;
    public Transform? transformTracker;
    public float transformTrackerOffset;
    public Mech? target;
    public float despawnDelay = 1f;
    public bool delayDespawn = true;
    /// <summary>Systems that fade out after the impact instead of vanishing with it.</summary>
    public ParticleSystem[] delayedParticles = Array.Empty<ParticleSystem>();
    public ParticleSystem[] particles = Array.Empty<ParticleSystem>();
    public Transform transform = null!;
    public float timer;
    public float timerFixed;
    public HitData hitData = new();
    public Mech? mechFired;
    public AnimationCurve? damageFactorOverDistance;

    protected override void OnCreate()
    {
        transform = Transform;
        particles = GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();
        hitData = new HitData();
    }

    public override void OnSpawned()
    {
        base.OnSpawned();
        mechFired = null;
        timer = timerFixed = 0f;
        visualOnly = false;
        if (transformTracker != null) transformTracker.LocalPosition = new Vector3(0, 0, CombatEffects.Range(0f, transformTrackerOffset));
    }

    public void EnableTracker()
    {
        if (transformTracker != null) transformTracker.GameObject.SetActive(true);
    }

    public virtual void EnableSmoke() { }

    public virtual void SetTarget(Mech? targetMech) => target = targetMech;

    public virtual void Stop() { }

    protected override void OnFixedStep() => timerFixed += GameObject.Runtime.Clock.FixedDelta;

    protected override void OnUpdate() => timer += GameObject.Runtime.Clock.Delta;

    /// <summary>After the impact: the fading systems stop emitting and let their particles live, the others clear at once.</summary>
    public void DelayDespawn()
    {
        if (!delayDespawn) return;
        timer = 0f;
        if (particles.Length == 0 || delayedParticles.Length == 0) return;
        foreach (var system in particles)
        {
            if (!system.IsAlive()) continue;
            if (Array.IndexOf(delayedParticles, system) >= 0) system.Stop(StopBehavior.StopEmitting);
            else system.Stop(StopBehavior.StopEmittingAndClear);
        }
    }

    /// <summary>Back to the pool once the impact has had its time (at once without a delay).</summary>
    public void HandleDespawn()
    {
        if (!delayDespawn || timer >= despawnDelay) Despawn();
    }
}

/// <summary>A purely visual bolt: a line that returns to its pool by its automatic despawn time.</summary>
public class ShellEnergy : Shell
{
    public Engine.Rendering.LineRenderer? lineRenderer;

    protected override void OnCreate()
    {
        base.OnCreate();
        lineRenderer ??= GetComponentInChildren<Engine.Rendering.LineRenderer>(includeInactive: true);
    }
}
