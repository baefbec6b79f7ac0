using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>Something hits are routed to through its hit areas: a mech, a shield body, a destructible prop.</summary>
public abstract class Hitable : Component, INetworkObserver
{
    /// <summary>A hit that reached one of its hit areas (or, from a guard, the mech itself).</summary>
    public virtual void Hit(HitData hit) { }

    /// <summary>Its share of its network view's state stream; nothing unless a kind streams state.</summary>
    public virtual void OnSerializeView(NetworkStream stream, NetworkCallInfo info) { }
}

/// <summary>
/// A collider's part of a hittable thing: the one way in for shells, beams and prop explosions. It
/// passes a hit on unchanged to <see cref="hitableObject"/>; a shield's hit area also names its
/// weapon and the mech behind it, which area damage reads.
/// </summary>
public class HitArea : Component
{
    public Hitable? hitableObject;
    /// <summary>Set on a shield's hit area.</summary>
    public WeaponShield? weaponShield;
    /// <summary>On a shield's hit area: the mech carrying the shield.</summary>
    public Hitable? mechMounted;

    public void Hit(HitData hitData)
    {
        ArgumentNullException.ThrowIfNull(hitData);
        if (hitableObject == null)
        {
            Log.Warning("No hit area for HitArea " + GameObject);
            return;
        }
        if (hitData.damage <= 0f) return;
        hitableObject.Hit(hitData);
    }
}
