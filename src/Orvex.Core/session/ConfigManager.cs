using System.Globalization;
using System.Net;

namespace Orvex;

/// <summary>
/// The session with one simulator: connects, checks in, keeps the session state, starts, stops and disconnects,
/// guards every request that expects an answer with a 5 s time-out, sends the heartbeat check-in, and routes
/// every message of the simulator to the panel that shows it. Main thread only, except
/// <see cref="DidRecieveUDPMessage"/>, which runs on the UDP thread.
/// </summary>
public sealed partial class ConfigManager : Component, OrvTCPClientDelegate, OrvUDPClientDelegate,
    OrvTCPClientConnectFailures, IDeviceModelSource, ITcpMessageHandler
{
    public const int DEFAULT_UDP_LISTENING_PORT = 28067;
    public const string UDP_LISTENING_PORT_KEY = "UDP_LISTENING_PORT";
    public const double RESPONSE_TIMEOUT = 5;
    public const string COMMAND_TIMEOUT = "Command timeout";

    /// <summary>Pending callbacks of the requests that expect an answer.</summary>
    public sealed class CallBacks
    {
        public Action? connectingSuccess, startSuccess, stopSuccess, exitSuccess;
        public Action<string>? connectingError, startError, stopError, exitError;
    }

    /// <summary>Running time-outs of those requests.</summary>
    public sealed class CallbackTimeouts
    {
        public Sequence? connectingTimeout, startTimeout, stopTimeout, exitTimeout;
    }

    // ---- session ----

    /// <summary>Run in order after every successful first check-in. Kept per session controller so that hosts never share it.</summary>
    public List<Action> OnConnectReceivers { get; } = [];

    public IOrvTcpChannel tcpClient = null!;
    public IOrvUdpChannel? udpClient;
    public int udpListeningPort = DEFAULT_UDP_LISTENING_PORT;
    public readonly CallBacks callBacks = new();
    public readonly CallbackTimeouts callbackTimeouts = new();
    public bool sliderCallbackShouldBeTriggered = true;
    public bool shouldSave;
    public readonly int[] uniVer = new int[2];

    private ConfigState state = ConfigState.Initial;
    private DeviceState deviceState = DeviceState.STOPPED;
    private ZavOvudad? device;

    // The periodic sequences of the current session; stopped by reference when it ends, so that a quick
    // reconnect never inherits a loop of the session before.
    private Sequence? heartbeat, systemInfos;

    /// <summary>Makes the command channel; the real TCP channel unless the scene (a test) gives another.</summary>
    public Func<ActionBus, IOrvTcpChannel> tcpChannelFactory = bus => new OrvTCPClient(bus);

    /// <summary>Makes a UDP channel on a port; the real one unless the scene gives another.</summary>
    public Func<int, IOrvUdpChannel> udpChannelFactory = port => new OrvUDPClient(port);

    public event Action? onConnect, onDisconnect, onStart, onStop;

    public ConfigDelegate? ConfigDelegate { get; set; }

    public ConfigState State => state;

    public DeviceState DeviceState
    {
        get => deviceState;
        set => deviceState = value;
    }

    public ZavOvudad? Device => device;

    public bool DeviceCheckedIn { get; set; }

    DeviceType IDeviceModelSource.CurrentDeviceType => device?.DeviceType ?? DeviceType.ORV1;

    // ---- receivers, set by the scene ----

    public HeartbeatManager? heartbeatManager;
    public ILedStateReceiver? ledScript;
    public IControlModePanel? controllerScript;
    public ControllerModesDelegate? controllerModesDelegate;
    public ITemperatureReceiver? tempManager;
    public IParkingReceiver? parkingWindow;
    public IDriftReceiver? driftWindow;
    public ITractionReceiver? tractionControl;
    public IIntervalReceiver? intervalControl;
    public IRockingReceiver? rockingControl;
    public ILagCompensationReceiver? lagCompControl;
    public IArcadeButtonsReceiver? arcadeWindow;
    public ISensorScreen? sensorScreen;
    public IEmergencyScreen? emergencyScreen;
    public ISmartplugReceiver? smartplugWindow;
    public ITelemetryReceiver? telemetryMgr;
    public IPreviewModel? orvex;
    public IPositionCircles? positionCircles;
    public IPositionFeedback? udpParser;

    /// <summary>Whether the rename window asked to disconnect once the new name is confirmed.</summary>
    public Func<bool> renameShouldDisconnect = () => false;

    // ---- controls shown on the main screen ----

    public readonly Button startStopButton = new("startStop", "...");
    public readonly Button calibrateButton = new("calibrate", "CALIBRATE");
    public readonly TextLabel versionNumberText = new("versionNumber");

    /// <summary>Which simulator the session is with: its own name and its address; empty without one.</summary>
    public readonly TextLabel connectedSimulator = new("connectedSimulator");
    public readonly TextLabel systemInfoText = new("systemInfo");
    public readonly TextLabel macAddr = new("macAddress");
    public readonly Slider maxPowerSlider = new("maxPower", 0, 99, 0, wholeNumbers: true);
    public readonly TextLabel maxPowerText = new("maxPowerText", "00");
    public readonly Slider rollLimitSlider = new("rollLimit", 0, 35, 0, wholeNumbers: true);
    public readonly TextLabel rollLimitText = new("rollLimitText", "00");
    public readonly Slider pitchBackSlider = new("pitchBackLimit", 0, 35, 0, wholeNumbers: true);
    public readonly TextLabel pitchBackwardLimitText = new("pitchBackText", "00");
    public readonly Slider pitchForwardSlider = new("pitchForwardLimit", 0, 35, 0, wholeNumbers: true);
    public readonly TextLabel pitchForwardLimitText = new("pitchForwardText", "00");
    public readonly Slider yawLimitSlider = new("yawLimit", 0, 180, 0, wholeNumbers: true);
    public readonly TextLabel yawLimitText = new("yawLimitText", "0");
    public readonly Slider yawReturnSlider = new("yawReturn", 0, 20, 0);
    public readonly TextLabel yawReturnText = new("yawReturnText", "0%");
    public readonly Slider vibrationLimitSlider = new("vibrationLimit", 0, 255, 0, wholeNumbers: true);
    /// <summary>The vibration limit; "–" until the simulator reports one (the first model never does).</summary>
    public readonly TextLabel vibrationLimitText = new("vibrationLimitText", NO_VALUE);

    /// <summary>What a figure shows that the simulator has not reported.</summary>
    public const string NO_VALUE = "–";
    public readonly Toggle buzzerToggle = new("buzzer");
    public readonly Toggle yawToggle = new("yawLimitSwitch");
    public readonly TextLabel vibrationDisabledWarningOnSlider = new("vibrationWarning") { Visible = false };
    public readonly Button closeGame = new("closeGame", "Close game") { Visible = false };
    public readonly ImageView saving = new("saving") { Visible = false };
    public readonly InputField udpPortInput = new("udpPort", DEFAULT_UDP_LISTENING_PORT.ToString(CultureInfo.InvariantCulture), InputContentType.IntegerNumber);

    private Dictionary<SliderType, Slider> sliders = [];

    /// <summary>The session controller of the current host.</summary>
    public static ConfigManager Instance() =>
        Host.Current?.Single<ConfigManager>()
        ?? throw new InvalidOperationException("There is no ConfigManager in the scene.");

    // ---- lifecycle ----

    private IDisposable? languageHook;

    protected internal override void Awake()
    {
        Clock.TargetFrameRate = 30;
        sliders = new()
        {
            [SliderType.POWER] = maxPowerSlider,
            [SliderType.ROLL] = rollLimitSlider,
            [SliderType.PITCH_B] = pitchBackSlider,
            [SliderType.PITCH_F] = pitchForwardSlider,
            [SliderType.LIMIT] = yawLimitSlider,
            [SliderType.RETURN] = yawReturnSlider,
        };
        if (!Host.ClaimSingle(this))
        {
            SceneObject.Destroy();
            return;
        }
        languageHook = Captions.Follow(Host, Recaption);
        Host.SetService<IDeviceModelSource>(this);
        tcpClient = tcpChannelFactory(ActionBus.Instance());
        tcpClient.Delegate = this;
        tcpClient.ConnectFailures = this;

        foreach (var (type, slider) in sliders)
        {
            var name = type.ToString();
            slider.ValueChanged += _ => LimitChanged(name);
        }
        yawToggle.ValueChanged += _ => ToggleYawLimit();
        buzzerToggle.ValueChanged += _ => ToggleBuzzer();
        udpPortInput.EndEdit += _ => SetUdpListeningPort(udpPortInput);
        udpPortInput.SetTextWithoutNotify(Host.Prefs.GetInt(UDP_LISTENING_PORT_KEY, udpListeningPort).ToString(CultureInfo.InvariantCulture));
    }

    protected internal override void OnDestroy()
    {
        if (Host.Single<ConfigManager>() == this) Host.ReleaseSingle<ConfigManager>();
        languageHook?.Dispose();
    }

    protected internal override void OnApplicationQuit()
    {
        if (state != ConfigState.Initial && state != ConfigState.Disconnecting && device != null)
            DisconnectFromDevice(null, null);
        tcpClient.CloseConnection();
        udpClient?.StopListening();
    }

    // ---- connecting ----

    public void ConnectToDevice(ZavOvudad device, Action? onSuccess, Action<string>? onError)
    {
        heartbeatManager?.ResetTimeout();
        if (device.Status != DeviceStatus.Available)
        {
            onError?.Invoke("Device is not available");
            SetState(ConfigState.Initial);
            return;
        }
        if (state != ConfigState.Initial)
        {
            Log.Error("ALREADY CONNECTED");
            return;
        }
        // Nothing of an earlier attempt may act on this one.
        EndSessionSequences();
        SetState(ConfigState.Connecting);
        FullscreenLoad.Show(LocaleDropdown.GetString("connecting"), 0, null, true, () =>
        {
            SetState(ConfigState.Initial);
            tcpClient.StopConnecting();
        });
        DeviceCheckedIn = false;
        tcpClient.Initialize(device.IPAddress.ToString(), device.TCPPort,
            () => TcpConnected(device, onSuccess, onError),
            message =>
            {
                onError?.Invoke(message);
                SetState(ConfigState.Initial);
            });
    }

    private void TcpConnected(ZavOvudad connecting, Action? onSuccess, Action<string>? onError)
    {
        ListenOnUdpPort(Host.Prefs.GetInt(UDP_LISTENING_PORT_KEY, udpListeningPort));

        device = connecting;
        // Bytes kept from an earlier connection are no start of anything on this one.
        tcpSplitter.Reset();
        tcpClient.BeginRead();

        callBacks.connectingSuccess = onSuccess;
        callBacks.connectingError = onError;
        callbackTimeouts.connectingTimeout = StartSequence(ResponseTimeout(e =>
        {
            onError?.Invoke(e);
            SetState(ConfigState.Initial);
        }));

        tcpClient.BeginSend(Commands.CHECK_IN_APP(udpListeningPort));
        tempManager?.ResetTemps();
        onConnect?.Invoke();
    }

    /// <summary>A timed sequence: 5 s, then <paramref name="onError"/> with "Command timeout"; ends at once without one.</summary>
    public IEnumerable<Wait?> ResponseTimeout(Action<string>? onError)
    {
        if (onError == null) yield break;
        yield return Wait.Seconds(RESPONSE_TIMEOUT);
        onError(COMMAND_TIMEOUT);
    }

    /// <summary>
    /// The time-out of a start or a stop, which runs with or without a caller to tell: after 5 s, "Command timeout"
    /// to the caller; when the session still waits in <paramref name="waiting"/>, the user is told, and the next
    /// check-in answer decides the state, applied in full even when its run state has not changed. Until it comes
    /// the heartbeat supervision goes on, so a dead link is still dropped.
    /// </summary>
    private IEnumerable<Wait?> RunStateTimeout(ConfigState waiting, string textKey, Action<string>? onError)
    {
        yield return Wait.Seconds(RESPONSE_TIMEOUT);
        var unanswered = state == waiting;
        onError?.Invoke(COMMAND_TIMEOUT);
        if (!unanswered) yield break;
        Log.Error("No answer to the " + (waiting == ConfigState.Starting ? "start" : "stop") + "; the next check-in answer sets the state");
        heartbeatManager?.ResetState();
        Host.Single<ErrorScreen>()?.ShowWarning(LocaleDropdown.GetString("noanswer"), LocaleDropdown.GetString(textKey));
    }

    // ---- start and stop ----

    /// <summary>The start/stop button: start when connected, stop (parking if asked) when running.</summary>
    public void StartStopSim(bool park)
    {
        if (device?.DeviceType == DeviceType.ORV2)
        {
            if (deviceState == DeviceState.NOTRACKER)
            {
                sensorScreen?.Show();
                return;
            }
            if (deviceState == DeviceState.EMERGENCYSWITCH)
            {
                emergencyScreen?.Show();
                return;
            }
        }
        switch (state)
        {
            case ConfigState.Connected:
                StartDevice(() => { }, _ => { });
                break;
            case ConfigState.Started or ConfigState.Rocking:
                startStopButton.Label = LocaleDropdown.GetString(park ? "parking" : "stopping");
                StopDevice(park, () => { }, _ =>
                {
                    SetState(ConfigState.Started);
                    Log.Error("Error while trying to stop");
                });
                break;
        }
    }

    public void StartDevice(Action? onSuccess, Action<string>? onError)
    {
        if (state != ConfigState.Connected)
        {
            onError?.Invoke("Attempted to start device when device has not been in connected ready state");
            return;
        }
        callBacks.startSuccess = onSuccess;
        callBacks.startError = onError;
        callbackTimeouts.startTimeout = StartSequence(RunStateTimeout(ConfigState.Starting, "startnoanswer", onError));
        if (device?.DeviceType == DeviceType.ORV1 && udpParser != null && udpParser.CalibrationState.Count(b => b == 0) > 1)
        {
            var dialog = DialogScript.Instance;
            if (dialog != null)
            {
                dialog.Show(LocaleDropdown.GetString("badcalib"), _ => SendStart(), null, false);
                return;
            }
        }
        SendStart();
    }

    public void SendStart()
    {
        tcpClient.BeginSend(Commands.START);
        SetState(ConfigState.Starting);
        startStopButton.Label = LocaleDropdown.GetString("starting");
    }

    public void StopDevice(bool park, Action? onSuccess, Action<string>? onError)
    {
        if (state is not (ConfigState.Started or ConfigState.Calibrating or ConfigState.Rocking))
        {
            onError?.Invoke("Attempted to stop simulator when simulator had not been in started state");
            return;
        }
        callBacks.stopSuccess = onSuccess;
        callBacks.stopError = onError;
        callbackTimeouts.stopTimeout = StartSequence(RunStateTimeout(ConfigState.Stopping, "stopnoanswer", onError));
        tcpClient.BeginSend(Commands.STOP_DEVICE(park));
        SetState(ConfigState.Stopping);
    }

    private void StartAnswer()
    {
        StopSequence(callbackTimeouts.startTimeout);
        if (state != ConfigState.Starting) return;
        SetState(ConfigState.Started);
        var success = callBacks.startSuccess;
        callBacks.startSuccess = null;
        callBacks.startError = null;
        success?.Invoke();
    }

    private void StopAnswer()
    {
        StopSequence(callbackTimeouts.stopTimeout);
        if (state is ConfigState.Initial or ConfigState.Disconnecting) return;
        SetState(ConfigState.Connected);
        var success = callBacks.stopSuccess;
        callBacks.stopSuccess = null;
        callBacks.stopError = null;
        success?.Invoke();
    }

    // ---- disconnecting ----

    public void DisconnectFromDevice(Action? onSuccess, Action<string>? onError)
    {
        if (state == ConfigState.Initial)
        {
            onError?.Invoke("Attempted to disconnect when no device was connected");
            return;
        }
        callBacks.exitSuccess = onSuccess;
        callBacks.exitError = onError;
        callbackTimeouts.exitTimeout = StartSequence(ResponseTimeout(e =>
        {
            SetState(ConfigState.Initial);
            FullscreenLoad.Hide();
            onError?.Invoke(e);
        }));
        tcpClient.BeginSend(Commands.EXIT);
        SetState(ConfigState.Disconnecting);
        FullscreenLoad.Show(Captions.Of("disconnecting", "Please wait.."), 0, null, false, null);
        onDisconnect?.Invoke();
    }

    private void ExitAnswer()
    {
        StopSequence(callbackTimeouts.exitTimeout);
        // Taken before the state: the end of the session forgets every pending callback.
        var success = callBacks.exitSuccess;
        callBacks.exitSuccess = null;
        callBacks.exitError = null;
        SetState(ConfigState.Initial);
        success?.Invoke();
    }

    /// <summary>Saves pending settings, ends the session and returns to the discovery screen.</summary>
    public void Disconnect()
    {
        if (state == ConfigState.Disconnecting) return;
        SaveSettings();
        DisconnectFromDevice(
            () =>
            {
                ScreenManager.ChangeScreen(ScreenType.discovery);
                FullscreenLoad.Hide();
            },
            _ =>
            {
                ScreenManager.ChangeScreen(ScreenType.discovery);
                FullscreenLoad.Hide();
            });
    }

    /// <summary>The command channel is gone: back to the start, without calling what was pending.</summary>
    public void DidLostServerConnection()
    {
        Log.Info("TCP Client have disconnected");
        ConfigDelegate?.DidDisconnectFrom(device);
        ForgetPendingRequests();
        SetState(ConfigState.Initial);
        ScreenManager.ChangeScreen(ScreenType.discovery);
    }

    /// <summary>Stops everything timed that belongs to the session: its heartbeat, its system-information requests and its time-outs.</summary>
    private void EndSessionSequences()
    {
        StopSequence(heartbeat);
        StopSequence(systemInfos);
        heartbeat = systemInfos = null;
        ForgetPendingRequests();
    }

    private void ForgetPendingRequests()
    {
        StopSequence(callbackTimeouts.connectingTimeout);
        StopSequence(callbackTimeouts.startTimeout);
        StopSequence(callbackTimeouts.stopTimeout);
        StopSequence(callbackTimeouts.exitTimeout);
        callBacks.connectingSuccess = callBacks.startSuccess = callBacks.stopSuccess = callBacks.exitSuccess = null;
        callBacks.connectingError = callBacks.startError = callBacks.stopError = callBacks.exitError = null;
    }

    // ---- state ----

    public void SetState(ConfigState newState)
    {
        if (newState == state) return;
        Log.Info("CHANGED STATE TO " + newState);
        state = newState;
        if (newState == ConfigState.Initial)
        {
            startStopButton.Label = "...";
            heartbeatManager?.ResetState();
            EndSessionSequences();
            device = null;
            connectedSimulator.Text = "";
            if (tcpClient.Connected) tcpClient.CloseConnection();
            sliderCallbackShouldBeTriggered = true;
        }
        ConfigDelegate?.ControllerStateChanged(newState);
    }

    public void CallStartEvents() => onStart?.Invoke();

    public void CallStopEvents() => onStop?.Invoke();

    // ---- channels ----

    /// <summary>The command stream of the current connection; a message cut between two reads waits here for its end.</summary>
    private readonly TcpMessageSplitter tcpSplitter = new();

    /// <summary>One read of the command channel: cut into messages, each dispatched in stream order.</summary>
    public void DidRecieveTCPMessage(byte[] data) => tcpSplitter.Split(data, this, this);

    /// <summary>UDP thread: handed unchanged to the position-feedback parser.</summary>
    public void DidRecieveUDPMessage(string message, IPEndPoint remoteEndPoint) =>
        udpParser?.DidRecieveUDPMessage(message, remoteEndPoint);

    /// <summary>UDP thread: the bytes as read, handed unchanged to the parser, which checks them before decoding.</summary>
    public void DidRecieveUDPDatagram(ReadOnlySpan<byte> datagram, IPEndPoint remoteEndPoint) =>
        udpParser?.DidRecieveUDPDatagram(datagram, remoteEndPoint);

    /// <summary>The port input: a whole number from 1025 to 65534 moves the UDP channel there and is remembered.</summary>
    public void SetUdpListeningPort(InputField inputField)
    {
        if (!int.TryParse(inputField.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var port)
            || port < MIN_UDP_LISTENING_PORT || port > MAX_UDP_LISTENING_PORT) return;
        ListenOnUdpPort(port);
        Host.Prefs.SetInt(UDP_LISTENING_PORT_KEY, port);
        Host.Prefs.Save();
    }

    // ---- periodic sequences ----

    /// <summary>
    /// The heartbeat: a check-in every 0.5 s until the session ends. The session stops it by reference when it
    /// ends; the state is looked at after the wait as well, so that even a loop run by hand never writes into the
    /// next connection.
    /// </summary>
    public IEnumerable<Wait?> SendHeartBeat()
    {
        while (state != ConfigState.Initial)
        {
            yield return Wait.Seconds(0.5);
            if (state == ConfigState.Initial) yield break;
            tcpClient.BeginSend(Commands.CHECK_IN_APP(udpListeningPort));
        }
    }

    /// <summary>Starts the session's heartbeat and system-information requests, ending any that still ran.</summary>
    private void StartSessionSequences()
    {
        StopSequence(heartbeat);
        StopSequence(systemInfos);
        heartbeat = StartSequence(SendHeartBeat());
        Log.Info("Sending systeminfo request..");
        systemInfos = StartSequence(GetSystemInfos());
    }

    /// <summary>Asks for the system information and the model's setting groups, half a second apart.</summary>
    public IEnumerable<Wait?> GetSystemInfos()
    {
        tcpClient.BeginSend(Commands.GET_SYSTEM_INFO());
        yield return Wait.Seconds(0.5);
        if (device == null) yield break;
        if (device.DeviceType == DeviceType.ORV1) tcpClient.BeginSend(Commands.TCS_SETTING(0, 0, 0, 0));
        yield return Wait.Seconds(0.5);
        if (device == null) yield break;
        if (device.DeviceType == DeviceType.ORV1) tcpClient.BeginSend(Commands.DRIFTCORRECTION_SETTING(false, 0, 0, 0));
        yield return Wait.Seconds(0.5);
        if (device == null) yield break;
        if (device.DeviceType == DeviceType.ORV2) tcpClient.BeginSend(Commands.GET_SIMULATOR_STATE());
    }

    // ---- connect failures of the channel ----

    void OrvTCPClientConnectFailures.CannotConnect()
    {
        FullscreenLoad.Hide();
        Host.Single<ErrorScreen>()?.ShowError("Error", "Unable to connect!\n");
        SetState(ConfigState.Initial);
        ScreenManager.ChangeScreen(ScreenType.discovery);
    }

    void OrvTCPClientConnectFailures.ShowConnectionError(string title, string text) =>
        Host.Single<ErrorScreen>()?.ShowError(title, text);
}
