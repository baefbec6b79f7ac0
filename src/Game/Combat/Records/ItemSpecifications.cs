namespace Steelbay.Game;

// The catalog custom data of mechs and weapons: upgrade tables, paints and weapon attributes. Every
// field is read under its own name; a key that is absent keeps the field's default.

/// <summary>The custom data of a mech catalog item.</summary>
public sealed class MechSpecification
{
    public MechPaintDefinition[] Paints = Array.Empty<MechPaintDefinition>();
    /// <summary>Indexed by the zero-based upgrade level.</summary>
    public MechUpgradeLevelDefinition[] Upgrades = Array.Empty<MechUpgradeLevelDefinition>();
}

/// <summary>One paint job of a mech type and its price (an amount of 0 is free).</summary>
public sealed class MechPaintDefinition
{
    public string Name = "";
    public string VC = "";
    public int Amount;
}

/// <summary>One upgrade level of a mech type.</summary>
public sealed class MechUpgradeLevelDefinition
{
    public int HP;
    /// <summary>Speed rating; the mech maps 23..69 to its top speed.</summary>
    public float Speed;
    /// <summary>The price of reaching this level.</summary>
    public UpgradeLevelPriceDefinition Price = new();
    /// <summary>Delivery time of the upgrade in seconds.</summary>
    public int Time;
}

public sealed class UpgradeLevelPriceDefinition
{
    public string VC = "";
    public int Amount;
}

/// <summary>The custom data of a weapon catalog item.</summary>
public sealed class WeaponSpecification
{
    public WeaponUpgradeLevelDefinition[] Upgrades = Array.Empty<WeaponUpgradeLevelDefinition>();
    public WeaponAttributes Attributes = new();
}

/// <summary>One upgrade level of a weapon type.</summary>
public sealed class WeaponUpgradeLevelDefinition
{
    /// <summary>Damage of one hit; per second for a beam; the energy capacity of a shield.</summary>
    public int D;
    public UpgradeLevelPriceDefinition Price = new();
    public int Time;
}

/// <summary>A weapon type's fixed attributes.</summary>
public sealed class WeaponAttributes
{
    public const string ShieldTypeAll = "All", ShieldTypeBallistic = "Ballistic", ShieldTypeEnergy = "Energy";

    public float FireDelay;
    public int BulletsPerClip;
    public int Burst;
    /// <summary>Carried with the attributes; battle code does not read it.</summary>
    public float FireFirstDelay;
    public float BurstDelay;
    public float ReloadTime;
    /// <summary>The energy share at which a drained shield comes back.</summary>
    public float ShieldMinPercentForActive;
    /// <summary>"All", "Ballistic" or "Energy"; custom data without the key means "All".</summary>
    public string ShieldType = ShieldTypeAll;
}
