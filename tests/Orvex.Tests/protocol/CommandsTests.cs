/*
 * Checks the byte layouts, length table, text forms and field encodings that Commands produces.
 * The theories take their rows from the tables in the other half of the class and need no host,
 * because those rows name the device model themselves. Tests that depend on the connected model or
 * on the LED frame counter first create a TestScene, since Commands reads both through the current
 * host. Such a scene has to exist before the first builder call and is disposed at the end of its
 * test.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orvex.Tests.protocol;

public sealed partial class CommandsTests
{
    /// <summary>
    /// A row with "" and 0 stands for a builder that has nothing to send: it must return an empty
    /// array, not null, since the length is read first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Builders))]
    public void Builder_writes_its_layout(string name, Func<byte[]> build, string expected, int length)
    {
        var bytes = build();
        // Checked before the content so that a wrong size is reported with the row's name and both
        // counts.
        Assert.True(length == bytes.Length, $"{name}: {bytes.Length} bytes, expected {length}");
        Assert.Equal(expected, Hex.Of(bytes));
    }

    [Fact]
    public void Model_dependent_builders_read_the_connected_model()
    {
        using var scene = new TestScene();
        var model = new FixedModel(DeviceType.ORV2);
        // The overloads without a DeviceType find the model through this service, so it must be
        // registered before they are called.
        scene.Host.SetService<IDeviceModelSource>(model);
        Assert.Equal("61 01 28", Hex.Of(Commands.SET_HAS_BUZZER(true, 40)));
        // The id and four floats make 1 + 4 * 4 = 17 bytes; ORV2 adds one for the flag.
        Assert.Equal(18, Commands.PARKING_SETTING(0, 0, 0, 0, true).Length);
        Assert.Equal("E1", Hex.Of(Commands.SMARTPLUG(false, SmartplugType.OFF, "")));
        Assert.Equal(3, Commands.COMMAND_LENGTH_FOR_ID(0x61));

        // Changed in place on the registered object, so the checks below pass only if the model is
        // read anew at each call and not remembered from the first.
        model.CurrentDeviceType = DeviceType.EMU;
        Assert.Empty(Commands.SET_HAS_BUZZER(true, 40));
        Assert.Equal(17, Commands.PARKING_SETTING(0, 0, 0, 0, true).Length);
        Assert.Equal(2, Commands.COMMAND_LENGTH_FOR_ID(0x61));
    }

    [Fact]
    public void Without_a_session_builders_use_the_first_model()
    {
        using var scene = new TestScene();
        // Two bytes single out ORV1: ORV2 would append the third byte 28 and EMU would give
        // nothing. The 36 below is shared by ORV1 and EMU, so it could not tell them apart alone.
        Assert.Equal("61 01", Hex.Of(Commands.SET_HAS_BUZZER(true, 40)));
        Assert.Equal(36, Commands.COMMAND_LENGTH_FOR_ID(0xD2));
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Length_table(byte id, int orv1, int orv2, int emu)
    {
        // The same id is asked for each model because the answers can differ: 0xD2 gives 36, 38
        // and 36.
        Assert.Equal(orv1, Commands.COMMAND_LENGTH_FOR_ID(id, DeviceType.ORV1));
        Assert.Equal(orv2, Commands.COMMAND_LENGTH_FOR_ID(id, DeviceType.ORV2));
        Assert.Equal(emu, Commands.COMMAND_LENGTH_FOR_ID(id, DeviceType.EMU));
    }

    [Theory]
    [MemberData(nameof(Rotations))]
    public void FormatRotation_is_fixed_width(float angle, string expected) =>
        Assert.Equal(expected, Commands.FormatRotation(angle));

    /// <summary>Every hundredth from −720 to 1080, each against the wrap worked out on whole numbers.</summary>
    [Fact]
    public void FormatRotation_gives_every_hundredth_its_own_fixed_width_text()
    {
        var wrong = new List<string>();
        // Counts in whole hundredths, so no error builds up over the 180001 steps as it would by
        // adding 0.01f.
        for (var k = -72000; k <= 108000; k++)
        {
            // Decimal division is exact here, so the parsed float is the nearest one to the
            // written number, the same as a literal would give.
            var text = (k / 100m).ToString(CultureInfo.InvariantCulture);
            var s = Commands.FormatRotation(float.Parse(text, CultureInfo.InvariantCulture));
            // The remainder in C# keeps the sign of k, hence the second step: -12799 stays -12799,
            // becomes 23201 and reads "232.01". For -36000 the outer remainder brings 36000 back
            // to 0.
            var h = (k % 36000 + 36000) % 36000;
            var expected = (h / 100).ToString("000", CultureInfo.InvariantCulture) + "." + (h % 100).ToString("00", CultureInfo.InvariantCulture);
            // Collected rather than asserted at once, so a failing run tells how many values are
            // wrong and shows the first five.
            if (s != expected || !Regex.IsMatch(s, @"^[0-3]\d\d\.\d\d$")) wrong.Add(text + " gave " + s + ", not " + expected);
        }
        Assert.True(wrong.Count == 0, wrong.Count + " wrong, e.g. " + string.Join("; ", wrong.Take(5)));
    }

    /// <summary>
    /// Near -1e30 neighbouring floats lie far more than a full turn apart, so no particular angle
    /// is expected, only a valid text.
    /// </summary>
    [Theory]
    [InlineData(1e9f)]
    [InlineData(-1e30f)]
    [InlineData(float.PositiveInfinity)]
    public void FormatRotation_of_huge_angles_stays_well_formed(float angle)
    {
        var s = Commands.FormatRotation(angle);
        Assert.Matches(@"^[0-3]\d\d\.\d\d$", s);
        // The pattern alone would let 399.99 through, so the value is bounded too.
        Assert.InRange(float.Parse(s, System.Globalization.CultureInfo.InvariantCulture), 0f, 359.99f);
    }

    [Fact]
    public void Position_texts()
    {
        // Each number goes through the same wrap and cut as FormatRotation: -90 turns into 270.00
        // and 12.345 into 012.34.
        Assert.Equal("Y[270.00]P[005.50]R[012.34]", Commands.SET_POSITION(-90, 5.5f, 12.345f));
        Assert.Equal(Commands.SET_POSITION(1, 2, 3), Commands.ACTUAL_POS(1, 2, 3));
        // Nine different numbers make any swapped pair of arguments visible; the last three
        // arguments are texts and appear unchanged.
        Assert.Equal(
            "SY[001.00]SP[002.00]SR[003.00]GY[004.00]GP[005.00]GR[006.00]S1[007.00]S2[008.00]S3[009.00]X1[a]X2[b]X3[c]",
            Commands.SEND_POSITIONS_AND_SPEED(1, 2, 3, 4, 5, 6, 7, 8, 9, "a", "b", "c"));
    }

    [Fact]
    public void Udp_led_frame_is_green_red_blue_with_a_little_endian_counter()
    {
        using var scene = new TestScene();
        var colors = new Rgba[Commands.LED_FRAME_COUNT];
        colors[0] = Rgba.FromBytes(0x10, 0x20, 0x30);
        colors[128] = Rgba.FromBytes(0xFF, 0x00, 0x01);
        var first = Commands.UDP_LED_CMD(colors);
        var second = Commands.UDP_LED_CMD(Rgba.FromBytes(1, 2, 3));

        // One id byte, two counter bytes and 129 colours of three bytes: 3 + 129 * 3 = 390. Colour
        // i starts at 3 + 3 * i, so the last one, 128, is at 387.
        Assert.Equal(390, first.Length);
        Assert.Equal(0xB2, first[0]);
        Assert.Equal("20 10 30", Hex.Of(first.AsSpan(3, 3)));
        Assert.Equal("00 FF 01", Hex.Of(first.AsSpan(387, 3)));
        var counter = first[1] | first[2] << 8;
        // The counter has 16 bits, so the expected value is cast to wrap from 65535 to 0.
        Assert.Equal((ushort)(counter + 1), second[1] | second[2] << 8);
        // The overload with a single colour must fill the whole frame, not just its first entry.
        Assert.All(Enumerable.Range(0, 129), i => Assert.Equal("02 01 03", Hex.Of(second.AsSpan(3 + i * 3, 3))));
        // One colour short of a frame is refused rather than padded.
        Assert.Throws<ArgumentException>(() => Commands.UDP_LED_CMD(new Rgba[128]));
    }

    [Fact]
    public void Each_host_counts_its_own_led_frames_from_zero()
    {
        static int Counter(byte[] frame) => frame[1] | frame[2] << 8;
        using var first = new TestScene();
        // Tuple elements are evaluated left to right, so the first frame built carries 0 and the
        // second 1.
        Assert.Equal((0, 1), (Counter(Commands.UDP_LED_CMD(Rgba.White)), Counter(Commands.UDP_LED_CMD(Rgba.White))));
        Assert.Equal(2, first.Host.UdpLedCounter);

        // Creating a scene makes its host the current one, so these frames count there and leave
        // the first host at 2.
        using (var second = new TestScene())
        {
            Assert.Equal(0, Counter(Commands.UDP_LED_CMD(Rgba.White)));
            Assert.Equal(1, second.Host.UdpLedCounter);
        }
        // Disposing the second scene does not bring the first host back; that takes the
        // MakeCurrent call below.
        Assert.Null(Host.Current);
        Assert.Equal(0, Counter(Commands.UDP_LED_CMD(Rgba.White))); // outside any host
        Assert.Equal(2, first.Host.UdpLedCounter);

        first.Host.MakeCurrent();
        // Counting resumes at 2, which shows that the number lives in the host and survives its
        // time out of use.
        Assert.Equal(2, Counter(Commands.UDP_LED_CMD(Rgba.White)));
    }

    [Fact]
    public void Field_encodings_round_trip()
    {
        Assert.Equal("FF FF FF FE", Hex.Of(Commands.IntToByteArray(-2)));
        // The offset skips one leading byte, as a reader must when an id comes before the field.
        Assert.Equal(-2, Commands.ByteArrayToInt(Hex.Bytes("00 FF FF FF FE"), 1));
        Assert.Equal("C2 F6 E9 79", Hex.Of(Commands.FloatToByteArray(-123.456f)));
        // Exact equality is right here, because the four bytes carry the float's own bits and
        // nothing is rounded.
        Assert.Equal(-123.456f, Commands.ByteArrayToFloat(Hex.Bytes("C2 F6 E9 79"), 0));
        Assert.Equal("01", Hex.Of(Commands.BoolToByteArray(true)));
        // Any byte other than zero counts as true, so 7 does as well as 1.
        Assert.True(Commands.ByteArrayToBool([0, 7], 1));
        Assert.False(Commands.ByteArrayToBool([0, 7], 0));
        // The added byte goes in front, where a message has its id.
        Assert.Equal("A1 01 02", Hex.Of(Commands.AddByteToArray([1, 2], 0xA1)));
        Commands.FromShort(0x1234, out var low, out var high);
        Assert.Equal((0x34, 0x12), (low, high));
    }

    /// <summary>
    /// SignedForm takes 360 off from 180 upwards, and UnsignedForm adds 360 below zero, each at
    /// most once. So 540 becomes 180 and is not turned again to -180, and -370 becomes -10, still
    /// negative. Callers get a result within one turn only for angles that are at most one step
    /// away.
    /// </summary>
    [Theory]
    [InlineData(180f, -180f, 180f)]
    [InlineData(179.5f, 179.5f, 179.5f)]
    [InlineData(-10f, -10f, 350f)]
    [InlineData(540f, 180f, 540f)]
    [InlineData(-370f, -370f, -10f)]
    public void Signed_and_unsigned_forms_apply_one_step(float angle, float signed, float unsigned)
    {
        Assert.Equal(signed, Commands.SignedForm(angle));
        Assert.Equal(unsigned, Commands.UnsignedForm(angle));
    }

    /// <summary>
    /// Case does not matter for "2d". An empty text and "BOTH" both fall to DOF_3, while "unknown"
    /// has a value of its own.
    /// </summary>
    [Theory]
    [InlineData("2d", DOFs.DOF_2)]
    [InlineData("2D", DOFs.DOF_2)]
    [InlineData("3D", DOFs.DOF_3)]
    [InlineData("unknown", DOFs.UNKNOWN)]
    [InlineData("", DOFs.DOF_3)]
    [InlineData("BOTH", DOFs.DOF_3)]
    public void Degrees_of_freedom_text(string text, DOFs expected) =>
        Assert.Equal(expected, EnumExtensions.ParseDOFString(text));
}
