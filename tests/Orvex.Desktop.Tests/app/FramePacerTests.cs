namespace Orvex.Desktop.Tests.app;

public sealed class FramePacerTests
{
    private const double Period = 1.0 / 30;

    /// <summary>A pacer on a virtual clock whose frames take <paramref name="work"/> seconds each; the sleeps it asked for.</summary>
    private static (FramePacer Pacer, List<double> Sleeps, Action<double> Work) Rig()
    {
        var now = 0.0;
        var sleeps = new List<double>();
        var pacer = new FramePacer(Period, () => now, d =>
        {
            sleeps.Add(d.TotalSeconds);
            now += d.TotalSeconds;
        });
        return (pacer, sleeps, w => now += w);
    }

    [Fact]
    public void Quick_frames_sleep_once_each_to_the_period_and_each_stands_for_one_period()
    {
        var (pacer, sleeps, work) = Rig();
        for (var i = 0; i < 30; i++)
        {
            Assert.Equal(Period, pacer.Wait(), 5);
            work(0.004);
        }
        // One sleep a frame after the first, each the rest of the period (to the 0.1 µs a sleep is given in).
        Assert.Equal(29, sleeps.Count);
        Assert.All(sleeps, s => Assert.Equal(Period - 0.004, s, 5));
    }

    [Theory]
    [InlineData(0.050, 0.050)]
    [InlineData(0.100, 0.100)]
    [InlineData(2.000, FramePacer.MaxStepFrames * Period)]
    public void A_late_frame_stands_for_the_time_it_took_up_to_a_bound_and_the_next_is_not_bunched(double late, double step)
    {
        var (pacer, sleeps, work) = Rig();
        pacer.Wait();
        work(late);
        Assert.Equal(step, pacer.Wait(), 5);
        sleeps.Clear();
        work(0.001);
        // After a late frame the schedule moves on: the next frame waits its period instead of running at once.
        Assert.Equal(Period, pacer.Wait(), 5);
        Assert.Single(sleeps);
    }
}
