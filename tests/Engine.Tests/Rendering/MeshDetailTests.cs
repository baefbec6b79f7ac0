using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.Tests.Core;
using EngineColor = Steelbay.Engine.Core.Color;

namespace Steelbay.Engine.Tests.Rendering;

public sealed class MeshSimplifierTests
{
    // A round part, coloured and mapped by place, so every kept corner tells where it came from.
    static Mesh Ball()
    {
        var ball = MeshPrimitives.Sphere(1.5f, 24, 12);
        ball.Colors = ball.Vertices.Select(v => new Color32((byte)(v.X * 50 + 100), (byte)(v.Y * 50 + 100), 9, 255)).ToArray();
        return ball;
    }

    static float Area(Mesh m, int t)
    {
        var v = m.Vertices;
        var tri = m.Triangles;
        return Vector3.Cross(v[tri[t + 1]] - v[tri[t]], v[tri[t + 2]] - v[tri[t]]).Length() / 2;
    }

    [Theory]
    [InlineData(8)]
    [InlineData(4)]
    public void A_simplified_mesh_has_fewer_whole_triangles_within_the_same_bounds_facing_the_same_way(int grid)
    {
        var ball = Ball();
        var (simple, error) = MeshSimplifier.Simplify(ball, grid);

        Assert.NotSame(ball, simple);
        Assert.True(simple.TriangleCount < ball.TriangleCount * 0.85f, simple.TriangleCount + " of " + ball.TriangleCount);
        Assert.True(simple.TriangleCount >= 8, "still a ball: " + simple.TriangleCount);
        // The box it is culled and measured by is the original's, and its corners fill it: the outline does not shrink.
        Assert.Equal(ball.Bounds, simple.Bounds);
        simple.RecalculateBounds();
        float cube = 3f / grid;
        Assert.True(Vector3.Distance(ball.Bounds.Min, simple.Bounds.Min) < cube && Vector3.Distance(ball.Bounds.Max, simple.Bounds.Max) < cube, simple.Bounds.ToString());
        Assert.True(error > 0 && error < cube * 2, "error " + error);

        var t = simple.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Assert.True(t[i] != t[i + 1] && t[i + 1] != t[i + 2] && t[i] != t[i + 2], "a collapsed triangle at " + i);
            Assert.True(Area(simple, i) > 1e-6f, "a flat triangle at " + i);
        }
        // Each corner keeps the normal, texture place and colour of a corner of the ball.
        var kept = Enumerable.Range(0, ball.VertexCount).Select(i => (ball.Normals![i], ball.UV![i], ball.Colors![i])).ToHashSet();
        for (int i = 0; i < simple.VertexCount; i++)
            Assert.Contains((simple.Normals![i], simple.UV![i], simple.Colors![i]), kept);
    }

    [Fact]
    public void The_simplified_triangles_face_the_way_the_originals_did()
    {
        var ball = Ball();
        var (simple, _) = MeshSimplifier.Simplify(ball, 5);
        var v = simple.Vertices;
        var t = simple.Triangles;
        // The ball's front faces turn the same way round its outward normals: the simple one's must too.
        static float Turn(Vector3 a, Vector3 b, Vector3 c) => Vector3.Dot(Vector3.Normalize(Vector3.Cross(b - a, c - a)), Vector3.Normalize((a + b + c) / 3));
        var bt = ball.Triangles;
        float ballTurn = MathF.Sign(Enumerable.Range(0, ball.TriangleCount).Sum(i => Turn(ball.Vertices[bt[i * 3]], ball.Vertices[bt[i * 3 + 1]], ball.Vertices[bt[i * 3 + 2]])));
        // (A sliver seen edge-on from the centre may lean either way a little.)
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(ballTurn * Turn(v[t[i]], v[t[i + 1]], v[t[i + 2]]) > -0.05f, "triangle " + i / 3 + " turned over");
    }

    [Fact]
    public void A_thin_mast_the_grid_swallows_counts_by_its_breadth_in_the_error()
    {
        var deck = MeshPrimitives.Plane(2, 2, 8, 8);
        var mast = MeshPrimitives.Cylinder(0.02f, 2f, 6);
        var part = Mesh.Combine([(deck, Matrix4x4.Identity), (mast, Matrix4x4.CreateTranslation(0, 1.1f, 0))]); // standing clear of the deck
        var (simple, error) = MeshSimplifier.Simplify(part, 5);
        // Nothing is left above the deck: the mast is gone though its corners barely moved, and the
        // error says so: four times its breadth.
        Assert.DoesNotContain(simple.Vertices, p => p.Y > 0.05f);
        Assert.True(error >= 4 * 0.04f * 0.95f, "error " + error);
        Assert.True(MeshSimplifier.Simplify(deck, 5).Error < 0.1f);
    }

    [Fact]
    public void A_box_or_a_mesh_the_grid_cannot_thin_is_returned_as_it_is()
    {
        var box = MeshPrimitives.Box(new Vector3(2, 1, 3));
        Assert.Equal((box, 0f), MeshSimplifier.Simplify(box, 5));
        var plate = MeshPrimitives.Plane(10, 10, 4, 4);
        Assert.Same(plate, MeshSimplifier.Simplify(plate, 40).Mesh); // each corner in a cube of its own
        Assert.Equal(1, MeshDetail.Of(box).Count);
    }

    [Fact]
    public void Levels_are_made_once_per_mesh_and_again_after_it_changes()
    {
        var ball = Ball();
        var detail = MeshDetail.Of(ball);
        Assert.Same(detail, MeshDetail.Of(ball));
        Assert.Same(ball, detail[0]);
        Assert.True(detail.Count >= 2);
        for (int k = 1; k < detail.Count; k++)
        {
            Assert.True(detail[k].TriangleCount < detail[k - 1].TriangleCount);
            Assert.True(detail.Error(k) > detail.Error(k - 1));
        }
        ball.MarkModified();
        Assert.NotSame(detail, MeshDetail.Of(ball));
    }
}

public sealed class DetailReuseTests
{
    // A part with two paint schemes (UV0 and UV1) and colours by place, so a corner picked from the wrong
    // source corner shows.
    static Mesh Part()
    {
        var part = MeshPrimitives.Sphere(1.5f, 24, 12);
        part.Colors = part.Vertices.Select(v => new Color32((byte)(v.X * 50 + 100), (byte)(v.Y * 50 + 100), 9, 255)).ToArray();
        part.SetUVs(1, part.GetUVs(0)!.Select(uv => new Vector2(1 - uv.Y, uv.X * 0.5f)).ToArray());
        return part;
    }

    // The same mesh built anew from its arrays: its levels are clustered from scratch.
    static Mesh Fresh(Mesh m)
    {
        var fresh = new Mesh(m.Name) { Vertices = m.Vertices.ToArray(), Normals = m.Normals?.ToArray(), Colors = m.Colors?.ToArray() };
        for (int ch = 0; ch < Mesh.UvChannels; ch++) fresh.SetUVs(ch, m.GetUVs(ch)?.ToArray());
        fresh.Triangles = m.Triangles.ToArray();
        fresh.Bounds = m.Bounds;
        return fresh;
    }

    // Level for level and corner for corner what a fresh simplification of the mesh makes.
    static void AssertAsFresh(Mesh m)
    {
        var got = MeshDetail.Of(m);
        var fresh = MeshDetail.Of(Fresh(m));
        Assert.Equal(fresh.Count, got.Count);
        Assert.Same(m, got[0]);
        for (int k = 1; k < got.Count; k++)
        {
            Mesh a = got[k], b = fresh[k];
            Assert.Equal(fresh.Error(k), got.Error(k));
            Assert.Equal(b.Name, a.Name);
            Assert.Equal(b.Bounds, a.Bounds);
            Assert.Equal(b.Vertices, a.Vertices);
            Assert.Equal(b.Normals, a.Normals);
            Assert.Equal(b.Triangles, a.Triangles);
            Assert.Equal(b.Colors, a.Colors);
            for (int ch = 0; ch < Mesh.UvChannels; ch++) Assert.Equal(b.GetUVs(ch), a.GetUVs(ch));
        }
    }

    public static TheoryData<string> Repaints => new() { "UV0 from the second set", "colours", "a clone", "a clone repainted", "a clone's clone, coloured" };

    static Mesh Repaint(Mesh part, string how)
    {
        switch (how)
        {
            case "UV0 from the second set": part.SetUVs(0, part.GetUVs(1)!.ToArray()); return part;
            case "colours": part.Colors = part.Colors!.Select(c => new Color32(c.B, c.R, c.G, 255)).ToArray(); return part;
            case "a clone": return part.Clone("Part (Instance)");
            case "a clone repainted":
                var clone = part.Clone();
                clone.SetUVs(0, clone.GetUVs(1)!.ToArray());
                return clone;
            default:
                var again = part.Clone().Clone();
                again.Colors = again.Colors!.Select(c => new Color32(255, c.G, c.B, 255)).ToArray();
                return again;
        }
    }

    [Theory]
    [MemberData(nameof(Repaints))]
    public void A_repainted_mesh_or_a_clone_takes_the_clustering_already_made_and_gets_the_levels_a_fresh_one_would(string how)
    {
        var part = Part();
        var before = MeshDetail.Of(part);
        var painted = (Mesh[])[.. Enumerable.Range(0, before.Count).Select(k => before[k])];
        var beforeUv = painted.Select(l => l.GetUVs(0)!.ToArray()).ToArray();
        var m = Repaint(part, how);

        var after = MeshDetail.Of(m);
        Assert.NotSame(before, after);
        Assert.True(after.Count >= 3, after.Count + " levels");
        for (int k = 1; k < after.Count; k++)
        {
            // Clustered once: the places and triangles are the very arrays; the paint is the mesh's own.
            Assert.Same(before[k].Vertices, after[k].Vertices);
            Assert.Same(before[k].Triangles, after[k].Triangles);
            Assert.NotSame(before[k], after[k]);
            Assert.NotSame(before[k].GetUVs(0), after[k].GetUVs(0));
        }
        AssertAsFresh(m);
        // What was drawn before keeps its paint (a clone's repaint leaves its source's levels alone).
        for (int k = 1; k < painted.Length; k++) Assert.Equal(beforeUv[k], painted[k].GetUVs(0));
        if (!ReferenceEquals(m, part))
        {
            Assert.Same(before, MeshDetail.Of(part));
            AssertAsFresh(part);
        }
    }

    [Fact]
    public void Clones_of_a_mesh_never_drawn_cluster_once_between_them()
    {
        // A template's mesh is only ever copied: the first copy drawn clusters for the rest and for it.
        var template = Part();
        var first = template.Clone("Part (Instance)");
        var second = template.Clone("Part (Instance)");
        second.SetUVs(0, second.GetUVs(1)!.ToArray());
        var a = MeshDetail.Of(first);
        var b = MeshDetail.Of(second);
        var c = MeshDetail.Of(template);
        for (int k = 1; k < a.Count; k++)
        {
            Assert.Same(a[k].Vertices, b[k].Vertices);
            Assert.Same(a[k].Vertices, c[k].Vertices);
        }
        AssertAsFresh(second);
        AssertAsFresh(template);
    }

    public static TheoryData<string> Reshapes => new() { "places moved in place", "places set", "normals set", "normals recalculated", "triangles set", "cleared and rebuilt" };

    [Theory]
    [MemberData(nameof(Reshapes))]
    public void A_change_of_places_normals_or_triangles_clusters_again(string how)
    {
        var part = Part();
        var before = MeshDetail.Of(part);
        var clone = part.Clone();
        switch (how)
        {
            case "places moved in place":
                for (int i = 0; i < clone.VertexCount; i++) clone.Vertices[i] *= new Vector3(1, 2, 1);
                clone.MarkModified();
                break;
            case "places set": clone.Vertices = clone.Vertices.Select(v => v + new Vector3(0, v.X * v.X, 0)).ToArray(); break;
            case "normals set": clone.Normals = clone.Normals!.Select(n => Vector3.Normalize(n + new Vector3(0.6f, 0, 0))).ToArray(); break;
            case "normals recalculated": clone.RecalculateNormals(); break;
            case "triangles set": clone.Triangles = clone.Triangles.Skip(30).ToArray(); break;
            default:
                var (v, n, t, uv) = (clone.Vertices, clone.Normals, clone.Triangles, clone.GetUVs(0));
                clone.Clear();
                (clone.Vertices, clone.Normals, clone.Triangles) = (v.Select(p => p * 0.5f).ToArray(), n, t);
                clone.SetUVs(0, uv);
                break;
        }
        clone.RecalculateBounds();
        var after = MeshDetail.Of(clone);
        Assert.True(after.Count >= 2);
        Assert.NotSame(before[1].Vertices, after[1].Vertices);
        AssertAsFresh(clone);
        // The source still has its own shape and its levels.
        Assert.Same(before, MeshDetail.Of(part));
        AssertAsFresh(part);
    }
}

public sealed class DetailLevelTests : IDisposable
{
    readonly World w = new();
    readonly Camera camera;
    readonly MeshRenderer part;
    readonly Mesh ball = MeshPrimitives.Sphere(1.5f, 24, 12);
    readonly Recorder drawn;

    public DetailLevelTests()
    {
        w.Runtime.Screen.SetSize(1280, 720);
        camera = new GameObject("Cam").AddComponent<Camera>();
        var go = new GameObject("Part");
        go.AddComponent<MeshFilter>().SharedMesh = ball;
        part = go.AddComponent<MeshRenderer>();
        drawn = new Recorder(camera);
        w.Runtime.Quality.SetLevel(0);
    }

    public void Dispose() => w.Dispose();

    // What the part draws standing this far in front of the camera: null when it draws nothing.
    Mesh? DrawAt(float distance)
    {
        part.Transform.Position = new Vector3(0, 0, distance);
        drawn.Meshes.Clear();
        part.CullBounds();
        part.Draw(drawn);
        return drawn.Meshes.SingleOrDefault();
    }

    [Fact]
    public void A_near_part_draws_its_own_mesh_a_far_one_a_simpler_level_and_one_below_a_pixel_nothing()
    {
        var detail = MeshDetail.Of(ball);
        Assert.Same(ball, DrawAt(5));
        Assert.Equal(0, part.DetailLevel);
        Assert.Same(detail[detail.Count - 1], DrawAt(300));
        Assert.True(part.DetailLevel > 0);
        // 1.5 m across at 3 km is under a pixel at 720 lines.
        Assert.Null(DrawAt(3000));
        Assert.Equal(-1, part.DetailLevel);
        Assert.Equal(1, w.Runtime.Graphics.Stats.TooSmall);
        Assert.Same(ball, DrawAt(5));

        // With no tolerance every mesh draws as it was made, however far.
        w.Runtime.Quality.DetailPixels = 0;
        w.Runtime.Quality.SmallestPixels = 0;
        Assert.Same(ball, DrawAt(3000));
    }

    [Fact]
    public void A_part_keeps_its_level_a_little_past_the_threshold_either_way()
    {
        // Walking out a metre at a time, then back in: each change of level comes later on the way in.
        var levelOut = new Dictionary<float, int>();
        for (float d = 2; d <= 400; d += 1) { DrawAt(d); levelOut[d] = part.DetailLevel; }
        var levelIn = new Dictionary<float, int>();
        for (float d = 400; d >= 2; d -= 1) { DrawAt(d); levelIn[d] = part.DetailLevel; }

        float firstOut = levelOut.Where(p => p.Value > 0).Min(p => p.Key);
        float lastIn = levelIn.Where(p => p.Value > 0).Min(p => p.Key);
        Assert.True(lastIn < firstOut - 2, "simpler from " + firstOut + " m going out, back to full at " + lastIn + " m coming in");
        foreach (var d in levelOut.Keys) Assert.True(levelIn[d] >= levelOut[d], "at " + d + " m");
        // And it never goes back and forth while the distance moves one way.
        Assert.True(levelOut.OrderBy(p => p.Key).Select(p => p.Value).Zip(levelOut.OrderBy(p => p.Key).Skip(1).Select(p => p.Value)).All(p => p.Second >= p.First || p.Second == -1));
    }

    [Fact]
    public void Low_picks_the_simpler_level_nearer_than_high_does()
    {
        float Switch(int level)
        {
            w.Runtime.Quality.SetLevel(level);
            for (float d = 2; d <= 400; d += 1)
                if (DrawAt(d) != ball) return d;
            return float.NaN;
        }
        float low = Switch(0);
        DrawAt(2);
        float high = Switch(2);
        Assert.True(low < high, low + " m at Low, " + high + " m at High");
    }

    [Fact]
    public void The_fog_hides_what_lies_past_its_end_only_where_the_sky_is_the_fog_s_colour()
    {
        var g = w.Runtime.Graphics;
        (g.Fog, g.FogMode, g.FogEnd, g.FogColor) = (true, FogMode.Linear, 300f, new EngineColor(0.7f, 0.75f, 0.8f));
        camera.FarClipPlane = 900f;
        camera.BackgroundColor = g.FogColor;
        Assert.Equal(300f, RaylibRenderer.FogHides(g, camera));
        camera.BackgroundColor = new EngineColor(0.6f, 0.7f, 0.8f); // things past the fog show as its colour against this sky
        Assert.Equal(float.PositiveInfinity, RaylibRenderer.FogHides(g, camera));
        camera.BackgroundColor = g.FogColor;
        g.FogMode = FogMode.Exponential; // never wholly
        Assert.Equal(float.PositiveInfinity, RaylibRenderer.FogHides(g, camera));
        g.FogMode = FogMode.Linear;
        camera.FarClipPlane = 250f; // the far plane cuts first
        Assert.Equal(float.PositiveInfinity, RaylibRenderer.FogHides(g, camera));
    }

    sealed class Recorder(Camera camera) : IDrawContext
    {
        public readonly List<Mesh> Meshes = new();
        public Camera Camera => camera;
        public Vector3 CameraPosition => camera.Transform.Position;
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => Meshes.Add(mesh);
        public void DrawQuad(Texture2D? texture, Vector3 center, Vector3 halfRight, Vector3 halfUp, Vector4 uv, EngineColor color, BlendMode blend) { }
        public void DrawLine(ReadOnlySpan<Vector3> points, float startWidth, float endWidth, EngineColor startColor, EngineColor endColor) { }
        public void DrawText(string text, float worldHeight, Vector3 center, Vector3 right, Vector3 up, EngineColor color) { }
    }
}
