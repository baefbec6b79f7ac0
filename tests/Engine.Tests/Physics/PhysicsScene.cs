/*
 * Gives physics tests a running engine without a window, plus the helpers they assert with. A test
 * creates a scene, places shapes through its helpers, advances the clock by frames or seconds,
 * then queries the world or reads the errors logged so far. Disposing the scene shuts the engine
 * down and removes its temporary folder. Vector and number comparisons take a tolerance, and a
 * listener component turns trigger and contact callbacks into lines of text.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Hosting;
using Steelbay.Engine.Physics;

namespace Steelbay.Engine.Tests.Physics;

/// <summary>A headless runtime on a manual clock with helpers that place colliders and bodies.</summary>
sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// A fresh GUID in the name keeps scenes that run at the same time out of each other's data.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "steelbay-physics-" + Guid.NewGuid().ToString("N"));
    readonly List<string> errors = new();

    public PhysicsScene()
    {
        Directory.CreateDirectory(folder);
        // Subscribed before the host is built, so errors logged during its start-up are recorded
        // too.
        Log.Written += OnLog;
        Host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = folder });
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public PhysicsWorld World => Runtime.Physics;
    /// <summary>
    /// Returns a copy made under the lock that OnLog takes, so a caller can enumerate it while
    /// other threads log; later errors need a new read.
    /// </summary>
    public IReadOnlyList<string> Errors { get { lock (errors) return errors.ToList(); } }

    void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error) lock (errors) errors.Add(message);
    }

    public void Frames(int n) => Host.RunFrames(n);
    public void Seconds(double s) => Host.RunSeconds(s);

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        return s;
    }

    /// <summary>
    /// Height includes the rounded ends: radius 0.5 and height 2 put the top 1 above the position.
    /// </summary>
    public CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, CapsuleAxis axis = CapsuleAxis.Y, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Axis = axis;
        return c;
    }

    /// <summary>A single quad in the x-z plane at height y, facing up (its front is +y).</summary>
    public MeshCollider Quad(string name, Vector3 center, float size)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        var m = go.AddComponent<MeshCollider>();
        // Corners lie half a size from the centre, so size 2 spans -1 to 1. Triangle 0 covers the
        // half where z >= x, triangle 1 the half where x >= z.
        float h = size / 2;
        // cross(B - A, C - A) points up for (A, B, C) = (-x -z, -x +z, +x +z).
        m.Mesh = new CollisionMesh(
            [new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)],
            [0, 1, 2, 0, 2, 3]);
        return m;
    }

    /// <summary>A dynamic body with a box collider on the same object.</summary>
    public RigidBody Crate(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var box = Box(name, position, size);
        var rb = box.GameObject.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// The slab is 1 thick, so its centre sits 0.5 below the top: top 0 spans y from -1 to 0.
    /// </summary>
    public BoxCollider Floor(float size = 40f, float top = 0f) => Box("Floor", new Vector3(0, top - 0.5f, 0), new Vector3(size, 1, size));

    public void Dispose()
    {
        Host.Dispose();
        Runtime.DisposePhysics();
        // Detached only after both shutdown calls, so errors logged during them still count.
        Log.Written -= OnLog;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

static class Near
{
    /// <summary>
    /// Compares straight-line distance, not each axis; a NaN component fails the check.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// NaN fails, and so do two equal infinities, since their difference is NaN.
    /// </summary>
    public static void Equal(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Writes every trigger and contact notification its object gets to a shared list.</summary>
sealed class EventLog : Component, ITriggerListener, ICollisionListener
{
    /// <summary>
    /// Settable so that several objects can write to one list, which then shows the order of events
    /// across them.
    /// </summary>
    public List<string> Lines { get; set; } = new();
    public List<Collision> Collisions { get; } = new();

    public void OnTriggerEnter(Collider other) => Lines.Add(Name + " enter " + other.Name);
    public void OnTriggerExit(Collider other) => Lines.Add(Name + " exit " + other.Name);

    public void OnCollisionEnter(Collision collision)
    {
        Lines.Add(Name + " hit " + collision.Other.Name);
        Collisions.Add(collision);
    }
}
