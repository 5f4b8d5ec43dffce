using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Motion;

/// <summary>
/// The live figures of <see cref="UDPParser"/>: the simulator's and the game's yaw, pitch and roll side by side,
/// the motor speeds, the three PWM gauges with their signed values and the simulator's debug line.
/// </summary>
public sealed class FeedbackView : View
{
    private readonly Widget root;

    public FeedbackView(UDPParser parser, ViewContext context) : base(context)
    {
        var fonts = context.Fonts;
        var size = context.Portrait ? UiFonts.DefaultSize : UiFonts.SmallSize;
        var captionWidth = context.Portrait ? 130 : 104;

        var angles = Parts.Table(8, Parts.Pixels(captionWidth), Parts.Part(1), Parts.Part(1));
        Parts.Put(angles, Parts.Text(fonts, "SIMULATOR", 13, Theme.Simulator, bold: true), 0, 1);
        Parts.Put(angles, Parts.Text(fonts, "GAME", 13, Theme.Game, bold: true), 0, 2);
        var rows = new[]
        {
            ("Yaw", parser.simYawText, parser.gameYawText),
            ("Pitch", parser.simPitchText, parser.gamePitchText),
            ("Roll", parser.simRollText, parser.gameRollText),
        };
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, sim, game) = rows[i];
            Parts.Put(angles, Parts.Text(fonts, name, size, Theme.Muted), i + 1, 0);
            Parts.Put(angles, Bindings.Label(sim, Parts.Sized(fonts, size, bold: true)), i + 1, 1);
            Parts.Put(angles, Bindings.Label(game, Parts.Sized(fonts, size, bold: true)), i + 1, 2);
        }

        var motors = Parts.Table(8, Parts.Pixels(captionWidth), Parts.Rest, Parts.Pixels(context.Portrait ? 70 : 56));
        Parts.Put(motors, Parts.Text(fonts, "Motor speed", size, Theme.Muted), 0, 0);
        Parts.Put(motors, Bindings.Label(parser.speedText, Parts.Sized(fonts, size, wrap: true)), 0, 1, span: 2);
        Gauges = new GaugeBar[parser.pwmSliders.Length];
        for (var i = 0; i < parser.pwmSliders.Length; i++)
        {
            var pwm = parser.pwmSliders[i];
            Gauges[i] = new GaugeBar(pwm) { Height = 10, VerticalAlignment = VerticalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Stretch };
            Parts.Put(motors, Parts.Text(fonts, "PWM " + (i + 1), size, Theme.Muted), i + 1, 0);
            Parts.Put(motors, Gauges[i], i + 1, 1);
            var value = Bindings.Label(pwm.text, Parts.Sized(fonts, size, bold: true));
            value.HorizontalAlignment = HorizontalAlignment.Right;
            Parts.Put(motors, value, i + 1, 2);
        }

        var debug = Bindings.Label(parser.X3Text, Parts.Sized(fonts, 13, wrap: true));
        debug.HorizontalAlignment = HorizontalAlignment.Stretch;

        var column = new VerticalStackPanel { Spacing = 14, HorizontalAlignment = HorizontalAlignment.Stretch };
        column.Widgets.Add(angles);
        column.Widgets.Add(motors);
        column.Widgets.Add(debug);
        root = column;
    }

    public override Widget Root => root;

    public GaugeBar[] Gauges { get; }
}
