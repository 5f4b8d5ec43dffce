/*
 * Follows a session through its life on fake channels: connecting, the first check-in, starting,
 * stopping, disconnecting and losing the connection. A test calls the session, then plays the
 * simulator by accepting, refusing, answering or cutting the fake TCP connection, and advances the
 * host by frames or seconds so that timers and queued work run. Unlike a fixture connected in a
 * constructor, each test decides when to connect, because several set up watchers, parsers or
 * preferences first. Results are read from the session state, the scene's controls, the sent bytes
 * and the log.
 */
namespace Orvex.Tests.session;

public sealed class ConfigManagerSessionTests : IDisposable
{
    private readonly SessionFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(DeviceType.ORV1, 35, 35, 35, true)]
    [InlineData(DeviceType.ORV2, 20, 15, 55, false)]
    [InlineData(DeviceType.EMU, 35, 35, 35, false)]
    public void First_check_in_detects_the_model_and_sets_the_slider_maxima(DeviceType model, float roll, float pitchF, float pitchB, bool checkedIn)
    {
        var connects = 0;
        f.Session.OnConnectReceivers.Add(() => connects++);
        // The feedback parser reads the model on its own thread as soon as the state says connected.
        var watcher = new StateWatcher(f.Session);
        // Attached before connecting, or the change to Connected would pass unseen.
        f.Session.ConfigDelegate = watcher;
        f.Connect(model, version: 44);
        // The list must hold the model exactly once. A null entry would mean the state was
        // announced before the device type was set, and a second entry that it was announced
        // twice.
        Assert.Equal([model], watcher.ModelWhenConnected);

        var s = f.Session;
        Assert.Equal(ConfigState.Connected, s.State);
        Assert.Equal(model, s.Device!.DeviceType);
        Assert.Equal((44, DOFs.DOF_3), (s.Device.Version, s.Device.Dofs));
        Assert.Equal((roll, pitchF, pitchB), (s.rollLimitSlider.MaxValue, s.pitchForwardSlider.MaxValue, s.pitchBackSlider.MaxValue));
        Assert.Equal(checkedIn, s.DeviceCheckedIn);
        Assert.Equal("RPI ver. 44", s.versionNumberText.Text);
        Assert.False(s.closeGame.Visible); // no game holds the simulator: nothing to close
        Assert.Equal("Connected to OrvexSimulator (127.0.0.1)", s.connectedSimulator.Text);
        Assert.Equal((1, 1), (connects, f.Successes));
        // The first message carries the app's UDP listening port after its first byte: 00 00 6D A3
        // is 28067.
        Assert.Equal("33 00 00 6D A3", f.Tcp.SentHex[0]);
        Assert.Equal(50010, f.Udp.Single().Remote!.Port);
        Assert.True(f.Udp.Single().Listening && f.Tcp.Reading);
    }

    [Fact]
    public void A_new_session_starts_without_the_warning_icons_of_the_one_before()
    {
        var n = f.Scene.NotifyIcons;
        ImageView[] icons = [n.trc, n.driftCor, n.fan, n.lowBattery, n.tempSensors, n.uniStatus];
        // Shown by hand before connecting, so the test fails if the connect merely leaves the
        // icons alone.
        foreach (var icon in icons) icon.Visible = true; // left by a first-model simulator with a flat battery
        f.Connect(DeviceType.ORV2);
        Assert.All(icons, icon => Assert.False(icon.Visible));
    }

    /// <summary>
    /// Records the device type at the very moment of the state change. Reading it after the connect
    /// would also pass if the type had been filled in late.
    /// </summary>
    private sealed class StateWatcher(ConfigManager session) : ConfigDelegate
    {
        public List<DeviceType?> ModelWhenConnected { get; } = [];

        public void ControllerStateChanged(ConfigState state)
        {
            if (state == ConfigState.Connected) ModelWhenConnected.Add(session.Device?.DeviceType);
        }

        public void DidDisconnectFrom(ZavOvudad? device) { }
    }

    /// <summary>
    /// Keeps the length of each LED message it is given, which is enough to show where the session
    /// cut the byte stream.
    /// </summary>
    private sealed class LedCapture : ILedStateReceiver
    {
        public List<int> Lengths { get; } = [];
        public void Changed(byte[] data) => Lengths.Add(data.Length);
    }

    [Fact]
    public void Messages_after_the_first_check_in_in_the_same_read_are_cut_for_the_model_it_names()
    {
        var led = new LedCapture();
        f.Session.ledScript = led;
        f.Session.ConnectToDevice(SessionFixture.Device(), null, null);
        f.Tcp.Accept();
        // Three messages arrive in one read. The LED effect is its first byte plus 37 bytes of
        // data, 38 in all, and that length holds for the model named just before it. A wrong cut
        // would show in the recorded length or leave stray bytes to be read as commands; the
        // closing A1 checks that the next message starts where it should.
        f.Tcp.Receive([.. SessionFixture.CheckIn(DeviceType.ORV2), .. Commands.SET_LED_EFFECT(new byte[37]), 0xA1]);
        Assert.Equal([38], led.Lengths);
        Assert.DoesNotContain(f.Log.Errors, e => e.StartsWith("UNRECOGNIZED"));
    }

    [Fact]
    public void A_device_that_is_not_available_is_refused_before_any_network_activity()
    {
        // The refusal comes through the error callback during the call itself, so neither frames
        // nor an answer from the channel are needed before the checks.
        f.Session.ConnectToDevice(SessionFixture.Device(DeviceStatus.Reserved), () => Assert.Fail("connected"), f.Errors.Add);
        Assert.Equal(["Device is not available"], f.Errors);
        Assert.Equal(0, f.Tcp.Initializes);
        Assert.Empty(f.Udp);
        Assert.Equal(ConfigState.Initial, f.Session.State);
    }

    [Fact]
    public void A_second_connect_while_connecting_is_refused_with_a_log_line()
    {
        f.Session.ConnectToDevice(SessionFixture.Device(), null, null);
        f.Session.ConnectToDevice(SessionFixture.Device(), null, null);
        // One initialisation for two calls: the second attempt must not disturb the channel that
        // is still connecting.
        Assert.Equal(1, f.Tcp.Initializes);
        Assert.Contains("ALREADY CONNECTED", f.Log.Errors);
    }

    [Fact]
    public void Cancelling_the_overlay_before_the_connect_completes_leaves_no_session()
    {
        f.Session.ConnectToDevice(SessionFixture.Device(), () => Assert.Fail("connected"), f.Errors.Add);
        Assert.True(f.Scene.Loading.IsShown);
        Assert.Equal("Connecting…", f.Scene.Loading.loadText.Text);
        f.Scene.Loading.cancelButton.Press();
        // Plays a connect that completes just after the user cancelled. It must neither run the
        // success callback nor revive the session.
        f.Tcp.Accept(); // a late completion has nobody to call
        Assert.Equal(ConfigState.Initial, f.Session.State);
        Assert.Equal(1, f.Tcp.StopConnectingCalls);
        Assert.False(f.Scene.Loading.IsShown);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_simulator_that_never_answers_the_check_in_times_out_after_five_seconds()
    {
        f.Session.ConnectToDevice(SessionFixture.Device(), () => Assert.Fail("connected"), f.Errors.Add);
        f.Tcp.Accept();
        // The five seconds are 150 frames at 30 frames a second, so nothing may be reported after
        // frame 149 and the error is due on the next one.
        f.Host.RunFrames(149);
        Assert.Empty(f.Errors);
        f.Host.RunFrames(1);
        Assert.Equal(["Command timeout"], f.Errors);
        Assert.Equal(ConfigState.Initial, f.Session.State);
        Assert.False(f.Tcp.Connected);
    }

    [Fact]
    public void Refused_connect_shows_the_message_and_returns_to_discovery()
    {
        f.Session.ConnectToDevice(SessionFixture.Device(), null, f.Errors.Add);
        f.Tcp.Refuse();
        // The refusal is worked off in the next frame, so the screen and state are checked after
        // it.
        f.Host.RunFrames(1);
        Assert.Equal(("Error", "Unable to connect!\n"), (f.Scene.ErrorScreen.title.Text, f.Scene.ErrorScreen.message.Text));
        Assert.Equal(ConfigState.Initial, f.Session.State);
        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
        Assert.False(f.Scene.Loading.IsShown);
        // A refused connect is reported on the error screen alone; the caller's error callback
        // stays unused, unlike in the check-in timeout.
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Heartbeat_every_half_second_and_the_system_information_sequence()
    {
        f.Connect(DeviceType.ORV1);
        var before = f.Tcp.Count(CommandIds.CHECK_IN_APP);
        f.Host.RunFor(2);
        // Two seconds at one check-in per half second give four. The count taken beforehand leaves
        // out the check-in sent while connecting.
        Assert.Equal(4, f.Tcp.Count(CommandIds.CHECK_IN_APP) - before);
        // The check-ins (33) and the EA messages are filtered out because they are interleaved
        // with the sequence. What remains is compared in order, so a swapped or repeated request
        // fails.
        Assert.Equal(["D4", "D5 00 00 00 00", "D9 00 00 00 00"], f.Tcp.SentHex.Where(h => !h.StartsWith("33") && !h.StartsWith("EA")));
    }

    [Fact]
    public void The_second_model_is_asked_for_its_state_instead_of_the_tuning_groups()
    {
        f.Connect(DeviceType.ORV2);
        f.Host.RunFor(2);
        // Compared as a whole, so a D5 or D9 request sent to this model would fail the test.
        Assert.Equal(["D4", "E5"], f.Tcp.SentHex.Where(h => !h.StartsWith("33") && !h.StartsWith("EA")));
    }

    [Fact]
    public void Start_stop_and_park_follow_the_answers()
    {
        f.Connect();
        f.Tcp.Clear();
        f.Session.StartStopSim(false);
        Assert.Equal(["A1"], f.Tcp.SentHex);
        Assert.Equal((ConfigState.Starting, "STARTING"), (f.Session.State, f.Session.startStopButton.Label));
        // The simulator answers a start with the same byte, A1. Until it arrives the session stays
        // in Starting, and only the answer moves it to Started.
        f.Tcp.Receive("A1");
        Assert.Equal(ConfigState.Started, f.Session.State);

        f.Session.StartStopSim(true);
        // The argument true asks for parking and adds the 01; the button then reads PARKING while
        // the state is Stopping.
        Assert.Equal("A2 01", f.Tcp.SentHex[^1]);
        Assert.Equal((ConfigState.Stopping, "PARKING"), (f.Session.State, f.Session.startStopButton.Label));
        f.Tcp.Receive("A2");
        Assert.Equal(ConfigState.Connected, f.Session.State);

        var errors = new List<string>();
        f.Session.StopDevice(false, null, errors.Add);
        // The session is back in Connected, so the stop is refused at once through the error
        // callback, with no need to run the clock.
        Assert.Equal(["Attempted to stop simulator when simulator had not been in started state"], errors);
    }

    [Fact]
    public void Start_of_a_badly_calibrated_first_model_asks_first_and_sends_nothing_on_no()
    {
        var parser = new CalibrationOnly([0, 0, 1]);
        // Set before connecting so that the calibration values are already in place when the start
        // is requested.
        f.Session.udpParser = parser;
        f.Connect(DeviceType.ORV1);
        f.Tcp.Clear();
        var errors = new List<string>();
        f.Session.StartDevice(() => Assert.Fail("started"), errors.Add);
        Assert.True(f.Scene.Dialog.IsShown);
        Assert.Equal("The simulator is not fully calibrated. Start anyway?", f.Scene.Dialog.question.Text);
        f.Scene.Dialog.noButton.Press();
        // Answering no sends nothing but does not end the pending start: it still runs into the
        // five-second limit and reports the timeout to the caller.
        f.Host.RunFor(5.1);
        Assert.DoesNotContain("A1", f.Tcp.SentHex);
        Assert.Equal(["Command timeout"], errors);
    }

    /// <summary>
    /// Gives the session a fixed calibration state and ignores incoming datagrams, so nothing can
    /// change that state during the test.
    /// </summary>
    private sealed class CalibrationOnly(byte[] state) : IPositionFeedback
    {
        public IReadOnlyList<byte> CalibrationState => state;
        public void DidRecieveUDPMessage(string message, System.Net.IPEndPoint remoteEndPoint) { }
    }

    [Fact]
    public void A_stop_answer_after_a_disconnect_request_leaves_the_state_disconnecting()
    {
        f.Connect();
        f.Tcp.Receive("A1");
        f.Session.SendStart();
        f.Tcp.Receive("A1");
        f.Session.StopDevice(false, null, null);
        f.Session.DisconnectFromDevice(null, null);
        // This answer belongs to the stop requested before the disconnect. Normally it returns the
        // session to Connected; here that would undo the disconnect already under way.
        f.Tcp.Receive("A2");
        Assert.Equal(ConfigState.Disconnecting, f.Session.State);
    }

    [Fact]
    public void Disconnect_sends_exit_and_the_answer_ends_the_session()
    {
        f.Connect();
        // Marks unsaved changes so that the save (B0) has to go out, and has to go out before the
        // exit (A3), since the simulator's answer to the exit ends the session.
        f.Session.shouldSave = true;
        f.Session.Disconnect();
        Assert.Equal(["B0", "A3"], f.Tcp.SentHex.TakeLast(2));
        Assert.Equal(ConfigState.Disconnecting, f.Session.State);
        Assert.Equal("Please wait..", f.Scene.Loading.loadText.Text);
        f.Tcp.Receive("A3");
        // Ending the session takes one more frame after the answer; until then the state is not
        // checked.
        f.Host.RunFrames(1);
        Assert.Equal(ConfigState.Initial, f.Session.State);
        Assert.Null(f.Session.Device);
        Assert.False(f.Tcp.Connected);
        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
        Assert.False(f.Scene.Loading.IsShown);
    }

    [Fact]
    public void An_unanswered_exit_ends_the_session_after_five_seconds()
    {
        f.Connect();
        var errors = new List<string>();
        f.Session.DisconnectFromDevice(null, errors.Add);
        // Just over five seconds, so the exit has run out: the caller hears of the timeout, yet
        // the session still ends as if it had been answered.
        f.Host.RunFor(5.05);
        Assert.Equal(["Command timeout"], errors);
        Assert.Equal(ConfigState.Initial, f.Session.State);
    }

    [Fact]
    public void The_simulator_closing_the_connection_returns_to_discovery_without_calling_pending_callbacks()
    {
        f.Connect();
        var errors = new List<string>();
        f.Session.StartDevice(() => Assert.Fail("started"), errors.Add);
        f.Tcp.Cut();
        // Longer than the five-second limit of the pending start, so a timer that survived the cut
        // would have put an entry in the error list.
        f.Host.RunFor(6);
        Assert.Equal(ConfigState.Initial, f.Session.State);
        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
        Assert.Empty(errors);
        Assert.Contains("TCP Client have disconnected", f.Log.Infos);
    }

    [Fact]
    public void Quitting_while_connected_sends_exit_and_closes_both_channels()
    {
        f.Connect();
        f.Host.Quit();
        // On quitting, the exit is sent and the channels are closed straight away, without waiting
        // for an answer.
        Assert.Equal("A3", f.Tcp.SentHex[^1]);
        Assert.False(f.Tcp.Connected);
        Assert.True(f.Udp.Single().Stopped);
    }

    [Theory]
    [InlineData("1024", false)]
    [InlineData("65535", false)]
    [InlineData("abc", false)]
    [InlineData("1025", true)]
    [InlineData("65534", true)]
    public void The_udp_port_input_accepts_1025_to_65534(string text, bool accepted)
    {
        // Both ends are exclusive: 1024 and 65535 are turned down, 1025 and 65534 are taken. A
        // rejected text, number or not, is not stored and leaves the default port in use.
        f.Session.udpPortInput.Text = text;
        f.Session.udpPortInput.SubmitEdit();
        Assert.Equal(accepted, f.Host.Prefs.HasKey(ConfigManager.UDP_LISTENING_PORT_KEY));
        Assert.Equal(accepted ? int.Parse(text) : ConfigManager.DEFAULT_UDP_LISTENING_PORT, f.Session.udpListeningPort);
    }

    [Fact]
    public void After_a_port_change_and_a_restart_the_check_in_announces_the_stored_port()
    {
        // Both fixtures share these preferences, which stand for what survives a restart. The
        // first is disposed before the second is built, so the port can reach the second only
        // through the stored value.
        var prefs = Prefs.InMemory();
        using (var first = new SessionFixture(prefs))
        {
            first.Session.udpPortInput.Text = "28100";
            first.Session.udpPortInput.SubmitEdit();
        }
        using var second = new SessionFixture(prefs);
        second.Connect();
        Assert.Equal(28100, second.Udp.Single().Port);
        // The port is read from offset 1, behind the message's first byte, and must match the port
        // the app really listens on.
        Assert.Equal(28100, Commands.ByteArrayToInt(second.Tcp.Sent[0], 1));
    }

    [Fact]
    public void Sending_with_no_connection_takes_the_connection_lost_path()
    {
        f.Connect();
        // Closes the channel underneath the session, which learns of it only when it next tries to
        // send; with a check-in every half second that happens within the 0.6 s.
        f.Tcp.CloseConnection();
        f.Host.RunFor(0.6); // the next heartbeat write fails
        Assert.Equal(ConfigState.Initial, f.Session.State);
        Assert.Contains("SOCKET NOT CONNECTED", f.Log.Errors);
    }
}
