namespace Steelbay.Services.Realtime;

/// <summary>What a server transport reports. Calls may come from any thread, one at a time or not.</summary>
public interface IServerTransportHandler
{
    void OnConnected(int connection);
    void OnMessage(int connection, ReadOnlySpan<byte> message, Delivery delivery);
    void OnDisconnected(int connection, DisconnectCause cause);
}

/// <summary>The server's end of a transport: many connections, each a number the transport picks.</summary>
public interface IServerTransport : IDisposable
{
    void Start(IServerTransportHandler handler);
    /// <summary>Queues a message; safe from any thread, never blocks on the peer.</summary>
    void Send(int connection, ReadOnlySpan<byte> message, Delivery delivery);
    /// <summary>Ends a connection; the peer learns the cause.</summary>
    void Disconnect(int connection, DisconnectCause cause);
}

/// <summary>What a client transport reports. Calls may come from any thread.</summary>
public interface IClientTransportHandler
{
    void OnConnected();
    void OnMessage(ReadOnlySpan<byte> message, Delivery delivery);
    /// <summary>Reported once, whether the connection never came up or ended later.</summary>
    void OnDisconnected(DisconnectCause cause);
}

/// <summary>The client's end of one connection.</summary>
public interface IClientTransport : IDisposable
{
    void Connect(IClientTransportHandler handler);
    void Send(ReadOnlySpan<byte> message, Delivery delivery);
    /// <summary>Sends what was queued now, not at the transport's next timed update; the client calls it once a frame, after the frame's sends.</summary>
    void Flush() { }
    void Disconnect();
}

/// <summary>Transport settings a client may set; transports use those that mean something to them.</summary>
public sealed class RealtimeTransportSettings
{
    /// <summary>Local port of the client's socket; 0 lets the system pick.</summary>
    public int LocalPort { get; set; }
    /// <summary>The fixed wait before an unacknowledged reliable message is sent again.</summary>
    public int ResendDelayMs { get; set; } = 25;
    public int ConnectAttempts { get; set; } = 10;
    /// <summary>
    /// How often the transport's network thread flushes resends and acknowledgements, and sends the
    /// client did not flush itself; shorter is quicker and costs more wake-ups.
    /// </summary>
    public int UpdateIntervalMs { get; set; } = 5;
    /// <summary>Silence after which the connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 10_000;
    /// <summary>
    /// When set, the UDP transport starts without network threads of its own and this pump drives it
    /// (for processes that hold very many connections). Null, the default: the transport runs its own.
    /// </summary>
    public UdpClientPump? Pump { get; set; }
}

/// <summary>Where a region's server is reached: makes one client transport per connection.</summary>
public interface IRealtimeEndpoint
{
    IClientTransport CreateClient(RealtimeTransportSettings settings);
}
