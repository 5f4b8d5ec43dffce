using System.Globalization;
using System.Text;

namespace Orvex;

/// <summary>
/// The setup flow's Bluetooth LE client. Connecting, reading, writing and subscribing are queued and run strictly
/// one after another, each with its own time-out, because a radio that gets a second GATT operation before the
/// first has answered loses one of them. Initialising, scanning and disconnecting go straight to the radio.
/// Main thread only: the radio's callbacks are brought here (see <see cref="IBleCentral"/>).
/// </summary>
public sealed class BLEClient : Component
{
    public const double CONNECT_TIMEOUT = 5;
    public const double WRITE_TIMEOUT = 5;
    public const double SUBSCRIBE_TIMEOUT = 5;

    /// <summary>Wait after the link came up before the connection counts as usable (services are enumerated meanwhile).</summary>
    public const double ENUMERATION_WAIT = 5;

    /// <summary>Shown in log lines instead of data that must not be written down.</summary>
    public const string MASK = "********";

    public sealed class ScheduledAction
    {
        /// <summary>Starts the operation; it calls the finished callback it is given once the radio answered.</summary>
        public Action<Action> action = null!;
        public string description = "";
        /// <summary>Seconds the action may run; 0 means no limit.</summary>
        public float timeout;
        public Action? timeoutAction;
        public Action? failedAction;
        public int id;
    }

    public enum AbortReason
    {
        Failed = 0,
        Timeout = 1,
    }

    /// <summary>The radio; the host's <see cref="IBleCentral"/> service unless the scene sets one.</summary>
    public IBleCentral? central;

    private readonly Queue<ScheduledAction> _scheduledActions = new();
    private ScheduledAction? _currentScheduledAction;
    private int _actionCount;
    private bool _processing;
    private double _timeout;
    private bool _initialized;
    private bool initializing;
    private int mainThread;
    private ActionBus? bus;

    /// <summary>True from a peripheral's connection until <see cref="Disconnect"/>; a link that drops by itself leaves it set.</summary>
    public bool connected;

    public bool IsInitialized => _initialized;
    public bool IsProcessing => _processing;

    /// <summary>Id of the running action, 0 when none runs.</summary>
    public int CurrentActionId => _currentScheduledAction?.id ?? 0;

    public int PendingActions => _scheduledActions.Count;

    private IBleCentral Radio => central ??= Host.Single<IBleCentral>() ?? new UnavailableBleCentral();

    public static void Log(string message) => Orvex.Log.Info("[BLE]: " + LogText.Of(message)); // names and values come from the radio

    private static void LogError(string message) => Orvex.Log.Error("[BLE]: " + LogText.Of(message));

    protected internal override void Awake()
    {
        mainThread = Environment.CurrentManagedThreadId;
        bus = Host.Single<ActionBus>();
        Radio.EnableBluetooth(true);
    }

    // ---- operations that bypass the queue ----

    public void Init(Action? success)
    {
        // A second request while the first is on its way would start the radio twice and report ready twice.
        if (_initialized || initializing) return;
        initializing = true;
        Log("Initializing...");
        Radio.Initialize(true, false,
            OnMain(() =>
            {
                initializing = false;
                _initialized = true;
                Log("BLE initialized.");
                success?.Invoke();
            }),
            OnMain<string>(error =>
            {
                initializing = false;
                LogError("Error: " + error);
                if (error.Contains("Bluetooth LE Not Enabled", StringComparison.Ordinal))
                {
                    Host.Single<ErrorScreen>()?.ShowError("Bluetooth", LocaleDropdown.GetString((Radio as UnavailableBleCentral)?.MessageKey ?? "enableble"));
                    Radio.Deinitialize();
                }
            }));
    }

    /// <summary>Shuts the radio down; the client counts as not initialised again.</summary>
    public void Deinitialize()
    {
        _initialized = false;
        initializing = false;
        Radio.Deinitialize();
    }

    /// <summary>Starts a scan (null filter: every peripheral); throws when the radio cannot scan.</summary>
    public void Scan(IReadOnlyList<string>? serviceUUIDs, Action<string, string> action)
    {
        Log("Scanning...");
        Radio.StartScan(serviceUUIDs, true, OnMain<string, string>((address, name) =>
        {
            // The scan's owner logs each peripheral once; a radio may report one on every advertisement.
            action(address, name ?? "");
        }));
    }

    public void StopScan()
    {
        Log("Stopped scanning.");
        Radio.StopScan();
    }

    public void Disconnect(string address)
    {
        connected = false;
        Radio.Disconnect(address);
    }

    // ---- queued operations ----

    public void Connect(string address, Action? actionConnect, Action? actionDisconnect) =>
        Schedule(finished => Radio.Connect(address,
                OnMain<string>(name =>
                {
                    Log("Connected: " + name + ", waiting for service enumeration...");
                    connected = true;
                    StartSequence(ReportConnected(actionConnect, finished));
                }),
                OnMain<string, string, string>((_, service, characteristic) =>
                    Log("Enumerated: " + address + " - " + service + " - " + characteristic)),
                OnMain<string>(name =>
                {
                    Log("Disconnected: " + name);
                    actionDisconnect?.Invoke();
                })),
            string.Format(CultureInfo.InvariantCulture, "Connect: {0}", address), CONNECT_TIMEOUT);

    /// <summary>
    /// Queues a write with response of all of <paramref name="data"/>. With <paramref name="secret"/> the data
    /// never reaches the log (the Wi-Fi password is written this way).
    /// </summary>
    public void Write(string address, string service, string characteristic, byte[] data, Action<string>? responseAction, bool secret = false)
    {
        var shown = secret ? MASK : Encoding.UTF8.GetString(data);
        var what = string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2}, {3})", address, service, characteristic, shown);
        Schedule(finished => Radio.Write(address, service, characteristic, data, true, OnMain<string>(result =>
            {
                Log("Write result " + what + ": " + result);
                responseAction?.Invoke(result);
                finished();
            })),
            "Write " + what, WRITE_TIMEOUT);
    }

    /// <summary>Queues a read; on a time-out or failure <paramref name="action"/> gets an empty array, and a value that comes later still reaches it.</summary>
    public void Read(string address, string service, string characteristic, Action<byte[]> action, float timeout)
    {
        var what = string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})",
            address.ToUpperInvariant(), service.ToUpperInvariant(), characteristic.ToUpperInvariant());
        Schedule(finished => Radio.Read(address, service, characteristic, OnMain<string, byte[]>((_, value) =>
            {
                Log("Read result " + what + ": " + Encoding.UTF8.GetString(value));
                action(value);
                finished();
            })),
            "Read " + what, timeout, () => action([]), () => action([]));
    }

    public void Subscribe(string address, string service, string characteristic, Action<byte[]> updateAction)
    {
        var what = string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", address, service, characteristic);
        Schedule(finished => Radio.Subscribe(address, service, characteristic,
                OnMain<string>(_ => finished()),
                OnMain<string, byte[]>((_, value) =>
                {
                    Log("Notification " + what + ": " + Encoding.UTF8.GetString(value));
                    updateAction(value);
                })),
            "Subscribe " + what, SUBSCRIBE_TIMEOUT);
    }

    public void Schedule(Action<Action> action, string description, double timeout, Action? timeoutAction = null, Action? failedAction = null)
    {
        _actionCount++;
        Log(string.Format(CultureInfo.InvariantCulture, "Scheduling action {0}: {1}", _actionCount, description));
        _scheduledActions.Enqueue(new ScheduledAction
        {
            action = action,
            description = description,
            timeout = (float)timeout,
            timeoutAction = timeoutAction,
            failedAction = failedAction,
            id = _actionCount,
        });
    }

    public void AbortProcessing(AbortReason reason)
    {
        var current = _currentScheduledAction;
        if (current == null) return;
        Log("Scheduled action " + current.id + (reason == AbortReason.Timeout ? " timed out" : " probably failed"));
        _currentScheduledAction = null;
        _processing = false;
        (reason == AbortReason.Timeout ? current.timeoutAction : current.failedAction)?.Invoke();
    }

    protected internal override void Update()
    {
        if (_currentScheduledAction != null)
        {
            if (_currentScheduledAction.timeout == 0) return;
            _timeout -= Clock.DeltaTime;
            // Frame durations add up with rounding; a remainder of a microsecond is no time left.
            if (_timeout > 1e-6) return;
            AbortProcessing(AbortReason.Timeout);
        }
        if (_scheduledActions.Count == 0) return;

        var next = _scheduledActions.Dequeue();
        _currentScheduledAction = next;
        Log(string.Format(CultureInfo.InvariantCulture, "Starting scheduled action {0}: {1}", next.id, next.description));
        _processing = true;
        _timeout = next.timeout;
        try
        {
            next.action(() => Finished(next));
        }
        catch (Exception e)
        {
            // A radio that refuses the request outright will never answer it.
            LogError("Error: " + e.Message);
            if (ReferenceEquals(_currentScheduledAction, next)) AbortProcessing(AbortReason.Failed);
        }
    }

    private void Finished(ScheduledAction action)
    {
        // The report of an action given up on its time-out comes too late to matter.
        if (!ReferenceEquals(_currentScheduledAction, action)) return;
        Log("Scheduled action " + action.id + " completed");
        _currentScheduledAction = null;
        _processing = false;
    }

    private IEnumerable<Wait?> ReportConnected(Action? actionConnect, Action finished)
    {
        yield return Wait.Seconds(ENUMERATION_WAIT);
        actionConnect?.Invoke();
        finished();
    }

    // ---- bringing callbacks to the main thread ----

    private Action OnMain(Action a) => () => Run(a);

    private Action<T> OnMain<T>(Action<T> a) => x => Run(() => a(x));

    private Action<T1, T2> OnMain<T1, T2>(Action<T1, T2> a) => (x, y) => Run(() => a(x, y));

    private Action<T1, T2, T3> OnMain<T1, T2, T3>(Action<T1, T2, T3> a) => (x, y, z) => Run(() => a(x, y, z));

    private void Run(Action a)
    {
        if (Environment.CurrentManagedThreadId == mainThread || bus == null) a();
        else bus.Add(a);
    }
}
