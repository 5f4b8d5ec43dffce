/*
 * Builds feedback datagrams from fixed values and reads them back with FeedbackLayout, which
 * follows the app's parsing rules. For the first model the exact text is compared as well; for the
 * second only the parsed fields and the absence of X1.
 */
using Orvex.Simulator;

namespace Orvex.Tests.Simulator;

public sealed class FeedbackDatagramTests
{
    /// <summary>
    /// Negative angles are written as their equivalent within a full turn: -5 becomes 355.00 and -6
    /// becomes 354.00.
    /// </summary>
    private static readonly Pose Actual = new(10, -5, 2.5f);
    private static readonly Pose Requested = new(12, -6, 3);
    /// <summary>
    /// -56.64 tests rounding to one decimal, and -0.02 has to come out as a plain 0 without a sign.
    /// </summary>
    private static readonly float[] Speeds = [-56.64f, -0.02f, 12.3f];
    private static readonly float[] Pwms = [-101.9f, 0, 22.1f];

    [Fact]
    public void First_model_writes_rpm_words_blank_separated_pwms_calibration_and_battery()
    {
        var text = FeedbackDatagram.Build(DeviceType.ORV1, Actual, Requested, Speeds, Pwms,
            FeedbackDatagram.Orv1Debug([1, 1, 0, 1], SimulatorRunState.Simulation, 50), 3.95f);
        Assert.Equal("SY[010.00]SP[355.00]SR[002.50]GY[012.00]GP[354.00]GR[003.00]"
            + "S1[-56.6_rpm  0_rpm  12.3_rpm]S2[-101.9 0 22.1]S3[Calibstate 1101 state:simulation mode power:50]X1[3.95]", text);

        var f = FeedbackLayout.Read(text, DeviceType.ORV1);
        Assert.Equal([-56.6f, 0f, 12.3f], f.Speeds);
        Assert.Equal([1, 1, 0, 1], f.Calibstate);
        Assert.Equal(3.95f, f.Battery);
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData(null, "")]
    public void Second_model_writes_comma_separated_numbers_and_the_link_fields(string? peer, string expectedPeer)
    {
        var text = FeedbackDatagram.Build(DeviceType.ORV2, Actual, Requested, Speeds, Pwms,
            FeedbackDatagram.Orv2Debug(50, peer, SimulatorRunState.Disabled), 0);
        var f = FeedbackLayout.Read(text, DeviceType.ORV2);
        Assert.Equal([10f, 355f, 2.5f], f.Sim);
        Assert.Equal([-56.6f, 0f, 12.3f], f.Speeds);
        Assert.Equal([-101.9f, 0f, 22.1f], f.Pwms);
        Assert.Equal(50, f.UdpFreq);
        // With a null peer the reader finds no dotted address after GamePeer and returns an empty
        // string.
        Assert.Equal(expectedPeer, f.GamePeer);
        Assert.DoesNotContain("X1[", text);
    }
}
