using System.Buffers;
using System.Collections.Concurrent;
using System.Threading.Channels;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Steelbay.Common;

namespace Steelbay.Services.Realtime;

static class UdpWire
{
    /// <summary>Names the protocol at connect time, so strays and other programs are turned away early. Not a secret.</summary>
    public const string ConnectionKey = "steelbay-realtime-2";

    /// <summary>
    /// First byte of a packet that carries several messages, each behind its length. No message
    /// starts with it (event and operation codes start at 1).
    /// </summary>
    public const byte Batch = 0;

    /// <summary>Hands each message of a packet to the handler: the packet itself, or each one a batch holds.</summary>
    public static void Unpack(ReadOnlySpan<byte> packet, Delivery delivery, IClientTransportHandler handler)
    {
        if (packet.Length == 0 || packet[0] != Batch) { handler.OnMessage(packet, delivery); return; }
        var r = new WireReader(packet[1..]);
        try
        {
            while (!r.AtEnd)
            {
                int n = r.ReadCount();
                if (n == 0 || n > r.Remaining) throw new WireFormatException("a batched message runs past its packet");
                int start = r.Position;
                r.Skip(n);
                handler.OnMessage(r.Slice(start, start + n), delivery);
            }
        }
        catch (WireFormatException e) { Log.Warning("UdpTransport: dropped the rest of a malformed batch: " + e.Message); }
    }

    public static DeliveryMethod Method(Delivery d) => d == Delivery.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
    public static Delivery From(DeliveryMethod m) => m == DeliveryMethod.Unreliable || m == DeliveryMethod.Sequenced ? Delivery.Unreliable : Delivery.Reliable;

    public static void Send(NetPeer peer, ReadOnlySpan<byte> message, Delivery delivery)
    {
        var method = Method(delivery);
        // An unreliable message larger than one datagram goes reliably rather than not at all.
        if (method == DeliveryMethod.Unreliable && message.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable))
            method = DeliveryMethod.ReliableOrdered;
        peer.Send(message, method);
    }

    public static DisconnectCause Cause(DisconnectInfo info)
    {
        DisconnectCause? sent = null;
        if (info.AdditionalData != null && info.AdditionalData.AvailableBytes == 1)
            sent = (DisconnectCause)info.AdditionalData.GetByte();
        return info.Reason switch
        {
            DisconnectReason.ConnectionFailed => DisconnectCause.ServerUnreachable,
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.RemoteConnectionClose => sent ?? DisconnectCause.ServerShutdown,
            DisconnectReason.ConnectionRejected => sent ?? DisconnectCause.ServerUnreachable,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientDisconnect,
            _ => DisconnectCause.NetworkError,
        };
    }
}

/// <summary>
/// The server's UDP end: one port on loopback or any address. On Linux several sockets share the
/// port (the kernel keeps each client on one of them), each with its own LiteNetLib network
/// threads, so flushing and acknowledging 1,000+ connections is not left to a single thread.
/// The socket threads only copy what arrives into a queue; a few threads of the transport's own
/// hand it to the server, each serving its share of the connections in arrival order, so the
/// server's work and the sockets' run side by side and rooms are served in parallel.
/// </summary>
public sealed class UdpServerTransport : IServerTransport
{
    enum Kind : byte { Connected, Message, Disconnected }
    readonly record struct Item(Kind Kind, int Connection, byte[]? Buffer, int Length, Delivery Delivery, DisconnectCause Cause);

    /// <summary>
    /// One connection and what waits to go out on it. Messages a dispatcher thread sends are
    /// gathered per connection and channel and leave as one packet when that thread runs out of
    /// work (or every few messages): fewer packets, acknowledgements and resends for every peer
    /// of a busy room. The order of a connection's messages is the order they were handed over.
    /// </summary>
    sealed class Link(NetManager manager, int socket, NetPeer peer)
    {
        public readonly NetManager Manager = manager;
        public readonly int Socket = socket;
        public readonly NetPeer Peer = peer;
        public readonly WireWriter[] Pending = [new(512), new(256)];
        public readonly int[] Counts = new int[2];
        public readonly int[] SingleStart = new int[2];
        /// <summary>On some dispatcher's list of connections to flush.</summary>
        public bool Listed;
    }

    // The transport whose dispatcher runs on this thread, and the connections it has to flush.
    [ThreadStatic] static UdpServerTransport? dispatching;
    [ThreadStatic] static List<Link>? dirty;
    const int FlushEvery = 32;

    readonly IPAddress address;
    readonly int requestedPort;
    readonly int maxConnections;
    readonly int wantedSockets;
    readonly List<NetManager> managers = new();
    readonly ConcurrentDictionary<int, Link> peers = new();
    readonly Channel<Item>[] inboxes;
    readonly List<Thread> dispatchers = new();
    IServerTransportHandler? handler;
    int stride = 1;

    /// <param name="sockets">Sockets sharing the port; 0 picks by the core count. Only Linux shares a port this way; elsewhere it is one.</param>
    /// <param name="dispatchers">
    /// Threads that hand messages to the server (each connection always to the same one); 0 picks
    /// by the core count. More than one only for a handler built to be called from several threads at once.
    /// </param>
    public UdpServerTransport(IPAddress address, int port, int maxConnections = 4096, int sockets = 0, int dispatchers = 1)
    {
        int n = dispatchers > 0 ? Math.Min(dispatchers, 16) : Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        inboxes = new Channel<Item>[n];
        // The socket thread that writes wakes an idle dispatcher itself: through the thread pool,
        // the wake-up waited behind whatever else the pool had, and the relay's p99 with it.
        for (int i = 0; i < n; i++) inboxes[i] = Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = true });
        this.address = address;
        requestedPort = port;
        this.maxConnections = maxConnections;
        wantedSockets = !OperatingSystem.IsLinux() ? 1 : sockets > 0 ? Math.Min(sockets, 16) : Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
    }

    /// <summary>The bound port (the system's choice when 0 was asked for); valid after <see cref="Start"/>.</summary>
    public int Port => managers.Count > 0 ? managers[0].LocalPort : 0;

    /// <summary>How many sockets share the port; valid after <see cref="Start"/>.</summary>
    public int SocketCount => managers.Count;

    public void Start(IServerTransportHandler handler)
    {
        this.handler = handler;
        // Never on every interface unless told: the manager always opens both families, so the one
        // not named goes on loopback (an IPv4-only manager delivers far more slowly here).
        bool ipv6 = address.AddressFamily == AddressFamily.InterNetworkV6;
        var v4 = !ipv6 ? address : address.Equals(IPAddress.IPv6Any) ? IPAddress.Any : address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : IPAddress.Loopback;
        var v6 = ipv6 ? address : IPAddress.IPv6Loopback;
        // Connection numbers are (peer id * stride + socket index): unique across the sockets.
        stride = wantedSockets;
        var first = NewManager(0, shared: wantedSockets > 1);
        if (!first.Start(v4, v6, requestedPort))
            throw new InvalidOperationException("UdpServerTransport: cannot listen on " + address + ":" + requestedPort);
        managers.Add(first);
        for (int i = 1; i < wantedSockets; i++)
        {
            var m = NewManager(i, shared: true);
            if (!m.Start(v4, v6, first.LocalPort))
            {
                // The port cannot be shared here: the sockets already bound carry on alone.
                Log.Warning("UdpServerTransport: port " + first.LocalPort + " cannot be shared; " + managers.Count + " socket(s)");
                break;
            }
            managers.Add(m);
        }
        for (int i = 0; i < inboxes.Length; i++)
        {
            var inbox = inboxes[i];
            var t = new Thread(() => Dispatch(inbox)) { IsBackground = true, Name = "UdpServerTransport " + Port + "." + i };
            dispatchers.Add(t);
            t.Start();
        }
    }

    NetManager NewManager(int index, bool shared)
    {
        var listener = new EventBasedNetListener();
        var manager = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = 10_000,
            UpdateTime = 5,
            ReuseAddress = shared,
            // Straight system calls on the hot path, without per-datagram address objects.
            UseNativeSockets = true,
        };
        int Id(NetPeer peer) => peer.Id * stride + index;
        listener.ConnectionRequestEvent += request =>
        {
            if (peers.Count >= maxConnections) request.Reject(new[] { (byte)DisconnectCause.ServerFull });
            else request.AcceptIfKey(UdpWire.ConnectionKey);
        };
        listener.PeerConnectedEvent += peer =>
        {
            peers[Id(peer)] = new Link(manager, index, peer);
            InboxOf(Id(peer)).TryWrite(new Item(Kind.Connected, Id(peer), null, 0, default, default));
        };
        listener.PeerDisconnectedEvent += (peer, info) =>
        {
            if (peers.TryGetValue(Id(peer), out var link) && link.Peer == peer && peers.TryRemove(new KeyValuePair<int, Link>(Id(peer), link)))
                InboxOf(Id(peer)).TryWrite(new Item(Kind.Disconnected, Id(peer), null, 0, default, UdpWire.Cause(info)));
        };
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            int id = Id(peer);
            if (!peers.TryGetValue(id, out var known) || known.Peer != peer) return;
            var data = reader.GetRemainingBytesSpan();
            var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
            data.CopyTo(buffer);
            InboxOf(id).TryWrite(new Item(Kind.Message, id, buffer, data.Length, UdpWire.From(method), default));
        };
        listener.NetworkErrorEvent += (endPoint, error) => Log.Warning("UdpServerTransport: socket error " + error + " from " + endPoint);
        return manager;
    }

    // One connection always goes to the same thread: its messages reach the server one at a time, in order.
    ChannelWriter<Item> InboxOf(int connection) => inboxes[(uint)connection % (uint)inboxes.Length].Writer;

    void Dispatch(Channel<Item> inbox)
    {
        dispatching = this;
        dirty = new List<Link>();
        var reader = inbox.Reader;
        int handled = 0;
        while (true)
        {
            if (!reader.TryRead(out var item))
            {
                FlushDirty();
                // Spin briefly before blocking: under load the next message is microseconds away.
                var spin = new SpinWait();
                while (!reader.TryRead(out item))
                {
                    if (spin.Count < 40) { spin.SpinOnce(sleep1Threshold: -1); continue; }
                    // While a trigger is owed, wake within a millisecond to pay it.
                    var wait = reader.WaitToReadAsync().AsTask();
                    while (!wait.Wait(Volatile.Read(ref owed) != 0 ? 1 : Timeout.Infinite)) PayOwed();
                    if (!wait.Result) return;
                }
            }
            try
            {
                switch (item.Kind)
                {
                    case Kind.Connected: handler!.OnConnected(item.Connection); break;
                    case Kind.Disconnected: handler!.OnDisconnected(item.Connection, item.Cause); break;
                    case Kind.Message: handler!.OnMessage(item.Connection, item.Buffer.AsSpan(0, item.Length), item.Delivery); break;
                }
            }
            catch (Exception e) { Log.Error("UdpServerTransport: " + e); }
            finally
            {
                if (item.Buffer != null) ArrayPool<byte>.Shared.Return(item.Buffer);
            }
            if (++handled % FlushEvery == 0) FlushDirty();
        }
    }

    void FlushDirty()
    {
        var list = dirty!;
        if (list.Count == 0) return;
        uint sockets = 0;
        foreach (var link in list)
        {
            lock (link)
            {
                link.Listed = false;
                FlushLocked(link, Delivery.Reliable);
                FlushLocked(link, Delivery.Unreliable);
            }
            sockets |= 1u << link.Socket;
        }
        list.Clear();
        Trigger(sockets | (uint)Interlocked.Exchange(ref owed, 0));
    }

    readonly long[] lastTrigger = new long[16];
    // Sockets whose packets wait on a trigger the limit held back, a bit each: the next dispatcher
    // to flush or to wait pays it once the gap is up. Dropped, such packets waited for the
    // socket's 5 ms timer whenever the traffic paused.
    int owed;

    void PayOwed()
    {
        if (Volatile.Read(ref owed) != 0) Trigger((uint)Interlocked.Exchange(ref owed, 0));
    }

    // The relay's packets go now rather than at the socket's next timed update; at most once every
    // quarter of a millisecond per socket, so a steady stream does not keep its thread updating back
    // to back. (Once a millisecond, the relay added 0.8 ms at p50 over the fair echo at 100 rooms; now 0.5.)
    void Trigger(uint sockets)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp(), gap = System.Diagnostics.Stopwatch.Frequency / 4000;
        for (int i = 0; i < managers.Count; i++)
        {
            if ((sockets & (1u << i)) == 0) continue;
            long last = Interlocked.Read(ref lastTrigger[i]);
            if (now - last < gap || Interlocked.CompareExchange(ref lastTrigger[i], now, last) != last)
            {
                Interlocked.Or(ref owed, 1 << i);
                continue;
            }
            managers[i].TriggerUpdate();
        }
    }

    static void FlushLocked(Link link, Delivery delivery)
    {
        int d = (int)delivery;
        int count = link.Counts[d];
        if (count == 0) return;
        var w = link.Pending[d];
        try
        {
            if (link.Peer.ConnectionState == ConnectionState.Connected)
            {
                // One message goes as it is, without the batch's framing.
                if (count == 1) UdpWire.Send(link.Peer, w.Written[link.SingleStart[d]..], delivery);
                else UdpWire.Send(link.Peer, w.Written, delivery);
            }
        }
        finally
        {
            w.Clear();
            link.Counts[d] = 0;
        }
    }

    public void Send(int connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!peers.TryGetValue(connection, out var link)) return;
        int d = (int)delivery;
        // A batch stays within one datagram, so it is never split into fragments.
        int room = link.Peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) - 4;
        lock (link)
        {
            var w = link.Pending[d];
            if (dispatching != this || message.Length + 4 > room)
            {
                // Off the dispatchers (a timer, shutdown) or too large to share a packet: what waits goes first.
                FlushLocked(link, delivery);
                UdpWire.Send(link.Peer, message, delivery);
                return;
            }
            if (w.Length + message.Length + 3 > room) FlushLocked(link, delivery);
            if (link.Counts[d] == 0) w.WriteByte(UdpWire.Batch);
            w.WriteCount(message.Length);
            if (link.Counts[d] == 0) link.SingleStart[d] = w.Length;
            w.WriteRaw(message);
            link.Counts[d]++;
            if (!link.Listed)
            {
                link.Listed = true;
                dirty!.Add(link);
            }
        }
    }

    public void Disconnect(int connection, DisconnectCause cause)
    {
        if (!peers.TryGetValue(connection, out var link)) return;
        // What waits for the peer (the reason it is refused, say) goes ahead of the goodbye.
        lock (link)
        {
            FlushLocked(link, Delivery.Reliable);
            FlushLocked(link, Delivery.Unreliable);
        }
        link.Manager.DisconnectPeer(link.Peer, new[] { (byte)cause });
    }

    public void Dispose()
    {
        foreach (var m in managers) m.Stop(true);
        foreach (var inbox in inboxes) inbox.Writer.TryComplete();
        foreach (var t in dispatchers)
            if (t != Thread.CurrentThread) t.Join(2000);
    }
}

/// <summary>Where a UDP server is reached.</summary>
public sealed class UdpEndpoint(string host, int port) : IRealtimeEndpoint
{
    public string Host { get; } = host;
    public int Port { get; } = port;
    public IClientTransport CreateClient(RealtimeTransportSettings settings) => new UdpClientTransport(Host, Port, settings);
    public override string ToString() => Host + ":" + Port;
}

/// <summary>
/// Drives UDP client managers started without threads of their own: each <see cref="Update"/> reads
/// every socket and flushes the sends, resends and acknowledgements of each manager whose update
/// interval has passed, and of each that has sends waiting (<see cref="Member.SendQueued"/>), so a
/// message made in a pass leaves at the end of that pass rather than up to an interval later. Call
/// it in a loop from one thread; managers may be added and removed from any thread.
/// </summary>
/// <remarks>
/// Each manager keeps a phase of its own within the interval, so a pass flushes only its share of
/// them: hundreds of connections flushed in one burst would hold the thread for milliseconds, and
/// whatever arrives meanwhile, for them and for every other connection of the pump, would wait.
/// </remarks>
public sealed class UdpClientPump(int updateIntervalMs = 5)
{
    /// <summary>One manager's place in the pump.</summary>
    public sealed class Member
    {
        internal Member(NetManager manager, long due, long last)
        {
            Manager = manager;
            Due = due;
            Last = last;
        }

        internal readonly NetManager Manager;
        // When its next flush is due, on a grid of whole intervals from its phase; and when it last ran.
        internal long Due, Last;
        volatile bool sendWaiting;

        /// <summary>Sends were queued on the manager: the pump's next flush takes it, due or not.</summary>
        public void SendQueued() => sendWaiting = true;

        internal bool TakeWaiting()
        {
            if (!sendWaiting) return false;
            sendWaiting = false;
            return true;
        }
    }

    readonly object gate = new();
    Member[] managers = [];
    long added;

    public int UpdateIntervalMs { get; } = Math.Clamp(updateIntervalMs, 0, 100);
    public int Count => Volatile.Read(ref managers).Length;

    long Interval => UpdateIntervalMs * System.Diagnostics.Stopwatch.Frequency / 1000;

    /// <summary>Adds a manager started in manual mode; its place tells the pump when sends wait.</summary>
    public Member Add(NetManager manager)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (gate)
        {
            // Phases by the golden ratio: managers added together still spread evenly over the interval.
            double phase = (added++ * 0.6180339887498949) % 1.0;
            var member = new Member(manager, now + (long)(phase * Interval), now);
            managers = [.. managers, member];
            return member;
        }
    }

    public void Remove(NetManager manager)
    {
        lock (gate) managers = Array.FindAll(managers, e => e.Manager != manager);
    }

    /// <summary>One pass over every manager; returns whether any was flushed.</summary>
    public bool Update()
    {
        Poll();
        return Flush();
    }

    /// <summary>Reads every socket and reports what arrived (the first half of <see cref="Update"/>).</summary>
    public void Poll()
    {
        // A snapshot: a callback may add or remove managers while the pass runs.
        foreach (var e in Volatile.Read(ref managers))
        {
            try { e.Manager.PollEvents(); }
            catch (Exception x) { Log.Error("UdpClientPump: " + x); }
        }
    }

    /// <summary>Sends, resends and acknowledges for each manager whose update interval has passed or that has sends waiting; returns whether any was.</summary>
    public bool Flush() => FlushDue(System.Diagnostics.Stopwatch.GetTimestamp()) > 0;

    /// <summary>Flushes the managers due by then (a <see cref="System.Diagnostics.Stopwatch"/> timestamp) or with sends waiting; returns how many.</summary>
    internal int FlushDue(long now)
    {
        long interval = Interval;
        int flushed = 0;
        foreach (var e in Volatile.Read(ref managers))
        {
            bool waiting = e.TakeWaiting();
            if (now < e.Due && !waiting) continue;
            float elapsed = (float)(Math.Max(0, now - e.Last) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
            e.Last = now;
            // Back on its own grid, even after a stall: a late pass does not gather every manager onto
            // one phase. A flush for waiting sends leaves the grid alone.
            if (now >= e.Due) e.Due = interval == 0 ? now : e.Due + ((now - e.Due) / interval + 1) * interval;
            flushed++;
            try { if (e.Manager.IsRunning) e.Manager.ManualUpdate(elapsed); }
            catch (Exception x) { Log.Error("UdpClientPump: " + x); }
        }
        return flushed;
    }
}

/// <summary>The client's UDP end: one connection on its own socket, with its own network threads or driven by a <see cref="UdpClientPump"/>.</summary>
public sealed class UdpClientTransport : IClientTransport
{
    readonly string host;
    readonly int port;
    readonly RealtimeTransportSettings settings;
    readonly EventBasedNetListener listener = new();
    readonly NetManager manager;
    NetPeer? peer;
    UdpClientPump? pump;
    UdpClientPump.Member? member;
    volatile bool sendWaiting;
    int ended;

    public UdpClientTransport(string host, int port, RealtimeTransportSettings settings)
    {
        this.host = host;
        this.port = port;
        this.settings = settings;
        manager = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = Math.Max(1000, settings.DisconnectTimeoutMs),
            MaxConnectAttempts = Math.Max(1, settings.ConnectAttempts),
            UpdateTime = Math.Clamp(settings.UpdateIntervalMs, 1, 100),
            UseNativeSockets = true,
        };
        // An IPv4 server needs no IPv6 socket, nor the thread that would listen on it.
        if (IPAddress.TryParse(host, out var ip) && ip.AddressFamily == AddressFamily.InterNetwork) manager.IPv6Enabled = false;
    }

    public void Connect(IClientTransportHandler handler)
    {
        listener.PeerConnectedEvent += p => handler.OnConnected();
        listener.NetworkReceiveEvent += (p, reader, channel, method) => UdpWire.Unpack(reader.GetRemainingBytesSpan(), UdpWire.From(method), handler);
        listener.PeerDisconnectedEvent += (p, info) =>
        {
            if (Interlocked.Exchange(ref ended, 1) == 0) handler.OnDisconnected(UdpWire.Cause(info));
        };
        pump = settings.Pump;
        bool started = pump == null
            ? manager.Start(settings.LocalPort)
            : manager.Start(IPAddress.Any, IPAddress.IPv6Any, settings.LocalPort, manualMode: true);
        if (!started)
        {
            if (Interlocked.Exchange(ref ended, 1) == 0) handler.OnDisconnected(DisconnectCause.NetworkError);
            return;
        }
        member = pump?.Add(manager);
        peer = manager.Connect(host, port, UdpWire.ConnectionKey);
        if (peer == null)
        {
            if (Interlocked.Exchange(ref ended, 1) == 0) handler.OnDisconnected(DisconnectCause.ServerUnreachable);
            return;
        }
        peer.ResendFixedDelay = Math.Max(1, settings.ResendDelayMs);
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        var p = peer;
        if (p == null || p.ConnectionState != ConnectionState.Connected) return;
        UdpWire.Send(p, message, delivery);
        if (member != null) member.SendQueued();
        else sendWaiting = true;
    }

    /// <summary>What was sent leaves now rather than at the next timed update (a pump takes it at the end of its pass).</summary>
    public void Flush()
    {
        if (!sendWaiting) return;
        sendWaiting = false;
        manager.TriggerUpdate();
    }

    public void Disconnect()
    {
        var p = peer;
        if (p != null) manager.DisconnectPeer(p);
    }

    public void Dispose()
    {
        manager.Stop(true);
        pump?.Remove(manager);
    }
}
