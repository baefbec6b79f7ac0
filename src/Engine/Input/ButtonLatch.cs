namespace Steelbay.Engine.Input;

/// <summary>
/// Buttons fed at any time and latched once a frame, so every reader in a frame agrees. Every
/// press fed counts once, however short: a button pressed and let go between two frames is down
/// in the next frame and up in the one after, and presses that come faster than that wait their
/// turn rather than merge into one. A latch visits only the buttons that can change: those fed,
/// held or let go since the last one (a keyboard has 512 slots and a frame touches a few).
/// </summary>
internal sealed class ButtonLatch
{
    readonly bool[] pending, releaseNext, held, was;
    // Presses fed since they were last shown; each one takes a latch down (and one up after it).
    readonly int[] presses;
    // The buttons the next latch visits, each once; a button leaves once it is up and quiet.
    readonly int[] active, latched;
    readonly bool[] listed;
    int activeCount, latchedCount;

    public ButtonLatch(int count)
    {
        pending = new bool[count];
        presses = new int[count];
        releaseNext = new bool[count];
        held = new bool[count];
        was = new bool[count];
        active = new int[count];
        latched = new int[count];
        listed = new bool[count];
    }

    public void Set(int i, bool down)
    {
        if (down && !pending[i]) presses[i]++;
        pending[i] = down;
        if (!listed[i])
        {
            listed[i] = true;
            active[activeCount++] = i;
        }
    }

    /// <summary>Lets go of every button from the next latch on (presses not yet latched still show).</summary>
    public void ReleaseAll()
    {
        // Only listed buttons can be pending.
        for (int k = 0; k < activeCount; k++) pending[active[k]] = false;
    }

    /// <summary>Nothing fed, held or let go since the last latch: a latch would change nothing.</summary>
    public bool Quiet => activeCount == 0;

    public bool IsHeld(int i) => held[i];
    public bool WentDown(int i) => held[i] && !was[i];
    public bool WentUp(int i) => !held[i] && was[i];

    /// <summary>Latches every button that can have changed; the ones it latched, until the next latch.</summary>
    public ReadOnlySpan<int> Latch() => LatchActive(released: false);

    /// <summary>Latches every button as up at once, dropping presses still to show (its device went away).</summary>
    public ReadOnlySpan<int> LatchReleased() => LatchActive(released: true);

    ReadOnlySpan<int> LatchActive(bool released)
    {
        latchedCount = 0;
        int keep = 0;
        for (int k = 0; k < activeCount; k++)
        {
            int i = active[k];
            if (released) LatchReleased(i); else Latch(i);
            latched[latchedCount++] = i;
            if (held[i] || was[i] || pending[i] || presses[i] > 0 || releaseNext[i]) active[keep++] = i;
            else listed[i] = false;
        }
        activeCount = keep;
        return latched.AsSpan(0, latchedCount);
    }

    void Latch(int i)
    {
        was[i] = held[i];
        // A press shown already and let go before this frame, or a new press while one is held:
        // up in this frame, so the next press reads as one.
        if (releaseNext[i] || (held[i] && presses[i] > 0))
        {
            held[i] = false;
            releaseNext[i] = false;
            return;
        }
        if (presses[i] > 0)
        {
            presses[i]--;
            held[i] = true;
            // Only the last press fed can still be held; any before it were let go.
            releaseNext[i] = presses[i] > 0 || !pending[i];
        }
        else held[i] = pending[i];
    }

    void LatchReleased(int i)
    {
        was[i] = held[i];
        held[i] = false;
        presses[i] = 0;
        releaseNext[i] = false;
    }
}
