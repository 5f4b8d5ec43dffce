using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Orvex;

public sealed partial class ConfigManager
{
    private static readonly Regex MacPattern = new("MAC address: ([^;]*)", RegexOptions.CultureInvariant);
    private static readonly Regex UniboardPattern = new("Uniboard sw: ([0-9]+),([0-9]+)", RegexOptions.CultureInvariant);
    private static readonly Regex NamePattern = new("(?:^|;)Name: ([^;]*)", RegexOptions.CultureInvariant);

    // Kinds of the lines a simulator can make the session write as often as it sends: each is written at most once
    // per window of PeerLines, with the count of the ones held back, and its text from the wire is escaped.
    private const int DROPPED_LINE = 0, CHECK_IN_LINE = 1, NAME_LINE = 2, ERROR_LINE = 3, SYSTEM_INFO_LINE = 4, SMARTPLUG_LINE = 5,
        REPAIR_IMU_LINE = 6, STATE_LINE = 7, NAMED_LINE = 8, NOTIFICATION_LINE = 9, TILT_LINE = 10, YAW_LINE = 11, LED_LINE = 12,
        TCS_LINE = 13, PARKING_LINE = 14, PEER_LINE_KINDS = 15;

    /// <summary>The rate limit of the session's lines a simulator can trigger; tests give one on a time of their own.</summary>
    public DropLog PeerLines { get; set; } = new(kinds: PEER_LINE_KINDS);

    /// <summary>
    /// One message of the simulator: identifier at 0, payload after it, no length byte. A row whose length
    /// condition fails is ignored. A message too short for the layout its row reads is left alone by the row's
    /// method (it checks the layout before it acts) and is logged and dropped in this one place.
    /// </summary>
    public void HandleReceivedTCPCommand(byte[] data)
    {
        if (data.Length == 0) return;
        var m = new MessageReader(data);
        var n = data.Length;
        switch (m.Id)
        {
            case CommandIds.SET_POWER when n == 5:
                PowerAnswer(m.Int32());
                break;
            case CommandIds.CHECK_IN_ANS_APP:
                StopSequence(callbackTimeouts.connectingTimeout);
                CheckInMessage(data);
                break;
            case CommandIds.SET_TILT_LIMITS when n == 13:
                TiltLimitsAnswer(m.Int32(), m.Int32(), m.Int32());
                break;
            case (byte)CommandIds.SET_NAME:
                NameAnswer(m.Rest());
                break;
            case CommandIds.SET_HAS_BUZZER when n >= 2:
                BuzzerAnswer(ref m);
                break;
            case CommandIds.SET_HAS_YAW_LIMIT when n == 2:
                SetSwitchFromDevice(yawToggle, m.Flag());
                ApplyYawLimitSwitch();
                break;
            case CommandIds.SET_YAW_RETURN_LIMIT when n == 5:
                YawReturnAnswer(m.Single());
                break;
            case CommandIds.SET_YAW_LIMIT when n == 5:
                YawLimitAnswer(m.Int32());
                break;
            case CommandIds.SET_GAME_MODE when n >= 2:
                controllerScript?.SetCurrentMode(m.Byte());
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
                ErrorAnswer(ref m);
                break;
            case CommandIds.SET_LED_EFFECTS:
                PeerLines.Info(LED_LINE, 0, static _ => "SET_LED_EFFECTS");
                ledScript?.Changed(data);
                break;
            case CommandIds.SYSTEM_INFO:
                SystemInfoAnswer(m.Rest());
                break;
            case CommandIds.TCS_SETTING when n >= 5:
                PeerLines.Info(TCS_LINE, 0, static _ => "got TCS settings");
                tractionControl?.GotSetting(m.Byte(), m.Byte(), m.Byte(), m.Byte());
                break;
            case CommandIds.PARKING_SETTING:
                ParkingAnswer(ref m);
                break;
            case CommandIds.TELEMETRY_UPLOAD when n >= 2:
                telemetryMgr?.GotTelemetryList(m.Byte() == 1, m.Rest());
                FullscreenLoad.Hide();
                break;
            case CommandIds.DRIFTCORRECTION_CMD when n >= 5:
                driftWindow?.GotSetting(m.Byte() == 1, m.Byte(), m.Byte(), m.Byte());
                break;
            case CommandIds.SMARTPLUG_CMD when device?.DeviceType == DeviceType.ORV2:
                SmartplugAnswer(ref m);
                break;
            case CommandIds.REPAIR_IMU_CMD when n >= 2:
                RepairImuAnswer(m.Byte());
                break;
            case CommandIds.GET_TEMPS:
                tempManager?.HandleTempCommand(data);
                break;
            case CommandIds.GET_SIM_STATE:
                SimulatorStateAnswer(ref m);
                break;
            case CommandIds.GET_SIM_OFFSET:
                SimulatorOffsetAnswer(ref m);
                break;
            case CommandIds.SET_INTERVALS when n >= 3:
                intervalControl?.GotSetting(m.Byte(), m.Byte());
                break;
            case CommandIds.GET_WIFI_STRENGTH:
                WifiAnswer(ref m);
                break;
            case CommandIds.GET_SENSOR_STATUS:
                sensorScreen?.GotSensorStats(m.Rest());
                break;
            case CommandIds.NOTIFICATION:
                NotificationAnswer(ref m);
                break;
            case CommandIds.GET_MODES_ANS when controllerModesDelegate != null:
                ModesAnswer(ref m, controllerModesDelegate);
                break;
            case CommandIds.ROCKING when n >= 3:
                rockingControl?.GotSetting(m.Byte(), m.Byte());
                break;
            case CommandIds.LAGCOMPENSATION when n >= 2:
                if (m.Need(10)) lagCompControl?.GotSetting(m.Flag(), m.Int32(), m.Single());
                break;
            case CommandIds.BUTTON_FEATURES when n >= 4:
                if (m.Need(12)) arcadeWindow?.GotRequest(m.Byte() == 1, m.Byte(), m.Byte(), m.Int32(), m.Single());
                break;
            case CommandIds.SET_PID_PARAMS when n == 57:
                PidAnswer(ref m);
                break;
        }
        if (m.Failed) PeerLines.Error(DROPPED_LINE, m.Failure, static f => "Message dropped: " + f);
    }

    /// <summary>
    /// ASCII text from <paramref name="startIndex"/>, stopping before the first 0x00 or after <paramref name="length"/>
    /// bytes; never reads past the end of <paramref name="data"/>.
    /// </summary>
    public static string GoodStringFromBytes(byte[] data, int startIndex, int length) =>
        startIndex < 0 ? "" : new MessageReader(data, startIndex).Text(length);

    // ---- the check-in answer ----

    public void CheckInMessage(byte[] data)
    {
        var text = new MessageReader(data).Rest();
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
                    PeerLines.Error(CHECK_IN_LINE, (fields.Length, text), static a => "Check-in answer with " + a.Length + " fields dropped: " + LogText.Of(a.text));
                    return;
                }
                var inGame = fields[0] == "RESERVED";
                ShowGame(inGame);
                heartbeatManager?.GotHeartbeat(inGame, fields[3], fields[4]);
                emergencyScreen?.GotSensorStats(deviceState);
                return;
        }
    }

    private void FirstCheckIn(string text, string[] fields)
    {
        if (device == null) return;
        Log.Info("First CheckIn :" + LogText.Of(text)); // once per connection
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
            Log.Error("Check-in answer without a version number: " + LogText.Of(text)); // once per connection
        ShowVersion();
        ShowGame(fields[0] == "RESERVED");
        orvex?.SetDeviceType(device.DeviceType);
        ShowConnectedSimulator();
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
        StartSessionSequences();
    }

    // ---- answers with more to them ----

    private void PowerAnswer(int power)
    {
        maxPowerText.Text = power.ToString("00", CultureInfo.InvariantCulture);
        Suppressed(() => maxPowerSlider.Value = power);
    }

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
        PeerLines.Info(TILT_LINE, (a, b, c), static t => "Tilt limit set: " + t.b + " " + t.a + " " + t.c);
        if (positionCircles != null)
        {
            var m = Math.Max(a, Math.Max(b, c));
            positionCircles.tiltMaxLimit = m == 0 ? 35 : m;
        }
    }

    private void NameAnswer(string name)
    {
        PeerLines.Info(NAME_LINE, name, static n => "Name changed to " + LogText.Of(n));
        // The answer carries the name the simulator now has, the new one or, when it refused it, the old one.
        NameFromSimulator(name);
        FullscreenLoad.Hide();
        if (renameShouldDisconnect()) Disconnect();
    }

    private void BuzzerAnswer(ref MessageReader m)
    {
        var on = m.Flag();
        SetSwitchFromDevice(buzzerToggle, on);
        vibrationDisabledWarningOnSlider.Visible = !on;
        if (device?.DeviceType == DeviceType.ORV2 && m.Remaining > 0)
        {
            var v = m.Byte();
            Suppressed(() => vibrationLimitSlider.Value = v);
            vibrationLimitText.Text = v == 0 ? "∞" : v.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void YawReturnAnswer(float r)
    {
        yawReturnText.Text = string.Format(CultureInfo.InvariantCulture, "{0:0}%", r / yawReturnSlider.MaxValue * 100);
        Suppressed(() => yawReturnSlider.Value = r);
    }

    private void YawLimitAnswer(int y)
    {
        yawLimitText.Text = y.ToString(CultureInfo.InvariantCulture);
        PeerLines.Info(YAW_LINE, y, static v => "Yaw limit set: " + v);
        Suppressed(() => yawLimitSlider.Value = y);
    }

    private void ErrorAnswer(ref MessageReader m)
    {
        var level = m.Byte();
        var text = m.Text(m.Remaining);
        PeerLines.Info(ERROR_LINE, (level, text), static e => "GOT ERROR TCP COMMAND: " + e.level + "   " + LogText.Of(e.text));
        var screen = Host.Single<ErrorScreen>();
        switch (level)
        {
            case 2:
                screen?.ShowError(Captions.Of("peererror", "ERROR"), text);
                break;
            case 1:
                screen?.ShowWarning(Captions.Of("peerwarning", "WARNING"), text);
                break;
            case 0:
                screen?.ShowInfo(Captions.Of("peerinfo", "INFO"), text);
                break;
        }
    }

    private void SystemInfoAnswer(string text)
    {
        PeerLines.Info(SYSTEM_INFO_LINE, text, static t => "Got system info " + LogText.Of(t));
        var sb = new StringBuilder();
        foreach (var field in text.Split(';')) sb.Append(field).Append('\n');
        systemInfoText.Text = sb.ToString();
        var mac = MacPattern.Match(text);
        shownMac = mac.Success ? mac.Groups[1].Value : "";
        ShowMac();
        var name = NamePattern.Match(text);
        if (name.Success) NameFromSimulator(name.Groups[1].Value);
        var uni = UniboardPattern.Match(text);
        if (uni.Success
            && int.TryParse(uni.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var major)
            && int.TryParse(uni.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var minor))
        {
            uniVer[0] = major;
            uniVer[1] = minor;
        }
    }

    private void ParkingAnswer(ref MessageReader m)
    {
        if (!m.Need(17)) return;
        PeerLines.Info(PARKING_LINE, 0, static _ => "got parking settings");
        // The autobrake byte came later: a message without it means off.
        parkingWindow?.GotSetting(m.Single(), m.Single(), m.Single(), m.Single(), m.Remaining > 0 && m.Flag());
    }

    private void SmartplugAnswer(ref MessageReader m)
    {
        if (!m.Need(3)) return;
        var type = (SmartplugType)m.Byte();
        // The address is the count byte's worth of characters after it. The count byte itself is not part of the
        // text: as a character it would show as garbage in front of most addresses.
        int count = m.Byte();
        if (count > m.Remaining)
            PeerLines.Error(SMARTPLUG_LINE, (count, m.Remaining), static c => "Smart plug answer counts " + c.count + " characters, " + c.Remaining + " arrived");
        smartplugWindow?.SmartplugData(type, m.Ascii(count));
    }

    private void RepairImuAnswer(byte done)
    {
        PeerLines.Info(REPAIR_IMU_LINE, done, static d => "Repair IMU response: " + d);
        if (done == 0)
            Host.Single<ErrorScreen>()?.ShowWarning(Captions.Of("notsupported", "Not supported"),
                Captions.Of("notsupportedimu", "Not supported by this device. Please use the hardware switch near the backside swivel wheel"));
    }

    private void SimulatorStateAnswer(ref MessageReader m)
    {
        if (!m.Need(2)) return;
        // Byte 1 carries nothing the app uses; the state is the text after it.
        m.Skip(1);
        DeviceCheckedIn = true;
        var fields = m.Rest().Split(';');
        if (device != null)
        {
            device.Dofs = EnumExtensions.ParseDOFString(fields.Length > 1 ? fields[1] : "");
            if (fields.Length >= 4)
            {
                if (bool.TryParse(fields[3].Trim(), out var occupied)) device.Occupied = occupied;
                else PeerLines.Error(STATE_LINE, fields[3], static f => "Simulator state with an in-use field that is neither true nor false: " + LogText.Of(f));
            }
            orvex?.setDOF(device.Dofs);
        }
        NotifyIcons.Instance?.UniStatus(fields.Length > 2 && fields[2].Length > 0);
    }

    private void SimulatorOffsetAnswer(ref MessageReader m)
    {
        if (m.Need(13) && device != null) device.simoffset = new Vector3(m.Single(), m.Single(), m.Single());
    }

    private static void WifiAnswer(ref MessageReader m)
    {
        if (!m.Need(2)) return;
        var signal = m.Byte();
        var wifi = m.Rest().Split(';');
        if (wifi.Length >= 3) StatusBar.Instance()?.WifiSignal(signal, wifi[0], wifi[1], wifi[2]);
    }

    private void NotificationAnswer(ref MessageReader m)
    {
        if (!m.Need(2)) return;
        var type = (MessageType)m.Byte();
        var key = m.Rest();
        if (!LocaleDropdown.TryGetString(key, out var text))
            PeerLines.Error(NOTIFICATION_LINE, key, static k => "Notification with a text the app does not know: \"" + LogText.Of(k) + "\"");
        Host.Single<ErrorScreen>()?.ShowNotice(type, key, text);
        FullscreenLoad.Hide();
    }

    /// <summary>Entries of an identifier byte and a 15-byte name; a last entry cut short keeps what arrived of it.</summary>
    private static void ModesAnswer(ref MessageReader m, ControllerModesDelegate receiver)
    {
        var list = new List<ControlModeListItem>();
        while (m.Remaining > 0) list.Add(new ControlModeListItem(m.Byte(), m.Text(15)));
        receiver.SetCurrentModes(list);
    }

    private void PidAnswer(ref MessageReader m)
    {
        var mode = new ControlMode(m.Byte(), m.Text(15),
            m.Single(), m.Single(), m.Single(),
            m.Single(), m.Single(), m.Single(),
            m.Single(), m.Single(), m.Single(), m.Int32());
        controllerModesDelegate?.ControlModeDetails(mode);
    }

    // ---- which simulator, and whether a game holds it ----

    /// <summary>"Close game" is offered exactly while a game holds a simulator whose software can close it.</summary>
    private void ShowGame(bool inGame) => closeGame.Visible = inGame && device?.Version > 43;

    /// <summary>The session takes the name the simulator gives itself; the record it connected with may only have guessed.</summary>
    private void NameFromSimulator(string name)
    {
        name = name.Trim();
        if (device == null || name.Length == 0 || name == device.Name) return;
        PeerLines.Info(NAMED_LINE, (device.IPAddress, name), static n => "The simulator at " + n.IPAddress + " is named \"" + LogText.Of(n.name) + "\"");
        device.name = name;
        ShowConnectedSimulator();
    }

    private string shownMac = "";

    private void ShowVersion()
    {
        if (device != null) versionNumberText.Text = ExtrasText.Get("mainversion", "RPI ver. {0}").Replace("{0}", device.Version.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowMac()
    {
        macAddr.Text = ExtrasText.Get("mainmac", "MAC: {0}").Replace("{0}", shownMac);
    }

    /// <summary>The captions this session put on the main screen, in the language just chosen.</summary>
    private void Recaption()
    {
        ShowVersion();
        if (macAddr.Text.Length > 0) ShowMac();
        ShowConnectedSimulator();
    }

    private void ShowConnectedSimulator()
    {
        if (device == null || state is ConfigState.Initial or ConfigState.Connecting) return;
        var named = device.Name.Length > 0 ? RichText.Plain(device.Name) + " (" + device.IPAddress + ")" : device.IPAddress.ToString();
        connectedSimulator.Text = LocaleDropdown.GetString("connectedto") + " " + named;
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
}
