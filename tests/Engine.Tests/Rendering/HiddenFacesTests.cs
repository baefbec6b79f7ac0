using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Engine.Tests.Rendering;

public class HiddenFacesTests
{
    static (Mesh, Matrix4x4) Box(Vector3 size, Vector3 centre, float yaw = 0, Color32? color = null)
    {
        var box = MeshPrimitives.Box(size);
        box.Colors = Enumerable.Repeat(color ?? new Color32(200, 200, 200), box.VertexCount).ToArray();
        return (box, Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(centre));
    }

    // A closed part that is not convex: two boxes in one mesh, an L seen from the front.
    static (Mesh, Matrix4x4) LShape() =>
        (Mesh.Combine([Box(new Vector3(3, 1, 1), new Vector3(0, 0.5f, 0)), Box(new Vector3(1, 2, 1), new Vector3(-1, 2, 0))]), Matrix4x4.Identity);

    // A box with its top left off: it holds nothing.
    static (Mesh, Matrix4x4) OpenBox()
    {
        var box = MeshPrimitives.Box(new Vector3(2));
        var t = box.Triangles;
        var keep = new List<int>();
        for (int i = 0; i < t.Length; i += 3)
            if (box.Normals![t[i]].Y < 0.9f) keep.AddRange(t.AsSpan(i, 3).ToArray());
        box.Triangles = keep.ToArray();
        return (box, Matrix4x4.Identity);
    }

    public static TheoryData<string, int> Cases => new()
    {
        // Stacked alike: the two faces where they meet go (2 of 12 faces).
        { "stacked", 10 },
        // A small box on a large one: only the small one's foot goes.
        { "small on large", 11 },
        // A box inside another, its top flush with the other's: that top still shows, as it did.
        { "flush inside", 7 },
        // A thin rib sunk halfway into a wall: only its back goes, mirrored or not.
        { "rib", 11 },
        { "rib mirrored", 11 },
        // Turned boxes stacked: as with straight ones.
        { "stacked turned", 10 },
        // A box in the notch of an L lies within its hull, not within it: nothing goes.
        { "in the notch of an L", 12 + 6 },
        // A box within a box that is open at the top: nothing goes.
        { "in an open box", 6 + 5 },
    };

    static List<(Mesh, Matrix4x4)> Fixture(string name) => name switch
    {
        "stacked" => [Box(new Vector3(2, 1, 1), new Vector3(0, 0.5f, 0)), Box(new Vector3(2, 1, 1), new Vector3(0, 1.5f, 0))],
        "small on large" => [Box(new Vector3(4, 1, 4), new Vector3(0, 0.5f, 0)), Box(new Vector3(1, 1, 1), new Vector3(0, 1.5f, 0))],
        "flush inside" => [Box(new Vector3(4, 2, 4), new Vector3(0, 1, 0)), Box(new Vector3(1, 1, 1), new Vector3(0, 1.5f, 0))],
        "rib" => [Box(new Vector3(6, 2, 2), Vector3.Zero), Box(new Vector3(0.3f, 1.8f, 0.08f), new Vector3(1, 0, 1))],
        "rib mirrored" => [Box(new Vector3(6, 2, 2), Vector3.Zero), (MeshPrimitives.Box(new Vector3(0.3f, 1.8f, 0.08f)), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(1, 0, 1))],
        "stacked turned" => [Box(new Vector3(12, 2.6f, 2.5f), new Vector3(40, 1.3f, -30), 0.6f), Box(new Vector3(12, 2.6f, 2.5f), new Vector3(40, 3.9f, -30), 0.6f)],
        "in the notch of an L" => [LShape(), Box(new Vector3(0.5f), new Vector3(0.5f, 1.5f, 0))],
        "in an open box" => [OpenBox(), Box(new Vector3(0.5f), Vector3.Zero)],
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheFacesOnePartHidesInAnotherGoWithTheirCorners(string fixture, int facesLeft)
    {
        var parts = Fixture(fixture);
        var mesh = HiddenFaces.Combine(parts, fixture);
        Assert.Equal(facesLeft * 2, mesh.TriangleCount);
        // The open box's top corners were never used; nothing went, so they stay.
        Assert.Equal(facesLeft * 4 + (fixture == "in an open box" ? 4 : 0), mesh.VertexCount);
        AssertSeenAlike(Mesh.Combine(parts), mesh, 2000);
    }

    [Fact]
    public void AContainerWithRibsAndFramesLooksTheSameFromEverySide()
    {
        var parts = new List<(Mesh, Matrix4x4)>();
        foreach (var (y, yaw) in new[] { (1.3f, 0.4f), (3.9f, 0.4f) })
        {
            var rot = Matrix4x4.CreateRotationY(yaw);
            Vector3 At(float x, float z) => Vector3.Transform(new Vector3(x, y, z), rot);
            parts.Add(Box(new Vector3(12, 2.6f, 2.5f), At(0, 0), yaw, new Color32(180, 90, 60)));
            for (int i = 0; i < 9; i++)
                foreach (int side in new[] { -1, 1 })
                    parts.Add(Box(new Vector3(0.35f, 2.34f, 0.08f), At(-5.2f + i * 1.3f, side * 1.25f), yaw, new Color32(150, 80, 50)));
            foreach (int end in new[] { -1, 1 })
                parts.Add(Box(new Vector3(0.18f, 2.64f, 2.54f), At(end * 5.95f, 0), yaw, new Color32(100, 50, 30)));
        }
        var full = Mesh.Combine(parts);
        var kept = HiddenFaces.Combine(parts, "Containers");
        // Gone: each body's two ends under its frames and the faces where the bodies meet (6), each rib's
        // back (36), where the frames meet (4). The frames' inner faces stand a little above the bodies: they stay.
        Assert.Equal(full.TriangleCount - 2 * (6 + 36 + 4), kept.TriangleCount);
        AssertSeenAlike(full, kept, 4000);
    }

    [Theory]
    // Sunk half a metre: its foot goes. Sunk by less than the margin a coarse far ground may open: it stays.
    [InlineData(0.5f, 5)]
    [InlineData(0.05f, 6)]
    public void FacesUnderTheGroundGo(float sunk, int facesLeft)
    {
        var mesh = HiddenFaces.Combine([Box(new Vector3(2), new Vector3(0, 1 - sunk, 0))], "Sunk", (_, _) => 0f);
        Assert.Equal(facesLeft * 2, mesh.TriangleCount);
    }

    [Fact]
    public void AFaceOnlyPartlyUnderASlopeStays()
    {
        // The ground rises along x: the box's foot is deep under it at one end and above it at the other.
        static float Slope(float x, float z) => x * 0.5f;
        var mesh = HiddenFaces.Combine([Box(new Vector3(4, 1, 1), new Vector3(0, 0.5f, 0))], "Slope", Slope);
        Assert.Equal(12, mesh.TriangleCount);
        // Further along, wholly under: the foot goes, and so do the sides under the ground.
        var deep = HiddenFaces.Combine([Box(new Vector3(1, 0.5f, 1), new Vector3(10, 0.25f, 0))], "Deep", Slope);
        Assert.Equal(0, deep.TriangleCount);
    }

    // Rays from all round, outside every part: the nearest face that looks back at the ray is the same,
    // at the same distance and of the same colour, in both meshes. That is what a camera sees.
    static void AssertSeenAlike(Mesh full, Mesh kept, int rays)
    {
        var rng = new Random(7);
        var centre = full.Bounds.Center;
        float radius = full.Bounds.Extents.Length() * 1.5f + 1;
        int seen = 0;
        for (int k = 0; k < rays; k++)
        {
            var from = centre + RandomDirection(rng) * radius;
            var towards = full.Bounds.Min + new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * full.Bounds.Size;
            var dir = Vector3.Normalize(towards - from);
            var a = Nearest(full, from, dir);
            var b = Nearest(kept, from, dir);
            Assert.Equal(a.hit, b.hit);
            if (!a.hit) continue;
            seen++;
            Assert.Equal(a.distance, b.distance, 3);
            Assert.Equal(a.color, b.color);
        }
        Assert.True(seen > rays / 4);
    }

    static Vector3 RandomDirection(Random rng)
    {
        var v = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
        return v.LengthSquared() > 1e-4f ? Vector3.Normalize(v) : Vector3.UnitY;
    }

    static (bool hit, float distance, Color32 color) Nearest(Mesh mesh, Vector3 from, Vector3 dir)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        float best = float.MaxValue;
        Color32 color = default;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Only the side a face shows: its normal against the ray.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), dir) >= 0) continue;
            if (Hit(from, dir, a, b, c) is { } d && d < best - 1e-5f)
            {
                best = d;
                color = mesh.Colors?[t[i]] ?? default;
            }
        }
        return (best < float.MaxValue, best, color);
    }

    static float? Hit(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return null;
        var s = o - a;
        float u = Vector3.Dot(s, p) / det;
        if (u < 0 || u > 1) return null;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) / det;
        if (w < 0 || u + w > 1) return null;
        float dist = Vector3.Dot(e2, q) / det;
        return dist > 0 ? dist : null;
    }
}
