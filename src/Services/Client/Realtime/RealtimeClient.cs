using System.Diagnostics;
using Steelbay.Engine.Core;
using Steelbay.Common;

namespace Steelbay.Services.Realtime;

public enum RealtimeClientState
{
    Disconnected,
    /// <summary>Pinging the regions to find the best one.</summary>
    FindingRegion,
    Connecting,
    /// <summary>The transport is up; the server has not yet accepted the ticket.</summary>
    Authenticating,
    /// <summary>On the master server: ready for lobbies and matchmaking.</summary>
    ConnectedToMaster,
    InLobby,
    Joining,
    Joined,
    Leaving,
}

/// <summary>Transport protocol of a connection. The endpoints of the region table decide what is used.</summary>
public enum ConnectionProtocol { Udp = 0 }

/// <summary>
/// The game's client of the realtime service. Calls are made on the main thread; every report is
/// posted to the main-thread queue given at construction, so listeners run on the main thread too,
/// and while the message queue is paused reports wait in order.
/// </summary>
public sealed partial class RealtimeClient : IDisposable
{
    readonly MainThreadQueue mainThread;
    // Copied on change, not on every report: a listener may add or remove listeners while being called.
    IRealtimeListener[] listeners = [];
    readonly Queue<Action> held = new();
    readonly Timer keepAlive;
    readonly object timeGate = new();
    Session? session;
    IDisposable? offlineServer;
    long pausedSince;
    bool disposed;

    public RealtimeClient(MainThreadQueue mainThread, RealtimeRegions regions)
    {
        this.mainThread = mainThread;
        Regions = regions;
        keepAlive = new Timer(_ => KeepAlive(), null, 250, 250);
        if (Runtime.HasCurrent)
        {
            EnsureTick();
            string stored = Runtime.Current.Platform.Settings.GetString(BestRegionKey);
            if (stored.Length > 0) BestRegion = stored;
        }
    }

    /// <summary>Settings key under which the best region is remembered between runs.</summary>
    public const string BestRegionKey = "RealtimeBestRegion";

    public RealtimeRegions Regions { get; }
    public string NickName { get; set; } = "";
    /// <summary>The user id to connect as; once connected, the id the server confirmed from the ticket.</summary>
    public string UserId { get; set; } = "";
    /// <summary>The ticket to connect with; when null, <see cref="TicketProvider"/> is asked with the user id.</summary>
    public string? AuthTicket { get; set; }
    public Func<string, string?>? TicketProvider { get; set; }
    public RealtimeTransportSettings TransportSettings { get; } = new();
    /// <summary>Seconds the connection is kept while the application is paused; then it is dropped.</summary>
    public float BackgroundTimeout { get; set; } = 60f;
    /// <summary>Ask the server for lobby statistics while outside a room.</summary>
    public bool EnableLobbyStatistics { get; set; } = true;

    public RealtimeClientState State { get; private set; }
    public string AppId { get; private set; } = "";
    public string AppVersion { get; private set; } = "";
    public ConnectionProtocol Protocol { get; private set; }
    /// <summary>Region code of the connection; "none" when not connected.</summary>
    public string CurrentRegion { get; private set; } = RealtimeRegions.Best;
    /// <summary>The best region found by the last ping of all regions; null until one ran.</summary>
    public string? BestRegion { get; private set; }
    public IReadOnlyDictionary<string, int> RegionPings => regionPings;
    Dictionary<string, int> regionPings = new();

    public bool IsConnected => State is not (RealtimeClientState.Disconnected or RealtimeClientState.FindingRegion or RealtimeClientState.Connecting or RealtimeClientState.Authenticating);
    /// <summary>Connected and not waiting on a join or leave: operations may be sent.</summary>
    public bool IsConnectedAndReady => State is RealtimeClientState.ConnectedToMaster or RealtimeClientState.InLobby or RealtimeClientState.Joined;
    public bool InRoom => State == RealtimeClientState.Joined && Room != null;
    public bool InLobby => State == RealtimeClientState.InLobby;
    public TypedLobby? CurrentLobby { get; private set; }

    public RealtimeRoom? Room { get; private set; }
    public RealtimePlayer? LocalPlayer { get; private set; }
    /// <summary>The local player's properties: set before joining they travel with the join.</summary>
    public IReadOnlyDictionary<string, object?> LocalPlayerProperties => localProperties;
    readonly Dictionary<string, object?> localProperties = new();

    public IReadOnlyList<LobbyStatistic> LobbyStatistics { get; private set; } = [];
    bool statisticsKnown;
    /// <summary>Connected players of the whole service; -1 until the server said.</summary>
    public int ServicePlayerCount { get; private set; } = -1;

    /// <summary>While false, reports are held and delivered in order once it is set again.</summary>
    public bool IsMessageQueueRunning
    {
        get => queueRunning;
        set
        {
            queueRunning = value;
            while (queueRunning && held.Count > 0) Run(held.Dequeue());
        }
    }
    bool queueRunning = true;

    /// <summary>Reports waiting for the message queue to run again.</summary>
    internal int HeldReports => held.Count;

    public void AddListener(IRealtimeListener listener) => listeners = [.. listeners, listener];

    public void RemoveListener(IRealtimeListener listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }

    /// <summary>Players of the lobby of that name by the last statistics; -1 before any or when the lobby is not listed.</summary>
    public int GetLobbyPlayerCount(string lobbyName)
    {
        if (!statisticsKnown) return -1;
        int n = -1;
        foreach (var s in LobbyStatistics)
            if (s.Lobby.Name == lobbyName) n = Math.Max(0, n) + s.PlayerCount;
        return n;
    }

    // ---- reports ----

    void Fan(Action<IRealtimeListener> call)
    {
        foreach (var l in listeners)
        {
            try { call(l); }
            catch (Exception e) { Log.Error("RealtimeClient: listener " + l.GetType().Name + " failed: " + e); }
        }
    }

    /// <summary>From any thread: runs on the main thread, through the message queue.</summary>
    void Post(Session from, Action action)
    {
        mainThread.Post(() =>
        {
            if (from != session) return;
            if (queueRunning) Run(action);
            else held.Enqueue(action);
        });
    }

    void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error("RealtimeClient: " + e); }
    }

    // ---- sending ----

    // Sends made during a frame leave together when it ends (the transport would otherwise hold
    // them for its next timed update, up to an interval later); sends outside a frame, at once.
    bool flushOwed;

    void AfterSend(Session s)
    {
        if (tickRuntime is { InFrame: true }) flushOwed = true;
        else s.Flush();
    }

    void OnFrameEnded()
    {
        Tick();
        if (!flushOwed) return;
        flushOwed = false;
        session?.Flush();
    }

    // ---- connection ----

    /// <summary>
    /// Connects to a region ("none": the best region by ping). Only clients with equal application
    /// ids and versions meet. False when a connection is already up or starting.
    /// </summary>
    public bool Connect(string appId, string appVersion, string region, ConnectionProtocol protocol = ConnectionProtocol.Udp)
    {
        if (disposed || State != RealtimeClientState.Disconnected)
        {
            Log.Warning("RealtimeClient: Connect while " + State);
            return false;
        }
        AppId = appId ?? "";
        AppVersion = appVersion ?? "";
        Protocol = protocol;
        if (OfflineMode) { Log.Warning("RealtimeClient: Connect in offline mode"); return false; }
        var s = new Session(this);
        session = s;
        if (string.IsNullOrEmpty(region) || region == RealtimeRegions.Best)
        {
            State = RealtimeClientState.FindingRegion;
            _ = FindBestRegionAndConnect(s);
            return true;
        }
        var endpoint = Regions.Find(region);
        if (endpoint == null)
        {
            Log.Warning("RealtimeClient: unknown region " + region);
            State = RealtimeClientState.Connecting;
            s.Ended(DisconnectCause.InvalidRegion);
            return true;
        }
        StartSession(s, region, endpoint);
        return true;
    }

    void StartSession(Session s, string region, IRealtimeEndpoint endpoint)
    {
        State = RealtimeClientState.Connecting;
        CurrentRegion = region;
        s.Region = region;
        s.Open(endpoint.CreateClient(TransportSettings));
    }

    async Task FindBestRegionAndConnect(Session s)
    {
        var pings = await RegionPinger.PingAll(Regions, TransportSettings).ConfigureAwait(false);
        Post(s, () =>
        {
            regionPings = pings;
            var best = RegionPinger.Best(Regions, pings);
            if (best == null) { s.Ended(DisconnectCause.ServerUnreachable); return; }
            BestRegion = best;
            if (Runtime.HasCurrent) Runtime.Current.Platform.Settings.SetString(BestRegionKey, best);
            StartSession(s, best, Regions.Find(best)!);
        });
    }

    /// <summary>Disconnects; the disconnect report follows.</summary>
    public void Disconnect()
    {
        var s = session;
        if (s == null || State == RealtimeClientState.Disconnected) return;
        s.Close(DisconnectCause.ClientDisconnect);
    }

    /// <summary>Tell the client when the application goes to the background and back.</summary>
    public void OnApplicationPause(bool paused)
    {
        Interlocked.Exchange(ref pausedSince, paused ? Stopwatch.GetTimestamp() : 0);
    }

    void KeepAlive()
    {
        var s = session;
        if (s == null || !s.Welcomed) return;
        long since = Interlocked.Read(ref pausedSince);
        if (since != 0 && Stopwatch.GetElapsedTime(since).TotalSeconds > BackgroundTimeout)
        {
            Interlocked.Exchange(ref pausedSince, 0);
            Log.Info("RealtimeClient: background time-out, disconnecting");
            s.Close(DisconnectCause.BackgroundTimeout);
            return;
        }
        if (Stopwatch.GetElapsedTime(s.LastPing).TotalSeconds >= 1.0) s.SendPing();
    }

    // Called on the main thread from the session's posted reports.
    void OnSessionEnded(Session s, DisconnectCause cause, bool wasWelcomed)
    {
        bool hadRoom = Room != null;
        DropCreatedObjects(_ => true);
        State = RealtimeClientState.Disconnected;
        Room = null;
        LocalPlayer = null;
        CurrentLobby = null;
        CurrentRegion = RealtimeRegions.Best;
        session = null;
        if (hadRoom) Fan(l => l.OnLeftRoom());
        if (!wasWelcomed) Fan(l => l.OnConnectFailed(cause));
        else if (cause != DisconnectCause.ClientDisconnect) Fan(l => l.OnConnectionFailed(cause));
        Fan(l => l.OnDisconnected(cause));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        keepAlive.Dispose();
        if (tickRuntime != null) tickRuntime.FrameEnded -= OnFrameEnded;
        if (Default == this) Default = null;
        session?.Close(DisconnectCause.ClientDisconnect);
        session = null;
        offlineServer?.Dispose();
        offlineServer = null;
    }
}
