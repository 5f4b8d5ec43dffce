namespace Orvex;

/// <summary>Level of a log line: the system writes plain lines at two levels.</summary>
public enum LogLevel
{
    Info,
    Error,
}

/// <summary>A destination of log lines. Called from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// The application's log: <c>Log.Info(text)</c> and <c>Log.Error(text)</c>, written to every global sink and to
/// the capture of the calling context, if any. Captures flow with the execution context into the worker threads
/// and socket completions started inside them, so a test sees exactly the lines its own code wrote.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<MemoryLogSink?> capture = new();
    private static volatile ILogSink[] sinks = [];
    private static readonly Lock sinksLock = new();

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        capture.Value?.Write(level, text);
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(level, text);
            }
            catch
            {
                // A broken sink (full disk, closed console) must never take the caller down.
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (sinksLock) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (sinksLock) sinks = sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Starts capturing the lines of the calling context; dispose the result to stop.</summary>
    public static MemoryLogSink Capture()
    {
        var sink = new MemoryLogSink(() => capture.Value = null);
        capture.Value = sink;
        return sink;
    }
}

/// <summary>Keeps log lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Text)> lines = [];
    private readonly Action? onDispose;

    public MemoryLogSink() { }

    internal MemoryLogSink(Action onDispose) => this.onDispose = onDispose;

    public void Write(LogLevel level, string line)
    {
        lock (lines) lines.Add((level, line));
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IReadOnlyList<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    public IReadOnlyList<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToArray();

    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    public void Dispose() => onDispose?.Invoke();
}

/// <summary>Writes lines to standard output and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Error) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }
}

/// <summary>
/// Appends lines to a file with a time stamp; when the file passes <see cref="MaxBytes"/> it is renamed to
/// "NAME.1" (the previous ".1" is dropped) and a new file begins.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly string path;
    private readonly Lock gate = new();
    private StreamWriter? writer;

    public FileLogSink(string path, long maxBytes = 4 * 1024 * 1024)
    {
        this.path = path;
        MaxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    public long MaxBytes { get; }

    public void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            writer ??= Open();
            writer.Write(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff"));
            writer.Write(level == LogLevel.Error ? " E " : " I ");
            writer.WriteLine(line);
            writer.Flush();
            if (writer.BaseStream.Length > MaxBytes) Rotate();
        }
    }

    private StreamWriter Open() =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };

    private void Rotate()
    {
        writer?.Dispose();
        writer = null;
        var old = path + ".1";
        File.Delete(old);
        File.Move(path, old);
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
