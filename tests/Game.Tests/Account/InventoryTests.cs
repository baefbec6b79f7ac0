/*
 * Checks how item instances and currency balances from the backend reach the item definitions and
 * the profile, and how using up an item is booked. UpdateLocalEconomy is the entry point: it takes
 * instances, balances and recharge times, hands instances to the definition with the same item id
 * and raises the static PlayerAccount events. Definitions must be in Items before the update, or
 * their instances find no home. The consume tests then follow the local booking through a refusal
 * and a success.
 */
using Steelbay.Common;
using Steelbay.Game;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

public class InventoryTests
{
    /// <summary>
    /// Builds an instance as the backend would send it. Null uses stand for an item without a use
    /// count, and each custom data value is itself a piece of JSON text.
    /// </summary>
    static ItemInstance Instance(string id, string itemId, int? uses = null, Dictionary<string, string>? data = null) =>
        new() { ItemInstanceId = id, ItemId = itemId, RemainingUses = uses, CustomData = data };

    [Fact]
    public void AnInventoryReachesTheDefinitionsAndRewardsAreFound()
    {
        using var g = AccountGame.LoggedIn(withGameProfile: true);
        var laser = new GameEngineItemDefinition { itemID = "wpn_laser" };
        var reward = new GameEngineRewardItem { itemID = "reward_rank", itemType = GameEngineItemDefinition.ItemType.Reward };
        Items.Instance!.AddItem(laser);
        Items.Instance.AddItem(reward);
        int rewardHooks = 0;
        PlayerAccount.onRewardReceived += () => rewardHooks++;

        // Covers the odd cases in one list: "b" comes twice, the second time with 4 uses, and "x"
        // belongs to no definition.
        g.Account.UpdateLocalEconomy(new List<ItemInstance>
        {
            Instance("a", "wpn_laser"), Instance("b", "wpn_laser"), Instance("b", "wpn_laser", 4),
            Instance("r1", "reward_rank"), Instance("x", "nobody_has_this"),
        }, null, null);
        // The duplicate id is merged into one instance that keeps its second place and takes the
        // later use count, 4. The unknown item is passed over without an error.
        Assert.Equal(new[] { "a", "b" }, laser.instances.Select(i => i.instanceId));
        Assert.Equal(4, laser.instances[1].usageLeft);
        Assert.Same(reward, Assert.Single(g.Account.availableRewards));
        Assert.Equal(1, rewardHooks);

        // An empty list means the player owns nothing, so instances and rewards are cleared. The
        // reward event stays at 1 because nothing was received.
        g.Account.UpdateLocalEconomy(new List<ItemInstance>(), null, null);
        Assert.Empty(laser.instances);
        Assert.Empty(g.Account.availableRewards);
        Assert.Equal(1, rewardHooks);
    }

    [Fact]
    public void BalancesWithoutRechargeTimesLeaveTheProfileWithoutRechargeTimes()
    {
        using var g = AccountGame.LoggedIn(withGameProfile: true);
        var profile = g.Account.userProfile;
        profile.userVirtualCurrencyRechargeTimes["EC"] = new RechargeTime { RechargeMax = 10 };
        int currencyHooks = 0, inventoryHooks = 0;
        PlayerAccount.onVirtualCurrencyChanged += () => currencyHooks++;
        PlayerAccount.onInventoryUpdated += () => inventoryHooks++;

        // Null instances mean "not part of this update", so no inventory event is raised. Null
        // recharge times next to given balances do count: they clear the old "EC" entry.
        g.Account.UpdateLocalEconomy(null, new Dictionary<string, int> { ["LI"] = 7 }, null);
        Assert.Equal(7, g.Account.GetVirtualCurrencyBalance("LI"));
        Assert.Empty(profile.userVirtualCurrencyRechargeTimes);
        Assert.Equal((1, 0), (currencyHooks, inventoryHooks));
    }

    [Fact]
    public void APopupRewardIsReadFromTheFirstReadableInstance()
    {
        using var g = AccountGame.LoggedIn(withGameProfile: true);
        var reward = new GameEngineRewardItem { itemID = "reward_rank", itemType = GameEngineItemDefinition.ItemType.Reward };
        Items.Instance!.AddItem(reward);
        // Three instances of one reward in rising quality: no data, a currency that is a JSON
        // string where an object is needed, and a complete one.
        g.Account.UpdateLocalEconomy(new List<ItemInstance>
        {
            Instance("plain", "reward_rank"),
            Instance("broken", "reward_rank", data: new() { ["Currency"] = "\"lots\"" }),
            Instance("good", "reward_rank", data: new() { ["Title"] = "\"Rank up\"", ["Currency"] = "{\"PT\": 50}", ["Items"] = "[\"wpn_laser\"]" }),
        }, null, null);

        var popup = g.Account.GetPopupableReward();
        Assert.NotNull(popup);
        // The search goes past the first two and takes "good". The broken one is reported in the
        // log and as a design event with its instance id, but does not stop the search.
        Assert.Equal(("Rank up", 50u, "good"), (popup!.Title, popup.Currency!["PT"], popup.itemInstance!.instanceId));
        Assert.Equal(new[] { "wpn_laser" }, popup.Items);
        Assert.Same(reward, popup.itemDefinition);
        Assert.Contains(g.Lines(LogLevel.Error), l => l.StartsWith("InvalidReward(") && l.Contains("): broken, data: "));
        Assert.Contains("Reward:RewardInvalid:broken", g.DesignEventsSent);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void AConsumeTheBackendRefusesGivesTheLocalUseBack(bool stackable, int uses)
    {
        using var g = AccountGame.LoggedIn(withGameProfile: true);
        var supply = new GameEngineItemDefinition { itemID = "supply" };
        Items.Instance!.AddItem(supply);
        supply.isStackable = stackable;
        // A stackable supply starts with 3 uses, the other one with no count, which reads as 0 in
        // usageLeft.
        g.Account.UpdateLocalEconomy(new List<ItemInstance> { Instance("s1", "supply", stackable ? uses : null) }, null, null);
        var instance = supply.instances.Single();
        g.Transport.Fail("ConsumeItem", BackendErrorCode.NoRemainingUses, "nothing left");

        GameEnginePlayerAccountError? error = null;
        g.Account.ConsumeItem(instance, null, e => error = e);
        // The use is taken locally before the backend has answered: 3 becomes 2 with no frame run
        // in between.
        Assert.Equal(stackable ? uses - 1 : 0, supply.instances.Sum(i => i.usageLeft));
        g.RunUntil(() => error != null);

        Assert.Equal("nothing left", error!.errorMessage);
        // The refusal brings back the very same object, with its old count and no longer claimed.
        // Code that holds on to the instance stays valid.
        Assert.Same(instance, supply.instances.Single());
        Assert.Equal(uses, instance.usageLeft);
        Assert.DoesNotContain("s1", supply.claimedInstances);
        Assert.Contains("ConsumeItem: nothing left", g.Lines(LogLevel.Warning));
    }

    [Fact]
    public void ASuccessfulConsumeKeepsTheUseSpentAndReReadsTheInventory()
    {
        using var g = AccountGame.LoggedIn(withGameProfile: true);
        var supply = new GameEngineItemDefinition { itemID = "supply" };
        Items.Instance!.AddItem(supply);
        g.Account.UpdateLocalEconomy(new List<ItemInstance> { Instance("s1", "supply") }, null, null);
        g.Transport.Answer("ConsumeItem", _ => ScriptedTransport.Reply(new ConsumeResult { ItemInstanceId = "s1" }));
        g.Transport.Answer("GetUserInventory", _ => ScriptedTransport.Reply(new InventoryResult { Inventory = { Instance("s1", "supply") } }));
        bool done = false;
        g.Account.ConsumeItem(supply.instances.Single(), () => done = true, null);
        // Waits for the log line as well as the callback, because the inventory is read again
        // after the consume. The text must match the logged spelling exactly.
        g.RunUntil(() => done && g.Lines(LogLevel.Info).Contains("UpdateUserInventory: -> ReceviedInventory"));
        // The backend still lists the used-up non-stackable instance: it stays out.
        Assert.Empty(supply.instances);
    }
}
