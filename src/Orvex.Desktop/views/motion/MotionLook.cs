using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;

namespace Orvex.Desktop.Views.Motion;

/// <summary>The colours and the few widget shapes the motion views share.</summary>
internal static class MotionLook
{
    public const int Gap = 12;

    /// <summary>Where the simulator is: its dot, cross and column of figures.</summary>
    public static readonly Color Simulator = new(240, 128, 40);

    /// <summary>Where the game asked it to be.</summary>
    public static readonly Color Game = new(92, 170, 240);

    public static readonly Color CardColour = new(36, 42, 52);
    public static readonly Color Muted = new(156, 167, 184);
    public static readonly Color HeadingColour = new(120, 178, 236);
    public static readonly Color Warning = new(246, 190, 70);
    public static readonly Color Track = new(54, 62, 76);

    public static Label Text(UiFonts fonts, string text, int size = UiFonts.SmallSize, Color? color = null, bool bold = false, bool wrap = false) => new()
    {
        Font = bold ? fonts.Bold(size) : fonts.Regular(size),
        Text = LabelMarkup.ToMyra(text, size),
        TextColor = color ?? Color.White,
        Wrap = wrap,
        VerticalAlignment = VerticalAlignment.Center,
    };

    /// <summary>A label for a bound text model.</summary>
    public static Label Value(UiFonts fonts, int size = UiFonts.SmallSize, bool bold = false, bool wrap = false) => new()
    {
        Font = bold ? fonts.Bold(size) : fonts.Regular(size),
        Wrap = wrap,
        VerticalAlignment = VerticalAlignment.Center,
    };

    public static Label Heading(UiFonts fonts, string text) => Text(fonts, text.ToUpperInvariant(), 14, HeadingColour, bold: true);

    /// <summary>A group of controls on its own background, with a heading when one is given.</summary>
    public static Panel Card(UiFonts fonts, string? heading, Widget content, int padding = 14)
    {
        var column = new VerticalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Stretch };
        if (heading != null) column.Widgets.Add(Heading(fonts, heading));
        column.Widgets.Add(content);
        var card = new Panel
        {
            Background = new SolidBrush(CardColour),
            Padding = new Thickness(padding),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        };
        card.Widgets.Add(column);
        return card;
    }

    /// <summary>A grid of rows with a fixed first column and the rest shared out as <paramref name="columns"/> says.</summary>
    public static Grid Table(params Proportion[] columns)
    {
        var grid = new Grid { ColumnSpacing = Gap, RowSpacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch };
        foreach (var c in columns) grid.ColumnsProportions.Add(c);
        return grid;
    }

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

    public static Proportion Fill => new(ProportionType.Fill);

    public static Proportion Part(float share) => new(ProportionType.Part, share);

    public static T Padded<T>(T widget, int horizontal = 16, int vertical = 9) where T : Widget
    {
        widget.Padding = new Thickness(horizontal, vertical);
        return widget;
    }
}

/// <summary>Runs <paramref name="refresh"/> now and after every frame of <paramref name="host"/>; for what no model event announces.</summary>
internal sealed class EachFrame : IDisposable
{
    private readonly Host host;
    private readonly Action refresh;

    public EachFrame(Host host, Action refresh)
    {
        this.host = host;
        this.refresh = refresh;
        host.FrameEnded += refresh;
        refresh();
    }

    public void Dispose() => host.FrameEnded -= refresh;
}
