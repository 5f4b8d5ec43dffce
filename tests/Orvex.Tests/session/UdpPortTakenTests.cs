/*
 * Checks how the session behaves when the UDP port in its settings is already bound by another
 * socket. The constructor binds a holder socket, stores its port number as the listening port,
 * then builds a scene whose UDP channels are real loopback sockets while the command link is a
 * fake. Connect drives that link to the connected state, and the tests then read the session, the
 * dialog or error screen, the stored setting and the channel opened last. The last test builds a
 * host of its own with faked channels, so its port numbers can be fixed.
 */
using System.Net;
using System.Net.Sockets;

namespace Orvex.Tests.session;

/// <summary>The session's listening port held by another program: real sockets on loopback, the command link in memory.</summary>
public sealed class UdpPortTakenTests : IDisposable
{
    // Another program on the app's port.
    private readonly UdpClient holder = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly FakeSimulatorLink tcp = new();
    private readonly List<OrvUDPClient> channels = [];
    private readonly Host host;
    private readonly AppScene scene;
    private readonly MemoryLogSink log = Log.Capture();

    private readonly int heldPort;

    public UdpPortTakenTests()
    {
        // The holder was bound to port 0, so the system chose the number and it can only be read
        // back from the bound socket. It goes into the preferences before host and scene are built
        // on them.
        heldPort = ((IPEndPoint)holder.Client.LocalEndPoint!).Port;
        var prefs = Prefs.InMemory();
        prefs.SetInt(ConfigManager.UDP_LISTENING_PORT_KEY, HeldPort);
        host = new Host(prefs);
        scene = AppScene.Build(host, new SceneOptions
        {
            Full = false,
            TcpChannel = _ => tcp,
            UdpChannel = port =>
            {
                var channel = new OrvUDPClient(port, IPAddress.Loopback);
                // Recorded in the order of creation, so channels[^1] is the channel in use after a
                // move to another port.
                channels.Add(channel);
                return channel;
            },
        });
    }

    private int HeldPort => heldPort;

    private ConfigManager Session => scene.Session;

    public void Dispose()
    {
        host.Quit();
        host.Dispose();
        holder.Dispose();
        log.Dispose();
    }

    private void Connect()
    {
        Session.ConnectToDevice(SessionFixture.Device(), null, null);
        tcp.Accept();
        tcp.Receive(SessionFixture.CheckIn());
        host.RunFrames(1);
        Assert.Equal(ConfigState.Connected, Session.State);
    }

    [Fact]
    public void The_user_is_told_and_the_free_port_offered_is_listened_on_stored_and_announced()
    {
        Connect();

        Assert.Equal(HeldPort, Session.TakenUdpPort);
        Assert.True(scene.Dialog.IsShown);
        var question = scene.Dialog.question.Text;
        Assert.Contains(HeldPort.ToString(), question);
        Assert.Contains("Settings", question);
        // The offer is the first word between spaces that parses as a whole number, differs from
        // the held port and lies above 1024. A number with a full stop attached does not parse, so
        // the wording must keep the port free of punctuation.
        var offered = int.Parse(question.Split(' ').First(w => int.TryParse(w, out var n) && n != HeldPort && n > 1024));

        scene.Dialog.Yes();

        Assert.Equal(0, Session.TakenUdpPort);
        Assert.Equal(offered, host.Prefs.GetInt(ConfigManager.UDP_LISTENING_PORT_KEY, 0));
        Assert.Equal(offered.ToString(), Session.udpPortInput.Text);
        Assert.True(channels[^1].HasSocket);
        Assert.Equal(offered, channels[^1].LocalPort);
        // The simulator learns the new port from the next check-in.
        tcp.Clear();
        // Check-ins go out twice a second, so 0.6 s is long enough for one.
        host.RunFor(0.6);
        // The port stands directly behind the command id, hence the offset of 1.
        Assert.Equal(offered, Commands.ByteArrayToInt(tcp.Sent.Last(m => m[0] == CommandIds.CHECK_IN_APP), 1));
    }

    [Fact]
    public void The_demo_moves_to_a_free_port_by_itself_says_so_and_leaves_the_setting_alone()
    {
        Session.takeFreeUdpPortWhenTaken = true;
        Connect();

        Assert.False(scene.Dialog.IsShown);
        Assert.True(scene.ErrorScreen.IsShown);
        Assert.Contains(HeldPort.ToString(), scene.ErrorScreen.message.Text);
        var channel = channels[^1];
        Assert.True(channel.HasSocket);
        Assert.NotEqual(HeldPort, channel.LocalPort);
        Assert.Contains(channel.LocalPort.ToString(), scene.ErrorScreen.message.Text);
        // The port in use and the stored one differ from here on: the move changes the session and
        // not the preference.
        Assert.Equal(channel.LocalPort, Session.udpListeningPort);
        Assert.Equal(HeldPort, host.Prefs.GetInt(ConfigManager.UDP_LISTENING_PORT_KEY, 0));
    }

    [Fact]
    public void A_free_port_raises_no_word()
    {
        // Frees the port before the session tries to bind it. Dispose releases the holder a second
        // time, which UdpClient allows.
        holder.Dispose();
        Connect();

        Assert.Equal(0, Session.TakenUdpPort);
        Assert.False(scene.Dialog.IsShown);
        Assert.False(scene.ErrorScreen.IsShown);
        Assert.Equal(HeldPort, channels.Single().LocalPort);
    }

    [Fact]
    public void A_taken_port_typed_into_the_field_is_kept_and_the_free_one_offered_in_its_place()
    {
        var link = new FakeSimulatorLink { TakenPorts = { 28100 } };
        using var other = new Host();
        var app = AppScene.Build(other, new SceneOptions { Full = false, TcpChannel = _ => link, UdpChannel = link.Udp });
        // A fixed finder makes the offer predictable, so the question can be searched for 41234.
        app.Session.freeUdpPortFinder = () => 41234;

        app.Session.udpPortInput.Text = "28100";
        app.Session.udpPortInput.SubmitEdit();

        Assert.False(link.UdpChannels[^1].Listening);
        Assert.Equal(28100, other.Prefs.GetInt(ConfigManager.UDP_LISTENING_PORT_KEY, 0));
        Assert.Contains("41234", app.Dialog.question.Text);
        app.Dialog.No();
        Assert.Equal(28100, app.Session.TakenUdpPort);

        // 28101 is not among the fake's taken ports, so the new channel listens and TakenUdpPort
        // goes back to 0, its value when there is no conflict.
        app.Session.udpPortInput.Text = "28101";
        app.Session.udpPortInput.SubmitEdit();
        Assert.True(link.UdpChannels[^1].Listening);
        Assert.Equal(0, app.Session.TakenUdpPort);
    }
}
