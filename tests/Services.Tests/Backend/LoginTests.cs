/*
 * Checks how players reach an account: by device, custom id, user name, or a signed token from a
 * social network or games platform. Tests use one client to create or link an account and often a
 * fresh one to log in, then compare player ids to see whether both reached the same account. Many
 * run over both transports, so in-process and HTTP calls must give the same answers. Linking is
 * tested with and without force, because an identity belongs to one account at a time.
 */
using Steelbay.Common;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

public class LoginTests
{
    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void DeviceAndCustomIdLoginsCreateOnFirstUseOnlyWhenAsked(Transport transport)
    {
        using var f = new BackendFixture(transport);
        var client = f.NewClient();

        // The refused login must not create anything, or the next one would not report
        // NewlyCreated.
        f.Fails<LoginResult>(BackendErrorCode.AccountNotFound, (r, e) => client.LoginWithDeviceId("dev-1", false, null, r, e));
        var first = f.DeviceLogin(client, "dev-1");
        Assert.True(first.NewlyCreated);
        Assert.Equal(43, first.SessionTicket.Length);
        Assert.Equal(first.PlayerId, client.PlayerId);
        // A second client on the same device reaches the same account but gets a ticket of its
        // own.
        var again = f.DeviceLogin(f.NewClient(), "dev-1");
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.NotEqual(first.SessionTicket, again.SessionTicket);

        // This client is already logged in, yet the custom id opens a separate account instead of
        // joining the current one.
        var custom = f.Ok<LoginResult>((r, e) => client.LoginWithCustomId("Client1", true, null, r, e));
        Assert.True(custom.NewlyCreated);
        Assert.NotEqual(first.PlayerId, custom.PlayerId);
        Assert.Equal(custom.PlayerId, f.Ok<LoginResult>((r, e) => client.LoginWithCustomId("Client1", false, null, r, e)).PlayerId);
    }

    /// <summary>
    /// Control characters are refused wherever they stand, including DEL and U+0085, which lie
    /// outside the ASCII range below the space. Plain spaces and letters beyond ASCII are accepted.
    /// </summary>
    [Theory]
    [InlineData("nul\0id", false)]
    [InlineData("\0", false)]
    [InlineData("line\r\nBreak", false)]
    [InlineData("tab\there", false)]
    [InlineData("del\u007F", false)]
    [InlineData("next\u0085line", false)]
    [InlineData("Client 7", true)]
    [InlineData("Pilot_Ünal-Σ", true)]
    public void ACustomIdWithControlCharactersIsRefusedAsAnInvalidField(string customId, bool accepted)
    {
        using var f = new BackendFixture();
        if (accepted)
        {
            Assert.True(f.Ok<LoginResult>((r, e) => f.NewClient().LoginWithCustomId(customId, true, null, r, e)).NewlyCreated);
            return;
        }
        var refused = f.Fails<LoginResult>(BackendErrorCode.InvalidParameters, (r, e) => f.NewClient().LoginWithCustomId(customId, true, null, r, e));
        // The refusal names CustomId as its one faulty field, so a caller can tell which value to
        // correct.
        Assert.Equal("CustomId", Assert.Single(refused.Details!.Keys));
    }

    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void UserNameRegistrationAndLoginNeverKeepThePasswordInTheClear(Transport transport)
    {
        const string password = "Hunter2-Secret!";
        var logged = new List<string>();
        // The lock is needed because log lines may arrive from other threads, and a List does not
        // stand concurrent adds.
        Action<LogLevel, string> listen = (_, line) => { lock (logged) logged.Add(line); };
        Log.Written += listen;
        try
        {
            using var f = new BackendFixture(transport);
            var client = f.NewClient();
            var made = f.Ok<LoginResult>((r, e) => client.RegisterUser("pilot_one", password, "pilot@example.com", "Pilot One", InfoRequest.All(), r, e));
            Assert.True(made.NewlyCreated);
            Assert.Equal("pilot_one", made.Info!.AccountInfo!.UserName);
            Assert.Equal("pilot@example.com", made.Info.AccountInfo.Email);

            // User names are matched without regard to case, so the capitals lead to the same
            // account.
            var login = f.Ok<LoginResult>((r, e) => client.LoginWithUserName("PILOT_ONE", password, null, r, e));
            Assert.Equal(made.PlayerId, login.PlayerId);
            // A wrong password and an unknown name must give the same code and message, or the
            // answer would reveal which names are registered.
            var wrong = f.Fails<LoginResult>(BackendErrorCode.InvalidCredentials, (r, e) => client.LoginWithUserName("pilot_one", password + "x", null, r, e));
            var unknown = f.Fails<LoginResult>(BackendErrorCode.InvalidCredentials, (r, e) => client.LoginWithUserName("nobody", password, null, r, e));
            Assert.Equal(wrong.Message, unknown.Message);
            // Names and mail addresses are each unique regardless of case: one call reuses the
            // name in other capitals, the other reuses the address.
            f.Fails<LoginResult>(BackendErrorCode.NameNotAvailable, (r, e) => client.RegisterUser("Pilot_One", password, "other@example.com", null, null, r, e));
            f.Fails<LoginResult>(BackendErrorCode.NameNotAvailable, (r, e) => client.RegisterUser("pilot_two", password, "PILOT@example.com", null, null, r, e));

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // The pattern also catches files SQLite keeps beside the database, such as a
            // write-ahead log, where fresh data may sit before it reaches the main file.
            foreach (var file in Directory.GetFiles(f.Folder, "backend.db*"))
                Assert.DoesNotContain(password, System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(file)));
        }
        finally { Log.Written -= listen; }
        // Runs after the fixture has been disposed, so lines logged during shutdown are searched
        // as well.
        lock (logged) Assert.DoesNotContain(logged, line => line.Contains(password));
    }

    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void SocialAndPlatformIdentitiesNeedALinkThenLogInToTheLinkedAccount(Transport transport)
    {
        using var f = new BackendFixture(transport);
        var client = f.NewClient();
        string social = f.SocialToken("fb-77", "Ada Pilot");

        // Unlike a device login, a social login does not create an account: without a link it
        // fails and leaves the client with no session.
        f.Fails<LoginResult>(BackendErrorCode.AccountNotFound, (r, e) => client.LoginWithSocialNetwork(social, null, r, e));
        Assert.False(client.HasSession);
        var guest = f.DeviceLogin(client, "dev-guest");
        f.Ok<EmptyResult>((r, e) => client.LinkSocialNetwork(social, true, r, e));
        var viaSocial = f.Ok<LoginResult>((r, e) => f.NewClient().LoginWithSocialNetwork(social, null, r, e));
        Assert.Equal(guest.PlayerId, viaSocial.PlayerId);
        Assert.False(viaSocial.NewlyCreated);
        Assert.Equal("fb-77", viaSocial.Info!.AccountInfo!.SocialNetwork!.Id);
        Assert.Equal("Ada Pilot", viaSocial.Info.AccountInfo.SocialNetwork.FullName);

        // A server auth code is good once: each step asks the service for a new one.
        string code = f.PlatformToken("gp-5");
        // This failed login already uses up the code, so linking with the same one is refused on
        // the next line. The social token has no such limit and is used again throughout the test.
        f.Fails<LoginResult>(BackendErrorCode.AccountNotFound, (r, e) => f.NewClient().LoginWithPlatformGames(code, null, r, e));
        f.Fails<EmptyResult>(BackendErrorCode.InvalidIdentityToken, (r, e) => client.LinkPlatformGames(code, true, r, e));
        f.Ok<EmptyResult>((r, e) => client.LinkPlatformGames(f.PlatformToken("gp-5"), true, r, e));
        var viaPlatform = f.Ok<LoginResult>((r, e) => f.NewClient().LoginWithPlatformGames(f.PlatformToken("gp-5"), null, r, e));
        Assert.Equal(guest.PlayerId, viaPlatform.PlayerId);
        Assert.Equal("gp-5", viaPlatform.Info!.AccountInfo!.PlatformGames!.Id);

        // Another account may take the identity only by forcing the link; the first account is kept.
        var other = f.NewClient();
        var second = f.DeviceLogin(other, "dev-other");
        f.Fails<EmptyResult>(BackendErrorCode.IdentityLinkedElsewhere, (r, e) => other.LinkSocialNetwork(social, false, r, e));
        // Forcing moves the identity to the second account. The first keeps its device link and is
        // still reached through it.
        f.Ok<EmptyResult>((r, e) => other.LinkSocialNetwork(social, true, r, e));
        Assert.Equal(second.PlayerId, f.Ok<LoginResult>((r, e) => f.NewClient().LoginWithSocialNetwork(social, null, r, e)).PlayerId);
        Assert.Equal(guest.PlayerId, f.DeviceLogin(f.NewClient(), "dev-guest").PlayerId);
    }

    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void ForgedExpiredOrForeignTokensAreRefused(Transport transport)
    {
        using var f = new BackendFixture(transport);
        var client = f.NewClient();
        f.DeviceLogin(client, "dev");
        // With fb-1 linked, a good token would log in. The refusals below therefore come from the
        // tokens themselves and not from a missing account.
        f.Ok<EmptyResult>((r, e) => client.LinkSocialNetwork(f.SocialToken("fb-1"), true, r, e));

        // Each token breaks one rule: signed with a different secret, expired by one second, or
        // issued for the other service. Two more are not shaped like tokens at all.
        string forged = new DevelopmentTokenVerifier(DevelopmentTokenSources.SocialNetwork, "other-secret").Sign("fb-1", null, f.Time.Now.AddHours(1));
        string expired = f.Social.Sign("fb-1", null, f.Time.Now.AddSeconds(-1));
        string platformTokenAsSocial = f.PlatformToken("fb-1");
        foreach (var token in new[] { forged, expired, platformTokenAsSocial, "not-a-token", "a.b" })
            f.Fails<LoginResult>(BackendErrorCode.SocialNetworkLoginRequired, (r, e) => f.NewClient().LoginWithSocialNetwork(token, null, r, e));
        // The same mix-up the other way round, where the platform login answers with its own error
        // code.
        f.Fails<LoginResult>(BackendErrorCode.InvalidIdentityToken, (r, e) => f.NewClient().LoginWithPlatformGames(f.SocialToken("gp"), null, r, e));
    }

    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void DeviceLinksMoveWithForceAndUnlinkLeavesTheDeviceFree(Transport transport)
    {
        using var f = new BackendFixture(transport);
        var a = f.NewClient();
        var first = f.DeviceLogin(a, "dev-a");
        var b = f.NewClient();
        f.DeviceLogin(b, "dev-b");

        // Without force the device stays with the second account. With force it moves, and the
        // first account then lists both of its devices.
        f.Fails<EmptyResult>(BackendErrorCode.IdentityLinkedElsewhere, (r, e) => a.LinkDeviceId("dev-b", false, r, e));
        f.Ok<EmptyResult>((r, e) => a.LinkDeviceId("dev-b", true, r, e));
        Assert.Equal(first.PlayerId, f.DeviceLogin(f.NewClient(), "dev-b").PlayerId);
        var info = f.Ok<CombinedInfo>((r, e) => a.GetPlayerCombinedInfo(null, InfoRequest.AccountOnly(), r, e));
        Assert.Equal(new[] { "dev-a", "dev-b" }, info.AccountInfo!.LinkedIdentities!.Where(i => i.Kind == IdentityKind.Device).Select(i => i.Id));

        // Logout: the device is unlinked and the next device login makes a new guest.
        f.Ok<EmptyResult>((r, e) => a.UnlinkDeviceId("dev-b", r, e));
        // Unlinking twice is an error and not a silent success, since the link is already gone.
        f.Fails<EmptyResult>(BackendErrorCode.NotFound, (r, e) => a.UnlinkDeviceId("dev-b", r, e));
        var fresh = f.DeviceLogin(f.NewClient(), "dev-b");
        Assert.True(fresh.NewlyCreated);
        Assert.NotEqual(first.PlayerId, fresh.PlayerId);
    }

    [Fact]
    public void AddingAUserNameRegistersTheGuestAndTheRecoveryMailGoesToTheOutbox()
    {
        using var f = new BackendFixture();
        var client = f.NewClient();
        var guest = f.DeviceLogin(client, "dev");
        // The user name is added to the guest's own account, so logging in with it gives the same
        // player id. An account takes one user name, and a second try ends in Conflict.
        f.Ok<EmptyResult>((r, e) => client.AddUserNamePassword("ranger", "secret12", "ranger@example.com", r, e));
        f.Fails<EmptyResult>(BackendErrorCode.Conflict, (r, e) => client.AddUserNamePassword("ranger2", "secret12", "r2@example.com", r, e));
        Assert.Equal(guest.PlayerId, f.Ok<LoginResult>((r, e) => f.NewClient().LoginWithUserName("ranger", "secret12", null, r, e)).PlayerId);

        f.Fails<EmptyResult>(BackendErrorCode.NotFound, (r, e) => client.SendAccountRecoveryEmail("nobody@example.com", r, e));
        // A line break in the address could add further headers to the mail, so it is refused as
        // an invalid parameter.
        f.Fails<EmptyResult>(BackendErrorCode.InvalidParameters, (r, e) => client.SendAccountRecoveryEmail("ranger@example.com\r\nBcc: x@y.z", r, e));
        f.Ok<EmptyResult>((r, e) => client.SendAccountRecoveryEmail("ranger@example.com", r, e));
        // Three requests leave one file, which shows that the two refused ones wrote no mail.
        var mail = Assert.Single(Directory.GetFiles(Path.Combine(f.Folder, "outbox")));
        Assert.EndsWith(".eml", mail);
        string text = File.ReadAllText(mail);
        Assert.Contains("To: ranger@example.com", text);
        // Looks only behind the blank line that ends the headers, because the recipient's address
        // already contains the user name and would match by itself.
        Assert.Contains("ranger", text[text.IndexOf("\r\n\r\n")..]);
        Assert.DoesNotContain("secret12", text);
    }
}
