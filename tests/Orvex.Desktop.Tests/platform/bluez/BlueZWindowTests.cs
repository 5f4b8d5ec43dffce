using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using Orvex.Desktop.Views;
using Orvex.Desktop.Views.SetupScreens;

namespace Orvex.Desktop.Tests.platform.bluez;

/// <summary>
/// The desktop against a fake BlueZ on a private bus: the built application started with the bus as its system
/// bus names BlueZ as its radio, and the Bluetooth screen, drawn while that radio scans, lists the device found.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BlueZWindowTests(GameThread window)
{
    /// <summary>Where the picture goes besides the test's folder, e.g. docs/screenshots/setup/bluez.png; unset: nowhere.</summary>
    public const string ShotVariable = "ORVEX_BLUEZ_SCREENSHOT";

    [SkippableFact]
    public void The_Bluetooth_screen_lists_the_device_BlueZ_found() => window.Run(() =>
    {
        using var rig = BlueZRig.Start();
        var context = window.Context(rig.Host);
        using var shell = new Shell(context);
        using var views = SetupViews.AddTo(shell, rig.App, rig.Setup, context);
        using var screen = new Screen(window, shell.Root);

        var entry = Assert.Single(rig.Scan());
        rig.Until(() => false, 0.5);
        screen.Frame();

        Assert.True(views.Bluetooth.Root.Visible);
        Assert.Equal(rig.Address, entry.value);
        var texts = WidgetTree.ShownTexts(views.Bluetooth.Root);
        Assert.Contains(texts, t => t.Contains(rig.Device.Ble.Name, StringComparison.Ordinal) && t.Contains(rig.Address, StringComparison.Ordinal));
        Save(screen.Pixels(), Path.Combine(Path.GetTempPath(), "orvex-bluez-" + Environment.ProcessId + ".png"));
        if (Environment.GetEnvironmentVariable(ShotVariable) is { Length: > 0 } shot) Save(screen.Pixels(), shot);
    });

    [SkippableFact]
    public async Task The_application_started_with_the_bus_as_its_system_bus_takes_BlueZ()
    {
        Skip.If(!Display.HasDisplay && Display.XvfbRun == null, Display.NoDisplayNorXvfbReason);
        using var bus = new PrivateBus();
        using var blueZ = await FakeBlueZ.StartAsync(bus.Address);
        var folder = Directory.CreateTempSubdirectory("orvex-bluez-app-").FullName;
        try
        {
            var config = Directory.CreateDirectory(Path.Combine(folder, "config")).FullName;
            File.WriteAllText(Path.Combine(config, "prefs.json"), "{ \"layout\": \"windows\" }");
            var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
            var args = new List<string>();
            if (Display.HasDisplay) start.FileName = "dotnet";
            else
            {
                start.FileName = Display.XvfbRun!;
                args.AddRange(["-a", "-s", Display.XvfbScreen, "dotnet"]);
            }
            args.AddRange([Path.Combine(AppContext.BaseDirectory, "Orvex.Desktop.dll"), "--screenshot", Path.Combine(folder, "shot.png"), "--frames", "3", "--config-dir", config]);
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "xdg-config");
            start.Environment.Remove("ORVEX_CONFIG_DIR");
            start.Environment["ALSOFT_DRIVERS"] = "null";
            start.Environment["DBUS_SYSTEM_BUS_ADDRESS"] = bus.Address;

            using var app = Process.Start(start)!;
            var output = app.StandardOutput.ReadToEndAsync();
            var error = app.StandardError.ReadToEndAsync();
            if (!app.WaitForExit(TimeSpan.FromMinutes(2))) app.Kill(entireProcessTree: true);
            Assert.True(app.HasExited && app.ExitCode == 0, await output + await error);

            var log = File.ReadAllText(Path.Combine(folder, "state", "orvex", "orvex.log"));
            Assert.Contains("Bluetooth LE radio: BlueZ, adapter hci0 (" + FakeBlueZ.AdapterAddress + ") on " + bus.Address + "\n", log.ReplaceLineEndings("\n"));
            // Choosing the radio looks at the bus and nothing else: no scan, no power switched.
            Assert.DoesNotContain(blueZ.Calls, c => !c.StartsWith("GetManagedObjects", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private void Save(Microsoft.Xna.Framework.Color[] pixels, string path)
    {
        using var texture = new Texture2D(window.Game!.GraphicsDevice, GameThread.Width, GameThread.Height);
        texture.SetData(pixels);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        texture.SaveAsPng(file, GameThread.Width, GameThread.Height);
    }
}
