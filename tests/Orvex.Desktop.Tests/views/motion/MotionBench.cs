using System.Net;
using Orvex.Desktop.Views.Motion;

namespace Orvex.Desktop.Tests.views.motion;

/// <summary>
/// The application scene without the setup flow and the panels, with the motion components added and the main
/// screen and the demo page open: nothing in it broadcasts or connects. The demo's datagrams are kept, not sent.
/// </summary>
public sealed class MotionBench : IDisposable
{
    public readonly Host Host = new();
    public readonly MotionScenes.DiscardingSender Sent = new();
    public readonly AppScene Scene;
    public readonly MotionScene Motion;

    public MotionBench(IGravitySensor? gravity = null)
    {
        Host.SetService<IDatagramSender>(Sent);
        if (gravity != null) Host.SetService(gravity);
        Scene = AppScene.Build(Host, new SceneOptions { Full = false });
        Motion = MotionScene.AddTo(Scene);
        Scene.MainScreen.SetActive(true);
        // The demo page is open, as when its sliders are in reach.
        Motion.DemoPage.SetActive(true);
        // Different limits each way, so a wrong one shows in the datagram.
        MotionScenes.SampleLimits(Scene.Session);
        Motion.Demo.endpoint = new IPEndPoint(IPAddress.Loopback, DemoParser.DEMO_PORT);
    }

    public DemoParser Demo => Motion.Demo;

    /// <summary>The last datagram the demo sent, as text.</summary>
    public string LastSent => Sent.Last is { } bytes ? System.Text.Encoding.ASCII.GetString(bytes) : "";

    public void Dispose() => Host.Dispose();
}

/// <summary>A gravity sensor that is there and reads level.</summary>
public sealed class LevelGravitySensor : IGravitySensor
{
    public bool IsAvailable => true;

    public void Enable() { }

    public System.Numerics.Vector3 Gravity => System.Numerics.Vector3.Zero;
}
