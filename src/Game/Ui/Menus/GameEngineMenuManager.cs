using System.Collections;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// Decides which menu is current. Show replaces the current menu (the new one remembers the old as
/// its way back); push covers it with a modal menu that pop takes away again. It also keeps the
/// controller focus alive and leaves the menu scene for another through a background load.
/// </summary>
public class GameEngineMenuManager : Component
{
    /// <summary>The scene object every menu finds its manager on.</summary>
    public const string SceneObjectName = "MenuManager";
    public const string DelayedOpenMenuInvocation = nameof(DelayedOpenMenu);

    static readonly RuntimeLocal<GameEngineMenuManager?> current = new();

    /// <summary>The newest scene's manager.</summary>
    public static GameEngineMenuManager? menuManager
    {
        get => current.Value.IsAlive() ? current.Value : null;
        set => current.Value = value;
    }

    public GameEngineMenu? CurrentMenu;
    public GameEngineMenu? intialMenu;
    public float initalMenuOpenDelayTime;
    public GameObject? lastSelectedGameObject;
    public GameObject? canvasLoading;
    public GameEngineMenu? menuOptions, menuGameMode;
    public SceneLoadOperation? async;
    public Stack<GameEngineMenu?> popMenus = new();

    protected override void OnCreate()
    {
        menuManager = this;
        PlayerAccountNeighbours.addMenuLocationData = body => AddMenuLocationData(body);
        canvasLoading?.SetActive(false);
    }

    protected override void OnStart()
    {
        // The stack exists from construction, so a push made before the first frame is kept.
        if (intialMenu != null) ShowMenu(intialMenu, true, initalMenuOpenDelayTime);
    }

    protected override void OnUpdate()
    {
        var input = GameEngineInput.Instance;
        var focused = input?.selectedGameObject;
        if ((focused == null || !focused.ActiveInHierarchy) && CurrentMenu.IsAlive() && input != null)
        {
            var menu = CurrentMenu!;
            bool menuInteractable = menu._canvasGroup == null || menu._canvasGroup.Interactable;
            if (menuInteractable && menu.HasInitialFocus)
            {
                var last = lastSelectedGameObject.IsAlive() ? lastSelectedGameObject!.GetComponent<UiSelectable>() : null;
                if (GameEngineFocusable.IsSelectable(last)) input.SelectObject_(lastSelectedGameObject);
                else menu.FocusInitialSelectable();
            }
        }
        lastSelectedGameObject = input?.selectedGameObject;
    }

    // ---- show and back ----------------------------------------------------------------------

    public void ShowMenu(GameEngineMenu? menu, Action? onMenuOpen = null, Action? onMenuOpened = null, Action? onMenuClose = null, Action? onMenuClosed = null) =>
        ShowMenu(menu, true, -1f, onMenuOpen, onMenuOpened, onMenuClose, onMenuClosed);

    public void ShowMenu(GameEngineMenu? menu, bool setPrevious, float overrideOpenMenuTime = -1f) =>
        ShowMenu(menu, setPrevious, overrideOpenMenuTime, null, null, null, null);

    public void ShowMenu(GameEngineMenu? menu, bool setPrevious, float overrideOpenMenuTime, Action? onMenuOpen, Action? onMenuOpened,
        Action? onMenuClose, Action? onMenuClosed)
    {
        if (ReferenceEquals(menu, CurrentMenu)) return;
        var old = CurrentMenu;
        if (old != null) StartClosing(old);
        CurrentMenu = menu;
        if (menu == null) return;

        if (menu.IsClosing && menu._animator.IsAlive())
        {
            // Its earlier closing has not finished: finish it now, with the earlier notifications.
            menu.FinishClosing();
            menu.ResetAnimator();
        }
        StoreNotifications(menu, onMenuOpen, onMenuOpened, onMenuClose, onMenuClosed);
        menu.GameObject.SetActive(true);
        if (setPrevious)
        {
            if (old == null) menu.previousMenu = null;
            else if (!ReferenceEquals(old.previousMenu, menu) && !MenuChainContains(old, menu)) menu.previousMenu = old;
        }
        menu.Transform.SetAsLastSibling();
        Log.Info("MenuManager: showing " + menu.GameObject.Name);
        menu.OnMenuOpening();
        OpenMenu(menu, overrideOpenMenuTime);
    }

    /// <summary>Shows the current menu's way back; with none the current menu closes and none is current.</summary>
    public void BackMenu()
    {
        if (CurrentMenu == null) return;
        ShowMenu(CurrentMenu.previousMenu, false, -1f);
    }

    static void StartClosing(GameEngineMenu menu)
    {
        menu.IsClosing = true;
        menu.OnMenuClosing();
        menu.IsOpen = false;
    }

    static void StoreNotifications(GameEngineMenu menu, Action? open, Action? opened, Action? close, Action? closed)
    {
        menu.onMenuOpen = open;
        menu.onMenuOpened = opened;
        menu.onMenuClose = close;
        menu.onMenuClosed = closed;
    }

    // ---- opening now or later ---------------------------------------------------------------

    /// <summary>-1 takes the menu's own delay; 0 opens at once; more opens the current menu that many seconds later.</summary>
    public void OpenMenu(GameEngineMenu menu, float overrideOpenMenuTime = -1f)
    {
        float time = overrideOpenMenuTime == -1f ? menu.openDelayTime : overrideOpenMenuTime;
        if (time == 0f) menu.IsOpen = true;
        else Invoke(DelayedOpenMenu, time);
    }

    /// <summary>Opens whatever menu is current when it runs; several pending ones each run.</summary>
    public void DelayedOpenMenu()
    {
        if (CurrentMenu.IsAlive()) CurrentMenu!.IsOpen = true;
    }

    // ---- push and pop -----------------------------------------------------------------------

    public void PushMenu(GameEngineMenu? menu, Action? onMenuOpen = null, Action? onMenuOpened = null, Action? onMenuClose = null, Action? onMenuClosed = null)
    {
        if (menu == null) return;
        var covered = CurrentMenu;
        if (covered != null)
        {
            popMenus.Push(covered);
            covered.DisableNavigation();
            covered.OnMenuPush();
            if (covered._canvasGroup != null) covered._canvasGroup.Interactable = false;
            if (menu.hidesMenuBelow) covered.OnHiddenBelow(true);
        }
        CurrentMenu = menu;
        if (menu.IsClosing && menu._animator.IsAlive())
        {
            // Popped a moment ago and its close still playing: end that closing without notifications.
            menu.OnMenuClose();
            menu.OnMenuClosed();
            menu.ResetAnimator();
            menu.IsClosing = false;
        }
        StoreNotifications(menu, onMenuOpen, onMenuOpened, onMenuClose, onMenuClosed);
        menu.GameObject.SetActive(true);
        menu.previousMenu = null;
        menu.Transform.SetAsLastSibling();
        Log.Info("MenuManager: showing " + menu.GameObject.Name + " over " + (covered?.GameObject.Name ?? "nothing"));
        menu.OnMenuOpening();
        OpenMenu(menu, -1f);
        covered?.OnMenuPushed();
    }

    public void PopMenu(bool ignoreNotify = false)
    {
        GameEngineMenu? covered = popMenus.Count > 0 ? popMenus.Pop() : null;
        if (!covered.IsAlive()) covered = null;
        var modal = CurrentMenu;
        if (covered != null && !ignoreNotify) covered.OnMenuPop(modal);
        if (modal != null) StartClosing(modal);
        if (covered != null)
        {
            CurrentMenu = covered;
            if (modal != null && modal.hidesMenuBelow) covered.OnHiddenBelow(false);
            if (covered._canvasGroup != null) covered._canvasGroup.Interactable = true;
            covered.EnableNavigation();
            if (!ignoreNotify) covered.OnMenuPoped(modal);
        }
        else CurrentMenu = null;
    }

    // ---- the chain --------------------------------------------------------------------------

    /// <summary>Whether the menu is the chain's head or is reached from it through the back links.</summary>
    public bool MenuChainContains(GameEngineMenu? menuChain, GameEngineMenu? menu)
    {
        // A chain is never a cycle when built through ShowMenu; the visited set guards hand-made links.
        var seen = new HashSet<GameEngineMenu>();
        for (var m = menuChain; m != null && seen.Add(m); m = m.previousMenu)
            if (ReferenceEquals(m, menu)) return true;
        return false;
    }

    /// <summary>
    /// Whether a control of the menu may answer input: its menu is the current one and no news feed
    /// covers it. A control outside every menu (none) answers only while no menu is current.
    /// </summary>
    public static bool IsOnTop(GameEngineMenu? menu)
    {
        var manager = menuManager;
        if (menu != null && manager != null && !ReferenceEquals(manager.CurrentMenu, menu)) return false;
        if (MenuNewsfeed.IsShowing) return false;
        return menu != null || manager?.CurrentMenu == null;
    }

    /// <summary>The menu covered most recently, or none.</summary>
    public GameEngineMenu? GetMenuOwner() => popMenus.Count > 0 && popMenus.Peek().IsAlive() ? popMenus.Peek() : null;

    public GameEngineMenu? GetPreviousMenu() => null;

    // ---- leaving the menu scene -------------------------------------------------------------

    public void StartGame(object? caller, string sceneName, bool showLoadingCanvas = true)
    {
        if (showLoadingCanvas) canvasLoading?.SetActive(true);
        // The engine keeps no asset cache to release; collect what the menus left.
        GC.Collect();
        if (GameEngineAds.Instance is { } ads) ads.pauseOfferwall = true;
        StartRoutine(LoadLevel(sceneName));
    }

    IEnumerator LoadLevel(string sceneName)
    {
        async = GameObject.Runtime.Scenes.LoadAsync(sceneName, SceneLoadMode.Single);
        if (async == null) yield break;
        async.AllowActivation = false;
        while (async.Progress < 0.9f) yield return Wait.NextFrame;
        async.AllowActivation = true;
    }

    // ---- menu context of events -------------------------------------------------------------

    /// <summary>Adds "CurrentMenu" and "OwnerMenu" (their location tags, when set) and always "Location".</summary>
    public static void AddMenuLocationData(IDictionary<string, object?> dict)
    {
        if (menuManager is { } manager)
        {
            if (manager.CurrentMenu.IsAlive() && !string.IsNullOrEmpty(manager.CurrentMenu!.location))
                dict["CurrentMenu"] = manager.CurrentMenu.location;
            if (manager.GetMenuOwner() is { } owner && !string.IsNullOrEmpty(owner.location))
                dict["OwnerMenu"] = owner.location;
        }
        dict["Location"] = GameEngine.Instantiated() ? GameEngine.Instance?.location ?? "" : "";
    }
}
