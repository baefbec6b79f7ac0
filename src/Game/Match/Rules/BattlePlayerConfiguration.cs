using System.Text.Json.Serialization;

namespace Steelbay.Game;

/// <summary>The participants of a battle, players or bots.</summary>
public sealed class BattlePlayerConfigurations
{
    public List<BattlePlayerConfiguration> playerConfigurations = new();
}

/// <summary>One participant of a battle, player or bot, with the mech setups it brings.</summary>
public sealed class BattlePlayerConfiguration
{
    // Field order is the JSON's member order.
    public string playerName = "";
    /// <summary>The player's user ID on the networking service, which is its backend account ID; empty for a bot.</summary>
    public string playerID = "";
    /// <summary>Actor number in the room; 0 for a bot.</summary>
    public int networkPlayerID;
    public int rank;
    /// <summary>Written false for players; the client decides nothing on it.</summary>
    public bool bot;
    [JsonConverter(typeof(TeamNumberJsonConverter))]
    public TeamManager.Team balanceTeam;
    /// <summary>1 to 8.</summary>
    public int initialSpawnPointIndex;
    public List<BattlePlayerMechConfiguration> mechConfigurations = new();

    /// <summary>The first setup not used yet, or none.</summary>
    public BattlePlayerMechConfiguration? GetNextMech()
    {
        foreach (var m in mechConfigurations)
            if (m != null && !m.used) return m;
        return null;
    }
}

/// <summary>
/// A mech setup. A player's carries only the item, its level and its paint; a bot's (from the
/// backend, levels one-based there) also its weapons and its health and attack factors.
/// </summary>
public sealed class BattlePlayerMechConfiguration
{
    public string mechItemID = "";
    public int level;
    public int paintIndex;
    /// <summary>The setup was taken into the battle already.</summary>
    public bool used;
    public float healthFactor;
    public float attackFactor;
    public List<BattlePlayerWeaponConfiguration> weaponConfigurations = new();
}

/// <summary>A weapon of a bot's setup.</summary>
public sealed class BattlePlayerWeaponConfiguration
{
    public string weaponItemID = "";
    public int level;
    [JsonConverter(typeof(MountPointPositionJsonConverter))]
    public MountPoint.MountPointPosition mountPointPosition = MountPoint.MountPointPosition.None;
}
