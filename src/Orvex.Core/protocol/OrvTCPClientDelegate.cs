namespace Orvex;

/// <summary>Told about what arrives on the command channel; both calls come on the main thread.</summary>
public interface OrvTCPClientDelegate
{
    /// <summary>One read's bytes.</summary>
    void DidRecieveTCPMessage(byte[] data);

    /// <summary>The connection is gone (the peer closed it, or it broke).</summary>
    void DidLostServerConnection();
}

/// <summary>
/// What the command channel does on the main thread when a connect attempt fails: the session shows the
/// message and returns to the discovery screen. Without one, the channel only logs.
/// </summary>
public interface OrvTCPClientConnectFailures
{
    /// <summary>The connect was refused, failed, or took longer than the limit.</summary>
    void CannotConnect();

    /// <summary>A socket error while setting the connection up: show <paramref name="text"/> under <paramref name="title"/>.</summary>
    void ShowConnectionError(string title, string text);
}
