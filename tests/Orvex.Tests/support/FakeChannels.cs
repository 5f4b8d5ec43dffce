/*
 * Replaces the command and UDP channels with in-memory ones, so that a session can be tested
 * without sockets. The app's side calls the interface methods, which record what was asked; the
 * test plays the peer with methods such as Accept, Receive and PeerCloses, which call the stored
 * callbacks or the delegate directly, before they return. Initialize has to come before Accept or
 * Fail, since it stores the callbacks those two invoke, and data is recorded as sent only between
 * Accept and a close.
 */
using System.Net;
using System.Text;

namespace Orvex.Tests;

/// <summary>An in-memory command channel: the test plays the simulator's side.</summary>
public sealed class FakeTcpChannel : IOrvTcpChannel
{
    /// <summary>
    /// Callbacks of the pending attempt. Accept, Fail and StopConnecting clear both, so one attempt
    /// reports at most one outcome.
    /// </summary>
    private Action? onSuccess;
    private Action<string>? onError;

    public OrvTCPClientDelegate? Delegate { get; set; }
    public OrvTCPClientConnectFailures? ConnectFailures { get; set; }
    public bool Connected { get; private set; }
    public (string Ip, int Port)? Target { get; private set; }
    public int Initializes { get; private set; }
    public int StopConnectingCalls { get; private set; }
    public bool Reading { get; private set; }
    public List<byte[]> Sent { get; } = [];

    public void Initialize(string ip, int port, Action? success, Action<string>? error)
    {
        Initializes++;
        Target = (ip, port);
        onSuccess = success;
        onError = error;
    }

    public void StopConnecting()
    {
        StopConnectingCalls++;
        onSuccess = null;
        onError = null;
    }

    public void BeginRead() => Reading = true;

    public void BeginSend(byte[] data)
    {
        // Checked before the connection, so an empty send on a closed channel reports no loss.
        if (data.Length == 0) return;
        if (!Connected)
        {
            Log.Error("SOCKET NOT CONNECTED");
            Delegate?.DidLostServerConnection();
            return;
        }
        // Keeps the caller's array itself, so a later change to it would show here.
        Sent.Add(data);
    }

    /// <summary>
    /// A close from the app's side does not tell the delegate, unlike PeerCloses.
    /// </summary>
    public void CloseConnection()
    {
        Connected = false;
        Reading = false;
    }

    // ---- the simulator's side ----

    public void Accept()
    {
        Connected = true;
        // The fields are cleared before the call, so a callback that starts a new attempt keeps
        // the callbacks it has just set.
        var s = onSuccess;
        onSuccess = null;
        onError = null;
        s?.Invoke();
    }

    /// <summary>
    /// Goes to ConnectFailures and leaves the pending callbacks in place, so a later Accept can
    /// still succeed.
    /// </summary>
    public void Refuse() => ConnectFailures?.CannotConnect();

    public void Fail(string message)
    {
        var e = onError;
        onSuccess = null;
        onError = null;
        e?.Invoke(message);
    }

    /// <summary>Delivers one read, as the simulator would send it (with length bytes where the identifier has one).</summary>
    public void Receive(byte[] read) => Delegate?.DidRecieveTCPMessage(read);

    public void Receive(string hex) => Receive(Hex.Bytes(hex));

    public void PeerCloses()
    {
        Connected = false;
        Delegate?.DidLostServerConnection();
    }

    /// <summary>Hex of everything sent, one message per entry.</summary>
    public List<string> SentHex => Sent.Select(m => Hex.Of(m)).ToList();

    /// <summary>
    /// Reading m[0] needs no check because BeginSend does not record empty arrays.
    /// </summary>
    public int Count(byte id) => Sent.Count(m => m[0] == id);

    public void Clear() => Sent.Clear();

    /// <summary>A length-prefixed answer: identifier, total length, text.</summary>
    public static byte[] Answer(byte id, string text)
    {
        var body = Encoding.ASCII.GetBytes(text);
        // The length counts the two leading bytes: "45" gives id, 4, 0x34, 0x35. It has to fit one
        // byte, so the text can have at most 253 characters.
        return [id, (byte)(body.Length + 2), .. body];
    }
}

/// <summary>An in-memory UDP channel.</summary>
public sealed class FakeUdpChannel(int port) : IOrvUdpChannel
{
    public int Port { get; } = port;
    public OrvUDPClientDelegate? Delegate { get; set; }
    public bool Listening { get; private set; }
    public bool Stopped { get; private set; }
    public IPEndPoint? Remote { get; private set; }
    public List<byte[]> Sent { get; } = [];

    public void StartListening() => Listening = true;
    /// <summary>
    /// Listening stays true, so a channel that was started and then stopped differs from one that
    /// was never started.
    /// </summary>
    public void StopListening() => Stopped = true;
    public void SetRemoteEndPoint(IPAddress ipAddress, int port) => Remote = new IPEndPoint(ipAddress, port);
    public void Send(byte[] data) => Sent.Add(data);
}
