/*
 * Creates the node trees of the two statistics screens in code and connects them to their menu
 * components. Build makes both on one canvas, gives them the same menu manager and stores them in
 * the HUD. Each screen calls Lists for its own copy of the two mode layouts, and Link hands the
 * resulting parts to its menu. The lists hold no rows at first: each PanelStats gets a factory
 * that calls Row. Header and Row place their figures from one table, which keeps the captions over
 * the values.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// Builds the battle's two statistics screens over the HUD: the scoreboard and the end screen, each
/// with the Domination lists side by side (own team on the blue side, left) and the Last Mech
/// Standing grid, and the menu manager that pushes them when the scene has none yet.
/// </summary>
public static class BattleMenusLayout
{
    /// <summary>
    /// 26 + 8 = 34. A side's header starts 4 below the top and is 26 high, so it ends at 30 and
    /// leaves 4 free above the first row.
    /// </summary>
    public const float ListTop = HeaderHeight + 8;
    /// <summary>
    /// These widths depend on each other: the lists' area is 1060 - 24 = 1036 wide, half of it is
    /// 518, and taking off half the gap (6) gives ListWidth, 512. Change CardWidth or Gap and
    /// ListWidth must follow.
    /// </summary>
    const float CardWidth = 1060, ListWidth = 512, RowHeight = 46, HeaderHeight = 26, Gap = 12;

    /// <summary>Both screens on the canvas, pushed by the manager given, else the scene's (made when there is none).</summary>
    public static (MenuStats stats, MenuEndGame endGame) Build(UiNode canvas, HUD hud, GameEngineMenuManager? manager = null)
    {
        // The scene is asked for a manager only when the caller passed null.
        manager ??= MenuManager.OfScene();
        var stats = BuildStats(canvas);
        var endGame = BuildEndGame(canvas);
        ((GameEngineMenu)stats).menuManager = ((GameEngineMenu)endGame).menuManager = manager;
        // The game manager is read from the HUD once, here, so hud.gameManager has to be set
        // before Build is called.
        stats.gameManager = endGame.gameManager = hud.gameManager;
        hud.menuStats = stats;
        hud.menuEndGame = endGame;
        return (stats, endGame);
    }

    static MenuStats BuildStats(UiNode canvas)
    {
        var root = Ui.Panel("MenuStats").Stretch();
        canvas.Add(root);
        // Added before the card, so the dimming lies over the battle but under the card.
        root.Add(Ui.Picture("Backdrop", Color.Black.WithAlpha(0.6f)).Stretch());
        var card = MenuStyle.Card("Card").Anchor(0.5f, 0.5f).Size(CardWidth, 560);
        card.Add(MenuStyle.Label("Title", "SCOREBOARD", 32f, MenuStyle.Amber).Anchor(0.5f, 1f).Size(400, 44).At(0, -18));
        var abort = MenuStyle.SecondaryButton("ButtonAbortMatch", MenuStats.AbortText, 18f).Anchor(0f, 1f).Size(190, 40).At(18, -20);
        var close = MenuStyle.PrimaryButton("ButtonClose", "CLOSE", 18f).Anchor(1f, 1f).Size(130, 40).At(-18, -20);
        var lists = Lists(out var parts);
        // The lists start 80 below the card's top, clear of the title and buttons, and end at 540
        // of its 560.
        lists.Anchor(0.5f, 1f).Size(CardWidth - 24, 460).At(0, -80);
        card.Add(abort, close, lists);
        root.Add(card);

        var menu = MenuScreens.Attach<MenuStats>(root, m => m.OnCancel);
        Link(menu, parts);
        menu.buttonClose = close.GameObject;
        menu.buttonAbortMatch = abort.GameObject;
        menu.labelAbortMatch = MenuStyle.Caption(abort);
        // Abort leaves the battle: it is never the button a controller lands on first.
        menu.initialSelectedGameObject = close.GameObject;
        MenuScreens.OnClick(close, menu.OnCloseClicked);
        MenuScreens.OnClick(abort, menu.OnAbortMatchClicked);
        return menu;
    }

    static MenuEndGame BuildEndGame(UiNode canvas)
    {
        var root = Ui.Panel("MenuEndGame").Stretch();
        canvas.Add(root);
        root.Add(Ui.Picture("Backdrop", Color.Black.WithAlpha(0.7f)).Stretch());
        var panel = MenuStyle.Card("Panel").Anchor(0.5f, 0.5f).Size(CardWidth, 600);
        var band = Ui.Picture("Background", MenuStyle.Edge).Anchor(0.5f, 1f).Size(CardWidth - 2, 132).At(0, -1);
        // The ring is 300 high but the band only 132, so it hangs inside the masked panel, which
        // cuts it to the band. It takes no raycasts, so it can't catch clicks.
        var glow = Ui.Picture("PanelWon", MenuStyle.Amber.WithAlpha(0.5f)).Anchor(0.5f, 0.5f).Size(300, 300).At(0, 0)
            .With<UiPicture>(p => { p.Shape = UiShape.Ring; p.Thickness = 0.04f; p.RaycastTarget = false; });
        var bandMask = Ui.Panel("Glow").Stretch().With<UiMask>();
        bandMask.Add(glow);
        // The three lines share the band by their offsets from its top: 10 to 34, 34 to 94 and 96
        // to 124, of 132. They are added beside the mask and after it, so they are neither clipped
        // nor covered by the ring.
        var pre = MenuStyle.Label("LabelPreMessage", "", 18f, MenuStyle.TextSecondary).Anchor(0.5f, 1f).Size(600, 24).At(0, -10);
        var title = MenuStyle.Label("LabelTitle", "", MenuStyle.TitleSize + 8, MenuStyle.Text).Anchor(0.5f, 1f).Size(800, 60).At(0, -34);
        var sub = MenuStyle.Label("LabelSubTitle", "", MenuStyle.BodySize, MenuStyle.Text).Anchor(0.5f, 1f).Size(900, 28).At(0, -96)
            .With<UiText>(MenuStyle.OneLine);
        band.Add(bandMask, pre, title, sub);
        var lists = Lists(out var parts);
        // Fits between band and button: the band ends at 133, the lists run from 146 to 526, and
        // the button's top lies at 600 - 18 - 52 = 530. A taller list would run into the button.
        lists.Anchor(0.5f, 1f).Size(CardWidth - 24, 380).At(0, -146);
        var back = MenuStyle.PrimaryButton("ButtonBackToMenu", "CONTINUE").Anchor(0.5f, 0f).Size(260, 52).At(0, 18);
        panel.Add(band, lists, back);
        root.Add(panel);

        // The handler given here is the one the CONTINUE button calls below, so both ways out of
        // the end screen do the same.
        var menu = MenuScreens.Attach<MenuEndGame>(root, m => m.OnBackToMenuClicked);
        Link(menu, parts);
        menu.panel = panel.GameObject;
        menu.panelWon = glow.GameObject;
        menu.labelPreMessage = pre.Get<UiText>();
        menu.labelTitle = title.Get<UiText>();
        menu.labelSubTitle = sub.Get<UiText>();
        menu.imagePanelBackground = band.Get<UiPicture>();
        menu.clipWin = GameSounds.Win;
        menu.clipLoose = GameSounds.Loose;
        menu.initialSelectedGameObject = back.GameObject;
        // The ring starts hidden; the menu holds it as panelWon and can switch it on.
        glow.GameObject.SetActive(false);
        MenuScreens.OnClick(back, menu.OnBackToMenuClicked);
        return menu;
    }

    /// <summary>
    /// Carries what Lists built over to Link, so that both screens fill the same menu fields from
    /// one place.
    /// </summary>
    sealed record ListParts(GameObject domination, PanelStats blue, PanelStats red, GameObject single, PanelStats lastMechStanding,
        GameObject headerLeft, UiRect headerRight, AutoExpandGridLayout grid);

    /// <summary>
    /// Takes the shared base type, so the scoreboard and the end screen go through the same
    /// assignments. A new part needs a place in ListParts, in Lists and here.
    /// </summary>
    static void Link(BattleStatsMenu menu, ListParts parts)
    {
        menu.panelContentStatsDomination = parts.domination;
        menu.panelStatsBlue = parts.blue;
        menu.panelStatsRed = parts.red;
        menu.panelContentStatsLastMechStanding = parts.single;
        menu.panelStatsLastMechStanding = parts.lastMechStanding;
        menu.headerLeftLastMechStanding = parts.headerLeft;
        menu.headerRightLastMechStanding = parts.headerRight;
        menu.gridLayoutLastMechStanding = parts.grid;
    }

    /// <summary>The lists of both modes in one area; the menus show the one of the match's mode.</summary>
    static UiNode Lists(out ListParts parts)
    {
        var area = Ui.Panel("Lists");

        // The own team stands on the blue side at the left: the menus move the lists to their sides.
        var domination = Ui.Panel("PanelContentStatsDomination").Stretch();
        var (blueNode, blue) = TeamList("PanelStatsBlue");
        var (redNode, red) = TeamList("PanelStatsRed");
        domination.Add(Side(left: true, ArtPalette.TeamBlue, "YOUR TEAM"), Side(left: false, ArtPalette.TeamRed, "ENEMY TEAM"), blueNode, redNode);

        var single = Ui.Panel("PanelContentStatsLastMechStanding").Stretch();
        var headerRight = Header("Header").Anchors(new(0f, 1f), new(1f, 1f)).Pivot(0.5f, 1f);
        // With both anchors on the top edge, these offsets make a strip from 26 below the edge up
        // to the edge itself.
        headerRight.Rect.OffsetMin = new(0, -HeaderHeight);
        headerRight.Rect.OffsetMax = Vector2.Zero;
        var headerLeft = Header("HeaderLeft").Anchors(new(0f, 1f), new(0.5f, 1f)).Pivot(0.5f, 1f);
        headerLeft.Rect.OffsetMin = new(0, -HeaderHeight);
        // Ends 6 short of the middle, so this header is 518 - 6 = 512 wide.
        headerLeft.Rect.OffsetMax = new(-Gap / 2, 0);
        // The right header stands over the first column: the grid fills its columns from the left.
        var grid = new UiNode("PanelStatsLastMechStanding").Anchors(new(0f, 0f), new(1f, 1f));
        grid.Rect.OffsetMin = Vector2.Zero;
        // Leaves the 26 of the header and 4 more free at the top. On the end screen that is 380 -
        // 30 = 350, enough for seven rows in one column: 7 * 46 + 6 * 4 = 346.
        grid.Rect.OffsetMax = new(0, -HeaderHeight - 4);
        grid.With<AutoExpandGridLayout>(g =>
        {
            g.cellSize = new Vector2(ListWidth - Gap, RowHeight);
            g.spacing = new Vector2(Gap, 4);
            g.constraint = AutoExpandGridLayout.Constraint.FixedColumnCount;
            // Starts with one column, which goes with the left header being hidden below. The menu
            // receives the grid and both headers, so column count and headers should be changed
            // together.
            g.constraintCount = 1;
        });
        var lastMechStanding = grid.GameObject.AddComponent<PanelStats>();
        lastMechStanding.transformContent = grid.GameObject.Transform;
        // A factory, not a finished row: each call builds a new StatsEntry.
        lastMechStanding.templateStatsEntry = () => Row(full: true);
        single.Add(headerRight, headerLeft, grid);
        area.Add(domination, single);

        parts = new ListParts(domination.GameObject, blue, red, single.GameObject, lastMechStanding, headerLeft.GameObject,
            headerRight.Rect, grid.Get<AutoExpandGridLayout>());
        headerLeft.GameObject.SetActive(false);
        return area;
    }

    static (UiNode node, PanelStats list) TeamList(string name)
    {
        var rows = Ui.Column(name, 4f);
        // Both team lists are built on the left half and overlap until they are moved to their
        // sides.
        Half(rows, left: true, top: ListTop);
        // Rows keep their own height instead of being stretched over the column. Four rows take 4
        // * 46 + 3 * 4 = 196, well inside the 346 left on the end screen.
        rows.Get<UiColumnLayout>().ChildForceExpandHeight = false;
        var list = rows.GameObject.AddComponent<PanelStats>();
        list.transformContent = rows.GameObject.Transform;
        list.templateStatsEntry = () => Row(full: false);
        return (rows, list);
    }

    /// <summary>A side's colour strip and header.</summary>
    static UiNode Side(bool left, Color team, string caption)
    {
        var side = Ui.Panel(left ? "SideLeft" : "SideRight");
        Half(side, left, 0);
        // The anchors already span the full width, so a width of 0 adds nothing to it; only the
        // height of 3 counts.
        var strip = Ui.Picture("Team", team).Anchors(new(0f, 1f), new(1f, 1f)).Pivot(0.5f, 1f).Size(0, 3);
        var header = Header("Header", caption).Anchors(new(0f, 1f), new(1f, 1f)).Pivot(0.5f, 1f).At(0, -4);
        header.Rect.SizeDelta = new(0, HeaderHeight);
        side.Add(strip, header);
        return side;
    }

    /// <summary>Places a node on the left or right half of its parent, below the top inset.</summary>
    public static void Half(UiNode node, bool left, float top) => Half(node.Rect, left, top);

    /// <summary>
    /// Anchors give each side half of the parent and the offsets take 6 off at the middle, so the
    /// two sides stay 12 apart. In a 1036 wide area the left runs from 0 to 512 and the right from
    /// 524 to 1036. The top inset is passed as a positive number and negated here.
    /// </summary>
    public static void Half(UiRect rect, bool left, float top)
    {
        rect.AnchorMin = new(left ? 0f : 0.5f, 0f);
        rect.AnchorMax = new(left ? 0.5f : 1f, 1f);
        rect.Pivot = new(0.5f, 1f);
        rect.OffsetMin = new(left ? 0 : Gap / 2, 0);
        rect.OffsetMax = new(left ? -Gap / 2 : 0, -top);
    }

    // Columns from the right edge: bonus, heartbeat, beacons, damage, kills; the name takes what is left.
    static readonly (string name, string caption, float right, float width)[] figures =
    {
        ("LabelKills", "KILLS", 228, 44),
        ("LabelDamage", "DAMAGE", 160, 64),
        ("LabelBeacons", "BEACONS", 100, 56),
        ("LabelHeartbeat", "PING", 52, 50),
    };
    /// <summary>
    /// NameLeft clears the rank badge, which ends at 82 + 34 = 116. NameRight clears the leftmost
    /// figure, kills, which ends 228 + 44 = 272 from the right edge. Widening a column means moving
    /// those left of it and NameRight too.
    /// </summary>
    const float BonusWidth = 48, NameLeft = 118, NameRight = 280;

    static UiNode Header(string name, string pilot = "PILOT")
    {
        var header = Ui.Panel(name);
        header.Add(MenuStyle.Label("Pilot", pilot, MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleLeft).Anchors(new(0f, 0f), new(1f, 1f))
            .With<UiRect>(r => { r.OffsetMin = new(NameLeft, 0); r.OffsetMax = new(-NameRight, 0); }));
        foreach (var (figure, caption, right, width) in figures)
            header.Add(MenuStyle.Label(figure, caption, MenuStyle.SmallSize - 2, MenuStyle.TextSecondary).Anchor(1f, 0.5f, new(1f, 0.5f)).Size(width, HeaderHeight).At(-right, 0));
        // Bonus stays out of the table because a row shows it as a coloured panel, not a plain
        // label. This caption spans 2 to 50 from the right and the panel 5 to 47, so both centre
        // on 26.
        header.Add(MenuStyle.Label("Bonus", "BONUS", MenuStyle.SmallSize - 2, MenuStyle.TextSecondary).Anchor(1f, 0.5f, new(1f, 0.5f)).Size(BonusWidth, HeaderHeight).At(-2, 0));
        return header;
    }

    /// <summary>One participant's row: flag, picture and rank at the left, name over the mech icons, the figures at the right.</summary>
    static StatsEntry Row(bool full)
    {
        var row = Ui.Picture("StatsEntry", MenuStyle.Edge.WithAlpha(0.55f)).Layout(-1, RowHeight);
        // A full row is 500 wide like the grid's cell; a team row is 512, the width of its half.
        row.Rect.SizeDelta = new(full ? ListWidth - Gap : ListWidth, RowHeight);
        var highlight = Ui.Picture("PanelHighlight", MenuStyle.Amber.WithAlpha(0.18f)).Stretch();
        // A child of the highlight, so the bar at the left edge appears and disappears with it.
        var mark = Ui.Picture("Mark", MenuStyle.Amber).Anchors(new(0f, 0f), new(0f, 1f)).Pivot(0f, 0.5f).Size(3, 0);
        highlight.Add(mark);
        var flag = Ui.Picture("ImageCountry", Color.White).Anchor(0f, 0.5f, new(0f, 0.5f)).Size(30, 20).At(8, 0);
        var picture = MenuScreens.Avatar("ImageProfile", 34).Anchor(0f, 0.5f, new(0f, 0.5f)).At(44, 0);
        var badge = MenuScreens.RankBadge("RankStatus", 34).Anchor(0f, 0.5f, new(0f, 0.5f)).At(82, 0);
        // The name takes the upper 58 percent of the row, from about 19 up; the mech icons below
        // reach from 6 to 16.
        var name = MenuStyle.Label("LabelName", "", 18f, MenuStyle.Text, UiAlign.MiddleLeft).Anchors(new(0f, 0.42f), new(1f, 1f))
            .With<UiRect>(r => { r.OffsetMin = new(NameLeft + 4, 0); r.OffsetMax = new(-NameRight, -2); }).With<UiText>(MenuStyle.OneLine);
        // Each icon needs 18: 14 for itself and 4 for spacing. The strip starts at 122, in line
        // with the name.
        var mechs = Ui.Row("Mechs", 4f).Anchor(0f, 0f, new(0f, 0f)).Size(StatsEntry.MechIcons * 18, 10).At(NameLeft + 4, 6);
        var icons = new UiPicture?[StatsEntry.MechIcons];
        for (int i = 0; i < icons.Length; i++)
        {
            var icon = Ui.Picture("Mech" + i, ArtPalette.Neutral).Layout(14, 10);
            mechs.Add(icon);
            icons[i] = icon.Get<UiPicture>();
        }
        row.Add(highlight, flag, picture, badge, name, mechs);
        var labels = new UiText[figures.Length];
        for (int i = 0; i < figures.Length; i++)
        {
            var (figure, _, right, width) = figures[i];
            // Index 3 is the heartbeat, set smaller and paler than the scores. The test goes by
            // position, so reordering the table moves this style to another figure.
            var label = MenuStyle.Label(figure, "", i == 3 ? MenuStyle.SmallSize : 18f, i == 3 ? MenuStyle.TextSecondary : MenuStyle.Text)
                .Anchor(1f, 0.5f, new(1f, 0.5f)).Size(width, RowHeight).At(-right, 0);
            row.Add(label);
            labels[i] = label.Get<UiText>();
        }
        var bonus = Ui.Picture("PanelBonus", MenuStyle.Amber).Anchor(1f, 0.5f, new(1f, 0.5f)).Size(BonusWidth - 6, 26).At(-5, 0);
        var bonusLabel = MenuStyle.Label("LabelBonus", "", 16f, MenuStyle.Background).Stretch();
        bonus.Add(bonusLabel);
        row.Add(bonus);

        // The labels are handed to the entry by index in the table's order: kills, damage,
        // beacons, heartbeat. Reordering or inserting a figure means changing that assignment as
        // well.
        var entry = row.GameObject.AddComponent<StatsEntry>();
        entry.panelHighlight = highlight.GameObject;
        entry.imageCountry = flag.Get<UiPicture>();
        entry.imageProfile = picture.Get<UiPicture>();
        entry.rankStatus = badge.Get<RankStatus>();
        entry.labelName = name.Get<UiText>();
        (entry.labelKills, entry.labelDamage, entry.labelBeacons, entry.labelHeartbeat) = (labels[0], labels[1], labels[2], labels[3]);
        entry.panelBonus = bonus.GameObject;
        entry.labelBonus = bonusLabel.Get<UiText>();
        entry.imageMechs = icons;
        // A new row starts without highlight or bonus; the entry keeps both objects so they can be
        // shown later.
        highlight.GameObject.SetActive(false);
        bonus.GameObject.SetActive(false);
        return entry;
    }
}
