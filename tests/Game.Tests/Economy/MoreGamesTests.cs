/*
 * Runs the "more games" menu in a test game: from game definitions to rows, clicks, opened
 * addresses and the grid that follows the screen's shape. The nested Run registers the template
 * that carries the definitions, builds the menu, pushes it and lets frames pass, so a test starts
 * with the rows in place. Clicks are judged by two records, the design events collected by Run and
 * the addresses the test game was asked to open. The sorting check needs no running game and works
 * on the component alone.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class MoreGamesTests
{
    static GameEngineMoreGamesDefinition Game(string name, string store, string trailer, int priority = 0)
    {
        var definition = new GameEngineMoreGamesDefinition { gameName = name, priority = priority };
        definition.storeLink.set(store);
        definition.trailerLink.set(trailer);
        return definition;
    }

    sealed class Run : IDisposable
    {
        public readonly TestGame Game = new();
        public readonly List<string> Events = new();
        public readonly GameEngineMoreGamesMenu Menu;

        public Run(params GameEngineMoreGamesDefinition[] games)
        {
            Game.Runtime.Screen.SetSize(1136, 640);
            // Registered before the menu is built and pushed, because the component made from this
            // template brings the definitions that the rows come from.
            Game.Runtime.Templates.Register(GameEngineMoreGames.TemplateName, go => go.AddComponent<GameEngineMoreGames>().definitions = games);
            new GameObject("EventSystem").AddComponent<UiEventSystem>();
            var manager = new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<MenuManager>();
            Menu = GameEngineMoreGamesMenuLayout.Build(Ui.Canvas("Menus"));
            // Listening starts before the menu is pushed; otherwise the "Moregames:Show" event
            // would be missed.
            DesignEvents.Sent += Events.Add;
            Game.Host.RunFrame();
            manager.PushMenu(Menu);
            Game.Host.RunFrames(30);
        }

        public List<GameEngineMoreGamesEntry> Entries =>
            Menu.entriesList!.Transform.Children.Select(c => c.GameObject.GetComponent<GameEngineMoreGamesEntry>()!).ToList();

        public void Dispose()
        {
            // The event is static and outlives the run, so a handler left behind would go on
            // collecting events from later tests.
            DesignEvents.Sent -= Events.Add;
            Game.Dispose();
        }
    }

    [Fact]
    public void EachGameBecomesARowAndOnlyPlayableOnesShow()
    {
        using var run = new Run(
            Game("Rust Rally", "https://example.test/rust", "https://example.test/rust/trailer"),
            Game("Deep Hold", "https://example.test/deep", ""),
            Game("Not Here", "", "https://example.test/none"));

        var entries = run.Entries;
        Assert.Equal(new[] { "RUST RALLY", "DEEP HOLD", "NOT HERE" }, entries.Select(e => e.labelDescription!.Text));
        // A game without a store address still gets its row, but the row is switched off. The play
        // button depends on the trailer address alone, so it is on in that hidden row and off for
        // "Deep Hold".
        Assert.Equal(new[] { true, true, false }, entries.Select(e => e.GameObject.ActiveSelf));
        Assert.Equal(new[] { true, false, true }, entries.Select(e => e.imagePlayVideo!.GameObject.ActiveSelf));
        Assert.NotNull(entries[0].imageGet!.Sprite);
        Assert.Contains("Moregames:Show", run.Events);

        entries[0].OnClick();
        // "Deep Hold" has no trailer, so this click opens nothing; the address list at the end
        // holds only the two from "Rust Rally".
        entries[1].OnPlayVideoClicked();
        entries[0].OnPlayVideoClicked();
        Assert.Contains("Moregames:Click:Rust Rally", run.Events);
        Assert.Equal(new[] { "https://example.test/rust", "https://example.test/rust/trailer" }, run.Game.OpenedUrls);
    }

    [Fact]
    public void TurningTheScreenSwitchesBetweenRowsSidewaysAndColumnsDownwards()
    {
        // Seven games are more than the six cells that fit one view of three by two, so there is
        // something to scroll.
        using var run = new Run(Enumerable.Range(0, 7).Select(i => Game("Game " + i, "https://example.test/" + i, "")).ToArray());
        var menu = run.Menu;
        var grid = menu.gridLayoutGroup!;
        var view = menu.scrollRect!.GameObject.GetComponent<UiRect>()!.Rect.Size;

        Assert.Equal((true, false), (menu.scrollRect.Horizontal, menu.scrollRect.Vertical));
        Assert.Equal((UiGridConstraint.FixedRowCount, 2, UiRect.Axis.Vertical), (grid.Constraint, grid.ConstraintCount, grid.StartAxis));
        // Landscape shows three cells across and two down. Portrait swaps that, along with the
        // scroll direction and the start axis.
        Assert.Equal(new Vector2(view.X / 3f, view.Y * 0.5f), grid.CellSize);

        run.Game.Runtime.Screen.SetSize(640, 1136);
        // The menu is told of the new screen size by hand, and the view is measured again because
        // its rectangle has changed.
        menu.OnScreenPropertiesChanged();
        view = menu.scrollRect.GameObject.GetComponent<UiRect>()!.Rect.Size;
        Assert.Equal((false, true), (menu.scrollRect.Horizontal, menu.scrollRect.Vertical));
        Assert.Equal((UiGridConstraint.FixedColumnCount, 2, UiRect.Axis.Horizontal), (grid.Constraint, grid.ConstraintCount, grid.StartAxis));
        Assert.Equal(new Vector2(view.X * 0.5f, view.Y / 3f), grid.CellSize);
        Assert.Equal(Vector2.Zero, grid.Spacing);
    }

    [Fact]
    public void SortingPutsTheHighestPriorityFirst()
    {
        var games = new GameEngineMoreGames { definitions = new[] { Game("Low", "x", "", 1), Game("High", "x", "", 9), Game("Mid", "x", "", 5) } };
        // Priorities 1, 9 and 5 must come out as 9, 5, 1.
        games.OnSort();
        Assert.Equal(new[] { "High", "Mid", "Low" }, games.definitions.Select(d => d.gameName));
    }
}
