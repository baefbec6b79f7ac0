using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Physics;

/// <summary>
/// A collision shape on an object. Without a <see cref="RigidBody"/> on the object or above it the
/// collider is static geometry that follows its transform at each physics step; with one it moves with
/// that body. Its layer is the object's <see cref="GameObject.Layer"/>, read at every query and contact.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    Vector3 center;

    private protected Collider() { }

    /// <summary>Overlaps are reported through <see cref="ITriggerListener"/>; nothing collides with it.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Rebuild(); } }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's space.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; Rebuild(); } }
    }

    public int Layer => GameObject.Layer;

    /// <summary>The body this collider moves with; null for static geometry.</summary>
    public RigidBody? AttachedBody { get; internal set; }

    /// <summary>In the physics world now (enabled on an active object).</summary>
    public bool IsRegistered => world != null;

    /// <summary>World-space bounding box as the broad phase holds it.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (shapes.Count == 0) return (Transform.Position, Transform.Position);
            if (ownBody != null && staticBounds is { } known) return known;
            var box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++)
            {
                var b = shapes[i].WorldBoundingBox;
                box = JBoundingBox.CreateMerged(box, b);
            }
            var bounds = (Conv.V(box.Min), Conv.V(box.Max));
            // A static collider's shapes move only when the world poses it again, and a level mesh has
            // thousands of them, so its box is kept until then.
            if (ownBody != null) staticBounds = bounds;
            return bounds;
        }
    }

    (Vector3 Min, Vector3 Max)? staticBounds;

    /// <summary>Called by the world whenever it adds, removes or poses this collider's shapes.</summary>
    internal void ForgetBounds() => staticBounds = null;

    // Registration order: ties in query results and events are broken by it, so runs repeat exactly.
    internal int id;
    internal PhysicsWorld? world;
    internal readonly List<RigidBodyShape> shapes = new();
    // Static colliders own their body; attached ones share the rigid body's.
    internal Jitter2.Dynamics.RigidBody? ownBody;
    /// <summary>Static, and its leaves in the world's main static query tree are current.</summary>
    internal bool inStaticTree;
    /// <summary>Listed among the statics that changed since the main static tree was built.</summary>
    internal bool looseListed;
    internal Vector3 syncedPosition;
    internal Quaternion syncedRotation;
    internal Vector3 syncedScale;
    // Pose relative to the attached body, when the collider sits below the body's object.
    internal Vector3 relPosition;
    internal Quaternion relRotation = Quaternion.Identity;

    /// <summary>Makes the shapes for the given world scale, centred on the collider's origin.</summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Extra rotation of the shape in the object's space (a capsule's axis).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    protected internal override void OnEnabled() => GameObject.Runtime.Physics.Add(this);

    protected internal override void OnDisabled() => world?.Remove(this);

    /// <summary>Rebuilds the shapes after a change of size or kind.</summary>
    protected void Rebuild() => world?.Rebuild(this);

    /// <summary>The closest point on this collider to a world position (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => world?.ClosestPoint(this, position) ?? position;
}

// Every shape we hand to the physics world knows its collider, so a hit leads back to game objects.
interface IColliderShape
{
    Collider Owner { get; }
}

sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

sealed class OwnedTransformed(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

sealed class OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
    /// <summary>The triangle's index in the collider's own mesh.</summary>
    public int SourceIndex { get; init; }
}
