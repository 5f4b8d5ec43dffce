using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Orvex;

/// <summary>
/// The one reader of a command message: the identifier at 0, the payload from 1 on, numbers big-endian. Each read
/// checks the bounds once; a read past the end reads nothing, returns zero or empty and leaves one named failure
/// ("0x40 needs 13 bytes, 9 arrived") that the caller logs and then drops the message. Only the first failure is
/// kept, so the counts name the first field that did not fit. <see cref="Need"/> checks a whole layout up front.
/// No exceptions and no allocation on the failure path: a flood of short messages costs only the check.
/// </summary>
public ref struct MessageReader
{
    private readonly ReadOnlySpan<byte> message;
    private int position;
    private int needed;
    private bool notFinite;

    /// <summary>Reads <paramref name="message"/> from <paramref name="start"/> (1: the byte after the identifier).</summary>
    public MessageReader(ReadOnlySpan<byte> message, int start = 1)
    {
        this.message = message;
        position = Math.Min(start, message.Length);
    }

    /// <summary>The identifier (0 for an empty message, which is failed from the start).</summary>
    public readonly byte Id => message.IsEmpty ? (byte)0 : message[0];

    public readonly int Length => message.Length;

    public readonly int Position => position;

    public readonly int Remaining => message.Length - position;

    /// <summary>Whether every read so far fitted (and every number was finite where that was asked).</summary>
    public readonly bool Ok => needed == 0 && !notFinite && !message.IsEmpty;

    public readonly bool Failed => !Ok;

    /// <summary>What went wrong, for the log; null while <see cref="Ok"/>.</summary>
    public readonly string? Failure =>
        Ok ? null
        : message.IsEmpty ? "empty message"
        : notFinite ? Hex(Id) + " carries a number that is not finite"
        : Describe(Id, needed, message.Length);

    /// <summary>The failure text for a message of identifier <paramref name="id"/> that needed more than arrived.</summary>
    public static string Describe(byte id, int needed, int arrived) =>
        Hex(id) + " needs " + needed.ToString(CultureInfo.InvariantCulture) + " bytes, " + arrived.ToString(CultureInfo.InvariantCulture) + " arrived";

    /// <summary>Whether the whole message is at least <paramref name="length"/> bytes; if not, that is the failure.</summary>
    public bool Need(int length)
    {
        if (message.Length >= length) return true;
        Fail(length);
        return false;
    }

    public byte Byte()
    {
        var s = Take(1);
        return s.IsEmpty ? (byte)0 : s[0];
    }

    public bool Flag() => Byte() != 0;

    public int Int32()
    {
        var s = Take(4);
        return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32BigEndian(s);
    }

    public float Single()
    {
        var s = Take(4);
        return s.IsEmpty ? 0f : BinaryPrimitives.ReadSingleBigEndian(s);
    }

    /// <summary>A float that must be a number a setting can take: NaN and infinities fail the message (and read as 0).</summary>
    public float FiniteSingle()
    {
        var v = Single();
        if (float.IsFinite(v)) return v;
        if (needed == 0) notFinite = true;
        return 0f;
    }

    /// <summary>The next <paramref name="count"/> bytes (empty when they are not all there).</summary>
    public ReadOnlySpan<byte> Bytes(int count) => Take(count);

    /// <summary>Skips <paramref name="count"/> bytes.</summary>
    public void Skip(int count) => Take(count);

    /// <summary>
    /// ASCII text of up to <paramref name="count"/> bytes, cut at the message's end (a text field is never a failure:
    /// what arrived is the text).
    /// </summary>
    public string Ascii(int count) => Encoding.ASCII.GetString(Field(count));

    /// <summary>
    /// A zero-padded text field of <paramref name="count"/> bytes: the ASCII before the first 0x00, cut at the
    /// message's end like <see cref="Ascii"/>. The whole field is consumed, padding included.
    /// </summary>
    public string Text(int count)
    {
        var field = Field(count);
        var zero = field.IndexOf((byte)0);
        return Encoding.ASCII.GetString(zero < 0 ? field : field[..zero]);
    }

    /// <summary>The rest of the message as ASCII, unfiltered.</summary>
    public string Rest() => Ascii(Remaining);

    public ReadOnlySpan<byte> RestBytes()
    {
        var s = message[position..];
        position = message.Length;
        return s;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || position + count > message.Length)
        {
            Fail(position + Math.Max(count, 0));
            position = message.Length;
            return default;
        }
        var s = message.Slice(position, count);
        position += count;
        return s;
    }

    /// <summary>Up to <paramref name="count"/> bytes, as many as are left.</summary>
    private ReadOnlySpan<byte> Field(int count)
    {
        var s = message.Slice(position, Math.Clamp(count, 0, Remaining));
        position += s.Length;
        return s;
    }

    private void Fail(int length)
    {
        if (needed == 0 && !notFinite) needed = Math.Max(length, 1);
    }

    private static string Hex(byte id) => "0x" + id.ToString("X2", CultureInfo.InvariantCulture);
}
