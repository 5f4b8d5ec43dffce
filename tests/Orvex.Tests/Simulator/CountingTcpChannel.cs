namespace Orvex.Tests.Simulator;

/// <summary>
/// The app's real command channel with its traffic counted: bytes handed to a connected socket, and bytes the
/// session has taken in (counted on the main thread, after the session has handled them).
/// </summary>
public sealed class CountingTcpChannel(IOrvTcpChannel inner) : IOrvTcpChannel, OrvTCPClientDelegate
{
    private OrvTCPClientDelegate? target;
    private long sent, received;

    public long Sent => Interlocked.Read(ref sent);
    public long Received => Interlocked.Read(ref received);

    public OrvTCPClientDelegate? Delegate
    {
        get => target;
        set
        {
            target = value;
            inner.Delegate = value == null ? null : this;
        }
    }

    public OrvTCPClientConnectFailures? ConnectFailures
    {
        get => inner.ConnectFailures;
        set => inner.ConnectFailures = value;
    }

    public bool Connected => inner.Connected;

    public void Initialize(string ip, int port, Action? onSuccess, Action<string>? onError) => inner.Initialize(ip, port, onSuccess, onError);

    public void StopConnecting() => inner.StopConnecting();

    public void BeginRead() => inner.BeginRead();

    public void BeginSend(byte[] data)
    {
        // What a closed channel drops never reaches the device, so it is not counted.
        if (inner.Connected) Interlocked.Add(ref sent, data.Length);
        inner.BeginSend(data);
    }

    public void CloseConnection() => inner.CloseConnection();

    public void DidRecieveTCPMessage(byte[] data)
    {
        target?.DidRecieveTCPMessage(data);
        Interlocked.Add(ref received, data.Length);
    }

    public void DidLostServerConnection() => target?.DidLostServerConnection();
}
