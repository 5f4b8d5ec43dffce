namespace Orvex;

/// <summary>
/// The Bluetooth LE central radio as the setup flow uses it. Addresses, service and characteristic UUIDs are
/// strings. Every call is made on the main thread. A callback may come on the main thread (during a call or in a
/// later frame) or on any other thread: <see cref="BLEClient"/> brings each one to the main thread itself, so an
/// implementation never needs to. Operations that are never answered simply never call back; the client's
/// time-outs deal with that.
/// </summary>
public interface IBleCentral
{
    /// <summary>
    /// Starts the radio in the given roles. Exactly one of <paramref name="ready"/> or <paramref name="error"/>
    /// follows; when the radio is off the error text contains "Bluetooth LE Not Enabled".
    /// </summary>
    void Initialize(bool asCentral, bool asPeripheral, Action ready, Action<string> error);

    void Deinitialize();

    /// <summary>Asks the system to switch the radio on (or off); no answer.</summary>
    void EnableBluetooth(bool enable);

    /// <summary>
    /// Scans for peripherals offering one of <paramref name="serviceFilter"/> (null: every peripheral);
    /// <paramref name="found"/>(address, name) once per peripheral found. With <paramref name="clearEarlierResults"/>
    /// peripherals seen by an earlier scan are reported again. May throw when the scan cannot start.
    /// </summary>
    void StartScan(IReadOnlyList<string>? serviceFilter, bool clearEarlierResults, Action<string, string> found);

    void StopScan();

    /// <summary>
    /// Connects to the peripheral at <paramref name="address"/>: <paramref name="connected"/>(name) before any read
    /// or write can succeed, <paramref name="characteristicFound"/>(name, service, characteristic) for each
    /// characteristic found, <paramref name="disconnected"/>(name) whenever the link drops afterwards.
    /// </summary>
    void Connect(string address, Action<string> connected, Action<string, string, string> characteristicFound, Action<string> disconnected);

    /// <summary>Drops the link; the connection's disconnected callback reports it.</summary>
    void Disconnect(string address);

    /// <summary><paramref name="value"/>(characteristic, bytes) once per read.</summary>
    void Read(string address, string service, string characteristic, Action<string, byte[]> value);

    /// <summary>Writes all of <paramref name="data"/>; <paramref name="result"/>(text) once per write.</summary>
    void Write(string address, string service, string characteristic, byte[] data, bool withResponse, Action<string> result);

    /// <summary><paramref name="subscribed"/>(characteristic) once, then <paramref name="notification"/>(characteristic, bytes) per change.</summary>
    void Subscribe(string address, string service, string characteristic, Action<string> subscribed, Action<string, byte[]> notification);
}
