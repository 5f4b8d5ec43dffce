using System.Diagnostics;

namespace Orvex.Tests;

/// <summary>
/// Runs host frames while real sockets do their work, until a condition holds or a real-time deadline passes.
/// Each frame lasts as long as the real time that passed, so the app's own time-outs (the heartbeat's among them)
/// do not run out while a test merely waits for a socket. For loopback integration tests only; timed behaviour of
/// the app itself is tested on virtual time.
/// </summary>
public static class Pump
{
    public static bool Until(Host host, Func<bool> condition, double maxSeconds = 5)
    {
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed.TotalSeconds;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) return false;
            Thread.Sleep(2);
            var now = watch.Elapsed.TotalSeconds;
            host.Frame(Math.Max(now - last, 0.001));
            last = now;
        }
        return true;
    }
}
