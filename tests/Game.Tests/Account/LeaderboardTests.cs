/*
 * Checks how leaderboard rows become entries, how long a fetched board is reused and how reset
 * times are answered. LoggedIn scripts the combined leaderboard reply and logs in, Fetch asks for
 * the "XP" board and waits, and Fetches counts the script calls so that a test can tell a cached
 * answer from a new one. The cache tests depend on the order of their steps, as each run of frames
 * ages the board fetched before it.
 */
using System.Text.Json.Nodes;
using Steelbay.Game;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

public class LeaderboardTests
{
    static readonly DateTime NextReset = new(2026, 7, 6, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// One row in the backend's form, with positions counted from zero. Name and profile are left
    /// out of the JSON when null, which differs from sending them empty.
    /// </summary>
    static JsonObject Row(string id, int position, int value, string? name = null, JsonObject? profile = null)
    {
        var row = new JsonObject { ["PlayerId"] = id, ["Position"] = position, ["StatValue"] = value };
        if (name != null) row["DisplayName"] = name;
        if (profile != null) row["Profile"] = profile;
        return row;
    }

    static AccountGame LoggedIn(JsonArray top, JsonArray player)
    {
        var g = new AccountGame();
        // Must be set before the login reads the title data. The maximum age of 5 is what the
        // cache test below measures its frames against.
        g.TitleData["Network"] = "{\"ReLoginTimeout\": 600, \"LeaderboardMaxAge\": 5}";
        g.StandardScripts();
        _ = GameProfile.Instance;
        // The arrays are cloned for each reply because a JSON node can have only one parent.
        // Without the clone a second fetch would throw.
        g.Script("GetCombinedLeaderboard", _ => new JsonObject
        {
            ["Leaderboard"] = new JsonObject { ["Leaderboard"] = top.DeepClone(), ["Version"] = 3 },
            ["Player"] = new JsonObject { ["Leaderboard"] = player.DeepClone(), ["NextReset"] = NextReset.ToString("O"), ["Version"] = 3 },
            ["Location"] = "",
        });
        Assert.Null(g.DeviceLogin().Error);
        return g;
    }

    /// <summary>
    /// Fetches the "XP" board and fails the test on an error, so callers can rely on a result that
    /// is not null.
    /// </summary>
    static GameEnginePlayerAccountLeaderboardResults Fetch(AccountGame g, bool useCache)
    {
        GameEnginePlayerAccountLeaderboardResults? results = null;
        GameEnginePlayerAccountError? error = null;
        g.Account.GetLeaderboardEntries("XP", useCache, r => results = r, e => error = e);
        g.RunUntil(() => results != null || error != null);
        Assert.Null(error);
        return results!;
    }

    int Fetches(AccountGame g) => g.ScriptArguments("GetCombinedLeaderboard").Count();

    [Fact]
    public void RowsBecomeEntriesAndOnlyPositiveValuesCount()
    {
        // Holds two locations and two statistics, to show that the first country is taken and that
        // the rank is worked out from the "XP" value, not from "Kills".
        var profile = new JsonObject
        {
            ["AvatarUrl"] = "https://pictures.example/ann.png",
            ["Locations"] = new JsonArray(new JsonObject { ["CountryCode"] = "DE" }, new JsonObject { ["CountryCode"] = "FR" }),
            ["Statistics"] = new JsonArray(new JsonObject { ["Name"] = "Kills", ["Value"] = 3 }, new JsonObject { ["Name"] = "XP", ["Value"] = 5000 }),
        };
        // Values of 0 and -3 drop their rows. "ABC" keeps the place the backend gave it, so
        // position 3 becomes 4 although it is the second entry left.
        using var g = LoggedIn(
            new JsonArray(Row("ANN", 0, 120, "Ann", profile), Row("B", 1, 0), Row("C", 2, -3), Row("ABC", 3, 7, profile: new JsonObject())),
            new JsonArray(Row("ME", 41, 9, "Me")));
        var results = Fetch(g, false);

        Assert.Equal(new[] { "ANN", "ABC" }, results.entries.Select(e => e.playerID));
        var ann = results.entries[0];
        Assert.Equal((1, 120, "Ann", "DE", "https://pictures.example/ann.png"), (ann.position, ann.value, ann.userDisplayName, ann.countryCode, ann.avatarURL));
        Assert.Equal(GameProfile.Instance!.rankDefinition.xpToRank(5000), ann.rank);
        var abc = results.entries[1];
        // An empty profile gives an empty country and rank 0, and a missing name falls back to
        // "Guest_" plus the id.
        Assert.Equal(("Guest_ABC", "", 0, 4), (abc.userDisplayName, abc.countryCode, abc.rank, abc.position));
        Assert.Equal(("ME", 42), (results.playerEntry?.playerID, results.playerEntry?.position));
        Assert.Equal(NextReset, results.nextReset);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void ThePlayersOwnRowNeedsExactlyOneRowAboveZero(int rows)
    {
        // The parameter counts rows with a value above zero. For 0 the reply still has one row,
        // but its value is 0, so there is no own entry either.
        var player = rows == 2 ? new JsonArray(Row("ME", 0, 5), Row("YOU", 1, 4)) : new JsonArray(Row("ME", 0, 0));
        using var g = LoggedIn(new JsonArray(Row("A", 0, 1)), player);
        Assert.Null(Fetch(g, false).playerEntry);
    }

    [Fact]
    public void ACachedLeaderboardIsHandedBackUntilItIsOlderThanTheMaximumAge()
    {
        using var g = LoggedIn(new JsonArray(Row("A", 0, 10)), new JsonArray());
        var first = Fetch(g, true);
        Assert.Equal(1, Fetches(g));

        // At 60 frames to a second this is 3 seconds, below the maximum age of 5, so the same
        // object comes back without a request.
        g.RunFrames(60 * 3);
        Assert.Same(first, Fetch(g, true));
        Assert.Equal(1, Fetches(g));
        // A caller that does not accept the cache always fetches.
        var fresh = Fetch(g, false);
        Assert.NotSame(first, fresh);
        Assert.Equal(2, Fetches(g));

        // Six more seconds make the board too old. The read still returns the old board at once
        // and starts a new fetch, whose result is in place two frames later.
        g.RunFrames(60 * 6);
        Assert.Same(fresh, g.Account.GetCachedLeaderboardEntries("XP"));
        g.RunFrames(2);
        Assert.Equal(3, Fetches(g));
        Assert.NotSame(fresh, g.Account.GetCachedLeaderboardEntries("XP"));

        // Clearing takes effect at once, so readers see null until the new board arrives.
        g.Account.ClearAndUpdateLederboard("XP");
        Assert.Null(g.Account.GetCachedLeaderboardEntries("XP"));
        g.RunFrames(2);
        Assert.NotNull(g.Account.GetCachedLeaderboardEntries("XP"));
    }

    [Fact]
    public void AFailedFetchKeepsTheCacheAndALoggedOutOneIsRefused()
    {
        using var g = LoggedIn(new JsonArray(Row("A", 0, 10)), new JsonArray());
        var cached = Fetch(g, false);
        g.Script("GetCombinedLeaderboard", _ => throw new Steelbay.Services.Backend.Server.ScriptException("down"));
        GameEnginePlayerAccountError? error = null;
        g.Account.GetLeaderboardEntries("XP", false, null, e => error = e);
        g.RunUntil(() => error != null);
        // A failed fetch reports its error but leaves the last good board where it was.
        Assert.Same(cached, g.Account.GetCachedLeaderboardEntries("XP"));

        // With the session marked invalid the request is refused inside the call, before any frame
        // runs.
        g.Account.invalidSession = true;
        error = null;
        g.Account.GetLeaderboardEntries("XP", false, null, e => error = e);
        Assert.Equal(PlayerAccountErrorCodes.NotAuthenticated, error?.backendError?.Code);
    }

    [Theory]
    [InlineData(3600, 1, 0)]
    [InlineData(-3600, 2, 1)]
    public void AResetTimeInTheFutureAnswersFromTheCacheAloneAndAPastOneTwice(int cachedIn, int answers, int requests)
    {
        using var g = LoggedIn(new JsonArray(), new JsonArray());
        g.Transport.Answer("GetLeaderboard", _ => ScriptedTransport.Reply(new LeaderboardResult { StatisticName = "Weekly", NextReset = NextReset }));
        var cached = GameClock.UtcNow.AddSeconds(cachedIn);
        // Seeds the cache an hour ahead or an hour behind the game clock. A time still to come is
        // final: one answer, no request. A past one is handed out first, then the backend is asked
        // and the caller hears a second time, after which the cache holds the new time.
        g.Account.leaderboardCacheResetTime["Weekly"] = cached;
        var heard = new List<DateTime?>();
        g.Account.GetResetTime("Weekly", heard.Add, null);
        g.RunFrames(3);

        Assert.Equal(answers, heard.Count);
        Assert.Equal(cached, heard[0]);
        Assert.Equal(requests, g.Transport.Bodies("GetLeaderboard").Count());
        if (answers == 2)
        {
            Assert.Equal(NextReset, heard[1]);
            Assert.Equal(NextReset, g.Account.GetCachedResetTime("Weekly"));
        }
    }
}
