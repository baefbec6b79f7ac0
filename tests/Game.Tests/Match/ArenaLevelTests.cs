/*
 * Checks the arena levels both as loaded scenes and as data. A theory loads each level into a
 * TestGame and follows it from the wiring of its match objects over the merged collider and the
 * walkable grid to the fog that must go with it. The remaining tests compare the level names with
 * the shipped match configurations, measure the layout of the spawn points, and load a level whose
 * file is absent. Objects are found by name through the static GameObject.Find, so lookups work
 * only after the scene has been loaded.
 */
using System.Numerics;
using System.Text.Json;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game.Tests;

public class ArenaLevelTests
{
    /// <summary>
    /// Taken from the arena list itself, so a level added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Levels => new(ArenaLevels.Names);

    /// <summary>One load per level: the match objects by name, the merged colliders, and paths from every spawn to every beacon.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void LevelLoadsWithItsMatchObjectsAndEverySpawnPointReachesEveryBeacon(string level)
    {
        using var game = new TestGame();
        game.Runtime.Scenes.Load(level);
        Assert.Equal(level, game.Runtime.Scenes.ActiveSceneName);
        // A level that can't be read logs an error and loads empty instead of throwing, so the log
        // is checked before any object is looked up.
        Assert.Empty(game.Lines(Steelbay.Common.LogLevel.Error));

        var controller = Named(GameManager.ObjectName);
        var gm = controller.GetComponent<GameManager>()!;
        // The manager must refer to the very components on its own object; an equal but separate
        // instance would fail.
        Assert.Same(controller.GetComponent<GameRoomTime>(), gm.gameRoomTime);
        Assert.Same(controller.GetComponent<GameModeManager>(), gm.gameModeManager);
        Assert.NotNull(gm.beaconManager);
        Assert.Same(gm, gm.cameraManager!.gameManager);
        Assert.Equal(Camera.MainCameraTag, gm.cameraManager.mainCamera!.GameObject.Tag);
        // Snow belongs to one level: the particle object exists in each of them but is active only
        // in "Mountain".
        Assert.Equal(level == "Mountain", gm.cameraManager.particleSystemSnow!.GameObject.ActiveSelf);
        foreach (var name in new[] { ArenaBuilder.DefaultCameraPosition, ArenaBuilder.PlayerInstances, ArenaBuilder.Hud })
            Named(name);
        Assert.NotNull(Named(ArenaBuilder.PoolManager).GetComponent<GameEnginePoolManager>());

        var beacons = Enumerable.Range(0, 5).Select(i => Named("Beacon" + i).GetComponent<Beacon>()!).ToList();
        // Index and letter go together, from 0 with "A" to 4 with "E"; a beacon built out of order
        // fails here.
        Assert.Equal(Enumerable.Range(0, 5), beacons.Select(b => b.beaconIndex));
        Assert.Equal(["A", "B", "C", "D", "E"], beacons.Select(b => b.labelInlay!.Text));
        var spawns = Enumerable.Range(1, 8).Select(n => Named("SpawnPoint" + n)).ToList();
        Assert.All(spawns, s => Assert.NotNull(s.GetComponent<SpawnPoint>()));
        Assert.NotEmpty(game.Runtime.FindComponents<Guard>());
        Assert.NotEmpty(game.Runtime.FindComponents<Door>());
        Assert.Contains(game.Runtime.FindComponents<HitableObject>(), p => p.explosionForce > 0);

        // The cover stands as one merged collider; the pieces it came from no longer collide.
        var merged = Named(ArenaBuilder.LevelColliders).GetComponent<MeshCollider>()!;
        Assert.True(merged.IsRegistered);
        Assert.True(merged.Mesh!.TriangleCount > 100);
        Assert.All(Named(ArenaBuilder.LevelGeometry).GetComponentsInChildren<MeshCollider>(), c => Assert.False(c.Enabled));

        var nav = game.Runtime.Navigation;
        // The merged cover stands in the walkable grid, and doorways stay open through their doors.
        var wall = Named(ArenaBuilder.LevelGeometry).Transform.Children.First(c => c.GameObject.Name == "DoorWall").Position;
        // Height is set to 0 so that the grid is asked at ground level, whatever the height of the
        // wall piece's own position.
        Assert.False(nav.SamplePosition(wall with { Y = 0 }, 1f, out _), level + ": a wall is walkable");
        Assert.All(game.Runtime.FindComponents<Door>(), d => Assert.True(nav.SamplePosition(d.Transform.Position, 1f, out _), level + ": " + d.GameObject.Name + " is shut to paths"));
        // One list serves all 40 queries, 8 spawn points times 5 beacons; only the returned
        // success is checked, not the corners.
        var corners = new List<Vector3>();
        foreach (var spawn in spawns)
            foreach (var beacon in beacons)
                Assert.True(nav.CalculatePath(spawn.Transform.Position, beacon.Transform.Position, corners),
                    level + ": no path from " + spawn.Name + " to " + beacon.GameObject.Name);

        // The level's fog is the runtime's setting: it goes with the level.
        Assert.True(game.Runtime.Graphics.Fog);
        // An empty scene sets no fog of its own, so fog still on after loading it would be left
        // over from the level.
        game.Runtime.Scenes.Register("Plain", _ => { });
        game.Runtime.Scenes.Load("Plain");
        Assert.False(game.Runtime.Graphics.Fog);
    }

    [Fact]
    public void EveryLevelTheMatchConfigurationsAllowIsARegisteredArenaAndEveryArenaIsAllowed()
    {
        using var game = new TestGame();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestGame.ShippedContent, "Backend", "MatchConfigurations.json")));
        // Gathers the levels of all configurations into one set, so a level allowed by several of
        // them counts once.
        var allowed = doc.RootElement.GetProperty("MatchConfigurations").EnumerateArray()
            .SelectMany(c => c.GetProperty("MatchConfiguration").GetProperty("allowedLevels").EnumerateArray().Select(l => l.GetString()!))
            .ToHashSet();
        // Comparing sets works both ways: an allowed level without an arena fails, and so does an
        // arena that no configuration allows.
        Assert.Equal(ArenaLevels.Names.ToHashSet(), allowed);
        Assert.All(allowed, level =>
        {
            Assert.True(game.Runtime.Scenes.IsRegistered(level), level);
            Assert.Equal(level, ArenaLevels.Definition(level)?.Name);
        });
    }

    [Fact]
    public void SpawnPointsAreFarEnoughApartToUseAndConsecutiveNumbersLieAtOppositeEnds()
    {
        // A spawn point counts as taken while a mech stands within 10 m of it: points closer than
        // that would block each other. The match gives consecutive numbers to participants of
        // alternating teams, so odd and even numbers hold opposite ends and no mech starts beside an enemy.
        using var game = new TestGame();
        foreach (var level in ArenaLevels.Names)
        {
            var def = ArenaLevels.Definition(level)!;
            // Sorted first, so the order in the definition is free, but each number from 1 to 8
            // must occur exactly once.
            Assert.Equal(Enumerable.Range(1, 8), def.SpawnPoints.Select(s => s.Number).Order());
            // Key 0 collects the even numbers and key 1 the odd ones, each with the sign of Y as
            // its end. Odd points at Y -60 and -40 would both give -1, and the even ones must then
            // all share a different sign.
            var ends = def.SpawnPoints.ToLookup(s => s.Number % 2, s => MathF.Sign(s.Position.Y));
            Assert.All(ends, end => Assert.Single(end.Distinct()));
            Assert.NotEqual(ends[0].First(), ends[1].First());
            // Taking only higher numbers for b visits each of the 28 pairs once and never compares
            // a point with itself. The limit is twice the 10 m radius, so that one mech can't take
            // two points at once; the 0.01 lets points exactly 20 m apart pass despite rounding.
            foreach (var a in def.SpawnPoints)
                foreach (var b in def.SpawnPoints.Where(b => b.Number > a.Number))
                    Assert.True(Vector2.Distance(a.Position, b.Position) > 2 * 10f - 0.01f, level + ": " + a.Number + " and " + b.Number);
        }
    }

    [Fact]
    public void ALevelWhoseFileIsMissingLoadsEmptyAndSaysWhy()
    {
        // A fresh empty folder as content root makes the level's file certain to be absent.
        string empty = Path.Combine(Path.GetTempPath(), "steelbay-no-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            // Disposed at the end of the try block, before the folder is deleted.
            using var game = new TestGame(contentRoot: empty);
            game.Runtime.Scenes.Load("Canyon");
            // The scene still becomes the active one; what is missing is its content, such as the
            // match controller.
            Assert.Equal("Canyon", game.Runtime.Scenes.ActiveSceneName);
            Assert.Null(GameObject.Find(GameManager.ObjectName));
            Assert.Contains(game.Lines(Steelbay.Common.LogLevel.Error), l => l.Contains("Levels/Canyon.json is missing"));
        }
        finally { Directory.Delete(empty, recursive: true); }
    }

    /// <summary>
    /// Throws with the name looked for, so a missing object fails the test with a clear message
    /// instead of a null reference later on.
    /// </summary>
    static GameObject Named(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException("no object named " + name);
}
