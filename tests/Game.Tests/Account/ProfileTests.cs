/*
 * Checks three things that hang on GameProfile: VIP status derived from premium packages, the item
 * registry built from its definition lists, and the rank rule for buying an item. VIP is worked
 * out from package expiry against the game clock, so those tests add packages and read the status
 * back, once after moving time on. The registry test supplies its own profile template before
 * initialization, and the rank test feeds a catalog item to a definition and asks whether it can
 * be bought.
 */
using Steelbay.Game;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

public class ProfileTests
{
    /// <summary>A premium package holding one instance that expires in that many seconds.</summary>
    internal static GameEngineItemDefinition Package(int secondsLeft, string id = "vip")
    {
        // The expiry is fixed from GameClock at the moment of the call, so advancing the clock
        // later uses it up. A negative number of seconds gives an instance that has already
        // expired.
        var package = new GameEngineItemDefinition { itemID = id };
        package.AddInstance(new ItemInstance { ItemInstanceId = id + "-1", ItemId = id, Expiration = new DateTimeOffset(GameClock.UtcNow).AddSeconds(secondsLeft) });
        return package;
    }

    /// <summary>
    /// The longest remaining time wins wherever it stands in the list: 3600 comes second in one
    /// row, 180000 first in another. Whole days are split off, so 90000 = 86400 + 3600 reads "1
    /// Day, 01:00:00", and the word turns plural at two. With nothing running the text is null, not
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(new int[0], false, null)]
    [InlineData(new[] { 120, 3600 }, true, "01:00:00")]
    [InlineData(new[] { -1 }, false, null)]
    [InlineData(new[] { 90000 }, true, "1 Day, 01:00:00")]
    [InlineData(new[] { 180000, 5 }, true, "2 Days, 02:00:00")]
    public void VipFollowsTheLongestRunningPackage(int[] secondsLeft, bool vip, string? expiry)
    {
        using var game = new TestGame();
        var profile = GameProfile.Instance!;
        foreach (int s in secondsLeft) profile.inappPremiumPackages.Add(Package(s));
        // A package without a held instance never counts.
        profile.inappPremiumPackages.Add(new GameEngineItemDefinition { itemID = "unowned" });
        // The list may hold null entries, and both queries must step over them.
        profile.inappPremiumPackages.Add(null);
        Assert.Equal(vip, profile.IsVIP());
        Assert.Equal(expiry, profile.GetVIPExpireTime());
    }

    [Fact]
    public void VipEndsByItselfWhenTheExpiryPasses()
    {
        using var game = new TestGame();
        var profile = GameProfile.Instance!;
        profile.inappPremiumPackages.Add(Package(2));
        Assert.True(profile.IsVIP());
        // Three seconds take the clock past the two-second expiry. The package stays in the list,
        // so the status must come from the time and not from its removal.
        game.Clock.Advance(3);
        game.Host.RunFrame();
        Assert.False(profile.IsVIP());
        Assert.Null(profile.GetVIPExpireTime());
    }

    [Fact]
    public void TheRegistryListsInAppRewardMechAndWeaponDefinitionsInThatOrder()
    {
        // Installation is held back so that the template below is registered before Initialize
        // builds the profile from it.
        using var game = new TestGame(install: false);
        var shared = "mech_shared";
        game.Runtime.Templates.Register("GameProfile", go =>
        {
            // The lists are filled in the reverse of the expected order, so the result can't come
            // from the order of adding. The null mech must vanish from the registry.
            var p = go.AddComponent<GameProfile>();
            p.weaponDefinitions.Add(new WeaponDefinition { itemID = "wpn" });
            p.mechDefinitions.Add(new MechDefinition { itemID = shared });
            p.mechDefinitions.Add(null);
            p.rewardDefinitions.Add(new GameEngineRewardItem { itemID = "reward" });
            p.inappDefinitions.Add(new GameEngineItemDefinition { itemID = shared, itemCategory = "inapp" });
        });
        GameProfile.Initialize();
        var items = Items.Instance!;
        Assert.Equal(new[] { shared, "reward", shared, "wpn" }, items.items.Select(d => d.itemID));
        // Two definitions share this id, and the lookup returns the first in registry order, the
        // in-app one.
        Assert.Equal("inapp", items.GetItemDefinitionByID(shared)!.itemCategory);
    }

    /// <summary>
    /// The required rank is inclusive: 5 passes and 4 doesn't. It may be a quoted or a bare number;
    /// without the key there is no requirement, but an unreadable value such as "five" refuses the
    /// purchase even at rank 9.
    /// </summary>
    [Theory]
    // custom data "Rank" (null: none), player rank, base allows -> can buy
    [InlineData("\"5\"", 4, false)]
    [InlineData("\"5\"", 5, true)]
    [InlineData("5", 6, true)]
    [InlineData(null, 0, true)]
    [InlineData("\"five\"", 9, false)]
    public void TheRankRuleFollowsTheBaseTest(string? rank, int playerRank, bool expected)
    {
        using var g = new AccountGame();
        // Twenty steps of 100 XP each, so playerRank * 100 XP lands exactly on that rank: 400 XP
        // is rank 4, 500 is rank 5.
        GameProfile.Instance!.rankDefinition.UpdateRankDefinition(Enumerable.Repeat(100, 20).ToList());
        g.Account.userProfile.userStatistics["XP"] = playerRank * 100;
        var item = new ItemDefinition { itemID = "mech_x", itemType = GameEngineItemDefinition.ItemType.Purchasable };
        string custom = rank == null ? "{\"Other\": 1}" : "{\"Rank\": " + rank + "}";
        item.OnCatalogItemReceived(new CatalogItem { ItemId = "mech_x", CustomData = custom, VirtualCurrencyPrices = new() { ["RM"] = 199 } });
        // A real-money price passes the base test without any balance.
        Assert.Equal(expected, item.CanPurchaseItem());
        // The virtual-currency test says no in its base already, whatever the rank.
        Assert.False(item.CanPurchasableWithVirtualCurrency());
    }
}
