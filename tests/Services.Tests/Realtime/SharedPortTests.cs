/*
 * Tests the UDP transport's sockets: which addresses they are bound to, and whether several
 * sockets on one port keep clients apart. The first test starts a server on a loopback address and
 * reads the Linux kernel's socket tables to see where it really listens. The second connects
 * twelve clients to a transport that was asked for four sockets, puts them in one room and lets
 * each send to the rest. Grouping what arrives by sender then shows whether identities and order
 * survived.
 */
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
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void A_server_on_a_loopback_address_listens_on_no_other_interface(string address)
    {
        // The check reads files under /proc/net, so on other systems the test returns early and
        // passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var server = new RealtimeServer(new DevelopmentTicketValidator("bind-" + Guid.NewGuid().ToString("N")));
        var transport = new UdpServerTransport(IPAddress.Parse(address), 0, sockets: 1);
        server.Listen(transport);
        var bound = BoundAddresses(transport.Port);
        // Needed because the check of all addresses also passes on an empty list, as it would if
        // the lookup found no socket.
        Assert.NotEmpty(bound);
        Assert.All(bound, a => Assert.True(IPAddress.IsLoopback(a), a + " is not loopback"));
    }

    /// <summary>The local addresses of this process's UDP sockets on a port, as the kernel lists them.</summary>
    static List<IPAddress> BoundAddresses(int port)
    {
        var found = new List<IPAddress>();
        foreach (var (file, v6) in new[] { ("/proc/net/udp", false), ("/proc/net/udp6", true) })
        {
            // The IPv6 table is absent when the kernel runs without IPv6.
            if (!File.Exists(file)) continue;
            // The first line of each table holds the column titles.
            foreach (var line in File.ReadLines(file).Skip(1))
            {
                // The second column is the local address and port, both in hexadecimal:
                // 0100007F:1F90 is split into an address and the port 8080.
                var local = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[1].Split(':');
                if (Convert.ToInt32(local[1], 16) != port) continue;
                // The kernel writes each 32-bit word in host order.
                var bytes = Convert.FromHexString(local[0]);
                // Turns 01 00 00 7F into 7F 00 00 01, which is 127.0.0.1. An IPv6 address has four
                // such words, and each is reversed on its own.
                for (int w = 0; w < bytes.Length; w += 4) Array.Reverse(bytes, w, 4);
                found.Add(new IPAddress(bytes));
            }
        }
        return found;
    }

    /// <summary>
    /// Twelve clients on at most four sockets mean that some socket serves several of them, so the
    /// server cannot tell peers apart by socket alone.
    /// </summary>
    [Fact]
    public void ClientsSpreadOverSharedSocketsKeepTheirSenderAndOrder()
    {
        string dataPath = Path.Combine(Path.GetTempPath(), "steelbay-shared-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = dataPath });
        var tickets = new DevelopmentTicketValidator("shared-" + Guid.NewGuid().ToString("N"));
        using var server = new RealtimeServer(tickets);
        var transport = new UdpServerTransport(IPAddress.Loopback, 0, sockets: 4);
        server.Listen(transport);
        // Only on Linux does the transport open all four sockets; elsewhere it falls back to one,
        // and the rest of the test must hold there too.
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
            // Each client must count as exactly one peer, whichever socket its packets came in on.
            Assert.Equal(12, server.PeerCount);

            const int each = 5;
            // The payload is the round number, so the receiver can check each sender's order from
            // the content.
            for (int n = 0; n < each; n++)
                foreach (var c in clients)
                    Assert.True(c.SendEvent(7, new byte[] { (byte)n }, EventTargets.Others, Delivery.Reliable));
            // Each client expects 5 events from each of the 11 others, 55 in all, and none of its
            // own.
            Pump(host, () => recorders.All(r => r.Events.Count(e => e.Code == 7) == 11 * each));

            for (int i = 0; i < 12; i++)
            {
                int self = clients[i].LocalPlayer!.ActorNumber;
                // A mix-up of peers would show here as a missing sender, a wrong group size or the
                // client's own number among the senders.
                var bySender = recorders[i].Events.Where(e => e.Code == 7).GroupBy(e => e.Sender).ToList();
                Assert.Equal(11, bySender.Count);
                Assert.DoesNotContain(bySender, g => g.Key == self);
                // Within a group the payloads must read 0 to 4 in that order; nothing is asked
                // about how different senders interleave.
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

    /// <summary>
    /// Checks the condition before the first frame, so one that already holds costs no frame, and
    /// tests it again after each frame before the time limit can fail it.
    /// </summary>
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
