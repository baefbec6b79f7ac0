using System.Text.Json;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Backend;

/// <summary>
/// The title data's "MatchRanking": how matches are made for a rank. The rules are rank bands, each
/// with its two rank spreads (the narrow one tried first), its waiting time and the strength of the
/// bots of that band; the room size, the modes, the levels, the lobby, the region and the bots'
/// names are the whole title's, and a rule may narrow the modes and levels for its band.
/// </summary>
public sealed class MatchRanking
{
    public static readonly string[] KnownGameModes = ["Domination", "LastMechStanding"];
    public const int MostPlayers = 16;

    public float EquipmentLevelFactor { get; init; }
    public int MaxPlayers { get; init; } = 8;
    public int MinRealPlayers { get; init; } = 1;
    public int MaxRealPlayers { get; init; } = 4;
    public int MinWaitingTime { get; init; } = 5;
    public List<string>? GameModes { get; init; }
    public List<string>? Levels { get; init; }
    public string Lobby { get; init; } = "battles";
    public string CloudRegion { get; init; } = "none";
    public List<string>? BotNames { get; init; }
    public List<MatchRankingRule>? Rules { get; init; }

    static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The title's record; a title without one matches with the defaults.</summary>
    public static MatchRanking Read(BackendContent content)
    {
        if (!content.TitleData.TryGetValue("MatchRanking", out var text)) return new MatchRanking();
        try { return JsonSerializer.Deserialize<MatchRanking>(text, Options) ?? new MatchRanking(); }
        catch (JsonException e) { throw new ScriptException("The title data's MatchRanking does not read: " + e.Message); }
    }

    /// <summary>The band of a rank: the rule that holds it, else the last one below it, else the first; none without rules.</summary>
    public MatchRankingRule RuleFor(int rank)
    {
        var rules = Rules ?? new();
        return rules.FirstOrDefault(r => r.RankMin <= rank && rank <= r.RankMax)
            ?? rules.LastOrDefault(r => r.RankMin <= rank)
            ?? rules.FirstOrDefault()
            ?? new MatchRankingRule();
    }

    /// <summary>The modes and levels for a band, checked: a title that cannot make a match is refused whole.</summary>
    public (List<string> GameModes, List<string> Levels) ModesAndLevels(MatchRankingRule rule)
    {
        var modes = rule.GameModes is { Count: > 0 } m ? m : GameModes ?? new();
        var levels = rule.Levels is { Count: > 0 } l ? l : Levels ?? new();
        if (modes.Count == 0 || modes.Any(x => !KnownGameModes.Contains(x))) Refuse("its game modes must be some of " + string.Join(", ", KnownGameModes));
        if (levels.Count == 0 || levels.Any(x => string.IsNullOrEmpty(x) || !x.All(char.IsAsciiLetterOrDigit))) Refuse("its levels must be scene names");
        return (modes, levels);
    }

    /// <summary>Refuses numbers no room can be made with.</summary>
    public void CheckLimits(MatchRankingRule rule)
    {
        if (MaxPlayers < 1 || MaxPlayers > MostPlayers) Refuse("MaxPlayers must be 1 to " + MostPlayers);
        if (MaxRealPlayers < 1 || MaxRealPlayers > MaxPlayers) Refuse("MaxRealPlayers must be 1 to MaxPlayers");
        if (MinRealPlayers < 1 || MinRealPlayers > MaxRealPlayers) Refuse("MinRealPlayers must be 1 to MaxRealPlayers");
        if (MinWaitingTime < 0 || rule.TimeoutInSeconds < 1 || rule.TimeoutInSeconds < MinWaitingTime) Refuse("a rule's TimeoutInSeconds must be at least 1 and MinWaitingTime");
        if (rule.RangeMin < 0 || rule.RangeMax < 0) Refuse("rank ranges must not be negative");
        if (string.IsNullOrEmpty(Lobby)) Refuse("it names no lobby");
    }

    static void Refuse(string why) => throw new ScriptException("The title data's MatchRanking cannot make a match: " + why);
}

/// <summary>One rank band of the match ranking.</summary>
public sealed class MatchRankingRule
{
    public int RankMin { get; init; }
    public int RankMax { get; init; } = int.MaxValue;
    /// <summary>Kept from the title data; no event narrows a band in this game.</summary>
    public List<string>? Events { get; init; }
    /// <summary>The rank spread of the first room filter.</summary>
    public int RangeMin { get; init; }
    /// <summary>The rank spread of the second, wider room filter.</summary>
    public int RangeMax { get; init; }
    /// <summary>The most seconds a room waits before it starts with bots.</summary>
    public int TimeoutInSeconds { get; init; } = 20;
    public List<string>? GameModes { get; init; }
    public List<string>? Levels { get; init; }
    public float BotHealthFactor { get; init; } = 1f;
    public float BotAttackFactor { get; init; } = 0.5f;
}
