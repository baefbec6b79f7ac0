using System.Numerics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Engine.Tests.Rendering;

public sealed class MeshCellTests
{
    // A 200 m ground of 2 m squares, coloured by place: as wide as an arena, and every corner tells where it came from.
    static Mesh Ground()
    {
        var plane = MeshPrimitives.Plane(200, 200, 100, 100);
        plane.Colors = plane.Vertices.Select(v => new Color32((byte)(v.X + 100), (byte)(v.Z + 100), 7, 255)).ToArray();
        return plane;
    }

    static IEnumerable<(Vector3, Vector3, Vector3)> Corners(Mesh m)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3) yield return (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
    }

    [Fact]
    public void An_arena_wide_mesh_splits_into_cells_that_keep_every_triangle_once_with_its_winding_and_vertex_data()
    {
        var ground = Ground();
        Assert.True(RaylibRenderer.SplitsIntoCells(ground));
        var cells = RaylibRenderer.SplitIntoCells(ground, 40f);

        Assert.Equal(25, cells.Count); // 200 m in 40 m cells, five by five
        Assert.Equal(ground.TriangleCount, cells.Sum(c => c.TriangleCount));
        Assert.Equal(Corners(ground).ToHashSet(), cells.SelectMany(Corners).ToHashSet());
        foreach (var cell in cells)
        {
            // Each cell is a small draw of its own: its bounds hold its triangles and not much more.
            Assert.True(cell.Bounds.Size.X <= 42f && cell.Bounds.Size.Z <= 42f, cell.Name + " " + cell.Bounds.Size);
            for (int i = 0; i < cell.VertexCount; i++)
            {
                var p = cell.Vertices[i];
                Assert.Equal(new Color32((byte)(p.X + 100), (byte)(p.Z + 100), 7, 255), cell.Colors![i]);
                Assert.Equal(Vector3.UnitY, cell.Normals![i]);
            }
            Assert.Equal(cell.VertexCount, cell.UV!.Length);
        }
    }

    [Fact]
    public void A_mech_sized_or_a_sparse_mesh_stays_one_draw()
    {
        Assert.False(RaylibRenderer.SplitsIntoCells(MeshPrimitives.Box(new Vector3(3, 4, 2))));
        Assert.False(RaylibRenderer.SplitsIntoCells(MeshPrimitives.Plane(200, 200, 4, 4))); // wide, but a handful of triangles
    }
}
