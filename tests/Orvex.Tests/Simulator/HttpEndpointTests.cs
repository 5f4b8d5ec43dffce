/*
 * Covers the device's two small HTTP servers: one hands out the recording the app asked to view as
 * CSV files, the other shows a diagnostic page. A recording is chosen over the app's TCP session
 * and fetched over HTTP, so the tests wait for the device to have taken the command before they
 * fetch. Well-formed requests go through HttpClient, while malformed, HEAD and oversized ones are
 * written as raw bytes through RawClient.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Orvex.Tests.Simulator;

public sealed class HttpEndpointTests
{
    /// <summary>
    /// Shared by the tests of this class. The timeout turns a server that never answers into a
    /// failed test instead of a hang.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Asks for the list of recordings and returns the identifier of the first, its first two
    /// fields joined by a colon. The second byte of the answer is the length of the whole message,
    /// so two less are still to be read; one more byte is skipped before the text starts.
    /// </summary>
    private static string FirstRecording(RawClient app)
    {
        app.Send(Commands.TELEMETRY_REQUEST(0));
        var head = app.Read(2);
        var text = Encoding.ASCII.GetString(app.Read(head[1] - 2)[1..]);
        var f = text.Split('\n')[0].Split(':');
        return f[0] + ":" + f[1];
    }

    [Fact]
    public async Task A_recording_asked_to_view_is_served_as_the_two_files_the_app_plots()
    {
        using var sim = new SimHarness(DeviceType.ORV2, allEndpoints: true);
        using var app = sim.App();
        var id = FirstRecording(app);
        // The second field of the identifier is the length in seconds, from which the expected row
        // counts follow.
        var seconds = int.Parse(id.Split(':')[1], CultureInfo.InvariantCulture);
        app.Send(Commands.TELEMETRY_CMD(TelemetryCommandEnum.View, id));
        // The command and the download use different connections, so a fetch made too early could
        // find no recording and get a 404.
        Assert.True(sim.WaitFor(() => sim.Device.ViewedRecording?.Identifier == id));
        var root = "http://127.0.0.1:" + sim.Device.TelemetryHttpPort;

        var temps = await Http.GetAsync(root + "/temps.csv");
        Assert.Equal(HttpStatusCode.OK, temps.StatusCode);
        Assert.Equal("text/csv", temps.Content.Headers.ContentType!.MediaType);
        var t = Rows(await temps.Content.ReadAsStringAsync());
        // Time, three motors and the computer: the app plots columns 1 to 4, one row a second.
        Assert.Equal(5, t[0].Length);
        // The header is taken off the count. Both ends of the recording have a row, so 10 seconds
        // give 11 temperature rows.
        Assert.Equal(seconds + 1, t.Count - 1);

        var ride = Rows(await Http.GetStringAsync(root + "/telemetry.csv"));
        // The app plots columns 2 and 5 (pitch), 3 and 6 (roll), and refuses 60000 lines.
        Assert.True(ride[0].Length >= 7);
        // The ride has 50 rows a second and no extra row at the end: 10 seconds give 500.
        Assert.Equal(seconds * 50, ride.Count - 1);
        Assert.True(ride.Count < 60000);
        // A second download must match the first value for value, so the rows may not be made up
        // anew for each request.
        Assert.Equal(ride, Rows(await Http.GetStringAsync(root + "/telemetry.csv")));
    }

    // Header, then rows of invariant decimal numbers, every row as wide as the header.
    private static List<string[]> Rows(string csv)
    {
        var lines = csv.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(';')).ToList();
        foreach (var row in lines.Skip(1))
        {
            Assert.Equal(lines[0].Length, row.Length);
            // Parsing with the invariant culture fails on a decimal comma, which a device that
            // formats by the machine's language would write.
            Assert.All(row, v => Assert.True(double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out _), v));
        }
        return lines;
    }

    [Fact]
    public async Task Before_any_view_there_is_nothing_to_fetch()
    {
        using var sim = new SimHarness(DeviceType.ORV1, allEndpoints: true);
        var root = "http://127.0.0.1:" + sim.Device.TelemetryHttpPort;
        // The server is already up and answers 404; a refused connection would throw here instead.
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(root + "/temps.csv")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(root + "/telemetry.csv")).StatusCode);
    }

    [Fact]
    public async Task The_diagnostic_page_shows_the_device_with_every_text_encoded()
    {
        using var sim = new SimHarness(DeviceType.ORV2, allEndpoints: true);
        using (var app = sim.App())
        {
            app.Send(Commands.SET_DEVICE_NAME("<b>Rig</b>"));
            // Reads the 11 bytes of the answer, one more than the ten characters of the name. Once
            // it is there the device has taken the name, so the page fetched next must show it.
            app.Read(11);
        }
        var page = await Http.GetAsync("http://127.0.0.1:" + sim.Device.DiagnosticHttpPort + "/");
        Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains("&lt;b&gt;Rig&lt;/b&gt;", html);
        Assert.DoesNotContain("<b>Rig", html);
        Assert.Contains("ZAVOVUDAD2", html);
    }

    [Theory]
    [InlineData("BLAH\r\n\r\n", "400")]
    [InlineData("POST / HTTP/1.1\r\nContent-Length: 0\r\n\r\n", "405")]
    [InlineData("GET /passwd HTTP/1.1\r\n\r\n", "404")]
    [InlineData("GET ../temps.csv HTTP/1.1\r\n\r\n", "400")]
    [InlineData("HEAD / HTTP/1.1\r\n\r\n", "200")]
    public void Requests_the_server_cannot_serve_get_a_status_and_the_door(string request, string status)
    {
        using var sim = new SimHarness(DeviceType.ORV1, allEndpoints: true);
        using var c = RawClient.Connect(sim.Device.DiagnosticHttpPort);
        c.Send(Encoding.ASCII.GetBytes(request));
        var answer = Encoding.ASCII.GetString(c.Drain(5));
        Assert.StartsWith("HTTP/1.1 " + status + " ", answer);
        // An answer to HEAD stops at the blank line after the headers, with no body behind it.
        if (request.StartsWith("HEAD", StringComparison.Ordinal)) Assert.EndsWith("\r\n\r\n", answer);
    }

    [Fact]
    public void A_head_that_never_ends_is_cut_off_at_eight_kilobytes()
    {
        using var sim = new SimHarness(DeviceType.ORV1, allEndpoints: true);
        using var c = RawClient.Connect(sim.Device.TelemetryHttpPort);
        var head = "GET / HTTP/1.1\r\nX-Padding: ";
        // The padding fills the head to exactly 8192 bytes without the blank line that would end
        // it, so the server must answer on size alone.
        c.Send(Encoding.ASCII.GetBytes(head + new string('x', 8192 - head.Length)));
        Assert.StartsWith("HTTP/1.1 431 ", Encoding.ASCII.GetString(c.Drain(5)));
    }
}
