using System.Text;

namespace Orvex.Tests.telemetry;

public sealed class TelemetryOperationsTests : IDisposable
{
    private const string File = "telem_20240131_235959:125";

    private readonly TelemetryFixture t = new();

    public TelemetryOperationsTests()
    {
        t.List(false, File + ":1.5");
        t.Tcp.Clear();
    }

    public void Dispose() => t.Dispose();

    private TelemetryManager M => t.Manager;
    private DialogScript Dialog => t.Scene.Dialog;

    private static string A(string text) => Hex.Of(Encoding.ASCII.GetBytes(text));

    [Theory]
    [InlineData("My run #3 (fast)!", "My run 3 fast")]
    [InlineData("lap_2.csv", "lap_2.csv")]
    [InlineData("a|b:c;d", "abcd")]
    [InlineData("Grüße, Jörg", "Gre Jrg")]
    [InlineData("", "")]
    public void An_upload_note_keeps_letters_digits_dot_underscore_and_space(string typed, string sent)
    {
        M.telemetries[0].uploadButton.Press();
        Assert.True(Dialog.IsShown);
        Assert.True(Dialog.inputf.Visible);
        Assert.Equal(LocaleDropdown.GetString("telemetryupload"), Dialog.question.Text);
        Dialog.inputf.Text = typed;
        Dialog.yesButton.Press();
        Assert.Equal(["D8 04 " + A(File + "|" + sent)], t.Tcp.SentHex);
    }

    [Fact]
    public void Delete_asks_then_deletes_the_row_and_starts_the_list_over()
    {
        M.telemetries[0].deleteButton.Press();
        Assert.Equal(LocaleDropdown.GetString("delete") + "?", Dialog.question.Text);
        Assert.False(Dialog.inputf.Visible);
        Dialog.yesButton.Press();
        Assert.Equal(["D8 02 " + A(File), "D8 00 00"], t.Tcp.SentHex);
        Assert.Empty(M.telemetries);
        Assert.True(t.Scene.Loading.IsShown);
    }

    [Fact]
    public void Delete_all_sends_clear_without_a_file_name()
    {
        M.deleteAllButton.Press();
        Assert.Equal(LocaleDropdown.GetString("deleteall") + "?", Dialog.question.Text);
        Dialog.yesButton.Press();
        Assert.Equal(["D8 03", "D8 00 00"], t.Tcp.SentHex);
    }

    [Fact]
    public void Answering_no_sends_nothing_and_keeps_the_rows()
    {
        M.telemetries[0].deleteButton.Press();
        Dialog.noButton.Press();
        M.deleteAllButton.Press();
        Dialog.noButton.Press();
        M.telemetries[0].uploadButton.Press();
        Dialog.noButton.Press();
        Assert.Empty(t.Tcp.Sent);
        Assert.Single(M.telemetries);
    }
}
