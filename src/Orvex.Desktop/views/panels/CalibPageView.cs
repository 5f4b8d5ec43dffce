using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// The centre calibration page: the stored centre offset, three tuners of ±5° around it (each movement is sent),
/// the reset and automatic calibration, and the balance indicator of the first two motors.
/// </summary>
public sealed class CalibPageView : PanelView
{
    private const string TunerFormat = "+0.0;-0.0;0.0";

    public CalibPageView(CalibPage page, ViewContext context) : base(page, context)
    {
        // Three axes with their numbers: a line of its own under the caption, wrapped where a column is narrow.
        var centre = Bindings.Label(page.centerpos_text);
        centre.Wrap = true;
        centre.HorizontalAlignment = HorizontalAlignment.Stretch;
        var tuners = Form(120,
            Row("axisyaw", SliderWithValue(page.yawTuner, TunerFormat, "°")),
            Row("axispitch", SliderWithValue(page.pitchTuner, TunerFormat, "°")),
            Row("axisroll", SliderWithValue(page.rollTuner, TunerFormat, "°")));
        var tuning = Down(Spacing * 2,
            Heading("calibcentreheading"),
            Note("calibcentrenote"),
            Down(Spacing / 2, Caption("calibstored"), centre),
            tuners,
            Across(Pressable(page.resetButton), Pressable(page.autoCalibrationButton, 180)));

        var indicator = Down(Spacing * 2,
            Form(120,
                Row("axispitch", Bar(page.pitchBalance)),
                Row("axisroll", Bar(page.rollBalance))),
            Pressable(page.balanceCloseButton, 160));
        var balance = Down(Spacing * 2,
            Heading("calibbalance"),
            Note("calibbalancenote"),
            Bindings.Active(page.balanceIndicator, indicator),
            Sized(Pressable(page.balanceActivatorButton, 160), 180));

        SetContent(Columns(tuning, balance));
    }

    private Widget Bar(Slider model)
    {
        var bar = Bindings.Add(new CentreBarBinding(model, new CentreBar { Height = 22, HorizontalAlignment = HorizontalAlignment.Stretch })).Widget;
        var value = Bindings.Add(new SliderValueBinding(model, new Label { HorizontalAlignment = HorizontalAlignment.Right }, "+0;-0;0")).Widget;
        return SliderAndLabel(bar, value);
    }
}
