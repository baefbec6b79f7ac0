using System.Net;
using LiteNetLib;
using Steelbay.Services.Realtime;

namespace Steelbay.Bench.Realtime;

/// <summary>
/// The server side of the run: the realtime service on one UDP region and, beside it, a bare
/// LiteNetLib echo on another port: the yardstick our layer is measured against.
/// </summary>
static class ServerProcess
{
    public static int Run()
    {
        string secret = Environment.GetEnvironmentVariable(Program.SecretVariable) ?? throw new InvalidOperationException("no ticket secret given");
        using var host = new RealtimeHost(new RealtimeHostSettings
        {
            Regions = [new RealtimeRegionSettings("eu", 0)],
            DevelopmentTicketSecret = secret,
            // STEELBAY_BENCH_UDP_SOCKETS=1 measures the port on a single socket, for comparison.
            UdpSockets = int.TryParse(Environment.GetEnvironmentVariable("STEELBAY_BENCH_UDP_SOCKETS"), out int n) ? n : 0,
            // STEELBAY_BENCH_UDP_DISPATCHERS=1 hands every message to the server on one thread, for comparison.
            UdpDispatchers = int.TryParse(Environment.GetEnvironmentVariable("STEELBAY_BENCH_UDP_DISPATCHERS"), out int d) ? d : 0,
            Server = new RealtimeServerSettings { LobbyStatisticsIntervalSeconds = 5 },
        });

        var listener = new EventBasedNetListener();
        var echo = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, UpdateTime = 5, UseNativeSockets = true };
        listener.ConnectionRequestEvent += r => r.AcceptIfKey("echo");
        listener.NetworkReceiveEvent += (peer, reader, channel, method) => peer.Send(reader.GetRemainingBytesSpan(), method);
        echo.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);

        Console.WriteLine("ports " + host.UdpPort("eu") + " " + echo.LocalPort);
        // Runs until the client process closes our input.
        while (Console.ReadLine() != null) { }
        echo.Stop();
        return 0;
    }
}
