using System.Diagnostics;
using Orvex.Desktop.Platform.BlueZ;
using Orvex.Desktop.Platform.Wireless;
using Orvex.Simulator;

namespace Orvex.Desktop.Tests.platform.bluez;

/// <summary>
/// The set-up flow of the desktop against a fake BlueZ on a private bus: the emulator's provisioning peripheral
/// behind it, the radio the desktop's start picks for that bus, and the application scene (its session's
/// connects recorded). Frames run in time-lapse: while the radio awaits a D-Bus answer a frame lasts the real
/// time that passed, otherwise 1/30 s of host time per real millisecond, so the flow's waits of seconds take
/// little real time and a D-Bus round trip never looks slower to the app than it was.
/// </summary>
public sealed class BlueZRig : IDisposable
{
    private static readonly TimeSpan RealLimit = TimeSpan.FromSeconds(60);

    private readonly DesktopSetupPlatformTests.Scene scene;

    private BlueZRig(PrivateBus bus, FakeBlueZ blueZ, SimulatorDevice device, ManualTimeProvider time, BlueZTimeouts? timeouts)
    {
        Bus = bus;
        BlueZ = blueZ;
        Device = device;
        Time = time;
        var options = DesktopSetupPlatform.Create(AppSettings.Loopback, null, null, bus.Address);
        Radio = options.Ble as BlueZCentral;
        if (Radio != null && timeouts != null)
        {
            Radio = new BlueZCentral(bus.Address, timeouts, [Orvex.Setup.SERVICE_UUID]);
            options = options with { Ble = Radio };
        }
        scene = new DesktopSetupPlatformTests.Scene(options with { Wifi = new FakeWifiWrapper { CurrentSsid = "\"Workshop\"" } });
    }

    public PrivateBus Bus { get; }
    public FakeBlueZ BlueZ { get; }
    public SimulatorDevice Device { get; }
    public ManualTimeProvider Time { get; }
    public SetupScene Setup => scene.Setup;
    public Host Host => scene.Host;
    public AppScene App => scene.App;
    public FakeSimulatorLink Tcp => scene.Tcp;

    /// <summary>The radio the start picked; null when it was not BlueZ.</summary>
    public BlueZCentral? Radio { get; }

    public string Address => Device.Ble.Address;

    public static BlueZRig Start(bool powered = true, Action<FakeBlueZ>? script = null, BlueZTimeouts? timeouts = null)
    {
        var bus = new PrivateBus();
        var blueZ = FakeBlueZ.StartAsync(bus.Address, powered).GetAwaiter().GetResult();
        script?.Invoke(blueZ);
        var time = new ManualTimeProvider();
        var emulator = SimulatorOptions.Ephemeral(DeviceType.ORV2, time);
        emulator.WifiJoinDelay = TimeSpan.FromSeconds(3);
        var device = new SimulatorDevice(emulator);
        device.Start();
        blueZ.Add(new SimulatedPeripheralModel(device.Ble));
        return new BlueZRig(bus, blueZ, device, time, timeouts);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of host time.</summary>
    public void RunFor(double seconds)
    {
        var end = Host.Clock.Time + seconds - 1e-9;
        Until(() => Host.Clock.Time >= end, seconds + 1);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxSeconds"/> of host time passed first.</summary>
    public bool Until(Func<bool> condition, double maxSeconds = 10)
    {
        var end = Host.Clock.Time + maxSeconds;
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        while (!condition())
        {
            if (Host.Clock.Time > end || watch.Elapsed > RealLimit) return false;
            Thread.Sleep(1);
            var now = watch.Elapsed.TotalSeconds;
            Host.Frame(Radio is { Busy: > 0 } ? Math.Max(now - last, 0.001) : Host.VirtualFrameSeconds);
            last = now;
        }
        return true;
    }

    // ---- the flow's steps ----

    /// <summary>The Bluetooth control, then the scan's results on the Bluetooth screen.</summary>
    public IReadOnlyList<ListEntry> Scan()
    {
        Setup.Discovery.bluetoothButton.Press();
        Until(() => Setup.Setup.Peripherals.Count > 0 || App.ErrorScreen.IsShown, 5);
        return Setup.Setup.Peripherals;
    }

    /// <summary>Scans, taps the emulator's entry and waits for the Wi-Fi screen.</summary>
    public void ConnectToPeripheral()
    {
        var entry = Assert.Single(Scan());
        Assert.Equal(Address, entry.value);
        entry.button.Press();
        Assert.True(Until(() => ScreenManager.Current == ScreenType.wifi, 15), "the Wi-Fi screen did not open");
        // The "just a second" overlay goes; the user reads the screen and types.
        Until(() => Host.Single<FullscreenLoad>() is not { IsShown: true }, 3);
        RunFor(1);
    }

    /// <summary>Types the password on the Wi-Fi screen and sends the credentials.</summary>
    public void SendCredentials(string password)
    {
        Setup.Wifi.pw.Text = password;
        Setup.Wifi.connectButton.Press();
    }

    public string LinkStatus => Setup.Setup._uiBLEConnectionStatus.Text;

    public (string Title, string Text)? Error => App.ErrorScreen.IsShown ? (App.ErrorScreen.title.Text, App.ErrorScreen.message.Text) : null;

    public void Dispose()
    {
        scene.Dispose();
        Radio?.Dispose();
        BlueZ.Dispose();
        Device.Dispose();
        Bus.Dispose();
    }
}
