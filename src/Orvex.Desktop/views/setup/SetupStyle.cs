using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.SetupScreens;

/// <summary>The common look of the setup screens: titles, captions, cards and spacing, so the five views match.</summary>
internal static class SetupStyle
{
    public const int Spacing = 12;
    public const int ListSpacing = 6;
    public const int ScreenPadding = 24;
    public const int TitleSize = 28;

    public static readonly Color Card = new(40, 46, 57);
    public static readonly Color Muted = new(165, 175, 190);
    public static readonly Color Accent = new(47, 111, 181);
    public static readonly Color Notice = new(44, 84, 60);
    public static readonly Color Backdrop = new(10, 12, 16, 200);

    public static Label Title(ViewContext context, string text) => new()
    {
        Text = LabelMarkup.ToMyra(text, TitleSize),
        Font = context.Fonts.Bold(TitleSize),
        VerticalAlignment = VerticalAlignment.Center,
    };

    /// <summary>A caption above or beside a control, smaller and greyer than the values.</summary>
    public static Label Caption(ViewContext context, string text, bool wrap = false) => new()
    {
        Text = LabelMarkup.ToMyra(text, UiFonts.SmallSize),
        Font = context.Fonts.Regular(UiFonts.SmallSize),
        TextColor = Muted,
        Wrap = wrap,
        VerticalAlignment = VerticalAlignment.Center,
    };

    /// <summary>A text field as wide as its place, with room around the text.</summary>
    public static TextBox Field() => new()
    {
        HorizontalAlignment = HorizontalAlignment.Stretch,
        Padding = new Thickness(8, 6),
    };

    /// <summary>A group of controls on a raised background.</summary>
    public static Panel CardOf(Widget content, Color? color = null)
    {
        var card = new Panel
        {
            Background = new SolidBrush(color ?? Card),
            Padding = new Thickness(16),
            HorizontalAlignment = HorizontalAlignment.Stretch,
        };
        card.Widgets.Add(content);
        return card;
    }

    public static VerticalStackPanel Column(int spacing = Spacing) => new() { Spacing = spacing, HorizontalAlignment = HorizontalAlignment.Stretch };

    public static T Padded<T>(T button) where T : MyraButton
    {
        button.Padding = new Thickness(16, 8);
        return button;
    }

    /// <summary>A button of the accent colour, for the one action a screen is about.</summary>
    public static MyraButton Primary() => Padded(new MyraButton
    {
        Background = new SolidBrush(Accent),
        OverBackground = new SolidBrush(Color.Lerp(Accent, Color.White, 0.2f)),
        PressedBackground = new SolidBrush(Color.Lerp(Accent, Color.Black, 0.25f)),
        HorizontalAlignment = HorizontalAlignment.Stretch,
    });

    /// <summary>A scrolling area around a list, so a long one never pushes the rest of the screen away.</summary>
    public static ScrollViewer Scrolling(Widget list) => new()
    {
        Content = list,
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Stretch,
        ShowHorizontalScrollBar = false,
    };

    /// <summary>A grid of one column whose rows are auto-sized except those listed as filling.</summary>
    public static Grid Rows(IReadOnlyList<Widget> rows, params int[] filling)
    {
        var grid = new Grid { RowSpacing = Spacing, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        for (var i = 0; i < rows.Count; i++)
        {
            grid.RowsProportions.Add(new Proportion(filling.Contains(i) ? ProportionType.Fill : ProportionType.Auto));
            Grid.SetRow(rows[i], i);
            grid.Widgets.Add(rows[i]);
        }
        return grid;
    }

    /// <summary>Widgets side by side; the ones listed as filling share the width left over.</summary>
    public static Grid Side(IReadOnlyList<Widget> cells, int spacing = Spacing, params int[] filling)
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
    public static Grid Columns(Widget left, Widget right, float leftShare)
    {
        var grid = new Grid
        {
            ColumnSpacing = ScreenPadding,
            Padding = new Thickness(ScreenPadding),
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

    /// <summary>A one-column screen (portrait), padded like the landscape ones.</summary>
    public static Grid Single(IReadOnlyList<Widget> rows, params int[] filling)
    {
        var grid = Rows(rows, filling);
        grid.Padding = new Thickness(ScreenPadding);
        return grid;
    }
}
