/*
 * Tests the chat side of the network manager: friends' online status, reconnecting, and challenges
 * sent between players as private messages. Members made by a fixture connect to one chat, act
 * through their managers, and record in a log what their listeners are told; the tests pump the
 * fixture until an expected log line turns up. The manager keeps a list of friends and a list of
 * pending challenges, and much of the checking compares these with the log.
 */
using Steelbay.Game;
using Steelbay.Services.Chat;

namespace Steelbay.Game.Tests;

public class NetworkChatTests
{
    /// <summary>
    /// Friends are added before connecting, because the chat friends list is filled from the
    /// account as the connection comes up. Returns once the member's log shows it connected.
    /// </summary>
    static Member Chatting(NetworkFixture f, string id, params string[] friends)
    {
        var m = f.Add(id);
        m.Account.Friends.AddRange(friends);
        m.Manager.ConnectChat();
        f.Pump(() => m.Log.Has("chat connected"));
        return m;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Friends_see_each_other_online_and_follow_status_changes(bool udp)
    {
        using var f = new NetworkFixture(udp);
        var a = Chatting(f, "a", "b");
        var b = Chatting(f, "b", "a");
        // Neither side has set a status, so 2 is what a client announces by itself on connecting.
        f.Pump(() => a.Log.Has("status b 2") && b.Log.Has("status a 2"));
        Assert.Equal(1, a.Manager.CountOnlineChatFriends());
        Assert.Equal(2, a.Manager.GetChatFriend("b")!.onlineStatus);

        b.Manager.SetChatOnlineStatus(3, "Away");
        f.Pump(() => a.Log.Has("status b 3"));
        Assert.Equal((3, "Away"), (b.Manager.chatOnlineStatus, b.Manager.chatOnlineMessage));
        // A status change updates the existing entry for b and adds no second one.
        Assert.Single(a.Manager.chatFriends);

        b.Manager.chatClient!.Disconnect();
        f.Pump(() => a.Log.Has("status b 0"));
        Assert.Equal(0, a.Manager.CountOnlineChatFriends());
        Assert.Contains(f.Game.Lines(Steelbay.Common.LogLevel.Error), l => l == "GameEngineNetworkManager: chat disconnected");

        // Within five seconds the dropped client is replaced, announces the kept status and refills the friends list.
        f.Run(5.1);
        // Counts are needed here, since both lines were already logged once. The second status is
        // again 3, not the 2 of a fresh connection, so the manager's kept value was announced.
        f.Pump(() => b.Log.Count("chat connected") == 2 && a.Log.Count("status b 3") == 2);
        Assert.Equal(ChatState.Connected, b.Manager.chatClient!.State);
        Assert.Equal("a", b.Manager.chatFriends.Single().userID);
    }

    [Fact]
    public void Friend_reports_and_counting_follow_the_status_numbers()
    {
        using var f = new NetworkFixture();
        var a = Chatting(f, "a");
        var friends = a.Manager.chatFriends;
        var kept = a.Manager.chatClient;

        // Adding a known friend returns the existing entry, so the list holds one entry per user.
        Assert.Same(a.Manager.AddChatFriend("x"), a.Manager.AddChatFriend("x"));
        // A report about an unknown user adds that user, whereas status 0 keeps x listed but
        // offline; of the two, y alone counts as online.
        a.Manager.OnStatusUpdate("y", 1, false, null);
        a.Manager.OnStatusUpdate("x", 0, false, null);
        Assert.Equal(["x", "y"], a.Manager.chatFriends.Select(x => x.userID));
        Assert.Equal(1, a.Manager.CountOnlineChatFriends());
        Assert.Equal(["status y 1", "status x 0"], a.Log.Lines.Where(l => l.StartsWith("status")));
        Assert.Null(a.Manager.GetChatFriend("z"));

        // The same account while connected keeps its client and friends.
        a.Manager.ConnectChat();
        Assert.Same(kept, a.Manager.chatClient);
        Assert.Same(friends, a.Manager.chatFriends);

        // Another account replaces both; nobody logged in drops the client.
        a.Account.accountId = "a2";
        a.Manager.ConnectChat();
        Assert.NotSame(kept, a.Manager.chatClient);
        Assert.Empty(a.Manager.chatFriends);
        a.Account.LoggedIn = false;
        a.Manager.ConnectChat();
        Assert.Null(a.Manager.chatClient);
        Assert.Null(a.Manager.AddChatFriend("x"));
        // Without a client the status is still stored, ready for a later connection to announce.
        a.Manager.SetChatOnlineStatus(4, "Busy");
        Assert.Equal((4, "Busy"), (a.Manager.chatOnlineStatus, a.Manager.chatOnlineMessage));
    }

    [Fact]
    public void A_failed_friends_request_leaves_the_chat_friends_as_they_were_without_a_message()
    {
        using var f = new NetworkFixture();
        var a = Chatting(f, "a", "x");
        Assert.Equal(["x"], a.Manager.chatFriends.Select(x => x.userID));
        // The fixture may already have logged something, so the check compares counts before and
        // after instead of expecting none.
        int warnings = f.Game.Lines(Steelbay.Common.LogLevel.Warning).Count() + f.Game.Lines(Steelbay.Common.LogLevel.Error).Count();

        // With y added, a refresh that went through would change the list, so an unchanged list
        // shows that the failure was respected.
        a.Account.Friends.Add("y");
        a.Account.FriendsFail = true;
        a.Manager.UpdateChatFriends();

        Assert.Equal(["x"], a.Manager.chatFriends.Select(x => x.userID));
        Assert.Equal(warnings, f.Game.Lines(Steelbay.Common.LogLevel.Warning).Count() + f.Game.Lines(Steelbay.Common.LogLevel.Error).Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_challenge_is_requested_ignored_and_aborted_between_two_players(bool udp)
    {
        using var f = new NetworkFixture(udp);
        var a = Chatting(f, "a");
        var b = Chatting(f, "b");
        // Set before sending, because the picture travels inside the challenge and the receiver is
        // expected to have it.
        a.Account.profilePicture = FakeAccount.Picture(8, 8);

        var mine = new GameEngineChallengeRequest("b", "Pilot b", null);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", mine.uid);
        // The identifier is also carried in the data, which is how the other side's copy, its
        // rejection and its withdrawal refer to the same challenge.
        Assert.Equal(mine.uid, mine.data!["UID"]);
        a.Manager.SendChallengeRequest(mine);
        a.Manager.SendChallengeRequest(mine);
        // Waits for both messages, so that the duplicate has been handled before the challenge
        // count is checked.
        f.Pump(() => b.Log.Count("private ChallengeRequest from a") == 2);

        // The second request from the same player while the first is pending adds nothing.
        Assert.Equal(1, b.Log.Count("challenge from a"));
        var received = b.Log.Challenges.Single();
        // The player in a challenge is the other party: b in the sender's object, and a in the one
        // that b receives.
        Assert.Equal(("a", "Pilot a", mine.uid), (received.playerID, received.playerName, received.uid));
        Assert.NotNull(received.playerProfileImage);
        Assert.Equal("ChallengeRequest", b.Log.Messages[0].message);
        Assert.False(string.IsNullOrEmpty(b.Log.Messages[0].dictionary["ChannelName"] as string));
        Assert.Single(b.Manager.challengeRequests);

        // The reason given here reaches the challenger, along with the identifier of the challenge
        // it sent.
        b.Manager.SendIgnoreChallengeRequest(received, "busy");
        f.Pump(() => a.Log.Has("rejected by b: busy"));
        Assert.Equal(mine.uid, a.Log.Challenges.Single().uid);

        a.Manager.SendAbortChallengeRequest(mine);
        f.Pump(() => b.Log.Has("aborted by a"));
        Assert.Empty(b.Manager.challengeRequests);

        // Withdrawing what is not pending still tells the listeners.
        a.Manager.SendAbortChallengeRequest(new GameEngineChallengeRequest("b", "Pilot b", null));
        f.Pump(() => b.Log.Count("aborted by a") == 2);
        Assert.Null(b.Manager.GetChallengeRequest());
    }

    [Fact]
    public void Pending_challenges_are_taken_in_arrival_order()
    {
        using var f = new NetworkFixture();
        var b = Chatting(f, "b");
        var a = Chatting(f, "a");
        var c = Chatting(f, "c");
        a.Manager.SendChallengeRequest(new GameEngineChallengeRequest("b", "Pilot b", null));
        // Waits for the first challenge before sending the second; otherwise two separate clients
        // could arrive in either order.
        f.Pump(() => b.Log.Has("challenge from a"));
        c.Manager.SendChallengeRequest(new GameEngineChallengeRequest("b", "Pilot b", null));
        f.Pump(() => b.Log.Has("challenge from c"));
        // Taking a challenge removes it from the pending list, so the calls give a, then c, then
        // null.
        Assert.Equal("a", b.Manager.GetChallengeRequest()!.playerID);
        Assert.Equal("c", b.Manager.GetChallengeRequest()!.playerID);
        Assert.Null(b.Manager.GetChallengeRequest());
    }

    [Fact]
    public void Forged_and_malformed_chat_messages_are_dropped()
    {
        using var f = new NetworkFixture();
        var a = Chatting(f, "a");
        var b = Chatting(f, "b");
        var c = Chatting(f, "c");
        var fromA = new GameEngineChallengeRequest("b", "Pilot b", null);
        a.Manager.SendChallengeRequest(fromA);
        f.Pump(() => b.Log.Has("challenge from a"));

        // c claims to be a, withdraws a's challenge under its own name, and sends what is no message.
        var forged = new GameEngineChatMessage("b", "ChallengeRequest", new Dictionary<string, object?> { ["ChallengeData"] = new Dictionary<string, object?> { ["UID"] = "x" } }, false, c.Account);
        // Overwrites the sender after the message was built for c, and sends it through the client
        // directly, so the name in the content disagrees with the one the chat service reports.
        forged.dictionary["SenderPlayerID"] = "a";
        c.Manager.chatClient!.SendPrivateMessage("b", forged.dictionary);
        c.Manager.chatClient.SendPrivateMessage("b", "just text");
        // Carries the identifier of a's challenge but comes from c. It is sent last, so seeing it
        // handled means the two messages before it have been dealt with as well.
        c.Manager.SendAbortChallengeRequest(new GameEngineChallengeRequest("b", "Pilot b", null) { data = fromA.data, uid = fromA.uid });
        f.Pump(() => b.Log.Has("aborted by c"));

        // A challenge a player sends to itself is no challenge.
        a.Manager.SendChallengeRequest(new GameEngineChallengeRequest("a", "Pilot a", null));
        f.Pump(() => a.Log.Has("private ChallengeRequest from a"));

        Assert.Equal(1, b.Log.Count("challenge from a"));
        Assert.DoesNotContain(b.Log.Lines, l => l.StartsWith("private") && !l.EndsWith("from a") && !l.EndsWith("from c"));
        // The order matters too: listeners hear of the challenge or the withdrawal before the
        // general report of the private message.
        Assert.Equal(["challenge from a", "private ChallengeRequest from a", "aborted by c", "private ChallengeAbort from c"],
            b.Log.Lines.Where(l => l.StartsWith("private") || l.StartsWith("challenge") || l.StartsWith("aborted")));
        // The challenge from a is still pending, so a withdrawal counts against the sender's own
        // challenges and a matching identifier is not enough.
        Assert.Equal(fromA.uid, b.Manager.challengeRequests.Single().uid);
        Assert.DoesNotContain(a.Log.Lines, l => l.StartsWith("challenge from"));
        // One warning for the false sender and one for the plain text; the withdrawal from c is
        // well formed and gives none.
        Assert.Equal(2, f.Warnings.Count(w => w.Contains("dropped a private message from c")));
    }
}
