/*
 * Serves small in-memory answers over plain sockets: the constructor binds and starts AcceptLoop,
 * which hands each accepted socket to its own Serve task. Serve reads the request head, checks the
 * request line, asks the handler for an HttpAnswer and sends it through Answer and SendAll. The
 * tasks are not awaited, so each deals with its own errors. They share the stop token, which ends
 * waiting socket calls on Dispose, and the slots semaphore: AcceptLoop takes a slot and Serve
 * gives it back.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex.Simulator;

/// <summary>
/// The smallest HTTP server that serves the simulator's files: GET and HEAD, one request per connection, bodies
/// answered from memory. It binds where the device binds (any port, 0 included, which <c>HttpListener</c> cannot
/// do). Requests are untrusted: the head is read into a fixed 8 KiB buffer within 5 seconds, at most 16
/// connections are served at a time, and everything else is closed.
/// </summary>
internal sealed class MiniHttpServer : IDisposable
{
    public const int MaxHeadBytes = 8192;
    public const int MaxConcurrent = 16;
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(5);

    private readonly string name;
    private readonly TcpListener listener;
    private readonly Func<string, HttpAnswer> handler;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim slots = new(MaxConcurrent);
    private readonly DropLog failures = new(kinds: 1); // a peer may ask for a failing path without end

    /// <summary>Binds and starts serving; <paramref name="handler"/> gets the path (no query) and runs on a pool thread.</summary>
    public MiniHttpServer(string name, IPAddress address, int port, Func<string, HttpAnswer> handler)
    {
        this.name = name;
        this.handler = handler;
        listener = new TcpListener(address, port);
        listener.Start(32);
        // Read after Start because port 0 lets the system choose; only the bound endpoint knows
        // the real number.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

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
                // One failed accept must not end the loop, or no later client would be served.
                continue;
            }
            // Wait(0) never blocks: with 16 connections open, the 17th is closed at once without
            // an answer. A slot taken here is released only in Serve's finally, so nothing that
            // can throw belongs between the two.
            if (!slots.Wait(0))
            {
                socket.Dispose();
                continue;
            }
            _ = Serve(socket);
        }
    }

    private async Task Serve(Socket socket)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            timeout.CancelAfter(ReadTimeout);
            var buffer = new byte[MaxHeadBytes];
            var length = 0;
            int headEnd;
            // Searches from the start after every read, since the blank line may arrive split,
            // such as "\r\n\r" and then "\n". The search precedes the full-buffer check, so a head
            // of exactly 8192 bytes still passes. That check must precede the receive: an empty
            // slice would return 0 and look like a closed peer.
            while ((headEnd = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8)) < 0)
            {
                if (length == buffer.Length)
                {
                    await Answer(socket, HttpAnswer.Text(431, "request head too large\n"), true, timeout.Token).ConfigureAwait(false);
                    return;
                }
                var n = await socket.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, timeout.Token).ConfigureAwait(false);
                if (n == 0) return;
                length += n;
            }
            var line = Encoding.ASCII.GetString(buffer, 0, headEnd).Split("\r\n")[0];
            var parts = line.Split(' ');
            // "GET /a HTTP/1.1" gives three parts; an extra blank, an empty line or a target such
            // as "*" gets 400.
            if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || !parts[1].StartsWith('/'))
            {
                await Answer(socket, HttpAnswer.Text(400, "bad request\n"), true, timeout.Token).ConfigureAwait(false);
                return;
            }
            var head = parts[0] == "HEAD";
            if (parts[0] != "GET" && !head)
            {
                await Answer(socket, HttpAnswer.Text(405, "only GET and HEAD\n"), true, timeout.Token).ConfigureAwait(false);
                return;
            }
            // "/a?x=1" becomes "/a"; percent escapes reach the handler undecoded.
            var path = parts[1].Split('?', '#')[0];
            HttpAnswer answer;
            try
            {
                answer = handler(path);
            }
            catch (Exception e)
            {
                // Caught here because the outer catch takes only socket, cancellation and I/O
                // errors; any other exception would leave the client without an answer.
                failures.Error(0, (name, path, e.Message), static f => "SIM: " + f.name + " server failed on " + LogText.Of(f.path, 120) + ": " + f.Message);
                answer = HttpAnswer.Text(500, "internal error\n");
            }
            // Uses stop instead of timeout, so time spent on reading and in the handler does not
            // count against sending.
            await Answer(socket, answer, !head, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // A client that stalls, resets or leaves early gets nothing more.
        }
        finally
        {
            socket.Dispose();
            slots.Release();
        }
    }

    private static async Task Answer(Socket socket, HttpAnswer answer, bool withBody, CancellationToken token)
    {
        // Content-Length gives the full body size for HEAD too, although no body follows.
        var head = "HTTP/1.1 " + answer.Status + " " + Reason(answer.Status) + "\r\n"
            + "Content-Type: " + answer.ContentType + "\r\n"
            + "Content-Length: " + answer.Body.Length + "\r\n"
            + "Cache-Control: no-store\r\n"
            + "Connection: close\r\n\r\n";
        await SendAll(socket, Encoding.ASCII.GetBytes(head), token).ConfigureAwait(false);
        if (withBody) await SendAll(socket, answer.Body, token).ConfigureAwait(false);
        socket.Shutdown(SocketShutdown.Send);
    }

    private static async Task SendAll(Socket socket, byte[] data, CancellationToken token)
    {
        // A send may take only part of the data, so the loop continues from the count so far; an
        // empty body sends nothing.
        var sent = 0;
        while (sent < data.Length) sent += await socket.SendAsync(data.AsMemory(sent), SocketFlags.None, token).ConfigureAwait(false);
    }

    /// <summary>
    /// A status without its own arm goes out with the 500 phrase, so a handler's new status needs
    /// an arm here.
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        431 => "Request Header Fields Too Large",
        _ => "Internal Server Error",
    };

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
