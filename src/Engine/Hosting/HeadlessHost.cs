using Steelbay.Engine.Core;

namespace Steelbay.Engine.Hosting;

/// <summary>
/// The frame loop without a window: tests, servers and fast self-play. By default the clock is
/// manual and each frame lasts 1/60 s, so a run is the same every time.
/// </summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost(IClockSource? clock = null, RuntimeOptions? options = null) : base(clock ?? new ManualClock(), options)
    {
    }

    /// <summary>The manual clock, when the host runs on one.</summary>
    public ManualClock? ManualClock => Runtime.ClockSource as ManualClock;

    /// <summary>The devices tests write to: what they set is seen from the next frame on.</summary>
    public Input.InputSystem Input => Runtime.Input;

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !Runtime.QuitRequested; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Runtime.QuitRequested) return false;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Runs frames until the game clock has moved on by the given seconds.</summary>
    public void RunSeconds(double seconds)
    {
        double end = Runtime.Clock.UnscaledTime + seconds - 1e-9;
        while (Runtime.Clock.UnscaledTime < end && !Runtime.QuitRequested) RunFrame();
    }
}
