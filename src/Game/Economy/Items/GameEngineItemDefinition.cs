using System.Globalization;
using System.Text.Json;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Rendering;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>
/// An item as designed (currency pack, VIP package, supply, offer, reward, mech, weapon), merged at
/// run time with its backend catalog item and holding the instances the inventory reports for its id.
/// This file holds the design data, registration and the catalog merge; instances, purchase tests and
/// content live beside it.
/// </summary>
public partial class GameEngineItemDefinition
{
    public enum ItemType
    {
        AlwaysUnlocked = 0,
        Purchasable = 1,
        Rewardable = 2,
        VideoWatch = 3,
        FacebookLike = 4,
        TwitterLike = 5,
        RateApp = 6,
        Spin = 7,
        Grantable = 8,
        FacebookAccount = 9,
        RechargeGrantable = 10,
        Offer = 11,
        Reward = 12,
        OfferWall = 13,
    }

    public enum ItemAvailable
    {
        Always = 0,
        OwnsInstance = 1,
        DoesntOwnInstance = 2,
        HasVirtualCurrency = 3,
        DoesntOwnInstanceAndHasVirtualCurrency = 4,
        Never = 5,
    }

    public enum CatalogUpload { None = 0, Upload = 1, Protect = 2 }

    // Design data.
    public string itemID = "";
    public string itemName = "";
    public string itemCategory = "";
    public ItemType itemType = ItemType.Purchasable;
    public bool itemIsCloudEnabled;
    public List<string> tags = new();
    public CatalogUpload catalogUpload = CatalogUpload.Protect;
    public GameEngineItemDefinitionBundleContentTemplate bundleContentTemplate = new();
    public GameEngineItemDefinitionContentTemplate[] virtualCurrencyPrices = Array.Empty<GameEngineItemDefinitionContentTemplate>();
    public string itemAnalyticsName = "";
    public string itemAnalyticsType = "";
    public string itemDescription = "";
    public bool showItemDescriptionInShop;
    public Sprite? itemSprite;
    public Sprite? itemSpriteBackground;
    public string itemSpriteText = "";
    public Color itemSpriteTextColor = Color.White;
    /// <summary>The colour a shop tile tints its background with.</summary>
    public Color itemNodeColorOverride = Color.White;
    /// <summary>Template name of the shop tile; a store entry shows in a shop only when this is set.</summary>
    public string templateNodeItem = "";
    public ItemAvailable itemAvailable = ItemAvailable.Always;
    public ItemAvailable itemPurchasable = ItemAvailable.Always;
    /// <summary>Template name of the reward popup's node for the item; empty for the popup's default.</summary>
    public string rewardPopupNodeTemplate = "";
    public RewardCondition? rewardCondition;
    public bool itemActivatedOnUnlock;
    public int achievementID = -1;
    public bool cacheUnlockForOffline;

    // Run-time state.
    public Dictionary<string, object?>? itemCustomStoreData;
    public string consumableCountTemplate = "";
    public string consumablePurchaseCountTemplate = "";
    public string purchaseHint = "";
    public string inappItem = "";
    public GameEnginePlatformFilterKey[]? filter;
    public GameEngineStoreItemPrices catalogPrices = new();
    public Dictionary<string, uint> bundledVirtualCurrencies = new(StringComparer.Ordinal);
    public List<GameEngineItemDefinition> bundledItems = new();
    public bool configurationReceived;
    public List<GameEngineItemInstance> instances = new();
    public int instancesCount;
    public List<string> claimedInstances = new();
    public bool isStackable;
    public CatalogItem? catalogItem;
    public bool rewardUnlockedInThisSession;

    List<GameEngineItemAttribute> _attributes = new();

    public virtual List<GameEngineItemAttribute> attributes
    {
        get => _attributes;
        set => _attributes = value ?? new List<GameEngineItemAttribute>();
    }

    public override string ToString() => GetType().Name + " " + itemID;

    /// <summary>Resets the run-time state at registration; the registry's <c>AddItem</c> calls it.</summary>
    public void InitItem()
    {
        attributes = new List<GameEngineItemAttribute>();
        configurationReceived = false;
        catalogPrices ??= new GameEngineStoreItemPrices();
        catalogPrices.Reset();
        PrepareRewardCondition();
        rewardUnlockedInThisSession = false;
        // The field only: registration stores nothing.
        _active = false;
        tags = new List<string>();
        RemoveAllInstances();
        claimedInstances = new List<string>();
        bundledVirtualCurrencies = new Dictionary<string, uint>(StringComparer.Ordinal);
        bundledItems = new List<GameEngineItemDefinition>();
        ParseAttributes();
    }

    /// <summary>
    /// Merges one backend catalog item. Fields the item does not carry keep their earlier values; the
    /// catalog item and its custom data text are kept unchanged for subclasses that read them after.
    /// </summary>
    public virtual void OnCatalogItemReceived(CatalogItem catalogItem)
    {
        ArgumentNullException.ThrowIfNull(catalogItem);
        catalogPrices.SetFromCatalogItem(catalogItem);

        var bundle = catalogItem.Bundle;
        if (bundle?.BundledVirtualCurrencies != null)
            bundledVirtualCurrencies = new Dictionary<string, uint>(bundle.BundledVirtualCurrencies, StringComparer.Ordinal);

        bundledItems = new List<GameEngineItemDefinition>();
        var registry = ItemRegistry.Current;
        if (bundle?.BundledItems != null)
            foreach (var id in bundle.BundledItems)
                if (registry?.GetItemDefinitionByID(id) is GameEngineItemDefinition bundled) bundledItems.Add(bundled);

        if (!string.IsNullOrEmpty(catalogItem.DisplayName)) itemName = catalogItem.DisplayName;
        if (!string.IsNullOrEmpty(catalogItem.Description)) itemDescription = catalogItem.Description;

        filter = null;
        if (!string.IsNullOrEmpty(catalogItem.CustomData)) ReadCustomData(catalogItem.CustomData);

        tags = catalogItem.Tags != null ? new List<string>(catalogItem.Tags) : new List<string>();
        isStackable = catalogItem.IsStackable;
        configurationReceived = true;
        this.catalogItem = catalogItem;
        ParseAttributes();
    }

    void ReadCustomData(string text)
    {
        var parsed = CatalogJson.ParseObject(text, out var error);
        if (parsed == null)
        {
            // The earlier custom data stays: a broken refresh must not wipe what the shop shows.
            Log.Warning("GameEngineItemDefinition: custom data of " + itemID + " is not a JSON object (" + error + ")");
            return;
        }
        itemCustomStoreData = parsed;
        if (parsed.TryGetValue("Filter", out var f)) filter = ReadFilter(f);
        ReadText(parsed, "InAppItem", ref inappItem);
        ReadText(parsed, "ConsumableCountTemplate", ref consumableCountTemplate);
        ReadText(parsed, "ConsumablePurchaseCountTemplate", ref consumablePurchaseCountTemplate);
        ReadText(parsed, "PurchaseHint", ref purchaseHint);
    }

    void ReadText(Dictionary<string, object?> data, string key, ref string field)
    {
        if (!data.TryGetValue(key, out var value)) return;
        if (value is string s) field = s;
        else Log.Warning("GameEngineItemDefinition: " + key + " of " + itemID + " is not a text; kept '" + field + "'");
    }

    GameEnginePlatformFilterKey[]? ReadFilter(object? value)
    {
        if (value is not List<object?> entries)
        {
            Log.Warning("GameEngineItemDefinition: Filter of " + itemID + " is not a list; no filter");
            return null;
        }
        var keys = new List<GameEnginePlatformFilterKey>();
        foreach (var entry in entries)
        {
            if (entry is not Dictionary<string, object?> e)
            {
                Log.Warning("GameEngineItemDefinition: a Filter entry of " + itemID + " is not an object; skipped");
                continue;
            }
            keys.Add(new GameEnginePlatformFilterKey
            {
                platform = CatalogJson.Text(e, "platform"),
                minVersion = CatalogJson.Text(e, "minVersion"),
                maxVersion = CatalogJson.Text(e, "maxVersion"),
            });
        }
        return keys.ToArray();
    }

    /// <summary>Called last by registration and by every merge; items with attributes call <see cref="ParseAttribute"/> here.</summary>
    public virtual void ParseAttributes() { }

    /// <summary>Reads one attribute from the custom data's "Attributes" and widens the category's range with it.</summary>
    public void ParseAttribute(string attributeName, GameEngineItemAttribute attribute)
    {
        ArgumentNullException.ThrowIfNull(attribute);
        if (!attributes.Contains(attribute)) attributes.Add(attribute);
        if (itemCustomStoreData != null && itemCustomStoreData.TryGetValue("Attributes", out var all) && all is Dictionary<string, object?> map)
        {
            foreach (var (name, entryValue) in map)
            {
                if (name != attributeName || entryValue is not Dictionary<string, object?> entry) continue;
                attribute.value = entry.TryGetValue("Value", out var v) && float.TryParse(CatalogJson.AsText(v), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
                attribute.display = entry.TryGetValue("Display", out var d) && bool.TryParse(CatalogJson.AsText(d), out var b) && b;
                if (entry.TryGetValue("Name", out var n) && n is string shown) attribute.name = shown;
            }
        }
        ItemRegistry.Current?.UpdateMinMax(this, attribute);
    }

    /// <summary>A catalog item made from the design data, for the catalog upload tooling.</summary>
    public CatalogItem GetCatalogItem(string catalogVersion)
    {
        var bundle = new CatalogBundle();
        foreach (var c in bundleContentTemplate?.currencies ?? Array.Empty<GameEngineItemDefinitionContentTemplate>())
            if (!string.IsNullOrEmpty(c?.ID)) bundle.BundledVirtualCurrencies[c.ID] = c.quantity;
        foreach (var i in bundleContentTemplate?.items ?? Array.Empty<GameEngineItemDefinitionContentTemplate>())
            if (!string.IsNullOrEmpty(i?.ID))
                for (uint n = 0; n < i.quantity; n++) bundle.BundledItems.Add(i.ID);
        var prices = new Dictionary<string, uint>(StringComparer.Ordinal);
        foreach (var p in virtualCurrencyPrices ?? Array.Empty<GameEngineItemDefinitionContentTemplate>())
            if (p != null) prices[p.ID] = p.quantity;
        return new CatalogItem
        {
            CatalogVersion = catalogVersion ?? "",
            ItemId = itemID,
            DisplayName = "",
            Tags = new List<string>(),
            Consumable = new CatalogConsumable(),
            Bundle = bundle,
            VirtualCurrencyPrices = prices,
        };
    }
}

/// <summary>The registry the definitions reach for bundle lookups and attribute ranges.</summary>
public interface IItemRegistry
{
    GameEngineItemDefinition? GetItemDefinitionByID(string itemID);
    void UpdateMinMax(GameEngineItemDefinition definition, GameEngineItemAttribute attribute);
}

public static class ItemRegistry
{
    static readonly RuntimeLocal<IItemRegistry?> current = new();

    /// <summary>The registry of this runtime: the one made last.</summary>
    public static IItemRegistry? Current
    {
        get => current.Value;
        set => current.Value = value;
    }
}

/// <summary>JSON of the catalog read as plain values: texts, numbers (long or double), booleans, maps and lists.</summary>
public static class CatalogJson
{
    public static Dictionary<string, object?>? ParseObject(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "empty";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "a " + doc.RootElement.ValueKind;
                return null;
            }
            return (Dictionary<string, object?>)ToValue(doc.RootElement)!;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    public static object? ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Aggregate(new Dictionary<string, object?>(StringComparer.Ordinal), (d, p) => { d[p.Name] = ToValue(p.Value); return d; }),
        JsonValueKind.Array => e.EnumerateArray().Select(ToValue).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    /// <summary>A value shown as text: texts as they are, numbers invariant, booleans lower case.</summary>
    public static string AsText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => JsonSerializer.Serialize(value),
    };

    public static string Text(Dictionary<string, object?> map, string key) => map.TryGetValue(key, out var v) ? AsText(v) : "";
}
