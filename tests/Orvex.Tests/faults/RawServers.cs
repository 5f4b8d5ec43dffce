using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex.Tests.faults;

/// <summary>
/// A TCP peer that accepts connections and then does nothing with them: it never reads and never writes, as a
/// simulator whose program hangs after the accept.
/// </summary>
public sealed class HalfOpenListener : IDisposable
{
    private readonly TcpListener listener;
    private readonly List<Socket> accepted = [];

    public HalfOpenListener(IPAddress address, int port)
    {
        listener = new TcpListener(address, port);
        listener.Start();
        _ = AcceptLoop();
    }

    public int Accepted
    {
        get { lock (accepted) return accepted.Count; }
    }

    private async Task AcceptLoop()
    {
        while (true)
        {
            try
            {
                var s = await listener.AcceptSocketAsync().ConfigureAwait(false);
                lock (accepted) accepted.Add(s);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        listener.Stop();
        lock (accepted)
            foreach (var s in accepted) s.Dispose();
    }
}

/// <summary>
/// An HTTP server that announces a whole body and sends only the first half of it before it closes the
/// connection, as a simulator that loses power mid-download.
/// </summary>
public sealed class CutOffHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly byte[] body;
    private readonly List<string> requests = [];

    public CutOffHttpServer(IPAddress address, string body)
    {
        this.body = Encoding.ASCII.GetBytes(body);
        listener = new TcpListener(address, 0);
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Request lines in arrival order.</summary>
    public IReadOnlyList<string> Requests
    {
        get { lock (requests) return requests.ToArray(); }
    }

    private async Task AcceptLoop()
    {
        while (true)
        {
            Socket s;
            try
            {
                s = await listener.AcceptSocketAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Serve(s);
        }
    }

    private async Task Serve(Socket s)
    {
        using (s)
        {
            try
            {
                var head = new byte[8192];
                var n = 0;
                while (n < head.Length && head.AsSpan(0, n).IndexOf("\r\n\r\n"u8) < 0)
                {
                    var read = await s.ReceiveAsync(head.AsMemory(n)).ConfigureAwait(false);
                    if (read == 0) return;
                    n += read;
                }
                lock (requests) requests.Add(Encoding.ASCII.GetString(head, 0, n).Split("\r\n")[0]);
                var headers = "HTTP/1.1 200 OK\r\nContent-Type: text/csv\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n";
                await s.SendAsync(Encoding.ASCII.GetBytes(headers)).ConfigureAwait(false);
                await s.SendAsync(body.AsMemory(0, body.Length / 2)).ConfigureAwait(false);
                s.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The client went first; nothing to tell.
            }
        }
    }

    public void Dispose() => listener.Stop();
}
