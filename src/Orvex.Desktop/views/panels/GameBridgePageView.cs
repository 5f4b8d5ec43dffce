using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// The game bridge page: the bridge itself (on/off, port, what it hears, the game session) with the car's motion
/// and the seat's pose as bars, then the tuning of the game's profile, the sample lap and how to turn each game's
/// telemetry on.
/// </summary>
public sealed class GameBridgePageView : PanelView
{
    private const int CaptionWidth = 150;
    private const string Signed = "+0.0;-0.0;0.0";

    public GameBridgePageView(GameBridgePage page, ViewContext context) : base(page, context)
    {
        var bridge = Down(Spacing * 2,
            Note("gamebridgenote"),
            Switch(page.bridgeToggle, "gamebridgeon"),
            Form(CaptionWidth,
                Row("gamebridgeport", Field(page.portField, 100)),
                Row("gamebridgestatus", Wrapped(page.statusText)),
                Row("gamebridgegame", Down(Spacing / 2, Wrapped(page.gameText), Bindings.Label(page.rateText))),
                Row("gamebridgeseat", Wrapped(page.seatText))),
            Heading("gamebridgeincoming"),
            Form(CaptionWidth,
                Row("gamebridgespeed", Bar(page.speedBar, "0", " m/s")),
                Row("gamebridgesurge", Bar(page.surgeBar, Signed, " m/s²")),
                Row("gamebridgesway", Bar(page.swayBar, Signed, " m/s²")),
                Row("gamebridgeheave", Bar(page.heaveBar, Signed, " m/s²")),
                Row("gamebridgeyawrate", Bar(page.yawRateBar, "+0;-0;0", " °/s"))),
            Heading("gamebridgeoutput"),
            Form(CaptionWidth,
                Row("axispitch", Bar(page.pitchBar, Signed, "°")),
                Row("axisroll", Bar(page.rollBar, Signed, "°")),
                Row("axisyaw", Bar(page.yawBar, Signed, "°"))));

        var tuning = Down(Spacing * 2,
            Heading("gamebridgetuning"),
            Wrapped(page.profileText),
            Form(CaptionWidth,
                Row(() => Text("gamebridgeintensity"), SliderWithValue(page.intensity, "0.00")),
                Row(() => Text("axispitch") + " · " + Text("gamebridgegain"), SliderWithValue(page.pitchGain, "0.00")),
                Row(() => Text("axisroll") + " · " + Text("gamebridgegain"), SliderWithValue(page.rollGain, "0.00")),
                Row(() => Text("axisyaw") + " · " + Text("gamebridgegain"), SliderWithValue(page.yawGain, "0.00")),
                Row(() => Text("axispitch") + " · " + Text("gamebridgesmoothing"), SliderWithValue(page.pitchSmoothing, "0.00", " s")),
                Row(() => Text("axisroll") + " · " + Text("gamebridgesmoothing"), SliderWithValue(page.rollSmoothing, "0.00", " s")),
                Row(() => Text("axisyaw") + " · " + Text("gamebridgesmoothing"), SliderWithValue(page.yawSmoothing, "0.00", " s"))),
            Pressable(page.resetButton),
            Down(Spacing, Across(Choice(page.lapFormat, 200), Pressable(page.lapButton, 180)), Note("gamebridgelapnote")),
            Heading("gamebridgehelp"),
            Note("gamebridgehelpforza"),
            Note("gamebridgehelphorizon"),
            Note("gamebridgehelpf1"),
            Note("gamebridgehelplfs"));

        // One column: the page opens beside the main screen, where two would leave the bars no room.
        SetContent(Down(Spacing * 3, bridge, tuning), maxWidth: FormWidth);
    }

    private static (Func<string>, Widget) Row(Func<string> caption, Widget control) => (caption, control);

    private Label Wrapped(TextLabel model)
    {
        var label = Bindings.Label(model);
        label.Wrap = true;
        label.HorizontalAlignment = HorizontalAlignment.Stretch;
        return label;
    }

    /// <summary>A live bar from its centre, with its number.</summary>
    private Widget Bar(Slider model, string format, string unit)
    {
        var bar = Bindings.Add(new CentreBarBinding(model, new CentreBar { Height = 20, HorizontalAlignment = HorizontalAlignment.Stretch })).Widget;
        var value = Bindings.Add(new SliderValueBinding(model, new Label { HorizontalAlignment = HorizontalAlignment.Right }, format, unit)).Widget;
        return SliderAndLabel(bar, value, 110);
    }
}
