/*
 * Runs the same failure scenarios over the news, roadmap and update pages through a table of
 * delegates that point, start and inspect each one. A test points a page at a bad address before
 * starting it, then pumps the host until the failure shows or steps the host clock past the
 * time-out. One loopback server accepts requests and stays silent, while the fixture's own server
 * gives the good answers for a retry.
 */
namespace Orvex.Tests.online;

/// <summary>
/// The online pages without a server: a refused connection or a server that never answers ends in the page's
/// failure message with a Retry (never a busy indicator for ever), and the Retry fetches again.
/// </summary>
public sealed class FetchFailureTests : IDisposable
{
    private readonly OnlineFixture o = new();
    private readonly LoopbackHttpServer silent = new();

    /// <summary>
    /// All three paths must be mapped here, since the time-out test sends each page to this server.
    /// </summary>
    public FetchFailureTests() => silent.Map(LatestNews.FEED_PATH, LoopbackHttpAnswer.Silent())
        .Map(Roadmap.ROADMAP_PATH, LoopbackHttpAnswer.Silent())
        .Map(UpdateManager.ORV1_PATH, LoopbackHttpAnswer.Silent());

    public void Dispose()
    {
        o.Dispose();
        silent.Dispose();
    }

    /// <summary>
    /// A port that was free when asked for has no listener, so connecting to it is refused.
    /// </summary>
    private static string ClosedPort() => "http://127.0.0.1:" + FreePorts.Tcp();

    /// <summary>Each page: its name, how to point it at a server, how to start it, whether it is busy, its failure, the table key of its message.</summary>
    private sealed record Page(string Name, Action<OnlineScene, string> Point, Action<OnlineFixture> Start, Func<OnlineScene, bool> Busy,
        Func<OnlineScene, FetchFailure> Failure, string MessageKey, Func<OnlineScene, bool> Loaded);

    /// <summary>
    /// The update check fills no list, so its sign of success is an empty failure reason; that
    /// means something only once the page is no longer busy.
    /// </summary>
    private static readonly Page[] Pages =
    [
        new("news", (s, a) => s.News.newsServer = a, f => f.Open(nameof(LatestNews)), s => s.News.IsLoading, s => s.News.failure, "newsfailed",
            s => s.News.elements.Count == 5),
        new("roadmap", (s, a) => s.Roadmap.newsServer = a, f => f.Open(nameof(Roadmap)), s => s.Roadmap.IsLoading, s => s.Roadmap.failure, "roadmapfailed",
            s => s.Roadmap.elements.Count > 0),
        new("update", (s, a) => s.Updates.updateServer = a, f => f.Online.Updates.SetVersion(40, DeviceType.ORV1), s => s.Updates.Checking,
            s => s.Updates.failure, "updatefailed", s => s.Updates.failure.Reason.Length == 0),
    ];

    /// <summary>
    /// Cases carry the name alone: the record is private and holds delegates, which could not
    /// appear in a public test signature.
    /// </summary>
    public static TheoryData<string> PageNames => new(Pages.Select(p => p.Name));

    private static Page Named(string name) => Pages.Single(p => p.Name == name);

    [Theory]
    [MemberData(nameof(PageNames))]
    public void A_refused_connection_shows_the_failure_and_its_retry_fetches_again_from_a_server_that_answers(string name)
    {
        var page = Named(name);
        page.Point(o.Online, ClosedPort());
        page.Start(o);
        Assert.True(Pump.Until(o.Host, () => page.Failure(o.Online).Shown));
        var failure = page.Failure(o.Online);
        Assert.False(page.Busy(o.Online));
        Assert.True(failure.retryButton.Visible);
        Assert.Equal((LocaleDropdown.GetString(page.MessageKey), LocaleDropdown.GetString(FetchFailure.RETRY_KEY)),
            (failure.message.Text, failure.retryButton.Label));
        // If the lookup merely handed back the key, the comparison above would still pass; this
        // rules that out.
        Assert.NotEqual(page.MessageKey, failure.message.Text);

        // The address has to change before the press, because the retry fetches from wherever the
        // page points then.
        page.Point(o.Online, o.Server.BaseAddress);
        failure.retryButton.Press();
        Assert.False(failure.Shown);
        Assert.True(Pump.Until(o.Host, () => !page.Busy(o.Online) && page.Loaded(o.Online)));
        Assert.False(failure.Shown);
    }

    [Theory]
    [MemberData(nameof(PageNames))]
    public void A_server_that_never_answers_fails_when_the_time_out_has_passed_on_the_host_clock(string name)
    {
        var page = Named(name);
        o.Online.News.timeout = o.Online.Roadmap.timeout = o.Online.Updates.timeout = TimeSpan.FromSeconds(20);
        page.Point(o.Online, silent.BaseAddress);
        page.Start(o);
        // The clock is stepped once the request has reached the server, so the time-out is spent
        // waiting for an answer: still busy after 19.5 seconds, failed after 20.5.
        Assert.True(Pump.Until(o.Host, () => silent.Requests.Count > 0));
        o.Host.RunFor(19.5);
        Assert.True(page.Busy(o.Online));
        Assert.False(page.Failure(o.Online).Shown);
        o.Host.RunFor(1);
        Assert.False(page.Busy(o.Online));
        Assert.True(page.Failure(o.Online).Shown);
        Assert.Contains("within", page.Failure(o.Online).Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void The_failure_follows_a_change_of_language_while_it_is_shown()
    {
        o.Online.News.newsServer = ClosedPort();
        o.Open(nameof(LatestNews));
        Assert.True(Pump.Until(o.Host, () => o.Online.News.failure.Shown));
        var locale = o.Host.Single<LocaleDropdown>()!;
        // The table is looked up by the language code in its name, so the order of the tables does
        // not matter.
        locale.LocaleSelected(locale._localizedStringTable.ToList().FindIndex(t => t.Name.Contains("(de)", StringComparison.Ordinal)));
        // The German label is spelled out, so a text left in the earlier language cannot pass.
        Assert.Equal(("Erneut versuchen", locale.CurrentTable!.Strings["newsfailed"]),
            (o.Online.News.failure.retryButton.Label, o.Online.News.failure.message.Text));
    }
}
