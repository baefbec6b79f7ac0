namespace Steelbay.Engine.Input.Mapping;

public enum ActionKind { Button, Axis }

/// <summary>A named action or axis the game asks for; the id is how key handlers name it by number.</summary>
public sealed record InputAction(int Id, string Name, ActionKind Kind);

public enum ControllerKind { Keyboard, Mouse, Joystick, Custom }

public enum MouseAxis { X, Y, WheelX, WheelY }

/// <summary>Which side of an axis action a button drives, or which side of an axis element counts as a press.</summary>
public enum AxisPole { Positive, Negative }

/// <summary>
/// One element of a controller bound to one action. Keyboard elements are keys, mouse elements
/// buttons or axes, joystick elements the standard pad's buttons and axes, custom elements names.
/// </summary>
public sealed record InputBinding(string Action, bool ElementIsAxis, int Code, string? ElementName, AxisPole Pole = AxisPole.Positive, bool Invert = false)
{
    public static InputBinding Key(Key key, string action, AxisPole pole = AxisPole.Positive) => new(action, false, (int)key, null, pole);
    public static InputBinding MouseButton(MouseButton button, string action) => new(action, false, (int)button, null);
    public static InputBinding MouseAxis(MouseAxis axis, string action, bool invert = false) => new(action, true, (int)axis, null, AxisPole.Positive, invert);
    public static InputBinding PadButton(GamepadButton button, string action, AxisPole pole = AxisPole.Positive) => new(action, false, (int)button, null, pole);
    /// <summary>A pad axis; bound to a button action it presses past half way on the given side.</summary>
    public static InputBinding PadAxis(GamepadAxis axis, string action, AxisPole pole = AxisPole.Positive, bool invert = false) => new(action, true, (int)axis, null, pole, invert);
    public static InputBinding CustomButton(string element, string action, AxisPole pole = AxisPole.Positive) => new(action, false, 0, element, pole);
    public static InputBinding CustomAxis(string element, string action, bool invert = false) => new(action, true, 0, element, AxisPole.Positive, invert);
}

/// <summary>A set of bindings for one kind of controller, switched on and off as a whole by category or layout.</summary>
public sealed record MapLayout(ControllerKind Kind, int CategoryId, int LayoutId, bool EnabledAtStart, IReadOnlyList<InputBinding> Bindings, string? ControllerTag = null);

public sealed record PlayerLayout(int Id, string Name, bool HasKeyboard, bool HasMouse, IReadOnlyList<MapLayout> Maps);

/// <summary>A controller made in code and fed by code (the on-screen touch buttons).</summary>
public sealed record CustomControllerLayout(int Id, string Tag, string Name, int OwnerPlayer, IReadOnlyList<string> Buttons, IReadOnlyList<string> Axes);

/// <summary>The whole configuration of the mapping: actions, map categories and layouts, players, custom controllers.</summary>
public sealed class InputLayout
{
    public List<InputAction> Actions { get; } = new();
    /// <summary>Map categories by id ("Default", "UI", ...).</summary>
    public Dictionary<int, string> Categories { get; } = new();
    public Dictionary<int, string> Layouts { get; } = new() { [0] = "Default" };
    public List<PlayerLayout> Players { get; } = new();
    public List<CustomControllerLayout> CustomControllers { get; } = new();
    /// <summary>Joysticks a player takes when they connect before the next player gets one.</summary>
    public int MaxJoysticksPerPlayer { get; set; } = 4;
    /// <summary>Stick values nearer the centre than this read as zero.</summary>
    public float DeadZone { get; set; } = 0.2f;
    /// <summary>How far an axis must go to count as a press of a button action.</summary>
    public float ButtonThreshold { get; set; } = 0.5f;

    /// <summary>Checks the configuration, so a typo in a binding fails at start and not silently in play.</summary>
    public void Validate()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var ids = new HashSet<int>();
        foreach (var a in Actions)
        {
            if (string.IsNullOrWhiteSpace(a.Name)) throw new InvalidOperationException("InputLayout: an action has no name");
            if (!names.Add(a.Name)) throw new InvalidOperationException("InputLayout: action \"" + a.Name + "\" is defined twice");
            if (!ids.Add(a.Id)) throw new InvalidOperationException("InputLayout: action id " + a.Id + " is used twice");
        }
        var playerIds = new HashSet<int>();
        foreach (var p in Players)
        {
            if (!playerIds.Add(p.Id)) throw new InvalidOperationException("InputLayout: player id " + p.Id + " is used twice");
            foreach (var m in p.Maps)
            {
                if (!Categories.ContainsKey(m.CategoryId)) throw new InvalidOperationException("InputLayout: map category " + m.CategoryId + " is not defined");
                foreach (var b in m.Bindings)
                    if (!names.Contains(b.Action)) throw new InvalidOperationException("InputLayout: binding to unknown action \"" + b.Action + "\"");
            }
        }
        if (playerIds.Count > 0 && (playerIds.Min() != 0 || playerIds.Max() != playerIds.Count - 1))
            throw new InvalidOperationException("InputLayout: player ids must run 0..n-1");
        foreach (var c in CustomControllers)
            if (!playerIds.Contains(c.OwnerPlayer)) throw new InvalidOperationException("InputLayout: custom controller \"" + c.Tag + "\" has no owner player " + c.OwnerPlayer);
    }
}
