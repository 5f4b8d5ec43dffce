using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex.Tests.setup;

/// <summary>Discovery over real sockets on loopback: the broadcast goes to 127.255.255.255, answers come from a local peer.</summary>
public sealed class NetworkDiscoverySocketTests
{
    [Fact]
    public void The_broadcast_reaches_a_simulator_and_its_answer_is_listed()
    {
        using var f = new SetupFixture();
        f.Start();
        var discovery = f.Setup.Discovery;

        var (request, from) = WhilePumping(f, () => f.Simulators.Next());
        Assert.Equal("ORV_CALLING", request);
        Assert.Equal(discovery.LocalPort, from.Port);

        f.Simulators.SendTo(from.Port, "ZAVOVUDAD_EMU;id1;Garage;50020;AVAILABLE");
        Assert.True(Pump.Until(f.Host, () => discovery.Entries.Count == 1));
        Assert.Equal("Garage<size=6>\n(127.0.0.1)</size>", discovery.Entries[0].nameText.Text);
        Assert.Contains("STARTED DISCOVERY", f.Log.Infos);
    }

    [Fact]
    public void The_first_request_goes_half_a_second_after_the_start_and_then_one_every_half_second()
    {
        using var f = new SetupFixture();
        f.Host.RunFrames(1); // the discovery screen becomes active
        f.Host.RunFor(NetworkDiscoveryScript.START_DELAY + 0.45);
        Assert.NotEqual(0, f.Setup.Discovery.LocalPort);
        Assert.Equal(0, Arrived(f.Simulators));

        f.Host.RunFor(0.1);
        Assert.Equal(1, Arrived(f.Simulators));

        f.Host.RunFor(1.0);
        Assert.Equal(3, Arrived(f.Simulators));
    }

    [Fact]
    public void Requests_heard_by_the_receiver_never_reach_the_list()
    {
        using var f = new SetupFixture();
        f.Start();
        var discovery = f.Setup.Discovery;
        using var peer = new UdpPeer();

        peer.SendTo(discovery.LocalPort, "ORV_CALLING");
        peer.SendTo(discovery.LocalPort, "ZAVOVUDAD;id;ORV_CALLING;50020;AVAILABLE");
        peer.SendTo(discovery.LocalPort, "ZAVOVUDAD;id;Real;50020;AVAILABLE");

        // One sender, one receive at a time: by the time "Real" is listed the two before it were handled.
        Assert.True(Pump.Until(f.Host, () => discovery.Entries.Count == 1));
        Assert.StartsWith("Real<size=6>", discovery.Entries.Single().nameText.Text);
        f.Host.RunFrames(2);
        Assert.Single(discovery.foundDevices);
    }

    public static TheoryData<string, byte[], bool, bool> Oversized => new()
    {
        { "1025 bytes", Answer(new string('x', 1025 - Answer("").Length)), false, true },
        { "60000 bytes", Answer(new string('x', 60000 - Answer("").Length)), false, true },
        { "binary", Enumerable.Range(0, 700).Select(i => (byte)(i * 37)).ToArray(), false, false },
        { "exactly 1024 bytes", Answer(new string('x', 1024 - Answer("").Length)), true, false },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_huge_or_malformed_answer_is_dropped_and_the_next_one_still_counts(string what, byte[] first, bool listed, bool tooLarge)
    {
        using var f = new SetupFixture();
        f.Start();
        var discovery = f.Setup.Discovery;
        using var peer = new UdpPeer();

        peer.SendTo(discovery.LocalPort, first);
        peer.SendTo(discovery.LocalPort, Answer("Real"));

        Assert.True(Pump.Until(f.Host, () => discovery.Entries.Count == 1), what);
        var shown = discovery.Entries.Single().nameText.Text;
        Assert.Equal(listed, shown.StartsWith("xxx", StringComparison.Ordinal));
        Assert.Equal(tooLarge, f.Log.Errors.Any(l => l.StartsWith("NetworkDiscovery: answer of " + first.Length + " bytes", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_socket_that_cannot_be_made_shows_the_scan_control_and_a_later_tap_tries_again()
    {
        var attempts = 0;
        using var f = new SetupFixture(discoverySocket: () =>
            ++attempts == 1 ? throw new SocketException((int)SocketError.AddressNotAvailable) : new UdpClient(new IPEndPoint(IPAddress.Any, 0)));
        f.Start();
        var discovery = f.Setup.Discovery;

        Assert.Contains(f.Log.Errors, l => l.StartsWith("Network error while sending broadcast ", StringComparison.Ordinal));
        Assert.True(discovery.scanButton.Visible);
        Assert.False(discovery.notyet.Visible);

        discovery.scanButton.Press();
        Assert.False(discovery.scanButton.Visible);
        Assert.True(discovery.notyet.Visible);
        Assert.NotEqual(0, discovery.LocalPort);
    }

    [Fact]
    public void A_request_that_cannot_be_sent_ends_the_sender_but_answers_still_arrive()
    {
        // UDP to port 0 is refused by the system: the first request fails.
        using var f = new SetupFixture(settings: s => s with { DiscoveryPort = 0 });
        f.Start();
        var discovery = f.Setup.Discovery;
        f.Host.RunFor(0.5);

        Assert.Contains(f.Log.Errors, l => l.StartsWith("Network error while sending broadcast", StringComparison.Ordinal));
        Assert.True(discovery.scanButton.Visible);
        Assert.Equal("Wi-Fi is off or not connected. Connect to the simulator's network first.", f.Scene.Dialog.question.Text);
        var failures = f.Log.Errors.Count(l => l.StartsWith("Network error while sending broadcast", StringComparison.Ordinal));
        f.Host.RunFor(1.5);
        Assert.Equal(failures, f.Log.Errors.Count(l => l.StartsWith("Network error while sending broadcast", StringComparison.Ordinal)));

        using var peer = new UdpPeer();
        peer.SendTo(discovery.LocalPort, Answer("Late"));
        Assert.True(Pump.Until(f.Host, () => discovery.Entries.Count == 1));
    }

    private static byte[] Answer(string name) => Encoding.ASCII.GetBytes("ZAVOVUDAD;id;" + name + ";50020;AVAILABLE");

    /// <summary>Runs frames while waiting (real time, bounded) for something a socket delivers.</summary>
    private static T WhilePumping<T>(SetupFixture f, Func<T> take)
    {
        var task = Task.Run(take);
        Assert.True(Pump.Until(f.Host, () => task.IsCompleted));
        return task.Result;
    }

    /// <summary>
    /// Datagrams the peer got so far from the app. The app sends within its frames, so everything it sent is on its
    /// way; a marker the peer sends itself queues behind those on loopback, and once it is back nothing is missing
    /// and one too many would show.
    /// </summary>
    private static int Arrived(UdpPeer peer)
    {
        var marker = MARKER + Guid.NewGuid().ToString("N");
        peer.SendTo(peer.Port, marker);
        Assert.True(SpinWait.SpinUntil(() => peer.Received.Any(d => d.Text == marker), TimeSpan.FromSeconds(5)), "the marker did not come back");
        return peer.Received.Count(d => !d.Text.StartsWith(MARKER, StringComparison.Ordinal));
    }

    private const string MARKER = "test marker ";
}
