using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>
/// The commanded-vs-actual page: its title, pause and export, the export's status, the live plot (drawn every
/// frame by a <see cref="LivePlotWidget"/>) and the legend of the six series. An export the page asks for is
/// copied at once and drawn and written on a worker; its outcome goes back to the page on a later frame. One
/// export at a time.
/// </summary>
public sealed class LivePlotView : View
{
    /// <summary>Room left at the top right for the close button the shell puts on every page.</summary>
    public const int CloserRoom = 56;

    private readonly CommandedVsActual plot;
    private readonly Grid root;
    private (string Angle, string Time) titles;
    private Task<string>? export;

    public LivePlotView(CommandedVsActual plot, ViewContext context) : base(context)
    {
        this.plot = plot;
        var fonts = context.Fonts;
        var host = plot.Host;
        var title = Localize(Parts.Text(fonts, "", 24, bold: true), "plottitle", "Commanded vs actual");
        title.Wrap = true;
        var pause = Bindings.Button(plot.pauseButton, Parts.Button());
        var exportButton = Bindings.Button(plot.exportButton, Parts.Button(120));
        // Portrait has no room for a long title beside the buttons: it takes a line of its own above them.
        var header = context.Portrait
            ? Parts.Rows(Theme.Gap, [title, Parts.Side(Theme.Gap, [new Panel(), pause, exportButton], 0)])
            : Parts.Side(Theme.Gap, [title, pause, exportButton], 0);
        header.Padding = new Thickness(0, 0, CloserRoom, 0);
        // A line of its own: an export's outcome may name a long path.
        var status = Bindings.ShownWhile(host, () => plot.status.Text.Length > 0,
            Bindings.Label(plot.status, Parts.Sized(fonts, Theme.FineSize, wrap: true)));
        status.HorizontalAlignment = HorizontalAlignment.Stretch;

        Plot = new LivePlotWidget(plot, fonts, host);
        Localize(() => ViewText.Get(host, "plotwaiting", "Waiting for the simulator's feedback…"), waiting =>
        {
            titles = LivePlotWidget.Titles(host);
            Plot.SetTexts(waiting, titles);
        });
        var card = Parts.Card(Plot, 8);

        root = Parts.Rows(Theme.Gap, [header, status, card, Legend(fonts)], 2);
        root.Padding = new Thickness(context.Portrait ? 20 : 16);

        plot.ExportRequested += OnExportRequested;
        host.FrameEnded += OnFrame;
    }

    public override Widget Root => root;

    internal LivePlotWidget Plot { get; }

    /// <summary>The export being drawn and written, if one is.</summary>
    internal Task<string>? Export => export;

    /// <summary>The six series in three columns (yaw, pitch, roll): actual above, requested below.</summary>
    private Grid Legend(Text.UiFonts fonts)
    {
        var grid = new Grid { ColumnSpacing = 28, RowSpacing = 6, HorizontalAlignment = HorizontalAlignment.Left };
        var styles = CommandedVsActual.Styles;
        for (var i = 0; i < styles.Count; i++)
        {
            var style = styles[i];
            var name = Localize(Parts.Text(fonts, "", Theme.FineSize, Theme.Muted), style.Key, style.Title);
            var entry = Parts.Line(8, new LineSwatch(style.Color.ToXna(), style.Dashed), name);
            var row = style.Dashed ? 1 : 0;
            while (grid.RowsProportions.Count <= row) grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
            var column = i % 3;
            while (grid.ColumnsProportions.Count <= column) grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
            Grid.SetRow(entry, row);
            Grid.SetColumn(entry, column);
            grid.Widgets.Add(entry);
        }
        grid.Margin = new Thickness(LivePlotWidget.LeftMargin, 0, 0, 0);
        return grid;
    }

    private void OnExportRequested(PlotExportRequest request)
    {
        if (export != null)
        {
            Log.Info("The live plot is being exported already; " + request.SuggestedPath + " is not written");
            return;
        }
        // The history as it is now: it moves on every frame while the file is drawn.
        var frame = LivePlotExport.Frame(request.History, titles.Time, titles.Angle);
        export = LivePlotExport.WriteAsync(frame, request.SuggestedPath);
    }

    private void OnFrame()
    {
        if (export is not { IsCompleted: true } done) return;
        export = null;
        if (done.IsCompletedSuccessfully) plot.ExportFinished(done.Result);
        else plot.ExportFailed(done.Exception?.GetBaseException().Message ?? "the export was cancelled");
    }

    protected override void Release()
    {
        plot.ExportRequested -= OnExportRequested;
        plot.Host.FrameEnded -= OnFrame;
    }
}
