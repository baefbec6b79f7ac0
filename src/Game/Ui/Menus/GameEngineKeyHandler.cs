/*
 * Turns button presses into one callback for a menu control. Creation and start cache the
 * surrounding menu, its canvas group, the control and, when a page is required, the scroll view.
 * After that, each update looks for a press, tests the conditions once, and fires for the bindings
 * that went down. The gate relies on state the menu keeps: its canvas group is inert while
 * opening, closing or under a spinner, and its navigationJustEnabled flag lasts until its late
 * update.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Input;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// Binds input actions to an action of a screen: when a bound action goes down and every condition
/// holds (the control focused and interactable, its menu on top and interactable, listed controls and
/// objects in the given states, a given page selected), it raises <see cref="onKeyDown"/>. On builds
/// without keyboard support a handler bound to the cancel action also answers the device's back key,
/// under the same conditions.
/// </summary>
public class GameEngineKeyHandler : Component
{
    public const string CancelAction = "UICancel";
    /// <summary>Escape, which carries the device's back key.</summary>
    public const Key BackKey = Key.Escape;

    public bool onlyIfSelected = true;
    public bool onlyIfInteractable = true;
    public bool onlyIfMenuIsInteractable = true;
    public bool onlyIfMenuIsTopLevel = true;
    public bool onlyIfParentsAreInteractable;
    /// <summary>
    /// Null or destroyed entries in this list and the two activity lists below are skipped, so they
    /// never block the handler.
    /// </summary>
    public List<UiSelectable?> onlyIfSelectablesAreInteractable = new();
    public List<GameObject?> onlyIfGameObjectsAreActive = new();
    public List<GameObject?> onlyIfGameObjectsAreNotActive = new();
    /// <summary>
    /// One focused entry is enough here, unlike the lists above. An empty list sets no condition,
    /// but a list holding only destroyed objects blocks.
    /// </summary>
    public List<GameObject?> onlyIfGameObjectsHaveFocus = new();
    public Transform? onlyIfPanelIsSelected;
    public GameEngineSnapScrollView? snapScrollView;
    public UiSelectable? snapScrollViewSelectable;
    public bool clickSound;
    public List<string> keys = new();
    public List<Defs.GameEngineInputActionID> actionIDs = new();
    public bool invokeFromButton;
    public event Action? onKeyDown;
    public GameEngineMenu? menu;
    public UiGroup? menuCanvasGroup;
    public UiSelectable? selectable;
    public UiButton? button;
    public GameEngineMenuManager? menuManager;
    public bool checkAndroidBackKey;

    protected override void OnCreate()
    {
        menuManager = GameEngineMenuManager.menuManager;
        if (menuManager != null) FindMenu();
        selectable = GetComponent<UiSelectable>();
        button = GetComponent<UiButton>();
        var build = GameEngine.buildConfiguration;
        // Decided once, at creation: bindings added later do not switch the back key on.
        if (build != null && !build.keyboardSupported)
            checkAndroidBackKey = keys.Contains(CancelAction) || actionIDs.Contains(Defs.GameEngineInputActionID.UICancel);
    }

    protected override void OnStart()
    {
        if (onlyIfPanelIsSelected != null)
        {
            snapScrollView = GetComponentInParent<GameEngineSnapScrollView>(includeInactive: true);
            if (snapScrollView != null) snapScrollViewSelectable = snapScrollView.GetComponent<UiSelectable>();
        }
        // Repeated here because creation skips the lookup when no menu manager exists yet.
        FindMenu();
    }

    void FindMenu()
    {
        menu = GetComponentInParent<GameEngineMenu>(includeInactive: true);
        // The menu fills _canvasGroup in its own OnCreate, so a handler created earlier has to
        // fetch the component itself.
        menuCanvasGroup = menu?._canvasGroup ?? menu?.GetComponent<UiGroup>();
    }

    protected override void OnUpdate() => Check();

    /// <summary>The per-frame test: conditions first, then the bindings, then the back key.</summary>
    public void Check()
    {
        var input = GameEngineInput.Instance;
        bool anyButton = input != null && input.IsAnyButtonDown(-1);
        bool backKey = checkAndroidBackKey && GameObject.Runtime.Input.Keyboard.WentDown(BackKey);
        // Leaves before the conditions, whose list and parent walks then cost nothing on frames
        // without a press.
        if (!anyButton && !backKey) return;
        // The back key passes the same gate as the bindings, so a covered menu never answers it.
        if (!ConditionsHold(input)) return;
        // Counts bindings, not frames: two bound actions going down together fire twice, both on
        // the one condition test made above.
        int fired = 0;
        if (anyButton && input != null)
        {
            foreach (var key in keys)
                if (input.GetButtonDown(key, -1)) { Fire(fromButton: true); fired++; }
            foreach (var id in actionIDs)
                if (input.GetButtonDown(id, -1)) { Fire(fromButton: true); fired++; }
        }
        // If Escape also arrives as a bound UICancel, fired is already 1 and the press is not
        // answered twice; with fired at 0 the back key fires by itself.
        if (fired == 0 && backKey) Fire(fromButton: false);
    }

    void Fire(bool fromButton)
    {
        // The button's click comes before onKeyDown, and a back key press never raises it.
        if (fromButton && invokeFromButton && button.IsAlive()) button!.RaiseClicked();
        onKeyDown?.Invoke();
        if (clickSound) GameEngineAudio.Instance?.Click(false);
    }

    bool ConditionsHold(GameEngineInput? input)
    {
        var selected = input?.selectedGameObject;
        // Without an input instance selected is null, so this condition then fails.
        if (onlyIfSelected && selected != GameObject) return false;
        if (onlyIfInteractable && selectable.IsAlive() && !selectable!.IsInteractable()) return false;
        // Either flag asks for this check, so clearing just one of them does not lift it.
        if ((onlyIfMenuIsInteractable || onlyIfMenuIsTopLevel) && menuCanvasGroup.IsAlive() && !menuCanvasGroup!.Interactable) return false;
        if (onlyIfMenuIsTopLevel && !GameEngineMenuManager.IsOnTop(menu)) return false;
        if (snapScrollView.IsAlive())
        {
            if (snapScrollView!.selectedTransform != onlyIfPanelIsSelected) return false;
            if (snapScrollViewSelectable.IsAlive() && !snapScrollViewSelectable!.IsInteractable()) return false;
            // Focus must be on the scroll view's own object; with onlyIfSelected also set, that
            // passes only for a handler on that same object.
            if (selected != snapScrollView.GameObject) return false;
        }
        foreach (var s in onlyIfSelectablesAreInteractable)
            if (s.IsAlive() && (!s!.IsInteractable() || !s.GameObject.ActiveInHierarchy)) return false;
        foreach (var go in onlyIfGameObjectsAreActive)
            if (go.IsAlive() && !go!.ActiveSelf) return false;
        foreach (var go in onlyIfGameObjectsAreNotActive)
            if (go.IsAlive() && go!.ActiveSelf) return false;
        if (onlyIfGameObjectsHaveFocus.Count > 0)
        {
            bool focused = false;
            foreach (var go in onlyIfGameObjectsHaveFocus)
                if (go.IsAlive() && go == selected) { focused = true; break; }
            if (!focused) return false;
        }
        if (onlyIfParentsAreInteractable)
        {
            // Starts at the handler's own object and climbs to the root; one inert group on the
            // way is enough to refuse.
            for (var t = Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<UiGroup>() is { } g && !g.Interactable) return false;
        }
        // EnableNavigation sets the flag and the menu's late update clears it, so a press that
        // uncovers this menu is not also answered by it in the same frame.
        if (onlyIfMenuIsInteractable && menu.IsAlive() && menu!.navigationJustEnabled) return false;
        return true;
    }
}
