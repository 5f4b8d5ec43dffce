using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Orvex;

public sealed partial class ConfigManager
{
    private static readonly Regex MacPattern = new("MAC address: ([^;]*)", RegexOptions.CultureInvariant);
    private static readonly Regex UniboardPattern = new("Uniboard sw: ([0-9]+),([0-9]+)", RegexOptions.CultureInvariant);

    /// <summary>
    /// One message of the simulator: identifier at 0, payload after it, no length byte. A row whose length
    /// condition fails is ignored; a message too short for the offsets its row reads is logged and dropped.
    /// </summary>
    public void HandleReceivedTCPCommand(byte[] data)
    {
        if (data.Length == 0) return;
        var n = data.Length;
        switch (data[0])
        {
            case CommandIds.SET_POWER when n == 5:
                var power = ReadInt(data, 1);
                maxPowerText.Text = power.ToString("00", CultureInfo.InvariantCulture);
                Suppressed(() => maxPowerSlider.Value = power);
                break;
            case CommandIds.CHECK_IN_ANS_APP:
                StopSequence(callbackTimeouts.connectingTimeout);
                CheckInMessage(data);
                break;
            case CommandIds.SET_TILT_LIMITS when n == 13:
                TiltLimitsAnswer(ReadInt(data, 1), ReadInt(data, 5), ReadInt(data, 9));
                break;
            case (byte)CommandIds.SET_NAME:
                var name = Ascii(data, 1, n - 1);
                Log.Info("Name changed to " + name);
                FullscreenLoad.Hide();
                if (renameShouldDisconnect()) Disconnect();
                break;
            case CommandIds.SET_HAS_BUZZER when n >= 2:
                BuzzerAnswer(data);
                break;
            case CommandIds.SET_HAS_YAW_LIMIT when n == 2:
                SetSwitchFromDevice(yawToggle, data[1] != 0);
                ApplyYawLimitSwitch();
                break;
            case CommandIds.SET_YAW_RETURN_LIMIT when n == 5:
                var r = ReadFloat(data, 1);
                yawReturnText.Text = string.Format(CultureInfo.InvariantCulture, "{0:0}%", r / yawReturnSlider.MaxValue * 100);
                Suppressed(() => yawReturnSlider.Value = r);
                break;
            case CommandIds.SET_YAW_LIMIT when n == 5:
                var y = ReadInt(data, 1);
                yawLimitText.Text = y.ToString(CultureInfo.InvariantCulture);
                Log.Info("Yaw limit set: " + y);
                Suppressed(() => yawLimitSlider.Value = y);
                break;
            case CommandIds.SET_GAME_MODE when n >= 2:
                controllerScript?.SetCurrentMode(data[1]);
                break;
            case CommandIds.START:
                StartAnswer();
                break;
            case CommandIds.STOP:
                StopAnswer();
                break;
            case CommandIds.EXIT:
                ExitAnswer();
                break;
            case CommandIds.ERROR when n >= 2:
                ErrorAnswer(data[1], GoodStringFromBytes(data, 2, n - 2));
                break;
            case CommandIds.SET_LED_EFFECTS:
                Log.Info("SET_LED_EFFECTS");
                ledScript?.Changed(data);
                break;
            case CommandIds.SYSTEM_INFO:
                SystemInfoAnswer(Ascii(data, 1, n - 1));
                break;
            case CommandIds.TCS_SETTING when n >= 5:
                Log.Info("got TCS settings");
                tractionControl?.GotSetting(data[1], data[2], data[3], data[4]);
                break;
            case CommandIds.PARKING_SETTING:
                if (!Needs(data, 17)) break;
                Log.Info("got parking settings");
                parkingWindow?.GotSetting(ReadFloat(data, 1), ReadFloat(data, 5), ReadFloat(data, 9), ReadFloat(data, 13), n >= 18 && data[17] != 0);
                break;
            case CommandIds.TELEMETRY_UPLOAD when n >= 2:
                telemetryMgr?.GotTelemetryList(data[1] == 1, Ascii(data, 2, n - 2));
                FullscreenLoad.Hide();
                break;
            case CommandIds.DRIFTCORRECTION_CMD when n >= 5:
                driftWindow?.GotSetting(data[1] == 1, data[2], data[3], data[4]);
                break;
            case CommandIds.SMARTPLUG_CMD when device?.DeviceType == DeviceType.ORV2:
                SmartplugAnswer(data);
                break;
            case CommandIds.REPAIR_IMU_CMD when n >= 2:
                Log.Info("Repair IMU response: " + data[1]);
                if (data[1] == 0)
                    Host.Single<ErrorScreen>()?.ShowWarning("Not supported", "Not supported by this device. Please use the hardware switch near the backside swivel wheel");
                break;
            case CommandIds.GET_TEMPS:
                tempManager?.HandleTempCommand(data);
                break;
            case CommandIds.GET_SIM_STATE:
                if (!Needs(data, 2)) break;
                SimulatorStateAnswer(Ascii(data, 2, n - 2));
                break;
            case CommandIds.GET_SIM_OFFSET:
                if (!Needs(data, 13) || device == null) break;
                device.simoffset = new Vector3(ReadFloat(data, 1), ReadFloat(data, 5), ReadFloat(data, 9));
                break;
            case CommandIds.SET_INTERVALS when n >= 3:
                intervalControl?.GotSetting(data[1], data[2]);
                break;
            case CommandIds.GET_WIFI_STRENGTH:
                if (!Needs(data, 2)) break;
                var wifi = Ascii(data, 2, n - 2).Split(';');
                if (wifi.Length >= 3) StatusBar.Instance()?.WifiSignal(data[1], wifi[0], wifi[1], wifi[2]);
                break;
            case CommandIds.GET_SENSOR_STATUS:
                sensorScreen?.GotSensorStats(Ascii(data, 1, n - 1));
                break;
            case CommandIds.NOTIFICATION:
                if (!Needs(data, 2)) break;
                Host.Single<ErrorScreen>()?.Show((MessageType)data[1], "", LocaleDropdown.GetString(Ascii(data, 2, n - 2)));
                FullscreenLoad.Hide();
                break;
            case CommandIds.GET_MODES_ANS when controllerModesDelegate != null:
                var list = new List<ControlModeListItem>();
                for (var i = 1; i < n; i += 16) list.Add(new ControlModeListItem(data[i], GoodStringFromBytes(data, i + 1, 15)));
                controllerModesDelegate.SetCurrentModes(list);
                break;
            case CommandIds.ROCKING when n >= 3:
                rockingControl?.GotSetting(data[1], data[2]);
                break;
            case CommandIds.LAGCOMPENSATION when n >= 2:
                if (!Needs(data, 10)) break;
                lagCompControl?.GotSetting(data[1] != 0, ReadInt(data, 2), ReadFloat(data, 6));
                break;
            case CommandIds.BUTTON_FEATURES when n >= 4:
                if (!Needs(data, 12)) break;
                arcadeWindow?.GotRequest(data[1] == 1, data[2], data[3], ReadInt(data, 4), ReadFloat(data, 8));
                break;
            case CommandIds.SET_PID_PARAMS when n == 57:
                var mode = new ControlMode(data[1], GoodStringFromBytes(data, 2, 15),
                    ReadFloat(data, 17), ReadFloat(data, 21), ReadFloat(data, 25),
                    ReadFloat(data, 29), ReadFloat(data, 33), ReadFloat(data, 37),
                    ReadFloat(data, 41), ReadFloat(data, 45), ReadFloat(data, 49), ReadInt(data, 53));
                controllerModesDelegate?.ControlModeDetails(mode);
                break;
        }
    }

    /// <summary>
    /// ASCII text from <paramref name="startIndex"/>, stopping before the first 0x00 or after <paramref name="length"/>
    /// bytes; never reads past the end of <paramref name="data"/>.
    /// </summary>
    public static string GoodStringFromBytes(byte[] data, int startIndex, int length)
    {
        if (length <= 0 || startIndex < 0 || startIndex >= data.Length) return "";
        var span = data.AsSpan(startIndex, Math.Min(length, data.Length - startIndex));
        var zero = span.IndexOf((byte)0);
        return Encoding.ASCII.GetString(zero < 0 ? span : span[..zero]);
    }

    // ---- the check-in answer ----

    public void CheckInMessage(byte[] data)
    {
        var text = Ascii(data, 1, data.Length - 1);
        var fields = text.Split(';');
        switch (state)
        {
            case ConfigState.Initial:
                return;
            case ConfigState.Connecting:
                FirstCheckIn(text, fields);
                return;
            default:
                if (fields.Length < 5)
                {
                    Log.Error("Check-in answer with " + fields.Length + " fields dropped: " + text);
                    return;
                }
                heartbeatManager?.GotHeartbeat(fields[0] == "RESERVED", fields[3], fields[4]);
                emergencyScreen?.GotSensorStats(deviceState);
                return;
        }
    }

    private void FirstCheckIn(string text, string[] fields)
    {
        if (device == null) return;
        Log.Info("First CheckIn :" + text);
        udpClient?.SetRemoteEndPoint(device.IPAddress, device.UDPPort);
        // The model is settled before the state says connected: the feedback parser, on the UDP thread, reads
        // the model as soon as the session is connected, and must never see the first model's default in between.
        device.DeviceType = fields.Length > 5
            ? fields[5] switch
            {
                "ZAVOVUDAD2" => DeviceType.ORV2,
                "ZAVOVUDAD_EMU" => DeviceType.EMU,
                _ => DeviceType.ORV1,
            }
            : DeviceType.ORV1;
        device.Dofs = DOFs.DOF_3;
        // Warnings of the simulator before this one would stand for this one: its own answers switch them on again.
        NotifyIcons.Instance?.HideAll();
        SetState(ConfigState.Connected);
        if (fields.Length > 1 && int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var version))
            device.Version = version;
        else
            Log.Error("Check-in answer without a version number: " + text);
        versionNumberText.Text = "RPI ver. " + device.Version;
        closeGame.Visible = device.Version > 43;
        orvex?.SetDeviceType(device.DeviceType);
        foreach (var receiver in OnConnectReceivers.ToArray()) receiver();

        var success = callBacks.connectingSuccess;
        callBacks.connectingSuccess = null;
        callBacks.connectingError = null;
        success?.Invoke();

        switch (device.DeviceType)
        {
            case DeviceType.ORV1:
                DeviceCheckedIn = true;
                rollLimitSlider.MaxValue = 35;
                pitchForwardSlider.MaxValue = 35;
                pitchBackSlider.MaxValue = 35;
                break;
            case DeviceType.ORV2:
                rollLimitSlider.MaxValue = 20;
                pitchForwardSlider.MaxValue = 15;
                pitchBackSlider.MaxValue = 55;
                break;
        }
        StartSequence(SendHeartBeat());
        Log.Info("Sending systeminfo request..");
        StartSequence(GetSystemInfos());
    }

    // ---- answers with more to them ----

    private void TiltLimitsAnswer(int a, int b, int c)
    {
        pitchBackwardLimitText.Text = a.ToString("00", CultureInfo.InvariantCulture);
        pitchForwardLimitText.Text = b.ToString("00", CultureInfo.InvariantCulture);
        rollLimitText.Text = c.ToString("00", CultureInfo.InvariantCulture);
        Suppressed(() =>
        {
            pitchBackSlider.Value = a;
            pitchForwardSlider.Value = b;
            rollLimitSlider.Value = c;
        });
        Log.Info("Tilt limit set: " + b + " " + a + " " + c);
        if (positionCircles != null)
        {
            var m = Math.Max(a, Math.Max(b, c));
            positionCircles.tiltMaxLimit = m == 0 ? 35 : m;
        }
    }

    private void BuzzerAnswer(byte[] data)
    {
        var on = data[1] != 0;
        SetSwitchFromDevice(buzzerToggle, on);
        vibrationDisabledWarningOnSlider.Visible = !on;
        if (device?.DeviceType == DeviceType.ORV2 && data.Length >= 3)
        {
            var v = data[2];
            Suppressed(() => vibrationLimitSlider.Value = v);
            vibrationLimitText.Text = v == 0 ? "∞" : v.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void ErrorAnswer(byte level, string text)
    {
        Log.Info("GOT ERROR TCP COMMAND: " + level + "   " + text);
        var screen = Host.Single<ErrorScreen>();
        switch (level)
        {
            case 2:
                screen?.ShowError("ERROR", text);
                break;
            case 1:
                screen?.ShowWarning("WARNING", text);
                break;
            case 0:
                screen?.ShowInfo("INFO", text);
                break;
        }
    }

    private void SystemInfoAnswer(string text)
    {
        Log.Info("Got system info " + text);
        var sb = new StringBuilder();
        foreach (var field in text.Split(';')) sb.Append(field).Append('\n');
        systemInfoText.Text = sb.ToString();
        var mac = MacPattern.Match(text);
        macAddr.Text = "MAC: " + (mac.Success ? mac.Groups[1].Value : "");
        var uni = UniboardPattern.Match(text);
        if (uni.Success
            && int.TryParse(uni.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var major)
            && int.TryParse(uni.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var minor))
        {
            uniVer[0] = major;
            uniVer[1] = minor;
        }
    }

    private void SimulatorStateAnswer(string text)
    {
        DeviceCheckedIn = true;
        var fields = text.Split(';');
        if (device != null)
        {
            device.Dofs = EnumExtensions.ParseDOFString(fields.Length > 1 ? fields[1] : "");
            if (fields.Length >= 4)
            {
                if (bool.TryParse(fields[3].Trim(), out var occupied)) device.Occupied = occupied;
                else Log.Error("Simulator state with an in-use field that is neither true nor false: " + fields[3]);
            }
            orvex?.setDOF(device.Dofs);
        }
        NotifyIcons.Instance?.UniStatus(fields.Length > 2 && fields[2].Length > 0);
    }

    private void SmartplugAnswer(byte[] data)
    {
        if (!Needs(data, 3)) return;
        // The address is the count byte's worth of characters after it. The count byte itself is not part of the
        // text: as a character it would show as garbage in front of most addresses.
        int count = data[2];
        var available = data.Length - 3;
        if (count > available) Log.Error("Smart plug answer counts " + count + " characters, " + available + " arrived");
        smartplugWindow?.SmartplugData((SmartplugType)data[1], Ascii(data, 3, Math.Min(count, available)));
    }

    // ---- helpers ----

    private void Suppressed(Action move)
    {
        sliderCallbackShouldBeTriggered = false;
        try
        {
            move();
        }
        finally
        {
            sliderCallbackShouldBeTriggered = true;
        }
    }

    /// <summary>A switch moved by the simulator's answer; it is not sent back.</summary>
    private static void SetSwitchFromDevice(Toggle toggle, bool on) => toggle.SetIsOnWithoutNotify(on);

    private static bool Needs(byte[] data, int length)
    {
        if (data.Length >= length) return true;
        Log.Error("Message " + data[0] + " dropped: needs " + length + " bytes, has " + data.Length);
        return false;
    }

    private static int ReadInt(byte[] data, int offset) => BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(offset, 4));

    private static float ReadFloat(byte[] data, int offset) => BinaryPrimitives.ReadSingleBigEndian(data.AsSpan(offset, 4));

    private static string Ascii(byte[] data, int offset, int count) =>
        count <= 0 || offset >= data.Length ? "" : Encoding.ASCII.GetString(data, offset, Math.Min(count, data.Length - offset));
}
