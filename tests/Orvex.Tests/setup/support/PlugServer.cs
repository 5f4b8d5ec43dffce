using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex.Tests.setup;

/// <summary>
/// A web server on one loopback address standing in for a device on the subnet: it answers every GET with
/// <see cref="Answer"/> (raw bytes, head included), or with nothing at all when <see cref="Hang"/> is set.
/// Connections closed without a request (the scan's port probe) are simply counted.
/// </summary>
public sealed class PlugServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private int accepted;

    public PlugServer(string address, int port = 0)
    {
        listener = new TcpListener(IPAddress.Parse(address), port);
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int Accepted => Volatile.Read(ref accepted);

    public byte[] Answer { get; set; } = Page("<html>Tasmota</html>");

    public bool Hang { get; set; }

    public static byte[] Page(string body, string status = "200 OK") => Page(Encoding.UTF8.GetBytes(body), status);

    public static byte[] Page(byte[] body, string status = "200 OK") =>
    [
        .. Encoding.ASCII.GetBytes("HTTP/1.1 " + status + "\r\nContent-Type: text/html\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n"),
        .. body,
    ];

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            Interlocked.Increment(ref accepted);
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
                var head = new List<byte>();
                var one = new byte[1];
                while (!EndsWithBlankLine(head))
                {
                    if (await stream.ReadAsync(one, stop.Token) == 0) return;
                    head.Add(one[0]);
                }
                if (Hang)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                await stream.WriteAsync(Answer, stop.Token);
            }
            catch (Exception)
            {
                // The scan may give up on us at any moment.
            }
        }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
