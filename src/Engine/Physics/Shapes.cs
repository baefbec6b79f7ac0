using System.Numerics;
using Jitter2.Collision.Shapes;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (object space, scaled by the object), centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { if (size != value) { size = value; Rebuild(); } }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Max(size * scale, new Vector3(1e-4f));
        into.Add(new OwnedBox(this, Conv.J(s)));
    }
}

/// <summary>A ball; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; Rebuild(); } }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        float k = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        into.Add(new OwnedSphere(this, MathF.Max(radius * k, 1e-4f)));
    }
}

/// <summary>
/// A capsule along <see cref="Axis"/>: <see cref="Height"/> is its whole length, caps included; it is
/// never shorter than its diameter.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;
    CapsuleAxis axis = CapsuleAxis.Y;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; Rebuild(); } }
    }

    public float Height
    {
        get => height;
        set { if (height != value) { height = value; Rebuild(); } }
    }

    public CapsuleAxis Axis
    {
        get => axis;
        set { if (axis != value) { axis = value; Rebuild(); } }
    }

    /// <summary>The radius in world units, the object's scale applied.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            s = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
            return radius * RadiusScale(s);
        }
    }

    float RadiusScale(Vector3 s) => axis switch
    {
        CapsuleAxis.X => MathF.Max(s.Y, s.Z),
        CapsuleAxis.Z => MathF.Max(s.X, s.Y),
        _ => MathF.Max(s.X, s.Z),
    };

    // The physics capsule runs along y.
    internal override Quaternion ShapeRotation => axis switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        float r = MathF.Max(radius * RadiusScale(scale), 1e-4f);
        float along = axis switch { CapsuleAxis.X => scale.X, CapsuleAxis.Z => scale.Z, _ => scale.Y };
        float length = MathF.Max(height * along - 2f * r, 0f);
        into.Add(new OwnedCapsule(this, r, length));
    }
}

/// <summary>Triangles for a <see cref="MeshCollider"/>: vertices and three indices per triangle.</summary>
public sealed class CollisionMesh
{
    public CollisionMesh(Vector3[] vertices, int[] triangles, string name = "")
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("CollisionMesh: the index count is not a multiple of 3", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException("CollisionMesh: an index points past the vertices", nameof(triangles));
        Vertices = vertices;
        Triangles = triangles;
        Name = name;
    }

    public string Name { get; set; }
    public Vector3[] Vertices { get; }
    public int[] Triangles { get; }
    public int TriangleCount => Triangles.Length / 3;

    /// <summary>The twelve triangles of an axis-aligned box, faces outwards.</summary>
    public static CollisionMesh Box(Vector3 center, Vector3 size)
    {
        var h = size / 2;
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++)
            v[i] = center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        // Front faces are those whose normal cross(B - A, C - A) points outwards.
        int[] t =
        [
            0, 4, 6, 0, 6, 2, // -x
            1, 3, 7, 1, 7, 5, // +x
            0, 1, 5, 0, 5, 4, // -y
            2, 6, 7, 2, 7, 3, // +y
            0, 2, 3, 0, 3, 1, // -z
            4, 5, 7, 4, 7, 6, // +z
        ];
        return new CollisionMesh(v, t, "Box");
    }
}

/// <summary>
/// Static triangle geometry (the arena's floors and walls). It never moves with a rigid body. A
/// triangle's front is the side its normal cross(B - A, C - A) points to; rays hit back faces only
/// when the world's <see cref="PhysicsWorld.QueriesHitBackFaces"/> is set.
/// </summary>
public sealed class MeshCollider : Collider
{
    CollisionMesh? mesh;

    public CollisionMesh? Mesh
    {
        get => mesh;
        set { if (mesh != value) { mesh = value; Rebuild(); } }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (mesh == null || mesh.TriangleCount == 0) return;
        var verts = new Jitter2.LinearMath.JVector[mesh.Vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = Conv.J(mesh.Vertices[i] * scale);
        // Degenerate triangles have no surface; they are left out, and each kept one remembers its index.
        var kept = new List<int>(mesh.Triangles.Length);
        var source = new List<int>(mesh.TriangleCount);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Triangles[3 * t], b = mesh.Triangles[3 * t + 1], c = mesh.Triangles[3 * t + 2];
            var n = Vector3.Cross(Conv.V(verts[b]) - Conv.V(verts[a]), Conv.V(verts[c]) - Conv.V(verts[a]));
            if (n.LengthSquared() < 1e-12f) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
            source.Add(t);
        }
        if (source.Count == 0) return;
        var tm = new Jitter2.Collision.Shapes.TriangleMesh(verts, kept.ToArray(), false);
        for (int i = 0; i < source.Count; i++)
            into.Add(new OwnedTriangle(this, tm, i) { SourceIndex = source[i] });
    }
}
