using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex.Tests.faults;

/// <summary>
/// A hostile peer floods the session's listening port: the app's scene with its real UDP channel on loopback, the
/// motion parts and the extras' feedback tap in the path, the command link in memory.
/// </summary>
public sealed class UdpFloodTests : IDisposable
{
    private const int FLOOD = 20000;

    private readonly MemoryLogSink log = Log.Capture();
    private readonly FakeSimulatorLink tcp = new();
    private readonly Host host;
    private readonly MotionScene motion;
    private readonly OrvUDPClient channel;

    public UdpFloodTests()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(ConfigManager.UDP_LISTENING_PORT_KEY, FreePorts.Udp());
        host = new Host(prefs);
        OrvUDPClient? made = null;
        var scene = AppScene.Build(host, new SceneOptions
        {
            Full = false,
            TcpChannel = _ => tcp,
            UdpChannel = port => made = new OrvUDPClient(port, IPAddress.Loopback),
        });
        motion = MotionScene.AddTo(scene);
        ExtrasScene.AddTo(scene);
        scene.Session.ConnectToDevice(SessionFixture.Device(), null, null);
        tcp.Accept();
        tcp.Receive(SessionFixture.CheckIn(DeviceType.ORV2));
        host.RunFrames(1);
        Assert.Equal(ConfigState.Connected, scene.Session.State);
        channel = made!;
    }

    public void Dispose()
    {
        host.Quit();
        host.Dispose();
        log.Dispose();
    }

    private static Socket Bound(string address)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
        return s;
    }

    [Fact]
    public void A_flood_allocates_next_to_nothing_writes_a_few_lines_and_feedback_after_it_is_read()
    {
        using var simulator = Bound("127.0.0.1");
        using var stranger = Bound("127.0.0.2");
        var to = new IPEndPoint(IPAddress.Loopback, channel.LocalPort).Serialize();
        var flood = FeedbackFlood.Hostile(FLOOD);
        var strangersFeedback = FeedbackFlood.Valid(DeviceType.ORV2, 1, seed: 99)[0];
        var start = (Datagrams: channel.DatagramsReceived, Allocated: channel.ReceiveAllocatedBytes, Lines: log.Errors.Count);
        var watch = Stopwatch.StartNew();

        for (var i = 0; i < FLOOD; i++)
        {
            // Every tenth from another address: feedback in every detail, but not the simulator's.
            if (i % 10 == 9) stranger.SendTo(strangersFeedback, SocketFlags.None, to);
            else simulator.SendTo(flood[i], SocketFlags.None, to);
            // Two in flight at most, so the socket's queue holds even the largest datagrams; frames go on meanwhile.
            SpinWait.SpinUntil(() => channel.DatagramsReceived - start.Datagrams >= i - 1, 200);
            if (i % 100 == 0) host.RunFrames(1);
        }
        SpinWait.SpinUntil(() => channel.DatagramsReceived - start.Datagrams == FLOOD, 2000);

        var received = channel.DatagramsReceived - start.Datagrams;
        var perDatagram = (double)(channel.ReceiveAllocatedBytes - start.Allocated) / received;
        var lines = log.Errors.Count - start.Lines;
        var seconds = watch.Elapsed.TotalSeconds;
        Assert.True(received >= FLOOD / 2, received + " of " + FLOOD + " datagrams arrived");
        Assert.True(perDatagram <= 64, perDatagram + " bytes a datagram on the receive thread");
        // One line per kind (stranger, too long, not feedback, parse error) and rate-limit window.
        Assert.InRange(lines, 1, 4 * (1 + (int)(seconds / 5)));

        var feedback = FeedbackFlood.Valid(DeviceType.ORV2, 1, seed: 5)[0];
        var text = Encoding.ASCII.GetString(feedback);
        var yaw = text[3..text.IndexOf(']')];
        Assert.True(Pump.Until(host, () => motion.Parser.sim_yaw == yaw, eachFrame: () => simulator.SendTo(feedback, SocketFlags.None, to)),
            "feedback after the flood was not read: " + motion.Parser.sim_yaw);
        host.RunFrames(1);
        Assert.Equal(yaw, motion.Parser.simYawText.Text);
    }
}
