/*
 * Plays the matchmaking lobby with several clients in one process, from the search for a room to
 * the start of the battle, against a fake backend that answers at once. A test sets the backend's
 * configuration first, because opening a waiting screen requests it immediately, then pumps the
 * network until a condition holds. The master deals the teams, counts the bots to show, asks the
 * backend to prepare the battle and sends the start call; the other members copy its lobby state
 * and act on that call. A start pauses the members' message queues, so a test that wants to see
 * later room changes has to resume them first. The waiting times in the configuration decide
 * whether a start can happen during a test: 300 and 600 seconds keep it away.
 */
using System.Text.RegularExpressions;
using Steelbay.Engine.Core;
using Steelbay.Game;
using Steelbay.Services.Realtime;

namespace Steelbay.Game.Tests;

public class LobbyTests
{
    static readonly TeamManager.Team Red = TeamManager.Team.Red, Blue = TeamManager.Team.Blue;

    /// <summary>
    /// Reads the teams from one member's player table. It has to be the master's, since a deal
    /// isn't written into the tables of the others.
    /// </summary>
    static TeamManager.Team[] Teams(Waiting master, params Waiting[] members) => members.Select(m => master.Entry(m).balanceTeam).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Three_clients_and_the_master_meet_through_the_filters_and_the_master_deals_the_teams_at_every_join_and_leave(bool udp)
    {
        using var f = new LobbyFixture(udp);
        // Long waits: nobody starts while the members arrive.
        f.Backend.Configuration = FakeMatchBackend.Match(maxRealPlayers: 4, maxWaitingTime: 600, minWaitingTime: 300, filters: ["C0 >= 50", "C1 = 4 AND C2 = 8"]);
        var a = f.Open("a", rank: 3);
        f.UntilInRoom(a);

        // No room yet: both filters failed with 32760, and a made the room.
        var room = a.Member.Client.Room!;
        Assert.Null(a.Sync.currentFilterRule);
        Assert.Equal(4, room.MaxPlayers);
        Assert.Equal(["C0", "C1", "C2"], room.LobbyProperties);
        var p = room.CustomProperties;
        // C0 carries the rank of the member who made the room, C1 the limit of real players and C2
        // the limit including bots. These are the values the filters compare.
        Assert.Equal(("TestArena", "Domination", 3, 4, 8, 0.0), (p["Level"], p["GameMode"], p["C0"], p["C1"], p["C2"], p["StartTime"]));
        Assert.Equal("WAITING FOR PILOTS", a.Message);
        Assert.Equal([Red], Teams(a, a));

        var b = f.Open("b");
        f.UntilInRoom(b);
        Assert.Equal(room.Name, b.Member.Client.Room!.Name);
        Assert.Equal("C1 = 4 AND C2 = 8", b.Sync.currentFilterRule!.Filter);
        Assert.Equal([Red, Blue], Teams(a, a, b));
        // The region may come back with a numbered suffix, so the pattern allows both "eu" and
        // "eu.1".
        Assert.Matches(new Regex(@"^eu(\.\d+)?/8\.4\.1/2$"), a.Menu.labelServer!.Text);

        var c = f.Open("c");
        f.UntilInRoom(c);
        Assert.Equal([Red, Blue, Red], Teams(a, a, b, c));
        Assert.Equal((2, 1), (a.Sync.playerCountRed, a.Sync.playerCountBlue));
        // The others show the master's counts from its lobby state, and deal nothing themselves.
        f.Net.Pump(() => b.Sync.playerCountRed == 2 && c.Sync.playerCountRed == 2 && b.Sync.playerCountBlue == 1);
        // On b's side the entry for c has no team: b knows the master's counts but not its deal.
        Assert.Equal(TeamManager.Team.None, b.Entry(c).balanceTeam);
        // The waiting screen adds the bots it shows once the master has waited a moment (game time,
        // which a busy machine's slower packets stretch), so the label is the players and those bots.
        f.Net.Pump(() => b.Sync.botCountRed == a.Sync.botCountRed);
        Assert.Equal((2 + b.Sync.botCountRed).ToString(System.Globalization.CultureInfo.InvariantCulture), b.Menu.labelPlayersRed!.Text);

        var d = f.Open("d");
        f.UntilInRoom(d);
        Assert.Equal([Red, Blue, Red, Blue], Teams(a, a, b, c, d));

        // A leaver's entry goes, and the rest are dealt again in table order.
        b.Menu.OnAbortClicked();
        // Waits for both ends, since the master may notice the departure before or after b's own
        // connection is down.
        f.Net.Pump(() => a.Member.Manager.CountPlayers() == 3 && !b.Member.Client.IsConnected);
        // With b gone, c moves from Red to Blue and d from Blue to Red, so the alternation holds
        // without a gap.
        Assert.Equal([Red, Blue, Red], Teams(a, a, c, d));
        Assert.Equal((2, 1), (a.Sync.playerCountRed, a.Sync.playerCountBlue));
        // An aborted search stays over: no fresh connection follows the disconnect.
        f.Net.Run(1);
        Assert.False(b.Member.Client.IsConnected);
    }

    [Fact]
    public void A_full_room_starts_at_the_first_check_after_the_shortest_wait_and_every_member_acts_on_the_start_once()
    {
        using var f = new LobbyFixture();
        // Three real players fill this room, so the shortest wait of 5 s applies and not the
        // longest of 60 s.
        f.Backend.Configuration = FakeMatchBackend.Match(maxRealPlayers: 3, minWaitingTime: 5, maxWaitingTime: 60);
        var a = f.Open("a");
        f.UntilInRoom(a);
        var b = f.Open("b");
        f.UntilInRoom(b);
        var c = f.Open("c");
        f.UntilInRoom(c);
        Assert.Empty(f.Backend.Prepared);

        f.Net.Pump(() => f.Backend.Prepared.Count == 1, limitSeconds: 30);
        // The wait is only looked at now and then, so the start may come up to half a second, plus
        // one frame of a thirtieth, after the five seconds.
        Assert.InRange(a.Sync.elapsedTime, 5f, 5.5f + 1 / 30f);
        f.Net.Pump(() => f.Screens.All(s => s.Sync.isStarting));
        f.Net.Pump(() => f.Lines.Count(l => l == "MenuMatch: starting the battle in TestArena") == 3);
        foreach (var s in f.Screens)
        {
            // The queue is paused and the menu no longer listens, so room events that arrive now
            // are kept for the battle and don't reach the waiting screen.
            Assert.False(s.Member.Client.IsMessageQueueRunning);
            Assert.DoesNotContain(s.Member.Manager.listeners, l => ReferenceEquals(l, s.Menu));
        }
        Assert.Equal(MenuMatch.MenuResultName, GameProfile.Instance!.returnToMenuAfterGame);
        // Once the room is closed the team labels stay as they were.
        string shown = a.Menu.labelPlayersRed!.Text;
        // A count that differs from the label, so an update that still went through would show.
        a.Sync.playerCountRed = 7;
        a.Menu.UpdateTeams();
        Assert.Equal(shown, a.Menu.labelPlayersRed.Text);
        // What the room reports waits in the paused queues; the battle would take it from here.
        foreach (var s in f.Screens) s.Member.Manager.ResumeMessageQueue();
        f.Net.Pump(() => !a.Member.Client.Room!.IsOpen);

        // What the backend was asked: each member's setups as it published them, from the hangar's bought slots.
        var (own, all) = f.Backend.Prepared.Single();
        Assert.Equal(a.Member.Account.accountId, own.playerID);
        Assert.Equal(["a", "b", "c"], all.playerConfigurations.Select(x => x.playerID));
        Assert.Equal([a.Member.Actor, b.Member.Actor, c.Member.Actor], all.playerConfigurations.Select(x => x.networkPlayerID));
        // One mech each: the hangar's second slot isn't purchased and must not be published.
        Assert.All(all.playerConfigurations, x =>
            Assert.Equal(("mech_sprinter", 2, 1), (Assert.Single(x.mechConfigurations).mechItemID, x.mechConfigurations[0].level, x.mechConfigurations[0].paintIndex)));

        // Every member set the room's records; the players keep the master's teams, the bots carry on dealing.
        f.Net.Pump(() => a.Member.Client.Room!.CustomProperties.ContainsKey("Bots"));
        var room = a.Member.Client.Room!.CustomProperties;
        var players = MatchJson.ReadConfigurations(room["Players"] as string)!.playerConfigurations;
        var bots = MatchJson.ReadConfigurations(room["Bots"] as string)!.playerConfigurations;
        // Three players take Red, Blue, Red, so the two bots go on with Blue, Red.
        Assert.Equal([Red, Blue, Red, Blue, Red], players.Concat(bots).Select(x => x.balanceTeam));
        Assert.Equal(["ANVIL", "BRISTLE"], bots.Select(x => x.playerName));
        var spawns = players.Concat(bots).Select(x => x.initialSpawnPointIndex).ToList();
        // Spawn points run from 1 to 8 and wrap: after 3 comes 4, and after 8 comes 8 % 8 + 1 = 1.
        // The first index is left open.
        for (int i = 1; i < spawns.Count; i++) Assert.Equal(spawns[i - 1] % 8 + 1, spawns[i]);

        // A second start call changes nothing.
        a.Sync.networkView!.Call(MatchSynchronizer.StartGameCall, NetworkTargets.AllViaServer, "{}", "{}");
        f.Net.Settle();
        Assert.Equal(3, f.Lines.Count(l => l == "MenuMatch: starting the battle in TestArena"));
        Assert.Equal(bots.Count, MatchJson.ReadConfigurations(a.Member.Client.Room!.CustomProperties["Bots"] as string)!.playerConfigurations.Count);
    }

    [Fact]
    public void A_start_call_from_a_member_who_is_not_the_master_is_refused_everywhere()
    {
        using var f = new LobbyFixture();
        var (a, b) = f.TwoWaitingLong();

        // The bot's name marks the forged lists, which go in as both arguments.
        var forged = MatchJson.ToJson(FakeMatchBackend.BotsNamed("MINE"));
        b.Sync.networkView!.Call(MatchSynchronizer.StartGameCall, NetworkTargets.AllViaServer, forged, forged);
        f.Net.Settle();

        Assert.All(f.Screens, s => Assert.False(s.Sync.isStarting));
        Assert.False(a.Member.Client.Room!.CustomProperties.ContainsKey("Players"));
        // The call goes to all members, its sender included, so both clients must refuse it and
        // log that.
        Assert.Equal(2, f.Lines.Count(l => l == "MatchSynchronizer: CmdStartGame from player " + b.Member.Actor + ", who is not the master; ignored"));
        Assert.DoesNotContain(f.Lines, l => l.StartsWith("MenuMatch: starting", StringComparison.Ordinal));
        Assert.True(a.Sync.enabled);
    }

    [Fact]
    public void Bots_fill_the_free_places_over_the_waiting_time_and_a_lone_player_starts_when_it_is_over()
    {
        using var f = new LobbyFixture();
        f.Backend.Configuration = FakeMatchBackend.Match(maxRealPlayers: 4, minRealPlayers: 1, maxWaitingTime: 20, minWaitingTime: 5);
        var a = f.Open("a");
        f.UntilInRoom(a);
        var s = a.Sync;

        f.Net.Pump(() => s.elapsedTime >= 1.9f);
        // Nothing is shown during roughly the first two seconds of waiting.
        Assert.Equal((0, 0), (s.botCountRed, s.botCountBlue));
        // Alone in Red: the place allowance is 7, so Blue may show 4 bots and Red 3.
        int lastRed = 0, lastBlue = 0;
        // The condition runs again and again while pumping, so the asserts in it watch the whole
        // wait. The last counts seen are the lower bounds, which proves the numbers never fall,
        // and 4 and 3 are the upper ones.
        f.Net.Pump(() =>
        {
            // The start puts the backend's bots in place of the counted ones.
            if (f.Backend.Prepared.Count == 1) return true;
            Assert.InRange(s.botCountBlue, lastBlue, 4);
            Assert.InRange(s.botCountRed, lastRed, 3);
            (lastRed, lastBlue) = (s.botCountRed, s.botCountBlue);
            return false;
        }, limitSeconds: 60);
        // One player of four doesn't fill the room, so the full 20 s have to pass.
        Assert.InRange(s.elapsedTime, 20f, 20.5f + 1 / 30f);
        // With the one player in Red, 3 and 4 bots make both sides 4, the 8 places of the match.
        Assert.Equal((3, 4), (lastRed, lastBlue));
        Assert.Equal("4", a.Menu.labelPlayersBlue!.Text);
        Assert.InRange(a.Menu.imageProgress!.FillAmount, 0.99f, 1f);
    }

    /// <summary>The fill on its own: (max players, min real, red, blue, red bots, blue bots, elapsed) to the bots shown.</summary>
    [Theory]
    // Two players, one a side, 10 s of 60: the caps are 3 and 3 and Red, not behind, gets its first bot.
    [InlineData(8, 2, 1, 1, 0, 0, 10f, 1, 0)]
    // Blue behind: Blue's count grows from its cap (4 of an allowance of 7).
    [InlineData(8, 1, 1, 0, 0, 0, 30f, 0, 3)]
    // Past the caps the counts stop there.
    [InlineData(8, 1, 1, 0, 2, 1, 600f, 2, 4)]
    [InlineData(8, 1, 1, 0, 9, 4, 59f, 3, 4)]
    // A full room shows no more.
    [InlineData(8, 1, 4, 4, 1, 1, 30f, 1, 1)]
    public void The_bots_shown_grow_with_the_time_within_the_places_left(int maxPlayers, int minReal, int red, int blue, int redBots, int blueBots,
        float elapsed, int wantRed, int wantBlue)
    {
        using var game = new TestGame();
        var s = new GameObject("Lobby").AddComponent<MatchSynchronizer>();
        s.matchConfiguration = new BattleMatchConfiguration { maxPlayers = maxPlayers, minRealPlayers = minReal, maxWaitingTime = 60 };
        (s.playerCountRed, s.playerCountBlue, s.botCountRed, s.botCountBlue, s.elapsedTime) = (red, blue, redBots, blueBots, elapsed);
        // Called directly with no network or frames, so one row is one step. In these rows a step
        // changes at most one side: 9 red bots are cut to the cap of 3 while Blue stays at 4, and
        // a room with 8 players keeps its 1 and 1.
        s.UpdateBots();
        Assert.Equal((wantRed, wantBlue), (s.botCountRed, s.botCountBlue));

        // Once the backend has named the bots, none are counted any more.
        s.BalanceTeams(new BattlePlayerConfigurations(), true);
        Assert.Equal((0, 0), (s.botCountRed, s.botCountBlue));
    }

    /// <summary>
    /// The texts are also the keys of both switches in the test. One that matches no case there
    /// would run without its failure being set up.
    /// </summary>
    public static TheoryData<string> Failures => new()
    {
        "the configuration request fails", "the backend answers no configuration", "the room cannot be made",
        "a random join fails otherwise", "the preparation fails", "the backend names no bots", "the level is not in this build",
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_says_what_went_wrong_and_leaves_abort_and_where_it_helps_a_new_try(string failure)
    {
        using var f = new LobbyFixture();
        var backend = f.Backend;
        // One player fills this room and the wait is 1 s, so the cases that get as far as a start
        // reach it quickly. Cases that replace the configuration lose these values.
        backend.Configuration = FakeMatchBackend.Match(maxRealPlayers: 1, minWaitingTime: 1);
        switch (failure)
        {
            case "the configuration request fails": backend.ConfigurationError = "Invalid session"; break;
            case "the backend answers no configuration": backend.Configuration = null; break;
            // The room service turns down a limit of 300 players with BadRequest.
            case "the room cannot be made": backend.Configuration = FakeMatchBackend.Match(maxRealPlayers: 300); break;
            // A filter that can't be parsed gives BadFilter. That differs from finding no match,
            // which would move on to the next filter or make a room.
            case "a random join fails otherwise": backend.Configuration = FakeMatchBackend.Match(filters: ["C0 = = 1"]); break;
            case "the preparation fails": backend.PrepareError = "no"; break;
            // Null through the success path isn't a failure: the battle starts without bots.
            case "the backend names no bots": backend.Bots = () => null; break;
            case "the level is not in this build": backend.Configuration!.allowedLevels = ["Nowhere"]; break;
        }
        var a = f.Open("a");
        var retry = a.Menu.buttonRetry!.GameObject;
        // "And" binds before "or": the wait ends when the message is neither of the two waiting
        // texts, or when the start has begun. The second part is needed for the case that
        // succeeds.
        f.Net.Pump(() => a.Message != MenuMatch.ConnectingText && a.Message != "WAITING FOR PILOTS" || a.Sync.isStarting, limitSeconds: 20);
        // Abort is there whatever went wrong; only a start that goes ahead takes it away.
        Assert.Equal(failure != "the backend names no bots", a.Menu.buttonAbort!.Interactable);

        switch (failure)
        {
            case "the configuration request fails" or "the backend answers no configuration":
                Assert.Equal(MenuMatch.ConfigurationFailedText, a.Message);
                Assert.True(retry.ActiveSelf);
                // Tried again with the backend answering, the search goes on.
                backend.ConfigurationError = null;
                // Clears both causes, since the two failures share this branch.
                backend.Configuration = FakeMatchBackend.Match(maxWaitingTime: 600, minWaitingTime: 300);
                a.Menu.OnRetryClicked();
                f.UntilInRoom(a);
                Assert.False(retry.ActiveSelf);
                // One request from opening the screen and one from the retry.
                Assert.Equal(2, backend.ConfigurationRequests);
                break;
            case "the room cannot be made":
                Assert.Equal(MenuMatch.CreateRoomFailedText + RealtimeErrorCode.BadRequest, a.Message);
                Assert.True(retry.ActiveSelf);
                break;
            case "a random join fails otherwise":
                Assert.Equal(MenuMatch.NetworkFailedText + "ERROR: " + RealtimeErrorCode.BadFilter, a.Message);
                // The search stops at the error and doesn't go on to make a room.
                Assert.False(a.Member.Client.InRoom);
                break;
            case "the preparation fails":
                Assert.Equal(MenuMatch.PrepareFailedText, a.Message);
                // The spinner must be gone and the content opaque again, or the message and the
                // abort button would stay behind the busy state.
                Assert.Null(a.Menu.panelSpinner);
                Assert.Equal(1f, a.Menu.panelContent!.Alpha);
                Assert.False(a.Sync.isStarting);
                // The room stays closed; only abort leads on.
                f.Net.Pump(() => !a.Member.Client.Room!.IsOpen);
                // Two seconds is longer than the 1 s wait, so a repeated preparation would show up
                // in the list.
                f.Net.Run(2);
                Assert.Single(backend.Prepared);
                break;
            case "the backend names no bots":
                f.Net.Pump(() => f.Lines.Contains("MenuMatch: starting the battle in TestArena"));
                // The start has paused the queue; unless it is resumed, the room's new properties
                // never arrive and the next wait runs out.
                a.Member.Manager.ResumeMessageQueue();
                f.Net.Pump(() => a.Member.Client.Room!.CustomProperties.ContainsKey("Bots"));
                // The record exists and holds an empty list, so a reader finds no bots and not a
                // missing entry.
                Assert.Empty(MatchJson.ReadConfigurations(a.Member.Client.Room!.CustomProperties["Bots"] as string)!.playerConfigurations);
                break;
            case "the level is not in this build":
                // The message shows the level in capitals, while the log keeps the name as
                // configured.
                Assert.Equal(MenuMatch.LevelMissingText + "NOWHERE", a.Message);
                Assert.Contains("MenuMatch: the room's level scene 'Nowhere' is not registered in this build; the battle cannot start", f.Net.Game.Lines(Steelbay.Common.LogLevel.Error));
                // The missing level is noticed before the queue is paused or the pause is undone;
                // either way the member must still receive messages, so that abort works.
                Assert.True(a.Member.Client.IsMessageQueueRunning);
                break;
        }
    }

    [Fact]
    public void A_lobby_state_that_does_not_hold_the_five_values_is_ignored()
    {
        using var f = new LobbyFixture();
        var (a, b) = f.TwoWaitingLong();
        // Waits for a valid state first, so that b has known counts which a bad one could spoil.
        f.Net.Pump(() => b.Sync.playerCountRed == 1 && b.Sync.playerCountBlue == 1);

        var writer = a.Sync.GameObject.AddComponent<StateWriter>();
        var view = a.Sync.networkView!;
        view.Observe(writer);
        // The first state is too short, with two values. The second has all five, but its first
        // count is negative, so the range has to be checked as well as the number.
        foreach (var bad in new Action<Services.Realtime.NetworkStream>[] { s => { s.Write(5); s.Write(5); }, s => { s.Write(-1); s.Write(0); s.Write(0); s.Write(0); s.Write(1f); } })
        {
            writer.Write = bad;
            int sends = writer.Sends;
            // More than three further sends make sure the bad state has really gone out before the
            // counts are compared.
            f.Net.Pump(() => writer.Sends > sends + 3);
            f.Net.Settle();
            Assert.Equal((1, 1, 0, 0), (b.Sync.playerCountRed, b.Sync.playerCountBlue, b.Sync.botCountRed, b.Sync.botCountBlue));
        }
    }

    /// <summary>
    /// Writes whatever the test hands it into the view's stream, and counts the sends so the test
    /// can wait for them.
    /// </summary>
    sealed class StateWriter : Component, INetworkObserver
    {
        public Action<Services.Realtime.NetworkStream>? Write;
        public int Sends;

        public void OnSerializeView(Services.Realtime.NetworkStream stream, NetworkCallInfo info)
        {
            // The same callback serves reading, where this component must neither write nor count.
            if (!stream.IsWriting) return;
            Sends++;
            Write?.Invoke(stream);
        }
    }

    [Fact]
    public void Hints_turn_every_five_seconds_from_a_random_one_and_wrap_and_without_hints_the_line_stays_empty()
    {
        using var f = new LobbyFixture();
        f.Backend.Configuration = FakeMatchBackend.Match(maxWaitingTime: 600, minWaitingTime: 300);
        var a = f.Open("a");
        var hint = a.Menu.labelHint!;
        f.Net.Pump(() => hint.Text.Length > 0);
        string first = hint.Text;
        f.Net.Run(5.1);
        // 5.1 s is just past one turn. With two hints the next turn comes back to the first,
        // whichever one the random start chose.
        Assert.NotEqual(first, hint.Text);
        f.Net.Run(5);
        Assert.Equal(first, hint.Text);

        // The menu holds this same TitleData object, so it sees the emptied list.
        f.TitleData.Hints = [];
        a.Menu.labelHint!.Text = "";
        a.Menu.NextHint();
        // Six seconds is longer than one interval, so the timed turn is covered as well as the
        // direct call.
        f.Net.Run(6);
        Assert.Equal("", hint.Text);
    }
}
