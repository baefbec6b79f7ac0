/*
 * Checks that the shipped backend content and the game's own item definitions describe the same
 * items. One test compares the raw catalog JSON with the definitions without starting a backend.
 * The other runs an embedded backend in process, logs in, steps frames until the stores have
 * arrived, and then reads the stores and definitions the login has filled. Both read the same
 * shipped Backend folder, so a content edit made on one side alone fails here.
 */
using System.Text.Json;
using Steelbay.Common;
using Steelbay.Engine.Platform;
using Steelbay.Game;
using Steelbay.Game.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Game.Tests;

/// <summary>The game's authored items against the backend's shipped catalog and stores.</summary>
public class ShippedItemsTests
{
    /// <summary>
    /// The elements are cloned because a JsonElement is tied to its JsonDocument, which is disposed
    /// on return. ToArray makes the copies while the document is still open.
    /// </summary>
    static JsonElement[] CatalogItems()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestGame.ShippedContent, "Backend", "Catalog.json")));
        return doc.RootElement.GetProperty("Items").EnumerateArray().Select(e => e.Clone()).ToArray();
    }

    /// <summary>
    /// Goes through the catalog item by item, checking the fields that its class has in common with
    /// the definition type, and then compares the two whole lists, so that an item present on one
    /// side only also fails.
    /// </summary>
    [Fact]
    public void EveryCatalogItemHasAnAuthoredDefinitionThatAgreesWithIt()
    {
        using var game = new TestGame();
        var profile = GameProfile.Instance!;
        var registry = Items.Instance!;
        var catalog = CatalogItems();

        foreach (var item in catalog)
        {
            string id = item.GetProperty("ItemId").GetString()!, itemClass = item.GetProperty("ItemClass").GetString()!;
            var data = item.GetProperty("CustomData");
            var definition = registry.GetItemDefinitionByID(id);
            Assert.True(definition != null, id + " has no definition");
            switch (itemClass)
            {
                case "Mech":
                    var mech = Assert.IsType<MechDefinition>(definition);
                    // The template names derive from the item id: mech_bulwark needs the templates
                    // mech_bulwark and mech_bulwarkHanger.
                    Assert.Equal((id, id + "Hanger"), (mech.templateMech, mech.templateMechHanger));
                    Assert.Equal(data.GetProperty("MechType").GetString(), mech.mechType.ToString());
                    var mounts = data.GetProperty("MountPoints").EnumerateObject().ToDictionary(m => m.Name, m => m.Value.GetString());
                    // Walks the game's positions rather than the catalog's names, so a mount
                    // missing on either side fails: the position must be in both or in neither.
                    for (int i = 0; i < PositionCount; i++)
                    {
                        string name = PositionName((MountPointPosition)i);
                        Assert.True(mounts.ContainsKey(name) == mech.HasMountPoint((MountPointPosition)i), id + " at " + name);
                        // The assertion before has shown that the mech has this position too,
                        // which is why its mount point is read without a null check. The size is
                        // compared by the enum member's name.
                        if (mounts.TryGetValue(name, out var size)) Assert.Equal(size, mech.BattleTemplate()!.mountPoints[i]!.mountPointType.ToString());
                    }
                    break;
                case "Weapon":
                    var weapon = Assert.IsType<WeaponDefinition>(definition);
                    // Loads the template as a Weapon, so a name that leads to no such component
                    // fails, not just a blank one.
                    Assert.NotNull(game.Runtime.Templates.Load<Weapon>(weapon.templateWeapon));
                    Assert.Equal((data.GetProperty("MountType").GetString(), data.GetProperty("WeaponType").GetString()),
                        (weapon.weaponMountType.ToString(), weapon.weaponType.ToString()));
                    break;
                default:
                    // The other classes have no rules of their own here; the definition's category
                    // must equal the catalog's class, letter for letter.
                    Assert.Equal(itemClass, definition!.itemCategory);
                    break;
            }
        }
        // Nothing authored that the catalog lacks; the premium packages are its VIP items.
        Assert.Equal(catalog.Select(i => i.GetProperty("ItemId").GetString()).Order(), profile.RegisteredDefinitions().Select(d => d.itemID).Order());
        // Neither side is sorted here, unlike the comparison of all ids, so the premium packages
        // must also stand in the order of the catalog's VIP items.
        Assert.Equal(catalog.Where(i => i.GetProperty("ItemClass").GetString() == "VIP").Select(i => i.GetProperty("ItemId").GetString()),
            profile.inappPremiumPackages.Select(d => d!.itemID));
        Assert.Equal(10, profile.rankDefinition.leagues.Count);
    }

    /// <summary>
    /// Logs in for real against the embedded service and checks that what came back reached the
    /// account's stores and the item registry.
    /// </summary>
    [Fact]
    public void ALoginFillsEveryStoreWithItsItems()
    {
        using var game = new TestGame();
        game.UseBuildSettings("Test", new GameEngineBuildConfiguration { configurationName = "Test", gameVersion = "1.0.0" });
        string content = Path.Combine(TestGame.ShippedContent, "Backend");
        var service = BackendService.OpenEmbedded(game.DataDirectory, content, "shipped-items-secret", null, [new GameScripts()]);
        try
        {
            // The client is given the game's main thread queue, so replies take effect only as
            // frames run; the login needs the frame loop further down to finish.
            GameEnginePlayerAccountBackend.UseBackendClient(new BackendClient(new InProcessBackendTransport(service), game.Runtime.MainThread));
            game.Runtime.Platform.Reachability.Override = InternetReachability.ViaLocalAreaNetwork;
            var account = PlayerAccount.Instance!;
            var backendStores = BackendContent.Load(content).Stores;
            GameEnginePlayerAccountLoginResult? result = null;
            // The error callback does nothing. After a failed login the result stays null, and the
            // not-null assertion reports it once the loop has run out.
            account.Login(r => result = r, _ => { });
            // Waits for the login result and for at least one item in every backend store, at most
            // 600 frames. Running out does not fail here; the assertions that follow decide.
            for (int i = 0; i < 600 && !(result != null && backendStores.Keys.All(s => account.GetStore(s)?.storeItems?.Count > 0)); i++) game.Host.RunFrame();
            Assert.NotNull(result);

            Assert.DoesNotContain(game.Lines(LogLevel.Warning), l => l.Contains("not available in game client"));
            // Compares ids in sequence, so a store must keep the backend's order as well as its
            // contents.
            foreach (var (storeId, entries) in backendStores)
                Assert.Equal(entries.Select(e => e.ItemId), account.GetStore(storeId)!.storeItems!.Select(e => e.itemDefinition.itemID));

            // The catalog's custom data reached the definitions.
            var registry = Items.Instance!;
            var bulwark = (MechDefinition)registry.GetItemDefinitionByID("mech_bulwark")!;
            // Expects 1800 HP at upgrade index 0, five upgrades and four paints.
            Assert.Equal((1800, 5, 4), (bulwark.GetUpgrade(0)!.HP, bulwark.mechUpgradeDefinition.Upgrades.Length, bulwark.mechUpgradeDefinition.Paints.Length));
            var shield = (WeaponDefinition)registry.GetItemDefinitionByID("wpn_shield_l")!;
            Assert.Equal(("Ballistic", 6f), (shield.weaponSpecification.Attributes.ShieldType, shield.weaponSpecification.Attributes.ReloadTime));
            Assert.Equal(1500u, registry.GetItemDefinitionByID("supply_video")!.bundledVirtualCurrencies["LI"]);
            // Same compares references: the lookup by in-app product id must return the very
            // object registered as vip_week, not an equal copy.
            Assert.Same(registry.GetItemDefinitionByID("vip_week"), registry.GetItemDefinitionByInAppItem("steelbay.vip.week"));
        }
        finally
        {
            // Runs before the game is disposed at the end of the method, since the service was
            // opened in that game's data directory. The finally block covers failed assertions
            // too.
            service.CloseIdleConnections();
        }
    }
}
