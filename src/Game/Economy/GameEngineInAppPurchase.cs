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

    protected override void OnCreate()
    {
        pendingPurchases = new List<StoreProduct>();
        PlayerAccountNeighbours.processPendingPurchases = ProcessPendingPurchases;
    }

    protected override void OnStart()
    {
        availableProducts = new List<GameEngineInAppPurchaseProduct>();
        var wanted = new List<(string, StoreProductType)>();
        foreach (var d in Definitions)
        {
            wanted.Add((d.identifier, d.isConsumable ? StoreProductType.Consumable : StoreProductType.NonConsumable));
            availableProducts.Add(new GameEngineInAppPurchaseProduct { productIdentifier = d.identifier, isConsumable = d.isConsumable });
        }
        billingSupported = true;
        var runtime = GameObject.Runtime;
        var store = new InAppStore(runtime, new StoreOptions
        {
            DataFolder = StoreDataFolder(runtime),
            PrivateKeyPemPath = runtime.Platform.Settings.GetString(SigningKeySetting, ""),
            PackageName = GameEngine.buildConfiguration?.bundleID is { Length: > 0 } bundle ? bundle : "com.steelbay.game",
            Listings = Listings(),
            Clock = () => new DateTimeOffset(GameClock.UtcNow, TimeSpan.Zero),
        });
        store.Initialize(wanted, this);
    }

    /// <summary>
    /// The store's listing: the build's file when it ships one, else a line per product named after
    /// its item, priced from the catalog's real-money amount (cents) when known, else a placeholder.
    /// </summary>
    IReadOnlyList<StoreListing> Listings()
    {
        var file = GameObject.Runtime.Platform.Paths.ContentPath(ListingFile);
        if (file != null && File.Exists(file))
        {
            var listed = StoreListing.ReadFile(file, out var error);
            if (error != null) Log.Warning("GameEngineInAppPurchase: store listing " + file + " unreadable: " + error);
            else return listed;
        }
        var registry = ItemRegistry.Current as Items;
        var result = new List<StoreListing>();
        foreach (var d in Definitions)
        {
            var item = registry?.GetItemDefinitionByInAppItem(d.identifier);
            decimal price = item?.catalogPrices.purchaseWithRealCurrency == true ? item.catalogPrices.purchasePrice / 100m : 0.99m;
            result.Add(new StoreListing
            {
                Id = d.identifier,
                Title = item != null && item.itemName.Length > 0 ? item.itemName : d.identifier,
                Description = item?.itemDescription ?? "",
                PriceText = "$" + price.ToString("0.00", CultureInfo.InvariantCulture),
                CurrencyCode = "USD",
                Price = price,
            });
        }
        return result;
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
        foreach (var p in storeController.Products)
        {
            if (!p.Available) continue;
            var configured = availableProducts.FirstOrDefault(a => a.productIdentifier == p.Id || a.productIdentifier == p.StoreSpecificId);
            if (configured == null) continue;
            configured.productIdentifier = p.StoreSpecificId;
            configured.title = p.Title;
            configured.price = p.PriceText;
            configured.formattedPrice = p.PriceText;
            configured.currencyCode = p.CurrencyCode;
            configured.priceDecimal = p.Price;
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

    protected override void OnDestroyed() => controller?.Dispose();
}
