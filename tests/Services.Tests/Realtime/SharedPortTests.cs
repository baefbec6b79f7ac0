using System.Net.Sockets;
using System.Net;
using System.Diagnostics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Realtime;

/// <summary>Several sockets on one UDP port: every client must land on one of them and be told apart.</summary>
public sealed class SharedPortTests
{
    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("::1", true)]
    public void A_server_listens_only_on_the_address_it_is_given(string address, bool expectIPv6)
    {
        using var server = new RealtimeServer(new DevelopmentTicketValidator("bind-" + Guid.NewGuid().ToString("N")));
        var transport = new UdpServerTransport(IPAddress.Parse(address), 0, sockets: 1);
        server.Listen(transport);
        // A socket of our own gets the port on every interface the server did not take.
        Assert.Equal(!expectIPv6, CanBind(AddressFamily.InterNetworkV6, IPAddress.IPv6Any, transport.Port));
        Assert.True(CanBind(AddressFamily.InterNetwork, IPAddress.Parse("127.0.0.2"), transport.Port) || !OperatingSystem.IsLinux());
    }

    static bool CanBind(AddressFamily family, IPAddress address, int port)
    {
        using var socket = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
        if (family == AddressFamily.InterNetworkV6) socket.DualMode = false;
        try { socket.Bind(new IPEndPoint(address, port)); return true; }
        catch (SocketException) { return false; }
    }

    [Fact]
    public void ClientsSpreadOverSharedSocketsKeepTheirSenderAndOrder()
    {
        string dataPath = Path.Combine(Path.GetTempPath(), "steelbay-shared-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = dataPath });
        var tickets = new DevelopmentTicketValidator("shared-" + Guid.NewGuid().ToString("N"));
        using var server = new RealtimeServer(tickets);
        var transport = new UdpServerTransport(IPAddress.Loopback, 0, sockets: 4);
        server.Listen(transport);
        if (OperatingSystem.IsLinux()) Assert.Equal(4, transport.SocketCount);
        else Assert.Equal(1, transport.SocketCount);

        var regions = new RealtimeRegions().Add("eu", new UdpEndpoint("127.0.0.1", transport.Port));
        var recorders = new List<Recorder>();
        var clients = new List<RealtimeClient>();
        try
        {
            for (int i = 0; i < 12; i++)
            {
                var r = new Recorder();
                var c = new RealtimeClient(host.Runtime.MainThread, regions) { UserId = "p" + i, AuthTicket = tickets.CreateTicket("p" + i), EnableLobbyStatistics = false };
                c.AddListener(r);
                recorders.Add(r);
                clients.Add(c);
                Assert.True(c.Connect("steelbay-test", "1", "eu"));
            }
            Pump(host, () => recorders.All(r => r.Has("master")));
            Assert.True(clients[0].CreateRoom("shared", new RoomOptions { MaxPlayers = 12 }));
            Pump(host, () => recorders[0].Has("joined"));
            for (int i = 1; i < 12; i++) Assert.True(clients[i].JoinRoom("shared"));
            Pump(host, () => recorders.All(r => r.Has("joined")));
            Assert.Equal(12, server.PeerCount);

            const int each = 5;
            for (int n = 0; n < each; n++)
                foreach (var c in clients)
                    Assert.True(c.SendEvent(7, new byte[] { (byte)n }, EventTargets.Others, Delivery.Reliable));
            Pump(host, () => recorders.All(r => r.Events.Count(e => e.Code == 7) == 11 * each));

            for (int i = 0; i < 12; i++)
            {
                int self = clients[i].LocalPlayer!.ActorNumber;
                var bySender = recorders[i].Events.Where(e => e.Code == 7).GroupBy(e => e.Sender).ToList();
                Assert.Equal(11, bySender.Count);
                Assert.DoesNotContain(bySender, g => g.Key == self);
                foreach (var g in bySender)
                    Assert.Equal(Enumerable.Range(0, each).Select(n => (byte)n), g.Select(e => ((byte[])e.Content!)[0]));
            }
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            try { Directory.Delete(dataPath, true); } catch (IOException) { }
        }
    }

    static void Pump(HeadlessHost host, Func<bool> until)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed.TotalSeconds > 10) Assert.Fail("the condition did not hold in 10 s");
            host.RunFrame();
            SpinWait.SpinUntil(() => host.Runtime.MainThread.Count > 0, 5);
        }
    }
}
