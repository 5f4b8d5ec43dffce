using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;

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

        var angles = MotionLook.Table(MotionLook.Pixels(captionWidth), MotionLook.Part(1), MotionLook.Part(1));
        MotionLook.Put(angles, MotionLook.Text(fonts, "SIMULATOR", 13, MotionLook.Simulator, bold: true), 0, 1);
        MotionLook.Put(angles, MotionLook.Text(fonts, "GAME", 13, MotionLook.Game, bold: true), 0, 2);
        var rows = new[]
        {
            ("Yaw", parser.simYawText, parser.gameYawText),
            ("Pitch", parser.simPitchText, parser.gamePitchText),
            ("Roll", parser.simRollText, parser.gameRollText),
        };
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, sim, game) = rows[i];
            MotionLook.Put(angles, MotionLook.Text(fonts, name, size, MotionLook.Muted), i + 1, 0);
            MotionLook.Put(angles, Bindings.Label(sim, MotionLook.Value(fonts, size, bold: true)), i + 1, 1);
            MotionLook.Put(angles, Bindings.Label(game, MotionLook.Value(fonts, size, bold: true)), i + 1, 2);
        }

        var motors = MotionLook.Table(MotionLook.Pixels(captionWidth), MotionLook.Fill, MotionLook.Pixels(context.Portrait ? 70 : 56));
        MotionLook.Put(motors, MotionLook.Text(fonts, "Motor speed", size, MotionLook.Muted), 0, 0);
        MotionLook.Put(motors, Bindings.Label(parser.speedText, MotionLook.Value(fonts, size, wrap: true)), 0, 1, span: 2);
        Gauges = new GaugeBar[parser.pwmSliders.Length];
        for (var i = 0; i < parser.pwmSliders.Length; i++)
        {
            var pwm = parser.pwmSliders[i];
            Gauges[i] = new GaugeBar(pwm) { Height = 10, VerticalAlignment = VerticalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Stretch };
            MotionLook.Put(motors, MotionLook.Text(fonts, "PWM " + (i + 1), size, MotionLook.Muted), i + 1, 0);
            MotionLook.Put(motors, Gauges[i], i + 1, 1);
            var value = Bindings.Label(pwm.text, MotionLook.Value(fonts, size, bold: true));
            value.HorizontalAlignment = HorizontalAlignment.Right;
            MotionLook.Put(motors, value, i + 1, 2);
        }

        var debug = Bindings.Label(parser.X3Text, MotionLook.Value(fonts, 13, wrap: true));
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
