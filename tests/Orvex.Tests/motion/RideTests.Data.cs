/*
 * Supplies the ride texts shared by the parsing, sampling and playing tests: one valid ride and a
 * table of broken ones. Each broken row becomes a test case that checks the first reported fault,
 * with lines counted from 1 and blank and comment lines included. The expected poses elsewhere are
 * worked out from the valid ride, so changing a number in it breaks them.
 */
namespace Orvex.Tests.motion;

public sealed partial class RideTests
{
    /// <summary>
    /// Columns are time, yaw, pitch, roll, amplitude and frequency. The indentation of the closing
    /// quotes is stripped from each line, so the header starts at the first column.
    /// </summary>
    public const string Good = """
        orvex-ride 1
        # a short ride
        name Test loop

        0.0   0    0    0    0   0     # rest
        1.0   10  -4    8    20  40
        3.0  -10   4   -8.5  0   10
        """;

    /// <summary>Faulty ride texts: the line of the first fault and a part of its message.</summary>
    public static TheoryData<string, int, string> Malformed => new()
    {
        { "", 1, "the ride is empty" },
        { "# only a comment\n", 1, "the ride is empty" },
        { "ride 1\n0 0 0 0 0 0", 1, "\"orvex-ride 1\" expected first" },
        { "orvex-ride 2\n0 0 0 0 0 0", 1, "version \"2\" is not 1" },
        { "orvex-ride\n0 0 0 0 0 0", 1, "version \"\" is not 1" },
        { "orvex-ride 1\n", 1, "no keyframes" },
        { "orvex-ride 1\n0 0 0 0 0", 2, "5 fields, six expected" },
        { "orvex-ride 1\n0 0 0 0 0 0 0", 2, "more than six fields" },
        { "orvex-ride 1\n0 0 x 0 0 0", 2, "pitch \"x\" is not a number" },
        { "orvex-ride 1\n0 0 0 NaN 0 0", 2, "roll \"NaN\" is not a number" },
        { "orvex-ride 1\n0 0,5 0 0 0 0", 2, "yaw \"0,5\" is not a number" },
        { "orvex-ride 1\n-1 0 0 0 0 0", 2, "before the start" },
        { "orvex-ride 1\n0 181 0 0 0 0", 2, "yaw 181 is outside -180..180" },
        { "orvex-ride 1\n0 0 0 0 256 0", 2, "amplitude 256 is outside 0..255" },
        { "orvex-ride 1\n0 0 0 0 0 -1", 2, "frequency -1 is outside 0..255" },
        { "orvex-ride 1\n0 0 0 0 0 0\n\n# gap\n0 0 0 0 0 0", 5, "time 0 does not come after 0" },
        { "orvex-ride 1\n1 0 0 0 0 0\n0.5 0 0 0 0 0", 3, "does not come after 1" },
        { "orvex-ride 1\n0 0 0 0 0 0\nname Late", 3, "the name comes after keyframes" },
        { "orvex-ride 1\nname A\nname B\n0 0 0 0 0 0", 3, "a second name" },
        { "orvex-ride 1\nname\n0 0 0 0 0 0", 2, "an empty name" },
    };
}
