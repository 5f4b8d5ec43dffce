/*
 * Drives the snapshot page with clicks and checks its file list, its comparison rows, its status
 * text and the files on disk. The first test saves a snapshot, changes a setting on the simulator,
 * and restores the old value through the comparison; the second opens a damaged file. Saving and
 * comparing both take as long as the page waits for answers, so each such click is followed by
 * more virtual time than that wait.
 */
using Myra.Graphics2D.UI;
using Orvex.Desktop.Scenes;
using Orvex.Desktop.Views.ExtraFeatures;

namespace Orvex.Desktop.Tests.extras;

/// <summary>The snapshot page clicked through as a user would, over the sample simulator on virtual time, its files in a temporary folder.</summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsSnapshotViewTests(GameThread window) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvex-snapshots-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableFact]
    public void A_saved_snapshot_is_listed_and_restoring_it_lists_what_changed_and_sends_what_is_ticked() => window.Run(() =>
    {
        using var host = new Host();
        var app = SceneApp.Create(host, connect: true);
        var simulator = host.Single<SampleSimulator>()!;
        var snapshot = app.Scene.Extras!.Snapshot;
        // Set before the page opens and the view is built, so the list starts from the test's own
        // empty folder.
        snapshot.folder = dir;
        app.Scene.Navigation.OpenPage(SettingsSnapshot.PAGE);
        host.RunFrames(1);
        using var view = new SettingsSnapshotView(snapshot, window.Context(host));
        using var screen = new Screen(window, view.Root);
        Assert.Contains("No snapshots in this folder yet.", WidgetTree.ShownTexts(view.Root));

        screen.Click(WidgetTree.ButtonLabelled(view.Root, "Save snapshot"));
        // What the sample simulator does not answer is given up on after the page's wait.
        host.RunFor(snapshot.answerTimeout + 1);
        screen.Frame();

        var file = Assert.Single(Directory.GetFiles(dir, "*.json"));
        var entry = Assert.Single(view.FileWidgets);
        Assert.True(WidgetTree.Shown(entry));
        Assert.Equal(Path.GetFileName(file), ((Label)((Myra.Graphics2D.UI.Button)entry).Content).Text);
        Assert.DoesNotContain("No snapshots in this folder yet.", WidgetTree.ShownTexts(view.Root));

        // Someone turns the power down; restoring the snapshot offers it back.
        simulator.BeginSend(Commands.SET_MAX_POWER(40));
        host.RunFrames(2);
        screen.Click(entry);
        // Opening a file asks the simulator for its present settings again, so the full wait
        // applies here as it did when saving.
        host.RunFor(snapshot.answerTimeout + 1);
        screen.Frame();

        Assert.False(WidgetTree.Shown(entry), "the files give way to the comparison");
        var row = Assert.Single(view.RowWidgets);
        var texts = WidgetTree.ShownTexts(row);
        // The order is name, saved value, present value: 65 is in the file, and 40 was set a
        // moment ago.
        Assert.Equal(["Max power", "65", "40"], texts.Where(t => t.Length > 0).ToArray());

        // The row has to be ticked first, since the button sends the ticked rows and nothing else.
        screen.Click(WidgetTree.All(row).OfType<CheckButton>().Single());
        screen.Click(WidgetTree.ButtonLabelled(view.Root, "Send selected"));
        host.RunFrames(2);
        screen.Frame();

        // The value is read from the simulator and not from the page, which proves that the
        // message arrived.
        Assert.Equal(65, simulator.Power);
        Assert.Empty(view.RowWidgets);
        Assert.True(WidgetTree.Shown(view.FileWidgets.Single()), "the files are back");
        Assert.Equal("Sent 1 setting (1 message)", snapshot.status.Text);
    });

    [SkippableFact]
    public void An_unreadable_file_in_the_list_is_reported_on_the_page_and_nothing_is_compared() => window.Run(() =>
    {
        using var host = new Host();
        var app = SceneApp.Create(host, connect: true);
        var snapshot = app.Scene.Extras!.Snapshot;
        // The JSON breaks off after the second key, so parsing fails although the version can be
        // read.
        File.WriteAllText(Path.Combine(dir, "broken.json"), "{ \"version\": 1, \"settings\": ");
        snapshot.folder = dir;
        app.Scene.Navigation.OpenPage(SettingsSnapshot.PAGE);
        host.RunFrames(1);
        using var view = new SettingsSnapshotView(snapshot, window.Context(host));
        using var screen = new Screen(window, view.Root);

        screen.Click(Assert.Single(view.FileWidgets));
        host.RunFor(snapshot.answerTimeout + 1);
        screen.Frame();

        Assert.StartsWith("This snapshot cannot be read", snapshot.status.Text);
        Assert.Contains(WidgetTree.ShownTexts(view.Root), t => t.StartsWith("This snapshot cannot be read", StringComparison.Ordinal));
        Assert.Empty(view.RowWidgets);
        // With no comparison to show, the list stays up and the user can pick another file.
        Assert.True(WidgetTree.Shown(view.FileWidgets.Single()));
    });
}
