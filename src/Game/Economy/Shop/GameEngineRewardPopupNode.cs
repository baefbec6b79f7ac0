/*
 * Fills one entry of a reward popup and reveals it. Set stores the item and count and fills the
 * picture, name and badge. Animate then hides the content and schedules the reveal, while Show
 * displays it immediately; the two set the content's alpha and the animator's enabled state to
 * opposite values. AnimationDone raises a flag that the currency node polls to stop refreshing its
 * label.
 */
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// One node of the reward popup: an icon, a name and a count badge, revealed by its "UnlockNode"
/// animation after a delay, or shown at once.
/// </summary>
public class GameEngineRewardPopupNode : Component
{
    public const string UnlockNodeState = "UnlockNode";

    public UiPicture? image;
    public UiText? label;
    public UiGroup? panelContent;
    public bool animationEnded;
    public GameEngineItemDefinition? itemDefinition;
    public int count;
    public UiRect? panelCount;
    public UiText? labelCount;
    public GameEngineRewardPopup? menuReward;
    public ParticleSystem? particleSystem;
    public Animator? animator;

    protected override void OnCreate()
    {
        animator ??= GetComponent<Animator>();
        particleSystem?.Stop();
    }

    public virtual void Animate(float delay)
    {
        Invoke(nameof(StartAnimation), delay);
        if (panelContent != null) panelContent.Alpha = 0f;
        if (animator != null) animator.Enabled = true;
    }

    /// <summary>
    /// The currency argument is ignored here; the currency node's override keeps it and passes null
    /// down.
    /// </summary>
    public virtual void Set(Sprite? sprite, string? text, int count, string? currency, GameEngineItemDefinition? itemDefinition)
    {
        if (label != null) label.Text = text ?? "";
        if (image != null) image.Sprite = sprite;
        this.itemDefinition = itemDefinition;
        this.count = count;
        if (panelCount == null) return;
        // The badge appears from two up: 3 shows "x3", while 1 or 0 hides it and leaves its old
        // text.
        panelCount.GameObject.SetActive(count >= 2);
        if (count >= 2 && labelCount != null) labelCount.Text = "x" + count;
    }

    public virtual void Show()
    {
        if (panelContent != null) panelContent.Alpha = 1f;
        if (animator != null) animator.Enabled = false;
        // Without a popup, or with its effects off, the content still shows but particles and
        // sound are skipped.
        if (menuReward == null || !menuReward.enableEffects) return;
        PlayRevealAnimation();
        GetComponent<GameEnginePlayAudioAnimationEvent>()?.PlayAudioAnimationEvent();
    }

    public virtual void StartAnimation() => animator?.Play(UnlockNodeState);

    public virtual void PlayRevealAnimation()
    {
        // The currency node reassigns this field on each label refresh, so the burst matches the
        // currency last set.
        if (particleSystem == null) return;
        particleSystem.GameObject.SetActive(true);
        particleSystem.Stop(StopBehavior.StopEmittingAndClear);
        particleSystem.Play();
    }

    /// <summary>Called by the end of the "UnlockNode" animation.</summary>
    public virtual void AnimationDone() => animationEnded = true;

    /// <summary>A hook for the node templates of items.</summary>
    public virtual void OnNodeAdded(GameEngineRewardPopup rewardPopup) { }
}
