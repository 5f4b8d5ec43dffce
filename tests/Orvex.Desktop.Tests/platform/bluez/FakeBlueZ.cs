using Orvex.Desktop.Platform.BlueZ;
using Tmds.DBus.Protocol;

namespace Orvex.Desktop.Tests.platform.bluez;

/// <summary>
/// A small BlueZ on a private bus: it owns org.bluez and exports, through the ObjectManager at "/", one adapter
/// (hci0) and devices whose GATT characteristics are backed by <see cref="IBlePeripheralModel"/>s (the
/// emulator's provisioning peripheral among them). It signals what real BlueZ signals (objects added and removed,
/// properties changed) and can be told to fail: the adapter off, a device gone, writes refused, reads unanswered,
/// services slow to resolve. Handlers run on the bus connection's thread; state is kept under one lock.
/// </summary>
public sealed class FakeBlueZ : IDisposable
{
    public const string AdapterPath = "/org/bluez/hci0";
    public const string AdapterAddress = "00:1A:7D:DA:71:13";

    private readonly DBusConnection connection;
    private readonly Lock gate = new();
    private readonly List<Device> devices = [];
    private readonly List<MethodContext> unanswered = [];
    private bool powered = true;
    private bool hasAdapter = true;
    private bool discovering;
    private string[] filter = [];

    private FakeBlueZ(DBusConnection connection) => this.connection = connection;

    /// <summary>Every method called, as "Member path-tail" (never with data).</summary>
    public List<string> Calls { get; } = [];

    /// <summary>The UUIDs of the last discovery filter.</summary>
    public string[] Filter
    {
        get { lock (gate) return filter; }
    }

    public bool Discovering
    {
        get { lock (gate) return discovering; }
    }

    /// <summary>Time from a device's link to its services being resolved.</summary>
    public TimeSpan ResolveDelay { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Services stay unresolved until <see cref="ResolveServices"/>: a peripheral slow to enumerate them.</summary>
    public bool HoldServices { get; set; }

    private readonly TaskCompletionSource servicesReleased = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void ResolveServices() => servicesReleased.TrySetResult();

    /// <summary>Characteristic UUIDs whose writes are refused.</summary>
    public HashSet<string> RefusedWrites { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Characteristic UUIDs whose reads are never answered.</summary>
    public HashSet<string> SilentReads { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="adapter">False: BlueZ runs on a machine without a Bluetooth adapter.</param>
    public static Task<FakeBlueZ> StartAsync(string busAddress, bool powered = true, bool adapter = true) =>
        Task.Run(async () =>
        {
            var connection = new DBusConnection(busAddress);
            await connection.ConnectAsync().ConfigureAwait(false);
            var fake = new FakeBlueZ(connection) { powered = powered, hasAdapter = adapter };
            connection.AddMethodHandler(new Handler(fake));
            await connection.RequestNameAsync(BlueZNames.Service, RequestNameOptions.Default).ConfigureAwait(false);
            // The name's reply completes on the connection's receive loop; a caller resumed there and then
            // blocking on the app would keep this service from answering. Leave the loop first.
            await Task.Yield();
            return fake;
        });

    /// <summary>A device in range that advertises <paramref name="services"/> (default: the model's).</summary>
    public void Add(IBlePeripheralModel model, string[]? services = null)
    {
        var d = new Device(model, services ?? model.Characteristics.Select(c => c.Service).Distinct().ToArray());
        lock (gate) devices.Add(d);
        if (Discovering) Export(d);
    }

    public bool IsConnected(string address)
    {
        lock (gate) return devices.Any(d => d.Model.Address == address && d.Connected);
    }

    /// <summary>Signals <paramref name="count"/> new signal strengths of the device at once, as a crowded room does during a scan.</summary>
    public void Storm(string address, int count)
    {
        var d = Devices().First(x => x.Model.Address == address);
        for (var i = 0; i < count; i++) Changed(d.Path, BlueZNames.Device, new() { ["RSSI"] = VariantValue.Int16((short)(-40 - i % 50)) });
    }

    public void PowerOff()
    {
        lock (gate) powered = false;
        Changed(AdapterPath, BlueZNames.Adapter, new() { ["Powered"] = false, ["Discovering"] = false });
        foreach (var d in Devices()) Drop(d);
    }

    /// <summary>The device goes out of range: its link drops and BlueZ forgets it.</summary>
    public void Vanish(string address)
    {
        var d = Devices().First(x => x.Model.Address == address);
        Drop(d);
        bool exported;
        lock (gate)
        {
            exported = d.Exported;
            d.Exported = false;
            d.Visible = false;
        }
        if (!exported) return;
        foreach (var (path, interfaces) in d.Gatt()) Removed(path, [.. interfaces.Keys]);
        Removed(d.Path, [BlueZNames.Device]);
    }

    public void Dispose()
    {
        MethodContext[] left;
        lock (gate)
        {
            left = [.. unanswered];
            unanswered.Clear();
        }
        foreach (var c in left) c.Dispose();
        connection.Dispose();
    }

    // ---- the objects ----

    private Device[] Devices()
    {
        lock (gate) return [.. devices];
    }

    private Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>> Objects()
    {
        lock (gate)
        {
            var all = new Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>>();
            if (!hasAdapter) return all;
            all[AdapterPath] = new() { [BlueZNames.Adapter] = AdapterProperties() };
            foreach (var d in devices.Where(d => d.Exported))
            {
                all[d.Path] = new() { [BlueZNames.Device] = d.Properties(discovering) };
                if (d.Resolved) foreach (var (path, interfaces) in d.Gatt()) all[path] = interfaces;
            }
            return all;
        }
    }

    private Dictionary<string, VariantValue> AdapterProperties() => new()
    {
        ["Address"] = AdapterAddress,
        ["Name"] = "fake-hci0",
        ["Alias"] = "fake-hci0",
        ["Powered"] = powered,
        ["Discovering"] = discovering,
    };

    private void Export(Device d)
    {
        Dictionary<string, VariantValue> props;
        lock (gate)
        {
            if (!d.Visible || d.Exported) return;
            d.Exported = true;
            props = d.Properties(discovering);
        }
        Added(d.Path, new() { [BlueZNames.Device] = props });
    }

    private void Drop(Device d)
    {
        bool was;
        lock (gate)
        {
            was = d.Connected;
            d.Connected = false;
            d.Resolved = false;
        }
        if (!was) return;
        d.Model.OnDisconnected();
        Changed(d.Path, BlueZNames.Device, new() { ["Connected"] = false, ["ServicesResolved"] = false });
    }

    // ---- the methods ----

    private async ValueTask Handle(MethodContext context)
    {
        var request = context.Request;
        var path = request.PathAsString ?? "";
        var member = request.MemberAsString ?? "";
        var @interface = request.InterfaceAsString ?? "";
        lock (gate) Calls.Add(member + " " + path[(path.LastIndexOf('/') + 1)..]);

        if (context.IsDBusIntrospectRequest)
        {
            context.ReplyIntrospectXml([], []);
            return;
        }
        if (@interface == BlueZNames.ObjectManager && member == "GetManagedObjects" && path == "/")
        {
            ReplyObjects(context, Objects());
            return;
        }
        if (@interface == BlueZNames.Properties)
        {
            HandleProperties(context, path, member);
            return;
        }
        if (path == AdapterPath && @interface == BlueZNames.Adapter && hasAdapter)
        {
            HandleAdapter(context, member);
            return;
        }
        var device = Devices().FirstOrDefault(d => d.Exported && (path == d.Path || path.StartsWith(d.Path + "/", StringComparison.Ordinal)));
        if (device == null)
        {
            context.ReplyError("org.freedesktop.DBus.Error.UnknownObject", "no object " + path);
            return;
        }
        if (@interface == BlueZNames.Device) await HandleDevice(context, device, member);
        else if (@interface == BlueZNames.GattCharacteristic) HandleCharacteristic(context, device, path, member);
        else context.ReplyUnknownMethodError();
    }

    private void HandleAdapter(MethodContext context, string member)
    {
        switch (member)
        {
            case "SetDiscoveryFilter":
                var options = context.Request.GetBodyReader().ReadDictionaryOfStringToVariantValue();
                lock (gate) filter = options.TryGetValue("UUIDs", out var uuids) ? uuids.GetArray<string>() : [];
                ReplyEmpty(context);
                return;
            case "StartDiscovery":
                lock (gate)
                {
                    if (!powered)
                    {
                        context.ReplyError("org.bluez.Error.NotReady", "Resource Not Ready");
                        return;
                    }
                    discovering = true;
                }
                ReplyEmpty(context);
                Changed(AdapterPath, BlueZNames.Adapter, new() { ["Discovering"] = true });
                foreach (var d in Devices())
                {
                    // Only devices advertising a service of the filter are reported, as BlueZ does.
                    if (Filter.Length > 0 && !d.Services.Any(s => Filter.Contains(s, StringComparer.OrdinalIgnoreCase))) continue;
                    if (d.Exported) Changed(d.Path, BlueZNames.Device, new() { ["RSSI"] = VariantValue.Int16(-52) });
                    else Export(d);
                }
                return;
            case "StopDiscovery":
                lock (gate) discovering = false;
                ReplyEmpty(context);
                Changed(AdapterPath, BlueZNames.Adapter, new() { ["Discovering"] = false });
                return;
            default:
                context.ReplyUnknownMethodError();
                return;
        }
    }

    private async Task HandleDevice(MethodContext context, Device d, string member)
    {
        if (member == "Disconnect")
        {
            ReplyEmpty(context);
            Drop(d);
            return;
        }
        if (member != "Connect")
        {
            context.ReplyUnknownMethodError();
            return;
        }
        lock (gate)
        {
            if (!powered)
            {
                context.ReplyError("org.bluez.Error.NotReady", "Resource Not Ready");
                return;
            }
            d.Connected = true;
        }
        d.Model.OnConnected();
        Changed(d.Path, BlueZNames.Device, new() { ["Connected"] = true });
        ReplyEmpty(context);
        // BlueZ answers Connect once the link is up; the services follow when their discovery is done.
        var delay = ResolveDelay;
        await Task.Yield();
        _ = Task.Run(async () =>
        {
            await Task.Delay(delay);
            if (HoldServices) await servicesReleased.Task;
            lock (gate)
            {
                if (!d.Connected || !d.Exported) return;
                d.Resolved = true;
            }
            foreach (var (path, interfaces) in d.Gatt()) Added(path, interfaces);
            Changed(d.Path, BlueZNames.Device, new() { ["ServicesResolved"] = true });
        });
    }

    private void HandleCharacteristic(MethodContext context, Device d, string path, string member)
    {
        var (service, characteristic) = d.CharacteristicAt(path);
        if (characteristic == null || !d.Connected)
        {
            context.ReplyError("org.bluez.Error.NotConnected", "Not Connected");
            return;
        }
        switch (member)
        {
            case "ReadValue":
                if (SilentReads.Contains(characteristic))
                {
                    context.DisposesAsynchronously = true;
                    lock (gate) unanswered.Add(context);
                    return;
                }
                var value = d.Model.Read(service!, characteristic);
                if (value == null)
                {
                    context.ReplyError("org.bluez.Error.NotPermitted", "Read not permitted");
                    return;
                }
                using (var w = context.CreateReplyWriter("ay"))
                {
                    w.WriteArray(value);
                    context.Reply(w.CreateMessage());
                }
                return;
            case "WriteValue":
                var reader = context.Request.GetBodyReader();
                var data = reader.ReadArrayOfByte();
                if (RefusedWrites.Contains(characteristic))
                {
                    context.ReplyError("org.bluez.Error.NotPermitted", "Write not permitted");
                    return;
                }
                var result = d.Model.Write(service!, characteristic, data);
                if (result == null)
                {
                    context.DisposesAsynchronously = true;
                    lock (gate) unanswered.Add(context);
                }
                else if (result == Orvex.Simulator.SimulatedBlePeripheral.WriteOk) ReplyEmpty(context);
                else context.ReplyError("org.bluez.Error.Failed", result);
                return;
            case "StartNotify":
                d.Model.Subscribe(service!, characteristic, bytes => Changed(path, BlueZNames.GattCharacteristic, new() { ["Value"] = VariantValue.Array(bytes) }));
                ReplyEmpty(context);
                return;
            default:
                context.ReplyUnknownMethodError();
                return;
        }
    }

    private void HandleProperties(MethodContext context, string path, string member)
    {
        var reader = context.Request.GetBodyReader();
        var @interface = reader.ReadString();
        if (member == "Set" && path == AdapterPath && @interface == BlueZNames.Adapter)
        {
            var name = reader.ReadString();
            var value = reader.ReadVariantValue();
            if (name != "Powered")
            {
                context.ReplyError("org.bluez.Error.NotSupported", name);
                return;
            }
            lock (gate) powered = value.GetBool();
            ReplyEmpty(context);
            Changed(AdapterPath, BlueZNames.Adapter, new() { ["Powered"] = value.GetBool() });
            return;
        }
        if (!Objects().TryGetValue(path, out var interfaces) || !interfaces.TryGetValue(@interface, out var props))
        {
            context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", "no interface " + @interface);
            return;
        }
        if (member == "GetAll")
        {
            using var w = context.CreateReplyWriter("a{sv}");
            w.WriteDictionary(props);
            context.Reply(w.CreateMessage());
        }
        else if (member == "Get" && props.TryGetValue(reader.ReadString(), out var v))
        {
            using var w = context.CreateReplyWriter("v");
            w.WriteVariant(v);
            context.Reply(w.CreateMessage());
        }
        else context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", "no such property");
    }

    // ---- messages ----

    private static void ReplyEmpty(MethodContext context)
    {
        using var w = context.CreateReplyWriter(null);
        context.Reply(w.CreateMessage());
    }

    private static void ReplyObjects(MethodContext context, Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>> objects)
    {
        var w = context.CreateReplyWriter("a{oa{sa{sv}}}");
        try
        {
            var all = w.WriteDictionaryStart();
            foreach (var (path, interfaces) in objects)
            {
                w.WriteDictionaryEntryStart();
                w.WriteObjectPath(path);
                WriteInterfaces(ref w, interfaces);
            }
            w.WriteDictionaryEnd(all);
            context.Reply(w.CreateMessage());
        }
        finally
        {
            w.Dispose();
        }
    }

    /// <summary>a{sa{sv}}: each interface with its properties, as ObjectManager lists an object.</summary>
    private static void WriteInterfaces(ref MessageWriter w, Dictionary<string, Dictionary<string, VariantValue>> interfaces)
    {
        var all = w.WriteDictionaryStart();
        foreach (var (name, props) in interfaces)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(name);
            w.WriteDictionary(props);
        }
        w.WriteDictionaryEnd(all);
    }

    private void Changed(string path, string @interface, Dictionary<string, VariantValue> changed)
    {
        using var w = connection.GetMessageWriter();
        w.WriteSignalHeader(null, path, BlueZNames.Properties, "PropertiesChanged", "sa{sv}as");
        w.WriteString(@interface);
        w.WriteDictionary(changed);
        w.WriteArray(Array.Empty<string>());
        connection.TrySendMessage(w.CreateMessage());
    }

    private void Added(string path, Dictionary<string, Dictionary<string, VariantValue>> interfaces)
    {
        var w = connection.GetMessageWriter();
        try
        {
            w.WriteSignalHeader(null, "/", BlueZNames.ObjectManager, "InterfacesAdded", "oa{sa{sv}}");
            w.WriteObjectPath(path);
            WriteInterfaces(ref w, interfaces);
            connection.TrySendMessage(w.CreateMessage());
        }
        finally
        {
            w.Dispose();
        }
    }

    private void Removed(string path, string[] interfaces)
    {
        using var w = connection.GetMessageWriter();
        w.WriteSignalHeader(null, "/", BlueZNames.ObjectManager, "InterfacesRemoved", "oas");
        w.WriteObjectPath(path);
        w.WriteArray(interfaces);
        connection.TrySendMessage(w.CreateMessage());
    }

    private sealed class Handler(FakeBlueZ fake) : IPathMethodHandler
    {
        public string Path => "/";
        public bool HandlesChildPaths => true;
        public ValueTask HandleMethodAsync(MethodContext context) => fake.Handle(context);
    }

    private sealed class Device(IBlePeripheralModel model, string[] services)
    {
        public IBlePeripheralModel Model { get; } = model;
        public string[] Services { get; } = services;
        public string Path { get; } = AdapterPath + "/dev_" + model.Address.Replace(':', '_');
        public bool Visible { get; set; } = true;
        public bool Exported { get; set; }
        public bool Connected { get; set; }
        public bool Resolved { get; set; }

        public Dictionary<string, VariantValue> Properties(bool inRange)
        {
            var p = new Dictionary<string, VariantValue>
            {
                ["Address"] = Model.Address,
                ["Name"] = Model.Name,
                ["Alias"] = Model.Name,
                ["Adapter"] = VariantValue.ObjectPath(AdapterPath),
                ["UUIDs"] = VariantValue.Array(Services),
                ["Connected"] = Connected,
                ["ServicesResolved"] = Resolved,
                ["Paired"] = false,
            };
            if (inRange && Visible) p["RSSI"] = VariantValue.Int16(-52);
            return p;
        }

        /// <summary>Each service and characteristic of the model, as BlueZ numbers them under the device.</summary>
        public IEnumerable<(string Path, Dictionary<string, Dictionary<string, VariantValue>> Interfaces)> Gatt()
        {
            var n = 0;
            foreach (var group in Model.Characteristics.GroupBy(c => c.Service))
            {
                var service = Path + "/service" + (++n * 16).ToString("x4", System.Globalization.CultureInfo.InvariantCulture);
                yield return (service, new() { [BlueZNames.GattService] = new() { ["UUID"] = group.Key, ["Device"] = VariantValue.ObjectPath(Path), ["Primary"] = true } });
                var c = 0;
                foreach (var (_, characteristic) in group)
                {
                    var at = service + "/char" + (++c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture);
                    yield return (at, new()
                    {
                        [BlueZNames.GattCharacteristic] = new()
                        {
                            ["UUID"] = characteristic,
                            ["Service"] = VariantValue.ObjectPath(service),
                            ["Flags"] = VariantValue.Array(new[] { "read", "write", "notify" }),
                        },
                    });
                }
            }
        }

        public (string? Service, string? Characteristic) CharacteristicAt(string path)
        {
            foreach (var (at, interfaces) in Gatt())
                if (at == path && interfaces.TryGetValue(BlueZNames.GattCharacteristic, out var props))
                {
                    var service = Gatt().First(g => g.Path == props["Service"].GetObjectPathAsString());
                    return (service.Interfaces[BlueZNames.GattService]["UUID"].GetString(), props["UUID"].GetString());
                }
            return (null, null);
        }
    }
}
