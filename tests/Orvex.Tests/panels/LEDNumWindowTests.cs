namespace Orvex.Tests.panels;

public sealed class LEDNumWindowTests : IDisposable
{
    private readonly PanelFixture f = new(DeviceType.ORV2);
    private readonly LEDNumWindow window;

    public LEDNumWindowTests()
    {
        f.Open<LEDScript>();
        f.Receive("D2 05 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 FF 01 02 01 78 02");
        f.Clear();
        window = f.Panels.LedCount;
    }

    public void Dispose() => f.Dispose();

    // LED index → colour (green, red, blue bytes) of the first datagram; every other LED is black.
    [Theory]
    [InlineData("1", new[] { 0 }, new[] { "FF 00 FF" })]
    [InlineData("2", new[] { 0, 1 }, new[] { "FF FF FF", "FF 00 FF" })]
    [InlineData("10", new[] { 0, 5, 9 }, new[] { "FF FF FF", "FF 00 FF", "FF FF FF" })]
    [InlineData("200", new[] { 0, 100, 199 }, new[] { "FF FF FF", "FF 00 FF", "FF FF FF" })]
    [InlineData(" 300 ", new[] { 0, 100, 199 }, new[] { "FF FF FF", "FF 00 FF", "FF FF FF" })]
    public void The_pattern_lights_the_first_middle_and_last_led(string count, int[] lit, string[] colours)
    {
        f.Panels.Led.ledNum.SetTextWithoutNotify(count);
        window.SceneObject.SetActive(true);
        var udp = Assert.Single(f.Udp);
        var d = Assert.Single(udp.Sent);
        Assert.Equal(603, d.Length);
        Assert.Equal("B2 01 01", Hex.Of(d.AsSpan(0, 3)));
        for (var i = 0; i < 200; i++)
        {
            var at = Array.IndexOf(lit, i);
            Assert.Equal(at < 0 ? "00 00 00" : colours[at], Hex.Of(d.AsSpan(3 + 3 * i, 3)));
        }
        Assert.Equal((System.Net.IPAddress.Loopback, 50010), (udp.Target.Address, udp.Target.Port));
    }

    [Fact]
    public void The_pattern_streams_ten_times_a_second_while_shown_and_stops_when_hidden()
    {
        f.Panels.Led.ledNum.SetTextWithoutNotify("60");
        window.SceneObject.SetActive(true);
        f.Run(1);
        var udp = f.Udp[0];
        Assert.InRange(udp.Sent.Count, 10, 11);
        window.closeButton.Press();
        Assert.True(udp.Disposed);
        var sent = udp.Sent.Count;
        f.Run(1);
        Assert.Equal(sent, udp.Sent.Count);
    }

    [Fact]
    public void The_slider_changes_the_pattern_and_apply_writes_the_count_and_sends_the_strip()
    {
        f.Panels.Led.ledNum.SetTextWithoutNotify("60");
        window.SceneObject.SetActive(true);
        Assert.Equal("60", window.numSlider.text.Text);
        window.numSlider.SetValue(30);
        f.Run(0.1);
        var last = f.Udp[0].Sent[^1];
        Assert.Equal("FF FF FF", Hex.Of(last.AsSpan(3 + 3 * 29, 3)));
        Assert.Equal("FF 00 FF", Hex.Of(last.AsSpan(3 + 3 * 15, 3)));
        window.applyButton.Press();
        Assert.Equal("30", f.Panels.Led.ledNum.Text);
        Assert.Equal(["D2 05 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 FF 01 02 01 1E 02"], f.Sent);
    }

    [Theory]
    [InlineData("")]
    [InlineData("many")]
    [InlineData("1.5")]
    public void A_count_that_is_no_whole_number_starts_no_pattern(string count)
    {
        f.Panels.Led.ledNum.SetTextWithoutNotify(count);
        window.SceneObject.SetActive(true);
        f.Run(0.5);
        Assert.Empty(f.Udp);
    }
}
