using System.Collections;
using Steelbay.Common;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The news feed screen: the feed's picture over the whole screen, a click on it opens the feed's
/// link, and a close button in one top corner that can be used only after a delay and then fades
/// in. One copy per show, destroyed when it closes; meanwhile the ads service counts it as a
/// full-screen ad.
/// </summary>
public sealed class GameEngineNewsfeedMenu : Component
{
    public const string TemplateName = "GameEngineNewsfeedMenu";
    const float CloseAfterClickSeconds = 0.5f;

    public UiPicture? newsFeedImage;
    public AudioSource? audioSource;
    public GameEngineNewsfeedFeed? feed;
    public UiButton? buttonCloseButtonLeftLandscape, buttonCloseButtonRightLandscape, buttonCloseButtonLeftPortrait, buttonCloseButtonRightPortrait;
    public UiGroup? canvasGroupCloseButtonLeftLandscape, canvasGroupCloseButtonRightLandscape, canvasGroupCloseButtonLeftPortrait, canvasGroupCloseButtonRightPortrait;
    public UiButton? buttonCloseButton;
    public UiGroup? canvasGroupCloseButton;
    public float time;
    public float timeCloseButtonDelay = 2f;
    public float timeCloseButtonFadeIn = 1f;

    bool closing, finished;

    // The services this screen tells about itself, when they are up; it brings none of them up.
    static GameEngineAds? Ads => GameEngineAds.Instantiated() ? GameEngineAds.Instance : null;
    static GameEngineInput? Input => GameEngineInput.Instantiated() ? GameEngineInput.Instance : null;
    bool listening;

    /// <summary>The side the close button sits on, fixed at creation.</summary>
    public bool closeButtonOnRight { get; private set; }

    protected override void OnCreate()
    {
        Input?.SendNavigationEvents(false);
        if (canvasGroupCloseButton != null) canvasGroupCloseButton.Alpha = 0f;
        time = 0f;
        double side = Random.Shared.NextDouble();
        var config = GameEngineAppConfig.Instantiated() ? GameEngineAppConfig.Instance!.appConfig : null;
        if (config != null)
        {
            try
            {
                timeCloseButtonDelay = (float)(config.getDouble("Newsfeed/CloseButtonDelay", timeCloseButtonDelay * 1000.0) / 1000.0);
                timeCloseButtonFadeIn = (float)(config.getDouble("Newsfeed/CloseButtonFade", timeCloseButtonFadeIn * 1000.0) / 1000.0);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                Log.Warning("GameEngineNewsfeedMenu: the close button's times do not read: " + e.Message);
            }
            string position = config.GetValue("Newsfeed/CloseButtonPosition") is string p ? p : "";
            if (position.Equals("Left", StringComparison.OrdinalIgnoreCase)) side = 0;
            else if (position.Equals("Right", StringComparison.OrdinalIgnoreCase)) side = 1;
        }
        closeButtonOnRight = side > 0.5;

        bool portrait = GameObject.Runtime.Screen.Orientation == ScreenOrientation.Portrait;
        SetPair(buttonCloseButtonLeftLandscape, canvasGroupCloseButtonLeftLandscape, buttonCloseButtonRightLandscape, canvasGroupCloseButtonRightLandscape, !portrait);
        SetPair(buttonCloseButtonLeftPortrait, canvasGroupCloseButtonLeftPortrait, buttonCloseButtonRightPortrait, canvasGroupCloseButtonRightPortrait, portrait);
        if (portrait)
        {
            buttonCloseButton = closeButtonOnRight ? buttonCloseButtonRightPortrait : buttonCloseButtonLeftPortrait;
            canvasGroupCloseButton = closeButtonOnRight ? canvasGroupCloseButtonRightPortrait : canvasGroupCloseButtonLeftPortrait;
        }
        else
        {
            buttonCloseButton = closeButtonOnRight ? buttonCloseButtonRightLandscape : buttonCloseButtonLeftLandscape;
            canvasGroupCloseButton = closeButtonOnRight ? canvasGroupCloseButtonRightLandscape : canvasGroupCloseButtonLeftLandscape;
        }
    }

    // Both buttons of a pair are shown or hidden together; shown ones start unusable and unseen.
    static void SetPair(UiButton? left, UiGroup? leftGroup, UiButton? right, UiGroup? rightGroup, bool active)
    {
        foreach (var (button, group) in new[] { (left, leftGroup), (right, rightGroup) })
        {
            group?.GameObject.SetActive(active);
            button?.GameObject.SetActive(active);
            if (!active) continue;
            if (button != null) button.Interactable = false;
            if (group != null) group.Alpha = 0f;
        }
    }

    protected override void OnStart()
    {
        audioSource ??= GameObject.GetComponent<AudioSource>();
        OnScreenPropertiesChanged();
        GameObject.Transform.SetAsLastSibling();
        DesignEvents.Send("Newsfeed:Show:" + feed?.name);
        var ads = Ads;
        ads?.ForceHideBanner(true);
        ads?.WillShowInterstitial();
        GameEngine.screenPropertiesChanged += OnScreenPropertiesChanged;
        listening = true;
        if (buttonCloseButton != null) buttonCloseButton.Interactable = false;
    }

    /// <summary>Shows the picture for the orientation: in portrait the landscape one stands in when there is no portrait one.</summary>
    public void OnScreenPropertiesChanged()
    {
        if (feed == null || newsFeedImage == null) return;
        var texture = GameObject.Runtime.Screen.Orientation == ScreenOrientation.Portrait
            ? feed.imageTexturePortrait ?? feed.imageTextureLandscape
            : feed.imageTextureLandscape;
        if (texture == null) return;
        newsFeedImage.Sprite = Sprite.Create(texture);
        newsFeedImage.Color = Color.White;
    }

    protected override void OnUpdate()
    {
        time += GameObject.Runtime.Clock.UnscaledDelta;
        if (time <= timeCloseButtonDelay) return;
        if (buttonCloseButton != null && !buttonCloseButton.Interactable) buttonCloseButton.Interactable = true;
        if (canvasGroupCloseButton != null)
            canvasGroupCloseButton.Alpha = Math.Min(1f, 1f - (timeCloseButtonDelay + timeCloseButtonFadeIn - time));
    }

    public void OnImageClicked()
    {
        if (feed == null) return;
        GameEngineAudio.Instance?.Click(false);
        if (!string.IsNullOrEmpty(feed.linkAnalyticsUrl)) StartRoutine(OpenAnalyticsURL(feed.linkAnalyticsUrl));
        DesignEvents.Send("Newsfeed:Click:" + feed.name);
        string link = GameEngine.Instantiated() ? GameEngine.Instance!.MakeAffiliateLink(feed.linkUrl) : feed.linkUrl;
        if (link.Length > 0) GameObject.Runtime.Platform.Browser.Open(link);
    }

    public void OnCloseClicked()
    {
        // Unusable until the delay has passed, and one close is enough.
        if (closing || buttonCloseButton == null || !buttonCloseButton.Interactable) return;
        closing = true;
        GameEngineAudio.Instance?.Click(false);
        StartRoutine(callOnCloseDelayed());
    }

    public IEnumerator callOnCloseDelayed()
    {
        yield return Wait.RealSeconds(CloseAfterClickSeconds);
        Close();
    }

    public void Close()
    {
        Finish();
        Destroy(GameObject);
    }

    // Also when the screen goes without being closed (a scene load): the menus must not stay covered.
    void Finish()
    {
        if (finished) return;
        finished = true;
        Ads?.WillHideInterstitial();
        if (GameEngineNewsfeed.Instantiated()) GameEngineNewsfeed.Instance?.OnCloseNewsfeed();
        Ads?.ForceHideBanner(false);
        StopListening();
        Input?.SendNavigationEvents(true);
    }

    /// <summary>Requests the address; the answer is not read.</summary>
    public IEnumerator OpenAnalyticsURL(string url)
    {
        var fetch = new WebFetch();
        yield return WebFetch.Get(url, fetch);
    }

    void StopListening()
    {
        if (!listening) return;
        GameEngine.screenPropertiesChanged -= OnScreenPropertiesChanged;
        listening = false;
    }

    protected override void OnDestroyed()
    {
        if (!GameEngine.isQuitting) Finish();
        StopListening();
    }
}
