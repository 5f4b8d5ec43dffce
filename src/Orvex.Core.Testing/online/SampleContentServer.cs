using System.Globalization;
using System.Security;
using System.Text;

namespace Orvex;

/// <summary>
/// Sample content for screenshots and tests, served on a loopback port: the news feed with eight posts and their
/// pictures, the roadmap, the version documents and the simulator's two telemetry files. Point the server host
/// settings at <see cref="BaseAddress"/> and the telemetry panel's file port at <see cref="Port"/>.
/// </summary>
public sealed class SampleContentServer : IDisposable
{
    public const int NEWS_ITEMS = 8;

    public static readonly (string Name, string Description, string When)[] RoadmapRecords =
    [
        ("Ride library", "Keep recorded rides on the phone and compare two of them in one plot.", "Q3"),
        ("Seat profiles", "Store limits and tuning per driver and switch with one tap.", "Q4"),
        ("Quick calibration", "A guided calibration that finishes in under a minute.", "next year"),
    ];

    public static string NewsTitle(int number) => "Orvex news #" + number;

    private static readonly Rgba[] palette =
    [
        Rgba.FromBytes(33, 150, 243), Rgba.FromBytes(244, 67, 54), Rgba.FromBytes(76, 175, 80), Rgba.FromBytes(255, 152, 0),
        Rgba.FromBytes(156, 39, 176), Rgba.FromBytes(0, 150, 136), Rgba.FromBytes(121, 85, 72), Rgba.FromBytes(96, 125, 139),
    ];

    public SampleContentServer(int telemetryRows = 30000)
    {
        Http = new LoopbackHttpServer();
        for (var i = 0; i < NEWS_ITEMS; i++)
            Http.Map(PicturePath(i), LoopbackHttpAnswer.Bytes(SamplePictures.Png(320, 180, palette[i], Rgba.Black.Lerp(palette[i], 0.35f)), "image/png"));
        Http.Map(LatestNews.FEED_PATH, LoopbackHttpAnswer.Text(Feed(), contentType: "application/rss+xml; charset=utf-8"));
        Http.Map(Roadmap.ROADMAP_PATH, RoadmapText());
        Http.Map(UpdateManager.ORV1_PATH, "46\n");
        Http.Map(UpdateManager.ORV2_PATH, "52\n");
        Http.Map(UpdateManager.UNIBOARD_PATH, "13\n");
        Http.Map(WinUpdate.VERSION_PATH, WinUpdate.ver.ToString(CultureInfo.InvariantCulture));
        // The parameter profiles of the control-mode and traction windows (gains in wire order, then the offset).
        Http.Map(ControlSettingsManager.ONLINE_PARAMETERS_PATH, "0.55,0.01,0.2,1.6,0.02,0.3,1.3,0.03,0.4,12\n");
        Http.Map(TractionControl.ONLINE_PARAMETERS_PATH, "30,50,5,2\n");
        Http.Map("/temps.csv", SampleTelemetry.TemperatureCsv());
        Http.Map("/telemetry.csv", SampleTelemetry.TelemetryCsv(telemetryRows));
    }

    public LoopbackHttpServer Http { get; }

    public int Port => Http.Port;

    /// <summary>Use as the update and news server settings.</summary>
    public string BaseAddress => Http.BaseAddress;

    public static string PicturePath(int i) => "/pictures/news" + i.ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>An RSS feed of <see cref="NEWS_ITEMS"/> posts, newest first, whose pictures this server serves.</summary>
    public string Feed()
    {
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<rss version=\"2.0\"><channel><title>Orvex blog</title>\n");
        for (var i = 0; i < NEWS_ITEMS; i++)
        {
            sb.Append("<item><title>").Append(SecurityElement.Escape(NewsTitle(NEWS_ITEMS - i))).Append("</title>")
                .Append("<link>https://example.com/blog/post-").Append(NEWS_ITEMS - i).Append("</link>")
                .Append("<enclosure url=\"").Append(SecurityElement.Escape(Http.Url(PicturePath(i)))).Append("\" type=\"image/png\" length=\"0\"/>")
                .Append("</item>\n");
        }
        sb.Append("</channel></rss>\n");
        return sb.ToString();
    }

    public static string RoadmapText() =>
        string.Join(";", RoadmapRecords.Select(r => r.Name + "|" + r.Description + "|" + r.When));

    /// <summary>Activates <paramref name="page"/> and every object above it, so a panel can be shown alone.</summary>
    public static void ShowAlone(SceneObject page)
    {
        for (var o = page; o != null; o = o.Parent) o.SetActive(true);
    }

    public void Dispose() => Http.Dispose();
}
