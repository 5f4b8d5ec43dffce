/*
 * Follows a simulated device through its start and stop: options refused by the constructor, a
 * start that fails on a taken port, and a stop that closes connections and timers and logs a
 * summary. Two tests dispose the harness by hand in mid-test, because what they check appears only
 * once the device has stopped.
 */
using System.Net.Sockets;
using Orvex.Simulator;

namespace Orvex.Tests.Simulator;

public sealed class LifecycleTests
{
    [Fact]
    public void A_taken_port_fails_the_start_and_leaves_the_first_device_alone()
    {
        using var first = new SimHarness(DeviceType.ORV2);
        var options = SimulatorOptions.Ephemeral(DeviceType.ORV2, first.Clock);
        // Only the TCP port is made to clash; the other settings come from Ephemeral.
        options.TcpPort = first.Device.TcpPort;
        using var second = new SimulatorDevice(options);
        Assert.ThrowsAny<SocketException>(second.Start);
        Assert.False(second.IsRunning);
        // Opening an app session on the first device proves that it still serves its port after
        // the second one failed.
        using var app = first.App();
    }

    [Fact]
    public void The_stop_line_counts_check_ins_and_names_the_longest_gap_between_them()
    {
        var sim = new SimHarness(DeviceType.ORV2);
        using var app = sim.App(); // two check-ins, no time between them
        sim.Advance(0.5);
        SimHarness.Heartbeat(app);
        sim.Advance(1.25);
        SimHarness.Heartbeat(app);
        // Two check-ins from App and two heartbeats make four. The gaps are 0, 0.5 and 1.25
        // seconds, so the longest is the last.
        Assert.Equal((4, TimeSpan.FromSeconds(1.25)), (sim.Device.AppCheckIns, sim.Device.LongestCheckInGap));
        sim.Dispose();
        Assert.Contains(sim.Log.Infos, l => l.StartsWith("SIM: stopped ORV2 ", StringComparison.Ordinal)
                                            && l.Contains("; 4 app check-ins, longest gap 1.25 s, ", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_closes_every_connection_and_every_timer()
    {
        var sim = new SimHarness(DeviceType.ORV1);
        var app = sim.App();
        var ble = sim.Device.Ble;
        ble.Connect();
        ble.Write(SimulatedBlePeripheral.SERVICE_UUID, SimulatedBlePeripheral.SSID_UUID, "HomeNet"u8.ToArray());
        ble.Write(SimulatedBlePeripheral.SERVICE_UUID, SimulatedBlePeripheral.COMMAND_UUID, "connect"u8.ToArray());
        // Proves that timers are running before the stop; without that, the zero below would mean
        // nothing.
        Assert.Equal(2, sim.Clock.ActiveTimers);

        sim.Dispose();
        Assert.True(app.WaitClosed());
        Assert.Equal(0, sim.Clock.ActiveTimers);
        Assert.ThrowsAny<SocketException>(() => RawClient.Connect(sim.Device.TcpPort));
        app.Dispose();
    }

    [Fact]
    public void Options_that_cannot_work_are_named_before_anything_binds()
    {
        var o = SimulatorOptions.Ephemeral(DeviceType.ORV1);
        // At zero there is no interval between datagrams to work out. The constructor must refuse
        // it and name the option, without Start being called.
        o.FeedbackRateHz = 0;
        Assert.Equal(nameof(SimulatorOptions.FeedbackRateHz), Assert.Throws<ArgumentException>(() => new SimulatorDevice(o)).ParamName);
    }
}
