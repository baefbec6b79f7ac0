using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// Builds a battle scene from an arena's definition: the lit terrain and its rim, the cover, ramps
/// and doors, beacons, spawn points, guards, props and energy-cell places, the match objects the
/// battle runs on (controller, clock, rules, beacon manager, camera rig, pools), the light, and the
/// walkable grid's settings. The static colliders of the cover are merged into one mesh once the
/// level stands.
/// </summary>
public sealed partial class ArenaBuilder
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
        ModelKit.Draw(coverGo, cover.Build("Cover", DrawnGroundHeight), lit);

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
