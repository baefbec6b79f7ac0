using System.Collections.Concurrent;
using System.Reflection;
using Steelbay.Common;

namespace Steelbay.Engine.Core;

/// <summary>A named call of a component, once after a delay or repeating with a period.</summary>
internal sealed class Invocation
{
    public Component Owner = null!;
    public string Name = "";
    public Action Call = null!;
    public double Due;
    public float Period = -1f; // below zero: runs once
    public long Sequence;
    public bool Cancelled;
}

/// <summary>
/// The runtime's delayed and repeating calls, kept in a heap by due time (scaled game time).
/// A call scheduled while the pass runs waits for the next pass, so a delay of zero never runs inline.
/// </summary>
internal sealed class InvocationScheduler
{
    readonly PriorityQueue<Invocation, (double due, long seq)> heap = new();
    long nextSequence;

    public int PendingCount => heap.Count;

    public Invocation Schedule(Component owner, string name, Action call, double due, float period)
    {
        var inv = new Invocation { Owner = owner, Name = name, Call = call, Due = due, Period = period };
        owner.AddInvocation(inv);
        Enqueue(inv);
        return inv;
    }

    void Enqueue(Invocation inv)
    {
        inv.Sequence = nextSequence++;
        heap.Enqueue(inv, (inv.Due, inv.Sequence));
    }

    public void Run(double now)
    {
        long passStart = nextSequence;
        while (heap.TryPeek(out var inv, out var key))
        {
            if (key.due > now || key.seq >= passStart) break;
            heap.Dequeue();
            if (inv.Cancelled || !inv.Owner.IsAlive()) continue;

            bool repeats = inv.Period >= 0f;
            if (!repeats) inv.Owner.RemoveInvocation(inv);
            try { inv.Call(); }
            catch (Exception e) { Runtime.LogHookException(inv.Owner, inv.Name, e); }

            if (repeats && !inv.Cancelled && inv.Owner.IsAlive())
            {
                // Keep the cadence; after a long stall run once and pick up from now rather than catch up.
                inv.Due += inv.Period;
                if (inv.Due < now) inv.Due = now + inv.Period;
                Enqueue(inv);
            }
        }
    }

    /// <summary>Takes out now the calls whose owner is gone or that were cancelled, which would otherwise wait until due.</summary>
    public void DropGone() => heap.KeepOnly(static inv => !inv.Cancelled && inv.Owner.IsAlive());

    public void Clear() => heap.Clear();
}

internal static class PriorityQueueExtensions
{
    /// <summary>Takes out every item that <paramref name="keep"/> refuses; the queue is left alone when it keeps them all.</summary>
    public static void KeepOnly<T, TPriority>(this PriorityQueue<T, TPriority> queue, Func<T, bool> keep)
    {
        if (queue.UnorderedItems.All(e => keep(e.Element))) return;
        var kept = queue.UnorderedItems.Where(e => keep(e.Element)).ToList();
        queue.Clear();
        queue.EnqueueRange(kept);
    }
}

/// <summary>Finds a component's parameterless method by name once per type, for calls by name.</summary>
internal static class MethodLookup
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> cache = new();

    public static Action? Bind(Component target, string methodName)
    {
        var method = cache.GetOrAdd((target.GetType(), methodName), static key =>
        {
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null) return m;
            }
            return null;
        });
        if (method == null) return null;
        return (Action)Delegate.CreateDelegate(typeof(Action), target, method);
    }
}

public abstract partial class Component
{
    List<Invocation>? invocations;

    internal void AddInvocation(Invocation inv) => (invocations ??= new()).Add(inv);
    internal void RemoveInvocation(Invocation inv) => invocations?.Remove(inv);

    /// <summary>Calls the named method of this component once after the delay (scaled seconds).</summary>
    public void Invoke(string methodName, float delay) => Schedule(methodName, delay, -1f);

    /// <summary>Calls the named method after the first delay, then every period (scaled seconds).</summary>
    public void InvokeRepeating(string methodName, float delay, float period) => Schedule(methodName, delay, Math.Max(0f, period));

    /// <summary>As <see cref="Invoke(string,float)"/>, naming the call after the method.</summary>
    public void Invoke(Action method, float delay) => Schedule(method.Method.Name, method, delay, -1f);

    public void InvokeRepeating(Action method, float delay, float period) => Schedule(method.Method.Name, method, delay, Math.Max(0f, period));

    void Schedule(string name, float delay, float period)
    {
        var call = MethodLookup.Bind(this, name);
        if (call == null)
        {
            Log.Error(GetType().Name + ": no method named " + name + " to invoke");
            return;
        }
        Schedule(name, call, delay, period);
    }

    void Schedule(string name, Action call, float delay, float period)
    {
        if (destroyed) return;
        var rt = GameObject.Runtime;
        rt.Invocations.Schedule(this, name, call, rt.Clock.Time + Math.Max(0f, delay), period);
    }

    public bool IsInvoking(string methodName)
    {
        if (invocations == null) return false;
        foreach (var inv in invocations)
            if (!inv.Cancelled && inv.Name == methodName) return true;
        return false;
    }

    public bool IsInvoking() => invocations is { Count: > 0 };

    public void CancelInvoke(string methodName)
    {
        if (invocations == null) return;
        for (int i = invocations.Count - 1; i >= 0; i--)
        {
            if (invocations[i].Name != methodName) continue;
            invocations[i].Cancelled = true;
            invocations.RemoveAt(i);
        }
    }

    public void CancelInvoke()
    {
        if (invocations == null) return;
        foreach (var inv in invocations) inv.Cancelled = true;
        invocations.Clear();
    }
}
