/*
 * Covers the life of a client connection: connecting by ticket, choosing a region, losing the
 * server, pausing, running offline and being refused out of state, and then the embedded service.
 * Most tests take a client from the fixture, attach a Recorder and pump until it has noted the
 * expected callback, since results arrive through the queue and not from the call itself. Many of
 * them run both in process and over UDP, to hold the two transports to the same behaviour.
 */
using Steelbay.Common;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Realtime;

public class ConnectionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_connection_reports_connected_then_master_and_takes_the_user_id_from_the_ticket(bool udp)
    {
        using var f = new RealtimeFixture();
        var r = new Recorder();
        var c = f.NewClient(udp, "carol", r);
        // Whatever the client claims, the ticket decides who it is.
        c.TicketProvider = _ => f.Service.DevelopmentTickets!.CreateTicket("carol-from-ticket");
        c.Connect("steelbay-test", "1", "us");
        f.Pump(() => r.Has("master"));
        // Other lines are filtered out, so this checks the order of the two callbacks and that
        // each came once.
        Assert.Equal(["connected", "master"], r.Lines.Where(l => l is "connected" or "master"));
        Assert.Equal("carol-from-ticket", c.UserId);
        Assert.Equal("us", c.CurrentRegion);
        Assert.True(c.IsConnected && c.IsConnectedAndReady && !c.InRoom);
        // A client that is already connected refuses a second Connect by returning false.
        Assert.False(c.Connect("steelbay-test", "1", "us"));
    }

    [Theory]
    [InlineData(false, "dev1.bm9ib2R5.AAAA")]
    [InlineData(true, "dev1.bm9ib2R5.AAAA")]
    [InlineData(false, "")]
    [InlineData(false, "not a ticket at all")]
    public void A_bad_ticket_fails_the_connect_with_its_own_cause(bool udp, string ticket)
    {
        using var f = new RealtimeFixture();
        var r = new Recorder();
        var c = f.NewClient(udp, "mallory", r);
        c.AuthTicket = ticket;
        c.Connect("steelbay-test", "1", "eu");
        f.Pump(() => r.Disconnected != null);
        // The refusal is reported as a failed connect with its own cause, so a caller can tell a
        // bad ticket from a network fault.
        Assert.Equal(DisconnectCause.InvalidTicket, r.ConnectFailed);
        Assert.Equal(RealtimeClientState.Disconnected, c.State);
        Assert.DoesNotContain("master", r.Lines);
    }

    [Fact]
    public void A_ticket_signed_under_another_secret_is_refused()
    {
        var ours = new DevelopmentTicketValidator("secret-one");
        var theirs = new DevelopmentTicketValidator("secret-two");
        // The control case: the same validator accepts its own ticket, so the null below is due to
        // the other secret.
        Assert.Equal("dave", ours.Validate(ours.CreateTicket("dave")));
        Assert.Null(ours.Validate(theirs.CreateTicket("dave")));
    }

    [Fact]
    public void An_unknown_region_fails_and_none_picks_the_best_region_by_ping()
    {
        using var f = new RealtimeFixture();
        var r = new Recorder();
        var c = f.NewClient(false, "erin", r);
        // The fixture has no region of this name, so the connect fails by callback; the same
        // client can then be used again below.
        c.Connect("steelbay-test", "1", "mars");
        f.Pump(() => r.Disconnected != null);
        Assert.Equal(DisconnectCause.InvalidRegion, r.ConnectFailed);

        // Still null, because a connect to a named region does not choose a best one.
        Assert.Null(c.BestRegion);
        c.Connect("steelbay-test", "1", RealtimeRegions.Best);
        f.Pump(() => r.Has("master"));
        Assert.Contains(c.BestRegion, new[] { "eu", "us" });
        Assert.Equal(c.BestRegion, c.CurrentRegion);
        Assert.Equal(2, c.RegionPings.Count);
        Assert.All(c.RegionPings.Values, ms => Assert.True(ms >= 0));
        // Remembered for the next run.
        using var next = new RealtimeClient(f.Queue, new RealtimeRegions());
        // This client has an empty region table and has pinged nothing, so its value can only come
        // from what the first client stored.
        Assert.Equal(c.BestRegion, next.BestRegion);
    }

    // Pings in the table's order eu, us, asia; -1: no answer.
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, "eu")]
    [InlineData(new[] { 1, 0, 0 }, "eu")]              // jitter on one machine does not split players
    [InlineData(new[] { 5, 0, 3 }, "eu")]              // at the tie's edge
    [InlineData(new[] { 6, 0, 3 }, "us")]
    [InlineData(new[] { 80, 20, 24 }, "us")]
    [InlineData(new[] { -1, 30, 12 }, "asia")]
    [InlineData(new[] { -1, -1, -1 }, null)]
    public void The_best_region_is_the_quickest_and_near_ties_go_to_the_first_in_the_table(int[] ms, string? best)
    {
        // A region within 5 ms of the quickest counts as tied, and the first tied one in table
        // order wins. With 5, 0, 3 all three tie and eu is first; with 6, 0, 3 eu is out and us
        // comes next. With 80, 20, 24 us and asia tie and us wins. Regions without an answer are
        // passed over, and if none answered the result is null.
        var regions = new RealtimeRegions();
        string[] codes = ["eu", "us", "asia"];
        // Added in table order, which is what settles ties. The pings are passed in, so nothing
        // has to answer at these addresses.
        foreach (var code in codes) regions.Add(code, new UdpEndpoint("127.0.0.1", 1));
        // The answers arrive in any order; the table's order decides a tie.
        var pings = codes.Select((c, i) => (c, ms[i])).Reverse().ToDictionary(p => p.c, p => p.Item2);
        Assert.Equal(best, RegionPinger.Best(regions, pings));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Server_shutdown_reaches_a_connected_client_as_a_lost_connection(bool udp)
    {
        using var f = new RealtimeFixture();
        var c = f.Connected(udp, "frank", out var r);
        // The service is shut down while the client is connected, so the client must learn of it
        // from the server's side.
        f.Service.Dispose();
        f.Pump(() => r.Disconnected != null);
        Assert.Equal(DisconnectCause.ServerShutdown, r.Disconnected);
        Assert.Contains("connection failed ServerShutdown", r.Lines);
        // The connect itself had succeeded, so the loss is reported as a broken connection and not
        // as a failed connect.
        Assert.Null(r.ConnectFailed);
    }

    [Fact]
    public void Offline_mode_runs_rooms_properties_and_messages_with_no_server()
    {
        using var f = new RealtimeFixture();
        var r = new Recorder();
        var c = new RealtimeClient(f.Queue, new RealtimeRegions()) { NickName = "Solo" };
        c.AddListener(r);
        try
        {
            // Setting the property is enough to get to master; there is no Connect call, and the
            // region table is empty.
            c.OfflineMode = true;
            f.Pump(() => r.Has("master"));
            Assert.True(c.OfflineMode && c.IsConnectedAndReady);
            c.CreateRoom(null, new RoomOptions { MaxPlayers = 1, CustomRoomProperties = new() { ["StartTime"] = 0.0 } });
            f.Pump(() => r.Has("joined"));
            Assert.True(c.LocalPlayer!.IsMasterClient);
            // StartTime was created as 0.0, and the second dictionary names that same value as the
            // one expected before the change. The check below that it is above 0.0001 shows that
            // the new value was taken.
            c.SetRoomProperties(new Dictionary<string, object?> { ["StartTime"] = c.ServerTime }, new Dictionary<string, object?> { ["StartTime"] = 0.0 });
            c.SendEvent(5, "spawn", EventTargets.All);
            f.Pump(() => r.Events.Count == 1 && r.Has("room properties StartTime"));
            Assert.True((double)c.Room!.CustomProperties["StartTime"]! > 0.0001);
            Assert.Equal(1, r.Events[0].Sender);

            // Leaving offline mode ends the session like any other, through a disconnect callback,
            // so it is pumped for as well.
            c.OfflineMode = false;
            f.Pump(() => r.Disconnected != null);
            Assert.Equal(RealtimeClientState.Disconnected, c.State);
        }
        finally { c.Dispose(); }
    }

    [Fact]
    public void A_client_paused_longer_than_its_background_time_out_is_disconnected()
    {
        using var f = new RealtimeFixture();
        var c = f.Connected(false, "gina", out var r);
        // With a time-out of zero any pause is too long, so the test does not have to wait for
        // real time to pass.
        c.BackgroundTimeout = 0f;
        c.OnApplicationPause(true);
        f.Pump(() => r.Disconnected != null);
        Assert.Equal(DisconnectCause.BackgroundTimeout, r.Disconnected);
    }

    [Fact]
    public void Operations_out_of_state_are_refused_at_the_client()
    {
        using var f = new RealtimeFixture();
        var c = f.NewClient(false, "hank");
        // The client was never connected, so room operations return false at once and nothing
        // needs pumping.
        Assert.False(c.CreateRoom(null));
        Assert.False(c.SetRoomProperties(new Dictionary<string, object?> { ["x"] = 1 }));
        // Before joining, player properties are kept for the join.
        Assert.True(c.SetPlayerProperties(new Dictionary<string, object?> { ["Rank"] = 2 }));
        Assert.Equal(2, c.LocalPlayerProperties["Rank"]);
        // The integer was accepted in this same state, so it is the type of the value that is
        // refused here: a DateTime is not a supported property value.
        Assert.False(c.SetPlayerProperties(new Dictionary<string, object?> { ["When"] = DateTime.UnixEpoch }));
        // With no connection there is no server clock to follow, and the time reads 0.
        Assert.Equal(0, c.ServerTime);
    }
}

public class EmbeddedRealtimeTests
{
    [Fact]
    public void Two_clients_of_the_embedded_service_meet_with_no_setup()
    {
        // Only the fixture's queue and pump are used here; both clients come from the embedded
        // service and need no endpoint or ticket from the test.
        using var f = new RealtimeFixture();
        try
        {
            var ra = new Recorder();
            var rb = new Recorder();
            // Declared inside the try block, so both clients are disposed before the finally block
            // shuts down the service they use. The service is reached through static calls and
            // would otherwise live on into other tests.
            using var a = EmbeddedRealtime.CreateClient(f.Queue);
            using var b = EmbeddedRealtime.CreateClient(f.Queue);
            a.UserId = "embedded-a";
            b.UserId = "embedded-b";
            a.AddListener(ra);
            b.AddListener(rb);
            a.Connect("steelbay-test", "1", "asia");
            b.Connect("steelbay-test", "1", "asia");
            f.Pump(() => ra.Has("master") && rb.Has("master"));
            a.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
            // The room must exist before the other client asks for a random one, or there would be
            // nothing to join.
            f.Pump(() => ra.Has("joined"));
            b.JoinRandomRoom();
            f.Pump(() => rb.Has("joined") && ra.Has("entered 2"));
            // The room was created without a name, so equal names show that both clients are in
            // the same one.
            Assert.Equal(a.Room!.Name, b.Room!.Name);
        }
        finally { EmbeddedRealtime.Shutdown(); }
    }
}
