/*
 * Plays one whole bot match in each of two game modes and judges its final state by that mode's
 * rules. BotBattle runs the battle to its end first; the checks then read the participants and the
 * result from its GameManager. How a battle turns out is left open, so the checks tie the result
 * to who still has mechs and do not expect one winner.
 */
using Steelbay.Game;
using Steelbay.Tests.Support;
using Xunit.Abstractions;

namespace Steelbay.Game.Tests;

public class BotBattleTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(GameModeManager.GameMode.Domination)]
    [InlineData(GameModeManager.GameMode.LastMechStanding)]
    public void Six_against_six_bots_fight_a_real_arena_to_the_end_by_the_modes_rules(GameModeManager.GameMode mode)
    {
        // The 90 s room time lies below the 120 s limit, so a battle that nobody wins can still
        // end by TimeOver within the run.
        using var battle = new BotBattle(mode, roomTime: 90);
        double took = battle.RunToEnd(limitSeconds: 120);
        var gm = battle.Match;
        var everyone = gm.allPlayerInstances.Values.ToList();
        Assert.Equal(2 * BotBattle.PerTeam, everyone.Count);
        Assert.Equal(2 * BotBattle.PerTeam - 1, everyone.Count(p => p.isBot));

        // Every kill took a mech that had been fielded.
        int kills = everyone.Sum(p => p.stats.kills);
        // A bot's fielded mechs are its configurations marked used; the one human participant has
        // the number in its stats.
        int fielded = everyone.Sum(p => p.isBot ? p.botConfiguration!.mechConfigurations.Count(m => m.used) : p.stats.mechsUsed);
        output.WriteLine($"{mode}: {gm.gameResult} {gm.gameResultTeam} {gm.gameResultPlayerInstance?.pilotName} after {took:F1} s, {kills} kills of {fielded} mechs");
        Assert.InRange(kills, 1, fielded);

        // These are participants with a mech left, not mechs. SingleOrDefault below gives null for
        // none and throws for two or more.
        var alive = everyone.Where(p => p.stats.mechsLeft >= 1).ToList();
        if (mode == GameModeManager.GameMode.Domination)
        {
            Assert.Contains(gm.gameResult, new[] { GameManager.GameResult.BeaconZero, GameManager.GameResult.MechsDestroyed, GameManager.GameResult.TimeOver });
            Assert.Contains(gm.gameResultTeam, new[] { TeamManager.Team.Red, TeamManager.Team.Blue });
            // Destroyed mechs end it only when the losing side has none left.
            if (gm.gameResult == GameManager.GameResult.MechsDestroyed)
                Assert.DoesNotContain(alive, p => p.team != gm.gameResultTeam);
        }
        else
        {
            // With everyone on Red the team cannot name the winner; the result's player instance
            // does.
            Assert.All(everyone, p => Assert.Equal(TeamManager.Team.Red, p.team));
            Assert.Contains(gm.gameResult, new[] { GameManager.GameResult.MechsDestroyed, GameManager.GameResult.TimeOver });
            // The last one standing wins; none standing is a draw.
            if (gm.gameResult == GameManager.GameResult.MechsDestroyed)
                Assert.Equal(alive.SingleOrDefault(), gm.gameResultPlayerInstance);
        }
        Assert.Empty(battle.Errors);
    }
}
