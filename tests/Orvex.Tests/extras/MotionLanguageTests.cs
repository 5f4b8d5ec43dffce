namespace Orvex.Tests.extras;

/// <summary>
/// The motion components, the live plot and the snapshot comparison in the chosen language: their captions follow a
/// change at once, and what is data (the model's name, the mode's name, the figures) stays as it is.
/// </summary>
public sealed class MotionLanguageTests : IDisposable
{
    private const string German = "Deutsch (de)", English = "English (en)";

    private readonly ExtrasFixture f = new();

    public MotionLanguageTests()
    {
        f.Connect(DeviceType.ORV1);
        f.F.Scene.Navigation.OpenPage(SettingsSnapshot.PAGE);
        f.Host.RunFrames(1);
        f.Extras.Snapshot.FillSample();
        f.Motion.TestMode.Show(buzzerEnabled: false);
        f.Motion.Parser.DidRecieveUDPMessage("SY[1]SP[2]SR[3]GY[4]GP[5]GR[6]MS[118_rpm  -84_rpm  16_rpm]PW[1 2 3]DB[x]BV[3.7]",
            ExtrasFixture.SimulatorEndPoint);
        f.Host.RunFrames(1);
    }

    public void Dispose() => f.Dispose();

    private static readonly string EnglishTimeBlank = System.Globalization.CultureInfo.GetCultureInfo("en").DateTimeFormat.LongTimePattern.Contains('\u202F') ? "\u202F" : " ";

    private void Choose(string locale)
    {
        f.F.Scene.Locale.LocaleSelected(f.F.Scene.Locale.langDropdown.Options.ToList().IndexOf(locale));
        f.Host.RunFrames(1);
    }

    private string[] Shown()
    {
        var snapshot = f.Extras.Snapshot;
        var demo = f.Motion.Demo;
        return
        [
            string.Join("|", snapshot.Rows.Select(r => r.nameText.Text)),
            string.Join("|", snapshot.Rows.Select(r => r.snapshotText.Text + " / " + r.currentText.Text)),
            snapshot.comparison.Text,
            string.Join("|", demo.testRide.Label, demo.manual.Label, demo.random.Label, demo.exit.Label),
            f.Motion.TestMode.buzzerDisabled.Text,
            f.Motion.Parser.speedFigures.Text,
            string.Join("|", CommandedVsActual.Styles.Select(s => s.Caption)),
            string.Join("|", f.Extras.Plot.pauseButton.Label, f.Extras.Plot.exportButton.Label,
                f.Extras.Plot.SceneObject.GetComponent<PanelPage>()!.TitleText.Text, f.Extras.Snapshot.SceneObject.GetComponent<PanelPage>()!.TitleText.Text),
        ];
    }

    [Fact]
    public void A_change_of_language_relabels_what_is_shown_and_keeps_the_ticks_and_the_data()
    {
        string[] english =
        [
            "Max power|Roll limit|Buzzer|Control mode Racing",
            "80 / 65|15 / 12|on / off|yaw 1.2/0.05/0.3 · pitch 2.5/0.1/0.45 · roll 2.2/0.1/0.4 · D offset 12 / yaw 1/0.05/0.3 · pitch 2/0.1/0.45 · roll 2.2/0.1/0.4 · D offset 12",
            // English writes the time with the blank its culture data has before "PM" (a narrow one in newer data).
            "Snapshot of Sample simulator (3/14/2025 3:09" + EnglishTimeBlank + "PM) → OrvexSimulator (ORV1)",
            "TEST RIDE|MANUAL|RANDOM|STOP",
            "Buzzer disabled",
            "118 · -84 · 16 rpm",
            "Yaw|Pitch|Roll|Yaw requested|Pitch requested|Roll requested",
            "Pause|Export PNG|Commanded vs actual|Settings snapshot",
        ];
        Assert.Equal(english, Shown());
        var ticked = f.Extras.Snapshot.Rows.Select(r => r.confirm.IsOn).ToArray();

        Choose(German);
        Assert.Equal(
        [
            "Maximale Leistung|Rollgrenze|Summer|Steuermodus Racing",
            "80 / 65|15 / 12|ein / aus|Gieren 1.2/0.05/0.3 · Nicken 2.5/0.1/0.45 · Rollen 2.2/0.1/0.4 · D-Versatz 12 / Gieren 1/0.05/0.3 · Nicken 2/0.1/0.45 · Rollen 2.2/0.1/0.4 · D-Versatz 12",
            "Schnappschuss von Sample simulator (14.03.2025 15:09) → OrvexSimulator (ORV1)",
            "TESTFAHRT|MANUELL|ZUFALL|STOPP",
            "Summer ausgeschaltet",
            "118 · -84 · 16 U/min",
            "Gieren (Ist)|Nicken (Ist)|Rollen (Ist)|Gieren (Soll)|Nicken (Soll)|Rollen (Soll)",
            "Anhalten|Als PNG exportieren|Soll- und Ist-Lage|Einstellungs-Schnappschuss",
        ], Shown());
        Assert.Equal(ticked, f.Extras.Snapshot.Rows.Select(r => r.confirm.IsOn));

        Choose(English);
        Assert.Equal(english, Shown());
    }

    [Fact]
    public void An_unreadable_snapshot_is_explained_in_the_language_shown_and_logged_in_english()
    {
        Choose(German);
        f.Extras.Snapshot.ClearRows();
        f.Extras.Snapshot.Restore(Path.Combine(f.Folder, "gone.json"));

        Assert.Equal("Dieser Schnappschuss kann nicht gelesen werden: diese Datei gibt es nicht", f.Extras.Snapshot.status.Text);
        Assert.Contains(f.F.Log.Errors, e => e.EndsWith("not loaded: there is no such file", StringComparison.Ordinal));
    }
}
