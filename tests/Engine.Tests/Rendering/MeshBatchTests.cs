/*
 * Checks how MeshBatch gathers several meshes into one set of flat arrays, with transform, tint,
 * texture placement and palette colour baked into each vertex. Add takes all of these, while
 * AddPositions takes only a mesh and its matrix. Each added mesh follows the ones before it, so
 * the tests read the second mesh at an offset of the first one's vertex or index count. A mesh
 * that cannot be taken makes Add return false and must leave the counts as they were.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Engine.Tests.Rendering;

public sealed class MeshBatchTests
{
    static Vector3 Position(MeshBatch b, int i) => new(b.Positions[i * 3], b.Positions[i * 3 + 1], b.Positions[i * 3 + 2]);
    /// <summary>
    /// Normalized on reading, so the tests compare direction only and do not pin the length the
    /// batch stores.
    /// </summary>
    static Vector3 Normal(MeshBatch b, int i) => Vector3.Normalize(new Vector3(b.Normals[i * 3], b.Normals[i * 3 + 1], b.Normals[i * 3 + 2]));

    [Fact]
    public void Gathered_meshes_land_in_world_space_with_their_tint_baked_and_their_indices_moved_past_the_meshes_before()
    {
        var batch = new MeshBatch();
        var box = MeshPrimitives.Box(new Vector3(1, 1, 1));
        // System.Numerics multiplies row vectors, so the left matrix applies first: the box turns
        // about its own centre and then moves to x = 10. Swapped, it would swing round the world
        // origin.
        var moved = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        Assert.True(batch.Add(box, Matrix4x4.Identity, Color.White, new Vector4(0, 0, 1, 1)));
        // Half of 255 is 127.5, which is expected to round up to 128 in the baked bytes.
        var tinted = new Color(1f, 0.5f, 0f);
        Assert.True(batch.Add(box, moved, tinted, new Vector4(0.25f, 0.5f, 2, 3)));

        int n = box.VertexCount;
        Assert.Equal(2 * n, batch.VertexCount);
        Assert.Equal(2 * box.Triangles.Length, batch.IndexCount);
        Assert.Equal(2, batch.Meshes);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(Vector3.Transform(box.Vertices[i], moved), Position(batch, n + i));
            var expected = Vector3.TransformNormal(box.Normals![i], moved);
            Assert.True(Vector3.Distance(expected, Normal(batch, n + i)) < 1e-5f);
            // The box has no corner colours: the material's colour stands for them.
            Assert.Equal(new byte[] { 255, 128, 0, 255 }, batch.Colors[((n + i) * 4)..((n + i) * 4 + 4)]);
            // The vector given to Add holds the offset in X and Y and the scale in Z and W, with
            // the scale applied first: u = 1 becomes 1 x 2 + 0.25 = 2.25.
            var uv = box.UV![i];
            Assert.Equal(uv.X * 2 + 0.25f, batch.TexCoords[(n + i) * 2], 5);
            Assert.Equal(uv.Y * 3 + 0.5f, batch.TexCoords[(n + i) * 2 + 1], 5);
        }
        for (int i = 0; i < box.Triangles.Length; i++)
        {
            Assert.Equal(box.Triangles[i], batch.Indices[i]);
            // Indices count from the start of the whole batch, so the second box's must be raised
            // by n or they would draw the first box again.
            Assert.Equal(box.Triangles[i] + n, batch.Indices[box.Triangles.Length + i]);
        }

        batch.Clear();
        Assert.Equal(0, batch.VertexCount);
        Assert.Equal(0, batch.IndexCount);
    }

    [Fact]
    public void A_stretched_part_keeps_its_normals_square_to_its_faces_and_corner_colours_are_multiplied_by_the_tint()
    {
        // A slope rising along x; stretched four times along x, its normal leans further up.
        var slope = new Mesh("Slope")
        {
            Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 1, 0)],
            Triangles = [0, 1, 2],
            Colors = [new Color32(200, 100, 50, 255), new Color32(200, 100, 50, 255), new Color32(200, 100, 50, 255)],
        };
        slope.Normals = [Vector3.Normalize(new Vector3(-1, 1, 0)), Vector3.Normalize(new Vector3(-1, 1, 0)), Vector3.Normalize(new Vector3(-1, 1, 0))];
        var batch = new MeshBatch();
        Assert.True(batch.Add(slope, Matrix4x4.CreateScale(4, 1, 1), new Color(0.5f, 1f, 1f, 1f), new Vector4(0, 0, 1, 1)));

        // The stretched edges (0, 0, 1) and (4, 1, 0) cross to (-1, 4, 0). Putting the old normal
        // (-1, 1, 0) through the scale itself would give (-4, 1, 0), tilted the wrong way; the
        // inverse transpose gives (-1/4, 1, 0), which is the right direction.
        var face = Vector3.Normalize(Vector3.Cross(new Vector3(0, 0, 1), new Vector3(4, 1, 0)));
        Assert.True(Vector3.Distance(face, Normal(batch, 0)) < 1e-5f, "normal " + Normal(batch, 0) + ", face " + face);
        // Red is 200 x 0.5 = 100; the other channels are multiplied by 1 and keep their values.
        Assert.Equal(new byte[] { 100, 100, 50, 255 }, batch.Colors[0..4]);
    }

    [Fact]
    public void A_mesh_that_does_not_fit_or_has_no_normals_for_shading_is_refused_whole()
    {
        var batch = new MeshBatch();
        var noNormals = new Mesh("Bare") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        Assert.False(batch.Add(noNormals, Matrix4x4.Identity, Color.White, new Vector4(0, 0, 1, 1)));
        // A depth pass reads the corners alone, so there it is taken.
        var shadows = new MeshBatch();
        Assert.True(shadows.AddPositions(noNormals, Matrix4x4.CreateTranslation(0, 5, 0)));
        Assert.Equal((3, 3), (shadows.VertexCount, shadows.IndexCount));
        Assert.Equal(new Vector3(1, 5, 0), Position(shadows, 1));

        var box = MeshPrimitives.Box(Vector3.One);
        // Integer division gives the most whole boxes that stay within MaxVertices, so one more
        // must go over.
        int fits = MeshBatch.MaxVertices / box.VertexCount;
        for (int i = 0; i < fits; i++) Assert.True(batch.Add(box, Matrix4x4.Identity, Color.White, new Vector4(0, 0, 1, 1)));
        int vertices = batch.VertexCount, indices = batch.IndexCount;
        Assert.False(batch.Add(box, Matrix4x4.Identity, Color.White, new Vector4(0, 0, 1, 1)));
        // Meshes equals fits exactly, which also shows that the mesh refused earlier for its
        // missing normals was not counted.
        Assert.Equal((vertices, indices, fits), (batch.VertexCount, batch.IndexCount, batch.Meshes));
    }

    [Fact]
    public void A_palettes_texel_at_each_corner_is_baked_into_its_colour_with_the_tint_and_the_corner_colour()
    {
        // Two texels side by side, read clamped at the edges as a point sampler would.
        var palette = new Texture2D(2, 1) { Filter = FilterMode.Point, Wrap = WrapMode.Clamp, IsPalette = true };
        palette.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        palette.SetPixel32(1, 0, new Color32(0, 200, 100, 255));
        var part = MeshPrimitives.Box(new Vector3(1));
        // Every corner points at u = 0.75, the middle of the second of two texels, well away from
        // the border between them.
        part.UV = Enumerable.Repeat(new Vector2(0.75f, 0.5f), part.VertexCount).ToArray();
        part.Colors = Enumerable.Repeat(new Color32(255, 128, 255, 255), part.VertexCount).ToArray();
        var batch = new MeshBatch();
        Assert.True(batch.Add(part, Matrix4x4.Identity, new Color(1f, 1f, 0.5f), new Vector4(0, 0, 1, 1), palette));
        // The offset moves the corners a texel left, onto the first.
        Assert.True(batch.Add(part, Matrix4x4.Identity, Color.White, new Vector4(-0.5f, 0, 1, 1), palette));
        int n = part.VertexCount;
        for (int i = 0; i < n; i++)
        {
            // Texel (0, 200, 100) times corner colour times tint: green is 200 x 128 / 255, about
            // 100, and blue is 100 x 0.5 = 50.
            Assert.Equal(new byte[] { 0, 100, 50, 255 }, batch.Colors[(i * 4)..(i * 4 + 4)]);
            // Here u is 0.75 - 0.5 = 0.25, the red texel; its green is 0, so the corner colour's
            // 128 changes nothing.
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, batch.Colors[((n + i) * 4)..((n + i) * 4 + 4)]);
        }
        // Outside the texture: clamped to the edge, or wrapped round when the texture repeats.
        Assert.Equal(new Color32(0, 200, 100, 255), palette.GetPixelPoint(1.6f, 0.5f));
        // Repeating drops the whole part, so 1.2 reads at 0.2 and lands on the first texel, where
        // clamping would give the last.
        palette.Wrap = WrapMode.Repeat;
        Assert.Equal(new Color32(255, 0, 0, 255), palette.GetPixelPoint(1.2f, 0.5f));
    }
}
