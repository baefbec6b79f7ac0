namespace Steelbay.Engine.Input;

/// <summary>The buttons of a standard game controller, by position (South is the bottom face button).</summary>
public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Select, Start, Home,
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>Sticks run -1..1 with y up (pushed away from the player); triggers run 0..1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// One controller slot. Feeds connect it, name it and set its buttons and axes; the frame latch
/// reports connects and disconnects through <see cref="Gamepads"/>.
/// </summary>
public sealed class Gamepad
{
    internal const int ButtonCount = 15, AxisCount = 6;
    readonly ButtonLatch buttons = new(ButtonCount);
    readonly float[] pendingAxes = new float[AxisCount], axes = new float[AxisCount];
    bool pendingConnected;
    string pendingName = "";

    internal Gamepad(int index) { Index = index; }

    public int Index { get; }

    // ---- feeding ----

    public void Connect(string name)
    {
        pendingConnected = true;
        pendingName = string.IsNullOrWhiteSpace(name) ? "Gamepad " + (Index + 1) : name;
    }

    public void Disconnect()
    {
        pendingConnected = false;
        buttons.ReleaseAll();
        Array.Clear(pendingAxes);
    }

    public void SetButton(GamepadButton b, bool down)
    {
        int i = (int)b;
        if ((uint)i < ButtonCount && pendingConnected) buttons.Set(i, down);
    }

    public void SetAxis(GamepadAxis a, float value)
    {
        int i = (int)a;
        if ((uint)i >= AxisCount || !pendingConnected || float.IsNaN(value)) return;
        float min = a is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? 0f : -1f;
        pendingAxes[i] = Math.Clamp(value, min, 1f);
    }

    // ---- reading ----

    public bool Connected { get; private set; }
    public string Name { get; private set; } = "";
    public bool IsHeld(GamepadButton b) => (uint)b < ButtonCount && buttons.IsHeld((int)b);
    public bool WentDown(GamepadButton b) => (uint)b < ButtonCount && buttons.WentDown((int)b);
    public bool WentUp(GamepadButton b) => (uint)b < ButtonCount && buttons.WentUp((int)b);
    public float Axis(GamepadAxis a) => (uint)a < AxisCount ? axes[(int)a] : 0f;
    public bool AnyButtonDown { get; private set; }

    /// <summary>An empty slot that stays empty: latching it would change nothing.</summary>
    internal bool Idle => !Connected && !pendingConnected && buttons.Quiet;

    /// <summary>Latches this frame; answers +1 for a connect, -1 for a disconnect, 0 otherwise.</summary>
    internal int Latch()
    {
        int change = pendingConnected == Connected ? 0 : pendingConnected ? 1 : -1;
        bool wasConnected = Connected;
        Connected = pendingConnected;
        if (Connected) Name = pendingName;
        AnyButtonDown = false;
        if (!Connected)
        {
            buttons.LatchReleased();
            if (wasConnected) Array.Clear(axes);
            return change;
        }
        foreach (int i in buttons.Latch())
            if (buttons.WentDown(i)) AnyButtonDown = true;
        pendingAxes.CopyTo(axes, 0);
        return change;
    }
}

/// <summary>The controller slots and their connect and disconnect notices.</summary>
public sealed class Gamepads
{
    public const int MaxSlots = 4;
    readonly Gamepad[] pads = new Gamepad[MaxSlots];

    internal Gamepads()
    {
        for (int i = 0; i < MaxSlots; i++) pads[i] = new Gamepad(i);
    }

    public Gamepad this[int index] => pads[index];
    public int ConnectedCount { get; private set; }

    /// <summary>Raised during the frame latch, on the main thread, after the pad's state is current.</summary>
    public event Action<Gamepad>? Connected;
    public event Action<Gamepad>? Disconnected;

    public IEnumerable<Gamepad> ConnectedPads()
    {
        foreach (var p in pads) if (p.Connected) yield return p;
    }

    internal void Latch()
    {
        int connects = 0, disconnects = 0, count = 0;
        for (int i = 0; i < MaxSlots; i++)
        {
            if (pads[i].Idle) continue;
            int change = pads[i].Latch();
            if (change > 0) connects |= 1 << i;
            else if (change < 0) disconnects |= 1 << i;
            if (pads[i].Connected) count++;
        }
        ConnectedCount = count;
        if ((connects | disconnects) == 0) return;
        for (int i = 0; i < MaxSlots; i++)
        {
            if ((connects & (1 << i)) != 0) Steelbay.Common.Listeners.Raise(Connected, pads[i], "Gamepads: a connected handler");
            else if ((disconnects & (1 << i)) != 0) Steelbay.Common.Listeners.Raise(Disconnected, pads[i], "Gamepads: a disconnected handler");
        }
    }
}
