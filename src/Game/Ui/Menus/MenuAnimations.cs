using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>How a menu comes in and goes out.</summary>
public enum MenuAnimation
{
    /// <summary>Alpha from 0 to 1.</summary>
    Fade,
    /// <summary>Grows from a smaller rectangle to the full one while fading in (popups).</summary>
    Scale,
    /// <summary>Slides in from the right while fading in; leaves to the left.</summary>
    SlideRight,
    /// <summary>Rises from below while fading in; sinks back down.</summary>
    SlideUp,
    /// <summary>No animation: opens and closes at once.</summary>
    Immediate,
}

/// <summary>
/// The animator controllers of the menus: a bool "IsOpen" moves the default state "Closed" to
/// "Opening" (the open behaviour on it) and back through "Closing" (the close behaviour) to "Closed".
/// The opening clip stays on its last pose once played, so the open behaviour reports the opened
/// phase once and the menu switches its animator off.
/// </summary>
public static class MenuAnimations
{
    public const string OpeningState = "Opening";
    public const string ClosingState = "Closing";
    public const float DefaultSeconds = 0.25f;
    const float SlideDistance = 240f, ScaleInset = 60f;

    public static AnimatorController Create(MenuAnimation kind, float seconds = DefaultSeconds)
    {
        var c = new AnimatorController("Menu" + kind)
            .AddBool(GameEngineMenu.IsOpenParameter)
            .AddBool(GameEngineMenu.DidOpenParameter);
        if (kind == MenuAnimation.Immediate)
        {
            c.AddState(GameEngineMenu.ClosedState).AddBehaviour<MenuAnimationBehaviourClosed>();
            return c;
        }
        seconds = Math.Max(seconds, 0.01f);
        var closed = c.AddState(GameEngineMenu.ClosedState);
        var opening = c.AddState(OpeningState, Clip(kind, seconds, opening: true)).AddBehaviour<GameEngineMenuAnimationBehaviourOpen>();
        var closing = c.AddState(ClosingState, Clip(kind, seconds, opening: false)).AddBehaviour<GameEngineMenuAnimationBehaviourClose>();
        closed.AddTransition(opening).WhenTrue(GameEngineMenu.IsOpenParameter);
        opening.AddTransition(closing).WhenFalse(GameEngineMenu.IsOpenParameter);
        closing.AddTransition(closed, hasExitTime: true, exitTime: 1f);
        return c;
    }

    static AnimationClip Clip(MenuAnimation kind, float seconds, bool opening)
    {
        float from = opening ? 0f : 1f, to = opening ? 1f : 0f;
        var clip = new AnimationClip((opening ? "Open" : "Close") + kind)
            .BindField<UiGroup>("", nameof(UiGroup.Alpha), AnimationCurve.EaseInOut(0, from, seconds, to));
        switch (kind)
        {
            case MenuAnimation.Scale:
                clip.BindField<MenuAnimationOffset>("", nameof(MenuAnimationOffset.inset),
                    AnimationCurve.EaseInOut(0, opening ? ScaleInset : 0, seconds, opening ? 0 : ScaleInset));
                break;
            case MenuAnimation.SlideRight:
                clip.BindField<MenuAnimationOffset>("", nameof(MenuAnimationOffset.offsetX),
                    AnimationCurve.EaseInOut(0, opening ? SlideDistance : 0, seconds, opening ? 0 : -SlideDistance));
                break;
            case MenuAnimation.SlideUp:
                clip.BindField<MenuAnimationOffset>("", nameof(MenuAnimationOffset.offsetY),
                    AnimationCurve.EaseInOut(0, opening ? -SlideDistance : 0, seconds, opening ? 0 : -SlideDistance));
                break;
        }
        if (opening) clip.AddEvent(0f, nameof(GameEngineMenu.OnMenuAudioAnimationEvent));
        return clip;
    }

    /// <summary>
    /// Gives a menu object what its animation needs: a canvas group, an animator with the controller,
    /// and for the moving kinds the offset the clips drive. Add it before the menu component.
    /// </summary>
    public static Animator Attach(GameObject menuObject, MenuAnimation kind, float seconds = DefaultSeconds)
    {
        if (menuObject.GetComponent<UiGroup>() == null) menuObject.AddComponent<UiGroup>();
        if (kind is MenuAnimation.Scale or MenuAnimation.SlideRight or MenuAnimation.SlideUp
            && menuObject.GetComponent<MenuAnimationOffset>() == null)
            menuObject.AddComponent<MenuAnimationOffset>();
        var animator = menuObject.GetComponent<Animator>() ?? menuObject.AddComponent<Animator>();
        animator.UnscaledTime = true;
        animator.Controller = Create(kind, seconds);
        return animator;
    }
}

/// <summary>
/// Moves or shrinks a menu's rectangle from where it rests, for clips to drive: the interface draws
/// no transform scale, so a popup "grows" by its rectangle's inset shrinking to nothing.
/// </summary>
public sealed class MenuAnimationOffset : Component
{
    float x, y, inner;

    public float offsetX { get => x; set { x = value; Apply(); } }
    public float offsetY { get => y; set { y = value; Apply(); } }
    public float inset { get => inner; set { inner = value; Apply(); } }

    void Apply()
    {
        if (GetComponent<UiRect>() is not { } rect) return;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(-2f * inner, -2f * inner);
    }
}
