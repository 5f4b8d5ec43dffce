using System.Globalization;
using System.Text;

namespace Orvex.Tests.telemetry;

/// <summary>Viewing a file: the simulator's file server is a loopback HTTP server standing in for port 8000.</summary>
public sealed class TelemetryViewTests : IDisposable
{
    private const string File = "telem_20240131_235959:125";

    private readonly TelemetryFixture t = new();
    private readonly LoopbackHttpServer files = new();

    public TelemetryViewTests()
    {
        t.List(true, "telem_20240131_235959:125:1.5");
        M.httpPort = files.Port;
        files.Map("/temps.csv", Csv("time;m1;m2;m3;board", "0;30;31;32;40", "60;35;36;37;41"));
        files.Map("/telemetry.csv", SampleTelemetry.TelemetryCsv(1000));
        t.Tcp.Clear();
    }

    public void Dispose()
    {
        t.Dispose();
        files.Dispose();
    }

    private TelemetryManager M => t.Manager;
    private ErrorScreen Errors => t.Scene.ErrorScreen;

    private static string[] Texts(params string[] keys) => keys.Select(LocaleDropdown.GetString).ToArray();

    [Fact]
    public void A_change_of_language_names_the_lines_axes_and_buttons_of_the_open_plot_again()
    {
        ViewAndWait();
        M.plotDropdown.Value = 1;
        Assert.True(Pump.Until(t.Host, () => !M.Busy));
        var version = M.chart.AxesVersion;
        var locale = t.Host.Single<LocaleDropdown>()!;
        locale.LocaleSelected(locale._localizedStringTable.ToList().FindIndex(table => table.Name.Contains("(de)", StringComparison.Ordinal)));

        Assert.Equal(["Nickwinkel des Simulators", "Nickwinkel des Spiels"], M.chart.Series.Select(s => s.Title));
        Assert.Equal(("Zeit (s)", "Winkel (°)"), (M.chart.XTitle, M.chart.YTitle));
        Assert.True(M.chart.AxesVersion > version);
        Assert.Equal(["Temperaturen", "Nickwinkel", "Rollwinkel"], M.plotDropdown.Options);
        Assert.Equal(1, M.plotDropdown.Value);
        Assert.Equal(("Schließen", "Ansehen"), (M.closeViewerButton.Label, M.telemetries[0].viewButton.Label));
        var row = M.telemetries[0];
        Assert.Equal(row.date.ToLocalTime().ToString("dd.MM.yyyy HH:mm", CultureInfo.InvariantCulture), row.dateText.Text);
    }

    private static string Csv(string header, params string[] rows) => header + "\n" + string.Join("\n", rows) + "\n";

    /// <summary>Taps View on the row, lets the simulator's preparation time pass, then waits for the downloads.</summary>
    private void ViewAndWait()
    {
        M.telemetries[0].viewButton.Press();
        t.Host.RunFor(M.prepareSeconds);
        Assert.True(Pump.Until(t.Host, () => !M.Busy));
    }

    [Fact]
    public void Viewing_sends_the_command_waits_five_seconds_then_plots_the_temperatures()
    {
        M.telemetries[0].viewButton.Press();
        Assert.Equal(["D8 06 " + Hex.Of(Encoding.ASCII.GetBytes(File))], t.Tcp.SentHex);
        Assert.True(t.Scene.Loading.IsShown);
        Assert.Contains("viewing " + File, t.Log.Infos);

        t.Host.RunFor(4.9);
        Assert.Empty(files.Requests);
        t.Host.RunFor(0.1);
        Assert.True(Pump.Until(t.Host, () => !M.Busy));

        Assert.Equal(["/temps.csv", "/telemetry.csv"], files.Requests);
        Assert.True(M.telemetryViewer.ActiveSelf);
        Assert.False(t.Scene.Loading.IsShown);
        Assert.Equal(Texts("telemetryyawmotor", "telemetrypitchmotor", "telemetryrollmotor", "telemetryboard"), M.chart.Series.Select(s => s.Title));
        Assert.Equal((LocaleDropdown.GetString("telemetrytimeaxis"), LocaleDropdown.GetString("telemetrytempaxis")), (M.chart.XTitle, M.chart.YTitle));
        Assert.Equal(M.lineColors.Take(4), M.chart.Series.Select(s => s.Color));
        Assert.All(M.chart.Series, s => Assert.True(s.Smooth && s.LineWidth == 8 && s.Count == 2));
        Assert.Equal((60.0, 0.0, 41.0), (M.chart.XMax, M.chart.YMin, M.chart.YMax));
        Assert.Equal(("0", "60", "0", "41"), (M.minX.Text, M.maxX.Text, M.minY.Text, M.maxY.Text));
        Assert.Equal(SampleTelemetry.TelemetryCsv(1000), M.gameData);
        Assert.Contains("Downloading temps", t.Log.Infos);
        Assert.Contains("Downloading gamedata", t.Log.Infos);
    }

    [Fact]
    public void The_views_of_the_dropdown_plot_pitch_and_roll_from_every_hundredth_row()
    {
        ViewAndWait();
        M.plotDropdown.Value = 1;
        Assert.True(Pump.Until(t.Host, () => !M.Busy));
        Assert.Equal(["Simulator pitch", "Game pitch"], M.chart.Series.Select(s => s.Title));
        Assert.Equal(("Time (s)", "Angle (°)"), (M.chart.XTitle, M.chart.YTitle));
        Assert.Equal([M.lineColors[1], M.lineColors[4]], M.chart.Series.Select(s => s.Color));
        Assert.All(M.chart.Series, s => Assert.Equal(10, s.Count));
        Assert.Equal(9.0, M.chart.XMax);

        M.plotDropdown.Value = 2;
        Assert.True(Pump.Until(t.Host, () => !M.Busy));
        Assert.Equal(["Simulator roll", "Game roll"], M.chart.Series.Select(s => s.Title));
        Assert.Equal("telemetry_telem_20240131_235959_roll.png", M.SuggestedExportName());
    }

    [Fact]
    public void A_failed_telemetry_download_shows_its_error_and_no_plot()
    {
        files.Map("/telemetry.csv", LoopbackHttpAnswer.NotFound());
        ViewAndWait();
        Assert.False(M.telemetryViewer.ActiveSelf);
        Assert.False(t.Scene.Loading.IsShown);
        Assert.True(Errors.IsShown);
        Assert.Equal((LocaleDropdown.GetString("error"), "HTTP 404 Not Found"), (Errors.title.Text, Errors.message.Text));
        Assert.Empty(M.chart.Series);
    }

    [Fact]
    public void A_failed_temperature_download_is_logged_and_the_plot_still_opens()
    {
        files.Map("/temps.csv", LoopbackHttpAnswer.NotFound());
        ViewAndWait();
        Assert.Contains(t.Log.Errors, e => e.StartsWith("Downloading temps failed: HTTP 404", StringComparison.Ordinal));
        Assert.True(M.telemetryViewer.ActiveSelf);
        Assert.False(Errors.IsShown);
    }

    [Fact]
    public void Without_a_file_server_the_connection_failure_is_shown()
    {
        files.Dispose();
        ViewAndWait();
        Assert.True(Errors.IsShown);
        Assert.NotEqual("", Errors.message.Text);
        Assert.Equal("", M.temps);
        Assert.False(t.Scene.Loading.IsShown);
    }

    [Fact]
    public void Too_many_rows_leave_the_chart_empty_with_the_error()
    {
        files.Map("/temps.csv", SampleTelemetry.TemperatureCsv(60000));
        ViewAndWait();
        Assert.Empty(M.chart.Series);
        Assert.Equal(LocaleDropdown.GetString("toomanyrows"), Errors.message.Text);
        Assert.False(t.Scene.Loading.IsShown);
    }

    [Fact]
    public void An_aborted_plot_keeps_its_first_points_leaves_the_axes_and_says_so()
    {
        files.Map("/temps.csv", Csv("time;m1;m2;m3;board", "0;30;31;32;40", "1;35;36"));
        ViewAndWait();
        Assert.Equal([2, 2, 1, 1], M.chart.Series.Select(s => s.Count));
        Assert.Equal((10.0, 0.0, 10.0), (M.chart.XMax, M.chart.YMin, M.chart.YMax));
        Assert.Equal(LocaleDropdown.GetString("plotfailed"), Errors.message.Text);
        Assert.False(t.Scene.Loading.IsShown);
        Assert.Contains(t.Log.Errors, e => e.Contains("has no column 3", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_the_panel_during_the_preparation_time_or_a_download_hides_the_overlay()
    {
        M.telemetries[0].viewButton.Press();
        t.Host.RunFor(2);
        M.SceneObject.SetActive(false);
        Assert.False(t.Scene.Loading.IsShown);

        t.Open();
        t.List(false, "telem_20240131_235959:125:1.5");
        files.Map("/temps.csv", LoopbackHttpAnswer.Silent());
        M.telemetries[0].viewButton.Press();
        t.Host.RunFor(M.prepareSeconds + 0.5);
        Assert.True(t.Scene.Loading.IsShown);
        M.SceneObject.SetActive(false);
        Assert.False(t.Scene.Loading.IsShown);
        t.Host.RunFor(1);
        Assert.False(M.telemetryViewer.ActiveSelf);
    }

    [Fact]
    public void Closing_the_plot_drops_its_data()
    {
        ViewAndWait();
        M.closeViewerButton.Press();
        Assert.False(M.telemetryViewer.ActiveSelf);
        Assert.Empty(M.chart.Series);
        Assert.Equal(("", ""), (M.temps, M.gameData));
    }

    [Fact]
    public void Export_asks_the_view_for_a_picture_of_the_plot_on_screen()
    {
        var asked = new List<string>();
        M.ExportPngRequested += asked.Add;
        M.exportButton.Press();
        Assert.Empty(asked);

        ViewAndWait();
        M.exportButton.Press();
        Assert.Equal(["telemetry_telem_20240131_235959_temps.png"], asked);

        M.ExportFinished("/tmp/x.png", null);
        Assert.Equal(MessageType.Info, Errors.ShownType);
        M.ExportFinished(null, "disk full");
        Assert.Equal((MessageType.Error, "disk full"), (Errors.ShownType, Errors.message.Text));
    }
}
