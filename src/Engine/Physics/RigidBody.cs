using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Steelbay.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Steelbay.Engine.Physics;

/// <summary>
/// Makes its object a moving body. The colliders on the object and below it (down to the next body)
/// become its shape. A dynamic body is simulated and writes its pose to the transform after each step;
/// a kinematic one goes where its transform or <see cref="MovePosition"/> puts it and pushes dynamic
/// bodies out of the way. Angular velocity is in radians per second.
/// </summary>
public sealed class RigidBody : Component
{
    float mass = 1f;
    bool useGravity = true;
    bool isKinematic;
    Vector3 velocity, angularVelocity;
    Vector3 pendingForce, pendingTorque;
    Vector3? movePosition;
    Quaternion? moveRotation;
    Vector3 syncedPosition;
    Quaternion syncedRotation;
    internal JBody? jbody;
    internal readonly List<Collider> attached = new();
    PhysicsWorld? world;

    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(value, 1e-6f);
            RefreshMass();
        }
    }

    float linearDamping, angularDamping = 0.005f;

    /// <summary>Fraction of the velocity lost at each step (0 keeps it; 1 stops the body).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set { linearDamping = Math.Clamp(value, 0f, 1f); ApplyDamping(); }
    }

    /// <summary>Fraction of the angular velocity lost at each step.</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set { angularDamping = Math.Clamp(value, 0f, 1f); ApplyDamping(); }
    }

    void ApplyDamping()
    {
        if (jbody != null) jbody.Damping = (linearDamping, angularDamping);
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (jbody != null) jbody.AffectedByGravity = value; }
    }

    /// <summary>Moved by code only; forces and contacts do not change its motion.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (jbody == null) return;
            jbody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            jbody.Velocity = value ? JVector.Zero : Conv.J(velocity);
            jbody.AngularVelocity = value ? JVector.Zero : Conv.J(angularVelocity);
            RefreshMass();
            RefreshMotion();
            if (!value) world?.RefreshPairs(this);
        }
    }

    public Vector3 Velocity
    {
        get => jbody != null && !isKinematic ? Conv.V(jbody.Velocity) : velocity;
        set
        {
            velocity = value;
            if (jbody != null && !isKinematic) jbody.Velocity = Conv.J(value);
        }
    }

    public Vector3 AngularVelocity
    {
        get => jbody != null && !isKinematic ? Conv.V(jbody.AngularVelocity) : angularVelocity;
        set
        {
            angularVelocity = value;
            if (jbody != null && !isKinematic) jbody.AngularVelocity = Conv.J(value);
        }
    }

    /// <summary>The body's position in the simulation (the transform's after a step).</summary>
    public Vector3 Position => jbody != null ? Conv.V(jbody.Position) : Transform.Position;
    public Quaternion Rotation => jbody != null ? Conv.Q(jbody.Orientation) : Transform.Rotation;

    public bool IsSleeping => jbody != null && !jbody.IsActive;

    public IReadOnlyList<Collider> Colliders => attached;

    /// <summary>Goes to the position at the next step: a kinematic body sweeps there, a dynamic one is placed there keeping its velocity.</summary>
    public void MovePosition(Vector3 position) => movePosition = position;

    public void MoveRotation(Quaternion rotation) => moveRotation = Quaternion.Normalize(rotation);

    /// <summary>Pushes the body; continuous kinds act over the next step. Kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        if (isKinematic) return;
        switch (kind)
        {
            case ForceKind.Force: pendingForce += force; break;
            case ForceKind.Acceleration: pendingForce += force * mass; break;
            case ForceKind.Impulse: Velocity += force / mass; break;
            case ForceKind.VelocityChange: Velocity += force; break;
        }
        Wake();
    }

    /// <summary>A force given in the object's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceKind kind = ForceKind.Force) =>
        AddForce(Vector3.Transform(force, Rotation), kind);

    /// <summary>Torque in world axes; the kinds mean what they mean for forces, about the body's inertia.</summary>
    public void AddTorque(Vector3 torque, ForceKind kind = ForceKind.Force)
    {
        if (isKinematic) return;
        switch (kind)
        {
            case ForceKind.Force: pendingTorque += torque; break;
            case ForceKind.Acceleration: pendingTorque += torque * mass; break;
            case ForceKind.Impulse: AngularVelocity += torque / mass; break;
            case ForceKind.VelocityChange: AngularVelocity += torque; break;
        }
        Wake();
    }

    /// <summary>
    /// A push away from an explosion at <paramref name="position"/>: full strength at its centre, falling
    /// linearly to nothing at <paramref name="radius"/> (a radius of 0 or less does not fall off).
    /// <paramref name="upwardsModifier"/> lowers the apparent centre, lifting what it throws.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceKind kind = ForceKind.Force)
    {
        if (isKinematic) return;
        var center = Position;
        float distance = Vector3.Distance(center, position);
        if (radius > 0f && distance > radius) return;
        var from = position - Vector3.UnitY * upwardsModifier;
        var dir = center - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        float falloff = radius > 0f ? 1f - distance / radius : 1f;
        AddForce(dir * (force * falloff), kind);
    }

    void Wake() => jbody?.SetActivationState(true);

    protected internal override void OnEnabled()
    {
        world = GameObject.Runtime.Physics;
        jbody = world.CreateBody(this);
        jbody.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jbody.AffectedByGravity = useGravity;
        ApplyDamping();
        jbody.Position = Conv.J(Transform.Position);
        jbody.Orientation = Conv.J(Transform.Rotation);
        if (!isKinematic)
        {
            jbody.Velocity = Conv.J(velocity);
            jbody.AngularVelocity = Conv.J(angularVelocity);
        }
        syncedPosition = Transform.Position;
        syncedRotation = Transform.Rotation;
        RefreshMass();
        world.AdoptColliders(this);
        RefreshMotion();
    }

    protected internal override void OnDisabled()
    {
        if (jbody == null || world == null) return;
        if (!isKinematic)
        {
            velocity = Conv.V(jbody.Velocity);
            angularVelocity = Conv.V(jbody.AngularVelocity);
        }
        world.RemoveBody(this);
        world = null;
    }

    internal void RefreshMass()
    {
        if (jbody == null) return;
        if (HasShapes) jbody.SetMassInertia(mass);
        else
        {
            // A body without shapes is a small ball, so it still turns sensibly.
            var inertia = JSymmetricMatrix.Identity * (0.4f * mass * 0.25f);
            jbody.SetMassInertia(in inertia, mass, false);
        }
    }

    /// <summary>
    /// A kinematic body without shapes touches nothing, so the simulation keeps it as a static body, off
    /// its list of moving ones, until a collider joins it (a mech's wreck parts wait like this until it
    /// blows up). The world calls this whenever colliders join or leave.
    /// </summary>
    internal void RefreshMotion()
    {
        if (jbody == null) return;
        var type = !isKinematic ? MotionType.Dynamic : HasShapes ? MotionType.Kinematic : MotionType.Static;
        if (jbody.MotionType != type) jbody.MotionType = type;
    }

    bool Resting => jbody!.MotionType == MotionType.Static;

    bool HasShapes
    {
        get
        {
            foreach (var c in attached)
                if (c.shapes.Count > 0) return true;
            return false;
        }
    }

    internal void PrepareStep(float dt)
    {
        var body = jbody!;
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        bool teleported = pos != syncedPosition || rot != syncedRotation;
        if (isKinematic && Resting)
        {
            // Nothing to push: the body is simply placed.
            var target = movePosition ?? pos;
            var targetRot = moveRotation ?? rot;
            if (teleported || movePosition != null || moveRotation != null)
            {
                body.Position = Conv.J(target);
                body.Orientation = Conv.J(targetRot);
            }
            kinematicTarget = (target, targetRot);
        }
        else if (isKinematic)
        {
            // A transform moved by no more than a step could sweep is followed within the step (the step
            // refreshes the bounds once, and bodies in the way are pushed); a longer jump, such as a respawn,
            // is a teleport.
            if (teleported && movePosition == null && moveRotation == null
                && (dt <= 0f || Vector3.Distance(pos, syncedPosition) > MaxFollowSpeed * dt))
            {
                body.Position = Conv.J(pos);
                body.Orientation = Conv.J(rot);
            }
            var target = movePosition ?? pos;
            var targetRot = moveRotation ?? rot;
            // Sweep to the target within the step, so dynamic bodies in the way are pushed, not tunnelled.
            if (dt > 0f)
            {
                body.Velocity = Conv.J((target - Conv.V(body.Position)) / dt);
                body.AngularVelocity = Conv.J(AngularStep(Conv.Q(body.Orientation), targetRot, dt));
            }
            else
            {
                body.Position = Conv.J(target);
                body.Orientation = Conv.J(targetRot);
            }
            kinematicTarget = (target, targetRot);
        }
        else
        {
            if (teleported)
            {
                body.Position = Conv.J(pos);
                body.Orientation = Conv.J(rot);
            }
            if (movePosition is { } p) body.Position = Conv.J(p);
            if (moveRotation is { } r) body.Orientation = Conv.J(r);
            var constant = GetComponent<ConstantForce>();
            if (constant != null && constant.IsActiveAndEnabled)
                pendingForce += constant.Force + Vector3.Transform(constant.RelativeForce, Conv.Q(body.Orientation));
            // Forces turn into velocity for this very step (the simulation's own force input lags a step).
            if (pendingForce != Vector3.Zero && dt > 0f)
            {
                body.Velocity += Conv.J(pendingForce * (dt / mass));
                body.SetActivationState(true);
            }
            if (pendingTorque != Vector3.Zero && dt > 0f)
            {
                var inv = body.InverseInertia;
                var torque = Conv.J(pendingTorque * dt);
                body.AngularVelocity += JVector.Transform(torque, inv);
                body.SetActivationState(true);
            }
        }
        pendingForce = Vector3.Zero;
        pendingTorque = Vector3.Zero;
        movePosition = null;
        moveRotation = null;
        if (dt <= 0f) AfterStep();
    }

    (Vector3 Position, Quaternion Rotation)? kinematicTarget;

    /// <summary>The fastest a kinematic body follows its moved transform (m/s); beyond it the body teleports.</summary>
    const float MaxFollowSpeed = 50f;

    internal void AfterStep()
    {
        var body = jbody!;
        var t = Transform;
        if (isKinematic)
        {
            if (kinematicTarget is { } k)
            {
                // The transform lands exactly on the target; the body's small drift is corrected next step.
                if (t.Position != k.Position) t.Position = k.Position;
                if (t.Rotation != k.Rotation) t.Rotation = k.Rotation;
            }
            kinematicTarget = null;
            if (!Resting)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
        }
        else
        {
            t.Position = Conv.V(body.Position);
            t.Rotation = Conv.Q(body.Orientation);
        }
        syncedPosition = t.Position;
        syncedRotation = t.Rotation;
    }

    static Vector3 AngularStep(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0) delta = -delta;
        float w = Math.Clamp(delta.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(1f - w * w);
        if (angle < 1e-6f || s < 1e-6f) return Vector3.Zero;
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / s;
        return axis * (angle / dt);
    }
}

/// <summary>Adds its forces to the rigid body on the same object at every step.</summary>
public sealed class ConstantForce : Component
{
    /// <summary>Force in world axes.</summary>
    public Vector3 Force { get; set; }
    /// <summary>Force in the object's own axes.</summary>
    public Vector3 RelativeForce { get; set; }
}
