using Steelbay.Services.Backend;

namespace Steelbay.Game;

// How the account reaches the hangar: the hook that hands it title and user data, and the owned
// mechs and weapons as the account's operations and notifications read them.
public sealed partial class Hanger
{
    /// <summary>
    /// The account's hook. It finds the hangar at each call (making it when the title data comes),
    /// so it holds no stale instance across scene loads.
    /// </summary>
    /// <summary>What the matchmaking reads of the hangar: the slots the player brings into a battle.</summary>
    sealed class MatchHook : IMatchHangar
    {
        public IReadOnlyList<Slot> slots => Instantiated() ? Instance!.slots : Array.Empty<Slot>();
        public void PrepareForBattle() => Instance?.PrepareForBattle();
    }

    sealed class AccountHook : IPlayerAccountHangar
    {
        public void OnTitleDataReceived() => Instance?.OnTitleDataReceived();

        public void OnUserDataReceived(Dictionary<string, UserDataRecord>? userData, Dictionary<string, UserDataRecord>? userReadOnlyData) =>
            Instance?.OnUserDataReceived(userData, userReadOnlyData);

        // Reading what is owned never makes a hangar: none yet means nothing owned.
        public IEnumerable<IPlayerAccountUpgradeable> weapons =>
            Instantiated() ? Instance!.weapons.Select(HangerUpgradeable.Of).ToList() : Enumerable.Empty<IPlayerAccountUpgradeable>();

        public IEnumerable<IPlayerAccountUpgradeable> mechs =>
            Instantiated() ? Instance!.mechs.Select(HangerUpgradeable.Of).ToList() : Enumerable.Empty<IPlayerAccountUpgradeable>();
    }
}

/// <summary>A mech or weapon configuration as the account's operations read it.</summary>
public static class HangerUpgradeable
{
    public static IPlayerAccountUpgradeable Of(MechConfiguration mech) => new Mech(mech ?? throw new ArgumentNullException(nameof(mech)));

    public static IPlayerAccountUpgradeable Of(WeaponConfiguration weapon) => new Weapon(weapon ?? throw new ArgumentNullException(nameof(weapon)));

    sealed class Mech(MechConfiguration m) : IPlayerAccountUpgradeable
    {
        public string itemID => m.mechDefinition?.itemID ?? m.MechItemID;
        public string itemName => m.mechDefinition?.itemName ?? "";
        public string instanceID => m.ItemInstanceID;
        public int upgradeLevel => m.upgradeLevel;
        public int purchasedUpgradeLevel => m.purchasedUpgrade.Level;
        public int purchaseNowPrice => m.purchasedUpgrade.PurchaseNowPrice;
        public bool UpgradeInDelivery() => m.UpgradeInDelivery();
        public int UpgradeInDeliveryTimeRemaining() => m.UpgradeInDeliveryTimeRemaining();

        public PlayerAccountUpgradePrice? GetUpgradePrice(int level) =>
            m.mechDefinition?.GetUpgrade(level)?.Price is { } p ? new PlayerAccountUpgradePrice(p.VC, p.Amount) : null;
    }

    sealed class Weapon(WeaponConfiguration w) : IPlayerAccountUpgradeable
    {
        public string itemID => w.weaponDefinition?.itemID ?? w.weaponItemID;
        public string itemName => w.weaponDefinition?.itemName ?? "";
        public string instanceID => w.weaponInstanceID;
        public int upgradeLevel => w.upgradeLevel;
        public int purchasedUpgradeLevel => w.purchasedUpgrade.Level;
        public int purchaseNowPrice => w.purchasedUpgrade.PurchaseNowPrice;
        public bool UpgradeInDelivery() => w.UpgradeInDelivery();
        public int UpgradeInDeliveryTimeRemaining() => w.UpgradeInDeliveryTimeRemaining();

        public PlayerAccountUpgradePrice? GetUpgradePrice(int level) =>
            w.weaponDefinition?.GetUpgrade(level)?.Price is { } p ? new PlayerAccountUpgradePrice(p.VC, p.Amount) : null;
    }
}
