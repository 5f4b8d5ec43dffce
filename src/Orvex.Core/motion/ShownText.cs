namespace Orvex;

/// <summary>
/// A text that a label shows, copied out of the datagram into a buffer of its own until somebody reads it:
/// storing costs no allocation unless a text is longer than any before it (and never for a piece of real
/// feedback), and reading allocates only when
/// the content changed since the last read. Not thread safe on its own: the feedback parser guards it with its lock.
/// </summary>
internal sealed class ShownText
{
    // Room for any piece of a real datagram (the whole is under 300 characters); only a longer one makes it grow.
    private char[] pending = new char[256];
    private int length;
    private string text = "";
    private bool stale;

    /// <summary>Takes a copy of <paramref name="value"/>; the datagram it came from may be gone before the next read.</summary>
    public void Set(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Span)) return;
        if (pending.Length < value.Length) pending = new char[Math.Max(value.Length, 2 * pending.Length)];
        value.CopyTo(pending);
        length = value.Length;
        stale = true;
    }

    public void Clear()
    {
        text = "";
        stale = false;
    }

    /// <summary>The characters without materialising them.</summary>
    public ReadOnlySpan<char> Span => stale ? pending.AsSpan(0, length) : text.AsSpan();

    /// <summary>The text; made into a string once per change.</summary>
    public string Value
    {
        get
        {
            if (stale)
            {
                // Back to what was shown before: the string already made serves again.
                if (!pending.AsSpan(0, length).SequenceEqual(text)) text = new string(pending, 0, length);
                stale = false;
            }
            return text;
        }
    }
}
