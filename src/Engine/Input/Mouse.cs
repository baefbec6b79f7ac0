using System.Numerics;

namespace Steelbay.Engine.Input;

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// The mouse as one frame sees it: position in screen pixels with the origin at the lower left
/// (the space canvases hit-test in), buttons, wheel and the movement since the last frame.
/// The game sets <see cref="CursorLocked"/> and <see cref="CursorVisible"/>; the window host applies them.
/// </summary>
public sealed class Mouse
{
    readonly ButtonLatch buttons = new(3);
    Vector2 pendingPosition, pendingDelta, pendingWheel;
    bool pendingMoved;

    /// <summary>Axis units per pixel of movement for "Mouse X" and "Mouse Y".</summary>
    public float AxisSensitivity { get; set; } = 0.1f;
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;
    /// <summary>Whether a mouse is there at all (the window host says yes; headless tests feed it).</summary>
    public bool Present { get; set; } = true;

    // ---- feeding ----

    /// <summary>Moves the pointer to a position (lower-left origin); the movement adds to this frame's delta.</summary>
    public void MoveTo(Vector2 position)
    {
        if (pendingMoved || hasPosition) pendingDelta += position - (pendingMoved ? pendingPosition : Position);
        pendingPosition = position;
        pendingMoved = true;
    }

    /// <summary>Adds raw movement without moving the position (a locked cursor reports only this).</summary>
    public void AddDelta(Vector2 delta) => pendingDelta += delta;

    public void SetButton(MouseButton button, bool down)
    {
        int i = (int)button;
        if ((uint)i < 3) buttons.Set(i, down);
    }

    public void AddWheel(Vector2 notches) => pendingWheel += notches;

    // ---- reading ----

    bool hasPosition;
    public Vector2 Position { get; private set; }
    /// <summary>Movement since the last frame, pixels, y up.</summary>
    public Vector2 Delta { get; private set; }
    /// <summary>Wheel notches since the last frame (y up = away from the user).</summary>
    public Vector2 Wheel { get; private set; }

    public bool IsHeld(MouseButton b) => (uint)b < 3 && buttons.IsHeld((int)b);
    public bool WentDown(MouseButton b) => (uint)b < 3 && buttons.WentDown((int)b);
    public bool WentUp(MouseButton b) => (uint)b < 3 && buttons.WentUp((int)b);
    public bool IsHeld(int b) => IsHeld((MouseButton)b);
    public bool WentDown(int b) => WentDown((MouseButton)b);
    public bool WentUp(int b) => WentUp((MouseButton)b);

    /// <summary>"Mouse X" and "Mouse Y": this frame's movement scaled by <see cref="AxisSensitivity"/>.</summary>
    public float AxisX => Delta.X * AxisSensitivity;
    public float AxisY => Delta.Y * AxisSensitivity;

    internal void Latch()
    {
        buttons.Latch();
        if (pendingMoved) { Position = pendingPosition; hasPosition = true; }
        Delta = pendingDelta;
        Wheel = pendingWheel;
        pendingDelta = pendingWheel = Vector2.Zero;
        pendingMoved = false;
    }
}
