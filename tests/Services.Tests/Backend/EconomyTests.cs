/*
 * Exercises the backend's economy through a client: purchases at catalog and store prices,
 * currency packs, racing calls, recharging balances and timed items. Tests tend to follow one
 * path: log a player in, read the inventory, act, then read it again and compare. NewPlayer builds
 * on the shipped content and its PlayerLogin script, while tests on TicketContent skip that script
 * and hand out items and money through f.Service, so their amounts start from zero. Where time
 * matters, a test moves f.Time.Now forward instead of waiting.
 */
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

public class EconomyTests
{
    /// <summary>A logged-in player with the starting state of the shipped content (3000 LI, 600 PT, 10 EC).</summary>
    static BackendClient NewPlayer(BackendFixture f, string device = "dev")
    {
        // The device login must come first, since the script runs in the session it opens.
        // PlayerLogin then hands out the starting state the tests reckon with.
        var client = f.NewClient();
        f.DeviceLogin(client, device);
        f.ScriptOk(client, "PlayerLogin");
        return client;
    }

    /// <summary>
    /// An expectedError of 0 stands for success, and a null store means the catalog's own price.
    /// The two mech_warden rows fix the order of the checks: a player with 3000 LI can afford
    /// neither 10000 nor 12000, yet 12000 gives WrongPrice, so the price is compared before the
    /// balance.
    /// </summary>
    [Theory]
    [InlineData("wpn_autocannon_l", "LI", 800, null, 0)]                                  // the catalog's price, exactly
    [InlineData("mech_warden", "LI", 10000, "Mechs", BackendErrorCode.InsufficientFunds)] // the store's own price, too dear
    [InlineData("mech_warden", "LI", 12000, "Mechs", BackendErrorCode.WrongPrice)]        // the catalog price where the store's applies
    [InlineData("wpn_autocannon_l", "LI", 1, null, BackendErrorCode.WrongPrice)]
    [InlineData("wpn_autocannon_l", "PT", 800, null, BackendErrorCode.InvalidVirtualCurrency)]
    [InlineData("pt_pack_small", "RM", 199, null, BackendErrorCode.InvalidVirtualCurrency)] // real money goes through receipts
    [InlineData("wpn_autocannon_l", "LI", 800, "Platinum", BackendErrorCode.ItemNotFound)]  // not sold in that store
    [InlineData("no_such_item", "LI", 1, null, BackendErrorCode.ItemNotFound)]
    [InlineData("wpn_homing_h", "PT", 600, null, BackendErrorCode.ItemNotAllowed)]           // the catalog keeps it for rank 6
    public void APurchaseChargesTheBackendsPriceAndOnlyThat(string item, string currency, int price, string? store, int expectedError)
    {
        using var f = new BackendFixture();
        var client = NewPlayer(f);
        var before = f.Inventory(client);
        if (expectedError == 0)
        {
            // The price sent is what the player agreed to pay, not what sets the charge. For the
            // autocannon row the balance goes from 3000 to 2200 LI and the inventory gains one
            // instance.
            var bought = f.Ok<PurchaseResult>((r, e) => client.PurchaseItem(item, currency, price, store, r, e));
            Assert.Equal(item, bought.Items[0].ItemId);
            Assert.Equal(price, bought.Items[0].UnitPrice);
            var after = f.Inventory(client);
            Assert.Equal(before.VirtualCurrency[currency] - price, after.VirtualCurrency[currency]);
            Assert.Equal(before.Inventory.Count + 1, after.Inventory.Count);
        }
        else
        {
            // After a refusal the whole set of balances is compared, not just the currency named,
            // so a charge in some other currency would show up too.
            f.Fails<PurchaseResult>(expectedError, (r, e) => client.PurchaseItem(item, currency, price, store, r, e));
            var after = f.Inventory(client);
            Assert.Equal(before.VirtualCurrency, after.VirtualCurrency);
            Assert.Equal(before.Inventory.Count, after.Inventory.Count);
        }
    }

    [Fact]
    public void AnItemKeptForARankIsSoldOnceThePlayerHasReachedIt()
    {
        using var f = new BackendFixture(Transport.Http);
        var client = f.NewClient();
        string id = f.DeviceLogin(client, "dev").PlayerId;
        f.ScriptOk(client, "PlayerLogin");
        // The starting 600 PT cover the price exactly, so the refusal is about rank and not money.
        // It also means the later purchase can succeed only if this attempt charged nothing.
        var refused = f.Fails<PurchaseResult>(BackendErrorCode.ItemNotAllowed, (r, e) => client.PurchaseItem("wpn_homing_h", "PT", 600, null, r, e));
        Assert.Contains("Rank 6 required", refused.Message);
        // The XP goes in through the service, not the client. The same purchase then passes
        // without another login, so the rank is worked out from the statistic as it stands at the
        // time of the call.
        f.Service.UpdateStatistics(id, [new StatisticUpdate("XP", 1_000_000, Add: true)]);
        Assert.Equal("wpn_homing_h", f.Ok<PurchaseResult>((r, e) => client.PurchaseItem("wpn_homing_h", "PT", 600, null, r, e)).Items[0].ItemId);
    }

    [Fact]
    public void ACurrencyPackGrantsItsBundleAndKeepsNoInstance()
    {
        using var f = new BackendFixture();
        var client = NewPlayer(f);
        var before = f.Inventory(client);
        // The pack is paid for in PT and opened at once: 600 - 50 leaves 550 PT, and 3000 + 5000
        // gives 8000 LI. The item count stays the same because the pack itself is not kept.
        var bought = f.Ok<PurchaseResult>((r, e) => client.PurchaseItem("li_pack_small", "PT", 50, "Lithium", r, e));
        Assert.Equal(50, bought.Items.Single().UnitPrice);
        var after = f.Inventory(client);
        Assert.Equal(before.VirtualCurrency["PT"] - 50, after.VirtualCurrency["PT"]);
        Assert.Equal(before.VirtualCurrency["LI"] + 5000, after.VirtualCurrency["LI"]);
        Assert.Equal(before.Inventory.Count, after.Inventory.Count);
    }

    [Fact]
    public void CatalogAndStoresReadAsAuthored()
    {
        using var f = new BackendFixture();
        var client = NewPlayer(f);
        var catalog = f.Ok<CatalogResult>((r, e) => client.GetCatalogItems(r, e)).Catalog;
        // Compares sequences, so the client must receive the items in the authored order as well
        // as the same set.
        Assert.Equal(f.Service.Content.CatalogItems.Select(i => i.ItemId), catalog.Select(i => i.ItemId));
        var vip = catalog.Single(i => i.ItemId == "vip_month");
        Assert.Equal(799u, vip.VirtualCurrencyPrices["RM"]);
        Assert.Equal(200u, vip.Bundle!.BundledVirtualCurrencies["PT"]);
        Assert.Contains("InAppItem", vip.CustomData);
        var mechs = f.Ok<StoreResult>((r, e) => client.GetStoreItems("Mechs", r, e));
        // The store's 10000 replaces the catalog's 12000 here, which is the price a purchase
        // naming this store has to send.
        Assert.Equal(10000u, mechs.Store.Single(s => s.ItemId == "mech_warden").VirtualCurrencyPrices["LI"]);
        // CustomData is compared as raw text, so reformatting the JSON, even by one space, would
        // fail this line.
        Assert.Equal("""{"Visible":true}""", mechs.Store[0].CustomData);
        f.Fails<StoreResult>(BackendErrorCode.ItemNotFound, (r, e) => client.GetStoreItems("Nowhere", r, e));
    }

    /// <summary>A small economy of one stackable ticket, so uses can be bought and spent.</summary>
    static BackendContent TicketContent() => new()
    {
        Currencies = new Dictionary<string, CurrencyDefinition> { ["LI"] = new("LI", "Lithium", 0, 0, 0), ["EC"] = new("EC", "Energy", 0, 5, 3600) },
        Catalog = new Dictionary<string, CatalogItem>
        {
            ["ticket"] = new() { ItemId = "ticket", CatalogVersion = "1.0", IsStackable = true, Consumable = new CatalogConsumable { UsageCount = 1 }, VirtualCurrencyPrices = { ["LI"] = 1 } },
            ["pass"] = new() { ItemId = "pass", CatalogVersion = "1.0", Consumable = new CatalogConsumable { UsagePeriod = 3600 } },
        },
    };

    /// <summary>
    /// The numbers are picked so that no order of calls can fail by rights. 40 uses and 40 LI meet
    /// 40 purchases and 40 consumes, so even if the consumes all ran first, the starting uses would
    /// cover them. Any error or wrong total therefore means a lost or doubled update.
    /// </summary>
    [Fact]
    public void PurchasesAndConsumesRacingOnOnePlayerLoseNothing()
    {
        using var f = new BackendFixture(content: TicketContent());
        var client = f.NewClient();
        var login = f.DeviceLogin(client, "racer");
        // The ticket is stackable, so later grants and purchases add uses to this instance, and
        // its id is enough for the consume calls. The loop below starts at 1 because this grant is
        // the first of the 40.
        var seed = f.Service.GrantItem(login.PlayerId, "ticket").Single();
        for (int i = 1; i < 40; i++) f.Service.GrantItem(login.PlayerId, "ticket");
        // 40 uses to start with, and lithium for 40 more.
        f.Service.Scripts.Register("Fund", (ctx, _) => { ctx.AddCurrency("LI", 40); return null; });
        // LI starts at 0 in this content and PlayerLogin is not run, so the script's 40 are all
        // the player has.
        f.ScriptOk(client, "Fund");

        string ticket = login.SessionTicket;
        byte[] buy = System.Text.Encoding.UTF8.GetBytes("""{"ItemId":"ticket","VirtualCurrency":"LI","Price":1}""");
        // Replace is case-sensitive, so it swaps the quoted ID and leaves the Id inside
        // ItemInstanceId alone.
        byte[] use = System.Text.Encoding.UTF8.GetBytes("""{"ItemInstanceId":"ID","ConsumeCount":1}""".Replace("ID", seed.ItemInstanceId));
        var failures = new System.Collections.Concurrent.ConcurrentBag<BackendError>();
        Parallel.For(0, 80, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // Even numbers buy and odd ones consume, 40 of each. The call is waited for inside the
            // body because Parallel.For does not await an async lambda and would go on before the
            // work was done.
            var r = f.Service.ExecuteAsync(i % 2 == 0 ? "PurchaseItem" : "ConsumeItem", ticket, i % 2 == 0 ? buy : use).GetAwaiter().GetResult();
            if (r.Error != null) failures.Add(r.Error);
        });
        Assert.Empty(failures);
        // The sums must close: 40 - 40 leaves 0 LI, and 40 + 40 - 40 leaves 40 uses. Single also
        // proves that the purchases made no second stack.
        var after = f.Inventory(client);
        Assert.Equal(0, after.VirtualCurrency["LI"]);
        Assert.Equal(40, after.Inventory.Single(x => x.ItemId == "ticket").RemainingUses);
    }

    [Fact]
    public void TheLastUseGoesToOneConsumerOnlyAndAnotherPlayersInstanceIsNotFound()
    {
        using var f = new BackendFixture(content: TicketContent());
        var owner = f.NewClient();
        var login = f.DeviceLogin(owner, "owner");
        var instance = f.Service.GrantItem(login.PlayerId, "ticket").Single();
        var thief = f.NewClient();
        f.DeviceLogin(thief, "thief");
        // Another player's instance gives the same NoRemainingUses as a used-up one, so the answer
        // does not reveal that the id exists. The owner's single use must survive this attempt for
        // the race below to have a winner.
        f.Fails<ConsumeResult>(BackendErrorCode.NoRemainingUses, (r, e) => thief.ConsumeItem(instance.ItemInstanceId, 1, r, e));

        // ConsumeCount is left out here, and the call still has to take one use.
        byte[] use = System.Text.Encoding.UTF8.GetBytes("""{"ItemInstanceId":"ID"}""".Replace("ID", instance.ItemInstanceId));
        var results = new System.Collections.Concurrent.ConcurrentBag<BackendResponse>();
        Parallel.For(0, 6, _ => results.Add(f.Service.ExecuteAsync("ConsumeItem", login.SessionTicket, use).GetAwaiter().GetResult()));
        // Six calls compete for one use: one succeeds, five get NoRemainingUses, and the emptied
        // instance leaves the inventory.
        Assert.Equal(1, results.Count(r => r.Error == null));
        Assert.All(results.Where(r => r.Error != null), r => Assert.Equal(BackendErrorCode.NoRemainingUses, r.Error!.Code));
        Assert.Empty(f.Inventory(owner).Inventory);
    }

    [Fact]
    public void ARechargingBalanceRefillsStepByStepAndATimedItemExpires()
    {
        using var f = new BackendFixture(content: TicketContent());
        var client = f.NewClient();
        var login = f.DeviceLogin(client, "energy");
        f.Service.Scripts.Register("Fill", (ctx, _) => { ctx.AddCurrency("EC", 5); return null; });
        f.Service.Scripts.Register("Use", (ctx, _) => { ctx.Spend("EC", 3); return null; });
        f.ScriptOk(client, "Fill");
        Assert.Null(f.Inventory(client).VirtualCurrencyRechargeTimes["EC"].RechargeTimeUtc); // full: no clock runs
        // Spending 3 of 5 leaves 2 and starts the recharge clock. The pass is granted at the same
        // moment, so both are measured from here.
        f.ScriptOk(client, "Use");
        f.Service.GrantItem(login.PlayerId, "pass");

        f.Time.Now += TimeSpan.FromMinutes(90);
        var later = f.Inventory(client);
        // 90 minutes at one step an hour is one whole step, so 2 becomes 3. The other 30 minutes
        // count towards the next step, which leaves 1800 seconds to go.
        Assert.Equal(3, later.VirtualCurrency["EC"]);
        var recharge = later.VirtualCurrencyRechargeTimes["EC"];
        Assert.Equal(5, recharge.RechargeMax);
        Assert.Equal(30 * 60, recharge.SecondsToRecharge);
        // The pass (an hour long) has run out.
        Assert.Empty(later.Inventory);

        // By now 11 whole steps have passed since the spending, which would give 13. The balance
        // stops at its maximum of 5 and the clock ends.
        f.Time.Now += TimeSpan.FromHours(10);
        var full = f.Inventory(client);
        Assert.Equal(5, full.VirtualCurrency["EC"]);
        Assert.Null(full.VirtualCurrencyRechargeTimes["EC"].RechargeTimeUtc);
    }
}
