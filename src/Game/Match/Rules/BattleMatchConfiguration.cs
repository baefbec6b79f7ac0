namespace Steelbay.Game;

/// <summary>
/// What the backend allows for one player's next battle: the room size, the waiting times, the modes
/// and levels, the room filters to try and the lobby and region to look in. Read as the backend
/// writes it; <see cref="MatchJson.ReadMatchConfiguration"/> gives lists for missing ones.
/// </summary>
public sealed class BattleMatchConfiguration
{
    // Field order is the JSON's member order.
    /// <summary>Places in the match, players and bots together.</summary>
    public int maxPlayers;
    /// <summary>Fewest real players for a start after the full waiting time.</summary>
    public int minRealPlayers;
    /// <summary>Real-player places: the room's size, and the count that allows an early start.</summary>
    public int maxRealPlayers;
    /// <summary>Seconds the master waits at most.</summary>
    public int maxWaitingTime;
    /// <summary>Seconds the master waits at least when the room is full.</summary>
    public int minWaitingTime;
    /// <summary>Names of game modes ("Domination", "LastMechStanding").</summary>
    public List<string> allowedGameModes = new();
    /// <summary>Names of level scenes.</summary>
    public List<string> allowedLevels = new();
    /// <summary>Tried in order by the random join.</summary>
    public List<BattleMatchConfigurationFilter> roomFilters = new();
    /// <summary>The filtered lobby rooms live in.</summary>
    public string roomLooby = "";
    /// <summary>Region code for the connection; "none" for the best region.</summary>
    public string cloudRegion = "none";
}

/// <summary>A room filter over the lobby-visible room properties "C0", "C1" and "C2"; the text is the backend's, whole.</summary>
public sealed class BattleMatchConfigurationFilter
{
    public string Filter = "";
}
