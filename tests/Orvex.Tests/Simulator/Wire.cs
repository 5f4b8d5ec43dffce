using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Orvex.Tests.Simulator;

/// <summary>
/// The notation of the byte tables: hex bytes ("32 00 00 00 63"), quoted ASCII ("\"AVAILABLE\""), repeats
/// ("00*8"), big-endian floats and ints ("f:2.5", "i:3000"), "|" between messages, and the length byte of a
/// length-prefixed message in brackets: "[1F]" as written, "[]" for the message's own length. The wire form keeps
/// the length bytes; the split form is what the app's splitter hands on, without them.
/// </summary>
public static class Wire
{
    public static byte[] Bytes(string notation) => Parse(notation).Wire;

    public static (byte[] Wire, List<byte[]> Messages) Parse(string notation)
    {
        var messages = new List<(List<byte> Bytes, int LengthAt, bool Auto)>();
        var current = (Bytes: new List<byte>(), LengthAt: -1, Auto: false);
        var i = 0;
        while (i < notation.Length)
        {
            var ch = notation[i];
            if (char.IsWhiteSpace(ch))
            {
                i++;
            }
            else if (ch == '|')
            {
                messages.Add(current);
                current = (new List<byte>(), -1, false);
                i++;
            }
            else if (ch == '"')
            {
                var end = notation.IndexOf('"', i + 1);
                if (end < 0) throw new FormatException("unclosed quote in " + notation);
                current.Bytes.AddRange(Encoding.ASCII.GetBytes(notation[(i + 1)..end]));
                i = end + 1;
            }
            else if (ch == '[')
            {
                var end = notation.IndexOf(']', i);
                var inside = notation[(i + 1)..end].Trim();
                current.LengthAt = current.Bytes.Count;
                current.Auto = inside.Length == 0;
                current.Bytes.Add(current.Auto ? (byte)0 : byte.Parse(inside, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                i = end + 1;
            }
            else
            {
                var end = i;
                while (end < notation.Length && !char.IsWhiteSpace(notation[end]) && notation[end] != '|') end++;
                current.Bytes.AddRange(Token(notation[i..end]));
                i = end;
            }
        }
        messages.Add(current);
        messages.RemoveAll(m => m.Bytes.Count == 0);

        var wire = new List<byte>();
        var split = new List<byte[]>();
        foreach (var (bytes, at, auto) in messages)
        {
            if (auto) bytes[at] = (byte)bytes.Count;
            wire.AddRange(bytes);
            var m = new List<byte>(bytes);
            if (at >= 0) m.RemoveAt(at);
            split.Add([.. m]);
        }
        return ([.. wire], split);
    }

    private static byte[] Token(string t)
    {
        if (t.StartsWith("f:", StringComparison.Ordinal))
        {
            var b = new byte[4];
            BinaryPrimitives.WriteSingleBigEndian(b, float.Parse(t[2..], CultureInfo.InvariantCulture));
            return b;
        }
        if (t.StartsWith("i:", StringComparison.Ordinal))
        {
            var b = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(b, int.Parse(t[2..], CultureInfo.InvariantCulture));
            return b;
        }
        var star = t.IndexOf('*');
        if (star > 0)
        {
            var value = byte.Parse(t[..star], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return Enumerable.Repeat(value, int.Parse(t[(star + 1)..], CultureInfo.InvariantCulture)).ToArray();
        }
        return [byte.Parse(t, NumberStyles.HexNumber, CultureInfo.InvariantCulture)];
    }
}
