using Myra.Graphics2D.UI;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Views.SetupScreens;
using static Orvex.Desktop.Tests.views.setup.SetupViewFixture;

namespace Orvex.Desktop.Tests.views.setup;

/// <summary>The discovery list drawn over the discovery component's entries, in both layouts.</summary>
[Collection(WindowCollection.Name)]
public sealed class NetworkDiscoveryViewTests(GameThread window)
{
    private const string Garage = "ZAVOVUDAD2;id1;Garage;50020;AVAILABLE";
    private const string Attic = "ZAVOVUDAD;id2;Attic;50020;RESERVED";
    private const string Bench = "ZAVOVUDAD_EMU;id3;Bench;50020;UPDATING";

    private static DeviceRow Row(NetworkDiscoveryView view, DeviceButton entry) =>
        Assert.IsType<DeviceRow>(view.Devices.RowOf(entry.SceneObject));

    /// <summary>Runs frames for <paramref name="seconds"/>, the simulators at <paramref name="answering"/> answering twice a second, redrawing each frame.</summary>
    private static void Run(SetupViewFixture f, Screen screen, double seconds, params (string Text, System.Net.IPEndPoint From)[] answering)
    {
        var end = f.Host.Clock.Time + seconds - 1e-9;
        var next = f.Host.Clock.Time;
        while (f.Host.Clock.Time < end)
        {
            if (f.Host.Clock.Time >= next - 1e-9)
            {
                foreach (var (text, from) in answering) f.Answer(text, from);
                next += NetworkDiscoveryScript.BROADCAST_INTERVAL;
            }
            f.Host.RunFrames(1);
            screen.Frame();
        }
    }

    [SkippableTheory]
    [InlineData(Arrangement.Landscape)]
    [InlineData(Arrangement.Portrait)]
    public void Each_simulator_gets_one_row_in_the_order_it_first_answered_and_loses_it_when_its_entry_expires(Arrangement arrangement) => window.Run(() =>
    {
        using var f = new SetupViewFixture();
        using var view = new NetworkDiscoveryView(f.Discovery, f.Setup.Setup, window.Context(f.Host, arrangement));
        using var screen = new Screen(window, view.Root);
        var garage = At("192.168.1.21");
        var attic = At("192.168.1.22");
        // The same simulator again, and the same address from another port: a second simulator.
        var atticAgain = At("192.168.1.22", 50011);

        Run(f, screen, 0.5, (Garage, garage), (Attic, attic), (Attic, attic), (Attic, atticAgain));

        Assert.Equal(3, f.Discovery.Entries.Count);
        Assert.Equal(f.Discovery.Entries.Select(e => e.SceneObject), view.Devices.Entries);
        var rows = f.Discovery.Entries.Select(e => Row(view, e)).ToArray();
        Assert.All(rows, r => Assert.True(r.Widget.Visible && r.Main.ActualBounds.Height > 0));
        Assert.Equal(["Garage", "Attic", "Attic"], f.Discovery.Entries.Select(e => e.devName));

        // Garage and one Attic stop answering; the other goes on. Their entries expire after 1.5 s and fade out.
        Run(f, screen, DeviceButton.BUTTON_TIMEOUT + DeviceButton.OUT_SECONDS + 0.2, (Attic, atticAgain));

        var left = Assert.Single(f.Discovery.Entries);
        Assert.Equal(atticAgain, left.ip);
        Assert.Equal([left.SceneObject], view.Devices.Entries);
        Assert.Single(view.Devices.Panel.Widgets);
    });

    [SkippableFact]
    public void An_expired_entry_fades_out_before_its_row_goes() => window.Run(() =>
    {
        using var f = new SetupViewFixture();
        using var view = new NetworkDiscoveryView(f.Discovery, f.Setup.Setup, window.Context(f.Host));
        using var screen = new Screen(window, view.Root);
        f.Answer(Garage, At("192.168.1.21"));
        var entry = f.Discovery.Entries.Single();
        Run(f, screen, DeviceRow.FadeInSeconds + 0.05);
        Assert.Equal(1f, Row(view, entry).Widget.Opacity);

        f.Host.RunUntil(() => !entry.SceneObject.ActiveSelf, DeviceButton.BUTTON_TIMEOUT);
        f.Host.RunFrames(3);
        var row = Row(view, entry);
        Assert.InRange(row.Widget.Opacity, 0.01f, 0.9f);

        f.Host.RunFor(DeviceButton.OUT_SECONDS);
        Assert.Empty(view.Devices.Entries);
        Assert.Empty(view.Devices.Panel.Widgets);
    });

    [SkippableFact]
    public void A_tap_on_an_entry_connects_to_its_address_and_an_entry_that_cannot_be_chosen_ignores_taps() => window.Run(() =>
    {
        using var f = new SetupViewFixture();
        using var view = new NetworkDiscoveryView(f.Discovery, f.Setup.Setup, window.Context(f.Host));
        using var screen = new Screen(window, view.Root);
        var bench = At("192.168.1.23");
        // Its second answer still says it is updating: from then on it cannot be chosen.
        Run(f, screen, 0.6, (Garage, At("192.168.1.21")), (Bench, bench));
        var rows = f.Discovery.Entries.Select(e => Row(view, e)).ToArray();
        Assert.Equal((true, false), (rows[0].Main.Enabled, rows[1].Main.Enabled));

        screen.Click(rows[1].Main);
        Assert.Empty(f.Tcp.Connects);

        screen.Click(rows[0].Main);
        Assert.Equal([("192.168.1.21", 50020)], f.Tcp.Connects);
        Assert.Equal("192.168.1.21", f.Setup.Setup.ipAddressField.Text);
    });

    [SkippableFact]
    public void The_rename_button_asks_before_it_connects() => window.Run(() =>
    {
        using var f = new SetupViewFixture();
        using var view = new NetworkDiscoveryView(f.Discovery, f.Setup.Setup, window.Context(f.Host));
        using var screen = new Screen(window, view.Root);
        Run(f, screen, 0.1, (Attic, At("192.168.1.22")));

        screen.Click(Row(view, f.Discovery.Entries.Single()).Rename);

        Assert.True(f.Scene.Dialog.IsShown);
        Assert.Empty(f.Tcp.Connects);
        f.Scene.Dialog.Yes();
        Assert.Equal([("192.168.1.22", 50020)], f.Tcp.Connects);
    });

    [SkippableFact]
    public void The_model_and_in_game_pictures_follow_the_answers() => window.Run(() =>
    {
        using var f = new SetupViewFixture();
        using var view = new NetworkDiscoveryView(f.Discovery, f.Setup.Setup, window.Context(f.Host));
        using var screen = new Screen(window, view.Root);
        Run(f, screen, 0.1, (Garage, At("192.168.1.21")), (Attic, At("192.168.1.22")), (Bench, At("192.168.1.23")));

        var rows = f.Discovery.Entries.Select(e => Row(view, e)).ToArray();
        // The second model's picture for "ZAVOVUDAD2" only; the emulator shows the first model's.
        Assert.Equal([view.Icons[SetupIcons.Orv2], view.Icons[SetupIcons.Orv1], view.Icons[SetupIcons.Orv1]], rows.Select(r => r.Model.Texture));
        Assert.Equal([false, true, false], rows.Select(r => r.InGame.Visible));
        Assert.Same(view.Icons[SetupIcons.InGame], rows[1].InGame.Texture);
    });
}
