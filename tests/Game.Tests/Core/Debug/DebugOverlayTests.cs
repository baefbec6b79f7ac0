/*
 * Covers the debugging aids drawn over the game: the smoothed frame rate, the performance buttons,
 * the runtime panel, the rate label and the frame limiter. The components are added to bare game
 * objects in a TestGame, and frames are run wherever a component updates, draws or takes input.
 * Some tests call button handlers directly, while the panel test feeds a pointer at screen
 * positions computed from the panel's own rectangles.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.UI;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class DebugOverlayTests
{
    /// <summary>
    /// The first case runs at 120 frames a second and is held at 99. The range accepts one less
    /// than expected, as smoothing and rounding may leave the shown number just below the true
    /// rate.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 120, 200, 99)]
    [InlineData(1.0 / 30, 200, 30)]
    [InlineData(1.0 / 45, 200, 45)]
    public void TheShownRateSettlesOnTheFrameRateAndIsCappedAt99(double frame, int frames, int expected)
    {
        float smoothed = 0f;
        // Before any frame is measured the smoothed time is zero, which shows as the cap and not
        // as a division error.
        Assert.Equal(99, FrameRate.Shown(smoothed));
        for (int i = 0; i < frames; i++) smoothed = FrameRate.Smooth(smoothed, (float)frame);
        Assert.InRange(FrameRate.Shown(smoothed), expected - 1, expected);
    }

    [Fact]
    public void TenFramesCoverAboutTwoThirdsOfAChange()
    {
        float smoothed = 1f / 60;
        for (int i = 0; i < 10; i++) smoothed = FrameRate.Smooth(smoothed, 1f / 30);
        // The share of the way from 1/60 to 1/30 covered so far. As an example, a step of one
        // tenth per frame would give 1 - 0.9^10, about 0.65.
        float covered = (smoothed - 1f / 60) / (1f / 30 - 1f / 60);
        Assert.InRange(covered, 0.6f, 0.7f);
    }

    [Fact]
    public void PerformanceButtonsStepTheirSettingsAndLabels()
    {
        using var game = new TestGame();
        // The root first: its quality service applies a level, which resets these knobs.
        GameEngine.Initialize();
        var q = game.Runtime.Quality;
        // Set before the panel is added, because its labels show the settings found at that
        // moment.
        q.ShadowCascades = 0;
        q.VSyncCount = 2;
        var panel = new GameObject("Perf").AddComponent<GameEnginePerformanceDebug>();
        Assert.Equal("VSYNC 2", panel.labelVSync);
        Assert.Equal("Cascades 0", panel.labelShadowCascades);

        var cascades = new List<string>();
        for (int i = 0; i < 4; i++) { panel.OnShadowCascadesClicked(); cascades.Add(panel.labelShadowCascades); }
        Assert.Equal(new[] { "Cascades 1", "Cascades 2", "Cascades 4", "Cascades 0" }, cascades);
        // 3 is not among the steps 0, 1, 2 and 4, so the click has no next step and leaves the
        // value alone.
        q.ShadowCascades = 3;
        panel.OnShadowCascadesClicked();
        Assert.Equal(3, q.ShadowCascades);

        // From 2 the setting wraps round to 0.
        panel.OnVSyncClicked();
        Assert.Equal(0, q.VSyncCount);
        Assert.Equal("VSYNC 0", panel.labelVSync);
        Assert.EndsWith("set to : 0", game.Lines(LogLevel.Info).Last(l => l.Contains("set to : ")));

        q.ShadowMode = Steelbay.Engine.Quality.ShadowQuality.All;
        panel.OnShadowClicked();
        Assert.Equal("Disable", panel.labelShadow);
        panel.OnShadowClicked();
        Assert.Equal("HardOnly", panel.labelShadow);

        var resolutions = new List<string>();
        q.ShadowResolution = Steelbay.Engine.Quality.ShadowResolution.Low;
        for (int i = 0; i < 4; i++) { panel.OnShadowResolutionClicked(); resolutions.Add(panel.labelShadowResolution); }
        Assert.Equal(new[] { "Medium", "High", "VeryHigh", "Low" }, resolutions);

        string fit = panel.labelShadowFit;
        panel.OnShadowFitClicked();
        panel.OnShadowFitClicked();
        // Two clicks return to the starting label, so the fit has two states.
        Assert.Equal(fit, panel.labelShadowFit);

        // Every button clicks, a frame later.
        game.Host.RunFrame();
        var click = GameEngineAudio.Instance!.clickSound;
        // The clicks add up: 4 and 1 for cascades, 1 for VSync, 2 for shadows, 4 for resolution
        // and 2 for fit. A button added above changes this number.
        Assert.Equal(14, game.Runtime.Audio.Voices.Count(v => v.Clip == click));
    }

    /// <summary>
    /// Index 0 is off, and 2, 4 and 8 samples give 1, 2 and 3. Any other count in the cases, such
    /// as 3, falls back to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    [InlineData(4, 2)]
    [InlineData(8, 3)]
    public void AnOddMultisampleCountShowsAsOff(int samples, int index) =>
        Assert.Equal(index, GameEngineRuntimeDebug.AntialiasingIndex(samples));

    /// <summary>
    /// Press and release each get a frame of their own; fed within one frame, the press could be
    /// overwritten before the interface reads it.
    /// </summary>
    static void Click(TestGame game, Vector2 at)
    {
        var pointer = UiPointer.For(game.Runtime);
        pointer.Feed(at, true);
        game.Host.RunFrame();
        pointer.Feed(at, false);
        game.Host.RunFrame();
    }

    [Fact]
    public void TheRuntimePanelOpensFromItsToggleAndSetsTheLevelDirectly()
    {
        using var game = new TestGame();
        game.Runtime.Quality.SetLevel(1);
        var overlay = new GameObject("Debug").AddComponent<GameEngineRuntimeDebug>();
        game.Host.RunFrame();
        Assert.Equal(16, overlay.fontSize); // 640 / 40
        Assert.False(overlay.showMenu);

        Click(game, new Vector2(overlay.toggleRect.X + 5, overlay.toggleRect.Y + 5));
        Assert.True(overlay.showMenu);

        // The quality toolbar is the second row of the panel; its third cell is High.
        float row = overlay.fontSize * 1.5f + 2;
        var p = overlay.panelRect;
        // With three equal cells, 5/6 of the width is the middle of the third. A row takes 16 *
        // 1.5 + 2 = 26 units, and 4 more land inside the second row.
        Click(game, new Vector2(p.X + p.Width * 5 / 6, p.Y + row + 4));
        Assert.Equal(2, game.Runtime.Quality.Level);
        // Not through the service: nothing stored.
        Assert.False(GameEngineStorage.Instance?.plist.ContainsKey(GameEngineQuality.GraphicsQualityKey) ?? false);
    }

    [Fact]
    public void TheFpsDisplayWritesIntoItsTextOrDrawsItsOwn()
    {
        using var game = new TestGame();
        var text = new GameObject("Label").AddComponent<UiText>();
        var into = new GameObject("Into").AddComponent<GameEngineFPSDisplay>();
        into.labelText = text;
        var own = new GameObject("Own").AddComponent<GameEngineFPSDisplay>();
        // Enough frames for the smoothed rate to settle on 60.
        game.Host.RunFrames(200);
        Assert.Equal("60", text.Text);
        Assert.Equal("60 fps", own.label);
        Assert.Equal(60, own.oldFPS);
        Assert.Equal(21, (int)own.style.FontSize); // 2 x 640 / 60

        game.Runtime.Screen.SetSize(640, 1136);
        game.Host.RunFrame();
        // The size follows the screen's height: 2 x 1136 / 60 is 37.9, which the cast cuts to 37.
        Assert.Equal(37, (int)own.style.FontSize);
        Assert.Equal(640, own.labelRect.Width);
    }

    [Theory]
    [InlineData(0, ", MASTER")]
    [InlineData(1, "")]
    public void InARoomTheRateLabelNamesThePlayerTheMasterAndThePing(int member, string master)
    {
        using var f = new NetworkFixture();
        f.Room("a", "b");
        var text = new GameObject("Label").AddComponent<UiText>();
        new GameObject("Rate").AddComponent<GameEngineFPSDisplay>().labelText = text;
        f.Game.Host.RunFrame();
        Assert.Matches(@"^\d+$", text.Text); // no manager is the game's yet

        // Each client has one manager; keep the one whose view is looked at.
        EngineObject.Destroy(f[1 - member].Manager.GameObject);
        // After this frame the remaining manager is the one NetworkManager.Instance returns; the
        // label needs the next frame to be written from it.
        f.Game.Host.RunFrame();
        Assert.Same(f[member].Manager, NetworkManager.Instance);
        f.Game.Host.RunFrame();
        Assert.Matches(@"^\d+, PLAYER_" + f[member].Actor + master + @", \d+ms$", text.Text);
    }

    /// <summary>
    /// The flag is set before the limiter is added, and a frame is run before asking, so that the
    /// limiter can remove itself.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheLimiterStaysOnlyInDebugBuilds(bool debug, bool stays)
    {
        using var game = new TestGame();
        GameProfile.Instance!.isDebugBuild = debug;
        var limiter = new GameObject("Limiter").AddComponent<FPSLimiter>();
        game.Host.RunFrame();
        Assert.Equal(stays, limiter.IsAlive());
    }
}
