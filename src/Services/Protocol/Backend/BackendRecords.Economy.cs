namespace Steelbay.Services.Backend;

/// <summary>What a catalog item grants when it is bought: currencies and further items.</summary>
public sealed class CatalogBundle
{
    public List<string> BundledItems { get; set; } = new();
    public Dictionary<string, uint> BundledVirtualCurrencies { get; set; } = new();
}

/// <summary>
/// What a container holds: currencies and items that the backend grants in its place when the
/// container is granted, in the same write, so the container itself is never held.
/// </summary>
public sealed class CatalogContainer
{
    public List<string> ContainedItems { get; set; } = new();
    public Dictionary<string, uint> ContainedVirtualCurrencies { get; set; } = new();
}

/// <summary>How a bought item is used up: a number of uses (stackable), or a time after which it expires.</summary>
public sealed class CatalogConsumable
{
    public uint? UsageCount { get; set; }
    /// <summary>Seconds from the purchase until the instance expires.</summary>
    public uint? UsagePeriod { get; set; }
}

/// <summary>One item of the catalog. Prices map a currency code to an amount; "RM" is real money (in cents).</summary>
public sealed class CatalogItem
{
    public string ItemId { get; set; } = "";
    public string? ItemClass { get; set; }
    public string CatalogVersion { get; set; } = "";
    public string? DisplayName { get; set; }
    public string? Description { get; set; }
    public Dictionary<string, uint> VirtualCurrencyPrices { get; set; } = new();
    public CatalogBundle? Bundle { get; set; }
    public CatalogContainer? Container { get; set; }
    public CatalogConsumable? Consumable { get; set; }
    /// <summary>A JSON object as text.</summary>
    public string? CustomData { get; set; }
    public List<string> Tags { get; set; } = new();
    public bool IsStackable { get; set; }
}

public sealed class CatalogResult
{
    public List<CatalogItem> Catalog { get; set; } = new();
}

/// <summary>One entry of a store: the item and the store's own prices.</summary>
public sealed class StoreItem
{
    public string ItemId { get; set; } = "";
    public Dictionary<string, uint> VirtualCurrencyPrices { get; set; } = new();
    /// <summary>A JSON object as text ("Visible", sales texts); null for none.</summary>
    public string? CustomData { get; set; }
}

public sealed class StoreResult
{
    public string StoreId { get; set; } = "";
    public string CatalogVersion { get; set; } = "";
    public List<StoreItem> Store { get; set; } = new();
}

/// <summary>A player's inventory and balances, as scripts return them under "UserInventory" too.</summary>
public sealed class InventoryResult
{
    public List<ItemInstance> Inventory { get; set; } = new();
    public Dictionary<string, int> VirtualCurrency { get; set; } = new();
    public Dictionary<string, RechargeTime> VirtualCurrencyRechargeTimes { get; set; } = new();
}

/// <summary>The instances a purchase or a receipt granted, the bought item's own first.</summary>
public sealed class PurchaseResult
{
    public List<ItemInstance> Items { get; set; } = new();
}

public sealed class ConsumeResult
{
    public string ItemInstanceId { get; set; } = "";
    public int RemainingUses { get; set; }
}

public sealed class ReceiptResult
{
    public string OrderId { get; set; } = "";
    public string ItemId { get; set; } = "";
    public List<ItemInstance> Items { get; set; } = new();
}
