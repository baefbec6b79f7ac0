using System.Globalization;
using System.Text.Json;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Common;
using Steelbay.Services.Ads;

namespace Steelbay.Game;

/// <summary>
/// The game's ad service: interstitials at menu locations, paced by the backend ("ShouldShowInterstitial"),
/// rewarded videos that pay for watching, and the hooks of an offerwall and a banner (this game's
/// adapter has neither). Watched videos and closed interstitials are reported back for the pacing.
/// </summary>
[Template("GameEngineAds")]
public sealed class GameEngineAds : GameEngineSingleton<GameEngineAds>
{
    public const string CheckOfferwallMethod = nameof(CheckOfferwall);

    static readonly RuntimeLocal<Action?> rewardedComplete = new();
    static readonly RuntimeLocal<Action<string, string, int>?> offerwallComplete = new();
    static readonly RuntimeLocal<Action?> showInterstitial = new();
    static readonly RuntimeLocal<Action?> hideInterstitial = new();
    static readonly RuntimeLocal<Action?> showOfferwall = new();
    static readonly RuntimeLocal<Action?> hideOfferwall = new();
    static readonly RuntimeLocal<Action?> bannerChanged = new();
    static readonly RuntimeLocal<AdMediationOptions?> sdkOptions = new();

    /// <summary>The one pending completion of a rewarded video; a new show replaces it outright.</summary>
    public static event Action? OnRewardedInterstitialComplete
    {
        add => rewardedComplete.Value += value;
        remove => rewardedComplete.Value -= value;
    }

    public static event Action<string, string, int>? OnOfferwallComplete
    {
        add => offerwallComplete.Value += value;
        remove => offerwallComplete.Value -= value;
    }

    /// <summary>A full-screen interruption (ad or news feed) has come up.</summary>
    public static event Action? OnShowInterstitial
    {
        add => showInterstitial.Value += value;
        remove => showInterstitial.Value -= value;
    }

    public static event Action? OnHideInterstitial
    {
        add => hideInterstitial.Value += value;
        remove => hideInterstitial.Value -= value;
    }

    public static event Action? OnShowOfferwall
    {
        add => showOfferwall.Value += value;
        remove => showOfferwall.Value -= value;
    }

    public static event Action? OnHideOfferwall
    {
        add => hideOfferwall.Value += value;
        remove => hideOfferwall.Value -= value;
    }

    /// <summary>Declared for banner adapters; nothing raises it in this game.</summary>
    public static event Action? OnAdBannerChanged
    {
        add => bannerChanged.Value += value;
        remove => bannerChanged.Value -= value;
    }

    /// <summary>How the ad stand-in fills and times its ads; read when the service is made.</summary>
    public static AdMediationOptions? mediationOptions
    {
        get => sdkOptions.Value;
        set => sdkOptions.Value = value;
    }

    /// <summary>The setting naming the ad service's signing key (a PEM file); unset, a key of the data folder's own.</summary>
    public const string SigningKeySetting = "AdsSigningKeyPem";

    public static string AdsDataFolder(Runtime runtime) => Path.Combine(runtime.Platform.Paths.PersistentDataPath, "ads");

    public GameEngineAdsAdapter? adapter;
    public bool allowRewardedAsIntersitial;
    public bool pauseOfferwall = true;
    public string? requestedTagRewarded;
    public string? requestedTagInterstitial;
    /// <summary>The ad network's signed proof of the last reward: the backend pays only against it.</summary>
    public SignedAdCredit? rewardedCredit, offerwallCredit;

    protected override void OnCreate()
    {
        requestedTagRewarded = null;
        requestedTagInterstitial = null;
        var options = mediationOptions ?? new AdMediationOptions();
        options.ConsentFile ??= Path.Combine(GameObject.Runtime.Platform.Paths.PersistentDataPath, "ads", "consent.json");
        options.KeyFolder ??= AdsDataFolder(GameObject.Runtime);
        string pem = GameObject.Runtime.Platform.Settings.GetString(SigningKeySetting, "");
        if (pem.Length > 0) options.SigningKeyFile ??= pem;
        adapter = new GameEngineAdsAdapterMediation(this, new AdMediation(GameObject.Runtime, options));
        pauseOfferwall = true;
        InvokeRepeating(CheckOfferwallMethod, 5f, 5f);
    }

    static IEconomyAccount Account => EconomyAccount.Current;

    internal void SendDesignEvent(string path) => GameEngineAnalytics.Instance?.DesignEvent(path);

    /// <summary>
    /// Asks the backend whether to show an ad at the location; answers later through at most one
    /// callback. Without a location nothing happens; logged out, the do-not-show callback runs at once.
    /// </summary>
    public void ShouldShowInterstitial(string? location, Action<bool>? onShowInterstitial, Action? onShouldNotShowInterstitial)
    {
        if (string.IsNullOrEmpty(location)) return;
        if (Account.ErrorOnInvalidState())
        {
            onShouldNotShowInterstitial?.Invoke();
            return;
        }
        var storage = GameEngineStorage.Instance;
        var args = new Dictionary<string, object?>
        {
            ["Tag"] = location,
            ["SessionTime"] = storage?.playedSecondsSession ?? 0,
            ["PlayTime"] = storage?.playedSeconds ?? 0,
        };
        Account.ExecuteCloudScript("ShouldShowInterstitial", args, result =>
        {
            if (result != null && result.TryGetValue("Show", out var show))
            {
                bool rewarded = result.TryGetValue("Rewarded", out var r) && r.ValueKind == JsonValueKind.True;
                // A "Show" that is not a boolean true shows nothing.
                if (show.ValueKind == JsonValueKind.True)
                {
                    onShowInterstitial?.Invoke(rewarded);
                    return;
                }
            }
            onShouldNotShowInterstitial?.Invoke();
        }, _ => onShouldNotShowInterstitial?.Invoke());
    }

    public bool ShowInterstitial(string? tag)
    {
        requestedTagRewarded = tag;
        requestedTagInterstitial = tag;
        if (adapter == null) return false;
        if (adapter.ShowInterstitial()) return true;
        return allowRewardedAsIntersitial && ShowRewardedVideo(null, tag);
    }

    /// <summary>Shows a rewarded video; <paramref name="action"/> runs once it has granted its reward. False drops the callback.</summary>
    public bool ShowRewardedVideo(Action? action, string? requestTag)
    {
        requestedTagRewarded = requestTag;
        if (adapter == null) return false;
        rewardedComplete.Value = action;
        if (adapter.ShowRewardedVideo()) return true;
        rewardedComplete.Value = null;
        return false;
    }

    public bool IsRewardedVideoAvailable() => adapter?.IsRewardedVideAvailable() ?? false;

    /// <summary>A rewarded video granted its reward: reported to the backend, then the pending callback runs once.</summary>
    public void RewardedInterstitialComplete()
    {
        var callback = rewardedComplete.Value;
        if (callback == null) return;
        Account.ExecuteCloudScript("RewardedVideoWatched", WithProof(new Dictionary<string, object?> { ["Tag"] = requestedTagRewarded }, rewardedCredit), null, null);
        rewardedCredit = null;
        callback();
        rewardedComplete.Value = null;
    }

    public void WillShowInterstitial() => showInterstitial.Value?.Invoke();
    public void WillHideInterstitial() => hideInterstitial.Value?.Invoke();

    static string CurrentLocation => GameEngine.Instantiated() ? GameEngine.Instance?.location ?? "" : "";

    /// <summary>An interstitial closed: the backend hears the location at closing time.</summary>
    public void DidShowInterstitial()
    {
        if (!Account.IsUserLoggedIn()) return;
        string location = CurrentLocation;
        Account.ExecuteCloudScript("DidShowInterstitial", new Dictionary<string, object?> { ["Tag"] = string.IsNullOrEmpty(location) ? "Unknown" : location }, null, null);
    }

    /// <summary>The arguments with the ad network's credit ("Credit", its text, and "Signature"), when there is one.</summary>
    public static Dictionary<string, object?> WithProof(Dictionary<string, object?> args, SignedAdCredit? credit)
    {
        if (credit != null)
        {
            args["Credit"] = credit.Text;
            args["Signature"] = credit.Signature;
        }
        return args;
    }

    public void WillShowOfferwall() => showOfferwall.Value?.Invoke();
    public void WillHideOfferwall() => hideOfferwall.Value?.Invoke();

    public bool ShowOfferwall(Action<string, string, int>? action)
    {
        if (adapter == null) return false;
        offerwallComplete.Value = action;
        if (adapter.ShowOfferwall(CurrentLocation)) return true;
        Log.Info("GameEngineAds: no offerwall available");
        offerwallComplete.Value = null;
        return false;
    }

    public void RewardOfferwall(string currencyID, string currencyName, int amount)
    {
        var callback = offerwallComplete.Value;
        offerwallComplete.Value = null;
        callback?.Invoke(currencyID, currencyName, amount);
    }

    public void CheckOfferwall()
    {
        if (pauseOfferwall || !Account.IsUserLoggedIn() || adapter == null) return;
        adapter.CheckOfferwall("cn");
        adapter.CheckOfferwall("ca");
    }

    public void FetchRewardedVideo() => adapter?.FetchRewardedVideo();
    public void FetchOfferwall() => adapter?.FetchOfferwall();
    public bool IsOfferwallAvailable() => adapter?.IsOfferwallAvailable() ?? false;

    public bool GetCurrentBannerDimensions(out Rect banner)
    {
        banner = new Rect(0, 0, 0, 0);
        return adapter != null && adapter.GetCurrentBannerDimensions(out banner);
    }

    /// <summary>This game has no banner to hide.</summary>
    public void ForceHideBanner(bool forceHide) { }

    public string GetInterstitialRequestTag() => TagOrLocation(requestedTagInterstitial);
    public string GetRewardedRequestTag() => TagOrLocation(requestedTagRewarded);

    static string TagOrLocation(string? tag)
    {
        if (!string.IsNullOrEmpty(tag)) return tag;
        string location = CurrentLocation;
        return string.IsNullOrEmpty(location) ? "Unknown" : location;
    }

    /// <summary>A rounded duration: whole hours from an hour up, else whole minutes, at least "1 minute"; halves go to the even number.</summary>
    public static string GetTimeStringFor(float seconds)
    {
        if (seconds >= 3600)
        {
            double hours = Math.Round(seconds / 3600.0, MidpointRounding.ToEven);
            return hours == 1 ? "1 hour" : hours.ToString(CultureInfo.InvariantCulture) + " hours";
        }
        if (seconds < 60) return "1 minute";
        double minutes = Math.Round(seconds / 60.0, MidpointRounding.ToEven);
        return minutes == 1 ? "1 minute" : minutes.ToString(CultureInfo.InvariantCulture) + " minutes";
    }
}
