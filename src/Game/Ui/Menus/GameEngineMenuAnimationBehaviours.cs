using Steelbay.Engine.Animation;

namespace Steelbay.Game;

/// <summary>On the opening state: reports the opening, and the opened phase once its clip has played through.</summary>
public sealed class GameEngineMenuAnimationBehaviourOpen : StateBehaviour
{
    /// <summary>The opened notification of this pass through the state has run.</summary>
    public bool didOpen;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state)
    {
        var menu = animator.GetComponent<GameEngineMenu>();
        if (menu == null || menu.rebindingAnimator) return;
        menu._OnMenuOpen();
        didOpen = false;
        animator.SetBool(GameEngineMenu.DidOpenParameter, false);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state)
    {
        if (didOpen || state.NormalizedTime < 1f) return;
        var menu = animator.GetComponent<GameEngineMenu>();
        if (menu == null) return;
        menu._OnMenuOpened();
        didOpen = true;
        animator.SetBool(GameEngineMenu.DidOpenParameter, true);
    }
}

/// <summary>On the closing state: reports the closing on entry and the closed phase on exit.</summary>
public sealed class GameEngineMenuAnimationBehaviourClose : StateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo state)
    {
        var menu = animator.GetComponent<GameEngineMenu>();
        if (menu == null || menu.rebindingAnimator) return;
        menu._OnMenuClose();
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo state)
    {
        var menu = animator.GetComponent<GameEngineMenu>();
        // A rebind leaves the state too; the manager has already finished that closing itself.
        if (menu == null || menu.rebindingAnimator) return;
        menu._OnMenuClosed();
    }
}

/// <summary>
/// On the "Closed" state of a menu that skips its animation: a jump there while the menu is closing
/// finishes the closing at once, so the menu hides instead of staying on screen.
/// </summary>
public sealed class MenuAnimationBehaviourClosed : StateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo state)
    {
        var menu = animator.GetComponent<GameEngineMenu>();
        if (menu == null || menu.rebindingAnimator || !menu.IsClosing) return;
        menu.FinishClosing();
    }
}
