using Myra.Graphics2D.UI;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.SetupScreens;

/// <summary>
/// The Bluetooth screen of first-time setup: the scan button with its status, the peripherals found (a tap
/// connects), the connect button with the link's status, and the way back. Landscape puts the list beside the
/// link's controls, portrait above them.
/// </summary>
public sealed class BluetoothScreenView : View
{
    private readonly Widget root;

    public BluetoothScreenView(Setup setup, BluetoothScreen screen, ViewContext context) : base(context)
    {
        var host = context.Host;
        Peripherals = Bindings.Add(new EntryList(setup.bluetoothSampleButton, e => ListEntryRow.For(e, context)));

        ScanButton = SetupStyle.Padded(Bindings.Button(setup._uiScanButton));
        var scanStatus = Bindings.Label(setup._uiScanningStatus, SetupStyle.Caption(context, ""));
        var header = SetupStyle.Side(
            [SetupStyle.Title(context, ViewText.Get(host, "bletitle", "Set up a new simulator")), scanStatus, ScanButton],
            SetupStyle.Spacing, 0);
        var hint = SetupStyle.Caption(context,
            ViewText.Get(host, "blehint", "Switch the simulator on and keep it near. Pick it from the list to connect over Bluetooth."), wrap: true);
        var list = SetupStyle.Scrolling(Peripherals.Panel);

        ConnectButton = Bindings.Button(setup._uiConnectBLEButton, SetupStyle.Primary());
        var linkStatus = Bindings.Label(setup._uiBLEConnectionStatus, new Label { Wrap = true });
        var link = SetupStyle.CardOf(SetupStyle.Rows(
        [
            SetupStyle.Caption(context, ViewText.Get(host, "blelink", "Bluetooth link")),
            linkStatus,
            ConnectButton,
        ]));
        CancelButton = SetupStyle.Padded(Bindings.Button(screen.cancelButton, new MyraButton { HorizontalAlignment = HorizontalAlignment.Stretch }));

        if (context.Portrait)
        {
            root = SetupStyle.Single([header, hint, list, link, CancelButton], 2);
        }
        else
        {
            var left = SetupStyle.Rows([header, hint, list], 2);
            var right = SetupStyle.Rows([link, CancelButton]);
            right.VerticalAlignment = VerticalAlignment.Top;
            root = SetupStyle.Columns(left, right, 0.6f);
        }
    }

    public override Widget Root => root;

    public EntryList Peripherals { get; }
    public MyraButton ScanButton { get; }
    public MyraButton ConnectButton { get; }
    public MyraButton CancelButton { get; }
}
