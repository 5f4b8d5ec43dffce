using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// The temperature bar: the three motor temperatures and the computer's, each with a gauge coloured by how hot it
/// is, and the power reduction the simulator applies when hot, drawn over the maximum-power slider with its text.
/// Made with <c>stripOnly</c> the view is only the compact bar, for the main screen to host; the page shows it with
/// the power slider.
/// </summary>
public sealed class TempView : PanelView
{
    public const int GaugeWidth = 70;
    public const int GaugeHeight = 12;

    /// <summary>From these temperatures on a gauge turns orange and red; the heat meter starts at 55.</summary>
    public const float MotorWarm = 45, MotorHot = 55;
    public const float CpuWarm = 60, CpuHot = 75;

    public static readonly Color GaugeTrack = new(52, 60, 72);
    public static readonly Color Reduced = new(240, 140, 40, 220);

    public TempView(TempManager temps, ViewContext context, bool stripOnly = false) : base(temps, context)
    {
        Strip = BuildStrip(temps);
        if (stripOnly)
        {
            root = Strip;
            return;
        }
        var power = PowerWithReduction(temps);
        SetContent(Down(Spacing * 3,
            Strip,
            Down(Spacing, Heading("tempmaxpower"), power),
            Note("tempunknownnote")), maxWidth: FormWidth);
    }

    private readonly Widget? root;

    public override Widget Root => root ?? base.Root;

    /// <summary>The motor and computer temperatures side by side (two rows in portrait).</summary>
    public Widget Strip { get; }

    private Widget BuildStrip(TempManager temps)
    {
        var cells = new List<Widget>();
        for (var i = 0; i < TempManager.MOTORS; i++)
        {
            var motor = i + 1;
            // The whole cell goes with its value when the model has no such motor.
            cells.Add(Bindings.Shown(temps.motorTempTexts[i],
                Cell(() => PanelText.Format("tempmotor", motor), temps.motorTempTexts[i], temps.motorTempImages[i], TempManager.MOTOR_FULL_SCALE, MotorWarm, MotorHot)));
        }
        cells.Add(Cell(() => Text("tempcpu"), temps.cpuTempText, temps.cpuTempImage, TempManager.CPU_FULL_SCALE, CpuWarm, CpuHot));
        var grid = new Grid { ColumnSpacing = Spacing * 3, RowSpacing = Spacing, Padding = new Thickness(Spacing), Background = new SolidBrush(Theme.Bar) };
        // Three motors and the computer do not fit one row of the main screen's card: two a row.
        const int columns = 2;
        for (var c = 0; c < columns; c++) grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        for (var i = 0; i < cells.Count; i++)
        {
            Grid.SetColumn(cells[i], i % columns);
            Grid.SetRow(cells[i], i / columns);
            grid.Widgets.Add(cells[i]);
        }
        grid.HorizontalAlignment = HorizontalAlignment.Left;
        return grid;
    }

    private Widget Cell(Func<string> name, TextLabel text, ImageView image, float fullScale, float warm, float hot)
    {
        var value = Bindings.Label(text);
        value.Font = Context.Fonts.Bold();
        value.MinWidth = 24;
        value.HorizontalAlignment = HorizontalAlignment.Right;
        var track = new Panel { Width = GaugeWidth, Height = GaugeHeight, Background = new SolidBrush(GaugeTrack) };
        var gauge = new PictureWidget(Context.Pictures.White) { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        track.Widgets.Add(Bindings.Add(new TemperatureGaugeBinding(image, gauge, fullScale, warm, hot)).Widget);
        return Across(8, Caption(name), Across(1, value, Caption("tempunit")), track);
    }

    /// <summary>The session's power slider with the reduced power drawn along its foot and the reduced-power text.</summary>
    private Widget PowerWithReduction(TempManager temps)
    {
        var slider = Bindings.Slider(temps.powerSlider);
        slider.HorizontalAlignment = HorizontalAlignment.Stretch;
        var layers = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch };
        layers.Widgets.Add(slider);
        if (temps.pwmFactorSlider is { } factor)
        {
            var bar = new PictureWidget(Context.Pictures.White)
            {
                Height = 5,
                HorizontalAlignment = HorizontalAlignment.Stretch,
                VerticalAlignment = VerticalAlignment.Bottom,
            };
            layers.Widgets.Add(Bindings.Add(new LevelBarBinding(factor, bar, Reduced)).Widget);
        }
        var value = Bindings.Add(new SliderValueBinding(temps.powerSlider, new Label { HorizontalAlignment = HorizontalAlignment.Right }, "0", " %")).Widget;
        var reduced = Bindings.Label(temps.reducedPowerText);
        return Down(Spacing, SliderAndLabel(layers, value, 70), reduced);
    }
}
