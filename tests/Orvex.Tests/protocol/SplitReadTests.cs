using System.Net;
using System.Net.Sockets;

namespace Orvex.Tests.protocol;

/// <summary>A check-in answer that TCP hands over in two reads, as a slow link or a busy simulator does.</summary>
public sealed class SplitReadTests
{
    /// <summary>
    /// The session with its real command channel against a peer on loopback that reads the check-in and writes the
    /// answer in two pieces 100 ms apart.
    /// </summary>
    [Fact]
    public void The_app_checks_in_when_the_answer_arrives_in_two_pieces()
    {
        using var log = Log.Capture();
        var prefs = Prefs.InMemory();
        prefs.SetInt(ConfigManager.UDP_LISTENING_PORT_KEY, FreePorts.Udp());
        using var host = new Host(prefs);
        var scene = AppScene.Build(host, new SceneOptions { Full = false });
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var answer = SessionFixture.CheckIn(DeviceType.ORV2);
            var peer = Task.Run(async () =>
            {
                using var socket = await listener.AcceptSocketAsync();
                var request = new byte[64];
                var n = await socket.ReceiveAsync(request);
                Assert.Equal(CommandIds.CHECK_IN_APP, request[0]);
                Assert.True(n > 0);
                await socket.SendAsync(answer.AsMemory(0, 7));
                await Task.Delay(100);
                await socket.SendAsync(answer.AsMemory(7));
                // Holds the connection until the test is done with it.
                await socket.ReceiveAsync(new byte[1]);
            });

            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var errors = new List<string>();
            scene.Session.ConnectToDevice(new ZavOvudad(IPAddress.Loopback, port, 50010, "id", "Split", DeviceStatus.Available), null, errors.Add);

            Assert.True(Pump.Until(host, () => scene.Session.State == ConfigState.Connected, 3),
                "no check-in: " + string.Join(", ", errors.Concat(log.Errors)));
            Assert.Equal(DeviceType.ORV2, scene.Session.Device!.DeviceType);
            Assert.DoesNotContain(log.Errors, e => e.Contains("TCP", StringComparison.Ordinal));
            Assert.False(peer.IsFaulted, peer.Exception?.ToString());
        }
        finally
        {
            host.Quit();
            listener.Stop();
        }
    }

    /// <summary>The start of a message belongs to its connection: the next connection does not complete it.</summary>
    [Theory]
    [InlineData("the link is cut")]
    [InlineData("the attempt is cancelled")]
    public void A_new_connection_starts_without_the_bytes_of_the_last(string ending)
    {
        using var f = new SessionFixture();
        f.Session.ConnectToDevice(SessionFixture.Device(), null, f.Errors.Add);
        f.Tcp.Accept();
        // The start of a long answer: were it kept, it would swallow the next check-in answer whole.
        f.Tcp.Receive("34 FF 41 56 41");
        if (ending == "the link is cut") f.Tcp.Cut();
        else f.Session.SetState(ConfigState.Initial);
        Assert.Equal(ConfigState.Initial, f.Session.State);

        f.Connect();
        Assert.Equal(ConfigState.Connected, f.Session.State);
        Assert.Empty(f.Errors);
    }
}
