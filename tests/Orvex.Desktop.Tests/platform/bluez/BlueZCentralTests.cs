using System.Net.Sockets;
using Orvex.Desktop.Platform.BlueZ;

namespace Orvex.Desktop.Tests.platform.bluez;

/// <summary>
/// The BlueZ radio where there is no BlueZ to talk to: every call returns at once, nothing but a scan throws at its
/// caller, and initialising ends with the error text of a radio that is off, within the bound, even when the bus
/// accepts the connection and then says nothing.
/// </summary>
public sealed class BlueZCentralTests
{
    private static readonly BlueZTimeouts Short = new()
    {
        Call = TimeSpan.FromSeconds(0.3),
        Connect = TimeSpan.FromSeconds(0.3),
        Resolve = TimeSpan.FromSeconds(0.3),
        Operation = TimeSpan.FromSeconds(0.3),
    };

    public enum Bus
    {
        Missing,
        Mute,
    }

    [Theory]
    [InlineData(Bus.Missing)]
    [InlineData(Bus.Mute)]
    public async Task Without_an_answering_bus_every_call_returns_and_initialising_says_Bluetooth_is_not_enabled(Bus bus)
    {
        var folder = Directory.CreateTempSubdirectory("orvex-mute-").FullName;
        using var mute = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        var path = Path.Combine(folder, "bus");
        if (bus == Bus.Mute)
        {
            // Accepts the connection and never speaks: the authentication never finishes.
            mute.Bind(new UnixDomainSocketEndPoint(path));
            mute.Listen();
        }
        using var radio = new BlueZCentral("unix:path=" + path, Short);
        using var log = Log.Capture();
        var errors = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var answers = 0;

        radio.Initialize(true, false, () => errors.TrySetResult("ready"), e => errors.TrySetResult(e));
        radio.Connect("02:00:00:00:00:01", _ => answers++, (_, _, _) => answers++, _ => answers++);
        radio.Read("02:00:00:00:00:01", Orvex.Setup.SERVICE_UUID, Orvex.Setup.IP_ADDRESS_UUID, (_, _) => answers++);
        radio.Write("02:00:00:00:00:01", Orvex.Setup.SERVICE_UUID, Orvex.Setup.PSK_UUID, "hunter2hunter2"u8.ToArray(), true, _ => answers++);
        radio.Subscribe("02:00:00:00:00:01", Orvex.Setup.SERVICE_UUID, Orvex.Setup.IP_ADDRESS_UUID, _ => answers++, (_, _) => answers++);
        radio.Disconnect("02:00:00:00:00:01");
        radio.StopScan();
        radio.Deinitialize();
        Assert.Throws<InvalidOperationException>(() => radio.StartScan(null, true, (_, _) => answers++));

        var error = await errors.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith(BlueZCentral.NOT_ENABLED + " (no system bus at unix:path=" + path, error, StringComparison.Ordinal);
        Assert.Equal(bus == Bus.Mute, error.EndsWith(": no answer in time)", StringComparison.Ordinal));
        Assert.True(SpinWait.SpinUntil(() => radio.Busy == 0, TimeSpan.FromSeconds(10)), "a call was left hanging");
        Assert.Equal(0, answers);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("hunter2", StringComparison.Ordinal));
        Directory.Delete(folder, recursive: true);
    }
}
