using Steelbay.Common;
using Steelbay.Game;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Tests;

public class EconomyTests
{
    [Fact]
    public void BalancesAndCurrencyRecordsAnswerFromTheLocalProfile()
    {
        using var g = AccountGame.LoggedIn(withGameProfile: true);
        var account = g.Account;
        account.userProfile.userVirtualCurrency = new() { ["LI"] = 250 };
        Assert.Equal(250, account.GetVirtualCurrencyBalance("LI"));
        Assert.Equal(0, account.GetVirtualCurrencyBalance("XX"));
        Assert.Equal(0, account.GetVirtualCurrencyBalance("LI", new PlayerAccountProfile(false)));
        Assert.True(account.IsFundable("LI", 250));
        Assert.False(account.IsFundable("LI", 251));

        Assert.Equal(new[] { "LI", "PT", "EC" }, account.listPurchaseCurrencies);
        // A bundle holding two configured codes answers the one configured first.
        Assert.Equal("LI", account.GetCurrencyConfiguration(new Dictionary<string, uint> { ["EC"] = 1, ["LI"] = 5 })?.shortName);
        Assert.Null(account.GetCurrencyConfiguration(new Dictionary<string, uint> { ["XX"] = 1 }));
        Assert.Equal("Platinum", account.GetCurrencyConfiguration("PT")?.name);
        Assert.Same(account, PlayerAccount.Instance);
        Assert.Equal(250, EconomyAccount.Current.GetVirtualCurrencyBalance("LI"));
    }

    [Fact]
    public void TheCatalogMergesIntoDefinitionsAndOnlyAllowedClassesMakeNewOnes()
    {
        using var g = AccountGame.LoggedIn(withGameProfile: true);
        var laser = new GameEngineItemDefinition { itemID = "wpn_laser" };
        Items.Instance!.AddItem(laser);
        int registered = Items.Instance.items.Count;
        g.Transport.Answer("GetCatalogItems", _ => ScriptedTransport.Reply(new CatalogResult
        {
            Catalog =
            {
                new CatalogItem { ItemId = "wpn_laser", DisplayName = "Laser", VirtualCurrencyPrices = new() { ["LI"] = 900 }, CustomData = "{\"InAppItem\": \"laser.product\"}" },
                new CatalogItem { ItemId = "reward_rank", ItemClass = nameof(ItemDefinition), DisplayName = "Rank reward" },
                new CatalogItem { ItemId = "pt_pack", ItemClass = "CurrencyPack" },
                new CatalogItem { ItemId = "sneaky", ItemClass = "System.IO.FileInfo" },
                new CatalogItem { ItemId = "plain" },
            },
        }));
        bool done = false;
        g.Account.UpdateCatalog(() => done = true, null);
        g.RunUntil(() => done);

        Assert.Equal(("Laser", "LI", 900, "laser.product"), (laser.itemName, laser.catalogPrices.purchaseCurrencyID, laser.catalogPrices.purchasePrice, laser.GetInAppItem()));
        Assert.Same(laser, Items.Instance.GetItemDefinitionByInAppItem("laser.product"));
        Assert.Equal(registered + 2, Items.Instance.items.Count);
        var made = Assert.IsType<ItemDefinition>(Items.Instance.GetItemDefinitionByID("reward_rank"));
        Assert.Equal("Rank reward", made.itemName);
        Assert.True(made.configurationReceived);
        // A backend class makes a definition set up for it.
        Assert.Equal(ShopItems.CurrencyPack, Items.Instance.GetItemDefinitionByID("pt_pack")!.itemCategory);
        Assert.Null(Items.Instance.GetItemDefinitionByID("sneaky"));
    }

    [Fact]
    public void AFailedCatalogReadKeepsTheDefinitionsAndReportsTheError()
    {
        using var g = AccountGame.LoggedIn(withGameProfile: true);
        g.Transport.Fail("GetCatalogItems", BackendErrorCode.ConnectionFailed, "offline");
        GameEnginePlayerAccountError? error = null;
        g.Account.UpdateCatalog(null, e => error = e);
        g.RunUntil(() => error != null);
        Assert.Equal("offline", error!.errorMessage);
        Assert.Contains("UpdateCatalogItems: offline", g.Lines(LogLevel.Warning));
    }

    [Fact]
    public void StoresOfTheTitleDataFillFromTheBackendAndAFailedOneStaysEmpty()
    {
        using var g = AccountGame.LoggedIn(withGameProfile: true);
        Items.Instance!.AddItem(new GameEngineItemDefinition { itemID = "mech_a" });
        Items.Instance.AddItem(new GameEngineItemDefinition { itemID = "mech_b" });
        g.Account.titleData.Stores = new List<string> { "Mechs", "Broken" };
        g.Transport.Answer("GetStoreItems", body => body.GetProperty("StoreId").GetString() == "Broken"
            ? new BackendResponse(null, new BackendError(BackendErrorCode.NotFound, "no store"))
            : ScriptedTransport.Reply(new StoreResult
            {
                StoreId = "Mechs",
                Store =
                {
                    new StoreItem { ItemId = "mech_a", VirtualCurrencyPrices = new() { ["LI"] = 10 } },
                    new StoreItem { ItemId = "mech_b", VirtualCurrencyPrices = new() { ["PT"] = 5 }, CustomData = "{\"Visible\": false}" },
                    new StoreItem { ItemId = "mech_unknown", VirtualCurrencyPrices = new() { ["LI"] = 1 } },
                },
            }));
        var updated = new List<string>();
        g.Account.UpdateStores(updated.Add);
        g.RunFrames(3);
        g.Account.UpdateStores(updated.Add);
        g.RunFrames(3);

        Assert.Equal(new[] { "Mechs", "Mechs" }, updated);
        var mechs = g.Account.GetStore("Mechs")!;
        Assert.Equal(new[] { "mech_a", "mech_b" }, mechs.storeItems!.Select(e => e.itemDefinition.itemID));
        Assert.False(mechs.storeItems![1].visible);
        Assert.Equal(("PT", 5), (mechs.storeItems[1].prices.purchaseCurrencyID, mechs.storeItems[1].prices.purchasePrice));
        var broken = g.Account.GetStore("Broken");
        Assert.NotNull(broken);
        Assert.Empty(broken!.storeItems!);
        Assert.Contains("GameEnginePlayerAccount: Store 'Broken' not available", g.Lines(LogLevel.Warning));
        Assert.Contains("GameEnginePlayerAccount: Store item 'mech_unknown' for store 'Mechs' not available in game client", g.Lines(LogLevel.Warning));
        Assert.Same(mechs, PlayerAccountNeighbours.storeLookup!("Mechs"));

        // A store the title data no longer names keeps its store and its last entries.
        g.Account.titleData.Stores = new List<string>();
        g.Account.UpdateStores(null);
        Assert.Equal(2, g.Account.GetStore("Mechs")!.storeItems!.Count);
    }

    [Fact]
    public void AGrantRunsTheScriptAndRefusesWhenLoggedOut()
    {
        using var g = new AccountGame();
        GameEnginePlayerAccountErrorExecuteCloudScript? refused = null;
        g.Account.GrantItem(new GameEngineItemDefinition { itemID = "free_lithium" }, null, e => refused = e);
        Assert.Equal(PlayerAccountErrorCodes.NotAuthenticated, refused?.backendError?.Code);

        g.StandardScripts();
        Assert.Null(g.DeviceLogin().Error);
        g.Script("GrantItem", _ => new System.Text.Json.Nodes.JsonObject());
        bool granted = false;
        g.Account.GrantItem(new GameEngineItemDefinition { itemID = "free_lithium" }, _ => granted = true, null);
        g.RunUntil(() => granted);
        Assert.Equal("free_lithium", g.ScriptArguments("GrantItem").Single().GetProperty("Item").GetString());
    }

    [Fact]
    public void TheEconomyServicesReachTheAccountThroughTheInstalledAdapter()
    {
        using var g = AccountGame.LoggedIn(withGameProfile: true);
        var economy = EconomyAccount.Current;
        Assert.IsType<PlayerAccountEconomyAdapter>(economy);
        Assert.True(economy.IsUserLoggedIn());
        Assert.False(economy.ErrorOnInvalidState());
        g.Script("ShouldShow", _ => new System.Text.Json.Nodes.JsonObject { ["Show"] = true, ["Rewarded"] = 2 });
        IReadOnlyDictionary<string, System.Text.Json.JsonElement>? map = null;
        economy.ExecuteCloudScript("ShouldShow", new Dictionary<string, object?> { ["Tag"] = "Hub" }, r => map = r, null);
        g.RunUntil(() => map != null);
        Assert.True(map!["Show"].GetBoolean());
        Assert.Equal(2, map["Rewarded"].GetInt32());

        string? failed = null;
        g.Script("Broken", _ => throw new ScriptException("nope"));
        economy.ExecuteCloudScript("Broken", new Dictionary<string, object?>(), null, e => failed = e);
        g.RunUntil(() => failed != null);
        Assert.Contains("nope", failed);
    }
}
