using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;

namespace Steelbay.Game;

/// <summary>
/// Relays its own trigger's enter and exit, with the collider that entered, to a door: a door opens
/// from trigger volumes placed on other objects.
/// </summary>
public sealed class TriggerPropagate : Component, ITriggerListener
{
    public Door? target;

    public void OnTriggerEnter(Collider other) => target?.OnTriggerEnter(other);
    public void OnTriggerExit(Collider other) => target?.OnTriggerExit(other);
}
