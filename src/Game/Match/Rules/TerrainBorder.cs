using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>What a level designer's border aid reads of a terrain: where it stands, its size, its height-map resolution and its height.</summary>
public sealed record TerrainShape(Vector3 position, Vector3 size, int heightmapResolution, Func<Vector3, float> sampleHeight);

/// <summary>
/// A level-design aid with no part in a running battle: the vertical lines along one edge of a
/// terrain, one per height sample, from a point below the edge up by the height there; the same
/// edge can be made a skirt mesh. The object moves itself to the edge's start corner.
/// </summary>
public sealed class TerrainBorder : Component
{
    public Vector3 expandDown = new(0, -5, 0);
    public Vector3 direction = new(1, 0, 0);
    /// <summary>The start corner as fractions of the terrain's size.</summary>
    public Vector3 startCorner = Vector3.Zero;
    public bool inverseFace;
    /// <summary>Samples per height-map cell.</summary>
    public int resolution = 1;
    public TerrainShape? terrain;

    /// <summary>The edge's lines, bottom to top; none without a terrain.</summary>
    public List<(Vector3 from, Vector3 to)> EdgeLines()
    {
        var lines = new List<(Vector3, Vector3)>();
        if (terrain is not { } t) return lines;
        Transform.LocalPosition = new Vector3(t.size.X * startCorner.X, -0.5f, t.size.Z * startCorner.Z);
        int steps = Math.Max(1, (t.heightmapResolution - 1) * Math.Max(1, resolution));
        var start = new Vector3(t.size.X * startCorner.X, 0, t.size.Z * startCorner.Z) + t.position - new Vector3(0, 0.5f, 0) + expandDown;
        var step = direction * t.size / steps;
        for (int i = 0; i <= steps; i++)
        {
            var p = start + step * i;
            lines.Add((p, p + new Vector3(0, t.sampleHeight(p) + 0.5f, 0)));
        }
        return lines;
    }

    /// <summary>The edge as a skirt: a lowered and a raised vertex per sample, two triangles per step.</summary>
    public Mesh BuildSkirt()
    {
        var lines = EdgeLines();
        var vertices = new Vector3[lines.Count * 2];
        for (int i = 0; i < lines.Count; i++) (vertices[2 * i], vertices[2 * i + 1]) = lines[i];
        var triangles = new List<int>();
        for (int i = 0; i + 1 < lines.Count; i++)
        {
            int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            if (inverseFace) triangles.AddRange([a, c, b, b, c, d]);
            else triangles.AddRange([a, b, c, b, d, c]);
        }
        return new Mesh("TerrainBorder") { Vertices = vertices, Triangles = triangles.ToArray() };
    }
}

/// <summary>Two values the level editor's terrain tools keep; nothing reads them in a battle.</summary>
public sealed class TerrainUtilities : Component
{
    public float changeHeight;
    public float resizeBy;
}
