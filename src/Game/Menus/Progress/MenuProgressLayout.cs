/*
 * Build assembles the fixed parts of the screen, attaches MenuProgress and hands it the references
 * it drives, with Row as its template. The menu calls that template once per rank when it opens.
 * Row creates the card and its PanelProgressNode, then Column and the tile helpers fill the node's
 * two Column objects as they build. Every tile, button and marker of a row is made up front, and
 * the node later decides which ones show. Headings and columns take their positions from the same
 * constants and must move together.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The progress rewards screen: the VIP state at the top right, the two column headings, and a
/// scroll list of rank rows. A row holds the rank badge over its XP bar, then the reward for every
/// player and the VIP reward, each a line of reward tiles with its button at the right.
/// </summary>
public static class MenuProgressLayout
{
    /// <summary>
    /// A row uses 104 for the rank, 470 for the first column, a gap of 12 and 470 for the VIP
    /// column: 1056 of the 1060.
    /// </summary>
    const float ListWidth = 1060, RowHeight = 112, RankWidth = 104, ColumnWidth = 470, ButtonWidth = 136;
    const float TileHeight = 84;

    public static MenuProgress Build(UiNode canvas)
    {
        var root = MenuScreens.Screen(canvas, "MenuProgress", "PROGRESS", out var back);
        // The button and the VIP panel below share the top right corner; MenuProgress.UpdateVIP
        // turns one on and the other off.
        var getVip = MenuStyle.PrimaryButton("PanelGetVIP", "GET VIP", 20f).Anchor(1f, 1f).Size(170, 44).At(-24, -30);
        var isVip = Ui.Panel("PanelIsVIP").Anchor(1f, 1f).Size(300, 52).At(-24, -26);
        var expires = MenuStyle.Label("LabelVIPExpires", "", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleRight)
            .Anchor(1f, 0f).Size(300, 22).At(0, 0);
        isVip.Add(MenuStyle.Label("LabelVIP", "VIP MEMBER", 22f, MenuStyle.Amber, UiAlign.MiddleRight).Anchor(1f, 1f).Size(300, 28).At(0, 0), expires);
        var headings = Ui.Panel("Headings").Anchor(0.5f, 1f).Size(ListWidth, 30).At(0, -92);
        // The offsets repeat those Row passes to Column: 104 for the first column and 586 for the
        // VIP one.
        headings.Add(
            Heading("HeadingNormal", "REWARD", RankWidth, MenuStyle.Text),
            Heading("HeadingVIP", "VIP REWARD", RankWidth + ColumnWidth + 12, MenuStyle.Amber));
        var list = Ui.ScrollList("ScrollView", 8, 2).Anchor(0.5f, 1f).Size(ListWidth, 500).At(0, -126);
        root.Add(getVip, isVip, headings, list);

        var menu = MenuScreens.Attach<MenuProgress>(root, m => m.OnBackClicked);
        // Rows go under the list's inner node, the part that scrolls, and not under the list
        // itself.
        menu.content = list.Inner!.GameObject.Transform;
        menu.panelGetVIP = getVip.GameObject;
        menu.panelIsVIP = isVip.GameObject;
        menu.labelVIPExpires = expires.Get<UiText>();
        // Made once with the screen. OnMenuOpen hides it, and collecting the first tutorial reward
        // shows it.
        menu.teachNodeBack = TeachNode.Create(back.GameObject.Transform);
        menu.teachNodeTemplate = control => TeachNode.Create(control);
        // Drawn once here and captured by the template, so all rows share one sprite.
        var mech = MechPicture();
        menu.templateProgressNode = () => Row(mech);
        menu.initialSelectedGameObject = back.GameObject;
        MenuScreens.OnClick(back, menu.OnBackClicked);
        MenuScreens.OnClick(getVip, menu.OnVIPClicked);
        return menu;
    }

    /// <summary>
    /// x is the left edge of the column, and the text starts 8 further in: the VIP heading sits at
    /// 594.
    /// </summary>
    static UiNode Heading(string name, string text, float x, Color colour) =>
        MenuStyle.Label(name, text, MenuStyle.SmallSize, colour, UiAlign.MiddleLeft).Anchor(0f, 0.5f).Size(ColumnWidth, 30).At(x + 8, 0);

    static PanelProgressNode Row(Sprite mech)
    {
        var card = MenuStyle.Card("PanelProgressNode").Layout(-1, RowHeight);
        var highlight = Ui.Picture("ImageBackground", MenuStyle.Amber.WithAlpha(0.14f)).Stretch(1);
        // Centres the badge in the rank column: (104 - 58) / 2 leaves 23 on either side.
        var badge = MenuScreens.RankBadge("RankStatus", 58).Anchor(0f, 1f).At((RankWidth - 58) / 2, -12);
        // 80 wide at x 12, which leaves 12 on either side of the rank column.
        var frame = Ui.Picture("XPBarFrame", MenuStyle.Edge).Anchor(0f, 0f, new Vector2(0f, 0f)).Size(RankWidth - 24, 8).At(12, 16);
        // Anchored to the frame's left edge and stretched over its height, so only the width needs
        // setting. It starts at zero, and the left pivot makes it grow to the right.
        var fill = Ui.Picture("XPBarFill", MenuStyle.Amber).Anchors(new Vector2(0, 0), new Vector2(0, 1)).Pivot(0f, 0.5f).Size(0, 0);
        frame.Add(fill);
        card.Add(highlight, badge, frame);

        // The component has to exist before the columns, because Column writes its tiles into
        // node.normal and node.vip.
        var node = card.GameObject.AddComponent<PanelProgressNode>();
        var normal = Column(card, "ContentNormal", RankWidth, node.normal, false);
        var vip = Column(card, "ContentVIP", RankWidth + ColumnWidth + 12, node.vip, true);
        node.contentNormal = normal.GameObject;
        node.contentVIP = vip.GameObject;
        node.rankStatus = badge.Get<RankStatus>();
        node.imageBackground = highlight.GameObject;
        node.xpBarFrame = frame.Rect;
        node.xpBarFill = fill.Rect;
        // Shown for a mech whose definition yields no picture of its own.
        node.spriteMech = mech;

        // The buttons and the marker of a column lie on the same spot; PanelProgressNode.Rebuild
        // shows at most one of them.
        var collect = CollectButton(normal, "ButtonNormalCollectReward", "COLLECT", true);
        var done = DoneMarker(normal, "ButtonNormalCollectRewardDone");
        var vipCollect = CollectButton(vip, "ButtonVIPCollectReward", "COLLECT", true);
        var vipDone = DoneMarker(vip, "ButtonVIPCollectRewardDone");
        var vipGet = CollectButton(vip, "ButtonVIPGetVIP", "GET VIP", false);
        node.buttonNormalCollectReward = collect.GameObject;
        node.buttonNormalCollectRewardDone = done.GameObject;
        node.buttonVIPCollectReward = vipCollect.GameObject;
        node.buttonVIPCollectRewardDone = vipDone.GameObject;
        node.buttonVIPGetVIP = vipGet.GameObject;
        MenuScreens.OnClick(collect, () => node.OnCollectClicked(false));
        MenuScreens.OnClick(vipCollect, () => node.OnCollectClicked(true));
        // The same handler as the VIP collect button: OnCollectClicked tells the two apart by
        // which one is active.
        MenuScreens.OnClick(vipGet, () => node.OnCollectClicked(true));
        return node;
    }

    /// <summary>One column: its line of reward tiles at the left, its button place at the right.</summary>
    static UiNode Column(UiNode card, string name, float x, PanelProgressNode.Column areas, bool vip)
    {
        var column = Ui.Panel(name).Anchor(0f, 0.5f).Size(ColumnWidth, RowHeight - 16).At(x, 0);
        // The negative offset puts the line in the gap of 12 between the columns.
        if (vip) column.Add(Ui.Picture("Divider", MenuStyle.Edge).Anchor(0f, 0.5f).Size(2, RowHeight - 28).At(-8, 0));
        // 470 - 136 - 16 leaves 318 for the tiles. A currency and an item take 104 + 6 + 150 = 260
        // of it.
        var tiles = Ui.Row("Areas", spacing: 6, align: UiAlign.MiddleLeft).Anchor(0f, 0.5f).Size(ColumnWidth - ButtonWidth - 16, TileHeight);
        var row = tiles.Get<UiRowLayout>();
        // With these three off the tiles keep their own widths of 104 or 150 and are not stretched
        // to fill the line.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        column.Add(tiles);
        card.Add(column);

        (areas.contentLithium, areas.contentLithiumCurrency) = CurrencyTile(tiles, "ContentLithium");
        (areas.contentPlatinum, areas.contentPlatinumCurrency) = CurrencyTile(tiles, "ContentPlatinum");
        (areas.contentEnergy, areas.contentEnergyCurrency) = CurrencyTile(tiles, "ContentEnergy");
        (areas.contentWeapon, areas.imageWeapon, areas.labelWeapon, areas.levelWeapon) = ItemTile(tiles, "ContentWeapon");
        (areas.contentMech, areas.imageMech, areas.labelMech, areas.levelMech) = ItemTile(tiles, "ContentMech");
        return column;
    }

    /// <summary>
    /// Returns the tile, for showing and hiding, together with the label component that takes the
    /// code and amount, because PanelProgressNode needs both.
    /// </summary>
    static (GameObject, GameEnginePlayerAccountCurrencyLabelRepresentation) CurrencyTile(UiNode parent, string name)
    {
        var tile = Tile(name, 104);
        var icon = Ui.Picture("Icon", Color.White).Anchor(0.5f, 1f).Size(40, 40).At(0, -8).With<UiPicture>(p => p.PreserveAspect = true);
        var value = MenuStyle.Label("Value", "", 20f, MenuStyle.Text).Anchor(0.5f, 0f).Size(96, 28).At(0, 6).With<UiText>(MenuStyle.OneLine);
        tile.Add(icon, value);
        parent.Add(tile);
        var label = tile.GameObject.AddComponent<GameEnginePlayerAccountCurrencyLabelRepresentation>();
        label.labelValue = value.Get<UiText>();
        label.imageCurrency = icon.Get<UiPicture>();
        return (tile.GameObject, label);
    }

    /// <summary>
    /// Returns the tile and the three parts that change with the item: picture, name and level.
    /// </summary>
    static (GameObject, UiPicture, UiText, PanelUpgradeLevel) ItemTile(UiNode parent, string name)
    {
        var tile = Tile(name, 150);
        // The picture takes all the room left of the level badge and above the name: a weapon is long, a mech tall.
        var image = Ui.Picture("Image", Color.White).Anchor(0f, 1f).Size(74, 46).At(6, -6).With<UiPicture>(p => p.PreserveAspect = true);
        var label = MenuStyle.Label("Name", "", MenuStyle.SmallSize, MenuStyle.Text).Anchor(0.5f, 0f).Size(140, 26).At(0, 6).With<UiText>(MenuStyle.OneLine);
        // The badge spans 86 to 142 of the tile's 150, and the picture ends at 80, so they stay 6
        // apart.
        var badge = MenuScreens.LevelBadge("PanelUpgradeLevel", 56, 24, out var level).Anchor(1f, 1f).At(-8, -12);
        tile.Add(image, label, badge);
        parent.Add(tile);
        return (tile.GameObject, image.Get<UiPicture>(), label.Get<UiText>(), level);
    }

    /// <summary>
    /// The height is fixed so that all tiles of a line match; only the width depends on the kind.
    /// </summary>
    static UiNode Tile(string name, float width) =>
        Ui.Picture(name, MenuStyle.Background.WithAlpha(0.6f)).Size(width, TileHeight);

    static UiNode CollectButton(UiNode column, string name, string caption, bool primary)
    {
        // Placed exactly like DoneMarker, so the marker takes the button's place without a shift.
        // The button starts at 326, clear of the tiles that end at 318.
        var button = (primary ? MenuStyle.PrimaryButton(name, caption, 18f) : MenuStyle.SecondaryButton(name, caption, 18f))
            .Anchor(1f, 0.5f).Size(ButtonWidth, 44).At(-8, 0);
        column.Add(button);
        return button;
    }

    static UiNode DoneMarker(UiNode column, string name)
    {
        // A plain label without a click handler, although the names passed in begin with Button.
        var marker = MenuStyle.Label(name, "COLLECTED", 18f, MenuStyle.Good).Anchor(1f, 0.5f).Size(ButtonWidth, 44).At(-8, 0);
        column.Add(marker);
        return marker;
    }

    /// <summary>A mech seen from the front: head, torso with shoulders and two legs, in the text colour.</summary>
    static Sprite MechPicture() => MenuPictures.Draw("ProgressMech", 64, 64, (x, y) =>
    {
        // Coordinates run from the picture's centre with y upwards, and the absolute x mirrors
        // each part, so one test covers both sides.
        bool head = MathF.Abs(x) < 0.18f && y > 0.48f && y < 0.78f;
        bool torso = MathF.Abs(x) < 0.42f && y > 0.02f && y < 0.5f;
        bool shoulders = MathF.Abs(x) > 0.46f && MathF.Abs(x) < 0.7f && y > 0.14f && y < 0.46f;
        // The lower bound on x opens the gap between the legs: (0.2, -0.5) is filled, (0, -0.5)
        // stays clear.
        bool legs = MathF.Abs(x) > 0.12f && MathF.Abs(x) < 0.36f && y > -0.8f && y < 0.04f;
        // The feet include -0.8, where the legs stop just short, so no empty line falls between
        // them.
        bool feet = MathF.Abs(x) > 0.06f && MathF.Abs(x) < 0.46f && y > -0.92f && y <= -0.8f;
        return head || torso || shoulders || legs || feet ? MenuPictures.Rgb(0xC9CED6) : MenuPictures.Clear;
    });
}
