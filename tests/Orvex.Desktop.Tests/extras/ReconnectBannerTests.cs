/*
 * Drops the simulator's link on purpose and follows the reconnect banner from its appearance to
 * the user's cancel, or through its countdown. Connect wraps the app's TCP channel in a
 * DroppingLink and hands both back, so a test can cut the link whenever it likes. After a drop,
 * host frames let the reconnect logic react, and a screen frame then brings the widgets up to date
 * before they are examined.
 */
using Microsoft.Xna.Framework;
using Orvex.Desktop.Scenes;
using Orvex.Desktop.Views;
using Orvex.Desktop.Views.ExtraFeatures;

namespace Orvex.Desktop.Tests.extras;

/// <summary>The reconnect banner in the whole window, after the sample simulator's link dropped, on virtual time.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReconnectBannerTests(GameThread window)
{
    private sealed record Dropped(DesktopApp App, DroppingLink Link);

    private static Dropped Connect(Host host, bool auto)
    {
        // Set by the channel factory below, which runs while the app is being created; that is why
        // it can be returned as non-null afterwards.
        DroppingLink? link = null;
        var app = SceneApp.Create(host, connect: true,
            adjust: parts => parts with { TcpChannel = bus => link = new DroppingLink(parts.TcpChannel!(bus), bus) });
        // The scene connects by itself at start; the choice of automatic attempts is read when the link drops.
        host.Prefs.SetInt(Setup.AUTO_CONNECT_KEY, auto ? 1 : 0);
        return new Dropped(app, link!);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_banner_shows_over_the_screens_while_the_offer_stands_and_cancel_takes_it_away(bool auto) => window.Run(() =>
    {
        using var host = new Host();
        var (app, link) = Connect(host, auto);
        var reconnect = app.Scene.Extras!.Reconnect;
        using var view = (AppView)app.CreateView(window.Context(host));
        using var screen = new Screen(window, view.Root);
        // The banner is picked out of the overlays by its width, so a second overlay of that width
        // would make Single throw.
        var banner = view.Shell.Overlays.Widgets.Single(w => w.Width == ReconnectBannerView.LandscapeWidth);
        Assert.False(WidgetTree.Shown(banner));

        link.Drop();
        host.RunFrames(3);
        screen.Frame();

        Assert.True(reconnect.panel.ActiveSelf);
        Assert.True(WidgetTree.Shown(banner));
        // A slash is doubled in the text given to Myra, where a single one starts a markup
        // command. Halving it makes the shown text comparable with the model's.
        Assert.Contains(reconnect.message.Text, WidgetTree.ShownTexts(banner).Select(t => t.Replace("//", "/")));
        // The Reconnect button is offered only when attempts are not automatic.
        Assert.Equal(!auto, WidgetTree.All(banner).OfType<Myra.Graphics2D.UI.Label>().Any(l => l.Text == "Reconnect" && WidgetTree.Shown(l)));
        // Over the screens, inside the window, and no wider than its own strip.
        var at = banner.ToGlobal(Point.Zero);
        // The banner's lower edge has to lie in the lower half of the window.
        Assert.InRange(at.Y + banner.ActualBounds.Height, GameThread.Height / 2, GameThread.Height);
        Assert.True(banner.ActualBounds.Width < GameThread.Width);

        screen.Click(WidgetTree.ButtonLabelled(banner, "Cancel"));
        host.RunFrames(1);
        screen.Frame();

        Assert.False(reconnect.panel.ActiveSelf);
        Assert.False(WidgetTree.Shown(banner));
        Assert.Null(reconnect.Lost);
    });

    [SkippableFact]
    public void Automatic_attempts_count_down_in_the_banner() => window.Run(() =>
    {
        using var host = new Host();
        var (app, link) = Connect(host, auto: true);
        var reconnect = app.Scene.Extras!.Reconnect;
        using var view = new ReconnectBannerView(reconnect, window.Context(host));
        using var screen = new Screen(window, view.Root);

        link.Drop();
        host.RunFrames(2);
        // Kept as a string at once, because the same label is rewritten as the countdown goes on.
        var first = reconnect.message.Text;
        // The first attempt fails; the second waits two seconds.
        host.RunFor(1.2);
        screen.Frame();

        Assert.EndsWith("Next attempt in 1 s", first);
        Assert.EndsWith("Next attempt in 2 s", reconnect.message.Text);
        Assert.Contains(reconnect.message.Text, WidgetTree.ShownTexts(view.Root).Select(t => t.Replace("//", "/")));
    });
}
