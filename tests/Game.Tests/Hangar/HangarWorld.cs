using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

/// <summary>
/// A headless game with the game's item definitions registered, the date fixed and a hangar; the
/// inventory and the read-only record are written by the test, as the account would hand them over.
/// </summary>
sealed class HangarWorld : IDisposable
{
    public static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public HangarWorld()
    {
        Game = new TestGame();
        GameClock.Set(Now);
        _ = GameProfile.Instance;
        Hanger = Hanger.Instance!;
    }

    public TestGame Game { get; }

    /// <summary>The shipped catalog's names and upgrade tables merged into the definitions, as at a login.</summary>
    public void MergeShippedCatalog()
    {
        using var catalog = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(TestGame.ShippedContent, "Backend", "Catalog.json")));
        foreach (var item in catalog.RootElement.GetProperty("Items").EnumerateArray())
        {
            string id = item.GetProperty("ItemId").GetString()!;
            Items.Instance!.GetItemDefinitionByID(id)?.OnCatalogItemReceived(new CatalogItem
            {
                ItemId = id,
                DisplayName = item.GetProperty("DisplayName").GetString(),
                CustomData = item.TryGetProperty("CustomData", out var data) ? data.GetRawText() : null,
            });
        }
    }
    public Hanger Hanger { get; }

    /// <summary>Replaces the inventory: (instance id, item id, custom data as key=value pairs).</summary>
    public void Inventory(params (string instance, string item, string data)[] instances)
    {
        Items.Instance!.RemoveAllInstances();
        foreach (var (instance, item, data) in instances)
        {
            var custom = data.Length == 0 ? new Dictionary<string, string>()
                : data.Split(';').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
            Items.Instance.GetItemDefinitionByID(item)!.AddInstance(new ItemInstance { ItemInstanceId = instance, ItemId = item, CustomData = custom });
        }
    }

    /// <summary>Hands the record over as the account does, as read-only data under "Hanger".</summary>
    public void Record(string json) => Hanger.OnUserDataReceived(null, ReadOnly(json));

    public static Dictionary<string, UserDataRecord> ReadOnly(string json) => new() { ["Hanger"] = new UserDataRecord { Value = json } };

    /// <summary>The title data from the shipped backend content.</summary>
    public static PlayerAccountTitleData ShippedTitleData() =>
        CloudScriptValues.Read<PlayerAccountTitleData>(File.ReadAllText(Path.Combine(TestGame.ShippedContent, "Backend", "TitleData.json")), "TitleData")!;

    public void Dispose() => Game.Dispose();
}
