/*
 * Checks the balance a player can spend while offline and how that spending is settled with the
 * backend later. Balance and usage live per currency in the engine's storage under
 * `OfflineAccount_` keys, which the tests read and write directly through `Store`. Offline
 * spending lowers the balance and raises the usage; a sync after login reports the usage through
 * the `AccountOffline` script and resets it once that call has succeeded.
 */
using System.Text.Json.Nodes;
using Steelbay.Game;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Tests;

public class OfflineSnapshotTests
{
    /// <summary>
    /// Looked up on each access, so it follows the storage instance of the game that is current.
    /// </summary>
    static GameEnginePropertyList Store => GameEngineStorage.Instance!.plist;

    [Fact]
    public void OfflineSpendingNeedsTheBalanceAndCountsTheUsage()
    {
        using var g = new AccountGame();
        var account = g.Account;
        // With nothing stored yet, the balance starts at 100.
        Assert.Equal(100, account.GetOfflineCurrency("LI"));
        Assert.Equal("OFFLINE", account.GetOfflineUserDisplayName());
        int currencyEvents = 0;
        PlayerAccount.onVirtualCurrencyChanged += () => currencyEvents++;

        // One more than the balance and a negative amount are both refused, and neither raises the
        // currency event.
        Assert.False(account.OfflineCoinUsage("LI", 101));
        Assert.False(account.OfflineCoinUsage("LI", -5));
        Assert.Equal(0, currencyEvents);
        Assert.True(account.OfflineCoinUsage("LI", 60));
        // Spending down to exactly zero is allowed: 100 - 60 - 40 = 0.
        Assert.True(account.OfflineCoinUsage("LI", 40));

        Assert.Equal(0, account.GetOfflineCurrency("LI"));
        // Usage adds up over both calls. The fallback of -1 tells a missing entry from a stored
        // zero.
        Assert.Equal(100, Store.getInt("OfflineAccount_CurrencyUsage_LI", -1));
        Assert.Equal(2, currencyEvents);
    }

    [Fact]
    public void AStoredBalanceOrUsageThatIsNoNumberReadsAsAbsentAndIsLogged()
    {
        using var g = new AccountGame();
        Store.setString("OfflineAccount_Currency_LI", "lots");
        Store.setString("OfflineAccount_CurrencyUsage_LI", "12x");
        // The unreadable balance falls back to 100 and the unreadable usage to 0, so spending 30
        // stores 70 and 30.
        Assert.Equal(100, g.Account.GetOfflineCurrency("LI"));
        Assert.True(g.Account.OfflineCoinUsage("LI", 30));
        Assert.Equal((70, 30), (Store.getInt("OfflineAccount_Currency_LI", -1), Store.getInt("OfflineAccount_CurrencyUsage_LI", -1)));
        Assert.Contains(g.Game.Lines(Steelbay.Common.LogLevel.Warning), l => l.Contains("OfflineAccount_Currency_LI is not a number"));
    }

    [Fact]
    public void ALoginWithoutUsageSendsNothingAndWritesTheSnapshot()
    {
        using var g = AccountGame.LoggedIn();

        Assert.Empty(g.ScriptArguments("AccountOffline"));
        Assert.Equal(g.Account.userProfile.userPlayerAccountID, Store.getString("OfflineAccount_UserID", ""));
        Assert.Equal(g.Account.userProfile.userDisplayName, g.Account.GetOfflineUserDisplayName());
    }

    [Fact]
    public void UsageIsReportedAfterLoginAndClearedOnlyWhenTheReportSucceeds()
    {
        using var g = AccountGame.LoggedIn();
        g.Account.userProfile.userVirtualCurrency["LI"] = 500;
        g.Account.userProfile.userVirtualCurrency["PT"] = 10;
        // Stands for 30 LI spent offline before this sync.
        Store.setInt("OfflineAccount_CurrencyUsage_LI", 30);

        // The script reads this captured flag on each call, so the same handler fails first and
        // succeeds later.
        bool fail = true;
        g.Script("AccountOffline", a =>
        {
            if (fail) throw new ScriptException("backend down");
            return new JsonObject { ["UserInventory"] = new JsonObject { ["VirtualCurrency"] = new JsonObject { ["LI"] = 470, ["PT"] = 10 } } };
        });

        g.Account.SyncOfflineStorage();
        g.RunFrames(3);
        // The failed report must leave the usage in place, or the spending would be lost.
        Assert.Equal(30, Store.getInt("OfflineAccount_CurrencyUsage_LI", -1));

        fail = false;
        g.Account.SyncOfflineStorage();
        g.RunUntil(() => Store.getInt("OfflineAccount_CurrencyUsage_LI", -1) == 0);

        var sent = g.ScriptArguments("AccountOffline").ToList();
        Assert.Equal(2, sent.Count);
        // The retry sends the same 30, not a doubled amount.
        Assert.All(sent, a => Assert.Equal(30, a.GetProperty("Amount").GetInt32()));
        Assert.All(sent, a => Assert.Equal("LI", a.GetProperty("Currency").GetString()));
        // The snapshot now holds the balances from the reply: 500 - 30 = 470 LI.
        Assert.Equal(470, g.Account.GetOfflineCurrency("LI"));
        Assert.Equal(10, g.Account.GetOfflineCurrency("PT"));
    }
}
