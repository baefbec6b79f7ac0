using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// Base of every screen and popup: a panel with its own animator and canvas group that the menu
/// manager shows, pushes, pops and closes. The animator's bool "IsOpen" drives the open and close
/// animations; its state behaviours report the phases back through the hooks below. A menu starts
/// hidden and inert, and only the manager brings it up.
/// </summary>
public partial class GameEngineMenu : Component, IAutoplayMenu
{
    public const string IsOpenParameter = "IsOpen";
    public const string DidOpenParameter = "DidOpen";
    public const string ClosedState = "Closed";
    public const string DisableMenuAnimatorInvocation = nameof(DisableMenuAnimator);

    public Animator? _animator;
    /// <summary>Objects that belong to the menu and are hidden with it at creation.</summary>
    public List<GameObject?> associatedGameObjects = new();
    public UiGroup? _canvasGroup;
    /// <summary>Delay before opening when the caller passes -1 as the open time.</summary>
    public float openDelayTime;
    /// <summary>Open at once without the animation; close by jumping to the animator state "Closed".</summary>
    public bool openImmediateAndSkipAnimation;
    public float initialCanvasAlpha;
    public AudioClip? audioClipOpen;
    public bool dontShowNewsFeed;
    /// <summary>The menu's location tag; empty = none.</summary>
    public string location = "";
    public List<UiSelectable?>? initialSelectables;
    public GameObject? initialSelectedGameObject;
    /// <summary>Back-chain link: the menu this one replaced; none for a pushed menu.</summary>
    public GameEngineMenu? previousMenu;
    public GameObject? lastSelectedGameObject;
    /// <summary>True from <see cref="EnableNavigation"/> until the menu's next late update.</summary>
    public bool navigationJustEnabled;
    public GameEnginePanelSpinner? panelSpinner;
    public float spinnerTimeout;
    public Action? onMenuOpen, onMenuOpened, onMenuClose, onMenuClosed;
    public bool IsClosing;
    public bool onMenuCloseCalled, onMenuClosedCalled;
    public GameEngineMenuManager? menuManager;
    /// <summary>
    /// A full-screen menu that, pushed over another, hides it until popped: two screens never show at
    /// once. Popups leave it unset and bring a backdrop of their own.
    /// </summary>
    public bool hidesMenuBelow;
    float alphaBeforeHidden = -1f;

    /// <summary>A menu pushed over this one hides it (true) or has been popped (false).</summary>
    public virtual void OnHiddenBelow(bool hidden)
    {
        if (_canvasGroup == null) return;
        if (hidden)
        {
            if (alphaBeforeHidden < 0f) alphaBeforeHidden = _canvasGroup.Alpha;
            _canvasGroup.Alpha = 0f;
            _canvasGroup.BlocksRaycasts = false;
        }
        else if (alphaBeforeHidden >= 0f)
        {
            _canvasGroup.Alpha = alphaBeforeHidden;
            _canvasGroup.BlocksRaycasts = true;
            alphaBeforeHidden = -1f;
        }
    }

    // Set while the animator is rebound, so the behaviours' exit and enter calls of that reset are not
    // taken for a real closing.
    internal bool rebindingAnimator;
    bool accountHooked;
    readonly Action inventoryUpdated, offerReceived, rewardReceived;

    public GameEngineMenu()
    {
        inventoryUpdated = () => OnInventoryUpdated();
        offerReceived = () => OnOfferReceived();
        rewardReceived = () => OnRewardReceived();
    }

    // ---- engine hooks -----------------------------------------------------------------------

    protected override void OnCreate()
    {
        _animator = GetComponent<Animator>();
        _canvasGroup = GetComponent<UiGroup>();
        GameObject.SetActive(false);
        foreach (var go in associatedGameObjects)
            if (go.IsAlive()) go!.SetActive(false);
        if (_canvasGroup != null) _canvasGroup.Alpha = 0f;
        SetInput(false);
        if (GetComponent<UiRect>() is { } rect)
        {
            rect.OffsetMin = System.Numerics.Vector2.Zero;
            rect.OffsetMax = System.Numerics.Vector2.Zero;
            rect.AnchoredPosition = System.Numerics.Vector2.Zero;
            rect.AnchorMax = System.Numerics.Vector2.One;
        }
        menuManager = GameObject.Find(GameEngineMenuManager.SceneObjectName)?.GetComponent<GameEngineMenuManager>()
            ?? GameEngineMenuManager.menuManager;
    }

    protected override void OnStart() { }

    protected override void OnUpdate()
    {
        if (panelSpinner != null && spinnerTimeout > 0f)
        {
            spinnerTimeout -= GameObject.Runtime.Clock.Delta;
            if (spinnerTimeout <= 0f) HideSpinner();
        }
    }

    public virtual void UpdateAutoplay() { }

    protected override void OnLateUpdate()
    {
        if (Autoplay.Instantiated() && Autoplay.Instance is { isAutoplayActive: true } autoplay && autoplay.IsMenuInteractable(this, true))
            UpdateAutoplay();
        navigationJustEnabled = false;
    }

    protected override void OnDestroyed()
    {
        UnhookAccount();
        // A destroyed menu's spinner goes with it; the shared count must not keep it.
        if (panelSpinner != null)
        {
            panelSpinner = null;
            Spinners.Hide();
        }
    }

    // ---- the open state ---------------------------------------------------------------------

    /// <summary>Read: the animator's bool "IsOpen" (false without an initialised animator).</summary>
    public bool IsOpen
    {
        get => _animator.IsAlive() && _animator!.IsInitialized && _animator.GetBool(IsOpenParameter);
        set => SetOpen(value);
    }

    void SetOpen(bool value)
    {
        if (!_animator.IsAlive() || !_animator!.IsInitialized)
        {
            // Without an animator nothing would ever report the phases: run them in place.
            OpenOrCloseWithoutAnimator(value);
            return;
        }
        if (openImmediateAndSkipAnimation)
        {
            if (value)
            {
                _animator.Enabled = false;
                OnMenuOpen();
                if (_canvasGroup != null) _canvasGroup.Alpha = 1f;
                OnMenuOpened();
            }
            else
            {
                _animator.Enabled = true;
                _animator.Play(ClosedState);
            }
            return;
        }
        if (value != _animator.GetBool(IsOpenParameter))
        {
            _animator.Enabled = true;
            CancelInvoke(DisableMenuAnimatorInvocation);
            if (value)
            {
                onMenuCloseCalled = false;
                onMenuClosedCalled = false;
            }
        }
        _animator.SetBool(IsOpenParameter, value);
        // A menu closed before its opening began would wait in "Closed" for ever, active and invisible:
        // its closing has nothing to play, so it ends here.
        if (!value && IsClosing && _animator.CurrentState?.Name == ClosedState) FinishClosing();
    }

    void OpenOrCloseWithoutAnimator(bool value)
    {
        if (value)
        {
            onMenuCloseCalled = onMenuClosedCalled = false;
            _OnMenuOpen();
            if (_canvasGroup != null) _canvasGroup.Alpha = 1f;
            _OnMenuOpened();
        }
        else FinishClosing();
    }

    /// <summary>Puts the animator back to its initial state without the reset counting as a closing.</summary>
    internal void ResetAnimator()
    {
        if (!_animator.IsAlive()) return;
        rebindingAnimator = true;
        try { _animator!.Rebind(); }
        finally { rebindingAnimator = false; }
    }

    public void DisableMenuAnimator()
    {
        if (_animator.IsAlive()) _animator!.Enabled = false;
    }

    // ---- phases -----------------------------------------------------------------------------

    public void _OnMenuOpen()
    {
        OnMenuOpen();
        onMenuOpen?.Invoke();
    }

    public void _OnMenuOpened()
    {
        OnMenuOpened();
        onMenuOpened?.Invoke();
    }

    public void _OnMenuClose()
    {
        onMenuCloseCalled = true;
        OnMenuClose();
        onMenuClose?.Invoke();
    }

    public void _OnMenuClosed()
    {
        IsClosing = false;
        onMenuClosedCalled = true;
        OnMenuClosed();
        onMenuClosed?.Invoke();
    }

    /// <summary>Runs whichever of the two closing phases has not run yet.</summary>
    internal void FinishClosing()
    {
        if (!onMenuCloseCalled) _OnMenuClose();
        if (!onMenuClosedCalled) _OnMenuClosed();
    }

    /// <summary>The manager is about to open the menu (its object is active, nothing else has happened).</summary>
    public virtual void OnMenuOpening() { }

    /// <summary>The manager starts closing the menu.</summary>
    public virtual void OnMenuClosing() => UnhookAccount();

    /// <summary>Opening begins: still inert, faded to the initial alpha, the ads asked, account events heard.</summary>
    public virtual void OnMenuOpen()
    {
        SetInput(false);
        // Opening is the quiet moment between screens: collect what the last one left behind.
        GC.Collect();
        if (_canvasGroup != null) _canvasGroup.Alpha = initialCanvasAlpha;
        AskInterstitial();
        HookAccount();
    }

    /// <summary>Opening done: animator off, location published, input on, news feed asked, focus placed.</summary>
    public virtual void OnMenuOpened()
    {
        Invoke(DisableMenuAnimator, 0f);
        if (!string.IsNullOrEmpty(location) && GameEngine.Instance is { } engine) engine.location = location;
        SetInput(true);
        if (!dontShowNewsFeed) MenuNewsfeed.Show();
        FocusInitialSelectable();
    }

    /// <summary>Closing begins: inert.</summary>
    public virtual void OnMenuClose() => SetInput(false);

    /// <summary>Closing done: hidden, back at the initial alpha.</summary>
    public virtual void OnMenuClosed()
    {
        GameObject.SetActive(false);
        if (_canvasGroup != null) _canvasGroup.Alpha = initialCanvasAlpha;
    }

    public virtual void OnMenuPop(GameEngineMenu? menu = null) { }
    public virtual void OnMenuPoped(GameEngineMenu? menu = null) { }
    public virtual void OnMenuPush() { }
    public virtual void OnMenuPushed() { }
    public virtual void SkipOpenAnimation() { }

    void SetInput(bool on)
    {
        if (_canvasGroup == null) return;
        _canvasGroup.Interactable = on;
        _canvasGroup.BlocksRaycasts = on;
    }

    // ---- the interstitial question and the account events -----------------------------------

    void AskInterstitial()
    {
        // The ads service does nothing for an empty location; do not make it for that.
        if (string.IsNullOrEmpty(location)) return;
        var ads = GameEngineAds.Instance;
        if (ads == null) return;
        string asked = location;
        ads.ShouldShowInterstitial(asked, rewarded =>
        {
            // An answer for a menu that has started closing, closed or been switched off is dropped.
            if (!this.IsAlive() || !IsActiveAndEnabled || !IsOpen || IsClosing) return;
            var service = GameEngineAds.Instance;
            if (service == null) return;
            if (rewarded && service.IsRewardedVideoAvailable()) service.ShowRewardedVideo(null, asked);
            else service.ShowInterstitial(asked);
        }, null);
    }

    void HookAccount()
    {
        if (accountHooked) return;
        accountHooked = true;
        PlayerAccount.onInventoryUpdated += inventoryUpdated;
        PlayerAccount.onOfferReceived += offerReceived;
        PlayerAccount.onRewardReceived += rewardReceived;
    }

    void UnhookAccount()
    {
        if (!accountHooked) return;
        accountHooked = false;
        PlayerAccount.onInventoryUpdated -= inventoryUpdated;
        PlayerAccount.onOfferReceived -= offerReceived;
        PlayerAccount.onRewardReceived -= rewardReceived;
    }

    public virtual void OnInventoryUpdated() { }
    public virtual void OnOfferReceived() { }
    public virtual void OnRewardReceived() { }

    // ---- audio ------------------------------------------------------------------------------

    /// <summary>An animation event of the opening clip.</summary>
    public void OnMenuAudioAnimationEvent()
    {
        if (audioClipOpen != null && IsOpen) GameEngineAudio.Instance?.PlayOneShot(audioClipOpen, true, 1f);
    }

    // ---- the self-play view -----------------------------------------------------------------

    /// <summary>Active in the hierarchy, its canvas group interactable, and no spinner shown.</summary>
    public bool IsInteractable() =>
        GameObject.ActiveInHierarchy && (_canvasGroup == null || _canvasGroup.Interactable) && !IsSpinnerActive();
}
