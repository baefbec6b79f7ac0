using Steelbay.Engine.Core;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Game;

/// <summary>
/// The game's mechs and weapons as designed: one definition per catalog item, with the battle template
/// of each mech type. Names, prices and upgrade tables come from the catalog at each merge; what is
/// authored here is what the catalog does not say: sort order, templates and the mount layout.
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

    /// <summary>The mounts of each mech type, by position: the bigger frames add cockpit and back mounts.</summary>
    public static IReadOnlyList<(MountPointPosition position, MountPointType type)> MountLayout(MechDefinition.MechType type) => type switch
    {
        MechDefinition.MechType.Light => new[]
        {
            (MountPointPosition.ShoulderLeft, MountPointType.Light), (MountPointPosition.ShoulderRight, MountPointType.Light),
            (MountPointPosition.Top, MountPointType.Light),
        },
        MechDefinition.MechType.Medium => new[]
        {
            (MountPointPosition.ShoulderLeft, MountPointType.Medium), (MountPointPosition.ShoulderRight, MountPointType.Medium),
            (MountPointPosition.CockpitLeft, MountPointType.Light), (MountPointPosition.CockpitRight, MountPointType.Light),
            (MountPointPosition.Top, MountPointType.Medium),
        },
        _ => new[]
        {
            (MountPointPosition.ShoulderLeft, MountPointType.Heavy), (MountPointPosition.ShoulderRight, MountPointType.Heavy),
            (MountPointPosition.CockpitLeft, MountPointType.Medium), (MountPointPosition.CockpitRight, MountPointType.Medium),
            (MountPointPosition.Top, MountPointType.Heavy), (MountPointPosition.Back, MountPointType.Medium),
        },
    };

    /// <summary>The battle template of a mech: "Mech" and its name without blanks ("MechSprinter").</summary>
    public static string BattleTemplateName(string mechName) => "Mech" + mechName.Replace(" ", "");

    /// <summary>New definitions of every mech, in the order the hangar lists them.</summary>
    public static List<MechDefinition> Mechs() => mechs.Select((m, i) => new MechDefinition
    {
        itemID = m.itemID,
        itemName = m.name,
        itemCategory = MechCategory,
        itemIsCloudEnabled = true,
        itemSortOrder = i,
        mechType = m.type,
        templateMech = BattleTemplateName(m.name),
        templateMechHanger = BattleTemplateName(m.name) + "Hanger",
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
        templateWeapon = "Weapon" + w.name.Replace(" ", ""),
    }).ToList();

    /// <summary>Registers the battle template of every mech: the mech with its name and its mount points.</summary>
    public static void RegisterTemplates(TemplateLibrary templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        foreach (var m in mechs) templates.Register(BattleTemplateName(m.name), go => BuildBattleTemplate(go, m.name, m.type));
    }

    static void BuildBattleTemplate(GameObject go, string mechName, MechDefinition.MechType type)
    {
        var mech = go.AddComponent<Mech>();
        mech.mechName = mechName;
        foreach (var (position, mountType) in MountLayout(type))
        {
            var mount = new GameObject(PositionName(position), go.Transform).AddComponent<MountPoint>();
            mount.mountPointPosition = position;
            mount.mountPointType = mountType;
            mech.mountPoints[(int)position] = mount;
        }
    }
}
