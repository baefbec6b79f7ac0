using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// A one-time hint on a scrolling panel: after a delay a finger sweeps across it in the swipe's
/// direction. It shows once per object name on this device (remembered in the storage), and never
/// on a television, where nobody swipes.
/// </summary>
public sealed class PanelTeachSwipe : Component
{
    public const string AnimationState = "TeachFingerAnimation";
    public const string StorageKeyPrefix = "TeachFinger_";

    public enum Direction { LeftToRight = 0, RightToLeft = 1 }

    public Direction direction;
    public UiPicture? imageFinger;
    /// <summary>The finger's place across the panel, 0 to 1, driven by the animation.</summary>
    public float animatedPosition;
    /// <summary>Seconds before the hint shows; negative means never.</summary>
    public float delay = 1f;

    Animator? animator;

    protected override void OnCreate()
    {
        animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
        SetFingerShown(false);
    }

    protected override void OnUpdate()
    {
        if (delay >= 0f)
        {
            delay -= GameObject.Runtime.Clock.Delta;
            if (delay < 0f) ShowFinger();
        }
    }

    // After the animation has moved the value for this frame.
    protected override void OnLateUpdate()
    {
        if (FingerShown && imageFinger!.GetComponent<UiRect>() is { } rect)
        {
            float x = direction == Direction.LeftToRight ? animatedPosition : 1f - animatedPosition;
            rect.AnchorMin = rect.AnchorMax = new Vector2(x, 0.5f);
        }
    }

    protected override void OnDisabled() => SetFingerShown(false);

    /// <summary>Shows the hint unless this object's hint was shown before; a television only marks it shown.</summary>
    public void ShowFinger()
    {
        var storage = GameEngineStorage.Instance;
        if (storage == null) return;
        string key = StorageKeyPrefix + Name;
        if (storage.plist.getBool(key, false)) return;
        storage.plist.setBool(key, true);
        storage.Save();
        if (GameEngineDevice.Instance?.IsAndroidTV() ?? false) return;
        SetFingerShown(true);
        if (animator != null)
        {
            animator.Enabled = true;
            animator.Play(AnimationState);
        }
    }

    bool FingerShown => imageFinger.IsAlive() && imageFinger!.GameObject.ActiveSelf;

    void SetFingerShown(bool shown)
    {
        if (imageFinger.IsAlive()) imageFinger!.GameObject.SetActive(shown);
    }

    /// <summary>The sweep: the finger crosses the panel in 1.5 s, again and again.</summary>
    public static AnimatorController FingerController()
    {
        var controller = new AnimatorController("PanelTeachSwipe");
        controller.AddState("Idle");
        var sweep = new AnimationClip(AnimationState, loop: true)
            .BindField<PanelTeachSwipe>("", nameof(animatedPosition), AnimationCurve.EaseInOut(0f, 0.15f, 1.5f, 0.85f));
        controller.AddState(AnimationState, sweep);
        return controller;
    }
}
