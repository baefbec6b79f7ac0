/*
 * Tests how messages are taken out of UDP packets and whether the relay keeps one order for a
 * whole room. The first test feeds hand-made packets to UdpWire.Unpack and counts what a Collector
 * receives. The second starts a real server with several dispatchers, lets four clients send at
 * the same time, and compares what their recorders saw. It builds its own host and server instead
 * of using the shared fixture, since it has to choose the transport's sockets and threads, and so
 * has its own Pump.
 */
using System.Diagnostics;
using System.Net;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Realtime;

/// <summary>
/// The relay under load: a server whose UDP transport hands connections to several threads and
/// gathers each connection's messages into shared packets.
/// </summary>
public class RelayTests
{
    sealed class Collector : IClientTransportHandler
    {
        public readonly List<byte[]> Messages = new();
        public void OnConnected() { }
        /// <summary>
        /// The span is valid only during the call, so the bytes are copied before they are kept.
        /// </summary>
        public void OnMessage(ReadOnlySpan<byte> message, Delivery delivery) => Messages.Add(message.ToArray());
        public void OnDisconnected(DisconnectCause cause) { }
    }

    /// <summary>
    /// Each row is a packet and the number of messages it must yield. A leading 0 marks a batch, in
    /// which a length stands before each message: 0, 2, 15, 1, 1, 16 gives the messages 15, 1 and
    /// 16. In the third row the length 9 has one byte behind it, so the message before it is still
    /// delivered and the rest is dropped.
    /// </summary>
    public static TheoryData<byte[], int> Packets => new()
    {
        { new byte[] { 15, 1, 2 }, 1 },                     // a single message, as it is
        { new byte[] { 0, 2, 15, 1, 1, 16 }, 2 },           // two behind their lengths
        { new byte[] { 0, 2, 15, 1, 9, 16 }, 1 },           // the second claims more than is left
        { new byte[] { 0, 0, 15 }, 0 },                     // an empty message in a batch
        { new byte[] { 0 }, 0 },                            // a batch of nothing
    };

    [Theory]
    [MemberData(nameof(Packets))]
    public void A_packet_yields_its_messages_and_a_broken_batch_only_those_before_the_break(byte[] packet, int delivered)
    {
        var c = new Collector();
        UdpWire.Unpack(packet, Delivery.Reliable, c);
        Assert.Equal(delivered, c.Messages.Count);
        // Each row that delivers something has 15 as the first byte of its first message, so this
        // shows that the marker and the length were stripped.
        if (delivered > 0) Assert.Equal(15, c.Messages[0][0]);
    }

    [Fact]
    public void Every_member_sees_one_server_order_when_senders_are_served_by_different_threads()
    {
        const int Members = 4, PerSender = 60;
        string data = Path.Combine(Path.GetTempPath(), "steelbay-relay-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = data });
        var tickets = new DevelopmentTicketValidator(DevelopmentTicketValidator.NewSecret());
        // One socket, so consecutive connections land on different dispatcher threads.
        var udp = new UdpServerTransport(IPAddress.Loopback, 0, sockets: 1, dispatchers: Members);
        using var server = new RealtimeServer(tickets);
        server.Listen(udp);
        var regions = new RealtimeRegions().Add("eu", new UdpEndpoint("127.0.0.1", udp.Port));
        var clients = new List<RealtimeClient>();
        var recorders = new List<Recorder>();
        try
        {
            for (int i = 0; i < Members; i++)
            {
                var r = new Recorder();
                var c = new RealtimeClient(host.Runtime.MainThread, regions) { UserId = "m" + i, AuthTicket = tickets.CreateTicket("m" + i), EnableLobbyStatistics = false };
                c.AddListener(r);
                clients.Add(c);
                recorders.Add(r);
                Assert.True(c.Connect("steelbay-test", "1", "eu"));
            }
            Pump(host, () => recorders.All(r => r.Has("master")));
            // The room must exist before the others ask to join it by name.
            clients[0].CreateRoom("order", new RoomOptions());
            Pump(host, () => recorders[0].Has("joined"));
            foreach (var c in clients.Skip(1)) c.JoinRoom("order");
            // Sending starts only when each client sees all four members. Someone who joined later
            // would miss events, and the exact counts below would not be reached.
            Pump(host, () => clients.All(c => c.InRoom && c.Room!.PlayerCount == Members));

            // Bursts from everyone at once, room messages and property changes mixed: the two take
            // different paths through the server, and both must keep one order for all.
            for (int n = 0; n < PerSender; n++)
            {
                foreach (var c in clients)
                {
                    // Takes the property path when n is 5, 15 and so on up to 55, six times per
                    // sender. Each actor writes its own key, so senders do not overwrite one
                    // another.
                    if (n % 10 == 5) c.SetRoomProperties(new Dictionary<string, object?> { ["p" + c.LocalPlayer!.ActorNumber] = n });
                    else c.SendEvent(7, n, EventTargets.All, Delivery.Reliable);
                }
                // Runs a frame after each fifteenth round, so clients also receive while the
                // sending is still going on.
                if (n % 15 == 14) host.RunFrame();
            }
            // Comes to 4 * (60 - 6) = 216 events, and the wait adds 4 * 6 = 24 property changes.
            // The counts must match exactly, so a message delivered twice makes the wait fail as
            // well.
            int events = Members * (PerSender - PerSender / 10);
            Pump(host, () => recorders.All(r => r.Events.Count(e => e.Code == 7) == events && r.Lines.Count(l => l.StartsWith("room properties")) == Members * (PerSender / 10)));

            // The lines show how events and property changes interleave but not the event content;
            // the second list adds the number each sender attached.
            var orders = recorders.Select(r => r.Lines.Where(l => l.StartsWith("event 7") || l.StartsWith("room properties")).ToList()).ToList();
            var seen = recorders.Select(r => r.Events.Where(e => e.Code == 7).Select(e => (e.Sender, (int)e.Content!)).ToList()).ToList();
            for (int i = 1; i < Members; i++)
            {
                Assert.Equal(orders[0], orders[i]);
                Assert.Equal(seen[0], seen[i]);
            }
            // And each sender's own messages in the order it sent them.
            foreach (var group in seen[0].GroupBy(e => e.Sender))
                Assert.Equal(group.Select(e => e.Item2).OrderBy(x => x), group.Select(e => e.Item2));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs a frame, then checks, then waits up to 5 ms for queued work, so the condition is tested
    /// after at least one frame.
    /// </summary>
    static void Pump(HeadlessHost host, Func<bool> until)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            host.RunFrame();
            if (until()) return;
            if (watch.Elapsed.TotalSeconds > 15) Assert.Fail("the condition did not hold in 15 s");
            SpinWait.SpinUntil(() => host.Runtime.MainThread.Count > 0, 5);
        }
    }
}
