/*
 * Checks that simultaneous writes and logins neither lose updates nor create duplicate accounts.
 * One test drives two clients through the host's frame loop, over both transports, and then adds
 * to a statistic from several threads directly on the service. The other races first logins for
 * one device and compares the player ids returned.
 */
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

public class ConcurrencyTests
{
    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void TwoClientsWritingToOnePlayerLoseNoUpdate(Transport transport)
    {
        using var f = new BackendFixture(transport);
        var a = f.NewClient();
        var b = f.NewClient();
        var first = f.DeviceLogin(a, "shared-device");
        Assert.Equal(first.PlayerId, f.DeviceLogin(b, "shared-device").PlayerId);

        const int each = 40;
        int answered = 0, failed = 0;
        // Each client writes keys of its own, A0 to A39 and B0 to B39, and both write "Last". If
        // nothing is lost, 2 * 40 + 1 = 81 keys remain.
        for (int i = 0; i < each; i++)
        {
            foreach (var (client, tag) in new[] { (a, "A"), (b, "B") })
                client.UpdateUserData(new Dictionary<string, string?> { [tag + i] = i.ToString(), ["Last"] = tag }, UserDataPermission.Private,
                    _ => answered++, _ => { answered++; failed++; });
        }
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Callbacks run while frames are run, so the loop must keep calling RunFrame for the
        // counters to move. The deadline turns a lost reply into a failed assertion instead of a
        // hang.
        while (answered < 2 * each && DateTime.UtcNow < deadline)
        {
            SpinWait.SpinUntil(() => f.Host.Runtime.MainThread.Count > 0, TimeSpan.FromMilliseconds(200));
            f.Host.RunFrame();
        }
        Assert.Equal((2 * each, 0), (answered, failed));
        var data = f.Ok<UserDataResult>((r, e) => a.GetUserData(null, null, r, e)).Data;
        Assert.Equal(2 * each + 1, data.Count);

        // Server-side additions from many threads at once all count.
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 8 },
            _ => f.Service.UpdateStatistics(first.PlayerId, new[] { new StatisticUpdate("XP", 1, Add: true) }));
        var stats = f.Ok<Steelbay.Services.Backend.CombinedInfo>((r, e) => b.GetPlayerStatistics(new[] { "XP" }, r, e));
        Assert.Equal(200, stats.Statistics!.Single().Value);
    }

    [Fact]
    public void ConcurrentFirstLoginsOfOneDeviceMakeOneAccount()
    {
        using var f = new BackendFixture();
        var ids = new System.Collections.Concurrent.ConcurrentBag<string>();
        // An assertion that fails inside the body surfaces as an exception from Parallel.For, so a
        // refused login cannot go unnoticed.
        Parallel.For(0, 16, _ =>
        {
            var r = f.Service.ExecuteAsync("LoginWithDeviceId", null, """{"DeviceId":"race","CreateAccount":true}"""u8.ToArray()).GetAwaiter().GetResult();
            Assert.Null(r.Error);
            ids.Add(System.Text.Json.JsonDocument.Parse(r.Data!).RootElement.GetProperty("PlayerId").GetString()!);
        });
        Assert.Single(ids.Distinct());
    }
}
