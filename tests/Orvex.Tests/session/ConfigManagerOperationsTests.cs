/*
 * Checks what the session's operations send and show when sliders move, switches flip or buttons
 * are pressed. The constructor connects the shared fixture and then clears the recorded traffic,
 * so SentHex holds what the test itself causes. Tests drive the session's controls or methods,
 * feed simulator answers through the fake TCP channel, advance the host's clock where time
 * matters, and compare the bytes sent. Cases that need another model, an older version or an
 * unconnected session build a second fixture.
 */
namespace Orvex.Tests.session;

public sealed class ConfigManagerOperationsTests : IDisposable
{
    private readonly SessionFixture f = new();

    public ConfigManagerOperationsTests()
    {
        f.Connect();
        f.Tcp.Clear();
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void Limit_sliders_send_rounded_values()
    {
        var s = f.Session;
        // With whole numbers on, the slider itself could round 90.5, and the test would not show
        // that the session does it.
        s.yawLimitSlider.WholeNumbers = false;
        s.yawLimitSlider.Value = 90.5f;
        s.yawReturnSlider.Value = 0.125f;
        s.maxPowerSlider.Value = 42;
        s.rollLimitSlider.Value = 12;
        // Values follow the first byte in big-endian order: 90.5 goes out as the integer 90 (5A),
        // 0.125 as the float 0.12 (3D F5 C2 8F) and 42 as 2A. Moving roll sends three tilt limits
        // together, with 12 (0C) last and both pitch limits still zero.
        Assert.Equal(["70 00 00 00 5A", "64 3D F5 C2 8F", "32 00 00 00 2A", "40 00 00 00 00 00 00 00 00 00 00 00 0C"], f.Tcp.SentHex);
        Assert.True(s.shouldSave);
    }

    /// <summary>
    /// Built from the slider values set in the test: 7 for power; 3 back, 5 forward and 12 roll
    /// (0C) in one message; 90 (5A) for yaw. The values all differ, so reading the wrong slider or
    /// swapping two of them changes the bytes.
    /// </summary>
    private const string Power = "32 00 00 00 07", Tilt = "40 00 00 00 03 00 00 00 05 00 00 00 0C", Yaw = "70 00 00 00 5A";

    // the slider type as given, what is sent: a name selects its slider, any other text the power
    [Theory]
    [InlineData("WHATEVER", Power)]
    [InlineData("99", Power)]
    [InlineData("3", Power)]
    [InlineData("1", Power)]
    [InlineData("+4", Power)]
    [InlineData("-1", Power)]
    [InlineData("roll", Power)]
    [InlineData(" ROLL", Power)]
    [InlineData("ROLL, PITCH_F", Power)]
    [InlineData("", Power)]
    [InlineData("POWER", Power)]
    [InlineData("ROLL", Tilt)]
    [InlineData("PITCH_B", Tilt)]
    [InlineData("LIMIT", Yaw)]
    public void Only_a_name_selects_a_slider(string slidertype, string sent)
    {
        var s = f.Session;
        // Setting without notification sends nothing, which leaves LimitChanged as the single
        // source of traffic.
        s.maxPowerSlider.SetValueWithoutNotify(7);
        s.pitchBackSlider.SetValueWithoutNotify(3);
        s.pitchForwardSlider.SetValueWithoutNotify(5);
        s.rollLimitSlider.SetValueWithoutNotify(12);
        s.yawLimitSlider.SetValueWithoutNotify(90);
        // .NET enum parsing also accepts numbers, signs, surrounding spaces and comma lists, so
        // "3", "+4", " ROLL" and "ROLL, PITCH_F" tell an exact name match from a plain parse.
        s.LimitChanged(slidertype);
        Assert.Equal([sent], f.Tcp.SentHex);
    }

    [Fact]
    public void Switches_send_and_gate_the_yaw_sliders()
    {
        f.Session.yawToggle.IsOn = true;
        f.Session.yawToggle.IsOn = false;
        // Set silently: the buzzer message below carries the switch position alone, and this 40
        // must not appear in the traffic.
        f.Session.vibrationLimitSlider.SetValueWithoutNotify(40);
        f.Session.buzzerToggle.IsOn = true;
        Assert.Equal(["62 01", "62 00", "61 01"], f.Tcp.SentHex);
        Assert.False(f.Session.yawLimitSlider.Interactable);
    }

    [Fact]
    public void Groups_go_only_to_the_models_that_have_them_but_always_mark_a_change()
    {
        f.Session.SendTractionControlSettings(1, 2, 3, 4);
        Assert.Equal(["D5 01 02 03 04"], f.Tcp.SentHex);
        // The connected model has neither of these groups, so the count of sent messages stays at
        // the one from traction control.
        f.Session.SendIntervalSettings(10, 2);
        f.Session.SendLagCompensationSettings(true, true, 1, 1);
        Assert.Single(f.Tcp.Sent);
        Assert.True(f.Session.shouldSave);

        using var orv2 = new SessionFixture();
        orv2.Connect(DeviceType.ORV2);
        orv2.Tcp.Clear();
        // Cleared so that the mark checked below can come from the traction call alone, although
        // that call sends nothing to this model.
        orv2.Session.shouldSave = false;
        orv2.Session.SendTractionControlSettings(1, 2, 3, 4);
        Assert.Empty(orv2.Tcp.Sent);
        Assert.True(orv2.Session.shouldSave);
        orv2.Session.SendParkingSettings(0, 0, 0, 1, true);
        orv2.Session.SendSmartplugIP(true, SmartplugType.WIFI, "10.0.0.7");
        // Only the lengths are compared here; a change in the order of fields within either
        // message would still pass.
        Assert.Equal([18, 10], orv2.Tcp.Sent.Select(m => m.Length));
    }

    [Fact]
    public void Guards_keep_operations_from_a_session_that_is_not_open()
    {
        using var idle = new SessionFixture();
        idle.Session.Calibrate(true);
        idle.Session.AutoCalibrate();
        idle.Session.EmergencyStop();
        idle.Session.GetControlModes();
        idle.Session.ShutDownSimulator();
        // Assigning Value notifies the session as a user's drag would, so the guard is tried
        // through a control as well as through direct calls.
        idle.Session.maxPowerSlider.Value = 50;
        Assert.Equal(0, idle.Tcp.Initializes);
        Assert.Empty(idle.Log.Errors);
    }

    [Fact]
    public void Emergency_stop_forgets_the_pending_start()
    {
        var errors = new List<string>();
        f.Session.StartDevice(() => Assert.Fail("started"), errors.Add);
        f.Session.EmergencyStop();
        // Six seconds go past the five after which an unanswered command reports "Command
        // timeout". The empty error list therefore shows that the pending start was dropped, not
        // merely still waiting.
        f.Host.RunFor(6);
        // Filtered because other messages, such as heartbeats, go out while the clock runs.
        Assert.Equal(["A1", "A2"], f.Tcp.SentHex.Where(h => h is "A1" or "A2"));
        Assert.Empty(errors);
        Assert.Contains("Emergency Button Pressed", f.Log.Infos);
    }

    [Fact]
    public void Repair_of_the_motion_sensor_needs_version_44()
    {
        using var old = new SessionFixture();
        old.Connect(version: 43);
        old.Session.RepairIMU();
        Assert.Equal(("Not supported", "Not supported by this device"), (old.Scene.ErrorScreen.title.Text, old.Scene.ErrorScreen.message.Text));
        Assert.False(old.Scene.Dialog.IsShown);

        // The second fixture brought its own host, so this one is made current again before its
        // session opens the dialog.
        f.Host.MakeCurrent();
        f.Session.RepairIMU();
        f.Scene.Dialog.yesButton.Press();
        Assert.Contains("E2", f.Tcp.SentHex);
    }

    [Theory]
    [InlineData("my file#1.csv", "myfile1.csv")]
    [InlineData("ride_2.csv", "ride_2.csv")]
    [InlineData("Fahrt Ü/..", "Fahrt..")]
    public void Upload_names_keep_letters_digits_underscore_and_dot(string typed, string sent)
    {
        f.Session.SendTelemetryUpload();
        f.Scene.Dialog.inputf.Text = typed;
        f.Scene.Dialog.yesButton.Press();
        // The expected bytes come from the same command builder the app uses, so this pins the
        // cleaned name, not the encoding. In "Fahrt Ü/.." the space, the non-ASCII letter and the
        // slash are dropped while both dots stay.
        Assert.Equal(Hex.Of(Commands.TELEMETRY_UPLOAD(sent)), f.Tcp.SentHex[^1]);
        Assert.Equal("Uploading telemetry…", f.Scene.Loading.loadText.Text);
    }

    [Fact]
    public void Upload_while_started_only_warns()
    {
        f.Session.SendStart();
        // The session counts as started once the simulator echoes A1; SendStart alone would leave
        // it waiting.
        f.Tcp.Receive("A1");
        f.Tcp.Clear();
        f.Session.SendTelemetryUpload();
        Assert.Empty(f.Tcp.Sent);
        Assert.Equal(MessageType.Warning, f.Scene.ErrorScreen.ShownType);
    }

    [Fact]
    public void Saving_only_when_something_changed()
    {
        f.Session.SaveSettings();
        Assert.Empty(f.Tcp.Sent);
        // Changing the rocking values sends them at once (10 is 0A) and marks the settings as
        // changed, which lets the second save send B0.
        f.Session.SetRocking(10, 5);
        f.Session.SaveSettings();
        Assert.Equal(["F4 01 0A 05", "B0"], f.Tcp.SentHex);
        Assert.True(f.Session.saving.Visible);
        f.Host.RunFor(1.05);
        Assert.False(f.Session.saving.Visible);
    }

    [Fact]
    public void Game_engine_starts_with_the_name_as_its_own_argument()
    {
        var dir = Directory.CreateTempSubdirectory("orvex-appdata").FullName;
        try
        {
            // Must be registered before the first call, since the session looks up the
            // installation folder through this service.
            f.Host.SetService<IPlatformPaths>(new FixedPlatformPaths(dir));
            f.Session.OpenGameEngine();
            Assert.Equal("The Orvex GameEngine could not be found. Please install it first.", f.Scene.ErrorScreen.message.Text);

            Directory.CreateDirectory(Path.Combine(dir, "Orvex_GameEngine"));
            // The first line of the file is the program to run; the second is there to show that
            // further lines are not used.
            File.WriteAllText(Path.Combine(dir, "Orvex_GameEngine", "EXECUTABLE_PATH"), "/opt/ge/run\nignored");
            f.Session.Device!.name = "Sim; rm -rf /";
            f.Session.OpenGameEngine();
            // The fake shell separates arguments with a bar, so the whole device name, spaces and
            // semicolon included, must arrive as one argument after -name.
            Assert.Equal(["start /opt/ge/run [-name|Sim; rm -rf /|-ip|127.0.0.1]"], f.Shell.Calls);
            f.Session.OpenWebDebugger();
            Assert.Equal("open http://127.0.0.1:8080", f.Shell.Calls[^1]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Reset_layout_forgets_the_stored_choice()
    {
        f.Host.Prefs.SetString("layout", "android");
        f.Session.ResetLayout();
        // The fallback differs from the expected text, so a key missing from the preferences would
        // fail here.
        Assert.Equal("", f.Host.Prefs.GetString("layout", "x"));
    }
}
