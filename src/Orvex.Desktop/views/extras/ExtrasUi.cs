using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>The texts and the few widget shapes the extra features' views share.</summary>
internal static class ExtrasUi
{
    public const int Gap = Parts.Gap;
    public const int SmallSize = Parts.SmallSize;

    /// <summary>Amber, the warning colour of the link health and of the reconnect offer's edge.</summary>
    public static readonly Color Warning = HealthColors.Warning.ToXna();

    /// <summary>
    /// The text of <paramref name="key"/> in the chosen language, or <paramref name="english"/> while the tables
    /// lack it; read from <paramref name="host"/>, whichever host the calling thread last ran.
    /// </summary>
    public static string Text(Host host, string key, string english) => Online.OnlineUi.Text(host, key, english);

    /// <summary>A button with room for a pointer and a finger, as wide as its text needs but at least <paramref name="minWidth"/>.</summary>
    public static Myra.Graphics2D.UI.Button Button(int minWidth = 96) => new()
    {
        MinWidth = minWidth,
        Padding = new Thickness(14, 7),
        VerticalAlignment = VerticalAlignment.Center,
    };

    public static Label Muted(UiFonts fonts, string text, int size = SmallSize) => Parts.Text(fonts, text, size, Colors.Muted);

    /// <summary>A grid of one auto row per widget, stacked, the row at <paramref name="fill"/> taking the rest.</summary>
    public static Grid Rows(int spacing, int fill, params Widget[] widgets)
    {
        var grid = new Grid { RowSpacing = spacing, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        for (var i = 0; i < widgets.Length; i++)
        {
            grid.RowsProportions.Add(new Proportion(i == fill ? ProportionType.Fill : ProportionType.Auto));
            Grid.SetRow(widgets[i], i);
            grid.Widgets.Add(widgets[i]);
        }
        return grid;
    }

    /// <summary>Widgets side by side in auto columns, the one at <paramref name="fill"/> taking the rest.</summary>
    public static Grid Columns(int spacing, int fill, params Widget[] widgets)
    {
        var grid = new Grid { ColumnSpacing = spacing, HorizontalAlignment = HorizontalAlignment.Stretch };
        for (var i = 0; i < widgets.Length; i++)
        {
            grid.ColumnsProportions.Add(new Proportion(i == fill ? ProportionType.Fill : ProportionType.Auto));
            Grid.SetColumn(widgets[i], i);
            widgets[i].VerticalAlignment = VerticalAlignment.Center;
            grid.Widgets.Add(widgets[i]);
        }
        return grid;
    }
}
