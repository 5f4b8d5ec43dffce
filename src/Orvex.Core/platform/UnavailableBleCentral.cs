namespace Orvex;

/// <summary>
/// The radio of a machine without Bluetooth LE: initialising fails with the text of a radio that is off, so the
/// user is told to switch Bluetooth on instead of waiting for a scan that cannot come, or, where the app has no
/// radio for the system at all, what <see cref="MessageKey"/> names.
/// </summary>
public sealed class UnavailableBleCentral(string messageKey = "enableble") : IBleCentral
{
    /// <summary>The string-table key of what the user is told.</summary>
    public string MessageKey { get; } = messageKey;

    public const string ERROR = "Bluetooth LE Not Enabled (no Bluetooth LE adapter is available)";

    public void Initialize(bool asCentral, bool asPeripheral, Action ready, Action<string> error) => error(ERROR);

    public void Deinitialize() { }

    public void EnableBluetooth(bool enable) { }

    public void StartScan(IReadOnlyList<string>? serviceFilter, bool clearEarlierResults, Action<string, string> found) =>
        throw new InvalidOperationException("no Bluetooth LE adapter");

    public void StopScan() { }

    public void Connect(string address, Action<string> connected, Action<string, string, string> characteristicFound, Action<string> disconnected) { }

    public void Disconnect(string address) { }

    public void Read(string address, string service, string characteristic, Action<string, byte[]> value) { }

    public void Write(string address, string service, string characteristic, byte[] data, bool withResponse, Action<string> result) { }

    public void Subscribe(string address, string service, string characteristic, Action<string> subscribed, Action<string, byte[]> notification) { }
}
