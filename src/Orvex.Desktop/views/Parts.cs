using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views;

/// <summary>The few widget shapes the views are made of: texts, headings, cards and rows of a caption and a control.</summary>
public static class Parts
{
    public const int Gap = 12;
    public const int SmallSize = 14;
    public const int HeadingSize = 15;
    public const int TitleSize = 26;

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
    public static Label Sized(UiFonts fonts, int size, bool bold = false, bool wrap = false) => new()
    {
        Font = bold ? fonts.Bold(size) : fonts.Regular(size),
        Wrap = wrap,
        VerticalAlignment = VerticalAlignment.Center,
    };

    /// <summary>The heading of a card: small capitals in the accent colour.</summary>
    public static Label Heading(UiFonts fonts, string text) => Text(fonts, text.ToUpperInvariant(), HeadingSize, Colors.Accent, bold: true);

    /// <summary>A panel with the card background holding <paramref name="content"/>.</summary>
    public static Panel Card(Widget content, int padding = 16)
    {
        var card = new Panel
        {
            Background = new SolidBrush(Colors.Card),
            Padding = new Thickness(padding),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        };
        card.Widgets.Add(content);
        return card;
    }

    public static VerticalStackPanel Column(int spacing = Gap, params Widget[] widgets)
    {
        var column = new VerticalStackPanel { Spacing = spacing, HorizontalAlignment = HorizontalAlignment.Stretch };
        foreach (var w in widgets) column.Widgets.Add(w);
        return column;
    }

    public static HorizontalStackPanel Line(int spacing = Gap, params Widget[] widgets)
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
        var grid = new Grid { ColumnSpacing = Gap, RowSpacing = 10, HorizontalAlignment = HorizontalAlignment.Stretch };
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

    /// <summary>A button padded for a finger or a pointer.</summary>
    public static T Padded<T>(T widget, int horizontal = 14, int vertical = 8) where T : Widget
    {
        widget.Padding = new Thickness(horizontal, vertical);
        return widget;
    }

    /// <summary>Stretches a widget over its cell.</summary>
    public static T Fill<T>(T widget) where T : Widget
    {
        widget.HorizontalAlignment = HorizontalAlignment.Stretch;
        widget.VerticalAlignment = VerticalAlignment.Stretch;
        return widget;
    }

    /// <summary>A panel that fills its parent, for layering.</summary>
    public static Panel Layer(Color? background = null) => new()
    {
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Stretch,
        Background = background is { } c ? new SolidBrush(c) : null,
    };

    /// <summary>A viewer that scrolls <paramref name="content"/> up and down, laid out at the viewer's width.</summary>
    public static ScrollViewer VerticalScroll(Widget content) => new() { Content = new FitWidth(content), ShowHorizontalScrollBar = false };
}
