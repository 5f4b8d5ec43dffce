using FsCheck;
using FsCheck.Fluent;

namespace Orvex.Tests.fuzz;

/// <summary>A ride on the grid its text form keeps (hundredths of seconds and degrees, whole vibration).</summary>
public sealed record Ride(RideClip Clip, string? Comment)
{
    public override string ToString() => RideFormat.Write(Clip, Comment);
}

/// <summary>Any text offered as a ride.</summary>
public sealed record RideText(string Text)
{
    public override string ToString() => Text.Length > 600 ? Text[..600] + "…" : Text;
}

public static class RideGen
{
    private static readonly Gen<float> Angle = Gen.Choose(-18000, 18000).Select(i => i / 100f);
    private static readonly Gen<float> Vibration = Gen.Choose(0, 255).Select(i => (float)i);

    private static readonly Gen<RideKeyframe[]> Keyframes =
        from count in Gen.Choose(1, 40)
        from steps in Gen.Choose(1, 500).ArrayOf(count)
        from start in Gen.Choose(0, 1000)
        from poses in (from y in Angle from p in Angle from r in Angle from a in Vibration from h in Vibration select (y, p, r, a, h)).ArrayOf(count)
        select poses.Select((q, i) => new RideKeyframe((start + steps.Take(i).Sum()) / 100.0, q.y, q.p, q.r, q.a, q.h)).ToArray();

    private static readonly Gen<string> Names = Gen.OneOf(
        Gen.Elements("Hill country", "x", "Ride 2 – Nürburg"),
        Gens.StringOf("abc XYZ 019-_.,:;<>&\"'äß", 20).Select(s => s.Trim()).Where(s => s.Length > 0));

    public static Arbitrary<Ride> Rides() =>
        (from keys in Keyframes
         from name in Names
         from comment in Gen.Elements<string?>(null, "made by hand", "two\nlines", "# nested")
         select new Ride(new RideClip(name, keys), comment)).ToArbitrary();

    private static readonly Gen<string> Noise = Gen.OneOf(
        Gen.Elements("\n", "\r\n", "\r", "#", " ", "\t", "-", ".", "e9", "NaN", "name ", "orvex-ride 1\n", "1e400", "180.01", "256", "0.00 0 0 0 0 0\n"),
        Gens.StringOf(Gens.AnyChar, 6));

    public static Arbitrary<RideText> Texts() =>
        Gen.OneOf(
            from ride in Rides().Generator
            from edits in Gens.Edits(Noise, 5)
            select new RideText(Gens.Apply(RideFormat.Write(ride.Clip, ride.Comment), edits)),
            Gens.StringOf(Gens.AnyChar, 200).Select(t => new RideText(t))).ToArbitrary();
}

/// <summary>The ride text format: written rides read back, and any text read without surprises.</summary>
public sealed class RideFormatFuzz
{
    [Fuzz(2000, Arbitrary = [typeof(RideGen)])]
    public void A_written_ride_reads_back_as_it_was(Ride ride)
    {
        var read = RideFormat.Parse(RideFormat.Write(ride.Clip, ride.Comment));
        Assert.Empty(read.Errors);
        Assert.Equal(ride.Clip.Name, read.Clip!.Name);
        Assert.Equal(ride.Clip.Keyframes, read.Clip.Keyframes);
    }

    [Fuzz(5000, Arbitrary = [typeof(RideGen)])]
    public void Any_text_gives_a_sound_ride_or_faults_on_its_own_lines(RideText t)
    {
        var read = RideFormat.Parse(t.Text);
        var lines = 0;
        foreach (var _ in t.Text.AsSpan().EnumerateLines()) lines++;
        Assert.Equal(read.Errors.Count == 0, read.Success);
        Assert.InRange(read.Errors.Count, 0, RideFormat.MAX_ERRORS + 1);
        Assert.All(read.Errors, e => Assert.InRange(e.Line, 1, lines + 1));
        if (read.Clip == null) return;
        var keys = read.Clip.Keyframes;
        Assert.True(keys.Count <= lines, keys.Count + " keyframes from " + lines + " lines");
        Assert.True(keys[0].Time >= 0);
        for (var i = 1; i < keys.Count; i++) Assert.True(keys[i].Time > keys[i - 1].Time);
        Assert.All(keys, k =>
        {
            Assert.All(new[] { k.Yaw, k.Pitch, k.Roll }, a => Assert.InRange(a, -180f, 180f));
            Assert.All(new[] { k.Amplitude, k.Frequency }, v => Assert.InRange(v, 0f, 255f));
        });
        Assert.DoesNotContain('#', read.Clip.Name);
        Assert.Equal(read.Clip.Name.Trim(), read.Clip.Name);
    }

    [Fuzz(20, Arbitrary = [typeof(RideGen)])]
    [Trait("Fuzz", "Large")]
    public void A_text_over_the_limit_is_refused_before_it_is_read(Ride ride)
    {
        var text = RideFormat.Write(ride.Clip);
        var huge = text + new string('#', RideFormat.MAX_CHARS + 1 - text.Length);
        RideParseResult read = null!;
        // Once first: the first parse on a thread may set up what the parser keeps (the measure is of the refusal).
        RideFormat.Parse(huge);
        var allocated = Gens.Allocated(() => read = RideFormat.Parse(huge));
        Assert.Equal(1, Assert.Single(read.Errors).Line);
        Assert.True(allocated < 4096, allocated + " bytes to refuse " + huge.Length + " characters");
    }
}
