/*
 * Joins clients to a server in the same process by direct calls, so each handler runs on the
 * thread of whoever sends, connects or disconnects. A client's Send goes through the server's
 * FromClient to the server's handler, and the server's Send goes through the client's FromServer.
 * Start must come before a client's Connect, or the connect ends as ServerUnreachable. Either side
 * can end a connection, and each side keeps its own guard against reporting that twice.
 */
using System.Collections.Concurrent;

namespace Steelbay.Services.Realtime;

/// <summary>
/// Both ends in one process, no sockets: a send is handed straight to the other end's handler.
/// Reliable and unreliable messages alike always arrive, in order.
/// </summary>
public sealed class InProcessServerTransport : IServerTransport, IRealtimeEndpoint
{
    readonly ConcurrentDictionary<int, InProcessClientTransport> clients = new();
    IServerTransportHandler? handler;
    int nextId;
    volatile bool disposed;

    public void Start(IServerTransportHandler handler) => this.handler = handler;

    public IClientTransport CreateClient(RealtimeTransportSettings settings) => new InProcessClientTransport(this);

    internal int Attach(InProcessClientTransport client)
    {
        if (handler == null || disposed) return -1;
        int id = Interlocked.Increment(ref nextId);
        // Registered before the handler hears of it, so the handler can already send to this
        // number from inside OnConnected. Numbers start at 1; -1 means refused.
        clients[id] = client;
        handler.OnConnected(id);
        return id;
    }

    internal void FromClient(int id, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (clients.ContainsKey(id)) handler?.OnMessage(id, message, delivery);
    }

    internal void Detach(int id)
    {
        // Detach and Disconnect both remove the entry, and only the call that succeeds reports the
        // end.
        if (clients.TryRemove(id, out _)) handler?.OnDisconnected(id, DisconnectCause.ClientDisconnect);
    }

    public void Send(int connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (clients.TryGetValue(connection, out var c)) c.FromServer(message, delivery);
    }

    public void Disconnect(int connection, DisconnectCause cause)
    {
        if (clients.TryRemove(connection, out var c))
        {
            handler?.OnDisconnected(connection, cause);
            c.Dropped(cause);
        }
    }

    public void Dispose()
    {
        // Set before the sweep, so a Connect that begins during it is refused.
        disposed = true;
        foreach (var id in clients.Keys.ToArray()) Disconnect(id, DisconnectCause.ServerShutdown);
    }
}

public sealed class InProcessClientTransport : IClientTransport
{
    readonly InProcessServerTransport server;
    IClientTransportHandler? handler;
    int id = -1;
    /// <summary>
    /// 0 until the connection ends, then 1; whichever call swaps it first reports the end.
    /// </summary>
    int ended;

    internal InProcessClientTransport(InProcessServerTransport server) => this.server = server;

    public void Connect(IClientTransportHandler handler)
    {
        // Stored before Attach, because the server may send while Attach is still running.
        this.handler = handler;
        id = server.Attach(this);
        if (id < 0) Dropped(DisconnectCause.ServerUnreachable);
        else handler.OnConnected();
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (id >= 0 && Volatile.Read(ref ended) == 0) server.FromClient(id, message, delivery);
    }

    internal void FromServer(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (Volatile.Read(ref ended) == 0) handler?.OnMessage(message, delivery);
    }

    internal void Dropped(DisconnectCause cause)
    {
        if (Interlocked.Exchange(ref ended, 1) == 0) handler?.OnDisconnected(cause);
    }

    public void Disconnect()
    {
        if (Interlocked.Exchange(ref ended, 1) != 0) return;
        if (id >= 0) server.Detach(id);
        handler?.OnDisconnected(DisconnectCause.ClientDisconnect);
    }

    public void Dispose() => Disconnect();
}
