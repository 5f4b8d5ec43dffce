using System.Net;
using System.Net.Sockets;
using Orvex.Simulator;

namespace Orvex.Desktop;

/// <summary>
/// The emulated simulator of <c>--demo</c>: a second model named "Orvex Demo" on loopback, answering discovery on
/// every address. It takes the simulator's usual ports when they are free and free ones otherwise; what it got is
/// logged and readable from <see cref="Device"/>.
/// </summary>
public static class DemoSimulator
{
    public const string Name = "Orvex Demo";

    /// <summary>The running demo device, or null (logged) when it could not start at all.</summary>
    public static SimulatorDevice? Start(double? feedbackHz = null)
    {
        var usual = new SimulatorOptions { Model = DeviceType.ORV2, Name = Name };
        if (feedbackHz is { } hz) usual.FeedbackRateHz = hz;
        var device = TryStart(usual, out var failure);
        if (device == null)
        {
            Log.Info("Demo: the usual ports are taken (" + failure + "); the demo simulator takes free ones");
            var free = SimulatorOptions.Ephemeral(DeviceType.ORV2);
            free.Name = Name;
            free.FeedbackRateHz = usual.FeedbackRateHz;
            device = TryStart(free, out failure);
        }
        if (device == null)
        {
            Log.Error("Demo: the demo simulator could not start: " + failure);
            return null;
        }
        Log.Info("Demo simulator listens on " + device.Describe());
        return device;
    }

    private static SimulatorDevice? TryStart(SimulatorOptions options, out string failure)
    {
        options.ListenAddress = IPAddress.Loopback;
        options.DiscoveryOnAnyAddress = true;
        var device = new SimulatorDevice(options);
        try
        {
            device.Start();
            failure = "";
            return device;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException)
        {
            device.Dispose();
            failure = e.Message;
            return null;
        }
    }
}
