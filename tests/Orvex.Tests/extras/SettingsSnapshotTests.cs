using System.Text.Json.Nodes;

namespace Orvex.Tests.extras;

/// <summary>Snapshots against the simulator double over the in-memory channel, on virtual time; files in a temporary folder.</summary>
public sealed class SettingsSnapshotTests
{
    private static List<string> SettingsSent(ExtrasFixture f) => f.Sent;

    /// <summary>An LED state of the second model: five zones, effects 0 and 2 on, repetition 3, speed 9, UDP on, 60 LEDs, indication 1.</summary>
    private static byte[] Orv2Led()
    {
        var body = new byte[LEDScript.BODY_LENGTH_ORV2];
        body[0] = 5;
        for (var k = 0; k < 5; k++) (body[1 + 3 * k], body[2 + 3 * k], body[3 + 3 * k]) = ((byte)(10 * k), (byte)(20 * k), (byte)(30 * k));
        body[31] = 0b1010_0000;
        (body[32], body[33], body[34], body[35], body[36]) = (3, 9, 1, 60, 1);
        return body;
    }

    private static ExtrasFixture Connected(DeviceType model = DeviceType.ORV2, int version = 45, string name = "OrvexSimulator")
    {
        var f = new ExtrasFixture();
        f.Connect(model, version, name);
        if (model == DeviceType.ORV2) f.Simulator.SendLed(Orv2Led());
        f.F.Scene.Navigation.OpenPage(SettingsSnapshot.PAGE);
        f.Run(0.1);
        return f;
    }

    private static string SaveNow(ExtrasFixture f)
    {
        var page = f.Extras.Snapshot;
        page.saveButton.Press();
        f.Run(1);
        Assert.False(page.Busy);
        return Assert.IsType<string>(page.LastSaved);
    }

    [Fact]
    public void Save_then_restore_sends_exactly_the_confirmed_rows_with_the_rest_of_their_group_as_the_simulator_has_it()
    {
        using var f = Connected();
        var sim = f.Simulator;
        var page = f.Extras.Snapshot;
        var path = SaveNow(f);

        Assert.Equal(f.Folder, Path.GetDirectoryName(path));
        Assert.StartsWith("OrvexSimulator-", Path.GetFileName(path));
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        Assert.Equal(1, (int)json["version"]!);
        Assert.Equal(70, (int)json["settings"]!["power"]!);
        Assert.Equal(1500f, (float)json["settings"]!["parking.timeMs"]!);
        Assert.Equal("#140A1E", (string)json["settings"]!["led.zones"]![1]!);
        Assert.Equal(["Racing", "Flight"], json["controlModes"]!.AsArray().Select(m => (string)m!["name"]!));
        Assert.Empty(json["notAnswered"]!.AsArray());
        // Reading is no change: it leaves nothing to save, and the panels are the receivers again.
        Assert.False(f.Session.shouldSave);
        Assert.Same(f.Panels.Parking, f.Session.parkingWindow);
        Assert.Same(f.Panels.ControlModes, f.Session.controllerModesDelegate);

        var racing = sim.Modes[0].ToControlMode(1, "Racing");
        sim.Power = 55;
        sim.ParkPitch = -4;
        sim.ParkTime = 2000;
        sim.RockingAmplitude = 3;
        sim.Modes[0] = sim.Modes[0] with { Gains = [9, 9, 9, 9, 9, 9, 9, 9, 9] };
        page.Restore(path);
        f.Run(1);

        var rows = page.Rows.ToDictionary(r => r.nameText.Text);
        Assert.Equal(["Max power", "Parking pitch", "Parking time (ms)", "Rocking amplitude", "Control mode Racing"], page.Rows.Select(r => r.nameText.Text));
        Assert.Equal(("70", "55"), (rows["Max power"].snapshotText.Text, rows["Max power"].currentText.Text));
        Assert.All(page.Rows, r => Assert.False(r.confirm.IsOn));

        rows["Max power"].confirm.IsOn = true;
        rows["Parking pitch"].confirm.IsOn = true;
        rows["Control mode Racing"].confirm.IsOn = true;
        f.Tcp.Clear();
        page.sendButton.Press();

        Assert.Equal(
            [
                Hex.Of(Commands.SET_MAX_POWER(70)),
                Hex.Of(Commands.PARKING_SETTING(90, 5, 0, 2000, false, DeviceType.ORV2)),
                Hex.Of(Commands.SET_PID_PARAMS(1, "Racing", racing.yawP, racing.yawI, racing.yawD, racing.pitchP, racing.pitchI,
                    racing.pitchD, racing.rollP, racing.rollI, racing.rollD, (byte)racing.dOffset)),
            ],
            SettingsSent(f));
        Assert.Empty(page.Rows);
        Assert.StartsWith("Sent 3 settings", page.status.Text);
    }

    [Fact]
    public void Rows_made_for_an_earlier_session_send_nothing_and_closing_the_page_drops_them()
    {
        using var f = Connected();
        var page = f.Extras.Snapshot;
        var path = SaveNow(f);
        f.Simulator.Power = 20;
        page.Restore(path);
        f.Run(1);
        page.SelectAll();

        f.Tcp.Cut();
        f.Connect();
        f.Tcp.Clear();
        page.SendSelected();
        Assert.Empty(SettingsSent(f));
        Assert.Empty(page.Rows);
        Assert.Equal("The simulator changed since the comparison; restore again", page.status.Text);

        page.Restore(path);
        f.Run(1);
        Assert.NotEmpty(page.Rows);
        f.F.Scene.Navigation.ClosePages();
        Assert.Empty(page.Rows);
    }

    [Fact]
    public void A_snapshot_the_simulator_already_matches_lists_nothing()
    {
        using var f = Connected();
        var path = SaveNow(f);
        f.Extras.Snapshot.Restore(path);
        f.Run(1);
        Assert.Empty(f.Extras.Snapshot.Rows);
        Assert.Equal("The simulator already has these settings", f.Extras.Snapshot.status.Text);
    }

    [Fact]
    public void Three_tilt_limits_travel_together_so_one_confirmed_limit_keeps_the_other_two()
    {
        using var f = Connected();
        var path = SaveNow(f);
        f.Simulator.PitchForward = 9;
        f.Simulator.Roll = 10;
        f.Extras.Snapshot.Restore(path);
        f.Run(1);
        f.Extras.Snapshot.Rows.Single(r => r.nameText.Text == "Roll limit").confirm.IsOn = true;
        f.Tcp.Clear();
        f.Extras.Snapshot.SendSelected();
        // Wire order: backward, forward, roll; forward stays the simulator's 9, roll comes back to 14.
        Assert.Equal([Hex.Of(Commands.SET_TILT_LIMITS(15, 9, 14))], SettingsSent(f));
    }

    public static TheoryData<DeviceType, int, string[], string[]> ModelGroups => new()
    {
        { DeviceType.ORV1, 45, ["traction", "drift"], ["intervals", "lag", "led", "limits.vibration"] },
        { DeviceType.ORV1, 42, ["traction"], ["drift", "intervals", "lag"] },
        { DeviceType.ORV2, 45, ["intervals", "lag", "drift", "led", "limits.vibration"], ["traction"] },
    };

    [Theory]
    [MemberData(nameof(ModelGroups))]
    public void What_is_read_follows_the_model_and_the_firmware_as_the_panels_do(DeviceType model, int version, string[] present, string[] absent)
    {
        using var f = Connected(model, version);
        var settings = JsonNode.Parse(File.ReadAllText(SaveNow(f)))!["settings"]!.AsObject().Select(p => p.Key).ToList();
        foreach (var p in present) Assert.Contains(settings, k => k.StartsWith(p, StringComparison.Ordinal));
        foreach (var a in absent) Assert.DoesNotContain(settings, k => k.StartsWith(a, StringComparison.Ordinal));
        Assert.Contains("power", settings);
    }

    [Fact]
    public void A_group_the_simulator_does_not_answer_is_named_in_the_file_after_the_wait()
    {
        using var f = Connected();
        f.Simulator.Silent.Add(CommandIds.BUTTON_FEATURES);
        var page = f.Extras.Snapshot;
        page.saveButton.Press();
        f.Run(2.5);
        Assert.True(page.Busy);
        Assert.False(page.saveButton.Interactable);
        f.Run(1);
        Assert.False(page.Busy);
        var json = JsonNode.Parse(File.ReadAllText(page.LastSaved!))!;
        Assert.Equal(["arcade"], json["notAnswered"]!.AsArray().Select(g => (string)g!));
        Assert.DoesNotContain(json["settings"]!.AsObject(), p => p.Key.StartsWith("arcade", StringComparison.Ordinal));
        Assert.Contains("arcade", page.status.Text);
        Assert.Same(f.Panels.ArcadeButtons, f.Session.arcadeWindow);
    }

    [Fact]
    public void Closing_the_page_while_reading_gives_the_panels_their_answers_back()
    {
        using var f = Connected();
        f.Simulator.Silent.Add(CommandIds.PARKING_SETTING);
        f.Extras.Snapshot.saveButton.Press();
        f.Run(0.5);
        Assert.NotSame(f.Panels.Parking, f.Session.parkingWindow);

        f.F.Scene.Navigation.ClosePages();
        f.Run(5);
        Assert.Same(f.Panels.Parking, f.Session.parkingWindow);
        Assert.Same(f.Panels.Drift, f.Session.driftWindow);
        Assert.Same(f.Panels.ControlModes, f.Session.controllerModesDelegate);
        Assert.False(f.Extras.Snapshot.Busy);
        Assert.Empty(Directory.Exists(f.Folder) ? Directory.GetFiles(f.Folder) : []);
    }

    [Fact]
    public void A_later_versions_file_loads_and_keeps_what_this_version_does_not_know()
    {
        using var f = Connected();
        var text = """
            {
              "version": 7,
              "futureThing": { "a": [1, 2, { "b": null }] },
              "simulator": { "name": "Seat", "hologram": true },
              "settings": { "power": 60, "led.brightness": 9, "limits.roll": "wide", "limits.yaw": 120 },
              "controlModes": [
                { "id": 1, "name": "Racing", "yaw": [1, 2, 3], "pitch": [1, 2, 3], "roll": [1, 2, 3], "dOffset": 12, "feedForward": 0.5 },
                { "id": 2, "name": "Broken", "yaw": [-1, 0, 0], "pitch": [1, 2, 3], "roll": [1, 2, 3], "dOffset": 0 }
              ]
            }
            """;
        Directory.CreateDirectory(f.Folder);
        var path = Path.Combine(f.Folder, "later.json");
        File.WriteAllText(path, text);

        f.Extras.Snapshot.Restore(path);
        f.Run(1);

        var doc = f.Extras.Snapshot.Restoring!;
        Assert.Equal(7, doc.Version);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(text), JsonNode.Parse(doc.ToJson())), doc.ToJson());
        Assert.Equal(["Max power", "Control mode Racing"], f.Extras.Snapshot.Rows.Select(r => r.nameText.Text));
        Assert.Contains(f.Log.Errors, e => e.Contains("limits.roll = \"wide\"", StringComparison.Ordinal));
        Assert.Contains(f.Log.Errors, e => e.Contains("controlModes[1]", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "{ \"version\": 1, ", "not JSON" },
        { "", "not JSON" },
        { "[1, 2, 3]", "not a JSON object" },
        { "{ \"settings\": { \"power\": 50 } }", "no version" },
        { "{ \"version\": \"one\" }", "no version" },
        { "{ \"version\": 0.5 }", "no version" },
        { new string(' ', (int)SettingsSnapshot.MAX_FILE_BYTES) + "{}", "larger than" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_file_that_is_no_snapshot_is_reported_and_nothing_is_asked_or_sent(string content, string reason)
    {
        using var f = Connected();
        Directory.CreateDirectory(f.Folder);
        var path = Path.Combine(f.Folder, "bad.json");
        File.WriteAllText(path, content);
        f.Tcp.Clear();

        f.Extras.Snapshot.Restore(path);
        f.Run(1);

        var page = f.Extras.Snapshot;
        Assert.StartsWith("This snapshot cannot be read: ", page.status.Text);
        Assert.Contains(reason, page.status.Text);
        Assert.True(f.F.Scene.ErrorScreen.IsShown);
        Assert.Equal(MessageType.Error, f.F.Scene.ErrorScreen.ShownType);
        Assert.Empty(page.Rows);
        Assert.Empty(SettingsSent(f));
        Assert.False(page.Busy);
    }

    [Fact]
    public void A_missing_file_is_reported_too()
    {
        using var f = Connected();
        f.Extras.Snapshot.Restore(Path.Combine(f.Folder, "gone.json"));
        Assert.Equal("This snapshot cannot be read: there is no such file", f.Extras.Snapshot.status.Text);
    }

    [Fact]
    public void Gains_stay_as_they_are_while_the_simulator_runs()
    {
        using var f = Connected();
        var path = SaveNow(f);
        f.Simulator.Modes[1] = f.Simulator.Modes[1] with { DOffset = 99 };
        f.Simulator.Power = 30;
        f.F.Beat("simulation mode", DeviceType.ORV2);
        f.Run(0.1);
        Assert.Equal(ConfigState.Started, f.Session.State);

        var page = f.Extras.Snapshot;
        page.Restore(path);
        f.Run(1);
        var mode = page.Rows.Single(r => r.nameText.Text == "Control mode Flight");
        Assert.False(mode.confirm.Interactable);
        Assert.True(mode.noteText.Visible);

        page.selectAllButton.Press();
        f.Tcp.Clear();
        page.sendButton.Press();
        Assert.Equal([Hex.Of(Commands.SET_MAX_POWER(70))], SettingsSent(f));
    }

    [Fact]
    public void A_mode_the_simulator_lacks_is_created_and_one_it_has_beyond_the_snapshot_is_left_alone()
    {
        using var f = Connected();
        var path = SaveNow(f);
        f.Simulator.Modes.RemoveAt(1);
        f.Simulator.Modes.Add(new SnapshotMode(5, "Kids", [0, 0, 0, 0, 0, 0, 0, 0, 0], 0));
        var page = f.Extras.Snapshot;
        page.Restore(path);
        f.Run(1);

        var flight = Assert.Single(page.Rows);
        Assert.Equal(("Control mode Flight", "—"), (flight.nameText.Text, flight.currentText.Text));
        flight.confirm.IsOn = true;
        f.Tcp.Clear();
        page.SendSelected();
        var sent = Assert.Single(SettingsSent(f));
        Assert.StartsWith(Hex.Of([CommandIds.NEW_PID_PARAMS, .. "Flight"u8]), sent);
    }

    [Fact]
    public void The_file_name_comes_from_the_simulators_name_but_never_leaves_the_folder()
    {
        using var f = Connected(name: "../../etc/<b>Seat 1</b>");
        var path = SaveNow(f);
        Assert.Equal(f.Folder, Path.GetDirectoryName(path));
        Assert.Matches(@"^[A-Za-z0-9_-]+-\d{8}-\d{6}\.json$", Path.GetFileName(path));
        Assert.Equal("../../etc/<b>Seat 1</b>", (string)JsonNode.Parse(File.ReadAllText(path))!["simulator"]!["name"]!);

        // A second snapshot in the same second gets a name of its own.
        var second = SaveNow(f);
        Assert.NotEqual(path, second);
        Assert.Equal(2, f.Extras.Snapshot.Files.Count);
    }

    [Fact]
    public void Without_a_simulator_the_page_says_so_and_reads_nothing()
    {
        using var f = new ExtrasFixture();
        f.F.Scene.Navigation.OpenPage(SettingsSnapshot.PAGE);
        f.Host.RunFrames(1);
        f.Extras.Snapshot.saveButton.Press();
        Assert.Equal("Connect a simulator first", f.Extras.Snapshot.status.Text);
        Assert.Empty(f.Tcp.Sent);
    }
}
