namespace Steelbay.Game;

// The player's read-only data "Hanger": what each slot holds and how each owned mech is armed. The
// hangar model builds its configurations from these and the inventory.

/// <summary>One hangar slot: bought or not, and the inventory instance of the mech in it (empty for none).</summary>
public sealed class SlotPlayerData
{
    public bool IsPurchased;
    public string ItemInstanceID = "";
}

/// <summary>An owned mech and the weapons mounted on it.</summary>
public sealed class MechPlayerData
{
    public string ItemInstanceID = "";
    public List<MechPlayerDataWeapons>? Weapons;
}

public sealed class MechPlayerDataWeapons
{
    public string WeaponInstanceID = "";
    /// <summary>A mount-point position by name ("ShoulderLeft" ... "Back").</summary>
    public string Mountpoint = "";
}

/// <summary>An owned weapon that is not mounted.</summary>
public sealed class WeaponPlayerData
{
    public string WeaponInstanceID = "";
}
