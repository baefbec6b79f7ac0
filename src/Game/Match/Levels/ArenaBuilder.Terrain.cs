using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

// The ground: the height field and its walkable field apart from the rim, the sea, the lowest ground
// under a footprint, markings draped over it, and the scenery and paving beyond the cover.
public sealed partial class ArenaBuilder
{
    // The terrain mesh: a square of cells of about 4 m, its corners on the height field.
    (float half, int cells) TerrainGrid()
    {
        float half = ground.Half + ground.Margin;
        return (half, (int)MathF.Round(half * 2 / 4f));
    }

    void BuildTerrain(Transform level)
    {
        var (half, cells) = TerrainGrid();
        var mesh = ShapeKit.HeightField(half * 2, half * 2, cells, cells, ground.Height, ground.ColorAt, Terrain);
        var terrain = new GameObject(Terrain, level);
        ModelKit.Draw(terrain, mesh, lit);

        // The walkable field and the rim are separate colliders over the same triangles: only the
        // field is baked into the walkable grid. They overlap a little so no seam opens between them.
        float inner = ground.InnerHalf;
        var field = new List<int>();
        var rimTriangles = new List<int>();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var c = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            float d = MathF.Max(MathF.Abs(c.X), MathF.Abs(c.Z));
            if (d <= inner) field.AddRange([t[i], t[i + 1], t[i + 2]]);
            if (d > inner - 6f) rimTriangles.AddRange([t[i], t[i + 1], t[i + 2]]);
        }
        new GameObject("TerrainField", terrain.Transform).AddComponent<MeshCollider>().Mesh = new CollisionMesh(v, field.ToArray(), "Field");
        var rim = new GameObject("TerrainRim", terrain.Transform) { Layer = CombatLayers.Scenery };
        rim.AddComponent<MeshCollider>().Mesh = new CollisionMesh(v, rimTriangles.ToArray(), "Rim");

        if (def.Water)
        {
            var sea = new GameObject("Sea", level);
            sea.Transform.Position = new Vector3(0, -2.5f, 0);
            ModelKit.Draw(sea, MeshPrimitives.Plane(half * 4, half * 4, 1, 1, "Sea"), ModelKit.Lit("Sea", ArtPalette.Hex("#2F4A5A")));
        }
    }

    /// <summary>The lowest ground under a footprint: what a piece stands on (sunk a little so no gap shows).</summary>
    float BaseUnder(Vector2 at, Vector2 halfSize, float yaw)
    {
        float low = float.MaxValue;
        var rot = Matrix3x2.CreateRotation(-yaw * MathF.PI / 180f);
        foreach (var (sx, sz) in new[] { (0f, 0f), (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f), (0f, 1f), (0f, -1f), (1f, 0f), (-1f, 0f) })
        {
            var p = at + Vector2.Transform(new Vector2(sx * halfSize.X, sz * halfSize.Y), rot);
            low = MathF.Min(low, ground.Height(p.X, p.Y));
        }
        return low - 0.2f;
    }

    float[,]? drawnCorners;

    /// <summary>
    /// The terrain's height as drawn: between the field's corners the mesh's flat triangles, which lie
    /// above or below the field itself.
    /// </summary>
    float DrawnGroundHeight(float x, float z)
    {
        var (half, cells) = TerrainGrid();
        float step = half * 2 / cells;
        float gx = Math.Clamp((x + half) / step, 0, cells), gz = Math.Clamp((z + half) / step, 0, cells);
        int ix = Math.Min((int)gx, cells - 1), iz = Math.Min((int)gz, cells - 1);
        float fx = gx - ix, fz = gz - iz;
        if (drawnCorners == null)
        {
            drawnCorners = new float[cells + 1, cells + 1];
            for (int cx = 0; cx <= cells; cx++)
                for (int cz = 0; cz <= cells; cz++) drawnCorners[cx, cz] = ground.Height(-half + step * cx, -half + step * cz);
        }
        var h = drawnCorners;
        return ShapeKit.HeightFieldSurface(h[ix, iz], h[ix + 1, iz], h[ix, iz + 1], h[ix + 1, iz + 1], fx, fz);
    }

    public Vector3 OnGround(Vector2 at) => new(at.X, ground.Height(at.X, at.Y), at.Y);

    /// <summary>A flat marking laid over the ground around a point (its vertices are relative to that point).</summary>
    Mesh Draped(Mesh flat, Vector3 around, float above)
    {
        var v = flat.Vertices;
        for (int k = 0; k < v.Length; k++)
            v[k] = new Vector3(v[k].X, ground.Height(around.X + v[k].X, around.Z + v[k].Z) - around.Y + above, v[k].Z);
        flat.MarkModified();
        return flat;
    }

    /// <summary>Scenery beyond the field, on the rim: pines on snow, stone spires on sand. It only shows; nothing stands there.</summary>
    void BuildScenery()
    {
        if (def.Theme is not ("Snow" or "Sand")) return;
        var rng = new Random(def.Seed * 31 + 5);
        for (int i = 0; i < 140; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2), d = ground.Half + 8f + (float)rng.NextDouble() * (ground.Margin - 20f);
            var at = new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d);
            // Keep clear of the waiting camera's place, which looks in from the rim.
            if (Vector2.Distance(at, new Vector2(def.Overview[0], def.Overview.Length > 2 ? def.Overview[2] : 0)) < 30f) continue;
            var foot = OnGround(at) - new Vector3(0, 0.5f, 0);
            if (def.Theme == "Snow") AddPine(foot, 7f + (float)rng.NextDouble() * 7f, rng.Next());
            else
            {
                float h = 6f + (float)rng.NextDouble() * 14f;
                cover.AddPainted(Spire(h, rng.Next()), Matrix4x4.CreateTranslation(foot));
            }
        }
    }

    /// <summary>On a paved field: the joints between the slabs and a dashed yellow line round the quay.</summary>
    void BuildMarkings()
    {
        if (def.Theme != "Concrete") return;
        float half = ground.Half - 4f;
        var joint = ArtPalette.Hex("#5F6269");
        for (float x = -half; x <= half + 0.1f; x += 15f)
        {
            cover.AddColored(MeshPrimitives.Box(new Vector3(0.18f, 0.04f, half * 2)), Matrix4x4.CreateTranslation(x, ground.Height(x, 0) + 0.01f, 0), joint);
            cover.AddColored(MeshPrimitives.Box(new Vector3(half * 2, 0.04f, 0.18f)), Matrix4x4.CreateTranslation(0, ground.Height(0, x) + 0.01f, x), joint);
        }
        for (float t = -half; t < half; t += 6f)
            foreach (int side in new[] { -1, 1 })
            {
                cover.AddColored(MeshPrimitives.Box(new Vector3(3f, 0.05f, 0.35f)), Matrix4x4.CreateTranslation(t + 1.5f, 0.03f, side * half), ArtPalette.Accent);
                cover.AddColored(MeshPrimitives.Box(new Vector3(0.35f, 0.05f, 3f)), Matrix4x4.CreateTranslation(side * half, 0.03f, t + 1.5f), ArtPalette.Accent);
            }
    }

    Mesh Spire(float height, int seed)
    {
        var rock = ShapeKit.Rock(new Vector3(height * 0.45f, height, height * 0.4f), seed, 0.35f);
        AddRockColors(rock, PieceColor("Rock"), ArtPalette.Sand);
        return Mesh.Combine([(rock, Matrix4x4.CreateTranslation(0, height * 0.3f, 0))], "Spire");
    }
}
