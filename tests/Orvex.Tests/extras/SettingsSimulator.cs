using System.Buffers.Binary;
using System.Text;

namespace Orvex.Tests.extras;

/// <summary>
/// Plays the simulator's side of the setting requests over the fixture's in-memory channel: after each frame it
/// reads what the app sent and answers every request form from its own settings, framed as the app's splitter
/// expects. Set forms are recorded in <see cref="Sets"/>, not applied. Groups named in <see cref="Silent"/> get no
/// answer, as from a simulator that lacks them.
/// </summary>
public sealed class SettingsSimulator(SessionFixture f)
{
    private int seen;

    public DeviceType Model { get; set; } = DeviceType.ORV2;
    public HashSet<byte> Silent { get; } = [];
    public List<byte[]> Sets { get; } = [];

    public int Power = 70, PitchForward = 12, PitchBack = 15, Roll = 14, Yaw = 120;
    public float YawReturn = 0.5f;
    public bool YawSwitch = true, Buzzer = true;
    public byte Vibration = 40;
    public byte[] Traction = [30, 50, 5, 2];
    public float ParkYaw = 90, ParkPitch = 5, ParkRoll = 0, ParkTime = 1500;
    public bool DriftOn = true;
    public byte DriftHistory = 20, DriftAccu = 8, DriftStrictness = 3;
    public byte TelemetryInterval = 2, UdpInterval = 4;
    public byte RockingAmplitude = 8, RockingSpeed = 12;
    public bool LagOn = true;
    public int LagTime = 40;
    public float LagDistance = 0.25f;
    public bool ArcadeAllowDisable = true;
    public byte ArcadeRed = 3, ArcadeGreen = 4;
    public int ArcadeThreshold = 35;
    public float ArcadeScaler = 1.25f;

    public List<SnapshotMode> Modes { get; } =
    [
        new(1, "Racing", [1.2f, 0.05f, 0.3f, 2.5f, 0.1f, 0.45f, 2.2f, 0.1f, 0.4f], 12),
        new(2, "Flight", [1f, 0f, 0.2f, 2f, 0.1f, 0.3f, 2f, 0.1f, 0.3f], 8),
    ];

    /// <summary>Answers everything sent since the last call.</summary>
    public void Answer()
    {
        var sent = f.Tcp.Sent;
        if (seen > sent.Count) seen = 0; // the test cleared the record
        while (seen < sent.Count) Handle(sent[seen++]);
    }

    /// <summary>Sends the LED state, as the simulator does on its own; <paramref name="body"/> without the identifier.</summary>
    public void SendLed(byte[] body) => f.Tcp.Receive([CommandIds.SET_LED_EFFECTS, .. body]);

    private void Handle(byte[] m)
    {
        var id = m[0];
        if (Silent.Contains(id)) return;
        switch (id)
        {
            case CommandIds.GET_ALL_APP_PARAMS:
                Send(Int(CommandIds.SET_POWER, Power));
                Send([CommandIds.SET_TILT_LIMITS, .. Be(PitchBack), .. Be(PitchForward), .. Be(Roll)]);
                Send(Int(CommandIds.SET_YAW_LIMIT, Yaw));
                Send([CommandIds.SET_YAW_RETURN_LIMIT, .. Be(YawReturn)]);
                Send(Model == DeviceType.ORV2 ? [CommandIds.SET_HAS_BUZZER, Flag(Buzzer), Vibration] : [CommandIds.SET_HAS_BUZZER, Flag(Buzzer)]);
                Send([CommandIds.SET_HAS_YAW_LIMIT, Flag(YawSwitch)]);
                break;
            case CommandIds.PARKING_SETTING:
                if (Float(m, 1) != -1) Sets.Add(m);
                byte[] parking = [CommandIds.PARKING_SETTING, .. Be(ParkYaw), .. Be(ParkPitch), .. Be(ParkRoll), .. Be(ParkTime)];
                Send(Model == DeviceType.ORV2 ? [.. parking, 0] : parking);
                break;
            case CommandIds.DRIFTCORRECTION_CMD:
                if (m.Skip(1).Any(b => b != 0)) Sets.Add(m);
                Send([CommandIds.DRIFTCORRECTION_CMD, Flag(DriftOn), DriftHistory, DriftAccu, DriftStrictness]);
                break;
            case CommandIds.TCS_SETTING:
                if (m.Skip(1).Any(b => b != 0)) Sets.Add(m);
                Send([CommandIds.TCS_SETTING, .. Traction]);
                break;
            case CommandIds.SET_INTERVALS:
                if (m.Skip(1).Any(b => b != 0)) Sets.Add(m);
                Send([CommandIds.SET_INTERVALS, TelemetryInterval, UdpInterval]);
                break;
            case CommandIds.LAGCOMPENSATION:
                if (m.Length > 1) Sets.Add(m);
                Send([CommandIds.LAGCOMPENSATION, Flag(LagOn), .. Be(LagTime), .. Be(LagDistance)]);
                break;
            case CommandIds.ROCKING:
                if (m.Length > 1) Sets.Add(m);
                Send([CommandIds.ROCKING, RockingAmplitude, RockingSpeed]);
                break;
            case CommandIds.BUTTON_FEATURES:
                if (m[1] != (byte)ButtonFeatureMode.REQUEST) Sets.Add(m);
                Send([CommandIds.BUTTON_FEATURES, Flag(ArcadeAllowDisable), ArcadeRed, ArcadeGreen, .. Be(ArcadeThreshold), .. Be(ArcadeScaler)]);
                break;
            case CommandIds.GET_MODES:
                var list = new List<byte>();
                foreach (var mode in Modes)
                {
                    list.Add(mode.Id);
                    list.AddRange(Name15(mode.Name));
                }
                Send([CommandIds.GET_MODES_ANS, (byte)(list.Count + 2), .. list]);
                break;
            case CommandIds.GET_PID_PARAMS:
                if (Modes.FirstOrDefault(x => x.Id == m[1]) is { } found) Send(Details(found));
                break;
            case CommandIds.SET_POWER or CommandIds.SET_TILT_LIMITS or CommandIds.SET_YAW_LIMIT or CommandIds.SET_YAW_RETURN_LIMIT
                or CommandIds.SET_HAS_BUZZER or CommandIds.SET_HAS_YAW_LIMIT or CommandIds.SET_LED_EFFECTS
                or CommandIds.SET_PID_PARAMS or CommandIds.NEW_PID_PARAMS:
                Sets.Add(m);
                break;
        }
    }

    private static byte[] Details(SnapshotMode mode)
    {
        var m = new List<byte> { CommandIds.SET_PID_PARAMS, mode.Id };
        m.AddRange(Name15(mode.Name));
        foreach (var g in mode.Gains) m.AddRange(Be(g));
        m.AddRange(Be(mode.DOffset));
        return m.ToArray();
    }

    private void Send(byte[] message)
    {
        var length = Commands.COMMAND_LENGTH_FOR_ID(message[0], Model);
        if (length > 0 && length != message.Length)
            throw new InvalidOperationException("answer 0x" + message[0].ToString("X2") + " has " + message.Length + " bytes, the app reads " + length);
        f.Tcp.Receive(message);
    }

    private static byte[] Name15(string name)
    {
        var field = new byte[Commands.NAME_FIELD_LENGTH];
        Encoding.ASCII.GetBytes(name, field);
        return field;
    }

    private static byte[] Int(byte id, int v) => [id, .. Be(v)];

    public static byte[] Be(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        return b;
    }

    public static byte[] Be(float v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        return b;
    }

    public static float Float(byte[] m, int at) => BinaryPrimitives.ReadSingleBigEndian(m.AsSpan(at));

    private static byte Flag(bool b) => b ? (byte)1 : (byte)0;
}
