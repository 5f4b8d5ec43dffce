using Myra.Graphics2D.UI;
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

        Devices = new EntryList(discovery.networkButtonSample,
            e => e.GetComponent<DeviceButton>() is { } d ? new DeviceRow(d, context, icons) : null,
            e => DeviceRow.Shown(e, host.Clock.Time));
        Bindings.Add(Devices);

        ScanButton = SetupStyle.Padded(Bindings.Button(discovery.scanButton));
        HelpButton = SetupStyle.Padded(Bindings.Button(discovery.helpButton, new MyraButton { Width = 48 }));
        var header = SetupStyle.Side(
            [SetupStyle.Title(context, ViewText.Get(host, "discoverytitle", "Simulators on your network")), ScanButton, HelpButton],
            SetupStyle.Spacing, 0);
        var notYet = Bindings.Label(discovery.notyet, SetupStyle.Caption(context, "", wrap: true));
        var list = SetupStyle.Scrolling(Devices.Panel);

        AddressField = Bindings.Input(setup.ipAddressField, SetupStyle.Field());
        ConnectButton = SetupStyle.Padded(Bindings.Button(setup.connectButton));
        AutoConnect = Bindings.Toggle(setup.automaticallyConnectToggle, new CheckButton
        {
            Content = SetupStyle.Caption(context, ViewText.Get(host, "autoconnect", "Connect automatically at start")),
        });
        var manual = SetupStyle.CardOf(SetupStyle.Rows(
        [
            SetupStyle.Caption(context, ViewText.Get(host, "manualconnect", "Connect by address")),
            SetupStyle.Side([AddressField, ConnectButton], SetupStyle.Spacing, 0),
            AutoConnect,
        ]));

        BluetoothButton = Bindings.Button(discovery.bluetoothButton, SetupStyle.Primary());
        var newOne = SetupStyle.CardOf(SetupStyle.Rows(
        [
            SetupStyle.Caption(context, ViewText.Get(host, "newsimulatorhint", "A new simulator joins your Wi-Fi over Bluetooth first."), wrap: true),
            BluetoothButton,
        ]));

        if (context.Portrait)
        {
            root = SetupStyle.Single([header, notYet, list, manual, newOne], 2);
        }
        else
        {
            var left = SetupStyle.Rows([header, notYet, list], 2);
            var right = SetupStyle.Rows([manual, newOne]);
            right.VerticalAlignment = VerticalAlignment.Top;
            root = SetupStyle.Columns(left, right, 0.6f);
        }
    }

    public override Widget Root => root;

    /// <summary>The pictures of the list, made for this view.</summary>
    public SetupIcons Icons { get; }

    /// <summary>The simulators listed, one row per entry of the discovery list.</summary>
    public EntryList Devices { get; }

    public MyraButton ScanButton { get; }
    public MyraButton HelpButton { get; }
    public MyraButton BluetoothButton { get; }
    public TextBox AddressField { get; }
    public MyraButton ConnectButton { get; }
    public CheckButton AutoConnect { get; }

    protected override void Release() => Icons.Dispose();
}
