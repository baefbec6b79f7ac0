using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

// The calls between the copies of a mech, each acted on only when it came from the mech's owner and
// names this mech, and the state stream its owner sends.
public partial class Mech
{
    /// <summary>
    /// Whether a call on this mech came from its owner (the master client for a room-owned bot) and
    /// names this mech; anything else is refused and logged once per call and sender.
    /// </summary>
    bool Accept(string call, in NetworkCallInfo info, int mechViewID)
    {
        if (networkView == null) return false;
        if (info.SenderActor != networkView.ControllerActor)
            return Refuse(call, info.SenderActor, "from actor " + info.SenderActor + ", which does not control it (actor " + networkView.ControllerActor + ")");
        if (mechViewID != networkView.ViewId)
            return Refuse(call, info.SenderActor, "for view " + mechViewID + " on view " + networkView.ViewId);
        return true;
    }

    bool Refuse(string call, int sender, string why)
    {
        if (refusalsLogged.Count < 64 && refusalsLogged.Add((call, sender)))
            Log.Warning("Mech: " + call + " on " + GameObject.Name + " " + why + "; ignored");
        return false;
    }

    /// <summary>The owner's lock changed: this mech's weapons aim at the target (none for -1).</summary>
    [NetworkCall]
    public void CmdSetAimTarget(int mechViewID, int mechAimTargetViewID, NetworkCallInfo info)
    {
        if (!Accept(nameof(CmdSetAimTarget), info, mechViewID)) return;
        mechAimingTarget = mechAimTargetViewID == -1 ? null : gameManager?.MechForViewID(mechAimTargetViewID);
    }

    /// <summary>A shot of the weapon on a mount, simulated by every client.</summary>
    [NetworkCall]
    public void CmdShoot(Vector3 position, Quaternion rotation, Vector3 velocity, int weaponIndex, int mechShootingViewID, int mechAimingTargetViewID, int shootMode, NetworkCallInfo info)
    {
        if (!Accept(nameof(CmdShoot), info, mechShootingViewID)) return;
        if (weaponIndex < 0 || weaponIndex >= equippedWeapons.Length || !equippedWeapons[weaponIndex].IsAlive()) return;
        if (shootMode is < (int)Weapon.ShootMode.Start or > (int)Weapon.ShootMode.End) return;
        var target = mechAimingTargetViewID == -1 ? null : gameManager?.MechForViewID(mechAimingTargetViewID);
        equippedWeapons[weaponIndex]!.CmdShoot(position, rotation, velocity, this, target, (Weapon.ShootMode)shootMode);
    }

    /// <summary>Fire ended on the mounts whose bits are set.</summary>
    [NetworkCall]
    public void CmdShootEnd(int mechShootingViewID, int weaponIndex, NetworkCallInfo info)
    {
        if (!Accept(nameof(CmdShootEnd), info, mechShootingViewID)) return;
        // Every mount, the back one too: the owner's "Fire" ends it along with the others.
        for (int i = 0; i < equippedWeapons.Length; i++)
            if ((weaponIndex & (1 << i)) != 0 && equippedWeapons[i].IsAlive()) equippedWeapons[i]!.CmdShootEnd(this);
    }

    /// <summary>The owner declared the mech destroyed: it becomes a wreck.</summary>
    [NetworkCall]
    public void CmdExplode(float explosionForce, Vector3 position, float explosionRadius, int mechFireViewID, NetworkCallInfo info)
    {
        if (!Accept(nameof(CmdExplode), info, networkView?.ViewId ?? 0)) return;
        Explode(explosionForce, position, explosionRadius, mechFireViewID);
    }

    /// <summary>The spawning client replaced the mech: it goes.</summary>
    [NetworkCall]
    public void DestroyMech(NetworkCallInfo info)
    {
        if (!Accept(nameof(DestroyMech), info, networkView?.ViewId ?? 0)) return;
        DestroyMech();
    }

    /// <summary>Removes the mech here: its name tag, its registration and its object.</summary>
    public void DestroyMech()
    {
        if (gameManager != null)
        {
            gameManager.hud?.RemoveIndicator(this);
            gameManager.UnregisterMech(this);
        }
        Destroy(GameObject);
    }

    // ---- state stream ----

    public override void OnSerializeView(NetworkStream stream, NetworkCallInfo info)
    {
        base.OnSerializeView(stream, info);
        if (stream.IsWriting) stream.Write(healthCurrent);
        else healthCurrent = stream.ReadFloat();
        if (constantForce == null)
        {
            Log.Error("not ready mech " + GameObject.Name + ", bot: " + isBot);
            return;
        }
        if (stream.IsWriting)
        {
            new MechNetworkState(healthCurrent, constantForce.Force, animator?.Speed ?? 1f, aimingDirection).WriteMovement(stream);
            return;
        }
        var state = MechNetworkState.ReadMovement(stream, healthCurrent);
        constantForce.Force = state.constantForce;
        if (animator != null) animator.Speed = state.animatorSpeed;
        aimingDirection = state.aimingDirection;
    }
}

/// <summary>
/// What a mech's owner streams at each network send, in this order: health, the constant force,
/// the animator's playback speed and the upper body's aim. Position and rotation travel with the
/// transform synchronisation.
/// </summary>
public readonly record struct MechNetworkState(float healthCurrent, Vector3 constantForce, float animatorSpeed, Quaternion aimingDirection)
{
    /// <summary>Everything after the health, which the mech writes first.</summary>
    public void WriteMovement(NetworkStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Write(constantForce);
        stream.Write(animatorSpeed);
        stream.Write(aimingDirection);
    }

    public static MechNetworkState ReadMovement(NetworkStream stream, float healthCurrent)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var force = stream.ReadVector3();
        float speed = stream.ReadFloat();
        var aim = stream.ReadQuaternion();
        return new MechNetworkState(healthCurrent, force, speed, aim);
    }
}
