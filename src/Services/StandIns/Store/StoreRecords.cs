using System.Text.Json;
using System.Text.Json.Serialization;

namespace Steelbay.Services.Store;

public enum StoreProductType { Consumable, NonConsumable }

/// <summary>Why a purchase did not go through.</summary>
public enum StoreFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>Why the store could not start.</summary>
public enum StoreInitFailure { PurchasingUnavailable, NoProductsAvailable }

/// <summary>What the store's own listing says about a product: its shop texts and local price.</summary>
public sealed class StoreListing
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
    /// <summary>The price as the store shows it, with its currency sign ("$1.99"); empty formats <see cref="Price"/>.</summary>
    public string PriceText { get; set; } = "";
    /// <summary>ISO 4217 code of the local price; empty is the store's own currency.</summary>
    public string CurrencyCode { get; set; } = "";
    public decimal Price { get; set; }

    /// <summary>A local price as the store writes it: "$4.99", "€4.99", "¥500", else "CHF 4.99".</summary>
    public static string FormatPrice(decimal price, string currencyCode)
    {
        string number = price.ToString(currencyCode == "JPY" ? "0" : "0.00", System.Globalization.CultureInfo.InvariantCulture);
        return currencyCode switch
        {
            "USD" => "$" + number,
            "EUR" => "€" + number,
            "GBP" => "£" + number,
            "JPY" => "¥" + number,
            "" => number,
            _ => currencyCode + " " + number,
        };
    }

    /// <summary>Reads a JSON array of listings; a broken file answers an empty list and the reason.</summary>
    public static List<StoreListing> ReadFile(string path, out string? error)
    {
        error = null;
        try
        {
            var list = JsonSerializer.Deserialize<List<StoreListing>>(File.ReadAllText(path), ReadOptions);
            return list?.Where(l => !string.IsNullOrEmpty(l?.Id)).ToList() ?? new();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            error = e.Message;
            return new();
        }
    }

    static readonly JsonSerializerOptions ReadOptions = new() { PropertyNameCaseInsensitive = true };
}

/// <summary>
/// A product as the store knows it: the app's id and the store's, its kind, the listing's texts and
/// price (empty until the store has answered, and for a product the listing lacks), and the receipt
/// of its latest purchase.
/// </summary>
public sealed class StoreProduct
{
    internal StoreProduct(string id, StoreProductType type)
    {
        Id = id;
        StoreSpecificId = id;
        Type = type;
    }

    public string Id { get; }
    public string StoreSpecificId { get; internal set; }
    public StoreProductType Type { get; }
    public bool Available { get; internal set; }
    public string Title { get; internal set; } = "";
    public string Description { get; internal set; } = "";
    public string PriceText { get; internal set; } = "";
    public string CurrencyCode { get; internal set; } = "";
    public decimal Price { get; internal set; }

    /// <summary>The signed receipt of the latest purchase, as the backend validates it; null before one.</summary>
    public string? Receipt { get; internal set; }
    public string? TransactionId { get; internal set; }

    public override string ToString() => StoreSpecificId;
}

/// <summary>A purchase the app has not confirmed yet, as kept in the store's pending file.</summary>
public sealed class PendingPurchase
{
    [JsonPropertyName("productId")] public string ProductId { get; set; } = "";
    [JsonPropertyName("orderId")] public string OrderId { get; set; } = "";
    [JsonPropertyName("receipt")] public string Receipt { get; set; } = "";
    [JsonPropertyName("purchaseTime")] public long PurchaseTime { get; set; }
}

/// <summary>The store's answers to the app, all on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(InAppStore store);
    void OnInitializeFailed(StoreInitFailure reason);
    /// <summary>A purchase went through (or one left unconfirmed is delivered again); it stays pending until confirmed.</summary>
    void ProcessPurchase(StoreProduct product);
    void OnPurchaseFailed(StoreProduct product, StoreFailureReason reason);
}
