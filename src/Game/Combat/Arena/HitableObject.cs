using System.Numerics;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// A destructible arena prop: it has no health, any hit above 0 blows it up once, and an explosive
/// one (explosion force above 0) then hurts every hit area near it, other props included, so
/// barrels go off in a chain. Every client explodes its own copy when its copy of a shot strikes it.
/// </summary>
public sealed class HitableObject : Hitable
{
    /// <summary>Exploded: further hits change nothing.</summary>
    public bool isDamaged;
    public string? templateExplosion;
    public string? templateSmoke;
    public AudioClip? audioClipExplosion;
    public float damage;
    /// <summary>0 or less: no chain explosion.</summary>
    public float explosionForce;
    public float explosionRadius;
    public float explosionDelay;
    public bool autoDestroy;
    public float destroyDelay;
    public int layerMaskApplyDamage;
    public Mesh? meshAfterExplode;
    public float meshAfterExplodeTimeSwitch;
    public AudioSource? audioSource;
    /// <summary>A copy of the hit that destroyed the prop; its shooter is named by the chain's hits.</summary>
    public HitData? finalHit;


    protected override void OnCreate()
    {
        audioSource = GetComponent<AudioSource>();
        audioClipExplosion ??= GameSounds.PropExplosion;
    }

    public override void Hit(HitData hit)
    {
        ArgumentNullException.ThrowIfNull(hit);
        if (isDamaged) return;
        finalHit = new HitData(hit);
        Explode();
    }

    public void Explode()
    {
        isDamaged = true;
        var at = Transform.Position;
        var templates = GameObject.Runtime.Templates;
        if (templateExplosion != null) templates.Instantiate(templateExplosion, at + new Vector3(0, 0.5f, 0), Quaternion.Identity)?.Transform.SetParent(Transform, keepWorldPose: true);
        if (templateSmoke != null) templates.Instantiate(templateSmoke, at + new Vector3(0, 2.5f, 0), Quaternion.Identity)?.Transform.SetParent(Transform, keepWorldPose: true);
        if (audioClipExplosion != null && audioSource.IsAlive()) audioSource!.PlayOneShot(audioClipExplosion);
        if (explosionForce > 0f)
        {
            CombatEffects.ShakeNear(at, explosionForce / 700f);
            Invoke(nameof(ExplodeChain), explosionDelay);
        }
        if (autoDestroy) Invoke(nameof(DestroyHitableObject), destroyDelay);
        if (meshAfterExplode != null && meshAfterExplodeTimeSwitch > 0f) Invoke(nameof(SwitchMesh), meshAfterExplodeTimeSwitch);
    }

    /// <summary>Every hit area in range takes the prop's damage; there is no shield pass, so a shield and the mech behind it are both hit.</summary>
    public void ExplodeChain()
    {
        var at = Transform.Position;
        foreach (var collider in GameObject.Runtime.Physics.OverlapSphere(at, explosionRadius, layerMaskApplyDamage))
        {
            var area = collider.GetComponent<HitArea>();
            if (area == null) continue;
            area.Hit(new HitData
            {
                mechFired = finalHit?.mechFired,
                damage = damage,
                explosionForce = explosionForce,
                explosionRadius = explosionRadius,
                worldHitPoint = at,
            });
        }
    }

    public void SwitchMesh()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter != null) filter.SharedMesh = meshAfterExplode;
    }

    public void DestroyHitableObject() => Destroy(GameObject);
}
