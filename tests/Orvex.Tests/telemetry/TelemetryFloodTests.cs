using System.Globalization;

namespace Orvex.Tests.telemetry;

/// <summary>A simulator that sends list pages without end: rows come only from pages asked for, each file once, up to the cap.</summary>
public sealed class TelemetryFloodTests : IDisposable
{
    private static readonly DateTime Start = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly TelemetryFixture t = new(open: false);
    private int unasked;

    public void Dispose() => t.Dispose();

    private TelemetryManager M => t.Manager;

    private static string File(int i) => "telem_" + Start.AddSeconds(i).ToString(TelemetryListEntry.STAMP_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>Nine lines (as many as fit one message) for files <paramref name="first"/> on.</summary>
    private static byte[] Page(int first) =>
        Orvex.Simulator.Answers.TelemetryList(true, string.Concat(Enumerable.Range(first, 9).Select(i => File(i) + ":1:1\n")));

    /// <summary>
    /// Page p holds files 8p to 8p + 8, the last of them again at the start of page p + 1; every answer comes with
    /// twenty pages of further files nobody asked for, and between answers the simulator keeps sending more.
    /// </summary>
    private void EndlessPages() =>
        t.Tcp.On(CommandIds.TELEMETRY_UPLOAD, data =>
            data is [_, 0x00, var page]
                ? Enumerable.Range(0, 20).Select(_ => Page(100000 + 9 * unasked++)).Prepend(Page(8 * page))
                : []);

    private void Unasked(int pages)
    {
        for (var i = 0; i < pages; i++) t.Tcp.Answer(Page(100000 + 9 * unasked++));
        t.F.Beat("disabled"); // keeps the session from timing out meanwhile
        t.Host.RunFrames(1);
    }

    private IEnumerable<string> ManagerLines() =>
        t.Log.Lines.Select(l => l.Text).Where(l => l.StartsWith("TelemetryManager", StringComparison.Ordinal));

    [Fact]
    public void Pages_without_end_give_each_file_once_up_to_the_cap_and_pages_nobody_asked_for_add_nothing()
    {
        EndlessPages();
        t.Open();
        t.Host.RunFrames(1);
        Assert.Equal(Enumerable.Range(0, 9).Select(i => File(i) + ":1"), M.telemetries.Select(r => r.tName));
        Unasked(50);
        Assert.Equal(9, M.telemetries.Count);

        for (var p = 1; p <= byte.MaxValue; p++)
        {
            M.loadMoreButton.Press();
            t.Host.RunFrames(1);
            Unasked(5);
            Assert.Equal(Math.Min(8 * p + 9, TelemetryManager.MAX_ROWS), M.telemetries.Count);
        }
        M.loadMoreButton.Press(); // past the last page number: nothing is asked, so nothing is taken
        Unasked(50);

        // 256 pages of eight new files each would be 2,049 files: the list stops at the cap, in order, each file once.
        Assert.Equal(Enumerable.Range(0, TelemetryManager.MAX_ROWS).Select(i => File(i) + ":1"), M.telemetries.Select(r => r.tName));
        Assert.Equal(TelemetryManager.MAX_ROWS, M.rowTemplate.Parent!.Children.Count(c => c.ActiveSelf));
        var lines = ManagerLines().ToArray();
        Assert.True(lines.Length <= 2, string.Join("\n", lines));
        Assert.Contains(lines, l => l.StartsWith("TelemetryManager: a list page nobody asked for dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_closed_panel_takes_no_rows_and_opening_it_again_starts_over_from_the_first_page()
    {
        EndlessPages();
        t.Open();
        t.Host.RunFrames(1);
        t.Tcp.Hold();
        M.loadMoreButton.Press(); // asked, then closed before the answer is read
        t.Scene.Navigation.ClosePages();
        Assert.False(M.SceneObject.ActiveInHierarchy);
        t.Tcp.Release();
        Unasked(200);
        Assert.Equal(9, M.telemetries.Count);

        t.Open();
        t.Host.RunFrames(1);
        Assert.Equal(Enumerable.Range(0, 9).Select(i => File(i) + ":1"), M.telemetries.Select(r => r.tName));
    }

    [Fact]
    public void A_page_of_unreadable_lines_logs_a_few_and_counts_the_rest_in_one_line()
    {
        t.Open();
        t.Log.Clear();
        t.List(true, string.Concat(Enumerable.Range(0, 40).Select(i => "bad\n\u0000nm" + i + ":1:1\n")));
        var errors = t.Log.Errors;
        Assert.Equal(TelemetryManager.LOGGED_FORMAT_ERRORS + 1, errors.Count);
        Assert.Equal("TelemetryManager format error: the file name \"\\x00nm0\" is shorter than its 6-character prefix", errors[0]);
        Assert.Equal("TelemetryManager format error: " + (40 - TelemetryManager.LOGGED_FORMAT_ERRORS) + " further lines of this page unreadable", errors[^1]);
    }
}
