using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.Motion;

/// <summary>
/// The demo page of <see cref="DemoParser"/>: the test-ride, manual and random buttons and the stop button that
/// replaces them while a demo runs; the move time and the random-yaw and tilt switches (tilt only where the
/// device has a gravity sensor); the yaw, pitch and roll sliders with the angle sent; and the vibration and fan
/// sliders. Landscape puts the modes beside the sliders, portrait stacks everything in one column. Both fit
/// their design size without scrolling; portrait scrolls in a shorter window.
/// </summary>
public sealed class DemoView : View
{
    private readonly Widget root;

    public DemoView(DemoParser demo, ViewContext context) : base(context)
    {
        var fonts = context.Fonts;
        var portrait = context.Portrait;
        var size = portrait ? UiFonts.DefaultSize : UiFonts.SmallSize;

        // ---- modes ----
        TestRide = ModeButton(demo.testRide, fonts, portrait);
        Manual = ModeButton(demo.manual, fonts, portrait);
        RandomRide = ModeButton(demo.random, fonts, portrait);
        Stop = ModeButton(demo.exit, fonts, portrait, new Color(178, 54, 46));
        var buttons = new Grid { ColumnSpacing = 8, RowSpacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch };
        buttons.ColumnsProportions.Add(Parts.Part(1));
        buttons.ColumnsProportions.Add(Parts.Part(1));
        buttons.ColumnsProportions.Add(Parts.Part(1));
        Parts.Put(buttons, TestRide, 0, 0);
        Parts.Put(buttons, Manual, 0, 1);
        Parts.Put(buttons, RandomRide, 0, 2);
        // The stop button takes the row of the three it stands in for.
        Parts.Put(buttons, Stop, 0, 0, span: 3);

        MoveTime = Bindings.Dropdown(demo.interpolateDropdown);
        MoveTime.HorizontalAlignment = HorizontalAlignment.Stretch;
        RandomYaw = Bindings.Toggle(demo.randomYaw, new CheckButton { Content = Text("demorandomyaw", "Random yaw", size, wrap: true) });
        TiltControl = Bindings.Toggle(demo.tiltControl, new CheckButton { Content = Text("demotilt", "Steer by tilting the device", size, wrap: true) });
        var options = Parts.Table(8, Parts.Auto, Parts.Rest);
        Parts.Put(options, Text("demomovetime", "Move time", size, Theme.Muted), 0, 0);
        Parts.Put(options, MoveTime, 0, 1);
        Parts.Put(options, RandomYaw, 1, 1);
        Parts.Put(options, TiltControl, 2, 1);
        var modes = Card("demomode", "Mode", Column(14, buttons, options,
            Text("demomodeabout", "The test ride plays a recorded ride; random moves to a new pose every move time.", 13, Theme.Muted, wrap: true)));

        // ---- axes ----
        var axes = Parts.Table(8, Parts.Auto, Parts.Rest, Parts.Pixels(portrait ? 80 : 64));
        Yaw = AxisRow(axes, 0, Text("axisyaw", "Yaw", size, Theme.Muted), demo.yaw, fonts, size);
        Pitch = AxisRow(axes, 1, Text("axispitch", "Pitch", size, Theme.Muted), demo.pitch, fonts, size);
        Roll = AxisRow(axes, 2, Text("axisroll", "Roll", size, Theme.Muted), demo.roll, fonts, size);
        var axesCard = Card("demoaxes", "Axes (degrees sent)", axes);

        // ---- vibration and fan ----
        var effects = Parts.Table(8, Parts.Auto, Parts.Rest, Parts.Pixels(portrait ? 80 : 64));
        Amplitude = FigureRow(effects, 0, Text("demovibration", "Vibration", size, Theme.Muted), demo.sAmp, fonts, size, " %");
        Frequency = FigureRow(effects, 1, Text("demofrequency", "Frequency", size, Theme.Muted), demo.sHz, fonts, size, " Hz");
        Fan = FigureRow(effects, 2, Text("demofan", "Fan", size, Theme.Muted), demo.sFan, fonts, size, " %");
        var effectsCard = Card("demoeffects", "Vibration and fan", effects);

        var title = Text("demotitle", "Demo motion", portrait ? 26 : 22, bold: true);
        var subtitle = Text("demoabout", "Moves the connected simulator without a game. The sliders work in manual mode.",
            size, Theme.Muted, wrap: true);
        var heading = Column(4, title, subtitle);

        if (portrait)
        {
            var column = Column(Theme.Gap + 4, heading, modes, axesCard, effectsCard);
            column.Padding = new Thickness(20);
            // A window shorter than the page scrolls it; the viewer lays the column out at its own width, so
            // the wrapped texts keep their lines.
            root = Parts.VerticalScroll(column);
        }
        else
        {
            var grid = new Grid { ColumnSpacing = Theme.Gap + 4, RowSpacing = Theme.Gap + 4, Padding = new Thickness(20) };
            grid.ColumnsProportions.Add(Parts.Part(1));
            grid.ColumnsProportions.Add(Parts.Part(1.25f));
            Parts.Put(grid, heading, 0, 0, span: 2);
            modes.VerticalAlignment = VerticalAlignment.Top;
            Parts.Put(grid, modes, 1, 0);
            var right = Column(Theme.Gap + 4, axesCard, effectsCard);
            Parts.Put(grid, right, 1, 1);
            root = grid;
        }
    }

    public override Widget Root => root;

    public MyraButton TestRide { get; }
    public MyraButton Manual { get; }
    public MyraButton RandomRide { get; }
    public MyraButton Stop { get; }
    public ComboView MoveTime { get; }
    public CheckButton RandomYaw { get; }
    public CheckButton TiltControl { get; }
    public HorizontalSlider Yaw { get; }
    public HorizontalSlider Pitch { get; }
    public HorizontalSlider Roll { get; }
    public HorizontalSlider Amplitude { get; }
    public HorizontalSlider Frequency { get; }
    public HorizontalSlider Fan { get; }

    private MyraButton ModeButton(Button model, UiFonts fonts, bool portrait, Color? background = null)
    {
        var widget = new MyraButton { Content = Parts.Sized(fonts, portrait ? 18 : 15, bold: true) };
        if (background is { } b)
        {
            // Set before binding: the binding keeps the button's own brushes for an untinted model.
            widget.Background = new SolidBrush(b);
            widget.OverBackground = new SolidBrush(Color.Lerp(b, Color.White, 0.18f));
            widget.PressedBackground = new SolidBrush(Color.Lerp(b, Color.Black, 0.25f));
        }
        var button = Bindings.Button(model, widget);
        button.HorizontalAlignment = HorizontalAlignment.Stretch;
        button.Height = portrait ? 56 : 44;
        return button;
    }

    private HorizontalSlider AxisRow(Grid grid, int row, Label caption, LabeledSlider model, UiFonts fonts, int size)
    {
        var slider = Bindings.Slider(model.slider);
        slider.HorizontalAlignment = HorizontalAlignment.Stretch;
        var value = Bindings.Label(model.text, Parts.Sized(fonts, size, bold: true));
        value.HorizontalAlignment = HorizontalAlignment.Right;
        Parts.Put(grid, caption, row, 0);
        Parts.Put(grid, slider, row, 1);
        Parts.Put(grid, value, row, 2);
        return slider;
    }

    private HorizontalSlider FigureRow(Grid grid, int row, Label caption, Slider model, UiFonts fonts, int size, string unit)
    {
        var slider = Bindings.Slider(model);
        slider.HorizontalAlignment = HorizontalAlignment.Stretch;
        var value = Parts.Sized(fonts, size, bold: true);
        value.HorizontalAlignment = HorizontalAlignment.Right;
        // What is sent is the value cut to a whole number, so that is what the figure shows.
        Bindings.Add(new SliderFigure(model, value, v => ((int)v).ToString(CultureInfo.InvariantCulture) + unit));
        Parts.Put(grid, caption, row, 0);
        Parts.Put(grid, slider, row, 1);
        Parts.Put(grid, value, row, 2);
        return slider;
    }

    /// <summary>A text of the tables that follows the language.</summary>
    private Label Text(string key, string english, int size, Color? color = null, bool bold = false, bool wrap = false) =>
        Localize(Parts.Text(Context.Fonts, "", size, color, bold, wrap), key, english);

    /// <summary>A card whose heading follows the language.</summary>
    private Panel Card(string key, string english, Widget content)
    {
        var heading = Parts.Heading(Context.Fonts, "", Theme.FineSize);
        Localize(() => ViewText.Get(Context.Host, key, english).ToUpperInvariant(), t => heading.Text = t);
        return Parts.Card(Parts.Column(10, heading, content), 14);
    }

    private static VerticalStackPanel Column(int spacing, params Widget[] widgets)
    {
        var column = new VerticalStackPanel { Spacing = spacing, HorizontalAlignment = HorizontalAlignment.Stretch };
        foreach (var w in widgets) column.Widgets.Add(w);
        return column;
    }

    /// <summary>Shows a slider's value as a figure beside it, for sliders whose owner keeps no text.</summary>
    private sealed class SliderFigure : IDisposable
    {
        private readonly Slider model;
        private readonly Label label;
        private readonly Func<float, string> format;

        public SliderFigure(Slider model, Label label, Func<float, string> format)
        {
            this.model = model;
            this.label = label;
            this.format = format;
            model.Changed += Refresh;
            Refresh();
        }

        private void Refresh()
        {
            label.Text = format(model.Value);
            label.Visible = model.Visible;
        }

        public void Dispose() => model.Changed -= Refresh;
    }
}
