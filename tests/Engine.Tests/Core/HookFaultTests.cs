/*
 * Checks that an exception in one component's hook, invoked method or routine is logged under its
 * class name and does not stop the others. World reactions make the recorder named B throw at a
 * chosen call, while A and C around it act as witnesses. The tests then compare the order and
 * number of recorded calls with the logged errors. Recording happens before the reaction runs, so
 * the faulting call itself appears in the list.
 */
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Tests.Core;

/// <summary>A component whose hook throws is logged by class name; the rest of the world carries on.</summary>
public sealed class HookFaultTests : IDisposable
{
    readonly World w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The first value is the call as Recorder writes it, the second the name expected in the log.
    /// They differ where the recorder adds an argument, and for a routine, which is logged as such.
    /// </summary>
    [Theory]
    [InlineData("OnCreate", "OnCreate")]
    [InlineData("OnEnabled", "OnEnabled")]
    [InlineData("OnStart", "OnStart")]
    [InlineData("OnFixedStep", "OnFixedStep")]
    [InlineData("OnUpdate", "OnUpdate")]
    [InlineData("OnLateUpdate", "OnLateUpdate")]
    [InlineData("OnDisabled", "OnDisabled")]
    [InlineData("OnAppPause(true)", "OnAppPause")]
    [InlineData("OnAppFocus(false)", "OnAppFocus")]
    [InlineData("Ping", "Ping")]
    [InlineData("Tick", "routine")]
    [InlineData("OnAppQuit", "OnAppQuit")]
    [InlineData("OnDestroyed", "OnDestroyed")]
    public void A_throwing_hook_is_logged_with_its_class_and_the_others_still_run(string hook, string logged)
    {
        // Set before the components are made, because OnCreate and OnEnabled run while B is being
        // added.
        w.When("B." + hook, _ => throw new InvalidOperationException("jammed"));

        // B sits between A and C in every pass, so C running proves the pass went on.
        var all = new Recorder[] { w.Make<Recorder>("A"), w.Make<Gearbox>("B"), w.Make<Recorder>("C") };
        foreach (var r in all)
        {
            // 0.05 s is three frames, so each run of four frames contains at least one ping.
            r.InvokeRepeating("Ping", 0.05f, 0.05f);
            r.StartRoutine(r.Ticking());
        }
        w.Frames(4);
        // Switching off and on again triggers OnDisabled and OnEnabled on each component.
        foreach (var r in all) { r.Enabled = false; r.Enabled = true; }
        w.Runtime.NotifyPause(true);
        w.Runtime.NotifyFocus(false);
        int afterFault = w.Calls.Count;
        w.Frames(4);
        var later = w.Calls.Skip(afterFault).ToList();
        // Ending the host here brings on the quit and destroy hooks while the world still collects
        // calls and errors.
        w.Host.Dispose();

        Assert.NotEmpty(w.Errors);
        Assert.All(w.Errors, e => Assert.StartsWith("Gearbox: " + logged + " failed: System.InvalidOperationException: jammed", e));

        int fault = w.Calls.IndexOf("B." + hook);
        Assert.True(fault >= 0);
        Assert.Contains("A." + hook, w.Calls);
        // Searching from B's first fault onwards proves that C ran after it, not just at some
        // earlier time.
        Assert.Contains("C." + hook, w.Calls.Skip(fault));

        // The frames after the fault still update everyone, B included.
        foreach (var name in new[] { "A", "B", "C" })
            Assert.Equal(4, later.Count(c => c == name + ".OnUpdate"));
        Assert.Equal(4, later.Count(c => c == "A.Tick"));
        Assert.Equal(4, later.Count(c => c == "C.Tick"));
        // Only a routine's fault ends it; a failed repeating call keeps its schedule.
        Assert.Equal(hook == "Tick" ? 0 : 4, later.Count(c => c == "B.Tick"));
        Assert.True(later.Count(c => c == "B.Ping") >= 1);
    }

    [Theory]
    [InlineData("OnUpdate", "disable")]
    [InlineData("OnLateUpdate", "disable")]
    [InlineData("OnFixedStep", "disable")]
    [InlineData("OnUpdate", "destroy")]
    [InlineData("OnUpdate", "deactivate")]
    public void A_hook_that_switches_its_component_off_and_then_throws_is_still_logged(string hook, string how)
    {
        w.Make<Recorder>("A");
        var b = w.Make<Gearbox>("B");
        w.Make<Recorder>("C");
        w.Frames(1);
        w.When("B." + hook, r =>
        {
            switch (how)
            {
                case "disable": r.Enabled = false; break;
                case "destroy": EngineObject.DestroyImmediate(r); break;
                default: r.GameObject.SetActive(false); break;
            }
            throw new InvalidOperationException("jammed");
        });
        // Drops the calls of the warm-up frame, so the counts below cover only the two frames that
        // follow.
        w.Take();

        w.Frames(2);

        var calls = w.Take(perFrame: true);
        Assert.Single(calls, "B." + hook);
        // This holds for fixed steps too: with the warm-up frame, accumulated time reaches 0.033
        // and then 0.05 s, and each frame completes one more 0.02 s step.
        Assert.Equal(2, calls.Count(c => c == "C." + hook));
        var error = Assert.Single(w.Errors);
        Assert.StartsWith("Gearbox: " + hook + " failed: System.InvalidOperationException: jammed", error);
        // Only the destroy case ends the component; a disabled or deactivated one is still alive.
        Assert.Equal(how != "destroy", b.IsAlive());
    }
}
