using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>One entry of the network manager's players table; only the manager makes them.</summary>
public class GameEngineNetworkPlayer
{
    public enum ConnectionState { Connected = 0, Disconnected = 1 }

    public int id;
    public RealtimePlayer? networkingPlayer;
    public string backendAccountId = "";
    public string name = "";
    public bool isLocal;
    public ConnectionState connectionState;
    /// <summary>Real seconds since start when this player's last heartbeat arrived.</summary>
    public float lastHeartbeat;

    public override string ToString() => networkingPlayer?.ToString() ?? "#" + id + " '" + name + "'";
}

/// <summary>The game's entry: what the lobby and the battle keep about a room member.</summary>
public class NetworkPlayer : GameEngineNetworkPlayer
{
    /// <summary>The member's participant object in a battle (set by the match controller).</summary>
    public Component? playerInstance;
    public TeamManager.Team balanceTeam;
    public Sprite? spriteProfilePicture;
    public string avatarURL = "";
    /// <summary>Country code; null when the member published none.</summary>
    public string? location;
    public int rank;
}

/// <summary>The keys of the custom properties every player publishes for the room.</summary>
public static class MatchPlayerProperties
{
    public const string Rank = "Rank";
    public const string ProfileImage = "ProfileImage";
    public const string AvatarURL = "AvatarURL";
    public const string Location = "Location";
    public const string BackendAccountId = "BackendAccountID";
    public const string MechConfigurations = "MechConfigurations";

    /// <summary>Longest picture text published or accepted, before decoding.</summary>
    public const int MaxProfileImageLength = NetworkPictures.MaxTextLength;
}
