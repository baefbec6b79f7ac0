using System.Numerics;
using Raylib_cs;
using RlKey = Raylib_cs.KeyboardKey;
using RlPad = Raylib_cs.GamepadButton;

namespace Steelbay.Engine.Input;

/// <summary>
/// Feeds the devices from the open Raylib window: keys, typed characters, the mouse (flipped to
/// a lower-left origin), the wheel, game controllers, and applies the game's cursor lock and
/// visibility. The mouse is the desktop's one touch, so Raylib's own touch points are not read.
/// Mouse clicks too short for Raylib's state come from the X server's own events.
/// </summary>
internal sealed class RaylibInputFeed : IInputFeed, IDisposable
{
    static readonly (Key Key, RlKey Raylib)[] keys = BuildKeys();
    static readonly (GamepadButton Ours, RlPad Raylib)[] padButtons =
    {
        (GamepadButton.South, RlPad.RightFaceDown), (GamepadButton.East, RlPad.RightFaceRight),
        (GamepadButton.West, RlPad.RightFaceLeft), (GamepadButton.North, RlPad.RightFaceUp),
        (GamepadButton.LeftShoulder, RlPad.LeftTrigger1), (GamepadButton.RightShoulder, RlPad.RightTrigger1),
        (GamepadButton.Select, RlPad.MiddleLeft), (GamepadButton.Start, RlPad.MiddleRight), (GamepadButton.Home, RlPad.Middle),
        (GamepadButton.LeftStick, RlPad.LeftThumb), (GamepadButton.RightStick, RlPad.RightThumb),
        (GamepadButton.DpadUp, RlPad.LeftFaceUp), (GamepadButton.DpadDown, RlPad.LeftFaceDown),
        (GamepadButton.DpadLeft, RlPad.LeftFaceLeft), (GamepadButton.DpadRight, RlPad.LeftFaceRight),
    };

    static readonly (MouseButton Ours, Raylib_cs.MouseButton Raylib)[] mouseButtons =
    {
        (MouseButton.Left, Raylib_cs.MouseButton.Left), (MouseButton.Right, Raylib_cs.MouseButton.Right),
        (MouseButton.Middle, Raylib_cs.MouseButton.Middle),
    };

    static readonly Dictionary<int, Key> byRaylib = keys.ToDictionary(k => (int)k.Raylib, k => k.Key);
    readonly X11ButtonEvents? x11 = X11ButtonEvents.TryOpen();
    readonly List<(MouseButton Button, bool Down)> raw = new();
    bool locked, hidden;

    static (Key, RlKey)[] BuildKeys()
    {
        var list = new List<(Key, RlKey)>();
        for (int c = 'A'; c <= 'Z'; c++) list.Add(((Key)c, (RlKey)c));
        for (int c = '0'; c <= '9'; c++) list.Add(((Key)c, (RlKey)c));
        foreach (var k in new[] { Key.Apostrophe, Key.Comma, Key.Minus, Key.Period, Key.Slash, Key.Semicolon, Key.Equals,
                     Key.LeftBracket, Key.Backslash, Key.RightBracket, Key.Backquote, Key.Space })
            list.Add((k, (RlKey)(int)k));
        list.AddRange(new (Key, RlKey)[]
        {
            (Key.Escape, RlKey.Escape), (Key.Enter, RlKey.Enter), (Key.Tab, RlKey.Tab), (Key.Backspace, RlKey.Backspace),
            (Key.Insert, RlKey.Insert), (Key.Delete, RlKey.Delete), (Key.Right, RlKey.Right), (Key.Left, RlKey.Left),
            (Key.Down, RlKey.Down), (Key.Up, RlKey.Up), (Key.PageUp, RlKey.PageUp), (Key.PageDown, RlKey.PageDown),
            (Key.Home, RlKey.Home), (Key.End, RlKey.End), (Key.CapsLock, RlKey.CapsLock),
            (Key.LeftShift, RlKey.LeftShift), (Key.LeftControl, RlKey.LeftControl), (Key.LeftAlt, RlKey.LeftAlt), (Key.LeftSuper, RlKey.LeftSuper),
            (Key.RightShift, RlKey.RightShift), (Key.RightControl, RlKey.RightControl), (Key.RightAlt, RlKey.RightAlt), (Key.RightSuper, RlKey.RightSuper),
            (Key.KeypadEnter, RlKey.KpEnter), (Key.KeypadPlus, RlKey.KpAdd), (Key.KeypadMinus, RlKey.KpSubtract),
            (Key.KeypadMultiply, RlKey.KpMultiply), (Key.KeypadDivide, RlKey.KpDivide), (Key.KeypadPeriod, RlKey.KpDecimal),
            (Key.Menu, RlKey.KeyboardMenu),
        });
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, RlKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, RlKey.Kp0 + i));
        return list.ToArray();
    }

    public void Feed(InputSystem input)
    {
        var kb = input.Keyboard;
        // Raylib queues presses; a key tapped faster than a frame shows only there.
        for (int r = Raylib.GetKeyPressed(); r != 0; r = Raylib.GetKeyPressed())
            if (byRaylib.TryGetValue(r, out var tapped)) kb.Press(tapped);
        foreach (var (k, r) in keys) kb.Set(k, Raylib.IsKeyDown(r));
        for (int ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed())
            if (ch <= 0x10FFFF && !(ch >= 0xD800 && ch <= 0xDFFF)) kb.Type(char.ConvertFromUtf32(ch));

        var m = input.Mouse;
        ApplyCursor(m);
        int h = Raylib.GetScreenHeight();
        var p = Raylib.GetMousePosition();
        if (locked)
        {
            var d = Raylib.GetMouseDelta();
            m.AddDelta(new Vector2(d.X, -d.Y));
        }
        else m.MoveTo(new Vector2(p.X, h - p.Y));
        raw.Clear();
        x11?.Read(raw);
        bool overWindow = Raylib.IsCursorOnScreen();
        foreach (var (ours, r) in mouseButtons) FeedButton(m, ours, raw, overWindow, Raylib.IsMouseButtonDown(r));
        m.AddWheel(Raylib.GetMouseWheelMoveV());

        for (int i = 0; i < Gamepads.MaxSlots; i++)
        {
            var pad = input.Gamepads[i];
            if (!Raylib.IsGamepadAvailable(i)) { pad.Disconnect(); continue; }
            pad.Connect(Raylib.GetGamepadName_(i));
            foreach (var (ours, r) in padButtons) pad.SetButton(ours, Raylib.IsGamepadButtonDown(i, r));
            pad.SetAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftX));
            pad.SetAxis(GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftY));
            pad.SetAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightX));
            pad.SetAxis(GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightY));
            // Triggers rest at -1 in Raylib; ours run 0..1.
            pad.SetAxis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftTrigger) + 1) / 2);
            pad.SetAxis(GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightTrigger) + 1) / 2);
        }
    }

    /// <summary>
    /// Writes one button from Raylib's state and the server's events read since the last frame.
    /// Raylib's state is the truth for what is held; the events add the clicks it cannot show,
    /// those whose press and release came together: every such pair read now, less the last one
    /// when Raylib still shows its press (its release reaches Raylib in the next poll). Presses
    /// made with the pointer off the window are not ours.
    /// </summary>
    internal static void FeedButton(Mouse mouse, MouseButton button, List<(MouseButton Button, bool Down)> events, bool overWindow, bool raylibDown)
    {
        int pairs = 0;
        bool open = false, endsPair = false;
        foreach (var (b, down) in events)
        {
            if (b != button) continue;
            endsPair = !down && open;
            if (endsPair) pairs++;
            open = down && overWindow;
        }
        if (raylibDown && endsPair) pairs--;
        for (int i = 0; i < pairs; i++)
        {
            // A press Raylib showed held was let go before this one came.
            mouse.SetButton(button, false);
            mouse.SetButton(button, true);
            mouse.SetButton(button, false);
        }
        mouse.SetButton(button, raylibDown);
    }

    public void Dispose() => x11?.Dispose();

    void ApplyCursor(Mouse m)
    {
        if (m.CursorLocked != locked)
        {
            locked = m.CursorLocked;
            if (locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            hidden = locked;
        }
        bool wantHidden = locked || !m.CursorVisible;
        if (wantHidden != hidden)
        {
            hidden = wantHidden;
            if (hidden) Raylib.HideCursor(); else Raylib.ShowCursor();
        }
    }
}

/// <summary>The window's clipboard.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
