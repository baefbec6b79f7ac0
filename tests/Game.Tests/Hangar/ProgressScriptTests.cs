/*
 * Runs the "CollectReward" script through the client's account and checks both its answer and the
 * state the client holds afterwards. xUnit builds a new instance of the class for each test, so
 * every test starts with its own HangarGame and disposes it at the end. A test sets XP on the
 * service and reloads the account, then calls Collect or Script, which run the game until a
 * callback has fired. Only after that are balances, hangar contents and the record of collected
 * rewards compared with the values read before the call.
 */
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Tests;

/// <summary>"CollectReward" from the account to the game's script over the shipped title data (rank 2 from 100 XP, 3 from 400, 4 from 1000, 5 from 2000).</summary>
public sealed class ProgressScriptTests : IDisposable
{
    readonly HangarGame g = new();

    public void Dispose() => g.Dispose();

    static PlayerAccount Account => PlayerAccount.Instance!;
    string PlayerId => Account.userProfile.userPlayerAccountID;
    int Balance(string currency) => Account.GetVirtualCurrencyBalance(currency);
    PlayerAccountUserReadOnlyDataRewardsCollected? Collected => Account.userProfile.userReadOnlyData.RewardsCollected;

    void SetXP(int xp)
    {
        // The statistic is written on the service side, so the account has to be reloaded before
        // the client works with the new XP.
        g.Service.UpdateStatistics(PlayerId, [new StatisticUpdate("XP", xp)]);
        bool done = false;
        Account.UpdateAccountData(_ => done = true, _ => done = true);
        g.RunUntil(() => done);
    }

    /// <summary>
    /// Sends the VIP state the profile really holds; a test that needs a false claim calls Script
    /// itself.
    /// </summary>
    string? Collect(int rank, bool vip) => Script(new() { ["Rank"] = rank, ["GetVIP"] = vip, ["IsVIP"] = GameProfile.Instance!.IsVIP() });

    /// <summary>Runs the script with arguments of the test's own; answers the error, or null on success.</summary>
    string? Script(Dictionary<string, object?> arguments)
    {
        bool done = false;
        string? error = null;
        Account.ExecuteCloudScript("CollectReward", arguments, (_, _) => done = true, e => { error = e.errorMessage; done = true; });
        g.RunUntil(() => done);
        return error;
    }

    /// <summary>
    /// 400 XP is exactly rank 3, so rank 4 is one short. Ranks 1, 0 and 15 fail for want of an
    /// entry: 100000 XP rules out a rank not reached, and rank 0 in the VIP column gets that same
    /// reason although the player is no VIP.
    /// </summary>
    [Theory]
    [InlineData(0, 2, false, "Rank 2 is not reached yet")]
    [InlineData(400, 4, false, "Rank 4 is not reached yet")]
    [InlineData(400, 1, false, "There is no progress reward for rank 1")]
    [InlineData(400, 0, true, "There is no progress reward for rank 0")]
    [InlineData(100000, 15, false, "There is no progress reward for rank 15")]
    public void A_rank_not_reached_or_without_an_entry_is_refused_and_grants_nothing(int xp, int rank, bool vip, string reason)
    {
        SetXP(xp);
        int li = Balance("LI"), pt = Balance("PT");
        Assert.Contains(reason, Collect(rank, vip));
        Assert.Equal((li, pt), (Balance("LI"), Balance("PT")));
        Assert.Null(Collected);
    }

    [Fact]
    public void A_reached_reward_is_granted_once_and_recorded_and_a_second_collect_grants_nothing()
    {
        SetXP(400);
        int li = Balance("LI");
        // Counted before the call so that Skip(weapons) below leaves just what the reward appended
        // to the list.
        int weapons = Hanger.Instance!.weapons.Count;

        Assert.Null(Collect(3, false));
        Assert.Equal(li + 1500, Balance("LI"));
        // The laser waits in the warehouse at its first level.
        var laser = Assert.Single(Hanger.Instance.weapons.Skip(weapons));
        Assert.Equal(("wpn_laser_l", 0), (laser.weaponDefinition?.itemID, laser.upgradeLevel));
        Assert.Equal([3], Collected!.Normal);
        Assert.Empty(Collected.VIP!);

        Assert.Contains("The normal reward of rank 3 was collected already", Collect(3, false));
        Assert.Equal(li + 1500, Balance("LI"));
        Assert.Equal(weapons + 1, Hanger.Instance.weapons.Count);

        Assert.Null(Collect(2, false));
        // The record keeps the order of collection, not of rank. The balance adds up the same way:
        // 1500 for rank 3 and 1000 for rank 2 make 2500.
        Assert.Equal([3, 2], Collected!.Normal);
        Assert.Equal(li + 2500, Balance("LI"));
    }

    [Fact]
    public void A_mech_reward_comes_with_its_weapons_into_the_warehouse()
    {
        SetXP(2000);
        int mechs = Hanger.Instance!.mechs.Count;
        Assert.Null(Collect(5, false));
        var wasp = Assert.Single(Hanger.Instance.mechs.Skip(mechs));
        Assert.Equal("mech_wasp", wasp.mechDefinition?.itemID);
        Assert.NotEmpty(wasp.weapons);
        // Lying in the warehouse means that no slot's mech has this instance ID.
        Assert.DoesNotContain(Hanger.Instance.slots, s => s.mechConfiguration?.ItemInstanceID == wasp.ItemInstanceID);
    }

    [Fact]
    public void The_VIP_column_asks_the_players_own_inventory_not_what_the_client_claims()
    {
        SetXP(100);
        int pt = Balance("PT");
        Assert.Contains("The VIP reward of rank 2 is for VIP players", Script(new() { ["Rank"] = 2, ["GetVIP"] = true, ["IsVIP"] = true }));
        Assert.Equal(pt, Balance("PT"));

        g.Service.GrantItem(PlayerId, "vip_week");
        // The XP stays at 100; the call is repeated for its reload, which brings the granted item
        // to the client.
        SetXP(100);
        Assert.True(GameProfile.Instance!.IsVIP());
        // The claim is now false while the inventory holds the pass, the reverse of the first
        // call, and the reward is still granted.
        Assert.Null(Script(new() { ["Rank"] = 2, ["GetVIP"] = true, ["IsVIP"] = false }));
        Assert.Equal(pt + 40, Balance("PT"));
        Assert.Equal([2], Collected!.VIP);
        // Each column is its own: the normal reward of the rank is still there.
        Assert.True(Account.userProfile.userReadOnlyData.IsRewardCollectableForRank(2, false));
    }

    [Fact]
    public void The_record_stays_with_the_client_through_the_replies_of_other_operations()
    {
        SetXP(100);
        Assert.Null(Collect(2, false));
        bool done = false;
        // Each of the three outcomes ends the wait, so the slot check below is what proves that
        // the purchase went through.
        Account.PurchaseSlot(1, () => done = true, (_, _) => done = true, _ => done = true);
        g.RunUntil(() => done);
        Assert.True(Hanger.Instance!.slots[1].slotPurchased);
        Assert.Equal([2], Collected?.Normal);
    }
}
