using System.Globalization;
using Steelbay.Common;
using Steelbay.Services.Analytics;

namespace Steelbay.Game;

/// <summary>
/// The one way the game reports to analytics: design events, store purchases, currency flows and the
/// three custom dimensions, under the game profile's switches. Purchase reports also go to the
/// backend's purchase events. There is no editor here, so only a debug build keeps events back.
/// </summary>
[Template]
public sealed class GameEngineAnalytics : GameEngineSingleton<GameEngineAnalytics>
{
    /// <summary>The analytics log in the data folder.</summary>
    public const string EventFileName = "analytics.jsonl";

    public string customDimension01 = "";
    public string customDimension02 = "";
    public string customDimension03 = "";

    /// <summary>The SDK; null in debug builds.</summary>
    public AnalyticsSdk? sdk;

    static GameProfile? Profile => GameProfile.Instantiated() ? GameProfile.Instance : null;
    static bool disabled => Profile?.disableAnalytics ?? false;
    static bool debugLog => Profile?.debugAnalytics ?? false;
    // Outside an editor every event passes unless the build is a debug one.
    static bool passesSendGate => !(Profile?.isDebugBuild ?? false);

    protected override void OnCreate()
    {
        if (!(Profile?.isDebugBuild ?? false))
        {
            var path = Path.Combine(GameObject.Runtime.Platform.Paths.PersistentDataPath, EventFileName);
            sdk = new AnalyticsSdk(path, () => new DateTimeOffset(GameClock.UtcNow, TimeSpan.Zero));
            var build = GameEngine.buildConfiguration;
            sdk.Initialize(build?.appName ?? "", build?.gameVersion ?? "");
        }
        DesignEvents.Sent += DesignEvent;
        PlayerAccountNeighbours.designEvent = (path, value) =>
        {
            if (value is float v) DesignEvent(path, v);
            else DesignEvent(path);
        };
    }

    protected override void OnDestroyed()
    {
        DesignEvents.Sent -= DesignEvent;
        sdk?.Dispose();
    }

    public void DesignEvent(string path)
    {
        if (disabled) return;
        if (debugLog) Log.Info("GameEngineAnalytics: DesignEvent: " + path);
        if (passesSendGate) sdk?.DesignEvent(path);
    }

    public void DesignEvent(string path, float value)
    {
        if (disabled) return;
        if (debugLog) Log.Info("GameEngineAnalytics: DesignEvent: " + path + " -> " + value.ToString(CultureInfo.InvariantCulture));
        if (passesSendGate) sdk?.DesignEvent(path, value);
    }

    public void PurchaseRequest(string productId)
    {
        if (disabled || !passesSendGate) return;
        DesignEvent("Purchase:Request:" + productId);
    }

    public void PurchaseFailed(string productId, string reason)
    {
        if (disabled) return;
        EconomyAccount.Current.WritePurchaseEvent(false, productId, "IAP, " + reason);
        if (passesSendGate) DesignEvent("Purchase:Failed:" + reason + ":" + productId);
    }

    /// <summary>A purchase the backend accepted: its purchase event, the business event (price in cents) and the design event.</summary>
    public void PurchaseSuccess(GameEngineInAppPurchaseProductResult purchaseResult, string? receipt, string? signature)
    {
        if (disabled || purchaseResult == null) return;
        string productId = purchaseResult.productId;
        string name = productId;
        if (ItemRegistry.Current?.GetItemDefinitionByID(productId) is GameEngineItemDefinition item) name = item.itemName;
        if (debugLog) Log.Info("GameEngineAnalytics: PurchaseSuccess for " + name);
        EconomyAccount.Current.WritePurchaseEvent(true, productId, "IAP, Success");
        if (!passesSendGate) return;
        var product = purchaseResult.product;
        sdk?.BusinessEvent(product?.CurrencyCode ?? "", PriceInCents(product?.Price ?? 0m),
            purchaseResult.productDefinition?.productTypeTag ?? "", name, "Shop", receipt, signature);
        DesignEvent("Purchase:Success:" + productId);
    }

    /// <summary>The local price in cents, cut toward zero (4.99 gives 499, 0.995 gives 99).</summary>
    public static int PriceInCents(decimal price)
    {
        decimal cents = decimal.Truncate(price * 100m);
        return cents > int.MaxValue ? int.MaxValue : cents < int.MinValue ? int.MinValue : (int)cents;
    }

    /// <summary>A currency gain (positive) or spending (negative), named after the item when no names are given.</summary>
    public void VirtualCurrencyChanged(int amount, string currency, GameEngineItemDefinition? item, string? itemType, string? itemName)
    {
        if (disabled) return;
        if (string.IsNullOrEmpty(itemName) && item != null) itemName = !string.IsNullOrEmpty(item.itemAnalyticsName) ? item.itemAnalyticsName : item.itemID;
        if (string.IsNullOrEmpty(itemName))
        {
            Log.Warning("GameEngineAnalytics: UseVirtualCurrency, itemName = null");
            itemName = "Unspecified";
        }
        if (string.IsNullOrEmpty(itemType) && item != null) itemType = !string.IsNullOrEmpty(item.itemAnalyticsType) ? item.itemAnalyticsType : item.itemCategory;
        if (string.IsNullOrEmpty(itemType))
        {
            Log.Warning("GameEngineAnalytics: UseVirtualCurrency, itemType = null");
            itemType = "Unspecified";
        }
        if (debugLog) Log.Info("GameEngineAnalytics: VirtualCurrencyChanged for " + currency + " " + amount + " type: " + itemType + ", item: " + itemName);
        if (!passesSendGate || amount == 0) return;
        sdk?.ResourceEvent(amount > 0 ? ResourceFlow.Source : ResourceFlow.Sink, currency, Math.Abs((float)amount), itemType, itemName);
    }

    /// <summary>One gain per currency the item's bundle grants; the type argument is not read (type and name come from the item).</summary>
    public void AddVirtualCurrency(GameEngineItemDefinition? purchasedItem, string? itemType)
    {
        if (purchasedItem == null || purchasedItem.bundledVirtualCurrencies.Count == 0) return;
        foreach (var (currency, amount) in purchasedItem.bundledVirtualCurrencies)
            VirtualCurrencyChanged(amount > int.MaxValue ? int.MaxValue : (int)amount, currency, purchasedItem, null, null);
    }

    public void SetCustomDimension(int index, string value)
    {
        if (index is < 1 or > 3) return;
        value ??= "";
        ref string stored = ref index == 1 ? ref customDimension01 : ref index == 2 ? ref customDimension02 : ref customDimension03;
        if (stored == value) return;
        stored = value;
        if (disabled) return;
        if (debugLog) Log.Info("GameEngineAnalytics: SetCustomDimension" + index + " -> " + value);
        if (passesSendGate) sdk?.SetCustomDimension(index, value);
    }
}
