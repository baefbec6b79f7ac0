using System.Diagnostics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Platform;
using Steelbay.Engine.Rendering;
using Steelbay.Game;
using Steelbay.Services.Chat;
using Steelbay.Services.Realtime;

namespace Steelbay.Game.Tests;

/// <summary>A logged-in account as the network manager reads it, set by the test.</summary>
sealed class FakeAccount(string id, string name) : INetworkManagerAccount
{
    public bool LoggedIn = true;
    public List<string> Friends = new();
    public bool FriendsFail;

    public bool IsUserLoggedIn() => LoggedIn;
    public bool ErrorOnInvalidState() => !LoggedIn;
    public string displayName { get; set; } = name;
    public string accountId { get; set; } = id;
    public int rank { get; set; }
    public string location { get; set; } = "";
    public string? avatarURL { get; set; }
    public PixelImage? profilePicture { get; set; }
    public PixelImage? defaultProfilePicture { get; set; } = Picture(2, 2);

    public void GetFriendsList(Action<IReadOnlyList<string>> onResult, Action onError)
    {
        if (FriendsFail) onError();
        else onResult(Friends.ToList());
    }

    public static PixelImage Picture(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37);
        return new PixelImage(width, height, rgba);
    }
}

/// <summary>Records every listener callback as one short line, in order.</summary>
class ListenerLog : INetworkManagerListener
{
    public readonly List<string> Lines = new();
    public readonly List<GameEngineChallengeRequest> Challenges = new();
    public readonly List<GameEngineChatMessage> Messages = new();
    public readonly List<(string Message, object? Param)> Relayed = new();

    public bool Has(string line) => Lines.Contains(line);
    public int Count(string line) => Lines.Count(l => l == line);

    public virtual void OnNetworkConnected() => Lines.Add("connected");
    public virtual void OnNetworkConnectedMaster() => Lines.Add("master");
    public virtual void OnNetworkDisconnected() => Lines.Add("disconnected");
    public virtual void OnNetworkConnectFailed(DisconnectCause cause) => Lines.Add("connect failed " + cause);
    public virtual void OnNetworkLobbyJoined(string lobbyName) => Lines.Add("lobby " + lobbyName);
    public virtual void OnNetworkLobbyStatisticsUpdated() => Lines.Add("statistics");
    public virtual void OnNetworkRoomJoinRandomFailed(int errorCode) => Lines.Add("random failed " + errorCode);
    public virtual void OnNetworkRoomJoinFailed(int errorCode) => Lines.Add("join failed " + errorCode);
    public virtual void OnNetworkRoomJoined() => Lines.Add("room joined");
    public virtual void OnNetworkPlayerJoined(NetworkPlayer player) => Lines.Add("player joined " + player.id);
    public virtual void OnNetworkPlayerDisconnected(NetworkPlayer player) => Lines.Add("player left " + player.id);
    public virtual void OnChatGetMessages(string channelName, string[] senders, object?[] messages) => Lines.Add("channel " + channelName);
    public virtual void OnChatPrivateMessage(GameEngineChatMessage chatMessage) { Messages.Add(chatMessage); Lines.Add("private " + chatMessage.message + " from " + chatMessage.senderPlayerID); }
    public virtual void OnChatConnected() => Lines.Add("chat connected");
    public virtual void OnChatOnlineStatusChanged(GameEngineChatFriend friend) => Lines.Add("status " + friend.userID + " " + friend.onlineStatus);
    public virtual void OnChallengeRequestReceived(GameEngineChallengeRequest request) { Challenges.Add(request); Lines.Add("challenge from " + request.playerID); }
    public virtual void OnChallengeRequestAborted(GameEngineChallengeRequest request) { Challenges.Add(request); Lines.Add("aborted by " + request.playerID); }
    public virtual void OnChallengeRequestRejected(GameEngineChallengeRequest request, string reason) { Challenges.Add(request); Lines.Add("rejected by " + request.playerID + ": " + reason); }
    public virtual void OnMatchPropertiesReceived() => Lines.Add("match properties");
    public virtual void OnNetworkRPC(string message, object? param) { Relayed.Add((message, param)); Lines.Add("rpc " + message); }
    public virtual void OnRoomPropertiesChanged() => Lines.Add("room properties");
    public virtual void OnMasterClientSwitched() => Lines.Add("master switched");
}

/// <summary>One game client: its realtime client, its network manager, its account and what its listener heard.</summary>
sealed class Member
{
    public required string Id;
    public required RealtimeClient Client;
    public required NetworkManager Manager;
    public required FakeAccount Account;
    public required ListenerLog Log;
    public int Actor => Client.LocalActorNumber;
    public NetworkPlayer Entry(Member other) => Manager.GetPlayer(other.Actor)!;
}

/// <summary>
/// A headless game, a realtime service (in process and on loopback UDP), a chat service, and as many
/// clients as a test needs, each with its own network manager in the one runtime.
/// </summary>
sealed class NetworkFixture : IDisposable
{
    public readonly TestGame Game = new();
    public readonly RealtimeHost Service;
    public readonly ChatHost Chat;
    public readonly DevelopmentTicketValidator ChatTickets = new("chat-" + Guid.NewGuid().ToString("N"));
    public readonly List<Member> Members = new();
    public readonly bool Udp;

    public NetworkFixture(bool udp = false)
    {
        Udp = udp;
        Service = new RealtimeHost(new RealtimeHostSettings
        {
            Regions = [new RealtimeRegionSettings("eu", udp ? 0 : -1)],
            DevelopmentTicketSecret = "test-" + Guid.NewGuid().ToString("N"),
            // The server measures a master's silence on the game's manual clock.
            Server = new RealtimeServerSettings { Time = new GameClockTime(() => Game.Runtime.Clock.RealTimeSinceStart) },
        });
        Chat = new ChatHost(new ChatHostSettings { Port = udp ? 0 : -1 }, ChatTickets);
    }

    public Runtime Runtime => Game.Runtime;
    public MainThreadQueue Queue => Runtime.MainThread;
    public Member this[int i] => Members[i];

    public IEnumerable<string> Warnings => Game.Lines(LogLevel.Warning);

    /// <summary>A client with its manager, not yet connected.</summary>
    public Member Add(string id)
    {
        var regions = Udp ? Service.UdpRegions() : Service.InProcessRegions();
        var client = new RealtimeClient(Queue, regions) { TicketProvider = u => Service.DevelopmentTickets!.CreateTicket(u) };
        var go = new GameObject("NetworkManager " + id);
        var view = go.AddComponent<NetworkView>();
        view.Client = client;
        var manager = go.AddComponent<NetworkManager>();
        var account = new FakeAccount(id, "Pilot " + id);
        manager.account = account;
        IRealtimeEndpoint chatEndpoint = Udp ? new UdpEndpoint("127.0.0.1", Chat.UdpPort) : Chat.InProcess;
        manager.chatClientFactory = listener => new ChatClient(listener, chatEndpoint) { TicketProvider = u => ChatTickets.CreateTicket(u) };
        var log = new ListenerLog();
        manager.AddListener(log);
        var m = new Member { Id = id, Client = client, Manager = manager, Account = account, Log = log };
        Members.Add(m);
        return m;
    }

    /// <summary>A client on the master server of "eu".</summary>
    public Member Connected(string id)
    {
        var m = Add(id);
        m.Manager.Connect("eu", null, null);
        Pump(() => m.Log.Has("master") || m.Log.Lines.Any(l => l.StartsWith("connect failed")));
        Assert.True(m.Log.Has("master"), "connect failed: " + string.Join(", ", m.Log.Lines));
        return m;
    }

    /// <summary>Members in one room "match": the first creates it, the others join it, in order.</summary>
    public void Room(params string[] ids)
    {
        foreach (var id in ids)
        {
            var m = Connected(id);
            if (Members.Count(x => x.Client.InRoom) == 0) m.Manager.CreateRoom("match", 8);
            else m.Manager.JoinRandomRoom(null, 0, MatchingMode.FillRoom, TypedLobby.Default, null);
            WaitJoined(m);
        }
    }

    /// <summary>Joins the room with exactly these player properties, past the manager's own.</summary>
    public Member JoinWithProperties(string id, Dictionary<string, object?> properties)
    {
        var m = Connected(id);
        Assert.True(m.Client.SetPlayerProperties(properties));
        Assert.True(m.Client.JoinRoom("match"));
        WaitJoined(m);
        return m;
    }

    void WaitJoined(Member m)
    {
        Pump(() => m.Log.Has("room joined"));
        int inRoom = Members.Count(x => x.Client.InRoom);
        Pump(() => Members.Where(x => x.Client.InRoom).All(x => x.Manager.CountPlayers() >= inRoom));
    }

    /// <summary>
    /// Runs frames until the condition holds. Between frames it waits briefly for the network, never
    /// for a fixed time; a condition that never holds fails after a few seconds of real time.
    /// </summary>
    public void Pump(Func<bool> until, double limitSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Game.Host.RunFrame();
            if (until()) return;
            if (watch.Elapsed.TotalSeconds > limitSeconds) Assert.Fail("the condition did not hold in " + limitSeconds + " s");
            SpinWait.SpinUntil(() => Queue.Count > 0, 2);
        }
    }

    /// <summary>Runs frames for this much game time, serving the network as it comes.</summary>
    public void Run(double seconds)
    {
        double end = Runtime.Clock.UnscaledTime + seconds - 1e-9;
        Pump(() => Runtime.Clock.UnscaledTime >= end, limitSeconds: 30);
    }

    /// <summary>A round trip through the realtime server for every member in a room: what was on its way has arrived.</summary>
    public void Settle()
    {
        foreach (var m in Members.Where(x => x.Client.InRoom && x.Client.IsMessageQueueRunning))
        {
            int before = m.Log.Count("rpc settle");
            m.Manager.SendRPC("settle", null, NetworkTargets.AllViaServer);
            Pump(() => m.Log.Count("rpc settle") > before);
        }
    }

    public void Dispose()
    {
        foreach (var m in Members) m.Client.Dispose();
        foreach (var m in Members) m.Manager.chatClient?.Dispose();
        Chat.Dispose();
        Service.Dispose();
        Game.Dispose();
    }
}

/// <summary>A clock that reads the manual game clock, for the server side of a test.</summary>
sealed class GameClockTime(Func<double> seconds) : TimeProvider
{
    public override long GetTimestamp() => (long)(seconds() * TimestampFrequency);
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
}
