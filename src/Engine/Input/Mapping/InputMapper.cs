using Steelbay.Engine.Core;
using Steelbay.Common;

namespace Steelbay.Engine.Input.Mapping;

/// <summary>
/// Players, named actions and axes over the devices. Each frame, after the devices latch, it asks
/// the code that feeds custom controllers to write them (<see cref="InputSourcesUpdating"/>), then
/// reads every enabled map of every player into action values. Joysticks are assigned to players
/// as they connect; the keyboard and mouse go to the players whose layout takes them.
/// A single scene load rebuilds the players from the layout (fresh maps, controllers assigned
/// again) and raises <see cref="Rebound"/>, so a scene starts with the configured maps.
/// </summary>
public sealed class InputMapper
{
    readonly InputSystem input;
    readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    readonly Dictionary<int, int> byId = new();
    readonly List<InputPlayer> players = new();
    readonly List<CustomController> customs = new();
    readonly JoystickController?[] joysticks = new JoystickController?[Gamepads.MaxSlots];
    KeyboardController keyboard;
    MouseController mouse;
    InputLayout layout;

    internal InputMapper(Runtime runtime, InputSystem input, InputLayout layout)
    {
        this.input = input;
        keyboard = new KeyboardController(input.Keyboard);
        mouse = new MouseController(input.Mouse);
        this.layout = layout;
        Load(layout);
        input.Gamepads.Connected += OnPadConnected;
        input.Gamepads.Disconnected += OnPadDisconnected;
        runtime.Scenes.SceneLoaded += (_, mode) => { if (mode == SceneLoadMode.Single) Rebind(); };
        foreach (var pad in input.Gamepads.ConnectedPads()) AddJoystick(pad);
        Update();
    }

    public InputLayout Layout => layout;
    public IReadOnlyList<InputAction> Actions => layout.Actions;
    public IReadOnlyList<InputPlayer> Players => players;
    public int PlayerCount => players.Count;
    /// <summary>Always true once a layout is loaded; kept so callers can ask before they bind.</summary>
    public bool IsReady => true;
    /// <summary>Counts rebinds (scene loads and layout changes), so holders of player objects can tell theirs are stale.</summary>
    public int Generation { get; private set; }

    public IEnumerable<JoystickController> Joysticks
    {
        get { foreach (var j in joysticks) if (j != null) yield return j; }
    }
    public int JoystickCount => joysticks.Count(j => j != null);

    /// <summary>Raised every frame before actions are read: write custom controllers' elements here.</summary>
    public event Action? InputSourcesUpdating;
    public event Action<InputController>? ControllerConnected;
    public event Action<InputController>? ControllerDisconnected;
    /// <summary>Raised after the players were rebuilt (scene load, new layout).</summary>
    public event Action? Rebound;

    public InputPlayer? GetPlayer(int id) => id >= 0 && id < players.Count ? players[id] : null;

    public InputAction? GetAction(string name) => byName.TryGetValue(name, out var i) ? layout.Actions[i] : null;
    public InputAction? GetAction(int id) => byId.TryGetValue(id, out var i) ? layout.Actions[i] : null;
    internal int IndexOf(string name) => name != null && byName.TryGetValue(name, out var i) ? i : -1;
    internal int IndexOf(int id) => byId.TryGetValue(id, out var i) ? i : -1;

    /// <summary>The custom controller with a tag owned by a player, or null.</summary>
    public CustomController? FindCustomController(int playerId, string tag) => GetPlayer(playerId)?.FindCustomController(tag);

    /// <summary>Replaces the whole configuration (checked first; a bad one is refused and the old one kept).</summary>
    public void Load(InputLayout newLayout)
    {
        newLayout.Validate();
        layout = newLayout;
        byName.Clear(); byId.Clear();
        for (int i = 0; i < layout.Actions.Count; i++) { byName[layout.Actions[i].Name] = i; byId[layout.Actions[i].Id] = i; }
        customs.Clear();
        foreach (var c in layout.CustomControllers) customs.Add(new CustomController(c));
        BuildPlayers();
    }

    /// <summary>Builds the players anew from the layout and assigns every controller again.</summary>
    public void Rebind()
    {
        BuildPlayers();
        Update();
        Raise(Rebound);
    }

    void BuildPlayers()
    {
        players.Clear();
        foreach (var p in layout.Players.OrderBy(p => p.Id))
        {
            var player = new InputPlayer(p, layout.Actions.Count, id => layout.Categories.TryGetValue(id, out var n) ? n : "") { Mapper = this };
            if (p.HasKeyboard) player.controllers.Add(keyboard);
            if (p.HasMouse) player.controllers.Add(mouse);
            players.Add(player);
        }
        for (int i = 0; i < customs.Count; i++)
        {
            customs[i].ClearElements();
            GetPlayer(layout.CustomControllers[i].OwnerPlayer)?.controllers.Add(customs[i]);
        }
        foreach (var j in joysticks) if (j != null) Assign(j);
        Generation++;
    }

    void Assign(JoystickController j)
    {
        InputPlayer? best = null;
        foreach (var p in players)
        {
            int n = p.JoystickCount;
            if (n >= layout.MaxJoysticksPerPlayer) continue;
            if (best == null || n < best.JoystickCount) best = p;
        }
        best?.controllers.Add(j);
    }

    void AddJoystick(Gamepad pad)
    {
        if (joysticks[pad.Index] != null) return;
        var j = new JoystickController(pad);
        joysticks[pad.Index] = j;
        Assign(j);
    }

    void OnPadConnected(Gamepad pad)
    {
        AddJoystick(pad);
        var j = joysticks[pad.Index]!;
        j.Name = pad.Name;
        Log.Info("InputMapper: controller connected: " + pad.Name);
        Raise(ControllerConnected, j);
    }

    void OnPadDisconnected(Gamepad pad)
    {
        var j = joysticks[pad.Index];
        if (j == null) return;
        joysticks[pad.Index] = null;
        foreach (var p in players) p.controllers.Remove(j);
        Log.Info("InputMapper: controller disconnected: " + j.Name);
        Raise(ControllerDisconnected, j);
    }

    /// <summary>Reads this frame's action values; the input system calls it once a frame after the latch.</summary>
    internal void Update()
    {
        Raise(InputSourcesUpdating);
        float dead = layout.DeadZone, threshold = layout.ButtonThreshold;
        foreach (var p in players)
        {
            (p.heldBefore, p.held) = (p.held, p.heldBefore);
            (p.negativeBefore, p.negative) = (p.negative, p.negativeBefore);
            Array.Clear(p.values);
            Array.Clear(p.held);
            Array.Clear(p.negative);
            foreach (var map in p.maps)
            {
                if (!map.Enabled) continue;
                foreach (var c in p.controllers)
                {
                    if (c.Kind != map.Kind || !c.Connected) continue;
                    if (map.Layout.ControllerTag != null && c.Tag != map.Layout.ControllerTag) continue;
                    foreach (var b in map.Layout.Bindings) Apply(p, c, b, dead, threshold);
                }
            }
            bool any = false;
            for (int i = 0; i < p.values.Length; i++)
            {
                if (layout.Actions[i].Kind == ActionKind.Axis)
                {
                    // An axis's sides read as buttons too (menus page with them).
                    p.held[i] |= p.values[i] >= threshold;
                    p.negative[i] |= p.values[i] <= -threshold;
                }
                if ((p.held[i] && !p.heldBefore[i]) || (p.negative[i] && !p.negativeBefore[i])) any = true;
            }
            p.anyDown = any;
        }
    }

    void Apply(InputPlayer p, InputController c, InputBinding b, float dead, float threshold)
    {
        int i = IndexOf(b.Action);
        if (i < 0) return;
        float v;
        if (b.ElementIsAxis)
        {
            v = c.Axis(b);
            if (b.Invert) v = -v;
            // Mouse movement has no rest position to drift around; sticks and triggers do.
            if (c.Kind != ControllerKind.Mouse && MathF.Abs(v) < dead) v = 0f;
        }
        else v = c.Button(b) ? 1f : 0f;
        if (v == 0f) return;
        var action = layout.Actions[i];
        if (action.Kind == ActionKind.Axis)
        {
            if (!b.ElementIsAxis && b.Pole == AxisPole.Negative) v = -v;
            // The strongest source wins, so a key and a stick on one axis do not add up.
            if (MathF.Abs(v) > MathF.Abs(p.values[i])) p.values[i] = v;
        }
        else
        {
            bool pressed = b.ElementIsAxis ? (b.Pole == AxisPole.Positive ? v >= threshold : v <= -threshold) : true;
            if (!pressed) return;
            if (!b.ElementIsAxis && b.Pole == AxisPole.Negative) p.negative[i] = true;
            else p.held[i] = true;
            p.values[i] = MathF.Max(p.values[i], b.ElementIsAxis ? MathF.Abs(v) : 1f);
        }
    }

    static void Raise(Action? handlers) => Listeners.Raise(handlers, "InputMapper: a handler");

    static void Raise(Action<InputController>? handlers, InputController c) =>
        Listeners.Raise(handlers, c, "InputMapper: a controller handler");

    // ---- queries across players (-1 = every player, answers joined by "or") ----

    public bool GetButton(string action, int playerId) => Any(playerId, p => p.GetButton(action));
    public bool GetButtonDown(string action, int playerId) => Any(playerId, p => p.GetButtonDown(action));
    public bool GetButtonUp(string action, int playerId) => Any(playerId, p => p.GetButtonUp(action));
    public bool GetButtonDown(int actionId, int playerId) => Any(playerId, p => p.GetButtonDown(actionId));
    public bool GetNegativeButton(string action, int playerId) => Any(playerId, p => p.GetNegativeButton(action));
    public bool GetNegativeButtonDown(string action, int playerId) => Any(playerId, p => p.GetNegativeButtonDown(action));
    public bool GetNegativeButtonUp(string action, int playerId) => Any(playerId, p => p.GetNegativeButtonUp(action));
    public bool GetAnyButtonDown(int playerId) => Any(playerId, p => p.GetAnyButtonDown());
    /// <summary>One player's axis; there is no "any player" axis, so -1 answers 0.</summary>
    public float GetAxis(string action, int playerId) => GetPlayer(playerId)?.GetAxis(action) ?? 0f;

    bool Any(int playerId, Func<InputPlayer, bool> ask)
    {
        if (playerId != -1) return GetPlayer(playerId) is { } one && ask(one);
        bool result = false;
        foreach (var p in players) result |= ask(p); // every player is asked, no early stop
        return result;
    }
}
