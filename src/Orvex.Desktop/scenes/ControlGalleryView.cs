using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Views;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Scenes;

/// <summary>
/// Every control of <see cref="ControlGallery"/>, captioned. Landscape puts the groups in two columns, portrait
/// stacks them in one scrolling column.
/// </summary>
public sealed class ControlGalleryView : View
{
    private const int Spacing = 12;
    private const int ControlWidth = 260;

    private readonly Widget root;

    public ControlGalleryView(ControlGallery gallery, ViewContext context) : base(context)
    {
        var values = Group(
            Row("Slider", Sized(Bindings.Slider(gallery.Power))),
            Row("Value", Bindings.Label(gallery.PowerText)),
            Row("Gauge", Sized(Bindings.Image(gallery.Gauge), height: 24)),
            Row("Panel", Sized(Bindings.Image(gallery.Swatch), width: 96, height: 64)),
            Row("Switch", Bindings.Toggle(gallery.SliderEnabled, new CheckButton { Content = Caption("Slider enabled") })),
            Row("Text", Wrapped(Bindings.Label(gallery.Markup))));

        var inputs = Group(
            Row("Name", Sized(Bindings.Input(gallery.Name))),
            Row("Password", Sized(Bindings.Input(gallery.Password))),
            Row("", Bindings.Toggle(gallery.ShowPassword, new CheckButton { Content = Caption("Show password") })),
            Row("Port", Sized(Bindings.Input(gallery.Port))),
            Row("", Bindings.Label(gallery.EditText)),
            Row("Mode", Sized(Bindings.Dropdown(gallery.Mode))),
            Row("", Bindings.Label(gallery.ModeText)),
            Row("Buttons", Buttons(
                Bindings.Button(gallery.StartButton),
                Bindings.Button(gallery.Hold),
                Bindings.Button(gallery.Unavailable))),
            Row("", Bindings.Label(gallery.PressText)));

        var title = Bindings.Label(gallery.Title);
        title.Margin = new Thickness(0, 0, 0, Spacing);

        if (context.Portrait)
        {
            var column = new VerticalStackPanel { Spacing = Spacing * 2, Padding = new Thickness(Spacing * 2) };
            column.Widgets.Add(title);
            column.Widgets.Add(values);
            column.Widgets.Add(inputs);
            root = new ScrollViewer { Content = column };
        }
        else
        {
            var grid = new Grid { ColumnSpacing = Spacing * 4, RowSpacing = Spacing, Padding = new Thickness(Spacing * 2) };
            grid.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
            grid.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
            grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
            grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
            Grid.SetColumnSpan(title, 2);
            Grid.SetRow(values, 1);
            Grid.SetRow(inputs, 1);
            Grid.SetColumn(inputs, 1);
            grid.Widgets.Add(title);
            grid.Widgets.Add(values);
            grid.Widgets.Add(inputs);
            root = grid;
        }
    }

    public override Widget Root => root;

    private static Grid Group(params (string Caption, Widget Control)[] rows)
    {
        var grid = new Grid { ColumnSpacing = Spacing, RowSpacing = Spacing, VerticalAlignment = VerticalAlignment.Top };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, 110));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        for (var i = 0; i < rows.Length; i++)
        {
            grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
            var caption = Caption(rows[i].Caption);
            caption.VerticalAlignment = VerticalAlignment.Center;
            Grid.SetRow(caption, i);
            var control = rows[i].Control;
            control.VerticalAlignment = VerticalAlignment.Center;
            Grid.SetRow(control, i);
            Grid.SetColumn(control, 1);
            grid.Widgets.Add(caption);
            grid.Widgets.Add(control);
        }
        return grid;
    }

    private static (string, Widget) Row(string caption, Widget control) => (caption, control);

    private static Label Caption(string text) => new() { Text = Text.LabelMarkup.ToMyra(text, Text.UiFonts.DefaultSize) };

    private static T Sized<T>(T widget, int width = ControlWidth, int? height = null) where T : Widget
    {
        widget.Width = width;
        if (height != null) widget.Height = height;
        widget.HorizontalAlignment = HorizontalAlignment.Left;
        return widget;
    }

    private static Label Wrapped(Label label)
    {
        label.Wrap = true;
        return label;
    }

    private static HorizontalStackPanel Buttons(params MyraButton[] buttons)
    {
        var row = new HorizontalStackPanel { Spacing = Spacing };
        foreach (var b in buttons)
        {
            b.Padding = new Thickness(12, 6);
            row.Widgets.Add(b);
        }
        return row;
    }
}
