using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>
/// "Emergency stop sent": a red strip at the top of the window, over whatever screen or page is up, for the moment
/// the keyboard's stop shows its notice. It covers only itself.
/// </summary>
public sealed class StopNoticeView : View
{
    public static readonly Color StopRed = new(200, 40, 32);

    public StopNoticeView(EmergencyStopKey stop, ViewContext context) : base(context)
    {
        var text = Bindings.Label(stop.notice, Parts.Sized(context.Fonts, 22, bold: true));
        text.HorizontalAlignment = HorizontalAlignment.Center;
        Strip = new Panel
        {
            Background = new SolidBrush(StopRed),
            Padding = new Thickness(28, 12),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Top,
            Margin = new Thickness(0, 84, 0, 0),
        };
        Strip.Widgets.Add(text);
        Bindings.Shown(stop.notice, Strip);
    }

    public override Widget Root => Strip;

    internal Panel Strip { get; }
}
