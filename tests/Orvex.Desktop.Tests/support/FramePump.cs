using System.Diagnostics;

namespace Orvex.Desktop.Tests.Support;

/// <summary>
/// Runs host frames as long as the real time that passed, until a condition holds or a real-time deadline passes:
/// for waits on loopback sockets only (the emulator's answers). The application's own timing is tested on virtual time.
/// </summary>
public static class FramePump
{
    public static bool Until(Host host, Func<bool> condition, double maxSeconds, Action? eachFrame = null)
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
