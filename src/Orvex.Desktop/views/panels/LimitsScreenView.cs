using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// The limits preview: the simulator seen along the chosen axis with the two circle segments over the range
/// outside its limits, the roll, pitch and yaw views, the limit sliders (their values coloured when above the
/// recommended ones) and the reset to the recommended values.
/// </summary>
public sealed class LimitsScreenView : PanelView
{
    public const int DialSize = 300;
    public const int CaptionWidth = 190;

    /// <summary>Inner radius of the segment ring, as a share of the dial's radius.</summary>
    public const float RingInner = 0.62f;

    public LimitsScreenView(LimitsScreen screen, ViewContext context) : base(screen, context)
    {
        Positive = Segment(screen.positiveLimitsImage);
        Negative = Segment(screen.negativeLimitsImage);
        var dial = new Panel { Width = DialSize, Height = DialSize, HorizontalAlignment = HorizontalAlignment.Left };
        dial.Widgets.Add(Bindings.Add(new LimitPreviewBinding(screen.prevImage, new LimitPreviewWidget
        {
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        })).Widget);
        dial.Widgets.Add(Positive);
        dial.Widgets.Add(Negative);

        string Seen() => Text(screen.CurrentCam switch
        {
            LimitsScreen.PITCH_CAM => "limitsseenpitch",
            LimitsScreen.YAW_CAM => "limitsseenyaw",
            _ => "limitsseenroll",
        });
        var camera = screen.CurrentCam;
        var seen = Caption(Seen);
        // As wide as the dial's column, so the longer languages wrap under the dial.
        seen.Wrap = true;
        seen.HorizontalAlignment = HorizontalAlignment.Stretch;
        EveryFrame(() =>
        {
            if (screen.CurrentCam == camera) return;
            camera = screen.CurrentCam;
            seen.Text = LabelMarkup.ToMyra(Seen(), UiFonts.DefaultSize);
        });
        var views = Across(Pressable(screen.rollCamButton, 90), Pressable(screen.pitchCamButton, 90),
            Bindings.Active(screen.yawView, Pressable(screen.yawCamButton, 90)));
        var preview = Down(Spacing * 2, dial, seen, views,
            Note("limitsrednote"));

        var session = screen.SceneObject.Host.Single<ConfigManager>();
        var sliders = new List<(string, Widget)>();
        if (session != null)
        {
            sliders.Add(Row("limitspower", Limit(session.maxPowerSlider, session.maxPowerText, " %")));
            sliders.Add(Row("axisroll", Limit(screen.rollSlider, session.rollLimitText, "°")));
            sliders.Add(Row("limitspitchforward", Limit(screen.pitchFSlider, session.pitchForwardLimitText, "°")));
            sliders.Add(Row("limitspitchback", Limit(screen.pitchBSlider, session.pitchBackwardLimitText, "°")));
        }
        var form = Form(CaptionWidth, sliders.ToArray());
        var yaw = Bindings.Active(screen.yawView, Form(CaptionWidth, Row("axisyaw", Limit(screen.yawSlider, session?.yawLimitText, "°"))));
        var limits = Down(Spacing * 2, Heading("limitsheading"), form, yaw,
            Note("limitsorangenote"),
            Pressable(screen.resetButton, 160));

        SetContent(Columns(preview, limits, DialSize + 60));
    }

    /// <summary>The segment of the positive limit side.</summary>
    public RadialFillWidget Positive { get; }

    /// <summary>The segment of the negative limit side.</summary>
    public RadialFillWidget Negative { get; }

    private RadialFillWidget Segment(ImageView image) =>
        Bindings.Add(new RadialFillBinding(image, new RadialFillWidget
        {
            InnerRadius = RingInner,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        })).Widget;

    /// <summary>A limit slider with its value, coloured by its recommended value where the session colours one.</summary>
    private Widget Limit(Slider slider, TextLabel? recommended, string unit)
    {
        var widget = Bindings.Slider(slider);
        widget.HorizontalAlignment = HorizontalAlignment.Stretch;
        var value = Bindings.Add(new SliderValueBinding(slider, new Label(), "0", unit, recommended)).Widget;
        return SliderAndLabel(widget, value, 80);
    }
}
