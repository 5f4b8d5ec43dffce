namespace Orvex;

/// <summary>
/// Rate limit for the log lines of dropped network input: the first line of a kind is written, further ones
/// within <see cref="Window"/> are only counted and the count rides on the next line written. A flood of hostile
/// datagrams so costs one line per window and no allocation for the rest. Any thread.
/// </summary>
public sealed class DropLog(TimeProvider? time = null, int kinds = 8)
{
    private readonly TimeProvider time = time ?? TimeProvider.System;
    private readonly long[] lastLogged = new long[kinds];
    private readonly int[] suppressed = new int[kinds];
    private readonly bool[] everLogged = new bool[kinds];
    private readonly Lock gate = new();

    public TimeSpan Window { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// True when a line of <paramref name="kind"/> may be written now; then <paramref name="dropped"/> holds how
    /// many lines of that kind were held back since the last one.
    /// </summary>
    public bool ShouldLog(int kind, out int dropped)
    {
        var now = time.GetTimestamp();
        lock (gate)
        {
            if (everLogged[kind] && time.GetElapsedTime(lastLogged[kind], now) < Window)
            {
                suppressed[kind]++;
                dropped = 0;
                return false;
            }
            everLogged[kind] = true;
            lastLogged[kind] = now;
            dropped = suppressed[kind];
            suppressed[kind] = 0;
            return true;
        }
    }

    /// <summary>Writes <paramref name="line"/> as an error unless the kind is held back; the text is built only when written.</summary>
    public void Error<TState>(int kind, TState state, Func<TState, string> line) => Write(LogLevel.Error, kind, state, line);

    /// <summary>As <see cref="Error{TState}"/>, for a line of information.</summary>
    public void Info<TState>(int kind, TState state, Func<TState, string> line) => Write(LogLevel.Info, kind, state, line);

    private void Write<TState>(LogLevel level, int kind, TState state, Func<TState, string> line)
    {
        if (!ShouldLog(kind, out var dropped)) return;
        var text = line(state);
        Log.Write(level, dropped > 0 ? text + " (" + dropped + " similar dropped before)" : text);
    }
}
