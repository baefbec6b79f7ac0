using Steelbay.Common;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>A backend store as the client holds it: its entries in the backend's order.</summary>
public sealed class GameEngineStore
{
    public string storeID = "";
    public List<GameEngineStoreItem>? storeItems = new();

    public GameEngineStore() { }
    public GameEngineStore(string storeID) { this.storeID = storeID ?? ""; }

    public GameEngineStoreItem? GetStoreItem(string itemID)
    {
        if (storeItems == null) return null;
        foreach (var e in storeItems)
            if (e.itemDefinition?.itemID == itemID) return e;
        return null;
    }

    /// <summary>Some entry (of the comma-separated categories, when given) can be bought now with one of the currencies.</summary>
    public bool CanPurchaseAnyItemWithVirtualCurrency(string? categoryFilter, IReadOnlyCollection<string>? currencies)
    {
        if (storeItems == null) return false;
        foreach (var e in storeItems)
        {
            if (!string.IsNullOrEmpty(categoryFilter) && !GameEngineItemDefinition.NamesPlatform(categoryFilter, e.itemDefinition?.itemCategory ?? "")) continue;
            if (e.CanPurchasableWithVirtualCurrency(currencies)) return true;
        }
        return false;
    }
}

/// <summary>One store entry: the item, the store's own price, its custom data and whether shops show it.</summary>
public class GameEngineStoreItem
{
    public GameEngineItemDefinition itemDefinition = null!;
    public GameEngineStore store = null!;
    public GameEngineStoreItemPrices prices;
    public Dictionary<string, object?> customData = new(StringComparer.Ordinal);
    public bool visible;

    public GameEngineStoreItem(GameEngineStore store, StoreItem backendEntry, GameEngineItemDefinition definition)
    {
        prices = new GameEngineStoreItemPrices();
        visible = true;
        Set(store, backendEntry, definition);
    }

    /// <summary>
    /// Refills the entry. Custom data and visibility come from the backend entry's custom data when it
    /// has any; a refresh without custom data keeps the earlier ones.
    /// </summary>
    public void Set(GameEngineStore store, StoreItem backendEntry, GameEngineItemDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(backendEntry);
        itemDefinition = definition ?? throw new ArgumentNullException(nameof(definition));
        this.store = store;
        // An entry without a price list of its own sells at the catalog's price, as the backend charges it.
        if (backendEntry.VirtualCurrencyPrices is { Count: > 0 } own) prices.SetFromVirtualCurrencyPrices(own);
        else prices.SetFromVirtualCurrencyPrices(definition.catalogItem?.VirtualCurrencyPrices);
        if (!string.IsNullOrEmpty(backendEntry.CustomData))
        {
            var parsed = CatalogJson.ParseObject(backendEntry.CustomData, out var error);
            if (parsed != null) customData = parsed;
            else Log.Warning("GameEngineStoreItem: custom data of " + backendEntry.ItemId + " in " + store?.storeID + " is not a JSON object (" + error + ")");
        }
        customData ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        if (customData.TryGetValue("Visible", out var v)) visible = ReadVisible(v, visible, backendEntry.ItemId);
    }

    // Anything that reads as neither true nor false leaves the entry as it was: hiding it on a typo
    // would take an item off sale, showing it would undo a deliberate hide.
    static bool ReadVisible(object? value, bool current, string itemId)
    {
        if (value is bool b) return b;
        if (value is string s && bool.TryParse(s.Trim(), out var parsed)) return parsed;
        Log.Warning("GameEngineStoreItem: \"Visible\" of " + itemId + " reads as neither true nor false; kept " + current);
        return current;
    }

    public virtual bool IsMaxiumumOwned() => itemDefinition.IsMaxiumumOwned(prices);
    public virtual bool CanPurchasableWithVirtualCurrency(IReadOnlyCollection<string>? currencies) => itemDefinition.CanPurchasableWithVirtualCurrency(prices, currencies);
    public virtual bool IsPurchasableWithVirtualCurrency() => itemDefinition.IsPurchasableWithVirtualCurrency(prices);
    public virtual bool IsPurchasableWithRealCurrency() => itemDefinition.IsPurchasableWithRealCurrency(prices);
    public virtual bool CanPurchaseItem() => itemDefinition.CanPurchaseItem(prices);
    public virtual bool IsFundable() => itemDefinition.IsFundable(prices);
}
