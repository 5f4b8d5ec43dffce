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
        var host = context.Host;
        var size = context.Portrait ? UiFonts.DefaultSize : UiFonts.SmallSize;

        // Captions take the width of the longest in the language shown; the figures share the rest.
        // Each figure column as wide as its heading or figures, so a long heading never runs into the next.
        var angles = Parts.Table(8, Parts.Auto, Parts.Auto, Parts.Auto);
        angles.ColumnSpacing = Theme.Gap + 4;
        Parts.Put(angles, Upper(Parts.Text(fonts, "", 13, Theme.Simulator, bold: true), "circlessimulator", "Simulator"), 0, 1);
        Parts.Put(angles, Upper(Parts.Text(fonts, "", 13, Theme.Game, bold: true), "circlesgame", "Game"), 0, 2);
        var rows = new[]
        {
            ("axisyaw", "Yaw", parser.simYawText, parser.gameYawText),
            ("axispitch", "Pitch", parser.simPitchText, parser.gamePitchText),
            ("axisroll", "Roll", parser.simRollText, parser.gameRollText),
        };
        for (var i = 0; i < rows.Length; i++)
        {
            var (key, english, sim, game) = rows[i];
            Parts.Put(angles, Localize(Parts.Text(fonts, "", size, Theme.Muted), key, english), i + 1, 0);
            Parts.Put(angles, Bindings.Label(sim, Parts.Figure(fonts, size, bold: true)), i + 1, 1);
            Parts.Put(angles, Bindings.Label(game, Parts.Figure(fonts, size, bold: true)), i + 1, 2);
        }

        // The speeds under their caption rather than beside it: a column lets the figures wrap in a narrow one.
        // Grids of rows rather than stack panels here and below: Myra's stack panel makes its layout's rows anew
        // each time it is laid out, and these figures are laid out again with every feedback datagram.
        var speeds = Parts.Rows(4, [
            Localize(Parts.Text(fonts, "", size, Theme.Muted), "feedbackmotorspeed", "Motor speed"),
            Bindings.Label(parser.speedFigures, Parts.Sized(fonts, size, bold: true, wrap: true))]);

        var motors = Parts.Table(8, Parts.Auto, Parts.Rest, Parts.Auto);
        Gauges = new GaugeBar[parser.pwmSliders.Length];
        for (var i = 0; i < parser.pwmSliders.Length; i++)
        {
            var pwm = parser.pwmSliders[i];
            Gauges[i] = new GaugeBar(pwm) { Height = 10, VerticalAlignment = VerticalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Stretch };
            var caption = Parts.Text(fonts, "", size, Theme.Muted);
            var number = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Localize(() => ViewText.Get(host, "feedbackpwm", "PWM {0}").Replace("{0}", number, StringComparison.Ordinal), t => caption.Text = t);
            Parts.Put(motors, caption, i, 0);
            Parts.Put(motors, Gauges[i], i, 1);
            // Room for "-255" whatever the value now, so the gauges do not jump as it changes.
            var value = Bindings.Label(pwm.text, Parts.Figure(fonts, size, bold: true));
            value.HorizontalAlignment = HorizontalAlignment.Right;
            value.MinWidth = context.Portrait ? 48 : 40;
            Parts.Put(motors, value, i, 2);
        }

        // The simulator's own debug line: its words are the firmware's, shown as sent.
        var debug = Bindings.Label(parser.X3Text, Parts.Sized(fonts, 13, wrap: true));
        debug.HorizontalAlignment = HorizontalAlignment.Stretch;

        root = Parts.Rows(14, [angles, speeds, motors, debug]);
    }

    /// <summary>
    /// The narrowest column the figures read well in, in English and German, with the 14 px padding of a card
    /// around them; a column on the main screen gives them at least this.
    /// </summary>
    public const int MinimumWidth = 260;

    private Label Upper(Label label, string key, string english)
    {
        Localize(() => ViewText.Get(Context.Host, key, english).ToUpperInvariant(), t => label.Text = t);
        return label;
    }

    public override Widget Root => root;

    public GaugeBar[] Gauges { get; }
}
