using System.Numerics;
using System.Text.Json;
using Steelbay.Common;
using Steelbay.Engine.Platform;

namespace Steelbay.Game;

/// <summary>
/// One arena as authored in Content/Levels/NAME.json. Places are given as [x, z] on the ground; the
/// builder puts them on the terrain. A place marked "Mirror" is also built turned half round the
/// centre, so the two spawn sides meet the same field.
/// </summary>
public sealed class ArenaDefinition
{
    public string Name { get; init; } = "";
    /// <summary>Side of the square playing field in metres; the rim rises beyond it.</summary>
    public float Size { get; init; } = 200f;
    /// <summary>"Snow", "Sand" or "Concrete": the ground's colours.</summary>
    public string Theme { get; init; } = "Concrete";
    public int Seed { get; init; } = 1;
    public float RimHeight { get; init; } = 18f;
    /// <summary>How far the rim climbs over, in metres: small for cliffs, large for hills.</summary>
    public float RimRun { get; init; } = 30f;
    public float Undulation { get; init; } = 1f;
    /// <summary>A sea below the rim (the harbour's).</summary>
    public bool Water { get; init; }
    public bool Snow { get; init; }

    public float SunPitch { get; init; } = 50f;
    public float SunYaw { get; init; } = 30f;
    public string SunColor { get; init; } = "#FFF4E0";
    public float SunIntensity { get; init; } = 1.1f;
    public string Ambient { get; init; } = "#5A6070";
    public string Sky { get; init; } = "#9DB0C4";
    public string Fog { get; init; } = "#B8C4D0";
    public float FogStart { get; init; } = 80f;
    public float FogEnd { get; init; } = 320f;
    /// <summary>Where the camera waits when it follows no mech: [x, y, z], looking at the field's centre.</summary>
    public float[] Overview { get; init; } = [0, 50, -130];

    public List<BeaconPlace> Beacons { get; init; } = new();
    public List<SpawnPlace> SpawnPoints { get; init; } = new();
    public List<PiecePlace> Pieces { get; init; } = new();
    public List<GuardPlace> Guards { get; init; } = new();
    public List<DoorPlace> Doors { get; init; } = new();
    public List<PropPlace> Props { get; init; } = new();
    public List<CellPlace> EnergyCells { get; init; } = new();

    public static string FileOf(string name) => "Levels/" + name + ".json";

    /// <summary>The arena's file; null (logged) when it is missing or broken.</summary>
    public static ArenaDefinition? Load(AppPaths paths, string name) =>
        ContentJson.Read<ArenaDefinition>(paths, FileOf(name), "ArenaDefinition");

    /// <summary>Every place of a list, the mirrored copies included: (position, yaw) with the item.</summary>
    public static IEnumerable<(T item, Vector2 at, float yaw)> Expand<T>(IEnumerable<T> places) where T : Place
    {
        foreach (var p in places)
        {
            var at = p.Position;
            yield return (p, at, p.Yaw);
            if (p.Mirror) yield return (p, -at, p.Yaw + 180f);
        }
    }
}

public abstract class Place
{
    public float[] At { get; init; } = [0, 0];
    public float Yaw { get; init; }
    public bool Mirror { get; init; }
    public Vector2 Position => new(At.Length > 0 ? At[0] : 0, At.Length > 1 ? At[1] : 0);
}

public sealed class BeaconPlace : Place
{
    public int Index { get; init; }
    public float Radius { get; init; } = 7f;
}

/// <summary>
/// A spawn point. Points belong to no team: the match hands consecutive numbers to participants whose
/// teams alternate, so odd and even numbers lie at opposite ends to keep each team together.
/// </summary>
public sealed class SpawnPlace : Place
{
    public int Number { get; init; }
}

/// <summary>A piece of cover: "Box" (walls, blocks), "Container", "Rock", "Ramp" (rising along its +z), "Barrier".</summary>
public sealed class PiecePlace : Place
{
    public string Kind { get; init; } = "Box";
    public float[] Size { get; init; } = [4, 3, 1];
    /// <summary>A palette name ("Concrete", "Rock", "Sand", "Metal", "Rust", "Teal", "Ochre", "Olive") or "#RRGGBB".</summary>
    public string Color { get; init; } = "Concrete";
    public int Seed { get; init; }
    /// <summary>Containers stacked this high.</summary>
    public int Stack { get; init; } = 1;
    /// <summary>
    /// Height of the piece's base above the ground under it. A lifted piece hangs there (a crane's
    /// beam): solid, but paths run under it.
    /// </summary>
    public float Lift { get; init; }
    /// <summary>Pieces of one group stand on one base (the lowest ground under any of them): a ramp meets its platform flush.</summary>
    public string? Group { get; init; }
    public Vector3 Dimensions => new(Size.Length > 0 ? Size[0] : 1, Size.Length > 1 ? Size[1] : 1, Size.Length > 2 ? Size[2] : 1);
}

public sealed class GuardPlace : Place
{
    public float WarnRadius { get; init; } = 30f;
    public float KillRadius { get; init; } = 16f;
    public float DamagePerSecond { get; init; } = 150f;
}

/// <summary>A doorway in a wall: the wall runs across its +x, the door slides open to both sides.</summary>
public sealed class DoorPlace : Place
{
    public float Width { get; init; } = 7f;
    public float Height { get; init; } = 6f;
    public float WallLength { get; init; } = 24f;
    public float WallHeight { get; init; } = 7f;
}

/// <summary>A destructible prop: "Barrel" (explodes and hurts what stands near) or "Crate".</summary>
public sealed class PropPlace : Place
{
    public string Kind { get; init; } = "Crate";
}

/// <summary>A place where an energy cell may lie.</summary>
public sealed class CellPlace : Place
{
}
