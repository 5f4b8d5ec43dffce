using System.Globalization;
using System.Net.Sockets;

namespace Orvex;

/// <summary>
/// A TCP client whose socket work runs on one background thread that polls every 100 ms. The main thread only
/// files requests (connect, disconnect, one pending message) and exchanges byte arrays under <c>syncObj</c>; it
/// never touches the socket. Data received waits until the next pass replaces it, so a caller that polls less
/// often than the loop loses data.
/// </summary>
public sealed class TCPClient : Component
{
    private const string Prefix = "[TCP]: ";

    private readonly Lock syncObj = new();

    // What the peer sends arrives as often as it likes: its lines are written once per kind and window.
    private const int RECEIVED_LINE = 0, READ_FAILED_LINE = 1;
    private readonly DropLog readLines = new(kinds: 2);
    private TcpClient _tcpClient = new();
    private Thread? _thread;

    private bool _exit, _reconnect, _disconnect, _connected, _connecting;
    private byte[] _dataToSend = [];
    private byte[] _dataReceived = [];
    private string _host = "";
    private int _port;

    // Loop thread only: the result of the last read, published at the start of the next pass.
    private byte[] lastRead = [];

    public int pollMilliseconds = 100;
    public int readTimeoutMilliseconds = 250;
    public int connectTimeoutMilliseconds = 5000;

    /// <summary>Most bytes taken in one pass; a peer that never stops sending cannot grow a read without bound.</summary>
    public int maxReadBytes = 1024 * 1024;

    /// <summary>Off leaves the loop to whoever calls <see cref="Pass"/> (tests step it pass by pass).</summary>
    public bool runThread = true;

    public void Connect(string host, int port)
    {
        lock (syncObj)
        {
            _host = host;
            _port = port;
            _reconnect = true;
        }
    }

    public void Disconnect()
    {
        lock (syncObj) _disconnect = true;
    }

    /// <summary>Makes <paramref name="data"/> the one pending message; a pending message not sent yet is replaced.</summary>
    public void SendMessageToServer(byte[]? data)
    {
        if (data == null) return;
        lock (syncObj) _dataToSend = data;
    }

    /// <summary>The bytes of the last read, leaving an empty array in their place.</summary>
    public byte[] GetMessageFromServer()
    {
        lock (syncObj)
        {
            var data = _dataReceived;
            _dataReceived = [];
            return data;
        }
    }

    public bool IsConnected()
    {
        lock (syncObj) return _connected;
    }

    public bool IsConnecting()
    {
        lock (syncObj) return _connecting;
    }

    protected internal override void Start()
    {
        if (!runThread || _thread != null) return;
        _thread = new Thread(ThreadLoop) { IsBackground = true, Name = "TCPClient" };
        _thread.Start();
    }

    protected internal override void OnApplicationQuit() => StopThread(wait: true);

    protected internal override void OnDestroy() => StopThread(wait: false);

    /// <summary>One pass of the loop; false once the exit request is seen. Loop thread (or a test in its place).</summary>
    public bool Pass()
    {
        bool reconnect, disconnect, exit;
        byte[] toSend;
        string host;
        int port;
        lock (syncObj)
        {
            reconnect = _reconnect;
            disconnect = _disconnect;
            _reconnect = _disconnect = false;
            toSend = _dataToSend;
            _dataToSend = [];
            host = _host;
            port = _port;
            exit = _exit;
            _dataReceived = lastRead;
            lastRead = [];
            _connected = _tcpClient.Connected;
        }
        if (exit) return false;
        try
        {
            if (disconnect || (reconnect && _tcpClient.Connected))
            {
                Log.Info(Prefix + "Closing connection");
                _tcpClient.Close();
                _tcpClient = new TcpClient();
            }
            if (reconnect) ConnectNow(host, port);
            if (_tcpClient.Connected)
            {
                if (toSend.Length > 0) Write(toSend);
                lastRead = Read();
            }
        }
        catch (Exception e)
        {
            Log.Error(Prefix + "Exception in TCP thread: " + e);
        }
        return true;
    }

    private void ThreadLoop()
    {
        while (true)
        {
            Thread.Sleep(pollMilliseconds);
            if (!Pass()) break;
        }
        _tcpClient.Close();
    }

    private void StopThread(bool wait)
    {
        lock (syncObj) _exit = true;
        var thread = _thread;
        if (thread == null || !wait) return;
        Log.Info(Prefix + "Waiting for TCP thread to exit...");
        // A connect under way may hold the thread for its time-out; the quit waits that long and no longer.
        if (thread.Join(connectTimeoutMilliseconds + pollMilliseconds + 1000)) Log.Info(Prefix + "TCP thread exited.");
        else Log.Error(Prefix + "TCP thread did not exit in time.");
    }

    private void ConnectNow(string host, int port)
    {
        lock (syncObj) _connecting = true;
        try
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Connecting {0}:{1}...", host, port));
            var task = _tcpClient.ConnectAsync(host, port);
            if (!task.Wait(connectTimeoutMilliseconds))
            {
                _tcpClient.Close();
                _tcpClient = new TcpClient();
                throw new TimeoutException("no answer within " + connectTimeoutMilliseconds + " ms");
            }
            Log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "Connected {0}:{1}", host, port));
        }
        catch (Exception e)
        {
            var reason = e is AggregateException a ? a.GetBaseException().Message : e.Message;
            Log.Error(Prefix + "Error during connect: " + reason);
            _tcpClient.Close();
            _tcpClient = new TcpClient();
        }
        finally
        {
            lock (syncObj) _connecting = false;
        }
    }

    private void Write(byte[] data)
    {
        try
        {
            var stream = _tcpClient.GetStream();
            if (!stream.CanWrite)
            {
                Log.Error(Prefix + "Cannot write to stream");
                return;
            }
            Log.Info(Prefix + "Sending message: " + Hex(data));
            stream.Write(data);
        }
        catch (Exception e)
        {
            Log.Error(Prefix + "Error during write: " + e.Message);
        }
    }

    private byte[] Read()
    {
        var stream = _tcpClient.GetStream();
        if (!stream.CanRead)
        {
            Log.Error(Prefix + "Cannot read from stream");
            return [];
        }
        if (!stream.DataAvailable) return [];
        using var received = new MemoryStream();
        var chunk = new byte[1024];
        try
        {
            stream.ReadTimeout = readTimeoutMilliseconds;
            do
            {
                var n = stream.Read(chunk, 0, chunk.Length);
                if (n == 0) break;
                received.Write(chunk, 0, n);
            }
            while (stream.DataAvailable && received.Length < maxReadBytes);
            var data = received.ToArray();
            readLines.Info(RECEIVED_LINE, data, static d => Prefix + "Received message: " + Hex(d));
            return data;
        }
        catch (Exception e)
        {
            readLines.Error(READ_FAILED_LINE, e.Message, static m => Prefix + "Error during read: " + m);
            return received.ToArray();
        }
    }

    /// <summary>Blank-separated hexadecimal pairs; long messages are cut in the log.</summary>
    private static string Hex(byte[] data)
    {
        const int shown = 256;
        var text = Convert.ToHexString(data, 0, Math.Min(data.Length, shown));
        var pairs = string.Join(' ', Enumerable.Range(0, text.Length / 2).Select(i => text.Substring(i * 2, 2)));
        return data.Length > shown ? pairs + " … (" + data.Length + " bytes)" : pairs;
    }
}
