/*
 * Tests the server scripts that pay players: consuming a reward item and claiming an offerwall
 * payment. The reward tests run on a temporary copy of the shipped content with one extra catalog
 * item, and register small scripts of their own to put that item into a player's inventory. They
 * then call ConsumeReward as a client would and compare inventory and balances before and after.
 * The offerwall test needs no extra content and checks only that a refused claim leaves the
 * balances alone.
 */
using System.Text.Json.Nodes;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

public class RewardScriptTests
{
    /// <summary>The shipped content with one reward item added to the catalog.</summary>
    sealed class RewardContent : IDisposable
    {
        /// <summary>
        /// A fresh GUID per instance keeps tests that run at the same time out of each other's
        /// folder.
        /// </summary>
        public readonly string Folder = Path.Combine(Path.GetTempPath(), "steelbay-rewards-" + Guid.NewGuid().ToString("N"));

        public RewardContent()
        {
            string shipped = Path.Combine(AppContext.BaseDirectory, "Content", "Backend");
            Directory.CreateDirectory(Folder);
            // Only the files directly in the folder are copied. Editing the copy leaves the
            // shipped catalog as it was for other tests.
            foreach (var file in Directory.GetFiles(shipped)) File.Copy(file, Path.Combine(Folder, Path.GetFileName(file)));
            string catalogPath = Path.Combine(Folder, BackendContent.CatalogFile);
            var catalog = JsonNode.Parse(File.ReadAllText(catalogPath))!;
            catalog["Items"]!.AsArray().Add(new JsonObject
            {
                ["ItemId"] = "reward_welcome", ["ItemClass"] = "Reward", ["DisplayName"] = "Welcome", ["Prices"] = new JsonObject(),
            });
            File.WriteAllText(catalogPath, catalog.ToJsonString());
        }

        /// <summary>
        /// Reads the folder as it is now, so it has to be called before Dispose deletes it.
        /// </summary>
        public BackendContent Load() => BackendContent.Load(Folder);

        public void Dispose() => Directory.Delete(Folder, true);
    }

    /// <summary>
    /// Custom data for the granted item. Each value is itself JSON text, which is why the Id
    /// carries inner quotes and the currencies are an object in a string. It pays 50 LI, 1 EC and
    /// one free_energy item.
    /// </summary>
    static readonly Dictionary<string, string> Welcome = new()
    {
        ["Id"] = "\"welcome\"", ["Currency"] = "{\"LI\":50,\"EC\":1}", ["Items"] = "[\"free_energy\"]",
    };

    /// <summary>
    /// Works only after the test has registered TestGrantReward on this fixture. It returns the
    /// instance id that ConsumeReward expects, not the catalog id.
    /// </summary>
    static string GrantReward(BackendFixture f, Steelbay.Services.Backend.Client.BackendClient client) =>
        f.ScriptOk(client, "TestGrantReward").GetProperty("Id").GetString()!;

    [Theory]
    // NoRedeem sent -> currencies and items received
    [InlineData(null, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void APlayerConsumesTheirOwnRewardOnceAndReceivesItUnlessRedeemed(bool? noRedeem, bool receives)
    {
        // Declared before the fixture, so it is disposed after it: the folder is deleted only once
        // the backend that was loaded from it is gone.
        using var content = new RewardContent();
        using var f = new BackendFixture(content: content.Load());
        f.Service.Scripts.Register("TestGrantReward", (ctx, _) => new JsonObject { ["Id"] = ctx.Grant("reward_welcome", Welcome)[0].ItemInstanceId });
        var client = f.NewClient();
        f.DeviceLogin(client, "rewarded");
        string id = GrantReward(f, client);
        var before = f.Inventory(client);

        // For null the property is left out altogether, so the first case covers a missing
        // NoRedeem and the second an explicit false.
        object args = noRedeem == null ? new { ItemInstanceID = id } : new { ItemInstanceID = id, NoRedeem = noRedeem.Value };
        f.ScriptOk(client, "ConsumeReward", args);

        var after = f.Inventory(client);
        // Holds in all three cases: with NoRedeem set the item is used up too, and only the payout
        // is withheld.
        Assert.DoesNotContain(after.Inventory, i => i.ItemInstanceId == id);
        // A currency the player has no entry for counts as 0 here.
        int li = before.VirtualCurrency.GetValueOrDefault("LI"), ec = before.VirtualCurrency.GetValueOrDefault("EC");
        Assert.Equal(receives ? li + 50 : li, after.VirtualCurrency["LI"]);
        // The free energy item is a bundle of two cells, and the reward gives one more.
        Assert.Equal(receives ? ec + 3 : ec, after.VirtualCurrency["EC"]);
        // The first call removed the instance, so a repeat finds nothing to consume and cannot pay
        // twice.
        Assert.Contains("no reward", f.ScriptRefused(client, "ConsumeReward", new { ItemInstanceID = id }));
    }

    [Fact]
    public void AnotherPlayersRewardAndItemsThatAreNoRewardAreRefused()
    {
        using var content = new RewardContent();
        using var f = new BackendFixture(content: content.Load());
        f.Service.Scripts.Register("TestGrantReward", (ctx, _) => new JsonObject { ["Id"] = ctx.Grant("reward_welcome", Welcome)[0].ItemInstanceId });
        f.Service.Scripts.Register("TestGrantMech", (ctx, _) => new JsonObject { ["Id"] = ctx.Grant("mech_sprinter")[0].ItemInstanceId });
        var owner = f.NewClient();
        f.DeviceLogin(owner, "owner");
        var other = f.NewClient();
        f.DeviceLogin(other, "other");
        string reward = GrantReward(f, owner);
        string mech = f.ScriptOk(owner, "TestGrantMech").GetProperty("Id").GetString()!;
        // Taken after both grants and before the refused calls, so a payout to the wrong player
        // would show as a difference.
        var balances = f.Inventory(other).VirtualCurrency;

        // Someone else's reward gets the same "no reward" answer as an item that is no reward at
        // all.
        Assert.Contains("no reward", f.ScriptRefused(other, "ConsumeReward", new { ItemInstanceID = reward }));
        Assert.Contains("no reward", f.ScriptRefused(owner, "ConsumeReward", new { ItemInstanceID = mech }));
        Assert.Contains("ItemInstanceID", f.ScriptRefused(owner, "ConsumeReward", new { }));
        // A NoRedeem that is not a boolean must be refused before anything is consumed; the reward
        // is still in the inventory below.
        Assert.Contains("NoRedeem", f.ScriptRefused(owner, "ConsumeReward", new { ItemInstanceID = reward, NoRedeem = "yes" }));

        Assert.Contains(f.Inventory(owner).Inventory, i => i.ItemInstanceId == reward);
        Assert.Contains(f.Inventory(owner).Inventory, i => i.ItemInstanceId == mech);
        Assert.Equal(balances, f.Inventory(other).VirtualCurrency);
    }

    [Fact]
    public void AnOfferwallClaimWithoutTheAdServicesProofPaysNothing()
    {
        using var f = new BackendFixture();
        var client = f.NewClient();
        f.DeviceLogin(client, "offerwall");
        var before = f.Inventory(client).VirtualCurrency;
        // The claim carries a currency and an amount but no Credit, and the refusal has to name
        // that missing argument.
        Assert.Contains("Credit", f.ScriptRefused(client, "OfferwallCompleted", new { CurrencyID = "PT", Amount = 1000 }));
        Assert.Equal(before, f.Inventory(client).VirtualCurrency);
    }
}
