/*
 * Tests how the chart's limits follow the four bound fields and the held zoom and move buttons.
 * SetBounds types into the fields, Down and Up hold and release a button, and Steps advances the
 * host by fixed steps, so the growing speed can be worked out exactly. While a button is held,
 * timeSinceHold rises by 0.002 per step until it reaches 1, and each step moves a bound by 10
 * times that value.
 */
namespace Orvex.Tests.telemetry;

public sealed class TelemetryAxesTests : IDisposable
{
    private readonly TelemetryFixture t = new();

    public TelemetryAxesTests() => t.List(false, "");

    public void Dispose() => t.Dispose();

    private TelemetryManager M => t.Manager;
    private ChartModel Chart => t.Manager.chart;

    private void SetBounds(string x0, string x1, string y0, string y1)
    {
        M.minX.Text = x0;
        M.maxX.Text = x1;
        M.minY.Text = y0;
        M.maxY.Text = y1;
    }

    /// <summary>Runs whole fixed steps of the host clock, returning how many ran.</summary>
    private long Steps(int steps)
    {
        // Each frame lasts one fixed step, but the loop watches the clock's own count, so a frame
        // that completes no step through rounding is simply followed by another.
        var start = t.Host.Clock.FixedStepCount;
        while (t.Host.Clock.FixedStepCount < start + steps) t.Host.Frame(t.Host.Clock.FixedDeltaTime);
        return t.Host.Clock.FixedStepCount - start;
    }

    [Fact]
    public void Editing_a_bound_field_sets_all_four_limits_and_half_typed_numbers_wait()
    {
        SetBounds("0", "100", "-20", "20");
        Assert.Equal((0.0, 100.0, -20.0, 20.0), (Chart.XMin, Chart.XMax, Chart.YMin, Chart.YMax));
        // A lone minus is no number yet, so the old limit stays until "-5.5" can be read.
        M.minY.Text = "-";
        Assert.Equal(-20.0, Chart.YMin);
        M.minY.Text = "-5.5";
        Assert.Equal(-5.5, Chart.YMin);
        // "NaN" does parse as a double, yet must not become a limit.
        M.maxX.Text = "NaN";
        Assert.Equal(100.0, Chart.XMax);
    }

    [Fact]
    public void Refreshing_the_fields_writes_the_limits_without_reading_them_back()
    {
        var changes = 0;
        Chart.Changed += () => changes++;
        Chart.SetLimits(1, 2, -3.25, 4);
        M.RefreshFields();
        Assert.Equal(("1", "2", "-3.25", "4"), (M.minX.Text, M.maxX.Text, M.minY.Text, M.maxY.Text));
        // The one change comes from SetLimits. Had the written fields been read back, the count
        // would be higher.
        Assert.Equal(1, changes);
        Assert.True(M.changedManually);
    }

    [Fact]
    public void A_held_zoom_starts_slowly_and_speeds_up_each_fixed_step()
    {
        SetBounds("0", "100", "0", "10");
        M.zoomXInButton.Down();
        Steps(10);
        // Step k moves each bound by 10 × 0.002 k: 0.02 × (1 + … + 10) = 1.1 in all.
        Assert.Equal(1.1, Chart.XMin, 5);
        Assert.Equal(98.9, Chart.XMax, 5);
        Assert.Equal((0.0, 10.0), (Chart.YMin, Chart.YMax));
        Assert.Equal("1.1", M.minX.Text);
        // Ten steps of 0.002 each.
        Assert.Equal(0.02f, M.timeSinceHold, 5);

        M.zoomXInButton.Up();
        // The release takes effect in the next fixed step, so x is read only after it.
        Steps(1);
        Assert.Equal(0f, M.timeSinceHold);
        var x = Chart.XMin;
        Steps(5);
        Assert.Equal(x, Chart.XMin);
    }

    /// <summary>
    /// A zoom moves the two bounds of an axis in opposite directions, a move shifts both the same
    /// way. Zooming in on X is covered by the test above.
    /// </summary>
    public static TheoryData<string, double, double, double, double> Moves => new()
    {
        // button held for one step at full speed (d = 10) -> limits from 0..100 / 0..50
        { "zoomXOut", -10, 110, 0, 50 },
        { "zoomYIn", 0, 100, 10, 40 },
        { "zoomYOut", 0, 100, -10, 60 },
        { "moveLeft", -10, 90, 0, 50 },
        { "moveRight", 10, 110, 0, 50 },
        { "moveUp", 0, 100, 10, 60 },
        { "moveDown", 0, 100, -10, 40 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Each_button_moves_its_axis_by_the_step(string button, double x0, double x1, double y0, double y1)
    {
        SetBounds("0", "100", "0", "50");
        M.timeSinceHold = 1; // already at full speed, so this step adds nothing more
        var b = new[] { M.zoomXOutButton, M.zoomYInButton, M.zoomYOutButton, M.moveLeftButton, M.moveRightButton, M.moveUpButton, M.moveDownButton }
            .Single(c => c.Name == button);
        b.Down();
        Steps(1);
        Assert.Equal((x0, x1, y0, y1), (Chart.XMin, Chart.XMax, Chart.YMin, Chart.YMax));
    }

    [Fact]
    public void Full_speed_is_reached_after_about_five_hundred_steps_and_stays_just_over_one()
    {
        M.moveRightButton.Down();
        Steps(300);
        t.F.Beat("disabled"); // a held button for ten seconds must not look like a silent simulator
        // 499 × 0.002 = 0.998, still below full speed.
        Steps(199);
        Assert.True(M.timeSinceHold < 1);
        Steps(2);
        // Float rounding decides whether step 500 lands on 1 or just under it. In the second case
        // step 501 adds a last 0.002, hence the upper bound of 1.002.
        Assert.InRange(M.timeSinceHold, 1f, 1.002f);
        t.F.Beat("disabled");
        Steps(100);
        Assert.InRange(M.timeSinceHold, 1f, 1.002f);
    }

    [Fact]
    public void Nothing_held_means_no_redraw()
    {
        // Counts from here on, so changes made during the set-up do not matter.
        var changes = 0;
        Chart.Changed += () => changes++;
        Steps(20);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void Closing_the_panel_lets_go_of_a_held_button()
    {
        M.moveUpButton.Down();
        Steps(3);
        // No step runs after this, so closing must clear the flag and the speed itself. Otherwise
        // the button, whose Up never comes, would still count as held.
        M.SceneObject.SetActive(false);
        Assert.False(M.MoveUp);
        Assert.Equal(0f, M.timeSinceHold);
    }
}
