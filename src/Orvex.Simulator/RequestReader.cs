using System.Buffers.Binary;
using System.Text;

namespace Orvex.Simulator;

/// <summary>A request that does not hold what its identifier promises; the dispatch logs it and drops the request.</summary>
internal sealed class MalformedRequestException(string message) : Exception(message);

/// <summary>
/// The one bounds-checked reader of request payloads: reads from offset 1 on, and a read past the end throws
/// <see cref="MalformedRequestException"/> naming the identifier, the bytes needed and the bytes present.
/// Numbers that no device setting can take (NaN, infinities) count as malformed too.
/// </summary>
internal ref struct RequestReader(ReadOnlySpan<byte> message)
{
    private readonly ReadOnlySpan<byte> message = message;
    private int position = 1;

    public readonly byte Id => message[0];

    public readonly int Remaining => message.Length - position;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (position + n > message.Length)
            throw new MalformedRequestException("0x" + Id.ToString("X2") + " needs " + (position + n) + " bytes, got " + message.Length);
        var s = message.Slice(position, n);
        position += n;
        return s;
    }

    public byte Byte() => Take(1)[0];

    public bool Flag() => Take(1)[0] != 0;

    public int Int32() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public float Single()
    {
        var v = BinaryPrimitives.ReadSingleBigEndian(Take(4));
        if (!float.IsFinite(v)) throw new MalformedRequestException("0x" + Id.ToString("X2") + " carries a number that is not finite");
        return v;
    }

    public ReadOnlySpan<byte> Bytes(int n) => Take(n);

    /// <summary>The rest of the request as ASCII, unfiltered; callers clean it for their field.</summary>
    public string Rest()
    {
        var s = Encoding.ASCII.GetString(message[position..]);
        position = message.Length;
        return s;
    }

    public ReadOnlySpan<byte> RestBytes()
    {
        var s = message[position..];
        position = message.Length;
        return s;
    }
}
