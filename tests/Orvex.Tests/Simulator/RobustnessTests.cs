/*
 * Sends a simulated device malformed, unfinished, early or excess traffic over loopback sockets
 * and checks that it goes on serving. Each test builds its own SimHarness, which gives access to
 * the device and its log and moves the clock through Advance, so time-outs need no real waiting.
 * Several tests finish by asking for the sensor status and reading up to the Sentinel answer: once
 * that arrives, the earlier requests have been dealt with and the log can be judged. Others check
 * who holds the single app slot, and that discovery still answers after a flood of datagrams.
 */
using Orvex.Simulator;
using static Orvex.DeviceType;

namespace Orvex.Tests.Simulator;

/// <summary>Bytes from the network are untrusted: whatever arrives, the device logs, drops and goes on.</summary>
public sealed class RobustnessTests
{
    /// <summary>
    /// The answer to GET_SENSOR_STATUS while all three sensors are well. Its second byte is the
    /// length of the whole message: 2 bytes plus 29 characters are 31, or 1F. ReadThrough skips any
    /// answers that come before it.
    /// </summary>
    private static readonly byte[] Sentinel = Wire.Bytes("EB [1F] \"Sensor_OK;Sensor_OK;Sensor_OK\"");

    /// <summary>Every identifier the device reads, except exit and shut-down, which end the session on purpose.</summary>
    public static TheoryData<byte> Identifiers()
    {
        var data = new TheoryData<byte>();
        // The counter is an int because a byte would wrap from 255 to 0 and the loop would not
        // end.
        for (var b = 0; b < 256; b++)
            if (RequestFramer.Measure([(byte)b], ORV2).Known && b is not (CommandIds.EXIT or CommandIds.SHUT_DOWN))
                data.Add((byte)b);
        return data;
    }

    [Theory]
    [MemberData(nameof(Identifiers))]
    public void A_request_full_of_ones_or_cut_short_is_dropped_and_the_device_goes_on(byte id)
    {
        foreach (var model in new[] { ORV1, ORV2 })
        {
            using var sim = new SimHarness(model);
            using var app = sim.App();
            // Measured together with the 0xFF that will follow, since the second byte can decide
            // how long a request is.
            var frame = RequestFramer.Measure([id, 0xFF], model);
            // A request that runs to the end of its read has only a minimum length, so 8 bytes
            // stand for it.
            var length = frame.ToEnd ? 8 : frame.Length;
            sim.SendApart(app, [id, .. Enumerable.Repeat((byte)0xFF, length - 1)]);
            // The cut request is length / 2 bytes long with its identifier: 2 bytes for a length
            // of 5. A length of 1 would make the repeat count negative, hence the guard.
            if (length > 2)
            {
                sim.SendApart(app, [id, .. Enumerable.Repeat((byte)0xFF, length / 2 - 1)]);
                // Lets the fragment go stale; otherwise the status request below would be taken
                // for its missing bytes.
                sim.Advance(1);
            }
            sim.SendApart(app, Commands.GET_SENSOR_STATUS);
            app.ReadThrough(Sentinel);
            // "failed:" lines come from the last-resort catch: a request that tripped the device.
            Assert.DoesNotContain(sim.Log.Errors, e => e.Contains("failed:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_request_carrying_a_number_that_is_not_finite_is_logged_once_and_dropped()
    {
        using var sim = new SimHarness(ORV2);
        using var app = sim.App();
        // 7F C0 00 00 is a NaN as a big-endian single.
        sim.SendApart(app, Wire.Bytes("64 7F C0 00 00"));
        sim.SendApart(app, Commands.GET_SENSOR_STATUS);
        app.ReadThrough(Sentinel);
        Assert.Equal(["SIM: 0x64 carries a number that is not finite; dropped"], sim.Log.Errors);
    }

    [Fact]
    public void Random_garbage_costs_nothing_but_log_lines()
    {
        using var sim = new SimHarness(ORV2);
        using var app = sim.App();
        // The fixed seed gives the same bytes in each run, so a failure can be repeated.
        var random = new Random(20240131);
        // The check-in has already been counted, so the bytes sent below are measured from here.
        var before = sim.Device.TcpBytesReceived;
        var sent = 0;
        for (var i = 0; i < 64; i++)
        {
            var chunk = new byte[random.Next(1, 4096)];
            random.NextBytes(chunk);
            // Exit and shut-down are valid requests that end the session; garbage here must not be valid by luck.
            for (var k = 0; k < chunk.Length; k++)
                if (chunk[k] is CommandIds.EXIT or CommandIds.SHUT_DOWN or CommandIds.CHECK_IN) chunk[k] = 0x07;
            app.Send(chunk);
            sent += chunk.Length;
        }
        // Once everything is in, a fragment left at the end goes stale and cannot swallow what follows.
        Assert.True(sim.WaitFor(() => sim.Device.TcpBytesReceived >= before + sent, 10));
        sim.Advance(1);
        sim.SendApart(app, Commands.GET_SENSOR_STATUS);
        app.ReadThrough(Sentinel, 10);
        Assert.DoesNotContain(sim.Log.Errors, e => e.Contains("failed:", StringComparison.Ordinal));
        Assert.True(sim.Device.IsRunning && sim.Device.AppConnected);
    }

    [Fact]
    public void Requests_before_a_check_in_are_ignored()
    {
        using var sim = new SimHarness(ORV1);
        using var c = sim.Connect();
        sim.SendApart(c, Commands.GET_ALL_APP_PARAMS);
        c.Send(Commands.CHECK_IN_APP(SimHarness.FeedbackPort));
        // Had the early request been answered, its answer would arrive first and this byte would
        // differ.
        Assert.Equal(CommandIds.CHECK_IN_ANS_APP, c.Read(1)[0]);
    }

    [Fact]
    public void An_app_that_resets_mid_request_leaves_room_for_the_next()
    {
        using var sim = new SimHarness(ORV2);
        var first = sim.App();
        first.Send(Wire.Bytes("FA 00 00"));
        first.Reset();
        // Until the device has noticed the reset, the slot counts as taken and the next app could
        // be refused.
        Assert.True(sim.WaitFor(() => !sim.Device.AppConnected));
        using var second = sim.App();
        Assert.Equal("AVAILABLE", SimHarness.Heartbeat(second)[0]);
    }

    [Fact]
    public void A_second_app_is_refused_with_an_error_and_closed_while_the_first_carries_on()
    {
        using var sim = new SimHarness(ORV2);
        using var first = sim.App();
        using (var second = sim.Connect())
        {
            second.Send(Commands.CHECK_IN_APP(28068));
            var error = Wire.Parse("A5 [] 02 \"Simulator is in use by another app\"");
            var got = second.Read(error.Wire.Length);
            Assert.Equal(Hex.Of(error.Wire), Hex.Of(got));
            Assert.Equal(error.Messages.Select(m => Hex.Of(m)), Collector.Split(got, ORV1));
            Assert.True(second.WaitClosed());
        }
        Assert.Equal("AVAILABLE", SimHarness.Heartbeat(first)[0]);
        // The refused app asked for feedback on port 28068; the first app's port must still stand.
        Assert.Equal(SimHarness.FeedbackPort, sim.Device.FeedbackEndPoint!.Port);

        first.Send(Commands.EXIT);
        first.Read(1);
        // The slot is free only once the device has let go of the first app, so the third must not
        // check in sooner.
        Assert.True(sim.WaitFor(() => !sim.Device.AppConnected));
        using var third = sim.App();
    }

    [Fact]
    public void An_app_quiet_for_two_seconds_is_replaced_by_a_new_one()
    {
        using var sim = new SimHarness(ORV1);
        using var first = sim.App();
        sim.Advance(2.5);
        using var second = sim.App(28070);
        Assert.True(first.WaitClosed());
        Assert.Equal(28070, sim.Device.FeedbackEndPoint!.Port);
    }

    [Fact]
    public void An_app_silent_for_the_time_out_is_dropped()
    {
        using var sim = new SimHarness(ORV1);
        using var app = sim.App();
        // 9.5 and then 0.6 seconds bracket a time-out of ten. The app must send nothing in
        // between, as that would end its silence.
        sim.Advance(9.5);
        Assert.True(sim.Device.AppConnected);
        sim.Advance(0.6);
        Assert.True(app.WaitClosed());
        Assert.False(sim.Device.AppConnected);
    }

    [Fact]
    public void Connections_beyond_four_are_closed_at_once()
    {
        using var sim = new SimHarness(ORV1);
        // Accepted in the order they arrive, so the fifth is the one turned away.
        var open = Enumerable.Range(0, 4).Select(_ => sim.Connect()).ToList();
        // The four clients sit in a list, which no using covers, so they are closed here even when
        // the assertion fails.
        try
        {
            using var fifth = sim.Connect();
            Assert.True(fifth.WaitClosed());
        }
        finally
        {
            open.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void A_flood_of_bad_datagrams_leaves_discovery_working()
    {
        using var sim = new SimHarness(ORV2);
        using var app = sim.App();
        using var udp = new Udp();
        var random = new Random(7);
        for (var i = 0; i < 300; i++)
        {
            var d = new byte[random.Next(1, 2500)];
            random.NextBytes(d);
            // One third of the datagrams start with a known identifier, one third look like
            // positions with an unreadable pitch and up to 298 digits of roll, and the rest stay
            // random.
            if (i % 3 == 0) d[0] = CommandIds.UDP_LED_CMD;
            if (i % 3 == 1) d = System.Text.Encoding.ASCII.GetBytes("Y[" + i + "]P[x]R[" + new string('9', i) + "]");
            udp.Client.Send(d, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, sim.Device.UdpPort));
        }
        // The kernel may drop datagrams of a flood, the call among them; the app calls twice a second, so do we.
        (string Text, System.Net.IPEndPoint From)? answer = null;
        // At most 25 calls with 0.2 seconds of waiting each, so about five seconds in all.
        for (var i = 0; i < 25 && answer == null; i++)
        {
            udp.Send("ORV_CALLING", sim.Device.UdpPort);
            answer = udp.Receive(0.2);
        }
        Assert.NotNull(answer);
        Assert.StartsWith("ZAVOVUDAD2;", answer.Value.Text);
        // Far below the 300 sent, because datagrams lost in the kernel never reach the device's
        // counter.
        Assert.True(sim.Device.DroppedDatagrams > 100, sim.Device.DroppedDatagrams + " dropped");
        Assert.DoesNotContain(sim.Log.Errors, e => e.Contains("giving up", StringComparison.Ordinal));
    }
}
