namespace Steelbay.Services.Backend.Client;

// Catalog, stores, inventory, purchases, consuming and receipts. The backend decides every price and
// grant; what the client sends is only what the player asked for and what it was shown.
public sealed partial class BackendClient
{
    public const string CatalogVersion = "1.0";

    public void GetCatalogItems(Action<CatalogResult>? result, Action<BackendError>? error) =>
        Call(new GetCatalogItemsRequest(CatalogVersion), result, error);

    public void GetStoreItems(string storeId, Action<StoreResult>? result, Action<BackendError>? error) =>
        Call(new GetStoreItemsRequest(storeId, CatalogVersion), result, error);

    /// <summary>The session's inventory, balances and recharge times.</summary>
    public void GetUserInventory(Action<InventoryResult>? result, Action<BackendError>? error) =>
        Call(new GetUserInventoryRequest(), result, error);

    /// <summary>
    /// Buys an item with a virtual currency at the store entry's price (or the catalog's without a
    /// store). The price is the one the player was shown: a different one is refused (1510), a short
    /// balance answers 1059.
    /// </summary>
    public void PurchaseItem(string itemId, string virtualCurrency, int price, string? storeId, Action<PurchaseResult>? result, Action<BackendError>? error) =>
        Call(new PurchaseItemRequest(itemId, virtualCurrency, price, storeId, CatalogVersion), result, error);

    public void ConsumeItem(string itemInstanceId, int consumeCount, Action<ConsumeResult>? result, Action<BackendError>? error) =>
        Call(new ConsumeItemRequest(itemInstanceId, consumeCount), result, error);

    /// <summary>
    /// Hands a store purchase to the backend: the purchase data exactly as the store signed it, its
    /// signature, and the local price's ISO currency code and amount in cents (both informative).
    /// </summary>
    public void ValidateAndroidReceipt(string receiptJson, string signature, string currencyCode, uint purchasePrice, Action<ReceiptResult>? result, Action<BackendError>? error) =>
        Call(new ValidateAndroidReceiptRequest(receiptJson, signature, currencyCode, purchasePrice), result, error);
}
