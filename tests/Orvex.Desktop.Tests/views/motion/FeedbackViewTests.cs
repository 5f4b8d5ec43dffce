using System.Net;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Views.Motion;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Tests.views.motion;

/// <summary>The live figures after a datagram of the second model and a frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class FeedbackViewTests(GameThread window)
{
    private const string Datagram = "SY[10.5]SP[-3]SR[2]GY[20]GP[4.25]GR[-1]MS[1,2,3]PW[204,-102,0]DB[udpfq:50 GamePeer:192.168.1.20]";

    [SkippableTheory]
    [InlineData(Arrangement.Landscape)]
    [InlineData(Arrangement.Portrait)]
    public void The_figures_show_the_datagram_and_the_gauges_its_pwm_in_the_colour_of_the_sign(Arrangement arrangement) => window.Run(() =>
    {
        using var host = new Host();
        var device = new ZavOvudad(IPAddress.Loopback, 50020, 50010, "sim", "sim", DeviceStatus.Available) { DeviceType = DeviceType.ORV2 };
        var parser = host.CreateObject("parser").AddComponent(new UDPParser { session = new FixedFeedbackSession(device) });
        using var view = new FeedbackView(parser, window.Context(host, arrangement));
        using var screen = new Screen(window, view.Root);

        parser.DidRecieveUDPMessage(Datagram, new IPEndPoint(IPAddress.Loopback, 28067));
        host.RunFrames(1);
        var pixels = screen.Pixels();

        var texts = view.Root.GetChildren(true, w => w is Label).Cast<Label>().Select(l => l.Text).ToList();
        // The motor speeds as figures with their unit, the rest as the datagram wrote them.
        foreach (var shown in new[] { "10.5", "-3", "2", "20", "4.25", "-1", "1 · 2 · 3 rpm", "204", "-102", "0" })
            Assert.Contains(shown, texts);
        Assert.Contains(texts, t => t.Contains("udpfq:50", StringComparison.Ordinal));

        Assert.Equal([0.8f, 0.4f, 0f], view.Gauges.Select(g => MathF.Round(g.Share, 3)));
        Assert.Equal(Theme.Game, Probe(screen, pixels, view.Gauges[0], 0.75f));
        Assert.Equal(Theme.Track, Probe(screen, pixels, view.Gauges[0], 0.85f));
        Assert.Equal(Theme.Simulator, Probe(screen, pixels, view.Gauges[1], 0.35f));
        Assert.Equal(Theme.Track, Probe(screen, pixels, view.Gauges[1], 0.45f));
        Assert.Equal(Theme.Track, Probe(screen, pixels, view.Gauges[2], 0.02f));
    });

    private static Color Probe(Screen screen, Color[] pixels, Widget gauge, float share)
    {
        var b = gauge.ActualBounds;
        return screen.PixelAt(pixels, gauge.ToGlobal(new Point(b.X + (int)(b.Width * share), b.Y + b.Height / 2)));
    }
}
