namespace Steelbay.Engine.Input;

/// <summary>
/// Buttons fed at any time and latched once a frame, so every reader in a frame agrees. A button
/// pressed and let go between two frames still counts as one press: down in the next frame, up in
/// the one after.
/// </summary>
internal sealed class ButtonLatch
{
    readonly bool[] pending, tapped, releaseNext, held, was;

    public ButtonLatch(int count)
    {
        pending = new bool[count];
        tapped = new bool[count];
        releaseNext = new bool[count];
        held = new bool[count];
        was = new bool[count];
    }

    public void Set(int i, bool down)
    {
        if (down && !pending[i]) tapped[i] = true;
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
        if (releaseNext[i]) { held[i] = false; releaseNext[i] = false; }
        else
        {
            held[i] = pending[i] || tapped[i];
            // Pressed and let go before this frame: down now, up in the next one.
            if (tapped[i] && !pending[i]) releaseNext[i] = true;
        }
        tapped[i] = false;
    }

    /// <summary>Latches a button as up at once, dropping a press still to show (its device went away).</summary>
    public void LatchReleased(int i)
    {
        was[i] = held[i];
        held[i] = false;
        tapped[i] = releaseNext[i] = false;
    }
}
