/*
 * Checks when a logged-in account asks for a new login and how the reason is reported. A test
 * brings about a cause, such as a flag, a lost network, a backend error or elapsed time, and runs
 * frames until the repeated check sees it. The event is raised again at later checks while the
 * cause lasts, but the report is made once and cleared by the next login. A visible spinner holds
 * back the event, not the report, and resuming from a pause runs the check without waiting.
 */
using Steelbay.Common;
using Steelbay.Engine.Platform;
using Steelbay.Game;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

public class ReloginTests
{
    [Theory]
    [InlineData(ReloginReason.GameVersionChanged)]
    [InlineData(ReloginReason.InternetNotReachable)]
    [InlineData(ReloginReason.SessionExpired)]
    [InlineData(ReloginReason.LoginTimeExpired)]
    public void EachReasonRaisesTheEventAndIsReportedOnce(string reason)
    {
        using var g = AccountGame.LoggedIn();
        int raised = 0;
        PlayerAccount.onReLoginRequired += () => raised++;
        // Shows first that a fresh login raises nothing, so later events come from the cause set
        // below.
        g.RunFrames(3);
        Assert.Equal(0, raised);

        switch (reason)
        {
            case ReloginReason.GameVersionChanged: g.Account.invalidGameVersion = true; break;
            case ReloginReason.InternetNotReachable: g.Game.Runtime.Platform.Reachability.Override = InternetReachability.NotReachable; break;
            // Formatting this error has a side effect: it marks the session as invalid, which the
            // check then finds.
            case ReloginReason.SessionExpired: g.Account.FormatError(new BackendError(PlayerAccountErrorCodes.InvalidSessionTicket, "expired")); break;
            case ReloginReason.LoginTimeExpired: g.Game.Clock.Advance(g.Account.loginSessionDurationInSeconds + 0.5); break;
        }
        g.RunFrames(130); // two checks at least

        Assert.True(raised >= 2);
        // Exactly one warning although the event was raised at least twice, so the report does not
        // repeat with the checks.
        Assert.Single(g.Lines(LogLevel.Warning), l => l.StartsWith("GameEnginePlayerAccountLogin: "));
        Assert.Contains("GameEnginePlayerAccountLogin: " + reason, g.Lines(LogLevel.Warning));
        Assert.Single(g.DesignEventsSent, e => e == "Relogin:" + reason);
        Assert.Equal("Relogin_" + reason, g.Adapter.loginReason);
        var body = Assert.Single(g.Transport.Bodies("WritePlayerEvent"));
        Assert.Equal("player_relogin_required", body.GetProperty("EventName").GetString());
        Assert.Equal(reason, body.GetProperty("Body").GetProperty("Reason").GetString());

        // The next login carries the reason to the backend and clears the report.
        if (reason == ReloginReason.InternetNotReachable) g.Game.Runtime.Platform.Reachability.Override = InternetReachability.ViaLocalAreaNetwork;
        g.Account.invalidGameVersion = false;
        g.DeviceLogin();
        Assert.Equal("Relogin_" + reason, g.ScriptArguments("PlayerLogin").Last().GetProperty("LoginReason").GetString());
        Assert.False(g.Account.reloginReasonReported);
    }

    [Fact]
    public void TheLoginTimeCountsOnlyWhenStrictlyMoreThanTheDurationHasPassed()
    {
        using var g = AccountGame.LoggedIn();
        Assert.Equal(600, g.Account.loginSessionDurationInSeconds); // from the title data
        // Some time has already passed since the login, so only the rest is added. The total is
        // exactly 600, which does not count yet; 600.001 does.
        double since = g.Account.SecondsSinceLogin;
        g.Game.Clock.Advance(600 - since);
        Assert.False(g.Account.IsReLoginRequired(false, true));
        g.Game.Clock.Advance(0.001);
        Assert.True(g.Account.IsReLoginRequired(false, true));
    }

    /// <summary>
    /// Measured from DateTime.MinValue the elapsed time would be enormous, so that value has to
    /// mean that no login has happened.
    /// </summary>
    [Fact]
    public void BeforeAnyLoginTheTimeTestNeverFires()
    {
        using var g = new AccountGame();
        g.Game.Clock.Advance(100000);
        Assert.False(g.Account.IsReLoginRequired(false, true));
        Assert.Equal(DateTime.MinValue, g.Account.loginTime);
    }

    [Fact]
    public void ASpinnerHoldsTheEventButTheFirstReasonIsStillReported()
    {
        using var g = AccountGame.LoggedIn();
        int raised = 0;
        PlayerAccount.onReLoginRequired += () => raised++;
        // Shown twice because spinners are counted: the event stays held until the count is back
        // at 0.
        Spinners.Show();
        Spinners.Show();
        g.Account.invalidGameVersion = true;
        // A second cause while the first is active. The report keeps the first,
        // GameVersionChanged, and adds no other.
        g.Account.FormatError(new BackendError(PlayerAccountErrorCodes.InvalidSessionTicket, "expired"));

        g.RunFrames(130);
        Assert.Equal(0, raised);
        Assert.True(g.Account.IsReLoginRequired(false, true));
        Assert.Equal(new[] { "Relogin:" + ReloginReason.GameVersionChanged }, g.DesignEventsSent.Where(e => e.StartsWith("Relogin:")));

        // One menu hiding its spinner leaves the other's showing.
        Spinners.Hide();
        g.RunFrames(70);
        Assert.Equal(0, raised);
        Spinners.Hide();
        // One more Hide than Show: the count must stop at 0, or the next spinner shown would not
        // register.
        Spinners.Hide();
        Assert.Equal(0, Spinners.ActiveCount);
        g.RunFrames(70);
        Assert.True(raised >= 1);
    }

    [Fact]
    public void ResumingRunsTheCheckAtOnce()
    {
        using var g = AccountGame.LoggedIn();
        int raised = 0;
        PlayerAccount.onReLoginRequired += () => raised++;
        g.RunFrames(1);
        g.Account.invalidGameVersion = true;
        g.Game.Runtime.NotifyPause(true);
        Assert.Equal(0, raised);
        // The event comes within this call, as no frame is run after the flag is set; pausing by
        // itself raises nothing.
        g.Game.Runtime.NotifyPause(false);
        Assert.Equal(1, raised);
    }
}
