/*
 * Checks the GameEngine root object: what its creation sets up, how it reports screen and location
 * changes, and how it handles quitting, rating requests and build configurations. Reading Instance
 * or calling Initialize creates the root, and the tests then change the runtime and watch events,
 * logs or opened addresses. Events, the quitting flag and the configuration are static members, so
 * one test starts a second runtime to prove that nothing is carried over.
 */
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Game;
using Steelbay.Services.Platform;

namespace Steelbay.Game.Tests;

public class GameEngineTests
{
    [Fact]
    public void CreationSetsUpTheEngineAndReadsTheShippedBuildConfiguration()
    {
        using var game = new TestGame();

        var root = GameEngine.Instance!;

        Assert.Equal(60, game.Runtime.Clock.TargetFrameRate);
        Assert.Equal(ScreenInfo.NeverSleep, game.Runtime.Screen.SleepTimeout);
        Assert.Equal("GameEngine", root.GameObject.Name);
        Assert.Equal("Android", GameEngine.buildConfiguration!.configurationName);
        Assert.Same(GameEngine.buildConfiguration.gameConfiguration, GameEngine.gameConfiguration);
        // The screen is watched by a repeating call and not by a notification, which is why the
        // next test allows a tenth of a second for a change to be seen.
        Assert.True(root.IsInvoking(nameof(GameEngine.CheckScreenProperties)));
        Assert.Empty(game.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(640, 1136)] // rotated: width, height and orientation change together
    [InlineData(500, 640)]  // narrower and now portrait: width and orientation
    [InlineData(1280, 640)] // only the width
    public void ScreenChangeRaisesTheEventOnceWithinATenthOfASecond(int width, int height)
    {
        using var game = new TestGame();
        GameEngine.Initialize();
        int raised = 0;
        GameEngine.screenPropertiesChanged += () => raised++;
        // Half a second without a change spans several checks. The count of 0 shows that the
        // starting size is not itself taken for a change.
        game.Host.RunSeconds(0.5);
        Assert.Equal(0, raised);

        game.Runtime.Screen.SetSize(width, height);
        game.Host.RunSeconds(0.1);
        Assert.Equal(1, raised);

        // The new size must be remembered after the event, or the checks in this further second
        // would raise it again.
        game.Host.RunSeconds(1);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void WritingTheSameLocationTwiceRaisesTwice()
    {
        using var game = new TestGame();
        var root = GameEngine.Instance!;
        var seen = new List<string>();
        GameEngine.locationChangedEvent += seen.Add;

        root.location = "MenuHanger";
        // The setter does not compare with the old value, so listeners can count on hearing about
        // a repeated visit to the same place.
        root.location = "MenuHanger";

        Assert.Equal(new[] { "MenuHanger", "MenuHanger" }, seen);
        Assert.Equal("MenuHanger", root.location);
    }

    [Fact]
    public void QuitSetsIsQuittingAndNothingOfItReachesTheNextRuntime()
    {
        var heard = new List<string>();
        using (var first = new TestGame())
        {
            var root = GameEngine.Instance!;
            // The handler is left attached on purpose. The write in the second runtime would add
            // "MenuMain" to the list if the static event still held it.
            GameEngine.locationChangedEvent += heard.Add;
            first.Runtime.NotifyQuit();
            Assert.True(GameEngine.isQuitting);
            // The root handles quit itself, so it is still found while the application quits.
            Assert.Same(root, GameEngine.Instance);
        }

        using var second = new TestGame();
        Assert.False(GameEngine.isQuitting);
        GameEngine.Instance!.location = "MenuMain";
        Assert.Empty(heard);
    }

    [Fact]
    public void AskToRateAppNowOpensTheStorePageExceptOnAmazon()
    {
        using var game = new TestGame();
        var root = GameEngine.Instance!;
        GameEngine.buildConfiguration!.appStoreURL = "https://store.example.com/steelbay";

        // On Amazon neither form of the request does anything: no page is opened and no timed
        // prompt is logged. The same call with true opens the page once the platform is Android.
        GameEngineDevice.Instance!.platform = GameEngineDevice.Platform.Amazon;
        root.AskToRateApp(true);
        root.AskToRateApp(false);
        Assert.Empty(game.OpenedUrls);
        Assert.DoesNotContain(game.Lines(LogLevel.Info), l => l.StartsWith("GameEngine: AskToRateAppTimed"));

        GameEngineDevice.Instance.platform = GameEngineDevice.Platform.Android;
        root.AskToRateApp(true);
        Assert.Equal(new[] { "https://store.example.com/steelbay" }, game.OpenedUrls);
    }

    [Fact]
    public void AskToRateAppLaterAsksForTheTimedPrompt()
    {
        using var game = new TestGame();

        GameEngine.Instance!.AskToRateApp(false);

        // The line must occur exactly once, and its numbers are the conditions passed to the timed
        // prompt.
        var line = Assert.Single(game.Lines(LogLevel.Info), l => l.StartsWith("GameEngine: AskToRateAppTimed"));
        Assert.Contains("2 launches, 1 h first, 5 h between", line);
        Assert.Empty(game.OpenedUrls);
    }

    [Fact]
    public void EachStartCountsALaunchForTheReviewPromptAndResetStartsAgain()
    {
        using var game = new TestGame();
        // This read creates the root, and with it counts the launch. Without it the key would not
        // be there yet.
        Assert.NotNull(GameEngine.Instance);
        var settings = game.Runtime.Platform.Settings;
        // The first start is also a version change, whose reset comes before the launch counts.
        Assert.Equal(1, settings.GetInt(ReviewPrompt.LaunchesKey));

        GameEngine.ResetAskToRateApp();
        // Reset removes the key altogether instead of writing 0.
        Assert.False(settings.HasKey(ReviewPrompt.LaunchesKey));
    }

    [Fact]
    public void MissingActiveConfigurationIsReportedOnEveryRead()
    {
        using var game = new TestGame();
        // The active name matches none of the listed configurations, as the one entry is called
        // "Android".
        game.UseBuildSettings("Missing", new GameEngineBuildConfiguration { configurationName = "Android" });
        const string error = "GameEngine: Build error. No configuration active or missing. Built with: 'Missing'";

        Assert.Null(GameEngine.buildConfiguration);
        Assert.Null(GameEngine.gameConfiguration);

        // Two reads give two errors: one from each property, since the game configuration is
        // reached through the build configuration and the failure is not remembered.
        Assert.Equal(2, game.Lines(LogLevel.Error).Count(l => l == error));
    }
}
