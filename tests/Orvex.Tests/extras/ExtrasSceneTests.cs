using System.Net;
using System.Net.Sockets;

namespace Orvex.Tests.extras;

public sealed class ExtrasSceneTests
{
    [Fact]
    public void In_the_whole_scene_every_page_opens_against_a_connected_simulator_without_an_error()
    {
        using var host = new Host();
        using var log = Log.Capture();
        var tcp = new FakeSimulatorLink();
        var scene = AppScene.Build(host, new SceneOptions
        {
            TcpChannel = _ => tcp,
            UdpChannel = port => new FakeUdpChannel(port),
            Shell = new FakeSystemShell(),
            Extras = new ExtrasOptions { SnapshotFolder = Path.Combine(Path.GetTempPath(), "orvex-none-" + Guid.NewGuid().ToString("N")) },
            Setup = new SetupOptions
            {
                Settings = AppSettings.Loopback,
                DiscoverySocket = () => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)),
                Wifi = new FakeWifiWrapper(),
            },
        });
        var extras = scene.Extras!;
        Assert.Same(extras.PlugScan, scene.Setup!.Smartplug.scanStrategy);
        host.RunFor(1);
        scene.Setup!.Setup.ipAddressField.Text = "127.0.0.1";
        scene.Setup.Setup.ConnectToSimulator(null);
        tcp.Accept();
        tcp.Receive(SessionFixture.CheckIn(DeviceType.ORV2));
        host.RunFor(1);

        Assert.Single(scene.Pages.Children, p => p.Name == CommandedVsActual.PAGE);
        Assert.Single(scene.Pages.Children, p => p.Name == SettingsSnapshot.PAGE);
        foreach (var page in scene.Pages.Children.ToArray())
        {
            scene.Navigation.OpenPage(page.Name);
            host.RunFor(0.5);
            tcp.Receive(SessionFixture.CheckIn(DeviceType.ORV2));
        }
        scene.Navigation.ClosePages();
        host.RunFor(1);

        Assert.Equal(ConfigState.Connected, scene.Session.State);
        Assert.True(extras.StopKey.Armed);
        Assert.IsType<FeedbackTap>(scene.Session.udpParser);
        // Other parts log their own complaints here (no game peer, the closed discovery socket); none may be a failure.
        Assert.DoesNotContain(log.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
        host.Quit();
    }

    public static TheoryData<bool, string?, string> Folders => new()
    {
        { true, null, "snapshots" },          // beside the preference file
        { true, "/srv/orvex-snaps", "/srv/orvex-snaps" }, // the remembered choice
        { false, null, "snapshots" },         // in-memory preferences: the application data folder
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Snapshots_go_beside_the_preferences_unless_a_folder_was_chosen(bool prefsFile, string? chosen, string expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "orvex-prefs-" + Guid.NewGuid().ToString("N"));
        var prefs = prefsFile ? Prefs.Load(Path.Combine(dir, "prefs.json")) : Prefs.InMemory();
        if (chosen != null) prefs.SetString(SettingsSnapshot.FOLDER_KEY, chosen);
        using var f = new SessionFixture(prefs);
        var extras = ExtrasScene.AddTo(f.Scene);
        var folder = extras.Snapshot.folder;
        if (chosen != null) Assert.Equal(expected, folder);
        else if (prefsFile) Assert.Equal(Path.Combine(Path.GetFullPath(dir), expected), folder);
        else Assert.Equal(expected, Path.GetFileName(folder));
        if (prefsFile) Assert.False(Directory.Exists(folder)); // the folder is made by the first snapshot, not before
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_folder_typed_on_the_page_is_remembered()
    {
        using var f = new SessionFixture();
        var extras = ExtrasScene.AddTo(f.Scene);
        extras.Snapshot.folderField.Text = "  /tmp/orvex-typed  ";
        extras.Snapshot.folderField.SubmitEdit();
        Assert.Equal("/tmp/orvex-typed", extras.Snapshot.folder);
        Assert.Equal("/tmp/orvex-typed", f.Host.Prefs.GetString(SettingsSnapshot.FOLDER_KEY));
    }

    [Fact]
    public void The_samples_fill_the_pages_for_screenshots_and_send_nothing()
    {
        using var f = new ExtrasFixture();
        f.Connect();
        f.Tcp.Clear();
        f.F.Scene.Navigation.OpenPage(SettingsSnapshot.PAGE);
        f.Host.RunFrames(1);
        foreach (var sample in new ISamplePanel[] { f.Extras.Plot, f.Extras.Snapshot, f.Extras.Reconnect }) sample.FillSample();
        f.Host.RunFrames(30);

        Assert.Equal(601, f.Extras.Plot.History.Count);
        Assert.True(f.Extras.Plot.Paused);
        Assert.Equal(["Max power", "Roll limit", "Buzzer", "Control mode Racing"], f.Extras.Snapshot.Rows.Select(r => r.nameText.Text));
        Assert.Equal(2, f.Extras.Snapshot.Files.Count);
        Assert.True(f.Extras.Reconnect.panel.ActiveSelf);
        Assert.Empty(f.Sent);
    }
}
