using System.Numerics;
using Steelbay.Engine.Quality;

namespace Steelbay.Engine.Rendering;

/// <summary>
/// A mesh's levels of detail, made once per mesh on its first draw: level 0 is the mesh itself, each
/// further one clustered on a coarser grid, with how far its surface moved. Drawing picks the coarsest
/// level whose move stays within a few pixels on screen (<see cref="QualitySettings.DetailPixels"/>),
/// so what is near draws exactly as it was made. The clustering is kept apart from the levels' colours and
/// UV sets (<see cref="MeshShape"/>): a repainted mesh or a clone picks its own through it, not clustering again.
/// </summary>
public sealed class MeshDetail
{
    /// <summary>The grids of the levels after the first: cells along each side of the mesh's bounds.</summary>
    internal static readonly int[] PartGrids = [12, 5, 3];
    /// <summary>An arena's cells hold many separate pieces: cells of a metre or three.</summary>
    internal static readonly int[] CellGrids = [32, 14];
    /// <summary>
    /// A mesh with fewer triangles gets no levels (a few boxes: what it would save is less than making them
    /// costs, and effects make such meshes by the hundred as they go).
    /// </summary>
    public const int SmallestWithLevels = 64;
    /// <summary>How far past a threshold a figure must go before the level changes, as a share of it.</summary>
    public const float Hysteresis = 0.2f;

    readonly Mesh[] levels;
    readonly float[] errors;
    readonly int revision;

    MeshDetail(Mesh mesh, MeshSimplifier.Clustering[] simpler)
    {
        revision = mesh.Revision;
        levels = new Mesh[simpler.Length + 1];
        errors = new float[simpler.Length + 1];
        levels[0] = mesh;
        for (int k = 0; k < simpler.Length; k++)
        {
            levels[k + 1] = simpler[k].Build(mesh);
            errors[k + 1] = simpler[k].Error;
        }
    }

    /// <summary>
    /// The mesh's levels, made on first use and again after the mesh changes; after a change of colours
    /// or UV sets alone, and for a clone, from the clustering already made.
    /// </summary>
    public static MeshDetail Of(Mesh mesh) => Of(mesh, PartGrids);

    internal static MeshDetail Of(Mesh mesh, int[] grids)
    {
        if (mesh.Detail is { } d && d.revision == mesh.Revision) return d;
        return mesh.Detail = new MeshDetail(mesh, Simpler(mesh, grids));
    }

    static MeshSimplifier.Clustering[] Simpler(Mesh mesh, int[] grids)
    {
        // An arena-wide mesh is drawn as cells, each with levels of its own.
        if (mesh.TriangleCount < SmallestWithLevels || RaylibRenderer.SplitsIntoCells(mesh)) return [];
        var shape = mesh.Shape ??= new MeshShape();
        if (shape.Made is { } made && made.Grids == grids) return made.Simpler;
        var list = new List<MeshSimplifier.Clustering>();
        foreach (int grid in grids)
        {
            // A level only when it is a good deal simpler than the one before.
            if (MeshSimplifier.Cluster(mesh, grid) is not { } level
                || level.TriangleCount > (list.Count > 0 ? list[^1].TriangleCount : mesh.TriangleCount) * 0.85f) continue;
            list.Add(level);
        }
        var levels = list.ToArray();
        shape.Made = new MeshShape.Levels(grids, levels);
        return levels;
    }

    public int Count => levels.Length;
    public Mesh this[int level] => levels[level];
    /// <summary>How far the level's surface lies from the mesh's, in the mesh's units (0 for level 0).</summary>
    public float Error(int level) => errors[level];

    /// <summary>
    /// The level to draw, or -1 when the whole is too small on screen to draw
    /// (<paramref name="radiusPixels"/> below <paramref name="smallestPixels"/>). Leaving the level
    /// drawn now takes the figure past its threshold by the hysteresis, so a part at the edge does not
    /// flicker between two.
    /// </summary>
    /// <param name="errorPixelsPerUnit">Pixels one unit of the mesh's error covers where it stands.</param>
    public int Choose(float errorPixelsPerUnit, float radiusPixels, int current, float tolerancePixels, float smallestPixels)
    {
        const float H = 1 + Hysteresis;
        if (smallestPixels > 0 && radiusPixels < (current < 0 ? smallestPixels * H : smallestPixels)) return -1;
        for (int k = tolerancePixels > 0 ? levels.Length - 1 : 0; k > 0; k--)
        {
            float allowed = k <= current ? tolerancePixels * H : tolerancePixels / H;
            if (errors[k] * errorPixelsPerUnit <= allowed) return k;
        }
        return 0;
    }

    /// <summary>
    /// The level of <paramref name="mesh"/> to draw by <paramref name="localToWorld"/> within the world
    /// box <paramref name="bounds"/>, seen by the camera at the quality's thresholds (see
    /// <see cref="Choose(float, float, int, float, float)"/>); the levels are made on the first call
    /// that may draw a simpler one.
    /// </summary>
    internal static int Choose(Mesh mesh, Camera camera, in Matrix4x4 localToWorld, in Bounds bounds, int current, QualitySettings quality)
    {
        bool simpler = quality.DetailPixels > 0 && mesh.TriangleCount >= SmallestWithLevels && !RaylibRenderer.SplitsIntoCells(mesh);
        if (!simpler && quality.SmallestPixels <= 0) return 0;
        float perMetre = PixelsPerMetre(camera, bounds);
        float radius = bounds.Extents.Length() * perMetre;
        if (!simpler) return Single.Choose(0, radius, current, 0, quality.SmallestPixels);
        return Of(mesh).Choose(perMetre * Scale(localToWorld), radius, current, quality.DetailPixels, quality.SmallestPixels);
    }

    // The choice for a mesh of one level: drawn or too small.
    static readonly MeshDetail Single = new(new Mesh("One level"), []);

    /// <summary>The levels' choice for an arena cell, whose levels are made when it is uploaded.</summary>
    internal int Choose(Camera camera, in Matrix4x4 localToWorld, in Bounds bounds, int current, QualitySettings quality)
    {
        if (levels.Length == 1 || quality.DetailPixels <= 0) return 0;
        float perMetre = PixelsPerMetre(camera, bounds);
        return Choose(perMetre * Scale(localToWorld), float.PositiveInfinity, current, quality.DetailPixels, 0);
    }

    /// <summary>Pixels a metre covers on screen at the point of the box nearest the camera.</summary>
    internal static float PixelsPerMetre(Camera camera, in Bounds bounds)
    {
        float height = camera.PixelRect.Height;
        if (camera.Orthographic) return height / (2 * camera.OrthographicSize);
        var eye = camera.Transform.Position;
        var nearest = Vector3.Clamp(eye, bounds.Min, bounds.Max);
        float distance = MathF.Max(Vector3.Distance(eye, nearest), camera.NearClipPlane);
        return height / (2 * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * distance);
    }

    // The largest stretch of the matrix: a unit of the mesh at most this long in the world.
    static float Scale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));
}

/// <summary>
/// The clustering of a mesh's simpler levels for one set of grids, made once for a mesh's places, normals
/// and triangles and shared by its clones while those stay as they were (<see cref="Mesh.Shape"/>).
/// </summary>
internal sealed class MeshShape
{
    // One reference written whole: two threads drawing clones at once at worst cluster twice.
    public Levels? Made;

    public sealed record Levels(int[] Grids, MeshSimplifier.Clustering[] Simpler);
}
