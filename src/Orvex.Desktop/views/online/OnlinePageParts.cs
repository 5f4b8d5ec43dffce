using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Online;

/// <summary>The pieces the online pages share: their title row and the notice of a failed download.</summary>
internal static class OnlinePageParts
{
    /// <summary>
    /// Room kept free at the right end of a page's first row for the shell's close button, which sits over the
    /// page's top right corner.
    /// </summary>
    public const int CloserRoom = 64;

    /// <summary>A title row: the title, then <paramref name="extras"/> at the right, clear of the close button.</summary>
    public static Grid Header(Widget title, params Widget[] extras)
    {
        var header = new Grid
        {
            ColumnSpacing = Theme.Gap,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Margin = new Thickness(0, 0, CloserRoom, 0),
        };
        header.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        header.Widgets.Add(title);
        for (var i = 0; i < extras.Length; i++)
        {
            header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
            Grid.SetColumn(extras[i], i + 1);
            extras[i].VerticalAlignment = VerticalAlignment.Center;
            header.Widgets.Add(extras[i]);
        }
        return header;
    }

    /// <summary>
    /// The message of <paramref name="failure"/> and its Retry button (after <paramref name="besideRetry"/>, on one
    /// line), centred, shown while it is.
    /// </summary>
    public static Widget Failure(BindingSet bindings, FetchFailure failure, UiFonts fonts, params Widget[] besideRetry)
    {
        var message = bindings.Label(failure.message, Parts.Sized(fonts, Theme.SmallSize + 1, wrap: true));
        message.HorizontalAlignment = HorizontalAlignment.Stretch;
        message.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        var retry = bindings.Button(failure.retryButton, Parts.Primary());
        var buttons = Parts.Line(Theme.Gap, [.. besideRetry, retry]);
        buttons.HorizontalAlignment = HorizontalAlignment.Center;
        var column = new VerticalStackPanel
        {
            Spacing = Theme.Gap,
            MaxWidth = 520,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
        };
        column.Widgets.Add(message);
        column.Widgets.Add(buttons);
        return bindings.Shown(failure.message, column);
    }
}
