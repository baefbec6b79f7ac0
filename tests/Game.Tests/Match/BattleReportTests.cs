/*
 * Checks that the battle report a started match leaves in PlayerAccountNeighbours.battle can still
 * be read after the match is gone, and does not keep that match in memory. The match is started in
 * one scene, another scene replaces it, and a weak reference then tells whether a garbage
 * collection could take it.
 */
using System.Runtime.CompilerServices;
using Steelbay.Engine.Core;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class BattleReportTests
{
    // Apart, so that no local of the test keeps the match alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference StartMatch(string level)
    {
        var go = new GameObject(GameManager.ObjectName);
        var match = go.AddComponent<GameManager>();
        match.GameModeTest = GameModeManager.GameMode.Domination;
        match.gameRoomTime = go.AddComponent<GameRoomTime>();
        match.gameModeManager = go.AddComponent<GameModeManager>();
        match.gameModeManager.gameManager = match;
        match.hud = new RecordingHud();
        match.levelName = level;
        match.StartGame();
        Assert.Equal(level, PlayerAccountNeighbours.battle!.levelName);
        return new WeakReference(match);
    }

    [Fact]
    public void TheBattleReportOutlivesItsMatchWithoutKeepingItAlive()
    {
        using var game = new TestGame();
        game.Runtime.Scenes.Register("Arena", _ => { });
        game.Runtime.Scenes.Register("Menu", _ => { });
        game.Runtime.Scenes.Load("Arena");
        game.Host.RunFrame();
        var match = StartMatch("Harbour");
        game.Host.RunFrame();
        game.Runtime.Scenes.Load("Menu");
        game.Host.RunFrame();
        // A finalizer may be the last thing to hold an object, so the second collection takes what
        // the first one only queued. Without it the match could still count as alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(match.IsAlive, "the finished match is still held by its report");
        var report = PlayerAccountNeighbours.battle!;
        Assert.Equal("Harbour", report.levelName);
        Assert.Equal(0, report.roundTripTime);
        Assert.Equal("none", report.bestCloudRegion);
    }
}
