using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Orvex;

/// <summary>
/// The game engine panel: when shown it connects to the desktop game engine the simulator reported as its game
/// peer, asks for the installed plug-ins and shows one picture tile each; a tap launches that plug-in's game and
/// closes the panel. Hiding the panel closes the connection, which ends the receive thread.
/// Main thread, except <see cref="RecieveThread"/>, which only hands copied messages to the action queue.
/// </summary>
public sealed class GameEngineManager : Component
{
    public const int DEFAULT_TCP_PORT = 28060;
    public const byte LIST_REQUEST = 0x01;
    public const byte LAUNCH = 0x02;
    public const int READ_BUFFER = 512;

    public TcpClient? tcpClient;
    public int TCP_PORT = DEFAULT_TCP_PORT;

    /// <summary>The inactive tile template; tiles go under its parent. Set by the scene.</summary>
    public SceneObject prefImage = null!;

    public Thread? recThread;

    public double connectTimeoutSeconds = 10;
    public int maxMessageBytes = PluginListFramer.MAX_MESSAGE_BYTES;
    public int maxPlugins = PluginList.MAX_PLUGINS;

    public readonly List<PluginTile> tiles = [];

    /// <summary>
    /// Where the feedback's game peer is read when the panel is shown (the parser's dotted address, empty for
    /// none); without it, the peer last given to <see cref="SetGamePeer(IPEndPoint?)"/> is used.
    /// </summary>
    public Func<string?>? gamePeerSource;

    private IPEndPoint? gamePeer;
    private int connection;
    private Sequence? connecting;
    private CancellationTokenSource? connectCancel;

    public IPEndPoint? GamePeer => gamePeer;

    /// <summary>Where the next showing connects; null when the feedback names no game peer.</summary>
    public void SetGamePeer(IPEndPoint? peer) => gamePeer = peer;

    /// <summary>The game peer as the feedback reports it (dotted address, empty for none), on <see cref="TCP_PORT"/>.</summary>
    public void SetGamePeer(string? address) =>
        gamePeer = IPAddress.TryParse(address ?? "", out var ip) ? new IPEndPoint(ip, TCP_PORT) : null;

    protected internal override void OnEnable()
    {
        if (gamePeerSource != null) SetGamePeer(gamePeerSource());
        tcpClient = new TcpClient();
        ConnectToGameEngine(gamePeer);
    }

    protected internal override void OnDisable() => CloseConnection();

    public void ConnectToGameEngine(IPEndPoint? ip)
    {
        FullscreenLoad.Show(Captions.Of("pleasewait", "Please wait"));
        StopSequence(connecting);
        connecting = StartSequence(ConnectSteps(ip));
    }

    /// <summary>Clears the tiles and asks for the plug-in list.</summary>
    public void SendRequest()
    {
        RemoveTiles();
        Send([LIST_REQUEST]);
    }

    public void SelectGame(int index)
    {
        Log.Info("Select Game: " + index.ToString(CultureInfo.InvariantCulture));
        var message = new byte[5];
        message[0] = LAUNCH;
        IntToByteArray(index).CopyTo(message, 1);
        Send(message);
        SceneObject.SetActive(false);
        FullscreenLoad.Show(LocaleDropdown.GetString("Launching.."), 2);
    }

    /// <summary>Builds the tiles from a list message (type byte, count at offset 1, entries from offset 5).</summary>
    public void ParseMessage(byte[] buffer)
    {
        if (buffer.Length >= 5) Log.Info("Plugins: " + Commands.ByteArrayToInt(buffer, 1).ToString(CultureInfo.InvariantCulture));
        if (!PluginList.TryParse(buffer, out var pictures, out var error, maxPlugins))
        {
            Log.Error("Plug-in list rejected: " + error);
            return;
        }
        RemoveTiles();
        var parent = prefImage.Parent ?? SceneObject;
        for (var i = 0; i < pictures.Length; i++)
        {
            var tile = parent.CreateChild("PluginTile").AddComponent(new PluginTile { manager = this, index = i });
            tile.picture.PictureBytes = pictures[i];
            tiles.Add(tile);
        }
    }

    public static byte[] IntToByteArray(int intValue)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, intValue);
        return bytes;
    }

    /// <summary>
    /// Receive thread: blocking reads of up to 512 bytes, framed into whole messages, each copied to the main
    /// thread. It ends when the game engine closes the connection, when the panel closes it, or when the stream
    /// announces a message that cannot be taken.
    /// </summary>
    public void RecieveThread(TcpClient client, int id, ActionBus bus)
    {
        var framer = new PluginListFramer(maxMessageBytes);
        var slot = new PluginListSlot();
        var buffer = new byte[READ_BUFFER];
        try
        {
            var stream = client.GetStream();
            while (client.Connected)
            {
                var read = stream.Read(buffer, 0, buffer.Length);
                if (read == 0)
                {
                    Log.Info("The game engine closed the connection");
                    return;
                }
                var messages = framer.Feed(buffer.AsSpan(0, read), out var error);
                foreach (var (message, wireBytes) in messages)
                {
                    Log.Info("No remaining bytes, parsing: " + wireBytes.ToString(CultureInfo.InvariantCulture));
                    if (slot.Put(message)) bus.Add(() =>
                    {
                        if (slot.Take() is { } latest && id == connection) ParseMessage(latest);
                    });
                }
                if (error != null)
                {
                    Log.Error("Plug-in list rejected: " + error + "; closing the game engine connection");
                    client.Close();
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Closing the panel closes the socket under the blocking read; that is how this thread is stopped.
            if (id == Volatile.Read(ref connection)) Log.Info("Game engine receiver ended: " + e.Message);
        }
    }

    private IEnumerable<Wait?> ConnectSteps(IPEndPoint? ip)
    {
        var client = tcpClient;
        var id = ++connection;
        var overlayShown = true;
        try
        {
            Task connect;
            if (ip == null || client == null)
            {
                connect = Task.FromException(new InvalidOperationException("the simulator reports no game peer"));
            }
            else
            {
                connectCancel?.Dispose();
                connectCancel = new CancellationTokenSource(TimeSpan.FromSeconds(connectTimeoutSeconds));
                connect = client.ConnectAsync(ip.Address, ip.Port, connectCancel.Token).AsTask();
            }
            yield return Wait.ForTask(connect);
            FullscreenLoad.Hide();
            overlayShown = false;
            if (!connect.IsCompletedSuccessfully || client == null || id != connection)
            {
                var reason = connect.IsCanceled ? "no answer within " + connectTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s"
                    : connect.Exception?.GetBaseException().Message ?? "the panel was closed";
                Log.Error("Could not connect to the game engine at " + (ip?.ToString() ?? "(none)") + ": " + reason);
                Host.Single<ErrorScreen>()?.ShowError(LocaleDropdown.GetString("error"), LocaleDropdown.GetString("cantconnecttoge"));
                yield break;
            }
            var bus = ActionBus.Instance();
            recThread = new Thread(() => RecieveThread(client, id, bus)) { IsBackground = true, Name = "GameEngineReceiver" };
            recThread.Start();
            SendRequest();
        }
        finally
        {
            // Also when the panel closes while the connection is still being made.
            if (overlayShown) FullscreenLoad.Hide();
        }
    }

    private void Send(byte[] message)
    {
        var client = tcpClient;
        if (client is not { Connected: true })
        {
            Log.Error("Not connected to the game engine; message not sent");
            return;
        }
        try
        {
            client.GetStream().Write(message);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            Log.Error("Could not send to the game engine: " + e.Message);
        }
    }

    private void CloseConnection()
    {
        connection++;
        connectCancel?.Cancel();
        try
        {
            tcpClient?.Close();
        }
        catch (SocketException e)
        {
            Log.Error("Closing the game engine connection: " + e.Message);
        }
        tcpClient = null;
        recThread = null;
    }

    private void RemoveTiles()
    {
        tiles.Clear();
        var parent = prefImage.Parent ?? SceneObject;
        foreach (var child in parent.Children.ToArray())
            if (child != prefImage && child.ActiveSelf) child.Destroy();
    }
}
