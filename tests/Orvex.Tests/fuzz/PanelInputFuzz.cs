using System.Globalization;
using FsCheck;
using FsCheck.Fluent;
using Orvex.Tests.panels;

namespace Orvex.Tests.fuzz;

/// <summary>A message for one model's panels.</summary>
public sealed record ModelBytes(DeviceType Model, byte[] Bytes)
{
    public override string ToString() => Model + ": " + Hex.Of(Bytes);
}

public static class PanelGen
{
    private static readonly Gen<DeviceType> Models = Gen.Elements(DeviceType.ORV1, DeviceType.ORV2);

    /// <summary>A state the panel itself would send: the colours in use, zeros after them, flags in range.</summary>
    public static Arbitrary<ModelBytes> LedStates() =>
        (from model in Models
         from used in model == DeviceType.ORV1 ? Gen.Choose(1, LEDScript.MAX_EXTRA_COLORS + 1) : Gen.Constant(LEDScript.ZONES)
         from colours in Gens.AnyByte.ArrayOf(3 * used)
         from effects in Gens.AnyByte
         from repetition in Gens.AnyByte
         from speed in Gens.AnyByte
         from udp in Gen.Elements<byte>(0, 1)
         from count in Gens.AnyByte
         from indication in Gen.Choose(0, LEDScript.ERROR_INDICATIONS.Length - 1)
         let body = Body(model, (byte)used, colours, effects, repetition, speed, udp, count, (byte)indication)
         select new ModelBytes(model, [CommandIds.SET_LED_EFFECTS, .. body])).ToArbitrary();

    private static byte[] Body(DeviceType model, byte used, byte[] colours, byte effects, byte repetition, byte speed, byte udp, byte count, byte indication)
    {
        var body = new byte[model == DeviceType.ORV2 ? LEDScript.BODY_LENGTH_ORV2 : LEDScript.BODY_LENGTH];
        body[0] = used;
        colours.CopyTo(body, 1);
        body[31] = effects;
        body[32] = repetition;
        body[33] = speed;
        body[34] = udp;
        if (model == DeviceType.ORV2)
        {
            body[35] = count;
            body[36] = indication;
        }
        return body;
    }

    private static Gen<ModelBytes> Messages(byte id, int usualLength) =>
        from model in Models
        from length in Gen.Frequency((4, Gen.Constant(usualLength)), (2, Gen.Choose(0, usualLength + 3)), (1, Gen.Choose(0, 300)))
        from payload in Gen.Frequency((3, Gens.AnyByte), (1, Gen.Elements<byte>(0, 1, 5, 9, 10, 255))).ArrayOf(length)
        select new ModelBytes(model, [id, .. payload]);

    public static Arbitrary<ModelBytes> LedMessages() => Messages(CommandIds.SET_LED_EFFECTS, LEDScript.BODY_LENGTH_ORV2).ToArbitrary();

    public static Arbitrary<ModelBytes> TempMessages() => Messages(CommandIds.GET_TEMPS, TempManager.MESSAGE_LENGTH - 1).ToArbitrary();

    private static readonly string[] Names = Enum.GetNames<SensorErrorScreen.SensorStatus>();

    public static Arbitrary<string> SensorTexts() =>
        (from parts in Gen.Choose(0, 5).SelectMany(n => Gen.OneOf(
                Gen.Elements(Names),
                Gen.Choose(-2, 12).Select(i => i.ToString(CultureInfo.InvariantCulture)),
                Gen.Elements(" AGC_High ", "agc_high", "AGC_High\0", "+6", "06", "6.0", "0x6", "", "Sensor_OK,BusyError", "1,2", "AGC_High, NACK_Error"),
                Gens.StringOf(Gens.AnyChar, 8)).ArrayOf(n))
         select string.Join(';', parts)).ToArbitrary();
}

/// <summary>What the simulator sends the LED, temperature and sensor panels.</summary>
public sealed class PanelInputFuzz : IDisposable
{
    private readonly Dictionary<DeviceType, PanelFixture> scenes = [];

    public void Dispose()
    {
        foreach (var p in scenes.Values) p.Dispose();
    }

    private PanelFixture Scene(DeviceType model)
    {
        if (!scenes.TryGetValue(model, out var p))
        {
            p = new PanelFixture(model);
            p.Open<LEDScript>();
            scenes[model] = p;
        }
        p.Clear();
        p.Log.Clear();
        return p;
    }

    [Fuzz(2000, Arbitrary = [typeof(PanelGen)])]
    public void An_led_state_is_shown_without_an_echo_and_sent_back_unchanged(ModelBytes state)
    {
        var p = Scene(state.Model);
        var led = p.Panels.Led;
        led.Changed(state.Bytes);
        Assert.Empty(p.Sent);
        Assert.Equal(state.Bytes[1..], led.Body());
    }

    [Fuzz(3000, Arbitrary = [typeof(PanelGen)])]
    public void Any_led_message_is_applied_or_dropped_without_an_echo(ModelBytes m)
    {
        var p = Scene(m.Model);
        var led = p.Panels.Led;
        led.Changed(m.Bytes);
        Assert.Empty(p.Sent);
        Assert.InRange(led.ExtraColors.Count, 0, LEDScript.MAX_EXTRA_COLORS);
        Assert.InRange(led.errorIndication.Value, 0, LEDScript.ERROR_INDICATIONS.Length - 1);
        if (m.Bytes.Length < LEDScript.BODY_LENGTH + 1) Assert.Single(p.Log.Errors);
        // The panel still makes a whole state of what it holds.
        Assert.Equal(m.Model == DeviceType.ORV2 ? LEDScript.BODY_LENGTH_ORV2 : LEDScript.BODY_LENGTH, led.Body()?.Length);
    }

    [Fuzz(3000, Arbitrary = [typeof(PanelGen)])]
    public void Any_temperature_message_shows_whole_numbers_or_is_dropped(ModelBytes m)
    {
        var p = Scene(m.Model);
        var temps = p.Panels.Get<TempManager>();
        var before = (temps.cpuTempText.Text, temps.motorTempTexts.Select(t => t.Text).ToArray());
        temps.HandleTempCommand(m.Bytes);

        if (m.Bytes.Length < TempManager.MESSAGE_LENGTH)
        {
            Assert.Equal(before, (temps.cpuTempText.Text, temps.motorTempTexts.Select(t => t.Text).ToArray()));
            Assert.Single(p.Log.Errors);
            return;
        }
        Assert.Equal(m.Bytes[4].ToString(CultureInfo.InvariantCulture), temps.cpuTempText.Text);
        for (var i = 0; i < TempManager.MOTORS; i++)
        {
            var reading = i < 2 || m.Model == DeviceType.ORV1 ? m.Bytes[1 + i] : (byte)0;
            if (reading != 0) Assert.Equal(reading.ToString(CultureInfo.InvariantCulture), temps.motorTempTexts[i].Text);
            else Assert.Matches("^([0-9]+|\\?)$", temps.motorTempTexts[i].Text);
        }
        Assert.True(float.IsFinite(temps.pwmFactor));
        Assert.All(temps.motorTempImages.Append(temps.cpuTempImage), i => Assert.True(float.IsFinite(i.FillAmount)));
    }

    private static SensorErrorScreen.SensorStatus Expected(string part)
    {
        var s = part.Trim().TrimEnd('\0');
        foreach (var status in Enum.GetValues<SensorErrorScreen.SensorStatus>())
            if (status.ToString() == s) return status;
        return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && Enum.IsDefined((SensorErrorScreen.SensorStatus)n)
            ? (SensorErrorScreen.SensorStatus)n
            : SensorErrorScreen.SensorStatus.Sensor_OK;
    }

    [Fuzz(3000, Arbitrary = [typeof(PanelGen)])]
    public void A_sensor_part_is_a_state_by_name_or_number_and_anything_else_a_working_sensor(string text)
    {
        var screen = Scene(DeviceType.ORV2).Panels.Get<SensorErrorScreen>();
        var before = (screen.pitchStatus, screen.rollStatus, screen.yawStatus);
        screen.GotSensorStats(text);
        var parts = text.Split(';');
        var expected = parts.Length >= 3 ? (Expected(parts[0]), Expected(parts[1]), Expected(parts[2])) : before;
        Assert.Equal(expected, (screen.pitchStatus, screen.rollStatus, screen.yawStatus));
        Assert.Equal("Pitch - <color=red>" + LocaleDropdown.GetString(screen.pitchStatus.ToString()) + "</color>", screen.pitchTitle.Text);
        Assert.Equal("code " + screen.pitchStatus, screen.pitchText.Text);
    }

    [Fuzz(3000, Arbitrary = [typeof(PanelGen)])]
    public void Any_sensor_text_gives_defined_states_and_shows_only_the_faulty_axes(string text)
    {
        var screen = Scene(DeviceType.ORV2).Panels.Get<SensorErrorScreen>();
        screen.Show();
        screen.GotSensorStats(text);
        Assert.True(Enum.IsDefined(screen.pitchStatus) && Enum.IsDefined(screen.rollStatus) && Enum.IsDefined(screen.yawStatus));
        static bool Fault(SensorErrorScreen.SensorStatus s) => s is not (SensorErrorScreen.SensorStatus.Sensor_OK or SensorErrorScreen.SensorStatus.Unknown_State);
        Assert.Equal(Fault(screen.pitchStatus), screen.pitchObj.ActiveSelf);
        Assert.Equal(Fault(screen.rollStatus), screen.rollObj.ActiveSelf);
        Assert.Equal(Fault(screen.pitchStatus) || Fault(screen.rollStatus), screen.SceneObject.ActiveSelf);
    }
}
