using System.Text;
using FsCheck;
using FsCheck.Fluent;
using Orvex.Tests.panels;

namespace Orvex.Tests.fuzz;

/// <summary>A profile body as the server sends it.</summary>
public sealed record ProfileBody(string Text)
{
    public override string ToString() => Text.Length + " characters: \"" + (Text.Length > 120 ? Text[..120] + "…" : Text) + "\"";
}

public static class ProfileGen
{
    public static Arbitrary<ProfileBody> Bodies() =>
        Gen.Frequency(
            (6, Gens.Pieces("1.5", "0", "-2", "12", ",", ",", ", ", " ", "\n", "1e3", "NaN", "x", "٣", "€")),
            (2, Gens.StringOf(Gens.AnyChar, 40)),
            (1, Gen.Choose(ProfileDownload.MAX_BYTES - 40, ProfileDownload.MAX_BYTES + 40).Select(n => string.Concat(Enumerable.Repeat("1,", n / 2 + 1))[..n])))
            .Select(text => new ProfileBody(text)).ToArbitrary();
}

/// <summary>Profile bodies from a parameter server on loopback, into the control-mode and traction editors.</summary>
[Trait("Fuzz", "Loopback")]
public sealed class ProfileFuzz : IDisposable
{
    private const string Untouched = "untouched";
    private readonly LoopbackHttpServer server = new();
    private readonly PanelFixture p;

    public ProfileFuzz()
    {
        p = new PanelFixture(DeviceType.ORV1, parameterServer: server.BaseAddress);
        p.Open<ControlSettingsManager>();
        p.Open<TractionControl>();
    }

    public void Dispose()
    {
        p.Dispose();
        server.Dispose();
    }

    private void Fetch(string path, string body, Action start, IReadOnlyList<InputField> inputs, string what)
    {
        server.Map(path, body);
        foreach (var input in inputs) input.SetTextWithoutNotify(Untouched);
        p.Log.Clear();
        start();
        Assert.True(Pump.Until(p.Host, () => !p.F.Scene.Loading.IsShown, 10), "the download never ended");

        var arrived = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(body));
        if (Encoding.UTF8.GetByteCount(body) > ProfileDownload.MAX_BYTES)
        {
            Assert.All(inputs, i => Assert.Equal(Untouched, i.Text));
            Assert.Contains(p.Log.Errors, e => e.StartsWith("cannot download " + what + " profile: the profile ", StringComparison.Ordinal));
            return;
        }
        var pieces = arrived.Split(',');
        for (var i = 0; i < inputs.Count; i++) Assert.Equal(i < pieces.Length ? pieces[i] : Untouched, inputs[i].Text);
        Assert.Equal(pieces.Length < inputs.Count, p.Log.Errors.Any(e => e.StartsWith("cannot download " + what, StringComparison.Ordinal)));
        Assert.DoesNotContain(p.Log.Errors, FaultLines.IsSwallowedException);
    }

    [Fuzz(150, Arbitrary = [typeof(ProfileGen)])]
    public void A_pid_profile_fills_the_editor_piece_by_piece_or_not_at_all(ProfileBody body)
    {
        var modes = p.Panels.Get<ControlSettingsManager>();
        Fetch(ControlSettingsManager.ONLINE_PARAMETERS_PATH, body.Text, modes.GetOnline, modes.ParameterInputs, "PID");
    }

    [Fuzz(150, Arbitrary = [typeof(ProfileGen)])]
    public void An_encoder_profile_fills_the_four_inputs_piece_by_piece_or_not_at_all(ProfileBody body)
    {
        var traction = p.Panels.Get<TractionControl>();
        Fetch(TractionControl.ONLINE_PARAMETERS_PATH, body.Text, traction.GetOnline,
            [traction.minPWM, traction.percent, traction.offsetIncrease, traction.offsetDecrease], "encoder");
    }
}
