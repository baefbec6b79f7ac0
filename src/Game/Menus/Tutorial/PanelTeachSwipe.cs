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

    public const float SweepSeconds = 1.5f;
    public const int Sweeps = 3;

    /// <summary>The sweep: the finger crosses the panel in 1.5 s three times, then fades out.</summary>
    public static AnimatorController FingerController()
    {
        var controller = new AnimatorController("PanelTeachSwipe");
        controller.AddState("Idle");
        float end = SweepSeconds * Sweeps;
        var keys = new List<Keyframe>();
        for (int i = 0; i < Sweeps; i++)
        {
            keys.Add(new Keyframe(i * SweepSeconds, 0.15f));
            keys.Add(new Keyframe((i + 1) * SweepSeconds - 0.01f, 0.85f));
        }
        var sweep = new AnimationClip(AnimationState)
            .BindField<PanelTeachSwipe>("", nameof(animatedPosition), new AnimationCurve(keys.ToArray()))
            .BindField<UiGroup>("", nameof(UiGroup.Alpha), new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(end - 0.5f, 1f), new Keyframe(end, 0f)));
        controller.AddState(AnimationState, sweep);
        return controller;
    }

    /// <summary>
    /// The hint over a panel that scrolls by dragging: a finger mark with "SWIPE" under it, passing
    /// every press through to the panel. Its object's name keys the once-only memory.
    /// </summary>
    public static PanelTeachSwipe Create(Transform panel, string name, Direction direction, float delay)
    {
        var root = Ui.Panel(name).Stretch().Group(blocksRaycasts: false);
        var finger = Ui.Picture("ImageFinger", MenuStyle.Text.WithAlpha(0.85f)).Anchor(0.5f, 0.5f).Size(64, 64)
            .With<UiPicture>(p => { p.Shape = UiShape.Ring; p.Thickness = 1f; p.RaycastTarget = false; });
        finger.Add(MenuStyle.Label("Label", "SWIPE", MenuStyle.BodySize, MenuStyle.Text).Anchor(0.5f, 0f).Size(160, 28).At(0, -24)
            .With<UiText>(t => t.RaycastTarget = false));
        root.Add(finger);
        root.GameObject.Transform.SetParent(panel, false);
        var animator = root.GameObject.AddComponent<Animator>();
        animator.UnscaledTime = true;
        animator.Controller = FingerController();
        var hint = root.GameObject.AddComponent<PanelTeachSwipe>();
        hint.direction = direction;
        hint.delay = delay;
        hint.imageFinger = finger.Get<UiPicture>();
        // Outside a scene builder the creation hook ran before the finger and the animation were there.
        animator.Enabled = false;
        finger.GameObject.SetActive(false);
        return hint;
    }
}
