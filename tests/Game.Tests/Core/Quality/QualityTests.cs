/*
 * Checks how a graphics quality level from 0 to 2 is chosen, stored, changed and obeyed by scene
 * objects. GameEngineQuality picks a level on the first run and keeps it in GameEngineStorage,
 * from where later runs take it. Two TestGame instances opened one after the other on the same
 * data directory play the part of two runs. The first must be disposed before the second starts.
 * The last tests set the runtime's level directly and build objects from templates that disable or
 * destroy themselves by it.
 */
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Rendering;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class QualityTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives each
    /// case its own storage and a first run really finds nothing stored.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "steelbay-quality-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that does not use the directory leaves nothing to delete. The resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed here.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Null means that no level was stored, which a plain read with a default of -1 could not tell
    /// from a stored -1.
    /// </summary>
    static int? Stored() => GameEngineStorage.Instance!.plist.ContainsKey(GameEngineQuality.GraphicsQualityKey)
        ? GameEngineStorage.Instance.plist.getInt(GameEngineQuality.GraphicsQualityKey, -1)
        : null;

    /// <summary>
    /// A television gets 2 even with a software renderer and two cores. Elsewhere the renderer can
    /// outweigh the cores: llvmpipe gets 0 despite 16 cores, while an unknown renderer with 16
    /// cores gets 1.
    /// </summary>
    public static TheoryData<bool, string?, int, int> FirstRuns => new()
    {
        // television, renderer (null: no window to ask), cores, expected level
        { true, "llvmpipe (LLVM 15.0.7, 256 bits)", 2, 2 },
        { false, null, 16, 1 },
        { false, "llvmpipe (LLVM 15.0.7, 256 bits)", 16, 0 },
        { false, "NVIDIA GeForce RTX 3060/PCIe/SSE2", 12, 2 },
        { false, "Mesa Intel(R) UHD Graphics 620", 4, 1 },
        { false, "Mali-G52", 2, 0 },
    };

    [Theory]
    [MemberData(nameof(FirstRuns))]
    public void TheFirstRunChoosesByDeviceKindRendererAndCoresAndStoresIt(bool television, string? renderer, int cores, int expected)
    {
        using var game = new TestGame(device: television ? FakeDevice.Television() : new FakeDevice(), dataDirectory: data);
        // The facts and the event handler have to be set before Instance is read, because creating
        // the service makes the choice and raises the event. A handler added later would count 0
        // instead of 1.
        GameEngineQuality.UseMachineFacts(new GameEngineQuality.MachineFacts(renderer, cores));
        int changes = 0;
        GameEngineQuality.OnQualityChanged += () => changes++;

        var quality = GameEngineQuality.Instance!;

        Assert.Equal(expected, game.Runtime.Quality.Level);
        Assert.Equal(expected, quality.GetQualityLevel());
        Assert.Equal(expected, Stored());
        Assert.Equal(1, changes);
        Assert.Contains("GameEngineQuality: default auto quality set to " + expected, game.Lines(LogLevel.Info));
    }

    [Fact]
    public void TheSecondRunAppliesTheStoredLevelWithoutChoosingAgain()
    {
        using (new TestGame(dataDirectory: data))
        {
            GameEngineQuality.Initialize();
            Assert.Equal(1, Stored());
        }
        using (var game = new TestGame(dataDirectory: data))
        {
            // A machine that would choose otherwise: the stored level wins.
            GameEngineQuality.UseMachineFacts(new GameEngineQuality.MachineFacts("llvmpipe", 1));
            // Three different levels keep the sources apart: 2 is current, the weak machine would
            // lead to 0, and 1 is stored. Ending on 1 therefore proves that the store was used.
            game.Runtime.Quality.SetLevel(2);
            GameEngineQuality.Initialize();
            Assert.Equal(1, game.Runtime.Quality.Level);
            Assert.DoesNotContain(game.AllLines, l => l.StartsWith("GameEngineQuality: default auto quality"));
        }
    }

    [Fact]
    public void ADamagedStoredLevelIsClampedAndTheLevelTakenIsStored()
    {
        using (new TestGame(dataDirectory: data))
        {
            // Written straight to the storage, past the quality service, because 7 lies above the
            // highest level, 2. The next run must both apply 2 and write it back over the 7.
            GameEngineStorage.Instance!.plist.setInt(GameEngineQuality.GraphicsQualityKey, 7);
        }
        using var game = new TestGame(dataDirectory: data);
        GameEngineQuality.Initialize();
        Assert.Equal(2, game.Runtime.Quality.Level);
        Assert.Equal(2, Stored());
    }

    [Fact]
    public void NextLevelWrapsAndEveryChangeIsAnnouncedAndStored()
    {
        using var game = new TestGame();
        var quality = GameEngineQuality.Instance!;
        var seen = new List<int>();
        GameEngineQuality.OnQualityChanged += () => seen.Add(quality.GetQualityLevel());

        // A fresh game starts at 1, so the first step gives 2 (High) and the second wraps to 0
        // (Low). The handler reads the level during the event, which shows that it is already
        // updated by then.
        quality.NextQualityLevel();
        Assert.Equal(GameEngineQuality.QualityLevel.High, quality.GetQualityLevelEnum());
        Assert.Equal("High", quality.GetQualityLevelName());
        quality.NextQualityLevel();
        Assert.Equal("Low", quality.GetQualityLevelName());
        Assert.Equal(0, Stored());
        Assert.Equal(new[] { 2, 0 }, seen);
    }

    [Theory]
    [InlineData(0, 1000)] // the low value is 0: the engine keeps its own
    [InlineData(1, 300)]
    [InlineData(2, 600)]
    public void ShaderDetailFollowsTheCurrentLevelUnlessItsValueIsZero(int level, int expected)
    {
        using var game = new TestGame();
        var quality = GameEngineQuality.Instance!;
        game.Runtime.Quality.MaximumShaderLod = 1000;
        quality.SetQualityLevel(level);
        // The three values belong to levels 0, 1 and 2. At level 0 the value is 0, so the 1000 set
        // above stays.
        quality.ApplyShaderLOD(0, 300, 600);
        Assert.Equal(expected, game.Runtime.Quality.MaximumShaderLod);
    }

    sealed class Recorder : GameEngineOnQuality
    {
        /// <summary>
        /// Static, so it outlives the test game and has to be cleared before use.
        /// </summary>
        public static readonly List<int> Seen = new();
        public override void OnQuality(int qualityLevel) => Seen.Add(qualityLevel);
    }

    [Fact]
    public void AListenerIsToldTheLevelAfterTheStoredOneIsApplied()
    {
        using (new TestGame(dataDirectory: data))
        {
            GameEngineQuality.Instance!.SetQualityLevel(0);
        }
        using var game = new TestGame(dataDirectory: data);
        Recorder.Seen.Clear();
        // Nothing has touched the quality service in this run yet. Adding the listener must bring
        // the stored 0 into force before the listener is told, or it would hear some other level.
        new GameObject("Adapts").AddComponent<Recorder>();
        Assert.Equal(new[] { 0 }, Recorder.Seen);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void AnObjectBelowItsMinimumIsDeactivated(int level, bool active)
    {
        // The minimum is Medium (1) and is inclusive: level 0 deactivates the object, level 1
        // leaves it active.
        using var game = new TestGame();
        // It decides at creation, with the settings its template gave it.
        var fresh = BuildDormant(game, level, justDisable: true);
        Assert.Equal(active, fresh.ActiveSelf);
        Assert.True(fresh.IsAlive());
    }

    [Fact]
    public void AnObjectOutsideItsRangeIsDestroyedUnlessItOnlyDisables()
    {
        using var game = new TestGame();
        var gone = BuildDormant(game, 0, justDisable: false);
        // The destruction is checked after a frame has run, since it need not take effect at once.
        game.Host.RunFrame();
        Assert.False(gone.IsAlive());
    }

    /// <summary>
    /// Sets the level first, since the component decides while the template is being instantiated.
    /// Its fields are filled inside the build callback for the same reason: set on the returned
    /// object, they would come too late.
    /// </summary>
    static GameObject BuildDormant(TestGame game, int level, bool justDisable)
    {
        game.Runtime.Quality.SetLevel(level);
        game.Runtime.Templates.Register("Debris", go =>
        {
            var c = go.AddComponent<GameEngineDestroyObjectOnQuality>();
            c.minimumQualityLevel = GameEngineQuality.QualityLevel.Medium;
            c.justDisable = justDisable;
        });
        return game.Runtime.Templates.Instantiate("Debris")!;
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void ListedComponentsAboveTheMaximumAreDestroyed(int level, bool destroyed)
    {
        using var game = new TestGame();
        game.Runtime.Quality.SetLevel(level);
        // Captured from the build callback so that the test can check the light apart from its
        // lamp. The maximum, Medium, is inclusive: level 1 keeps the light and level 2 destroys
        // it, while the lamp object survives.
        Light? light = null;
        game.Runtime.Templates.Register("Lamp", go =>
        {
            light = go.AddComponent<Light>();
            var c = go.AddComponent<GameEngineDestroyComponentsOnQuality>();
            c.maximumQualityLevel = GameEngineQuality.QualityLevel.Medium;
            c.components = new Component[] { light };
        });
        var lamp = game.Runtime.Templates.Instantiate("Lamp")!;
        game.Host.RunFrame();
        Assert.Equal(destroyed, !light.IsAlive());
        Assert.True(lamp.IsAlive());
    }
}
