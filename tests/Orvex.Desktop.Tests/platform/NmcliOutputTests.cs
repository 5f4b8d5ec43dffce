using Orvex.Desktop.Platform.Wireless;

namespace Orvex.Desktop.Tests.platform;

/// <summary>nmcli's terse output as the Wi-Fi wrapper reads it: escapes, odd rows and unknown words.</summary>
public sealed class NmcliOutputTests
{
    [Theory]
    [InlineData(@"yes:Home:80:WPA2", new[] { "yes", "Home", "80", "WPA2" })]
    [InlineData(@"yes:Cafe\:Guest:54:", new[] { "yes", "Cafe:Guest", "54", "" })]
    [InlineData(@"no:back\\slash:40:WPA1 WPA2", new[] { "no", @"back\slash", "40", "WPA1 WPA2" })]
    [InlineData(@"no:ends\\:x", new[] { "no", @"ends\", "x" })]
    [InlineData(@"no:lone\", new[] { "no", @"lone\" })]
    [InlineData(@"::", new[] { "", "", "" })]
    [InlineData(@"", new[] { "" })]
    public void Fields_split_at_unescaped_colons_and_lose_their_escapes(string line, string[] fields) =>
        Assert.Equal(fields, NmcliOutput.SplitFields(line));

    [Theory]
    [InlineData("enabled:connected\n", true, true)]
    [InlineData("disabled:connected (site only)\n", false, true)]
    [InlineData("enabled:connected (local only)", true, true)]
    [InlineData("enabled:disconnected\n", true, false)]
    [InlineData("enabled:connecting\n", true, false)]
    [InlineData("disabled:asleep\r\n", false, false)]
    public void The_general_status_gives_the_radio_and_whether_any_network_is_up(string output, bool wifi, bool connected) =>
        Assert.Equal(new NmcliGeneral(wifi, connected), NmcliOutput.ParseGeneral(output));

    [Theory]
    [InlineData("")]
    [InlineData("\n\n")]
    [InlineData("enabled")]
    [InlineData("aktiviert:verbunden")]
    [InlineData("Error: NetworkManager is not running.")]
    public void A_status_that_is_not_one_gives_nothing(string output) => Assert.Null(NmcliOutput.ParseGeneral(output));

    [Fact]
    public void Networks_keep_their_order_and_rows_that_are_not_networks_are_dropped()
    {
        var output = string.Join("\n",
            @"no:Workshop:92:WPA2",
            @"yes:Cafe\:Guest:54:",
            "",
            @"no::70:WPA2",                 // hidden network: no name to pick
            @"no:--:70:WPA2",
            @"no:Attic:strong:WPA2",        // signal not a number
            @"no:Attic:101:WPA2",
            @"no:Attic:-3:WPA2",
            @"no:Attic:60",                 // a field short
            @"no:Two:Colons:60:WPA2",       // unescaped colon in a name
            @"ja:Attic:60:WPA2",            // translated output
            "no:" + new string('x', 33) + ":60:WPA2",
            "no:Garage:0:WPA1 WPA2\r",
            "");

        var networks = NmcliOutput.ParseNetworks(output);

        Assert.Equal(
        [
            new NmcliNetwork(false, "Workshop", 92, "WPA2"),
            new NmcliNetwork(true, "Cafe:Guest", 54, ""),
            new NmcliNetwork(false, "Garage", 0, "WPA1 WPA2"),
        ], networks);
    }

    [Fact]
    public void A_flood_of_rows_is_cut_at_the_cap()
    {
        var output = string.Concat(Enumerable.Range(0, 1000).Select(i => "no:Net" + i + ":50:WPA2\n"));
        var networks = NmcliOutput.ParseNetworks(output);
        Assert.Equal(NmcliOutput.MaxRows, networks.Count);
        Assert.Equal("Net0", networks[0].Ssid);
    }

    [Theory]
    [InlineData(100, -40)]
    [InlineData(0, -100)]
    [InlineData(50, -70)]
    [InlineData(75, -55)]
    [InlineData(-5, -100)]
    [InlineData(250, -40)]
    public void Signal_percentages_map_back_onto_network_managers_dbm_range(int percent, int dbm) =>
        Assert.Equal(dbm, NmcliOutput.SignalToDbm(percent));

    [Theory]
    [InlineData("", WifiSecurity.OPEN)]
    [InlineData("--", WifiSecurity.OPEN)]
    [InlineData("OWE", WifiSecurity.OPEN)]
    [InlineData("WEP", WifiSecurity.WEP)]
    [InlineData("WPA1", WifiSecurity.WPA)]
    [InlineData("WPA1 WPA2", WifiSecurity.WPA2)]
    [InlineData("WPA2 802.1X", WifiSecurity.WPA2)]
    [InlineData("WPA3", WifiSecurity.WPA2)]
    [InlineData("  WPA1  ", WifiSecurity.WPA)]
    public void Security_takes_the_strongest_of_the_words(string text, WifiSecurity security) =>
        Assert.Equal(security, NmcliOutput.ParseSecurity(text));
}
