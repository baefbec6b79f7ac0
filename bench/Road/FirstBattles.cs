using System.Diagnostics;
using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Game;
using Steelbay.Services.Realtime;

namespace Steelbay.Bench.Road;

/// <summary>
/// How a new player fares after the lesson: each battle is a fresh account (rank 1, the starting
/// hangar) self-played headless against the bots the matchmaking gives that rank, with the tutorial
/// moved past the first battle's lesson, whose hold on the bots would make the fight no measure.
/// Reports each battle's result and the seconds each of the player's mechs lived from its start to
/// its destruction (or to the match's end), then the win share, the mean life and how many lives
/// ended within 15 s.
/// </summary>
static class FirstBattles
{
    sealed record Battle(bool Won, GameManager.GameResult Result, List<double> Lives, int Kills, List<double> BotLives, double Length);

    /// <summary>A life this short is a mech lost before its pilot could do anything about it.</summary>
    const int ShortLife = 15;

    public static void Run(int battles)
    {
        Console.WriteLine("// first battles: " + battles + " fresh rank-1 accounts, self-played, each against the bots of its rank");
        var clock = Stopwatch.StartNew();
        var all = new List<Battle>();
        for (int i = 1; i <= battles; i++)
        {
            var battle = One();
            all.Add(battle);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"battle {i,2}: {(battle.Won ? "won " : "lost")} ({battle.Result}), {battle.Length:F0} s long, {battle.Kills} kills, mechs lived {string.Join(", ", battle.Lives.Select(l => l.ToString("F0", CultureInfo.InvariantCulture) + " s"))} ({clock.Elapsed.TotalSeconds:F0} s)"));
        }
        var lives = all.SelectMany(b => b.Lives).ToList();
        var botLives = all.SelectMany(b => b.BotLives).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"won {all.Count(b => b.Won)} of {all.Count} ({100.0 * all.Count(b => b.Won) / Math.Max(1, all.Count):F0} %); mean life of a mech {(lives.Count > 0 ? lives.Average() : 0):F1} s over {lives.Count} mechs (shortest {(lives.Count > 0 ? lives.Min() : 0):F0} s, {lives.Count(l => l < ShortLife)} within {ShortLife} s of the start); bots' mechs destroyed in the match lived {(botLives.Count > 0 ? botLives.Average() : 0):F1} s on average"));
    }

    /// <summary>The game's own unscaled seconds as a clock for the embedded servers.</summary>
    sealed class GameTime(FrameClock clock) : TimeProvider
    {
        readonly DateTimeOffset start = DateTimeOffset.UtcNow - TimeSpan.FromSeconds(clock.UnscaledTime);
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => (long)(clock.UnscaledTime * TimeSpan.TicksPerSecond);
        public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(clock.UnscaledTime);
    }

    static Battle One()
    {
        using var game = new InProcessGame(window: false, maxPlayers: 0);
        var runtime = game.Host.Runtime;
        // The battle runs many times faster than the wall: on the wall's clock the server's flood
        // guard would cut off a master that sends at a player's pace, so it counts on the game's.
        var gameTime = new GameTime(runtime.Clock);
        foreach (var server in EmbeddedRealtime.Host.Servers) server.Settings.Time = gameTime;
        bool inBattle = false, back = false;
        runtime.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == "Menu" && inBattle) back = true;
            inBattle = scene.Name is not ("Menu" or GameSetup.FirstScene);
        };
        var lives = new List<double>();
        Mech? current = null;
        double bornAt = 0;
        int kills = 0;
        var botsBorn = new Dictionary<Mech, double>();
        var botLives = new List<double>();
        double started = -1, ended = -1;
        // A battle ends within minutes; a run that never comes back is no result.
        double limit = runtime.Clock.UnscaledTime + 900;
        while (!back)
        {
            if (runtime.Clock.UnscaledTime > limit) throw new TimeoutException("the battle did not come back to the menus");
            game.Host.RunFrame();
            if (!inBattle && TeachManager.Instance is { currentStep: TeachManager.Step.FirstBattle } teach
                && PlayerAccount.Instantiated() && PlayerAccount.Instance?.IsUserLoggedIn() == true)
                teach.SelectStep(TeachManager.Step.SecondBattle);
            if (!inBattle || GameManager.Instance is not { } match) continue;
            double now = runtime.Clock.UnscaledTime;
            if (started < 0 && match.IsGameInProgress()) started = now;
            if (started >= 0 && ended < 0 && !match.IsGameInProgress()) ended = now;
            var mech = match.localPlayerInstance?.mech;
            if (current != null && (!current.IsAlive() || current.isDamaged || mech != current))
            {
                lives.Add(now - bornAt);
                current = null;
            }
            if (current == null && match.IsGameInProgress() && mech.IsAlive() && !mech!.isDamaged)
            {
                current = mech;
                bornAt = now;
            }
            if (match.localPlayerInstance is { } local) kills = local.stats.kills;
            foreach (var m in match.allMechs)
                if (m.IsAlive() && m.isBot && !m.isDamaged && match.IsGameInProgress()) botsBorn.TryAdd(m, now);
            foreach (var (m, born) in botsBorn.ToList())
                if (!m.IsAlive() || m.isDamaged)
                {
                    botLives.Add(now - born);
                    botsBorn.Remove(m);
                }
            if (current != null && !match.IsGameInProgress() && match.gameResult != GameManager.GameResult.WaitingForGameStart)
            {
                // Still standing at the end: it lived the whole rest of the match.
                lives.Add(now - bornAt);
                current = null;
            }
        }
        var result = GameProfile.Instantiated() ? GameProfile.Instance?.finalGameResult : null;
        return new Battle(result?.won == true, result?.result ?? GameManager.GameResult.WaitingForGameStart, lives, kills, botLives, ended - started);
    }
}
