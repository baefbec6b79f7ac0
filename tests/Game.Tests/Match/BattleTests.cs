/*
 * Plays battles of several clients in one process and checks that their separate copies of the
 * match agree on start, spawns, kills, beacons, the end and the loss of a client. Most tests take
 * the same path: Room publishes the records and builds a Side for each client, UntilEveryoneFights
 * runs frames until the mechs stand, then one side is changed and Pump waits until the others show
 * it. What must not happen cannot be waited for, so there the tests let the network settle first
 * and then compare. The theory on the beacon's balance does without a room and calls the beacon
 * directly.
 */
using System.Numerics;
using Steelbay.Common;
using Steelbay.Game;
using Steelbay.Services.Realtime;

namespace Steelbay.Game.Tests;

public class BattleTests
{
    static readonly TeamManager.Team Red = TeamManager.Team.Red, Blue = TeamManager.Team.Blue;

    [Fact]
    public void Three_clients_agree_on_one_start_time_and_spawn_every_player_and_bot_at_its_own_free_point()
    {
        using var f = new BattleFixture();
        // Teams alternate in joining order: a and c are Red, b is Blue, and the bot, fourth in
        // line, is Blue too. Their spawn points are 1 to 4.
        f.Room("Domination", 2, ["a", "b", "c"], "ANVIL");
        f.UntilEveryoneFights();

        // One start time for everyone, written by the master over the room's 0.0.
        double start = (double)f[0].Member.Client.Room!.CustomProperties[MatchRoomProperties.StartTime]!;
        Assert.True(start > 0);
        Assert.All(f.Sides, s => Assert.Equal(start, s.Match.gameRoomTime!.startTime));
        var remaining = f.Sides.Select(s => s.Match.gameRoomTime!.remainingTime).ToList();
        Assert.True(remaining.Max() - remaining.Min() < 0.1, string.Join(", ", remaining));
        // A later write, by the master or anyone else, leaves the value alone.
        foreach (var s in f.Sides) s.Match.gameRoomTime!.SyncRoomTimeNow();
        // The value is read only after the writes had time to arrive; read at once, an unchanged
        // value would prove nothing.
        f.Net.Settle();
        Assert.Equal(start, (double)f[2].Member.Client.Room!.CustomProperties[MatchRoomProperties.StartTime]!);

        // The same participants under the same view ids on every client.
        var ids = new[] { 10000 + f[0].Actor, 10000 + f[1].Actor, 10000 + f[2].Actor, 20000 };
        // A player's view id is 10000 plus its actor number, and the only bot has 20000. The keys
        // are compared in sequence, so the order of the participants has to match as well.
        Assert.All(f.Sides, s => Assert.Equal(ids, s.Match.allPlayerInstances.Keys));
        Assert.All(f.Sides, s => Assert.Equal([Red, Blue, Red, Blue], s.Match.allPlayerInstances.Values.Select(p => p.team)));
        Assert.All(f.Sides, s => Assert.All(s.Match.allPlayerInstances.Values, p => Assert.True(p.isReady)));

        // The master spawns the bot once it has been the master for 2 s; every client holds every mech.
        f.Pump(() => f.Sides.All(s => s.Match.allMechs.Count == 4));
        // The wait above is needed because UntilEveryoneFights is content with as many mechs as
        // there are clients, three here, and the bot's is the fourth.
        var bot = f.Master.Participant(20000);
        Assert.True(bot.spawned);
        // One spawn uses up one configuration, the first of the bot's two.
        Assert.True(bot.botConfiguration!.mechConfigurations[0].used);
        Assert.False(bot.botConfiguration.mechConfigurations[1].used);
        foreach (var s in f.Sides)
            foreach (var p in s.Match.allPlayerInstances.Values)
            {
                Assert.NotNull(p.mech);
                // Nothing blocks the field, so each mech must stand exactly on the point of its
                // record: point 1 is at x = (1 - 4.5) * 30 = -105, the bot's point 4 at x = -15.
                Assert.Equal(BattleFixture.SpawnAt(p.initialSpawnPointIndex), p.mech!.Transform.Position);
                Assert.Equal(p.team, p.mech.team);
            }
        Assert.All(f.Sides, s => Assert.Equal(1, s.Local!.stats.mechsUsed));
        Assert.DoesNotContain(f.Warnings, w => w.Contains("ignored"));
    }
}

public class BattleCourseTests
{
    static readonly TeamManager.Team Blue = TeamManager.Team.Blue;

    /// <summary>The owner declares its mech destroyed, as a hit would once its health is gone.</summary>
    static void Destroy(Mech mech)
    {
        mech.healthCurrent = 0f;
        // The last argument is the mech that did the killing; null means the destruction has no
        // killer.
        mech.CheckHealthZero(0f, mech.Transform.Position, 0f, null);
    }

    [Fact]
    public void A_destroyed_player_chooses_again_after_the_countdown_and_respawns_at_a_free_point_other_than_its_first()
    {
        using var f = new BattleFixture();
        f.Room("Domination", 2, ["a", "b"]);
        f.UntilEveryoneFights();
        var a = f[0];
        var first = a.Local!.mech!;
        // The view id is kept because it finds the same mech among the other client's objects, and
        // still asks for it when the wreck is gone.
        int firstView = first.networkView!.ViewId;

        Destroy(first);
        f.Pump(() => a.Hud.respawnManager!.isCounting);
        // Of two mechs one is destroyed, so one is left and a new choice can follow.
        Assert.Equal((1, 1), (a.Local.stats.mechsLeft, a.Local.stats.mechsDestroyed));
        Assert.True(first.isDamaged);
        f.Pump(() => f[1].Match.MechForViewID(firstView)?.isDamaged == true);

        double destroyed = f.Runtime.Clock.UnscaledTime;
        // Pump picks a slot as soon as the choice opens, so the time measured is the countdown
        // alone. The wreck may still be the local mech for a while, hence the comparison with the
        // first one.
        f.Pump(() => a.Local.mech != null && a.Local.mech != first);
        // Five seconds of countdown, give or take the frame it began in.
        Assert.InRange(f.Runtime.Clock.UnscaledTime - destroyed, 4.95, 5.1);
        var second = a.Local.mech!;
        Assert.Equal(2, a.Local.stats.mechsUsed);
        // The wreck went on both clients; the new mech did not take a point that is taken.
        f.Pump(() => f[1].Match.MechForViewID(firstView) == null && f[1].Match.allMechs.Count == 2);
        Assert.Null(a.Match.MechForViewID(firstView));
        var at = second.Transform.Position;
        Assert.Contains(Enumerable.Range(1, 8), n => BattleFixture.SpawnAt(n) == at);
        // b has not moved from its own point, so this distance shows that the draw passed over the
        // point b occupies.
        Assert.True(Vector3.Distance(at, f[1].Local!.mech!.Transform.Position) >= GameManager.SpawnClearRadius);

        // The last mech gone: no choice follows; the team has nothing left and the match ends.
        Destroy(second);
        // Red consists of a alone, whose two mechs are now both gone, while b still has its own.
        // That makes Blue the winner on both clients.
        f.Pump(() => f.Sides.All(s => s.Match.gameResult == GameManager.GameResult.MechsDestroyed), 20);
        Assert.All(f.Sides, s => Assert.Equal(Blue, s.Match.gameResultTeam));
        Assert.Equal(0, a.Local.stats.mechsLeft);
    }

    [Fact]
    public void A_kill_counts_once_on_the_killers_owner_and_reaches_the_others_with_the_statistics()
    {
        using var f = new BattleFixture();
        f.Room("Domination", 2, ["a", "b"]);
        f.UntilEveryoneFights();
        var (a, b) = (f[0], f[1]);
        // View ids are shared by the clients, so a's mech can be looked up among b's objects. The
        // killer has to be b's copy, because the destruction is declared in b's match.
        int killerView = a.Local!.mech!.networkView!.ViewId;
        // b's client declares its mech destroyed by a's mech, as its hit rules would.
        var shooter = b.Match.MechForViewID(killerView)!;
        var victim = b.Local!.mech!;
        victim.healthCurrent = 0f;
        victim.CheckHealthZero(0f, victim.Transform.Position, 0f, shooter);
        // The hit is declared on b's client but counted on a's, so the count has to cross the
        // network first.
        f.Pump(() => a.Local.stats.kills == 1);
        // The kill is kept twice, for the participant and for the mech it used.
        Assert.Equal(1, a.Local.mech.stats.kills);
        Assert.Contains("Pilot a [" + a.Local.mech.mechName + "] Pilot b", a.Hud.MessageTexts());
        // b counts nothing itself; it learns the kill from a's statistics.
        Assert.Equal(0, shooter.stats.kills);
        // This is b's copy of the participant, which a's statistics update; the check above looked
        // at b's copy of the mech, where nothing is counted.
        f.Pump(() => b.Participant(10000 + a.Actor).stats.kills == 1);

        // A mech that destroys itself counts no kill, but the line still shows.
        var own = a.Local.mech;
        own.healthCurrent = 0f;
        own.CheckHealthZero(0f, own.Transform.Position, 0f, own);
        f.Pump(() => a.Hud.MessageTexts().Contains("Pilot a [" + own.mechName + "] himself"));
        // A kill that must not be counted cannot be waited for. Half a second gives a wrong one
        // time to arrive before the counter is read again.
        f.Run(0.5);
        Assert.Equal(1, a.Local.stats.kills);
    }

    [Fact]
    public void A_taken_preferred_point_sends_the_mech_to_another_drawn_point()
    {
        using var f = new BattleFixture();
        f.Room("Domination", 1, ["a", "b"]);
        // The box must be there before UntilEveryoneFights runs the match's frames, or b could
        // already stand on its point. It lies on the mech layer, as another mech would.
        var blocker = new Steelbay.Engine.Core.GameObject("Container") { Layer = CombatLayers.Mech };
        blocker.AddComponent<Steelbay.Engine.Physics.BoxCollider>().Size = new Vector3(4, 4, 4);
        // The box reaches from 4 to 8 m beside point 2, while the neighbouring points are 30 m
        // from it, so only b's point is blocked.
        blocker.Transform.Position = BattleFixture.SpawnAt(2) + new Vector3(6, 0, 0);
        f.UntilEveryoneFights();
        var b = f[1].Local!.mech!.Transform.Position;
        // The replacement is drawn, so the test names no point for b and only rules out the
        // blocked one. The check on a shows that a free preferred point is still used.
        Assert.NotEqual(BattleFixture.SpawnAt(2), b);
        Assert.Equal(BattleFixture.SpawnAt(1), f[0].Local!.mech!.Transform.Position);
    }
}

public class BattleBeaconTests
{
    static readonly TeamManager.Team Red = TeamManager.Team.Red, Blue = TeamManager.Team.Blue;

    /// <summary>
    /// Moves the mech on this client only. Single throws unless the participant has exactly one
    /// mech in the match, so call it after the spawn and not while a wreck stands beside a new
    /// mech.
    /// </summary>
    static void Place(Side side, PlayerInstance p, Vector3 at) => side.Match.allMechs.Single(m => m.playerInstance == p).Transform.Position = at;

    [Fact]
    public void A_red_mech_alone_takes_the_beacon_in_34_ticks_and_the_blue_pool_drains_on_every_client_until_the_match_ends()
    {
        using var f = new BattleFixture();
        f.Room("Domination", 1, ["a", "b"]);
        f.UntilEveryoneFights();
        var master = f.Master;
        var red = master.Match.allPlayerInstances.Values.Single(p => p.team == Red);
        // This is 2 m from the centre of a beacon of radius 8. The blue mech stays at its spawn
        // point, at least 120 m away, and does not contest it.
        Place(master, red, BattleFixture.BeaconAt + new Vector3(2, 0, 0));

        int ticks = 0;
        // The timed ticks are stopped on the master so that only the direct calls below move the
        // beacon. Otherwise the count would depend on how many frames had run.
        master.Beacons.CancelInvoke(nameof(BeaconManager.UpdateBeacons));
        while (master.Beacon.teamOwning != Red)
        {
            master.Beacons.UpdateBeacons();
            ticks++;
            // Ends the loop with a failure if the beacon never changes its owner.
            Assert.True(ticks < 40);
        }
        // One mech moves the balance by 3 a tick: 33 ticks give 99, and the 34th would give 102
        // but is held at 100, where the owner changes.
        Assert.Equal(34, ticks);
        Assert.Equal(100f, master.Beacon.balance);
        // The capture is credited to the participant and, below, to the mech it was made with.
        Assert.Equal(1, red.stats.beaconPoints);
        Assert.Equal(1, master.Match.allMechs.Single(m => m.playerInstance == red).stats.beaconPoints);
        // The capturing tick drains already: 10 a second for one beacon.
        Assert.Equal(997f, master.Beacons.healthPointsBlue, 3);

        // The other client follows the balance and the pools.
        var other = f.Sides.Single(s => s != master);
        f.Pump(() => other.Beacon.teamOwning == Red);
        Assert.Equal(100f, other.Beacon.balance);

        // Setting the pool low spares more than 300 ticks. From 9 one tick leaves 6; from 1 the
        // next takes it to its end, which decides the match.
        master.Beacons.healthPointsBlue = 9f;
        master.Beacons.UpdateBeacons();
        Assert.Equal(6f, master.Beacons.healthPointsBlue, 3);
        master.Beacons.healthPointsBlue = 1f;
        master.Beacons.UpdateBeacons();
        f.Pump(() => f.Sides.All(s => s.Match.gameResult == GameManager.GameResult.BeaconZero));
        Assert.All(f.Sides, s => Assert.Equal(Red, s.Match.gameResultTeam));
        // The end and the last pool value need not reach the other client in the same frame, so
        // the pool gets a wait of its own.
        f.Pump(() => other.Beacons.healthPointsBlue <= 0f);

        // Every client sums the end up alike: the outcome, the participants by name, the beacon's owner.
        string summary = master.Match.EndSummary();
        Assert.All(f.Sides, s => Assert.Equal(summary, s.Match.EndSummary()));
        Assert.Matches(@"^BeaconZero, Red won; participants Pilot a \((Red|Blue)\), Pilot b \((Red|Blue)\); beacons A Red$", summary);
    }

    /// <summary>
    /// In these rows a tick moves the balance by 3 for each mech that one side has more, up for Red
    /// and down for Blue, between -100 and 100. Three blue mechs take 40 to 31, where Red still
    /// owns the beacon, and 4 to -5, where Red has lost it but Blue does not own it yet. From -95
    /// the step of 9 stops at -100, and Blue takes over.
    /// </summary>
    [Theory]
    // Mechs inside: red, blue, red wrecks; starting balance and owner; balance and owner after one tick
    [InlineData(2, 2, 0, 0f, TeamManager.Team.None, 0f, TeamManager.Team.None)]
    [InlineData(0, 3, 0, 40f, TeamManager.Team.Red, 31f, TeamManager.Team.Red)]
    [InlineData(0, 3, 0, 4f, TeamManager.Team.Red, -5f, TeamManager.Team.None)]
    [InlineData(0, 3, 0, -95f, TeamManager.Team.None, -100f, TeamManager.Team.Blue)]
    // Wrecks neither take nor hold a beacon.
    [InlineData(0, 0, 3, 97.5f, TeamManager.Team.None, 97.5f, TeamManager.Team.None)]
    [InlineData(1, 0, 2, 0f, TeamManager.Team.None, 3f, TeamManager.Team.None)]
    public void The_mechs_inside_move_the_balance_and_the_owner_changes_only_at_the_limits(int red, int blue, int redWrecks, float balance, TeamManager.Team owner, float after, TeamManager.Team ownerAfter)
    {
        using var world = new MechWorld();
        var match = world.Match;
        var beacon = new Steelbay.Engine.Core.GameObject("Beacon").AddComponent<Beacon>();
        beacon.GameObject.AddComponent<Steelbay.Engine.Physics.CapsuleCollider>().Radius = 8f;
        var manager = new Steelbay.Engine.Core.GameObject("BeaconManager").AddComponent<BeaconManager>();
        beacon.beaconManager = manager;
        // Components start at the next frame, so one is run before the beacon is used.
        world.Frame();
        // The beacon counts the match's mechs; the test's registry stands in for the controller's.
        var counted = new List<Mech>();
        for (int i = 0; i < red + blue + redWrecks; i++)
        {
            // The index decides the kind: red mechs come first, then blue ones, and the wrecks
            // last, which are Red as well. With 1 red and 2 wrecks, mech 0 is whole and mechs 1
            // and 2 are damaged.
            var team = i < red ? Red : i < red + blue ? Blue : Red;
            var pilot = world.Pilot("P" + i, team);
            // At most four mechs stand 1 m apart from the beacon's centre outwards, so all of them
            // are inside its radius of 8.
            var mech = world.Spawn("mech_sprinter", pilot, new Vector3(i, 0, 0));
            if (i >= red + blue) mech.isDamaged = true;
            counted.Add(mech);
        }
        (beacon.balance, beacon.teamOwning) = (balance, owner);
        // UpdateBeacon takes these two by reference; the test reads its results from the beacon
        // instead.
        int r = 0, b = 0;
        beacon.UpdateBeacon(BeaconManager.TickPeriod, counted, ref r, ref b);
        Assert.Equal(after, beacon.balance, 3);
        Assert.Equal(ownerAfter, beacon.teamOwning);
        // Wrecks are left out of the counts too: the last row has three mechs inside but expects 1
        // red and 0 blue.
        Assert.Equal((red, blue), (beacon.insideRed, beacon.insideBlue));
    }
}

public class BattleEndTests
{
    static readonly TeamManager.Team Red = TeamManager.Team.Red, Blue = TeamManager.Team.Blue;

    static GameManager.GameResult Result(Side s) => s.Match.gameResult;

    [Fact]
    public void At_time_over_the_master_names_the_team_with_more_beacon_health_and_every_client_records_its_own_outcome()
    {
        using var f = new BattleFixture();
        f.Room("Domination", 1, ["a", "b", "c"]);
        f.UntilEveryoneFights();
        var master = f.Master;
        (master.Beacons.healthPointsRed, master.Beacons.healthPointsBlue) = (400f, 500f);
        // A room time of 0 is over at once, however little has been played. Every client has a
        // clock object of its own, so each one is set.
        foreach (var s in f.Sides) s.Match.gameRoomTime!.roomTime = 0;
        f.Pump(() => f.Sides.All(s => Result(s) == GameManager.GameResult.TimeOver));
        // Red has two participants and Blue only one, so Blue's win shows that the pools, 400
        // against 500, decide before the number of participants does.
        Assert.All(f.Sides, s => Assert.Equal(Blue, s.Match.gameResultTeam));
        Assert.All(f.Sides, s => Assert.True(s.Hud.isEndGameOpen));

        // Red members lost, the Blue member won; each stores its own counters.
        var lengths = new List<double?>();
        foreach (var s in f.Sides)
        {
            var r = s.Match.MakeResult();
            Assert.Equal((GameModeManager.GameMode.Domination, true, Blue), (r.gameMode, r.finishedGame, r.wonTeam));
            Assert.Equal(s.Local!.team == Blue, r.won);
            // The result holds the participant's own statistics object and not a copy, so a later
            // change to the one shows in the other.
            Assert.Same(s.Local.stats, r.stats);
            // The length the result screen pays by: the room's clock at the end, which later frames leave alone.
            Assert.InRange(r.seconds!.Value, 0.1, s.Match.gameRoomTime!.elapsedTime);
            Assert.Equal(s.Match.gameRoomTime.roomTime, r.roomTime);
            lengths.Add(r.seconds);
        }
        // A length read from the running clock would have grown by now; the one stored at the end
        // has not.
        f.Run(1);
        Assert.Equal(lengths, f.Sides.Select(s => s.Match.MakeResult().seconds));
        // A second end changes nothing where the end is shown (the master sent it as if still playing).
        master.Match.gameResult = GameManager.GameResult.GameInProgress;
        master.Match.EndGame(GameManager.GameResult.BeaconZero, Red, null);
        f.Net.Settle();
        Assert.All(f.Sides, s => Assert.Equal(Blue, s.Match.gameResultTeam));
        // The master is left out because its result was set back by hand above; its winning team
        // is still checked with the others.
        Assert.All(f.Sides.Where(s => s != master), s => Assert.Equal(GameManager.GameResult.TimeOver, Result(s)));
    }

    [Theory]
    // pools equal: the team with more participants alive wins
    [InlineData(1, 0, "Blue")]
    [InlineData(0, 1, "Red")]
    public void At_time_over_with_equal_pools_the_team_with_more_alive_participants_wins(int redDead, int blueDead, string winner)
    {
        using var f = new BattleFixture();
        // a and c are Red, b and d are Blue, so the sides start even at two each, and taking one
        // participant out leaves 1 against 2.
        f.Room("Domination", 2, ["a", "b", "c", "d"]);
        f.UntilEveryoneFights();
        var master = f.Master;
        var all = master.Match.allPlayerInstances.Values.ToList();
        // Participants without mechs left: one fewer alive on that side, both sides keep one.
        if (redDead > 0) all.First(p => p.team == Red).stats.mechsLeft = 0;
        // Only the counter is changed and the mech stays on the field: whether a participant is
        // alive goes by its mechs left.
        if (blueDead > 0) all.First(p => p.team == Blue).stats.mechsLeft = 0;
        // Only the master's clock is cut short. The others still have time left and must take the
        // end from the master.
        master.Match.gameRoomTime!.roomTime = 0;
        f.Pump(() => f.Sides.All(s => Result(s) == GameManager.GameResult.TimeOver));
        Assert.All(f.Sides, s => Assert.Equal(Enum.Parse<TeamManager.Team>(winner), s.Match.gameResultTeam));
    }

    [Fact]
    public void In_last_mech_standing_everyone_is_red_and_only_the_named_last_participant_wins()
    {
        using var f = new BattleFixture();
        f.Room("LastMechStanding", 1, ["a", "b"]);
        f.UntilEveryoneFights();
        // By its record b would be Blue, so the mode overrides the team the record gives.
        Assert.All(f.Sides, s => Assert.All(s.Match.allPlayerInstances.Values, p => Assert.Equal(Red, p.team)));
        // Friendly fire is on for everyone.
        Assert.Equal(TeamManager.Team.None, f[0].Match.GetFriendFireExcludeTeam(Red));
        // Each player has a single mech, so destroying b's leaves a as the last participant.
        var loser = f[1];
        loser.Local!.mech!.healthCurrent = 0f;
        loser.Local.mech.CheckHealthZero(0f, Vector3.Zero, 0f, null);
        f.Pump(() => f.Sides.All(s => Result(s) == GameManager.GameResult.MechsDestroyed));
        // With everyone on one team the team cannot tell who won, so the end names a participant,
        // which each client looks up by its view id.
        Assert.All(f.Sides, s => Assert.Equal(10000 + f[0].Actor, s.Match.gameResultPlayerInstance?.networkView?.ViewId));
        Assert.True(f[0].Match.MakeResult().won);
        Assert.False(f[1].Match.MakeResult().won);
    }

    [Fact]
    public void An_end_or_statistics_from_a_client_that_does_not_speak_for_them_are_refused()
    {
        using var f = new BattleFixture();
        f.Room("Domination", 2, ["a", "b"], "ANVIL");
        f.UntilEveryoneFights();
        var forger = f.Sides.Single(s => !s.IsMaster);
        var victim = f.Sides.Single(s => s.IsMaster);

        // The end, as if the master had sent it.
        forger.Match.networkView!.Call(GameManager.EndGameCall, NetworkTargets.AllBufferedViaServer, (byte)GameManager.GameResult.BeaconZero, (byte)forger.Local!.team, -1);
        // Another player's counters and the bot's: only their owner (the player, the master) may send them.
        var victimParticipant = forger.Participant(10000 + victim.Actor);
        // The call goes out through the forger's copy of the participant and even names the
        // victim's actor number. What gives it away is the client it really came from.
        victimParticipant.networkView!.Call(PlayerInstance.StatsCall, NetworkTargets.AllViaServer, 50, 5000f, 9, 0, victim.Actor);
        forger.Participant(20000).networkView!.Call(PlayerInstance.StatsCall, NetworkTargets.AllViaServer, 50, 5000f, 9, 0, victim.Actor);
        f.Net.Settle();
        // These frames give a wrongly accepted end or counter time to take effect before the
        // checks that nothing changed.
        f.Run(1.5);

        Assert.All(f.Sides, s => Assert.Equal(GameManager.GameResult.GameInProgress, Result(s)));
        Assert.Equal((0, 2), (victim.Local!.stats.kills, victim.Local.stats.mechsLeft));
        Assert.Equal((0, 2), (victim.Participant(20000).stats.kills, victim.Participant(20000).stats.mechsLeft));
        // The warnings name the sender, which proves that the calls did arrive and were turned
        // down, and were not merely lost on the way.
        Assert.Contains(f.Warnings, w => w.Contains("CmdEndGame from player " + forger.Actor));
        Assert.Contains(f.Warnings, w => w.Contains("ReceivedStats for ANVIL from player " + forger.Actor));

        // The owner's own report counts on the others: kills only rise, mechs left only fall.
        victim.Local.stats.kills = 3;
        victim.Local.stats.mechsLeft = 1;
        victim.Local.SendStats();
        f.Net.Settle();
        Assert.Equal((3, 1), (victimParticipant.stats.kills, victimParticipant.stats.mechsLeft));
        // The owner now reports fewer kills and more mechs than before. The others keep the higher
        // 3 and the lower 1, so a report that comes late cannot undo a newer one.
        victim.Local.stats.kills = 1;
        victim.Local.stats.mechsLeft = 2;
        victim.Local.SendStats();
        f.Net.Settle();
        Assert.Equal((3, 1), (victimParticipant.stats.kills, victimParticipant.stats.mechsLeft));
    }

    [Fact]
    public void When_the_master_leaves_mid_battle_the_next_master_keeps_the_start_time_runs_the_bots_and_the_beacons_and_ends_the_match()
    {
        using var f = new BattleFixture();
        f.Room("Domination", 2, ["a", "b", "c"], "ANVIL");
        f.UntilEveryoneFights();
        // The bot's mech must exist on every client before the master leaves, as the test follows
        // its handover.
        f.Pump(() => f.Sides.All(s => s.Match.allMechs.Count == 4));
        var old = f.Master;
        // The start time and the view id are noted while the old master is still in the room, to
        // be compared after it has left.
        double start = old.Match.gameRoomTime!.startTime;
        int oldView = 10000 + old.Actor;
        old.Member.Manager.LeaveRoom();
        var rest = f.Sides.Where(s => s != old).ToList();
        // Until a new master is known there is none among the rest, and f.Master would throw, so
        // the wait only asks whether one has appeared.
        f.Pump(() => rest.Any(s => s.IsMaster));
        var next = rest.Single(s => s.IsMaster);

        // The departed player's mech went; its participant stays, no longer connected.
        f.Pump(() => rest.All(s => s.Participant(oldView).mech == null));
        Assert.All(rest, s => Assert.False(s.Participant(oldView).IsPlayerConnected()));
        Assert.All(rest, s => Assert.Contains("Pilot " + old.Member.Id + GameManager.LeftText, s.Hud.MessageTexts()));
        // A start time written anew by the next master would shift the remaining time of the
        // running battle.
        Assert.Equal(start, next.Match.gameRoomTime!.startTime);

        // The bot's mech is the room's: the new master now drives it and ticks the beacon.
        var botMech = next.Match.allMechs.Single(m => m.isBot);
        Assert.True(botMech.networkView!.IsMine);
        Assert.InRange(next.Participant(20000).timeMasterClient, 0f, 2f);
        botMech.Transform.Position = BattleFixture.BeaconAt;
        // The bot is alone at the beacon, so the balance has to move. It changes with each tick,
        // so the wait is for a moment when both remaining clients show the same value.
        f.Pump(() => next.Beacon.balance != 0 && rest.All(s => s.Beacon.balance == next.Beacon.balance));

        foreach (var s in rest) s.Match.gameRoomTime!.roomTime = 0;
        f.Pump(() => rest.All(s => Result(s) == GameManager.GameResult.TimeOver));
    }
}

public class BattleStrayTests
{
    [Fact]
    public void A_client_the_records_do_not_name_goes_back_to_the_menu_instead_of_waiting_for_a_start()
    {
        using var f = new BattleFixture();
        f.Room("Domination", 1, ["a", "b"]);
        // b's record goes missing: its client makes no participant of its own.
        f.Players.playerConfigurations.RemoveAt(1);
        // Clients read the records from the room's properties, so the shortened list has to be
        // published again; changing f.Players alone would reach nobody.
        f[0].Member.Client.SetRoomProperties(new Dictionary<string, object?> { [MatchRoomProperties.Players] = MatchJson.ToJson(f.Players) });
        // Both clients must have received the new list, since the one from Room still names b.
        f.Pump(() => f.Net.Members.All(m => (m.Client.Room!.CustomProperties[MatchRoomProperties.Players] as string)!.Contains("Pilot a") &&
            !(m.Client.Room.CustomProperties[MatchRoomProperties.Players] as string)!.Contains("Pilot b")));
        bool menu = false;
        // The scene is registered only to note that it was loaded.
        f.Runtime.Scenes.Register(GameManager.MenuScene, _ => menu = true);
        f.Pump(() => menu, 20);

        Assert.Null(f[1].Local);
        Assert.Contains(f.Net.Game.Lines(LogLevel.Error), l => l == "Invalid playerConfiguration");
        var result = GameProfile.Instance!.finalGameResult!;
        // The match never began for b, so the result still shows the wait for the start, without a
        // win or a winning team.
        Assert.Equal((GameManager.GameResult.WaitingForGameStart, false, TeamManager.Team.None), (result.result, result.won, result.wonTeam));
        f.Pump(() => !f[1].Member.Client.IsConnected);
    }

    [Fact]
    public void A_lost_connection_shows_its_panel_and_leaves_for_the_menu_three_seconds_later_without_a_finished_battle()
    {
        using var f = new BattleFixture();
        f.Room("Domination", 1, ["a", "b"]);
        f.UntilEveryoneFights();
        bool menu = false;
        f.Runtime.Scenes.Register(GameManager.MenuScene, _ => menu = true);
        var a = f[0];
        a.Member.Client.Disconnect();
        f.Pump(() => a.Hud.panelDisconnected!.ActiveSelf);
        // The three seconds are counted from the frame in which the panel was seen, so the range
        // below allows for a few frames either way.
        double lost = f.Runtime.Clock.UnscaledTime;
        Assert.True(GameProfile.Instance!.disconnected);
        f.Pump(() => menu);
        Assert.InRange(f.Runtime.Clock.UnscaledTime - lost, 2.95, 3.1);
        var result = GameProfile.Instance.finalGameResult!;
        // The result stays at a game in progress, with no winning team, which sets a lost
        // connection apart from a battle that was played to its end.
        Assert.Equal((GameManager.GameResult.GameInProgress, false, TeamManager.Team.None), (result.result, result.won, result.wonTeam));
    }
}
