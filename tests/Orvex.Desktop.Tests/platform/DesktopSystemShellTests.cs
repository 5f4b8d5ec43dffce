using System.ComponentModel;
using System.Diagnostics;
using Orvex.Desktop.Platform;

namespace Orvex.Desktop.Tests.platform;

public sealed class DesktopSystemShellTests
{
    private readonly List<ProcessStartInfo> started = [];

    private DesktopSystemShell Shell(Func<ProcessStartInfo, Process?>? start = null) =>
        new(start ?? (info =>
        {
            started.Add(info);
            return null;
        }));

    [Theory]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/")]
    [InlineData("https://orvex.example/help?q=a b;rm -rf ~&x=$(id)", "https://orvex.example/help?q=a%20b;rm%20-rf%20~&x=$(id)")]
    public void An_address_opens_in_the_browser_as_one_argument_without_a_shell(string url, string passed)
    {
        Shell().OpenUrl(url);

        var info = Assert.Single(started);
        Assert.Equal(("xdg-open", false), (info.FileName, info.UseShellExecute));
        Assert.Equal([passed], info.ArgumentList);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--display=:0 http://127.0.0.1")]
    [InlineData("")]
    public void Anything_but_a_web_address_is_refused_and_logged(string url)
    {
        using var log = Log.Capture();

        Shell().OpenUrl(url);

        Assert.Empty(started);
        Assert.Contains(log.Errors, e => e.Contains("only http and https addresses are opened"));
    }

    [Fact]
    public void A_browser_that_does_not_start_costs_a_log_line_not_the_caller()
    {
        using var log = Log.Capture();

        Shell(_ => throw new Win32Exception(2, "No such file or directory")).OpenUrl("http://127.0.0.1:8080");

        Assert.Contains(log.Errors, e => e.Contains("Could not open http://127.0.0.1:8080/ with xdg-open"));
    }

    [Fact]
    public void A_program_gets_its_arguments_as_a_list_whatever_they_hold()
    {
        string[] arguments = ["-name", "Garage\"; rm -rf ~ #", "-ip", "127.0.0.1"];

        Shell(info =>
        {
            started.Add(info);
            return new Process();
        }).StartProgram("/opt/Orvex GameEngine/run", arguments);

        var info = Assert.Single(started);
        Assert.Equal(("/opt/Orvex GameEngine/run", false, ""), (info.FileName, info.UseShellExecute, info.Arguments));
        Assert.Equal(arguments, info.ArgumentList);
    }

    [Fact]
    public void A_program_that_does_not_start_is_reported_to_the_caller()
    {
        Assert.Throws<InvalidOperationException>(() => Shell().StartProgram("/opt/engine", []));
        Assert.ThrowsAny<Win32Exception>(() => new DesktopSystemShell().StartProgram("/nonexistent/orvex-engine", ["-ip", "127.0.0.1"]));
    }

    [Fact]
    public void An_android_activity_starts_nothing_here()
    {
        using var log = Log.Capture();

        Shell().StartActivity("android.settings.WIFI_SETTINGS");

        Assert.Empty(started);
        Assert.Contains(log.Infos, i => i.Contains("android.settings.WIFI_SETTINGS"));
    }
}
