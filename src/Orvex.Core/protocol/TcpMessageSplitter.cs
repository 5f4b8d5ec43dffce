namespace Orvex;

/// <summary>Receiver of whole messages cut from the TCP stream: identifier at index 0, payload after it, no length byte.</summary>
public interface ITcpMessageHandler
{
    void HandleReceivedTCPCommand(byte[] message);
}

/// <summary>
/// Cuts one TCP read into messages by the length table. Messages are never reassembled across reads. Whatever
/// cannot be cut soundly — an unknown identifier, a message running past the end of the read, a length byte
/// below 2 — costs the rest of that read and one error line; the whole messages before it are still delivered.
/// Never throws and never reads outside the read.
/// </summary>
public static class TcpMessageSplitter
{
    /// <summary>Identifiers whose message takes the rest of the read, whatever follows.</summary>
    public static bool IsBypass(byte id) =>
        id is (byte)CommandIds.SET_NAME or CommandIds.GET_SIM_OFFSET or CommandIds.GET_WIFI_STRENGTH or CommandIds.NOTIFICATION;

    /// <summary>Splits <paramref name="read"/> for one model and hands each message to <paramref name="handler"/> in stream order; returns how many were delivered.</summary>
    public static int Split(ReadOnlySpan<byte> read, DeviceType model, ITcpMessageHandler handler) =>
        Split(read, FixedModels[(int)model], handler);

    private static readonly IDeviceModelSource[] FixedModels = [new Fixed(DeviceType.ORV1), new Fixed(DeviceType.ORV2), new Fixed(DeviceType.EMU)];

    private sealed class Fixed(DeviceType model) : IDeviceModelSource
    {
        public DeviceType CurrentDeviceType => model;
    }

    /// <summary>
    /// Splits <paramref name="read"/>, asking <paramref name="model"/> before each message: the check-in answer that
    /// names the model may be followed in the same read by messages whose length depends on it.
    /// </summary>
    public static int Split(ReadOnlySpan<byte> read, IDeviceModelSource model, ITcpMessageHandler handler)
    {
        var delivered = 0;
        var rest = read;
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
                if (rest.Length < 2)
                {
                    Log.Error("INCOMPLETE TCP: " + id + " has no length byte");
                    return delivered;
                }
                int total = rest[1];
                if (total < 2)
                {
                    Log.Error("BAD LENGTH TCP: " + id + " gives length " + total);
                    return delivered;
                }
                if (total > rest.Length)
                {
                    Log.Error("INCOMPLETE TCP: " + id + " needs " + total + " bytes, " + rest.Length + " arrived");
                    return delivered;
                }
                message = new byte[total - 1];
                message[0] = id;
                rest.Slice(2, total - 2).CopyTo(message.AsSpan(1));
                consumed = total;
            }
            else if (length > 0)
            {
                if (length > rest.Length)
                {
                    Log.Error("INCOMPLETE TCP: " + id + " needs " + length + " bytes, " + rest.Length + " arrived");
                    return delivered;
                }
                message = rest[..length].ToArray();
                consumed = length;
            }
            else
            {
                // The log names the read's first byte, as the device's tooling has always read it.
                Log.Error("UNRECOGNIZED TCP: " + read[0]);
                return delivered;
            }

            Deliver(handler, message);
            delivered++;
            rest = rest[consumed..];
        }
        return delivered;
    }

    private static void Deliver(ITcpMessageHandler handler, byte[] message)
    {
        try
        {
            handler.HandleReceivedTCPCommand(message);
        }
        catch (Exception e)
        {
            // A handler that fails on one message must not cost the messages behind it.
            Log.Error("Error handling TCP message " + message[0] + ": " + e.Message);
        }
    }
}
