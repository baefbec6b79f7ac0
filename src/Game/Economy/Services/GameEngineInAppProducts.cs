using Steelbay.Services.Store;

namespace Steelbay.Game;

/// <summary>A real-money product of the build: its store id, the type analytics reports, and whether it is consumed.</summary>
public sealed class GameEngineInAppProductDefinition
{
    public string identifier = "";
    public string productTypeTag = "";
    public bool isConsumable = true;
    public bool disablesAds;

    /// <summary>The build configuration's own product records, in their order.</summary>
    public static GameEngineInAppProductDefinition From(InAppProductDefinition definition) => new()
    {
        identifier = definition.id ?? "",
        productTypeTag = definition.type.ToString(),
        isConsumable = definition.type == InAppProductDefinition.ProductType.Consumable,
    };
}

/// <summary>A configured product with what the store said about it (empty until the store answered).</summary>
public sealed class GameEngineInAppPurchaseProduct
{
    public string productIdentifier = "";
    public string title = "";
    public string price = "";
    public string formattedPrice = "";
    public bool isConsumable;
    /// <summary>ISO 4217 code of the local price.</summary>
    public string currencyCode = "";
    public decimal priceDecimal;
}

/// <summary>A purchase or a failure as the purchase events hand it on.</summary>
public sealed class GameEngineInAppPurchaseProductResult
{
    /// <summary>The store's product with its receipt; null when only an id is known.</summary>
    public StoreProduct? product;
    public string productId = "";
    public GameEngineInAppProductDefinition? productDefinition;
    /// <summary>The failure reason's name; empty on success.</summary>
    public string error = "";

    public GameEngineInAppPurchaseProductResult(StoreProduct product)
    {
        this.product = product;
        productId = product?.StoreSpecificId ?? "";
        productDefinition = GameEngineInAppPurchase.Instantiated() ? GameEngineInAppPurchase.Instance?.GetProductDefinitionByIdentifier(productId) : null;
    }

    public GameEngineInAppPurchaseProductResult(StoreProduct product, string error) : this(product) => this.error = error ?? "";

    public GameEngineInAppPurchaseProductResult(string productId)
    {
        this.productId = productId ?? "";
        productDefinition = GameEngineInAppPurchase.Instantiated() ? GameEngineInAppPurchase.Instance?.GetProductDefinitionByIdentifier(this.productId) : null;
    }
}
