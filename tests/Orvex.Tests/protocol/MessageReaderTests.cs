/*
 * Checks how MessageReader walks through a received message: the first byte is the id, and each
 * call then takes the next field. Errors are not thrown but kept in Ok and Failure, so a caller
 * can read a whole layout and check once at the end. After a failure the reader counts as used up,
 * and later reads give zero. Numbers must arrive whole, while text fields accept whatever is left.
 */
namespace Orvex.Tests.protocol;

public sealed class MessageReaderTests
{
    [Fact]
    public void Reads_big_endian_fields_in_order()
    {
        // Thirteen bytes: the id, an int, a float, a flag, a byte and two letters, 1 + 4 + 4 + 1 +
        // 1 + 2. Reading exactly to the end is no failure.
        var r = new MessageReader(Hex.Bytes("40 00 00 00 1E 3F 80 00 00 01 07 41 42"));
        Assert.Equal(0x40, r.Id);
        Assert.Equal(30, r.Int32());
        Assert.Equal(1f, r.Single());
        Assert.True(r.Flag());
        Assert.Equal(7, r.Byte());
        Assert.Equal("AB", r.Rest());
        Assert.True(r.Ok);
        Assert.Null(r.Failure);
        Assert.Equal(0, r.Remaining);
    }

    [Theory]
    [InlineData("40 00 00 00 1E 00 00 00 0C 00", 13, "0x40 needs 13 bytes, 10 arrived")]
    [InlineData("32 00 00", 5, "0x32 needs 5 bytes, 3 arrived")]
    public void A_short_message_names_both_byte_counts_once(string hex, int layout, string failure)
    {
        var r = new MessageReader(Hex.Bytes(hex));
        // Need takes the size of the whole message with its id, so 13 is compared with the 10
        // bytes that arrived.
        Assert.False(r.Need(layout));
        Assert.Equal(failure, r.Failure);

        // Reading field by field fails at the first field that does not fit, and reads nothing after it.
        var fields = new MessageReader(Hex.Bytes(hex));
        // Counts the reads including the failing one, since that returns 0 and 0 passes the test.
        // Ten bytes hold the id and two ints, so the third read fails and sum is 3: the message
        // then names 1 + 4 * 3 = 13 bytes. The bound of 10 ends the loop should no read fail.
        var sum = 0;
        while (fields.Ok && sum < 10) sum += fields.Int32() >= 0 ? 1 : 0;
        Assert.Equal(failure.Replace(" " + layout + " ", " " + (1 + 4 * sum) + " "), fields.Failure);
        Assert.Equal(0, fields.Int32());
        // One byte of the longer message was never read, yet a failed reader reports nothing left.
        Assert.Equal(0, fields.Remaining);
    }

    [Fact]
    public void Text_fields_take_what_arrived_and_non_finite_numbers_fail_when_asked()
    {
        var text = new MessageReader(Hex.Bytes("08 41 42"));
        Assert.Equal("AB", text.Ascii(15));
        Assert.True(text.Ok);

        // A zero-padded field ends at its first zero and is consumed whole.
        var padded = new MessageReader(Hex.Bytes("F3 01 41 42 00 43 02 44"));
        // The reads run left to right. Text(4) uses up 41 42 00 43 but returns only "AB", so the
        // next byte is 02 and not 43.
        Assert.Equal((1, "AB", 2, "D"), (padded.Byte(), padded.Text(4), padded.Byte(), padded.Text(15)));
        Assert.True(padded.Ok);

        // 7F C0 00 00 is a NaN; the caller gets 0 in its place and learns of it through Failure.
        var nan = new MessageReader(Hex.Bytes("66 7F C0 00 00"));
        Assert.Equal(0f, nan.FiniteSingle());
        Assert.Equal("0x66 carries a number that is not finite", nan.Failure);

        // With no id to read, the reader has failed before any field is asked for.
        Assert.Equal("empty message", new MessageReader([]).Failure);
    }
}
