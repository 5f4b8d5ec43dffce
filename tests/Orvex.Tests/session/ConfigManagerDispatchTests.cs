using System.Text;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Orvex.Tests.session;

public sealed class ConfigManagerDispatchTests : IDisposable
{
    private readonly SessionFixture f = new();

    public void Dispose() => f.Dispose();

    private static string A(string text) => Hex.Of(Encoding.ASCII.GetBytes(text));

    private void Dispatch(string hex) => f.Session.HandleReceivedTCPCommand(Hex.Bytes(hex));

    [Fact]
    public void Limit_answers_move_the_sliders_and_texts_without_sending_them_back()
    {
        f.Connect();
        f.Tcp.Clear();
        Dispatch("32 00 00 00 05");
        Dispatch("40 00 00 00 14 00 00 00 0A 00 00 00 0F");
        Dispatch("70 00 00 00 5A");
        Dispatch("64 41 20 00 00");
        Dispatch("62 01");
        var s = f.Session;
        Assert.Equal(("05", 5f), (s.maxPowerText.Text, s.maxPowerSlider.Value));
        Assert.Equal(("20", "10", "15"), (s.pitchBackwardLimitText.Text, s.pitchForwardLimitText.Text, s.rollLimitText.Text));
        Assert.Equal((20f, 10f, 15f), (s.pitchBackSlider.Value, s.pitchForwardSlider.Value, s.rollLimitSlider.Value));
        Assert.Equal(("90", 90f), (s.yawLimitText.Text, s.yawLimitSlider.Value));
        Assert.Equal(("50%", 10f), (s.yawReturnText.Text, s.yawReturnSlider.Value));
        Assert.True(s.yawToggle.IsOn && s.yawLimitSlider.Interactable);
        Assert.Empty(f.Tcp.Sent);
        Assert.False(s.shouldSave);
        Assert.Contains("Tilt limit set: 10 20 15", f.Log.Infos);
    }

    private sealed class Circles : IPositionCircles
    {
        public float tiltMaxLimit { get; set; }
    }

    [Theory]
    [InlineData("40 00 00 00 00 00 00 00 00 00 00 00 00", 35f)]
    [InlineData("40 00 00 00 14 00 00 00 0A 00 00 00 0F", 20f)]
    public void Tilt_answers_scale_the_preview_circles(string answer, float expected)
    {
        var circles = new Circles();
        f.Session.positionCircles = circles;
        Dispatch(answer);
        Assert.Equal(expected, circles.tiltMaxLimit);
    }

    [Theory]
    [InlineData(DeviceType.ORV2, "61 01 00", true, false, "∞")]
    [InlineData(DeviceType.ORV2, "61 00 28", false, true, "40")]
    [InlineData(DeviceType.ORV1, "61 01", true, false, ConfigManager.NO_VALUE)]
    public void Buzzer_answer(DeviceType model, string answer, bool on, bool warning, string vibration)
    {
        f.Connect(model);
        f.Tcp.Clear();
        Dispatch(answer);
        Assert.Equal(on, f.Session.buzzerToggle.IsOn);
        Assert.Equal(warning, f.Session.vibrationDisabledWarningOnSlider.Visible);
        Assert.Equal(vibration, f.Session.vibrationLimitText.Text);
        Assert.Empty(f.Tcp.Sent);
    }

    [Fact]
    public void A_check_in_answer_in_the_initial_state_changes_nothing()
    {
        f.Session.HandleReceivedTCPCommand(Hex.Bytes("34 " + A("AVAILABLE;45;x;disabled;;ZAVOVUDAD2")));
        Assert.Equal(ConfigState.Initial, f.Session.State);
        Assert.Equal(35, f.Session.pitchBackSlider.MaxValue);
    }

    [Fact]
    public void Later_check_ins_feed_the_heartbeat_and_a_short_one_is_dropped()
    {
        f.Connect();
        f.Beat("simulation mode", reserved: true, game: "Rally");
        Assert.Equal(ConfigState.Started, f.Session.State);
        Assert.True(f.Scene.Heartbeat.INGAME);
        Assert.Equal("In game: Rally", f.Scene.Heartbeat.ingameText.Text);
        f.Tcp.Receive(FakeSimulatorLink.Prefixed(CommandIds.CHECK_IN_ANS_APP, "AVAILABLE;45"));
        Assert.Contains(f.Log.Errors, e => e.StartsWith("Check-in answer with 2 fields dropped"));
        Assert.Equal(ConfigState.Started, f.Session.State);
    }

    [Fact]
    public void A_version_that_is_not_a_number_is_logged_and_the_session_goes_on()
    {
        f.Session.ConnectToDevice(SessionFixture.Device(), null, null);
        f.Tcp.Accept();
        f.Tcp.Receive(FakeSimulatorLink.Prefixed(CommandIds.CHECK_IN_ANS_APP, "AVAILABLE;v4x;a;disabled;"));
        Assert.Equal(ConfigState.Connected, f.Session.State);
        Assert.Equal(0, f.Session.Device!.Version);
        Assert.Contains(f.Log.Errors, e => e.StartsWith("Check-in answer without a version number"));
    }

    [Theory]
    [InlineData(2, "ERROR", MessageType.Error)]
    [InlineData(1, "WARNING", MessageType.Warning)]
    [InlineData(0, "INFO", MessageType.Info)]
    public void Error_messages_by_level(byte level, string title, MessageType kind)
    {
        Dispatch("A5 0" + level + " " + A("Motor hot") + " 00 41");
        Assert.Equal((title, "Motor hot", kind), (f.Scene.ErrorScreen.title.Text, f.Scene.ErrorScreen.message.Text, f.Scene.ErrorScreen.ShownType));
        Assert.Contains("GOT ERROR TCP COMMAND: " + level + "   Motor hot", f.Log.Infos);
    }

    [Fact]
    public void An_error_message_of_level_3_is_only_logged()
    {
        Dispatch("A5 03 " + A("odd"));
        Assert.False(f.Scene.ErrorScreen.IsShown);
        Assert.Contains("GOT ERROR TCP COMMAND: 3   odd", f.Log.Infos);
    }

    private sealed class Panels : IParkingReceiver, ControllerModesDelegate, IControlModePanel, ISmartplugReceiver, ITelemetryReceiver,
        ILagCompensationReceiver, IArcadeButtonsReceiver, IDriftReceiver, ITractionReceiver, IIntervalReceiver, IRockingReceiver
    {
        public List<string> Calls { get; } = [];
        public void GotSetting(float yaw, float pitch, float roll, float time, bool autobrake) => Calls.Add($"park {yaw} {pitch} {roll} {time} {autobrake}");
        public void SetCurrentModes(List<ControlModeListItem> modes) => Calls.Add("modes " + string.Join(",", modes));
        public void ControlModeDetails(ControlMode m) => Calls.Add($"details {m.id} {m.name} {m.yawP} {m.rollD} {m.dOffset}");
        public void SetCurrentMode(byte id) => Calls.Add("current " + id);
        public void SmartplugData(SmartplugType type, string text) => Calls.Add($"plug {type} [{text}]");
        public void GotTelemetryList(bool autosave, string text) => Calls.Add($"telemetry {autosave} {text}");
        public void GotSetting(bool enabled, int time, float distance) => Calls.Add($"lag {enabled} {time} {distance}");
        public void GotRequest(bool allowDisable, byte red, byte green, int w, float s) => Calls.Add($"arcade {allowDisable} {red} {green} {w} {s}");
        public void GotSetting(bool enabled, byte h, byte a, byte s) => Calls.Add($"drift {enabled} {h} {a} {s}");
        public void GotSetting(byte min, byte percent, byte inc, byte dec) => Calls.Add($"tcs {min} {percent} {inc} {dec}");
        public void GotSetting(byte telemetry, byte udp) => Calls.Add($"intervals {telemetry} {udp}");
        void IRockingReceiver.GotSetting(byte amp, byte time) => Calls.Add($"rocking {amp} {time}");
    }

    // message, what the panels hear ("" for nothing)
    public static TheoryData<string, string> PanelMessages => new()
    {
        { "D7 3F 80 00 00 40 00 00 00 BF 80 00 00 41 20 00 00", "park 1 2 -1 10 False" },
        { "D7 3F 80 00 00 40 00 00 00 BF 80 00 00 41 20 00 00 01", "park 1 2 -1 10 True" },
        { "D7 3F 80 00", "" },
        { "F3 01 " + A("Race") + " 00 00 00 00 00 00 00 00 00 00 00 02 " + A("Comfort") + " 00 00 00 00 00 00 00 00", "modes 1 Race,2 Comfort" },
        { "F3 03 " + A("Cut"), "modes 3 Cut" },
        { "80 04", "current 4" },
        { "E1 02 08 " + A("10.0.0.9") + " 00 00 00 00 00 00 00", "plug WIFI [10.0.0.9]" },
        { "E1 01 40 " + A("ab"), "plug BUILTIN [ab]" },
        { "D8 01 " + A("a.csv;b.csv"), "telemetry True a.csv;b.csv" },
        { "F8 01 00 00 00 78 3F 00 00 00", "lag True 120 0.5" },
        { "F8 01 00 00", "" },
        { "FA 01 FF 80 00 00 01 F4 3F C0 00 00", "arcade True 255 128 500 1.5" },
        { "FA 01 FF 80", "" },
        { "D9 01 14 05 03", "drift True 20 5 3" },
        { "D5 0A 32 03 04", "tcs 10 50 3 4" },
        { "E9 0A 02", "intervals 10 2" },
        { "F4 1E 05", "rocking 30 5" },
    };

    /// <summary>One recorder behind every panel receiver of the session.</summary>
    private Panels WirePanels()
    {
        var p = new Panels();
        var s = f.Session;
        s.parkingWindow = p;
        s.controllerModesDelegate = p;
        s.controllerScript = p;
        s.smartplugWindow = p;
        s.telemetryMgr = p;
        s.lagCompControl = p;
        s.arcadeWindow = p;
        s.driftWindow = p;
        s.tractionControl = p;
        s.intervalControl = p;
        s.rockingControl = p;
        return p;
    }

    [Theory]
    [MemberData(nameof(PanelMessages))]
    public void Panel_messages_reach_their_panels(string message, string heard)
    {
        f.Connect(DeviceType.ORV2);
        var p = WirePanels();
        Dispatch(message);
        Assert.Equal(heard == "" ? [] : [heard], p.Calls);
    }

    // message, the line it is dropped with ("" for a row whose length condition it fails: ignored without a word)
    public static TheoryData<string, string> ShortMessages => new()
    {
        { "D7 3F 80 00", "Message dropped: 0xD7 needs 17 bytes, 4 arrived" },
        { "E1 02", "Message dropped: 0xE1 needs 3 bytes, 2 arrived" },
        { "E5", "Message dropped: 0xE5 needs 2 bytes, 1 arrived" },
        { "E7 3F 80 00 00 40", "Message dropped: 0xE7 needs 13 bytes, 6 arrived" },
        { "EA", "Message dropped: 0xEA needs 2 bytes, 1 arrived" },
        { "F0", "Message dropped: 0xF0 needs 2 bytes, 1 arrived" },
        { "F8 01 00 00", "Message dropped: 0xF8 needs 10 bytes, 4 arrived" },
        { "FA 01 FF 80", "Message dropped: 0xFA needs 12 bytes, 4 arrived" },
        { "32 00 00", "" },
        { "40 00 00 00 14 00 00 00 0A", "" },
        { "62", "" },
        { "64 41 20", "" },
        { "70 00 00 00 5A 00", "" },
        { "A5", "" },
        { "D5 0A 32 03", "" },
        { "F8", "" },
        { "FA 01 FF", "" },
        { "FF 01 " + A("Race"), "" },
    };

    [Theory]
    [MemberData(nameof(ShortMessages))]
    public void A_message_short_of_its_layout_reaches_no_receiver(string message, string logged)
    {
        f.Connect(DeviceType.ORV2);
        var p = WirePanels();
        var s = f.Session;
        string[] Shown() =>
        [
            s.maxPowerText.Text, s.pitchBackwardLimitText.Text, s.yawLimitText.Text, s.yawReturnText.Text,
            s.yawToggle.IsOn.ToString(), s.DeviceCheckedIn.ToString(), s.Device!.simoffset.ToString(),
            f.Scene.StatusBar.ssidText.Text, f.Scene.ErrorScreen.IsShown.ToString(),
        ];
        var before = Shown();
        var sent = f.Tcp.Sent.Count;
        f.Log.Clear();
        Dispatch(message);
        Assert.Equal(before, Shown());
        Assert.Empty(p.Calls);
        Assert.Equal(sent, f.Tcp.Sent.Count);
        Assert.Equal(logged == "" ? [] : [logged], f.Log.Errors);
    }

    [Fact]
    public void Pid_details_are_read_at_their_offsets()
    {
        var p = new Panels();
        f.Session.controllerModesDelegate = p;
        var message = Commands.SET_PID_PARAMS(7, "Race", 1.5f, 0, 0, 0, 0, 0, 0, 0, 2.5f, 200);
        f.Session.HandleReceivedTCPCommand(message);
        Assert.Equal(["details 7 Race 1.5 2.5 200"], p.Calls);
    }

    [Fact]
    public void Smart_plug_answers_are_only_for_the_second_model()
    {
        f.Connect(DeviceType.ORV1);
        var p = new Panels();
        f.Session.smartplugWindow = p;
        Dispatch("E1 02 03 " + A("abc"));
        Assert.Empty(p.Calls);
    }

    [Fact]
    public void What_the_session_wrote_about_the_simulator_follows_a_change_of_language()
    {
        f.Connect(DeviceType.ORV2);
        f.Session.HandleReceivedTCPCommand([0xD4, .. Encoding.ASCII.GetBytes("MAC address: b8:27:eb:01:02:03")]);
        var texts = () => (f.Session.versionNumberText.Text, f.Session.macAddr.Text, f.Session.connectedSimulator.Text.Split(' ')[0]);
        var english = texts();

        f.Scene.Locale.LocaleSelected(f.Scene.Locale.langDropdown.Options.ToList().IndexOf("Deutsch (de)"));
        Assert.Equal(("RPI-Version 45", "MAC: b8:27:eb:01:02:03", "Verbunden"), texts());
        f.Scene.Locale.LocaleSelected(0);
        Assert.Equal(english, texts());
    }

    [Fact]
    public void System_information_simulator_state_offset_wifi_and_notifications()
    {
        f.Connect(DeviceType.ORV2);
        f.Session.HandleReceivedTCPCommand([0xD4, .. Encoding.ASCII.GetBytes("Host: orvex;MAC address: b8:27:eb:01:02:03;Uniboard sw: 3,17")]);
        Assert.Equal("Host: orvex\nMAC address: b8:27:eb:01:02:03\nUniboard sw: 3,17\n", f.Session.systemInfoText.Text);
        Assert.Equal("MAC: b8:27:eb:01:02:03", f.Session.macAddr.Text);
        Assert.Equal([3, 17], f.Session.uniVer);

        f.Session.HandleReceivedTCPCommand([0xE5, 0x00, .. Encoding.ASCII.GetBytes("x;2d;uni;TRUE")]);
        Assert.Equal((DOFs.DOF_2, true, true), (f.Session.Device!.Dofs, f.Session.Device.Occupied, f.Session.DeviceCheckedIn));
        Assert.True(f.Scene.NotifyIcons.uniStatus.Visible);

        Dispatch("E7 3F 80 00 00 40 00 00 00 BF 80 00 00");
        Assert.Equal(new System.Numerics.Vector3(1, 2, -1), f.Session.Device.simoffset);

        f.Session.HandleReceivedTCPCommand([0xEA, 150, .. Encoding.ASCII.GetBytes("192.168.1.4;10.0.0.5;Garage")]);
        Assert.Equal(("SSID: Garage", "ETH0: 192.168.1.4", 150f), (f.Scene.StatusBar.ssidText.Text, f.Scene.StatusBar.eth0.Text, f.Scene.StatusBar.wifi.Value));
        // The address lines are captions: they are written again in the language chosen, with what was reported.
        f.Scene.Locale.LocaleSelected(f.Scene.Locale.langDropdown.Options.ToList().IndexOf("Deutsch (de)"));
        Assert.Equal(("Netz: Garage", "LAN: 192.168.1.4", "WLAN: 10.0.0.5"), (f.Scene.StatusBar.ssidText.Text, f.Scene.StatusBar.eth0.Text, f.Scene.StatusBar.wlan0.Text));
        f.Scene.Locale.LocaleSelected(0);

        FullscreenLoad.Show("x");
        f.Session.HandleReceivedTCPCommand([0xF0, 2, .. Encoding.ASCII.GetBytes("BatteryLow")]);
        Assert.Equal((MessageType.Warning, "", "The simulator's battery is low."),
            (f.Scene.ErrorScreen.ShownType, f.Scene.ErrorScreen.title.Text, f.Scene.ErrorScreen.message.Text));
        Assert.False(f.Scene.Loading.IsShown);
    }

    [Theory]
    [InlineData("41 42 00 43", 0, 4, "AB")]
    [InlineData("41 42 43", 0, 2, "AB")]
    [InlineData("41 42 43", 1, 15, "BC")]
    [InlineData("41 42 43", 0, 0, "")]
    [InlineData("41 42 43", 5, 3, "")]
    public void GoodStringFromBytes_stops_at_zero_width_or_end(string bytes, int start, int length, string expected) =>
        Assert.Equal(expected, ConfigManager.GoodStringFromBytes(Hex.Bytes(bytes), start, length));

    public static class Messages
    {
        private static readonly byte[] Ids =
        [
            0x32, 0x34, 0x40, 0x50, 0x60, 0x61, 0x62, 0x63, 0x64, 0x70, 0x80, 0xA1, 0xA2, 0xA3, 0xA5, 0xD2, 0xD4, 0xD5,
            0xD7, 0xD8, 0xD9, 0xE1, 0xE2, 0xE4, 0xE5, 0xE7, 0xE9, 0xEA, 0xEB, 0xF0, 0xF3, 0xF4, 0xF8, 0xFA, 0xFF,
        ];

        public static Arbitrary<byte[]> Dispatchable()
        {
            var anyByte = Gen.Choose(0, 255).Select(i => (byte)i);
            // Text-like payloads with separators make the check-in and state decoders go deep.
            var textByte = Gen.Elements("AVAILABLE;RESERVED;45;x;disabled;ZAVOVUDAD2;true;2d;\0".Select(c => (byte)c).ToArray());
            var payload = Gen.Frequency((1, anyByte), (1, textByte));
            return Gen.Elements(Ids).SelectMany(id => Gen.Choose(0, 70).SelectMany(n => payload.ArrayOf(n)).Select(p => (byte[])[id, .. p])).ToArbitrary();
        }
    }

    [Property(MaxTest = 2000, Arbitrary = [typeof(Messages)])]
    public void No_message_escapes_the_dispatch(byte[] message)
    {
        using var fixture = new SessionFixture();
        fixture.Connect(message.Length % 2 == 0 ? DeviceType.ORV2 : DeviceType.ORV1);
        var p = new Panels();
        fixture.Session.controllerModesDelegate = p;
        fixture.Session.parkingWindow = p;
        fixture.Session.smartplugWindow = p;
        fixture.Session.HandleReceivedTCPCommand(message);
        fixture.Session.CheckInMessage(message);
    }
}
