namespace Steelbay.Game;

/// <summary>
/// The game's mechs and weapons as designed: one definition per catalog item. Names, prices and
/// upgrade tables come from the catalog at each merge; what is authored here is what the catalog does
/// not say: sort order and the templates, which are named by item id (the mount layout is the
/// battle template's own, from Content/Templates).
/// </summary>
public static class CombatItems
{
    public const string MechCategory = "Mech", WeaponCategory = "Weapon";

    sealed record MechEntry(string itemID, string name, MechDefinition.MechType type);
    sealed record WeaponEntry(string itemID, string name, WeaponDefinition.WeaponMountType mount, WeaponDefinition.WeaponType type);

    static readonly MechEntry[] mechs =
    {
        new("mech_sprinter", "Sprinter", MechDefinition.MechType.Light),
        new("mech_wasp", "Wasp", MechDefinition.MechType.Light),
        new("mech_warden", "Warden", MechDefinition.MechType.Medium),
        new("mech_ranger", "Ranger", MechDefinition.MechType.Medium),
        new("mech_bulwark", "Bulwark", MechDefinition.MechType.Heavy),
        new("mech_titan", "Titan", MechDefinition.MechType.Heavy),
    };

    static readonly WeaponEntry[] weapons =
    {
        new("wpn_autocannon_l", "Rattler autocannon", WeaponDefinition.WeaponMountType.Light, WeaponDefinition.WeaponType.Kinetic),
        new("wpn_rocket_pod_l", "Hornet rocket pod", WeaponDefinition.WeaponMountType.Light, WeaponDefinition.WeaponType.Rocket),
        new("wpn_laser_l", "Glint laser", WeaponDefinition.WeaponMountType.Light, WeaponDefinition.WeaponType.Energy),
        new("wpn_shield_l", "Aegis buckler", WeaponDefinition.WeaponMountType.Light, WeaponDefinition.WeaponType.Shield),
        new("wpn_railgun_m", "Lancer railgun", WeaponDefinition.WeaponMountType.Medium, WeaponDefinition.WeaponType.Kinetic),
        new("wpn_homing_m", "Seeker missiles", WeaponDefinition.WeaponMountType.Medium, WeaponDefinition.WeaponType.HomingMissile),
        new("wpn_beam_m", "Sunlance beam", WeaponDefinition.WeaponMountType.Medium, WeaponDefinition.WeaponType.Energy),
        new("wpn_shield_m", "Bastion shield", WeaponDefinition.WeaponMountType.Medium, WeaponDefinition.WeaponType.Shield),
        new("wpn_cannon_h", "Thunder cannon", WeaponDefinition.WeaponMountType.Heavy, WeaponDefinition.WeaponType.Kinetic),
        new("wpn_homing_h", "Tempest swarm", WeaponDefinition.WeaponMountType.Heavy, WeaponDefinition.WeaponType.HomingMissile),
        new("wpn_rocket_h", "Quake rockets", WeaponDefinition.WeaponMountType.Heavy, WeaponDefinition.WeaponType.Rocket),
        new("wpn_beam_h", "Inferno beam", WeaponDefinition.WeaponMountType.Heavy, WeaponDefinition.WeaponType.Energy),
    };

    /// <summary>New definitions of every mech, in the order the hangar lists them.</summary>
    public static List<MechDefinition> Mechs() => mechs.Select((m, i) => new MechDefinition
    {
        itemID = m.itemID,
        itemName = m.name,
        itemCategory = MechCategory,
        itemIsCloudEnabled = true,
        itemSortOrder = i,
        mechType = m.type,
        templateMech = m.itemID,
        templateMechHanger = MechTemplates.HangarName(m.itemID),
    }).ToList();

    /// <summary>New definitions of every weapon, light to heavy.</summary>
    public static List<WeaponDefinition> Weapons() => weapons.Select((w, i) => new WeaponDefinition
    {
        itemID = w.itemID,
        itemName = w.name,
        itemCategory = WeaponCategory,
        itemIsCloudEnabled = true,
        itemSortOrder = i,
        weaponMountType = w.mount,
        weaponType = w.type,
        templateWeapon = w.itemID,
    }).ToList();
}
