using System.Collections;
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Input;
using Steelbay.Engine.Input.Mapping;
using Steelbay.Engine.UI.Events;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The one place the game asks for player input: button and axis questions by action name for one
/// player (0 in battle) or for any player (-1, the menus), the maps kept in line with the input kinds
/// the build supports, controller notices, and the UI's selection for controller navigation. Touch
/// controls do not call this: they feed the mapping's custom controller, so they arrive as actions.
/// </summary>
[Template]
public sealed class GameEngineInput : GameEngineSingleton<GameEngineInput>
{
    static readonly RuntimeLocal<Action?> connected = new();
    static readonly RuntimeLocal<Action?> disconnected = new();
    static readonly RuntimeLocal<Action?> configure = new();

    public static event Action? onControllerConnected { add => connected.Value += value; remove => connected.Value -= value; }
    public static event Action? onControllerDisconnected { add => disconnected.Value += value; remove => disconnected.Value -= value; }
    public static event Action? onControllerConfigure { add => configure.Value += value; remove => configure.Value -= value; }

    /// <summary>Set on the template: the service never becomes ready and every question answers no.</summary>
    public bool forceDisabledControllers;
    public bool mappingInitialized;
    public InputPlayer?[] players = Array.Empty<InputPlayer?>();
    public int playersCount;
    GameObject? previousSelection;
    /// <summary>The object that became selected in this frame; null in every other frame.</summary>
    public GameObject? justSelectedGameObject;

    InputMapper? boundMapper;
    Action<Scene, SceneLoadMode>? sceneLoaded;

    InputMapper Mapping => GameObject.Runtime.Input.Mapping;

    protected override void OnCreate()
    {
        sceneLoaded = (_, _) => OnSceneLoaded();
        GameObject.Runtime.Scenes.SceneLoaded += sceneLoaded;
        IsReady();
    }

    protected override void OnDestroyed()
    {
        if (sceneLoaded != null) GameObject.Runtime.Scenes.SceneLoaded -= sceneLoaded;
        Unsubscribe();
    }

    void OnSceneLoaded()
    {
        Array.Clear(players);
        mappingInitialized = false;
    }

    // ---- readiness and players --------------------------------------------------------------

    public bool IsReady()
    {
        if (forceDisabledControllers || !Mapping.IsReady) return false;
        if (mappingInitialized) return true;

        var mapping = Mapping;
        playersCount = mapping.PlayerCount;
        players = new InputPlayer?[playersCount];
        // One subscription at a time: a binding replaces the last one's, so each change is heard once.
        Unsubscribe();
        boundMapper = mapping;
        mapping.ControllerConnected += OnControllerConnected;
        mapping.ControllerDisconnected += OnControllerDisconnected;
        mappingInitialized = true;
        InitializePlayers();
        configure.Value?.Invoke();
        return true;
    }

    void Unsubscribe()
    {
        if (boundMapper == null) return;
        boundMapper.ControllerConnected -= OnControllerConnected;
        boundMapper.ControllerDisconnected -= OnControllerDisconnected;
        boundMapper = null;
    }

    void InitializePlayers()
    {
        int count = Mapping.PlayerCount;
        if (players.Length < count) Array.Resize(ref players, count);
        for (int id = 0; id < count; id++) InitializePlayer(id);
    }

    void InitializePlayer(int id)
    {
        players[id] ??= Mapping.GetPlayer(id);
        var player = players[id];
        if (player == null) return;
        var build = GameEngine.buildConfiguration;
        if (!(build?.IsMouseSupported ?? true)) player.SetMapsEnabled(ControllerKind.Mouse, false);
        if (!(build?.IsKeyboardSupported ?? true)) player.SetMapsEnabled(ControllerKind.Keyboard, false);
    }

    void OnControllerConnected(InputController controller)
    {
        InitializePlayers();
        connected.Value?.Invoke();
    }

    void OnControllerDisconnected(InputController controller)
    {
        Log.Info("GameEngineInput: Controller disconnected");
        InitializePlayers();
        disconnected.Value?.Invoke();
    }

    public int PlayersCount() => playersCount;

    public bool IsControllerConnected() => IsReady() && Mapping.JoystickCount > 0;

    public int ConnectedControllersCount() => IsControllerConnected() ? Mapping.JoystickCount : 0;

    public bool PlayerHasControllerAssigned(int playerIndex) => Player(playerIndex) is { JoystickCount: > 0 };

    public string? GetControllerName()
    {
        if (!IsControllerConnected()) return null;
        string? name = Mapping.Joysticks.FirstOrDefault()?.Name;
        return string.IsNullOrEmpty(name) ? null : name;
    }

    public bool IsKeyboardConnected() => false;

    /// <summary>The bound player of that id, or null (not ready, or no such player).</summary>
    InputPlayer? Player(int playerId)
    {
        if (!IsReady() || playerId < 0 || playerId >= players.Length) return null;
        return players[playerId];
    }

    /// <summary>One player, or every player joined by "or" (all of them asked) for -1.</summary>
    bool Ask(int playerId, Func<InputPlayer, bool> question)
    {
        if (!IsReady()) return false;
        if (playerId != -1) return Player(playerId) is { } one && question(one);
        bool any = false;
        foreach (var p in players)
            if (p != null) any |= question(p);
        return any;
    }

    // ---- buttons and axes ---------------------------------------------------------------------

    /// <summary>One player's axis; -1 is not a player here and answers 0.</summary>
    public float GetAxis(string axis, int playerId) => Player(playerId)?.GetAxis(axis) ?? 0f;

    public bool GetButton(string button, int playerId) => Ask(playerId, p => p.GetButton(button));
    public bool GetButtonDown(string button, int playerId) => Ask(playerId, p => p.GetButtonDown(button));
    public bool GetButtonDown(Defs.GameEngineInputActionID actionID, int playerId) => Ask(playerId, p => p.GetButtonDown((int)actionID));
    public bool GetButtonUp(string button, int playerId) => Ask(playerId, p => p.GetButtonUp(button));
    public bool GetNegativeButton(string button, int playerId) => Ask(playerId, p => p.GetNegativeButton(button));
    public bool GetNegativeButtonDown(string button, int playerId) => Ask(playerId, p => p.GetNegativeButtonDown(button));
    public bool GetNegativeButtonUp(string button, int playerId) => Ask(playerId, p => p.GetNegativeButtonUp(button));
    public bool IsAnyButtonDown(int playerId) => Ask(playerId, p => p.GetAnyButtonDown());

    // ---- maps ---------------------------------------------------------------------------------

    public void SetCategoryActive(string category, bool active, int playerId)
    {
        if (!IsReady()) return;
        if (playerId == -1)
        {
            foreach (var p in players) p?.SetMapsEnabled(category, active);
            return;
        }
        Player(playerId)?.SetMapsEnabled(category, active);
    }

    public void EnableLayoutForJoystick(int categoryId, int layoutId, bool enable, int playerId) =>
        Player(playerId)?.SetMapsEnabled(ControllerKind.Joystick, categoryId, layoutId, enable);

    // ---- selection ----------------------------------------------------------------------------

    static UiEventSystem? EventSystem => UiEventSystem.Current;

    public GameObject? selectedGameObject
    {
        get => EventSystem?.SelectedObject;
        set => SelectObject_(value);
    }

    /// <summary>Clears the selection first, so selecting the selected object raises its select events again.</summary>
    public void SelectObject_(GameObject? go)
    {
        var events = EventSystem;
        if (events == null) return;
        events.ClearSelection();
        events.SetSelected(go);
    }

    /// <summary>Selects the first entry that is there, active, and not a button that cannot be used; nothing when none is.</summary>
    public void SelectObject(GameObject?[]? objects)
    {
        if (objects == null) return;
        foreach (var go in objects)
        {
            if (!go.IsAlive() || !go!.ActiveInHierarchy) continue;
            var button = go.GetComponent<UiButton>();
            if (button != null && !button.Interactable) continue;
            SelectObject_(go);
            return;
        }
    }

    public void Select(GameObject? go, bool nextFrame)
    {
        if (!nextFrame) SelectObject_(go);
        else StartRoutine(SelectNextFrame(go));
    }

    IEnumerator SelectNextFrame(GameObject? go)
    {
        yield return Wait.NextFrame;
        SelectObject_(go);
        yield return Wait.NextFrame;
    }

    public bool IsObjectSelected(GameObject? go, bool includeChildren)
    {
        var selected = selectedGameObject;
        if (selected == null || go == null) return false;
        if (selected == go) return true;
        return includeChildren && selected.Transform.IsChildOf(go.Transform);
    }

    public void SendNavigationEvents(bool send)
    {
        var events = EventSystem;
        if (events != null) events.SendNavigationEvents = send;
    }

    protected override void OnUpdate()
    {
        var current = selectedGameObject;
        if (current != justSelectedGameObject)
        {
            if (current != previousSelection) justSelectedGameObject = current;
        }
        else justSelectedGameObject = null;
        previousSelection = current;
        IsControllerConnected();
    }

    // ---- pointer pass-throughs ----------------------------------------------------------------

    Steelbay.Engine.Input.InputSystem Devices => GameObject.Runtime.Input;

    public bool GetMouseButton(int button) => Devices.Mouse.IsHeld(button);
    public bool GetMouseButtonDown(int button) => Devices.Mouse.WentDown(button);
    public bool GetMouseButtonUp(int button) => Devices.Mouse.WentUp(button);
    public IReadOnlyList<Touch> touches => Devices.Touches.All;
    public int touchCount => Devices.Touches.Count;
    public Vector2 mousePosition => Devices.Mouse.Position;

    // ---- supported input kinds ----------------------------------------------------------------

    public static bool hasTouch => (GameEngine.buildConfiguration?.IsTouchSupported ?? false) && !(GameEngineDevice.Instance?.IsAndroidTV() ?? false);
    public static bool hasMouse => GameEngine.buildConfiguration?.IsMouseSupported ?? false;
    public static bool hasKeyboard => GameEngine.buildConfiguration?.IsKeyboardSupported ?? false;
}
