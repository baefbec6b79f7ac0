/*
 * Plays through the menus to the VIP offer and checks what it shows, how it backs out and what a
 * purchase leads to. OpenOffer takes each test from the main menu over the hub and its currency
 * shop to the opened offer, and returns hub and offer for the test to act on. Menus change and
 * replies arrive over several frames, so Frames runs the game until a condition holds and fails
 * the test if it never does. Two tests run on a HangarGame; the one that buys through the store
 * dialog runs on a StoreRun with a folder of its own.
 */
using Steelbay.Engine.Core;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

/// <summary>The VIP offer in the menu scene as the program loads it, reached from the hub.</summary>
public class VipOfferTests
{
    /// <summary>
    /// Answers null as long as no object carries the component, so it can be polled while a scene
    /// is still loading.
    /// </summary>
    static T? Find<T>(TestGame game) where T : class => game.Runtime.AllObjects().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null);

    static bool Shown(GameObject? go) => go != null && go.IsAlive() && go.ActiveInHierarchy;

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no frame. With
    /// the defaults the waiting adds up to at most 600 times 20 ms, or 12 seconds, besides the
    /// frames themselves.
    /// </summary>
    static void Frames(TestGame game, Func<bool> done, int max = 600)
    {
        for (int i = 0; i < max && !done(); i++)
        {
            // Gives work from other threads up to 20 ms to reach the main thread's queue; without
            // the pause the frames could be used up before a reply arrives.
            SpinWait.SpinUntil(() => game.Runtime.MainThread.Count > 0, 20);
            game.Host.RunFrame();
        }
        Assert.True(done(), "the condition did not hold within " + max + " frames");
    }

    /// <summary>Play on the main menu, then GET VIP from the currency shop.</summary>
    static (MenuHanger hub, MenuGetVIP vip) OpenOffer(TestGame game)
    {
        game.Runtime.Scenes.Load(SplashScreen.MenuScene);
        // Play is clicked only once the menu is open, its spinner is gone and the button is active
        // in the hierarchy.
        Frames(game, () => Find<MenuMain>(game) is { IsOpen: true, panelSpinner: null } m && m.buttonPlay is { } b && b.GameObject.ActiveInHierarchy);
        Find<MenuMain>(game)!.OnPlayClicked();
        Frames(game, () => Find<MenuHanger>(game) is { IsOpen: true });
        var hub = Find<MenuHanger>(game)!;
        // The stores arrive after the login.
        Frames(game, () => PlayerAccount.Instance!.GetStore(MenuGetVIP.StoreID)?.GetStoreItem("vip_month") != null);
        hub.ShowShop("LI");
        // The button is looked up by its object name under the shop panel, so renaming that object
        // breaks every test here.
        var getVip = ((PanelShop)hub.panelShop!).GameObject.Transform.Find("ButtonGetVIP")!.GameObject;
        Assert.True(Shown(getVip));
        getVip.GetComponent<Steelbay.Engine.UI.Selectables.UiButton>()!.RaiseClicked();
        Assert.False(hub.panelShop.isOpen);
        var vip = hub.menuGetVIP!;
        // Its opening runs as the fade begins; it takes input once the fade is done.
        Frames(game, () => vip.menuManager?.CurrentMenu == vip && vip.IsInteractable());
        return (hub, vip);
    }

    [Fact]
    public void The_offer_opens_on_both_packages_of_the_store_and_its_benefits_page_backs_out_to_it()
    {
        using var g = new HangarGame();
        var (hub, vip) = OpenOffer(g.Game);
        Assert.True(Shown(vip.panelGet));
        Assert.False(Shown(vip.panelInfo));
        var tiles = new[] { vip.nodePremium1!, vip.nodePremium2! };
        // The order counts: the first tile holds the week and the second the month, and the paired
        // expectations below rely on it.
        Assert.Equal(["vip_week", "vip_month"], tiles.Select(t => t.storeItem?.itemDefinition?.itemID));
        Assert.All(tiles, t => Assert.Same(vip, t.shopInterface));
        Assert.All(tiles, t => Assert.True(Shown(t.GameObject)));
        Assert.Equal(["VIP FOR A WEEK", "VIP FOR A MONTH"], tiles.Select(t => t.labelName!.Text));
        Assert.All(tiles, t => Assert.True(Shown(t.labelDescription!.GameObject)));
        // Only the month bundles platinum, and it carries the store's sales tag.
        Assert.Equal([false, true], tiles.Select(t => Shown(t.labelCurrency!.GameObject)));
        Assert.Equal("200", tiles[1].labelCurrency!.labelValue!.Text);
        Assert.Equal([false, true], tiles.Select(t => Shown(t.panelSalesText)));
        Assert.All(tiles, t => Assert.True(Shown(t.buttonPurchase!.GameObject)));

        vip.OnInfoClicked();
        Assert.False(Shown(vip.panelGet));
        Assert.True(Shown(vip.panelInfo));
        // Back leaves the benefits for the packages first, then the offer for the hub.
        vip.OnBackClicked();
        Assert.True(Shown(vip.panelGet));
        Assert.False(Shown(vip.panelInfo));
        // The first back only swaps the panels; the offer itself is still the current menu.
        Assert.Same(vip, vip.menuManager!.CurrentMenu);
        vip.OnBackClicked();
        g.RunUntil(() => !vip.GameObject.ActiveSelf);
        Assert.Same(hub, hub.menuManager!.CurrentMenu);
    }

    [Fact]
    public void A_package_the_balance_does_not_cover_opens_the_out_of_currency_popup_with_the_missing_part()
    {
        using var g = new HangarGame();
        var (hub, vip) = OpenOffer(g.Game);
        // The week priced in platinum, beyond the new player's 600.
        var week = Items.Instance!.GetItemDefinitionByID("vip_week")!;
        // Replaces the price in the shared item definition: 1000 PT against a balance of 600
        // leaves 400 missing, the amount expected below.
        week.OnCatalogItemReceived(EconomyRun.Catalog("vip_week", "PT:1000"));
        var store = PlayerAccount.Instance!.GetStore(MenuGetVIP.StoreID)!;
        // The store item carries only the ID, so the tile takes its price from the definition
        // changed above.
        vip.nodePremium1!.SetStoreItem(new GameEngineStoreItem(store, new StoreItem { ItemId = "vip_week" }, week));

        vip.nodePremium1.OnPurchaseClicked();
        g.RunUntil(() => hub.lastOutOfCurrency != null);
        Assert.Equal(("PT", 400), hub.lastOutOfCurrency);
        Assert.False(vip.IsSpinnerActive());
        // Lets the menus settle, so that the check finds the popup still current and not just
        // passing through.
        g.Frames(30);
        Assert.Same(hub.menuOutOfCoinsPopup, hub.menuManager!.CurrentMenu);
        Assert.False(GameProfile.Instance!.IsVIP());
    }

    [Fact]
    public void Buying_a_package_through_the_store_makes_the_player_a_member_and_welcomes_them_in_the_reward_popup()
    {
        // The random part of the name keeps runs at the same time out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "steelbay-vip-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try so that the run is disposed before the finally block deletes
            // the folder it works in.
            using var run = new StoreRun(folder);
            run.Login();
            var (hub, vip) = OpenOffer(run.Game);
            Assert.False(GameProfile.Instance!.IsVIP());
            // Read before the purchase, as the package's 200 platinum is checked as a difference.
            int platinum = run.Platinum;

            vip.nodePremium2!.OnPurchaseClicked();
            // The spinner is already up while the store dialog waits for its answer; nothing is
            // bought until "Buy" is pressed.
            Assert.True(vip.IsSpinnerActive());
            Assert.Equal("steelbay.vip.month", run.Purchases.controller!.DialogProduct?.Id);
            Assert.True(run.Purchases.controller.PressDialog("Buy"));
            // The offer closes and the reward popup welcomes the new member with the package bought.
            var reward = ((MenuManager)hub.menuManager!).menuReward!;
            Frames(run.Game, () => !vip.GameObject.ActiveSelf && hub.menuManager!.CurrentMenu == reward);
            Assert.Equal((MenuGetVIP.WelcomeTitle, MenuGetVIP.WelcomeSubTitle), (reward.labelTitle!.Text, reward.labelSubTitle!.Text));
            Assert.Equal(["VIP FOR A MONTH"], reward.Rows.Select(r => r.labelDesc!.Text));
            // Membership and platinum are waited for together, since the popup may be up before
            // both have reached the client.
            Frames(run.Game, () => GameProfile.Instance.IsVIP() && run.Platinum == platinum + 200);
            reward.OnBackClicked();
            // The offer has closed already, so leaving the popup leads straight to the hub.
            Frames(run.Game, () => hub.menuManager!.CurrentMenu == hub);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
