/*
 * Checks which title news items a player gets to see and how read marks are kept. `LoggedIn`
 * builds a game whose backend answers `GetTitleNews` with scripted items, logs in and runs frames
 * until those items have arrived. The tests then compare the fetched list, `titleNews`, with the
 * counts from `HasNews` and `HasUnreadNews`, which leave out items the player is not eligible for.
 * Read marks outlast a game only when two games share a data directory, so one test starts two in
 * turn on the same folder.
 */
using Steelbay.Game;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

public class NewsTests
{
    static TitleNewsItem Item(string id, string body) => new() { NewsId = id, Title = "Title " + id, Timestamp = DateTimeOffset.UnixEpoch, Body = body };

    static AccountGame LoggedIn(string gameVersion, string? dataDirectory, params TitleNewsItem[] news)
    {
        var g = new AccountGame(gameVersion: gameVersion, dataDirectory: dataDirectory);
        // The storage file is only written under a key.
        GameEngine.buildConfiguration!.storageKey = "NewsTestsStorageKey0123456789abc";
        g.StandardScripts();
        // The answer has to be in place before `DeviceLogin`, because the wait below relies on the
        // news that the login brings in.
        g.Transport.Answer("GetTitleNews", _ => ScriptedTransport.Reply(new TitleNewsResult { News = news.ToList() }));
        Assert.Null(g.DeviceLogin().Error);
        // A list that is still null never equals a count, so even with no items this waits for the
        // fetch to finish.
        g.RunUntil(() => g.Account.titleNews?.Count == news.Length);
        return g;
    }

    /// <summary>
    /// Both version bounds are inclusive: 1.3 passes a maximum of 1.3, while 1.3.1 does not. A
    /// bound that cannot be read as a version hides the item, but a body that is not a JSON object
    /// sets no limits.
    /// </summary>
    [Theory]
    [InlineData("{}", "1.0.0", true)]
    [InlineData("{\"Platform\": \"iOS\"}", "1.0.0", false)]
    [InlineData("{\"Platform\": \"Android\"}", "1.0.0", true)]
    [InlineData("{\"GameVersionMin\": \"1.3\"}", "1.2.9", false)]
    [InlineData("{\"GameVersionMin\": \"1.3\"}", "1.3", true)]
    [InlineData("{\"GameVersionMax\": \"1.3\"}", "1.3", true)]
    [InlineData("{\"GameVersionMax\": \"1.3\"}", "1.3.1", false)]
    [InlineData("{\"GameVersionMax\": \"soon\"}", "1.3", false)]
    [InlineData("[1, 2]", "1.0.0", true)]
    public void NewsShowsOnlyForItsPlatformAndVersions(string body, string gameVersion, bool shown)
    {
        using var g = LoggedIn(gameVersion, null, Item("n1", body));
        Assert.Equal(shown ? 1 : 0, g.Account.HasNews());
        Assert.Equal(shown ? 1 : 0, g.Account.HasUnreadNews());
        Assert.Equal(shown ? 1 : 0, g.Account.GetNews().Count);
        // A hidden item stays in the fetched list and can be found by its ID; only the counts and
        // `GetNews` filter it out.
        Assert.True(g.Account.HasNewsWithID("n1"));
        Assert.Equal("Title n1", g.Account.titleNews![0].Title);
    }

    [Fact]
    public void ARankLimitedItemShowsOnceThePlayerReachesTheRankWithoutANewFetch()
    {
        using var g = LoggedIn("1.0.0", null, Item("ranked", "{\"MinRank\": 5, \"TextSmall\": \"for veterans\"}"));
        // Ten ranks of 100 XP each: 450 XP is rank 4, one short of the required 5, and 500 XP
        // reaches it.
        GameProfile.Instance!.rankDefinition.UpdateRankDefinition(Enumerable.Repeat(100, 10).ToList());
        g.Account.userProfile.userStatistics["XP"] = 450;
        Assert.Equal(0, g.Account.HasNews());
        Assert.Equal(0, g.Account.HasUnreadNews());
        // Only the statistic changes here, so eligibility has to be worked out again when the news
        // is queried.
        g.Account.userProfile.userStatistics["XP"] = 500;
        Assert.Equal(1, g.Account.HasNews());
        Assert.Equal("for veterans", g.Account.GetNews()[0].TextSmall);
        // Once eligible it stays so.
        g.Account.userProfile.userStatistics["XP"] = 0;
        Assert.Equal(1, g.Account.HasNews());
    }

    [Fact]
    public void AReadMarkSurvivesARestart()
    {
        string folder = Path.Combine(Path.GetTempPath(), "steelbay-news-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first game before the second opens the same folder.
            using (var first = LoggedIn("1.0.0", folder, Item("a", "{}"), Item("b", "{}"), Item("ios", "{\"Platform\": \"iOS\"}")))
            {
                Assert.Equal(2, first.Account.HasUnreadNews());
                first.Account.titleNews!.Single(n => n.NewsId == "a").MarkRead();
                // An item that is not eligible never counts, read or not.
                first.Account.titleNews!.Single(n => n.NewsId == "ios").MarkRead();
                Assert.Equal(1, first.Account.HasUnreadNews());
            }
            // Declared inside the `try`, so this game is disposed before `finally` deletes its
            // folder.
            using var second = LoggedIn("1.0.0", folder, Item("a", "{}"), Item("b", "{}"), Item("ios", "{\"Platform\": \"iOS\"}"));
            var news = second.Account.titleNews!;
            Assert.True(news.Single(n => n.NewsId == "a").IsRead());
            Assert.False(news.Single(n => n.NewsId == "b").IsRead());
            Assert.Equal(1, second.Account.HasUnreadNews());
            // `HasNews` still counts the read item "a"; the iOS item is missing from both counts.
            Assert.Equal(2, second.Account.HasNews());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void AFailedFetchLeavesNoNews()
    {
        using var g = new AccountGame();
        g.StandardScripts();
        g.Transport.Fail("GetTitleNews", BackendErrorCode.ConnectionFailed, "offline");
        Assert.Equal(0, g.Account.HasNews());
        Assert.Null(g.DeviceLogin().Error);
        g.RunFrames(3);
        // After the failed fetch the list is empty rather than null.
        Assert.Empty(g.Account.titleNews!);
        Assert.Equal(0, g.Account.HasUnreadNews());
        Assert.Contains("GetTitleNews: offline", g.Lines(Steelbay.Common.LogLevel.Warning));
    }
}
