using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// Screens that stand in for ads while testing without an ad network. This game never makes them;
/// they silence the sound and announce the interruption like a real ad.
/// </summary>
public class GameEngineInterstitialCanvas : Component
{
    public GameObject? lastSelectedGameObject;
    public bool wasInteractable;

    /// <summary>The covered screen's group, when the menus have one to offer.</summary>
    public static Func<UiGroup?>? currentMenuGroup;

    protected override void OnCreate()
    {
        Log.Info("GameEngineInterstitialCanvas: Show debug interstitial");
        Cover(this, ref wasInteractable);
    }

    internal static void Cover(Component screen, ref bool wasInteractable)
    {
        screen.GameObject.Runtime.Audio.ListenerVolume = 0;
        GameEngineAds.Instance?.WillShowInterstitial();
        if (currentMenuGroup?.Invoke() is UiGroup group)
        {
            wasInteractable = group.Interactable;
            group.Interactable = false;
        }
    }

    internal static void Uncover(Component screen, bool interactable)
    {
        if (currentMenuGroup?.Invoke() is UiGroup group) group.Interactable = interactable;
        screen.GameObject.Runtime.Audio.ListenerVolume = 1;
    }

    public void OnClick()
    {
        Uncover(this, true);
        GameEngineAds.Instance?.WillHideInterstitial();
        GameEngineAds.Instance?.DidShowInterstitial();
        Destroy(GameObject);
    }
}

/// <summary>The rewarded-video stand-in: complete pays the pending reward, abort pays nothing.</summary>
public class GameEngineRewardedCanvas : Component
{
    public GameObject? lastSelectedGameObject;
    public bool wasInteractable;
    readonly Random random = new();

    protected override void OnCreate()
    {
        Log.Info("GameEngineInterstitialCanvas: Show debug rewarded interstitial");
        GameEngineInterstitialCanvas.Cover(this, ref wasInteractable);
    }

    public void OnClickComplete()
    {
        GameEngineInterstitialCanvas.Uncover(this, true);
        GameEngineAds.Instance?.RewardedInterstitialComplete();
        GameEngineAds.Instance?.WillHideInterstitial();
        Destroy(GameObject);
    }

    public void OnClickAbort()
    {
        GameObject.Runtime.Audio.ListenerVolume = 1;
        GameEngineAds.Instance?.WillHideInterstitial();
        Destroy(GameObject);
        GameEngineInterstitialCanvas.Uncover(this, wasInteractable);
    }

    protected override void OnUpdate()
    {
        if (!(Autoplay.Instantiated() && Autoplay.Instance?.isAutoplayActive == true)) return;
        if (random.Next(100) <= 4) OnClickComplete();
        else if (random.Next(100) <= 4) OnClickAbort();
    }
}

/// <summary>Keeps a banner stand-in drawn above its siblings.</summary>
public class GameEngineBannerCanvas : Component
{
    public float updateTime;

    protected override void OnUpdate()
    {
        updateTime -= GameObject.Runtime.Clock.Delta;
        if (updateTime >= 0) return;
        updateTime = 0.1f;
        Transform.SetAsLastSibling();
    }
}

/// <summary>Marks interface areas a banner could cover.</summary>
public class GameEngineBannerAffectedArea : Component
{
}
