namespace Orvex;

/// <summary>
/// An in-memory radio that serves <see cref="IBlePeripheralModel"/>s, with delays on host time: put it in the
/// scene (it is a component, so its answers come from its own per-frame step on the main thread) and register it
/// as the <see cref="IBleCentral"/> service. Tests script it: peripherals, delays, failing initialisation or scan,
/// peripherals that never connect, links that drop. With <see cref="CallBackOnWorkerThread"/> every answer is
/// delivered from a pool thread instead, as some real radios do.
/// </summary>
public sealed class FakeBleCentral : Component, IBleCentral
{
    private readonly List<(double Due, long Order, Action Run)> due = [];
    private readonly Lock gate = new();
    private readonly Dictionary<string, Action<string>> links = [];
    private long order;
    private int scanNumber;

    public List<IBlePeripheralModel> Peripherals { get; } = [];

    // ---- script ----

    /// <summary>Error text of the next initialisations; null means they succeed.</summary>
    public string? InitializeError { get; set; }

    public double InitializeDelay { get; set; } = 0.1;

    /// <summary>Seconds from a scan's start to the report of each peripheral.</summary>
    public double ScanReportDelay { get; set; } = 0.2;

    /// <summary>Thrown by <see cref="StartScan"/> when set.</summary>
    public Exception? ScanFailure { get; set; }

    public double ConnectDelay { get; set; } = 0.5;

    /// <summary>Addresses whose connection requests are never answered.</summary>
    public HashSet<string> NeverConnect { get; } = [];

    /// <summary>Seconds to answer a read, a write or a subscription.</summary>
    public double OperationDelay { get; set; } = 0.05;

    public double DisconnectDelay { get; set; } = 0.05;

    public bool CallBackOnWorkerThread { get; set; }

    // ---- what was asked ----

    /// <summary>Every call, as a short text ("initialize", "scan", "connect A", "read A S C", "write A S C", ...).</summary>
    public List<string> Calls { get; } = [];

    public bool Initialized { get; private set; }
    public bool Scanning { get; private set; }
    public bool? BluetoothEnabled { get; private set; }

    public bool IsLinked(string address) => links.ContainsKey(address);

    public FakeBlePeripheral AddPeripheral(string address, string name)
    {
        var p = new FakeBlePeripheral(address, name);
        Peripherals.Add(p);
        return p;
    }

    /// <summary>The link to <paramref name="address"/> drops by itself.</summary>
    public void DropLink(string address)
    {
        if (!links.Remove(address, out var disconnected)) return;
        Ask(address, p => p.OnDisconnected());
        disconnected(NameOf(address));
    }

    // ---- the radio ----

    public void Initialize(bool asCentral, bool asPeripheral, Action ready, Action<string> error)
    {
        Calls.Add("initialize");
        var failure = InitializeError;
        Later(InitializeDelay, () =>
        {
            if (failure != null) error(failure);
            else
            {
                Initialized = true;
                ready();
            }
        });
    }

    public void Deinitialize()
    {
        Calls.Add("deinitialize");
        Initialized = false;
        Scanning = false;
    }

    public void EnableBluetooth(bool enable)
    {
        Calls.Add("enable " + enable);
        BluetoothEnabled = enable;
    }

    public void StartScan(IReadOnlyList<string>? serviceFilter, bool clearEarlierResults, Action<string, string> found)
    {
        Calls.Add("scan");
        if (ScanFailure != null) throw ScanFailure;
        Scanning = true;
        var scan = ++scanNumber;
        foreach (var p in Peripherals.ToArray())
            Later(ScanReportDelay, () =>
            {
                if (Scanning && scan == scanNumber) found(p.Address, p.Name);
            });
    }

    public void StopScan()
    {
        Calls.Add("stopscan");
        Scanning = false;
    }

    public void Connect(string address, Action<string> connected, Action<string, string, string> characteristicFound, Action<string> disconnected)
    {
        Calls.Add("connect " + address);
        var p = Find(address);
        if (p == null || NeverConnect.Contains(address)) return;
        Later(ConnectDelay, () =>
        {
            links[address] = disconnected;
            Ask(address, m => m.OnConnected());
            connected(p.Name);
            foreach (var (service, characteristic) in p.Characteristics) characteristicFound(p.Name, service, characteristic);
        });
    }

    public void Disconnect(string address)
    {
        Calls.Add("disconnect " + address);
        if (!links.ContainsKey(address)) return;
        Later(DisconnectDelay, () => DropLink(address));
    }

    public void Read(string address, string service, string characteristic, Action<string, byte[]> value)
    {
        Calls.Add("read " + address + " " + service + " " + characteristic);
        Later(OperationDelay, () =>
        {
            // An unlinked peripheral, like a silent one, never answers; the client's time-out ends the read.
            if (!links.ContainsKey(address)) return;
            var v = Ask(address, p => p.Read(service, characteristic));
            if (v != null) value(characteristic, v);
        });
    }

    public void Write(string address, string service, string characteristic, byte[] data, bool withResponse, Action<string> result)
    {
        Calls.Add("write " + address + " " + service + " " + characteristic);
        var copy = data.ToArray();
        Later(OperationDelay, () =>
        {
            if (!links.ContainsKey(address)) return;
            var r = Ask(address, p => p.Write(service, characteristic, copy));
            if (r != null) result(r);
        });
    }

    public void Subscribe(string address, string service, string characteristic, Action<string> subscribed, Action<string, byte[]> notification)
    {
        Calls.Add("subscribe " + address + " " + service + " " + characteristic);
        Later(OperationDelay, () =>
        {
            if (!links.ContainsKey(address)) return;
            var done = Ask(address, p =>
            {
                p.Subscribe(service, characteristic, bytes => Later(0, () => notification(characteristic, bytes)));
                return "";
            });
            if (done != null) subscribed(characteristic);
        });
    }

    protected override void Update()
    {
        List<Action> ready;
        lock (gate)
        {
            ready = due.Where(d => d.Due <= Clock.Time + 1e-9).OrderBy(d => d.Due).ThenBy(d => d.Order).Select(d => d.Run).ToList();
            due.RemoveAll(d => d.Due <= Clock.Time + 1e-9);
        }
        foreach (var run in ready)
        {
            if (CallBackOnWorkerThread) Task.Run(run).Wait();
            else run();
        }
    }

    // Any thread: notifications of a model may come from its own threads.
    private void Later(double seconds, Action run)
    {
        lock (gate) due.Add((Clock.Time + seconds, order++, run));
    }

    private IBlePeripheralModel? Find(string address) => Peripherals.FirstOrDefault(p => p.Address == address);

    // A model that throws behaves like a peripheral that does not answer.
    private T? Ask<T>(string address, Func<IBlePeripheralModel, T?> call) where T : class
    {
        var p = Find(address);
        if (p == null) return null;
        try
        {
            return call(p);
        }
        catch (Exception e)
        {
            Log.Error("Fake radio: peripheral " + address + " failed: " + e.Message);
            return null;
        }
    }

    private void Ask(string address, Action<IBlePeripheralModel> call) => Ask<string>(address, p =>
    {
        call(p);
        return "";
    });

    private string NameOf(string address) => Find(address)?.Name ?? address;
}
