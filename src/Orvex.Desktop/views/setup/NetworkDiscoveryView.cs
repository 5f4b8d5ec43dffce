using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.SetupScreens;

/// <summary>
/// The discovery screen: the simulators that answer on the network, one entry each, with the scan button that
/// restarts a failed search and the placeholder shown until the first answer; the manual connect by address with
/// its automatic-connection switch; the way into first-time setup over Bluetooth and the help page. Landscape puts
/// the list beside the other controls, portrait above them.
/// </summary>
public sealed class NetworkDiscoveryView : View
{
    private readonly Widget root;

    public NetworkDiscoveryView(NetworkDiscoveryScript discovery, Setup setup, ViewContext context) : base(context)
    {
        var host = context.Host;
        var icons = Icons = new SetupIcons(context.Pictures.White.GraphicsDevice);

        Devices = EntryList.OfTemplate(discovery.networkButtonSample,
            e => e.GetComponent<DeviceButton>() is { } d ? new DeviceRow(d, context, icons) : null,
            e => DeviceRow.Shown(e, host.Clock.Time));
        Bindings.Add(Devices);

        ScanButton = Parts.Padded(Bindings.Button(discovery.scanButton), 16);
        HelpButton = Parts.Padded(Bindings.Button(discovery.helpButton, new MyraButton { Width = 48 }), 16);
        var header = Parts.Side(Theme.Gap, [Localize(Wrapping.Title(context), "discoverytitle", "Simulators on your network"), ScanButton, HelpButton], 0);
        var notYet = Bindings.Label(discovery.notyet, Parts.Caption(context.Fonts, "", wrap: true));
        var list = Parts.Scroll(Devices.Panel);

        AddressField = Bindings.Input(setup.ipAddressField, Parts.Field());
        ConnectButton = Parts.Padded(Bindings.Button(setup.connectButton), 16);
        AutoConnect = Bindings.Toggle(setup.automaticallyConnectToggle, new CheckButton
        {
            Content = Localize(Parts.Caption(context.Fonts, "", wrap: true), "autoconnect", "Connect automatically at start"),
        });
        var manual = Parts.Card(Parts.Rows(Theme.Gap, [
            Localize(Parts.Caption(context.Fonts, ""), "manualconnect", "Connect by address"),
            Parts.Side(Theme.Gap, [AddressField, ConnectButton], 0),
            AutoConnect,
        ]), fillHeight: false);

        BluetoothButton = Wrapping.Caption(Bindings.Button(discovery.bluetoothButton, Parts.Primary()));
        var newOne = Parts.Card(Parts.Rows(Theme.Gap, [
            Localize(Parts.Caption(context.Fonts, "", wrap: true), "newsimulatorhint", "A new simulator joins your Wi-Fi over Bluetooth first."),
            BluetoothButton,
        ]), fillHeight: false);

        if (context.Portrait)
        {
            root = Parts.Screen([header, notYet, list, manual, newOne], 2);
        }
        else
        {
            var left = Parts.Rows(Theme.Gap, [header, notYet, list], 2);
            var right = Parts.Rows(Theme.Gap, [manual, newOne]);
            right.VerticalAlignment = VerticalAlignment.Top;
            root = Parts.Split(left, right, 0.6f);
        }
    }

    public override Widget Root => root;

    /// <summary>The pictures of the list, made for this view.</summary>
    public SetupIcons Icons { get; }

    /// <summary>The simulators listed, one row per entry of the discovery list.</summary>
    public EntryList<SceneObject> Devices { get; }

    public MyraButton ScanButton { get; }
    public MyraButton HelpButton { get; }
    public MyraButton BluetoothButton { get; }
    public TextBox AddressField { get; }
    public MyraButton ConnectButton { get; }
    public CheckButton AutoConnect { get; }

    protected override void Release() => Icons.Dispose();
}
