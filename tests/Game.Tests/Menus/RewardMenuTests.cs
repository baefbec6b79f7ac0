/*
 * Pushes the reward popup onto the menus, fills it, and reads back its rows and the analytics
 * events they caused. Opening puts the default title back and clears the rows, so a test opens
 * first, then sets its own title, then hands over the rewards. Resource events pile up while a
 * game runs, so tests note the count beforehand and look only at what came after.
 */
using Steelbay.Engine.Rendering;
using Steelbay.Services.Analytics;

namespace Steelbay.Game.Tests.Menus;

/// <summary>The reward popup in the menu scene's build: pushed, then titled, then filled.</summary>
public class RewardMenuTests
{
    /// <summary>
    /// The popup has to be the current menu straight after the push, with no frame run in between,
    /// so callers can fill it at once.
    /// </summary>
    static MenuReward Open(AccountMenusGame g)
    {
        var reward = g.Manager.menuReward!;
        g.Push(reward);
        Assert.Same(reward, g.Manager.CurrentMenu);
        return reward;
    }

    /// <summary>
    /// Gives a list of the events so far, or an empty one when there is no SDK; it does not grow,
    /// so new events need a new call.
    /// </summary>
    static IReadOnlyList<AnalyticsEvent> Resources() =>
        GameEngineAnalytics.Instance!.sdk?.Events.Where(e => e.Kind == "resource").ToList() ?? new List<AnalyticsEvent>();

    /// <summary>
    /// The level is null when the row's upgrade panel is hidden, which sets a row without a level
    /// apart from one that shows a number.
    /// </summary>
    static (string Caption, bool Picture, string? Level) Shown(PanelRewardNode row) =>
        (row.labelDesc!.Text, AccountMenusGame.Shown(row.image!.GameObject),
            AccountMenusGame.Shown(row.panelUpgrade) ? row.panelUpgradeLevel!.labelLevelValue!.Text : null);

    [Fact]
    public void Rows_follow_the_list_and_every_currency_row_is_reported_as_income_of_the_callers_item()
    {
        using var g = new AccountMenusGame();
        var sprite = Sprite.Create(new Texture2D(8, 8, TextureFormat.RGBA32, "Mech"));
        // Registered before the rewards are made, so "mech_test" finds this name and sprite while
        // the unknown ids find nothing.
        Items.Instance!.AddItem(new ItemDefinition { itemID = "mech_test", itemName = "TESTER", itemSprite = sprite });
        var reward = Open(g);
        Assert.Equal((MenuReward.DefaultTitle, MenuReward.DefaultSubTitle), (reward.labelTitle!.Text, reward.labelSubTitle!.Text));
        reward.labelTitle.Text = "BATTLE REWARD";
        int before = Resources().Count;

        reward.SetRewards(
        [
            Reward.NewCurrencyReward(12500, "LI"),
            Reward.NewMechReward("mech_test"),
            Reward.NewMechReward("mech_nobody_knows"),
            Reward.NewWeaponReward("wpn_nobody_knows"),
            Reward.NewReward("LASER", sprite, 2),
            Reward.NewCurrencyReward(40, "PT"),
        ], "Progress", "ProgressRewardNormal");

        Assert.Equal("BATTLE REWARD", reward.labelTitle.Text);
        // An unknown id still gets its row, in its place in the list, with a general caption and
        // no picture. The laser's 2 is displayed as 3, since levels count from zero.
        Assert.Equal(
            [("12,500", true, null), ("TESTER", true, null), ("MECH", false, null), ("WEAPON", false, null), ("LASER", true, "3"), ("40", true, null)],
            reward.Rows.Select(Shown));
        Assert.Same(sprite, reward.Rows.ElementAt(1).image!.Sprite);
        Assert.Equal(("Mech", null, Reward.NoLevel), (Reward.NewMechReward("mech_nobody_knows").text, Reward.NewMechReward("x").sprite, Reward.NewMechReward("x").rank));
        // Six rewards give two events, one for each currency, with the plain amount 12500 where
        // the row says "12,500".
        Assert.Equal([(ResourceFlow.Source, "LI", 12500f, "Progress", "ProgressRewardNormal"), (ResourceFlow.Source, "PT", 40f, "Progress", "ProgressRewardNormal")],
            Resources().Skip(before).Select(e => (e.Flow!.Value, e.Currency!, e.Amount, e.ItemType!, e.Path)));

        reward.OnBackClicked();
        g.Settle();
        Assert.Same(g.Hub, g.Manager.CurrentMenu);
    }

    [Fact]
    public void An_empty_list_shows_the_title_alone_and_reports_nothing_and_a_reopened_popup_shows_only_its_new_rows()
    {
        using var g = new AccountMenusGame();
        var reward = Open(g);
        reward.SetReward(Reward.NewCurrencyReward(100, "EC"));
        reward.SetReward(Reward.NewCurrencyReward(200, "EC"));
        reward.labelTitle!.Text = "YOUR SUPPLY DROP";
        reward.OnBackClicked();
        g.Settle();
        // Counted after the first opening, so that its two currency rewards do not blur the check
        // that an empty list reports nothing.
        int before = Resources().Count;

        reward = Open(g);
        Assert.Equal(MenuReward.DefaultTitle, reward.labelTitle!.Text);
        Assert.Empty(reward.Rows);
        reward.SetRewards(new List<Reward>(), "Supply", "supply_small");
        Assert.Empty(reward.Rows);
        Assert.Equal(before, Resources().Count);

        reward.SetReward(Reward.NewCurrencyReward(300, "LI"));
        g.Settle();
        Assert.Equal(["300"], reward.Rows.Select(r => r.labelDesc!.Text));
        // The rows of the first opening are gone from the scene, not only from the list.
        Assert.DoesNotContain(g.Runtime.AllObjects(), o => o.GetComponent<PanelRewardNode>() is { } row && row.labelDesc!.Text is "100" or "200");
    }

    [Fact]
    public void A_store_item_gives_one_currency_row_per_bundled_currency_and_none_without_a_bundle()
    {
        using var g = new AccountMenusGame();
        var pack = new ItemDefinition { itemID = "pack_test" };
        // The catalog item is what gives the definition its bundled currencies; "plain_test"
        // receives none and so has nothing to list.
        pack.OnCatalogItemReceived(EconomyRun.Catalog("pack_test", bundleCurrencies: new() { ["PT"] = 200, ["LI"] = 5000 }));
        var plain = new ItemDefinition { itemID = "plain_test" };
        var store = new GameEngineStore("Offers");
        var reward = Open(g);

        reward.SetRewards(new GameEngineStoreItem(store, new Steelbay.Services.Backend.StoreItem { ItemId = "plain_test" }, plain), "Offer", "plain_test");
        Assert.Empty(reward.Rows);
        reward.SetRewards(new GameEngineStoreItem(store, new Steelbay.Services.Backend.StoreItem { ItemId = "pack_test" }, pack), "Offer", "pack_test");
        // The bundle of 200 PT and 5000 LI gives two rows in that order, formatted like other
        // amounts and without a level panel.
        Assert.Equal(["200", "5,000"], reward.Rows.Select(r => r.labelDesc!.Text));
        Assert.All(reward.Rows, r => Assert.False(AccountMenusGame.Shown(r.panelUpgrade)));
    }
}
