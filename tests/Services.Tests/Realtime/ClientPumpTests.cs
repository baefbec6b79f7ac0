using System.Diagnostics;
using System.Net;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Realtime;

/// <summary>UDP clients without network threads of their own, driven by one pump.</summary>
public sealed class ClientPumpTests
{
    [Fact]
    public void PumpedClientsConnectJoinAndExchangeInOrderThenLeaveThePump()
    {
        string dataPath = Path.Combine(Path.GetTempPath(), "steelbay-pump-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = dataPath });
        var tickets = new DevelopmentTicketValidator("pump-" + Guid.NewGuid().ToString("N"));
        using var server = new RealtimeServer(tickets);
        var transport = new UdpServerTransport(IPAddress.Loopback, 0, sockets: 1);
        server.Listen(transport);

        var pump = new UdpClientPump(updateIntervalMs: 1);
        var regions = new RealtimeRegions().Add("eu", new UdpEndpoint("127.0.0.1", transport.Port));
        var recorders = new List<Recorder>();
        var clients = new List<RealtimeClient>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                var r = new Recorder();
                var c = new RealtimeClient(host.Runtime.MainThread, regions) { UserId = "p" + i, AuthTicket = tickets.CreateTicket("p" + i), EnableLobbyStatistics = false };
                c.TransportSettings.Pump = pump;
                c.AddListener(r);
                recorders.Add(r);
                clients.Add(c);
                Assert.True(c.Connect("steelbay-test", "1", "eu"));
            }
            Run(host, pump, () => recorders.All(r => r.Has("master")));
            Assert.Equal(3, pump.Count);
            Assert.True(clients[0].CreateRoom("pumped", new RoomOptions { MaxPlayers = 3 }));
            Run(host, pump, () => recorders[0].Has("joined"));
            for (int i = 1; i < 3; i++) Assert.True(clients[i].JoinRoom("pumped"));
            Run(host, pump, () => recorders.All(r => r.Has("joined")));

            for (int n = 0; n < 20; n++) Assert.True(clients[0].SendEvent(4, new byte[] { (byte)n }, EventTargets.Others, Delivery.Reliable));
            Run(host, pump, () => recorders.Skip(1).All(r => r.Events.Count(e => e.Code == 4) == 20));
            foreach (var r in recorders.Skip(1))
                Assert.Equal(Enumerable.Range(0, 20).Select(n => (byte)n), r.Events.Where(e => e.Code == 4).Select(e => ((byte[])e.Content!)[0]));

            // Transports are closed off the caller's thread; each leaves the pump when it is.
            foreach (var c in clients) c.Dispose();
            Run(host, pump, () => pump.Count == 0);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            try { Directory.Delete(dataPath, true); } catch (IOException) { }
        }
    }

    static void Run(HeadlessHost host, UdpClientPump pump, Func<bool> until)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed.TotalSeconds > 10) Assert.Fail("the condition did not hold in 10 s");
            pump.Update();
            host.RunFrame();
            Thread.Yield();
        }
    }
}
