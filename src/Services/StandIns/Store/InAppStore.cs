using System.Security.Cryptography;
using System.Text.Json;
using Steelbay.Engine.Core;
using Steelbay.Common;

namespace Steelbay.Services.Store;

public sealed class StoreOptions
{
    /// <summary>Where the store keeps its pending purchases (and its key, when none is named).</summary>
    public string DataFolder { get; set; } = "";
    /// <summary>The signing key's PEM file; empty makes or reuses a pair in the data folder.</summary>
    public string? PrivateKeyPemPath { get; set; }
    public string PackageName { get; set; } = "com.steelbay.game";
    /// <summary>The store listing: texts and local prices by product id. Products it lacks are unavailable.</summary>
    public IReadOnlyList<StoreListing> Listings { get; set; } = Array.Empty<StoreListing>();
    /// <summary>Purchase times in the receipts; the wall clock when null.</summary>
    public Func<DateTimeOffset>? Clock { get; set; }
    /// <summary>ISO 4217 code of the store's local prices; a listing without a price text is formatted in it.</summary>
    public string CurrencyCode { get; set; } = "USD";
    /// <summary>A developer's switch: the purchase sheet also offers a button per failure outcome.</summary>
    public bool ShowFailureOutcomes { get; set; }
}

/// <summary>
/// The in-app purchase stand-in: products with the listing's localized texts and prices, a desktop
/// purchase sheet (title, contents, price, buy, cancel; the failure outcomes only for a developer and
/// for tests), signed receipts, and purchases the app has not
/// confirmed kept in the store's own file, delivered again after a restart. One product has at most
/// one unconfirmed purchase. Everything answers on the main thread of its runtime.
/// </summary>
public sealed class InAppStore : IDisposable
{
    public const string PendingFileName = "store-pending.json";

    /// <summary>Failures a developer's sheet offers besides cancel, by button name; tests press them on any sheet.</summary>
    public static readonly IReadOnlyDictionary<string, StoreFailureReason> DialogFailures = new Dictionary<string, StoreFailureReason>
    {
        ["FailDeclined"] = StoreFailureReason.PaymentDeclined,
        ["FailUnavailable"] = StoreFailureReason.PurchasingUnavailable,
        ["FailSignature"] = StoreFailureReason.SignatureInvalid,
        ["FailDuplicate"] = StoreFailureReason.DuplicateTransaction,
        ["FailUnknown"] = StoreFailureReason.Unknown,
    };

    readonly Runtime runtime;
    readonly StoreOptions options;
    readonly List<StoreProduct> products = new();
    readonly List<PendingPurchase> pending = new();
    StoreReceipts? receipts;
    IStoreListener? listener;
    PurchaseDialog? dialog;

    public InAppStore(Runtime runtime, StoreOptions options)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        if (string.IsNullOrEmpty(options.DataFolder)) throw new ArgumentException("the store needs a data folder", nameof(options));
    }

    public bool IsInitialized { get; private set; }
    public IReadOnlyList<StoreProduct> Products => products;
    public IReadOnlyList<PendingPurchase> Pending => pending;
    public string PendingFilePath => Path.Combine(options.DataFolder, PendingFileName);

    /// <summary>The key the backend checks receipts with; null before a successful initialisation.</summary>
    public string? PublicKeyBase64 => receipts?.PublicKeyBase64;

    /// <summary>The product in the dialog, or null when no dialog shows.</summary>
    public StoreProduct? DialogProduct => dialog?.Product;

    /// <summary>The buttons the open sheet shows; empty when none is open.</summary>
    public IReadOnlyCollection<string> DialogButtons => dialog?.ButtonNames ?? (IReadOnlyCollection<string>)Array.Empty<string>();

    public StoreProduct? WithId(string id) => products.FirstOrDefault(p => p.Id == id || p.StoreSpecificId == id);

    /// <summary>
    /// Registers the products and answers the listener on a later frame: initialised when the listing
    /// knows at least one, then every purchase still pending from an earlier run is delivered again.
    /// </summary>
    public void Initialize(IEnumerable<(string id, StoreProductType type)> wanted, IStoreListener storeListener)
    {
        listener = storeListener ?? throw new ArgumentNullException(nameof(storeListener));
        products.Clear();
        foreach (var (id, type) in wanted)
        {
            if (string.IsNullOrEmpty(id) || products.Any(p => p.Id == id)) continue;
            var product = new StoreProduct(id, type);
            Apply(product);
            products.Add(product);
        }
        runtime.MainThread.Post(FinishInitialize);
    }

    /// <summary>
    /// Replaces the listing: registered products take its texts and prices, and a product it lacks
    /// is no longer offered. A store that could not start for want of products starts once one is listed.
    /// </summary>
    public void UpdateListings(IReadOnlyList<StoreListing> listings)
    {
        options.Listings = listings ?? Array.Empty<StoreListing>();
        foreach (var product in products) Apply(product);
        if (!IsInitialized && listener != null && products.Any(p => p.Available)) runtime.MainThread.Post(FinishInitialize);
    }

    void Apply(StoreProduct product)
    {
        var listing = options.Listings.FirstOrDefault(l => l.Id == product.Id);
        product.Available = listing != null;
        product.Title = listing?.Title ?? "";
        product.Description = listing?.Description ?? "";
        product.CurrencyCode = listing == null ? "" : listing.CurrencyCode is { Length: > 0 } code ? code : options.CurrencyCode;
        product.Price = listing?.Price ?? 0;
        product.PriceText = listing == null ? "" : listing.PriceText is { Length: > 0 } text ? text : StoreListing.FormatPrice(listing.Price, product.CurrencyCode);
    }

    void FinishInitialize()
    {
        if (IsInitialized) return;
        try
        {
            receipts ??= StoreReceipts.Open(options.DataFolder, options.PrivateKeyPemPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or CryptographicException)
        {
            Log.Error("InAppStore: no signing key (" + e.Message + "); purchasing is unavailable");
            listener?.OnInitializeFailed(StoreInitFailure.PurchasingUnavailable);
            return;
        }
        if (!products.Any(p => p.Available))
        {
            listener?.OnInitializeFailed(StoreInitFailure.NoProductsAvailable);
            return;
        }
        IsInitialized = true;
        LoadPending();
        listener?.OnInitialized(this);
        foreach (var p in pending.ToArray())
        {
            var product = WithId(p.ProductId);
            if (product == null) continue;
            product.Receipt = p.Receipt;
            product.TransactionId = p.OrderId;
            listener?.ProcessPurchase(product);
        }
    }

    /// <summary>Opens the confirm dialog for the product; refusals reach the listener's failure answer.</summary>
    public void InitiatePurchase(string productId)
    {
        var product = WithId(productId);
        if (!IsInitialized || listener == null)
        {
            Log.Warning("InAppStore: purchase of " + productId + " before the store started");
            return;
        }
        if (product == null || !product.Available)
        {
            Fail(product ?? new StoreProduct(productId ?? "", StoreProductType.Consumable), StoreFailureReason.ProductUnavailable);
            return;
        }
        if (dialog != null || pending.Any(p => p.ProductId == product.Id))
        {
            Fail(product, StoreFailureReason.ExistingPurchasePending);
            return;
        }
        dialog = PurchaseDialog.Open(this, product, options.ShowFailureOutcomes);
    }

    /// <summary>
    /// Answers the open sheet by button name ("Buy", "Cancel", or a key of <see cref="DialogFailures"/>,
    /// which works whether or not the sheet shows that outcome); false when no sheet is open.
    /// </summary>
    public bool PressDialog(string button) => dialog?.Press(button) ?? false;

    internal void DialogAnswered(StoreProduct product, string button)
    {
        dialog = null;
        if (button == "Buy") Complete(product);
        else if (DialogFailures.TryGetValue(button, out var reason)) Fail(product, reason);
        else Fail(product, StoreFailureReason.UserCancelled);
    }

    void Complete(StoreProduct product)
    {
        var now = (options.Clock ?? (() => DateTimeOffset.UtcNow))();
        string orderId = NewOrderId();
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_').TrimEnd('=');
        long ms = now.ToUnixTimeMilliseconds();
        var receipt = receipts!.Sign(options.PackageName, product.StoreSpecificId, orderId, ms, token);
        pending.Add(new PendingPurchase { ProductId = product.Id, OrderId = orderId, Receipt = receipt, PurchaseTime = ms });
        SavePending();
        product.Receipt = receipt;
        product.TransactionId = orderId;
        listener?.ProcessPurchase(product);
    }

    void Fail(StoreProduct product, StoreFailureReason reason) => listener?.OnPurchaseFailed(product, reason);

    /// <summary>The app has dealt with the purchase: it leaves the pending file. False when it was not pending.</summary>
    public bool ConfirmPendingPurchase(StoreProduct product)
    {
        if (product == null) return false;
        int index = pending.FindIndex(p => p.ProductId == product.Id && (product.TransactionId == null || p.OrderId == product.TransactionId));
        if (index < 0) return false;
        pending.RemoveAt(index);
        SavePending();
        return true;
    }

    static string NewOrderId()
    {
        Span<byte> b = stackalloc byte[10];
        RandomNumberGenerator.Fill(b);
        var digits = string.Concat(b.ToArray().Select(x => (x % 10).ToString()));
        return "GPA." + digits[..4] + "-" + digits[4..8] + "-" + digits[8..] + "-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(3)).ToLowerInvariant();
    }

    void LoadPending()
    {
        pending.Clear();
        var path = PendingFilePath;
        if (!File.Exists(path)) return;
        try
        {
            var list = JsonSerializer.Deserialize<List<PendingPurchase>>(File.ReadAllText(path));
            if (list != null) pending.AddRange(list.Where(p => !string.IsNullOrEmpty(p.ProductId) && !string.IsNullOrEmpty(p.Receipt)));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // The purchases inside are paid for: the file is kept aside for support, never dropped silently.
            var aside = path + ".bad";
            Log.Error("InAppStore: pending purchases unreadable (" + e.Message + "); kept as " + aside);
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
        }
    }

    void SavePending()
    {
        try
        {
            UserOnlyFile.Write(PendingFilePath, JsonSerializer.Serialize(pending));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("InAppStore: cannot write pending purchases: " + e.Message);
        }
    }

    public void Dispose()
    {
        dialog?.Close();
        dialog = null;
        receipts?.Dispose();
    }
}
