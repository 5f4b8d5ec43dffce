/*
 * Checks that a download which is cut short, endless or very large comes to an end and leaves the
 * app and its simulator session working. Each test sets up an HTTP server, connects to the
 * emulator, starts the download and runs frames until the busy or loading flag falls. The two
 * telemetry tests share OpenTelemetry and TelemetryPageStands, while the news and roadmap tests
 * point the online pages at their own server. Each test finishes with StillUsable, which
 * disconnects the session and so has to come last.
 */
using System.Diagnostics;
using System.Net;

namespace Orvex.Tests.faults;

/// <summary>Downloads that break off or never end, while a session with the emulator stands.</summary>
public sealed class DownloadFaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no test sees another's session, log or
    /// preference file.
    /// </summary>
    private readonly FaultScene s = new();

    public void Dispose() => s.Dispose();

    private TelemetryManager T => s.Telemetry;

    /// <summary>
    /// Connects, opens the telemetry page and waits for its list. The files come from the port that
    /// <paramref name="serve"/> returns for the simulator's address.
    /// </summary>
    private IPAddress OpenTelemetry(Func<IPAddress, int> serve)
    {
        var sim = s.StartSimulator();
        s.Connect(sim);
        // The address exists only once the simulator has started, so the server is made in a
        // callback and its port set before any file is fetched.
        T.httpPort = serve(sim.Options.ListenAddress);
        T.prepareSeconds = 0;
        s.Scene.Navigation.OpenPage(TelemetryScene.PAGE);
        Assert.True(Pump.Until(s.Host, () => !s.Scene.Loading.IsShown, 10), "no telemetry list");
        // Cleared last, so that the errors the tests look for come from the download and not from
        // connecting.
        s.Log.Clear();
        return sim.Options.ListenAddress;
    }

    /// <summary>The telemetry page is still open, the overlay gone, the plot panel not shown.</summary>
    private void TelemetryPageStands()
    {
        Assert.False(s.Scene.Loading.IsShown);
        Assert.False(T.telemetryViewer.ActiveSelf);
        Assert.True(T.SceneObject.ActiveInHierarchy);
    }

    /// <summary>The session the download ran beside still works and ends at the discovery screen.</summary>
    private void StillUsable(IPAddress address)
    {
        Assert.False(s.Scene.Loading.IsShown);
        Assert.Equal((ConfigState.Connected, ScreenType.main), (s.Session.State, ScreenManager.Current));
        s.Session.StartStopSim(false);
        Assert.True(Pump.Until(s.Host, () => s.Session.State == ConfigState.Started, 10), "the session no longer starts");
        s.Session.Disconnect();
        Assert.True(Pump.Until(s.Host, () => s.Session.State == ConfigState.Initial, 10));
        s.AssertBackAtDiscovery();
        s.AssertPrefsIntact(address);
        s.AssertNothingEscaped();
    }

    [Fact]
    public void A_telemetry_file_cut_off_mid_body_shows_the_download_error_and_no_plot()
    {
        // The body is 3,104 bytes: a header of 14 and rows of 14 to 16. The server announces that
        // length and sends 1,552 bytes, which ends exactly after row 102. What arrives is
        // well-formed text, so only the missing length shows that the file was cut.
        var rows = string.Concat(Enumerable.Range(0, 200).Select(i => i + ";1;2;3;4;5;6\n"));
        CutOffHttpServer server = null!;
        // The simulator serves the files on its own address; here a broken server stands there instead.
        var sim = OpenTelemetry(address => (server = s.Own(new CutOffHttpServer(address, "t;a;b;c;d;e;f\n" + rows))).Port);

        T.View("rec001_20240131_235959:10");
        Assert.True(Pump.Until(s.Host, () => !T.Busy, 20), "the download never ended");

        // The exact list shows that the failed temps file does not stop the second request and
        // that neither file is asked for twice.
        Assert.Equal(["GET /temps.csv HTTP/1.1", "GET /telemetry.csv HTTP/1.1"], server.Requests);
        Assert.Contains(s.Log.Errors, e => e.StartsWith("Downloading temps failed: ", StringComparison.Ordinal));
        var failure = Assert.Single(s.Log.Errors, e => e.StartsWith("Downloading gamedata failed: ", StringComparison.Ordinal));
        // The reason is taken from the log line, so the test ties the screen to the log without
        // fixing the wording of the network error.
        Assert.Equal((MessageType.Error, "Error", failure["Downloading gamedata failed: ".Length..]), s.Shown);
        Assert.Empty(T.chart.Series);
        TelemetryPageStands();
        StillUsable(sim);
    }

    [Fact]
    public void An_endless_telemetry_file_is_cut_at_the_cap()
    {
        using var server = new LoopbackHttpServer()
            .Map("/temps.csv", "t;a;b;c;d\n0;1;2;3;4\n")
            .Map("/telemetry.csv", LoopbackHttpAnswer.Endless());
        // The address is ignored because this server is not on the simulator's own, which is why
        // PlotFilesFrom is given loopback below.
        var sim = OpenTelemetry(_ => server.Port);

        // Counts what the whole process allocates, including memory already freed, so discarded
        // buffers show up too. A buffer doubling up to the cap adds up to about twice the cap, and
        // the bound of eight leaves room for the server and the frames.
        var before = GC.GetTotalAllocatedBytes();
        T.PlotFilesFrom(IPAddress.Loopback);
        Assert.True(Pump.Until(s.Host, () => !T.Busy, 30), "the download never ended");
        var allocated = GC.GetTotalAllocatedBytes() - before;

        var limit = "the answer is larger than the limit of " + HttpFetch.MAX_BYTES + " bytes";
        Assert.Equal((MessageType.Error, "Error", limit), s.Shown);
        Assert.Contains("Downloading gamedata failed: " + limit, s.Log.Errors);
        // The body buffer doubles up to the cap once; the stream beyond it is never kept.
        Assert.True(allocated < 8L * HttpFetch.MAX_BYTES, allocated + " bytes allocated while cutting an endless answer");
        TelemetryPageStands();
        StillUsable(sim);
    }

    [Fact]
    public void An_endless_news_feed_is_cut_at_the_cap_and_shows_no_posts()
    {
        using var server = new LoopbackHttpServer().Map(LatestNews.FEED_PATH, LoopbackHttpAnswer.Endless());
        var online = OnlineScene.AddTo(s.Scene, updateServer: server.BaseAddress, newsServer: server.BaseAddress);
        var sim = s.StartSimulator();
        s.Connect(sim);

        s.Scene.Navigation.OpenPage(nameof(LatestNews));
        Assert.True(Pump.Until(s.Host, () => !online.News.IsLoading, 30), "the feed never ended");

        Assert.Contains("News feed download failed: the answer is larger than the limit of " + HttpFetch.MAX_BYTES + " bytes", s.Log.Errors);
        Assert.Empty(online.News.elements);
        // Unlike a failed telemetry download, a failed feed is only logged and opens no message
        // screen.
        Assert.Null(s.Shown);
        s.Scene.Pages.Find(nameof(LatestNews))!.SetActive(false);
        StillUsable(sim.Options.ListenAddress);
    }

    [Fact]
    public void A_roadmap_of_a_quarter_million_records_neither_holds_a_frame_nor_fills_the_memory()
    {
        // Four bytes a record make one million bytes, so the load lies in the number of records
        // rather than in the size of the file.
        using var server = new LoopbackHttpServer().Map(Roadmap.ROADMAP_PATH, string.Concat(Enumerable.Repeat("a||;", 250_000)));
        var online = OnlineScene.AddTo(s.Scene, updateServer: server.BaseAddress, newsServer: server.BaseAddress);
        var sim = s.StartSimulator();
        s.Connect(sim);
        var before = GC.GetTotalMemory(forceFullCollection: true);

        s.Scene.Navigation.OpenPage(nameof(Roadmap));
        var longest = TimeSpan.Zero;
        var watch = Stopwatch.StartNew();
        // Frames are run by hand so that each can be timed. The sleep stays outside the measured
        // span, and because the loop also ends after 30 seconds, IsLoading is checked again
        // afterwards.
        while (online.Roadmap.IsLoading && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            var frame = Stopwatch.StartNew();
            s.Host.Frame(1.0 / 30);
            if (frame.Elapsed > longest) longest = frame.Elapsed;
            Thread.Sleep(2);
        }

        Assert.False(online.Roadmap.IsLoading);
        Assert.True(longest < TimeSpan.FromMilliseconds(250), "a frame took " + longest.TotalMilliseconds + " ms");
        // Measured while the page is still open, so whatever it holds for its records counts
        // towards the bound.
        Assert.True(GC.GetTotalMemory(forceFullCollection: true) - before < 100L * 1024 * 1024, "the roadmap took more than 100 MB");
        // Closing the page drops the rows in one frame too.
        var closing = Stopwatch.StartNew();
        // The watch covers the call and the next frame, so work put off until that frame is timed
        // as well.
        s.Scene.Pages.Find(nameof(Roadmap))!.SetActive(false);
        s.Host.Frame(1.0 / 30);
        Assert.True(closing.Elapsed < TimeSpan.FromMilliseconds(250), "closing took " + closing.Elapsed.TotalMilliseconds + " ms");
        StillUsable(sim.Options.ListenAddress);
    }
}
