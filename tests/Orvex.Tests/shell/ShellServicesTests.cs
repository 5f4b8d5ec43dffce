/*
 * Tests the error screen, the dialog, the loading overlay, the notification button and the locale
 * dropdown as parts of a whole scene on virtual time. xUnit creates the class anew for each test,
 * so each test gets its own SessionFixture, which Dispose tears down. A test calls a component or
 * a static entry point, presses buttons or runs host time by hand, and then reads the result from
 * the scene. Some tests build a second host or fixture while the first still lives, and expect the
 * static accessors to follow the newer one.
 */
namespace Orvex.Tests.shell;

public sealed class ShellServicesTests : IDisposable
{
    private readonly SessionFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_new_message_replaces_the_one_on_screen_and_one_close_closes_it()
    {
        var screen = f.Scene.ErrorScreen;
        screen.ShowError("E", "first");
        screen.ShowWarning("W", "second");
        // The floats are 216/255, 159/255 and 76/255. Both colours go through ToHex, so the
        // comparison is of hex text and not of raw floats.
        Assert.Equal((new Rgba(0.84705883f, 0.62352943f, 0.29803923f).ToHex(), "W", "second"), (screen.bg.Color.ToHex(), screen.title.Text, screen.message.Text));
        screen.close.Press();
        Assert.False(screen.IsShown);
        // A cast lets an enum hold a number without a named member; the screen is expected to show
        // such a kind as a warning.
        screen.Show((MessageType)7, "?", "unknown kind");
        Assert.Equal(MessageType.Warning, screen.ShownType);
    }

    [Fact]
    public void Error_screen_accessor_fails_without_one()
    {
        // This newer host has no error screen, so the accessor must throw although the fixture's
        // scene still has one.
        using var host = new Host();
        Assert.Contains("ErrorScreen", Assert.Throws<InvalidOperationException>(ErrorScreen.Instance).Message);
    }

    [Fact]
    public void Dialog_yes_gets_the_input_text_even_when_the_input_is_hidden()
    {
        var d = f.Scene.Dialog;
        string? got = null;
        // The text is set before Show, which must hide the field without clearing it, because yes
        // hands over whatever the field holds.
        d.inputf.Text = "stale";
        d.Show("Question?", s => got = s, null, false);
        Assert.True(d.IsShown);
        Assert.False(d.inputf.Visible);
        d.yesButton.Press();
        Assert.Equal("stale", got);
        Assert.False(d.IsShown);

        var noes = 0;
        // The yes action fails the test, so pressing no also proves that only the no action runs.
        d.Show("Again?", _ => Assert.Fail("yes"), () => noes++, true);
        Assert.True(d.inputf.Visible);
        d.noButton.Press();
        Assert.Equal(1, noes);
    }

    [Fact]
    public void Overlay_time_out_runs_unless_hidden_first()
    {
        var timeouts = 0;
        FullscreenLoad.Show("wait", 10, () => timeouts++);
        f.Host.RunFor(3);
        FullscreenLoad.Hide();
        // Time reaches 13 here, past the limit of 10, so a timer that outlived Hide would have
        // counted.
        f.Host.RunFor(10);
        Assert.Equal(0, timeouts);

        FullscreenLoad.Show("wait", 2, () => timeouts++);
        // The extra 0.05 carries the clock clearly past the limit of 2.
        f.Host.RunFor(2.05);
        Assert.Equal(1, timeouts);
        Assert.False(f.Scene.Loading.IsShown);

        // A time of 0 means no limit: the overlay still stands after 60.
        FullscreenLoad.Show("forever", 0);
        f.Host.RunFor(60);
        Assert.True(f.Scene.Loading.IsShown);
    }

    [Fact]
    public void An_earlier_timer_still_runs_out_over_a_later_overlay()
    {
        var first = 0;
        FullscreenLoad.Show("first", 2, () => first++);
        f.Host.RunFor(1);
        FullscreenLoad.Show("second", 0);
        // 1 + 1.05 = 2.05 since the first Show. The second Show neither stops nor restarts the
        // first timer, which hides the overlay even though the second one set no limit.
        f.Host.RunFor(1.05);
        Assert.Equal(1, first);
        Assert.False(f.Scene.Loading.IsShown);
    }

    [Fact]
    public void The_earlier_cancel_action_stays_when_a_later_overlay_gives_none()
    {
        var cancels = 0;
        FullscreenLoad.Show("a", 0, null, true, () => cancels++);
        // The null must not overwrite the stored action, or the press below would count nothing.
        FullscreenLoad.Show("b", 0, null, true, null);
        f.Scene.Loading.cancelButton.Press();
        Assert.Equal(1, cancels);
        Assert.False(f.Scene.Loading.IsShown);
    }

    [Fact]
    public void Show_notif_info_runs_the_button_event_then_shows_the_text()
    {
        var button = new Button("help");
        var ran = new List<string>();
        var info = f.Host.CreateObject("help").AddComponent(new ShowNotifInfo { button = button, text = "NoWifi" });
        info.onClick += () => ran.Add("event");
        button.Press();
        Assert.Equal(["event"], ran);
        Assert.Equal(("Info", MessageType.Info), (f.Scene.ErrorScreen.title.Text, f.Scene.ErrorScreen.ShownType));
        // The component's text is a key and not the message: "NoWifi" is looked up in the string
        // table regardless of letter case.
        Assert.StartsWith("Wi-Fi is off", f.Scene.ErrorScreen.message.Text);

        // Closed first, as the screen left from the first press would make the last assertion
        // fail. With an empty text the event still runs, but nothing is shown.
        f.Scene.ErrorScreen.CloseErrorScreen();
        info.text = "";
        button.Press();
        Assert.Equal(2, ran.Count);
        Assert.False(f.Scene.ErrorScreen.IsShown);
    }

    [Fact]
    public void Lookups_normalise_the_key_and_a_missing_key_is_logged_and_returned()
    {
        Assert.Equal(LocaleDropdown.GetString("nowifi"), LocaleDropdown.GetString("  NoWiFi "));
        // A missing key comes back in lower case, as the next assertion shows, so the capital L
        // proves that this text came from the table.
        Assert.Equal("Launching..", LocaleDropdown.GetString("Launching.."));
        Assert.Equal("no such key", LocaleDropdown.GetString("No Such Key"));
        Assert.Contains(f.Log.Errors, e => e.Contains("no such key"));
    }

    [Fact]
    public void Every_shipped_locale_has_every_key_of_the_first()
    {
        var tables = StringTables.Shipped;
        Assert.Equal(["English (en)", "Deutsch (de)"], tables.Select(t => t.Name));
        // Except works one way: it finds keys that a later locale lacks, not extra keys it has.
        foreach (var t in tables.Skip(1)) Assert.Empty(tables[0].Strings.Keys.Except(t.Strings.Keys));
        // Lookups lower-case the requested key, so a table key with a capital could not be found.
        Assert.All(tables.SelectMany(t => t.Strings.Keys), k => Assert.Equal(k.ToLowerInvariant(), k));
    }

    [Fact]
    public void A_saved_locale_is_applied_and_one_no_longer_offered_falls_back_to_the_first()
    {
        // Both fixtures below share these prefs, and the name is saved before the build because
        // the scene applies it while starting.
        var prefs = Prefs.InMemory();
        prefs.SetString(LocaleDropdown.LOCALE_KEY, "Deutsch (de)");
        using (var g = new SessionFixture(prefs))
            Assert.Equal(("Fehler", 1), (LocaleDropdown.GetString("error"), g.Scene.Locale.langDropdown.Value));

        prefs.SetString(LocaleDropdown.LOCALE_KEY, "Klingon (tlh)");
        using (var g = new SessionFixture(prefs))
        {
            Assert.Equal("Error", LocaleDropdown.GetString("error"));
            // The fallback also replaces the saved name, so the unknown locale is gone from the
            // prefs.
            Assert.Equal("English (en)", prefs.GetString(LocaleDropdown.LOCALE_KEY));
            // Choosing an entry saves its name and switches the strings at once, with no frame run
            // in between.
            g.Scene.Locale.langDropdown.Value = 1;
            Assert.Equal("Deutsch (de)", prefs.GetString(LocaleDropdown.LOCALE_KEY));
            Assert.Equal("Verbinde…", LocaleDropdown.GetString("connecting"));
        }
    }

    [Fact]
    public void First_start_selects_english()
    {
        // The default is written to the prefs at start, without anyone touching the dropdown.
        Assert.Equal("English (en)", f.Host.Prefs.GetString(LocaleDropdown.LOCALE_KEY));
        Assert.Equal(0, f.Scene.Locale.langDropdown.Value);
    }
}
