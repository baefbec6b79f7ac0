/*
 * Exercises the chat service from the outside, with clients from ChatFixture and the reports their
 * recorders keep. A test connects users, acts, then waits in one of two ways: Pump when a certain
 * report must come, Settle when a request must have reached the server or when nothing more should
 * come. The client's methods return true once a request is sent, so refusals by the server show up
 * later, as notes, counters or a disconnect.
 */
using Steelbay.Services.Chat;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Chat;

public sealed class ChatTests
{
    /// <summary>
    /// Builds a nested message to show that dictionaries survive the wire. SenderPlayerID is only
    /// what the content claims and need not match the user who sends it.
    /// </summary>
    static Dictionary<string, object?> Message(string sender, string text) => new()
    {
        ["SenderPlayerID"] = sender,
        ["Message"] = text,
        ["Payload"] = new Dictionary<string, object?> { ["ChallengeData"] = new Dictionary<string, object?> { ["UID"] = "u-1" } },
    };

    [Fact]
    public void Connecting_confirms_the_user_of_the_ticket_and_reports_each_state()
    {
        using var f = new ChatFixture();
        var a = f.NewClient("alice", out var ra);
        // The ticket names the user: asking to be someone else does not make it so.
        a.TicketProvider = _ => f.Tickets.CreateTicket("alice");
        // True means only that the attempt began; the ticket is judged later, while frames run.
        Assert.True(a.Connect("steelbay-test", "1.0", "mallory"));
        f.Pump(() => ra.Has("connected"));
        Assert.Equal("alice", a.UserId);
        // The whole list is compared, so an extra state or a note would fail here. The state
        // change is reported before OnConnected.
        Assert.Equal(["state Connecting", "state Authenticating", "state Connected", "connected"], ra.Lines);
        Assert.False(a.Connect("steelbay-test", "1.0", "alice")); // already connected

        a.Disconnect();
        f.Pump(() => ra.Has("disconnected"));
        Assert.Equal(ChatState.Disconnected, a.State);
        // Only the last three lines matter, because the connecting lines are still in front of
        // them.
        Assert.Equal(["state Disconnecting", "state Disconnected", "disconnected"], ra.Lines[^3..]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("dev1.bm90LWEtdGlja2V0.AAAA")]
    public void A_bad_ticket_is_refused_and_the_connection_dropped(string ticket)
    {
        using var f = new ChatFixture();
        var c = f.NewClient("alice", out var r);
        // NewClient has also set a TicketProvider that would yield a good ticket, so the refusal
        // depends on AuthTicket being the one used.
        c.AuthTicket = ticket;
        Assert.True(c.Connect("steelbay-test", "1.0", "alice"));
        f.Pump(() => r.Has("disconnected"));
        Assert.DoesNotContain("connected", r.Lines);
        // The cause is what tells a refused ticket from an ordinary loss of connection.
        Assert.Equal(DisconnectCause.InvalidTicket, c.DisconnectCause);
        Assert.Equal(1, f.Chat.Server.Counters.RefusedTickets);
        Assert.False(c.SendPrivateMessage("bob", "hi"));
    }

    [Fact]
    public void Private_messages_carry_dictionaries_with_the_server_stamped_sender_and_the_pair_channel()
    {
        using var f = new ChatFixture();
        var alice = f.Connected("alice", out var ra);
        var bob = f.Connected("bob", out var rb);

        Assert.True(alice.SendPrivateMessage("bob", Message("alice", "ChallengeRequest")));
        // Sent the other way to test the channel name: a plain sender:receiver rule would give
        // "bob:alice" here, but alice must see "alice:bob" too.
        Assert.True(bob.SendPrivateMessage("alice", Message("bob", "ChallengeIgnore")));
        f.Pump(() => rb.Private.Count == 1 && ra.Private.Count == 1);

        var got = rb.Private[0];
        Assert.Equal("alice", got.Sender);
        Assert.Equal("alice:bob", got.Channel);
        // IsType demands exactly this type, since receivers cast to it, as the line for the nested
        // UID does.
        var d = Assert.IsType<Dictionary<string, object?>>(got.Message);
        Assert.Equal("ChallengeRequest", d["Message"]);
        Assert.Equal("u-1", ((Dictionary<string, object?>)((Dictionary<string, object?>)d["Payload"]!)["ChallengeData"]!)["UID"]);
        Assert.Equal("alice:bob", ra.Private[0].Channel); // the same channel name from both sides
    }

    [Fact]
    public void A_forged_sender_in_the_content_does_not_change_the_stamped_sender()
    {
        using var f = new ChatFixture();
        var mallory = f.Connected("mallory", out _);
        var bob = f.Connected("bob", out var rb);

        // Mallory claims to be alice inside the message; the service says who really sent it, so
        // the receiver's check of the claimed sender against the stamped one refuses it.
        Assert.True(mallory.SendPrivateMessage("bob", Message("alice", "ChallengeRequest")));
        f.Pump(() => rb.Private.Count == 1);
        var (sender, content, _) = rb.Private[0];
        Assert.Equal("mallory", sender);
        // The content still says alice: the server passes the claim on unchanged and leaves the
        // comparison to the receiver.
        Assert.NotEqual(sender, ((Dictionary<string, object?>)content!)["SenderPlayerID"]);
    }

    [Fact]
    public void A_hand_made_message_cannot_name_its_sender_or_skip_the_ticket()
    {
        using var f = new ChatFixture();
        var bob = f.Connected("bob", out var rb);
        var recorder = new RawPeer();
        // Works on the transport itself, below ChatClient, so bytes can be sent that the client
        // would not produce.
        var raw = f.Chat.InProcess.CreateClient(new RealtimeTransportSettings());
        raw.Connect(recorder);
        // A private message with a sender field of its own, before any ticket: dropped unread.
        var w = new WireWriter();
        w.WriteByte(5);
        w.WriteString("alice");
        w.WriteString("bob");
        w.WriteValue("hello");
        raw.Send(w.Written, Delivery.Reliable);
        // Bob's round trip gives a wrongly delivered message time to reach him before the check
        // that he got none.
        f.Settle();
        Assert.Empty(rb.Private);
        Assert.True(f.Chat.Server.Counters.Malformed >= 1);
        raw.Dispose();
    }

    /// <summary>
    /// Ignores what the server sends back; the test judges by bob's recorder and the server's
    /// counters.
    /// </summary>
    sealed class RawPeer : IClientTransportHandler
    {
        public void OnConnected() { }
        public void OnMessage(ReadOnlySpan<byte> message, Delivery delivery) { }
        public void OnDisconnected(DisconnectCause cause) { }
    }

    [Fact]
    public void Status_fans_out_to_every_follower_and_only_to_followers()
    {
        using var f = new ChatFixture();
        var alice = f.Connected("alice", out _);
        var bob = f.Connected("bob", out var rb);
        var carol = f.Connected("carol", out var rc);
        var dave = f.Connected("dave", out var rd);
        Assert.True(bob.AddFriends("alice"));
        // Following a user who is not connected is accepted and produces no report, so carol's
        // count below comes from alice alone.
        Assert.True(carol.AddFriends("alice", "nobody-online"));
        // The follows must be registered before alice changes her status. She has set none yet, so
        // following her must report nothing, or Statuses[0] would not be Playing.
        f.Settle();

        Assert.True(alice.SetOnlineStatus(ChatUserStatus.Playing, "In battle"));
        f.Pump(() => rb.Statuses.Count == 1 && rc.Statuses.Count == 1);
        Assert.Equal(("alice", ChatUserStatus.Playing, true, (object?)"In battle"), rb.Statuses[0]);
        Assert.Equal(rb.Statuses[0], rc.Statuses[0]);

        // A status without a new message keeps the old one and says the message is no news.
        Assert.True(alice.SetOnlineStatus(ChatUserStatus.Away));
        f.Pump(() => rb.Statuses.Count == 2);
        Assert.Equal(("alice", ChatUserStatus.Away, false, (object?)"In battle"), rb.Statuses[1]);

        // Unfollowing stops the reports; leaving tells the rest that alice went offline.
        Assert.True(carol.RemoveFriends("alice"));
        // Carol's request must be handled before alice leaves, or carol could still be told that
        // alice went offline.
        f.Settle();
        alice.Disconnect();
        f.Pump(() => rb.Statuses.Count == 3);
        // Bob's report alone does not show that carol and dave got none; a round trip each gives a
        // stray one time to arrive.
        f.Settle();
        // Going offline clears the message: null, not the "In battle" that the Away report still
        // carried.
        Assert.Equal(("alice", ChatUserStatus.Offline, false, (object?)null), rb.Statuses[2]);
        Assert.Equal(2, rc.Statuses.Count); // playing and away, nothing after unfollowing
        Assert.Empty(rd.Statuses);
    }

    [Fact]
    public void A_new_follower_hears_at_once_who_is_online_and_invisible_users_look_offline()
    {
        using var f = new ChatFixture();
        var alice = f.Connected("alice", out _);
        var eve = f.Connected("eve", out _);
        Assert.True(alice.SetOnlineStatus(ChatUserStatus.Online, "Online"));
        Assert.True(eve.SetOnlineStatus(ChatUserStatus.Invisible, "hiding"));
        // Both statuses must be stored before bob follows, so that what he hears is the stored
        // state and not a later change.
        f.Settle();

        var bob = f.Connected("bob", out var rb);
        Assert.True(bob.AddFriends("alice", "eve"));
        f.Settle();
        // Comparing the whole list also shows that eve is missing from it, not reported as
        // offline.
        Assert.Equal([("alice", ChatUserStatus.Online, true, (object?)"Online")], rb.Statuses);

        // An invisible user stays dark, message included, until they show themselves.
        Assert.True(eve.SetOnlineStatus(ChatUserStatus.Invisible, "still hiding"));
        f.Settle();
        Assert.Single(rb.Statuses);
        Assert.True(eve.SetOnlineStatus(ChatUserStatus.LookingForGroup, "LFG"));
        f.Pump(() => rb.Statuses.Count == 2);
        // The message counts as new, and neither of the texts she set while invisible reaches bob.
        Assert.Equal(("eve", ChatUserStatus.LookingForGroup, true, (object?)"LFG"), rb.Statuses[1]);
        Assert.True(eve.SetOnlineStatus(ChatUserStatus.Invisible));
        f.Pump(() => rb.Statuses.Count == 3);
        // Followers see Offline, never Invisible, so they cannot tell hiding from leaving.
        Assert.Equal(ChatUserStatus.Offline, rb.Statuses[2].Status);
    }

    [Fact]
    public void A_second_connection_of_a_user_replaces_the_first()
    {
        using var f = new ChatFixture();
        var first = f.Connected("alice", out var r1);
        var second = f.Connected("alice", out var r2);
        var bob = f.Connected("bob", out _);
        // The second connection is already up here; the first learns of its removal only as frames
        // run.
        f.Pump(() => r1.Has("disconnected"));
        Assert.Equal(DisconnectCause.Kicked, first.DisconnectCause);
        Assert.True(bob.SendPrivateMessage("alice", "hi"));
        f.Pump(() => r2.Private.Count == 1);
        Assert.Empty(r1.Private);
        // Three connections were made, but alice counts once: alice and bob make 2.
        Assert.Equal(2, f.Chat.Server.UserCount);
        Assert.Equal(ChatState.Connected, second.State);
    }

    [Fact]
    public void Private_messages_are_rate_limited_per_sender_and_the_limit_refills()
    {
        // Up to 3 messages at once, refilled by 1 per second. Server time stands still, so nothing
        // refills until the test advances it.
        using var f = new ChatFixture(s => { s.PrivateMessageBurst = 3; s.PrivateMessagesPerSecond = 1; });
        var alice = f.Connected("alice", out var ra);
        var bob = f.Connected("bob", out var rb);
        var carol = f.Connected("carol", out _);

        // All five sends return true because the limit is applied on the server: 0, 1 and 2 use up
        // the burst, 3 and 4 are dropped, which gives RateLimited 2.
        for (int i = 0; i < 5; i++) Assert.True(alice.SendPrivateMessage("bob", i));
        Assert.True(carol.SendPrivateMessage("bob", "carol has her own allowance"));
        f.Settle();
        Assert.Equal([0, 1, 2, "carol has her own allowance"], rb.Private.Select(p => p.Message));
        Assert.Equal(2, f.Chat.Server.Counters.RateLimited);
        // Only the sender learns of the drop, through a debug note.
        Assert.Contains(ra.Notes, n => n.Contains("too many private messages"));

        // One second earns exactly one message, which becomes bob's fifth, at index 4.
        f.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.True(alice.SendPrivateMessage("bob", "later"));
        f.Pump(() => rb.Private.Count == 5);
        Assert.Equal("later", rb.Private[4].Message);
    }

    [Fact]
    public void Channel_messages_reach_subscribers_with_their_senders()
    {
        using var f = new ChatFixture();
        var alice = f.Connected("alice", out var ra);
        var bob = f.Connected("bob", out var rb);
        var carol = f.Connected("carol", out var rc);
        Assert.True(alice.Subscribe("eu-general"));
        Assert.True(bob.Subscribe("eu-general", "trade"));
        // Both subscriptions must be confirmed before anything is published, or a message could
        // pass before its reader has joined.
        f.Pump(() => ra.Has("subscribed eu-general=True") && rb.Has("subscribed eu-general=True,trade=True"));

        Assert.True(bob.PublishMessage("eu-general", "gg"));
        // Carol is not subscribed: the send succeeds locally, the server refuses it and she gets a
        // note. The count of 1 for the others shows it was not spread.
        Assert.True(carol.PublishMessage("eu-general", "not subscribed"));
        // Bob's own count is part of the condition, since a publisher also receives what he
        // publishes.
        f.Pump(() => ra.Channel.Count == 1 && rb.Channel.Count == 1 && rc.Notes.Count == 1);
        Assert.Equal("eu-general", ra.Channel[0].Channel);
        Assert.Equal(["bob"], ra.Channel[0].Senders);
        Assert.Equal(["gg"], ra.Channel[0].Messages);

        Assert.True(alice.Unsubscribe("eu-general", "never-joined"));
        // The answer names only the channel that was really left; "never-joined" is dropped from
        // it.
        f.Pump(() => ra.Has("unsubscribed eu-general"));
        Assert.True(bob.PublishMessage("eu-general", "anyone?"));
        f.Settle();
        Assert.Single(ra.Channel);
    }

    [Fact]
    public void Clients_talk_over_udp_as_in_process()
    {
        using var f = new ChatFixture(udp: true);
        // The port is known only after the host has bound it, so it is read from the host and not
        // chosen here.
        var endpoint = new UdpEndpoint("127.0.0.1", f.Chat.UdpPort);
        var alice = f.Connected("alice", out _, endpoint);
        var bob = f.Connected("bob", out var rb, endpoint);
        Assert.True(bob.AddFriends("alice"));
        f.Settle();
        Assert.True(alice.SetOnlineStatus(ChatUserStatus.Online, "Online"));
        Assert.True(alice.SendPrivateMessage("bob", new Dictionary<string, object?> { ["Message"] = "hi" }));
        // Message and status are awaited together, with no order assumed between them.
        f.Pump(() => rb.Private.Count == 1 && rb.Statuses.Count == 1);
        Assert.Equal("alice", rb.Private[0].Sender);
    }
}
