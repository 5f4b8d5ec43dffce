using Tmds.DBus.Protocol;

namespace Orvex.Desktop.Platform.BlueZ;

/// <summary>How long the radio waits for BlueZ; a call not answered by then is given up (and logged), never held.</summary>
public sealed record BlueZTimeouts
{
    public static readonly BlueZTimeouts Default = new();

    /// <summary>Reaching the bus and short calls (discovery, the object list, notify).</summary>
    public TimeSpan Call { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Device1.Connect: BlueZ itself gives up on a silent peripheral after some 20 s.</summary>
    public TimeSpan Connect { get; init; } = TimeSpan.FromSeconds(25);

    /// <summary>From the link to ServicesResolved.</summary>
    public TimeSpan Resolve { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>A read or write; longer than the set-up flow's own time-outs, so a late value still reaches it.</summary>
    public TimeSpan Operation { get; init; } = TimeSpan.FromSeconds(15);
}

/// <summary>
/// The Bluetooth LE radio over BlueZ's D-Bus API. Calls return at once; the work runs on pool threads, each D-Bus
/// call bounded by <see cref="BlueZTimeouts"/>, and the answers come from there (the BLE client brings them to the
/// frame thread). Objects are found through the ObjectManager list, refreshed whenever BlueZ signals a change.
/// An operation that fails is logged and not answered, which the client's time-outs turn into the failure the
/// set-up flow expects; a refused write answers with its error text. Data written is never logged: the Wi-Fi
/// password is among it.
/// </summary>
public sealed class BlueZCentral : IBleCentral, IDisposable
{
    public const string NOT_ENABLED = "Bluetooth LE Not Enabled";

    /// <summary>How long signals are gathered before the object list is read anew.</summary>
    public static readonly TimeSpan SignalQuiet = TimeSpan.FromMilliseconds(50);

    /// <summary>The result text of a write the peripheral acknowledged.</summary>
    public const string WRITE_OK = "Success";

    private readonly string busAddress;
    private readonly BlueZTimeouts timeouts;
    private readonly IReadOnlyList<string> scanFilter;
    private readonly Lock gate = new();
    private readonly SemaphoreSlim refreshing = new(1, 1);
    private readonly Dictionary<string, Link> links = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, (string Characteristic, Action<string, byte[]> Notify)> notifications = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.OrdinalIgnoreCase);
    private readonly DropLog drops = new(kinds: Enum.GetValues<Work>().Length);
    private BlueZBus? bus;
    private IDisposable? watch;
    private BlueZObjects objects = BlueZObjects.Empty;
    private string? adapter;
    private Action<string, string>? found;
    private IReadOnlyList<string> scanning = [];
    private int busy;
    private int refreshQueued;
    private bool disposed;

    /// <param name="scanFilter">Services a scan looks for when its caller names none: on a desktop every advertiser in
    /// range (headsets, watches, the neighbour's television) would otherwise fill the list.</param>
    public BlueZCentral(string busAddress, BlueZTimeouts? timeouts = null, IReadOnlyList<string>? scanFilter = null)
    {
        this.busAddress = busAddress;
        this.timeouts = timeouts ?? BlueZTimeouts.Default;
        this.scanFilter = scanFilter ?? [];
    }

    /// <summary>
    /// D-Bus calls awaiting an answer (waiting for a signal, such as the services' resolution, does not count);
    /// tests let virtual time run ahead only while there are none.
    /// </summary>
    public int Busy => Volatile.Read(ref busy);

    /// <summary>The adapter in use (its object path), once initialised.</summary>
    public string? Adapter
    {
        get { lock (gate) return adapter; }
    }

    public void Initialize(bool asCentral, bool asPeripheral, Action ready, Action<string> error) => Run(Work.Initialise, "initialise", async () =>
    {
        string? problem;
        try
        {
            var b = await Bus().ConfigureAwait(false);
            try
            {
                if (!await b.HasBlueZAsync(timeouts.Call).ConfigureAwait(false)) problem = "BlueZ (org.bluez) is not running";
                else
                {
                    await Refresh().ConfigureAwait(false);
                    var (path, powered) = BlueZProbe.PickAdapter(Objects());
                    lock (gate) adapter = path;
                    problem = path == null ? "no Bluetooth adapter" : powered ? null : "the adapter " + AdapterName(path) + " is powered off";
                }
            }
            catch (Exception e) when (e is TimeoutException or DBusExceptionBase)
            {
                problem = "BlueZ did not answer: " + Describe(e);
            }
        }
        catch (Exception e) when (e is not ObjectDisposedException)
        {
            problem = "no system bus at " + busAddress + ": " + Describe(e);
        }
        if (problem == null) ready();
        else error(NOT_ENABLED + " (" + problem + ")");
    });

    /// <summary>Stops a scan, drops every link and forgets every callback: a rebuilt scene starts from a quiet radio.</summary>
    public void Deinitialize()
    {
        bool wasScanning;
        string? a;
        Link[] dropped;
        lock (gate)
        {
            wasScanning = found != null;
            found = null;
            a = adapter;
            dropped = [.. links.Values];
            links.Clear();
            notifications.Clear();
        }
        if (wasScanning && a != null) StopDiscovery(a);
        foreach (var link in dropped)
            Run(Work.Disconnect, "disconnect " + link.Name, async () =>
                await (await Bus().ConfigureAwait(false)).CallAsync(link.Device, BlueZNames.Device, "Disconnect", timeouts.Call).ConfigureAwait(false));
    }

    /// <summary>Nothing: switching a desktop's radio on is the user's choice (bluetoothctl power on); the set-up flow tells them.</summary>
    public void EnableBluetooth(bool enable) { }

    public void StartScan(IReadOnlyList<string>? serviceFilter, bool clearEarlierResults, Action<string, string> found)
    {
        string a;
        lock (gate)
        {
            a = adapter ?? throw new InvalidOperationException("Bluetooth LE is not initialised");
            var props = objects.Get(a, BlueZNames.Adapter) ?? throw new InvalidOperationException("the adapter " + AdapterName(a) + " is gone");
            if (!BlueZObjects.Flag(props, "Powered")) throw new InvalidOperationException("the adapter " + AdapterName(a) + " is powered off");
            this.found = found;
            scanning = serviceFilter is { Count: > 0 } ? serviceFilter.ToArray() : scanFilter;
            reported.Clear();
        }
        var uuids = scanning;
        Run(Work.Discovery, "start discovery", async () =>
        {
            var b = await Bus().ConfigureAwait(false);
            await b.SetDiscoveryFilterAsync(a, uuids, timeouts.Call).ConfigureAwait(false);
            try
            {
                await b.CallAsync(a, BlueZNames.Adapter, "StartDiscovery", timeouts.Call).ConfigureAwait(false);
            }
            catch (DBusErrorReplyException e) when (e.ErrorName == "org.bluez.Error.InProgress")
            {
                // Another program's discovery serves this scan as well.
            }
            await Refresh().ConfigureAwait(false);
        });
    }

    public void StopScan()
    {
        string? a;
        lock (gate)
        {
            if (found == null) return;
            found = null;
            a = adapter;
        }
        if (a != null) StopDiscovery(a);
    }

    private void StopDiscovery(string a) =>
        Run(Work.Discovery, "stop discovery", async () => await (await Bus().ConfigureAwait(false)).CallAsync(a, BlueZNames.Adapter, "StopDiscovery", timeouts.Call).ConfigureAwait(false));

    public void Connect(string address, Action<string> connected, Action<string, string, string> characteristicFound, Action<string> disconnected) =>
        Run(Work.Connect, "connect " + address, async () =>
        {
            var device = DevicePath(address);
            if (device == null)
            {
                await Refresh().ConfigureAwait(false);
                device = DevicePath(address) ?? throw new InvalidOperationException("no device " + address + " is known to BlueZ");
            }
            var link = new Link(device, NameOf(device, address), disconnected);
            lock (gate) links[address] = link;
            var b = await Bus().ConfigureAwait(false);
            try
            {
                await b.CallAsync(device, BlueZNames.Device, "Connect", timeouts.Connect).ConfigureAwait(false);
                using var idle = new Idle(this);
                using var wait = new CancellationTokenSource(timeouts.Resolve);
                for (var step = 1; !BlueZObjects.Flag(Objects().Get(device, BlueZNames.Device), "ServicesResolved"); step++)
                {
                    if (Objects().Get(device, BlueZNames.Device) == null) throw new InvalidOperationException("the device went away");
                    await Task.Delay(50, wait.Token).ConfigureAwait(false);
                    // Signals bring the change; a fresh list once a second covers a missed one.
                    if (step % 20 == 0) await Refresh().ConfigureAwait(false);
                }
            }
            catch
            {
                lock (gate) links.Remove(address);
                // A half-made link would keep the peripheral from advertising to anyone else.
                _ = b.CallAsync(device, BlueZNames.Device, "Disconnect", timeouts.Call).ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
                throw;
            }
            lock (gate) link.Up = true;
            connected(link.Name);
            foreach (var (service, characteristic) in Characteristics(device)) characteristicFound(link.Name, service, characteristic);
        });

    public void Disconnect(string address)
    {
        Link? link;
        lock (gate) links.TryGetValue(address, out link);
        if (link == null) return;
        Run(Work.Disconnect, "disconnect " + address, async () =>
        {
            await (await Bus().ConfigureAwait(false)).CallAsync(link.Device, BlueZNames.Device, "Disconnect", timeouts.Call).ConfigureAwait(false);
            await Refresh().ConfigureAwait(false);
        });
    }

    public void Read(string address, string service, string characteristic, Action<string, byte[]> value) =>
        Run(Work.Read, "read " + address + " " + characteristic, async () =>
        {
            var path = CharacteristicPath(address, service, characteristic);
            var bytes = await (await Bus().ConfigureAwait(false)).ReadValueAsync(path, timeouts.Operation).ConfigureAwait(false);
            value(characteristic, bytes);
        });

    public void Write(string address, string service, string characteristic, byte[] data, bool withResponse, Action<string> result)
    {
        var copy = data.ToArray();
        Run(Work.Write, "write " + address + " " + characteristic, async () =>
        {
            var path = CharacteristicPath(address, service, characteristic);
            string answer;
            try
            {
                await (await Bus().ConfigureAwait(false)).WriteValueAsync(path, copy, timeouts.Operation).ConfigureAwait(false);
                answer = WRITE_OK;
            }
            catch (DBusErrorReplyException e)
            {
                // The peripheral (or BlueZ for it) refused: that is an answer the caller hears.
                answer = "Error: " + e.ErrorName + (string.IsNullOrEmpty(e.ErrorMessage) ? "" : " (" + e.ErrorMessage + ")");
            }
            result(answer);
        });
    }

    public void Subscribe(string address, string service, string characteristic, Action<string> subscribed, Action<string, byte[]> notification) =>
        Run(Work.Subscribe, "subscribe " + address + " " + characteristic, async () =>
        {
            var path = CharacteristicPath(address, service, characteristic);
            lock (gate) notifications[path] = (characteristic, notification);
            await (await Bus().ConfigureAwait(false)).CallAsync(path, BlueZNames.GattCharacteristic, "StartNotify", timeouts.Call).ConfigureAwait(false);
            subscribed(characteristic);
        });

    public void Dispose()
    {
        BlueZBus? b;
        lock (gate)
        {
            disposed = true;
            b = bus;
            bus = null;
        }
        watch?.Dispose();
        b?.Dispose();
    }

    // ---- the bus and the object list ----

    private async Task<BlueZBus> Bus()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (bus != null) return bus;
        }
        var b = await BlueZBus.ConnectAsync(busAddress, timeouts.Call).ConfigureAwait(false);
        var w = await b.WatchAsync(OnSignal, timeouts.Call).ConfigureAwait(false);
        lock (gate)
        {
            if (bus != null || disposed)
            {
                w.Dispose();
                b.Dispose();
                ObjectDisposedException.ThrowIf(disposed, this);
                return bus!;
            }
            bus = b;
            watch = w;
        }
        _ = b.Disconnected.ContinueWith(_ => Lost(b), TaskScheduler.Default);
        return b;
    }

    private BlueZObjects Objects()
    {
        lock (gate) return objects;
    }

    /// <summary>Reads the object list anew and reports what changed: peripherals found, links dropped.</summary>
    private async Task Refresh()
    {
        var b = await Bus().ConfigureAwait(false);
        await refreshing.WaitAsync().ConfigureAwait(false);
        try
        {
            var now = await b.GetManagedObjectsAsync(timeouts.Call).ConfigureAwait(false);
            lock (gate) objects = now;
        }
        finally
        {
            refreshing.Release();
        }
        Report();
    }

    private void OnSignal(BlueZSignal? signal)
    {
        if (signal == null) return; // the bus went away: see Lost
        if (signal is { Member: "PropertiesChanged", Interface: BlueZNames.GattCharacteristic } && signal.Changed!.TryGetValue("Value", out var value))
        {
            (string Characteristic, Action<string, byte[]> Notify) subscriber;
            lock (gate)
                if (!notifications.TryGetValue(signal.Path, out subscriber)) return;
            subscriber.Notify(subscriber.Characteristic, value.GetArray<byte>());
            return;
        }
        if (!signal.Path.StartsWith("/org/bluez", StringComparison.Ordinal) && signal.Path != "/") return;
        // A scan brings a signal per advertisement of every device around: one list read, a moment later,
        // serves all that came meanwhile.
        if (Interlocked.Exchange(ref refreshQueued, 1) == 1) return;
        Run(Work.Refresh, "refresh", async () =>
        {
            await Task.Delay(SignalQuiet).ConfigureAwait(false);
            Volatile.Write(ref refreshQueued, 0);
            await Refresh().ConfigureAwait(false);
        });
    }

    private void Lost(BlueZBus b)
    {
        lock (gate)
        {
            if (!ReferenceEquals(bus, b)) return;
            bus = null;
            objects = BlueZObjects.Empty;
        }
        Log.Error("[BLE]: BlueZ: the system bus connection was lost");
        Report();
    }

    private void Report()
    {
        var list = new List<Action>();
        lock (gate)
        {
            foreach (var (address, link) in links.ToArray())
            {
                if (!link.Up) continue;
                var device = objects.Get(link.Device, BlueZNames.Device);
                if (device != null && BlueZObjects.Flag(device, "Connected")) continue;
                links.Remove(address);
                foreach (var path in notifications.Keys.Where(p => p.StartsWith(link.Device + "/", StringComparison.Ordinal)).ToArray()) notifications.Remove(path);
                list.Add(() => link.Disconnected(link.Name));
            }
            if (found != null && adapter != null)
            {
                var f = found;
                foreach (var (path, props) in objects.With(BlueZNames.Device))
                {
                    var address = BlueZObjects.Text(props, "Address");
                    // A device without a signal strength is one BlueZ remembers, not one in range now.
                    if (address == null || BlueZObjects.Text(props, "Adapter") != adapter || !BlueZObjects.Has(props, "RSSI")) continue;
                    if (scanning.Count > 0 && !BlueZObjects.Texts(props, "UUIDs").Any(u => scanning.Contains(u, StringComparer.OrdinalIgnoreCase))) continue;
                    if (!reported.Add(address)) continue;
                    var name = NameOf(path, "No Name");
                    list.Add(() => f(address, name));
                }
            }
        }
        foreach (var a in list) a();
    }

    // ---- finding objects ----

    private string? DevicePath(string address)
    {
        lock (gate)
            return objects.With(BlueZNames.Device)
                .Where(d => string.Equals(BlueZObjects.Text(d.Properties, "Address"), address, StringComparison.OrdinalIgnoreCase)
                    && (adapter == null || BlueZObjects.Text(d.Properties, "Adapter") == adapter))
                .Select(d => d.Path).FirstOrDefault();
    }

    private string NameOf(string device, string fallback)
    {
        var props = Objects().Get(device, BlueZNames.Device);
        return BlueZObjects.Text(props, "Name") ?? fallback;
    }

    private List<(string Service, string Characteristic)> Characteristics(string device)
    {
        var o = Objects();
        var services = o.With(BlueZNames.GattService)
            .Where(s => BlueZObjects.Text(s.Properties, "Device") == device)
            .ToDictionary(s => s.Path, s => BlueZObjects.Text(s.Properties, "UUID") ?? "", StringComparer.Ordinal);
        return o.With(BlueZNames.GattCharacteristic)
            .Where(c => services.ContainsKey(BlueZObjects.Text(c.Properties, "Service") ?? ""))
            .Select(c => (services[BlueZObjects.Text(c.Properties, "Service")!], BlueZObjects.Text(c.Properties, "UUID") ?? ""))
            .ToList();
    }

    private string CharacteristicPath(string address, string service, string characteristic)
    {
        Link? link;
        lock (gate) links.TryGetValue(address, out link);
        if (link is not { Up: true }) throw new InvalidOperationException("not connected to " + address);
        var o = Objects();
        var services = o.With(BlueZNames.GattService)
            .Where(s => BlueZObjects.Text(s.Properties, "Device") == link.Device && string.Equals(BlueZObjects.Text(s.Properties, "UUID"), service, StringComparison.OrdinalIgnoreCase))
            .Select(s => s.Path).ToHashSet(StringComparer.Ordinal);
        return o.With(BlueZNames.GattCharacteristic)
            .Where(c => services.Contains(BlueZObjects.Text(c.Properties, "Service") ?? "") && string.Equals(BlueZObjects.Text(c.Properties, "UUID"), characteristic, StringComparison.OrdinalIgnoreCase))
            .Select(c => c.Path).FirstOrDefault()
            ?? throw new InvalidOperationException(address + " has no characteristic " + characteristic + " in " + service);
    }

    private static string AdapterName(string path) => path[(path.LastIndexOf('/') + 1)..];

    // ---- running work off the frame thread ----

    /// <summary>
    /// Starts <paramref name="work"/> on a pool thread; its failure is logged (one line per kind of work in a while),
    /// never thrown at the caller. Callbacks of the work come from that thread.
    /// </summary>
    private void Run(Work kind, string what, Func<Task> work)
    {
        Interlocked.Increment(ref busy);
        _ = Task.Run(async () =>
        {
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not ObjectDisposedException || !disposed)
            {
                drops.Error((int)kind, what, w => "[BLE]: BlueZ: " + LogText.Of(w, 80) + " failed: " + LogText.Of(Describe(e), 200));
            }
            catch (ObjectDisposedException)
            {
            }
            finally
            {
                Interlocked.Decrement(ref busy);
            }
        });
    }

    private static string Describe(Exception e) => e switch
    {
        TimeoutException => "no answer in time",
        OperationCanceledException => "no answer in time",
        DBusErrorReplyException d => d.ErrorName + (string.IsNullOrEmpty(d.ErrorMessage) ? "" : ": " + d.ErrorMessage),
        _ => e.Message,
    };

    private enum Work
    {
        Initialise,
        Discovery,
        Connect,
        Disconnect,
        Read,
        Write,
        Subscribe,
        Refresh,
    }

    private sealed class Idle : IDisposable
    {
        private BlueZCentral? owner;

        public Idle(BlueZCentral owner)
        {
            this.owner = owner;
            Interlocked.Decrement(ref owner.busy);
        }

        public void Dispose()
        {
            if (owner != null) Interlocked.Increment(ref owner.busy);
            owner = null;
        }
    }

    private sealed class Link(string device, string name, Action<string> disconnected)
    {
        public string Device { get; } = device;
        public string Name { get; } = name;
        public Action<string> Disconnected { get; } = disconnected;
        public bool Up { get; set; }
    }
}
