using System.Collections.Concurrent;
using Steelbay.Common;

namespace Steelbay.Engine.Core;

/// <summary>
/// The one road from other threads to game code: background work posts here and the frame loop
/// drains the queue once a frame, so every result reaches its caller on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> pending = new();

    public void Post(Action action) => pending.Enqueue(action);

    public int Count => pending.Count;

    /// <summary>Runs what was queued before this call; work posted while draining waits for the next frame.</summary>
    public void Drain()
    {
        int n = pending.Count;
        while (n-- > 0 && pending.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error("MainThreadQueue: " + e); }
        }
    }
}
