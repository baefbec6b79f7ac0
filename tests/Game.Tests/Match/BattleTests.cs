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
