using Orvex.Desktop.Platform.Wireless;
using Orvex.Simulator;

namespace Orvex.Desktop.Tests.platform;

/// <summary>The netsh wrapper over recorded answers: what the Wi-Fi screen is told on English and German Windows.</summary>
public sealed class NetshWifiWrapperTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    private static string Recorded(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "platform", "netsh", name));

    /// <summary>Answers each netsh query with a fixed result and counts the calls.</summary>
    private sealed class Answers(CommandResult interfaces, CommandResult networks) : ICommandRunner
    {
        private int calls;

        public int Calls => Volatile.Read(ref calls);

        public Task<CommandResult> Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout, CancellationToken cancel = default)
        {
            Interlocked.Increment(ref calls);
            return Task.FromResult(arguments.SequenceEqual(NetshWifiWrapper.InterfacesQuery) ? interfaces : networks);
        }
    }

    private static CommandResult Ok(string output) => new(0, output, "");

    private static async Task<NetshWifiWrapper> Ready(ICommandRunner runner, TimeProvider? time = null)
    {
        var wifi = new NetshWifiWrapper("netsh.exe", runner, time);
        await wifi.PendingRefresh.WaitAsync(Deadline);
        return wifi;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    public async Task The_current_network_and_the_list_come_from_netsh_in_either_language(string language)
    {
        var wifi = await Ready(new Answers(Ok(Recorded($"interfaces-{language}.txt")), Ok(Recorded($"networks-{language}.txt"))));

        Assert.True(wifi.IsWifiEnabled());
        Assert.Equal(language == "en" ? "Garage: Rig 2" : "FRITZ!Box 7590 XY", wifi.GetCurrentSsid());
        Assert.Equal(3, wifi.GetScanResults().Count);
    }

    [Theory]
    [InlineData("interfaces-radio-off-en.txt", false, WifiscreenManager.UNKNOWN_SSID)]
    [InlineData("interfaces-radio-off-de.txt", false, WifiscreenManager.UNKNOWN_SSID)]
    [InlineData("interfaces-disconnected-de.txt", true, WifiscreenManager.UNKNOWN_SSID)]
    public async Task A_radio_switched_off_is_reported_and_an_idle_one_is_not(string file, bool enabled, string ssid)
    {
        var wifi = await Ready(new Answers(Ok(Recorded(file)), Ok("")));
        Assert.Equal(enabled, wifi.IsWifiEnabled());
        Assert.Equal(ssid, wifi.GetCurrentSsid());
    }

    [Theory]
    [InlineData(0, "There is no wireless interface on the system.\r\n")]
    [InlineData(1, "The Wireless AutoConfig Service (wlansvc) is not running.\r\n")]
    public async Task Without_an_adapter_nothing_is_known_and_wifi_counts_as_on(int exitCode, string output)
    {
        var runner = new Answers(new CommandResult(exitCode, output, ""), Ok(Recorded("networks-en.txt")));
        var wifi = await Ready(runner);
        Assert.True(wifi.IsWifiEnabled());
        Assert.Equal(WifiscreenManager.UNABLE_TO_GET, wifi.GetCurrentSsid());
        Assert.Empty(wifi.GetScanResults());
        Assert.Equal(1, runner.Calls);
    }

    [Fact]
    public async Task Answers_are_reused_until_old_and_a_scan_reads_again_at_once()
    {
        var time = new ManualTimeProvider();
        var runner = new Answers(Ok(Recorded("interfaces-en.txt")), Ok(Recorded("networks-en.txt")));
        var wifi = await Ready(runner, time);
        Assert.Equal(2, runner.Calls);

        wifi.GetScanResults();
        wifi.GetCurrentSsid();
        Assert.Equal(2, runner.Calls);

        time.Advance(NetshWifiWrapper.MaxAge);
        wifi.GetScanResults();
        await wifi.PendingRefresh.WaitAsync(Deadline);
        Assert.Equal(4, runner.Calls);

        wifi.StartScan();
        await wifi.PendingRefresh.WaitAsync(Deadline);
        Assert.Equal(6, runner.Calls);
    }
}
