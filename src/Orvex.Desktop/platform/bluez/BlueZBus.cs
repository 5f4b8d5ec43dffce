using Tmds.DBus.Protocol;

namespace Orvex.Desktop.Platform.BlueZ;

/// <summary>Names of BlueZ's D-Bus API: the service, its interfaces and the standard ones it implements.</summary>
public static class BlueZNames
{
    public const string Service = "org.bluez";
    public const string Adapter = "org.bluez.Adapter1";
    public const string Device = "org.bluez.Device1";
    public const string GattService = "org.bluez.GattService1";
    public const string GattCharacteristic = "org.bluez.GattCharacteristic1";
    public const string ObjectManager = "org.freedesktop.DBus.ObjectManager";
    public const string Properties = "org.freedesktop.DBus.Properties";

    /// <summary>The system bus: <c>DBUS_SYSTEM_BUS_ADDRESS</c> when set, else the well-known socket.</summary>
    public static string SystemBusAddress(Func<string, string?>? environment = null)
    {
        var set = (environment ?? Environment.GetEnvironmentVariable)("DBUS_SYSTEM_BUS_ADDRESS");
        return string.IsNullOrWhiteSpace(set) ? "unix:path=/var/run/dbus/system_bus_socket" : set;
    }
}

/// <summary>Every object BlueZ exports, as ObjectManager lists them: path → interface → property → value.</summary>
public sealed class BlueZObjects
{
    public static readonly BlueZObjects Empty = new([]);

    public BlueZObjects(Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>> objects) => Objects = objects;

    public IReadOnlyDictionary<string, Dictionary<string, Dictionary<string, VariantValue>>> Objects { get; }

    public IEnumerable<(string Path, Dictionary<string, VariantValue> Properties)> With(string @interface) =>
        Objects.Where(o => o.Value.ContainsKey(@interface)).Select(o => (o.Key, o.Value[@interface])).OrderBy(o => o.Key, StringComparer.Ordinal);

    public Dictionary<string, VariantValue>? Get(string path, string @interface) =>
        Objects.TryGetValue(path, out var interfaces) && interfaces.TryGetValue(@interface, out var p) ? p : null;

    public static string? Text(Dictionary<string, VariantValue>? properties, string name) =>
        properties != null && properties.TryGetValue(name, out var v) && v.Type is VariantValueType.String or VariantValueType.ObjectPath
            ? (v.Type == VariantValueType.String ? v.GetString() : v.GetObjectPathAsString())
            : null;

    public static bool Flag(Dictionary<string, VariantValue>? properties, string name) =>
        properties != null && properties.TryGetValue(name, out var v) && v.Type == VariantValueType.Bool && v.GetBool();

    public static bool Has(Dictionary<string, VariantValue>? properties, string name) => properties != null && properties.ContainsKey(name);

    public static string[] Texts(Dictionary<string, VariantValue>? properties, string name) =>
        properties != null && properties.TryGetValue(name, out var v) && v.Type == VariantValueType.Array ? v.GetArray<string>() : [];

    internal static BlueZObjects Read(Message message, object? _)
    {
        var reader = message.GetBodyReader();
        var objects = new Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>>(StringComparer.Ordinal);
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            var path = reader.ReadObjectPathAsString();
            objects[path] = ReadInterfaces(ref reader);
        }
        return new BlueZObjects(objects);
    }

    internal static Dictionary<string, Dictionary<string, VariantValue>> ReadInterfaces(ref Reader reader)
    {
        var interfaces = new Dictionary<string, Dictionary<string, VariantValue>>(StringComparer.Ordinal);
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            var name = reader.ReadString();
            interfaces[name] = reader.ReadDictionaryOfStringToVariantValue();
        }
        return interfaces;
    }
}

/// <summary>A change BlueZ announced: objects added or removed, or properties changed (with the new values).</summary>
public sealed record BlueZSignal(string Path, string Member, string? Interface, Dictionary<string, VariantValue>? Changed)
{
    internal static BlueZSignal Read(Message message, object? _)
    {
        var member = message.MemberAsString ?? "";
        if (member != "PropertiesChanged") return new BlueZSignal(message.PathAsString ?? "", member, null, null);
        var reader = message.GetBodyReader();
        var @interface = reader.ReadString();
        return new BlueZSignal(message.PathAsString ?? "", member, @interface, reader.ReadDictionaryOfStringToVariantValue());
    }
}

/// <summary>
/// The few BlueZ calls the radio makes, over one bus connection. Every call is bounded by the time it is given:
/// a daemon that never answers fails the call with a <see cref="TimeoutException"/>, never holds it.
/// </summary>
public sealed class BlueZBus : IDisposable
{
    private readonly DBusConnection connection;

    private BlueZBus(DBusConnection connection) => this.connection = connection;

    /// <summary>Ends when the bus connection is lost (the daemon or the bus went away) or disposed.</summary>
    public Task<Exception?> Disconnected => connection.DisconnectedAsync();

    public static async Task<BlueZBus> ConnectAsync(string address, TimeSpan bound)
    {
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(bound).ConfigureAwait(false);
            return new BlueZBus(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>True when some connection owns <c>org.bluez</c>.</summary>
    public async Task<bool> HasBlueZAsync(TimeSpan bound)
    {
        var names = await connection.ListServicesAsync().WaitAsync(bound).ConfigureAwait(false);
        return names.Contains(BlueZNames.Service, StringComparer.Ordinal);
    }

    public Task<BlueZObjects> GetManagedObjectsAsync(TimeSpan bound) =>
        connection.CallMethodAsync(Call("/", BlueZNames.ObjectManager, "GetManagedObjects"), BlueZObjects.Read).WaitAsync(bound);

    /// <summary>Calls a method without arguments and without a result (Connect, StartDiscovery, StartNotify, ...).</summary>
    public Task CallAsync(string path, string @interface, string member, TimeSpan bound) =>
        connection.CallMethodAsync(Call(path, @interface, member)).WaitAsync(bound);

    /// <summary>Discovery reports only low-energy devices offering one of <paramref name="uuids"/> (none: every device).</summary>
    public Task SetDiscoveryFilterAsync(string adapter, IReadOnlyList<string> uuids, TimeSpan bound)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(BlueZNames.Service, adapter, BlueZNames.Adapter, "SetDiscoveryFilter", "a{sv}", MessageFlags.None);
        var filter = new Dictionary<string, VariantValue> { ["Transport"] = VariantValue.String("le") };
        if (uuids.Count > 0) filter["UUIDs"] = VariantValue.Array(uuids.ToArray());
        writer.WriteDictionary(filter);
        return connection.CallMethodAsync(writer.CreateMessage()).WaitAsync(bound);
    }

    public Task<byte[]> ReadValueAsync(string characteristic, TimeSpan bound)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(BlueZNames.Service, characteristic, BlueZNames.GattCharacteristic, "ReadValue", "a{sv}", MessageFlags.None);
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        return connection.CallMethodAsync(writer.CreateMessage(), (m, _) => m.GetBodyReader().ReadArrayOfByte()).WaitAsync(bound);
    }

    /// <summary>A write with response: the call returns once the peripheral acknowledged it, and fails when it refused.</summary>
    public Task WriteValueAsync(string characteristic, byte[] value, TimeSpan bound)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(BlueZNames.Service, characteristic, BlueZNames.GattCharacteristic, "WriteValue", "aya{sv}", MessageFlags.None);
        writer.WriteArray(value);
        writer.WriteDictionary(new Dictionary<string, VariantValue> { ["type"] = VariantValue.String("request") });
        return connection.CallMethodAsync(writer.CreateMessage()).WaitAsync(bound);
    }

    /// <summary>Calls <paramref name="changed"/> on a pool thread for every ObjectManager and Properties signal; null when the bus is lost.</summary>
    public async Task<IDisposable> WatchAsync(Action<BlueZSignal?> changed, TimeSpan bound)
    {
        void Handle(Notification<BlueZSignal> n)
        {
            if (n.HasValue) changed(n.Value);
            else if (n.IsCompletion) changed(null);
        }
        var objects = await connection.AddMatchAsync(new MatchRule { Type = Tmds.DBus.Protocol.MessageType.Signal, Interface = BlueZNames.ObjectManager },
            BlueZSignal.Read, Handle, false, ObserverFlags.EmitOnConnectionClosed | ObserverFlags.EmitOnConnectionFailed, null).AsTask().WaitAsync(bound).ConfigureAwait(false);
        var properties = await connection.AddMatchAsync(new MatchRule { Type = Tmds.DBus.Protocol.MessageType.Signal, Interface = BlueZNames.Properties, Member = "PropertiesChanged" },
            BlueZSignal.Read, Handle, false, ObserverFlags.None, null).AsTask().WaitAsync(bound).ConfigureAwait(false);
        return new Both(objects, properties);
    }

    public void Dispose() => connection.Dispose();

    private MessageBuffer Call(string path, string @interface, string member)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(BlueZNames.Service, path, @interface, member, null, MessageFlags.None);
        return writer.CreateMessage();
    }

    private sealed class Both(IDisposable a, IDisposable b) : IDisposable
    {
        public void Dispose()
        {
            a.Dispose();
            b.Dispose();
        }
    }
}
