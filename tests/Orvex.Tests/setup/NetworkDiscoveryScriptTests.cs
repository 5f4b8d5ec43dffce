using System.Net;

namespace Orvex.Tests.setup;

/// <summary>The device list, fed answers on the main thread as the receive chain would post them.</summary>
public sealed class NetworkDiscoveryScriptTests : IDisposable
{
    private const double Frame = 1.0 / 30;
    private static readonly IPEndPoint Garage = new(IPAddress.Parse("127.0.0.9"), 40000);

    private readonly SetupFixture f = new();

    public NetworkDiscoveryScriptTests() => f.Start();

    public void Dispose() => f.Dispose();

    private NetworkDiscoveryScript Discovery => f.Setup.Discovery;

    private void Answer(string state, IPEndPoint? from = null, string name = "Garage", string tag = "ZAVOVUDAD") =>
        Discovery.DidRecieveUDPMessage(tag + ";id7;" + name + ";50020;" + state, from ?? Garage);

    [Fact]
    public void One_entry_per_end_point_follows_the_latest_answer_and_another_port_is_another_entry()
    {
        Answer("AVAILABLE");
        Answer("UPDATING");
        Answer("RESERVED");
        Answer("AVAILABLE", new IPEndPoint(Garage.Address, 40001), "Attic");

        Assert.Equal(["Garage<size=6>\n(127.0.0.9)</size>", "Attic<size=6>\n(127.0.0.9)</size>"], Discovery.Entries.Select(e => e.nameText.Text));
        var garage = Discovery.Entries[0];
        Assert.Equal(DeviceButton.DeviceState.RESERVED, garage.state);
        Assert.True(garage.inGameIcon.Visible);
        Assert.False(Discovery.notyet.Visible);
        Assert.Single(f.Log.Infos, l => l.StartsWith("NETWORK: Device discovered: ZAVOVUDAD;id7;Garage;50020;AVAILABLE 127.0.0.9:40000", StringComparison.Ordinal));
    }

    [Fact]
    public void An_entry_goes_one_and_a_half_seconds_after_its_last_answer_and_comes_back_as_a_new_one()
    {
        for (var i = 0; i < 4; i++)
        {
            Answer("AVAILABLE");
            f.Host.RunFor(0.5);
        }
        var first = Discovery.Entries.Single();
        f.Host.RunFor(1.0 - Frame); // 1.5 s after the last answer, less one frame
        Assert.True(first.Alive);
        Assert.True(Discovery.foundDevices.ContainsKey(Garage));

        f.Host.RunFrames(1);
        Assert.False(first.Alive);
        Assert.Empty(Discovery.foundDevices);
        Assert.Equal(ScreenAnimator.OUT, first.animator.LastClip);
        Assert.Empty(Discovery.Entries);

        f.Host.RunFor(DeviceButton.OUT_SECONDS);
        Assert.True(first.SceneObject.Destroyed);

        Answer("AVAILABLE");
        var again = Discovery.Entries.Single();
        Assert.NotSame(first, again);
        Assert.Equal(ScreenAnimator.IN, again.animator.LastClip);
    }

    [Theory]
    [InlineData("UPDATING", "UPDATING", false, false)]
    [InlineData("INITIALIZING", "AVAILABLE", true, false)]
    [InlineData("AVAILABLE", "RESERVED", true, true)]
    [InlineData("RESERVED", "INITIALIZING", false, false)]
    public void A_first_answer_is_always_tappable_and_later_ones_decide(string first, string second, bool tappable, bool inGame)
    {
        Answer(first);
        var entry = Discovery.Entries.Single();
        Assert.True(entry.main.Interactable);
        Assert.Equal(first == "RESERVED", entry.inGameIcon.Visible);

        Answer(second);
        Assert.Equal((tappable, inGame), (entry.main.Interactable, entry.inGameIcon.Visible));
        Assert.Equal(!tappable, entry.showInfo);
    }

    [Theory]
    [InlineData("ZAVOVUDAD", "orv1")]
    [InlineData("ZAVOVUDAD2", "orv2")]
    [InlineData("ZAVOVUDAD_EMU", "orv1")]
    public void The_model_tag_chooses_the_picture(string tag, string picture)
    {
        Answer("AVAILABLE", tag: tag);
        Assert.Equal(picture, Discovery.Entries.Single().devIcon.Picture);
    }

    [Theory]
    [InlineData(" AVAILABLE\n", DeviceButton.DeviceState.AVAILABLE)]
    [InlineData("available", DeviceButton.DeviceState.INITIALIZING)]
    [InlineData("2", DeviceButton.DeviceState.INITIALIZING)]
    [InlineData("AVAILABLE,RESERVED", DeviceButton.DeviceState.INITIALIZING)]
    [InlineData("", DeviceButton.DeviceState.INITIALIZING)]
    public void The_state_is_a_name_in_exact_case_and_anything_else_is_initialising(string field, DeviceButton.DeviceState state)
    {
        Answer(field);
        Assert.Equal(state, Discovery.Entries.Single().state);
    }

    [Theory]
    [InlineData("")]
    [InlineData("HELLO;id;Name;50020;AVAILABLE")]
    [InlineData("ZAVOVUDAD;id;Name;50020")]
    public void An_answer_that_is_not_a_simulators_is_dropped(string text)
    {
        Discovery.DidRecieveUDPMessage(text, Garage);
        Assert.Empty(Discovery.Entries);
        Assert.Empty(Discovery.foundDevices);
        Assert.Contains(f.Log.Infos, l => l.StartsWith("NetworkDiscovery: answer from 127.0.0.9:40000 dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_with_markup_shows_as_typed()
    {
        Answer("AVAILABLE", name: "<size=300>Big</size>");
        Assert.Equal("‹size=300›Big‹/size›<size=6>\n(127.0.0.9)</size>", Discovery.Entries.Single().nameText.Text);
        Assert.Equal("<size=300>Big</size>", Discovery.Entries.Single().devName);
    }

    [Fact]
    public void Leaving_the_screen_empties_the_list_and_coming_back_starts_empty()
    {
        Answer("AVAILABLE");
        Answer("AVAILABLE", new IPEndPoint(Garage.Address, 40001));
        ScreenManager.ChangeScreen(ScreenType.main);
        f.Host.RunFor(0.3);

        Assert.Empty(Discovery.foundDevices);
        Assert.Equal([Discovery.networkButtonSample], Discovery.networkButtonSample.Parent!.Children);
        Assert.Contains("Discovery stopped", f.Log.Infos);
        Assert.Equal(0, Discovery.LocalPort);
        // The receive chain ends with its socket, quietly.
        var receive = Discovery.ar_!;
        Assert.True(SpinWait.SpinUntil(() => receive.IsCompleted, TimeSpan.FromSeconds(5)));
        Assert.Empty(f.Log.Errors);

        ScreenManager.ChangeScreen(ScreenType.discovery);
        f.Host.RunFor(0.3);
        Assert.Empty(Discovery.Entries);
        Assert.True(Discovery.notyet.Visible);
        Answer("AVAILABLE");
        Assert.Single(Discovery.Entries);
    }

    [Fact]
    public void Tapping_an_entry_connects_to_its_address_and_an_untappable_one_does_nothing()
    {
        Answer("AVAILABLE");
        Answer("UPDATING", new IPEndPoint(IPAddress.Parse("127.0.0.8"), 40000));
        Answer("UPDATING", new IPEndPoint(IPAddress.Parse("127.0.0.8"), 40000));

        Discovery.Entries[1].main.Press();
        Assert.Equal(0, f.Tcp.Initializes);

        Discovery.Entries[0].main.Press();
        Assert.Equal(("127.0.0.9", 50020), f.Tcp.Target);
        Assert.Equal("127.0.0.9", f.Setup.Setup.ipAddressField.Text);
        f.AcceptConnection();
        f.Host.RunFor(0.3);
        Assert.Equal(ScreenType.main, ScreenManager.Current);
        Assert.False(f.Setup.Rename.IsShown);
    }

    [Fact]
    public void A_simulator_connected_from_the_list_keeps_the_name_it_announced()
    {
        Answer("AVAILABLE", name: "Garage rig");
        Discovery.Entries[0].main.Press();
        f.AcceptConnection();
        var session = f.Session.Session;
        Assert.Equal("Garage rig", session.Device!.Name);
        Assert.Equal("Connected to Garage rig (127.0.0.9)", session.connectedSimulator.Text);
    }

    [Fact]
    public void The_rename_control_asks_first_then_connects_and_opens_the_rename_window_with_the_name()
    {
        Answer("AVAILABLE");
        Discovery.Entries[0].rename.Press();
        Assert.Equal("Rename", f.Scene.Dialog.question.Text);
        Assert.Equal(0, f.Tcp.Initializes);

        f.Scene.Dialog.yesButton.Press();
        f.AcceptConnection();

        Assert.True(f.Setup.Rename.IsShown);
        Assert.Equal("Garage", f.Setup.Rename.name.Text);
        Assert.True(f.Setup.Rename.SHOULD_DISCONNECT);
    }

    [Fact]
    public void The_help_control_asks_before_opening_the_help_page()
    {
        Discovery.helpButton.Press();
        Assert.Empty(f.Session.Shell.Calls);
        f.Scene.Dialog.yesButton.Press();
        Assert.Equal(["open http://127.0.0.1:9/help"], f.Session.Shell.Calls);
    }

    [Fact]
    public void With_wifi_off_the_search_asks_to_open_the_wifi_settings_and_still_starts()
    {
        f.Wifi.WifiEnabled = false;
        Discovery.scanButton.Visible = true;
        Discovery.scanButton.Press();

        Assert.True(f.Scene.Dialog.IsShown);
        Assert.Equal("Wi-Fi is off or not connected. Connect to the simulator's network first.", f.Scene.Dialog.question.Text);
        Assert.NotEqual(0, Discovery.LocalPort);
        Assert.False(Discovery.scanButton.Visible);
        f.Scene.Dialog.yesButton.Press();
        Assert.Equal(["activity android.settings.WIFI_SETTINGS"], f.Session.Shell.Calls);
    }
}
