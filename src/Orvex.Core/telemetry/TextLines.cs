namespace Orvex;

/// <summary>
/// Walks the lines of a text without allocating: a line ends with a line feed, a carriage return, or a carriage
/// return followed by a line feed. The part after the last ending is the last line (empty when the text ends with
/// an ending).
/// </summary>
public static class TextLines
{
    public static LineEnumerator Enumerate(ReadOnlySpan<char> text) => new(text);

    public ref struct LineEnumerator
    {
        private ReadOnlySpan<char> rest;
        private bool done;

        internal LineEnumerator(ReadOnlySpan<char> text)
        {
            rest = text;
            done = false;
            Current = default;
        }

        public ReadOnlySpan<char> Current { get; private set; }

        public readonly LineEnumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            if (done) return false;
            var i = rest.IndexOfAny('\r', '\n');
            if (i < 0)
            {
                Current = rest;
                rest = default;
                done = true;
                return true;
            }
            Current = rest[..i];
            var skip = rest[i] == '\r' && i + 1 < rest.Length && rest[i + 1] == '\n' ? 2 : 1;
            rest = rest[(i + skip)..];
            return true;
        }
    }
}
