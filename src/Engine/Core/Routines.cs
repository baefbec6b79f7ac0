using System.Collections;
using Steelbay.Common;

namespace Steelbay.Engine.Core;

/// <summary>What a routine yields to wait; null (or <see cref="Wait.NextFrame"/>) waits one frame.</summary>
public abstract class WaitInstruction
{
    internal abstract void Begin(Runtime rt);
    internal abstract bool Ready(Runtime rt);
}

public static class Wait
{
    public static readonly object? NextFrame = null;
    public static readonly WaitInstruction EndOfFrame = new EndOfFrameWait();

    /// <summary>Game seconds (scaled by the time scale).</summary>
    public static WaitInstruction Seconds(float seconds) => new SecondsWait(seconds, scaled: true);
    /// <summary>Unscaled seconds: passes at the same pace while the game is paused or slowed.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new SecondsWait(seconds, scaled: false);
    public static WaitInstruction Until(Func<bool> condition) => new ConditionWait(condition, expect: true);
    public static WaitInstruction While(Func<bool> condition) => new ConditionWait(condition, expect: false);

    sealed class SecondsWait(float seconds, bool scaled) : WaitInstruction
    {
        double until;
        internal override void Begin(Runtime rt) => until = (scaled ? rt.Clock.Time : rt.Clock.UnscaledTime) + seconds;
        internal override bool Ready(Runtime rt) => (scaled ? rt.Clock.Time : rt.Clock.UnscaledTime) >= until;
    }

    sealed class ConditionWait(Func<bool> condition, bool expect) : WaitInstruction
    {
        internal override void Begin(Runtime rt) { }
        internal override bool Ready(Runtime rt) => condition() == expect;
    }

    internal sealed class EndOfFrameWait : WaitInstruction
    {
        internal override void Begin(Runtime rt) { }
        internal override bool Ready(Runtime rt) => true;
    }
}

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> frames = new();
    internal object? waitingOn;
    internal long resumeAfterFrame;

    internal Routine(Component owner) { Owner = owner; }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>Steps every running routine once a frame, and again at the end of the frame for those that asked.</summary>
internal sealed class RoutineScheduler
{
    readonly List<Routine> running = new();
    readonly List<Routine> endOfFrame = new();

    public int Count => running.Count + endOfFrame.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner);
        r.frames.Push(body);
        owner.AddRoutine(r);
        Step(r, owner.GameObject.Runtime);
        return r;
    }

    public void RunFrame(Runtime rt) => RunList(running, rt, endPass: false);
    public void RunEndOfFrame(Runtime rt) => RunList(endOfFrame, rt, endPass: true);

    void RunList(List<Routine> list, Runtime rt, bool endPass)
    {
        if (list.Count == 0) return;
        // Routines that yield again during this pass go back onto the lists; work on a copy.
        var batch = rt.RoutineBatch;
        batch.Clear();
        batch.AddRange(list);
        list.Clear();
        foreach (var r in batch)
        {
            if (r.IsDone) continue;
            if (!endPass && !IsReady(r, rt)) { running.Add(r); continue; }
            Step(r, rt);
        }
        batch.Clear();
    }

    static bool IsReady(Routine r, Runtime rt) => r.waitingOn switch
    {
        null => rt.Clock.FrameCount > r.resumeAfterFrame,
        WaitInstruction w => w.Ready(rt),
        Routine other => other.IsDone,
        IAsyncOperation op => op.IsDone,
        _ => true,
    };

    void Step(Routine r, Runtime rt)
    {
        while (true)
        {
            if (r.IsDone) return;
            if (!r.Owner.IsAlive() || !r.Owner.GameObject.ActiveInHierarchy) { Finish(r); return; }
            var top = r.frames.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Runtime.LogHookException(r.Owner, "routine", e);
                Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            if (!more)
            {
                r.frames.Pop();
                if (r.frames.Count == 0) { Finish(r); return; }
                continue; // the enclosing body resumes at once, as a nested call returns
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested) { r.frames.Push(nested); continue; }
            r.waitingOn = yielded;
            r.resumeAfterFrame = rt.Clock.FrameCount;
            if (yielded is WaitInstruction w)
            {
                w.Begin(rt);
                if (w is Wait.EndOfFrameWait) { endOfFrame.Add(r); return; }
            }
            running.Add(r);
            return;
        }
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r);
    }

    static void Finish(Routine r)
    {
        r.IsDone = true;
        r.frames.Clear();
        r.waitingOn = null;
        r.Owner.RemoveRoutine(r);
    }

    /// <summary>Drops finished routines from the lists (they are skipped anyway; this keeps the lists short).</summary>
    public void Compact()
    {
        running.RemoveAll(static r => r.IsDone);
        endOfFrame.RemoveAll(static r => r.IsDone);
    }

    public void Clear()
    {
        running.Clear();
        endOfFrame.Clear();
    }
}

public abstract partial class Component
{
    List<Routine>? routines;

    internal void AddRoutine(Routine r) => (routines ??= new()).Add(r);
    internal void RemoveRoutine(Routine r) => routines?.Remove(r);

    /// <summary>
    /// Starts a routine owned by this component: it runs at once up to its first yield and then
    /// once a frame. It stops when this component is destroyed or its object deactivated, so to
    /// outlive a scene, start it on a component that survives scene loads.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var rt = GameObject.Runtime;
        if (destroyed || !GameObject.ActiveInHierarchy)
        {
            Log.Warning(GetType().Name + ": cannot start a routine while " + GameObject.Name + " is inactive");
            return new Routine(this) { IsDone = true };
        }
        return rt.Routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        GameObject.Runtime.Routines.Stop(routine);
    }

    public void StopAllRoutines()
    {
        if (routines == null || routines.Count == 0) return;
        var rt = GameObject.Runtime;
        foreach (var r in routines.ToArray()) rt.Routines.Stop(r);
    }

    public int RoutineCount => routines?.Count ?? 0;
}
