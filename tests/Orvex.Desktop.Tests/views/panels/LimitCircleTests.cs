using Microsoft.Xna.Framework;
using Orvex.Desktop.Views.Panels;

namespace Orvex.Desktop.Tests.views.panels;

/// <summary>The circle segments of the limits preview are painted where the limits leave the simulator no room.</summary>
[Collection(WindowCollection.Name)]
public sealed class LimitCircleTests(GameThread window)
{
    /// <summary>Boundaries are left out of the comparison: a pixel on the edge may fall either way.</summary>
    private const float Margin = 3;

    public static TheoryData<string, string, float, float, float, float, (float From, float To)[]> Cases() => new()
    {
        // case, view, roll, pitch forward, pitch back, yaw; painted ranges in degrees counter-clockwise from straight up
        { "yaw 90: the back half", LimitsScreen.YAW_CAM, 0, 0, 0, 90, [(0, 180)] },
        { "yaw 180: nothing", LimitsScreen.YAW_CAM, 0, 0, 0, 180, [] },
        { "yaw 0: the whole circle", LimitsScreen.YAW_CAM, 0, 0, 0, 0, [(0, 360)] },
        { "roll 20: beyond 20 on both sides, top and bottom free", LimitsScreen.ROLL_CAM, 20, 0, 0, 0, [(20, 160), (200, 340)] },
        { "pitch 10 forward, 18 back", LimitsScreen.PITCH_CAM, 0, 10, 18, 0, [(10, 162), (190, 342)] },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void The_segments_cover_the_range_outside_the_limits(string name, string view, float roll, float forward, float back, float yaw,
        (float From, float To)[] painted) => window.Run(() =>
    {
        using var limits = new PanelScreen<LimitsScreen, LimitsScreenView>(window, (p, c) => new LimitsScreenView(p, c));
        var screen = limits.Panel;
        screen.rollSlider.Value = roll;
        screen.pitchFSlider.Value = forward;
        screen.pitchBSlider.Value = back;
        screen.yawSlider.Value = yaw;
        switch (view)
        {
            case LimitsScreen.YAW_CAM:
                screen.ShowYawCam();
                break;
            case LimitsScreen.PITCH_CAM:
                screen.ShowPitchCam();
                break;
            default:
                screen.ShowRollCam();
                break;
        }
        limits.Frames();

        var pixels = limits.Screen.Pixels();
        var dial = limits.View.Positive;
        // The ring is centred in the widget; its middle runs between the inner and the outer radius.
        var centre = dial.ToGlobal(new Point(dial.ActualBounds.Width / 2, dial.ActualBounds.Height / 2));
        var radius = dial.Square.Width / 2f * (1 + LimitsScreenView.RingInner) / 2;
        var mismatches = new List<int>();
        for (var degree = 0; degree < 360; degree++)
        {
            bool Near(float edge) => Math.Abs(((degree - edge) % 360 + 540) % 360 - 180) < Margin;
            if (painted.Any(r => (r.To - r.From < 360) && (Near(r.From) || Near(r.To)))) continue;
            var expected = painted.Any(r => r.To - r.From >= 360 || (degree > r.From && degree < r.To));
            var a = MathHelper.ToRadians(degree);
            var p = new Point((int)MathF.Round(centre.X - MathF.Sin(a) * radius), (int)MathF.Round(centre.Y - MathF.Cos(a) * radius));
            var c = limits.Screen.PixelAt(pixels, p);
            var red = c.R > c.G + 60;
            if (red != expected) mismatches.Add(degree);
        }
        Assert.True(mismatches.Count == 0, name + ": wrong at " + string.Join(", ", mismatches));
    });
}
