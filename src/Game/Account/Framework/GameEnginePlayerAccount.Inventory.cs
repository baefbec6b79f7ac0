using System.Text.Json;
using Steelbay.Common;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>The backend's catalog result with its version; declared for tools, read by nothing here.</summary>
public sealed class GetCatalogItemsResultEx
{
    public List<CatalogItem> Catalog = new();
    public string CatalogVersion = "";
}

// The economy's state side: inventory and balances into the profile and the item registry, rewards,
// consuming, the catalog and the stores named in the title data.
public abstract partial class GameEnginePlayerAccount<T>
{
    public List<GameEngineStore> stores = new();
    public List<GameEngineRewardItem> availableRewards = new();

    /// <summary>Stores what is given in the local profile and raises the inventory, currency and account hooks.</summary>
    public virtual void UpdateLocalEconomy(List<ItemInstance>? inventory, Dictionary<string, int>? balances, Dictionary<string, RechargeTime>? rechargeTimes)
    {
        if (inventory != null)
        {
            userProfile.userInventory = new List<ItemInstance>(inventory);
            OnUserInventoryChanged();
        }
        if (balances != null)
        {
            userProfile.userVirtualCurrency = new Dictionary<string, int>(balances, StringComparer.Ordinal);
            userProfile.userVirtualCurrencyRechargeTimes = rechargeTimes != null
                ? new Dictionary<string, RechargeTime>(rechargeTimes, StringComparer.Ordinal)
                : new Dictionary<string, RechargeTime>(StringComparer.Ordinal);
            OnVirtualCurrencyChanged();
        }
        OnAccountInfoUpdated();
        UpdateOfflineStorage();
    }

    /// <summary>Re-applies the profile's inventory to the item definitions, then raises the inventory hook and refreshes rewards.</summary>
    public virtual void OnUserInventoryChanged()
    {
        var registry = Items.Instance;
        if (registry != null)
        {
            // Used-up instance ids stay remembered, so a consumed non-stackable item stays out.
            registry.RemoveAllInstances();
            foreach (var instance in userProfile.userInventory ?? new List<ItemInstance>())
            {
                if (instance == null) continue;
                registry.GetItemDefinitionByID(instance.ItemId)?.AddInstance(instance);
            }
        }
        OnInventoryUpdated();
        UpdateRewards();
    }

    public void UpdateRewards()
    {
        availableRewards = Items.Instance?.GetAvailableRewardItems() ?? new List<GameEngineRewardItem>();
        if (availableRewards.Count > 0) OnRewardReceived();
    }

    /// <summary>The first reward readable from an available reward item's instance; null when none.</summary>
    public GameEnginePlayerAccountReward? GetPopupableReward()
    {
        if (availableRewards == null || availableRewards.Count == 0) return null;
        foreach (var rewardItem in availableRewards)
            foreach (var instance in rewardItem.instances)
            {
                if (instance.customData == null || instance.customData.Count == 0) continue;
                string json = GameEnginePlayerAccountTitleData.JSONDictionaryToJSONString(instance.customData);
                try
                {
                    var reward = JsonSerializer.Deserialize<GameEnginePlayerAccountReward>(json, CloudScriptValues.Options)
                                 ?? throw new JsonException("the reward is null");
                    reward.itemInstance = instance;
                    reward.itemDefinition = rewardItem;
                    return reward;
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
                {
                    Log.Error("InvalidReward(" + e.Message + "): " + instance.instanceId + ", data: " + json);
                    WriteRewardEvent("RewardInvalid", "player_reward_invalid", instance.instanceId);
                }
            }
        return null;
    }

    public void WriteRewardEvent(string? analyticsName, string? playerEventName, string rewardItem)
    {
        if (!string.IsNullOrEmpty(analyticsName))
            PlayerAccountNeighbours.SendDesignEvent("Reward:" + analyticsName + ":" + rewardItem);
        if (!string.IsNullOrEmpty(playerEventName))
        {
            var body = new Dictionary<string, object?> { ["ItemID"] = rewardItem };
            PlayerAccountNeighbours.AddMenuLocationData(body);
            Backend.WritePlayerEvent(playerEventName, body);
        }
    }

    /// <summary>Uses one unit of the instance, locally and at the backend; a refusal gives the local use back.</summary>
    public virtual void ConsumeItem(GameEngineItemInstance instance, Action? result, Action<GameEnginePlayerAccountError>? error) =>
        Backend.ConsumeItem(instance, result, e => error?.Invoke(FormatError(e)));

    public virtual void UpdateUserInventory() => Backend.UpdateUserInvectory(null, null);

    /// <summary>Nothing grants items this way in this game.</summary>
    public virtual void RewardGrantableItem(GameEngineItemInstance instance, bool reward, Action? result, Action<GameEnginePlayerAccountError>? error) { }

    public virtual void CheckForNotifications(Action? update)
    {
        if (!IsUserLoggedIn()) return;
        ExecuteCloudScript("CheckForNotifications", null, (_, _) => update?.Invoke(), null);
    }

    // ---- Catalog and stores ----
    /// <summary>Reads the catalog, starts filling the stores, then merges the catalog into the definitions.</summary>
    public virtual void UpdateCatalog(Action? result, Action<GameEnginePlayerAccountError>? error, Action<string>? storeUpdated = null)
    {
        Backend.UpdateCatalogItems(
            _ =>
            {
                UpdateStores(storeUpdated);
                OnCatalogItemsReceived();
                result?.Invoke();
            },
            e => error?.Invoke(FormatError(e)));
    }

    public void CreateStores() => stores = new List<GameEngineStore>();

    public GameEngineStore AddStore(string storeID)
    {
        var store = GetStore(storeID);
        if (store != null) return store;
        store = new GameEngineStore(storeID);
        stores.Add(store);
        return store;
    }

    public GameEngineStore? GetStore(string storeID)
    {
        foreach (var s in stores)
            if (s.storeID == storeID) return s;
        return null;
    }

    /// <summary>Gives every store of the title data a new entry list and fills it from the backend, one store at a time.</summary>
    public void UpdateStores(Action<string>? storeUpdated)
    {
        foreach (var storeID in titleData?.Stores ?? new List<string>())
        {
            if (string.IsNullOrEmpty(storeID)) continue;
            var store = AddStore(storeID);
            store.storeItems = new List<GameEngineStoreItem>();
            if (!IsUserLoggedIn()) continue;
            Backend.GetStore(storeID,
                answer => FillStore(store, answer, storeUpdated),
                _ => Log.Warning("GameEnginePlayerAccount: Store '" + storeID + "' not available"));
        }
    }

    void FillStore(GameEngineStore store, StoreResult answer, Action<string>? storeUpdated)
    {
        var registry = Items.Instance;
        // A late answer of an earlier refresh fills the newest list; entries are refilled, never doubled.
        store.storeItems ??= new List<GameEngineStoreItem>();
        foreach (var backendItem in answer.Store ?? new List<StoreItem>())
        {
            if (backendItem == null) continue;
            var definition = registry?.GetItemDefinitionByID(backendItem.ItemId);
            if (definition == null)
            {
                Log.Warning("GameEnginePlayerAccount: Store item '" + backendItem.ItemId + "' for store '" + store.storeID + "' not available in game client");
                continue;
            }
            var entry = store.GetStoreItem(backendItem.ItemId);
            if (entry != null) entry.Set(store, backendItem, definition);
            else store.storeItems.Add(new GameEngineStoreItem(store, backendItem, definition));
        }
        storeUpdated?.Invoke(store.storeID);
    }

    public bool CanPurchaseAnyItemWithVirtualCurrency(IReadOnlyCollection<string>? storeIDs, IReadOnlyCollection<string> currencies)
    {
        foreach (var store in stores)
        {
            if (storeIDs != null && !storeIDs.Contains(store.storeID)) continue;
            if (store.CanPurchaseAnyItemWithVirtualCurrency(null, currencies))
            {
                Log.Info("purchasable in store: " + store.storeID);
                return true;
            }
        }
        return false;
    }

    public bool CanPurchaseAnyItemWithCashVirtualCurrency(IReadOnlyCollection<string>? storeIDs)
    {
        foreach (var store in stores)
        {
            if (storeIDs != null && !storeIDs.Contains(store.storeID)) continue;
            if (store.CanPurchaseAnyItemWithVirtualCurrency(null, listPurchaseCurrencies)) return true;
        }
        return false;
    }
}
