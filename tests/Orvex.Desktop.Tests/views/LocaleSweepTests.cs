using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Scenes;
using Orvex.Desktop.Views.Motion;
using Orvex.Desktop.Views.SetupScreens;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Tests.views;

/// <summary>
/// Opens every scene in both arrangements under the pseudo-locale and in German and lists, in one message, every
/// shown text that did not come from the tables and every text that has no room, each scene laid out at the size
/// the app designs it for.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LocaleSweepTests(GameThread window)
{
    // A comma-separated list of scene names narrows the sweep while one screen is being worked on.
    private const string Only = "ORVEX_LOCALE_SWEEP_SCENES";

    // The developer's look at every control with its class name as caption; no user reaches it.
    private const string DeveloperOnly = nameof(ControlGallery);

    [SkippableFact]
    public void Every_scene_shows_only_table_texts_and_each_has_room_in_the_pseudo_locale() => Sweep(german: false);

    [SkippableFact]
    public void Every_scene_has_room_for_its_german_texts() => Sweep(german: true);

    private void Sweep(bool german)
    {
        var findings = new List<TextFinding>();
        var only = Environment.GetEnvironmentVariable(Only)?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var name in AppScenes.Catalog.Names.Where(n => n != DeveloperOnly && (only is not { Length: > 0 } || only.Contains(n))))
        foreach (var arrangement in Enum.GetValues<Arrangement>())
            window.Run(() => findings.AddRange(Open(name, arrangement, german)));
        Assert.True(findings.Count == 0, TextFinding.Report(findings));
    }

    private IEnumerable<TextFinding> Open(string name, Arrangement arrangement, bool german)
    {
        var prefs = Prefs.InMemory();
        using var host = new Host(prefs);
        if (german) prefs.SetString(LocaleDropdown.LOCALE_KEY, "Deutsch (de)");
        else
        {
            host.SetService(new OfferedLocales([StringTables.Pseudo]));
            prefs.SetString(LocaleDropdown.LOCALE_KEY, StringTables.Pseudo.Name);
        }
        // Scenes without the application still look their texts up here; a scene's own replaces it.
        host.CreateObject("Locale").AddComponent<LocaleDropdown>();
        using var log = Log.Capture();
        try
        {
            using var view = AppScenes.Catalog.Find(name)!.Open(window.Context(host, arrangement));
            // Laid out at the size the app designs for, as its window scales it: portrait is tall, not 800×600.
            var design = LayoutChoice.DesignSize(arrangement);
            using var screen = new Screen(window, view.Root, design);
            for (var i = 0; i < 3; i++)
            {
                host.Frame(1.0 / 30);
                screen.Frame();
            }
            var where = name + " " + arrangement.ToString().ToLowerInvariant();
            return TextSweep.Check(view.Root, new Rectangle(0, 0, design.X, design.Y), markers: !german)
                .Select(f => f with { Where = where }).ToArray();
        }
        catch (Exception e)
        {
            return [new TextFinding(name + " " + arrangement, "does not open", e.GetType().Name, e.Message)];
        }
    }

    [Theory]
    [InlineData("⟦Šéñţ⟧", true)]
    [InlineData("⟦Šéñţ ⟦1 šéţţîñĝ⟧⟧ (3)", true)]
    [InlineData("/c[#A0AABA]⟦Ţéšţ⟧/cd 12.5 °C  45 %  11.8 V  50 Hz  120 ms", true)]
    [InlineData("192.168.1.20:50000  b8:27:eb:3c:91:0e", true)]
    [InlineData("Garage (ORV2)", true)]
    [InlineData("#00A0FF  #FFFFFF", true)]
    [InlineData("udpfq:20 state:disabled", true)]
    [InlineData("– / ∞ …", true)]
    [InlineData("Attic(192.168.1.22)  Orvex 7F3C (02:00:5E:10:7F:3C)", true)]
    [InlineData("/c[#A0AABA]restartsim/cd   ⟦Ŕéšţåŕţ⟧", true)]
    [InlineData("Close", false)]
    [InlineData("⟦Ŕéšţåŕţ⟧   restartsim", false)]
    [InlineData("⟦Šéñţ⟧ settings", false)]
    [InlineData("M3 ?", false)]
    [InlineData("/c[red]Close/cd", false)]
    public void A_text_passes_when_its_words_are_marked_or_data(string text, bool passes) =>
        Assert.Equal(passes, TextSweep.Unmarked(text).Length == 0);
}

/// <summary>One fault of one shown text.</summary>
public sealed record TextFinding(string Where, string Kind, string Text, string Detail)
{
    /// <summary>All findings grouped by scene and kind, with a count per kind first.</summary>
    public static string Report(IReadOnlyList<TextFinding> findings)
    {
        var text = new StringBuilder();
        text.AppendLine(findings.Count + " findings: " + string.Join(", ", findings.GroupBy(f => f.Kind).Select(g => g.Key + " " + g.Count())));
        foreach (var scene in findings.GroupBy(f => f.Where))
        {
            text.AppendLine("== " + scene.Key + ": " + string.Join(", ", scene.GroupBy(f => f.Kind).Select(g => g.Key + " " + g.Count())));
            foreach (var kind in scene.GroupBy(f => f.Kind))
            foreach (var f in kind)
                text.AppendLine("   " + f.Kind + ": \"" + f.Text + "\"" + (f.Detail.Length > 0 ? " — " + f.Detail : ""));
        }
        return text.ToString();
    }
}

/// <summary>The checks of the sweep on one laid-out widget tree.</summary>
public static partial class TextSweep
{
    // Language-neutral unit symbols a view may write next to a number.
    private static readonly HashSet<string> Units = ["V", "A", "W", "Hz", "kHz", "ms", "s", "h", "C", "kB", "MB", "GB", "mm", "m", "px"];

    // The sample simulator's own data: its name, model and what it reports about itself; the locale names; and the
    // sample server's content (news titles, roadmap), which comes from the network in the user's hands; the sample's
    // control modes, which users name.
    private static readonly HashSet<string> Data = new(
        SampleSimulator.SystemInfo.Split(';').Select(p => p[(p.IndexOf(':') + 1)..]).Append(SampleSimulator.Name).Append(DemoSimulator.Name)
            .Concat(Enum.GetNames<DeviceType>()).Concat(StringTables.Shipped.Append(StringTables.Pseudo).Select(t => t.Name))
            .Concat(SampleContentServer.RoadmapRecords.SelectMany(r => new[] { r.Name, r.Description, r.When }))
            .Append(SampleContentServer.NewsTitle(1)).Concat(ControlSettingsManager.SampleModeNames)
            // The sample feedback's debug line (the firmware's words) and the sample snapshot's simulator name.
            .Append(Regex.Match(MotionScenes.SampleOrv1Datagram, @"DB\[([^\]]*)\]").Groups[1].Value).Append(SettingsSnapshot.SAMPLE_SIMULATOR)
            .SelectMany(Words));

    // Names the set-up screens' samples give their simulators and peripherals: they come from the network.
    private static readonly string[] SampleNames =
        [.. SetupSamples.Simulators.Select(s => s.Answer.Split(';')[2]), .. SetupSamples.PeripheralNames];

    // The language bench puts each sample's key, a translator's data, in front of its text.
    private static readonly Regex BenchKey = new("^(?:" + string.Join("|", LocaleSamples.Keys.Select(Regex.Escape)) + ")(?= {3})");

    [GeneratedRegex(@"/(?:[a-z]{1,2}\[[^\]]*\]|cd|fd|vd|n)")]
    private static partial Regex MyraCommand();

    [GeneratedRegex(@"\b(?:[0-9A-Fa-f]{2}:){5}[0-9A-Fa-f]{2}\b|\b\d{1,3}(?:\.\d{1,3}){3}(?::\d+)?\b|#[0-9A-Fa-f]{6}\b|\budpfq:\d+(?: GamePeer:\S+)? state:\w+")]
    private static partial Regex Address();

    [GeneratedRegex(@"\p{L}+")]
    private static partial Regex Word();

    private static IEnumerable<string> Words(string text) => Word().Matches(Address().Replace(text, " ")).Select(m => m.Value);

    /// <summary>The label text as drawn: Myra's commands removed, "//" back to "/".</summary>
    public static string Plain(string labelText) => MyraCommand().Replace(labelText.Replace("//", "\u0001"), "").Replace('\u0001', '/');

    /// <summary>The words of <paramref name="labelText"/> outside the pseudo-locale's markers that are neither units nor the simulator's data.</summary>
    public static string[] Unmarked(string labelText)
    {
        var outside = new StringBuilder();
        var depth = 0;
        var plain = SampleNames.Aggregate(BenchKey.Replace(Plain(labelText), ""), (text, name) => text.Replace(name, " "));
        foreach (var c in plain)
        {
            if (c == StringTables.MarkerOpen[0]) depth++;
            else if (c == StringTables.MarkerClose[0]) depth = Math.Max(0, depth - 1);
            else outside.Append(depth == 0 ? c : ' ');
        }
        return Words(outside.ToString()).Where(w => !Units.Contains(w) && !Data.Contains(w)).ToArray();
    }

    public static IEnumerable<TextFinding> Check(Widget root, Rectangle window, bool markers)
    {
        var labels = WidgetTree.All(root).OfType<Label>()
            .Where(l => WidgetTree.Shown(l) && !string.IsNullOrWhiteSpace(Plain(l.Text ?? "")) && !Inside<TextBox>(l)).ToArray();
        var placed = new List<(Label Label, Rectangle Text)>();
        foreach (var label in labels)
        {
            var shown = Shorten(Plain(label.Text ?? ""));
            if (markers && Unmarked(label.Text ?? "") is { Length: > 0 } words)
                yield return new TextFinding("", "unmarked", shown, string.Join(" ", words.Distinct()));
            var box = WidgetTree.OnScreen(label);
            var size = WidgetTree.TextSize(label);
            if (size.X > box.Width + 1 || size.Y > box.Height + 1)
                yield return new TextFinding("", "clipped", shown, $"needs {size.X}×{size.Y}, has {box.Width}×{box.Height}");
            var text = WidgetTree.TextOnScreen(label);
            if (Outside(label, text, window) is { } container)
                yield return new TextFinding("", "overflows", shown, "past its " + container);
            placed.Add((label, text));
        }

        for (var i = 0; i < placed.Count; i++)
        for (var j = i + 1; j < placed.Count; j++)
        {
            var (a, b) = (placed[i], placed[j]);
            var common = Common(a.Label, b.Label);
            // A Panel stacks its children on purpose (overlays, badges); rows, columns and grids never should.
            if (common is Panel || !Covers(a.Text, b.Text)) continue;
            yield return new TextFinding("", "overlaps", Shorten(Plain(a.Label.Text ?? "")), "with \"" + Shorten(Plain(b.Label.Text ?? "")) + "\"");
        }

        // A button drawn after a text lies on top of it; an empty one (a row's hit area) covers nothing.
        var order = WidgetTree.All(root).Select((w, i) => (w, i)).ToDictionary(p => p.w, p => p.i);
        var buttons = order.Keys.OfType<MyraButton>().Where(WidgetTree.Shown)
            .Select(b => (Button: b, Box: WidgetTree.Box(b), Caption: WidgetTree.All(b).OfType<Label>().Select(l => Plain(l.Text ?? "")).FirstOrDefault(t => t.Trim().Length > 0)))
            .Where(b => b.Caption != null).ToArray();
        foreach (var (label, text) in placed)
        foreach (var (button, box, caption) in buttons)
            if (order[button] > order[label] && !IsAncestor(button, label) && Covers(text, box))
                yield return new TextFinding("", "under a button", Shorten(Plain(label.Text ?? "")), "button \"" + Shorten(caption!) + "\"");
    }

    /// <summary>The first container <paramref name="text"/> does not fit in: an ancestor, or the window.</summary>
    private static string? Outside(Label label, Rectangle text, Rectangle window)
    {
        for (var up = label.Parent; up != null; up = up.Parent)
        {
            var box = WidgetTree.Box(up);
            if (box.Width <= 0 || box.Height <= 0) continue;
            if (up is ScrollViewer scroll)
                // Scrolled content may leave the view up and down, and sideways only where a scroll bar says so.
                return !scroll.ShowHorizontalScrollBar && (text.Left < box.Left - 1 || text.Right > box.Right + 1) ? nameof(ScrollViewer) : null;
            if (!Within(text, box)) return up.GetType().Name + (string.IsNullOrEmpty(up.Id) ? "" : " " + up.Id);
        }
        return Within(text, window) ? null : "window";
    }

    private static bool Within(Rectangle inner, Rectangle outer) =>
        inner.Left >= outer.Left - 1 && inner.Top >= outer.Top - 1 && inner.Right <= outer.Right + 1 && inner.Bottom <= outer.Bottom + 1;

    // More than a couple of pixels in both directions: antialiased edges and rounding do not count.
    private static bool Covers(Rectangle a, Rectangle b) => Rectangle.Intersect(a, b) is { Width: > 2, Height: > 2 };

    private static bool IsAncestor(Widget ancestor, Widget w)
    {
        for (var up = w.Parent; up != null; up = up.Parent)
            if (ReferenceEquals(up, ancestor)) return true;
        return false;
    }

    private static bool Inside<T>(Widget w) where T : Widget
    {
        for (var up = w.Parent; up != null; up = up.Parent)
            if (up is T) return true;
        return false;
    }

    private static Widget? Common(Widget a, Widget b)
    {
        for (var up = a.Parent; up != null; up = up.Parent)
            if (IsAncestor(up, b)) return up;
        return null;
    }

    private static string Shorten(string text)
    {
        var line = text.ReplaceLineEndings(" ").Trim();
        return line.Length <= 70 ? line : line[..69] + "…";
    }
}
