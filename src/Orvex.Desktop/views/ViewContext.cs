using Orvex.Desktop.Layout;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views;

/// <summary>What every view is built from: the host whose components it shows, the arrangement to lay out for, fonts and pictures.</summary>
public sealed class ViewContext(Host host, Arrangement arrangement, UiFonts fonts, Pictures pictures)
{
    public Host Host { get; } = host;
    public Arrangement Arrangement { get; } = arrangement;
    public UiFonts Fonts { get; } = fonts;
    public Pictures Pictures { get; } = pictures;

    public bool Portrait => Arrangement == Arrangement.Portrait;
}
