using System.Buffers.Binary;
using System.Text;

namespace Orvex.Desktop.Scenes;

/// <summary>
/// A command channel with a pretend simulator behind it, for the scenes of <c>--scene</c>: it connects at once and
/// answers like a simulator in the garage would, so that every slider, text and the status bar show plausible
/// values. It keeps what it is sent (power, limits, switches), starts and stops when asked, and with every
/// heartbeat hands the session's UDP channel a position feedback (with the battery on the first model). Answers
/// arrive through the action bus, one read each, like real reads. Nothing touches the network. Main thread.
/// </summary>
public sealed class SampleSimulator(DeviceType model = DeviceType.ORV2) : IOrvTcpChannel
{
    public const string Name = "Garage";
    public const string SystemInfo =
        "Name: Garage;Model: ORV2;Id: ORV2-0042;Version: 45;MAC address: b8:27:eb:3c:91:0e;Uniboard sw: 3,12;IP: 192.168.1.20;Uptime: 5400 s";

    private static readonly System.Net.IPEndPoint From = new(System.Net.IPAddress.Loopback, 50010);

    private readonly Feedback udp = new();
    private ActionBus? bus;
    private Action? onConnected;
    private bool running;

    public DeviceType Model { get; } = model;
    public float BatteryVolts { get; set; } = 3.87f;

    public int Power { get; private set; } = 65;
    public (int Back, int Forward, int Roll) Tilt { get; private set; } = (30, 12, 15);
    public int YawLimit { get; private set; } = 150;
    public float YawReturn { get; private set; } = 0.35f;
    public bool HasYawLimit { get; private set; } = true;
    public bool HasBuzzer { get; private set; } = true;
    public byte Vibration { get; private set; } = 40;
    public byte WifiStrength { get; set; } = 72;

    public OrvTCPClientDelegate? Delegate { get; set; }
    public OrvTCPClientConnectFailures? ConnectFailures { get; set; }
    public bool Connected { get; private set; }

    /// <summary>Every message the application sent, in order.</summary>
    public List<byte[]> Sent { get; } = [];

    /// <summary>Whether the session's UDP channel listens.</summary>
    public bool UdpListening => udp.Listening;

    /// <summary>The factory of <see cref="SceneOptions.TcpChannel"/>.</summary>
    public IOrvTcpChannel Attach(ActionBus actionBus)
    {
        bus = actionBus;
        return this;
    }

    /// <summary>The factory of <see cref="SceneOptions.UdpChannel"/>: the channel this simulator's feedback arrives on.</summary>
    public IOrvUdpChannel Udp(int port) => udp;

    public void Initialize(string ip, int port, Action? onSuccess, Action<string>? onError)
    {
        onConnected = onSuccess;
        Later(() =>
        {
            if (onConnected == null) return;
            Connected = true;
            var success = onConnected;
            onConnected = null;
            success();
        });
    }

    public void StopConnecting() => onConnected = null;

    public void BeginRead() { }

    public void CloseConnection() => Connected = false;

    public void BeginSend(byte[] data)
    {
        if (data.Length == 0 || !Connected) return;
        Sent.Add(data);
        switch (data[0])
        {
            case CommandIds.CHECK_IN_APP:
                var tag = Model switch { DeviceType.ORV2 => ";ZAVOVUDAD2", DeviceType.EMU => ";ZAVOVUDAD_EMU", _ => "" };
                Answer(Prefixed(CommandIds.CHECK_IN_ANS_APP, [], "AVAILABLE;45;;" + (running ? "simulation mode" : "disabled") + ";" + tag));
                // After the answer, as a simulator streams feedback only to an app that has checked in.
                Later(() =>
                {
                    if (Connected) udp.Delegate?.DidRecieveUDPMessage(FeedbackText(), From);
                });
                break;
            case CommandIds.GET_ALL_APP_PARAMS:
                AnswerSettings();
                break;
            case CommandIds.SYSTEM_INFO:
                Answer(Prefixed(CommandIds.SYSTEM_INFO, [], SystemInfo));
                break;
            case CommandIds.GET_SIM_STATE:
                Answer(Prefixed(CommandIds.GET_SIM_STATE, [0], (running ? "simulation mode" : "disabled") + ";3D;OK;False"));
                break;
            case CommandIds.GET_WIFI_STRENGTH:
                Answer([CommandIds.GET_WIFI_STRENGTH, WifiStrength, .. Encoding.ASCII.GetBytes("192.168.1.20;192.168.1.21;OrvexLab")]);
                break;
            case CommandIds.START:
                running = true;
                Answer([CommandIds.START]);
                break;
            case CommandIds.STOP:
                running = false;
                Answer([CommandIds.STOP]);
                break;
            case CommandIds.EXIT:
                Answer([CommandIds.EXIT]);
                break;
            case CommandIds.SET_POWER when data.Length == 5:
                Power = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(1));
                Answer(WithInt(CommandIds.SET_POWER, Power));
                break;
            case CommandIds.SET_TILT_LIMITS when data.Length == 13:
                Tilt = (Int(data, 1), Int(data, 5), Int(data, 9));
                AnswerTilt();
                break;
            case CommandIds.SET_YAW_LIMIT when data.Length == 5:
                YawLimit = Int(data, 1);
                Answer(WithInt(CommandIds.SET_YAW_LIMIT, YawLimit));
                break;
            case CommandIds.SET_YAW_RETURN_LIMIT when data.Length == 5:
                YawReturn = BinaryPrimitives.ReadSingleBigEndian(data.AsSpan(1));
                Answer(WithFloat(CommandIds.SET_YAW_RETURN_LIMIT, YawReturn));
                break;
            case CommandIds.SET_HAS_YAW_LIMIT when data.Length >= 2:
                HasYawLimit = data[1] != 0;
                break;
            case CommandIds.SET_HAS_BUZZER when data.Length >= 2:
                HasBuzzer = data[1] != 0;
                if (data.Length >= 3) Vibration = data[2];
                break;
        }
    }

    private void AnswerSettings()
    {
        Answer(WithInt(CommandIds.SET_POWER, Power));
        AnswerTilt();
        Answer(WithInt(CommandIds.SET_YAW_LIMIT, YawLimit));
        Answer(WithFloat(CommandIds.SET_YAW_RETURN_LIMIT, YawReturn));
        // The second model sends its vibration limit with the buzzer switch.
        Answer(Model == DeviceType.ORV2
            ? [CommandIds.SET_HAS_BUZZER, (byte)(HasBuzzer ? 1 : 0), Vibration]
            : [CommandIds.SET_HAS_BUZZER, (byte)(HasBuzzer ? 1 : 0)]);
        Answer([CommandIds.SET_HAS_YAW_LIMIT, (byte)(HasYawLimit ? 1 : 0)]);
    }

    private void AnswerTilt()
    {
        var m = new byte[13];
        m[0] = CommandIds.SET_TILT_LIMITS;
        BinaryPrimitives.WriteInt32BigEndian(m.AsSpan(1), Tilt.Back);
        BinaryPrimitives.WriteInt32BigEndian(m.AsSpan(5), Tilt.Forward);
        BinaryPrimitives.WriteInt32BigEndian(m.AsSpan(9), Tilt.Roll);
        Answer(m);
    }

    /// <summary>Delivers a message as the simulator writes it, on the next frame.</summary>
    public void Answer(byte[] message) => Later(() =>
    {
        if (Connected) Delegate?.DidRecieveTCPMessage(message);
    });

    private void Later(Action action)
    {
        if (bus != null) bus.Add(action);
        else action();
    }

    /// <summary>The seat turned a little, as the feedback datagram writes it; the first model adds its motors and battery.</summary>
    public string FeedbackText()
    {
        var pose = "SY[" + Commands.FormatRotation(12.5f) + "]SP[" + Commands.FormatRotation(3f) + "]SR[" + Commands.FormatRotation(-2f) + "]"
                   + "GY[" + Commands.FormatRotation(12.5f) + "]GP[" + Commands.FormatRotation(3f) + "]GR[" + Commands.FormatRotation(-2f) + "]";
        var state = running ? "simulation mode" : "disabled";
        return Model == DeviceType.ORV1
            ? pose + "S1[0_rpm  0_rpm  0_rpm]S2[0 0 0]S3[Calibstate 1111 state:" + state + " power:" + Power + "]X1["
              + BatteryVolts.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "]"
            : pose + "S1[0,0,0]S2[0,0,0]S3[udpfq:20 state:" + state + "]";
    }

    private static int Int(byte[] data, int at) => BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));

    private static byte[] WithInt(byte id, int v)
    {
        var m = new byte[5];
        m[0] = id;
        BinaryPrimitives.WriteInt32BigEndian(m.AsSpan(1), v);
        return m;
    }

    private static byte[] WithFloat(byte id, float v)
    {
        var m = new byte[5];
        m[0] = id;
        BinaryPrimitives.WriteSingleBigEndian(m.AsSpan(1), v);
        return m;
    }

    private static byte[] Prefixed(byte id, byte[] head, string text)
    {
        var body = Encoding.ASCII.GetBytes(text);
        return [id, (byte)(2 + head.Length + body.Length), .. head, .. body];
    }

    /// <summary>The session's UDP channel: binds nothing, sends nothing, receives what the simulator hands it.</summary>
    private sealed class Feedback : IOrvUdpChannel
    {
        public OrvUDPClientDelegate? Delegate { get; set; }
        public bool Listening { get; private set; }
        public void StartListening() => Listening = true;
        public void StopListening() => Listening = false;
        public void SetRemoteEndPoint(System.Net.IPAddress ipAddress, int port) { }
        public void Send(byte[] data) { }
    }
}
