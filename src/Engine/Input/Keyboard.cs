using System.Text;

namespace Steelbay.Engine.Input;

/// <summary>
/// The keyboard as one frame sees it. Feeds (the window, a test) write what is held and what was
/// typed at any time; <see cref="InputSystem"/> latches it once at the start of each frame, so every
/// reader in a frame agrees. A key pressed and released between two frames still counts as one
/// press: down in the next frame, up in the one after.
/// </summary>
public sealed class Keyboard
{
    const int Slots = 512;
    readonly ButtonLatch keys = new(Slots);
    readonly bool[] repeated = new bool[Slots];
    readonly double[] repeatAt = new double[Slots];
    readonly StringBuilder typing = new();
    string typed = "";
    bool anyDown;

    /// <summary>Seconds a held key waits before it repeats, then seconds between repeats.</summary>
    public double RepeatDelay { get; set; } = 0.5;
    public double RepeatInterval { get; set; } = 0.05;

    static int Slot(Key key) => (uint)key < Slots ? (int)key : 0;

    // ---- feeding ----

    /// <summary>Sets whether a key is held now.</summary>
    public void Set(Key key, bool down)
    {
        int i = Slot(key);
        if (i != 0) keys.Set(i, down);
    }

    public void Press(Key key) => Set(key, true);
    public void Release(Key key) => Set(key, false);

    /// <summary>Adds typed characters (what the text fields read); control characters are dropped.</summary>
    public void Type(string text)
    {
        foreach (var ch in text)
            if (!char.IsControl(ch)) typing.Append(ch);
    }

    /// <summary>Releases every key and drops pending text (on focus loss).</summary>
    public void ReleaseAll()
    {
        keys.ReleaseAll();
        typing.Clear();
    }

    // ---- reading (this frame) ----

    public bool IsHeld(Key key) => keys.IsHeld(Slot(key));
    public bool WentDown(Key key) => keys.WentDown(Slot(key));
    public bool WentUp(Key key) => keys.WentUp(Slot(key));
    /// <summary>Went down, or is held long enough to repeat in this frame (text editing keys).</summary>
    public bool DownOrRepeat(Key key) => WentDown(key) || repeated[Slot(key)];
    /// <summary>Some key went down in this frame.</summary>
    public bool AnyKeyDown => anyDown;
    /// <summary>Characters typed since the last frame.</summary>
    public string TypedText => typed;

    public bool Shift => IsHeld(Key.LeftShift) || IsHeld(Key.RightShift);
    public bool Control => IsHeld(Key.LeftControl) || IsHeld(Key.RightControl) || IsHeld(Key.LeftSuper) || IsHeld(Key.RightSuper);

    internal void Latch(double now)
    {
        anyDown = false;
        // Only keys that were fed, held or let go since the last frame can change, or repeat.
        foreach (int i in keys.Latch())
        {
            repeated[i] = false;
            if (keys.WentDown(i)) { anyDown = true; repeatAt[i] = now + RepeatDelay; }
            else if (keys.IsHeld(i) && now >= repeatAt[i]) { repeated[i] = true; repeatAt[i] = now + RepeatInterval; }
        }
        if (typing.Length == 0) { typed = ""; return; }
        typed = typing.ToString();
        typing.Clear();
    }
}
