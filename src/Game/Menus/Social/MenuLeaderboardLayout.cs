/*
 * Builds the leaderboard screen in code and hands its parts to MenuLeaderboard. The player's row
 * and the list rows come from the same Row method, so their columns match and a change there
 * affects both. Build makes the fixed row at once but gives the menu a lambda that makes list rows
 * when results arrive.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>The leaderboard: the player's own row in amber above the list of rows, the loading panel over the list.</summary>
public static class MenuLeaderboardLayout
{
    const float Width = 820, RowHeight = 56;

    public static MenuLeaderboard Build(UiNode canvas)
    {
        var root = MenuScreens.Screen(canvas, "MenuLeaderboard", "LEADERBOARD", out var back);

        var own = Row("PlayerEntry", MenuStyle.Amber);
        // The row is 56 high from -96, so it ends at -152 and leaves 16 above the list at -168.
        own.node.Anchor(0.5f, 1f).Size(Width, RowHeight).At(0, -96);
        var list = MenuStyle.Card("List").Anchor(0.5f, 1f).Size(Width, 400).At(0, -168);
        var scroll = Ui.ScrollList("Rows", 6, 10).Stretch(1);
        // Must be added before the Get calls below: the menu scrolls through this component and
        // finds the row parent through UiScroll on the same node.
        scroll.With<GameEngineScrollView>();
        var loading = MenuScreens.Busy("PanelUpdateLeaderboard", "LOADING...");
        list.Add(scroll, loading);
        root.Add(own.node, list);

        var menu = MenuScreens.Attach<MenuLeaderboard>(root, m => m.OnBackClicked);
        menu.playerEntry = own.entry;
        menu.scrollView = scroll.Get<GameEngineScrollView>();
        menu.scrollRect = scroll.Get<UiScroll>();
        menu.panelUpdateLeaderboad = loading.GameObject;
        menu.leaderboardEntryTemplate = () => Row("LeaderboardEntry", MenuStyle.Edge).entry;
        menu.initialSelectedGameObject = back.GameObject;
        MenuScreens.OnClick(back, menu.OnBackClicked);
        return menu;
    }

    /// <summary>Position, rank badge, flag, picture, name, and the score at the right.</summary>
    static (UiNode node, LeaderboardEntry entry) Row(string name, Color edge)
    {
        var row = Ui.Picture(name, edge).Layout(-1, RowHeight);
        // The face is inset by 1 over a picture in the edge colour, which leaves a thin outline.
        // It is added before the columns so that they lie on top of it.
        row.Add(Ui.Picture("Face", MenuStyle.Panel).Stretch(1));
        // Columns from the left: position 8 to 72, badge 78 to 122, flag 132 to 168, picture 178
        // to 222, name 234 to 614. In a row 820 wide the score starts at 634, so widening the name
        // by more than 20 makes them overlap.
        var position = MenuStyle.Label("LabelRank", "", 22f, MenuStyle.Amber).Anchor(0f, 0.5f).Size(64, 40).At(8, 0);
        var badge = MenuScreens.RankBadge("RankStatus", 44).Anchor(0f, 0.5f).At(78, 0);
        // Starts clear; UpdateProfile turns it white only when it finds a flag for the country.
        var flag = Ui.Picture("ImageCountry", Color.Clear).Anchor(0f, 0.5f).Size(36, 24).At(132, 0);
        var picture = MenuScreens.Avatar("ImageProfile", 44).Anchor(0f, 0.5f).At(178, 0);
        var label = MenuStyle.Label("LabelName", "", 20f, MenuStyle.Text, UiAlign.MiddleLeft).Anchor(0f, 0.5f).Size(380, 40).At(234, 0)
            .With<UiText>(MenuStyle.OneLine);
        var score = MenuStyle.Label("LabelScore", "", 20f, MenuStyle.Text, UiAlign.MiddleRight).Anchor(1f, 0.5f).Size(170, 40).At(-16, 0);
        row.Add(position, badge, flag, picture, label, score);
        var entry = row.GameObject.AddComponent<LeaderboardEntry>();
        entry.labelRank = position.Get<UiText>();
        entry.labelScore = score.Get<UiText>();
        entry.labelName = label.Get<UiText>();
        entry.rankStatus = badge.Get<RankStatus>();
        entry.imageCountry = flag.Get<UiPicture>();
        entry.imageProfile = picture.Get<UiPicture>();
        return (row, entry);
    }
}
