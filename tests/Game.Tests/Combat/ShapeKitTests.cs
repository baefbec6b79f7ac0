using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Game.Tests;

public class ShapeKitTests
{
    // The arena's cover drops faces under the drawn ground by this height: it must be the height of the
    // field's own triangles, whichever way they split a cell.
    [Fact]
    public void Height_field_surface_is_the_height_of_the_fields_own_triangles()
    {
        const int cells = 4;
        const float size = 8f;
        static float Bumps(float x, float z) => MathF.Sin(x * 1.3f) * 2f + MathF.Cos(z * 0.7f + x) * 1.5f;
        var mesh = ShapeKit.HeightField(size, size, cells, cells, Bumps, (_, _, _) => Color.White);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        float step = size / cells;
        var random = new Random(7);
        for (int k = 0; k < 200; k++)
        {
            float x = (float)random.NextDouble() * size - size / 2, z = (float)random.NextDouble() * size - size / 2;
            float gx = (x + size / 2) / step, gz = (z + size / 2) / step;
            int ix = Math.Min((int)gx, cells - 1), iz = Math.Min((int)gz, cells - 1);
            float H(int cx, int cz) => Bumps(-size / 2 + step * cx, -size / 2 + step * cz);
            float surface = ShapeKit.HeightFieldSurface(H(ix, iz), H(ix + 1, iz), H(ix, iz + 1), H(ix + 1, iz + 1), gx - ix, gz - iz);
            Assert.Equal(MeshHeightAt(v, t, x, z), surface, 3);
        }
    }

    // The height of the triangle whose footprint holds (x, z), by its own corners.
    static float MeshHeightAt(Vector3[] v, int[] t, float x, float z)
    {
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            float wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            float wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            float wc = 1 - wa - wb;
            if (wa >= -1e-5f && wb >= -1e-5f && wc >= -1e-5f) return wa * a.Y + wb * b.Y + wc * c.Y;
        }
        throw new InvalidOperationException("no triangle under " + x + ", " + z);
    }
}
