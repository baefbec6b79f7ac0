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
        f.Net.Settle();
        Assert.Equal(start, (double)f[2].Member.Client.Room!.CustomProperties[MatchRoomProperties.StartTime]!);

        // The same participants under the same view ids on every client.
        var ids = new[] { 10000 + f[0].Actor, 10000 + f[1].Actor, 10000 + f[2].Actor, 20000 };
        Assert.All(f.Sides, s => Assert.Equal(ids, s.Match.allPlayerInstances.Keys));
        Assert.All(f.Sides, s => Assert.Equal([Red, Blue, Red, Blue], s.Match.allPlayerInstances.Values.Select(p => p.team)));
        Assert.All(f.Sides, s => Assert.All(s.Match.allPlayerInstances.Values, p => Assert.True(p.isReady)));

        // The master spawns the bot once it has been the master for 2 s; every client holds every mech.
        f.Pump(() => f.Sides.All(s => s.Match.allMechs.Count == 4));
        var bot = f.Master.Participant(20000);
        Assert.True(bot.spawned);
        Assert.True(bot.botConfiguration!.mechConfigurations[0].used);
        Assert.False(bot.botConfiguration.mechConfigurations[1].used);
        foreach (var s in f.Sides)
            foreach (var p in s.Match.allPlayerInstances.Values)
            {
                Assert.NotNull(p.mech);
                Assert.Equal(BattleFixture.SpawnAt(p.initialSpawnPointIndex), p.mech!.Transform.Position);
                Assert.Equal(p.team, p.mech.team);
            }
        Assert.All(f.Sides, s => Assert.Equal(1, s.Local!.stats.mechsUsed));
        Assert.Empty(f.Warnings.Where(w => w.Contains("ignored")));
    }
}

public class BattleCourseTests
{
    static readonly TeamManager.Team Red = TeamManager.Team.Red, Blue = TeamManager.Team.Blue;

    /// <summary>The owner declares its mech destroyed, as a hit would once its health is gone.</summary>
    static void Destroy(Mech mech)
    {
        mech.healthCurrent = 0f;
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
        int firstView = first.networkView!.ViewId;

        Destroy(first);
        f.Pump(() => a.Hud.respawnManager!.isCounting);
        Assert.Equal((1, 1), (a.Local.stats.mechsLeft, a.Local.stats.mechsDestroyed));
        Assert.True(first.isDamaged);
        f.Pump(() => f[1].Match.MechForViewID(firstView)?.isDamaged == true);

        double destroyed = f.Runtime.Clock.UnscaledTime;
        f.Pump(() => a.Local.mech != null && a.Local.mech != first);
        // Five seconds of countdown, give or take the frame it began in.
        Assert.InRange(f.Runtime.Clock.UnscaledTime - destroyed, 4.95, 5.1);
        var second = a.Local.mech!;
        Assert.Equal(2, a.Local.stats.mechsUsed);
        // The wreck went on both clients; the new mech did not take a point that is taken.
        f.Pump(() => f[1].Match.MechForViewID(firstView) == null && f[1].Match.allMechs.Count == 2);
        Assert.Null(a.Match.MechForViewID(firstView));
        var at = second.Transform.Position;
        Assert.True(Enumerable.Range(1, 8).Any(n => BattleFixture.SpawnAt(n) == at));
        Assert.True(Vector3.Distance(at, f[1].Local!.mech!.Transform.Position) >= GameManager.SpawnClearRadius);

        // The last mech gone: no choice follows; the team has nothing left and the match ends.
        Destroy(second);
        f.Pump(() => f.Sides.All(s => s.Match.gameResult == GameManager.GameResult.MechsDestroyed), 20);
        Assert.All(f.Sides, s => Assert.Equal(Blue, s.Match.gameResultTeam));
        Assert.Equal(0, a.Local.stats.mechsLeft);
    }

    [Fact]
    public void A_taken_preferred_point_sends_the_mech_to_another_drawn_point()
    {
        using var f = new BattleFixture();
        f.Room("Domination", 1, ["a", "b"]);
        var blocker = new Steelbay.Engine.Core.GameObject("Container") { Layer = CombatLayers.Mech };
        blocker.AddComponent<Steelbay.Engine.Physics.BoxCollider>().Size = new Vector3(4, 4, 4);
        blocker.Transform.Position = BattleFixture.SpawnAt(2) + new Vector3(6, 0, 0);
        f.UntilEveryoneFights();
        var b = f[1].Local!.mech!.Transform.Position;
        Assert.NotEqual(BattleFixture.SpawnAt(2), b);
        Assert.Equal(BattleFixture.SpawnAt(1), f[0].Local!.mech!.Transform.Position);
    }
}

public class BattleBeaconTests
{
    static readonly TeamManager.Team Red = TeamManager.Team.Red, Blue = TeamManager.Team.Blue;

    static void Place(Side side, PlayerInstance p, Vector3 at) => side.Match.allMechs.Single(m => m.playerInstance == p).Transform.Position = at;

    [Fact]
    public void A_red_mech_alone_takes_the_beacon_in_34_ticks_and_the_blue_pool_drains_on_every_client_until_the_match_ends()
    {
        using var f = new BattleFixture();
        f.Room("Domination", 1, ["a", "b"]);
        f.UntilEveryoneFights();
        var master = f.Master;
        var red = master.Match.allPlayerInstances.Values.Single(p => p.team == Red);
        Place(master, red, BattleFixture.BeaconAt + new Vector3(2, 0, 0));

        int ticks = 0;
        master.Beacons.CancelInvoke(nameof(BeaconManager.UpdateBeacons));
        while (master.Beacon.teamOwning != Red)
        {
            master.Beacons.UpdateBeacons();
            ticks++;
            Assert.True(ticks < 40);
        }
        Assert.Equal(34, ticks);
        Assert.Equal(100f, master.Beacon.balance);
        Assert.Equal(1, red.stats.beaconPoints);
        Assert.Equal(1, master.Match.allMechs.Single(m => m.playerInstance == red).stats.beaconPoints);
        // The capturing tick drains already: 10 a second for one beacon.
        Assert.Equal(997f, master.Beacons.healthPointsBlue, 3);

        // The other client follows the balance and the pools.
        var other = f.Sides.Single(s => s != master);
        f.Pump(() => other.Beacon.teamOwning == Red);
        Assert.Equal(100f, other.Beacon.balance);

        master.Beacons.healthPointsBlue = 9f;
        master.Beacons.UpdateBeacons();
        Assert.Equal(6f, master.Beacons.healthPointsBlue, 3);
        master.Beacons.healthPointsBlue = 1f;
        master.Beacons.UpdateBeacons();
        f.Pump(() => f.Sides.All(s => s.Match.gameResult == GameManager.GameResult.BeaconZero));
        Assert.All(f.Sides, s => Assert.Equal(Red, s.Match.gameResultTeam));
        f.Pump(() => other.Beacons.healthPointsBlue <= 0f);
    }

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
        world.Frame();
        // The beacon counts the match's mechs; the test's registry stands in for the controller's.
        var counted = new List<Mech>();
        for (int i = 0; i < red + blue + redWrecks; i++)
        {
            var team = i < red ? Red : i < red + blue ? Blue : Red;
            var pilot = world.Pilot("P" + i, team);
            var mech = world.Spawn("mech_sprinter", pilot, new Vector3(i, 0, 0));
            if (i >= red + blue) mech.isDamaged = true;
            counted.Add(mech);
        }
        (beacon.balance, beacon.teamOwning) = (balance, owner);
        int r = 0, b = 0;
        beacon.UpdateBeacon(BeaconManager.TickPeriod, counted, ref r, ref b);
        Assert.Equal(after, beacon.balance, 3);
        Assert.Equal(ownerAfter, beacon.teamOwning);
        Assert.Equal((red, blue), (beacon.insideRed, beacon.insideBlue));
    }
}
