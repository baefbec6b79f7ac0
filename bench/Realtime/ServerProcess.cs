using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Steelbay.Services.Realtime;

namespace Steelbay.Bench.Realtime;

/// <summary>
/// The server side of the run: the realtime service on one UDP region and, beside it, a bare
/// LiteNetLib echo on another port: the yardstick our layer is measured against. With hops, both
/// also note when each bench message reached them, and our server when it handed each copy on.
/// </summary>
static class ServerProcess
{
    public static int Run(bool hops)
    {
        string secret = Environment.GetEnvironmentVariable(Program.SecretVariable) ?? throw new InvalidOperationException("no ticket secret given");
        var settings = new RealtimeHostSettings
        {
            Regions = [new RealtimeRegionSettings("eu", 0)],
            DevelopmentTicketSecret = secret,
            // STEELBAY_BENCH_UDP_SOCKETS=1 measures the port on a single socket, for comparison.
            UdpSockets = int.TryParse(Environment.GetEnvironmentVariable("STEELBAY_BENCH_UDP_SOCKETS"), out int n) ? n : 0,
            // STEELBAY_BENCH_UDP_DISPATCHERS=1 hands every message to the server on one thread, for comparison.
            UdpDispatchers = int.TryParse(Environment.GetEnvironmentVariable("STEELBAY_BENCH_UDP_DISPATCHERS"), out int d) ? d : 0,
            Server = new RealtimeServerSettings { LobbyStatisticsIntervalSeconds = 5 },
        };
        RealtimeHost? host = null;
        RealtimeServer? probed = null;
        UdpServerTransport? udp = null;
        if (!hops) host = new RealtimeHost(settings);
        else
        {
            // The same server and socket settings as the host builds, with a look at each message on its way through.
            probed = new RealtimeServer(new DevelopmentTicketValidator(secret), new RealtimeServerSettings { Region = "eu", LobbyStatisticsIntervalSeconds = 5 });
            udp = new UdpServerTransport(IPAddress.Loopback, 0, sockets: settings.UdpSockets, dispatchers: settings.UdpDispatchers);
            probed.Listen(new Probe(udp));
        }

        // Two bare echoes: the earlier one leaves each reply for its manager's next update (up to
        // 5 ms later), while our relay flushes at once; the fair one sends its reply at once too.
        var earlierEcho = StartEcho(hops, flushAtOnce: false);
        var echo = StartEcho(hops, flushAtOnce: true);

        Console.WriteLine("ports " + (host?.UdpPort("eu") ?? udp!.Port) + " " + echo.LocalPort + " " + earlierEcho.LocalPort);
        // Runs until the client process closes our input.
        string? command;
        while ((command = Console.ReadLine()) != null) Hops.On = command == "record" || (command != "stop" && Hops.On);
        echo.Stop();
        earlierEcho.Stop();
        if (hops)
        {
            Hops.Report("server: echo received it", Hops.EchoReceived);
            Hops.Report("server: ours received it (dispatcher)", Hops.Received);
            Hops.Report("server: ours relayed it (each copy)", Hops.Relayed);
        }
        Console.Out.Flush();
        // The server closes the transports it listens on.
        probed?.Dispose();
        host?.Dispose();
        return 0;
    }

    static NetManager StartEcho(bool hops, bool flushAtOnce)
    {
        var listener = new EventBasedNetListener();
        var echo = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, UpdateTime = 5, UseNativeSockets = true };
        listener.ConnectionRequestEvent += r => r.AcceptIfKey("echo");
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            var data = reader.GetRemainingBytesSpan();
            if (hops && flushAtOnce && HopStamp.TryRead(data, out double sent)) Hops.Add(Hops.EchoReceived, ClientLoad.Now - sent);
            peer.Send(data, method);
            if (flushAtOnce) echo.TriggerUpdate();
        };
        echo.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        return echo;
    }

    /// <summary>Server-side samples, milliseconds after the sender's stamp; kept per thread, gathered at the end.</summary>
    static class Hops
    {
        public const int EchoReceived = 0, Received = 1, Relayed = 2;
        static readonly List<List<double>[]> all = new();
        [ThreadStatic] static List<double>[]? mine;

        public static volatile bool On;

        public static void Add(int kind, double seconds)
        {
            if (!On) return;
            if (mine == null)
            {
                mine = [new(), new(), new()];
                lock (all) all.Add(mine);
            }
            mine[kind].Add(seconds * 1000);
        }

        public static void Report(string what, int kind)
        {
            double[] samples;
            lock (all) samples = all.SelectMany(l => l[kind]).ToArray();
            Console.WriteLine(ClientLoad.Line(what, samples, null));
        }
    }

    /// <summary>Passes everything through, noting the bench's stamped room messages on the way in and out.</summary>
    sealed class Probe(IServerTransport inner) : IServerTransport, IServerTransportHandler
    {
        IServerTransportHandler handler = null!;
        public void Start(IServerTransportHandler handler) { this.handler = handler; inner.Start(this); }
        public void Send(int connection, ReadOnlySpan<byte> message, Delivery delivery)
        {
            if (HopStamp.TryRead(message, out double sent)) Hops.Add(Hops.Relayed, ClientLoad.Now - sent);
            inner.Send(connection, message, delivery);
        }
        public void Disconnect(int connection, DisconnectCause cause) => inner.Disconnect(connection, cause);
        public void Dispose() => inner.Dispose();
        public void OnConnected(int connection) => handler.OnConnected(connection);
        public void OnDisconnected(int connection, DisconnectCause cause) => handler.OnDisconnected(connection, cause);
        public void OnMessage(int connection, ReadOnlySpan<byte> message, Delivery delivery)
        {
            if (HopStamp.TryRead(message, out double sent)) Hops.Add(Hops.Received, ClientLoad.Now - sent);
            handler.OnMessage(connection, message, delivery);
        }
    }
}

/// <summary>
/// The bench's 16-byte payload: sequence number, send time, a mark and the sending client thread.
/// It ends every message that carries it (our room message and the echo's ping), so the server
/// side can find the send time without decoding the message.
/// </summary>
static class HopStamp
{
    const ushort Mark = 0x5EB7;

    public static void Write(Span<byte> payload, int seq, double now, int thread)
    {
        BinaryPrimitives.WriteInt32LittleEndian(payload, seq);
        BinaryPrimitives.WriteDoubleLittleEndian(payload[4..], now);
        BinaryPrimitives.WriteUInt16LittleEndian(payload[12..], Mark);
        BinaryPrimitives.WriteUInt16LittleEndian(payload[14..], (ushort)thread);
    }

    public static bool TryRead(ReadOnlySpan<byte> message, out double sent)
    {
        sent = 0;
        if (message.Length < 16) return false;
        var p = message[^16..];
        if (BinaryPrimitives.ReadUInt16LittleEndian(p[12..]) != Mark) return false;
        sent = BinaryPrimitives.ReadDoubleLittleEndian(p[4..]);
        return true;
    }

    public static int Thread(ReadOnlySpan<byte> payload) => BinaryPrimitives.ReadUInt16LittleEndian(payload[14..]);
}
