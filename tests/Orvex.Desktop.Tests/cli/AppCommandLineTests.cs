namespace Orvex.Desktop.Tests.cli;

public sealed class AppCommandLineTests
{
    private static readonly string[] Scenes = ["ControlGallery", "StatusBar"];

    private static string? Env(string name) => name == "HOME" ? "/home/pilot" : null;

    private static readonly AppOptions Defaults = new()
    {
        ConfigDir = "/home/pilot/.config/orvex",
        LogFile = "/home/pilot/.local/state/orvex/orvex.log",
    };

    public static TheoryData<string[], AppOptions> Accepted => new()
    {
        { [], Defaults },
        { ["--demo"], Defaults with { Demo = true } },
        { ["--config-dir", "/tmp/orvex-a"], Defaults with { ConfigDir = "/tmp/orvex-a" } },
        { ["--screenshot", "/tmp/shot.png"], Defaults with { ScreenshotPath = "/tmp/shot.png", Frames = 90 } },
        { ["--screenshot", "/tmp/shot.png", "--frames", "5"], Defaults with { ScreenshotPath = "/tmp/shot.png", Frames = 5 } },
        { ["--scene", "ControlGallery"], Defaults with { Scene = "ControlGallery" } },
        { ["--scene", "statusbar"], Defaults with { Scene = "StatusBar" } },
        { ["--stats"], Defaults with { Stats = true } },
        { ["--stats", "--frames", "600"], Defaults with { Stats = true, Frames = 600 } },
        { ["--stats-json", "/tmp/s.json"], Defaults with { Stats = true, StatsJsonPath = "/tmp/s.json" } },
        { ["--stats-json", "/tmp/s.json", "--frames", "7"], Defaults with { Stats = true, StatsJsonPath = "/tmp/s.json", Frames = 7 } },
        { ["--stats", "--screenshot", "/tmp/shot.png"], Defaults with { Stats = true, ScreenshotPath = "/tmp/shot.png", Frames = 90 } },
        { ["--game-bridge", "--bridge-port", "20999"], Defaults with { GameBridge = true, BridgePort = 20999 } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Options_reach_the_app_start(string[] args, AppOptions expected)
    {
        var (code, started, output, error) = Run(args);
        Assert.Equal((0, "", ""), (code, output, error));
        Assert.Equal(expected, started);
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames 0 --screenshot /tmp/a.png", "--frames must be a whole number of at least 1")]
    [InlineData("--frames x --screenshot /tmp/a.png", "'x'")]
    [InlineData("--frames 5", "--frames only counts frames for --screenshot")]
    [InlineData("--frames 5 --demo", "--frames only counts frames for --screenshot or --stats")]
    [InlineData("--stats-json", "--stats-json")]
    [InlineData("--stats --frames 0", "--frames must be a whole number of at least 1")]
    [InlineData("--scene Nowhere", "There is no scene 'Nowhere'. Scenes: ControlGallery, StatusBar.")]
    [InlineData("--scene", "--scene")]
    [InlineData("stray", "stray")]
    [InlineData("--bridge-port 0", "--bridge-port must be a port from 1 to 65535")]
    [InlineData("--bridge-port 70000", "--bridge-port must be a port from 1 to 65535")]
    public void Usage_errors_exit_2_with_the_error_and_the_usage_on_stderr(string args, string fragment)
    {
        var (code, started, output, error) = Run(args.Split(' '));
        Assert.Equal(AppCommandLine.UsageError, code);
        Assert.Null(started);
        Assert.Equal("", output);
        Assert.StartsWith("error: ", error);
        Assert.Contains(fragment, error);
        Assert.Contains("Usage:", error);
        Assert.Contains("--config-dir <DIR>", error);
    }

    [Fact]
    public void Version_prints_the_product_version_and_starts_nothing()
    {
        var (code, started, output, error) = Run(["--version"]);
        Assert.Equal((0, "", null), (code, error, started));
        Assert.Equal(AppCommandLine.Version + Environment.NewLine, output);
        Assert.StartsWith("0.1.0", output);
    }

    [Fact]
    public void Help_lists_every_option_and_starts_nothing()
    {
        var (code, started, output, error) = Run(["--help"]);
        Assert.Equal((0, "", null), (code, error, started));
        foreach (var option in new[] { "--demo", "--config-dir <DIR>", "--screenshot <PATH>", "--frames <N>", "--scene <NAME>", "--version", "--help" })
            Assert.Contains(option, output);
        Assert.Contains("[default: 90]", output);
        Assert.Contains("ControlGallery, StatusBar", output);
    }

    [Fact]
    public void The_app_start_decides_the_exit_code()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = AppCommandLine.Run([], Env, output, error, Scenes, _ => 1);
        Assert.Equal(1, code);
    }

    private static (int Code, AppOptions? Started, string Output, string Error) Run(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        AppOptions? started = null;
        var code = AppCommandLine.Run(args, Env, output, error, Scenes, o =>
        {
            started = o;
            return 0;
        });
        return (code, started, output.ToString(), error.ToString());
    }
}
