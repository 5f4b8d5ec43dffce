namespace Orvex.Simulator;

/// <summary>
/// The emulator's provisioning peripheral in the shape an in-memory radio (the testing library's <c>FakeBleCentral</c>) serves:
/// the app's setup flow then provisions the emulator over "Bluetooth" exactly as it would a real simulator.
/// Subscriptions end with the link, as on a real peripheral. Any thread.
/// </summary>
public sealed class SimulatedPeripheralModel(SimulatedBlePeripheral peripheral) : IBlePeripheralModel
{
    private readonly Lock gate = new();
    private readonly List<IDisposable> subscriptions = [];

    public SimulatedBlePeripheral Peripheral { get; } = peripheral;

    public string Address => Peripheral.Address;

    public string Name => Peripheral.Name;

    public IEnumerable<(string Service, string Characteristic)> Characteristics =>
        Peripheral.Services.SelectMany(s => Peripheral.Characteristics(s).Select(c => (s, c))).ToArray();

    public void OnConnected() => Peripheral.Connect();

    public void OnDisconnected()
    {
        IDisposable[] ended;
        lock (gate)
        {
            ended = subscriptions.ToArray();
            subscriptions.Clear();
        }
        foreach (var s in ended) s.Dispose();
        Peripheral.Disconnect();
    }

    public byte[]? Read(string service, string characteristic) => Peripheral.Read(service, characteristic);

    public string? Write(string service, string characteristic, byte[] data) => Peripheral.Write(service, characteristic, data);

    public void Subscribe(string service, string characteristic, Action<byte[]> notify)
    {
        var subscription = Peripheral.Subscribe(service, characteristic, notify);
        lock (gate) subscriptions.Add(subscription);
    }
}
