using System.Text;

namespace Orvex.Bench;

/// <summary>A recorded mix of what a second-model simulator sends in a session: heartbeats, limits, LED state, system information, temperatures.</summary>
public static class ProtocolStreams
{
    private static byte[] Prefixed(byte id, string text)
    {
        var body = Encoding.ASCII.GetBytes(text);
        return [id, (byte)(body.Length + 2), .. body];
    }

    /// <summary>One read's worth of messages (under 4096 bytes), as the splitter sees them.</summary>
    public static byte[] MixedRead()
    {
        var parts = new List<byte[]>();
        for (var i = 0; i < 12; i++)
        {
            parts.Add(Prefixed(CommandIds.CHECK_IN_ANS_APP, "AVAILABLE;45;;simulation mode;;ZAVOVUDAD2"));
            parts.Add([CommandIds.SET_POWER, 0, 0, 0, (byte)(40 + i)]);
            parts.Add(Commands.SET_TILT_LIMITS(20, 15, 12));
            parts.Add(Commands.SET_YAW_LIMIT(170));
            parts.Add(Commands.SET_YAW_RETURN_LIMIT(0.4f));
            parts.Add([CommandIds.SET_HAS_BUZZER, 1, 60]);
            parts.Add([CommandIds.GET_TEMPS, 55, 54, 0, 42, 0x3F, 0x80, 0, 0]);
            var led = new byte[38];
            led[0] = CommandIds.SET_LED_EFFECTS;
            parts.Add(led);
            parts.Add(Prefixed(CommandIds.SYSTEM_INFO, "Host: orvex;MAC address: b8:27:eb:01:02:03;Uniboard sw: 3,12"));
            parts.Add([CommandIds.START]);
        }
        return parts.SelectMany(p => p).ToArray();
    }
}
