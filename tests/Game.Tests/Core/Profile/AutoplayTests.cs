/*
 * Checks when the game may play itself and how its menus react. Launch builds a test game whose
 * GameProfile template carries the chosen debug flag, and the tests then read the Autoplay
 * singleton. Both the flag and the launch arguments must be in place before Autoplay is first
 * used.
 */
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class AutoplayTests
{
    sealed class Menu : IAutoplayMenu
    {
        public bool IsOpen { get; set; } = true;
        public bool Spinner;
        public bool IsInteractable() => true;
        public bool IsSpinnerActive() => Spinner;
    }

    static TestGame Launch(bool debug, params string[] arguments)
    {
        var game = new TestGame(launchArguments: arguments);
        game.Runtime.Templates.Register("GameProfile", go => go.AddComponent<GameProfile>().isDebugBuild = debug);
        return game;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void OnlyADebugBuildLaunchedWithAutoPlayPlaysItself(bool debug, bool active)
    {
        using var game = Launch(debug, "x", "AutoPlay");
        GameEngine.Initialize();
        Assert.Equal(active, Autoplay.Instance!.isAutoplayActive);
        Assert.Equal(debug, Autoplay.Instance.EnableAutoplay());
    }

    [Fact]
    public void WithoutTheArgumentTheDriverStaysOff()
    {
        // Differs from the accepted argument in case alone, so the match has to be case-sensitive.
        using var game = Launch(true, "autoplay");
        GameEngine.Initialize();
        Assert.False(Autoplay.Instance!.isAutoplayActive);
    }

    [Fact]
    public void TheClientNameIsTheFirstArgumentStartingWithClient()
    {
        using (Launch(false, "x", "Client7", "Client9")) Assert.Equal("Client7", Autoplay.GetAutoplayClientName());
        using (Launch(false, "x")) Assert.Null(Autoplay.GetAutoplayClientName());
    }

    [Fact]
    public void MenusMayActByThemselvesOnlyWhenReady()
    {
        using var game = Launch(true);
        var autoplay = Autoplay.Instance!;
        var menu = new Menu { Spinner = true };

        // With autoplay off the second argument is the answer, and the active spinner does not
        // matter.
        Assert.True(autoplay.IsMenuInteractable(menu, true));
        Assert.False(autoplay.IsMenuInteractable(menu, false));

        autoplay.EnableAutoplay();
        Assert.False(autoplay.IsMenuInteractable(menu, true));
        menu.Spinner = false;
        // Once autoplay is on the menu's own state decides: true comes back although false was
        // passed. A spinner, a closed menu or a null menu each turn it to false.
        Assert.True(autoplay.IsMenuInteractable(menu, false));
        menu.IsOpen = false;
        Assert.False(autoplay.IsMenuInteractable(menu, true));
        Assert.False(autoplay.IsMenuInteractable(null, true));
    }
}
