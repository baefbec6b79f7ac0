using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>Reward unlocks: the item's condition, its offline unlock cache and its active flag.</summary>
public partial class GameEngineItemDefinition
{
    public const string OfflineCacheKeyPrefix = "RewardOfflineCache_", ActiveKeyPrefix = "ItemActive_";

    bool _active;

    /// <summary>Writing it also stores it under "ItemActive_" and the definition's name.</summary>
    public bool active
    {
        get => _active;
        set
        {
            _active = value;
            Storage?.plist.setBool(ActiveKeyPrefix + assetName, value);
        }
    }

    /// <summary>The name the definition is stored under; definitions are made in code and named by their item id.</summary>
    public string assetName => itemID;

    static GameEngineStorage? Storage => GameEngineStorage.Instance;

    /// <summary>Every definition has a condition once registered, its own or an empty one.</summary>
    protected virtual void PrepareRewardCondition()
    {
        rewardCondition ??= new RewardCondition();
        rewardCondition.item = this;
    }

    /// <summary>Unlocked, or remembered as unlocked on this device for offline play.</summary>
    public bool unlockedOrOfflineCacheUnlocked =>
        unlocked || (itemType != ItemType.AlwaysUnlocked && (Storage?.plist.getBool(OfflineCacheKeyPrefix + itemID, false) ?? false));

    /// <summary>Remembers the unlock for offline play, when the item asks for it, and saves at once.</summary>
    public void SetCacheUnlockForOffline()
    {
        if (!cacheUnlockForOffline) return;
        Log.Info("GameEngineItemDefinition: Save offline unlocked for " + itemID);
        var storage = Storage;
        if (storage == null) return;
        storage.plist.setBool(OfflineCacheKeyPrefix + itemID, true);
        storage.Save();
    }

    public void Sync(int value) => rewardCondition?.Sync(value);

    public bool ShouldSyncItem() =>
        !string.IsNullOrEmpty(itemID) && itemType >= ItemType.Rewardable && rewardCondition?.valueRequired > 0;
}
