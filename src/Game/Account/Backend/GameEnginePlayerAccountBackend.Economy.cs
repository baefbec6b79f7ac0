using System.Reflection;
using System.Text.Json;
using Steelbay.Common;
using Steelbay.Services.Backend;
using Steelbay.Services.Store;

namespace Steelbay.Game;

// The adapter's economy requests: purchases, receipts, the economy and inventory refreshes, the
// catalog, stores and consuming.
public partial class GameEnginePlayerAccountBackend
{
    static readonly Lazy<Dictionary<int, string>> codeNames = new(() =>
    {
        var names = new Dictionary<int, string>();
        foreach (var field in typeof(BackendErrorCode).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (field.IsLiteral && field.FieldType == typeof(int)) names.TryAdd((int)field.GetRawConstantValue()!, field.Name);
        return names;
    });

    /// <summary>The client's name for a backend code; its decimal number when it has none.</summary>
    public static string ErrorCodeName(int code) => codeNames.Value.TryGetValue(code, out var name) ? name : code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A local price in whole cents, rounded to the nearest cent (0.29 gives 29); negative prices give 0.
    /// </summary>
    public static uint PriceInCents(decimal price)
    {
        decimal cents = Math.Round(price * 100m, MidpointRounding.AwayFromZero);
        if (cents <= 0) return 0;
        return cents >= uint.MaxValue ? uint.MaxValue : (uint)cents;
    }

    PlayerAccount Account => PlayerAccount.Instance!;

    // ---- Purchases ----
    /// <summary>A backend purchase at the given price; the local balance drops by what was charged, then the economy is re-read.</summary>
    public virtual void PurchaseItem(GameEngineItemDefinition definition, GameEngineStoreItemPrices prices, GameEngineStoreItem? storeItem,
        Action<PurchaseResult>? result, Action<BackendError>? error)
    {
        if (NoClient(error)) return;
        backendClient!.PurchaseItem(definition.itemID, prices.purchaseCurrencyID, prices.purchasePrice, storeItem?.store?.storeID,
            purchase =>
            {
                int spent = 0;
                var registry = Items.Instance;
                foreach (var instance in purchase.Items ?? new List<ItemInstance>())
                {
                    if (instance == null) continue;
                    spent += Math.Max(0, instance.UnitPrice);
                    // A currency pack or a container is reported without an instance id: nothing of it is held.
                    if (!string.IsNullOrEmpty(instance.ItemInstanceId)) registry?.GetItemDefinitionByID(instance.ItemId)?.AddInstance(instance);
                }
                if (spent > 0)
                    SetLocalVirtualCurrencyBalance(prices.purchaseCurrencyID, Account.GetVirtualCurrencyBalance(prices.purchaseCurrencyID) - spent);
                UpdateUserEconomy(userProfile, _ => result?.Invoke(purchase), _ => result?.Invoke(purchase));
            },
            e =>
            {
                error?.Invoke(e);
                ShowErrorMessage("PurchaseItem", e);
            });
    }

    public void SetLocalVirtualCurrencyBalance(string currency, int balance)
    {
        userProfile.userVirtualCurrency[currency] = balance;
        Account.OnVirtualCurrencyChanged();
    }

    /// <summary>
    /// Hands a store receipt to the backend. A receipt that is not readable is not sent: the purchase
    /// stays pending (code 0 settles nothing) and the failure is reported.
    /// </summary>
    public virtual void ValidateReceipt(GameEngineInAppPurchaseProductResult result, Action? ok, Action<BackendError>? error)
    {
        if (!IsUserLoggedIn())
        {
            error?.Invoke(GenerateBackendError("User not logged in", PlayerAccountErrorCodes.NotAuthenticated));
            return;
        }
        var platform = GameEngineDevice.Instance?.platform ?? GameEngineDevice.Platform.Android;
        if (platform != GameEngineDevice.Platform.Android)
        {
            // Only the store that signs our receipts is checked by the backend.
            Log.Info(LogPrefix + "ValidateReceipt: Platform not supported");
            var unsupported = GenerateBackendError("Unsupported platform", BackendErrorCode.UnsupportedPlatform);
            error?.Invoke(unsupported);
            ShowErrorMessage("ValidateReceipt", unsupported);
            return;
        }
        var product = result.product;
        var read = StoreReceipt.Read(product?.Receipt);
        if (read == null)
        {
            // Its text never changes, so no later try reads it either: refused as the backend would, it leaves the pending list.
            Log.Error(LogPrefix + "Invalid receipt for " + result.productId + "; refused, not sent");
            error?.Invoke(GenerateBackendError("Invalid receipt", BackendErrorCode.InvalidReceipt));
            return;
        }
        var (receiptJson, signature) = read.Value;
        backendClient!.ValidateAndroidReceipt(receiptJson, signature, product?.CurrencyCode ?? "", PriceInCents(product?.Price ?? 0m),
            _ =>
            {
                var analytics = PlayerAccountAnalytics.Current;
                analytics?.AddVirtualCurrency(Items.Instance?.GetItemDefinitionByInAppItem(result.productId), null);
                analytics?.PurchaseSuccess(result, receiptJson, signature);
                UpdateAccountInfo(userProfile, null, null);
                ok?.Invoke();
            },
            e =>
            {
                error?.Invoke(e);
                ShowErrorMessage("ValidateReceipt", e);
            });
    }

    // ---- Economy refreshes ----
    public virtual void UpdateUserEconomy(GameEnginePlayerAccountProfile profile, Action<CombinedInfo>? result, Action<BackendError>? error)
    {
        if (NoClient(error)) return;
        var info = new InfoRequest { AccountInfo = false, VirtualCurrency = true, Inventory = true };
        backendClient!.GetPlayerCombinedInfo(profile.userPlayerAccountID, info,
            payload =>
            {
                Account.UpdateLocalEconomy(payload.Inventory, payload.VirtualCurrency, payload.VirtualCurrencyRechargeTimes);
                result?.Invoke(payload);
            },
            e =>
            {
                ShowErrorMessage("UpdateUserEconomy", e);
                error?.Invoke(e);
            });
    }

    public virtual void UpdateUserInvectory(Action<InventoryResult>? result, Action<BackendError>? error)
    {
        if (NoClient(error)) return;
        backendClient!.GetUserInventory(
            inventory =>
            {
                Log.Info("UpdateUserInventory: -> ReceviedInventory");
                Account.UpdateLocalEconomy(inventory.Inventory, null, null);
                result?.Invoke(inventory);
            },
            e =>
            {
                ShowErrorMessage("UpdateUserInvectory", e);
                error?.Invoke(e);
            });
    }

    public virtual void UpdateCatalogItems(Action<CatalogResult>? result, Action<BackendError>? error)
    {
        if (NoClient(error) || ErrorIfNotLoggedIn("UpdateCatalogItems", error)) return;
        backendClient!.GetCatalogItems(
            catalog =>
            {
                Account.catalogItems = catalog.Catalog ?? new List<CatalogItem>();
                result?.Invoke(catalog);
            },
            e =>
            {
                ShowErrorMessage("UpdateCatalogItems", e);
                error?.Invoke(e);
            });
    }

    public virtual void GetStore(string storeId, Action<StoreResult>? result, Action<BackendError>? error)
    {
        if (NoClient(error)) return;
        backendClient!.GetStoreItems(storeId, store => result?.Invoke(store), e =>
        {
            error?.Invoke(e);
            ShowErrorMessage("GetStore", e);
        });
    }

    /// <summary>
    /// Uses one unit of the instance locally, then at the backend. When the backend refuses, the
    /// local use is given back, so the player does not lose what the backend still holds.
    /// </summary>
    public virtual void ConsumeItem(GameEngineItemInstance instance, Action? result, Action<BackendError>? error)
    {
        var definition = instance?.itemDefinition;
        if (instance == null || definition == null)
        {
            error?.Invoke(GenerateBackendError("No item instance to consume", BackendErrorCode.InvalidParameters));
            return;
        }
        int index = definition.instances.IndexOf(instance);
        int usesBefore = instance.usageLeft;
        bool claimedBefore = definition.claimedInstances.Contains(instance.instanceId);
        definition.ConsumeInstance(instance);
        if (NoClient(e => GiveBack(e))) return;
        backendClient!.ConsumeItem(instance.instanceId, 1,
            _ =>
            {
                UpdateUserInvectory(null, null);
                result?.Invoke();
            },
            e =>
            {
                GiveBack(e);
                ShowErrorMessage("ConsumeItem", e);
            });

        void GiveBack(BackendError e)
        {
            if (!claimedBefore) definition.claimedInstances.Remove(instance.instanceId);
            instance.usageLeft = usesBefore;
            // An inventory refresh meanwhile already holds the backend's own record of the instance.
            if (index >= 0 && definition.GetItemInstance(instance.instanceId) == null)
                definition.instances.Insert(Math.Min(index, definition.instances.Count), instance);
            definition.instancesCount = definition.instances.Count;
            error?.Invoke(e);
        }
    }
}
