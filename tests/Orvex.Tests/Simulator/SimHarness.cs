using System.Diagnostics;
using System.Text;
using Orvex.Simulator;

namespace Orvex.Tests.Simulator;

/// <summary>
/// One emulated simulator on ephemeral loopback ports with a clock the test moves, and a capture of its log.
/// The HTTP and game-engine endpoints are off unless asked for.
/// </summary>
public sealed class SimHarness : IDisposable
{
    public SimHarness(DeviceType model, Action<SimulatorOptions>? configure = null, bool allEndpoints = false)
    {
        Model = model;
        Log = Orvex.Log.Capture();
        var o = SimulatorOptions.Ephemeral(model, Clock);
        if (!allEndpoints)
        {
            o.TelemetryHttpPort = SimulatorOptions.Off;
            o.DiagnosticHttpPort = SimulatorOptions.Off;
            o.GameEnginePort = SimulatorOptions.Off;
        }
        configure?.Invoke(o);
        Device = new SimulatorDevice(o);
        Device.Start();
    }

    public DeviceType Model { get; }
    public ManualTimeProvider Clock { get; } = new();
    public SimulatorDevice Device { get; }
    public MemoryLogSink Log { get; }

    /// <summary>
    /// Where the raw apps ask for feedback unless a test listens itself: a port free when the tests started, never
    /// the app's usual one, so an application running beside the tests is not fed the tests' datagrams.
    /// </summary>
    public static readonly int FeedbackPort = FreePorts.Udp();

    public RawClient Connect() => RawClient.Connect(Device.TcpPort);

    /// <summary>
    /// An app that has checked in and sent its first heartbeat, as the app does within half a second: both answers
    /// and the LED state that comes with the second are read and checked.
    /// </summary>
    public RawClient App(int udpPort = 0)
    {
        if (udpPort == 0) udpPort = FeedbackPort;
        var c = Connect();
        c.Send(Commands.CHECK_IN_APP(udpPort));
        ReadCheckIn(c);
        c.Send(Commands.CHECK_IN_APP(udpPort));
        ReadCheckIn(c);
        var led = c.Read(1 + Orvex.Simulator.SimulatorSettings.LedBodyLength(Model));
        Assert.Equal(CommandIds.SET_LED_EFFECTS, led[0]);
        return c;
    }

    /// <summary>Reads one check-in answer and returns its text.</summary>
    public static string ReadCheckIn(RawClient c)
    {
        var head = c.Read(2);
        Assert.Equal(CommandIds.CHECK_IN_ANS_APP, head[0]);
        return Encoding.ASCII.GetString(c.Read(head[1] - 2));
    }

    /// <summary>Sends a heartbeat check-in and returns the run-state field of its answer.</summary>
    public static string[] Heartbeat(RawClient c, int udpPort = 0)
    {
        if (udpPort == 0) udpPort = FeedbackPort;
        c.Send(Commands.CHECK_IN_APP(udpPort));
        return ReadCheckIn(c).Split(';');
    }

    /// <summary>Sends and waits until the device has read it, so that the next write arrives in a read of its own.</summary>
    public void SendApart(RawClient c, byte[] bytes)
    {
        var before = Device.TcpBytesReceived;
        c.Send(bytes);
        Assert.True(WaitFor(() => Device.TcpBytesReceived >= before + bytes.Length), "the device did not read " + bytes.Length + " bytes");
    }

    public void Advance(double seconds) => Clock.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>Waits, on the device's change notifications, until <paramref name="condition"/> holds; false after the deadline.</summary>
    public bool WaitFor(Func<bool> condition, double seconds = 5)
    {
        using var signal = new SemaphoreSlim(0);
        void OnChanged() => signal.Release();
        Device.Changed += OnChanged;
        try
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                var left = seconds - watch.Elapsed.TotalSeconds;
                if (left <= 0) return false;
                // The notification may come from a thread that changed the state just before we subscribed.
                signal.Wait(TimeSpan.FromMilliseconds(Math.Min(left * 1000, 50)));
            }
            return true;
        }
        finally
        {
            Device.Changed -= OnChanged;
        }
    }

    public void Dispose()
    {
        Device.Dispose();
        Log.Dispose();
    }
}
