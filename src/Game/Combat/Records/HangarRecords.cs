using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// The upgrade state of an owned mech or weapon, from its instance's custom data: the level bought and
/// when it is delivered (the minimum date for an item that is only for sale).
/// </summary>
public sealed class PurchasedUpgrade
{
    /// <summary>Zero-based.</summary>
    public int Level;
    /// <summary>Local time from which the bought level counts.</summary>
    public DateTime DeliveryTime = DateTime.MinValue;
    public int ReduceTime;
    /// <summary>An amount of "PT".</summary>
    public int PurchaseNowPrice;

    /// <summary>The device's local clock is still before the delivery time.</summary>
    internal bool InDelivery => GameClock.Now < LocalDeliveryTime;

    /// <summary>Whole seconds between the delivery time and now, either way round; at most int.MaxValue.</summary>
    internal int SecondsFromDelivery
    {
        get
        {
            // The minimum date of an item for sale is some 63 billion seconds away: more than an int holds.
            double seconds = Math.Abs((LocalDeliveryTime - GameClock.Now).TotalSeconds);
            return seconds >= int.MaxValue ? int.MaxValue : (int)seconds;
        }
    }

    DateTime LocalDeliveryTime => DeliveryTime.Kind == DateTimeKind.Utc ? DeliveryTime.ToLocalTime() : DeliveryTime;
}

/// <summary>An owned mech with its mounted weapons, or one for sale with its default weapons.</summary>
public sealed class MechConfiguration
{
    /// <summary>Null when the item id is unknown to the registry.</summary>
    public MechDefinition? mechDefinition;
    public List<WeaponConfiguration> weapons = new();
    /// <summary>The inventory instance; empty for a mech for sale.</summary>
    public string ItemInstanceID = "";
    public string MechItemID = "";
    public int minRank;
    /// <summary>The hangar model that shows the mech last, or none.</summary>
    public GameObject? mechHanger;
    /// <summary>The paint job applied.</summary>
    public int paintIndex;
    /// <summary>Indices of the paint jobs bought.</summary>
    public int[] purchasedPaints = Array.Empty<int>();
    public PurchasedUpgrade purchasedUpgrade = new();

    /// <summary>The level in effect: a bought upgrade counts once it is delivered.</summary>
    public int upgradeLevel => UpgradeInDelivery() ? purchasedUpgrade.Level - 1 : purchasedUpgrade.Level;

    public bool UpgradeInDelivery() => purchasedUpgrade.InDelivery;

    /// <summary>Seconds to the delivery; after it, the seconds since.</summary>
    public int UpgradeInDeliveryTimeRemaining() => purchasedUpgrade.SecondsFromDelivery;

    public bool CanUpgrade() => mechDefinition != null && upgradeLevel + 1 < mechDefinition.mechUpgradeDefinition.Upgrades.Length;

    /// <summary>The first weapon mounted at the position, or none.</summary>
    public WeaponConfiguration? GetWeaponConfiguration(MountPoint.MountPointPosition position)
    {
        foreach (var w in weapons)
            if (w != null && w.mountPointPosition == position) return w;
        return null;
    }
}

/// <summary>An owned weapon (mounted, or in the inventory at <c>None</c>), or one for sale.</summary>
public sealed class WeaponConfiguration
{
    public MountPoint.MountPointPosition mountPointPosition;
    public WeaponDefinition? weaponDefinition;
    /// <summary>The inventory instance; empty for a weapon not owned.</summary>
    public string weaponInstanceID = "";
    public string weaponItemID = "";
    public int minRank;
    public PurchasedUpgrade purchasedUpgrade = new();

    public int upgradeLevel => UpgradeInDelivery() ? purchasedUpgrade.Level - 1 : purchasedUpgrade.Level;

    public bool UpgradeInDelivery() => weaponDefinition != null && purchasedUpgrade.InDelivery;

    public int UpgradeInDeliveryTimeRemaining() => purchasedUpgrade.SecondsFromDelivery;

    /// <summary>Only an owned weapon can be upgraded.</summary>
    public bool CanUpgrade() =>
        !string.IsNullOrEmpty(weaponInstanceID) && weaponDefinition != null
        && upgradeLevel + 1 < weaponDefinition.weaponSpecification.Upgrades.Length;
}

/// <summary>One hangar bay.</summary>
public sealed class Slot
{
    public MechConfiguration? mechConfiguration;
    /// <summary>The slot's mech has been taken into the running battle.</summary>
    public bool used;
    public bool slotPurchased;
    public int slotIndex;
    /// <summary>The picture rendered of the slot's mech before a battle.</summary>
    public Sprite? spritePreview;
    public SlotTitleData? slotTitleData;

    public bool Useable() => mechConfiguration?.mechDefinition != null && !used;

    public bool Deployed() => slotPurchased && mechConfiguration?.mechDefinition != null;
}
