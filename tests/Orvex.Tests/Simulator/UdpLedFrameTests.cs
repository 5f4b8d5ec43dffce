using static Orvex.DeviceType;

namespace Orvex.Tests.Simulator;

/// <summary>LED datagrams on the UDP port: the app's LED-count pattern and the 129-LED frame are counted and kept; malformed ones dropped.</summary>
public sealed class UdpLedFrameTests
{
    private static byte[] Frame(int length)
    {
        var d = new byte[length];
        d[0] = CommandIds.UDP_LED_CMD;
        return d;
    }

    /// <summary>What the LED-count window sends for <paramref name="count"/> LEDs: first and last white, the middle cyan.</summary>
    private static byte[] CountPattern(int count)
    {
        var colors = Enumerable.Repeat(Rgba.Black, LEDNumWindow.LEDS).ToArray();
        colors[0] = Rgba.White;
        colors[count - 1] = Rgba.White;
        colors[count / 2] = LEDNumWindow.Cyan;
        return LEDNumWindow.Datagram(colors);
    }

    // datagram, whether it is an LED frame
    public static TheoryData<string, byte[], bool> Datagrams => new()
    {
        { "LED-count pattern, 200 LEDs in 603 bytes", CountPattern(150), true },
        { "LED frame of 129 LEDs", Commands.UDP_LED_CMD(Rgba.White), true },
        { "one LED", Frame(6), true },
        { "the identifier alone", Frame(1), false },
        { "a header without LEDs", Frame(3), false },
        { "an LED cut short", Frame(7), false },
        { "201 LEDs", Frame(606), false },
        { "far too long", Frame(3000), false },
    };

    [Theory]
    [MemberData(nameof(Datagrams))]
    public void An_LED_datagram_is_counted_and_kept_when_it_carries_whole_LEDs(string name, byte[] datagram, bool counted)
    {
        using var sim = new SimHarness(ORV2);
        using var app = sim.App();
        using var udp = new Udp();
        udp.Client.Send(datagram, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, sim.Device.UdpPort));
        Assert.True(sim.WaitFor(() => sim.Device.UdpDatagramsReceived == 1), name + ": not received");
        Assert.Equal((counted ? 1 : 0, counted ? 0 : 1), (sim.Device.UdpLedFrames, sim.Device.DroppedDatagrams));
        Assert.Equal(counted ? datagram : [], sim.Device.LastUdpLedFrame);
    }

    [Fact]
    public void The_LED_count_window_of_the_app_streams_its_pattern_ten_times_a_second_while_open()
    {
        using var app = new AppBesideEmulator(ORV2);
        var panels = PanelsScene.AddTo(app.Scene, new PanelOptions { DatagramSender = app.OpenSender });
        app.Connect();
        panels.Led.SceneObject.SetActive(true);
        panels.Led.ledNum.Text = "150";
        panels.LedCount.SceneObject.SetActive(true);
        app.Run(1);
        Assert.InRange(app.Device.UdpLedFrames, 10, 11);
        Assert.Equal(CountPattern(150), app.Device.LastUdpLedFrame);

        panels.LedCount.SceneObject.SetActive(false);
        var frames = app.Device.UdpLedFrames;
        app.Run(0.5);
        Assert.Equal(frames, app.Device.UdpLedFrames);
        Assert.Equal(0, app.Device.DroppedDatagrams);
    }
}
