/*
 * Pins down which position texts PositionDatagram.TryParse reads, which it refuses, and which
 * texts IsTestForm recognises. Accepted texts are compared with the expected pose to three
 * decimals; refused ones must return false together with a non-empty reason. IsTestForm is tested
 * on the text alone, apart from parsing, so a text can be a readable position and still not have
 * the self test's form.
 */
using Orvex.Simulator;

namespace Orvex.Tests.Simulator;

public sealed class PositionDatagramTests
{
    // sender's form, text, yaw, pitch, roll in the signed form
    public static TheoryData<string, string, float, float, float> Positions => new()
    {
        { "SET_POSITION(5, -10, 12.345)", Commands.SET_POSITION(5, -10, 12.345f), 5f, -10f, 12.34f },
        { "demo", "Y[012.500]P[-003.000]R[000.000]V[0,0,0,0]F[0,0]", 12.5f, -3f, 0f },
        { "demo stop", "Y[0]P[0]R[0]", 0f, 0f, 0f },
        { "demo yaw past a whole turn", "Y[1234.500]P[000.000]R[000.000]V[0,0,0,0]F[0,0]", 154.5f, 0f, 0f },
        { "pose streamer, unsigned plain numbers", "Y[270]P[5.5]R[359]", -90f, 5.5f, -1f },
        { "self test", "Y[50]P[0]R[0]", 50f, 0f, 0f },
        { "180 is the signed form's -180", "Y[180]P[0]R[0]", -180f, 0f, 0f },
        { "blanks around the numbers", "Y[ 10 ]P[ -2 ]R[ 3 ]", 10f, -2f, 3f },
    };

    /// <summary>
    /// Angles come back in the signed form: 1234.5 less three turns of 360 is 154.5, 270 becomes
    /// -90, and 180 itself becomes -180.
    /// </summary>
    [Theory]
    [MemberData(nameof(Positions))]
    public void Reads_the_positions_senders_write(string form, string text, float yaw, float pitch, float roll)
    {
        Assert.True(PositionDatagram.TryParse(text, out var p, out var why), form + ": " + why);
        Assert.Equal(yaw, p.Pose.Yaw, 3);
        Assert.Equal(pitch, p.Pose.Pitch, 3);
        Assert.Equal(roll, p.Pose.Roll, 3);
    }

    [Fact]
    public void Reads_vibration_and_fan_of_the_demo()
    {
        // The fourth V value differs from the first three, so a mix-up of amplitude (4) and
        // frequency (9) would show.
        Assert.True(PositionDatagram.TryParse("Y[000.000]P[010.000]R[-005.000]V[4,4,4,9]F[40,40]", out var p, out _));
        Assert.Equal((4, 9, 40), (p.VibrationAmplitude, p.VibrationFrequency, p.Fan));
    }

    /// <summary>
    /// The last row holds Y[1], P[2] and R[3] as substrings, so a search for the blocks anywhere in
    /// the text would wrongly accept it.
    /// </summary>
    [Theory]
    [InlineData("Y[abc]P[0]R[0]")]
    [InlineData("Y[1]P[2]")]
    [InlineData("Y[1]X[2]R[3]")]
    [InlineData("Y[1]P[2]R[3")]
    [InlineData("Y[1]P[2]R[3]Q[5]")]
    [InlineData("Y[1]P[2]R[3]V[1,2]")]
    [InlineData("Y[NaN]P[0]R[0]")]
    [InlineData("Y[1e400]P[0]R[0]")]
    [InlineData("SY[1]SP[2]SR[3]")]
    public void Refuses_what_is_not_a_position(string text)
    {
        Assert.False(PositionDatagram.TryParse(text, out _, out var why));
        Assert.NotEmpty(why);
    }

    [Fact]
    public void Refuses_an_overlong_text_before_splitting_it()
    {
        // 12 characters plus 60 times 6 make 372. The reason must speak of characters, which shows
        // that the length was refused and not the repeated F block.
        var text = "Y[1]P[2]R[3]" + string.Concat(Enumerable.Repeat("F[1,1]", 60));
        Assert.False(PositionDatagram.TryParse(text, out _, out var why));
        Assert.Contains("characters", why);
    }

    // The self test's positions, and look-alikes of the other senders that are not it.
    [Theory]
    [InlineData("Y[50]P[0]R[0]", true)]
    [InlineData("Y[0]P[30]R[0]", true)]
    [InlineData("Y[-0]P[-30]R[0]", true)]
    [InlineData("Y[0]P[0]R[0]", true)]
    [InlineData("Y[050.00]P[000.00]R[000.00]", false)]
    [InlineData("Y[050]P[0]R[0]", false)]
    [InlineData("Y[50.5]P[0]R[0]", false)]
    [InlineData("Y[ 50 ]P[0]R[0]", false)]
    [InlineData("Y[50]P[0]R[0]V[1,1,1,1]", false)]
    [InlineData("Y[50]P[0]R[0]\n", false)]
    [InlineData("Y[1000]P[0]R[0]", false)]
    public void Knows_the_self_tests_form(string text, bool isTest)
    {
        // The form is matched to the character: a leading zero, a fraction, a blank, a V block or
        // a fourth digit each turn the answer to false. So does a trailing line feed, which a
        // regular expression ending in $ would let through.
        Assert.Equal(isTest, PositionDatagram.IsTestForm(text));
    }
}
