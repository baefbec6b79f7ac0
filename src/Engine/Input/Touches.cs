using System.Numerics;

namespace Steelbay.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger in one frame. Positions are screen pixels, lower-left origin.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, Vector2 StartPosition, TouchPhase Phase, bool FromMouse)
{
    public bool IsActive => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}

/// <summary>
/// The touches of one frame. Feeds put fingers down, move and lift them at any time; the frame
/// latch turns that into phases (a finger that came and went between frames is seen beginning
/// in one frame and ending in the next). On the desktop the held left mouse button is one more
/// touch, id <see cref="MouseTouchId"/>, unless <see cref="SimulateWithMouse"/> is off.
/// </summary>
public sealed class Touches
{
    public const int MouseTouchId = -1;

    sealed class Finger
    {
        public Vector2 Position, Start, LastLatched;
        public bool Down = true, Began = true, Lifted, Canceled, Latched;
    }

    readonly Dictionary<int, Finger> fingers = new();
    readonly List<Touch> frame = new();
    readonly List<int> gone = new();

    public bool SimulateWithMouse { get; set; } = true;

    // ---- feeding ----

    public void Down(int id, Vector2 position)
    {
        if (id == MouseTouchId) return;
        // A finger that lifts and lands again before the frame starts anew.
        fingers[id] = new Finger { Position = position, Start = position, LastLatched = position };
    }

    public void Move(int id, Vector2 position)
    {
        if (fingers.TryGetValue(id, out var f) && f.Down) f.Position = position;
    }

    public void Up(int id)
    {
        if (fingers.TryGetValue(id, out var f) && f.Down) { f.Down = false; f.Lifted = true; }
    }

    public void Cancel(int id)
    {
        if (fingers.TryGetValue(id, out var f) && f.Down) { f.Down = false; f.Canceled = true; }
    }

    // ---- reading ----

    /// <summary>This frame's touches, fed fingers first, then the mouse's.</summary>
    public IReadOnlyList<Touch> All => frame;
    public int Count => frame.Count;
    public Touch this[int index] => frame[index];

    internal void Latch(Mouse mouse)
    {
        frame.Clear();
        gone.Clear();
        if (fingers.Count > 0) LatchFingers();
        LatchMouse(mouse);
    }

    void LatchFingers()
    {
        foreach (var (id, f) in fingers)
        {
            TouchPhase phase;
            if (f.Latched && (f.Lifted || f.Canceled)) { phase = f.Canceled ? TouchPhase.Canceled : TouchPhase.Ended; gone.Add(id); }
            else if (!f.Latched) phase = TouchPhase.Began;
            else phase = f.Position != f.LastLatched ? TouchPhase.Moved : TouchPhase.Stationary;
            var delta = f.Latched ? f.Position - f.LastLatched : Vector2.Zero;
            frame.Add(new Touch(id, f.Position, delta, f.Start, phase, false));
            f.Latched = true;
            f.LastLatched = f.Position;
        }
        foreach (var id in gone) fingers.Remove(id);
        frame.Sort((a, b) => a.Id.CompareTo(b.Id));
    }

    void LatchMouse(Mouse mouse)
    {
        if (!SimulateWithMouse) { mouseTouch = false; return; }
        if (mouse.WentDown(MouseButton.Left)) { mouseStart = mouse.Position; mouseTouch = true; frame.Add(new Touch(MouseTouchId, mouse.Position, Vector2.Zero, mouseStart, TouchPhase.Began, true)); }
        else if (mouseTouch && mouse.IsHeld(MouseButton.Left))
            frame.Add(new Touch(MouseTouchId, mouse.Position, mouse.Delta, mouseStart, mouse.Delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary, true));
        else if (mouseTouch)
        {
            frame.Add(new Touch(MouseTouchId, mouse.Position, mouse.Delta, mouseStart, TouchPhase.Ended, true));
            mouseTouch = false;
        }
    }

    bool mouseTouch;
    Vector2 mouseStart;

    /// <summary>Whether any fed finger (not the mouse) is down or ending this frame.</summary>
    public bool HasFingers
    {
        get
        {
            foreach (var t in frame) if (!t.FromMouse) return true;
            return false;
        }
    }
}
