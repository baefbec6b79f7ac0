using Steelbay.Services.Backend;

namespace Steelbay.Services.Tests.Backend;

public class SessionTests
{
    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void BadExpiredOrMissingTicketsAreRefused(Transport transport)
    {
        using var f = new BackendFixture(transport);
        var client = f.NewClient();
        f.Fails<CombinedInfo>(BackendErrorCode.NotAuthenticated, (r, e) => client.GetPlayerCombinedInfo(null, InfoRequest.All(), r, e));

        var login = f.DeviceLogin(client, "dev");
        f.Ok<CombinedInfo>((r, e) => client.GetPlayerCombinedInfo(null, InfoRequest.All(), r, e));
        var session = f.Ok<SessionInfo>((r, e) => f.NewClient().AuthenticateSessionTicket(login.SessionTicket, r, e));
        Assert.Equal(login.PlayerId, session.PlayerId);

        var forger = f.NewClient();
        forger.UseSession(login.PlayerId, login.SessionTicket[..^2] + "xx");
        f.Fails<CombinedInfo>(BackendErrorCode.InvalidSessionTicket, (r, e) => forger.GetPlayerCombinedInfo(null, InfoRequest.All(), r, e));

        f.Time.Now += TimeSpan.FromHours(24);
        f.Fails<CombinedInfo>(BackendErrorCode.InvalidSessionTicket, (r, e) => client.GetPlayerCombinedInfo(null, InfoRequest.All(), r, e));
        f.Fails<SessionInfo>(BackendErrorCode.InvalidSessionTicket, (r, e) => f.NewClient().AuthenticateSessionTicket(login.SessionTicket, r, e));
    }

    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void ABanRefusesLoginsAndEndsSessionsUntilItExpires(Transport transport)
    {
        using var f = new BackendFixture(transport);
        var client = f.NewClient();
        var login = f.DeviceLogin(client, "dev");
        // Used once first, so the ticket is one the backend has already checked.
        f.Ok<CombinedInfo>((r, e) => client.GetPlayerCombinedInfo(null, InfoRequest.All(), r, e));
        f.Service.BanPlayer(login.PlayerId, TimeSpan.FromDays(2), "cheating");

        f.Fails<CombinedInfo>(BackendErrorCode.InvalidSessionTicket, (r, e) => client.GetPlayerCombinedInfo(null, InfoRequest.All(), r, e));
        var banned = f.Fails<LoginResult>(BackendErrorCode.AccountBanned, (r, e) => f.NewClient().LoginWithDeviceId("dev", true, null, r, e));
        Assert.Equal("cheating", banned.Details!["Reason"].Single());

        f.Time.Now += TimeSpan.FromDays(2);
        Assert.Equal(login.PlayerId, f.DeviceLogin(f.NewClient(), "dev").PlayerId);
    }

    [Fact]
    public void RevokingASessionEndsItAtTheBackend()
    {
        using var f = new BackendFixture();
        var client = f.NewClient();
        var login = f.DeviceLogin(client, "dev");
        f.Ok<CombinedInfo>((r, e) => client.GetPlayerCombinedInfo(null, InfoRequest.AccountOnly(), r, e));
        f.Ok<EmptyResult>((r, e) => client.RevokeSession(r, e));
        Assert.False(client.HasSession);
        f.Fails<SessionInfo>(BackendErrorCode.InvalidSessionTicket, (r, e) => client.AuthenticateSessionTicket(login.SessionTicket, r, e));
    }
}
