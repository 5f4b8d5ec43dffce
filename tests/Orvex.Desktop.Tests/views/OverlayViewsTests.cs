using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Scenes;
using Orvex.Desktop.Ui;
using Orvex.Desktop.Views;

namespace Orvex.Desktop.Tests.views;

/// <summary>The message screen, question dialog, loading overlay, screen saver and status bar as drawn.</summary>
[Collection(WindowCollection.Name)]
public sealed class OverlayViewsTests(GameThread window)
{
    public static TheoryData<MessageType> Kinds => [MessageType.Error, MessageType.Info, MessageType.Warning];

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void The_message_screen_takes_the_colour_of_its_kind_and_closes_with_its_button(MessageType kind) => window.Run(() =>
    {
        using var host = new Host();
        var scene = SceneApp.Create(host, connect: false).Scene;
        var messages = scene.ErrorScreen;
        using var view = new ErrorScreenView(messages, window.Context(host));
        using var screen = new Screen(window, view.Root);

        messages.Show(kind, "Title", "A message that explains what happened.");
        host.RunFor(TransitionBinding.Duration);
        screen.Frame();

        var colour = kind switch { MessageType.Error => messages.ErrorColor, MessageType.Info => messages.InfoColor, _ => messages.WarningColor };
        var panel = WidgetTree.All(view.Root).OfType<PictureWidget>().Single();
        Assert.True(view.Root.Visible);
        Assert.Equal(colour.ToXna(), panel.Tint);
        var title = WidgetTree.All(view.Root).OfType<Label>().First(l => l.Text == "Title");
        Assert.Equal(kind == MessageType.Error ? Color.White : ContrastBinding.Dark, title.TextColor);

        screen.Click(WidgetTree.ButtonLabelled(view.Root, "OK"));
        host.RunFrames(1);
        Assert.False(messages.IsShown);
        Assert.False(view.Root.Visible);
    });

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_dialog_shows_its_input_only_when_asked_and_hands_what_was_typed_to_yes(bool input) => window.Run(() =>
    {
        using var host = new Host();
        var dialog = SceneApp.Create(host, connect: false).Scene.Dialog;
        using var view = new DialogView(dialog, window.Context(host));
        using var screen = new Screen(window, view.Root);
        string? answered = null;

        dialog.Show("Upload the telemetry?", text => answered = text, null, input);
        host.RunFor(TransitionBinding.Duration);
        screen.Frame();
        var box = WidgetTree.All(view.Root).OfType<TextBox>().Single();
        Assert.Equal(input, WidgetTree.Shown(box));
        if (input)
        {
            screen.Click(box);
            screen.Type("track 3");
        }
        screen.Click(WidgetTree.ButtonLabelled(view.Root, "Yes"));
        host.RunFor(TransitionBinding.Duration);

        Assert.Equal(input ? "track 3" : "", answered);
        Assert.False(view.Root.Visible);
    });

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_loading_overlay_offers_cancel_only_when_it_may_be_cancelled(bool cancelAble) => window.Run(() =>
    {
        using var host = new Host();
        var loading = SceneApp.Create(host, connect: false).Scene.Loading;
        using var view = new LoadingView(loading, window.Context(host));
        using var screen = new Screen(window, view.Root);
        var cancelled = false;

        FullscreenLoad.Show("Connecting…", 0, null, cancelAble, () => cancelled = true);
        host.RunFrames(1);
        screen.Frame();
        var cancel = WidgetTree.ButtonLabelled(view.Root, "Cancel");
        var spinner = WidgetTree.All(view.Root).OfType<PictureWidget>().Single();
        var turned = spinner.Angle;
        host.RunFor(0.3);

        Assert.True(view.Root.Visible);
        Assert.NotEqual(turned, spinner.Angle);
        Assert.Equal(cancelAble, WidgetTree.Shown(cancel));
        if (!cancelAble) return;
        screen.Click(cancel);
        host.RunFrames(1);
        Assert.True(cancelled);
        Assert.False(view.Root.Visible);
    });

    [SkippableFact]
    public void The_screen_saver_covers_the_window_while_its_cover_is_up() => window.Run(() =>
    {
        using var host = new Host();
        var saver = SceneApp.Create(host, connect: false).Scene.ScreenSaver;
        using var view = new ScreenSaverView(saver, window.Context(host));
        using var screen = new Screen(window, view.Root);
        Assert.False(view.Root.Visible);

        host.RunFor(saver.timeout + 0.1);
        var pixels = screen.Pixels();

        Assert.True(view.Root.Visible);
        Assert.Equal(Color.Black, screen.PixelAt(pixels, new Point(5, 5)));
    });

    [SkippableFact]
    public void The_status_bar_frame_is_drawn_in_the_colour_of_a_state_that_changed_while_the_bar_was_hidden() => window.Run(() =>
    {
        using var host = new Host();
        var scene = SceneApp.Create(host, connect: true).Scene;
        var bar = scene.StatusBar;
        using var view = new StatusBarView(bar, scene.NotifyIcons, window.Context(host));
        using var screen = new Screen(window, view.Root);
        var corner = new Point(1, 1);
        Assert.Equal(bar.frameOff.ToXna(), screen.PixelAt(screen.Pixels(), corner));

        scene.MainScreen.SetActive(false);
        bar.ChangeStatus(ConfigState.Started);
        host.RunFor(1);
        scene.MainScreen.SetActive(true);
        host.RunFrames(1);

        Assert.Equal(bar.frameOn.ToXna(), screen.PixelAt(screen.Pixels(), corner));
    });

    [SkippableFact]
    public void The_status_bar_draws_the_battery_signal_heat_latency_and_icons_from_its_models() => window.Run(() =>
    {
        using var host = new Host();
        var scene = SceneApp.Create(host, connect: true, model: DeviceType.ORV1).Scene;
        var bar = scene.StatusBar;
        using var view = new StatusBarView(bar, scene.NotifyIcons, window.Context(host));
        using var screen = new Screen(window, view.Root);
        host.RunFrames(1);

        // The sample simulator reports 3.87 V: (3.87 - 3.0) / 1.1 of a full gauge.
        var gauges = WidgetTree.All(view.Root).OfType<PictureWidget>().ToArray();
        var battery = gauges.Single(g => g.Texture == null && g.Tint == bar.batColor.Color.ToXna() && g != gauges[0]);
        Assert.Equal(0.79f, battery.FillAmount, 0.01f);
        Assert.Contains("3.9V", WidgetTree.ShownTexts(view.Root));

        bar.WifiSignal(150, "192.168.1.20", "192.168.1.21", "Lab");
        Assert.Contains(gauges, g => g.Tint == bar.wifiFillHigh.ToXna() && g.FillAmount == 1);
        bar.WifiSignal(25, "", "", "Lab");
        Assert.Contains(gauges, g => g.Tint == bar.wifiFillLow.Lerp(bar.wifiFillHigh, 0.25f).ToXna() && Math.Abs(g.FillAmount - 0.25f) < 1e-4);

        var icons = scene.NotifyIcons;
        icons.Fan(true);
        icons.LowBattery(false);
        var shown = gauges.Count(g => g.Visible && g.Width == StatusBarView.IconSize);
        icons.LowBattery(true);
        Assert.Equal(shown + 1, gauges.Count(g => g.Visible && g.Width == StatusBarView.IconSize));

        var latency = gauges.Single(g => g.Tint == LatencyBinding.Rest || g.Tint == LatencyBinding.TintAt(host.Clock.Time - bar.LatencyPlayedAt));
        host.RunFor(LatencyBinding.Seconds);
        Assert.Equal(LatencyBinding.Rest, latency.Tint);
        bar.UdpFreqency(bar.MAX_UDP_LATENCY + 1);
        host.RunFrames(1);
        Assert.NotEqual(LatencyBinding.Rest, latency.Tint);
    });
}
