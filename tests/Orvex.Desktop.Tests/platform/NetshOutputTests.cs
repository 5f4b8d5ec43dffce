using Orvex.Desktop.Platform.Wireless;

namespace Orvex.Desktop.Tests.platform;

/// <summary>netsh's Wi-Fi listings as English and German Windows print them (recorded outputs under netsh/).</summary>
public sealed class NetshOutputTests
{
    private static string Recorded(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "platform", "netsh", name));

    [Theory]
    [InlineData("interfaces-en.txt", "Wi-Fi", "Garage: Rig 2", false)]
    [InlineData("interfaces-de.txt", "WLAN", "FRITZ!Box 7590 XY", false)]
    [InlineData("interfaces-radio-off-en.txt", "Wi-Fi", null, true)]
    [InlineData("interfaces-radio-off-de.txt", "WLAN", null, true)]
    [InlineData("interfaces-disconnected-de.txt", "WLAN", null, false)]
    public void Reads_the_adapter_its_network_and_its_radio(string file, string name, string? ssid, bool radioOff)
    {
        var adapter = Assert.Single(NetshOutput.ParseInterfaces(Recorded(file)));
        Assert.Equal(new NetshInterface(name, ssid, radioOff), adapter);
    }

    [Theory]
    [InlineData("")]
    [InlineData("There is no wireless interface on the system.\r\n")]
    [InlineData("The Wireless AutoConfig Service (wlansvc) is not running.\r\n")]
    [InlineData("Der Dienst \"Automatische WLAN-Konfiguration\" (wlansvc) wird nicht ausgeführt.\r\n")]
    [InlineData("Network shell commands need location permission to access WLAN information.\r\n")]
    public void Without_an_adapter_nothing_is_listed(string output) => Assert.Empty(NetshOutput.ParseInterfaces(output));

    [Fact]
    public void Two_adapters_are_read_apart()
    {
        var both = Recorded("interfaces-radio-off-en.txt") + Recorded("interfaces-de.txt").Replace("Es ist 1 Schnittstelle", "");
        Assert.Equal(
            [new NetshInterface("Wi-Fi", null, true), new NetshInterface("WLAN", "FRITZ!Box 7590 XY", false)],
            NetshOutput.ParseInterfaces(both));
    }

    public static TheoryData<string, WifiScanResult[]> Listings => new()
    {
        {
            "networks-en.txt",
            [
                new("Garage: Rig 2", -54, WifiSecurity.WPA2),
                new("CoffeeShop", -65, WifiSecurity.OPEN),
                new("Workshop", -96, WifiSecurity.WPA2),
            ]
        },
        {
            // German labels, "58 %" with a space, trailing blanks, a name with an umlaut.
            "networks-de.txt",
            [
                new("FRITZ!Box 7590 XY", -63, WifiSecurity.WPA2),
                new("Gäste", -71, WifiSecurity.OPEN),
                new("Werkstatt", -85, WifiSecurity.WPA),
            ]
        },
    };

    /// <summary>Each network at its strongest access point; the hidden one (no name) is left out.</summary>
    [Theory]
    [MemberData(nameof(Listings))]
    public void Lists_the_networks_in_range(string file, WifiScanResult[] expected) =>
        Assert.Equal(expected, NetshOutput.ParseNetworks(Recorded(file)).Select(NetshOutput.ToScanResult));

    [Theory]
    [InlineData("SSID 1 : NoSignal\n    Authentication : Open\n")]
    [InlineData("SSID 1 : BadSignal\n    BSSID 1 : 00:11:22:33:44:55\n         Signal : lots\n")]
    [InlineData("SSID 1 : TooStrong\n    BSSID 1 : 00:11:22:33:44:55\n         Signal : 140%\n")]
    [InlineData("SSID 1 : ThisNameIsLongerThanAnyWiFiNameCanBe\n    BSSID 1 : 00:11:22:33:44:55\n         Signal : 50%\n")]
    [InlineData("    BSSID 1 : 00:11:22:33:44:55\n         Signal : 50%\n")]
    public void A_malformed_network_is_dropped(string block)
    {
        var networks = NetshOutput.ParseNetworks(block + "SSID 2 : Fine\n    BSSID 1 : 00:11:22:33:44:66\n         Signal : 50%\n");
        Assert.Equal("Fine", Assert.Single(networks).Ssid);
    }

    [Fact]
    public void A_flood_of_networks_is_cut_at_the_cap()
    {
        var flood = string.Concat(Enumerable.Range(1, NmcliOutput.MaxRows + 50).Select(i => $"SSID {i} : n{i}\n    BSSID 1 : 00:11:22:33:44:55\n         Signal : 50%\n"));
        Assert.Equal(NmcliOutput.MaxRows, NetshOutput.ParseNetworks(flood).Count);
    }

    [Theory]
    [InlineData(0, -100)]
    [InlineData(50, -75)]
    [InlineData(100, -50)]
    [InlineData(150, -50)]
    public void Signal_quality_maps_back_onto_dbm(int percent, int dbm) => Assert.Equal(dbm, NetshOutput.SignalToDbm(percent));
}
