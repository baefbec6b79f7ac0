namespace Steelbay.Game;

/// <summary>
/// The rank table: experience to rank to league. The leagues and the fallback ranks are design data
/// on the game profile; the ranks are rebuilt from the title data's "XP" at every receipt.
/// </summary>
public sealed class RankDefinition
{
    /// <summary>The step of the top rank, which no experience completes.</summary>
    public const int TopRankStep = 10000000;

    public List<League> leagues = new();
    public List<Rank>? ranks = new();

    public int maxRank
    {
        get
        {
            ValidateData();
            return Math.Max(1, ranks!.Count - 1);
        }
    }

    /// <summary>Makes sure every query sees at least two ranks.</summary>
    public void ValidateData()
    {
        ranks ??= new List<Rank>();
        if (ranks.Count > 1) return;
        var start = new Rank(0, 0);
        ranks = new List<Rank> { start, start };
    }

    /// <summary>Rebuilds the ranks from the title data's steps (cumulative starts; the top step is open); none keeps the list.</summary>
    public void UpdateRankDefinition(List<int>? xpSteps)
    {
        if (xpSteps != null)
        {
            var list = new List<Rank>(xpSteps.Count);
            long sum = 0;
            foreach (int step in xpSteps)
            {
                list.Add(new Rank((int)Math.Clamp(sum, int.MinValue, int.MaxValue), step));
                sum += step;
            }
            if (list.Count > 0) list[^1] = list[^1] with { relativeXpRequiredForNextRank = TopRankStep };
            ranks = list;
        }
        ValidateData();
    }

    /// <summary>The title data's "XP" of the living account.</summary>
    public void UpdateRankDefinition() =>
        UpdateRankDefinition(PlayerAccount.Instantiated() ? PlayerAccount.Instance!.titleData?.XP : null);

    public int xpToRank(int xp)
    {
        ValidateData();
        for (int i = 0; i + 1 < ranks!.Count; i++)
            if (xp < ranks[i + 1].xpRequired) return i;
        return maxRank;
    }

    public int xpRelativeToRank(int xp) => xp - ranks![xpToRank(xp)].xpRequired;

    public int xpRequiredForNextRank(int xp) => ranks![xpToRank(xp)].relativeXpRequiredForNextRank;

    /// <summary>The first league whose upper bound lies above the rank; the last league otherwise (none without leagues).</summary>
    public League? GetLeague(int rank)
    {
        foreach (var league in leagues)
            if (league.rankTo > rank) return league;
        return leagues.Count > 0 ? leagues[^1] : null;
    }

    public RankInfo GetRankInfo(int xp)
    {
        int rank = xpToRank(xp);
        int relative = xpRelativeToRank(xp);
        var info = new RankInfo { rank = rank, xpRelativeToRank = relative, league = GetLeague(rank) };
        if (rank < maxRank)
        {
            info.xpRequiredForNextRank = ranks![rank].relativeXpRequiredForNextRank;
            info.xpRequiredForNextRankPercent = (double)relative / info.xpRequiredForNextRank;
        }
        else
        {
            info.xpRequiredForNextRank = 0;
            info.xpRequiredForNextRankPercent = 1.0;
        }
        return info;
    }

    /// <summary>The tournament of the local player's league; none for an unknown league.</summary>
    public PlayerAccountTitleDataTournamentConfiguration? GetTournamentForLeague()
    {
        if (!PlayerAccount.Instantiated()) return null;
        var account = PlayerAccount.Instance!;
        var tournaments = account.titleData?.Tournaments;
        if (tournaments == null) return null;
        return GetRankInfo(account.userProfile.xp).league?.name switch
        {
            "Rookie" => tournaments.LeagueRookie,
            "Talented" => tournaments.LeagueTalented,
            "Skilled" => tournaments.LeagueSkilled,
            "Intermediate" => tournaments.LeagueIntermediate,
            "Seasoned" => tournaments.LeagueSeasoned,
            "Proficient" => tournaments.LeagueProficient,
            "Experienced" => tournaments.LeagueExperienced,
            "Advanced" => tournaments.LeagueAdvanced,
            "Senior" => tournaments.LeagueSenior,
            "Expert" => tournaments.LeagueExpert,
            _ => null,
        };
    }
}

/// <summary>One rank: the cumulative experience at which it starts and the experience to the next.</summary>
public sealed record Rank(int xpRequired, int relativeXpRequiredForNextRank);

/// <summary>One lookup's answer.</summary>
public sealed class RankInfo
{
    public int rank;
    public int xpRelativeToRank;
    public int xpRequiredForNextRank;
    /// <summary>The fraction of the step done, 0..1 (1 at the top rank).</summary>
    public double xpRequiredForNextRankPercent;
    public League? league;
}
