using Steelbay.Engine.Physics;

namespace Steelbay.Game;

/// <summary>
/// The physics layers of a battle and which of them touch. Level geometry stays on Default; a mech
/// has a solid body (Mech) and hit colliders (HitArea, layer 8) that only triggers feel, so hit
/// boxes never push anything and doors and energy cells see exactly the mechs.
/// </summary>
public static class CombatLayers
{
    public const int Default = 0;
    public const int HitArea = 8;
    public const int Mech = 9;
    public const int HitAreaBallisticOnly = 10;
    public const int HitAreaEnergyOnly = 11;
    public const int EnergyCell = 12;
    public const int EnergyCellInvalid = 13;
    /// <summary>Level triggers: door sensors, guard zones, beacon zones.</summary>
    public const int Trigger = 14;
    /// <summary>Destructible arena props.</summary>
    public const int Prop = 15;
    /// <summary>Door panels: solid, but left out of the walkable grid so paths run through doorways.</summary>
    public const int Door = 16;
    /// <summary>Loose pieces: wreck parts once dropped, ejected casings.</summary>
    public const int Debris = 17;
    /// <summary>Solid scenery left out of the walkable grid: the arena's outer slopes, and what hangs overhead (a doorway's lintel, a crane's beam), which the grid would take for the ground.</summary>
    public const int Scenery = 18;

    static readonly (int layer, string name)[] Names =
    {
        (HitArea, "HitArea"), (Mech, "Mech"), (HitAreaBallisticOnly, "HitAreaBallisticOnly"), (HitAreaEnergyOnly, "HitAreaEnergyOnly"),
        (EnergyCell, "EnergyCell"), (EnergyCellInvalid, "EnergyCellInvalid"), (Trigger, "Trigger"), (Prop, "Prop"), (Door, "Door"),
        (Debris, "Debris"), (Scenery, "Scenery"),
    };

    static readonly (int a, int b)[] Touching =
    {
        (Default, Mech), (Default, Prop), (Default, Debris),
        (HitArea, EnergyCell), (HitArea, EnergyCellInvalid), (HitArea, Trigger),
        (Mech, Mech), (Mech, Door), (Mech, Prop),
        (Prop, Debris), (Door, Debris), (Debris, Debris), (Scenery, Mech), (Scenery, Debris),
    };

    /// <summary>What a shell's flight ray stops at: the level, props, doors, hit areas and the shields that stop ballistic weapons.</summary>
    public static int ShellDetonate => Bit(Default) | Bit(Scenery) | Bit(Prop) | Bit(Door) | Bit(HitArea) | Bit(HitAreaBallisticOnly);
    /// <summary>What a shell's explosion finds: hit areas, props and ballistic-stopping shields.</summary>
    public static int ExplosionDamage => Bit(HitArea) | Bit(HitAreaBallisticOnly) | Bit(Prop);
    /// <summary>What a beam stops at: as a shell, but through ballistic-only shields and at energy-only ones.</summary>
    public static int EnergyHits => Bit(Default) | Bit(Scenery) | Bit(Prop) | Bit(Door) | Bit(HitArea) | Bit(HitAreaEnergyOnly);
    /// <summary>What makes a spawn point occupied: a mech's body.</summary>
    public static int SpawnBlocking => Bit(Mech);
    public static int EnergyCells => Bit(EnergyCell);
    /// <summary>Scenery that pulls the battle camera in.</summary>
    public static int CameraCollision => Bit(Default) | Bit(Scenery) | Bit(Door);
    /// <summary>The static colliders the walkable grid is baked from.</summary>
    public static int Walkable => Bit(Default);

    public static int Bit(int layer) => 1 << layer;

    /// <summary>Names the layers and sets the matrix: only the pairs listed above touch.</summary>
    public static void Install(PhysicsLayers layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        foreach (var (layer, name) in Names) layers.SetName(layer, name);
        var used = Names.Select(n => n.layer).Append(Default).ToArray();
        foreach (int a in used)
            foreach (int b in used)
                layers.SetCollision(a, b, false);
        foreach (var (a, b) in Touching) layers.SetCollision(a, b, true);
    }
}
