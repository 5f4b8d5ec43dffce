namespace Orvex;

/// <summary>
/// A text that a label shows, kept as a slice of the datagram it came from until somebody reads it: storing
/// costs no allocation, and reading allocates only when the content changed since the last read. Not thread
/// safe on its own: the feedback parser guards it with its lock.
/// </summary>
internal sealed class ShownText
{
    private string? source;
    private int start;
    private int length;
    private string text = "";
    private bool stale;

    /// <summary>Points at <paramref name="len"/> characters of <paramref name="src"/> from <paramref name="from"/>.</summary>
    public void Set(string src, int from, int len)
    {
        var span = src.AsSpan(from, len);
        if (!stale && span.SequenceEqual(text)) return;
        source = src;
        start = from;
        length = len;
        stale = true;
    }

    public void Clear()
    {
        source = null;
        text = "";
        stale = false;
    }

    /// <summary>The characters without materialising them.</summary>
    public ReadOnlySpan<char> Span => stale ? source.AsSpan(start, length) : text.AsSpan();

    /// <summary>The text; made into a string once per change.</summary>
    public string Value
    {
        get
        {
            if (stale)
            {
                text = Materialise(source!, start, length, text);
                source = null;
                stale = false;
            }
            return text;
        }
    }

    private static string Materialise(string src, int from, int len, string previous)
    {
        var s = src.AsSpan(from, len);
        if (s.SequenceEqual(previous)) return previous;
        return from == 0 && len == src.Length ? src : new string(s);
    }
}
