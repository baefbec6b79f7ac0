/*
 * Checks the backend's ad scripts as a logged-in client meets them: when an interstitial may show,
 * and when a watched video or a finished offerwall counts. Start prepares a fixture, a few helper
 * scripts and a player, and Asks puts the pacing question. Time is the fixture's clock, moved by
 * hand, so gaps and expiry need no waiting. The last test sets up its own fixture over HTTP with
 * two players and checks signed credits one flaw at a time.
 */
using Steelbay.Services.Ads;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Game.Backend;
using Steelbay.Services.Tests.Backend;

namespace Steelbay.Services.Tests.Ads;

public class AdsPacingScriptTests
{
    /// <summary>
    /// Test times are built from these defaults rather than fixed numbers, so they follow a change
    /// to the pacing values.
    /// </summary>
    static readonly AdsPacing Rules = new();

    /// <summary>
    /// The caller owns the returned fixture and must dispose it; the tests do so with a using on
    /// the discard-like name.
    /// </summary>
    static (BackendFixture f, BackendClient client) Start()
    {
        var f = new BackendFixture();
        // The backend may register the ad scripts itself; the tests need them either way.
        if (!f.Service.Scripts.IsRegistered("ShouldShowInterstitial")) AdsScripts.Register(f.Service.Scripts);
        f.Service.Scripts.Register("TestGrantVip", (ctx, _) => { ctx.Grant("vip_week"); return null; });
        // TryConsumeCredit needs a script context, so this helper script lets a test spend a
        // credit through the client and see whether there was one.
        f.Service.Scripts.Register("TestSpendCredit", (ctx, args) => new JsonObject { ["Spent"] = AdsScripts.TryConsumeCredit(ctx, args.GetProperty("Tag").GetString()!) });
        var client = f.NewClient();
        f.DeviceLogin(client, "ads-player");
        return (f, client);
    }

    /// <summary>
    /// Asks with a fixed session time and a varying play time, in seconds. It also checks that the
    /// reply is not marked as rewarded, whatever the answer to Show.
    /// </summary>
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
        // The granted ask above already started the gap. Ten seconds before it ends, the closing
        // is reported and starts it anew. After 20 s more, the grant is the gap plus 10 s old but
        // the closing only 20 s, so the next ask is refused.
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
        // A play time far past the grace period leaves the package as the reason for the refusal;
        // the same play time is granted once the package has run out.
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
        // Two videos for one tag leave a single credit: the first spend succeeds and the second
        // finds nothing. The credit for Trade is kept apart and survives both.
        f.VideoWatched(client, "SupplyGet");
        f.VideoWatched(client, "SupplyGet");
        f.VideoWatched(client, "Trade");

        Assert.True(f.ScriptOk(client, "TestSpendCredit", new { Tag = "SupplyGet" }).GetProperty("Spent").GetBoolean());
        Assert.False(f.ScriptOk(client, "TestSpendCredit", new { Tag = "SupplyGet" }).GetProperty("Spent").GetBoolean());
        Assert.True(f.ScriptOk(client, "TestSpendCredit", new { Tag = "Trade" }).GetProperty("Spent").GetBoolean());
        Assert.Contains("Tag", f.ScriptRefused(client, "RewardedVideoWatched", new { }));
    }

    [Fact]
    public void AVideoOrOfferwallCreditCountsOnlyWithTheAdServicesProofOfThisPlayerAndOnlyOnce()
    {
        using var f = new BackendFixture(Transport.Http);
        var client = f.NewClient();
        string me = f.DeviceLogin(client, "ads-player").PlayerId;
        var other = f.NewClient();
        string them = f.DeviceLogin(other, "other-player").PlayerId;
        f.Service.Scripts.Register("TestHasCredit", (ctx, args) => new JsonObject { ["Has"] = AdsScripts.HasCredit(ctx, args.Text("Tag", 64)) });
        bool Has(string tag) => f.ScriptOk(client, "TestHasCredit", new { Tag = tag }).GetProperty("Has").GetBoolean();
        // Adds the proof to the dictionary it is given and returns that same one, so each call
        // needs a fresh dictionary.
        Dictionary<string, object?> With(SignedAdCredit c, Dictionary<string, object?> args)
        {
            args["Credit"] = c.Text;
            args["Signature"] = c.Signature;
            return args;
        }
        // Both credits are signed once and reused below, so that a second report carries the very
        // same proof.
        var video = TestAdCredits.Credit(me, AdCredit.RewardedVideo, "SupplyGet", time: f.Time.Now);
        var wall = TestAdCredits.Credit(me, AdCredit.Offerwall, "Hub", "LI", 2500, f.Time.Now);
        // Builds the client's own claim. The defaults agree with the signed offerwall credit, and
        // a test changes one argument to make them differ.
        Dictionary<string, object?> Wall(int amount = 2500, string currency = "LI") => new() { ["CurrencyName"] = "LITHIUM", ["CurrencyID"] = currency, ["Amount"] = amount };
        using var otherKey = AdCredits.ForThisRun();
        // The content is that of the valid video credit; only the signing key differs.
        var forged = otherKey.Sign(video.Credit);

        // Each row has one flaw, and the expected text shows that this flaw caused the refusal.
        // The third row changes the signed text but keeps the old signature, and the last is
        // signed correctly but dated two days back.
        foreach (var (args, why) in new (Dictionary<string, object?>, string)[]
        {
            (new() { ["Tag"] = "SupplyGet" }, "Credit"),                                               // the client's word alone
            (With(forged, new() { ["Tag"] = "SupplyGet" }), "not signed by the ad service"),              // another key
            (With(video with { Text = video.Text.Replace("SupplyGet", "UpgradeMechDelivery") }, new() { ["Tag"] = "UpgradeMechDelivery" }), "not signed"),
            (With(video, new() { ["Tag"] = "Trade" }), "placement SupplyGet, not Trade"),
            (With(wall, new() { ["Tag"] = "Hub" }), "for Offerwall, not RewardedVideo"),
            (With(TestAdCredits.Credit(them, AdCredit.RewardedVideo, "SupplyGet", time: f.Time.Now), new() { ["Tag"] = "SupplyGet" }), "another player's"),
            (With(TestAdCredits.Credit(me, AdCredit.RewardedVideo, "SupplyGet", time: f.Time.Now.AddDays(-2)), new() { ["Tag"] = "SupplyGet" }), "out of date"),
        })
            Assert.Contains(why, f.ScriptRefused(client, "RewardedVideoWatched", args));
        Assert.False(Has("SupplyGet"));

        // A refusal does not use up a credit: the row that named Trade carried this same one, and
        // it still counts here.
        f.ScriptOk(client, "RewardedVideoWatched", With(video, new() { ["Tag"] = "SupplyGet" }));
        Assert.True(Has("SupplyGet"));
        Assert.Contains("taken already", f.ScriptRefused(client, "RewardedVideoWatched", With(video, new() { ["Tag"] = "SupplyGet" })));

        // The offerwall pays what the ad service signed, once; a client's other figure is refused.
        int li = f.Inventory(client).VirtualCurrency["LI"];
        // 100000 is itself an allowed amount, so it is the mismatch with the signed 2500 that
        // refuses it.
        Assert.Contains("not what the client says", f.ScriptRefused(client, "OfferwallCompleted", With(wall, Wall(amount: 100000))));
        Assert.Contains("not what the client says", f.ScriptRefused(client, "OfferwallCompleted", With(wall, Wall(currency: "PT"))));
        Assert.Contains("Credit", f.ScriptRefused(client, "OfferwallCompleted", Wall()));
        f.ScriptOk(client, "OfferwallCompleted", With(wall, Wall()));
        Assert.Contains("taken already", f.ScriptRefused(client, "OfferwallCompleted", With(wall, Wall())));
        // Exactly one payment of 2500, despite the refused tries before it and the repeat after
        // it.
        Assert.Equal(li + 2500, f.Inventory(client).VirtualCurrency["LI"]);
        // Signed amount and claim agree here, so only the upper limit, passed by one, can refuse
        // it.
        var huge = TestAdCredits.Credit(me, AdCredit.Offerwall, "Hub", "LI", 100001, f.Time.Now);
        Assert.Contains("1 to 100000", f.ScriptRefused(client, "OfferwallCompleted", With(huge, Wall(amount: 100001))));
    }
}
