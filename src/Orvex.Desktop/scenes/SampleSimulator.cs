using System.Net;
using Orvex.Simulator;

namespace Orvex.Desktop.Scenes;

/// <summary>
/// The pretend simulator of the scenes of <c>--scene</c>: a script on a <see cref="FakeSimulatorLink"/> that
/// connects at once and answers like a simulator in the garage would, so that every slider, text and the status
/// bar show plausible values. It keeps what it is sent (power, limits, switches), starts and stops when asked, and
/// with every heartbeat hands the session's UDP channel a position feedback (with the battery on the first model).
/// Answers arrive through the action bus, one read each, like real reads. Nothing touches the network. Main thread.
/// </summary>
public sealed class SampleSimulator
{
    public const string Name = "Garage";
    public const string SystemInfo =
        "Name: Garage;Model: ORV2;Id: ORV2-0042;Version: 45;MAC address: b8:27:eb:3c:91:0e;Uniboard sw: 3,12;IP: 192.168.1.20;Uptime: 5400 s";

    private static readonly IPEndPoint From = new(IPAddress.Loopback, 50010);

    private bool running;

    public SampleSimulator(DeviceType model = DeviceType.ORV2)
    {
        Link = new FakeSimulatorLink { Model = model, ConnectsAtOnce = true, ReportsSendWhileClosed = false, Script = Answer };
    }

    /// <summary>The channel the session talks through.</summary>
    public FakeSimulatorLink Link { get; }

    public DeviceType Model => Link.Model;
    public float BatteryVolts { get; set; } = 3.87f;

    public int Power { get; private set; } = 65;
    public (int Back, int Forward, int Roll) Tilt { get; private set; } = (30, 12, 15);
    public int YawLimit { get; private set; } = 150;
    public float YawReturn { get; private set; } = 0.35f;
    public bool HasYawLimit { get; private set; } = true;
    public bool HasBuzzer { get; private set; } = true;
    public byte Vibration { get; private set; } = 40;
    public byte WifiStrength { get; set; } = 72;

    public bool Connected => Link.Connected;

    /// <summary>Every message the application sent, in order.</summary>
    public List<byte[]> Sent => Link.Sent;

    /// <summary>Whether the session's UDP channel listens.</summary>
    public bool UdpListening => Link.UdpChannels.Count > 0 && Link.UdpChannels[^1].Listening;

    /// <summary>The factory of <see cref="SceneOptions.TcpChannel"/>.</summary>
    public IOrvTcpChannel Attach(ActionBus actionBus) => Link.Attach(actionBus);

    /// <summary>The factory of <see cref="SceneOptions.UdpChannel"/>: the channel this simulator's feedback arrives on.</summary>
    public IOrvUdpChannel Udp(int port) => Link.Udp(port);

    /// <summary>As if the application had sent <paramref name="data"/>.</summary>
    public void BeginSend(byte[] data) => Link.BeginSend(data);

    /// <summary>An iterator, so that whatever follows an answer (the feedback after the check-in) is queued behind it.</summary>
    private IEnumerable<byte[]> Answer(byte[] data)
    {
        var state = running ? SimulatorRunState.Simulation : SimulatorRunState.Disabled;
        switch (data[0])
        {
            case CommandIds.CHECK_IN_APP:
                yield return Answers.CheckIn(false, 45, "", state, "", Model);
                // Once the answer is on its way, as a simulator streams feedback only to an app that has checked in.
                Link.Datagram(FeedbackText(), From);
                break;
            case CommandIds.GET_ALL_APP_PARAMS:
                yield return Answers.Power(Power);
                yield return Answers.Tilt(Tilt.Back, Tilt.Forward, Tilt.Roll);
                yield return Answers.YawLimit(YawLimit);
                yield return Answers.YawReturn(YawReturn);
                // The second model sends its vibration limit with the buzzer switch.
                yield return Answers.Buzzer(Model, HasBuzzer, Vibration);
                yield return Answers.YawSwitch(HasYawLimit);
                break;
            case CommandIds.SYSTEM_INFO:
                yield return Answers.SystemInfo(SystemInfo);
                break;
            case CommandIds.GET_SIM_STATE:
                yield return Answers.SimulatorState(DeviceState.STOPPED, state.Text() + ";3D;OK;False");
                break;
            case CommandIds.GET_WIFI_STRENGTH:
                yield return Answers.WifiStrength(WifiStrength, "192.168.1.20", "192.168.1.21", "OrvexLab");
                break;
            case CommandIds.START:
                running = true;
                yield return Answers.Start();
                break;
            case CommandIds.STOP:
                running = false;
                yield return Answers.Stop();
                break;
            case CommandIds.EXIT:
                yield return Answers.Exit();
                break;
            case CommandIds.SET_POWER when data.Length == 5:
                Power = new MessageReader(data).Int32();
                yield return Answers.Power(Power);
                break;
            case CommandIds.SET_TILT_LIMITS when data.Length == 13:
                Tilt = ReadTilt(data);
                yield return Answers.Tilt(Tilt.Back, Tilt.Forward, Tilt.Roll);
                break;
            case CommandIds.SET_YAW_LIMIT when data.Length == 5:
                YawLimit = new MessageReader(data).Int32();
                yield return Answers.YawLimit(YawLimit);
                break;
            case CommandIds.SET_YAW_RETURN_LIMIT when data.Length == 5:
                YawReturn = new MessageReader(data).Single();
                yield return Answers.YawReturn(YawReturn);
                break;
            case CommandIds.SET_HAS_YAW_LIMIT when data.Length >= 2:
                HasYawLimit = new MessageReader(data).Flag();
                break;
            case CommandIds.SET_HAS_BUZZER when data.Length >= 2:
                ReadBuzzer(data);
                break;
        }
    }

    private static (int, int, int) ReadTilt(byte[] data)
    {
        var read = new MessageReader(data);
        return (read.Int32(), read.Int32(), read.Int32());
    }

    private void ReadBuzzer(byte[] data)
    {
        var read = new MessageReader(data);
        HasBuzzer = read.Flag();
        if (read.Remaining > 0) Vibration = read.Byte();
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
}
