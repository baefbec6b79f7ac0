namespace Steelbay.Game;

// The title data's mech, weapon and slot entries; the hangar model builds its purchase lists from them.

/// <summary>One entry of "Mechs": a purchasable mech with its minimum rank and default weapons.</summary>
public sealed class MechTitleData
{
    public string MechItemID = "";
    public int Rank;
    public List<MechTitleDataWeapon>? Weapons;
}

public sealed class MechTitleDataWeapon
{
    public string WeaponItemID = "";
    /// <summary>A mount-point position by name ("ShoulderLeft" ... "Back").</summary>
    public string Mountpoint = "";
}

/// <summary>One entry of "Weapons": a purchasable weapon with its minimum rank.</summary>
public sealed class WeaponTitleData
{
    public string WeaponItemID = "";
    public int Rank;
}

/// <summary>One entry of the hangar's "Slots": the price of buying that slot.</summary>
public sealed class SlotTitleData
{
    public int Price;
    public string Currency = "";
}
