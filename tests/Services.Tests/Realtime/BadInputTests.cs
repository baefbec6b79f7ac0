/*
 * Checks how the realtime server treats clients that break its rules: bad messages are dropped and
 * counted while the connection stays up, and flooding ends it. RawPeer sends hand-made bytes
 * through a real transport, with Hello building the opening message that gets it accepted.
 * Ordinary clients in the same region show that others are unaffected. The fixture's Pump runs
 * everything until a condition holds, so each step waits for its effect before the next one
 * starts.
 */
using System.Collections.Concurrent;
using Steelbay.Common;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Realtime;

public class BadInputTests
{
    /// <summary>A client that speaks raw bytes, to send what no honest client would.</summary>
    sealed class RawPeer : IClientTransportHandler
    {
        /// <summary>
        /// Volatile because the transport may report the connection on a thread of its own while
        /// the test polls this field.
        /// </summary>
        public volatile bool Up;
        public DisconnectCause? Ended;
        public readonly ConcurrentQueue<byte[]> Received = new();
        public void OnConnected() => Up = true;
        /// <summary>
        /// The span is only good during the call, so the bytes are copied before they are queued.
        /// </summary>
        public void OnMessage(ReadOnlySpan<byte> message, Delivery delivery) => Received.Enqueue(message.ToArray());
        public void OnDisconnected(DisconnectCause cause) => Ended = cause;
    }

    /// <summary>
    /// Connects a bare transport over UDP or in process and returns once it is up. No hello has
    /// been sent by then, so the server does not yet know a user. The caller disposes the
    /// transport.
    /// </summary>
    static IClientTransport Raw(RealtimeFixture f, bool udp, RawPeer peer)
    {
        IRealtimeEndpoint endpoint = udp ? new UdpEndpoint("127.0.0.1", f.Service.UdpPort("eu")) : f.Service.InProcessRegions().Find("eu")!;
        var t = endpoint.CreateClient(new RealtimeTransportSettings());
        t.Connect(peer);
        f.Pump(() => peer.Up);
        return t;
    }

    /// <summary>
    /// Builds a valid hello with a real ticket, so the raw peer is let in and its later messages
    /// are judged on their own faults. The order and types of the writes are the wire format; a
    /// change to the protocol's hello must be repeated here.
    /// </summary>
    static byte[] Hello(RealtimeFixture f, string user)
    {
        var w = new WireWriter();
        w.WriteByte(1); // hello
        w.WriteByte(RealtimeServer.ProtocolVersion);
        w.WriteString("steelbay-test");
        w.WriteString("1");
        w.WriteString(f.Service.DevelopmentTickets!.CreateTicket(user));
        w.WriteString("raw");
        w.WriteBool(false);
        w.WriteDouble(0);
        return w.ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Malformed_oversized_unknown_and_out_of_room_messages_are_dropped_counted_and_logged_once(bool udp)
    {
        // The limit is lowered so that the 4000 byte message below is over it.
        using var f = new RealtimeFixture(new RealtimeServerSettings { MaxMessageBytes = 1024 });
        var a = f.Connected(udp, "a", out var ra);
        var b = f.Connected(udp, "b", out var rb);
        a.CreateRoom("calm", new RoomOptions());
        f.Pump(() => ra.Has("joined"));
        b.JoinRoom("calm");
        f.Pump(() => rb.Has("joined"));

        // The log is shared by the whole process, so only the drop warnings are collected, and the
        // handler is taken off again in the finally block.
        var warnings = new ConcurrentQueue<string>();
        void OnLog(LogLevel level, string line) { if (line.StartsWith("RealtimeServer: dropped")) warnings.Enqueue(line); }
        Log.Written += OnLog;
        try
        {
            var peer = new RawPeer();
            using var raw = Raw(f, udp, peer);
            raw.Send([13, 7, 0, 0], Delivery.Reliable);          // a room message before any ticket
            raw.Send(Hello(f, "raw"), Delivery.Reliable);
            f.Pump(() => peer.Received.Count > 0);                // welcomed
            raw.Send([9, 1, 2, 3], Delivery.Reliable);            // room properties that do not decode
            raw.Send([200], Delivery.Reliable);                   // no such operation
            raw.Send(new byte[4000], Delivery.Reliable);           // over the size limit
            var w = new WireWriter();
            w.WriteByte(13); w.WriteByte(7); w.WriteByte((byte)EventTargets.All); w.WriteValue("hi");
            raw.Send(w.Written, Delivery.Reliable);               // a room message from outside the room
            raw.Send([2, 1, 2], Delivery.Unreliable);             // a ping cut short
            f.Pump(() => f.Eu.Counters.Dropped >= 6);

            var n = f.Eu.Counters;
            // Six drops, each under one cause: the message before the hello, the undecodable
            // properties and the short ping (both malformed), operation 200, the 4000 bytes and
            // the event from outside the room. That is 1 + 2 + 1 + 1 + 1.
            Assert.Equal(6, n.Dropped);
            Assert.Equal(1, n.NotAuthenticated);
            Assert.Equal(2, n.Malformed);
            Assert.Equal(1, n.UnknownOperation);
            Assert.Equal(1, n.Oversized);
            Assert.Equal(1, n.NotInRoom);
            // Six drops but one line, so a bad client cannot fill the log.
            Assert.Single(warnings);
            Assert.Null(peer.Ended);

            // The room next door never noticed.
            a.SendEvent(3, "still here");
            f.Pump(() => rb.Events.Any(e => e.Code == 3));
            Assert.Empty(ra.RandomFailures);
            Assert.True(a.InRoom && b.InRoom);
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void The_flood_guard_refills_on_the_servers_own_clock()
    {
        // A headless battle runs its server on the game's clock, many times faster than the wall: a burst
        // a game second is what it sends, not a flood.
        var time = new ManualTimeProvider();
        // The burst allowance is 50 and one message comes back per second of the given clock. A
        // round of 40 fits, but two rounds without a refill would be 80 and count as a flood.
        using var f = new RealtimeFixture(new RealtimeServerSettings { FloodBurst = 50, FloodMessagesPerSecond = 1, Time = time });
        var watcher = f.Connected(false, "watcher", out var rwatcher);
        var busy = f.Connected(false, "busy", out var rbusy);
        busy.CreateRoom("busy", new RoomOptions());
        f.Pump(() => rbusy.Has("joined"));
        watcher.JoinRoom("busy");
        f.Pump(() => rwatcher.Has("joined"));
        for (int round = 1; round <= 3; round++)
        {
            for (int i = 0; i < 40; i++) busy.SendEvent(1, i);
            // Also ends on a disconnect, so a wrongly triggered guard fails at the assert below
            // instead of running out the wait.
            f.Pump(() => rwatcher.Events.Count >= 40 * round || rbusy.Disconnected != null);
            // Sixty seconds at one per second restore more than the 40 just used. The clock moves
            // only after the round has arrived, so the server has already counted those messages.
            time.Advance(TimeSpan.FromSeconds(60));
        }
        Assert.Null(rbusy.Disconnected);
        Assert.Equal(120, rwatcher.Events.Count);
        Assert.Equal(0, f.Eu.Counters.Flooders);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_client_that_floods_is_disconnected_with_its_own_cause(bool udp)
    {
        using var f = new RealtimeFixture(new RealtimeServerSettings { FloodBurst = 50, FloodMessagesPerSecond = 1 });
        var calm = f.Connected(udp, "calm", out var rcalm);
        var flood = f.Connected(udp, "flood", out var rflood);
        flood.CreateRoom(null, new RoomOptions());
        f.Pump(() => rflood.Has("joined"));
        // 120 events at once against a burst of 50; on the real clock one message per second comes
        // nowhere near making up the rest.
        for (int i = 0; i < 120; i++) flood.SendEvent(1, i);
        f.Pump(() => rflood.Disconnected != null);
        Assert.Equal(DisconnectCause.Flooding, rflood.Disconnected);
        Assert.Equal(1, f.Eu.Counters.Flooders);
        Assert.True(calm.IsConnectedAndReady);
        // The flooder was alone in its room, so the room goes with it.
        Assert.Equal(0, f.Eu.RoomCount);
    }
}
