/*
 * Builds the hub's UI tree in code and wires it to one MenuHanger component. Build creates the
 * backdrop, the bars and side buttons and then the panels, storing the controls in fields that the
 * hub and panels use later. Small helpers place nodes by offsets from a parent's edge; larger ones
 * combine them and hand back references. Apart from the paint row's tap, visibility in play is
 * left to the hub and the panels, so pieces sharing a place rely on their owner to show one at a
 * time. Paint rows and weapon cells come from factory functions given to their panels.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The hub on the 1136 x 640 reference, over the 3D hangar it brings into the menu scene: the back
/// button top left, the balances top right, the side buttons down the left edge, the warehouse tabs
/// at the top, the start button bottom right, and the mech and weapon panels as one card on the right.
/// A full-screen backdrop under the controls passes drags and taps to the hangar.
/// </summary>
public static class MenuHangerLayout
{
    const float CardWidth = 380, CardHeight = 470, SideWidth = 210, SideHeight = 38;

    /// <summary>
    /// The order of the steps matters. The hub component must exist before the controls, because
    /// their click handlers are its methods; the side buttons must exist before their badges and
    /// markers; and the backdrop goes in before the controls, so that it lies beneath them and gets
    /// only the pointer events they leave.
    /// </summary>
    public static MenuHanger Build(UiNode canvas)
    {
        var (bays, warehouse, preview) = HangarScene.BuildHall();
        // The bay row waits switched off until the hub's OnMenuOpen turns it on, so building the
        // menu does not make the hangar appear.
        bays.GameObject.SetActive(false);

        var root = Ui.Panel("MenuHanger").Stretch();
        canvas.Add(root);
        var backdrop = Ui.Panel("HangarInput").Stretch().With<UiBackdrop>(b => b.SceneCamera = bays.camera);
        root.Add(backdrop);

        MenuAnimations.Attach(root.GameObject, MenuAnimation.Fade, 0.25f);
        var menu = root.GameObject.AddComponent<MenuHanger>();
        menu.menuHangerScene = bays;
        menu.audioClipBuyMech = GameSounds.BuyMech;
        menu.audioClipUseMech = GameSounds.UseMech;
        menu.menuGetMechScene = warehouse;
        menu.previewRenderer = preview;
        // The backdrop belongs to the canvas, not to this menu, and is looked up by name. If there
        // is none the field stays null, which the hub's Set accepts without doing anything.
        menu.menuBackdrop = canvas.GameObject.Transform.Find("Background")?.GameObject;
        menu.templateWeaponDeploy = EffectTemplates.Sparks;
        backdrop.GameObject.AddComponent<PointerToHub>().hub = menu;
        // Once per device: the bays scroll sideways under a drag. The sweep keeps to the bays, clear of
        // the side buttons on the left and the panels that open on the right.
        var swipe = PanelTeachSwipe.Create(backdrop.GameObject.Transform, "PanelTeachSwipeHangar", PanelTeachSwipe.Direction.RightToLeft, delay: 2f);
        // On the 1136 reference these anchors run from 284 to about 682. The side buttons end at
        // 24 + 210 = 234 and the cards begin at 1136 - 24 - 380 = 732, so the sweep touches
        // neither. Changing SideWidth or CardWidth means checking both margins again.
        if (swipe.GetComponent<UiRect>() is { } sweep) (sweep.AnchorMin, sweep.AnchorMax) = (new Vector2(0.25f, 0f), new Vector2(0.6f, 1f));

        // Top bar.
        var back = Button(root, "ButtonToHanger", "BACK", false, menu.OnBackClicked).Anchor(0f, 1f, new Vector2(0, 1)).Size(190, 46).At(24, -20);
        menu.buttonToHanger = back.Get<UiButton>();
        // The caption is kept as well as the button, because the hub rewrites it: TO HANGAR in the
        // warehouse row, BACK over an open panel.
        menu.labelToHanger = MenuStyle.Caption(back);
        var title = MenuStyle.Label("Title", "HANGAR", 30f, MenuStyle.Amber).Anchor(0.5f, 1f).Size(300, 40).At(0, -24);
        root.Add(title);
        // The offsets 0 and 190 go with the tab width of 180: the first tab spans 24 to 204 and
        // the second starts at 214, leaving a gap of 10.
        var (inventory, inventoryFace) = Tab(root, "ButtonInventory", "INVENTORY", 0, menu.OnInventoryClicked);
        var (store, storeFace) = Tab(root, "ButtonStore", "STORE", 190, menu.OnStoreClicked);
        menu.buttonInventory = inventory.Get<UiButton>();
        menu.buttonStore = store.Get<UiButton>();
        menu.imageButtonInventory = inventoryFace;
        menu.imageButtonStore = storeFace;
        BuildCurrencies(root, menu);

        // Side buttons, under the user panel: the shown ones close up, so a hidden one leaves no gap.
        var side = Ui.Column("SideButtons", 8).Anchor(0f, 1f, new Vector2(0, 1)).Size(SideWidth, 9 * (SideHeight + 8)).At(24, -172);
        // Rows keep their own SideHeight; spreading them over the fixed 414 would pull the
        // remaining buttons apart whenever one is hidden.
        side.Get<UiColumnLayout>().ChildForceExpandHeight = false;
        root.Add(side);
        // Makes one side button and, unless locks is false, a rank lock over its right end. The
        // out parameters let the caller fill the hub's fields directly; without a lock both come
        // back null. The lock starts hidden with an empty rank, and UpdateRankRules later writes
        // the rank and decides whether it shows.
        GameObject SideButton(string name, string caption, Action click, out GameObject? lockImage, out UiText? lockLabel, bool locks = true)
        {
            var b = Button(side, name, caption, false, click, MenuStyle.SmallSize + 2).Layout(SideWidth, SideHeight);
            lockImage = null;
            lockLabel = null;
            if (locks)
            {
                // The lock covers the button's right end: the rank that opens it.
                var l = Ui.Picture("Locked", MenuStyle.Edge).Anchor(1f, 0.5f, new Vector2(1, 0.5f)).Size(50, SideHeight);
                var text = MenuStyle.Label("Rank", "", MenuStyle.BodySize, MenuStyle.Text).Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(50, 20).At(0, 2);
                l.Add(MenuStyle.Label("Caption", "RANK", 10f, MenuStyle.TextSecondary).Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).Size(50, 14).At(0, -2), text);
                b.Add(l);
                lockImage = l.GameObject;
                lockLabel = text.Get<UiText>();
                l.GameObject.SetActive(false);
            }
            return b.GameObject;
        }
        menu.buttonProgressMenu = SideButton("ButtonProgress", "PROGRESS", menu.OnProgressClicked, out menu.imageLockedProgress, out menu.textLockedProgress);
        menu.buttonSupply = SideButton("ButtonSupply", "SUPPLY", menu.OnSupplyClicked, out menu.imageLockedSupply, out menu.textLockedSupply);
        menu.buttonTrade = SideButton("ButtonTrade", "TRADE", menu.OnTradeClicked, out menu.imageLockedTrade, out menu.textLockedTrade);
        menu.buttonOffers = SideButton("ButtonOffers", "OFFERS", menu.OnOffersClicked, out menu.imageLockedOffers, out menu.textLockedOffers);
        menu.buttonLeaderboard = SideButton("ButtonLeaderboard", "LEADERBOARD", menu.OnLeaderboardClicked, out menu.imageLockedLeaderboard, out menu.textLockedLeaderboard);
        menu.buttonFriends = SideButton("ButtonFriends", "FRIENDS", menu.OnFriendsClicked, out menu.imageLockedFriends, out menu.textLockedFriends);
        menu.buttonMechLab = SideButton("ButtonMechLab", "MECH LAB", menu.OnMechLabClicked, out menu.imageLockedMechLab, out menu.textLockedMechLab);
        // News and options have no lock, which matches the hub's rank table: news has only a rank
        // below which it is hidden, and options has no rank rule.
        menu.buttonNews = SideButton("ButtonNews", "NEWS", menu.OnNewsClicked, out _, out _, false);
        menu.buttonOptions = SideButton("ButtonOptions", "OPTIONS", menu.OnOptionsClicked, out _, out _, false);
        // The new and the plain badge lie on the same corner of the same button. They never need
        // room side by side, since UpdateBadges shows at most one of each pair.
        menu.imageOfferNewAvailable = Badge(menu.buttonOffers, out menu.labelOfferNewAvailable, MenuStyle.Amber);
        menu.imageOfferAvailable = Badge(menu.buttonOffers, out menu.labelOfferAvailable, MenuStyle.Edge);
        menu.imageNewsNewAvailable = Badge(menu.buttonNews, out menu.labelNewsNewAvailable, MenuStyle.Amber);
        menu.imageNewsAvailable = Badge(menu.buttonNews, out menu.labelNewsAvailable, MenuStyle.Edge);
        menu.imageFriendsAvailable = Badge(menu.buttonFriends, out menu.labelFriendsAvailable, MenuStyle.Good);
        // Badges without a count still say something: a mark, not an empty square.
        menu.imageProgressRewardsAvailable = Badge(menu.buttonProgressMenu, out var progressMark, MenuStyle.Amber);
        menu.imageSupplyAvailable = Badge(menu.buttonSupply, out var supplyMark, MenuStyle.Amber);
        menu.imageTradeAvailable = Badge(menu.buttonTrade, out var tradeMark, MenuStyle.Amber);
        // UpdateBadges only switches these three on and off and writes no number into them, so the
        // mark set here is the text they keep.
        foreach (var mark in new[] { progressMark, supplyMark, tradeMark }) mark!.Text = "!";

        var start = Button(root, "ButtonStart", "START BATTLE", true, menu.OnStartBattleClicked).Anchor(1f, 0f, new Vector2(1, 0)).Size(260, 60).At(-24, 24);
        menu.buttonStart = start.Get<UiButton>();
        menu.AddInitialSelectable(menu.buttonStart);
        // The tutorial's markers frame the control of each step; the hub shows and hides them.
        menu.teachNodeStartBattle = TeachNode.Create(start.GameObject.Transform);
        menu.teachNodeBack = TeachNode.Create(back.GameObject.Transform);
        menu.teachNodeProgress = TeachNode.Create(menu.buttonProgressMenu.Transform);
        // The hint's frame runs through the button's corner: its badge stays on top, readable.
        menu.imageProgressRewardsAvailable.Transform.SetAsLastSibling();

        // The cards join the root after the buttons and so lie over them. The weapon card reaches
        // 605 from the top while the start button begins at 556, so they would overlap; the layout
        // pass hides the start button while that card is open.
        menu.panelBuyMech = BuildBuyMech(root, menu);
        menu.panelUpgradeMech = BuildUpgradeMech(root, menu);
        menu.panelSellMech = BuildSellMech(root, menu);
        menu.panelPaintMech = BuildPaintMech(root, menu);
        menu.panelWeaponOverview = BuildWeaponOverview(root, menu);

        var keys = root.GameObject.AddComponent<GameEngineKeyHandler>();
        keys.keys.Add(GameEngineKeyHandler.CancelAction);
        // The cancel key has to work whichever control is selected, so the handler does not wait
        // for a selection of its own.
        keys.onlyIfSelected = false;
        keys.onKeyDown += menu.OnKeyBack;
        // The hub starts fully transparent, to match the fade attached above; starting opaque
        // would show it for a moment before the fade-in.
        menu.initialCanvasAlpha = 0f;
        menu.location = "Hangar";
        return menu;
    }

    // ---- pieces ----

    static UiNode Button(UiNode parent, string name, string caption, bool primary, Action click, float fontSize = MenuStyle.ButtonSize - 4)
    {
        // The two styles differ only in look; the click is hooked up in the same way for both. The
        // node is returned unplaced, so the caller must still anchor and size it or give it layout
        // sizes.
        var b = primary ? MenuStyle.PrimaryButton(name, caption, fontSize) : MenuStyle.SecondaryButton(name, caption, fontSize);
        b.Get<UiButton>().Clicked += click;
        parent.Add(b);
        return b;
    }

    /// <summary>
    /// Returns a thin bar along the tab's foot as its face, so the active tab can be marked by
    /// colouring the bar alone. It starts in the Edge colour, the same as the hub's default for an
    /// inactive tab.
    /// </summary>
    static (UiNode Button, UiPicture Face) Tab(UiNode root, string name, string caption, float x, Action click)
    {
        // Along the bottom: the warehouse nodes' own captions fill the top of the view.
        var b = Button(root, name, caption, false, click, MenuStyle.BodySize).Anchor(0f, 0f, new Vector2(0, 0)).Size(180, 44).At(24 + x, 24);
        // With anchors from 0 to 1 across, the width of 0 means no difference from the tab's own
        // width; only the height of 4 is a real size.
        var bar = Ui.Picture("Active", MenuStyle.Edge).Anchors(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0f).Size(0, 4);
        b.Add(bar);
        return (b, bar.Get<UiPicture>());
    }

    /// <summary>
    /// Puts a small counter on an existing button and returns it hidden, with its label in the out
    /// parameter. The label is empty, so whoever shows the badge must write its text first or at
    /// the same time.
    /// </summary>
    static GameObject Badge(GameObject button, out UiText? label, Color colour)
    {
        // On the button's corner, past its right end: clear of its caption and of the lock's rank.
        var badge = Ui.Picture("Badge", colour).Anchor(1f, 1f, new Vector2(0.5f, 0.5f)).Size(26, 22).At(4, -6);
        var text = MenuStyle.Label("Count", "", MenuStyle.SmallSize, MenuStyle.Background);
        badge.Add(text.Stretch());
        // The badge is attached through its transform, because only the button's GameObject is at
        // hand here, not its UiNode; false keeps the local placement set above.
        badge.GameObject.Transform.SetParent(button.Transform, false);
        label = text.Get<UiText>();
        badge.GameObject.SetActive(false);
        return badge.GameObject;
    }

    // The balance cells are the currency shop's counters: they count up on a change and their add
    // button opens the shop on that currency.
    static void BuildCurrencies(UiNode root, MenuHanger menu)
    {
        var panel = PanelShopLayout.CurrencyBar(width: 146);
        root.Add(panel);
        // Cells are found by name, so the codes must match the child names the currency bar gives
        // them. A missing cell yields null, and the rank rules then pass over it.
        GameObject? Cell(string code) => panel.GameObject.Transform.Find("Currency" + code)?.GameObject;
        menu.panelCurrencyLithium = Cell("LI");
        menu.panelCurrencyPlatinum = Cell("PT");
        menu.panelCurrencyEnergy = Cell("EC");
        menu.panelCurrenciesPanel = panel.GameObject;
    }

    /// <summary>The right-hand card every panel is: a heading and an amber rule under it.</summary>
    static UiNode PanelCard(UiNode root, string name, string heading, out UiText headingLabel)
    {
        // The card keeps 24 from the right edge and, on the 640 reference, runs from 89 to 559
        // below the top. Offsets inside are counted from its own top left corner, so contents must
        // stay within 380 by 470 unless the caller resizes it, as the weapon overview does.
        var card = MenuStyle.Card(name).Anchor(1f, 0.5f, new Vector2(1, 0.5f)).Size(CardWidth, CardHeight).At(-24, -4);
        var head = MenuStyle.Label("Heading", heading, MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleLeft).Anchor(0f, 1f, new Vector2(0, 1)).Size(CardWidth - 40, 20).At(20, -14);
        card.Add(head, Ui.Picture("Rule", MenuStyle.Amber).Anchor(0f, 1f, new Vector2(0, 1)).Size(64, 3).At(20, -38));
        root.Add(card);
        // Cards start closed. The hub judges a panel open by this same active flag, so one left on
        // here would count as open in the first layout pass.
        card.GameObject.SetActive(false);
        headingLabel = head.Get<UiText>();
        return card;
    }

    /// <summary>
    /// y is counted from the parent's top and is negative downwards. The default width leaves 20
    /// free on both sides of a card. A caption and its value are two lines at the same y, one
    /// aligned left and one right, so both texts together must fit in the 340.
    /// </summary>
    static UiText Line(UiNode parent, string name, float y, string text = "", float size = MenuStyle.BodySize, Color? colour = null, UiAlign align = UiAlign.MiddleLeft, float x = 20, float width = CardWidth - 40)
    {
        var label = MenuStyle.Label(name, text, size, colour ?? MenuStyle.Text, align).Anchor(0f, 1f, new Vector2(0, 1)).Size(width, size + 10).At(x, y);
        parent.Add(label);
        return label.Get<UiText>();
    }

    /// <summary>
    /// A group that can be shown or hidden as one. It is as wide as the card and starts at its left
    /// edge, so x offsets inside mean the same as on the card, while y starts again at the area's
    /// top: -30 inside an area at -222 lies at -252 on the card.
    /// </summary>
    static UiNode Area(UiNode parent, string name, float y, float height)
    {
        var area = Ui.Panel(name).Anchor(0f, 1f, new Vector2(0, 1)).Size(CardWidth, height).At(0, y);
        parent.Add(area);
        return area;
    }

    static UiNode CardButton(UiNode parent, string name, string caption, bool primary, Action click, float x, float y, float width = CardWidth - 40, float height = 40) =>
        Button(parent, name, caption, primary, click, MenuStyle.BodySize).Anchor(0f, 1f, new Vector2(0, 1)).Size(width, height).At(x, y);

    /// <summary>An item for sale: its price, the buy button, and in the button's place the rank it needs.</summary>
    static (GameObject Price, UiText Amount, GameObject Buy, GameObject Locked, UiText LockedLabel) Purchase(UiNode parent, float priceY, float buttonY, string caption, Action onBuy)
    {
        var price = Area(parent, "Price", priceY, 40);
        Line(price, "Caption", 0, "PRICE", MenuStyle.SmallSize, MenuStyle.TextSecondary);
        var amount = Line(price, "Amount", 0, "", 22f, MenuStyle.Amber, UiAlign.MiddleRight);
        var buy = CardButton(parent, "ButtonBuy", caption, true, onBuy, 20, buttonY, CardWidth - 40, 48);
        // Exactly the place and size of the buy button, so the card does not shift when the rank
        // is too low. The owner must show one of the two and hide the other.
        var locked = Ui.Picture("RankLocked", MenuStyle.Edge).Anchor(0f, 1f, new Vector2(0, 1)).Size(CardWidth - 40, 48).At(20, buttonY);
        var lockedText = MenuStyle.Label("Label", "", MenuStyle.BodySize, MenuStyle.TextSecondary);
        locked.Add(lockedText.Stretch(), Icon("Lock", ItemIcons.Lock, 28).Anchor(0f, 0.5f, new Vector2(0, 0.5f)).At(12, 0));
        parent.Add(locked);
        return (price.GameObject, amount, buy.GameObject, locked.GameObject, lockedText.Get<UiText>());
    }

    /// <summary>A running delivery: its remaining time, the video speed-up and the get-now price.</summary>
    static (GameObject Area, UiText Remaining, GameObject Reduce, UiText? ReduceLabel, GameObject GetNow, UiText? GetNowLabel) DeliveryArea(
        UiNode card, float y, Action onReduce, Action onGetNow)
    {
        // The caption and the remaining time share the first line, and the two buttons stand below
        // it from 20 to 180 and from 200 to 360. The area takes 90 in height, so whatever stands
        // under it must start at least that far down.
        var delivery = Area(card, "Delivery", y, 90);
        Line(delivery, "Caption", 0, "IN DELIVERY", MenuStyle.SmallSize, MenuStyle.Amber);
        var remaining = Line(delivery, "Remaining", 0, "", MenuStyle.BodySize, null, UiAlign.MiddleRight);
        var reduce = CardButton(delivery, "ButtonReduce", "REDUCE", false, onReduce, 20, -30, 160, 50);
        var reduceLabel = MenuStyle.Caption(reduce);
        // The style may give a button without a caption, so the label is tested before use and its
        // type stays nullable in the result.
        if (reduceLabel != null) reduceLabel.FontSize = MenuStyle.SmallSize;
        var now = CardButton(delivery, "ButtonGetNow", "GET NOW", true, onGetNow, 200, -30, 160, 50);
        return (delivery.GameObject, remaining, reduce.GameObject, reduceLabel, now.GameObject, MenuStyle.Caption(now));
    }

    /// <summary>
    /// A level badge: LV at the left and the number at the right of the same 58 by 26 box, both as
    /// stretched labels. The number reads 1 until the PanelUpgradeLevel component, which holds the
    /// label, is given a level.
    /// </summary>
    static PanelUpgradeLevel Level(UiNode parent, string name, float x, float y, Color colour)
    {
        var badge = Ui.Picture(name, colour).Anchor(0f, 1f, new Vector2(0, 1)).Size(58, 26).At(x, y);
        var text = MenuStyle.Label("Value", "1", MenuStyle.SmallSize, MenuStyle.Background);
        badge.Add(MenuStyle.Label("Lv", "LV", 11f, MenuStyle.Background, UiAlign.MiddleLeft).Stretch(5), text.Stretch(4).With<UiText>(t => t.Alignment = UiAlign.MiddleRight));
        parent.Add(badge);
        var level = badge.GameObject.AddComponent<PanelUpgradeLevel>();
        level.labelLevelValue = text.Get<UiText>();
        return level;
    }

    /// <summary>A drawn icon, kept square.</summary>
    static UiNode Icon(string name, Sprite? sprite, float size)
    {
        // White leaves the sprite's own colours unchanged. The sprite may be null here, for icons
        // whose picture depends on the mech and is set later through the picture component.
        var icon = Ui.Picture(name, Color.White).Size(size, size);
        icon.Get<UiPicture>().Sprite = sprite;
        icon.Get<UiPicture>().PreserveAspect = true;
        return icon;
    }

    /// <summary>The name with the mech's picture at the right; below, its class and ability, each after its icon.</summary>
    static MechSummary Summary(UiNode card)
    {
        // The widths are fitted to the 380 card. The class text starts at 20 + 24 + 6 = 50 and
        // ends at 146, before the ability icon at 150; the ability text runs from 180 to 276,
        // before the picture at 288. The name gives up the picture's width and a gutter for the
        // same reason.
        const float picture = 72, icon = 24, row = -86;
        var image = Icon("MechPicture", null, picture).Anchor(1f, 1f, new Vector2(1, 1)).At(-20, -44);
        var type = Icon("MechTypeIcon", null, icon).Anchor(0f, 1f, new Vector2(0, 1)).At(20, row);
        var ability = Icon("SpecialAbilityIcon", null, icon).Anchor(0f, 1f, new Vector2(0, 1)).At(150, row);
        card.Add(image, type, ability);
        // The three mech cards share this block but get their own MechSummary each, so filling one
        // card's name or icons does not touch another's.
        return new MechSummary
        {
            labelMechName = Line(card, "MechName", -50, "", 26f, width: CardWidth - 40 - picture - MenuStyle.Gutter),
            labelMechType = Line(card, "MechType", row, "", MenuStyle.SmallSize, MenuStyle.TextSecondary, x: 20 + icon + 6, width: 96),
            labelSpecialAbility = Line(card, "SpecialAbility", row, "", MenuStyle.SmallSize, MenuStyle.Amber, x: 150 + icon + 6, width: 96),
            imageMech = image.Get<UiPicture>(),
            imageMechType = type.Get<UiPicture>(),
            imageSpecialAbility = ability.Get<UiPicture>(),
        };
    }

    // ---- mech panels ----

    static PanelBuyMech BuildBuyMech(UiNode root, MenuHanger menu)
    {
        var card = PanelCard(root, "PanelBuyMech", "MECH FOR SALE", out _);
        var panel = card.GameObject.AddComponent<PanelBuyMech>();
        panel.menuHanger = menu;
        panel.summary = Summary(card);
        panel.panelUpgradeLevel = Level(card, "Level", 20, -120, MenuStyle.Amber);
        Line(card, "HealthCaption", -160, "HEALTH", MenuStyle.SmallSize, MenuStyle.TextSecondary);
        panel.labelHealth = Line(card, "Health", -160, "", MenuStyle.BodySize, null, UiAlign.MiddleRight);
        Line(card, "SpeedCaption", -192, "SPEED", MenuStyle.SmallSize, MenuStyle.TextSecondary);
        panel.labelSpeed = Line(card, "Speed", -192, "", MenuStyle.BodySize, null, UiAlign.MiddleRight);
        // Price at -300 and button at -350: the price area is 40 high, which leaves 10 between
        // them. The button ends at -398, clear of the info button at -410.
        var p = Purchase(card, -300, -350, "BUY MECH", panel.OnBuyClicked);
        (panel.panelPrice, panel.labelCurrencyBuy, panel.buttonBuy, panel.buttonRankLocked, panel.labelRankLocked) = (p.Price, p.Amount, p.Buy, p.Locked, p.LockedLabel);
        // HasInfo is read once, while building; a later change of its value does not add or remove
        // the button.
        if (menu.HasInfo) CardButton(card, "ButtonInfo", "INFO", false, panel.OnInfoClicked, 20, -410, 100, 36);
        return panel;
    }

    static PanelUpgradeMech BuildUpgradeMech(UiNode root, MenuHanger menu)
    {
        // Only this mech card keeps its heading label, so that the panel can change the title; the
        // others discard it.
        var card = PanelCard(root, "PanelUpgradeMech", "HANGER MECH", out var heading);
        var panel = card.GameObject.AddComponent<PanelUpgradeMech>();
        panel.menuHanger = menu;
        panel.labelHeader = heading;
        panel.summary = Summary(card);
        panel.panelUpgradeLevel = Level(card, "Level", 20, -120, MenuStyle.Amber);
        panel.panelUpgradeLevelNext = Level(card, "LevelNext", 300, -120, MenuStyle.Good);
        // The arrow between the two level badges. It belongs with the next level's values and is
        // kept as an object, so it can be hidden together with them when there is no next level.
        panel.imageHeathNext = Line(card, "Arrow", -120, ">", MenuStyle.BodySize, MenuStyle.Good, UiAlign.MiddleCenter).GameObject;
        Line(card, "HealthCaption", -156, "HEALTH", MenuStyle.SmallSize, MenuStyle.TextSecondary);
        panel.labelHealth = Line(card, "Health", -156, "", MenuStyle.BodySize, null, UiAlign.MiddleLeft, 130, 100);
        panel.labelHealthNext = Line(card, "HealthNext", -156, "", MenuStyle.BodySize, MenuStyle.Good, UiAlign.MiddleRight);
        Line(card, "SpeedCaption", -184, "SPEED", MenuStyle.SmallSize, MenuStyle.TextSecondary);
        panel.labelSpeed = Line(card, "Speed", -184, "", MenuStyle.BodySize, null, UiAlign.MiddleLeft, 130, 100);
        panel.labelSpeedNext = Line(card, "SpeedNext", -184, "", MenuStyle.BodySize, MenuStyle.Good, UiAlign.MiddleRight);
        // The speed has no arrow of its own, so the next value's label also serves as the object
        // to switch.
        panel.imageSpeedNext = panel.labelSpeedNext.GameObject;

        // The upgrade offer, the running delivery and the fully upgraded line all lie in the space
        // below -222, so only one of them may be shown at a time.
        var buy = Area(card, "Buy", -222, 90);
        panel.panelBuy = buy.GameObject;
        Line(buy, "Caption", 0, "UPGRADE", MenuStyle.SmallSize, MenuStyle.TextSecondary);
        panel.labelDeliveryTime = Line(buy, "DeliveryTime", 0, "", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleRight);
        panel.buttonBuy = CardButton(buy, "ButtonUpgrade", "UPGRADE", true, panel.OnUpgradeClicked, 20, -30, CardWidth - 40, 44).GameObject;
        // The price is written into the upgrade button's own caption, found by the child name
        // Label; a different name in the button style would leave this null.
        panel.labelCurrencyBuy = panel.buttonBuy.Transform.Find("Label")?.GameObject.GetComponent<UiText>();
        // Price and button are the same object here, unlike on the buy card. Hiding the price
        // therefore hides the button too, and code that switches both must agree on the state.
        panel.panelPrice = panel.buttonBuy;

        var d = DeliveryArea(card, -222, panel.OnWatchVideoClicked, panel.OnGetNowClicked);
        (panel.panelDelivery, panel.labelRemainingTime, panel.buttonDeliveryReduce, panel.labelDeliveryReduce, panel.buttonDeliveryGetNow, panel.labelCurrencyDelivery) =
            (d.Area, d.Remaining, d.Reduce, d.ReduceLabel, d.GetNow, d.GetNowLabel);
        panel.panelFullyUpgraded = Line(card, "FullyUpgraded", -240, "FULLY UPGRADED", MenuStyle.ButtonSize, MenuStyle.Good, UiAlign.MiddleCenter).GameObject;

        var deploy = CardButton(card, "ButtonDeploy", "DEPLOY MECH", true, panel.OnUseClicked, 20, -330, CardWidth - 40, 44);
        panel.buttonDeploy = deploy.GameObject;
        panel.labelButtonDeploy = MenuStyle.Caption(deploy);
        // Same place as the deploy button, for the opposite case: a mech that is already in the
        // bay. Showing both would put one over the other.
        panel.buttonChangeMech = CardButton(card, "ButtonChange", "CHANGE MECH", false, panel.OnChangeMechClicked, 20, -330, CardWidth - 40, 44).GameObject;
        var sell = CardButton(card, "ButtonSell", "SELL", false, panel.OnSellMechClicked, 20, -394, 160, 40);
        panel.panelSellMech = sell.GameObject;
        // Sell and paint share the last row, 20 to 180 and 200 to 360, ending at -434 within the
        // card's 470.
        panel.panelPaintJob = CardButton(card, "ButtonPaint", "PAINT", false, panel.OnPaintMechClicked, 200, -394, 160, 40).GameObject;
        return panel;
    }

    static PanelSellMech BuildSellMech(UiNode root, MenuHanger menu)
    {
        var card = PanelCard(root, "PanelSellMech", "SELL MECH", out _);
        var panel = card.GameObject.AddComponent<PanelSellMech>();
        panel.menuHanger = menu;
        panel.summary = Summary(card);
        Line(card, "Question", -150, "Sell this mech? Its weapons go to your inventory.", MenuStyle.SmallSize, MenuStyle.TextSecondary);
        Line(card, "Caption", -200, "YOU GET", MenuStyle.SmallSize, MenuStyle.TextSecondary);
        // The amount is empty until the panel fills it, so it must be written before or as the
        // card opens.
        panel.labelCurrency = Line(card, "Price", -200, "", 26f, MenuStyle.Lithium, UiAlign.MiddleRight);
        CardButton(card, "ButtonSell", "SELL", true, panel.OnSellClicked, 20, -330, CardWidth - 40, 48);
        CardButton(card, "ButtonCancel", "CANCEL", false, panel.OnCancelClicked, 20, -392, CardWidth - 40, 40);
        return panel;
    }

    static PanelPaintMech BuildPaintMech(UiNode root, MenuHanger menu)
    {
        var card = PanelCard(root, "PanelPaintMech", "PAINT JOBS", out _);
        var panel = card.GameObject.AddComponent<PanelPaintMech>();
        panel.menuHanger = menu;
        panel.audioClipPaintApplied = GameSounds.PaintApplied;
        panel.labelMechName = Line(card, "MechName", -50, "", 26f);
        // Holds the rows from -96 down. At 64 a row, five rows end at 312 of its 360; a sixth
        // would end at 376 and run past the card's edge, since nothing here scrolls or clips.
        var content = Ui.Panel("Content").Anchor(0f, 1f, new Vector2(0, 1)).Size(CardWidth, 360).At(0, -96);
        card.Add(content);
        panel.contentRect = content.GameObject.Transform;
        // The panel calls this once for each paint, with the parent to put the row under, and
        // fills the returned node. Colours, names and prices are placeholders until then.
        panel.panelPaintNodeTemplate = parent =>
        {
            // The row's place comes from the children already there: the third row gets i = 2 and
            // sits at -128, being 56 high with a gap of 8. Old rows must have left the parent
            // before new ones are made, or the list starts further down.
            int i = parent.ChildCount;
            var node = Ui.Picture("PaintNode" + i, MenuStyle.Panel).Anchor(0f, 1f, new Vector2(0, 1)).Size(CardWidth - 40, 56).At(20, -i * 64);
            var edge = Ui.Picture("Edge", MenuStyle.Edge).Stretch();
            var face = Ui.Picture("Face", MenuStyle.Panel).Stretch(1);
            // The scheme's three colours side by side, each in a thin frame so a dark one still reads on the panel.
            var swatches = new UiNode[SwatchCount];
            for (int k = 0; k < SwatchCount; k++)
            {
                swatches[k] = Ui.Picture("Swatch" + k, MenuStyle.Edge).Anchor(0f, 0.5f, new Vector2(0, 0.5f)).Size(SwatchSize, SwatchSize).At(12 + k * (SwatchSize + 4), 0);
                swatches[k].Add(Ui.Picture("Colour", MenuStyle.Panel).Stretch(1));
            }
            // Three swatches give 12 + 3 * 26 + 6 = 96. The name is then 340 - 96 - 134 = 110 wide
            // and ends at 206, just where the 120 wide price begins. A fourth swatch would cut the
            // name to 84.
            float nameLeft = 12 + SwatchCount * (SwatchSize + 4) + 6;
            var name = MenuStyle.Label("Name", "", MenuStyle.BodySize, MenuStyle.Text, UiAlign.MiddleLeft).Anchor(0f, 0.5f, new Vector2(0, 0.5f)).Size(CardWidth - 40 - nameLeft - 134, 30).At(nameLeft, 0);
            var price = MenuStyle.Label("Price", "", MenuStyle.BodySize, MenuStyle.Amber, UiAlign.MiddleRight).Anchor(1f, 0.5f, new Vector2(1, 0.5f)).Size(120, 30).At(-14, 0);
            // The state text has the same place as the price, so showing one means hiding the
            // other, as the tap handler below does.
            var state = MenuStyle.Label("State", "", MenuStyle.BodySize, MenuStyle.Good, UiAlign.MiddleRight).Anchor(1f, 0.5f, new Vector2(1, 0.5f)).Size(120, 30).At(-14, 0);
            // The order is the drawing order: the edge at the back, the face inset by 1 so that a
            // thin frame remains, then the swatches and texts on top.
            node.Add(edge, face);
            node.Add(swatches);
            node.Add(name, price, state);
            var tap = node.With<UiButton>(b => b.TargetGraphic = face.Get<UiPicture>());
            node.GameObject.Transform.SetParent(parent, false);
            var paint = node.GameObject.AddComponent<PanelPaintNode>();
            paint.button = face.Get<UiPicture>();
            paint.labelName = name.Get<UiText>();
            paint.labelPrice = price.Get<UiText>();
            paint.labelText = state.Get<UiText>();
            // Picks the inner picture of each swatch, not its frame, so painting the scheme's
            // colours leaves the frames as they are.
            paint.swatches = swatches.Select(w => (UiPicture?)w.GameObject.Transform.Find("Colour")?.GameObject.GetComponent<UiPicture>()).ToArray();
            paint.colorPurchasable = MenuStyle.Panel;
            paint.colorPurchased = MenuStyle.Edge;
            // A tap on an unbought paint shows it on the model; a second tap buys it.
            node.Get<UiButton>().Clicked += () =>
            {
                // Owned paints act at once. Otherwise the row must be the one previewed last:
                // tapping A, then B, then A again previews three times, and only another tap on A
                // goes on to OnClicked.
                if (paint.IsPurchased(paint.mechPaintDefinition) || previewed == paint) paint.OnClicked();
                else
                {
                    previewed = paint;
                    paint.OnPreviewClicked();
                    if (paint.labelText.IsAlive())
                    {
                        // Written after OnPreviewClicked, so that the prompt is what remains if
                        // that call refreshes the row's texts.
                        paint.labelText!.Text = "TAP TO BUY";
                        paint.labelText.Color = MenuStyle.Amber;
                        paint.labelText.GameObject.SetActive(true);
                        paint.labelPrice?.GameObject.SetActive(false);
                    }
                }
            };
            return paint;
        };
        return panel;
    }

    /// <summary>
    /// The row tapped last for a preview. It is one value for the whole class and is compared by
    /// reference, so a rebuilt row for the same paint counts as a new one and needs its own first
    /// tap.
    /// </summary>
    static PanelPaintNode? previewed;
    const int SwatchCount = 3;
    const float SwatchSize = 22;

    // ---- weapon panels ----

    static PanelWeaponOverview BuildWeaponOverview(UiNode root, MenuHanger menu)
    {
        var card = PanelCard(root, "PanelWeaponOverview", "MOUNT POINT", out _);
        // Replaces the standard size and place set by PanelCard. The extra 60 makes room for the
        // weapon list at the foot; with 530 in height the card spans 75 to 605 of the 640.
        card.Size(CardWidth, CardHeight + 60).At(-24, -20);
        var panel = card.GameObject.AddComponent<PanelWeaponOverview>();
        panel.menuHanger = menu;
        var details = Area(card, "Details", 0, 210);
        panel.panelWeaponDetails = details.GameObject;
        // The name hangs on the card and not in the details area, so it stays visible when the
        // details are hidden for the sale's confirmation.
        panel.labelWeaponName = Line(card, "WeaponName", -50, "", 26f, null, UiAlign.MiddleLeft, 20, CardWidth - 150);
        // The name has 230 of width and ends at 250, before the preview picture at 260; a wrapped
        // second line would run into the type row below.
        MenuStyle.OneLine(panel.labelWeaponName);
        var preview = Ui.Picture("WeaponPreview", Color.White).Anchor(1f, 1f, new Vector2(1, 1)).Size(100, 56).At(-20, -28);
        card.Add(preview);
        panel.imageWeaponPreview = preview.Get<UiPicture>();
        // The size class and the kind: an icon before each name.
        var mountIcon = Ui.Picture("MountTypeIcon", MenuStyle.TextSecondary).Anchor(0f, 1f, new Vector2(0, 1)).Size(20, 20).At(20, -89);
        var typeIcon = Ui.Picture("WeaponTypeIcon", MenuStyle.Amber).Anchor(0f, 1f, new Vector2(0, 1)).Size(20, 20).At(190, -89);
        details.Add(mountIcon, typeIcon);
        panel.imageWeaponMountType = mountIcon.Get<UiPicture>();
        panel.imageWeaponType = typeIcon.Get<UiPicture>();
        // Each text starts 6 after its 20 wide icon, at 46 and 216. The first ends at 186, just
        // short of the second icon at 190.
        panel.labelWeaponMountType = Line(details, "MountType", -86, "", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleLeft, 46, 140);
        panel.labelWeaponType = Line(details, "WeaponType", -86, "", MenuStyle.SmallSize, MenuStyle.Amber, UiAlign.MiddleLeft, 216, CardWidth - 236);
        // Levels and damage sit in an area of their own, so both can be hidden while the name and
        // type stay. The current values stand at the left and the next level's in green at the
        // right.
        var upgrade = Area(details, "Upgrade", -116, 60);
        panel.panelWeaponUpgrade = upgrade.GameObject;
        panel.panelUpgradeLevel = Level(upgrade, "Level", 20, 0, MenuStyle.Amber);
        panel.panelUpgradeLevelNext = Level(upgrade, "LevelNext", 300, 0, MenuStyle.Good);
        Line(upgrade, "DamageCaption", -34, "DAMAGE", MenuStyle.SmallSize, MenuStyle.TextSecondary);
        panel.labelDamage = Line(upgrade, "Damage", -34, "", MenuStyle.BodySize, null, UiAlign.MiddleLeft, 130, 100);
        panel.labelDamageNext = Line(upgrade, "DamageNext", -34, "", MenuStyle.BodySize, MenuStyle.Good, UiAlign.MiddleRight);
        panel.imageDamageNext = Line(upgrade, "Arrow", 0, ">", MenuStyle.BodySize, MenuStyle.Good, UiAlign.MiddleCenter).GameObject;
        panel.panelFullyUpgraded = Line(details, "FullyUpgraded", -186, "FULLY UPGRADED", MenuStyle.BodySize, MenuStyle.Good, UiAlign.MiddleCenter).GameObject;

        // The weapon's purchase, its next upgrade, or its delivery: one at a time, under the details.
        var buy = Area(card, "Buy", -206, 96);
        panel.panelBuy = buy.GameObject;
        // Offsets are counted from the buy area, so the button lies at -206 - 36 = -242 on the
        // card and ends at -290, above the action row at -306.
        var p = Purchase(buy, 0, -36, "BUY AND MOUNT", panel.OnBuyClicked);
        (panel.panelPriceBuy, panel.labelCurrencyBuy, panel.panelButtonBuy, panel.panelButtonBuyRankLocked, panel.labelButtonBuyRankLocked) = (p.Price, p.Amount, p.Buy, p.Locked, p.LockedLabel);

        var buyUpgrade = Area(card, "BuyUpgrade", -206, 80);
        panel.panelBuyUpgrade = buyUpgrade.GameObject;
        panel.labelDeliveryTime = Line(buyUpgrade, "DeliveryTime", 0, "", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleRight);
        Line(buyUpgrade, "Caption", 0, "UPGRADE", MenuStyle.SmallSize, MenuStyle.TextSecondary);
        var upgradeButton = CardButton(buyUpgrade, "ButtonUpgrade", "UPGRADE", true, panel.OnUpgradeClicked, 20, -28, CardWidth - 40, 44);
        // As on the mech card, the upgrade's price is shown in the button's caption, so the text
        // UPGRADE given here is only its starting value.
        panel.labelCurrencyBuyUpgrade = MenuStyle.Caption(upgradeButton);

        var d = DeliveryArea(card, -206, panel.OnWatchVideoClicked, panel.OnGetNowClicked);
        (panel.panelDelivery, panel.labelRemainingTime, panel.buttonDeliveryReduce, panel.labelDeliveryReduce, panel.buttonDeliveryGetNow, panel.labelCurrencyDelivery) =
            (d.Area, d.Remaining, d.Reduce, d.ReduceLabel, d.GetNow, d.GetNowLabel);

        // One row of the owned weapon's actions, between the upgrade and the list.
        panel.panelChangeWeapon = CardButton(card, "ButtonChange", "CHANGE", false, panel.OnChangeWeaponClicked, 20, -306, 130, 40).GameObject;
        panel.panelDeployWeapon = CardButton(card, "ButtonDeploy", "MOUNT", true, panel.OnDeployWeapon, 160, -306, 110, 40).GameObject;
        panel.panelSellWeapon = CardButton(card, "ButtonSell", "SELL", false, panel.OnSellWeaponClicked, 280, -306, 80, 40).GameObject;

        // The sale's confirmation replaces everything but the weapon's name.
        var sellDetails = Area(card, "SellDetails", -110, 200);
        panel.panelSellDetails = sellDetails.GameObject;
        panel.labelSellType = Line(sellDetails, "Type", 0, "", MenuStyle.BodySize, MenuStyle.Amber);
        Line(sellDetails, "Caption", -40, "YOU GET", MenuStyle.SmallSize, MenuStyle.TextSecondary);
        panel.labelSellPrice = Line(sellDetails, "Price", -40, "", 26f, MenuStyle.Lithium, UiAlign.MiddleRight);
        CardButton(sellDetails, "ButtonConfirm", "SELL", true, panel.OnSellWeaponConfirmClicked, 20, -100, CardWidth - 40, 48);
        // An empty panel that draws nothing and starts switched off; it gives the overview an
        // object of its own to switch for this field.
        panel.panelSellInfo = Ui.Panel("SellInfo").GameObject;
        panel.panelSellInfo.Transform.SetParent(card.GameObject.Transform, false);
        panel.panelSellInfo.SetActive(false);

        // Comes last because the list's tabs call methods of the overview, and the list in turn is
        // stored in it: each holds a reference to the other.
        panel.panelWeaponSelect = BuildWeaponSelect(card, panel, menu);
        return panel;
    }

    // The weapon list: a sideways scroll whose cell under the scroll position is the selected one.
    // Padding puts the first cell's centre at the tapped place at the start and the last one there at
    // the end, so each cell's own scroll position selects it.
    const float ListViewWidth = CardWidth - 40, WeaponCellWidth = 104, WeaponCellHeight = 100, WeaponCellGap = 8;

    static PanelWeaponSelect BuildWeaponSelect(UiNode card, PanelWeaponOverview overview, MenuHanger menu)
    {
        // Stands on the card's foot: 176 high in a card of 530, it begins at -354, which is 8
        // below the action row's end at -346.
        var list = Ui.Panel("PanelWeaponSelect").Anchor(0f, 0f, new Vector2(0, 0)).Size(CardWidth, 176).At(0, 0);
        card.Add(list);
        var select = list.GameObject.AddComponent<PanelWeaponSelect>();
        select.panelWeaponOverview = overview;
        var mountIcon = Ui.Picture("MountTypeIcon", MenuStyle.TextSecondary).Anchor(0f, 1f, new Vector2(0, 1)).Size(20, 20).At(20, -2);
        list.Add(mountIcon);
        select.imageWeaponMountType = mountIcon.Get<UiPicture>();
        select.labelWeaponMountType = Line(list, "MountType", 0, "", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleLeft, 46, CardWidth - 66);
        var (inventory, inventoryFace) = ListTab(list, "TabInventory", "INVENTORY", 20, overview.OnInventoryClicked);
        var (store, storeFace) = ListTab(list, "TabStore", "STORE", 200, overview.OnStoreClicked);
        overview.buttonInventory = inventory.Get<UiButton>();
        overview.buttonInventoryImage = inventoryFace;
        overview.buttonStoreImage = storeFace;

        // The picture is transparent and only gives the view its area, while the mask cuts off
        // cells that scroll past its sides. It fills 4 to 112 above the foot, leaving 8 up to the
        // tabs.
        var view = Ui.Picture("ScrollView", Color.Clear).With<UiMask>().Anchor(0f, 0f, new Vector2(0, 0.5f)).Size(ListViewWidth, WeaponCellHeight + 8).At(20, 4 + (WeaponCellHeight + 8) / 2);
        // The two paddings and one cell always add up to the view's 340, so n cells can scroll by
        // (n - 1) * 112. Three cells make 564 wide content and a range of 224, which is two steps;
        // one cell does not scroll. TappedCellOffset must lie between 52 and 288, or one padding
        // turns negative.
        float padLeft = PanelWeaponSelect.TappedCellOffset - WeaponCellWidth / 2, padRight = ListViewWidth - PanelWeaponSelect.TappedCellOffset - WeaponCellWidth / 2;
        var cells = Ui.Row("Cells", WeaponCellGap, 0, UiAlign.MiddleLeft).Anchors(new Vector2(0, 0), new Vector2(0, 1)).Pivot(0f, 0.5f).FitWidth()
            .With<UiRowLayout>(r => { r.Padding = new UiPadding(padLeft, padRight, 4, 4); r.ChildForceExpandWidth = false; r.ChildForceExpandHeight = false; });
        // The anchors already stretch the row over the view's height, so a size difference of zero
        // makes it exactly as high; the width is left to FitWidth, which follows the cells.
        cells.Rect.SizeDelta = Vector2.Zero;
        view.Add(cells);
        // One wheel notch is one weapon.
        view.With<UiScroll>(s => { s.Content = cells.Rect; s.Vertical = false; s.Movement = UiScrollMovement.Clamped; s.ScrollSensitivity = WeaponCellWidth + WeaponCellGap; });
        list.Add(view);
        select.scrollRect = view.Get<UiScroll>();
        select.nodeWeapons = cells.GameObject.Transform;
        // Called by the list for each weapon it shows. The cell is placed by the row layout from
        // its layout size, so unlike the paint rows it needs no position, and the child count
        // serves only for its name.
        select.templateWeaponPreviewNode = parent =>
        {
            var cell = Ui.Picture("Weapon" + parent.ChildCount, MenuStyle.Edge).Layout(WeaponCellWidth, WeaponCellHeight);
            var face = Ui.Picture("Face", MenuStyle.Panel).Stretch(2);
            // The kind and size icons down the left, the picture beside them, the name under both and
            // the level badge at the foot.
            var type = Ui.Picture("WeaponType", MenuStyle.Amber).Anchor(0f, 1f, new Vector2(0, 1)).Size(16, 16).At(6, -6);
            var mount = Ui.Picture("MountType", MenuStyle.TextSecondary).Anchor(0f, 1f, new Vector2(0, 1)).Size(16, 16).At(6, -26);
            // Takes what the icon column leaves: 104 - 34 = 70 wide, from 28 to 98, while the
            // icons end at 22.
            var preview = Ui.Picture("Preview", Color.White).Anchor(1f, 1f, new Vector2(1, 1)).Size(WeaponCellWidth - 34, 36).At(-6, -6);
            // A long name wraps to a second line and shrinks until it fits the cell.
            var name = MenuStyle.Label("Name", "", 13f, MenuStyle.Text).Anchors(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0f).Size(-10, 28).At(0, 32)
                .With<UiText>(t => { t.Wrap = true; t.AutoSize = true; t.MaxFontSize = 13f; t.MinFontSize = 8f; });
            var delivery = Ui.Picture("Delivery", MenuStyle.Amber).Anchor(1f, 0f).Size(18, 18).At(-14, 17);
            delivery.Get<UiPicture>().Sprite = HangerSprites.Frame;
            cell.Add(face, type, mount, preview, name, delivery);
            // Centred by (104 - 58) / 2 = 23. It starts 70 below the top, 2 under the name's box,
            // and its 26 height ends 4 above the foot, so a change to the cell height has to keep
            // these three in step.
            var level = Level(cell, "Level", (WeaponCellWidth - 58) / 2, -(WeaponCellHeight - 30), MenuStyle.Amber);
            // The button sits on the whole cell, so a tap anywhere in it counts, but its feedback
            // colours only the face and leaves the frame alone.
            cell.With<UiButton>(b => b.TargetGraphic = face.Get<UiPicture>());
            cell.GameObject.Transform.SetParent(parent, false);
            var node = cell.GameObject.AddComponent<WeaponPreviewNode>();
            node.imageWeapon = preview.Get<UiPicture>();
            node.labelWeaponName = name.Get<UiText>();
            node.imageWeaponType = type.Get<UiPicture>();
            node.imageMountType = mount.Get<UiPicture>();
            node.imageDelivery = delivery.GameObject;
            node.panelUpgradeLevel = level;
            cell.Get<UiButton>().Clicked += node.OnClicked;
            return node;
        };
        // Hidden until the overview asks for a choice. The list is a part of the card, so closing
        // the card hides it too, but its own flag stays as it was.
        list.GameObject.SetActive(false);
        return select;
    }

    /// <summary>
    /// The list's version of Tab: the same bar as face, but placed from the list's top and smaller.
    /// At x 20 and 200 with a width of 160, two of them fill the 340 between the margins.
    /// </summary>
    static (UiNode Button, UiPicture Face) ListTab(UiNode list, string name, string caption, float x, Action click)
    {
        var b = CardButton(list, name, caption, false, click, x, -26, 160, 30);
        var bar = Ui.Picture("Active", MenuStyle.Edge).Anchors(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0f).Size(0, 3);
        b.Add(bar);
        return (b, bar.Get<UiPicture>());
    }

    /// <summary>The backdrop's pointer events go to the hub, which routes them to the row that shows.</summary>
    sealed class PointerToHub : Component, IUiDrag, IUiPointerUp, IUiClick
    {
        /// <summary>
        /// Set right after the component is added; until then the null checks below drop events
        /// instead of failing.
        /// </summary>
        public MenuHanger? hub;
        /// <summary>
        /// All three handlers pass the event on unchanged and keep no state, so telling a drag from
        /// a tap is left to the hub.
        /// </summary>
        public void OnDrag(PointerEvent e) => hub?.OnDrag(e);
        public void OnPointerUp(PointerEvent e) => hub?.OnPointerUp(e);
        public void OnClick(PointerEvent e) => hub?.OnClick(e);
    }
}
