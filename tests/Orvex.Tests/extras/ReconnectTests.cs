using System.Net;

namespace Orvex.Tests.extras;

/// <summary>The reconnect offer on virtual time; the in-memory channel stands in for the simulator's link.</summary>
public sealed class ReconnectTests
{
    private static readonly ZavOvudad Seat = new(IPAddress.Parse("127.0.0.7"), 50123, 50011, "seat", "Seat", DeviceStatus.Available);

    private static ExtrasFixture Connected(bool auto = false, float heartbeatTimeout = 0)
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(Setup.AUTO_CONNECT_KEY, auto ? 1 : 0);
        var f = new ExtrasFixture(heartbeatTimeout, prefs);
        f.Session.ConnectToDevice(Seat, null, null);
        f.Tcp.Accept();
        f.Tcp.Receive(SessionFixture.CheckIn(DeviceType.ORV2));
        f.Host.RunFor(0.5);
        Assert.Equal(ConfigState.Connected, f.Session.State);
        return f;
    }

    private static void Answer(ExtrasFixture f)
    {
        f.Tcp.Accept();
        f.Tcp.Receive(SessionFixture.CheckIn(DeviceType.ORV2));
        f.Host.RunFrames(2);
    }

    [Fact]
    public void A_dropped_link_offers_to_reconnect_to_the_same_simulator_and_reconnecting_opens_the_main_screen()
    {
        using var f = Connected();
        var r = f.Extras.Reconnect;
        f.Tcp.Cut();
        f.Host.RunFrames(2);

        Assert.True(r.panel.ActiveSelf);
        Assert.Equal("Connection lost to Seat (127.0.0.7)", r.message.Text);
        Assert.False(r.Automatic);
        f.Host.RunFor(60);
        Assert.Equal(1, f.Tcp.Initializes); // without AUTO_CONNECT nothing happens by itself

        r.reconnectButton.Press();
        Assert.Equal(("127.0.0.7", 50123), f.Tcp.Target);
        Assert.False(r.reconnectButton.Interactable);
        f.Tcp.Clear();
        Answer(f);

        Assert.Equal(ConfigState.Connected, f.Session.State);
        Assert.False(r.panel.ActiveSelf);
        Assert.Null(r.Lost);
        Assert.Equal(ScreenType.main, ScreenManager.Current);
        Assert.Contains(Hex.Of([CommandIds.GET_ALL_APP_PARAMS]), f.Tcp.SentHex);
        Assert.False(f.F.Scene.Loading.IsShown);
    }

    [Fact]
    public void The_offer_names_the_simulator_as_it_named_itself()
    {
        using var f = new ExtrasFixture();
        f.Connect(name: ""); // a connect to a typed address knows no name
        f.Tcp.Receive(Orvex.Simulator.Answers.SystemInfo("Name: Attic;Model: ORV2;MAC address: 02:00:00:00:00:01"));
        f.Tcp.Cut();
        f.Host.RunFrames(2);
        Assert.Equal("Connection lost to Attic (127.0.0.1)", f.Extras.Reconnect.message.Text);
    }

    [Fact]
    public void A_failed_reconnect_offers_again()
    {
        using var f = Connected();
        f.Tcp.Cut();
        f.Host.RunFrames(2);
        var r = f.Extras.Reconnect;
        r.reconnectButton.Press();
        f.Tcp.Fail("refused");
        f.Host.RunFrames(2);
        Assert.True(r.panel.ActiveSelf);
        Assert.True(r.reconnectButton.Interactable);
        Assert.StartsWith("Reconnect failed:", r.message.Text);
        Assert.Equal(ConfigState.Initial, f.Session.State);

        // The user's own attempt keeps the message of a refused port, as any connect of theirs does.
        r.reconnectButton.Press();
        f.Tcp.Refuse();
        f.Host.RunFrames(2);
        Assert.True(f.F.Scene.ErrorScreen.IsShown);
        Assert.True(r.panel.ActiveSelf);
    }

    [Fact]
    public void With_auto_connect_attempts_wait_1_2_4_8_16_and_then_30_seconds_until_the_user_cancels()
    {
        using var f = Connected(auto: true);
        var r = f.Extras.Reconnect;
        f.Tcp.Cut();
        var failedAt = f.Host.Clock.Time;
        var waits = new List<double>();
        var seen = f.Tcp.Initializes;
        while (waits.Count < 7 && f.Host.Clock.Time < failedAt + 200)
        {
            f.Host.RunFrames(1);
            if (f.Tcp.Initializes == seen) continue;
            seen = f.Tcp.Initializes;
            waits.Add(f.Host.Clock.Time - failedAt);
            // Refused at once, as by a simulator that is still starting up (the port closed, or the connect's own
            // error); neither leaves a message box behind, the banner tells what comes next.
            if (waits.Count % 2 == 1) f.Tcp.Refuse();
            else f.Tcp.Fail("refused");
            Assert.False(f.F.Scene.ErrorScreen.IsShown);
            failedAt = f.Host.Clock.Time;
        }
        Assert.True(r.Automatic);
        Assert.Equal(7, r.Attempts);
        double[] expected = [1, 2, 4, 8, 16, 30, 30];
        for (var i = 0; i < expected.Length; i++) Assert.InRange(waits[i], expected[i], expected[i] + 3 * f.Host.VirtualFrameSeconds);
        f.Host.RunFrames(2);
        Assert.StartsWith("Connection lost to Seat (127.0.0.7). Next attempt in", r.message.Text);
        Assert.Equal(("127.0.0.7", 50123), f.Tcp.Target);

        r.cancelButton.Press();
        f.Host.RunFor(120);
        Assert.Equal(seen, f.Tcp.Initializes);
        Assert.False(r.panel.ActiveSelf);
    }

    [Fact]
    public void An_automatic_attempt_that_succeeds_ends_the_attempts()
    {
        using var f = Connected(auto: true);
        f.Tcp.Cut();
        f.Host.RunFor(1.1);
        Assert.Equal(2, f.Tcp.Initializes);
        Answer(f);
        f.Host.RunFor(60);
        Assert.Equal(2, f.Tcp.Initializes);
        Assert.Equal(ConfigState.Connected, f.Session.State);
        Assert.False(f.Extras.Reconnect.panel.ActiveSelf);
    }

    [Fact]
    public void Cancelling_during_an_attempt_ends_the_connect_too()
    {
        using var f = Connected(auto: true);
        f.Tcp.Cut();
        f.Host.RunFor(1.1);
        Assert.Equal(ConfigState.Connecting, f.Session.State);
        f.Extras.Reconnect.cancelButton.Press();
        Assert.Equal(ConfigState.Initial, f.Session.State);
        Assert.Equal(1, f.Tcp.StopConnectingCalls);
        f.Host.RunFor(60);
        Assert.Equal(2, f.Tcp.Initializes);
    }

    [Fact]
    public void A_heartbeat_time_out_is_a_drop_offered_once_the_exit_has_timed_out()
    {
        using var f = Connected(heartbeatTimeout: 10);
        f.Host.RunFor(10.5); // no check-in answers
        Assert.Equal(ConfigState.Disconnecting, f.Session.State);
        Assert.False(f.Extras.Reconnect.panel.ActiveSelf);
        f.Host.RunFor(5.5);
        Assert.Equal(ConfigState.Initial, f.Session.State);
        Assert.True(f.Extras.Reconnect.panel.ActiveSelf);
        Assert.Equal("Seat", f.Extras.Reconnect.Lost?.Name);
    }

    public static TheoryData<string> NoDrops => new() { "disconnect", "quit", "refused", "no check-in", "closed while connecting" };

    [Theory]
    [MemberData(nameof(NoDrops))]
    public void Ends_the_user_asked_for_and_connects_that_never_checked_in_offer_nothing(string how)
    {
        using var f = new ExtrasFixture();
        f.Session.ConnectToDevice(Seat, null, null);
        switch (how)
        {
            case "disconnect":
                Answer(f);
                f.Session.Disconnect();
                f.Tcp.Receive([CommandIds.EXIT]);
                break;
            case "quit":
                Answer(f);
                f.Host.Quit();
                f.Tcp.Cut();
                break;
            case "refused":
                f.Tcp.Fail("refused");
                break;
            case "no check-in":
                f.Tcp.Accept();
                break;
            case "closed while connecting":
                f.Tcp.Accept();
                f.Tcp.Cut();
                break;
        }
        // The heartbeat may still write one check-in after the end; that failed write is no drop either.
        f.Host.RunFor(8);
        Assert.Equal(ConfigState.Initial, f.Session.State);
        Assert.False(f.Extras.Reconnect.panel.ActiveSelf);
        Assert.Null(f.Extras.Reconnect.Lost);
    }

    [Fact]
    public void Connecting_elsewhere_ends_the_offer()
    {
        using var f = Connected(auto: true);
        f.Tcp.Cut();
        f.Host.RunFrames(2);
        f.Session.ConnectToDevice(SessionFixture.Device(), null, null);
        Answer(f);
        f.Host.RunFor(60);
        Assert.Null(f.Extras.Reconnect.Lost);
        Assert.False(f.Extras.Reconnect.panel.ActiveSelf);
        Assert.Equal(2, f.Tcp.Initializes);
        Assert.Equal("127.0.0.1", f.Tcp.Target?.Ip);
    }

    [Fact]
    public void An_observer_set_before_still_hears_everything()
    {
        var f = new SessionFixture();
        var earlier = new Observer();
        f.Session.ConfigDelegate = earlier;
        ExtrasScene.AddTo(f.Scene, new ExtrasOptions { SnapshotFolder = Path.GetTempPath() });
        using (f)
        {
            f.Connect();
            f.Tcp.Cut();
            Assert.Equal([ConfigState.Connecting, ConfigState.Connected, ConfigState.Initial], earlier.States);
            Assert.Single(earlier.Lost);
        }
    }

    [Fact]
    public void The_banner_and_its_buttons_follow_a_change_of_language_while_it_counts_down()
    {
        using var f = Connected(auto: true);
        var r = f.Extras.Reconnect;
        f.Tcp.Cut();
        f.Host.RunFrames(2);
        var locale = f.F.Scene.Locale;

        locale.LocaleSelected(locale.langDropdown.Options.ToList().IndexOf("Deutsch (de)"));
        Assert.Equal(("Verbindung zu Seat (127.0.0.7) verloren. Nächster Versuch in 1 s", "Neu verbinden", "Abbrechen"),
            (r.message.Text, r.reconnectButton.Label, r.cancelButton.Label));

        locale.LocaleSelected(0);
        Assert.Equal(("Connection lost to Seat (127.0.0.7). Next attempt in 1 s", "Reconnect", "Cancel"),
            (r.message.Text, r.reconnectButton.Label, r.cancelButton.Label));
    }

    private sealed class Observer : ConfigDelegate
    {
        public List<ConfigState> States { get; } = [];
        public List<ZavOvudad?> Lost { get; } = [];
        public void ControllerStateChanged(ConfigState state) => States.Add(state);
        public void DidDisconnectFrom(ZavOvudad? device) => Lost.Add(device);
    }
}
