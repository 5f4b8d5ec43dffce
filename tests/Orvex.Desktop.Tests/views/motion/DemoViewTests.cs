using System.Globalization;
using System.Text.RegularExpressions;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Views.Motion;

namespace Orvex.Desktop.Tests.views.motion;

/// <summary>The demo page as a user works it: what the buttons and sliders do reaches the demo and its datagrams.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class DemoViewTests(GameThread window)
{
    /// <summary>Which slider, where along it the user clicks, and the group of the datagram that must carry it.</summary>
    public static TheoryData<string, float, string> Drags() => new()
    {
        { "pitch", 0.9f, "P" },
        { "pitch", 0.15f, "P" },
        { "roll", 0.8f, "R" },
        { "fan", 0.7f, "F" },
        { "amplitude", 0.4f, "V" },
    };

    [SkippableTheory]
    [MemberData(nameof(Drags))]
    public void In_a_manual_demo_a_dragged_slider_is_what_the_simulator_is_sent(string which, float at, string group) => window.Run(() =>
    {
        using var bench = new MotionBench();
        using var view = new DemoView(bench.Demo, window.Context(bench.Host));
        using var screen = new Screen(window, view.Root);

        screen.Click(view.Manual);
        Assert.Equal(DemoParser.Mode.MANUAL, bench.Demo.mode);
        Assert.False(view.Manual.Visible);
        Assert.True(view.Stop.Visible);

        screen.Click(Slider(view, which), x: at);
        bench.Host.RunFor(0.1);
        screen.Frame();

        var demo = bench.Demo;
        var limits = bench.Scene.Session.GetLimits();
        Assert.Equal([180f, 30f, 20f, 25f], limits);
        var sent = bench.LastSent;
        switch (which)
        {
            case "pitch":
                Assert.Equal(at > 0.5f, demo.pitch.Value > 0.4f);
                Assert.Equal(at < 0.5f, demo.pitch.Value < -0.4f);
                var pitch = demo.pitch.Value * (demo.pitch.Value >= 0 ? limits[1] : limits[2]);
                Assert.Equal(pitch, Group(sent, group), 2);
                // The text beside the slider shows the angle sent.
                Assert.Equal(pitch, float.Parse(demo.pitch.Text, CultureInfo.InvariantCulture), 0.051f);
                break;
            case "roll":
                Assert.True(demo.roll.Value > 0.4f);
                Assert.Equal(-demo.roll.Value * limits[3], Group(sent, group), 2);
                break;
            case "fan":
                Assert.InRange(demo.sFan.Value, 55, 85);
                Assert.Contains("F[" + (int)demo.sFan.Value + "," + (int)demo.sFan.Value + "]", sent);
                break;
            case "amplitude":
                Assert.InRange(demo.sAmp.Value, 25, 55);
                Assert.StartsWith("V[" + (int)demo.sAmp.Value + ",", sent[sent.IndexOf('V')..]);
                break;
        }
    });

    [SkippableFact]
    public void The_sliders_take_nothing_before_a_manual_demo_and_nothing_after_it_stopped() => window.Run(() =>
    {
        using var bench = new MotionBench();
        using var view = new DemoView(bench.Demo, window.Context(bench.Host));
        using var screen = new Screen(window, view.Root);

        screen.Click(view.Pitch, x: 0.9f);
        Assert.Equal(0, bench.Demo.pitch.Value);

        screen.Click(view.Manual);
        screen.Click(view.Pitch, x: 0.9f);
        Assert.True(bench.Demo.pitch.Value > 0.5f);

        screen.Click(view.Stop);
        Assert.Equal(DemoParser.Mode.DISABLED, bench.Demo.mode);
        Assert.Equal(0, bench.Demo.pitch.Value);
        Assert.True(view.Manual.Visible);
        screen.Click(view.Pitch, x: 0.9f);
        Assert.Equal(0, bench.Demo.pitch.Value);
        Assert.Equal(DemoParser.STOP_DATAGRAM, bench.LastSent);
    });

    [SkippableTheory]
    [InlineData(false, Arrangement.Landscape)]
    [InlineData(true, Arrangement.Landscape)]
    [InlineData(false, Arrangement.Portrait)]
    [InlineData(true, Arrangement.Portrait)]
    public void The_tilt_switch_is_there_only_with_a_gravity_sensor(bool sensor, Arrangement arrangement) => window.Run(() =>
    {
        using var bench = new MotionBench(sensor ? new LevelGravitySensor() : null);
        using var view = new DemoView(bench.Demo, window.Context(bench.Host, arrangement));
        using var screen = new Screen(window, view.Root);

        Assert.Equal(sensor, view.TiltControl.Visible);
        Assert.True(view.RandomYaw.Visible);
    });

    [SkippableFact]
    public void Picking_a_move_time_sets_the_length_of_a_random_move() => window.Run(() =>
    {
        using var bench = new MotionBench();
        using var view = new DemoView(bench.Demo, window.Context(bench.Host));
        using var screen = new Screen(window, view.Root);

        Assert.Equal("2s", ((Label)view.MoveTime.Widgets[view.MoveTime.SelectedIndex!.Value]).Text);
        view.MoveTime.SelectedIndex = bench.Demo.interpolateDropdown.Options.ToList().IndexOf("5s");
        Assert.Equal(5f, bench.Demo.interpolate_time);
    });

    private static HorizontalSlider Slider(DemoView view, string which) => which switch
    {
        "pitch" => view.Pitch,
        "roll" => view.Roll,
        "yaw" => view.Yaw,
        "fan" => view.Fan,
        "amplitude" => view.Amplitude,
        _ => throw new ArgumentOutOfRangeException(nameof(which)),
    };

    /// <summary>The number in group <paramref name="letter"/> of a demo datagram, as "Y[012.500]".</summary>
    private static float Group(string datagram, string letter)
    {
        var match = GroupPattern().Matches(datagram).First(m => m.Groups[1].Value == letter);
        return float.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"([YPR])\[(-?\d+\.\d+)\]")]
    private static partial Regex GroupPattern();
}
