namespace Steelbay.Services.Realtime;

/// <summary>One connection to a region's server and who it turned out to be.</summary>
sealed class Peer(ServerBinding binding, int connection)
{
    public readonly ServerBinding Binding = binding;
    public readonly int Connection = connection;
    public bool Authenticated;
    public string UserId = "";
    public string Nickname = "";
    /// <summary>Application id and version: only clients with equal ones meet.</summary>
    public string AppKey = "";
    public bool WantsStatistics;
    public bool StatisticsDue;
    public Lobby? Lobby;
    // Written under the server's lock and the room's; the relay path reads them under the room's alone.
    public volatile Room? Room;
    public volatile RoomPlayer? Player;
    public volatile bool Gone;

    // Flood guard: a bucket of messages refilled at a steady rate.
    public double Tokens;
    public long LastRefill;
    public bool FaultLogged;
    /// <summary>When the server last heard anything but a time ping from it (on the settings' clock).</summary>
    public long LastHeard;

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!Gone) Binding.Transport.Send(Connection, message, delivery);
    }

    public override string ToString() => (UserId.Length > 0 ? UserId : "?") + "#" + Binding.Index + "." + Connection;
}

sealed class RoomPlayer(int actor, Peer peer, string nickname, Dictionary<string, object?> properties)
{
    public readonly int Actor = actor;
    public readonly Peer Peer = peer;
    public string Nickname = nickname;
    public readonly Dictionary<string, object?> Properties = properties;
}

sealed class Lobby(string appKey, TypedLobby id)
{
    public readonly string AppKey = appKey;
    public readonly TypedLobby Id = id;
    /// <summary>Rooms in the order they were made: fill-room matching takes the oldest first.</summary>
    public readonly List<Room> Rooms = new();
    public readonly HashSet<Peer> Members = new();
    public int SerialCursor;

    public int PlayerCount
    {
        get
        {
            int n = Members.Count;
            foreach (var r in Rooms) n += r.Players.Count;
            return n;
        }
    }
}

sealed class Room(string name, Lobby lobby)
{
    public readonly string Name = name;
    public readonly Lobby Lobby = lobby;
    /// <summary>Held while the members change and while anything is sent to them.</summary>
    public readonly object Gate = new();
    public int MaxPlayers;
    public bool IsOpen = true;
    public bool IsVisible = true;
    public bool PublishUserIds;
    public readonly Dictionary<string, object?> Properties = new();
    public string[] LobbyKeys = [];
    public readonly SortedDictionary<int, RoomPlayer> Players = new();
    public int NextActor = 1;
    public int Master;
    /// <summary>Drop a leaver's buffered view messages when it leaves.</summary>
    public bool CleanupCacheOnLeave = true;
    /// <summary>View messages replayed, in order, to every player who joins.</summary>
    public readonly List<CachedViewMessage> Cache = new();

    /// <summary>What the server's witness keeps about this room.</summary>
    public object? WitnessNotes;

    public bool IsFull => MaxPlayers > 0 && Players.Count >= MaxPlayers;

    /// <summary>The properties a filter may see: those the creator listed as lobby-visible.</summary>
    public Dictionary<string, object?> LobbyProperties()
    {
        var d = new Dictionary<string, object?>(LobbyKeys.Length);
        foreach (var k in LobbyKeys)
            if (Properties.TryGetValue(k, out var v)) d[k] = v;
        return d;
    }
}

/// <summary>A kept view message: the bytes sent as they were, and what they belong to.</summary>
sealed class CachedViewMessage(ViewCache kind, int owner, int sender, int viewId, byte[] message)
{
    public readonly ViewCache Kind = kind;
    /// <summary>Who it belongs to for clean-up: the sender, or for creations and ownership the owner (0: the room).</summary>
    public int Owner = owner;
    public readonly int Sender = sender;
    public readonly int ViewId = viewId;
    public readonly byte[] Message = message;
}
