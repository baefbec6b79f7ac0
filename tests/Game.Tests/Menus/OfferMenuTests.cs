/*
 * Runs the offers menu from the hub to the reward screen. Its cards come from
 * PlayerAccount.Instance.Offers when it opens, and a click on a card's buy button leads to a
 * grant, a refusal, the out-of-currency popup or, for real money, the store's dialog first. Most
 * tests open the hub of a HangarGame, open the offers, then step the game with RunUntil until the
 * expected state appears; the store test logs in through a StoreRun instead. The account, hangar
 * and clock are reached statically, so a game has to exist before a test uses them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Engine.Core;

namespace Steelbay.Game.Tests;

/// <summary>
/// The offers menu in the menu scene as the program loads it, against the embedded backend with the
/// shipped offers: "starter_pack" (200 PT), "supply_crate" (free) and "elite_pack" (real money).
/// </summary>
public class OfferMenuTests
{
    /// <summary>
    /// An object counts as shown only if it is alive and its parents are active too. A null
    /// reference counts as not shown, so Assert.False(Shown(x)) also holds for one that is not set.
    /// </summary>
    static bool Shown(GameObject? go) => go != null && go.IsAlive() && go.ActiveInHierarchy;

    /// <summary>
    /// Steps the game until the menu is open and takes input, so that callers can click at once. It
    /// returns the hub's own menu, the same object at each opening, while its cards may differ.
    /// </summary>
    static MenuOffer OpenOffers(HangarGame g, MenuHanger hub)
    {
        var offers = (MenuOffer)hub.menuOffers!;
        hub.menuManager!.ShowMenu(offers, true, -1f);
        g.RunUntil(() => offers.IsOpen && offers.IsInteractable());
        return offers;
    }

    /// <summary>
    /// Single makes this a check as well: it throws if no card, or more than one, has an offer of
    /// this name.
    /// </summary>
    static PanelOfferNode Card(MenuOffer menu, string name) => menu.Cards.Single(c => c.offer!.Name == name);

    /// <summary>
    /// Replaces the account's offers rather than adding to them. Call it before the menu opens,
    /// since an open menu already has its cards.
    /// </summary>
    static void SetOffers(params Offer[] offers)
    {
        foreach (var o in offers) o.Prepare();
        PlayerAccount.Instance!.Offers = offers.ToList();
    }

    [Fact]
    public void The_hub_opens_a_card_per_posted_offer_with_its_contents_price_and_badges()
    {
        using var g = new HangarGame();
        var hub = g.OpenHub();
        Assert.True(Shown(hub.buttonOffers));
        Assert.Equal(3, PlayerAccount.Instance!.NewOffersAvailable());

        var menu = OpenOffers(g, hub);

        Assert.Equal(["starter_pack", "supply_crate", "elite_pack"], menu.Cards.Select(c => c.offer!.Name));
        Assert.True(Shown(menu.transformScrollView));
        Assert.False(Shown(menu.labelNoOffers!.GameObject));
        // Opening marks the offers seen: the hub's badge counts none as new any more.
        Assert.Equal(0, PlayerAccount.Instance.NewOffersAvailable());

        var starter = Card(menu, "starter_pack");
        Assert.Equal("STARTER PACK", starter.labelName!.Text);
        // A price in game currency has the currency's image beside it, while the free crate below
        // has a text in place of the number.
        Assert.Equal(("200", true), (starter.labelPrice!.labelValue!.Text, Shown(starter.labelPrice.imageCurrency!.GameObject)));
        Assert.Equal("10,000", starter.transformOfferNodesCurrency!.Children.Single().GameObject.GetComponent<PanelOfferNodeCurrency>()!.labelCurrency!.labelValue!.Text);
        var railgun = starter.transformOfferNodesWeapon!.Children.Single().GameObject.GetComponent<PanelOfferNodeWeapon>()!;
        Assert.Equal("1", railgun.panelUpgradeLevel!.labelLevelValue!.Text);
        Assert.False(Shown(starter.transformOfferNodesMech!.GameObject));
        Assert.True(Shown(starter.panelBadge) && Shown(starter.newBadge) && Shown(starter.panelBuy) && Shown(starter.panelTime));
        // The offer's width, narrowed by at most a fifth so that the three cards fit the view side by side.
        Assert.InRange(starter.GameObject.GetComponent<Steelbay.Engine.UI.UiLayoutElement>()!.MinWidth, 0.8f * GameEnginePlayerAccountOffer.DefaultWidth, GameEnginePlayerAccountOffer.DefaultWidth);

        var crate = Card(menu, "supply_crate");
        Assert.Equal(PanelOfferNode.FreeText, crate.labelPrice!.labelValue!.Text);
        Assert.True(crate.isFree);
        Assert.False(Shown(crate.panelBadge));

        var elite = Card(menu, "elite_pack");
        // An offer paid for with real money must not pass for a free one.
        Assert.False(elite.isFree);
        // Only the currency gets a reward type of its own here; the other two contents are listed
        // as Unknown, so the mech is checked through its node instead.
        Assert.Equal(["Currency", "Unknown", "Unknown"], elite.rewards.Select(r => r.type.ToString()));
        // The label counts levels from one: the mech this offer grants has an upgrade level of 2
        // in the store test below and reads 3 here.
        Assert.Equal("3", elite.transformOfferNodesMech!.Children.Single().GameObject.GetComponent<PanelOfferNodeMech>()!.panelUpgradeLevel!.labelLevelValue!.Text);
        // Wider by its own width, by the same share.
        Assert.Equal(MathF.Floor(420 * starter.GameObject.GetComponent<Steelbay.Engine.UI.UiLayoutElement>()!.MinWidth / 350f), elite.GameObject.GetComponent<Steelbay.Engine.UI.UiLayoutElement>()!.MinWidth, 1f);
        // The elite card's tinted inner area frames its contents and ends above the countdown, not behind it.
        var inner = elite.imageInnerArea!.GetComponent<Steelbay.Engine.UI.UiRect>()!.CanvasBounds;
        var time = elite.panelTime!.GetComponent<Steelbay.Engine.UI.UiRect>()!.CanvasBounds;
        // Y is the lower edge and grows upwards, so the countdown's top is its Y plus its height.
        Assert.True(inner.Y >= time.Y + time.Height, $"inner area's foot {inner.Y} below the countdown's top {time.Y + time.Height}");
    }

    [Fact]
    public void The_hub_of_a_rank_3_player_opens_the_offers_screen_by_itself_while_offers_are_new_and_back_returns_to_it()
    {
        using var g = new HangarGame();
        g.SetRank4();
        var hub = g.OpenHub();
        var menu = (MenuOffer)hub.menuOffers!;
        // Nothing in the test shows the offers; the wait can only end if the hub opens them by
        // itself.
        g.RunUntil(() => menu.IsOpen && menu.IsInteractable());

        menu.OnBackClicked();
        g.RunUntil(() => hub.IsOpen && hub.IsInteractable());
        // These frames give the hub time to open the offers once more, which it must not do.
        // Checked right after the return, the current menu would prove little.
        g.Frames(30);
        // Seen once, the offers are no longer new: the hub stays.
        Assert.Same(hub, hub.menuManager!.CurrentMenu);
    }

    [Fact]
    public void Offers_that_ended_were_taken_or_are_for_other_versions_get_no_card_and_a_running_one_expires_on_the_card()
    {
        using var g = new HangarGame();
        var hub = g.OpenHub();
        var now = GameClock.UtcNow;
        // Each offer is ruled out for one reason only: the first ended a second ago, the second
        // has an hour left but is redeemed, and the third asks for a newer game version.
        SetOffers(
            new Offer { Name = "ended", ExpireTime = now.AddSeconds(-1) },
            new Offer { Name = "taken", ExpireTime = now.AddHours(1), Redeemed = true },
            new Offer { Name = "newer_game", ExpireTime = now.AddHours(1), Rules = new GameEnginePlayerAccountOfferRules { GameVersionMin = "2.0" } });
        var menu = OpenOffers(g, hub);
        Assert.Empty(menu.Cards);
        Assert.True(Shown(menu.labelNoOffers!.GameObject));
        Assert.False(Shown(menu.transformScrollView));

        // A card goes on sale, then shows EXPIRED by itself within a step of the countdown.
        SetOffers(new Offer { Name = "soon", ExpireTime = GameClock.UtcNow.AddSeconds(2), Content = [new OfferContent { Currency = "LI", Amount = 5, MechID = "mech_wasp" }, new OfferContent()] });
        // The menu is still open with the old list, so the test goes back to the hub first;
        // opening the menu again then makes cards from the new offers.
        hub.menuManager!.ShowMenu(hub, true, -1f);
        g.RunUntil(() => hub.IsOpen);
        menu = OpenOffers(g, hub);
        var card = Assert.Single(menu.Cards);
        // Both a currency and a mech: a currency grant only; an entry of no kind adds nothing.
        Assert.Single(card.rewards);
        Assert.Single(card.transformOfferNodesCurrency!.Children);
        Assert.Empty(card.transformOfferNodesMech!.Children);
        Assert.True(Shown(card.panelBuy));
        // Moves the clock instead of waiting: three seconds on is past the offer's two, and the
        // frames after it let the countdown take its next step.
        GameClock.Set(GameClock.UtcNow.AddSeconds(3));
        g.Frames(40);
        Assert.True(Shown(card.panelExpired));
        Assert.False(Shown(card.panelBuy) || Shown(card.panelTime));
    }

    [Fact]
    public void Buying_a_currency_offer_shows_what_it_gave_and_the_card_turns_purchased()
    {
        using var g = new HangarGame();
        var hub = g.OpenHub();
        var menu = OpenOffers(g, hub);
        var account = PlayerAccount.Instance!;
        // Balances are compared as differences, so the test does not depend on what the account
        // starts with.
        int pt = account.GetVirtualCurrencyBalance("PT"), li = account.GetVirtualCurrencyBalance("LI");
        var card = Card(menu, "starter_pack");

        card.OnBuyClicked();
        // Read without stepping a frame: the click itself has to put up the spinner, before any
        // answer can come.
        Assert.Equal(PanelOfferNode.PurchasingText, menu.panelSpinner!.labelText!.Text);
        var reward = menu.menuReward!;
        g.RunUntil(() => menu.menuManager!.CurrentMenu == reward);

        Assert.False(menu.IsSpinnerActive());
        Assert.Equal(PanelOfferNode.RewardTitle, reward.labelTitle!.Text);
        // One row is for the 10,000 LI and one for the railgun.
        Assert.Equal(2, reward.Rows.Count());
        Assert.Equal(pt - 200, account.GetVirtualCurrencyBalance("PT"));
        Assert.Equal(li + 10000, account.GetVirtualCurrencyBalance("LI"));
        // The weapon has to be in the hangar as well, not just on the reward screen.
        Assert.Contains(Hanger.Instance!.weapons, w => w.weaponDefinition?.itemID == "wpn_railgun_m");
        Assert.True(Shown(card.panelPurchased));
        Assert.False(Shown(card.panelBuy) || Shown(card.panelTime));
    }

    [Fact]
    public void A_refusal_shows_its_reason_on_the_spinner_for_five_seconds_and_a_short_balance_opens_the_out_of_currency_popup()
    {
        using var g = new HangarGame();
        // Leaves 50 PT of whatever the player has: from 1,000 it spends 950. That is short of the
        // starter pack's 200, as the end of the test needs.
        g.Service.Scripts.Register("TestSpend", (ctx, _) => { ctx.Spend("PT", ctx.Balance("PT") - 50); return null; });
        var hub = g.OpenHub();
        var menu = OpenOffers(g, hub);
        var card = Card(menu, "supply_crate");

        // The server knows no offer of this name for the player.
        card.offer = new Offer { Name = "not_posted", ExpireTime = GameClock.UtcNow.AddHours(1) };
        card.OnBuyClicked();
        g.RunUntil(() => menu.panelSpinner?.labelText?.Text == "This offer is not yours");
        g.Frames(60);
        // The reason must stay up long enough to be read, and then the spinner has to go without a
        // click.
        Assert.True(menu.IsSpinnerActive());
        g.RunUntil(() => !menu.IsSpinnerActive(), 600);
        // The card's offer is looked up again: one the account does not hold loses its card.
        Assert.DoesNotContain(card, menu.Cards);

        bool spent = false;
        PlayerAccount.Instance!.ExecuteCloudScript("TestSpend", null, (_, _) => spent = true, null);
        // Buying has to wait for this answer; before the money is spent the pack could still be
        // affordable.
        g.RunUntil(() => spent);
        Card(menu, "starter_pack").OnBuyClicked();
        g.RunUntil(() => menu.menuManager!.CurrentMenu == menu.menuOutOfCoinsPopup);
        Assert.False(menu.IsSpinnerActive());
        // The popup names the currency that is short, which is the one the starter pack is priced
        // in.
        Assert.Equal("PT", menu.menuOutOfCoinsPopup!.currency);
    }

    /// <summary>
    /// Pairs a reply's JSON with the outcome Read must give, null being no reply at all. The text
    /// "True" counts as true but "yes" does not, and the missing funds' price comes as text, so
    /// "250" has to parse.
    /// </summary>
    public static TheoryData<string?, PanelOfferNode.Outcome> Replies => new()
    {
        { "{\"Success\":true}", PanelOfferNode.Outcome.Success },
        { "{\"Success\":\"True\"}", PanelOfferNode.Outcome.Success },
        // Without a "Success" that reads true nothing was granted, whatever else the reply says.
        { "{}", PanelOfferNode.Outcome.Failed },
        { "{\"Reason\":\"No\"}", PanelOfferNode.Outcome.Failed },
        { "{\"Success\":\"yes\"}", PanelOfferNode.Outcome.Failed },
        { "{\"Success\":false,\"Reason\":\"No\"}", PanelOfferNode.Outcome.Failed },
        { null, PanelOfferNode.Outcome.Failed },
        { "{\"Success\":false,\"RequiresInApp\":true}", PanelOfferNode.Outcome.RequiresInApp },
        { "{\"Success\":false,\"InsufficientFunds\":true,\"InsufficientFundsCurrency\":\"PT\",\"InsufficientFundsPrice\":\"250\"}", PanelOfferNode.Outcome.InsufficientFunds },
        // A price that does not read cannot say what is missing: a plain failure, so the spinner still goes.
        { "{\"Success\":false,\"InsufficientFunds\":true,\"InsufficientFundsCurrency\":\"PT\",\"InsufficientFundsPrice\":\"lots\"}", PanelOfferNode.Outcome.Failed },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_is_a_success_only_when_its_Success_reads_true(string? json, PanelOfferNode.Outcome outcome)
    {
        // A null row skips the parser, which does not take null, and hands Read a null map.
        var map = json == null ? null : CloudScriptValues.ToMap(JsonDocument.Parse(json).RootElement);
        Assert.Equal(outcome, PanelOfferNode.Read(map));
    }

    [Fact]
    public void A_real_money_offer_is_paid_through_the_store_once_and_then_granted()
    {
        // A folder name of its own keeps this run's files apart from those of other runs.
        string folder = Path.Combine(Path.GetTempPath(), "steelbay-offer-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the run is disposed before the finally block deletes its
            // folder.
            using var run = new StoreRun(folder);
            run.Login();
            run.Game.Runtime.Scenes.Load(SplashScreen.MenuScene);
            // Waits for the main menu to be open, without a spinner and with its play button
            // active. Find runs again at each step, so the menu may appear late.
            run.RunUntil(() => Find<MenuMain>(run) is { IsOpen: true, panelSpinner: null } m && m.buttonPlay is { } b && b.GameObject.ActiveInHierarchy);
            Find<MenuMain>(run)!.OnPlayClicked();
            run.RunUntil(() => Find<MenuHanger>(run) is { IsOpen: true });
            var hub = Find<MenuHanger>(run)!;
            var menu = (MenuOffer)hub.menuOffers!;
            // OpenOffers takes a HangarGame, so the menu is opened by hand here.
            hub.menuManager!.ShowMenu(menu, true, -1f);
            run.RunUntil(() => menu.IsOpen && menu.Cards.Any());
            int pt = run.Platinum;

            Card(menu, "elite_pack").OnBuyClicked();
            // The purchase stops at the store's dialog until a button is pressed, and the menu's
            // spinner stays up meanwhile.
            run.RunUntil(() => run.Purchases.controller!.DialogProduct != null);
            Assert.Equal("steelbay.offer.elite", run.Purchases.controller!.DialogProduct!.Id);
            Assert.Equal(PanelOfferNode.PurchasingText, menu.panelSpinner!.labelText!.Text);
            Assert.True(run.Purchases.controller.PressDialog("Buy"));
            run.RunUntil(() => menu.menuManager!.CurrentMenu == menu.menuReward);

            // The exact sum also rules out a double grant: 500 PT once, not 1,000.
            Assert.Equal(pt + 500, run.Platinum);
            Assert.Contains(Hanger.Instance!.mechs, m => m.mechDefinition?.itemID == "mech_ranger" && m.purchasedUpgrade.Level == 2);
            // No instance of the offer's own item may remain in the account; the player keeps only
            // its contents.
            Assert.Empty(Items.Instance!.GetItemDefinitionByID("offer_elite_pack")!.instances);
            Assert.True(Shown(Card(menu, "elite_pack").panelPurchased));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Returns the first component of this type among the runtime's objects, or null, which the
    /// waits above treat as not there yet.
    /// </summary>
    static T? Find<T>(StoreRun run) where T : class => run.Game.Runtime.AllObjects().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null);
}
