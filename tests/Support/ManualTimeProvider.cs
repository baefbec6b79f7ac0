/*
 * Keeps one current time, from which both the date and the timestamp are read, and a list of armed
 * timers. CreateTimer arms a timer through Change, which counts its due time from that clock.
 * Advance moves the clock, takes out the timers that have come due and runs their callbacks on the
 * calling thread. One lock guards the time and the list.
 */
namespace Steelbay.Tests.Support;

/// <summary>A clock that moves only when the test says so; its one-shot timers fire in Advance.</summary>
sealed class ManualTimeProvider : TimeProvider
{
    readonly object gate = new();
    readonly List<Timer> timers = new();
    DateTimeOffset now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return now;
    }

    public override long GetTimestamp()
    {
        lock (gate) return now.UtcTicks;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        List<Timer> due;
        lock (gate)
        {
            now += by;
            due = timers.Where(t => t.Due <= now).ToList();
            // Leaving the list before firing makes each arming fire once; a callback that arms its
            // timer again waits for a later Advance.
            foreach (var t in due) timers.Remove(t);
        }
        // Callbacks run outside the lock, so other threads can use the clock meanwhile.
        foreach (var t in due) t.Fire();
    }

    sealed class Timer(ManualTimeProvider clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (period != Timeout.InfiniteTimeSpan && period != TimeSpan.Zero)
                throw new NotSupportedException("only one-shot timers");
            lock (clock.gate)
            {
                // Removing first keeps a re-armed timer from being listed twice, and an infinite
                // due time leaves it disarmed.
                clock.timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                // Armed for 5 s, a timer stays put after Advance by 3 s and fires after 2 s more,
                // since due equal to now counts.
                Due = clock.now + dueTime;
                clock.timers.Add(this);
            }
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (clock.gate) clock.timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
