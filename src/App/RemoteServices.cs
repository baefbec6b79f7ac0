using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Game;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Chat;
using Steelbay.Services.Realtime;

namespace Steelbay.App;

/// <summary>
/// The services of a server process in place of the embedded ones: the backend over HTTP at the
/// address given, and the realtime regions and chat that backend names. Both prove the player with
/// the backend's session ticket of the last login, so the program holds no server secret.
/// </summary>
sealed class RemoteServices : IDisposable
{
    /// <summary>How long to wait before asking an unreachable server again for its endpoints.</summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(5);

    readonly Uri server;
    readonly MainThreadQueue mainThread;
    readonly HttpBackendTransport transport;
    readonly BackendClient backend;
    // Filled on the main thread when the backend answers; read there by the clients at connect.
    readonly RealtimeRegions regions = new();
    ServiceEndpointsResult? endpoints;
    volatile bool disposed;

    RemoteServices(Runtime runtime, Uri server)
    {
        this.server = server;
        mainThread = runtime.MainThread;
        transport = new HttpBackendTransport(server);
        backend = new BackendClient(transport, mainThread);
    }

    /// <summary>Points the game's account, realtime and chat clients at the server; the endpoints follow from the backend.</summary>
    public static RemoteServices Install(Runtime runtime, Uri server)
    {
        var remote = new RemoteServices(runtime, server);
        GameEnginePlayerAccountBackend.UseBackendClient(remote.backend);
        RealtimeClient.DefaultFactory = remote.CreateRealtimeClient;
        ChatClient.DefaultFactory = remote.CreateChatClient;
        remote.FetchEndpoints();
        Log.Info("Steelbay: playing on the server at " + server);
        return remote;
    }

    RealtimeClient CreateRealtimeClient(MainThreadQueue queue)
    {
        var client = new RealtimeClient(queue, regions) { TicketProvider = _ => backend.SessionTicket };
        client.AddListener(new RoomLog(client));
        return client;
    }

    /// <summary>Null once the server said it has no chat; until it said anything, a client that connects once it did.</summary>
    ChatClient? CreateChatClient(IChatListener listener)
    {
        if (endpoints is { Chat: null }) return null;
        return new ChatClient(listener, new ChatEndpoint(this)) { TicketProvider = _ => backend.SessionTicket };
    }

    void FetchEndpoints()
    {
        if (disposed) return;
        backend.GetServiceEndpoints(Apply, error =>
        {
            Log.Warning("Steelbay: the server at " + server + " did not name its services (" + error.Message + "); asking again in " + RetryDelay.TotalSeconds + " s");
            _ = Task.Delay(RetryDelay).ContinueWith(_ => mainThread.Post(FetchEndpoints), TaskScheduler.Default);
        });
    }

    void Apply(ServiceEndpointsResult table)
    {
        endpoints = table;
        foreach (var r in table.Realtime) regions.Add(r.Region, new UdpEndpoint(HostOf(r.Host), r.Port));
        Log.Info("Steelbay: the server's realtime regions: " + (table.Realtime.Count == 0 ? "none" : string.Join(", ", table.Realtime.Select(r => r.Region)))
            + "; chat: " + (table.Chat == null ? "none" : "yes"));
    }

    /// <summary>An empty host stands for the one the backend was reached at.</summary>
    string HostOf(string host) => host.Length > 0 ? host : server.IdnHost;

    /// <summary>The chat endpoint as the server names it, looked up when a client connects.</summary>
    sealed class ChatEndpoint(RemoteServices owner) : IRealtimeEndpoint
    {
        public IClientTransport CreateClient(RealtimeTransportSettings settings) =>
            owner.endpoints?.Chat is { } chat
                ? new UdpEndpoint(owner.HostOf(chat.Host), chat.Port).CreateClient(settings)
                : throw new InvalidOperationException("the server has not named its chat service yet");
    }

    /// <summary>Where the player is on the server, in the log: the region, the room and who is in it.</summary>
    sealed class RoomLog(RealtimeClient client) : IRealtimeListener
    {
        public void OnConnectedToMaster() => Log.Info("Steelbay: on the server's realtime region " + client.CurrentRegion);
        public void OnConnectFailed(DisconnectCause cause) => Log.Warning("Steelbay: the server's realtime region " + client.CurrentRegion + " refused or did not answer: " + cause);
        public void OnConnectionFailed(DisconnectCause cause) => Log.Warning("Steelbay: the connection to the server's realtime region was lost: " + cause);

        public void OnJoinedRoom()
        {
            if (client.Room is not { } room) return;
            Log.Info("Steelbay: in room " + room.Name + " as " + client.LocalPlayer + " with " + Players(room));
        }

        public void OnPlayerEntered(RealtimePlayer player) => Log.Info("Steelbay: " + player + " entered room " + client.Room?.Name + ", now " + (client.Room is { } room ? Players(room) : ""));
        public void OnPlayerLeft(RealtimePlayer player) => Log.Info("Steelbay: " + player + " left room " + client.Room?.Name);

        static string Players(RealtimeRoom room) => string.Join(", ", room.Players.OrderBy(p => p.ActorNumber));
    }

    public void Dispose()
    {
        disposed = true;
        transport.Dispose();
    }
}
