namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>
/// A command channel for the reconnect scene: it passes everything to the scene's simulator until
/// <see cref="Drop"/>, which closes the link as a simulator switched off would; from then on every connect fails
/// on the next frame, as to a simulator that does not answer, so automatic attempts keep counting down.
/// </summary>
public sealed class DroppingLink(IOrvTcpChannel inner, ActionBus bus) : IOrvTcpChannel
{
    public bool Dropped { get; private set; }

    public OrvTCPClientDelegate? Delegate
    {
        get => inner.Delegate;
        set => inner.Delegate = value;
    }

    public OrvTCPClientConnectFailures? ConnectFailures
    {
        get => inner.ConnectFailures;
        set => inner.ConnectFailures = value;
    }

    public bool Connected => !Dropped && inner.Connected;

    public void Drop()
    {
        Dropped = true;
        inner.CloseConnection();
        inner.Delegate?.DidLostServerConnection();
    }

    public void Initialize(string ip, int port, Action? onSuccess, Action<string>? onError)
    {
        if (!Dropped) inner.Initialize(ip, port, onSuccess, onError);
        else bus.Add(() => onError?.Invoke("the simulator does not answer"));
    }

    public void StopConnecting() => inner.StopConnecting();

    public void BeginRead() => inner.BeginRead();

    public void BeginSend(byte[] data)
    {
        if (!Dropped) inner.BeginSend(data);
    }

    public void CloseConnection() => inner.CloseConnection();
}
