using System.Diagnostics;

namespace Steelbay.Engine.Core;

/// <summary>Where frame time comes from. The engine never reads the wall clock except through one of these.</summary>
public interface IClockSource
{
    /// <summary>Real seconds since the source started.</summary>
    double Now { get; }
    /// <summary>Called once at the start of each frame; answers the real seconds since the previous frame.</summary>
    double NextFrame();
}

/// <summary>A clock that moves only when told: each frame advances by <see cref="Step"/> unless set otherwise.</summary>
public sealed class ManualClock(double step = 1.0 / 60.0) : IClockSource
{
    double now, pending = -1;

    public double Step { get; set; } = step;
    public double Now => now;

    /// <summary>The next frame lasts this long instead of <see cref="Step"/>.</summary>
    public void SetNextFrame(double seconds) => pending = seconds;

    /// <summary>Moves real time on without a frame (as a stalled frame would).</summary>
    public void Advance(double seconds) => now += seconds;

    public double NextFrame()
    {
        double dt = pending >= 0 ? pending : Step;
        pending = -1;
        now += dt;
        return dt;
    }
}

public sealed class RealClock : IClockSource
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    double last;

    public double Now => watch.Elapsed.TotalSeconds;

    public double NextFrame()
    {
        double n = Now, dt = n - last;
        last = n;
        return dt;
    }
}

/// <summary>The frame's view of time, as game code reads it.</summary>
public sealed class FrameClock
{
    readonly IClockSource source;

    public FrameClock(IClockSource source) { this.source = source; }

    /// <summary>Scaled seconds of the current frame (or of the fixed step while a fixed step runs).</summary>
    public float Delta { get; private set; }
    public float UnscaledDelta { get; private set; }
    /// <summary>Scaled seconds since start, at the start of this frame.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Real seconds since start, read now (it moves within a frame on a real clock).</summary>
    public double RealTimeSinceStart => source.Now;
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = Math.Max(0f, value);
    }
    float timeScale = 1f;

    public float FixedDelta
    {
        get => fixedDelta;
        set => fixedDelta = Math.Max(0.0001f, value);
    }
    float fixedDelta = 0.02f;

    /// <summary>A frame longer than this counts as this long, so a stall does not run dozens of fixed steps.</summary>
    public float MaximumDelta { get; set; } = 1f / 3f;

    /// <summary>Frames per second the host aims for; -1 = as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>0 = no vertical sync, 1 = every vertical blank.</summary>
    public int VSyncCount { get; set; } = 1;

    public bool InFixedStep { get; private set; }

    double fixedAccumulator;
    float frameDelta;

    internal void BeginFrame()
    {
        double real = source.NextFrame();
        float unscaled = (float)Math.Min(real, MaximumDelta);
        UnscaledDelta = unscaled;
        frameDelta = unscaled * timeScale;
        Delta = frameDelta;
        FrameCount++;
        Time += frameDelta;
        UnscaledTime += unscaled;
        fixedAccumulator += frameDelta;
    }

    /// <summary>True while another fixed step is due this frame; each call consumes one.</summary>
    internal bool NextFixedStep()
    {
        if (fixedAccumulator + 1e-9 < fixedDelta) return false;
        fixedAccumulator -= fixedDelta;
        return true;
    }

    internal void EnterFixedStep() { InFixedStep = true; Delta = fixedDelta; }
    internal void ExitFixedStep() { InFixedStep = false; Delta = frameDelta; }
}
