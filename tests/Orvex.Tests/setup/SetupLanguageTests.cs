namespace Orvex.Tests.setup;

/// <summary>The set-up screens and the shell in the chosen language: captions follow a change at once, messages say what to do.</summary>
public sealed class SetupLanguageTests : IDisposable
{
    private const string German = "Deutsch (de)";

    private readonly SetupFixture f = new();

    public SetupLanguageTests() => f.Start();

    public void Dispose() => f.Dispose();

    private Setup Setup => f.Setup.Setup;

    private void Choose(string locale) => f.Scene.Locale.LocaleSelected(f.Scene.Locale.langDropdown.Options.ToList().IndexOf(locale));

    private (string, string)[] Captions() =>
    [
        ("discovery scan", f.Setup.Discovery.scanButton.Label),
        ("discovery searching", f.Setup.Discovery.notyet.Text),
        ("discovery bluetooth", f.Setup.Discovery.bluetoothButton.Label),
        ("manual connect", Setup.connectButton.Label),
        ("ble scan", Setup._uiScanButton.Label),
        ("ble scan status", Setup._uiScanningStatus.Text),
        ("ble connect", Setup._uiConnectBLEButton.Label),
        ("ble cancel", f.Setup.BluetoothScreen.cancelButton.Label),
        ("wifi connect", f.Setup.Wifi.connectButton.Label),
        ("wifi connect without send", f.Setup.Wifi.connectWithoutSendButton.Label),
        ("wifi cancel", f.Setup.Wifi.cancelButton.Label),
        ("rename title", f.Setup.Rename.title.Text),
        ("rename ok", f.Setup.Rename.okButton.Label),
        ("rename cancel", f.Setup.Rename.cancelButton.Label),
        ("plug paired", f.Setup.Smartplug.pairedIP.Text),
        ("plug ok", f.Setup.Smartplug.okButton.Label),
        ("plug kinds", string.Join("|", f.Setup.Smartplug.state.Options)),
        ("dialog yes", f.Scene.Dialog.yesButton.Label),
        ("dialog no", f.Scene.Dialog.noButton.Label),
        ("message close", f.Scene.ErrorScreen.close.Label),
        ("loading cancel", f.Scene.Loading.cancelButton.Label),
        ("layout landscape", f.Scene.Layout.windowsChoice.Label),
        ("layout portrait", f.Scene.Layout.androidChoice.Label),
        ("screen saver", f.Scene.ScreenSaver.screenSaverDropdown.Options[0] + "|" + f.Scene.ScreenSaver.screenSaverDropdown.Options[5]),
    ];

    /// <summary>What each caption says while a scan runs and "Garage" is being renamed.</summary>
    private static readonly (string Name, string English, string German)[] Expected =
    [
        ("discovery scan", "Scan", "Suchen"),
        ("discovery searching", "Searching for simulators…", "Suche nach Simulatoren…"),
        ("discovery bluetooth", "Set up a new simulator", "Neuen Simulator einrichten"),
        ("manual connect", "CONNECT", "VERBINDEN"),
        ("ble scan", "STOP", "STOPP"),
        ("ble scan status", "SCANNING...", "SUCHE LÄUFT…"),
        ("ble connect", "CONNECT ON BLUETOOTH", "ÜBER BLUETOOTH VERBINDEN"),
        ("ble cancel", "Cancel", "Abbrechen"),
        ("wifi connect", "CONNECT", "VERBINDEN"),
        ("wifi connect without send", "CONNECT", "VERBINDEN"),
        ("wifi cancel", "Cancel", "Abbrechen"),
        ("rename title", "Rename “Garage”?", "„Garage“ umbenennen?"),
        ("rename ok", "OK", "OK"),
        ("rename cancel", "Cancel", "Abbrechen"),
        ("plug paired", "None", "keiner Steckdose"),
        ("plug ok", "OK", "OK"),
        ("plug kinds", "OFF|BUILTIN|WIFI", "AUS|EINGEBAUT|WLAN"),
        ("dialog yes", "Yes", "Ja"),
        ("dialog no", "No", "Nein"),
        ("message close", "OK", "OK"),
        ("loading cancel", "Cancel", "Abbrechen"),
        ("layout landscape", "Landscape", "Querformat"),
        ("layout portrait", "Portrait", "Hochformat"),
        ("screen saver", "Off|5 min", "Aus|5 Min."),
    ];

    [Fact]
    public void Every_caption_of_the_set_up_screens_and_the_shell_changes_with_the_language_at_once_and_back()
    {
        f.Setup.Rename.Show(false, "Garage");
        Setup.ScanBLE();
        var english = Captions();
        Assert.Equal(Expected.Select(e => (e.Name, e.English)), english);
        Choose(German);
        Assert.Equal(Expected.Select(e => (e.Name, e.German)), Captions());

        // A state reached in German is said in German, and the way back restores every English caption.
        Setup.StopScanBLE();
        Assert.Equal(("Suchen", ""), (Setup._uiScanButton.Label, Setup._uiScanningStatus.Text));
        Setup.ScanBLE();
        Choose("English (en)");
        Assert.Equal(english, Captions());
    }

    [Fact]
    public void Listed_networks_and_plugs_say_their_words_in_the_new_language_at_once_and_keep_their_data()
    {
        f.Wifi.ScanResults.AddRange([new("Home", -40, WifiSecurity.WPA2), new("Café", -80, WifiSecurity.OPEN)]);
        ScreenManager.ChangeScreen(ScreenType.wifi);
        f.Host.RunFor(0.3);
        f.Setup.Wifi.showAvailableButton.Press();
        f.Host.RunFor(WifiscreenManager.SCAN_WAIT + 0.1);
        // Found by a scan that ran in the background; the window's frame lists it.
        var plugs = f.Setup.Smartplug;
        lock (plugs.ip) plugs.ip.Enqueue("127.0.0.2");
        plugs.Update();
        string[] Labels() => [.. f.Setup.Wifi.Networks.Select(n => n.button.Label), .. plugs.Plugs.Select(p => p.button.Label)];

        Assert.Equal(["Home - -40dBm - WPA2", "Café - -80dBm - OPEN", "IoT <size=30>(127.0.0.2)</size>"], Labels());
        Choose(German);
        Assert.Equal(["Home · -40 dBm · WPA2", "Café · -80 dBm · offen", "IoT-Gerät <size=30>(127.0.0.2)</size>"], Labels());
        Choose("English (en)");
        Assert.Equal(["Home - -40dBm - WPA2", "Café - -80dBm - OPEN", "IoT <size=30>(127.0.0.2)</size>"], Labels());
    }

    [Fact]
    public void A_language_change_keeps_the_choices_of_the_drop_downs()
    {
        f.Setup.Smartplug.state.Value = (int)SmartplugType.WIFI;
        f.Scene.ScreenSaver.screenSaverDropdown.Value = 7;
        Choose(German);
        Assert.Equal(("WLAN", "7 Min."), (f.Setup.Smartplug.state.SelectedText, f.Scene.ScreenSaver.screenSaverDropdown.SelectedText));
        Assert.Equal(7 * 60, f.Host.Prefs.GetInt(ScreenSaver.SCREENSAVER_KEY));
    }

    [Theory]
    [InlineData("", "English (en)", "No address entered yet. Enter the simulator's IP address, for example 192.168.1.10.")]
    [InlineData("300.1.1.1", "English (en)", "“300.1.1.1” is not an IP address. Enter the simulator's address, for example 192.168.1.10.")]
    [InlineData("garage<size=90>", "English (en)", "“garage‹size=90›” is not an IP address. Enter the simulator's address, for example 192.168.1.10.")]
    [InlineData("300.1.1.1", German, "„300.1.1.1“ ist keine IP-Adresse. Geben Sie die Adresse des Simulators ein, zum Beispiel 192.168.1.10.")]
    public void An_address_that_is_none_is_named_and_the_message_says_what_to_enter(string typed, string locale, string message)
    {
        Choose(locale);
        Setup.ipAddressField.Text = typed;
        Setup.ConnectToSimulator(null);
        Assert.Equal(message, f.Message.message.Text);
        Assert.DoesNotContain("PORT", f.Message.message.Text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_failed_connect_names_the_address_and_says_to_check_the_network_in_German_too()
    {
        Choose(German);
        Setup.ipAddressField.Text = "127.0.0.4";
        Setup.ConnectToSimulator(null);
        f.Tcp.Fail("refused");
        f.Host.RunFor(0.3);
        Assert.Equal(("Fehler", "Keine Verbindung zu 127.0.0.4. Prüfen Sie, ob der Simulator eingeschaltet und im selben Netzwerk wie dieser Computer ist."),
            (f.Message.title.Text, f.Message.message.Text));
    }

    [Theory]
    [InlineData("emergencyswitch", "English (en)", "EMERGENCY SWITCH", "The emergency switch is engaged. Release it before starting or stopping the simulator.")]
    [InlineData("emergencyswitch", German, "NOTAUS", "Der Not-Aus-Schalter ist gedrückt. Lösen Sie ihn, bevor Sie den Simulator starten oder stoppen.")]
    [InlineData("nosensor", "English (en)", "NO SENSOR", "A motion sensor does not answer, so the simulator stays stopped. Check the sensor cables, then restart the simulator.")]
    [InlineData("batterylow", "English (en)", "", "The simulator's battery is low.")]
    public void A_notice_from_the_simulator_says_what_happened_and_what_to_do_where_the_tables_explain_it(string key, string locale, string title, string message)
    {
        Choose(locale);
        f.Session.Session.HandleReceivedTCPCommand([0xF0, 2, .. System.Text.Encoding.ASCII.GetBytes(key)]);
        Assert.Equal((MessageType.Warning, title, message), (f.Message.ShownType, f.Message.title.Text, f.Message.message.Text));
    }

    [Fact]
    public void Every_text_the_set_up_and_shell_take_from_the_tables_is_in_both_and_German_differs_where_it_is_a_word()
    {
        var en = StringTables.Shipped.Single(t => t.Code == "en").Strings;
        var de = StringTables.Shipped.Single(t => t.Code == "de").Strings;
        Assert.Equal(en.Keys.Order(), de.Keys.Order());
        foreach (var key in new[] { "yes", "no", "cancel", "connectbutton", "blescanning", "bleconnectbutton", "renamequestion", "invalidaddress", "noaddress", "unabletoconnect", "joiningsimulator", "nosensorinfo", "screensaverhint", "layouthint" })
            Assert.NotEqual(en[key], de[key]);
        foreach (var key in new[] { "invalidaddress", "unabletoconnect", "joiningsimulator", "renamequestion", "bleconnectedto", "plugsearching", "screensaverminutes" })
            Assert.True(en[key].Contains("{0}", StringComparison.Ordinal) && de[key].Contains("{0}", StringComparison.Ordinal), key);
    }
}
