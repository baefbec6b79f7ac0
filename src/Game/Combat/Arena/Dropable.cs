using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;

namespace Steelbay.Game;

/// <summary>
/// A piece of a mech that flies off when the mech is destroyed: inert (collider off, body
/// kinematic) until then, a loose body afterwards.
/// </summary>
public sealed class Dropable : Component
{
    public Collider? collider;
    public RigidBody? rigidbody;

    protected override void OnCreate()
    {
        collider = GetComponent<Collider>();
        rigidbody = GetComponent<RigidBody>();
        if (collider != null) collider.Enabled = false;
        if (rigidbody != null) rigidbody.IsKinematic = true;
    }

    /// <summary>Moves the piece under the root, keeping where it is, and throws it from the explosion.</summary>
    public void Drop(Transform? rootTransform, float force, Vector3 worldPosition, float radius)
    {
        if (collider != null) collider.Enabled = true;
        if (rigidbody == null) return;
        rigidbody.IsKinematic = false;
        rigidbody.Transform.SetParent(rootTransform, keepWorldPose: true);
        var s = rigidbody.Transform.LocalScale;
        rigidbody.Transform.LocalScale = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        rigidbody.AddExplosionForce(force, worldPosition, radius);
    }
}
