namespace Steelbay.Services.Backend.Server;

// Catalog, stores, inventory, balances, purchases and consuming. The client names what it wants;
// prices, balances and grants are decided here, each change in one transaction.
public sealed partial class BackendService
{
    void RegisterEconomyOperations()
    {
        Register<GetCatalogItemsRequest>((c, q) =>
        {
            CheckCatalogVersion(q.CatalogVersion);
            return new CatalogResult { Catalog = Content.CatalogItems.ToList() };
        });
        Register<GetStoreItemsRequest>((c, q) =>
        {
            CheckCatalogVersion(q.CatalogVersion);
            string storeId = q.StoreId;
            if (!Content.Stores.TryGetValue(storeId, out var entries)) throw new BackendException(BackendErrorCode.ItemNotFound, "No store is named " + Shorten(storeId), "StoreId");
            return new StoreResult { StoreId = storeId, CatalogVersion = BackendContent.CatalogVersion, Store = entries.ToList() };
        });
        Register<GetUserInventoryRequest>((c, q) => ReadInventory(c.Id, c.Now));
        Register<PurchaseItemRequest>((c, q) =>
        {
            CheckCatalogVersion(q.CatalogVersion);
            string itemId = q.ItemId, currency = q.VirtualCurrency;
            int price = q.Price;
            int charged = PriceOf(itemId, currency, q.StoreId);
            // The client's price is only a check that the player saw what they pay.
            if (price != charged) throw new BackendException(BackendErrorCode.WrongPrice, "The price of " + itemId + " is " + charged + " " + currency + ", not " + price, "Price");
            var item = Content.Catalog[itemId];
            return Write(c.Id, (db, tx) =>
            {
                var ledger = new Ledger(Content, db, c.Id, c.Now, canWrite: true);
                try { ledger.Spend(currency, charged); }
                catch (InsufficientFundsException e) { throw new BackendException(BackendErrorCode.InsufficientFunds, e.Message, "VirtualCurrency"); }
                // The game's own rules hold here as in its scripts; a refusal rolls the spending back.
                var rules = new ScriptContext(this, c.Id, c.Now, canWrite: false);
                if (rules.RunIn(db, () => Scripts.CatalogRule?.Invoke(rules, new CatalogGrant(item, q.StoreId, currency, charged))) is { } refusal)
                    throw new BackendException(BackendErrorCode.ItemNotAllowed, refusal, "ItemId");
                return new PurchaseResult { Items = ledger.Grant(itemId, charged, currency) };
            });
        });
        Register<ConsumeItemRequest>((c, q) =>
        {
            int left = Write(c.Id, (db, tx) => new Ledger(Content, db, c.Id, c.Now, canWrite: true).Consume(q.ItemInstanceId, q.ConsumeCount));
            return new ConsumeResult { ItemInstanceId = q.ItemInstanceId, RemainingUses = left };
        });
        RegisterReceiptOperations();
    }

    static void CheckCatalogVersion(string? version)
    {
        if (version != null && version != BackendContent.CatalogVersion)
            throw Invalid("CatalogVersion", "The backend holds the catalog " + BackendContent.CatalogVersion + " only");
    }

    /// <summary>The price charged for an item in a currency: the store entry's own when it has one, else the catalog's.</summary>
    int PriceOf(string itemId, string currency, string? storeId)
    {
        if (!Content.Catalog.TryGetValue(itemId, out var item)) throw new BackendException(BackendErrorCode.ItemNotFound, "The catalog has no item " + Shorten(itemId), "ItemId");
        var prices = item.VirtualCurrencyPrices;
        if (storeId != null)
        {
            if (!Content.Stores.TryGetValue(storeId, out var entries)) throw new BackendException(BackendErrorCode.ItemNotFound, "No store is named " + Shorten(storeId), "StoreId");
            var entry = entries.FirstOrDefault(e => e.ItemId == itemId) ?? throw new BackendException(BackendErrorCode.ItemNotFound, "The store " + storeId + " does not sell " + itemId, "ItemId");
            if (entry.VirtualCurrencyPrices.Count > 0) prices = entry.VirtualCurrencyPrices;
        }
        if (currency == BackendContent.RealMoney || !Content.Currencies.ContainsKey(currency) || !prices.TryGetValue(currency, out uint amount))
            throw new BackendException(BackendErrorCode.InvalidVirtualCurrency, itemId + " is not sold for " + Shorten(currency), "VirtualCurrency");
        return (int)Math.Min(amount, int.MaxValue);
    }

    /// <summary>Grants an item to a player from server code (a reward, a tool); answers the instances made.</summary>
    public List<ItemInstance> GrantItem(string playerId, string itemId) =>
        Write(playerId, (db, tx) =>
        {
            RequirePlayer(db, tx, playerId);
            return new Ledger(Content, db, playerId, Now, canWrite: true).Grant(itemId);
        });

    /// <summary>A player's inventory and balances, for server code and tools.</summary>
    public InventoryResult ReadInventory(string playerId) => ReadInventory(playerId, Now);

    InventoryResult ReadInventory(string playerId, DateTimeOffset now) => Read((db, tx) => new Ledger(Content, db, playerId, now, canWrite: false).Snapshot());
}
