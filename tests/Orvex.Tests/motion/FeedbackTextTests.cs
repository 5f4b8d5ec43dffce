/*
 * Pins the text helpers that read simulator feedback: the short number parser, the bracket cutter
 * and the two tag searches. The number parser is checked against float.TryParse on generated
 * texts, the others against fixed cases. The cutter and the searches report positions and lengths
 * instead of strings, so the tests cut the pieces out themselves before comparing.
 */
using System.Globalization;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Orvex.Tests.motion;

public sealed class FeedbackTextTests
{
    public static class ShortNumbers
    {
        public static Arbitrary<string> Texts()
        {
            var digit = Gen.Elements("0123456789".ToCharArray());
            // Zero digits are allowed on both sides of the point, so texts such as "", "-" and "."
            // turn up too, and both parsers have to deal with them.
            var digits = Gen.Choose(0, 8).SelectMany(n => digit.ArrayOf(n)).Select(a => new string(a));
            var sign = Gen.Elements("", "-", "+");
            var point = Gen.Elements("", ".");
            return sign.SelectMany(s => digits.SelectMany(a => point.SelectMany(p => digits.Select(b => s + a + p + b)))).ToArbitrary();
        }
    }

    [Property(MaxTest = 5000, Arbitrary = [typeof(ShortNumbers)])]
    public bool The_short_path_reads_exactly_what_the_general_parser_reads(string text)
    {
        var general = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var expected);
        if (!FeedbackText.TryParseShort(text, out var fast)) return true; // left to the general parser
        // Comparing bits instead of values also tells -0 from 0, which == would treat as equal.
        return general && BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(fast);
    }

    [Theory]
    [InlineData("SY[1]SP[2]", new[] { "SY", "1", "SP", "2", "" })]
    [InlineData("[]", new[] { "", "", "" })]
    [InlineData("abc", new[] { "abc" })]
    [InlineData("a]b[c", new[] { "a", "b", "c" })]
    public void Cutting_keeps_empty_pieces(string text, string[] pieces)
    {
        // The spans' length caps the number of pieces; 20 is more than any case here needs. Either
        // bracket ends a piece, so the four in "SY[1]SP[2]" give five pieces, the last one empty.
        Span<int> s = stackalloc int[20];
        Span<int> l = stackalloc int[20];
        var n = FeedbackText.Cut(text, s, l);
        var got = new string[n];
        for (var i = 0; i < n; i++) got[i] = text.Substring(s[i], l[i]);
        Assert.Equal(pieces, got);
    }

    [Fact]
    public void Cutting_stops_when_the_pieces_asked_for_are_found()
    {
        var text = string.Concat(Enumerable.Repeat("a[", 1000));
        Span<int> s = stackalloc int[3];
        Span<int> l = stackalloc int[3];
        // The text holds 1001 pieces, but spans of three end the cut at the third, which starts at
        // index 4 and is one character long.
        Assert.Equal(3, FeedbackText.Cut(text, s, l));
        Assert.Equal((4, 1), (s[2], l[2]));
    }

    [Theory]
    [InlineData("GamePeer:1.2.3.4", "1.2.3.4")]
    [InlineData("x GamePeer:1.2.3 GamePeer:10.20.30.40.50 y", "10.20.30.40")]
    [InlineData("GamePeer:1.2.3.45x", "1.2.3.45")]
    [InlineData("GamePeer:1..2.3.4", null)]
    [InlineData("GamePeer: 1.2.3.4", null)]
    public void The_game_peer_is_the_first_tag_followed_by_four_digit_runs(string text, string? peer)
    {
        // A tag with too few runs does not end the search: "1.2.3 " is passed over for the next
        // tag, where the match stops after the fourth run and leaves ".50". A negative start means
        // that nothing was found.
        var start = FeedbackText.FindDottedQuadAfter(text, "GamePeer:", out var length);
        Assert.Equal(peer, start < 0 ? null : text.Substring(start, length));
    }

    [Theory]
    [InlineData("udpfq:50", "50")]
    [InlineData("udpfq:x udpfq:7", "7")]
    [InlineData("udpfq:", null)]
    public void The_link_figure_is_the_first_tag_followed_by_digits(string text, string? digits)
    {
        // The digits must follow the tag directly, so "udpfq:x" is skipped and the later "udpfq:7"
        // gives 7.
        var start = FeedbackText.FindDigitsAfter(text, "udpfq:", out var length);
        Assert.Equal(digits, start < 0 ? null : text.Substring(start, length));
    }
}
