using Steelbay.Common;
using static Steelbay.Game.RewardCondition;

namespace Steelbay.Game;

// Reward unlocks: events of one kind counted for every locked item, an item unlocked when its count
// reaches its condition, and the texts and progress of the conditions.
public abstract partial class GameEngineItems<T>
{
    public const string NewRewardAvailableKey = "NewRewardAvailable";

    /// <summary>Raised with each item unlocked by its condition.</summary>
    public event Action<GameEngineItemDefinition>? onItemUnlockedByReward;

    /// <summary>Whether an item was unlocked since the shop last showed it (the stored "NewRewardAvailable").</summary>
    public bool isNewRewardAvailable
    {
        get => GameEngineStorage.Instance?.plist.getBool(NewRewardAvailableKey, false) ?? false;
        set => GameEngineStorage.Instance?.plist.setBool(NewRewardAvailableKey, value);
    }

    /// <summary>
    /// Counts one event of the kind for every item still locked whose condition waits for it, and
    /// unlocks those that reach their count. <paramref name="optionalKey"/> is not read.
    /// </summary>
    public virtual void AccountForReward(RewardConditionType type, string? optionalKey = null)
    {
        // An item without a condition waits for nothing: counting it would unlock it at once.
        if (type == RewardConditionType.NoCondition) return;
        foreach (var definition in items.ToList())
        {
            var condition = definition.rewardCondition;
            if (definition.unlocked || definition.rewardUnlockedInThisSession || condition == null || condition.rewardConditionType != type) continue;
            condition.valueCurrent++;
            if (condition.valueCurrent >= condition.valueRequired) RewardUnlocked(definition, true);
        }
    }

    /// <summary>Grants the item at the backend and marks it unlocked for this run; earned by playing, it also reports its achievement.</summary>
    public virtual void RewardUnlocked(GameEngineItemDefinition definition, bool byPlaying)
    {
        ArgumentNullException.ThrowIfNull(definition);
        Log.Info("GameEngineItemManager: Reward '" + definition.itemID + "' unlocked");
        definition.SetCacheUnlockForOffline();
        EconomyAccount.Current.GrantItem(definition);
        definition.rewardUnlockedInThisSession = true;
        isNewRewardAvailable = true;
        if (definition.itemActivatedOnUnlock) definition.active = true;
        onItemUnlockedByReward?.Invoke(definition);
        if (byPlaying && definition.achievementID != -1) GameEngineGameCenter.Instance?.UnlockAchievement(definition.achievementID);
    }

    /// <summary>The condition's text; with a count above one it is led by "current / required ".</summary>
    public virtual string GetUnlockTextForItem(GameEngineItemDefinition definition)
    {
        var condition = definition?.rewardCondition;
        if (condition == null || condition.rewardConditionType == RewardConditionType.NoCondition) return "";
        if (condition.valueRequired < 2) return condition.unlockDescriptionText;
        return condition.valueCurrent + " / " + condition.valueRequired + " " + condition.unlockDescriptionText;
    }

    /// <summary>How far the condition is, in percent: 100 once unlocked.</summary>
    public virtual float GetUnlockProgressForItem(GameEngineItemDefinition definition)
    {
        if (definition == null) return 0f;
        if (definition.unlocked) return 100f;
        var condition = definition.rewardCondition;
        // No count to reach is no progress to show (and no division by zero).
        if (condition == null || condition.rewardConditionType == RewardConditionType.NoCondition || condition.valueRequired <= 0) return 0f;
        return 100f / condition.valueRequired * condition.valueCurrent;
    }
}
