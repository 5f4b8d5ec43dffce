using System.Globalization;
using System.Text.RegularExpressions;

namespace Orvex;

public sealed partial class ConfigManager
{
    private static readonly Regex UploadNameFilter = new("[^a-zA-Z0-9_.]+", RegexOptions.CultureInvariant);

    /// <summary>Neither without a simulator nor while leaving one.</summary>
    private bool Open => state is not (ConfigState.Initial or ConfigState.Disconnecting);

    private bool IdleOrRunning => state is ConfigState.Connected or ConfigState.Started;

    private bool SliderGuard => Open && sliderCallbackShouldBeTriggered;

    private DeviceType Model => device?.DeviceType ?? DeviceType.ORV1;

    private void Send(byte[] message) => tcpClient.BeginSend(message);

    // ---- limits and switches ----

    /// <summary>A limit slider moved: sends its value (all three tilt limits go together).</summary>
    public void LimitChanged(string slidertype)
    {
        if (!SliderGuard) return;
        // Only a name selects a slider: the parser would also take "3", " ROLL" or "ROLL, PITCH_F" for one.
        if (!Enum.TryParse<SliderType>(slidertype, ignoreCase: false, out var type) || Enum.GetName(type) != slidertype) type = SliderType.POWER;
        var rounded = (float)Math.Round((double)sliders[type].Value, 2, MidpointRounding.ToEven);
        switch (type)
        {
            case SliderType.POWER:
                Send(Commands.SET_MAX_POWER(GetPower()));
                break;
            case SliderType.ROLL or SliderType.PITCH_F or SliderType.PITCH_B:
                SetTiltLimits();
                break;
            case SliderType.LIMIT:
                Send(Commands.SET_YAW_LIMIT((int)rounded));
                break;
            case SliderType.RETURN:
                Send(Commands.SET_YAW_RETURN_LIMIT(rounded));
                break;
        }
        shouldSave = true;
    }

    public void SetTiltLimits() =>
        Send(Commands.SET_TILT_LIMITS((int)pitchBackSlider.Value, (int)pitchForwardSlider.Value, (int)rollLimitSlider.Value));

    public void ToggleYawLimit()
    {
        if (!Open) return;
        Send(Commands.SET_HAS_YAW_LIMIT(yawToggle.IsOn));
        ApplyYawLimitSwitch();
        shouldSave = true;
    }

    /// <summary>The yaw sliders accept input exactly when the yaw limit is on.</summary>
    private void ApplyYawLimitSwitch()
    {
        yawLimitSlider.Interactable = yawToggle.IsOn;
        yawReturnSlider.Interactable = yawToggle.IsOn;
    }

    public void ToggleBuzzer()
    {
        if (!SliderGuard) return;
        Send(Commands.SET_HAS_BUZZER(buzzerToggle.IsOn, (byte)Math.Clamp((int)vibrationLimitSlider.Value, 0, 255), Model));
        shouldSave = true;
    }

    public bool HasYawLimit() => yawToggle.IsOn;

    public int GetPower() => (int)maxPowerSlider.Value;

    /// <summary>Yaw limit, pitch forward, pitch backward, roll.</summary>
    public float[] GetLimits() => [yawLimitSlider.Value, pitchForwardSlider.Value, pitchBackSlider.Value, rollLimitSlider.Value];

    public void OnPlatformChecked(bool c)
    {
        Log.Info("Onplatform changed: " + c);
        pitchForwardSlider.MaxValue = c ? 35 : 12;
    }

    // ---- motion and maintenance ----

    public void Calibrate(bool allAxis)
    {
        if (Open) Send(Commands.CALIBRATE_MODE(allAxis ? (byte)1 : (byte)0));
    }

    public void AutoCalibrate()
    {
        if (Open) Send(Commands.CALIBRATE_MODE(2));
    }

    public void EmergencyStop()
    {
        if (state == ConfigState.Initial) return;
        Log.Info("Emergency Button Pressed");
        StopSequence(callbackTimeouts.startTimeout);
        StopSequence(callbackTimeouts.stopTimeout);
        callBacks.startSuccess = null;
        callBacks.startError = null;
        callBacks.stopSuccess = null;
        callBacks.stopError = null;
        // No answer will end a start or stop on its way: the next check-in answer sets the state, even unchanged.
        heartbeatManager?.ResetState();
        Send(Commands.STOP);
    }

    public void GetOrSetSimOffset(bool set, float yaw, float pitch, float roll)
    {
        if (IdleOrRunning) Send(Commands.GET_SIM_OFFSET(set, yaw, pitch, roll));
        if (set) shouldSave = true;
    }

    public void StartRocking()
    {
        if (state == ConfigState.Connected) Send(Commands.ROCKING(0, 0, 0));
    }

    public void RockingRequest()
    {
        if (IdleOrRunning) Send(Commands.ROCKING(2, 0, 0));
    }

    public void SetRocking(byte amp, byte time)
    {
        if (!IdleOrRunning) return;
        Send(Commands.ROCKING(1, amp, time));
        shouldSave = true;
    }

    public void ShutDownSimulator()
    {
        if (Open) Send(Commands.SHUT_DOWN(false));
    }

    public void RestartButtonPressed() =>
        DialogScript.Instance?.Show(LocaleDropdown.GetString("restartsim"), _ => RestartSimulator(), null, false);

    public void RestartSimulator()
    {
        if (!Open) return;
        Send(Commands.SHUT_DOWN(true));
        ScreenManager.ChangeScreen(ScreenType.discovery);
        Host.Single<ErrorScreen>()?.ShowInfo(LocaleDropdown.GetString("pleasewait"), LocaleDropdown.GetString("simrestarting"));
    }

    public void RepairIMU()
    {
        if (!Open || device == null) return;
        if (device.Version < 44)
        {
            Host.Single<ErrorScreen>()?.ShowWarning(Captions.Of("notsupported", "Not supported"), Captions.Of("notsupporteddevice", "Not supported by this device"));
            return;
        }
        DialogScript.Instance?.Show(LocaleDropdown.GetString("imupairrequest"), _ => Send(Commands.REPAIR_IMU()), null, false);
    }

    /// <summary>Asks the simulator to store its settings, only when something changed since the last save.</summary>
    public void SaveSettings()
    {
        if (!Open || !shouldSave) return;
        Log.Info("sending save");
        Send(Commands.SAVE_SETTINGS);
        shouldSave = false;
        saving.Visible = true;
        StartSequence(HideSavingLater());
    }

    private IEnumerable<Wait?> HideSavingLater()
    {
        yield return Wait.Seconds(1);
        saving.Visible = false;
    }

    public void SetDeviceName(string name) => Send(Commands.SET_DEVICE_NAME(name));

    public void GetSimulatorParameters()
    {
        if (Open) Send(Commands.GET_ALL_APP_PARAMS);
    }

    public void GetSystemInfo() => Send(Commands.GET_SYSTEM_INFO());

    public void GetSimulatorState() => Send(Commands.GET_SIMULATOR_STATE());

    public void GetWifiStrength() => Send(Commands.GET_WIFI_STRENGTH());

    public void SendCPUTempRequest() => Send(Commands.GET_TEMPS());

    public void GetSensorStatus() => Send(Commands.GET_SENSOR_STATUS);

    public void RegisterAsDebugger(bool enable)
    {
        Log.Info("registering debug: " + (enable ? "True" : "False"));
        Send(Commands.REGISTER_DEBUG(enable));
    }

    public void KickGame() =>
        DialogScript.Instance?.Show("Close connection to active game?", _ => Send(Commands.KICK_GAME), null, false);

    // ---- control modes ----

    public void GetControlModes()
    {
        if (!Open) return;
        Log.Info("Requesting PIDs..");
        Send(Commands.GET_MODES);
    }

    public void GetControlModeDetails(byte id)
    {
        if (Open) Send(Commands.GET_PID_PARAMS(id));
    }

    public void SetGameMode(byte id)
    {
        if (Open) Send(Commands.SET_GAME_MODE(id));
    }

    public void SetPIDParamsForControlMode(ControlMode mode)
    {
        if (!Open) return;
        Send(Commands.SET_PID_PARAMS(mode.id, mode.name, mode.yawP, mode.yawI, mode.yawD, mode.pitchP, mode.pitchI,
            mode.pitchD, mode.rollP, mode.rollI, mode.rollD, (byte)(mode.dOffset & 0xFF)));
    }

    public void SetNewControlMode(ControlMode mode)
    {
        if (!Open) return;
        Send(Commands.NEW_PID_PARAMS(mode.name, mode.yawP, mode.yawI, mode.yawD, mode.pitchP, mode.pitchI,
            mode.pitchD, mode.rollP, mode.rollI, mode.rollD, (byte)(mode.dOffset & 0xFF)));
    }

    public void DeleteControlMode(byte id)
    {
        if (Open) Send(Commands.DELETE_GAME_MODE(id));
    }

    // ---- setting groups ----

    public void SendLEDEffects(byte[] bytes)
    {
        Send(Commands.SET_LED_EFFECT(bytes));
        shouldSave = true;
    }

    public void SendParkingSettings(float yaw, float pitch, float roll, float time, bool autopark)
    {
        Log.Info("sending parking request");
        Send(Commands.PARKING_SETTING(yaw, pitch, roll, time, autopark, Model));
        shouldSave = true;
    }

    public void SendTractionControlSettings(byte minPWM, byte percent, byte offsetIncrease, byte offsetDecrease)
    {
        if (Model == DeviceType.ORV1) Send(Commands.TCS_SETTING(minPWM, percent, offsetIncrease, offsetDecrease));
        shouldSave = true;
    }

    public void SendIntervalSettings(byte telemetry, byte udp)
    {
        if (Model == DeviceType.ORV2) Send(Commands.INTERVAL_SETTING(telemetry, udp));
        shouldSave = true;
    }

    public void SendLagCompensationSettings(bool set, bool enable, int time, float distance)
    {
        if (Model == DeviceType.ORV2) Send(Commands.LAGCOMPENSATION_SETTING(set, enable, time, distance));
    }

    public void SendDriftCorrectionSettings(bool enabled, byte historySize, byte accuSize, byte strictness)
    {
        Send(Commands.DRIFTCORRECTION_SETTING(enabled, historySize, accuSize, strictness));
        shouldSave = true;
    }

    public void ArcadeButtonsRequest() => Send(Commands.BUTTON_FEATURES(ButtonFeatureMode.REQUEST, false, 0, 0, 0, 0));

    public void SetArcadeButtons(bool allowDisable, byte red, byte green, int weightTreshold, float weightScaler)
    {
        Send(Commands.BUTTON_FEATURES(ButtonFeatureMode.SET, allowDisable, red, green, weightTreshold, weightScaler));
        shouldSave = true;
    }

    public void SendSmartplugIP(bool set, SmartplugType on, string ip) => Send(Commands.SMARTPLUG(set, on, ip, Model));

    // ---- telemetry ----

    public void SendTelemetryUpload()
    {
        if (state == ConfigState.Started)
        {
            Host.Single<ErrorScreen>()?.ShowWarning(LocaleDropdown.GetString("devicestarted"), LocaleDropdown.GetString("pleasestopdevice"));
            return;
        }
        DialogScript.Instance?.Show(LocaleDropdown.GetString("telemetryupload"), text =>
        {
            Send(Commands.TELEMETRY_UPLOAD(CleanUploadName(text)));
            FullscreenLoad.Show(LocaleDropdown.GetString("uploadingtelemetry"), 30);
        }, null, true);
    }

    /// <summary>The name rule of uploads: letters, digits, "_" and "." only.</summary>
    public static string CleanUploadName(string text) => UploadNameFilter.Replace(text ?? "", "");

    public void TelemetryRequest(byte page) => Send(Commands.TELEMETRY_REQUEST(page));

    public void TelemetryAutosave(bool on)
    {
        Send(Commands.TELEMETRY_AUTOSAVE(on));
        shouldSave = true;
    }

    /// <summary>Raised when the user asks to open the telemetry manager after a manual save.</summary>
    public event Action? openTelemetryManager;

    public void TelemetryManualsave()
    {
        Send(Commands.TELEMETRY_MANUALSAVE());
        DialogScript.Instance?.Show(LocaleDropdown.GetString("opentmanager"), _ => openTelemetryManager?.Invoke(), null, false);
    }

    public void TelemetryCommand(string? file, TelemetryCommandEnum cmd) => Send(Commands.TELEMETRY_CMD(cmd, file));

    public void TelemetryUpload(string? file, string? msg) => Send(Commands.TELEMETRY_UPLOAD(file, msg));

    public void TelemetryDeleteAll() => Send(Commands.TELEMETRY_CMD(TelemetryCommandEnum.Clear));

    // ---- the host platform ----

    private ISystemShell? Shell => Host.Single<ISystemShell>();

    public void OpenWebDebugger()
    {
        if (device != null) Shell?.OpenUrl(string.Format(CultureInfo.InvariantCulture, "http://{0}:8080", device.IPAddress));
    }

    /// <summary>Starts the desktop game engine named in its path file, telling it which simulator to use.</summary>
    public void OpenGameEngine()
    {
        try
        {
            var appData = Host.Single<IPlatformPaths>()?.ApplicationData
                          ?? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            var pathFile = Path.Combine(appData, "Orvex_GameEngine", "EXECUTABLE_PATH");
            var program = File.ReadLines(pathFile).First().Trim();
            if (program.Length == 0 || device == null || Shell == null) throw new InvalidOperationException("nothing to start");
            // The name comes from the network: it travels as one argument, never through a shell.
            Shell.StartProgram(program, ["-name", device.Name, "-ip", device.IPAddress.ToString()]);
        }
        catch (Exception e)
        {
            Log.Error("Could not start the game engine: " + e.Message);
            Host.Single<ErrorScreen>()?.ShowError(LocaleDropdown.GetString("error"), LocaleDropdown.GetString("cantfindge"));
        }
    }

    public void StartActivity(string activity) => Shell?.StartActivity(activity);

    public void RestartApplication()
    {
        udpClient?.StopListening();
        tcpClient.CloseConnection();
        StartSequence(ReloadLater());
    }

    private IEnumerable<Wait?> ReloadLater()
    {
        yield return Wait.Seconds(0.1);
        Host.Single<ISceneReloader>()?.ReloadScene();
    }

    /// <summary>Forgets the stored screen layout; the next start asks again.</summary>
    public void ResetLayout() => LayoutSelector.ForgetLayout(Host.Prefs);
}
