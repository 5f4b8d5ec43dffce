namespace Orvex.Simulator;

/// <summary>
/// Cuts what one app connection sends into whole requests. Requests carry no length byte, so the identifier (and
/// for a few of them the byte after it) tells the length. A text request runs to the end of what has arrived, or
/// to the first byte that printable ASCII never holds: the identifiers of most requests are such bytes, so a
/// request written right behind a text usually survives.
/// A request cut short by the network is held until the rest arrives, but never more than
/// <see cref="MaxPending"/> bytes and never longer than the staleness limit: the app writes every request in one
/// piece, so a fragment that is not completed at once is noise. An unknown identifier costs the rest of the read.
/// One framer per connection; called on that connection's read loop only.
/// </summary>
internal sealed class RequestFramer(DeviceType model)
{
    /// <summary>The longest fixed request (a control mode with its id) is 57 bytes.</summary>
    public const int MaxPending = 64;

    private readonly byte[] pending = new byte[MaxPending];
    private int pendingLength;
    private long pendingSince;

    /// <summary>How an identifier's request is measured.</summary>
    public readonly record struct Frame(int Length, bool ToEnd)
    {
        public static readonly Frame Unknown = new(0, false);
        public bool Known => Length > 0;
    }

    /// <summary>The request that starts at <paramref name="data"/>[0]: its fixed length, or its minimum when it runs to the end.</summary>
    public static Frame Measure(ReadOnlySpan<byte> data, DeviceType model)
    {
        var id = data[0];
        var next = data.Length > 1 ? data[1] : -1;
        var orv2 = model == DeviceType.ORV2;
        return id switch
        {
            CommandIds.RESET_PORTS => Fixed(1),
            CommandIds.SET_SIMU_INPUT_PORT or CommandIds.SET_GAME_INPUT_PORT or CommandIds.SET_OUTPUT_PORT => Fixed(5),
            CommandIds.CHECK_IN => Text(5),
            CommandIds.SET_POWER => Fixed(5),
            CommandIds.CHECK_IN_APP => Fixed(5),
            CommandIds.SET_TILT_LIMITS => Fixed(13),
            (byte)CommandIds.SET_NAME => Text(1),
            // The bare identifier is the plain calibrate; with a mode byte (0, 1, 2) it is two bytes.
            CommandIds.CALIBRATE => next is >= 0 and <= 2 ? Fixed(2) : Fixed(1),
            CommandIds.SET_FAN => Fixed(2),
            CommandIds.SET_HAS_BUZZER => Fixed(orv2 ? 3 : 2),
            CommandIds.SET_HAS_YAW_LIMIT => Fixed(2),
            CommandIds.SET_YAW_REACH_LIMIT or CommandIds.SET_YAW_RETURN_LIMIT => Fixed(5),
            CommandIds.SET_YAW_LIMIT or CommandIds.SET_YAW_LIMIT_SPEED => Fixed(5),
            CommandIds.SET_GAME_MODE => Fixed(2),
            CommandIds.GET_GAME_PARAMS => Text(1),
            CommandIds.SET_YAW_PID or CommandIds.SET_PITCH_PID or CommandIds.SET_ROLL_PID => Fixed(13),
            CommandIds.START or CommandIds.EXIT => Fixed(1),
            // The stop of the session carries a park flag; the emergency stop is the bare identifier.
            CommandIds.STOP => next is 0 or 1 ? Fixed(2) : Fixed(1),
            CommandIds.SET_GAME_IP_ADDRESS => Text(1),
            CommandIds.SAVE_SETTINGS => Fixed(1),
            CommandIds.SET_LED_STRIP_MODE => Text(1),
            CommandIds.SHUT_DOWN => Fixed(2),
            CommandIds.SET_LED_STRIP_COLOR => Fixed(13),
            CommandIds.SET_LED_EFFECTS => Fixed(1 + SimulatorSettings.LedBodyLength(model)),
            CommandIds.KICK_GAME or CommandIds.SYSTEM_INFO => Fixed(1),
            CommandIds.TCS_SETTING => Fixed(5),
            CommandIds.PARKING_SETTING => Fixed(orv2 ? 18 : 17),
            CommandIds.TELEMETRY_UPLOAD => next switch
            {
                -1 => Fixed(1),
                0 or 1 => Fixed(3),
                5 => Fixed(2),
                2 or 3 or 4 or 6 => Text(2),
                // Any other byte starts the upload name of the plain upload request.
                _ => Text(2),
            },
            CommandIds.DRIFTCORRECTION_CMD => Fixed(5),
            // The second model's request is the bare identifier; its set form carries a plug type (0…2) and an address.
            CommandIds.SMARTPLUG_CMD => model == DeviceType.ORV1 ? Text(1) : next is >= 0 and <= 2 ? Text(2) : Fixed(1),
            CommandIds.REPAIR_IMU_CMD or CommandIds.GET_TEMPS or CommandIds.GET_SIM_STATE => Fixed(1),
            CommandIds.REGISTER_DEBUG => Fixed(3),
            CommandIds.GET_SIM_OFFSET => Fixed(14),
            CommandIds.SET_INTERVALS => Fixed(3),
            CommandIds.GET_WIFI_STRENGTH or CommandIds.GET_SENSOR_STATUS => Fixed(1),
            CommandIds.GET_PID_PARAMS => Fixed(2),
            CommandIds.GET_MODES or CommandIds.GET_MODES_ANS => Fixed(1),
            // Request: the bare identifier; set and start forms carry a command byte (0 or 1) and two values.
            CommandIds.ROCKING => next is 0 or 1 ? Fixed(4) : Fixed(1),
            CommandIds.NEW_PID_PARAMS => Fixed(1 + Commands.NAME_FIELD_LENGTH + 36 + 4),
            CommandIds.GET_ALL_APP_PARAMS => Fixed(1),
            CommandIds.DELETE_GAME_MODE => Fixed(2),
            CommandIds.LAGCOMPENSATION => next is 0 or 1 ? Fixed(10) : Fixed(1),
            CommandIds.BUTTON_FEATURES => Fixed(13),
            CommandIds.SET_PID_PARAMS => Fixed(2 + Commands.NAME_FIELD_LENGTH + 36 + 4),
            _ => Frame.Unknown,
        };

        static Frame Fixed(int n) => new(n, false);
        static Frame Text(int min) => new(min, true);
    }

    private static int TextEnd(ReadOnlySpan<byte> data, int start)
    {
        var end = start;
        while (end < data.Length && data[end] is >= 0x20 and <= 0x7E) end++;
        return end;
    }

    /// <summary>Bytes held from an earlier read, waiting for the rest of their request.</summary>
    public int PendingLength => pendingLength;

    /// <summary>
    /// Adds one read and hands every whole request in it to <paramref name="onRequest"/> in stream order.
    /// <paramref name="now"/> and <paramref name="staleAfterTicks"/> are timestamps of the device's clock.
    /// Problems go to <paramref name="onError"/>, one line per read at most.
    /// </summary>
    public void Feed(ReadOnlySpan<byte> read, long now, long staleAfterTicks, Action<byte[]> onRequest, Action<string> onError)
    {
        if (read.IsEmpty) return;
        if (pendingLength > 0 && now - pendingSince > staleAfterTicks)
        {
            onError("dropped " + pendingLength + " stale bytes of an unfinished 0x" + pending[0].ToString("X2") + " request");
            pendingLength = 0;
        }

        ReadOnlySpan<byte> data;
        if (pendingLength > 0)
        {
            var joined = new byte[pendingLength + read.Length];
            pending.AsSpan(0, pendingLength).CopyTo(joined);
            read.CopyTo(joined.AsSpan(pendingLength));
            data = joined;
            pendingLength = 0;
        }
        else
        {
            data = read;
        }

        while (!data.IsEmpty)
        {
            var frame = Measure(data, model);
            if (!frame.Known)
            {
                onError("unrecognised request 0x" + data[0].ToString("X2") + ", " + data.Length + " bytes dropped");
                return;
            }
            if (frame.Length > data.Length)
            {
                // Both kinds wait here: a fixed request for its length, a text request for its leading fields.
                data.CopyTo(pending);
                pendingLength = data.Length;
                pendingSince = now;
                return;
            }
            var length = frame.ToEnd ? TextEnd(data, frame.Length) : frame.Length;
            onRequest(data[..length].ToArray());
            data = data[length..];
        }
    }
}
