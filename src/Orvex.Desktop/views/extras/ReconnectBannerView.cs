using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>
/// The reconnect offer: a banner at the bottom of the window, over whatever screen or page is up, shown while
/// the offer's panel is active: an amber edge, what was lost (and, while automatic attempts wait, when the next
/// one comes) and under it "Reconnect" and "Cancel". It covers only itself, so the screen behind stays usable.
/// </summary>
public sealed class ReconnectBannerView : View
{
    public const int LandscapeWidth = 680;
    public const int PortraitWidth = 660;
    public const int EdgeWidth = 6;

    public ReconnectBannerView(Reconnect reconnect, ViewContext context) : base(context)
    {
        var fonts = context.Fonts;
        var message = Bindings.Label(reconnect.message, Parts.Sized(fonts, 17, wrap: true));
        message.HorizontalAlignment = HorizontalAlignment.Stretch;
        var again = Bindings.Button(reconnect.reconnectButton, Parts.Button(130));
        var cancel = Bindings.Button(reconnect.cancelButton, Parts.Button(110));

        // The message over the buttons, at the banner's width: the longest, with its countdown, still takes two lines at most.
        var width = context.Portrait ? PortraitWidth : LandscapeWidth;
        message.Width = width - EdgeWidth - 32;
        var buttons = Parts.Line(Theme.Gap, again, cancel);
        buttons.HorizontalAlignment = HorizontalAlignment.Right;
        Widget content = Parts.Column(Theme.Gap, message, buttons);
        content.Margin = new Thickness(EdgeWidth + 16, 14, 16, 14);

        var edge = new Panel
        {
            Width = EdgeWidth,
            Background = new SolidBrush(Theme.Warning),
            HorizontalAlignment = HorizontalAlignment.Left,
            VerticalAlignment = VerticalAlignment.Stretch,
        };
        Banner = new Panel
        {
            Background = new SolidBrush(Theme.Dialog),
            Width = width,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Bottom,
            Margin = new Thickness(0, 0, 0, context.Portrait ? 40 : 24),
        };
        Banner.Widgets.Add(edge);
        Banner.Widgets.Add(content);

        Bindings.Active(reconnect.panel, Banner);
    }

    public override Widget Root => Banner;

    internal Panel Banner { get; }
}
