using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Orvex.Desktop.Platform.Wireless;

/// <summary>What a finished (or abandoned) program run gave: its exit code and as much of its output as was kept.</summary>
public sealed record CommandResult(int ExitCode, string Output, string Error, bool TimedOut = false, bool OutputTooLong = false)
{
    /// <summary>Exit code of a run that never started or was cut short.</summary>
    public const int NotRun = -1;

    public bool Succeeded => ExitCode == 0 && !TimedOut && !OutputTooLong;

    /// <summary>A short description of a failure for the log.</summary>
    public string Failure =>
        TimedOut ? "no answer in time"
        : OutputTooLong ? "output too long"
        : "exit code " + ExitCode + (Error.Length > 0 ? ": " + FirstLine(Error) : "");

    private static string FirstLine(string text)
    {
        var line = text.Trim().Split('\n')[0];
        return line.Length > 200 ? line[..200] + "…" : line;
    }
}

/// <summary>Runs a program to its end and hands back what it printed. Any thread.</summary>
public interface ICommandRunner
{
    /// <summary>Never throws for the program's sake: a program that is missing, hangs or floods its output gives a failed result.</summary>
    Task<CommandResult> Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout, CancellationToken cancel = default);
}

/// <summary>
/// Runs programs as child processes: arguments as a list (never one shell string), the "C" locale so that the
/// output is not translated, a time-out after which the process is killed, and a cap on what is read of its
/// output, so a hung or runaway tool costs neither a thread forever nor unbounded memory.
/// </summary>
public sealed class ProcessCommandRunner(int maxOutputChars = ProcessCommandRunner.DefaultMaxOutputChars) : ICommandRunner
{
    public const int DefaultMaxOutputChars = 256 * 1024;

    public async Task<CommandResult> Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout, CancellationToken cancel = default)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment["LC_ALL"] = "C";
        start.Environment["LANG"] = "C";

        using var process = new Process { StartInfo = start };
        try
        {
            if (!process.Start()) return new CommandResult(CommandResult.NotRun, "", "the process did not start");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return new CommandResult(CommandResult.NotRun, "", e.Message);
        }
        // Nothing is ever typed into the tool; a closed input makes one that asks for a password give up at once.
        process.StandardInput.Close();

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        var output = Read(process.StandardOutput, limit);
        var error = Read(process.StandardError, limit);
        var timedOut = false;
        try
        {
            await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            timedOut = true;
        }
        // Cut short (time-out, or a reader at its cap): the tool is stopped, not left running unread.
        if (timedOut) Kill(process);
        var (text, tooLong) = await output.ConfigureAwait(false);
        var (errorText, _) = await error.ConfigureAwait(false);
        if (tooLong) return new CommandResult(CommandResult.NotRun, "", errorText, OutputTooLong: true);
        if (timedOut) return new CommandResult(CommandResult.NotRun, text, errorText, TimedOut: true);
        return new CommandResult(process.ExitCode, text, errorText);
    }

    /// <summary>Reads a stream to its end or to the cap; at the cap it stops the run (a reader that stops reading would leave the tool blocked on a full pipe).</summary>
    private async Task<(string Text, bool TooLong)> Read(StreamReader reader, CancellationTokenSource limit)
    {
        var kept = new StringBuilder();
        var buffer = new char[4096];
        try
        {
            while (true)
            {
                var n = await reader.ReadAsync(buffer.AsMemory(), limit.Token).ConfigureAwait(false);
                if (n == 0) return (kept.ToString(), false);
                if (kept.Length + n > maxOutputChars)
                {
                    limit.Cancel();
                    return ("", true);
                }
                kept.Append(buffer, 0, n);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            return (kept.ToString(), false);
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // Gone by itself meanwhile.
        }
    }
}
