using System.Diagnostics;
using Steelbay.Common;

namespace Steelbay.Services.Realtime;

public sealed class RealtimeServerSettings
{
    /// <summary>The region code this server answers for ("eu", "us", ...).</summary>
    public string Region { get; set; } = "eu";
    /// <summary>Larger messages are dropped unread.</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;
    /// <summary>Steady rate of messages a client may send; above it, after the burst, it is disconnected.</summary>
    public double FloodMessagesPerSecond { get; set; } = 400;
    public int FloodBurst { get; set; } = 800;
    public double LobbyStatisticsIntervalSeconds { get; set; } = 1.0;
    /// <summary>Buffered view messages a room keeps for later joiners; beyond it they are relayed but not kept.</summary>
    public int MaxCachedViewMessages { get; set; } = 20_000;
    /// <summary>
    /// A master that has sent nothing for longer than this may have its role taken by another member
    /// (the game's members ask when its heartbeat stops); a master that still talks keeps it.
    /// </summary>
    public double MasterSilenceSeconds { get; set; } = 3.0;
    /// <summary>The clock the master's silence is measured on; tests pass a manual one.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;
    /// <summary>Hears the rooms' starts and ends; read at every event, so it may be set after start.</summary>
    public IRoomWitness? Witness { get; set; }
}

/// <summary>Counts of what the server refused, for logs, tests and benchmarks.</summary>
public sealed class RealtimeServerCounters
{
    long dropped, malformed, oversized, unknownOperation, notInRoom, notAuthenticated, flooders;
    public long Dropped => Interlocked.Read(ref dropped);
    public long Malformed => Interlocked.Read(ref malformed);
    public long Oversized => Interlocked.Read(ref oversized);
    public long UnknownOperation => Interlocked.Read(ref unknownOperation);
    public long NotInRoom => Interlocked.Read(ref notInRoom);
    public long NotAuthenticated => Interlocked.Read(ref notAuthenticated);
    public long Flooders => Interlocked.Read(ref flooders);

    internal void Count(DropReason r)
    {
        Interlocked.Increment(ref dropped);
        switch (r)
        {
            case DropReason.Malformed: Interlocked.Increment(ref malformed); break;
            case DropReason.Oversized: Interlocked.Increment(ref oversized); break;
            case DropReason.UnknownOperation: Interlocked.Increment(ref unknownOperation); break;
            case DropReason.NotInRoom: Interlocked.Increment(ref notInRoom); break;
            case DropReason.NotAuthenticated: Interlocked.Increment(ref notAuthenticated); break;
        }
    }
    internal void CountFlooder() => Interlocked.Increment(ref flooders);
}

enum DropReason { Malformed, Oversized, UnknownOperation, NotInRoom, NotAuthenticated }

/// <summary>Counts the connected players of every region a process hosts.</summary>
public sealed class RealtimeServiceCounter
{
    int players;
    public int Players => Volatile.Read(ref players);
    internal void Add(int n) => Interlocked.Add(ref players, n);
}

/// <summary>Ties one transport to the server, numbering its connections apart from other transports'.</summary>
sealed class ServerBinding(RealtimeServer server, IServerTransport transport, int index) : IServerTransportHandler
{
    public readonly IServerTransport Transport = transport;
    public readonly int Index = index;
    // Read without the server's lock on the relay path; written under it.
    public readonly System.Collections.Concurrent.ConcurrentDictionary<int, Peer> Peers = new();

    public void OnConnected(int connection) => server.Connected(this, connection);
    public void OnMessage(int connection, ReadOnlySpan<byte> message, Delivery delivery) => server.Received(this, connection, message, delivery);
    public void OnDisconnected(int connection, DisconnectCause cause) => server.Disconnected(this, connection, cause);
}

/// <summary>
/// The service of one region: connections, lobbies, matchmaking and rooms. Transports call in from
/// their own threads (one connection's messages one at a time, in order) and sends never block.
/// Lobbies, matchmaking and every change of a room sit behind the server's lock; each room also
/// has a lock of its own, held by whatever sends to its members, so that every member sees the
/// room's messages in one order. Plain relays (room messages, unbuffered view messages) take only
/// their room's lock: rooms relay side by side. Whatever a message says, the sender is the
/// connection it came on: the server stamps actor numbers itself.
/// </summary>
public sealed partial class RealtimeServer : IDisposable
{
    internal const byte ProtocolVersion = RealtimeWire.ProtocolVersion;

    readonly object gate = new();
    readonly ITicketValidator tickets;
    readonly RealtimeServiceCounter service;
    readonly List<ServerBinding> bindings = new();
    readonly Dictionary<(string App, TypedLobby Lobby), Lobby> lobbies = new();
    readonly Dictionary<(string App, string Name), Room> rooms = new();
    readonly Dictionary<string, string> lastStatistics = new();
    readonly HashSet<Peer> peers = new();
    readonly WireWriter scratch = new(1024);
    readonly long epoch = Stopwatch.GetTimestamp();
    readonly Timer statisticsTimer;
    bool disposed;

    public RealtimeServer(ITicketValidator tickets, RealtimeServerSettings? settings = null, RealtimeServiceCounter? service = null)
    {
        this.tickets = tickets;
        Settings = settings ?? new RealtimeServerSettings();
        this.service = service ?? new RealtimeServiceCounter();
        var every = TimeSpan.FromSeconds(Math.Max(0.05, Settings.LobbyStatisticsIntervalSeconds));
        statisticsTimer = new Timer(_ => PushStatistics(), null, every, every);
    }

    public RealtimeServerSettings Settings { get; }
    public RealtimeServerCounters Counters { get; } = new();
    public string Region => Settings.Region;

    /// <summary>Seconds since the server started, plus one, so a connected client never reads a time near zero.</summary>
    public double ServerTime => 1.0 + Stopwatch.GetElapsedTime(epoch).TotalSeconds;

    public int RoomCount { get { lock (gate) return rooms.Count; } }
    public int PeerCount { get { lock (gate) return peers.Count; } }

    /// <summary>Starts listening on a transport; a server may listen on several (in-process and UDP).</summary>
    public void Listen(IServerTransport transport)
    {
        ServerBinding binding;
        lock (gate) { binding = new ServerBinding(this, transport, bindings.Count); bindings.Add(binding); }
        transport.Start(binding);
    }

    // ---- connections ----

    internal void Connected(ServerBinding binding, int connection)
    {
        lock (gate)
        {
            if (disposed) { binding.Transport.Disconnect(connection, DisconnectCause.ServerShutdown); return; }
            var peer = new Peer(binding, connection) { Tokens = Settings.FloodBurst, LastRefill = Settings.Time.GetTimestamp(), LastHeard = Settings.Time.GetTimestamp() };
            binding.Peers[connection] = peer;
            peers.Add(peer);
        }
    }

    internal void Disconnected(ServerBinding binding, int connection, DisconnectCause cause)
    {
        lock (gate)
        {
            if (!binding.Peers.TryRemove(connection, out var peer)) return;
            Forget(peer);
        }
    }

    void Forget(Peer peer)
    {
        peer.Gone = true;
        peers.Remove(peer);
        var room = peer.Room;
        if (room != null) lock (room.Gate) RemoveFromRoom(peer, becameInactive: false);
        LeaveLobby(peer);
        if (peer.Authenticated) service.Add(-1);
        peer.Authenticated = false;
    }

    void Kick(Peer peer, DisconnectCause cause)
    {
        peer.Binding.Peers.TryRemove(peer.Connection, out _);
        Forget(peer);
        peer.Binding.Transport.Disconnect(peer.Connection, cause);
    }

    // ---- messages ----

    internal void Received(ServerBinding binding, int connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!binding.Peers.TryGetValue(connection, out var peer)) return;
        bool allowed;
        lock (peer) allowed = TakeToken(peer);
        if (!allowed)
        {
            lock (gate)
            {
                if (peer.Gone) return;
                Counters.CountFlooder();
                Log.Warning("RealtimeServer: " + peer + " sends too fast and is disconnected");
                Kick(peer, DisconnectCause.Flooding);
            }
            return;
        }
        if (message.Length == 0) { Drop(peer, DropReason.Malformed, "an empty message"); return; }
        if (message.Length > Settings.MaxMessageBytes) { Drop(peer, DropReason.Oversized, "a message of " + message.Length + " bytes"); return; }
        var op = (Op)message[0];
        if (!peer.Authenticated && op != Op.Hello && op != Op.Ping) { Drop(peer, DropReason.NotAuthenticated, op + " before its ticket"); return; }
        // Time pings come from the connection, not the game, so they do not count as being heard.
        if (op != Op.Ping) Volatile.Write(ref peer.LastHeard, Settings.Time.GetTimestamp());
        try
        {
            if ((op == Op.SendEvent || op == Op.ViewSend) && TryRelay(peer, op, message[1..], delivery)) return;
            lock (gate)
            {
                if (peer.Gone) return;
                var reader = new WireReader(message[1..]);
                // Whatever the operation sends to the sender's room goes out under the room's lock.
                var room = peer.Room;
                if (room == null) Handle(peer, op, ref reader, delivery);
                else lock (room.Gate) Handle(peer, op, ref reader, delivery);
            }
        }
        catch (WireFormatException e) { Drop(peer, DropReason.Malformed, op + " that does not decode (" + e.Message + ")"); }
        catch (Exception e)
        {
            // A fault in our own handling must not take the region down; the message is lost.
            Log.Error("RealtimeServer: " + op + " from " + peer + " failed: " + e);
        }
    }

    bool TakeToken(Peer peer)
    {
        // The server's own clock, as for being heard: a simulation that runs faster than the wall is not flooding.
        long now = Settings.Time.GetTimestamp();
        double seconds = Settings.Time.GetElapsedTime(peer.LastRefill, now).TotalSeconds;
        peer.LastRefill = now;
        peer.Tokens = Math.Min(Settings.FloodBurst, peer.Tokens + seconds * Settings.FloodMessagesPerSecond);
        if (peer.Tokens < 1) return false;
        peer.Tokens -= 1;
        return true;
    }

    /// <summary>Drops a bad message: counted always, logged once per client so a broken client cannot fill the log.</summary>
    void Drop(Peer peer, DropReason reason, string what)
    {
        Counters.Count(reason);
        if (peer.FaultLogged) return;
        peer.FaultLogged = true;
        Log.Warning("RealtimeServer: dropped " + what + " from " + peer + " (further drops from it are only counted)");
    }

    void Handle(Peer peer, Op op, ref WireReader r, Delivery delivery)
    {
        switch (op)
        {
            case Op.Hello: Hello(peer, ref r); break;
            case Op.Ping:
            {
                double clientTime = r.ReadDouble();
                r.End();
                var w = Begin(Ev.Pong);
                w.WriteDouble(clientTime);
                w.WriteDouble(ServerTime);
                peer.Send(w.Written, Delivery.Unreliable);
                break;
            }
            case Op.JoinLobby: JoinLobby(peer, ref r); break;
            case Op.LeaveLobby:
                r.End();
                if (peer.Lobby == null) { Drop(peer, DropReason.NotInRoom, "a lobby leave outside a lobby"); break; }
                LeaveLobby(peer);
                peer.Send(Begin(Ev.LobbyLeft).Written, Delivery.Reliable);
                break;
            case Op.CreateRoom: CreateRoom(peer, ref r); break;
            case Op.JoinRoom: JoinRoom(peer, ref r); break;
            case Op.JoinRandom: JoinRandom(peer, ref r); break;
            case Op.LeaveRoom:
            {
                bool inactive = r.ReadBool();
                r.End();
                if (peer.Room == null) { Drop(peer, DropReason.NotInRoom, "a leave outside a room"); break; }
                RemoveFromRoom(peer, inactive);
                peer.Send(Begin(Ev.RoomLeft).Written, Delivery.Reliable);
                peer.StatisticsDue = peer.WantsStatistics;
                break;
            }
            case Op.SetRoomProperties: SetRoomProperties(peer, ref r); break;
            case Op.SetPlayerProperties: SetPlayerProperties(peer, ref r); break;
            case Op.SetMaster: SetMaster(peer, ref r); break;
            case Op.SetRoomOpen: SetRoomOpen(peer, ref r); break;
            case Op.ViewSend: ViewSend(peer, ref r, delivery); break;
            case Op.DestroyViews: DestroyViews(peer, ref r); break;
            case Op.RemoveBufferedCalls: RemoveBufferedCalls(peer, ref r); break;
            default: Drop(peer, DropReason.UnknownOperation, "unknown operation " + (byte)op); break;
        }
    }

    void Hello(Peer peer, ref WireReader r)
    {
        byte version = r.ReadByte();
        string appId = r.ReadText();
        string appVersion = r.ReadText();
        string ticket = r.ReadText();
        string nickname = r.ReadText();
        bool wantsStatistics = r.ReadBool();
        double clientTime = r.ReadDouble();
        r.End();
        if (peer.Authenticated) { Drop(peer, DropReason.Malformed, "a second hello"); return; }
        if (version != ProtocolVersion) { Kick(peer, DisconnectCause.ProtocolError); return; }
        string? user = tickets.Validate(ticket);
        if (user == null)
        {
            Log.Warning("RealtimeServer: refused a connection with an invalid ticket from " + peer);
            Kick(peer, DisconnectCause.InvalidTicket);
            return;
        }
        peer.Authenticated = true;
        service.Add(1);
        peer.UserId = user;
        peer.Nickname = Limit(nickname, 64);
        peer.AppKey = appId + "\n" + appVersion;
        peer.WantsStatistics = wantsStatistics;
        peer.StatisticsDue = wantsStatistics;
        var w = Begin(Ev.Welcome);
        w.WriteString(Region);
        w.WriteString(user);
        w.WriteDouble(clientTime);
        w.WriteDouble(ServerTime);
        peer.Send(w.Written, Delivery.Reliable);
        if (wantsStatistics) SendStatistics(peer, StatisticsOf(peer.AppKey));
    }

    void JoinLobby(Peer peer, ref WireReader r)
    {
        string name = Limit(r.ReadText(), 128);
        var type = (LobbyType)r.ReadByte();
        r.End();
        if (type > LobbyType.SqlFilter) { Drop(peer, DropReason.Malformed, "an unknown lobby type"); return; }
        if (peer.Room != null) { Fail(peer, Op.JoinLobby, RealtimeErrorCode.NotAllowed, "cannot join a lobby while in a room"); return; }
        LeaveLobby(peer);
        var lobby = LobbyOf(peer.AppKey, new TypedLobby(name, type));
        lobby.Members.Add(peer);
        peer.Lobby = lobby;
        var w = Begin(Ev.LobbyJoined);
        w.WriteString(name);
        w.WriteByte((byte)type);
        peer.Send(w.Written, Delivery.Reliable);
    }

    void LeaveLobby(Peer peer)
    {
        var lobby = peer.Lobby;
        if (lobby == null) return;
        peer.Lobby = null;
        lobby.Members.Remove(peer);
        DropIfEmpty(lobby);
    }

    /// <summary>A lobby with no rooms and no members is forgotten, so made-up names cannot pile up.</summary>
    void DropIfEmpty(Lobby lobby)
    {
        if (lobby.Members.Count == 0 && lobby.Rooms.Count == 0) lobbies.Remove((lobby.AppKey, lobby.Id));
    }

    Lobby LobbyOf(string app, TypedLobby id)
    {
        if (!lobbies.TryGetValue((app, id), out var lobby)) lobbies[(app, id)] = lobby = new Lobby(app, id);
        return lobby;
    }

    // ---- lobby statistics ----

    (string Signature, List<(TypedLobby Lobby, int Players, int Rooms)> Lobbies) StatisticsOf(string app)
    {
        var list = new List<(TypedLobby, int, int)>();
        var sig = new System.Text.StringBuilder();
        foreach (var l in lobbies.Values)
        {
            if (l.AppKey != app) continue;
            int players = l.PlayerCount;
            if (players == 0 && l.Rooms.Count == 0) continue;
            list.Add((l.Id, players, l.Rooms.Count));
            sig.Append(l.Id).Append(':').Append(players).Append(':').Append(l.Rooms.Count).Append(';');
        }
        sig.Append(service.Players);
        return (sig.ToString(), list);
    }

    void SendStatistics(Peer peer, (string Signature, List<(TypedLobby Lobby, int Players, int Rooms)> Lobbies) stats)
    {
        var w = Begin(Ev.LobbyStatistics);
        w.WriteCount(stats.Lobbies.Count);
        foreach (var (lobby, players, roomCount) in stats.Lobbies)
        {
            w.WriteString(lobby.Name);
            w.WriteByte((byte)lobby.Type);
            w.WriteInt(players);
            w.WriteInt(roomCount);
        }
        w.WriteInt(service.Players);
        peer.Send(w.Written, Delivery.Reliable);
        peer.StatisticsDue = false;
    }

    /// <summary>Sends the statistics to clients outside rooms that asked for them, when they changed or the client is new to them.</summary>
    void PushStatistics()
    {
        lock (gate)
        {
            if (disposed) return;
            var byApp = new Dictionary<string, (string, List<(TypedLobby, int, int)>)>();
            foreach (var peer in peers)
            {
                if (!peer.Authenticated || !peer.WantsStatistics || peer.Room != null) continue;
                if (!byApp.TryGetValue(peer.AppKey, out var stats)) byApp[peer.AppKey] = stats = StatisticsOf(peer.AppKey);
                bool changed = !lastStatistics.TryGetValue(peer.AppKey, out var last) || last != stats.Item1;
                if (changed || peer.StatisticsDue) SendStatistics(peer, stats);
            }
            foreach (var (app, stats) in byApp) lastStatistics[app] = stats.Item1;
        }
    }

    // ---- helpers ----

    WireWriter Begin(Ev ev)
    {
        scratch.Clear();
        scratch.WriteByte((byte)ev);
        return scratch;
    }

    void Fail(Peer peer, Op op, int code, string message)
    {
        var w = Begin(Ev.OperationFailed);
        w.WriteByte((byte)op);
        w.WriteInt(code);
        w.WriteString(message);
        peer.Send(w.Written, Delivery.Reliable);
    }

    static string Limit(string s, int max) => s.Length <= max ? s : s[..max];

    public void Dispose()
    {
        List<Peer> all;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            all = peers.ToList();
        }
        statisticsTimer.Dispose();
        foreach (var p in all) p.Binding.Transport.Disconnect(p.Connection, DisconnectCause.ServerShutdown);
        foreach (var b in bindings) b.Transport.Dispose();
    }
}
