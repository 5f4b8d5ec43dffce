using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Orvex;

/// <summary>
/// A stand-in for the desktop game engine on the loopback interface, for sample scenes and tests: it answers
/// the plug-in list request with its pictures and records every launch request. One client at a time.
/// </summary>
public sealed class SampleGameEngine : IDisposable
{
    private static readonly Rgba[] palette =
    [
        Rgba.FromBytes(229, 57, 53), Rgba.FromBytes(30, 136, 229), Rgba.FromBytes(67, 160, 71),
        Rgba.FromBytes(253, 216, 53), Rgba.FromBytes(142, 36, 170), Rgba.FromBytes(0, 137, 123),
    ];

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<int> launches = new();
    private readonly ConcurrentQueue<byte[]> received = new();
    private readonly Task loop;

    public SampleGameEngine(int plugins = 4, int port = 0)
    {
        Pictures = Enumerable.Range(0, plugins)
            .Select(i => SamplePictures.Png(PluginTile.DEFAULT_WIDTH * 2, PluginTile.DEFAULT_HEIGHT * 2, palette[i % palette.Length], Rgba.Black))
            .ToList();
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        EndPoint = (IPEndPoint)listener.LocalEndpoint;
        loop = Task.Run(Serve);
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>The pictures listed, one per plug-in; may be replaced before a client asks.</summary>
    public List<byte[]> Pictures { get; set; }

    /// <summary>When above 0, the list goes out in pieces of this many bytes, flushed one by one.</summary>
    public int ChunkSize { get; set; }

    /// <summary>Plug-in indexes asked to launch, in order.</summary>
    public IReadOnlyList<int> Launches => launches.ToArray();

    /// <summary>Every read from the client, as it came.</summary>
    public IReadOnlyList<byte[]> Received => received.ToArray();

    /// <summary>The list message for the current pictures: type, L, N, then length and bytes of each picture.</summary>
    public byte[] ListMessage()
    {
        var body = 4 + Pictures.Sum(p => 4 + p.Length);
        var message = new byte[5 + body];
        message[0] = GameEngineManager.LIST_REQUEST;
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(1), body);
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(5), Pictures.Count);
        var p = 9;
        foreach (var picture in Pictures)
        {
            BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(p), picture.Length);
            picture.CopyTo(message, p + 4);
            p += 4 + picture.Length;
        }
        return message;
    }

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // Ended with the listener.
        }
        stop.Dispose();
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
                await Talk(client).ConfigureAwait(false);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                // The app closed the link; wait for the next one.
            }
        }
    }

    private async Task Talk(TcpClient client)
    {
        var stream = client.GetStream();
        var buffer = new byte[256];
        var pending = new List<byte>();
        while (true)
        {
            var n = await stream.ReadAsync(buffer, stop.Token).ConfigureAwait(false);
            if (n == 0) return;
            received.Enqueue(buffer[..n]);
            pending.AddRange(buffer.AsSpan(0, n));
            while (pending.Count > 0)
            {
                if (pending[0] == GameEngineManager.LIST_REQUEST)
                {
                    pending.RemoveAt(0);
                    await SendList(stream).ConfigureAwait(false);
                }
                else if (pending[0] == GameEngineManager.LAUNCH && pending.Count >= 5)
                {
                    launches.Enqueue(BinaryPrimitives.ReadInt32BigEndian(pending.GetRange(1, 4).ToArray()));
                    pending.RemoveRange(0, 5);
                }
                else if (pending[0] == GameEngineManager.LAUNCH)
                {
                    break;
                }
                else
                {
                    pending.RemoveAt(0);
                }
            }
        }
    }

    private async Task SendList(NetworkStream stream)
    {
        var message = ListMessage();
        if (ChunkSize <= 0)
        {
            await stream.WriteAsync(message, stop.Token).ConfigureAwait(false);
            return;
        }
        for (var p = 0; p < message.Length; p += ChunkSize)
        {
            await stream.WriteAsync(message.AsMemory(p, Math.Min(ChunkSize, message.Length - p)), stop.Token).ConfigureAwait(false);
            await stream.FlushAsync(stop.Token).ConfigureAwait(false);
            await Task.Delay(5, stop.Token).ConfigureAwait(false);
        }
    }
}
