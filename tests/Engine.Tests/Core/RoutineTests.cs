/*
 * Tests routines, the IEnumerator bodies that a component runs across frames: when each kind of
 * wait ends, how nesting works, and what stops a routine. Bodies note text with the current frame
 * number in the log of the World w, and the tests compare those notes and Routine.IsDone after
 * advancing frames. IsDone is true for a stopped routine as well as for a finished one, so the
 * notes tell the two apart.
 */
using System.Collections;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// An empty component that just owns routines. It logs nothing, so the log holds the routines'
    /// own notes.
    /// </summary>
    sealed class Runner : Component { }

    readonly World w = new();
    readonly Runner runner;

    public RoutineTests() => runner = w.Make<Runner>("Runner");

    public void Dispose() => w.Dispose();

    long FrameCount => w.Time.FrameCount;

    /// <summary>Notes "label@frame" before and after waiting on what it is given.</summary>
    IEnumerator WaitOn(string label, object? wait)
    {
        w.Note(label + " start@" + FrameCount);
        yield return wait;
        w.Note(label + " end@" + FrameCount);
    }

    /// <summary>
    /// Reads the frame from a note, for example 30 from "wait end@30". Single throws unless the
    /// label ended exactly once.
    /// </summary>
    long EndFrame(string label)
    {
        var line = w.Calls.Single(c => c.StartsWith(label + " end@", StringComparison.Ordinal));
        return long.Parse(line[(line.IndexOf('@') + 1)..]);
    }

    [Theory]
    [InlineData("seconds", 1f, 30)]
    [InlineData("seconds", 0.5f, 60)]
    [InlineData("seconds", 0f, -1)]
    [InlineData("real seconds", 1f, 30)]
    [InlineData("real seconds", 0f, 30)]
    [InlineData("real seconds", 0.25f, 30)]
    public void Timed_waits_follow_game_or_real_time(string kind, float timeScale, long endFrame)
    {
        // Half a second is 30 frames of 1/60 s. Game time at scale 0.5 needs 60 frames, and at
        // scale 0 it never gets there, which the data marks with -1. Real time takes 30 frames at
        // any of these scales.
        w.Time.TimeScale = timeScale;
        var wait = kind == "seconds" ? Wait.Seconds(0.5f) : Wait.RealSeconds(0.5f);
        var r = runner.StartRoutine(WaitOn("wait", wait));

        // Well past the longest expected wait of 60 frames, so a routine still waiting now is
        // taken as never ending.
        w.Frames(200);

        if (endFrame < 0)
        {
            Assert.False(r.IsDone);
            Assert.DoesNotContain(w.Calls, c => c.StartsWith("wait end@", StringComparison.Ordinal));
        }
        else
        {
            Assert.True(r.IsDone);
            Assert.Equal(endFrame, EndFrame("wait"));
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_then_once_a_frame()
    {
        IEnumerator Steps()
        {
            for (int i = 0; i < 3; i++)
            {
                w.Note("step@" + FrameCount);
                yield return Wait.NextFrame;
            }
        }

        w.Frames(2);
        var r = runner.StartRoutine(Steps());
        // The part up to the first yield runs inside StartRoutine, before the next frame.
        Assert.Equal(new[] { "step@2" }, w.Take());
        Assert.Equal(1, runner.RoutineCount);

        // Frames 3 and 4 give the last two steps. Frame 5 resumes once more, leaves the loop and
        // ends the routine, which then drops out of the count.
        w.Frames(5);
        Assert.Equal(new[] { "step@3", "step@4" }, w.Take());
        Assert.True(r.IsDone);
        Assert.Equal(0, runner.RoutineCount);
    }

    [Fact]
    public void The_end_of_frame_wait_resumes_after_the_late_updates_of_the_same_frame()
    {
        w.Make<Recorder>("Late");
        w.Frames(1);
        w.When("Late.OnUpdate", r =>
        {
            // Keeps later updates from starting more routines.
            w.Forget("Late.OnUpdate");
            runner.StartRoutine(WaitOn("eof", Wait.EndOfFrame));
        });
        w.Take();

        w.Frames(1);

        var calls = w.Take(perFrame: true).Where(c => !c.EndsWith(".OnFixedStep", StringComparison.Ordinal)).ToList();
        // Started in the update of frame 2, the routine resumes in that same frame, but after the
        // late update.
        Assert.Equal(new[] { "Late.OnUpdate", "eof start@2", "Late.OnLateUpdate", "eof end@2" }, calls);
    }

    [Theory]
    [InlineData("until")]
    [InlineData("while")]
    [InlineData("operation")]
    [InlineData("routine")]
    public void Waits_on_a_condition_an_operation_or_another_routine_end_the_frame_after_it_holds(string kind)
    {
        bool ready = false;
        var operation = new FakeOperation();
        IEnumerator Inner()
        {
            while (!ready) yield return null;
        }
        object wait = kind switch
        {
            "until" => Wait.Until(() => ready),
            "while" => Wait.While(() => !ready),
            "operation" => operation,
            _ => runner.StartRoutine(Inner()),
        };
        var r = runner.StartRoutine(WaitOn("wait", wait));

        w.Frames(10);
        Assert.False(r.IsDone);
        // Both flags are set for every kind of wait; the kind decides which one matters.
        ready = true;
        operation.IsDone = true;
        w.Frames(3);

        Assert.True(r.IsDone);
        // The condition turns true after frame 10, so frame 11 is the first that can see it. The
        // range allows one more frame for a wait that notices later.
        Assert.InRange(EndFrame("wait"), 11, 12);
    }

    [Fact]
    public void A_nested_body_runs_inline_and_its_caller_resumes_as_soon_as_it_returns()
    {
        IEnumerator Inner()
        {
            w.Note("inner 1@" + FrameCount);
            yield return null;
            w.Note("inner 2@" + FrameCount);
        }
        IEnumerator Outer()
        {
            w.Note("outer 1@" + FrameCount);
            // Yields the body itself, without StartRoutine. The outer body goes on in the very
            // frame in which the inner one returns, here frame 1, without losing a frame.
            yield return Inner();
            w.Note("outer 2@" + FrameCount);
            yield return null;
            w.Note("outer 3@" + FrameCount);
        }

        var r = runner.StartRoutine(Outer());
        w.Frames(3);

        Assert.Equal(new[] { "outer 1@0", "inner 1@0", "inner 2@1", "outer 2@1", "outer 3@2" }, w.Take());
        Assert.True(r.IsDone);
    }

    [Fact]
    public void StopRoutine_ends_one_and_StopAllRoutines_ends_the_rest()
    {
        var ticker = w.Make<Recorder>("Ticker");
        var a = ticker.StartRoutine(ticker.Ticking());
        var b = ticker.StartRoutine(ticker.Ticking());
        var c = ticker.StartRoutine(ticker.Ticking());
        w.Frames(1);
        Assert.Equal(3, ticker.RoutineCount);

        ticker.StopRoutine(b);
        // Leaves a running, which the 2 ticks counted below, from a and c, confirm.
        runner.StopRoutine(a); // not the owner: nothing happens
        w.Take();
        w.Frames(1);
        Assert.True(b.IsDone);
        Assert.False(a.IsDone);
        Assert.Equal(2, w.Take().Count(x => x == "Ticker.Tick"));

        ticker.StopAllRoutines();
        w.Frames(2);
        Assert.True(a.IsDone && c.IsDone);
        Assert.Equal(0, ticker.RoutineCount);
        Assert.DoesNotContain("Ticker.Tick", w.Take());
    }

    [Fact]
    public void A_routine_stopping_itself_from_inside_ends_there()
    {
        // Declared before the body so that the body can capture it. It is still null while
        // StartRoutine runs the body to its first yield, so the stop must come after that yield.
        Routine? self = null;
        IEnumerator Body()
        {
            w.Note("before");
            yield return null;
            // Stopping does not cut off code that is already running: the body goes on to its next
            // yield and is not resumed from there.
            runner.StopRoutine(self);
            w.Note("after stop");
            yield return null;
            w.Note("never");
        }
        self = runner.StartRoutine(Body());
        w.Frames(3);
        Assert.Equal(new[] { "before", "after stop" }, w.Take());
        Assert.True(self.IsDone);
    }

    [Theory]
    [InlineData("destroy component")]
    [InlineData("destroy object")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void A_routine_stops_when_its_object_is_destroyed_or_deactivated(string how)
    {
        // A parent, so that one case can deactivate the ticker through it.
        var rig = new GameObject("Rig");
        var ticker = w.Make<Recorder>("Ticker", rig.Transform);
        var r = ticker.StartRoutine(ticker.Ticking());
        w.Frames(2);

        switch (how)
        {
            case "destroy component": EngineObject.Destroy(ticker); break;
            case "destroy object": EngineObject.Destroy(ticker.GameObject); break;
            case "deactivate": ticker.GameObject.SetActive(false); break;
            default: rig.SetActive(false); break;
        }
        // Destroy takes effect at the end of a frame, so one has to pass. Take then clears the
        // ticks logged up to here.
        w.Frames(1);
        w.Take();
        // Reactivating must not revive the routine. In the destroy cases these calls also reach a
        // ticker that is partly or wholly gone, and must not throw.
        ticker.GameObject.SetActive(true);
        rig.SetActive(true);
        w.Frames(3);

        Assert.True(r.IsDone);
        Assert.DoesNotContain("Ticker.Tick", w.Take());
        Assert.Equal(0, ticker.RoutineCount);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var ticker = w.Make<Recorder>("Ticker");
        ticker.GameObject.SetActive(false);
        var r = ticker.StartRoutine(ticker.Ticking());
        // The caller gets a routine that is already done, not null or an exception, along with a
        // logged warning that begins with the component's type name.
        Assert.True(r.IsDone);
        Assert.Contains(w.Warnings, m => m.StartsWith("Recorder: cannot start a routine", StringComparison.Ordinal));
        w.Frames(2);
        Assert.DoesNotContain("Ticker.Tick", w.Calls);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_only_it_ends()
    {
        IEnumerator Faulty()
        {
            // Puts the failure into a later frame; without this yield it would happen inside
            // StartRoutine.
            yield return null;
            throw new InvalidOperationException("stripped gear");
        }
        var ticker = w.Make<Gearbox>("Ticker");
        var bad = ticker.StartRoutine(Faulty());
        var good = ticker.StartRoutine(ticker.Ticking());

        w.Frames(4);

        Assert.True(bad.IsDone);
        Assert.False(good.IsDone);
        var error = Assert.Single(w.Errors);
        Assert.StartsWith("Gearbox: routine failed: System.InvalidOperationException: stripped gear", error);
        // One tick at the start and one in each of the 4 frames, so the failure of the other
        // routine cost this one nothing.
        Assert.Equal(5, w.Calls.Count(c => c == "Ticker.Tick"));
    }

    [Fact]
    public void A_routine_on_an_object_kept_across_loads_outlives_the_scene_that_started_it()
    {
        var keeper = w.Make<Runner>("Keeper");
        EngineObject.KeepAcrossSceneLoads(keeper);
        Routine? kept = null, local = null;
        w.Runtime.Scenes.Register("Hangar", _ => w.Make<Recorder>("Caller"));
        w.Runtime.Scenes.Register("Dock", _ => { });
        w.When("Caller.OnStart", caller =>
        {
            // Caller starts both routines, but each belongs to the component it is started on.
            // That owner, not the caller, decides how long it lives.
            kept = keeper.StartRoutine(WaitOn("kept", Wait.Seconds(1f)));
            local = caller.StartRoutine(WaitOn("local", Wait.Seconds(1f)));
        });
        w.Runtime.Scenes.Load("Hangar");
        w.Frames(2);
        // Fetched before the next load, since it can no longer be found afterwards.
        var caller = w.Runtime.FindComponent<Recorder>()!;

        w.Runtime.Scenes.Load("Dock");
        // No frame has run since Load, so replacing a scene destroys its objects within the call.
        Assert.False(caller.IsAlive());
        // Longer than the 1 s waits, so a routine that is still alive has time to finish.
        w.Host.RunSeconds(1.2);

        Assert.True(kept!.IsDone);
        // The local routine is done because it was stopped, as its missing end note shows.
        Assert.True(local!.IsDone);
        Assert.Contains(w.Calls, c => c.StartsWith("kept end@", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Calls, c => c.StartsWith("local end@", StringComparison.Ordinal));
    }
}
