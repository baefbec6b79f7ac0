/*
 * Runs GameEngineAds on a headless game with a fake backend account and a mediation adapter whose
 * fill rate, load delay and watch time the test picks. A test builds an AdsRun, lets frames pass
 * until an ad has had time to load, asks for a show, presses or closes the ad through the adapter,
 * and then reads what was recorded. Evidence comes from three places: cloud-script calls on the
 * account, design events picked out of the log, and the show and hide events. Because options,
 * profile and log are static, a run has to be set up before the ads instance is first read and
 * disposed when the test ends.
 */
using Steelbay.Game;
using System.Security.Cryptography;
using System.Text;
using Steelbay.Services.Ads;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

public class AdsTests
{
    /// <summary>
    /// Wraps an EconomyRun with recorders for ads. Its field initialisers run before the
    /// constructor body, so the game, account and profile template already exist when the
    /// constructor reads GameProfile.Instance.
    /// </summary>
    sealed class AdsRun : IDisposable
    {
        public readonly EconomyRun Run = new();
        public readonly List<string> Design = new();
        public readonly List<string> Shown = new();

        /// <summary>
        /// A fill of 1 lets requests find an ad and 0 makes them miss. Options, the debug flag and
        /// the handlers are all in place before Ads is read on the last line, so nothing the
        /// instance does from then on escapes the recorders. The debug flag is needed because
        /// Design is filled from log lines, which analytics writes only when that flag is on.
        /// </summary>
        public AdsRun(double fill = 1, float watch = 2f)
        {
            GameEngineAds.mediationOptions = new AdMediationOptions { FillRate = fill, LoadDelaySeconds = 0.5f, WatchSeconds = watch, Seed = 3 };
            GameProfile.Instance!.debugAnalytics = true;
            Steelbay.Common.Log.Written += OnLog;
            GameEngineAds.OnShowInterstitial += () => Shown.Add("show");
            GameEngineAds.OnHideInterstitial += () => Shown.Add("hide");
            _ = Ads;
        }

        void OnLog(Steelbay.Common.LogLevel level, string text)
        {
            const string prefix = "GameEngineAnalytics: DesignEvent: ";
            // Keeps only the event path: "GameEngineAnalytics: DesignEvent:
            // Ad:Rewarded:Show:Location:Trade" is stored as "Ad:Rewarded:Show:Location:Trade".
            // Lines with another prefix are dropped.
            if (text.StartsWith(prefix)) Design.Add(text[prefix.Length..]);
        }

        public GameEngineAds Ads => GameEngineAds.Instance!;
        public GameEngineAdsAdapterMediation Adapter => (GameEngineAdsAdapterMediation)Ads.adapter!;
        public FakeEconomyAccount Account => Run.Account;
        /// <summary>
        /// Runs 0.6 seconds of frames, just past the 0.5 second load delay set in the constructor.
        /// It is called again before a second show, as the next ad needs its own loading time.
        /// </summary>
        public void Loaded() => Run.Seconds(0.6f);

        public void Dispose()
        {
            // The log event is static and would otherwise go on calling this run's handler during
            // later tests.
            Steelbay.Common.Log.Written -= OnLog;
            Run.Dispose();
        }
    }

    /// <summary>
    /// Only a JSON true counts for either field. The string "true" in Show means no, and "yes" in
    /// Rewarded still shows but passes False. An empty object, an array, a script error and a
    /// logged-out player all end in the refusal callback.
    /// </summary>
    [Theory]
    // logged in, backend answer (null: an error), expected callbacks
    [InlineData(true, "{\"Show\":true,\"Rewarded\":true}", "show True")]
    [InlineData(true, "{\"Show\":true}", "show False")]
    [InlineData(true, "{\"Show\":true,\"Rewarded\":\"yes\"}", "show False")]
    [InlineData(true, "{\"Show\":false,\"Rewarded\":true}", "no")]
    [InlineData(true, "{\"Show\":\"true\"}", "no")]
    [InlineData(true, "{}", "no")]
    [InlineData(true, "[]", "no")]
    [InlineData(true, null, "no")]
    [InlineData(false, "{\"Show\":true}", "no")]
    public void TheBackendDecidesWhetherToShow(bool loggedIn, string? answer, string expected)
    {
        using var ads = new AdsRun();
        ads.Account.LoggedIn = loggedIn;
        ads.Account.Answer = _ => answer;
        var calls = new List<string>();
        ads.Ads.ShouldShowInterstitial("MenuHanger", r => calls.Add("show " + r), () => calls.Add("no"));
        // Comparing the whole list also proves that exactly one of the two callbacks ran, and ran
        // once.
        Assert.Equal(new[] { expected }, calls);
        // A logged-out player is refused locally, without a script call.
        Assert.Equal(loggedIn ? new[] { "ShouldShowInterstitial" } : Array.Empty<string>(), ads.Account.ScriptNames);
        if (loggedIn)
            Assert.Equal(new[] { "Tag", "SessionTime", "PlayTime" }, ads.Account.Scripts[0].Args.Keys);
    }

    [Fact]
    public void AMenuWithoutLocationAsksNothing()
    {
        using var ads = new AdsRun();
        // The backend would say yes, so a request that slipped through would raise the counter.
        ads.Account.Answer = _ => "{\"Show\":true}";
        int calls = 0;
        // Both callbacks raise the same counter, so zero means that neither the show nor the
        // refusal callback ran for an empty or a null location.
        ads.Ads.ShouldShowInterstitial("", _ => calls++, () => calls++);
        ads.Ads.ShouldShowInterstitial(null, _ => calls++, () => calls++);
        Assert.Equal(0, calls);
        Assert.Empty(ads.Account.Scripts);
    }

    /// <summary>Whether the ad service's own key signed the text, as the backend checks it.</summary>
    static bool SignedByTheAdService(AdsRun ads, string text, string signature)
    {
        using var key = RSA.Create();
        // Opens the credits in the same data folder the running game uses, so the public key read
        // here belongs to the key that signed.
        using var credits = AdCredits.Open(GameEngineAds.AdsDataFolder(ads.Run.Game.Runtime), null);
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(credits.PublicKeyBase64), out _);
        // The signature covers the UTF-8 bytes of the text exactly as sent, using SHA-256 with
        // PKCS#1 padding. Parsing the credit and writing it out again could change those bytes and
        // make the check fail.
        return key.VerifyData(Encoding.UTF8.GetBytes(text), Convert.FromBase64String(signature), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }

    /// <summary>
    /// Follows a credit along both paths: the video's travels as the Credit and Signature arguments
    /// of the RewardedVideoWatched script, while the offerwall's is left in offerwallCredit for the
    /// payout callback's owner to read.
    /// </summary>
    [Fact]
    public void AWatchedVideoAndAnOfferwallTaskComeWithTheAdServicesSignedSingleUseCredit()
    {
        using var ads = new AdsRun();
        ads.Loaded();
        ads.Account.Answer = _ => "{}";
        Assert.True(ads.Ads.ShowRewardedVideo(() => { }, "Trade"));
        // 2.2 seconds passes the 2 second watch time, so closing now counts as watched.
        ads.Run.Seconds(2.2f);
        ads.Adapter.rewardedVideoAd.Close();
        var args = ads.Account.Scripts.Single(s => s.Name == "RewardedVideoWatched").Args;
        var video = AdCredit.FromJson((string)args["Credit"]!)!;
        Assert.Equal((AdCredit.RewardedVideo, "Trade", "economy-player", 32), (video.Kind, video.Placement, video.PlayerId, video.CreditId.Length));
        Assert.True(SignedByTheAdService(ads, (string)args["Credit"]!, (string)args["Signature"]!));

        // The offerwall: a screen of tasks, each paying what it shows, once a showing.
        var paid = new List<(string, string, int)>();
        bool shown = false;
        GameEngineAds.OnShowOfferwall += () => shown = true;
        Assert.True(ads.Ads.ShowOfferwall((id, name, amount) => paid.Add((id, name, amount))));
        Assert.True(shown);
        var wall = ads.Adapter.Sdk.Offerwall;
        Assert.True(wall.Press("TaskInstall"));
        Assert.Equal(("LI", "LITHIUM", 2500), Assert.Single(paid));
        var proof = ads.Ads.offerwallCredit!;
        Assert.Equal((AdCredit.Offerwall, "LI", 2500), (proof.Credit.Kind, proof.Credit.Currency, proof.Credit.Amount));
        Assert.True(SignedByTheAdService(ads, proof.Text, proof.Signature));
        // Distinct ids are what let a backend accept a credit only once.
        Assert.NotEqual(video.CreditId, proof.Credit.CreditId);
        // A second press on the same task in the same showing must not pay again, so the list
        // still holds one entry.
        wall.Press("TaskInstall");
        Assert.Single(paid);
        Assert.True(wall.Press("Close"));
        Assert.False(wall.IsShowing);
    }

    [Fact]
    public void ARewardedVideoClosedEarlyPaysNothingAndReportsNothing()
    {
        using var ads = new AdsRun();
        ads.Loaded();
        int rewarded = 0;
        Assert.True(ads.Ads.ShowRewardedVideo(() => rewarded++, "SupplyGet"));
        // One second is half of the 2 second watch time, so this close comes too early to earn
        // anything.
        ads.Run.Seconds(1);
        Assert.True(ads.Adapter.rewardedVideoAd.Press("Close"));
        Assert.Equal(0, rewarded);
        Assert.DoesNotContain("RewardedVideoWatched", ads.Account.ScriptNames);
        Assert.Equal(new[] { "show", "hide" }, ads.Shown);

        // The callback stays pending; a video requested without one does not run it either.
        ads.Loaded();
        // This video is watched to the end, yet without a callback it neither pays nor sends the
        // RewardedVideoWatched report.
        Assert.True(ads.Ads.ShowRewardedVideo(null, "MenuHanger"));
        ads.Run.Seconds(2.2f);
        ads.Adapter.rewardedVideoAd.Close();
        Assert.Equal(0, rewarded);
        Assert.DoesNotContain("RewardedVideoWatched", ads.Account.ScriptNames);
    }

    [Fact]
    public void AWatchedVideoIsReportedBeforeItsCallbackRunsOnce()
    {
        using var ads = new AdsRun();
        ads.Loaded();
        var order = new List<string>();
        // The fake calls this while the script is being executed, so script names and the reward
        // land in one list in the order they happened.
        ads.Account.Answer = name => { order.Add(name); return "{}"; };
        Assert.True(ads.Ads.ShowRewardedVideo(() => order.Add("reward"), "Trade"));
        // The game is muted while the video is on screen, and the volume is back at 1 after the
        // close.
        Assert.Equal(0f, ads.Run.Game.Runtime.Audio.ListenerVolume);
        ads.Run.Seconds(2.2f);
        ads.Adapter.rewardedVideoAd.Close();
        Assert.Equal(new[] { "RewardedVideoWatched", "reward" }, order);
        Assert.Equal("Trade", ads.Account.Scripts[0].Args["Tag"]);
        Assert.Equal(1f, ads.Run.Game.Runtime.Audio.ListenerVolume);
        Assert.Contains("Ad:Rewarded:Show:Location:Trade", ads.Design);
        // Completing again finds no callback left to run, so a repeated completion cannot pay
        // twice.
        ads.Ads.RewardedInterstitialComplete();
        Assert.Single(order, "reward");
    }

    /// <summary>
    /// With a fill of 0 no ad can be shown. The first half checks the interstitial miss alone, the
    /// second lets it fall back to a rewarded video, which misses too.
    /// </summary>
    [Fact]
    public void AMissSendsItsEventsRefetchesAndMayFallBackToARewardedVideo()
    {
        using var ads = new AdsRun(fill: 0);
        ads.Loaded();
        int requestsBefore = ads.Adapter.interstitialAd.LoadRequests;
        Assert.False(ads.Ads.ShowInterstitial("MenuSupply"));
        Assert.Equal(new[] { "Ad:Interstitial:Request:Location:MenuSupply", "Ad:Interstitial:Miss:Location:MenuSupply" }, ads.Design);
        // The count rises within the failed show itself, since no frames run between the two
        // readings: a miss asks for a new ad at once.
        Assert.True(ads.Adapter.interstitialAd.LoadRequests > requestsBefore);

        ads.Design.Clear();
        ads.Ads.allowRewardedAsIntersitial = true;
        int rewarded = 0;
        // Hands over a reward callback with a request that misses. The completion call further
        // down must not run it, or a player would be paid for a video that never played.
        ads.Ads.ShowRewardedVideo(() => rewarded++, "SupplyGet");
        Assert.False(ads.Ads.ShowInterstitial("MenuSupply"));
        Assert.Contains("Ad:Rewarded:Request:Location:MenuSupply", ads.Design);
        Assert.Contains("Ad:Rewarded:Miss:Location:MenuSupply", ads.Design);
        ads.Ads.RewardedInterstitialComplete();
        Assert.Equal(0, rewarded);
    }

    [Fact]
    public void AClosedInterstitialReportsTheLocationAtClosingTime()
    {
        using var ads = new AdsRun();
        ads.Loaded();
        var root = GameEngine.Instance!;
        // The location changes while the ad is open. The report carries MenuSupply, so the tag is
        // read at the close and not taken from the show call.
        root.location = "MenuHanger";
        Assert.True(ads.Ads.ShowInterstitial("MenuHanger"));
        root.location = "MenuSupply";
        ads.Adapter.interstitialAd.Press("Close");
        var report = ads.Account.Scripts.Single(s => s.Name == "DidShowInterstitial");
        Assert.Equal("MenuSupply", report.Args["Tag"]);

        // Once logged out, closing another interstitial adds no report, and the count stays at the
        // one sent earlier.
        ads.Account.LoggedIn = false;
        ads.Loaded();
        ads.Ads.ShowInterstitial("MenuHanger");
        ads.Adapter.interstitialAd.Close();
        Assert.Single(ads.Account.Scripts, s => s.Name == "DidShowInterstitial");
    }

    /// <summary>
    /// The first pause saves 0.8. If the second pause saved as well, resuming would bring back 0.3
    /// and leave the game too quiet. A further resume leaves the volume at 0.8.
    /// </summary>
    [Fact]
    public void TwoShowEventsKeepTheFirstSavedVolume()
    {
        using var ads = new AdsRun();
        var audio = ads.Run.Game.Runtime.Audio;
        audio.ListenerVolume = 0.8f;
        ads.Adapter.PauseAudioListener();
        audio.ListenerVolume = 0.3f;
        ads.Adapter.PauseAudioListener();
        ads.Adapter.ResumeAudioListener();
        Assert.Equal(0.8f, audio.ListenerVolume);
        ads.Adapter.ResumeAudioListener();
        Assert.Equal(0.8f, audio.ListenerVolume);
    }

    /// <summary>
    /// An empty tag becomes Unknown, so the event path never ends in an empty segment. The zero
    /// fill makes the request miss and yields both events in one call.
    /// </summary>
    [Fact]
    public void EmptyTagsAndLocationReportUnknown()
    {
        using var ads = new AdsRun(fill: 0);
        ads.Loaded();
        ads.Ads.ShowRewardedVideo(null, "");
        Assert.Equal(new[] { "Ad:Rewarded:Request:Location:Unknown", "Ad:Rewarded:Miss:Location:Unknown" }, ads.Design);
    }

    /// <summary>
    /// Minutes and hours are rounded with halves going to the even number: 90 seconds is 1.5 and
    /// gives 2, while 150 is 2.5 and also gives 2. The result is at least 1 minute, which covers 30
    /// and negative input. From 3600 on the text counts hours by the same rounding, so 9000, or 2.5
    /// hours, gives 2.
    /// </summary>
    [Theory]
    [InlineData(30, "1 minute")]
    [InlineData(89, "1 minute")]
    [InlineData(90, "2 minutes")]
    [InlineData(150, "2 minutes")]
    [InlineData(-5, "1 minute")]
    [InlineData(3600, "1 hour")]
    [InlineData(5400, "2 hours")]
    [InlineData(9000, "2 hours")]
    public void DurationTexts(float seconds, string text) => Assert.Equal(text, GameEngineAds.GetTimeStringFor(seconds));
}
