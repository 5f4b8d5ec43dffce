using Microsoft.Xna.Framework;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Tests.binding;

/// <summary>The arithmetic of the shell's drawing: gauges, text contrast, the latency flash and the window scale.</summary>
public sealed class ShellBindingsTests
{
    [Theory]
    [InlineData(0f, 100f, 50f, null, 0.5f)]
    [InlineData(0f, 255f, 150f, 100f, 1f)]
    [InlineData(0f, 255f, 25f, 100f, 0.25f)]
    [InlineData(0f, 255f, 0f, 100f, 0f)]
    [InlineData(0f, 255f, 40f, 0f, 1f)]
    public void A_gauge_shows_its_share_of_the_value_drawn_full(float min, float max, float value, float? fullAt, float share)
    {
        var slider = new Slider("s", min, max, value);
        Assert.Equal(share, GaugeBinding.Share(slider, fullAt), 4);
    }

    [Theory]
    [InlineData(187, 2, 6, true)]
    [InlineData(106, 186, 92, false)]
    [InlineData(216, 159, 76, false)]
    [InlineData(0, 0, 0, true)]
    [InlineData(255, 255, 255, false)]
    public void Texts_turn_dark_on_light_backgrounds_and_stay_white_on_dark_ones(byte r, byte g, byte b, bool white) =>
        Assert.Equal(white ? Color.White : ContrastBinding.Dark, ContrastBinding.TextOn(Rgba.FromBytes(r, g, b)));

    [Fact]
    public void The_latency_indicator_flashes_after_its_clip_and_rests_otherwise()
    {
        // Three pulses: full at the start and at each third, resting half way between.
        Assert.Equal(LatencyBinding.Flash, LatencyBinding.TintAt(0));
        Assert.Equal(LatencyBinding.Rest, LatencyBinding.TintAt(LatencyBinding.Seconds / 6));
        Assert.Equal(LatencyBinding.Flash, LatencyBinding.TintAt(LatencyBinding.Seconds / 3));
        Assert.Equal(LatencyBinding.Rest, LatencyBinding.TintAt(LatencyBinding.Seconds));
        Assert.Equal(LatencyBinding.Rest, LatencyBinding.TintAt(double.PositiveInfinity));
        Assert.Equal(LatencyBinding.Rest, LatencyBinding.TintAt(-1));
    }

    [Theory]
    [InlineData(1280, 720, 1280, 720, 1f)]
    [InlineData(1920, 1080, 1280, 720, 1f)]
    [InlineData(640, 720, 1280, 720, 0.5f)]
    [InlineData(546, 972, 720, 1280, 0.758333f)]
    [InlineData(2000, 360, 1280, 720, 0.5f)]
    [InlineData(0, 0, 720, 1280, 1f)]
    public void The_layout_is_drawn_smaller_only_where_the_window_is_smaller_than_its_design(int w, int h, int dw, int dh, float scale) =>
        Assert.Equal(scale, DesignScaler.ScaleFor(new Point(w, h), new Point(dw, dh)), 4);
}
