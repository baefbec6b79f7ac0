/*
 * Drives the hangar hub through a running game and checks what a player would see: which buttons,
 * badges and panels show, what purchases change and how back unwinds the open panels. A test opens
 * the hub with OpenHub, calls its handlers directly or feeds input, and lets Frames or RunUntil
 * advance the game before it asserts. State is reached through singletons such as Hanger.Instance
 * and PlayerAccount.Instance, which the tests read after OpenHub. Stand and SetRank prepare the
 * menus and the rank a case needs, while Popup and Shop record what the hub asks of them.
 */
using Steelbay.Engine.Core;

namespace Steelbay.Game.Tests;

public sealed class HubTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so a test may buy
    /// slots, clear links or change the title data of its game without putting them back.
    /// </summary>
    readonly HangarGame g = new();

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Asks for more than ActiveSelf: the object must exist, be alive and have its parents active
    /// too, so a button inside a hidden panel counts as not shown. Null gives false, which means
    /// Assert.False(Shown(x)) also passes when the link is not set.
    /// </summary>
    static bool Shown(Component? c) => c != null && c.IsAlive() && c.GameObject.ActiveInHierarchy;
    static bool Shown(GameObject? go) => go != null && go.IsAlive() && go.ActiveInHierarchy;
    static PlayerAccount Account => PlayerAccount.Instance!;

    /// <summary>A menu that only records that it was shown.</summary>
    static T Stand<T>(string name) where T : Component, new()
    {
        // The object is left inactive, so a menu made here starts out hidden until the hub opens
        // it.
        var go = new GameObject(name);
        var c = go.AddComponent<T>();
        go.SetActive(false);
        return c;
    }

    /// <summary>The local experience that the rank table counts as the rank.</summary>
    static void SetRank(int rank)
    {
        // Rank is derived from experience, so the search takes the smallest xp from 0 to 199,999
        // that the table maps to the rank; First throws if there is none. The closing assert makes
        // sure that the profile derives the same rank from the statistic, so a later failure is
        // not down to this set-up.
        var table = GameProfile.Instance!.rankDefinition!;
        int xp = Enumerable.Range(0, 200_000).First(x => table.GetRankInfo(x).rank == rank);
        Account.userProfile.userStatistics[PlayerAccountProfile.XPStatistic] = xp;
        Assert.Equal(rank, Account.userProfile.rank);
    }

    [Fact]
    public void Play_opens_the_hub_on_the_bay_row_with_the_starting_mech_in_the_first_bay()
    {
        var hub = g.OpenHub();
        Assert.True(Shown(hub.menuHangerScene));
        Assert.False(Shown(hub.menuGetMechScene));
        Assert.True(Shown(hub.buttonStart));
        Assert.False(Shown(hub.buttonToHanger));
        Assert.False(Shown(hub.buttonInventory));
        // The menus' own backdrop steps aside for the hangar.
        Assert.False(Shown(hub.menuBackdrop));
        // The cast is a check as well: the first node has to be a HangerSlot, a bay that can hold
        // a mech, or the test throws.
        var bay = (HangerSlot)hub.menuHangerScene!.hangerNodes[0];
        Assert.Same(bay, hub.menuHangerScene.hangerSlotSelected);
        Assert.True(bay.mechHanger.IsAlive());
    }

    [Fact]
    public void The_progress_badge_draws_over_the_tutorials_frame_whose_right_bar_crosses_it()
    {
        var hub = g.OpenHub();
        var badge = hub.imageProgressRewardsAvailable!.Transform;
        var frame = hub.teachNodeProgress!.Transform;
        // Sibling indexes can be compared only under one parent, so that is checked first. The
        // higher index draws later and therefore on top.
        Assert.Same(badge.Parent, frame.Parent);
        Assert.True(badge.GetSiblingIndex() > frame.GetSiblingIndex());
    }

    // Rank 2 with HideSupply 3 and LockSupply 5: hidden. Rank 4: shown, locked at 5, its badge hidden
    // and its tap doing nothing. Rank 5: shown, open, its badge by availability.
    [Theory]
    [InlineData(2, false, false, false, false)]
    [InlineData(4, true, true, false, false)]
    [InlineData(5, true, false, true, true)]
    public void A_side_button_hides_below_its_hide_rank_and_locks_below_its_lock_rank(int rank, bool shown, bool locked, bool badge, bool opens)
    {
        var hub = g.OpenHub();
        var supply = Stand<Menu>("MenuSupply");
        // A button without its menu stays hidden, so supply gets one first. Availability is fixed
        // to true, which leaves rank as the only thing that decides about the badge.
        hub.menuSupply = supply;
        hub.isAnySupplyAvailable = () => true;
        // A copy of the configuration with just the two ranks changed. UpdateVisability runs after
        // both the configuration and the rank are in place, since the asserts read what it works
        // out from them.
        Account.titleData.GameConfiguration = Account.titleData.GameConfiguration! with { HideSupply = 3, LockSupply = 5 };
        SetRank(rank);
        hub.UpdateVisability();
        Assert.Equal(shown, Shown(hub.buttonSupply));
        Assert.Equal(locked, Shown(hub.imageLockedSupply));
        // The lock's text comes from LockSupply and is expected in all three rows, even where the
        // button or the lock itself is hidden.
        Assert.Equal("5", hub.textLockedSupply!.Text);
        Assert.Equal(badge, Shown(hub.imageSupplyAvailable));

        // The handler is called directly, so the lock has to hold in OnSupplyClicked itself and
        // not just in the button's visibility: at ranks 2 and 4 supply must not become the current
        // menu. Three frames give a menu change time to happen.
        hub.OnSupplyClicked();
        g.Frames(3);
        Assert.Equal(opens, g.Find<MenuManager>()!.CurrentMenu == supply);
    }

    [Fact]
    public void The_menu_scene_links_the_hub_to_its_screens_and_a_pack_bought_in_its_shop_closes_the_shop()
    {
        var hub = g.OpenHub();
        Assert.All(new Menu?[] { hub.menuFriends, hub.menuLeaderboard, hub.menuNews, hub.menuOptions, hub.menuPreview, hub.menuOutOfCoinsPopup }, Assert.NotNull);
        // The hub's panelShop takes any IHubShopPanel, as the Shop class further down shows.
        // IsType demands that the scene supplies exactly a PanelShop.
        var shop = Assert.IsType<PanelShop>(hub.panelShop);
        Assert.False(shop.isOpen);
        Assert.Same(hub, shop.menuHanger);

        hub.ShowShop("LI");
        Assert.True(shop.isOpen);
        Assert.Same(hub, hub.ShopItemInterfaceGetShopHostingMenu());
        // No item is passed: closing the shop must not depend on which one was bought.
        hub.ShopItemInterfaceOnItemPurchased(null!);
        Assert.False(shop.isOpen);
    }

    [Fact]
    public void Buttons_without_their_menu_stay_hidden_and_the_friends_button_follows_the_same_rules()
    {
        var hub = g.OpenHub();
        // Kept so that the scene's own progress menu can be linked again below; friends gets a
        // bare Menu instead.
        var progress = hub.menuProgress;
        hub.menuFriends = null;
        hub.menuProgress = null;
        // At rank 5 the friends button is past its lock rank, so a missing menu is the reason left
        // for hiding it.
        SetRank(5);
        hub.UpdateVisability();
        // No menu behind them: no dead buttons.
        Assert.False(Shown(hub.buttonFriends));
        Assert.False(Shown(hub.buttonProgressMenu));
        hub.menuFriends = Stand<Menu>("MenuFriends");
        hub.menuProgress = progress;
        hub.UpdateVisability();
        Assert.True(Shown(hub.buttonFriends));
        Assert.True(Shown(hub.buttonProgressMenu));
        Assert.False(Shown(hub.imageLockedFriends));
        // Dropping to rank 1 checks the other direction: UpdateVisability has to bring a lock
        // back, not just remove it.
        SetRank(1);
        hub.UpdateVisability();
        Assert.True(Shown(hub.imageLockedFriends));
    }

    [Fact]
    public void A_slot_and_a_mech_bought_through_the_hub_end_in_the_bay_row_with_the_new_bay_selected()
    {
        var hub = g.OpenHub();
        var row = hub.menuHangerScene!;
        hub.OnGetSlotClicked(1);
        // A purchase takes some frames, during which the spinner is up, so its results are read
        // only once the spinner has gone. The purchase must also select the new bay, because a
        // mech bought next goes to the selected one.
        g.RunUntil(() => !hub.IsSpinnerActive());
        Assert.True(Hanger.Instance!.slots[1].slotPurchased);
        Assert.Same(row.hangerNodes[1], row.hangerSlotSelected);

        hub.OnBuyMechClicked(1);
        Assert.True(Shown(hub.menuGetMechScene));
        Assert.False(Shown(hub.buttonStart));
        Assert.True(Shown(hub.buttonToHanger));
        // One button serves two ways back: it reads ToHangarCaption over the mech store and
        // BackCaption over the weapon overview.
        Assert.Equal(MenuHanger.ToHangarCaption, hub.labelToHanger!.Text);
        // The store's first mech is the selected node: its buy panel is open.
        Assert.True(Shown(hub.panelBuyMech));
        hub.panelBuyMech!.OnBuyClicked();
        g.RunUntil(() => !hub.IsSpinnerActive());

        Assert.True(Shown(row));
        // The purchase has to arrive in two places: the slot's data reports a deployed mech, and
        // the row has built a living model for it in the bay that is still selected.
        Assert.True(Hanger.Instance.slots[1].Deployed());
        var bay = (HangerSlot)row.hangerNodes[1];
        Assert.Same(bay, row.hangerSlotSelected);
        Assert.True(bay.mechHanger.IsAlive());
    }

    [Fact]
    public void Buying_or_deploying_a_mech_with_no_bay_selected_does_nothing()
    {
        var hub = g.OpenHub();
        // The typed null picks the overload that takes a HangerSlotBase and clears the selection.
        hub.menuHangerScene!.SelectHangerSlot((HangerSlotBase?)null);
        hub.OnBuyMech(Hanger.Instance!.mechsPurchase[0]);
        hub.OnUseMech(Hanger.Instance.mechs[0]);
        // A spinner would mean that a request had been started, so its absence right after the two
        // calls shows that neither got that far.
        Assert.False(hub.IsSpinnerActive());
        // No slot has the index -1, so the mech store must stay closed.
        hub.OnBuyMechClicked(-1);
        Assert.False(Shown(hub.menuGetMechScene));
    }

    [Fact]
    public void A_mech_panel_shows_the_mechs_picture_its_class_and_ability_icons_and_prices_with_their_currency()
    {
        var hub = g.OpenHub();
        // Without a window ItemPictures hands out null unless this is set, and the first Same
        // below would then have no picture to compare. It comes before Show, which fills the
        // panel.
        ItemPictures.renderWithoutWindow.Value = true;
        var mech = Hanger.Instance!.slots[0].mechConfiguration!;
        var panel = hub.panelUpgradeMech!;
        panel.Show(mech);

        var definition = mech.mechDefinition!;
        var ability = definition.BattleTemplate()!.specialAbility;
        // Comparing references works because the picture cache returns the same sprite for the
        // same item and paint.
        Assert.Same(ItemPictures.Get(definition.itemID, mech.paintIndex), panel.summary.imageMech!.Sprite);
        Assert.Same(ItemIcons.MechClass(definition.mechType), panel.summary.imageMechType!.Sprite);
        Assert.Same(ItemIcons.Ability(ability), panel.summary.imageSpecialAbility!.Sprite);
        // The icon belongs only to mechs with an ability, so the expectation follows the mech's
        // own battle template.
        Assert.Equal(ability != Mech.SpecialAbility.None, Shown(panel.summary.imageSpecialAbility));
        // The upgrade's price: digits on the button, the currency as its icon.
        var price = panel.labelCurrencyBuy!;
        // Digits and group separators only: "1,500" passes, "1,500 PT" does not.
        Assert.Matches("^[0-9,]+$", price.Text);
        Assert.True(Shown(price.GameObject.GetComponent<PriceTag>()!.icon));
    }

    [Fact]
    public void Each_paint_node_shows_its_schemes_base_trim_and_stripe_as_swatches()
    {
        var hub = g.OpenHub();
        var mech = Hanger.Instance!.slots[0].mechConfiguration!;
        hub.OnPaintMech(mech);
        var nodes = hub.panelPaintMech!.nodes;
        // With a single node the comparison of paints at the end would hold trivially.
        Assert.True(nodes.Count > 1);
        foreach (var node in nodes)
        {
            var scheme = CombatTemplates.Data!.PaintOf(mech.mechDefinition!.itemID, node.index)!;
            // Sequences are compared in order and length, so swatch 0 has to be the base, 1 the
            // trim and 2 the stripe, with no fourth. The scheme is looked up by the node's own
            // index, not by its place in the list.
            Assert.Equal(new[] { scheme.Base, scheme.Trim, scheme.Stripe }.Select(CombatTemplateData.ColorOf), node.swatches.Select(w => w!.Color));
            Assert.All(node.swatches, w => Assert.True(Shown(w)));
        }
        // Paints differ, and so do their swatches: the factory paint is not the others'.
        Assert.Equal(nodes.Count, nodes.Select(n => string.Join(",", n.swatches.Select(w => w!.Color.ToString()))).Distinct().Count());
    }

    [Fact]
    public void A_player_without_a_picture_and_news_without_one_show_the_drawn_ones_not_an_empty_box()
    {
        g.OpenHub();
        var user = g.Find<PanelUser>()!;
        Assert.Same(ItemIcons.Avatar, user.imageProfilePicture!.Sprite);
        // White is the neutral tint: the drawn avatar keeps its own colours.
        Assert.Equal(Color.White, user.imageProfilePicture.Color);
        // The template is a function that yields a card, which then gets an entry with a title and
        // no picture.
        var card = g.Find<MenuNews>()!.newsNodeTemplate!();
        card.SetNews(new GameEnginePlayerAccountTitleNewsEntry { Title = "T" });
        Assert.Same(ItemIcons.News, card.imageLeft!.Sprite);
    }

    [Fact]
    public void Back_closes_the_panels_in_their_order_and_then_asks_once_to_quit()
    {
        var hub = g.OpenHub();
        var mech = Hanger.Instance!.slots[0].mechConfiguration!;
        hub.OnPaintMech(mech);
        Assert.True(Shown(hub.panelPaintMech));
        Assert.Equal(4, hub.panelPaintMech!.nodes.Count);
        // Start gives way while a panel is open and has to return once the last one is closed.
        Assert.False(Shown(hub.buttonStart));

        // Paint goes back to the mech's upgrade panel, which back closes next.
        Assert.True(hub.TryClosePanel());
        Assert.False(Shown(hub.panelPaintMech));
        Assert.True(Shown(hub.panelUpgradeMech));
        Assert.True(hub.TryClosePanel());
        Assert.False(Shown(hub.panelUpgradeMech));
        Assert.True(Shown(hub.buttonStart));

        // TryClosePanel closes one layer a call and returns whether there was one. With paint and
        // upgrade gone it returns false, and back then leads to the quit dialog.
        Assert.False(hub.TryClosePanel());
        hub.OnKeyBack();
        Assert.True(hub.quitDialogOpen);
        // The dialog is sought among all objects of the runtime, so a second one would be found
        // too and make Single fail.
        var dialogs = g.Game.Runtime.AllObjects().Select(o => o.GetComponent<Dialog>()).Where(d => d != null).ToList();
        var dialog = Assert.Single(dialogs)!;
        Assert.Equal("Exit Steelbay?", dialog.labelTitle!.Text);
        Assert.True(dialog.onCloseIsRight);
        Assert.Same(dialog.panelButtonRight, dialog.initialSelectedGameObject);
        // A further press while the dialog is open must leave the count at one instead of stacking
        // another.
        hub.OnKeyBack();
        Assert.Single(g.Game.Runtime.AllObjects().Select(o => o.GetComponent<Dialog>()), d => d != null);
    }

    [Fact]
    public void A_mount_point_opens_the_weapon_overview_and_back_leaves_the_list_then_the_overview()
    {
        var hub = g.OpenHub();
        var bay = (HangerSlot)hub.menuHangerScene!.hangerSlotSelected!;
        var model = bay.mechHanger!;
        var mech = bay.slot.mechConfiguration!;
        // The mech model in the bay finds its mount point by position, and that point's indicator
        // carries the weapon configuration the overview works on.
        var shoulder = model.GetMountPointForPosition(MountPoint.MountPointPosition.ShoulderLeft)!.indicator!;
        hub.OnMountPointSelected(mech, shoulder);
        var overview = hub.panelWeaponOverview!;
        Assert.True(Shown(overview));
        Assert.False(overview.IsListShown);
        Assert.Equal(MenuHanger.BackCaption, hub.labelToHanger!.Text);

        overview.OnChangeWeaponClicked();
        Assert.True(overview.IsListShown);
        // Nothing in the inventory: the list shows the light weapons for sale, the first one selected in the next frame.
        Assert.Equal(4, overview.panelWeaponSelect!.cells.Count);
        g.Frames(1);
        Assert.Equal(0, overview.panelWeaponSelect.selectedIndex);
        // An empty instance id marks a weapon for sale; owned ones carry an id, as the twelve in
        // the scrolling test do.
        Assert.True(string.IsNullOrEmpty(overview.weaponConfiguration!.weaponInstanceID));
        Assert.True(hub.TryClosePanel());
        Assert.True(Shown(overview));
        Assert.False(overview.IsListShown);
        // Leaving the list drops the weapon it was previewing: the overview must again hold the
        // very configuration the mount point's indicator has.
        Assert.Same(shoulder.weaponConfiguration, overview.weaponConfiguration);
        Assert.True(hub.TryClosePanel());
        Assert.False(Shown(overview));

        // An empty mount point opens the list at once; back closes list and overview together.
        var top = model.GetMountPointForPosition(MountPoint.MountPointPosition.Top)!.indicator!;
        hub.OnMountPointSelected(mech, top);
        Assert.True(overview.IsListShown);
        Assert.True(hub.TryClosePanel());
        Assert.False(Shown(overview));
    }

    /// <summary>
    /// Keeps the last request and the shop callback, so a test can check the amount and then go on
    /// to the shop as a tap would. Here shown stays null until the hub reports short funds.
    /// </summary>
    sealed class Popup : Menu, IOutOfCurrencyPopup
    {
        public (string Currency, int Missing)? shown;
        public Action? shop;

        public void Show(string currency, int amountMissing, bool showShopButton, Action? onShowShop)
        {
            shown = (currency, amountMissing);
            shop = onShowShop;
        }
    }

    /// <summary>
    /// Whether the shop is open is derived from the tab, so the two cannot disagree: Show stores
    /// the currency and Hide clears it.
    /// </summary>
    sealed class Shop : IHubShopPanel
    {
        public string? tab;
        public bool isOpen => tab != null;
        public void Show(string currency) => tab = currency;
        public void Hide() => tab = null;
    }

    [Fact]
    public void Short_funds_offer_the_missing_amount_and_the_way_to_the_shop_on_that_currency()
    {
        var hub = g.OpenHub();
        var popup = Stand<Popup>("MenuOutOfCoinsPopup");
        var shop = new Shop();
        hub.menuOutOfCoinsPopup = popup;
        hub.panelShop = shop;
        // The second slot takes 500 of the 600 PT; the third costs 1500.
        hub.OnGetSlotClicked(1);
        // The first purchase must settle before the next, because the shortfall depends on what it
        // leaves: 600 - 500 = 100 PT, so the third slot lacks 1500 - 100 = 1400. The null check in
        // between shows that a slot the player can pay for raises no popup.
        g.RunUntil(() => !hub.IsSpinnerActive());
        Assert.Null(popup.shown);
        hub.OnGetSlotClicked(2);
        g.RunUntil(() => !hub.IsSpinnerActive());
        Assert.False(Hanger.Instance!.slots[2].slotPurchased);
        Assert.Equal(("PT", 1400), popup.shown);
        // The hub's callback has to carry the currency that ran short, so the shop opens on PT.
        popup.shop!();
        Assert.Equal("PT", shop.tab);
        // Back closes the shop first.
        Assert.True(hub.TryClosePanel());
        Assert.False(shop.isOpen);
    }

    /// <summary>
    /// A player with twelve light weapons in the inventory: the list reaches every one by the wheel
    /// and by the arrow keys, the weapon under the scroll position is the one the overview shows, a
    /// tap moves its cell to the selected place, and each cell shows its kind and size and fits its name.
    /// </summary>
    [Fact]
    public void The_weapon_list_scrolls_through_twelve_owned_weapons_by_wheel_keys_and_taps()
    {
        // A build with a keyboard, as the desktop's.
        GameEngine.buildConfiguration!.IsKeyboardSupported = true;
        var hub = g.OpenHub();
        var hanger = Hanger.Instance!;
        var light = hanger.weaponsPurchase.Where(w => w.weaponDefinition?.weaponMountType == WeaponDefinition.WeaponMountType.Light).ToList();
        Assert.Equal(4, light.Count);
        // A name too long for one line, set before the list builds its cells. The definition is
        // shared, so owned0, owned4 and owned8 all bear it.
        light[0].weaponDefinition!.itemName = "Rattler autocannon with the long barrel";
        for (int i = 0; i < 12; i++)
            hanger.weapons.Add(new WeaponConfiguration { weaponDefinition = light[i % 4].weaponDefinition, weaponItemID = light[i % 4].weaponItemID, weaponInstanceID = "owned" + i });
        var bay = (HangerSlot)hub.menuHangerScene!.hangerSlotSelected!;
        hub.OnMountPointSelected(bay.slot.mechConfiguration!, bay.mechHanger!.GetMountPointForPosition(MountPoint.MountPointPosition.ShoulderLeft)!.indicator!);
        var overview = hub.panelWeaponOverview!;
        overview.OnChangeWeaponClicked();
        var list = overview.panelWeaponSelect!;
        // Twelve and not sixteen: with light weapons in the inventory, the four for sale are not
        // added to the list.
        Assert.Equal(12, list.cells.Count);
        g.Frames(2);

        // The rule the list keeps after any kind of input: the selected index and the weapon in
        // the overview belong to the same cell.
        void Selected(int index)
        {
            Assert.Equal(index, list.selectedIndex);
            Assert.Same(list.cells[index].weaponConfiguration, overview.weaponConfiguration);
        }
        Selected(0);

        // The pointer reaches the list once the hub has finished opening.
        g.RunUntil(() => hub.IsInteractable());
        var input = g.Game.Runtime.Input;
        var view = list.scrollRect!.Viewport!.CanvasBounds;
        // The wheel acts on what lies under the pointer, so the mouse goes to the middle of the
        // list's viewport.
        input.Mouse.MoveTo(new System.Numerics.Vector2(view.X + view.Width / 2, view.Y + view.Height / 2));
        // Twelve notches for eleven steps: k = 11 reaches the last cell, and k = 12 must leave the
        // selection at 11.
        for (int k = 1; k <= 12; k++)
        {
            input.Mouse.AddWheel(new System.Numerics.Vector2(0, -1));
            g.Frames(2);
            var es = g.Game.Runtime.AllObjects().Select(o => o.GetComponent<Steelbay.Engine.UI.Events.UiEventSystem>()).FirstOrDefault(c => c != null);
            // A notch a weapon; past the last one the list stays there.
            Selected(Math.Min(k, 11));
        }
        // Counts down from the last cell: the first press leads from 11 to 10, the eleventh to 0.
        // Press and release get a frame each, so the next press is a new one and not a held key.
        for (int k = 10; k >= 0; k--)
        {
            input.Keyboard.Press(Steelbay.Engine.Input.Key.Left);
            g.Frames(1);
            input.Keyboard.Release(Steelbay.Engine.Input.Key.Left);
            g.Frames(1);
            Selected(k);
        }
        input.Keyboard.Press(Steelbay.Engine.Input.Key.Right);
        g.Frames(1);
        // Checked while the key is still down: one frame of holding gives a single step.
        Selected(1);
        input.Keyboard.Release(Steelbay.Engine.Input.Key.Right);

        // A tap puts the cell 130 units right of the view's origin, and the selection follows.
        list.cells[7].OnClicked();
        g.Frames(2);
        Selected(7);
        var viewRect = list.scrollRect.Viewport!;
        var cellRect = list.cells[7].GetComponent<Steelbay.Engine.UI.UiRect>()!;
        // Canvas size of one unit in the viewport. TappedCellOffset is in units, so the measured
        // distance is divided by this.
        float scale = viewRect.CanvasBounds.Width / viewRect.Width;
        var cell = cellRect.CanvasBounds;
        // The distance runs from the viewport's left edge to the cell's pivot, not to its edge. At
        // scale 1, a cell 200 wide at 30 with its pivot at 0.5 gives 30 + 100 = 130. The
        // comparison is to one decimal.
        Assert.Equal(PanelWeaponSelect.TappedCellOffset, (cell.X + cell.Width * cellRect.Pivot.X - viewRect.CanvasBounds.X) / scale, 1);

        foreach (var node in list.cells)
        {
            Assert.True(Shown(node.imageWeaponType) && node.imageWeaponType!.Sprite != null);
            Assert.Same(ItemIcons.MountSize(WeaponDefinition.WeaponMountType.Light), node.imageMountType!.Sprite);
            var name = node.labelWeaponName!;
            // Size and lines are taken as displayed, after fitting and wrapping. Two lines of size
            // 20 with a spacing of 1.2 need 1 x 20 x 1.2 + 20 = 44 units of height; the 0.01
            // allows for rounding.
            float size = name.EffectiveSize(1f);
            var lines = name.DisplayedLines();
            // The text framework's own rule: a line's spacing is needed only between lines.
            Assert.True((lines.Count - 1) * size * name.LineSpacing + size <= name.Rect.Height + 0.01f, string.Join("|", lines));
            Assert.All(lines, l => Assert.True(Steelbay.Engine.UI.UiFonts.MeasureWidth(l, size) <= name.Rect.Width + 0.01f, l));
        }
        // Makes sure that the long name really did wrap, so the height rule was tried on more than
        // one line.
        Assert.Equal(2, list.cells[0].labelWeaponName!.DisplayedLines().Count);
    }

    [Fact]
    public void The_hub_hears_the_network_manager_while_open_so_a_friend_coming_online_shows_on_its_badge()
    {
        var hub = g.OpenHub();
        g.RunUntil(() => hub.IsInteractable());
        // Past the friends' lock rank: a locked button's badge is not counted.
        SetRank(5);
        hub.UpdateVisability();
        var network = NetworkManager.Instance!;
        Assert.Contains(hub, network.listeners);
        // The friends button itself stays hidden; its badge is kept up to date all the same.
        Assert.False(hub.imageFriendsAvailable!.ActiveSelf);

        // The friend is in the list before the status arrives, so that the hub has someone to
        // count when it is told.
        network.chatFriends.Add(new GameEngineChatFriend { userID = "friend-1" });
        network.OnStatusUpdate("friend-1", Steelbay.Services.Chat.ChatUserStatus.Online, false, null);
        // ActiveSelf and not Shown: the friends button is hidden, and what matters is the badge's
        // own switch.
        Assert.True(hub.imageFriendsAvailable.ActiveSelf);
        Assert.Equal("1", hub.labelFriendsAvailable!.Text);

        // Closing has to take the hub off the list again, or the network manager would go on
        // calling a closed menu.
        hub.OnMenuClose();
        Assert.DoesNotContain(hub, network.listeners);
    }

    [Fact]
    public void Every_screen_between_battles_carries_its_location_tag_and_publishes_it_when_open()
    {
        var hub = g.OpenHub();
        var menus = g.Game.Runtime.AllObjects().Select(o => o.GetComponent<GameEngineMenu>()).Where(m => m != null).ToList();
        // Types are compared exactly, so a derived menu does not count for its base, and Single
        // requires one menu of each tagged type. The more-games menu is left out of this check.
        foreach (var (type, tag) in MenuLocations.Tags.Where(t => t.Key != typeof(GameEngineMoreGamesMenu)))
            Assert.Equal(tag, Assert.Single(menus, m => m!.GetType() == type)!.location);
        // Popups leave the place to the screen under them.
        Assert.All(menus.Where(m => m is MenuReward or MenuOutOfCoinsPopup or Dialog), m => Assert.Equal("", m!.location));

        g.RunUntil(() => hub.IsInteractable());
        // The engine's location follows the open menu: first the hub's tag, then that of the
        // options once they are open and interactable.
        Assert.Equal("Hangar", GameEngine.Instance!.location);
        hub.OnOptionsClicked();
        g.RunUntil(() => hub.menuOptions!.IsOpen && hub.menuOptions.IsInteractable());
        Assert.Equal("MenuOptions", GameEngine.Instance.location);
    }
}
