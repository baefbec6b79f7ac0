/*
 * Pins down how account profiles classify and reset themselves, how version texts are parsed and
 * compared, and how backend errors become player-facing messages. The profile tests fill a
 * PlayerAccountProfile by hand inside a TestGame, while the error and event tests go through the
 * account of an AccountGame. The version tests need neither and call GameVersionNumber directly.
 * Expected texts are compared exactly, down to separators and spaces.
 */
using Steelbay.Common;
using Steelbay.Game;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

public class ProfileAndErrorTests
{
    [Theory]
    // local, social id, e-mail, games id -> facebook id, social, user name account, games, registered
    [InlineData(true, null, null, null, null, false, false, false, false)]
    [InlineData(true, "0", null, null, null, false, false, false, false)]
    [InlineData(true, "fb1", "a@b.c", null, "fb1", true, false, false, true)]
    [InlineData(true, null, "a@b.c", null, null, false, true, false, true)]
    [InlineData(true, null, null, "g1", null, false, false, true, true)]
    [InlineData(true, null, null, "0", null, false, false, false, false)]
    [InlineData(false, "fb1", null, "g1", null, false, false, false, false)]
    public void AccountKindQueries(bool local, string? socialId, string? email, string? gamesId,
        string? facebookId, bool social, bool userNameAccount, bool games, bool registered)
    {
        using var game = new TestGame();
        var profile = new PlayerAccountProfile(local);
        // Filled the same way for both kinds of profile, so the last row shows that a non-local
        // profile ignores it: "fb1" and "g1" are set, yet the id is null and every query is false.
        profile.userAccountInfo = new AccountInfo
        {
            PlayerId = "p1", Email = email,
            SocialNetwork = socialId == null ? null : new SocialNetworkInfo { Id = socialId },
            PlatformGames = gamesId == null ? null : new PlatformGamesInfo { Id = gamesId },
        };

        Assert.Equal(facebookId, profile.FacebookID());
        Assert.Equal(social, profile.IsFacebookAccount());
        Assert.Equal(userNameAccount, profile.IsBrightloomAccount());
        Assert.Equal(games, profile.IsGooglePlayAccount());
        Assert.Equal(registered, profile.IsRegisteredAccount());
        if (!local) Assert.Null(profile.GameCenterID());
    }

    [Fact]
    public void AnotherPlayersSocialIdComesFromTheirPublicData()
    {
        using var game = new TestGame();
        var other = new PlayerAccountProfile(false);
        // For a non-local profile the id is read from userData, and that alone makes it
        // registered; userAccountInfo is left untouched here.
        other.userData.FacebookID = "fb9";
        Assert.Equal("fb9", other.FacebookID());
        Assert.True(other.IsRegisteredAccount());
    }

    [Fact]
    public void ResetKeepsTheIdAndTheValueToDateOnly()
    {
        using var game = new TestGame();
        var profile = new PlayerAccountProfile(true)
        {
            userPlayerAccountID = "p1", userValueToDate = 12, userDisplayName = "Ada",
            userAccountInfo = new AccountInfo { PlayerId = "p1" },
        };
        // Each collection gets an entry first, since Assert.Empty would otherwise pass even if
        // Reset cleared nothing.
        profile.userStatistics["XP"] = 5;
        profile.userVirtualCurrency["PT"] = 3;
        profile.userInventory.Add(new ItemInstance());
        profile.userData.FacebookID = "x";

        profile.Reset();

        Assert.Equal(("p1", 12), (profile.userPlayerAccountID, profile.userValueToDate));
        Assert.Equal("", profile.userDisplayName);
        Assert.Equal("", profile.userAccountInfo.PlayerId);
        Assert.Empty(profile.userStatistics);
        Assert.Empty(profile.userVirtualCurrency);
        Assert.Empty(profile.userInventory);
        Assert.Equal("", profile.userData.FacebookID);
    }

    /// <summary>
    /// Components compare as numbers, so 1.10 is above 1.9.9 because 10 &gt; 9. A missing component
    /// ranks below an explicit zero, which puts 1.2 before 1.2.0.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.2.0", "1.2.0", 0)]
    [InlineData("1.10", "1.9.9", 1)]
    [InlineData("2.0.0.1", "2.0.0", 1)]
    public void VersionsCompareComponentByComponent(string a, string b, int sign)
    {
        Assert.True(GameVersionNumber.TryParse(a, out var va));
        Assert.True(GameVersionNumber.TryParse(b, out var vb));
        // Only the sign of CompareTo is meaningful, so it is reduced to -1, 0 or 1 before
        // comparing.
        Assert.Equal(sign, Math.Sign(va.CompareTo(vb)));
    }

    /// <summary>
    /// One component is too few and five are too many, while two to four parse in the comparison
    /// test. Each must be a non-negative number within range: 99999999999 exceeds the int maximum
    /// of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.-2")]
    [InlineData("1.x")]
    [InlineData("1..2")]
    [InlineData("1.99999999999")]
    public void MalformedVersionsAreRefused(string text) => Assert.False(GameVersionNumber.TryParse(text, out _));

    [Fact]
    public void FormatErrorJoinsTheDetailsUnderAnUnknownMessage()
    {
        using var g = new AccountGame();
        var details = new Dictionary<string, IReadOnlyList<string>> { ["A"] = new[] { "one", "two" }, ["B"] = new[] { "three" } };
        var error = g.Account.FormatError(new BackendError(1000, "", details));
        // The empty message is replaced by "Unknown Error". Each detail list then takes a line of
        // its own, joined with commas, and the keys A and B are left out.
        Assert.Equal("Unknown Error\none, two\nthree", error.errorMessage);
        Assert.False(new GameEnginePlayerAccountLoginResult { error = g.Account.FormatError("text only") }.IsInvalidVersion());
    }

    [Fact]
    public void HandleErrorRemovesOnlyTheAllLowerAndAllUpperTitleId()
    {
        using var g = new AccountGame(titleId: "Sb7A");
        var error = g.Account.FormatError("title sb7a, SB7A and Sb7A");
        // Two spaces remain after the comma because only the id itself is cut out, not the blanks
        // around it. The mixed-case spelling stays even though it equals the configured id.
        Assert.Equal("title ,  and Sb7A", error.errorMessage);
        Assert.Contains("GameEnginePlayerAccount: Error 'title ,  and Sb7A'", g.Lines(LogLevel.Info));
    }

    [Fact]
    public void AnEmptyTitleIdLeavesMessagesAlone()
    {
        // string.Replace throws on an empty search text, so this case has to pass the message
        // through unchanged.
        using var g = new AccountGame(titleId: "");
        Assert.Equal("plain", g.Account.FormatError("plain").errorMessage);
    }

    [Fact]
    public void EventsCanBeSubscribedThatThisGameNeverRaises()
    {
        using var g = new AccountGame();
        int raised = 0;
        Action count = () => raised++;
        // These events are static and outlive the game instance, so the handlers are removed again
        // below. Keeping the delegate in a variable makes -= remove the very one that was added,
        // and one counter serves both events.
        PlayerAccount.onOfferReceived += count;
        PlayerAccount.onRewardAvailable += count;
        g.StandardScripts();
        g.DeviceLogin();
        PlayerAccount.onOfferReceived -= count;
        PlayerAccount.onRewardAvailable -= count;
        Assert.Equal(0, raised);
    }
}
