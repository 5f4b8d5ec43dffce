using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;

namespace Orvex.Desktop.Views.SetupScreens;

/// <summary>The views of discovery and first-time setup in the shell; dispose to unbind them all.</summary>
public sealed class SetupViewSet(
    NetworkDiscoveryView discovery,
    BluetoothScreenView bluetooth,
    WifiScreenView wifi,
    RenameWindowView rename,
    SmartplugWindowView smartplug,
    IDisposable renameShown) : IDisposable
{
    public NetworkDiscoveryView Discovery { get; } = discovery;
    public BluetoothScreenView Bluetooth { get; } = bluetooth;
    public WifiScreenView Wifi { get; } = wifi;
    public RenameWindowView Rename { get; } = rename;
    public SmartplugWindowView Smartplug { get; } = smartplug;

    public void Dispose()
    {
        renameShown.Dispose();
        Discovery.Dispose();
        Bluetooth.Dispose();
        Wifi.Dispose();
        Rename.Dispose();
        Smartplug.Dispose();
    }
}

/// <summary>Puts the views of discovery and first-time setup into the application's shell.</summary>
public static class SetupViews
{
    /// <summary>
    /// Adds the discovery, Bluetooth and Wi-Fi screens (each shown while its screen object is active), the
    /// smart-plug window as a page, and the rename window over the main screen and its pages (shown while its
    /// object is active, which needs the main screen active too). The scene must have been built with the setup
    /// flow. The caller disposes the result with the shell.
    /// </summary>
    public static SetupViewSet AddTo(Shell shell, AppScene scene, ViewContext context) =>
        AddTo(shell, scene, scene.Setup ?? throw new InvalidOperationException("The scene was built without the setup flow; its views need it"), context);

    /// <summary>The same for set-up components added to the scene apart from its build (<see cref="SetupScene.AddTo"/>).</summary>
    public static SetupViewSet AddTo(Shell shell, AppScene scene, SetupScene setup, ViewContext context)
    {
        var discovery = new NetworkDiscoveryView(setup.Discovery, setup.Setup, context);
        var bluetooth = new BluetoothScreenView(setup.Setup, setup.BluetoothScreen, context);
        var wifi = new WifiScreenView(setup.Wifi, setup.Setup, context);
        var rename = new RenameWindowView(setup.Rename, context);
        var smartplug = new SmartplugWindowView(setup.Smartplug, context);

        shell.AddScreen(scene.DiscoveryScreen, discovery.Root);
        shell.AddScreen(scene.BleScreen, bluetooth.Root);
        shell.AddScreen(scene.WifiScreen, wifi.Root);
        shell.AddPage(setup.SmartplugWindow, smartplug.Root);
        // A shell that closes its pages itself puts its close button where the window's own would be: one is enough.
        smartplug.CloseButton.Visible = shell.PageCloser == null;

        // Over the pages' whole area, added after them: a window asks for the one answer that matters now.
        var over = rename.Root;
        Grid.SetColumn(over, 0);
        Grid.SetColumnSpan(over, Math.Max(1, shell.Pages.ColumnsProportions.Count));
        shell.Pages.Widgets.Add(over);
        var renameShown = new ActiveBinding(setup.RenameWindow, over);

        return new SetupViewSet(discovery, bluetooth, wifi, rename, smartplug, renameShown);
    }
}
