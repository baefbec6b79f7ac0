namespace Steelbay.Game;

/// <summary>The keys of a match room's custom properties.</summary>
public static class MatchRoomProperties
{
    /// <summary>The level scene's name, drawn by the room's creator from the allowed levels.</summary>
    public const string Level = "Level";
    /// <summary>The game mode's name, drawn by the room's creator from the allowed modes.</summary>
    public const string GameMode = "GameMode";
    /// <summary>The creator's rank; visible in the lobby.</summary>
    public const string C0 = "C0";
    /// <summary>The real-player places; visible in the lobby.</summary>
    public const string C1 = "C1";
    /// <summary>The places in the match; visible in the lobby.</summary>
    public const string C2 = "C2";
    /// <summary>0 at creation; the match clock's start.</summary>
    public const string StartTime = "StartTime";
    /// <summary>JSON of the players' configurations, set at the start.</summary>
    public const string Players = "Players";
    /// <summary>JSON of the bots' configurations, set at the start.</summary>
    public const string Bots = "Bots";

    /// <summary>What filters in the lobby can see.</summary>
    public static readonly string[] LobbyVisible = [C0, C1, C2];
}
