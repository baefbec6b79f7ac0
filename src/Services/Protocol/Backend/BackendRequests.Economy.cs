using System.Text.Json;

namespace Steelbay.Services.Backend;

// Catalog, stores, inventory, purchases, consuming and receipts. A request names what the player
// wants and what they were shown; whether the catalog version, item, store and price hold is the
// server's to decide.

public sealed record GetCatalogItemsRequest(string? CatalogVersion) : IBackendRequest<GetCatalogItemsRequest>
{
    public static string Operation => "GetCatalogItems";
    public static bool NeedsSession => true;

    public static GetCatalogItemsRequest Read(RequestReader r) => new(r.OptionalString(nameof(CatalogVersion), BackendLimits.CatalogVersion));
}

public sealed record GetStoreItemsRequest(string StoreId, string? CatalogVersion) : IBackendRequest<GetStoreItemsRequest>
{
    public static string Operation => "GetStoreItems";
    public static bool NeedsSession => true;

    public static GetStoreItemsRequest Read(RequestReader r)
    {
        string? version = r.OptionalString(nameof(CatalogVersion), BackendLimits.CatalogVersion);
        return new(r.RequiredString(nameof(StoreId), 64), version);
    }
}

/// <summary>The session's inventory, balances and recharge times.</summary>
public sealed record GetUserInventoryRequest : IBackendRequest<GetUserInventoryRequest>
{
    public static string Operation => "GetUserInventory";
    public static bool NeedsSession => true;

    public static GetUserInventoryRequest Read(RequestReader r) => new();
}

/// <summary>An item for a virtual currency at the price the player was shown, from a store or the catalog.</summary>
public sealed record PurchaseItemRequest(string ItemId, string VirtualCurrency, int Price, string? StoreId, string? CatalogVersion) : IBackendRequest<PurchaseItemRequest>
{
    public static string Operation => "PurchaseItem";
    public static bool NeedsSession => true;

    public static PurchaseItemRequest Read(RequestReader r)
    {
        string? version = r.OptionalString(nameof(CatalogVersion), BackendLimits.CatalogVersion);
        string itemId = r.RequiredString(nameof(ItemId), 64);
        string currency = r.RequiredString(nameof(VirtualCurrency), 8);
        int price = r.Int(nameof(Price), -1, 0, int.MaxValue);
        if (price < 0) throw RequestReader.Invalid(nameof(Price), "Price is required");
        return new(itemId, currency, price, r.OptionalString(nameof(StoreId), 64), version);
    }
}

public sealed record ConsumeItemRequest(string ItemInstanceId, int ConsumeCount) : IBackendRequest<ConsumeItemRequest>
{
    public static string Operation => "ConsumeItem";
    public static bool NeedsSession => true;

    public static ConsumeItemRequest Read(RequestReader r) =>
        new(r.RequiredString(nameof(ItemInstanceId), 64), r.Int(nameof(ConsumeCount), 1, 1, 1_000_000));
}

/// <summary>
/// A store purchase: the purchase data exactly as the store signed it, its signature, and the local
/// price's ISO currency code and amount in cents (both informative). A missing receipt or signature
/// is the server's refusal of the receipt, not of the request's shape.
/// </summary>
public sealed record ValidateAndroidReceiptRequest(string ReceiptJson, string Signature, string CurrencyCode, uint PurchasePrice)
    : IBackendRequest<ValidateAndroidReceiptRequest>
{
    public static string Operation => "ValidateAndroidReceipt";
    public static bool NeedsSession => true;

    public static ValidateAndroidReceiptRequest Read(RequestReader r) =>
        new(r.OptionalString(nameof(ReceiptJson), 8192) ?? "", r.OptionalString(nameof(Signature), 2048) ?? "", r.OptionalString(nameof(CurrencyCode), 8) ?? "",
            // Never refused: the backend charges the catalog's price and has no use for this one.
            r.Any(nameof(PurchasePrice)) is { ValueKind: JsonValueKind.Number } price && price.TryGetUInt32(out uint cents) ? cents : 0);
}
