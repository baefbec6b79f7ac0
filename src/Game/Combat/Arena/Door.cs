using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;

namespace Steelbay.Game;

/// <summary>
/// A door that stays open while any mech's hit collider (physics layer 8) is inside its trigger:
/// the animator's bool "open" follows the count.
/// </summary>
public sealed class Door : Component, ITriggerListener
{
    public int inside;
    public Animator? animator;
    public AudioSource? audioSource;


    protected override void OnStart()
    {
        if (audioSource != null) audioSource.Clip ??= GameSounds.DoorSlide;
        // The sensor is usually a child trigger: it reports to this door.
        foreach (var collider in GetComponentsInChildren<Collider>(includeInactive: true))
            if (collider.IsTrigger && collider.GameObject != GameObject && collider.GetComponent<TriggerPropagate>() == null)
                collider.GameObject.AddComponent<TriggerPropagate>().target = this;
    }

    public void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.GameObject.Layer != CombatLayers.HitArea) return;
        inside++;
        if (inside == 1 && audioSource.IsAlive()) audioSource!.Play();
        HandleDoor();
    }

    public void OnTriggerExit(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.GameObject.Layer != CombatLayers.HitArea) return;
        inside--;
        HandleDoor();
    }

    public void HandleDoor() => animator?.SetBool("open", inside > 0);
}
