using System.Diagnostics;

namespace Orvex.Tests;

/// <summary>
/// Runs host frames while real sockets and worker threads do their work, until a condition holds or a real-time
/// deadline passes. Each frame lasts as long as the real time that passed, so the app's own time-outs (the
/// heartbeat's among them) do not run out while a test merely waits for a socket; <paramref name="eachFrame"/>
/// runs after every frame (the desktop tests draw it). For loopback integration tests only; timed behaviour of
/// the app itself is tested on virtual time. Both test projects compile this one file.
/// </summary>
public static class Pump
{
    public static bool Until(Host host, Func<bool> condition, double maxSeconds = 5, Action? eachFrame = null)
    {
        var watch = Stopwatch.StartNew();
        var last = 0.0;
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
