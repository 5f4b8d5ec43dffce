namespace Orvex;

/// <summary>
/// Cuts the simulator's byte stream into the messages a game reads. One read may hold several messages (the
/// check-in answer, the tilt and the yaw limit arrive together) or part of one. The check-in answer has no
/// length: "AVAILABLE" is its whole text, any other answer runs to the end of its read. Other identifiers take
/// their length from the command table; an unknown one costs the rest of its read. Main thread only.
/// </summary>
internal sealed class GameMessageFramer
{
    /// <summary>An incomplete message longer than this is not waited for.</summary>
    public const int MAX_CARRY = 512;

    private static readonly byte[] Available = "AVAILABLE"u8.ToArray();

    private byte[] carry = [];

    public void Split(byte[] read, Action<byte[]> onMessage)
    {
        var data = carry.Length == 0 ? read : [.. carry, .. read];
        carry = [];
        var pos = 0;
        while (pos < data.Length)
        {
            var rest = data.AsSpan(pos);
            var id = rest[0];
            int length;
            if (id == CommandIds.CHECK_IN_ANS)
            {
                var text = rest[1..];
                if (text.StartsWith(Available)) length = 1 + Available.Length;
                else if (text.Length < Available.Length && Available.AsSpan().StartsWith(text)) length = 0;
                else length = rest.Length;
            }
            else
            {
                var known = Commands.COMMAND_LENGTH_FOR_ID(id, DeviceType.ORV1);
                if (known > 0) length = known;
                else if (known == -1) length = rest.Length >= 2 ? Math.Max(rest[1], (byte)2) : 0;
                else
                {
                    Log.Error("Message 0x" + id.ToString("X2") + " from the simulator is not known; " + rest.Length + " bytes dropped");
                    return;
                }
            }
            if (length == 0 || length > rest.Length)
            {
                if (rest.Length > MAX_CARRY)
                {
                    Log.Error("Incomplete message 0x" + id.ToString("X2") + " of " + rest.Length + " bytes dropped");
                    return;
                }
                carry = rest.ToArray();
                return;
            }
            onMessage(rest[..length].ToArray());
            pos += length;
        }
    }

    public void Reset() => carry = [];
}
