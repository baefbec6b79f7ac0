/*
 * Tests what members of one room see of each other: properties, the master role, server time,
 * targeted events and a paused message queue. The Room helper connects clients one after another
 * and returns them with their recorders, so index 0 is actor 1 and the first master. A test then
 * acts through one client, pumps until the expected reports arrive, and compares recorders and
 * room state. Before asserting that something did not happen, tests use Settle to let reports
 * still on their way come in. Theories with a udp flag run once in process and once over loopback
 * UDP.
 */
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Realtime;

public class RoomTests
{
    /// <summary>Three clients in one room in the order given: actors 1, 2, 3.</summary>
    static (RealtimeClient Client, Recorder Rec)[] Room(RealtimeFixture f, bool udp, int count, double startTime = 0.0)
    {
        // Makes as many members as count asks for. Each one is waited for before the next
        // connects, which is what ties index i to actor i + 1.
        var list = new List<(RealtimeClient, Recorder)>();
        for (int i = 0; i < count; i++)
        {
            var c = f.Connected(udp, "p" + (i + 1), out var r);
            if (i == 0) c.CreateRoom("match", new RoomOptions { MaxPlayers = 8, CustomRoomProperties = new() { ["StartTime"] = startTime } });
            else c.JoinRoom("match");
            f.Pump(() => r.Has("joined"));
            list.Add((c, r));
        }
        var first = list[0];
        // The first client learns of later members through reports, which can come after the last
        // joiner's own, so its count is waited for separately.
        f.Pump(() => first.Item1.Room!.PlayerCount == count);
        return list.ToArray();
    }

    /// <summary>
    /// Both writers expect 0.0, so the write that reaches the server first wins. If that is 111.0,
    /// the second finds 111.0 where it expected 0.0 and is refused.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Compare_and_set_lets_exactly_one_of_two_writers_set_the_start_time(bool udp)
    {
        using var f = new RealtimeFixture();
        var p = Room(f, udp, 2);
        var (a, ra) = p[0];
        var (b, rb) = p[1];
        var expected = new Dictionary<string, object?> { ["StartTime"] = 0.0 };
        // True here says only that the request was accepted for sending; the refusal comes later
        // as a failed operation.
        Assert.True(a.SetRoomProperties(new Dictionary<string, object?> { ["StartTime"] = 111.0 }, expected));
        Assert.True(b.SetRoomProperties(new Dictionary<string, object?> { ["StartTime"] = 222.0 }, expected));
        // The winner is not known in advance, so the failures of both are added up.
        f.Pump(() => ra.OperationFailures.Count + rb.OperationFailures.Count == 1 && ra.Has("room properties StartTime") && rb.Has("room properties StartTime"));
        // A second change of the key, if the server had let one through, would arrive before these
        // round trips end and spoil the count of 1 below.
        f.Settle(a, ra);
        f.Settle(b, rb);

        double value = (double)a.Room!.CustomProperties["StartTime"]!;
        Assert.Equal(value, (double)b.Room!.CustomProperties["StartTime"]!);
        // The value that stayed tells who won: 111.0 was written by the first client, so then the
        // second must hold the failure.
        var loser = value == 111.0 ? rb : ra;
        Assert.Equal(("SetRoomProperties", RealtimeErrorCode.ExpectedValueMismatch), loser.OperationFailures.Single());
        Assert.Equal(1, ra.Count("room properties StartTime"));

        // Plain writes of several types in one call reach every member; null removes a key.
        b.SetRoomProperties(new Dictionary<string, object?> { ["Players"] = "[]", ["Round"] = 2, ["Ratio"] = 0.5, ["StartTime"] = null });
        // Waiting for one key is enough, since all four changes travel in one call and are applied
        // together.
        f.Pump(() => a.Room.CustomProperties.ContainsKey("Players"));
        Assert.Equal(2, a.Room.CustomProperties["Round"]);
        Assert.False(a.Room.CustomProperties.ContainsKey("StartTime"));
    }

    /// <summary>
    /// With actor 1 gone, 2 is the lowest number left. The two who remain must agree on this, and
    /// must hear that the player left before they hear of the new master.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_master_role_passes_to_the_lowest_actor_when_the_master_disconnects(bool udp)
    {
        using var f = new RealtimeFixture();
        var p = Room(f, udp, 3);
        Assert.True(p[0].Client.LocalPlayer!.IsMasterClient);
        p[0].Client.Disconnect();
        f.Pump(() => p[1].Rec.Has("master is 2") && p[2].Rec.Has("master is 2"));
        Assert.True(p[1].Client.LocalPlayer!.IsMasterClient);
        Assert.Equal(2, p[2].Client.Room!.MasterClientId);
        Assert.Equal([2, 3], p[2].Client.Room!.Players.Select(x => x.ActorNumber));
        Assert.True(p[2].Rec.Lines.IndexOf("player left 1") < p[2].Rec.Lines.IndexOf("master is 2"));
        f.Pump(() => p[0].Rec.Disconnected != null);
        // A disconnect the client asked for is reported with its own cause and is not counted as a
        // failed connect.
        Assert.Equal(DisconnectCause.ClientDisconnect, p[0].Rec.Disconnected);
        Assert.Null(p[0].Rec.ConnectFailed);
    }

    /// <summary>
    /// Actor 3 first asks for the role itself and is refused; the same change goes through when
    /// actor 1, the master, asks for it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_the_master_may_hand_the_master_role_on(bool udp)
    {
        using var f = new RealtimeFixture();
        var p = Room(f, udp, 3);
        var (c, rc) = p[2];
        c.SetMasterClient(3);
        f.Pump(() => rc.OperationFailures.Count == 1);
        Assert.Equal(("SetMaster", RealtimeErrorCode.NotAllowed), rc.OperationFailures[0]);
        // A wrongly accepted switch would have reached the old master by the end of this round
        // trip, so the checks that follow can rely on its absence.
        f.Settle(p[0].Client, p[0].Rec);
        Assert.Equal(1, c.Room!.MasterClientId);
        Assert.DoesNotContain(p[0].Rec.Lines, l => l.StartsWith("master is"));

        p[0].Client.SetMasterClient(3);
        f.Pump(() => p.All(x => x.Rec.Has("master is 3")));
        Assert.True(c.LocalPlayer!.IsMasterClient);
        Assert.False(p[0].Client.LocalPlayer!.IsMasterClient);
    }

    /// <summary>
    /// The server reads a clock that the test moves by hand, so the 3 second limit is tested
    /// without waiting. The request must come after more than 3 seconds: at exactly 3 it is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_member_may_take_the_master_role_once_the_master_has_been_silent_long_enough(bool udp)
    {
        var time = new ManualTimeProvider();
        using var f = new RealtimeFixture(new RealtimeServerSettings { Time = time, MasterSilenceSeconds = 3 });
        var p = Room(f, udp, 3);
        var (b, rb) = p[1];

        // Three seconds of silence are not yet enough.
        time.Advance(TimeSpan.FromSeconds(3));
        b.SetMasterClient(2);
        f.Pump(() => rb.OperationFailures.Count == 1);
        Assert.Equal(("SetMaster", RealtimeErrorCode.NotAllowed), rb.OperationFailures[0]);

        // A word from the master starts its silence again; past the limit the role moves.
        p[0].Client.SetRoomProperties(new Dictionary<string, object?> { ["Alive"] = true });
        // Waits until the write has come back to everyone, so the server has certainly heard the
        // master before the clock moves on.
        f.Pump(() => p.All(x => x.Client.Room!.CustomProperties.ContainsKey("Alive")));
        // Two seconds after that write the request is refused, although five have passed in all.
        // With 1.5 more the silence is 3.5 seconds and the role moves. The refused requests come
        // from actor 2 and do not restart the master's silence.
        time.Advance(TimeSpan.FromSeconds(2));
        b.SetMasterClient(2);
        f.Pump(() => rb.OperationFailures.Count == 2);
        time.Advance(TimeSpan.FromSeconds(1.5));
        b.SetMasterClient(2);
        f.Pump(() => p.All(x => x.Rec.Has("master is 2")));
        Assert.True(b.LocalPlayer!.IsMasterClient);
    }

    /// <summary>
    /// Compares the two clients with each other and with the server. The three clocks are read one
    /// after another, so the time between the reads counts against the 20 ms too.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Server_time_agrees_between_clients_within_20_ms(bool udp)
    {
        using var f = new RealtimeFixture();
        var p = Room(f, udp, 2);
        // Let each client take a few ping samples beyond the one from connecting.
        f.Pump(() => p.All(x => x.Client.Ping >= 0) && f.Host.Runtime.Clock.FrameCount > 3);
        for (int i = 0; i < 5; i++)
        {
            double a = p[0].Client.ServerTime;
            double server = f.Eu.ServerTime;
            double b = p[1].Client.ServerTime;
            // Guards against clocks that agree only because none has been set and all read zero.
            Assert.True(a > 0.0001 && b > 0.0001);
            Assert.InRange(Math.Abs(a - b), 0, 0.020);
            Assert.InRange(Math.Abs(server - a), 0, 0.020);
            f.Host.RunFrame();
        }
    }

    /// <summary>
    /// Actor 2 sends to the others and to the master, actor 3 to a list, actor 1 to all. The list
    /// 2, 2, 99 must reach actor 2 once, and 99, who is not in the room, is passed over.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Room_messages_carry_the_sender_the_server_knows_and_reach_the_chosen_targets(bool udp)
    {
        using var f = new RealtimeFixture();
        var p = Room(f, udp, 3);
        p[1].Client.SendEvent(7, new object?[] { "hello", 1 }, EventTargets.Others);
        p[1].Client.SendEvent(8, 0.5f, EventTargets.Master, Delivery.Unreliable);
        p[2].Client.SendEvent(9, null, EventTargets.Actors, Delivery.Reliable, [2, 2, 99]);
        p[0].Client.SendEvent(10, "all", EventTargets.All);
        f.Pump(() => p.All(x => x.Rec.Events.Any(e => e.Code == 10)) && p[1].Rec.Events.Any(e => e.Code == 9));
        f.Settle(p[0].Client, p[0].Rec);
        f.Settle(p[2].Client, p[2].Rec);

        // Messages of different senders and channels may interleave on UDP: compare what arrived, not when.
        static string[] Got(Recorder r) => r.Lines.Where(l => l.StartsWith("event") && !l.StartsWith("event 250")).Order().ToArray();
        // The lines are sorted as text, which puts event 10 before event 7. Actor 1 gets the event
        // for the master; event 7 does not come back to its sender, while event 10 does.
        Assert.Equal(["event 10 from 1", "event 7 from 2", "event 8 from 2"], Got(p[0].Rec));
        Assert.Equal(["event 10 from 1", "event 9 from 3"], Got(p[1].Rec));
        Assert.Equal(["event 10 from 1", "event 7 from 2"], Got(p[2].Rec));
        // A mixed array arrives with the type of each element kept, here a string and an int.
        Assert.Equal(new object?[] { "hello", 1 }, (object?[])p[0].Rec.Events.First(e => e.Code == 7).Content!);
    }

    /// <summary>
    /// The player who makes the change gets the report as well, and the new value shows both in the
    /// room's view of that player and in the client's own properties.
    /// </summary>
    [Fact]
    public void Player_properties_changed_in_the_room_reach_every_member()
    {
        using var f = new RealtimeFixture();
        var p = Room(f, false, 2);
        p[1].Client.SetPlayerProperties(new Dictionary<string, object?> { ["MechConfigurations"] = "[{}]" });
        f.Pump(() => p[0].Rec.Has("player properties 2") && p[1].Rec.Has("player properties 2"));
        Assert.Equal("[{}]", p[0].Client.Room!.GetPlayer(2)!.CustomProperties["MechConfigurations"]);
        Assert.Equal("[{}]", p[1].Client.LocalPlayerProperties["MechConfigurations"]);
    }

    [Fact]
    public void A_paused_message_queue_holds_reports_in_order_until_it_runs_again()
    {
        using var f = new RealtimeFixture();
        var p = Room(f, false, 2);
        var (b, rb) = p[1];
        b.IsMessageQueueRunning = false;
        p[0].Client.SendEvent(1, null);
        p[0].Client.SetRoomProperties(new Dictionary<string, object?> { ["Level"] = "Arena02" });
        p[0].Client.SendEvent(2, null);
        // Proves only that the server has relayed everything to the sender; the frames after it
        // give the paused client the chance to report too early.
        f.Settle(p[0].Client, p[0].Rec);
        f.Host.RunFrames(3);
        Assert.Empty(rb.Events);
        // The pause holds back room state along with the reports, so callbacks never see
        // properties from the future.
        Assert.False(b.Room!.CustomProperties.ContainsKey("Level"));

        // Setting this to true hands out the held reports at once: no frame runs before the next
        // assertion.
        b.IsMessageQueueRunning = true;
        // Looks only at lines after the client's own join, to leave out the reports from
        // connecting.
        Assert.Equal(["event 1 from 1", "room properties Level", "event 2 from 1"], rb.Lines.Skip(rb.Lines.IndexOf("joined") + 1));
        Assert.Equal("Arena02", b.Room.CustomProperties["Level"]);
    }
}
