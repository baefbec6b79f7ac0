/*
 * Checks the mode-dependent rules of a match without a network room: team colours, the clock text,
 * a bot's next role and the end bonuses. Offline builds a TestGame with a GameManager, its clock,
 * its mode manager and a HUD that only records; each test then sets the few fields it needs and
 * calls one rule directly. The caller owns the returned game and disposes it.
 */
using Steelbay.Engine.Core;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

/// <summary>Records what the match shows on its HUD.</summary>
sealed class RecordingHud : IBattleHud
{
    public readonly List<string> times = new(), lines = new();
    public void SetRoomTime(string text) => times.Add(text);
    public void ShowMessage(string text) => lines.Add(text);
    public void ShowMessageKill(Mech? killer, Mech killed) => lines.Add((killer?.pilotName ?? "-") + " > " + killed.pilotName);
}

public class GameModeTests
{
    /// <summary>
    /// The mode is set and the parts are wired by hand before the one frame runs, so whatever first
    /// runs in that frame finds them in place.
    /// </summary>
    static (TestGame game, GameManager match) Offline(GameModeManager.GameMode mode)
    {
        var game = new TestGame();
        var go = new GameObject(GameManager.ObjectName);
        var match = go.AddComponent<GameManager>();
        match.GameModeTest = mode;
        match.gameRoomTime = go.AddComponent<GameRoomTime>();
        match.gameModeManager = go.AddComponent<GameModeManager>();
        match.gameModeManager.gameManager = match;
        match.hud = new RecordingHud();
        game.Host.RunFrame();
        return (game, match);
    }

    [Theory]
    // mode, local team; the colour team Red and team Blue are shown in, and the sides they are shown on
    [InlineData(GameModeManager.GameMode.Domination, TeamManager.Team.Blue, "red", "blue", TeamManager.Team.Red, TeamManager.Team.Blue)]
    [InlineData(GameModeManager.GameMode.Domination, TeamManager.Team.Red, "blue", "red", TeamManager.Team.Blue, TeamManager.Team.Red)]
    [InlineData(GameModeManager.GameMode.LastMechStanding, TeamManager.Team.Red, "red", "blue", TeamManager.Team.Red, TeamManager.Team.Blue)]
    public void Everyone_sees_the_own_team_in_blue_in_domination(GameModeManager.GameMode mode, TeamManager.Team local, string redShownIn, string blueShownIn,
        TeamManager.Team redSide, TeamManager.Team blueSide)
    {
        var (game, match) = Offline(mode);
        using var _ = game;
        var me = new GameObject("Me").AddComponent<PlayerInstance>();
        // The team is set before the instance becomes the local player, since the colours depend
        // on the local player's team.
        me.team = local;
        match.SetLocalPlayerInstance(me);
        var modes = match.gameModeManager!;
        // Turns the table's words into the match's own colours, so the test does not depend on
        // their values. In Domination a local Red player swaps both colour and side; in
        // LastMechStanding the same player swaps nothing.
        Color Named(string n) => n == "red" ? match.colorTeamRed : match.colorTeamBlue;
        Assert.Equal((Named(redShownIn), Named(blueShownIn)), (modes.GetVisualColorForTeam(TeamManager.Team.Red), modes.GetVisualColorForTeam(TeamManager.Team.Blue)));
        Assert.Equal((redSide, blueSide), (modes.GetVisualTeam(TeamManager.Team.Red), modes.GetVisualTeam(TeamManager.Team.Blue)));
    }

    [Fact]
    public void The_clock_shows_the_whole_room_time_before_the_start_is_known()
    {
        var (game, match) = Offline(GameModeManager.GameMode.Domination);
        using var _ = game;
        match.UpdateGameTime();
        // No start time has been set, so the text is the full room time: 90 seconds read as 01:30.
        Assert.Equal("01:30", ((RecordingHud)match.hud!).times.Last());
        // A room time of zero must still give a well-formed text.
        match.gameRoomTime!.roomTime = 0;
        match.UpdateGameTime();
        Assert.Equal("00:00", ((RecordingHud)match.hud!).times.Last());
    }

    [Fact]
    public void A_bot_in_last_mech_standing_keeps_engaging_nine_times_in_ten_and_never_heads_for_a_beacon()
    {
        var (game, match) = Offline(GameModeManager.GameMode.LastMechStanding);
        using var _ = game;
        var modes = match.gameModeManager!;
        // A fixed seed makes the 10000 draws the same on each run.
        modes.random = new Random(11);
        var roles = Enumerable.Range(0, 10000).Select(_ => modes.DecideForNextRole(Mech.Role.Engaging, false, false, 0f)).ToList();
        // Nothing is counted here as staying with the current role. Nine in ten of 10000 is 9000,
        // and the range allows 200 either way.
        Assert.InRange(roles.Count(r => r == Mech.Role.Nothing), 8800, 9200);
        Assert.DoesNotContain(Mech.Role.HeadingBeacon, roles);
    }

    [Fact]
    public void Bonuses_go_to_each_teams_first_best_and_only_for_more_than_nothing()
    {
        var (game, match) = Offline(GameModeManager.GameMode.Domination);
        using var _ = game;
        // The two amounts differ, so a kill bonus paid as a beacon bonus would show in the result.
        match.gameResultCalculation = new PlayerAccountGameResultCalculation { BonusPlatinumMostKills = 5, BonusPlatinumMostBeacons = 3 };
        PlayerInstance Add(int view, TeamManager.Team team, int kills, int beacons)
        {
            var p = new GameObject("P" + view).AddComponent<PlayerInstance>();
            p.networkView = p.GameObject.AddComponent<Steelbay.Services.Realtime.NetworkView>();
            // The view id is given before registering; it sets the participants apart.
            p.networkView.ViewId = view;
            (p.team, p.stats.kills, p.stats.beaconPoints) = (team, kills, beacons);
            match.RegisterPlayerInstance(p);
            return p;
        }
        // a and b tie at 2 kills on Red, b alone has a beacon point, and c is the best of Blue
        // with nothing at all.
        var a = Add(10001, TeamManager.Team.Red, 2, 0);
        var b = Add(10002, TeamManager.Team.Red, 2, 1);
        var c = Add(10003, TeamManager.Team.Blue, 0, 0);
        // A second registration of the same participant is refused, which keeps a from being
        // counted twice.
        Assert.False(match.RegisterPlayerInstance(a));
        match.UpdateBonusStats();
        // a, the first of the tied pair, gets the 5 and b gets none of it; b gets the 3 for its
        // beacon point. c leads Blue with zero, and zero earns no bonus.
        Assert.Equal([(5, 0), (0, 3), (0, 0)], new[] { a, b, c }.Select(p => (p.stats.bonusKills, p.stats.bonusBeacons)));
    }
}
