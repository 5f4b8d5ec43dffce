/*
 * Checks how the simulator's heartbeat reports drive the session, and what happens when they stop.
 * Beat plays one report with a run state and, optionally, a game; running the host without further
 * beats plays silence. The time-out is kept in the preferences in seconds and offered in a
 * dropdown in steps of ten, so tests set it either way, before or after connecting. Further tests
 * cover the requests for saving, temperatures and wifi strength that are sent at intervals.
 */
namespace Orvex.Tests.session;

public sealed class HeartbeatManagerTests : IDisposable
{
    private readonly SessionFixture f = new();

    public void Dispose() => f.Dispose();

    // run state, model, label, state, calibrate enabled, start/stop enabled, tracker online
    public static TheoryData<string, DeviceType, string, ConfigState, bool, bool, bool> Rows => new()
    {
        { "disabled", DeviceType.ORV1, "START", ConfigState.Connected, true, true, true },
        { "simulation mode", DeviceType.ORV1, "STOP", ConfigState.Started, false, true, true },
        { "emergency mode", DeviceType.ORV1, "NO TRACKER", ConfigState.Connected, false, false, false },
        { "emergency mode", DeviceType.ORV2, "NO SENSOR", ConfigState.Connected, true, true, false },
        { "emergency switch", DeviceType.ORV2, "EMERGENCY SWITCH", ConfigState.Connected, true, true, true },
        { "parking", DeviceType.ORV1, "PARKING", ConfigState.Connected, true, false, true },
        { "Rockingchair", DeviceType.ORV1, "STOP", ConfigState.Rocking, true, true, true },
        { "calibration", DeviceType.ORV1, "", ConfigState.Calibrating, true, true, true },
        { "updating", DeviceType.ORV1, "updating", ConfigState.Connected, true, true, true },
        { "Disabled", DeviceType.ORV1, "Disabled", ConfigState.Connected, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Run_states_dress_the_buttons_and_set_the_session_state(string runState, DeviceType model, string label,
        ConfigState state, bool calibrate, bool startStop, bool tracker)
    {
        f.Connect(model);
        // Set to true first, so that a row expecting false shows that the report cleared it, and
        // the others that it was left alone.
        f.Scene.Heartbeat.TRACKER_ONLINE = true;
        f.Beat(runState, model);
        var s = f.Session;
        Assert.Equal((label, state), (s.startStopButton.Label, s.State));
        Assert.Equal((calibrate, startStop, tracker), (s.calibrateButton.Interactable, s.startStopButton.Interactable, f.Scene.Heartbeat.TRACKER_ONLINE));
        if (runState is "calibration" or "updating" or "Disabled") Assert.Equal(Rgba.Black, s.startStopButton.Color);
    }

    [Fact]
    public void A_repeated_run_state_is_applied_once_but_the_game_display_updates()
    {
        f.Connect();
        var started = f.Host.CreateObject("startedOnly", active: false);
        f.Scene.Heartbeat.toEnableWhenStarted.Add(started);
        var inGame = f.Host.CreateObject("inGameOnly", active: false);
        f.Scene.Heartbeat.toEnableWhenInGame.Add(inGame);

        f.Beat("parking");
        // A marker: if the second "parking" were applied again, it would overwrite this label with
        // PARKING.
        f.Session.startStopButton.Label = "changed";
        f.Beat("parking", reserved: true, game: "Orvex GameEngine");
        Assert.Equal("changed", f.Session.startStopButton.Label);
        Assert.True(inGame.ActiveSelf);
        Assert.True(f.Scene.Heartbeat.gameEngineButton!.ActiveSelf);

        // A new run state without a game: it enables the objects for a started simulator, and the
        // missing game hides those shown in game.
        f.Beat("simulation mode");
        Assert.True(started.ActiveSelf);
        Assert.False(inGame.ActiveSelf);
    }

    [Fact]
    public void A_silent_simulator_is_dropped_after_the_stored_time_out()
    {
        f.Host.Prefs.SetFloat(HeartbeatManager.TIMEOUT_KEY, 20);
        f.Connect();
        f.Beat("simulation mode");
        // The count starts at the last report, so at 19.9 s the session must still stand and at
        // 20.1 s the exit must have gone out.
        f.Host.RunFor(19.9);
        Assert.Equal(ConfigState.Started, f.Session.State);
        f.Host.RunFor(0.2);
        Assert.Equal(ConfigState.Disconnecting, f.Session.State);
        Assert.Equal("A3", f.Tcp.SentHex[^1]);
        Assert.Equal("The connection to the simulator was lost.", f.Scene.ErrorScreen.message.Text);
    }

    [Theory]
    [InlineData("calibration")]
    [InlineData("Rockingchair")]
    public void Silence_never_disconnects_while_calibrating_or_rocking(string runState)
    {
        f.Connect();
        f.Beat(runState);
        f.Host.RunFor(60);
        Assert.NotEqual(ConfigState.Disconnecting, f.Session.State);
        // The state alone would not be enough. An unanswered exit ends in Initial after five
        // seconds, so a session dropped early in the minute would no longer read Disconnecting;
        // the sent bytes would still show the exit.
        Assert.DoesNotContain("A3", f.Tcp.SentHex);
    }

    [Fact]
    public void A_time_out_of_zero_never_drops_the_connection()
    {
        // Zero turns the check off; it does not mean an immediate drop. A minute of silence leaves
        // the session connected.
        f.Host.Prefs.SetFloat(HeartbeatManager.TIMEOUT_KEY, 0);
        f.Connect();
        f.Host.RunFor(60);
        Assert.Equal(ConfigState.Connected, f.Session.State);
    }

    // entry chosen before (10 s each), silence before the change, entry chosen then, seconds of silence then allowed
    [Theory]
    [InlineData(0, 30, 1, 10)] // turned on after half a minute of silence that counted for nothing
    [InlineData(6, 5, 1, 10)] // shortened: the new choice, not what remained of the old one
    [InlineData(1, 5, 3, 30)] // lengthened
    public void A_change_of_the_time_out_restarts_the_count_from_the_new_one(int before, double silentBefore, int entry, double allowed)
    {
        var dropdown = f.Scene.Heartbeat.timeoutDropdown;
        dropdown.Value = before;
        f.Connect();
        f.Beat("disabled");
        f.Host.RunFor(silentBefore);
        dropdown.Value = entry;
        // Stops a tenth of a second short of the new time-out, and the next step goes a tenth
        // beyond. For the row 6, 5, 1, 10 the 60 s choice has run for 5 s when 10 s is chosen: the
        // drop is due 10 s after the change, neither at once nor at the old 60 s.
        f.Host.RunFor(allowed - 0.1);
        Assert.Equal(ConfigState.Connected, f.Session.State);
        f.Host.RunFor(0.2);
        Assert.Equal(ConfigState.Disconnecting, f.Session.State);
    }

    // software version, whether "Close game" is offered while a game holds the simulator
    [Theory]
    [InlineData(45, true)]
    [InlineData(43, false)]
    public void The_game_line_and_close_game_follow_every_report(int version, bool canClose)
    {
        f.Connect(version: version);
        var heartbeat = f.Scene.Heartbeat;
        Assert.Equal(("", false), (heartbeat.ingameText.Text, f.Session.closeGame.Visible));
        f.Beat("disabled", reserved: true, game: "Rally");
        // The line names the game for both versions, while the button for closing it appears for
        // 45 and not for 43.
        Assert.Equal(("In game: Rally", canClose), (heartbeat.ingameText.Text, f.Session.closeGame.Visible));
        f.Beat("disabled"); // the game has left
        Assert.Equal(("", false), (heartbeat.ingameText.Text, f.Session.closeGame.Visible));
        Assert.False(heartbeat.INGAME);
    }

    [Fact]
    public void Periodic_requests_save_only_after_changes_and_ask_for_temperatures_and_wifi()
    {
        // The test runs for over 17 s without a report from the simulator; with a time-out in
        // force the session could be dropped before the last counts.
        f.Host.Prefs.SetFloat(HeartbeatManager.TIMEOUT_KEY, 0);
        f.Connect();
        f.Tcp.Clear();
        f.Host.RunFor(5.01);
        Assert.Equal(0, f.Tcp.Count(CommandIds.SAVE_SETTINGS));
        Assert.Equal(1, f.Tcp.Count(CommandIds.GET_TEMPS));
        Assert.Equal(1, f.Tcp.Count(CommandIds.GET_WIFI_STRENGTH)); // the first after 2 s

        // Marks a change, so exactly one of the following five-second rounds sends a save; the
        // round after it finds nothing new.
        f.Session.maxPowerSlider.Value = 30;
        f.Host.RunFor(5.1);
        Assert.Equal(1, f.Tcp.Count(CommandIds.SAVE_SETTINGS));
        f.Host.RunFor(5.1);
        Assert.Equal(1, f.Tcp.Count(CommandIds.SAVE_SETTINGS));
        // 15.21 s have passed by now, with temperature requests due at 5, 10 and 15 s.
        Assert.Equal(3, f.Tcp.Count(CommandIds.GET_TEMPS));
        f.Host.RunFor(2.1);
        // At 17.31 s the requests due at 2 and 17 s have gone out.
        Assert.Equal(2, f.Tcp.Count(CommandIds.GET_WIFI_STRENGTH)); // 2 s, then every 15 s
    }

    [Theory]
    [InlineData(3, 30f)]
    [InlineData(0, 0f)]
    public void The_time_out_dropdown_stores_ten_seconds_per_entry(int entry, float seconds)
    {
        // Moves to another entry first, so that the next assignment is a real change and is stored
        // whatever entry the dropdown started at.
        f.Scene.Heartbeat.timeoutDropdown.Value = entry == 0 ? 1 : 0;
        f.Scene.Heartbeat.timeoutDropdown.Value = entry;
        Assert.Equal(seconds, f.Host.Prefs.GetFloat(HeartbeatManager.TIMEOUT_KEY, -1));
    }

    [Fact]
    public void The_dropdown_starts_at_the_stored_time_out()
    {
        var prefs = Prefs.InMemory();
        // Has to be stored before the fixture is built, because the dropdown takes its entry from
        // the preferences at that point. 45 s lies between two entries, 4.5 steps of ten, and is
        // shown as entry 4.
        prefs.SetFloat(HeartbeatManager.TIMEOUT_KEY, 45);
        using var g = new SessionFixture(prefs);
        Assert.Equal(4, g.Scene.Heartbeat.timeoutDropdown.Value);
    }
}
