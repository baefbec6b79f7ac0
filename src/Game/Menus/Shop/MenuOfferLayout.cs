/*
 * Builds the offers screen once and hands the menu a function that makes one offer card. MenuOffer
 * calls that function for each eligible offer on opening, parents the result under the row built
 * here, then gives it its offer, so a card is made blank and holds no offer data. Card makes the
 * visual tree first and then stores the nodes in a PanelOfferNode, which itself receives functions
 * for the currency, mech and weapon cells. OfferCardsFit sits on the row and sets the card widths
 * again on each late update, from the offers the cards hold.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The offers: cards side by side in a sideways scroll, or a line saying there is none. A card holds
/// its new badge and badge along the top edge, the title and subtitle under them, the contents by kind in the middle, and the state at the
/// bottom: the countdown over the buy button, EXPIRED or PURCHASED.
/// </summary>
public static class MenuOfferLayout
{
    /// <summary>
    /// ListWidth is both the width of the visible scroll area and the width OfferCardsFit fits the
    /// cards into.
    /// </summary>
    const float ListWidth = 1060, CardHeight = 440, CellHeight = 52;

    /// <summary>
    /// Creates the screen under the canvas and returns its menu with the list, the empty line and
    /// the card function connected. The links to the hub, the reward menu and the out-of-coins
    /// popup are not set here.
    /// </summary>
    public static MenuOffer Build(UiNode canvas)
    {
        var root = MenuScreens.Screen(canvas, "MenuOffer", "OFFERS", out var back);
        var scroll = Ui.Picture("ScrollView", Color.Clear).With<UiMask>().Anchor(0.5f, 1f).Size(ListWidth, CardHeight + 20).At(0, -110);
        // The row hangs on the view's left edge over its full height and grows in width with its
        // cards, which gives the sideways scroll its range. The zero size delta below makes its
        // height exactly the view's.
        var cards = Ui.Row("Cards", 20, 10).Anchors(new Vector2(0, 0), new Vector2(0, 1)).Pivot(0f, 0.5f).FitWidth();
        cards.Rect.SizeDelta = Vector2.Zero;
        // Without this the row would share out spare width among the cards and override the widths
        // OfferCardsFit has chosen.
        cards.Get<UiRowLayout>().ChildForceExpandWidth = false;
        scroll.Add(cards);
        scroll.With<UiScroll>(s => { s.Content = cards.Rect; s.Vertical = false; });
        cards.With<OfferCardsFit>(f => f.viewWidth = ListWidth);
        var none = MenuStyle.Label("LabelNoOffers", "NO OFFERS RIGHT NOW", 22f, MenuStyle.TextSecondary).Anchor(0.5f, 0.5f).Size(600, 40);
        root.Add(scroll, none);

        var menu = MenuScreens.Attach<MenuOffer>(root, m => m.OnBackClicked);
        menu.content = cards.GameObject.Transform;
        menu.labelNoOffers = none.Get<UiText>();
        menu.transformScrollView = scroll.GameObject;
        // Passed as a function, not called: no card exists until MenuOffer.SetOffers asks for one.
        menu.templateOfferNode = Card;
        menu.initialSelectedGameObject = back.GameObject;
        MenuScreens.OnClick(back, menu.OnBackClicked);
        return menu;
    }

    /// <summary>
    /// Makes one unparented card with empty texts. The caller must parent it, set its menuOffer and
    /// call SetOffer before it shows anything useful.
    /// </summary>
    static PanelOfferNode Card()
    {
        // The default width is only a start; OfferCardsFit replaces it once the card has an offer.
        // The background is inset by 1, so this edge colour stays visible as a thin border.
        var card = Ui.Picture("PanelOfferNode", MenuStyle.Edge).Layout(GameEnginePlayerAccountOffer.DefaultWidth, CardHeight);
        var background = Ui.Picture("ImageBackground", MenuStyle.Panel).Stretch(1);
        // The inner area frames the contents and ends above the countdown, which sits over the buy button.
        var inner = Ui.Picture("ImageInnerArea", Color.Clear).Anchors(new Vector2(0, 0), new Vector2(1, 1)).Pivot(0.5f, 1f).Size(-24, -226).At(0, -118);
        var name = MenuStyle.Label("LabelName", "", 28f, MenuStyle.Amber).Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f).Size(-32, 36).At(0, -36)
            .With<UiText>(MenuStyle.OneLine);
        var subTitle = MenuStyle.Label("LabelSubTitle", "", MenuStyle.BodySize, MenuStyle.TextSecondary).Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f)
            .Size(-32, 40).At(0, -72);
        var badge = Ui.Picture("PanelBadge", MenuStyle.Amber).Anchor(1f, 1f).Size(120, 26).At(-8, -8);
        var badgeText = MenuStyle.Label("LabelBadge", "", MenuStyle.SmallSize, MenuStyle.Background).Stretch(4).With<UiText>(MenuStyle.OneLine);
        badge.Add(badgeText);
        var newBadge = Ui.Picture("NewBadge", MenuStyle.Bad).Anchor(0f, 1f).Size(56, 24).At(8, -8);
        newBadge.Add(MenuStyle.Label("Text", "NEW", MenuStyle.SmallSize, MenuStyle.Text));

        // Lies 8 inside the inner area on every side: 126 against 118 from the top, 40 against 24
        // off the width. In a card 440 high it is 440 - 242 = 198 high and ends 116 above the
        // bottom, clear of the countdown, whose top is at 78 + 28 = 106.
        var contents = Ui.Column("Contents", 8).Anchors(new Vector2(0, 0), new Vector2(1, 1)).Pivot(0.5f, 1f).Size(-40, -242).At(0, -126);
        contents.Get<UiColumnLayout>().ChildForceExpandHeight = false;
        var currencies = Ui.Row("Currencies", 16, 0, UiAlign.MiddleCenter).Layout(-1, 40);
        currencies.Get<UiRowLayout>().ChildForceExpandHeight = false;
        // Grows with the cells put into it; with forced expansion off, the cells keep their own
        // height.
        var mechs = Ui.Column("Mechs", 6).FitHeight();
        mechs.Get<UiColumnLayout>().ChildForceExpandHeight = false;
        var weapons = Ui.Column("Weapons", 6).FitHeight();
        weapons.Get<UiColumnLayout>().ChildForceExpandHeight = false;
        contents.Add(currencies, mechs, weapons);

        var time = Ui.Panel("PanelTime").Anchors(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0f).Size(0, 28).At(0, 78);
        var remaining = MenuStyle.Label("LabelTimeRemaining", "", MenuStyle.BodySize, MenuStyle.Text).Stretch();
        time.Add(remaining);
        // Fills 16 to 76 from the bottom, just under the countdown that starts at 78. The two
        // state labels use this same slot, so they would overlap the button if shown together with
        // it.
        var buy = Ui.Panel("PanelBuy").Anchors(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0f).Size(0, 60).At(0, 16);
        var button = MenuStyle.PrimaryButton("ButtonBuy", "", 22f).Anchor(0.5f, 0.5f).Size(230, 52);
        button.Add(PriceLabelLayout.Build("Price", 26, 22f, MenuStyle.Background, out var price).Stretch());
        // The price label fills the button, so the button's own caption is hidden to keep the two
        // from overlapping.
        MenuStyle.Caption(button)?.GameObject.SetActive(false);
        buy.Add(button);
        var expired = StateLabel("PanelExpired", "EXPIRED", MenuStyle.Bad);
        var purchased = StateLabel("PanelPurchased", "PURCHASED", MenuStyle.Good);
        card.Add(background, inner, name, subTitle, badge, newBadge, contents, time, buy, expired, purchased);

        var node = card.GameObject.AddComponent<PanelOfferNode>();
        node.labelName = name.Get<UiText>();
        node.labelSubTitle = subTitle.Get<UiText>();
        // The three cell templates are functions too, so a card starts with empty currency, mech
        // and weapon groups.
        node.templateCurrency = CurrencyCell;
        // The mech and weapon components name their fields differently, so each passes ItemCell an
        // assignment that puts the shared cell's parts into its own fields.
        node.templateMech = () => ItemCell<PanelOfferNodeMech>("PanelOfferNodeMech", (c, p, n, l, k) => (c.imageMechPreview, c.labelMechName, c.panelUpgradeLevel, c.imageKind) = (p, n, l, k));
        node.templateWeapon = () => ItemCell<PanelOfferNodeWeapon>("PanelOfferNodeWeapon", (c, p, n, l, k) => (c.imageWeaponPreview, c.labelWeaponName, c.panelUpgradeLevel, c.imageKind) = (p, n, l, k));
        node.transformOfferNodesCurrency = currencies.GameObject.Transform;
        node.transformOfferNodesMech = mechs.GameObject.Transform;
        node.transformOfferNodesWeapon = weapons.GameObject.Transform;
        node.panelTime = time.GameObject;
        node.labelTimeRemaining = remaining.Get<UiText>();
        node.panelBuy = buy.GameObject;
        node.panelExpired = expired.GameObject;
        node.panelPurchased = purchased.GameObject;
        node.labelPrice = price;
        node.panelBadge = badge.GameObject;
        node.labelBadge = badgeText.Get<UiText>();
        node.newBadge = newBadge.GameObject;
        node.imageBackground = background.Get<UiPicture>();
        node.imageInnerArea = inner.Get<UiPicture>();
        MenuScreens.OnClick(button, node.OnBuyClicked);
        return node;
    }

    /// <summary>
    /// A text panel with the same place and size as the buy panel, so a state can stand where the
    /// button was.
    /// </summary>
    static UiNode StateLabel(string name, string text, Color colour)
    {
        var panel = Ui.Panel(name).Anchors(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0f).Size(0, 60).At(0, 16);
        panel.Add(MenuStyle.Label("Label", text, 26f, colour).Stretch());
        return panel;
    }

    static PanelOfferNodeCurrency CurrencyCell()
    {
        var cell = PriceLabelLayout.Build("PanelOfferNodeCurrency", 30, 24f, MenuStyle.Text, out var label).Layout(150, 40);
        var node = cell.GameObject.AddComponent<PanelOfferNodeCurrency>();
        node.labelCurrency = label;
        return node;
    }

    /// <summary>A mech or weapon cell: picture at the left with the class or kind icon on its corner, the name, the level badge at the right.</summary>
    static T ItemCell<T>(string name, Action<T, UiPicture, UiText, PanelUpgradeLevel, UiPicture> wire) where T : Component, new()
    {
        // The name starts at 58, past the picture that ends at 6 + 44 = 50. It is 130 narrower
        // than the cell, so it stops 130 - 58 = 72 from the right edge, clear of the level badge,
        // 58 wide and inset by 10.
        var cell = MenuStyle.Card(name).Layout(-1, CellHeight);
        var picture = Ui.Picture("ImagePreview", Color.White).Anchor(0f, 0.5f).Size(44, 44).At(6, 0).With<UiPicture>(p => p.PreserveAspect = true);
        var label = MenuStyle.Label("LabelName", "", 20f, MenuStyle.Text, UiAlign.MiddleLeft).Anchors(new Vector2(0, 0), new Vector2(1, 1)).Pivot(0f, 0.5f)
            .Size(-130, 0).At(58, 0).With<UiText>(MenuStyle.OneLine);
        var badge = MenuScreens.LevelBadge("PanelUpgradeLevel", 58, 26, out var level).Anchor(1f, 0.5f).At(-10, 0);
        var kind = Ui.Picture("ImageKind", Color.White).Anchor(0f, 0.5f).Size(20, 20).At(40, -14).With<UiPicture>(p => p.PreserveAspect = true);
        cell.Add(picture, kind, label, badge);
        var node = cell.GameObject.AddComponent<T>();
        wire(node, picture.Get<UiPicture>(), label.Get<UiText>(), level, kind.Get<UiPicture>());
        return node;
    }
}

/// <summary>
/// Cards a little too wide for the view together narrow to fit it side by side, so none stands cut
/// off at the edge; more than that scroll at their own widths.
/// </summary>
public sealed class OfferCardsFit : Component
{
    /// <summary>
    /// The narrowest share of its own width a card may be shrunk to; if fitting needs less, the
    /// cards keep their widths and the row scrolls.
    /// </summary>
    const float MinShare = 0.8f;
    public float viewWidth;

    /// <summary>
    /// Runs repeatedly, so cards added, removed or given a new offer are picked up without a call
    /// from the menu.
    /// </summary>
    protected override void OnLateUpdate()
    {
        var row = GetComponent<UiRowLayout>();
        if (row == null) return;
        // Sums the widths the offers ask for, not the current element widths; otherwise each pass
        // would shrink cards that were already shrunk. A width of zero or less means the default.
        float total = 0;
        int count = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject is { ActiveSelf: true } child && child.GetComponent<PanelOfferNode>() is { offer: { } offer })
            {
                total += offer.width > 0 ? offer.width : GameEnginePlayerAccountOffer.DefaultWidth;
                count++;
            }
        if (count == 0) return;
        // What is left for the cards after the padding and the gaps between them, one gap fewer
        // than cards.
        float room = viewWidth - row.Padding.Left - row.Padding.Right - row.Spacing * (count - 1);
        // With padding 10 and spacing 20, three offers of 360 need 1080 and have 1060 - 20 - 40 =
        // 1000, so the share is about 0.93 and each becomes 333. Four need 1440 and have 980, a
        // share of 0.68, so they stay at 360 and scroll.
        float share = total > room && room / total >= MinShare ? room / total : 1f;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject is { ActiveSelf: true } child && child.GetComponent<PanelOfferNode>() is { offer: { } offer } &&
                child.GetComponent<UiLayoutElement>() is { } element)
            {
                // Rounded down so the cards together cannot exceed the room. Minimum and preferred
                // width are equal, leaving the row no range to squeeze the card in.
                float width = MathF.Floor((offer.width > 0 ? offer.width : GameEnginePlayerAccountOffer.DefaultWidth) * share);
                element.MinWidth = width;
                element.PreferredWidth = width;
            }
    }
}

