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

    [Theory]
    [InlineData(DesktopSystem.Windows, @"C:\Users\p\AppData\Roaming", "orvex")]
    [InlineData(DesktopSystem.MacOS, "/Users/p", "Library/Application Support/orvex")]
    public void Config_dir_follows_the_system_convention(DesktopSystem system, string under, string rest)
    {
        var env = Environment(("APPDATA", @"C:\Users\p\AppData\Roaming"), ("HOME", "/Users/p"), ("XDG_CONFIG_HOME", "/xdg"));
        Assert.Equal(Path.Combine([under, .. rest.Split('/')]), AppPaths.ConfigDir(null, env, system));
        // The app's own variable and the flag still win on every system.
        Assert.Equal("/srv/orvex", AppPaths.ConfigDir(null, Environment(("ORVEX_CONFIG_DIR", "/srv/orvex")), system));
        Assert.Equal("/opt/cfg", AppPaths.ConfigDir("/opt/cfg", env, system));
    }

    [Theory]
    [InlineData(DesktopSystem.Windows, @"C:\Users\p\AppData\Local", "orvex/orvex.log")]
    [InlineData(DesktopSystem.MacOS, "/Users/p", "Library/Logs/orvex/orvex.log")]
    public void Log_file_follows_the_system_convention(DesktopSystem system, string under, string rest)
    {
        var env = Environment(("LOCALAPPDATA", @"C:\Users\p\AppData\Local"), ("HOME", "/Users/p"), ("XDG_STATE_HOME", "/state"));
        Assert.Equal(Path.Combine([under, .. rest.Split('/')]), AppPaths.LogFile(env, system));
    }

    private static Func<string, string?> Environment(params (string Name, string? Value)[] values) =>
        name => values.FirstOrDefault(v => v.Name == name).Value;
}
