namespace Orvex;

/// <summary>A UDP channel that binds nothing and sends nothing, for test scenes.</summary>
public sealed class SampleUdpChannel : IOrvUdpChannel
{
    public OrvUDPClientDelegate? Delegate { get; set; }
    public void StartListening() { }
    public void StopListening() { }
    public void SetRemoteEndPoint(System.Net.IPAddress ipAddress, int port) { }
    public void Send(byte[] data) { }
}
