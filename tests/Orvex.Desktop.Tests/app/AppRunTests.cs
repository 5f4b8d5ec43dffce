using System.Diagnostics;
using Orvex.Desktop.Scenes;
using Orvex.Desktop.Ui;
using Orvex.Simulator;

namespace Orvex.Desktop.Tests.app;

/// <summary>The built application started as a user starts it, drawing into a real window and taking a screenshot.</summary>
public sealed class AppRunTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly string folder = Directory.CreateTempSubdirectory("orvex-desktop-").FullName;
    private Task<string>? output;
    private Task<string>? error;

    private string ConfigDir => Path.Combine(folder, "config");
    private string Shot => Path.Combine(folder, "shot.png");

    [SkippableTheory]
    [InlineData("windows")]
    [InlineData("android")]
    public void A_scene_alone_draws_its_controls_in_the_chosen_layout(string layout)
    {
        Directory.CreateDirectory(ConfigDir);
        File.WriteAllText(Path.Combine(ConfigDir, "prefs.json"), "{ \"layout\": \"" + layout + "\" }");

        var run = Launch("--scene", "ControlGallery", "--screenshot", Shot, "--frames", "30", "--config-dir", ConfigDir);

        Assert.True(run.ExitCode == 0, run.Describe());
        var png = Png.Load(Shot);
        Assert.Equal(layout == "android", png.Height > png.Width);
        var swatch = ControlGallery.SwatchColor;
        Assert.True(png.Count((swatch.R8, swatch.G8, swatch.B8)) > 2000, "the gallery's colour panel is not in the picture");
        AssertRegionsDiffer(png);
        Assert.Contains("Screenshot saved to " + Shot, File.ReadAllText(LogFile));
    }

    [SkippableFact]
    public void Stats_alone_run_the_frames_asked_for_and_write_their_figures_as_json()
    {
        WriteConfig(new() { ["layout"] = "windows" });
        var json = Path.Combine(folder, "stats.json");

        var run = Launch("--scene", "StatusBar", "--stats-json", json, "--frames", "12", "--config-dir", ConfigDir);

        Assert.True(run.ExitCode == 0, run.Describe());
        using var stats = System.Text.Json.JsonDocument.Parse(File.ReadAllText(json));
        var root = stats.RootElement;
        // Twelve updates of the 30 Hz clock; the catch-up updates after a slow first frame share that frame's figures.
        Assert.InRange(root.GetProperty("frames").GetInt32(), 6, 12);
        Assert.InRange(root.GetProperty("framesDrawn").GetInt32(), 1, 12);
        Assert.InRange(root.GetProperty("workMs").GetProperty("p50").GetDouble(), 0.001, 10_000);
        Assert.True(root.GetProperty("peakWorkingSetBytes").GetInt64() > 0);
        Assert.False(File.Exists(Shot));
        Assert.Contains("frame work ms p50", run.Output);
    }

    [SkippableFact]
    public void The_application_opens_its_shell_with_the_status_bar_row_on_top()
    {
        WriteConfig(new() { ["layout"] = "windows" });
        var run = Launch("--screenshot", Shot, "--frames", "3", "--config-dir", ConfigDir);

        Assert.True(run.ExitCode == 0, run.Describe());
        var png = Png.Load(Shot);
        Assert.True(png.Width > png.Height);
        Assert.Equal(Rgb(Theme.Bar), png[png.Width / 2, 4]);
        Assert.Equal(Rgb(Theme.Background), png[png.Width / 2, png.Height - 4]);
    }

    [SkippableFact]
    public void At_first_start_the_window_asks_for_its_layout_and_nothing_searches_or_connects_meanwhile()
    {
        WriteConfig(new() { ["IP_ADDRESS"] = "127.0.0.1", ["AUTO_CONNECT"] = 1 });

        var run = Launch("--screenshot", Shot, "--frames", "20", "--config-dir", ConfigDir);

        Assert.True(run.ExitCode == 0, run.Describe());
        var png = Png.Load(Shot);
        Assert.True(png.Width > png.Height);
        Assert.True(png.Count((255, 255, 255)) > 2000, "the two layout pictures are not in the picture");
        var log = File.ReadAllText(LogFile);
        Assert.DoesNotContain("STARTED DISCOVERY", log);
        Assert.DoesNotContain("started connecting", log);
    }

    [SkippableFact]
    public void The_demo_runs_its_emulator_on_loopback_and_the_discovery_screen_finds_it()
    {
        WriteConfig(new() { ["layout"] = "windows" });

        var run = Launch("--demo", "--screenshot", Shot, "--frames", "75", "--config-dir", ConfigDir);

        Assert.True(run.ExitCode == 0, run.Describe());
        AssertRegionsDiffer(Png.Load(Shot));
        var log = File.ReadAllText(LogFile);
        Assert.Contains("Demo simulator listens on ORV2 \"Orvex Demo\"", log);
        Assert.Contains("TCP 127.0.0.1:", log);
        Assert.Matches("NETWORK: Device discovered: [^\n]*Orvex Demo", log);
        Assert.Contains("SIM: stopped ORV2 \"Orvex Demo\"", log);
    }

    [SkippableFact]
    public void With_auto_connect_the_app_connects_by_itself_shows_the_emulators_main_screen_and_says_goodbye_at_quit()
    {
        using var log = Log.Capture();
        using var emulator = StartEmulator();
        emulator.SetWifiStrength(50);
        WriteConfig(
            new() { ["layout"] = "windows", ["IP_ADDRESS"] = "127.0.0.1", ["AUTO_CONNECT"] = 1, ["UDP_LISTENING_PORT"] = FreeUdpPort() },
            new() { ["SimulatorTcpPort"] = emulator.TcpPort, ["SimulatorUdpPort"] = emulator.UdpPort });

        var run = Launch("--screenshot", Shot, "--frames", "150", "--config-dir", ConfigDir);

        Assert.True(run.ExitCode == 0, run.Describe());
        var appLog = File.ReadAllText(LogFile);
        Assert.Contains("Changed screen to main", appLog);
        Assert.Contains("Got system info Name: " + emulator.Settings.Name, appLog);

        var png = Png.Load(Shot);
        var bar = new StatusBar();
        var barHeight = Orvex.Desktop.Views.Shell.LandscapeBarHeight;
        // The frame of the status bar in the colour of a connected, idle simulator.
        Assert.True(CountIn(png, Rgb(bar.frameOff), 0, png.Width, 0, barHeight) > 4000, "no connected frame around the status bar");
        // The Wi-Fi signal the emulator reported (50 %), in the status bar.
        Assert.True(CountIn(png, Rgb(bar.wifiFillLow.Lerp(bar.wifiFillHigh, 0.5f)), 0, png.Width / 2, 0, barHeight) > 40, "no Wi-Fi signal of 50 %");
        // The start button, coloured by the emulator's run state ("disabled": ready to start), on the left.
        Assert.True(CountIn(png, Rgb(new HeartbeatManager().START), 0, png.Width * 2 / 5, barHeight, png.Height) > 10000, "no start button");
        Assert.Equal(0, CountIn(png, Rgb(new HeartbeatManager().START), png.Width / 2, png.Width, barHeight, png.Height));

        // The app's exit message reaches the emulator (which runs in this process and logs here).
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!log.Infos.Any(l => l.StartsWith("SIM: app at ") && l.EndsWith(" leaves")) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Contains(log.Infos, l => l.StartsWith("SIM: app at ") && l.EndsWith(" leaves"));
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        File.WriteAllText(Path.Combine(folder, "file"), "");
        var run = Launch("--scene", "ControlGallery", "--screenshot", Path.Combine(folder, "file", "shot.png"), "--frames", "2",
            "--config-dir", ConfigDir);

        Assert.True(run.ExitCode == 1, run.Describe());
        Assert.Contains("Screenshot could not be saved", run.Error);
    }

    [SkippableFact]
    public void Closing_the_window_quits_the_application()
    {
        Skip.IfNot(Display.HasDisplay, "Closing the window needs a display this test can reach: run it under xvfb-run -a.");
        using var process = Start("--scene", "ControlGallery", "--config-dir", ConfigDir);

        // A close that arrives while the window is still being set up may go unheard, as it would for a user: ask
        // again until the app is gone.
        var asked = false;
        var deadline = DateTime.UtcNow + Patience;
        while (!process.HasExited && DateTime.UtcNow < deadline)
        {
            asked |= X11.RequestClose(process.Id, "Orvex Companion", TimeSpan.FromSeconds(10));
            process.WaitForExit(TimeSpan.FromSeconds(1));
        }
        var run = Finish(process);

        Assert.True(asked, "the window never appeared\n" + run.Describe());
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("Orvex Companion quits", run.Output);
    }

    private string LogFile => Path.Combine(folder, "state", "orvex", "orvex.log");

    /// <summary>
    /// Preferences, and network settings that keep the whole application on loopback: discovery asks
    /// 127.255.255.255, and the maker's servers are a local port nothing listens on.
    /// </summary>
    private void WriteConfig(Dictionary<string, object> prefs, Dictionary<string, object>? settings = null)
    {
        Directory.CreateDirectory(ConfigDir);
        File.WriteAllText(Path.Combine(ConfigDir, "prefs.json"), System.Text.Json.JsonSerializer.Serialize(prefs));
        var all = new Dictionary<string, object>
        {
            ["DiscoveryBroadcastAddress"] = "127.255.255.255",
            ["PlugSubnet"] = "127.0.0.",
            ["HelpHost"] = NoServer,
            ["ParameterServer"] = NoServer,
            ["UpdateServer"] = NoServer,
            ["NewsServer"] = NoServer,
        };
        foreach (var (k, v) in settings ?? []) all[k] = v;
        File.WriteAllText(Path.Combine(ConfigDir, "settings.json"), System.Text.Json.JsonSerializer.Serialize(all));
    }

    [SkippableFact]
    public void The_demo_draws_a_screenshot_that_is_not_blank()
    {
        WriteConfig(new() { ["layout"] = "windows" });
        var shot = Path.Combine(folder, "demo.png");
        var run = Launch("--demo", "--config-dir", ConfigDir, "--screenshot", shot, "--frames", "60");
        Assert.True(run.ExitCode == 0, run.Describe());
        AssertRegionsDiffer(Png.Load(shot));
    }

    [SkippableFact]
    public void With_a_stored_address_and_auto_connect_it_connects_by_itself_and_shows_the_main_screen()
    {
        var o = Orvex.Simulator.SimulatorOptions.Ephemeral(DeviceType.ORV2);
        o.TelemetryHttpPort = Orvex.Simulator.SimulatorOptions.Off;
        o.DiagnosticHttpPort = Orvex.Simulator.SimulatorOptions.Off;
        o.GameEnginePort = Orvex.Simulator.SimulatorOptions.Off;
        using var sim = new Orvex.Simulator.SimulatorDevice(o);
        sim.Start();
        // The emulator sits on free ports, so the manual connection is pointed at them through the settings; the app
        // listens on a free port as well (another program on its usual one would have it ask for another).
        WriteConfig(new() { ["layout"] = "windows", ["IP_ADDRESS"] = "127.0.0.1", ["AUTO_CONNECT"] = 1, ["UDP_LISTENING_PORT"] = FreeUdpPort() },
            new() { ["SimulatorTcpPort"] = sim.TcpPort, ["SimulatorUdpPort"] = sim.UdpPort });
        var shot = Path.Combine(folder, "main.png");
        var run = Launch("--config-dir", ConfigDir, "--screenshot", shot, "--frames", "150");
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("CHANGED STATE TO Connected", File.ReadAllText(LogFile));
        var png = Png.Load(shot);
        AssertRegionsDiffer(png);
        // The start button of a stopped simulator is green, top left of the main screen (left of its label); the discovery screen has none.
        var (r, g, b) = png[png.Width * 6 / 100, png.Height * 26 / 100];
        Assert.True(g > r + 40 && g > b + 40, $"no green start button where the main screen has it: {r},{g},{b}");
        Assert.True(sim.TcpBytesReceived > 0);
    }

    private const string NoServer = "http://127.0.0.1:9";

    private static void AssertRegionsDiffer(Png png)
    {
        var cells = png.CellMeans(4, 4);
        var spread = cells.Max(a => cells.Max(b => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B)));
        Assert.True(spread > 20, "every region of the screenshot has the same colour");
    }

    private static (byte, byte, byte) Rgb(Microsoft.Xna.Framework.Color c) => (c.R, c.G, c.B);

    private static (byte, byte, byte) Rgb(Rgba c) => (c.R8, c.G8, c.B8);

    private static int CountIn(Png png, (byte R, byte G, byte B) colour, int x0, int x1, int y0, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (png[x, y] == colour) n++;
        return n;
    }

    /// <summary>An emulator on loopback, on the simulator's own TCP port when that is free.</summary>
    private static SimulatorDevice StartEmulator()
    {
        var usual = SimulatorOptions.Ephemeral(DeviceType.ORV2);
        usual.TcpPort = 50020;
        var device = new SimulatorDevice(usual);
        try
        {
            device.Start();
            return device;
        }
        catch (System.Net.Sockets.SocketException)
        {
            device.Dispose();
        }
        device = new SimulatorDevice(SimulatorOptions.Ephemeral(DeviceType.ORV2));
        device.Start();
        return device;
    }

    private static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private sealed record Run(int ExitCode, string Output, string Error)
    {
        public string Describe() => "exit code " + ExitCode + "\nstdout:\n" + Output + "\nstderr:\n" + Error;
    }

    /// <summary>Runs the app built beside these tests, on this display or on one xvfb-run makes; skips when neither exists.</summary>
    private Run Launch(params string[] args)
    {
        using var process = Start(args);
        return Finish(process);
    }

    private Process Start(params string[] args)
    {
        Skip.If(!Display.HasDisplay && Display.XvfbRun == null, Display.NoDisplayNorXvfbReason);
        var app = Path.Combine(AppContext.BaseDirectory, "Orvex.Desktop.dll");
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        if (Display.HasDisplay)
        {
            start.FileName = "dotnet";
        }
        else
        {
            start.FileName = Display.XvfbRun!;
            foreach (var a in new[] { "-a", "-s", Display.XvfbScreen, "dotnet" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(app);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Logs and preferences stay in the test's folder, never in the home of whoever runs the tests.
        start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "xdg-config");
        start.Environment.Remove("ORVEX_CONFIG_DIR");
        start.Environment["ALSOFT_DRIVERS"] = "null";

        var process = Process.Start(start)!;
        output = process.StandardOutput.ReadToEndAsync();
        error = process.StandardError.ReadToEndAsync();
        return process;
    }

    private Run Finish(Process process)
    {
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the app did not exit within " + Patience);
        }
        return new Run(process.ExitCode, output!.Result, error!.Result);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A process killed for taking too long may still hold a file; the temp folder is cleaned by the system.
        }
    }
}
