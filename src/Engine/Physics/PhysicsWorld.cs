using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Steelbay.Engine.Core;
using Steelbay.Common;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Steelbay.Engine.Physics;

/// <summary>
/// The physics of one runtime: the rigid-body world (Jitter2 underneath), its colliders and bodies,
/// layers, queries and the trigger and contact notifications. It steps once after every fixed step's
/// hooks, so game code that moves bodies in its fixed-step hook sees the result in the next one.
/// Queries see the world as of the last step (or <see cref="SyncTransforms"/>); a collider that was
/// just enabled is in it at once.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    public const int AllLayers = -1;

    readonly Runtime runtime;
    internal JWorld world = new();
    readonly List<Collider> colliders = new();
    readonly List<RigidBody> bodies = new();
    Dictionary<ulong, Collider> byShapeId = new();
    // The most shapes the world has held since it last started afresh.
    int peakShapes;

    /// <summary>Shapes from which a level counts as large: an arena's, not a test's or a screen's few.</summary>
    internal const int LargeLevelShapes = 2000;
    readonly List<RigidBodyShape> shapeScratch = new();
    int nextId;
    bool disposed;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        Configure(world, 2, new JVector(0, -9.81f, 0));
        runtime.FixedStepDone += OnFixedStep;
    }

    void Configure(JWorld w, int substeps, JVector gravity)
    {
        w.BroadPhaseFilter = new LayerFilter(this);
        w.DynamicTree.Filter = PairFilter;
        w.SubstepCount = substeps;
        w.Gravity = gravity;
    }

    /// <summary>
    /// Gives back what a level made the world grow to (the broad phase's tree and the simulation's
    /// buffers, the query trees, the lookups), once nothing is left in it: after an arena the menus
    /// would otherwise hold the largest arena's capacity for the rest of the run. False when the
    /// world still holds colliders or bodies, which are left as they are. <paramref name="large"/>: whether
    /// the level that went was large (<see cref="LargeLevelShapes"/>).
    /// </summary>
    internal bool ReleaseIfEmpty(out bool large)
    {
        large = false;
        if (disposed || colliders.Count > 0 || bodies.Count > 0) return false;
        large = peakShapes >= LargeLevelShapes;
        peakShapes = 0;
        var fresh = new JWorld();
        Configure(fresh, world.SubstepCount, world.Gravity);
        world.Dispose();
        world = fresh;
        byShapeId = new();
        pairs = new();
        nextPairs = new();
        ReleaseQueryMemory();
        // Scratch lists are cleared before use, not after: the last use's shapes would hold the level.
        candidates.Clear();
        bodyShapes.Clear();
        hitScratch.Clear();
        overlapScratch.Clear();
        colliders.TrimExcess();
        bodies.TrimExcess();
        triggers.TrimExcess();
        return true;
    }

    public PhysicsLayers Layers { get; } = new();

    public Vector3 Gravity
    {
        get => Conv.V(world.Gravity);
        set => world.Gravity = Conv.J(value);
    }

    /// <summary>Whether queries report trigger colliders when the query leaves it open (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether rays strike mesh triangles from behind (default false).</summary>
    public bool QueriesHitBackFaces { get; set; }

    /// <summary>Substeps per fixed step; more is steadier and slower.</summary>
    public int Substeps
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Max(1, value);
    }

    public int ColliderCount => colliders.Count;

    /// <summary>Raised after each step once transforms, triggers and contacts are done.</summary>
    public event Action? Stepped;

    void OnFixedStep()
    {
        if (disposed) return;
        Step(runtime.Clock.FixedDelta);
    }

    /// <summary>One step of the world: transforms in, simulation, poses out, then the notifications.</summary>
    public void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        SyncTransforms(dt);
        world.Step(dt, false);
        if (bodies.Count > 0) MarkMovingChanged();
        WriteBack();
        UpdateTriggers();
        DispatchCollisions();
        Stepped?.Invoke();
    }

    /// <summary>Takes moved transforms of static colliders and bodies into the world now, without stepping.</summary>
    public void SyncTransforms() => SyncTransforms(0f);

    void SyncTransforms(float dt)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.ownBody != null) SyncStatic(c);
            else if (c.AttachedBody != null && c.GameObject != c.AttachedBody.GameObject) SyncAttached(c);
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].PrepareStep(dt);
        if (bodies.Count > 0) MarkMovingChanged();
    }

    void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].AfterStep();
    }

    // ---- colliders ----

    internal void Add(Collider c)
    {
        if (c.world != null) return;
        c.world = this;
        c.id = ++nextId;
        colliders.Add(c);
        Attach(c, FindBody(c));
        if (c.IsTrigger) triggers.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (c.world != this) return;
        Detach(c);
        colliders.Remove(c);
        if (c.IsTrigger) triggers.Remove(c);
        DropPairsOf(c);
        c.world = null;
    }

    internal void Rebuild(Collider c)
    {
        if (c.world != this) return;
        bool wasTrigger = triggers.Contains(c);
        if (wasTrigger != c.IsTrigger)
        {
            if (c.IsTrigger) triggers.Add(c); else triggers.Remove(c);
            DropPairsOf(c);
        }
        var body = c.AttachedBody;
        Detach(c);
        Attach(c, body);
    }

    static RigidBody? FindBody(Collider c)
    {
        // Mesh colliders are static geometry whatever stands above them.
        if (c is MeshCollider) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<RigidBody>();
            if (rb != null && rb.jbody != null) return rb;
        }
        return null;
    }

    void Attach(Collider c, RigidBody? rb)
    {
        var t = c.Transform;
        shapeScratch.Clear();
        if (rb == null)
        {
            c.CreateShapes(Abs(t.LossyScale), shapeScratch);
            var body = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = c;
            foreach (var s in shapeScratch) body.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.ownBody = body;
            c.AttachedBody = null;
            SetStaticPose(c);
        }
        else
        {
            c.AttachedBody = rb;
            RelativePose(c, rb, out c.relPosition, out c.relRotation);
            var inner = new List<RigidBodyShape>();
            c.CreateShapes(Abs(t.LossyScale), inner);
            foreach (var s in inner)
                shapeScratch.Add(new OwnedTransformed(c, s, Conv.J(c.relPosition), JMatrix.CreateFromQuaternion(Conv.J(c.relRotation))));
            foreach (var s in shapeScratch) rb.jbody!.AddShape(s, MassInertiaUpdateMode.Preserve);
            rb.attached.Add(c);
        }
        c.shapes.AddRange(shapeScratch);
        c.ForgetBounds();
        // After the shapes are listed, so the mass step sees this collider's volume too.
        rb?.RefreshMass();
        rb?.RefreshMotion();
        foreach (var s in shapeScratch) byShapeId[s.ShapeId] = c;
        peakShapes = Math.Max(peakShapes, byShapeId.Count);
        if (rb == null) MarkStaticChanged(c); else MarkMovingChanged();
        shapeScratch.Clear();
    }

    void Detach(Collider c)
    {
        foreach (var s in c.shapes) byShapeId.Remove(s.ShapeId);
        if (c.ownBody != null) MarkStaticChanged(c); else MarkMovingChanged();
        RigidBody? left = null;
        if (c.ownBody != null)
        {
            world.Remove(c.ownBody);
            c.ownBody = null;
        }
        else if (c.AttachedBody is { } rb && rb.jbody != null)
        {
            foreach (var s in c.shapes) rb.jbody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            rb.attached.Remove(c);
            rb.RefreshMass();
            left = rb;
        }
        c.shapes.Clear();
        left?.RefreshMotion();
        c.ForgetBounds();
        c.AttachedBody = null;
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    static void ShapePose(Collider c, out Vector3 position, out Quaternion rotation)
    {
        var t = c.Transform;
        position = c.Center == Vector3.Zero ? t.Position : t.TransformPoint(c.Center);
        rotation = Quaternion.Normalize(t.Rotation * c.ShapeRotation);
    }

    static void RelativePose(Collider c, RigidBody rb, out Vector3 position, out Quaternion rotation)
    {
        ShapePose(c, out var p, out var r);
        var bt = rb.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        position = Vector3.Transform(p - bt.Position, inv);
        rotation = Quaternion.Normalize(inv * r);
    }

    void SetStaticPose(Collider c)
    {
        var t = c.Transform;
        ShapePose(c, out var p, out var r);
        c.ownBody!.Position = Conv.J(p);
        c.ownBody.Orientation = Conv.J(r);
        c.ForgetBounds();
        MarkStaticChanged(c);
        c.syncedPosition = t.Position;
        c.syncedRotation = t.Rotation;
        c.syncedScale = t.LossyScale;
    }

    void SyncStatic(Collider c)
    {
        var t = c.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (pos == c.syncedPosition && rot == c.syncedRotation) return;
        if (t.LossyScale != c.syncedScale)
        {
            Rebuild(c);
            return;
        }
        SetStaticPose(c);
    }

    void SyncAttached(Collider c)
    {
        RelativePose(c, c.AttachedBody!, out var p, out var r);
        if (Vector3.DistanceSquared(p, c.relPosition) < 1e-10f && MathF.Abs(Quaternion.Dot(r, c.relRotation)) > 0.999999f) return;
        c.relPosition = p;
        c.relRotation = r;
        var m = JMatrix.CreateFromQuaternion(Conv.J(r));
        foreach (var s in c.shapes)
        {
            var ts = (OwnedTransformed)s;
            ts.Translation = Conv.J(p);
            ts.Transformation = m;
        }
        c.AttachedBody!.jbody!.SetActivationState(true);
    }

    internal Collider? ColliderOf(ulong shapeId) => byShapeId.GetValueOrDefault(shapeId);

    // ---- bodies ----

    internal JBody CreateBody(RigidBody rb)
    {
        var body = world.CreateRigidBody();
        body.Tag = rb;
        body.BeginCollide += OnBeginCollide;
        bodies.Add(rb);
        return body;
    }

    /// <summary>Moves the colliders below a new body from static geometry onto it.</summary>
    internal void AdoptColliders(RigidBody rb)
    {
        foreach (var c in rb.GetComponentsInChildren<Collider>(true))
        {
            if (c.world != this || c is MeshCollider) continue;
            var nearest = FindBody(c);
            if (nearest != rb || c.AttachedBody == rb) continue;
            Detach(c);
            Attach(c, rb);
        }
    }

    internal void RemoveBody(RigidBody rb)
    {
        bodies.Remove(rb);
        var body = rb.jbody!;
        var orphans = rb.attached.ToArray();
        foreach (var c in orphans) Detach(c);
        body.BeginCollide -= OnBeginCollide;
        world.Remove(body);
        rb.jbody = null;
        // Its colliders stay in the world as static geometry, or join a body further up.
        foreach (var c in orphans)
            if (c.world == this) Attach(c, FindBody(c));
    }

    /// <summary>Frees the simulation's memory; the world answers nothing afterwards.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        runtime.FixedStepDone -= OnFixedStep;
        foreach (var c in colliders) { c.world = null; c.shapes.Clear(); c.ownBody = null; }
        foreach (var b in bodies) b.jbody = null;
        colliders.Clear();
        bodies.Clear();
        triggers.Clear();
        world.Dispose();
    }

    sealed class LayerFilter(PhysicsWorld owner) : Jitter2.Collision.IBroadPhaseFilter
    {
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            if (a is not IColliderShape sa || b is not IColliderShape sb) return false;
            var ca = sa.Owner;
            var cb = sb.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return owner.Layers.CanCollide(ca.Layer, cb.Layer);
        }
    }

    // Only a dynamic body answers a contact, so the broad phase keeps no pair without one: a walking
    // mech's shapes against the level's triangles would otherwise be a thousand pairs looked at and
    // thrown away every step. Pairs are judged when they form, so a body that turns dynamic has its
    // shapes judged again (RefreshPairs).
    static bool PairFilter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b) =>
        JWorld.DefaultDynamicTreeFilter(a, b) && (Dynamic(a) || Dynamic(b));

    static bool Dynamic(Jitter2.Collision.IDynamicTreeProxy p) =>
        p is RigidBodyShape { RigidBody.MotionType: MotionType.Dynamic };

    /// <summary>Puts a body's shapes through the broad phase again, after it turned dynamic.</summary>
    internal void RefreshPairs(RigidBody rb)
    {
        var body = rb.jbody;
        if (body == null) return;
        foreach (var c in rb.attached)
            foreach (var s in c.shapes)
            {
                body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
    }

    internal static void Report(Component c, string what, Exception e) =>
        Log.Error(c.GetType().Name + ": " + what + " failed: " + e);
}
