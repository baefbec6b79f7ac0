/*
 * Checks how AdMediation loads, shows, rewards and closes ads, and how it keeps the player's
 * consent. The nested Run owns a headless host and a started mediation, and writes the callbacks
 * it subscribes to into one list, so a test can compare their order. Tests let time pass by
 * running frames through Seconds between calls. The last test builds its own host, because Run
 * calls Start in its constructor.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Services.Ads;

namespace Steelbay.Services.Tests.Ads;

public class AdMediationTests
{
    sealed class Run : IDisposable
    {
        public readonly string Folder = Directory.CreateTempSubdirectory("steelbay-ads-").FullName;
        public readonly HeadlessHost Host;
        public readonly AdMediation Sdk;
        public readonly List<string> Events = new();

        public Run(double fill = 1.0, float loadDelay = 0.5f, float watch = 2f, bool prompt = false, string? folder = null)
        {
            // The field initializer has already made a fresh folder by now. A given folder
            // replaces it, so a second run finds the consent file of the first.
            if (folder != null) Folder = folder;
            Host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = Path.Combine(Folder, "data") });
            Sdk = new AdMediation(Host.Runtime, new AdMediationOptions
            {
                FillRate = fill, LoadDelaySeconds = loadDelay, WatchSeconds = watch, Seed = 7, ConsentFile = Path.Combine(Folder, "consent.json"),
            }) { ConsentPromptEnabled = prompt };
            // Subscribed before Start so that no callback is missed. A failed rewarded load has no
            // handler here and would leave no entry.
            Sdk.Interstitial.Loaded += () => Events.Add("i loaded");
            Sdk.Interstitial.LoadFailed += r => Events.Add("i failed " + r);
            Sdk.Interstitial.Shown += () => Events.Add("i shown");
            Sdk.Interstitial.Closed += () => Events.Add("i closed");
            Sdk.Rewarded.Loaded += () => Events.Add("r loaded");
            Sdk.Rewarded.Shown += () => Events.Add("r shown");
            Sdk.Rewarded.Rewarded += () => Events.Add("r rewarded");
            Sdk.Rewarded.Closed += () => Events.Add("r closed");
            Sdk.Start("test-key");
        }

        /// <summary>
        /// Counts sixty frames to a second and rounds up: 0.4 s is 24 frames.
        /// </summary>
        public void Seconds(float s) => Host.RunFrames((int)Math.Ceiling(s * 60));

        /// <summary>
        /// Ends the host but leaves the folder, which the consent test opens again.
        /// </summary>
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void AnAdLoadsAfterItsDelayAndIsUsedUpByShowing()
    {
        using var run = new Run();
        run.Sdk.Interstitial.Load();
        run.Seconds(0.4f);
        Assert.False(run.Sdk.Interstitial.IsLoaded);
        // 24 and 12 frames make 0.6 s, just past the default delay of 0.5 s.
        run.Seconds(0.2f);
        Assert.True(run.Sdk.Interstitial.IsLoaded);

        Assert.True(run.Sdk.Interstitial.Show());
        Assert.True(run.Host.Runtime.Audio.Paused);
        Assert.False(run.Sdk.Rewarded.Show());
        Assert.True(run.Sdk.Interstitial.Press("Close"));
        Assert.False(run.Host.Runtime.Audio.Paused);
        Assert.Equal(new[] { "i loaded", "i shown", "i closed" }, run.Events);
        Assert.False(run.Sdk.Interstitial.IsLoaded);
        Assert.False(run.Sdk.Interstitial.Show());
    }

    [Fact]
    public void WithoutFillLoadsComeBackEmpty()
    {
        using var run = new Run(fill: 0);
        run.Sdk.Interstitial.Load();
        run.Seconds(1);
        Assert.Equal(new[] { "i failed No fill" }, run.Events);
        Assert.Equal(AdState.Idle, run.Sdk.Interstitial.State);
    }

    [Fact]
    public void ARewardedVideoPaysOnlyAfterItsWatchTime()
    {
        using var run = new Run(loadDelay: 0, watch: 2f);
        run.Sdk.Rewarded.Load();
        run.Seconds(0.1f);
        Assert.True(run.Sdk.Rewarded.Show());
        run.Seconds(1.2f);
        // 1.2 s of the 2 s are watched; the 0.8 s left are shown rounded up to 1.
        Assert.Contains("REWARD IN 1 S", run.Sdk.Rewarded.ScreenTexts);
        run.Sdk.Rewarded.Close();
        Assert.Equal(new[] { "r loaded", "r shown", "r closed" }, run.Events);

        run.Events.Clear();
        run.Sdk.Rewarded.Load();
        run.Seconds(0.1f);
        run.Sdk.Rewarded.Show();
        // 2.1 s passes the watch time, so the reward comes before the close.
        run.Seconds(2.1f);
        run.Sdk.Rewarded.Press("Close");
        Assert.Equal(new[] { "r loaded", "r shown", "r rewarded", "r closed" }, run.Events);
    }

    [Fact]
    public void ConsentIsAskedOnceAndStored()
    {
        string folder;
        using (var first = new Run(prompt: true))
        {
            folder = first.Folder;
            Assert.Null(first.Sdk.UserConsent);
            Assert.True(first.Sdk.PressConsent("Decline"));
            Assert.False(first.Sdk.UserConsent);
            Assert.False(first.Sdk.PressConsent("Accept"));
        }
        using var second = new Run(prompt: true, folder: folder);
        // Assert.False also fails on null, so this proves the refusal was read back and is not
        // merely unanswered.
        Assert.False(second.Sdk.UserConsent);
        Assert.False(second.Sdk.PressConsent("Accept"));
    }

    [Fact]
    public void LoadingBeforeTheStartFails()
    {
        using var host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = Directory.CreateTempSubdirectory("steelbay-ads-").FullName });
        var sdk = new AdMediation(host.Runtime);
        string? reason = null;
        sdk.Rewarded.LoadFailed += r => reason = r;
        // No frame runs here, so the failure must be reported before Load returns.
        sdk.Rewarded.Load();
        Assert.Equal("Not started", reason);
    }
}
