/*
 * Checks how the application settings are read from a JSON file in a given folder, and what is
 * logged on the way. Each test case works in a temporary folder of its own, which Dispose deletes,
 * and LoadText writes the file there before loading it. A bad value costs just its own key, while
 * a file that is no JSON object costs them all; either way loading returns usable settings and
 * logs an error.
 */
namespace Orvex.Tests.setup;

public sealed class AppSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvex-settings-").FullName;
    private readonly MemoryLogSink log = Log.Capture();

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private AppSettings LoadText(string json)
    {
        File.WriteAllText(Path.Combine(dir, AppSettings.FILE_NAME), json);
        return AppSettings.Load(dir);
    }

    [Fact]
    public void Without_a_file_the_defaults_stand()
    {
        var s = AppSettings.Load(dir);
        Assert.Equal(AppSettings.Default, s);
        Assert.Equal(("255.255.255.255", 50010, null, 80, 200), (s.DiscoveryBroadcastAddress, s.DiscoveryPort, s.PlugSubnet, s.PlugProbePort, s.PlugProbeTimeoutMs));
        Assert.Contains(log.Infos, l => l.StartsWith("No " + Path.Combine(dir, AppSettings.FILE_NAME), StringComparison.Ordinal));
    }

    [Fact]
    public void Values_in_the_file_replace_their_defaults_and_the_others_stay()
    {
        // The text also holds a comment, a trailing comma and an unknown key; the empty error log
        // below shows that loading accepts all three.
        var s = LoadText("""
            {
              // the demo's loopback network
              "DiscoveryBroadcastAddress": "127.255.255.255",
              "PlugSubnet": "127.0.0.",
              "PlugProbePort": 8081,
              "HelpHost": "http://127.0.0.1:8080/",
              "Unknown": true,
            }
            """);
        // Comparing with a changed copy of the defaults also catches a setting that moved without
        // being named in the file.
        Assert.Equal(AppSettings.Default with
        {
            DiscoveryBroadcastAddress = "127.255.255.255",
            PlugSubnet = "127.0.0.",
            PlugProbePort = 8081,
            HelpHost = "http://127.0.0.1:8080/",
        }, s);
        // The host already ends in a slash, and the joined address must not get a second one.
        Assert.Equal("http://127.0.0.1:8080/help", s.HelpUrl);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Each text is valid JSON with one unfit value. A port must be a number and at most 65535, so
    /// 70000 fails; a subnet is three parts up to 255 with a closing dot, so "192.168.1" lacks the
    /// dot and "10.0.0.0." has a part too many.
    /// </summary>
    [Theory]
    [InlineData("{ \"DiscoveryPort\": \"50010\" }", "DiscoveryPort")]
    [InlineData("{ \"DiscoveryPort\": 70000 }", "DiscoveryPort")]
    [InlineData("{ \"PlugProbeTimeoutMs\": 0 }", "PlugProbeTimeoutMs")]
    [InlineData("{ \"DiscoveryBroadcastAddress\": \"10.0.0\" }", "DiscoveryBroadcastAddress")]
    [InlineData("{ \"DiscoveryBroadcastAddress\": \"::1\" }", "DiscoveryBroadcastAddress")]
    [InlineData("{ \"PlugSubnet\": \"192.168.1\" }", "PlugSubnet")]
    [InlineData("{ \"PlugSubnet\": \"192.168.256.\" }", "PlugSubnet")]
    [InlineData("{ \"PlugSubnet\": \"10.0.0.0.\" }", "PlugSubnet")]
    [InlineData("{ \"HelpHost\": \"ftp://orvex.example\" }", "HelpHost")]
    [InlineData("{ \"NewsServer\": 5 }", "NewsServer")]
    public void A_value_of_the_wrong_kind_is_logged_and_its_default_stands(string json, string key)
    {
        Assert.Equal(AppSettings.Default, LoadText(json));
        Assert.Contains(log.Errors, l => l.StartsWith("Setting " + key + " in ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Cut-off JSON, a valid array and an empty file share one path: the message names the file as
    /// a whole, not a key.
    /// </summary>
    [Theory]
    [InlineData("{ \"DiscoveryPort\": ")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_file_that_is_no_json_object_gives_the_defaults(string json)
    {
        Assert.Equal(AppSettings.Default, LoadText(json));
        Assert.Contains(log.Errors, l => l.StartsWith("Settings in ", StringComparison.Ordinal));
    }
}
