/*
 * Exercises the smart plug window against real web servers on loopback addresses. Opening the
 * window starts a scan on a worker task, which probes the addresses, reads the page of those that
 * answer and logs under the last number of the address. Plugs it finds enter the visible list only
 * when the host runs frames on the test's thread. The usual order is therefore servers first, then
 * Connected, Open, WaitForScan, RunFrames and the assertions.
 */
using System.Net;
using System.Text;

namespace Orvex.Tests.setup;

/// <summary>
/// The plug scan over loopback: the subnet is 127.0.0., the probe port that of local web servers bound to single
/// loopback addresses, so every other address of the scan refuses at once.
/// </summary>
public sealed class SmartplugDiscoveryTests
{
    /// <summary>
    /// Only bounds a scan that hangs; a normal one ends as soon as its worker does.
    /// </summary>
    private static readonly TimeSpan ScanLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Passing null as the subnet makes the scan derive it from the given own addresses. Tests that
    /// need no web server pass port 9.
    /// </summary>
    private static SetupFixture Connected(int port, DeviceType model = DeviceType.ORV2, int pageTimeoutMs = 2000, string? subnet = "127.0.0.",
        IOwnAddresses? own = null)
    {
        var f = new SetupFixture(settings: s => s with { PlugSubnet = subnet, PlugProbePort = port, PlugPageTimeoutMs = pageTimeoutMs }, ownAddresses: own);
        f.Start();
        f.Session.Connect(model);
        ScreenManager.ChangeScreen(ScreenType.main);
        f.Host.RunFor(0.3);
        // Forgets what was sent while connecting, so checks on SentHex see only later commands.
        f.Tcp.Clear();
        return f;
    }

    /// <summary>
    /// Activating the window is what starts the scan, so anything that shapes the scan has to be
    /// set before this call. Afterwards discoveryThread is set and can be waited on.
    /// </summary>
    private static SmartplugDiscovery Open(SetupFixture f)
    {
        f.Setup.SmartplugWindow.SetActive(true);
        return f.Setup.Smartplug;
    }

    /// <summary>
    /// Covers the worker alone; the list of plugs is still unchanged until frames are run.
    /// </summary>
    private static void WaitForScan(SmartplugDiscovery plugs) => Assert.True(Ends(plugs.discoveryThread!, ScanLimit), "the scan did not end");

    /// <summary>Waits in real time for the scan's worker; it never needs the test's thread to finish.</summary>
    private static bool Ends(Task scan, TimeSpan limit) => scan.Wait(limit);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Plugs_are_listed_one_per_frame_in_the_order_found_and_other_web_servers_are_not(bool fast)
    {
        using var first = new PlugServer("127.0.0.2");
        // The scan probes a single port on all addresses, so the later servers must bind to the
        // port the first one got.
        using var second = new PlugServer("127.0.0.3", first.Port) { Answer = PlugServer.Page("<title>Sonoff Tasmota 13.1</title>") };
        using var router = new PlugServer("127.0.0.4", first.Port) { Answer = PlugServer.Page("<html>Router</html>") };
        using var f = Connected(first.Port);
        if (fast) f.Setup.Smartplug.scanStrategy = new FastPlugScan();
        var plugs = Open(f);
        Assert.False(plugs.refreshBtn.Visible);
        Assert.True(plugs.scanningObj.Visible);

        WaitForScan(plugs);
        f.Host.RunFrames(1);
        // Probed side by side, either plug may answer first; one after the other, the lower address does.
        Assert.Single(plugs.Plugs);
        if (!fast) Assert.Equal(["IoT <size=30>(127.0.0.2)</size>"], plugs.Plugs.Select(p => p.button.Label));
        // The text keeps its last progress value after the scan, although the object showing it is
        // hidden by then.
        Assert.Equal("Searching.. 254/255", plugs.scanningObj.Text);
        Assert.Equal((true, false), (plugs.refreshBtn.Visible, plugs.scanningObj.Visible));
        f.Host.RunFrames(1);
        if (fast) Assert.Equal(["127.0.0.2", "127.0.0.3"], plugs.Plugs.Select(p => p.value).Order());
        else Assert.Equal(["127.0.0.2", "127.0.0.3"], plugs.Plugs.Select(p => p.value));
        // Three further frames add nothing, so neither plug is listed twice and the router is not
        // waiting in the queue.
        f.Host.RunFrames(3);
        Assert.Equal(2, plugs.Plugs.Count);

        Assert.Contains("My subnetwork: 127.0.0.", f.Log.Infos);
        Assert.Contains("Port open 4", f.Log.Infos);
        Assert.Contains("<html>Router</html>", f.Log.Infos);
        Assert.Contains(f.Log.Errors, l => l.StartsWith("5", StringComparison.Ordinal));
        Assert.Contains("DISCOVERY DONE", f.Log.Infos);
    }

    [Fact]
    public void Ok_sends_the_chosen_kind_and_the_address_as_typed_and_closes_the_window()
    {
        using var server = new PlugServer("127.0.0.2");
        using var f = Connected(server.Port);
        var plugs = Open(f);
        WaitForScan(plugs);
        f.Host.RunFrames(2);

        // Pressing an entry copies its address into the input field, which is what OK reads.
        plugs.Plugs.Single().button.Press();
        Assert.Equal("127.0.0.2", plugs.ipField.Text);
        plugs.state.Value = (int)SmartplugType.WIFI;
        plugs.okButton.Press();

        // Looks at the last command only, because opening the window has already sent a query.
        Assert.Equal(Hex.Of(Commands.SMARTPLUG(true, SmartplugType.WIFI, "127.0.0.2", DeviceType.ORV2)), f.Tcp.SentHex.Last());
        Assert.False(f.Setup.SmartplugWindow.ActiveSelf);
        // The selected index is converted to and from SmartplugType by number, so the options must
        // stay in the order of the enum.
        Assert.Equal(["OFF", "BUILTIN", "WIFI"], plugs.state.Options);
    }

    [Theory]
    [InlineData(DeviceType.ORV2, true)]
    [InlineData(DeviceType.ORV1, false)]
    public void Opening_the_window_asks_a_second_model_simulator_for_its_plug(DeviceType model, bool asks)
    {
        using var f = Connected(9, model);
        var plugs = Open(f);
        // The expected query is built for ORV2 in both rows; for ORV1 the check is that it was not
        // sent.
        Assert.Equal(asks, f.Tcp.SentHex.Contains(Hex.Of(Commands.SMARTPLUG(false, SmartplugType.OFF, "", DeviceType.ORV2))));
        // Lets the worker finish before the fixture is disposed.
        WaitForScan(plugs);
    }

    [Fact]
    public void Closing_the_window_stops_the_scan_at_once()
    {
        // The server accepts connections but never answers. With a page timeout of 60 seconds and
        // only 5 allowed for the scan to end, closing the window must be what ends it.
        using var slow = new PlugServer("127.0.0.1") { Hang = true };
        using var f = Connected(slow.Port, pageTimeoutMs: 60000);
        var plugs = Open(f);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (slow.Accepted < 2 && DateTime.UtcNow < deadline) Thread.Sleep(5); // the probe, then the page request
        Assert.Equal(2, slow.Accepted);

        plugs.closeButton.Press();
        Assert.True(Ends(plugs.discoveryThread!, TimeSpan.FromSeconds(5)), "the scan went on");

        Assert.Contains("Port open 1", f.Log.Infos);
        Assert.DoesNotContain(f.Log.Lines, l => l.Text.StartsWith('2') || l.Text == "Port open 2");
        Assert.DoesNotContain("DISCOVERY DONE", f.Log.Infos);
        f.Host.RunFrames(2);
        Assert.Empty(plugs.Plugs);
    }

    [Fact]
    public void A_huge_or_broken_page_is_dropped_and_the_scan_goes_on()
    {
        // 1,048,583 bytes, about sixteen times the limit of 65,536. The plug's name stands at the
        // very front, so the size alone must rule the page out.
        var huge = Encoding.UTF8.GetBytes("Tasmota" + new string('x', 1 << 20));
        using var announced = new PlugServer("127.0.0.2") { Answer = PlugServer.Page(huge) };
        // This reply carries no Content-Length and ends with the connection, so its size shows
        // only while it is being read.
        using var streamed = new PlugServer("127.0.0.3", announced.Port)
        {
            Answer = [.. Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), .. huge],
        };
        // The reply starts with two raw bytes instead of an HTTP status line, so it fails as a
        // response even though the plug's name is in it.
        using var broken = new PlugServer("127.0.0.4", announced.Port) { Answer = [0x00, 0xFF, .. Encoding.ASCII.GetBytes("Tasmota\r\n\r\n")] };
        using var missing = new PlugServer("127.0.0.5", announced.Port) { Answer = PlugServer.Page("Tasmota", "404 Not Found") };
        // The one good plug has the highest address, so listing it proves that the scan got past
        // the four bad replies.
        using var plug = new PlugServer("127.0.0.6", announced.Port);
        using var f = Connected(announced.Port);
        var plugs = Open(f);
        WaitForScan(plugs);
        f.Host.RunFrames(3);

        Assert.Equal(["127.0.0.6"], plugs.Plugs.Select(p => p.value));
        Assert.Contains("2page larger than 65536 bytes; not a plug", f.Log.Errors);
        Assert.Contains("3page larger than 65536 bytes; not a plug", f.Log.Errors);
        Assert.Contains(f.Log.Errors, l => l.StartsWith("4", StringComparison.Ordinal));
        Assert.Contains(f.Log.Errors, l => l.StartsWith("5", StringComparison.Ordinal) && l.Contains("404", StringComparison.Ordinal));
        // Pages are cut to LOGGED_PAGE_CHARS in the log; the extra 100 leaves room for the text
        // around them.
        Assert.DoesNotContain(f.Log.Lines, l => l.Text.Length > SmartplugDiscovery.LOGGED_PAGE_CHARS + 100);
    }

    [Theory]
    [InlineData("127.0.0.5", "My subnetwork: 127.0.0.", true)]
    [InlineData("::1", SmartplugDiscovery.NO_IPV4, false)]
    public void Without_a_subnet_setting_the_machines_own_24_is_scanned(string own, string logged, bool scans)
    {
        using var server = new PlugServer("127.0.0.2");
        using var f = Connected(server.Port, subnet: null, own: new FakeOwnAddresses(IPAddress.Parse(own)));
        var plugs = Open(f);
        WaitForScan(plugs);
        f.Host.RunFrames(2);

        Assert.Contains(f.Log.Lines, l => l.Text == logged);
        Assert.Equal(scans ? 1 : 0, plugs.Plugs.Count);
        // A plug costs two connections, the probe and the page request. Without an IPv4 address no
        // connection is made at all, yet the refresh button still comes back.
        Assert.Equal(scans ? 2 : 0, server.Accepted);
        Assert.Equal((true, false), (plugs.refreshBtn.Visible, plugs.scanningObj.Visible));
    }

    /// <summary>
    /// Kind 7 is unknown and falls back to index 0, and an address that is empty or only white
    /// space is shown as None.
    /// </summary>
    [Theory]
    [InlineData(SmartplugType.WIFI, "127.0.0.3", 2, "127.0.0.3")]
    [InlineData(SmartplugType.BUILTIN, "  \t", 1, "None")]
    [InlineData((SmartplugType)7, "", 0, "None")]
    public void The_simulators_plug_setting_selects_the_kind_and_shows_the_paired_address(SmartplugType type, string ip, int selected, string shown)
    {
        using var f = Connected(9);
        var plugs = f.Setup.Smartplug;
        plugs.SmartplugData(type, ip);
        Assert.Equal((selected, shown), (plugs.state.Value, plugs.pairedIP.Text));
        // The log keeps the raw values, so the unknown kind appears as 7 and the blanks stay as
        // received.
        Assert.Contains("SMartplug type: " + type + ", ip : " + ip, f.Log.Infos);
    }

    [Theory]
    [InlineData(new[] { "192.168.1.23" }, "192.168.1.")]
    [InlineData(new[] { "fe80::1", "10.0.0.7", "10.1.0.8" }, "10.0.0.")]
    public void The_subnet_is_the_first_ipv4_address_up_to_its_last_dot(string[] addresses, string subnet)
    {
        Assert.Equal(subnet, SmartplugDiscovery.GetSubnet(new FakeOwnAddresses(addresses.Select(IPAddress.Parse).ToArray())));
    }

    [Fact]
    public void The_machines_own_addresses_leave_loopback_out()
    {
        // Reads the addresses of the machine running the test, so it can only state what must be
        // absent.
        Assert.DoesNotContain(new SystemOwnAddresses().GetAddresses(), IPAddress.IsLoopback);
    }
}
