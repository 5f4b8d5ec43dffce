using Tmds.DBus.Protocol;

namespace Orvex.Desktop.Platform.BlueZ;

/// <summary>What the system bus offers for Bluetooth LE, as found at start.</summary>
public enum BlueZState
{
    Ready,
    PoweredOff,
    NoAdapter,
    NoBlueZ,
    NoBus,
}

/// <summary>The outcome of looking at the system bus: the state, the adapter found (name and address) and, when it failed, why.</summary>
public sealed record BlueZStatus(BlueZState State, string? Adapter, string? AdapterAddress, string Detail)
{
    /// <summary>True when the BlueZ radio serves: an adapter exists (a powered-off one can be switched on while the app runs).</summary>
    public bool Usable => State is BlueZState.Ready or BlueZState.PoweredOff;

    /// <summary>The start's log line naming the radio.</summary>
    public string LogLine(string busAddress) => State switch
    {
        BlueZState.Ready => "Bluetooth LE radio: BlueZ, adapter " + Adapter + " (" + AdapterAddress + ") on " + busAddress,
        BlueZState.PoweredOff => "Bluetooth LE radio: BlueZ, adapter " + Adapter + " (" + AdapterAddress + ") on " + busAddress
            + ", unavailable until switched on: the adapter is powered off (bluetoothctl power on)",
        _ => "Bluetooth LE radio: unavailable: " + Detail,
    };
}

/// <summary>Looks at the system bus for BlueZ and an adapter, within a bound, so the start never hangs on a bus that does not answer.</summary>
public static class BlueZProbe
{
    public static BlueZStatus Probe(string busAddress, TimeSpan bound)
    {
        try
        {
            return Task.Run(() => ProbeAsync(busAddress, bound)).WaitAsync(bound).GetAwaiter().GetResult();
        }
        catch (TimeoutException)
        {
            return new BlueZStatus(BlueZState.NoBus, null, null, "the system bus at " + busAddress + " did not answer in " + bound.TotalSeconds + " s");
        }
    }

    public static async Task<BlueZStatus> ProbeAsync(string busAddress, TimeSpan bound)
    {
        BlueZBus bus;
        try
        {
            bus = await BlueZBus.ConnectAsync(busAddress, bound).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return new BlueZStatus(BlueZState.NoBus, null, null, "no system bus at " + busAddress + " (" + LogText.Of(e.Message, 120) + ")");
        }
        using (bus)
        {
            try
            {
                if (!await bus.HasBlueZAsync(bound).ConfigureAwait(false))
                    return new BlueZStatus(BlueZState.NoBlueZ, null, null, "BlueZ (org.bluez) is not running on the system bus at " + busAddress);
                var (path, powered) = PickAdapter(await bus.GetManagedObjectsAsync(bound).ConfigureAwait(false), out var address);
                if (path == null) return new BlueZStatus(BlueZState.NoAdapter, null, null, "BlueZ runs but has no Bluetooth adapter");
                var name = path[(path.LastIndexOf('/') + 1)..];
                return new BlueZStatus(powered ? BlueZState.Ready : BlueZState.PoweredOff, name, address, powered ? "" : "the adapter " + name + " is powered off");
            }
            catch (Exception e) when (e is TimeoutException or DBusExceptionBase)
            {
                return new BlueZStatus(BlueZState.NoBlueZ, null, null, "BlueZ on " + busAddress + " did not answer (" + LogText.Of(e.Message, 120) + ")");
            }
        }
    }

    /// <summary>The adapter to use: the first powered one, else the first one; null when there is none.</summary>
    public static (string? Path, bool Powered) PickAdapter(BlueZObjects objects) => PickAdapter(objects, out _);

    private static (string? Path, bool Powered) PickAdapter(BlueZObjects objects, out string? address)
    {
        var adapters = objects.With(BlueZNames.Adapter).ToList();
        var pick = adapters.FirstOrDefault(a => BlueZObjects.Flag(a.Properties, "Powered"));
        if (pick.Path == null) pick = adapters.FirstOrDefault();
        address = BlueZObjects.Text(pick.Properties, "Address");
        return (pick.Path, pick.Path != null && BlueZObjects.Flag(pick.Properties, "Powered"));
    }
}
