/*
 * Checks how the simulator's command line is parsed, what it does to a device and how the program
 * exits on a bad option. Parse returns a result that holds the options, the console switches, the
 * faults and an Error text, so a bad argument shows up in Error and not as an exception. Faults
 * are only recorded while parsing and reach a device when ApplyFaults is called. The last test
 * starts a separate process to see the exit code and the error output.
 */
using System.Diagnostics;
using System.Net;
using Orvex.Simulator;

namespace Orvex.Tests.Simulator;

public sealed class CommandLineTests
{
    [Fact]
    public void The_documented_example_gives_an_orv2_called_garage_on_the_default_ports()
    {
        var cl = SimulatorCommandLine.Parse(["--model", "ORV2", "--name", "Garage"]);
        Assert.Null(cl.Error);
        var o = cl.Options;
        // The values are compared as tuples, so one assertion shows the whole group when a single
        // value differs.
        Assert.Equal((DeviceType.ORV2, "Garage"), (o.Model, o.Name));
        Assert.Equal((50020, 50010, 8000, 8080, 28060), (o.TcpPort, o.UdpPort, o.TelemetryHttpPort, o.DiagnosticHttpPort, o.GameEnginePort));
        Assert.Equal(IPAddress.Loopback, o.ListenAddress);
        Assert.Equal(50, o.FeedbackRateHz);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Values come as the next argument or after an equals sign, as in "--udp-port=0". The
        // model name is accepted in lower case too.
        var cl = SimulatorCommandLine.Parse([
            "--model=orv1", "--id", "X-9", "--version", "43", "--dof", "2", "--listen", "127.0.0.2", "--discovery-any",
            "--tcp-port", "0", "--udp-port=0", "--http-port", "off", "--web-port", "0", "--gameengine-port", "off",
            "--feedback-hz", "20", "--state", "/tmp/s.json", "--join-delay", "0.5", "--verbose", "--no-console",
            "--silent", "--delay", "250", "--sensor-error", "roll=AGC_High", "--emergency-switch", "--temperature", "70", "--shell-removed",
        ]);
        Assert.Null(cl.Error);
        var o = cl.Options;
        Assert.Equal((DeviceType.ORV1, "X-9", 43, DOFs.DOF_2), (o.Model, o.Id, o.Version, o.Dofs));
        Assert.Equal(IPAddress.Parse("127.0.0.2"), o.ListenAddress);
        Assert.True(o.DiscoveryOnAnyAddress && o.Verbose);
        // "off" and 0 are different settings: "off" becomes SimulatorOptions.Off, while 0 stays 0.
        Assert.Equal((0, 0, SimulatorOptions.Off, 0, SimulatorOptions.Off), (o.TcpPort, o.UdpPort, o.TelemetryHttpPort, o.DiagnosticHttpPort, o.GameEnginePort));
        // The join delay is given in seconds and may have a fraction: "0.5" becomes a TimeSpan of
        // half a second.
        Assert.Equal((20.0, "/tmp/s.json", 0.5), (o.FeedbackRateHz, o.StateFile, o.WifiJoinDelay.TotalSeconds));
        Assert.False(cl.ConsoleCommands);
        Assert.True(cl.Silent && cl.EmergencySwitch && cl.ShellRemoved);
        Assert.Equal((250, 70), (cl.DelayMilliseconds, cl.Temperature));
        // The value of "--sensor-error" has its own equals sign: the part before it names the axis
        // and the part after it the error.
        Assert.Equal([(SensorAxis.Roll, "AGC_High")], cl.SensorFaults);
    }

    /// <summary>
    /// Some rows fail although a plain conversion would take them: Enum.Parse reads "1" as a model
    /// and int.Parse reads "+1" as a number. Motors are numbered 1 to 3, so 0 and 4 are refused.
    /// The TCP port can't be "off", unlike the HTTP port, and a switch such as "--silent" takes no
    /// value.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--model", "ORV3")]
    [InlineData("--model", "1")]
    [InlineData("--tcp-port", "70000")]
    [InlineData("--tcp-port", "off")]
    [InlineData("--udp-port", "-1")]
    [InlineData("--dof", "4")]
    [InlineData("--listen", "localhost")]
    [InlineData("--feedback-hz", "0")]
    [InlineData("--sensor-error", "elbow=AGC_High")]
    [InlineData("--sensor-error", "pitch=")]
    [InlineData("--silent=yes")]
    [InlineData("--name")]
    [InlineData("--name", " ")]
    [InlineData("--stalled-motor", "4")]
    [InlineData("--unreachable-motor", "0")]
    [InlineData("--reversed-motor", "+1")]
    [InlineData("--no-temp-sensor", "x")]
    [InlineData("--swapped-motors=yes")]
    [InlineData("--no-encoder=1")]
    public void A_bad_argument_is_an_error_not_an_exception(params string[] args)
    {
        var cl = SimulatorCommandLine.Parse(args);
        // Any text will do; a parser that throws fails the test before this line.
        Assert.False(string.IsNullOrEmpty(cl.Error));
    }

    [Fact]
    public void Help_lists_every_option_it_parses()
    {
        Assert.True(SimulatorCommandLine.Parse(["-h"]).Help);
        // A new option belongs in this list, and in one of the two groups below, to be covered by
        // the test.
        foreach (var option in new[] { "--model", "--name", "--id", "--version", "--dof", "--state", "--listen", "--discovery-any",
                     "--tcp-port", "--udp-port", "--http-port", "--web-port", "--gameengine-port", "--feedback-hz", "--join-delay",
                     "--silent", "--delay", "--sensor-error", "--emergency-switch", "--temperature", "--shell-removed", "--no-console", "--verbose", "--help",
                     "--no-encoder", "--no-temp-sensor", "--unreachable-motor", "--stalled-motor", "--reversed-motor", "--swapped-motors" })
        {
            Assert.Contains(option, SimulatorCommandLine.Usage);
            // Switches are parsed alone and the others with a value that is valid for them. The
            // fallback "1" serves as a port, a version, a rate, a delay, a temperature and a motor
            // number alike.
            Assert.Null(SimulatorCommandLine.Parse(option is "--help" or "--discovery-any" or "--silent" or "--emergency-switch" or "--shell-removed" or "--no-console" or "--verbose"
                    or "--no-encoder" or "--swapped-motors"
                ? [option]
                : [option, option switch { "--model" => "EMU", "--dof" => "3", "--listen" => "127.0.0.1", "--sensor-error" => "yaw=BusyError", "--state" => "x.json", "--name" or "--id" => "A", _ => "1" }]).Error);
        }
    }

    [Fact]
    public void Motor_and_peripheral_faults_from_the_command_line_are_put_on_the_device()
    {
        // Options that name a motor may be repeated, once for each motor.
        var cl = SimulatorCommandLine.Parse([
            "--no-encoder", "--no-temp-sensor", "3", "--no-temp-sensor=1", "--unreachable-motor=1", "--stalled-motor", "2",
            "--reversed-motor", "2", "--swapped-motors",
        ]);
        Assert.Null(cl.Error);
        using var sim = new SimHarness(DeviceType.ORV1);
        cl.ApplyFaults(sim.Device);
        Assert.False(sim.Device.EncoderReader);
        // Motor numbers start at 1 and the array at 0: "3" and "1" switch off the entries 2 and 0,
        // and the middle sensor stays.
        Assert.Equal([false, true, false], sim.Device.TemperatureSensors);
        // For one motor the last option wins.
        Assert.Equal([MotorFault.Unreachable, MotorFault.Reversed, MotorFault.None], sim.Device.MotorFaults);
        Assert.True(sim.Device.MotorsSwapped);
    }

    [Fact]
    public async Task Unknown_option_exits_with_2_and_the_usage()
    {
        // Its own process: the console belongs to the whole test run.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The dotnet host gets the path of the assembly that holds Program, followed by the option
        // as that program's argument.
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add("--frobnicate");
        using var p = Process.Start(start)!;
        // Without this limit a child that doesn't exit would hang the test run; after 30 seconds
        // the pending wait is cancelled and the test fails.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The error stream is read to its end before the wait for the exit, because a child
        // blocked on a full pipe would never exit.
        var error = await p.StandardError.ReadToEndAsync(deadline.Token);
        await p.WaitForExitAsync(deadline.Token);
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("unknown option --frobnicate", error);
        Assert.Contains("Usage:", error);
    }
}
