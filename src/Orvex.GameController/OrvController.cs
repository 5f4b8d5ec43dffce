using System.Net;
using System.Numerics;

namespace Orvex;

/// <summary>
/// Drives a simulator from a game. It finds simulators by UDP broadcast, connects to one over TCP with the game's
/// name, starts and stops it, and while it runs turns the motion of one object of the game world (its orientation,
/// or the accelerations and turning of its physics body) into a position datagram every fixed step.
/// <para>
/// The game calls <see cref="Update"/> once per frame from its own loop: the controller runs a small frame host
/// of its own inside that call (network results, fixed steps, time-outs), so every delegate call and callback
/// reaches the game on the game's thread. All other members are for that thread too.
/// </para>
/// </summary>
public sealed partial class OrvController : OrvControllerType, OrvTCPClientDelegate, OrvUDPClientDelegate,
    OrvTCPClientConnectFailures, IDisposable
{
    public const double RESPONSE_TIMEOUT = 10;
    public const int DEFAULT_DISCOVERY_PORT = 50010;
    public const string COMMAND_TIMEOUT = "Command timeout";

    private static readonly AsyncLocal<OrvController?> instance = new();

    private readonly Host host;
    private readonly ActionBus bus;
    private readonly Pump pump;
    private readonly GameMessageFramer framer = new();

    public readonly IOrvTcpChannel tcpCLient;
    public readonly IControllerUdpChannel udpClient;

    private string gameName;
    private readonly int udpClientPort;
    private ZavOvudad? device;
    private volatile ControllerState state = ControllerState.Initial;
    private int discoveryPort;
    private bool shouldRememberDevice;
    private bool disposed;

    /// <summary>Pending callbacks of the requests that expect an answer.</summary>
    private readonly CallBacks callBacks = new();

    private sealed class CallBacks
    {
        public Action? connectingSuccess, startSuccess, stopSuccess, exitSuccess;
        public Action<string>? connectingError, startError, stopError, exitError;
    }

    private Sequence? connectingTimeout, startTimeout, stopTimeout, exitTimeout, tcpConnectTimeout;

    /// <summary>
    /// Makes the controller, opens its UDP socket, loads its settings and, when it remembers a simulator,
    /// connects to it. One controller per game (per async context).
    /// </summary>
    public OrvController(OrvControllerOptions? options = null)
    {
        options ??= new OrvControllerOptions();
        if (instance.Value is { disposed: false })
            throw new InvalidOperationException("An OrvController exists already; use OrvController.Instance().");

        host = new Host(options.Prefs ?? Prefs.InMemory());

        host.Clock.FixedDeltaTime = options.FixedDeltaTime > 0 ? options.FixedDeltaTime : 0.02;
        bus = host.CreateObject("ActionBus").AddComponent<ActionBus>();
        pump = host.CreateObject("OrvController").AddComponent(new Pump(this));

        gameName = options.GameName ?? "";
        shouldRememberDevice = options.ShouldRememberDevice;
        tcpCLient = (options.TcpChannel ?? (b => new OrvTCPClient(b)))(bus);
        tcpCLient.Delegate = this;
        tcpCLient.ConnectFailures = this;
        udpClient = (options.UdpChannel ?? (p => new OrvUdpControllerChannel(p, options.BroadcastAddress)))(options.UdpClientPort);
        udpClient.Delegate = this;
        udpClient.StartListening();
        udpClientPort = options.UdpClientPort != 0 ? options.UdpClientPort : udpClient.LocalPort;
        AllocateRings(motionSampleSize);
        instance.Value = this;

        LoadMotionSettings();
        LoadRememberedDevice();
    }

    /// <summary>The controller of the calling context; an error tells the developer to make one.</summary>
    public static OrvController Instance() =>
        instance.Value is { disposed: false } c
            ? c
            : throw new InvalidOperationException("There is no OrvController. Create one (new OrvController(options)) before using it.");

    // ---- properties ----

    public ControllerState State => state;
    public ZavOvudad? Device => device;
    public OrvControllerDelegate? ControllerDelegate { get; set; }
    public bool ShouldRememberDevice => shouldRememberDevice;
    public string GameName => gameName;

    /// <summary>The UDP port announced in the check-in.</summary>
    public int UdpClientPort => udpClientPort;

    /// <summary>The port of the last discovery broadcast.</summary>
    public int DiscoveryPort => discoveryPort;

    /// <summary>Time, frames and fixed steps of the controller's own host.</summary>
    public Clock Clock => host.Clock;

    // ---- the game's frame ----

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>: network results, due fixed steps, time-outs.</summary>
    public void Update(double deltaSeconds)
    {
        if (disposed) return;
        if (!(deltaSeconds >= 0) || double.IsInfinity(deltaSeconds)) deltaSeconds = 0;
        host.Frame(deltaSeconds);
    }

    // ---- settings ----

    public void SetGameName(string name) => gameName = name ?? "";

    public void SetRememberDevice(bool shouldRemember)
    {
        shouldRememberDevice = shouldRemember;
        SetString(REMEMBER_DEVICE, shouldRemember ? "TRUE" : "FALSE");
    }

    public void DiscoverDevices(int onPort)
    {
        discoveryPort = onPort;
        udpClient.SendBroadcast(onPort, Commands.DEVICE_DISCOVERY);
    }

    public void SetYawLimit(int yawLimit)
    {
        if (state is ControllerState.Initial or ControllerState.Disconnecting) return;
        tcpCLient.BeginSend(Commands.SET_YAW_LIMIT(yawLimit));
    }

    public void SetTiltLimits(int pitchForwardLimit, int pitchBackwardLimit, int rollLimit)
    {
        if (state is ControllerState.Initial or ControllerState.Disconnecting) return;
        tcpCLient.BeginSend(Commands.SET_TILT_LIMITS(pitchForwardLimit, pitchBackwardLimit, rollLimit));
    }

    // ---- connecting ----

    public void ConnectToDevice(ZavOvudad zavOvudad, Action? onSuccess, Action<string>? onError)
    {
        ArgumentNullException.ThrowIfNull(zavOvudad);
        if (zavOvudad.Status != DeviceStatus.Available)
        {
            onError?.Invoke("Device is not available");
            SetState(ControllerState.Initial);
            return;
        }
        if (state != ControllerState.Initial)
        {
            DisconnectFromDevice(
                () => ConnectToDevice(zavOvudad, onSuccess, onError),
                e =>
                {
                    onError?.Invoke(e);
                    ConnectToDevice(zavOvudad, onSuccess, onError);
                });
            return;
        }

        SetState(ControllerState.Connecting);
        framer.Reset();
        pump.Stop(ref tcpConnectTimeout);
        // The attempt's time-out runs with or without a callback: it is what ends a connect that never completes.
        tcpConnectTimeout = pump.After(RESPONSE_TIMEOUT, () =>
        {
            onError?.Invoke("Failed to create TCP connection");
            SetState(ControllerState.Initial);
            tcpCLient.StopConnecting();
            Log.Info("TCP client connecting timeout- initial set before");
        });
        pendingConnectError = onError;
        tcpCLient.Initialize(zavOvudad.IPAddress.ToString(), zavOvudad.TCPPort,
            () => Connected(zavOvudad, onSuccess, onError),
            message => ConnectFailed(onError, message));
    }

    private Action<string>? pendingConnectError;

    private void Connected(ZavOvudad connected, Action? onSuccess, Action<string>? onError)
    {
        pump.Stop(ref tcpConnectTimeout);
        pendingConnectError = null;
        device = connected;
        tcpCLient.BeginRead();
        callBacks.connectingSuccess = onSuccess;
        callBacks.connectingError = onError;
        // Runs without a callback too: a simulator that never answers must not leave the controller connecting.
        connectingTimeout = pump.After(RESPONSE_TIMEOUT, () =>
        {
            var error = callBacks.connectingError;
            callBacks.connectingSuccess = null;
            callBacks.connectingError = null;
            error?.Invoke(COMMAND_TIMEOUT);
            SetState(ControllerState.Initial);
        });
        tcpCLient.BeginSend(Commands.CHECK_IN(udpClientPort, gameName));
    }

    private void ConnectFailed(Action<string>? onError, string message)
    {
        pump.Stop(ref tcpConnectTimeout);
        pendingConnectError = null;
        onError?.Invoke(message);
        SetState(ControllerState.Initial);
    }

    // The channel gave up on the attempt (refused or timed out) without calling the connect callbacks.
    void OrvTCPClientConnectFailures.CannotConnect()
    {
        if (state != ControllerState.Connecting || tcpConnectTimeout is not { IsDone: false }) return;
        ConnectFailed(pendingConnectError, "Unable to connect!");
    }

    void OrvTCPClientConnectFailures.ShowConnectionError(string title, string text) => Log.Error(title + ": " + text);

    // ---- start, stop, disconnect ----

    public void StartDevice(Action? onSuccess, Action<string>? onError)
    {
        if (state != ControllerState.Connected)
        {
            onError?.Invoke("Attempted to start device when device has not been in connected ready state");
            return;
        }
        callBacks.startSuccess = onSuccess;
        callBacks.startError = onError;
        pump.Stop(ref startTimeout);
        startTimeout = ResponseTimeout(onError, () => (callBacks.startSuccess, callBacks.startError) = (null, null));
        tcpCLient.BeginSend(Commands.START);
        SetState(ControllerState.Starting);
    }

    public void StopDevice(Action? onSuccess, Action<string>? onError)
    {
        if (state != ControllerState.Started)
        {
            onError?.Invoke("Attempted to stop simulator when simulator had not been in started state");
            return;
        }
        callBacks.stopSuccess = onSuccess;
        callBacks.stopError = onError;
        pump.Stop(ref stopTimeout);
        stopTimeout = ResponseTimeout(onError, () => (callBacks.stopSuccess, callBacks.stopError) = (null, null));
        tcpCLient.BeginSend(Commands.STOP);
        SetState(ControllerState.Stopping);
    }

    public void DisconnectFromDevice(Action? onSuccess, Action<string>? onError)
    {
        if (state == ControllerState.Initial)
        {
            onError?.Invoke("Attempted to disconnect when no device was connected");
            return;
        }
        if (!tcpCLient.Connected)
        {
            // Still connecting: there is nobody to say goodbye to.
            tcpCLient.StopConnecting();
            pump.Stop(ref tcpConnectTimeout);
            pendingConnectError = null;
            SetState(ControllerState.Initial);
            onSuccess?.Invoke();
            return;
        }
        callBacks.exitSuccess = onSuccess;
        callBacks.exitError = onError;
        pump.Stop(ref exitTimeout);
        // Runs without a callback too: it is what returns a silent simulator's controller to the start.
        exitTimeout = pump.After(RESPONSE_TIMEOUT, () =>
        {
            var error = callBacks.exitError;
            callBacks.exitSuccess = null;
            callBacks.exitError = null;
            SetState(ControllerState.Initial);
            error?.Invoke(COMMAND_TIMEOUT);
        });
        SetState(ControllerState.Disconnecting);
        tcpCLient.BeginSend(Commands.EXIT);
    }

    /// <summary>A 10 s wait that forgets the request's callbacks and reports "Command timeout"; none without a callback.</summary>
    private Sequence? ResponseTimeout(Action<string>? onError, Action forget) =>
        onError == null ? null : pump.After(RESPONSE_TIMEOUT, () =>
        {
            forget();
            onError(COMMAND_TIMEOUT);
        });

    // ---- state ----

    private void SetState(ControllerState newState)
    {
        state = newState;
        if (newState == ControllerState.Initial)
        {
            device = null;
            framer.Reset();
            if (tcpCLient.Connected) tcpCLient.CloseConnection();
        }
        ControllerDelegate?.ControllerStateChanged(newState);
    }

    public void DidLostServerConnection()
    {
        Log.Info("TCP Client have disconnected");
        ControllerDelegate?.DidDisconnectFrom(device);
        SetState(ControllerState.Initial);
    }

    // ---- the end ----

    /// <summary>The game ends: says goodbye to the simulator when connected, then closes both channels.</summary>
    public void Quit()
    {
        if (disposed) return;
        if (state is not (ControllerState.Initial or ControllerState.Disconnecting) && device != null)
            DisconnectFromDevice(null, null);
        tcpCLient.CloseConnection();
        udpClient.StopListening();
    }

    /// <summary>Quits and releases the controller; <see cref="Instance"/> then has none.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Quit();
        disposed = true;
        host.Dispose();
        if (instance.Value == this) instance.Value = null;
    }

    /// <summary>The controller's component in its own host: fixed steps and timed waits.</summary>
    private sealed class Pump(OrvController owner) : Component
    {
        protected override void FixedUpdate() => owner.FixedStep();

        public Sequence After(double seconds, Action action) => StartSequence(Steps(seconds, action));

        public void Stop(ref Sequence? sequence)
        {
            sequence?.Stop();
            sequence = null;
        }

        private static IEnumerable<Wait?> Steps(double seconds, Action action)
        {
            yield return Wait.Seconds(seconds);
            action();
        }
    }

    private static bool SameAddress(IPAddress a, IPAddress b) =>
        a.Equals(b) || (a.IsIPv4MappedToIPv6 && a.MapToIPv4().Equals(b));

    private static float Signed(float angle) => angle >= 180f ? angle - 360f : angle;

    private static float Unsigned(float angle) => angle < 0f ? angle + 360f : angle;

    private static Vector2 Average(Vector2[] ring)
    {
        var sum = Vector2.Zero;
        foreach (var v in ring) sum += v;
        return sum / ring.Length;
    }
}
