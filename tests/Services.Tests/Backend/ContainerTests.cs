/*
 * Follows a catalog container from loading to purchase. WithItem splices one item into a temporary
 * copy of the shipped catalog and loads it, so each test states only the item it is about. The
 * purchase tests give that content to a fixture, log in, and compare the inventory before and
 * after buying. The last test expects loading itself to refuse a container that is not valid.
 */
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

/// <summary>Catalog containers: read and checked with the content, opened by the ledger where they are granted.</summary>
public class ContainerTests
{
    static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Content", "Backend");

    /// <summary>The shipped content with one more catalog item, loaded from a copy of the folder.</summary>
    static BackendContent WithItem(string itemJson)
    {
        string folder = Directory.CreateTempSubdirectory("steelbay-container-").FullName;
        try
        {
            foreach (var path in Directory.GetFiles(Shipped)) File.Copy(path, Path.Combine(folder, Path.GetFileName(path)));
            string catalog = Path.Combine(folder, BackendContent.CatalogFile);
            string text = File.ReadAllText(catalog);
            // Finds the point just after the opening bracket of the first "Items" list. The search
            // depends on the file's exact spacing, and the comma added below relies on another
            // item following.
            int items = text.IndexOf("\"Items\": [", StringComparison.Ordinal) + "\"Items\": [".Length;
            File.WriteAllText(catalog, text[..items] + itemJson + "," + text[items..]);
            // The finally deletes the copy as soon as this returns or throws, so the content is
            // used when its folder no longer exists.
            return BackendContent.Load(folder);
        }
        finally { Directory.Delete(folder, true); }
    }

    const string Crate = """
        { "ItemId": "crate_x", "ItemClass": "Supply", "Prices": { "PT": 10 },
          "Container": { "Currencies": { "LI": 700 }, "Items": [ "wpn_laser_l" ] } }
        """;

    [Fact]
    public void AContainerIsOpenedWhereItIsGranted()
    {
        var content = WithItem(Crate);
        var crate = content.Catalog["crate_x"];
        Assert.Equal((700u, "wpn_laser_l"), (crate.Container!.ContainedVirtualCurrencies["LI"], crate.Container.ContainedItems.Single()));

        using var f = new BackendFixture(content: content);
        var client = f.NewClient();
        f.DeviceLogin(client, "dev");
        f.ScriptOk(client, "PlayerLogin");
        // The client reads the container with the catalog.
        Assert.Equal(["wpn_laser_l"], f.Ok<CatalogResult>((r, e) => client.GetCatalogItems(r, e)).Catalog.Single(i => i.ItemId == "crate_x").Container!.ContainedItems);

        // Taken after the login script, so that anything the login grants is not counted as part
        // of the purchase.
        var before = f.Inventory(client);
        var bought = f.Ok<PurchaseResult>((r, e) => client.PurchaseItem("crate_x", "PT", 10, null, r, e));
        // The answer lists the container first and then what it held, although only the contents
        // end up in the inventory.
        Assert.Equal(("crate_x", "", "wpn_laser_l"), (bought.Items[0].ItemId, bought.Items[0].ItemInstanceId, bought.Items[1].ItemId));
        var after = f.Inventory(client);
        // The price of 10 PT is taken and the container's 700 LI is added in the same purchase.
        Assert.Equal((before.VirtualCurrency["PT"] - 10, before.VirtualCurrency["LI"] + 700), (after.VirtualCurrency["PT"], after.VirtualCurrency["LI"]));
        // What it held is owned; the container itself is not.
        Assert.Equal(before.Inventory.Count + 1, after.Inventory.Count);
        Assert.DoesNotContain(after.Inventory, i => i.ItemId == "crate_x");
    }

    [Fact]
    public void AContainerThatCannotBeOpenedChargesAndGrantsNothing()
    {
        // It holds itself: opening it never ends, and the write is given up whole.
        var content = WithItem("""{ "ItemId": "crate_loop", "ItemClass": "Supply", "Prices": { "PT": 10 }, "Container": { "Currencies": { "LI": 700 }, "Items": [ "crate_loop" ] } }""");
        using var f = new BackendFixture(content: content);
        var client = f.NewClient();
        f.DeviceLogin(client, "dev");
        f.ScriptOk(client, "PlayerLogin");
        var before = f.Inventory(client);
        // Run is used instead of Ok because an error is the expected outcome here.
        Assert.NotNull(f.Run<PurchaseResult>((r, e) => client.PurchaseItem("crate_loop", "PT", 10, null, r, e)).Error);
        var after = f.Inventory(client);
        // All balances are compared, so neither the 10 PT charge nor 700 LI from any level of
        // opening may remain.
        Assert.Equal(before.VirtualCurrency, after.VirtualCurrency);
        Assert.Equal(before.Inventory.Count, after.Inventory.Count);
    }

    /// <summary>
    /// The cases are an unknown item, an unknown currency, a container with nothing in it, and an
    /// item that is both bundle and container.
    /// </summary>
    [Theory]
    [InlineData("""{ "ItemId": "crate_y", "Container": { "Items": [ "wpn_nothing" ] } }""", "wpn_nothing")]
    [InlineData("""{ "ItemId": "crate_y", "Container": { "Currencies": { "GO": 5 } } }""", "GO")]
    [InlineData("""{ "ItemId": "crate_y", "Container": { } }""", "empty container")]
    [InlineData("""{ "ItemId": "crate_y", "Bundle": { "Currencies": { "LI": 1 } }, "Container": { "Currencies": { "LI": 1 } } }""", "only one")]
    public void ABrokenContainerIsRefusedWithTheContent(string item, string named)
    {
        var e = Assert.Throws<InvalidDataException>(() => WithItem(item));
        // The message must give the cause as well as the item that has it, so that a content
        // author can find the entry.
        Assert.Contains(named, e.Message);
        Assert.Contains("crate_y", e.Message);
    }
}
