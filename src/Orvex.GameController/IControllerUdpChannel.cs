using System.Net;

namespace Orvex;

/// <summary>
/// The controller's UDP socket: position datagrams to the simulator, discovery broadcasts, and what comes back.
/// <see cref="OrvUdpControllerChannel"/> is the real one; tests put an in-memory one in its place.
/// </summary>
public interface IControllerUdpChannel
{
    OrvUDPClientDelegate? Delegate { get; set; }

    /// <summary>The local port actually bound; 0 without a socket.</summary>
    int LocalPort { get; }

    void StartListening();
    void StopListening();
    void SetRemoteEndPoint(IPAddress ipAddress, int port);
    void Send(byte[] data);
    void SendBroadcast(int port, byte[] data);
}

/// <summary>The real channel: an <see cref="OrvUDPClient"/> broadcasting to a configurable address.</summary>
public sealed class OrvUdpControllerChannel(int port, IPAddress broadcastAddress) : IControllerUdpChannel
{
    private readonly OrvUDPClient client = new(port) { BroadcastAddress = broadcastAddress };

    public OrvUDPClientDelegate? Delegate
    {
        get => client.udpDelegate;
        set => client.udpDelegate = value;
    }

    public int LocalPort => client.LocalPort;

    public void StartListening() => client.StartListening();

    public void StopListening() => client.StopListening();

    public void SetRemoteEndPoint(IPAddress ipAddress, int port) => client.SetRemoteEndPoint(ipAddress, port);

    public void Send(byte[] data) => client.Send(data);

    public void SendBroadcast(int port, byte[] data) => client.SendBroadcast(port, data);
}
