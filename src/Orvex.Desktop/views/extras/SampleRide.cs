using System.Net;
using System.Numerics;

namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>
/// A made-up ride for the extras' scenes: every fixed step (50 a second, the rate the link health expects) hands
/// the session's feedback receiver one datagram of the second model, the game asking for slow waves and the seat
/// following 0.15 s later with a little less travel, the same waves the live plot's sample shows, so a plot
/// filled with the sample runs on without a seam. Fixed steps come after the frame's received messages and
/// before the components' updates, so the ride's pose is the one the frame shows, whatever else arrived. Angles
/// are written as the simulator writes them (within [0, 360)). Nothing touches the network. Main thread only.
/// </summary>
public sealed class SampleRide : Component
{
    public ConfigManager session = null!;

    /// <summary>Where the datagrams come from: the scene's simulator.</summary>
    public IPEndPoint from = new(IPAddress.Loopback, 50010);

    /// <summary>The angles at <paramref name="t"/>: x pitch, y yaw, z roll, degrees, the game's at travel 1.</summary>
    public static Vector3 Wave(double t, float travel) => new(
        travel * (float)(8 * Math.Sin(0.9 * t)),
        travel * (float)(25 * Math.Sin(0.35 * t) + 5 * Math.Sin(1.7 * t)),
        travel * (float)(6 * Math.Sin(1.3 * t + 1)));

    public static string Datagram(double t)
    {
        var actual = Wave(t - 0.15, 0.9f);
        var game = Wave(t, 1f);
        return "SY[" + Commands.FormatRotation(actual.Y) + "]SP[" + Commands.FormatRotation(actual.X) + "]SR[" + Commands.FormatRotation(actual.Z) + "]"
               + "GY[" + Commands.FormatRotation(game.Y) + "]GP[" + Commands.FormatRotation(game.X) + "]GR[" + Commands.FormatRotation(game.Z) + "]"
               + "S1[0,0,0]S2[0,0,0]S3[udpfq:30 state:disabled]";
    }

    protected override void FixedUpdate()
    {
        if (session.State is ConfigState.Initial or ConfigState.Connecting) return;
        session.udpParser?.DidRecieveUDPMessage(Datagram(Clock.FixedTime), from);
    }
}
