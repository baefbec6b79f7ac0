namespace Steelbay.Services.Realtime;

/// <summary>A member of the room the client is in, as the server last described it.</summary>
public sealed class RealtimePlayer
{
    readonly RealtimeRoom room;
    internal readonly Dictionary<string, object?> properties;

    internal RealtimePlayer(RealtimeRoom room, int actorNumber, string nickName, string? userId, bool isLocal, Dictionary<string, object?> properties)
    {
        this.room = room;
        ActorNumber = actorNumber;
        NickName = nickName;
        UserId = userId;
        IsLocal = isLocal;
        this.properties = properties;
    }

    /// <summary>The player's number in the room, from 1, stamped by the server.</summary>
    public int ActorNumber { get; }
    public string NickName { get; }
    /// <summary>The user id, when the room publishes user ids (always for the local player); else null.</summary>
    public string? UserId { get; }
    public bool IsLocal { get; }
    public bool IsMasterClient => room.MasterClientId == ActorNumber;
    public IReadOnlyDictionary<string, object?> CustomProperties => properties;
    /// <summary>Free slot for the game (the player's current mech, for one).</summary>
    public object? Tag { get; set; }

    public override string ToString() => "#" + ActorNumber.ToString("00") + " '" + NickName + "'";
}

/// <summary>The room the client is in. Changes only on the main thread, as the server reports them.</summary>
public sealed class RealtimeRoom
{
    internal readonly Dictionary<string, object?> properties;
    internal readonly SortedDictionary<int, RealtimePlayer> players = new();

    internal RealtimeRoom(string name, TypedLobby lobby, int maxPlayers, bool isOpen, bool isVisible, bool publishUserIds,
        Dictionary<string, object?> properties, string[] lobbyProperties)
    {
        Name = name;
        Lobby = lobby;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        PublishUserIds = publishUserIds;
        this.properties = properties;
        LobbyProperties = lobbyProperties;
    }

    public string Name { get; }
    public TypedLobby Lobby { get; }
    /// <summary>0: no limit.</summary>
    public int MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; }
    public bool PublishUserIds { get; }
    public IReadOnlyDictionary<string, object?> CustomProperties => properties;
    /// <summary>The property keys a lobby filter can see.</summary>
    public IReadOnlyList<string> LobbyProperties { get; }
    public int MasterClientId { get; internal set; }
    /// <summary>Members by actor number, lowest first.</summary>
    public IReadOnlyCollection<RealtimePlayer> Players => players.Values;
    public int PlayerCount => players.Count;

    public RealtimePlayer? GetPlayer(int actorNumber) => players.GetValueOrDefault(actorNumber);
    public RealtimePlayer? MasterClient => GetPlayer(MasterClientId);
}

/// <summary>Options of a room the client creates.</summary>
public sealed class RoomOptions
{
    /// <summary>0: no limit; at most 255.</summary>
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    /// <summary>Members see each other's user ids.</summary>
    public bool PublishUserId { get; set; }
    public Dictionary<string, object?> CustomRoomProperties { get; set; } = new();
    /// <summary>Keys of the custom properties that lobby filters see (C0 to C9 for filtered lobbies).</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}

/// <summary>What a random join asks for.</summary>
public sealed class JoinRandomOptions
{
    public Dictionary<string, object?>? ExpectedProperties { get; set; }
    /// <summary>0: any maximum.</summary>
    public byte ExpectedMaxPlayers { get; set; }
    public MatchingMode MatchingMode { get; set; } = MatchingMode.FillRoom;
    public TypedLobby Lobby { get; set; } = TypedLobby.Default;
    /// <summary>For filtered lobbies: the room filter over C0 to C9.</summary>
    public string? Filter { get; set; }
}

/// <summary>One lobby's line of the lobby statistics.</summary>
public readonly record struct LobbyStatistic(TypedLobby Lobby, int PlayerCount, int RoomCount);

/// <summary>Everything the client reports, on the main thread. Implement what you need.</summary>
public interface IRealtimeListener
{
    void OnConnected() { }
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause) { }
    /// <summary>A connection attempt failed before the client reached the master server.</summary>
    void OnConnectFailed(DisconnectCause cause) { }
    /// <summary>An established connection was lost.</summary>
    void OnConnectionFailed(DisconnectCause cause) { }
    void OnLobbyJoined(TypedLobby lobby) { }
    void OnLobbyLeft() { }
    void OnLobbyStatisticsUpdated() { }
    void OnJoinRandomFailed(int code, string message) { }
    void OnJoinRoomFailed(int code, string message) { }
    void OnCreateRoomFailed(int code, string message) { }
    void OnJoinedRoom() { }
    void OnLeftRoom() { }
    void OnPlayerEntered(RealtimePlayer player) { }
    void OnPlayerLeft(RealtimePlayer player) { }
    void OnMasterClientSwitched(RealtimePlayer newMaster) { }
    void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed) { }
    void OnPlayerPropertiesChanged(RealtimePlayer player, IReadOnlyDictionary<string, object?> changed) { }
    /// <summary>A room message; the sender's actor number is the server's, never the sender's claim.</summary>
    void OnEvent(byte code, int senderActor, object? content) { }
    /// <summary>Another operation was refused (a compare-and-set that did not hold, a master change from a non-master...).</summary>
    void OnOperationFailed(string operation, int code, string message) { }
}
