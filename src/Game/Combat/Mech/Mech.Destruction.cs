using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

// The mech's destruction: declared once by its owner when the health is gone, then played on every
// copy as a wreck, with the energy cell it leaves and the kill message.
public partial class Mech
{
    /// <summary>
    /// On the owner, once the health is gone: declares the mech destroyed to every client, once.
    /// The hit rules call it after each hit.
    /// </summary>
    public void CheckHealthZero(float explosionForce, Vector3 hitPoint, float explosionRadius, Mech? shooter)
    {
        if (!IsOwner || healthCurrent > 0f || healthZeroHandled || networkView == null) return;
        int shooterViewID = shooter.IsAlive() && shooter!.networkView != null ? shooter.networkView.ViewId : -1;
        networkView.Call(nameof(CmdExplode), NetworkTargets.All, explosionForce, hitPoint, explosionRadius, shooterViewID);
        healthZeroHandled = true;
    }

    void Explode(float force, Vector3 position, float radius, int killerViewID)
    {
        if (isDamaged) return;
        if (animator != null) animator.Enabled = false;
        foreach (var weapon in equippedWeapons)
            if (weapon.IsAlive()) weapon!.OnMechDestroyed();
        foreach (var part in GetComponentsInChildren<Dropable>(includeInactive: true)) part.Drop(explodeRoot, force, position, radius);
        if (rigidBody != null) rigidBody.IsKinematic = true;
        if (tankCollider != null) tankCollider.Enabled = false;

        var at = rigidBody?.Position ?? Transform.Position;
        var templates = GameObject.Runtime.Templates;
        if (templateExplosion != null) templates.Instantiate(templateExplosion, at + offsetExplosion, Quaternion.Identity)?.Transform.SetParent(Transform, keepWorldPose: true);
        if (templateSmoke != null) templates.Instantiate(templateSmoke, at + offsetSmoke, Quaternion.Identity)?.Transform.SetParent(Transform, keepWorldPose: true);
        isDamaged = true;

        if (IsOwner && networkView?.Client is { } client)
        {
            // The cell belongs to the battle, not to whoever dropped it.
            var cell = client.Instantiate(EffectTemplates.EnergyCellTemplate, Transform.Position, Quaternion.Identity);
            cell?.GetComponent<NetworkView>()?.TransferOwnership(0);
        }

        int ownViewID = networkView?.ViewId ?? -1;
        if (isBot)
        {
            KilledAI();
            // The master speaks for the bots.
            if (IsOwner) gameManager?.SendKillMessage(killerViewID, ownViewID);
            if (agent != null) agent.Enabled = false;
        }
        else if (isPlayerMech && IsOwner)
        {
            gameManager?.hud?.ShowRespawn();
            gameManager?.SendKillMessage(killerViewID, ownViewID);
            UpdateLocalPlayerWeaponStatus();
        }
        if (audioSource.IsAlive() && audioClipExplosion != null) audioSource!.PlayOneShot(audioClipExplosion);
    }
}
