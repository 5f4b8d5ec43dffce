using System.Globalization;

namespace Orvex.Tests.telemetry;

public sealed class TelemetryListTests : IDisposable
{
    private readonly TelemetryFixture t = new();

    public void Dispose() => t.Dispose();

    private TelemetryManager M => t.Manager;

    [Fact]
    public void Opening_the_panel_asks_for_page_zero_under_a_ten_second_overlay()
    {
        Assert.Equal(["D8 00 00"], t.Tcp.SentHex);
        Assert.True(t.Scene.Loading.IsShown);
        Assert.Equal(LocaleDropdown.GetString("justasec"), t.Scene.Loading.loadText.Text);
        Assert.Equal(1, M.pageCounter);
    }

    [Fact]
    public void A_list_line_gives_a_row_with_its_identifier_and_labels()
    {
        t.List(false, "telem_20240131_235959:125:1.5\n");
        var row = Assert.Single(M.telemetries);
        Assert.Equal("telem_20240131_235959:125", row.tName);
        Assert.Equal("1.50MB", row.sizeText.Text);
        Assert.Equal("02:05", row.lengthText.Text);
        var utc = new DateTime(2024, 1, 31, 23, 59, 59, DateTimeKind.Utc);
        Assert.Equal(utc, row.date);
        Assert.Equal(utc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), row.dateText.Text);
        Assert.False(t.Scene.Loading.IsShown);
        Assert.True(row.SceneObject.ActiveSelf);
        Assert.Equal(M.rowTemplate.Parent, row.SceneObject.Parent);
    }

    public static TheoryData<string, string, string, string> Labels => new()
    {
        // size field, length field -> size label, length label
        { "0", "0", "0.00MB", "00:00" },
        { "12.345", "3599", "12.35MB", "59:59" },
        { "big", "7200", "0.00MB", "120:00" },
        { "2.5", "1.5", "2.50MB", "00:00" },
        { "NaN", "61", "0.00MB", "01:01" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Fields_that_are_not_numbers_count_as_zero(string size, string length, string sizeLabel, string lengthLabel)
    {
        t.List(false, "abcdef20240101_000000:" + length + ":" + size);
        var row = Assert.Single(M.telemetries);
        Assert.Equal((sizeLabel, lengthLabel), (row.sizeText.Text, row.lengthText.Text));
        Assert.Equal("abcdef20240101_000000:" + length, row.tName);
    }

    [Fact]
    public void Lines_with_two_fields_are_passed_over_silently_and_bad_stamps_are_logged_without_stopping()
    {
        t.Log.Clear();
        t.List(true,
            "only:two\r\n" +
            "abc:10:1\r" +
            "ride0120241301_000000:10:1\n" +
            "ride0120240131-235959:10:1\n" +
            "\n" +
            "ride0220240201_120000:60:0.5:extra:fields");
        var row = Assert.Single(M.telemetries);
        Assert.Equal("ride0220240201_120000:60", row.tName);
        var errors = t.Log.Errors.Where(e => e.StartsWith("TelemetryManager format error: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, errors.Count);
        Assert.DoesNotContain(t.Log.Lines, l => l.Text.Contains("only", StringComparison.Ordinal));
    }

    [Fact]
    public void Setting_the_toggle_from_a_list_sends_nothing_but_the_user_switching_it_does()
    {
        t.Tcp.Clear();
        t.List(true, "");
        Assert.True(M.onBtn.IsOn);
        t.List(false, "");
        Assert.False(M.onBtn.IsOn);
        Assert.Empty(t.Tcp.Sent);
        Assert.True(M.shouldSend);

        M.onBtn.IsOn = true;
        Assert.Equal(["D8 01 01"], t.Tcp.SentHex);
        Assert.True(t.F.Session.shouldSave);
    }

    [Fact]
    public void Pages_append_in_order_until_a_refresh_starts_over()
    {
        t.List(false, SampleTelemetry.ListText(2));
        t.Tcp.Clear();
        M.LoadNextPage();
        M.LoadNextPage();
        Assert.Equal(["D8 00 01", "D8 00 02"], t.Tcp.SentHex);
        t.List(false, "telem_20230101_000000:1:1");
        Assert.Equal(3, M.telemetries.Count);
        Assert.Equal(3, M.rowTemplate.Parent!.Children.Count(c => c.ActiveSelf));

        M.refreshButton.Press();
        Assert.Empty(M.telemetries);
        Assert.Equal(0, M.rowTemplate.Parent!.Children.Count(c => c.ActiveSelf));
        Assert.False(M.rowTemplate.Destroyed);
        Assert.Equal(1, M.pageCounter);
        Assert.Equal("D8 00 00", t.Tcp.SentHex[^1]);
    }

    [Fact]
    public void The_page_number_stops_where_one_byte_ends_instead_of_wrapping_to_the_first_page()
    {
        t.Tcp.Clear();
        M.pageCounter = 255;
        M.LoadNextPage();
        M.LoadNextPage();
        Assert.Equal(["D8 00 FF"], t.Tcp.SentHex);
    }

    [Fact]
    public void No_list_within_ten_seconds_shows_the_error_and_closes_the_panel()
    {
        t.Host.RunFor(9.9);
        Assert.True(M.SceneObject.ActiveSelf);
        t.Host.RunFor(0.2);
        Assert.False(M.SceneObject.ActiveSelf);
        Assert.True(t.Scene.ErrorScreen.IsShown);
        Assert.Equal((LocaleDropdown.GetString("error"), LocaleDropdown.GetString("telemetryerror")),
            (t.Scene.ErrorScreen.title.Text, t.Scene.ErrorScreen.message.Text));
    }

    [Fact]
    public void A_list_in_time_keeps_the_panel_open()
    {
        t.Host.RunFor(5);
        t.List(false, "");
        t.F.Beat("disabled"); // keeps the session from timing out meanwhile
        t.Host.RunFor(6);
        Assert.True(M.SceneObject.ActiveSelf);
        Assert.False(t.Scene.ErrorScreen.IsShown);
    }
}
