/*
 * Checks how RequestFramer cuts a TCP byte stream into whole requests, whose lengths depend on the
 * device model. Feed takes one read, the current time, the age at which a fragment goes stale, and
 * callbacks for requests and for error lines; the example tests collect the requests as hex text
 * and compare them. A framer keeps an unfinished fragment between calls, so each test run builds
 * its own and feeds it in time order. The property test at the end uses RequestFramer.Measure to
 * judge what Feed hands on for arbitrary bytes.
 */
using FsCheck.Xunit;
using Orvex.Simulator;
using static Orvex.DeviceType;

namespace Orvex.Tests.Simulator;

public sealed class RequestFramerTests
{
    /// <summary>
    /// In ticks, the unit in which these tests give Feed both its time and its age limit.
    /// </summary>
    private static readonly long Second = TimeSpan.TicksPerSecond;

    // name, model, reads ("/" between reads), the requests handed on ("|" between them)
    public static TheoryData<string, DeviceType, string, string> Streams => new()
    {
        { "two requests in one read", ORV1, "F6 A1", "F6 | A1" },
        { "a request cut across reads", ORV1, "32 00 00 / 00 63", "32 00 00 00 63" },
        { "a check-in cut after its identifier", ORV2, "33 / 00 00 6D A3", "33 00 00 6D A3" },
        { "stop with its park flag", ORV1, "A2 01", "A2 01" },
        { "bare stop, then start", ORV1, "A2 A1", "A2 | A1" },
        { "calibrate with and without a mode", ORV1, "55 02 55", "55 02 | 55" },
        { "rocking request, then power", ORV1, "F4 32 00 00 00 05", "F4 | 32 00 00 00 05" },
        { "rocking set form", ORV1, "F4 01 14 06", "F4 01 14 06" },
        { "lag request, then a check-in", ORV2, "F8 33 00 00 6D A3", "F8 | 33 00 00 6D A3" },
        { "buzzer of the second model", ORV2, "61 01 28 62 01", "61 01 28 | 62 01" },
        { "buzzer of the first model", ORV1, "61 01 62 01", "61 01 | 62 01" },
        { "LED state of the first model", ORV1, "D2 01 00*34 F6", "D2 01 00*34 | F6" },
        { "LED state of the second model", ORV2, "D2 05 00*36 F6", "D2 05 00*36 | F6" },
        { "a name runs to the end of the read", ORV1, "50 \"Garage\"", "50 \"Garage\"" },
        { "a name ends before a non-ASCII identifier", ORV1, "50 \"Garage\" E4", "50 \"Garage\" | E4" },
        { "telemetry forms", ORV1, "D8 00 01 D8 05 D8 06 \"f:1\" F6", "D8 00 01 | D8 05 | D8 06 \"f:1\" | F6" },
        { "plain telemetry upload", ORV1, "D8 \"ride_1\"", "D8 \"ride_1\"" },
        { "smart plug request, then set", ORV2, "E1 E1 02 \"10.0.0.7\"", "E1 | E1 02 \"10.0.0.7\"" },
        { "smart plug address of the first model", ORV1, "E1 \"10.0.0.7\"", "E1 \"10.0.0.7\"" },
        { "game check-in with its name", ORV1, "30 00 00 6D A3 \"Race\" A1", "30 00 00 6D A3 \"Race\" | A1" },
        { "game check-in cut inside its port", ORV1, "30 00 / 00 6D A3 \"Race\"", "30 00 00 6D A3 \"Race\"" },
        { "control mode in single bytes", ORV1, string.Join(" / ", Enumerable.Repeat("00", 56).Prepend("FF")), "FF 00*56" },
        { "unknown identifier costs the rest of its read", ORV1, "F6 07 A1 A1 / A1", "F6 | A1" },
    };

    /// <summary>
    /// Optional bytes are what make the cutting hard: in "A2 A1" the second byte is no park flag,
    /// so two requests come out, while "A2 01" stays one. The model matters too: 61 takes two more
    /// bytes on ORV2 but one on ORV1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Streams))]
    public void Cuts_the_stream_into_requests(string name, DeviceType model, string reads, string expected)
    {
        var framer = new RequestFramer(model);
        var got = new List<string>();
        // Time stays at 0 for all reads of a row, so no fragment can go stale, however many pieces
        // the request comes in.
        foreach (var read in reads.Split('/'))
            framer.Feed(Wire.Bytes(read), 0, Second, m => got.Add(Hex.Of(m)), _ => { });
        // The expected text goes through Wire.Parse and Hex.Of, so notations such as 00*34 or
        // quoted names end up in the same hex spelling as the result.
        Assert.True(string.Join(" | ", Wire.Parse(expected).Messages.Select(m => Hex.Of(m))) == string.Join(" | ", got), name + ": " + string.Join(" | ", got));
        // Nothing may be held back, not even for a name that runs to the end of its read or after
        // an unknown identifier.
        Assert.Equal(0, framer.PendingLength);
    }

    [Fact]
    public void A_fragment_left_alone_goes_stale_and_is_dropped_with_a_line()
    {
        var framer = new RequestFramer(ORV1);
        var got = new List<string>();
        var errors = new List<string>();
        framer.Feed(Wire.Bytes("32 00"), 0, Second / 2, m => got.Add(Hex.Of(m)), errors.Add);
        // One second has passed against a limit of half a second, so the two old bytes must go
        // before A1 is looked at; otherwise A1 would be swallowed as the third byte of request 32.
        framer.Feed(Wire.Bytes("A1"), Second, Second / 2, m => got.Add(Hex.Of(m)), errors.Add);
        Assert.Equal(["A1"], got);
        Assert.Contains("stale", Assert.Single(errors));
    }

    [Fact]
    public void A_fragment_completed_in_time_is_kept()
    {
        var framer = new RequestFramer(ORV1);
        var got = new List<string>();
        framer.Feed(Wire.Bytes("32 00"), 0, Second / 2, m => got.Add(Hex.Of(m)), _ => { });
        // A quarter of a second is within the limit, so these three bytes complete the five that
        // request 32 needs.
        framer.Feed(Wire.Bytes("00 00 05"), Second / 4, Second / 2, m => got.Add(Hex.Of(m)), _ => { });
        Assert.Equal(["32 00 00 00 05"], got);
    }

    // Whatever a peer sends, in whatever pieces: no exception, the held fragment stays bounded and every request
    // handed on starts with an identifier the device knows and is at least as long as that identifier needs.
    [Property(MaxTest = 300)]
    public bool Any_bytes_in_any_pieces_are_safe(byte[][] reads, bool orv2)
    {
        var model = orv2 ? ORV2 : ORV1;
        var framer = new RequestFramer(model);
        var ok = true;
        // Null lists and null reads count as empty, so a generated null cannot fail the property
        // by itself.
        foreach (var read in reads ?? [])
        {
            framer.Feed(read ?? [], 0, long.MaxValue, m =>
            {
                // Measuring the request again gives its exact length, or only a minimum when it
                // runs to the end of the read.
                var frame = RequestFramer.Measure(m, model);
                ok &= frame.Known && (frame.ToEnd ? m.Length >= frame.Length : m.Length == frame.Length);
            }, _ => { });
            // Checked after each read, not just at the end, since a fragment could outgrow the
            // bound and then be dropped.
            ok &= framer.PendingLength < RequestFramer.MaxPending;
        }
        return ok;
    }
}
