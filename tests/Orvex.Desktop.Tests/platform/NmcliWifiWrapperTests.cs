using Orvex.Desktop.Platform.Wireless;
using Orvex.Simulator;

namespace Orvex.Desktop.Tests.platform;

/// <summary>
/// The nmcli wrapper over a scripted runner: the main thread reads cached answers and never waits for the tool;
/// queries run on a worker, one at a time, again only once the answers are old.
/// </summary>
public sealed class NmcliWifiWrapperTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    /// <summary>Answers each command by its arguments; a held command answers only when released.</summary>
    private sealed class ScriptedRunner : ICommandRunner
    {
        private readonly Lock gate = new();
        private TaskCompletionSource? hold;

        public Dictionary<string, CommandResult> Answers { get; } = [];
        public List<string> Calls { get; } = [];

        public CommandResult General { set => Answers[Key(NmcliWifiWrapper.GeneralQuery)] = value; }
        public CommandResult List { set => Answers[Key(NmcliWifiWrapper.ListQuery)] = value; }

        public int Count(IReadOnlyList<string> command)
        {
            lock (gate) return Calls.Count(c => c == Key(command));
        }

        public void Hold()
        {
            lock (gate) hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        public void Release()
        {
            lock (gate) hold?.TrySetResult();
        }

        public async Task<CommandResult> Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout, CancellationToken cancel = default)
        {
            Task wait;
            lock (gate)
            {
                Calls.Add(Key(arguments));
                wait = hold?.Task ?? Task.CompletedTask;
            }
            await wait;
            lock (gate) return Answers.TryGetValue(Key(arguments), out var r) ? r : new CommandResult(10, "", "Error: unknown command");
        }

        public static string Key(IReadOnlyList<string> arguments) => string.Join(" ", arguments);
    }

    private static CommandResult Ok(string output) => new(0, output, "");

    private static async Task<NmcliWifiWrapper> Ready(ScriptedRunner runner, TimeProvider? time = null)
    {
        var wifi = new NmcliWifiWrapper("/usr/bin/nmcli", runner, time);
        await wifi.PendingRefresh.WaitAsync(Deadline);
        return wifi;
    }

    [Fact]
    public async Task Until_nmcli_answers_nothing_is_known_and_no_call_waits_for_it()
    {
        var runner = new ScriptedRunner { General = Ok("disabled:disconnected\n"), List = Ok("") };
        runner.Hold();
        var wifi = new NmcliWifiWrapper("/usr/bin/nmcli", runner);

        Assert.Equal(WifiscreenManager.UNABLE_TO_GET, wifi.GetCurrentSsid());
        Assert.True(wifi.IsWifiEnabled());
        Assert.Empty(wifi.GetScanResults());
        Assert.False(wifi.PendingRefresh.IsCompleted);

        runner.Release();
        await wifi.PendingRefresh.WaitAsync(Deadline);
        Assert.False(wifi.IsWifiEnabled());
        Assert.Equal(1, runner.Count(NmcliWifiWrapper.GeneralQuery));
    }

    public static TheoryData<string, string, string, bool> States() => new()
    {
        { "enabled:connected", @"no:Attic:40:WPA2" + "\n" + @"yes:Cafe\:Guest:80:", "Cafe:Guest", true },
        { "enabled:disconnected", @"no:Attic:40:WPA2", WifiscreenManager.UNKNOWN_SSID, true },
        // On a cable: no Wi-Fi, but on the network the simulators are on.
        { "disabled:connected", "", WifiscreenManager.UNKNOWN_SSID, true },
        { "disabled:disconnected", "", WifiscreenManager.UNKNOWN_SSID, false },
    };

    [Theory]
    [MemberData(nameof(States))]
    public async Task The_current_network_and_whether_wifi_counts_as_on(string general, string list, string ssid, bool on)
    {
        var wifi = await Ready(new ScriptedRunner { General = Ok(general), List = Ok(list) });
        Assert.Equal((ssid, on), (wifi.GetCurrentSsid(), wifi.IsWifiEnabled()));
    }

    [Fact]
    public async Task Without_network_manager_the_network_is_unknown_and_the_failure_is_logged_once()
    {
        using var log = Log.Capture();
        var time = new ManualTimeProvider();
        var runner = new ScriptedRunner { General = new CommandResult(8, "", "Error: NetworkManager is not running.\n") };
        var wifi = await Ready(runner, time);

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal((WifiscreenManager.UNABLE_TO_GET, true), (wifi.GetCurrentSsid(), wifi.IsWifiEnabled()));
            await wifi.PendingRefresh.WaitAsync(Deadline);
            time.Advance(NmcliWifiWrapper.MaxAge);
        }

        Assert.True(runner.Count(NmcliWifiWrapper.GeneralQuery) >= 3);
        Assert.Equal(0, runner.Count(NmcliWifiWrapper.ListQuery));
        var line = Assert.Single(log.Lines, l => l.Text.Contains("nmcli", StringComparison.Ordinal));
        Assert.Contains("exit code 8: Error: NetworkManager is not running.", line.Text);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task Answers_are_asked_for_again_only_once_they_are_old()
    {
        var time = new ManualTimeProvider();
        var runner = new ScriptedRunner { General = Ok("enabled:connected"), List = Ok("yes:Home:70:WPA2") };
        var wifi = await Ready(runner, time);

        time.Advance(NmcliWifiWrapper.MaxAge / 2);
        for (var i = 0; i < 5; i++) wifi.GetCurrentSsid();
        Assert.Equal(1, runner.Count(NmcliWifiWrapper.GeneralQuery));

        runner.Hold();
        time.Advance(NmcliWifiWrapper.MaxAge);
        runner.List = Ok("yes:Office:70:WPA2");
        // Old: a new query starts, the old answer is given meanwhile, and asking again starts no second query.
        Assert.Equal("Home", wifi.GetCurrentSsid());
        Assert.Equal("Home", wifi.GetCurrentSsid());
        runner.Release();
        await wifi.PendingRefresh.WaitAsync(Deadline);
        Assert.Equal(2, runner.Count(NmcliWifiWrapper.GeneralQuery));
        Assert.Equal("Office", wifi.GetCurrentSsid());
    }

    [Fact]
    public async Task An_nmcli_without_the_rescan_option_is_asked_the_old_way_from_then_on()
    {
        var time = new ManualTimeProvider();
        var runner = new ScriptedRunner { General = Ok("enabled:connected") };
        runner.List = new CommandResult(2, "", "Error: invalid extra argument '--rescan'.");
        var old = NmcliWifiWrapper.ListQuery[..^2];
        runner.Answers[ScriptedRunner.Key(old)] = Ok("yes:Home:70:WPA2");
        var wifi = await Ready(runner, time);
        Assert.Equal("Home", wifi.GetCurrentSsid());

        time.Advance(NmcliWifiWrapper.MaxAge);
        wifi.GetCurrentSsid();
        await wifi.PendingRefresh.WaitAsync(Deadline);

        Assert.Equal((1, 2), (runner.Count(NmcliWifiWrapper.ListQuery), runner.Count(old)));
    }

    [Fact]
    public async Task A_scan_asks_the_radio_to_look_then_lists_what_it_found_once_it_has_had_time()
    {
        var time = new ManualTimeProvider();
        var runner = new ScriptedRunner { General = Ok("enabled:connected"), List = Ok("yes:Home:100:WPA2") };
        runner.Answers[ScriptedRunner.Key(NmcliWifiWrapper.RescanCommand)] = Ok("");
        var wifi = await Ready(runner, time);
        runner.List = Ok("yes:Home:100:WPA2\nno:Garage:50:WPA1\nno:Street:0:");

        wifi.StartScan();
        wifi.StartScan();
        var deadline = DateTime.UtcNow + Deadline;
        // The rescan ran; the wait for the radio is armed on the clock.
        while (time.ActiveTimers == 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.Equal(1, time.ActiveTimers);
        Assert.False(wifi.PendingScan.IsCompleted);
        Assert.Single(wifi.GetScanResults());

        time.Advance(NmcliWifiWrapper.RescanSettle);
        await wifi.PendingScan.WaitAsync(Deadline);

        Assert.Equal(1, runner.Count(NmcliWifiWrapper.RescanCommand));
        Assert.Equal(
        [
            new WifiScanResult("Home", -40, WifiSecurity.WPA2),
            new WifiScanResult("Garage", -70, WifiSecurity.WPA),
            new WifiScanResult("Street", -100, WifiSecurity.OPEN),
        ], wifi.GetScanResults());
    }

    [Fact]
    public async Task A_rescan_that_is_not_allowed_still_lists_what_network_manager_has()
    {
        var runner = new ScriptedRunner { General = Ok("enabled:connected"), List = Ok("yes:Home:70:WPA2") };
        runner.Answers[ScriptedRunner.Key(NmcliWifiWrapper.RescanCommand)] = new CommandResult(1, "", "Error: Scanning not allowed while unavailable.");
        var wifi = await Ready(runner);
        runner.List = Ok("yes:Home:70:WPA2\nno:Garage:50:WPA2");

        wifi.StartScan();
        await wifi.PendingScan.WaitAsync(Deadline);

        Assert.Equal(["Home", "Garage"], wifi.GetScanResults().Select(r => r.Ssid));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Only_an_executable_file_on_the_path_is_taken(bool executable, bool found)
    {
        var dir = Directory.CreateTempSubdirectory("orvex-path-");
        try
        {
            var file = Path.Combine(dir.FullName, "nmcli");
            File.WriteAllText(file, "#!/bin/sh\n");
            File.SetUnixFileMode(file, executable ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var path = string.Join(Path.PathSeparator, "relative/dir", "/nonexistent", dir.FullName);
            Assert.Equal(found ? file : null, NmcliWifiWrapper.FindOnPath("nmcli", path));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
