/*
 * Follows a session ticket through its life: issued at login, accepted while open, and refused
 * once it is forged, expired, revoked or its player banned. The tests move the fixture's clock by
 * hand instead of waiting, so the hours and days below cost no time. Expiry and bans are observed
 * through client calls, over both transports, while the clean-up test also opens the service's
 * database to count session rows and inspect a query plan.
 */
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Storage;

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
        // Without a login there is no ticket to send, which has an error code of its own, apart
        // from that for a bad ticket.
        f.Fails<CombinedInfo>(BackendErrorCode.NotAuthenticated, (r, e) => client.GetPlayerCombinedInfo(null, InfoRequest.All(), r, e));

        var login = f.DeviceLogin(client, "dev");
        f.Ok<CombinedInfo>((r, e) => client.GetPlayerCombinedInfo(null, InfoRequest.All(), r, e));
        // The checking client never logged in: the ticket under test travels as an argument, as
        // when another server verifies a player.
        var session = f.Ok<SessionInfo>((r, e) => f.NewClient().AuthenticateSessionTicket(login.SessionTicket, r, e));
        Assert.Equal(login.PlayerId, session.PlayerId);

        var forger = f.NewClient();
        // Replaces the last two characters, so the player id and the length are right and only the
        // ticket's tail is wrong.
        forger.UseSession(login.PlayerId, login.SessionTicket[..^2] + "xx");
        f.Fails<CombinedInfo>(BackendErrorCode.InvalidSessionTicket, (r, e) => forger.GetPlayerCombinedInfo(null, InfoRequest.All(), r, e));

        // The ticket lasts less than this step: once the clock is 24 hours on, it is refused both
        // as the caller's session and as an argument.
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

        // The ban takes effect on the open session at once, although the ticket itself has not run
        // out.
        f.Fails<CombinedInfo>(BackendErrorCode.InvalidSessionTicket, (r, e) => client.GetPlayerCombinedInfo(null, InfoRequest.All(), r, e));
        var banned = f.Fails<LoginResult>(BackendErrorCode.AccountBanned, (r, e) => f.NewClient().LoginWithDeviceId("dev", true, null, r, e));
        Assert.Equal("cheating", banned.Details!["Reason"].Single());

        // The two-day ban is over once the clock has moved two days. The device still leads to the
        // same player, so the account outlived the ban.
        f.Time.Now += TimeSpan.FromDays(2);
        Assert.Equal(login.PlayerId, f.DeviceLogin(f.NewClient(), "dev").PlayerId);
    }

    [Fact]
    public void ALoginClearsThePlayersExpiredSessionsAndKeepsTheOpenOnes()
    {
        using var f = new BackendFixture();
        // Three logins at hour 0, two at hour 12 and one at hour 25. By the last, the first three
        // tickets are 25 hours old and expired, the next two are 13 hours old and open, so 2 + 1 =
        // 3 rows remain.
        for (int i = 0; i < 3; i++) f.DeviceLogin(f.NewClient(), "dev");
        f.Time.Now += TimeSpan.FromHours(12);
        // ToList makes the logins happen now. Left lazy, they would run during the loop below,
        // after the clock has moved on.
        var later = Enumerable.Range(0, 2).Select(_ => f.DeviceLogin(f.NewClient(), "dev").SessionTicket).ToList();
        f.Time.Now += TimeSpan.FromHours(13);
        var latest = f.DeviceLogin(f.NewClient(), "dev");

        foreach (var ticket in later.Append(latest.SessionTicket))
            f.Ok<SessionInfo>((r, e) => f.NewClient().AuthenticateSessionTicket(ticket, r, e));
        using var db = new BackendDatabase(f.Service.DatabasePath).Open();
        Assert.Equal(3L, db.Scalar<long>("SELECT COUNT(*) FROM sessions WHERE player_id = $p", null, ("$p", latest.PlayerId)));
        Assert.Equal(0L, db.Scalar<long>("SELECT COUNT(*) FROM sessions WHERE expires <= $now", null, ("$now", f.Time.Now.ToUnixTimeMilliseconds())));
        // Found by player and expiry together: a player who logs in often holds many open tickets, and
        // a login that read them all on its way grew slower with every one.
        var plan = db.Query("EXPLAIN QUERY PLAN DELETE FROM sessions WHERE player_id = $p AND expires <= $now", null, x => x.GetString(3), ("$p", "P"), ("$now", 0L));
        Assert.Contains(plan, step => step.Contains("player_id=? AND expires<?"));
    }

    [Fact]
    public void RevokingASessionEndsItAtTheBackend()
    {
        using var f = new BackendFixture();
        var client = f.NewClient();
        var login = f.DeviceLogin(client, "dev");
        f.Ok<CombinedInfo>((r, e) => client.GetPlayerCombinedInfo(null, InfoRequest.AccountOnly(), r, e));
        f.Ok<EmptyResult>((r, e) => client.RevokeSession(r, e));
        // Revoking also drops the ticket on the client, so the next call passes the saved one
        // explicitly to show that the backend itself refuses it.
        Assert.False(client.HasSession);
        f.Fails<SessionInfo>(BackendErrorCode.InvalidSessionTicket, (r, e) => client.AuthenticateSessionTicket(login.SessionTicket, r, e));
    }
}
