/*
 * Checks how counted game events turn into unlocked items. AccountForReward raises the count of
 * each registered, still locked item whose condition has the given type; an item that reaches
 * valueRequired is granted through the account and announced by onItemUnlockedByReward. Items must
 * therefore be added to the EconomyRun before the events are counted. Other tests call
 * RewardUnlocked directly to see what an unlock stores and reports, or read a condition back as
 * text and percentage.
 */
using Steelbay.Common;
using Steelbay.Game;
using Steelbay.Services.Backend;
using static Steelbay.Game.RewardCondition;

namespace Steelbay.Game.Tests;

public class RewardUnlockTests
{
    /// <summary>
    /// Registers the item as well as building it, so the order of these calls is the registration
    /// order that decides the order of unlocks.
    /// </summary>
    static GameEngineItemDefinition Rewardable(EconomyRun run, string id, RewardConditionType type, int required, string text = "games played") =>
        run.Add(new GameEngineItemDefinition
        {
            itemID = id,
            itemType = GameEngineItemDefinition.ItemType.Rewardable,
            rewardCondition = new RewardCondition { rewardConditionType = type, valueRequired = required, unlockDescriptionText = text },
        });

    [Theory]
    // required count, events counted -> unlocked by them
    [InlineData(1, 1, true)]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, true)]
    public void AnItemUnlocksWhenItsCountReachesItsCondition(int required, int events, bool unlocked)
    {
        using var run = new EconomyRun();
        var item = Rewardable(run, "badge", RewardConditionType.GamesPlayed, required);
        // Waits for a different kind of event. Its count must stay at 0, which shows that events
        // are matched by type.
        var other = Rewardable(run, "other", RewardConditionType.WatchVideo, 1);
        var unlockedNow = new List<string>();
        run.Registry.onItemUnlockedByReward += d => unlockedNow.Add(d.itemID);
        for (int i = 0; i < events; i++) run.Registry.AccountForReward(RewardConditionType.GamesPlayed);

        Assert.Equal(unlocked, item.rewardUnlockedInThisSession);
        Assert.Equal(unlocked ? new[] { "badge" } : Array.Empty<string>(), run.Account.Granted);
        Assert.Equal(unlocked ? new[] { "badge" } : Array.Empty<string>(), unlockedNow);
        Assert.Equal(0, other.rewardCondition!.valueCurrent);
        // The condition was created without an item; registration links it back to its owner.
        Assert.Same(item, item.rewardCondition!.item);
        // Once unlocked in this run it is counted no more.
        run.Registry.AccountForReward(RewardConditionType.GamesPlayed);
        // With 3 required and 2 counted, this extra event still counts and brings the value to 3.
        // In the unlocked cases the value stays where the unlock left it.
        Assert.Equal(unlocked ? events : events + 1, item.rewardCondition.valueCurrent);
    }

    [Fact]
    public void OneEventUnlocksEveryItemItCompletesInRegistrationOrder()
    {
        using var run = new EconomyRun();
        Rewardable(run, "second", RewardConditionType.TutorialFinished, 1);
        // Needs two events and sits between two items that need one, so the first event must skip
        // it without stopping. The ids also contradict the order, so sorting by name would fail.
        Rewardable(run, "later", RewardConditionType.TutorialFinished, 2);
        Rewardable(run, "first", RewardConditionType.TutorialFinished, 1);
        var unlockedNow = new List<string>();
        run.Registry.onItemUnlockedByReward += d => unlockedNow.Add(d.itemID);

        run.Registry.AccountForReward(RewardConditionType.TutorialFinished, "ignored");
        Assert.Equal(new[] { "second", "first" }, unlockedNow);
        run.Registry.AccountForReward(RewardConditionType.TutorialFinished);
        Assert.Equal(new[] { "second", "first", "later" }, unlockedNow);
        // Each item is granted once: the second event does not grant the first two again.
        Assert.Equal(new[] { "second", "first", "later" }, run.Account.Granted);
    }

    [Fact]
    public void ItemsAlreadyUnlockedOrWithoutAConditionAreNeverCounted()
    {
        using var run = new EconomyRun();
        var always = run.Add(new GameEngineItemDefinition
        {
            itemID = "always", itemType = GameEngineItemDefinition.ItemType.AlwaysUnlocked,
            rewardCondition = new RewardCondition { rewardConditionType = RewardConditionType.GamesPlayed, valueRequired = 1 },
        });
        var owned = Rewardable(run, "owned", RewardConditionType.GamesPlayed, 1);
        // Holding an instance is what makes this item count as unlocked, although its own
        // condition was never met.
        owned.AddInstance(new ItemInstance { ItemInstanceId = "i1", ItemId = "owned" });
        var plain = run.Add(new GameEngineItemDefinition { itemID = "plain" });

        run.Registry.AccountForReward(RewardConditionType.GamesPlayed);
        // An event of type NoCondition must not advance the item that was given no condition.
        run.Registry.AccountForReward(RewardConditionType.NoCondition);
        Assert.Empty(run.Account.Granted);
        Assert.Equal((0, 0, 0), (always.rewardCondition!.valueCurrent, owned.rewardCondition!.valueCurrent, plain.rewardCondition!.valueCurrent));
        Assert.False(run.Registry.isNewRewardAvailable);
    }

    /// <summary>
    /// An achievement is asked for only when an index is set and the unlock came by playing: -1 by
    /// playing asks for none, and so does 3 when not by playing. Caching and activation each follow
    /// their own flag on the item.
    /// </summary>
    [Theory]
    // offline cache, activated on unlock, achievement, by playing -> offline key stored, active, achievement asked for
    [InlineData(false, false, -1, true, false, false, false)]
    [InlineData(true, true, 3, true, true, true, true)]
    [InlineData(false, false, 3, false, false, false, false)]
    public void AnUnlockGrantsStoresAndReportsWhatTheItemAsksFor(bool cache, bool activate, int achievement, bool byPlaying,
        bool offlineKey, bool active, bool achievementAsked)
    {
        using var run = new EconomyRun();
        var item = run.Add(new GameEngineItemDefinition
        {
            itemID = "badge", cacheUnlockForOffline = cache, itemActivatedOnUnlock = activate, achievementID = achievement,
        });
        var storage = GameEngineStorage.Instance!;
        // Called directly, so no condition or count is involved.
        run.Registry.RewardUnlocked(item, byPlaying);

        Assert.Contains("GameEngineItemManager: Reward 'badge' unlocked", run.Game.Lines(LogLevel.Info));
        Assert.Equal(new[] { "badge" }, run.Account.Granted);
        Assert.True(item.rewardUnlockedInThisSession);
        // This key is stored for every unlock, unlike the offline key below, which is written only
        // if the item asks for it.
        Assert.True(storage.plist.getBool(GameEngineItems<Items>.NewRewardAvailableKey, false));
        Assert.True(run.Registry.isNewRewardAvailable);
        Assert.Equal(offlineKey, storage.plist.getBool("RewardOfflineCache_badge", false));
        Assert.Equal(offlineKey, run.Game.Lines(LogLevel.Info).Contains("GameEngineItemDefinition: Save offline unlocked for badge"));
        // The grant to the fake account adds no instance to the item, so only the stored offline
        // key can make this true.
        Assert.Equal(offlineKey, item.unlockedOrOfflineCacheUnlocked);
        Assert.Equal(active, item.active);
        Assert.Equal(active, storage.plist.getBool("ItemActive_badge", false));
        // The shipped build names no achievements, so asking for one is logged as not set.
        Assert.Equal(achievementAsked, run.Game.Lines(LogLevel.Warning).Any(l => l.Contains("Can't unlock achievement index 3")));
    }

    /// <summary>
    /// The counter appears only when more than one event is required: 2 of 5 reads "2 / 5" and
    /// gives 40 percent, while 0 of 1 shows the bare text. An unlocked item is at 100 percent even
    /// though its text still says 2 / 5. A requirement of 0 gives 0 percent instead of dividing by
    /// zero.
    /// </summary>
    [Theory]
    // condition, required, current, unlocked -> text, percent
    [InlineData(RewardConditionType.NoCondition, 0, 0, false, "", 0f)]
    [InlineData(RewardConditionType.GamesPlayed, 1, 0, false, "games played", 0f)]
    [InlineData(RewardConditionType.GamesPlayed, 5, 2, false, "2 / 5 games played", 40f)]
    [InlineData(RewardConditionType.GamesPlayed, 5, 2, true, "2 / 5 games played", 100f)]
    [InlineData(RewardConditionType.WatchVideo, 0, 0, false, "games played", 0f)]
    public void TheConditionReadsAsTextAndProgress(RewardConditionType type, int required, int current, bool unlocked, string text, float percent)
    {
        using var run = new EconomyRun();
        var item = Rewardable(run, "badge", type, required);
        // Sets the count directly, without events, so reaching a value here does not go through
        // AccountForReward.
        item.Sync(current);
        if (unlocked) item.AddInstance(new ItemInstance { ItemInstanceId = "i1", ItemId = "badge" });
        Assert.Equal((text, percent), (run.Registry.GetUnlockTextForItem(item), run.Registry.GetUnlockProgressForItem(item)));
        // Depends on the requirement alone: an item with a count of 0, or one already unlocked, is
        // still to be synced.
        Assert.Equal(required > 0, item.ShouldSyncItem());
    }

    [Fact]
    public void RegistrationClearsTheActiveFlagWithoutStoringIt()
    {
        using var run = new EconomyRun();
        var storage = GameEngineStorage.Instance!;
        // Stored before the item is added, so that registration meets an existing value.
        storage.plist.setBool("ItemActive_badge", true);
        var item = run.Add(new GameEngineItemDefinition { itemID = "badge" });
        Assert.False(item.active);
        // Only the flag in memory was cleared. If registration saved it too, the stored choice
        // would be lost each time the item is registered.
        Assert.True(storage.plist.getBool("ItemActive_badge", false));
    }
}
