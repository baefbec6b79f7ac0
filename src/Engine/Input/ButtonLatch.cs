namespace Steelbay.Engine.Input;

/// <summary>
/// Buttons fed at any time and latched once a frame, so every reader in a frame agrees. Every
/// press fed counts once, however short: a button pressed and let go between two frames is down
/// in the next frame and up in the one after, and presses that come faster than that wait their
/// turn rather than merge into one.
/// </summary>
internal sealed class ButtonLatch
{
    readonly bool[] pending, releaseNext, held, was;
    // Presses fed since they were last shown; each one takes a latch down (and one up after it).
    readonly int[] presses;

    public ButtonLatch(int count)
    {
        pending = new bool[count];
        presses = new int[count];
        releaseNext = new bool[count];
        held = new bool[count];
        was = new bool[count];
    }

    public void Set(int i, bool down)
    {
        if (down && !pending[i]) presses[i]++;
        pending[i] = down;
    }

    /// <summary>Lets go of every button from the next latch on (presses not yet latched still show).</summary>
    public void ReleaseAll() => Array.Clear(pending);

    public bool IsHeld(int i) => held[i];
    public bool WentDown(int i) => held[i] && !was[i];
    public bool WentUp(int i) => !held[i] && was[i];

    public void Latch()
    {
        for (int i = 0; i < held.Length; i++) Latch(i);
    }

    public void Latch(int i)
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

    /// <summary>Latches a button as up at once, dropping presses still to show (its device went away).</summary>
    public void LatchReleased(int i)
    {
        was[i] = held[i];
        held[i] = false;
        presses[i] = 0;
        releaseNext[i] = false;
    }
}
