using System.Text;

namespace Orvex.Tests.telemetry;

/// <summary>A connected session with the telemetry panel placed and open; the test plays the simulator.</summary>
public sealed class TelemetryFixture : IDisposable
{
    public TelemetryFixture(bool open = true)
    {
        F.Connect();
        F.Tcp.Clear();
        Manager = TelemetryScene.AddTo(F.Scene);
        F.Scene.MainScreen.SetActive(true);
        if (open) Open();
    }

    public SessionFixture F { get; } = new();
    public TelemetryManager Manager { get; }
    public Host Host => F.Host;
    public FakeSimulatorLink Tcp => F.Tcp;
    public AppScene Scene => F.Scene;
    public MemoryLogSink Log => F.Log;

    public void Open() => F.Scene.Navigation.OpenPage(TelemetryScene.PAGE);

    /// <summary>The simulator's list message, through the session's dispatch.</summary>
    public void List(bool autosave, string text) =>
        F.Session.HandleReceivedTCPCommand([CommandIds.TELEMETRY_UPLOAD, autosave ? (byte)1 : (byte)0, .. Encoding.ASCII.GetBytes(text)]);

    public void Dispose() => F.Dispose();
}
