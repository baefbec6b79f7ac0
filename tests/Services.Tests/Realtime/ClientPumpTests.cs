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

    // Flushing hundreds of connections in one burst holds the pump's thread for milliseconds, and
    // what arrives for any of them waits: each manager keeps a phase of its own instead.
    [Theory]
    [InlineData(40, 10)]
    [InlineData(7, 15)]
    public void ManagersAddedTogetherFlushOncePerIntervalOnSpreadPhasesEvenAfterAStall(int count, int intervalMs)
    {
        var pump = new UdpClientPump(intervalMs);
        var managers = Enumerable.Range(0, count).Select(_ => StartManual()).ToList();
        try
        {
            foreach (var m in managers) pump.Add(m);
            long start = Stopwatch.GetTimestamp(), interval = intervalMs * Stopwatch.Frequency / 1000;
            const int steps = 20;
            // Passes every twentieth of the interval from a given time: how many each flushed.
            int[] Walk(long from, int intervals) =>
                Enumerable.Range(1, intervals * steps).Select(k => pump.FlushDue(from + k * interval / steps)).ToArray();

            var first = Walk(start, 3);
            // Past the first interval every manager is flushed exactly once per interval, and no pass takes them all.
            for (int i = 1; i < 3; i++)
            {
                var one = first.Skip(i * steps).Take(steps).ToArray();
                Assert.Equal(count, one.Sum());
                Assert.True(one.Max() <= Math.Max(2, count / 5), "a pass flushed " + one.Max() + " of " + count);
            }

            // A stalled thread catches up in one pass, then the managers are back on their own phases.
            long late = start + 10 * interval + interval / 2;
            Assert.Equal(count, pump.FlushDue(late));
            var after = Walk(late, 2).Skip(steps).ToArray();
            Assert.Equal(count, after.Sum());
            Assert.True(after.Max() <= Math.Max(2, count / 5), "after a stall a pass flushed " + after.Max() + " of " + count);
        }
        finally
        {
            foreach (var m in managers) m.Stop();
        }
    }

    // A send made in a pass leaves at the end of that pass, not at its manager's next interval; the
    // extra flush neither repeats nor moves the manager off its own phase.
    [Fact]
    public void AManagerWithSendsWaitingIsFlushedInTheNextPassDueOrNot()
    {
        var pump = new UdpClientPump(50);
        var managers = Enumerable.Range(0, 6).Select(_ => StartManual()).ToList();
        try
        {
            var members = managers.Select(pump.Add).ToList();
            long start = Stopwatch.GetTimestamp(), interval = 50 * Stopwatch.Frequency / 1000;
            // Past the first interval, so every phase has come round once.
            Assert.Equal(6, pump.FlushDue(start + interval));
            long t = start + interval + interval / 100;
            Assert.Equal(0, pump.FlushDue(t));
            members[2].SendQueued();
            members[4].SendQueued();
            members[4].SendQueued();
            Assert.Equal(2, pump.FlushDue(t + 1));
            Assert.Equal(0, pump.FlushDue(t + 2));
            // The next interval still flushes each once.
            Assert.Equal(6, Enumerable.Range(1, 20).Sum(k => pump.FlushDue(t + k * interval / 20)));
        }
        finally
        {
            foreach (var m in managers) m.Stop();
        }
    }

    [Fact]
    public void WithoutAnIntervalEveryPassFlushesEveryManager()
    {
        var pump = new UdpClientPump(0);
        var managers = Enumerable.Range(0, 5).Select(_ => StartManual()).ToList();
        try
        {
            foreach (var m in managers) pump.Add(m);
            long now = Stopwatch.GetTimestamp();
            Assert.Equal(5, pump.FlushDue(now));
            Assert.Equal(5, pump.FlushDue(now + 1));
            pump.Remove(managers[0]);
            Assert.Equal(4, pump.FlushDue(now + 2));
        }
        finally
        {
            foreach (var m in managers) m.Stop();
        }
    }

    static LiteNetLib.NetManager StartManual()
    {
        var m = new LiteNetLib.NetManager(new LiteNetLib.EventBasedNetListener()) { IPv6Enabled = false };
        Assert.True(m.Start(IPAddress.Loopback, IPAddress.IPv6None, 0, manualMode: true));
        return m;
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
