using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Orvex.Desktop.Tests;

/// <summary>
/// When the tests run without a display but Xvfb is installed, starts a private virtual X server for this test
/// process, so that plain `dotnet test` runs every window test instead of skipping them. The server ends with the
/// process.
/// </summary>
internal static class OwnXServer
{
    private static Process? server;

    [ModuleInitializer]
    internal static void Start()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);
        if (xvfb == null) return;
        for (var n = 90 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists("/tmp/.X" + n + "-lock") || File.Exists("/tmp/.X11-unix/X" + n)) continue;
            var start = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { ":" + n, "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var p = Process.Start(start);
            if (p == null) return;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var watch = Stopwatch.StartNew();
            while (!File.Exists("/tmp/.X11-unix/X" + n) && !p.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            if (p.HasExited) continue; // someone took the number meanwhile
            server = p;
            // Native code (SDL) reads the C environment, which the managed one does not write through to.
            Environment.SetEnvironmentVariable("DISPLAY", ":" + n);
            setenv("DISPLAY", ":" + n, 1);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    private static void Stop()
    {
        try
        {
            if (server is { HasExited: false }) server.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }
}
