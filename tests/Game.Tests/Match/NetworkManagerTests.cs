/*
 * Drives several network managers against a realtime and a chat service in one process and checks
 * what each listener heard and what each players table holds. A typical test fills a room through
 * NetworkFixture, acts through one member's manager, runs frames until a condition holds, and then
 * compares the log lines. Settle comes before exact counts, because a duplicate or late message
 * would otherwise arrive after the assertion. The members share one runtime, one game clock and
 * one warning log, so game time moves for all of them together. The second group of tests leaves
 * the fixture aside and checks the manager that the game itself builds, along with its ties to
 * account, login and title data.
 */
using System.Numerics;
using Steelbay.Engine.Platform;
using Steelbay.Game;
using Steelbay.Services.Realtime;
using Steelbay.Common;

namespace Steelbay.Game.Tests;

public class NetworkManagerTests
{
    /// <summary>
    /// Keeps room and player events in the order heard and drops connection, lobby, chat and relay
    /// lines. A "room properties" line would pass the filter too, so the exact lists compared below
    /// also rule that event out.
    /// </summary>
    static List<string> RoomLines(Member m) => m.Log.Lines.Where(l => l.StartsWith("room") || l.StartsWith("player")).ToList();

    /// <summary>
    /// Runs once in process and once over loopback UDP, so the order of events has to hold on both
    /// transports.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_players_table_follows_joins_and_leaves_and_every_listener_hears_each_event_once_in_order(bool udp)
    {
        using var f = new NetworkFixture(udp);
        // a enters alone, so its rank, location and picture can be published again before anyone
        // is there to read them.
        f.Room("a");
        var a = f[0];
        a.Account.rank = 7;
        a.Account.location = "de";
        a.Account.profilePicture = FakeAccount.Picture(16, 8);
        // Published before every room entry: a's properties change for the next one, so set them and re-publish.
        a.Manager.PrepareNetworkPlayer();
        f.Room("b", "c");
        var (b, c) = (f[1], f[2]);
        f.Settle();

        // The last to join hears the room first, then itself, then the others in table order.
        Assert.Equal(["room joined", "player joined " + c.Actor, "player joined " + a.Actor, "player joined " + b.Actor], RoomLines(c));
        // a was alone on entry, so it hears itself first and then each newcomer in the order of
        // joining.
        Assert.Equal(["room joined", "player joined " + a.Actor, "player joined " + b.Actor, "player joined " + c.Actor], RoomLines(a));
        foreach (var m in f.Members)
        {
            Assert.Equal(3, m.Manager.CountPlayers());
            // The local player must be the table's own entry, not a copy, or a change to one would
            // be missing from the other.
            Assert.Same(m.Manager.GetPlayer(m.Actor), m.Manager.localPlayer);
            Assert.True(m.Manager.localPlayer!.isLocal);
            Assert.Equal("Pilot " + m.Id, m.Manager.localPlayer.name);
        }

        // What a published reaches the others.
        var seen = c.Entry(a);
        Assert.Equal(7, seen.rank);
        Assert.Equal("de", seen.location);
        Assert.Equal("a", seen.backendAccountId);
        // a's account has a null avatar address, which reaches the others as an empty string.
        Assert.Equal("", seen.avatarURL);
        Assert.NotNull(seen.spriteProfilePicture);
        Assert.Equal(Vector2.Zero, seen.spriteProfilePicture!.Pivot);
        // The picture travels as a player property. Unequal sides, 16 by 8, would reveal swapped
        // or squared dimensions.
        Assert.Equal((16f, 8f), (seen.spriteProfilePicture.Rect.Width, seen.spriteProfilePicture.Rect.Height));

        // The number is read before b leaves, because Actor asks the client for its current number
        // each time.
        int left = b.Actor;
        b.Manager.LeaveRoom();
        f.Pump(() => a.Log.Has("player left " + left) && c.Log.Has("player left " + left));
        // Another round trip gives a repeated leave event time to arrive before the count of
        // exactly one.
        f.Settle();
        foreach (var m in new[] { a, c })
        {
            Assert.Equal(1, m.Log.Count("player left " + left));
            // The leaver's entry stays, marked: the lobby removes it, the battle reads it.
            Assert.Equal(3, m.Manager.CountPlayers());
            Assert.Equal(GameEngineNetworkPlayer.ConnectionState.Disconnected, m.Manager.GetPlayer(left)!.connectionState);
            Assert.Equal(GameEngineNetworkPlayer.ConnectionState.Connected, m.Entry(a).connectionState);
        }
        // Having left the room, b must no longer watch for a silent master.
        Assert.False(b.Manager.IsInvoking(NetworkManager.MonitorMasterClientMethod));

        // Removal is explicit and local: a's table goes from 3 entries to 2, and Reset then
        // empties it and clears the local player.
        a.Manager.RemovePlayer(a.Manager.GetPlayer(left));
        Assert.Equal(2, a.Manager.CountPlayers());
        a.Manager.Reset();
        Assert.Equal(0, a.Manager.CountPlayers());
        Assert.Null(a.Manager.localPlayer);
    }

    /// <summary>
    /// Each joiner lacks a property, or carries one that is malformed, too large or of the wrong
    /// type. The receiver must fall back to defaults and still make a complete entry.
    /// </summary>
    [Fact]
    public void A_joining_player_without_usable_properties_keeps_rank_0_and_shows_the_default_picture()
    {
        using var f = new NetworkFixture();
        f.Room("a");
        var a = f[0];
        // One pixel over the side limit but only one pixel high, so the encoded text stays short.
        string wide = Convert.ToBase64String(ImageCodec.EncodePng(FakeAccount.Picture(NetworkPictures.MaxSide + 1, 1)));
        var cases = new (string Id, Dictionary<string, object?> Properties)[]
        {
            ("none", new() { ["Other"] = 1 }),
            ("garbled", new() { ["ProfileImage"] = "not a picture!", ["AvatarURL"] = "" }),
            ("too-long", new() { ["ProfileImage"] = new string('A', NetworkPictures.MaxTextLength + 4) }),
            ("too-wide", new() { ["ProfileImage"] = wide }),
            ("rank-as-text", new() { ["Rank"] = "9" }),
        };
        // Proves that the "too-wide" picture passes the length limit, so only its side length can
        // be the reason it is turned down.
        Assert.True(wide.Length < NetworkPictures.MaxTextLength);
        foreach (var (id, properties) in cases) f.JoinWithProperties(id, properties);
        f.Settle();

        foreach (var joiner in f.Members.Skip(1))
        {
            var entry = a.Entry(joiner);
            // Covers "rank-as-text" as well: the string "9" is not converted to a number and the
            // rank stays 0.
            Assert.Equal(0, entry.rank);
            Assert.Null(entry.location);
            Assert.Equal("", entry.avatarURL);
            Assert.NotNull(entry.spriteProfilePicture);
            // The account's default picture is 2 by 2, so a width of 2 shows that the default was
            // used and not the picture sent.
            Assert.Equal(2f, entry.spriteProfilePicture!.Rect.Width);
        }
    }

    [Fact]
    public void Listeners_may_add_and_remove_listeners_inside_a_callback()
    {
        // The manager never connects here; the callback is raised by hand, so the order depends on
        // the listener list alone.
        using var f = new NetworkFixture();
        var m = f.Add("a");
        var manager = m.Manager;
        var order = new List<string>();
        var late = new Named("late", order);
        var quitter = new Named("quitter", order) { OnEvent = self => manager.RemoveListener(self) };
        var adder = new Named("adder", order) { OnEvent = _ => manager.AddListener(late) };
        var twice = new Named("twice", order);
        // Takes out the fixture's own log, so that the positions checked at the end count only the
        // listeners added here.
        manager.listeners.Clear();
        manager.AddListener(quitter);
        manager.AddListener(adder);
        manager.AddListener(new Named("thrower", order) { OnEvent = _ => throw new InvalidOperationException("listener fault") });
        manager.AddListener(twice);
        manager.AddListener(twice);
        // Removing a listener that was never added must leave the list as it is.
        manager.RemoveListener(new Named("stranger", order));

        manager.OnConnectedToMaster();
        // One round covers four rules: quitter's removal of itself does not make adder get
        // skipped, late is not called in the round that adds it, thrower's exception does not stop
        // those after it, and a listener added twice is called twice.
        Assert.Equal(["quitter", "adder", "thrower", "twice", "twice"], order);

        order.Clear();
        // Without this, adder would add late a second time in the next round.
        adder.OnEvent = null;
        manager.OnConnectedToMaster();
        Assert.Equal(["adder", "thrower", "twice", "twice", "late"], order);

        Assert.True(manager.GetListener(0, out var first));
        Assert.Same(adder, first);
        // The list now holds adder, thrower, twice, twice and late at positions 0 to 4, so 5 is
        // the first position out of range.
        Assert.False(manager.GetListener(5, out var none));
        Assert.Null(none);
    }

    /// <summary>
    /// Notes its name before running the action, so a listener that throws still appears in the
    /// order.
    /// </summary>
    sealed class Named(string name, List<string> order) : ListenerLog
    {
        public Action<Named>? OnEvent;
        public override void OnNetworkConnectedMaster()
        {
            order.Add(name);
            OnEvent?.Invoke(this);
        }
    }

    /// <summary>
    /// Codes must match whole: "us" and "usw" name different regions. Null and codes without a
    /// display name give "Unknown" instead of failing.
    /// </summary>
    [Theory]
    [InlineData("eu", "Europe")]
    [InlineData("us", "US East")]
    [InlineData("usw", "US West")]
    [InlineData("cae", "Canada")]
    [InlineData("kr", "South Korea")]
    [InlineData("in", "India")]
    [InlineData("none", "Unknown")]
    [InlineData("ru", "Unknown")]
    [InlineData("rue", "Unknown")]
    [InlineData("xx", "Unknown")]
    [InlineData(null, "Unknown")]
    public void Region_codes_have_display_names(string? code, string name) =>
        Assert.Equal(name, NetworkManager.RegionDisplayName(code));

    [Fact]
    public void Connecting_reports_the_region_and_lobby_counts_are_unknown_before_statistics()
    {
        using var f = new NetworkFixture();
        var a = f.Add("a");
        // -1 means not known yet, which keeps it apart from a lobby with 0 players.
        Assert.Equal(-1, a.Manager.GetPlayerCountInLobby("any"));
        a.Manager.Connect("eu", null, null);
        f.Pump(() => a.Log.Has("master"));
        // Only the first two lines are compared, since further events may follow once the master
        // server is reached.
        Assert.Equal(["connected", "master"], a.Log.Lines.Take(2));
        Assert.Equal("Europe", a.Manager.GetConnectedRegion());
        // The account names the player when the caller does not; leavers' objects are the game's to remove.
        Assert.Equal("a", a.Client.UserId);
        Assert.Equal("Pilot a", a.Client.NickName);
        Assert.False(a.Client.AutoCleanUpPlayerObjects);

        a.Manager.Disconnect();
        f.Pump(() => a.Log.Has("disconnected"));
        Assert.Equal("Unknown", a.Manager.GetConnectedRegion());
    }

    [Fact]
    public void A_random_join_with_no_room_reports_the_service_code()
    {
        using var f = new NetworkFixture();
        var a = f.Connected("a");
        // No member has created a room, so the service has nothing to match and the failure has to
        // come back through the listener.
        a.Manager.JoinRandomRoom(null, 0, MatchingMode.FillRoom, TypedLobby.Default, null);
        f.Pump(() => a.Log.Lines.Any(l => l.StartsWith("random failed")));
        Assert.Equal("random failed " + RealtimeErrorCode.NoMatchingRoom, a.Log.Lines.Last());
    }

    [Fact]
    public void Relay_calls_reach_every_listener_and_only_the_master_negotiates_match_properties()
    {
        using var f = new NetworkFixture();
        f.Room("a", "b", "c");
        var (a, b, c) = (f[0], f[1], f[2]);
        f.Settle();

        Assert.True(b.Manager.SendRPC("hello", 42, NetworkTargets.AllViaServer));
        f.Pump(() => f.Members.All(m => m.Log.Has("rpc hello")));
        // Lets a second delivery of "hello" arrive, if there is one, before each member's count is
        // checked.
        f.Settle();
        foreach (var m in f.Members)
        {
            Assert.Equal(1, m.Log.Count("rpc hello"));
            Assert.Equal(42, m.Log.Relayed.Single(r => r.Message == "hello").Param);
        }

        // Not the master: nothing is sent.
        b.Manager.NegotiateMatchProperties();
        // A forged negotiation reaches listeners as a relay call, never as match properties.
        b.Manager.SendRPC(NetworkManager.NegotiateMatchPropertiesMessage, new Dictionary<string, object?> { ["Level"] = "Forged" }, NetworkTargets.AllViaServer);
        // The forged call must reach everyone before a negotiates, or the order of lines compared
        // below would not be fixed.
        f.Settle();
        a.Manager.NegotiateMatchProperties();
        f.Pump(() => f.Members.All(m => m.Log.Has("match properties")));
        f.Settle();

        foreach (var m in f.Members)
        {
            var lines = m.Log.Lines.Where(l => l is "match properties" || l.StartsWith("rpc On")).ToList();
            // The first line is b's forged call, which is only relayed. a's negotiation then gives
            // "match properties" followed by its own relay line. Had b's call as a non-master sent
            // anything, there would be extra lines.
            Assert.Equal(["rpc OnNegotiateMatchProperties", "match properties", "rpc OnNegotiateMatchProperties"], lines);
            Assert.NotNull(m.Manager.matchProperties);
            // The table exists but is empty, so the forged "Level" was never taken over.
            Assert.Empty(m.Manager.matchProperties!);
        }
    }

    /// <summary>
    /// Counts over the managers of all members, because their warnings go to the one runtime log.
    /// Players appear there with two digits, so b, the second to join, is "#02".
    /// </summary>
    static int Switches(NetworkFixture f, string to) => f.Warnings.Count(w => w.Contains("Switch master client from player") && w.Contains("to player " + to));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_the_master_falls_silent_every_other_member_asks_for_the_lowest_fresh_member_and_forged_heartbeats_do_not_help(bool udp)
    {
        using var f = new NetworkFixture(udp);
        f.Room("a", "b", "c");
        var (a, b, c) = (f[0], f[1], f[2]);
        // Listens on the clients of b and c directly, so that the outcome of a request is seen as
        // well as the warning.
        var asked = new[] { b, c }.Select(m => { var r = new MasterRequests(); m.Client.AddListener(r); return r; }).ToArray();
        Assert.True(a.Client.LocalPlayer!.IsMasterClient);

        // Fresh joins and a steady heartbeat hand nothing on.
        f.Run(3);
        Assert.DoesNotContain(f.Warnings, w => w.Contains("master client"));
        // Checks each entry in each member's table, the member's own included; 1.5 s is half the
        // age at which a master counts as silent.
        Assert.All(f.Members, m => Assert.All(m.Manager.players.Values, e => Assert.True(m.Manager.GetHeartbeatAge(e) <= 1.5f)));

        // The master stops hearing and sending; c claims heartbeats for it all along.
        a.Manager.PauseMessageQueue();
        double silentSince = f.Runtime.Clock.UnscaledTime;
        // The condition also acts: on each frame c sends a heartbeat in a's name, so the forgery
        // never pauses while b and c wait. The limit of 20 is real time, while the silence is
        // measured in game time.
        f.Pump(() =>
        {
            c.Manager.networkView!.RPCUnreliable(NetworkManager.HeartbeatCall, NetworkTargets.Others, a.Actor);
            return Switches(f, "#02") > 0;
        }, limitSeconds: 20);
        // Silence needs more than 3 s without a heartbeat. If the last one left a full second
        // before the pause, the first request can come about 3 - 1 = 2 s after it, hence the lower
        // bound.
        double firstAsk = f.Runtime.Clock.UnscaledTime - silentSince;
        // The master's last heartbeat may have left up to a second before it fell silent.
        Assert.InRange(firstAsk, 2.0, 5.1);
        // Gives a wrong request for c time to show up before the counts are read.
        f.Run(1.05);

        // The members ask for b, never for c, and the server, having heard nothing from a, hands the role on.
        Assert.True(Switches(f, "#02") >= 1);
        // b and c are both fresh, and the lower number wins: 2 before 3.
        Assert.Equal(0, Switches(f, "#03"));
        f.Pump(() => b.Client.LocalPlayer!.IsMasterClient && c.Client.Room!.MasterClientId == b.Actor);
        Assert.All(asked, r => Assert.True(r.Asked > 0));
        // A heartbeat counts only for the player who sent it. c's calls are reported with both
        // numbers and do nothing to keep a's entry fresh.
        Assert.Contains(f.Warnings, w => w.Contains("heartbeat for player " + a.Actor + " sent by player " + c.Actor));
    }

    sealed class MasterRequests : IRealtimeListener
    {
        /// <summary>
        /// Rises on a failed master operation and on a completed switch, since a request can end
        /// either way.
        /// </summary>
        public int Asked;
        public void OnOperationFailed(string operation, int code, string message) { if (operation.Contains("Master")) Asked++; }
        public void OnMasterClientSwitched(RealtimePlayer newMaster) => Asked++;
    }

    [Fact]
    public void A_slow_level_load_on_the_master_hands_nothing_on()
    {
        using var f = new NetworkFixture();
        f.Room("a", "b", "c");
        var (a, b, c) = (f[0], f[1], f[2]);
        f.Run(1.5);

        // The match start pauses everyone; b and c load fast, the master takes two seconds longer.
        foreach (var m in f.Members) m.Manager.PauseMessageQueue();
        // Longer than the 3 s limit, so ages left over from before the pause would make the master
        // look silent.
        f.Run(5);
        b.Manager.ResumeMessageQueue();
        c.Manager.ResumeMessageQueue();
        // Time spent paused must not count against a: 2 s since b and c resumed is within the
        // limit, but 7 s since the pause began would not be.
        f.Run(2);
        a.Manager.ResumeMessageQueue();
        f.Run(3);

        Assert.DoesNotContain(f.Warnings, w => w.Contains("master client"));
        Assert.True(a.Client.LocalPlayer!.IsMasterClient);
    }

    [Fact]
    public void The_master_counts_as_silent_only_above_three_seconds_and_the_lowest_fresh_number_is_chosen()
    {
        using var f = new NetworkFixture();
        f.Room("a", "b", "c");
        var (a, b, c) = (f[0], f[1], f[2]);
        f.Settle();
        // Away from the start the ages below are exact in single precision.
        f.Game.Clock.Advance(10);
        // No frame runs after this point, so no heartbeat overwrites the ages set below and the
        // monitor runs only when called by hand.
        float now = (float)f.Runtime.Clock.RealTimeSinceStart;
        var cm = c.Manager;

        // Writes the ages into c's table only, turning each into a time stamp: with now at 12, an
        // age of 3.25 gives 8.75. Quarters are exact in binary, so the comparison at 3 is not
        // blurred by rounding.
        void Ages(float master, float second, float third)
        {
            cm.Entry(a).lastHeartbeat = now - master;
            cm.Entry(b).lastHeartbeat = now - second;
            cm.Entry(c).lastHeartbeat = now - third;
        }
        int Warned(string text) => f.Warnings.Count(w => w.Contains(text));

        // Exactly 3 s is still in time; the limit has to be exceeded.
        Ages(3f, 0f, 0f);
        Assert.Equal(3f, cm.GetHeartbeatAge(cm.Entry(a)));
        cm.MonitorMasterClientSwitch();
        Assert.Equal(0, Warned("master client"));

        // The master is over the limit while b sits exactly on it, so b still counts as fresh and
        // is chosen as the lowest number.
        Ages(3.25f, 3f, 0f);
        cm.MonitorMasterClientSwitch();
        Assert.Equal(1, Warned("to player #02"));

        // With b stale as well, the choice moves on to c, the member running the check, which may
        // name itself.
        Ages(3.25f, 3.25f, 0f);
        cm.MonitorMasterClientSwitch();
        Assert.Equal(1, Warned("to player #03"));

        // With nobody fresh, c included, the monitor only warns and names no successor.
        Ages(3.25f, 3.25f, 3.25f);
        cm.MonitorMasterClientSwitch();
        Assert.Equal(1, Warned("was idle for long, didn't find new master client"));
    }
}

static class MemberEntries
{
    /// <summary>
    /// Looks the member up in the given manager's table, by the actor number of the member's
    /// client. The member must be in that table, as a missing entry comes back as null despite the
    /// return type.
    /// </summary>
    public static NetworkPlayer Entry(this NetworkManager manager, Member m) => manager.GetPlayer(m.Actor)!;
}

/// <summary>
/// Here the manager comes from the game's own template and root, not from a fixture that wires its
/// client, account and chat by hand.
/// </summary>
public class NetworkManagerServiceTests
{
    [Fact]
    public void The_service_comes_from_its_template_with_view_999_on_the_default_client_and_is_the_accounts_network_manager()
    {
        using var game = new TestGame();
        // The template must be registered before Instance is first read, since that read builds
        // the manager from it.
        game.Runtime.Templates.Register(NetworkManager.TemplateName, NetworkManager.BuildTemplate);
        // Remembers whether a default client was already there; the cleanup disposes of the client
        // only if this test caused it to be made.
        var before = RealtimeClient.Default;
        var manager = NetworkManager.Instance!;
        try
        {
            Assert.Equal(NetworkManager.ViewId, manager.networkView!.ViewId);
            Assert.Same(manager.GameObject, manager.networkView.GameObject);
            Assert.Same(RealtimeClient.Default, manager.realtimeClient);
            Assert.Same(manager.networkView, manager.realtimeClient!.GetView(999));
            Assert.Same(manager, PlayerAccountNeighbours.networkManager);
            Assert.True(manager.IsSupported());
            Assert.True(manager.IsInvoking(NetworkManager.CheckConnectionMethod));
            // Nobody logged in: no chat client is made.
            manager.account = new FakeAccount("a", "A") { LoggedIn = false };
            manager.ConnectChat();
            Assert.Null(manager.chatClient);
        }
        finally
        {
            if (before == null) manager.realtimeClient?.Dispose();
        }
    }

    [Fact]
    public void The_root_makes_the_manager_on_a_client_of_its_own_run_and_the_next_run_gets_a_fresh_one()
    {
        // Declared outside the first run, so that it can be compared with the next run's client
        // after that run has ended.
        RealtimeClient first;
        using (var game = new TestGame())
        {
            Assert.NotNull(GameEngine.Instance);
            // Asked before Instance is read, because that read could itself create the manager and
            // hide that the root had not.
            Assert.True(NetworkManager.Instantiated());
            var manager = NetworkManager.Instance!;
            Assert.StartsWith(NetworkManager.TemplateName, manager.GameObject.Name);
            Assert.Same(manager, PlayerAccountNeighbours.networkManager);
            first = manager.realtimeClient!;
            Assert.Same(first, RealtimeClient.Default);
        }
        // The client went with its run; nothing of it is handed to the next one.
        Assert.Null(RealtimeClient.Default);

        using var next = new TestGame();
        GameEngine.Initialize();
        Assert.NotSame(first, NetworkManager.Instance!.realtimeClient);
    }

    [Fact]
    public void A_login_hands_the_roots_manager_the_chat_and_the_title_datas_realtime_settings()
    {
        using var g = new AccountGame();
        g.StandardScripts();
        // Set before the login, which is when the manager receives these settings.
        g.TitleData["Network"] = "{\"RealtimeProtocols\": [{\"Value\": \"WebSocket\"}], \"RealtimeAlternativeUdpPorts\": true, "
            + "\"RealtimeMaxResends\": 7, \"RealtimeQuickResends\": 2}";
        // Has to be set before Initialize, so that the root starts with realtime networking
        // switched on.
        GameEngine.buildConfiguration!.usesRealtimeNetworking = true;
        GameEngine.Initialize();
        var manager = NetworkManager.Instance!;
        Assert.Null(manager.chatClient);

        Assert.Null(g.DeviceLogin().Error);

        Assert.Equal(RealtimeTransportProtocol.WebSocket, manager.connectProtocol);
        Assert.Equal((true, 7, 2), (manager.realtimeAlternativeUdpPorts, manager.realtimeMaxResends, manager.realtimeQuickResends));
        Assert.NotNull(manager.chatClient);
        Assert.Equal(g.Account.userProfile.userPlayerAccountID, manager.chatClient!.UserId);

        // The client speaks UDP only: the title data's choice is reported and UDP is used.
        manager.Connect("eu", null, null);
        // The stored choice stays WebSocket, as checked above, while the client itself runs on
        // UDP. Connect reports this at once, so no frames are needed before the warning is read.
        Assert.Equal(ConnectionProtocol.Udp, manager.realtimeClient!.Protocol);
        Assert.Contains("GameEngineNetworkManager: the realtime client has no WebSocket transport; connecting over UDP", g.Lines(LogLevel.Warning));
        manager.Disconnect();
    }

    [Fact]
    public void The_account_seat_publishes_the_rank_of_the_XP_and_the_local_avatar_address()
    {
        using (var none = new TestGame())
        {
            // With no account in the game, the seat must answer with rank 0 and no address instead
            // of throwing.
            var nobody = new PlayerAccountForNetwork();
            Assert.Equal((0, null), (nobody.rank, nobody.avatarURL));
        }

        using var g = new AccountGame();
        // Twenty steps of 100 XP each, so 300 XP completes three steps and gives rank 3.
        GameProfile.Instance!.rankDefinition.UpdateRankDefinition(Enumerable.Repeat(100, 20).ToList());
        g.Account.userProfile.userStatistics["XP"] = 300;
        g.Account.userProfile.userAccountInfo.SocialNetwork = new Steelbay.Services.Backend.SocialNetworkInfo { Id = "sn-7" };
        var seat = new PlayerAccountForNetwork();
        Assert.Equal(3, seat.rank);
        Assert.Equal(g.Account.GetLocalUserAvatarURL(), seat.avatarURL);
        Assert.Contains("sn-7", seat.avatarURL);
    }

    [Fact]
    public void A_challenge_invitation_is_a_push_with_the_challengers_name()
    {
        using var g = AccountGame.LoggedIn();
        var manager = NetworkManager.Instance!;
        manager.SendChallengeRequestInvitationPush("friend-1");
        // The script call is served over the following frames, so its arguments can be read only
        // after a few have run.
        g.RunFrames(3);
        // Single also proves that one invitation sends exactly one push.
        var sent = Assert.Single(g.ScriptArguments("SendPushNotification"));
        Assert.Equal("friend-1", sent.GetProperty("OtherPlayerID").GetString());
        Assert.Equal(g.Account.userProfile.userDisplayName + " wants to challenge you!", sent.GetProperty("Message").GetString());
    }
}
