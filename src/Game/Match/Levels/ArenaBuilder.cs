using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// Builds a battle scene from an arena's definition: the lit terrain and its rim, the cover, ramps
/// and doors, beacons, spawn points, guards, props and energy-cell places, the match objects the
/// battle runs on (controller, clock, rules, beacon manager, camera rig, pools), the light, and the
/// walkable grid's settings. The static colliders of the cover are merged into one mesh once the
/// level stands.
/// </summary>
public sealed class ArenaBuilder
{
    public const string Level = "Level", LevelGeometry = "LevelGeometry", LevelOverhead = "LevelOverhead", LevelColliders = "LevelColliders", Terrain = "Terrain";
    public const string PlayerInstances = "PlayerInstances", DefaultCameraPosition = "DefaultCameraPosition", PoolManager = "PoolManager";
    public const string Beacons = "Beacons", SpawnPoints = "SpawnPoints", Guards = "Guards", Doors = "Doors", Props = "Props", EnergyCells = "EnergyCells";
    public const string Hud = "HUD";

    /// <summary>The scene's own network view ids (the game's start at 10000).</summary>
    public const int GameManagerViewId = 1, BeaconManagerViewId = 2, FirstBeaconViewId = 3;

    /// <summary>The walkable grid: metre cells, wide enough for a heavy mech to pass.</summary>
    public static readonly (float cell, float radius, float climb, float slope) Walking = (1f, 1.5f, 0.6f, 40f);

    readonly ArenaDefinition def;
    readonly ArenaGround ground;
    readonly PartMesh cover = new();
    readonly Material lit = ModelKit.Lit("Arena", Color.White);
    GameObject geometry = null!, overhead = null!;
    readonly Dictionary<string, float> groupBase = new();

    ArenaBuilder(ArenaDefinition definition)
    {
        def = definition;
        ground = new ArenaGround(definition);
    }

    public static void Build(ArenaDefinition definition)
    {
        new ArenaBuilder(definition).BuildAll();
    }

    void BuildAll()
    {
        var runtime = Runtime.Current;
        SetUpWorld(runtime);

        var level = new GameObject(Level);
        geometry = new GameObject(LevelGeometry, level.Transform);
        // Overhead pieces stay out of the merge: the merged mesh is walked on, they must not be.
        overhead = new GameObject(LevelOverhead, level.Transform) { Layer = CombatLayers.Scenery };
        foreach (var (piece, at, yaw) in ArenaDefinition.Expand(def.Pieces))
        {
            if (piece.Group == null) continue;
            string key = GroupKey(piece, at);
            float b = BaseUnder(at, new Vector2(piece.Dimensions.X, piece.Dimensions.Z) / 2, yaw);
            groupBase[key] = groupBase.TryGetValue(key, out var other) ? MathF.Min(other, b) : b;
        }
        foreach (var (piece, at, yaw) in ArenaDefinition.Expand(def.Pieces)) BuildPiece(piece, at, yaw);
        var beacons = BuildBeacons();
        BuildSpawnPoints();
        BuildDoors();
        BuildGuards();
        BuildProps();
        BuildEnergyCells();
        BuildScenery();
        BuildMarkings();
        var cam = BuildCameraRig();
        BuildMatchObjects(cam, beacons);

        var coverGo = new GameObject("Cover", level.Transform);
        ModelKit.Draw(coverGo, cover.Build("Cover"), lit);

        // After the cover, so its colliders are in the physics world when they are merged; before the
        // terrain, whose many triangles would only slow the merge's ray tests down.
        var colliders = new GameObject(LevelColliders, level.Transform);
        var tool = colliders.AddComponent<GameEngineMeshColliderCombine>();
        tool.searchRoot = geometry.Transform;
        tool.meshName = def.Name + " colliders";
        colliders.AddComponent<ArenaCollision>();
        BuildTerrain(level.Transform);
    }

    void SetUpWorld(Runtime runtime)
    {
        var air = new GameObject("Atmosphere").AddComponent<ArenaAtmosphere>();
        air.ambient = CombatTemplateData.ColorOf(def.Ambient);
        air.fogColor = CombatTemplateData.ColorOf(def.Fog);
        air.fogStart = def.FogStart;
        air.fogEnd = def.FogEnd;

        var nav = runtime.Navigation.Settings;
        nav.CellSize = Walking.cell;
        nav.AgentRadius = Walking.radius;
        nav.MaxClimb = Walking.climb;
        nav.MaxSlope = Walking.slope;
        nav.LayerMask = CombatLayers.Walkable;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Rotation.FromEuler(def.SunPitch, def.SunYaw, 0);
        var light = sun.AddComponent<Light>();
        light.Color = CombatTemplateData.ColorOf(def.SunColor);
        light.Intensity = def.SunIntensity;
        light.Shadows = LightShadows.Soft;
    }

    // ---- ground ----

    void BuildTerrain(Transform level)
    {
        float half = ground.Half + ground.Margin;
        int cells = (int)MathF.Round(half * 2 / 4f);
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

    // ---- cover ----

    void BuildPiece(PiecePlace p, Vector2 at, float yaw)
    {
        var size = p.Dimensions;
        if (p.Kind == "Container") size = new Vector3(12f, 2.6f * Math.Max(1, p.Stack), 2.5f);
        float baseY = (p.Group != null && groupBase.TryGetValue(GroupKey(p, at), out var shared) ? shared : BaseUnder(at, new Vector2(size.X, size.Z) / 2, yaw)) + p.Lift;
        var rot = Rotation.FromEuler(0, yaw, 0);
        var color = PieceColor(p.Color);
        switch (p.Kind)
        {
            case "Rock":
            {
                var rock = ShapeKit.Rock(size, p.Seed);
                var centre = new Vector3(at.X, baseY + size.Y * 0.28f, at.Y);
                var m = At(centre, rot);
                AddRockColors(rock, color, def.Theme switch { "Snow" => ArtPalette.Snow, "Sand" => ArtPalette.Sand, _ => ArtPalette.Mix(color, Color.White, 0.15f) });
                cover.AddPainted(rock, m);
                Collider("Rock", ShapeKit.Collision(rock), centre, rot);
                break;
            }
            case "Ramp":
            {
                var wedge = ShapeKit.Wedge(size);
                var centre = new Vector3(at.X, baseY + size.Y / 2, at.Y);
                cover.AddColored(wedge, At(centre, rot), color);
                // Warning stripes along the foot of the slope.
                cover.AddColored(MeshPrimitives.Box(new Vector3(size.X, 0.04f, 0.5f)), At(centre + Vector3.Transform(new Vector3(0, -size.Y / 2 + 0.05f, -size.Z / 2 + 0.4f), rot), rot), ArtPalette.Accent);
                Collider("Ramp", ShapeKit.Collision(wedge), centre, rot);
                break;
            }
            case "Container":
            {
                int stack = Math.Max(1, p.Stack);
                for (int k = 0; k < stack; k++)
                {
                    var c = new Vector3(at.X, baseY + 1.3f + 2.6f * k, at.Y);
                    var tint = k % 2 == 0 ? color : ArtPalette.Shade(color, 0.82f);
                    AddContainer(c, rot, tint);
                }
                Collider("Container", CollisionMesh.Box(Vector3.Zero, size), new Vector3(at.X, baseY + size.Y / 2, at.Y), rot);
                break;
            }
            case "Barrier":
            {
                var centre = new Vector3(at.X, baseY + size.Y / 2, at.Y);
                cover.AddColored(MeshPrimitives.Box(new Vector3(size.X, size.Y * 0.45f, size.Z)), At(centre - new Vector3(0, size.Y * 0.275f, 0), rot), color);
                cover.AddColored(MeshPrimitives.Box(new Vector3(size.X, size.Y * 0.55f, size.Z * 0.5f)), At(centre + new Vector3(0, size.Y * 0.225f, 0), rot), ArtPalette.Shade(color, 1.08f));
                cover.AddColored(MeshPrimitives.Box(new Vector3(size.X * 0.3f, size.Y * 0.12f, size.Z * 0.52f)), At(centre + new Vector3(0, size.Y * 0.3f, 0), rot), ArtPalette.Accent);
                Collider("Barrier", CollisionMesh.Box(Vector3.Zero, size), centre, rot);
                break;
            }
            case "Pine":
            {
                var foot = new Vector3(at.X, baseY, at.Y);
                AddPine(foot, size.Y, p.Seed);
                Collider("Pine", CollisionMesh.Box(Vector3.Zero, new Vector3(1f, size.Y * 0.5f, 1f)), foot + new Vector3(0, size.Y * 0.25f, 0), Quaternion.Identity);
                break;
            }
            default:
            {
                // A wall or a block: its body, a darker cap, and a worn band at its foot.
                var centre = new Vector3(at.X, baseY + size.Y / 2, at.Y);
                cover.AddColored(MeshPrimitives.Box(size), At(centre, rot), color);
                cover.AddColored(MeshPrimitives.Box(new Vector3(size.X + 0.1f, 0.25f, size.Z + 0.1f)), At(centre + new Vector3(0, size.Y / 2 - 0.1f, 0), rot), ArtPalette.Shade(color, 0.75f));
                cover.AddColored(MeshPrimitives.Box(new Vector3(size.X + 0.06f, 0.6f, size.Z + 0.06f)), At(centre - new Vector3(0, size.Y / 2 - 0.5f, 0), rot), ArtPalette.Shade(color, 0.85f));
                if (def.Theme == "Snow" && size.Y > 1.5f)
                    cover.AddColored(MeshPrimitives.Box(new Vector3(size.X + 0.12f, 0.12f, size.Z + 0.12f)), At(centre + new Vector3(0, size.Y / 2 + 0.04f, 0), rot), ArtPalette.Snow);
                Collider(p.Kind, CollisionMesh.Box(Vector3.Zero, size), centre, rot, overhead: p.Lift > 0f);
                break;
            }
        }
    }

    /// <summary>A pine of three tiers on a trunk; on snow its tiers carry white tips.</summary>
    void AddPine(Vector3 foot, float height, int seed)
    {
        var rng = new Random(seed);
        var green = ArtPalette.Mix(ArtPalette.Hex("#2E4A3C"), ArtPalette.Hex("#3C5A44"), (float)rng.NextDouble());
        cover.AddColored(MeshPrimitives.Cylinder(0.35f, height * 0.4f, 8), Matrix4x4.CreateTranslation(foot + new Vector3(0, height * 0.2f, 0)), ArtPalette.Hex("#4A3A2E"));
        for (int tier = 0; tier < 3; tier++)
        {
            float r = height * (0.26f - tier * 0.06f), h = height * (0.42f - tier * 0.06f), y = height * (0.18f + tier * 0.22f);
            var at = Matrix4x4.CreateRotationY((float)rng.NextDouble() * 6f) * Matrix4x4.CreateTranslation(foot + new Vector3(0, y, 0));
            cover.AddColored(ShapeKit.Cone(r, h, 9), at, green);
            if (def.Theme == "Snow")
                cover.AddColored(ShapeKit.Cone(r * 0.45f, h * 0.45f, 9), Matrix4x4.CreateTranslation(0, h * 0.56f, 0) * at, ArtPalette.Snow);
        }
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

    // A mirrored copy of a group is a group of its own, on the other side of the field.
    static string GroupKey(PiecePlace p, Vector2 at) => p.Group + (at == p.Position ? "" : "~");

    void AddContainer(Vector3 centre, Quaternion rot, Color color)
    {
        var size = new Vector3(12f, 2.6f, 2.5f);
        cover.AddColored(MeshPrimitives.Box(size), At(centre, rot), color);
        // Ribs down both long sides and a frame at each end.
        for (int i = 0; i < 9; i++)
        {
            float x = -5.2f + i * 1.3f;
            foreach (int side in new[] { -1, 1 })
                cover.AddColored(MeshPrimitives.Box(new Vector3(0.35f, size.Y * 0.9f, 0.08f)), At(centre + Vector3.Transform(new Vector3(x, 0, side * size.Z / 2), rot), rot), ArtPalette.Shade(color, 0.88f));
        }
        foreach (int end in new[] { -1, 1 })
            cover.AddColored(MeshPrimitives.Box(new Vector3(0.18f, size.Y + 0.04f, size.Z + 0.04f)), At(centre + Vector3.Transform(new Vector3(end * (size.X / 2 - 0.05f), 0, 0), rot), rot), ArtPalette.Shade(color, 0.6f));
    }

    static void AddRockColors(Mesh rock, Color color, Color top)
    {
        // Flat-shaded faces: the ones facing up catch snow or dust; the others show the stone.
        var n = rock.Normals!;
        var c = new Color32[rock.VertexCount];
        for (int i = 0; i < c.Length; i++) c[i] = n[i].Y > 0.6f ? top : n[i].Y < -0.2f ? ArtPalette.Shade(color, 0.8f) : color;
        rock.Colors = c;
    }

    Color PieceColor(string name) => name switch
    {
        "Rock" => def.Theme == "Sand" ? ArtPalette.Hex("#655D51") : ArtPalette.Rock,
        "Sand" => ArtPalette.Sand,
        "Metal" => ArtPalette.Hex("#7A7F88"),
        "Rust" => ArtPalette.Hex("#8A5A44"),
        "Teal" => ArtPalette.Hex("#3E6F6C"),
        "Ochre" => ArtPalette.Hex("#A8823E"),
        "Olive" => ArtPalette.Hex("#6B7451"),
        "Concrete" => ArtPalette.Hex("#7B7E85"),
        _ => CombatTemplateData.ColorOf(name),
    };

    static Matrix4x4 At(Vector3 centre, Quaternion rot) => Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(centre);

    /// <summary>A static collider of the level under the geometry root, merged with the rest later; an overhead one stays apart on the scenery layer.</summary>
    GameObject Collider(string name, CollisionMesh mesh, Vector3 centre, Quaternion rot, bool overhead = false)
    {
        var go = new GameObject(name, (overhead ? this.overhead : geometry).Transform);
        if (overhead) go.Layer = CombatLayers.Scenery;
        go.Transform.Position = centre;
        go.Transform.Rotation = rot;
        go.AddComponent<MeshCollider>().Mesh = mesh;
        return go;
    }

    // ---- beacons and spawn points ----

    List<Beacon> BuildBeacons()
    {
        var root = new GameObject(Beacons);
        var list = new List<Beacon>();
        var none = ModelKit.Glow("BeaconNone", ArtPalette.Neutral);
        var red = ModelKit.Glow("BeaconRed", ArtPalette.TeamRed);
        var blue = ModelKit.Glow("BeaconBlue", ArtPalette.TeamBlue);
        foreach (var place in def.Beacons)
        {
            var at = place.Position;
            float r = place.Radius;
            float baseY = BaseUnder(at, new Vector2(r + 1f), 0);
            // The pad: a low disc a mech steps onto, a darker rim, a painted inner circle.
            const float padHeight = 0.3f;
            var padCentre = new Vector3(at.X, baseY + padHeight / 2, at.Y);
            var pad = MeshPrimitives.Cylinder(r + 1f, padHeight, 40);
            cover.AddColored(pad, At(padCentre, Quaternion.Identity), ArtPalette.Hex("#4A4E57"));
            cover.AddColored(MeshPrimitives.Cylinder(r - 0.8f, padHeight + 0.02f, 40), At(padCentre, Quaternion.Identity), ArtPalette.Hex("#5C6068"));
            Collider("BeaconPad" + place.Index, ShapeKit.Collision(pad), padCentre, Quaternion.Identity);

            float top = baseY + padHeight;
            var go = new GameObject("Beacon" + place.Index, root.Transform);
            go.Transform.Position = new Vector3(at.X, top, at.Y);
            go.Layer = CombatLayers.Trigger;
            var beacon = go.AddComponent<Beacon>();
            beacon.beaconIndex = place.Index;
            beacon.materialNone = none;
            beacon.materialRed = red;
            beacon.materialBlue = blue;
            var zone = go.AddComponent<CapsuleCollider>();
            zone.IsTrigger = true;
            zone.Radius = r;
            zone.Height = 10f;
            zone.Center = new Vector3(0, 4f, 0);
            // The glowing ring on the pad, and light beams rising from its edge.
            var ring = Mesh.Combine([(ShapeKit.Annulus(r - 0.6f, r, 48), Matrix4x4.CreateTranslation(0, 0.04f, 0))], "BeaconRing");
            ModelKit.Draw(go, ring, none);
            var beams = new List<MeshRenderer>();
            var beamMesh = ShapeKit.Band(r, 5f, 0.55f, 48, "BeaconBeam");
            var beamGo = ModelKit.Child(go.Transform, "Beams", new Vector3(0, 0.05f, 0));
            beams.Add(ModelKit.Draw(beamGo, beamMesh, none));
            var innerGo = ModelKit.Child(go.Transform, "BeamsInner", new Vector3(0, 0.05f, 0));
            innerGo.Transform.LocalScale = new Vector3(0.55f, 0.35f, 0.55f);
            beams.Add(ModelKit.Draw(innerGo, beamMesh, none));
            beacon.meshRendererBeams = beams.ToArray();
            // The letter floats over the pad's middle on a short mast.
            cover.AddColored(MeshPrimitives.Cylinder(0.25f, 3f, 12), At(new Vector3(at.X, top + 1.5f, at.Y), Quaternion.Identity), ArtPalette.Gunmetal);
            var label = ModelKit.Child(go.Transform, "Label", new Vector3(0, 4.4f, 0)).AddComponent<TextLabel>();
            label.Text = place.Index is >= 0 and <= 4 ? ((char)('A' + place.Index)).ToString() : "";
            label.Height = 2.2f;
            label.Color = ArtPalette.Neutral;
            beacon.labelInlay = label;
            label.GameObject.AddComponent<BeaconLabelRotation>();
            var audio = go.AddComponent<AudioSource>();
            audio.PlayOnAwake = false;
            audio.SpatialBlend = 1f;
            beacon.audioSource = audio;
            beacon.audioClipCapture = GameSounds.BeaconCapture;
            go.AddComponent<NetworkView>().ViewId = FirstBeaconViewId + place.Index;
            list.Add(beacon);
        }
        return list;
    }

    void BuildSpawnPoints()
    {
        var root = new GameObject(SpawnPoints);
        foreach (var place in def.SpawnPoints)
        {
            var at = place.Position;
            var go = new GameObject("SpawnPoint" + place.Number, root.Transform);
            go.Transform.Position = OnGround(at) + new Vector3(0, 0.5f, 0);
            go.Transform.Rotation = Rotation.FromEuler(0, MathF.Atan2(-at.X, -at.Y) * 180f / MathF.PI, 0);
            go.AddComponent<SpawnPoint>();
            // A dim team-coloured ring marks the spot on the ground.
            var color = place.Team == "Red" ? ArtPalette.TeamRed : ArtPalette.TeamBlue;
            var foot = OnGround(at);
            cover.AddColored(Draped(ShapeKit.Annulus(3.4f, 4f, 36), foot, 0.08f), Matrix4x4.CreateTranslation(foot), color);
            cover.AddColored(Draped(ShapeKit.Annulus(0.1f, 3.4f, 36), foot, 0.05f), Matrix4x4.CreateTranslation(foot), ArtPalette.Mix(color, ArtPalette.Concrete, 0.78f));
        }
    }

    // ---- doors, guards, props, cells ----

    void BuildDoors()
    {
        var root = new GameObject(Doors);
        int n = 0;
        var panelMesh = new Dictionary<float, Mesh>();
        foreach (var (d, at, yaw) in ArenaDefinition.Expand(def.Doors))
        {
            n++;
            var rot = Rotation.FromEuler(0, yaw, 0);
            float baseY = BaseUnder(at, new Vector2(d.WallLength / 2, 1f), yaw);
            var origin = new Vector3(at.X, baseY, at.Y);
            var wallColor = PieceColor("Concrete");
            float side = (d.WallLength - d.Width) / 2;
            // Two wall sections and a lintel frame the doorway.
            foreach (int s in new[] { -1, 1 })
            {
                var c = origin + Vector3.Transform(new Vector3(s * (d.Width / 2 + side / 2), d.WallHeight / 2, 0), rot);
                var size = new Vector3(side, d.WallHeight, 1.6f);
                cover.AddColored(MeshPrimitives.Box(size), At(c, rot), wallColor);
                cover.AddColored(MeshPrimitives.Box(new Vector3(side + 0.1f, 0.3f, 1.7f)), At(c + new Vector3(0, d.WallHeight / 2 - 0.1f, 0), rot), ArtPalette.Shade(wallColor, 0.75f));
                Collider("DoorWall", CollisionMesh.Box(Vector3.Zero, size), c, rot);
                // Hazard posts at the doorway's sides.
                var post = origin + Vector3.Transform(new Vector3(s * (d.Width / 2 + 0.2f), d.Height / 2, 0), rot);
                cover.AddColored(MeshPrimitives.Box(new Vector3(0.4f, d.Height, 1.8f)), At(post, rot), ArtPalette.Accent);
            }
            var lintelSize = new Vector3(d.Width, d.WallHeight - d.Height, 1.6f);
            var lintel = origin + Vector3.Transform(new Vector3(0, d.Height + lintelSize.Y / 2, 0), rot);
            cover.AddColored(MeshPrimitives.Box(lintelSize), At(lintel, rot), ArtPalette.Shade(wallColor, 0.9f));
            Collider("DoorLintel", CollisionMesh.Box(Vector3.Zero, lintelSize), lintel, rot, overhead: true);

            var door = new GameObject("Door" + n, root.Transform);
            door.Transform.Position = origin;
            door.Transform.Rotation = rot;
            var comp = door.AddComponent<Door>();
            var panelSize = new Vector3(d.Width / 2 + 0.1f, d.Height, 0.5f);
            if (!panelMesh.TryGetValue(d.Width, out var mesh))
            {
                mesh = new PartMesh()
                    .AddColored(MeshPrimitives.Box(panelSize), Matrix4x4.Identity, ArtPalette.Hex("#5A5F68"))
                    .AddColored(MeshPrimitives.Box(new Vector3(panelSize.X * 0.9f, 0.3f, 0.56f)), Matrix4x4.CreateTranslation(0, -d.Height * 0.3f, 0), ArtPalette.Accent)
                    .AddColored(MeshPrimitives.Box(new Vector3(panelSize.X * 0.9f, 0.3f, 0.56f)), Matrix4x4.CreateTranslation(0, d.Height * 0.3f, 0), ArtPalette.Gunmetal)
                    .Build("DoorPanel");
                panelMesh[d.Width] = mesh;
            }
            foreach (int s in new[] { -1, 1 })
            {
                var panel = ModelKit.Child(door.Transform, s < 0 ? "PanelLeft" : "PanelRight", new Vector3(s * d.Width / 4, d.Height / 2, 0));
                panel.Layer = CombatLayers.Door;
                ModelKit.Draw(panel, mesh, lit);
                panel.AddComponent<BoxCollider>().Size = panelSize;
            }
            // The sensor reaches a few metres to either side of the doorway.
            var sensor = ModelKit.Child(door.Transform, "Trigger", new Vector3(0, d.Height / 2, 0));
            sensor.Layer = CombatLayers.Trigger;
            var box = sensor.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(d.Width, d.Height, 12f);

            var animator = door.AddComponent<Animator>();
            animator.Controller = DoorController(d.Width);
            comp.animator = animator;
            var audio = door.AddComponent<AudioSource>();
            audio.PlayOnAwake = false;
            audio.SpatialBlend = 1f;
            comp.audioSource = audio;
        }
    }

    /// <summary>Bool "open": the two panels slide into the walls, and back.</summary>
    static AnimatorController DoorController(float width)
    {
        AnimationClip Pose(string name, float offset) => new AnimationClip(name, loop: true)
            .Bind("PanelLeft", ClipProperty.PositionX, AnimationCurve.Constant(0, 1, -width / 4 - offset))
            .Bind("PanelRight", ClipProperty.PositionX, AnimationCurve.Constant(0, 1, width / 4 + offset));
        var c = new AnimatorController("Door");
        c.AddBool("open");
        var closed = c.AddState("Closed", Pose("Closed", 0f));
        var open = c.AddState("Open", Pose("Open", width / 2 - 0.3f));
        closed.AddTransition(open).WhenTrue("open").Duration = 0.6f;
        open.AddTransition(closed).WhenFalse("open").Duration = 0.8f;
        c.DefaultState = closed;
        return c;
    }

    void BuildGuards()
    {
        var root = new GameObject(Guards);
        int n = 0;
        var warnColor = ArtPalette.Accent;
        var killColor = ArtPalette.Bad;
        foreach (var (g, at, _) in ArenaDefinition.Expand(def.Guards))
        {
            n++;
            var foot = OnGround(at);
            var go = new GameObject("Guard" + n, root.Transform);
            go.Transform.Position = foot;
            var guard = go.AddComponent<Guard>();
            guard.damagePerSecond = g.DamagePerSecond;

            // A turret on a mast: a dark base, a tall mast, a red emitter head.
            cover.AddColored(MeshPrimitives.Box(new Vector3(3f, 1.2f, 3f)), Matrix4x4.CreateTranslation(foot + new Vector3(0, 0.4f, 0)), ArtPalette.Gunmetal);
            cover.AddColored(MeshPrimitives.Cylinder(0.45f, 9f, 12), Matrix4x4.CreateTranslation(foot + new Vector3(0, 5f, 0)), ArtPalette.Hex("#7A7F88"));
            cover.AddColored(MeshPrimitives.Box(new Vector3(1.6f, 1.1f, 1.6f)), Matrix4x4.CreateTranslation(foot + new Vector3(0, 9.8f, 0)), ArtPalette.Gunmetal);
            Collider("GuardMast", CollisionMesh.Box(Vector3.Zero, new Vector3(3f, 10f, 3f)), foot + new Vector3(0, 5f, 0), Quaternion.Identity);
            var emitter = ModelKit.Child(go.Transform, "Emitter", new Vector3(0, 9.8f, 0));
            var eye = ModelKit.Child(emitter.Transform, "Eye", new Vector3(0, 0, 0));
            eye.Transform.LocalScale = new Vector3(1.2f);
            ModelKit.Draw(eye, MeshPrimitives.Sphere(0.5f, 12, 8), ModelKit.Unlit("GuardEye", killColor));

            guard.triggerWarn = Zone(go, "TriggerWarn", g.WarnRadius, guard);
            guard.triggerKill = Zone(go, "TriggerKill", g.KillRadius, guard);
            guard.lineRendererWarn = Laser(emitter, "LaserWarn", warnColor, 0.06f);
            guard.lineRendererKill = Laser(emitter, "LaserKill", killColor, 0.14f);
            guard.audioSourceWarn = Speaker(go, "AudioWarn");
            guard.audioSourceKill = Speaker(go, "AudioKill");

            // The killing zone's edge painted on the ground: a hazard ring a pilot sees coming.
            cover.AddColored(Draped(ShapeKit.Annulus(g.KillRadius - 0.6f, g.KillRadius, 64), foot, 0.12f), Matrix4x4.CreateTranslation(foot), killColor);
        }
    }

    static GuardTrigger Zone(GameObject guard, string name, float radius, Guard owner)
    {
        var zone = ModelKit.Child(guard.Transform, name, new Vector3(0, 2f, 0));
        zone.Layer = CombatLayers.Trigger;
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = radius;
        var trigger = zone.AddComponent<GuardTrigger>();
        trigger.guard = owner;
        return trigger;
    }

    static LineRenderer Laser(GameObject emitter, string name, Color color, float width)
    {
        var go = ModelKit.Child(emitter.Transform, name, Vector3.Zero);
        var line = go.AddComponent<LineRenderer>();
        line.SharedMaterial = ModelKit.Glow(name, color);
        line.StartWidth = width;
        line.EndWidth = width * 0.6f;
        line.StartColor = line.EndColor = color;
        var from = emitter.Transform.Position;
        line.SetPositions([from, from]);
        go.SetActive(false);
        return line;
    }

    static AudioSource Speaker(GameObject parent, string name)
    {
        var audio = ModelKit.Child(parent.Transform, name, new Vector3(0, 9f, 0)).AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 1f;
        audio.MaxDistance = 80f;
        return audio;
    }

    void BuildProps()
    {
        var root = new GameObject(Props);
        int n = 0;
        var barrel = new PartMesh()
            .AddColored(MeshPrimitives.Cylinder(0.6f, 1.4f, 14), Matrix4x4.Identity, ArtPalette.Bad)
            .AddColored(MeshPrimitives.Cylinder(0.62f, 0.2f, 14), Matrix4x4.CreateTranslation(0, 0.35f, 0), ArtPalette.Accent)
            .AddColored(MeshPrimitives.Cylinder(0.62f, 0.1f, 14), Matrix4x4.CreateTranslation(0, -0.6f, 0), ArtPalette.Gunmetal)
            .Build("Barrel");
        var crate = new PartMesh()
            .AddColored(MeshPrimitives.Box(new Vector3(1.6f, 1.6f, 1.6f)), Matrix4x4.Identity, ArtPalette.Hex("#8A7450"))
            .AddColored(MeshPrimitives.Box(new Vector3(1.66f, 0.2f, 1.66f)), Matrix4x4.CreateTranslation(0, 0.55f, 0), ArtPalette.Hex("#6B5A3E"))
            .AddColored(MeshPrimitives.Box(new Vector3(1.66f, 0.2f, 1.66f)), Matrix4x4.CreateTranslation(0, -0.55f, 0), ArtPalette.Hex("#6B5A3E"))
            .Build("Crate");
        foreach (var (p, at, yaw) in ArenaDefinition.Expand(def.Props))
        {
            n++;
            bool explosive = p.Kind == "Barrel";
            float half = explosive ? 0.7f : 0.8f;
            var go = new GameObject(p.Kind + n, root.Transform);
            go.Layer = CombatLayers.Prop;
            go.Transform.Position = new Vector3(at.X, BaseUnder(at, new Vector2(half), yaw) + 0.2f + half, at.Y);
            go.Transform.Rotation = Rotation.FromEuler(0, yaw, 0);
            ModelKit.Draw(go, explosive ? barrel : crate, lit);
            go.AddComponent<BoxCollider>().Size = explosive ? new Vector3(1.2f, 1.4f, 1.2f) : new Vector3(1.6f);
            var prop = go.AddComponent<HitableObject>();
            prop.templateExplosion = explosive ? EffectTemplates.ExplosionLarge : EffectTemplates.ExplosionSmall;
            prop.templateSmoke = explosive ? EffectTemplates.WreckSmoke : null;
            prop.damage = explosive ? 250f : 0f;
            prop.explosionForce = explosive ? 800f : 0f;
            prop.explosionRadius = explosive ? 7f : 0f;
            prop.explosionDelay = 0.2f;
            prop.autoDestroy = true;
            prop.destroyDelay = explosive ? 8f : 0.3f;
            prop.layerMaskApplyDamage = CombatLayers.ExplosionDamage;
            go.AddComponent<HitArea>().hitableObject = prop;
            var audio = go.AddComponent<AudioSource>();
            audio.PlayOnAwake = false;
            audio.SpatialBlend = 1f;
        }
    }

    void BuildEnergyCells()
    {
        var root = new GameObject(EnergyCells);
        int n = 0;
        foreach (var (_, at, _) in ArenaDefinition.Expand(def.EnergyCells))
        {
            n++;
            var go = new GameObject("EnergyCellPlace" + n, root.Transform);
            go.Transform.Position = OnGround(at);
            // A small charging plate shows where cells turn up.
            cover.AddColored(MeshPrimitives.Cylinder(1.1f, 0.12f, 16), Matrix4x4.CreateTranslation(OnGround(at) + new Vector3(0, 0.04f, 0)), ArtPalette.Gunmetal);
            cover.AddColored(ShapeKit.Annulus(0.7f, 0.9f, 16), Matrix4x4.CreateTranslation(OnGround(at) + new Vector3(0, 0.12f, 0)), ArtPalette.Energy);
        }
    }

    // ---- match objects ----

    CameraManager BuildCameraRig()
    {
        var overview = new Vector3(def.Overview[0], def.Overview.Length > 1 ? def.Overview[1] : 50, def.Overview.Length > 2 ? def.Overview[2] : -130);
        var place = new GameObject(DefaultCameraPosition);
        place.Transform.Position = overview;
        place.Transform.Rotation = Look(-overview);

        var rig = new GameObject("CameraManager");
        rig.Transform.Position = overview;
        rig.Transform.Rotation = place.Transform.Rotation;
        var manager = rig.AddComponent<CameraManager>();
        manager.cameraSettingsMech = new CameraManagerCameraSettings { distance = new Vector3(0, 3.5f, -10f), angle = 12f, fov = 60f };
        manager.cameraSettingsOrbit = new CameraManagerCameraSettings { distance = new Vector3(0, 6f, -15f), angle = 20f, fov = 60f };
        manager.cameraSettingsFirst = new CameraManagerCameraSettings { distance = Vector3.Zero, angle = 0f, fov = 70f };
        manager.cameraCollisionMask = CombatLayers.CameraCollision;

        var camGo = new GameObject("Main Camera", rig.Transform) { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = CombatTemplateData.ColorOf(def.Sky);
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 900f;
        camGo.AddComponent<MainCamera>();
        manager.mainCameraShake = camGo.AddComponent<CameraShake>();
        var switchClip = new AnimationClip("CameraSwitch")
            .Bind("", ClipProperty.PositionY, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.12f, -0.6f), new Keyframe(0.35f, 0)));
        var c = new AnimatorController("Camera");
        var still = c.AddState("Still");
        c.AddState("CameraSwitch", switchClip).AddTransition(still, hasExitTime: true);
        c.DefaultState = still;
        camGo.AddComponent<Animator>().Controller = c;
        manager.mainCamera = cam;

        var snow = ModelKit.Child(rig.Transform, "Snow", new Vector3(0, 14f, 10f)).AddComponent<ParticleSystem>();
        snow.Shape = EmitterShape.Box;
        snow.ShapeBox = new Vector3(70f, 1f, 70f);
        snow.Transform.LocalRotation = Rotation.FromEuler(90, 0, 0);
        snow.RateOverTime = 260f;
        snow.MaxParticles = 2000;
        snow.StartLifetime = new MinMax(4f, 6f);
        snow.StartSpeed = new MinMax(2.5f, 4f);
        snow.StartSize = new MinMax(0.08f, 0.16f);
        snow.StartColor = new MinMaxColor(Color.White.WithAlpha(0.9f), ArtPalette.Snow.WithAlpha(0.7f));
        snow.SimulationSpace = SimulationSpace.World;
        snow.Renderer.SharedMaterial = new Material(Shader.ParticlesAlpha, "Snow");
        snow.Simulate(5f, restart: true);
        snow.GameObject.SetActive(def.Snow);
        manager.particleSystemSnow = snow;
        return manager;
    }

    void BuildMatchObjects(CameraManager cameraManager, List<Beacon> beacons)
    {
        var controller = new GameObject(GameManager.ObjectName);
        var gm = controller.AddComponent<GameManager>();
        var clock = controller.AddComponent<GameRoomTime>();
        var modes = controller.AddComponent<GameModeManager>();
        modes.gameManager = gm;
        controller.AddComponent<NetworkView>().ViewId = GameManagerViewId;

        var beaconRoot = new GameObject("BeaconManager");
        var beaconManager = beaconRoot.AddComponent<BeaconManager>();
        beaconRoot.AddComponent<NetworkView>().ViewId = BeaconManagerViewId;
        beaconManager.gameManager = gm;
        beaconManager.sceneBeacons = beacons;
        foreach (var beacon in beacons) beacon.beaconManager = beaconManager;

        var listener = new GameObject("AudioListener");
        listener.Transform.Position = cameraManager.Transform.Position;
        gm.audioListener = listener.AddComponent<AudioListener>();
        // The interface's sounds in battle play flat on the listener's own source.
        listener.AddComponent<AudioSource>().PlayOnAwake = false;
        gm.audioClipKillMessages = GameSounds.KillMessages;
        gm.gameModeManager = modes;
        gm.gameRoomTime = clock;
        gm.beaconManager = beaconManager;
        gm.cameraManager = cameraManager;
        gm.spawnMask = CombatLayers.SpawnBlocking;
        gm.layerMaskEnergy = CombatLayers.EnergyCells;
        cameraManager.gameManager = gm;

        new GameObject(PlayerInstances);
        new GameObject(PoolManager).AddComponent<GameEnginePoolManager>();

        gm.levelName = def.Name;

        // The battle interface's places: the HUD and the battle menus are built there.
        var hud = new GameObject(Hud);
        // The battle's own tutorial store: the menus' went with their scene, and the lesson, the mech
        // choice and the bots read the account's step through it.
        new GameObject(TeachManager.SceneObjectName).AddComponent<TeachManager>();
        // The touch controls take presses through the UI's events; the menus' event system went with their scene.
        if (UiEventSystem.Current == null) new GameObject("EventSystem").AddComponent<UiEventSystem>();
        var canvas = Ui.Canvas("BattleCanvas");
        canvas.GameObject.Transform.SetParent(hud.Transform, false);
        var battleHud = HUD.Build(canvas);
        battleHud.gameManager = gm;
        if (battleHud.respawnManager != null) battleHud.respawnManager.gameManager = gm;
        gm.hud = battleHud;
        var lesson = TeachManagerGame.Create(battleHud.Transform);
        lesson.gameManager = gm;
        lesson.panelRightControls = battleHud.panelRightControls;
        lesson.buttonCamera = battleHud.buttonCamera;
        lesson.touchRegionAim = battleHud.touchRegionAim;
        lesson.touchButtonAim = battleHud.touchJoystickMech;
        gm.teachManagerGame = lesson;
        gm.menuSelectMech = MenuSelectMechLayout.Build(canvas, gm);
        BattleMenusLayout.Build(canvas, battleHud);
    }

    static Quaternion Look(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * 180f / MathF.PI;
        return Rotation.FromEuler(pitch, yaw, 0);
    }
}

/// <summary>
/// The level's ambient light and fog: the graphics settings are the runtime's, so they are set
/// while the level stands and given back when it goes (the menus have no fog).
/// </summary>
public sealed class ArenaAtmosphere : Component
{
    public Color ambient, fogColor;
    public float fogStart, fogEnd;
    (Color ambient, bool fog, FogMode mode, Color color, float start, float end) before;

    protected override void OnCreate()
    {
        var g = GameObject.Runtime.Graphics;
        before = (g.AmbientLight, g.Fog, g.FogMode, g.FogColor, g.FogStart, g.FogEnd);
        (g.AmbientLight, g.Fog, g.FogMode, g.FogColor, g.FogStart, g.FogEnd) = (ambient, true, FogMode.Linear, fogColor, fogStart, fogEnd);
    }

    protected override void OnDestroyed()
    {
        var g = GameObject.Runtime.Graphics;
        (g.AmbientLight, g.Fog, g.FogMode, g.FogColor, g.FogStart, g.FogEnd) = before;
    }
}

/// <summary>
/// Merges the level's static colliders with the combiner once they all stand in the physics world
/// (the level being built in code, this is its design time), then leaves.
/// </summary>
public sealed class ArenaCollision : Component
{
    protected override void OnCreate()
    {
        var tool = GetComponent<GameEngineMeshColliderCombine>();
        if (tool != null)
        {
            tool.CombineMeshes();
            tool.MergeVertices();
            tool.RemoveHiddenTrianglesFromInside();
        }
        EngineObject.Destroy(this);
    }
}
