/*
 * Checks the geometry of the mesh primitives, the storage and copying of UV sets, a mesh filter's
 * private mesh, combining, and the validation of triangle lists. The theory takes its cases from a
 * shared list of primitives, while the other tests build small quads or a single triangle
 * themselves. Front faces are judged by a cross product taken in index order, compared with the
 * stored normals. A world is created just for the filter test, where game objects are involved.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.Tests.Core;

namespace Steelbay.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Each row holds a name for failure messages, the mesh and the expected size of its bounds.
    /// Radius 0.5 gives a width of 1, the capsule's 3 is its full height with both caps, and the
    /// plane is flat in Y.
    /// </summary>
    public static IEnumerable<object[]> Primitives()
    {
        yield return new object[] { "box", MeshPrimitives.Box(new Vector3(2, 1, 3)), new Vector3(2, 1, 3) };
        yield return new object[] { "sphere", MeshPrimitives.Sphere(0.5f, 16, 8), new Vector3(1) };
        yield return new object[] { "cylinder", MeshPrimitives.Cylinder(0.5f, 2f, 12), new Vector3(1, 2, 1) };
        yield return new object[] { "capsule", MeshPrimitives.Capsule(0.5f, 3f, 12, 8), new Vector3(1, 3, 1) };
        yield return new object[] { "plane", MeshPrimitives.Plane(4, 2, 3, 2), new Vector3(4, 0, 2) };
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_face_outwards_with_clockwise_triangles_and_fit_their_bounds(string name, Mesh mesh, Vector3 size)
    {
        Assert.True(mesh.TriangleCount > 0, name);
        // The tolerance absorbs rounding on the curved shapes. Their bounds reach the full width
        // only when vertices land on the X and Z axes, which ring counts divisible by four, such
        // as 12 and 16, make possible.
        Approx.Equal(size, mesh.Bounds.Size, 1e-3f);
        Approx.Equal(Vector3.Zero, mesh.Bounds.Center, 1e-3f);
        var v = mesh.Vertices;
        var n = mesh.Normals!;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of the two edges leaving the first corner points to the front for
            // this winding, so it must lie on the same side as the sum of the corner normals. The
            // strict comparison also rejects a triangle of zero area, whose product is 0, so
            // collapsed triangles at a pole would fail.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var stored = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, stored) > 0, name + ": triangle " + i / 3 + " faces inwards");
        }
        Assert.Equal(mesh.VertexCount, mesh.UV!.Length);
    }

    [Fact]
    public void UV0_is_overwritten_from_another_set_and_the_change_reaches_the_next_upload()
    {
        var mesh = MeshPrimitives.Quad();
        var original = (Vector2[])mesh.UV!.Clone();
        // Halves the UVs and shifts them right, so (1, 1) becomes (1, 0.5). The values must differ
        // from set 0, or the copy could not be seen.
        var paint = original.Select(uv => uv * 0.5f + new Vector2(0.5f, 0)).ToArray();
        mesh.SetUVs(2, paint);
        // Read after SetUVs, so that a higher number later can come only from CopyUVs.
        int before = mesh.Revision;

        Assert.True(mesh.CopyUVs(2, 0));
        Assert.Equal(paint, mesh.UV);
        Assert.NotSame(paint, mesh.UV); // a copy: later edits of set 2 do not leak into set 0
        Assert.True(mesh.Revision > before);

        Assert.False(mesh.CopyUVs(3, 0)); // no such set: nothing changes
        Assert.Equal(paint, mesh.UV);
        // Three entries do not match the quad's four vertices. The next call passes an array of
        // the right length, leaving the set index 4 as the reason for refusal.
        Assert.Throws<ArgumentException>(() => mesh.SetUVs(1, new Vector2[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetUVs(4, original));
    }

    [Fact]
    public void A_filter_s_own_mesh_is_a_private_copy_of_the_shared_one()
    {
        using var w = new World();
        var shared = MeshPrimitives.Quad();
        var a = new GameObject("A").AddComponent<MeshFilter>();
        var b = new GameObject("B").AddComponent<MeshFilter>();
        a.SharedMesh = shared;
        b.SharedMesh = shared;
        // Reading Mesh, unlike SharedMesh, gives this filter its own copy. Later reads must return
        // that same instance, or edits made through the property would be lost.
        var own = a.Mesh!;
        own.SetUVs(0, new Vector2[own.VertexCount]);
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Mesh);
        Assert.Same(shared, b.SharedMesh);
        Assert.NotEqual(own.UV, shared.UV);
    }

    [Fact]
    public void Combining_applies_each_matrix_keeps_winding_under_mirrors_and_fills_missing_sets()
    {
        var a = MeshPrimitives.Quad();
        var b = MeshPrimitives.Quad();
        // Only the second quad has set 1. The combined mesh must still hold one entry per vertex,
        // so the first quad's vertices, which come first, are filled with zero.
        b.SetUVs(1, b.UV!);
        // The scale of -1 on X mirrors the second quad, which reverses the turn of its triangles.
        // Combine has to swap their index order, or the facing check at the end would fail for
        // them.
        var combined = Mesh.Combine(new[]
        {
            (a, Matrix4x4.CreateTranslation(10, 0, 0)),
            (b, Matrix4x4.CreateScale(-1, 1, 1)),
        });
        Assert.Equal(8, combined.VertexCount);
        Assert.Equal(4, combined.TriangleCount);
        // The first quad reaches 0.5 to the right of its centre, and the translation adds 10.
        Assert.Equal(10.5f, combined.Bounds.Max.X, 4);
        Assert.True(combined.HasUVs(1));
        Assert.Equal(Vector2.Zero, combined.GetUVs(1)![0]);
        var v = combined.Vertices;
        var t = combined.Triangles;
        var n = combined.Normals!;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0, "triangle " + i / 3);
        }
    }

    [Fact]
    public void Meshes_from_lists_get_normals_and_bounds_and_bad_lists_are_refused()
    {
        // Clockwise seen from -z: the front faces a camera looking along +z.
        var m = MeshPrimitives.FromLists(new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) }, new[] { 0, 1, 2 });
        // No normals were passed in, so this one is derived from the winding: (0, 1, 0) × (1, 0,
        // 0) = (0, 0, -1).
        Approx.Equal(-Vector3.UnitZ, m.Normals![0]);
        Approx.Equal(new Vector3(1, 1, 0), m.Bounds.Size);
        // Two indices do not make a whole triangle. In the next line the count is right, but index
        // 3 lies past the last of three vertices, 2.
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1 });
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1, 3 });
    }
}
