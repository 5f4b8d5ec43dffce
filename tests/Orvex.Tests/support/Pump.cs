using System.Diagnostics;

namespace Orvex.Tests;

/// <summary>
/// Runs host frames while real sockets do their work, until a condition holds or a real-time deadline passes.
/// For loopback integration tests only; timed behaviour of the app itself is tested on virtual time.
/// </summary>
public static class Pump
{
    public static bool Until(Host host, Func<bool> condition, double maxSeconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) return false;
            host.Frame(1.0 / 30);
            Thread.Sleep(2);
        }
        return true;
    }
}
