using System.Collections.Frozen;

namespace Orvex.Simulator;

public sealed partial class SimulatorDevice
{
    /// <summary>Reads a request's fields, clamps them and stores them; stores nothing when a read failed.</summary>
    private delegate void ReadInto(ref MessageReader r, SimulatorSettings s);

    /// <summary>
    /// An app request of the plain shape: <see cref="Store"/> reads, clamps and stores (none for a question), then
    /// <see cref="Answer"/> answers with what is stored (none for a setting the app does not hear back).
    /// <see cref="Only"/> is the one model that has the <see cref="Feature"/>; the others ignore the request.
    /// </summary>
    private sealed record SettingRequest(
        ReadInto? Store, Func<SimulatorDevice, SimulatorSettings, byte[]>? Answer, DeviceType? Only = null, string Feature = "");

    private static readonly FrozenDictionary<byte, SettingRequest> SettingRequests = new Dictionary<byte, SettingRequest>
    {
        [CommandIds.SET_POWER] = new(Whole(0, 99, (s, v) => s.Power = v), (_, s) => Answers.Power(s.Power)),
        [CommandIds.SET_YAW_RETURN_LIMIT] = new(Number(0, 100, (s, v) => s.YawReturnLimit = v), (_, s) => Answers.YawReturn(s.YawReturnLimit)),
        [CommandIds.SET_YAW_REACH_LIMIT] = new(Whole(0, 180, (s, v) => s.YawReachLimit = v), (_, s) => Answers.YawReach(s.YawReachLimit)),
        [CommandIds.SET_YAW_LIMIT_SPEED] = new(Number(0, 360, (s, v) => s.YawLimitSpeed = v), null),
        [CommandIds.SET_HAS_YAW_LIMIT] = new(Switch((s, v) => s.HasYawLimit = v), (_, s) => Answers.YawSwitch(s.HasYawLimit)),
        [CommandIds.SET_FAN] = new(Switch((s, v) => s.Fan = v), (_, s) => Answers.Fan(s.Fan)),

        [CommandIds.DRIFTCORRECTION_CMD] = new(
            Bytes(4, (s, b) => (s.DriftEnabled, s.DriftHistorySize, s.DriftAccuSize, s.DriftStrictness) = (b[0] == 1, b[1], b[2], b[3])),
            (_, s) => Answers.Drift(s.DriftEnabled, s.DriftHistorySize, s.DriftAccuSize, s.DriftStrictness)),
        [CommandIds.SET_INTERVALS] = new(
            Bytes(2, (s, b) => (s.TelemetryInterval, s.UdpInterval) = (b[0], b[1])),
            (_, s) => Answers.Intervals(s.TelemetryInterval, s.UdpInterval),
            DeviceType.ORV2, "update intervals"),
        // Traction control needs the encoder reader of the first model.
        [CommandIds.TCS_SETTING] = new(
            Bytes(4, (s, b) => (s.TcsMinPwm, s.TcsPercent, s.TcsOffsetIncrease, s.TcsOffsetDecrease) = (b[0], b[1], b[2], b[3])),
            (d, s) => Answers.Traction(d.ReportedMinPwm(), s.TcsPercent, s.TcsOffsetIncrease, s.TcsOffsetDecrease),
            DeviceType.ORV1, "traction control"),

        [CommandIds.SET_SIMU_INPUT_PORT] = new(Port((s, v) => s.SimuInputPort = v), null),
        [CommandIds.SET_GAME_INPUT_PORT] = new(Port((s, v) => s.GameInputPort = v), null),
        [CommandIds.SET_OUTPUT_PORT] = new(Port((s, v) => s.OutputPort = v), null),
        [CommandIds.SET_GAME_IP_ADDRESS] = new(Text(45, (s, v) => s.GameIpAddress = v), null),
        [CommandIds.SET_LED_STRIP_MODE] = new(Text(32, (s, v) => s.LedStripMode = v), null),

        [CommandIds.GET_MODES] = new(null, (_, s) => Answers.Modes(s.ControlModes)),
        [CommandIds.SYSTEM_INFO] = new(null, (d, _) => Answers.SystemInfo(d.SystemInfoText())),
        [CommandIds.GET_WIFI_STRENGTH] = new(null, (d, s) => Answers.WifiStrength(d.wifiStrength, "", d.ReachableAddress.ToString(), s.WifiSsid ?? "OrvexLab")),
        [CommandIds.GET_TEMPS] = new(null, (d, _) => d.TemperaturesAnswer()),
        [CommandIds.GET_SENSOR_STATUS] = new(null, (d, _) => Answers.SensorStatus(d.sensorStatus[0], d.sensorStatus[1], d.sensorStatus[2])),
        [CommandIds.REPAIR_IMU_CMD] = new(null, (d, _) => Answers.RepairImu(d.options.Version >= 44)),
    }.ToFrozenDictionary();

    private void HandleSetting(ClientConnection c, byte id, SettingRequest row, ref MessageReader r, Outbox box)
    {
        if (row.Only is { } only && !Fitted(options.Model == only, row.Feature, id)) return;
        row.Store?.Invoke(ref r, settings);
        if (r.Failed) return;
        if (row.Answer != null) box.To(c, row.Answer(this, settings));
    }

    private bool Fitted(bool fitted, string feature, byte id)
    {
        if (!fitted) PeerInfo(PeerLine.NotFitted, "SIM: " + options.Model + " has no " + feature + "; 0x" + id.ToString("X2") + " ignored");
        return fitted;
    }

    private byte[] TemperaturesAnswer()
    {
        var t = Temperatures();
        return Answers.Temperatures(t[0], t[1], options.Model == DeviceType.ORV1 ? t[2] : (byte)0, CpuTemperature(), PowerFactor());
    }

    // ---- how a row reads: each stores only what read whole ----

    private static ReadInto Whole(int min, int max, Action<SimulatorSettings, int> store) => (ref r, s) =>
    {
        var v = r.Int32();
        if (r.Ok) store(s, Math.Clamp(v, min, max));
    };

    private static ReadInto Number(float min, float max, Action<SimulatorSettings, float> store) => (ref r, s) =>
    {
        var v = r.FiniteSingle();
        if (r.Ok) store(s, Math.Clamp(v, min, max));
    };

    private static ReadInto Switch(Action<SimulatorSettings, bool> store) => (ref r, s) =>
    {
        var v = r.Flag();
        if (r.Ok) store(s, v);
    };

    /// <summary>A port outside 1…65535 keeps the one stored.</summary>
    private static ReadInto Port(Action<SimulatorSettings, int> store) => (ref r, s) =>
    {
        var v = r.Int32();
        if (r.Ok && v is >= 1 and <= 65535) store(s, v);
    };

    /// <summary>The rest of the request as a cleaned text of at most <paramref name="max"/> characters.</summary>
    private static ReadInto Text(int max, Action<SimulatorSettings, string> store) => (ref r, s) =>
    {
        var v = DeviceText.Clean(r.Rest(), max);
        if (r.Ok) store(s, v);
    };

    /// <summary><paramref name="count"/> bytes stored as they are; all of them zero is the request form and stores nothing.</summary>
    private static ReadInto Bytes(int count, Action<SimulatorSettings, ReadOnlySpan<byte>> store) => (ref r, s) =>
    {
        var b = r.Bytes(count);
        if (r.Ok && b.ContainsAnyExcept((byte)0)) store(s, b);
    };
}
