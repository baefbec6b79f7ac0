using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>
/// A mech or a weapon of the hangar as the game's account operations read it: its ids, its effective
/// upgrade level, the price of an upgrade level and the upgrade in delivery.
/// </summary>
public interface IPlayerAccountUpgradeable
{
    /// <summary>The item id of its definition.</summary>
    string itemID { get; }
    /// <summary>The display name of its definition.</summary>
    string itemName { get; }
    /// <summary>The backend item instance id; empty when not owned.</summary>
    string instanceID { get; }
    /// <summary>The effective zero-based level (one less while the purchased upgrade is in delivery).</summary>
    int upgradeLevel { get; }
    /// <summary>The price of a zero-based level; null past the last level.</summary>
    PlayerAccountUpgradePrice? GetUpgradePrice(int level);
    /// <summary>The zero-based level of the purchased upgrade.</summary>
    int purchasedUpgradeLevel { get; }
    /// <summary>The "PT" price to finish the delivery at once.</summary>
    int purchaseNowPrice { get; }
    bool UpgradeInDelivery();
    /// <summary>Whole seconds until the delivery.</summary>
    int UpgradeInDeliveryTimeRemaining();
}

/// <summary>The price of one upgrade level.</summary>
public sealed record PlayerAccountUpgradePrice(string VC, int Amount);

/// <summary>A tappable mount-point marker: its position (ShoulderLeft 0 ... Back 5, None -1).</summary>
public interface IPlayerAccountMountPointMarker
{
    int mountPointPosition { get; }
}

/// <summary>A paint job node of the paint panel: its index and price.</summary>
public interface IPlayerAccountPaint
{
    int index { get; }
    string Name { get; }
    string VC { get; }
    int Amount { get; }
}

/// <summary>The hangar model as the account hands data to it and reads its owned items.</summary>
public interface IPlayerAccountHangar
{
    void OnTitleDataReceived();
    void OnUserDataReceived(Dictionary<string, UserDataRecord>? userData, Dictionary<string, UserDataRecord>? userReadOnlyData);
    IEnumerable<IPlayerAccountUpgradeable> weapons { get; }
    IEnumerable<IPlayerAccountUpgradeable> mechs { get; }
}

/// <summary>The match controller and the real-time client as the battle operations read them.</summary>
public interface IPlayerAccountBattle
{
    /// <summary>The match controller's players configuration, sent as a nested object.</summary>
    object? playersConfiguration { get; }
    object? botsConfiguration { get; }
    /// <summary>The name of the loaded level scene.</summary>
    string levelName { get; }
    /// <summary>The real-time connection's round-trip time in ms.</summary>
    int roundTripTime { get; }
    int resentReliableCommands { get; }
    /// <summary>The best region the real-time client remembers ("eu", "us", ... "none").</summary>
    string bestCloudRegion { get; }
}

// The seams of the game's account part: the hangar, the match, the real-time client, the stores,
// the supply panel and the tournaments' reset times. Each is optional and set per runtime.
public static partial class PlayerAccountNeighbours
{
    static readonly RuntimeLocal<Action<RealtimeTransportProtocol>?> protocol = new();
    static readonly RuntimeLocal<Action<bool, int, int>?> realtime = new();
    static readonly RuntimeLocal<IPlayerAccountHangar?> hangarModel = new();
    static readonly RuntimeLocal<IPlayerAccountBattle?> battleModel = new();
    static readonly RuntimeLocal<Func<int>?> supply = new();
    static readonly RuntimeLocal<Func<string, GameEngineStore?>?> stores = new();
    static readonly RuntimeLocal<Action<string, Action<DateTime?>, Action>?> resetTimes = new();

    /// <summary>Sets the network manager's connection protocol each time the title data reacts.</summary>
    public static Action<RealtimeTransportProtocol>? connectProtocol { get => protocol.Value; set => protocol.Value = value; }

    /// <summary>Gives the real-time client the alternative-UDP-ports flag, the maximum resends and the quick resends, in this order.</summary>
    public static Action<bool, int, int>? realtimeSettings { get => realtime.Value; set => realtime.Value = value; }

    public static IPlayerAccountHangar? hangar { get => hangarModel.Value; set => hangarModel.Value = value; }
    public static IPlayerAccountBattle? battle { get => battleModel.Value; set => battleModel.Value = value; }

    /// <summary>Seconds until the next supply is available; without one, no supply timer runs.</summary>
    public static Func<int>? nextSupplyAvailability { get => supply.Value; set => supply.Value = value; }

    /// <summary>A backend store by id as the account layer keeps it; without one, no store is known.</summary>
    public static Func<string, GameEngineStore?>? storeLookup { get => stores.Value; set => stores.Value = value; }

    /// <summary>The next reset time of a leaderboard statistic (result, error).</summary>
    public static Action<string, Action<DateTime?>, Action>? getResetTime { get => resetTimes.Value; set => resetTimes.Value = value; }
}
