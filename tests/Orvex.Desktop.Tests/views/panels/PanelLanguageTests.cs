using Myra.Graphics2D.UI;
using Orvex.Desktop.Views;
using Orvex.Desktop.Views.Panels;

namespace Orvex.Desktop.Tests.views.panels;

/// <summary>An open panel shows the words of the language just chosen, without being opened again.</summary>
[Collection(WindowCollection.Name)]
public sealed class PanelLanguageTests(GameThread window)
{
    private static string[] Shown(View view) =>
        view.Root.GetChildren(true, w => w is Label).OfType<Label>().Where(l => l.Visible).Select(l => l.Text ?? "").ToArray();

    private static void Choose(Host host, string locale)
    {
        var dropdown = host.Single<LocaleDropdown>()!;
        dropdown.LocaleSelected(dropdown.langDropdown.Options.ToList().IndexOf(locale));
    }

    /// <summary>
    /// Opens the panel in English, changes to German and back while it stays open: each time every caption of
    /// <paramref name="english"/> and <paramref name="german"/> is shown in the chosen language only.
    /// </summary>
    private void Follows<TPanel, TView>(Func<TPanel, ViewContext, TView> view, string[] english, string[] german)
        where TPanel : Component where TView : View
    {
        using var panel = new PanelScreen<TPanel, TView>(window, view);
        foreach (var (locale, shown, gone) in new[]
                 {
                     ("English (en)", english, german),
                     ("Deutsch (de)", german, english),
                     ("English (en)", english, german),
                 })
        {
            Choose(panel.Host, locale);
            panel.Frames(2);
            var texts = Shown(panel.View);
            Assert.All(shown, t => Assert.Contains(t, texts));
            Assert.All(gone, t => Assert.DoesNotContain(t, texts));
        }
    }

    [SkippableFact]
    public void Captions_buttons_notes_and_rows_follow_a_change_of_language() => window.Run(() =>
    {
        Follows<ControlSettingsManager, ControlSettingsView>((p, c) => new ControlSettingsView(p, c),
            ["Active mode:", "New mode", "Create", "Edit", "Delete"],
            ["Aktiver Modus:", "Neuer Modus", "Anlegen", "Bearbeiten", "Löschen"]);
        Follows<LimitsScreen, LimitsScreenView>((p, c) => new LimitsScreenView(p, c),
            ["Recommended", "Pitch forward", "Seen along the pitch axis, front to the left"],
            ["Empfohlene Werte", "Nicken vorwärts", "Blick entlang der Nickachse, vorne links"]);
        Follows<LEDScript, LEDView>((p, c) => new LEDView(p, c),
            ["Effects", "Effect 1", "Effect 8", "Add colour", "Allow LED control over UDP"],
            ["Effekte", "Effekt 1", "Effekt 8", "Farbe hinzufügen", "LED-Steuerung über UDP erlauben"]);
        Follows<IntervalControl, IntervalControlView>((p, c) => new IntervalControlView(p, c),
            ["Feedback interval (ms)", "Time between two position reports to the app; 0 reports as fast as possible."],
            ["Rückmeldeintervall (ms)", "Zeit zwischen zwei Lagemeldungen an die App; 0 meldet so schnell wie möglich."]);
        Follows<TempManager, TempView>((p, c) => new TempView(p, c),
            ["Maximum power"],
            ["Maximale Leistung"]);
    });

    [SkippableFact]
    public void Texts_a_panel_writes_while_open_follow_too() => window.Run(() =>
    {
        // The self test's result and its button, and the stored centre offset, are written by the panels themselves.
        using (var test = new PanelScreen<SelfTest, SelfTestView>(window, (p, c) => new SelfTestView(p, c)))
        {
            Choose(test.Host, "Deutsch (de)");
            test.Frames(2);
            Assert.StartsWith("Der Selbsttest hat Fehler gefunden:", test.Panel.text.Text);
            Assert.Equal("OK", test.Panel.cancelBtn.Label);
        }
        using var calib = new PanelScreen<CalibPage, CalibPageView>(window, (p, c) => new CalibPageView(p, c));
        calib.Frames(40);
        Choose(calib.Host, "Deutsch (de)");
        calib.Frames(2);
        Assert.Equal("Gieren: 1.5 Nicken: -0.5 Rollen: 0.25", calib.Panel.centerpos_text.Text);
        Assert.Contains("Gleichgewicht zeigen", Shown(calib.View));
    });
}
