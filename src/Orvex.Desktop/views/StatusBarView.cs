using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views;

/// <summary>
/// The status bar: a frame in the colour of the session state around the menu button, the battery gauge with its
/// voltage, the Wi-Fi signal with the network name and both addresses, the heat and latency indicators and the
/// notification icons, and the link health when the scene has it. Landscape puts the two addresses on one line,
/// portrait gives each its own.
/// </summary>
public sealed class StatusBarView : View
{
    public const int FrameWidth = 3;
    public const int IconSize = 28;

    private readonly Panel root;

    public StatusBarView(StatusBar bar, NotifyIcons icons, ViewContext context, LinkHealth? health = null) : base(context)
    {
        var fonts = context.Fonts;
        var small = context.Portrait ? 14 : 13;

        var menu = Parts.Padded(Bindings.Button(bar.menuButton), 12, 4);
        menu.VerticalAlignment = VerticalAlignment.Center;

        var battery = Parts.Layer();
        battery.Width = 64;
        battery.Height = 32;
        battery.HorizontalAlignment = HorizontalAlignment.Left;
        battery.VerticalAlignment = VerticalAlignment.Center;
        var outline = Parts.Fill(Bindings.Picture("battery"));
        outline.Tint = new Color(200, 206, 214);
        var charge = Parts.Fill(Bindings.Gauge(bar.batSlider, bar.batColor, null));
        charge.Margin = new Thickness(8, 9, 14, 9);
        battery.Widgets.Add(charge);
        battery.Widgets.Add(outline);
        var volts = Bindings.Label(bar.batText, Parts.Sized(fonts, 16));
        // The gauge goes with its voltage: a model without a battery shows neither.
        Bindings.ShownWhile(context.Host, () => bar.batText.Visible, battery);

        var signal = Parts.Layer();
        signal.Width = 40;
        signal.Height = 30;
        signal.VerticalAlignment = VerticalAlignment.Center;
        var signalBase = Parts.Fill(Bindings.Picture("signal"));
        signalBase.Tint = new Color(255, 255, 255, 45);
        signal.Widgets.Add(signalBase);
        signal.Widgets.Add(Parts.Fill(Bindings.Gauge(bar.wifi, bar.wifiImage, "signal", fullAt: 100)));

        var ssid = Bindings.Label(bar.ssidText, Parts.Sized(fonts, small + 1));
        var eth0 = Bindings.Label(bar.eth0, Parts.Sized(fonts, small));
        var wlan0 = Bindings.Label(bar.wlan0, Parts.Sized(fonts, small));
        eth0.TextColor = wlan0.TextColor = Theme.Muted;
        // Landscape puts both addresses on one line while they fit, the second under the first when they do not.
        Widget interfaces = eth0;
        if (context.Portrait) interfaces = Parts.Column(0, eth0, wlan0);
        else
        {
            var line = new WrapRow(16, 0);
            line.Widgets.Add(eth0);
            line.Widgets.Add(wlan0);
            interfaces = line;
        }
        var addresses = Parts.Column(0, ssid, interfaces);
        addresses.VerticalAlignment = VerticalAlignment.Center;
        addresses.ClipToBounds = true;

        var heat = Icon(Bindings.Image(bar.hotIcon, fallbackPicture: "heat"));
        var latency = Icon(Bindings.Picture("latency"));
        Bindings.Add(new LatencyBinding(bar, latency));

        var notices = Parts.Line(6,
            Icon(Bindings.Image(icons.trc, fallbackPicture: "trc")),
            Icon(Bindings.Image(icons.driftCor, fallbackPicture: "drift")),
            Icon(Bindings.Image(icons.fan, fallbackPicture: "fan")),
            Icon(Bindings.Image(icons.lowBattery, fallbackPicture: "lowbattery")),
            Icon(Bindings.Image(icons.tempSensors, fallbackPicture: "tempsensor")),
            Icon(Bindings.Image(icons.uniStatus, fallbackPicture: "unistatus")));

        var row = new Grid { ColumnSpacing = 10, Padding = new Thickness(6, 0, 10, 0) };
        Widget[] cells = health == null
            ? [menu, battery, volts, signal, addresses, heat, latency, notices]
            : [menu, battery, volts, signal, addresses, ExtraFeatures.LinkHealthCell.Build(health, Bindings, fonts, context.Portrait), heat, latency, notices];
        for (var i = 0; i < cells.Length; i++)
        {
            row.ColumnsProportions.Add(cells[i] == addresses ? new Proportion(ProportionType.Fill) : new Proportion(ProportionType.Auto));
            Grid.SetColumn(cells[i], i);
            cells[i].VerticalAlignment = VerticalAlignment.Center;
            row.Widgets.Add(cells[i]);
        }
        volts.Width = 52;

        var inside = Parts.Layer(Theme.Bar);
        inside.Margin = new Thickness(FrameWidth);
        inside.Widgets.Add(row);

        root = Parts.Layer();
        root.Widgets.Add(Parts.Fill(Bindings.Image(bar.frame)));
        root.Widgets.Add(inside);
    }

    public override Widget Root => root;

    private static PictureWidget Icon(PictureWidget icon)
    {
        icon.Width = IconSize;
        icon.Height = IconSize;
        return icon;
    }
}
