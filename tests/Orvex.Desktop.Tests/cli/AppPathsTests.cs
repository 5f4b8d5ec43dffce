namespace Orvex.Desktop.Tests.cli;

public sealed class AppPathsTests
{
    [Theory]
    [InlineData("/opt/cfg", "/srv/orvex", "/xdg", "/home/p", "/opt/cfg")]
    [InlineData(null, "/srv/orvex", "/xdg", "/home/p", "/srv/orvex")]
    [InlineData(null, "", "/xdg", "/home/p", "/xdg/orvex")]
    [InlineData(null, null, "/xdg", "/home/p", "/xdg/orvex")]
    [InlineData(null, null, "", "/home/p", "/home/p/.config/orvex")]
    [InlineData(null, null, "relative/xdg", "/home/p", "/home/p/.config/orvex")]
    [InlineData(null, null, null, "/home/p", "/home/p/.config/orvex")]
    public void Config_dir_comes_from_the_flag_then_the_environment(
        string? flag, string? own, string? xdg, string home, string expected)
    {
        var env = Environment(("ORVEX_CONFIG_DIR", own), ("XDG_CONFIG_HOME", xdg), ("HOME", home));
        Assert.Equal(expected, AppPaths.ConfigDir(flag, env));
    }

    [Theory]
    [InlineData("/state", "/home/p", "/state/orvex/orvex.log")]
    [InlineData("", "/home/p", "/home/p/.local/state/orvex/orvex.log")]
    [InlineData("state", "/home/p", "/home/p/.local/state/orvex/orvex.log")]
    [InlineData(null, "/home/p", "/home/p/.local/state/orvex/orvex.log")]
    public void Log_file_lives_in_the_state_home(string? xdg, string home, string expected)
    {
        var env = Environment(("XDG_STATE_HOME", xdg), ("HOME", home));
        Assert.Equal(expected, AppPaths.LogFile(env));
    }

    private static Func<string, string?> Environment(params (string Name, string? Value)[] values) =>
        name => values.FirstOrDefault(v => v.Name == name).Value;
}
