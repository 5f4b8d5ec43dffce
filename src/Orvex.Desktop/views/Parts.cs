using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views;

/// <summary>
/// The widget shapes every view is made of: texts, captions, headings, cards, rows and columns, lists, tiles and
/// buttons, drawn in the <see cref="Theme"/>.
/// </summary>
public static class Parts
{
    /// <summary>A fixed text of the layout (a caption), in the shipped font.</summary>
    public static Label Text(UiFonts fonts, string text, int size = UiFonts.DefaultSize, Color? color = null, bool bold = false, bool wrap = false) => new()
    {
        Font = bold ? fonts.Bold(size) : fonts.Regular(size),
        Text = LabelMarkup.ToMyra(text, size),
        TextColor = color ?? Color.White,
        Wrap = wrap,
        VerticalAlignment = VerticalAlignment.Center,
    };

    /// <summary>A label for a bound text model, at a size.</summary>
    public static Label Sized(UiFonts fonts, int size = UiFonts.DefaultSize, bool bold = false, bool wrap = false) => new()
    {
        Font = bold ? fonts.Bold(size) : fonts.Regular(size),
        Wrap = wrap,
        VerticalAlignment = VerticalAlignment.Center,
    };

    /// <summary>A figure that changes often (the live feedback), drawn without laying it out as rich text each time.</summary>
    public static Label Figure(UiFonts fonts, int size = UiFonts.DefaultSize, bool bold = false) => new FigureLabel
    {
        Font = bold ? fonts.Bold(size) : fonts.Regular(size),
        VerticalAlignment = VerticalAlignment.Center,
    };

    /// <summary>A caption above or beside a control, smaller and greyer than the values.</summary>
    public static Label Caption(UiFonts fonts, string text, int size = Theme.SmallSize, bool wrap = false) =>
        Text(fonts, text, size, Theme.Muted, wrap: wrap);

    /// <summary>The title of a page or a screen.</summary>
    public static Label Title(UiFonts fonts, string text, int size = Theme.TitleSize) => Text(fonts, text, size, bold: true);

    /// <summary>The heading of a card: small capitals in the accent colour.</summary>
    public static Label Heading(UiFonts fonts, string text, int size = Theme.HeadingSize) => Text(fonts, text.ToUpperInvariant(), size, Theme.Accent, bold: true);

    /// <summary>A panel with the card background holding <paramref name="content"/>; it fills its cell's height unless told not to.</summary>
    public static Panel Card(Widget content, int padding = 16, Color? color = null, bool fillHeight = true)
    {
        var card = new Panel
        {
            Background = new SolidBrush(color ?? Theme.Card),
            Padding = new Thickness(padding),
            HorizontalAlignment = HorizontalAlignment.Stretch,
        };
        if (fillHeight) card.VerticalAlignment = VerticalAlignment.Stretch;
        card.Widgets.Add(content);
        return card;
    }

    /// <summary>A card with <paramref name="heading"/> (when given) above <paramref name="content"/>.</summary>
    public static Panel Card(UiFonts fonts, string? heading, Widget content, int padding = 14, int headingSize = Theme.FineSize)
    {
        var column = Column(10);
        if (heading != null) column.Widgets.Add(Heading(fonts, heading, headingSize));
        column.Widgets.Add(content);
        return Card(column, padding);
    }

    public static VerticalStackPanel Column(int spacing = Theme.Gap, params Widget[] widgets)
    {
        var column = new VerticalStackPanel { Spacing = spacing, HorizontalAlignment = HorizontalAlignment.Stretch };
        foreach (var w in widgets) column.Widgets.Add(w);
        return column;
    }

    public static HorizontalStackPanel Line(int spacing = Theme.Gap, params Widget[] widgets)
    {
        var line = new HorizontalStackPanel { Spacing = spacing };
        foreach (var w in widgets)
        {
            w.VerticalAlignment = VerticalAlignment.Center;
            line.Widgets.Add(w);
        }
        return line;
    }

    /// <summary>Rows of a caption column of <paramref name="captionWidth"/> and a control column filling the rest.</summary>
    public static Grid Form(int captionWidth, params (Widget Caption, Widget Control)[] rows)
    {
        var grid = new Grid { ColumnSpacing = Theme.Gap, RowSpacing = 10, HorizontalAlignment = HorizontalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, captionWidth));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        for (var i = 0; i < rows.Length; i++)
        {
            grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
            var (caption, control) = rows[i];
            Grid.SetRow(caption, i);
            Grid.SetRow(control, i);
            Grid.SetColumn(control, 1);
            caption.VerticalAlignment = VerticalAlignment.Center;
            control.VerticalAlignment = VerticalAlignment.Center;
            grid.Widgets.Add(caption);
            grid.Widgets.Add(control);
        }
        return grid;
    }

    /// <summary>A grid of rows whose columns are shared out as <paramref name="columns"/> says; fill it with <see cref="Put"/>.</summary>
    public static Grid Table(int rowSpacing, params Proportion[] columns)
    {
        var grid = new Grid { ColumnSpacing = Theme.Gap, RowSpacing = rowSpacing, HorizontalAlignment = HorizontalAlignment.Stretch };
        foreach (var c in columns) grid.ColumnsProportions.Add(c);
        return grid;
    }

    /// <summary>Puts <paramref name="widget"/> into a cell of <paramref name="grid"/>, adding auto rows up to it.</summary>
    public static void Put(Grid grid, Widget widget, int row, int column, int span = 1)
    {
        while (grid.RowsProportions.Count <= row) grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
        Grid.SetRow(widget, row);
        Grid.SetColumn(widget, column);
        if (span > 1) Grid.SetColumnSpan(widget, span);
        grid.Widgets.Add(widget);
    }

    public static Proportion Pixels(float width) => new(ProportionType.Pixels, width);

    public static Proportion Auto => new(ProportionType.Auto);

    /// <summary>All the room left over.</summary>
    public static Proportion Rest => new(ProportionType.Fill);

    public static Proportion Part(float share) => new(ProportionType.Part, share);

    /// <summary>A grid of one auto row per widget, stacked; the rows listed as filling share the height left over.</summary>
    public static Grid Rows(int spacing, IReadOnlyList<Widget> rows, params int[] filling)
    {
        var grid = new Grid { RowSpacing = spacing, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        for (var i = 0; i < rows.Count; i++)
        {
            grid.RowsProportions.Add(new Proportion(filling.Contains(i) ? ProportionType.Fill : ProportionType.Auto));
            Grid.SetRow(rows[i], i);
            grid.Widgets.Add(rows[i]);
        }
        return grid;
    }

    /// <summary>Widgets side by side in auto columns; the ones listed as filling share the width left over.</summary>
    public static Grid Side(int spacing, IReadOnlyList<Widget> cells, params int[] filling)
    {
        var grid = new Grid { ColumnSpacing = spacing, HorizontalAlignment = HorizontalAlignment.Stretch };
        grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
        for (var i = 0; i < cells.Count; i++)
        {
            // Parts, not Fill: Myra gives all the room to the first of several Fill columns.
            grid.ColumnsProportions.Add(filling.Contains(i) ? new Proportion(ProportionType.Part, 1) : new Proportion(ProportionType.Auto));
            Grid.SetColumn(cells[i], i);
            cells[i].VerticalAlignment = VerticalAlignment.Center;
            grid.Widgets.Add(cells[i]);
        }
        return grid;
    }

    /// <summary>Two columns of the given shares (landscape screens: the list beside its controls).</summary>
    public static Grid Split(Widget left, Widget right, float leftShare)
    {
        var grid = new Grid
        {
            ColumnSpacing = Theme.ScreenPadding,
            Padding = new Thickness(Theme.ScreenPadding),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Part, leftShare));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1 - leftShare));
        grid.RowsProportions.Add(new Proportion(ProportionType.Fill));
        Grid.SetColumn(right, 1);
        grid.Widgets.Add(left);
        grid.Widgets.Add(right);
        return grid;
    }

    /// <summary>A one-column screen (portrait), padded like <see cref="Split"/>.</summary>
    public static Grid Screen(IReadOnlyList<Widget> rows, params int[] filling)
    {
        var grid = Rows(Theme.Gap, rows, filling);
        grid.Padding = new Thickness(Theme.ScreenPadding);
        return grid;
    }

    /// <summary>A page: a title row, then <paramref name="body"/> filling the rest.</summary>
    public static Grid Page(Widget header, Widget body, int padding, int spacing = Theme.Gap)
    {
        var grid = new Grid
        {
            RowSpacing = spacing,
            Padding = new Thickness(padding),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        };
        grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
        grid.RowsProportions.Add(new Proportion(ProportionType.Fill));
        Grid.SetRow(body, 1);
        grid.Widgets.Add(header);
        grid.Widgets.Add(body);
        return grid;
    }

    /// <summary>A grid of <paramref name="columns"/> equal columns for tiles; fill it with <see cref="Flow"/>.</summary>
    public static Grid Tiles(int columns, int spacing = Theme.Gap)
    {
        var grid = new Grid { ColumnSpacing = spacing, RowSpacing = spacing, HorizontalAlignment = HorizontalAlignment.Stretch };
        for (var i = 0; i < columns; i++) grid.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        return grid;
    }

    /// <summary>Places <paramref name="widgets"/> into <paramref name="grid"/> row by row, one row proportion per row.</summary>
    public static void Flow(Grid grid, IReadOnlyList<Widget> widgets)
    {
        var columns = Math.Max(1, grid.ColumnsProportions.Count);
        grid.Widgets.Clear();
        grid.RowsProportions.Clear();
        for (var i = 0; i < widgets.Count; i++)
        {
            if (i % columns == 0) grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
            Grid.SetColumn(widgets[i], i % columns);
            Grid.SetRow(widgets[i], i / columns);
            grid.Widgets.Add(widgets[i]);
        }
    }

    /// <summary>Width of one column of <paramref name="grid"/> as last laid out; 0 before the first layout.</summary>
    public static int ColumnWidth(Grid grid)
    {
        var columns = Math.Max(1, grid.ColumnsProportions.Count);
        return Math.Max(0, (grid.ActualBounds.Width - grid.ColumnSpacing * (columns - 1)) / columns);
    }

    /// <summary>
    /// Sizes <paramref name="picture"/> to its texture's shape within <paramref name="maxWidth"/> ×
    /// <paramref name="maxHeight"/>, scaled up to fill the width when <paramref name="grow"/>, else never beyond the
    /// texture's own size. Nothing happens before the texture or the width is known.
    /// </summary>
    public static void Fit(PictureWidget picture, int maxWidth, int maxHeight, bool grow)
    {
        if (picture.Texture is not { Width: > 0, Height: > 0 } texture || maxWidth <= 0 || maxHeight <= 0) return;
        var s = Math.Min((float)maxWidth / texture.Width, (float)maxHeight / texture.Height);
        if (!grow) s = Math.Min(1, s);
        var w = Math.Max(1, (int)MathF.Floor(texture.Width * s));
        var h = Math.Max(1, (int)MathF.Floor(texture.Height * s));
        if (picture.Width != w) picture.Width = w;
        if (picture.Height != h) picture.Height = h;
    }

    /// <summary>A button padded for a finger or a pointer.</summary>
    public static T Padded<T>(T widget, int horizontal = 14, int vertical = 8) where T : Widget
    {
        widget.Padding = new Thickness(horizontal, vertical);
        return widget;
    }

    /// <summary>A button with room for a pointer and a finger, as wide as its text needs but at least <paramref name="minWidth"/>.</summary>
    public static MyraButton Button(int minWidth = 96) => new()
    {
        MinWidth = minWidth,
        Padding = new Thickness(14, 7),
        VerticalAlignment = VerticalAlignment.Center,
    };

    /// <summary>A button of the primary colour, for the one action a screen is about.</summary>
    public static MyraButton Primary() => Padded(new MyraButton
    {
        Background = new SolidBrush(Theme.Primary),
        OverBackground = new SolidBrush(Color.Lerp(Theme.Primary, Color.White, 0.2f)),
        PressedBackground = new SolidBrush(Color.Lerp(Theme.Primary, Color.Black, 0.25f)),
        HorizontalAlignment = HorizontalAlignment.Stretch,
    }, 16);

    /// <summary>A flat button face of <paramref name="color"/>, for tiles and menu entries (a bound button keeps it while its model is untinted).</summary>
    public static MyraButton Flat(Color color, Color over) => new()
    {
        Background = new SolidBrush(color),
        OverBackground = new SolidBrush(over),
        PressedBackground = new SolidBrush(Color.Lerp(color, Color.Black, 0.25f)),
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Stretch,
    };

    /// <summary>A button over a whole tile: invisible until pointed at, then a faint highlight.</summary>
    public static MyraButton Overlay() => Flat(Color.Transparent, Color.White * 0.08f);

    /// <summary>A text field as wide as its place, with room around the text.</summary>
    public static TextBox Field() => new()
    {
        HorizontalAlignment = HorizontalAlignment.Stretch,
        Padding = new Thickness(8, 6),
    };

    /// <summary>Stretches a widget over its cell.</summary>
    public static T Fill<T>(T widget) where T : Widget
    {
        widget.HorizontalAlignment = HorizontalAlignment.Stretch;
        widget.VerticalAlignment = VerticalAlignment.Stretch;
        return widget;
    }

    /// <summary>A panel that fills its parent, for layering.</summary>
    public static Panel Layer(Color? background = null, int padding = 0) => new()
    {
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Stretch,
        Background = background is { } c ? new SolidBrush(c) : null,
        Padding = new Thickness(padding),
    };

    /// <summary>A dialog: <paramref name="content"/> on a card in the middle of a dimmed window.</summary>
    public static Panel Dialog(Widget content, bool portrait)
    {
        var card = Card(content, 28);
        card.Background = new SolidBrush(Theme.Dialog);
        card.Width = portrait ? 600 : 580;
        card.HorizontalAlignment = HorizontalAlignment.Center;
        card.VerticalAlignment = VerticalAlignment.Center;
        var layer = Layer(Theme.Backdrop);
        layer.Widgets.Add(card);
        return layer;
    }

    /// <summary>A viewer that scrolls <paramref name="content"/> up and down, laid out at the viewer's width.</summary>
    public static ScrollViewer VerticalScroll(Widget content) => new() { Content = new FitWidth(content), ShowHorizontalScrollBar = false };

    /// <summary>A scrolling area around a list, so a long one never pushes the rest of the page away.</summary>
    public static ScrollViewer Scroll(Widget content) => new()
    {
        Content = content,
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Stretch,
        ShowHorizontalScrollBar = false,
    };
}
