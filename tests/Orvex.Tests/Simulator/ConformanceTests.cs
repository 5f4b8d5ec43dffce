using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Orvex.Tests.Simulator;

/// <summary>
/// The simulator's answers byte for byte, from a raw socket, and as the app's splitter cuts them. Each row runs
/// on a fresh device with factory settings; after its answer a sensor-status request proves nothing else came.
/// </summary>
public sealed partial class ConformanceTests
{
    private const string Sentinel = "EB [1F] \"Sensor_OK;Sensor_OK;Sensor_OK\"";

    [Theory]
    [MemberData(nameof(Rows))]
    public void Answer_has_the_layout_of_the_model(string name, DeviceType model, string request, string answer)
    {
        using var sim = new SimHarness(model);
        using var app = sim.App();
        // One read per request, as the app writes them; the framing of writes that run together is tested on its own.
        foreach (var r in request.Split('|')) sim.SendApart(app, Wire.Bytes(r));

        var (wire, messages) = Wire.Parse(answer);
        var got = wire.Length == 0 ? [] : app.Read(wire.Length);
        Same(name + ": wire", Hex.Of(wire), Hex.Of(got));
        Same(name + ": as the app splits it", string.Join(" | ", messages.Select(m => Hex.Of(m))), string.Join(" | ", Collector.Split(got, model)));

        sim.SendApart(app, Commands.GET_SENSOR_STATUS);
        var sentinel = Wire.Bytes(Sentinel);
        Same(name + ": nothing more", Hex.Of(sentinel), Hex.Of(app.Read(sentinel.Length)));
    }

    [Theory]
    [MemberData(nameof(CheckIns))]
    public void Check_ins_are_answered_and_the_first_heartbeat_brings_the_led_state(DeviceType model, string checkIn, string led)
    {
        using var sim = new SimHarness(model);
        using var app = sim.Connect();
        var (answerWire, answerMessages) = Wire.Parse(checkIn);
        var (ledWire, ledMessages) = Wire.Parse(led);
        var sentinel = Wire.Bytes(Sentinel);

        // Before it has read the first answer the app cuts with the first model's lengths.
        app.Send(Commands.CHECK_IN_APP(SimHarness.FeedbackPort));
        var first = app.Read(answerWire.Length);
        Assert.Equal(Hex.Of(answerWire), Hex.Of(first));
        Assert.Equal(answerMessages.Select(m => Hex.Of(m)), Collector.Split(first, DeviceType.ORV1));
        sim.SendApart(app, Commands.GET_SENSOR_STATUS);
        Assert.Equal(Hex.Of(sentinel), Hex.Of(app.Read(sentinel.Length)));

        // The heartbeat's answer, then the LED state, cut with the model's lengths.
        app.Send(Commands.CHECK_IN_APP(SimHarness.FeedbackPort));
        var second = app.Read(answerWire.Length + ledWire.Length);
        Assert.Equal(Hex.Of([.. answerWire, .. ledWire]), Hex.Of(second));
        Assert.Equal(answerMessages.Concat(ledMessages).Select(m => Hex.Of(m)), Collector.Split(second, model));

        // Every later heartbeat: the answer alone.
        app.Send(Commands.CHECK_IN_APP(SimHarness.FeedbackPort));
        Assert.Equal(Hex.Of(answerWire), Hex.Of(app.Read(answerWire.Length)));
        sim.SendApart(app, Commands.GET_SENSOR_STATUS);
        Assert.Equal(Hex.Of(sentinel), Hex.Of(app.Read(sentinel.Length)));
    }

    [Fact]
    public void Emulator_model_does_not_report_its_state()
    {
        using var sim = new SimHarness(DeviceType.EMU);
        using var app = sim.App();
        sim.SendApart(app, Commands.GET_SIMULATOR_STATE());
        sim.SendApart(app, Commands.GET_SENSOR_STATUS);
        Assert.Equal(Hex.Of(Wire.Bytes(Sentinel)), Hex.Of(app.Read(Wire.Bytes(Sentinel).Length)));
    }

    [Theory]
    [InlineData(DeviceType.ORV1)]
    [InlineData(DeviceType.ORV2)]
    public void System_information_carries_the_fields_the_app_reads(DeviceType model)
    {
        using var sim = new SimHarness(model);
        using var app = sim.App();
        app.Send(Commands.GET_SYSTEM_INFO());
        var head = app.Read(2);
        var read = (byte[])[.. head, .. app.Read(head[1] - 2)];

        var message = Assert.Single(Collector.Split(read, model));
        var text = Encoding.ASCII.GetString(Hex.Bytes(message)[1..]);
        Assert.Matches(new Regex("MAC address: [0-9a-f]{2}(:[0-9a-f]{2}){5}(;|$)"), text);
        Assert.Matches(new Regex("Uniboard sw: [0-9]+,[0-9]+(;|$)"), text);
        Assert.Contains("Name: OrvexSim", text.Split(';'));
    }

    [Fact]
    public void Telemetry_list_comes_in_pages_of_lines_the_app_reads()
    {
        using var sim = new SimHarness(DeviceType.ORV2);
        using var app = sim.App();
        var seen = new List<string>();
        for (byte page = 0; page < 3; page++)
        {
            app.Send(Commands.TELEMETRY_REQUEST(page));
            var head = app.Read(2);
            var read = (byte[])[.. head, .. app.Read(head[1] - 2)];
            var message = Hex.Bytes(Assert.Single(Collector.Split(read, DeviceType.ORV2)));
            Assert.Equal(1, message[1]);
            var lines = Encoding.ASCII.GetString(message[2..]).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            foreach (var line in lines)
            {
                var f = line.Split(':');
                Assert.Equal(3, f.Length);
                Assert.StartsWith("telem_", f[0]);
                Assert.True(DateTime.TryParseExact(f[0][6..], "yyyyMMdd_HHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _), line);
                Assert.True(int.Parse(f[1], CultureInfo.InvariantCulture) > 0, line);
                Assert.Matches(@"^[0-9]+\.[0-9]{2}$", f[2]);
            }
            seen.AddRange(lines);
        }
        // Ten recordings on a fresh device: pages of seven, then three, then none; no line twice.
        Assert.Equal(10, seen.Count);
        Assert.Equal(10, seen.Distinct().Count());
    }

    private static void Same(string what, string expected, string actual) =>
        Assert.True(expected == actual, what + "\n expected: " + expected + "\n actual:   " + actual);
}
