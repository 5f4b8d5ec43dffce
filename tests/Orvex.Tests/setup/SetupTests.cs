/*
 * Drives the setup scene as a user would: a test prepares preferences, permissions or radio
 * peripherals, starts the fixture, then presses buttons or calls Setup directly. Between an action
 * and the check of its result the tests let simulated time pass with RunFor, because screen
 * changes and scans complete over time rather than inside the press. Results are read back from
 * the screens, the log, the preferences and the recorded calls of the fake radio and TCP link.
 * ScreenManager.Current and Setup.Instance() are static, so a test disposes its fixture before the
 * next one builds a scene.
 */
namespace Orvex.Tests.setup;

/// <summary>Start-up, the manual connect, the permission chain and the peripheral scan.</summary>
public sealed class SetupTests
{
    /// <summary>
    /// Preferences and permissions have to be handed over before Start, because the start-up itself
    /// reads them. The caller owns the returned fixture and disposes it.
    /// </summary>
    private static SetupFixture Started(Prefs? prefs = null, FakePermissions? permissions = null)
    {
        var f = new SetupFixture(prefs, permissions: permissions);
        f.Start();
        return f;
    }

    [Theory]
    [InlineData(0, "127.0.0.3", false, "")]
    [InlineData(1, "127.0.0.3", true, "")]
    [InlineData(1, "", false, "No address entered yet. Enter the simulator's IP address, for example 192.168.1.10.")]
    public void At_start_the_stored_address_is_restored_and_connected_to_when_asked(int autoConnect, string stored, bool connects, string error)
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(Setup.AUTO_CONNECT_KEY, autoConnect);
        // The empty row leaves the key out altogether, so it covers a first start where no address
        // was ever saved.
        if (stored.Length > 0) prefs.SetString(Setup.IP_ADDRESS_KEY, stored);
        using var f = Started(prefs);
        var setup = f.Setup.Setup;

        Assert.True(f.KeepAwake.ScreenKeptOn);
        Assert.Equal(stored, setup.ipAddressField.Text);
        Assert.Equal(autoConnect == 1, setup.automaticallyConnectToggle.IsOn);
        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
        // The cast gives both branches the type of a nullable tuple, so "no connection" can be
        // compared as null. No port is stored here, so 50020 is what the setup uses without one.
        Assert.Equal(connects ? ((string, int)?)(stored, 50020) : null, f.Tcp.Target);
        Assert.Equal(error.Length > 0, f.Message.IsShown);
        if (error.Length > 0) Assert.Equal(("Error", error), (f.Message.title.Text, f.Message.message.Text));
    }

    [Fact]
    public void A_stored_address_that_cannot_be_read_starts_the_setup_on_defaults_and_later_saves_work()
    {
        var dir = Directory.CreateTempSubdirectory("orvex-prefs").FullName;
        try
        {
            var file = Path.Combine(dir, "prefs.json");
            // The JSON text holds the escape for a lone high surrogate, which is half a character
            // and no valid text. The file is well formed up to that value, so the failure arises
            // from the address and not from broken JSON.
            File.WriteAllText(file, "{\"AUTO_CONNECT\": 1, \"IP_ADDRESS\": \"127.0.0.\\ud800\"}");
            using var f = Started(Prefs.Load(file));

            Assert.Empty(f.Log.Errors); // the start ran through: nothing threw out of it
            Assert.Equal("", f.Setup.Setup.ipAddressField.Text);
            Assert.Null(f.Tcp.Target);
            f.Setup.Setup.automaticallyConnectToggle.IsOn = true;
            // Loads the file again, so the value comes from disk and not from the object the
            // fixture holds.
            Assert.Equal(1, Prefs.Load(file).GetInt(Setup.AUTO_CONNECT_KEY));
        }
        finally
        {
            // The fixture is scoped to the try block, so it is disposed before its directory is
            // deleted, and the clean-up also runs when an assertion fails.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_successful_manual_connect_opens_the_main_screen_remembers_the_address_and_runs_the_follow_up()
    {
        using var f = Started();
        var setup = f.Setup.Setup;
        setup.ipAddressField.Text = "127.0.0.4";
        var followUps = 0;
        // Counting the calls, instead of setting a flag, lets the test tell one follow-up from
        // two.
        setup.ConnectToSimulator(() => followUps++);
        Assert.Contains("started connecting", f.Log.Infos);
        // The attempt stays pending until the fixture accepts it, which is why the "started
        // connecting" entry is checked before this step and the saved values after it.
        f.AcceptConnection();
        f.Host.RunFor(0.3);

        Assert.Equal(ScreenType.main, ScreenManager.Current);
        Assert.Equal("IPv4: 127.0.0.4", setup.ipTextOnPanelTabs.Text);
        Assert.Contains(Hex.Of(Commands.GET_ALL_APP_PARAMS), f.Tcp.SentHex);
        var prefs = f.Host.Prefs;
        // A successful connect saves the address from the field together with both ports, which
        // the test never enters.
        Assert.Equal(("127.0.0.4", 50020, 50010), (prefs.GetString(Setup.IP_ADDRESS_KEY), prefs.GetInt(Setup.TCP_PORT_KEY), prefs.GetInt(Setup.UDP_PORT_KEY)));
        Assert.Equal(1, followUps);
        Assert.False(f.Loading.IsShown);
    }

    [Fact]
    public void A_failed_manual_connect_says_so_and_returns_to_discovery()
    {
        using var f = Started();
        var setup = f.Setup.Setup;
        setup.ipAddressField.Text = "127.0.0.4";
        // Start-up ends on the discovery screen, so the test first moves elsewhere. Otherwise
        // finding discovery at the end would not show that the failure led back to it.
        ScreenManager.ChangeScreen(ScreenType.wifi);
        f.Host.RunFor(0.3);
        // The follow-up belongs to a successful connect only, so reaching it here raises an
        // assertion.
        setup.ConnectToSimulator(() => Assert.Fail("follow-up after a failure"));
        f.Tcp.Fail("refused");
        f.Host.RunFor(0.3);

        Assert.Equal(("Error", "Unable to connect to 127.0.0.4. Check that the simulator is switched on and on the same network as this computer."), (f.Message.title.Text, f.Message.message.Text));
        Assert.Contains("Error connecting to device - refused", f.Log.Errors);
        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
        Assert.False(f.Loading.IsShown);
        Assert.Contains("disconnect ", f.Radio.Calls);
        // The address is saved after success and not on the attempt, so a mistyped one leaves no
        // key behind for the next start.
        Assert.False(f.Host.Prefs.HasKey(Setup.IP_ADDRESS_KEY));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_auto_connect_toggle_is_remembered(bool on, int stored)
    {
        using var f = Started();
        var toggle = f.Setup.Setup.automaticallyConnectToggle;
        // Goes to the opposite value first, so the next assignment is a real change whatever state
        // the toggle started in.
        toggle.IsOn = !on;
        toggle.IsOn = on;
        // The default of -1 separates a key that was never written from a stored 0.
        Assert.Equal(stored, f.Host.Prefs.GetInt(Setup.AUTO_CONNECT_KEY, -1));
    }

    /// <summary>
    /// A tap asks for one missing permission and goes no further, even when it is granted. With
    /// three missing, taps one to three make one request each, and the fourth finds nothing left to
    /// ask and opens the screen.
    /// </summary>
    [Fact]
    public void With_three_permissions_missing_the_fourth_tap_reaches_the_bluetooth_screen()
    {
        using var f = Started(permissions: new FakePermissions(Setup.FINE_LOCATION, Setup.BLUETOOTH_SCAN, Setup.BLUETOOTH_CONNECT));
        var tap = f.Setup.Discovery.bluetoothButton;
        for (var i = 0; i < 3; i++)
        {
            tap.Press();
            f.Host.RunFor(0.5);
            Assert.Equal(ScreenType.discovery, ScreenManager.Current);
        }
        // Compares the whole list, so it also proves the order (location, scan, connect) and that
        // a granted permission is not requested twice.
        Assert.Equal([Setup.FINE_LOCATION, Setup.BLUETOOTH_SCAN, Setup.BLUETOOTH_CONNECT], f.Permissions.Requests);
        Assert.Equal(["asking for FINELOCATION permission...", "asking for BLUETOOTH_SCAN permission...", "asking for BLUETOOTH_CONNECT permission..."],
            f.Log.Infos.Where(l => l.StartsWith("asking for", StringComparison.Ordinal)));
        Assert.DoesNotContain("initialize", f.Radio.Calls);

        tap.Press();
        f.Host.RunFor(0.5);
        Assert.Equal(ScreenType.ble, ScreenManager.Current);
        // The scan starts some time after the screen opens: not yet at 0.5 simulated seconds after
        // the tap, but running by 1.1.
        Assert.False(f.Radio.Scanning);
        f.Host.RunFor(0.6);
        Assert.True(f.Radio.Scanning);
    }

    [Fact]
    public void A_permission_the_user_refuses_is_asked_for_again_at_every_tap()
    {
        // With GrantOnRequest off the permission stays missing after the request, so the second
        // tap meets the same gap and asks again, and the radio is never initialised.
        var permissions = new FakePermissions(Setup.BLUETOOTH_SCAN) { GrantOnRequest = false };
        using var f = Started(permissions: permissions);
        f.Setup.Discovery.bluetoothButton.Press();
        f.Setup.Discovery.bluetoothButton.Press();
        Assert.Equal([Setup.BLUETOOTH_SCAN, Setup.BLUETOOTH_SCAN], permissions.Requests);
        Assert.DoesNotContain("initialize", f.Radio.Calls);
    }

    [Fact]
    public void A_scan_counts_each_address_once_and_takes_notice_of_the_first_sixty_four_only()
    {
        using var f = Started();
        // Yields 300 sightings of 100 addresses, AA:00 to AA:63 in hex. Sightings 100 to 299
        // repeat an address under a new name, so listing one of those names would show that a
        // duplicate got through.
        for (var i = 0; i < 300; i++) f.Radio.AddPeripheral("AA:" + (i % 100).ToString("X2", System.Globalization.CultureInfo.InvariantCulture), "Beacon\n" + i);
        f.Setup.Discovery.bluetoothButton.Press();
        f.Host.RunFor(2);

        var peripherals = f.Setup.Setup.Peripherals;
        Assert.Equal(Setup.MAX_PERIPHERALS, peripherals.Count);
        // Cuts the label before its size markup, leaving the bare name. The expected names 0 to 63
        // show that the first sighting of an address decides its entry.
        Assert.Equal(Enumerable.Range(0, Setup.MAX_PERIPHERALS).Select(i => "Beacon\n" + i), peripherals.Select(p => p.button.Label[..p.button.Label.IndexOf(" <size", StringComparison.Ordinal)]));
        Assert.Equal(Setup.MAX_PERIPHERALS, f.Log.Infos.Count(l => l.StartsWith("BLE: device: ", StringComparison.Ordinal)));
        // The log writes the line break in a name as a backslash and an n, keeping one device on
        // one line, while the button label keeps the real break.
        Assert.Contains("BLE: device: AA:00 Beacon\\n0", f.Log.Infos);
        // Addresses AA:00 to AA:3F fill the 64 places, so AA:40 is the first one dropped. It is
        // seen three times (i = 64, 164 and 264) but reported once.
        Assert.Single(f.Log.Errors, l => l.StartsWith("BLE: more than 64 peripherals in one scan, AA:40 dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scan_lists_named_peripherals_of_any_kind_and_skips_those_without_a_name()
    {
        using var f = Started();
        f.Radio.AddPeripheral("AA:01", "Orvex 7");
        f.Radio.AddPeripheral("AA:02", "No Name");
        f.Radio.AddPeripheral("AA:03", "Headphones <Pro>");
        f.Setup.Discovery.bluetoothButton.Press();
        f.Host.RunFor(2);

        var setup = f.Setup.Setup;
        // Angle brackets in a device name are swapped for look-alike characters, because the label
        // is markup and the name could otherwise be read as a tag.
        Assert.Equal(["Orvex 7 <size=8>(AA:01)</size>", "Headphones ‹Pro› <size=8>(AA:03)</size>"], setup.Peripherals.Select(p => p.button.Label));
        // The nameless device is logged like the others and is missing only from the list, hence
        // three log lines against two entries.
        Assert.Equal(3, f.Log.Infos.Count(l => l.StartsWith("BLE: device: AA:0", StringComparison.Ordinal)));
        Assert.Equal(("SCANNING...", "STOP"), (setup._uiScanningStatus.Text, setup._uiScanButton.Label));

        // One button both stops and starts the scan, and its label tells which comes next.
        setup._uiScanButton.Press();
        Assert.False(f.Radio.Scanning);
        Assert.Equal(("", "Scan"), (setup._uiScanningStatus.Text, setup._uiScanButton.Label));
        setup._uiScanButton.Press();
        f.Host.RunFor(0.5);
        Assert.Equal(2, setup.Peripherals.Count); // a new scan starts from an empty list
    }

    [Fact]
    public void Coming_back_to_bluetooth_does_not_initialise_again()
    {
        using var f = Started();
        f.Setup.Discovery.bluetoothButton.Press();
        f.Host.RunFor(2);
        // Cancel stops the scan and leaves the screen but keeps the radio initialised, so the
        // second visit can go straight to scanning.
        f.Setup.BluetoothScreen.cancelButton.Press();
        f.Host.RunFor(0.5);
        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
        Assert.False(f.Radio.Scanning);

        f.Setup.Discovery.bluetoothButton.Press();
        f.Host.RunFor(2);
        Assert.Equal(ScreenType.ble, ScreenManager.Current);
        Assert.Contains("BLE already initialized!", f.Log.Infos);
        Assert.Single(f.Radio.Calls, c => c == "initialize");
        Assert.True(f.Radio.Scanning);
    }

    [Fact]
    public void A_scan_that_cannot_start_says_so_returns_to_discovery_and_initialises_afresh_next_time()
    {
        using var f = Started();
        // Makes the scan fail after initialisation has worked. The setup then has to undo that
        // initialisation, or the next tap would take the "already initialized" path.
        f.Radio.ScanFailure = new InvalidOperationException("adapter gone");
        f.Setup.Discovery.bluetoothButton.Press();
        f.Host.RunFor(2);

        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
        Assert.Equal(("Error", "Bluetooth error happened!"), (f.Message.title.Text, f.Message.message.Text));
        Assert.Contains("BLE error when scanning! adapter gone", f.Log.Errors);
        Assert.Contains("deinitialize", f.Radio.Calls);
        Assert.False(f.Setup.Ble.IsInitialized);
        Assert.False(f.Setup.Setup._scanning);

        f.Radio.ScanFailure = null;
        f.Setup.Discovery.bluetoothButton.Press();
        f.Host.RunFor(2);
        // One initialise call from the failed attempt and one from the retry.
        Assert.Equal(2, f.Radio.Calls.Count(c => c == "initialize"));
        Assert.True(f.Radio.Scanning);
    }

    [Fact]
    public void Without_bluetooth_on_the_machine_the_user_is_told_to_switch_it_on()
    {
        using var s = new SessionFixture();
        // The scene is built by hand and given settings but no radio, whereas SetupFixture
        // supplies a fake one.
        SetupScene.AddTo(s.Scene, new SetupOptions { Settings = AppSettings.Loopback });
        s.Host.RunFor(0.3);
        Setup.Instance().GoToBLE();
        s.Host.RunFor(0.3);

        Assert.Equal(("Bluetooth", "Please turn Bluetooth on."), (s.Scene.ErrorScreen.title.Text, s.Scene.ErrorScreen.message.Text));
        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
    }

    [Fact]
    public void A_second_setup_removes_itself()
    {
        using var f = Started();
        var second = f.Host.CreateObject("Setup2").AddComponent(new Setup { _bleClient = f.Setup.Ble });
        // No frame is run in between: the duplicate removes itself while being added, and the
        // first setup remains the instance.
        Assert.True(second.SceneObject.Destroyed);
        Assert.Same(f.Setup.Setup, Setup.Instance());
    }

    [Fact]
    public void Without_a_setup_in_the_scene_the_accessor_says_what_is_missing()
    {
        using var s = new SessionFixture();
        // Holds only if no instance outlives the fixture of an earlier test.
        var e = Assert.Throws<InvalidOperationException>(Setup.Instance);
        Assert.Contains("Setup component is missing", e.Message);
    }

    /// <summary>
    /// Letter case does not matter, a single digit counts as a whole byte (3 gives 0x03), any run
    /// of blanks, tabs or line breaks separates pieces, and empty text gives an empty array.
    /// </summary>
    [Theory]
    [InlineData("0A ff 3", new byte[] { 0x0A, 0xFF, 0x03 })]
    [InlineData("  01\t02\n ", new byte[] { 0x01, 0x02 })]
    [InlineData("", new byte[0])]
    public void HexToByte_reads_pieces_separated_by_white_space(string hex, byte[] bytes)
    {
        Assert.Equal(bytes, Setup.HexToByte(hex));
    }

    /// <summary>
    /// 100 is 256 in decimal, one more than a byte holds. It must end in the same FormatException
    /// as text that is not hex or carries a sign.
    /// </summary>
    [Theory]
    [InlineData("100")]
    [InlineData("zz")]
    [InlineData("-1")]
    public void HexToByte_refuses_a_piece_that_is_no_byte(string hex)
    {
        Assert.Throws<FormatException>(() => Setup.HexToByte(hex));
    }
}
