using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>
/// One mech type: its battle and hangar templates and its specification (upgrade levels and paints),
/// authored here and replaced by the catalog's custom data at each catalog merge.
/// </summary>
public class MechDefinition : ItemDefinition
{
    public enum MechType
    {
        Light = 0,
        Medium = 1,
        Heavy = 2,
    }

    public MechType mechType;
    /// <summary>The battle template's name; the player's spawn instantiates it, its mount points say which mounts the type has.</summary>
    public string templateMech = "";
    /// <summary>The name of the hangar model's template.</summary>
    public string templateMechHanger = "";
    public MechSpecification mechUpgradeDefinition = new();

    /// <summary>The base merge first; then a custom data text, when there is one, is the whole specification.</summary>
    public override void OnCatalogItemReceived(CatalogItem catalogItem)
    {
        base.OnCatalogItemReceived(catalogItem);
        if (string.IsNullOrEmpty(catalogItem.CustomData)) return;
        var parsed = ItemCustomDataJson.ReadMech(catalogItem.CustomData, out string? error);
        if (parsed == null)
        {
            // A broken refresh keeps the table the mechs were built with.
            Log.Warning("MechDefinition: custom data of " + itemID + " is no mech specification (" + error + "); kept the earlier one");
            return;
        }
        mechUpgradeDefinition = parsed;
    }

    /// <summary>The level record at the zero-based level; null outside the table.</summary>
    public MechUpgradeLevelDefinition? GetUpgrade(int level)
    {
        var upgrades = mechUpgradeDefinition?.Upgrades;
        return upgrades != null && level >= 0 && level < upgrades.Length ? upgrades[level] : null;
    }

    /// <summary>Whether the type's battle template has a mount point at the position.</summary>
    public bool HasMountPoint(MountPoint.MountPointPosition position)
    {
        var mounts = BattleTemplate()?.mountPoints;
        int index = (int)position;
        return mounts != null && index >= 0 && index < mounts.Length && mounts[index].IsAlive();
    }

    /// <summary>The shared read-only copy of the battle template; null when there is none.</summary>
    public Mech? BattleTemplate() =>
        string.IsNullOrEmpty(templateMech) || !Runtime.HasCurrent ? null : Runtime.Current.Templates.Load<Mech>(templateMech);
}
