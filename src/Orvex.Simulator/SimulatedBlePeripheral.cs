using System.Text;

namespace Orvex.Simulator;

/// <summary>
/// The simulator's Bluetooth LE provisioning service, in process: what a central reads, writes and subscribes to,
/// by service and characteristic UUID (any case). Values are UTF-8 text. Writing "reset" to the command
/// characteristic clears the credentials, then the network name and the password are written, then "connect"
/// makes the simulator leave its network (address "0.0.0.0") and join the new one, which takes the join delay on
/// the device's clock; the address characteristic then holds the simulator's address and subscribers hear of it.
/// The password is kept in memory only and never logged.
/// Any thread; callbacks run outside the peripheral's lock, on the writer's thread or the clock's timer.
/// </summary>
public sealed class SimulatedBlePeripheral : IDisposable
{
    public const string SERVICE_UUID = "00010000-4df5-405f-a9e4-64a8cdd55b3d";
    public const string COMMAND_UUID = "00010001-4df5-405f-a9e4-64a8cdd55b3d";
    public const string SSID_UUID = "00010002-4df5-405f-a9e4-64a8cdd55b3d";
    public const string PSK_UUID = "00010003-4df5-405f-a9e4-64a8cdd55b3d";
    public const string IP_ADDRESS_UUID = "00010010-4df5-405f-a9e4-64a8cdd55b3d";
    public const string SSID_CURR_UUID = "00010011-4df5-405f-a9e4-64a8cdd55b3d";
    public const string IP_ADDRESS_ETH_UUID = "00010012-4df5-405f-a9e4-64a8cdd55b3d";
    public const string SERVICE_NAME = "OrvexService";

    /// <summary>The result text of a write that was taken.</summary>
    public const string WriteOk = "OK";

    /// <summary>Longest value a characteristic takes; a Wi-Fi password has at most 63 characters.</summary>
    public const int MaxValueLength = 64;

    public const string NoAddress = "0.0.0.0";

    private static readonly string[] CharacteristicIds =
        [COMMAND_UUID, SSID_UUID, PSK_UUID, IP_ADDRESS_UUID, SSID_CURR_UUID, IP_ADDRESS_ETH_UUID];

    private readonly Lock gate = new();
    private readonly TimeProvider time;
    private readonly TimeSpan joinDelay;
    private readonly Func<string> addressSource;
    private readonly Action<string> onJoined;
    private readonly List<(string Characteristic, Action<byte[]> Callback)> subscribers = [];
    private string? pendingSsid, pendingPsk;
    private string address = NoAddress;
    private string currentSsid = "";
    private ITimer? joinTimer;
    private bool connected, disposed;

    internal SimulatedBlePeripheral(TimeProvider time, TimeSpan joinDelay, Func<string> addressSource, Action<string> onJoined, string bluetoothAddress)
    {
        this.time = time;
        this.joinDelay = joinDelay;
        this.addressSource = addressSource;
        this.onJoined = onJoined;
        Address = bluetoothAddress.ToUpperInvariant();
    }

    /// <summary>Bluetooth address the central connects by.</summary>
    public string Address { get; }

    /// <summary>Advertised name.</summary>
    public string Name => "Orvex " + Address[^5..].Replace(":", "");

    /// <summary>Password a join needs; any password (empty, or 8 to 63 characters) joins when none is set.</summary>
    public string? RequiredPassword { get; set; }

    public bool IsConnected
    {
        get { lock (gate) return connected; }
    }

    /// <summary>Address the simulator has on its wireless network: "0.0.0.0" while it has none.</summary>
    public string NetworkAddress
    {
        get { lock (gate) return address; }
    }

    /// <summary>Network the simulator is on, empty while none.</summary>
    public string CurrentSsid
    {
        get { lock (gate) return currentSsid; }
    }

    public bool Joining
    {
        get { lock (gate) return joinTimer != null; }
    }

    public IReadOnlyList<string> Services => [SERVICE_UUID];

    public IReadOnlyList<string> Characteristics(string service) => Is(service, SERVICE_UUID) ? CharacteristicIds : [];

    /// <summary>The link of one central; reads, writes and subscriptions need it.</summary>
    public void Connect()
    {
        lock (gate) connected = !disposed;
        Log.Info("SIM: BLE central connected");
    }

    public void Disconnect()
    {
        lock (gate)
        {
            connected = false;
            subscribers.Clear();
        }
        Log.Info("SIM: BLE central disconnected");
    }

    /// <summary>The value of a readable characteristic, or null when it is unknown, not readable or not connected.</summary>
    public byte[]? Read(string service, string characteristic)
    {
        lock (gate)
        {
            if (!connected || !Is(service, SERVICE_UUID)) return null;
            if (Is(characteristic, IP_ADDRESS_UUID)) return Encoding.UTF8.GetBytes(address);
            if (Is(characteristic, SSID_CURR_UUID)) return Encoding.UTF8.GetBytes(currentSsid);
            // No cable on this simulator.
            if (Is(characteristic, IP_ADDRESS_ETH_UUID)) return Encoding.UTF8.GetBytes(NoAddress);
            return null;
        }
    }

    /// <summary>Writes with response; the answer is <see cref="WriteOk"/> or a text saying what was wrong.</summary>
    public string Write(string service, string characteristic, byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Action? after = null;
        string result;
        lock (gate)
        {
            result = WriteLocked(service, characteristic, value, ref after);
        }
        after?.Invoke();
        return result;
    }

    private string WriteLocked(string service, string characteristic, byte[] value, ref Action? after)
    {
        if (!connected) return "ERROR: not connected";
        if (!Is(service, SERVICE_UUID) || !CharacteristicIds.Any(c => Is(characteristic, c))) return "ERROR: unknown characteristic";
        if (value.Length > MaxValueLength) return "ERROR: value of " + value.Length + " bytes is too long";
        var text = Encoding.UTF8.GetString(value);

        if (Is(characteristic, SSID_UUID))
        {
            if (text.Length is 0 or > 32 || text.Any(char.IsControl)) return "ERROR: network name must have 1 to 32 characters";
            pendingSsid = text;
            Log.Info("SIM: BLE network name \"" + DeviceText.Clean(text, 32) + "\" written");
            return WriteOk;
        }
        if (Is(characteristic, PSK_UUID))
        {
            if (text.Length is > 0 and < 8 or > 63) return "ERROR: password must have 8 to 63 characters";
            pendingPsk = text;
            Log.Info("SIM: BLE password written (" + text.Length + " characters)");
            return WriteOk;
        }
        if (!Is(characteristic, COMMAND_UUID)) return "ERROR: not writable";

        switch (text.Trim())
        {
            case "reset":
                pendingSsid = null;
                pendingPsk = null;
                joinTimer?.Dispose();
                joinTimer = null;
                Log.Info("SIM: BLE credentials reset");
                return WriteOk;
            case "connect":
                if (pendingSsid == null) return "ERROR: no network name";
                var ssid = pendingSsid;
                var psk = pendingPsk ?? "";
                // Leaving the old network first: until the join completes there is no address.
                address = NoAddress;
                currentSsid = "";
                joinTimer?.Dispose();
                joinTimer = time.CreateTimer(_ => JoinedSafely(ssid, psk), null, joinDelay, Timeout.InfiniteTimeSpan);
                Log.Info("SIM: BLE joining \"" + DeviceText.Clean(ssid, 32) + "\"");
                after = Notifier(IP_ADDRESS_UUID, NoAddress);
                return WriteOk;
            default:
                return "ERROR: unknown command";
        }
    }

    /// <summary>Calls <paramref name="onNotification"/> with every new value of a notifying characteristic until disposed.</summary>
    public IDisposable Subscribe(string service, string characteristic, Action<byte[]> onNotification)
    {
        ArgumentNullException.ThrowIfNull(onNotification);
        var notifying = Is(characteristic, IP_ADDRESS_UUID) || Is(characteristic, SSID_CURR_UUID);
        lock (gate)
        {
            if (!connected || !Is(service, SERVICE_UUID) || !notifying) throw new InvalidOperationException("cannot subscribe to " + characteristic);
            var entry = (IP_ADDRESS_UUID.Equals(characteristic, StringComparison.OrdinalIgnoreCase) ? IP_ADDRESS_UUID : SSID_CURR_UUID, onNotification);
            subscribers.Add(entry);
            return new Subscription(() =>
            {
                lock (gate) subscribers.Remove(entry);
            });
        }
    }

    /// <summary>A simulator provisioned before starts on its network.</summary>
    internal void RestoreNetwork(string ssid)
    {
        lock (gate)
        {
            currentSsid = ssid;
            address = addressSource();
        }
    }

    private void JoinedSafely(string ssid, string psk)
    {
        try
        {
            Joined(ssid, psk);
        }
        catch (Exception e)
        {
            // Runs on a timer: nothing may escape it.
            Log.Error("SIM: BLE join failed: " + e.Message);
        }
    }

    private void Joined(string ssid, string psk)
    {
        Action? notify;
        lock (gate)
        {
            if (disposed) return;
            joinTimer?.Dispose();
            joinTimer = null;
            if (RequiredPassword != null && psk != RequiredPassword)
            {
                Log.Info("SIM: BLE join of \"" + DeviceText.Clean(ssid, 32) + "\" failed: wrong password");
                return;
            }
            address = addressSource();
            currentSsid = ssid;
            notify = (Notifier(IP_ADDRESS_UUID, address) ?? (() => { })) + (Notifier(SSID_CURR_UUID, ssid) ?? (() => { }));
            Log.Info("SIM: BLE joined \"" + DeviceText.Clean(ssid, 32) + "\" as " + address);
        }
        onJoined(ssid);
        notify();
    }

    // Collected under the lock, called after it: a subscriber may read or write again from its callback.
    private Action? Notifier(string characteristic, string value)
    {
        var targets = subscribers.Where(s => s.Characteristic == characteristic).Select(s => s.Callback).ToArray();
        if (targets.Length == 0) return null;
        var bytes = Encoding.UTF8.GetBytes(value);
        return () =>
        {
            foreach (var t in targets)
            {
                try
                {
                    t((byte[])bytes.Clone());
                }
                catch (Exception e)
                {
                    Log.Error("SIM: BLE subscriber failed: " + e.Message);
                }
            }
        };
    }

    private static bool Is(string a, string b) => string.Equals(a?.Trim(), b, StringComparison.OrdinalIgnoreCase);

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            connected = false;
            joinTimer?.Dispose();
            joinTimer = null;
            subscribers.Clear();
        }
    }

    private sealed class Subscription(Action onDispose) : IDisposable
    {
        private Action? dispose = onDispose;

        public void Dispose() => Interlocked.Exchange(ref dispose, null)?.Invoke();
    }
}
