using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex;

/// <summary>
/// A diagnostic echo server: answers every text it receives with the same text in upper case. It runs entirely
/// on its own thread from start, serves one client at a time (others wait in the listen queue) and touches
/// nothing shared. What a client sends is logged escaped and cut, and at most one line per kind per five seconds,
/// so a client that writes as fast as it can fills no log.
/// </summary>
public sealed class TCPListener : Component
{
    private const int WAITING = 0, CONNECTED = 1, RECEIVED = 2, SENT = 3, CLIENT_FAILED = 4;

    public int port;

    /// <summary>All local addresses unless the scene says otherwise (tests use loopback).</summary>
    public IPAddress listenAddress = IPAddress.Any;

    public Thread? tcpListenerThread;

    private volatile TcpListener? listener;
    private volatile TcpClient? current;
    private volatile bool stopping;
    private volatile int boundPort;
    private readonly DropLog dropLog = new(kinds: 5);

    /// <summary>The port listened on once listening (the ephemeral one when <see cref="port"/> is 0); 0 before.</summary>
    public int BoundPort => boundPort;

    protected internal override void Start()
    {
        var listenPort = port;
        tcpListenerThread = new Thread(() => ListenForMessages(listenPort)) { IsBackground = true, Name = "TCPListener" };
        tcpListenerThread.Start();
    }

    protected internal override void OnDestroy() => StopListening();

    protected internal override void OnApplicationQuit() => StopListening();

    public void ListenForMessages(int port)
    {
        try
        {
            var server = new TcpListener(listenAddress, port);
            listener = server;
            server.Start();
            boundPort = ((IPEndPoint)server.LocalEndpoint).Port;
            var buffer = new byte[256];
            while (!stopping)
            {
                dropLog.Info(WAITING, 0, static _ => "Waiting for a connection... ");
                using var client = server.AcceptTcpClient();
                current = client;
                dropLog.Info(CONNECTED, 0, static _ => "Connected!");
                Serve(client, buffer);
                current = null;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            if (!stopping) Log.Error("SocketException: " + e.Message);
        }
        finally
        {
            listener?.Stop();
        }
    }

    private void Serve(TcpClient client, byte[] buffer)
    {
        try
        {
            var stream = client.GetStream();
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) != 0)
            {
                var text = Encoding.ASCII.GetString(buffer, 0, n);
                dropLog.Info(RECEIVED, (text, client), static s => "Received: " + LogText.Of(s.text) + " from client: " + s.client.Client.RemoteEndPoint);
                var answer = text.ToUpperInvariant();
                stream.Write(Encoding.ASCII.GetBytes(answer));
                dropLog.Info(SENT, answer, static a => "Sent: " + LogText.Of(a));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // One client's broken connection ends that client, not the listener.
            if (!stopping) dropLog.Error(CLIENT_FAILED, e, static e => "Client connection failed: " + LogText.Of(e.Message));
        }
    }

    private void StopListening()
    {
        stopping = true;
        listener?.Stop();
        current?.Close();
    }
}
