using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// The control-mode panel. The list page has one row per mode (the name makes it active, then delete and edit;
/// the active row is coloured and has no delete), the active mode's name and the input that creates a new mode.
/// The editor page has the name and the nine gains and offset, with set, undo, save, online profile and back.
/// Rows follow the panel's row objects, which it makes and destroys as lists arrive.
/// </summary>
public sealed class ControlSettingsView : PanelView
{
    public const int RowHeight = 46;
    public const int GainWidth = 110;

    private readonly ControlSettingsManager manager;
    private readonly VerticalStackPanel rows = new() { Spacing = 6 };
    private readonly List<ModeButtonComponents> shown = [];
    private BindingSet rowBindings;

    public ControlSettingsView(ControlSettingsManager manager, ViewContext context) : base(manager, context)
    {
        this.manager = manager;
        rowBindings = new BindingSet(context.Pictures);

        var active = Bindings.Label(manager.currentGameModeName);
        active.Font = Context.Fonts.Bold();
        var create = Across(Field(manager.CreateNewInput, 260), Pressable(manager.createNewButton));
        var empty = Note("modeempty");
        var list = Down(Spacing * 2,
            Across(Caption("modeactive"), active),
            rows,
            empty,
            Heading("modenew"),
            create,
            Note("modenewnote"));

        var editor = Down(Spacing * 2,
            Form(120, Row("modename", Field(manager.nameInputField, 260))),
            Note("modegainsnote"),
            Gains(),
            Form(120, Row("modeoffset", Explained(Field(manager.dOffset, GainWidth), "modeoffsetnote"))),
            Note("modeeditnote"),
            Across(Pressable(manager.setButton), Pressable(manager.undoButton), Pressable(manager.saveButton)),
            Across(Pressable(manager.onlineButton, 160), Pressable(manager.backButton)));

        var pages = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch };
        pages.Widgets.Add(Bindings.Active(manager.page1, list));
        pages.Widgets.Add(Bindings.Active(manager.page2, editor));
        SetContent(pages, maxWidth: 900);

        EveryFrame(() =>
        {
            SyncRows();
            empty.Visible = shown.Count == 0;
        });
    }

    /// <summary>The widget of each row in list order: the name (makes the mode active), edit, delete.</summary>
    public IReadOnlyList<Widget> RowWidgets => rows.Widgets.ToArray();

    private Grid Gains()
    {
        var grid = new Grid { ColumnSpacing = Spacing * 2, RowSpacing = Spacing };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, 120));
        for (var c = 0; c < 3; c++) grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, GainWidth));
        string[] axes = ["axisyaw", "axispitch", "axisroll"];
        string[] terms = ["modegainp", "modegaini", "modegaind"];
        for (var c = 0; c < 3; c++) Place(grid, Caption(terms[c]), 0, c + 1);
        var inputs = manager.ParameterInputs;
        for (var r = 0; r < 3; r++)
        {
            Place(grid, Caption(axes[r]), r + 1, 0);
            for (var c = 0; c < 3; c++) Place(grid, Input(inputs[r * 3 + c], GainWidth), r + 1, c + 1);
        }
        return grid;
    }

    private static void Place(Grid grid, Widget widget, int row, int column)
    {
        while (grid.RowsProportions.Count <= row) grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
        Grid.SetRow(widget, row);
        Grid.SetColumn(widget, column);
        grid.Widgets.Add(widget);
    }

    private void SyncRows()
    {
        var current = manager.Rows;
        if (current.SequenceEqual(shown)) return;
        rowBindings.Dispose();
        rowBindings = new BindingSet(Context.Pictures);
        rows.Widgets.Clear();
        shown.Clear();
        foreach (var row in current)
        {
            rows.Widgets.Add(RowWidget(row));
            shown.Add(row);
        }
    }

    private Widget RowWidget(ModeButtonComponents row)
    {
        var panel = new Panel { Height = RowHeight, HorizontalAlignment = HorizontalAlignment.Stretch };
        var background = rowBindings.Image(row.img);
        background.HorizontalAlignment = HorizontalAlignment.Stretch;
        background.VerticalAlignment = VerticalAlignment.Stretch;
        panel.Widgets.Add(background);

        // The name is the row itself: a flat button over the row's colour. Myra blends premultiplied colours: a
        // tint must be scaled as a whole (White * a), or a faint white becomes solid white over the white name.
        var main = rowBindings.Button(row.main, new MyraButton
        {
            Background = null,
            OverBackground = new SolidBrush(Color.White * 0.11f),
            PressedBackground = new SolidBrush(Color.Black * 0.16f),
            FocusedBackground = null,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
            Padding = new Thickness(Spacing * 2, 0),
        });
        if (main.Content is Label name)
        {
            name.HorizontalAlignment = HorizontalAlignment.Left;
            name.Font = Context.Fonts.Bold();
        }
        var edit = rowBindings.Button(row.edit);
        var delete = rowBindings.Button(row.delete);
        foreach (var b in new[] { edit, delete })
        {
            b.Padding = new Thickness(14, 6);
            b.VerticalAlignment = VerticalAlignment.Center;
        }
        var grid = new Grid { ColumnSpacing = Spacing, Padding = new Thickness(0, 0, Spacing, 0) };
        // Edit at the right end of every row, delete (as wide as its caption, none in the active row) before it:
        // the edit buttons line up whatever the language.
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        Grid.SetColumn(delete, 1);
        Grid.SetColumn(edit, 2);
        grid.Widgets.Add(main);
        grid.Widgets.Add(edit);
        grid.Widgets.Add(delete);
        panel.Widgets.Add(grid);
        return panel;
    }

    protected override void Release()
    {
        base.Release();
        rowBindings.Dispose();
    }
}
