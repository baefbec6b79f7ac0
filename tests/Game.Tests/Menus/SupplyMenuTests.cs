using Steelbay.Engine.Core;
using Steelbay.Services.Platform;

namespace Steelbay.Game.Tests.Menus;

/// <summary>The supply drops in the menu scene as the program builds it, on the shipped content and scripts.</summary>
public class SupplyMenuTests
{
    static bool Shown(GameObject? go) => go != null && go.IsAlive() && go.ActiveInHierarchy;

    /// <summary>At rank 4 the hub shows the supply button; it opens the drops once the stores are in.</summary>
    static (MenuHanger hub, MenuSupply supply) Open(HangarGame g)
    {
        g.SetRank4();
        var hub = g.OpenHub();
        g.RunUntil(() => PlayerAccount.Instance!.GetStore(MenuSupply.StoreID)?.storeItems is { Count: 3 });
        Assert.True(Shown(hub.buttonSupply));
        hub.OnSupplyClicked();
        var supply = (MenuSupply)hub.menuSupply!;
        g.RunUntil(() => supply.menuManager?.CurrentMenu == supply && supply.IsInteractable());
        return (hub, supply);
    }

    static string[] Buttons(PanelSupply card) =>
        new[] { ("BUY", card.buttonBuy), ("GET", card.buttonGetNow), ("VIDEO GET", card.buttonVideoGetNow), ("REDUCE", card.buttonVideo) }
            .Where(b => Shown(b.Item2)).Select(b => b.Item1).ToArray();

    [Fact]
    public void The_hub_opens_a_card_per_drop_showing_its_contents_and_the_way_to_get_it()
    {
        using var g = new HangarGame();
        var (hub, supply) = Open(g);
        Assert.Equal(["FIELD SUPPLY", "CONVOY SUPPLY", "ARMOURY SUPPLY"], supply.cards.Select(c => c.labelTitle!.Text));
        Assert.Equal([["GET"], ["VIDEO GET"], ["BUY"]], supply.cards.Select(Buttons));
        Assert.All(supply.cards, c => Assert.False(Shown(c.panelDelivery)));
        // The convoy's 1,500 lithium and one energy cell; no platinum.
        var convoy = supply.cards[1];
        Assert.Equal([true, false, true], new[] { convoy.lithiumCurrencyLabel, convoy.platinumCurrencyLabel, convoy.energyCurrencyLabel }.Select(l => Shown(l!.GameObject)));
        Assert.Equal("1,500", convoy.lithiumCurrencyLabel!.labelValue!.Text);
        // The chest pictures follow the catalog: small, medium (no image named), big.
        Assert.Equal([supply.cards[0].spriteChestSmall, supply.cards[0].spriteChestMedium, supply.cards[0].spriteChestBig], supply.cards.Select(c => c.imageChest!.Sprite));
        Assert.True(MenuSupply.IsAnySupplyAvailable());
        Assert.Equal(int.MaxValue, MenuSupply.GetNextSupplyAvailability());

        supply.OnBackClicked();
        g.RunUntil(() => hub.menuManager!.CurrentMenu == hub);
    }

    [Fact]
    public void A_free_drop_is_received_in_the_popup_then_counts_down_and_comes_back_without_reopening()
    {
        using var g = new HangarGame();
        using var local = new LocalNotifications();
        GameEnginePushNotification.UsePlugins(new PushMessaging(g.Game.DataDirectory, g.Game.Runtime.MainThread), local);
        var (_, supply) = Open(g);
        var account = PlayerAccount.Instance!;
        int before = account.GetVirtualCurrencyBalance("LI");
        var field = supply.cards[0];

        field.OnGetNowClicked();
        var reward = supply.menuReward!;
        g.RunUntil(() => supply.menuManager!.CurrentMenu == reward && supply.panelSpinner == null);
        Assert.Equal("YOUR SUPPLY DROP", reward.labelTitle!.Text);
        Assert.Equal(["600"], reward.Rows.Select(r => r.labelDesc!.Text));
        Assert.Equal(before + 600, account.GetVirtualCurrencyBalance("LI"));

        // Locked for four hours by the server: the countdown and the reduce video, no get button.
        Assert.Equal(["REDUCE"], Buttons(field));
        Assert.True(Shown(field.panelDelivery));
        Assert.Equal("REDUCE BY\n30 MINS", field.labelButtonVideoReduce!.Text);
        // The game's manual clock runs a little behind the backend's wall clock.
        Assert.InRange(MenuSupply.GetNextSupplyAvailability(), 14300, 14500);
        var notification = Assert.Single(local.Pending);
        Assert.Equal("New Supply available", notification.Title);
        // The convoy is still there to take.
        Assert.True(MenuSupply.IsAnySupplyAvailable());

        reward.OnBackClicked();
        g.RunUntil(() => supply.menuManager!.CurrentMenu == supply);
        GameClock.Set(GameClock.UtcNow.AddSeconds(14500));
        g.Frames(40);
        Assert.Equal(["GET"], Buttons(field));
        Assert.False(Shown(field.panelDelivery));
        Assert.False(PanelSupply.IsTimeRemaining(field.storeItem!));
    }

    [Fact]
    public void Locks_count_only_while_they_run_and_a_drop_bought_with_money_is_never_the_badges()
    {
        using var g = new HangarGame();
        var (_, supply) = Open(g);
        var data = PlayerAccount.Instance!.userProfile.userReadOnlyData;
        var now = GameClock.UtcNow;
        data.Supplies = new()
        {
            ["supply_free"] = new PlayerAccountUserReadOnlyDataSupplyEntry { time = now.AddSeconds(300) },
            ["supply_video"] = new PlayerAccountUserReadOnlyDataSupplyEntry { time = now.AddSeconds(120) },
            ["supply_premium"] = new PlayerAccountUserReadOnlyDataSupplyEntry { time = now.AddSeconds(-50) },
        };
        Assert.InRange(MenuSupply.GetNextSupplyAvailability(), 119, 120);
        var premium = supply.cards[2].storeItem!;
        Assert.Equal((false, 0), (PanelSupply.IsTimeRemaining(premium), PanelSupply.GetNextAvailability(premium)));
        // Both free drops wait; the bought one's lock has passed, but it is no free drop.
        Assert.False(MenuSupply.IsAnySupplyAvailable());
        data.Supplies.Remove("supply_video");
        Assert.True(MenuSupply.IsAnySupplyAvailable());
    }
}
