using System.Numerics;
using Jitter2.LinearMath;

namespace Steelbay.Engine.Physics;

/// <summary>One hit of a ray or sweep query.</summary>
public struct RayHit
{
    /// <summary>Where the ray or swept shape touched the collider, in world space.</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the point; for a mesh triangle its front-face normal.</summary>
    public Vector3 Normal;
    /// <summary>From the query's origin to the point, along its direction.</summary>
    public float Distance;
    public Collider Collider;
    /// <summary>The triangle of a mesh collider that was struck; -1 for every other shape.</summary>
    public int TriangleIndex;

    public readonly RigidBody? Body => Collider?.AttachedBody;
    public readonly Core.Transform Transform => Collider.Transform;
}

/// <summary>A contact that began between two bodies.</summary>
public readonly struct Collision
{
    public Collision(Collider own, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Own = own;
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the receiving side.</summary>
    public Collider Own { get; }
    /// <summary>The collider that was struck.</summary>
    public Collider Other { get; }
    public RigidBody? OtherBody => Other.AttachedBody;
    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Contact normal pointing from the other collider towards the receiving one.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of the receiving side relative to the other at the start of the contact.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>Gets trigger overlaps of the colliders on its object (and on a rigid body's children).</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>Gets the start of contacts of the colliders on its object or of its rigid body.</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>How a force or a push changes a body's velocity.</summary>
public enum ForceKind
{
    /// <summary>Continuous force in newtons: divided by the mass, applied over the step.</summary>
    Force,
    /// <summary>Continuous acceleration: applied over the step, whatever the mass.</summary>
    Acceleration,
    /// <summary>Instant impulse: divided by the mass.</summary>
    Impulse,
    /// <summary>Instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Direction of a capsule's long axis in its object's space.</summary>
public enum CapsuleAxis { X, Y, Z }

static class Conv
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

}
