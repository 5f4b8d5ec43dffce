using System.ComponentModel;
using System.Diagnostics;

namespace Orvex.Desktop.Platform;

/// <summary>
/// The host system on Linux: addresses open in the user's browser through <c>xdg-open</c>, programs start with
/// their arguments as a list, and Android activities are only logged. Nothing goes through a shell, because parts
/// of every address and argument come from the network. Any thread.
/// </summary>
public sealed class DesktopSystemShell : ISystemShell
{
    public const string Opener = "xdg-open";

    private readonly Func<ProcessStartInfo, Process?> start;

    /// <param name="start">Starts a process; tests pass one that records what it was given.</param>
    public DesktopSystemShell(Func<ProcessStartInfo, Process?>? start = null) => this.start = start ?? Process.Start;

    /// <summary>Opens an http or https address; anything else (files, scripts, other schemes) is refused and logged.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("Not opening '" + url + "': only http and https addresses are opened");
            return;
        }
        var info = Info(Opener);
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = start(info);
            Log.Info("Opened " + uri.AbsoluteUri + " in the browser");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            // No desktop environment (a server, a container): the address is still in the log for the user.
            Log.Error("Could not open " + uri.AbsoluteUri + " with " + Opener + ": " + e.Message);
        }
    }

    /// <summary>Starts <paramref name="path"/> without waiting for it. Failures are thrown: the caller tells the user.</summary>
    public void StartProgram(string path, IReadOnlyList<string> arguments)
    {
        var info = Info(path);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var process = start(info) ?? throw new InvalidOperationException(path + " did not start");
        Log.Info("Started " + path);
    }

    public void StartActivity(string action) => Log.Info("Android only, nothing started on this system: " + action);

    private static ProcessStartInfo Info(string file) => new(file) { UseShellExecute = false };
}
