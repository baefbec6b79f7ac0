using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Services.Store;

namespace Steelbay.Game;

/// <summary>
/// Real-money purchases over the device's store: registers the build's products, starts purchases,
/// keeps every purchase the store reports pending until the backend has dealt with its receipt, and
/// reports purchases and failures through two static events. The client never validates a receipt.
/// </summary>
[Template]
public class GameEngineInAppPurchase : GameEngineSingleton<GameEngineInAppPurchase>, IStoreListener
{
    public enum PurchaseProcessingResult { Complete, Pending }

    /// <summary>The engine setting naming the store's signing key file; empty uses the store's own pair.</summary>
    public const string SigningKeySetting = "StoreSigningKeyPem";
    /// <summary>
    /// The environment variable that names the signing key file over the setting, so programs on
    /// separate data folders can sign with the one key a server checks.
    /// </summary>
    public const string SigningKeyVariable = "STEELBAY_STORE_KEY";

    /// <summary>The store's signing key file: the environment's, else the setting's; empty uses the store's own pair.</summary>
    public static string SigningKeyPath(Runtime runtime) =>
        Environment.GetEnvironmentVariable(SigningKeyVariable) is { Length: > 0 } path ? path : runtime.Platform.Settings.GetString(SigningKeySetting, "");
    /// <summary>The store's listing file under the content folder, when the build ships one.</summary>
    public const string ListingFile = "Store/listings.json";

    static readonly RuntimeLocal<Action<GameEngineInAppPurchaseProductResult>?> purchased = new();
    static readonly RuntimeLocal<Action<GameEngineInAppPurchaseProductResult>?> failed = new();
    static readonly RuntimeLocal<Func<IReadOnlyList<GameEngineInAppProductDefinition>>?> definitionSource = new();

    public static event Action<GameEngineInAppPurchaseProductResult>? productPurchasedEvent
    {
        add => purchased.Value += value;
        remove => purchased.Value -= value;
    }

    public static event Action<GameEngineInAppPurchaseProductResult>? productFailedEvent
    {
        add => failed.Value += value;
        remove => failed.Value -= value;
    }

    /// <summary>
    /// The build's products. The build configuration's records are read when nothing else is set;
    /// they carry no analytics type tag of their own, so their kind stands in for it.
    /// </summary>
    public static Func<IReadOnlyList<GameEngineInAppProductDefinition>>? productDefinitions
    {
        get => definitionSource.Value;
        set => definitionSource.Value = value;
    }

    public InAppStore? controller;
    public object? extensions;
    public bool billingSupported;
    public List<GameEngineInAppPurchaseProduct> availableProducts = new();
    public string lastTriedPurchaseProduct = "";
    public List<StoreProduct> pendingPurchases = new();

    IReadOnlyList<GameEngineInAppProductDefinition> Definitions =>
        productDefinitions?.Invoke()
        ?? (GameEngine.buildConfiguration?.inAppProducts ?? Array.Empty<InAppProductDefinition>()).Select(GameEngineInAppProductDefinition.From).ToList();

    /// <summary>The store's own folder: its pending purchases and, unless a key is named, its key pair.</summary>
    public static string StoreDataFolder(Runtime runtime) => Path.Combine(runtime.Platform.Paths.PersistentDataPath, "store");

    /// <summary>The engine setting (1) that adds the failure outcomes to the store's purchase sheet, for developers.</summary>
    public const string FailureOutcomesSetting = "StoreSheetFailureOutcomes";
    /// <summary>The currency the store's prices are in; the catalog's real-money amounts are its cents.</summary>
    public const string StoreCurrency = "USD";

    InAppStore? store;
    List<(string, StoreProductType)> registered = new();
    bool listingFromFile, initializeStarted;
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    protected override void OnCreate()
    {
        pendingPurchases = new List<StoreProduct>();
        PlayerAccountNeighbours.processPendingPurchases = ProcessPendingPurchases;
        PlayerAccountNeighbours.catalogMerged = OnCatalogMerged;
    }

    protected override void OnStart()
    {
        availableProducts = new List<GameEngineInAppPurchaseProduct>();
        registered = new List<(string, StoreProductType)>();
        foreach (var d in Definitions)
        {
            registered.Add((d.identifier, d.isConsumable ? StoreProductType.Consumable : StoreProductType.NonConsumable));
            availableProducts.Add(new GameEngineInAppPurchaseProduct { productIdentifier = d.identifier, isConsumable = d.isConsumable });
        }
        billingSupported = true;
        var runtime = GameObject.Runtime;
        var shipped = ShippedListing();
        listingFromFile = shipped != null;
        store = new InAppStore(runtime, new StoreOptions
        {
            DataFolder = StoreDataFolder(runtime),
            PrivateKeyPemPath = SigningKeyPath(runtime),
            PackageName = GameEngine.buildConfiguration?.bundleID is { Length: > 0 } bundle ? bundle : "com.steelbay.game",
            Listings = shipped ?? (IReadOnlyList<StoreListing>)Array.Empty<StoreListing>(),
            CurrencyCode = StoreCurrency,
            ShowFailureOutcomes = runtime.Platform.Settings.GetInt(FailureOutcomesSetting, 0) == 1,
            Clock = () => new DateTimeOffset(GameClock.UtcNow, TimeSpan.Zero),
        });
        // Without a shipped listing the store waits for the catalog: before it, no title or price is known.
        if (listingFromFile || CatalogKnown()) StartStore();
    }

    /// <summary>The build's own listing file, when it ships one; null otherwise or when it is unreadable.</summary>
    IReadOnlyList<StoreListing>? ShippedListing()
    {
        var file = GameObject.Runtime.Platform.Paths.ContentPath(ListingFile);
        if (file == null || !File.Exists(file)) return null;
        var listed = StoreListing.ReadFile(file, out var error);
        if (error == null) return listed;
        Log.Warning("GameEngineInAppPurchase: store listing " + file + " unreadable: " + error);
        return null;
    }

    /// <summary>Some product of the build already has its catalog price (the catalog was merged before the store started).</summary>
    bool CatalogKnown() =>
        ItemRegistry.Current is Items registry && Definitions.Any(d => registry.GetItemDefinitionByInAppItem(d.identifier)?.catalogPrices.purchaseWithRealCurrency == true);

    void StartStore()
    {
        if (store == null) return;
        if (!listingFromFile) store.UpdateListings(CatalogListings());
        if (initializeStarted) return;
        initializeStarted = true;
        store.Initialize(registered, this);
    }

    /// <summary>
    /// The catalog was merged into the item definitions: the store's listing is built again from it,
    /// so every product shows and charges what the backend will. Also the store's first start.
    /// </summary>
    public void OnCatalogMerged()
    {
        if (store == null || listingFromFile) return;
        StartStore();
        if (controller != null) ReadProducts(controller);
    }

    /// <summary>
    /// A line per product of the build that the catalog sells for real money: the catalog's title,
    /// its amount in the store's currency and what it holds. A product the catalog lacks is not
    /// offered, and said once.
    /// </summary>
    public IReadOnlyList<StoreListing> CatalogListings()
    {
        var registry = ItemRegistry.Current as Items;
        var result = new List<StoreListing>();
        foreach (var d in Definitions)
        {
            if (string.IsNullOrEmpty(d.identifier)) continue;
            var item = registry?.GetItemDefinitionByInAppItem(d.identifier);
            if (item == null || !item.catalogPrices.purchaseWithRealCurrency || item.catalogPrices.purchasePrice <= 0)
            {
                if (reportedMissing.Add(d.identifier))
                    Log.Warning("GameEngineInAppPurchase: no catalog item sells " + d.identifier + " for real money; it is not offered");
                continue;
            }
            result.Add(new StoreListing
            {
                Id = d.identifier,
                Title = item.itemName.Length > 0 ? item.itemName : item.itemID,
                Description = Contents(item),
                CurrencyCode = StoreCurrency,
                Price = item.catalogPrices.purchasePrice / 100m,
            });
        }
        return result;
    }

    /// <summary>The catalog's description, then what the item holds ("350 Platinum, Sprinter").</summary>
    static string Contents(GameEngineItemDefinition item)
    {
        var currencies = PlayerAccount.Instantiated() ? PlayerAccount.Instance?.currencyConfiguration : null;
        var parts = new List<string>();
        foreach (var (code, amount) in item.bundledVirtualCurrencies)
        {
            string name = currencies?.FirstOrDefault(c => c?.shortName == code)?.name is { Length: > 0 } n ? n : code;
            parts.Add(amount.ToString("N0", CultureInfo.InvariantCulture) + " " + name);
        }
        foreach (var bundled in item.bundledItems)
            if (bundled.itemName.Length > 0) parts.Add(bundled.itemName);
        string contents = parts.Count > 0 ? "Contains " + string.Join(", ", parts) : "";
        if (item.itemDescription.Length == 0) return contents;
        return contents.Length == 0 ? item.itemDescription : item.itemDescription + "\n" + contents;
    }

    public virtual void OnInitializeFailed(StoreInitFailure reason)
    {
        // Billing stays "supported" and no controller is kept: purchases answer the missing controller.
        Log.Warning("GameEngineInAppPurchase: store initialisation failed: " + reason);
    }

    public virtual void OnInitialized(InAppStore storeController)
    {
        controller = storeController;
        extensions = null;
        ReadProducts(storeController);
    }

    /// <summary>Each configured product takes the store's texts and price; one the store does not offer keeps none.</summary>
    void ReadProducts(InAppStore storeController)
    {
        foreach (var p in storeController.Products)
        {
            var configured = availableProducts.FirstOrDefault(a => a.productIdentifier == p.Id || a.productIdentifier == p.StoreSpecificId);
            if (configured == null) continue;
            configured.productIdentifier = p.StoreSpecificId;
            configured.title = p.Available ? p.Title : "";
            configured.price = configured.formattedPrice = p.Available ? p.PriceText : "";
            configured.currencyCode = p.Available ? p.CurrencyCode : "";
            configured.priceDecimal = p.Available ? p.Price : 0;
        }
    }

    /// <summary>A purchase the store reports: kept pending (once per product) and handed to the subscribers.</summary>
    public virtual PurchaseProcessingResult ProcessPurchase(StoreProduct product)
    {
        if (pendingPurchases.Any(p => p.StoreSpecificId == product.StoreSpecificId))
        {
            EconomyAccount.Current.WritePurchaseEvent(false, product.StoreSpecificId, "Purchase already processing, ignoring");
            return PurchaseProcessingResult.Pending;
        }
        pendingPurchases.Add(product);
        purchased.Value?.Invoke(new GameEngineInAppPurchaseProductResult(product));
        return PurchaseProcessingResult.Pending;
    }

    public virtual void OnPurchaseFailed(StoreProduct product, StoreFailureReason reason)
    {
        string id = product?.StoreSpecificId ?? "";
        Log.Info("GameEngineInAppPurchase: Purchase failed for " + id + ", reason: " + reason);
        failed.Value?.Invoke(new GameEngineInAppPurchaseProductResult(product!, reason.ToString()));
        GameEngineAnalytics.Instance?.PurchaseFailed(id, reason.ToString());
    }

    void IStoreListener.OnInitialized(InAppStore store) => OnInitialized(store);
    void IStoreListener.OnInitializeFailed(StoreInitFailure reason) => OnInitializeFailed(reason);
    void IStoreListener.ProcessPurchase(StoreProduct product) => ProcessPurchase(product);
    void IStoreListener.OnPurchaseFailed(StoreProduct product, StoreFailureReason reason) => OnPurchaseFailed(product, reason);

    /// <summary>Starts a purchase; false with the reason when it cannot start (nothing is raised then).</summary>
    public bool PurchaseProduct(string productId, out string status)
    {
        if (GetProductByIdentifier(productId) == null)
        {
            status = "Product not available";
            return false;
        }
        if (!billingSupported)
        {
            status = "Billing not supported";
            return false;
        }
        if (controller == null)
        {
            status = "Store controller not initialised";
            return false;
        }
        status = "Purchase handed to the store controller";
        GameEngineAnalytics.Instance?.PurchaseRequest(productId);
        lastTriedPurchaseProduct = productId;
        controller.InitiatePurchase(productId);
        return true;
    }

    public bool PurchaseProduct(int index)
    {
        if (IdentifierAt(index) is string id) return PurchaseProduct(id, out _);
        Log.Warning("GameEngineInAppPurchase: Can't purchase index " + index + ", not set");
        return false;
    }

    /// <summary>The id of the build's product at the index; null outside the list or for an empty id.</summary>
    string? IdentifierAt(int index)
    {
        var list = Definitions;
        return index >= 0 && index < list.Count && !string.IsNullOrEmpty(list[index].identifier) ? list[index].identifier : null;
    }

    /// <summary>The backend has dealt with the purchase: it leaves the pending list and the store completes it.</summary>
    public bool ConfirmPurchase(StoreProduct? product, string productId)
    {
        if (GetProductByIdentifier(productId) == null || !billingSupported || controller == null) return false;
        int index = pendingPurchases.FindIndex(p => p.StoreSpecificId == productId);
        if (index < 0)
        {
            Log.Warning("ConfirmPurchase: " + productId + " not pending. Ignoring");
            return false;
        }
        pendingPurchases.RemoveAt(index);
        if (product != null) controller.ConfirmPendingPurchase(product);
        return true;
    }

    /// <summary>Hands every pending purchase to the subscribers again (they may confirm, and so remove, meanwhile).</summary>
    public void ProcessPendingPurchases()
    {
        foreach (var product in pendingPurchases.ToArray())
        {
            Log.Info("ProcessPendingPurchases: " + product.StoreSpecificId);
            purchased.Value?.Invoke(new GameEngineInAppPurchaseProductResult(product));
        }
    }

    public GameEngineInAppPurchaseProduct? GetProductByIdentifier(string? productId)
    {
        if (string.IsNullOrEmpty(productId)) return null;
        return availableProducts.FirstOrDefault(p => p.productIdentifier == productId);
    }

    public GameEngineInAppProductDefinition? GetProductDefinitionByIdentifier(string productId) =>
        Definitions.FirstOrDefault(d => d.identifier == productId);

    public bool isProductAvailable(string productId) => GetProductByIdentifier(productId) != null;

    public bool isProductAvailable(int index) => IdentifierAt(index) != null;

    public int GetProductIndex(string productId)
    {
        var list = Definitions;
        for (int i = 0; i < list.Count; i++)
            if (list[i].identifier == productId) return i;
        return -1;
    }

    public void RestorePurchases() => lastTriedPurchaseProduct = "";

    public bool ShouldShowInApps()
    {
        bool disabledRemotely = GameEngineAppConfig.Instantiated() && (GameEngineAppConfig.Instance?.appConfig.getBool("Pricing/InAppsDisabled", false) ?? false);
        var build = GameEngine.buildConfiguration;
        return !disabledRemotely && (build?.IsInAppSupported ?? false) && Definitions.Count > 0;
    }

    protected override void OnDestroyed() => store?.Dispose();
}
