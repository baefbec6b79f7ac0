/*
 * Checks the sums that turn experience into a rank, its progress and its league, the test for
 * rewards not yet collected, and the badge that shows the rank. Table builds a rank definition
 * from a list of steps for the pure calculations. WithRank instead fills the game profile's own
 * table and gives the account the experience for a chosen rank, because the reward test reads the
 * rank through the profile. The tests on a table open a TestGame before they build one.
 */
using Steelbay.Game;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

public class RankTableTests
{
    static RankDefinition Table(params int[] steps)
    {
        var table = new RankDefinition { leagues = Leagues() };
        table.UpdateRankDefinition(steps.ToList());
        return table;
    }

    /// <summary>
    /// The bound rankTo is exclusive: ranks up to 4 are Rookie, 5 to 9 Skilled, and from 10 on
    /// Expert.
    /// </summary>
    static List<League> Leagues() => new()
    {
        new League { name = "Rookie", rankTo = 5 },
        new League { name = "Skilled", rankTo = 10 },
        new League { name = "Expert", rankTo = 100 },
    };

    /// <summary>
    /// With steps 0, 100, 200 rank 1 spans 0 to 100, so 50 points are 50 of 100, or 0.5. At 100 the
    /// top rank begins, which has no next one: the need is 0 and the progress full. A first step of
    /// 50 leaves a rank 0 below it, and an empty list puts any experience at rank 1.
    /// </summary>
    [Theory]
    // steps; xp -> rank, relative, needed for next, percent
    [InlineData(new[] { 0, 100, 200 }, 0, 1, 0, 100, 0.0)]
    [InlineData(new[] { 0, 100, 200 }, 50, 1, 50, 100, 0.5)]
    [InlineData(new[] { 0, 100, 200 }, 99, 1, 99, 100, 0.99)]
    [InlineData(new[] { 0, 100, 200 }, 100, 2, 0, 0, 1.0)]
    [InlineData(new[] { 0, 100, 200 }, 150, 2, 50, 0, 1.0)]
    [InlineData(new[] { 50, 100 }, 0, 0, 0, 50, 0.0)]
    [InlineData(new[] { 50, 100 }, 50, 1, 0, 0, 1.0)]
    [InlineData(new int[0], 500, 1, 500, 0, 1.0)]
    public void ExperienceMapsToRankAndProgress(int[] steps, int xp, int rank, int relative, int next, double percent)
    {
        using var game = new TestGame();
        var info = Table(steps).GetRankInfo(xp);
        Assert.Equal(rank, info.rank);
        Assert.Equal(relative, info.xpRelativeToRank);
        Assert.Equal(next, info.xpRequiredForNextRank);
        Assert.Equal(percent, info.xpRequiredForNextRankPercent, 6);
    }

    [Fact]
    public void TheStepsBuildCumulativeRanksWithAnOpenTop()
    {
        using var game = new TestGame();
        // Each entry holds a start and a step. The first step of 0 gives rank 0 no width, so a new
        // player starts at rank 1; the last step, 200, is replaced by the open top.
        Assert.Equal(new[] { new Rank(0, 0), new Rank(0, 100), new Rank(100, RankDefinition.TopRankStep) }, Table(0, 100, 200).ranks);
        // Without steps the editor's list stays; a single editor rank becomes the two-entry fallback.
        var table = new RankDefinition { ranks = new List<Rank> { new(0, 10) } };
        table.UpdateRankDefinition(null);
        Assert.Equal(new[] { new Rank(0, 0), new Rank(0, 0) }, table.ranks);
        // The fallback ranks have no width, so even a large amount stays at rank 1, the highest.
        Assert.Equal(1, table.xpToRank(12345));
        Assert.Equal(1, table.maxRank);
    }

    /// <summary>
    /// Rank 5 is no longer below Rookie's bound of 5 and goes to Skilled. Rank 150 lies above all
    /// bounds and falls to the last league.
    /// </summary>
    [Theory]
    [InlineData(4, "Rookie")]
    [InlineData(5, "Skilled")]
    [InlineData(99, "Expert")]
    [InlineData(150, "Expert")]
    public void ALeagueIsTheFirstWhoseUpperBoundLiesAboveTheRank(int rank, string league)
    {
        using var game = new TestGame();
        Assert.Equal(league, Table(0, 100).GetLeague(rank)!.name);
    }

    static AccountGame WithRank(int rank, int[] normal, int[]? vip = null, bool isVip = false)
    {
        var g = new AccountGame();
        var table = GameProfile.Instance!.rankDefinition;
        // Twenty equal steps let rank n begin at n * 100, so rank 3 needs 300. This works up to
        // rank 19, the top; the assert below catches a higher one.
        table.UpdateRankDefinition(Enumerable.Repeat(100, 20).ToList());
        g.Account.userProfile.userStatistics["XP"] = rank * 100;
        Assert.Equal(rank, g.Account.userProfile.rank);
        if (isVip) GameProfile.Instance.inappPremiumPackages.Add(ProfileTests.Package(3600));
        g.Account.userProfile.userReadOnlyData.RewardsCollected = new PlayerAccountUserReadOnlyDataRewardsCollected
        {
            Normal = normal.ToList(), VIP = vip?.ToList(),
        };
        return g;
    }

    /// <summary>
    /// Rewards begin at rank 2, so rank 1 has none, and ranks 11 and 12 add nothing. The VIP list
    /// counts only for an account with a premium package: there, a missing 3 is enough for true.
    /// The list 3, 3 has as many entries as 2, 3 but still lacks 2.
    /// </summary>
    [Theory]
    [InlineData(1, new int[0], null, false, false)]
    [InlineData(3, new[] { 2 }, null, false, true)]
    [InlineData(3, new[] { 2, 3 }, null, false, false)]
    [InlineData(3, new[] { 2, 3 }, new[] { 2 }, true, true)]
    [InlineData(3, new[] { 2, 3 }, new[] { 2, 3 }, true, false)]
    [InlineData(12, new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10 }, null, false, false)]
    // A rank listed twice does not stand in for another rank's reward.
    [InlineData(3, new[] { 3, 3 }, null, false, true)]
    [InlineData(4, new[] { 1, 2, 3, 4 }, null, false, false)]
    public void AnyProgressRewardCollectableTestsEachRankUpToTen(int rank, int[] normal, int[]? vip, bool isVip, bool expected)
    {
        using var g = WithRank(rank, normal, vip, isVip);
        Assert.Equal(expected, g.Account.userProfile.userReadOnlyData.IsAnyProgressRewardCollectable());
    }

    [Fact]
    public void ARewardIsCollectableUntilItsColumnListsTheRank()
    {
        using var game = new TestGame();
        var data = new PlayerAccountUserReadOnlyData();
        Assert.True(data.IsRewardCollectableForRank(2, false));
        data.RewardsCollected = new PlayerAccountUserReadOnlyDataRewardsCollected { Normal = new() { 2 } };
        Assert.False(data.IsRewardCollectableForRank(2, false));
        Assert.True(data.IsRewardCollectableForRank(2, true));
        // Without the column argument one open column is enough; here VIP still is. Only when both
        // list the rank is nothing left to collect.
        Assert.True(data.IsRewardCollectableForRank(2));
        data.RewardsCollected.VIP = new() { 2 };
        Assert.False(data.IsRewardCollectableForRank(2));
    }

    /// <summary>
    /// The size follows the number of digits: 7 gets 28, while 100 gets 20, as does the placeholder
    /// for no rank.
    /// </summary>
    [Theory]
    [InlineData(7, "7", 28f)]
    [InlineData(100, "100", 20f)]
    [InlineData(null, "---", 20f)]
    public void TheBadgeShowsTheRankWithTheBigFontUpToTwoDigits(int? rank, string text, float size)
    {
        using var game = new TestGame();
        var badge = new GameObject("Badge").AddComponent<RankStatus>();
        badge.labelRank = new GameObject("Label").AddComponent<UiText>();
        badge.imageRank = new GameObject("Image").AddComponent<UiPicture>();
        if (rank is int r) badge.SetRank(r);
        else badge.SetRank();
        Assert.Equal((text, size), (badge.labelRank.Text, badge.labelRank.FontSize));
    }
}
