using System.Globalization;

namespace Orvex.Tests.faults;

/// <summary>The emulator, connected over loopback TCP, writes telemetry list pages nobody asked for as fast as it can.</summary>
public sealed class ListFloodFaultTests : IDisposable
{
    private readonly FaultScene s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public async Task A_stream_of_unasked_list_pages_adds_no_rows_and_writes_one_line()
    {
        var sim = s.StartSimulator();
        s.Connect(sim);
        s.Scene.Navigation.OpenPage(TelemetryScene.PAGE);
        Assert.True(Pump.Until(s.Host, () => !s.Scene.Loading.IsShown, 10), "no telemetry list");
        var listed = s.Telemetry.telemetries.Select(r => r.tName).ToArray();
        s.Log.Clear();

        const int pages = 2000;
        var start = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var autosave = s.Telemetry.onBtn.IsOn;
        var writing = Task.Run(() =>
        {
            // A hundred pages a write, so that the emulator's own write queue keeps up.
            for (var p = 0; p < pages; p += 100)
            {
                var burst = Enumerable.Range(p, 100).SelectMany(page => Orvex.Simulator.Answers.TelemetryList(autosave, string.Concat(
                    Enumerable.Range(9 * page, 9).Select(i => "flood_" + start.AddSeconds(i).ToString(TelemetryListEntry.STAMP_FORMAT, CultureInfo.InvariantCulture) + ":1:1\n"))));
                if (!sim.SendMalformed(burst.ToArray())) return p;
            }
            // Last, an empty page with the autosave state turned: once the switch shows it, every page before was read.
            return sim.SendMalformed(Orvex.Simulator.Answers.TelemetryList(!autosave, "")) ? pages : -1;
        });
        Assert.True(Pump.Until(s.Host, () => writing.IsCompleted && s.Telemetry.onBtn.IsOn != autosave, 20), "the flood was not read");
        Assert.Equal(pages, await writing);

        Assert.Equal(listed, s.Telemetry.telemetries.Select(r => r.tName));
        var lines = s.Log.Lines.Select(l => l.Text).Where(l => l.StartsWith("TelemetryManager", StringComparison.Ordinal)).ToArray();
        Assert.Single(lines);
        Assert.StartsWith("TelemetryManager: a list page nobody asked for dropped", lines[0]);
        Assert.Equal(ConfigState.Connected, s.Session.State);
        s.AssertNothingEscaped();
    }
}
