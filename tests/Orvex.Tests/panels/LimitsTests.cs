namespace Orvex.Tests.panels;

public sealed class LimitsTests
{
    [Theory]
    [InlineData(20f, -20f, 140f / 360, 70f, 250f)]
    [InlineData(0f, 0f, 0.5f, 90f, 270f)]
    [InlineData(35f, -35f, 110f / 360, 55f, 235f)]
    [InlineData(15f, -55f, 110f / 360, 35f, 215f)]
    public void Tilt_circles_cover_the_range_outside_the_limits(float positive, float negative, float fill, float positiveTurn, float negativeTurn)
    {
        using var f = new PanelFixture();
        var screen = f.Panels.Limits;
        screen.SetLimitCircles(positive, negative);
        Assert.Equal(fill, screen.positiveLimitsImage.FillAmount, 5);
        Assert.Equal(fill, screen.negativeLimitsImage.FillAmount, 5);
        Assert.Equal((positiveTurn, negativeTurn), (screen.positiveLimitsImage.Rotation, screen.negativeLimitsImage.Rotation));
    }

    [Theory]
    [InlineData(180f, 0f, 0f)]
    [InlineData(90f, 0.5f, 90f)]
    [InlineData(45f, 0.75f, 135f)]
    [InlineData(0f, 1f, 180f)]
    public void The_yaw_circle_covers_the_turn_beyond_the_yaw_limit(float yaw, float fill, float turn)
    {
        using var f = new PanelFixture();
        var screen = f.Panels.Limits;
        screen.negativeLimitsImage.FillAmount = 1;
        screen.SetLimitCircles(yaw);
        Assert.Equal((fill, turn, 0f), (screen.positiveLimitsImage.FillAmount, screen.positiveLimitsImage.Rotation, screen.negativeLimitsImage.FillAmount));
    }

    [Fact]
    public void The_shown_view_follows_the_session_limits()
    {
        using var f = new PanelFixture();
        var screen = f.Open<LimitsScreen>();
        Assert.True(screen.CamerasEnabled);
        screen.pitchCamButton.Press();
        f.Receive("40 00 00 00 12 00 00 00 0A 00 00 00 05");
        Assert.Equal(LimitsScreen.PITCH_CAM, screen.prevImage.Picture);
        Assert.Equal(152f / 360, screen.positiveLimitsImage.FillAmount, 5);
        Assert.Equal((72f, 252f), (screen.positiveLimitsImage.Rotation, screen.negativeLimitsImage.Rotation));
        f.Receive("70 00 00 00 B4");
        screen.yawCamButton.Press();
        Assert.Equal(0f, screen.positiveLimitsImage.FillAmount);
        screen.SceneObject.SetActive(false);
        Assert.False(screen.CamerasEnabled);
        Assert.Empty(f.Sent);
    }

    [Fact]
    public void Recommended_limits_go_to_the_simulator()
    {
        using var f = new PanelFixture();
        var screen = f.Open<LimitsScreen>();
        screen.resetButton.Press();
        Assert.Equal(["32 00 00 00 46", "40 00 00 00 00 00 00 00 00 00 00 00 0F", "40 00 00 00 00 00 00 00 0C 00 00 00 0F", "40 00 00 00 0F 00 00 00 0C 00 00 00 0F"], f.Sent);
    }

    [Theory]
    [InlineData(50f, false)]
    [InlineData(50.5f, true)]
    [InlineData(0f, false)]
    public void A_slider_above_its_recommended_value_takes_the_warning_colour(float value, bool above)
    {
        var label = new TextLabel("t");
        var s = new SliderValueRecommended(new Slider("s", 0, 100), 50, label);
        s.slider.Value = value;
        Assert.Equal(above ? s.above : s.below, s.bg.Color);
        Assert.Equal(above ? s.above : Rgba.White, label.Color);
        s.ResetDefault();
        Assert.Equal(50f, s.slider.Value);
        Assert.Equal(s.below, s.bg.Color);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(25f, 0.25f)]
    [InlineData(100f, 1f)]
    [InlineData(150f, 1f)]
    [InlineData(-10f, 0f)]
    public void The_background_follows_the_value_and_stops_at_the_high_colour(float value, float share)
    {
        var slider = new ExtendedSlider(new Slider("s", 0, 100)) { lerpColor = true, baseColor = Rgba.Blue, highColor = Rgba.Red };
        slider.Changed(value);
        Assert.Equal(share switch { 0f => Rgba.Blue, 1f => Rgba.Red, _ => Rgba.Blue.Lerp(Rgba.Red, share) }, slider.background.Color);
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(25f, 0.25f, 0.5f)]
    [InlineData(50f, 0.5f, 0.5f)]
    [InlineData(90f, 0.5f, 0.9f)]
    public void A_centre_fill_spans_from_the_middle_to_the_handle(float value, float start, float end)
    {
        var slider = new ExtendedSlider(new Slider("s", 0, 100)) { colorFromCenter = true };
        slider.SetValue(value);
        Assert.Equal((start, end), (slider.FillStart, slider.FillEnd), new ApproxPair());
    }

    [Fact]
    public void The_label_follows_the_value_in_its_format_and_the_slider_springs_back()
    {
        var slider = new ExtendedSlider(new Slider("s", -10, 10)) { TEXT_FORMAT = "0.0", resetSliderOnRelease = true, DEFAULT_VALUE = 0 };
        var released = 0;
        slider.OnRelease += () => released++;
        slider.SetValue(2.25f);
        slider.AddValue(1);
        Assert.Equal("3.3", slider.text.Text);
        slider.OnPointerUp();
        Assert.Equal((0f, "0.0", 1), (slider.SliderComponent.Value, slider.text.Text, released));
    }

    private sealed class ApproxPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f;
        public int GetHashCode((float, float) obj) => 0;
    }
}
