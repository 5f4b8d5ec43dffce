namespace Orvex.Simulator;

/// <summary>
/// A clock that moves only when told to. Timers created from it fire inside <see cref="Advance"/>, on the
/// calling thread, in due order, with the clock standing at each timer's due time while its callback runs, so a
/// device driven by it behaves exactly as under real time, only as fast as the test wants.
/// Any thread may call any member; callbacks never run under the provider's lock.
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly Lock gate = new();
    private readonly List<ManualTimer> timers = [];
    private DateTimeOffset now;
    private long sequence;

    public ManualTimeProvider() : this(new DateTimeOffset(2024, 1, 31, 12, 0, 0, TimeSpan.Zero)) { }

    public ManualTimeProvider(DateTimeOffset start) => now = start;

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return now;
    }

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (gate) return now.UtcTicks;
    }

    /// <summary>Moves the clock forward by <paramref name="by"/>, firing every timer that falls due on the way.</summary>
    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "time does not go back");
        DateTimeOffset target;
        lock (gate) target = now + by;
        while (true)
        {
            ManualTimer? next;
            lock (gate)
            {
                next = null;
                foreach (var t in timers)
                    if (t.Due <= target && (next == null || t.Due < next.Due || (t.Due == next.Due && t.Order < next.Order)))
                        next = t;
                if (next == null)
                {
                    now = target;
                    return;
                }
                if (next.Due > now) now = next.Due;
                // A periodic timer is re-armed before its callback, so the callback may change or dispose it.
                if (next.Period > TimeSpan.Zero)
                {
                    next.Due += next.Period;
                    next.Order = ++sequence;
                }
                else
                {
                    timers.Remove(next);
                }
            }
            next.Fire();
        }
    }

    /// <summary>Number of timers that are armed; lets a test see that a component cleaned up after itself.</summary>
    public int ActiveTimers
    {
        get { lock (gate) return timers.Count; }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private void Arm(ManualTimer timer, TimeSpan dueTime, TimeSpan period)
    {
        lock (gate)
        {
            timers.Remove(timer);
            if (timer.Disposed || dueTime == Timeout.InfiniteTimeSpan) return;
            timer.Due = now + (dueTime < TimeSpan.Zero ? TimeSpan.Zero : dueTime);
            timer.Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
            timer.Order = ++sequence;
            timers.Add(timer);
        }
    }

    private void Disarm(ManualTimer timer)
    {
        lock (gate) timers.Remove(timer);
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due;
        public TimeSpan Period;
        public long Order;
        public volatile bool Disposed;

        public void Fire()
        {
            if (!Disposed) callback(state);
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (Disposed) return false;
            owner.Arm(this, dueTime, period);
            return true;
        }

        public void Dispose()
        {
            Disposed = true;
            owner.Disarm(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
