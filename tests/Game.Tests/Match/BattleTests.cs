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
