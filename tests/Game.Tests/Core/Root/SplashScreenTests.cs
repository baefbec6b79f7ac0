/*
 * Checks the splash screen that shows hints and a spinner while the menu scene loads. Loader
 * builds a small loader scene with its own widgets, starts it, and lets a test step the frames by
 * a fixed time. Most tests call HoldTheMenu first, because the menu would otherwise take over and
 * destroy the splash screen under test. The last test goes through the game's real first scene up
 * to the menu instead.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class SplashScreenTests
{
    /// <summary>A loader scene of its own with the given hints; "Menu" is an empty scene.</summary>
    sealed class Loader : IDisposable
    {
        public readonly TestGame Game;
        public SplashScreen Splash = null!;
        public UiLabel Hint = null!, Status = null!;
        public UiImage Spinner = null!;

        public Loader(string[]? hints, string initialHint = "", double frameStep = 1.0 / 60.0)
        {
            Game = new TestGame(install: false, frameStep: frameStep);
            Game.Runtime.Scenes.Register("Menu", _ => new GameObject("MenuContent"));
            Game.Runtime.Scenes.Register("Loader", _ =>
            {
                Spinner = new GameObject("Spinner").AddComponent<UiImage>();
                Spinner.Shape = UiShape.Ring;
                Status = new GameObject("Status").AddComponent<UiLabel>();
                Status.Text = "LOADING";
                Hint = new GameObject("Hint").AddComponent<UiLabel>();
                Hint.Text = initialHint;
                // Made after the widgets it refers to, and filled in during the scene build, so
                // its references are set before the first frame runs.
                Splash = new GameObject("SplashScreen").AddComponent<SplashScreen>();
                Splash.imageLoading = Spinner;
                Splash.labelLoading = Status;
                Splash.labelHints = Hint;
                // The null-forgiving mark lets a test pass null on purpose, to check that missing
                // hints are tolerated.
                Splash.hints = hints!;
            });
            Game.Runtime.Scenes.Load("Loader");
        }

        /// <summary>Runs the first frame (the load starts) and keeps the menu from taking over.</summary>
        public void HoldTheMenu()
        {
            // The order matters: asyncLoad is set when the load starts in this frame, so touching
            // it earlier would fail on null. Holding activation back still lets the progress reach
            // 0.9.
            Game.Host.RunFrame();
            Splash.asyncLoad!.AllowActivation = false;
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void HintChangesOnTheFirstFrameAfterTheHintTimeAndTheSpinnerTurns()
    {
        using var loader = new Loader(new[] { "A", "B" }, initialHint: "A", frameStep: 0.25);
        loader.HoldTheMenu();
        // One turn takes a second, so 0.25 s gives -90 degrees, which reads as 270.
        Assert.Equal(270f, loader.Spinner.Transform.EulerAngles.Z, 3); // a quarter turn clockwise in 0.25 s

        // The frame run by HoldTheMenu counts too: 1 + 7 frames of 0.25 s make exactly 2 s. The
        // comparison is strict, so the hint changes on the ninth frame, at 2.25 s. A step of 0.25
        // adds up without rounding error.
        loader.Game.Host.RunFrames(7); // 2 s: not past the hint time yet
        Assert.Equal("A", loader.Hint.Text);

        loader.Game.Host.RunFrame();
        Assert.Equal("B", loader.Hint.Text);
        // The timer starts again from 0 and does not carry over the 0.25 s by which it ran past.
        Assert.Equal(0f, loader.Splash.nextHint);
    }

    [Fact]
    public void HintIsNeverTheSameTwiceInARow()
    {
        // The repeated "A" makes sure that texts are compared and not positions: moving from the
        // first "A" to the second would show the same hint twice.
        using var loader = new Loader(new[] { "A", "A", "A", "B", "C" }, frameStep: 0.25);
        loader.HoldTheMenu();
        loader.Splash.hintTime = 0.1f; // a new hint every frame

        var shown = new List<string>();
        // Enough changes for all three texts to turn up, which the last check relies on.
        for (int i = 0; i < 200; i++)
        {
            loader.Game.Host.RunFrame();
            shown.Add(loader.Hint.Text);
        }

        for (int i = 1; i < shown.Count; i++) Assert.NotEqual(shown[i - 1], shown[i]);
        Assert.Equal(new[] { "A", "B", "C" }, shown.Distinct().Order());
    }

    /// <summary>
    /// With no usable hint the old text is cleared, and a single one is simply shown. A search for
    /// a hint that differs from the current one could go on for ever in these cases.
    /// </summary>
    public static TheoryData<string[]?, string, string> FewHints => new()
    {
        { null, "OLD", "" },
        { Array.Empty<string>(), "OLD", "" },
        { new[] { "", "" }, "OLD", "" },
        { new[] { "ONLY" }, "", "ONLY" },
        { new[] { "SAME", "SAME" }, "SAME", "SAME" },
    };

    [Theory]
    [MemberData(nameof(FewHints))]
    public void FewerThanTwoDifferentHintsDoNotStall(string[]? hints, string initial, string expected)
    {
        using var loader = new Loader(hints, initial, frameStep: 0.25);
        loader.HoldTheMenu();
        // Shorter than the 0.25 s frame, so the frames below all ask for a new hint and would hang
        // if the search did not end.
        loader.Splash.hintTime = 0.1f;

        loader.Game.Host.RunFrames(5);

        Assert.Equal(expected, loader.Hint.Text);
    }

    [Fact]
    public void StartingTextIsSetOnceWhenLoadingReachesNineTenths()
    {
        using var loader = new Loader(new[] { "A", "B" });
        loader.HoldTheMenu();
        loader.Game.Host.RunUntil(() => loader.Splash.asyncLoad!.Progress >= 0.9f, 100);
        // The splash screen has not yet acted on the progress just reached. It does so in the next
        // frame, which changes the text and hides the spinner and the hint.
        Assert.Equal("LOADING", loader.Status.Text);

        loader.Game.Host.RunFrame();
        Assert.Equal("STARTING, PLEASE WAIT", loader.Status.Text);
        Assert.False(loader.Spinner.GameObject.ActiveSelf);
        Assert.False(loader.Hint.GameObject.ActiveSelf);

        // Overwriting the text exposes a second write: if the splash screen set it again in the
        // next ten frames, "CHANGED" would be lost.
        loader.Status.Text = "CHANGED";
        loader.Game.Host.RunFrames(10);
        Assert.Equal("CHANGED", loader.Status.Text);

        // Releasing the hold lets the finished load activate the menu, which shows that the wait
        // was due to the hold alone.
        loader.Splash.asyncLoad!.AllowActivation = true;
        Assert.True(loader.Game.Host.RunUntil(() => loader.Game.Runtime.Scenes.ActiveSceneName == "Menu", 10));
    }

    [Fact]
    public void GameStartsInTheLoaderAndReachesTheMenuWithTheRootUp()
    {
        using var game = new TestGame();
        game.Runtime.Scenes.Load(GameSetup.FirstScene);
        var splash = game.Runtime.FindComponent<SplashScreen>()!;
        Assert.Equal("LOADING", splash.labelLoading!.Text);
        Assert.Equal(UiShape.Ring, splash.imageLoading!.Shape);
        // Fewer than two hints would leave nothing to change to.
        Assert.True(splash.hints.Length >= 2);
        Assert.All(splash.hints, h => Assert.Equal(h.ToUpperInvariant(), h));

        Assert.True(game.Host.RunUntil(() => game.Runtime.Scenes.ActiveSceneName == "Menu", 60));

        Assert.False(splash.IsAlive());
        // The menu scene opens on the main menu, whose wordmark is the title.
        Assert.Contains(game.Runtime.AllObjects(), o => o.GetComponent<UiText>()?.Text == "STEELBAY");
        // Nothing in this test asks for the root beforehand, so it must have been created on the
        // way to the menu.
        Assert.True(GameEngine.IsAwake);
        Assert.Same(game.Runtime.Scenes.PersistentScene, GameEngine.Instance!.GameObject.Scene);
    }
}
