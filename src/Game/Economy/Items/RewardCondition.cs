namespace Steelbay.Game;

/// <summary>
/// What unlocks a rewardable item: a kind of event, how many of them, and the text that says so. The
/// count lives in memory only and starts at the designed value each run.
/// </summary>
public sealed class RewardCondition
{
    public enum RewardConditionType
    {
        NoCondition = 0,
        LikeFacebook = 1,
        LikeTwitter = 2,
        WatchVideo = 3,
        RateApp = 100,
        TestCondition1 = 101,
        TestCondition2 = 102,
        TestCondition3 = 103,
        GamesPlayed = 104,
        TutorialStarted = 105,
        TutorialFinished = 106,
        OpenedRewardMenu = 107,
    }

    /// <summary>The owning definition; set at registration.</summary>
    public GameEngineItemDefinition? item;
    public RewardConditionType rewardConditionType;
    public string unlockDescriptionText = "";
    public int valueRequired;
    int current;

    public int valueCurrent
    {
        get => current;
        set => current = value;
    }

    public void Sync(int value) => current = value;
}
