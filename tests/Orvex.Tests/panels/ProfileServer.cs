using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex.Tests.panels;

/// <summary>
/// A parameter server on a loopback port the system picks: answers every GET with one fixed status and body, and
/// remembers the paths asked for. Enough HTTP for the profile downloads, nothing more.
/// </summary>
public sealed class ProfileServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<string> paths = [];

    public ProfileServer(string body, int status = 200, bool silent = false)
    {
        Body = body;
        Status = status;
        Silent = silent;
        listener.Start();
        _ = Serve();
    }

    public string Body { get; }
    public int Status { get; }

    /// <summary>Accepts and reads, but never answers (a server that hangs).</summary>
    public bool Silent { get; }

    public string Address => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    public IReadOnlyList<string> Paths
    {
        get { lock (paths) return paths.ToArray(); }
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch
            {
                return;
            }
            _ = Answer(client);
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = new StringBuilder();
                var buffer = new byte[1024];
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer, stop.Token);
                    if (n == 0) return;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                lock (paths) paths.Add(request.ToString().Split(' ')[1]);
                if (Silent)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                var body = Encoding.ASCII.GetBytes(Body);
                var head = Encoding.ASCII.GetBytes("HTTP/1.1 " + Status + " X\r\nContent-Type: text/plain\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch
            {
                // The test ended or the client gave up.
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
