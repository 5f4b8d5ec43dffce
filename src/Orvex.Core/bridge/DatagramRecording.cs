using System.Buffers.Binary;
using System.Text;

namespace Orvex;

/// <summary>
/// A file of recorded telemetry datagrams with their timing: a header line "ORVEX-TELEMETRY 1\n", then per datagram
/// its time in microseconds since the first (u64) and its length (u16), little-endian, and its bytes. Written by the
/// replay tool's recorder, read by its player and the page's player. Any thread; one instance per file.
/// </summary>
public static class DatagramRecording
{
    public static readonly byte[] Magic = Encoding.ASCII.GetBytes("ORVEX-TELEMETRY 1\n");

    /// <summary>The longest datagram kept; longer ones are cut (no game's motion datagram comes near).</summary>
    public const int MaxDatagram = 4096;

    /// <summary>One datagram of a recording.</summary>
    public readonly record struct Entry(long Microseconds, byte[] Bytes);

    public static void WriteHeader(Stream to) => to.Write(Magic);

    public static void Write(Stream to, long microseconds, ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length > MaxDatagram) datagram = datagram[..MaxDatagram];
        Span<byte> head = stackalloc byte[10];
        BinaryPrimitives.WriteInt64LittleEndian(head, microseconds);
        BinaryPrimitives.WriteUInt16LittleEndian(head[8..], (ushort)datagram.Length);
        to.Write(head);
        to.Write(datagram);
    }

    /// <summary>The datagrams of a recording in order; a file cut off in the middle of one ends there.</summary>
    public static IEnumerable<Entry> Read(Stream from)
    {
        var magic = new byte[Magic.Length];
        if (from.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false) != magic.Length || !magic.AsSpan().SequenceEqual(Magic))
            throw new InvalidDataException("not a telemetry recording (no \"ORVEX-TELEMETRY 1\" header)");
        var head = new byte[10];
        while (from.ReadAtLeast(head, 10, throwOnEndOfStream: false) == 10)
        {
            var at = BinaryPrimitives.ReadInt64LittleEndian(head);
            var length = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(8));
            if (length > MaxDatagram) yield break;
            var bytes = new byte[length];
            if (from.ReadAtLeast(bytes, length, throwOnEndOfStream: false) != length) yield break;
            yield return new Entry(at, bytes);
        }
    }

    /// <summary>
    /// <paramref name="seconds"/> of the synthetic lap from <paramref name="from"/> seconds into it, in
    /// <paramref name="game"/>'s format at <paramref name="hz"/> datagrams a second, as a recording.
    /// </summary>
    public static IEnumerable<Entry> Lap(TelemetryGame game, double seconds, double hz = 60, double scale = 1, double from = 0)
    {
        var lap = new TelemetryLap(scale);
        var buffer = new byte[TelemetryEncoder.Size(game)];
        for (var i = 0; i < seconds * hz; i++)
        {
            var t = i / hz;
            var m = lap.At(from + t);
            var n = TelemetryEncoder.Write(game, in m, buffer);
            yield return new Entry((long)(t * 1e6), buffer[..n]);
        }
    }
}
