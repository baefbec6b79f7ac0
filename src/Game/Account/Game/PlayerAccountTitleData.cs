/*
 * Holds the game's title data as plain objects and passes parts of it on to the services that act
 * on them. Once the fields are filled, OnTitleDataReceived supplies defaults for missing match
 * ranking and game configuration, rebuilds the rank table, hands over the Android shader levels
 * and asks for tournament reset times. The other types only carry data, which code such as
 * RankDefinition and RankingNode reads. A section absent from the data stays null unless
 * OnTitleDataReceived fills it, so readers must test for null.
 */
using System.Text.Json.Serialization;

namespace Steelbay.Game;

/// <summary>The game's whole title data: the framework's keys and the game's own, one field per key.</summary>
public class PlayerAccountTitleData : GameEnginePlayerAccountTitleData
{
    public List<MechTitleData>? Mechs;
    public List<WeaponTitleData>? Weapons;
    public HangerTitleData? Hanger;
    public ProgressRewardsTitleData? ProgressRewards;
    public List<string>? Hints;
    public Dictionary<string, PlayerAccountTitleDataGameMode>? _GameMode;
    public Dictionary<string, PlayerAccountTitleDataLevel>? _Levels;
    public Dictionary<string, PlayerAccountTitleDataDivision>? _Divisions;
    public PlayerAccountTitleDataOffers? Offers;
    public PlayerAccountTitleDataTournamentsConfiguration? Tournaments;
    /// <summary>
    /// Experience steps, one per rank starting at rank 0; RankDefinition sums them into starting
    /// points. With 0, 100, 200 rank 1 starts at 0 and rank 2 at 100, so 50 experience is rank 1.
    /// The last step is replaced by an open top step.
    /// </summary>
    public List<int>? XP;
    public PlayerAccountTitleDataMatchRanking? MatchRanking;
    public PlayerAccountTitleDataGameConfiguration? GameConfiguration;
    public PlayerAccountPrivacyPolicy? PrivacyPolicy;
    public PlayerAccountTitleDataRankings? Rankings;

    // Run-time state, never read from the title data.
    [JsonIgnore] public bool updatingWeekly;
    /// <summary>
    /// Like updatingWeekly, true while a request is unanswered. The two flags are separate, so a
    /// slow answer for one tournament does not hold up the other.
    /// </summary>
    [JsonIgnore] public bool updatingDaily;

    public override void OnTitleDataReceived()
    {
        base.OnTitleDataReceived();
        MatchRanking ??= new PlayerAccountTitleDataMatchRanking();
        GameConfiguration ??= new PlayerAccountTitleDataGameConfiguration();
        // Must follow the MatchRanking default above, which it dereferences; afterwards the rule
        // list can be empty but not null.
        MatchRanking.Rules ??= new List<PlayerAccountTitleDataMatchRankingRule>();
        // A null XP keeps the ranks already in the table, which is then only checked for its
        // minimum of two entries.
        GameProfile.Instance?.rankDefinition?.UpdateRankDefinition(XP);
        if (GameConfiguration.Quality_Android != null) ApplyShaderLOD();
        UpdateResetTimes();
    }

    /// <summary>Hands the Android shader levels (low, medium, high) to the quality service.</summary>
    public void ApplyShaderLOD()
    {
        // The method is public and can run before the defaults are set, so both the configuration
        // and its quality record may still be null here.
        var quality = GameConfiguration?.Quality_Android;
        if (quality == null) return;
        GameEngineQuality.Instance?.ApplyShaderLOD(quality.shaderLodLow, quality.shaderLodMedium, quality.shaderLodHigh);
    }

    /// <summary>Asks for the weekly and the daily tournament's next reset; one request of each kind at a time.</summary>
    public void UpdateResetTimes()
    {
        // Without tournaments or an installed lookup nothing is asked and no flag is set, so a
        // later call can still start the requests.
        if (Tournaments == null) return;
        var lookup = PlayerAccountNeighbours.getResetTime;
        if (lookup == null) return;
        if (!updatingWeekly && Tournaments.WeeklyTournament is { } weekly)
        {
            // Set before the call because the lookup may answer at once; set afterwards, it would
            // overwrite the callback's false and block later weekly requests.
            updatingWeekly = true;
            // The answer goes to the configuration object captured here, even if Tournaments is
            // replaced meanwhile. A failure clears the flag but leaves the previous resetTime, so
            // the next call can try again.
            lookup(weekly.StatisticName, time => { weekly.resetTime = time; updatingWeekly = false; }, () => updatingWeekly = false);
        }
        if (!updatingDaily && Tournaments.DailyTournament is { } daily)
        {
            updatingDaily = true;
            lookup(daily.StatisticName, time => { daily.resetTime = time; updatingDaily = false; }, () => updatingDaily = false);
        }
    }
}

/// <summary>"ProgressRewards": entry r holds the rewards for reaching rank r (0 and 1 are never shown).</summary>
public sealed class ProgressRewardsTitleData
{
    /// <summary>
    /// The list index is the rank, so entries 0 and 1 must stay as placeholders or later rewards
    /// shift to the wrong rank.
    /// </summary>
    public List<ProgressRewardsTitleDataEntry>? Entries;
}

public sealed class ProgressRewardsTitleDataEntry
{
    /// <summary>
    /// Collection is tracked separately for each column: RewardsCollected keeps one list of ranks
    /// for Normal and another for VIP.
    /// </summary>
    public List<ProgressReward>? Normal;
    public List<ProgressReward>? VIP;
}

/// <summary>A currency when VC is "LI", "PT" or "EC", else a weapon when Weapon is set, else a mech.</summary>
public sealed class ProgressReward
{
    public string? VC;
    public string? Weapon;
    public string? Mech;
    public int Amount;
    public int Level;
}

public sealed class PlayerAccountTitleDataGameMode
{
    public string? promotionText;
    public string? promotionTime;
}

public sealed class PlayerAccountTitleDataLevel
{
    public int rank;
    public bool disabled;
    public int fee;
}

public sealed class PlayerAccountTitleDataDivision
{
    public int Prize;
    public int XP;
    public int VideoLockCount;
    public int VTD;
}

public sealed class PlayerAccountTitleDataOffers
{
    public int OfferButtonSwitchDelay;
}

public sealed class PlayerAccountTitleDataTournamentsConfiguration
{
    public PlayerAccountTitleDataTournamentConfiguration? WeeklyTournament;
    public PlayerAccountTitleDataTournamentConfiguration? DailyTournament;
    /// <summary>
    /// RankDefinition.GetTournamentForLeague picks among the League fields by the league's exact
    /// name, so a new league needs both a field here and a case there.
    /// </summary>
    public PlayerAccountTitleDataTournamentConfiguration? LeagueRookie;
    public PlayerAccountTitleDataTournamentConfiguration? LeagueTalented;
    public PlayerAccountTitleDataTournamentConfiguration? LeagueSkilled;
    public PlayerAccountTitleDataTournamentConfiguration? LeagueIntermediate;
    public PlayerAccountTitleDataTournamentConfiguration? LeagueSeasoned;
    public PlayerAccountTitleDataTournamentConfiguration? LeagueProficient;
    public PlayerAccountTitleDataTournamentConfiguration? LeagueExperienced;
    public PlayerAccountTitleDataTournamentConfiguration? LeagueAdvanced;
    public PlayerAccountTitleDataTournamentConfiguration? LeagueSenior;
    public PlayerAccountTitleDataTournamentConfiguration? LeagueExpert;
}

public sealed class PlayerAccountTitleDataTournamentConfiguration
{
    public List<int>? Ranks;
    /// <summary>
    /// The key given to the reset time lookup for the weekly and daily tournaments.
    /// </summary>
    public string StatisticName = "";
    /// <summary>Filled at run time from the leaderboard's next reset.</summary>
    public DateTime? resetTime;
    public string ShortName = "";
    public bool ShowInHeader;
}

public sealed class PlayerAccountTitleDataMatchRanking
{
    public float EquipmentLevelFactor;
    public List<PlayerAccountTitleDataMatchRankingRule>? Rules;
}

public sealed class PlayerAccountTitleDataMatchRankingRule
{
    public int RankMin;
    public int RankMax;
    public List<string>? Events;
    public int RangeMin;
    public int RangeMax;
    public int TimeoutInSeconds;
}

public sealed class PlayerAccountPrivacyPolicy
{
    public string Text = "";
    public string Version = "";
    public bool ShowHint;
    public bool MustAccept;
    public bool Show;
}

public sealed class PlayerAccountTitleDataRankings
{
    public List<PlayerAccountTitleDataRanking>? Statistics;
}

public sealed class PlayerAccountTitleDataRanking
{
    public string StatisticName = "";
    public string Name = "";
    /// <summary>
    /// "Daily", "Weekly" or "League" selects the icon in RankingNode; the match is case-sensitive
    /// and other text gets the default icon.
    /// </summary>
    public string Type = "";
    public string Info = "";
    public string Header = "";
}
