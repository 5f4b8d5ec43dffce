using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Online;

/// <summary>The widget shapes and colours the online pages share, and their fixed texts.</summary>
internal static class OnlineUi
{
    public const int Gap = 12;
    public const int TitleSize = 24;
    public const int SmallSize = 15;

    public static readonly Color Card = new(37, 43, 53);
    public static readonly Color CardOver = new(45, 52, 64);
    public static readonly Color Accent = new(93, 163, 230);
    public static readonly Color Muted = new(160, 170, 186);
    public static readonly Color Band = new Color(12, 14, 18) * 0.78f;

    /// <summary>
    /// The text of <paramref name="key"/> in the chosen language, or <paramref name="english"/> while the string
    /// tables do not have the key (looked up without the error a missing key logs).
    /// </summary>
    public static string Text(Host host, string key, string english) =>
        host.Single<LocaleDropdown>()?.CurrentTable?.Strings.TryGetValue(key, out var text) == true ? text : english;

    public static Label Label(UiFonts fonts, string text, int size = UiFonts.DefaultSize, Color? color = null, bool bold = false, bool wrap = false) => new()
    {
        Font = bold ? fonts.Bold(size) : fonts.Regular(size),
        Text = LabelMarkup.ToMyra(text, size),
        TextColor = color ?? Color.White,
        Wrap = wrap,
        VerticalAlignment = VerticalAlignment.Center,
    };

    /// <summary>A label to bind a text model to, in a given face.</summary>
    public static Label Bound(UiFonts fonts, int size = UiFonts.DefaultSize, bool bold = false, bool wrap = false) => new()
    {
        Font = bold ? fonts.Bold(size) : fonts.Regular(size),
        Wrap = wrap,
        VerticalAlignment = VerticalAlignment.Center,
    };

    public static Label Title(UiFonts fonts, string text) => Label(fonts, text, TitleSize, bold: true);

    /// <summary>A flat button face of <paramref name="color"/>, for tiles and rows (a bound button keeps it while its model is untinted).</summary>
    public static Myra.Graphics2D.UI.Button Flat(Color color, Color over) => new()
    {
        Background = new SolidBrush(color),
        OverBackground = new SolidBrush(over),
        PressedBackground = new SolidBrush(Color.Lerp(color, Color.Black, 0.25f)),
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Stretch,
    };

    /// <summary>A button over a whole tile: invisible until pointed at, then a faint highlight.</summary>
    public static Myra.Graphics2D.UI.Button Overlay() => Flat(Color.Transparent, Color.White * 0.08f);

    public static Panel Panel(Color? background = null, int padding = 0) => new()
    {
        Background = background is { } c ? new SolidBrush(c) : null,
        Padding = new Thickness(padding),
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Stretch,
    };

    /// <summary>A grid of <paramref name="columns"/> equal columns.</summary>
    public static Grid Columns(int columns, int spacing = Gap)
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

    /// <summary>A page: a title row, then <paramref name="body"/> filling the rest.</summary>
    public static Grid Page(Widget header, Widget body, int padding)
    {
        var grid = new Grid
        {
            RowSpacing = Gap,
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

    /// <summary>Width of one column of <paramref name="grid"/> as last laid out; 0 before the first layout.</summary>
    public static int ColumnWidth(Grid grid)
    {
        var columns = Math.Max(1, grid.ColumnsProportions.Count);
        return Math.Max(0, (grid.ActualBounds.Width - grid.ColumnSpacing * (columns - 1)) / columns);
    }

    public static ScrollViewer Scroll(Widget content) => new()
    {
        Content = content,
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Stretch,
        ShowHorizontalScrollBar = false,
    };
}
