/*
 * Drives the in-match scoreboard, its rows and the end screen through a running battle and checks
 * what each client's HUD shows. A test builds a room through the battle fixture, takes the first
 * side's HUD, calls the handlers a button would call, and then lets simulated time pass before it
 * asserts, because menus and rows change over time and not at once. Row data is changed by writing
 * straight to a player's stats, which the list picks up at its next refresh, so a wait has to
 * follow each such write. The bonus figures and the outcome texts are checked by direct calls to
 * the functions that compute them.
 */
using Steelbay.Engine.Core;
using Steelbay.Game;
using static Steelbay.Game.GameManager;
using static Steelbay.Game.GameModeManager;

namespace Steelbay.Game.Tests;

public class ScoreboardTests
{
    /// <summary>
    /// Starts a room with pilots a and b, two mechs each and any bots named, and returns only once
    /// everyone fights, so tests can use the local mech at once. The caller owns the fixture and
    /// disposes it with using. f[0] is the side of pilot a.
    /// </summary>
    static BattleFixture Battle(string mode = "Domination", params string[] bots)
    {
        var f = new BattleFixture();
        f.Runtime.Screen.SetSize(1136, 640);
        f.Room(mode, 2, ["a", "b"], bots);
        f.UntilEveryoneFights();
        return f;
    }

    /// <summary>
    /// Names in displayed order, so comparing the array checks the sorting as well as the
    /// membership. Each row must already have its player.
    /// </summary>
    static string[] Names(PanelStats list) => list.Rows.Select(r => r.playerInstance!.pilotName).ToArray();

    [Fact]
    public void The_pause_button_opens_the_scoreboard_over_hidden_controls_and_closes_it_again()
    {
        using var f = Battle();
        var hud = f[0].Hud;
        hud.OnPauseClicked();
        // The open flags are read only after half a second, which leaves the menu time to finish
        // opening.
        f.Run(0.5);
        Assert.True(hud.isStatsOpen);
        Assert.True(hud.menuStats!.IsOpen);
        Assert.False(hud.panelTouchControls!.ActiveSelf);
        Assert.True(hud.menuStats.buttonClose!.ActiveSelf);
        Assert.Equal(MenuStats.AbortText, hud.menuStats.labelAbortMatch!.Text);

        // The pause button again closes it, and the controls come back over the live mech.
        hud.OnPauseClicked();
        f.Run(0.5);
        Assert.False(hud.isStatsOpen);
        Assert.False(hud.menuStats.GameObject.ActiveSelf);
        Assert.True(hud.panelTouchControls.ActiveSelf);
    }

    [Fact]
    public void Before_the_start_the_scoreboard_opens_with_its_close_button_and_the_abort_caption()
    {
        // Built by hand and not through Battle, which would wait until everyone fights; after 0.1
        // s the match is still waiting for its start.
        using var f = new BattleFixture();
        f.Room("Domination", 2, ["a", "b"]);
        f.Run(0.1);
        var hud = f[0].Hud;
        Assert.Equal(GameResult.WaitingForGameStart, f[0].Match.gameResult);
        hud.OnPauseClicked();
        f.Run(0.5);
        var menu = hud.menuStats!;
        Assert.True(menu.IsOpen);
        Assert.Equal(1f, menu._canvasGroup!.Alpha);
        Assert.True(menu.buttonClose!.ActiveSelf);
        Assert.Equal(MenuStats.AbortText, menu.labelAbortMatch!.Text);
        // Summed over both lists, so the check holds whichever team each pilot was put in.
        Assert.Equal(2, menu.panelStatsRed!.Rows.Count + menu.panelStatsBlue!.Rows.Count);
    }

    [Fact]
    public void Closing_the_scoreboard_over_a_destroyed_mech_asks_for_the_next_mech_unless_the_countdown_runs()
    {
        using var f = Battle();
        var side = f[0];
        var hud = side.Hud;
        var mech = side.Local!.mech!;
        hud.OnPauseClicked();
        f.Run(0.3);
        // Destroyed while the scoreboard is up, the countdown running: closing leaves the choice to the countdown.
        mech.isDamaged = true;
        // The respawn panel being active is what counts as a running countdown here, so the test
        // switches it by hand.
        hud.respawnManager!.panel!.SetActive(true);
        // Read before the close, as the base for both checks: unchanged while the countdown runs,
        // exactly one more once it is over.
        int used = side.Local.stats.mechsUsed;
        hud.menuStats!.OnCloseClicked();
        f.Run(0.3);
        Assert.Equal(used, side.Local.stats.mechsUsed);
        // The controls stay hidden after this close because there is no live mech to steer.
        Assert.False(hud.panelTouchControls!.ActiveSelf);

        // The countdown over: closing opens the choice, which takes the next mech.
        hud.respawnManager.panel.SetActive(false);
        hud.OnPauseClicked();
        f.Run(0.3);
        // This time the pause button does the closing, where the first half used the close button,
        // so both ways out are covered.
        hud.OnPauseClicked();
        // Waits for the condition and not for a fixed time, since taking the next mech needs some
        // frames to go through.
        f.Pump(() => side.Local.stats.mechsUsed == used + 1);
        Assert.NotSame(mech, side.Local.mech);
    }

    [Fact]
    public void Rows_sort_by_truncated_damage_then_by_the_larger_view_id_and_refresh_every_fifth_of_a_second()
    {
        using var f = Battle("Domination", "Anvil", "Bristle");
        var side = f[0];
        var hud = side.Hud;
        // Copied to a list so that pilots can be looked up by name below; the instances are the
        // live ones, and writing to their stats changes what the rows show.
        var all = side.Match.allPlayerInstances.Values.ToList();
        hud.OnPauseClicked();
        f.Run(0.3);
        var menu = hud.menuStats!;
        // a and Anvil are Red, b and Bristle Blue; equal damage puts the larger view id (the bot) first.
        var red = menu.panelStatsRed!;
        Assert.Equal(new[] { "Anvil", "Pilot a" }, Names(red));

        var a = all.Single(p => p.pilotName == "Pilot a");
        // A fraction just under 100 tells truncation from rounding: the row has to show 99, not
        // 100.
        a.stats.damageApplied = 99.9f;
        // This wait must end before the next refresh, so the old order still stands; with the 0.15
        // s that follow, 0.25 s have passed, longer than the 0.2 s interval, and the new order
        // must be there. The result also depends on the 0.3 s run after opening, so changing any
        // of these waits can move a refresh to the wrong side of an assert.
        f.Run(0.1);
        Assert.Equal(new[] { "Anvil", "Pilot a" }, Names(red));
        f.Run(0.15);
        Assert.Equal(new[] { "Pilot a", "Anvil" }, Names(red));
        // Taken after the re-sort, so this is the row of Pilot a, now on top.
        var row = red.Rows[0];
        Assert.Equal(99, row.damage);
        Assert.Equal("99", row.labelDamage!.Text);
        // The rows are moved, not made again; the local player's row is marked.
        Assert.Equal(new[] { row.Transform, red.Rows[1].Transform }, red.transformContent!.Children.Where(c => c.GameObject.ActiveSelf).ToArray());
        Assert.True(row.panelHighlight!.ActiveSelf);
        Assert.False(red.Rows[1].panelHighlight!.ActiveSelf);
        // This client's own row shows its measured round trip, not the age of its own heartbeat.
        Assert.Equal(StatsEntry.PingText(side.Match.Client!.Ping), row.labelHeartbeat!.Text);

        // A bot has no heartbeat and no profile from the network; a tie of 99.9 against 99 is a tie.
        Assert.Equal("", red.Rows[1].labelHeartbeat!.Text);
        all.Single(p => p.pilotName == "Anvil").stats.damageApplied = 99f;
        f.Run(0.25);
        Assert.Equal(new[] { "Anvil", "Pilot a" }, Names(red));
        // The Blue list keeps its order, as nothing was written to its players: both are level and
        // the bot has the larger view id.
        Assert.Equal(new[] { "Bristle", "Pilot b" }, Names(menu.panelStatsBlue!));
    }

    [Fact]
    public void A_row_shows_its_mechs_left_its_bonus_and_dims_its_name_when_the_player_leaves()
    {
        // A bot on b's side keeps the match going once b has left.
        using var f = Battle("Domination", "Anvil", "Bristle");
        var side = f[0];
        var hud = side.Hud;
        hud.OnPauseClicked();
        f.Run(0.3);
        // The row is found by name once and kept; the later asserts on it also rely on refreshes
        // reusing it for the same player.
        var row = hud.menuStats!.panelStatsBlue!.Rows.Single(r => r.playerInstance!.pilotName == "Pilot b");
        var b = row.playerInstance!;
        // Two mechs: two icons shown, three hidden; the lost one greys from the last down.
        Assert.Equal(new[] { true, true, false, false, false }, row.imageMechs.Select(i => i!.GameObject.ActiveSelf).ToArray());
        b.stats.mechsLeft = 1;
        Assert.False(row.panelBonus!.ActiveSelf);
        b.stats.bonusKills = 0;
        f.Run(0.25);
        // With one mech left of two, the first icon keeps the active colour and the second takes
        // the damaged one.
        Assert.Equal(new[] { row.colorMechActive, row.colorMechDamaged }, row.imageMechs.Take(2).Select(i => i!.Color).ToArray());
        // b is the other team: on this client's red side.
        Assert.Equal(row.colorTeamRed, row.labelName!.Color);

        // Index 1 is the client of pilot b. The first side learns of the loss over the network, so
        // the test pumps until b counts as disconnected there, and then allows one refresh for the
        // row to follow.
        f.Net[1].Client.Disconnect();
        f.Pump(() => !b.IsPlayerConnected());
        f.Run(0.25);
        Assert.Equal(row.colorTeamRedLeft, row.labelName.Color);
        // A player who left keeps the row: Bristle and Pilot b are both still listed.
        Assert.Equal(2, hud.menuStats.panelStatsBlue.Rows.Count);
    }

    [Fact]
    public void The_heartbeat_cell_shows_whole_milliseconds_and_the_bonus_takes_the_winners_factor_only_after_a_domination_end()
    {
        // 0.0456 s is 45.6 ms, cut to 45 and not rounded to 46.
        Assert.Equal("45 ms", StatsEntry.HeartbeatText(0.0456));
        using var f = Battle();
        var match = f[0].Match;
        // The factor is set by hand, so the expected numbers don't depend on any configured value.
        match.gameResultCalculation = new PlayerAccountGameResultCalculation { BonusFactorOnWinningTeam = 1.5f };
        var stats = new Stats { bonusKills = 3, bonusBeacons = 2 };
        // 3 kills and 2 beacons give 5. No result is set yet, so the factor is not applied even
        // though it is there.
        Assert.Equal(5, StatsEntry.Bonus(stats, TeamManager.Team.Red, match));
        (match.gameResult, match.gameResultTeam) = (GameResult.TimeOver, TeamManager.Team.Red);
        // 5 x 1.5 = 7.5, shown as 7. The Blue team below did not win and stays at 5.
        Assert.Equal(7, StatsEntry.Bonus(stats, TeamManager.Team.Red, match));
        Assert.Equal(5, StatsEntry.Bonus(stats, TeamManager.Team.Blue, match));
        // Same result and same winning team, but outside Domination the factor no longer counts,
        // so Red drops back to 5.
        match.gameModeManager!.gameMode = GameMode.LastMechStanding;
        Assert.Equal(5, StatsEntry.Bonus(stats, TeamManager.Team.Red, match));
    }

    /// <summary>
    /// The columns after won are the pre-message, the title, the subtitle and which colour to use.
    /// A null means the outcome has none: Last Mech Standing ended by beacons gets only a title.
    /// The colour is a column of its own because it can be missing while won still has a value.
    /// </summary>
    [Theory]
    [InlineData(GameMode.LastMechStanding, GameResult.MechsDestroyed, true, "VICTORY", "VICTORY!", "You destroyed all other mechs", true)]
    [InlineData(GameMode.LastMechStanding, GameResult.TimeOver, false, "TIME OVER", "DEFEAT!", "No winner in this round, time limit reached", false)]
    [InlineData(GameMode.LastMechStanding, GameResult.MechsDestroyed, false, "DEFEAT!", "DEFEAT!", "Your mechs have been destroyed", false)]
    [InlineData(GameMode.LastMechStanding, GameResult.BeaconZero, false, null, "DEFEAT!", null, null)]
    [InlineData(GameMode.Domination, GameResult.TimeOver, true, "VICTORY!", "VICTORY!", "Your team won by performing best", true)]
    [InlineData(GameMode.Domination, GameResult.MechsDestroyed, true, "VICTORY!", "VICTORY!", "Your team won by destroying all mechs", true)]
    [InlineData(GameMode.Domination, GameResult.BeaconZero, true, "VICTORY!", "VICTORY!", "Your team won by dominating the beacons", true)]
    [InlineData(GameMode.Domination, GameResult.TimeOver, false, "DEFEAT!", "DEFEAT!", "Your team lost because other team performed better", false)]
    [InlineData(GameMode.Domination, GameResult.MechsDestroyed, false, "DEFEAT!", "DEFEAT!", "Your team lost because all mechs are destroyed", false)]
    [InlineData(GameMode.Domination, GameResult.BeaconZero, false, "DEFEAT!", "DEFEAT!", "Your team lost because dominated by beacons", false)]
    public void Each_mode_and_outcome_has_its_texts(GameMode mode, GameResult result, bool won, string? pre, string title, string? sub, bool? wonColour)
    {
        var o = MenuEndGame.OutcomeFor(mode, result, won);
        Assert.Equal((pre, title, sub, wonColour, won), (o.preMessage, o.title, o.subTitle, o.wonColour, o.won));
    }

    [Fact]
    public void The_end_closes_the_scoreboard_and_opens_the_end_screen_whose_rows_keep_refreshing_and_whose_button_leaves()
    {
        using var f = Battle();
        var side = f[0];
        var hud = side.Hud;
        hud.OnPauseClicked();
        f.Run(0.3);
        var master = f.Master;
        (master.Beacons.healthPointsRed, master.Beacons.healthPointsBlue) = (400f, 500f);
        // The clock is set to zero on each side, so no client has to wait for the remaining time
        // to run down or to be synchronised.
        foreach (var s in f.Sides) s.Match.gameRoomTime!.roomTime = 0;
        f.Pump(() => f.Sides.All(s => s.Hud.menuEndGame!.IsOpen));
        f.Run(0.3);
        // The scoreboard's closing brings no controls back over the end screen.
        Assert.False(hud.isStatsOpen);
        Assert.False(hud.panelTouchControls!.ActiveSelf);
        var end = hud.menuEndGame!;
        // The expected texts and colours follow from the local pilot's team, so the test holds on
        // either side of the result.
        bool won = side.Local!.team == TeamManager.Team.Blue;
        Assert.Equal(won ? "VICTORY!" : "DEFEAT!", end.labelTitle!.Text);
        Assert.Equal(won ? "Your team won by performing best" : "Your team lost because other team performed better", end.labelSubTitle!.Text);
        Assert.Equal(won ? end.colorWon : end.colorDefeat, end.imagePanelBackground!.Color);
        Assert.Equal(won, end.panelWon!.ActiveSelf);
        Assert.False(hud.panelEnd!.ActiveSelf);

        // The pause button does nothing over the end screen.
        hud.OnPauseClicked();
        f.Run(0.3);
        Assert.False(hud.isStatsOpen);

        // One pilot per team and no bots, so the own team's list has exactly one row; Single would
        // throw otherwise.
        var ownRow = (side.Local.team == TeamManager.Team.Red ? end.panelStatsRed : end.panelStatsBlue)!.Rows.Single();
        // 321.5 must appear as 321 within 0.25 s, which shows that the end screen's rows refresh
        // at the same pace and truncate the same way as the scoreboard's.
        side.Local.stats.damageApplied = 321.5f;
        f.Run(0.25);
        Assert.Equal("321", ownRow.labelDamage!.Text);

        // Leaving loads the menu scene, so an empty one is registered under its name first.
        f.Runtime.Scenes.Register(GameManager.MenuScene, _ => { });
        end.OnBackToMenuClicked();
        Assert.NotNull(GameProfile.Instance!.finalGameResult);
    }

    [Fact]
    public void Last_mech_standing_lists_everyone_in_one_column_below_five_and_two_from_five()
    {
        using var f = Battle("LastMechStanding", "Anvil", "Bristle");
        var hud = f[0].Hud;
        hud.OnPauseClicked();
        f.Run(0.3);
        var menu = hud.menuStats!;
        Assert.False(menu.panelContentStatsDomination!.ActiveSelf);
        // Both pilots and both bots share one list, with no split by team.
        Assert.Equal(4, menu.panelStatsLastMechStanding!.Rows.Count);
        Assert.Equal(1, menu.gridLayoutLastMechStanding!.constraintCount);
        // The left header belongs to the two-column layout, so with one column it is off.
        Assert.False(menu.headerLeftLastMechStanding!.ActiveSelf);

        // A fifth participant with a team: the lists are rebuilt in two columns.
        var match = f[0].Match;
        var go = new GameObject("Cobalt");
        PlayerInstance.BuildTemplate(go);
        var fifth = go.GetComponent<PlayerInstance>()!;
        (fifth.isBot, fifth.team, fifth.pilotName, fifth.gameManager) = (true, TeamManager.Team.Red, "Cobalt", match);
        // Nine above the first bot id leaves room for the two bots already in the match; view ids
        // must differ, as they also break ties in the sorting.
        fifth.networkView!.ViewId = PlayerInstance.FirstBotViewId + 9;
        match.RegisterPlayerInstance(fifth);
        // Registering alone doesn't change the open menu; the next refresh notices the fifth
        // participant.
        f.Run(0.25);
        Assert.Equal(5, menu.panelStatsLastMechStanding.Rows.Count);
        Assert.Equal(2, menu.gridLayoutLastMechStanding.constraintCount);
        Assert.True(menu.headerLeftLastMechStanding.ActiveSelf);
    }
}
