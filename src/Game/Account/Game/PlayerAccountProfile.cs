namespace Steelbay.Game;

/// <summary>The game's profile record: the account record with experience and rank.</summary>
public class PlayerAccountProfile : GameEnginePlayerAccountProfile
{
    public const string XPStatistic = "XP";

    public PlayerAccountProfile(bool isLocalUser) : base(isLocalUser) { }

    /// <summary>The statistic "XP"; 0 when absent.</summary>
    public int xp => PlayerAccount.Instantiated()
        ? PlayerAccount.Instance!.GetPlayerStatisticValue(XPStatistic, 0, this)
        : userStatistics.TryGetValue(XPStatistic, out int value) ? value : 0;

    /// <summary>The rank of <see cref="xp"/> in the game profile's rank table (1 without a table).</summary>
    public int rank => GameProfile.Instance?.rankDefinition?.GetRankInfo(xp).rank ?? 1;
}
