/*
 * Builds the VIP offer as a node tree and returns the MenuGetVIP that drives it. Build lays out
 * two full-size pages under one root, calls Tile once per package, then hands the pages, tiles and
 * item ids to the menu and wires the clicks. Tile creates the name, description and sales labels
 * empty and gives the tile component references to them. MenuGetVIP.OnMenuOpen later passes each
 * tile its store entry, and the menu's click handlers swap the pages by toggling their active
 * state.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The VIP offer on the 1136 x 640 reference: BACK and the title at the top, then either the purchase
/// page (the week and month packages side by side, each with its amber buy button, and the way to the
/// benefits) or the information page listing what membership brings.
/// </summary>
public static class MenuGetVIPLayout
{
    public const float TileWidth = 300, TileHeight = 340;

    /// <summary>What membership brings, one line each on the information page.</summary>
    public static readonly string[] Benefits =
    [
        "More platinum, lithium and XP from every battle",
        "A second reward at every rank you reach",
        "200 platinum at once with the month",
        "The VIP badge on your profile card",
    ];

    public static MenuGetVIP Build(UiNode canvas)
    {
        var root = MenuScreens.Screen(canvas, "MenuGetVIP", "VIP CLUB", out var back);

        var get = Ui.Panel("PanelGet").Stretch();
        var header = MenuStyle.Label("LabelHeader", "BECOME A VIP", 26f, MenuStyle.Text).Anchor(0.5f, 1f).Size(700, 34).At(0, -92)
            .With<UiText>(MenuStyle.OneLine);
        // Both tiles hang from the centre, so each is shifted by half its width plus one gutter,
        // which leaves two gutters between them. The ids must match those given to the menu below,
        // because OnMenuOpen looks up the store entries by those and hands the first to this tile.
        var week = Tile("vip_week", -(TileWidth / 2 + MenuStyle.Gutter), out var tileWeek);
        var month = Tile("vip_month", TileWidth / 2 + MenuStyle.Gutter, out var tileMonth);
        var info = MenuStyle.SecondaryButton("ButtonInfo", "VIP BENEFITS", 20f).Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(220, 44).At(0, 24);
        get.Add(header, week, month, info);

        var infoPage = Ui.Panel("PanelInfo").Stretch();
        var infoHeader = MenuStyle.Label("LabelHeader", "VIP BENEFITS", 26f, MenuStyle.Text).Anchor(0.5f, 1f).Size(700, 34).At(0, -92)
            .With<UiText>(MenuStyle.OneLine);
        // The card grows with the list: 64 per row plus 16 of margin above and below, so four
        // benefits give 64 * 4 + 32 = 288.
        var list = MenuStyle.Card("Benefits").Anchor(0.5f, 0.5f).Size(640, 64 * Benefits.Length + 32).At(0, -20);
        for (int i = 0; i < Benefits.Length; i++)
        {
            // The top edge of row i, counted down from the card's top; mark and text sit 32 lower,
            // on the row's middle. Row 0 starts at -16 with its middle at -48, row 3 at -208 with
            // its middle at -240.
            float y = -16 - 64 * i;
            var mark = Ui.Picture("Mark" + i, MenuStyle.Amber).Anchor(0f, 1f, new Vector2(0f, 0.5f)).Size(12, 12).At(28, y - 32);
            var line = MenuStyle.Label("Benefit" + i, Benefits[i], 20f, MenuStyle.Text, UiAlign.MiddleLeft)
                .Anchor(0f, 1f, new Vector2(0f, 0.5f)).Size(560, 48).At(56, y - 32).With<UiText>(MenuStyle.OneLine);
            list.Add(mark, line);
        }
        infoPage.Add(infoHeader, list);
        root.Add(get, infoPage);

        var menu = MenuScreens.Attach<MenuGetVIP>(root, m => m.OnBackClicked);
        menu.panelGet = get.GameObject;
        menu.panelInfo = infoPage.GameObject;
        (menu.nodePremium1, menu.nodePremium2) = (tileWeek, tileMonth);
        (menu.itemDefinitionVIP, menu.itemDefinitionVIPPremium) = ("vip_week", "vip_month");
        // The search goes by node name, so it depends on Tile calling its button "ButtonPurchase";
        // a miss leaves the initial selection null.
        menu.initialSelectedGameObject = month.GameObject.Transform.Find("ButtonPurchase")?.GameObject;
        MenuScreens.OnClick(back, menu.OnBackClicked);
        MenuScreens.OnClick(info, menu.OnInfoClicked);
        // Only the purchase page starts visible; OnBackClicked reads this page's active state to
        // choose between returning to the offer and closing the menu.
        infoPage.GameObject.SetActive(false);
        return menu;
    }

    /// <summary>One package: name, description, the platinum it bundles, the sales tag and the buy button.</summary>
    static UiNode Tile(string itemID, float x, out ShopItemPurchasable tile)
    {
        var card = MenuStyle.Card("Cell_" + itemID).Anchor(0.5f, 0.5f).Size(TileWidth, TileHeight).At(x, -10);
        var badge = MenuStyle.Label("Badge", "VIP", 48f, MenuStyle.Amber).Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).Size(TileWidth - 32, 60).At(0, -22)
            .With<UiText>(MenuStyle.OneLine);
        var name = MenuStyle.Label("Name", "", 22f, MenuStyle.Text).Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).Size(TileWidth - 32, 30).At(0, -88)
            .With<UiText>(MenuStyle.OneLine);
        var description = MenuStyle.Label("Description", "", MenuStyle.BodySize, MenuStyle.TextSecondary)
            .Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).Size(TileWidth - 40, 72).At(0, -124);
        var bundle = Bundle().Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(TileWidth - 80, 36).At(0, 90);

        var ribbon = Ui.Picture("SalesText", MenuStyle.Amber).Anchor(0.5f, 1f, new Vector2(0.5f, 0.5f)).Size(120, 24).At(0, 0);
        var ribbonText = MenuStyle.Label("Label", "", MenuStyle.SmallSize, MenuStyle.Background).Stretch().With<UiText>(MenuStyle.OneLine);
        ribbon.Add(ribbonText);
        var buy = PanelShopLayout.PurchaseButton("ButtonPurchase").Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(TileWidth - 40, 50).At(0, 20);
        card.Add(badge, name, description, bundle, ribbon, buy);

        tile = card.GameObject.AddComponent<ShopItemPurchasable>();
        tile.itemDefinition = Items.Instantiated() ? Items.Instance?.GetItemDefinitionByID(itemID) : null;
        // Without an item catalogue, or when the lookup yields nothing, the tile gets a definition
        // carrying just the id, so itemDefinition is set either way.
        tile.itemDefinition ??= new GameEngineItemDefinition { itemID = itemID };
        tile.labelName = name.Get<UiText>();
        tile.labelDescription = description.Get<UiText>();
        tile.panelSalesText = ribbon.GameObject;
        tile.labelSalesText = ribbonText.Get<UiText>();
        tile.labelCurrency = bundle.GameObject.GetComponent<GameEnginePlayerAccountCurrencyLabelRepresentation>();
        // PurchaseButton must return a node that already carries this component; the tile keeps it
        // both as its purchase button and as the one entry of its button list.
        var button = buy.GameObject.GetComponent<GameEngineShopItemPurchasableButton>()!;
        tile.buttonPurchase = button;
        tile.buttons = [button];
        tile.buttonAction = buy.Get<UiButton>();
        MenuScreens.OnClick(buy, tile.OnPurchaseClicked);
        return card;
    }

    /// <summary>The currency a package bundles: its icon and amount centred together, hidden when there is none.</summary>
    static UiNode Bundle() => PriceLabelLayout.Build("Bundle", 28, 24f, MenuStyle.Text, out _);
}
