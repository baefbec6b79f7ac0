using Steelbay.Common;
using Steelbay.Game.Backend;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

/// <summary>
/// The room's server tells the backend how a battle went: its own clock for the length, the master's
/// end as relayed; and what the room holds that no client could play by is refused.
/// </summary>
public class BattleWitnessTests
{
    static List<BattleRecord> Witness(BattleFixture f)
    {
        var records = new List<BattleRecord>();
        f.Net.Service.Servers[0].Settings.Witness = new BattleWitness(r => { lock (records) records.Add(r); });
        return records;
    }

    [Fact]
    public void Each_player_gets_one_record_of_the_rooms_start_and_the_masters_end_and_a_leaver_is_not_finished()
    {
        using var f = new BattleFixture();
        var records = Witness(f);
        f.Room("Domination", 1, ["a", "b", "c", "d"]);
        f.UntilEveryoneFights();
        // d leaves mid-battle: its record says it did not see the end.
        f.Run(5);
        f[3].Member.Client.LeaveRoom();
        f.Run(1);
        var master = f.Master;
        // A peer's end is no end, on the clients or for the room.
        f.Sides.First(s => s != master).Match.networkView!.Call(GameManager.EndGameCall, Steelbay.Services.Realtime.NetworkTargets.AllBufferedViaServer, (byte)GameManager.GameResult.BeaconZero, (byte)TeamManager.Team.Blue, -1);
        f.Net.Settle();
        Assert.DoesNotContain(records, r => r.Finished);
        master.Match.EndGame(GameManager.GameResult.BeaconZero, TeamManager.Team.Red, null);
        f.Pump(() => records.Count == 4);

        BattleRecord Of(string id) => Assert.Single(records, r => r.PlayerId == id);
        Assert.Single(records.Select(r => r.BattleId).Distinct());
        // a and c were Red, b Blue (the room's "Players").
        Assert.Equal((true, true, 2, 2), (Of("a").Finished, Of("a").Won, Of("a").WinningTeam, Of("a").Result));
        Assert.Equal((true, false), (Of("b").Finished, Of("b").Won));
        Assert.Equal((true, true), (Of("c").Finished, Of("c").Won));
        Assert.Equal((false, false), (Of("d").Finished, Of("d").Won));
        Assert.Equal("Domination", Of("a").GameMode);
        // The length is the server's clock from the start's write to the end.
        Assert.InRange(Of("a").Seconds, 1, 30);
        Assert.True(Of("d").Ended < Of("a").Ended);

        // A second end is no second battle.
        master.Match.gameResult = GameManager.GameResult.GameInProgress;
        master.Match.EndGame(GameManager.GameResult.BeaconZero, TeamManager.Team.Blue, null);
        f.Net.Settle();
        Assert.Equal(4, records.Count);
    }

    [Fact]
    public void A_start_time_that_is_no_number_starts_nothing_until_the_master_writes_a_time_over_it()
    {
        using var f = new BattleFixture();
        var records = Witness(f);
        f.Room("Domination", 1, ["a", "b"]);
        f[0].Member.Client.SetRoomProperties(new Dictionary<string, object?> { [MatchRoomProperties.StartTime] = "soon" });
        f.Net.Settle();
        f.UntilEveryoneFights();
        Assert.All(f.Sides, s => Assert.True(s.Match.gameRoomTime!.startTime > 0));
        Assert.IsType<double>(f[1].Member.Client.Room!.CustomProperties[MatchRoomProperties.StartTime]);
        // Each client said so once, however often it looked.
        Assert.InRange(f.Net.Game.Lines(LogLevel.Warning).Count(l => l.Contains("StartTime 'soon' is not a number")), 1, 2);
        f.Master.Match.EndGame(GameManager.GameResult.TimeOver, TeamManager.Team.Blue, null);
        f.Pump(() => records.Count == 2);
        Assert.All(records, r => Assert.True(r.Finished));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("Capture")]
    public void A_room_game_mode_that_is_no_modes_name_is_refused_and_the_battle_plays_domination(string mode)
    {
        using var f = new BattleFixture();
        f.Room(mode, 1, ["a", "b"]);
        f.UntilEveryoneFights();
        Assert.All(f.Sides, s => Assert.Equal(GameModeManager.GameMode.Domination, s.Match.gameModeManager!.gameMode));
        Assert.Contains(f.Net.Game.Lines(LogLevel.Error), l => l.Contains("game mode '" + mode + "' is none of this game's"));
    }
}
