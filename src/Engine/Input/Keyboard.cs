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
    readonly bool[] pending = new bool[Slots], tapped = new bool[Slots], releaseNext = new bool[Slots];
    readonly bool[] held = new bool[Slots], was = new bool[Slots], repeated = new bool[Slots];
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
        if (i == 0) return;
        if (down && !pending[i]) tapped[i] = true;
        pending[i] = down;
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
        Array.Clear(pending);
        typing.Clear();
    }

    // ---- reading (this frame) ----

    public bool IsHeld(Key key) => held[Slot(key)];
    public bool WentDown(Key key) { int i = Slot(key); return held[i] && !was[i]; }
    public bool WentUp(Key key) { int i = Slot(key); return !held[i] && was[i]; }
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
        for (int i = 1; i < Slots; i++)
        {
            was[i] = held[i];
            bool h;
            if (releaseNext[i]) { h = false; releaseNext[i] = false; }
            else
            {
                h = pending[i] || tapped[i];
                // Pressed and let go before this frame: down now, up in the next one.
                if (tapped[i] && !pending[i]) releaseNext[i] = true;
            }
            tapped[i] = false;
            held[i] = h;
            repeated[i] = false;
            if (h && !was[i]) { anyDown = true; repeatAt[i] = now + RepeatDelay; }
            else if (h && now >= repeatAt[i]) { repeated[i] = true; repeatAt[i] = now + RepeatInterval; }
        }
        typed = typing.ToString();
        typing.Clear();
    }
}
