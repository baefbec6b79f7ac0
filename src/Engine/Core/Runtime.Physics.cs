using Steelbay.Engine.Navigation;
using Steelbay.Engine.Physics;

namespace Steelbay.Engine.Core;

// The runtime's physics world and navigation, made on first use. The physics world steps from
// FixedStepDone: after each fixed step's hooks, so forces and moves set there act in that step.
public sealed partial class Runtime
{
    PhysicsWorld? physics;
    NavigationWorld? navigation;

    public PhysicsWorld Physics => physics ??= new PhysicsWorld(this);

    public NavigationWorld Navigation => navigation ??= new NavigationWorld(this);

    /// <summary>Whether anything has used physics in this runtime yet.</summary>
    public bool HasPhysics => physics != null;

    /// <summary>Frees the physics world's memory; call when the runtime is torn down, after its objects.</summary>
    internal void DisposePhysics()
    {
        physics?.Dispose();
        physics = null;
        navigation = null;
    }
}
