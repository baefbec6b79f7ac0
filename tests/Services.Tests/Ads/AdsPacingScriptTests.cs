using System.Text.Json.Nodes;
using Steelbay.Services.Backend.Client;
using Steelbay.Game.Backend;
using Steelbay.Services.Tests.Backend;

namespace Steelbay.Services.Tests.Ads;

public class AdsPacingScriptTests
{
    static readonly AdsPacing Rules = new();

    static (BackendFixture f, BackendClient client) Start()
    {
        var f = new BackendFixture();
        // The backend may register the ad scripts itself; the tests need them either way.
        if (!f.Service.Scripts.IsRegistered("ShouldShowInterstitial")) AdsScripts.Register(f.Service.Scripts);
        f.Service.Scripts.Register("TestGrantVip", (ctx, _) => { ctx.Grant("vip_week"); return null; });
        f.Service.Scripts.Register("TestSpendCredit", (ctx, args) => new JsonObject { ["Spent"] = AdsScripts.TryConsumeCredit(ctx, args.GetProperty("Tag").GetString()!) });
        var client = f.NewClient();
        f.DeviceLogin(client, "ads-player");
        return (f, client);
    }

    static bool Asks(BackendFixture f, BackendClient client, int playTime)
    {
        var reply = f.ScriptOk(client, "ShouldShowInterstitial", new { Tag = "MenuHanger", SessionTime = 10, PlayTime = playTime });
        Assert.False(reply.GetProperty("Rewarded").GetBoolean());
        return reply.GetProperty("Show").GetBoolean();
    }

    [Fact]
    public void NoInterstitialInTheGracePeriodThenOneEveryGap()
    {
        var (f, client) = Start();
        using var _ = f;
        Assert.False(Asks(f, client, Rules.GraceSeconds - 1));
        Assert.True(Asks(f, client, Rules.GraceSeconds));
        // Menus open again at once: the gap holds them back, counted from the closing too.
        Assert.False(Asks(f, client, Rules.GraceSeconds + 5));
        f.Time.Now = f.Time.Now.AddSeconds(Rules.MinimumGapSeconds - 10);
        f.ScriptOk(client, "DidShowInterstitial", new { Tag = "MenuHanger" });
        f.Time.Now = f.Time.Now.AddSeconds(20);
        Assert.False(Asks(f, client, Rules.GraceSeconds + 300));
        f.Time.Now = f.Time.Now.AddSeconds(Rules.MinimumGapSeconds);
        Assert.True(Asks(f, client, Rules.GraceSeconds + 600));
    }

    [Fact]
    public void AVipPlayerSeesNoInterstitialsUntilTheirPackageExpires()
    {
        var (f, client) = Start();
        using var _ = f;
        f.ScriptOk(client, "TestGrantVip");
        Assert.False(Asks(f, client, 100_000));
        f.Time.Now = f.Time.Now.AddDays(8);
        f.DeviceLogin(client, "ads-player");
        Assert.True(Asks(f, client, 100_000));
    }

    [Fact]
    public void AWatchedVideoEarnsOneCreditPerTag()
    {
        var (f, client) = Start();
        using var _ = f;
        f.ScriptOk(client, "RewardedVideoWatched", new { Tag = "SupplyGet" });
        f.ScriptOk(client, "RewardedVideoWatched", new { Tag = "SupplyGet" });
        f.ScriptOk(client, "RewardedVideoWatched", new { Tag = "Trade" });

        Assert.True(f.ScriptOk(client, "TestSpendCredit", new { Tag = "SupplyGet" }).GetProperty("Spent").GetBoolean());
        Assert.False(f.ScriptOk(client, "TestSpendCredit", new { Tag = "SupplyGet" }).GetProperty("Spent").GetBoolean());
        Assert.True(f.ScriptOk(client, "TestSpendCredit", new { Tag = "Trade" }).GetProperty("Spent").GetBoolean());
        Assert.Contains("Tag", f.ScriptRefused(client, "RewardedVideoWatched", new { }));
    }
}
