using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;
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
        Peripherals = Bindings.Add(EntryList.OfTemplate(setup.bluetoothSampleButton, e => ListEntryRow.For(e, context)));

        ScanButton = Parts.Padded(Bindings.Button(setup._uiScanButton), 16);
        var scanStatus = Bindings.Label(setup._uiScanningStatus, Parts.Caption(context.Fonts, ""));
        // The title has a line of its own: beside the scan's status and button it had no room in a longer language.
        var header = Parts.Rows(Theme.Gap, [
            Localize(Wrapping.Title(context), "bletitle", "Set up a new simulator"),
            Parts.Side(Theme.Gap, [scanStatus, ScanButton], 0),
        ]);
        var hint = Localize(Parts.Caption(context.Fonts, "", wrap: true), "blehint", "Switch the simulator on and keep it near. Pick it from the list to connect over Bluetooth.");
        var list = Parts.Scroll(Peripherals.Panel);

        ConnectButton = Wrapping.Caption(Bindings.Button(setup._uiConnectBLEButton, Parts.Primary()));
        var linkStatus = Bindings.Label(setup._uiBLEConnectionStatus, new Label { Wrap = true });
        var link = Parts.Card(Parts.Rows(Theme.Gap, [
            Localize(Parts.Caption(context.Fonts, ""), "blelink", "Bluetooth link"),
            linkStatus,
            ConnectButton,
        ]), fillHeight: false);
        CancelButton = Parts.Padded(Bindings.Button(screen.cancelButton, new MyraButton { HorizontalAlignment = HorizontalAlignment.Stretch }), 16);

        if (context.Portrait)
        {
            root = Parts.Screen([header, hint, list, link, CancelButton], 2);
        }
        else
        {
            var left = Parts.Rows(Theme.Gap, [header, hint, list], 2);
            var right = Parts.Rows(Theme.Gap, [link, CancelButton]);
            right.VerticalAlignment = VerticalAlignment.Top;
            root = Parts.Split(left, right, 0.6f);
        }
    }

    public override Widget Root => root;

    public EntryList<SceneObject> Peripherals { get; }
    public MyraButton ScanButton { get; }
    public MyraButton ConnectButton { get; }
    public MyraButton CancelButton { get; }
}
