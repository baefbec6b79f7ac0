/*
 * Links the game's ad service to an ad-mediation SDK through a base class whose answers are all
 * "nothing here" and a subclass that overrides most of them. GameEngineAds calls down to show an
 * ad, and the boolean it gets back only says whether the SDK accepted the show. What happens next
 * arrives through SDK events, whose handlers call back into GameEngineAds with notices, reports
 * and rewards. Shown handlers mute the game; closed handlers restore the sound and load the next
 * ads.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Services.Ads;

namespace Steelbay.Game;

/// <summary>Base of the ad-network adapters: without an override nothing shows and nothing is available.</summary>
public class GameEngineAdsAdapter
{
    public virtual bool ShowInterstitial() => false;
    public virtual bool ShowRewardedVideo() => false;
    public virtual void ShowBanner(bool showOnTop, bool forceReload) { }
    public virtual void HideBanner(bool destroy) { }

    public virtual bool GetCurrentBannerDimensions(out Rect banner)
    {
        // An empty rectangle, so a caller that ignores the false result still reads no banner
        // area.
        banner = new Rect(0, 0, 0, 0);
        return false;
    }

    public virtual bool IsRewardedVideAvailable() => false;
    public virtual void FetchRewardedVideo() { }
    public virtual void FetchOfferwall() { }
    public virtual bool IsOfferwallAvailable() => false;
    public virtual bool ShowOfferwall(string location) => false;
    public virtual void CheckOfferwall(string currency) { }
}

/// <summary>
/// The adapter over the ad-mediation SDK: consent granted for the player, started with the build's
/// app key, one interstitial and one rewarded video kept loading, and the offerwall. No banner. What
/// a player earns comes with the SDK's signed credit, which the backend checks.
/// </summary>
public class GameEngineAdsAdapterMediation : GameEngineAdsAdapter
{
    readonly GameEngineAds ads;
    readonly AdMediation sdk;

    /// <summary>The global volume saved while an ad plays; -1 when none is saved.</summary>
    public float previousAudioVolume = -1;
    public InterstitialAd interstitialAd;
    public RewardedAd rewardedVideoAd;
    /// <summary>
    /// Set by the grant and read at the close of a rewarded video; a close with no grant before it
    /// pays nothing.
    /// </summary>
    public bool didComplete;

    public GameEngineAdsAdapterMediation(GameEngineAds ads, AdMediation sdk)
    {
        this.ads = ads ?? throw new ArgumentNullException(nameof(ads));
        this.sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        // The SDK logs a consent file it cannot write and carries on.
        sdk.ConsentPromptEnabled = false;
        sdk.SetUserConsent(true);
        sdk.Start(GameEngine.buildConfiguration?.mediationAppKey ?? "");

        interstitialAd = sdk.Interstitial;
        rewardedVideoAd = sdk.Rewarded;
        interstitialAd.Shown += OnInterstitialShown;
        interstitialAd.Closed += OnInterstitialClosed;
        rewardedVideoAd.Shown += OnRewardedShown;
        rewardedVideoAd.Rewarded += OnRewardedGranted;
        rewardedVideoAd.Closed += OnRewardedClosed;
        sdk.Offerwall.Credited += OnOfferwallCredited;
        Fetch();
    }

    public AdMediation Sdk => sdk;

    /// <summary>
    /// Loading is requested only for an ad that is not ready, so this can follow every miss and
    /// close. A load still in progress does not count as loaded and is requested again.
    /// </summary>
    public void Fetch()
    {
        if (!rewardedVideoAd.IsLoaded) rewardedVideoAd.Load();
        if (!interstitialAd.IsLoaded) interstitialAd.Load();
    }

    /// <summary>
    /// A refused show counts as a miss, like an ad that is not loaded. On false, GameEngineAds may
    /// try a rewarded video instead.
    /// </summary>
    public override bool ShowInterstitial()
    {
        ads.SendDesignEvent("Ad:Interstitial:Request:Location:" + ads.GetInterstitialRequestTag());
        if (interstitialAd.IsLoaded && interstitialAd.Show()) return true;
        ads.SendDesignEvent("Ad:Interstitial:Miss:Location:" + ads.GetInterstitialRequestTag());
        Fetch();
        return false;
    }

    public override bool ShowRewardedVideo()
    {
        ads.SendDesignEvent("Ad:Rewarded:Request:Location:" + ads.GetRewardedRequestTag());
        if (rewardedVideoAd.IsLoaded)
        {
            // Cleared before the show, so a grant left from an earlier video cannot pay for this
            // one.
            didComplete = false;
            // Read at each show, so a change of player since construction is picked up.
            sdk.UserId = EconomyAccount.Current.PlayerId;
            if (rewardedVideoAd.Show(ads.GetRewardedRequestTag())) return true;
        }
        ads.SendDesignEvent("Ad:Rewarded:Miss:Location:" + ads.GetRewardedRequestTag());
        Fetch();
        return false;
    }

    public override bool IsRewardedVideAvailable() => rewardedVideoAd.IsLoaded;
    /// <summary>
    /// Also loads a missing interstitial.
    /// </summary>
    public override void FetchRewardedVideo() => Fetch();

    public override bool IsOfferwallAvailable() => sdk.Offerwall.IsAvailable;

    public override bool ShowOfferwall(string location)
    {
        sdk.UserId = EconomyAccount.Current.PlayerId;
        if (!sdk.Offerwall.Show(location)) return false;
        ads.WillShowOfferwall();
        return true;
    }

    void OnOfferwallCredited(SignedAdCredit credit)
    {
        // Stored first, because RewardOfferwall runs the pending callback, which may need the
        // proof.
        ads.offerwallCredit = credit;
        ads.RewardOfferwall(credit.Credit.Currency, sdk.Options.OfferwallCurrencyName, credit.Credit.Amount);
    }

    /// <summary>
    /// Saves the volume only once: at 0.8 the first call stores 0.8 and mutes. Without the check a
    /// second call would store 0, and resuming would leave the game silent.
    /// </summary>
    public void PauseAudioListener()
    {
        if (previousAudioVolume != -1) return;
        var audio = Runtime.Current.Audio;
        previousAudioVolume = audio.ListenerVolume;
        audio.ListenerVolume = 0;
    }

    public void ResumeAudioListener()
    {
        if (previousAudioVolume == -1) return;
        Runtime.Current.Audio.ListenerVolume = previousAudioVolume;
        previousAudioVolume = -1;
    }

    void OnInterstitialShown()
    {
        PauseAudioListener();
        ads.SendDesignEvent("Ad:Interstitial:Show:Location:" + ads.GetInterstitialRequestTag());
        ads.WillShowInterstitial();
    }

    void OnInterstitialClosed()
    {
        // Reported before the hide notice, whose subscribers could change the location that the
        // report reads.
        ads.DidShowInterstitial();
        Fetch();
        ads.WillHideInterstitial();
        ResumeAudioListener();
    }

    void OnRewardedShown()
    {
        PauseAudioListener();
        ads.SendDesignEvent("Ad:Rewarded:Show:Location:" + ads.GetRewardedRequestTag());
        // Rewarded videos share the interstitial notices, so subscribers see one kind of
        // full-screen interruption.
        ads.WillShowInterstitial();
    }

    /// <summary>
    /// Only records the grant and its signed credit; payment waits for the close.
    /// </summary>
    void OnRewardedGranted()
    {
        didComplete = true;
        ads.rewardedCredit = rewardedVideoAd.LastCredit;
    }

    void OnRewardedClosed()
    {
        // Pays while the stored credit is at hand for the backend report. With no pending
        // callback, as when the video replaced an interstitial, RewardedInterstitialComplete
        // returns without reporting.
        if (didComplete) ads.RewardedInterstitialComplete();
        didComplete = false;
        ResumeAudioListener();
        Fetch();
        ads.WillHideInterstitial();
    }
}
