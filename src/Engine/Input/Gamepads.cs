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
    readonly bool[] pending = new bool[ButtonCount], tapped = new bool[ButtonCount], releaseNext = new bool[ButtonCount];
    readonly bool[] held = new bool[ButtonCount], was = new bool[ButtonCount];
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
        Array.Clear(pending);
        Array.Clear(pendingAxes);
    }

    public void SetButton(GamepadButton b, bool down)
    {
        int i = (int)b;
        if ((uint)i >= ButtonCount || !pendingConnected) return;
        if (down && !pending[i]) tapped[i] = true;
        pending[i] = down;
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
    public bool IsHeld(GamepadButton b) => (uint)b < ButtonCount && held[(int)b];
    public bool WentDown(GamepadButton b) => (uint)b < ButtonCount && held[(int)b] && !was[(int)b];
    public bool WentUp(GamepadButton b) => (uint)b < ButtonCount && !held[(int)b] && was[(int)b];
    public float Axis(GamepadAxis a) => (uint)a < AxisCount ? axes[(int)a] : 0f;
    public bool AnyButtonDown { get; private set; }

    /// <summary>Latches this frame; answers +1 for a connect, -1 for a disconnect, 0 otherwise.</summary>
    internal int Latch()
    {
        int change = pendingConnected == Connected ? 0 : pendingConnected ? 1 : -1;
        Connected = pendingConnected;
        if (Connected) Name = pendingName;
        AnyButtonDown = false;
        for (int i = 0; i < ButtonCount; i++)
        {
            was[i] = held[i];
            if (!Connected) { held[i] = false; tapped[i] = releaseNext[i] = false; continue; }
            if (releaseNext[i]) { held[i] = false; releaseNext[i] = false; }
            else
            {
                held[i] = pending[i] || tapped[i];
                if (tapped[i] && !pending[i]) releaseNext[i] = true;
            }
            tapped[i] = false;
            if (held[i] && !was[i]) AnyButtonDown = true;
        }
        for (int i = 0; i < AxisCount; i++) axes[i] = Connected ? pendingAxes[i] : 0f;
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
        Span<int> changes = stackalloc int[MaxSlots];
        int count = 0;
        for (int i = 0; i < MaxSlots; i++)
        {
            changes[i] = pads[i].Latch();
            if (pads[i].Connected) count++;
        }
        ConnectedCount = count;
        for (int i = 0; i < MaxSlots; i++)
        {
            if (changes[i] > 0) Raise(Connected, pads[i], "connected");
            else if (changes[i] < 0) Raise(Disconnected, pads[i], "disconnected");
        }
    }

    static void Raise(Action<Gamepad>? handlers, Gamepad pad, string what)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<Gamepad>)h)(pad); }
            catch (Exception e) { Diagnostics.Log.Error("Gamepads: a " + what + " handler failed: " + e); }
        }
    }
}
