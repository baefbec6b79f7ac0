using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Input;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// Shows where the controller focus is (focus colours, a pulse, marker objects) while a controller
/// is in use, lets a screen name explicit targets per direction with an optional automatic
/// fallback, and can jump the focus to a confirm target when submit is pressed.
/// </summary>
public class GameEngineFocusable : Component, IUiSelect, IUiDeselect, IUiSelectedUpdate, IUiMove
{
    public bool disableNavigation;
    public bool overideStandardNavigation;
    public bool selectableIfNotInteractable;
    public List<UiSelectable?>? up, down, left, right, confirm;
    public bool upAuto, downAuto, leftAuto, rightAuto;
    public UiSelectable? selectable;
    public bool highlightText = true;
    public List<UiText?> highlightTextObjects = new();
    public bool highlightImage;
    public List<UiPicture?> highlightImageObjects = new();
    public bool activateFocusObject;
    public List<GameObject?> activableObjects = new();
    public Color colorNormal = Defs.kGameEngineFocusDefaultColorNormal;
    public Color colorFocus = Defs.kGameEngineFocusDefaultColorFocus;
    public bool flashFocusText = true, flashFocusImage = true, flashFocusObject = true;
    public float flashMin = Defs.kGameEngineFocusDefaultFlashMin;
    public float flashSpeed = Defs.kGameEngineFocusDefaultFlashSpeed;
    public float flashMultiplier = Defs.kGameEngineFocusDefaultFlashMultiplier;
    /// <summary>The control has the focus and a controller is in use.</summary>
    public bool isSelected;
    public UiNavigationMode savedNavigation = UiNavigationMode.Automatic;
    /// <summary>Raised when the control takes the focus with a controller in use.</summary>
    public event Action? onSelect;
    public List<UiText> listTextObjects = new();
    public List<UiPicture> listImageObjects = new();
    public List<GameObject> listGameObjects = new();
    public float flashTime;
    public GameEngineMenu? menu;
    public UiGroup? menuCanvasGroup;
    public GameEngineMenuManager? menuManager;
    public GameObject? switchFocusOnLateTo;

    // ---- the focus test ---------------------------------------------------------------------

    /// <summary>Exists, is active in the hierarchy, and is interactable or may take focus regardless.</summary>
    public static bool IsSelectable(UiSelectable? selectable)
    {
        if (!selectable.IsAlive() || !selectable!.GameObject.ActiveInHierarchy) return false;
        if (selectable.IsInteractable()) return true;
        return selectable.GetComponent<GameEngineFocusable>() is { selectableIfNotInteractable: true };
    }

    static readonly RuntimeLocal<bool> keyboardNavigating = new();
    static readonly RuntimeLocal<long> keyboardCheckedFrame = new(-1);

    /// <summary>
    /// Whether the focus is shown: a controller is connected, or on the desktop the arrow keys were
    /// the last thing used to move about (a click or a touch hands the screen back to the pointer).
    /// </summary>
    public static bool IsFocusShown()
    {
        if (GameEngineInput.Instance?.IsControllerConnected() ?? false) return true;
        if (!Runtime.HasCurrent) return false;
        var input = Runtime.Current.Input;
        if (keyboardCheckedFrame.Value != input.Frame)
        {
            keyboardCheckedFrame.Value = input.Frame;
            var keys = input.Keyboard;
            if (keys.WentDown(Key.Up) || keys.WentDown(Key.Down) || keys.WentDown(Key.Left) || keys.WentDown(Key.Right))
                keyboardNavigating.Value = true;
            else if (input.Mouse.WentDown(MouseButton.Left) || input.Touches.Count > 0)
                keyboardNavigating.Value = false;
        }
        return keyboardNavigating.Value;
    }

    // ---- creation ---------------------------------------------------------------------------

    protected override void OnCreate()
    {
        selectable = GetComponent<UiSelectable>();
        menuManager = GameEngineMenuManager.menuManager;
        if (menuManager != null) FindMenu();
        if (overideStandardNavigation && selectable != null)
            selectable.Navigation = new UiNavigation { Mode = UiNavigationMode.Explicit };

        listTextObjects = Resolve(highlightText, highlightTextObjects, GetComponent<UiText>());
        listImageObjects = Resolve(highlightImage, highlightImageObjects, GetComponent<UiPicture>());
        listGameObjects = new List<GameObject>();
        if (activateFocusObject && activableObjects.Count == 0)
        {
            if (Transform.Find("Focus") is { } marker && marker.Parent == Transform) listGameObjects.Add(marker.GameObject);
        }
        else
        {
            foreach (var go in activableObjects)
                if (go != null) listGameObjects.Add(go);
        }
    }

    List<T> Resolve<T>(bool lookUp, List<T?> listed, T? own) where T : Component
    {
        var result = new List<T>();
        if (lookUp && listed.Count == 0)
        {
            if (own != null) result.Add(own);
            else
            {
                // At creation the children may not count as active yet (the engine wakes parents
                // first), so "active" is read from the active flags between here and the text.
                foreach (var t in GetComponentsInChildren<T>(includeInactive: true))
                    if (ActiveBelowHere(t.Transform)) result.Add(t);
            }
            return result;
        }
        foreach (var t in listed)
            if (t != null) result.Add(t);
        return result;
    }

    bool ActiveBelowHere(Transform t)
    {
        for (; t != null && t != Transform; t = t.Parent!)
            if (!t.GameObject.ActiveSelf) return false;
        return true;
    }

    protected override void OnStart()
    {
        FindMenu();
        switchFocusOnLateTo = null;
    }

    void FindMenu()
    {
        menu = GetComponentInParent<GameEngineMenu>(includeInactive: true);
        menuCanvasGroup = menu?._canvasGroup ?? menu?.GetComponent<UiGroup>();
    }

    protected override void OnDestroyed()
    {
        if (selectable != null && menu.IsAlive()) menu!.RemoveInitialSelectable(selectable);
    }

    // ---- focus state ------------------------------------------------------------------------

    public void Select()
    {
        if (IsFocusShown())
        {
            isSelected = true;
            onSelect?.Invoke();
            flashTime = 1f;
            Flash();
        }
        UpdateSelectedState();
    }

    public virtual void OnSelect(UiEvent e) => Select();

    public virtual void OnDeselect(UiEvent e)
    {
        if (GameEngine.isQuitting) return;
        isSelected = false;
        UpdateSelectedState();
    }

    public virtual void OnUpdateSelected(UiEvent e) { }

    protected override void OnEnabled()
    {
        if (!isSelected && GameEngineInput.Instance?.selectedGameObject == GameObject) Select();
        else UpdateSelectedState();
    }

    protected override void OnDisabled()
    {
        isSelected = false;
        UpdateSelectedState();
    }

    public void UpdateSelectedState()
    {
        bool shown = isSelected && IsFocusShown();
        foreach (var go in listGameObjects)
            if (go.IsAlive()) go.SetActive(shown);
        var colour = shown ? colorFocus : colorNormal;
        if (highlightText)
            foreach (var t in listTextObjects)
                if (t.IsAlive()) t.Color = colour;
        foreach (var p in listImageObjects)
            if (p.IsAlive()) p.Color = colour;
    }

    /// <summary>The pulse: alpha (flashMin + (sin(flashTime x flashSpeed) + 1) / 2) x flashMultiplier.</summary>
    public void Flash()
    {
        float pulse = flashMin + (MathF.Sin(flashTime * flashSpeed) + 1f) / 2f;
        float alpha = pulse * flashMultiplier;
        var c = colorFocus with { A = alpha };
        if (flashFocusText)
            foreach (var t in listTextObjects)
                if (t.IsAlive()) t.Color = c;
        if (flashFocusImage)
            foreach (var p in listImageObjects)
                if (p.IsAlive()) p.Color = c;
        if (flashFocusObject)
            foreach (var go in listGameObjects)
                if (go.IsAlive() && go.GetComponent<UiPicture>() is { } picture) picture.Color = picture.Color with { A = alpha };
    }

    protected override void OnUpdate()
    {
        if (isSelected)
        {
            flashTime += GameObject.Runtime.Clock.Delta;
            Flash();
        }
        if (confirm is { Count: > 0 }) CheckConfirm();
    }

    protected override void OnLateUpdate()
    {
        if (switchFocusOnLateTo == null) return;
        var target = switchFocusOnLateTo;
        switchFocusOnLateTo = null;
        GameEngineInput.Instance?.SelectObject_(target);
    }

    // ---- the confirm jump -------------------------------------------------------------------

    void CheckConfirm()
    {
        var input = GameEngineInput.Instance;
        if (input == null || !input.IsAnyButtonDown(-1) || !input.GetButtonDown("UISubmit", -1)) return;
        if (input.selectedGameObject != GameObject) return;
        if (selectable != null && !selectable.IsInteractable()) return;
        if (menuCanvasGroup != null && !menuCanvasGroup.Interactable) return;
        if (!GameEngineMenuManager.IsOnTop(menu)) return;
        if (menu != null && menu.navigationJustEnabled) return;
        GameEngineAudio.Instance?.Click(false);
        var first = confirm![0];
        if (IsSelectable(first)) switchFocusOnLateTo = first!.GameObject;
    }

    // ---- direction input --------------------------------------------------------------------

    public virtual void OnMove(MoveEvent e)
    {
        if (disableNavigation || !overideStandardNavigation) return;
        var (list, auto) = e.Direction switch
        {
            MoveDirection.Left => (left, leftAuto),
            MoveDirection.Up => (up, upAuto),
            MoveDirection.Right => (right, rightAuto),
            MoveDirection.Down => (down, downAuto),
            _ => (null, false),
        };
        if (e.Direction == MoveDirection.None) return;
        if (FocusNextSelectable(list) == null && auto) FocusAutoSelectable(e.Vector);
        e.Use();
    }

    public void SetNavigationUp(UiSelectable? next) => up = One(next);
    public void SetNavigationDown(UiSelectable? next) => down = One(next);
    public void SetNavigationLeft(UiSelectable? next) => left = One(next);
    public void SetNavigationRight(UiSelectable? next) => right = One(next);
    public void SetNavigationConfirm(UiSelectable? next) => confirm = One(next);

    static List<UiSelectable?>? One(UiSelectable? next) => next == null ? null : new List<UiSelectable?> { next };

    public void FocusSelectable(UiSelectable? target)
    {
        if (target.IsAlive()) GameEngineInput.Instance?.SelectObject_(target!.GameObject);
    }

    /// <summary>Focuses the first entry that can take focus and answers it; none when no entry can.</summary>
    public UiSelectable? FocusNextSelectable(List<UiSelectable?>? selectables)
    {
        if (selectables == null) return null;
        foreach (var s in selectables)
        {
            if (!IsSelectable(s)) continue;
            FocusSelectable(s);
            return s;
        }
        return null;
    }

    /// <summary>Focuses what the engine's own direction search finds from this control (screen y up).</summary>
    public void FocusAutoSelectable(Vector2 direction)
    {
        if (selectable == null) return;
        var found = selectable.FindSelectable(direction);
        if (IsSelectable(found)) FocusSelectable(found);
    }

    /// <summary>As if submit were pressed on the button.</summary>
    public void InvokeButtonClick(UiButton? button)
    {
        // The engine's events cannot be made outside it; a button's submit is its click.
        if (button.IsAlive() && button!.IsInteractable()) button.RaiseClicked();
    }
}

/// <summary>Names the control inside a list or grid node that navigation should reach.</summary>
public class GameEngineFocusableSelect : Component
{
    public virtual UiSelectable? GetFocusable(bool ifActiveOnly) => GetComponent<UiSelectable>();
}
