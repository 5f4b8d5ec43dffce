/*
 * Checks over loopback UDP how the simulator answers an ORV_CALLING datagram: the five fields
 * separated by semicolons, the endpoint the answer comes from, and the lack of an answer while the
 * device is silent. Each test starts its own SimHarness and calls the port that the device
 * reports, so no port number is fixed here.
 */
using System.Net;
using Orvex.Simulator;
using static Orvex.DeviceType;

namespace Orvex.Tests.Simulator;

public sealed class DiscoveryTests
{
    [Theory]
    [InlineData(ORV1, "ZAVOVUDAD")]
    [InlineData(ORV2, "ZAVOVUDAD2")]
    [InlineData(EMU, "ZAVOVUDAD_EMU")]
    public void The_call_is_answered_to_its_sender_with_five_fields(DeviceType model, string tag)
    {
        using var sim = new SimHarness(model, o => o.Name = "Garage");
        using var app = new Udp();
        app.Send("ORV_CALLING", sim.Device.UdpPort);

        var answer = app.Receive();
        Assert.NotNull(answer);
        Assert.Equal(tag + ";ORVSIM-0001;Garage;" + sim.Device.TcpPort + ";AVAILABLE", answer.Value.Text);
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, sim.Device.UdpPort), answer.Value.From);
    }

    [Fact]
    public void A_renamed_simulator_announces_its_new_name()
    {
        using var sim = new SimHarness(ORV2);
        using (var c = sim.App())
        {
            c.Send(Commands.SET_DEVICE_NAME("Attic"));
            // Waiting for the six bytes of the answer makes sure that the device has handled the
            // rename before it is called.
            c.Read(6);
        }
        using var app = new Udp();
        app.Send("ORV_CALLING", sim.Device.UdpPort);
        Assert.Equal("Attic", app.Receive()!.Value.Text.Split(';')[2]);
    }

    [Fact]
    public void Bound_to_the_any_address_it_hears_the_loopback_broadcast()
    {
        using var sim = new SimHarness(ORV1, o => o.DiscoveryOnAnyAddress = true);
        using var app = new Udp();
        app.Client.EnableBroadcast = true;
        app.Send("ORV_CALLING", sim.Device.UdpPort, "127.255.255.255");
        var answer = app.Receive();
        Assert.NotNull(answer);
        Assert.StartsWith("ZAVOVUDAD;", answer.Value.Text);
    }

    [Fact]
    public void A_silent_simulator_does_not_answer_until_it_speaks_again()
    {
        using var sim = new SimHarness(ORV2);
        using var app = new Udp();
        sim.Device.GoSilent(true);
        app.Send("ORV_CALLING", sim.Device.UdpPort);
        // Null means that nothing came within the wait.
        Assert.Null(app.Receive(0.3));

        sim.Device.GoSilent(false);
        app.Send("ORV_CALLING", sim.Device.UdpPort);
        Assert.NotNull(app.Receive());
    }
}
