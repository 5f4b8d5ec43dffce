/*
 * Checks the life of a ride from text to motion: parsing and its fault list, writing and reading
 * back, the shipped asset, sampling between keyframes, and playback onto a tracker. Parsing
 * returns a result holding either a clip or errors with line numbers, and the later tests take
 * their clip from the same valid text. Playback tests build a scene, add the clip to a player and
 * then step time, by a direct advance or by running the host, because pose and end event depend on
 * elapsed time.
 */
using System.Numerics;

namespace Orvex.Tests.motion;

public sealed partial class RideTests
{
    [Fact]
    public void A_good_ride_gives_its_keyframes_in_order()
    {
        var result = RideFormat.Parse(Good);
        Assert.True(result.Success, string.Join("; ", result.Errors));
        var clip = result.Clip!;
        Assert.Equal("Test loop", clip.Name);
        Assert.Equal(3.0, clip.Duration);
        // The arguments keep the column order of the text: time, yaw, pitch, roll, amplitude,
        // frequency.
        Assert.Equal(new RideKeyframe(3.0, -10, 4, -8.5f, 0, 10), clip.Keyframes[2]);
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_faulty_ride_is_reported_with_the_line_of_its_fault(string text, int line, string message)
    {
        var result = RideFormat.Parse(text);
        Assert.False(result.Success);
        Assert.Null(result.Clip);
        var first = result.Errors[0];
        Assert.Equal(line, first.Line);
        Assert.Contains(message, first.Message);
    }

    [Fact]
    public void Every_fault_of_a_ride_is_listed_up_to_a_limit()
    {
        var text = "orvex-ride 1\n" + string.Concat(Enumerable.Range(0, 50).Select(i => "0 x 0 0 0 0\n"));
        var errors = RideFormat.Parse(text).Errors;
        Assert.Equal(RideFormat.MAX_ERRORS + 1, errors.Count);
        // The kept faults are the earliest ones, on consecutive lines; the one extra entry closes
        // the list and stands for the rest.
        Assert.Equal(Enumerable.Range(2, RideFormat.MAX_ERRORS), errors.Take(RideFormat.MAX_ERRORS).Select(e => e.Line));
        Assert.Contains("further faults", errors[^1].Message);
    }

    [Fact]
    public void A_huge_text_is_refused_unread()
    {
        // The header and its line break add 13 characters to a full allowance of blanks, which
        // puts the text over the limit. A single error about the size shows that no complaint
        // about missing keyframes follows.
        var result = RideFormat.Parse("orvex-ride 1\n" + new string(' ', RideFormat.MAX_CHARS));
        Assert.Contains("at most", Assert.Single(result.Errors).Message);
    }

    [Fact]
    public void A_written_ride_reads_back_the_same()
    {
        var clip = RideFormat.Parse(Good).Clip!;
        var back = RideFormat.Parse(RideFormat.Write(clip, "round trip")).Clip!;
        Assert.Equal(clip.Name, back.Name);
        Assert.Equal(clip.Keyframes, back.Keyframes);
    }

    [Fact]
    public void The_shipped_ride_is_a_calm_minute()
    {
        Assert.Contains(RideAssets.DEFAULT_RIDE, RideAssets.Names);
        // Capture starts before the load so that errors logged during it are seen.
        using var log = Log.Capture();
        var ride = RideAssets.Load(RideAssets.DEFAULT_RIDE);
        Assert.NotNull(ride);
        Assert.Empty(log.Errors);
        Assert.InRange(ride.Duration, 55, 65);
        Assert.All(ride.Keyframes, k =>
        {
            Assert.InRange(k.Pitch, -20, 20);
            Assert.InRange(k.Roll, -20, 20);
        });
        // Calm: no keyframe jumps more than a few degrees from the one before.
        var steps = ride.Keyframes.Zip(ride.Keyframes.Skip(1), (a, b) => (b.Euler - a.Euler).Length() / (float)(b.Time - a.Time));
        // The limit is a rate: the length of the combined change on all three axes, divided by the
        // seconds between two neighbours. A change of (-4, 10, 8) within one second gives about
        // 13.4.
        Assert.True(steps.Max() < 60, "fastest turn " + steps.Max() + " degrees per second");
        Assert.Equal(Vector3.Zero, ride.Keyframes[0].Euler);
        Assert.Equal(Vector3.Zero, ride.Keyframes[^1].Euler);
    }

    [Fact]
    public void A_ride_that_is_not_shipped_is_logged_and_yields_nothing()
    {
        using var log = Log.Capture();
        Assert.Null(RideAssets.Load("nowhere"));
        Assert.Contains("not shipped", Assert.Single(log.Errors));
    }

    // ---- sampling and playing ----

    public static TheoryData<double, Vector3, int, int> Samples => new()
    {
        { -1, Vector3.Zero, 0, 0 },
        { 0.5, new Vector3(-2, 5, 4), 10, 20 },
        { 1.0, new Vector3(-4, 10, 8), 20, 40 },
        { 2.0, new Vector3(0, 0, -0.25f), 10, 25 },
        { 9.0, new Vector3(4, -10, -8.5f), 0, 10 },
    };

    /// <summary>
    /// Times outside the clip hold the nearest end: -1 gives the first pose, 9 the last. At 2.0,
    /// halfway between the keyframes at 1 and 3, roll is (8 - 8.5) / 2 = -0.25 and frequency (40 +
    /// 10) / 2 = 25.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void A_ride_is_sampled_linearly_between_its_keyframes(double t, Vector3 euler, int amp, int hz)
    {
        var s = RideFormat.Parse(Good).Clip!.Sample(t);
        Assert.Equal(euler.X, s.Euler.X, 0.001f);
        Assert.Equal(euler.Y, s.Euler.Y, 0.001f);
        Assert.Equal(euler.Z, s.Euler.Z, 0.001f);
        Assert.Equal((amp, hz), (s.Amplitude, s.Frequency));
    }

    [Fact]
    public void The_player_applies_the_first_pose_at_once_interpolates_and_ends_once()
    {
        using var scene = new TestScene();
        var companion = scene.Host.CreateObject("Ride").AddComponent<AnimEnded>();
        var tracker = new Pivot("t");
        var player = scene.Host.CreateObject("Player").AddComponent(new TrackerAnimator { tracker = tracker, vibration = companion });
        player.AddClip("ride", RideFormat.Parse(Good).Clip!);
        var ended = new List<string>();
        player.ClipEnded += ended.Add;

        player.Play("ride");
        Assert.Equal(Vector3.Zero, tracker.EulerAngles);

        player.Advance(0.5);
        Assert.Equal(4f, tracker.EulerAngles.Z, 0.01f);
        // The tracker reports angles from 0 up to 360, so a pitch of -2 reads as 358.
        Assert.Equal(358f, tracker.EulerAngles.X, 0.01f);
        Assert.Equal((10, 20), (companion.amp, companion.hz));

        // Half a second has been played already: 2.4 more reaches 2.9, short of the 3 second end,
        // and the next 0.2 passes it.
        scene.Host.VirtualFrameSeconds = 0.1;
        scene.Host.RunFor(2.4);
        Assert.Empty(ended);
        scene.Host.RunFor(0.2);
        Assert.Equal(["ride"], ended);
        Assert.Null(player.Playing);
        // The last pose stays after the end: a roll of -8.5 reads as 351.5.
        Assert.Equal(351.5f, tracker.EulerAngles.Z, 0.01f);
        scene.Host.RunFor(1);
        Assert.Single(ended);
    }

    [Fact]
    public void A_stopped_or_switched_off_player_leaves_the_tracker_and_raises_no_end()
    {
        using var scene = new TestScene();
        var tracker = new Pivot("t");
        var player = scene.Host.CreateObject("Player").AddComponent(new TrackerAnimator { tracker = tracker });
        player.AddClip("ride", RideFormat.Parse(Good).Clip!);
        var ends = 0;
        player.ClipEnded += _ => ends++;

        player.Play("ride");
        player.Enabled = false;
        // Five seconds outlast the 3 second clip, so a player that still ran would have moved the
        // tracker and raised the end. The count is checked once, after both the switched-off and
        // the stopped run.
        scene.Host.RunFor(5);
        Assert.Equal(Vector3.Zero, tracker.EulerAngles);

        player.Enabled = true;
        player.StopPlayback();
        scene.Host.RunFor(5);
        Assert.Equal(0, ends);
    }
}
