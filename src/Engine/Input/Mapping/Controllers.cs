/*
 * Gives InputMapper one way to read different sources: each controller answers a binding with a
 * bool or a float, looked up from the latched device or, for custom controllers, from values that
 * code has stored. The mapper first matches a map to a controller by kind, connection and, where
 * the map names one, tag, then asks for each binding's element. An element of the wrong sort reads
 * as false or zero, so a mismatched binding does nothing instead of throwing. Values come back
 * raw: inversion, dead zone, pole and press threshold are applied by the mapper.
 */
namespace Steelbay.Engine.Input.Mapping;

/// <summary>A source of button and axis elements that maps turn into actions.</summary>
public abstract class InputController
{
    protected InputController(ControllerKind kind, int id, string name, string tag)
    {
        Kind = kind; Id = id; Name = name; Tag = tag;
    }

    public ControllerKind Kind { get; }
    /// <summary>Unique among controllers of the same kind (a joystick's slot, a custom controller's layout id).</summary>
    public int Id { get; }
    /// <summary>
    /// Settable because the mapper copies the pad's name again each time it reports a connection.
    /// </summary>
    public string Name { get; internal set; }
    public string Tag { get; }
    public virtual bool Connected => true;

    internal abstract bool Button(InputBinding b);
    internal abstract float Axis(InputBinding b);
}

public sealed class KeyboardController : InputController
{
    readonly Keyboard keyboard;
    internal KeyboardController(Keyboard keyboard) : base(ControllerKind.Keyboard, 0, "Keyboard", "") { this.keyboard = keyboard; }
    /// <summary>
    /// A code outside the keyboard's slots falls to slot 0, which Set refuses to write, so it reads
    /// as not held.
    /// </summary>
    internal override bool Button(InputBinding b) => !b.ElementIsAxis && keyboard.IsHeld((Key)b.Code);
    internal override float Axis(InputBinding b) => 0f;
}

public sealed class MouseController : InputController
{
    readonly Mouse mouse;
    internal MouseController(Mouse mouse) : base(ControllerKind.Mouse, 0, "Mouse", "") { this.mouse = mouse; }
    public override bool Connected => mouse.Present;
    internal override bool Button(InputBinding b) => !b.ElementIsAxis && mouse.IsHeld(b.Code);
    internal override float Axis(InputBinding b) => !b.ElementIsAxis ? 0f : (MouseAxis)b.Code switch
    {
        MouseAxis.X => mouse.AxisX,
        MouseAxis.Y => mouse.AxisY,
        MouseAxis.WheelX => mouse.Wheel.X,
        MouseAxis.WheelY => mouse.Wheel.Y,
        _ => 0f,
    };
}

/// <summary>A game controller in one slot.</summary>
public sealed class JoystickController : InputController
{
    /// <summary>
    /// The pad's index serves as the id and is also the mapper's slot for this controller, which
    /// holds one joystick per index.
    /// </summary>
    internal JoystickController(Gamepad pad) : base(ControllerKind.Joystick, pad.Index, pad.Name, "") { Pad = pad; }
    public Gamepad Pad { get; }
    public override bool Connected => Pad.Connected;
    internal override bool Button(InputBinding b) => !b.ElementIsAxis && Pad.IsHeld((GamepadButton)b.Code);
    internal override float Axis(InputBinding b) => b.ElementIsAxis ? Pad.Axis((GamepadAxis)b.Code) : 0f;
}

/// <summary>
/// A controller whose elements code sets: the on-screen touch buttons write its buttons from the
/// mapper's <see cref="InputMapper.InputSourcesUpdating"/> notice, and maps read them like keys.
/// </summary>
public sealed class CustomController : InputController
{
    /// <summary>
    /// The constructor fixes the set of names, compared case-sensitively, and the setters refuse
    /// others. Values stay until written again, so a button set to true reads as held in every
    /// later frame until code sets it to false or clears it.
    /// </summary>
    readonly Dictionary<string, bool> buttons = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);

    internal CustomController(CustomControllerLayout layout) : base(ControllerKind.Custom, layout.Id, layout.Name, layout.Tag)
    {
        foreach (var b in layout.Buttons) buttons[b] = false;
        foreach (var a in layout.Axes) axes[a] = 0f;
    }

    public IEnumerable<string> ButtonNames => buttons.Keys;
    public IEnumerable<string> AxisNames => axes.Keys;

    /// <summary>Sets a button element; false for a name the controller does not have.</summary>
    public bool SetButton(string element, bool value)
    {
        if (!buttons.ContainsKey(element)) return false;
        buttons[element] = value;
        return true;
    }

    public bool SetAxis(string element, float value)
    {
        // NaN is refused here because Clamp would let it through into the action values. Other
        // numbers are limited, so 2.5 is stored as 1.
        if (!axes.ContainsKey(element) || float.IsNaN(value)) return false;
        axes[element] = Math.Clamp(value, -1f, 1f);
        return true;
    }

    public bool GetButton(string element) => buttons.TryGetValue(element, out var v) && v;
    public float GetAxis(string element) => axes.TryGetValue(element, out var v) ? v : 0f;

    public void ClearElements()
    {
        // Walks a copy of the names, since the loop writes to the dictionary. The mapper calls
        // this whenever it rebuilds the players, so a touch button held across a scene load does
        // not carry over by itself.
        foreach (var k in buttons.Keys.ToList()) buttons[k] = false;
        foreach (var k in axes.Keys.ToList()) axes[k] = 0f;
    }

    internal override bool Button(InputBinding b) => b.ElementName != null && !b.ElementIsAxis && GetButton(b.ElementName);
    internal override float Axis(InputBinding b) => b.ElementName != null && b.ElementIsAxis ? GetAxis(b.ElementName) : 0f;
}
