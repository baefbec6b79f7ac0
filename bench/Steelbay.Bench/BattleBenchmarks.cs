using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Game;
using Steelbay.Tests.Support;

namespace Steelbay.Bench;

/// <summary>
/// How fast a six-against-six bot battle simulates: 30 s of the fight in a real arena (1,800 frames
/// of 1/60 s) on one thread, beside the same arena's 1,800 frames with nobody in it. Each iteration
/// builds a fresh battle and runs it until every mech stands before the measured part begins. The
/// speed against real time is 30 s over the row's mean (goal: at least 50, so a mean under 600 ms).
/// Three warm-up battles first: the runtime's compiler settles its optimised code over the first few,
/// and a match runs for minutes, so the steady speed is the one that counts.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 5, invocationCount: 1)]
[MemoryDiagnoser]
public class BattleBenchmarks
{
    public const int Frames = 1800;

    BotBattle? battle;
    HeadlessHost? empty;
    string? emptyData;

    [IterationSetup(Target = nameof(Battle))]
    public void SetUpBattle()
    {
        // Long enough that the clock does not end it inside the measured part.
        battle = new BotBattle(GameModeManager.GameMode.Domination, roomTime: 600);
        battle.Pump(() => battle.Match.IsGameInProgress() && battle.Match.allMechs.Count >= 2 * BotBattle.PerTeam, "field every mech", 60);
    }

    [IterationCleanup(Target = nameof(Battle))]
    public void CleanUpBattle()
    {
        if (battle is { Ended: true }) Console.WriteLine("// battle: the match ended inside the measured part");
        battle?.Dispose();
        battle = null;
    }

    // The yardstick: the level on its own, its guards, doors, props and match objects, without a participant.
    [IterationSetup(Target = nameof(EmptyArena))]
    public void SetUpEmpty()
    {
        emptyData = Path.Combine(Path.GetTempPath(), "steelbay-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(emptyData);
        empty = new HeadlessHost(new ManualClock(BotBattle.FrameStep), new RuntimeOptions
        {
            PersistentDataPath = emptyData,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "Content"),
        });
        GameSetup.Install(empty.Runtime);
        if (!ArenaLevels.Build("Canyon", empty.Runtime.Scenes.ActiveScene!)) throw new InvalidOperationException("no arena Canyon");
        empty.RunFrames(60);
    }

    [IterationCleanup(Target = nameof(EmptyArena))]
    public void CleanUpEmpty()
    {
        empty?.Dispose();
        empty = null;
        try { Directory.Delete(emptyData!, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "empty arena, 30 s")]
    public void EmptyArena() => empty!.RunFrames(Frames);

    [Benchmark(Description = "6 v 6 bot battle, 30 s")]
    public void Battle()
    {
        for (int i = 0; i < Frames && !battle!.Ended; i++) battle.Frame(waitForService: false);
    }
}
