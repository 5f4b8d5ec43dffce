namespace Orvex;

/// <summary>Receiver of whole messages cut from the TCP stream: identifier at index 0, payload after it, no length byte.</summary>
public interface ITcpMessageHandler
{
    void HandleReceivedTCPCommand(byte[] message);
}

/// <summary>
/// Cuts the TCP stream of one connection into messages by the length table. TCP keeps no message boundaries: a
/// message whose end has not arrived yet is kept and completed by the next read. A bypass message takes the rest
/// of its read. Whatever cannot be cut soundly — an unknown identifier, a length byte below 2 — costs the rest of
/// that read and one error line; the whole messages before it are still delivered. The error lines are rate-limited
/// (one per kind per <see cref="DropLog.Window"/>, the count of those held back on the next), so a peer that writes
/// garbage as fast as it can fills no log. Never throws and never reads outside its input. One instance per
/// connection (<see cref="Reset"/> when one starts or ends); main thread only.
/// </summary>
public sealed class TcpMessageSplitter(TimeProvider? time = null)
{
    private const int UNRECOGNIZED = 0, BAD_LENGTH = 1, HANDLER_FAILED = 2;

    /// <summary>
    /// The most bytes kept between reads. A length byte counts at most 255 and no fixed length in the table is
    /// longer, so an incomplete message always fits.
    /// </summary>
    public const int MAX_PENDING = byte.MaxValue;

    private readonly byte[] pending = new byte[MAX_PENDING];
    private readonly DropLog dropLog = new(time, kinds: 3);
    private int pendingLength;

    /// <summary>The start of a message that waits for the next read; empty when none.</summary>
    public ReadOnlySpan<byte> Pending => pending.AsSpan(0, pendingLength);

    /// <summary>Forgets what waits: the next read starts a new stream.</summary>
    public void Reset() => pendingLength = 0;

    /// <summary>Identifiers whose message takes the rest of the read, whatever follows.</summary>
    public static bool IsBypass(byte id) =>
        id is (byte)CommandIds.SET_NAME or CommandIds.GET_SIM_OFFSET or CommandIds.GET_WIFI_STRENGTH or CommandIds.NOTIFICATION;

    /// <summary>Splits <paramref name="read"/> for one model and hands each message to <paramref name="handler"/> in stream order; returns how many were delivered.</summary>
    public int Split(ReadOnlySpan<byte> read, DeviceType model, ITcpMessageHandler handler) =>
        Split(read, FixedModels[(int)model], handler);

    private static readonly IDeviceModelSource[] FixedModels = [new Fixed(DeviceType.ORV1), new Fixed(DeviceType.ORV2), new Fixed(DeviceType.EMU)];

    private sealed class Fixed(DeviceType model) : IDeviceModelSource
    {
        public DeviceType CurrentDeviceType => model;
    }

    /// <summary>
    /// Splits what waits and <paramref name="read"/>, asking <paramref name="model"/> before each message: the
    /// check-in answer that names the model may be followed by messages whose length depends on it.
    /// </summary>
    public int Split(ReadOnlySpan<byte> read, IDeviceModelSource model, ITcpMessageHandler handler)
    {
        // Only a read that completes a kept message costs a copy.
        ReadOnlySpan<byte> data = pendingLength == 0 ? read : (byte[])[.. Pending, .. read];
        pendingLength = 0;
        var delivered = 0;
        var rest = data;
        while (!rest.IsEmpty)
        {
            var id = rest[0];
            if (IsBypass(id))
            {
                Deliver(handler, rest.ToArray());
                return delivered + 1;
            }

            var length = Commands.COMMAND_LENGTH_FOR_ID(id, model.CurrentDeviceType);
            byte[] message;
            int consumed;
            if (length == -1)
            {
                if (rest.Length < 2) return Keep(rest, delivered);
                int total = rest[1];
                if (total < 2)
                {
                    dropLog.Error(BAD_LENGTH, (id, total), static s => "BAD LENGTH TCP: " + s.id + " gives length " + s.total);
                    return delivered;
                }
                if (total > rest.Length) return Keep(rest, delivered);
                message = new byte[total - 1];
                message[0] = id;
                rest.Slice(2, total - 2).CopyTo(message.AsSpan(1));
                consumed = total;
            }
            else if (length > 0)
            {
                if (length > rest.Length) return Keep(rest, delivered);
                message = rest[..length].ToArray();
                consumed = length;
            }
            else
            {
                // The log names the read's first byte, as the device's tooling has always read it.
                dropLog.Error(UNRECOGNIZED, data[0], static first => "UNRECOGNIZED TCP: " + first);
                return delivered;
            }

            Deliver(handler, message);
            delivered++;
            rest = rest[consumed..];
        }
        return delivered;
    }

    private int Keep(ReadOnlySpan<byte> incomplete, int delivered)
    {
        incomplete.CopyTo(pending);
        pendingLength = incomplete.Length;
        return delivered;
    }

    private void Deliver(ITcpMessageHandler handler, byte[] message)
    {
        try
        {
            handler.HandleReceivedTCPCommand(message);
        }
        catch (Exception e)
        {
            // A handler that fails on one message must not cost the messages behind it.
            dropLog.Error(HANDLER_FAILED, (id: message[0], e), static s => "Error handling TCP message " + s.id + ": " + LogText.Of(s.e.Message));
        }
    }
}
