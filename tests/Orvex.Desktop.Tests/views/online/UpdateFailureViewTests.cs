using Orvex.Desktop.Views.Online;
using Orvex.Tests;

namespace Orvex.Desktop.Tests.views.online;

/// <summary>The update check's failure on screen: shown over the window with Later and Retry, in the chosen language.</summary>
[Collection(WindowCollection.Name)]
public sealed class UpdateFailureViewTests(GameThread window)
{
    [SkippableFact]
    public void A_refused_check_shows_over_the_window_and_its_retry_waits_for_the_time_out_on_the_host_clock() => window.Run(() =>
    {
        using var host = new Host();
        var updates = OnlineSamples.Updates(host);
        using var view = new UpdateFailureView(updates, window.Context(host));
        using var screen = new Screen(window, view.Root);
        screen.Frame();
        Assert.False(view.Root.Visible);

        // Checked against a closed loopback port: refused at once.
        updates.updateServer = "http://127.0.0.1:" + FreePorts.Tcp();
        updates.SetVersion(40, DeviceType.ORV1);
        Assert.True(Pump.Until(host, () => updates.failure.Shown, 15, screen.Frame));
        screen.Frame();
        Assert.True(view.Root.Visible);
        Assert.Contains(LocaleDropdown.GetString("updatefailed"), WidgetTree.ShownTexts(view.Root));
        WidgetTree.ButtonLabelled(view.Root, "Later");

        using var silent = new LoopbackHttpServer().Map(UpdateManager.ORV1_PATH, LoopbackHttpAnswer.Silent());
        updates.updateServer = silent.BaseAddress;
        updates.timeout = TimeSpan.FromSeconds(20);
        screen.Click(WidgetTree.ButtonLabelled(view.Root, "Retry"));
        Assert.True(Pump.Until(host, () => silent.Requests.Count > 0, 15, screen.Frame));
        screen.Frame();
        Assert.False(view.Root.Visible);
        host.RunFor(19.5);
        screen.Frame();
        Assert.False(view.Root.Visible);
        host.RunFor(1);
        screen.Frame();
        Assert.True(view.Root.Visible);

        var locale = host.Single<LocaleDropdown>()!;
        locale.LocaleSelected(locale._localizedStringTable.ToList().FindIndex(t => t.Name.Contains("(de)", StringComparison.Ordinal)));
        screen.Frame();
        Assert.Contains(locale.CurrentTable!.Strings["updatefailed"], WidgetTree.ShownTexts(view.Root));
        WidgetTree.ButtonLabelled(view.Root, "Erneut versuchen");
        screen.Click(WidgetTree.ButtonLabelled(view.Root, "Später"));
        screen.Frame();
        Assert.False(view.Root.Visible);
        Assert.False(updates.failure.Shown);
    });
}
