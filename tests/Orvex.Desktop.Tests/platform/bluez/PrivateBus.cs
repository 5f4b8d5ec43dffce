using System.Diagnostics;

namespace Orvex.Desktop.Tests.platform.bluez;

/// <summary>
/// A D-Bus daemon of this test's own, standing in for the system bus: it listens on a socket in a temporary folder
/// and lets anyone own any name, so a fake BlueZ can take org.bluez there. The machine's system bus is never
/// touched. Needs <c>dbus-daemon</c> (Debian package dbus); tests skip without it.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orvex-bus-").FullName;
    private readonly Process daemon;

    public PrivateBus()
    {
        Skip.If(Daemon == null, "dbus-daemon is not installed (Debian package dbus)");
        var socket = Path.Combine(folder, "bus");
        var config = Path.Combine(folder, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>system</type>
              <listen>unix:path={socket}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow user="*"/>
                <allow own="*"/>
                <allow send_destination="*"/>
                <allow receive_sender="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo(Daemon!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address" }) start.ArgumentList.Add(a);
        daemon = Process.Start(start)!;
        daemon.BeginErrorReadLine();
        var line = daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("dbus-daemon did not start");
        }
        Address = line.Result.Trim();
    }

    /// <summary>The bus's D-Bus address, as DBUS_SYSTEM_BUS_ADDRESS would give it.</summary>
    public string Address { get; } = "";

    public static string? Daemon { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "dbus-daemon"))
        .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        try
        {
            if (!daemon.HasExited) daemon.Kill();
            daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        daemon.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
