using Steelbay.Common;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>
/// One purchase started by a caller, with that caller's callbacks. Each call keeps its own pair, so
/// a second purchase never takes over the first one's outcome.
/// </summary>
public sealed class PlayerAccountPurchase
{
    /// <summary>The store product id of a real-money purchase; empty for a virtual one.</summary>
    public string productId = "";
    public GameEngineItemDefinition? itemDefinition;
    public Action<GameEnginePurchaseItemResult>? success;
    public Action<GameEnginePlayerAccountErrorPurchase>? failed;
    /// <summary>Real seconds since start when it began; the time limit counts from here.</summary>
    public double startedAt;
    public bool finished;
}

// Buying items: for a virtual currency through the backend, for real money through the store, whose
// receipt the backend validates. The backend decides every debit and grant.
public abstract partial class GameEnginePlayerAccount<T>
{
    public const string PurchaseTimeoutCheckMethod = nameof(CheckPurchaseTimeouts);

    /// <summary>
    /// How long a caller waits for a purchase's outcome (its spinner shows meanwhile). Past it the
    /// caller hears "Purchase timed out"; a real-money purchase that completes later is still
    /// validated and granted, only without a callback.
    /// </summary>
    public float purchaseTimeoutSeconds = 120f;

    public List<PlayerAccountPurchase> purchasesInProgress = new();

    double RealNow => GameObject.Runtime.Clock.RealTimeSinceStart;

    PlayerAccountPurchase SetPurchaseCallbacks(string productId, GameEngineItemDefinition? definition,
        Action<GameEnginePurchaseItemResult>? success, Action<GameEnginePlayerAccountErrorPurchase>? failed)
    {
        var purchase = new PlayerAccountPurchase
        {
            productId = productId ?? "", itemDefinition = definition, success = success, failed = failed, startedAt = RealNow,
        };
        purchasesInProgress.Add(purchase);
        return purchase;
    }

    /// <summary>Ends the purchase with success; false when it had already ended (timed out).</summary>
    public bool PerformPurchaseCallback(PlayerAccountPurchase purchase, GameEnginePurchaseItemResult result)
    {
        if (!Finish(purchase)) return false;
        purchase.success?.Invoke(result);
        return true;
    }

    public bool PerformPurchaseCallbackFailed(PlayerAccountPurchase purchase, GameEnginePlayerAccountErrorPurchase error)
    {
        if (!Finish(purchase)) return false;
        purchase.failed?.Invoke(error);
        return true;
    }

    bool Finish(PlayerAccountPurchase purchase)
    {
        if (purchase == null || purchase.finished) return false;
        purchase.finished = true;
        purchasesInProgress.Remove(purchase);
        return true;
    }

    void Fail(PlayerAccountPurchase purchase, string message, bool insufficientFunds = false)
    {
        var e = (GameEnginePlayerAccountErrorPurchase)FormatError(new GameEnginePlayerAccountErrorPurchase(), message);
        e.insufficientFunds = insufficientFunds;
        PerformPurchaseCallbackFailed(purchase, e);
    }

    void Fail(PlayerAccountPurchase purchase, BackendError error)
    {
        var e = (GameEnginePlayerAccountErrorPurchase)FormatError(new GameEnginePlayerAccountErrorPurchase(), error);
        e.insufficientFunds = error.Code == BackendErrorCode.InsufficientFunds;
        PerformPurchaseCallbackFailed(purchase, e);
    }

    /// <summary>The oldest real-money purchase of the product still waiting for its outcome.</summary>
    PlayerAccountPurchase? WaitingPurchase(string productId) =>
        purchasesInProgress.FirstOrDefault(p => !p.finished && p.productId.Length > 0 && p.productId == productId);

    /// <summary>Ends every purchase that waited longer than the time limit.</summary>
    public void CheckPurchaseTimeouts()
    {
        double now = RealNow;
        foreach (var p in purchasesInProgress.ToArray())
            if (!p.finished && now - p.startedAt > purchaseTimeoutSeconds)
            {
                Log.Warning("GameEnginePlayerAccount: purchase of " + (p.productId.Length > 0 ? p.productId : p.itemDefinition?.itemID) + " timed out");
                Fail(p, "Purchase timed out");
            }
    }

    // ---- Entry ----
    /// <summary>Buys a store entry's item at the entry's price.</summary>
    public virtual void PurchaseItem(GameEngineStoreItem? storeItem, Action<GameEnginePurchaseItemResult>? success, Action<GameEnginePlayerAccountErrorPurchase>? failed)
    {
        if (storeItem?.itemDefinition == null || storeItem.prices == null)
        {
            Fail(SetPurchaseCallbacks("", null, success, failed), "Item is not purchasable");
            return;
        }
        if (storeItem.prices.purchaseWithVirtualCurrency)
            PurchaseItemWithVirtualCurrency(SetPurchaseCallbacks("", storeItem.itemDefinition, success, failed), storeItem.itemDefinition, storeItem.prices, storeItem);
        else PurchaseItemWithRealCurrency(storeItem.itemDefinition, success, failed);
    }

    /// <summary>Buys an item at its catalog price, without a store.</summary>
    public virtual void PurchaseItem(GameEngineItemDefinition? definition, Action<GameEnginePurchaseItemResult>? success, Action<GameEnginePlayerAccountErrorPurchase>? failed)
    {
        if (definition == null)
        {
            Fail(SetPurchaseCallbacks("", null, success, failed), "Item is not purchasable - no fit");
            return;
        }
        if (definition.catalogPrices.purchaseWithVirtualCurrency)
            PurchaseItemWithVirtualCurrency(SetPurchaseCallbacks("", definition, success, failed), definition, definition.catalogPrices, null);
        else PurchaseItemWithRealCurrency(definition, success, failed);
    }

    void PurchaseItemWithVirtualCurrency(PlayerAccountPurchase purchase, GameEngineItemDefinition definition,
        GameEngineStoreItemPrices prices, GameEngineStoreItem? storeItem)
    {
        if (!IsItemFundable(definition, prices))
        {
            Fail(purchase, "Insufficient funds", insufficientFunds: true);
            return;
        }
        Backend.PurchaseItem(definition, prices, storeItem,
            _ =>
            {
                PlayerAccountAnalytics.Current?.VirtualCurrencyChanged(-prices.purchasePrice, prices.purchaseCurrencyID, definition, null, null);
                if (purchase.finished) return;
                OnItemPurchased(definition);
                PerformPurchaseCallback(purchase, new GameEnginePurchaseItemResult());
            },
            e => Fail(purchase, e));
    }

    void PurchaseItemWithRealCurrency(GameEngineItemDefinition definition, Action<GameEnginePurchaseItemResult>? success, Action<GameEnginePlayerAccountErrorPurchase>? failed)
    {
        string productId = definition.GetInAppItem();
        if (IsReLoginRequired(false, true))
        {
            PlayerAccountAnalytics.Current?.PurchaseFailed(definition.itemID, "Session already expired");
            Fail(SetPurchaseCallbacks("", definition, success, failed), "Session expired");
            return;
        }
        // The store keeps one purchase of a product open at a time; a second call would only hear the
        // store's refusal, and its outcome could not be told from the first one's.
        if (WaitingPurchase(productId) != null)
        {
            Fail(SetPurchaseCallbacks("", definition, success, failed), "Item is not purchasable: a purchase of it is already in progress");
            return;
        }
        if (!string.IsNullOrEmpty(definition.itemID))
        {
            var body = new Dictionary<string, object?>
            {
                ["Item"] = definition.itemID,
                ["InAppItem"] = productId,
                ["SessionTime"] = SessionSeconds(),
            };
            PlayerAccountNeighbours.AddMenuLocationData(body);
            Backend.WritePlayerEvent("player_realmoney_purchase_invoked", body);
        }
        var purchase = SetPurchaseCallbacks(productId, definition, success, failed);
        string status = "In-app purchases are not available";
        var service = GameEngineInAppPurchase.Instance;
        if (service != null && service.PurchaseProduct(productId, out status))
            return;
        PlayerAccountAnalytics.Current?.PurchaseFailed(definition.itemID, "Item is not purchasable: " + status);
        Fail(purchase, "Item is not purchasable: " + status);
    }

    static int SessionSeconds() => GameEngineStorage.Instantiated() ? GameEngineStorage.Instance?.playedSecondsSession ?? 0 : 0;

    // ---- The store's answers ----
    /// <summary>The store reports a purchase (or hands a pending one again): its receipt goes to the backend.</summary>
    public virtual void OnValidatePurchaseSuccess(GameEngineInAppPurchaseProductResult result)
    {
        if (result == null) return;
        string productId = result.productId;
        var definition = Items.Instance?.GetItemDefinitionByInAppItem(productId);
        WritePurchaseEvent(true, productId, "IAP Store item");
        Backend.ValidateReceipt(result,
            () =>
            {
                WritePurchaseEvent(true, productId, "Validate Success");
                Backend.WritePlayerEvent("player_realmoney_purchase_success", new Dictionary<string, object?> { ["InAppItem"] = productId });
                ConfirmPurchase(result);
                var purchase = WaitingPurchase(productId);
                if (purchase == null) return;
                OnItemPurchased(definition);
                PerformPurchaseCallback(purchase, new GameEnginePurchaseItemResult());
            },
            e =>
            {
                WritePurchaseEvent(false, productId, "Validate failed, " + GameEnginePlayerAccountBackend.ErrorCodeName(e.Code));
                if (SettlesPurchase(e.Code)) ConfirmPurchase(result);
                else Log.Warning("GameEnginePlayerAccount: purchase of " + productId + " stays pending (" + e.Code + ": " + e.Message + ")");
                if (WaitingPurchase(productId) is { } purchase) Fail(purchase, e);
            });
    }

    /// <summary>Answers about the receipt itself, which another try would get again: these leave the pending list.</summary>
    public static bool SettlesPurchase(int code) => BackendErrorCode.SettlingReceiptCodes.Contains(code);

    static void ConfirmPurchase(GameEngineInAppPurchaseProductResult result)
    {
        if (GameEngineInAppPurchase.Instantiated()) GameEngineInAppPurchase.Instance?.ConfirmPurchase(result.product, result.productId);
    }

    /// <summary>The store did not complete the purchase: its caller hears the store's reason; nothing is confirmed.</summary>
    public virtual void OnProductPurchaseFailed(GameEngineInAppPurchaseProductResult result)
    {
        if (result == null) return;
        string reason = string.IsNullOrEmpty(result.error) ? "Unknown error" : result.error;
        WritePurchaseEvent(false, result.productId, "IAP Store item, " + reason);
        if (WaitingPurchase(result.productId) is { } purchase) Fail(purchase, reason);
    }

    /// <summary>The backend's record of a real-money purchase step; nothing is written while logged out.</summary>
    public void WritePurchaseEvent(bool success, string product, string reason)
    {
        if (ErrorOnInvalidState()) return;
        var body = new Dictionary<string, object?>
        {
            ["Item"] = product ?? "",
            ["Result"] = success ? "Success" : "Error",
        };
        if (!string.IsNullOrEmpty(reason)) body["Reason"] = reason;
        body["SessionTime"] = SessionSeconds();
        PlayerAccountNeighbours.AddMenuLocationData(body);
        Backend.WritePlayerEvent("player_realmoney_purchase_result", body);
    }
}
