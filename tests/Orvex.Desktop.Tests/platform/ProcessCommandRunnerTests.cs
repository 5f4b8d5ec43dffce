using System.Diagnostics;
using Orvex.Desktop.Platform.Wireless;

namespace Orvex.Desktop.Tests.platform;

/// <summary>Child processes as the nmcli wrapper runs them, with the machine's own sh and printf.</summary>
public sealed class ProcessCommandRunnerTests
{
    private static readonly string Sh = NmcliWifiWrapper.FindOnPath("sh", Environment.GetEnvironmentVariable("PATH")) ?? "/bin/sh";

    private static string Printf => NmcliWifiWrapper.FindOnPath("printf", Environment.GetEnvironmentVariable("PATH"))
        ?? throw new InvalidOperationException("no printf on the PATH");

    [Fact]
    public async Task Arguments_reach_the_program_one_by_one_as_written()
    {
        string[] arguments = ["%s|\n", "two words", "$(touch /tmp/orvex-never)", "\"quoted\"", "semi;colon", ""];
        var result = await new ProcessCommandRunner().Run(Printf, arguments, TimeSpan.FromSeconds(10));

        Assert.True(result.Succeeded, result.Failure);
        Assert.Equal("two words|\n$(touch /tmp/orvex-never)|\n\"quoted\"|\nsemi;colon|\n|\n", result.Output);
        Assert.False(File.Exists("/tmp/orvex-never"));
    }

    [Fact]
    public async Task The_program_runs_in_the_c_locale_so_its_words_are_not_translated()
    {
        var result = await new ProcessCommandRunner().Run(Sh, ["-c", "printf '%s %s' \"$LC_ALL\" \"$LANG\""], TimeSpan.FromSeconds(10));
        Assert.Equal("C C", result.Output);
    }

    [Fact]
    public async Task A_failing_program_gives_its_exit_code_and_first_error_line()
    {
        var result = await new ProcessCommandRunner().Run(Sh, ["-c", "echo partial; echo 'Error: not running' >&2; echo more >&2; exit 8"], TimeSpan.FromSeconds(10));

        Assert.False(result.Succeeded);
        Assert.Equal((8, "partial\n"), (result.ExitCode, result.Output));
        Assert.Equal("exit code 8: Error: not running", result.Failure);
    }

    [Fact]
    public async Task A_program_that_hangs_is_killed_at_its_time_out()
    {
        var watch = Stopwatch.StartNew();
        var result = await new ProcessCommandRunner().Run(Sh, ["-c", "echo started; exec sleep 60"], TimeSpan.FromMilliseconds(300));

        Assert.True(result.TimedOut);
        Assert.False(result.Succeeded);
        Assert.InRange(watch.Elapsed, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(20));
    }

    [Fact]
    public async Task A_program_that_floods_its_output_is_stopped_at_the_cap()
    {
        var watch = Stopwatch.StartNew();
        var result = await new ProcessCommandRunner(maxOutputChars: 10_000).Run(Sh, ["-c", "while :; do echo flood; done"], TimeSpan.FromSeconds(30));

        Assert.True(result.OutputTooLong);
        Assert.Equal("", result.Output);
        Assert.InRange(watch.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(20));
    }

    [Fact]
    public async Task A_missing_program_is_a_failed_run_not_an_exception()
    {
        var result = await new ProcessCommandRunner().Run("/nonexistent/orvex/nmcli", ["general"], TimeSpan.FromSeconds(10));
        Assert.Equal(CommandResult.NotRun, result.ExitCode);
        Assert.False(result.Succeeded);
    }
}
