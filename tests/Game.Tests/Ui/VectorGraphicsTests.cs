/*
 * Checks the geometry of vector UI drawing: index lists, arcs, cones, lines, line connections
 * between elements, and a basic shape. The first tests call the static helper on a UiMeshBuilder
 * and compare positions, texture coordinates and indices with values worked out by hand. The
 * connection tests build two ends and a line graphic on a canvas, run a frame, then read Mesh and
 * Positions. Empty, zero-length and inactive input must give meshes without triangles and without
 * NaN positions.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game.Tests.UI;

public sealed class VectorGraphicsTests : IDisposable
{
    readonly GameUiWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Three different colour channels, so a vertex with a default or swizzled colour does not pass
    /// for a tinted one.
    /// </summary>
    static readonly Color Tint = new(1, 0.5f, 0, 1);

    static int[] Indices(UiMeshBuilder vh) => vh.Indices.ToArray();
    static Vector2[] Points(UiMeshBuilder vh) => vh.Vertices.Select(v => v.Position).ToArray();

    /// <summary>
    /// Compares to three decimals on each axis, because points made with sine and cosine are rarely
    /// exact.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    /// <summary>
    /// The argument counts triangles for strips and fans, and quads for the last list. The second
    /// strip triangle is 1, 3, 2 and not 1, 2, 3, which keeps its winding the same as the first.
    /// Fans share vertex 0, and each quad owns four vertices split along its first diagonal. Counts
    /// of zero or less give an empty list.
    /// </summary>
    [Fact]
    public void Index_lists_of_strips_fans_and_quads()
    {
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, GameEngineUIVertexHelper.TringleStrip(2));
        Assert.Equal(new[] { 0, 2, 1, 0, 3, 2 }, GameEngineUIVertexHelper.TringleFan(2));
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, GameEngineUIVertexHelper.TringleQuad(2));
        Assert.Empty(GameEngineUIVertexHelper.TringleStrip(0));
        Assert.Empty(GameEngineUIVertexHelper.TringleFan(-1));
        Assert.Empty(GameEngineUIVertexHelper.TringleQuad(0));
    }

    /// <summary>
    /// Two steps over half a turn give rim points at 0, 90 and 180 degrees, after the centre as
    /// vertex 0. The size argument holds radii, so the rim reaches 10 sideways and 5 upwards.
    /// </summary>
    [Fact]
    public void Half_ellipse_arc_has_its_centre_and_rim()
    {
        var vh = new UiMeshBuilder();
        GameEngineUIVertexHelper.DrawArc(vh, Vector2.Zero, new Vector2(10, 5), 0, MathF.PI, 2, Tint);
        var p = Points(vh);
        Near(new Vector2(0, 0), p[0]);
        Near(new Vector2(10, 0), p[1]);
        Near(new Vector2(0, 5), p[2]);
        Near(new Vector2(-10, 0), p[3]);
        Assert.Equal(new[] { 0, 2, 1, 0, 3, 2 }, Indices(vh));
        Assert.Equal(new Vector2(0.5f, 0.5f), vh.Vertices[0].Uv0);
        Assert.All(vh.Vertices, v => Assert.Equal(Tint, v.Color));
    }

    /// <summary>
    /// An arc has a centre and steps + 1 rim points, with one triangle per step: 8 steps give 10
    /// vertices and 24 indices. A cone has two points at each of the steps + 1 angles and two
    /// triangles per step: 18 and 48.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 3, 4, 6)]
    [InlineData(8, 10, 24, 18, 48)]
    [InlineData(32, 34, 96, 66, 192)]
    public void Arcs_and_cones_have_their_vertex_and_index_counts(int steps, int arcVertices, int arcIndices, int coneVertices, int coneIndices)
    {
        var vh = new UiMeshBuilder();
        GameEngineUIVertexHelper.DrawArc(vh, new Vector2(3, 4), new Vector2(20, 20), 0.2f, 2.5f, steps, Tint);
        Assert.Equal(arcVertices, vh.VertexCount);
        Assert.Equal(arcIndices, vh.Indices.Count);
        // The builder still holds the arc, and the counts below include none of it, so each draw
        // call has to clear the mesh first.
        GameEngineUIVertexHelper.DrawCone(vh, new Vector2(3, 4), new Vector2(20, 20), 4, 0.2f, 2.5f, steps, Tint);
        Assert.Equal(coneVertices, vh.VertexCount);
        Assert.Equal(coneIndices, vh.Indices.Count);
    }

    /// <summary>
    /// Vertices come in pairs, rim first and then inner point, at radius 10 - 4 = 6. The texture
    /// coordinate scales with the radius around the middle: 0.5 + 6 / 20 = 0.8.
    /// </summary>
    [Fact]
    public void Cone_rings_sit_on_the_rim_and_a_width_inside_it()
    {
        var vh = new UiMeshBuilder();
        GameEngineUIVertexHelper.DrawCone(vh, Vector2.Zero, new Vector2(10, 10), 4, 0, MathF.PI / 2, 1, Tint);
        var p = Points(vh);
        Near(new Vector2(10, 0), p[0]);
        Near(new Vector2(6, 0), p[1]);
        Near(new Vector2(0, 10), p[2]);
        Near(new Vector2(0, 6), p[3]);
        Assert.Equal(new Vector2(0.8f, 0.5f), vh.Vertices[1].Uv0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Arcs_without_steps_are_empty(int steps)
    {
        var vh = new UiMeshBuilder();
        // A leftover vertex shows that a call with nothing to draw still clears the builder and
        // does not just return early.
        vh.AddVertex(Vector2.One, Tint);
        GameEngineUIVertexHelper.DrawArc(vh, Vector2.Zero, Vector2.One, 0, 1, steps, Tint);
        Assert.Equal(0, vh.VertexCount);
        GameEngineUIVertexHelper.DrawCone(vh, Vector2.Zero, Vector2.One, 0.5f, 0, 1, steps, Tint);
        Assert.Equal(0, vh.VertexCount);
    }

    /// <summary>
    /// Travelling along +x, left is +y, so the full width of 3 lies on that side and is not centred
    /// on the line. Each point gives a vertex on the line and one on the offset edge, and the first
    /// texture coordinate runs from 1 at the start to 0 at the end.
    /// </summary>
    [Fact]
    public void Two_point_line_is_a_band_on_the_left_of_travel()
    {
        var vh = new UiMeshBuilder();
        GameEngineUIVertexHelper.DrawLine(vh, new[] { new Vector2(0, 0), new Vector2(10, 0) }, 3, Tint);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 3), new Vector2(10, 0), new Vector2(10, 3) }, Points(vh));
        Assert.Equal(new[] { new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0), new Vector2(0, 1) }, vh.Vertices.Select(v => v.Uv0).ToArray());
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, Indices(vh));
        // Every triangle runs clockwise in the y-up plane.
        var i = Indices(vh);
        for (int t = 0; t < i.Length; t += 3)
        {
            var a = vh.Vertices[i[t]].Position; var b = vh.Vertices[i[t + 1]].Position; var c = vh.Vertices[i[t + 2]].Position;
            // The cross product of two edges is negative for a clockwise triangle. The first one,
            // (0,0), (0,3), (10,0), gives 0 * 0 - 3 * 10 = -30.
            Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < 0);
        }
    }

    [Fact]
    public void Middle_of_a_right_angle_is_offset_along_the_first_to_third_direction()
    {
        var vh = new UiMeshBuilder();
        GameEngineUIVertexHelper.DrawLine(vh, new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10) }, 2, Tint);
        var p = Points(vh);
        var d = Vector2.Normalize(new Vector2(10, 10));
        // The direction from first to third point is about (0.707, 0.707), and its left normal
        // times 2 is (-1.414, 1.414). The offset vertex of the corner is therefore near (8.586,
        // 1.414).
        Near(new Vector2(10, 0) + new Vector2(-d.Y, d.X) * 2, p[3]);
        Assert.Equal(6, vh.VertexCount);
        Assert.Equal(12, vh.Indices.Count);
    }

    [Theory]
    [InlineData(new float[] { 5, 5 }, 2, 0)]             // one point: two vertices, no triangle
    [InlineData(new float[] { }, 0, 0)]                  // no points: nothing
    [InlineData(new float[] { 5, 5, 5, 5 }, 4, 0)]       // two points in one place: nothing to see
    public void Lines_without_length_draw_no_triangles(float[] coordinates, int vertices, int indices)
    {
        var points = new List<Vector2>();
        // Coordinates are read in pairs, because attribute arguments cannot hold vectors.
        for (int i = 0; i + 1 < coordinates.Length; i += 2) points.Add(new Vector2(coordinates[i], coordinates[i + 1]));
        var vh = new UiMeshBuilder();
        GameEngineUIVertexHelper.DrawLine(vh, points, 3, Tint);
        Assert.Equal(vertices, vh.VertexCount);
        Assert.Equal(indices, vh.Indices.Count);
        // Normalising a zero-length direction would divide by zero and give NaN, so the vertices
        // are checked even where no triangle uses them.
        Assert.All(vh.Vertices, v => Assert.False(float.IsNaN(v.Position.X) || float.IsNaN(v.Position.Y)));
    }

    /// <summary>A full-canvas line graphic between two elements at these canvas points.</summary>
    (GameEngineUILineConnection line, UiNode from, UiNode to) Connection<T>(Vector2 a, Vector2 b, bool pictures, float size = 20) where T : GameEngineUILineConnection, new()
    {
        // The pivot is in the middle, so the given point is the centre of the element. Only a
        // picture makes the line stop at its rim; a plain panel lets it run to the centre.
        UiNode End(string name, Vector2 at) => (pictures ? Ui.Picture(name, Color.White) : Ui.Panel(name)).Anchor(0, 0, new Vector2(0.5f, 0.5f)).At(at.X, at.Y).Size(size, size);
        var from = End("From", a);
        var to = End("To", b);
        var lineNode = Ui.Panel("Line").Stretch();
        UiWorld.PixelCanvas().Add(from, to, lineNode);
        lineNode.With<T>(l => { l.from = from.Rect; l.to = to.Rect; l.Width = 4; });
        // The frame lays out the canvas, so the elements have their places before a test reads the
        // line.
        w.Frames();
        return (lineNode.Get<T>(), from, to);
    }

    [Fact]
    public void Connection_between_plain_elements_runs_exactly_between_them()
    {
        var (line, _, _) = Connection<GameEngineUILineConnection>(new Vector2(100, 100), new Vector2(300, 100), pictures: false);
        // Mesh is read before Positions, so that the positions belong to the current geometry.
        var mesh = line.Mesh;
        // The graphic covers the canvas with its pivot at the centre (568, 320).
        Near(new Vector2(100 - 568, 100 - 320), line.Positions[0]);
        Near(new Vector2(300 - 568, 100 - 320), line.Positions[1]);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(6, mesh.Indices.Count);
    }

    [Fact]
    public void Connection_between_pictures_stops_at_their_rims_and_follows_them()
    {
        var (line, _, to) = Connection<GameEngineUILineConnection>(new Vector2(100, 100), new Vector2(300, 100), pictures: true);
        _ = line.Mesh;
        Near(new Vector2(110 - 568, -220), line.Positions[0]);
        Near(new Vector2(290 - 568, -220), line.Positions[1]);
        to.Rect.AnchoredPosition = new Vector2(300, 200);
        w.Frames();
        _ = line.Mesh;
        var dir = Vector2.Normalize(new Vector2(200, 100));
        Near(new Vector2(300 - 568, 200 - 320) - dir * 10, line.Positions[1]);
    }

    [Fact]
    public void Pictures_closer_than_their_rims_still_draw_between_the_crossed_ends()
    {
        // The half size of 20 is twice the distance of 10 between the centres, so the ends swap
        // places. They are still 10 apart, which is enough for the usual two triangles.
        var (line, _, _) = Connection<GameEngineUILineConnection>(new Vector2(100, 100), new Vector2(110, 100), pictures: true, size: 40);
        Assert.Equal(6, line.Mesh.Indices.Count);
        // Each end moved 20 towards the other along a line of 10: both fractions clamp to the far end.
        Near(new Vector2(110 - 568, -220), line.Positions[0]);
        Near(new Vector2(100 - 568, -220), line.Positions[1]);
    }

    /// <summary>
    /// With no distance there is no direction to work with; vertices may remain, but without
    /// triangles and without NaN.
    /// </summary>
    [Fact]
    public void Ends_in_one_place_draw_nothing()
    {
        var (line, _, _) = Connection<GameEngineUILineConnection>(new Vector2(100, 100), new Vector2(100, 100), pictures: true);
        Assert.Empty(line.Mesh.Indices);
        Assert.All(line.Mesh.Vertices, v => Assert.False(float.IsNaN(v.Position.X)));
    }

    [Fact]
    public void An_inactive_end_clears_the_line_and_the_circle_variant_looks_at_the_far_end_only()
    {
        var (line, _, to) = Connection<GameEngineUILineConnection>(new Vector2(100, 100), new Vector2(300, 100), pictures: false);
        var circle = Connection<GameEngineUILineConnectionForCircle>(new Vector2(100, 100), new Vector2(300, 100), pictures: false);
        // The far ends sit under a parent that is switched off; their own flags stay on.
        foreach (var end in new[] { to, circle.to })
        {
            var parent = Ui.Panel("Off").Stretch();
            // The switched-off parent goes in beside the end first, and the end is then moved
            // beneath it. That makes the end inactive in the hierarchy while its own flag stays
            // on, a state that clears the plain line but not the circle variant.
            parent.GameObject.Transform.SetParent(end.GameObject.Transform.Parent, false);
            end.GameObject.Transform.SetParent(parent.GameObject.Transform, false);
            parent.GameObject.SetActive(false);
        }
        w.Frames();
        Assert.Equal(0, line.Mesh.VertexCount);
        Assert.Equal(6, circle.line.Mesh.Indices.Count);
    }

    [Fact]
    public void Shape_uses_its_sprites_whole_texture_and_its_corners()
    {
        var node = Ui.Panel("Shape").Anchor(0, 0).Pivot(0.25f, 0.5f).Size(200, 100).With<GameEngineUIShape>();
        UiWorld.PixelCanvas().Add(node);
        w.Frames();
        var shape = node.Get<GameEngineUIShape>();
        var texture = new Steelbay.Engine.Rendering.Texture2D(8, 8);
        // The sprite covers only the 4 by 4 middle of the 8 by 8 texture, yet mainTexture must
        // return the whole texture object.
        shape.Sprite = new Steelbay.Engine.Rendering.Sprite(texture, new Steelbay.Engine.Rendering.Rect(2, 2, 4, 4), new Vector2(0.5f, 0.5f));
        Assert.Same(texture, shape.mainTexture);
        // The base shape adds no geometry of its own, even with a sprite set.
        Assert.Equal(0, shape.Mesh.VertexCount);
        Assert.Equal(Vector2.One, shape.ScreenScale); // no scaler above
    }
}
