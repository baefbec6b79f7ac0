using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

// The arena pieces' components as the levels and templates set them: the values only. What they do
// (routing hits, exploding, tracking mechs, opening, being collected) comes with the combat code,
// which takes these classes over.

/// <summary>Something hits are routed to through its hit areas: a mech, a shield body, a destructible prop.</summary>
public abstract class Hitable : Component, INetworkObserver
{
    /// <summary>Its share of its network view's state stream; nothing unless a kind streams state.</summary>
    public virtual void OnSerializeView(NetworkStream stream, NetworkCallInfo info) { }
}

/// <summary>A collider's part of a hittable thing: hits on the collider go to <see cref="hitableObject"/>.</summary>
public class HitArea : Component
{
    public Hitable? hitableObject;
}

/// <summary>A destructible arena prop: any hit blows it up, and an explosive one hurts what stands near.</summary>
public sealed class HitableObject : Hitable
{
    public string? templateExplosion;
    public string? templateSmoke;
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
}

/// <summary>A guarded zone: a warning ring and a killing ring, each with its laser template.</summary>
public sealed class Guard : Component
{
    public float damagePerSecond;
    public GuardTrigger? triggerWarn, triggerKill;
    public LineRenderer? lineRendererWarn, lineRendererKill;
    public AudioSource? audioSourceWarn, audioSourceKill;
}

/// <summary>One zone's trigger collider of a guard.</summary>
public sealed class GuardTrigger : Component
{
    public Guard? guard;
}

/// <summary>A door that opens while mechs stand in its trigger (animator bool "open").</summary>
public sealed class Door : Component
{
    public Animator? animator;
    public AudioSource? audioSource;
}

/// <summary>The pickup a destroyed mech leaves: networked, lit from above.</summary>
public sealed class EnergyCell : Component
{
    public Light? light;
    public NetworkView? networkView;
    /// <summary>Already taken on this client.</summary>
    public bool destroyed;
    public AudioClip? clipCollect;

    /// <summary>Taken: the collector's client takes the cell over and removes it on every client.</summary>
    public void Remove()
    {
        destroyed = true;
        var view = networkView;
        if (view?.Client == null)
        {
            Destroy(GameObject);
            return;
        }
        if (view.IsMine)
        {
            view.Client.Destroy(GameObject);
            return;
        }
        view.OwnerChanged += (v, _) =>
        {
            if (v.IsMine && v.IsAlive()) v.Client?.Destroy(v.GameObject);
        };
        view.RequestOwnership();
    }
}
