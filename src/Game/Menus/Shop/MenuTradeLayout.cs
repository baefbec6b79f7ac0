/*
 * Builds the trade menu's node tree in code and wires the components that run it. Build lays out
 * two panels on one screen, the row of trade cards and the table view, then adds MenuTrade and
 * PanelTradeContent and points them at each other. It makes no cards, rows or cells itself: it
 * hands over factories that call Card, Row and Cell whenever one is needed. The pictures are made
 * before those factories, which capture them, so the cards and cells of one Build share the same
 * sprites.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The trade tables on the 1136 x 640 reference: the trades side by side as cards (name, picture,
/// the amber buy button with the price, the way to the chances, the energy video), or one trade's
/// table as rows of cells in a scroll list under its header.
/// </summary>
public static class MenuTradeLayout
{
    /// <summary>
    /// A table row is ListWidth - 8 = 892 wide and puts 8 between cells, so five cells fit (5 * 150
    /// + 4 * 8 = 782) and six do not (940). Check this sum before changing a cell or list width.
    /// </summary>
    public const float CardWidth = 300, CardHeight = 420, CellWidth = 150, CellHeight = 124, ListWidth = 900;

    /// <summary>
    /// The two background colours each cell is given. FromHex returns a nullable, so a malformed
    /// literal here would throw when the class is first used, not when a cell is built.
    /// </summary>
    static readonly Color Even = MenuStyle.Panel, Odd = Color.FromHex("#222733")!.Value;

    public static MenuTrade Build(UiNode canvas)
    {
        var root = MenuScreens.Screen(canvas, "MenuTrade", "TRADE TABLES", out var back);
        // Exactly wide enough for three cards and the two gutters between them: 900 plus twice the
        // gutter. Another number of cards needs another factor here.
        var cards = Ui.Row("PanelTrades", MenuStyle.Gutter, 0, UiAlign.MiddleCenter).Anchor(0.5f, 0.5f).Size(3 * CardWidth + 2 * MenuStyle.Gutter, CardHeight).At(0, -36);

        var view = Ui.Panel("PanelTradeContent").Stretch();
        var header = MenuStyle.Label("LabelHeader", "", 26f, MenuStyle.Text).Anchor(0.5f, 1f).Size(800, 34).At(0, -92).With<UiText>(MenuStyle.OneLine);
        var list = Ui.ScrollList("ScrollView", 0, 4).Anchor(0.5f, 1f).Size(ListWidth, 470).At(0, -140);
        var noHit = MenuStyle.Label("LabelNoHit", "NO LUCK THIS TIME", 30f, MenuStyle.TextSecondary).Anchor(0.5f, 0.5f).Size(600, 48).At(0, -30);
        view.Add(header, list, noHit);
        root.Add(cards, view);

        var content = view.GameObject.AddComponent<PanelTradeContent>();
        content.labelHeader = header.Get<UiText>();
        // Rows belong under the list's inner node, not under the list itself, which carries the
        // UiScroll.
        content.contentLines = list.Inner!.GameObject.Transform;
        content.scrollRect = list.Get<UiScroll>();
        content.labelNoHit = noHit.Get<UiText>();
        // Each call builds a fresh row with no parent; whoever calls the factory has to place it.
        // The flag picks cells' row or plus spacer.
        content.templateTradeRow = () => Row(false);
        content.templateTradePlusRow = () => Row(true);

        var menu = MenuScreens.Attach<MenuTrade>(root, m => m.OnBackClicked);
        menu.content = cards.GameObject.Transform;
        menu.panelTrades = cards.GameObject;
        menu.panelTradeContent = content;
        // The link back can be set only now, because the menu component is attached after the
        // content component was made.
        content.menuTrade = menu;
        menu.buttonBack = back.GameObject;
        menu.buttonBackLabel = MenuStyle.Caption(back);
        if (menu.buttonBackLabel != null) menu.buttonBackLabel.Text = MenuTrade.ToHangarText;
        // Made outside the lambda on purpose: inside it, the three pictures would be asked for
        // again with every card.
        var pictures = (Picture("TradeSmall", 1), Picture("TradeMedium", 2), Picture("TradeBig", 3));
        menu.templateTrade = () => Card(pictures);
        var kinds = (WeaponPicture(), MechPicture());
        content.templateTradeCell = () => Cell(kinds);
        menu.initialSelectedGameObject = back.GameObject;
        MenuScreens.OnClick(back, menu.OnBackClicked);
        // The menu starts on the cards. Both panels lie on the same screen, so the table view has
        // to be off until a trade's content is shown.
        view.GameObject.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Builds one card, not yet parented, with its three buttons already bound to the handlers of
    /// its own PanelTrade.
    /// </summary>
    static PanelTrade Card((Sprite small, Sprite medium, Sprite big) pictures)
    {
        var card = MenuStyle.Card("PanelTrade").Layout(CardWidth, CardHeight);
        var (title, picture) = StoreCards.Header(card, CardWidth, "LabelHeader", "ImageTrade", -58);
        // The buttons stack up from the card's bottom edge: buy covers 18 to 72, video 86 to 130
        // and this one 138 to 182. Changing one height means moving those above it.
        var chances = MenuStyle.SecondaryButton("ButtonShowContent", "CONTENT AND CHANCES", 16f).Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(CardWidth - 40, 44).At(0, 138);
        var video = MenuStyle.SecondaryButton("ButtonWatchVideo", "VIDEO FOR ENERGY", 16f).Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(CardWidth - 40, 44).At(0, 86);
        var buy = PanelShopLayout.PurchaseButton("ButtonBuy").Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(CardWidth - 40, 54).At(0, 18);
        card.Add(chances, video, buy);

        var panel = card.GameObject.AddComponent<PanelTrade>();
        panel.labelHeader = title.Get<UiText>();
        panel.imageTrade = picture.Get<UiPicture>();
        // The medium picture is only the starting one; the panel also receives all three sizes so
        // that it can switch.
        panel.imageTrade.Sprite = pictures.medium;
        (panel.spriteSmall, panel.spriteMedium, panel.spriteBig) = pictures;
        // The price label lives inside the purchase button, so PurchaseButton must return a node
        // that carries this component; without it the line throws.
        panel.labelPrice = buy.GameObject.GetComponent<GameEngineShopItemPurchasableButton>()!.price;
        panel.buttonShowContent = chances.GameObject;
        panel.buttonWatchVideo = video.GameObject;
        MenuScreens.OnClick(chances, panel.OnShowContentClicked);
        MenuScreens.OnClick(video, panel.OnWatchVideoClicked);
        MenuScreens.OnClick(buy, panel.OnBuyClicked);
        return panel;
    }

    /// <summary>A row of cells, or the thin spacer with a plus between two rows.</summary>
    static TradeRow Row(bool spacing)
    {
        var node = spacing
            ? Ui.Panel("TradePlusRow").Layout(ListWidth - 8, 28)
            : Ui.Row("TradeRow", 8, 0, UiAlign.MiddleCenter).Layout(ListWidth - 8, CellHeight);
        if (spacing) node.Add(MenuStyle.Label("Plus", "+", 26f, MenuStyle.Amber).Stretch());
        // Spacers get a group as well, so canvasGroup is set on a row of either kind.
        node.With<UiGroup>();
        var row = node.GameObject.AddComponent<TradeRow>();
        row.isSpacing = spacing;
        row.canvasGroup = node.Get<UiGroup>();
        return row;
    }

    /// <summary>A cell: the chance at the top, the item's picture, its name or amount at the bottom.</summary>
    static TradeCell Cell((Sprite weapon, Sprite mech) kinds)
    {
        // The root picture has the edge colour and the face above it is inset by 1, which leaves a
        // thin border around the cell. The lower strip keeps the same inset with its width of -2
        // and offset of 1.
        var cell = Ui.Picture("TradeCell", MenuStyle.Edge).Layout(CellWidth, CellHeight).With<UiGroup>();
        var face = Ui.Picture("Background", Even).Stretch(1);
        var weight = MenuStyle.Label("LabelWeight", "", MenuStyle.SmallSize, MenuStyle.TextSecondary).Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).Size(CellWidth - 8, 22).At(0, -4);
        // Weapon and mech pictures occupy the same rectangle, so only one of them should be
        // visible at a time.
        var weapon = Ui.Picture("ImageWeapon", Color.White).Anchor(0.5f, 0.5f).Size(96, 64).At(0, 6).With<UiPicture>(p => p.PreserveAspect = true);
        var mech = Ui.Picture("ImageMech", Color.White).Anchor(0.5f, 0.5f).Size(96, 64).At(0, 6).With<UiPicture>(p => p.PreserveAspect = true);
        var price = StoreCards.Amount("LabelPrice", 22f, MenuStyle.Text, CellWidth - 8).Anchor(0.5f, 0.5f).At(0, 0);
        var lower = Ui.Picture("PanelLower", MenuStyle.Background.WithAlpha(0.6f)).Anchors(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0f).Size(-2, 40).At(0, 1);
        var name = MenuStyle.Label("TextLower", "", MenuStyle.SmallSize, MenuStyle.Text).Stretch(3);
        lower.Add(name);
        // Starts at 44, just above the lower strip, which ends at 41.
        var kind = Ui.Picture("ImageKind", Color.White).Anchor(1f, 0f, new Vector2(1f, 0f)).Size(24, 24).At(-6, 44).With<UiPicture>(p => p.PreserveAspect = true);
        cell.Add(face, weight, weapon, mech, kind, price, lower);

        var component = cell.GameObject.AddComponent<TradeCell>();
        component.imageBackground = face.Get<UiPicture>();
        component.colorEven = Even;
        component.colorOdd = Odd;
        component.labelWeight = weight.Get<UiText>();
        component.imageWeapon = weapon.Get<UiPicture>();
        component.imageWeapon.Sprite = kinds.weapon;
        component.imageMech = mech.Get<UiPicture>();
        component.imageMech.Sprite = kinds.mech;
        component.imageKind = kind.Get<UiPicture>();
        component.labelPrice = price.Get<GameEnginePlayerAccountCurrencyLabelRepresentation>();
        component.panelLower = lower.GameObject;
        component.textLower = name.Get<UiText>();
        component.canvasGroup = cell.Get<UiGroup>();
        component.audioGot = GameSounds.TradeGot;
        return component;
    }

    /// <summary>A weapon of no picture of its own: a barrel on a block, in the secondary text colour.</summary>
    static Sprite WeaponPicture() => MenuPictures.Draw("TradeWeapon", 96, 64, (x, y) =>
        (MathF.Abs(y) < 0.12f && x > -0.2f && x < 0.9f) || (MathF.Abs(y + 0.05f) < 0.4f && MathF.Abs(x + 0.45f) < 0.35f)
            ? MenuPictures.Rgb(0x9AA3B2) : MenuPictures.Clear);

    /// <summary>A mech of no picture of its own: cockpit, torso and two legs.</summary>
    static Sprite MechPicture() => MenuPictures.Draw("TradeMech", 96, 64, (x, y) =>
    {
        bool cockpit = MathF.Abs(x) < 0.16f && y > 0.55f && y < 0.9f;
        bool torso = MathF.Abs(x) < 0.42f && y > 0.0f && y < 0.55f;
        // Taking the absolute value of x first mirrors one leg into two: points with |x| between
        // 0.16 and 0.36 match, leaving a gap in the middle. The y limit includes 0 because the
        // torso excludes it, so the two meet without a seam.
        bool legs = MathF.Abs(MathF.Abs(x) - 0.26f) < 0.1f && y > -0.9f && y <= 0.0f;
        return cockpit || torso || legs ? MenuPictures.Rgb(0x9AA3B2) : MenuPictures.Clear;
    });

    /// <summary>A stack of one to three crates under a trade's banner, more for the bigger trades.</summary>
    static Sprite Picture(string name, int crates) => MenuPictures.Draw(name, 120, 84, (x, y) =>
    {
        // Crates side by side along the bottom, each a square with a lighter edge.
        float width = 2f / 3.2f;
        for (int i = 0; i < crates; i++)
        {
            // Centres the group around x = 0 with a step of 0.685. One crate sits at 0, two at
            // -0.3425 and 0.3425, three at -0.685, 0 and 0.685; the outer edge of three is 0.9975,
            // so a fourth would not fit.
            float cx = (i - (crates - 1) / 2f) * (width + 0.06f);
            float dx = MathF.Abs(x - cx), dy = MathF.Abs(y + 0.35f);
            // A crate reaches 0.3125 to each side and spans y from -0.9 to 0.2. The outer 0.06
            // takes the edge colour, and the gap of 0.06 between crates means a point falls in one
            // crate at most.
            if (dx < width / 2 && dy < 0.55f)
                return dx > width / 2 - 0.06f || dy > 0.49f ? MenuPictures.Rgb(0xE8A33A) : MenuPictures.Rgb(0x6E7178);
        }
        // The banner starts at 0.45, above the crates' top of 0.2, so testing the crates first
        // never cuts into it.
        return y > 0.45f && y < 0.7f && MathF.Abs(x) < 0.8f ? MenuPictures.Rgb(0x2C3342) : MenuPictures.Clear;
    });
}
