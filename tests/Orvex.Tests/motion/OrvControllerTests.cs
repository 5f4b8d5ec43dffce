/*
 * Drives OrvController through its session: check-in, limits, start, stop, disconnect, discovery,
 * position echo and stored preferences. ControllerFixture supplies the controller with scripted
 * TCP and UDP channels, so a test plays the simulator by calling Accept, Receive, Fail or Cut and
 * then reads the state, the bytes sent and the events. A session goes from ConnectToDevice through
 * Accept to an AVAILABLE answer, which f.Connect does in one call. RunFor moves time on to reach
 * or rule out the ten-second time-outs.
 */
using System.Net;
using System.Numerics;

using Orvex.Tests.fuzz;

namespace Orvex.Tests.motion;

public sealed class OrvControllerTests : IDisposable
{
    /// <summary>
    /// Successes and Errors add up over a whole test, so expected counts include the success of
    /// f.Connect.
    /// </summary>
    private readonly ControllerFixture f = new();

    /// <summary>
    /// Some tests dispose the fixture themselves to make room for another controller, so it has to
    /// bear a second Dispose here.
    /// </summary>
    public void Dispose() => f.Dispose();

    private OrvController C => f.Controller;

    // ---- check-in ----

    [Fact]
    public void Connecting_checks_in_with_the_game_name_and_the_udp_port_and_an_available_answer_connects()
    {
        C.ConnectToDevice(ControllerFixture.Device(), f.Ok, f.Errors.Add);
        Assert.Equal(("127.0.0.5", 50020), f.Tcp.Target);
        Assert.Equal(ControllerState.Connecting, C.State);
        f.Tcp.Accept();
        Assert.True(f.Tcp.Reading);
        // The message is the command byte 30, the UDP port as four bytes with the highest first
        // (00 00 6D A6 is 28070), and the game name in UTF-8 with no length before it.
        Assert.Equal("30 00 00 6D A6 " + Hex.Of("Hill Climb"u8), f.Tcp.SentHex.Single());

        f.Tcp.Receive(ControllerFixture.CheckInAnswer("AVAILABLE"));
        Assert.Equal(ControllerState.Connected, C.State);
        // The UDP target is set by the answer and combines the device's address with its UDP port,
        // not the TCP port used above.
        Assert.Equal(new IPEndPoint(ControllerFixture.SimulatorAddress, 50010), f.Udp.Remote);
        Assert.Equal(1, f.Successes);
        Assert.Equal([ControllerState.Connecting, ControllerState.Connected], f.Events.States);
        Assert.Equal("ORV-7", f.Prefs.GetString(OrvController.LAST_USED_DEVICE_ID));
        Assert.Equal("127.0.0.5", f.Prefs.GetString(OrvController.LAST_USED_IP));
        Assert.Equal((50020, 50010), (f.Prefs.GetInt(OrvController.LAST_USED_TCP_PORT), f.Prefs.GetInt(OrvController.LAST_USED_UDP_PORT)));

        // The check-in time-out was cancelled by the answer.
        f.RunFor(11);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void An_in_use_answer_names_the_holder_and_ends_the_attempt()
    {
        C.ConnectToDevice(ControllerFixture.Device(), f.Ok, f.Errors.Add);
        f.Tcp.Accept();
        // The answer lists the game before the address, while the message names the address first.
        f.Tcp.Receive(ControllerFixture.CheckInAnswer("RESERVED;Rally Cross;192.168.1.40"));
        Assert.Equal(["Device is in use from: 192.168.1.40 with game: Rally Cross"], f.Errors);
        Assert.Equal(ControllerState.Initial, C.State);
        Assert.Null(C.Device);
        Assert.False(f.Tcp.Connected);
        // Running past ten seconds shows that the refusal also cancelled the check-in time-out; a
        // leftover one would add a second error.
        f.RunFor(11);
        Assert.Single(f.Errors);
    }

    /// <summary>
    /// The cases are an unknown word, a RESERVED answer with two fields where three are needed, and
    /// the right word in lower case, since the comparison respects case.
    /// </summary>
    [Theory]
    [InlineData("BUSY")]
    [InlineData("RESERVED;only")]
    [InlineData("available")]
    public void Any_other_check_in_answer_ends_the_attempt_with_an_error(string answer)
    {
        C.ConnectToDevice(ControllerFixture.Device(), f.Ok, f.Errors.Add);
        f.Tcp.Accept();
        f.Tcp.Receive(ControllerFixture.CheckInAnswer(answer));
        Assert.StartsWith("Unexpected check-in answer", Assert.Single(f.Errors));
        Assert.Equal(ControllerState.Initial, C.State);
    }

    [Fact]
    public void An_available_answer_while_connected_changes_nothing()
    {
        // A repeated answer must neither call the success callback again nor report another state
        // change.
        f.Connect();
        f.Tcp.Receive(ControllerFixture.CheckInAnswer("AVAILABLE"));
        Assert.Equal(ControllerState.Connected, C.State);
        Assert.Equal(1, f.Successes);
        Assert.Equal([ControllerState.Connecting, ControllerState.Connected], f.Events.States);
    }

    [Fact]
    public void The_check_in_answer_and_the_limits_in_one_read_or_split_across_reads_are_all_taken()
    {
        C.ConnectToDevice(ControllerFixture.Device(), f.Ok, f.Errors.Add);
        f.Tcp.Accept();
        // The bytes after 31 spell AVAI. An incomplete answer has to wait for more bytes and must
        // not be taken for an unexpected one.
        f.Tcp.Receive("31 41 56 41 49");
        Assert.Equal(ControllerState.Connecting, C.State);
        // LABLE completes the answer. Then follow tilt limits 0F, 37, 14 (15, 55, 20), the yaw
        // limit 5A (90) and the first three bytes of another tilt message.
        f.Tcp.Receive("4C 41 42 4C 45 40 00 00 00 0F 00 00 00 37 00 00 00 14 70 00 00 00 5A 40 00 00");
        Assert.Equal(ControllerState.Connected, C.State);
        Assert.Equal([(15f, 55f, 20f)], f.Events.TiltLimits);
        Assert.Equal([90f], f.Events.YawLimits);
        // These ten bytes join the three held back, giving 40 and the values 1, 2 and 3. Losing
        // the held bytes would misread the rest of the stream.
        f.Tcp.Receive("00 01 00 00 00 02 00 00 00 03");
        Assert.Equal((1f, 2f, 3f), (C.TiltLimits!.pitchForward, C.TiltLimits.pitchBackward, C.TiltLimits.roll));
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void A_simulator_that_never_answers_the_check_in_times_out_after_ten_seconds()
    {
        C.ConnectToDevice(ControllerFixture.Device(), f.Ok, f.Errors.Add);
        f.Tcp.Accept();
        // 9.9 s and then 10.1 s bracket the limit, so the time-out is neither early nor late.
        f.RunFor(9.9);
        Assert.Empty(f.Errors);
        f.RunFor(0.2);
        Assert.Equal(["Command timeout"], f.Errors);
        Assert.Equal(ControllerState.Initial, C.State);
        Assert.False(f.Tcp.Connected);
    }

    [Fact]
    public void A_connection_that_never_comes_fails_after_ten_seconds_even_without_callbacks()
    {
        // Accept is never called, so this is the connecting time-out, not the check-in one. With
        // null callbacks the state must still return to Initial and the pending attempt be
        // stopped.
        C.ConnectToDevice(ControllerFixture.Device(), null, null);
        f.RunFor(10.1);
        Assert.Equal(ControllerState.Initial, C.State);
        Assert.Equal(1, f.Tcp.StopConnectingCalls);
        Assert.Contains("TCP client connecting timeout- initial set before", f.Log.Infos);
    }

    [Fact]
    public void A_refused_or_failed_connection_reports_at_once()
    {
        C.ConnectToDevice(ControllerFixture.Device(), f.Ok, f.Errors.Add);
        // A failure passes its own text on to the callback, while a refusal below gives a fixed
        // message. The second attempt starts straight from the state the first one left.
        f.Tcp.Fail("Unable to connect to tcp server");
        Assert.Equal(["Unable to connect to tcp server"], f.Errors);
        Assert.Equal(ControllerState.Initial, C.State);

        C.ConnectToDevice(ControllerFixture.Device(), f.Ok, f.Errors.Add);
        f.Tcp.Refuse();
        Assert.Equal("Unable to connect!", f.Errors[^1]);
        Assert.Equal(ControllerState.Initial, C.State);
        // Neither attempt may leave a time-out running, so the count stays at two.
        f.RunFor(11);
        Assert.Equal(2, f.Errors.Count);
    }

    [Fact]
    public void A_device_that_is_not_available_is_refused()
    {
        C.ConnectToDevice(ControllerFixture.Device(DeviceStatus.Reserved), f.Ok, f.Errors.Add);
        Assert.Equal(["Device is not available"], f.Errors);
        // The status is checked before the TCP client is touched.
        Assert.Equal(0, f.Tcp.Initializes);
    }

    [Fact]
    public void Connecting_while_connected_says_goodbye_first_and_then_connects_again()
    {
        f.Connect();
        // The new connection is held until the goodbye is answered: A3 goes out, and the A3 coming
        // back begins the second attempt. Initializes then counts both connects.
        C.ConnectToDevice(ControllerFixture.Device(), f.Ok, f.Errors.Add);
        Assert.Equal(ControllerState.Disconnecting, C.State);
        Assert.Equal("A3", f.Tcp.SentHex[^1]);
        f.Tcp.Receive("A3");
        Assert.Equal(ControllerState.Connecting, C.State);
        Assert.Equal(2, f.Tcp.Initializes);
    }

    // ---- limits ----

    [Fact]
    public void Limits_are_sent_only_while_a_session_stands()
    {
        // Without a session these calls send nothing and raise no error.
        C.SetYawLimit(90);
        C.SetTiltLimits(10, 20, 30);
        Assert.Empty(f.Tcp.Sent);
        f.Connect();
        // Clearing drops the check-in bytes, so the list below holds just the two limit messages:
        // 5A is 90, and 0A, 14, 1E are 10, 20, 30 in the order forward, back, roll.
        f.Tcp.Clear();
        C.SetYawLimit(90);
        C.SetTiltLimits(10, 20, 30);
        Assert.Equal(["70 00 00 00 5A", "40 00 00 00 0A 00 00 00 14 00 00 00 1E"], f.Tcp.SentHex);
    }

    // ---- start, stop, disconnect ----

    [Fact]
    public void Start_stop_and_disconnect_follow_their_answers()
    {
        // The simulator confirms a command by returning its byte. Until then the state is the
        // passing one (Starting, Stopping, Disconnecting), and the success callback waits for the
        // answer.
        f.Connect();
        C.StartDevice(f.Ok, f.Errors.Add);
        Assert.Equal((ControllerState.Starting, "A1"), (C.State, f.Tcp.SentHex[^1]));
        f.Tcp.Receive("A1");
        Assert.Equal(ControllerState.Started, C.State);
        C.StopDevice(f.Ok, f.Errors.Add);
        Assert.Equal((ControllerState.Stopping, "A2"), (C.State, f.Tcp.SentHex[^1]));
        f.Tcp.Receive("A2");
        Assert.Equal(ControllerState.Connected, C.State);
        C.DisconnectFromDevice(f.Ok, f.Errors.Add);
        Assert.Equal((ControllerState.Disconnecting, "A3"), (C.State, f.Tcp.SentHex[^1]));
        f.Tcp.Receive("A3");
        Assert.Equal(ControllerState.Initial, C.State);
        Assert.False(f.Tcp.Connected);
        // The four successes are the connect, start, stop and disconnect.
        Assert.Equal(4, f.Successes);
        f.RunFor(11);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Operations_in_the_wrong_state_report_why()
    {
        // The controller is still in Initial, so all three calls fail through their error callback
        // and no byte is sent.
        C.StartDevice(f.Ok, f.Errors.Add);
        C.StopDevice(f.Ok, f.Errors.Add);
        C.DisconnectFromDevice(f.Ok, f.Errors.Add);
        Assert.Equal(
        [
            "Attempted to start device when device has not been in connected ready state",
            "Attempted to stop simulator when simulator had not been in started state",
            "Attempted to disconnect when no device was connected",
        ], f.Errors);
        Assert.Empty(f.Tcp.Sent);
    }

    [Fact]
    public void Unanswered_start_and_stop_time_out_and_a_late_answer_only_moves_the_state()
    {
        f.Connect();
        C.StartDevice(f.Ok, f.Errors.Add);
        // A start that times out stays in Starting instead of falling back to Connected, which
        // lets the late A1 still lead to Started.
        f.RunFor(10.1);
        Assert.Equal(["Command timeout"], f.Errors);
        Assert.Equal(ControllerState.Starting, C.State);
        f.Tcp.Receive("A1");
        Assert.Equal(ControllerState.Started, C.State);
        Assert.Equal(1, f.Successes); // the connect's; the start's callbacks went with its time-out
    }

    [Fact]
    public void An_unanswered_disconnect_returns_to_the_start_then_reports()
    {
        f.Connect();
        var order = new List<string>();
        // Without a delegate the time-out path must work just the same.
        f.Controller.ControllerDelegate = null;
        // The callback records the state it sees, so the expected text proves that the controller
        // was back in Initial before it reported the error. A game may therefore connect again
        // from inside the callback.
        C.DisconnectFromDevice(null, e => order.Add(C.State + " " + e));
        f.RunFor(10.1);
        Assert.Equal(["Initial Command timeout"], order);
    }

    [Fact]
    public void A_lost_connection_is_told_to_the_game_and_returns_to_the_start()
    {
        f.Connect();
        // The connection drops without a goodbye. The delegate still receives the device, although
        // the controller returns to Initial.
        f.Tcp.Cut();
        Assert.Equal("Garage", Assert.Single(f.Events.Disconnected)!.Name);
        Assert.Equal(ControllerState.Initial, C.State);
        Assert.Contains("TCP Client have disconnected", f.Log.Infos);
    }

    [Fact]
    public void Quitting_says_goodbye_and_closes_both_channels()
    {
        f.Connect();
        // Quitting sends A3 and closes at once, with no wait for an answer.
        C.Quit();
        Assert.Equal("A3", f.Tcp.SentHex[^1]);
        Assert.False(f.Tcp.Connected);
        Assert.True(f.Udp.Stopped);
    }

    // ---- discovery and the position echo ----

    [Fact]
    public void Discovery_broadcasts_and_answers_reach_the_game_on_its_own_thread()
    {
        C.DiscoverDevices(50010);
        Assert.Equal([(50010, "ORV_CALLING")], f.Udp.Broadcasts);

        var from = IPAddress.Parse("127.0.0.9");
        // The thread stands in for a socket's receiving thread. Received answers are queued, and
        // the delegate is called from the next Update, on the thread that runs it. Joining first
        // makes the empty check below certain.
        var t = new Thread(() =>
        {
            f.Udp.Receive("ZAVOVUDAD2;ORV-9;Attic;50021;RESERVED", from);
            // This answer lacks its status field and the next has a port that is no number; both
            // are dropped, so one device is found.
            f.Udp.Receive("ZAVOVUDAD;ORV-8;Cellar;50020", from);
            f.Udp.Receive("ZAVOVUDAD;ORV-8;Cellar;port;AVAILABLE", from);
        });
        t.Start();
        t.Join();
        Assert.Empty(f.Events.Found);
        C.Update(0.02);

        var d = Assert.Single(f.Events.Found);
        // The answer carries only the TCP port; the UDP port matches the one the broadcast went
        // to. The leading ZAVOVUDAD2 marks the device as ORV2.
        Assert.Equal((from, 50021, 50010, "ORV-9", "Attic", DeviceStatus.Reserved, DeviceType.ORV2),
            (d.IPAddress, d.TCPPort, d.UDPPort, d.Id, d.Name, d.Status, d.DeviceType));
        Assert.Equal(Environment.CurrentManagedThreadId, f.Events.FoundOnThread);
    }

    [Theory]
    [InlineData("Y[10]P[20]R[30]", true)]
    [InlineData("Y[10]P[20]", false)]
    [InlineData("Y[10]P[20]R[30]X[1]", false)]
    [InlineData("Y[10]P[x]R[30]", false)]
    public void A_position_echo_with_three_pairs_sets_the_actual_position(string echo, bool taken)
    {
        f.Connect();
        f.Udp.Receive(echo, ControllerFixture.SimulatorAddress);
        // A well-formed echo from another address must be ignored. If it were taken, the result
        // would be (2, 1, 3) in place of (20, 10, 30) or zero.
        f.Udp.Receive("Y[1]P[2]R[3]", IPAddress.Parse("127.0.0.77"));
        C.Update(0.02);
        // The echo lists yaw first, but the vector holds pitch, yaw, roll, so Y[10]P[20]R[30]
        // becomes (20, 10, 30). A rejected echo leaves the position at zero.
        Assert.Equal(taken ? new Vector3(20, 10, 30) : Vector3.Zero, C.Device!.ActualPosition);
    }

    [Fact]
    public void Over_long_and_foreign_datagrams_are_dropped_before_they_become_text()
    {
        f.Connect();
        var simulator = new IPEndPoint(ControllerFixture.SimulatorAddress, 50010);
        var stranger = new IPEndPoint(IPAddress.Parse("127.0.0.77"), 50010);
        var garbage = new byte[1400];
        // A fixed seed gives the same noise on each run.
        new Random(3).NextBytes(garbage);
        (byte[] Datagram, IPEndPoint From)[] flood =
        [
            (new byte[65000], simulator), (garbage, simulator), ("Y[1]P[2]R[3]"u8.ToArray(), stranger), ("Y[NaN]P[2]"u8.ToArray(), stranger),
        ];
        // One round before measuring pays for one-time costs, such as the logged error, so they
        // don't count as allocations below.
        foreach (var (d, from) in flood) C.DidRecieveUDPDatagram(d, from);

        // The thousand datagrams hit each of the four kinds 250 times. Zero bytes allocated means
        // that none of them was turned into a string.
        var allocated = Gens.Allocated(() =>
        {
            for (var i = 0; i < 1000; i++) C.DidRecieveUDPDatagram(flood[i % flood.Length].Datagram, flood[i % flood.Length].From);
        });
        Assert.Equal(0, allocated);

        // What is meant for the controller still arrives.
        C.DidRecieveUDPDatagram("Y[10]P[20]R[30]"u8, simulator);
        C.Update(0.02);
        Assert.Equal(new Vector3(20, 10, 30), C.Device!.ActualPosition);
        // The over-long datagram came 251 times, once before and 250 times during the measurement,
        // yet it is logged once, so a flood can't fill the log.
        Assert.Single(f.Log.Errors, e => e.Contains("65000 characters dropped"));
    }

    // ---- preferences ----

    [Fact]
    public void Not_remembering_deletes_the_last_device_on_connect()
    {
        f.Connect();
        C.DisconnectFromDevice(null, null);
        f.Tcp.Receive("A3");
        C.SetRememberDevice(false);
        Assert.Equal("FALSE", f.Prefs.GetString(OrvController.REMEMBER_DEVICE));
        // The first connect stored the device. The stored keys are checked after this second one,
        // which has to remove them instead of writing them anew.
        f.Connect();
        Assert.False(f.Prefs.HasKey(OrvController.LAST_USED_IP));
        Assert.False(f.Prefs.HasKey(OrvController.LAST_USED_DEVICE_NAME));
        Assert.False(f.Prefs.HasKey(OrvController.LAST_USED_TCP_PORT));
    }

    [Fact]
    public void A_remembered_device_is_connected_at_creation_unless_the_preference_says_no()
    {
        f.Connect();
        var prefs = f.Prefs;
        // The first controller has to go before another can be created; the preferences outlive it
        // and carry the settings over.
        f.Dispose();

        using (var again = new ControllerFixture(prefs, remember: false))
            Assert.Equal(0, again.Tcp.Initializes);

        // The option is still false, but the stored preference now says TRUE and wins over it.
        prefs.SetString(OrvController.REMEMBER_DEVICE, "TRUE");
        using (var again = new ControllerFixture(prefs, remember: false))
        {
            Assert.Equal(("127.0.0.5", 50020), again.Tcp.Target);
            Assert.Equal(ControllerState.Connecting, again.Controller.State);
        }

        // An address that can't be parsed must lead to no attempt and no exception at creation.
        prefs.SetString(OrvController.LAST_USED_IP, "not an address");
        using (var again = new ControllerFixture(prefs))
            Assert.Equal(0, again.Tcp.Initializes);
    }

    [Fact]
    public void Motion_settings_are_written_at_once_and_read_at_creation()
    {
        C.SetReferenceMotionType(ReferenceMotionType.Mixed);
        C.SetRotationMultiplier(yaw: 0.5f, pitch: 2, roll: 3);
        C.SetAccelerationMultiplier(pitch: 4, roll: 5);
        C.SetLateralForceMultiplier(6);
        Assert.Equal("MIXED", f.Prefs.GetString(OrvController.MOTION_TYPE));
        Assert.Equal(2f, f.Prefs.GetFloat(OrvController.PICTH_ROTATION_MULTIPLIER));
        var prefs = f.Prefs;
        f.Dispose();

        using var again = new ControllerFixture(prefs);
        var c = again.Controller;
        Assert.Equal(ReferenceMotionType.Mixed, c.ReferenceMotion);
        // The setter takes yaw, pitch, roll, but the property holds pitch in X, yaw in Y and roll
        // in Z. The acceleration gains are kept as pitch, then roll.
        Assert.Equal(new Vector3(2, 0.5f, 3), c.RotationMultiplier);
        Assert.Equal(new Vector2(4, 5), c.AccelerationMultiplier);
        Assert.Equal(6f, c.LateralForceMultiplier);
    }

    [Fact]
    public void There_is_one_controller_per_game()
    {
        // The living controller is the shared instance, a second constructor call throws, and
        // after disposal Instance throws instead of returning null.
        Assert.Same(C, OrvController.Instance());
        Assert.Throws<InvalidOperationException>(() => new OrvController());
        f.Dispose();
        Assert.Contains("There is no OrvController", Assert.Throws<InvalidOperationException>(OrvController.Instance).Message);
    }
}
