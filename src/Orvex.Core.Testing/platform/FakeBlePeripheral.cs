using System.Text;

namespace Orvex;

/// <summary>
/// A scripted peripheral: characteristics with values, a hook for writes, reads that go unanswered, and
/// notifications on demand. Values are kept per (service, characteristic), compared without regard to case as
/// UUIDs are. Main thread only, except <see cref="Notify"/>, which may be called from any thread.
/// </summary>
public sealed class FakeBlePeripheral(string address, string name) : IBlePeripheralModel
{
    private readonly Dictionary<(string, string), byte[]> values = [];
    private readonly List<(string Service, string Characteristic)> characteristics = [];
    private readonly HashSet<(string, string)> silentReads = [];
    private readonly HashSet<(string, string)> silentWrites = [];
    private readonly Dictionary<(string, string), List<Action<byte[]>>> subscribers = [];
    private readonly Lock gate = new();

    public string Address { get; } = address;
    public string Name { get; } = name;

    public IEnumerable<(string Service, string Characteristic)> Characteristics => characteristics.ToArray();

    /// <summary>True while a central is linked.</summary>
    public bool Linked { get; private set; }

    /// <summary>Every write taken, in order.</summary>
    public List<(string Service, string Characteristic, byte[] Data)> Written { get; } = [];

    /// <summary>Runs after each write is taken (scripts react to commands here); its result is the write's result text.</summary>
    public Func<string, string, byte[], string>? OnWrite { get; set; }

    /// <summary>Result text of a write without <see cref="OnWrite"/>.</summary>
    public string WriteResult { get; set; } = "Success";

    /// <summary>Declares a characteristic, with a value for reads.</summary>
    public FakeBlePeripheral With(string service, string characteristic, string? value = null)
    {
        var key = Key(service, characteristic);
        if (!characteristics.Any(c => Key(c.Service, c.Characteristic) == key)) characteristics.Add((service, characteristic));
        if (value != null) values[key] = Encoding.UTF8.GetBytes(value);
        return this;
    }

    public void SetValue(string service, string characteristic, string value) => SetValue(service, characteristic, Encoding.UTF8.GetBytes(value));

    public void SetValue(string service, string characteristic, byte[] value)
    {
        With(service, characteristic);
        values[Key(service, characteristic)] = value;
    }

    /// <summary>From now on reads of the characteristic are never answered (or again answered).</summary>
    public void SilenceReads(string service, string characteristic, bool silent = true)
    {
        if (silent) silentReads.Add(Key(service, characteristic));
        else silentReads.Remove(Key(service, characteristic));
    }

    /// <summary>From now on writes to the characteristic are taken but never answered.</summary>
    public void SilenceWrites(string service, string characteristic, bool silent = true)
    {
        if (silent) silentWrites.Add(Key(service, characteristic));
        else silentWrites.Remove(Key(service, characteristic));
    }

    public void OnConnected() => Linked = true;

    public void OnDisconnected() => Linked = false;

    public byte[]? Read(string service, string characteristic)
    {
        var key = Key(service, characteristic);
        if (silentReads.Contains(key)) return null;
        return values.TryGetValue(key, out var v) ? v.ToArray() : [];
    }

    public string? Write(string service, string characteristic, byte[] data)
    {
        Written.Add((service, characteristic, data.ToArray()));
        var result = OnWrite?.Invoke(service, characteristic, data) ?? WriteResult;
        return silentWrites.Contains(Key(service, characteristic)) ? null : result;
    }

    public void Subscribe(string service, string characteristic, Action<byte[]> notify)
    {
        lock (gate)
        {
            var key = Key(service, characteristic);
            if (!subscribers.TryGetValue(key, out var list)) subscribers[key] = list = [];
            list.Add(notify);
        }
    }

    /// <summary>Any thread: sends a notification to every subscriber of the characteristic.</summary>
    public void Notify(string service, string characteristic, byte[] value)
    {
        Action<byte[]>[] targets;
        lock (gate) targets = subscribers.TryGetValue(Key(service, characteristic), out var list) ? list.ToArray() : [];
        foreach (var t in targets) t(value.ToArray());
    }

    /// <summary>The texts written to one characteristic, in order (UTF-8).</summary>
    public IEnumerable<string> WrittenTexts(string characteristic) =>
        Written.Where(w => string.Equals(w.Characteristic, characteristic, StringComparison.OrdinalIgnoreCase))
            .Select(w => Encoding.UTF8.GetString(w.Data));

    private static (string, string) Key(string service, string characteristic) =>
        (service.ToUpperInvariant(), characteristic.ToUpperInvariant());
}
