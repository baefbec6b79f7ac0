/*
 * Tests the frame clock, the fixed-step loop and the queue that brings work to the main thread.
 * Each test sets the length of coming frames on the manual clock, runs them through the world and
 * reads the clock afterwards. Stepper records what the clock shows during a fixed step, since
 * those values differ from what is seen between frames.
 */
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Tests.Core;

public sealed class ClockTests : IDisposable
{
    /// <summary>Notes the clock as the fixed step sees it.</summary>
    sealed class Stepper : Component
    {
        public readonly List<(float Delta, bool InFixed, long Frame)> Steps = new();

        protected internal override void OnFixedStep()
        {
            var clock = Runtime.Current.Clock;
            // Inside a fixed step the clock's Delta reads as the fixed delta, not the frame's, so
            // it has to be captured here and not after the frame.
            Steps.Add((clock.Delta, clock.InFixedStep, clock.FrameCount));
        }
    }

    readonly World w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Frame_time_scaled_and_unscaled_accumulate_per_frame()
    {
        Assert.Equal(0, w.Time.FrameCount);
        w.Frames(3);
        Assert.Equal(3, w.Time.FrameCount);
        Assert.Equal(World.Frame, w.Time.Delta, 1e-6f);
        Assert.Equal(3 * World.Frame, w.Time.Time, 1e-6);

        w.Clock.SetNextFrame(0.05);
        w.Frames(1);
        Assert.Equal(0.05f, w.Time.Delta, 1e-6f);
        Assert.Equal(0.05f, w.Time.UnscaledDelta, 1e-6f);
        w.Frames(1);
        Assert.Equal(World.Frame, w.Time.Delta, 1e-6f); // one odd frame only

        w.Time.TimeScale = 0.5f;
        w.Clock.SetNextFrame(0.1);
        w.Frames(1);
        Assert.Equal(0.05f, w.Time.Delta, 1e-6f);
        Assert.Equal(0.1f, w.Time.UnscaledDelta, 1e-6f);
        // Scaled time so far is four normal frames, 0.05 s, and 0.1 s at half speed, which adds
        // another 0.05. Unscaled time takes the full 0.1.
        Assert.Equal(4 * World.Frame + 0.05 + 0.05, w.Time.Time, 1e-5);
        Assert.Equal(4 * World.Frame + 0.05 + 0.1, w.Time.UnscaledTime, 1e-5);
        Assert.Equal(6, w.Time.FrameCount);

        // A negative scale is stored as zero, so game time can stop but not run backwards.
        w.Time.TimeScale = -2f;
        Assert.Equal(0f, w.Time.TimeScale);
        w.Frames(1);
        Assert.Equal(0f, w.Time.Delta);
        Assert.Equal(World.Frame, w.Time.UnscaledDelta, 1e-6f);
    }

    [Fact]
    public void A_stalled_frame_counts_as_the_maximum_delta()
    {
        w.Clock.SetNextFrame(2.0);
        w.Frames(1);
        // Both frame deltas are capped at a third of a second, while RealTimeSinceStart keeps the
        // whole 2 s.
        Assert.Equal(1f / 3f, w.Time.UnscaledDelta, 1e-6f);
        Assert.Equal(1.0 / 3.0, w.Time.Time, 1e-6);
        Assert.Equal(2.0, w.Time.RealTimeSinceStart, 1e-9);

        w.Time.MaximumDelta = 0.1f;
        w.Clock.SetNextFrame(0.5);
        w.Frames(1);
        Assert.Equal(0.1f, w.Time.Delta, 1e-6f);
    }

    /// <summary>
    /// The step count is the scaled, capped frame time divided by the fixed delta, rounded down.
    /// 0.05 / 0.02 gives 2, half speed leaves 0.025 and gives 1, and the capped 0.333 / 0.02 gives
    /// 16.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 1f, 0.02f, 0)]
    [InlineData(0.05, 1f, 0.02f, 2)]
    [InlineData(0.05, 0f, 0.02f, 0)]
    [InlineData(0.05, 0.5f, 0.02f, 1)]
    [InlineData(0.1, 1f, 0.02f, 5)]
    [InlineData(0.05, 1f, 0.01f, 5)]
    [InlineData(2.0, 1f, 0.02f, 16)]   // clamped to a third of a second
    public void Fixed_steps_in_one_frame(double frameSeconds, float timeScale, float fixedDelta, int steps)
    {
        var stepper = w.Make<Stepper>("Stepper");
        w.Time.TimeScale = timeScale;
        w.Time.FixedDelta = fixedDelta;

        w.Clock.SetNextFrame(frameSeconds);
        w.Frames(1);

        Assert.Equal(steps, stepper.Steps.Count);
        Assert.All(stepper.Steps, s => Assert.Equal((fixedDelta, true, 1L), s));
        Assert.False(w.Time.InFixedStep);
        Assert.Equal((float)Math.Min(frameSeconds, 1.0 / 3.0) * timeScale, w.Time.Delta, 1e-6f);
    }

    [Fact]
    public void Sixty_frames_of_a_sixtieth_run_fifty_fixed_steps_at_most_one_a_frame()
    {
        var stepper = w.Make<Stepper>("Stepper");
        w.Frames(60);
        // One second holds 50 steps of 0.02 s. A frame is shorter than a step, so no frame may run
        // two: the 50 steps fall in 50 different frames. This also shows that leftover time
        // carries over between frames.
        Assert.Equal(50, stepper.Steps.Count);
        Assert.Equal(50, stepper.Steps.Select(s => s.Frame).Distinct().Count());
        Assert.Equal(0.02f, w.Time.FixedDelta);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_during_the_next_frame_in_order()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Value, int Thread, long Frame)>();
        var queue = w.Runtime.MainThread;

        var poster = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // The copy is needed because the lambdas would otherwise share the loop variable
                // and all report its final value.
                int value = i;
                queue.Post(() => ran.Add((value, Environment.CurrentManagedThreadId, w.Time.FrameCount)));
            }
            // This item throws; the one after it must still run.
            queue.Post(() => throw new InvalidOperationException("bad result"));
            queue.Post(() => queue.Post(() => ran.Add((-1, Environment.CurrentManagedThreadId, w.Time.FrameCount))));
        });
        poster.Start();
        // Joining makes sure everything is queued before the frame runs, so the count is exact:
        // 100 values, the throwing item and the one that posts again.
        poster.Join();

        Assert.Empty(ran);
        Assert.Equal(102, queue.Count);
        w.Frames(1);

        Assert.Equal(Enumerable.Range(0, 100), ran.Select(r => r.Value));
        Assert.All(ran, r => Assert.Equal((mainThread, 1L), (r.Thread, r.Frame)));
        Assert.True(w.LoggedError("MainThreadQueue:"));

        // Posted while the queue drained: waits for the frame after.
        w.Frames(1);
        Assert.Equal((-1, mainThread, 2L), ran[^1]);
        Assert.Equal(0, queue.Count);
    }
}
