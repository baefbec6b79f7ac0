/*
 * Tests calls scheduled by method name: single, repeating, cancelled and cut off by destruction.
 * Each test schedules on a shared Beacon, advances the manual clock and checks how often and at
 * what game time its methods ran. Calls are made in a pass of the frame loop and not on a timer,
 * so one may come up to a frame after it is due. The time checks allow for that.
 */
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Tests.Core;

public sealed class InvocationTests : IDisposable
{
    /// <summary>Counts its calls and notes the game time of each.</summary>
    sealed class Beacon : Component
    {
        public readonly List<double> Pings = new();
        public int Flashes;
        /// <summary>
        /// Ping cancels itself once it has run this often; the default is in effect no limit.
        /// </summary>
        public int StopAfter = int.MaxValue;
        public bool InsidePing;

        void Ping()
        {
            InsidePing = true;
            Pings.Add(Runtime.Current.Clock.Time);
            if (Pings.Count >= StopAfter) CancelInvoke(nameof(Ping));
            InsidePing = false;
        }

        void Flash() => Flashes++;

        // Asks for another ping with no delay from inside a ping.
        void Echo()
        {
            Pings.Add(Runtime.Current.Clock.Time);
            // The new call must wait for the next pass. If the current pass picked it up, it would
            // never finish.
            Invoke(nameof(Echo), 0f);
        }
    }

    readonly World w = new();
    readonly Beacon beacon;

    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the
    /// beacon is made.
    /// </summary>
    public InvocationTests() => beacon = w.Make<Beacon>("Beacon");

    public void Dispose() => w.Dispose();

    [Fact]
    public void Invoke_calls_once_after_its_delay()
    {
        beacon.Invoke("Ping", 0.5f);
        Assert.True(beacon.IsInvoking("Ping"));
        Assert.True(beacon.IsInvoking());
        Assert.False(beacon.IsInvoking("Flash"));

        w.Host.RunSeconds(0.45);
        Assert.Empty(beacon.Pings);
        w.Host.RunSeconds(0.1);
        var at = Assert.Single(beacon.Pings);
        // The call may not come early and may be at most one frame late.
        Assert.InRange(at, 0.5, 0.5 + World.Frame);
        Assert.False(beacon.IsInvoking("Ping"));
        Assert.False(beacon.IsInvoking());

        w.Host.RunSeconds(2);
        Assert.Single(beacon.Pings);
    }

    [Fact]
    public void A_delay_of_zero_waits_for_the_next_pass_and_never_runs_inside_the_call()
    {
        beacon.Invoke("Ping", 0f);
        Assert.Empty(beacon.Pings);
        w.Frames(1);
        Assert.Single(beacon.Pings);

        // Asked for from an update: after the call returns, in that frame's invocation pass.
        var caller = w.Make<Recorder>("Caller");
        w.Frames(1);
        w.When("Caller.OnUpdate", _ =>
        {
            // Removes the reaction first, so the update schedules one ping and not one every
            // frame.
            w.Forget("Caller.OnUpdate");
            beacon.Invoke("Ping", 0f);
            w.Note("pings right after the call: " + beacon.Pings.Count);
        });
        w.Frames(1);
        // The count is still 1, from the first ping, so Invoke only scheduled the second. The pass
        // later in the same frame brings it to 2.
        Assert.Contains("pings right after the call: 1", w.Calls);
        Assert.Equal(2, beacon.Pings.Count);
        Assert.False(caller.IsInvoking());

        // Asked for from an invoked call: once per frame, not in a loop within one pass.
        beacon.Pings.Clear();
        beacon.Invoke("Echo", 0f);
        w.Frames(5);
        Assert.Equal(5, beacon.Pings.Count);
        // Five different times prove one ping a frame; several in one pass would share the same
        // clock time.
        Assert.Equal(5, beacon.Pings.Distinct().Count());
    }

    [Theory]
    [InlineData(0.5f, 0.25f, 2.1, 7)]   // 0.5, 0.75, ... 2.0
    [InlineData(1f, 1f, 3.5, 3)]        // 1, 2, 3
    [InlineData(0f, 0.5f, 2.1, 5)]      // next frame, 0.5, 1, 1.5, 2
    [InlineData(3f, 0.1f, 2.9, 0)]
    public void InvokeRepeating_calls_after_the_first_delay_then_every_period(float delay, float period, double seconds, int calls)
    {
        beacon.InvokeRepeating("Ping", delay, period);
        w.Host.RunSeconds(seconds);

        Assert.Equal(calls, beacon.Pings.Count);
        if (calls > 0) Assert.InRange(beacon.Pings[0], delay, delay + World.Frame + 1e-6);
        // Gaps may differ from the period by a frame, since each call lands on the first frame at
        // or after its due time.
        for (int i = 1; i < calls; i++) Assert.Equal(period, beacon.Pings[i] - beacon.Pings[i - 1], 1e-6 + World.Frame);
        Assert.True(beacon.IsInvoking("Ping"));
    }

    [Fact]
    public void CancelInvoke_by_name_stops_only_that_call_even_from_inside_it()
    {
        beacon.StopAfter = 3;
        beacon.InvokeRepeating("Ping", 0.1f, 0.1f);
        beacon.InvokeRepeating("Flash", 0.1f, 0.1f);

        // In 1.05 s a 0.1 s period falls due ten times. Ping stops itself at the third, and Flash
        // must still reach all ten.
        w.Host.RunSeconds(1.05);

        Assert.Equal(3, beacon.Pings.Count);
        Assert.Equal(10, beacon.Flashes);
        Assert.False(beacon.IsInvoking("Ping"));
        Assert.True(beacon.IsInvoking("Flash"));

        beacon.CancelInvoke("Flash");
        Assert.False(beacon.IsInvoking());
        w.Host.RunSeconds(1);
        Assert.Equal(10, beacon.Flashes);

        // Cancelling everything, before the first call.
        beacon.Invoke("Ping", 0.1f);
        beacon.InvokeRepeating("Flash", 0.1f, 0.1f);
        beacon.CancelInvoke();
        w.Host.RunSeconds(1);
        Assert.Equal(3, beacon.Pings.Count);
        Assert.Equal(10, beacon.Flashes);
    }

    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    public void Invocations_end_when_their_component_is_destroyed(string destroyed)
    {
        beacon.InvokeRepeating("Flash", 0.1f, 0.1f);
        beacon.Invoke("Ping", 0.5f);
        // Flash is due at 0.1 and 0.2 s, hence two; Ping at 0.5 s is still waiting when the
        // component goes.
        w.Host.RunSeconds(0.25);
        Assert.Equal(2, beacon.Flashes);

        EngineObject.Destroy(destroyed == "component" ? beacon : beacon.GameObject);
        w.Frames(1);
        // Read after a frame has passed, so the destruction has taken effect before the count is
        // compared.
        int flashes = beacon.Flashes;
        w.Host.RunSeconds(1);

        Assert.Equal(flashes, beacon.Flashes);
        Assert.Empty(beacon.Pings);
        Assert.False(beacon.IsInvoking());
        // Scheduling on a destroyed component must do nothing, even though the test still holds a
        // reference to it.
        beacon.Invoke("Ping", 0f);
        w.Frames(2);
        Assert.Empty(beacon.Pings);
    }

    [Fact]
    public void Invocations_wait_in_game_time()
    {
        w.Time.TimeScale = 0.5f;
        beacon.Invoke("Ping", 0.5f);
        // At half speed 0.9 s is only 0.45 s of game time, short of the 0.5 s delay; another 0.2 s
        // brings it to 0.55.
        w.Host.RunSeconds(0.9);
        Assert.Empty(beacon.Pings);
        w.Host.RunSeconds(0.2);
        Assert.Single(beacon.Pings);

        w.Time.TimeScale = 0f;
        beacon.InvokeRepeating("Flash", 0.1f, 0.1f);
        // With game time stopped nothing falls due, and the 5 s are not made up later: the next
        // 0.55 s gives just five flashes.
        w.Host.RunSeconds(5);
        Assert.Equal(0, beacon.Flashes);
        w.Time.TimeScale = 1f;
        w.Host.RunSeconds(0.55);
        Assert.Equal(5, beacon.Flashes);
    }

    [Fact]
    public void Invoking_a_method_that_does_not_exist_logs_and_schedules_nothing()
    {
        beacon.Invoke("Detonate", 0.1f);
        Assert.True(w.LoggedError("Beacon: no method named Detonate"));
        Assert.False(beacon.IsInvoking());
        // Ten frames last about 0.17 s, longer than the 0.1 s delay asked for.
        w.Frames(10);
    }
}
