namespace Orvex;

/// <summary>
/// The command channel as the session sees it. <see cref="OrvTCPClient"/> is the real one; tests put an in-memory
/// channel in its place so that the session runs on virtual time. Main thread only.
/// </summary>
public interface IOrvTcpChannel
{
    OrvTCPClientDelegate? Delegate { get; set; }
    OrvTCPClientConnectFailures? ConnectFailures { get; set; }
    bool Connected { get; }
    void Initialize(string ip, int port, Action? onSuccess, Action<string>? onError);
    void StopConnecting();
    void BeginRead();
    void BeginSend(byte[] data);
    void CloseConnection();
}

/// <summary>The UDP channel as the session sees it; <see cref="OrvUDPClient"/> is the real one.</summary>
public interface IOrvUdpChannel
{
    OrvUDPClientDelegate? Delegate { get; set; }

    /// <summary>Arms the receive chain; false when the channel has no socket (its port was taken or refused).</summary>
    bool StartListening();
    void StopListening();
    void SetRemoteEndPoint(System.Net.IPAddress ipAddress, int port);
    void Send(byte[] data);
}
