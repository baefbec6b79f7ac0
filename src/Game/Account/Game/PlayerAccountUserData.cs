using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>The player's user data.</summary>
public class PlayerAccountUserData : GameEnginePlayerAccountUserData
{
    /// <summary>The player's social-network id, public so that other players can find the friend.</summary>
    public string FacebookID = "";
    /// <summary>The player's country code; written by the backend only.</summary>
    public string Location = "";

    public override void OnUserDataReceived(IReadOnlyDictionary<string, UserDataRecord> userData) => base.OnUserDataReceived(userData);
}

/// <summary>The player's read-only user data, written by the backend's scripts.</summary>
public class PlayerAccountUserReadOnlyData : GameEnginePlayerAccountUserReadOnlyData
{
    /// <summary>Progress rewards count up to this rank only.</summary>
    public const int ProgressRewardsMaxRank = 10;

    public PlayerAccountUserReadOnlyDataRewardsCollected? RewardsCollected;
    public Dictionary<string, PlayerAccountUserReadOnlyDataSupplyEntry>? Supplies;
    public PlayerAccountUserReadOnlyDataCustomName? CustomName;

    public override void OnUserReadOnlyDataReceived(IReadOnlyDictionary<string, UserDataRecord> userReadOnlyData) =>
        base.OnUserReadOnlyDataReceived(userReadOnlyData);

    /// <summary>Whether the normal (or, with <paramref name="vip"/>, the VIP) reward of a rank is still to collect.</summary>
    public bool IsRewardCollectableForRank(int rank, bool vip)
    {
        if (RewardsCollected == null) return true;
        var collected = vip ? RewardsCollected.VIP : RewardsCollected.Normal;
        return collected == null || !collected.Contains(rank);
    }

    /// <summary>Collectable in the normal column or in the VIP column.</summary>
    public bool IsRewardCollectableForRank(int rank) => IsRewardCollectableForRank(rank, false) || IsRewardCollectableForRank(rank, true);

    /// <summary>
    /// Whether any progress reward from rank 2 up to the player's rank (at most 10) is still to
    /// collect: normal ones for everybody, VIP ones for a VIP player.
    /// </summary>
    public bool IsAnyProgressRewardCollectable()
    {
        int rank = Math.Min(PlayerAccount.Instantiated() ? PlayerAccount.Instance!.userProfile.rank : 0, ProgressRewardsMaxRank);
        // Each rank is tested for membership, so a rank listed twice cannot cancel another rank's reward.
        bool AnyOpen(List<int>? collected)
        {
            for (int r = 2; r <= rank; r++)
                if (collected == null || !collected.Contains(r)) return true;
            return false;
        }
        if (AnyOpen(RewardsCollected?.Normal)) return true;
        if (!(GameProfile.Instance?.IsVIP() ?? false)) return false;
        return AnyOpen(RewardsCollected?.VIP);
    }
}

/// <summary>The ranks whose normal or VIP progress reward was collected.</summary>
public sealed class PlayerAccountUserReadOnlyDataRewardsCollected
{
    public List<int>? Normal;
    public List<int>? VIP;
}

/// <summary>One supply's lock: locked until <see cref="time"/> (UTC).</summary>
public sealed class PlayerAccountUserReadOnlyDataSupplyEntry
{
    public DateTime time;
}

public sealed class PlayerAccountUserReadOnlyDataCustomName
{
    public string Name = "";
    public DateTime lastChange;
}
