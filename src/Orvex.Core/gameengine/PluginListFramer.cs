using System.Buffers.Binary;
using System.Globalization;

namespace Orvex;

/// <summary>
/// Cuts the game engine's byte stream into plug-in list messages: a type byte, an int32 L (big-endian) of the
/// bytes that follow the 5-byte header, then L bytes. A header split over reads is waited for; bytes after the end
/// of a message start the next one. The buffer grows only with bytes that arrived, so a header that claims more
/// than was sent allocates nothing for the claim; a claim beyond the cap is refused outright. Receive thread only.
/// </summary>
public sealed class PluginListFramer(int maxMessageBytes = PluginListFramer.MAX_MESSAGE_BYTES)
{
    public const int HEADER = 5;
    public const int MAX_MESSAGE_BYTES = 8 * 1024 * 1024;

    private byte[] held = new byte[512];
    private int count;
    private long expected = -1;

    /// <summary>Bytes held of the message being received.</summary>
    public int Held => count;

    /// <summary>
    /// Takes one read. Completed messages are returned in order, each as type byte, plug-in count and entries
    /// (the length bytes dropped), with the number of bytes the message had on the wire. After a refusal the
    /// stream cannot be followed any more: <paramref name="error"/> says why and the caller ends the link.
    /// </summary>
    public List<(byte[] Message, int WireBytes)> Feed(ReadOnlySpan<byte> read, out string? error)
    {
        error = null;
        var done = new List<(byte[], int)>();
        while (read.Length > 0)
        {
            if (expected < 0)
            {
                var take = Math.Min(HEADER - count, read.Length);
                Append(read[..take]);
                read = read[take..];
                if (count < HEADER) break;
                var length = BinaryPrimitives.ReadInt32BigEndian(held.AsSpan(1, 4));
                if (length < 4 || (long)length + HEADER > maxMessageBytes)
                {
                    error = string.Format(CultureInfo.InvariantCulture,
                        "a plug-in list announcing {0} bytes (at least 4, at most {1})", length, maxMessageBytes - HEADER);
                    Reset();
                    return done;
                }
                expected = (long)length + HEADER;
            }
            var want = (int)Math.Min(expected - count, read.Length);
            Append(read[..want]);
            read = read[want..];
            if (count == expected)
            {
                var message = new byte[count - 4];
                message[0] = held[0];
                held.AsSpan(HEADER, count - HEADER).CopyTo(message.AsSpan(1));
                done.Add((message, count));
                Reset();
            }
        }
        return done;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        if (count + bytes.Length > held.Length)
            Array.Resize(ref held, (int)Math.Min(Math.Max((long)held.Length * 2, count + bytes.Length), Math.Max(expected, count + bytes.Length)));
        bytes.CopyTo(held.AsSpan(count));
        count += bytes.Length;
    }

    private void Reset()
    {
        count = 0;
        expected = -1;
        if (held.Length > 64 * 1024) held = new byte[512];
    }
}
