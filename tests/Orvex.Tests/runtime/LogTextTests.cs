namespace Orvex.Tests.runtime;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("Garage", "Garage")]
    [InlineData("a\nI forged line", "a\\nI forged line")]
    [InlineData("nul\0bell\u0007", "nul\\x00bell\\x07")]
    [InlineData("back\\slash\r\t", "back\\\\slash\\r\\t")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Network_text_becomes_one_printable_line(string? text, string logged) => Assert.Equal(logged, LogText.Of(text));

    [Fact]
    public void A_lone_surrogate_is_escaped_and_a_pair_is_kept()
    {
        Assert.Equal("lone \\ud800 half", LogText.Of("lone " + '\ud800' + " half"));
        Assert.Equal("seat 🏎", LogText.Of("seat 🏎"));
    }

    [Fact]
    public void Long_text_is_cut_and_says_how_long_it_was()
    {
        var logged = LogText.Of(new string('x', 5000), 10);
        Assert.Equal("xxxxxxxxxx… (5000 characters)", logged);
    }
}
