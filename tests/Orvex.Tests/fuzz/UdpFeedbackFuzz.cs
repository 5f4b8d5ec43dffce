using System.Globalization;
using System.Text;
using FsCheck;
using FsCheck.Fluent;
using Orvex.Simulator;
using Orvex.Tests.motion;

namespace Orvex.Tests.fuzz;

/// <summary>What a feedback datagram was made of, and the datagram the emulator's writer made of it.</summary>
public sealed record Feedback(DeviceType Model, Pose Actual, Pose Requested, float[] Speeds, float[] Pwms, byte[] Calib,
    int UdpFreq, string? Peer, float Battery, string Text)
{
    public override string ToString() => Model + ": " + Text;
}

/// <summary>A datagram after corruption: any text, the model it is parsed for.</summary>
public sealed record Datagram(DeviceType Model, string Text)
{
    public override string ToString() => Model + ": \"" + Text + "\"";
}

public static class FeedbackGen
{
    private static Gen<float> Scaled(int range, float scale) => Gen.Choose(-range, range).Select(i => i / scale);

    private static readonly Gen<Pose> Poses =
        from y in Scaled(72000, 100f)
        from p in Scaled(9000, 100f)
        from r in Scaled(9000, 100f)
        select new Pose(y, p, r);

    private static readonly Gen<string?> Peers = Gen.Frequency(
        (1, Gen.Constant<string?>(null)),
        (3, Gens.AnyByte.ArrayOf(4).Select(b => (string?)string.Join('.', b))));

    public static Gen<Feedback> Valid(DeviceType model) =>
        from actual in Poses
        from requested in Poses
        from speeds in Scaled(99999, 10f).ArrayOf(3)
        from pwms in Scaled(2550, 10f).ArrayOf(3)
        from calib in Gen.Choose(0, 9).Select(i => (byte)i).ArrayOf(4)
        from freq in Gen.Choose(0, 100000)
        from peer in Peers
        from battery in Gen.Choose(0, 500).Select(i => i / 100f)
        let debug = model == DeviceType.ORV1
            ? FeedbackDatagram.Orv1Debug(calib, SimulatorRunState.Simulation, 60)
            : FeedbackDatagram.Orv2Debug(freq, peer, SimulatorRunState.Simulation)
        select new Feedback(model, actual, requested, speeds, pwms, calib, freq, peer, battery,
            FeedbackDatagram.Build(model, actual, requested, speeds, pwms, debug, battery));

    /// <summary>Bracket and number pieces, so that inserted text shifts pieces or breaks numbers.</summary>
    public static readonly Gen<string> Noise = Gen.OneOf(
        Gen.Elements("[", "]", "][", "SY[", ",", "  ", "_", "\n", "-", ".", "e39", "udpfq:", "GamePeer:", "Calibstate ",
            "9999999999", "1.2.3.4", "(", "¤", "NaN", "∞", "\0"),
        Gens.StringOf(Gens.AnyChar, 6));

    public static Gen<Datagram> Corrupted(DeviceType model) =>
        from f in Valid(model)
        from edits in Gens.Edits(Noise, 4)
        select new Datagram(model, Gens.Apply(f.Text, edits));

    public static Arbitrary<Feedback> ValidFeedback() =>
        Gen.Elements(DeviceType.ORV1, DeviceType.ORV2).SelectMany(Valid).ToArbitrary();

    public static Arbitrary<Datagram> Datagrams() =>
        Gen.Elements(DeviceType.ORV1, DeviceType.ORV2).SelectMany(Corrupted).ToArbitrary();
}

/// <summary>The feedback parser of both models against datagrams of the emulator's writer, whole and corrupted.</summary>
public sealed class UdpFeedbackFuzz : IDisposable
{
    private readonly Dictionary<DeviceType, MotionFixture> scenes = [];
    private readonly Dictionary<DeviceType, MotionFixture> twins = [];

    public void Dispose()
    {
        foreach (var m in scenes.Values.Concat(twins.Values)) m.Dispose();
    }

    /// <summary>One connected scene per model, kept over the cases: the values of one datagram meet the next.</summary>
    private MotionFixture Scene(DeviceType model) => Kept(scenes, model);

    /// <summary>A second scene per model, fed the same datagrams another way.</summary>
    private MotionFixture Twin(DeviceType model) => Kept(twins, model);

    private static MotionFixture Kept(Dictionary<DeviceType, MotionFixture> kept, DeviceType model)
    {
        if (!kept.TryGetValue(model, out var m))
        {
            m = new MotionFixture();
            m.F.Connect(model);
            kept[model] = m;
        }
        m.Log.Clear();
        return m;
    }

    /// <summary>Everything the parser keeps, in one text.</summary>
    private static string Kept(UDPParser p) => string.Join(" | ", p.sim_yaw, p.sim_pitch, p.sim_roll, p.game_yaw, p.game_pitch, p.game_roll,
        p.speedString, p.pwmString, p.debugText, p.eulerAnglesVector_sim, p.eulerAnglesVector_game, string.Join(",", p.MotorSpeeds),
        string.Join(",", p.pwms), p.batteryLevel, p.UdpFreq, p.GamePeer, string.Join("", p.CalibrationState));

    private static float Number(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    // The writer's plain numbers: one decimal, no negative zero.
    private static float Written(float v)
    {
        var r = MathF.Round(v, 1);
        return Number((r == 0 ? 0 : r).ToString("0.#", CultureInfo.InvariantCulture));
    }

    [Fuzz(2000, Arbitrary = [typeof(FeedbackGen)])]
    public void A_whole_datagram_is_read_to_what_it_was_made_of(Feedback f)
    {
        var m = Scene(f.Model);
        var p = m.Parser;
        m.Feedback(f.Text);

        string sy = Commands.FormatRotation(f.Actual.Yaw), sp = Commands.FormatRotation(f.Actual.Pitch), sr = Commands.FormatRotation(f.Actual.Roll);
        Assert.Equal((sy, sp, sr), (p.sim_yaw, p.sim_pitch, p.sim_roll));
        Assert.Equal(new System.Numerics.Vector3(Number(sp), Number(sy), Number(sr)), p.eulerAnglesVector_sim);
        Assert.Equal(new System.Numerics.Vector3(
            Number(Commands.FormatRotation(f.Requested.Pitch)), Number(Commands.FormatRotation(f.Requested.Yaw)),
            Number(Commands.FormatRotation(f.Requested.Roll))), p.eulerAnglesVector_game);
        Assert.Equal(f.Speeds.Select(Written), p.MotorSpeeds);
        Assert.Equal(f.Pwms.Select(Written), p.pwms);
        if (f.Model == DeviceType.ORV1)
        {
            Assert.Equal(f.Calib, p.CalibrationState);
            Assert.Equal(Number(f.Battery.ToString("0.00", CultureInfo.InvariantCulture)), p.batteryLevel);
        }
        else
        {
            Assert.Equal(f.UdpFreq, p.UdpFreq);
            Assert.Equal(f.Peer ?? "", p.GamePeer);
        }
        Assert.Empty(m.Log.Errors);
    }

    [Fuzz(3000, Arbitrary = [typeof(FeedbackGen)])]
    public void A_corrupted_datagram_never_throws_and_leaves_only_values_it_holds(Datagram d)
    {
        var m = Scene(d.Model);
        var p = m.Parser;
        var before = (p.sim_yaw, p.GamePeer);

        // Straight into the model's parser: the receive path's catch would hide a throw.
        if (d.Model == DeviceType.ORV1) p.ParseORV1(d.Text);
        else p.ParseORV2(d.Text);
        m.Host.RunFrames(1);

        Assert.True(IsFinite(p.eulerAnglesVector_sim) && IsFinite(p.eulerAnglesVector_game));
        Assert.All(p.MotorSpeeds.Concat(p.pwms).Append(p.batteryLevel), v => Assert.True(float.IsFinite(v)));
        Assert.All(p.CalibrationState, digit => Assert.InRange(digit, 0, 9));
        Assert.True(p.UdpFreq >= 0);
        // A new simulator yaw is the text between "SY[" and the next bracket of this datagram.
        if (p.sim_yaw != before.sim_yaw)
        {
            Assert.StartsWith("SY[" + p.sim_yaw, d.Text, StringComparison.Ordinal);
            Assert.Contains(d.Text[3 + p.sim_yaw.Length], "[]");
        }
        // A new game peer is four digit runs that follow "GamePeer:" in this datagram.
        if (p.GamePeer != before.GamePeer && p.GamePeer.Length > 0)
        {
            Assert.Contains("GamePeer:" + p.GamePeer, d.Text, StringComparison.Ordinal);
            Assert.Matches("^[0-9]+\\.[0-9]+\\.[0-9]+\\.[0-9]+$", p.GamePeer);
        }
        Assert.Equal(p.sim_yaw, p.simYawText.Text);
    }

    private static long SecondReceive(MotionFixture m, Datagram d)
    {
        // Frozen rate limit: after the first line of each kind nothing is written, so no line needs building.
        m.Parser.DidRecieveUDPMessage(d.Text, MotionFixture.Simulator);
        return Gens.Allocated(() => m.Parser.DidRecieveUDPMessage(d.Text, MotionFixture.Simulator));
    }

    [Fuzz(2000, Arbitrary = [typeof(FeedbackGen)])]
    public void The_receive_path_allocates_nothing_for_a_datagram_whose_log_line_is_held_back(Datagram d)
    {
        var allocated = SecondReceive(Scene(d.Model), d);
        Assert.True(allocated == 0, allocated + " bytes allocated for a datagram of " + d.Text.Length + " characters");
    }

    [Fuzz(2000, Arbitrary = [typeof(FeedbackGen)])]
    public void The_receive_path_allocates_at_most_a_few_bytes_per_character(Datagram d)
    {
        var allocated = SecondReceive(Scene(d.Model), d);
        Assert.True(allocated <= 512 + 4L * d.Text.Length, allocated + " bytes allocated for a datagram of " + d.Text.Length + " characters");
    }

    [Fuzz(300, Arbitrary = [typeof(FeedbackGen)])]
    public void A_datagram_over_the_limit_is_dropped_unread(Feedback f)
    {
        var m = Scene(f.Model);
        var p = m.Parser;
        var before = (p.sim_yaw, p.eulerAnglesVector_sim, p.UdpFreq);
        // A whole datagram, padded inside its debug text past the limit.
        var huge = f.Text.Replace("state:", new string(' ', UDPParser.MAX_DATAGRAM_CHARS) + "state:", StringComparison.Ordinal);
        // The first drop of the kind writes its line; the one measured is held back by the frozen rate limit.
        m.Parser.DidRecieveUDPMessage(huge, MotionFixture.Simulator);
        var allocated = Gens.Allocated(() => m.Parser.DidRecieveUDPMessage(huge, MotionFixture.Simulator));
        Assert.Equal(before, (p.sim_yaw, p.eulerAnglesVector_sim, p.UdpFreq));
        Assert.True(allocated == 0, allocated + " bytes allocated to drop " + huge.Length + " characters");
    }

    [Fuzz(3000, Arbitrary = [typeof(FeedbackGen)])]
    public void The_channels_bytes_are_read_as_the_text_they_decode_to(Datagram d)
    {
        // What a sender writing the text as UTF-8 puts on the wire; the channel's text has "?" for every byte above 0x7F.
        var bytes = Encoding.UTF8.GetBytes(d.Text);
        var text = Scene(d.Model);
        var channel = Twin(d.Model);

        text.F.Session.DidRecieveUDPMessage(Encoding.ASCII.GetString(bytes), MotionFixture.Simulator);
        channel.F.Session.DidRecieveUDPDatagram(bytes, MotionFixture.Simulator);

        Assert.Equal(Kept(text.Parser), Kept(channel.Parser));
    }

    [Fuzz(2000, Arbitrary = [typeof(FeedbackGen)])]
    public void The_channels_bytes_cost_nothing_once_the_log_line_is_held_back(Datagram d)
    {
        var m = Twin(d.Model);
        var bytes = Encoding.UTF8.GetBytes(d.Text);
        m.F.Session.DidRecieveUDPDatagram(bytes, MotionFixture.Simulator);
        var allocated = Gens.Allocated(() => m.F.Session.DidRecieveUDPDatagram(bytes, MotionFixture.Simulator));
        Assert.True(allocated == 0, allocated + " bytes allocated for a datagram of " + bytes.Length + " bytes");
    }

    private static bool IsFinite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
