/*
 * Tests the hand-driven clock that the simulator tests rely on for their timing. Time passes only
 * through Advance, which fires the timers that fall due on the way.
 */
using Orvex.Simulator;

namespace Orvex.Tests.Simulator;

public sealed class ManualTimeProviderTests
{
    [Fact]
    public void Timers_fire_in_due_order_with_the_clock_at_their_due_time()
    {
        var clock = new ManualTimeProvider();
        var start = clock.GetUtcNow();
        var fired = new List<(string, double)>();
        using var periodic = clock.CreateTimer(_ => fired.Add(("tick", (clock.GetUtcNow() - start).TotalSeconds)), null,
            TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        // An infinite period makes this a one-shot timer.
        using var once = clock.CreateTimer(_ => fired.Add(("once", (clock.GetUtcNow() - start).TotalSeconds)), null,
            TimeSpan.FromSeconds(1.5), Timeout.InfiniteTimeSpan);

        // A single call passes four due times. Each callback must see the clock at its own due
        // time, such as 1.5, and not at the final 3.2.
        clock.Advance(TimeSpan.FromSeconds(3.2));

        Assert.Equal([("tick", 1.0), ("once", 1.5), ("tick", 2.0), ("tick", 3.0)], fired);
        Assert.Equal(3.2, (clock.GetUtcNow() - start).TotalSeconds, 6);
    }

    [Fact]
    public async Task A_delay_on_the_clock_completes_when_the_clock_gets_there()
    {
        var clock = new ManualTimeProvider();
        var delay = Task.Delay(TimeSpan.FromSeconds(5), clock);
        clock.Advance(TimeSpan.FromSeconds(4.9));
        Assert.False(delay.IsCompleted);
        clock.Advance(TimeSpan.FromSeconds(0.1));
        // The delay may complete a moment after Advance returns, so it is awaited, with a limit of
        // five real seconds.
        await delay.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void A_timer_disposed_in_its_own_callback_fires_once()
    {
        var clock = new ManualTimeProvider();
        var count = 0;
        // Declared before it is assigned so that the callback can refer to it. The callback runs
        // only from Advance, when the variable is set.
        ITimer? timer = null;
        timer = clock.CreateTimer(_ =>
        {
            count++;
            timer!.Dispose();
        }, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        // Five periods pass in one call, so a timer that kept firing after its disposal would be
        // counted up to five times.
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(1, count);
        Assert.Equal(0, clock.ActiveTimers);
    }
}
