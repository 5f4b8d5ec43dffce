using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Orvex.Tests.gameengine;

/// <summary>The panel against a game engine on loopback.</summary>
public sealed class GameEngineManagerTests : IDisposable
{
    private readonly SessionFixture f = new();
    private readonly SampleGameEngine engine = new(plugins: 4);
    private readonly GameEngineManager manager;

    public GameEngineManagerTests()
    {
        manager = GameEngineScene.AddTo(f.Scene);
        f.Scene.MainScreen.SetActive(true);
    }

    public void Dispose()
    {
        f.Dispose();
        engine.Dispose();
    }

    private int ActiveTiles => manager.prefImage.Parent!.Children.Count(c => c.ActiveSelf);

    private void Show(IPEndPoint? peer)
    {
        manager.SetGamePeer(peer);
        f.Scene.Navigation.OpenPage(GameEngineScene.PAGE);
    }

    [Fact]
    public void Showing_the_panel_connects_asks_for_the_list_and_shows_a_tile_per_plug_in()
    {
        Show(engine.EndPoint);
        // A loopback connect may already have finished here, overlay and all; its text stays.
        Assert.Equal(LocaleDropdown.GetString("pleasewait"), f.Scene.Loading.loadText.Text);
        Assert.True(Pump.Until(f.Host, () => manager.tiles.Count == 4));
        Assert.False(f.Scene.Loading.IsShown);
        Assert.Equal([0x01], engine.Received[0]);
        Assert.Equal(engine.Pictures, manager.tiles.Select(t => t.picture.PictureBytes));
        Assert.Equal([0, 1, 2, 3], manager.tiles.Select(t => t.index));
        Assert.Equal(4, ActiveTiles);
        Assert.Contains("Plugins: 4", f.Log.Infos);
    }

    [Fact]
    public void Tapping_the_third_tile_sends_02_00_00_00_02_and_closes_the_panel()
    {
        Show(engine.EndPoint);
        Assert.True(Pump.Until(f.Host, () => manager.tiles.Count == 4));
        manager.tiles[2].button.Press();
        Assert.False(manager.SceneObject.ActiveSelf);
        Assert.Null(manager.tcpClient);
        Assert.True(f.Scene.Loading.IsShown);
        Assert.Equal(LocaleDropdown.GetString("Launching.."), f.Scene.Loading.loadText.Text);
        Assert.True(Pump.Until(f.Host, () => engine.Launches.Count == 1));
        Assert.Equal([2], engine.Launches);
        Assert.Equal("02 00 00 00 02", Hex.Of(engine.Received.SelectMany(r => r).Skip(1).ToArray()));
        Assert.Contains("Select Game: 2", f.Log.Infos);
        f.Host.RunFor(2.1);
        Assert.False(f.Scene.Loading.IsShown);
    }

    [Fact]
    public void A_list_of_none_shows_no_tiles_and_clears_the_previous_ones()
    {
        Show(engine.EndPoint);
        Assert.True(Pump.Until(f.Host, () => manager.tiles.Count == 4));
        manager.ParseMessage([1, 0, 0, 0, 0]);
        Assert.Empty(manager.tiles);
        Assert.Equal(0, ActiveTiles);
        Assert.False(manager.prefImage.Destroyed);

        engine.Pictures = [];
        manager.SceneObject.SetActive(false);
        f.Scene.Navigation.OpenPage(GameEngineScene.PAGE);
        Assert.True(Pump.Until(f.Host, () => f.Log.Infos.Count(l => l == "Plugins: 0") == 2));
        Assert.Equal(0, ActiveTiles);
    }

    [Fact]
    public void Each_showing_makes_a_new_connection_and_a_fresh_list()
    {
        Show(engine.EndPoint);
        Assert.True(Pump.Until(f.Host, () => manager.tiles.Count == 4));
        var first = manager.tcpClient;
        manager.SceneObject.SetActive(false);
        f.Scene.Navigation.OpenPage(GameEngineScene.PAGE);
        Assert.NotSame(first, manager.tcpClient);
        Assert.True(Pump.Until(f.Host, () => manager.tiles.Count == 4 && engine.Received.Count(r => r[0] == 1) == 2));
        Assert.Equal(4, ActiveTiles);
    }

    [Fact]
    public void A_list_sent_in_small_pieces_is_parsed_once()
    {
        engine.Pictures = Enumerable.Range(0, 4).Select(i => SamplePictures.Png(40, 20, Rgba.Red, Rgba.Blue)).ToList();
        engine.ChunkSize = 60;
        Show(engine.EndPoint);
        Assert.True(Pump.Until(f.Host, () => manager.tiles.Count == 4));
        f.Host.RunFrames(3);
        Assert.Single(f.Log.Infos, l => l == "Plugins: 4");
    }

    [Fact]
    public void Without_a_game_peer_the_connection_fails_with_cantconnecttoge()
    {
        Show(null);
        f.Host.RunFrames(2);
        Assert.False(f.Scene.Loading.IsShown);
        Assert.True(f.Scene.ErrorScreen.IsShown);
        Assert.Equal((LocaleDropdown.GetString("error"), LocaleDropdown.GetString("cantconnecttoge")),
            (f.Scene.ErrorScreen.title.Text, f.Scene.ErrorScreen.message.Text));
        Assert.Empty(manager.tiles);
    }

    [Fact]
    public void A_refused_connection_fails_the_same_way()
    {
        var port = engine.EndPoint.Port;
        engine.Dispose();
        Show(new IPEndPoint(IPAddress.Loopback, port));
        Assert.True(Pump.Until(f.Host, () => f.Scene.ErrorScreen.IsShown));
        Assert.False(f.Scene.Loading.IsShown);
        Assert.Contains(f.Log.Errors, e => e.StartsWith("Could not connect to the game engine at 127.0.0.1:" + port, StringComparison.Ordinal));
    }

    [Fact]
    public void The_peer_the_feedback_reports_is_read_at_each_showing()
    {
        var reported = "";
        manager.gamePeerSource = () => reported;
        manager.TCP_PORT = engine.EndPoint.Port;
        f.Scene.Navigation.OpenPage(GameEngineScene.PAGE);
        f.Host.RunFrames(2);
        Assert.Equal(LocaleDropdown.GetString("cantconnecttoge"), f.Scene.ErrorScreen.message.Text);

        manager.SceneObject.SetActive(false);
        reported = "127.0.0.1";
        f.Scene.Navigation.OpenPage(GameEngineScene.PAGE);
        Assert.True(Pump.Until(f.Host, () => manager.tiles.Count == 4));
    }

    [Fact]
    public void The_feedbacks_dotted_address_is_taken_on_the_game_engine_port()
    {
        manager.SetGamePeer("192.168.1.20");
        Assert.Equal(new IPEndPoint(IPAddress.Parse("192.168.1.20"), 28060), manager.GamePeer);
        manager.SetGamePeer("");
        Assert.Null(manager.GamePeer);
        manager.SetGamePeer("not an address");
        Assert.Null(manager.GamePeer);
    }

    /// <summary>A peer that plays the game engine by hand: accepts one client and lets the test write raw bytes.</summary>
    private sealed class RawPeer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly Task<TcpClient> accepted;

        public RawPeer()
        {
            listener.Start();
            accepted = listener.AcceptTcpClientAsync();
        }

        public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

        public TcpClient Client => accepted.Wait(TimeSpan.FromSeconds(5)) ? accepted.Result : throw new TimeoutException("no client");

        public void Write(byte[] bytes) => Client.GetStream().Write(bytes);

        public void Dispose()
        {
            if (accepted.IsCompletedSuccessfully) accepted.Result.Dispose();
            listener.Stop();
        }
    }

    [Fact]
    public void The_receive_loop_ends_when_the_game_engine_closes_the_connection()
    {
        using var peer = new RawPeer();
        Show(peer.EndPoint);
        Assert.True(Pump.Until(f.Host, () => manager.recThread != null));
        var thread = manager.recThread!;
        peer.Write([1, 0, 0]); // half a header, then the peer goes away
        peer.Client.Close();
        Assert.True(thread.Join(TimeSpan.FromSeconds(5)));
        Assert.Contains("The game engine closed the connection", f.Log.Infos);
        Assert.Empty(manager.tiles);
    }

    [Fact]
    public void A_hostile_length_from_the_peer_ends_the_link_without_tiles()
    {
        using var peer = new RawPeer();
        Show(peer.EndPoint);
        Assert.True(Pump.Until(f.Host, () => manager.recThread != null));
        var thread = manager.recThread!;
        var header = new byte[9];
        header[0] = 1;
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(1), -4);
        peer.Write(header);
        Assert.True(thread.Join(TimeSpan.FromSeconds(5)));
        f.Host.RunFrames(1);
        Assert.Empty(manager.tiles);
        Assert.Contains(f.Log.Errors, e => e.StartsWith("Plug-in list rejected: a plug-in list announcing -4 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void Lists_sent_without_pause_wait_one_at_a_time_and_the_last_one_is_shown()
    {
        using var peer = new RawPeer();
        Show(peer.EndPoint);
        Assert.True(Pump.Until(f.Host, () => manager.recThread != null));
        var bus = f.Host.Single<ActionBus>()!;
        // Two thousand lists in one stream; the last has three plug-ins, every other one none.
        var flood = Enumerable.Range(0, 1999).SelectMany(_ => PluginListTests.Wire()).Concat(PluginListTests.Wire([1], [2], [3])).ToArray();
        var writing = Task.Run(() => peer.Write(flood));
        var queued = 0;
        Assert.True(Pump.Until(f.Host, () => writing.IsCompleted && manager.tiles.Count == 3, 10, () => queued = Math.Max(queued, bus.Pending)));
        Assert.InRange(queued, 0, 1);
        Assert.Equal([[1], [2], [3]], manager.tiles.Select(t => t.picture.PictureBytes));
    }

    [Fact]
    public void A_list_whose_entries_overrun_it_is_rejected_and_leaves_no_tiles()
    {
        using var peer = new RawPeer();
        Show(peer.EndPoint);
        Assert.True(Pump.Until(f.Host, () => manager.recThread != null));
        var bad = PluginListTests.Wire([1, 2, 3]);
        BinaryPrimitives.WriteInt32BigEndian(bad.AsSpan(9), 1000); // the picture claims more than the list holds
        peer.Write(bad);
        Assert.True(Pump.Until(f.Host, () => f.Log.Errors.Any(e => e.StartsWith("Plug-in list rejected: plug-in 0 claims 1000 bytes", StringComparison.Ordinal))));
        Assert.Empty(manager.tiles);
    }

    [Fact]
    public void Hiding_the_panel_closes_the_connection_and_stops_the_receiver()
    {
        using var peer = new RawPeer();
        Show(peer.EndPoint);
        Assert.True(Pump.Until(f.Host, () => manager.recThread != null));
        var thread = manager.recThread!;
        manager.SceneObject.SetActive(false);
        Assert.True(thread.Join(TimeSpan.FromSeconds(5)));
        var stream = peer.Client.GetStream();
        stream.ReadTimeout = 5000;
        var buffer = new byte[16];
        var n = stream.Read(buffer, 0, 16); // the list request
        Assert.Equal([1], buffer[..n]);
        Assert.Equal(0, stream.Read(buffer, 0, 16));
    }

    [Fact]
    public void Sample_content_lists_the_sample_pictures()
    {
        SampleScenes.FillWithSamples(manager, engine);
        Assert.True(Pump.Until(f.Host, () => manager.tiles.Count == 4));
        Assert.All(manager.tiles, t => Assert.Equal((PluginTile.DEFAULT_WIDTH * 2, PluginTile.DEFAULT_HEIGHT * 2), SamplePictures.PngSize(t.picture.PictureBytes)));
    }
}
