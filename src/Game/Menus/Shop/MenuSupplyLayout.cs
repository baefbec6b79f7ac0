/*
 * Builds the supply screen once and gives MenuSupply a function that makes one drop card, which
 * the menu calls for each store item on every opening. The three chest pictures are drawn in code
 * during Build and shared by all the cards. Each card is laid out with its countdown and all four
 * of its buttons, and a PanelSupply receives the references and the clicks.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The supply drops on the 1136 x 640 reference: BACK and the title at the top, the drops side by
/// side as cards: name, chest, contents, then the lock's countdown or the button that gets the drop.
/// </summary>
public static class MenuSupplyLayout
{
    public const float CardWidth = 300, CardHeight = 440;

    public static MenuSupply Build(UiNode canvas)
    {
        var root = MenuScreens.Screen(canvas, "MenuSupply", "SUPPLY DROPS", out var back);
        // Sized for three cards and the two gaps between them; fewer cards stay centred.
        var row = Ui.Row("Cards", MenuStyle.Gutter, 0, UiAlign.MiddleCenter).Anchor(0.5f, 0.5f).Size(3 * CardWidth + 2 * MenuStyle.Gutter, CardHeight).At(0, -36);
        root.Add(row);

        var menu = MenuScreens.Attach<MenuSupply>(root, m => m.OnBackClicked);
        menu.content = row.GameObject.Transform;
        // Drawn here and captured by the card function, so reopening the menu makes new cards but
        // no new pictures.
        var chests = (Chest("ChestSmall", 0.7f, MenuPictures.Rgb(0x6E7178)), Chest("ChestMedium", 0.85f, MenuPictures.Rgb(0x3B7DD9)), Chest("ChestBig", 1f, MenuPictures.Rgb(0xE8A33A)));
        menu.templatePanelSupply = () => Card(chests);
        menu.initialSelectedGameObject = back.GameObject;
        MenuScreens.OnClick(back, menu.OnBackClicked);
        return menu;
    }

    static PanelSupply Card((Sprite small, Sprite medium, Sprite big) chests)
    {
        var card = MenuStyle.Card("PanelSupply").Layout(CardWidth, CardHeight);
        var (title, chest) = StoreCards.Header(card, CardWidth, "LabelTitle", "ImageChest", -54);
        // Exactly three lines fit: 3 * 32 plus two gaps of 2 is 100. Another line needs more
        // height here.
        var contents = Ui.Column("Contents", 2, 0, UiAlign.UpperCenter).Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).Size(CardWidth - 40, 100).At(0, -184);
        var lithium = StoreCards.Amount("Lithium", 22f, MenuStyle.Text, CardWidth - 40).Layout(CardWidth - 40, 32);
        var platinum = StoreCards.Amount("Platinum", 22f, MenuStyle.Text, CardWidth - 40).Layout(CardWidth - 40, 32);
        var energy = StoreCards.Amount("Energy", 22f, MenuStyle.Text, CardWidth - 40).Layout(CardWidth - 40, 32);
        contents.Add(lithium, platinum, energy);

        // Spans 86 to 142 from the bottom, above the buttons, which end at 18 + 56 = 74.
        var delivery = Ui.Panel("PanelDelivery").Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(CardWidth - 32, 56).At(0, 86);
        delivery.Add(MenuStyle.Label("Caption", "NEXT DROP IN", MenuStyle.SmallSize, MenuStyle.TextSecondary).Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).Size(CardWidth - 32, 20),
            MenuStyle.Label("LabelRemainingTime", "", 22f, MenuStyle.Text).Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(CardWidth - 32, 32).With<UiText>(MenuStyle.OneLine));

        // This button and the next three occupy the same place, so only one should be active at a
        // time; PanelSupply gets each as its own object.
        var buy = PanelShopLayout.PurchaseButton("ButtonBuy").Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(CardWidth - 40, 56).At(0, 18);
        var getNow = MenuStyle.PrimaryButton("ButtonGetNow", "GET NOW").Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(CardWidth - 40, 56).At(0, 18);
        var videoGetNow = MenuStyle.PrimaryButton("ButtonVideoGetNow", "WATCH VIDEO", 22f).Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(CardWidth - 40, 56).At(0, 18);
        var reduce = MenuStyle.SecondaryButton("ButtonVideo", "REDUCE", 18f).Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(CardWidth - 40, 56).At(0, 18);
        // Lets a longer text break into lines; PanelSupply is given this caption to write to.
        MenuStyle.Caption(reduce)!.Wrap = true;
        card.Add(contents, delivery, buy, getNow, videoGetNow, reduce);

        var panel = card.GameObject.AddComponent<PanelSupply>();
        panel.labelTitle = title.Get<UiText>();
        panel.imageChest = chest.Get<UiPicture>();
        (panel.spriteChestSmall, panel.spriteChestMedium, panel.spriteChestBig) = chests;
        panel.lithiumCurrencyLabel = lithium.Get<GameEnginePlayerAccountCurrencyLabelRepresentation>();
        panel.platinumCurrencyLabel = platinum.Get<GameEnginePlayerAccountCurrencyLabelRepresentation>();
        panel.energyCurrencyLabel = energy.Get<GameEnginePlayerAccountCurrencyLabelRepresentation>();
        panel.panelDelivery = delivery.GameObject;
        // Found by name, so it must match the label's name above; a mismatch makes Find return
        // null and building the card throws.
        panel.labelRemainingTime = delivery.GameObject.Transform.Find("LabelRemainingTime")!.GameObject.GetComponent<UiText>();
        panel.buttonBuy = buy.GameObject;
        // The price label comes from the component on the purchase button, so the button must
        // carry one.
        panel.buttonBuyCurrencyLabel = buy.GameObject.GetComponent<GameEngineShopItemPurchasableButton>()!.price;
        panel.buttonGetNow = getNow.GameObject;
        panel.buttonVideoGetNow = videoGetNow.GameObject;
        panel.buttonVideo = reduce.GameObject;
        panel.labelButtonVideoReduce = MenuStyle.Caption(reduce);
        MenuScreens.OnClick(buy, panel.OnBuyClicked);
        MenuScreens.OnClick(getNow, panel.OnGetNowClicked);
        MenuScreens.OnClick(videoGetNow, panel.OnGetWithVideoClicked);
        MenuScreens.OnClick(reduce, panel.OnReduceTimeClicked);
        return panel;
    }

    /// <summary>A crate: a body in the trim colour with a darker lid and a bright clasp, filling a share of the picture.</summary>
    static Sprite Chest(string name, float scale, Color32 trim) => MenuPictures.Draw(name, 120, 84, (x, y) =>
    {
        // Scales about the bottom edge, y = -1, so smaller chests stand on the same ground instead
        // of floating. At scale 0.7 the lid's top, 0.55, lands at 1.55 * 0.7 - 1 = 0.085 in the
        // picture.
        x /= scale;
        y = (y + 1f) / scale - 1f;
        if (MathF.Abs(x) > 0.92f || y > 0.55f || y < -0.98f) return MenuPictures.Clear;
        bool lid = y > 0.1f;
        bool band = MathF.Abs(x) < 0.1f || MathF.Abs(x) > 0.8f;
        bool clasp = MathF.Abs(x) < 0.16f && y > -0.05f && y < 0.25f;
        // Tested before the bands, because the clasp lies over the middle band and across the
        // lid's lower edge at 0.1.
        if (clasp) return MenuPictures.Rgb(0xE6E8EC);
        var body = lid ? Darken(trim, 0.75f) : trim;
        // The two darkenings multiply: a channel of 200 becomes 150 on the lid and 90 where a band
        // crosses it.
        return band ? Darken(body, 0.6f) : body;
    });

    /// <summary>
    /// Keeps the alpha and drops fractions. The factor must lie between 0 and 1, since a larger one
    /// could push a channel past the byte range.
    /// </summary>
    static Color32 Darken(Color32 c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
}
