/*
 * Checks the ways into an account: device, social network, platform games, user name and the
 * automatic test client. A login passes the version and maintenance gate, runs the PlayerLogin
 * script, then PlayerMaintenance, and ends in the static PlayerAccount events followed by the
 * caller's callback. AccountGame supplies the game, the backend and a transport that records
 * requests, so tests check both the outcome and what was sent. Scripts, title data and neighbours
 * such as the social network must be set up before the login that uses them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Common;
using Steelbay.Game;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Tests;

public class LoginTests
{
    [Fact]
    public void FirstDeviceLoginMakesAGuestAndRunsThePipelineInOrder()
    {
        using var g = new AccountGame();
        g.StandardScripts();
        var order = new List<string>();
        // All handlers write into one list, so the check below covers the order across different
        // events and not just that each was raised.
        g.Account.onLoginStatusCallback += s => order.Add("status " + s);
        PlayerAccount.onPlayerLogin += () => order.Add("login");
        PlayerAccount.onPlayerLoginWithResult += r => order.Add("result new=" + r.newPlayerAccount + " error=" + (r.error != null));
        PlayerAccount.onAccountInfoUpdated += () => order.Add("account");

        var (result, error) = g.DeviceLogin();
        order.Add("caller new=" + result?.newPlayerAccount);

        Assert.Null(error);
        // The caller's callback comes last, when the profile is loaded and the events are out. The
        // event's result says new=False while the caller's result says new=True for the same
        // login, so a listener that needs to know about new accounts cannot take it from the
        // event.
        Assert.Equal(new[] { "status CONNECTING", "status LOADING PROFILE", "account", "login", "result new=False error=False", "caller new=True" }, order);
        Assert.True(g.Account.IsUserLoggedIn());
        Assert.True(g.Account.IsGuest());
        var profile = g.Account.userProfile;
        Assert.Same(profile, g.Adapter.userProfile);
        Assert.Equal("Guest_" + profile.userPlayerAccountID, profile.userDisplayName);
        Assert.NotEqual(DateTime.MinValue, g.Account.loginTime);

        // The script gets its facts from the client: why the login happened, whether the account
        // is new, and a counter that starts at 0.
        var login = Assert.Single(g.ScriptArguments("PlayerLogin"));
        Assert.Equal("AppStart", login.GetProperty("LoginReason").GetString());
        Assert.True(login.GetProperty("NewlyCreated").GetBoolean());
        Assert.True(login.GetProperty("IsGuest").GetBoolean());
        Assert.Equal("Android", login.GetProperty("Platform").GetString());
        Assert.Equal(0, login.GetProperty("Iteration").GetInt32());
        Assert.Equal(0, Assert.Single(g.ScriptArguments("PlayerMaintenance")).GetProperty("Count").GetInt32());

        // The same device opens the same account; later logins are manual relogins.
        string id = profile.userPlayerAccountID;
        var second = g.DeviceLogin();
        Assert.False(second.Result!.newPlayerAccount);
        Assert.Equal(id, g.Account.userProfile.userPlayerAccountID);
        Assert.Equal("Manual relogin", g.ScriptArguments("PlayerLogin").Last().GetProperty("LoginReason").GetString());
        Assert.Contains(g.Game.Lines(LogLevel.Info), l => l.Contains("GameEnginePlayerAccount: logged in as " + id));
    }

    [Fact]
    public void TheBackendsOwnLoginScriptsLetANewDeviceIn()
    {
        using var g = new AccountGame();
        // StandardScripts is not called here, so the login runs against the scripts the backend
        // brings along.
        var (result, error) = g.DeviceLogin();
        Assert.Null(error);
        Assert.True(result!.newPlayerAccount);
        Assert.True(g.Account.IsUserLoggedIn());
        Assert.NotEmpty(g.ScriptArguments("PlayerLogin"));
    }

    [Fact]
    public void ABackendWithoutTheLoginScriptsStillLetsThePlayerIn()
    {
        using var g = new AccountGame();
        foreach (string name in new[] { "PlayerLogin", "PlayerMaintenance" })
            g.Transport.AnswerScript(name, _ => new ScriptResult { FunctionName = name, Error = new ScriptExecutionError { Error = "ScriptNotFound", Message = "No script is named " + name } });
        var (result, error) = g.DeviceLogin();

        Assert.Null(error);
        Assert.NotNull(result);
        Assert.True(g.Account.IsUserLoggedIn());
        Assert.Contains(g.Lines(LogLevel.Warning), l => l.Contains("no PlayerLogin script"));
        Assert.Contains(g.Lines(LogLevel.Warning), l => l.Contains("no PlayerMaintenance script"));
    }

    [Fact]
    public void ABannedAccountIsRefusedWithTheLoginEventsBeforeTheCallback()
    {
        using var g = new AccountGame();
        g.StandardScripts();
        g.DeviceLogin();
        // The player is banned after a good login, so the next attempt also has to end the session
        // that was open until then.
        g.Service.BanPlayer(g.Account.userProfile.userPlayerAccountID, TimeSpan.FromDays(1), "cheating");

        var order = new List<string>();
        PlayerAccount.onPlayerLoginWithResult += r => order.Add("event " + r.error?.backendError?.Code);
        GameEnginePlayerAccountError? error = null;
        g.Account.Login(_ => order.Add("success"), e => { error = e; order.Add("error"); });
        g.RunUntil(() => error != null);

        // "1002" is the code of AccountBanned as printed by the handler. The event comes before
        // the caller's error callback, the same order as for a success.
        Assert.Equal(new[] { "event 1002", "error" }, order);
        Assert.Equal(PlayerAccountErrorCodes.AccountBanned, error!.backendError!.Code);
        Assert.False(g.Account.IsUserLoggedIn());
    }

    [Theory]
    [InlineData("1.2", "1.2.0", false, "Invalid game version")]
    [InlineData("1.2.0", "1.3", false, "Invalid game version")]
    [InlineData("1.9.9", "1.10.0", true, "Invalid game version")] // the version test comes first
    [InlineData("1.2.0", "1.2.0", true, "Maintenance mode")]
    public void VersionAndMaintenanceGateRefusesTheLogin(string local, string required, bool maintenance, string message)
    {
        using var g = new AccountGame(gameVersion: local);
        g.StandardScripts();
        // Sets the required version and the maintenance flag the login will read, so it has to
        // come before DeviceLogin.
        g.SetVersion(required, maintenance);
        GameEnginePlayerAccountLoginResult? seen = null;
        PlayerAccount.onPlayerLoginWithResult += r => seen = r;

        var (result, error) = g.DeviceLogin();

        Assert.Null(result);
        Assert.Equal(message, error!.errorMessage);
        // Maintenance shares the error code and the invalidGameVersion flag with a wrong version.
        // Only the message tells the two apart.
        Assert.Equal(PlayerAccountErrorCodes.InvalidVersion, error.backendError!.Code);
        Assert.True(seen!.IsInvalidVersion());
        Assert.True(g.Account.invalidGameVersion);
        Assert.Equal(required, g.Account.requiredGameVersion);
        Assert.False(g.Account.IsUserLoggedIn());
        // The gate closes before the maintenance script, so a refused player's data is not touched
        // by it.
        Assert.Empty(g.ScriptArguments("PlayerMaintenance"));
    }

    [Fact]
    public void EqualVersionPassesAndClearsTheFlag()
    {
        using var g = new AccountGame(gameVersion: "1.2.0");
        g.StandardScripts();
        g.SetVersion("1.2.0", false);
        // The required version is a lower bound that includes itself. It is stored even when the
        // login passes.
        Assert.Null(g.DeviceLogin().Error);
        Assert.False(g.Account.invalidGameVersion);
        Assert.Equal("1.2.0", g.Account.requiredGameVersion);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"Required\": {\"Android\": {\"Version\": \"latest\"}}}")]
    [InlineData("{\"Required\": {}}")]
    public void TitleDataWithoutAReadableVersionFailsClearly(string? version)
    {
        using var g = new AccountGame();
        g.StandardScripts();
        if (version == null) g.TitleData.Remove("Version");
        else g.TitleData["Version"] = version;

        var (result, error) = g.DeviceLogin();

        Assert.Null(result);
        Assert.Equal("The title data has no readable Version", error!.errorMessage);
        Assert.False(g.Account.IsUserLoggedIn());
    }

    [Theory]
    [InlineData(3, 4, false)]
    [InlineData(int.MaxValue, GameEnginePlayerAccountBackend.MaxMaintenanceRepeats + 1, true)]
    public void PlayerMaintenanceRepeatsWhileAskedUpToTheCap(int againTimes, int expectedCalls, bool capped)
    {
        using var g = new AccountGame();
        g.Script("PlayerLogin", _ => new JsonObject());
        // The reply depends only on the count the client sends, so the client must raise it by one
        // with each repeat for the loop to end.
        g.Script("PlayerMaintenance", a => new JsonObject { ["Again"] = a.GetProperty("Count").GetInt32() < againTimes });

        var (result, error) = g.DeviceLogin();

        // Reaching the cap does not fail the login. It leaves an error in the log and a design
        // event.
        Assert.Null(error);
        Assert.NotNull(result);
        Assert.Equal(Enumerable.Range(0, expectedCalls), g.ScriptArguments("PlayerMaintenance").Select(a => a.GetProperty("Count").GetInt32()));
        Assert.Equal(capped, g.Lines(LogLevel.Error).Any(l => l.Contains("PlayerMaintenance still asks to run again")));
        Assert.Equal(capped, g.DesignEventsSent.Contains("Login:PlayerMaintenance:TooManyRepeats"));
    }

    [Fact]
    public void AFailingMaintenanceScriptIsReportedButTheLoginSucceeds()
    {
        using var g = new AccountGame();
        g.Script("PlayerLogin", _ => new JsonObject());
        // Maintenance runs after PlayerLogin has succeeded, so a failure here is logged and
        // reported as an event while the player still gets in.
        g.Script("PlayerMaintenance", _ => throw new ScriptException("broken step"));

        var (result, error) = g.DeviceLogin();

        Assert.Null(error);
        Assert.NotNull(result);
        Assert.True(g.Account.IsUserLoggedIn());
        Assert.Contains(g.Lines(LogLevel.Error), l => l.Contains("PlayerMaintenance failed"));
        Assert.Contains("Login:PlayerMaintenance:Failed", g.DesignEventsSent);
    }

    [Fact]
    public void AFailingLoginScriptFailsTheLogin()
    {
        using var g = new AccountGame();
        // The opposite of the maintenance case: without a successful PlayerLogin there is no
        // session, and the caller gets CloudScriptFailed.
        g.Script("PlayerLogin", _ => throw new ScriptException("no"));
        var (result, error) = g.DeviceLogin();
        Assert.Null(result);
        Assert.Equal(PlayerAccountErrorCodes.CloudScriptFailed, error!.backendError!.Code);
        Assert.False(g.Account.IsUserLoggedIn());
    }

    [Fact]
    public void SocialNetworkLoginOfAnUnknownIdentityLinksItToTheGuestAndLogsInAgain()
    {
        using var g = new AccountGame(facebookSupported: true);
        g.StandardScripts();
        // The guest has to exist first, as it is the account the unknown identity gets linked to.
        g.DeviceLogin();
        string guestId = g.Account.userProfile.userPlayerAccountID;
        PlayerAccountNeighbours.socialNetwork = new FakeSocialNetwork(g.SocialToken("fb-1", "Ada Lovelace"));

        var results = new List<GameEnginePlayerAccountLoginResult>();
        GameEnginePlayerAccountError? error = null;
        g.Account.LoginWithFacebook(results.Add, e => error = e);
        g.RunUntil(() => results.Count > 0 || error != null);

        Assert.Null(error);
        // Two logins run inside this one call, but the caller hears a single result, after the
        // second.
        Assert.Single(results);
        Assert.Equal(guestId, g.Account.userProfile.userPlayerAccountID); // the guest keeps its progress
        Assert.True(g.Account.userProfile.IsFacebookAccount());
        Assert.False(g.Account.IsGuest());
        Assert.Equal("Ada Lovelace", g.Account.userProfile.userDisplayName);
        // The first request finds no account for the identity, the link then attaches it to the
        // guest, and the second request logs in through it.
        Assert.Equal(2, g.Transport.Bodies("LoginWithSocialNetwork").Count());
        Assert.Single(g.Transport.Bodies("LinkSocialNetwork"));
        Assert.True(g.Transport.Bodies("LinkDeviceId").Count() >= 2);
        Assert.Contains(g.Lines(LogLevel.Info), l => l == "GameEnginePlayerAccount: Linked Facebook account");
    }

    [Fact]
    public void PlatformGamesLoginOfAnUnknownIdentityFetchesThreeCodes()
    {
        using var g = new AccountGame();
        g.StandardScripts();
        g.DeviceLogin();
        // Each code is signed with a fresh nonce, so no two codes are alike and one handed out
        // earlier cannot stand in for a later request.
        var games = new FakePlatformGames(() => g.GamesSigner.Sign("pg-7", "Grace", DateTimeOffset.UtcNow.AddMinutes(5), nonce: Guid.NewGuid().ToString("N")), "Grace H");
        PlayerAccountNeighbours.gameCenter = games;

        GameEnginePlayerAccountLoginResult? result = null;
        g.Account.LoginWithGooglePlay(r => result = r, e => Assert.Fail(e.errorMessage));
        g.RunUntil(() => result != null);

        // One code each for the failed login, the link and the second login. Keeping the first
        // code for the later steps would lower this count.
        Assert.Equal(3, games.CodesGiven);
        Assert.True(g.Account.userProfile.IsGooglePlayAccount());
        // The name comes from the platform games object, not from the "Grace" inside the signed
        // code.
        Assert.Equal("Grace H", g.Account.userProfile.userDisplayName);
    }

    [Fact]
    public void PlatformGamesWithoutSignInFailsWithItsCode()
    {
        using var g = new AccountGame();
        g.StandardScripts();
        GameEnginePlayerAccountError? error = null;
        // No platform games object is set in this test, so there is nobody to give a code and the
        // login ends with NoServerAuthCode. The message is compared letter by letter, so its
        // spelling must stay as it is.
        g.Account.LoginWithGooglePlay(_ => { }, e => error = e);
        g.RunUntil(() => error != null);
        Assert.Equal(PlayerAccountErrorCodes.NoServerAuthCode, error!.backendError!.Code);
        Assert.Equal("GooglePlayAccessToken: Not singed in", error.errorMessage);
    }

    [Fact]
    public void RegisterLogOutToAFreshGuestAndLogBackInWithTheUserName()
    {
        using var g = new AccountGame();
        g.StandardScripts();
        g.DeviceLogin();
        string registeredId = g.Account.userProfile.userPlayerAccountID;

        bool added = false;
        g.Account.AddBrightloomID("pilot_one", "secret-pass", "pilot@example.com", _ => added = true, e => Assert.Fail(e.errorMessage));
        g.RunUntil(() => added);
        // Waits a second time because the callback alone does not promise that the profile already
        // shows the new user name.
        g.RunUntil(() => g.Account.userProfile.IsBrightloomAccount());
        Assert.Equal("pilot_one", g.Account.userProfile.userDisplayName);

        bool loggedOut = false;
        g.Account.LogOut(_ => loggedOut = true, e => Assert.Fail(e.errorMessage));
        g.RunUntil(() => loggedOut);
        // Logging out does not leave the player without an account. It ends in a login to a new
        // guest with a different id.
        Assert.True(g.Account.IsGuest());
        Assert.NotEqual(registeredId, g.Account.userProfile.userPlayerAccountID);

        GameEnginePlayerAccountLoginResult? back = null;
        g.Account.LoginWithBrightloomID("pilot_one", "secret-pass", r => back = r, e => Assert.Fail(e.errorMessage));
        g.RunUntil(() => back != null);
        // The id is the one from the first device login. Adding a user name kept the account, so
        // its progress can be reached again by name.
        Assert.Equal(registeredId, g.Account.userProfile.userPlayerAccountID);

        // The device followed the explicit login: the next device login opens the registered account.
        g.RunFrames(2);
        g.DeviceLogin();
        Assert.Equal(registeredId, g.Account.userProfile.userPlayerAccountID);
    }

    [Theory]
    [InlineData("", "pw", "Please specify a username")]
    [InlineData("name", "", "No password provided")]
    public void UserNameLoginWithAnEmptyFieldSendsNothing(string userName, string password, string message)
    {
        using var g = new AccountGame();
        int events = 0;
        PlayerAccount.onPlayerLogin += () => events++;
        GameEnginePlayerAccountError? error = null;
        // No frame is run before the checks, so the refusal must come inside the call. The user
        // name is tested with its own message, and so is the password.
        g.Account.LoginWithBrightloomID(userName, password, _ => { }, e => error = e);

        Assert.Equal(message, error!.errorMessage);
        Assert.Equal(0, events);
        // This test has not logged in before, so the list of sent requests is empty as a whole and
        // not only for this login.
        Assert.Empty(g.Transport.Sent);
    }

    [Fact]
    public void OfflineSimulationRefusesEveryLoginBeforeSending()
    {
        using var g = new AccountGame();
        // Registered before the first login, so that the profile object created from this template
        // already has offline mode on.
        g.Game.Runtime.Templates.Register("GameProfile", go => go.AddComponent<GameProfile>().simulateOfflineMode = true);
        int events = 0;
        PlayerAccount.onPlayerLoginWithResult += _ => events++;

        var device = g.DeviceLogin();
        GameEnginePlayerAccountError? named = null;
        g.Account.LoginWithBrightloomID("user", "password", _ => { }, e => named = e);

        Assert.Equal("Offline simulation active", device.Error!.errorMessage);
        Assert.Equal("Offline simulation active", named!.errorMessage);
        // Both refusals raise the result event, so listeners waiting for the end of a login are
        // told even though nothing was sent.
        Assert.Equal(2, events);
        Assert.Empty(g.Transport.Sent);
    }

    [Fact]
    public void TestDriverMakesItsAccountOnceThenLogsInByUserNameWithTheSecretPassword()
    {
        // A directory of its own, because the password file is written there and must not be
        // shared with another run.
        string data = Path.Combine(Path.GetTempPath(), "steelbay-autoplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            string? firstId;
            // The launch arguments turn on automatic play and name the client. That name becomes
            // the user name of the account.
            using (var g = new AccountGame(launchArguments: new[] { "AutoPlay", "Client7" }, debugBuild: true, dataDirectory: data))
            {
                g.StandardScripts();
                Assert.True(Autoplay.Instance!.isAutoplayActive);
                Assert.Null(g.DeviceLogin().Error);
                firstId = g.Account.userProfile.userPlayerAccountID;
                // The user name is added after the login callback, so the test keeps running
                // frames. More than 3 profile reads also end the wait, and the checks below then
                // decide.
                g.RunUntil(() => g.Account.userProfile.userAccountInfo.UserName == "Client7" || g.Transport.Bodies("GetPlayerCombinedInfo").Count() > 3, 600);

                // The test client stays away from the device login, so several clients on one
                // machine do not end up in the same account. It opens its account by custom id,
                // once.
                Assert.Empty(g.Transport.Bodies("LoginWithDeviceId"));
                Assert.Single(g.Transport.Bodies("LoginWithCustomId"));
                string password = File.ReadAllText(Path.Combine(data, "autoplay.secret")).Trim();
                // The password is a stored secret and not the client's name. It must be the one
                // sent to the backend and must not appear in any log line.
                Assert.NotEqual("Client7", password);
                var added = Assert.Single(g.Transport.Bodies("AddUserNamePassword"));
                Assert.Equal(password, added.GetProperty("Password").GetString());
                Assert.DoesNotContain(g.Game.AllLines, l => l.Contains(password));

                // The next run of the same client finds its account by user name.
                bool done = false;
                g.Adapter.Login(_ => done = true, e => Assert.Fail(e.Message));
                g.RunUntil(() => done);
                // Still the one custom id login from before, so the second login went by user name
                // and reached the same account.
                Assert.Single(g.Transport.Bodies("LoginWithCustomId"));
                Assert.Equal(firstId, g.Account.userProfile.userPlayerAccountID);
            }
        }
        finally
        {
            // The game has been disposed by now, as its using block ends inside the try. A
            // directory that cannot be deleted is ignored, so clean-up does not hide the test's
            // own result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AnOlderLoginAnsweringLateIsDroppedAndCannotTakeTheSession()
    {
        using var g = new AccountGame();
        g.StandardScripts();
        // A registered account to log in to by name, and the device's own guest account.
        g.DeviceLogin();
        bool added = false;
        // After this and the log-out there are two accounts with different ids, so it shows at the
        // end which of the two logins won.
        g.Account.AddBrightloomID("late_pilot", "secret-pass", "late@example.com", _ => added = true, null);
        g.RunUntil(() => added);
        string namedId = g.Account.userProfile.userPlayerAccountID;
        bool loggedOut = false;
        g.Account.LogOut(_ => loggedOut = true, null);
        g.RunUntil(() => loggedOut);
        string guestId = g.Account.userProfile.userPlayerAccountID;

        // Held only from here on, so the logins of the preparation were answered normally.
        g.Transport.Hold.Add("LoginWithDeviceId");
        GameEnginePlayerAccountError? olderError = null;
        GameEnginePlayerAccountLoginResult? newer = null;
        int results = 0;
        // This login starts first but its answer is held back. The login by name starts second and
        // finishes first.
        g.Account.Login(_ => results++, e => olderError = e);
        g.Account.LoginWithBrightloomID("late_pilot", "secret-pass", r => { newer = r; results++; }, null);
        g.RunUntil(() => newer != null);
        Assert.Equal(namedId, g.Account.userProfile.userPlayerAccountID);

        g.Transport.Release(0); // the device login answers only now
        g.RunUntil(() => olderError != null);

        // The late answer belongs to a login that is no longer the latest. Its caller gets the
        // superseded error and no result, which keeps the result count at 1.
        Assert.Equal(GameEnginePlayerAccountBackend.SupersededMessage, olderError!.errorMessage);
        Assert.Equal(1, results);
        Assert.Equal(namedId, g.Account.userProfile.userPlayerAccountID);
        // The client has its own record of who is logged in. It must stay with the named account
        // too, or later requests would be sent for the guest while the profile shows the pilot.
        Assert.Equal(namedId, g.Client.PlayerId);
        Assert.NotEqual(guestId, g.Client.PlayerId);
        Assert.True(g.Account.IsUserLoggedIn());
    }
}
