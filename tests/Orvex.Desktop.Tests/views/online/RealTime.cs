using System.Diagnostics;

namespace Orvex.Desktop.Tests.Views.Online;

/// <summary>
/// Runs host frames of the real time that passed, drawing each on the test screen, until a condition holds or a
/// real-time deadline passes: for waits on loopback sockets and worker threads (downloads, chart drawings, files).
/// Timed behaviour of the panels themselves is run on virtual time instead.
/// </summary>
internal static class RealTime
{
    public static bool Until(Host host, Func<bool> condition, Action? eachFrame = null, double maxSeconds = 15)
    {
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed.TotalSeconds;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) return false;
            Thread.Sleep(2);
            var now = watch.Elapsed.TotalSeconds;
            host.Frame(Math.Max(now - last, 0.001));
            eachFrame?.Invoke();
            last = now;
        }
        return true;
    }
}
