using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Orvex.Simulator;

/// <summary>
/// Stands in for the desktop game-engine companion: lists a few game plug-ins with their pictures and "launches"
/// the one the app picks. Requests: 0x01 (the list), 0x02 with a big-endian plug-in index (launch). The list:
/// a type byte, the number of bytes after the five-byte header, the number of plug-ins, then per plug-in the
/// length of its PNG picture and the picture. Untrusted input: unknown bytes cost the rest of their read, at most
/// four clients are served at once, an idle client is closed after a minute, and what a client can make it log is
/// written at most once per kind and window.
/// </summary>
internal sealed class GameEngineEndpoint : IDisposable
{
    public const int MaxConnections = 4;
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(60);

    public const byte ListRequest = 0x01, LaunchRequest = 0x02;

    /// <summary>Plug-ins in list order; a plug-in's index is its place here.</summary>
    public static readonly IReadOnlyList<(string Name, byte[] Picture)> Plugins = BuildPlugins();

    private static readonly byte[] ListMessage = BuildList();

    private readonly TcpListener listener;
    private readonly Action<int, IPEndPoint> onLaunch;
    private const int JunkLine = 0, BadIndexLine = 1, LaunchLine = 2;

    private readonly CancellationTokenSource stop = new();
    private readonly DropLog lines;
    private int open;

    public GameEngineEndpoint(IPAddress address, int port, Action<int, IPEndPoint> onLaunch, TimeProvider? time = null)
    {
        this.onLaunch = onLaunch;
        lines = new DropLog(time, kinds: 3);
        listener = new TcpListener(address, port);
        listener.Start(8);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public static byte[] BuildList()
    {
        var body = 4 + Plugins.Sum(p => 4 + p.Picture.Length);
        var m = new byte[5 + body];
        m[0] = ListRequest;
        BinaryPrimitives.WriteInt32BigEndian(m.AsSpan(1), body);
        BinaryPrimitives.WriteInt32BigEndian(m.AsSpan(5), Plugins.Count);
        var p = 9;
        foreach (var (_, picture) in Plugins)
        {
            BinaryPrimitives.WriteInt32BigEndian(m.AsSpan(p), picture.Length);
            picture.CopyTo(m, p + 4);
            p += 4 + picture.Length;
        }
        return m;
    }

    private static (string, byte[])[] BuildPlugins()
    {
        (string Name, byte R, byte G, byte B)[] kinds =
        [
            ("Rally", 0xD0, 0x50, 0x20),
            ("Flight", 0x20, 0x70, 0xD0),
            ("Coaster", 0x30, 0xB0, 0x50),
            ("Space", 0x40, 0x20, 0x70),
        ];
        return kinds.Select((k, i) => (k.Name, TinyPng.Encode(170, 69, (x, y) =>
        {
            // A tile in the plug-in's colour with a lighter band whose stripes tell the tiles apart.
            var band = y is > 24 and < 44 && (x / (6 + 3 * i)) % 2 == 0;
            var shade = 1.0 - y / 138.0;
            return band ? ((byte)0xF0, (byte)0xF0, (byte)0xF0) : ((byte)(k.R * shade), (byte)(k.G * shade), (byte)(k.B * shade));
        }))).ToArray();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            if (Interlocked.Increment(ref open) > MaxConnections)
            {
                Interlocked.Decrement(ref open);
                socket.Dispose();
                continue;
            }
            _ = Serve(socket);
        }
    }

    private async Task Serve(Socket socket)
    {
        var remote = socket.RemoteEndPoint as IPEndPoint ?? new IPEndPoint(IPAddress.None, 0);
        var buffer = new byte[512];
        var pending = new byte[5];
        var pendingLength = 0;
        try
        {
            while (true)
            {
                int n;
                using (var idle = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
                {
                    idle.CancelAfter(IdleTimeout);
                    n = await socket.ReceiveAsync(buffer, SocketFlags.None, idle.Token).ConfigureAwait(false);
                }
                if (n == 0) return;
                var i = 0;
                while (i < n)
                {
                    if (pendingLength > 0)
                    {
                        // The rest of a launch request whose index was cut by the network.
                        var take = Math.Min(5 - pendingLength, n - i);
                        buffer.AsSpan(i, take).CopyTo(pending.AsSpan(pendingLength));
                        pendingLength += take;
                        i += take;
                        if (pendingLength == 5)
                        {
                            Launch(BinaryPrimitives.ReadInt32BigEndian(pending.AsSpan(1)), remote);
                            pendingLength = 0;
                        }
                        continue;
                    }
                    var id = buffer[i];
                    if (id == ListRequest)
                    {
                        await SendAll(socket, ListMessage).ConfigureAwait(false);
                        i++;
                    }
                    else if (id == LaunchRequest)
                    {
                        if (n - i >= 5)
                        {
                            Launch(BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(i + 1)), remote);
                            i += 5;
                        }
                        else
                        {
                            buffer.AsSpan(i, n - i).CopyTo(pending);
                            pendingLength = n - i;
                            i = n;
                        }
                    }
                    else
                    {
                        lines.Error(JunkLine, (id, remote, n - i), static j => "SIM: game engine endpoint got 0x" + j.id.ToString("X2") + " from " + j.remote + "; " + j.Item3 + " bytes dropped");
                        i = n;
                    }
                }
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Client gone, idle for too long, or the device stopping.
        }
        finally
        {
            socket.Dispose();
            Interlocked.Decrement(ref open);
        }
    }

    private void Launch(int index, IPEndPoint remote)
    {
        if (index < 0 || index >= Plugins.Count)
        {
            lines.Error(BadIndexLine, index, static i => "SIM: game engine endpoint asked to launch plug-in " + i + " of " + Plugins.Count);
            return;
        }
        lines.Info(LaunchLine, (index, remote), static l => "SIM: game engine launches \"" + Plugins[l.index].Name + "\" for " + l.remote);
        onLaunch(index, remote);
    }

    private static async Task SendAll(Socket socket, byte[] data)
    {
        var sent = 0;
        while (sent < data.Length) sent += await socket.SendAsync(data.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            listener.Stop();
        }
        catch (SocketException)
        {
            // Already closed.
        }
    }
}
