using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex;

/// <summary>
/// A very small HTTP/1.1 server on the loopback interface that answers GET requests from a table of paths.
/// It stands in for the maker's servers and the simulator's file server in tests and sample scenes; it binds
/// a loopback address (127.0.0.1 unless another is given), on an ephemeral port unless one is given. Routes may be changed from any thread.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private const int MaxRequestHead = 16 * 1024;

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, LoopbackHttpAnswer> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requests = new();
    private readonly Task acceptLoop;

    public LoopbackHttpServer(int port = 0, IPAddress? address = null)
    {
        address ??= IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address)) throw new ArgumentException("not a loopback address: " + address, nameof(address));
        listener = new TcpListener(address, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        BaseAddress = "http://" + address + ":" + Port.ToString(CultureInfo.InvariantCulture);
        acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>The bound port.</summary>
    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT" (or the address given), usable as a server host setting.</summary>
    public string BaseAddress { get; }

    /// <summary>Request targets in arrival order (path and query).</summary>
    public IReadOnlyList<string> Requests => requests.ToArray();

    public string Url(string path) => BaseAddress + path;

    /// <summary>Answers <paramref name="path"/> (without query) with <paramref name="answer"/> from now on.</summary>
    public LoopbackHttpServer Map(string path, LoopbackHttpAnswer answer)
    {
        routes[path] = answer;
        return this;
    }

    public LoopbackHttpServer Map(string path, string text) => Map(path, LoopbackHttpAnswer.Text(text));

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        listener.Stop();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // The loop ends with the listener; how it ended does not matter any more.
        }
        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                Log.Error("[HTTP sample]: accept failed: " + e.Message);
                continue;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var target = await ReadRequestTarget(stream).ConfigureAwait(false);
                if (target == null) return;
                requests.Enqueue(target);
                var path = target.Split('?', 2)[0];
                var answer = routes.TryGetValue(path, out var a) ? a : LoopbackHttpAnswer.NotFound();
                await Answer(stream, answer).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away (a capped download stops reading): nothing to do.
            }
        }
    }

    private async Task<string?> ReadRequestTarget(NetworkStream stream)
    {
        var head = new byte[MaxRequestHead];
        var length = 0;
        while (length < head.Length)
        {
            var read = await stream.ReadAsync(head.AsMemory(length), stop.Token).ConfigureAwait(false);
            if (read == 0) return null;
            length += read;
            if (head.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        var text = Encoding.ASCII.GetString(head, 0, length);
        var firstLine = text.Split("\r\n", 2)[0].Split(' ');
        return firstLine.Length >= 2 && firstLine[0] == "GET" ? firstLine[1] : null;
    }

    private async Task Answer(NetworkStream stream, LoopbackHttpAnswer answer)
    {
        switch (answer.Delivery)
        {
            case LoopbackHttpAnswer.Kind.Silent:
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
                return;
            case LoopbackHttpAnswer.Kind.Endless:
            {
                await stream.WriteAsync(Head(answer, null), stop.Token).ConfigureAwait(false);
                var chunk = new byte[16 * 1024];
                chunk.AsSpan().Fill((byte)'x');
                while (!stop.IsCancellationRequested) await stream.WriteAsync(chunk, stop.Token).ConfigureAwait(false);
                return;
            }
            default:
                await stream.WriteAsync(Head(answer, answer.Body.Length), stop.Token).ConfigureAwait(false);
                await stream.WriteAsync(answer.Body, stop.Token).ConfigureAwait(false);
                await stream.FlushAsync(stop.Token).ConfigureAwait(false);
                return;
        }
    }

    private static byte[] Head(LoopbackHttpAnswer answer, int? length)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(answer.Status.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(answer.Status is >= 200 and < 300 ? "OK" : answer.Status == 404 ? "Not Found" : answer.Location != null ? "Redirect" : "Error").Append("\r\n");
        if (answer.Location != null) sb.Append("Location: ").Append(answer.Location).Append("\r\n");
        if (answer.ContentType.Length > 0) sb.Append("Content-Type: ").Append(answer.ContentType).Append("\r\n");
        if (length is { } n) sb.Append("Content-Length: ").Append(n.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        sb.Append("Connection: close\r\n\r\n");
        return Encoding.ASCII.GetBytes(sb.ToString());
    }
}
