using Microsoft.Xna.Framework;
using Myra;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Chart;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.Online;

/// <summary>
/// The telemetry page: the simulator's recordings as rows (date, length, size; view, upload, delete), automatic
/// recording, refresh, more and delete all; over it, while a file is plotted, the plot panel with the chart, the
/// plot choice, the four axis bounds, per axis the four hold buttons that zoom and pan, the PNG export and close. The chart
/// is drawn off the game thread by a <see cref="ChartRenderer"/> while the panel is open; an export is drawn and
/// written off it too and reported to the panel when done.
/// </summary>
public sealed class TelemetryView : View
{
    private readonly TelemetryManager manager;
    private readonly Panel root;
    private readonly EntryList<TelemetryRow> rows;
    private readonly Label emptyList;
    private readonly Label drawingHint;
    private readonly IReadOnlyList<string> exportFolders;
    private Task<string>? export;

    /// <param name="exportFolders">Where PNG exports go, best first; null: the pictures folder, then the configuration folder.</param>
    public TelemetryView(TelemetryManager manager, ViewContext context, IReadOnlyList<string>? exportFolders = null) : base(context)
    {
        this.manager = manager;
        this.exportFolders = exportFolders ?? ChartExport.Folders(Environment.GetEnvironmentVariable,
            AppPaths.ConfigDir(null, Environment.GetEnvironmentVariable));
        var fonts = context.Fonts;
        var host = manager.Host;
        var padding = context.Portrait ? 20 : 16;

        // ---- list ----
        var autosave = Bindings.Toggle(manager.onBtn);
        var autosaveCaption = Localize(Parts.Text(fonts, "", Theme.SmallSize, Theme.Muted), "telemetryautosave", "Record rides");
        // Clear of the close button, so the switch can be reached.
        var header = OnlinePageParts.Header(Localize(Parts.Title(fonts, "", Theme.PageTitleSize), "telemetrytitle", "Telemetry"),
            autosaveCaption, autosave);

        var actions = new HorizontalStackPanel { Spacing = Theme.Gap };
        foreach (var b in new[] { manager.refreshButton, manager.loadMoreButton, manager.deleteAllButton })
            actions.Widgets.Add(Bindings.Button(b, new MyraButton { MinWidth = 110, Padding = new Thickness(12, 6) }));

        var list = new VerticalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch };
        emptyList = Localize(Parts.Text(fonts, "", Theme.SmallSize, Theme.Muted), "telemetrynone", "No recordings listed.");
        rows = EntryList.Bound(host, context.Pictures, () => manager.telemetries, Row, widgets =>
        {
            list.Widgets.Clear();
            foreach (var w in widgets) list.Widgets.Add(w);
        });
        var listBody = new VerticalStackPanel { Spacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        listBody.Widgets.Add(actions);
        listBody.Widgets.Add(emptyList);
        listBody.Widgets.Add(list);
        var listPage = Parts.Page(header, Parts.Scroll(listBody), padding);

        // ---- plot panel ----
        Renderer = new ChartRenderer(MyraEnvironment.GraphicsDevice, manager.chart);
        Chart = new ChartImage(Renderer) { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        drawingHint = Localize(Parts.Text(fonts, "", Theme.SmallSize, Theme.Muted), "telemetrydrawing", "Drawing the chart…");
        drawingHint.HorizontalAlignment = HorizontalAlignment.Center;
        var chartArea = Parts.Layer(Theme.Card);
        chartArea.Widgets.Add(drawingHint);
        chartArea.Widgets.Add(Chart);

        // The close button of the page sits over the top right corner: the plot's own buttons keep clear of it.
        var toolbar = new Grid { ColumnSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch, Margin = new Thickness(0, 0, OnlinePageParts.CloserRoom, 0) };
        toolbar.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        toolbar.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        toolbar.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        toolbar.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        var plotChoice = Bindings.Dropdown(manager.plotDropdown, new ComboView { Width = 200, VerticalAlignment = VerticalAlignment.Center });
        var exportButton = Bindings.Button(manager.exportButton, new MyraButton { MinWidth = 90, Padding = new Thickness(12, 6) });
        var closeButton = Bindings.Button(manager.closeViewerButton, new MyraButton { MinWidth = 90, Padding = new Thickness(12, 6) });
        Grid.SetColumn(exportButton, 2);
        Grid.SetColumn(closeButton, 3);
        toolbar.Widgets.Add(plotChoice);
        toolbar.Widgets.Add(exportButton);
        toolbar.Widgets.Add(closeButton);

        var bounds = Bounds(fonts, context.Portrait);
        var holds = HoldButtons(fonts, context.Portrait);

        var viewerGrid = new Grid { RowSpacing = 10, Padding = new Thickness(padding), HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        viewerGrid.RowsProportions.Add(new Proportion(ProportionType.Auto));
        viewerGrid.RowsProportions.Add(new Proportion(ProportionType.Fill));
        viewerGrid.RowsProportions.Add(new Proportion(ProportionType.Auto));
        viewerGrid.RowsProportions.Add(new Proportion(ProportionType.Auto));
        Grid.SetRow(chartArea, 1);
        Grid.SetRow(bounds, 2);
        Grid.SetRow(holds, 3);
        viewerGrid.Widgets.Add(toolbar);
        viewerGrid.Widgets.Add(chartArea);
        viewerGrid.Widgets.Add(bounds);
        viewerGrid.Widgets.Add(holds);
        Viewer = Parts.Layer(new Color(30, 35, 43));
        Viewer.Widgets.Add(viewerGrid);
        Bindings.Active(manager.telemetryViewer, Viewer);
        // The plot panel covers the list: the list steps aside, or its header would lie under the plot's buttons.
        Bindings.ShownWhile(host, () => !manager.telemetryViewer.ActiveSelf, listPage);

        root = Parts.Layer();
        root.Widgets.Add(listPage);
        root.Widgets.Add(Viewer);

        manager.ExportPngRequested += OnExportRequested;
        host.FrameEnded += OnFrame;
        OnFrame();
    }

    public override Widget Root => root;

    internal ChartRenderer Renderer { get; }
    internal ChartImage Chart { get; }
    internal Panel Viewer { get; }

    /// <summary>The eight zoom and pan buttons by their model's name.</summary>
    internal Dictionary<string, MyraButton> Holds { get; } = [];

    internal IReadOnlyList<Widget> RowWidgets => rows.Widgets;

    /// <summary>The export being written, if one is.</summary>
    internal Task<string>? Export => export;

    private Widget Row(TelemetryRow row, BindingSet bindings)
    {
        var fonts = Context.Fonts;
        var grid = new Grid { ColumnSpacing = 10, RowSpacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, 64));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, 82));
        var texts = new Widget[]
        {
            bindings.Label(row.dateText, Parts.Sized(fonts)),
            bindings.Label(row.lengthText, Parts.Sized(fonts, Theme.SmallSize)),
            bindings.Label(row.sizeText, Parts.Sized(fonts, Theme.SmallSize)),
        };
        var buttons = new HorizontalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Right };
        foreach (var b in new[] { row.viewButton, row.uploadButton, row.deleteButton })
            buttons.Widgets.Add(bindings.Button(b, new MyraButton { MinWidth = Context.Portrait ? 96 : 76, Padding = new Thickness(10, 5) }));
        for (var i = 0; i < texts.Length; i++)
        {
            Grid.SetColumn(texts[i], i);
            texts[i].VerticalAlignment = VerticalAlignment.Center;
            grid.Widgets.Add(texts[i]);
        }
        // Side by side in landscape; in portrait the buttons take a line of their own under the texts.
        if (Context.Portrait)
        {
            Grid.SetRow(buttons, 1);
            Grid.SetColumnSpan(buttons, 3);
        }
        else
        {
            grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
            Grid.SetColumn(buttons, 3);
        }
        buttons.VerticalAlignment = VerticalAlignment.Center;
        grid.Widgets.Add(buttons);
        var card = Parts.Layer(Theme.Card, 10);
        card.VerticalAlignment = VerticalAlignment.Top;
        card.Widgets.Add(grid);
        return card;
    }

    private Widget Bounds(UiFonts fonts, bool portrait)
    {
        Widget Axis((string Key, string English) name, InputField min, InputField max)
        {
            var line = new HorizontalStackPanel { Spacing = 8 };
            line.Widgets.Add(Localize(Parts.Text(fonts, "", Theme.SmallSize, Theme.Muted), name.Key, name.English));
            line.Widgets.Add(Bindings.Input(min, new TextBox { Width = 104 }));
            line.Widgets.Add(Parts.Text(fonts, "–", Theme.SmallSize, Theme.Muted));
            line.Widgets.Add(Bindings.Input(max, new TextBox { Width = 104 }));
            return line;
        }
        var x = Axis(("telemetryxaxis", "Time"), manager.minX, manager.maxX);
        var y = Axis(("telemetryyaxis", "Value"), manager.minY, manager.maxY);
        if (portrait)
        {
            var column = new VerticalStackPanel { Spacing = 8 };
            column.Widgets.Add(x);
            column.Widgets.Add(y);
            return column;
        }
        var both = new HorizontalStackPanel { Spacing = 28 };
        both.Widgets.Add(x);
        both.Widgets.Add(y);
        return both;
    }

    /// <summary>
    /// Per axis, under its name: zoom out and in (− +) and pan (arrows along the axis), side by side in landscape,
    /// one axis a line in portrait. The symbols are the same in every language; the axis names come from the tables.
    /// </summary>
    private Widget HoldButtons(UiFonts fonts, bool portrait)
    {
        Widget Axis((string Key, string English) name, params Button[] models)
        {
            var grid = new Grid { ColumnSpacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch };
            grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
            var caption = Localize(Parts.Text(fonts, "", Theme.SmallSize, Theme.Muted), name.Key, name.English);
            caption.VerticalAlignment = VerticalAlignment.Center;
            grid.Widgets.Add(caption);
            foreach (var model in models)
            {
                var button = Bindings.Button(model, new MyraButton { Height = portrait ? 52 : 40, HorizontalAlignment = HorizontalAlignment.Stretch });
                Holds[model.Name] = button;
                grid.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
                Grid.SetColumn(button, grid.ColumnsProportions.Count - 1);
                grid.Widgets.Add(button);
            }
            return grid;
        }
        var time = Axis(("telemetryxaxis", "Time"), manager.zoomXOutButton, manager.zoomXInButton, manager.moveLeftButton, manager.moveRightButton);
        var value = Axis(("telemetryyaxis", "Value"), manager.zoomYOutButton, manager.zoomYInButton, manager.moveDownButton, manager.moveUpButton);
        var both = new Grid { ColumnSpacing = 28, RowSpacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch };
        both.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        if (portrait)
        {
            both.RowsProportions.Add(new Proportion(ProportionType.Auto));
            both.RowsProportions.Add(new Proportion(ProportionType.Auto));
            Grid.SetRow(value, 1);
        }
        else
        {
            both.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
            Grid.SetColumn(value, 1);
        }
        both.Widgets.Add(time);
        both.Widgets.Add(value);
        return both;
    }

    private void OnFrame()
    {
        emptyList.Visible = rows.Entries.Count == 0;
        // Drawn once the chart has its size on screen (a picture of another size would be drawn again at once).
        if (manager.telemetryViewer.ActiveInHierarchy && Chart.ActualBounds.Width > 0) Renderer.Update();
        drawingHint.Visible = Renderer.Texture == null;
        if (export is { IsCompleted: true } done)
        {
            export = null;
            if (done.IsCompletedSuccessfully) manager.ExportFinished(done.Result, null);
            else manager.ExportFinished(null, done.Exception?.GetBaseException().Message ?? Captions.Of("telemetryexportcancelled", "The export was cancelled."));
        }
    }

    private void OnExportRequested(string suggestedName)
    {
        if (export != null)
        {
            Log.Info("A plot is being exported already; " + suggestedName + " is not written");
            return;
        }
        // The plot as it is now; the user may zoom on while the file is written.
        var frame = ChartExport.Frame(manager.chart);
        var folders = exportFolders;
        export = Task.Run(() => ChartExport.Write(frame, folders, suggestedName));
    }

    protected override void Release()
    {
        manager.ExportPngRequested -= OnExportRequested;
        manager.Host.FrameEnded -= OnFrame;
        rows.Dispose();
        Renderer.Dispose();
    }
}
