/*
 * Builds the shop's UI tree in code and wires it to the components that run it. Build makes the
 * root with its PanelShop, then the header, counters, tabs and one page for each entry of Pages,
 * and hands PanelShop the pages, cells and underlines. Counter and Card each attach a component
 * and point its fields at the nodes just made. Pack texts start empty and are filled later, when a
 * cell is given its store item. PriceLabelLayout, made inside a buy button, keeps icon and amount
 * centred on late updates.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The currency shop on the 1136 x 640 reference, over a dimmed hub: back at the top left, the three
/// balance counters at the top right, the currency tabs and the VIP button below them, and the page
/// of pack cards, each with its amounts and one amber buy button.
/// </summary>
public static class PanelShopLayout
{
    /// <summary>
    /// Card sizes its rows from CardWidth and Build spaces the cards by it, so one change moves
    /// both. The rows hung from the card's top use fixed offsets and do not follow CardHeight.
    /// </summary>
    public const float CardWidth = 236, CardHeight = 330;
    /// <summary>
    /// Offsets from the root's top edge run downwards as negatives. The tabs, the VIP button, the
    /// rule and the page's top are derived from TabsY, so they move together.
    /// </summary>
    const float TopBar = 72, TabsY = -96;

    /// <summary>The packs each page sells, in the order the cards stand.</summary>
    public static readonly (string currency, string name, string[] items)[] Pages =
    {
        (PanelShop.Lithium, "LITHIUM", ["li_pack_small", "li_pack_medium", "li_pack_large"]),
        (PanelShop.Platinum, "PLATINUM", ["pt_pack_small", "pt_pack_medium", "pt_pack_large"]),
        (PanelShop.Energy, "ENERGY CELLS", ["ec_pack_small", "ec_pack_large"]),
    };

    /// <summary>
    /// Returns a shop whose fields are filled but whose root is inactive. The hub may be null and
    /// is handed to the shop as it is.
    /// </summary>
    public static PanelShop Build(UiNode canvas, IPanelShopHub? hub)
    {
        var root = Ui.Picture("PanelShop", MenuStyle.Background with { A = 0.97f }).Stretch();
        canvas.Add(root);
        var shop = root.GameObject.AddComponent<PanelShop>();
        shop.menuHanger = hub;

        var back = MenuStyle.SecondaryButton("ButtonBack", "BACK", 20f).Anchor(0f, 1f, new Vector2(0f, 1f)).Size(120, 44).At(24, -16);
        back.Get<UiButton>().Clicked += () =>
        {
            // Without an audio instance the click is silent and the shop still closes.
            GameEngineAudio.Instance?.Click(false);
            shop.Hide();
        };
        var title = MenuStyle.Label("Title", "SHOP", MenuStyle.TitleSize, MenuStyle.Amber, UiAlign.MiddleLeft)
            .Anchor(0f, 1f, new Vector2(0f, 1f)).Size(300, 52).At(168, -12).With<UiText>(MenuStyle.OneLine);

        var counters = CurrencyBar();
        // The lookups go by node name, which Counter forms as "Currency" plus the code. Renaming
        // either side leaves the field null without an error here.
        shop.panelCurrencyLI = counters.GameObject.Transform.Find("CurrencyLI")?.GameObject.GetComponent<PanelCurrency>();
        shop.panelCurrencyPT = counters.GameObject.Transform.Find("CurrencyPT")?.GameObject.GetComponent<PanelCurrency>();
        shop.panelCurrencyEC = counters.GameObject.Transform.Find("CurrencyEC")?.GameObject.GetComponent<PanelCurrency>();

        // Each tab takes a 180 step but is 170 wide, which leaves a gap of 10. The 3 stands for
        // the number of pages and must grow with Pages.
        var tabs = Ui.Panel("Tabs").Anchor(0f, 1f, new Vector2(0f, 1f)).Size(3 * 180, 48).At(24, TabsY);
        var vip = MenuStyle.PrimaryButton("ButtonGetVIP", "GET VIP", 22f).Anchor(1f, 1f, new Vector2(1f, 1f)).Size(170, 48).At(-24, TabsY);
        vip.Get<UiButton>().Clicked += shop.OnGetVIPClicked;
        // Anchored to both sides, so the width of -48 means the parent's width less 48, or 24 in
        // from each edge. It lies at -148, 4 below the tabs, which end at -96 - 48 = -144.
        var rule = Ui.Picture("Rule", MenuStyle.Edge).Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f).Size(-48, 1).At(0, TabsY - 52);
        root.Add(back, title, counters, tabs, vip, rule);

        for (int p = 0; p < Pages.Length; p++)
        {
            var (currency, name, items) = Pages[p];
            var tab = Tab("Tab" + currency, name).Anchor(0f, 0.5f, new Vector2(0f, 0.5f)).Size(170, 48).At(p * 180, 0);
            tabs.Add(tab);
            var page = Ui.Panel("Page" + currency).Anchors(Vector2.Zero, Vector2.One).Pivot(0.5f, 0.5f);
            // With the anchors at the parent's corners the offsets act as insets: 24 at the left,
            // right and bottom, and 96 + 60 = 156 at the top, just under the rule.
            page.Rect.OffsetMin = new Vector2(24, 24);
            page.Rect.OffsetMax = new Vector2(-24, TabsY - 60);
            root.Add(page);
            // Keeps the order of the page's item ids, so cells[i] sells items[i].
            var cells = new ShopItemPurchasable?[items.Length];
            for (int i = 0; i < items.Length; i++)
            {
                // Centres the row whatever its length. With three cards the factors are -1, 0 and
                // 1; with two they are -0.5 and 0.5, each times the card width plus two gutters.
                var card = Card(items[i], currency).Anchor(0.5f, 0.5f).Size(CardWidth, CardHeight)
                    .At((i - (items.Length - 1) / 2f) * (CardWidth + 2 * MenuStyle.Gutter), 0);
                page.Add(card);
                // Card attaches the derived ShopItemPurchasableCurrency; the lookup by its base
                // type finds it.
                cells[i] = card.GameObject.GetComponent<ShopItemPurchasable>();
            }
            // Tab must keep a child of this name: the null is suppressed here, so a missing
            // underline would throw while the shop is being built.
            var underline = tab.GameObject.Transform.Find("Underline")!.GameObject.GetComponent<UiPicture>();
            Action clicked;
            // Ties page, cells, underline and handler of one currency together. Energy is the
            // default branch, so a further page needs its own case, or it would overwrite the
            // energy fields.
            switch (currency)
            {
                case PanelShop.Lithium: shop.panelLithium = page.GameObject; shop.nodesLithium = cells; shop.buttonLI = underline; clicked = shop.OnLithiumClicked; break;
                case PanelShop.Platinum: shop.panelPlatinum = page.GameObject; shop.nodesPlatinum = cells; shop.buttonPT = underline; clicked = shop.OnPlatinumClicked; break;
                default: shop.panelEnergy = page.GameObject; shop.nodesEnergy = cells; shop.buttonEC = underline; clicked = shop.OnECClicked; break;
            }
            tab.Get<UiButton>().Clicked += clicked;
        }
        // Done last, once the nodes are in place and the shop's fields point at them.
        root.GameObject.SetActive(false);
        return shop;
    }

    /// <summary>The three balance counters, top right; each add button opens the shop on its currency.</summary>
    /// <summary>The three balance counters at the top right; the hub, whose title stands between, takes them narrower.</summary>
    public static UiNode CurrencyBar(float width = 178)
    {
        // At the default width the bar is 3 * 178 + 2 * 12 = 558 wide and the counters start at 0,
        // 190 and 380. A narrower width shrinks the bar and the steps alike, while the gap stays.
        const float height = 40, gap = 12;
        var bar = Ui.Panel("Currencies").Anchor(1f, 1f, new Vector2(1f, 1f)).Size(3 * width + 2 * gap, height).At(-24, -18);
        string[] codes = ["LI", "PT", "EC"];
        for (int i = 0; i < codes.Length; i++)
            bar.Add(Counter(codes[i]).Anchor(0f, 0.5f, new Vector2(0f, 0.5f)).Size(width, height).At(i * (width + gap), 0));
        return bar;
    }

    /// <summary>
    /// Builds one balance counter. The code names the node, which Build searches for, and also
    /// picks the icon and tells PanelCurrency which balance it stands for.
    /// </summary>
    static UiNode Counter(string code)
    {
        var node = MenuStyle.Card("Currency" + code);
        var icon = Ui.Picture("Icon", Color.White).Anchor(0f, 0.5f, new Vector2(0f, 0.5f)).Size(28, 28).At(8, 0);
        icon.Get<UiPicture>().PreserveAspect = true;
        var value = MenuStyle.Label("Value", "0", 20f, MenuStyle.Text, UiAlign.MiddleRight)
            .Anchors(new Vector2(0, 0), new Vector2(1, 1)).Pivot(0f, 0.5f);
        // The value fills what icon and button leave free: the icon ends at 8 + 28 = 36, so the
        // text starts at 40; the button takes 4 + 32 = 36 at the right, so the text stops 44
        // short.
        value.Rect.OffsetMin = new Vector2(40, 0);
        value.Rect.OffsetMax = new Vector2(-44, 0);
        value.With<UiText>(MenuStyle.OneLine);
        var add = MenuStyle.PrimaryButton("ButtonAdd", "+", 24f).Anchor(1f, 0.5f, new Vector2(1f, 0.5f)).Size(32, 32).At(-4, 0);
        node.Add(icon, value, add);
        var counter = node.GameObject.AddComponent<PanelCurrency>();
        counter.currency = code;
        counter.imageCurrencySymbol = icon.Get<UiPicture>();
        counter.labelValue = value.Get<UiText>();
        counter.buttonAddCurrency = add.Get<UiButton>();
        add.Get<UiButton>().Clicked += counter.OnAddCurrencyClicked;
        icon.Get<UiPicture>().Sprite = CurrencyIcons.ForCode(code, stack: false);
        return node;
    }

    static UiNode Tab(string name, string caption)
    {
        var tab = Ui.Picture(name, Color.Clear);
        // The underline hangs on the tab's bottom edge, as wide as the tab and 4 high. Build looks
        // it up by name to give it to the shop.
        tab.Add(MenuStyle.Label("Label", caption, 22f, MenuStyle.Text).Stretch().With<UiText>(MenuStyle.OneLine),
            Ui.Picture("Underline", MenuStyle.Edge).Anchors(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0f).Size(0, 4));
        tab.With<UiButton>();
        return tab;
    }

    /// <summary>One pack: name, its stack, the total in the currency's colour, base and bonus, the sales ribbon and the buy button.</summary>
    public static UiNode Card(string itemID, string currency)
    {
        // The "Cell_" node is made first, its rows are added, and only then is the cell component
        // attached and pointed at them. The layout is the same for the different currencies; only
        // the total's colour depends on it.
        var card = MenuStyle.Card("Cell_" + itemID);
        var colour = CurrencyIcons.ColourOf(currency);
        var name = MenuStyle.Label("Name", "", MenuStyle.BodySize, MenuStyle.TextSecondary).Anchor(0.5f, 1f, new Vector2(0.5f, 1f))
            .Size(CardWidth - 32, 26).At(0, -18).With<UiText>(MenuStyle.OneLine);
        var stack = Ui.Picture("Stack", Color.White).Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).Size(92, 92).At(0, -52);
        stack.Get<UiPicture>().PreserveAspect = true;
        var total = MenuStyle.Label("Total", "", 34f, colour).Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).Size(CardWidth - 24, 42).At(0, -150)
            .With<UiText>(MenuStyle.OneLine);
        var baseLine = Ui.Panel("BaseLine").Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).Size(CardWidth - 24, 22).At(0, -196);
        // The caption's right edge and the amount's left edge are pinned near the middle, at -2
        // and 4, so the pair keeps its gap of 6 however long the amount is.
        var baseCaption = MenuStyle.Label("Caption", "BASE", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleRight)
            .Anchor(0.5f, 0.5f, new Vector2(1f, 0.5f)).Size(44, 22).At(-2, 0);
        var baseCoins = MenuStyle.Label("Base", "", MenuStyle.SmallSize, MenuStyle.Text, UiAlign.MiddleLeft)
            .Anchor(0.5f, 0.5f, new Vector2(0f, 0.5f)).Size(70, 22).At(4, 0);
        baseLine.Add(baseCaption, baseCoins);
        var free = MenuStyle.Label("Free", "", MenuStyle.BodySize, MenuStyle.Good).Anchor(0.5f, 1f, new Vector2(0.5f, 1f))
            .Size(CardWidth - 24, 24).At(0, -220).With<UiText>(MenuStyle.OneLine);

        // The sales tag sits across the card's top edge, clear of the name.
        var ribbon = Ui.Picture("SalesText", MenuStyle.Amber).Anchor(0.5f, 1f, new Vector2(0.5f, 0.5f)).Size(96, 24).At(0, 0);
        var ribbonText = MenuStyle.Label("Label", "", MenuStyle.SmallSize, MenuStyle.Background).Stretch().With<UiText>(MenuStyle.OneLine);
        ribbon.Add(ribbonText);

        var buy = PurchaseButton("ButtonPurchase").Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(CardWidth - 32, 50).At(0, 18);
        card.Add(name, stack, total, baseLine, free, ribbon, buy);

        var cell = card.GameObject.AddComponent<ShopItemPurchasableCurrency>();
        // Checks that the catalog exists before asking it, so a card can be built without one.
        cell.itemDefinition = Items.Instantiated() ? Items.Instance?.GetItemDefinitionByID(itemID) : null;
        // An unknown item or a missing catalog still leaves a definition with the id, because the
        // shop matches the cell to its store entry by that id.
        cell.itemDefinition ??= new GameEngineItemDefinition { itemID = itemID };
        cell.labelName = name.Get<UiText>();
        cell.imageCurrencyStack = stack.Get<UiPicture>();
        cell.labelTotalCoins = total.Get<UiText>();
        cell.labelBaseCoins = baseCoins.Get<UiText>();
        cell.labelFree = free.Get<UiText>();
        cell.panelSalesText = ribbon.GameObject;
        cell.labelSalesText = ribbonText.Get<UiText>();
        var button = buy.GameObject.GetComponent<GameEngineShopItemPurchasableButton>()!;
        // The same button component goes into the single field and the one-element list, while
        // buttonAction is the clickable part of the same node.
        cell.buttonPurchase = button;
        cell.buttons = [button];
        cell.buttonAction = buy.Get<UiButton>();
        buy.Get<UiButton>().Clicked += cell.OnPurchaseClicked;
        return card;
    }

    /// <summary>An amber buy button whose caption is a price label (icon and amount, or the store's price), a hint above it.</summary>
    public static UiNode PurchaseButton(string name)
    {
        // The button's own caption stays empty because the price label is stretched over it.
        var node = MenuStyle.PrimaryButton(name, "", 22f).With<UiGroup>();
        var priceNode = PriceLabelLayout.Build("Price", 26, 22f, MenuStyle.Background, out var price).Stretch();
        // Anchored to the button's top with its pivot at the bottom, so the hint stands outside
        // the button, 4 above it.
        var hint = MenuStyle.Label("Hint", "", MenuStyle.SmallSize, MenuStyle.TextSecondary).Anchor(0.5f, 1f, new Vector2(0.5f, 0f)).Size(200, 20).At(0, 4);
        node.Add(priceNode, hint);
        var button = node.GameObject.AddComponent<GameEngineShopItemPurchasableButton>();
        button.labelHint = hint.Get<UiText>();
        button.price = price;
        return node;
    }
}

/// <summary>Keeps a price label's icon and amount centred together as the amount's width changes.</summary>
public sealed class PriceLabelLayout : Component
{
    public UiRect? icon;
    public UiText? value;
    const float Gap = 6;

    /// <summary>An amount with its currency icon (or a price text alone), centred together, with the label that fills it.</summary>
    public static UiNode Build(string name, float iconSize, float fontSize, Color colour, out GameEnginePlayerAccountCurrencyLabelRepresentation label)
    {
        var node = Ui.Panel(name);
        var icon = Ui.Picture("Icon", Color.White).Anchor(0.5f, 0.5f).Size(iconSize, iconSize);
        icon.Get<UiPicture>().PreserveAspect = true;
        // The width of 140 is only a start: OnLateUpdate replaces it with the measured one and
        // keeps the height of 40.
        var value = MenuStyle.Label("Value", "", fontSize, colour).Anchor(0.5f, 0.5f).Size(140, 40).With<UiText>(MenuStyle.OneLine);
        node.Add(icon, value);
        // Two components share these nodes: the label representation holds them to show the
        // amount, and this one reads the result to place them.
        var centring = node.GameObject.AddComponent<PriceLabelLayout>();
        centring.icon = icon.Rect;
        centring.value = value.Get<UiText>();
        label = node.GameObject.AddComponent<GameEnginePlayerAccountCurrencyLabelRepresentation>();
        label.labelValue = value.Get<UiText>();
        label.imageCurrency = icon.Get<UiPicture>();
        return node;
    }

    /// <summary>
    /// Recomputes the placement from the current text, so whoever changes the amount need not
    /// announce it.
    /// </summary>
    protected override void OnLateUpdate()
    {
        if (icon == null || value == null) return;
        // A hidden icon takes no room, so a price text alone is centred at 0.
        bool withIcon = icon.GameObject.ActiveSelf;
        float textWidth = UiFonts.MeasureWidth(value.Text, value.FontSize);
        float total = textWidth + (withIcon ? icon.SizeDelta.X + Gap : 0);
        // For a 26 icon and a text 50 wide the total is 50 + 26 + 6 = 82: the icon's centre goes
        // to -41 + 13 = -28 and the text's to 41 - 25 = 16, which leaves the gap of 6 between
        // them.
        var iconAt = new Vector2(-total / 2 + icon.SizeDelta.X / 2, 0);
        var valueAt = new Vector2(withIcon ? total / 2 - textWidth / 2 : 0, 0);
        // Position and size are written only when they differ, so a label at rest leaves its rects
        // untouched.
        if (icon.AnchoredPosition != iconAt) icon.AnchoredPosition = iconAt;
        var rect = value.GameObject.GetComponent<UiRect>()!;
        if (rect.AnchoredPosition != valueAt) rect.AnchoredPosition = valueAt;
        // Rounded up with 4 to spare, so the text's box is wider than the text: 50.3 gives 55.
        var size = new Vector2(MathF.Ceiling(textWidth) + 4, rect.SizeDelta.Y);
        if (rect.SizeDelta != size) rect.SizeDelta = size;
    }
}
