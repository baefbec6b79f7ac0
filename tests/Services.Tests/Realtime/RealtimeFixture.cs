/*
 * Gives the realtime tests a service to talk to and a way to watch what clients report. A fixture
 * starts a headless runtime and a service with the regions eu and us; clients made through it are
 * handed the runtime's main thread queue, so their reports come out as Pump runs frames. A test
 * makes a client, acts on it, pumps until its recorder shows the expected line, and then asserts.
 * Disposing the fixture ends its clients first, then the service, then the runtime.
 */
using System.Diagnostics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Realtime;

/// <summary>Records every report of a client, in order, as short lines.</summary>
sealed class Recorder : IRealtimeListener
{
    public readonly List<string> Lines = new();
    public readonly List<(int Code, string Message)> RandomFailures = new();
    public readonly List<(string Op, int Code)> OperationFailures = new();
    public readonly List<(byte Code, int Sender, object? Content)> Events = new();
    /// <summary>
    /// Both stay null until the matching report comes and then hold its latest cause, so a test can
    /// tell a refused connect from a connection that ended later.
    /// </summary>
    public DisconnectCause? ConnectFailed, Disconnected;

    /// <summary>
    /// Matches a whole line, so "master" is not satisfied by "master is 2". Once a line is there
    /// the answer stays true, so a wait for a repeated report has to compare counts instead.
    /// </summary>
    public bool Has(string line) => Lines.Contains(line);
    public int Count(string line) => Lines.Count(l => l == line);

    public void OnConnected() => Lines.Add("connected");
    public void OnConnectedToMaster() => Lines.Add("master");
    public void OnDisconnected(DisconnectCause cause) { Disconnected = cause; Lines.Add("disconnected " + cause); }
    public void OnConnectFailed(DisconnectCause cause) { ConnectFailed = cause; Lines.Add("connect failed " + cause); }
    public void OnConnectionFailed(DisconnectCause cause) => Lines.Add("connection failed " + cause);
    public void OnLobbyJoined(TypedLobby lobby) => Lines.Add("lobby " + lobby.Name);
    public void OnLobbyStatisticsUpdated() => Lines.Add("statistics");
    public void OnJoinRandomFailed(int code, string message) { RandomFailures.Add((code, message)); Lines.Add("random failed " + code); }
    public void OnJoinRoomFailed(int code, string message) => Lines.Add("join failed " + code);
    public void OnCreateRoomFailed(int code, string message) => Lines.Add("create failed " + code);
    public void OnJoinedRoom() => Lines.Add("joined");
    public void OnLeftRoom() => Lines.Add("left");
    public void OnPlayerEntered(RealtimePlayer player) => Lines.Add("entered " + player.ActorNumber);
    public void OnPlayerLeft(RealtimePlayer player) => Lines.Add("player left " + player.ActorNumber);
    public void OnMasterClientSwitched(RealtimePlayer newMaster) => Lines.Add("master is " + newMaster.ActorNumber);
    /// <summary>
    /// Names the changed keys but not their values. Two keys changed together give one line such as
    /// "room properties A,B", which a search for "room properties A" does not match.
    /// </summary>
    public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed) => Lines.Add("room properties " + string.Join(",", changed.Keys));
    public void OnPlayerPropertiesChanged(RealtimePlayer player, IReadOnlyDictionary<string, object?> changed) => Lines.Add("player properties " + player.ActorNumber);
    /// <summary>
    /// Equal code and sender give equal lines whatever the content, so payloads have to be compared
    /// through Events.
    /// </summary>
    public void OnEvent(byte code, int senderActor, object? content) { Events.Add((code, senderActor, content)); Lines.Add("event " + code + " from " + senderActor); }
    public void OnOperationFailed(string operation, int code, string message) { OperationFailures.Add((operation, code)); Lines.Add("failed " + operation + " " + code); }
}

/// <summary>
/// A headless runtime, a two-region service (in process and on loopback UDP on ports the system
/// picks) and helpers to make connected clients and run frames until something has happened.
/// </summary>
sealed class RealtimeFixture : IDisposable
{
    readonly string dataPath = Path.Combine(Path.GetTempPath(), "steelbay-realtime-" + Guid.NewGuid().ToString("N"));
    readonly List<RealtimeClient> clients = new();
    public readonly HeadlessHost Host;
    public readonly RealtimeHost Service;

    public RealtimeFixture(RealtimeServerSettings? server = null)
    {
        Host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = dataPath });
        Service = new RealtimeHost(new RealtimeHostSettings
        {
            Regions = [new RealtimeRegionSettings("eu", 0), new RealtimeRegionSettings("us", 0)],
            DevelopmentTicketSecret = "test-" + Guid.NewGuid().ToString("N"),
            Server = server ?? new RealtimeServerSettings(),
        });
    }

    public RealtimeServer Eu => Service.Server("eu")!;
    public MainThreadQueue Queue => Host.Runtime.MainThread;

    public RealtimeClient NewClient(bool udp, string user, Recorder? recorder = null)
    {
        var regions = udp ? Service.UdpRegions() : Service.InProcessRegions();
        var c = new RealtimeClient(Queue, regions) { UserId = user, NickName = "Pilot " + user };
        // The ticket is signed when the client asks for it, with the fixture's own random secret,
        // so a test need not know that secret.
        c.TicketProvider = u => Service.DevelopmentTickets!.CreateTicket(u);
        if (recorder != null) c.AddListener(recorder);
        clients.Add(c);
        return c;
    }

    /// <summary>A client on the master server of "eu".</summary>
    public RealtimeClient Connected(bool udp, string user, out Recorder recorder, string version = "1")
    {
        recorder = new Recorder();
        var c = NewClient(udp, user, recorder);
        Assert.True(c.Connect("steelbay-test", version, "eu"));
        // A lambda cannot capture an out parameter, so the wait below uses a local copy.
        var r = recorder;
        // A failed connect ends the wait too, so the state check reports it at once instead of
        // after the full time limit.
        Pump(() => r.Has("master") || r.ConnectFailed != null);
        Assert.Equal(RealtimeClientState.ConnectedToMaster, c.State);
        return c;
    }

    /// <summary>
    /// Runs frames until the condition holds. Between frames it waits for the network to post
    /// something, never for a fixed time; a condition that never holds fails after a few seconds.
    /// </summary>
    public void Pump(Func<bool> until, double limitSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Host.RunFrame();
            // Checked after the frame and before the time limit, so a condition that comes true in
            // a late frame still passes.
            if (until()) return;
            if (watch.Elapsed.TotalSeconds > limitSeconds) Assert.Fail("the condition did not hold in " + limitSeconds + " s");
            // Wakes at the first queued item or after 5 ms, so frames go on even while the network
            // is quiet.
            SpinWait.SpinUntil(() => Queue.Count > 0, 5);
        }
    }

    /// <summary>Runs frames until every report already on its way has arrived: a round trip through the server.</summary>
    public void Settle(RealtimeClient probeClient, Recorder probe)
    {
        // Counted before sending, so the echo of an earlier call does not end this one: a second
        // call with the same probe starts from 1 and waits for 2.
        int before = probe.Events.Count(e => e.Code == 250);
        // The client must be in a room, because it addresses the event to its own actor number.
        // That also keeps the extra line out of the other members' recorders.
        Assert.True(probeClient.SendEvent(250, null, EventTargets.Actors, Delivery.Reliable, [probeClient.LocalPlayer!.ActorNumber]));
        Pump(() => probe.Events.Count(e => e.Code == 250) > before);
    }

    public void Dispose()
    {
        // Clients go while the service and the queue they were given still exist; the data folder
        // goes last, once the runtime is gone.
        foreach (var c in clients) c.Dispose();
        Service.Dispose();
        Host.Dispose();
        try { Directory.Delete(dataPath, true); } catch (IOException) { }
    }
}
