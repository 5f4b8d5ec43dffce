using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;
using Orvex.Desktop.Views.Online;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>
/// The settings-snapshot page: the folder and "Save snapshot", the page's status, then either the snapshot files
/// of the folder (a click restores one) or, while a comparison has rows, which snapshot is compared with which
/// simulator, one row per difference (the setting, its value in the snapshot and now, a tick box and why a row
/// cannot be sent) and "Select all", "Send selected" and "Cancel". The page's buttons of the comparison show
/// exactly while it has rows, so the view follows them in choosing which of the two it shows.
/// </summary>
public sealed class SettingsSnapshotView : View
{
    public const int ValueWidth = 170;
    public const int TickWidth = 72;

    private readonly Grid root;
    private readonly EntryList<ListEntry> files;
    private readonly EntryList<SnapshotRow> rows;

    public SettingsSnapshotView(SettingsSnapshot snapshot, ViewContext context) : base(context)
    {
        var fonts = context.Fonts;
        var host = snapshot.Host;
        var portrait = context.Portrait;

        var title = Localize(Parts.Text(fonts, "", 24, bold: true), "snapshottitle", "Settings snapshot");
        var header = Parts.Side(Theme.Gap, [title], 0);
        header.Padding = new Thickness(0, 0, LivePlotView.CloserRoom, 0);

        var folder = Parts.Padded(Bindings.Input(snapshot.folderField), 8, 5);
        folder.HorizontalAlignment = HorizontalAlignment.Stretch;
        var save = Bindings.Button(snapshot.saveButton, Parts.Button(150));
        var folderCaption = Localize(Parts.Caption(fonts, "", Theme.FineSize), "snapshotfolder", "Folder");
        // Portrait gives the save button a line of its own under the folder.
        Widget top = portrait
            ? Parts.Rows(8, [Parts.Side(Theme.Gap, [folderCaption, folder], 1), save])
            : Parts.Side(Theme.Gap, [folderCaption, folder, save], 1);
        if (portrait) save.HorizontalAlignment = HorizontalAlignment.Right;
        var status = Bindings.Label(snapshot.status, Parts.Sized(fonts, Theme.FineSize, wrap: true));

        // ---- the files of the folder ----
        var fileList = Parts.Column(6);
        files = EntryList.Bound(host, context.Pictures, () => snapshot.Files, FileRow, widgets => Refill(fileList, widgets));
        var noFiles = Localize(Parts.Caption(fonts, "", Theme.FineSize, wrap: true), "snapshotnofiles", "No snapshots in this folder yet.");
        Bindings.ShownWhile(host, () => files.Widgets.Count == 0, noFiles);
        var filesHeading = Parts.Heading(fonts, "");
        Localize(() => ViewText.Get(host, "snapshotfiles", "Saved snapshots").ToUpperInvariant(), t => filesHeading.Text = t);
        var pick = Localize(Parts.Caption(fonts, "", Theme.FineSize, wrap: true), "snapshotpick", "Pick one to compare it with the simulator.");
        var filesSection = Parts.Rows(8, [filesHeading, pick, Parts.VerticalScroll(Parts.Column(6, noFiles, fileList))], 2);

        // ---- the comparison ----
        var comparison = Bindings.Label(snapshot.comparison, Parts.Sized(fonts, Theme.FineSize, bold: true, wrap: true));
        var rowList = Parts.Column(4);
        rows = EntryList.Bound(host, context.Pictures, () => snapshot.Rows, DifferenceRow, widgets => Refill(rowList, widgets));
        var heads = Row(
            Head(fonts, "snapshotsetting", "Setting"),
            Head(fonts, "snapshotvalue", "Snapshot"),
            Head(fonts, "snapshotnow", "Now"),
            Head(fonts, "snapshotsendhead", "Send"));
        heads.Margin = new Thickness(8, 0);
        var actions = Parts.Line(Theme.Gap,
            Bindings.Button(snapshot.selectAllButton, Parts.Button(120)),
            Bindings.Button(snapshot.sendButton, Parts.Button(150)),
            Bindings.Button(snapshot.cancelButton, Parts.Button(110)));
        var comparisonSection = Parts.Rows(8, [comparison, heads, Parts.VerticalScroll(rowList), actions], 2);

        var body = Parts.Layer();
        body.Widgets.Add(Bindings.ShownWhile(host, () => !snapshot.cancelButton.Visible, Parts.Card(filesSection, 12)));
        body.Widgets.Add(Bindings.ShownWhile(host, () => snapshot.cancelButton.Visible, Parts.Card(comparisonSection, 12)));

        root = Parts.Rows(Theme.Gap, [header, top, status, body], 3);
        root.Padding = new Thickness(portrait ? 20 : 16);
    }

    public override Widget Root => root;

    internal IReadOnlyList<Widget> FileWidgets => files.Widgets;
    internal IReadOnlyList<Widget> RowWidgets => rows.Widgets;

    private static void Refill(VerticalStackPanel panel, IReadOnlyList<Widget> widgets)
    {
        panel.Widgets.Clear();
        foreach (var w in widgets) panel.Widgets.Add(w);
    }

    private Widget FileRow(ListEntry entry, BindingSet bindings)
    {
        var button = bindings.Button(entry.button, new MyraButton { HorizontalAlignment = HorizontalAlignment.Stretch, Padding = new Thickness(12, 8) });
        if (button.Content is Label label) label.HorizontalAlignment = HorizontalAlignment.Left;
        return button;
    }

    private Widget DifferenceRow(SnapshotRow row, BindingSet bindings)
    {
        var fonts = Context.Fonts;
        var name = bindings.Label(row.nameText, Parts.Sized(fonts, 16, wrap: true));
        var note = bindings.Label(row.noteText, Parts.Sized(fonts, 13, wrap: true));
        note.Opacity = 0.75f;
        var saved = bindings.Label(row.snapshotText, Parts.Sized(fonts, Theme.FineSize, bold: true, wrap: true));
        var now = bindings.Label(row.currentText, Parts.Sized(fonts, Theme.FineSize, wrap: true));
        // A wrapping label takes its lines from its own width; the grid measures its cells unbounded.
        saved.Width = now.Width = ValueWidth;
        var grid = Row(Parts.Column(2, name, note), saved, now, bindings.Toggle(row.confirm));
        var card = Parts.Layer(Theme.Background);
        card.Padding = new Thickness(8);
        card.VerticalAlignment = VerticalAlignment.Top;
        card.Widgets.Add(grid);
        return card;
    }

    /// <summary>A setting, its two values and the tick, in the columns the heads use.</summary>
    private static Grid Row(Widget name, Widget saved, Widget now, Widget tick)
    {
        var grid = new Grid { ColumnSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, ValueWidth));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, ValueWidth));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, TickWidth));
        Widget[] cells = [name, saved, now, tick];
        for (var i = 0; i < cells.Length; i++)
        {
            Grid.SetColumn(cells[i], i);
            cells[i].VerticalAlignment = VerticalAlignment.Center;
            grid.Widgets.Add(cells[i]);
        }
        tick.HorizontalAlignment = HorizontalAlignment.Center;
        return grid;
    }

    private Label Head(Text.UiFonts fonts, string key, string english) => Localize(Parts.Caption(fonts, "", 13), key, english);

    protected override void Release()
    {
        files.Dispose();
        rows.Dispose();
    }
}
