using System.Diagnostics;

namespace Orvex.Desktop;

/// <summary>
/// Paces the window's loop at one frame every <c>period</c> seconds with one sleep a frame, and says how much time
/// the frame stands for: the period, or more after a frame that ran late (at most <see cref="MaxStepFrames"/>
/// periods, so the host's clock keeps up with the wall clock without leaping after a stall). Game thread only.
/// </summary>
public sealed class FramePacer(double period, Func<double>? now = null, Action<TimeSpan>? sleep = null)
{
    /// <summary>The longest step one frame may stand for, in periods: a stall beyond it is not caught up.</summary>
    public const int MaxStepFrames = 4;

    private readonly Func<double> now = now ?? WallClock();
    private readonly Action<TimeSpan> sleep = sleep ?? Thread.Sleep;
    private double next = double.NaN;
    private double last = double.NaN;

    private static Func<double> WallClock()
    {
        var clock = Stopwatch.StartNew();
        return () => clock.Elapsed.TotalSeconds;
    }

    /// <summary>Sleeps until the next frame is due; returns the seconds since the last frame (the period at first).</summary>
    public double Wait()
    {
        var t = now();
        if (double.IsNaN(next)) next = t;
        if (t < next) sleep(TimeSpan.FromSeconds(next - t));
        t = Math.Max(t, next);
        var step = double.IsNaN(last) ? period : Math.Clamp(t - last, period, MaxStepFrames * period);
        last = t;
        // The next frame is due a period after this one was due, so a sleep's small overshoot does not add up; a frame
        // more than a period late moves the schedule instead, so the frames after it do not run back to back.
        next = t - next > period ? t + period : next + period;
        return step;
    }
}
