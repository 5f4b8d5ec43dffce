using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Reflection;

namespace Orvex.Desktop;

/// <summary>
/// The command line: parses, answers <c>--help</c> and <c>--version</c> itself, and hands everything else to the
/// app start as <see cref="AppOptions"/>. Usage errors print the error and the usage on the error stream and end
/// with exit code 2, as command-line tools do.
/// </summary>
public static class AppCommandLine
{
    public const int UsageError = 2;

    /// <summary>Parses <paramref name="args"/> and runs <paramref name="start"/> with the options; returns the exit code.</summary>
    public static int Run(
        IReadOnlyList<string> args,
        Func<string, string?> env,
        TextWriter output,
        TextWriter error,
        IReadOnlyCollection<string> sceneNames,
        Func<AppOptions, int> start)
    {
        var demo = new Option<bool>("--demo")
        {
            Description = "Start an emulated simulator on this machine (loopback) and connect to it.",
        };
        var configDir = new Option<string?>("--config-dir")
        {
            Description = "Folder of prefs.json (default: $ORVEX_CONFIG_DIR, else $XDG_CONFIG_HOME/orvex, else ~/.config/orvex).",
            HelpName = "DIR",
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Draw the frames given by --frames, save the last one as a PNG file and exit.",
            HelpName = "PATH",
        };
        var frames = new Option<int>("--frames")
        {
            Description = "Frames to draw before the screenshot, or, with --stats alone, before quitting.",
            HelpName = "N",
            DefaultValueFactory = _ => AppOptions.DefaultFrames,
        };
        var scene = new Option<string?>("--scene")
        {
            Description = "Open one screen or panel alone with a fake session: " + string.Join(", ", sceneNames) + ".",
            HelpName = "NAME",
        };

        var discoveryAddress = new Option<string?>("--discovery-address")
        {
            Description = "Where discovery requests go (default: settings.json's DiscoveryBroadcastAddress, else 255.255.255.255).",
            HelpName = "ADDR",
        };
        var plugSubnet = new Option<string?>("--plug-subnet")
        {
            Description = "First three parts of the addresses the smart-plug scan probes, e.g. 192.168.1. (default: this machine's /24).",
            HelpName = "PREFIX",
        };
        var plugPort = new Option<int?>("--plug-port")
        {
            Description = "Port the smart-plug scan probes (default 80).",
            HelpName = "N",
        };
        var gameBridge = new Option<bool>("--game-bridge")
        {
            Description = "Turn the game bridge on for this run: racing games' telemetry drives the connected seat.",
        };
        var bridgePort = new Option<int?>("--bridge-port")
        {
            Description = "UDP port the game bridge listens on (default: settings.json's GameBridgePort, else 20777).",
            HelpName = "N",
        };
        bridgePort.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is { } n && (n < 1 || n > 65535)) r.AddError("--bridge-port must be a port from 1 to 65535.");
        });
        var stats = new Option<bool>("--stats")
        {
            Description = "Print frame work (update, draw, present) and gap percentiles, allocations per frame, collections, processor time and peak memory when the window closes.",
        };
        var statsJson = new Option<string?>("--stats-json")
        {
            Description = "Write the --stats figures as JSON to this file when the window closes (implies --stats).",
            HelpName = "PATH",
        };
        var demoFeedback = new Option<double?>("--demo-feedback-hz")
        {
            Description = "Feedback datagrams per second of the --demo emulator (default 50), e.g. 1000 for a load test.",
            HelpName = "N",
        };
        demoFeedback.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double?>() is { } hz && (hz < 1 || hz > 5000)) r.AddError("--demo-feedback-hz must be from 1 to 5000.");
        });
        discoveryAddress.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } a && !AppSettings.IsIPv4(a)) r.AddError("--discovery-address must be a dotted IPv4 address.");
        });
        plugSubnet.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } p && !AppSettings.IsSubnetPrefix(p)) r.AddError("--plug-subnet must be three dotted parts and a dot, e.g. 192.168.1.");
        });
        plugPort.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is { } n && (n < 1 || n > 65535)) r.AddError("--plug-port must be a port from 1 to 65535.");
        });

        frames.Validators.Add(r =>
        {
            // A token that is no number at all is already reported by the parser.
            if (r.Tokens is [{ } token] && int.TryParse(token.Value, out var n) && n < 1)
                r.AddError("--frames must be a whole number of at least 1.");
        });
        scene.Validators.Add(r =>
        {
            var name = r.GetValueOrDefault<string?>();
            if (name != null && !sceneNames.Contains(name, StringComparer.OrdinalIgnoreCase))
                r.AddError("There is no scene '" + name + "'. Scenes: " + string.Join(", ", sceneNames) + ".");
        });

        var root = new RootCommand("Orvex Companion: finds, sets up and drives Orvex motion simulators.")
        {
            demo, configDir, screenshot, frames, scene, discoveryAddress, plugSubnet, plugPort, stats, statsJson, demoFeedback,
            gameBridge, bridgePort,
        };
        root.Validators.Add(r =>
        {
            if (FramesGiven(r.GetResult(frames)) && r.GetResult(screenshot) == null && !StatsAsked(r.GetResult(stats), r.GetResult(statsJson)))
                r.AddError("--frames only counts frames for --screenshot or --stats.");
        });
        foreach (var option in root.Options.OfType<VersionOption>()) option.Action = new PrintVersion();

        root.SetAction(parse => start(new AppOptions
        {
            Demo = parse.GetValue(demo),
            ConfigDir = AppPaths.ConfigDir(parse.GetValue(configDir), env),
            LogFile = AppPaths.LogFile(env),
            ScreenshotPath = parse.GetValue(screenshot) is { } path ? Path.GetFullPath(path) : null,
            // Without a screenshot, only a count given by hand ends the run; the default is the screenshot's.
            Frames = parse.GetValue(screenshot) != null || FramesGiven(parse.GetResult(frames)) ? parse.GetValue(frames) : null,
            Scene = parse.GetValue(scene) is { } name
                ? sceneNames.First(n => n.Equals(name, StringComparison.OrdinalIgnoreCase))
                : null,
            DiscoveryAddress = parse.GetValue(discoveryAddress),
            PlugSubnet = parse.GetValue(plugSubnet),
            PlugPort = parse.GetValue(plugPort),
            Stats = parse.GetValue(stats) || parse.GetValue(statsJson) != null,
            StatsJsonPath = parse.GetValue(statsJson) is { } json ? Path.GetFullPath(json) : null,
            DemoFeedbackHz = parse.GetValue(demoFeedback),
            GameBridge = parse.GetValue(gameBridge),
            BridgePort = parse.GetValue(bridgePort),
        }));

        var result = root.Parse(args);
        if (result.Action is ParseErrorAction)
        {
            foreach (var e in result.Errors) error.WriteLine("error: " + e.Message);
            error.WriteLine();
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return UsageError;
        }
        // Failures of the app itself are the app's to log and report; the parser must not swallow them.
        return result.Invoke(new InvocationConfiguration
        {
            Output = output,
            Error = error,
            EnableDefaultExceptionHandler = false,
        });
    }

    private static bool FramesGiven(OptionResult? frames) => frames is { Implicit: false };

    private static bool StatsAsked(OptionResult? stats, OptionResult? statsJson) =>
        statsJson != null || (stats != null && stats.GetValueOrDefault<bool>());

    /// <summary>The product version, from this assembly (the entry assembly is a test host in tests).</summary>
    public static string Version =>
        typeof(AppCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AppCommandLine).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Version);
            return 0;
        }
    }
}
