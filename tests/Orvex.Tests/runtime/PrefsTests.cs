namespace Orvex.Tests.runtime;

public sealed class PrefsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvex-prefs").FullName;

    private string File_ => Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart()
    {
        var prefs = Prefs.Load(File_);
        prefs.SetInt("UDP_LISTENING_PORT", 28070);
        prefs.SetFloat("TIMEOUT", 0.1f);
        prefs.SetString("IP_ADDRESS", "127.0.0.1");
        prefs.SetString("layout", "windows");
        prefs.DeleteKey("layout");
        prefs.Save();

        var again = Prefs.Load(File_);
        Assert.Equal(28070, again.GetInt("UDP_LISTENING_PORT"));
        Assert.Equal(0.1f, again.GetFloat("TIMEOUT"));
        Assert.Equal("127.0.0.1", again.GetString("IP_ADDRESS"));
        Assert.False(again.HasKey("layout"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal("x", again.GetString("UDP_LISTENING_PORT", "x"));
        Assert.Equal(28070f, again.GetFloat("UDP_LISTENING_PORT"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_corrupt_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(File_, content);
        using var log = Log.Capture();
        var prefs = Prefs.Load(File_);

        Assert.False(prefs.HasKey("IP_ADDRESS"));
        Assert.Single(log.Errors);
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.False(File.Exists(File_));

        prefs.SetString("IP_ADDRESS", "127.0.0.1");
        prefs.Save();
        Assert.Equal("127.0.0.1", Prefs.Load(File_).GetString("IP_ADDRESS"));
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var prefs = Prefs.Load(File_);
        prefs.SetString("a", new string('x', 100_000));
        prefs.Save();
        prefs.SetString("a", "short");
        prefs.Save();
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Equal("short", Prefs.Load(File_).GetString("a"));
    }

    [Fact]
    public void The_host_saves_changed_preferences_after_a_frame()
    {
        using var host = new Host(Prefs.Load(File_));
        host.Prefs.SetInt("AUTO_CONNECT", 1);
        Assert.False(File.Exists(File_));
        host.RunFrames(1);
        Assert.Equal(1, Prefs.Load(File_).GetInt("AUTO_CONNECT"));
    }
}
