using System.Text.Json.Serialization;

namespace Steelbay.Game;

/// <summary>
/// A battle's outcome as the menus and the backend read it: made when the player leaves the battle
/// and kept on the game profile until the next one. Written as JSON with the field names as keys
/// and the enumerations by their value names (the account's JSON rules).
/// </summary>
public sealed class GameResultFinal
{
    public GameModeManager.GameMode gameMode;
    /// <summary>The local participant's counters (the participant's own record); none without a participant.</summary>
    public Stats? stats;
    public GameManager.GameResult result;
    public TeamManager.Team wonTeam;
    public bool won;
    public bool finishedGame;
    /// <summary>
    /// Seconds from the room's start to the end (or to leaving), on the room's clock; null when the
    /// start never came. Kept for the result screen, not sent: the backend pays the room's own length.
    /// </summary>
    [JsonIgnore] public double? seconds;
    /// <summary>The room time the battle was played to, in seconds.</summary>
    [JsonIgnore] public int roomTime;
}

/// <summary>A line for everyone's HUD: an info text, or who destroyed whom.</summary>
public sealed class Message
{
    public enum MessageType { InfoText = 0, Kill = 1 }

    public MessageType messageType = MessageType.InfoText;
    public int mechKillerViewID;
    public int mechKilledViewID;
    public int playerSender;
    public int playerReceiver;
    public string? text;

    public static Message KilledMessage(int mechKillerViewID, int mechKilledViewID) =>
        new() { messageType = MessageType.Kill, mechKillerViewID = mechKillerViewID, mechKilledViewID = mechKilledViewID };
}
