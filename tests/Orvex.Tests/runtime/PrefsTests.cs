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
    [InlineData("{\"IP_ADDRESS\": \"127.0.0.1\", \"name\": \"\\ud800\"}")] // lone high surrogate
    [InlineData("{\"IP_ADDRESS\": \"127.0.0.1\", \"name\": \"x\\udc00\"}")] // lone low surrogate
    [InlineData("{\"IP_ADDRESS\": \"\\ud800\\u0041\"}")] // high surrogate before a letter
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

    [Fact]
    public void A_text_that_cannot_be_written_is_refused_and_saving_goes_on()
    {
        var prefs = Prefs.Load(File_);
        using var log = Log.Capture();
        prefs.SetString("name", "ok \ud83d\ude00");
        prefs.SetString("bad", "simulator \ud800\n");
        prefs.Save();

        Assert.Equal(["Preference bad not stored: \"simulator \\ud800\\n\" is not valid Unicode text"], log.Errors);
        var again = Prefs.Load(File_);
        Assert.Equal("ok \ud83d\ude00", again.GetString("name"));
        Assert.False(again.HasKey("bad"));
    }

    /// <summary>The store's own path is taken by a folder: the one failure that stops a save even for root.</summary>
    [Fact]
    public void A_failing_save_backs_off_logs_each_kind_once_tells_the_user_once_and_resumes()
    {
        Directory.CreateDirectory(File_);
        using var host = new Host(Prefs.Load(File_));
        using var log = Log.Capture();
        var attempts = new List<double>();
        host.FrameEnded += () => host.Prefs.SetInt("frame", (int)host.Clock.FrameCount); // a change every frame
        var failed = 0;
        for (var frame = 0; frame < 30 * 150; frame++)
        {
            host.RunFrames(1);
            if (host.Prefs.FailedSaves != failed)
            {
                failed = host.Prefs.FailedSaves;
                attempts.Add(host.Clock.Time);
            }
        }

        // Two and a half minutes of changes every frame: tries after 1, 2, 4 … s, then once a minute, not 4,500 tries.
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal([1, 2, 4, 8, 16, 32, 60], gaps);
        Assert.Single(log.Errors);
        Assert.Contains("Could not save preferences to " + File_, log.Errors[0]);
        Assert.Equal(dir, host.Prefs.TakeSaveFailureNotice());
        Assert.Null(host.Prefs.TakeSaveFailureNotice());
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName)); // no temporary file left

        Directory.Delete(File_);
        host.RunFor(61);
        Assert.Equal(0, host.Prefs.FailedSaves);
        Assert.Contains(log.Infos, l => l.StartsWith("Preferences saved to " + File_ + " again after 8 failed attempts", StringComparison.Ordinal));
        Assert.True(Prefs.Load(File_).GetInt("frame") > 30 * 150);
    }

    [Theory]
    [InlineData("English (en)", "Settings not saved", "Settings cannot be saved in the folder ")]
    [InlineData("Deutsch (de)", "Einstellungen nicht gespeichert", "Die Einstellungen können nicht im Ordner ")]
    public void The_user_is_told_once_where_settings_cannot_be_saved(string locale, string title, string text)
    {
        Directory.CreateDirectory(File_);
        var prefs = Prefs.Load(File_);
        prefs.SetString(LocaleDropdown.LOCALE_KEY, locale);
        using var f = new SessionFixture(prefs);
        f.Host.RunFor(1);

        var screen = f.Scene.ErrorScreen;
        Assert.True(screen.IsShown);
        Assert.Equal(title, screen.title.Text);
        Assert.StartsWith(text + dir, screen.message.Text);
        screen.close.Press();
        f.Host.RunFor(130);
        Assert.False(screen.IsShown);
        Assert.True(f.Host.Prefs.FailedSaves > 5);
    }

    [UnixNotAsRootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_folder_is_a_failed_save_like_any_other()
    {
        var locked = Path.Combine(dir, "locked");
        Directory.CreateDirectory(locked);
        var prefs = Prefs.Load(Path.Combine(locked, "prefs.json"));
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using var log = Log.Capture();
            prefs.SetInt("a", 1);
            prefs.Save();
            prefs.SetInt("a", 2);
            prefs.Save(); // within the back-off: kept for the retry, not tried again
            Assert.Equal(1, prefs.FailedSaves);
            Assert.Single(log.Errors);
            Assert.Equal(locked, prefs.TakeSaveFailureNotice());
        }
        finally
        {
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}

/// <summary>A test of Unix file permissions, which do not stop root.</summary>
public sealed class UnixNotAsRootFactAttribute : FactAttribute
{
    public UnixNotAsRootFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file permissions only";
        else if (Environment.IsPrivilegedProcess) Skip = "root is not stopped by file permissions";
    }
}
