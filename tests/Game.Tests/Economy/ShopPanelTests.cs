/*
 * Tests the shop panel, which turns a store's entries into tiles under a scroll list, groups them
 * beneath category headers, fades them in, links them for focus navigation and passes purchases on
 * to a tile. The Panel helper registers light templates, fills a store and selects it, but builds
 * nothing; a test changes what it needs and then calls Rebuild. RebuildNavigation comes after
 * Rebuild, as it links the tiles that exist by then. The index arithmetic of the grid is also
 * tested alone, through static methods.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

/// <summary>A tile that records the entries bought through it in place of buying them.</summary>
sealed class RecordingTile : GameEngineShopItem
{
    /// <summary>
    /// Keeps the entry handed over, so a test can tell an offer from the tile's own entry for the
    /// same item.
    /// </summary>
    public readonly List<GameEngineStoreItem> Bought = new();
    public override void PurchaseOverride(GameEngineStoreItem overrideStoreItem) => Bought.Add(overrideStoreItem);
}

public class ShopPanelTests
{
    const string TileTemplate = "TestShopTile", HeaderTemplate = "TestShopHeader";

    /// <summary>
    /// Templates belong to a runtime, and each test makes its own game, so they are registered
    /// again each time. They must be in place before Rebuild creates tiles by template name.
    /// </summary>
    static void RegisterTemplates(Runtime runtime)
    {
        runtime.Templates.Register(TileTemplate, root =>
        {
            root.AddComponent<UiRect>();
            var button = root.AddComponent<UiButton>();
            root.AddComponent<GameEngineFocusable>();
            // The button is kept as the tile's action because the navigation tests compare link
            // targets with buttonAction.
            root.AddComponent<RecordingTile>().buttonAction = button;
        });
        runtime.Templates.Register(HeaderTemplate, root =>
        {
            root.AddComponent<UiRect>();
            root.AddComponent<UiPicture>();
            // The header needs a text child for its title; the header test reads the title back
            // from the first UiText below the header.
            Ui.Text("Title", "", 20).GameObject.Transform.SetParent(root.Transform, false);
            root.AddComponent<GameEngineShopCategoryPanel>();
        });
    }

    /// <summary>A panel over a scroll list, with the store "Test" of the given (id, category) entries selected.</summary>
    static GameEngineShopPanel Panel(AccountGame g, params (string id, string category)[] entries)
    {
        RegisterTemplates(g.Game.Runtime);
        var store = g.Account.AddStore("Test");
        // Replaces the new store's list. The id doubles as the item name, and the tile template is
        // named on each item, which lets a test blank it for one entry.
        store.storeItems = entries.Select(e => new GameEngineStoreItem(store, new StoreItem { ItemId = e.id },
            new GameEngineItemDefinition { itemID = e.id, itemName = e.id, itemCategory = e.category, templateNodeItem = TileTemplate })).ToList();
        var scroll = Ui.ScrollList("Shop").With<GameEngineScrollView>();
        Ui.Canvas("Menus").Add(scroll);
        var panel = scroll.GameObject.AddComponent<GameEngineShopPanel>();
        panel.scrollRect = scroll.Get<UiScroll>();
        panel.scrollView = scroll.Get<GameEngineScrollView>();
        // Turns the fade off, so tiles are built without a fade group; the fade test sets its own
        // time.
        panel.fadeNodesTime = 0f;
        panel.SelectStore("Test");
        return panel;
    }

    /// <summary>
    /// Joins the ids with spaces in tile order, so one string checks both content and order.
    /// </summary>
    static string Ids(IEnumerable<GameEngineShopItem> tiles) => string.Join(" ", tiles.Select(t => t.storeItem!.itemDefinition.itemID));

    /// <summary>
    /// The filter is a comma-separated list in which blanks and case do not matter: "Mechs,
    /// weapons" matches the categories mechs and Weapons and yields a and c. An empty filter lets
    /// everything through.
    /// </summary>
    [Theory]
    [InlineData("", true, "a b c d")]
    [InlineData("", false, "d c b a")]
    [InlineData("Mechs, weapons", true, "a c")]
    [InlineData("supply", true, "b")]
    public void ARebuildListsTheStoresEntriesOfTheFilteredCategoriesInEitherOrder(string filter, bool forward, string ids)
    {
        using var g = new AccountGame();
        var panel = Panel(g, ("a", "mechs"), ("b", "Supply"), ("c", "Weapons"), ("d", "Trade"));
        int changed = 0;
        panel.onItemsChanged = () => changed++;
        panel.Rebuild(filter, forward);
        Assert.Equal(ids, Ids(panel.items));
        // No categories are configured here, so there are no headers and the children of the
        // content are exactly the tiles.
        Assert.Equal(ids.Split(' ').Length, panel.scrollRect!.Content!.Transform.Children.Count());
        // The change callback runs once per rebuild, not once per tile.
        Assert.Equal(1, changed);
    }

    /// <summary>
    /// Gives three of four entries a different reason to be left out: no tile template, not
    /// visible, and a platform filter that does not match the test device. Only d remains.
    /// </summary>
    [Fact]
    public void LeftOutEntriesAndAPanelWithoutAStoreBuildNothing()
    {
        using var g = new AccountGame();
        var panel = Panel(g, ("a", "X"), ("b", "X"), ("c", "X"), ("d", "X"));
        var e = panel.store!.storeItems!;
        e[0].itemDefinition.templateNodeItem = "";
        e[1].visible = false;
        e[2].itemDefinition.filter = [new GameEnginePlatformFilterKey { platform = "Android" }];
        panel.Rebuild("", true);
        Assert.Equal("d", Ids(panel.items));

        // An unknown name leaves the panel without a store. The rebuild must still clear the tile
        // of d that the previous one made.
        panel.SelectStore("Unknown");
        panel.Rebuild("", true);
        Assert.Empty(panel.items);
        Assert.Empty(panel.scrollRect!.Content!.Transform.Children);
    }

    /// <summary>
    /// Groups follow the order of the entries, not the set of categories. A returns after B, so it
    /// gets a second header and a second group, a2 and a3, instead of joining a1.
    /// </summary>
    [Fact]
    public void HeadersOpenAGroupWhereTheCategoryChangesToAConfiguredOne()
    {
        using var g = new AccountGame();
        var panel = Panel(g, ("x", "U"), ("a1", "A"), ("u", "U"), ("b1", "B"), ("a2", "A"), ("a3", "A"));
        panel.categoriesList =
        [
            new GameEngineShopPanelCategory { categoryName = "A", categoryTitle = "ALPHA", templateCategoryPanel = HeaderTemplate },
            new GameEngineShopPanelCategory { categoryName = "B", categoryTitle = "BETA", templateCategoryPanel = HeaderTemplate },
        ];
        panel.Rebuild("", true);
        // The first entry comes before any header and joins no group; the unconfigured one joins A's.
        Assert.Equal(["a1 u", "b1", "a2 a3"], panel.categories.Select(Ids));
        // Headers and tiles are siblings under the content; those without a category panel
        // component are tiles and drop out.
        var headers = panel.scrollRect!.Content!.Transform.Children.Select(c => c.GameObject.GetComponent<GameEngineShopCategoryPanel>())
            .Where(h => h != null).Select(h => h!.GameObject.GetComponentInChildren<UiText>()!.Text);
        Assert.Equal(["ALPHA", "BETA", "ALPHA"], headers);
        // A tile's object is named category, underscore, id. Index 1 is a1, because x comes first
        // in the items although it is in no group.
        Assert.Equal("A_a1", panel.items[1].GameObject.Name);
    }

    [Fact]
    public void TheFadeInStaggersHeadersAndTilesAlikeAndAFadeTimeOfZeroTouchesNothing()
    {
        using var g = new AccountGame();
        var panel = Panel(g, ("a1", "A"), ("a2", "A"), ("a3", "A"), ("a4", "A"));
        panel.categoriesList = [new GameEngineShopPanelCategory { categoryName = "A", categoryTitle = "A", templateCategoryPanel = HeaderTemplate }];
        panel.Rebuild("", true);
        var nodes = panel.scrollRect!.Content!.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.All(nodes, n => Assert.Null(n.GetComponent<UiGroup>()));

        // The new time applies from the next rebuild, which replaces the nodes; that is why the
        // list of nodes is read again.
        panel.fadeNodesTime = 0.2f;
        panel.Rebuild("", true);
        nodes = panel.scrollRect.Content.Transform.Children.Select(c => c.GameObject).ToList();
        // One header and four tiles, so index 0 is the header and index 4 the last tile.
        Assert.Equal(5, nodes.Count);
        Assert.All(nodes, n => Assert.Equal(0f, n.GetComponent<UiGroup>()!.Alpha));
        // 0.25 s on: the header (0 to 0.2 s) is in, the last tile (0.12 to 0.32 s) is on its way.
        g.RunFrames(15);
        Assert.Equal(1f, nodes[0].GetComponent<UiGroup>()!.Alpha, 3);
        // Five nodes with the last starting at 0.12 s means 0.03 s between starts. At 0.25 s the
        // last tile is 0.13 s into its 0.2 s, about 0.65 of the way.
        Assert.InRange(nodes[4].GetComponent<UiGroup>()!.Alpha, 0.3f, 0.8f);
    }

    /// <summary>
    /// Each row holds the targets up, down, left and right. Vertical steps that leave the grid are
    /// clamped to the first or last tile: from 4 down would be 7 and becomes 6. Sideways, the first
    /// tile's left and the last tile's right are the tile itself, while the other row ends give
    /// null.
    /// </summary>
    [Fact]
    public void GridLinksOfSevenTilesInThreeColumns()
    {
        (int, int, int?, int?)[] expected =
        [
            (0, 3, 0, 1), (0, 4, 0, 2), (0, 5, 1, null),
            (0, 6, null, 4), (1, 6, 3, 5), (2, 6, 4, null),
            (3, 6, null, 6),
        ];
        Assert.Equal(expected, Enumerable.Range(0, 7).Select(i => GameEngineShopPanel.GridLinks(i, 7, 3)));
    }

    /// <summary>
    /// With three columns, a group of five has its last row at 3 and 4. Going up into it from
    /// column 2 finds no tile there and lands on 4. Going down from 3 and 4 keeps the column and
    /// reaches 0 and 1 of the next group.
    /// </summary>
    [Fact]
    public void GroupsLinkTheirEdgeRowsToTheSameColumnOfTheNeighbouringGroup()
    {
        Assert.Equal([3, 4, 4], Enumerable.Range(0, 3).Select(i => GameEngineShopPanel.UpIntoPreviousGroup(i, 5, 3)));
        Assert.Equal(3, GameEngineShopPanel.LastRowStart(5, 3));
        Assert.Equal([0, 1], new[] { 3, 4 }.Select(k => GameEngineShopPanel.DownIntoNextGroup(k, 5, 4, 3)));
        // A short next group: the last row's columns past its end go to its last tile.
        Assert.Equal([0, 0, 0], new[] { 3, 4, 5 }.Select(k => GameEngineShopPanel.DownIntoNextGroup(k, 6, 1, 3)));
    }

    /// <summary>
    /// Repeats the grid and group rules on real tiles: group a has five tiles, group b four, in
    /// three columns.
    /// </summary>
    [Fact]
    public void RebuildNavigationSetsTheLinksOnTheTilesOfAGroupedGrid()
    {
        using var g = new AccountGame();
        var panel = Panel(g, ("a0", "A"), ("a1", "A"), ("a2", "A"), ("a3", "A"), ("a4", "A"), ("b0", "B"), ("b1", "B"), ("b2", "B"), ("b3", "B"));
        panel.categoriesList =
        [
            new GameEngineShopPanelCategory { categoryName = "A", templateCategoryPanel = HeaderTemplate },
            new GameEngineShopPanelCategory { categoryName = "B", templateCategoryPanel = HeaderTemplate },
        ];
        panel.isGridLayout = true;
        panel.gridColumns = 3;
        panel.Rebuild("", true);
        panel.RebuildNavigation();

        // Returns null when the direction has no list, and Single fails when a list holds anything
        // but one target.
        UiSelectable? Target(GameEngineShopItem tile, Func<GameEngineFocusable, List<UiSelectable?>?> direction) =>
            direction(tile.GameObject.GetComponent<GameEngineFocusable>()!)?.Single();
        var (a, b) = (panel.categories[0], panel.categories[1]);
        Assert.Same(a[4].buttonAction, Target(b[2], f => f.up));
        Assert.Same(b[1].buttonAction, Target(a[4], f => f.down));
        Assert.Same(a[3].buttonAction, Target(a[0], f => f.down));
        Assert.Null(Target(a[2], f => f.right));
        // The last tile of the last group has nothing below it and links down to itself.
        Assert.Same(b[3].buttonAction, Target(b[3], f => f.down));
    }

    /// <summary>
    /// The panel matches by item id, not by entry, so an offer from another store can be bought
    /// through the tile that shows the same item.
    /// </summary>
    [Fact]
    public void APurchaseGoesToTheFirstTileOfTheSameItemAndIsRefusedWithoutOne()
    {
        using var g = new AccountGame();
        var panel = Panel(g, ("a", "X"), ("b", "X"));
        panel.Rebuild("", true);
        // Shares the item definition with the panel's second entry but is a separate entry of the
        // store "Offers".
        var offer = new GameEngineStoreItem(new GameEngineStore("Offers"), new StoreItem { ItemId = "b" }, panel.store!.storeItems![1].itemDefinition);

        Assert.True(panel.PurchaseItem(offer, null));
        // The tile receives the offer itself, not its own entry, so the offer's terms are the ones
        // used.
        Assert.Equal([offer], ((RecordingTile)panel.items[1]).Bought);
        Assert.Empty(((RecordingTile)panel.items[0]).Bought);
        var unknown = new GameEngineStoreItem(new GameEngineStore("Offers"), new StoreItem { ItemId = "z" }, new GameEngineItemDefinition { itemID = "z" });
        Assert.False(panel.PurchaseItem(unknown, null));
        Assert.False(panel.PurchaseItem(null, null));
    }
}
