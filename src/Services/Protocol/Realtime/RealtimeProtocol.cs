namespace Steelbay.Services.Realtime;

static class RealtimeWire
{
    /// <summary>The first byte of a client's hello: a server refuses any other.</summary>
    public const byte ProtocolVersion = 4;
}

/// <summary>What a client asks of the server. Each is one byte ahead of its arguments.</summary>
enum Op : byte
{
    Hello = 1,
    Ping = 2,
    JoinLobby = 3,
    LeaveLobby = 4,
    JoinRandom = 5,
    CreateRoom = 6,
    JoinRoom = 7,
    LeaveRoom = 8,
    SetRoomProperties = 9,
    SetPlayerProperties = 10,
    SetMaster = 11,
    SetRoomOpen = 12,
    SendEvent = 13,
    /// <summary>A network-view message: calls, state, creation, ownership. The server may keep it for later joiners.</summary>
    ViewSend = 14,
    DestroyViews = 15,
    RemoveBufferedCalls = 16,
}

/// <summary>What the server tells a client.</summary>
enum Ev : byte
{
    Welcome = 1,
    Pong = 2,
    LobbyJoined = 3,
    LobbyLeft = 4,
    LobbyStatistics = 5,
    OperationFailed = 6,
    RoomJoined = 7,
    RoomLeft = 8,
    PlayerEntered = 9,
    PlayerLeft = 10,
    MasterSwitched = 11,
    RoomPropertiesChanged = 12,
    PlayerPropertiesChanged = 13,
    RoomOpenChanged = 14,
    Event = 15,
    Goodbye = 16,
    /// <summary>A network-view message, behind the sender the server stamped.</summary>
    View = 17,
    ViewsDestroyed = 18,
}

/// <summary>What the server keeps of a view message for players who join later.</summary>
enum ViewCache : byte
{
    None = 0,
    /// <summary>A buffered call; removed with its sender's buffered calls or with its view.</summary>
    Call = 1,
    /// <summary>A networked creation, owned by the actor it names (0: the room).</summary>
    Creation = 2,
    /// <summary>A change of owner: replaces the view's earlier one.</summary>
    Ownership = 3,
}

/// <summary>Error codes of failed operations. 32760 is the one callers branch on.</summary>
public static class RealtimeErrorCode
{
    /// <summary>A random join found no room that matches.</summary>
    public const int NoMatchingRoom = 32760;
    public const int RoomFull = 32001;
    public const int RoomClosed = 32002;
    public const int RoomNotFound = 32003;
    public const int RoomNameTaken = 32004;
    public const int BadFilter = 32005;
    public const int NotAllowed = 32006;
    public const int BadRequest = 32007;
    /// <summary>A compare-and-set write whose expected values did not hold.</summary>
    public const int ExpectedValueMismatch = 32008;
    public const int NotReady = 32009;
}

/// <summary>Why a connection ended or never began. Member names are shown to the player.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    ClientDisconnect = 1,
    ServerShutdown = 2,
    ServerUnreachable = 3,
    Timeout = 4,
    InvalidTicket = 5,
    InvalidRegion = 6,
    Flooding = 7,
    ProtocolError = 8,
    NetworkError = 9,
    BackgroundTimeout = 10,
    ServerFull = 11,
    Kicked = 12,
}

/// <summary>How a message travels.</summary>
public enum Delivery : byte
{
    /// <summary>Arrives once, in the order sent.</summary>
    Reliable = 0,
    /// <summary>May be lost; never waits for a resend.</summary>
    Unreliable = 1,
}

/// <summary>Who receives a room message.</summary>
public enum EventTargets : byte
{
    Others = 0,
    All = 1,
    Master = 2,
    /// <summary>Only the actor numbers given with the message.</summary>
    Actors = 3,
}

/// <summary>How a random join chooses among the rooms that match.</summary>
public enum MatchingMode : byte
{
    /// <summary>The oldest room first, so rooms fill before new ones are used.</summary>
    FillRoom = 0,
    /// <summary>Each join takes the next matching room in turn.</summary>
    Serial = 1,
    Random = 2,
}

public enum LobbyType : byte
{
    Default = 0,
    /// <summary>Random joins into it carry a filter over the lobby-visible properties C0 to C9.</summary>
    SqlFilter = 1,
}

/// <summary>A lobby is its name and its type; the empty name is the default lobby.</summary>
public readonly record struct TypedLobby(string Name, LobbyType Type)
{
    public static readonly TypedLobby Default = new("", LobbyType.Default);
    public override string ToString() => (Name.Length == 0 ? "(default)" : Name) + "/" + Type;
}
