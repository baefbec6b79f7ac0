/*
 * Checks when an account offer may be shown, how its remaining time is counted and how long it
 * counts as new. The tests fix `GameClock` at `Now`, and `At` builds offers whose times are
 * offsets from that instant, so the boundaries can be hit exactly. The last test sends offers as
 * JSON through `OnUserDataReceived` and follows them from parsing to the counts of available and
 * new offers.
 */
using Steelbay.Engine.Core;
using Steelbay.Game;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

public class OfferTests
{
    static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Positive `expiresIn` lies in the future and positive `postedAgo` in the past. The default of
    /// 7200 seconds puts the posting two hours back, outside the hour in which an offer counts as
    /// new.
    /// </summary>
    static Offer At(double expiresIn, double postedAgo = 7200, string min = "", string max = "", bool redeemed = false) => new()
    {
        Name = "offer",
        ExpireTime = Now.AddSeconds(expiresIn),
        PostedTime = Now.AddSeconds(-postedAgo),
        Redeemed = redeemed,
        Rules = new GameEnginePlayerAccountOfferRules { GameVersionMin = min, GameVersionMax = max },
    };

    /// <summary>
    /// An empty bound sets no limit, and a version equal to a bound passes. "1.2.0" satisfies a
    /// minimum of "1.2", while a bound such as "one" that is no version makes the offer ineligible.
    /// </summary>
    [Theory]
    [InlineData("1.1.9", "1.2", "", false)]
    [InlineData("1.2", "1.2", "", true)]
    [InlineData("1.2.0", "1.2", "", true)]
    [InlineData("1.2", "", "1.2", true)]
    [InlineData("1.2.1", "", "1.2", false)]
    [InlineData("1.5", "1.2", "2.0", true)]
    [InlineData("1.5", "one", "", false)]
    public void EligibilityFollowsTheInclusiveVersionBounds(string gameVersion, string min, string max, bool eligible)
    {
        using var g = new AccountGame(gameVersion: gameVersion);
        GameClock.Set(Now);
        Assert.Equal(eligible, At(3600, min: min, max: max).IsEgliable());
    }

    [Fact]
    public void AnOfferCountsDownAndEndsAtItsExpireTime()
    {
        using var g = new AccountGame();
        GameClock.Set(Now);
        // Whole seconds are cut off, not rounded: 0.5 gives 0 and 90.9 gives 90. Zero therefore
        // still means a running offer, and -1 marks one that has ended.
        var soon = At(0.5);
        Assert.Equal(0, soon.ExpiresInSeconds());
        Assert.True(soon.IsEgliable());
        Assert.Equal(90, At(90.9).ExpiresInSeconds());
        // The expire time itself is already outside the offer.
        var ended = At(0);
        Assert.Equal(-1, ended.ExpiresInSeconds());
        Assert.False(ended.IsEgliable());
        Assert.False(At(3600, redeemed: true).IsEgliable());
        // Without rules or a posting time set, a future expire time is enough.
        Assert.True(new Offer { ExpireTime = Now.AddDays(1) }.IsEgliable());
    }

    /// <summary>
    /// The hour is exclusive at its end: 3599 seconds after posting still shows the badge, 3600
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(3599, true)]
    [InlineData(3600, false)]
    [InlineData(0, true)]
    public void TheNewBadgeShowsForAnHourAfterPosting(double postedAgo, bool badge)
    {
        using var g = new AccountGame();
        GameClock.Set(Now);
        Assert.Equal(badge, At(7200, postedAgo: postedAgo).ShouldShowNewBadge());
    }

    [Fact]
    public void OffersArriveWithTheReadOnlyDataAndCountAsNewUntilTheMenuMarksTheShowTime()
    {
        using var g = new AccountGame();
        GameClock.Set(Now);
        // The "O" format keeps the UTC marker and full precision, so the parsed times match the
        // fixed clock.
        string Posted(double agoSeconds) => Now.AddSeconds(-agoSeconds).ToString("O");
        string offers = "[" +
            "{\"Name\": \"a\", \"ExpireTime\": \"" + Now.AddHours(5).ToString("O") + "\", \"PostedTime\": \"" + Posted(600) + "\", \"Width\": 0," +
            " \"InnerAreaColor\": \"#FF000080\", \"Content\": [{\"Currency\": \"PT\", \"Amount\": 50}], \"Purchase\": {\"Inapp\": \"pt_pack_small\"}}," +
            "{\"Name\": \"b\", \"ExpireTime\": \"" + Now.AddHours(5).ToString("O") + "\", \"PostedTime\": \"" + Posted(60) + "\", \"Width\": 420}," +
            "{\"Name\": \"gone\", \"ExpireTime\": \"" + Now.AddHours(-1).ToString("O") + "\", \"PostedTime\": \"" + Posted(9000) + "\"}]";
        var account = g.Account;
        Assert.Null(account.Offers);
        account.OnUserDataReceived(null, new Dictionary<string, UserDataRecord> { ["Offers"] = new() { Value = offers } });

        // The expired offer "gone" stays in the list; only `OffersAvailable` drops it, which gives
        // 2 of 3.
        Assert.Equal(3, account.Offers!.Count);
        var a = account.GetOffer("a")!;
        // A width of 0 is replaced by 350, while the 420 of "b" is kept.
        Assert.Equal(350, a.width);
        Assert.Equal(420, account.GetOffer("b")!.width);
        // The last hex pair is alpha: 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), a.colorInnerArea);
        // "a" names no background colour, so this is the default.
        Assert.Equal(Color.FromHex("#2E2E2EFF"), a.colorBackground);
        Assert.Equal(("PT", 50, "pt_pack_small"), (a.Content![0].Currency, a.Content[0].Amount, a.Purchase!.Inapp));
        Assert.Equal(2, account.OffersAvailable());
        Assert.Equal(2, account.NewOffersAvailable());

        g.RunFrames(60);
        account.MarkOfferShowTime();
        // Marking the show time clears only the new count; both offers remain available.
        Assert.Equal(0, account.NewOffersAvailable());
        Assert.Equal(2, account.OffersAvailable());

        // Read-only data without offers leaves none.
        account.OnUserDataReceived(null, new Dictionary<string, UserDataRecord>());
        // The list was null before any data came in; data without offers makes it empty instead.
        Assert.Empty(account.Offers!);
        Assert.Equal(0, account.OffersAvailable());
    }
}
