using System.Net;
using System.Text;

namespace Orvex.Bench;

/// <summary>
/// A session connected to nobody: the channels accept everything and send nowhere, and one check-in answer has
/// named the model, so the benchmarks measure the app's own handling of what arrives.
/// </summary>
internal static class BenchSession
{
    private sealed class Channel : IOrvTcpChannel
    {
        public OrvTCPClientDelegate? Delegate { get; set; }
        public OrvTCPClientConnectFailures? ConnectFailures { get; set; }
        public bool Connected => true;
        public void Initialize(string ip, int port, Action? onSuccess, Action<string>? onError) => onSuccess?.Invoke();
        public void StopConnecting() { }
        public void BeginRead() { }
        public void BeginSend(byte[] data) { }
        public void CloseConnection() { }
    }

    private sealed class Udp : IOrvUdpChannel
    {
        public OrvUDPClientDelegate? Delegate { get; set; }
        public bool StartListening() => true;
        public void StopListening() { }
        public void SetRemoteEndPoint(IPAddress ipAddress, int port) { }
        public void Send(byte[] data) { }
    }

    /// <summary>The session scene, with the feature panels when <paramref name="panels"/>; checked in as <paramref name="model"/>.</summary>
    public static (Host Host, AppScene Scene, Panels? Panels) Connected(DeviceType model, bool panels = false)
    {
        var host = new Host();
        var scene = AppScene.Build(host, new SceneOptions { TcpChannel = _ => new Channel(), UdpChannel = _ => new Udp(), Full = false });
        var added = panels ? PanelsScene.AddTo(scene, new PanelOptions { DatagramSender = _ => new NullPanelUdpSender() }) : null;
        var session = scene.Session;
        session.ConnectToDevice(new ZavOvudad(IPAddress.Loopback, 50020, 50010, "id", "bench", DeviceStatus.Available), null, null);
        var checkIn = Encoding.ASCII.GetBytes("AVAILABLE;45;;disabled;" + (model == DeviceType.ORV1 ? "" : ";ZAVOVUDAD2"));
        session.DidRecieveTCPMessage([CommandIds.CHECK_IN_ANS_APP, (byte)(checkIn.Length + 2), .. checkIn]);
        host.RunFrames(1);
        return (host, scene, added);
    }
}
