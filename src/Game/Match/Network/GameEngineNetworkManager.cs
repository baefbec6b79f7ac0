using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Services.Chat;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// Where the game meets the realtime and chat services: the connection, the table of the players in
/// the room, the listeners every event is fanned out to, the heartbeat that hands the master role on
/// when the master falls silent, and a generic relay call. Chat lives in the Chat part of this class.
/// </summary>
public abstract partial class GameEngineNetworkManager<T> : GameEngineSingleton<T>, IRealtimeListener, IChatListener, IPlayerAccountNetworkManager
    where T : GameEngineNetworkManager<T>
{
    public const int ViewId = 999;
    public const string HeartbeatCall = nameof(CmdHeartbeat);
    public const string RelayCall = nameof(OnRPC);
    public const string NegotiateMatchPropertiesMessage = "OnNegotiateMatchProperties";
    public const string MonitorMasterClientMethod = nameof(MonitorMasterClient);

    public List<INetworkManagerListener> listeners = new();
    public Dictionary<int, NetworkPlayer> players = new();
    public NetworkPlayer? localPlayer;
    public NetworkView? networkView;
    public List<GameEngineChallengeRequest> challengeRequests = new();
    /// <summary>The transport the next connect asks for; the title data chooses it at every login.</summary>
    public RealtimeTransportProtocol connectProtocol = RealtimeTransportProtocol.Udp;
    public float switchMasterClientHeartbeatAge = 3f;
    public Dictionary<string, object?>? matchProperties;

    /// <summary>The realtime client this manager drives; the network view's, or the one made for this run.</summary>
    public RealtimeClient? realtimeClient { get; private set; }

    // The client made for this run when the view came without one. Kept per runtime: a client belongs to
    // the main-thread queue it was made with, so one from an earlier run must never be picked up again.
    static readonly RuntimeLocal<RealtimeClient?> runClient = new();
    bool ownsClient;

    /// <summary>The title data's connection settings for the realtime client, as last applied.</summary>
    public bool realtimeAlternativeUdpPorts;
    public int realtimeMaxResends = 10;
    public int realtimeQuickResends = 3;

    /// <summary>The application id clients meet under (with the multiplayer version).</summary>
    public string realtimeAppId = "steelbay";

    INetworkManagerAccount? accountSeat;
    /// <summary>The logged-in account as the manager reads it; the account layer unless set otherwise.</summary>
    public INetworkManagerAccount account
    {
        get => accountSeat ??= new PlayerAccountForNetwork();
        set => accountSeat = value;
    }

    float Now => (float)GameObject.Runtime.Clock.RealTimeSinceStart;

    // ---- creation ----

    protected override void OnCreate()
    {
        SetUpChat();
        players = new Dictionary<int, NetworkPlayer>();
        listeners = new List<INetworkManagerListener>();
        networkView = GetComponent<NetworkView>() ?? GameObject.AddComponent<NetworkView>();
        challengeRequests = new List<GameEngineChallengeRequest>();

        // Without a client on the view: this run's, made on first need by the program's factory (the
        // service embedded in this process when it runs one). Views made later without a client use it.
        var client = networkView.Client ?? runClient.Value;
        if (client == null)
        {
            client = RealtimeClient.DefaultFactory(GameObject.Runtime.MainThread);
            runClient.Set(GameObject.Runtime, client);
            ownsClient = true;
        }
        if (ReferenceEquals(client, runClient.Value)) RealtimeClient.Default = client;
        else RealtimeClient.Default ??= client;
        realtimeClient = client;
        networkView.Client = client;
        networkView.ViewId = ViewId;
        client.AddListener(this);

        if (PlayerAccountNeighbours.networkManager is not Component { } other || !other.IsAlive())
        {
            PlayerAccountNeighbours.networkManager = this;
            PlayerAccountNeighbours.connectProtocol = protocol => connectProtocol = protocol;
            PlayerAccountNeighbours.realtimeSettings = SetRealtimeSettings;
        }
    }

    protected override void OnDestroyed()
    {
        realtimeClient?.RemoveListener(this);
        DropChatClient();
        if (ReferenceEquals(PlayerAccountNeighbours.networkManager, this))
        {
            PlayerAccountNeighbours.networkManager = null;
            PlayerAccountNeighbours.connectProtocol = null;
            PlayerAccountNeighbours.realtimeSettings = null;
        }
        if (ownsClient && realtimeClient != null)
        {
            if (ReferenceEquals(RealtimeClient.Default, realtimeClient)) RealtimeClient.Default = null;
            runClient.Set(GameObject.Runtime, null);
            realtimeClient.Dispose();
        }
    }

    /// <summary>
    /// The title data's alternative-UDP-ports flag, maximum resends before disconnect and quick resends.
    /// Our realtime client has no knob for any of them (its transport resends at a fixed delay on the
    /// one port of its region), so they are only kept here.
    /// </summary>
    public virtual void SetRealtimeSettings(bool alternativeUdpPorts, int maxResends, int quickResends)
    {
        realtimeAlternativeUdpPorts = alternativeUdpPorts;
        realtimeMaxResends = maxResends;
        realtimeQuickResends = quickResends;
    }

    // ---- listeners ----

    public virtual void AddListener(INetworkManagerListener listener)
    {
        if (listener != null) listeners.Add(listener);
    }

    public virtual void RemoveListener(INetworkManagerListener listener) => listeners.Remove(listener);

    public bool GetListener(int index, out INetworkManagerListener? listener)
    {
        if (index >= 0 && index < listeners.Count) { listener = listeners[index]; return true; }
        listener = null;
        return false;
    }

    /// <summary>Calls every listener of a copy of the list, so listeners may add and remove listeners meanwhile.</summary>
    protected void FanOut(Action<INetworkManagerListener> call)
    {
        var copy = listeners.ToArray();
        foreach (var l in copy)
        {
            try { call(l); }
            catch (Exception e) { Log.Error("GameEngineNetworkManager: listener " + l.GetType().Name + " failed: " + e); }
        }
    }

    // ---- account and build ----

    public virtual void PlayerAccountChanged() { }

    public virtual bool IsSupported() => GameEngine.buildConfiguration?.usesRealtimeNetworking ?? false;

    public virtual void PrepareNetworkPlayer() { }

    // ---- connection ----

    public virtual void Connect(string? region, string? playerName, string? playerId)
    {
        if (!IsSupported()) return;
        var client = realtimeClient!;
        bool loggedIn = account.IsUserLoggedIn();
        string device = Environment.MachineName;

        string nick = !string.IsNullOrEmpty(playerName) ? playerName : loggedIn ? account.displayName : device;
        string user = !string.IsNullOrEmpty(playerId) ? playerId : loggedIn ? account.accountId : device;
        client.NickName = nick;
        client.UserId = user;

        string code = string.IsNullOrEmpty(region) ? RealtimeRegions.Best : region;
        string version = GameEngine.buildConfiguration?.gameVersionMultiplayerBase ?? "0.0.0";
        client.Connect(realtimeAppId, version, code, ClientProtocol(connectProtocol));
    }

    /// <summary>The client's transport for the chosen protocol: it speaks UDP only, so any other choice connects over UDP.</summary>
    static ConnectionProtocol ClientProtocol(RealtimeTransportProtocol protocol)
    {
        if (protocol != RealtimeTransportProtocol.Udp)
            Log.Warning("GameEngineNetworkManager: the realtime client has no " + protocol + " transport; connecting over UDP");
        return ConnectionProtocol.Udp;
    }

    public virtual void Disconnect() => realtimeClient?.Disconnect();

    public virtual bool IsConnected() => realtimeClient?.IsConnected ?? false;

    public virtual bool IsConnectedAndReady() => realtimeClient?.IsConnectedAndReady ?? false;

    public virtual void OnDisconnectedFromServer() => FanOut(l => l.OnNetworkDisconnected());

    public virtual void OnConnectedToServer() => FanOut(l => l.OnNetworkConnected());

    public virtual void OnConnectedToMaster() => FanOut(l => l.OnNetworkConnectedMaster());

    public virtual void OnFailedToConnectToServer(DisconnectCause cause) => FanOut(l => l.OnNetworkConnectFailed(cause));

    public virtual void OnConnectionFail(DisconnectCause cause) =>
        Log.Error("GameEngineNetworkManager: OnConnectionFail: " + cause);

    // ---- lobby ----

    public virtual void JoinLobby(string lobbyName, LobbyType lobbyType) =>
        realtimeClient?.JoinLobby(new TypedLobby(lobbyName ?? "", lobbyType));

    public virtual void OnJoinedLobby(TypedLobby lobby) => FanOut(l => l.OnNetworkLobbyJoined(lobby.Name));

    public virtual void OnLobbyStatisticsUpdate() => FanOut(l => l.OnNetworkLobbyStatisticsUpdated());

    /// <summary>Players in the lobby of that name by the last statistics; -1 before any or for an unlisted lobby.</summary>
    public virtual int GetPlayerCountInLobby(string lobbyName) => realtimeClient?.GetLobbyPlayerCount(lobbyName ?? "") ?? -1;

    // ---- rooms ----

    public virtual void LeaveRoom()
    {
        if (realtimeClient?.InRoom == true) realtimeClient.LeaveRoom(becomeInactive: true);
    }

    public virtual void JoinRandomRoom(Dictionary<string, object?>? expectedRoomProperties, byte expectedMaxPlayers,
        MatchingMode matchingMode, TypedLobby lobby, string? sqlLobbyFilter, string[]? expectedUsers = null)
    {
        PrepareNetworkPlayer();
        if (expectedUsers is { Length: > 0 })
            Log.Warning("GameEngineNetworkManager: JoinRandomRoom: the service keeps no seats for expected users; joining without them");
        realtimeClient?.JoinRandomRoom(new JoinRandomOptions
        {
            ExpectedProperties = expectedRoomProperties,
            ExpectedMaxPlayers = expectedMaxPlayers,
            MatchingMode = matchingMode,
            Lobby = lobby,
            Filter = sqlLobbyFilter,
        });
    }

    public virtual void OnRandomJoinFailed(int code, string message) => FanOut(l => l.OnNetworkRoomJoinRandomFailed(code));

    public virtual void OnMasterClientSwitched() => FanOut(l => l.OnMasterClientSwitched());

    public virtual void OnJoinRoomFailed(int code, string message) => FanOut(l => l.OnNetworkRoomJoinFailed(code));

    public virtual void CreateRoom(string? roomName, int maxPlayers, TypedLobby? lobby = null, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        options.MaxPlayers = maxPlayers;
        PrepareNetworkPlayer();
        realtimeClient?.CreateRoom(roomName, options, lobby);
    }

    public virtual void OnLeftRoom() => CancelInvoke(MonitorMasterClientMethod);

    public virtual void OnJoinedRoom()
    {
        var room = realtimeClient?.Room;
        players = new Dictionary<int, NetworkPlayer>();
        localPlayer = null;
        if (room != null)
            foreach (var p in room.Players) AddPlayer(p);

        FanOut(l => l.OnNetworkRoomJoined());

        if (localPlayer != null) OnNetworkPlayerJoined(localPlayer);
        foreach (var entry in players.Values.ToArray())
            if (entry != localPlayer) OnNetworkPlayerJoined(entry);

        CancelInvoke(MonitorMasterClientMethod);
        InvokeRepeating(MonitorMasterClientMethod, 1f, 1f);
    }

    /// <summary>Makes the entry of a room member; none (and logged) when the actor number already has one.</summary>
    protected virtual NetworkPlayer? AddPlayer(RealtimePlayer networkingPlayer)
    {
        int number = networkingPlayer.ActorNumber;
        if (players.ContainsKey(number))
        {
            Log.Error("GameEngineNetworkManager: Player with ID " + number + " already added");
            return null;
        }
        var entry = new NetworkPlayer
        {
            id = number,
            networkingPlayer = networkingPlayer,
            name = networkingPlayer.NickName,
            isLocal = networkingPlayer.IsLocal,
            // A fresh entry counts as alive: the first heartbeat is a second away.
            lastHeartbeat = Now,
        };
        if (entry.isLocal) localPlayer = entry;
        players[number] = entry;
        return entry;
    }

    // ---- heartbeat and master hand-over ----

    public virtual void MonitorMasterClient()
    {
        var client = realtimeClient;
        if (client == null || !client.IsConnected || !client.IsMessageQueueRunning || !client.InRoom) return;
        var me = localPlayer?.networkingPlayer;
        if (me == null || networkView == null) return;

        networkView.RPCUnreliable(HeartbeatCall, NetworkTargets.All, me.ActorNumber);
        if (!me.IsMasterClient) MonitorMasterClientSwitch();
    }

    /// <summary>
    /// A member's heartbeat. The member is the sender the server stamped: the number in the call
    /// is only what the sender claims, so nobody can keep another player alive.
    /// </summary>
    [NetworkCall]
    public virtual void CmdHeartbeat(int actorNumber, NetworkCallInfo info)
    {
        int sender = info.SenderActor;
        if (actorNumber != sender && misclaimedHeartbeats.Add(sender))
            Log.Warning("GameEngineNetworkManager: heartbeat for player " + actorNumber + " sent by player " + sender + "; counted for the sender");
        float now = Now;
        foreach (var entry in players.Values)
            if (entry.networkingPlayer?.ActorNumber == sender) entry.lastHeartbeat = now;
    }

    // Each sender that claims another's heartbeat is logged once, so it cannot flood the log.
    readonly HashSet<int> misclaimedHeartbeats = new();

    public float GetHeartbeatAge(GameEngineNetworkPlayer entry) => Now - entry.lastHeartbeat;

    public virtual void MonitorMasterClientSwitch()
    {
        float limit = switchMasterClientHeartbeatAge;
        foreach (var master in players.Values.ToArray())
        {
            var masterPlayer = master.networkingPlayer;
            if (masterPlayer == null || !masterPlayer.IsMasterClient || GetHeartbeatAge(master) <= limit) continue;

            NetworkPlayer? chosen = null;
            foreach (var entry in players.Values)
            {
                var p = entry.networkingPlayer;
                if (p == null || p.ActorNumber == masterPlayer.ActorNumber) continue;
                // One who has left cannot take the role, however fresh its last heartbeat.
                if (entry.connectionState == GameEngineNetworkPlayer.ConnectionState.Disconnected) continue;
                if (GetHeartbeatAge(entry) > limit) continue;
                if (chosen == null || p.ActorNumber < chosen.networkingPlayer!.ActorNumber) chosen = entry;
            }

            if (chosen != null)
            {
                Log.Warning("GameEngineNetworkManager: Switch master client from player " + masterPlayer + " to player " + chosen.networkingPlayer);
                realtimeClient?.SetMasterClient(chosen.networkingPlayer!.ActorNumber);
            }
            else
            {
                Log.Warning("GameEngineNetworkManager: Tried to switch master client because " + masterPlayer + " was idle for long, didn't find new master client");
            }
        }
    }

    // ---- room members ----

    public virtual void OnCustomRoomPropertiesChanged() => FanOut(l => l.OnRoomPropertiesChanged());

    public virtual void OnPlayerConnected(RealtimePlayer networkingPlayer)
    {
        var entry = AddPlayer(networkingPlayer);
        if (entry != null) OnNetworkPlayerJoined(entry);
    }

    public virtual void OnNetworkPlayerJoined(NetworkPlayer entry)
    {
        entry.connectionState = GameEngineNetworkPlayer.ConnectionState.Connected;
        FanOut(l => l.OnNetworkPlayerJoined(entry));
    }

    public virtual void OnPlayerDisconnected(RealtimePlayer networkingPlayer)
    {
        var entry = players.GetValueOrDefault(networkingPlayer.ActorNumber);
        if (entry == null)
        {
            Log.Error("GameEngineNetworkManager: Player " + networkingPlayer.NickName + " disconnected but is not in playerlist!");
            return;
        }
        if (entry == localPlayer) CancelInvoke(MonitorMasterClientMethod);
        OnNetworkPlayerDisconnected(entry);
    }

    public virtual void OnNetworkPlayerDisconnected(NetworkPlayer entry)
    {
        entry.connectionState = GameEngineNetworkPlayer.ConnectionState.Disconnected;
        FanOut(l => l.OnNetworkPlayerDisconnected(entry));
    }

    public virtual void RemovePlayer(GameEngineNetworkPlayer? entry)
    {
        if (entry != null) players.Remove(entry.id);
    }

    public virtual NetworkPlayer? GetPlayer(int actorNumber) => players.GetValueOrDefault(actorNumber);

    public virtual int CountPlayers() => players.Count;

    public virtual void Reset()
    {
        players = new Dictionary<int, NetworkPlayer>();
        localPlayer = null;
    }

    // ---- message queue ----

    public virtual void PauseMessageQueue()
    {
        if (realtimeClient != null) realtimeClient.IsMessageQueueRunning = false;
    }

    public virtual void ResumeMessageQueue()
    {
        // Nobody's heartbeat could be heard while paused: everyone starts fresh, so a slow scene
        // load here does not look like a silent master.
        float now = Now;
        foreach (var entry in players.Values) entry.lastHeartbeat = now;
        if (realtimeClient != null) realtimeClient.IsMessageQueueRunning = true;
    }

    public void SetBackgroundTimeOut(float seconds)
    {
        if (realtimeClient != null) realtimeClient.BackgroundTimeout = seconds;
    }

    // ---- regions ----

    static readonly Dictionary<string, string> regionNames = new(StringComparer.Ordinal)
    {
        ["eu"] = "Europe",
        ["us"] = "US East",
        ["asia"] = "Asia",
        ["jp"] = "Japan",
        ["au"] = "Australia",
        ["usw"] = "US West",
        ["sa"] = "South America",
        ["cae"] = "Canada",
        ["kr"] = "South Korea",
        ["in"] = "India",
    };

    /// <summary>The display name of a region code; "Unknown" for none and every code without one.</summary>
    public static string RegionDisplayName(string? code) =>
        code != null && regionNames.TryGetValue(code, out var name) ? name : "Unknown";

    public virtual string GetConnectedRegion() => RegionDisplayName(realtimeClient?.CurrentRegion);

    // ---- relay ----

    /// <summary>A reliable "OnRPC" to the targets.</summary>
    public bool SendRPC(string message, object? parameter, NetworkTargets targets) =>
        networkView?.Call(RelayCall, targets, message, parameter) ?? false;

    /// <summary>Removes the buffered calls of that member on the service.</summary>
    public void RemoveRPCs(GameEngineNetworkPlayer? entry)
    {
        if (entry?.networkingPlayer != null) realtimeClient?.RemoveBufferedCalls(entry.networkingPlayer.ActorNumber);
    }

    [NetworkCall]
    public virtual void OnRPC(string message, object? parameter, NetworkCallInfo info)
    {
        if (message == NegotiateMatchPropertiesMessage)
        {
            if (info.Sender is not { IsMasterClient: true })
                Log.Warning("GameEngineNetworkManager: match properties from player " + info.SenderActor + ", who is not the master client; ignored");
            else if (parameter is not Dictionary<string, object?> properties)
                Log.Warning("GameEngineNetworkManager: match properties that are not a dictionary; ignored");
            else
            {
                matchProperties = properties;
                OnMatchPropertiesReceived();
                FanOut(l => l.OnMatchPropertiesReceived());
            }
        }
        FanOut(l => l.OnNetworkRPC(message, parameter));
    }

    public virtual void BuildMatchProperties(Dictionary<string, object?> properties) { }

    /// <summary>The master alone sends the match properties, to everyone through the server.</summary>
    public virtual void NegotiateMatchProperties()
    {
        if (localPlayer?.networkingPlayer?.IsMasterClient != true) return;
        var properties = new Dictionary<string, object?>(StringComparer.Ordinal);
        BuildMatchProperties(properties);
        SendRPC(NegotiateMatchPropertiesMessage, properties, NetworkTargets.AllViaServer);
    }

    public virtual void OnMatchPropertiesReceived() { }

    // ---- the realtime client's reports ----

    void IRealtimeListener.OnConnected() => OnConnectedToServer();
    void IRealtimeListener.OnConnectedToMaster() => OnConnectedToMaster();
    void IRealtimeListener.OnDisconnected(DisconnectCause cause) => OnDisconnectedFromServer();
    void IRealtimeListener.OnConnectFailed(DisconnectCause cause) => OnFailedToConnectToServer(cause);
    void IRealtimeListener.OnConnectionFailed(DisconnectCause cause) => OnConnectionFail(cause);
    void IRealtimeListener.OnLobbyJoined(TypedLobby lobby) => OnJoinedLobby(lobby);
    void IRealtimeListener.OnLobbyStatisticsUpdated() => OnLobbyStatisticsUpdate();
    void IRealtimeListener.OnJoinRandomFailed(int code, string message) => OnRandomJoinFailed(code, message);
    void IRealtimeListener.OnJoinRoomFailed(int code, string message) => OnJoinRoomFailed(code, message);
    void IRealtimeListener.OnJoinedRoom() => OnJoinedRoom();
    void IRealtimeListener.OnLeftRoom() => OnLeftRoom();
    void IRealtimeListener.OnPlayerEntered(RealtimePlayer player) => OnPlayerConnected(player);
    void IRealtimeListener.OnPlayerLeft(RealtimePlayer player) => OnPlayerDisconnected(player);
    void IRealtimeListener.OnMasterClientSwitched(RealtimePlayer newMaster) => OnMasterClientSwitched();
    void IRealtimeListener.OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed) => OnCustomRoomPropertiesChanged();
}

/// <summary>The network view's unreliable call.</summary>
public static class NetworkViewCalls
{
    /// <summary>As the view's reliable call, the same method, targets and parameters, without guaranteed delivery.</summary>
    public static bool RPCUnreliable(this NetworkView view, string methodName, NetworkTargets targets, params object?[] parameters) =>
        view.CallUnreliable(methodName, targets, parameters);
}
