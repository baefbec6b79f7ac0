using Steelbay.Common;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>
/// One weapon type: its template, mount size, kind and specification (upgrade levels and attributes),
/// authored here and replaced by the catalog's custom data at each catalog merge.
/// </summary>
public class WeaponDefinition : ItemDefinition
{
    public enum WeaponMountType
    {
        Light = 0,
        Medium = 1,
        Heavy = 2,
    }

    public enum WeaponType
    {
        Kinetic = 0,
        Rocket = 1,
        HomingMissile = 2,
        Energy = 3,
        Shield = 4,
    }

    /// <summary>The name of the weapon's template, also placed on hangar models.</summary>
    public string templateWeapon = "";
    public WeaponMountType weaponMountType;
    public WeaponType weaponType;
    public WeaponSpecification weaponSpecification = new();

    /// <summary>The base merge first; then a custom data text, when there is one, is the whole specification.</summary>
    public override void OnCatalogItemReceived(CatalogItem catalogItem)
    {
        base.OnCatalogItemReceived(catalogItem);
        if (string.IsNullOrEmpty(catalogItem.CustomData)) return;
        var parsed = ItemCustomDataJson.ReadWeapon(catalogItem.CustomData, out string? error);
        if (parsed == null)
        {
            Log.Warning("WeaponDefinition: custom data of " + itemID + " is no weapon specification (" + error + "); kept the earlier one");
            return;
        }
        weaponSpecification = parsed;
    }

    /// <summary>The level record at the zero-based level; null outside the table.</summary>
    public WeaponUpgradeLevelDefinition? GetUpgrade(int level)
    {
        var upgrades = weaponSpecification?.Upgrades;
        return upgrades != null && level >= 0 && level < upgrades.Length ? upgrades[level] : null;
    }
}
